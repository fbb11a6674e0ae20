using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>A text that flashes when it changes (the base of the chain power multiplier).</summary>
public class FlashText : FlashObject
{
    private Text? text;

    public override Color GetColor() => Label()?.color ?? Color.white;

    public override void SetColor(Color color)
    {
        var t = Label();
        if (t != null) t.color = color;
    }

    protected override void Start()
    {
        text = GetComponent<Text>();
        base.Start();
    }

    /// <summary>Shows the new text and flashes it; the same text again flashes only when forced.</summary>
    public void SetText(string newText, bool forceFlash)
    {
        var t = Label();
        if (t == null || (t.text == newText && !forceFlash)) return;
        t.text = newText;
        Flash();
    }

    private Text? Label() => text.IsAlive() ? text : text = GetComponent<Text>();
}
