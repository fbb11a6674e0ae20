/*
 * Checks how GameResources loads configuration: signatures, what is held between reads, which
 * records are copied for each caller, and what happens to missing or damaged files. A CoreWorld
 * supplies the store, w.Memory entries that take the place of committed files, a log and a count
 * of reads per path. Failure takes two forms: a file the game cannot start without throws
 * GameConfigException, while a level that cannot be used gives null and, when refused, broken or
 * unreadable, a logged error. Tests that change static switches put them back in a finally block.
 */
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Core;

public class ConfigLoadingTests
{
    /// <summary>
    /// A short level the loader accepts: five Red in ten turns, no enemy. Other tests, also in
    /// CommittedContentTests, insert faults by replacing the text "TargetData" or the whole target
    /// list, so a change to the wording or spacing here can turn those replacements into no-ops.
    /// </summary>
    internal const string SmallLevel =
        "{\"FightLocationTypeAsString\":\"Rayon1\",\"TargetData\":[{\"Count\":5,\"TypeAsString\":\"Red\"}]," +
        "\"RestrictionData\":{\"Turns\":10},\"SuccessAwardData\":{},\"FailureAwardData\":{}}";

    [Fact]
    public void CrLfAndLfTextsSignTheSame()
    {
        const string salt = "salt";
        Assert.Equal(GameResources.Signature("{\n\"a\": 1\n}\n", salt), GameResources.Signature("{\r\n\"a\": 1\r\n}\r\n", salt));
        // Line breaks are removed before hashing, not merely unified: the text with CR LF after
        // the brace signs as MD5 of the one-line text followed by the salt.
        Assert.Equal(Common.Encrypt.MD5.Hash("{\"a\": 1}" + salt), GameResources.Signature("{\r\n\"a\": 1}", salt));

        using var w = new CoreWorld();
        var lf = SmallLevel.Replace(",", ",\n");
        w.SetSigned("Config/Level/12", lf);
        // Only the level text changes to CR LF; the companion is still the one made from the LF
        // text, and the level must load all the same.
        w.Memory.Set("Config/Level/12", lf.Replace("\n", "\r\n"));
        Assert.NotNull(w.Store.GetLevel(12));
    }

    [Fact]
    public void ACompanionWithATrailingLineFeedIsRefused()
    {
        using var w = new CoreWorld();
        var game = w.Content.LoadText("Config/Game")!;
        // The signature itself is right and just the line feed is extra, so the companion is
        // compared as it stands, without trimming.
        w.Memory.Set("Config/Game_i", GameResources.Signature(game, w.Store.Settings.Salt) + "\n");
        var e = Assert.Throws<GameConfigException>(() => w.Store.GetGameData());
        Assert.Contains("signature", e.Message);

        w.SetSigned("Config/Level/12", SmallLevel);
        // The same fault in a level does not throw: GetLevel returns null and the log tells why.
        w.Memory.Set("Config/Level/12_i", w.Content.LoadText("Config/Level/12_i") + "\n");
        Assert.Null(w.Store.GetLevel(12));
        Assert.Contains(w.Log, l => l.level == LogLevel.Error && l.text.Contains("Level 12 is refused"));
    }

    [Fact]
    public void ARefusedGameConfigurationIsNotHeldSoTheNextReadTriesAgain()
    {
        using var w = new CoreWorld();
        var good = w.Content.LoadText("Config/Game_i")!;
        // A well-formed signature of 32 hex digits that does not belong to the text.
        w.Memory.Set("Config/Game_i", "0123456789abcdef0123456789abcdef");
        Assert.Throws<GameConfigException>(() => w.Store.GetGameData());
        w.Memory.Set("Config/Game_i", good);
        // The same store succeeds without a Reset, which shows that the failed read left nothing
        // behind.
        Assert.NotNull(w.Store.GetGameData());
    }

