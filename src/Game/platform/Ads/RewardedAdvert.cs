using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// A window's rewarded advert: asks the advert service for one, remembers when it started, and on Finished only
/// credits the energy countdown with the watching time and then gives the window's reward. When no advert can
/// be shown the error panel says so. False when nothing could be shown.
/// </summary>
public static class RewardedAdvert
{
    public static bool Show(Action reward)
    {
        var ads = AdsController.Instance;
        long started = 0;
        void OnResult(AdsShowResultType result)
        {
            if (result != AdsShowResultType.Finished) return;
            GameTimers.Instance.IncreaseEnergyTimerByTime(started);
            reward();
        }
        // The time is taken first: a network may report the result from within its show.
        started = DateTimeUtill.ConvertToUnixTimestamp(World.Current.WallClock.Now);
        if (ads != null && ads.Show(new AdsShowOptions(OnResult))) return true;
        ModalPanels.Show(ModalPanelName.ErrorPanel, ads?.GetError() ?? App.GetMessageText("ads_error"));
        return false;
    }
}
