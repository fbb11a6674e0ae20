/*
 * Checks which sprites the shared resource tables hand out for levels, goods, skills, quests and
 * languages, and how price widgets show, colour and report a price. Tests that need game content
 * or the store open a WidgetWorld first and dispose it at the end, since lookups and widgets read
 * the state it sets up. The price tests build a small object tree by child name, add the component
 * under test to its root, call Init, then read the texts and images back from the children.
 */
using StreetChain.Engine;

namespace StreetChain.Game.Tests.Widgets;

public class GameObjectResourcesTests
{
    /// <summary>
    /// The player's own level is matched before the last played one, so 5, 5, 5 gives entry 1 and
    /// not 2. Below it, the last played level gives 2 and the others 3; a level above it, such as 6
    /// against 5, gives 0.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 5, 1)]   // the current level, even when it was also played last
    [InlineData(3, 5, 3, 2)]   // passed and played last
    [InlineData(3, 5, 4, 3)]   // passed
    [InlineData(6, 5, 4, 0)]   // not reached yet
    public void GetCheckpoinButtonPicksTheLevelButtonState(int level, int userLevel, int lastLevel, int entry)
    {
        using var w = new WidgetWorld();
        var r = GameObjectResources.Default;
        // Checked first because Assert.Same also accepts two nulls, so an empty entry would
        // otherwise pass.
        Assert.NotNull(r.CheckpoinButton[entry]);
        Assert.Same(r.CheckpoinButton[entry], r.GetCheckpoinButton(level, userLevel, lastLevel));
    }

    [Fact]
    public void GoodsIconsIndexDamageDirectlyAndHealthFromZero()
    {
        using var w = new WidgetWorld();
        var r = GameObjectResources.Default;
        // Numbers from 100 up belong to the health list, less 100: 3 reads GoodsDamage[3], while
        // 103 reads GoodsHealth[3].
        Assert.Same(r.GoodsDamage[3], r.GetGoodsIcon(3));
        Assert.Same(r.GoodsHealth[3], r.GetGoodsIcon(103));
        Assert.Equal("Baclazhka", r.GetGoodsIcon((int)GoodsType.Baclazhka)!.name);
        Assert.Equal("Rozochka", r.GetGoodsIcon((int)GoodsType.Rozochka)!.name);
        Assert.All(r.GoodsDamage.Concat(r.GoodsHealth), Assert.NotNull);
    }

    [Fact]
    public void EveryListIsFilledFromTheGeneratedSpritesWithTheirSizes()
    {
        using var w = new WidgetWorld();
        var r = GameObjectResources.Default;
        foreach (var list in new[] { r.UserAssetsIcone, r.HeroSkillIcon, r.HeroSkillButtonBg, r.IconBackground, r.CheckpoinButton, r.EnemyIcon, r.QuestIcon, r.LoadImage })
            Assert.All(list, Assert.NotNull);
        Assert.Equal("Skill_Damage3", r.GetHeroSkillIcon(HeroSkillType.Damage3)!.name);
        Assert.Equal("Enemy_Sipliy", r.GetEnemyIcon(EnemyType.Sipliy)!.name);
        Assert.Equal(128, r.GetUserAssetIcone(UserAssetType.Ring)!.texture.width);
        // the interface skin carries its 9-slice borders
        Assert.NotEqual(System.Numerics.Vector4.Zero, SpriteCatalogue.Current.Get("UI/ButtonGreen")!.border);
    }

    [Fact]
    public void AnUnlistedTargetHasNoIconAndTheListedOnesDo()
    {
        using var w = new WidgetWorld();
        var r = GameObjectResources.Default;
        Assert.NotNull(r.GetTargetIcon(TargetType.Enemy));
        // Taking the Box entry out leaves a target with no entry; the lookup must answer null for
        // it and not throw.
        r.TargetIcons.RemoveAll(t => t.Type == TargetType.Box);
        Assert.Null(r.GetTargetIcon(TargetType.Box));
    }

