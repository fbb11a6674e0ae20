using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>Types its text out letter by letter (the story pages).</summary>
public class TeletypeText : MonoBehaviour
{
    public float LetterDelay = 0.1f;
    public float SpaceDelay = 0.1f;
    private string str = "";
    private int currentLetter = 1;
    private float currentDelay;
    private Text? text;

    protected override void Start()
    {
        text = GetComponent<Text>();
        currentDelay = LetterDelay;
    }

    public void SetText(string value, bool translate)
    {
        str = translate ? Translation.Translate(value) : value ?? "";
    }

    /// <summary>Whether characters are still to come.</summary>
    public bool IsTyping => currentLetter <= str.Length;

    /// <summary>Shows the whole text at once, as if the typing had ended.</summary>
    public void ShowAll()
    {
        currentLetter = str.Length + 1;
        text ??= GetComponent<Text>();
        if (text != null) text.text = str;
    }

    protected override void Update()
    {
        if (currentLetter > str.Length) return;
        currentDelay -= Time.deltaTime;
        if (currentDelay > 0) return;
        if (text != null) text.text = str[..currentLetter];
        currentLetter++;
        if (currentLetter <= str.Length) currentDelay = str[currentLetter - 1] == ' ' ? SpaceDelay : LetterDelay;
    }
}
