using System.Globalization;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// Checks the packaged configuration of the current world the way the game reads it: every signed file against
/// its companion, every file through the real loader, and the rules the files must keep between them (every map
/// level has a level file, an enemy level names its figure on the map, every level can be won and lost). Used by
/// the configuration tool and the tests.
/// </summary>
public static class ConfigurationCheck
{
    /// <summary>The signed files: the game and quest configuration and every level file.</summary>
    public static List<string> SignedPaths(IContentSource content)
    {
        var paths = new List<string>();
        foreach (var p in new[] { GameResources.GamePath, GameResources.QuestPath })
            if (content.LoadText(p) != null) paths.Add(p);
        paths.AddRange(LevelPaths(content));
        return paths;
    }

    private static IEnumerable<string> LevelPaths(IContentSource content) =>
        content.List(GameResources.LevelFolder).Where(p => !p.EndsWith(GameResources.SignatureSuffix, StringComparison.Ordinal));

    /// <summary>The problems found, one text each; empty when everything loads and verifies.</summary>
    public static List<string> Run()
    {
        var problems = new List<string>();
        var content = World.Current.Content;
        var store = GameResources.Instance;
        var salt = store.Settings.Salt;

        foreach (var path in SignedPaths(content))
        {
            var companion = content.LoadText(path + GameResources.SignatureSuffix);
            if (companion == null) problems.Add($"{path}: the companion {path}{GameResources.SignatureSuffix} is missing");
            else if (companion != GameResources.Signature(content.LoadText(path)!, salt))
                problems.Add($"{path}: the companion does not match (sign the configuration again)");
        }
        foreach (var folder in new[] { "Config", GameResources.LevelFolder })
            foreach (var c in content.List(folder).Where(p => p.EndsWith(GameResources.SignatureSuffix, StringComparison.Ordinal)))
                if (content.LoadText(c[..^GameResources.SignatureSuffix.Length]) == null) problems.Add($"{c}: a companion without its file");

        var errors = new List<string>();
        void Sink(LogLevel level, string text) { if (level != LogLevel.Info) errors.Add(text); }
        Debug.AddSink(Sink);
        try
        {
            var game = Try(problems, "Config/Game", store.GetGameData);
            Try(problems, "Config/Quest", store.GetQuestData);
            errors.Clear();
            var map = Try(problems, "Config/Map", store.GetMapData);
            // The game plays a map it had to put right, but the file is to be mended.
            if (map != null) problems.AddRange(errors);
            Try(problems, "Config/Phrases", store.GetPhrases);
            Try(problems, "Config/Dialogs", store.GetDialogs);
            Try(problems, "Config/DialogsCommon", store.GetDialogsCommon);
            Try(problems, "Config/Story", store.GetStory);
            if (game != null)
            {
                try { GameResources.CheckConfiguredGrants(game); }
                catch (ArgumentException e) { problems.Add("Config/Game: " + e.Message); }
                if (game.PriceData.Length == 0) problems.Add("Config/Game: PriceData is empty");
                if (game.DialogData.CommonDialogShowRange <= 0) problems.Add("Config/Game: DialogData.CommonDialogShowRange must be above 0 (the fight divides by it)");
                if (game.LevelStuckHelpData.FailureCount <= 0) problems.Add("Config/Game: LevelStuckHelpData.FailureCount must be above 0 (the fight divides by it)");
                CheckRescue(game.LevelFailureHelpData, problems);
            }

            var levelNumbers = new HashSet<int>();
            foreach (var path in LevelPaths(content))
            {
                var name = path[(GameResources.LevelFolder.Length + 1)..];
                if (!int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0)
                {
                    problems.Add($"{path}: a level file must be named by its level number");
                    continue;
                }
                levelNumbers.Add(id);
                errors.Clear();
                var level = store.GetLevel(id);
                if (level == null)
                {
                    problems.Add($"{path}: not loadable: {string.Join("; ", errors)}");
                    continue;
                }
                CheckLevel(path, id, level, map, problems);
            }
            if (map != null)
                for (var i = 1; i <= map.GetMaxLevel(); i++)
                    if (!levelNumbers.Contains(i)) problems.Add($"Config/Map: level {i} has no file {GameResources.LevelPath(i)}");
        }
        finally { Debug.RemoveSink(Sink); }
        return problems;
    }

    /// <summary>
    /// The rescue's health amounts are divisors of the hero's starting health (2 gives half): one read as a
    /// percentage (20, 30) heals a few points, and a paid help must bring at least what a watched clip does.
    /// </summary>
    private static void CheckRescue(LevelFailureHelpData help, List<string> problems)
    {
        const int MaxDivisor = 5;
        if (help.Health < 1 || help.Health > MaxDivisor || help.AdHealth < 1 || help.AdHealth > MaxDivisor)
            problems.Add($"Config/Game: LevelFailureHelpData.Health and AdHealth divide the hero's starting health and must lie between 1 and {MaxDivisor}, not {help.Health} and {help.AdHealth}");
        else if (help.Health > help.AdHealth)
            problems.Add("Config/Game: LevelFailureHelpData's paid health (starting health / Health) is less than the advert's (/ AdHealth)");
        if (help.Turns < help.AdTurns) problems.Add("Config/Game: LevelFailureHelpData's paid Turns are fewer than the advert's AdTurns");
    }

    private static T? Try<T>(List<string> problems, string what, Func<T> read) where T : class
    {
        try { return read(); }
        catch (GameConfigException e)
        {
            problems.Add($"{what}: {e.Message}");
            return null;
        }
    }

    private static void CheckLevel(string path, int id, LevelData level, MapData? map, List<string> problems)
    {
        if (level.TargetData.Length == 0) problems.Add($"{path}: a level without targets is won at once");
        // The fight counts a collected item towards the first target of its kind only: a second one never fills.
        foreach (var twice in level.TargetData.GroupBy(t => t.Type).Where(g => g.Count() > 1))
            problems.Add($"{path}: two targets of {twice.Key}; only the first is ever counted, so the level can never be won");
        if (level.HasEnemy() && level.TargetData.All(t => t.Type != TargetType.Enemy))
            problems.Add($"{path}: an enemy level needs an Enemy target");
        if (!level.HasEnemy() && level.TargetData.Any(t => t.Type == TargetType.Enemy))
            problems.Add($"{path}: an Enemy target without an enemy can never be met");
        if (!level.HasEnemy() && level.RestrictionData!.Turns == 0)
            problems.Add($"{path}: a level without an enemy needs a move limit, or it can never be lost");
        // A wall given more than its full health still loads (it starts at full health), but the file is wrong.
        // The items' start healths need no check here: the level load refuses one an item cannot take.
        foreach (var b in level.BarrierData)
            if (b.Health > TileItemKinds.Of(b.Type).MaxHealth)
                problems.Add($"{path}: {b} takes at most {TileItemKinds.Of(b.Type).MaxHealth} health, not {b.Health}");
        if (map != null && id <= map.GetMaxLevel() && level.HasEnemy() && map.GetLocationLevelData(id).EnemyType == null)
            problems.Add($"{path}: the level has an enemy but its map entry names no EnemyTypeAsString");
    }
}
