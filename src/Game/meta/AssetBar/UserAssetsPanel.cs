using System.Globalization;
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The asset bar across the top of the map, the shops and the bonus windows: the five assets, the experience,
/// the minutes of infinite energy and the time to the next energy point, with the buttons to the pawnshop and the
/// energy shop. It follows the progress store's change events; a window that flies award icons into it pauses
/// that (<see cref="DisableUpdate"/>) and refreshes it when they land (<see cref="UpdateUserAssets"/>).
/// Each asset's item is the descendant "&lt;Asset&gt;PanelItem" with the children "Image" and "Text".
/// </summary>
public class UserAssetsPanel : MonoBehaviour
{
    public GameObjectResources? GameObjectResources;
    public GameObject? Experience;
    public GameObject? InfinityEnergy;
    public Text? EnergyTimer;
    /// <summary>The energy shop button.</summary>
    public Selectable? LeftButton;
    /// <summary>The pawnshop button.</summary>
    public Selectable? RightButton;
    public RectTransform? LeftAssets, RightAssets;
    public bool InitOnStart = true;
    public bool DisableBuyButtons;
    public bool disableUpdate;
    public string? currentSceneName;
    public WindowScene? currentScene;

    private GameObjectResources Resources => GameObjectResources ??= GameObjectResources.Default;

    protected override void Start()
    {
        if (InitOnStart) Init();
    }

    protected override void OnEnable()
    {
        var store = GameResources.Instance;
        store.onUpdateUserAsset += OnUpdateUserAsset;
        store.onUpdateInfinityEnergy += OnUpdateInfinityEnergy;
        store.onUpdateExperience += OnUpdateExperience;
        GameTimers.Instance.onTimerEnergy += OnTimerEnergy;
    }

    protected override void OnDisable()
    {
        var store = GameResources.Instance;
        store.onUpdateUserAsset -= OnUpdateUserAsset;
        store.onUpdateInfinityEnergy -= OnUpdateInfinityEnergy;
        store.onUpdateExperience -= OnUpdateExperience;
        GameTimers.Instance.onTimerEnergy -= OnTimerEnergy;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        Invoke(nameof(UpdateInfinityEnergyByName), 0.1f);
        if (!disableUpdate) Invoke(nameof(UpdateUserAssets), 0.1f);
    }

    public void UpdateInfinityEnergyByName() => UpdateInfinityEnergy();

    private static int MaxEnergy => GameResources.Instance.GetGameData().EnergyData.MaxIncreaseCount;

    /// <summary>Fills the whole bar from the current progress.</summary>
    public void Init()
    {
        var user = GameResources.Instance.GetUserData();
        foreach (var type in EnumUtill.GetValues<UserAssetType>())
        {
            var item = GetUserAssetItem(type);
            if (item == null) continue;
            if (item.transform.Find("Image")?.GetComponent<Image>() is { } image) image.sprite = Resources.GetUserAssetIcone(type);
            if (item.transform.Find("Text")?.GetComponent<Text>() is { } text) text.color = type.ToColor();
            UpdateUserAsset(type, user.GetAsset(type).Value);
        }
        if (Experience != null && Experience.transform.Find("Image")?.GetComponent<Image>() is { } expImage)
            expImage.sprite = Resources.GetUserExperienceIcone();
        UpdateExperience();
        UpdateInfinityEnergy();
        var energy = user.GetAsset(UserAssetType.Energy).Value;
        var timer = TimerController.Instance?.GetTimer(GameTimers.ENERGY_TIMER_CODE);
        if (energy < MaxEnergy && timer != null) ShowEnergyTimer(timer.GetCurCount());
        else SetEnergyTimerShown(false);
        LeftButton?.gameObject.SetActive(!DisableBuyButtons);
        RightButton?.gameObject.SetActive(!DisableBuyButtons);
    }

    /// <summary>Writes every asset's current amount (the windows call it when their award icons have landed).</summary>
    public void UpdateUserAssets()
    {
        var user = GameResources.Instance.GetUserData();
        foreach (var type in EnumUtill.GetValues<UserAssetType>()) UpdateUserAsset(type, user.GetAsset(type).Value);
    }

    public void UpdateUserAsset(UserAssetType type, int value)
    {
        if (GetUserAssetItem(type)?.transform.Find("Text")?.GetComponent<Text>() is { } text)
            text.text = value.ToString(CultureInfo.InvariantCulture);
        if (type == UserAssetType.Energy && value >= MaxEnergy) SetEnergyTimerShown(false);
    }

    public void UpdateExperience(int? exp = null)
    {
        var value = exp ?? GameResources.Instance.GetUserData().Experience;
        if (Experience?.transform.Find("Text")?.GetComponent<Text>() is { } text)
        {
            text.text = value.ToString(CultureInfo.InvariantCulture);
            text.color = UserAssetTypeExtension.ExperienceColor;
        }
    }

