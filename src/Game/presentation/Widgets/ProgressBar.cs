using System.Collections;
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// A bar drawn by the "_Progress" value (0..1) of its <see cref="Progress"/> object's material, with an overlay
/// (<see cref="EvaluteProgress"/>) that previews a coming gain and an optional number or percentage text.
/// The fight's health and power bars use it.
/// </summary>
public class ProgressBar : MonoBehaviour
{
    public GameObject? Progress;
    public GameObject? EvaluteProgress;
    public Text? text;
    public float TimeToSetProgressComplete = 1f;
    public bool ShowPercent;
    public string TextFormat = "";
    public Vector3 TextOffset;
    public bool Invers;

    private int curValue;
    public int MaxValue;
    private int curEvaluteOffset;
    private Coroutine? filling;

    public int CurValue => curValue;
    public int CurEvaluteOffset => curEvaluteOffset;

    /// <summary>The bar's shown fill (0..1), as the material holds it.</summary>
    public float ShownProgress => Material(Progress)?.GetFloat("_Progress") ?? 0;
    public float ShownPreview => Material(EvaluteProgress)?.GetFloat("_Progress") ?? 0;

    public bool SetProgress(int value, bool isAnimate)
    {
        if (MaxValue <= 0) return false;
        var old = curValue;
        curValue = Math.Min(value, MaxValue);
        if (filling != null) { StopCoroutine(filling); filling = null; }
        if (curValue > old && isAnimate && isActiveAndEnabled)
            filling = StartCoroutine(Fill(old / (float)MaxValue, curValue / (float)MaxValue));
        else
        {
            SetFill(Progress, curValue / (float)MaxValue);
            UpdateText();
        }
        SetEvaluteProgress(0);
        return curValue >= MaxValue;
    }

    public bool IncreesProgress(int points, bool isAnimate) => SetProgress(curValue + points, isAnimate);

    public bool SetEvaluteProgress(int points)
    {
        if (MaxValue <= 0 || EvaluteProgress == null) return false;
        var preview = curValue + points > MaxValue ? MaxValue - curValue : points;
        SetFill(EvaluteProgress, (curValue + preview) / (float)MaxValue);
        curEvaluteOffset = preview;
        UpdateText();
        return curValue + preview >= MaxValue;
    }

    public int ChangeMaxValue(int newMax)
    {
        var v = curValue;
        if (newMax < MaxValue && MaxValue > 0)
        {
            v = (int)Math.Floor(curValue / (double)MaxValue * newMax);
            if (v >= newMax) v = newMax - 1;
        }
        var preview = curEvaluteOffset;
        MaxValue = newMax;
        SetEvaluteProgress(preview);
        SetProgress(v, true);
        return v;
    }

    public void SetMaxValue(int max)
    {
        MaxValue = max;
        UpdateText();
    }

    public void ShowText(bool show)
    {
        if (text != null) text.enabled = show;
    }

    public void SetText(string value)
    {
        if (text != null) text.text = value;
    }

    /// <summary>Puts the text over the bar for the camera: the bar lies in the world, its text on the canvas.</summary>
    public void OnResize(Camera2D camera)
    {
        if (text == null) return;
        var screen = camera.WorldToScreenPoint(transform.position + TextOffset);
        text.transform.position = new Vector3(screen.X, screen.Y, 0f);
    }

    // A routine ends with its object switched off: the fill would stay short of the value (and the text behind it)
    // until the next change, so a fill under way is finished at once.
    protected override void OnDisable()
    {
        if (filling == null) return;
        StopCoroutine(filling);
        filling = null;
        if (MaxValue <= 0) return;
        SetFill(Progress, curValue / (float)MaxValue);
        UpdateText();
    }

    private IEnumerator Fill(float from, float to)
    {
        var speed = 1f / MathF.Max(0.0001f, TimeToSetProgressComplete);
        var p = from;
        while (p < to)
        {
            p = MathF.Min(to, p + speed * Time.deltaTime);
            SetFill(Progress, p);
            yield return null;
        }
        filling = null;
        UpdateText();
    }

    private void UpdateText()
    {
        if (text == null || MaxValue <= 0 || (!ShowPercent && string.IsNullOrEmpty(TextFormat))) return;
        if (ShowPercent)
            text.text = Mathf.RoundToInt((curValue + curEvaluteOffset) * 100f / MaxValue).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        else
        {
            var v = Math.Clamp(Invers ? MaxValue - curValue : curValue, 0, MaxValue);
            text.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Translation.Translate(TextFormat), v);
        }
    }

    private static Material? Material(GameObject? go) => go?.GetComponent<Renderer>()?.material;

    private static void SetFill(GameObject? go, float value) => Material(go)?.SetFloat("_Progress", value);
}
