using System.Text.Json;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Persistence;

/// <summary>A game-server stand-in that records what the store sends.</summary>
internal sealed class RecordingServer : IUserDataServer
{
    public List<string> Saved { get; } = new();
    public int LoadRequests, CorrectRequests, GiftChecks;
    public Action<string?>? GiftListener;

    public void LoadUserData(bool showWaitPanel) => LoadRequests++;
    public void SaveUserData(string userDataJson) => Saved.Add(userDataJson);
    public void CheckCorrectUserData(bool showWaitPanel) => CorrectRequests++;
    public void CheckGifts() => GiftChecks++;
    public void SetCheckGiftListener(Action<string?> onData) => GiftListener = onData;

    public long LastSavedVersion => JsonDocument.Parse(Saved[^1]).RootElement.GetProperty("Version").GetInt64();
}

/// <summary>
/// A headless world with signed configuration in memory, a hand-moved wall clock, a preference store (in memory
/// unless one is given), the timer service and a recording game server: the store runs exactly as in the game.
/// </summary>
internal sealed class StoreWorld : IDisposable
{
    public const string Phrase = "Test-Pass.Phrase!0001";
    public static readonly DateTime Start = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    public const string Settings = """
        [net]
        httpKey=testkey
        [secrets]
        saltHead=testsalt01
        saltMiddle=testsalt2
        storePassPhrase=Test-Pass.Phrase!0001
        earlierStorePassPhrases=Older-Pass.Phrase!001
        """;

    /// <summary>A pass phrase of an earlier release, still read.</summary>
    public const string EarlierPhrase = "Older-Pass.Phrase!001";

    public const string DefaultGame = """
        {
          "EnergyData": { "IncreaseTime": 5, "IncreaseTimeOffline": 10, "MaxIncreaseCount": 10 },
          "FortunaData": { "TryCount": 3, "Delay": 60 },
          "LevelFailureHelpData": { "PriceTypeAsString": "Money" },
          "LevelStuckHelpData": { "FailureCount": 3 },
          "FightHelpData": { "PriceTypeAsString": "Money" },
          "DailyBonusData": { "DailyBonuses": [ { "TypeAsString": "Money", "Value": 2 } ], "GreatestBonus": { "TypeAsString": "Ring", "Value": 50 } },
          "PvpData": { "FightHelpPrice": { "TypeAsString": "Money", "Value": 1 }, "EnergyPrice": 3 },
          "PromoData": { "JoinAward": { "TypeAsString": "Money", "Value": 5 } },
          "UserAssetsShopData": { "Money": [ { "Value": 300, "MoneyPrice": 0 } ], "Energy": [ { "Value": 5, "MoneyPrice": 4 } ] }
        }
        """;

    public const string DefaultQuest = """{ "Version": 1, "QuestItemsData": [] }""";

    private const string Map = """
        { "CityData": [ { "LocationData": [ { "Id": "l1", "LevelData": [ {}, {}, {}, {}, {} ] }, { "Id": "l2", "LevelData": [ {}, {}, {}, {}, {} ] } ] } ] }
        """;

    public StoreWorld(IPreferenceStore? prefs = null, string? game = null, string? quest = null, ManualWallClock? clock = null, bool timers = true)
    {
        Clock = clock ?? new ManualWallClock(Start);
        Prefs = prefs ?? new MemoryPreferenceStore();
        Content = new MemoryContentSource();
        Content.Set("Config/Settings", Settings);
        Sign("Config/Game", game ?? DefaultGame);
        Sign("Config/Quest", quest ?? DefaultQuest);
        Content.Set("Config/Map", Map);
        ParametersController.Instance.Clear();
        App.IsPvpMode = false;
        Host = new HeadlessHost(new EngineServices { Prefs = Prefs, Content = Content, WallClock = Clock });
        if (timers) Timers = TimerController.CreatePersistent();
        Store.UserDataServer = Server;
    }

    public HeadlessHost Host { get; }
    public ManualWallClock Clock { get; }
    public IPreferenceStore Prefs { get; }
    public MemoryContentSource Content { get; }
    public TimerController? Timers { get; }
    public RecordingServer Server { get; } = new();
    public GameResources Store => GameResources.Instance;

    public void Sign(string path, string text)
    {
        Content.Set(path, text);
        Content.Set(path + "_i", GameResources.Signature(text, "testsalt01" + "testsalt2" + "testkey"));
    }

    /// <summary>Local wall-clock seconds now, as the progress counts them.</summary>
    public long Now => DateTimeUtill.ConvertToUnixTimestamp(Clock.Now);

    /// <summary>The stored "data" entry, deciphered.</summary>
    public string StoredJson(string key = GameResources.USER_DATA_KEY) => StoredEntry.Open(Prefs.GetString(key), new[] { Phrase }, out _);

    public UserData Stored() => GameJson.FromJson<UserData>(StoredJson());

    /// <summary>Stores a progress record as a previous run would have left it.</summary>
    public void StoreRecord(UserData data) => Prefs.SetString(GameResources.USER_DATA_KEY, StoredEntry.Seal(GameJson.ToJson(data), Phrase));

    /// <summary>A stored record made the way the game makes a new player, then changed by the test.</summary>
    public static UserData Record(Action<UserData> change)
    {
        using var w = new StoreWorld(timers: false);
        var u = w.Store.GetUserData();
        change(u);
        return u;
    }

    public void Dispose()
    {
        Host.Dispose();
        ParametersController.Instance.Clear();
        App.IsPvpMode = false;
    }
}
