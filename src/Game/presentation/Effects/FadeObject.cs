using System.Collections;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// Fades a visual in or out at a constant speed (alpha per second of game time). When it starts it hides the
/// visual, and fades it in when <see cref="IsFadeInOnStart"/> is set. A new fade replaces the one running, so a
/// fade-out asked for during a fade-in wins instead of fighting it every frame.
/// </summary>
public abstract class FadeObject : MonoBehaviour
{
    public float FadeInSpeed = 3f;
    public float FadeOutSpeed = 3f;
    public float MinAlpha = 0f;
    public float MaxAlpha = 1f;
    public bool IsFadeInOnStart;
    /// <summary>Fades on real frame time, also while the game's time stands still (a window over the paused fight).</summary>
    public bool IgnoreTimeScale;

    /// <summary>The last fade started has reached its end.</summary>
    public bool IsDone { get; protected set; }

    private Coroutine? fade;

    public abstract Color GetColor();
    public abstract void SetColor(Color color);

    protected override void Start()
    {
        Hide();
        if (IsFadeInOnStart) FadeIn();
    }

    /// <summary>Shows the visual at <see cref="MinAlpha"/> at once.</summary>
    public void Hide() => SetColor(GetColor().WithAlpha(MinAlpha));

    public void FadeIn()
    {
        IsDone = false;
        Replace(Fade(true));
    }

    public void FadeOut()
    {
        IsDone = false;
        Replace(Fade(false));
    }

    private void Replace(IEnumerator routine)
    {
        if (fade != null) StopCoroutine(fade);
        fade = null;
        fade = StartCoroutine(routine);
    }

    private IEnumerator Fade(bool fadeIn)
    {
        var col = GetColor();
        var speed = fadeIn ? FadeInSpeed : FadeOutSpeed;
        var target = fadeIn ? MaxAlpha : MinAlpha;
        // A speed that is not positive would never arrive: such a fade jumps to its end.
        if (speed > 0f)
        {
            while (fadeIn ? col.a < target : col.a > target)
            {
                yield return null;
                col.a += (fadeIn ? speed : -speed) * (IgnoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime);
                SetColor(col);
            }
        }
        col.a = target;
        SetColor(col);
        IsDone = true;
    }
}
