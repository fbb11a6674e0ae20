using System.Globalization;
using System.Text.Json.Nodes;
using StreetChain.Game;

namespace StreetChain.Tools.Levels;

/// <summary>
/// The difficulty curve over the whole map and the search that puts a level on it. The planning bot's win rate
/// falls gently from about 1.0 on the first level to about 0.6 on the last; inside each location it falls a
/// little from the first level to the ninth, and the boss that ends the location sits clearly below its
/// neighbours, so the next location opens with a small relief.
/// </summary>
public static class CurveSearch
{
    public const int Attempts = 14;
    public const double HalfBand = 0.08;

    /// <summary>The planning bot's aimed win rate at this place of a map of <paramref name="total"/> levels.</summary>
    public static double Aim(int number, int total, bool boss)
    {
        var progress = (double)(number - 1) / Math.Max(1, total - 1);
        var slot = (number - 1) % MapPlan.LevelsPerLocation;
        var line = 1.02 - 0.40 * progress;
        return boss ? line - 0.20 : Math.Min(1.0, line + 0.03 - 0.01 * slot);
    }

    /// <summary>The band of win rates a level at this place is kept in.</summary>
    public static (double Low, double High) Band(int number, int total, bool boss)
    {
        var aim = Aim(number, total, boss);
        return (Math.Min(0.95, aim - HalfBand), Math.Min(1.0, aim + HalfBand));
    }

    /// <summary>
    /// Tries strengths until the checker's planning win rate lands in the band: up by a step while too easy,
    /// down while too hard, then halving the bracket between the last too easy and the last too hard strength.
    /// The enemy's damage moves in whole points, so a fight can leap from always won to mostly lost between two
    /// neighbouring strengths; when the bracket closes without a hit, the last tries keep the too easy strength
    /// and raise the enemy's health alone (<paramref name="make"/>'s third argument), which moves in finer steps.
    /// Returns the level that came closest (a level no bot wins or that hits a refill cap counts as far off).
    /// </summary>
    public static (JsonObject Level, double Strength, double Miss, double Rate) Fit(Func<double, double, JsonObject> make, int number,
        (double Low, double High) band, LevelChecker checker, double start = 1.0)
    {
        var (low, high) = band;
        double strength = start, easy = 0, hard = double.PositiveInfinity, health = 1.0, healthEasy = 1.0, healthHard = double.PositiveInfinity;
        (JsonObject Level, double Strength, double Miss, double Rate) best = (null!, start, double.MaxValue, 0);
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            var level = make(strength, health);
            var text = level.ToJsonString();
            var report = checker.Check(number, () =>
            {
                var data = GameJson.FromJson<LevelData>(text);
                data.Init();
                return data;
            });
            var rate = report.Planning.WinRate;
            var miss = rate < low ? low - rate : rate > high ? rate - high : 0;
            if (report.RefillCaps > 0 || report.Planning.Wins == 0) miss += 10;
            if (miss < best.Miss) best = (level, strength, miss, rate);
            if (miss == 0) break;
            if (health > 1.0)
            {
                // Raising the health alone: on by a step while still too easy, then halving that bracket too.
                if (rate > high) healthEasy = health;
                else healthHard = health;
                health = double.IsPositiveInfinity(healthHard) ? health + HealthStep : (healthEasy + healthHard) / 2;
                continue;
            }
            if (rate > high) easy = strength;
            else hard = strength;
            if (easy > 0 && hard / easy < 1.03 || attempt >= Attempts - 6 && easy > 0 && !double.IsPositiveInfinity(hard))
            {
                strength = easy;
                health = 1.0 + HealthStep;
                continue;
            }
            strength = double.IsPositiveInfinity(hard) ? strength * 1.4 : easy == 0 ? strength / 1.4 : Math.Sqrt(easy * hard);
        }
        return best;
    }

    /// <summary>How much the enemy's health rises per try once the strength is settled.</summary>
    public const double HealthStep = 0.08;

    public static string Line(int number, string name, (double Low, double High) band, double rate, double strength, double miss) =>
        string.Create(CultureInfo.InvariantCulture,
            $"level {number}: {name}, band {band.Low:0.00}-{band.High:0.00}, planning {rate:0.00}, strength {strength:0.00}, off by {miss:0.00}");
}
