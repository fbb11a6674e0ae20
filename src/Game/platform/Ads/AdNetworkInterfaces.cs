namespace StreetChain.Game;

/// <summary>The kinds of full-screen advert a network plays.</summary>
public enum AdFormat
{
    /// <summary>A video that earns a reward when watched to its end.</summary>
    Rewarded,
    /// <summary>A video shown between screens, with no reward.</summary>
    Interstitial,
}

/// <summary>Why a network could not load or show an advert.</summary>
public sealed class AdErrorEventArgs : EventArgs
{
    public AdErrorEventArgs(string message) { Message = message; }
    public string Message { get; }
    public override string ToString() => Message;
}

/// <summary>The reward a rewarded advert earned.</summary>
public sealed class AdRewardEventArgs : EventArgs
{
    public AdRewardEventArgs(double amount, string type) { Amount = amount; Type = type; }
    public double Amount { get; }
    public string Type { get; }
    public override string ToString() => Amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + Type;
}

/// <summary>
/// One advert object of a network that hands out ad objects (the first network's way): made for an ad unit id,
/// loaded, shown once, and reporting what happens through its events. Every event arrives on the main thread.
/// </summary>
public interface IAdUnit
{
    AdFormat Format { get; }
    string UnitId { get; }
    bool IsLoaded();
    void Load();
    void Show();
    /// <summary>Forgets the advert; it reports nothing more.</summary>
    void Destroy();

    event EventHandler? OnAdLoaded;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    event EventHandler? OnAdOpening;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    event EventHandler<AdRewardEventArgs>? OnUserEarnedReward;
    event EventHandler? OnAdClosed;
    event EventHandler? OnAdLeavingApplication;
}

/// <summary>A banner of the first network: a strip at the bottom of the screen, loaded, shown and hidden.</summary>
public interface IAdBannerView
{
    void LoadAd();
    void Show();
    void Hide();
}

/// <summary>A network that hands out ad objects and banner views (what <see cref="AdsGoogle"/> speaks to).</summary>
public interface IAdUnitNetwork
{
    bool IsInitialized { get; }
    /// <summary>Starts the network; the completion runs once it is ready (at once when it already is).</summary>
    void Initialize(Action onComplete);
    IAdUnit CreateAd(AdFormat format, string unitId);
    /// <summary>A standard-size banner at the bottom of the screen.</summary>
    IAdBannerView CreateBanner(string unitId);
}

/// <summary>
/// A network that plays adverts of named placements and keeps them loaded itself (what <see cref="AdsUnity"/>
/// speaks to). The placement null is the network's default advert.
/// </summary>
public interface IPlacementAdNetwork
{
    bool IsInitialized { get; }
    void Initialize(string gameId, bool testMode);
    bool IsReady(string? placement);
    /// <summary>Plays the placement's advert; the result is the network's number: failed 0, skipped 1, finished 2.</summary>
    void Show(string? placement, Action<int> onResult);
    void ShowBanner(string placement);
    void HideBanner();
}

/// <summary>The network's result numbers of a placement advert.</summary>
public static class PlacementResult
{
    public const int Failed = 0;
    public const int Skipped = 1;
    public const int Finished = 2;
}
