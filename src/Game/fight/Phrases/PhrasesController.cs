using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// A fighter's speech bubble on the fight scene: shows a phrase (or a dialog line) translated in its child "Text"
/// for a while, then hides. The enemy's taunts come from the shared phrase lists; an enemy of type Botanik, or a
/// level whose map entry names no enemy, never speaks.
/// </summary>
public class PhrasesController : MonoBehaviour
{
    private Text? text;
    private Text? Label => text.IsAlive() ? text : text = transform.Find("Text")?.GetComponent<Text>();

    protected override void Start() => Hide();

    /// <summary>A phrase of the type (index −1: a random one); the index used, or −1 when nothing was shown.</summary>
    public int Show(EnemyPhraseType type, bool isHero, int index)
    {
        if (!isHero && !EnemySpeaks()) return -1;
        var phrases = GameResources.Instance.GetPhrases();
        var list = type == EnemyPhraseType.All ? phrases.All : type == EnemyPhraseType.LastTurn ? phrases.EnemyLastTurn : phrases.EnemyAfterHeroStrike;
        if (list.Length == 0) return -1;
        if (index < 0) index = phrases.GetRandomIndex(type);
        if (index >= list.Length) return -1;
        Show(phrases.GetPhrase(type, index), null);
        return index;
    }

    // Only a fighting enemy of a type that talks, from the phrases' first level on.
    private static bool EnemySpeaks()
    {
        if (App.CurrentLevel < GameResources.Instance.GetPhrases().MinLevel) return false;
        var type = GameResources.Instance.GetMapData().GetLocationLevelData(App.CurrentLevel).EnemyType;
        return type != null && type != EnemyType.Botanik;
    }

    /// <summary>Shows the text (translated) for the time given, or the phrases' usual time; a pending hide is cancelled.</summary>
    public void Show(string str, float? showTime)
    {
        CancelInvoke(nameof(Hide));
        if (Label != null) Label.text = Translation.Translate(str);
        gameObject.SetActive(true);
        Invoke(nameof(Hide), showTime ?? GameResources.Instance.GetPhrases().ShowTime);
    }

    public void Hide() => gameObject.SetActive(false);

    /// <summary>The bubble is on show.</summary>
    public bool IsShown => gameObject.activeSelf;
    public string ShownText => Label?.text ?? "";
}