    /// <summary>
    /// Damage, stun and slowdown share background 0, health, energy and invulnerability share 1,
    /// and the bomb and KillEater use 2. The index is worked out by a static method, so no world is
    /// opened.
    /// </summary>
    [Theory]
    [InlineData(HeroSkillType.Damage2, 0)]
    [InlineData(HeroSkillType.Stun1, 0)]
    [InlineData(HeroSkillType.Slowdown1, 0)]
    [InlineData(HeroSkillType.Health1, 1)]
    [InlineData(HeroSkillType.Energy, 1)]
    [InlineData(HeroSkillType.Invulnerability, 1)]
    [InlineData(HeroSkillType.BombC, 2)]
    [InlineData(HeroSkillType.KillEater, 2)]
    public void SkillButtonBackgroundsGoByEffectGroup(HeroSkillType type, int index) =>
        Assert.Equal(index, GameObjectResources.GetHeroSkillButtonBgIndex(type));

    [Theory]
    [InlineData("es", 2)]
    [InlineData("ru", 0)]
    [InlineData("rn", 0)]
    [InlineData("en", 1)]
    public void TheLoadingPictureFollowsTheLanguage(string lang, int entry)
    {
        using var w = new WidgetWorld();
        // A fresh object with three separately created sprites keeps the entries distinct, so
        // Assert.Same can tell which index was picked.
        var r = new GameObjectResources();
        for (var i = 0; i < 3; i++) r.LoadImage[i] = Sprite.Create(Texture2D.whiteTexture, new Rect(0, 0, 1, 1), new System.Numerics.Vector2(0.5f));
        // The language is changed on the object GetLocalData returns and is not saved, so the
        // picture must be chosen from that live object at the time of the call.
        w.Core.Store.GetLocalData().Lang = lang;
        Assert.Same(r.LoadImage[entry], r.getI18nImage(null));
    }

    [Fact]
    public void QuestIconsAndBackgroundsRefuseKindsTheyDoNotHave()
    {
        using var w = new WidgetWorld();
        var r = GameObjectResources.Default;
        Assert.Same(r.QuestIcon[0], r.GetQuestIcon(new QuestItem { ConditionType = QuestConditionType.CollectСhain }));
        // A Collect quest has no icon of its own kind here: it borrows the icon of the target to
        // be collected.
        Assert.Same(r.GetTargetIcon(TargetType.Red), r.GetQuestIcon(new QuestItem { ConditionType = QuestConditionType.Collect, TargetType = TargetType.Red }));
        var e = Assert.Throws<ArgumentException>(() => r.GetQuestIcon(new QuestItem { ConditionType = QuestConditionType.SendGift }));
        Assert.Equal("Invalid quest icon for condition type: SendGift", e.Message);
        Assert.Same(r.IconBackground[8], r.GetIconBackground(UserAssetType.Ring));
        // The message is compared exactly, so the missing space before 7 is part of what the test
        // holds fixed.
        Assert.Equal("Can not detect background icon for7", Assert.Throws<ArgumentException>(() => r.GetIconBackground((UserAssetType)7)).Message);
    }
}

public class PriceButtonTests
{
    /// <summary>
    /// Gives each child a RectTransform and one component under the name the widget looks it up by.
    /// Callers add the component under test afterwards, so its children are already in place when
    /// it is added.
    /// </summary>
    static GameObject Widget(params (string name, Type type)[] children)
    {
        var root = new GameObject("Widget", typeof(RectTransform));
        foreach (var (name, type) in children)
        {
            var c = new GameObject(name, typeof(RectTransform));
            c.transform.SetParent(root.transform, false);
            c.AddComponent(type);
        }
        return root;
    }

    [Fact]
    public void AnEnergyPriceReadsZeroWhileInfiniteEnergyRunsAndItsPriceAfter()
    {
        using var w = new WidgetWorld();
        var go = Widget(("PriceType", typeof(Image)), ("PriceAmount", typeof(Text)), ("Button", typeof(Button)));
        var b = go.AddComponent<BuyButton>();
        b.ConsiderInfinityEnergy = true;
        b.Init(UserAssetType.Energy, 5, null, null);
        var amount = go.transform.Find("PriceAmount")!.GetComponent<Text>()!;
        Assert.Equal("5", amount.text);
        Assert.Equal("Asset_Energy", go.transform.Find("PriceType")!.GetComponent<Image>()!.sprite!.name);
        var user = w.Core.Store.GetUserData();
        user.AddInfinityEnergy(30);
        // The added time has to be stored before the countdown runs, because
        // DecreaseInfinityEnergy works on the store and not on this local variable.
        w.Core.Store.saveUserDataLocal(user);
        w.Core.Store.DecreaseInfinityEnergy(1); // the countdown's tick announces the time left
        Assert.Equal("0", amount.text);
        // One of the 30 is already used, so taking 30 from the remaining 29 runs past the end; the
        // widget must then return to its price of 5.
        w.Core.Store.DecreaseInfinityEnergy(30);
        Assert.Equal("5", amount.text);
    }

