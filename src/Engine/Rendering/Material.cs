namespace StreetChain.Engine;

/// <summary>
/// How a renderer draws, with named parameters. Shaders are a fixed set drawn on the CPU: the default sprite
/// shader, <see cref="ProgressBarShader"/> (the left part of the sprite up to "_Progress", 0..1) and
/// <see cref="RadialShader"/> (a disc or ring: from the top, clockwise, through "_Progress" of a turn, between the
/// inner radius "_InnerRadiusU" — in texture units, 0.5 is the edge — and the edge; "_HalfMinusInnerRadiusU" is
/// the ring's width, kept for callers that set it).
/// </summary>
public sealed class Material
{
    public const string DefaultShader = "Sprites/Default";
    public const string ProgressBarShader = "Sprites/ProgressBar";
    public const string RadialShader = "Sprites/Radial";

    private readonly Dictionary<string, float> floats;
    private readonly Dictionary<string, Color> colors;

    public Material(string shader = DefaultShader)
    {
        this.shader = shader;
        floats = new(StringComparer.Ordinal);
        colors = new(StringComparer.Ordinal);
        name = shader;
    }

    /// <summary>A copy with the same shader and parameters.</summary>
    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        floats = new(source.floats, StringComparer.Ordinal);
        colors = new(source.colors, StringComparer.Ordinal);
    }

    public string name { get; set; }
    public string shader { get; set; }

    /// <summary>The material's own tint ("_Color"); it multiplies the renderer's colour.</summary>
    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    public void SetFloat(string property, float value) => floats[property] = value;
    public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : DefaultFloat(property);
    public void SetColor(string property, Color value) => colors[property] = value;
    public Color GetColor(string property) => colors.TryGetValue(property, out var c) ? c : Color.white;
    public IReadOnlyDictionary<string, float> Floats => floats;

    // An unset progress shows the whole shape.
    private static float DefaultFloat(string property) => property == "_Progress" ? 1f : 0f;

    public override string ToString() => name;
}