    /// <summary>Shows the minutes of infinite energy left; hides the item when none are left.</summary>
    public bool UpdateInfinityEnergy()
    {
        var minutes = GameResources.Instance.GetUserData().InfinityEnergyDuration;
        if (InfinityEnergy == null) return minutes > 0;
        if (minutes <= 0)
        {
            InfinityEnergy.SetActive(false);
            return false;
        }
        InfinityEnergy.SetActive(true);
        if (InfinityEnergy.transform.Find("Text")?.GetComponent<Text>() is { } text) text.text = DateTimeUtill.FormatMinutes(minutes);
        return true;
    }

    /// <summary>Remembers the shop window that hosts the bar; its own shop's button is switched off there.</summary>
    public void SetCurrentScene(string name, WindowScene window)
    {
        currentSceneName = name;
        currentScene = window;
        if (name == SceneNames.Lombard && RightButton != null) RightButton.interactable = false;
        if (name == SceneNames.Energy && LeftButton != null) LeftButton.interactable = false;
    }

    /// <summary>
    /// Places the shop buttons beside their groups of items when they lie beside the groups: the pawnshop button at
    /// the left edge of the right group, the energy button 30 units past the right edge of the left group. The bar
    /// built here carries each button on its own item (money, energy), so its own layout does not need this.
    /// </summary>
    public void AlignButtons()
    {
        if (RightButton != null && RightAssets != null)
        {
            var at = RightAssets.localPosition;
            RightButton.transform.localPosition = new Vector3(at.X - RightAssets.rect.width, at.Y, 0);
        }
        if (LeftButton != null && LeftAssets != null)
        {
            var at = LeftAssets.localPosition;
            LeftButton.transform.localPosition = new Vector3(at.X + LeftAssets.rect.width + 30, at.Y, 0);
        }
    }

    public void DisableUpdate(bool value) => disableUpdate = value;

    public GameObject? GetUserAssetItem(UserAssetType type) => UnityUtill.FindByName(transform, type + "PanelItem")?.gameObject;

    public Vector3 GetUserAssetItemPosition(UserAssetType type) => GetUserAssetItem(type)?.transform.position ?? Vector3.Zero;

    /// <summary>The landing point of flying award icons of the asset.</summary>
    public GameObject? GetUserAssetsIcon(UserAssetType type) => GetUserAssetItem(type)?.transform.Find("Image")?.gameObject;

    public GameObject? GetExperienceItem() => Experience;
    public GameObject? GetExperienceIcon() => Experience?.transform.Find("Image")?.gameObject;
    public GameObject? GetInfinityEnergyObject() => InfinityEnergy;

    /// <summary>The pawnshop button: back to the pawnshop under the energy shop, or open it.</summary>
    public void OnLombardClick() => OnShopClick(SceneNames.Lombard, SceneNames.Energy);

    /// <summary>The energy shop button: back to the energy shop under the pawnshop, or open it.</summary>
    public void OnEnergyClick() => OnShopClick(SceneNames.Energy, SceneNames.Lombard);

    private void OnShopClick(string shop, string other)
    {
        var controller = SceneController.Instance;
        if (controller == null) return;
        if (currentSceneName == other && controller.IsSceneEist(shop) && currentScene.IsAlive())
        {
            currentScene!.Close();
            return;
        }
        if (AdditiveScenesController.CanOpen(shop)) controller.LoadSceneAdditive(shop, null, false);
    }

    // ----- events -----

    private void OnUpdateUserAsset(UserAssetType? type, int value)
    {
        if (disableUpdate) return;
        if (type is { } t) UpdateUserAsset(t, value);
        else UpdateUserAssets();
    }

    private void OnUpdateInfinityEnergy(int minutes)
    {
        if (disableUpdate) return;
        UpdateUserAsset(UserAssetType.Money, GameResources.Instance.GetUserData().GetAsset(UserAssetType.Money).Value);
        UpdateInfinityEnergy();
    }

    private void OnUpdateExperience(int exp)
    {
        if (!disableUpdate) UpdateExperience(exp);
    }

    private void OnTimerEnergy(int seconds)
    {
        if (seconds == 0 && GameResources.Instance.GetUserData().GetAsset(UserAssetType.Energy).Value >= MaxEnergy)
        {
            SetEnergyTimerShown(false);
            return;
        }
        ShowEnergyTimer(seconds);
    }

    private void ShowEnergyTimer(int seconds)
    {
        SetEnergyTimerShown(true);
        if (EnergyTimer != null) EnergyTimer.text = DateTimeUtill.FormatSeconds(seconds);
    }

    private void SetEnergyTimerShown(bool shown)
    {
        // The timer text sits in a small pill of its own: the pill shows and hides with it.
        var holder = EnergyTimer?.transform.parent;
        if (holder != null && holder.name == TimerHolderName) holder.gameObject.SetActive(shown);
        else EnergyTimer?.gameObject.SetActive(shown);
    }

    /// <summary>Whether the energy timer is on screen.</summary>
    public bool IsEnergyTimerShown => EnergyTimer != null && EnergyTimer.gameObject.activeInHierarchy;

    // ----- building -----

    public const string TimerHolderName = "EnergyTimerItem";
    public const float Height = 124f;

