using System.Globalization;
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The location map "Location", the screen between fights: one location of the current city as a picture with
/// its numbered level buttons, the meta game's menu buttons with their attention badges, the back button to the
/// city and the asset bar. A tap on a reached level starts it; the windows of the menu open over the map, and
/// after the scene starts the automatic windows follow their rules (<see cref="AdditiveScenesController"/>).
/// </summary>
public class LocationScene : AdditiveScenesController, IResizeListener
{
    public const string SceneName = SceneNames.Location;

    public const string LevelText = "Уровень {0}";
    public const string SoundOnText = SoundSwitches.SoundOnText;
    public const string SoundOffText = SoundSwitches.SoundOffText;
    public const string MusicOnText = SoundSwitches.MusicOnText;
    public const string MusicOffText = SoundSwitches.MusicOffText;

    /// <summary>The window a chosen level opens, its start window; without it in the build the level starts at once.</summary>
    public static readonly string LevelStartWindow = SceneNames.LevelTarget;

    public GameObjectResources? GOResources;
    public UserAssetsPanel? AssetPanel;
    /// <summary>The scene-button operations the settings, goods and gym buttons open their windows through.</summary>
    public SceneControllerHelper? SceneHelper;
    public Transform? MainMenuPanel;
    /// <summary>Builds the picture of a location by its number across the map.</summary>
    public Func<int, LocationData, GameObject>? LocationMaps;
    public PanCamera? mCamera;
    public GameObject? QuestAttention, FortunaAttention, BlathataAttention, KachalkaAttention, GoodsAttention, FbAttention;
    public GameObject? GiftButton;
    public Text? SoundLabel, MusicLabel;
    /// <summary>The looks of the two switches: their icons dim and are struck through while off.</summary>
    public OnOffButton? SoundButton, MusicButton;

    public GameObject? currentLocationMap;
    public LocationData? locationData;
    public Vector3 startCameraPos;
    /// <summary>The grey look of an enemy beyond the player's level when the skin has no grey picture of it.</summary>
    public static readonly Color grayscale = new(0.55f, 0.55f, 0.55f, 0.85f);
    private readonly MapTapPicker picker = new();
    private readonly List<MapHitArea> levelAreas = new();

    private GameObjectResources Resources => GOResources ??= GameObjectResources.Default;

    public override bool IsStoryScene() => true;

    protected override void OnEnable()
    {
        GameResources.Instance.onCompleteQuest += OnCompleteQuest;
        GameTimers.Instance.onTimerFortuna += OnTimerFortuna;
        GameResources.Instance.onCheckGift += OnCheckGift;
        FBController.onLogin += OnSocialLogin;
        FBController.onLogout += OnSocialLogout;
        if (SceneController.Instance is { } c) c.onUnloadScene += OnUnloadScene;
        I18n.onChangeLanguage += OnChangeLanguage;
    }

    private void OnChangeLanguage(string lang) => RefreshSoundLabels();

    protected override void OnDisable()
    {
        GameResources.Instance.onCompleteQuest -= OnCompleteQuest;
        GameTimers.Instance.onTimerFortuna -= OnTimerFortuna;
        GameResources.Instance.onCheckGift -= OnCheckGift;
        FBController.onLogin -= OnSocialLogin;
        FBController.onLogout -= OnSocialLogout;
        if (SceneController.Instance is { } c) c.onUnloadScene -= OnUnloadScene;
        I18n.onChangeLanguage -= OnChangeLanguage;
    }

