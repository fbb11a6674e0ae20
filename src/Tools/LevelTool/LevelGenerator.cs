using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Tools.Levels;

/// <summary>
/// Writes the levels after the hand-made ones along the planned map. Each level starts from the hand-made level of
/// the same place in a location (a showdown, a collection, boxes, a rematch, fences, stones, slime, phones, a dirty
/// trick, the boss), then its numbers follow the curve: the enemy's health and damage against the hero of that
/// level, target counts, move limits, slime, and the enemy's skills, one new kind at a time along the map. A level
/// is kept only when the checker's win rates fall in the band its place asks for; otherwise it is made easier or
/// harder and checked again. Everything is drawn from the seed and the level number, so a run repeats exactly.
/// </summary>
public sealed class LevelGenerator
{
    public const int TemplateFirst = 51;
    /// <summary>The first hand-made level the tuning may change: level 1 is the first fight's lesson, as drawn.</summary>
    public const int FirstTuned = 3;
    public const int DefaultFights = 20;
    private static readonly string[] Enemies = Enum.GetNames<EnemyType>();
    private static readonly string[] Grounds = Enum.GetNames<FightLocationType>();
    private static readonly JsonSerializerOptions Pretty = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly FolderContentSource content;
    private readonly LevelFiles files;
    private readonly int seed;
    private readonly int locationLimit;
    private readonly int fights;
    private readonly HandMadeNumbers? handMade;
    private HeroEconomy? economy;
    private GameData? game;

    /// <param name="locationLimit">Stops after this many new locations (tests write one); 0 writes the whole plan.</param>
    /// <param name="fights">Fights per bot in each check.</param>
    /// <param name="handMadeNumbers">The file of the hand-made levels' own numbers; when given, those levels are tuned
    /// onto the curve too (from level <see cref="FirstTuned"/>) and the generator's templates start from them.</param>
    public LevelGenerator(FolderContentSource content, int seed, int locationLimit = 0, int fights = DefaultFights, string? handMadeNumbers = null)
    {
        this.fights = fights;
        this.content = content;
        files = new LevelFiles(content);
        this.seed = seed;
        this.locationLimit = locationLimit;
        if (handMadeNumbers != null) handMade = HandMadeNumbers.Open(handMadeNumbers);
    }

    private HeroProfile Hero(int number) => economy!.ForLevel(number);

