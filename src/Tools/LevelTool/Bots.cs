using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Tools.Levels;

/// <summary>Chooses the next chain of a fight; null when it finds none.</summary>
public interface IBot
{
    string Name { get; }
    IReadOnlyList<(int X, int Y)>? Choose(CheckedFight fight);
}

/// <summary>Chains a bot may pick from: the longest the board analysis finds, and random walks the touch rules accept.</summary>
public static class Candidates
{
    public const int LongestSearched = 14;
    private static readonly (int, int)[] Neighbours = { (-1, -1), (-1, 0), (-1, 1), (0, -1), (0, 1), (1, -1), (1, 0), (1, 1) };

    /// <summary>The longest chain the analysis finds on the board as it stands (it grows one cell at a time).</summary>
    public static List<(int X, int Y)>? Longest(CheckedFight fight)
    {
        var analyzer = fight.Rules.Analyzer;
        analyzer.Load(fight.Rules.board);
        List<(int X, int Y)>? best = null;
        for (var length = fight.Rules.SuccessCount; length <= LongestSearched && analyzer.FindChain(length); length++)
            best = analyzer.BestChain();
        return best;
    }

    /// <summary>Random walks from random starts, each as long as the rules let it grow.</summary>
    public static IEnumerable<List<(int X, int Y)>> Walks(CheckedFight fight, int count)
    {
        var rules = fight.Rules;
        var rng = fight.Rng;
        var starts = rules.board.AllTiles().Where(t => t.tileItem is { MayBeFirst: true }).ToList();
        for (var i = 0; i < count && starts.Count > 0; i++)
        {
            var start = starts[rng.Next(starts.Count)];
            rules.ProcessTouch(start, TouchPhase.Began);
            while (true)
            {
                var head = rules.selectedTiles.Last?.Value;
                if (head == null) break;
                var before = rules.selectedTiles.Count;
                foreach (var (dx, dy) in Neighbours.OrderBy(_ => rng.Next()))
                {
                    var t = rules.board.GetTile(head.X + dx, head.Y + dy);
                    if (t == null || rules.selectedTiles.Contains(t)) continue;
                    rules.ProcessTouch(t, TouchPhase.Moved);
                    if (rules.selectedTiles.Count > before) break;
                }
                if (rules.selectedTiles.Count == before) break;
            }
            var walk = rules.selectedTiles.Select(t => (t.X, t.Y)).ToList();
            fight.Release();
            if (walk.Count >= rules.SuccessCount) yield return walk;
        }
    }
}

/// <summary>Takes the longest chain on the board, as a player who only looks at length does.</summary>
public sealed class GreedyBot : IBot
{
    public string Name => "greedy";

    public IReadOnlyList<(int X, int Y)>? Choose(CheckedFight fight)
    {
        var best = Candidates.Longest(fight);
        if (best != null) return best;
        return Candidates.Walks(fight, 12).MaxBy(w => w.Count);
    }
}

/// <summary>
/// Weighs each candidate chain by what it does: items the targets still need, bombs set off, power towards the
/// next strike, and above all a strike that lands before the enemy's due one or that kills it.
/// </summary>
public sealed class PlanningBot : IBot
{
    public const int Walks = 16;
    public string Name => "planning";

    public IReadOnlyList<(int X, int Y)>? Choose(CheckedFight fight)
    {
        var candidates = Candidates.Walks(fight, Walks).ToList();
        if (Candidates.Longest(fight) is { } longest) candidates.Add(longest);
        List<(int X, int Y)>? best = null;
        var bestScore = double.MinValue;
        foreach (var chain in candidates)
        {
            if (!fight.Trace(chain)) continue;
            var score = Score(fight);
            fight.Release();
            if (score > bestScore)
            {
                bestScore = score;
                best = chain;
            }
        }
        return best;
    }

    private static double Score(CheckedFight fight)
    {
        var rules = fight.Rules;
        var power = rules.evaluatePowerPoints;
        var needed = 0;
        var bombs = 0;
        foreach (var tile in rules.selectedTiles.Concat(rules.bombMarkTiles))
        {
            if (tile.tileItem is not { } item) continue;
            needed += fight.Counts(item);
            if (item.IsBomb) bombs++;
        }
        var score = needed * 10.0 + bombs * 6.0 + rules.selectedTiles.Count + power * 0.05;
        if (fight.EnemyAlive)
        {
            var strikes = power >= fight.PowerToStrike;
            if (strikes && fight.EnemyHealth <= fight.HeroDamage) score += 1000;
            else if (strikes && fight.EnemyDueNext) score += 200;
            else if (strikes) score += 60;
            score += power * 0.3;
        }
        return score;
    }
}
