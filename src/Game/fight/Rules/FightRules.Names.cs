/*
 * Gives callers one object to address while the work and the state stay in the job objects that
 * the FightRules constructor builds. A member here reads or calls its target afresh on each use
 * and caches nothing, so a setter writes straight into the owning object. The constructor creates
 * the job objects one after another, starting with Selection and ending with HeroSkills. A name
 * that leads to a later one, such as eaters read while Selection is being built, would therefore
 * hit a null field.
 */
namespace StreetChain.Game;

// The fight's names for what the job classes hold and do, so that the driver, the tests and the level tools keep
// one front to talk to. Each line only passes on to the class that does the job.
public sealed partial class FightRules
{
    // ----- constants -----
    /// <summary>The toast of a board on which no chain can be made (shown by the fight's views).</summary>
    public const string ImposibleCollectText = FightEventTexts.ImposibleCollectText;
    public static float SpawnTimeUnit => BoardRefill.SpawnTimeUnit;

    /// <summary>
    /// The cells come lazily and unclipped: at (0, 0) the first is (-1, -1), so a caller must test
    /// each with board.Contains before indexing. The centre is not among them. Up to level 1 there
    /// are 8 cells, and each level to 5 adds 4, so level 3 gives 16 and level 5 gives 24.
    /// </summary>
    public static IEnumerable<(int X, int Y)> EnvelopReach(int x, int y, int level) => EnvelopePreview.EnvelopReach(x, y, level);
    /// <summary>
    /// Changes the array in place. A record is matched by its own X and Y, not by its index: if
    /// data[0, 0] holds a record for (3, 2), a replacement for (3, 2) lands in data[0, 0]. Null
    /// entries are skipped, and of two replacements for one cell the later wins.
    /// </summary>
    public static List<TileItemData> ReplaceTileItemsData(List<TileItemData> replacements, TileItemData[,] data) => EnvelopePreview.ReplaceTileItemsData(replacements, data);
    public static bool IsNotStaticItem(TileItemData data) => TileItem.IsNotStaticItem(data);
    public static bool IsRepositionItem(TileItemData data) => TileItem.IsRepositionItem(data);

    // ----- the chain being drawn -----
    public LinkedList<Tile> selectedTiles => Selection.selectedTiles;
    /// <summary>
    /// A cell in this list is protected just like one in selectedTiles: on the live board the
    /// envelope preview passes over both.
    /// </summary>
    public LinkedList<Tile> specialSelectedTiles => Selection.specialSelectedTiles;
    public TileItemTypeGroup? selectedTileItemTypeGroup { get => Selection.selectedTileItemTypeGroup; set => Selection.selectedTileItemTypeGroup = value; }
    public Tile? bombTile => Selection.bombTile;
    public bool suspendBomb => Selection.suspendBomb;
    public List<Tile> bombMarkTiles => Selection.bombMarkTiles;
    public List<Tile> rotaitedBombs => Selection.rotaitedBombs;
    public Dictionary<(int X, int Y), List<TileItemData>> replacedItems => Selection.replacedItems;
    public float powerMultiplier => Selection.powerMultiplier;
    public int evaluatePowerItems => Selection.evaluatePowerItems;
    public int evaluatePowerPoints => Selection.evaluatePowerPoints;

    public bool ProcessTouch(Tile? tile, TouchPhase phase) => Selection.ProcessTouch(tile, phase);
    public void MoveTouch(Tile? tile) => Selection.MoveTouch(tile);
    public void OnCancelTouch() => Selection.OnCancelTouch();
    public void ResetSelected() => Selection.ResetSelected();
    public void UpdateCurrentPowerPoints(bool reset, bool isCollect, int selCount) => Selection.UpdateCurrentPowerPoints(reset, isCollect, selCount);
    /// <summary>
    /// The null default is handed on explicitly, so a different default declared in the selection
    /// class would not reach callers of this name.
    /// </summary>
    public void SetTileItemsRenderState(TileItemRenderState state, TileItemTypeGroup? excludeTypeGroup = null) => Selection.SetTileItemsRenderState(state, excludeTypeGroup);
    /// <summary>
    /// Marking is done by BombMarks, although bombMarkTiles is read from the selection.
    /// </summary>
    public void MarkBombTile(Tile tile) => Bombs.MarkBombTile(tile);
    public void ResetBombMark() => Bombs.ResetBombMark();

    // ----- collecting -----
    /// <summary>Once per collected item.</summary>
    public event Action<TileItem, LevelData>? onCollectTileItem { add => Collection.onCollectTileItem += value; remove => Collection.onCollectTileItem -= value; }
    /// <summary>Once per collected chain.</summary>
    public event Action? onTurnComplete { add => Collection.onTurnComplete += value; remove => Collection.onTurnComplete -= value; }
    /// <summary>The chain has been resolved (after <see cref="onTurnComplete"/>): the turn goes on from here.</summary>
    public event Action<ChainCollectResult>? onChainCollected { add => Collection.onChainCollected += value; remove => Collection.onChainCollected -= value; }
    public int collectedTileItemsCount => Collection.collectedTileItemsCount;
    public float bombExplosionDelay => Collection.bombExplosionDelay;