    public int Run(TextWriter log)
    {
        var map = JsonNode.Parse(content.LoadText("Config/Map")!)!.AsObject();
        var cities = map["CityData"]!.AsArray();
        // A second run starts again from the hand-made cities.
        var planned = MapPlan.Cities.Select(c => c.Name.Ru).ToHashSet();
        foreach (var old in cities.Where(c => planned.Contains(c!["Name"]!.GetValue<string>())).ToList()) cities.Remove(old);
        var handMadeCount = cities.Sum(c => c!["LocationData"]!.AsArray().Sum(l => l!["LevelData"]!.AsArray().Count));
        var total = handMadeCount + MapPlan.Cities.Sum(c => c.Locations.Length) * MapPlan.LevelsPerLocation;
        var templateMap = cities[^1]!["LocationData"]!.AsArray()[^1]!["LevelData"]!.AsArray();
        game = files.Game();
        // The hero of each level follows what the levels before it pay, as written so far in this run.
        economy = files.Economy();
        // The fights are the checker's own (its seed), so the figures a level was kept for are the table's.
        var checker = new LevelChecker(game, Hero, fights);
        var translations = new Translations(content);
        foreach (var description in MapPlan.LevelDescriptions) translations.Add(description);
        Debug.AddSink(checker.Sink);
        var written = 0;
        var made = 0;
        var number = handMadeCount;
        try
        {
            if (handMade != null) written += TuneHandMade(handMadeCount, total, checker, log);
            foreach (var city in MapPlan.Cities)
            {
                translations.Add(city.Name);
                translations.Add(city.Description);
                var locations = new JsonArray();
                var cityFirst = number + 1;
                var cityLevels = city.Locations.Length * MapPlan.LevelsPerLocation;
                for (var li = 0; li < city.Locations.Length; li++)
                {
                    if (locationLimit > 0 && made++ >= locationLimit) break;
                    var location = city.Locations[li];
                    translations.Add(location.Name);
                    var entries = new JsonArray();
                    var strongest = 0;
                    for (var slot = 1; slot <= MapPlan.LevelsPerLocation; slot++)
                    {
                        number++;
                        var progress = (double)(number - cityFirst) / Math.Max(1, cityLevels - 1);
                        var templateNumber = TemplateFirst + slot - 1;
                        var template = JsonNode.Parse(content.LoadText("Config/Level/" + templateNumber)!)!.AsObject();
                        if (handMade != null) template = handMade.Restore(templateNumber, template);
                        var word = template["Name"]!.GetValue<string>().Split(": ", 2)[1];
                        var name = new Words(location.Name.Ru + ": " + word, location.Name.En + ": " + translations.Word("en", word),
                            location.Name.Es + ": " + translations.Word("es", word));
                        translations.Add(name);
                        var ground = Grounds[(li + MapPlan.Cities.ToList().IndexOf(city)) % Grounds.Length];
                        var level = Make(template, number, total, progress, slot, name.Ru, ground, strongest + 1, checker, log);
                        strongest = Math.Max(strongest, level["EnemyData"]?["Health"]?.GetValue<int>() ?? 0);
                        Write(number, level);
                        written++;
                        entries.Add(templateMap[slot - 1]!.DeepClone().AsObject());
                    }
                    locations.Add(new JsonObject
                    {
                        ["Name"] = location.Name.Ru, ["Id"] = location.Id, ["Description"] = "", ["AccessOrder"] = li + 1, ["LevelData"] = entries,
                    });
                }
                if (locations.Count > 0) cities.Add(new JsonObject { ["Name"] = city.Name.Ru, ["Description"] = city.Description.Ru, ["LocationData"] = locations });
            }
        }
        finally
        {
            Debug.RemoveSink(checker.Sink);
        }
        written += IntroduceSkills(translations);
        SpreadEnemies(cities, new System.Random(seed));
        File.WriteAllText(Path.Combine(content.Root, "Config", "Map.json"), map.ToJsonString(Pretty) + "\n");
        translations.Save();
        handMade?.Save();
        return written;
    }

    /// <summary>
    /// Gives the first level (in map order) whose enemy uses a skill of <see cref="MapPlan.SkillIntroductions"/>
    /// a one-step tutorial that introduces it, unless that level teaches something already. Returns how many
    /// levels were rewritten (none on a second run).
    /// </summary>
    private int IntroduceSkills(Translations translations)
    {
        var rewritten = 0;
        var met = new HashSet<string>();
        foreach (var number in files.Numbers())
        {
            var level = JsonNode.Parse(content.LoadText("Config/Level/" + number)!)!.AsObject();
            var kinds = (level["EnemyData"]?["SkillData"] as JsonArray ?? new JsonArray()).Select(k => k!["TypeAsString"]!.GetValue<string>())
                .Concat(MapPlan.BoardElements(level)).ToList();
            foreach (var (kind, text) in MapPlan.SkillIntroductions.Concat(MapPlan.BoardIntroductions))
            {
                if (!kinds.Contains(kind) || !met.Add(kind)) continue;
                translations.Add(text);
                if (level["EducationData"]?["Steps"] is JsonArray { Count: > 0 }) continue;
                level["EducationData"] = new JsonObject { ["Steps"] = new JsonArray(InfoStep(text.Ru, MapPlan.BoardElementCell(level, kind))) };
                Write(number, level);
                rewritten++;
            }
        }
        return rewritten;
    }

