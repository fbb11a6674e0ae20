namespace StreetChain.Tools.Levels.Tests;

/// <summary>
/// `check` on a level file edited by hand and left broken: the tool exits 2 with one line naming the file,
/// instead of an unhandled exception (a cut JSON text aborted it) or a message that names no level.
/// </summary>
public sealed class BrokenLevelFileTests : IDisposable
{
    private readonly string root = ContentCopy.Make("broken-level-", "Config");

    public void Dispose() => Directory.Delete(root, true);

    [Theory]
    // A comma taken out, an item type spelled wrong, a cell off the 7 x 7 board.
    [InlineData(1, 1, "\"X\": 2,", "\"X\": 2")]
    [InlineData(1, 1, "\"TypeAsString\": \"Red\"", "\"TypeAsString\": \"Redd\"")]
    [InlineData(1, 1, "\"X\": 2,", "\"X\": 9,")]
    // The hero of level 3 is bought with the awards of the levels before it: a broken level 1 is named.
    [InlineData(1, 3, "\"Id\"", "\"Id\" \"level-1\", \"x\"")]
    public void ABrokenLevelIsNamedAndTheToolExitsTwo(int broken, int checkedLevel, string from, string to)
    {
        var path = Path.Combine(root, "Config", "Level", broken + ".json");
        var text = File.ReadAllText(path);
        Assert.Contains(from, text);
        File.WriteAllText(path, ReplaceFirst(text, from, to));
        var error = new StringWriter();
        var before = Console.Error;
        Console.SetError(error);
        int code;
        try
        {
            code = Program.Main(new[] { "check", "--levels", checkedLevel.ToString(), "--fights", "1", "--content", root });
        }
        finally
        {
            Console.SetError(before);
        }
        Assert.Equal(2, code);
        Assert.StartsWith($"error: level {broken} (Config/Level/{broken}.json): ", error.ToString());
    }

    private static string ReplaceFirst(string text, string from, string to)
    {
        var i = text.IndexOf(from, StringComparison.Ordinal);
        return text[..i] + to + text[(i + from.Length)..];
    }
}
