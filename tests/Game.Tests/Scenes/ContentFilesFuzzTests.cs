using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Tests.Support;
using Xunit.Abstractions;
using Random = System.Random;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>
/// Damaged content files that are not signed (the map, the phrases, the dialogs, the story, a translation, the
/// sprite catalogue and the settings), each edited at random (text edits that may break the syntax, tree edits
/// that keep it: members dropped or retyped, huge or negative numbers, lists emptied), then the whole game played
/// on it headless: the start, the map, the story window and a real fight with its dialog and phrases. Each start
/// either stops with the start-up's error panel (a clear refusal) or plays, and nothing fails with an exception.
/// The signed files (game, quests, levels) have their own fuzz (ContentFuzzTests). Seeded.
/// </summary>
public class ContentFilesFuzzTests
{
    private static readonly int Seed = Mutator.Seed(6174);
    private readonly ITestOutputHelper output;

    public ContentFilesFuzzTests(ITestOutputHelper output) { this.output = output; }

    [Theory]
    [InlineData(GameResources.MapPath)]
    [InlineData(GameResources.PhrasesPath)]
    [InlineData(GameResources.DialogsPath)]
    [InlineData(GameResources.DialogsCommonPath)]
    [InlineData(GameResources.StoryPath)]
    [InlineData("i18n/en")]
    [InlineData("Sprites/catalogue")]
    [InlineData(GameResources.SettingsPath)]
    public void DamagedFilesStopTheStartWithAMessageOrPlayWithoutAnException(string path)
    {
        var r = new Random(Seed + path.Length);
        var original = FolderContentSource.FindDefault().LoadText(path)!;
        var cases = Mutator.Cases(10);
        int refused = 0, played = 0;
        for (var k = 0; k < cases; k++)
        {
            // The settings are INI text: damaged as text and bytes; the rest as JSON.
            var text = path == GameResources.SettingsPath
                ? (r.Next(2) == 0 ? Mutator.TextBytes(original, r) : original[..r.Next(original.Length)])
                : Mutator.AnyJson(original, r);
            if (Play(text, path, $"{path} case {k}")) played++; else refused++;
        }
        output.WriteLine($"content files fuzz {path}: {cases} edits, {refused} refused at start, {played} played");
    }

    // True when the game played on the file; false when the start refused it with the error panel.
    private static bool Play(string text, string path, string what)
    {
        using var w = new GameWorld("English", c => c.Set(path, text), realFight: true);
        void NoException(string where) =>
            Assert.True(w.Host.World.ExceptionCount == 0, $"{what}, {where}: {string.Join("\n", w.Errors)}");
        w.Host.World.Scenes.LoadAsync(GameBoot.FirstScene);
        var errorPanel = () => ModalPanels.IsReady && ModalPanels.GetPanel(ModalPanelName.ErrorPanel)?.IsShow() == true;
        var started = w.Host.RunUntil(() => errorPanel() || w.ActiveScene == SceneNames.HistoryRolick && !w.Scenes.IsLoading && !w.Scenes.IsFading, 600);
        NoException("the start");
        Assert.True(started, $"{what}: neither the intro nor the error panel came; active {w.ActiveScene}");
        if (errorPanel()) return false;

        w.Store.GetLocalData().SetStartLanguage = true;
        w.ChangeProgress(u =>
        {
            u.Level = 14;
            for (var l = 1; l < 14; l++) if (u.GetSuccessCount(l) == 0) u.OnSuccessLevel(l);
        });
        App.InitLocationParams(w.Store.GetUserData());
        w.Click("HistoryRolick/NextButton");
        Assert.True(w.Host.RunUntil(() => w.ActiveScene == SceneNames.Location && !w.Scenes.IsLoading && !w.Scenes.IsFading, 600),
            $"{what}: the map did not open; active {w.ActiveScene}");
        w.Host.StepSeconds(1);
        NoException("the map");

        w.Scenes.LoadSceneAdditive(SceneNames.Story, 10, false);
        w.Host.StepSeconds(2);
        NoException("the story window");

        App.CurrentLevel = 10;
        w.Scenes.LoadScene(SceneNames.Game);
        w.Host.RunUntil(() => w.ActiveScene == SceneNames.Game && GameController.Instance is { } gc && (gc.IsTileInputAvaliable || gc.startError != null), 900);
        w.Host.StepSeconds(3);
        NoException("the fight");
        return true;
    }
}
