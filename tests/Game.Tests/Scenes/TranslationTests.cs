using System.Text.RegularExpressions;
using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Tests.Support;

namespace StreetChain.Game.Tests.Scenes;

public class TranslationTests
{
    [Fact]
    public void WithoutATranslatorEveryTextIsEmptyAndTheRecordsShowRussian()
    {
        using var w = new GameWorld("English");
        Assert.Equal("", I18n._("Да"));
        Assert.Equal("Время вышло", App.GetMessageText("pvp_timeout"));
    }

    [Fact]
    public void ATextIsItsOwnKeyAndAMissingOneIsShownUnchanged()
    {
        using var w = new GameWorld("English").Boot(SceneNames.HistoryRolick);
        Assert.Equal("en", I18n.Instance!.Language);
        Assert.Equal("Yes", I18n._("Да"));
        Assert.Equal("Такого нет", I18n._("Такого нет"));
        Assert.Equal("Time's up", App.GetMessageText("pvp_timeout"));
        Assert.Equal("Let's go!", w.Get<Text>("HistoryRolick/NextButton/Text").text);
    }

    [Fact]
    public void RussianShowsTheSourceTextsAndTaggedTextsAreNeverTranslated()
    {
        using (var ru = new GameWorld("Ukrainian").Boot(SceneNames.HistoryRolick))
        {
            Assert.Equal("ru", I18n.Instance!.Language);
            Assert.Equal("Погнали!", ru.Get<Text>("HistoryRolick/NextButton/Text").text);
        }
        using var w = new GameWorld("Spanish").Boot(SceneNames.HistoryRolick);
        var root = new GameObject("Texts", typeof(RectTransform));
        var plain = Ui.CreateText(root.transform, "Plain", "Да");
        var kept = Ui.CreateText(root.transform, "Kept", "Да");
        kept.gameObject.tag = I18n.NotTranslateTag;
        kept.gameObject.SetActive(false);
        I18n.TranslateSceneItems(root);
        Assert.Equal("Sí", plain.text);
        Assert.Equal("Да", kept.text);
    }

    [Theory]
    [InlineData("rn", 0)]
    [InlineData("ru", 1)]
    [InlineData("en", 2)]
    [InlineData("es", 3)]
    [InlineData("de", 2)]
    [InlineData("", 2)]
    public void EachLanguageHasItsPictureIndex(string lang, int index) => Assert.Equal(index, I18n.Index(lang));

    [Fact]
    public void AnUnknownStoredLanguageFallsBackToTheSystemDefault()
    {
        var prefs = new MemoryPreferenceStore();
        using (var first = new GameWorld("English", prefs: prefs).Boot(SceneNames.HistoryRolick))
        {
            first.Store.GetLocalData().Lang = "klingon";
            first.Store.SaveLocalData();
        }
        using var w = new GameWorld("Spanish", prefs: prefs).Boot(SceneNames.Location);
        Assert.Equal("es", I18n.Instance!.Language);
        Assert.Equal("es", w.Store.GetLocalData().Lang);
        Assert.Equal("A la ciudad", w.Get<Text>("Location/BackButton/Text").text);
    }

    [Fact]
    public void AChangeOfLanguageRetranslatesDynamicTextsFromTheirSource()
    {
        using var w = new GameWorld("Russian").Boot(SceneNames.HistoryRolick);
        ModalPanels.Show(ModalPanelName.ConfirmPanel, "?");
        w.Host.Step();
        var yes = w.Get<Text>("Interface/ConfirmPanel/Box/YesButton/Text");
        Assert.Equal("Да", yes.text);
        w.Store.GetLocalData().Lang = "es";
        I18n.Instance!.ChangeLanguage("es");
        Assert.Equal("Sí", yes.text);
        w.Store.GetLocalData().Lang = "en";
        I18n.Instance.ChangeLanguage("en");
        Assert.Equal("Yes", yes.text);
    }

