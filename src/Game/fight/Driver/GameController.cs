using System.Collections;
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The one driver of the fight scene "Game": it builds the board from the level, turns the player's touches
/// into chains through <see cref="FightRules"/>, shows what the rules do through the item views, and runs the
/// turn after a collected chain. The rules themselves live in plain classes; this component is their window.
/// Split by concern over several files.
/// </summary>
public sealed partial class GameController : MonoBehaviour, IFightRulesHost
{
    public const string SceneName = "Game";
    public const float TILESYOFFSET = BoardGeometry.TILESYOFFSET;
    public const float TILEBORDROFFSET = BoardGeometry.TILEBORDROFFSET;
    public const int TURNS_AFTER_KILL_ENEMY = 3;
    public const int DEFAULT_TILEITEM_SORTING_ORDER = 10;
    public const int BOMB_MARK_SORTING_ORDER = 20;
    public const int BOMB_EXPLOSION_SORTING_ORDER = 25;

    /// <summary>The running fight driver (of the current run).</summary>
    public static GameController? Instance { get => RunState.Current.Fight; private set => RunState.Current.Fight = value; }
    /// <summary>What the player collected in the running fight; reset when each fight starts.</summary>
    public static LevelAwardData CollectLevelAward => RunState.Current.CollectLevelAward;
    /// <summary>Solo levels whose fight has started in this run (they show no pre-fight dialog again).</summary>
    public static Dictionary<int, int> prevLevels => RunState.Current.PrevLevels;

    // ----- set by the scene -----
    public GameObject2DArray tileItemsColorAll = new();
    public GameObject[] tileItemsColorBombH = Array.Empty<GameObject>();
    public GameObject[] tileItemsColorBombV = Array.Empty<GameObject>();
    public GameObject[] tileItemsColorEnvelop = Array.Empty<GameObject>();
    public GameObject[] tileItemsColorBombHV = Array.Empty<GameObject>();
    public GameObject[] tileItemsColorIndependedBomb = Array.Empty<GameObject>();
    public GameObject[] tileItemsStatic = Array.Empty<GameObject>();
    public GameObject[] tileItemsBox = Array.Empty<GameObject>();
    public GameObject[] tileItemsSpecialStatic = Array.Empty<GameObject>();
    public GameObject[] tileItemsSpecial = Array.Empty<GameObject>();
    public GameObject[] barrierItems = Array.Empty<GameObject>();
    public GameObject? bombMark;
    /// <summary>The small arrow that shows a generator's cell (the item in the cell may be any).</summary>
    public GameObject? generatorMark;
    /// <summary>The row beside the enemy that shows the colours it resists in this fight.</summary>
    public HorizontalLayout? EnemyResists;
    /// <summary>The mark laid over a resisted colour's icon.</summary>
    public GameObject? TileItemResistsMark;
    /// <summary>The dark cell behind each resisted colour's icon, so it reads over any fight background.</summary>
    public GameObject? EnemyResistBackdrop;
    public GameObject? cellBackground;
    public GameObject? BombExplosionPS, BombExplosionBombPS, TileItemCollectPS;
    public GameObject? AwardTileItem;
    /// <summary>A spark that flies off where an award is collected (several per award).</summary>
    public GameObject? AwardSpark;
    public GameObject? Hero;
    public GameObject? EnemyPos;
    /// <summary>The world camera that turns touches into board points.</summary>
    public Camera2D? boardCamera;
    /// <summary>Shows the picture of the level's fight location, fitted to the camera's view.</summary>
    public SpriteRenderer? background;
    /// <summary>The background's parts; the location picture is given to its part 0.</summary>
    public BackgroundMS? bg;
    /// <summary>The hero-skill charge count is shown here when the scene has it.</summary>
    public Text? heroSkillCountText;
    /// <summary>The word after the charge count ("1 заряд", "3 заряда").</summary>
    public Text? heroSkillCountLabel;
    /// <summary>The badge behind the charge count (shown with it).</summary>
    public GameObject? heroSkillCountBadge;
    public Text? PowerItemsText;
    public Text? PowerMultiplierText;
    /// <summary>Flashes <see cref="PowerMultiplierText"/> and plays the combo sound when the multiplier grows.</summary>
    public StreetChain.Game.PowerMultiplierText? PowerMultiplier;

