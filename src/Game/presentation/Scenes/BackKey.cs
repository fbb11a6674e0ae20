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
/// Marks the control that Enter stands for on its screen, the one a player goes ahead with: a question's "Yes",
/// a message's "OK", a tutorial note's close button, the level window's start button, the way on from a won level.
/// A screen without one plain way ahead (the shops, the rescue window with its several offers) has none.
/// </summary>
public sealed class DefaultAction : MonoBehaviour
{
    /// <summary>Marks the button; answers it.</summary>
    public static Button Mark(Button button)
    {
        if (button.GetComponent<DefaultAction>() == null) button.gameObject.AddComponent<DefaultAction>();
        return button;
    }
}

/// <summary>
/// The keyboard's back key (Escape, as the event system reports it) presses the back control of the topmost thing
/// on screen, exactly as a touch on it would: the dialogs of the interface first, then the open windows from the
/// top, then the scene under them; Enter presses the default control (<see cref="DefaultAction"/>) the same way.
/// A control that a touch could not reach (hidden, covered, its window still opening) is passed over, and nothing
/// happens while a scene is being replaced. Where nothing is marked (a window that must be answered, the city map)
/// the key does nothing.
/// </summary>
public sealed class BackKey : MonoBehaviour
{
    protected override void Update()
    {
        var events = EventSystem.current;
        if (!events.backPressed && !events.submitPressed) return;
        var scenes = SceneController.Instance;
        if (scenes == null || scenes.IsLoading || scenes.IsFading) return;
        IEnumerable<MonoBehaviour> targets = events.backPressed ? Ordered<BackAction>(scenes) : Ordered<DefaultAction>(scenes);
        foreach (var target in targets)
            if (events.Tap(target.gameObject)) return;
    }

    // The marked controls on screen, topmost layer first: the interface's own dialogs (kept across scenes), each
    // open window from the top down, then the scene the windows lie over.
    private static IEnumerable<T> Ordered<T>(SceneController scenes) where T : MonoBehaviour
    {
        var marks = EngineObject.FindObjectsOfType<T>();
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
