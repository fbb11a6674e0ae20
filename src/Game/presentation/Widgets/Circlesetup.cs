using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>Keeps a ring's inner radius matched to the object's scale, so the ring keeps its width in world units.</summary>
public class Circlesetup : MonoBehaviour
{
    public float borderWidth = 0.2f;
    private Material? renderer_material;

    protected override void Start() => renderer_material = RadialMaterial.Of(gameObject);

    protected override void Update()
    {
        if (renderer_material == null) return;
        var x = transform.lossyScale.X;
        var inner = x == 0 ? 0 : MathF.Max((x * 0.5f - borderWidth) / x, 0);
        renderer_material.SetFloat("_InnerRadiusU", inner);
        renderer_material.SetFloat("_HalfMinusInnerRadiusU", 0.5f - inner);
    }
}

/// <summary>The material a ring or radial fill writes to: the sprite renderer's own, else the interface picture's.</summary>
internal static class RadialMaterial
{
    public static Material? Of(GameObject go) => go.GetComponent<Renderer>()?.material ?? go.GetComponent<Graphic>()?.material;
}
