using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The central store: settings, configuration records, user and device data, saving, merging with the server
/// copy, asset changes and their events. One instance for the run (for the current world: a new world, as tests
/// make, starts a new run with a new store). Split by concern over several files.
/// </summary>
public sealed partial class GameResources
{
    private static GameResources? instance;

    public static GameResources Instance
    {
        get
        {
            var w = World.Current;
            if (instance == null || instance.world != w) instance = new GameResources(w);
            return instance;
        }
    }

    private readonly World world;

    private GameResources(World world) { this.world = world; }

    /// <summary>Forgets the store, so the next use reads everything afresh.</summary>
    public static void Reset() => instance = null;

    /// <summary>The packaged files, through the current world (tests feed their own).</summary>
    private IContentSource Content => world.Content;
}
