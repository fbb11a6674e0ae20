using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// What the end of a fight credits to the player, decided apart from the windows that show it: the won level's
/// collected items plus its success award (smaller for every repeated win, the experience award on the first win
/// only), the lost level's collected items and the consolation pick it may offer, and the map's automatic windows
/// armed after a fight. Each answers the lines the window lists.
/// </summary>
public static class LevelCredits
{
    /// <summary>A repeated win's award is divided by this for every earlier win.</summary>
    public const float AWARD_COEFFICIENT = 1.5f;

    /// <summary>What a won level credited.</summary>
    public sealed class Win
    {
        /// <summary>The wins recorded for the level, this one included.</summary>
        public int SuccessCount = 1;
        public int SumExperience;
        public readonly List<(UserAssetType? Type, int Amount)> Lines = new();
        /// <summary>The asset lines were doubled for a watched advert (it happens once).</summary>
        public bool Doubled;
    }

    /// <summary>What a lost level credited.</summary>
    public sealed class Loss
    {
        public int SuccessCount;
        /// <summary>A consolation pick is offered (a first loss of a never-won solo level that was not given up).</summary>
        public bool PickOffered;
        public readonly List<(UserAssetType? Type, int Amount)> Lines = new();
    }

    // A trial fight (a solo fight opened from the command line, its energy never paid) credits nothing and moves
    // nothing on; a PvP fight always counts.
    private static bool IsTrialFight(bool pvp) => !pvp && RunState.Current.TrialFight;

    /// <summary>The award of a repeated win: divided by 1.5 per earlier win and rounded down; in PvP unchanged.</summary>
    public static int CalcAward(int award, int successCount, bool pvp) =>
        pvp ? award : (int)MathF.Floor(award / MathF.Pow(AWARD_COEFFICIENT, successCount - 1));

    /// <summary>
    /// Credits a won level (the PvP table in PvP): every asset collected plus its award (none at all when the
    /// fight was marked as paying no awards), the experience, and arms the map's windows.
    /// </summary>
    public static Win CreditWin(GameResources store, int levelNumber, LevelData? level, bool pvp, LevelAwardData collected, ParametersController parameters)
    {
        var win = new Win();
        RunState.Current.WinAwardPending = false;
        if (IsTrialFight(pvp)) return win;
        var table = pvp ? store.GetGameData().PvpData.SuccessAwardData : level?.SuccessAwardData;
        win.SuccessCount = store.GetUserData().GetSuccessCount(levelNumber);
        if (!pvp && win.SuccessCount == 0)
        {
            // The fight should have recorded the win; count it as a first one rather than stop here.
            Debug.LogError($"Success level count for level {levelNumber} = 0");
            win.SuccessCount = 1;
        }
        var notAward = parameters.GetBool(ParametersController.NOT_AWARDP, false);
        foreach (var type in EnumUtill.GetValues<UserAssetType>())
        {
            var got = collected.GetAsset(type);
            var award = CalcAward(table?.GetAsset(type) ?? 0, win.SuccessCount, pvp);
            if (notAward || (got <= 0 && award < 1)) continue;
            var amount = Capped.Add(got, award);
            store.ChangeUserAsset(store.GetUserData(), type, amount);
            win.Lines.Add((type, amount));
        }
        win.SumExperience = Capped.Add(win.SuccessCount == 1 ? CalcAward(table?.Experience ?? 0, win.SuccessCount, pvp) : 0, collected.Experience);
        if (win.SumExperience > 0)
        {
            store.IncreaseExperience(null, win.SumExperience);
            win.Lines.Add((null, win.SumExperience));
        }
        ArmMapWindows(parameters);
        return win;
    }

    /// <summary>
    /// Credits a lost level: every asset collected (a credit the store refuses is logged and left out) and the
    /// experience. Unless the player gave up, the map's windows are armed and a never-won solo level offers the
    /// consolation pick (its failure count grows).
    /// </summary>
    public static Loss CreditLoss(GameResources store, int levelNumber, bool pvp, LevelAwardData collected, ParametersController parameters)
    {
        var loss = new Loss { SuccessCount = store.GetUserData().GetSuccessCount(levelNumber) };
        // Read (and cleared) first: a trial fight given up must not leave it set for the next real loss.
        var capitulated = parameters.GetBool(ParametersController.CAPITULATE_NOT_ENDED, true);
        if (IsTrialFight(pvp)) return loss;
        foreach (var type in EnumUtill.GetValues<UserAssetType>())
        {
            var amount = collected.GetAsset(type);
            if (amount <= 0) continue;
            var paid = Credit(store, type, amount);
            if (paid > 0) loss.Lines.Add((type, paid));
        }
        if (collected.Experience > 0)
        {
            store.IncreaseExperience(null, collected.Experience);
            loss.Lines.Add((null, collected.Experience));
        }
        if (!capitulated)
        {
            ArmMapWindows(parameters);
            loss.PickOffered = loss.SuccessCount == 0 && !pvp;
        }
        if (loss.PickOffered)
        {
            var user = store.GetUserData();
            user.LevelFailureCount = Capped.Add(user.LevelFailureCount, 1);
            store.saveUserDataLocal(user);
        }
        return loss;
    }

