using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The content of the location map: the camera that the player drags, the location picture with a button object
/// per level on its road ("Level1", "Level2" … each with "Button", "Icon", "Button/LevelNumber" and a tap area),
/// and the screen canvas with the asset bar, the menu buttons and their badges, the back button and the sound
/// switches.
/// </summary>
public static class LocationSceneBuilder
{
    public const string BackText = "В город";
    public const float CameraSize = 7f;

    /// <summary>
    /// The menu's buttons: the menu type's name, its caption, its icon and what it opens. The first four stand in
    /// the left column, the rest in the right one. The button object takes the <see cref="MainMenuButtonType"/>
    /// member's name, by which the map hides it below the experience its row in <c>MainMenuData</c> asks for.
    /// </summary>
    private static readonly (string Name, string Caption, string Icon, Action<LocationScene> Click)[] MenuButtons =
    {
        (nameof(MainMenuButtonType.Quest), "Задания", "Icons/Quest_CollectChain", s => s.OnClickQuestScene()),
        (nameof(MainMenuButtonType.Fortuna), "Колесо", "Icons/Quest_UseFortuna", s => s.OnClickFortunaScene()),
        (nameof(MainMenuButtonType.Blathata), "Хата", "Icons/Hideout", s => s.OnClickBlathata()),
        (nameof(MainMenuButtonType.Kachalka), "Качалка", "Icons/Quest_UseKachalka", s => s.OnClickKachalka()),
        (nameof(MainMenuButtonType.Goods), "Шмот", "Icons/Quest_UseGoods", s => s.OnClickGoods()),
        (nameof(MainMenuButtonType.Pvp), "Стрелка", "Icons/Pvp", s => s.OnPvp()),
        (nameof(MainMenuButtonType.PromoCode), "Банда", "Icons/Friends", s => s.OnPromoCode()),
        (nameof(MainMenuButtonType.FaceBook), "Друзья", "Icons/Hero", s => s.OnClickFB()),
    };

    public static void Build(Scene scene)
    {
        var cameraGo = CityLayout.MapCamera(CameraSize).gameObject;
        var pan = cameraGo.AddComponent<PanCamera>();
        var half = LocationLayout.PictureSize / LocationLayout.PixelsPerUnit / 2f;
        pan.MinX = -half.X; pan.MaxX = half.X; pan.MinY = -half.Y; pan.MaxY = half.Y;
        pan.FixX = true;
        pan.ShowdownSpeed = 0.9f;

        var canvas = Ui.CreateCanvas(SceneNames.Location, SceneKit.SceneSortingOrder);
        var root = canvas.transform;
        var location = canvas.gameObject.AddComponent<LocationScene>();
        location.SceneHelper = canvas.gameObject.AddComponent<SceneControllerHelper>();
        location.mCamera = pan;
        location.LocationMaps = BuildPicture;
        var adjust = cameraGo.AddComponent<AdjustCamera>();
        adjust.resizeListeners.Add(canvas.gameObject);

        location.AssetPanel = UserAssetsPanel.Build(root);
        BuildMenu(root, location);

        // A shade along the foot, as under the asset bar at the top: the switches' small captions are white and
        // the map's light paths behind them left them hard to read. It lets every touch through to the map.
        var shade = Ui.CreatePanel(root, "MenuShade", new Color(0.06f, 0.05f, 0.1f, 0.5f), new Vector2(540, 100));
        shade.raycastTarget = false;
        Ui.Anchor(shade, new Vector2(0.5f, 0f), Vector2.Zero);
        var back = BackAction.Mark(SceneKit.Button(root, "BackButton", BackText, location.OnClose, Vector2.Zero, new Vector2(190, 76), SceneKit.Secondary, 26));
        Ui.Anchor(back, new Vector2(0f, 0f), new Vector2(14, 14));
        location.SoundLabel = Switch(root, "SoundButton", "Icons/Sound", location.OnToggleSound, new Vector2(-108, 14));
        location.MusicLabel = Switch(root, "MusicButton", "Icons/Music", location.OnToggleMusic, new Vector2(-14, 14));
        location.SoundButton = OffLook(location.SoundLabel);
        location.MusicButton = OffLook(location.MusicLabel);
        // The settings window (language, support id) opens from here; its caption follows the language like the map's texts.
        var settings = Switch(root, "SettingsButton", "Icons/Settings", location.OnClickSettings, new Vector2(-202, 14));
        settings.text = SettingsText;
        settings.gameObject.tag = "Untagged";
    }

    public const string SettingsText = "Настройки";

    /// <summary>The picture of a location with a button object per level (all built inactive; the scene shows the listed ones).</summary>
    public static GameObject BuildPicture(int absoluteLocation, LocationData data)
    {
        var picture = new GameObject("LocationMap");
        var renderer = picture.AddComponent<SpriteRenderer>();
        renderer.sprite = LocationLayout.Picture(absoluteLocation);
        renderer.sortingLayerName = "Background";
        var count = Math.Max(data.LevelsCountActual, LocationLayout.ButtonCount);
        for (var i = 1; i <= count; i++) LevelButton(picture.transform, i);
        return picture;
    }

