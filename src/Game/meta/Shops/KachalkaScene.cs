using System.Collections;
using System.Globalization;
using System.Numerics;
using Common.Animation;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// "Kachalka", the gym: every exercise still to train with its current level, bought step by step; the level's
/// damage or health bonus is added on its last step and its icon flies to the hero's display. A level opens
/// from its minimum experience (tested before its first step only); a finished ladder is no longer listed.
/// </summary>
public sealed class KachalkaScene : ShopWindow
{
    public const string SceneName = SceneNames.Kachalka;
    public const string TitleText = "Качалка";
    public const string NothingLeftText = "Ты накачался по полной. Красавчик!";

    public RectTransform? ItemsList;
    public ScrollRect? ItemsScroll;
    public GameObject? OwnUserDamage, OwnUserHealth;
    public Text? NothingLeft;


    protected override void Start()
    {
        base.Start();
        I18n.TranslateSceneItems(gameObject);
        UpdateKachalkaItems();
        UpdateOwnUserData();
    }

    public void UpdateKachalkaItems()
    {
        if (ItemsList == null) return;
        ShopKit.Clear(ItemsList);
        var store = GameResources.Instance;
        var rows = GymRules.Offers(store.GetGameData(), store.GetUserData());
        foreach (var row in rows) Row(ItemsList, row);
        NothingLeft?.gameObject.SetActive(rows.Count == 0);
    }

    public void UpdateOwnUserData()
    {
        var user = GameResources.Instance.GetUserData();
        SetText(OwnUserDamage, user.OwnDamage);
        SetText(OwnUserHealth, user.OwnHealth);
    }

