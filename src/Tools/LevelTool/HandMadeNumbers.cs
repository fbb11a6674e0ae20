using System.Text.Json;
using System.Text.Json.Nodes;

namespace StreetChain.Tools.Levels;

/// <summary>
/// The designer's numbers of the hand-made levels (enemy health and damage, target counts, move limits), kept in
/// a file of their own so the tuning always starts from them: a level's board, elements, tutorial, texts and
/// awards stay as drawn by hand, and only these numbers are scaled by the strength the curve asks for. The file
/// is written from the levels the first time; later runs read it, so a second run writes the same levels.
/// </summary>
public sealed class HandMadeNumbers
{
    /// <summary>The target kinds that count items of a colour, which the refill keeps bringing.</summary>
    public static readonly HashSet<string> Colours = new() { "Red", "Green", "Blue", "Yellow", "Purple" };
    private readonly JsonObject table;
    private readonly string path;

    private HandMadeNumbers(string path, JsonObject table)
    {
        this.path = path;
        this.table = table;
    }

    public static HandMadeNumbers Open(string path) =>
        new(path, File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path))!.AsObject() : new JsonObject());

    public void Save()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllText(path, table.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    /// <summary>The level's own numbers, recorded from it when the table has none yet.</summary>
    public JsonObject For(int number, JsonObject level)
    {
        var key = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (table[key] is JsonObject known) return known;
        var row = new JsonObject
        {
            ["Turns"] = level["RestrictionData"]!["Turns"]!.GetValue<int>(),
            ["Targets"] = new JsonArray(level["TargetData"]!.AsArray().Select(t => (JsonNode)t!["Count"]!.GetValue<int>()).ToArray()),
        };
        if (level["EnemyData"] is JsonObject enemy)
        {
            row["EnemyHealth"] = enemy["Health"]!.GetValue<int>();
            row["EnemyDamage"] = enemy["Damage"]!.GetValue<int>();
        }
        table[key] = row;
        return row;
    }

    /// <summary>Puts the designer's numbers back into the level (a template the generator starts from).</summary>
    public JsonObject Restore(int number, JsonObject level) => Scale(number, level, 1.0);

    /// <summary>
    /// The level with its numbers scaled: above 1 harder. The enemy's health grows with the strength and its
    /// damage with the square root; colour targets grow and move limits shrink by the square root. Boxes and
    /// bombs on the targets stay: they count items drawn on the board, which the tuning does not add.
    /// </summary>
    /// <param name="health">A further factor on the enemy's health alone.</param>
    public JsonObject Scale(int number, JsonObject level, double strength, double health = 1.0)
    {
        var row = For(number, level);
        var root = Math.Sqrt(strength);
        if (level["EnemyData"] is JsonObject enemy && row["EnemyHealth"] is { } drawn)
        {
            enemy["Health"] = Math.Max(1, Round(drawn.GetValue<int>() * strength * health));
            enemy["Damage"] = Math.Max(1, Round(row["EnemyDamage"]!.GetValue<int>() * root));
        }
        var counts = row["Targets"]!.AsArray();
        var targets = level["TargetData"]!.AsArray();
        for (var i = 0; i < targets.Count && i < counts.Count; i++)
        {
            var count = counts[i]!.GetValue<int>();
            targets[i]!["Count"] = Colours.Contains(targets[i]!["TypeAsString"]!.GetValue<string>()) ? Math.Max(1, Round(count * root)) : count;
        }
        var turns = row["Turns"]!.GetValue<int>();
        if (turns > 0) level["RestrictionData"]!["Turns"] = Math.Max(5, Round(turns / root));
        return level;
    }

    private static int Round(double v) => (int)Math.Round(v, MidpointRounding.AwayFromZero);
}
