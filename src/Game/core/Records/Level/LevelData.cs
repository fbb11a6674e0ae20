namespace StreetChain.Game;

/// <summary>
/// One level's fight (Config/Level/&lt;n&gt;): the board's start items, walls and drop weights, the enemy, the
/// targets and move limit, the hero-skill button, the awards, a tutorial and the background. Read afresh for
/// every caller and completed by <see cref="Init"/>.
/// </summary>
public class LevelData
{
    public const string RandomTileItem = "Random";

    public string? Id;
    public string? Name;
    public string? Description;
    public int LevelPrice;
    public int SuccessCount = 3;
    public int SlimeRatio = 1;
    public bool UseHeroSkill = true;
    public int StartHeroSkillCount;
    /// <summary>Drop weight of Red, Green, Blue, Yellow and Purple; 0 means the colour never drops.</summary>
    public int[]? TileItemDropPercent;
    public FightLocationType FightLocationType;
    public string? FightLocationTypeAsString;
    public TileItemData[] TileData = Array.Empty<TileItemData>();
    public BarrierData[] BarrierData = Array.Empty<BarrierData>();
    public TargetData[] TargetData = Array.Empty<TargetData>();
    public Restrictions? RestrictionData;
    public TileItemData[] AutoDropOnCollectData = Array.Empty<TileItemData>();
    public AutoDropData[] AutoDropData = Array.Empty<AutoDropData>();
    public EnemyData? EnemyData;
    public LevelAwardData? SuccessAwardData;
    public LevelAwardData? FailureAwardData;
    public EducationData? EducationData;
    public EnemyResistData? EnemyResistData;

    /// <summary>
    /// Cells of <see cref="TileData"/> the file left to chance ("Random"), counted when <see cref="Init"/> draws
    /// their colours: each reading of the level draws its own, so two players would not see the same board.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore] public int RandomCells { get; private set; }

    /// <summary>The level is a fight against an enemy only when the enemy has health.</summary>
    public bool HasEnemy() => EnemyData != null && EnemyData.Health > 0;

    public bool HasEducation() => EducationData != null && EducationData.HasEducation();

    /// <summary>
    /// Parses every name, fills the defaults and checks that the fight can be played on it; an invalid file fails
    /// with <see cref="LevelConfigException"/> (or the name parser's <see cref="ArgumentException"/>).
    /// </summary>
    public void Init()
    {
        TileData ??= Array.Empty<TileItemData>();
        BarrierData ??= Array.Empty<BarrierData>();
        TargetData ??= Array.Empty<TargetData>();
        AutoDropOnCollectData ??= Array.Empty<TileItemData>();
        AutoDropData ??= Array.Empty<AutoDropData>();

        FightLocationType = EnumUtill.Parse<FightLocationType>(FightLocationTypeAsString);
        foreach (var t in TileData)
        {
            Need(t, "TileData entry");
            if (t.TypeAsString == RandomTileItem)
            {
                RandomCells++;
                t.Type = (TileItemType)(StreetChain.Engine.Random.Range(0, 500) / 100 * 100);
                t.TypeAsString = t.Type.ToString();
            }
            else t.Type = EnumUtill.Parse<TileItemType>(t.TypeAsString);
            ParseChild(t.ChildTileItemData);
            ParseChild(t.GeneratedTileItemData);
            ParseChild(t.ParentTileItemData);
        }
        foreach (var b in BarrierData)
        {
            Need(b, "BarrierData entry").Verify();
            b.Type = EnumUtill.Parse<BarrierType>(b.TypeAsString);
        }
        foreach (var t in TargetData) Need(t, "TargetData entry").Type = EnumUtill.Parse<TargetType>(t.TypeAsString);
        RestrictionData ??= new Restrictions { Turns = 0 };
        TileItemDropPercent ??= new[] { 20, 20, 20, 20, 20 };
        foreach (var t in AutoDropOnCollectData) Need(t, "AutoDropOnCollectData entry").Type = EnumUtill.Parse<TileItemType>(t.TypeAsString);
        foreach (var d in AutoDropData)
        {
            var item = Need(Need(d, "AutoDropData entry").TileItem, "AutoDropData entry without TileItem");
            item.Type = EnumUtill.Parse<TileItemType>(item.TypeAsString);
        }
        if (HasEnemy()) EnemyData!.Init();
        Need(SuccessAwardData, "SuccessAwardData").Init();
        Need(FailureAwardData, "FailureAwardData").Init();
        EducationData?.Init();
        Validate();
    }

    private static void ParseChild(ChildTileItemData? child)
    {
        if (child?.TypeAsString != null) child.Type = EnumUtill.Parse<TileItemType>(child.TypeAsString);
    }

    private static T Need<T>(T? value, string what) where T : class =>
        value ?? throw new LevelConfigException("Level has no " + what);

