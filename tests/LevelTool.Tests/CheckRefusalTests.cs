namespace StreetChain.Tools.Levels.Tests;

/// <summary>
/// `check` after a level was edited by hand: a broken file is refused with one line naming it (exit 2) instead of
/// an unhandled exception (a cut JSON text aborted the tool) or a message naming no level; a level whose companion
/// was not written again is named, since the game refuses it; a choice of levels that matches no file, and an
/// `--out` that would cut a table down to the levels checked now, are refused.
/// </summary>
public sealed class CheckRefusalTests : IDisposable
{
    private readonly string root = ContentCopy.Make("level-check-", "Config");

    public void Dispose() => Directory.Delete(root, true);

    private (int Code, string Error) Check(params string[] options)
    {
        var error = new StringWriter();
        var before = Console.Error;
        Console.SetError(error);
        try
        {
            return (Program.Main(new[] { "check", "--fights", "1", "--content", root }.Concat(options).ToArray()), error.ToString());
        }
        finally
        {
            Console.SetError(before);
        }
    }

    private void Edit(int level, string from, string to)
    {
        var path = Path.Combine(root, "Config", "Level", level + ".json");
        var text = File.ReadAllText(path);
        var i = text.IndexOf(from, StringComparison.Ordinal);
        Assert.True(i >= 0, from);
        File.WriteAllText(path, text[..i] + to + text[(i + from.Length)..]);
    }

    [Theory]
    // A comma taken out, an item type spelled wrong, a cell off the 7 x 7 board.
    [InlineData(1, 1, "\"X\": 2,", "\"X\": 2")]
    [InlineData(1, 1, "\"TypeAsString\": \"Red\"", "\"TypeAsString\": \"Redd\"")]
    [InlineData(1, 1, "\"X\": 2,", "\"X\": 9,")]
    // The hero of level 3 is bought with the awards of the levels before it: a broken level 1 is named.
    [InlineData(1, 3, "\"Id\"", "\"Id\" \"level-1\", \"x\"")]
    public void ABrokenLevelIsNamedAndTheToolExitsTwo(int broken, int checkedLevel, string from, string to)
    {
        Edit(broken, from, to);
        var (code, error) = Check("--levels", checkedLevel.ToString());
        Assert.Equal(2, code);
        // The edited level is also named as not signed again; the refusal is the last line.
        Assert.StartsWith($"error: level {broken} (Config/Level/{broken}.json): ", error.TrimEnd().Split('\n')[^1]);
    }

    [Fact]
    public void ALevelEditedButNotSignedAgainIsNamedAndStillChecked()
    {
        Edit(2, "\"Id\"", " \"Id\"");
        var (code, error) = Check("--levels", "1-2");
        Assert.Equal(0, code);
        Assert.StartsWith("warning: level 2: Config/Level/2_i does not match the file, so the game refuses the level", error);
        Assert.Single(error.TrimEnd().Split('\n'));
    }

    [Fact]
    public void AChoiceThatMatchesNoLevelAndAnOutThatWouldCutTheTableAreRefused()
    {
        Assert.Equal(2, Check("--levels", "900-910").Code);
        var table = Path.Combine(root, "table");
        Directory.CreateDirectory(table);
        File.WriteAllText(Path.Combine(table, "levels.csv"), "level,name\n1,a\n2,b\n3,c\n");
        var (code, error) = Check("--levels", "1-2", "--out", table);
        Assert.Equal(2, code);
        Assert.Contains("holds 1 level(s) this check leaves out (level 3 and on)", error);
        Assert.Equal(0, Check("--levels", "1-3", "--out", table).Code);
        Assert.Equal(4, File.ReadAllLines(Path.Combine(table, "levels.csv")).Length);
    }
}
