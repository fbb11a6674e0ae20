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

    // Every letter whose time has come is shown, several in a long frame, and the time a frame runs past a
    // letter's moment counts towards the next one: the page types at the same pace at any frame rate (one letter
    // a frame at most, each waiting its delay from the frame it appeared in, typed a 30 Hz screen a third slower).
    protected override void Update()
    {
        if (currentLetter > str.Length) return;
        currentDelay -= Time.deltaTime;
        if (currentDelay > 0) return;
        while (currentDelay <= 0 && currentLetter <= str.Length)
        {
            currentLetter++;
            if (currentLetter <= str.Length) currentDelay += str[currentLetter - 1] == ' ' ? SpaceDelay : LetterDelay;
        }
        if (text != null) text.text = str[..(currentLetter - 1)];
    }
}