    // ----- run-time state -----
    public LevelData? levelData;
    public GameData? gameData;
    public int numColumns = GameData.NumColumns;
    public int numRows = GameData.NumRows;
    public Board? board;
    public FightRules? rules;
    public GameObject[] tileItemsColor = Array.Empty<GameObject>();
    public readonly Queue<TileTouch> tileTouchActions = new();
    /// <summary>Live touches are taken on the board (the turn rules open and shut it).</summary>
    public bool IsTileInputAvaliable { get => rules?.IsTileInputAvaliable ?? false; set { if (rules != null) rules.IsTileInputAvaliable = value; } }
    public bool fightActive;
    public HeroController? heroController;
    public IBoardTutorial? educationController;
    public int heroSkillCount;
    /// <summary>Why the fight could not start (a broken level); null while all is well.</summary>
    public string? startError;

    // The turn's end conditions live with the turn rules.
    public int checkConsistencyConditions { get => rules?.checkConsistencyConditions ?? 0; set { if (rules != null) rules.checkConsistencyConditions = value; } }
    public int currentCheckConsistencyConditions { get => rules?.currentCheckConsistencyConditions ?? 0; set { if (rules != null) rules.currentCheckConsistencyConditions = value; } }
    public int currentStartEnemySkillConditions { get => rules?.currentStartEnemySkillConditions ?? 0; set { if (rules != null) rules.currentStartEnemySkillConditions = value; } }
    public List<Tile> usingForSkillsTiles => rules?.usingForSkillsTiles ?? new List<Tile>();

    /// <summary>Raised once per collected item (targets count here; the earned-drop queue too).</summary>
    public event Action<TileItem, LevelData>? onCollectTileItem;
    /// <summary>Raised once per collected chain (the move limit counts here).</summary>
    public event Action? onTurnComplete;
    /// <summary>A chain was collected and the driver has run its part of the turn.</summary>
    public event Action<ChainCollectResult>? onChainCollected;
    /// <summary>A turn has ended: the board is full and still and touches are accepted again.</summary>
    public event Action<bool>? onTileItemUpdateComplete;

    public int SuccessCount => levelData?.SuccessCount ?? 3;

