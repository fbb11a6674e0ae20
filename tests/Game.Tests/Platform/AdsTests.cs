/*
 * Runs the advert controller over simulated networks and checks which network plays, which results
 * come back and what the energy window and the wheel do with them. Each test on a show builds its
 * own AdsWorld from provider names and on/off switches, then starts a show directly or by clicking
 * a window's button. Clips are driven by hand: step the host or watch to the end, then close. A
 * network is not ready again until its load time after the close has passed, so repeated shows
 * step past it. The settings tests need no world and only parse text.
 */
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Platform;

/// <summary>The advert controller's choice of network and what a window gets back, over the desktop's clips.</summary>
public class AdsTests
{
    [Fact]
    public void OnlyTheSecondNetworkListedNeverShowsTheFirstOnesLoadedAdvert()
    {
        using var a = new AdsWorld(providers: new[] { "Unity" });
        // Guards the premise: the unlisted network does hold a loaded advert, so its zero count
        // below comes from the list and not from having nothing to show.
        Assert.True(a.Google.IsReady());
        for (var i = 0; i < 2; i++)
        {
            var (shown, _) = a.Show();
            Assert.True(shown);
            a.CloseClip();
            // The network that just played has to load again; the extra 0.1 s carries the host
            // past the end of that load, or the next round's show could find nothing ready.
            a.W.Host.StepSeconds(AdsWorld.LoadSeconds + 0.1f);
        }
        Assert.Equal(0, a.First.ShownCount);
        Assert.Equal(2, a.Second.ShownCount);
    }

    [Fact]
    public void AFirstNetworkThatIsNotReadyIsAskedToLoadAndTheNextOneIsShown()
    {
        using var a = new AdsWorld(providers: new[] { "Google", "Unity" }, google: false);
        // Switched off, the first network's load failed and its advert was dropped.
        Assert.Null(a.Google.rewardedAd);
        var (shown, _) = a.Show();
        Assert.True(shown);
        Assert.Equal(1, a.Second.ShownCount);
        Assert.Equal(0, a.First.ShownCount);
        // The advert was null before the show, so a value here proves that passing over the
        // unready network also asked it to load.
        Assert.NotNull(a.Google.rewardedAd);
    }

    [Fact]
    public void AtRandomEveryListedNetworkGetsItsTurn()
    {
        using var a = new AdsWorld(providers: new[] { "Google", "Unity" }, random: true);
        for (var i = 0; i < 8; i++)
        {
            Assert.True(a.Show().shown);
            a.CloseClip();
            a.W.Host.StepSeconds(AdsWorld.LoadSeconds + 0.1f);
        }
        Assert.Equal(8, a.First.ShownCount + a.Second.ShownCount);
        // With the total fixed at 8, a count from 1 to 7 means each network played at least once;
        // how the shows are split is left open.
        Assert.InRange(a.First.ShownCount, 1, 7);
    }

    /// <summary>
    /// Two ways to have nothing ready: no network listed although both are on, and both listed
    /// although both are switched off.
    /// </summary>
    [Theory]
    [InlineData(new string[0], true, true)]
    [InlineData(new[] { "Unity", "Google" }, false, false)]
    public void WithNoReadyNetworkShowAnswersFalseAndTheEnergyWindowShowsTheAdsError(string[] providers, bool google, bool unity)
    {
        using var a = new AdsWorld(providers: providers, google: google, unity: unity);
        Assert.False(a.Show().shown);
        a.W.OpenWindow(SceneNames.Energy, UserAssetType.Energy);
        var before = a.W.Energy;
        a.W.Click("Energy/Box/AdsButton");
        var panel = ModalPanels.GetPanel(ModalPanelName.ErrorPanel)!;
        Assert.True(panel.IsShow());
        Assert.Equal(App.GetMessageText("ads_error"), panel.question!.text);
        Assert.Null(a.Overlay);
        Assert.Equal(before, a.W.Energy);
    }

