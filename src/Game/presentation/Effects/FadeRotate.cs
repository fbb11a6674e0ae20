using System.Collections;
using System.Numerics;
using Common.Animation;
using StreetChain.Engine;
using Random = StreetChain.Engine.Random;

namespace StreetChain.Game;

/// <summary>
/// Shows a decoration (a highlight of the pawnshop, say) with a random turn while fading its canvas group in, and
/// hides it by fading out. Works through the object's <see cref="AnimatedObject"/>.
/// </summary>
public class FadeRotate : MonoBehaviour
{
    /// <summary>Easing of the turn; fades ignore easing.</summary>
    private static readonly ABase.BezierPoints ShowEasing = new(0.8f, 0.9f, 0.9f, 0.999f);

    public int MinAngle;
    public int MaxAngle;
    public float MinShowTime;
    public float MaxShowTime;
    public float MinHideTime;
    public float MaxHideTime;
    public float RotateAditionalTime;
    public bool RandomRotateSign;
    public float StartShowAlpha;
    public bool RotateAnimated;

    private AnimatedObject? ao;

    protected override void Start() => ao = GetComponent<AnimatedObject>();

    private Coroutine? showing;

    public void Show(float delay)
    {
        StopShowing();
        showing = StartCoroutine(ShowRoutine(delay));
    }

    /// <summary>Fades out; a show still waiting for its delay is called off, so a quick change of mind does not
    /// bring the decoration back after it was hidden.</summary>
    public void Hide()
    {
        StopShowing();
        var t = Random.Range(MinHideTime, MaxHideTime);
        Animated().ClearAnimations().AddFadeUI(null, 0f, t).Build().Run();
    }

    private IEnumerator ShowRoutine(float delay)
    {
        yield return new WaitForSeconds(delay);
        var angle = Random.Range(MinAngle, MaxAngle); // the maximum is excluded
        var t = Random.Range(MinShowTime, MaxShowTime);
        var sign = RandomRotateSign && Random.Range(0, 2) == 1 ? -1 : 1;
        var animated = Animated().ClearAnimations();
        if (RotateAnimated)
            animated.AddRotate(null, new Vector3(0f, 0f, angle * sign), t + RotateAditionalTime, ShowEasing);
        else
            transform.eulerAngles = new Vector3(0f, 0f, angle * sign);
        animated.AddFadeUI(StartShowAlpha, 1f, t, ShowEasing).Build().Run();
    }

    private void StopShowing()
    {
        if (showing != null) StopCoroutine(showing);
        showing = null;
    }

    private AnimatedObject Animated() =>
        ao.IsAlive() ? ao! : ao = GetComponent<AnimatedObject>() ?? throw new NullReferenceException($"There is no 'AnimatedObject' attached to the {name}");
}
