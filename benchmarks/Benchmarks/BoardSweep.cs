using Stopwatch = System.Diagnostics.Stopwatch;
using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Game.Tests.Fight;

namespace StreetChain.Benchmarks;

/// <summary>
/// A generator-driven sweep of the chain search: boards of every hard kind, each asked for every length from
/// three below its longest chain to two above (and the whole board of one colour at every length), timed one by
/// one; prints the slowest board met with its time and the plain search's on it.
/// Run: dotnet run -c Release --project benchmarks/Benchmarks -- --sweep [boards per kind]
/// </summary>
public static class BoardSweep
{
    public static void Run(int boardsPerKind)
    {
        Debug.ConsoleEnabled = false;
        var times = new List<double>();
        (double Us, string Board) slowest = (0, "");
        void Time(FightRules rules, string kind)
        {
            var us = MicrosecondsPerSearch(rules);
            times.Add(us);
            if (us > slowest.Us) slowest = (us, $"{kind}\n{HardBoards.Describe(rules)}");
        }
        var total = Stopwatch.StartNew();
        foreach (var kind in Enum.GetValues<HardBoards.Kind>())
        {
            var rng = new System.Random(1000 + (int)kind);
            var kindTimes = times.Count;
            for (var n = 0; n < boardsPerKind; n++)
            {
                var rules = HardBoards.Make(kind, rng);
                rules.Analyzer.NodeLimit = 2_000_000;
                // The guard can trip while the longest chain is still being sought (the level in force then is
                // not the length that was too hard), or at one of the lengths timed around it.
                var longest = -1;
                try
                {
                    var sw = Stopwatch.StartNew();
                    longest = HardBoards.LongestChain(rules);
                    if (Environment.GetEnvironmentVariable("SWEEP_VERBOSE") != null) Console.WriteLine($"{kind} {n}: longest {longest} found in {sw.Elapsed.TotalMilliseconds:F1} ms");
                    for (var length = Math.Max(3, longest - 3); length <= Math.Min(49, longest + 2); length++)
                    {
                        rules.levelData.SuccessCount = length;
                        Time(rules, kind.ToString());
                    }
                }
                catch (TimeoutException)
                {
                    var where = longest < 0 ? "while seeking the longest chain" : $"at length {rules.SuccessCount} (longest {longest})";
                    Console.WriteLine($"OVER LIMIT {kind} {n} {where}\n{HardBoards.Describe(rules)}");
                }
            }
            Report(kind.ToString(), times.Skip(kindTimes).ToList());
        }
        var one = HardBoards.OneColour(3);
        var oneTimes = times.Count;
        for (var length = 3; length <= 49; length++)
        {
            one.levelData.SuccessCount = length;
            Time(one, "OneColour");
        }
        Report("OneColour", times.Skip(oneTimes).ToList());
        Report("all", times);
        CompareWithPlain();
        Console.WriteLine($"slowest board: {slowest.Us:F1} us ({total.Elapsed.TotalSeconds:F1} s sweep)\n{slowest.Board}");
    }

    /// <summary>
    /// The searches around each board's longest chain (where the search costs most), one line a board: the longest
    /// chain, then per length from three below it to two above the bounded search's branches and time.
    /// Run: dotnet run -c Release --project benchmarks/Benchmarks -- --probe [boards per kind] [kind]
    /// </summary>
    public static void Probe(int boardsPerKind, string? only)
    {
        Debug.ConsoleEnabled = false;
        var total = Stopwatch.StartNew();
        var allNodes = 0L;
        foreach (var kind in Enum.GetValues<HardBoards.Kind>())
        {
            if (only != null && kind.ToString() != only) continue;
            var rng = new System.Random(1000 + (int)kind);
            for (var n = 0; n < boardsPerKind; n++)
            {
                var rules = HardBoards.Make(kind, rng);
                var analyzer = rules.Analyzer;
                analyzer.NodeLimit = 20_000_000;
                var line = $"{kind} {n}:";
                try
                {
                    var longest = HardBoards.LongestChain(rules);
                    line += $" longest {longest}";
                    analyzer.Load(rules.board);
                    for (var length = Math.Max(3, longest - 3); length <= Math.Min(49, longest + 2); length++)
                    {
                        var nodes = analyzer.Nodes;
                        var sw = Stopwatch.StartNew();
                        analyzer.FindChain(length);
                        allNodes += analyzer.Nodes - nodes;
                        line += $"  {length}: {analyzer.Nodes - nodes} br {sw.Elapsed.TotalMilliseconds:F2} ms";
                    }
                }
                catch (TimeoutException) { line += " OVER LIMIT"; }
                Console.WriteLine(line);
            }
        }
        Console.WriteLine($"branches around the longest chains: {allNodes}, {total.Elapsed.TotalSeconds:F1} s");
    }

    /// <summary>
    /// The boards with envelopes asked for 23 to 28 cells (the sweep's row), the slowest searches first: board,
    /// length, time and the bounded search's branches.
    /// Run: dotnet run -c Release --project benchmarks/Benchmarks -- --envelopes [searches shown]
    /// </summary>
    public static void Envelopes(int shown)
    {
        Debug.ConsoleEnabled = false;
        var rows = new List<(double Us, int Board, int Length, long Branches)>();
        var rng = new System.Random(78);
        for (var n = 0; n < 100; n++)
        {
            var rules = HardBoards.Make(HardBoards.Kind.TwoColourEnvelopes, rng);
            for (var length = 23; length <= 28; length++)
            {
                rules.levelData.SuccessCount = length;
                var us = MicrosecondsPerSearch(rules);
                var nodes = rules.Analyzer.Nodes;
                rules.CheckTileItemsPosition();
                rows.Add((us, n, length, rules.Analyzer.Nodes - nodes));
            }
        }
        foreach (var (us, board, length, branches) in rows.OrderByDescending(r => r.Us).Take(shown))
            Console.WriteLine($"board {board} length {length}: {us:F1} us, {branches} branches");
    }

