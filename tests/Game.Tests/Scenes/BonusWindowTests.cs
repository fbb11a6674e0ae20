using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>An advert network that is always ready and plays the result the test asks for.</summary>
internal sealed class ScriptedAds : IAdsProvider
{
    public AdsShowOptions? Showing;
    public int Shown;
    public void Init() { }
    public bool IsReady() => true;
    public void Show(AdsShowOptions options) { Showing = options; Shown++; }
    public void OnLoadScene() { }

    /// <summary>The advert playing ends with this result.</summary>
    public void End(AdsShowResultType result)
    {
        var o = Showing ?? throw new InvalidOperationException("No advert is playing");
        Showing = null;
        o.resultCallback?.Invoke(result);
    }

    /// <summary>Every network of the controller becomes this one.</summary>
    public static ScriptedAds Attach()
    {
        var ads = new ScriptedAds();
        var controller = AdsController.Instance ?? throw new InvalidOperationException("No advert controller");
        foreach (var type in Enum.GetValues<AdsType>()) controller.SetAdsProvider(type, ads);
        return ads;
    }
}

/// <summary>The bonus windows on the whole game, headless: the wheel, the daily bonus, the hideout, the quests.</summary>
public class BonusWindowTests
{
    private static GameWorld OnMap(Action<UserData>? change = null, Action<MemoryContentSource>? content = null) =>
        GameWorld.OnMapAtLevel14(change, content);

    private static int Asset(GameWorld w, UserAssetType t) => w.Store.GetUserData().GetAsset(t).Value;

    private static string BarText(GameWorld w, string window, UserAssetType t) =>
        UnityUtill.FindByName(w.Find(window).transform, t + "PanelItem")!.Find("Text")!.GetComponent<Text>()!.text;