    /// <summary>
    /// Every text the player can see so far — the message table, the store's notices, the toasts, every untagged
    /// text of the game's own scenes and the names of the map and levels — has an English and a Spanish entry
    /// with the same format places.
    /// </summary>
    [Fact]
    public void EveryShownTextHasItsEnglishAndSpanishTranslationWithTheSameFormatPlaces()
    {
        var sources = new HashSet<string>(StringComparer.Ordinal);
        using (var w = new GameWorld("Russian").Boot(SceneNames.HistoryRolick))
        {
            foreach (var key in App.MessageKeys) sources.Add(App.GetMessageText(key));
            sources.Add(GameResources.RestoredFromBackupText);
            sources.Add(GameResources.StartedAfreshText);
            sources.Add(GameResources.InMemoryOnlyText);
            sources.UnionWith(new[] { GameResources.HeldElsewhereReason, GameResources.NotAFolderReason, GameResources.NoAccessReason });
            sources.Add(GameResources.SaveFailedText);
            sources.UnionWith(new[] { Common.Net.Http.HttpRequester.ServerTroubleText, Common.Net.Http.HttpRequester.RefusedText });
            sources.Add(GameResources.DiskFullText);
            sources.Add(GameResources.SaveFailedShortText);
            sources.Add(GameResources.FolderNotWritableText);
            sources.Add(LoadScene.StartupErrorText);
            sources.Add("Промах");
            sources.Add(DisplayMessageController.NotEnoughText);
            sources.Add(DisplayMessageController.UnavaliableLevelText);
            sources.Add(DisplayMessageController.UnavaliableLocationText);
            foreach (var told in new[] { FBController.InvitationSentText, FBController.AlreadyFriendsText, FBController.FriendsNowText })
                sources.Add(told);
            foreach (var type in EnumUtill.GetValues<UserAssetType>())
            {
                sources.Add(DisplayMessageController.NotEnoughWord(type));
                sources.Add(ResultScreen.AssetName(type));
                var (one, few, many) = ResultScreen.CountWords(type);
                sources.UnionWith(new[] { one, few, many });
            }
            foreach (var text in new[] { LocationScene.LevelText,
                         LocationScene.SoundOnText, LocationScene.SoundOffText, LocationScene.MusicOnText, LocationScene.MusicOffText,
                         ResultScreen.ExperienceLine, ResultScreen.ExperienceCountWord, ResultScreen.NothingText, LevelFailureHelpScene.AdHelpText, ShopKit.FreeText, EnergyScene.HourText, EnergyScene.HoursText, EnergyScene.ManyHoursText })
                sources.Add(text);
            foreach (var word in new[] { FightScene.PowerLabel, FightScene.MultiplierLabel, FightScene.ChargesLabel, FightScene.MovesLabel,
                         FightScene.ChargeText, FightScene.ChargesFewText, FightScene.ChargesManyText,
                         FightEventTexts.ImposibleCollectText, FightEventTexts.SkillUnusableText })
                sources.Add(word);
            foreach (var scene in new[] { SceneNames.Load, SceneNames.HistoryRolick, SceneNames.Location, SceneNames.City, SceneNames.LevelSuccess, SceneNames.LevelFailure })
            {
                w.Host.World.Scenes.LoadAsync(scene, LoadSceneMode.Additive);
                w.Host.Step();
            }
            w.Scenes.LoadSceneAdditive(SceneNames.Energy, UserAssetType.Energy, false);
            w.Scenes.LoadSceneAdditive(SceneNames.Lombard, UserAssetType.Money, false);
            foreach (var window in new[] { SceneNames.LevelTarget, SceneNames.LevelSettings })
                w.Scenes.LoadSceneAdditive(window, null, false);
            w.Scenes.LoadSceneAdditive(SceneNames.LevelFailureHelp, new object?[] { LevelFailureType.HealthEnded, null, null }, false);
            foreach (var text in LevelFailureHelpScene.titleText.Concat(LevelFailureHelpScene.descriptionText).Concat(LevelFailureHelpScene.helpButtonText))
                sources.Add(text);
            // The bonus, story, settings and quest windows, built but not started (their start may close them).
            foreach (var window in new[] { SceneNames.Fortuna, SceneNames.DailyBonus, SceneNames.Blathata, SceneNames.Quest, SceneNames.Story,
                         SceneNames.Settings, SceneNames.StartLanguage, SceneNames.Vote, SceneNames.EndDizuraru })
                w.Host.World.Scenes.LoadAsync(window, LoadSceneMode.Additive);
            foreach (var text in new[] { FortunaScene.StartText, DailyBonusLadder.DayText, DailyBonusLadder.NextText, DailyBonusScene.TakeText,
                         BlathataScene.BuyText, QuestScene.TakeText, HistoryRolickScene.StoryText })
                sources.Add(text);
            foreach (var page in w.Store.GetStory().StoryItems) sources.Add(page.Description!);
            foreach (var quest in w.Store.GetQuestData().QuestItemsData) sources.Add(quest.Description!);
            foreach (var shop in new[] { SceneNames.Discount, SceneNames.Goods, SceneNames.Kachalka }) w.Scenes.LoadSceneAdditive(shop, null, false);
            foreach (var name in EnergyScene.energyNameText.Concat(EnergyScene.infinityEnergyNameText)) sources.Add(name);
            w.Host.Step();
            foreach (var t in EngineObject.FindObjectsOfType<Text>(true))
                if (!t.gameObject.CompareTag(I18n.NotTranslateTag) && t.text.Any(char.IsLetter)) sources.Add(t.GetComponent<I18nText>()?.startText ?? t.text);
            foreach (var c in w.Store.GetMapData().CityData)
            {
                sources.Add(c.Name!);
                sources.Add(c.Description!);
                foreach (var l in c.LocationData) sources.Add(l.Name!);
            }
            for (var level = 1; level <= w.Store.GetMapData().GetMaxLevel(); level++)
            {
                if (w.Store.GetLevel(level)?.Name is { Length: > 0 } name) sources.Add(name);
                if (w.Store.GetLevel(level)?.Description is { Length: > 0 } description) sources.Add(description);
            }
            foreach (var text in ContentTexts()) sources.Add(text);
        }
        Assert.True(sources.Count > 100);
        using var world = new GameWorld();
        var missing = new List<string>();
        foreach (var lang in new[] { "en", "es" })
        {
            var table = GameResources.Instance.LoadI18nData(lang)!;
            foreach (var s in sources.Where(s => s.Any(IsCyrillic)))
            {
                if (!table.TryGetValue(s, out var tr) || string.IsNullOrEmpty(tr)) missing.Add($"{lang}: {s}");
                else if (!Places(s).SetEquals(Places(tr))) missing.Add($"{lang} format places differ: {s}");
                // The game's money has its own words in every language, never one country's currency sign.
                if (tr != null && tr.Any(c => char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.CurrencySymbol))
                    missing.Add($"{lang} shows a currency sign: {tr}");
            }
            foreach (var s in sources.Where(s => s.Any(c => char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.CurrencySymbol)))
                missing.Add("a currency sign in the source text: " + s);
        }
        Assert.Empty(missing);
        foreach (var lang in I18n.Languages) Assert.NotNull(GameResources.Instance.LoadI18nData(lang));
    }

