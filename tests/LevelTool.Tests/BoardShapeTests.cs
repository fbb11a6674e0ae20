/*
 * Tests the board shapes from two sides: it shapes stripped copies of committed levels again with
 * BoardShapes.Apply, and it reads the committed levels as they stand. Level parses a new JSON tree
 * on each call, so a test may change what it gets without touching another test's data. Plain
 * builds on Level and takes the bricks and fences out again. The tests that ask whether a board is
 * playable keep a HeadlessHost open until they end. The last test ties the first level with each
 * new element to its tutorial step and translations.
 */
using System.Text.Json.Nodes;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Tools.Levels.Tests;

/// <summary>The generated boards' bricks and fences: the same on every draw, mirrored, playable, and introduced.</summary>
public class BoardShapeTests
{
    private static readonly FolderContentSource Content = FolderContentSource.FindDefault();

    private static JsonObject Level(int number) => JsonNode.Parse(Content.LoadText("Config/Level/" + number)!)!.AsObject();

    private static JsonObject Plain(int number)
    {
        // The committed level without what the shapes added: the template the generator shaped.
        var level = Level(number);
        var tiles = level["TileData"]!.AsArray();
        // ToList collects the bricks before the first removal; taking entries out of the array
        // while the query still walks it would throw.
        foreach (var brick in tiles.Where(t => t!["TypeAsString"]!.GetValue<string>() == BoardShapes.Brick).ToList()) tiles.Remove(brick);
        level["BarrierData"] = new JsonArray();
        return level;
    }

    [Theory]
    [InlineData(61)]
    [InlineData(77)]
    [InlineData(104)]
    [InlineData(133)]
    [InlineData(188)]
    [InlineData(200)]
    public void AShapeIsTheSameOnEveryDrawMirroredAndPlayable(int number)
    {
        using var host = new HeadlessHost(new EngineServices { Content = Content }, seed: 1);
        var game = new LevelFiles(Content).Game();
        // Each draw gets its own template with the same level number and seed, so nothing the
        // first call does to its argument can reach the second.
        var first = BoardShapes.Apply(Plain(number), number, 2026, game);
        var second = BoardShapes.Apply(Plain(number), number, 2026, game);
        Assert.Equal(first.ToJsonString(), second.ToJsonString());
        var bricks = BoardShapes.Bricks(first);
        // A brick's partner sits in the same row at the mirrored column: with seven columns,
        // column 1 pairs with 5, and column 3 is its own mirror.
        Assert.All(bricks, b => Assert.Contains((GameData.NumColumns - 1 - b.X, b.Y), bricks));
        // Unfed is asked about the unshaped level, which gives Playable the state before shaping
        // to judge the shaped board by.
        Assert.True(BoardShapes.Playable(first, BoardShapes.Unfed(Plain(number), game)!, game));
    }

    [Fact]
    public void GeneratedLevelsVaryTheirBoardsAndEveryCommittedBoardIsPlayable()
    {
        using var host = new HeadlessHost(new EngineServices { Content = Content }, seed: 1);
        var game = new LevelFiles(Content).Game();
        var levels = Enumerable.Range(BoardShapes.FirstShaped, 140).Select(Level).ToList();
        Assert.DoesNotContain(Enumerable.Range(1, BoardShapes.FirstShaped - 1), n => BoardShapes.Bricks(Level(n)).Count > 0);
        // Sorting the cells makes equal shapes give equal text whatever order their bricks are
        // stored in. Levels without bricks are dropped, so the empty board does not count as a
        // shape.
        var shapes = levels.Select(l => string.Join(" ", BoardShapes.Bricks(l).OrderBy(c => c))).Where(s => s.Length > 0).ToList();
        Assert.True(shapes.Distinct().Count() >= 5, "several board shapes");
        Assert.True(levels.Count(l => l["BarrierData"]!.AsArray().Count > 0) > 20, "fences on many levels");
        // The board has 7 x 7 = 49 cells, so the limit leaves at least MinOpenCells of them
        // without a brick.
        foreach (var level in levels)
            Assert.True(BoardShapes.Unfed(level, game) is not null && BoardShapes.Bricks(level).Count <= 49 - BoardShapes.MinOpenCells,
                level["Name"]!.GetValue<string>());
    }

    [Fact]
    public void TheFirstLevelWithEachNewElementTeachesIt()
    {
        var numbers = new LevelFiles(Content).Numbers();
        foreach (var (kind, text) in MapPlan.BoardIntroductions)
        {
            // First throws when no level holds the element, so an introduction for something no
            // board uses fails here too.
            var first = numbers.First(n => MapPlan.BoardElements(Level(n)).Contains(kind));
            var steps = Level(first)["EducationData"]?["Steps"]?.AsArray();
            Assert.True(steps is { Count: 1 } && steps[0]!["Description"]!.GetValue<string>() == text.Ru, $"level {first} introduces {kind}");
        }
        var en = JsonNode.Parse(Content.LoadText("i18n/en")!)!.AsObject();
        var es = JsonNode.Parse(Content.LoadText("i18n/es")!)!.AsObject();
        // The Russian text is the key of both tables; a missing key reads as null and fails
        // against the expected translation.
        Assert.All(MapPlan.BoardIntroductions, i => Assert.Equal(i.Text.En, en[i.Text.Ru]?.GetValue<string>()));
        Assert.All(MapPlan.BoardIntroductions, i => Assert.Equal(i.Text.Es, es[i.Text.Ru]?.GetValue<string>()));
    }
}
