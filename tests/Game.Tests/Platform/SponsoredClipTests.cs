/*
 * Drives the sponsored-clip networks, their overlay and their banners on the headless host, mostly
 * through an AdsWorld with 5 s clips and 0.2 s loads. A load, a countdown or a banner moves on as
 * the host is stepped, so the tests step slightly past a duration before they look at the result.
 * Adverts are started through the game's own classes, such as the advert controller, the failure
 * scene and the banner components, and are read back from the overlay or the banner strip. The
 * banner view, the banner's wait flag and the time scale are static, so they outlive the object
 * that set them.
 */
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Platform;

/// <summary>The desktop ad network's own states, its banners, and the still of the overlay.</summary>
public class SponsoredClipTests
{
    // The interface crawl found the Spanish end line on two lines in the footer's one-line box.
    [Theory]
    [InlineData("Russian")]
    [InlineData("English")]
    [InlineData("Spanish")]
    public void EveryLineOfTheClipsFooterFitsItsBoxInEveryLanguage(string language)
    {
        using var w = new Scenes.GameWorld(language).Boot(SceneNames.HistoryRolick);
        var overlay = SponsoredClipOverlay.OpenSample();
        w.Host.Step();
        foreach (var line in new[] { SponsoredClipOverlay.RewardCountdown, SponsoredClipOverlay.ClipCountdown, SponsoredClipOverlay.RewardEarned, SponsoredClipOverlay.ClipEnded })
        {
            // The text goes straight into the overlay's countdown box. 30 stands for a two-digit
            // count, which needs more room than a single digit; a line without a placeholder
            // simply ignores it.
            overlay.Countdown!.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Translation.Translate(line), 30);
            Assert.DoesNotContain(TextOverflow.Find(), o => o.Contains("/Countdown", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Both adverts write to one list, so the final comparison also proves that each reported
    /// exactly one outcome, in this order.
    /// </summary>
    [Fact]
    public void AnAdvertIsLoadedOnlyAMomentAfterItsLoadAndASwitchedOffNetworkFailsEveryLoad()
    {
        using var a = new AdsWorld();
        var loaded = new List<string>();
        var ad = a.First.CreateAd(AdFormat.Interstitial, "unit");
        ad.OnAdLoaded += (_, _) => loaded.Add("loaded");
        ad.OnAdFailedToLoad += (_, e) => loaded.Add("failed: " + e.Message);
        ad.Load();
        a.W.Host.Step();
        // One frame is shorter than the 0.2 s load, so the advert must not be ready yet.
        Assert.False(ad.IsLoaded());
        a.W.Host.StepSeconds(AdsWorld.LoadSeconds + 0.05f);
        Assert.True(ad.IsLoaded());

        // Switching the network off affects adverts loaded from now on. The failure arrives
        // through the event after the load, not as an exception from Load.
        a.First.Enabled = false;
        var off = a.First.CreateAd(AdFormat.Rewarded, "unit");
        off.OnAdFailedToLoad += (_, e) => loaded.Add("failed: " + e.Message);
        off.Load();
        a.W.Host.StepSeconds(AdsWorld.LoadSeconds + 0.05f);
        Assert.False(off.IsLoaded());
        Assert.Equal(new[] { "loaded", "failed: " + SponsoredClipNetwork.SwitchedOffMessage }, loaded);
    }

    [Fact]
    public void TheInterstitialOfTheFailureScreenReportsFinishedAtItsCloseAndLoadsAgain()
    {
        using var a = new AdsWorld();
        // This is a separate provider, not the controller's, so it needs its own Init and its own
        // wait for the first load. With UseReward off it shows an interstitial, which the overlay
        // confirms by not being rewarded.
        var ads = new AdsGoogle { UseReward = false };
        ads.Init();
        a.W.Host.StepSeconds(AdsWorld.LoadSeconds + 0.05f);
        Assert.True(ads.IsReady());
        var results = new List<AdsShowResultType>();
        ads.Show(new AdsShowOptions(results.Add));
        a.W.Host.Step();
        Assert.False(a.Overlay!.Rewarded);
        a.WatchToTheEnd();
        // The end of the clip alone reports nothing; the result comes when the player closes it.
        Assert.Empty(results);
        a.CloseClip();
        Assert.Equal(new[] { AdsShowResultType.Finished }, results);
        // An advert is used up by one showing. The provider starts the next load by itself after
        // the close, and it is ready one load time later.
        a.W.Host.StepSeconds(AdsWorld.LoadSeconds + 0.05f);
        Assert.True(ads.IsReady());
    }

    /// <summary>
    /// ShowAds counts its calls and answers true only when it shows the advert.
    /// </summary>
    [Fact]
    public void TheFailureScreensInterstitialComesAtEveryThirdPickOfTheRun()
    {
        using var a = new AdsWorld();
        a.W.Scenes.LoadSceneAsync(SceneNames.LevelFailure);
        a.W.RunUntilScene(SceneNames.LevelFailure);
        // The interstitial must have finished loading before the picks begin, or the third one
        // would have nothing to show.
        a.W.Host.StepSeconds(AdsWorld.LoadSeconds + 0.05f);
        // Array elements are evaluated from left to right, so these are the first, second and
        // third picks in order.
        Assert.Equal(new[] { false, false, true }, new[] { LevelFailureScene.ShowAds(), LevelFailureScene.ShowAds(), LevelFailureScene.ShowAds() });
        a.W.Host.Step();
        Assert.False(a.Overlay!.Rewarded);
        a.CloseClip();
        // The fourth pick begins a new round of three, so it shows nothing and the network's count
        // stays at 1.
        Assert.False(LevelFailureScene.ShowAds());
        Assert.Equal(1, a.First.ShownCount);
    }

    [Fact]
    public void APickOnALevelWithoutConsolationAwardsFliesOnAndDoesNotCountTowardsTheInterstitial()
    {
        using var a = new AdsWorld(content: c => WithoutFailureAwards(c, 1));
        a.W.Scenes.LoadSceneAsync(SceneNames.LevelFailure);
        a.W.RunUntilScene(SceneNames.LevelFailure);
        a.W.Host.StepSeconds(AdsWorld.LoadSeconds + 0.05f);
        var screen = a.W.Get<LevelFailureScene>(SceneNames.LevelFailure);
        // The pick is offered even though level 1 has nothing to give. Selecting an award then
        // starts the flights with no award lines, so the screen does not get stuck.
        Assert.True(screen.PickOffered);
        screen.OnSelectAward(0);
        Assert.True(screen.FlightsStarted);
        Assert.Empty(screen.AwardLines);
        // The empty pick left the counter alone: the interstitial still comes at the third pick.
        Assert.Equal(new[] { false, false, true }, new[] { LevelFailureScene.ShowAds(), LevelFailureScene.ShowAds(), LevelFailureScene.ShowAds() });
        Assert.Empty(a.W.Errors);
    }

    /// <summary>
    /// Empties the failure awards of one level in the content and signs the level again.
    /// </summary>
    private static void WithoutFailureAwards(MemoryContentSource content, int level)
    {
        var path = GameResources.LevelPath(level);
        var data = System.Text.Json.Nodes.JsonNode.Parse(content.LoadText(path)!)!.AsObject();
        data["FailureAwardData"] = new System.Text.Json.Nodes.JsonObject { ["Experience"] = 0, ["UserAssets"] = new System.Text.Json.Nodes.JsonArray() };
        var text = data.ToJsonString();
        content.Set(path, text);
        // The signature lies beside the level under the same path with "_i" added. It is computed
        // from the exact stored text and the salt in the settings, so a changed level needs a new
        // one to match.
        content.Set(path + "_i", GameResources.Signature(text, GameSettings.Parse(content.LoadText(GameResources.SettingsPath)!).Salt));
    }

    [Fact]
    public void TheClipsCountdownRunsInRealTimeEvenWhileTheGameIsPaused()
    {
        // With Google as the only provider, the controller has to show the first network's clip.
        using var a = new AdsWorld(providers: new[] { "Google" });
        Time.timeScale = 0f;
        try
        {
            Assert.True(a.Show().shown);
            a.W.Host.StepSeconds(2f);
            // After 2 s of a 5 s clip, 3 s must be left although the time scale is 0. A countdown
            // running on game time would still show 5.
            Assert.Equal(AdsWorld.ClipSeconds - 2, a.Overlay!.SecondsLeft);
            // The time scale is static, so the finally block below puts it back; otherwise it
            // would stay at 0 for the tests that follow.
            Assert.Equal("Награда через 3 с", a.Overlay.Countdown!.text);
        }
        finally { Time.timeScale = 1f; }
    }

    [Fact]
    public void AClipLoadedBeforeTheLanguageChangesPlaysInTheNewLanguage()
    {
        // Both kinds of clip: the even first one promotes a shop item, the odd next one the coming city.
        foreach (var kind in new[] { SponsoredClipKind.ShopItem, SponsoredClipKind.NextCity })
        {
            // A new world for each kind starts the networks' clips from the first one again.
            using var a = new AdsWorld(providers: new[] { "Google" });
            // Showing and closing the first clip, the shop item, makes the network load the next
            // one, which promotes the city. The wait lets that load finish before the language
            // changes.
            if (kind == SponsoredClipKind.NextCity)
            {
                Assert.True(a.Show().shown);
                a.CloseClip();
                a.W.Host.StepSeconds(AdsWorld.LoadSeconds + 0.05f);
            }
            // The clip was loaded in Russian at the start; the player then picks English.
            a.W.Store.GetLocalData().Lang = "en";
            // The saved language and the running translation are both switched while the loaded
            // clip waits, so its texts have to be made at showing time and not at loading time.
            I18n.Instance!.ChangeLanguage("en");
            Assert.True(a.Show().shown);
            var stage = SponsoredClipOverlay.RootName + "/Stage/";
            var headline = a.W.Get<Text>(stage + "Headline").text;
            var details = a.W.Get<Text>(stage + "Details").text;
            Assert.True(kind == SponsoredClipKind.ShopItem ? headline == "New on the block!" : headline.StartsWith("Coming up: ", StringComparison.Ordinal), headline);
            // The letters Ё and ё are listed separately because they lie outside the А-Я and а-я
            // ranges.
            Assert.DoesNotMatch("[А-Яа-яЁё]", headline + details + a.W.Get<Text>(stage + "Subject").text);
        }
    }

    [Fact]
    public void TheSampleStillStaysMidCountdownAndCloses()
    {
        using var a = new AdsWorld();
        // The sample opens without a network, frozen at the given point. Thirty frames later it
        // must still show 5 s, and no clip may count as playing.
        var sample = SponsoredClipOverlay.OpenSample(3.4f);
        a.W.Host.StepFrames(30);
        Assert.True(sample.Frozen);
        Assert.Equal(5, sample.SecondsLeft);
        Assert.Equal("Награда через 5 с", sample.Countdown!.text);
        Assert.False(sample.EndButton!.gameObject.activeSelf);
        Assert.Null(SponsoredClipNetwork.Playing);
        // The countdown, the progress and the end button read on the clip's opaque footer, not over the game beneath.
        var footer = sample.transform.Find(SponsoredClipOverlay.FooterName)!.GetComponent<Image>()!;
        Assert.Equal(1f, footer.color.a);
        var area = ((RectTransform)footer.transform).GetWorldRect();
        // The end button is still hidden at this moment, but its rectangle is already laid out and
        // is checked with the others.
        foreach (var part in new Component[] { sample.Countdown, sample.Progress!, sample.EndButton })
        {
            var r = ((RectTransform)part.transform).GetWorldRect();
            Assert.True(area.xMin <= r.xMin && r.xMax <= area.xMax && area.yMin <= r.yMin && r.yMax <= area.yMax, part.name + " lies off the footer");
        }
        a.CloseClip();
        Assert.Null(a.Overlay);
    }

    [Fact]
    public void TheFirstNetworksBannerShowsOnItsScreenAndHidesWhenTheComponentIsDisabled()
    {
        using var a = new AdsWorld();
        var screen = new GameObject("BannerScreen");
        var banner = screen.AddComponent<AdsGoogleBanner>();
        a.W.Host.StepSeconds(AdsWorld.LoadSeconds + 0.05f);
        Assert.True(SponsoredBannerStrip.IsShown(SponsoredClipNetwork.FirstName));
        // The view is kept to compare later: it is static and must outlive the component that
        // first asked for it.
        var view = AdsGoogleBanner.bannerView;
        banner.enabled = false;
        a.W.Host.Step();
        Assert.False(SponsoredBannerStrip.IsShown(SponsoredClipNetwork.FirstName));
        // One banner for the run: a second screen shows the same one again.
        var other = new GameObject("OtherScreen").AddComponent<AdsGoogleBanner>();
        a.W.Host.StepSeconds(AdsWorld.LoadSeconds + 0.05f);
        // The second component must show the existing view again instead of creating another
        // banner.
        Assert.Same(view, AdsGoogleBanner.bannerView);
        Assert.True(SponsoredBannerStrip.IsShown(SponsoredClipNetwork.FirstName));
        // A screen that goes away takes its banner with it.
        EngineObject.Destroy(other.gameObject);
        // The destruction takes effect as the frame is processed, so the strip is checked only
        // after this step.
        a.W.Host.Step();
        Assert.False(SponsoredBannerStrip.IsShown(SponsoredClipNetwork.FirstName));
    }

    [Fact]
    public void TheSecondNetworksBannerWaitsForItsPlacementAndAScreenLeftDuringTheWaitDoesNotBlockTheNext()
    {
        // The intro carries the banner; with the network off its placement never gets ready.
        using var a = new AdsWorld(unity: false);
        a.W.Host.StepSeconds(1f);
        // The wait flag is static. If leaving the screen did not clear it, it would still be set
        // when the next screen's banner starts, which is why it is checked again after the scene
        // change.
        Assert.True(AdsUnityBanner.wait);
        Assert.False(SponsoredBannerStrip.IsShown(SponsoredClipNetwork.SecondName));
        a.W.Scenes.LoadSceneAsync(SceneNames.Location);
        a.W.RunUntilScene(SceneNames.Location);
        Assert.False(AdsUnityBanner.wait);

        // The network comes back on: its banner placement loads again on the next start.
        a.Second.Enabled = true;
        ((IPlacementAdNetwork)a.Second).Initialize("game", true);
        // A new component begins its own wait. It is still waiting after 0.2 s, and the strip is
        // up after 1.2 s in all.
        var second = new GameObject("NextScreen").AddComponent<AdsUnityBanner>();
        a.W.Host.StepSeconds(0.2f);
        Assert.True(AdsUnityBanner.wait);
        a.W.Host.StepSeconds(1f);
        Assert.True(SponsoredBannerStrip.IsShown(SponsoredClipNetwork.SecondName));
        second.enabled = false;
        a.W.Host.Step();
        Assert.False(SponsoredBannerStrip.IsShown(SponsoredClipNetwork.SecondName));
    }
}
