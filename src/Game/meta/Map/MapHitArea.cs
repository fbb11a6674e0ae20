using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The tappable area of a map object (a level button, a district of the city): a rectangle of world units
/// around the object's position. The maps pick the object under a touch by testing its ray against these.
/// </summary>
public sealed class MapHitArea : MonoBehaviour
{
    public Vector2 Size = Vector2.One;
    public Vector2 Offset;

    /// <summary>Whether the world point lies inside the area.</summary>
    public bool Contains(Vector2 world)
    {
        var s = transform.lossyScale;
        var c = new Vector2(transform.position.X, transform.position.Y) + Offset * new Vector2(s.X, s.Y);
        var half = Size * new Vector2(Math.Abs(s.X), Math.Abs(s.Y)) * 0.5f;
        return Math.Abs(world.X - c.X) <= half.X && Math.Abs(world.Y - c.Y) <= half.Y;
    }

    /// <summary>The first active area of the list under the ray's origin, or none (the ray looks along the view).</summary>
    public static MapHitArea? Pick(IEnumerable<MapHitArea> areas, Ray ray)
    {
        var p = new Vector2(ray.origin.X, ray.origin.Y);
        foreach (var a in areas)
            if (a.IsAlive() && a.isActiveAndEnabled && a.Contains(p)) return a;
        return null;
    }
}
