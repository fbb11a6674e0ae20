using StreetChain.Engine;

namespace StreetChain.Game;

// The fight's pause under the pause window: scaled time stops (strikes, refills, delayed ends and animations
// wait where they are), the board takes no touches and a chain being drawn is dropped; the idle board's
// examination that falls due meanwhile runs on resume. Resuming puts everything back as it was.
public sealed partial class GameController
{
    private bool paused;
    private float pausedTimeScale = 1f;
    private bool examinationWaiting;

    /// <summary>The fight is paused (the pause window is open over it).</summary>
    public bool IsPaused => paused;

    /// <summary>
    /// Stops the fight where it is; a second pause changes nothing. A PvP fight is not stopped: the opponent's
    /// turns and the turn timer go on, so the window only lies over it.
    /// </summary>
    public void Pause()
    {
        if (paused || App.IsPvpMode) return;
        paused = true;
        pausedTimeScale = Time.timeScale;
        Time.timeScale = 0f;
        rules?.OnCancelTouch();
    }

    /// <summary>Lets the fight go on exactly where it stopped.</summary>
    public void Resume()
    {
        if (!paused) return;
        paused = false;
        Time.timeScale = pausedTimeScale > 0f ? pausedTimeScale : 1f;
        if (!examinationWaiting) return;
        examinationWaiting = false;
        CheckConsistency();
    }

    /// <summary>
    /// The pause button: the pause window over the running fight, unless the fight's end is asked for or has come, or
    /// another window is open. An end on its way (the win's delay, a loss's) is not paused: giving up or starting
    /// again from the window would turn a won level into a loss, or a loss into a capitulation.
    /// </summary>
    public void OnPauseButton()
    {
        if (levelEnd.Asked != null || levelEnd.Ended || paused || !World.Current.Scenes.IsRegistered(SceneNames.LevelSettings)) return;
        if (SceneController.Instance is not { } scenes || scenes.IsLoading || scenes.HasLoadedAdditiveScene()) return;
        scenes.LoadSceneAdditive(SceneNames.LevelSettings, null, false);
    }

    // An examination that falls due while paused waits for the resume.
    private bool DeferWhilePaused()
    {
        if (!paused) return false;
        examinationWaiting = true;
        return true;
    }
}
