using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>Turns the wait panel's image while it is shown (real time, so a paused game still shows it turning).</summary>
public sealed class WaitSpinner : MonoBehaviour
{
    public float DegreesPerSecond = 270f;

    protected override void Update()
    {
        var e = transform.localEulerAngles;
        transform.localEulerAngles = new Vector3(e.X, e.Y, e.Z - DegreesPerSecond * Time.unscaledDeltaTime);
    }
}
