using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>A button that locks itself for <see cref="TimeOut"/> seconds after a click, against double submits.</summary>
public class LockButton : MonoBehaviour
{
    public float TimeOut = 1f;

    public void Lock()
    {
        if (GetComponent<Button>() is { } b) b.interactable = false;
        if (!IsInvoking(nameof(Unlock))) Invoke(nameof(Unlock), TimeOut);
    }

    public void Unlock()
    {
        if (GetComponent<Button>() is { } b) b.interactable = true;
    }
}