    /// <summary>
    /// One search on one generated board (the index-th of its kind, as the probe and the sweep make them): the board,
    /// the answer and what the bounded search did.
    /// Run: dotnet run -c Release --project benchmarks/Benchmarks -- --board KIND INDEX LENGTH [SEED]
    /// (the seed of the board generator: the sweep's and the probe's by default; the envelope row's is 78)
    /// </summary>
    public static void OneBoard(string kindName, int index, int length, int? seed)
    {
        Debug.ConsoleEnabled = false;
        if (!Enum.TryParse<HardBoards.Kind>(kindName, out var kind) || !Enum.IsDefined(kind))
        {
            Console.Error.WriteLine($"unknown board kind '{kindName}'; kinds: {string.Join(", ", Enum.GetNames<HardBoards.Kind>())}");
            Environment.ExitCode = 2;
            return;
        }
        var rng = new System.Random(seed ?? 1000 + (int)kind);
        FightRules rules = null!;
        for (var n = 0; n <= index; n++) rules = HardBoards.Make(kind, rng);
        rules.levelData.SuccessCount = length;
        Console.WriteLine(HardBoards.Describe(rules));
        var a = rules.Analyzer;
        a.NodeLimit = 30_000_000;
        a.Load(rules.board);
        var sw = Stopwatch.StartNew();
        bool found = false;
        try { found = a.FindChain(length); } catch (TimeoutException) { Console.WriteLine("OVER"); }
        Console.WriteLine($"found {found}: {a.Nodes} branches, {a.MemoHits} remembered as failed, {a.BoundCuts} cut by the bounds, {sw.Elapsed.TotalMilliseconds:F1} ms");
        if (found) Console.WriteLine(string.Join(" ", a.BestChain()));
        if (sw.Elapsed.TotalSeconds > 1) return;
        var best = double.MaxValue;
        for (var run = 0; run < 20; run++)
        {
            sw.Restart();
            rules.CheckTileItemsPosition();
            best = Math.Min(best, sw.Elapsed.TotalMicroseconds);
        }
        Console.WriteLine($"best of 20 searches: {best:F1} us");
    }

    // The rows measured beside a lean plain search (the same bit sets, no bounds, no memory): ordinary game boards
    // at lengths 3 to 18, the whole board of one colour at 49; and the whole examination of a dead board.
    // Run alone: dotnet run -c Release --project benchmarks/Benchmarks -- --rows
    public static void CompareWithPlain()
    {
        Debug.ConsoleEnabled = false;
        var rng = new System.Random(77);
        var ours = new List<double>();
        var plain = new List<double>();
        for (var n = 0; n < 300; n++)
        {
            var rules = HardBoards.RandomBoard(rng, 5, 0.1, 3 + n % 16, 0.1);
            ours.Add(MicrosecondsPerSearch(rules));
            rules.Analyzer.PlainPassSteps = int.MaxValue;
            plain.Add(MicrosecondsPerSearch(rules));
        }
        Report("ordinary, ours", ours);
        Report("ordinary, plain", plain);
        var envelopes = new List<double>();
        var envelopeRng = new System.Random(78);
        for (var n = 0; n < 100; n++)
        {
            var rules = HardBoards.Make(HardBoards.Kind.TwoColourEnvelopes, envelopeRng);
            for (var length = 23; length <= 28; length++)
            {
                rules.levelData.SuccessCount = length;
                envelopes.Add(MicrosecondsPerSearch(rules));
            }
        }
        Report("envelopes, 23-28", envelopes);
        var one = HardBoards.OneColour(49);
        var oursOne = MicrosecondsPerSearch(one);
        one.Analyzer.PlainPassSteps = int.MaxValue;
        Console.WriteLine($"one colour at 49: ours {oursOne:F2} us, plain {MicrosecondsPerSearch(one):F2} us");
        // The mixes draw from the game's random source, which needs a running world; without one the first mix
        // throws, the examination gives up, and only its first steps would be timed.
        using var host = new HeadlessHost(seed: 3);
        var dead = BoardExaminationBenchmarks.Walled(10, false);
        dead.CheckConsistency();
        if (!dead.imposibleCollect) throw new InvalidOperationException("The dead board's examination did not run to the lost level");
        var sw = Stopwatch.StartNew();
        var runs = 0;
        do
        {
            dead.consistencyIsChecked = false;
            dead.CheckConsistency();
            runs++;
        } while (sw.Elapsed.TotalMilliseconds < 200);
        Console.WriteLine($"dead board examination (101 mixes, then the path search): {sw.Elapsed.TotalMicroseconds / runs:F1} us");
    }

    private static void Report(string what, List<double> us)
    {
        if (us.Count == 0) return;
        us.Sort();
        Console.WriteLine($"{what,-20} searches {us.Count,6}  median {us[us.Count / 2],8:F2} us  p99 {us[(int)(us.Count * 0.99)],8:F1} us  max {us[^1],8:F1} us");
    }

    /// <summary>One search of the live board (reading it included), the best of a few runs.</summary>
    public static double MicrosecondsPerSearch(FightRules rules)
    {
        var best = double.MaxValue;
        for (var run = 0; run < 3; run++)
        {
            var sw = Stopwatch.StartNew();
            var n = 0;
            do
            {
                rules.CheckTileItemsPosition();
                n++;
            } while (sw.Elapsed.TotalMilliseconds < 0.2);
            best = Math.Min(best, sw.Elapsed.TotalMicroseconds / n);
        }
        return best;
    }
}