    protected override void Start()
    {
        // The map's texts follow a language chosen over it at once; the sound labels are refreshed by code.
        DeviceChoices.FollowLanguage(gameObject, SoundLabel, MusicLabel);
        I18n.TranslateSceneItems(gameObject);
        App.IsPvpMode = false;
        ModalPanels.CloseLeftOverError();
        var store = GameResources.Instance;
        var map = store.GetMapData();
        var user = store.GetUserData();
        var local = store.GetLocalData();
        App.CurrentCity = Math.Clamp(App.CurrentCity, 1, Math.Max(1, map.CityData.Length));
        var city = map.CityData[App.CurrentCity - 1];
        App.CurrentLocation = Math.Clamp(App.CurrentLocation, 1, Math.Max(1, city.LocationData.Length));
        locationData = city.LocationData[App.CurrentLocation - 1];
        var absolute = map.GetAbsolutLocation(App.CurrentCity, App.CurrentLocation);
        currentLocationMap = LocationMaps?.Invoke(absolute, locationData);
        if (currentLocationMap != null)
        {
            for (var i = 0; i < currentLocationMap.transform.childCount; i++) currentLocationMap.transform.GetChild(i).gameObject.SetActive(false);
            PlaceLevels(map, user, local);
        }
        RefreshBadges(user);
        HideLockedMenuButtons(user);
        RefreshSoundLabels();
        if (AssetPanel != null) SetUserAssetsPanel(AssetPanel);
        if (!ShowSceneImmediate()) Invoke(nameof(ShowAdditionScenes), AdditionDelay);
    }

    private void PlaceLevels(MapData map, UserData user, LocalData local)
    {
        var first = map.GetLevel(App.CurrentCity, App.CurrentLocation, 1);
        var count = locationData!.LevelsCountActual;
        var reference = local.LastLevel >= first && local.LastLevel < first + count ? local.LastLevel : user.Level;
        // The camera opens on a button even when the reference lies outside this location: a passed location
        // (the whole map, once its last level is won) at its last level, one still ahead at its first.
        var cameraLevel = Math.Clamp(reference, first, Math.Max(first, first + count - 1));
        levelAreas.Clear();
        for (var i = 1; i <= count; i++)
        {
            var level = first + i - 1;
            var child = currentLocationMap!.transform.Find("Level" + i);
            if (child == null) continue;
            child.gameObject.SetActive(true);
            var entry = locationData.LevelData[i - 1];
            if (child.Find("Button")?.GetComponent<SpriteRenderer>() is { } button)
                button.sprite = Resources.GetCheckpoinButton(level, user.Level, local.LastLevel);
            if (child.Find("Icon") is { } iconObject)
            {
                var shown = entry.EnemyType != null && !(entry.Hidden && level > user.Level);
                iconObject.gameObject.SetActive(shown);
                if (shown && iconObject.GetComponent<SpriteRenderer>() is { } icon)
                {
                    // Enemies beyond the player's level are shown in grey.
                    var enemy = entry.EnemyType!.Value;
                    var grey = level > user.Level ? UiSkin.Get("Icons/Enemy_" + enemy + "_Grey") : null;
                    icon.sprite = grey ?? Resources.GetEnemyIcon(enemy);
                    icon.color = level > user.Level && grey == null ? grayscale : Color.white;
                }
            }
            if (child.Find("Button/LevelNumber")?.GetComponent<TextMesh>() is { } number)
                number.text = level.ToString(CultureInfo.InvariantCulture);
            if (child.GetComponentInChildren<MapHitArea>() is { } area) levelAreas.Add(area);
            if (level == cameraLevel) startCameraPos = child.position;
            if (level == reference) child.GetComponent<Puls>()?.RunAnimation();
        }
    }

    /// <summary>
    /// Places the camera on the reference level's button, inside its bounds, when the map is first fitted to the
    /// screen. A later resize (the desktop window made larger or smaller) keeps the part of the map the player
    /// has dragged to, kept inside the bounds, instead of taking the camera back to its start.
    /// </summary>
    public void OnResize(Camera2D camera)
    {
        var target = cameraPlaced ? camera.transform.position : startCameraPos;
        cameraPlaced = true;
        startCameraPos.Z = camera.transform.position.Z;
        target.Z = startCameraPos.Z;
        if (mCamera != null) mCamera.SetPosition(target);
        else camera.transform.position = target;
    }

    private bool cameraPlaced;

    protected override void Update()
    {
        var camera = mCamera?.GetCamera() ?? Camera2D.main;
        if (camera != null) picker.Update(levelAreas, camera, OnSelectGameObject);
    }

    /// <summary>A tap ended on an object: a level button selects its level.</summary>
    public void OnSelectGameObject(GameObject go)
    {
        var parent = go.transform.parent?.name;
        if (parent == null || !parent.StartsWith("Level", StringComparison.Ordinal)) return;
        if (int.TryParse(parent.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out var locationLevel))
            OnSelectLevel(go, locationLevel);
    }