    /// <summary>
    /// Builds the bar at the top of a canvas: money, energy and experience in the first row, with the shop
    /// buttons beside money and energy; mobiles, rings, stars, the energy timer and infinite energy in the second.
    /// </summary>
    public static UserAssetsPanel Build(Transform canvas)
    {
        var root = Ui.CreateRect(canvas, "UserAssetsPanel", new Vector2(540, Height));
        Ui.Anchor(root, new Vector2(0.5f, 1f), Vector2.Zero);
        // The bar takes the touches that land on it, so a tap on the bar never reaches the map beneath.
        Ui.CreatePanel(root, "Shade", new Color(0.06f, 0.05f, 0.1f, 0.55f));
        var bar = root.gameObject.AddComponent<UserAssetsPanel>();
        var left = Ui.CreateRect(root, "LeftAssets", new Vector2(360, 56));
        Ui.Anchor(left, new Vector2(0f, 1f), new Vector2(8, -8));
        var right = Ui.CreateRect(root, "RightAssets", new Vector2(160, 56));
        Ui.Anchor(right, new Vector2(1f, 1f), new Vector2(-8, -8));
        bar.LeftAssets = left;
        bar.RightAssets = right;

        var money = Item(left, UserAssetType.Money + "PanelItem", new Vector2(0, 0), 172, 26);
        var energy = Item(left, UserAssetType.Energy + "PanelItem", new Vector2(184, 0), 172, 26);
        bar.RightButton = Plus(money, "RightButton", bar.OnLombardClick);
        bar.LeftButton = Plus(energy, "LeftButton", bar.OnEnergyClick);
        bar.Experience = Item(right, "ExperienceItem", Vector2.Zero, 160, 26).gameObject;

        var row = Ui.CreateRect(root, "SecondRow", new Vector2(524, 48));
        Ui.Anchor(row, new Vector2(0.5f, 1f), new Vector2(0, -70));
        var x = 0f;
        foreach (var type in new[] { UserAssetType.Mobile, UserAssetType.Ring, UserAssetType.Star })
        {
            Item(row, type + "PanelItem", new Vector2(x, 0), 96, 22, 40);
            x += 102;
        }
        var timer = Item(row, TimerHolderName, new Vector2(x, 0), 108, 20, 40);
        timer.Find("Image")!.GetComponent<Image>()!.sprite = UiSkin.Get("Icons/Asset_Energy");
        bar.EnergyTimer = timer.Find("Text")!.GetComponent<Text>();
        x += 114;
        var infinity = Item(row, "InfinityEnergy", new Vector2(x, 0), 110, 20, 40);
        infinity.Find("Image")!.GetComponent<Image>()!.sprite = UiSkin.Get("Icons/Infinity") ?? UiSkin.Get("Icons/Asset_Energy");
        bar.InfinityEnergy = infinity.gameObject;
        return bar;
    }

    // A pill with an icon at its left end and a number beside it.
    private static RectTransform Item(Transform parent, string name, Vector2 position, float width, int fontSize, float height = 52)
    {
        var pill = SceneKit.Panel(parent, name, new Vector2(width, height), Vector2.Zero, "UI/AssetBar");
        pill.raycastTarget = false;
        var rt = Ui.Anchor(pill, new Vector2(0f, 1f), new Vector2(position.X, -position.Y));
        var icon = Ui.CreateImage(pill.transform, "Image", null, new Vector2(height + 6, height + 6));
        Ui.Anchor(icon, new Vector2(0f, 0.5f), new Vector2(-6, 0));
        icon.raycastTarget = false;
        var text = Ui.CreateText(pill.transform, "Text", "", fontSize, Color.white, new Vector2(width - height - 4, height), alignment: TextAnchor.MiddleLeft);
        Ui.Anchor(text, new Vector2(0f, 0.5f), new Vector2(height + 2, 0));
        text.fontStyle = FontStyle.Bold;
        // A large amount (a rich player's money, millions of anything) is drawn smaller rather than past the pill.
        text.resizeTextForBestFit = true;
        text.resizeTextMaxSize = fontSize;
        text.resizeTextMinSize = 8;
        text.gameObject.tag = I18n.NotTranslateTag;
        SceneKit.Outline(text);
        return rt;
    }

    private static Button Plus(RectTransform item, string name, Action onClick)
    {
        var sprite = UiSkin.Get("UI/Plus");
        var b = Ui.CreateButton(item, name, sprite != null ? "" : "+", onClick, new Vector2(46, 46), Vector2.Zero,
            sprite != null ? Color.white : SceneKit.Good, 30, sprite: sprite);
        Ui.Anchor(b, new Vector2(1f, 0.5f), new Vector2(4, 0));
        b.transform.Find("Text")!.gameObject.tag = I18n.NotTranslateTag;
        // The amount ends where the button begins: a long one was drawn under the button.
        if (item.Find("Text") is RectTransform amount) amount.sizeDelta = new Vector2(amount.sizeDelta.X - 42, amount.sizeDelta.Y);
        return b;
    }
}
