using System.Numerics;
using System.Runtime.CompilerServices;

namespace StreetChain.Engine;

/// <summary>A ray in world space (from a screen point through the camera).</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction);

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds
{
    public Vector3 center, size;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; this.size = size; }
    public Vector3 extents => size * 0.5f;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;
    public bool Contains(Vector3 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    public override string ToString() => $"Center: {center}, Extents: {extents}";
}

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>
/// An orthographic camera looking along +z. <see cref="orthographicSize"/> is half the visible height in world
/// units; the visible width follows the screen's shape. Screen points are game pixels with the origin at the
/// bottom left; their z is the distance in front of the camera.
/// </summary>
public sealed class Camera2D : MonoBehaviour
{
    private static readonly ConditionalWeakTable<World, List<Camera2D>> enabledCameras = new();

    public float orthographicSize = 5f;
    public bool orthographic = true;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    /// <summary>Cameras draw in ascending depth.</summary>
    public float depth;
    /// <summary>Layers of the objects drawn (bit per game object layer).</summary>
    public int cullingMask = -1;
    public float nearClipPlane = 0.3f;

    /// <summary>The enabled camera tagged "MainCamera" (else the first enabled camera), or null.</summary>
    public static Camera2D? main
    {
        get
        {
            if (!World.HasCurrent) return null;
            var list = Enabled(World.Current);
            foreach (var c in list) if (c.CompareTag("MainCamera")) return c;
            return list.Count > 0 ? list[0] : null;
        }
    }

    internal static List<Camera2D> Enabled(World w) => enabledCameras.GetValue(w, _ => new List<Camera2D>());

    protected override void OnEnable() { var l = Enabled(World.Current); if (!l.Contains(this)) l.Add(this); }
    protected override void OnDisable() => Enabled(World.Current).Remove(this);

    public int pixelWidth => World.Current.ScreenWidth;
    public int pixelHeight => World.Current.ScreenHeight;
    public float aspect => pixelHeight == 0 ? 1f : pixelWidth / (float)pixelHeight;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => orthographicSize <= 0 ? 1f : pixelHeight / (2f * orthographicSize);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var cam = transform.position;
        var ppu = PixelsPerUnit;
        return new Vector3((world.X - cam.X) * ppu + pixelWidth * 0.5f, (world.Y - cam.Y) * ppu + pixelHeight * 0.5f, world.Z - cam.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var cam = transform.position;
        var ppu = PixelsPerUnit;
        return new Vector3((screen.X - pixelWidth * 0.5f) / ppu + cam.X, (screen.Y - pixelHeight * 0.5f) / ppu + cam.Y, cam.Z + screen.Z);
    }

    /// <summary>The ray from the near plane through the screen point, along the view direction.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var p = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, nearClipPlane));
        return new Ray(p, Vector3.UnitZ);
    }

    internal Vector2 ToScreen(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}

/// <summary>The game's name for the camera type: <c>Camera.main</c>.</summary>
public static class Camera
{
    public static Camera2D? main => Camera2D.main;
}
