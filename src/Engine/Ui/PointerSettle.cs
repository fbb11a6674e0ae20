namespace StreetChain.Engine;

/// <summary>
/// Keeps a subtree that has just come on screen (a window, a dialog) from taking the pointer until it has been
/// shown for <see cref="settleSeconds"/>. Meanwhile a press on it is eaten: it reaches neither the subtree's
/// controls nor what lies beneath, and its release clicks nothing. So the second click of a double click, or a
/// press on its way when the subtree appeared, never hits a control the player has not seen yet. Hover still
/// passes. The time counts again each time the component is enabled or <see cref="Restart"/> is called (a dialog
/// shown again); it runs on frame time that ignores the time scale, so a subtree over a paused game settles too,
/// and one long frame (a load) counts for at most <see cref="MaxFrameStep"/>.
/// </summary>
public sealed class PointerSettle : MonoBehaviour
{
    /// <summary>Long enough for the second click of a quick double click, short enough not to be noticed.</summary>
    public const float DefaultSeconds = 0.3f;

    /// <summary>The most one frame adds to the time shown.</summary>
    public const float MaxFrameStep = 0.1f;

    public float settleSeconds = DefaultSeconds;

    private float shown;

    /// <summary>The subtree has been shown long enough to take the pointer.</summary>
    public bool IsSettled => shown >= settleSeconds;

    /// <summary>Counts the time shown from now again.</summary>
    public void Restart() => shown = 0f;

    protected override void OnEnable() => Restart();

    protected override void Update() => shown += Math.Min(Time.unscaledDeltaTime, MaxFrameStep);

    /// <summary>Whether the object lies in a subtree that is still settling.</summary>
    public static bool Holds(GameObject? go)
    {
        for (var t = go?.transform; t != null; t = t.parent)
        {
            var components = t.gameObject.components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is PointerSettle s && s.isActiveAndEnabled && !s.IsSettled) return true;
        }
        return false;
    }
}
