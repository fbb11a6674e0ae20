using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>Puts objects with renderers in a row along x, edge to edge, the first centred at 0 (the city pictures, the enemy's resistances).</summary>
public class HorizontalLayout : MonoBehaviour
{
    public void Init(IList<GameObject> items, bool isLocal)
    {
        float x = 0, prevHalf = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var half = Width(item) / 2;
            if (i > 0) x += prevHalf + half;
            item.transform.SetParent(transform, true);
            var z = item.transform.position.Z;
            if (isLocal) item.transform.localPosition = new Vector3(x, 0, z);
            else item.transform.position = new Vector3(x, 0, z);
            prevHalf = half;
        }
    }

    /// <summary>The world width of the object's renderers, measured before it moves.</summary>
    private static float Width(GameObject go)
    {
        var renderers = go.GetComponentsInChildren<Renderer>(true);
        if (renderers.Length == 0) return 0;
        var min = float.MaxValue; var max = float.MinValue;
        foreach (var r in renderers)
        {
            var b = r.bounds;
            min = MathF.Min(min, b.min.X); max = MathF.Max(max, b.max.X);
        }
        return max - min;
    }
}
