using System.Collections;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The first network's banner for a screen that shows one: the one banner of the run is made and loaded when the
/// first such screen starts, shown while a banner component is enabled and hidden (and loaded afresh) when it is
/// disabled.
/// </summary>
public class AdsGoogleBanner : MonoBehaviour
{
    private static IAdBannerView? banner;
    private static World? bannerWorld;

    /// <summary>The one banner of the run, or null before the first banner screen started.</summary>
    public static IAdBannerView? bannerView
    {
        get => World.HasCurrent && ReferenceEquals(bannerWorld, World.Current) ? banner : null;
        private set
        {
            banner = value;
            bannerWorld = World.HasCurrent ? World.Current : null;
        }
    }

    protected override void Start()
    {
        if (bannerView != null) return;
        var s = GamePlatform.Current.AdsSettings;
        var view = GamePlatform.Current.FirstAdNetwork.CreateBanner(AdsSettings.IsAndroid ? s.GoogleBannerAndroid : s.GoogleBannerOther);
        bannerView = view;
        view.LoadAd();
    }

    protected override void OnEnable() => bannerView?.Show();

    protected override void OnDisable()
    {
        var view = bannerView;
        if (view == null) return;
        view.Hide();
        view.LoadAd();
    }
}

/// <summary>
/// The second network's banner for a screen that shows one: it waits until the banner placement is ready
/// (checking every half second) and shows it unless the screen went away meanwhile; disabled, it hides it.
/// </summary>
public class AdsUnityBanner : MonoBehaviour
{
    /// <summary>Seconds between two readiness checks.</summary>
    public const float CheckInterval = 0.5f;

    public bool hide;

    private static AdsUnityBanner? waiter;

    /// <summary>A wait for the banner is running (one for the run, whichever component started it).</summary>
    public static bool wait => waiter.IsAlive() && waiter!.isActiveAndEnabled && World.HasCurrent;

    protected override void Start()
    {
        if (wait) return;
        waiter = this;
        StartCoroutine(WaitForBanner());
    }

    private IEnumerator WaitForBanner()
    {
        var network = GamePlatform.Current.SecondAdNetwork;
        while (true)
        {
            if (network.IsReady(AdsUnity.BANNER_PLACEMENT))
            {
                EndWait();
                if (!hide) network.ShowBanner(AdsUnity.BANNER_PLACEMENT);
                yield break;
            }
            yield return new WaitForSecondsRealtime(CheckInterval);
            if (hide)
            {
                EndWait();
                yield break;
            }
        }
    }

    private void EndWait()
    {
        if (ReferenceEquals(waiter, this)) waiter = null;
    }

    protected override void OnDisable()
    {
        hide = true;
        // A disabled component's wait stops with it; it must not keep the next banner screen from waiting.
        EndWait();
        if (World.HasCurrent) GamePlatform.Current.SecondAdNetwork.HideBanner();
    }
}
