using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// Builds the fight's head-up display over the fighters: for each side a plate with the health bar (health
/// icon and number), the damage (icon and number) and the power bar (the enemy's turn bar, marked per turn),
/// the strike-ready glow on the hero's bar and the warning glow on the enemy's. The hero's side is on the left,
/// the enemy's mirrored on the right. The bars' fills are world sprites drawn by their material's progress, so
/// the plates and bars are world objects under the canvas texts; the fight scene's builder calls
/// <see cref="Build"/>.
/// </summary>
public static class FightDisplayScene
{
    public const string CanvasName = "FightDisplayCanvas";
    public const string PanelName = "FightProgressPanel";

    /// <summary>Canvas pixels per world unit at the reference screen (the world camera shows 16 units over 960 pixels).</summary>
    private const float PixelsPerUnit = 960f / (2f * FightScene.CameraSize);

    // The layout in canvas pixels (origin at the screen's centre); x is the hero's side, mirrored for the enemy.
    private const float PlateX = -140f, PlateY = 360f, PlateWidth = 262f, PlateHeight = 82f;
    private const float HealthY = 378f, HealthBarX = -122f, HealthBarWidth = 192f, HealthBarHeight = 30f;
    private const float IconX = -238f, HealthIconSize = 44f, DamageIconSize = 30f;
    private const float PowerY = 342f, PowerBarX = -100f, PowerBarWidth = 150f, PowerBarHeight = 16f;
    private const float DamageTextX = -200f;
    private const int MaxTurnMarks = 11;

    private static readonly Color PlateColor = new(0.08f, 0.07f, 0.12f, 0.72f);
    private static readonly Color OutlineColor = new(0f, 0f, 0f, 0.9f);
    private static readonly Color ReadyGlow = new(1f, 0.85f, 0.2f, 0.95f);
    private static readonly Color DangerGlow = new(1f, 0.15f, 0.1f, 0.95f);

    public static FightProgressPanel Build(GameController gc) => gc.FPPanel = BuildPanel();

    /// <summary>The panel with its bars, texts and lights, not yet given the fighters.</summary>
    public static FightProgressPanel BuildPanel()
    {
        var catalogue = SpriteCatalogue.Current;
        var canvas = Ui.CreateCanvas(CanvasName, 9);
        var world = new GameObject(PanelName);
        var panel = world.AddComponent<FightProgressPanel>();

        var hero = Side(world.transform, canvas.transform, "Hero", 1f, catalogue);
        var enemy = Side(world.transform, canvas.transform, "Enemy", -1f, catalogue);
        panel.HeroHealthBar = hero.Health;
        panel.HeroHealthText = hero.HealthText;
        panel.HeroDamageText = hero.DamageText;
        panel.HeroPs = PowerBar(hero.World, "HeroPs", 1f, catalogue.Get("UI/BarFillYellow"));
        panel.IndicatorFull = Glow(panel.HeroPs.transform, "IndicatorFull", ReadyGlow, catalogue);

        panel.EnemyPanel = enemy.World.gameObject;
        panel.EnemyPanelUi = enemy.Canvas.gameObject;
        panel.EnemyHealthBar = enemy.Health;
        panel.EnemyHealthText = enemy.HealthText;
        panel.EnemyDamageText = enemy.DamageText;
        panel.EnemyPs = PowerBar(enemy.World, "EnemyPs", -1f, catalogue.Get("UI/BarFillRed"));
        panel.IndicatorDanger = Glow(panel.EnemyPs.transform, "IndicatorDanger", DangerGlow, catalogue);
        panel.EnemyBarWidth = PowerBarWidth / PixelsPerUnit;
        panel.EnemyTurnMarks = Enumerable.Range(0, MaxTurnMarks).Select(i => TurnMark(panel.EnemyPs.transform, i, catalogue)).ToArray();
        // The enemy's percentage (PvP) sits on its bar.
        panel.EnemyPs.text = OutlinedText(enemy.Canvas, "EnemyPsText", "", 16, Color.white, new Vector2(120, 22), Vector2.Zero);
        return panel;
    }

