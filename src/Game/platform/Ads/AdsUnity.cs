namespace StreetChain.Game;

/// <summary>
/// The second ad network: one default advert that the network keeps loaded itself, shown with a result number.
/// Its banners sit at the bottom centre of the screen.
/// </summary>
public class AdsUnity : IAdsProvider
{
    public static AdsType Type => AdsType.Unity;

    /// <summary>The banner placement's name at the network.</summary>
    public const string BANNER_PLACEMENT = "baner";

    private static IPlacementAdNetwork Network => GamePlatform.Current.SecondAdNetwork;

    /// <summary>The network's game id for the platform (settings of section [ads]).</summary>
    public string getId()
    {
        var s = GamePlatform.Current.AdsSettings;
        return AdsSettings.IsAndroid ? s.UnityGameIdAndroid : s.UnityGameIdOther;
    }

    public void Init()
    {
        if (!Network.IsInitialized) Network.Initialize(getId(), true);
    }

    public void OnLoadScene() => Init();

    public bool IsReady() => Network.IsReady(null);

    public void Show(AdsShowOptions options) =>
        Network.Show(null, result => options.resultCallback?.Invoke(ToResult(result)));

    /// <summary>
    /// The network's number as a result: failed 0, skipped 1, finished 2. Any other number is a broken report
    /// and counts as Failed, so that it never grants a reward.
    /// </summary>
    public static AdsShowResultType ToResult(int result) => result switch
    {
        PlacementResult.Skipped => AdsShowResultType.Skipped,
        PlacementResult.Finished => AdsShowResultType.Finished,
        _ => AdsShowResultType.Failed,
    };
}
