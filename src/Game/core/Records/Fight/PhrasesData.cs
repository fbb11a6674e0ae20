namespace StreetChain.Game;

/// <summary>The enemy's phrases (Config/Phrases), shared for the run.</summary>
public class PhrasesData
{
    public string[] EnemyAfterHeroStrike = Array.Empty<string>();
    public string[] EnemyLastTurn = Array.Empty<string>();
    /// <summary>Both lists in one: the after-strike phrases, then the last-turn ones (filled by <see cref="Init"/>).</summary>
    [System.Text.Json.Serialization.JsonIgnore] public string[] All = Array.Empty<string>();
    public float ShowTime;
    public int MinLevel;

    public void Init()
    {
        EnemyAfterHeroStrike ??= Array.Empty<string>();
        EnemyLastTurn ??= Array.Empty<string>();
        All = EnemyAfterHeroStrike.Concat(EnemyLastTurn).ToArray();
    }

    private string[] List(EnemyPhraseType type) => type switch
    {
        EnemyPhraseType.LastTurn => EnemyLastTurn,
        EnemyPhraseType.AfterHeroStrike => EnemyAfterHeroStrike,
        EnemyPhraseType.All => All,
        _ => throw new ArgumentException("Invalid phrase type"),
    };

    public int GetRandomIndex(EnemyPhraseType type) => StreetChain.Engine.Random.Range(0, List(type).Length);

    public string GetPhrase(EnemyPhraseType type, int index) => List(type)[index];
}

/// <summary>Pre-fight dialogs (Config/Dialogs by level, Config/DialogsCommon as a pool), shared for the run.</summary>
public class DialogData
{
    public DialogItemData[] DialogItems = Array.Empty<DialogItemData>();

    public void Init()
    {
        DialogItems ??= Array.Empty<DialogItemData>();
        foreach (var d in DialogItems)
        {
            d.Messages ??= Array.Empty<DialogMessageData>();
            foreach (var m in d.Messages) m.Type = EnumUtill.Parse<DialogSideType>(m.From);
        }
    }

    public DialogItemData? getDialogByLevel(int level) => DialogItems.FirstOrDefault(d => d.Level == level);

    public DialogItemData? getDialogRandom() =>
        DialogItems.Length == 0 ? null : DialogItems[StreetChain.Engine.Random.Range(0, DialogItems.Length)];
}

/// <summary>One dialog: its level and lines, read one by one through a cursor.</summary>
public class DialogItemData
{
    public int Level;
    public DialogMessageData[] Messages = Array.Empty<DialogMessageData>();
    [System.Text.Json.Serialization.JsonIgnore] public int currentMessage;

    public DialogMessageData? getNextMessage() => currentMessage < Messages.Length ? Messages[currentMessage++] : null;

    public void Reset() => currentMessage = 0;
}

/// <summary>One dialog line: who says it, the text and how long it stays (0 or less: the default).</summary>
public class DialogMessageData
{
    public string? From;
    public string? Text;
    public float ShowTime;
    public DialogSideType Type;
}