    /// <summary>The consolation pick: a random award of the level's failure table, credited; none when there is none.</summary>
    public static (UserAssetType Type, int Amount)? CreditPick(GameResources store, LevelData? level)
    {
        var award = level?.FailureAwardData?.GetRandomAwardItem();
        if (award == null) return null;
        var type = award.Type.ToUserAsset();
        var paid = Credit(store, type, award.Value);
        return paid > 0 ? (type, paid) : null;
    }

    /// <summary>
    /// Arms the story page of a won level: the flag, and the level it belongs to, so the page shown is this
    /// level's even after the city map has moved the current level on.
    /// </summary>
    public static void ArmStory(ParametersController parameters, int level)
    {
        parameters.SetParameter(ParametersController.SHOW_STORY, true);
        parameters.SetParameter(ParametersController.SHOW_STORY_LEVEL, level);
    }

    /// <summary>Where a won level's scene goes on.</summary>
    public enum AfterWin { Main, End, Vote }

    /// <summary>
    /// After a win: the end scene after the map's last playable level (nothing else then); otherwise the discount
    /// offer is armed on its schedule of first wins, the story page whenever the level has one, and the vote
    /// window is due on its schedule of first wins while the player has not voted.
    /// </summary>
    public static AfterWin NextAfterWin(GameResources store, ParametersController parameters, int level, int successCount)
    {
        // A trial fight moved nothing on: no story page, offer or end scene follows it.
        if (IsTrialFight(App.IsPvpMode)) return AfterWin.Main;
        // The map may hold fewer levels than the most it could: its own last level ends the story.
        if (LevelSuccessScene.IsLastLevel(store.GetMapData(), level)) return AfterWin.End;
        var data = store.GetGameData();
        if (successCount <= 1 && IsDue(data.DiscountWindowData, level)) parameters.SetParameter(ParametersController.SHOW_DISCOUNT, true);
        if (ReadStory(store)?.IsShowStory(level) == true) ArmStory(parameters, level);
        if (successCount <= 1 && !store.GetUserData().Voted && IsDue(data.VoteWindowData, level)) return AfterWin.Vote;
        return AfterWin.Main;
    }

    private static StoryData? ReadStory(GameResources store)
    {
        try { return store.GetStory(); }
        catch (GameConfigException e)
        {
            Debug.LogWarning("No story pages: " + e.Message);
            return null;
        }
    }

    /// <summary>Whether the discount offer or the vote window is due after a first win of this level.</summary>
    public static bool IsDue(PopupWindowData rule, int level) =>
        rule.LevelInterval > 0 && level >= rule.StartLevel && (level - rule.StartLevel) % rule.LevelInterval == 0;

    /// <summary>
    /// Doubles a win's asset lines once, for a watched advert: each asset line is credited again through the
    /// limited change (as far as the Money limit allows) and its amount in the model grows by what was paid.
    /// False when it was doubled before.
    /// </summary>
    public static bool DoubleWin(GameResources store, Win win)
    {
        if (win.Doubled) return false;
        win.Doubled = true;
        for (var i = 0; i < win.Lines.Count; i++)
        {
            if (win.Lines[i].Type is not { } type) continue;
            var paid = Credit(store, type, win.Lines[i].Amount);
            win.Lines[i] = (type, Capped.Add(win.Lines[i].Amount, paid));
        }
        return true;
    }

    // A grant through the limited change: Money above the limit of one change is paid as far as the limit
    // allows and the rest is logged, so an award is never lost to a refusal. Answers what was paid.
    private static int Credit(GameResources store, UserAssetType type, int amount)
    {
        var paid = type == UserAssetType.Money ? Math.Min(amount, GameResources.MaxMoneyForGrant) : amount;
        if (paid < amount) Debug.LogWarning($"{amount} {type} is more than one change may grant; {paid} was paid");
        try { return store.ChangeUserAsset(type, paid, false) ? paid : 0; }
        catch (ArgumentException e)
        {
            Debug.LogWarning($"The {type} award was not credited: {e.Message}");
            return 0;
        }
    }

    /// <summary>After a fight the map may show its automatic windows again: the daily bonus, the fortune wheel, the Blathata.</summary>
    public static void ArmMapWindows(ParametersController parameters)
    {
        parameters.SetParameter(ParametersController.CAN_SHOW_DAILYBONUS, true);
        parameters.SetParameter(ParametersController.CAN_SHOW_FORTUNA, true);
        parameters.SetParameter(ParametersController.CAN_SHOW_BLATHATA, true);
    }
}
