/*
 * Runs fights in a headless host and checks them turn by turn against a separate arithmetic model.
 * Each play first puts its game settings, and for a random level the level text, into the
 * fixture's content with fresh signatures, then starts the fight and builds the model from the
 * same data. In a turn it may use a skill card, draws a chain, feeds the board seen under the held
 * finger to the model, releases the pointer, and compares once strikes and turn ends have been
 * carried over. A play stops at its first mismatch, and problems from the plays gather in one list
 * that the test asserts empty.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

/// <summary>
/// The fight's numbers against <see cref="FightArithmeticModel"/>, a plain account of them kept apart from the
/// game's code: the real fight scene of committed levels and of random ones (enemies, targets, move limits, bombs
/// and asset items on the board) is played by a pointer drawing random legal chains, and after every turn both
/// fighters' health, the power, the multiplier, the enemy's count of turns, the skill charges, the moves, the
/// targets' counters, the assets collected and the end of the fight must be what the model says.
/// FIGHT_MODEL_SEEDS=N plays N seeds of each (the default is a few).
/// </summary>
public sealed class FightArithmeticTests : IDisposable
{
    /// <summary>
    /// One fixture serves the plays of a test in turn, so content set for one play goes through the
    /// same object as the next.
    /// </summary>
    private readonly FightSceneFixture fight = new();
    /// <summary>
    /// Read through the fixture at each use instead of being kept, because a fight is closed and
    /// started again for each play; it needs a started fight.
    /// </summary>
    private HeadlessHost host => fight.Host!;

    public void Dispose() => fight.Dispose();

    [Fact]
    public void The_fights_numbers_follow_the_model_turn_after_turn()
    {
        // An unset, unreadable, zero or negative value falls back to 3 seeds.
        var seeds = int.TryParse(Environment.GetEnvironmentVariable("FIGHT_MODEL_SEEDS"), out var n) && n > 0 ? n : 3;
        var committed = CommittedLevels.Numbers().ToList();
        var fails = new List<string>();
        for (var seed = 1; seed <= seeds; seed++)
        {
            // The seed fixes both plays, so a reported seed can be replayed. The draws below
            // happen in argument order: adding or moving one shifts the values that follow it.
            var rng = new System.Random(seed);
            // A committed level, and a random one laid over a committed number.
            var level = committed[rng.Next(committed.Count)];
            Play(level, null, seed, rng.Next(2) == 0, 0, 0, fails);
            // The random one as the player's current level, lost a few times already, or as one won before.
            var current = rng.Next(2) == 0;
            // The level's content has its own generator, so a change in RandomLevel leaves these
            // draws alone. A current level gets 0 to 9 failures and no wins, another gets 1 to 3
            // wins and no failures; one play in three misses all strikes.
            Play(7, RandomLevel(new System.Random(seed * 31)), seed, rng.Next(3) == 0, current ? rng.Next(10) : 0, current ? 0 : rng.Next(1, 4), fails);
        }
        // Asserting after the loop lets one run report the failures of several seeds together.
        Assert.True(fails.Count == 0, string.Join("\n", fails));
    }

    /// <summary>
    /// Plays one fight and adds its first mismatch to fails instead of throwing, so later plays
    /// still run. A null levelText means the committed level with the fixture's own starting
    /// progress.
    /// </summary>
    private void Play(int level, string? levelText, int seed, bool missAlways, int failures, int wins, List<string> fails)
    {
        // The order matters: the old fight is closed before Sign opens a host of its own, and the
        // content must be in place before Start reads it.
        fight.Close();
        SetMissPercent(missAlways ? 100 : 0);
        if (levelText != null) SetLevel(level, levelText);
        // The success scene is registered here because CompareWinCredit later waits for it to
        // load.
        var gc = fight.Start(level, seed: seed, register: h => LevelSuccessScene.Register(h.World.Scenes), progress: levelText == null ? null : u =>
        {
            // With earlier wins the player stands one level further on, so this level is no longer
            // the current one and the stuck help below is left out.
            u.Level = wins > 0 ? level + 1 : level;
            u.LevelFailureCount = failures;
            for (var i = 0; i < wins; i++) u.OnSuccessLevel(level);
        });
        var where = $"level {level}{(levelText != null ? $" (random, {failures} failures, {wins} wins)" : "")}, seed {seed}, misses {(missAlways ? "all" : "none")}";
        if (!fight.Ready || gc.startError != null) { fails.Add(where + ": the fight did not start " + gc.startError); return; }
        var store = GameResources.Instance;
        var user = store.GetUserData();
        var game = store.GetGameData();
        var levelData = store.GetLevel(level)!;
        var model = new FightArithmeticModel(levelData, game, user.Health, user.Damage, missAlways,
            gc.enemyTileItemresists, gc.board!.numColumns, gc.board.numRows);
        // Must come before the first comparison, since it changes the enemy's numbers and the move
        // limit that the model starts from.
        if (user.IsCurrentLevel(level)) model.StuckHelp(game.LevelStuckHelpData, user.LevelFailureCount);
        var rng = new System.Random(seed * 7 + level);
        var enemySkills = 0;
        // The handler raises the captured local, while Compare gets its value at the moment of
        // each call.
        gc.rules!.onFightEvent += e => { if (e is EnemySkillStarted) enemySkills++; };
        var problem = Compare(gc, model, "the start", enemySkills);
        // The loop runs only while the model sees no end, and 60 turns bound a level without a
        // move limit.
        for (var turn = 1; problem == null && turn <= 60 && model.End == null; turn++)
        {
            // The model still expects play here, so both a timeout and an end asked for by the
            // game count as a mismatch.
            if (!WaitForTurn(gc)) { problem = $"turn {turn}: the board did not open again, the game asked for {gc.levelEnd.Asked}"; break; }
            if (model.Charges > 0 && gc.fightActive && rng.Next(3) == 0)
            {
                // A card bought in the skill window: the window's result goes to the fight as it closes.
                // The window offers no second card of a lasting kind (a stun, a slowdown, an energy) while one lasts.
                var skill = game.HeroSkillData.Where(k => Modelled.Contains(k.Type))
                    .Where(k => !OneAtATime.Any(g => g.Contains(k.Type) && model.Active.Any(a => g.Contains(a.Skill.Type))))
                    .OrderBy(_ => rng.Next()).First();
                gc.OnUnloadScene(SceneNames.HeroSkill, skill);
                // The model takes the card before the wait, because a damage skill can finish the
                // fight. The wait below then returns false rightly, and model.End tells that case
                // from a board that is stuck.
                model.UseSkill(skill);
                if (!WaitForTurn(gc) && model.End == null) { problem = $"turn {turn}: the board did not open again after {skill.Type}"; break; }
                Settle(gc);
                problem = Compare(gc, model, $"turn {turn}, after {skill.Type}", enemySkills);
                if (problem != null || model.End != null) break;
            }
            // While the tutorial asks for a chain, its own positions are drawn in place of a
            // random path.
            var path = gc.education?.IsCurrentEducationType(EducationType.Collect) == true
                ? gc.education.GetPositions()!.Select(p => ((int)p.X, (int)p.Y)).ToList()
                : RandomChain(gc, rng);
            if (path.Count < gc.SuccessCount) break;                       // no chain left to draw
            // Taken before the pointer goes down, because drawing moves items: BombsOfChain needs
            // the types at their first places, while Collect needs the board as it stands at the
            // end of the drag.
            var before = Snapshot(gc.board!);
            host.PointerDown(FightSceneFixture.ScreenOf(path[0].Item1, path[0].Item2));
            foreach (var (x, y) in path.Skip(1)) host.PointerMove(FightSceneFixture.ScreenOf(x, y));
            var chain = gc.rules!.selectedTiles.Select(t => (t.X, t.Y)).ToList();
            // The game took too short a chain, so releasing it is no turn for the model; the
            // attempt still uses up one round of the loop.
            if (chain.Count < gc.SuccessCount) { host.PointerUp(); continue; }
            if (!chain.SequenceEqual(path)) { problem = $"turn {turn}: drew {string.Join(" ", path)}, the game took {string.Join(" ", chain)}"; break; }
            var special = gc.rules.specialSelectedTiles.Select(t => (t.X, t.Y)).ToList();
            var board = Snapshot(gc.board);
            // Read before the release, while the preview still belongs to this chain. For example,
            // 7 cells with no bombs, resistance or energy skill give x1.5, and 7 * 1.5 * 3 = 31.5
            // points, rounded to the even 32.
            var (shownMultiplier, shownPower) = (gc.rules.powerMultiplier, gc.rules.evaluatePowerPoints);
            var marks = gc.rules.bombMarkTiles.Select(t => (t.X, t.Y)).ToList();
            // Runs before the release because the wall check is a call into the live board, which
            // must still be the one the finger lifts from.
            model.Collect(board, chain, special, FightArithmeticModel.BombsOfChain(before, path), gc.board.CheckAvailabilityWithBarriers, out var blast);
            host.PointerUp();
            var at = $"turn {turn} (chain {string.Join(" ", chain)} of {board[chain[0].X, chain[0].Y]!.Type}"
                + $"{string.Concat(model.Active.Select(a => $", {a.Skill.Type} {a.Left} left"))})";
            // The blast is compared in order as well as in content, since the model takes items in
            // that order and chain reactions depend on it.
            if (!marks.SequenceEqual(blast)) problem = $"{at}: blast {string.Join(" ", marks)}, model {string.Join(" ", blast)}";
            else if (Math.Abs(shownMultiplier - model.LastMultiplier) > 1e-6 || shownPower != model.LastPower)
                problem = $"{at}: shown x{shownMultiplier} {shownPower} points, model x{model.LastMultiplier} {model.LastPower}";
            else
            {
                var ended = gc.rules.turnsEnded;
                var counted = 0;
                // Passes on just the turn ends not yet counted, so it can be called both before
                // and after the blow without counting one twice.
                void CountTurnEnds()
                {
                    for (; counted < gc.rules.turnsEnded - ended; counted++) model.TurnEnded();
                }
                // The hero's blow lands a second after the chain; the turn may end before or after it.
                if (model.HeroStrikePending)
                {
                    // The hero's power falling below the full bar shows that the blow has landed.
                    // Turn ends seen by then go to the model first, because they can decide the
                    // enemy's answer: a 50 percent slowdown makes it wait 4 + 2 = 6 turns, but if
                    // the slowdown has just run out, a count of 4 is already due.
                    host.RunUntil(() => gc.heroController!.CurrentPowerPoints < FightArithmeticModel.PowerPointSuccess, 600);
                    CountTurnEnds();
                    model.LandHeroStrike();
                }
                Settle(gc);
                CountTurnEnds();
                // Copied after settling and before comparing, so a chain the model cannot follow
                // still has its health, power and moves checked.
                if (model.Inexact) Resync(gc, model);
                problem = Compare(gc, model, at, enemySkills);
            }
        }
        if (problem == null && model.End == LevelEndKind.Success) problem = CompareWinCredit(gc, levelData, user, level);
        if (problem != null) fails.Add($"{where}: {problem}");
        // Checked apart from the problem above, so a play whose numbers agree still fails if the
        // world counted exceptions.
        if (host.World.ExceptionCount > 0) fails.Add($"{where}: {host.World.ExceptionCount} exceptions");
    }

    // The board takes touches again, the tutorial's notes on the way closed; false when the fight ended.
    private bool WaitForTurn(GameController gc)
    {
        // Each round closes one tutorial note and waits again; the bound of 8 keeps a tutorial
        // that does not finish from looping forever.
        for (var followed = 0; followed < 8; followed++)
        {
            if (!host.RunUntil(() => (gc.IsTileInputAvaliable && gc.referee!.StrikesInFlight == 0) || gc.levelEnd.Asked != null, 900)
                || gc.levelEnd.Asked != null) return false;
            // A tutorial step that asks for a chain is left open, as the caller draws that chain
            // itself.
            if (gc.education?.IsCurrentEducationType(EducationType.Collect) == true || !fight.FollowTutorial(gc)) return true;
        }
        return false;
    }

    // The turn has played: strikes landed, the board open again or the end asked for.
    private void Settle(GameController gc) =>
        host.RunUntil(() => gc.referee!.StrikesInFlight == 0 && (gc.IsTileInputAvaliable || gc.levelEnd.Asked != null), 900);

    /// <summary>
    /// Copies the values into immutable records, so later moves on the board do not alter a
    /// snapshot. An empty cell stays null, and Health is null for an item that does not break.
    /// </summary>
    private static FightArithmeticModel.Cell?[,] Snapshot(Board board)
    {
        var cells = new FightArithmeticModel.Cell?[board.numColumns, board.numRows];
        foreach (var tile in board.AllTiles())
            if (tile.tileItem is { } item)
                cells[tile.X, tile.Y] = new FightArithmeticModel.Cell(item.type, item.Level, item.parentTileItem != null,
                    item.Breakable?.health, item.childTileItem != null);
        return cells;
    }

    // Chains of one colour (its bombs included) and colour-independent bombs, never through envelopes or
    // connectors, whose look-ahead the model leaves to the game.
    private static List<(int, int)> RandomChain(GameController gc, System.Random rng)
    {
        // Grows random paths cell by cell and returns the longest found. The result may be empty
        // or shorter than SuccessCount, which the caller must check.
        var board = gc.board!;
        bool Joins(TileItem? item) => item != null && item.parentTileItem == null && !item.IsEnvelop && !item.IsConnector
            && (item.IsColor || item.IsColorIndependedBomb);
        var starts = board.AllTiles().Where(t => Joins(t.tileItem) && t.tileItem!.MayBeFirst).ToList();
        var best = new List<(int, int)>();
        for (var attempt = 0; attempt < 30 && starts.Count > 0; attempt++)
        {
            var start = starts[rng.Next(starts.Count)];
            var path = new List<(int X, int Y)> { (start.X, start.Y) };
            // Null when the path starts on a colour-independent bomb; the first coloured item
            // joined then fixes the colour for the rest.
            TileItemTypeGroup? colour = start.tileItem!.IsColor ? start.tileItem.typeGroup : null;
            // With a SuccessCount of 3 this aims at 3 to 11 cells; a path that runs out of
            // neighbours stays shorter.
            var wanted = gc.SuccessCount + rng.Next(0, 9);
            while (path.Count < wanted)
            {
                var (hx, hy) = path[^1];
                var next = board.AllTiles().Where(t => Math.Abs(t.X - hx) <= 1 && Math.Abs(t.Y - hy) <= 1 && !path.Contains((t.X, t.Y))
                        && Joins(t.tileItem) && (t.tileItem!.IsColorIndependedBomb || colour == null || t.tileItem.typeGroup == colour)
                        && board.CheckAvailabilityTransition(hx, hy, t.X, t.Y))
                    .OrderBy(_ => rng.Next()).FirstOrDefault();
                if (next == null) break;
                if (next.tileItem!.IsColor) colour ??= next.tileItem.typeGroup;
                path.Add((next.X, next.Y));
            }
            if (path.Count > best.Count) best = path;
            // Once a path is long enough, each attempt has a two in three chance of stopping, so
            // chain lengths vary instead of tending to the longest.
            if (best.Count >= gc.SuccessCount && rng.Next(3) > 0) break;
        }
        return best;
    }

    /// <summary>
    /// Returns null when all the numbers agree, otherwise one line listing every difference, which
    /// shows related errors together.
    /// </summary>
    private static string? Compare(GameController gc, FightArithmeticModel m, string at, int enemySkills)
    {
        var hero = gc.heroController!;
        var enemy = gc.enemyController;
        var diffs = new List<string>();
        // Uses exact equality, so arrays and collections are joined into strings first; compared
        // directly, two arrays would be equal only as the same object.
        void Same<T>(string what, T game, T model)
        {
            if (!EqualityComparer<T>.Default.Equals(game, model)) diffs.Add($"{what} {game} (model {model})");
        }
        Same("hero health", hero.Health, m.HeroHealth);
        Same("hero power", hero.CurrentPowerPoints, m.HeroPower);
        Same("enemy health", enemy?.Health ?? 0, m.EnemyHealth);
        // The model keeps its count when the enemy dies, so a dead enemy is compared as 0.
        Same("enemy turns", enemy?.CurrentTurns ?? 0, m.EnemyHealth <= 0 ? 0 : m.EnemyTurnsCounted);
        Same("fight on", gc.fightActive, m.FightActive);
        // Charges are read from the label on screen; without a label, or with text that is no
        // whole number, this check is skipped.
        if (int.TryParse(gc.heroSkillCountText?.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var charges))
            Same("skill charges", charges, m.Charges);
        var limits = gc.restrictionsController!;
        Same("move limit", limits.turnsCount, m.MovesLimit);
        if (m.MovesLimit > 0) Same("moves left", limits.currentTurnsCount, m.MovesLeft);
        var targets = gc.targetController!;
        Same("targets left", string.Join(",", targets.remaining), string.Join(",", m.Remaining));
        Same("targets met", string.Join(",", targets.success), string.Join(",", m.Met));
        // Zero entries are dropped and the rest sorted, so neither an asset listed with nothing
        // collected nor the order of collecting makes a difference.
        var award = GameController.CollectLevelAward.Assets.Where(a => a.Value != 0).OrderBy(a => a.Key).Select(a => $"{a.Key} {a.Value}");
        Same("assets", string.Join(", ", award), string.Join(", ", m.Award.Where(a => a.Value != 0).OrderBy(a => a.Key).Select(a => $"{a.Key} {a.Value}")));
        Same("end", gc.levelEnd.Asked, m.End);
        // A strike that ends the fight lands before the turn's refill, after which the skill would come.
        if (m.End == null) Same("enemy skills used", enemySkills, m.EnemySkillUses);
        Same("experience", GameController.CollectLevelAward.Experience, m.Experience);
        Same("enemy stunned", gc.enemyStun, m.EnemyStun);
        if (enemy != null) Same("enemy's turns to strike", enemy.TurnsSuccess, m.TurnsSuccess);
        if (gc.heroSkillController is { } skills)
            Same("lasting skills", string.Join(", ", skills.effectiveSkills.Values.OrderBy(k => k.Type).Select(k => $"{k.Type} {k.RemainTurns}")),
                string.Join(", ", m.Active.OrderBy(a => a.Skill.Type).Select(a => $"{a.Skill.Type} {a.Left}")));
        // Each lasting energy skill multiplies by its percent: 150 gives 1.5, and with none active
        // the product is 1.
        Same("power multiplier", gc.GetPowerPointMultiplier(), m.Active.Where(a => a.Skill.Energy > 0).Aggregate(1f, (p, a) => p * (a.Skill.Energy / 100f)));
        return diffs.Count == 0 ? null : at + ": " + string.Join("; ", diffs);
    }

    // The won level's screen credits the collected assets and the level's award on top of the progress the fight
    // started with.
    private string? CompareWinCredit(GameController gc, LevelData levelData, UserData before, int level)
    {
        // Copies the collected assets before the wait, so the check does not depend on the live
        // collection while the next screen opens.
        var collected = GameController.CollectLevelAward.Assets.ToDictionary(a => a.Key, a => a.Value);
        if (!host.RunUntil(() => host.World.Scenes.Loaded.Any(s => s.name == LevelSuccessScene.SceneName), 600))
            return "the won level's screen did not open";
        host.StepFrames(2);
        var after = GameResources.Instance.GetUserData();
        // The count read here already includes this win, so a first win passes 1 and gets the full
        // award. For a random level's 25 Mobile, a second win gives 25 / 1.5, floored to 16, and
        // no level experience.
        var (assets, experience) = FightArithmeticModel.WinCredit(levelData.SuccessAwardData!, collected,
            GameController.CollectLevelAward.Experience, after.GetSuccessCount(level));
        var diffs = new List<string>();
        foreach (var type in Enum.GetValues<UserAssetType>())
        {
            // The difference needs the user data from the start of the play to be a separate
            // object from the one read now; were they the same, it would be 0 throughout.
            var got = after.GetAsset(type).Value - before.GetAsset(type).Value;
            if (got != assets.GetValueOrDefault(type)) diffs.Add($"{type} +{got} (model +{assets.GetValueOrDefault(type)})");
        }
        if (after.Experience - before.Experience != experience) diffs.Add($"experience +{after.Experience - before.Experience} (model +{experience})");
        if (after.GetSuccessCount(level) != before.GetSuccessCount(level) + 1) diffs.Add("the win was not counted once");
        return diffs.Count == 0 ? null : "the win's credit: " + string.Join("; ", diffs);
    }

    // What the model does not follow is read from the game, so the rest can still be compared.
    private static void Resync(GameController gc, FightArithmeticModel m)
    {
        var targets = gc.targetController!;
        // Stops at the shorter of the two arrays, leaving a model entry without a counterpart as
        // it was.
        for (var i = 0; i < m.Remaining.Length && i < targets.remaining.Length; i++)
        {
            m.Remaining[i] = targets.remaining[i];
            m.Met[i] = targets.success[i];
        }
        // Cleared first, so an asset that the model credited and the game did not is removed too.
        m.Award.Clear();
        foreach (var (asset, value) in GameController.CollectLevelAward.Assets) m.Award[asset] = value;
        // The model judged the end from its old targets. If the copied ones are all met and it has
        // no end yet, it takes what the game asked for, which may still be null.
        if (m.End == null && m.TargetsComplete) m.End = gc.levelEnd.Asked;
    }

    /// <summary>
    /// The kinds that UseSkill and the lasting-skill rules of the model cover; a kind added here
    /// needs its effect there too, or the comparison after the card will fail.
    /// </summary>
    private static readonly HeroSkillType[] Modelled =
    {
        HeroSkillType.Damage1, HeroSkillType.Damage2, HeroSkillType.Damage3, HeroSkillType.Health1, HeroSkillType.Health2,
        HeroSkillType.Energy, HeroSkillType.Slowdown1, HeroSkillType.Stun1, HeroSkillType.Stun2, HeroSkillType.Invulnerability,
    };

    /// <summary>
    /// A card is held back while an active skill shares any of these groups with it, so different
    /// kinds of one group also exclude each other.
    /// </summary>
    private static readonly HeroSkillType[][] OneAtATime =
        { HeroSkillData.DropTileItemEffects, HeroSkillData.StunEffects, HeroSkillData.SlowdownEffects, HeroSkillData.EnergyEffects };

    // ----- content for the fight -----

    private void SetMissPercent(int percent)
    {
        // Starts from the default content each time, not from what the last play set, so
        // MissPercent is the single value changed.
        var text = FolderContentSource.FindDefault().LoadText(GameResources.GamePath)!;
        var node = JsonNode.Parse(text)!;
        node["MissPercent"] = percent;
        Sign(GameResources.GamePath, node.ToJsonString());
    }

    private void SetLevel(int level, string text) => Sign(GameResources.LevelPath(level), text);

    /// <summary>
    /// Stores a text with a signature computed over exactly that string, so both must be set
    /// together. The salt comes from the game's settings, which is why a short-lived host over the
    /// same content surrounds the call.
    /// </summary>
    private void Sign(string path, string text)
    {
        using (new HeadlessHost(new EngineServices { Content = fight.Content }))
        {
            GameResources.Reset();
            fight.Content.Set(path, text);
            fight.Content.Set(path + GameResources.SignatureSuffix, GameResources.Signature(text, GameResources.Instance.Settings.Salt));
        }
    }

    private static readonly string[] Targets = { "Red", "Green", "Blue", "Yellow", "Purple", "Enemy", "Box", "BombAll" };
    /// <summary>
    /// Box_1 and names starting with Static get a Health value in RandomLevel; another breakable
    /// item added here needs that test widened.
    /// </summary>
    private static readonly string[] Placed =
    {
        "RedBombH", "GreenBombV", "BlueBombHV", "YellowBombH", "PurpleBombV", "BombH", "BombV", "BombP", "BombC",
        "Mobile", "Ring", "Star", "Energy", "Box_1", "BombAll", "ItemConnector", "Static_1", "Static_2", "Static_3", "Static_6",
    };

    /// <summary>A level of random numbers: enemy, targets, move limit, drop shares and a few placed items.</summary>
    private static string RandomLevel(System.Random r)
    {
        var enemy = r.Next(4) > 0;
        var targets = new JsonArray();
        // Takes 1 to 3 kinds. An enemy target is dropped when the level has no enemy, which can
        // leave the list empty, hence the Red target below. A count of 0 is possible and is met
        // from the start.
        foreach (var t in Targets.OrderBy(_ => r.Next()).Take(1 + r.Next(3)))
            if (t != "Enemy" || enemy)
                targets.Add(new JsonObject { ["Count"] = t == "Enemy" ? 1 : t is "Box" or "BombAll" ? r.Next(0, 3) : r.Next(0, 25), ["TypeAsString"] = t });
        if (targets.Count == 0) targets.Add(new JsonObject { ["Count"] = 10 + r.Next(20), ["TypeAsString"] = "Red" });
        var tiles = new JsonArray();
        var used = new HashSet<(int, int)>();
        // Up to 9 tries on a 7 by 7 area; a cell drawn twice is skipped, so fewer items may be
        // placed.
        for (var i = r.Next(0, 10); i > 0; i--)
        {
            var (x, y) = (r.Next(7), r.Next(7));
            if (!used.Add((x, y))) continue;
            var type = Placed[r.Next(Placed.Length)];
            // Levels run from 0 to 5. For row and column bombs 0 is the widest case, as the model
            // lets them reach across the whole board, while level 1 reaches 2 cells.
            var tile = new JsonObject { ["X"] = x, ["Y"] = y, ["TypeAsString"] = type, ["Level"] = r.Next(0, 6) };
            if (type.StartsWith("Static", StringComparison.Ordinal) || type == "Box_1") tile["Health"] = r.Next(0, type == "Static_1" ? 2 : 3);
            tiles.Add(tile);
        }
        var walls = new JsonArray();
        var wallsAt = new HashSet<(int, int, bool)>();
        for (var i = r.Next(0, 8); i > 0; i--)
        {
            // Stops at 5 so that the neighbour across the wall, at most 6, stays inside the 7 by 7
            // area.
            var (x, y) = (r.Next(6), r.Next(6));
            var across = r.Next(2) == 0;
            if (!wallsAt.Add((x, y, across))) continue;
            walls.Add(new JsonObject
            {
                ["X1"] = x, ["Y1"] = y, ["X2"] = across ? x + 1 : x, ["Y2"] = across ? y : y + 1,
                ["Health"] = r.Next(1, 3), ["TypeAsString"] = r.Next(2) == 0 ? "Barrier_1" : "Barrier_2",
            });
        }
        // Half of the levels get 0 turns, which the model reads as no move limit; the others get 5
        // to 29.
        var level = new JsonObject
        {
            ["Id"] = "level-model",
            ["Name"] = "Model",
            ["Description"] = "Model",
            ["LevelPrice"] = 1,
            ["SuccessCount"] = 3,
            ["SlimeRatio"] = 0,
            ["UseHeroSkill"] = true,
            ["StartHeroSkillCount"] = r.Next(3),
            ["TileItemDropPercent"] = new JsonArray(r.Next(10, 30), r.Next(10, 30), r.Next(10, 30), r.Next(10, 30), r.Next(0, 20)),
            ["FightLocationTypeAsString"] = "Kachalka",
            ["TileData"] = tiles,
            ["BarrierData"] = walls,
            ["TargetData"] = targets,
            ["RestrictionData"] = new JsonObject { ["Turns"] = r.Next(2) == 0 ? 0 : r.Next(5, 30) },
            ["SuccessAwardData"] = new JsonObject { ["Experience"] = 20, ["UserAssets"] = new JsonArray(new JsonObject { ["TypeAsString"] = "Mobile", ["Value"] = 25 }) },
            ["FailureAwardData"] = new JsonObject { ["Experience"] = 0, ["UserAssets"] = new JsonArray() },
        };
        // Without this entry the model starts with no active fight. SkillRatio is 0 to 2: the
        // enemy uses its skill not at all, on every strike, or on every second one. Count is at
        // least 1, because the model ignores skills when any count is 0.
        if (enemy)
            level["EnemyData"] = new JsonObject
            {
                ["Health"] = r.Next(10, 200), ["Damage"] = r.Next(1, 40), ["SkillRatio"] = r.Next(3),
                ["SkillData"] = new JsonArray(new JsonObject { ["TypeAsString"] = "Simple", ["Count"] = 1 + r.Next(3), ["Health"] = 1 }),
            };
        return level.ToJsonString();
    }
}
