using System.Numerics;
using Common.Animation;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// Builds the fight scene "Game": the world camera, the object pool, the touch input, the item templates, the
/// fighters' places, the driver with its board, and a small display of the power preview. The start-up
/// registers it with <see cref="Register"/>; loading the scene starts the fight of <c>App.CurrentLevel</c>.
/// </summary>
public static class FightScene
{
    /// <summary>The world camera's half height in units and its centre: the board in the lower half, the fighters above.</summary>
    public const float CameraSize = 8f;
    public static readonly Vector3 CameraPosition = new(0f, 6.5f, -10f);

    public const string PauseCanvasName = "PauseCanvas";
    public const string PauseButtonName = "PauseButton";

    public static void Register(SceneSystem scenes) => scenes.Register(GameController.SceneName, Build);

    public static void Build(Scene scene)
    {
        MusicController.Play(MusicController.Instance.GameScene);
        var cameraGo = new GameObject("Main Camera");
        cameraGo.transform.position = CameraPosition;
        cameraGo.tag = "MainCamera";
        var camera = cameraGo.AddComponent<Camera2D>();
        camera.orthographicSize = CameraSize;
        camera.backgroundColor = new Color(0.12f, 0.1f, 0.14f, 1f);

        // The fight's location picture fills the camera's view behind everything; the driver picks the picture.
        var background = new GameObject("Background");
        background.transform.position = new Vector3(CameraPosition.X, CameraPosition.Y, 0f);
        var backgroundRenderer = background.AddComponent<SpriteRenderer>();
        backgroundRenderer.sortingLayerName = "Background";
        background.AddComponent<Background>().render = backgroundRenderer;
        var backgroundParts = background.AddComponent<BackgroundMS>();
        backgroundParts.Parts.Add(background);
        backgroundParts.mCamera = camera;

        var frame = new GameObject("BoardFrame");
        var centre = GameController.IndexToPosition((GameData.NumColumns - 1) / 2f, (GameData.NumRows - 1) / 2f);
        frame.transform.position = centre;
        var frameRenderer = FightLook.AttachSprite(frame, FightLook.Find("Board/BoardFrame") ?? FightLook.Square, Color.white);
        frameRenderer.sortingLayerName = "Board";
        frameRenderer.sortingOrder = -1;
        frameRenderer.drawMode = SpriteDrawMode.Sliced;
        frameRenderer.size = new Vector2(GameData.NumColumns * BoardGeometry.Pitch + 0.3f, GameData.NumRows * BoardGeometry.Pitch + 0.3f);

        if (!GOPool.Instance.IsAlive()) new GameObject("Pool").AddComponent<GOPool>();
        new GameObject("InputController").AddComponent<InputController>();

        var templates = new GameObject("Templates");
        templates.SetActive(false);

        var root = new GameObject(GameController.SceneName);
        var gc = root.AddComponent<GameController>();
        gc.boardCamera = camera;
        gc.background = backgroundRenderer;
        gc.bg = backgroundParts;

        var hero = new GameObject("Hero");
        hero.transform.position = new Vector3(-2f, 10.5f, 0f);
        hero.AddComponent<HeroController>();
        gc.Hero = hero;
        var enemyPos = new GameObject("EnemyPos");
        enemyPos.transform.position = new Vector3(2f, 10.5f, 0f);
        gc.EnemyPos = enemyPos;
        // The colours the enemy resists, small, at the right edge beside its feet (the row grows to the left).
        var resists = new GameObject("EnemyResists");
        resists.transform.position = EnemyResistsPosition;
        resists.transform.localScale = new Vector3(EnemyResistsScale, EnemyResistsScale, 1f);
        gc.EnemyResists = resists.AddComponent<HorizontalLayout>();

        FillTemplates(gc, templates.transform);
        BuildDisplay(gc);
        FighterScene.Build(gc);
    }

    /// <summary>Where the last of the enemy's resistance icons stands (world units), and their size.</summary>
    public static readonly Vector3 EnemyResistsPosition = new(3.8f, 9.5f, 0f);
    public const float EnemyResistsScale = 0.7f;
    /// <summary>The size of a generator's arrow, two fifths of a cell.</summary>
    public const float GeneratorMarkScale = 0.4f;