    private static bool OnBoard(int x, int y) => x >= 0 && x < GameData.NumColumns && y >= 0 && y < GameData.NumRows;

    // What the fight relies on and would otherwise fail on mid-game: cells on the board, one item per cell and
    // one wall per pair of cells, start healths the items can take, at most five drop weights of which one lets a
    // colour drop, a chain length, a price that cannot give energy back, Money awards the asset change accepts, a
    // move limit that is not negative, an enemy that can hurt and has skills to use, tutorial cells on the board and
    // tutorial steps that can end.
    private void Validate()
    {
        var cells = new HashSet<(int, int)>();
        foreach (var t in TileData)
        {
            if (!OnBoard(t.X, t.Y)) throw new LevelConfigException($"Cell outside the board: {t}");
            if (!cells.Add((t.X, t.Y))) throw new LevelConfigException($"Two items on one cell: {t}");
            CheckStartHealth(t.Type, t.Health, t);
            if (t.HasChild) CheckStartHealth(t.ChildTileItemData!.Type, t.ChildTileItemData.Health, t);
            if (t.HasParent) CheckStartHealth(t.ParentTileItemData!.Type, t.ParentTileItemData.Health, t);
        }
        var walls = new HashSet<BarrierData>();
        foreach (var b in BarrierData)
        {
            if (!OnBoard(b.X1, b.Y1) || !OnBoard(b.X2, b.Y2)) throw new LevelConfigException("Wall outside the board: " + b);
            if (!walls.Add(b)) throw new LevelConfigException("Wall given twice: " + b);
        }
        if (TileItemDropPercent!.Length is 0 or > 5) throw new LevelConfigException("TileItemDropPercent must have 1 to 5 weights");
        if (TileItemDropPercent.Any(w => w < 0)) throw new LevelConfigException("TileItemDropPercent can not be negative");
        if (TileItemDropPercent.Count(w => w >= 1) == 0) throw new LevelConfigException("TileItemDropPercent lets no colour drop");
        if (SuccessCount < 1) throw new LevelConfigException("SuccessCount must be 1 or more");
        if (LevelPrice < 0) throw new LevelConfigException("LevelPrice can not be negative");
        if (RestrictionData!.Turns < 0) throw new LevelConfigException("RestrictionData.Turns can not be negative");
        // The consolation pick and the doubled success award are paid through the guarded asset change.
        try
        {
            GameResources.CheckConfiguredGrant(SuccessAwardData!.GetAsset(UserAssetType.Money), "the level's success award");
            foreach (var a in FailureAwardData!.UserAssets ?? Array.Empty<AwardItem>())
                if (a.Type == AwardType.Money) GameResources.CheckConfiguredGrant(a.Value, "the level's failure award");
        }
        catch (ArgumentException e) { throw new LevelConfigException(e.Message, e); }
        if (HasEnemy())
        {
            if (EnemyData!.Damage <= 0) throw new LevelConfigException("An enemy needs Damage above 0");
            if (EnemyData.SkillRatio > 0 && EnemyData.SkillData.Length == 0)
                throw new LevelConfigException("An enemy with a SkillRatio needs SkillData");
        }
        if (EducationData != null)
            for (var i = 0; i < EducationData.Steps.Length; i++)
            {
                var s = Need(EducationData.Steps[i], "EducationData step");
                foreach (var p in (s.Positions1 ?? Array.Empty<System.Numerics.Vector2>()).Concat(s.Positions2 ?? Array.Empty<System.Numerics.Vector2>()))
                    if (!OnBoard((int)p.X, (int)p.Y) || p.X != (int)p.X || p.Y != (int)p.Y)
                        throw new LevelConfigException($"Tutorial cell outside the board: {p}");
                if (!CanEnd(s)) throw new LevelConfigException($"Tutorial step {i + 1} ({s.Type}) has nothing that ends it: no close button, no target button and no chain to draw");
            }
    }

    // The level's items are put on the board as the fight starts, after its energy is paid: a start health the
    // item cannot take would stop the fight there, so the level is refused when it loads instead.
    private static void CheckStartHealth(TileItemType type, int health, TileItemData cell)
    {
        try { new TileItem(type, null).SetStartHealth(health); }
        catch (ArgumentException e) { throw new LevelConfigException($"{e.Message}: {cell}", e); }
    }

    // While a step shows, the board takes only the chain of a Collect step's path; a step that neither has one nor
    // a button that ends it would hold the fight for ever. A skill step ends through the skill window.
    private static bool CanEnd(EducationStep step) =>
        step.ShowCloseButton
        || (step.NextOnClickTargetButton && step.IsShowArrow())
        || step.Type == EducationType.UseHeroSkill
        || (step.Type == EducationType.Collect && step.IsShowHand());
}
