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
            SetText(Format(v), true);
            FightAudio.Play(this, "ComboCollect", 1f, 0f);
        }
        value = v;
    }

    public void Reset() => value = 1f;

    /// <summary>The multiplier as the fight shows it ("x2", "x1.5", "x2.25"): a chain's multiple of a half times
    /// skills' whole percents has three decimals at most, so three are kept and the float noise of the product
    /// ("x1.6500001") is not.</summary>
    public static string Format(float v) => "x" + v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
}
