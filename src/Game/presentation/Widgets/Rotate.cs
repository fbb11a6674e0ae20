using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// Turns its object by <see cref="RotateAngles"/> each frame of 60 a second (spinners, glows): a frame of another
/// length turns it in proportion, so a spinner keeps its pace on a slow machine and on a fast screen. It runs on
/// real frame time, so it turns in a paused game too.
/// </summary>
public class Rotate : MonoBehaviour
{
    /// <summary>The frame rate the per-frame amounts of the spinners and the debris are given for.</summary>
    public const float ReferenceFrameRate = 60f;

    public Vector3 RotateAngles = new(0, 0, -10);

    protected override void Update() => transform.localEulerAngles += RotateAngles * (Time.unscaledDeltaTime * ReferenceFrameRate);
}
