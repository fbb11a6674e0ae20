namespace StreetChain.Game;

/// <summary>
/// Which board items and walls take several hits: their full health (damage looks + 1), whether a broken one
/// keeps a broken look on the board, and the sound of a hit. Everything not listed is a plain item that never
/// breaks by damage. The art draws two damage looks for a listed item: "_Cracked", shown one step below full
/// health, and "_Broken", shown below that and by a broken item that stays on the board (<c>FightLook.DamagedSprite</c>).
/// </summary>
public static class TileItemKinds
{
    public readonly record struct Kind(int MaxHealth, bool HasBrokeLook, string? DestroyAudio);

    private static readonly Dictionary<TileItemType, Kind> items = new()
    {
        [TileItemType.Box_1] = new(3, false, "Hit"),
        [TileItemType.Static_1] = new(1, false, "Hit"),
        [TileItemType.Static_2] = new(2, false, "Hit"),
        [TileItemType.Static_3] = new(3, false, "Hit"),
        [TileItemType.Static_4] = new(4, false, "Hit"),
        // A crate that splinters but its broken frame stays in the cell for the rest of the fight.
        [TileItemType.Static_5] = new(2, true, "Hit"),
        [TileItemType.StaticSlime_1] = new(1, false, "Hit"),
        [TileItemType.StaticSlime_2] = new(2, false, "Hit"),
        [TileItemType.Slime] = new(1, false, "Hit"),
    };

    private static readonly Dictionary<BarrierType, Kind> walls = new()
    {
        [BarrierType.Barrier_1] = new(2, false, "Hit"),
        [BarrierType.Barrier_2] = new(4, false, "Hit"),
    };

    public static Kind? Of(TileItemType type) => items.TryGetValue(type, out var k) ? k : null;
    public static Kind Of(BarrierType type) => walls[type];

    public static BreakableState? CreateBreakable(TileItemType type) =>
        Of(type) is { } k ? new BreakableState(k.MaxHealth, k.HasBrokeLook, k.DestroyAudio) : null;

    public static BreakableState CreateBreakable(BarrierType type)
    {
        var k = Of(type);
        return new BreakableState(k.MaxHealth, k.HasBrokeLook, k.DestroyAudio);
    }
}