    /// <summary>Starts a reached level; a level the map or the configuration lacks gets the unavailable toast.</summary>
    public void OnSelectLevel(GameObject? go, int locationLevel)
    {
        var store = GameResources.Instance;
        var level = store.GetMapData().GetLevel(App.CurrentCity, App.CurrentLocation, locationLevel);
        var user = store.GetUserData();
        if (user.Level < level) return;
        App.CurrentLocationLevel = locationLevel;
        if (level < 0)
        {
            DisplayMessageController.ShowUnavaliableLevelMessage();
            return;
        }
        App.CurrentLevel = level;
        Debug.Log(locationLevel + " " + level);
        if (store.GetLevel(level) == null)
        {
            DisplayMessageController.ShowUnavaliableLevelMessage();
            return;
        }
        var controller = SceneController.Instance;
        if (controller == null || controller.IsLoading) return;
        // The level played last is recorded by the fight when it starts: a start window closed without playing
        // leaves the map's "last played" mark where it was.
        DisableAdditiveScenes();
        // The level's start window opens when this build has it; until then the level starts at once.
        if (World.Current.Scenes.IsRegistered(LevelStartWindow)) controller.LoadSceneAdditive(LevelStartWindow, null, false);
        else if (!controller.LoadCurrentLevel()) enableAdditiveScene = true;
    }

    // ----- menu -----

    /// <summary>Opens a window of the menu, when this build has it.</summary>
    public static void OpenWindow(string name, object? param = null)
    {
        if (CanOpen(name)) SceneController.Instance?.LoadSceneAdditive(name, param, false);
    }

    public void OnClickFB() => OpenWindow(SocialWindows.FriendsWindow);
    public void OnClickQuestScene() => OpenWindow(SceneNames.Quest);
    public void OnClickFortunaScene() => OpenWindow(SceneNames.Fortuna);
    public void OnClickBlathata() => OpenWindow(SceneNames.Blathata);
    public void OnClickKachalka() => OpenThroughHelper(SceneNames.Kachalka);
    public void OnClickGoods() => OpenThroughHelper(SceneNames.Goods);
    public void OnClickSettings() => OpenThroughHelper(SceneNames.Settings);

    // These windows open without a parameter, as a scene button would open them.
    private void OpenThroughHelper(string name)
    {
        if (CanOpen(name)) SceneHelper?.LoadSceneAdditive(name);
    }

    /// <summary>The gifts window: on the received page when gifts have come, else on the send page.</summary>
    public void OnClickGiftScene() =>
        OpenWindow(SceneNames.Gift, GameResources.Instance.GetUserData().GetReceivedGiftUserIds().Count > 0 ? 1 : 0);

    public void OnPvp() => PvpEntry.OnPvp(AssetPanel);

    /// <summary>The gang window, once the player has a gang code of their own.</summary>
    public void OnPromoCode() => SocialWindows.OpenTeam(name => OpenWindow(name));

    /// <summary>The back button: the city map keeps this location's city.</summary>
    public void OnClose()
    {
        var controller = SceneController.Instance;
        if (controller == null || controller.IsLoading) return;
        ParametersController.Instance.SetParameter(ParametersController.NOT_CHANGE_CITY, true);
        DisableAdditiveScenes();
        controller.LoadSceneAsync(SceneNames.City);
    }

    public void OnUnloadScene(string name, object? retVal)
    {
        var user = GameResources.Instance.GetUserData();
        switch (name)
        {
            case SceneNames.Gift: RefreshGiftButton(); break;
            case SceneNames.PvpSettings:
            case SceneNames.PvpNotEnergy:
                PvpEntry.OnWindowClosed(name, AssetPanel);
                break;
            // A discount offer armed with the story follows it.
            case SceneNames.Story: ShowSceneImmediate(); break;
            // The settings window has its own sound and music switches: the map's labels follow what it left.
            case SceneNames.Settings: RefreshSoundLabels(); break;
            // A window with a badge on its map button: the badge follows what the window changed.
            default: RefreshBadge(name, user); break;
        }
    }