    private sealed record SideParts(Transform World, Transform Canvas, HealthBar Health, Text HealthText, Text DamageText);

    /// <summary>One fighter's plate, health bar and damage; facing −1 mirrors the layout for the enemy.</summary>
    private static SideParts Side(Transform worldRoot, Transform canvas, string name, float facing, SpriteCatalogue catalogue)
    {
        var world = new GameObject(name + "Panel").transform;
        world.SetParent(worldRoot, false);
        var plate = WorldSprite(world, "Plate", catalogue.Get("UI/Panel"), PlateColor, new Vector2(PlateX * facing, PlateY),
            new Vector2(PlateWidth, PlateHeight), 0);
        _ = plate;

        var ui = Ui.CreateRect(canvas, name + "Display", new Vector2(540, 960));
        var align = facing > 0 ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;

        var slider = Ui.CreateSlider(ui, name + "HealthBar", 1f, new Vector2(HealthBarWidth, HealthBarHeight),
            new Vector2(HealthBarX * facing, HealthY), Color.white, Color.white);
        var back = slider.GetComponent<Image>()!;
        back.sprite = catalogue.Get("UI/BarFrame");
        back.type = Image.Type.Sliced;
        slider.direction = facing > 0 ? Slider.Direction.LeftToRight : Slider.Direction.RightToLeft;
        // The fill sits inside the frame's rim.
        var area = (RectTransform)slider.transform.Find("Fill Area")!;
        area.offsetMin = new Vector2(5, 5);
        area.offsetMax = new Vector2(-5, -5);
        var fill = slider.fillRect!.GetComponent<Image>()!;
        fill.sprite = catalogue.Get("UI/White");
        fill.type = Image.Type.Sliced;
        // A light sheen over the band colour, shrinking with the fill.
        var shine = Ui.CreatePanel(fill.transform, "Shine", new Color(1f, 1f, 1f, 0.5f), null, null, catalogue.Get("UI/BarPreview"));
        shine.raycastTarget = false;
        shine.pixelsPerUnitMultiplier = 2f;
        var health = slider.gameObject.AddComponent<HealthBar>();
        health.slider = slider;
        health.fillImage = fill;

        Ui.CreateImage(ui, name + "HealthIcon", catalogue.Get("Icons/Health"), new Vector2(HealthIconSize, HealthIconSize), new Vector2(IconX * facing, HealthY));
        // The number is dark on a light edge: the bands' colours (green, yellow, orange, red) are all light enough
        // that white faded into them, the yellow one most.
        var healthText = OutlinedText(ui, name + "HealthText", "0", 22, new Color(0.1f, 0.1f, 0.12f), new Vector2(HealthBarWidth - 30, HealthBarHeight),
            new Vector2(HealthBarX * facing, HealthY + 1));
        var edge = healthText.GetComponent<Outline>()!;
        edge.effectColor = new Color(1f, 1f, 1f, 0.4f);
        edge.effectDistance = new Vector2(1f, -1f);
        healthText.gameObject.AddComponent<NumberScroller>();

        Ui.CreateImage(ui, name + "DamageIcon", catalogue.Get("Icons/Damage"), new Vector2(DamageIconSize, DamageIconSize), new Vector2(IconX * facing, PowerY));
        var damageText = OutlinedText(ui, name + "DamageText", "0", 22, new Color(1f, 0.88f, 0.55f, 1f), new Vector2(40, 28),
            new Vector2((DamageTextX + 8f) * facing, PowerY), align);
        damageText.gameObject.AddComponent<NumberScroller>();
        return new SideParts(world, ui, health, healthText, damageText);
    }

