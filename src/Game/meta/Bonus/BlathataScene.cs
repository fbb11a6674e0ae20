/*
 * Builds the hideout window and runs its two actions, opening a box and buying a pack of Stars.
 * Build creates the controls and fills the public fields; Start then pairs each box rectangle with
 * a HideoutBox of the same index and adds the click listeners. Both actions settle the game data
 * first through Hideout, then start an animation whose end calls CompleteTakeBox, which refreshes
 * the figures and, for a box, starts its return. Update copies each box's current alpha to the
 * screen every frame.
 */
using System.Globalization;
using System.Numerics;
using Common.Animation;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The hideout window ("Blathata"): a row of boxes, each opened for one Star with a random award that flies to the
/// window's asset bar (fighter upgrades rise and fade instead); an opened box comes back 5 s after its award
/// landed. Stars come in packs for Money. The rules are <see cref="Hideout"/> and <see cref="HideoutBox"/>.
/// </summary>
public class BlathataScene : WindowScene
{
    public const string SceneName = SceneNames.Blathata;
    public const string TitleText = "Малина";
    public const string HintText = "Одна звезда — одна коробка";
    /// <summary>
    /// Only the price is filled in; the 3 is literal text, so it has to be kept in step with
    /// Hideout.STAR_BUY_COUNT, the amount that flies to the bar.
    /// </summary>
    public const string BuyText = "+3 за {0}";
    public const int BoxCount = 3;

    public RectTransform[] awardBoxes = Array.Empty<RectTransform>();
    public UserAssetsPanel? AssetsPanel;
    public Text? PriceText;
    public Text? StarCountText;
    public RectTransform? BuyStarStartPos;
    public RectTransform? BuyStartGO;
    /// <summary>
    /// Set in Start for the price label only; Hideout.BuyStars is not passed this value, so
    /// changing it does not change what is charged.
    /// </summary>
    public int starPrice;

    /// <summary>
    /// Empty until Start, then the same length and order as awardBoxes: one index serves both
    /// arrays.
    /// </summary>
    private HideoutBox[] boxes = Array.Empty<HideoutBox>();

    /// <summary>A box's life, for the tests.</summary>
    public HideoutBox BoxState(int i) => boxes[i];

    protected override void Start()
    {
        base.Start();
        I18n.TranslateSceneItems(gameObject);
        boxes = awardBoxes.Select(_ => new HideoutBox()).ToArray();
        for (var i = 0; i < awardBoxes.Length; i++)
        {
            // Each listener needs its own copy. Capturing i itself would give all of them its
            // final value, 3 for three boxes, which OnSelectBox rejects as out of range.
            var index = i;
            awardBoxes[i].GetComponent<Button>()?.onClick.AddListener(() => OnSelectBox(index));
        }
        starPrice = Hideout.STAR_BUY_PRICE;
        if (PriceText != null) PriceText.text = string.Format(CultureInfo.InvariantCulture, I18n.Text(BuyText), starPrice);
        UpdateStarCount();
        ParametersController.Instance.SetParameter(ParametersController.BLATHATA_IS_SHOWN, true);
    }

    protected override void OnDisable() => GameResources.Instance.SaveUserData(null, false);

    protected override void Update()
    {
        // HideoutBox.Update both advances the box by the frame time and returns its alpha. The
        // loop is bounded by both lengths because awardBoxes is public and can be replaced after
        // boxes was sized.
        for (var i = 0; i < boxes.Length && i < awardBoxes.Length; i++)
            if (awardBoxes[i].GetComponent<CanvasGroup>() is { } group) group.alpha = boxes[i].Update(Time.deltaTime);
    }

    public void UpdateStarCount()
    {
        var stars = GameResources.Instance.GetUserData().GetAsset(UserAssetType.Star).Value;
        if (StarCountText != null) StarCountText.text = stars.ToString(CultureInfo.InvariantCulture);
        // At 0 Stars the offer shows, from 1 up it hides. This runs after each landing too, which
        // is what hides the offer once a bought pack arrives.
        BuyStartGO?.gameObject.SetActive(stars <= 0);
    }