    /// <summary>The texts the content files give the fight and the meta windows: the enemies' phrases, the dialogs
    /// before levels and between fights, the quests' names and descriptions, the locations' descriptions.</summary>
    private static IEnumerable<string> ContentTexts()
    {
        var resources = GameResources.Instance;
        var phrases = resources.GetPhrases();
        foreach (var text in phrases.EnemyAfterHeroStrike.Concat(phrases.EnemyLastTurn)) yield return text;
        foreach (var dialogs in new[] { resources.GetDialogs(), resources.GetDialogsCommon() })
            foreach (var item in dialogs.DialogItems)
                foreach (var message in item.Messages)
                    if (message.Text is { Length: > 0 } text) yield return text;
        foreach (var quest in resources.GetQuestData().QuestItemsData)
        {
            if (quest.Name is { Length: > 0 } name) yield return name;
            if (quest.Description is { Length: > 0 } description) yield return description;
        }
        foreach (var city in resources.GetMapData().CityData)
            foreach (var location in city.LocationData)
                if (location.Description is { Length: > 0 } description) yield return description;
    }

    /// <summary>
    /// Every entry of every language file keeps its key's format places, also for a text the test above does not
    /// collect (a new window's): a place lost drops the number it shows, one added fails the formatting.
    /// </summary>
    [Fact]
    public void EveryEntryOfEveryLanguageFileKeepsItsFormatPlaces()
    {
        using var world = new GameWorld();
        var differ = new List<string>();
        foreach (var lang in I18n.Languages)
            foreach (var (key, text) in GameResources.Instance.LoadI18nData(lang)!)
                if (text != null && !Places(key).SetEquals(Places(text))) differ.Add($"{lang}: {key} -> {text}");
        Assert.Empty(differ);
    }

