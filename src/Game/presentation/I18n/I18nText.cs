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

    protected override void Awake() => text = GetComponent<Text>();

    protected override void OnEnable()
    {
        if (DynamicTranslate) I18n.onChangeLanguage += OnChangeLanguage;
    }

    /// <summary>Follows language changes from this source text from now on (for texts made by code).</summary>
    public void Follow(string source)
    {
        startText = source;
        DynamicTranslate = true;
        I18n.onChangeLanguage -= OnChangeLanguage;
        if (isActiveAndEnabled) I18n.onChangeLanguage += OnChangeLanguage;
    }

    protected override void OnDisable() => I18n.onChangeLanguage -= OnChangeLanguage;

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
