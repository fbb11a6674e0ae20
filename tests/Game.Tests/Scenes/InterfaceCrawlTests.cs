using StreetChain.Engine;
using StreetChain.Game;
using Xunit.Abstractions;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>
/// The interface crawled from the map, a fight and its rescue window, for a new player and the sample player:
/// every press of every reachable state, each from a fresh game.
/// </summary>
public class InterfaceCrawlTests
{
    private readonly ITestOutputHelper output;
    public InterfaceCrawlTests(ITestOutputHelper output) => this.output = output;

    private static string SystemLanguage(string lang) => lang switch { "ru" => "Russian", "es" => "Spanish", _ => "English" };

    private static GameWorld NewPlayer(string lang, bool realFight = false)
    {
        var w = new GameWorld(language: SystemLanguage(lang), realFight: realFight);
        w.Boot(SceneNames.HistoryRolick);
        return w;
    }

    private static GameWorld SamplePlayer(string lang, bool realFight = false)
    {
        var w = new GameWorld(language: SystemLanguage(lang), realFight: realFight);
        WindowGallery.WriteSampleProgress(lang);
        w.Host.World.Scenes.LoadAsync(GameBoot.FirstScene);
        w.RunUntilScene(SceneNames.Location);
        return w;
    }

    // The starts: the map; a fight (its pause window, the defeat); its rescue window; the friends window of a player
    // logged in to the social service, with friends and a gang known from before and the servers out of reach, and
    // no nickname yet (the PvP road asks for one).
    private static GameWorld Start(string lang, bool sample, string root)
    {
        var map = root is "map" or "social";
        var overFight = root.StartsWith(WindowRoot, StringComparison.Ordinal) && GalleryEntry(root[WindowRoot.Length..]).Under == SceneNames.Game;
        var w = sample ? SamplePlayer(lang, !map || overFight) : NewPlayer(lang, !map);
        // STREETCHAIN_CRAWL_SIZE=WxH: the game area of another window (360x640 is the smallest).
        if (Environment.GetEnvironmentVariable("STREETCHAIN_CRAWL_SIZE")?.Split('x') is [var width, var height])
        {
            w.Host.World.ScreenWidth = int.Parse(width, System.Globalization.CultureInfo.InvariantCulture);
            w.Host.World.ScreenHeight = int.Parse(height, System.Globalization.CultureInfo.InvariantCulture);
            w.Host.StepFrames(2);
        }
        if (root == "social")
        {
            SocialSamples.Profile();
            SocialSamples.Friends();
            SocialSamples.Gang();
            w.ChangeProgress(u => u.Nick = "");
            // Logged in as the sample profile: its window opened over the map, as the friends button opens it.
            if (!sample) { w.Click("HistoryRolick/NextButton"); w.RunUntilScene(SceneNames.Location); }
            w.OpenWindow(SceneNames.FBLogged, null);
            InterfaceCrawler.Settle(w);
        }
        if (root.StartsWith(WindowRoot, StringComparison.Ordinal)) OpenAsTheGalleryDoes(w, root[WindowRoot.Length..]);
        if (map || root.StartsWith(WindowRoot, StringComparison.Ordinal)) return w;
        if (!sample) { w.Click("HistoryRolick/NextButton"); w.RunUntilScene(SceneNames.Location); }
        var fight = w.StartFight();
        if (root == "rescue")
            w.OpenWindow(SceneNames.LevelFailureHelp, new object?[] { LevelFailureType.HealthEnded, fight.heroController, fight.restrictionsController });
        InterfaceCrawler.Settle(w);
        return w;
    }

    // A start in a window that no press of the other starts opens (a timed offer, a fight's own windows), opened for
    // the sample player as the window gallery opens it, with its set-up.
    private const string WindowRoot = "window:";
    private static readonly string[] GalleryWindows =
        [SceneNames.DailyBonus, SceneNames.Discount, SceneNames.PvpNotEnergy, SceneNames.Vote, SceneNames.StartLanguage, SceneNames.HeroSkill, SceneNames.FightHelp];

    private static WindowGallery.Entry GalleryEntry(string name) => WindowGallery.Entries.First(e => e.IsWindow && e.Scene == name && e.Picture == null);