    /// <summary>
    /// An edited translation that the code's formatting would fail on where its Russian source passes (a place the
    /// source lacks, a stray brace) is refused when its file is read: the Russian source shows, the refusal is
    /// logged, and what formats the text goes on (the skill cards, completed with the game configuration; the daily
    /// bonus ladder; the shortage toast). The rest of the file still translates.
    /// </summary>
    [Fact]
    public void ATranslationThatWouldBreakItsFormattingIsRefusedAndItsSourceShown()
    {
        var broken = new Dictionary<string, string>
        {
            ["Противник бьёт на {0}% реже {1} хода"] = "The opponent strikes {0}% less often for {2} moves",
            [DailyBonusLadder.DayText] = "Day {0",
            [DisplayMessageController.NotEnoughText] = "Not enough {0}}",
        };
        using var w = new GameWorld("English", c =>
        {
            var en = System.Text.Json.Nodes.JsonNode.Parse(c.LoadText("i18n/en")!)!.AsObject();
            foreach (var (key, text) in broken) en[key] = text;
            c.Set("i18n/en", en.ToJsonString());
        }).Boot(SceneNames.HistoryRolick);
        Assert.Equal("Yes", I18n._("Да"));
        foreach (var key in broken.Keys)
        {
            Assert.Equal(key, I18n._(key));
            Assert.Contains(w.Errors, e => e.Contains("\"" + key + "\"", StringComparison.Ordinal));
        }
        Assert.Equal("Противник бьёт на 50% реже 3 хода", w.Store.GetGameData().HeroSkillData.Single(s => s.Type == HeroSkillType.Slowdown1).Description);
        Assert.Equal("День 2", DailyBonusLadder.Caption(2));
        DisplayMessageController.DisplayNotEnoughMessage(UserAssetType.Money);
        w.Host.StepFrames(2);
        Assert.Equal(0, w.Host.World.ExceptionCount);
    }

    [Theory]
    [InlineData("Уровень {0}", "Level {0}", false)]
    [InlineData("Уровень {0}", "Level", false)] // the number is lost, but nothing fails
    [InlineData("Уровень {0}", "Level {1}", true)]
    [InlineData("Уровень {0}", "Level {0", true)]
    [InlineData("Заряд цепочек {0}% на {1} хода", "{1} moves at {0}%", false)]
    [InlineData("Да", "Yes {", false)] // a text without places is never formatted
    public void ARefusedTranslationIsOneTheFormattingOfItsSourceWouldFailOn(string source, string translation, bool refused) =>
        Assert.Equal(refused, Translation.BreaksFormatting(source, translation));

    /// <summary>
    /// The English and Spanish files translate the same texts, and neither leaves a text in Russian: a text added
    /// to one language only is shown untranslated in the other.
    /// </summary>
    [Fact]
    public void TheEnglishAndSpanishFilesTranslateTheSameTextsAndNoneIsLeftInRussian()
    {
        using var world = new GameWorld();
        var en = GameResources.Instance.LoadI18nData("en")!;
        var es = GameResources.Instance.LoadI18nData("es")!;
        Assert.Empty(en.Keys.Except(es.Keys).Select(k => "es lacks: " + k).Concat(es.Keys.Except(en.Keys).Select(k => "en lacks: " + k)));
        var russian = new[] { ("en", en), ("es", es) }
            .SelectMany(t => t.Item2.Where(e => e.Value != null && e.Value.Any(IsCyrillic)).Select(e => $"{t.Item1}: {e.Key} -> {e.Value}"));
        Assert.Empty(russian);
    }

