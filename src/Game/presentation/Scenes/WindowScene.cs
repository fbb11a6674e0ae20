using System.Collections;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// Base of every window scene. Its start plays the window-open sound; a subclass runs the base start first,
/// then reads its parameter by its own scene name. It closes with <see cref="Close(object, bool)"/>, which always
/// closes the top window (every window is on top when it closes), after the window's fade-out when it has one.
/// </summary>
public abstract class WindowScene : MonoBehaviour
{
    /// <summary>The window's own open and close sounds; the sound player's are used when these are not set.</summary>
    public AudioClip? WindowOpen;
    public AudioClip? WindowClose;

    private bool closing;

    /// <summary>The window has begun to close (a second close is ignored).</summary>
    public bool IsClosing => closing;

    protected override void Start() => SoundController.Play(WindowOpen ?? SoundController.Instance.WindowOpen, 1f, 0f);

    /// <summary>Runs first when the window begins to close.</summary>
    public virtual void OnClose(object? retVal) { }

    /// <summary>The close button: no return value, with the close sound.</summary>
    public void Close() => Close(null, true);

    public void Close(object? retVal, bool playSound)
    {
        if (closing) return;
        closing = true;
        SceneController.Instance?.NoteClosing(gameObject.scene.name);
        OnClose(retVal);
        var fade = GetComponent<FadeCanvasGroup>();
        if (fade != null && fade.isActiveAndEnabled)
        {
            fade.FadeOut();
            StartCoroutine(UnloadAfterFade(fade, retVal));
        }
        else UnloadSelf(retVal);
        if (playSound) SoundController.Play(WindowClose ?? SoundController.Instance.WindowClose, 1f, 0f);
    }

    /// <summary>
    /// Closes this window after a delay. The close happens only while the window still lives and is the top
    /// window: a window opened over it is waited for, and a window destroyed before the delay ends closes nothing,
    /// so a delayed close never closes another window.
    /// </summary>
    protected void CloseAfter(float delay)
    {
        CancelInvoke(nameof(DelayedClose));
        Invoke(nameof(DelayedClose), delay);
    }

    public const float DelayedCloseRetry = 0.5f;

    public void DelayedClose()
    {
        if (!this.IsAlive() || closing) return;
        var controller = SceneController.Instance;
        var mine = gameObject.scene.name;
        if (controller != null && controller.GetCurrentScene() != mine)
        {
            if (controller.IsSceneEist(mine)) Invoke(nameof(DelayedClose), DelayedCloseRetry);
            return;
        }
        OnDelayedClose();
    }

    /// <summary>What a delayed close does; the close button's path by default.</summary>
    protected virtual void OnDelayedClose() => Close();

    protected override void OnDestroy() => CancelInvoke();

    private IEnumerator UnloadAfterFade(FadeCanvasGroup fade, object? retVal)
    {
        while (fade.IsAlive() && !fade.IsDone) yield return null;
        UnloadSelf(retVal);
    }

    // The window that closes is the top one. A window that something opened over this one while it faded out
    // stays: this window goes by its own name then (closing the top would take the new window and leave this
    // one up for good, its close already spent). A scene load that began while it faded out (its own "Repeat",
    // say) has emptied the stack already and takes this window with the old scene: there is nothing to close.
    private void UnloadSelf(object? retVal)
    {
        var controller = SceneController.Instance;
        var mine = gameObject.scene.name;
        if (controller == null) Debug.LogError("No scene controller to close the window");
        else if (controller.IsSceneEist(mine) && controller.GetCurrentScene() != mine) controller.UnloadScene(mine, retVal);
        else if (!controller.IsSceneEist(mine) && controller.IsLoading) return;
        else controller.UnloadCurrentScene(retVal);
    }

    /// <summary>The parameter the window was opened with, when it is of that kind (the controller may be absent in tests).</summary>
    protected static T? GetParameter<T>(string sceneName)
    {
        var controller = SceneController.Instance;
        if (controller == null || !controller.IsSceneEist(sceneName)) return default;
        return controller.GetParameter(sceneName) is T t ? t : default;
    }
}
