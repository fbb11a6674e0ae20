using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// What the rescue window gives and takes, apart from the window: the help health for a divisor of the hero's
/// starting health, the paid price, and the help itself (more moves, or health set anew). The help is given once
/// per window, however often a button or an advert reports.
/// </summary>
public sealed class LevelRescue
{
    public const string PayMoney = "money";
    public const string PayAd = "ad";

    private readonly LevelFailureType reason;
    private readonly HeroController? hero;
    private readonly RestrictionsController? restrictions;
    private readonly LevelFailureHelpData help;
    private readonly int startHealth;

    /// <param name="startHealth">The hero's health at the fight's start, when there is no hero to ask.</param>
    public LevelRescue(LevelFailureType reason, HeroController? hero, RestrictionsController? restrictions, LevelFailureHelpData help, int startHealth = 0)
    {
        this.reason = reason;
        this.hero = hero;
        this.restrictions = restrictions;
        this.help = help;
        this.startHealth = hero?.StartHealth ?? startHealth;
    }

    /// <summary>The help has been given (the window closes; nothing more is given).</summary>
    public bool Given { get; private set; }

    /// <summary>
    /// The health a help restores: the starting health divided by the divisor, to the nearest whole number with
    /// halves to the even one, and never below 1 (a rescued hero must be alive). A divisor of 0 or less gives the
    /// whole starting health.
    /// </summary>
    public static int HelpHealth(int startHealth, int divisor)
    {
        var health = divisor > 0 ? (int)Math.Round((double)startHealth / divisor, MidpointRounding.ToEven) : startHealth;
        return Math.Max(1, health);
    }

    /// <summary>What the paid (false) or advert (true) help brings, as the window shows it: moves or health.</summary>
    public int Effect(bool advert) => reason == LevelFailureType.TurnsEnded
        ? advert ? help.AdTurns : help.Turns
        : HelpHealth(startHealth, advert ? help.AdHealth : help.Health);

    /// <summary>Takes the paid help's price; false when the player lacks it (nothing is taken or given).</summary>
    public bool TryPay(GameResources store)
    {
        if (Given) return false;
        return store.ChangeUserAsset(help.PriceType, -help.PriceValue, false);
    }

    /// <summary>Gives the help once: the moves are added, or the hero's health is set to the help health.</summary>
    public bool Give(bool advert, string payType)
    {
        if (Given) return false;
        Given = true;
        if (reason == LevelFailureType.TurnsEnded) restrictions?.IncreaseCurrentTurns(Effect(advert));
        else hero?.SetHealth(Effect(advert), false);
        AnalyticEvents.sendUseLevelFailureHelp(reason, payType);
        return true;
    }
}