    /// <summary>The words printed when the program cannot start for want of its content folder (so without the
    /// language files) read as the loading screen's translations of the same message, and follow the system's
    /// language without a stored choice.</summary>
    [Fact]
    public void TheBrokenInstallationWordsKeptInTheCodeMatchTheLanguageFiles()
    {
        using var world = new GameWorld();
        foreach (var lang in InstallationMessage.Languages)
        {
            var table = GameResources.Instance.LoadI18nData(lang)!;
            Assert.Equal(table.GetValueOrDefault(LoadScene.StartupErrorText) ?? LoadScene.StartupErrorText, InstallationMessage.Text(lang));
            Assert.Equal(table.GetValueOrDefault(GameInterface.OkText) ?? GameInterface.OkText, InstallationMessage.Button(lang));
        }
        Assert.Equal(InstallationMessage.Text("en"), InstallationMessage.Text("de"));
    }

    /// <summary>A skill card's Russian text puts its moves in the form "2, 3 or 4" takes ("на {1} хода"), the
    /// English and Spanish in their plural: a row given 1 or 5 turns would read "на 1 хода", "for 1 moves".</summary>
    [Fact]
    public void TheSkillCardsNameTheirMovesInTheFormTheirCountTakes()
    {
        var game = System.Text.Json.Nodes.JsonNode.Parse(FolderContentSource.FindDefault().LoadText("Config/Game")!)!;
        var wrong = new List<string>();
        foreach (var row in game["HeroSkillData"]!.AsArray())
        {
            var text = (string?)row!["Description"] ?? "";
            if (!text.Contains(" хода", StringComparison.Ordinal)) continue;
            var turns = (int)row["Turns"]!;
            if (Plural.FormOf("ru", turns) != Plural.Form.Few || Plural.FormOf("en", turns) != Plural.Form.Many) wrong.Add($"{text}: {turns}");
        }
        Assert.Empty(wrong);
    }

    /// <summary>
    /// One thing keeps one name in a language: every English and Spanish text whose Russian says the word names
    /// it by the language's own word (a board item is an "item" in a quest and in a tutorial note alike, not
    /// "stuff" in one of them; the wins of the lobby and of the invitation are both "victorias").
    /// </summary>
    [Theory]
    [InlineData(@"шмотки|шмоток", "item", "objeto")]
    [InlineData(@"нежданч", "surprise", "sorpresa")]
    [InlineData(@"кликух", "nickname", "apodo")]
    [InlineData(@"сем[аок]", "seed", "pipa")]
    [InlineData(@"мобил", "phone", "móvil")]
    [InlineData(@"печат", "ring", "anillo")]
    [InlineData(@"звёзд|звезд", "star", "estrella")]
    [InlineData(@"банд", "gang", "banda")]
    [InlineData(@"качалк", "gym", "gimnasio")]
    [InlineData(@"ролик", "clip", "vídeo")]
    [InlineData(@"\bход(а|ов|ы)\b", "move", "movimiento")]
    [InlineData(@"^побед:?$", "win", "victoria")]
    public void ATermKeepsOneNameInEachLanguage(string russian, string english, string spanish)
    {
        using var world = new GameWorld();
        var word = new Regex(russian, RegexOptions.IgnoreCase);
        var wrong = new List<string>();
        var named = 0;
        foreach (var (lang, term) in new[] { ("en", english), ("es", spanish) })
            foreach (var (key, value) in GameResources.Instance.LoadI18nData(lang)!)
            {
                if (!word.IsMatch(key)) continue;
                named++;
                if (!(value ?? "").Contains(term, StringComparison.OrdinalIgnoreCase)) wrong.Add($"{lang}: {key} -> {value}");
            }
        Assert.True(named > 0, "no text says " + russian);
        Assert.Empty(wrong);
    }

    /// <summary>The plain-Russian variant shows the Russian texts: its file translates the services' English
    /// reasons as Russian's does, and nothing else (an entry in one only would make the two tell one thing apart).</summary>
    [Fact]
    public void TheRussianVariantTranslatesExactlyWhatRussianDoes()
    {
        using var world = new GameWorld();
        var ru = GameResources.Instance.LoadI18nData("ru")!;
        var rn = GameResources.Instance.LoadI18nData("rn")!;
        Assert.Equal(ru.OrderBy(e => e.Key, StringComparer.Ordinal), rn.OrderBy(e => e.Key, StringComparer.Ordinal));
    }

