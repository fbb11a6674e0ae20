using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>A wall on the board between two neighbouring cells, with its health and its scene object.</summary>
public sealed class Barrier
{
    public readonly BarrierData Data;
    public GameObject? BarrierGO;
    public IBarrierView? itemController;
    public readonly BreakableState Breakable;

    public Barrier(BarrierData data, GameObject? go)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        BarrierGO = go;
        itemController = go?.GetComponent<IBarrierView>();
        Breakable = TileItemKinds.CreateBreakable(data.Type);
        // A wall whose configured health is above what its kind can show keeps its full health.
        Breakable.SetStartHealth(Math.Max(0, data.Health));
    }

    public static Barrier Instantiate(BarrierData data, GameObject? go) => new(data, go);

    public CellPair Cells => new(Data.X1, Data.Y1, Data.X2, Data.Y2);

    /// <summary>Takes the damage and answers the remaining health (0 or less: broken).</summary>
    public int Damage(int damage)
    {
        var health = Breakable.Damage(damage);
        itemController?.Show(this);
        return health;
    }

    public override string ToString() => Data.ToString();
}

/// <summary>What a wall's view is told: draw the wall as it now is (its health).</summary>
public interface IBarrierView
{
    void Show(Barrier barrier);
}

/// <summary>Two cells in either order: the key of a wall.</summary>
public readonly struct CellPair : IEquatable<CellPair>
{
    public readonly int X1, Y1, X2, Y2;

    public CellPair(int x1, int y1, int x2, int y2)
    {
        // Keep one canonical order so that both orders are the same key.
        if (x1 < x2 || (x1 == x2 && y1 <= y2)) { X1 = x1; Y1 = y1; X2 = x2; Y2 = y2; }
        else { X1 = x2; Y1 = y2; X2 = x1; Y2 = y1; }
    }

    public bool Equals(CellPair o) => X1 == o.X1 && Y1 == o.Y1 && X2 == o.X2 && Y2 == o.Y2;
    public override bool Equals(object? obj) => obj is CellPair c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(X1, Y1, X2, Y2);
    public override string ToString() => $"({X1},{Y1})-({X2},{Y2})";
}
