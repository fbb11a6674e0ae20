namespace StreetChain.Game;

/// <summary>The chain power multiplier ("x2"): flashes and plays the combo sound when it grows.</summary>
public class PowerMultiplierText : FlashText
{
    private float value = 1f;

    public float Value => value;

    public void SetValue(float v)
    {
        if (v > value)
        {
            SetText(string.Format(System.Globalization.CultureInfo.InvariantCulture, "x{0}", v), true);
            FightAudio.Play(this, "ComboCollect", 1f, 0f);
        }
        value = v;
    }

    public void Reset() => value = 1f;
}
