using System.Numerics;
using StreetChain.Engine;

namespace Common.Animation;

/// <summary>
/// Turns the object by a change of its Euler angles, eased. Angles are interpolated as plain numbers, not along
/// the shortest arc: a change of (0, 0, 1440) turns the object four times.
/// </summary>
public class ARotate : ABase
{
    protected Vector3? startAngle;
    protected Vector3 rotateAngle;
    protected Vector3? endAngle;

    public ARotate(Vector3? startAngle, Vector3 rotateAngle, float time)
    {
        this.startAngle = startAngle;
        this.rotateAngle = rotateAngle;
        this.time = initTime = time;
    }

    public override bool Animate(GameObject go)
    {
        startAngle ??= go.transform.eulerAngles;
        endAngle ??= startAngle.Value + rotateAngle;
        var f = TimeFraction();
        go.transform.eulerAngles = Interpolate(startAngle.Value, endAngle.Value, SmothTime(f));
        return FinishFrame();
    }
}
