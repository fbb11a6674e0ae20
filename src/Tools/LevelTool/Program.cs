/*
 * Runs the level tool from the command line: Main turns the arguments into a dictionary of
 * options, picks the content folder and hands both to Check or Generate. Both open a HeadlessHost
 * first, because parsing a level may draw from the current world. Check plays the chosen levels
 * through LevelChecker and turns the reports into a table, a summary and an exit code, while
 * Generate lets LevelGenerator write files, then signs and checks the whole configuration.
 * LevelFiles is the shared reader, parsing the files anew on each call. Failures to read surface
 * as exceptions that Main turns into exit code 2.
 */
using System.Globalization;
using System.Text.Json;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Tools.Levels;

/// <summary>
/// streetchain-levels: checks the levels by playing them with bots (a table, a summary and the difficulty curve)
/// and generates new ones along the map, keeping only those whose win rates fit their place on the curve.
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: streetchain-levels check [--levels A-B|all] [--sample N] [--fights N] [--out DIR] [--content DIR]\n" +
        "       streetchain-levels generate [--seed N] [--hand-made FILE|none] [--content DIR]\n" +
        "  check     plays every chosen level with the greedy and the planning bot; writes DIR/levels.csv,\n" +
        "            DIR/levels.txt and DIR/curve.png when --out is given (refused when DIR's table lists levels\n" +
        "            left out of this check); exits 1 when a level is won by no bot or hits the refill cap, 2 when\n" +
        "            a level file does not read; warns of a level the game refuses for want of signing\n" +
        "  --sample N  checks N levels spread evenly over the chosen ones (for CI)\n" +
        "  generate  tunes the hand-made levels' numbers onto the curve, writes the levels and map entries after\n" +
        "            them, checks each, signs what it wrote\n" +
        "  --hand-made FILE  the hand-made levels' own numbers the tuning starts from (default docs/levels/hand-made.json\n" +
        "            beside the content folder, written on the first run); none leaves the hand-made levels alone";

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is not ("check" or "generate")) return Fail(Usage);
        var opts = new Dictionary<string, string>();
        // Options come in pairs of name and value, so the body advances i a second time: "--seed
        // 7" stores "seed" = "7". A name without a value ends in the usage text, a repeated option
        // keeps its last value, and a name that no command looks up is ignored.
        for (var i = 1; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length) return Fail(Usage);
            opts[args[i][2..]] = args[++i];
        }
        try
        {
            var content = opts.TryGetValue("content", out var root) ? new FolderContentSource(root) : FolderContentSource.FindDefault();
            Debug.ConsoleEnabled = false;
            return args[0] == "check" ? Check(content, opts) : Generate(content, opts);
        }
        catch (Exception e) when (e is GameConfigException or LevelConfigException or DirectoryNotFoundException or IOException or FormatException or ArgumentException)
        {
            // A missing level arrives here too, since FileNotFoundException is an IOException, and
            // so does a malformed number from int.Parse as a FormatException.
            return Fail("error: " + e.Message);
        }
    }

    private static int Fail(string text)
    {
        Console.Error.WriteLine(text);
        return 2;
    }

    /// <summary>
    /// An absent option gives the fallback; text that is not a number throws rather than falling
    /// back, and Main reports it.
    /// </summary>
    private static int Int(Dictionary<string, string> opts, string name, int fallback) =>
        opts.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

    private static int Check(FolderContentSource content, Dictionary<string, string> opts)
    {
        using var host = new HeadlessHost(new EngineServices { Content = content }, seed: 1);
        var levels = new LevelFiles(content);
        var numbers = levels.Numbers();
        if (opts.TryGetValue("levels", out var range) && range != "all")
        {
            // "5-9" keeps levels 5 to 9 and "7" keeps level 7 alone; a reversed range such as
            // "9-5" matches nothing and ends in the "no level file" error below.
            var parts = range.Split('-');
            var from = int.Parse(parts[0], CultureInfo.InvariantCulture);
            var to = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : from;
            numbers = numbers.Where(n => n >= from && n <= to).ToList();
        }
        var sample = Int(opts, "sample", 0);
        // Spreads the picks from the first chosen level to the last: with 10 levels and a sample
        // of 4 the indexes are i * 9 / 3, so 0, 3, 6 and 9. A sample of 1 takes the first level,
        // with Max keeping the divisor from being zero, and a sample as large as the list leaves
        // it whole.
        if (sample > 0 && sample < numbers.Count)
            numbers = Enumerable.Range(0, sample).Select(i => numbers[i * (numbers.Count - 1) / Math.Max(1, sample - 1)]).Distinct().ToList();
        if (numbers.Count == 0) return Fail("error: no level file in " + levels.Folder + " matches --levels " + (range ?? "all"));
        // Refuses before any fight is played, so a long check is not lost at the moment of
        // writing. A table of levels 1 to 70 with "--levels 1-10" drops 60 levels, and the message
        // names level 11.
        if (opts.TryGetValue("out", out var outDir) && TableLevels(outDir).Except(numbers).ToList() is { Count: > 0 } dropped)
            return Fail($"error: {Path.Combine(outDir, "levels.csv")} holds {dropped.Count} level(s) this check leaves out (level {dropped[0]} and on); " +
                        "writing it would keep only the levels checked now: check every level into it, or give --out another folder");
        // These warnings go to the error stream and leave the exit code alone.
        WarnOfUnsignedLevels(content, numbers);
        var checker = new LevelChecker(levels, Int(opts, "fights", 20));
        Debug.AddSink(checker.Sink);
        var reports = new List<LevelReport>();
        try
        {
            foreach (var n in numbers)
            {
                // The level is passed as a function, so each call the checker makes parses the
                // file again and gets a fresh LevelData.
                var report = checker.Check(n, () => levels.Load(n));
                reports.Add(report);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"level {n}: greedy {report.Greedy.WinRate:0.00}, planning {report.Planning.WinRate:0.00}, refill caps {report.RefillCaps}"));
            }
        }
        finally
        {
            Debug.RemoveSink(checker.Sink);
        }
        var summary = LevelChecker.Summary(reports, checker.FightsPerBot, levels.CityEnds());
        Console.WriteLine();
        Console.Write(summary);
        if (opts.TryGetValue("out", out var dir))
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "levels.csv"), LevelChecker.Csv(reports));
            File.WriteAllText(Path.Combine(dir, "levels.txt"), summary);
            CurvePlot.Write(reports, Path.Combine(dir, "curve.png"), levels.CityEnds());
            Console.WriteLine("written: " + Path.Combine(dir, "levels.csv") + ", levels.txt, curve.png");
        }
        // Decided after the summary and files are written, so a failing check still leaves its
        // table to look at.
        return reports.Any(r => !r.Winnable || r.RefillCaps > 0) ? 1 : 0;
    }

    /// <summary>The levels of a table written before into this folder (none when there is no table).</summary>
    private static IEnumerable<int> TableLevels(string dir)
    {
        // The first row is the header, and the level number is the first cell of each later row. A
        // cell that is not plain digits, such as one from a blank line, becomes -1 and is filtered
        // out.
        var table = Path.Combine(dir, "levels.csv");
        if (!File.Exists(table)) return Array.Empty<int>();
        return File.ReadLines(table).Skip(1).Select(line => line.Split(',')[0])
            .Select(cell => int.TryParse(cell, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1).Where(n => n > 0).ToList();
    }

    /// <summary>
    /// The checker reads a level whatever its companion says, while the game refuses one whose companion does not
    /// match: a level edited and checked, but not signed again, is named here.
    /// </summary>
    private static void WarnOfUnsignedLevels(FolderContentSource content, IEnumerable<int> numbers)
    {
        var salt = GameResources.Instance.Settings.Salt;
        foreach (var n in numbers)
        {
            var path = "Config/Level/" + n;
            // A null companion text differs from the computed signature, so it is warned of like a
            // stale one; a level with no text of its own is skipped.
            if (content.LoadText(path) is { } text && content.LoadText(path + GameResources.SignatureSuffix) != GameResources.Signature(text, salt))
                Console.Error.WriteLine($"warning: level {n}: {path}{GameResources.SignatureSuffix} does not match the file, so the game refuses the level " +
                                        "until the configuration is signed again (dotnet run --project src/Tools/ConfigTool -- sign)");
        }
    }

    private static int Generate(FolderContentSource content, Dictionary<string, string> opts)
    {
        int written;
        using (var host = new HeadlessHost(new EngineServices { Content = content }, seed: 1))
        {
            // "none" becomes a null path, which makes the generator skip its tuning pass and use
            // the templates as they stand in the content folder.
            var handMade = opts.GetValueOrDefault("hand-made") ?? Path.Combine(content.Root, "..", "docs", "levels", "hand-made.json");
            written = new LevelGenerator(content, Int(opts, "seed", 2026), handMadeNumbers: handMade == "none" ? null : handMade).Run(Console.Out);
        }
        Console.WriteLine($"generated: {written} level(s)");
        // Signing has to follow the generator, because a signature is computed from a file's text
        // and the run has just rewritten levels. The exit code is then that of the configuration
        // check.
        var signed = StreetChain.Tools.Program.Sign(content);
        Console.WriteLine($"signed: {signed} companion(s)");
        return StreetChain.Tools.Program.Check(content);
    }
}

