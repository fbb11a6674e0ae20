using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>
/// Every way into the game tells the player when the installation cannot be used, and quits cleanly: the normal
/// start, a start straight into a scene or level, a configuration that would refuse every fight, and a refused
/// level from the map or inside the fight.
/// </summary>
public class StartupRefusalTests
{
    private static readonly string Salt =
        GameSettings.Parse(FolderContentSource.FindDefault().LoadText("Config/Settings")!).Salt;

    private static void SetSigned(MemoryContentSource c, string path, string text)
    {
        c.Set(path, text);
        c.Set(path + GameResources.SignatureSuffix, GameResources.Signature(text, Salt));
    }

    private static readonly Dictionary<string, Action<MemoryContentSource>> Breakages = new()
    {
        ["tampered Game"] = c => c.Set("Config/Game", c.LoadText("Config/Game")!.Replace("\"FailureCount\": 3", "\"FailureCount\": 4")),
        ["tampered Quest"] = c => c.Set("Config/Quest", c.LoadText("Config/Quest")! + " "),
        ["broken settings"] = c => c.Set("Config/Settings", "[secrets]\nsaltHead=short"),
        ["every fight refused"] = c => SetSigned(c, "Config/Game", c.LoadText("Config/Game")!.Replace("\"FailureCount\": 3", "\"FailureCount\": 0")),
        // Found by the content files fuzz: these were read only by the scene that first used them (a fight's dialog,
        // the story window), whose start then failed with the exception instead of the start-up telling the player.
        ["broken Dialogs"] = c => c.Set("Config/Dialogs", c.LoadText("Config/Dialogs")!.Replace("\"Messages\": [", "\"Messages\": E[")),
        ["Story with a number for a text"] = c => c.Set("Config/Story", System.Text.RegularExpressions.Regex.Replace(
            c.LoadText("Config/Story")!, "\"Description\": \"[^\"]*\"", "\"Description\": 5")),
        ["Phrases cut short"] = c => c.Set("Config/Phrases", c.LoadText("Config/Phrases")![..200]),
        ["a picture missing"] = c => c.Remove("Sprites/Backgrounds/Load"),
        // The player's language file itself: the message comes from the words kept in the code.
        ["the player's translations broken"] = c => c.Set("i18n/en", "{\"Игра\": "),
    };

    public static TheoryData<string, bool> Starts()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in Breakages.Keys) { data.Add(name, false); data.Add(name, true); }
        return data;
    }

    [Theory]
    [MemberData(nameof(Starts))]
    public void ARefusedInstallationShowsTheErrorPanelOnEveryStartAndQuitsCleanly(string breakage, bool straightIntoALevel)
    {
        // A player who has played before (the progress rules run on the stored record, timers and all).
        var prefs = new MemoryPreferenceStore();
        using (var first = new GameWorld("English", prefs: prefs).Boot(SceneNames.HistoryRolick)) first.Host.World.BroadcastQuit();

        using var w = new GameWorld("English", Breakages[breakage], prefs);
        GameResources.Reset();
        if (straightIntoALevel) GameBoot.StartAt(w.Host.World, SceneNames.Game, 5);
        else w.Host.World.Scenes.LoadAsync(GameBoot.FirstScene);
        var panel = () => ModalPanels.GetPanel(ModalPanelName.ErrorPanel);
        Assert.True(w.Host.RunUntil(() => panel()?.IsShow() == true, 60), string.Join("\n", w.Errors));
        // Only what to do: the reader's English words and the file are in the log.
        Assert.Equal("The game cannot start: its files are damaged or missing. Reinstall the game.", panel()!.question!.text);
        Assert.Equal("Got it", w.Get<Text>("Interface/ErrorPanel/Box/YesButton/Text").text);
        // The program ends with a failure, also when the player closes the window instead of pressing the button.
        Assert.Equal(InstallationMessage.ExitCode, w.Host.World.Platform.ExitCode);
        w.Click("Interface/ErrorPanel/Box/YesButton");
        Assert.True(w.Host.World.Platform.QuitRequested);
        w.Host.World.BroadcastQuit();
        Assert.Equal(0, w.Host.World.ExceptionCount);
        Assert.DoesNotContain(w.Errors, e => e.Contains("Initialized again", StringComparison.Ordinal));
    }

    [Fact]
    public void ARefusedLevelIsToldOnTheMapAndCostsNothing()
    {
        using var w = new GameWorld("English", c => c.Set("Config/Level/1", c.LoadText("Config/Level/1")! + " ")).Boot(SceneNames.HistoryRolick);
        var energy = w.Store.GetUserData().GetAsset(UserAssetType.Energy).Value;
        App.CurrentLevel = 1;
        Assert.False(w.Scenes.LoadCurrentLevel());
        Assert.Equal(energy, w.Store.GetUserData().GetAsset(UserAssetType.Energy).Value);
        Assert.Contains(w.Errors, e => e.Contains("Level 1 is refused", StringComparison.Ordinal));
        Assert.Contains(DisplayMessageController.Instance!.ActiveToasts, t => t.text == "This level is not available yet\n Wait for an update");
    }

    [Fact]
    public void AFightOnALevelItCannotUseTellsThePlayerAndGoesBackToTheMap()
    {
        using var w = new GameWorld("English", c => SetSigned(c, "Config/Level/5",
            c.LoadText("Config/Level/5")!.Replace("\"SuccessAwardData\"", "\"NoSuccessAwardData\""))).Boot(SceneNames.HistoryRolick);
        FightScene.Register(w.Host.World.Scenes);
        App.CurrentLevel = 5;
        w.Scenes.LoadScene(SceneNames.Game);
        var panel = () => ModalPanels.GetPanel(ModalPanelName.ErrorPanel);
        Assert.True(w.Host.RunUntil(() => panel()?.IsShow() == true, 300), string.Join("\n", w.Errors));
        w.Click("Interface/ErrorPanel/Box/YesButton");
        w.RunUntilScene(SceneNames.Location);
        Assert.Equal(0, w.Host.World.ExceptionCount);
    }
}

