using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The first ad network: rewarded videos (or, with <see cref="UseReward"/> false, interstitials) as ad objects
/// that are made, loaded, shown once and made again. A rewarded video watched to its end reports Finished when
/// the reward is earned and Skipped when it closes; one closed early reports only Skipped.
/// </summary>
public class AdsGoogle : IAdsProvider
{
    public static AdsType Type => AdsType.Google;

    /// <summary>Whether the network has initialised (shared by every instance, for the run).</summary>
    public static bool init => GamePlatform.Current.FirstAdNetwork.IsInitialized;

    /// <summary>Rewarded videos (true) or interstitials (false).</summary>
    public bool UseReward = true;

    public IAdUnit? rewardedAd;
    public IAdUnit? interstitial;
    /// <summary>An interstitial load is in progress.</summary>
    public bool wait;
    /// <summary>The options of the last show, for the result handlers.</summary>
    public AdsShowOptions? showOoptions;

    private static IAdUnitNetwork Network => GamePlatform.Current.FirstAdNetwork;

    /// <summary>The ad unit id for the platform and the kind of advert (settings of section [ads]).</summary>
    public string getId()
    {
        var s = GamePlatform.Current.AdsSettings;
        var android = AdsSettings.IsAndroid;
        return UseReward
            ? android ? s.GoogleRewardedAndroid : s.GoogleRewardedOther
            : android ? s.GoogleInterstitialAndroid : s.GoogleInterstitialOther;
    }

    public void Init()
    {
        if (!init)
        {
            Network.Initialize(CreateAndLoadAd);
            return;
        }
        if (UseReward ? rewardedAd == null : interstitial == null) CreateAndLoadAd();
    }

    public void CreateAndLoadAd()
    {
        if (UseReward) CreateAndLoadRewardedAd();
        else CreateAndLoadInterstitialdAd();
    }

    public void CreateAndLoadRewardedAd()
    {
        // A shown rewarded advert is used up; the new one replaces it.
        var old = rewardedAd;
        var ad = Network.CreateAd(AdFormat.Rewarded, getId());
        rewardedAd = ad;
        old?.Destroy();
        ad.OnAdLoaded += HandleOnAdLoaded;
        ad.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        ad.OnAdOpening += HandleOnAdOpened;
        ad.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        ad.OnUserEarnedReward += HandleRewardedAdRewarded;
        ad.OnAdClosed += HandleRewardedAdClosed;
        ad.Load();
    }

    public void CreateAndLoadInterstitialdAd()
    {
        if (interstitial == null)
        {
            var ad = Network.CreateAd(AdFormat.Interstitial, getId());
            interstitial = ad;
            ad.OnAdLoaded += HandleOnAdLoaded;
            ad.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
            ad.OnAdOpening += HandleOnAdOpened;
            ad.OnAdClosed += HandleOnAdClosed;
            ad.OnAdLeavingApplication += HandleAdLeavingApplication;
        }
        if (wait) return;
        wait = true;
        interstitial.Load();
    }

    public void OnLoadScene() => Init();

    public bool IsReady()
    {
        var ad = UseReward ? rewardedAd : interstitial;
        return ad != null && ad.IsLoaded();
    }

    /// <summary>
    /// Shows the advert of the current mode. The options are kept before the network is asked, so a result it
    /// reports at once reaches this show's callback, not the last one's.
    /// </summary>
    public void Show(AdsShowOptions options)
    {
        showOoptions = options;
        var ad = UseReward ? rewardedAd : interstitial;
        if (ad == null)
        {
            HandleRewardedAdFailedToShow(this, new AdErrorEventArgs("no advert"));
            return;
        }
        ad.Show();
    }

    /// <summary>Destroys the interstitial when one exists (the provider's end).</summary>
    public void Destroy()
    {
        interstitial?.Destroy();
        interstitial = null;
    }

    // ----- result handlers -----

    public void HandleOnAdLoaded(object? sender, EventArgs args)
    {
        wait = false;
        Debug.Log("HandleOnAdLoaded event received");
    }

    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args)
    {
        wait = false;
        if (ReferenceEquals(sender, rewardedAd))
        {
            rewardedAd!.Destroy();
            rewardedAd = null;
        }
        Debug.Log("HandleOnAdFailedToLoad event received with message: " + args.Message);
    }

    public void HandleInterstitialFailedToLoad(object? sender, AdErrorEventArgs args)
    {
        wait = false;
        if (ReferenceEquals(sender, interstitial)) Destroy();
        Debug.Log("HandleOnAdFailedToLoad event received with message: " + args.Message);
    }

    public void HandleOnAdOpened(object? sender, EventArgs args) => Debug.Log("HandleOnAdOpened event received");

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args)
    {
        Debug.Log("HandleRewardedAdFailedToShow event received");
        Report(AdsShowResultType.Failed);
        CreateAndLoadAd();
    }

    public void HandleRewardedAdRewarded(object? sender, AdRewardEventArgs args)
    {
        Debug.Log("HandleRewardedAdRewarded event received for " + args.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + args.Type);
        Report(AdsShowResultType.Finished);
    }

    public void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        Debug.Log("HandleRewardedAdClosed event received " + args + " cc " + sender);
        Report(AdsShowResultType.Skipped);
        CreateAndLoadAd();
    }

    public void HandleOnAdClosed(object? sender, EventArgs args)
    {
        Debug.Log("HandleOnAdClosed event received " + args);
        Report(AdsShowResultType.Finished);
        CreateAndLoadAd();
    }

    public void HandleAdLeavingApplication(object? sender, EventArgs args) => Debug.Log("HandleAdLeavingApplication event received");

    private void Report(AdsShowResultType result) => showOoptions?.resultCallback?.Invoke(result);
}