    /// <summary>A click on a box: one Star for a random award; without a Star the pack offer pulses.</summary>
    public void OnSelectBox(int index)
    {
        // A box that cannot be opened drops the click here, before Hideout.OpenBox is reached.
        if (index < 0 || index >= boxes.Length || !boxes[index].CanOpen) return;
        // The award is decided here, before any animation. On null the box has not been opened
        // yet, so it stays available.
        var award = AssetBarFlight.Paused(AssetsPanel, Hideout.OpenBox);
        if (award == null)
        {
            BuyStartGO?.gameObject.SetActive(true);
            if (BuyStartGO?.GetComponent<AnimatedObject>() is { } pulse)
            {
                // Drops what earlier clicks queued, so repeated clicks without a Star do not pile
                // up pulses.
                pulse.ClearAnimations();
                pulse.AddResize(null, new Vector3(1.3f, 1.3f, 1f), 0.3f).AddResize(null, Vector3.One, 0.3f).Build().Run();
            }
            SoundController.Play(SoundController.Instance.FaltAction, 1f, 0f);
            return;
        }
        boxes[index].Open();
        var box = awardBoxes[index];
        AudioClip? sound;
        if (award.Type is AwardType.Damage or AwardType.Health)
        {
            sound = SoundController.Instance.Stat;
            RiseAndFade(award, box.position, () => CompleteTakeBox(index));
        }
        else
        {
            // Experience is not converted to a user asset: null stands for it, both in the call to
            // Fly and in the choice of sound.
            UserAssetType? type = award.Type == AwardType.Experience ? null : award.Type.ToUserAsset();
            sound = type == null ? SoundController.Instance.Experience : SoundController.Instance.Coins;
            AssetBarFlight.Fly(transform, AssetsPanel, type, box.position, award.Value, () => CompleteTakeBox(index));
        }
        SoundController.Play(sound, SoundController.COINS_VOLUME, 0f);
    }

    // A fighter upgrade rises from its box and fades out on the way.
    private void RiseAndFade(AwardItem award, Vector3 from, Action done)
    {
        var item = AssetBarFlight.CreateItem(transform, from);
        var r = GameObjectResources.Default;
        item.transform.Find("Image")!.GetComponent<Image>()!.sprite = award.Type == AwardType.Damage ? r.GetDamageIcone() : r.GetHealthIcone();
        item.transform.Find("Text")!.GetComponent<Text>()!.text = award.Value.ToString(CultureInfo.InvariantCulture);
        item.AddComponent<CanvasGroup>();
        float h = Screen.height;
        var ao = item.GetComponent<AnimatedObject>()!;
        // Both heights are measured from the starting point. With a screen 800 high the item
        // climbs 200 in the first second, then on to 400 in the next while fading to 0, so it ends
        // after 2 s.
        ao.AddMoveByTime(from, from + new Vector3(0, h * 0.25f, 0), 1f).Build()
          .AddMoveByTime(null, from + new Vector3(0, h * 0.5f, 0), 1f).AddFadeUI(null, 0f, 1f).Build()
          .OnStop(() =>
          {
              EngineObject.Destroy(item);
              // Leads to CompleteTakeBox, the only place that calls FadeInBox; without it the box
              // would not come back.
              done();
          });
        ao.Run();
    }

    /// <summary>An award has landed: the bar shows it and the box starts its way back.</summary>
    public void CompleteTakeBox(int? index)
    {
        // The animation's callback can arrive after the window has been destroyed, when its
        // controls must not be touched.
        if (!this.IsAlive()) return;
        if (AssetsPanel.IsAlive())
        {
            AssetsPanel!.UpdateUserAssets();
            AssetsPanel.UpdateExperience();
        }
        // A bought pack passes null: the figures are refreshed but no box changes.
        if (index is { } i && i < boxes.Length) boxes[i].FadeInBox();
        UpdateStarCount();
    }

    private const string StarPack = "Star";
    /// <summary>
    /// Held from an accepted press until the pack lands or the purchase is refused. Each way out
    /// must release it, or this window ignores further presses.
    /// </summary>
    private readonly PurchaseLock purchases = new();