    private static void SetText(GameObject? display, int value)
    {
        if (display?.transform.Find("Text")?.GetComponent<Text>() is { } t) t.text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>How long a bought step shows on its row before the row's button takes another press: long enough
    /// for the second click of a quick double click, short enough not to hold back a deliberate second step.</summary>
    public const float StepShownSeconds = PointerSettle.DefaultSeconds;

    public void OnClickKachat(GymOffer kItem, GameObject itemGO, Button button)
    {
        // The row is built again at once with the next step under the same finger: until the bought step has
        // shown (its bar moved, or its bonus landed), another press of the exercise buys nothing.
        var key = kItem.Exercise.Type.ToString();
        if (IsClosing || !button.interactable || !Purchases.TryTake(key)) return;
        var result = GymRules.BuyStep(kItem);
        if (result is GymStepResult.NotPaid or GymStepResult.Refused)
        {
            Purchases.Release(key);
            return;
        }
        button.interactable = false;
        if (result == GymStepResult.LevelComplete)
        {
            if (itemGO.transform.Find("Slider")?.GetComponent<Slider>() is { } slider) slider.value = slider.maxValue;
            var effect = itemGO.transform.Find("IconBg")?.Find("Effect")?.Find("EffectType")?.gameObject;
            ShopKit.Fly(transform, effect, kItem.Item.Damage < 1 ? OwnUserHealth : OwnUserDamage, Vector3.One, copy =>
            {
                Purchases.Release(key);
                OnCompleteAnimate(copy);
            });
        }
        else
        {
            UpdateKachalkaItems();
            StartCoroutine(ReleaseWhenShown(key));
        }
        SoundController.Play(SoundController.Instance.Kassa, SoundController.COINS_VOLUME, 0f);
        isBuy = true;
    }

    private IEnumerator ReleaseWhenShown(string key)
    {
        yield return new WaitForSecondsRealtime(StepShownSeconds);
        Purchases.Release(key);
    }

    public void OnCompleteAnimate(GameObject? aItemGO)
    {
        if (aItemGO != null) Destroy(aItemGO);
        UpdateKachalkaItems();
        UpdateOwnUserData();
        SoundController.Play(SoundController.Instance.Stat, SoundController.COINS_VOLUME, 0f);
    }

    private void Row(Transform list, GymOffer offer)
    {
        const float height = 150f;
        var row = SceneKit.Panel(list, offer.Exercise.Type.ToString(), new Vector2(ShopKit.RowWidth, height), Vector2.Zero);
        Ui.SetPreferredSize(row, ShopKit.RowWidth, height);
        var bg = Ui.CreateRect(row.transform, "IconBg", new Vector2(96, 96), new Vector2(-ShopKit.RowWidth / 2 + 62, 0));
        var effectHolder = Ui.CreateRect(bg, "Effect", new Vector2(96, 96));
        var sprite = offer.IsDamage ? GameObjectResources.Default.GetDamageIcone() : GameObjectResources.Default.GetHealthIcone();
        var icon = Ui.CreateImage(effectHolder, "EffectType", sprite, new Vector2(64, 64), new Vector2(0, 12), sprite == null ? SceneKit.Accent : null);
        icon.raycastTarget = false;
        icon.gameObject.AddComponent<AnimatedObject>();
        var amount = SceneKit.Value(effectHolder, "EffectAmount", new Vector2(0, -34), 26, SceneKit.Accent, 96, 36);
        amount.text = "+" + offer.Effect.ToString(CultureInfo.InvariantCulture);
        amount.fontStyle = FontStyle.Bold;
        var description = SceneKit.Value(row.transform, "Description", new Vector2(20, 38), 22, SceneKit.TextLight, 220, 60);
        description.text = offer.Exercise.Name is { } exerciseName ? I18n.Text(exerciseName) : offer.Exercise.Type.ToString();
        description.alignment = TextAnchor.MiddleLeft;
        // A long exercise name (in some languages) shrinks to fit its three lines instead of being cut.
        description.resizeTextForBestFit = true;
        description.resizeTextMinSize = 16;
        description.resizeTextMaxSize = 22;
        if (offer.Locked)
        {
            var need = SceneKit.Value(row.transform, "MinExperience", new Vector2(110, -30), 30, UserAssetTypeExtension.ExperienceColor, 120, 50);
            need.text = offer.Item.MinExperience.ToString(CultureInfo.InvariantCulture);
            need.fontStyle = FontStyle.Bold;
            SceneKit.Outline(need);
            var exp = GameObjectResources.Default.GetUserExperienceIcone();
            Ui.CreateImage(row.transform, "ExperienceIcon", exp, new Vector2(44, 44), new Vector2(40, -30)).raycastTarget = false;
            return;
        }
        // The progress bar ends short of the price button, so its full end is never hidden under it.
        var slider = Ui.CreateSlider(row.transform, "Slider", 0f, new Vector2(180, 30), new Vector2(-12, -36));
        slider.maxValue = offer.StepCount;
        slider.value = offer.NextStep;
        var steps = SceneKit.Value(slider.transform, "Text", Vector2.Zero, 20, Color.white, 180, 30);
        steps.text = offer.NextStep.ToString(CultureInfo.InvariantCulture) + "/" + offer.StepCount.ToString(CultureInfo.InvariantCulture);
        SceneKit.Outline(steps, 1.5f);
        var button = SceneKit.Button(row.transform, "Button", "", null, new Vector2(ShopKit.RowWidth / 2 - 76, -10), new Vector2(130, 70), SceneKit.Good);
        var price = offer.Price!;
        var amountText = SceneKit.Value(button.transform, "PriceAmount", new Vector2(-16, 0), 28, Color.white, 80);
        amountText.text = price.Value.ToString(CultureInfo.InvariantCulture);
        amountText.fontStyle = FontStyle.Bold;
        SceneKit.Outline(amountText);
        Ui.CreateImage(button.transform, "PriceType", GameObjectResources.Default.GetUserAssetIcone(price.Type), new Vector2(40, 40), new Vector2(40, 0)).raycastTarget = false;
        button.onClick.AddListener(() => OnClickKachat(offer, row.gameObject, button));
    }

    public static void Register(SceneSystem scenes) => scenes.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        var (_, box, window) = ShopKit.Window<KachalkaScene>(SceneName, TitleText);
        window.OwnUserDamage = ShopKit.StatDisplay(box, "OwnUserDamage", GameObjectResources.Default.GetDamageIcone(), new Vector2(-100, 270), false);
        window.OwnUserHealth = ShopKit.StatDisplay(box, "OwnUserHealth", GameObjectResources.Default.GetHealthIcone(), new Vector2(100, 270), false);
        (window.ItemsScroll, window.NothingLeft) = ShopKit.List(box, "ItemsScroll", 580, NothingLeftText);
        window.ItemsList = window.ItemsScroll.content;
    }
}
