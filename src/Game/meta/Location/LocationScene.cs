using System.Globalization;
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The location screen, in its first simple form: the current city and location, the player's money and energy,
/// the current level with its name and energy price, arrows to step through the levels already open, and the
/// button that starts the level through <see cref="SceneController.LoadCurrentLevel"/>. The full location map
/// with its level buttons and automatic windows replaces it.
/// </summary>
public class LocationScene : MonoBehaviour
{
    public const string SceneName = SceneNames.Location;

    public const string LevelText = "Уровень {0}";
    public const string PriceText = "Вход: {0}";
    /// <summary>The energy price's word in its three Russian forms (one, few, many).</summary>
    public static readonly string[] EnergyWords = { "семка", "семки", "семок" };
    public const string MoneyText = "Бабло: {0}";
    public const string EnergyText = "Семки: {0}";
    public const string PlayText = "В бой!";
    public const string CityText = "В город";
    public const string SoundOnText = "Звук: вкл";
    public const string SoundOffText = "Звук: выкл";
    public const string MusicOnText = "Музыка: вкл";
    public const string MusicOffText = "Музыка: выкл";

    public Text? PlaceTitle;
    public Text? LevelNumber;
    public Text? LevelName;
    public Text? LevelPrice;
    public Text? Money;
    public Text? Energy;
    public Button? PrevButton;
    public Button? NextButton;
    public Text? SoundLabel;
    public Text? MusicLabel;

    /// <summary>The last level the player may play here: the progress level, within the map.</summary>
    public int MaxOpenLevel { get; private set; } = 1;

    private GameResources? store;

    protected override void Start()
    {
        I18n.TranslateSceneItems(gameObject);
        store = GameResources.Instance;
        var user = store.GetUserData();
        App.InitLocationParams(user);
        MaxOpenLevel = Math.Max(1, Math.Min(user.Level, store.GetMapData().GetMaxLevel()));
        if (App.CurrentLevel > MaxOpenLevel) SelectLevel(MaxOpenLevel);
        Refresh();
    }

    protected override void OnEnable()
    {
        GameResources.Instance.onUpdateUserAsset += OnUpdateUserAsset;
        if (SceneController.Instance is { } c) c.onUnloadScene += OnUnloadScene;
    }

    protected override void OnDisable()
    {
        GameResources.Instance.onUpdateUserAsset -= OnUpdateUserAsset;
        if (SceneController.Instance is { } c) c.onUnloadScene -= OnUnloadScene;
    }

    private void OnUpdateUserAsset(UserAssetType? type, int value) => RefreshAssets();

    private void OnUnloadScene(string name, object? retVal) => Refresh();

    /// <summary>Makes the level current and moves the map position to it.</summary>
    public void SelectLevel(int level)
    {
        level = Math.Clamp(level, 1, MaxOpenLevel);
        var s = store ?? GameResources.Instance;
        var p = s.GetMapData().GetLocation(level);
        App.CurrentLevel = level;
        App.CurrentCity = (int)p.X;
        App.CurrentLocation = (int)p.Y;
        App.CurrentLocationLevel = (int)p.Z;
        Refresh();
    }

    public void OnPrevLevel() => SelectLevel(App.CurrentLevel - 1);

    public void OnNextLevel() => SelectLevel(App.CurrentLevel + 1);

    /// <summary>Starts the current level; the map remembers it as the last level shown.</summary>
    public void OnPlay()
    {
        var controller = SceneController.Instance;
        if (controller == null || controller.IsLoading) return;
        var s = store ?? GameResources.Instance;
        var local = s.GetLocalData();
        if (local.LastLevel != App.CurrentLevel)
        {
            local.LastLevel = App.CurrentLevel;
            s.SaveLocalData();
        }
        controller.LoadCurrentLevel();
    }

    public void OnCity() => SceneController.Instance?.LoadSceneAsync(SceneNames.City);

    public void OnToggleSound() => Toggle(local => local.SoundOn = !local.SoundOn, local => SoundController.Instance.Enable(local.SoundOn));

    public void OnToggleMusic() => Toggle(local => local.MusicOn = !local.MusicOn, local => MusicController.Instance.Enable(local.MusicOn));

    // Flips a switch of the device settings, stores it and tells its player.
    private void Toggle(Action<LocalData> flip, Action<LocalData> apply)
    {
        var s = store ?? GameResources.Instance;
        var local = s.GetLocalData();
        flip(local);
        s.SaveLocalData();
        apply(local);
        Refresh();
    }

    public void Refresh()
    {
        var s = store ?? GameResources.Instance;
        var map = s.GetMapData();
        var level = App.CurrentLevel;
        var p = map.GetLocation(level);
        if (PlaceTitle != null) PlaceTitle.text = PlaceName(map, (int)p.X, (int)p.Y);
        if (LevelNumber != null) LevelNumber.text = Format(LevelText, level);
        var record = s.GetLevel(level);
        if (LevelName != null) LevelName.text = record?.Name is { Length: > 0 } name ? I18n.Text(name) : "";
        if (LevelPrice != null)
            LevelPrice.text = record != null ? Format(PriceText, Plural.Count(record.LevelPrice, EnergyWords[0], EnergyWords[1], EnergyWords[2])) : "";
        if (PrevButton != null) PrevButton.interactable = level > 1;
        if (NextButton != null) NextButton.interactable = level < MaxOpenLevel;
        var local = s.GetLocalData();
        if (SoundLabel != null) SoundLabel.text = I18n.Text(local.SoundOn ? SoundOnText : SoundOffText);
        if (MusicLabel != null) MusicLabel.text = I18n.Text(local.MusicOn ? MusicOnText : MusicOffText);
        RefreshAssets();
    }

