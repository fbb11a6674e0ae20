/*
 * Pulses its object's scale by looping two resize steps on an AnimatedObject, up to MaxScale and
 * then to MinScale. Awake finds or adds that component, and RunAnimation does the same if it is
 * called first. Every run clears the previous steps before it builds its own.
 */
using System.Numerics;
using Common.Animation;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>A pulsing scale (the current level's button, a button that wants a tap).</summary>
public class Puls : MonoBehaviour
{
    public float IncreaseTime = 0.3f;
    public float DecreaseTime = 0.3f;
    public float MaxScale = 1.3f;
    public float MinScale = 1f;
    public int LoopCount;
    public bool RunOnStart;
    private AnimatedObject? pulsAnimation;

    protected override void Awake() => pulsAnimation = GetComponent<AnimatedObject>() ?? gameObject.AddComponent<AnimatedObject>();

    protected override void Start()
    {
        if (RunOnStart) RunAnimation();
    }

    public void RunAnimation()
    {
        var a = pulsAnimation ??= GetComponent<AnimatedObject>() ?? gameObject.AddComponent<AnimatedObject>();
        a.ClearAnimations();
        a.AddResize(null, new Vector3(MaxScale, MaxScale, 1), IncreaseTime)
         .AddResize(null, new Vector3(MinScale, MinScale, 1), DecreaseTime)
         .Build().ClearOnStop(false).Loop(true, LoopCount);
        if (LoopCount > 0)
        {
            // Read before the run starts, so that a counted pulse ends on the scale it began with.
            var scale = transform.localScale;
            a.OnStop(() => transform.localScale = scale);
        }
        a.Run();
    }

    public void StopAnimation()
    {
        pulsAnimation?.Stop();
        // Resets to scale one, whatever the scale was before the pulse.
        transform.localScale = Vector3.One;
    }
}
