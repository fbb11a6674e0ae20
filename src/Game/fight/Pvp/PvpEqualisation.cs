namespace StreetChain.Game;

/// <summary>
/// Brings the two PvP fighters close to each other before the first turn: a value more than a tenth below the other
/// side's is raised to the other side's value less that tenth. Both sides run it with their roles swapped and arrive
/// at the same pair. Worked in 64 bits on values bounded to 0..<see cref="PvpController.MaxFighterValue"/>, so no
/// peer's number can overflow it or turn a fighter's value negative.
/// </summary>
public static class PvpEqualisation
{
    /// <summary>The value <paramref name="number"/> takes against the other side's <paramref name="nBase"/>.</summary>
    public static int equalize(long nBase, long number)
    {
        nBase = Bound(nBase);
        number = Bound(number);
        if (number >= nBase) return (int)number;
        var tenth = nBase * 10 / 100;
        return (int)(number + tenth < nBase ? nBase - tenth : number);
    }

    /// <summary>Every value from the ones before any change: the hero's new pair, then the opponent's.</summary>
    public static (int heroHealth, int heroDamage, int enemyHealth, int enemyDamage) recalcForPvp(long heroHealth, long heroDamage,
        long enemyHealth, long enemyDamage) =>
        (equalize(enemyHealth, heroHealth), equalize(enemyDamage, heroDamage),
            equalize(heroHealth, enemyHealth), equalize(heroDamage, enemyDamage));

    private static long Bound(long v) => Math.Clamp(v, 0, PvpController.MaxFighterValue);
}
