/*
 * Delays whatever follows it in its channel, leaving the object untouched.
 */
using StreetChain.Engine;

namespace Common.Animation;

/// <summary>A pause: only time passes.</summary>
public class AIdle : ABase
{
    public AIdle(float time) => this.time = initTime = time;

    public override bool Animate(GameObject go)
    {
        // Called only to update time, which FinishFrame tests.
        TimeFraction();
        return FinishFrame();
    }
}
