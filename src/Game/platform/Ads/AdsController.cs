using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>What a window asks of one advert: the callback that hears how it ended.</summary>
public sealed class AdsShowOptions
{
    public Action<AdsShowResultType>? resultCallback;

    public AdsShowOptions() { }
    public AdsShowOptions(Action<AdsShowResultType> resultCallback) { this.resultCallback = resultCallback; }
}

/// <summary>One ad network as the controller uses it.</summary>
public interface IAdsProvider
{
    void Init();
    bool IsReady();
    void Show(AdsShowOptions options);
    void OnLoadScene();
}

/// <summary>
/// Rewarded adverts for the windows that offer them: one provider per ad network, and on each show the first
/// network of the configuration's list (or a random one of those left) that has an advert ready. A network that
/// is not ready is asked to load one for next time and skipped. Lives on the persistent interface object.
/// </summary>
public class AdsController : MonoBehaviour
{
    private static readonly RunInstance<AdsController> current = new();

    public static AdsController? Instance => current.Get();

    private readonly Dictionary<AdsType, IAdsProvider> adsList = new();
    // The configuration's list of networks, read at the first show: start-up does not parse the game configuration
    // for it in its first frame.
    private AdsData? adsData;

    protected override void Awake() => current.Set(this);

    protected override void OnDestroy() => current.Clear(this);

    protected override void Start()
    {
        adsList[AdsType.Unity] = new AdsUnity();
        adsList[AdsType.Google] = new AdsGoogle { UseReward = true };
        Init();
    }

    private AdsData Networks()
    {
        if (adsData != null) return adsData;
        try { adsData = GameResources.Instance.GetGameData().AdsData; }
        catch (Exception e) when (e is GameConfigException or ArgumentException or InvalidOperationException)
        {
            // Without the configuration no network is listed, so every show answers false and the window says so.
            Debug.LogError("Adverts are off: the game configuration cannot be read: " + e.Message);
            adsData = new AdsData();
        }
        return adsData;
    }

    /// <summary>Starts every network (the second first), so their adverts begin to load.</summary>
    public void Init()
    {
        foreach (var type in new[] { AdsType.Unity, AdsType.Google })
            if (adsList.TryGetValue(type, out var provider)) provider.Init();
    }

    /// <summary>The advert-offering windows call this when they start, so adverts are loaded before they are needed.</summary>
    public void OnLoadScene()
    {
        foreach (var provider in adsList.Values) provider.OnLoadScene();
    }

    /// <summary>
    /// Shows an advert of the first listed network that has one ready; false when none has (the caller then shows
    /// <see cref="GetError"/>). The callback hears every result the network reports, except that a second
    /// Finished of the same show is dropped, so a benefit is granted once.
    /// </summary>
    public bool Show(AdsShowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var networks = Networks();
        var candidates = networks.Providers.Select(p => p.Type).ToList();
        while (candidates.Count > 0)
        {
            var index = networks.Random ? StreetChain.Engine.Random.Range(0, candidates.Count) : 0;
            var provider = getAdsProvider(candidates[index]);
            if (provider != null && provider.IsReady())
            {
                provider.Show(Guard(options));
                return true;
            }
            provider?.Init();
            candidates.RemoveAt(index);
        }
        return false;
    }

    /// <summary>The text the error panel shows when no advert could be shown.</summary>
    public string GetError() => App.GetMessageText("ads_error");

    public IAdsProvider? getAdsProvider(AdsType type) => adsList.TryGetValue(type, out var p) ? p : null;

    /// <summary>Replaces a network's provider (for a test, or a platform with its own SDK).</summary>
    public void SetAdsProvider(AdsType type, IAdsProvider provider) => adsList[type] = provider ?? throw new ArgumentNullException(nameof(provider));

    // One show's callback: at most one Finished gets through, and a failing callback cannot upset the network.
    private static AdsShowOptions Guard(AdsShowOptions options)
    {
        var finished = false;
        return new AdsShowOptions(result =>
        {
            if (result == AdsShowResultType.Finished)
            {
                if (finished)
                {
                    Debug.LogWarning("An advert reported its end twice; the second report is ignored");
                    return;
                }
                finished = true;
            }
            try { options.resultCallback?.Invoke(result); }
            catch (Exception e) { World.ReportCaught("The advert's result handler failed", e); }
        });
    }
}