/// <summary>A store that cannot be opened or written: the game runs on, and the player hears of it once.</summary>
public class StoreFailureTests
{
    /// <summary>The reason is told in the player's words: the store's own are English, and the system's message
    /// ("Not a directory") goes to the log only.</summary>
    [Theory]
    [InlineData("English", "Not a directory", null, "The save folder could not be opened (access denied). You can play, but progress is kept only until the game closes.")]
    [InlineData("Russian", FilePreferenceStore.HeldElsewhereText, null, "Папку для сохранений открыть не удалось (игра уже открыта в другом окне). Игра идёт, но прогресс сохранится только до выхода.")]
    [InlineData("Spanish", "/home/p/.local is a file, not a folder", "/home/p/.local", "No se pudo abrir la carpeta de partidas (/home/p/.local no es una carpeta). Puedes jugar, pero el progreso solo se conserva hasta cerrar el juego.")]
    public void AStoreThatCannotBeOpenedRunsInMemoryAndSaysSo(string language, string why, string? path, string told)
    {
        using var w = new GameWorld(language, prefs: new MemoryPreferenceStore { OpenFailure = why, OpenFailurePath = path }).Boot(SceneNames.HistoryRolick);
        var panel = ModalPanels.GetPanel(ModalPanelName.MessagePanel)!;
        Assert.True(panel.IsShow());
        Assert.Equal(told, panel.question!.text);
        w.ChangeProgress(u => u.Experience = 5);
        w.Host.World.BroadcastQuit();
        Assert.Equal(0, w.Host.World.ExceptionCount);
    }

    [Fact]
    public void SavesThatFailWhileTheGameStartsAreToldInTheStartUpMessage()
    {
        using var dir = new Persistence.TempDir();
        var path = Path.Combine(dir.Path, "prefs.json");
        Directory.CreateDirectory(path + ".tmp");
        using var w = new GameWorld("English", prefs: new FilePreferenceStore(path)).Boot(SceneNames.HistoryRolick);
        var panel = ModalPanels.GetPanel(ModalPanelName.MessagePanel)!;
        Assert.True(panel.IsShow());
        Assert.StartsWith("Progress cannot be saved: ", panel.question!.text);
        w.Store.SaveUserData(null, false);
        Assert.Empty(DisplayMessageController.Instance!.ActiveToasts); // told once in the run
    }

    [Fact]
    public void ASaveThatFailsForAnotherReasonIsToldWithoutTheSystemsMessage()
    {
        using var dir = new Persistence.TempDir();
        var path = Path.Combine(dir.Path, "prefs.json");
        var prefs = new FilePreferenceStore(path) { OpenForWriting = f => throw new IOException("Input/output error : '" + f + "'") };
        using var w = new GameWorld("English", prefs: prefs).Boot(SceneNames.HistoryRolick);
        var panel = ModalPanels.GetPanel(ModalPanelName.MessagePanel)!;
        Assert.True(panel.IsShow());
        // The system's message is English in every language and names the file: it goes to the log only.
        Assert.Equal("Progress cannot be saved; the game will try again", panel.question!.text);
    }

    [Fact]
    public void FailingSavesAreToldOnceInARunAndTriedAgainUntilOneWorks()
    {
        using var dir = new Persistence.TempDir();
        var path = Path.Combine(dir.Path, "prefs.json");
        var prefs = new FilePreferenceStore(path);
        using var w = new GameWorld("English", prefs: prefs).Boot(SceneNames.HistoryRolick);
        var toasts = DisplayMessageController.Instance!.ActiveToasts;
        // A folder where the save's temporary file belongs: every write of the store fails.
        Directory.CreateDirectory(path + ".tmp");
        w.ChangeProgress(u => u.Experience = 5);
        w.Store.SaveUserData(null, false);
        w.Store.SaveUserData(null, false);
        Assert.Single(toasts, t => t.text == "Progress cannot be saved"); // short: a toast holds two lines
        Assert.Equal(2, w.Errors.Count(e => e.StartsWith("The preference store could not be written", StringComparison.Ordinal)));

        Directory.Delete(path + ".tmp");
        w.Store.SaveUserData(null, false);
        Assert.Null(prefs.LastSaveError);
        Assert.Equal(5, GameJson.FromJson<UserData>(StoredEntry.Open(new FilePreferenceStore(path).GetString(GameResources.USER_DATA_KEY),
            new[] { Persistence.StoreWorld.Phrase, "Dev-Pass.Phrase!2024x" }, out _)).Experience);
    }
}
