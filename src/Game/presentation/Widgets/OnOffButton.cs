using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>An on/off look: <see cref="OffImage"/> shows only while off (the sound and music switches).</summary>
public class OnOffButton : MonoBehaviour
{
    public Image? OffImage;
    private bool onState;

    public void Toggle(bool on)
    {
        onState = on;
        if (OffImage != null) OffImage.gameObject.SetActive(!on);
    }

    public bool IsOn() => onState;
}
