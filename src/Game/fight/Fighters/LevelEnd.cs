namespace StreetChain.Game;

public enum LevelEndKind
{
    Success = 0,
    Failure = 1,
}

/// <summary>
/// The one decision that ends a fight. The first end asked for wins; any later ask, and a second delayed end,
/// does nothing. A loss asked for while the hero lives and moves are left turns out to be no loss: the ask is
/// withdrawn and the fight goes on (the same when the rescue window lets the player carry on).
/// </summary>
public sealed class LevelEnd
{
    public LevelEndKind? Asked { get; private set; }
    /// <summary>The next scene has been asked for: nothing about this fight changes any more.</summary>
    public bool Ended { get; private set; }

    /// <summary>Asks for an end; false when one is already asked for or the fight is over.</summary>
    public bool Ask(LevelEndKind kind)
    {
        if (Ended || Asked != null) return false;
        Asked = kind;
        return true;
    }

    /// <summary>The asked end did not happen; the fight goes on and may end later.</summary>
    public void Withdraw()
    {
        if (!Ended) Asked = null;
    }

    /// <summary>A loss that was decided lets the fight go on after all (the rescue window's help).</summary>
    public void Reopen()
    {
        Ended = false;
        Asked = null;
    }

    /// <summary>The fight is over now; false when it already was.</summary>
    public bool Finish()
    {
        if (Ended) return false;
        Ended = true;
        return true;
    }

    /// <summary>
    /// Why a solo fight is lost: no chain possible, the hero's health gone (even when the moves are gone too),
    /// or the moves used up; null when it is not lost after all.
    /// </summary>
    public static LevelFailureType? FailureType(bool imposibleCollect, HeroController? hero, RestrictionsController? restrictions)
    {
        if (imposibleCollect) return LevelFailureType.ImposibleCollect;
        if (hero != null && hero.Health <= 0) return LevelFailureType.HealthEnded;
        if (restrictions == null || restrictions.CheckRestrictions()) return null;
        return LevelFailureType.TurnsEnded;
    }
}
