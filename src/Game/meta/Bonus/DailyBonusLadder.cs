namespace StreetChain.Game;

/// <summary>
/// The daily bonus's ladder apart from its window: one rung per configured day and a last rung with the greatest
/// award, each rung's state for the player's day number, and taking today's award, which counts once a day.
/// </summary>
public static class DailyBonusLadder
{
    public const string DayText = "День {0}";
    public const string NextText = "Далее";

    public enum RungState { NotAllow, Today, Taken }

    /// <summary>One rung: the award, its day number (−1 for the last rung while it is not due yet) and its state.</summary>
    public sealed record Rung(AwardItem Award, int Number, RungState State);

    /// <summary>The ladder for the day number that can be taken next (1 on the first day of a run).</summary>
    public static List<Rung> Build(DailyBonusData data, int dailyBonus)
    {
        var rungs = new List<Rung>();
        for (var i = 1; i <= data.DailyBonuses.Length; i++) rungs.Add(new Rung(data.DailyBonuses[i - 1], i, StateOf(i, dailyBonus)));
        var last = dailyBonus > data.DailyBonuses.Length ? dailyBonus : -1;
        rungs.Add(new Rung(data.GreatestBonus, last, StateOf(last, dailyBonus)));
        return rungs;
    }

    public static RungState StateOf(int number, int dailyBonus) =>
        number == -1 || dailyBonus < number ? RungState.NotAllow : number == dailyBonus ? RungState.Today : RungState.Taken;

    /// <summary>The text under a rung: "Day N", or "Then..." for the last rung while it is not due.</summary>
    public static string Caption(int number) =>
        number < 0 ? I18n.Text(NextText) + "..." : string.Format(System.Globalization.CultureInfo.InvariantCulture, I18n.Text(DayText), number);

    /// <summary>
    /// Takes today's award: credits it, counts the day and stores both at once (a game killed before the window
    /// closes must neither lose the award nor offer it again). Refused (false) when today's bonus is already taken,
    /// so however fast the button is pressed the award comes once.
    /// </summary>
    public static bool Take(AwardItem award)
    {
        var store = GameResources.Instance;
        if (store.GetUserData().DailyBonusTaken) return false;
        if (!store.ChangeUserAsset(award.Type.ToUserAsset(), award.Value, false)) return false;
        store.IncrementDailyBonus();
        store.SaveUserData(null, false);
        return true;
    }
}