    [Fact]
    public void WithoutATypeTheIconStaysAndTheNumberIsColouredOnlyWhenAsked()
    {
        using var w = new WidgetWorld();
        var go = Widget(("PriceType", typeof(Image)), ("PriceAmount", typeof(Text)));
        var b = go.AddComponent<BuyButton>();
        var amount = go.transform.Find("PriceAmount")!.GetComponent<Text>()!;
        // A known colour set beforehand shows that Init with a null colour leaves the text's
        // colour alone.
        amount.color = Color.black;
        b.Init(null, 7, null, null);
        Assert.Null(go.transform.Find("PriceType")!.GetComponent<Image>()!.sprite);
        Assert.Equal(Color.black, amount.color);
        b.Init(null, 7, null, Color.red);
        Assert.Equal(Color.red, amount.color);
        // A price item needs both a type and an amount: here the type is missing, and after the
        // next Init the amount is.
        Assert.Null(b.GetPriceItem());
        b.Init(UserAssetType.Money, null, null, null);
        Assert.Null(b.GetPriceItem());
        amount.text = "12";
        // Reads the number back from the text, so 12 completes the price whose type, Money, came
        // from the last Init.
        b.UpdateAmountFromText();
        Assert.Equal(12, b.GetPriceItem()!.Value);
    }

    /// <summary>
    /// Closes the generic base over a skill type so that it can be added as a component; the
    /// behaviour tested is all in the base.
    /// </summary>
    sealed class SkillCard : BaseBuyButton<HeroSkillType> { }

    [Fact]
    public void ACardHandsItsValueToTheListenerOnceAfterEveryInit()
    {
        using var w = new WidgetWorld();
        var go = Widget(("Button", typeof(Button)), ("Price Text", typeof(Text)), ("Icon", typeof(Image)));
        var card = go.AddComponent<SkillCard>();
        var got = new List<HeroSkillType>();
        card.Init(null, null, null, UserAssetType.Mobile, 3, HeroSkillType.Stun2, got.Add);
        // The second Init must replace the click listener of the first. If listeners piled up, the
        // single click below would put two entries in the list instead of one Health1.
        card.Init(null, GameObjectResources.Default.GetHeroSkillIcon(HeroSkillType.Health1), null, UserAssetType.Ring, 4, HeroSkillType.Health1, got.Add);
        go.transform.Find("Button")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(new[] { HeroSkillType.Health1 }, got);
        Assert.Equal("4", go.transform.Find("Price Text")!.GetComponent<Text>()!.text);
        Assert.Equal(UserAssetType.Ring.ToColor(), go.transform.Find("Price Text")!.GetComponent<Text>()!.color);
        Assert.Equal("Skill_Health1", go.transform.Find("Icon")!.GetComponent<Image>()!.sprite!.name);
    }

    [Fact]
    public void APriceItemFillsOnlyItsDirectChildren()
    {
        using var w = new WidgetWorld();
        var go = Widget(("PriceAmount", typeof(Text)));
        // Starting at scale 2 makes the reset to 1 by InitPriceItem visible. The widget also has
        // no PriceType child, so the call has to work with the amount alone.
        go.transform.localScale = new System.Numerics.Vector3(2, 2, 2);
        UnityUtill.InitPriceItem(go, null, "15", true);
        Assert.Equal("15", go.transform.Find("PriceAmount")!.GetComponent<Text>()!.text);
        Assert.Equal(System.Numerics.Vector3.One, go.transform.localScale);
    }
}
