/*
 * Builds the equipment shop window, in which a purchase runs from a row's button to a rebuilt
 * list. Build creates the fixed parts and stores them in the window's fields, and Start then fills
 * in the offers and the worn items from the stored game and user data. A click goes through
 * OnBuyGoods to GoodsRules.Buy, which decides whether the item is bought and equipped. Only when
 * the icon's flight ends does OnCompleteAnimate refresh both displays, so until then the window
 * still shows the state before the purchase.
 */
using System.Globalization;
using System.Numerics;
using Common.Animation;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// "Goods", the equipment shop: the items that would improve on the ones the hero wears, damage and health
/// alternating, items locked by experience with the experience they need. Buying equips the item at once; its
/// icon flies to the worn-item display and the list is built again. Opened from the location map's menu.
/// </summary>
public sealed class GoodsScene : ShopWindow
{
    public const string SceneName = SceneNames.Goods;
    public const string TitleText = "Шмот";
    public const string NothingLeftText = "Лучше шмота пока нет. Заходи позже!";

    public ScrollRect? GoodsScrollRect;
    public RectTransform? GoodsItemsList;
    /// <summary>
    /// Besides showing the worn items, these are the targets the bought icon flies to.
    /// UpdateUserGoddsItem looks up their children "Icon" and "Text" by name.
    /// </summary>
    public GameObject? UserHealth, UserDamage;
    public Text? NothingLeft;


    protected override void Start()
    {
        base.Start();
        I18n.TranslateSceneItems(gameObject);
        UpdateGoodsItems();
        UpdateUserEquipment();
    }

    public void UpdateGoodsItems()
    {
        if (GoodsItemsList == null) return;
        ShopKit.Clear(GoodsItemsList);
        var store = GameResources.Instance;
        var offers = GoodsRules.Offers(store.GetGameData(), store.GetUserData());
        foreach (var offer in offers) Row(GoodsItemsList, offer);
        // After a purchase the rows move up and another item lies under the finger: like a window that has just
        // opened, the new list takes no tap for a moment, so a second tap meant for the bought row buys nothing.
        var settle = GoodsItemsList.gameObject.GetComponent<PointerSettle>() ?? GoodsItemsList.gameObject.AddComponent<PointerSettle>();
        // The component sits on the list, not on a row, so it outlives the rebuild and has to be
        // restarted each time.
        settle.Restart();
        if (GoodsScrollRect != null) GoodsScrollRect.verticalNormalizedPosition = 1f;
        NothingLeft?.gameObject.SetActive(offers.Count == 0);
    }

    public void UpdateUserEquipment()
    {
        var store = GameResources.Instance;
        var user = store.GetUserData();
        var game = store.GetGameData();
        UpdateUserGoddsItem(game.GetGoodsData(user.HealthEquipmentType), UserHealth);
        UpdateUserGoddsItem(game.GetGoodsData(user.DamageEquipmentType), UserDamage);
    }

    /// <summary>
    /// Null data means nothing of that kind is worn: the icon is hidden and the text is a dash.
    /// Otherwise the bonus follows the same rule as GoodsOffer.Effect: health 0 and damage 7 give
    /// "+7", while any health above 0 is shown instead of the damage.
    /// </summary>
    public static void UpdateUserGoddsItem(GoodsData? data, GameObject? go)
    {
        if (go == null) return;
        var icon = go.transform.Find("Icon")?.GetComponent<Image>();
        var text = go.transform.Find("Text")?.GetComponent<Text>();
        if (icon != null) icon.gameObject.SetActive(data != null);
        if (text != null) text.text = data == null ? "—" : "+" + (data.Health > 0 ? data.Health : data.Damage).ToString(CultureInfo.InvariantCulture);
        if (data != null && icon != null) icon.sprite = GameObjectResources.Default.GetGoodsIcon((int)data.Type);
    }

    /// <summary>
    /// Buy returns false for a locked item, one that no longer improves on the worn one, or a price
    /// that cannot be paid; the row then stays usable. The bar is paused before the assets can
    /// change, so both outcomes must resume it: a refusal does so here, a purchase in
    /// OnCompleteAnimate.
    /// </summary>
    public void OnBuyGoods(GoodsOffer offer, GameObject row, Button button)
    {
        if (IsClosing || !button.interactable) return;
        PauseBar();
        if (!GoodsRules.Buy(offer))
        {
            ResumeBar();
            return;
        }
        isBuy = true;
        // Together with the check at the top, this limits a row to one purchase while its icon is
        // in flight.
        button.interactable = false;
        SoundController.Play(SoundController.Instance.Kassa, SoundController.COINS_VOLUME, 0f);
        FlightStarted();
        ShopKit.Fly(transform, row.transform.Find("GoodsIcon")?.gameObject, offer.IsHealth ? UserHealth : UserDamage, Vector3.One, OnCompleteAnimate);
    }