    private static void LevelButton(Transform picture, int index)
    {
        var level = new GameObject("Level" + index);
        level.transform.SetParent(picture, false);
        level.transform.localPosition = LocationLayout.ButtonPosition(index);
        var puls = level.AddComponent<Puls>();
        puls.MaxScale = 1.12f;
        puls.MinScale = 1f;
        puls.IncreaseTime = puls.DecreaseTime = 0.45f;

        var button = new GameObject("Button");
        button.transform.SetParent(level.transform, false);
        button.transform.localScale = new Vector3(LocationLayout.ButtonScale, LocationLayout.ButtonScale, 1f);
        var r = button.AddComponent<SpriteRenderer>();
        r.sortingLayerName = "Items";

        var number = new GameObject("LevelNumber");
        number.transform.SetParent(button.transform, false);
        number.transform.localPosition = new Vector3(0f, -0.02f, 0f);
        var text = number.AddComponent<TextMesh>();
        text.fontSize = 40;
        text.characterSize = 0.065f;
        text.anchor = TextAnchor.MiddleCenter;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = Color.white;
        // Drawn with the button, right over it (SpriteText takes the button's layer and order).
        number.AddComponent<SpriteText>();

        var icon = new GameObject("Icon");
        icon.transform.SetParent(level.transform, false);
        icon.transform.localPosition = new Vector3(0f, 0.95f, 0f);
        icon.transform.localScale = new Vector3(0.62f, 0.62f, 1f);
        icon.AddComponent<SpriteRenderer>().sortingLayerName = "Items";

        var hit = new GameObject("Hit");
        hit.transform.SetParent(level.transform, false);
        hit.AddComponent<MapHitArea>().Size = new Vector2(1.3f, 1.3f);
        level.SetActive(false);
    }

    private static void BuildMenu(Transform root, LocationScene location)
    {
        var panel = Ui.CreateStretched(root, "MainMenuPanel");
        location.MainMenuPanel = panel;
        for (var i = 0; i < MenuButtons.Length; i++)
        {
            var (name, caption, icon, click) = MenuButtons[i];
            var left = i < 4;
            var row = left ? i : i - 4;
            var position = new Vector2(left ? 58 : -58, MenuTop - row * MenuPitch);
            var badge = MenuButton(panel, name, caption, icon, () => click(location), position, left);
            switch (name)
            {
                case nameof(MainMenuButtonType.Quest): location.QuestAttention = badge; break;
                case nameof(MainMenuButtonType.Fortuna): location.FortunaAttention = badge; break;
                case nameof(MainMenuButtonType.Blathata): location.BlathataAttention = badge; break;
                case nameof(MainMenuButtonType.Kachalka): location.KachalkaAttention = badge; break;
                case nameof(MainMenuButtonType.Goods): location.GoodsAttention = badge; break;
                case nameof(MainMenuButtonType.FaceBook): location.FbAttention = badge; break;
            }
        }
        var gift = MenuButton(root, "GiftButton", "Подарки", "Icons/Gift", location.OnClickGiftScene,
            new Vector2(-58, MenuTop - 4 * MenuPitch), false);
        location.GiftButton = gift.transform.parent!.gameObject;
    }

    private const float MenuTop = -UserAssetsPanel.Height - 64;
    private const float MenuPitch = 118;

