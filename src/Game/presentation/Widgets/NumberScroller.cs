/*
 * Counts a label up or down by elapsed time. The chained setters only store values; Run then fixes
 * the duration and starts the count. Update blends start and end until the time is up, writes the
 * exact end value and stops.
 */
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>A text that counts an integer from a start value to an end value over a short time (award counters).</summary>
public class NumberScroller : MonoBehaviour
{
    private Text? text;
    private bool run;
    private int? startValue;
    private int endValue;
    private float maxDuration = 2f;
    private float speed = 1f;
    private float curTime;
    private float duration;

    public bool IsRunning => run;
    public float Duration => duration;

    protected override void Start() => text ??= GetComponent<Text>();

    public NumberScroller StartValue(int value) { startValue = value; return this; }
    public NumberScroller EndValue(int value) { endValue = value; return this; }
    public NumberScroller MaxDuration(float value) { maxDuration = value; return this; }
    public NumberScroller Speed(int value) { speed = value; return this; }
    public NumberScroller ResetStartValue() { startValue = null; return this; }

    public void Run()
    {
        text ??= GetComponent<Text>();
        curTime = 0;
        run = true;
        // A start read from the label is kept for later runs until StartValue or ResetStartValue
        // changes it.
        startValue ??= int.Parse(text?.text ?? "", System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture);
        // At speed 10, 0 to 15 takes 1.5 seconds, while 0 to 50 is cut from 5 to the default limit
        // of 2.
        duration = MathF.Min(maxDuration, Math.Abs(endValue - startValue.Value) / MathF.Max(speed, 1e-6f));
    }

    protected override void Update()
    {
        if (!run) return;
        curTime += Time.deltaTime;
        // Equal start and end give a duration of 0 and finish here, so the division below never
        // sees zero.
        if (duration <= curTime)
        {
            Show(endValue);
            run = false;
            return;
        }
        var t = curTime / duration;
        Show(Mathf.RoundToInt(t * endValue + (1 - t) * startValue!.Value));
    }

    private void Show(int v)
    {
        if (text != null) text.text = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