    public void OnCompleteAnimate(GameObject? aItemGO)
    {
        if (aItemGO != null) Destroy(aItemGO);
        ResumeBar(landed: true);
        UpdateUserEquipment();
        UpdateGoodsItems();
        SoundController.Play(SoundController.Instance.Stat, SoundController.COINS_VOLUME, 0f);
    }

    /// <summary>
    /// The child name "GoodsIcon" must match the lookup in OnBuyGoods, which takes the flying icon
    /// from it.
    /// </summary>
    private void Row(Transform list, GoodsOffer offer)
    {
        var row = SceneKit.Panel(list, offer.Item.Type.ToString(), new Vector2(ShopKit.RowWidth, ShopKit.RowHeight), Vector2.Zero);
        Ui.SetPreferredSize(row, ShopKit.RowWidth, ShopKit.RowHeight);
        var goods = GameObjectResources.Default.GetGoodsIcon((int)offer.Item.Type);
        var icon = Ui.CreateImage(row.transform, "GoodsIcon", goods, new Vector2(84, 84), new Vector2(-ShopKit.RowWidth / 2 + 56, 0), goods == null ? SceneKit.Accent : null);
        icon.raycastTarget = false;
        icon.gameObject.AddComponent<AnimatedObject>();
        var effect = offer.IsHealth ? GameObjectResources.Default.GetHealthIcone() : GameObjectResources.Default.GetDamageIcone();
        Ui.CreateImage(row.transform, "EffectType", effect, new Vector2(48, 48), new Vector2(-80, 0)).raycastTarget = false;
        var amount = SceneKit.Value(row.transform, "EffectAmount", new Vector2(0, 0), 32, SceneKit.Accent, 100);
        amount.text = "+" + offer.Effect.ToString(CultureInfo.InvariantCulture);
        amount.fontStyle = FontStyle.Bold;
        // No handler is passed here because OnBuyGoods needs the button itself; an unlocked row
        // adds it below.
        var button = SceneKit.Button(row.transform, "BuyButton", "", null, new Vector2(ShopKit.RowWidth / 2 - 86, 0), new Vector2(150, 70), offer.Locked ? SceneKit.Secondary : SceneKit.Good);
        var price = SceneKit.Value(button.transform, "PriceAmount", new Vector2(-18, 0), 28, SceneKit.TextLight, 90);
        price.fontStyle = FontStyle.Bold;
        SceneKit.Outline(price);
        var priceIcon = offer.Locked ? GameObjectResources.Default.GetUserExperienceIcone() : GameObjectResources.Default.GetUserAssetIcone(offer.Item.PriceType);
        Ui.CreateImage(button.transform, "PriceType", priceIcon, new Vector2(40, 40), new Vector2(46, 0)).raycastTarget = false;
        if (offer.Locked)
        {
            // A locked row shows the experience needed in place of the price: with 30 experience,
            // an item needing 50 shows 50, and its price appears from exactly 50 on.
            price.text = offer.Item.MinExperience.ToString(CultureInfo.InvariantCulture);
            price.color = UserAssetTypeExtension.ExperienceColor;
            button.interactable = false;
        }
        else
        {
            price.text = offer.Item.PriceValue.ToString(CultureInfo.InvariantCulture);
            price.color = Color.white;
            button.onClick.AddListener(() => OnBuyGoods(offer, row.gameObject, button));
        }
    }

    public static void Register(SceneSystem scenes) => scenes.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        var (_, box, window) = ShopKit.Window<GoodsScene>(SceneName, TitleText);
        window.userDataPanel!.DisableBuyButtons = true;
        window.UserDamage = ShopKit.StatDisplay(box, "UserDamage", GameObjectResources.Default.GetDamageIcone(), new Vector2(-110, 260), true);
        window.UserHealth = ShopKit.StatDisplay(box, "UserHealth", GameObjectResources.Default.GetHealthIcone(), new Vector2(110, 260), true);
        (window.GoodsScrollRect, window.NothingLeft) = ShopKit.List(box, "GoodsScrollRect", 560, NothingLeftText);
        // Must be set before Start runs, since UpdateGoodsItems returns without building anything
        // when the list is null.
        window.GoodsItemsList = window.GoodsScrollRect.content;
    }
}
