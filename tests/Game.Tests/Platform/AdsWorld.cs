using System.Text.Json.Nodes;
using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Game.Tests.Scenes;

namespace StreetChain.Game.Tests.Platform;

/// <summary>
/// The whole game on the headless host with the advert list of the configuration replaced (and signed again),
/// the desktop's two sponsored-clip networks with short clips, and an analytics recorder. Booted to the intro
/// (a first start), where the energy window can be opened over it.
/// </summary>
internal sealed class AdsWorld : IDisposable
{
    public const float ClipSeconds = 5f;
    public const float LoadSeconds = 0.2f;

    public AdsWorld(string[]? providers = null, bool random = false, bool google = true, bool unity = true,
        IPlacementAdNetwork? secondNetwork = null, bool realFight = false, Action<MemoryContentSource>? content = null)
    {
        W = new GameWorld(content: c =>
        {
            SetAdsData(c, providers ?? new[] { "Unity", "Google" }, random);
            content?.Invoke(c);
        }, realFight: realFight);
        var settings = new AdsSettings { GoogleEnabled = google, UnityEnabled = unity, ClipSeconds = ClipSeconds, LoadSeconds = LoadSeconds };
        var platform = GamePlatform.Current;
        platform.AdsSettings = settings;
        First = new SponsoredClipNetwork(SponsoredClipNetwork.FirstName, google, settings);
        Second = new SponsoredClipNetwork(SponsoredClipNetwork.SecondName, unity, settings);
        platform.FirstAdNetwork = First;
        platform.SecondAdNetwork = secondNetwork ?? Second;
        Analytics = MemoryAnalyticsClient.Attach(platform);
        W.Boot(SceneNames.HistoryRolick);
        // Both networks start with the controller; their first adverts load a moment later.
        W.Host.StepSeconds(LoadSeconds + 0.1f);
    }

    public GameWorld W { get; }
    public SponsoredClipNetwork First { get; }
    public SponsoredClipNetwork Second { get; }
    public MemoryAnalyticsClient Analytics { get; }
    public AdsController Ads => AdsController.Instance ?? throw new InvalidOperationException("No advert controller");
    public AdsGoogle Google => (AdsGoogle)Ads.getAdsProvider(AdsType.Google)!;

    public SponsoredClipOverlay? Overlay => EngineObject.FindObjectOfType<SponsoredClipOverlay>();

    /// <summary>Shows an advert through the controller and collects every result it reports.</summary>
    public (bool shown, List<AdsShowResultType> results) Show()
    {
        var results = new List<AdsShowResultType>();
        var shown = Ads.Show(new AdsShowOptions(results.Add));
        W.Host.Step();
        return (shown, results);
    }

    /// <summary>Runs the playing clip to its end.</summary>
    public void WatchToTheEnd()
    {
        if (!W.Host.RunUntil(() => Overlay is { Ended: true }, (int)(ClipSeconds * 60) + 30))
            throw new TimeoutException("The clip did not end");
    }

    /// <summary>Clicks the clip's Close button where a player would.</summary>
    public void CloseClip()
    {
        W.Click(SponsoredClipOverlay.RootName + "/CloseButton");
        W.Host.StepFrames(2);
    }

    public void Dispose() => W.Dispose();

    private static void SetAdsData(MemoryContentSource content, string[] providers, bool random) => GameWorld.EditGame(content, game =>
    {
        var list = new JsonArray();
        foreach (var p in providers) list.Add(new JsonObject { ["TypeAsString"] = p });
        game["AdsData"] = new JsonObject { ["Random"] = random, ["Providers"] = list };
    });
}
