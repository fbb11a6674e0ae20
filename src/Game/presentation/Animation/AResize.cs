using System.Numerics;
using StreetChain.Engine;

namespace Common.Animation;

/// <summary>Changes the object's local scale linearly (an easing given to it is kept but not used).</summary>
public class AResize : ABase
{
    protected Vector3? startSize;
    protected Vector3 endSize;

    public AResize(Vector3? startSize, Vector3 endSize, float time)
    {
        this.startSize = startSize;
        this.endSize = endSize;
        this.time = initTime = time;
    }

    public override bool Animate(GameObject go)
    {
        startSize ??= go.transform.localScale;
        var f = TimeFraction();
        go.transform.localScale = Interpolate(startSize.Value, endSize, f);
        return FinishFrame();
    }
}