/// <summary>The level files, the game configuration and the map, read straight from a content folder.</summary>
public sealed class LevelFiles
{
    public readonly FolderContentSource Content;
    public LevelFiles(FolderContentSource content) => Content = content;

    public string Folder => Path.Combine(Content.Root, "Config", "Level");

    /// <summary>
    /// Sorted as numbers, so 10 follows 9 instead of preceding 2; the generator relies on this
    /// order to find the first level that uses a skill. A .json file in the folder whose name is
    /// not a number makes the parse throw.
    /// </summary>
    public List<int> Numbers() => Directory.EnumerateFiles(Folder, "*.json")
        .Select(f => int.Parse(Path.GetFileNameWithoutExtension(f), CultureInfo.InvariantCulture)).OrderBy(n => n).ToList();

    /// <summary>
    /// A level parsed and completed (a world must be current: "Random" cells draw their colour). A file that does
    /// not read is refused with its level number: the economy reads every level before the one checked, so the
    /// broken one need not be the one asked for.
    /// </summary>
    public LevelData Load(int number)
    {
        var text = Content.LoadText("Config/Level/" + number) ?? throw new FileNotFoundException("no level " + number);
        try
        {
            // Init runs inside the try as well, so a level that parses but cannot be completed is
            // also reported with its number.
            var level = GameJson.FromJson<LevelData>(text);
            level.Init();
            return level;
        }
        catch (Exception e) when (e is JsonException or LevelConfigException or FormatException or ArgumentException)
        {
            throw new LevelConfigException($"level {number} (Config/Level/{number}.json): {e.Message}", e);
        }
    }

    /// <summary>The hero the economy gives at each level of these files (see <see cref="HeroEconomy"/>).</summary>
    public HeroEconomy Economy() => new(Game(), n => File.Exists(Path.Combine(Folder, n + ".json")) ? Load(n) : null);

    public GameData Game()
    {
        var game = GameJson.FromJson<GameData>(Content.LoadText("Config/Game")!);
        game.Init();
        return game;
    }

    /// <summary>The number of each city's last level, in map order.</summary>
    public List<int> CityEnds()
    {
        // Levels are numbered straight through the map, so a running total of level entries gives
        // each city's last number: cities of 60, 50 and 50 levels give 60, 110 and 160.
        var map = GameJson.FromJson<MapData>(Content.LoadText("Config/Map")!);
        var ends = new List<int>();
        var n = 0;
        foreach (var city in map.CityData)
        {
            n += city.LocationData.Sum(l => l.LevelData.Length);
            ends.Add(n);
        }
        return ends;
    }
}