    [Theory]
    [InlineData("Config/Game", "Can not load Game data")]
    [InlineData("Config/Quest", "Can not load Quest data")]
    [InlineData("Config/Map", "Can not load Map data")]
    [InlineData("Config/Phrases", "Can not load Phrases data")]
    [InlineData("Config/Dialogs", "Can not load Dialog data")]
    [InlineData("Config/DialogsCommon", "Can not load Common Dialog data")]
    [InlineData("Config/Story", "Can not load Story data")]
    [InlineData("Config/Settings", "Can not load settings")]
    public void AMissingFileStopsStartUpWithItsMessage(string path, string message)
    {
        // Each case hides one file and compares the whole message, so changing a message in the
        // loader means changing its row here.
        using var w = new CoreWorld();
        w.Memory.Remove(path);
        Assert.Equal(message, Assert.Throws<GameConfigException>(() => w.Store.VerifyInstallation()).Message);
    }

    // The pictures and sounds are not read before they are drawn or played: a damaged one was only a plain square
    // or silence in play. Each case damages one file the way a bad copy or a full disk does.
    public static TheoryData<string, string> DamagedArt() => new()
    {
        { "picture missing", "Sprites/Backgrounds/Load is missing or cannot be read" },
        { "picture cut short", "Sprites/Backgrounds/Load is cut short or damaged" },
        { "another picture in its place", "Sprites/Backgrounds/Load is 128 x 128 pixels instead of 540 x 960" },
        { "picture overwritten", "Sprites/Backgrounds/Load is not a PNG picture" },
        { "sprite catalogue broken", "the sprite catalogue Sprites/catalogue is missing or cannot be read" },
        { "sound missing", "Sounds/Coins is missing or cannot be read" },
        { "sound cut short", "Sounds/Coins is cut short or damaged" },
        { "music overwritten", "Music/GameScene is not a sound the game can play" },
    };

    [Theory]
    [MemberData(nameof(DamagedArt))]
    public void AMissingOrDamagedPictureOrSoundStopsStartUpWithItsName(string damage, string told)
    {
        using var w = new CoreWorld();
        // Reads through the content source, so it returns the committed bytes as long as it is
        // called before the entry is replaced.
        byte[] Bytes(string path) => w.Content.LoadBytes(path)!;
        switch (damage)
        {
            case "picture missing": w.Memory.Remove("Sprites/Backgrounds/Load"); break;
            // The first 5000 bytes keep the PNG header, so the file is still recognised as a
            // picture and must be caught by its missing end.
            case "picture cut short": w.Memory.Set("Sprites/Backgrounds/Load", Bytes("Sprites/Backgrounds/Load")[..5000]); break;
            // An intact picture of the wrong size: only the comparison with the size expected for
            // that name can find it.
            case "another picture in its place": w.Memory.Set("Sprites/Backgrounds/Load", Bytes("Sprites/Icons/Hero")); break;
            case "picture overwritten": w.Memory.Set("Sprites/Backgrounds/Load", new byte[4096]); break;
            // Valid JSON, but the name is a number and the other fields are absent; it is reported
            // like a catalogue that cannot be read.
            case "sprite catalogue broken": w.Memory.Set("Sprites/catalogue", "{\"sprites\": [{\"name\": 5}]}"); break;
            case "sound missing": w.Memory.Remove("Sounds/Coins"); break;
            // The header survives and still declares the full length, which 1000 bytes do not
            // reach.
            case "sound cut short": w.Memory.Set("Sounds/Coins", Bytes("Sounds/Coins")[..1000]); break;
            case "music overwritten": w.Memory.Set("Music/GameScene", System.Text.Encoding.UTF8.GetBytes("<html>Not found</html>")); break;
        }
        Assert.Equal("Game files are damaged: " + told, Assert.Throws<GameConfigException>(() => w.Store.VerifyInstallation()).Message);
    }

