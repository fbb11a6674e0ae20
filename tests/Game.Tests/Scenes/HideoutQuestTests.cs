using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>The hideout, the quest window, the settings window and the daily bonus's day counting on the whole game, headless.</summary>
public class HideoutQuestTests
{
    private static GameWorld OnMap(Action<UserData>? change = null, Action<MemoryContentSource>? content = null) =>
        GameWorld.OnMapAtLevel14(change, content);

    private static int Asset(GameWorld w, UserAssetType t) => w.Store.GetUserData().GetAsset(t).Value;

    private const string Box0 = SceneNames.Blathata + "/Box/AwardBox0";

    [Fact]
    public void ABoxCostsAStarFadesAndComesBackFiveSecondsAfterItsAwardLanded()
    {
        using var w = OnMap(u => u.GetAsset(UserAssetType.Star).Value = 1);
        w.OpenWindow(SceneNames.Blathata, null);
        var window = w.Get<BlathataScene>(SceneNames.Blathata);
        var offer = w.Find(SceneNames.Blathata + "/Box/BuyStartGO");
        Assert.False(offer.activeSelf);

        w.Click(Box0);
        Assert.Equal(0, Asset(w, UserAssetType.Star));
        Assert.Equal(1, w.Store.GetUserData().StarUsedCount);
        var box = window.BoxState(0);
        Assert.True(box.Opened);
        w.Click(Box0);
        w.Host.StepSeconds(Animations.AwardFlightTime + 0.1f);
        Assert.True(offer.activeSelf);
        Assert.Equal("0", w.Get<Text>(SceneNames.Blathata + "/Box/Stars/StarCount").text);
        Assert.Equal(0f, box.Alpha);
        Assert.InRange(box.ReturnIn!.Value, 4.8f, 5f);
        w.Host.StepSeconds(4.5f);
        Assert.Equal(0f, box.Alpha);
        w.Host.StepSeconds(1.7f);
        Assert.Equal(1f, box.Alpha);
        Assert.True(box.CanOpen);

        // No Star left: the pack offer pulses and nothing is spent.
        var played = w.PlayedCount("Sounds/FaltAction");
        w.Click(Box0);
        Assert.Equal(played + 1, w.PlayedCount("Sounds/FaltAction"));
        Assert.False(box.Opened);
        Assert.Equal(1, w.Store.GetUserData().StarUsedCount);

        // No Money: the pack sends to the Money shop when it is there, and nothing is bought.
        w.ChangeProgress(u => u.GetAsset(UserAssetType.Money).Value = 0);
        w.Click(SceneNames.Blathata + "/Box/BuyStartGO/BuyStarButton");
        w.Host.StepFrames(3);
        Assert.Equal(0, Asset(w, UserAssetType.Star));
        Assert.Equal(SceneNames.Lombard, w.Scenes.GetCurrentScene());
        w.Scenes.UnloadCurrentScene(null);
        w.ChangeProgress(u => u.GetAsset(UserAssetType.Money).Value = 4);
        w.Host.StepFrames(3);
        w.Click(SceneNames.Blathata + "/Box/BuyStartGO/BuyStarButton");
        Assert.Equal(4 - Hideout.STAR_BUY_PRICE, Asset(w, UserAssetType.Money));
        Assert.Equal(Hideout.STAR_BUY_COUNT, Asset(w, UserAssetType.Star));
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// A hideout table without rows gives nothing, and its box takes no Star for it (the fault: the Star was spent
    /// before the draw failed); the draw's failure is logged.
    /// </summary>
    [Fact]
    public void ABoxOfAnEmptyTableCostsNoStar()
    {
        using var w = OnMap(u => u.GetAsset(UserAssetType.Star).Value = 1,
            c => GameWorld.EditGame(c, g => g["BlathataData"] = new System.Text.Json.Nodes.JsonObject { ["AwardItems"] = new System.Text.Json.Nodes.JsonArray() }));
        var used = w.Store.GetUserData().StarUsedCount;
        w.OpenWindow(SceneNames.Blathata, null);
        w.Click(Box0);
        Assert.Equal((1, used), (Asset(w, UserAssetType.Star), w.Store.GetUserData().StarUsedCount));
        Assert.False(w.Get<BlathataScene>(SceneNames.Blathata).BoxState(0).Opened);
        Assert.Contains(w.Errors, e => e.Contains("The random award table has no rows", StringComparison.Ordinal));
    }

    private const string UpgradesTable = """
        { "AwardItems": [ { "TypeAsString": "Damage", "Ratio": 1, "Min": 2, "Max": 2, "MinItemUsedCount": 1 },
                          { "TypeAsString": "Health", "Ratio": 1, "Min": 5, "Max": 5, "MinItemUsedCount": 1 },
                          { "TypeAsString": "Mobile", "Ratio": 0, "Min": 7, "Max": 7, "MinItemUsedCount": 0 } ] }
        """;

    [Fact]
    public void FighterUpgradesComeOnceEach()
    {
        // A table of two once-only upgrades and one plain row that weighs nothing.
        using var w = OnMap(u => u.GetAsset(UserAssetType.Star).Value = 3,
            c => GameWorld.EditGame(c, g => g["BlathataData"] = System.Text.Json.Nodes.JsonNode.Parse(UpgradesTable)));
        var u = w.Store.GetUserData();
        var (damage, health) = (u.OwnDamage, u.OwnHealth);
        var awards = Enumerable.Range(0, 3).Select(_ => Hideout.OpenBox()!).ToList();
        Assert.Equal(new[] { AwardType.Damage, AwardType.Health }, awards.Take(2).Select(a => a.Type).OrderBy(t => t));
        Assert.Equal(AwardType.Mobile, awards[2].Type);
        Assert.Equal(damage + 2, w.Store.GetUserData().OwnDamage);
        Assert.Equal(health + 5, w.Store.GetUserData().OwnHealth);
        Assert.Equal(new[] { 0, 1 }, w.Store.GetUserData().GetBlathataAwardIndexes().OrderBy(i => i));
        Assert.Null(Hideout.OpenBox());
    }

    // A fighter upgrade from a box rises and fades instead of flying to the asset bar; the box must still count as
    // landed when it has gone, or it never comes back.
    [Fact]
    public void AFighterUpgradeFromABoxRisesAndTheBoxComesBackAfterIt()
    {
        using var w = OnMap(u => u.GetAsset(UserAssetType.Star).Value = 1,
            c => GameWorld.EditGame(c, g => g["BlathataData"] = System.Text.Json.Nodes.JsonNode.Parse(UpgradesTable)));
        var before = w.Store.GetUserData();
        var upgrades = before.OwnDamage + before.OwnHealth;
        w.OpenWindow(SceneNames.Blathata, null);
        var box = w.Get<BlathataScene>(SceneNames.Blathata).BoxState(0);
        w.Click(Box0);
        var after = w.Store.GetUserData();
        var gained = after.OwnDamage + after.OwnHealth - upgrades;
        Assert.Contains(gained, new[] { 2, 5 });
        // The rising icon carries the plain amount, as every award flight does.
        Assert.Equal(gained.ToString(), w.Get<Text>(SceneNames.Blathata + "/AwardItem/Text").text);
        Assert.Null(box.ReturnIn);
        w.Host.StepSeconds(2.2f);                                   // the rise and the fade, a second each
        Assert.InRange(box.ReturnIn!.Value, 4.5f, 5f);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// Each bonus window moves its quest on by its own unit, in the packaged quests: a wheel spin, a box opened, a
    /// gym level finished (its steps before do not count); a box clicked without a Star counts nothing.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.Fortuna, "use_fortuna", 1, 1)]
    [InlineData(SceneNames.Blathata, "use_blathata", 1, 1)]
    [InlineData(SceneNames.Blathata, "use_blathata", 0, 0)]
    [InlineData(SceneNames.Kachalka, "use_kachalka", 2, 0)]
    [InlineData(SceneNames.Kachalka, "use_kachalka", 3, 1)]
    public void EachBonusWindowCountsItsQuestByItsOwnUnit(string window, string quest, int times, int progress)
    {
        using var w = OnMap(u =>
        {
            u.FortunaTryCount = 3;
            u.GetAsset(UserAssetType.Star).Value = times;
            u.GetAsset(UserAssetType.Mobile).Value = 1000;
        });
        Assert.Equal(0, w.Store.GetUserData().GetQuestById(quest)!.Progress);
        w.OpenWindow(window, null);
        switch (window)
        {
            case SceneNames.Fortuna:
                w.Get<FortunaScene>(window).OnRuletkaStart((_, _) => 1440);
                w.Host.StepSeconds(FortunaWheel.SpinTime + 0.2f);
                break;
            case SceneNames.Blathata:
                w.Click(Box0);
                break;
            default:
                // The gym's first exercise: three steps finish its first level.
                for (var i = 0; i < times; i++)
                {
                    w.Click("Kachalka/Box/ItemsScroll/Viewport/Content/UdarRukoy/Button");
                    w.Host.StepSeconds(Animations.AwardFlightTime + 0.2f);
                }
                break;
        }
        Assert.Equal(progress, w.Store.GetUserData().GetQuestById(quest)!.Progress);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void TheQuestWindowShowsFourQuestsCompleteOnesFirstAndTakingOneFliesItAndRebuilds()
    {
        using var w = OnMap();
        var data = w.Store.GetQuestData();
        var game = data.QuestItemsData.Where(q => q.Type == QuestType.Game && q.Award != null && q.ExperienceAward == 0).Take(6).ToList();
        Assert.True(game.Count >= 6, "the packaged quests hold at least six game quests with an asset award");
        w.ChangeProgress(u =>
        {
            u.QuestRecords.Clear();
            for (var i = 0; i < 6; i++)
                u.QuestRecords.Add(new QuestProgressData(game[i].Id!, QuestType.Game) { IsComplete = i is 3 or 5, Progress = i is 3 or 5 ? game[i].ActionCount : 0 });
        });
        w.OpenWindow(SceneNames.Quest, null);
        var window = w.Get<QuestScene>(SceneNames.Quest);
        Assert.Equal(QuestList.MaxRows, window.Rows.Count);
        Assert.True(window.Rows[0].transform.Find("Allow")!.gameObject.activeSelf);
        Assert.True(window.Rows[1].transform.Find("Allow")!.gameObject.activeSelf);
        Assert.True(window.Rows[2].transform.Find("NotAllow")!.gameObject.activeSelf);
        var first = QuestList.Rows(w.Store.GetUserData())[0].Quest;
        Assert.Equal(I18n.Text(first.Description!), w.Get<Text>(SceneNames.Quest + "/Box/QuestList/QuestButton0/Description").text);

        var type = first.Award!.Type.ToUserAsset();
        var before = Asset(w, type);
        w.Click(SceneNames.Quest + "/Box/QuestList/QuestButton0/Allow/Button");
        w.Click(SceneNames.Quest + "/Box/QuestList/QuestButton0/Allow/Button");
        Assert.Equal(before + first.Award.Value, Asset(w, type));
        Assert.True(w.Store.GetUserData().IsTakenQuestAward(first.Id!));
        w.Host.StepSeconds(Animations.AwardFlightTime + 1.2f);
        Assert.Equal(QuestList.MaxRows, window.Rows.Count);
        Assert.DoesNotContain(QuestList.Rows(w.Store.GetUserData()), r => r.Quest.Id == first.Id);
        Assert.True(window.Rows[0].transform.Find("Allow")!.gameObject.activeSelf);
        Assert.True(window.Rows[1].transform.Find("NotAllow")!.gameObject.activeSelf);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// The award of a quest that another one waits for brings that one into the list rebuilt once the row has
    /// faded: the packaged red-items quest opens the blue-items one (every other game quest is done here).
    /// </summary>
    [Fact]
    public void TakingTheAwardAFollowUpQuestWaitsForShowsTheFollowUpOnceTheRowHasFaded()
    {
        using var w = OnMap(u =>
        {
            u.QuestRecords.Clear();
            foreach (var q in GameQuests())
                if (q.Id != "collect_blue")
                    u.QuestRecords.Add(new QuestProgressData(q.Id!, QuestType.Game) { IsComplete = true, Progress = q.ActionCount, IsTakenAward = q.Id != "collect_red" });
        });
        w.OpenWindow(SceneNames.Quest, null);
        var window = w.Get<QuestScene>(SceneNames.Quest);
        Assert.Single(window.Rows);
        w.Click(SceneNames.Quest + "/Box/QuestList/QuestButton0/Allow/Button");
        Assert.NotNull(w.Store.GetUserData().GetQuestById("collect_blue"));
        w.Host.StepSeconds(Animations.AwardFlightTime + 1.2f);
        var blue = w.Store.GetQuestData().GetById("collect_blue")!;
        Assert.Equal(I18n.Text(blue.Description!), w.Get<Text>(SceneNames.Quest + "/Box/QuestList/QuestButton0/Description").text);
        Assert.Equal("0/" + blue.ActionCount, w.Get<Text>(SceneNames.Quest + "/Box/QuestList/QuestButton0/QuestProgress").text);
        Assert.Single(window.Rows);
        Assert.Empty(w.Errors);

        static IEnumerable<QuestItem> GameQuests() => GameResources.Instance.GetQuestData().QuestItemsData.Where(q => q.Type == QuestType.Game);
    }

    [Fact]
    public void TwoAwardsTakenOneDuringTheOthersFlightAreEachPaidOnceAndTheListEndsWithoutBoth()
    {
        using var w = OnMap();
        var game = w.Store.GetQuestData().QuestItemsData.Where(q => q.Type == QuestType.Game && q.Award != null && q.ExperienceAward == 0).Take(3).ToList();
        w.ChangeProgress(u =>
        {
            u.QuestRecords.Clear();
            for (var i = 0; i < 3; i++)
                u.QuestRecords.Add(new QuestProgressData(game[i].Id!, QuestType.Game) { IsComplete = i < 2, Progress = i < 2 ? game[i].ActionCount : 0 });
        });
        w.OpenWindow(SceneNames.Quest, null);
        var window = w.Get<QuestScene>(SceneNames.Quest);
        var rows = QuestList.Rows(w.Store.GetUserData());
        var paid = rows.Take(2).GroupBy(r => r.Quest.Award!.Type.ToUserAsset()).ToDictionary(g => g.Key, g => Asset(w, g.Key) + g.Sum(r => r.Quest.Award!.Value));
        w.Click(SceneNames.Quest + "/Box/QuestList/QuestButton0/Allow/Button");
        w.Host.StepSeconds(0.5f);
        w.Click(SceneNames.Quest + "/Box/QuestList/QuestButton1/Allow/Button");
        w.Click(SceneNames.Quest + "/Box/QuestList/QuestButton1/Allow/Button");
        // The first row's fade ends and rebuilds the list while the second row still fades.
        w.Host.StepSeconds(Animations.AwardFlightTime + 3f);
        foreach (var (type, amount) in paid) Assert.Equal(amount, Asset(w, type));
        Assert.DoesNotContain(window.Rows, r => !r.IsAlive());
        Assert.Equal(QuestList.Rows(w.Store.GetUserData()).Count, window.Rows.Count);
        Assert.DoesNotContain(QuestList.Rows(w.Store.GetUserData()), r => r.Entry.IsTakenAward || r.Quest.Id == game[0].Id || r.Quest.Id == game[1].Id);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// Opening the quest window activates the quests the player has reached with one full save (the fault: the
    /// window saved a second time after the activation had saved, numbering the record twice); closing it
    /// without taking an award saves nothing.
    /// </summary>
    [Fact]
    public void OpeningTheQuestWindowActivatesQuestsWithOneSaveAndClosingItUntouchedSavesNone()
    {
        using var w = OnMap();
        w.ChangeProgress(u => u.QuestRecords.Clear());
        var before = w.Store.GetUserData().Version;
        w.OpenWindow(SceneNames.Quest, null);
        Assert.NotEmpty(w.Get<QuestScene>(SceneNames.Quest).Rows);
        Assert.Equal(before + 1, w.Store.GetUserData().Version);
        w.Click(SceneNames.Quest + "/Box/CloseButton");
        w.Host.StepSeconds(0.5f);
        Assert.Equal(before + 1, w.Store.GetUserData().Version);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// Each gang member row's texts stay inside the row in every language (the fault: the waiting member's
    /// "not ready yet" ran past the row's right end, in Spanish out to the window's frame).
    /// </summary>
    [Theory]
    [InlineData("ru")]
    [InlineData("en")]
    [InlineData("es")]
    public void TheGangMembersTextsStayInsideTheirRows(string lang)
    {
        using var w = OnMap();
        w.Store.GetLocalData().Lang = lang;
        I18n.Instance!.ChangeLanguage(lang);
        SocialSamples.Gang();
        w.OpenWindow(SceneNames.Team, true);
        var list = w.Get<TeamScene>(SceneNames.Team).membersList!;
        var outside = new List<string>();
        foreach (Transform row in list)
        {
            var bounds = ((RectTransform)row).GetWorldRect();
            foreach (var text in row.GetComponentsInChildren<Text>())
            {
                var r = ((RectTransform)text.transform).GetWorldRect();
                if (r.xMin < bounds.xMin || r.xMax > bounds.xMax) outside.Add(row.name + "/" + text.name);
            }
        }
        Assert.True(list.childCount > 0);
        Assert.True(outside.Count == 0, "outside their row: " + string.Join(", ", outside));
    }

    /// <summary>Rebuilding the gang list empties it first: the rows are never doubled.</summary>
    [Fact]
    public void TheGangListRebuiltKeepsOneRowPerMember()
    {
        using var w = OnMap();
        SocialSamples.Gang();
        w.OpenWindow(SceneNames.Team, true);
        var team = w.Get<TeamScene>(SceneNames.Team);
        var rows = team.membersList!.childCount;
        Assert.True(rows > 0);
        team.UpdateMembersList();
        w.Host.StepFrames(1);
        Assert.Equal(rows, team.membersList.childCount);
    }

    /// <summary>
    /// The settings window's support number opens a mail to support; where no mail program can be started a
    /// toast names the address instead of the tap doing nothing.
    /// </summary>
    [Fact]
    public void TheSupportNumberNamesTheMailAddressWhenNoMailProgramOpens()
    {
        using var w = new GameWorld(platformServices: new NoLinkOpener());
        w.Boot(SceneNames.HistoryRolick);
        w.Click("HistoryRolick/NextButton");
        w.RunUntilScene(SceneNames.Location);
        w.OpenWindow(SceneNames.Settings, null);
        w.Host.StepFrames(2);
        w.Click(SceneNames.Settings + "/Box/SupportId");
        var mail = w.Store.Settings.ReadValue(GameSettings.LinksSection, "supportMail");
        Assert.Contains(DisplayMessageController.Instance!.ActiveToasts, t => t.text.Contains(mail!, StringComparison.Ordinal));
        Assert.Equal(new[] { SceneNames.Settings }, w.Scenes.OpenWindows);
    }

    /// <summary>A desktop whose links cannot be opened (no opener program).</summary>
    private sealed class NoLinkOpener : IPlatformServices
    {
        public RuntimePlatform Platform => RuntimePlatform.Headless;
        public string SystemLanguage => "Russian";
        public bool OpenURL(string url) => false;
        public void Quit() => QuitRequested = true;
        public bool QuitRequested { get; private set; }
    }

    /// <summary>The settings, goods and gym buttons open their windows through the map's scene-button helper.</summary>
    [Theory]
    [InlineData("Location/SettingsButton", SceneNames.Settings)]
    [InlineData("Location/MainMenuPanel/Goods", SceneNames.Goods)]
    [InlineData("Location/MainMenuPanel/Kachalka", SceneNames.Kachalka)]
    public void TheMapsWindowButtonsOpenTheirWindowThroughTheSceneHelper(string button, string window)
    {
        using var w = OnMap();
        Assert.NotNull(w.Get<LocationScene>("Location").SceneHelper);
        w.Click(button);
        Assert.True(w.Host.RunUntil(() => w.Host.World.Scenes.IsLoaded(window), 10), window + " did not open");
    }

    [Fact]
    public void ChoosingALanguageChangesTheTextsOfTheOpenWindowAndIsStored()
    {
        using var w = OnMap();
        // The map's own settings button opens the window.
        w.Click("Location/SettingsButton");
        Assert.True(w.Host.RunUntil(() => w.Host.World.Scenes.IsLoaded(SceneNames.Settings), 10));
        w.Host.StepFrames(2);
        var title = w.Get<Text>(SceneNames.Settings + "/Box/Title");
        var sound = w.Get<Text>(SceneNames.Settings + "/Box/SoundButton/Text");
        Assert.Equal(SettingsScene.TitleText, title.text);

        w.Click(SceneNames.Settings + "/Box/Flag_es");
        Assert.Equal("es", w.Store.GetLocalData().Lang);
        Assert.Equal(I18n.Text(SettingsScene.TitleText), title.text);
        Assert.NotEqual(SettingsScene.TitleText, title.text);
        Assert.NotEqual(SettingsScene.SoundText, sound.text);
        Assert.True(w.Find(SceneNames.Settings + "/Box/Flag_es/Check").activeSelf);
        Assert.False(w.Find(SceneNames.Settings + "/Box/Flag_ru/Check").activeSelf);

        // The map beneath follows too, its sound label by its state.
        var back = w.Get<Text>("Location/BackButton/Text");
        Assert.Equal(I18n.Text(LocationSceneBuilder.BackText), back.text);
        Assert.NotEqual(LocationSceneBuilder.BackText, back.text);
        Assert.Equal(I18n.Text(LocationScene.SoundOnText), w.Get<LocationScene>("Location").SoundLabel!.text);
        Assert.Equal(I18n.Text(LocationSceneBuilder.SettingsText), w.Get<Text>("Location/SettingsButton/Text").text);

        w.Click(SceneNames.Settings + "/Box/Flag_en");
        Assert.Equal(I18n.Text(SettingsScene.TitleText), title.text);
        Assert.Equal(I18n.Text(LocationSceneBuilder.BackText), back.text);
        Assert.Equal("en", w.Store.GetLocalData().Lang);

        // The sound switch flips the stored setting and the player at once.
        w.Click(SceneNames.Settings + "/Box/SoundButton");
        Assert.False(w.Store.GetLocalData().SoundOn);
        Assert.False(SoundController.Instance.enable);
        w.Click(SceneNames.Settings + "/Box/MusicButton");
        Assert.False(w.Store.GetLocalData().MusicOn);
        Assert.Null(w.Audio.CurrentMusic);
        // Closed, the window leaves the map's own switches telling the sound and the music are off.
        w.Click(SceneNames.Settings + "/Box/CloseButton");
        Assert.True(w.Host.RunUntil(() => !w.Host.World.Scenes.IsLoaded(SceneNames.Settings), 60));
        Assert.Equal(I18n.Text(LocationScene.SoundOffText), w.Get<LocationScene>("Location").SoundLabel!.text);
        Assert.Equal(I18n.Text(LocationScene.MusicOffText), w.Get<LocationScene>("Location").MusicLabel!.text);
        Assert.Empty(w.Errors);
    }

    /// <summary>Music switched on again in the settings plays the current clip afresh, from its beginning, and is stored.</summary>
    [Fact]
    public void MusicSwitchedOnAgainRestartsTheCurrentClip()
    {
        using var w = OnMap();
        w.OpenWindow(SceneNames.Settings, null);
        var clip = w.Audio.CurrentMusic;
        Assert.NotNull(clip);
        w.Click(SceneNames.Settings + "/Box/MusicButton");
        Assert.Null(w.Audio.CurrentMusic);
        var plays = w.Audio.MusicHistory.Count;
        w.Click(SceneNames.Settings + "/Box/MusicButton");
        Assert.True(w.Store.GetLocalData().MusicOn);
        Assert.Same(clip, w.Audio.CurrentMusic);
        Assert.Equal(plays + 1, w.Audio.MusicHistory.Count);
    }

    /// <summary>
    /// Both buttons of the vote window leave it and the success screen for the main scene (the window stack
    /// empties); only the rate button marks the player as having voted, so one who closed it may be asked again.
    /// </summary>
    [Theory]
    [InlineData("VoteButton", true)]
    [InlineData("LaterButton", false)]
    [InlineData("CloseButton", false)]
    public void EachVoteButtonLeavesForTheMainSceneAndOnlyRatingCountsAsAVote(string button, bool voted)
    {
        using var w = OnMap();
        w.OpenWindow(SceneNames.Vote, null);
        var loads = w.Opened.Count;
        w.Click(SceneNames.Vote + "/Box/" + button);
        Assert.True(w.Host.RunUntil(() => w.Opened.Count > loads && !w.Scenes.IsLoading && !w.Scenes.IsFading, 300), "no main scene was loaded");
        w.Host.StepFrames(2);
        Assert.Equal(SceneNames.Location, w.ActiveScene);
        Assert.Empty(w.Scenes.OpenWindows);
        Assert.Equal(voted, w.Store.GetUserData().Voted);
        Assert.Equal(voted ? LevelCredits.AfterWin.Main : LevelCredits.AfterWin.Vote, LevelCredits.NextAfterWin(w.Store, new ParametersController(), 8, 1));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void ADayBonusIsTakenOnceAndAClockSetBackADayGivesNothingTwice()
    {
        using var w = OnMap(u => { u.DailyBonus = 2; u.DailyBonusTaken = false; });
        var award = w.Store.GetGameData().DailyBonusData.DailyBonuses[1];
        var type = award.Type.ToUserAsset();
        var before = Asset(w, type);
        Assert.True(DailyBonusLadder.Take(award));
        Assert.False(DailyBonusLadder.Take(award));
        Assert.Equal(before + award.Value, Asset(w, type));

        w.Store.OnPause();
        w.Clock.Advance(TimeSpan.FromDays(-1));
        w.Store.OnResume();
        Assert.True(w.Store.GetUserData().DailyBonusTaken);
        Assert.Equal(3, w.Store.GetUserData().DailyBonus);
        Assert.False(DailyBonusLadder.Take(award));

        // Back on the real day: still taken; the next day the ladder goes on at day 3.
        w.Store.OnPause();
        w.Clock.Advance(TimeSpan.FromDays(1));
        w.Store.OnResume();
        Assert.True(w.Store.GetUserData().DailyBonusTaken);
        w.Store.OnPause();
        w.Clock.Advance(TimeSpan.FromDays(1));
        w.Store.OnResume();
        Assert.False(w.Store.GetUserData().DailyBonusTaken);
        Assert.Equal(3, w.Store.GetUserData().DailyBonus);

        // A missed day starts the run again.
        w.Store.OnPause();
        w.Clock.Advance(TimeSpan.FromDays(2));
        w.Store.OnResume();
        Assert.Equal(1, w.Store.GetUserData().DailyBonus);
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(11, false)]
    public void TheStoryWindowTypesThePageOfTheLevelAndShowsNothingWithoutOne(int level, bool shown)
    {
        using var w = OnMap();
        App.CurrentLevel = level;
        w.Scenes.LoadSceneAdditive(SceneNames.Story, null, false);
        w.Host.StepFrames(3);
        if (!shown)
        {
            w.Host.StepSeconds(0.5f);
            Assert.Empty(w.Scenes.OpenWindows);
            Assert.Empty(w.Errors);
            return;
        }
        var page = w.Store.GetStory().GetItem(level)!;
        Assert.Equal(level.ToString(), w.Get<Image>(SceneNames.Story + "/Box/PictureFrame/StoryImage").sprite?.name);
        var text = w.Get<Text>(SceneNames.Story + "/Box/StoryText");
        w.Host.StepSeconds(0.5f);
        var full = I18n.Text(page.Description!);
        Assert.InRange(text.text.Length, 1, full.Length - 1);
        Assert.StartsWith(text.text, full);
        w.Host.StepSeconds(full.Length * 0.05f);
        Assert.Equal(full, text.text);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// The first of two pages of a level is shown; a page whose template is empty or names none shows its picture
    /// and no template copy; a known template shows its copy instead of the picture.
    /// </summary>
    [Theory]
    [InlineData(10, "first of two", true)]
    [InlineData(12, "no template", true)]
    [InlineData(11, "a template", false)]
    public void AStoryPageShowsItsTemplateOrElseItsPicture(int level, string text, bool picture)
    {
        const string story = """
            { "ShowTime": 5, "StoryItems": [
              { "Level": 10, "Description": "first of two", "Prefab": "NoSuchTemplate" },
              { "Level": 10, "Description": "second of two", "Prefab": "" },
              { "Level": 11, "Description": "a template", "Prefab": "Pulse" },
              { "Level": 12, "Description": "no template" } ] }
            """;
        using var w = OnMap(content: c => c.Set("Config/Story", story));
        App.CurrentLevel = level;
        w.Scenes.LoadSceneAdditive(SceneNames.Story, null, false);
        w.Host.StepFrames(3);
        w.Host.StepSeconds(1f);
        Assert.Equal(text, w.Get<Text>(SceneNames.Story + "/Box/StoryText").text);
        Assert.Equal(picture, w.Find(SceneNames.Story + "/Box/PictureFrame/StoryImage").activeSelf);
        var container = w.Find(SceneNames.Story + "/Box/PictureFrame/StoryPrefab");
        Assert.Equal(!picture, container.activeSelf);
        Assert.Equal(picture ? 0 : 1, container.transform.childCount);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void TheStoryPagesNextButtonFirstShowsTheWholeTextAndThenCloses()
    {
        using var w = OnMap();
        App.CurrentLevel = 10;
        w.Scenes.LoadSceneAdditive(SceneNames.Story, null, false);
        w.Host.StepFrames(3);
        var full = I18n.Text(w.Store.GetStory().GetItem(10)!.Description!);
        var text = w.Get<Text>(SceneNames.Story + "/Box/StoryText");
        w.Click(SceneNames.Story + "/Box/NextButton");
        w.Host.StepFrames(2);
        Assert.Equal(full, text.text);
        Assert.Equal(new[] { SceneNames.Story }, w.Scenes.OpenWindows);
        w.Click(SceneNames.Story + "/Box/NextButton");
        w.Host.StepSeconds(0.5f);
        Assert.Empty(w.Scenes.OpenWindows);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void WinningTheMapsLastLevelShowsTheEndSceneWhoseButtonGoesToTheCityMap()
    {
        var last = 0;
        using var w = OnMap(u =>
        {
            last = GameResources.Instance.GetMapData().GetMaxLevel();
            for (var l = 1; l < last; l++) if (u.GetSuccessCount(l) == 0) u.OnSuccessLevel(l);
            u.Level = last;
            u.GetAsset(UserAssetType.Energy).Value = 30;
        });
        w.Store.GetLocalData().LastLevel = last;
        w.Store.SaveLocalData();
        App.InitLocationParams(w.Store.GetUserData());
        w.Scenes.LoadSceneAsync(SceneNames.Location);
        w.RunUntilScene(SceneNames.Location);
        w.TapLevel(w.Store.GetMapData().GetLocation(last).Z is var z ? (int)z : 10);
        w.PressStart();
        w.RunUntilScene(SceneNames.Game);
        Assert.Equal(last, App.CurrentLevel);
        w.Click("Game/WinButton");
        w.RunUntilScene(SceneNames.LevelSuccess);
        w.LeaveSuccessScreen();
        w.RunUntilScene(SceneNames.EndDizuraru);
        w.Click(SceneNames.EndDizuraru + "/CloseButton");
        w.RunUntilScene(SceneNames.City);
        Assert.Empty(w.Errors);
    }
}