    /// <summary>
    /// A tutorial step that shows a text over the board until its close button is pressed. With a cell (a board
    /// element's), an arrow points at the cell from the board's middle and the text stands beyond the arrow, so
    /// the text never hides what it explains (without one it sits in the screen's bottom corner, over the
    /// board's bottom rows).
    /// </summary>
    internal static JsonObject InfoStep(string text, (int X, int Y)? cell = null)
    {
        // Under an upper cell; over a lower one, the text high above the arrow (the tutorial moves its close button
        // beside the text when the arrow runs through the button's place over the bottom rows).
        var (arrowY, angle, textY) = cell is { Y: >= GameData.NumRows / 2 } ? (-0.9, 180, -2.8) : (1.1, 0, 3.9);
        return new()
        {
            ["TypeAsString"] = "Info", ["Strict"] = false, ["Description"] = text, ["ShowCloseButton"] = true,
            ["DescriptionOffset"] = new JsonObject { ["x"] = 0, ["y"] = cell == null ? 0 : textY },
            ["ArrowOffset"] = new JsonObject { ["x"] = 0, ["y"] = cell == null ? 0 : arrowY },
            ["ArrowGameObjectName"] = cell is { } c ? BoardObjects.CellName(c.X, c.Y) : "", ["ArrowAngle"] = cell == null ? 0 : angle,
            ["ArrowGameObjectIsUI"] = cell == null, ["StartNextStepOnNext"] = false,
            ["NextOnClickTargetButton"] = false, ["Positions1"] = new JsonArray(), ["Positions2"] = new JsonArray(),
        };
    }

    private void Write(int number, JsonObject level) =>
        File.WriteAllText(Path.Combine(files.Folder, number + ".json"), level.ToJsonString(Pretty) + "\n");

    /// <summary>
    /// Puts the hand-made levels on the curve: only their numbers move (see <see cref="HandMadeNumbers"/>); a file
    /// is rewritten only when they changed. Returns how many were rewritten.
    /// </summary>
    private int TuneHandMade(int count, int total, LevelChecker checker, TextWriter log)
    {
        var rewritten = 0;
        for (var number = FirstTuned; number <= count; number++)
        {
            var text = content.LoadText("Config/Level/" + number)!;
            var drawn = JsonNode.Parse(text)!.AsObject();
            var boss = number % MapPlan.LevelsPerLocation == 0;
            var band = CurveSearch.Band(number, total, boss);
            var fit = CurveSearch.Fit((strength, health) => handMade!.Scale(number, drawn.DeepClone().AsObject(), strength, health), number, band, checker);
            log.WriteLine(CurveSearch.Line(number, drawn["Name"]!.GetValue<string>(), band, fit.Rate, fit.Strength, fit.Miss));
            if (fit.Level.ToJsonString(Pretty) + "\n" == text) continue;
            Write(number, fit.Level);
            rewritten++;
        }
        return rewritten;
    }
    /// <summary>
    /// Gives the enemy of every level that has one a figure, so that no three levels in a row share one; a
    /// figure already on the map stays where the rule allows it.
    /// </summary>
    public static void SpreadEnemies(JsonArray cities, System.Random rng)
    {
        var entries = cities.SelectMany(c => c!["LocationData"]!.AsArray()).SelectMany(l => l!["LevelData"]!.AsArray()).Select(e => e!.AsObject()).ToList();
        string Enemy(int i) => entries[i]["EnemyTypeAsString"]!.GetValue<string>();
        for (var i = 0; i < entries.Count; i++)
        {
            var own = Enemy(i);
            if (own.Length == 0) continue;
            var earlier = Enumerable.Range(0, i).Reverse().Select(Enemy).Where(e => e.Length > 0).Take(2).ToList();
            if (earlier.Count < 2 || earlier[0] != own || earlier[1] != own) continue;
            var choices = Enemies.Where(e => e != own).ToList();
            entries[i]["EnemyTypeAsString"] = choices[rng.Next(choices.Count)];
        }
    }

    private JsonObject Make(JsonObject template, int number, int total, double progress, int slot, string name, string ground, int bossHealth, LevelChecker checker, TextWriter log)
    {
        var boss = slot == MapPlan.LevelsPerLocation;
        var band = CurveSearch.Band(number, total, boss);
        var fit = CurveSearch.Fit((strength, health) =>
        {
            // The same draws on every try, so only the strength tells two tries apart.
            var rng = new System.Random(unchecked(seed * 1_000_003 + number * 101));
            var level = Vary(template.DeepClone().AsObject(), number, progress, boss, strength, rng);
            if (level["EnemyData"] is JsonObject scaled) scaled["Health"] = (int)Math.Round(scaled["Health"]!.GetValue<int>() * health);
            // The boss stays the strongest enemy of its location, however the tries went.
            if (boss && level["EnemyData"] is JsonObject enemy && enemy["Health"]!.GetValue<int>() < bossHealth) enemy["Health"] = bossHealth;
            level["Id"] = "level-" + number.ToString(CultureInfo.InvariantCulture);
            level["Name"] = name;
            level["FightLocationTypeAsString"] = boss ? Grounds[0] : ground;
            return level;
        }, number, band, checker);
        log.WriteLine(CurveSearch.Line(number, name, band, fit.Rate, fit.Strength, fit.Miss));
        return fit.Level;
    }


