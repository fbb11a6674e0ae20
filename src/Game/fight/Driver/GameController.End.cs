using StreetChain.Engine;

namespace StreetChain.Game;

// Every way a fight ends: the win, the loss and giving up, each asked for after a delay so the last animations
// can play. One decision per fight: the first end asked for wins.
public sealed partial class GameController
{
    public const string LevelSuccessScene = "LevelSuccess";
    public const string LevelFailureScene = "LevelFailure";
    public const string LevelFailureHelpScene = "LevelFailureHelp";

    /// <summary>The one end of this fight.</summary>
    public readonly LevelEnd levelEnd = new();
    /// <summary>The level ends because no chain can be made on the board.</summary>
    public bool imposibleCollect;
    /// <summary>Why the last solo loss happened (for the rescue window).</summary>
    public LevelFailureType? levelFailureType;

    /// <summary>Asks for the win after delay seconds; nothing when an end is already asked for.</summary>
    public void LevelSuccess(float delay)
    {
        if (!levelEnd.Ask(LevelEndKind.Success)) return;
        IsTileInputAvaliable = false;
        PlaySound("LevelSuccess", 1f, 0f);
        Invoke(nameof(LevelSuccess), delay);
    }

    /// <summary>Asks for the loss after delay seconds; nothing when an end is already asked for.</summary>
    public void LevelFailure(float delay)
    {
        if (!levelEnd.Ask(LevelEndKind.Failure)) return;
        Invoke(nameof(LevelFailure), delay);
    }

    /// <summary>The delayed win: the level counts in the player's progress and the success scene loads.</summary>
    public void LevelSuccess()
    {
        if (levelEnd.Asked != LevelEndKind.Success || !levelEnd.Finish()) return;
        IsTileInputAvaliable = false;
        if (App.IsPvpMode) GameResources.Instance.Win();
        else
        {
            // Reported before the win is recorded: the first win of the player's current level moves the level on.
            AnalyticEvents.sendLevelSuccess();
            GameResources.Instance.LevelSuccess(App.CurrentLevel);
        }
        LoadResultScene(LevelSuccessScene);
    }

    /// <summary>
    /// The delayed loss. A solo loss by health or moves opens the rescue window once it exists (until then the
    /// failure scene); a loss asked for while the hero lives and moves are left is no loss, and the fight goes on.
    /// </summary>
    public void LevelFailure()
    {
        if (levelEnd.Asked != LevelEndKind.Failure || levelEnd.Ended) return;
        if (!App.IsPvpMode)
        {
            levelFailureType = LevelEnd.FailureType(imposibleCollect, heroController, restrictionsController);
            if (levelFailureType == null)
            {
                // The fight goes on: a board kept shut while the loss was pending opens again and is examined.
                levelEnd.Withdraw();
                if (BoardIdle)
                {
                    IsTileInputAvaliable = true;
                    GameTimers.Instance.StartCheckConsistency();
                }
                return;
            }
        }
        levelEnd.Finish();
        IsTileInputAvaliable = false;
        PlaySound("LevelFailure", 1f, 0f);
        if (!App.IsPvpMode && imposibleCollect) AnalyticEvents.sendLevelFailure(LevelFailureType.ImposibleCollect);
        if (!App.IsPvpMode && !imposibleCollect && World.Current.Scenes.IsRegistered(LevelFailureHelpScene))
        {
            var help = new object?[] { levelFailureType, heroController, restrictionsController };
            ParametersController.Instance.SetParameter(LevelFailureHelpScene, help);
            // Through the scene controller when it runs: the window joins the stack and its opening is reported.
            if (SceneController.Instance is { } scenes) scenes.LoadSceneAdditive(LevelFailureHelpScene, help, false);
            else World.Current.Scenes.LoadAsync(LevelFailureHelpScene, LoadSceneMode.Additive);
            return;
        }
        LoadResultScene(LevelFailureScene);
    }

    /// <summary>
    /// The rescue window lets the player carry on: the fight may end again later. The idle board is examined again,
    /// since no examination runs while an end is pending.
    /// </summary>
    public void ContinueAfterRescue()
    {
        if (levelEnd.Asked != LevelEndKind.Failure) return;
        levelEnd.Reopen();
        heroController?.Idle();
        IsTileInputAvaliable = true;
        GameTimers.Instance.StartCheckConsistency();
    }

    /// <summary>The player gives up: the failure scene loads at once.</summary>
    public void Capitulate()
    {
        if (levelEnd.Ended) return;
        CancelInvoke(nameof(LevelSuccess));
        CancelInvoke(nameof(LevelFailure));
        levelEnd.Finish();
        IsTileInputAvaliable = false;
        ParametersController.Instance.SetParameter(ParametersController.CAPITULATE_NOT_ENDED, true);
        PlaySound("LevelFailure", 1f, 0f);
        if (App.IsPvpMode) GameResources.Instance.Loss();
        else AnalyticEvents.sendLevelCapitulate();
        LoadResultScene(LevelFailureScene);
    }

    private static void LoadResultScene(string name)
    {
        // Through the scene controller when it runs: the fade, and the window stack emptied with the fight.
        if (SceneController.Instance is { } scenes && World.Current.Scenes.IsRegistered(name)) scenes.LoadSceneAsync(name);
        else if (World.Current.Scenes.IsRegistered(name)) World.Current.Scenes.LoadAsync(name, LoadSceneMode.Single);
        else Debug.LogWarning($"The fight is over but the scene '{name}' is not part of the game yet");
    }
}
