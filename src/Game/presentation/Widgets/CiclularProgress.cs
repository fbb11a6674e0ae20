using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// A radial fill that runs once from empty to full when its object starts (the "_Progress" of its material: a
/// sprite renderer's own, or an interface picture's). The won level's screen shows its wait before it goes on so.
/// </summary>
public class CiclularProgress : MonoBehaviour
{
    public int timeToComplete = 3;
    private Material? material;
    private float progress;

    protected override void Start()
    {
        material = RadialMaterial.Of(gameObject);
        progress = 0;
        material?.SetFloat("_Progress", 0);
    }

    protected override void Update()
    {
        if (material == null || progress >= 1) return;
        progress += Time.deltaTime / MathF.Max(0.0001f, timeToComplete);
        material.SetFloat("_Progress", progress);
    }
}