    /// <summary>The template's numbers set for this level's place; strength above 1 makes it harder.</summary>
    private JsonObject Vary(JsonObject level, int number, double progress, bool boss, double strength, System.Random rng)
    {
        var hero = Hero(number);
        var city = (number - 61) / 50; // 0, 1, 2 for the three added cities
        var jitter = 0.92 + 0.16 * rng.NextDouble();
        if (level["EnemyData"] is JsonObject enemy)
        {
            var strikes = (boss ? 7.0 : 4.0) + 2.0 * progress + city * 0.5;
            enemy["Health"] = Round(hero.Damage * strikes * strength * jitter);
            enemy["Damage"] = Round(hero.Health * (boss ? 0.11 : 0.08 + 0.03 * progress) * Math.Sqrt(strength) * jitter);
            var skills = new JsonArray();
            var kinds = new List<(string Kind, int Count, int Health)> { ("Simple", 2 + city, 1) };
            if (number > 70 || boss) kinds.Add(("Slime", 2, 0));
            if (number > 90 || boss) kinds.Add(("Eater", 1 + city / 2, 1));
            var dirty = enemy["SkillRatio"]!.GetValue<int>() > 0;
            if (dirty || boss || rng.NextDouble() < 0.25 + 0.2 * city)
            {
                foreach (var (kind, count, health) in kinds)
                    skills.Add(new JsonObject { ["TypeAsString"] = kind, ["Count"] = count, ["Health"] = health });
                enemy["SkillRatio"] = Math.Max(1, 3 - city - (progress > 0.5 ? 1 : 0));
            }
            else enemy["SkillRatio"] = 0;
            enemy["SkillData"] = skills;
        }
        foreach (var target in level["TargetData"]!.AsArray())
        {
            // Boxes and bombs count items drawn on the board: more of them than the board holds could never be met.
            if (!HandMadeNumbers.Colours.Contains(target!["TypeAsString"]!.GetValue<string>())) continue;
            var count = target["Count"]!.GetValue<int>();
            target["Count"] = Math.Max(1, Round(count * (1 + 0.15 * city + 0.2 * progress) * strength * jitter));
        }
        var restriction = level["RestrictionData"]!.AsObject();
        var turns = restriction["Turns"]!.GetValue<int>();
        if (turns > 0) restriction["Turns"] = Math.Max(8, Round(turns * (1 + 0.1 * city) / Math.Sqrt(strength)) + rng.Next(-1, 2));
        if (level["SlimeRatio"]!.GetValue<int>() > 0) level["SlimeRatio"] = Math.Max(1, 3 - city);
        // Walls and items mirrored left to right on every other draw: the same idea, another board.
        if (rng.Next(2) == 0 && level["BarrierData"]!.AsArray().Count == 0)
            foreach (var tile in level["TileData"]!.AsArray())
                tile!["X"] = GameData.NumColumns - 1 - tile["X"]!.GetValue<int>();
        // Bricks and fences of its own (mirrored, so the flip above keeps them).
        BoardShapes.Apply(level, number, seed, game!);
        // Money and energy stay as the hand-made levels pay them (the game caps what one level may pay of those).
        foreach (var award in level["SuccessAwardData"]!["UserAssets"]!.AsArray().Where(a => a!["TypeAsString"]!.GetValue<string>() is not ("Money" or "Energy")))
            award!["Value"] = Round(award["Value"]!.GetValue<int>() * (1 + 0.25 * (city + 1)));
        level["SuccessAwardData"]!["Experience"] = Round(level["SuccessAwardData"]!["Experience"]!.GetValue<int>() * (1 + 0.25 * (city + 1)));
        return level;
    }

    private static int Round(double v) => (int)Math.Round(v, MidpointRounding.AwayFromZero);
}
