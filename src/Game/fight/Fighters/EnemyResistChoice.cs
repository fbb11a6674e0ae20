namespace StreetChain.Game;

/// <summary>The colours the enemy resists in a solo fight, chosen when the fight starts.</summary>
public static class EnemyResistChoice
{
    /// <summary>
    /// Unless the level's failure chance (a roll 0 … 99 below <c>FailurePercent</c>) says no resistance this time,
    /// up to <c>Count</c> distinct colours are drawn from the candidates (the colours that can drop) into
    /// <paramref name="resists"/>, which starts empty.
    /// </summary>
    public static void Choose(LevelData level, List<TileItemTypeGroup> candidates, ISet<TileItemTypeGroup> resists)
    {
        resists.Clear();
        var resist = level.EnemyResistData?.TileItemResistData;
        if (resist == null) return;
        if (StreetChain.Engine.Random.Range(0, 100) < resist.FailurePercent) return;
        while (candidates.Count > 0 && resists.Count < resist.Count)
        {
            var pick = candidates[StreetChain.Engine.Random.Range(0, candidates.Count)];
            candidates.Remove(pick);
            resists.Add(pick);
        }
    }
}