    /// <summary>The words that say what the display's numbers count.</summary>
    public const string PowerLabel = "Сила";
    public const string MultiplierLabel = "Множитель";
    public const string ChargesLabel = "Заряды";
    /// <summary>The word after the charge count, in its Russian plural forms ("1 заряд", "2 заряда", "5 зарядов").</summary>
    public const string ChargeText = "Заряд", ChargesFewText = "Заряда", ChargesManyText = "Зарядов";
    public const string MovesLabel = "Ходы";

    /// <summary>How bright the multiplier stays between its flashes.</summary>
    public const float MultiplierRestAlpha = 0.8f;

    /// <summary>The power preview above the board: items the chain would take and its multiplier; the hero-skill
    /// charges on a badge at the top, left of the moves. Each number has its word.</summary>
    private static void BuildDisplay(GameController gc)
    {
        var canvas = Ui.CreateCanvas("FightCanvas", 10);
        var root = canvas.transform;
        gc.PowerItemsText = Ui.CreateText(root, "PowerItemsText", "0", 40, Color.white, new Vector2(160, 60), new Vector2(-120, 90));
        gc.PowerMultiplierText = Ui.CreateText(root, "PowerMultiplierText", "x1", 40, new Color(1f, 0.85f, 0.3f, 1f), new Vector2(160, 60), new Vector2(120, 90));
        Label(root, gc.PowerItemsText, PowerLabel, new Vector2(-120, 126));
        Label(root, gc.PowerMultiplierText, MultiplierLabel, new Vector2(120, 126));
        foreach (var t in new[] { gc.PowerItemsText, gc.PowerMultiplierText }) Outlined(t);
        // The multiplier flashes to full brightness when the chain makes it grow and settles back to a readable rest.
        gc.PowerMultiplier = gc.PowerMultiplierText.gameObject.AddComponent<PowerMultiplierText>();
        gc.PowerMultiplier.MinAlpha = MultiplierRestAlpha;
        BuildHeroSkills(gc, canvas);
        gc.HeroPhrases = Bubble(canvas, "HeroPhrases", new Vector2(-BubbleX, BubbleY));
        gc.EnemyPhrases = Bubble(canvas, "EnemyPhrases", new Vector2(BubbleX, BubbleY));
        BuildPvp(gc, canvas);
        EducationScene.Build(gc);
        // The pause button in the bottom right corner, under the board, opens the pause window over the fight; its own canvas keeps
        // it above the fighters' panels.
        var pauseCanvas = Ui.CreateCanvas(PauseCanvasName, 12);
        var pause = BackAction.Mark(SceneKit.Button(pauseCanvas.transform, PauseButtonName, "II", gc.OnPauseButton, Vector2.Zero, new Vector2(72, 72), SceneKit.Secondary, 30));
        Ui.Anchor(pause, new Vector2(1f, 0f), new Vector2(-16, 16));
        pause.transform.Find("Text")!.gameObject.tag = I18n.NotTranslateTag;
    }

    /// <summary>The start of the PvP turn countdown's timer id (a number follows, one for each fight built).</summary>
    public const string PvpTimerId = "PvpTimer_";
    private static int pvpTimers;

    /// <summary>Seconds the PvP phrase button stays locked after a phrase.</summary>
    public const float PhraseLockSeconds = 5f;

