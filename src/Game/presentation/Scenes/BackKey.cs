using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// Marks the control that the keyboard's back key stands for on its screen: a window's close button, a dialog's
/// dismissing answer, the fight's pause button, the location map's way back to the city map.
/// </summary>
public sealed class BackAction : MonoBehaviour
{
    /// <summary>Marks the button; answers it.</summary>
    public static Button Mark(Button button)
    {
        if (button.GetComponent<BackAction>() == null) button.gameObject.AddComponent<BackAction>();
        return button;
    }
}

/// <summary>
/// The keyboard's back key (Escape, as the event system reports it) presses the back control of the topmost thing
/// on screen, exactly as a touch on it would: the dialogs of the interface first, then the open windows from the
/// top, then the scene under them. A control that a touch could not reach (hidden, covered, its window still
/// opening) is passed over, and nothing happens while a scene is being replaced. Where nothing is marked (a
/// window that must be answered, the city map) the key does nothing.
/// </summary>
public sealed class BackKey : MonoBehaviour
{
    protected override void Update()
    {
        var events = EventSystem.current;
        if (!events.backPressed) return;
        var scenes = SceneController.Instance;
        if (scenes == null || scenes.IsLoading || scenes.IsFading) return;
        foreach (var target in Ordered(scenes))
            if (events.Tap(target.gameObject)) return;
    }

    // The marked controls on screen, topmost layer first: the interface's own dialogs (kept across scenes), each
    // open window from the top down, then the scene the windows lie over.
    private static IEnumerable<BackAction> Ordered(SceneController scenes)
    {
        var marks = EngineObject.FindObjectsOfType<BackAction>();
        var persistent = World.Current.Scenes.Persistent;
        foreach (var m in marks)
            if (m.gameObject.scene == persistent) yield return m;
        var windows = scenes.OpenWindows;
        for (var i = windows.Count - 1; i >= 0; i--)
            foreach (var m in marks)
                if (m.gameObject.scene.name == windows[i]) yield return m;
        foreach (var m in marks)
            if (m.gameObject.scene != persistent && !windows.Contains(m.gameObject.scene.name)) yield return m;
    }
}
