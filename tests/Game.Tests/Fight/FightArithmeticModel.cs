using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

/// <summary>
/// A second, plain account of a solo fight's numbers, written from the rules as a player would be told them and
/// kept apart from the game's code: what a collected chain gives (power, multiplier, the chain's health bonus, the
/// blasts of its bombs and what they take, the targets' counters, the assets collected), the enemy's count of
/// turns and its strike, the hero's strike, the skill charges, the moves and the end of the fight. It is fed the
/// board as it stands when the finger lifts and the chain the game took, and says what every number must be once
/// the turn has played. Strikes miss always or never (the test sets the chance), so the model needs no dice.
/// </summary>
internal sealed class FightArithmeticModel
{
    public const int PowerPointSuccess = 100, PowerPointByItem = 3, EnemyTurns = 4, TurnsAfterKillEnemy = 3;

    /// <summary>One cell as the finger lifts: its item (none when empty), the item's level, whether a cover lies
    /// over it, its health when it takes several hits.</summary>
    public sealed record Cell(TileItemType Type, int Level, bool Covered, int? Health, bool HasChild);

    public int HeroHealth, HeroStartHealth, HeroDamage, HeroPower;
    public int EnemyHealth, EnemyDamage, EnemyTurnsCounted;
    public bool FightActive, MissAlways;
    public int Charges, MovesLimit, MovesLeft;
    public readonly TargetType[] TargetTypes;
    public readonly int[] Remaining;
    public readonly bool[] Met;
    public readonly Dictionary<UserAssetType, int> Award = new();
    public LevelEndKind? End;
    public int Experience;
    /// <summary>Times the enemy has set its skill's items on the board: on every SkillRatio-th strike.</summary>
    public int EnemySkillUses;
    private readonly int skillRatio;
    private readonly bool hasSkills;
    private int skillCountdown;
    public bool EnemyStun;
    /// <summary>The skills that last some turns, with the turns they have left.</summary>
    public readonly List<(HeroSkillData Skill, int Left)> Active = new();
    public int LastPower;
    public float LastMultiplier;
    /// <summary>The last chain touched something the model does not follow (a covered item, an item beneath
    /// another): its targets and assets are taken from the game.</summary>
    public bool Inexact;

    private readonly (int Count, int Health)[] chainBonus;
    private readonly Dictionary<TileItemType, (UserAssetType Asset, int Count)> awards = new();
    private readonly HashSet<TileItemTypeGroup> resisted;
    private readonly int columns, rows;

    public FightArithmeticModel(LevelData level, GameData game, int heroHealth, int heroDamage, bool missAlways,
        IEnumerable<TileItemTypeGroup> resisted, int columns, int rows)
    {
        HeroHealth = HeroStartHealth = heroHealth;
        HeroDamage = heroDamage;
        MissAlways = missAlways;
        EnemyHealth = level.EnemyData?.Health ?? 0;
        EnemyDamage = level.EnemyData?.Damage ?? 0;
        FightActive = level.EnemyData != null;
        skillRatio = skillCountdown = level.EnemyData?.SkillRatio ?? 0;
        hasSkills = level.EnemyData?.SkillData is { Length: > 0 } skills && skills.All(k => k.Count > 0);
        Charges = level.StartHeroSkillCount;
        MovesLimit = MovesLeft = level.RestrictionData?.Turns ?? 0;
        TargetTypes = level.TargetData.Select(t => t.Type).ToArray();
        Remaining = level.TargetData.Select(t => t.Count).ToArray();
        Met = level.TargetData.Select(t => t.Count <= 0).ToArray();
        chainBonus = game.ChainBonus.Select(b => (b.Count, b.Health)).ToArray();
        foreach (var a in game.AwardData.TileItemCollectData) awards.TryAdd(a.TileItemType, (a.AwardType, a.Count));
        this.resisted = resisted.ToHashSet();
        this.columns = columns;
        this.rows = rows;
    }