    /// <summary>A framed bar whose fill and preview are drawn by their materials' progress; mirrored bars fill from the right.</summary>
    private static ProgressBar PowerBar(Transform parent, string name, float facing, Sprite? fillSprite)
    {
        var catalogue = SpriteCatalogue.Current;
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = ToWorld(new Vector2(PowerBarX * facing, PowerY));
        var inner = new Vector2(PowerBarWidth, PowerBarHeight);
        WorldSprite(go.transform, "Frame", catalogue.Get("UI/BarFrame"), Color.white, Vector2.Zero, inner + new Vector2(12, 12), 2, local: true);
        var preview = WorldSprite(go.transform, "Preview", fillSprite, new Color(1f, 1f, 1f, 0.45f), Vector2.Zero, inner, 3, local: true);
        var fill = WorldSprite(go.transform, "Fill", fillSprite, Color.white, Vector2.Zero, inner, 4, local: true);
        foreach (var r in new[] { preview, fill })
        {
            r.sharedMaterial = new Material(Material.ProgressBarShader);
            r.material.SetFloat("_Progress", 0f);
            r.flipX = facing < 0;
        }
        var bar = go.AddComponent<ProgressBar>();
        bar.Progress = fill.gameObject;
        bar.EvaluteProgress = preview.gameObject;
        bar.TimeToSetProgressComplete = 0.6f;
        return bar;
    }

    /// <summary>
    /// A bright rim and a soft glow around a bar, lit by enabling their renderers, pulsing gently: the glow swells
    /// and breathes, dimming to about half and back in step with the swell.
    /// </summary>
    private static GameObject Glow(Transform bar, string name, Color colour, SpriteCatalogue catalogue)
    {
        var glow = WorldSprite(bar, name, catalogue.Get("UI/Glow"), colour, Vector2.Zero, new Vector2(PowerBarWidth + 90, PowerBarHeight + 60), 1, local: true);
        var rim = WorldSprite(glow.transform, "Rim", catalogue.Get("UI/BarPreview"), colour, Vector2.Zero, new Vector2(PowerBarWidth + 20, PowerBarHeight + 18), 1, local: true);
        glow.enabled = rim.enabled = false;
        var puls = glow.gameObject.AddComponent<Puls>();
        puls.MaxScale = 1.08f;
        puls.IncreaseTime = puls.DecreaseTime = GlowBeat;
        puls.RunOnStart = true;
        var breath = glow.gameObject.AddComponent<FadeSprite>();
        breath.m_startsVisible = breath.m_fadeOnAwake = breath.m_continuous = true;
        breath.m_maxAlpha = colour.a;
        breath.m_minAlpha = colour.a * GlowDimmest;
        breath.m_fadeSpeed = (breath.m_maxAlpha - breath.m_minAlpha) / GlowBeat;
        return glow.gameObject;
    }

    /// <summary>Seconds of one swell (and of one dimming) of a lit glow; the faintest it gets, as a share of its colour's alpha.</summary>
    internal const float GlowBeat = 0.35f, GlowDimmest = 0.5f;

    private static GameObject TurnMark(Transform bar, int index, SpriteCatalogue catalogue)
    {
        var r = WorldSprite(bar, "TurnMark" + index, catalogue.Get("UI/White"), new Color(1f, 1f, 1f, 0.55f), Vector2.Zero,
            new Vector2(3f, PowerBarHeight - 2f), 5, local: true);
        return r.gameObject;
    }

    /// <summary>A sprite on the display's layer; position and size in canvas pixels (local to the parent when asked).</summary>
    private static SpriteRenderer WorldSprite(Transform parent, string name, Sprite? sprite, Color colour, Vector2 position, Vector2 size,
        int order, bool local = false)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local ? new Vector3(position / PixelsPerUnit, 0f) : ToWorld(position);
        var r = FightLook.AttachSprite(go, sprite ?? FightLook.Square, colour);
        r.sortingLayerName = "Foreground";
        r.sortingOrder = order;
        r.drawMode = SpriteDrawMode.Sliced;
        r.size = size / PixelsPerUnit;
        return r;
    }

    private static Vector3 ToWorld(Vector2 canvas) =>
        new(FightScene.CameraPosition.X + canvas.X / PixelsPerUnit, FightScene.CameraPosition.Y + canvas.Y / PixelsPerUnit, 0f);

    private static Text OutlinedText(Transform parent, string name, string text, int size, Color colour, Vector2 box, Vector2 position,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = Ui.CreateText(parent, name, text, size, colour, box, position, alignment);
        t.fontStyle = FontStyle.Bold;
        t.gameObject.AddComponent<Outline>().effectColor = OutlineColor;
        return t;
    }
}
