using StreetChain.Engine;

namespace StreetChain.Game;

// Every way a fight ends: the win, the loss and giving up, each asked for after a delay so the last animations
// can play. One decision per fight: the first end asked for wins.
public sealed partial class GameController
{
    public const string LevelSuccessScene = "LevelSuccess";
    public const string LevelFailureScene = "LevelFailure";
    public const string LevelFailureHelpScene = "LevelFailureHelp";

    private FightEnding? ending;
    private FightEnding Ending => ending ??= new FightEnding(this);

    /// <summary>The one end of this fight.</summary>
    public readonly LevelEnd levelEnd = new();
    /// <summary>The level ends because no chain can be made on the board.</summary>
    public bool imposibleCollect;
    /// <summary>Why the last solo loss happened (for the rescue window).</summary>
    public LevelFailureType? levelFailureType;

    /// <summary>
    /// The running fight's end is asked for or has come. A window over the fight then sells nothing for it: the
    /// idle board's examination may find the board dead while the skill window or the fight help is open, and a
    /// card or boost bought in the seconds before the failure scene would be paid for and never used.
    /// </summary>
    public static bool EndDecided => Instance is { } fight && (fight.levelEnd.Asked != null || fight.levelEnd.Ended);

    /// <summary>Asks for the win after delay seconds; nothing when an end is already asked for.</summary>
    public void LevelSuccess(float delay)
    {
        if (!levelEnd.Ask(LevelEndKind.Success)) return;
        IsTileInputAvaliable = false;
        OnPvpLevelSuccessAsked();
        PlaySound("LevelSuccess", 1f, 0f);
        Invoke(nameof(LevelSuccess), delay);
    }

    /// <summary>Asks for the loss after delay seconds; nothing when an end is already asked for.</summary>
    public void LevelFailure(float delay)
    {
        if (!levelEnd.Ask(LevelEndKind.Failure)) return;
        OnPvpLevelFailureAsked();
        Invoke(nameof(LevelFailure), delay);
    }

    /// <summary>The delayed win (invoked by name): the level counts in the player's progress and the success scene loads.</summary>
    public void LevelSuccess() => Ending.FinishWin();

    /// <summary>The delayed loss (invoked by name); see <see cref="FightEnding.FinishLoss"/>.</summary>
    public void LevelFailure() => Ending.FinishLoss();

    /// <summary>The rescue window lets the player carry on: the fight may end again later.</summary>
    public void ContinueAfterRescue() => Ending.ContinueAfterRescue();

    /// <summary>The rescue window has gone (see <see cref="FightEnding.OnRescueWindowClosed"/>).</summary>
    public void OnRescueWindowClosed() => Ending.OnRescueWindowClosed();

    /// <summary>
    /// The player gives up: the failure scene loads at once. A win already asked for stands (its sound has played
    /// and it is on its way): giving up then, from a PvP pause window left open, changes nothing.
    /// </summary>
    public void Capitulate()
    {
        if (levelEnd.Asked == LevelEndKind.Success) return;
        if (!levelEnd.Ended) EndPvpSession(PvpFightOutcome.Loss, "capitulate");
        Ending.Capitulate();
    }
}
