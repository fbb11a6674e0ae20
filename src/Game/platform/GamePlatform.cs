using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The outside services of this run that the game reaches through narrow interfaces: the two ad networks and
/// the analytics client. One instance per world (a new world, as tests make, starts with fresh services). Until
/// a host plugs in its own, the ad networks are the desktop's sponsored clips (set up from section [ads] of the
/// settings) and analytics go nowhere.
/// </summary>
public sealed class GamePlatform
{
    private static GamePlatform? instance;

    public static GamePlatform Current
    {
        get
        {
            var w = World.Current;
            if (instance == null || instance.world != w) instance = new GamePlatform(w);
            return instance;
        }
    }

    private readonly World world;
    private IAdUnitNetwork? firstAdNetwork;
    private IPlacementAdNetwork? secondAdNetwork;
    private IAnalyticsClient analytics = new NoAnalyticsClient();
    private AdsSettings? adsSettings;

    private GamePlatform(World world) { this.world = world; }

    /// <summary>The ad settings of this run (read once from the settings file).</summary>
    public AdsSettings AdsSettings
    {
        get => adsSettings ??= AdsSettings.Current();
        set => adsSettings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The network behind <see cref="AdsGoogle"/> and <see cref="AdsGoogleBanner"/>.</summary>
    public IAdUnitNetwork FirstAdNetwork
    {
        get => firstAdNetwork ??= new SponsoredClipNetwork(SponsoredClipNetwork.FirstName, AdsSettings.GoogleEnabled, AdsSettings);
        set => firstAdNetwork = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The network behind <see cref="AdsUnity"/> and <see cref="AdsUnityBanner"/>.</summary>
    public IPlacementAdNetwork SecondAdNetwork
    {
        get => secondAdNetwork ??= new SponsoredClipNetwork(SponsoredClipNetwork.SecondName, AdsSettings.UnityEnabled, AdsSettings);
        set => secondAdNetwork = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Where the analytics events go.</summary>
    public IAnalyticsClient Analytics
    {
        get => analytics;
        set => analytics = value ?? new NoAnalyticsClient();
    }

    /// <summary>
    /// Raised when a sender with no event of its own is called (the open-scene, level-failure, capitulation and
    /// quest hooks), with the sender's name and its argument; nothing of it reaches the analytics service.
    /// </summary>
    public event Action<string, string>? onAnalyticsHook;

    internal void RaiseHook(string sender, string argument)
    {
        try { onAnalyticsHook?.Invoke(sender, argument); }
        catch (Exception e) { World.ReportCaught("An analytics hook listener failed", e); }
    }
}
