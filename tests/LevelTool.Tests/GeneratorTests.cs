/*
 * Runs the generator from start to finish on a throw-away copy of the content. The constructor
 * cuts the copy back to levels 1 to 60 and removes the texts of the new location; Run then
 * generates, signs, checks and reads all files into memory. The test calls Run twice on the same
 * folder, so the second run starts from the output of the first and must reproduce it. Dispose
 * deletes the copy.
 */
using System.Text.Json.Nodes;
using StreetChain.Engine;

namespace StreetChain.Tools.Levels.Tests;

/// <summary>The generator on a copy of the content: one new location, written, translated, signed and repeatable.</summary>
public sealed class GeneratorTests : IDisposable
{
    private readonly string root = ContentCopy.Make("levels-", "Config", "i18n");

    public GeneratorTests()
    {
        // Start from the hand-made levels and texts only.
        foreach (var lang in new[] { "en", "es" })
        {
            var file = Path.Combine(root, "i18n", lang + ".json");
            var table = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
            // The keys are collected before the first removal, since the table can not change
            // while it is being enumerated.
            foreach (var key in table.Select(p => p.Key).Where(k => k.StartsWith("Доки", StringComparison.Ordinal)).ToList()) table.Remove(key);
            File.WriteAllText(file, table.ToJsonString(new System.Text.Json.JsonSerializerOptions
                { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
        }
        // A companion such as 61_i carries its level's number once the suffix is gone, so it is
        // deleted together with level 61.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "Config", "Level")))
            if (int.Parse(Path.GetFileNameWithoutExtension(file).Replace("_i", "")) > 60) File.Delete(file);
    }

    public void Dispose() => Directory.Delete(root, true);

    /// <summary>
    /// Generates, signs and checks, then returns every file's text by path. The texts have to be
    /// held in memory because the next run writes over the same files. The signed argument is the
    /// count Sign must report: 10 after new levels, although level 61 was written twice, and 0 when
    /// nothing changed.
    /// </summary>
    private Dictionary<string, string> Run(int signed)
    {
        var content = new FolderContentSource(root);
        using (new HeadlessHost(new EngineServices { Content = content }, seed: 1))
            // Ten levels, and the first of them written again with the tutorial that introduces its bricks.
            Assert.Equal(11, new LevelGenerator(content, 7, locationLimit: 1, fights: 2).Run(TextWriter.Null));
        Assert.Equal(signed, StreetChain.Tools.Program.Sign(content));
        Assert.Equal(0, StreetChain.Tools.Program.Check(content));
        return Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllText);
    }

    [Fact]
    public void OneLocationIsWrittenOntoTheMapWithItsTextsSignedAndASecondRunWritesTheSame()
    {
        var first = Run(signed: 10);
        var map = JsonNode.Parse(first[Path.Combine(root, "Config", "Map.json")])!["CityData"]!.AsArray();
        Assert.Equal("Северный порт", map[^1]!["Name"]!.GetValue<string>());
        // The constructor leaves the map as it was copied, so this last city with its single
        // location is the generator's own writing.
        Assert.Single(map[^1]!["LocationData"]!.AsArray());
        // Level 70 is the tenth and last of the new location, its boss; level 61 below is its
        // first.
        var level = JsonNode.Parse(first[Path.Combine(root, "Config", "Level", "70.json")])!;
        Assert.Equal("Доки: Главарь", level["Name"]!.GetValue<string>());
        Assert.Equal("level-70", level["Id"]!.GetValue<string>());
        var shaped = JsonNode.Parse(first[Path.Combine(root, "Config", "Level", "61.json")])!.AsObject();
        Assert.NotEmpty(BoardShapes.Bricks(shaped));
        Assert.Equal(MapPlan.BoardIntroductions.Single(i => i.Kind == "Bricks").Text.Ru,
            shaped["EducationData"]!["Steps"]![0]!["Description"]!.GetValue<string>());
        var en = JsonNode.Parse(first[Path.Combine(root, "i18n", "en.json")])!.AsObject();
        Assert.Equal("Docks: Boss", en["Доки: Главарь"]!.GetValue<string>());
        // Key order matters here: the boss's name has to be the last entry of the table.
        Assert.Equal("Доки: Главарь", en.Select(p => p.Key).Last());

        var second = Run(signed: 0);
        // Comparing the paths first catches a file that appears or vanishes; the loop then
        // compares the contents.
        Assert.Equal(first.Keys.Order(), second.Keys.Order());
        foreach (var (file, text) in first) Assert.True(text == second[file], file + " differs on a second run");
    }
}
