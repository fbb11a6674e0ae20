namespace StreetChain.Game;

/// <summary>What starting a level costs: its energy price, nothing in PvP.</summary>
public static class LevelEntry
{
    /// <summary>
    /// Pays the level's energy price (nothing in PvP) and stores the payment at once: a game killed during the fight
    /// must not give the energy back. False when the energy is short (nothing is taken).
    /// </summary>
    public static bool TryPay(GameResources store, LevelData level, bool pvp)
    {
        // A fight reached the ordinary way counts, whatever fight was started from the command line before it.
        RunState.Current.TrialFight = false;
        if (pvp) return true;
        if (!store.ChangeUserAsset(UserAssetType.Energy, -level.LevelPrice, false)) return false;
        store.SaveUserData(null, false);
        return true;
    }
}
