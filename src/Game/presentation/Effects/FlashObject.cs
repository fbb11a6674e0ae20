using System.Collections;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>Flashes a visual: fades it in, keeps it shown until <see cref="VisibleTime"/> after the start, fades it out.</summary>
public abstract class FlashObject : FadeObject
{
    public float VisibleTime = 1f;

    private Coroutine? flash;

    /// <summary>Starts a flash; a flash already under way is replaced by the new one.</summary>
    public void Flash()
    {
        if (flash != null) StopCoroutine(flash);
        flash = StartCoroutine(FlashRoutine());
    }

    private IEnumerator FlashRoutine()
    {
        IsDone = false;
        FadeIn();
        yield return new WaitForSeconds(VisibleTime);
        IsDone = false;
        FadeOut();
    }
}
