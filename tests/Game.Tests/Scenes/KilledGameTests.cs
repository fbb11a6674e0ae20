using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>
/// A game killed at any moment (a crash, a power cut) loses no more than the moment: each completed purchase, award
/// or level payment is on disk as soon as it is done, not only when its window closes.
/// </summary>
public class KilledGameTests
{
    public static TheoryData<string> Actions => new()
    {
        "ring for money", "energy for money", "infinite energy", "gear", "gym step", "hideout box", "stars",
        "daily bonus", "wheel", "level start",
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void ACompletedActionIsOnDiskBeforeItsWindowCloses(string action)
    {
        using var dir = new Persistence.TempDir();
        var path = Path.Combine(dir.Path, "prefs.json");
        using var w = GameWorld.OnMapAtLevel14(u =>
        {
            u.GetAsset(UserAssetType.Money).Value = 5000;
            u.GetAsset(UserAssetType.Mobile).Value = 5000;
            u.GetAsset(UserAssetType.Star).Value = 2;
            u.DailyBonusTaken = false;
            u.FortunaTryCount = 1;
            u.InfinityEnergyDuration = 0;
        }, prefs: new FilePreferenceStore(path));
        w.Store.SaveUserData(null, false);
        var game = w.Store.GetGameData();
        var shop = game.UserAssetsShopData;
        var before = Figures(w.Store.GetUserData());

        Assert.True(action switch
        {
            "ring for money" => ShopRules.BuyForMoney(UserAssetType.Ring, shop.Ring[0]),
            "energy for money" => ShopRules.BuyForMoney(UserAssetType.Energy, shop.Energy[0]),
            "infinite energy" => ShopRules.BuyInfinityEnergy(shop.InfinityEnergy[0]),
            "gear" => GoodsRules.Buy(GoodsRules.Offers(game, w.Store.GetUserData())[0]),
            "gym step" => GymRules.BuyStep(GymRules.Offers(game, w.Store.GetUserData())[0]) == GymStepResult.Step,
            "hideout box" => Hideout.OpenBox() != null,
            "stars" => Hideout.BuyStars(),
            "daily bonus" => DailyBonusLadder.Take(DailyBonusLadder.Build(game.DailyBonusData, w.Store.GetUserData().DailyBonus)
                .First(r => r.State == DailyBonusLadder.RungState.Today).Award),
            "wheel" => Spin(new FortunaWheel(game.FortunaData), w.Store.GetUserData()),
            "level start" => LevelEntry.TryPay(w.Store, w.Store.GetLevel(14)!, pvp: false),
            _ => throw new ArgumentException(action),
        }, action + " was refused");

        // What a start after a kill here would read: the file as it is on disk, opened afresh.
        var held = w.Store.GetUserData();
        var onDisk = GameJson.FromJson<UserData>(StoredEntry.Open(new FilePreferenceStore(path).GetString(GameResources.USER_DATA_KEY),
            new[] { w.Store.Settings.StorePassPhrase }, out _));
        onDisk.Init();
        Assert.NotEqual(before, Figures(held));
        Assert.Equal(Figures(held), Figures(onDisk));
        Assert.Equal(held.Version, onDisk.Version);
    }

    // The mark of a PvP fight under way is read at the next start; one that cannot be read counts nothing, is
    // said in the log and is dropped.
    [Theory]
    [InlineData("garbage")]
    [InlineData("")]
    [InlineData("3 2")]
    [InlineData("3 -2 1773144000")]
    [InlineData("3 2 1773144000 extra")]
    public void ADamagedMarkOfAPvpFightIsIgnoredWithALogLine(string mark)
    {
        var prefs = new MemoryPreferenceStore();
        int losses;
        using (var w = GameWorld.OnMapAtLevel14(prefs: prefs))
        {
            losses = w.Store.GetUserData().Loss;
            w.Store.GetLocalData().PvpFight = mark;
            w.Store.SaveLocalData();
        }
        using var again = new GameWorld(prefs: prefs).Boot();
        Assert.Equal(losses, again.Store.GetUserData().Loss);
        Assert.Null(again.Store.GetLocalData().PvpFight);
        Assert.Contains(again.Warnings, t => t.Contains("unfinished PvP fight cannot be read", StringComparison.Ordinal));
    }

    private static bool Spin(FortunaWheel wheel, UserData user) => wheel.BeginSpin(user) != null && wheel.Finish(0f) != null;

    // What the player would see go back: the level, the assets, the timers' counts, the gear worn and trained.
    private static string Figures(UserData u) =>
        $"level {u.Level} money {u.GetAsset(UserAssetType.Money).Value} energy {u.GetAsset(UserAssetType.Energy).Value} " +
        $"ring {u.GetAsset(UserAssetType.Ring).Value} mobile {u.GetAsset(UserAssetType.Mobile).Value} star {u.GetAsset(UserAssetType.Star).Value} " +
        $"infinite {u.InfinityEnergyDuration} wheel {u.FortunaTryCount} bonus {u.DailyBonus}/{u.DailyBonusTaken} " +
        $"gear {u.HealthEquipmentType}/{u.DamageEquipmentType} hero {u.OwnHealth}/{u.OwnDamage}";
}