    // Sound files the game plays well, though not as its own tools write them, must not stop the start.
    [Theory]
    [InlineData("a WAV with one more chunk")]
    [InlineData("bytes after the WAV's end")]
    [InlineData("a WAV without its last pad byte")]
    [InlineData("music in Ogg Vorbis")]
    [InlineData("music in MP3")]
    public void ASoundTheGamePlaysIsNoDamage(string sound)
    {
        using var w = new CoreWorld();
        var wav = w.Content.LoadBytes("Sounds/Coins")!;
        // Writes the RIFF size at offset 4, which counts the bytes after the first eight, so an
        // exact file declares its length minus 8. The array is changed in place and handed back.
        byte[] Declared(byte[] bytes, long size)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)size);
            return bytes;
        }
        // Only the leading mark is real and the rest is zeros, so these cases pass as long as the
        // check goes by the mark and does not decode the music.
        byte[] Other(string magic) => [.. System.Text.Encoding.ASCII.GetBytes(magic), .. new byte[400]];
        switch (sound)
        {
            case "a WAV with one more chunk":
                // Appends a complete 12-byte chunk: the id LIST, the length 4 in little-endian
                // order, and four bytes of content. The declared size is then raised to cover it.
                byte[] list = [.. wav, .. "LIST"u8, 4, 0, 0, 0, .. "INFO"u8];
                w.Memory.Set("Sounds/Coins", Declared(list, list.Length - 8));
                break;
            // The declared size is left alone, so the three bytes lie beyond the WAV's own end.
            case "bytes after the WAV's end": w.Memory.Set("Sounds/Coins", [.. wav, 0, 0, 0]); break;
            // Length minus 7 declares one byte more than the file holds, as when the final pad
            // byte was not written.
            case "a WAV without its last pad byte": w.Memory.Set("Sounds/Coins", Declared(wav, wav.Length - 7)); break;
            case "music in Ogg Vorbis": w.Memory.Set("Music/GameScene", Other("OggS")); break;
            case "music in MP3": w.Memory.Set("Music/GameScene", Other("ID3")); break;
        }
        // Passing means that nothing is thrown.
        w.Store.VerifyInstallation();
    }

    [Fact]
    public void AFileThatIsNoSoundInTheSoundFoldersIsNotChecked()
    {
        // FolderContentSource lists a real directory, so this test needs one on disk and deletes
        // it in the finally block.
        var folder = Directory.CreateTempSubdirectory("streetchain-sounds-").FullName;
        try
        {
            foreach (var file in new[] { "Sounds/Extra.wav", "Sounds/.directory", "Sounds/notes.txt", "Music/Night.ogg" })
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, file))!);
                // The files are empty because the list is made from names and extensions, without
                // opening them.
                File.WriteAllText(Path.Combine(folder, file), "");
            }
            var sounds = PictureAndSoundCheck.Sounds(new FolderContentSource(folder));
            Assert.Contains("Sounds/Extra", sounds);
            Assert.Contains("Music/Night", sounds);
            // No Coins file exists in this folder, so the list also holds sounds the game needs by
            // name. That is how a missing one comes to be checked at all.
            Assert.Contains("Sounds/Coins", sounds);
            Assert.DoesNotContain("Sounds/notes", sounds);
            // ".directory" is all extension, so stripping it leaves an empty name; the entry
            // "Sounds/" would be the trace of that.
            Assert.DoesNotContain("Sounds/", sounds);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void ABrokenButSignedGameConfigurationStopsStartUpWithAClearMessage()
    {
        using var w = new CoreWorld();
        // The text is signed, so the failure must come from reading the data and not from the
        // signature.
        w.SetSigned("Config/Game", "{\"MissPercent\": 5, \"GoodsData\": [{\"TypeAsString\": \"Kastet \", \"PriceTypeAsString\": \"Ring\"}]}");
        var e = Assert.Throws<GameConfigException>(() => w.Store.VerifyInstallation());
        Assert.StartsWith("Game data is broken", e.Message);
        // JSON that breaks off in the middle must end in the same exception type, not in the
        // parser's own.
        w.SetSigned("Config/Game", "{\"MissPercent\": ");
        GameResources.Reset();
        Assert.Throws<GameConfigException>(() => GameResources.Instance.GetGameData());
    }

    [Theory]
    [InlineData("Money")]
    [InlineData("InfinityEnergy")]
    public void AMissingShopOfferIsRefusedWithTheConfiguration(string shop)
    {
        using var w = new CoreWorld();
        var game = System.Text.Json.Nodes.JsonNode.Parse(w.Content.LoadText("Config/Game")!)!;
        // The null is added after the valid offers, so it is the single fault in an otherwise
        // shipped configuration.
        game["UserAssetsShopData"]![shop]!.AsArray().Add(null);
        // ToJsonString lays the text out anew, so the old companion would no longer match and the
        // text has to be signed again.
        w.SetSigned("Config/Game", game.ToJsonString());

        var e = Assert.Throws<GameConfigException>(() => w.Store.VerifyInstallation());
        Assert.Contains("UserAssetsShopData", e.Message);
    }

    [Fact]
    public void Level12ReadTwiceLoadsOnceAnd12_13_12LoadsThreeTimes()
    {
        using var w = new CoreWorld();
        w.SetSigned("Config/Level/12", SmallLevel);
        w.SetSigned("Config/Level/13", SmallLevel);
        var a = w.Store.GetLevel(12);
        var b = w.Store.GetLevel(12);
        // The second read of the same level does not touch the file again, yet each call hands out
        // its own object.
        Assert.Equal(1, w.Reads("Config/Level/12"));
        Assert.NotSame(a, b);
        w.Store.GetLevel(13);
        w.Store.GetLevel(12);
        // Just one level is held. Reading 13 pushed 12 out, so the last call loads 12 again: two
        // reads of 12 and one of 13, three in all.
        Assert.Equal(2, w.Reads("Config/Level/12"));
        Assert.Equal(1, w.Reads("Config/Level/13"));
    }

    [Fact]
    public void AMissingOrRefusedLevelKeepsTheHeldOne()
    {
        using var w = new CoreWorld();
        w.SetSigned("Config/Level/12", SmallLevel);
        Assert.NotNull(w.Store.GetLevel(12));
        // No level 999 exists. The failed request must not displace level 12, which the read count
        // of 1 below confirms.
        Assert.Null(w.Store.GetLevel(999));
        Assert.NotNull(w.Store.GetLevel(12));
        Assert.Equal(1, w.Reads("Config/Level/12"));

        // A level file that cannot be read is not available either, said in the log; it threw.
        w.Content.Unreadable = p => p == "Config/Level/13";
        Assert.Null(w.Store.GetLevel(13));
        Assert.Contains(w.Log, l => l.level == LogLevel.Error && l.text.Contains("Level 13 is not available: Config/Level/13 or its signature cannot be read"));
        Assert.NotNull(w.Store.GetLevel(12));
        // The same for a level whose signature companion cannot be read.
        w.SetSigned("Config/Level/14", SmallLevel);
        // Only the companion is unreadable now; the text of level 14 is present and correctly
        // signed.
        w.Content.Unreadable = p => p == "Config/Level/14_i";
        Assert.Null(w.Store.GetLevel(14));
        Assert.NotNull(w.Store.GetLevel(12));
    }

    /// <summary>
    /// Each row spoils one thing and names a word the log must contain: JSON that breaks off, an
    /// unknown location, a missing award, a tile at X 7 outside the board, a barrier between
    /// diagonal cells (1,1) and (2,2), an enemy with no damage, an asset name of the wrong kind, a
    /// failure award of 6 Money and a negative price.
    /// </summary>
    [Theory]
    [InlineData("{\"FightLocationTypeAsString\":\"Rayon1\"", "broken")]
    [InlineData("{\"FightLocationTypeAsString\":\"Rayon9\",\"SuccessAwardData\":{},\"FailureAwardData\":{}}", "Rayon9")]
    [InlineData("{\"FightLocationTypeAsString\":\"Rayon1\",\"SuccessAwardData\":{}}", "FailureAwardData")]
    [InlineData("{\"FightLocationTypeAsString\":\"Rayon1\",\"TileData\":[{\"X\":7,\"Y\":0,\"TypeAsString\":\"Red\"}],\"SuccessAwardData\":{},\"FailureAwardData\":{}}", "outside the board")]
    [InlineData("{\"FightLocationTypeAsString\":\"Rayon1\",\"BarrierData\":[{\"X1\":1,\"Y1\":1,\"X2\":2,\"Y2\":2,\"TypeAsString\":\"Barrier_1\"}],\"SuccessAwardData\":{},\"FailureAwardData\":{}}", "Invalid data for barrier")]
    [InlineData("{\"FightLocationTypeAsString\":\"Rayon1\",\"EnemyData\":{\"Health\":10,\"Damage\":0},\"SuccessAwardData\":{},\"FailureAwardData\":{}}", "Damage above 0")]
    [InlineData("{\"FightLocationTypeAsString\":\"Rayon1\",\"SuccessAwardData\":{\"UserAssets\":[{\"TypeAsString\":\"Experience\",\"Value\":3}]},\"FailureAwardData\":{}}", "is not UserAssetType")]
    [InlineData("{\"FightLocationTypeAsString\":\"Rayon1\",\"SuccessAwardData\":{},\"FailureAwardData\":{\"UserAssets\":[{\"TypeAsString\":\"Money\",\"Value\":6}]}}", "failure award pays 6 Money")]
    [InlineData("{\"FightLocationTypeAsString\":\"Rayon1\",\"LevelPrice\":-2,\"SuccessAwardData\":{},\"FailureAwardData\":{}}", "LevelPrice")]
    public void ABrokenLevelIsRefusedWithALoggedReasonAndReportedUnavailable(string text, string reason)
    {
        using var w = new CoreWorld();
        // Signing gets the text past the signature, so the log says "broken" and not "refused".
        w.SetSigned("Config/Level/7", text);
        Assert.Null(w.Store.GetLevel(7));
        Assert.Contains(w.Log, l => l.level == LogLevel.Error && l.text.StartsWith("Level 7 is broken") && l.text.Contains(reason));
    }

    [Fact]
    public void TwoReadsOfTheGameConfigurationGiveDifferentObjectsWithEqualContent()
    {
        using var w = new CoreWorld();
        var a = w.Store.GetGameData();
        var b = w.Store.GetGameData();
        Assert.NotSame(a, b);
        Assert.NotSame(a.GoodsData, b.GoodsData);
        // Separate objects cannot be compared by reference, so equality of content is judged by
        // their JSON.
        Assert.Equal(GameJson.ToJson(a), GameJson.ToJson(b));
        // The copies come from a single reading of the file and its companion.
        Assert.Equal(1, w.Reads("Config/Game"));
        Assert.Equal(1, w.Reads("Config/Game_i"));
    }

    [Fact]
    public void EveryPartOfAGameConfigurationReadIsItsOwnAndAChangeStaysWithItsCaller()
    {
        using var w = new CoreWorld();
        var a = w.Store.GetGameData();
        var b = w.Store.GetGameData();
        AssertNothingShared(a, b, "GameData");

        // Changes a nested award, an element of an array and a whole array, so a copy that is
        // shallow at any of these depths would let a change through.
        a.PvpData.SuccessAwardData.IncreaseAsset(UserAssetType.Money, 1000);
        a.GoodsData[0].PriceValue = -1;
        a.HeroSkillData = Array.Empty<HeroSkillData>();
        var c = w.Store.GetGameData();
        // b was read before the changes and c after them, so this covers both an earlier copy and
        // what the store still holds.
        Assert.Equal(GameJson.ToJson(b), GameJson.ToJson(c));
        Assert.Equal(b.PvpData.SuccessAwardData.GetAsset(UserAssetType.Money), c.PvpData.SuccessAwardData.GetAsset(UserAssetType.Money));
        Assert.Equal(1, w.Reads("Config/Game"));
    }

    [Fact]
    public void EveryPartOfAQuestConfigurationReadIsItsOwnAndAChangeStaysWithItsCaller()
    {
        using var w = new CoreWorld();
        var a = w.Store.GetQuestData();
        var b = w.Store.GetQuestData();
        AssertNothingShared(a, b, "QuestData");
        Assert.Equal(GameJson.ToJson(a), GameJson.ToJson(b));
        var id = a.QuestItemsData[0].Id!;
        // GetById must find the rows of its own read. A lookup table shared between reads, or
        // filled with other copies, would fail here although the arrays look right.
        Assert.Same(a.QuestItemsData[0], a.GetById(id));
        Assert.Same(b.QuestItemsData[0], b.GetById(id));
        var awarded = a.QuestItemsData.First(q => q.Award != null);
        Assert.Same(awarded.Award, a.GetById(awarded.Id!)!.Award);

        // These changes go through GetById and not through the array, which tests the lookup path
        // for sharing as well.
        a.GetById(id)!.ActionCount = -1;
        a.GetById(awarded.Id!)!.Award!.Value = -1;
        a.QuestItemsData = Array.Empty<QuestItem>();
        var c = w.Store.GetQuestData();
        Assert.Equal(GameJson.ToJson(b), GameJson.ToJson(c));
        Assert.Equal(b.GetById(id)!.ActionCount, c.GetById(id)!.ActionCount);
        Assert.Equal(1, w.Reads("Config/Quest"));
        Assert.Equal(1, w.Reads("Config/Quest_i"));
    }

    [Fact]
    public void TheSkillDescriptionsOfAGameConfigurationReadFollowTheTranslations()
    {
        using var w = new CoreWorld();
        var row = w.Store.GetGameData().HeroSkillData.First(s => s.Type == HeroSkillType.ExcludeColor);
        Assert.StartsWith("Убирает лишний цвет", row.Description);
        try
        {
            // The lookup key is the untranslated text itself. The translation keeps {0}, and the 3
            // is filled in after the lookup, so a translation without the placeholder would lose
            // the number.
            Translation.Lookup = key => key.StartsWith("Убирает лишний цвет", StringComparison.Ordinal) ? "Removes a colour for {0} moves" : key;
            row = w.Store.GetGameData().HeroSkillData.First(s => s.Type == HeroSkillType.ExcludeColor);
            Assert.Equal("Removes a colour for 3 moves", row.Description);
        }
        finally { Translation.Lookup = key => key; }
        // The second description is in the new language although the file was read once, so
        // translation happens on each read and not when the file is loaded.
        Assert.Equal(1, w.Reads("Config/Game"));
    }

    // Walks two reads side by side: no object of the game's records, array or table may be one both hold.
    private static void AssertNothingShared(object? a, object? b, string path)
    {
        // Ends at null and at values where sharing does no harm: strings cannot be changed, and
        // primitives and enums are copied. A null on one side only is not reported here; the JSON
        // comparisons in the callers cover content.
        if (a == null || b == null || a is string || a.GetType().IsValueType && a.GetType().IsPrimitive || a is Enum) return;
        var type = a.GetType();
        // Structs are skipped because GetValue boxes them afresh, which makes a reference
        // comparison meaningless; their fields are still walked below.
        if (!type.IsValueType) Assert.False(ReferenceEquals(a, b), path + " is shared by two reads");
        if (a is Array arrayA)
        {
            var arrayB = (Array)b;
            // Elements are paired by index, so both reads must have arrays of the same length.
            for (var i = 0; i < arrayA.Length; i++) AssertNothingShared(arrayA.GetValue(i), arrayB.GetValue(i), $"{path}[{i}]");
            return;
        }
        // Objects of library types are compared by reference above but not entered; only the
        // game's own records are walked field by field.
        if (type.Assembly != typeof(GameData).Assembly) return;
        // Private fields of a base class are not returned for a derived type, so each level of the
        // inheritance chain is asked for its own. The walk keeps no list of visited objects and
        // therefore relies on records that do not refer back to themselves.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                          System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
                AssertNothingShared(f.GetValue(a), f.GetValue(b), path + "." + f.Name);
    }

    /// <summary>
    /// Unlike the game and quest data, these records are one object for all callers, so a change
    /// made by one would be seen by the others.
    /// </summary>
    [Fact]
    public void SharedRecordsAreReadOnceAndShared()
    {
        using var w = new CoreWorld();
        Assert.Same(w.Store.GetMapData(), w.Store.GetMapData());
        Assert.Same(w.Store.GetPhrases(), w.Store.GetPhrases());
        Assert.Same(w.Store.GetDialogs(), w.Store.GetDialogs());
        Assert.NotSame(w.Store.GetDialogs(), w.Store.GetDialogsCommon());
        Assert.Same(w.Store.GetStory(), w.Store.GetStory());
        Assert.Equal(1, w.Reads("Config/Map"));
    }

    /// <summary>A null entry among the story pages is skipped (the fault: the look-up after a win stopped on it).</summary>
    [Fact]
    public void AStoryFileWithANullPageKeepsItsOtherPagesInFileOrder()
    {
        using var w = new CoreWorld();
        // Stored without a new companion and still loaded: the story is not held to a signature as
        // levels are.
        w.Memory.Set("Config/Story", "{\"StoryItems\": [null, {\"Level\": 3, \"Description\": \"Первая\"}, {\"Level\": 3, \"Description\": \"Вторая\"}]}");
        var story = w.Store.GetStory();
        // Two pages belong to level 3, and the first in file order is returned.
        Assert.Equal("Первая", story.GetItem(3)!.Description);
        Assert.False(story.IsShowStory(4));
    }

    [Fact]
    public void SignatureChecksCanBeSwitchedOff()
    {
        using var w = new CoreWorld();
        w.Memory.Set("Config/Level/12", SmallLevel);
        // The text has no companion, so it is refused while checks are on. The refusal is not
        // remembered, and the same store loads the level once the switch is off.
        Assert.Null(w.Store.GetLevel(12));
        GameResources.CHECK_CONFIG_SIG = false;
        try { Assert.NotNull(w.Store.GetLevel(12)); }
        finally { GameResources.CHECK_CONFIG_SIG = true; }
    }

    [Fact]
    public void TranslationTablesAreObjectsOfTexts()
    {
        using var w = new CoreWorld();
        // A value that is not text does not spoil the table: its key stays, with null as the
        // translation.
        w.Memory.Set("i18n/xx", "{\"Привет\":\"Hello\",\"Число\":5}");
        var t = w.Store.LoadI18nData("xx")!;
        Assert.Equal("Hello", t["Привет"]);
        Assert.Null(t["Число"]);
        w.Memory.Set("i18n/es", "{\"Привет\":\"Hola\"}");
        // Called without a language, LoadI18nData takes the one saved in the player's local data.
        w.Store.GetLocalData().Lang = "es";
        Assert.Equal("Hola", w.Store.LoadI18nData()!["Привет"]);
        Assert.Null(w.Store.LoadStorySprite(11));
        // Valid JSON of the wrong shape gives null, just as a language without a file does below,
        // so callers have one case to handle.
        w.Memory.Set("i18n/yy", "[1, 2]");
        Assert.Null(w.Store.LoadI18nData("yy"));
        Assert.Null(w.Store.LoadI18nData("zz"));
    }
}
