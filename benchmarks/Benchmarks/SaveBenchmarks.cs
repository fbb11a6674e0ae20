using BenchmarkDotNet.Attributes;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Benchmarks;

/// <summary>
/// The cost of the player's progress on disk: a full save (key derivation, Rijndael-256 encryption, the
/// preference file's temp write, flush and rename) and a load at start-up (decipher, parse, start-up rules).
/// The record is a well-played one: many level results and gifts. With <see cref="WritesBehind"/> the store writes
/// as the desktop game's does, on its own thread: the figure is then what the frame pays (taking the values), while
/// the writer enciphers and writes beside it, always the newest values taken.
/// Run: dotnet run -c Release --project benchmarks/Benchmarks -- --filter '*SaveBenchmarks*'
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    private const string Settings = "[net]\nhttpKey=benchkey\n[secrets]\nsaltHead=benchsalt1\nsaltMiddle=benchsalt\nstorePassPhrase=Bench-Pass.Phrase!001\n";
    private const string Game = """
        { "EnergyData": { "IncreaseTime": 5, "IncreaseTimeOffline": 10, "MaxIncreaseCount": 10 }, "FortunaData": { "TryCount": 3, "Delay": 60 },
          "LevelFailureHelpData": { "PriceTypeAsString": "Money" }, "FightHelpData": { "PriceTypeAsString": "Money" },
          "DailyBonusData": { "GreatestBonus": { "TypeAsString": "Ring", "Value": 50 } }, "PvpData": { "FightHelpPrice": { "TypeAsString": "Money", "Value": 1 } },
          "PromoData": { "JoinAward": { "TypeAsString": "Money", "Value": 5 } }, "LevelStuckHelpData": { "FailureCount": 3 } }
        """;
    private const string Quest = """{ "Version": 1, "QuestItemsData": [] }""";
    private const string Map = """{ "CityData": [ { "LocationData": [ { "Id": "l1", "LevelData": [ {}, {}, {}, {}, {} ] } ] } ] }""";

    private string folder = "";
    private FilePreferenceStore prefs = null!;
    private HeadlessHost host = null!;
    private UserData record = null!;

    [Params(false, true)]
    public bool WritesBehind;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "streetchain-bench-" + Guid.NewGuid().ToString("N"));
        var content = new MemoryContentSource().Set("Config/Settings", Settings).Set("Config/Map", Map);
        var salt = "benchsalt1" + "benchsalt" + "benchkey";
        content.Set("Config/Game", Game).Set("Config/Game_i", GameResources.Signature(Game, salt));
        content.Set("Config/Quest", Quest).Set("Config/Quest_i", GameResources.Signature(Quest, salt));
        prefs = new FilePreferenceStore(Path.Combine(folder, "prefs.json"));
        if (WritesBehind) prefs.StartWritingBehind();
        Debug.ConsoleEnabled = false;
        host = new HeadlessHost(new EngineServices { Prefs = prefs, Content = content });

        var store = GameResources.Instance;
        var u = store.GetUserData();
        u.SupportId = "18C1F2A3B4C-BEN";
        for (var level = 1; level <= 300; level++)
        {
            var l = u.GetLevelData(level);
            l.SuccessCount = level % 4 + 1;
            l.StarCollectCount = level % 2;
        }
        u.AddReceivedGiftUserIds(string.Join(",", Enumerable.Range(0, 150).Select(i => "1000000" + i)));
        u.UpdateSendedGift(Enumerable.Range(0, 200).Select(i => "2000000" + i).ToList());
        store.SaveUserData(u, false);
        record = store.GetUserData();
    }

    [Benchmark]
    public void FullSave() => GameResources.Instance.SaveUserData(record, false);

    /// <summary>A purchase's save: the record read from the one held, renumbered and saved (what a shop's click does
    /// after crediting the offer).</summary>
    [Benchmark]
    public void PurchaseSave() => GameResources.Instance.SaveUserData(null, false);

    [Benchmark]
    public UserData Load()
    {
        GameResources.Reset();
        return GameResources.Instance.GetUserData();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        prefs.StopWritingBehind(TimeSpan.FromSeconds(30));
        host.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
