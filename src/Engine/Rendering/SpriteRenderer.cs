using System.Numerics;

namespace StreetChain.Engine;

public enum SpriteDrawMode { Simple, Sliced, Tiled }

/// <summary>
/// Draws a sprite in the world at its pixels-per-unit size (or at <see cref="size"/> when sliced), tinted by
/// <see cref="color"/> and its material's colour. A material with the progress-bar or radial shader draws a bar
/// fill or a disc/ring from the sprite's area instead (see <see cref="Material"/>).
/// </summary>
public class SpriteRenderer : Renderer, IColorGraphic
{
    public Sprite? sprite;
    public Color color { get; set; } = Color.white;
    public bool flipX;
    public bool flipY;
    public SpriteDrawMode drawMode = SpriteDrawMode.Simple;
    private Vector2 sizeValue = Vector2.One;

    /// <summary>The drawn size in world units for sliced drawing (the sprite's own size when simple).</summary>
    public Vector2 size
    {
        get => drawMode == SpriteDrawMode.Simple && sprite != null ? sprite.size : sizeValue;
        set => sizeValue = value;
    }

    /// <summary>The local rectangle drawn, in world units relative to the object's origin.</summary>
    public Rect LocalRect
    {
        get
        {
            if (sprite == null) return default;
            var pivot = sprite.rect.width > 0 && sprite.rect.height > 0 ? sprite.pivot / sprite.rect.size : new Vector2(0.5f);
            var s = drawMode == SpriteDrawMode.Simple ? sprite.size : sizeValue;
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    public override Bounds bounds
    {
        get
        {
            var r = LocalRect;
            var m = transform.localToWorldMatrix;
            var a = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m); var b = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
            var c = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m); var d = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
            var min = Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d));
            var max = Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d));
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    protected internal override void Populate(DrawList list, Camera2D camera)
    {
        if (sprite == null) return;
        var c = color * MaterialTint;
        if (c.a <= 0) return;
        var m = transform.localToWorldMatrix;
        if (flipX || flipY) m = Matrix4x4.CreateScale(flipX ? -1 : 1, flipY ? -1 : 1, 1) * m;
        var r = LocalRect;
        var f = QuadFrame.From(r, m, camera);
        var mat = sharedMaterial;
        switch (mat?.shader)
        {
            case Material.ProgressBarShader:
                var p = Mathf.Clamp01(mat.GetFloat("_Progress"));
                if (p > 0) Geometry.Part(list, sprite, f, 0, 0, p, 1, 0, 0, p, 1, c, this);
                return;
            case Material.RadialShader:
                Geometry.Ring(list, sprite, f, mat.GetFloat("_InnerRadiusU"), mat.GetFloat("_Progress"), c, this);
                return;
        }
        if (drawMode == SpriteDrawMode.Sliced && sprite.border != Vector4.Zero)
            Geometry.Sliced(list, sprite, f, r.width, r.height, 1f / sprite.pixelsPerUnit, c, this);
        else Geometry.Simple(list, sprite, f, c, this);
    }
}
