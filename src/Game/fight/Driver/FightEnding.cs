using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// How a fight ends once its end is due: the win counts in the progress and the success scene loads; a solo loss
/// by health or moves opens the rescue window (or the failure scene), a PvP loss counts in the record, and a loss asked for while the hero lives and
/// moves are left is withdrawn; the rescue lets the player carry on; giving up loads the failure scene at once.
/// </summary>
public sealed class FightEnding
{
    private readonly GameController fight;

    public FightEnding(GameController fight) => this.fight = fight;

    /// <summary>The delayed win: the level counts in the player's progress and the success scene loads.</summary>
    public void FinishWin()
    {
        if (RecordWin()) LoadResultScene(GameController.LevelSuccessScene);
    }

    /// <summary>
    /// The win asked for counts in the player's progress now (also when the game closes during the win's delay);
    /// false when no win is on its way or it has counted already.
    /// </summary>
    public bool RecordWin()
    {
        if (fight.levelEnd.Asked != LevelEndKind.Success || !fight.levelEnd.Finish()) return false;
        fight.IsTileInputAvaliable = false;
        if (App.IsPvpMode)
        {
            GameResources.Instance.Win();
            GameController.TellPvpEnd(LevelEndKind.Success, false);
            PvpFightMarker.End(GameResources.Instance);
        }
        else
        {
            // Reported before the win is recorded: the first win of the player's current level moves the level on.
            AnalyticEvents.sendLevelSuccess();
            if (RunState.FightCounts) GameResources.Instance.LevelSuccess(App.CurrentLevel);
        }
        RunState.Current.WinAwardPending = true;
        return true;
    }

    /// <summary>
    /// The game closes with the win counted but before the success scene credited its awards (during the win's
    /// delay or while that scene loads): they are credited now, as that scene would have, so the level is never
    /// kept won without what the win earned (its first-win experience could never be earned again).
    /// </summary>
    public void CreditWinAtQuit()
    {
        if (!RunState.Current.WinAwardPending) return;
        var store = GameResources.Instance;
        LevelCredits.CreditWin(store, App.CurrentLevel, store.GetLevel(App.CurrentLevel), App.IsPvpMode,
            GameController.CollectLevelAward, ParametersController.Instance);
    }

    /// <summary>
    /// The delayed loss. A solo loss by health or moves opens the rescue window once it exists (until then the
    /// failure scene); a loss asked for while the hero lives and moves are left is no loss, and the fight goes on.
    /// </summary>
    public void FinishLoss()
    {
        if (fight.levelEnd.Asked != LevelEndKind.Failure || fight.levelEnd.Ended) return;
        if (!App.IsPvpMode)
        {
            fight.levelFailureType = LevelEnd.FailureType(fight.imposibleCollect, fight.heroController, fight.restrictionsController);
            if (fight.levelFailureType == null)
            {
                // The fight goes on: a board kept shut while the loss was pending opens again and is examined.
                fight.levelEnd.Withdraw();
                if (fight.BoardIdle)
                {
                    fight.IsTileInputAvaliable = true;
                    fight.ScheduleExamination();
                }
                return;
            }
        }
        fight.levelEnd.Finish();
        fight.IsTileInputAvaliable = false;
        // Every lost PvP fight counts in the player's record, as every won one does: health gone, a dead board, or
        // the server's verdict (the turn timer). Giving up counts its own loss and never comes here.
        if (App.IsPvpMode) GameResources.Instance.Loss();
        GameController.TellPvpEnd(LevelEndKind.Failure, false);
        if (App.IsPvpMode) PvpFightMarker.End(GameResources.Instance);
        if (!App.IsPvpMode && fight.imposibleCollect) AnalyticEvents.sendLevelFailure(LevelFailureType.ImposibleCollect);
        if (!App.IsPvpMode && !fight.imposibleCollect && World.Current.Scenes.IsRegistered(GameController.LevelFailureHelpScene))
        {
            var help = new object?[] { fight.levelFailureType, fight.heroController, fight.restrictionsController };
            ParametersController.Instance.SetParameter(GameController.LevelFailureHelpScene, help);
            // Through the scene controller when it runs: the window joins the stack and its opening is reported.
            if (SceneController.Instance is { } scenes) scenes.LoadSceneAdditive(GameController.LevelFailureHelpScene, help, false);
            else World.Current.Scenes.LoadAsync(GameController.LevelFailureHelpScene, LoadSceneMode.Additive);
            return;
        }
        // The defeat sounds only on the way to the failure scene: the rescue window is no defeat yet, and its own
        // give-up plays the sound when the player takes it.
        fight.PlaySound("LevelFailure", 1f, 0f);
        LoadResultScene(GameController.LevelFailureScene);
    }

    // Health was given back while the moves were used up too: the loss by moves follows once the window has gone.
    private bool lossAfterRescue;

    /// <summary>
    /// The rescue window lets the player carry on: the fight may end again later. The idle board is examined again,
    /// since no examination runs while an end is pending. A rescue taken while the turn still plays (its refill, a
    /// strike) leaves the board to the turn's end, which opens it; a chain drawn before would start a turn inside
    /// the last one. Health given back to a hero whose moves are used up too leaves the fight lost, by its moves
    /// now: the board stays shut (a chain would be a move beyond the limit) and the rescue for the moves follows
    /// once this window has gone (<see cref="OnRescueWindowClosed"/>).
    /// </summary>
    public void ContinueAfterRescue()
    {
        if (fight.levelEnd.Asked != LevelEndKind.Failure) return;
        fight.levelEnd.Reopen();
        fight.heroController?.Idle();
        if (LevelEnd.FailureType(false, fight.heroController, fight.restrictionsController) != null)
        {
            lossAfterRescue = true;
            fight.IsTileInputAvaliable = false;
            return;
        }
        fight.IsTileInputAvaliable = fight.BoardIdle;
        fight.ScheduleExamination();
    }

    /// <summary>The rescue window has gone: a fight its help left lost asks for the loss again (the next rescue).</summary>
    public void OnRescueWindowClosed()
    {
        if (!lossAfterRescue) return;
        lossAfterRescue = false;
        fight.LevelFailure(0f);
    }

    /// <summary>The player gives up: the failure scene loads at once.</summary>
    public void Capitulate()
    {
        if (fight.levelEnd.Ended) return;
        fight.CancelInvoke(nameof(GameController.LevelSuccess));
        fight.CancelInvoke(nameof(GameController.LevelFailure));
        fight.levelEnd.Finish();
        fight.IsTileInputAvaliable = false;
        ParametersController.Instance.SetParameter(ParametersController.CAPITULATE_NOT_ENDED, true);
        fight.PlaySound("LevelFailure", 1f, 0f);
        if (App.IsPvpMode)
        {
            GameResources.Instance.Loss();
            GameController.TellPvpEnd(null, true);
            PvpFightMarker.End(GameResources.Instance);
        }
        else AnalyticEvents.sendLevelCapitulate();
        LoadResultScene(GameController.LevelFailureScene);
    }

    private static void LoadResultScene(string name)
    {
        // Through the scene controller when it runs: the fade, and the window stack emptied with the fight.
        if (SceneController.Instance is { } scenes && World.Current.Scenes.IsRegistered(name)) scenes.LoadSceneAsync(name);
        else if (World.Current.Scenes.IsRegistered(name)) World.Current.Scenes.LoadAsync(name, LoadSceneMode.Single);
        else Debug.LogWarning($"The fight is over but the scene '{name}' is not part of the game yet");
    }
}
