using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// Translates the UI text of its object once when it starts and, with <see cref="DynamicTranslate"/>, again on
/// every language change, always from the text it found at its start.
/// </summary>
public sealed class I18nText : MonoBehaviour
{
    /// <summary>Follow language changes (set in the scene).</summary>
    public bool DynamicTranslate;

    /// <summary>The text the component found when it started: the source of every translation.</summary>
    public string? startText;

    private Text? text;
    // Between OnEnable and OnDisable. A component added while a scene is being built is already active and
    // enabled before its OnEnable has run, so that test alone would let Follow and OnEnable both subscribe, and
    // OnDisable take only one handler away: every opening of the window would leave a handler (and the dead
    // window it holds) on the static event.
    private bool enabledNow;
    private bool listening;

    protected override void Awake() => text = GetComponent<Text>();

    protected override void OnEnable()
    {
        enabledNow = true;
        if (DynamicTranslate) Listen();
    }

    /// <summary>Follows language changes from this source text from now on (for texts made by code).</summary>
    public void Follow(string source)
    {
        startText = source;
        DynamicTranslate = true;
        if (enabledNow) Listen();
    }

    private void Listen()
    {
        if (listening) return;
        listening = true;
        I18n.onChangeLanguage += OnChangeLanguage;
    }

    protected override void OnDisable()
    {
        enabledNow = false;
        listening = false;
        I18n.onChangeLanguage -= OnChangeLanguage;
    }

    protected override void Start()
    {
        if (text == null) return;
        // A source set before the start (by a builder that translated the text already) is kept.
        startText ??= text.text;
        text.text = I18n.Text(startText);
    }

    private void OnChangeLanguage(string lang)
    {
        if (text == null || !text.IsAlive() || string.IsNullOrEmpty(startText)) return;
        text.text = I18n.Text(startText);
    }
}
