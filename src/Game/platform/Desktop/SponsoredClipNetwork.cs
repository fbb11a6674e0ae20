using System.Collections;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The desktop's ad network, behind both ad providers: sponsored clips made from the game's own art, played in
/// <see cref="SponsoredClipOverlay"/> over the game. Its states are real: an advert is loaded a short moment
/// after the load is asked (the settings' load time), and a network switched off in the settings fails every
/// load. One clip plays at a time. Serves ad objects (<see cref="IAdUnitNetwork"/>) and the default and banner
/// placements (<see cref="IPlacementAdNetwork"/>); every report arrives on the main thread, in a frame.
/// </summary>
public sealed class SponsoredClipNetwork : IAdUnitNetwork, IPlacementAdNetwork
{
    public const string FirstName = "first network";
    public const string SecondName = "second network";
    public const string SwitchedOffMessage = "the network is switched off in the settings";
    public const string NotLoadedMessage = "no advert is loaded";
    public const string BusyMessage = "another advert is playing";

    private readonly AdsSettings settings;
    private bool initializing;
    private readonly List<Action> initWaiters = new();
    private ClipAd? defaultAd;
    private ClipBanner? placementBanner;

    public SponsoredClipNetwork(string name, bool enabled, AdsSettings settings)
    {
        Name = name;
        Enabled = enabled;
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
    }

    public string Name { get; }
    /// <summary>Whether the network serves adverts; when off every load fails.</summary>
    public bool Enabled { get; set; }
    public float ClipSeconds => settings.ClipSeconds;
    public float LoadSeconds => settings.LoadSeconds;
    public bool IsInitialized { get; private set; }
    /// <summary>How many clips this network has played in the run.</summary>
    public int ShownCount { get; private set; }
    // Numbers the clips this network loads, so shop items and the next city take turns.
    private int clipsLoaded;

    /// <summary>The clip playing now, of either network (one plays at a time).</summary>
    public static SponsoredClipOverlay? Playing => EngineObject.FindObjectOfType<SponsoredClipOverlay>() is { Frozen: false, Closed: false } o ? o : null;

    // ----- start-up -----

    public void Initialize(Action onComplete)
    {
        if (IsInitialized) { onComplete(); return; }
        initWaiters.Add(onComplete);
        if (initializing) return;
        initializing = true;
        Debug.Log($"The desktop ad network ({Name}) starts");
        After(0f, () =>
        {
            IsInitialized = true;
            initializing = false;
            var waiters = initWaiters.ToArray();
            initWaiters.Clear();
            foreach (var w in waiters) w();
        });
    }

    /// <summary>The placement form: once started, the network keeps its default advert and its banner loaded.</summary>
    public void Initialize(string gameId, bool testMode) => Initialize(() =>
    {
        Debug.Log($"The desktop ad network ({Name}) serves game id \"{gameId}\"" + (testMode ? " in test mode" : ""));
        defaultAd ??= new ClipAd(this, AdFormat.Rewarded, "default");
        defaultAd.Load();
        placementBanner ??= new ClipBanner(this, AdsUnity.BANNER_PLACEMENT, visible: false);
        placementBanner.LoadAd();
    });

    // ----- ad objects -----

    public IAdUnit CreateAd(AdFormat format, string unitId) => new ClipAd(this, format, unitId);

    public IAdBannerView CreateBanner(string unitId) => new ClipBanner(this, unitId, visible: true);

    // ----- placements -----

    public bool IsReady(string? placement) => placement == null
        ? defaultAd != null && defaultAd.IsLoaded()
        : placement == AdsUnity.BANNER_PLACEMENT && placementBanner != null && placementBanner.Loaded;

    public void Show(string? placement, Action<int> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        var ad = placement == null ? defaultAd : null;
        if (ad == null || !ad.IsLoaded() || Playing != null)
        {
            After(0f, () => onResult(PlacementResult.Failed));
            return;
        }
        var rewarded = false;
        void Earned(object? s, AdRewardEventArgs e) => rewarded = true;
        void Closed(object? s, EventArgs e)
        {
            ad.OnUserEarnedReward -= Earned;
            ad.OnAdClosed -= Closed;
            onResult(rewarded ? PlacementResult.Finished : PlacementResult.Skipped);
            ad.Load();
        }
        ad.OnUserEarnedReward += Earned;
        ad.OnAdClosed += Closed;
        ad.Show();
    }

    public void ShowBanner(string placement)
    {
        if (placement == AdsUnity.BANNER_PLACEMENT) placementBanner?.Show();
    }

