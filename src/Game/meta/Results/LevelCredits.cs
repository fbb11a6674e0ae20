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
    }

    /// <summary>What a lost level credited.</summary>
    public sealed class Loss
    {
        public int SuccessCount;
        /// <summary>A consolation pick is offered (a first loss of a never-won solo level that was not given up).</summary>
        public bool PickOffered;
        public readonly List<(UserAssetType? Type, int Amount)> Lines = new();
    }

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
            var amount = got + award;
            store.ChangeUserAsset(store.GetUserData(), type, amount);
            win.Lines.Add((type, amount));
        }
        win.SumExperience = (win.SuccessCount == 1 ? CalcAward(table?.Experience ?? 0, win.SuccessCount, pvp) : 0) + collected.Experience;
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
        foreach (var type in EnumUtill.GetValues<UserAssetType>())
        {
            var amount = collected.GetAsset(type);
            if (amount <= 0 || !Credit(store, type, amount)) continue;
            loss.Lines.Add((type, amount));
        }
        if (collected.Experience > 0)
        {
            store.IncreaseExperience(null, collected.Experience);
            loss.Lines.Add((null, collected.Experience));
        }
        var capitulated = parameters.GetBool(ParametersController.CAPITULATE_NOT_ENDED, true);
        if (!capitulated)
        {
            ArmMapWindows(parameters);
            loss.PickOffered = loss.SuccessCount == 0 && !pvp;
        }
        if (loss.PickOffered)
        {
            var user = store.GetUserData();
            user.LevelFailureCount++;
            store.saveUserDataLocal(user);
        }
        return loss;
    }

    /// <summary>The consolation pick: a random award of the level's failure table, credited; none when there is none or it was refused.</summary>
    public static (UserAssetType Type, int Amount)? CreditPick(GameResources store, LevelData? level)
    {
        var award = level?.FailureAwardData?.GetRandomAwardItem();
        if (award == null) return null;
        var type = award.Type.ToUserAsset();
        return Credit(store, type, award.Value) ? (type, award.Value) : null;
    }

    // A credit the store refuses (a Money award above the limit of one change) is logged and not shown.
    private static bool Credit(GameResources store, UserAssetType type, int amount)
    {
        try { return store.ChangeUserAsset(type, amount, false); }
        catch (ArgumentException e)
        {
            Debug.LogError($"The collected {type} was not credited: {e.Message}");
            return false;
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
