using System.Globalization;
using System.Text;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Tools.Levels;

/// <summary>One bot's results on one level over all its seeded fights.</summary>
public sealed record BotResult(string Bot, int Fights, int Wins, double Moves, double HealthLeft, double ChainCells, int DeadBoards)
{
    public double WinRate => Fights == 0 ? 0 : (double)Wins / Fights;
}

/// <summary>A level's row in the checker's table.</summary>
public sealed record LevelReport(int Number, string Name, BotResult Greedy, BotResult Planning, int RefillCaps, HeroProfile Hero)
{
    public bool Winnable => Greedy.Wins + Planning.Wins > 0;
}

/// <summary>
/// Plays seeded fights of a level with each bot and sums them up. Fights are capped at a number of chains so a
/// level nobody can finish (no move limit, an enemy that heals faster than it is hit) still ends as a loss.
/// </summary>
public sealed class LevelChecker
{
    public const int MaxChains = 200;
    public readonly int FightsPerBot;
    public readonly int Seed;
    private readonly GameData game;
    private readonly Func<int, HeroProfile> heroes;
    private int refillCaps;

    /// <summary>A checker of the levels in these files, against the hero the economy gives at each level.</summary>
    public LevelChecker(LevelFiles files, int fightsPerBot = 20, int seed = 1) : this(files.Game(), files.Economy().ForLevel, fightsPerBot, seed) { }

    /// <param name="heroes">The hero at each level number.</param>
    public LevelChecker(GameData game, Func<int, HeroProfile> heroes, int fightsPerBot = 20, int seed = 1)
    {
        this.game = game;
        this.heroes = heroes;
        FightsPerBot = fightsPerBot;
        Seed = seed;
    }

    /// <summary>Counts the refill's own warning when it gives up at its cycle cap or leaves a reachable cell empty.</summary>
    public void Sink(LogLevel level, string text)
    {
        if (text.StartsWith("Refill stopped", StringComparison.Ordinal)) refillCaps++;
    }

    public LevelReport Check(int number, Func<LevelData> load)
    {
        refillCaps = 0;
        var greedy = Play(number, load, new GreedyBot());
        var planning = Play(number, load, new PlanningBot());
        return new LevelReport(number, load().Name ?? "", greedy, planning, refillCaps, heroes(number));
    }

    private BotResult Play(int number, Func<LevelData> load, IBot bot)
    {
        int wins = 0, dead = 0;
        double moves = 0, health = 0, cells = 0, chains = 0;
        for (var i = 0; i < FightsPerBot; i++)
        {
            var seed = Seed * 7919 + number * 1009 + i;
            // Seeded before the level is read: its "Random" cells draw their colours then.
            StreetChain.Engine.Random.InitState(seed);
            var fight = new CheckedFight(load(), game, heroes(number), seed);
            while (fight.Chains < MaxChains && fight.PlayTurn(bot)) { }
            dead += fight.Reshuffles;
            chains += fight.Chains;
            cells += fight.ChainCells;
            if (!fight.Won) continue;
            wins++;
            moves += fight.MovesUsed;
            health += (double)fight.HeroHealth / fight.HeroStartHealth;
        }
        return new BotResult(bot.Name, FightsPerBot, wins, wins == 0 ? 0 : moves / wins, wins == 0 ? 0 : health / wins,
            chains == 0 ? 0 : cells / chains, dead);
    }

    // ----- output -----

    public static string Csv(IEnumerable<LevelReport> reports)
    {
        var sb = new StringBuilder("level,name,greedy_win_rate,greedy_moves,greedy_health_left,greedy_cells_per_chain,greedy_dead_boards," +
                                   "planning_win_rate,planning_moves,planning_health_left,planning_cells_per_chain,planning_dead_boards,refill_caps,hero_health,hero_damage\n");
        foreach (var r in reports)
        {
            sb.Append(r.Number).Append(',').Append('"').Append(r.Name.Replace("\"", "\"\"")).Append('"');
            foreach (var b in new[] { r.Greedy, r.Planning })
                sb.Append(Inv($",{b.WinRate:0.00},{b.Moves:0.0},{b.HealthLeft:0.00},{b.ChainCells:0.0},{b.DeadBoards}"));
            sb.Append(',').Append(r.RefillCaps).Append(',').Append(r.Hero.Health).Append(',').Append(r.Hero.Damage).Append('\n');
        }
        return sb.ToString();
    }

    /// <param name="cityEnds">Each city's last level number, for a line per city (none when empty).</param>
    public static string Summary(IReadOnlyList<LevelReport> reports, int fightsPerBot, IReadOnlyList<int>? cityEnds = null)
    {
        var sb = new StringBuilder();
        sb.AppendLine(Inv($"Level check: {reports.Count} level(s), {fightsPerBot} seeded fight(s) per bot and level."));
        sb.AppendLine("win = share of fights won; moves and health = averages over won fights (health as a share of the start).");
        sb.AppendLine();
        sb.AppendLine("hero = the health and damage the economy gives a player on reaching the level (docs/levels/README.md).");
        sb.AppendLine();
        sb.AppendLine("level  greedy win  moves  health | planning win  moves  health | dead boards  refill caps |  hero  name");
        foreach (var r in reports)
            sb.AppendLine(Inv($"{r.Number,5}  {r.Greedy.WinRate,10:0.00}  {r.Greedy.Moves,5:0.0}  {r.Greedy.HealthLeft,6:0.00} | {r.Planning.WinRate,12:0.00}  {r.Planning.Moves,5:0.0}  {r.Planning.HealthLeft,6:0.00} | {r.Greedy.DeadBoards + r.Planning.DeadBoards,11}  {r.RefillCaps,11} | {r.Hero.Health,3}/{r.Hero.Damage,-2}  {r.Name}"));
        sb.AppendLine();
        var lost = reports.Where(r => !r.Winnable).Select(r => r.Number).ToList();
        var capped = reports.Where(r => r.RefillCaps > 0).Select(r => r.Number).ToList();
        sb.AppendLine(Inv($"mean win rate: greedy {reports.Average(r => r.Greedy.WinRate):0.00}, planning {reports.Average(r => r.Planning.WinRate):0.00}"));
        var from = 1;
        foreach (var end in cityEnds ?? Array.Empty<int>())
        {
            var city = reports.Where(r => r.Number >= from && r.Number <= end).ToList();
            var bosses = city.Where(r => r.Number % 10 == 0).ToList();
            if (city.Count > 0)
                sb.AppendLine(Inv($"levels {from}-{end}: planning {city.Average(r => r.Planning.WinRate):0.00} (lowest {city.Min(r => r.Planning.WinRate):0.00}), greedy {city.Average(r => r.Greedy.WinRate):0.00}") +
                              (bosses.Count > 0 ? Inv($", bosses {bosses.Average(r => r.Planning.WinRate):0.00}") : "") +
                              Inv($", hero {city[0].Hero.Health}/{city[0].Hero.Damage} to {city[^1].Hero.Health}/{city[^1].Hero.Damage}"));
            from = end + 1;
        }
        sb.AppendLine("no bot wins: " + (lost.Count == 0 ? "none" : string.Join(" ", lost)));
        sb.AppendLine("refill caps hit: " + (capped.Count == 0 ? "none" : string.Join(" ", capped)));
        return sb.ToString();
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
