using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Tests.Support;
using Xunit.Abstractions;
using Random = System.Random;

namespace StreetChain.Game.Tests.Core;

/// <summary>
/// Damaged and hostile configuration: random edits of the game, quest and level files, left unsigned (a changed
/// file) or signed again (malformed JSON, missing members, extreme numbers, emptied lists). Every file is either
/// refused with a logged message or loads; a loaded level then either starts its fight or is refused by the fight
/// with a message. Nothing may fail with any other exception. The run is seeded, so a failure repeats.
/// </summary>
public class ContentFuzzTests
{
    // STREETCHAIN_FUZZ_SEED runs another seed (for longer trials); the default keeps the suite repeatable.
    private static readonly int Seed = Mutator.Seed(1512);
    private readonly ITestOutputHelper output;

    public ContentFuzzTests(ITestOutputHelper output) { this.output = output; }

    private static string ChangeOneCharacter(string text, Random r)
    {
        while (true)
        {
            var at = r.Next(text.Length);
            if (text[at] is '\n' or '\r') continue;
            return text[..at] + (text[at] == 'x' ? 'y' : 'x') + text[(at + 1)..];
        }
    }

    [Fact]
    public void EditedGameQuestAndLevelFilesAreRefusedWithAMessageOrLoadAndNeverThrowAnythingElse()
    {
        var r = new Random(Seed);
        int edits = 0, refused = 0, loaded = 0, fightRefused = 0;
        var paths = new List<string> { GameResources.GamePath, GameResources.QuestPath };
        for (var i = 1; i <= 60; i += 4) paths.Add(GameResources.LevelPath(i));
        foreach (var path in paths)
        {
            for (var k = 0; k < 36; k++)
            {
                using var w = new CoreWorld();
                var original = w.Memory.LoadText(path)!;
                var signed = k % 4 != 0;
                var text = signed ? Mutator.Json(original, r) : ChangeOneCharacter(original, r);
                if (signed) w.SetSigned(path, text); else w.Memory.Set(path, text);
                edits++;
                var outcome = Load(w, path);
                if (outcome == null) { loaded++; continue; }
                if (outcome == "fight") { fightRefused++; continue; }
                refused++;
                Assert.False(signed && outcome.Length == 0, $"{path} edit {k} was refused without a message");
                if (!signed) Assert.Contains(w.Log, l => l.level == LogLevel.Error && l.text.Contains("signature", StringComparison.Ordinal));
            }
        }
        output.WriteLine($"content fuzz: {edits} edits, {refused} refused by the loader, {fightRefused} refused by the fight, {loaded} loaded, 0 other exceptions");
        Assert.True(refused > edits / 4);
    }

    // Null when the file loaded and its checks passed; "fight" when the fight refuses the level; else the message.
    private static string? Load(CoreWorld w, string path)
    {
        try
        {
            if (path == GameResources.GamePath)
            {
                // The start-up's own checks, then a new player made on it.
                w.Store.GetUserData();
                return null;
            }
            if (path == GameResources.QuestPath)
            {
                w.Store.GetQuestData();
                w.Store.GetUserData().UpDateQuests(null);
                return null;
            }
            var id = int.Parse(path[(GameResources.LevelFolder.Length + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            var level = w.Store.GetLevel(id);
            if (level == null) return w.Log.LastOrDefault(l => l.level == LogLevel.Error).text ?? "";
            try { FightConfigCheck.Verify(level, w.Store.GetGameData()); }
            catch (LevelConfigException) { return "fight"; }
            return null;
        }
        catch (GameConfigException e) { return e.Message; }
    }

    [Fact]
    public void FightsOnEditedAndSignedLevelsStartOrAreRefusedWithoutAnException()
    {
        var r = new Random(Seed + 1);
        int runs = 0, started = 0, refusedByStore = 0, refusedByFight = 0;
        for (var k = 0; k < 40; k++)
        {
            var id = 1 + r.Next(60);
            var path = GameResources.LevelPath(id);
            using var w = new CoreWorld();
            w.SetSigned(path, Mutator.Json(w.Memory.LoadText(path)!, r));
            runs++;
            if (w.Store.GetLevel(id) == null) { refusedByStore++; continue; }
            w.Store.GetUserData();
            App.CurrentLevel = id;
            App.IsPvpMode = false;
            FightScene.Register(w.Host.World.Scenes);
            w.Host.LoadScene(GameController.SceneName);
            var gc = w.Host.Find(GameController.SceneName)!.GetComponent<GameController>()!;
            w.Host.RunUntil(() => gc.IsTileInputAvaliable || gc.startError != null, 600);
            if (gc.startError != null) refusedByFight++; else started++;
            w.Host.StepFrames(30);
            Assert.True(w.Host.World.ExceptionCount == 0,
                $"level {id}: {string.Join("\n", w.Log.Where(l => l.level == LogLevel.Error).Select(l => l.text))}");
        }
        output.WriteLine($"fight fuzz: {runs} levels, {started} started, {refusedByFight} refused by the fight, {refusedByStore} refused by the loader, 0 exceptions");
    }
}
