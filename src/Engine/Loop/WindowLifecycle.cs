namespace StreetChain.Engine;

/// <summary>
/// Turns a desktop window's readings, taken once a frame, into the application's notices: a focus notice when
/// the focus changes, and one pause when the window goes away (minimised or unfocused) and one resume when it
/// comes back. A pause is always followed by a resume when the window is back: the player pressing a button or
/// a key in it counts as back even when the window system never reports the restore or the focus (some report
/// a window as minimised or unfocused long after it was restored).
/// </summary>
public sealed class WindowLifecycle
{
    private bool focused = true;
    private bool minimized;
    // A reading that input has shown to be stale: ignored until the reading itself changes.
    private bool staleMinimized, staleUnfocused;

    /// <summary>The last notice given was a pause.</summary>
    public bool Paused { get; private set; }

    /// <summary>
    /// One frame's readings: whether the window has the focus, whether it is minimised, and whether the player
    /// pressed a mouse button or a key in it. Raises <paramref name="focus"/> on a focus change and then
    /// <paramref name="pause"/> (true pause, false resume) when the window went away or came back.
    /// </summary>
    public void Update(bool nowFocused, bool nowMinimized, bool input, Action<bool> focus, Action<bool> pause)
    {
        if (nowFocused != focused)
        {
            focused = nowFocused;
            staleUnfocused = false;
            focus(focused);
        }
        if (nowMinimized != minimized)
        {
            minimized = nowMinimized;
            staleMinimized = false;
        }
        if (input)
        {
            staleMinimized = minimized;
            staleUnfocused = !focused;
        }
        var away = (minimized && !staleMinimized) || (!focused && !staleUnfocused);
        if (away == Paused) return;
        Paused = away;
        pause(away);
    }
}