    /// <summary>
    /// The PvP parts, hidden until a PvP fight shows them: the turn countdown between the fighters and the phrase
    /// button under the hero's bubble.
    /// </summary>
    private static void BuildPvp(GameController gc, Canvas canvas)
    {
        var catalogue = SpriteCatalogue.Current;
        var holder = Ui.CreateRect(canvas.transform, "PvpTimer", new Vector2(96, 64), new Vector2(0, 395));
        var timer = holder.gameObject.AddComponent<PvpTurnTimer>();
        var badge = Ui.CreateImage(holder, "Badge", catalogue.Get("UI/Badge"), new Vector2(96, 64), Vector2.Zero,
            catalogue.Get("UI/Badge") != null ? Color.white : new Color(0.1f, 0.1f, 0.15f, 0.85f));
        badge.raycastTarget = false;
        timer.text = Ui.CreateText(badge.transform, "Text", "", 38, UITimer.Green, new Vector2(90, 56));
        timer.text.raycastTarget = false;
        timer.text.gameObject.tag = I18n.NotTranslateTag;
        Outlined(timer.text);
        // The turn countdown itself, hidden until a turn starts it. Its id is its own: two fights in one process
        // (the tests') count on one set of game timers.
        timer.text.gameObject.SetActive(false);
        var countdown = timer.text.gameObject.AddComponent<UITimer>();
        countdown.id = PvpTimerId + Interlocked.Increment(ref pvpTimers).ToString(System.Globalization.CultureInfo.InvariantCulture);
        countdown.OnlySeconds = true;
        countdown.Colored = true;
        timer.countdown = gc.PvpTimer = countdown;
        timer.panel = badge.gameObject;
        timer.fight = gc;
        badge.enabled = false;

        var round = catalogue.Get("UI/RoundYellow");
        var phrase = Ui.CreateButton(canvas.transform, "SendHeroPhrase", "", gc.OnSendHeroPhrase, new Vector2(72, 72), new Vector2(-232, 215),
            round != null ? Color.white : new Color(1f, 0.78f, 0.2f, 1f), 20, sprite: round);
        if (round != null) SceneKit.SkinStates(phrase, "UI/RoundYellow", false);
        phrase.transform.Find("Text")!.gameObject.SetActive(false);
        var bubble = catalogue.Get("UI/SpeechBubble");
        Ui.CreateImage(phrase.transform, "Icon", bubble, new Vector2(46, 40), new Vector2(0, 2),
            bubble != null ? Color.white : new Color(1f, 1f, 1f, 0.95f)).raycastTarget = false;
        phrase.gameObject.AddComponent<LockButton>().TimeOut = PhraseLockSeconds;
        phrase.gameObject.SetActive(false);
        gc.SendHeroPhrase = phrase;
    }

    // The bubbles stand over the fighters' figures, each in its own half, under the fighters' plates (health,
    // damage and power bar end at canvas y 319) and clear of the PvP phrase button at the left edge, so that a
    // phrase never hides a number the player reads; the two touch only at their rounded inner corners.
    private const float BubbleX = 102f, BubbleY = 254f, BubbleWidth = 210f, BubbleHeight = 104f;

    /// <summary>A fighter's speech bubble over its figure (hidden until it speaks).</summary>
    private static PhrasesController Bubble(Canvas canvas, string name, Vector2 position)
    {
        var sprite = SpriteCatalogue.Current.Get("UI/SpeechBubble");
        var bubble = Ui.CreateImage(canvas.transform, name, sprite, new Vector2(BubbleWidth, BubbleHeight), position, sprite != null ? Color.white : new Color(1f, 1f, 1f, 0.95f));
        bubble.raycastTarget = false;
        var text = Ui.CreateText(bubble.transform, "Text", "", 22, new Color(0.12f, 0.1f, 0.1f, 1f), new Vector2(BubbleWidth - 28, BubbleHeight - 32), new Vector2(0, 8));
        text.raycastTarget = false;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 14;
        text.resizeTextMaxSize = 22;
        text.gameObject.tag = I18n.NotTranslateTag;
        return bubble.gameObject.AddComponent<PhrasesController>();
    }