    /// <summary>Closes the gaps of hidden menu buttons: the shown ones of each side stand one under another from the top.</summary>
    public static void StackMenu(Transform panel)
    {
        int left = 0, right = 0;
        for (var i = 0; i < panel.childCount; i++)
        {
            if (panel.GetChild(i) is not RectTransform rt || !rt.gameObject.activeSelf) continue;
            var row = rt.anchorMin.X < 0.5f ? left++ : right++;
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, MenuTop - row * MenuPitch);
        }
    }

    // A round button with an icon, its caption under it and a hidden attention badge; answers the badge.
    private static GameObject MenuButton(Transform parent, string name, string caption, string icon, Action onClick, Vector2 position, bool left)
    {
        var sprite = UiSkin.Get("UI/RoundOrange");
        var b = Ui.CreateButton(parent, name, "", onClick, new Vector2(84, 84), Vector2.Zero, sprite != null ? Color.white : SceneKit.Primary, sprite: sprite);
        if (sprite != null) SceneKit.SkinStates(b, "UI/RoundOrange", false);
        var rt = Ui.Anchor(b, new Vector2(left ? 0f : 1f, 1f), position);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        var label = b.transform.Find("Text")!;
        label.gameObject.tag = I18n.NotTranslateTag;
        var image = Ui.CreateImage(b.transform, "Icon", UiSkin.Get(icon), new Vector2(56, 56), new Vector2(0, 3));
        image.raycastTarget = false;
        var text = Ui.CreateText(b.transform, "Caption", caption, 19, Color.white, new Vector2(112, 26), new Vector2(0, -54));
        text.fontStyle = FontStyle.Bold;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 13;
        text.resizeTextMaxSize = 19;
        SceneKit.Outline(text);
        var badgeSprite = UiSkin.Get("UI/Badge");
        var badge = Ui.CreateImage(b.transform, "Attention", badgeSprite, new Vector2(30, 30), new Vector2(30, 30), badgeSprite != null ? Color.white : new Color(0.9f, 0.2f, 0.2f));
        badge.raycastTarget = false;
        var mark = Ui.CreateText(badge.transform, "Mark", "!", 20, Color.white, new Vector2(30, 30));
        mark.fontStyle = FontStyle.Bold;
        mark.gameObject.tag = I18n.NotTranslateTag;
        badge.gameObject.SetActive(false);
        return badge.gameObject;
    }

    /// <summary>
    /// The off look of a map switch, over its icon and under its label: the round button darkens (the icon shows
    /// dimmed) and a red bar strikes the icon through. The art has no crossed-out sound or music icon.
    /// </summary>
    private static OnOffButton OffLook(Text label)
    {
        var button = label.transform.parent!;
        var veil = Ui.CreateImage(button, "Off", UiSkin.Get("UI/RoundBlue"), new Vector2(64, 64), Vector2.Zero, new Color(0f, 0f, 0f, 0.55f));
        veil.raycastTarget = false;
        var bar = Ui.CreatePanel(veil.transform, "Strike", new Color(0.86f, 0.16f, 0.12f, 0.95f), new Vector2(54, 6), Vector2.Zero);
        bar.raycastTarget = false;
        bar.transform.localEulerAngles = new Vector3(0f, 0f, 45f);
        // The label stays on top, readable over the veil.
        label.transform.SetAsLastSibling();
        var look = button.gameObject.AddComponent<OnOffButton>();
        look.OffImage = veil;
        return look;
    }

    // A small round switch with its state written under it; answers the state text.
    private static Text Switch(Transform root, string name, string icon, Action onClick, Vector2 position)
    {
        var sprite = UiSkin.Get("UI/RoundBlue");
        var b = Ui.CreateButton(root, name, "", onClick, new Vector2(64, 64), Vector2.Zero, sprite != null ? Color.white : SceneKit.Secondary, sprite: sprite);
        if (sprite != null) SceneKit.SkinStates(b, "UI/RoundBlue", false);
        Ui.Anchor(b, new Vector2(1f, 0f), position + new Vector2(-10, 24));
        Ui.CreateImage(b.transform, "Icon", UiSkin.Get(icon), new Vector2(40, 40)).raycastTarget = false;
        var text = b.transform.Find("Text")!.GetComponent<Text>()!;
        var rt = (RectTransform)text.transform;
        rt.anchorMin = new Vector2(0.5f, 0f);
        rt.anchorMax = new Vector2(0.5f, 0f);
        // Narrower than the 94 between two switches, so "Звук: выкл" and "Музыка: выкл" keep a gap between them
        // and the last one stays clear of the screen's right edge.
        rt.sizeDelta = new Vector2(82, 24);
        rt.anchoredPosition = new Vector2(0, -14);
        text.fontSize = 17;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 11;
        text.resizeTextMaxSize = 17;
        text.fontStyle = FontStyle.Bold;
        text.gameObject.tag = I18n.NotTranslateTag;
        // A thin outline: the usual two pixels fill the letters of so small a caption, worst in a small window.
        SceneKit.Outline(text, 1f);
        return text;
    }
}

/// <summary>
/// Where the level buttons lie on a location picture: the generated pictures draw a road that winds from the
/// bottom to the top, and the buttons sit on its bends, alternately left and right of the middle.
/// </summary>
public static class LocationLayout
{
    public static readonly Vector2 PictureSize = new(540, 2100);
    public const float PixelsPerUnit = 960f / 14f;
    public const int ButtonCount = 10;
    public const float ButtonScale = 1.55f;
    /// <summary>The number of location pictures the art has; locations beyond it reuse them in turn.</summary>
    public const int PictureCount = 6;
    /// <summary>The road's first bend starts this many pixels from the picture's top; each bend is this high.</summary>
    public const float FirstBend = 1960f;
    public const float BendPitch = 180f;

    /// <summary>The button's centre in picture pixels (origin top left): the middle of the road's bend.</summary>
    public static Vector2 ButtonPixel(int index)
    {
        var y = FirstBend - BendPitch * (index - 1) - 82.5f;
        var x = index % 2 == 1 ? 180f : 360f;
        return new Vector2(x, y);
    }

    /// <summary>The button's place in the picture's world units (the picture centred at the origin).</summary>
    public static Vector3 ButtonPosition(int index)
    {
        var p = ButtonPixel(index);
        return new Vector3((p.X - PictureSize.X / 2) / PixelsPerUnit, (PictureSize.Y / 2 - p.Y) / PixelsPerUnit, 0f);
    }

    public static Sprite? Picture(int absoluteLocation) =>
        UiSkin.Get("Map/Location_" + ((Math.Max(1, absoluteLocation) - 1) % PictureCount + 1));
}