    /// <summary>The help for a player stuck on the current level: every so many failures weaken the enemy one step
    /// (its health while above the hero's, else its damage while above the hero's) and add moves to a limit.</summary>
    public void StuckHelp(LevelStuckHelpData help, int failures)
    {
        var steps = failures / help.FailureCount;
        for (var i = 0; i < steps && FightActive; i++)
        {
            if (EnemyHealth > HeroHealth)
                EnemyHealth = Math.Max(EnemyHealth - Math.Clamp(EnemyHealth * help.DecreaseEnemyHealth / 100, 10, 100), HeroHealth);
            else if (EnemyDamage > HeroDamage)
                EnemyDamage = Math.Max(EnemyDamage - Math.Min(EnemyDamage * help.DecreaseEnemyDamage / 100, 10), HeroDamage);
        }
        if (MovesLimit > 0 && steps > 0) MovesLimit = MovesLeft = MovesLimit + help.IncreaseTurns * steps;
    }

    /// <summary>What the won level's screen credits: what was collected, and the level's award shrunk by 1.5 for
    /// every earlier win, its experience on the first win only.</summary>
    public static (Dictionary<UserAssetType, int> Assets, int Experience) WinCredit(LevelAwardData success,
        IReadOnlyDictionary<UserAssetType, int> collected, int collectedExperience, int wins)
    {
        int Shrunk(int award) => (int)MathF.Floor(award / MathF.Pow(1.5f, wins - 1));
        var assets = new Dictionary<UserAssetType, int>();
        foreach (var type in Enum.GetValues<UserAssetType>())
        {
            var award = Shrunk(success.UserAssets?.Where(a => (int)a.Type == (int)type).Sum(a => a.Value) ?? 0);
            var got = collected.GetValueOrDefault(type);
            if (got > 0 || award >= 1) assets[type] = got + award;
        }
        return (assets, (wins == 1 ? success.Experience : 0) + collectedExperience);
    }

    public bool TargetsComplete => Met.All(m => m);
    private bool MovesUsedUp => MovesLimit > 0 && MovesLeft <= 0;