    /// <summary>The skill button under the board with its charge count, where skill items fly in from, the experience bubble.</summary>
    private static void BuildHeroSkills(GameController gc, Canvas canvas)
    {
        var catalogue = SpriteCatalogue.Current;
        var round = catalogue.Get("UI/RoundYellow");
        var button = Ui.CreateButton(canvas.transform, "HeroSkillButton", "", gc.ShowHeroSkillsWindow, new Vector2(92, 92), new Vector2(0, -428),
            round != null ? Color.white : new Color(1f, 0.78f, 0.2f, 1f), 20, sprite: round);
        if (round != null) SceneKit.SkinStates(button, "UI/RoundYellow", false);
        button.transform.Find("Text")!.gameObject.SetActive(false);
        Ui.CreateImage(button.transform, "Icon", catalogue.Get("Icons/Skill_Damage2"), new Vector2(66, 66)).raycastTarget = false;
        var badge = Ui.CreateImage(button.transform, "CountBadge", catalogue.Get("UI/RoundRed"), new Vector2(40, 40), new Vector2(34, 34), catalogue.Get("UI/RoundRed") != null ? Color.white : Color.red);
        badge.raycastTarget = false;
        gc.heroSkillCountText = Ui.CreateText(badge.transform, "HeroSkillCountText", "0", 24, Color.white, new Vector2(40, 36));
        gc.heroSkillCountText.raycastTarget = false;
        gc.heroSkillCountText.gameObject.tag = I18n.NotTranslateTag;
        Outlined(gc.heroSkillCountText);
        // The word reads after the count, starting at the badge's edge (a centred word drifted towards the pause button).
        gc.heroSkillCountLabel = Label(badge.transform, gc.heroSkillCountText, ChargesLabel, new Vector2(84, 0));
        gc.heroSkillCountLabel.alignment = TextAnchor.MiddleLeft;
        gc.heroSkillCountText.gameObject.AddComponent<Puls>().LoopCount = 2;
        gc.heroSkillButton = button;
        gc.heroSkillCountBadge = badge.gameObject;
        gc.canvas = canvas;

        var start = new GameObject("StartHeroSkillPos");
        start.transform.position = GameController.IndexToPosition((GameData.NumColumns - 1) / 2f, GameData.NumRows + 0.5f);
        gc.StartHeroSkillPos = start;

        var templates = Ui.CreateRect(canvas.transform, "Templates");
        templates.gameObject.SetActive(false);
        var award = Ui.CreateRect(templates, "ExperienceAward", new Vector2(160, 60));
        award.gameObject.AddComponent<CanvasGroup>();
        award.gameObject.AddComponent<AnimatedObject>();
        Ui.CreateImage(award, "Image", catalogue.Get("Icons/Experience"), new Vector2(48, 48), new Vector2(-40, 0)).raycastTarget = false;
        var text = Ui.CreateText(award, "Text", "", 34, new Color(0.5f, 0.9f, 1f, 1f), new Vector2(100, 50), new Vector2(30, 0));
        text.raycastTarget = false;
        text.gameObject.tag = I18n.NotTranslateTag;
        text.gameObject.AddComponent<Outline>().effectColor = new Color(0f, 0f, 0f, 0.85f);
        gc.ExperienceAward = award.gameObject;
    }

    /// <summary>The word that follows a charge count, in the plural form of the count in the player's language.</summary>
    public static string ChargesWord(int count) => Plural.Word(count, ChargeText, ChargesFewText, ChargesManyText);

    /// <summary>A small word beside a number, named after it ("…Label"), in the player's language; a long word
    /// (Spanish "Movimientos") shrinks to stay inside <paramref name="width"/>, its badge's width.</summary>
    internal static Text Label(Transform parent, Text number, string word, Vector2 position, float width = 120)
    {
        var label = Ui.CreateText(parent, number.name + "Label", Translation.Translate(word), 16, new Color(1f, 1f, 1f, 0.9f), new Vector2(width, 22), position);
        SceneKit.ShrinkToFit(label, 10);
        Outlined(label);
        return label;
    }

    internal static void Outlined(Text text) => text.gameObject.AddComponent<Outline>().effectColor = new Color(0f, 0f, 0f, 0.85f);

