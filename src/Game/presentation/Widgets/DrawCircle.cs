/*
 * Redraws an arc only when its settings differ from those last drawn. Update then destroys all
 * children of this transform, so nothing else can be kept under it, and calls Draw. Draw cuts the
 * angle range into equal steps and lays one copy along each chord, turned and stretched to fit.
 */
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>An arc of copies of <see cref="arcObject"/>, redrawn whenever its settings change.</summary>
public class DrawCircle : MonoBehaviour
{
    public float pStartAngle;
    public float pStopAngle = 180;
    public Vector3 pCenter;
    public float pRadius = 4;
    public int pSegments = 8;
    public GameObject? arcObject;
    private (float, float, Vector3, float, int)? drawn;

    protected override void Update()
    {
        // holding the button grows the arc (a tool for laying out arcs in a scene)
        if (Input.GetMouseButton(0)) pStopAngle += 1;
        var now = (pStartAngle, pStopAngle, pCenter, pRadius, pSegments);
        if (drawn == now) return;
        drawn = now;
        UnityUtill.DestroyAllChildren(transform);
        Draw();
    }

    private void Draw()
    {
        if (arcObject == null || pSegments <= 0) return;
        var a = MathF.Min(pStartAngle, pStopAngle); var b = MathF.Max(pStartAngle, pStopAngle);
        if (b - a > 360) a += 360;
        // The defaults, 0 to 180 in 8 segments, give 22.5 degrees a step and, at radius 4, chords
        // about 1.56 long.
        var step = (b - a) / pSegments;
        for (var i = 0; i < pSegments; i++)
        {
            var p0 = Point(a + i * step); var p1 = Point(a + (i + 1) * step);
            var chord = p1 - p0;
            var len = chord.Length();
            var dir = len > 0 ? chord / len : Vector3.UnitX;
            var go = Instantiate(arcObject, transform);
            go.name = "Arc " + i;
            // Measured before the turn below, which would change the Y extent of the bounds.
            var size = SizeOf(go);
            var overlap = MathF.Max(0, size - len);
            go.transform.localPosition = p1 + dir * (overlap / 2);
            // The copy's length lies along its own Y, so a chord pointing straight up needs no
            // turn.
            go.transform.localEulerAngles = new Vector3(0, 0, MathF.Atan2(dir.Y, dir.X) * 180 / MathF.PI - 90);
            var s = go.transform.localScale;
            if (size > 0) go.transform.localScale = new Vector3(s.X, s.Y * len / size, s.Z);
        }
    }

    private Vector3 Point(float deg) => pCenter + new Vector3(MathF.Cos(deg * MathF.PI / 180), MathF.Sin(deg * MathF.PI / 180), 0) * pRadius;

    private static float SizeOf(GameObject go) => go.GetComponent<Renderer>() is { } r ? r.bounds.size.Y : 1f;
}