    // Halves go to the even whole number, as everywhere in the fight's percentages and power.
    private static int Round(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>Where the chain's bombs stand when the finger lifts, in the order they joined: the first bomb
    /// that may move travels with the chain's head, and every item drawn after it steps back one cell.</summary>
    public static List<(int X, int Y)> BombsOfChain(Cell?[,] before, IReadOnlyList<(int X, int Y)> path)
    {
        var bombs = new List<(int X, int Y)>();
        var travelling = -1;
        for (var i = 0; i < path.Count; i++)
        {
            var t = before[path[i].X, path[i].Y]!.Type;
            if (!TileItem.IsBombItem(t)) continue;
            if (travelling < 0 && TileItem.IsMovableBombItem(t)) travelling = i;
            bombs.Add(i == travelling ? path[^1] : travelling >= 0 && i > travelling ? path[i - 1] : path[i]);
        }
        return bombs;
    }

    public static float Multiplier(int n) => n <= 5 ? 1f : 0.5f + 0.5f * MathF.Floor(n / 3f);

    /// <summary>The chain is collected: everything up to the end of the turn, strikes included.</summary>
    /// <param name="board">The cells as the finger lifts, [x, y].</param>
    /// <param name="chain">The chain the game took, in drawing order.</param>
    /// <param name="special">The special-collect cells the game took along.</param>
    /// <param name="bombs">The cells of the chain's bombs, in the order they joined it.</param>
    /// <param name="open">Whether a step between two neighbouring cells crosses no wall.</param>
    public void Collect(Cell?[,] board, IReadOnlyList<(int X, int Y)> chain, IReadOnlyList<(int X, int Y)> special,
        IReadOnlyList<(int X, int Y)> bombs, Func<int, int, int, int, bool> open, out List<(int X, int Y)> blast)
    {
        Inexact = false;
        var colour = chain.Select(c => board[c.X, c.Y]!).Where(c => TileItem.IsColorItem(c.Type))
            .Select(c => (TileItemTypeGroup?)TileItem.TypeToTypeGroup(c.Type)).FirstOrDefault();
        blast = Blast(board, bombs, colour);

        // Power: every chain item, and every power item a blast reaches beyond the chain, times the multiplier.
        var n = chain.Count;
        var resist = colour is { } g && resisted.Contains(g);
        var inChain = chain.ToHashSet();
        var m = blast.Count(c => board[c.X, c.Y] is { } cell && TileItem.IsPowerItem(cell.Type) && !inChain.Contains(c)
            && !(resist && TileItem.IsColorItem(cell.Type) && TileItem.TypeToTypeGroup(cell.Type) == colour));
        LastMultiplier = resist ? 0f : Multiplier(n) * Active.Where(a => a.Skill.Energy > 0).Aggregate(1f, (p, a) => p * (a.Skill.Energy / 100f));
        LastPower = Round((n + m) * LastMultiplier * PowerPointByItem);

        CollectItems(board, chain, special, blast, open);

        // The health bonus of a long chain: the last row whose length the chain reaches.
        var bonus = chainBonus.TakeWhile(b => b.Count <= n).Select(b => (int?)b.Health).LastOrDefault();
        if (bonus is { } h) HeroHealth += Round(h * HeroStartHealth / 100f);

        if (MovesLimit > 0) MovesLeft--;
        HeroPower += LastPower;

        if (!FightActive)
        {
            if (HeroPower >= PowerPointSuccess) { HeroPower = 0; Charges++; }
            EndTests();
            return;
        }
        if (!EnemyStun) EnemyTurnsCounted = EnemyHealth < 1 ? 1 : EnemyTurnsCounted + 1;
        if (HeroPower >= PowerPointSuccess) HeroStrikePending = true;
        else if (EnemyDue) EnemyStrike();
        else EndTests();
    }

    /// <summary>The hero's full bar has struck and the blow lands a second later: the turn may end before it does
    /// (only the enemy's strike is waited for), so the caller lands it in the order the fight showed.</summary>
    public bool HeroStrikePending { get; private set; }

    public void LandHeroStrike()
    {
        HeroStrikePending = false;
        HeroStrike(null);
    }

    /// <summary>The turns the enemy waits between strikes: a slowdown lengthens them, each by its percent of the
    /// running count.</summary>
    public int TurnsSuccess => Active.Where(a => a.Skill.Slowdown > 0)
        .Aggregate(EnemyTurns, (t, a) => t + Round(t * a.Skill.Slowdown / 100f));

    private bool EnemyDue => EnemyTurnsCounted >= TurnsSuccess;

    /// <summary>The turn has ended: the lasting skills count it, and a stun that runs out lets the enemy count
    /// again.</summary>
    public void TurnEnded()
    {
        for (var i = Active.Count - 1; i >= 0; i--)
        {
            var (skill, left) = Active[i];
            if (left > 1) { Active[i] = (skill, left - 1); continue; }
            Active.RemoveAt(i);
            if (skill.Type is HeroSkillType.Stun1 or HeroSkillType.Stun2) EnemyStun = false;
        }
    }

    /// <summary>A bought skill card is used: it takes a charge, and acts.</summary>
    public void UseSkill(HeroSkillData skill)
    {
        Charges = Math.Max(0, Charges - 1);
        switch (skill.Type)
        {
            case HeroSkillType.Damage1 or HeroSkillType.Damage2 or HeroSkillType.Damage3:
                HeroStrike(skill);
                return;
            case HeroSkillType.Health1 or HeroSkillType.Health2:
                HeroHealth += Round(skill.Health * HeroStartHealth / 100f);
                break;
            case HeroSkillType.Stun1 or HeroSkillType.Stun2:
                EnemyStun = true;
                break;
        }
        if (skill.Turns > 0)
        {
            Active.RemoveAll(a => a.Skill.Type == skill.Type);
            Active.Add((skill, skill.Turns));
        }
        Experience += skill.Experience;
    }

    private void EndTests()
    {
        if (TargetsComplete) End ??= LevelEndKind.Success;
        else if (MovesUsedUp) End ??= LevelEndKind.Failure;
    }

    // A plain strike of a full bar (it may miss, and earns a charge), or a damage skill's (a percent of the
    // hero's damage, never a miss, and the skill's experience when the enemy does not answer it).
    private void HeroStrike(HeroSkillData? skill)
    {
        if (skill == null)
        {
            HeroPower = 0;
            Charges++;
        }
        var damage = skill == null ? (MissAlways ? 0 : HeroDamage) : HeroDamage * skill.Damage / 100;
        EnemyHealth = Math.Max(0, EnemyHealth - damage);
        if (EnemyHealth == 0)
        {
            FightActive = false;
            for (var i = 0; i < TargetTypes.Length; i++)
                if (TargetTypes[i] == TargetType.Enemy) Met[i] = true;
            if (TargetsComplete) { End ??= LevelEndKind.Success; return; }
            MovesLimit = MovesLeft = TurnsAfterKillEnemy;
        }
        else if (EnemyDue) { EnemyStrike(); return; }
        if (TargetsComplete) End ??= LevelEndKind.Success;
        else if (skill != null) Experience += skill.Experience;
        else if (MovesUsedUp) End ??= LevelEndKind.Failure;
    }

    private void EnemyStrike()
    {
        EnemyTurnsCounted = 0;
        if (TargetsComplete) { End ??= LevelEndKind.Success; return; }
        var invulnerable = Active.Any(a => a.Skill.Type == HeroSkillType.Invulnerability);
        if (!invulnerable) HeroHealth = Math.Max(0, HeroHealth - (MissAlways ? 0 : EnemyDamage));
        if (skillRatio > 0 && hasSkills && skillCountdown-- == 1)
        {
            skillCountdown = skillRatio;
            EnemySkillUses++;
        }
        if (HeroHealth <= 0 || MovesUsedUp) End ??= LevelEndKind.Failure;
    }

    // ----- what the collection takes -----

    private void CollectItems(Cell?[,] board, IReadOnlyList<(int X, int Y)> chain, IReadOnlyList<(int X, int Y)> special,
        IReadOnlyList<(int X, int Y)> blast, Func<int, int, int, int, bool> open)
    {
        var cells = (Cell?[,])board.Clone();
        var damaged = new HashSet<(int, int)>();

        void Take((int X, int Y) c)
        {
            var cell = cells[c.X, c.Y];
            if (cell == null) return;
            if (cell.Covered || cell.HasChild) { Inexact = true; return; }
            cells[c.X, c.Y] = null;
            Count(cell);
            // The configured award of its kind; the levels give their breakable items no award table of their own.
            if (awards.TryGetValue(cell.Type, out var a)) Award[a.Asset] = Award.GetValueOrDefault(a.Asset) + a.Count;
        }
        // One hit; an item already hit in this collection is left alone. True when the item was taken.
        bool Hit((int X, int Y) c, int damage)
        {
            var cell = cells[c.X, c.Y];
            if (cell == null || damaged.Contains(c)) return false;
            if (cell.Covered || cell.HasChild) { Inexact = true; return false; }
            damaged.Add(c);
            if (cell.Health is not { } health) return false;   // a plain item does not break
            var left = health - damage;
            if (left <= 0) { Take(c); return true; }
            cells[c.X, c.Y] = cell with { Health = left };
            return false;
        }

        foreach (var c in blast)
        {
            var cell = cells[c.X, c.Y];
            if (cell == null) continue;
            var t = cell.Type;
            if (TileItem.IsColorItem(t) || TileItem.IsColorIndependedItem(t) || TileItem.IsSpecialCollectItem(t) || TileItem.IsBreakableOnlyByBombItem(t))
                Take(c);
            Hit(c, 15);
        }
        foreach (var c in chain)
        {
            var cell = cells[c.X, c.Y];
            if (cell == null) continue;
            var notStatic = TileItem.IsNotStaticItem(cell.Type);
            Take(c);
            if (!notStatic) continue;
            foreach (var (dx, dy) in new[] { (-1, 0), (1, 0), (0, -1), (0, 1) })
            {
                var nb = (c.X + dx, c.Y + dy);
                if (nb.Item1 < 0 || nb.Item2 < 0 || nb.Item1 >= columns || nb.Item2 >= rows) continue;
                if (open(c.X, c.Y, nb.Item1, nb.Item2)) Hit(nb, 1);
            }
        }
        foreach (var c in special) Take(c);
    }

    // A collected item counts for the first target of its kind only.
    private void Count(Cell cell)
    {
        for (var i = 0; i < TargetTypes.Length; i++)
        {
            var type = TargetTypes[i];
            var counts = TileItem.IsColorItem(cell.Type) || TileItem.IsBoxItem(cell.Type)
                ? (int)type == (int)TileItem.TypeToTypeGroup(cell.Type)
                : (int)type == (int)cell.Type;
            if (!counts) continue;
            if (Met[i] || Remaining[i] <= 0) return;
            if (--Remaining[i] == 0) Met[i] = true;
            return;
        }
    }

    // ----- the blasts of the chain's bombs, with their chain reaction -----

    private List<(int X, int Y)> Blast(Cell?[,] board, IReadOnlyList<(int X, int Y)> bombs, TileItemTypeGroup? colour)
    {
        var types = new TileItemType?[columns, rows];
        var levels = new int[columns, rows];
        for (var x = 0; x < columns; x++)
            for (var y = 0; y < rows; y++)
            {
                types[x, y] = board[x, y]?.Type;
                levels[x, y] = board[x, y]?.Level ?? 0;
            }
        var marked = new List<(int X, int Y)>();
        bool Blasts(TileItemType? t) => t is { } v && (TileItem.IsBombItem(v) || TileItem.IsBombAllItem(v));

        void Mark(int bx, int by)
        {
            var t = types[bx, by]!.Value;
            var level = levels[bx, by];
            var positions = new List<(int, int)>();
            if (TileItem.IsBombHItem(t) || TileItem.IsBombVItem(t))
            {
                var reach = level == 0 ? Math.Max(columns, rows) : level + 1;
                var horizontal = TileItem.IsBombHItem(t);
                var c = horizontal ? bx : by;
                for (var i = Math.Max(0, c - reach); i <= Math.Min(Math.Max(columns, rows), c + reach); i++)
                    positions.Add(horizontal ? (i, by) : (bx, i));
            }
            else if (TileItem.IsBombHVItem(t))
            {
                positions.AddRange(new[] { (bx - 1, by), (bx + 1, by), (bx, by - 1), (bx, by + 1), (bx, by) });
                if (level >= 2) positions.AddRange(new[] { (bx - 1, by + 1), (bx + 1, by - 1) });
                if (level >= 3) positions.AddRange(new[] { (bx + 1, by + 1), (bx - 1, by - 1) });
                if (level >= 4) positions.AddRange(new[] { (bx, by + 2), (bx, by - 2) });
                if (level >= 5) positions.AddRange(new[] { (bx - 2, by), (bx + 2, by) });
            }
            else if (TileItem.IsBombAllItem(t) || TileItem.IsBombCItem(t))
            {
                if (TileItem.IsBombAllItem(t) || colour != null)
                    for (var x = 0; x < columns; x++)
                        for (var y = 0; y < rows; y++)
                            if (TileItem.IsBombAllItem(t) || (types[x, y] is { } o && TileItem.IsSimpleItem(o) && TileItem.TypeToTypeGroup(o) == colour))
                                positions.Add((x, y));
            }
            else if (TileItem.IsBombPItem(t))
                for (var x = bx - 1; x <= bx + 1; x++)
                    for (var y = by - 1; y <= by + 1; y++)
                        positions.Add((x, y));

            foreach (var (x, y) in positions)
            {
                if (x < 0 || y < 0 || x >= columns || y >= rows || marked.Contains((x, y))) continue;
                marked.Add((x, y));
                if ((x, y) == (bx, by) || !Blasts(types[x, y]) || TileItem.IsBombAllItem(t)) continue;
                var other = types[x, y]!.Value;
                if ((TileItem.IsBombHItem(t) && TileItem.IsBombHItem(other)) || (TileItem.IsBombVItem(t) && TileItem.IsBombVItem(other)))
                    types[x, y] = Rotate(other);
                Mark(x, y);
            }
        }

        foreach (var c in bombs)
            if (Blasts(types[c.X, c.Y]) && !marked.Contains(c)) Mark(c.X, c.Y);
        return marked;
    }

    private static TileItemType Rotate(TileItemType t)
    {
        if (t == TileItemType.BombH) return TileItemType.BombV;
        if (t == TileItemType.BombV) return TileItemType.BombH;
        var group = (int)TileItem.TypeToTypeGroup(t);
        return (TileItemType)(group + (TileItem.IsBombHItem(t) ? TileItem.BOMBV_OFFSET : TileItem.BOMBH_OFFSET));
    }
}