    /// <summary>One template per board item type, wall kind and effect, parked under an inactive object.</summary>
    public static void FillTemplates(GameController gc, Transform parent)
    {
        var colourRow = Colours.Select(c => ItemTemplate(parent, c)).ToArray();
        gc.tileItemsColorAll = new GameObject2DArray
        {
            data = Enum.GetValues<EnemyType>().Select(_ => new GameObject2DArray.RowData { row = colourRow }).ToArray(),
        };
        gc.tileItemsColor = colourRow;
        gc.tileItemsColorBombH = Colours.Select(c => ItemTemplate(parent, c + TileItem.BOMBH_OFFSET)).ToArray();
        gc.tileItemsColorBombV = Colours.Select(c => ItemTemplate(parent, c + TileItem.BOMBV_OFFSET)).ToArray();
        gc.tileItemsColorEnvelop = Colours.Select(c => ItemTemplate(parent, c + TileItem.ENVELOP_OFFSET)).ToArray();
        gc.tileItemsColorBombHV = Colours.Select(c => ItemTemplate(parent, c + TileItem.BOMBHV_OFFSET)).ToArray();
        gc.tileItemsColorIndependedBomb = GroupTemplates(parent, TileItemTypeGroup.Bomb);
        gc.tileItemsStatic = GroupTemplates(parent, TileItemTypeGroup.Static);
        gc.tileItemsBox = GroupTemplates(parent, TileItemTypeGroup.Box);
        gc.tileItemsSpecialStatic = GroupTemplates(parent, TileItemTypeGroup.SpecialStatic);
        gc.tileItemsSpecial = GroupTemplates(parent, TileItemTypeGroup.Special);
        gc.barrierItems = Enum.GetValues<BarrierType>().Select(b => WallTemplate(parent, b)).ToArray();
        gc.bombMark = Plain(parent, "BombMark", FightLook.BombMark(), FightLook.BombMarkColor, "Effects");
        gc.TileItemResistsMark = Plain(parent, "TileItemResistsMark", FightLook.Find("Icons/ResistMark") ?? FightLook.Square,
            FightLook.Find("Icons/ResistMark") != null ? Color.white : new Color(0.95f, 0.2f, 0.2f, 0.6f));
        gc.generatorMark = Plain(parent, "GeneratorMark", FightLook.Find("Icons/Arrow") ?? FightLook.Square,
            FightLook.Find("Icons/Arrow") != null ? Color.white : new Color(1f, 0.8f, 0.2f, 0.9f));
        gc.generatorMark.transform.localScale = new Vector3(GeneratorMarkScale, GeneratorMarkScale, 1f);
        gc.EnemyResistBackdrop = Plain(parent, "ResistBackdrop", FightLook.Find("Board/CellDark") ?? FightLook.Square, FightLook.Find("Board/CellDark") != null ? Color.white : new Color(0.1f, 0.1f, 0.16f, 0.9f));
        gc.cellBackground = Plain(parent, "Cell", FightLook.Cell(), FightLook.CellColor, "Board");
        gc.BombExplosionPS = EffectTemplate(parent, "BombExplosion", new Color(1f, 0.75f, 0.3f, 1f));
        gc.BombExplosionBombPS = EffectTemplate(parent, "BombExplosionBomb", new Color(1f, 0.45f, 0.2f, 1f));
        gc.TileItemCollectPS = EffectTemplate(parent, "TileItemCollect", Color.white);
        gc.HeroSkillPS = EffectTemplate(parent, "HeroSkill", new Color(0.5f, 0.85f, 1f, 1f));
        var award = Plain(parent, "AwardTileItem", FightLook.Coin(), new Color(1f, 0.84f, 0f, 1f));
        award.AddComponent<AnimatedObject>();
        award.AddComponent<AwardFlight>().amount = AwardAmount(award.transform);
        gc.AwardTileItem = award;
        gc.AwardSpark = AwardSpark(parent);
    }

    /// <summary>How far an award's spark flies each frame (about a cell over its life), and how long it lives.</summary>
    public const float AwardSparkSpeed = 0.035f, AwardSparkLife = 0.5f;

    // A small gold glint that flies off in a random direction, turning, and shrinks and fades as it goes.
    private static GameObject AwardSpark(Transform parent)
    {
        var colour = new Color(1f, 0.92f, 0.45f, 1f);
        var go = Plain(parent, "AwardSpark", FightLook.Find("UI/Radial") ?? FightLook.Burst(), colour, "Effects");
        go.AddComponent<AnimatedObject>();
        var look = go.AddComponent<FightEffect>();
        look.baseColor = colour;
        look.startScale = 0.16f;
        look.endScale = 0.04f;
        var away = go.AddComponent<MoveAway>();
        away.Speed = AwardSparkSpeed;
        away.TimeToLive = AwardSparkLife;
        away.RunOsStart = true;
        return go;
    }