    /// <summary>
    /// With no advert to show, the wheel's start tells why and stays usable: no spin, no try used, and the
    /// button takes the next press (it is locked while an advert plays).
    /// </summary>
    [Fact]
    public void WithNoReadyNetworkTheWheelShowsTheAdsErrorAndItsStartButtonStaysUsable()
    {
        using var a = new AdsWorld(providers: Array.Empty<string>());
        a.W.ChangeProgress(u => u.FortunaTryCount = 2);
        a.W.OpenWindow(SceneNames.Fortuna, null);
        a.W.Click(SceneNames.Fortuna + "/Box/TimerButton");
        var panel = ModalPanels.GetPanel(ModalPanelName.ErrorPanel)!;
        Assert.True(panel.IsShow());
        Assert.Equal(App.GetMessageText("ads_error"), panel.question!.text);
        Assert.False(a.W.Get<FortunaScene>(SceneNames.Fortuna).IsSpinning);
        Assert.Equal(2, a.W.Store.GetUserData().FortunaTryCount);
        Assert.True(a.W.Get<Button>(SceneNames.Fortuna + "/Box/TimerButton").interactable);
    }

    [Theory]
    [InlineData("Google")]
    [InlineData("Unity")]
    public void AClipWatchedToTheEndInTheEnergyWindowGivesTheEnergyOnce(string network)
    {
        using var a = new AdsWorld(providers: new[] { network });
        a.W.OpenWindow(SceneNames.Energy, UserAssetType.Energy);
        var window = EngineObject.FindObjectOfType<EnergyScene>()!;
        var before = a.W.Energy;
        var countdown = TimerController.Instance!.GetTimer(GameTimers.ENERGY_TIMER_CODE)!;
        // Taken before the click, so that the difference at the end covers both the 30 s of
        // watching and the time the clip itself runs on the host.
        var left = countdown.GetCurCount();
        a.W.Click("Energy/Box/AdsButton");
        Assert.NotNull(a.Overlay);
        // The watching takes 30 s of the player's clock; the energy countdown is credited with them.
        a.W.Clock.Advance(TimeSpan.FromSeconds(30));
        // While the clip plays, what lies beneath takes no click: the window's own close stays shut.
        a.W.Click("Energy/Box/CloseButton");
        Assert.False(window.IsClosing);

        // One clip at a time: the playing one is not ready to show again.
        Assert.False(a.Ads.Show(new AdsShowOptions(_ => { })));
        a.WatchToTheEnd();
        a.CloseClip();
        Assert.Null(a.Overlay);
        // The stored energy has already risen when the clip closes; the number in the bar is
        // checked only after the flight below.
        Assert.Equal(before + EnergyScene.ADS_AWARD, a.W.Energy);
        // At least the 30 s put on the clock must be gone. The upper bound adds the clip's own
        // seconds and one more for a tick on the edge: a clip of 8 s would allow 30 to 39.
        Assert.InRange(left - countdown.GetCurCount(), 30, 30 + (int)AdsWorld.ClipSeconds + 1);
        // The energy flies into the bar with its amount under its icon.
        Assert.Equal(EnergyScene.ADS_AWARD.ToString(), a.W.Get<Text>("Energy/FlyingPrize/Text").text);
        a.W.Host.StepSeconds(2f);
        // The literal 1 has to agree with ADS_AWARD, so a change of the award needs a change here
        // too.
        Assert.Equal((before + 1).ToString(), window.userDataPanel!.GetUserAssetItem(UserAssetType.Energy)!.transform.Find("Text")!.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// The networks report at different moments: the first gives Finished at the clip's end and
    /// Skipped at its close, the second gives only Finished, at the close. A listener must
    /// therefore not take a Skipped that follows a Finished as a cancelled show.
    /// </summary>
    [Theory]
    [InlineData("Google", new[] { AdsShowResultType.Finished }, new[] { AdsShowResultType.Finished, AdsShowResultType.Skipped })]
    [InlineData("Unity", new AdsShowResultType[0], new[] { AdsShowResultType.Finished })]
    public void AClipWatchedToTheEndReportsItsResultsAndTheNetworkLoadsTheNextOne(string network, AdsShowResultType[] atTheEnd,
        AdsShowResultType[] afterTheClose)
    {
        using var a = new AdsWorld(providers: new[] { network });
        var (shown, results) = a.Show();
        Assert.True(shown);
        a.WatchToTheEnd();
        // The list keeps filling as the show's callback is called, so the same variable is
        // compared again after the close.
        Assert.Equal(atTheEnd, results);
        a.CloseClip();
        Assert.Equal(afterTheClose, results);
        // The test's network names double as AdsType names; one that is not a member would throw
        // here.
        var provider = a.Ads.getAdsProvider(Enum.Parse<AdsType>(network))!;
        Assert.False(provider.IsReady());
        a.W.Host.StepSeconds(AdsWorld.LoadSeconds + 0.1f);
        Assert.True(provider.IsReady());
    }

    // The first network's clip watched to its end reports Skipped at its close, after the Finished that started the
    // spin. That close used to wake the start button: pulsing under the turning wheel, or after the last try beside
    // the refill countdown.
    [Theory]
    [InlineData(2, true)]
    [InlineData(2, false)]
    [InlineData(1, false)]
    public void TheWheelsStartButtonStaysAsTheTriesSayWhenTheWatchedClipIsClosed(int tries, bool closeWhileTurning)
    {
        using var a = new AdsWorld(providers: new[] { "Google" });
        a.W.ChangeProgress(u => u.FortunaTryCount = tries);
        a.W.OpenWindow(SceneNames.Fortuna, null);
        var wheel = a.W.Get<FortunaScene>(SceneNames.Fortuna);
        var button = a.W.Get<Button>(SceneNames.Fortuna + "/Box/TimerButton");
        a.W.Click(SceneNames.Fortuna + "/Box/TimerButton");
        a.WatchToTheEnd();
        Assert.True(wheel.IsSpinning);
        // In these cases the clip stays open until the wheel has stopped, so the late Skipped
        // arrives when no spin is running.
        if (!closeWhileTurning) a.W.Host.StepSeconds(FortunaWheel.SpinTime + 0.2f);
        a.CloseClip();
        Assert.Equal(closeWhileTurning, wheel.IsSpinning);
        // With 2 tries, a close during the turn finds the button locked, and a close after it
        // finds the button usable for the try left. With 1 try the button is locked even after the
        // turn, as none is left.
        Assert.Equal(!closeWhileTurning && tries > 1, button.interactable);
        // Lets the spin end where the clip was closed during it; in the other cases nothing turns
        // and the button must simply stay as it was.
        a.W.Host.StepSeconds(FortunaWheel.SpinTime + 0.2f);
        Assert.Equal(tries - 1, a.W.Store.GetUserData().FortunaTryCount);
        Assert.Equal(tries > 1, button.interactable);
    }

    [Theory]
    [InlineData("Google")]
    [InlineData("Unity")]
    public void AClipClosedEarlyReportsOnlySkippedAndGivesNothing(string network)
    {
        using var a = new AdsWorld(providers: new[] { network });
        a.W.OpenWindow(SceneNames.Energy, UserAssetType.Energy);
        var before = a.W.Energy;
        var (shown, results) = a.Show();
        Assert.True(shown);
        a.W.Host.StepSeconds(1f);
        Assert.Equal(AdsWorld.ClipSeconds - 1, a.Overlay!.SecondsLeft);
        // The Close button works from the start.
        a.CloseClip();
        // A whole clip length passes after the close, which would bring out a Finished still to
        // come from the abandoned clip.
        a.W.Host.StepSeconds(AdsWorld.ClipSeconds);
        Assert.Equal(new[] { AdsShowResultType.Skipped }, results);
        Assert.Equal(before, a.W.Energy);
    }

    /// <summary>
    /// Results arrive as plain integers, so a number outside the named ones is possible; 3 and -1
    /// stand for those and must come out as Failed.
    /// </summary>
    [Theory]
    [InlineData(PlacementResult.Failed, AdsShowResultType.Failed)]
    [InlineData(PlacementResult.Skipped, AdsShowResultType.Skipped)]
    [InlineData(PlacementResult.Finished, AdsShowResultType.Finished)]
    [InlineData(3, AdsShowResultType.Failed)]
    [InlineData(-1, AdsShowResultType.Failed)]
    public void TheSecondNetworksResultNumberMapsToAResultAndAnUnknownOneIsAFailure(int number, AdsShowResultType expected) =>
        Assert.Equal(expected, AdsUnity.ToResult(number));

    [Fact]
    public void AnUnknownResultOfTheNetworkGrantsNothing()
    {
        var broken = new ScriptedPlacementNetwork();
        using var a = new AdsWorld(providers: new[] { "Unity" }, secondNetwork: broken);
        a.W.OpenWindow(SceneNames.Energy, UserAssetType.Energy);
        var before = a.W.Energy;
        broken.Results.Add(7);
        a.W.Click("Energy/Box/AdsButton");
        Assert.Equal(before, a.W.Energy);

        // A network that reports its end twice for one show still gives the energy once.
        broken.Results.Clear();
        // The list is read anew at each show, so the next click hears Finished twice within one
        // call.
        broken.Results.AddRange(new[] { PlacementResult.Finished, PlacementResult.Finished });
        a.W.Click("Energy/Box/AdsButton");
        Assert.Equal(before + 1, a.W.Energy);
    }

    [Fact]
    public void ANetworkThatReportsTheEndWithinItsShowCreditsTheCountdownWithNoWatchingTime()
    {
        var instant = new ScriptedPlacementNetwork();
        instant.Results.Add(PlacementResult.Finished);
        using var a = new AdsWorld(providers: new[] { "Unity" }, secondNetwork: instant);
        a.W.OpenWindow(SceneNames.Energy, UserAssetType.Energy);
        var before = a.W.Energy;
        var countdown = TimerController.Instance!.GetTimer(GameTimers.ENERGY_TIMER_CODE)!;
        // A stopped countdown would lose nothing and meet the narrow bound below without proving
        // anything.
        Assert.True(countdown.IsStarted());
        var left = countdown.GetCurCount();
        // The first clip of the window: no earlier show's time to fall back on.
        a.W.Click("Energy/Box/AdsButton");
        Assert.Equal(before + EnergyScene.ADS_AWARD, a.W.Energy);
        // No time passes between start and end of this show, so nothing is credited; the 1 only
        // leaves room for an ordinary tick.
        Assert.InRange(left - countdown.GetCurCount(), 0, 1);
    }

    /// <summary>A second network that is always ready and reports the given numbers for each show.</summary>
    private sealed class ScriptedPlacementNetwork : IPlacementAdNetwork
    {
        public List<int> Results { get; } = new();
        public bool IsInitialized { get; private set; }
        public void Initialize(string gameId, bool testMode) => IsInitialized = true;
        /// <summary>
        /// Only a request without a named placement is answered as ready.
        /// </summary>
        public bool IsReady(string? placement) => placement == null;
        public void Show(string? placement, Action<int> onResult)
        {
            // Calls back before Show returns, once per entry, and not at all for an empty list. A
            // callback must not change Results, since that would break the loop with an exception.
            foreach (var r in Results) onResult(r);
        }
        public void ShowBanner(string placement) { }
        public void HideBanner() { }
    }
}

/// <summary>Section [ads] of the settings file.</summary>
public class AdsSettingsTests
{
    private static AdsSettings Read(string adsSection)
    {
        var text = File.ReadAllText(Path.Combine(FolderContentSource.FindDefault().Root, "Config", "Settings"));
        // Keeps the committed text up to the [ads] heading and replaces all that follows, later
        // sections included. Without that heading the index is -1 and the slice throws.
        text = text[..text.IndexOf("[ads]", StringComparison.Ordinal)] + "[ads]\n" + adsSection;
        return AdsSettings.From(GameSettings.Parse(text));
    }

    /// <summary>
    /// A clip of 30 s is cut to 15, one of 2 s raised to 5, and a load time of -2 raised to 0.
    /// Missing or unreadable values such as "maybe" and "soon" fall back to on, 8 s and 0.5 s.
    /// </summary>
    [Theory]
    [InlineData("", true, true, 8f, 0.5f)]
    [InlineData("google=off\nunity=no\nclipSeconds=12\nloadSeconds=1", false, false, 12f, 1f)]
    [InlineData("clipSeconds=30\nloadSeconds=-2", true, true, 15f, 0f)]
    [InlineData("clipSeconds=2", true, true, 5f, 0.5f)]
    [InlineData("google=maybe\nclipSeconds=soon", true, true, 8f, 0.5f)]
    public void TheSwitchesAndTimesAreReadAndKeptInRange(string section, bool google, bool unity, float clip, float load)
    {
        var s = Read(section);
        Assert.Equal((google, unity, clip, load), (s.GoogleEnabled, s.UnityEnabled, s.ClipSeconds, s.LoadSeconds));
    }

    [Fact]
    public void TheCommittedSettingsSwitchBothNetworksOnWithAnEightSecondClip()
    {
        // Here the file is parsed unchanged, so editing its [ads] values can break this test,
        // while the cases above bring their own section.
        var text = File.ReadAllText(Path.Combine(FolderContentSource.FindDefault().Root, "Config", "Settings"));
        var s = AdsSettings.From(GameSettings.Parse(text));
        Assert.True(s.GoogleEnabled && s.UnityEnabled);
        Assert.Equal(8f, s.ClipSeconds);
        Assert.Equal("desktop-rewarded", s.GoogleRewardedOther);
    }
}
