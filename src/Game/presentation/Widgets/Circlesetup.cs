using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>Keeps a ring's inner radius matched to the object's scale, so the ring keeps its width in world units.</summary>
public class Circlesetup : MonoBehaviour
{
    public float borderWidth = 0.2f;
    private Material? renderer_material;

    protected override void Start() => renderer_material = GetComponent<Renderer>()?.material;

    protected override void Update()
    {
        if (renderer_material == null) return;
        var x = transform.lossyScale.X;
        var inner = x == 0 ? 0 : MathF.Max((x * 0.5f - borderWidth) / x, 0);
        renderer_material.SetFloat("_InnerRadiusU", inner);
        renderer_material.SetFloat("_HalfMinusInnerRadiusU", 0.5f - inner);
    }
}