    /// <summary>The flying award's amount under its icon, in white over a dark shadow so it reads on the board and the street.</summary>
    private static TextMesh AwardAmount(Transform award)
    {
        TextMesh Line(string name, Vector3 at, Color colour, int order)
        {
            var go = new GameObject(name);
            go.transform.SetParent(award, false);
            go.transform.localPosition = at;
            var t = go.AddComponent<TextMesh>();
            t.fontSize = 48;
            t.characterSize = 0.1f;
            t.anchor = TextAnchor.MiddleCenter;
            t.color = colour;
            t.sortingLayerName = "Effects";
            t.sortingOrder = order;
            return t;
        }
        Line("AmountShadow", new Vector3(0.04f, -0.59f, 0f), new Color(0f, 0f, 0f, 0.85f), 1);
        return Line("Amount", new Vector3(0f, -0.55f, 0f), Color.white, 2);
    }

    private static readonly TileItemType[] Colours =
        TileItem.GetAllColorTileItemGroup().Select(g => (TileItemType)(int)g).ToArray();

    // The members of a group by variant; a variant with no member gets no template.
    private static GameObject[] GroupTemplates(Transform parent, TileItemTypeGroup group)
    {
        var members = Enum.GetValues<TileItemType>().Where(t => TileItem.TypeToTypeGroup(t) == group).ToArray();
        var size = members.Max(TileItem.TypeToIndex) + 1;
        var array = new GameObject[size];
        foreach (var m in members) array[TileItem.TypeToIndex(m)] = ItemTemplate(parent, m);
        return array;
    }

    private static GameObject ItemTemplate(Transform parent, TileItemType type)
    {
        var go = Plain(parent, type.ToString(), FightLook.ItemSprite(type), FightLook.ItemColor(type));
        go.AddComponent<AnimatedObject>();
        var view = TileItemKinds.Of(type) is { } kind ? go.AddComponent<BreakableTileItemController>() : go.AddComponent<TileItemController>();
        view.HighLightSprite = FightLook.ItemSprite(type, highlight: true);
        if (TileItem.IsBombHItem(type) || TileItem.IsBombVItem(type))
        {
            // A chain reaction turns a line bomb across: it then shows the other direction's look.
            var turned = type == TileItemType.BombH ? TileItemType.BombV : type == TileItemType.BombV ? TileItemType.BombH
                : TileItem.IsBombHItem(type) ? type + 1 : type - 1;
            view.RotateSprite = FightLook.ItemSprite(turned);
            view.RotateHighLightSprite = FightLook.ItemSprite(turned, highlight: true);
        }
        view.TransitionPS = FightLook.ConnectorTemplate(parent);
        if (view is BreakableTileItemController breakable && TileItemKinds.Of(type) is { } k)
        {
            breakable.StateSprites = Enumerable.Range(1, k.MaxHealth - 1).Select(h => (Sprite?)FightLook.DamagedSprite(type, h, k.MaxHealth)).ToArray();
            if (k.HasBrokeLook) breakable.BrokeSprite = FightLook.DamagedSprite(type, 0, k.MaxHealth);
        }
        return go;
    }

    private static GameObject WallTemplate(Transform parent, BarrierType type)
    {
        var go = Plain(parent, type.ToString(), FightLook.Wall(type), FightLook.WallColor(type));
        var view = go.AddComponent<BreakableTileItemController>();
        var k = TileItemKinds.Of(type);
        view.StateSprites = Enumerable.Range(1, k.MaxHealth - 1).Select(h => (Sprite?)FightLook.DamagedWall(type, h, k.MaxHealth)).ToArray();
        return go;
    }

    private static GameObject EffectTemplate(Transform parent, string name, Color colour)
    {
        var go = Plain(parent, name, FightLook.Burst(), colour, "Effects");
        go.AddComponent<AnimatedObject>();
        go.AddComponent<FightEffect>().baseColor = colour;
        return go;
    }

    /// <summary>An object that draws one sprite in a colour.</summary>
    internal static GameObject Plain(Transform parent, string name, Sprite sprite, Color colour, string layer = "Items")
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        FightLook.AttachSprite(go, sprite, colour).sortingLayerName = layer;
        return go;
    }
}