    // The gifts button follows the social log-in and the gift checks (it stays hidden: gifts are reached
    // through the friends window).
    public void OnSocialLogin() => RefreshGiftButton();
    public void OnSocialLogout() => RefreshGiftButton();
    public void OnCheckGift(List<string> ids) => RefreshGiftButton();
    private void RefreshGiftButton() => GiftButton?.SetActive(false);

    private void OnCompleteQuest(QuestItem quest) => SetShown(QuestAttention, true);

    private void OnTimerFortuna(int timerCount)
    {
        if (timerCount == 0) SetShown(FortunaAttention, true);
    }

    private static void SetShown(GameObject? badge, bool shown) => badge?.SetActive(shown);

    private void RefreshBadges(UserData user)
    {
        RefreshGiftButton();
        RefreshBadge(SceneNames.Fortuna, user);
        RefreshBadge(SceneNames.Blathata, user);
        RefreshBadge(SceneNames.Kachalka, user);
        RefreshBadge(SceneNames.Goods, user);
        var menu = GameResources.Instance.GetGameData().MainMenuData;
        if (menu.IsButtonAvaliable(MainMenuButtonType.Quest, user)) RefreshBadge(SceneNames.Quest, user);
        if (menu.IsButtonAvaliable(MainMenuButtonType.FaceBook, user)) RefreshBadge(SceneNames.FBLogged, user);
    }

    /// <summary>
    /// The rule of each menu badge, by the window its button opens, written once: the map shows every badge by it
    /// when it opens, and a closed window its own badge (another window's name changes nothing). A new badge adds
    /// its case here.
    /// </summary>
    private void RefreshBadge(string window, UserData user)
    {
        switch (window)
        {
            case SceneNames.Quest: RefreshQuestBadge(user); break;
            case SceneNames.Fortuna: SetShown(FortunaAttention, user.FortunaTryCount > 0); break;
            case SceneNames.Blathata: SetShown(BlathataAttention, user.GetAsset(UserAssetType.Star).Value > 0); break;
            case SceneNames.Kachalka: SetShown(KachalkaAttention, user.IsKachalkaAvaliable()); break;
            case SceneNames.Goods: SetShown(GoodsAttention, user.IsGoodsAvaliable()); break;
            case SceneNames.FBLogged: RefreshSocialBadge(user); break;
        }
    }

    private void RefreshQuestBadge(UserData user) => SetShown(QuestAttention, HasQuestNews(user, QuestType.Game));

    /// <summary>The social badge: hidden while not logged in, else as the quest badge for the social quests.</summary>
    private void RefreshSocialBadge(UserData user) => SetShown(FbAttention, Account.IsLoggedIn && HasQuestNews(user, QuestType.SocialFB));

    // New quests of the type were activated just now (and saved), or one of them waits for its award.
    private static bool HasQuestNews(UserData user, QuestType type) =>
        user.UpDateQuests(type) || user.GetActiveQuests(type, false).Any(q => q.IsComplete);

    private void HideLockedMenuButtons(UserData user)
    {
        if (MainMenuPanel == null) return;
        foreach (var row in GameResources.Instance.GetGameData().MainMenuData.Buttons)
            if (!GameResources.Instance.GetGameData().MainMenuData.IsButtonAvaliable(row.Type, user))
                UnityUtill.FindByName(MainMenuPanel, row.Type.ToString())?.gameObject.SetActive(false);
        LocationSceneBuilder.StackMenu(MainMenuPanel);
    }

    // ----- sound switches -----

    public void OnToggleSound()
    {
        SoundSwitches.FlipSound();
        RefreshSoundLabels();
    }

    public void OnToggleMusic()
    {
        SoundSwitches.FlipMusic();
        RefreshSoundLabels();
    }

    private void RefreshSoundLabels()
    {
        var local = GameResources.Instance.GetLocalData();
        if (SoundLabel != null) SoundLabel.text = SoundSwitches.SoundLabel(local);
        if (MusicLabel != null) MusicLabel.text = SoundSwitches.MusicLabel(local);
        SoundButton?.Toggle(local.SoundOn);
        MusicButton?.Toggle(local.MusicOn);
    }

    internal static string Format(string key, object value) =>
        string.Format(CultureInfo.InvariantCulture, I18n.Text(key), value);

    public static void Register(SceneSystem scenes) => scenes.Register(SceneName, LocationSceneBuilder.Build);
}
