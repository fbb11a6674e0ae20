using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// One fighter's health on a slider: the fill takes a colour by how much health is left (green, yellow, orange,
/// red) and a change can run over a short time so that a blow is seen draining the bar.
/// </summary>
public class HealthBar : MonoBehaviour
{
    public const float DefaultAnimationTime = 0.3f;

    public static readonly Color Healthy = new(0.3f, 0.9f, 0.3f, 1f);
    public static readonly Color Hurt = new(1f, 0.92f, 0.016f, 1f);
    public static readonly Color Wounded = new(1f, 0.5f, 0.3f, 1f);
    public static readonly Color Critical = new(1f, 0f, 0f, 1f);

    public Slider? slider;
    /// <summary>The slider's fill image, coloured by band.</summary>
    public Image? fillImage;
    public float AnimationTime = DefaultAnimationTime;
    /// <summary>An animated change is running.</summary>
    public bool inProgres;

    private float target;
    private float changeRate;
    private float elapsed;

    public float Value => Slider?.value ?? 0f;
    public float MaxValue => Slider?.maxValue ?? 0f;

    private Slider? Slider
    {
        get
        {
            slider ??= GetComponent<Slider>();
            if (fillImage == null && slider?.fillRect != null) fillImage = slider.fillRect.GetComponent<Image>();
            return slider;
        }
    }

    /// <summary>The fill colour for the share of health left.</summary>
    public static Color BandColor(float ratio) =>
        ratio > 0.75f ? Healthy : ratio > 0.5f ? Hurt : ratio > 0.25f ? Wounded : Critical;

    public void SetMaxValue(float maxValue)
    {
        if (Slider == null) return;
        slider!.maxValue = maxValue;
        UpdateColor();
    }

    /// <summary>Shows the value at once, or moves the bar to it over <see cref="AnimationTime"/>.</summary>
    public void SetValue(float value, bool animate)
    {
        if (Slider == null) return;
        if (inProgres ? target == value : slider!.value == value) return;
        if (!animate || AnimationTime <= 0f)
        {
            inProgres = false;
            slider!.value = value;
            UpdateColor();
            return;
        }
        target = value;
        changeRate = (value - slider!.value) / AnimationTime;
        Debug.Log("changeRate " + changeRate.ToString(System.Globalization.CultureInfo.InvariantCulture));
        elapsed = 0f;
        inProgres = true;
    }

    protected override void Update()
    {
        if (!inProgres || Slider == null) return;
        elapsed += Time.deltaTime;
        if (elapsed <= AnimationTime)
        {
            var next = slider!.value + changeRate * Time.deltaTime;
            slider.value = changeRate < 0 ? MathF.Max(next, target) : MathF.Min(next, target);
        }
        else
        {
            slider!.value = target;
            inProgres = false;
        }
        UpdateColor();
    }

    private void UpdateColor()
    {
        if (fillImage == null || slider == null) return;
        fillImage.color = BandColor(slider.maxValue > 0 ? slider.value / slider.maxValue : 0f);
    }
}
