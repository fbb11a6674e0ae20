namespace StreetChain.Game;

/// <summary>What starting a level costs: its energy price, nothing in PvP.</summary>
public static class LevelEntry
{
    /// <summary>Pays the level's energy price (nothing in PvP); false when the energy is short (nothing is taken).</summary>
    public static bool TryPay(GameResources store, LevelData level, bool pvp) =>
        pvp || store.ChangeUserAsset(UserAssetType.Energy, -level.LevelPrice, false);
}