    [Fact]
    public void AWheelSpinAfterAFinishedAdvertCreditsItsSectorsPrizeOnceAndUsesATry()
    {
        using var w = OnMap(u => u.FortunaTryCount = 2);
        var ads = ScriptedAds.Attach();
        w.OpenWindow(SceneNames.Fortuna, null);
        var wheel = w.Get<FortunaScene>(SceneNames.Fortuna);
        var button = w.Get<Button>(SceneNames.Fortuna + "/Box/TimerButton");

        // An advert that is skipped starts nothing and uses no try.
        w.Click(SceneNames.Fortuna + "/Box/TimerButton");
        Assert.False(button.interactable);
        ads.End(AdsShowResultType.Skipped);
        Assert.True(button.interactable);
        Assert.False(wheel.IsSpinning);

        var before = w.Store.GetUserData();
        var assets = Enum.GetValues<UserAssetType>().ToDictionary(t => t, t => Asset(w, t));
        w.Click(SceneNames.Fortuna + "/Box/TimerButton");
        w.Click(SceneNames.Fortuna + "/Box/TimerButton");
        Assert.Equal(2, ads.Shown);
        ads.End(AdsShowResultType.Finished);
        Assert.True(wheel.IsSpinning);
        Assert.False(button.interactable);
        w.Host.StepSeconds(FortunaWheel.SpinTime + 0.2f);

        var prize = wheel.LastPrize!;
        var angle = w.Find(SceneNames.Fortuna + "/Box/Ruletka").transform.eulerAngles.Z;
        Assert.Equal(FortunaWheel.SectorAt(angle), prize.Sector);
        // The sector credited is the one drawn under the pointer.
        var top = Enumerable.Range(0, FortunaWheel.SectorCount)
            .OrderByDescending(i => w.Find(SceneNames.Fortuna + "/Box/Sector" + i).transform.position.Y).First();
        Assert.Equal(prize.Sector, top);
        Assert.Equal(prize.Sector == FortunaWheel.JackpotSector, prize.Jackpot);
        Assert.Equal(1, w.Store.GetUserData().FortunaTryCount);
        foreach (var t in Enum.GetValues<UserAssetType>())
            Assert.Equal(assets[t] + (prize.IsAsset && prize.Row!.UserAssetType == t ? prize.Amount : 0), Asset(w, t));
        Assert.True(w.PlayedCount("Sounds/FortunaRotate") >= 39);

        // The stop handler running again credits nothing more.
        wheel.OnRuletkaStop();
        Assert.Equal(1, w.Store.GetUserData().FortunaTryCount);
        w.Host.StepSeconds(1.5f);
        if (prize.IsAsset) Assert.Equal(Asset(w, prize.Row!.UserAssetType).ToString(), BarText(w, SceneNames.Fortuna, prize.Row.UserAssetType));
        Assert.True(button.interactable);
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData(1440, 0, false)]
    [InlineData(1728, FortunaWheel.JackpotSector, true)]
    public void ASpinEndsOnItsSectorAndTheJackpotSectorDrawsFromTheJackpotTable(int spin, int sector, bool jackpot)
    {
        using var w = OnMap(u => u.FortunaTryCount = 3);
        w.OpenWindow(SceneNames.Fortuna, null);
        var wheel = w.Get<FortunaScene>(SceneNames.Fortuna);
        wheel.OnRuletkaStart((_, _) => spin);
        w.Host.StepSeconds(FortunaWheel.SpinTime + 0.2f);
        var prize = wheel.LastPrize!;
        Assert.Equal(sector, prize.Sector);
        Assert.Equal(jackpot, prize.Jackpot);
        if (!jackpot) Assert.Equal(UserAssetType.Ring, prize.Row!.UserAssetType);
        else Assert.Contains(w.Store.GetGameData().FortunaData.Jackpot, j => j.UserAssetTypeAsString == prize.Row!.UserAssetTypeAsString && j.min == prize.Row.min);
        Assert.Equal(jackpot ? 1 : 0, w.PlayedCount("Sounds/FortunaJackpot"));
        Assert.Equal(1, w.PlayedCount("Sounds/Coins"));
        Assert.Equal(spin / 36, w.PlayedCount("Sounds/FortunaRotate"));
        // One tick sounds at every 36 degrees: it is over before the next one comes, even at the spin's fastest
        // (a tick as long as a whole spin's rattle piled up eight at a time into a roar).
        var ticks = w.Audio.Played.Where(p => p.Clip == "Sounds/FortunaRotate").Select(p => p.Frame).ToList();
        var fastest = ticks.Zip(ticks.Skip(1), (a, b) => b - a).Min() / 60.0;
        var tick = new FileInfo(w.Content.ResolveFile("Sounds/FortunaRotate")!).Length - 44;
        Assert.InRange(tick / 2.0 / 22050, 0.01, fastest);
    }