    private static void OpenAsTheGalleryDoes(GameWorld w, string name)
    {
        var entry = GalleryEntry(name);
        entry.Prepare?.Invoke();
        if (entry.Under == SceneNames.Game)
        {
            w.StartFight();
            Assert.True(w.Host.RunUntil(() => entry.Ready?.Invoke() ?? true, 600), "the fight under " + name + " did not get ready");
        }
        w.OpenWindow(name, entry.Parameter?.Invoke());
        entry.Opened?.Invoke();
        InterfaceCrawler.Settle(w);
    }

    /// <summary>
    /// The suite crawls the sample player's map in English a few presses deep. STREETCHAIN_CRAWL=1 crawls every
    /// start (a new player and the sample player; the map, a fight, its rescue window, the social windows) in
    /// Russian, English and Spanish, 8 presses deep (STREETCHAIN_CRAWL_DEPTH=N for another depth), some 10 minutes.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        if (Environment.GetEnvironmentVariable("STREETCHAIN_CRAWL") is not ("1" or "true"))
        {
            yield return new object[] { "en", true, "map" };
            yield break;
        }
        foreach (var lang in new[] { "ru", "en", "es" })
        {
            foreach (var sample in new[] { false, true })
                foreach (var root in new[] { "map", "fight", "rescue", "social" })
                    yield return new object[] { lang, sample, root };
            foreach (var window in GalleryWindows) yield return new object[] { lang, true, WindowRoot + window };
        }
    }

    private static int Depth => int.TryParse(Environment.GetEnvironmentVariable("STREETCHAIN_CRAWL_DEPTH"), out var d) && d > 0 ? d
        : Environment.GetEnvironmentVariable("STREETCHAIN_CRAWL") is "1" or "true" ? 8 : 2;

    [Theory]
    [MemberData(nameof(Cases))]
    public void Crawl(string lang, bool sample, string root)
    {
        // A window's own start looks at the window and one press on; the map behind it is crawled from the map.
        var depth = root.StartsWith(WindowRoot, StringComparison.Ordinal) ? Math.Min(Depth, 2) : Depth;
        var crawler = new InterfaceCrawler(() => Start(lang, sample, root), depth, 300);
        crawler.Crawl();
        output.WriteLine(crawler.Report());
        var found = Judge(crawler);
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    // What the crawl found, each case a button beside a text field that did nothing while the field was empty and
    // looked usable all the same: now drawn as not usable until the field holds a text, and again when it is emptied.
    // Blanks alone are no text for a code or an invitation (both are trimmed), but they are a filter to clear.
    [Theory]
    [InlineData(SceneNames.Team, "Team/Box/JoinPanel/JoinControls/codeField", "Team/Box/JoinPanel/JoinControls/JoinButton", false)]
    [InlineData(SceneNames.FBLogged, "FBLogged/Box/InviteInput", "FBLogged/Box/InviteButton", false)]
    [InlineData(SceneNames.Gift, "Gift/Box/Filter", "Gift/Box/ClearFilter", true)]
    public void AButtonThatWouldDoNothingWithAnEmptyFieldIsDrawnAsNotUsable(string window, string field, string control, bool blanksCount)
    {
        using var w = NewPlayer("en");
        SocialSamples.Profile();
        SocialSamples.Friends();
        w.OpenWindow(window, window == SceneNames.Gift ? (int)GiftScene.Type.Send : null);
        InterfaceCrawler.Settle(w);
        var button = w.Get<Button>(control);
        var input = w.Get<InputField>(field);
        Assert.False(button.IsInteractable());
        input.text = "  ";
        Assert.Equal(blanksCount, button.IsInteractable());
        input.text = "AB3D";
        Assert.True(button.IsInteractable());
        // Emptied by hand, or by the clear button itself.
        if (window == SceneNames.Gift) w.Click(control);
        else input.text = "";
        Assert.Equal("", input.text);
        Assert.False(button.IsInteractable());
        Assert.Empty(w.Errors);
    }

    // What the crawl found on the defeat screen of a fight that brought nothing: its words left their box.
    [Theory]
    [InlineData("ru")]
    [InlineData("en")]
    [InlineData("es")]
    public void TheDefeatOfAFightThatBroughtNothingSaysSoWithinItsBox(string lang)
    {
        using var w = NewPlayer(lang);
        w.Click("HistoryRolick/NextButton");
        w.RunUntilScene(SceneNames.Location);
        w.TapLevel(1);
        w.PressStart();
        w.RunUntilScene(SceneNames.Game);
        w.Click("Game/LoseButton");
        w.RunUntilScene(SceneNames.LevelFailure);
        Assert.True(w.Find("LevelFailure/AwardsBox/Nothing").activeInHierarchy);
        Assert.Empty(TextOverflow.Find());
        Assert.Empty(w.Errors);
    }

    /// <summary>Each fault the crawl shows.</summary>
    private static List<string> Judge(InterfaceCrawler crawler)
    {
        var found = new List<string>();
        var explored = crawler.States.Values.Where(s => s.Edges.Count > 0).ToList();
        foreach (var s in explored)
            foreach (var e in s.Edges)
                foreach (var f in e.Faults)
                    found.Add($"{s.Name}: {e.Press}: {f}");
        // Every state leads back to the location map, or on to a state the crawl did not go into (too deep).
        var home = crawler.Reaching(n => crawler.States[n].Screen == SceneNames.Location);
        var beyond = crawler.Reaching(n => crawler.States[n].Edges.Count == 0);
        foreach (var s in explored.Where(s => !home.Contains(s.Name) && !beyond.Contains(s.Name) && s.Edges.All(e => crawler.States.ContainsKey(e.To))))
            found.Add($"{s.Name}: no way back to the map");
        foreach (var s in explored)
        {
            var back = s.Edges.First(e => e.Press.Kind == InterfaceCrawler.Press.Back);
            var windows = s.Screen.Split(" > ");
            var top = windows[^1];
            // The back key does what the window's close button does.
            if (windows.Length > 1 && !top.Contains(" ! ", StringComparison.Ordinal) &&
                s.Edges.FirstOrDefault(e => e.Press.Path == top + "/Box/CloseButton") is { } close &&
                crawler.States.TryGetValue(close.To, out var closed) && crawler.States.TryGetValue(back.To, out var backed) &&
                closed.Screen != backed.Screen && !BackLeftToTheButton.Contains(top))
                found.Add($"{s.Name}: the close button leads to {close.To}, the back key to {back.To}");
            // A window closed leaves the screen beneath as it was.
            foreach (var e in s.Edges)
                if (crawler.States.TryGetValue(e.To, out var to) && windows.Length > 1 &&
                    to.Screen == string.Join(" > ", windows[..^1]) &&
                    crawler.States.Values.LastOrDefault(a => a.Screen == to.Screen && s.Path.Take(a.Path.Count).SequenceEqual(a.Path)) is { } beneath &&
                    beneath.Name != to.Name)
                    found.Add($"{s.Name}: {e.Press} closed to {to.Name}, not back to {beneath.Name}: " +
                        string.Join(", ", to.Controls.Except(beneath.Controls).Select(c => "+" + c).Concat(beneath.Controls.Except(to.Controls).Select(c => "-" + c))));
            // A press that changes nothing at all (a text field's only takes the keyboard).
            foreach (var e in s.Edges.Where(e => !e.Changed && !e.Field && e.Press.Kind != InterfaceCrawler.Press.Back))
                if (!Meant.Any(m => e.Press.Path.Contains(m.Path, StringComparison.Ordinal)))
                    found.Add($"{s.Name}: {e.Press} does nothing");
        }
        return found;
    }

    // Windows whose close button gives something up, which the back key leaves to the button: the rescue window
    // (its close gives the fight up).
    private static readonly HashSet<string> BackLeftToTheButton = new(StringComparer.Ordinal) { SceneNames.LevelFailureHelp };

    // Presses that change nothing on purpose, each with its reason.
    private static readonly (string Path, string Why)[] Meant =
    [
        ("/Tabs/", "the tab on show"),
        ("Tab", "the tab on show"),
        ("/Flag_", "the language in use, marked with its check"),
        ("Settings/Box/SupportId", "writes to the support in the player's mail program, outside the game"),
        ("LocationMap/Level", "a level not reached yet, drawn locked"),
        ("Cities/", "a district not open yet, drawn locked"),
    ];
}