    /// <summary>
    /// Every Russian text written in the game's code has its English and Spanish entry, also one the test above
    /// does not reach through a window (a lobby or server notice, a panel opened only on a failure); and none is
    /// put together from pieces with $"..." or "+", which no key could match. The gallery's sample friends are
    /// names, not texts.
    /// </summary>
    [Fact]
    public void EveryRussianTextInTheCodeHasItsEntriesAndIsOneWholeKey()
    {
        using var world = new GameWorld();
        var tables = new[] { "en", "es" }.Select(l => (l, GameResources.Instance.LoadI18nData(l)!)).ToList();
        var literal = new Regex(@"(\$?)""((?:[^""\\\n]|\\.)*)""");
        var faults = new List<string>();
        var seen = 0;
        foreach (var (file, number, line) in SourceTree.CodeLines("src/Game"))
        {
            if (file.Contains(Path.Combine("presentation", "Gallery"), StringComparison.Ordinal)) continue;
            foreach (Match m in literal.Matches(line))
            {
                if (!m.Groups[2].Value.Any(IsCyrillic)) continue;
                var text = Unescape(m.Groups[2].Value);
                seen++;
                var at = $"{Path.GetFileName(file)}:{number}: {text}";
                var joined = line[(m.Index + m.Length)..].TrimStart().StartsWith('+') || line[..m.Index].TrimEnd().EndsWith('+');
                if (m.Groups[1].Value == "$" || joined) faults.Add("built from pieces: " + at);
                foreach (var (lang, table) in tables)
                    if (!table.TryGetValue(text, out var tr) || string.IsNullOrEmpty(tr)) faults.Add($"{lang} lacks {at}");
            }
        }
        Assert.True(seen > 150, $"only {seen} texts found in the code");
        Assert.Empty(faults);
    }

    // A C# string literal's escapes: the ones the game's texts use.
    private static string Unescape(string s) => Regex.Replace(s, @"\\(u[0-9a-fA-F]{4}|.)", m => m.Groups[1].Value switch
    {
        "n" => "\n",
        "t" => "\t",
        var u when u.Length == 5 => ((char)Convert.ToInt32(u[1..], 16)).ToString(),
        var other => other,
    });

    private static bool IsCyrillic(char c) => c is >= '\u0400' and <= '\u04FF';

    private static HashSet<string> Places(string s) => Regex.Matches(s, @"\{\d+\}").Select(m => m.Value).ToHashSet();

    [Theory]
    [InlineData("ru", 1, Plural.Form.One)]
    [InlineData("ru", 21, Plural.Form.One)]
    [InlineData("ru", 11, Plural.Form.Many)]
    [InlineData("ru", 3, Plural.Form.Few)]
    [InlineData("rn", 104, Plural.Form.Few)]
    [InlineData("ru", 12, Plural.Form.Many)]
    [InlineData("ru", 0, Plural.Form.Many)]
    [InlineData("ru", 25, Plural.Form.Many)]
    [InlineData("ru", 2, Plural.Form.Few)]
    [InlineData("ru", 5, Plural.Form.Many)]
    [InlineData("ru", 111, Plural.Form.Many)]
    [InlineData("ru", 122, Plural.Form.Few)]
    [InlineData("ru", 1_000_000, Plural.Form.Many)]
    [InlineData("ru", 2_000_000_001, Plural.Form.One)]
    [InlineData("en", 1, Plural.Form.One)]
    [InlineData("en", 21, Plural.Form.Many)]
    [InlineData("en", 0, Plural.Form.Many)]
    [InlineData("es", 2, Plural.Form.Many)]
    [InlineData("es", -1, Plural.Form.One)]
    [InlineData("es", 0, Plural.Form.Many)]
    [InlineData("es", 111, Plural.Form.Many)]
    [InlineData("en", 1_000_001, Plural.Form.Many)]
    public void ACountTakesThePluralFormOfItsLanguage(string lang, int count, Plural.Form form) =>
        Assert.Equal(form, Plural.FormOf(lang, count));
}
