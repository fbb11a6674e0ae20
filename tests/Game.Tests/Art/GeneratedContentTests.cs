using System.Buffers.Binary;
using System.Text.Json;
using System.Text.RegularExpressions;
using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Tests.Support;

namespace StreetChain.Game.Tests.Art;

/// <summary>
/// The generated art and sound as committed: the catalogue matches the PNG files, every sprite the game picks by an
/// enum value exists, and every sound and music file is a playable PCM WAV. Regenerate with
/// `dotnet run --project src/Tools/ArtGen -- --out content`.
/// </summary>
public class GeneratedContentTests
{
    static readonly string Root = FolderContentSource.FindDefault().Root;

    sealed record Entry(string Name, string File, int Width, int Height, int[]? Border);

    static readonly Lazy<List<Entry>> Catalogue = new(() =>
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, "Sprites", "catalogue.json")));
        return doc.RootElement.GetProperty("sprites").EnumerateArray().Select(e => new Entry(
            e.GetProperty("name").GetString()!, e.GetProperty("file").GetString()!, e.GetProperty("width").GetInt32(), e.GetProperty("height").GetInt32(),
            e.TryGetProperty("border", out var b) ? b.EnumerateArray().Select(x => x.GetInt32()).ToArray() : null)).ToList();
    });

    static (int w, int h) PngSize(string path)
    {
        var head = new byte[24];
        using (var f = File.OpenRead(path)) Assert.Equal(24, f.Read(head, 0, 24));
        Assert.True(head.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), path + " is not a PNG");
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(head, 12, 4));
        return (BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)));
    }

    [Fact]
    public void TheCatalogueListsEveryPngWithTheSizeInItsHeader()
    {
        var sprites = Path.Combine(Root, "Sprites");
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in Catalogue.Value)
        {
            Assert.Equal(e.Name + ".png", e.File);
            Assert.True(listed.Add(e.File), "listed twice: " + e.File);
            var path = Path.Combine(sprites, e.File);
            Assert.True(File.Exists(path), "missing sprite file " + e.File);
            Assert.Equal((e.Width, e.Height), PngSize(path));
            if (e.Border is { } b)
            {
                Assert.Equal(4, b.Length);
                Assert.True(b.All(x => x >= 0) && b[0] + b[2] < e.Width && b[1] + b[3] < e.Height, e.Name + ": 9-slice borders leave no centre");
            }
        }
        var onDisk = Directory.EnumerateFiles(sprites, "*.png", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(sprites, f).Replace('\\', '/'));
        Assert.DoesNotContain(onDisk, f => !listed.Contains(f));
        Assert.True(Catalogue.Value.Count(e => e.Border != null) >= 20, "the interface skin is 9-slice friendly");
    }

    public static IEnumerable<object[]> SpritesTheGameNames()
    {
        foreach (var t in Enum.GetValues<TileItemType>())
        {
            yield return new object[] { "Items/" + t };
            // items that can join a chain have a lit-up look for it
            if ((int)t < 600 || t == TileItemType.ItemConnector) yield return new object[] { "Items/" + t + "_HighLight" };
        }
        foreach (var t in Enum.GetNames<EnemyType>())
            foreach (var pose in new[] { "Idle", "Strike", "Hit", "Death", "Stunned" }) yield return new object[] { $"Fighters/{t}_{pose}" };
        foreach (var pose in new[] { "Idle", "Strike", "Kick", "Hit", "Death", "Skill" }) yield return new object[] { "Fighters/Hero_" + pose };
        foreach (var t in Enum.GetNames<EnemyType>()) yield return new object[] { "Icons/Enemy_" + t };
        foreach (var t in Enum.GetNames<FightLocationType>()) yield return new object[] { "Backgrounds/" + t };
        foreach (var t in Enum.GetNames<HeroSkillType>()) yield return new object[] { "Icons/Skill_" + t };
        foreach (var t in Enum.GetNames<UserAssetType>()) yield return new object[] { "Icons/Asset_" + t };
        foreach (var t in Enum.GetNames<GoodsType>().Where(n => n != "None")) yield return new object[] { "Goods/" + t };
        foreach (var t in Enum.GetNames<BarrierType>())
            foreach (var look in new[] { "_H", "_V", "_H_Cracked", "_V_Broken" }) yield return new object[] { "Walls/" + t + look };
        var drawnBroken = new[] { "Static_1", "Static_7", "Box_1", "GeneratorBlue" };
        foreach (var s in drawnBroken)
            foreach (var look in new[] { "_Cracked", "_Broken" }) yield return new object[] { "Items/" + s + look };
        // The damage looks of every item that takes several hits (TileItemKinds), as FightLook picks them: cracked
        // one step below full health, broken below that and for a broken item that stays on the board. Without
        // them the board silently shows the item's own look at every health.
        foreach (var t in Enum.GetValues<TileItemType>().Where(t => !drawnBroken.Contains(t.ToString())))
        {
            if (TileItemKinds.Of(t) is not { } kind) continue;
            if (kind.MaxHealth > 1) yield return new object[] { "Items/" + t + "_Cracked" };
            if (kind.MaxHealth > 2 || kind.HasBrokeLook) yield return new object[] { "Items/" + t + "_Broken" };
        }
    }

    [Theory]
    [MemberData(nameof(SpritesTheGameNames))]
    public void EverySpriteTheGamePicksByValueExists(string name) =>
        Assert.True(Catalogue.Value.Any(e => e.Name == name), "no sprite " + name + " in the catalogue");

    /// <summary>
    /// A sprite named whole in the code ("Icons/Hideout", "UI/Close") is in the catalogue: a name the content lacks
    /// is drawn as a plain tinted square without a word in the log, so a new map button or window whose icon name
    /// is misspelt or not generated yet would otherwise pass every test. A name put together from pieces
    /// ("Icons/Asset_" + type) is left to the cases above.
    /// </summary>
    [Fact]
    public void EverySpriteNamedWholeInTheCodeIsInTheCatalogue()
    {
        var names = Catalogue.Value.Select(e => e.Name).ToHashSet(StringComparer.Ordinal);
        var folders = string.Join("|", names.Select(n => n[..n.IndexOf('/')]).Distinct().Select(Regex.Escape));
        var literal = new Regex(@"(?<![$@\w])""((?:" + folders + @")/\w+)""(?!\s*\+)");
        var seen = 0;
        var missing = new List<string>();
        foreach (var folder in new[] { "src/Game", "src/Engine", "src/Engine.Raylib", "src/Desktop" })
            foreach (var (file, number, line) in SourceTree.CodeLines(folder))
                foreach (Match m in literal.Matches(line))
                {
                    seen++;
                    if (!names.Contains(m.Groups[1].Value)) missing.Add($"{Path.GetFileName(file)}:{number}: {m.Groups[1].Value}");
                }
        Assert.True(seen > 100, $"only {seen} sprite names found in the code");
        Assert.Empty(missing);
    }

    [Fact]
    public void BoardItemsAreDrawnAt128PixelsAndBackgroundsArePortrait()
    {
        Assert.All(Catalogue.Value.Where(e => e.Name.StartsWith("Items/", StringComparison.Ordinal)), e => Assert.Equal((128, 128), (e.Width, e.Height)));
        Assert.All(Catalogue.Value.Where(e => e.Name.StartsWith("Backgrounds/", StringComparison.Ordinal)), e => Assert.Equal((540, 960), (e.Width, e.Height)));
    }

    /// <summary>The one sound slot list of the game, the chain series apart.</summary>
    public static readonly string[] SoundSlots =
    {
        "ComboCollect", "CollectTileItem", "BombExplosion", "Coins", "Cash", "Eater", "Stat", "Experience", "Kassa", "Toggle", "FortunaRotate",
        "FaltAction", "EnamySkill", "Strike1", "Strike2", "Strike3", "Strike4", "HeroSkill", "WindowOpen", "WindowClose", "LevelSuccess",
        "LevelFailure", "FortunaJackpot"
    };

    static (int rate, int channels, int bits, double seconds) ReadWav(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.True(b.Length > 44, path + " is too short for a WAV");
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        Assert.Equal("fmt ", System.Text.Encoding.ASCII.GetString(b, 12, 4));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)));
        int channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22));
        var rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));
        int bits = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34));
        Assert.Equal(rate * channels * bits / 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(b, 36, 4));
        var data = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40));
        Assert.Equal(b.Length - 44, data);
        var samples = new short[data / 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + i * 2));
        Assert.True(samples.Max(s => Math.Abs((int)s)) > 3000, path + " is silent");
        return (rate, channels, bits, data / (double)(rate * channels * bits / 8));
    }

    [Fact]
    public void EverySoundSlotHasAShortPcmWavAndTheCollectSoundsFormASeries()
    {
        foreach (var slot in SoundSlots.Concat(new[] { "Click", "Miss", "Hit" }))
        {
            var (rate, channels, bits, seconds) = ReadWav(Path.Combine(Root, "Sounds", slot + ".wav"));
            Assert.Equal((22050, 1, 16), (rate, channels, bits));
            Assert.InRange(seconds, 0.03, 2.5);
        }
        // the fight plays TileItemCollect0, 1, ... by the chain's length
        var series = Directory.EnumerateFiles(Path.Combine(Root, "Sounds"), "TileItemCollect*.wav").ToList();
        Assert.True(series.Count >= 5, "the chain needs a rising series of collect sounds");
        for (var i = 0; i < series.Count; i++) ReadWav(Path.Combine(Root, "Sounds", "TileItemCollect" + i + ".wav"));
        Assert.True(series.Count >= FightAudio.TileItemCollectCount, "the fight asks for " + FightAudio.TileItemCollectCount + " collect sounds");
    }

    // The loudest sample of an effect, as a share of full scale.
    static double Peak(string slot)
    {
        var b = File.ReadAllBytes(Path.Combine(Root, "Sounds", slot + ".wav"));
        var peak = 0;
        for (var i = 44; i + 1 < b.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(i))));
        return peak / 32768.0;
    }

    /// <summary>
    /// The device turns the whole mix down when it passes full scale; an effect played far above its recording
    /// (asset gains at 3, the fight's award coins at 4) would have the music ducking under every purchase, and
    /// before the limiter it crackled. At the loudest volume the game asks for, each effect stays within a few
    /// decibels of full scale, and the effects played at 1 are not drowned by them.
    /// </summary>
    [Theory]
    [InlineData("Coins", 4f)]
    [InlineData("Kassa", SoundController.KASSA_VOLUME)]
    [InlineData("Stat", SoundController.STAT_VOLUME)]
    [InlineData("Experience", SoundController.EXPERIENCE_VOLUME)]
    [InlineData("BombExplosion", 3f)]
    // Each item of a collected chain sounds 0.04 s after the one before: about three at once.
    [InlineData("CollectTileItem", 2.5f)]
    [InlineData("WindowOpen", 1f)]
    [InlineData("LevelSuccess", 1f)]
    public void EveryEffectStaysNearFullScaleAtTheLoudestItIsPlayed(string slot, float volume)
    {
        Assert.InRange(Peak(slot) * volume, 0.5, 1.5);
    }

    [Theory]
    [InlineData("Default")]
    [InlineData("GameScene")]
    public void MusicLoopsAreTwentyToFortySecondsOfMonoPcm(string name)
    {
        var (rate, channels, bits, seconds) = ReadWav(Path.Combine(Root, "Music", name + ".wav"));
        Assert.Equal((1, 16), (channels, bits));
        Assert.True(rate >= 22050);
        Assert.InRange(seconds, 20, 40);
    }

    [Fact]
    public void GeneratedFilesStayWellUnderThirtyMegabytes()
    {
        long total = 0;
        foreach (var dir in new[] { "Sprites", "Sounds", "Music" })
            total += Directory.EnumerateFiles(Path.Combine(Root, dir), "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        Assert.True(total < 20L * 1024 * 1024, $"generated art and sound take {total / 1024 / 1024} MB");
    }
}