    /// <summary>A pack of Stars for Money; the Money shop opens when it is not enough.</summary>
    public void OnClickBuyStar()
    {
        // The pack hides once its Stars land; a second press before then (a double click) buys no second pack.
        if (!purchases.TryTake(StarPack)) return;
        if (!AssetBarFlight.Paused(AssetsPanel, Hideout.BuyStars))
        {
            purchases.Release(StarPack);
            SceneController.Instance?.ShowUserAssetsScene(UserAssetType.Money, true);
            return;
        }
        var from = BuyStarStartPos?.position ?? transform.position;
        AssetBarFlight.Fly(transform, AssetsPanel, UserAssetType.Star, from, Hideout.STAR_BUY_COUNT, () =>
        {
            // Released before CompleteTakeBox, which returns early when the window is gone.
            purchases.Release(StarPack);
            CompleteTakeBox(null);
        });
        SoundController.Play(SoundController.Instance.Kassa, SoundController.COINS_VOLUME, 0f);
    }

    // ----- building -----

    public static void Register(SceneSystem scenes) => scenes.Register(SceneName, _ => Build());

    internal static BlathataScene Build()
    {
        var (root, box) = SceneKit.Window(SceneName, TitleText, new Vector2(500, 600));
        box.anchoredPosition = new Vector2(0, -40);
        var window = root.AddComponent<BlathataScene>();
        window.AssetsPanel = UserAssetsPanel.Build(root.transform);
        window.AssetsPanel.DisableBuyButtons = true;
        SceneKit.BindClose(box, window.Close);
        SceneKit.Label(box, "Hint", HintText, new Vector2(0, 200), 24, SceneKit.FrameText, 440);

        var boxSprite = UiSkin.Get("UI/HideoutBox");
        var list = new List<RectTransform>();
        for (var i = 0; i < BoxCount; i++)
        {
            // Centres fall at -148, 0 and 148, leaving gaps of 16 between boxes 132 wide; the (i -
            // 1) offset centres the row only for three boxes. No click handler is given because
            // Start adds it.
            var b = Ui.CreateButton(box, "AwardBox" + i, boxSprite != null ? "" : "?", null, new Vector2(132, 132), new Vector2((i - 1) * 148, 50),
                boxSprite != null ? Color.white : SceneKit.Primary, 48, sprite: boxSprite);
            b.transform.Find("Text")!.gameObject.tag = I18n.NotTranslateTag;
            // Update writes the box's alpha to this group and skips a box without one.
            b.gameObject.AddComponent<CanvasGroup>();
            b.gameObject.AddComponent<AnimatedObject>();
            list.Add((RectTransform)b.transform);
        }
        window.awardBoxes = list.ToArray();

        var stars = Ui.CreateRect(box, "Stars", new Vector2(200, 60), new Vector2(0, -80));
        Ui.CreateImage(stars, "Image", AssetBarFlight.Icon(UserAssetType.Star), new Vector2(52, 52), new Vector2(-40, 0)).raycastTarget = false;
        // A hoard of a million stars is drawn smaller rather than cut to its first digits.
        window.StarCountText = SceneKit.ShrinkToFit(SceneKit.Value(stars, "StarCount", new Vector2(30, 0), 34, SceneKit.FrameAccent, 100), 12);

        var offer = Ui.CreateRect(box, "BuyStartGO", new Vector2(300, 90), new Vector2(0, -190));
        // OnSelectBox looks for this component to pulse the offer.
        offer.gameObject.AddComponent<AnimatedObject>();
        var buy = SceneKit.Button(offer, "BuyStarButton", BuyText, window.OnClickBuyStar, Vector2.Zero, new Vector2(280, 80), SceneKit.Good, 26);
        var buyText = buy.transform.Find("Text")!.GetComponent<Text>()!;
        // Keeps TranslateSceneItems off this label, whose text Start translates and formats with
        // the price.
        buyText.gameObject.tag = I18n.NotTranslateTag;
        window.PriceText = buyText;
        // Shifted left to make room for the money icon, which spans 74 to 118 in a button reaching
        // 140.
        buyText.rectTransform.anchoredPosition = new Vector2(-22, 0);
        var money = Ui.CreateImage(buy.transform, "MoneyIcon", AssetBarFlight.Icon(UserAssetType.Money), new Vector2(44, 44), new Vector2(96, 0));
        money.raycastTarget = false;
        window.BuyStartGO = offer;
        window.BuyStarStartPos = (RectTransform)buy.transform;
        return window;
    }
}
