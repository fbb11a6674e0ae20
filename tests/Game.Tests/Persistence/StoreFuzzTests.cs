using System.Text.Json;
using System.Text.Json.Nodes;
using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Game.Tests.Scenes;
using StreetChain.Tests.Support;
using Xunit.Abstractions;
using Random = System.Random;

namespace StreetChain.Game.Tests.Persistence;

/// <summary>
/// Random damage of a played store on disk, then the whole game started on it headless (the real scenes up to the
/// map or the intro, a few seconds of play, a quit that saves): the bytes of the store file damaged, the progress
/// or the device settings edited and sealed again with the right pass phrase (a tampered entry that passes its
/// tag; the game then goes on to the windows that show and spend the progress, and a real fight), and the backups
/// damaged beside a damaged store. Every start must reach a scene without an exception, and
/// nothing may be lost: what the game could not read is still on disk afterwards (as a kept-aside file, an entry
/// under a key of its own, or a backup), and progress it did read is what it saves. Seeded, so a failure repeats.
/// </summary>
public class StoreFuzzTests
{
    private static readonly int Seed = Mutator.Seed(2026);
    private readonly ITestOutputHelper output;

    public StoreFuzzTests(ITestOutputHelper output) { this.output = output; }

    public enum Damage { FileBytes, ProgressTampered, SettingsTampered, StoreAndBackupsBytes }

    private static string Phrase => GameSettings.Parse(FolderContentSource.FindDefault().LoadText(GameResources.SettingsPath)!).StorePassPhrase;

    // The files of a player at level 14 on the map who quit normally: the store and its backups, by file name.
    private static readonly Lazy<Dictionary<string, byte[]>> PlayedFiles = new(() =>
    {
        using var dir = new TempDir();
        var path = System.IO.Path.Combine(dir.Path, "prefs.json");
        var prefs = new FilePreferenceStore(path);
        GameWorld.OnMapAtLevel14(u => u.GetAsset(UserAssetType.Money).Value = 777, prefs: prefs).Dispose();
        GameResources.Instance.OnQuit();
        return Directory.GetFiles(dir.Path).ToDictionary(f => System.IO.Path.GetFileName(f), File.ReadAllBytes);
    });

    [Theory]
    // Each case starts the whole game, so the suite runs a few dozen per kind; STREETCHAIN_FUZZ_SCALE runs more.
    [InlineData(Damage.FileBytes, 40)]
    [InlineData(Damage.ProgressTampered, 40)]
    [InlineData(Damage.SettingsTampered, 25)]
    [InlineData(Damage.StoreAndBackupsBytes, 25)]
    public void DamagedStoresStartTheGameAndKeepWhatCouldNotBeRead(Damage damage, int cases)
    {
        var r = new Random(Seed + (int)damage);
        var outcomes = new Dictionary<string, int>();
        cases = Mutator.Cases(cases);
        for (var k = 0; k < cases; k++)
        {
            using var dir = new TempDir();
            var path = System.IO.Path.Combine(dir.Path, "prefs.json");
            foreach (var (name, bytes) in PlayedFiles.Value) File.WriteAllBytes(System.IO.Path.Combine(dir.Path, name), bytes);
            Apply(damage, path, r);
            // A tampered entry that reads is played on: the windows that spend and count it, and a fight.
            var outcome = Start(path, $"{damage} case {k}", play: damage is Damage.ProgressTampered or Damage.SettingsTampered);
            outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
        }
        output.WriteLine($"store fuzz {damage}: {cases} cases, " + string.Join(", ", outcomes.OrderBy(o => o.Key).Select(o => $"{o.Value} {o.Key}")));
    }