    // ----- the refill -----
    public List<TileItemMove> tileItemMoves => Refill.tileItemMoves;
    public List<TileItemData> dropRequire => Refill.dropRequire;
    public int autoDropOnCollectIndex => Refill.autoDropOnCollectIndex;
    public AutoDropTileItems autoDropTileItems => Refill.autoDropTileItems;
    public bool needUpdateAnawaliableTiles => Refill.needUpdateAnawaliableTiles;
    public int lastRefillCycles => Refill.lastRefillCycles;
    public void UpdateTiles(bool first) => Refill.UpdateTiles(first);
    public void FillTiles(bool first) => Refill.FillTiles(first);
    /// <summary>
    /// Goes straight to the board, with no job class between. HeroSkillBoard makes the same board
    /// call after its new items have taken their cells and before it reports their flight.
    /// </summary>
    public void DetectUnavaliableTiles() => board.DetectUnavaliableTiles();
    public void OnTileItemReplace(TileItemMove move) => Refill.OnTileItemReplace(move);
    public void OnTileItemReplace(TileItem replaced) => Refill.OnTileItemReplace(replaced);
    public TileItem InstantiateColorOrSpecialTileItem(int column) => Refill.InstantiateColorOrSpecialTileItem(column);
    /// <summary>
    /// May be empty or hold a single colour, and callers must allow for it: KillEaters gives up on
    /// none, ExcludeColor on fewer than two.
    /// </summary>
    public List<TileItemTypeGroup> GetAvaliableForDropColors() => Refill.GetAvaliableForDropColors();

    // ----- the turn -----
    public int checkConsistencyConditions { get => Turn.checkConsistencyConditions; set => Turn.checkConsistencyConditions = value; }
    public int currentCheckConsistencyConditions { get => Turn.currentCheckConsistencyConditions; set => Turn.currentCheckConsistencyConditions = value; }
    public int currentStartEnemySkillConditions { get => Turn.currentStartEnemySkillConditions; set => Turn.currentStartEnemySkillConditions = value; }
    /// <summary>
    /// Holds items, not cells; KillEaters finds their cells through board.GetTile. The order
    /// matters there, since killing one eater targets entry 0 and then removes entry 0.
    /// </summary>
    public List<TileItem> eaters => Turn.eaters;
    public List<TileItem> newEaters => Turn.newEaters;
    public List<Tile> usingForSkillsTiles => Turn.usingForSkillsTiles;
    public int turnsEnded => Turn.turnsEnded;
    /// <summary>
    /// Holds cells, unlike eaters. PlaceLevelItems adds to both lists while it sets up the level's
    /// items.
    /// </summary>
    public List<Tile> slimeTiles => Slimes.slimeTiles;
    public Slime slime => Slimes.slime;
    /// <summary>
    /// ForLevel calls this last, once the level's items and walls are on the board.
    /// </summary>
    public void InitTurnRules() => Turn.InitTurnRules();
    public void BeginTurn() => Turn.BeginTurn();
    public void ResetTurnConditions() => Turn.ResetTurnConditions();
    public void AddCheckConsistencyCondition() => Turn.AddCheckConsistencyCondition();
    public void OnTileItemUpdateComplete(bool first) => Turn.OnTileItemUpdateComplete(first);
    public bool StartEnemySkill(bool strik) => Turn.StartEnemySkill(strik);
    public List<Tile> GetTilesForEnemySkill() => Turn.GetTilesForEnemySkill();
    public void UpdateSlime() => Slimes.UpdateSlime();

    // ----- the idle board -----
    public bool consistencyIsChecked { get => Examination.consistencyIsChecked; set => Examination.consistencyIsChecked = value; }
    public bool imposibleCollect => Examination.imposibleCollect;
    public BoardAnalyzer Analyzer => Examination.Analyzer;
    public List<(int X, int Y)> bestChain => Examination.bestChain;
    public void CheckConsistency() => Examination.CheckConsistency();
    public TileItemTypeGroup? CheckTileItemSameColorCount(bool strict) => Examination.CheckTileItemSameColorCount(strict);
    public bool CheckTileItemsPosition() => Examination.CheckTileItemsPosition();
    /// <summary>
    /// Judges the array passed in, where the overload without arguments takes none.
    /// </summary>
    public bool CheckTileItemsPosition(TileItemData[,] data) => Examination.CheckTileItemsPosition(data);
    /// <summary>
    /// In such an array the index says where a record lies, while its X and Y name the cell it
    /// belongs to. After mixing the two can differ, so code that replaces records has to go by X
    /// and Y.
    /// </summary>
    public TileItemData[,] GenerateTileItemDataFromCurrentTiles() => Examination.GenerateTileItemDataFromCurrentTiles();
    public TileItemData[,] MixTileItemData(TileItemData[,] data) => Examination.MixTileItemData(data);
    /// <summary>
    /// Can answer null, which must be ruled out before the result goes to RepositionTileItems,
    /// whose parameter does not allow it.
    /// </summary>
    public TileItemData[,]? RepositionTileItemsBySuccessPath() => Examination.RepositionTileItemsBySuccessPath();
    public void RepositionTileItems(TileItemData[,] data) => Examination.RepositionTileItems(data);
}
