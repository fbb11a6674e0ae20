using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>Turns its object every frame (spinners, glows).</summary>
public class Rotate : MonoBehaviour
{
    public Vector3 RotateAngles = new(0, 0, -10);

    protected override void Update() => transform.localEulerAngles += RotateAngles;
}
