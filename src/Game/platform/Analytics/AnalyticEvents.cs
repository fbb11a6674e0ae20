using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// One sender per event the game reports to the analytics service: level results, purchases, PvP starts, social
/// actions, hero skills and help used in fights. Each builds the event's name and its parameters, in a fixed
/// order, and hands it to the client at once; nothing is queued or retried. A few senders are hooks that send
/// nothing; their callers still call them at their moments. A failing client or a progress that cannot be read
/// never reaches the game: the event is dropped with a log line.
/// </summary>
public static class AnalyticEvents
{
    /// <summary>The player's level (from the progress record).</summary>
    public static int getUserLevel() => GameResources.Instance.GetUserData().Level;

    /// <summary>A solo level won; "level_complete_first" when it was the player's current level.</summary>
    public static void sendLevelSuccess() => Send(() =>
    {
        var user = GameResources.Instance.GetUserData();
        var name = App.CurrentLevel == user.Level ? "level_complete_first" : "level_complete";
        return new AnalyticsEvent(name)
            .Add("level_name", App.CurrentLevel)
            .Add("user_level", user.Level)
            .Add("level_failure_count", user.LevelFailureCount);
    });

    /// <summary>An item bought: type "equipment" or "abilities".</summary>
    public static void sendBuyGameItem(string type, string item) =>
        Send(() => new AnalyticsEvent("buy_item_" + type).Add("item_id", item).Add("user_level", getUserLevel()));

    public static void sendBuyUserAsset(UserAssetType type, int count) => sendBuyResource(type.ToString(), count);

    public static void sendBuyResource(string type, int amount) =>
        Send(() => new AnalyticsEvent("buy_resource_" + type).Add("amount", amount).Add("user_level", getUserLevel()));

    public static void sendStartPvp(int initiatorUserLevel, int userLevel) =>
        Send(() => new AnalyticsEvent("pvp_game_start").Add("initiator_user_level", initiatorUserLevel).Add("user_level", userLevel));

    public static void sendUseSkill(HeroSkillType type) =>
        Send(() => new AnalyticsEvent("use_magic").Add("level_name", App.CurrentLevel).Add("user_level", getUserLevel()).Add("type", type));

    /// <summary>Fight help taken: "HEALTH" or "DAMAGE".</summary>
    public static void sendUseFightHelp(string type) =>
        Send(() => new AnalyticsEvent("use_fight_help").Add("level_name", App.CurrentLevel).Add("user_level", getUserLevel()).Add("type", type));

    /// <summary>Rescue after a lost level, paid with "money" or "ad".</summary>
    public static void sendUseLevelFailureHelp(LevelFailureType type, string payType) =>
        Send(() => new AnalyticsEvent("use_level_failure_help").Add("level_name", App.CurrentLevel).Add("user_level", getUserLevel())
            .Add("reason", type).Add("pay_type", payType));

    public static void sendEnterPromoCode() => Send(() => new AnalyticsEvent("promo_enter_code"));

    public static void sendLoginSocial(string socialType) =>
        Send(() => new AnalyticsEvent(AnalyticsEvent.SignUpName, AnalyticsEventKind.SignUp) { Network = AnalyticsSocialNetwork.Facebook }
            .Add("method", AnalyticsSocialNetwork.Facebook));

    public static void sendSocialSendGift(string socialType, int count) =>
        Send(() => new AnalyticsEvent(AnalyticsEvent.ShareName, AnalyticsEventKind.Share) { Network = AnalyticsSocialNetwork.Facebook, ShareType = "gift" }
            .Add("count", count));

    public static void sendSocialGetGift(string socialType, int count) =>
        Send(() => new AnalyticsEvent(AnalyticsEvent.ShareAcceptName, AnalyticsEventKind.ShareAccept) { Network = AnalyticsSocialNetwork.Facebook, ShareType = "gift" }
            .Add("count", count));

    public static void sendSocialInvite(string socialType) =>
        Send(() => new AnalyticsEvent(AnalyticsEvent.ShareName, AnalyticsEventKind.Share)
            { Network = AnalyticsSocialNetwork.Facebook, ShareType = AnalyticsEvent.InviteShareType });

    // ----- hooks: called at their moments, sending nothing -----

    public static void sendLevelFailure(LevelFailureType reason) => Hook(nameof(sendLevelFailure), reason.ToString());

    public static void sendLevelCapitulate() => Hook(nameof(sendLevelCapitulate), "");

    public static void sendQuestComplete(QuestConditionType conditionType, string questId) =>
        Hook(nameof(sendQuestComplete), conditionType + " " + questId);

    /// <summary>Every scene or window load.</summary>
    public static void sendOpenScene(string scene) => Hook(nameof(sendOpenScene), scene);

    private static void Hook(string sender, string argument)
    {
        if (World.HasCurrent) GamePlatform.Current.RaiseHook(sender, argument);
    }

    private static void Send(Func<AnalyticsEvent> build)
    {
        if (!World.HasCurrent) return;
        AnalyticsEvent e;
        try { e = build(); }
        catch (Exception ex) when (ex is GameConfigException or InvalidOperationException or ArgumentException or FormatException)
        {
            Debug.LogError("An analytics event was dropped: " + ex.Message);
            return;
        }
        try { GamePlatform.Current.Analytics.Send(e); }
        catch (Exception ex) { World.ReportCaught("The analytics client failed on " + e.Name, ex); }
    }
}