    private static void Apply(Damage damage, string path, Random r)
    {
        switch (damage)
        {
            case Damage.FileBytes:
                File.WriteAllBytes(path, Mutator.Bytes(File.ReadAllBytes(path), r));
                break;
            case Damage.ProgressTampered:
            case Damage.SettingsTampered:
                var key = damage == Damage.ProgressTampered ? GameResources.USER_DATA_KEY : GameResources.LOCAL_DATA_KEY;
                var values = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))!;
                var json = StoredEntry.Open(values[key], new[] { Phrase }, out _);
                values[key] = StoredEntry.Seal(Mutator.AnyJson(json, r), Phrase);
                File.WriteAllText(path, JsonSerializer.Serialize(values));
                break;
            default:
                foreach (var f in Directory.GetFiles(System.IO.Path.GetDirectoryName(path)!, "prefs.json*"))
                    if (r.Next(3) > 0) File.WriteAllBytes(f, Mutator.Bytes(File.ReadAllBytes(f), r));
                break;
        }
    }

    /// <summary>Starts the game on the store at path, plays a moment and quits; returns where the progress came from.</summary>
    private static string Start(string path, string what, bool play)
    {
        var before = Directory.GetFiles(System.IO.Path.GetDirectoryName(path)!).ToDictionary(f => f, File.ReadAllBytes);
        var damagedEntries = Entries(before.GetValueOrDefault(path));
        var damagedId = SupportId(damagedEntries?.GetValueOrDefault(GameResources.USER_DATA_KEY));
        string? notice = null;
        using (var w = new GameWorld(prefs: new FilePreferenceStore(path), realFight: true))
        {
            w.Store.onStorageRecovered += text => notice ??= text;
            w.Host.World.Scenes.LoadAsync(GameBoot.FirstScene);
            var reached = w.Host.RunUntil(() => w.ActiveScene is SceneNames.Location or SceneNames.City or SceneNames.HistoryRolick
                                                && !w.Scenes.IsLoading && !w.Scenes.IsFading, 600);
            Assert.True(reached, $"{what}: no scene opened (active {w.ActiveScene}); errors: {string.Join("\n", w.Errors)}");
            w.Host.StepSeconds(3);
            if (play) Play(w, what);
            w.Host.World.BroadcastQuit();
            Assert.True(w.Host.World.ExceptionCount == 0, $"{what}: {string.Join("\n", w.Errors)}");
        }

        // Nothing lost: every entry of the damaged store that did not read is still on disk, whole.
        var after = Directory.GetFiles(System.IO.Path.GetDirectoryName(path)!).ToDictionary(f => f, File.ReadAllBytes);
        var mainAfter = Entries(after[path]) ?? throw new Xunit.Sdk.XunitException($"{what}: the store left behind does not read");
        if (before.TryGetValue(path, out var mainBefore) && damagedEntries == null)
            Assert.True(after.Any(f => f.Key != path && f.Value.AsSpan().SequenceEqual(mainBefore)),
                $"{what}: the unreadable store file was not kept");
        foreach (var (key, value) in damagedEntries ?? new())
        {
            if (mainAfter.TryGetValue(key, out var now) && now == value) continue;
            var kept = mainAfter.Values.Contains(value) ||
                       after.Values.Any(b => Entries(b)?.Values.Contains(value) == true);
            // A settings or progress entry the game read is written again in the current form; that is no loss.
            var read = (key is GameResources.USER_DATA_KEY or GameResources.LOCAL_DATA_KEY) && notice == null;
            Assert.True(kept || read, $"{what}: the entry \"{key}\" is gone (notice: {notice})");
        }
        // Progress the game read is what it saves: the same player.
        if (notice == null && damagedId != null)
            Assert.Equal(damagedId, SupportId(mainAfter.GetValueOrDefault(GameResources.USER_DATA_KEY)));
        return notice == null ? "read" : notice == GameResources.RestoredFromBackupText ? "from a backup" : "started afresh or told";
    }

    private static string? SupportId(string? entry)
    {
        if (entry == null) return null;
        try
        {
            var json = StoredEntry.Open(entry, new[] { Phrase }, out _);
            return JsonNode.Parse(json) is JsonObject o && o["SupportId"] is JsonValue v && v.TryGetValue<string>(out var id) ? id : null;
        }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or JsonException or FormatException) { return null; }
    }

    private static readonly string[] Windows =
    {
        SceneNames.Lombard, SceneNames.Energy, SceneNames.DailyBonus, SceneNames.Fortuna, SceneNames.Blathata,
        SceneNames.Quest, SceneNames.Goods, SceneNames.Kachalka, SceneNames.Settings,
    };

    // From the intro or the map: the map, each window that shows or spends the progress, then a real fight.
    private static void Play(GameWorld w, string what)
    {
        if (w.ActiveScene == SceneNames.HistoryRolick)
        {
            w.Click("HistoryRolick/NextButton");
            w.Host.RunUntil(() => w.ActiveScene is SceneNames.Location or SceneNames.City && !w.Scenes.IsLoading && !w.Scenes.IsFading, 600);
        }
        foreach (var window in Windows)
        {
            w.Scenes.LoadSceneAdditive(window, null, false);
            w.Host.StepSeconds(0.5f);
            w.Scenes.UnloadCurrentScene(null);
            w.Host.StepFrames(3);
            Assert.True(w.Host.World.ExceptionCount == 0, $"{what}, window {window}: {string.Join("\n", w.Errors)}");
        }
        App.CurrentLevel = Math.Clamp(w.Store.GetUserData().Level, 1, 60);
        w.Scenes.LoadScene(SceneNames.Game);
        w.Host.RunUntil(() => w.ActiveScene == SceneNames.Game && GameController.Instance is { } gc && (gc.IsTileInputAvaliable || gc.startError != null), 900);
        w.Host.StepSeconds(2);
        Assert.True(w.Host.World.ExceptionCount == 0, $"{what}, the fight: {string.Join("\n", w.Errors)}");
    }

    private static Dictionary<string, string>? Entries(byte[]? file)
    {
        if (file == null) return null;
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, string?>>(file);
            return read?.Where(kv => kv.Value != null).ToDictionary(kv => kv.Key, kv => kv.Value!);
        }
        catch (JsonException) { return null; }
    }
}