    private void RefreshAssets()
    {
        var user = (store ?? GameResources.Instance).GetUserData();
        if (Money != null) Money.text = Format(MoneyText, user.GetAsset(UserAssetType.Money).Value);
        if (Energy != null) Energy.text = Format(EnergyText, user.GetAsset(UserAssetType.Energy).Value);
    }

    private static string PlaceName(MapData map, int city, int location)
    {
        if (city < 1 || city > map.CityData.Length) return "";
        var c = map.CityData[city - 1];
        var cityName = I18n.Text(c.Name ?? "");
        if (location < 1 || location > c.LocationData.Length) return cityName;
        return cityName + " · " + I18n.Text(c.LocationData[location - 1].Name ?? "");
    }

    internal static string Format(string key, object value) =>
        string.Format(CultureInfo.InvariantCulture, I18n.Text(key), value);

    // ----- scene -----

    private static Button Arrow(Transform root, string name, string label, string skin, Action onClick, float x)
    {
        var sprite = UiSkin.Get(skin);
        var b = sprite != null
            ? Ui.CreateButton(root, name, "", onClick, new Vector2(72, 72), new Vector2(x, 80), Color.white, sprite: sprite)
            : SceneKit.Button(root, name, label, onClick, new Vector2(x, 80), new Vector2(64, 120), SceneKit.Secondary, 44);
        b.transform.Find("Text")!.gameObject.tag = I18n.NotTranslateTag;
        return b;
    }

    public static void Register(SceneSystem scenes) => scenes.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        var canvas = SceneKit.SceneCanvas(SceneName, "Map/Location_" + Math.Clamp(App.CurrentLocation, 1, 3));
        var root = canvas.transform;
        var location = canvas.gameObject.AddComponent<LocationScene>();

        var bar = SceneKit.Panel(root, "AssetBar", new Vector2(520, 64), Vector2.Zero, "UI/AssetBar");
        bar.raycastTarget = false;
        Ui.Anchor(bar, new Vector2(0.5f, 1f), new Vector2(0, -10));
        location.Money = SceneKit.Value(bar.transform, "Money", new Vector2(-125, 0), 28, SceneKit.Accent, 240);
        location.Energy = SceneKit.Value(bar.transform, "Energy", new Vector2(125, 0), 28, SceneKit.Accent, 240);
        SceneKit.Outline(location.Money);
        SceneKit.Outline(location.Energy);

        location.PlaceTitle = SceneKit.Title(root, "", -120, 40);
        location.PlaceTitle.gameObject.tag = I18n.NotTranslateTag;

        var card = SceneKit.Panel(root, "LevelCard", new Vector2(390, 380), new Vector2(0, 80));
        card.raycastTarget = false;
        location.LevelNumber = SceneKit.Value(card.transform, "LevelNumber", new Vector2(0, 110), 56, SceneKit.Accent);
        SceneKit.Outline(location.LevelNumber, 3f);
        location.LevelName = SceneKit.Value(card.transform, "LevelName", new Vector2(0, 20), 30, SceneKit.TextLight, 350, 90);
        location.LevelPrice = SceneKit.Value(card.transform, "LevelPrice", new Vector2(0, -70), 26, SceneKit.TextMuted);
        location.PrevButton = Arrow(root, "PrevLevel", "<", "Map/ArrowLeft", location.OnPrevLevel, -232);
        location.NextButton = Arrow(root, "NextLevel", ">", "Map/ArrowRight", location.OnNextLevel, 232);

        SceneKit.Button(root, "PlayButton", PlayText, location.OnPlay, new Vector2(0, -200), new Vector2(340, 100), SceneKit.Primary, 40);
        SceneKit.Button(root, "CityButton", CityText, location.OnCity, new Vector2(0, -320), new Vector2(260, 72), SceneKit.Secondary, 28);

        var sound = SceneKit.Button(root, "SoundButton", "", location.OnToggleSound, Vector2.Zero, new Vector2(230, 64), SceneKit.Secondary, 24);
        Ui.Anchor(sound, new Vector2(0f, 0f), new Vector2(20, 20));
        location.SoundLabel = sound.transform.Find("Text")!.GetComponent<Text>();
        location.SoundLabel!.gameObject.tag = I18n.NotTranslateTag;
        var music = SceneKit.Button(root, "MusicButton", "", location.OnToggleMusic, Vector2.Zero, new Vector2(230, 64), SceneKit.Secondary, 24);
        Ui.Anchor(music, new Vector2(1f, 0f), new Vector2(-20, 20));
        location.MusicLabel = music.transform.Find("Text")!.GetComponent<Text>();
        location.MusicLabel!.gameObject.tag = I18n.NotTranslateTag;
    }
}
