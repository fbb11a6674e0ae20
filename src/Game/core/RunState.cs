using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// What belongs to one run of the game, owned by the current world: where the player is on the map, PvP mode, the
/// values scenes leave for each other, what the running fight collected, the solo levels already started and the
/// running fight driver. The static names the game uses (<see cref="App.CurrentLevel"/>,
/// <see cref="ParametersController.Instance"/>, <see cref="GameController.CollectLevelAward"/>, ...) read it, so a
/// new world (a new run, the next test) starts clean and nothing of one run leaks into the next.
/// </summary>
public sealed class RunState
{
    private static readonly object Key = new();
    // Used only while no world exists (a tool or a test that has not made one yet).
    private static RunState? detached;

    /// <summary>The run state of the current world.</summary>
    public static RunState Current => World.HasCurrent ? World.Current.Local(Key, _ => new RunState()) : detached ??= new RunState();

    /// <summary>The run state of a given world.</summary>
    public static RunState Of(World world) => world.Local(Key, _ => new RunState());

    // ----- the map position and the mode -----
    public int CurrentLevel = 1;
    public int CurrentLocation = 1;
    public int CurrentCity = 1;
    public int currentLocationLevel = 1;
    public bool pvpMode;

    /// <summary>Named values one scene leaves for another.</summary>
    public readonly ParametersController Parameters = new();

    // ----- the fight -----
    /// <summary>What the player collected in the running fight; reset when each fight starts.</summary>
    public readonly LevelAwardData CollectLevelAward = new();
    /// <summary>
    /// The running fight's win has counted and its awards are not credited yet: the success scene credits them as
    /// it starts, and a game closed before that credits them on its way out.
    /// </summary>
    public bool WinAwardPending;
    /// <summary>Solo levels whose fight has started in this run (they show no pre-fight dialog again).</summary>
    public readonly Dictionary<int, int> PrevLevels = new();
    /// <summary>The running fight driver.</summary>
    public GameController? Fight;
    /// <summary>
    /// The fight was opened straight from the command line (a debugging start), not from the map: no energy was
    /// paid and the level may not be open yet, so its end credits nothing to the progress. Cleared by the next
    /// fight started the ordinary way.
    /// </summary>
    public bool TrialFight;

    /// <summary>Whether the running fight's results count in the progress: every fight but a solo trial one.</summary>
    public static bool FightCounts => App.IsPvpMode || !Current.TrialFight;
}