    protected override void Start()
    {
        Instance = this;
        ParametersController.Instance.SetParameter(ParametersController.NOT_AWARDP, false);
        try
        {
            levelData = GameResources.Instance.GetLevel(App.CurrentLevel)
                        ?? throw new LevelConfigException($"Level {App.CurrentLevel} can not be loaded");
            gameData = GameResources.Instance.GetGameData();
            numColumns = GameData.NumColumns;
            numRows = GameData.NumRows;
            Objects.ShowFightLocation(levelData.FightLocationType);
            board = new Board(numColumns, numRows);
            rules = new FightRules(board, levelData, gameData, Objects, this, CollectLevelAward);
            rules.onCollectTileItem += (item, level) => onCollectTileItem?.Invoke(item, level);
            rules.onTurnComplete += () => onTurnComplete?.Invoke();
            rules.onChainCollected += OnChainCollected;
            ListenToRules(rules);

            InitFight();
            ShowCurrentPowerPoints();
            Objects.InitTiles(board, rules);
            Objects.InitBarriers(rules);
            InitControllers();
            InitEducation();
            board.DetectUnavaliableTiles();
            rules.InitTurnRules();
            Objects.MarkGenerators(rules.Refill.generatorTiles);

            CollectLevelAward.Reset();
            RunState.Current.WinAwardPending = false;
            if (heroSkillButton.IsAlive()) heroSkillButton!.gameObject.SetActive(levelData.UseHeroSkill && !App.IsPvpMode);
            IncreaseHeroSkillCount(levelData.StartHeroSkillCount);
            if (!App.IsPvpMode)
            {
                InitEnemyResist(levelData);
                GameResources.Instance.GetLocalData().LastLevel = App.CurrentLevel;
                GameResources.Instance.SaveLocalData();
            }
            OpenFight();
        }
        catch (Exception e) when (e is LevelConfigException or ArgumentException or NullReferenceException or NotImplementedException)
        {
            // A broken level must not leave a half-built board taking touches.
            startError = e.Message;
            IsTileInputAvaliable = false;
            // A level checked before the fight opens breaks it with a level error; a null or a missing case is a
            // fault of the fight's own code, told with its stack and counted like any other exception.
            if (e is NullReferenceException or NotImplementedException) World.ReportCaught($"The fight for level {App.CurrentLevel} can not start", e);
            else Debug.LogError($"The fight for level {App.CurrentLevel} can not start: {e.Message}");
            TellLevelUnavailable();
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        StopPvp();
        // A fight left while paused (giving up in the pause window) must not leave the game's time stopped.
        Resume();
    }

    // The player sees why the board stays empty and goes back to the map (the log has the reason).
    private static void TellLevelUnavailable()
    {
        var text = I18n.Text(DisplayMessageController.UnavaliableLevelText);
        if (ModalPanels.IsReady && ModalPanels.GetPanel(ModalPanelName.ErrorPanel) != null)
            ModalPanels.Show(ModalPanelName.ErrorPanel, text, () => SceneController.Instance?.LoadMainScene());
        else DisplayMessageController.DisplayMessage(text, DisplayMessageController.Refusal, false);
    }

    protected override void OnEnable()
    {
        GameTimers.Instance.onCheckConsistency += OnExaminationTimer;
        if (SceneController.Instance is { } scenes) ListenToWindows(scenes);
    }

    /// <summary>Leaving the fight keeps the player's progress (stored, not sent).</summary>
    protected override void OnDisable()
    {
        GameTimers.Instance.onCheckConsistency -= OnExaminationTimer;
        // The pending examination is this board's: left running, it would examine the next fight's board (still
        // empty under its dialog) and lose that level.
        GameTimers.Instance.StopCheckConsistency();
        if (SceneController.Instance is { } scenes) scenes.onUnloadScene -= OnUnloadScene;
        if (levelData != null) GameResources.Instance.SaveUserData(GameResources.Instance.GetUserData(), false);
    }

    protected override void Update()
    {
        ProcessInput();
        TickPvp();
        WatchPvpConnection();
    }

    protected override void OnApplicationPause(bool paused)
    {
        // The player's own drag is dropped on the way back. On the opponent's PvP turn the chain on the board is the
        // replay of the opponent's: dropped, the rest of its touches drew nothing, its collection never came, and
        // the record was refused as one that does not fit this board, which ended the fight as the opponent's leave.
        if (!paused && !IsNotMyPvpTurn()) rules?.OnCancelTouch();
    }

    /// <summary>
    /// The fighters: the hero always; with an enemy (or in PvP) the colour items take the look of the enemy's
    /// district from the map. The enemy's figure itself joins with the fighters.
    /// </summary>
    private void InitFight()
    {
        heroController = Hero?.GetComponent<HeroController>();
        tileItemsColor = tileItemsColorAll.GetRow(0);
        fightActive = false;
        if (!levelData!.HasEnemy() && !App.IsPvpMode) return;
        // A PvP fight on a level without an enemy figure uses Botanik's colours. The map's entry is the run's shared
        // one and stays as it is: given the figure, the level's button on the location map showed Botanik's face
        // for the rest of the run.
        var levelOnMap = GameResources.Instance.GetMapData().GetLocationLevelData(App.CurrentLevel);
        var enemyType = levelOnMap.EnemyType ?? (App.IsPvpMode ? EnemyType.Botanik
            : throw new ArgumentException($"Enemy type for level {App.CurrentLevel} is null"));
        tileItemsColor = tileItemsColorAll.GetRow((int)enemyType);
        fightActive = true;
    }

    /// <summary>
    /// Solo: the enemy may resist some colours for this fight (a chain of a resisted colour earns no power),
    /// unless the level's failure chance says no resistance this time.
    /// </summary>
    public void InitEnemyResist(LevelData level)
    {
        EnemyResistChoice.Choose(level, GetAvaliableForDropColors(), enemyTileItemresists);
        ShowEnemyResists();
    }

    /// <summary>
    /// Beside the enemy, one icon per resisted colour: an item of that colour with the resist mark over it, in a
    /// row that ends at <see cref="EnemyResists"/>' place. The icon pulses while a chain of its colour is drawn.
    /// </summary>
    private void ShowEnemyResists()
    {
        var icons = new List<GameObject>();
        foreach (var group in enemyTileItemresists)
        {
            var index = (int)group / TileItem.TILE_ITEM_GROUP_WEIGHT;
            if (index >= tileItemsColor.Length || !tileItemsColor[index].IsAlive()) continue;
            var icon = EngineObject.Instantiate(tileItemsColor[index], Vector3.Zero);
            icon.name = "Resist_" + group;
            icon.transform.localScale = Vector3.One;
            SetSortingOrder(icon, DEFAULT_TILEITEM_SORTING_ORDER);
            AddResistPart(TileItemResistsMark, icon, "ResistMark", DEFAULT_TILEITEM_SORTING_ORDER + 1);
            AddResistPart(EnemyResistBackdrop, icon, "ResistBackdrop", DEFAULT_TILEITEM_SORTING_ORDER - 1);
            enemyResistIcons[group] = icon.AddComponent<Puls>();
            icons.Add(icon);
        }
        if (icons.Count == 0 || !EnemyResists.IsAlive()) return;
        EnemyResists!.Init(icons, true);
        // The icons take the row's size (they kept their own while it laid them out), and the row grows to the
        // left: its last icon stands where the layout was placed (by the screen's edge).
        foreach (var icon in icons) icon.transform.localScale = Vector3.One;
        var t = EnemyResists.transform;
        t.position -= new Vector3(icons[^1].transform.localPosition.X * t.localScale.X, 0f, 0f);
    }

    // A copy of the template laid over (or under, by its order) the resist icon, at its centre and size.
    private static void AddResistPart(GameObject? template, GameObject icon, string name, int order)
    {
        if (!template.IsAlive()) return;
        var part = EngineObject.Instantiate(template!, icon.transform);
        part.name = name;
        part.transform.localPosition = Vector3.Zero;
        part.transform.localScale = Vector3.One;
        SetSortingOrder(part, order);
    }

    /// <summary>A chain of a resisted colour is drawn (the icon pulses) or is no longer (it rests).</summary>
    internal void ShowEnemyResist(TileItemTypeGroup group, bool on)
    {
        if (!enemyResistIcons.TryGetValue(group, out var puls) || !puls.IsAlive()) return;
        if (on) puls.RunAnimation();
        else puls.StopAnimation();
    }

    /// <summary>Subscribes the driver's own listeners and brings in the fighters with their panels.</summary>
    private void InitControllers()
    {
        InitFighters();
    }

    /// <summary>The fight begins: the first refill fills the board and hands over to the turns.</summary>
    public void StartGame()
    {
        if (!App.IsPvpMode) prevLevels[App.CurrentLevel] = 1;
        if (StartPvp()) return;
        UpdateTiles(true);
    }

    /// <summary>Adds hero-skill charges (never below 0); a gain pulses the count; the button is usable only above 0.</summary>
    public void IncreaseHeroSkillCount(int count)
    {
        heroSkillCount = Math.Max(0, heroSkillCount + count);
        if (heroSkillCountText.IsAlive())
        {
            heroSkillCountText!.text = heroSkillCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (count > 0) heroSkillCountText.GetComponent<Puls>()?.RunAnimation();
        }
        if (heroSkillCountLabel.IsAlive()) heroSkillCountLabel!.text = FightScene.ChargesWord(heroSkillCount);
        EnableHeroSkillButton(heroSkillCount > 0);
    }

    /// <summary>The skill button is usable or not; the charge count shows only with it.</summary>
    public void EnableHeroSkillButton(bool enable)
    {
        if (heroSkillButton.IsAlive()) heroSkillButton!.interactable = enable && !App.IsPvpMode && (levelData?.UseHeroSkill ?? true);
        if (heroSkillCountText.IsAlive()) heroSkillCountText!.gameObject.SetActive(enable);
        if (heroSkillCountBadge.IsAlive()) heroSkillCountBadge!.SetActive(enable);
    }

    // ----- touches -----

    private BoardTouchInput? touchInput;

    /// <summary>One touch per frame to the rules (see <see cref="BoardTouchInput"/>).</summary>
    public void ProcessInput()
    {
        if (rules == null || board == null || paused) return;
        (touchInput ??= new BoardTouchInput(this)).ProcessInput(rules, board);
    }

    // ----- forwarding the rules' names for the fight's other parts -----

    public static Vector3 IndexToPosition(float x, float y) => BoardGeometry.IndexToPosition(x, y, GameData.NumColumns);
    public static Vector2 PositionToIndex(Vector3 pos) => BoardGeometry.PositionToIndex(pos, GameData.NumColumns);
    public Tile? GetTile(int x, int y) => board?.GetTile(x, y);

    /// <summary>The snapshot entry of cell (x, y), or null outside the board.</summary>
    public TileItemData? GetTileItemData(int x, int y, TileItemData[,] data) =>
        x < 0 || y < 0 || x >= numColumns || y >= numRows ? null : data[x, y];
    public Tile? GetTile(GameObject go) => board?.GetTile(go);
    public Barrier? GetBarrier(int x1, int y1, int x2, int y2) => board?.GetBarrier(x1, y1, x2, y2);
    public bool CheckAvailabilityWithBarriers(int fromX, int fromY, int toX, int toY) => board!.CheckAvailabilityWithBarriers(fromX, fromY, toX, toY);
    public bool CheckAvailabilityWithBarriers(Tile from, Tile? to) => board!.CheckAvailabilityWithBarriers(from, to);
    public bool CheckAvailabilityTransition(int fromX, int fromY, int toX, int toY) => board!.CheckAvailabilityTransition(fromX, fromY, toX, toY);

    // ----- the turn after a collected chain -----

    /// <summary>
    /// The driver's part of a collected chain: the turn counters start again, the fighters take their part
    /// (power, strikes, end tests), and the refill starts once the explosions have played.
    /// </summary>
    private void OnChainCollected(ChainCollectResult result)
    {
        // The turn's counters were started again by the rules' own turn start (raised just before this).
        var startRefill = OnFightersTurn();

        onChainCollected?.Invoke(result);
        if (startRefill && !IsNotMyPvpTurn()) StartCoroutine(UpdateTilesWithDelay(true, rules!.bombExplosionDelay));
    }

    /// <summary>Waits for the explosions, then refills.</summary>
    public IEnumerator UpdateTilesWithDelay(bool first, float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        UpdateTiles(first);
    }

    /// <summary>Refills the board (first: the turn's first refill); the turn goes on once the moves have played.</summary>
    public void UpdateTiles(bool first) => rules?.UpdateTiles(first);

    /// <summary>A refill has played: the turn goes on (slime, eaters, the enemy's skill, the turn's end).</summary>
    public void OnTileItemUpdateComplete(bool first) => rules?.OnTileItemUpdateComplete(first);
}
