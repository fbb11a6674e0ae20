using StreetChain.Game;
using StreetChain.Game.Tests.Scenes;

namespace StreetChain.Game.Tests.Platform;

/// <summary>What the first network's advert events do to a show's results and to the advert kept for the next one.</summary>
public class AdsGoogleTests
{
    /// <summary>A network whose adverts do only what the test makes them report.</summary>
    private sealed class ScriptedNetwork : IAdUnitNetwork
    {
        public readonly List<ScriptedAd> Made = new();
        public bool IsInitialized => true;
        public void Initialize(Action onComplete) => onComplete();
        public IAdUnit CreateAd(AdFormat format, string unitId)
        {
            var ad = new ScriptedAd(format, unitId);
            Made.Add(ad);
            return ad;
        }
        public IAdBannerView CreateBanner(string unitId) => throw new NotSupportedException();
    }

    private sealed class ScriptedAd(AdFormat format, string unitId) : IAdUnit
    {
        public int Loads, Shows;
        public bool Destroyed;
        public AdFormat Format => format;
        public string UnitId => unitId;
        public bool IsLoaded() => Loads > 0 && !Destroyed;
        public void Load() => Loads++;
        public void Show() => Shows++;
        public void Destroy() => Destroyed = true;
        public event EventHandler? OnAdLoaded;
        public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
        public event EventHandler? OnAdOpening;
        public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
        public event EventHandler<AdRewardEventArgs>? OnUserEarnedReward;
        public event EventHandler? OnAdClosed;
        public event EventHandler? OnAdLeavingApplication;

        public void Report(string what)
        {
            switch (what)
            {
                case "loaded": OnAdLoaded?.Invoke(this, EventArgs.Empty); break;
                case "failed to load": OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs("no fill")); break;
                case "opening": OnAdOpening?.Invoke(this, EventArgs.Empty); break;
                case "failed to show": OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs("not ready")); break;
                case "reward": OnUserEarnedReward?.Invoke(this, new AdRewardEventArgs(1, "coins")); break;
                case "closed": OnAdClosed?.Invoke(this, EventArgs.Empty); break;
                case "leaving": OnAdLeavingApplication?.Invoke(this, EventArgs.Empty); break;
                default: throw new ArgumentException(what);
            }
        }
    }

    /// <summary>
    /// The events of the first advert, in order ("show" is the show asked for) → the results the show's callback
    /// hears, how many adverts were made in all, and whether one is loaded for the next show.
    /// A rewarded video reports Finished when its reward is earned and Skipped at its close, and is made again;
    /// one that cannot be shown reports Failed and is made again; an interstitial reports Finished at its close
    /// and loads itself again. An advert that failed to load is destroyed and dropped, so that the next start
    /// makes a new one.
    /// </summary>
    [Theory]
    [InlineData(true, "loaded,show,opening,reward,closed", "Finished,Skipped", 2, true)]
    [InlineData(true, "loaded,show,opening,closed", "Skipped", 2, true)]
    [InlineData(true, "loaded,show,failed to show", "Failed", 2, true)]
    [InlineData(true, "failed to load", "", 1, false)]
    [InlineData(false, "loaded,show,opening,leaving,closed", "Finished", 1, true)]
    [InlineData(false, "failed to load", "", 1, false)]
    public void AnAdvertsEventsGiveTheShowsResultsAndLeaveTheNextAdvert(bool rewarded, string events, string results, int made, bool nextLoaded)
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        var network = new ScriptedNetwork();
        GamePlatform.Current.FirstAdNetwork = network;
        var ads = new AdsGoogle { UseReward = rewarded };
        ads.Init();
        var first = Assert.Single(network.Made);
        Assert.Equal((rewarded ? AdFormat.Rewarded : AdFormat.Interstitial, 1), (first.Format, first.Loads));

        var heard = new List<AdsShowResultType>();
        foreach (var e in events.Split(','))
        {
            if (e == "show") ads.Show(new AdsShowOptions(heard.Add));
            else first.Report(e);
        }

        Assert.Equal(results, string.Join(",", heard));
        Assert.Equal(made, network.Made.Count);
        Assert.Equal(nextLoaded, ads.IsReady());
        if (events != "failed to load") return;
        Assert.True(first.Destroyed);
        Assert.False(ads.wait);
        ads.Init();
        Assert.Equal(1, Assert.Single(network.Made.Skip(1)).Loads);
    }

    /// <summary>A show with no advert made yet reports Failed at once and makes one.</summary>
    [Fact]
    public void AShowWithNoAdvertFailsAtOnceAndMakesOne()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        var network = new ScriptedNetwork();
        GamePlatform.Current.FirstAdNetwork = network;
        var ads = new AdsGoogle();
        var heard = new List<AdsShowResultType>();
        ads.Show(new AdsShowOptions(heard.Add));
        Assert.Equal(new[] { AdsShowResultType.Failed }, heard);
        Assert.Equal(1, Assert.Single(network.Made).Loads);
    }
}