    [Fact]
    public void TheLastTryTurnsTheButtonIntoTheCountdownAndTheCountdownRefillsTheTries()
    {
        // A one-minute refill, so the countdown can run to its end.
        using var w = OnMap(u => u.FortunaTryCount = 1, c => GameWorld.EditGame(c, g => g["FortunaData"]!["Delay"] = 1));
        var ads = ScriptedAds.Attach();
        w.OpenWindow(SceneNames.Fortuna, null);
        var wheel = w.Get<FortunaScene>(SceneNames.Fortuna);
        w.Click(SceneNames.Fortuna + "/Box/TimerButton");
        ads.End(AdsShowResultType.Finished);
        w.Host.StepSeconds(FortunaWheel.SpinTime + 0.2f);

        var button = w.Get<Button>(SceneNames.Fortuna + "/Box/TimerButton");
        var text = w.Get<Text>(SceneNames.Fortuna + "/Box/TimerButton/Text");
        Assert.Equal(0, w.Store.GetUserData().FortunaTryCount);
        Assert.False(button.interactable);
        Assert.False(ParametersController.Instance.GetBool(ParametersController.FORTUNA_IS_SHOWN, false));
        var delay = (int)w.Store.GetGameData().FortunaData.Delay * 60;
        Assert.Equal(DateTimeUtill.FormatSeconds(FortunaScene.GetTimerCount()), text.text);
        Assert.True(FortunaScene.GetTimerCount() > delay - 3);

        // No try left: a spin is refused even when asked for directly.
        wheel.OnRuletkaStart();
        Assert.False(wheel.IsSpinning);
        w.Click(SceneNames.Fortuna + "/Box/TimerButton");
        Assert.Null(ads.Showing);

        w.Host.StepSeconds(delay + 2, 0.1f);
        Assert.Equal(w.Store.GetGameData().FortunaData.TryCount, w.Store.GetUserData().FortunaTryCount);
        Assert.True(button.interactable);
        Assert.Equal(I18n.Text(FortunaScene.StartText), text.text);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void AWheelLeftInTheBackgroundPastItsRefillOffersItsTriesOnTheReturn()
    {
        using var w = OnMap(u => u.FortunaTryCount = 1);
        w.OpenWindow(SceneNames.Fortuna, null);
        w.Get<FortunaScene>(SceneNames.Fortuna).OnRuletkaStart((_, _) => 1440);
        w.Host.StepSeconds(FortunaWheel.SpinTime + 0.5f);
        var button = w.Get<Button>(SceneNames.Fortuna + "/Box/TimerButton");
        Assert.False(button.interactable);
        var app = AppController.Instance!;
        app.start = false;
        app.Report(true);
        w.Clock.Advance(TimeSpan.FromMinutes(w.Store.GetGameData().FortunaData.Delay + 1));
        app.Report(false);
        w.Host.StepFrames(2);
        Assert.Equal(w.Store.GetGameData().FortunaData.TryCount, w.Store.GetUserData().FortunaTryCount);
        Assert.True(button.interactable);
        Assert.Equal(I18n.Text(FortunaScene.StartText), w.Get<Text>(SceneNames.Fortuna + "/Box/TimerButton/Text").text);
    }

    // A game left open while the clock passes midnight (or is moved by hand): hours after the start, on the next
    // day, two days on, a day back, and the next day while the game is in the background.
    [Theory]
    [InlineData(12.0, false, false, 3, true)]
    [InlineData(48.0, false, false, 1, true)]
    [InlineData(-24.0, false, true, 3, false)]
    [InlineData(24.0, true, true, 3, false)]
    public void AGameLeftOpenPastMidnightCountsTheNewDayAndNothingElse(double hours, bool paused, bool taken, int day, bool moved)
    {
        using var w = OnMap(u =>
        {
            u.DailyBonus = 3;
            u.DailyBonusTaken = true;
        });
        // The hours are counted from a minute before midnight.
        var start = w.Store.GetUserData().StartTimestamp;
        w.Clock.UtcNow = GameWorld.Start.Date.AddDays(1).AddMinutes(-1);
        w.Host.StepSeconds(1.5f);
        Assert.Equal(start, w.Store.GetUserData().StartTimestamp);
        ParametersController.Instance.SetParameter(ParametersController.CANSEL_DAILYBONUS, true);
        var energy = Asset(w, UserAssetType.Energy);
        var app = AppController.Instance!;
        app.start = false;
        if (paused) app.Report(true);
        var version = w.Store.GetUserData().Version;
        w.Clock.Advance(TimeSpan.FromHours(hours));
        w.Host.StepSeconds(1.5f);

        var user = w.Store.GetUserData();
        Assert.Equal((taken, day), (user.DailyBonusTaken, user.DailyBonus));
        Assert.Equal(moved ? DateTimeUtill.ConvertToUnixTimestamp(w.Clock.Now) : start, user.StartTimestamp);
        Assert.Equal(!moved, ParametersController.Instance.GetBool(ParametersController.CANSEL_DAILYBONUS, false));
        // The time is the running timers' to count: no energy comes with the day, and the change is stored.
        Assert.Equal(energy, Asset(w, UserAssetType.Energy));
        Assert.Equal(moved, user.Version > version);
        if (paused)
        {
            // The resume counts the day as it always has.
            app.Report(false);
            Assert.False(w.Store.GetUserData().DailyBonusTaken);
        }
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void OnANewDayTheMapOpensTheDailyBonusByItselfAndItsAwardReachesTheAssetBar()
    {
        using var w = OnMap(u =>
        {
            u.DailyBonus = 3;
            u.DailyBonusTaken = true;
        });
        // The next day the game comes back from the background and a fight is won.
        w.Store.OnPause();
        w.Clock.Advance(TimeSpan.FromDays(1));
        w.Store.OnResume();
        Assert.False(w.Store.GetUserData().DailyBonusTaken);
        w.WinLevelFromMap(4);
        w.RunUntilScene(SceneNames.Location);
        w.Host.StepSeconds(2.5f);
        Assert.Equal(new[] { SceneNames.DailyBonus }, w.Scenes.OpenWindows);

        var window = w.Get<DailyBonusScene>(SceneNames.DailyBonus);
        var award = w.Store.GetGameData().DailyBonusData.DailyBonuses[2];
        var type = award.Type.ToUserAsset();
        var before = Asset(w, type);
        var today = SceneNames.DailyBonus + "/Box/BonusesPanel/DailyButton2/Allow/Text Button";
        w.Click(today);
        w.Click(today);
        window.OnDailyBonus(window.Buttons[2], award);
        Assert.Equal(before + award.Value, Asset(w, type));
        Assert.Equal(4, w.Store.GetUserData().DailyBonus);
        Assert.True(w.Store.GetUserData().DailyBonusTaken);
        Assert.Equal(before.ToString(), BarText(w, "Location/UserAssetsPanel", type));

        w.Host.StepSeconds(Animations.AwardFlightTime + 0.1f);
        Assert.Equal((before + award.Value).ToString(), BarText(w, "Location/UserAssetsPanel", type));
        Assert.Equal(new[] { SceneNames.DailyBonus }, w.Scenes.OpenWindows);
        w.Host.StepSeconds(1.5f);
        Assert.Empty(w.Scenes.OpenWindows);
        Assert.False(ParametersController.Instance.GetBool(ParametersController.CANSEL_DAILYBONUS, false));
        Assert.Empty(w.Errors);
    }

    // The daily bonus closes 1 s after its award lands, the discount pack 0.5 s after its Money lands.
    [Theory]
    [InlineData(SceneNames.DailyBonus, "/Box/BonusesPanel/DailyButton0/Allow/Text Button")]
    [InlineData(SceneNames.Discount, "/Box/BuyButton")]
    public void ADelayedCloseNeverClosesAWindowOpenedOverIt(string window, string take)
    {
        using var w = OnMap(u => { u.DailyBonus = 1; u.DailyBonusTaken = false; });
        w.OpenWindow(window, null);
        w.Click(window + take);
        w.Host.StepSeconds(Animations.AwardFlightTime + 0.1f);
        w.OpenWindow(SceneNames.Settings, null);
        w.Host.StepSeconds(2f);
        Assert.Equal(new[] { window, SceneNames.Settings }, w.Scenes.OpenWindows);
        w.Scenes.UnloadCurrentScene(null);
        w.Host.StepSeconds(1.5f);
        Assert.Empty(w.Scenes.OpenWindows);
    }

    [Fact]
    public void ClosingTheDailyBonusWhileItsAwardFliesLeavesTheMapsBarShowingTheAward()
    {
        using var w = OnMap(u => { u.DailyBonus = 1; u.DailyBonusTaken = false; });
        w.OpenWindow(SceneNames.DailyBonus, w.Get<UserAssetsPanel>("Location/UserAssetsPanel"));
        var type = w.Store.GetGameData().DailyBonusData.DailyBonuses[0].Type.ToUserAsset();
        w.Click(SceneNames.DailyBonus + "/Box/BonusesPanel/DailyButton0/Allow/Text Button");
        w.Host.StepSeconds(0.3f);
        w.Click(SceneNames.DailyBonus + "/Box/CloseButton");
        w.Host.StepSeconds(1f);
        Assert.Empty(w.Scenes.OpenWindows);
        Assert.Equal(Asset(w, type).ToString(), BarText(w, "Location/UserAssetsPanel", type));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void ClosingTheWheelWhileItTurnsStillGivesThePrizeOfItsSectorAndUsesTheTry()
    {
        using var w = OnMap(u => u.FortunaTryCount = 2);
        w.OpenWindow(SceneNames.Fortuna, null);
        var wheel = w.Get<FortunaScene>(SceneNames.Fortuna);
        var rings = Asset(w, UserAssetType.Ring);
        // 1440° from angle 0 ends on sector 0, a Ring prize.
        wheel.OnRuletkaStart((_, _) => 1440);
        w.Host.StepSeconds(1f);
        w.Click(SceneNames.Fortuna + "/Box/CloseButton");
        w.Host.StepSeconds(FortunaWheel.SpinTime);
        Assert.Empty(w.Scenes.OpenWindows);
        Assert.Equal(1, w.Store.GetUserData().FortunaTryCount);
        var prize = wheel.LastPrize!;
        Assert.Equal((0, rings + prize.Amount), (prize.Sector, Asset(w, UserAssetType.Ring)));
        Assert.InRange(prize.Amount, prize.Row!.min, prize.Row.max - 1);
        Assert.Equal(Asset(w, UserAssetType.Ring).ToString(), BarText(w, "Location/UserAssetsPanel", UserAssetType.Ring));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void ADailyBonusLeftOpenWhileTheRunOfDaysBreaksOffersDayOneAndItsAward()
    {
        using var w = OnMap(u => { u.DailyBonus = 3; u.DailyBonusTaken = false; });
        w.OpenWindow(SceneNames.DailyBonus, null);
        var window = w.Get<DailyBonusScene>(SceneNames.DailyBonus);
        Assert.True(window.Buttons[2].transform.Find("Allow")!.gameObject.activeSelf);
        w.Clock.Advance(TimeSpan.FromDays(2));
        w.Host.StepSeconds(2.5f);
        Assert.Equal(new[] { SceneNames.DailyBonus }, w.Scenes.OpenWindows);
        Assert.Equal(1, w.Store.GetUserData().DailyBonus);
        Assert.Equal(new[] { true, false }, window.Buttons.Take(2).Select(b => b.transform.Find("Allow")!.gameObject.activeSelf));
        Assert.Equal(I18n.Text(DailyBonusLadder.NextText) + "...", window.Buttons[^1].transform.Find("DailyText")!.GetComponent<Text>()!.text);
        var award = w.Store.GetGameData().DailyBonusData.DailyBonuses[0];
        var before = Asset(w, award.Type.ToUserAsset());
        w.Click(SceneNames.DailyBonus + "/Box/BonusesPanel/DailyButton0/Allow/Text Button");
        Assert.Equal((before + award.Value, 2), (Asset(w, award.Type.ToUserAsset()), w.Store.GetUserData().DailyBonus));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void ADailyBonusWhoseDayIsTakenElsewhereWhileItIsOpenGoesWithoutGivingIt()
    {
        using var w = OnMap(u => { u.DailyBonus = 3; u.DailyBonusTaken = false; });
        w.OpenWindow(SceneNames.DailyBonus, null);
        // A server copy from another device, where today's bonus was taken.
        w.ChangeProgress(u => { u.DailyBonus = 4; u.DailyBonusTaken = true; });
        w.Host.StepSeconds(2.5f);
        Assert.Empty(w.Scenes.OpenWindows);
        Assert.False(ParametersController.Instance.GetBool(ParametersController.CANSEL_DAILYBONUS, false));
        Assert.Equal(4, w.Store.GetUserData().DailyBonus);
    }

    [Fact]
    public void ClosingTheDailyBonusWithoutTakingItStopsTheMapOfferingIt()
    {
        using var w = OnMap(u => { u.DailyBonus = 8; u.DailyBonusTaken = false; });
        w.OpenWindow(SceneNames.DailyBonus, null);
        var window = w.Get<DailyBonusScene>(SceneNames.DailyBonus);
        Assert.Equal(7, window.Buttons.Count);
        Assert.True(window.Buttons[6].transform.Find("Allow")!.gameObject.activeSelf);
        Assert.All(window.Buttons.Take(6), b => Assert.True(b.transform.Find("Taken")!.gameObject.activeSelf));
        w.Click(SceneNames.DailyBonus + "/Box/CloseButton");
        w.Host.StepSeconds(0.5f);
        Assert.Empty(w.Scenes.OpenWindows);
        Assert.True(ParametersController.Instance.GetBool(ParametersController.CANSEL_DAILYBONUS, false));
    }

    /// <summary>
    /// A taken day's check mark leaves its amount and its caption readable; today's take button its amount; on
    /// every day the caption lies above the icon's backdrop and the amount below the icon.
    /// </summary>
    [Fact]
    public void TheCheckMarksOfTakenDaysLieClearOfTheirAmountsAndCaptions()
    {
        using var w = OnMap(u => { u.DailyBonus = 8; u.DailyBonusTaken = false; });
        w.OpenWindow(SceneNames.DailyBonus, null);
        var covered = new List<string>();
        foreach (var day in w.Get<DailyBonusScene>(SceneNames.DailyBonus).Buttons.Take(6))
        {
            var check = RectOf(day.transform.Find("Taken/Check")!);
            foreach (var name in new[] { "AwardAmount", "DailyText" })
                if (check.Overlaps(RectOf(UnityUtill.FindByName(day.transform, name)!))) covered.Add($"{day.name}: {name}");
        }
        foreach (var day in w.Get<DailyBonusScene>(SceneNames.DailyBonus).Buttons)
        {
            var iconBg = day.transform.Find("IconBg")!;
            if (RectOf(day.transform.Find("DailyText")!).Overlaps(RectOf(iconBg))) covered.Add($"{day.name}: caption on the icon's backdrop");
            if (RectOf(iconBg.Find("AwardAmount")!).Overlaps(RectOf(iconBg.Find("AwardType")!))) covered.Add($"{day.name}: amount on the icon");
        }
        var today = w.Get<DailyBonusScene>(SceneNames.DailyBonus).Buttons[6].transform;
        if (RectOf(today.Find("Allow/Text Button")!).Overlaps(RectOf(UnityUtill.FindByName(today, "AwardAmount")!))) covered.Add("today's amount under its take button");
        Assert.True(covered.Count == 0, string.Join("\n", covered));
    }

    private static Rect RectOf(Transform t) => ((RectTransform)t).GetWorldRect();

    /// <summary>
    /// In the open window the amounts stand upright at every turn of the wheel, so their letters lie in the box the
    /// layout keeps clear of the icons (turned with the icon, the upright letters started from turned corners and
    /// fell over the neighbouring icons).
    /// </summary>
    [Fact]
    public void TheWheelsAmountsStandUprightAtEveryTurn()
    {
        using var w = OnMap();
        w.OpenWindow(SceneNames.Fortuna, null);
        var window = w.Get<FortunaScene>(SceneNames.Fortuna);
        var turned = new List<string>();
        for (var deg = 0; deg < 360; deg += 7)
        {
            window.Ruletka!.localEulerAngles = new System.Numerics.Vector3(0, 0, deg);
            window.LayoutSectors();
            foreach (var icon in window.SectorIcons)
            {
                var amount = (RectTransform)icon.Find("Amount")!;
                var size = amount.GetWorldRect().size / amount.lossyScale.Y;
                if (MathF.Abs(size.X - FortunaScene.AmountSize.X) > 0.5f || MathF.Abs(size.Y - FortunaScene.AmountSize.Y) > 0.5f)
                    turned.Add($"{deg}: {icon.name}");
            }
        }
        Assert.True(turned.Count == 0, "turned amounts: " + string.Join(", ", turned.Take(10)));
    }

    /// <summary>
    /// At every turn of the wheel each sector's upright amounts lie outside the round of its turned icon and
    /// between it and the hub (the fault: at the sides the amounts' width reached back over the icon).
    /// </summary>
    [Fact]
    public void TheWheelsAmountsLieClearOfTheirIconsAtEveryTurn()
    {
        var half = FortunaScene.AmountSize / 2;
        for (var deg = 0; deg < 360; deg += 5)
        {
            var offset = FortunaScene.AmountOffset(deg);
            var rad = deg * MathF.PI / 180f;
            // The offset turns with the icon; the text box stays upright around that point.
            var centre = new System.Numerics.Vector2(offset.X * MathF.Cos(rad) - offset.Y * MathF.Sin(rad), offset.X * MathF.Sin(rad) + offset.Y * MathF.Cos(rad));
            var nearest = System.Numerics.Vector2.Clamp(System.Numerics.Vector2.Zero, centre - half, centre + half);
            Assert.True(nearest.Length() >= FortunaScene.IconSize.X / 2, $"at {deg} degrees the amounts reach {nearest.Length():0.0} from the icon's centre");
        }
    }
}
