using System.Numerics;
using StreetChain.Engine;

namespace Common.Animation;

/// <summary>
/// Moves the object's world position, eased; built by speed or by time. A local move goes in the parent's own
/// coordinates instead, so the path follows the parent when it is moved or scaled (an interface canvas refitted
/// to a resized window).
/// </summary>
public class AMove : ABase
{
    /// <summary>The path is in the parent's coordinates (the object's local position), not in the world.</summary>
    public bool Local { get; init; }
    protected Vector3? startPos;
    protected Vector3 movePos;
    /// <summary>Units per second; 0 when the move is built by time.</summary>
    protected float speed;

    public AMove(Vector3? startPos, Vector3 movePos, float speed)
    {
        this.startPos = startPos;
        this.movePos = movePos;
        this.speed = speed;
        if (startPos.HasValue) time = initTime = CalcTime(startPos.Value, movePos, speed);
    }

    public AMove(Vector3? startPos, Vector3 movePos)
    {
        this.startPos = startPos;
        this.movePos = movePos;
    }

    /// <summary>Distance over speed. A speed that is not positive makes the move instant rather than endless.</summary>
    public static float CalcTime(Vector3 startPos, Vector3 movePos, float speed)
    {
        if (!(speed > 0f) || float.IsInfinity(speed)) return 0f;
        var t = Vector3.Distance(startPos, movePos) / speed;
        return float.IsFinite(t) ? t : 0f;
    }

    public void SetTime(float t) => time = initTime = t;
    public float GetTime() => time;

    public void SetSpeed(float s)
    {
        speed = s;
        if (startPos.HasValue) time = initTime = CalcTime(startPos.Value, movePos, s);
    }

    public float GetSpeed() => speed;

    public override bool Animate(GameObject go)
    {
        if (!startPos.HasValue)
        {
            // A move built by speed times itself from where the object really is when it begins.
            startPos = Local ? go.transform.localPosition : go.transform.position;
            if (time == 0f && speed > 0f) time = initTime = CalcTime(startPos.Value, movePos, speed);
            startDurationTime = time;
        }
        var f = TimeFraction();
        var p = Interpolate(startPos.Value, movePos, SmothTime(f));
        if (Local) go.transform.localPosition = p;
        else go.transform.position = p;
        return FinishFrame();
    }
}
