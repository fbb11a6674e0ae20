using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The gallery's running fights: the real fight scene opened at a level, and the moment a picture of it (or of a
/// window over it) may be taken: the board takes touches, a tutorial step shows its hand, a dialog line is said.
/// </summary>
internal static class FightSamples
{
    /// <summary>The level whose tutorial opens with a chain traced by the hand.</summary>
    public const int TutorialLevel = 1;
    /// <summary>A level with a scripted dialog before its fight.</summary>
    public const int DialogLevel = 10;

    private static GameController? Fight => GameController.Instance is { } gc && gc.IsAlive() ? gc : null;

    /// <summary>The sample fight's board takes touches (its start animation is over, no dialog is running).</summary>
    public static bool BoardTakesTouches() => Fight is { IsTileInputAvaliable: true };

    /// <summary>The tutorial's step shows with its hand, over a board that takes touches.</summary>
    public static bool TutorialStepShows() =>
        Fight is { IsTileInputAvaliable: true, education: { } e } && e.HasCurrentEducationStep() && e.Hand?.activeSelf == true;

    /// <summary>The hero says a line of the dialog before the fight (the enemy's bubble shows in the plain fight's picture).</summary>
    public static bool HeroSaysDialogLine() => Fight is { currentDialog: not null } gc && gc.HeroPhrases?.IsShown == true;

    /// <summary>The player stands at the tutorial level, so its fight runs the tutorial (it runs only there).</summary>
    public static void AtTutorialLevel()
    {
        App.CurrentLevel = TutorialLevel;
        var store = GameResources.Instance;
        var user = store.GetUserData();
        user.Level = TutorialLevel;
        store.saveUserDataLocal(user);
    }
}