    public void HideBanner() => placementBanner?.Hide();

    // ----- timing -----

    /// <summary>Runs the action after the given real seconds (at the earliest in the next frame).</summary>
    internal static void After(float seconds, Action action)
    {
        SponsoredClipDriver.Get().StartCoroutine(Delayed(seconds, action));
    }

    private static IEnumerator Delayed(float seconds, Action action)
    {
        if (seconds > 0f) yield return new WaitForSecondsRealtime(seconds);
        else yield return null;
        try { action(); }
        catch (Exception e) { World.ReportCaught("The desktop ad network failed", e); }
    }

    /// <summary>One advert of the network: idle, loading, loaded, showing, used up, or destroyed.</summary>
    private sealed class ClipAd : IAdUnit
    {
        private enum State { Idle, Loading, Loaded, Showing, Used, Destroyed }

        private readonly SponsoredClipNetwork network;
        private State state;
        private SponsoredClip? clip;

        public ClipAd(SponsoredClipNetwork network, AdFormat format, string unitId)
        {
            this.network = network;
            Format = format;
            UnitId = unitId;
        }

        public AdFormat Format { get; }
        public string UnitId { get; }

        public event EventHandler? OnAdLoaded;
        public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
        public event EventHandler? OnAdOpening;
        public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
        public event EventHandler<AdRewardEventArgs>? OnUserEarnedReward;
        public event EventHandler? OnAdClosed;
        // A clip never leaves the game.
        public event EventHandler? OnAdLeavingApplication { add { } remove { } }

        public bool IsLoaded() => state == State.Loaded;

        public void Load()
        {
            if (state is State.Loading or State.Loaded or State.Showing or State.Destroyed) return;
            state = State.Loading;
            After(network.LoadSeconds, () =>
            {
                if (state != State.Loading) return;
                if (!network.Enabled)
                {
                    state = State.Idle;
                    OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(SwitchedOffMessage));
                    return;
                }
                clip = SponsoredClip.Next(network.ClipSeconds, network.clipsLoaded++);
                state = State.Loaded;
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            });
        }

        public void Show()
        {
            if (state != State.Loaded || clip == null || Playing != null)
            {
                var why = state != State.Loaded ? NotLoadedMessage : BusyMessage;
                After(0f, () => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(why)));
                return;
            }
            state = State.Showing;
            network.ShownCount++;
            Debug.Log($"The desktop ad network ({network.Name}) plays a {clip.Length:0} s clip of {clip.Kind} for \"{UnitId}\"");
            var overlay = SponsoredClipOverlay.Open(clip, Format == AdFormat.Rewarded);
            OnAdOpening?.Invoke(this, EventArgs.Empty);
            overlay.onEnded += () =>
            {
                Debug.Log($"The desktop ad network ({network.Name}) clip played to its end");
                if (state == State.Showing && Format == AdFormat.Rewarded)
                    OnUserEarnedReward?.Invoke(this, new AdRewardEventArgs(1, "clip"));
            };
            overlay.onClosed += () =>
            {
                if (state != State.Showing) return;
                Debug.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"The desktop ad network ({network.Name}) clip was closed after {overlay.Elapsed:0.0} s"));
                state = State.Used;
                clip = null;
                OnAdClosed?.Invoke(this, EventArgs.Empty);
            };
        }

        public void Destroy()
        {
            state = State.Destroyed;
            clip = null;
        }

        public override string ToString() => $"{network.Name} {Format} advert \"{UnitId}\"";
    }

    private sealed class ClipBanner : IAdBannerView
    {
        private readonly SponsoredClipNetwork network;
        private readonly string unitId;
        private bool loading;
        private bool visible;

        public ClipBanner(SponsoredClipNetwork network, string unitId, bool visible)
        {
            this.network = network;
            this.unitId = unitId;
            this.visible = visible;
        }

        public bool Loaded { get; private set; }

        public void LoadAd()
        {
            if (loading) return;
            loading = true;
            After(network.LoadSeconds, () =>
            {
                loading = false;
                Loaded = network.Enabled;
                if (!Loaded) Debug.Log($"The {network.Name}'s banner \"{unitId}\" did not load: {SwitchedOffMessage}");
                Apply();
            });
        }

        public void Show() { visible = true; Apply(); }
        public void Hide() { visible = false; Apply(); }

        private void Apply() => SponsoredBannerStrip.Set(network.Name, visible && Loaded);
    }
}
