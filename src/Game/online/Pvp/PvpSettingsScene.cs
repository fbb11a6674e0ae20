using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The nickname window ("PvpSettings"): the player types a nickname, the game server confirms nobody has it,
/// and it is stored with a full save. A double quote becomes an apostrophe; a nickname shorter than 3 or longer
/// than 16 characters, or with a backslash or a control character, is refused with a message.
/// </summary>
public sealed class PvpSettingsScene : WindowScene
{
    public const string SceneName = SceneNames.PvpSettings;
    public const string TitleText = "Кликуха";
    public const string PromptText = "Придумай себе кликуху для стрелок";
    public const string PlaceholderText = "Кликуха";
    public const string SaveText = "Сохранить";
    /// <summary>Seconds the save button stays locked after a click.</summary>
    public const float SaveLockTime = 3f;

    /// <summary>How nicknames are checked; the game-server client puts its request in here.</summary>
    public static INickCheck NickCheck { get; set; } =
        Environment.GetEnvironmentVariable(LocalNickCheck.Variable) == "1" ? new LocalNickCheck() : new ApiNickCheck();

    public InputField? NickInput;
    public Button? SaveButton;
    public Text? Hint;
    private string nick = "";
    private int requests;

    protected override void Start()
    {
        base.Start();
        I18n.TranslateSceneItems(gameObject);
        OnNickChanged();
        SceneKit.Focus(NickInput);
    }

    /// <summary>At start and on every edit: the save button works from 3 characters on.</summary>
    public void OnNickChanged()
    {
        nick = NickInput?.text ?? "";
        if (SaveButton != null) SaveButton.interactable = nick.Trim().Length >= PvpNick.MinLength;
        if (Hint != null) Hint.text = "";
    }

    public void OnSave()
    {
        var text = PvpNick.Normalize(NickInput?.text);
        if (text.Length < PvpNick.MinLength) return;
        var refused = PvpNick.Check(text);
        if (refused != null)
        {
            if (Hint != null) Hint.text = I18n.Text(refused);
            DisplayMessageController.DisplayMessage(refused, DisplayMessageController.Refusal, true);
            return;
        }
        nick = text;
        var request = ++requests;
        SaveButton?.GetComponent<LockButton>()?.Lock();
        NickCheck.CheckNick(nick, exists => OnSuccessLoadCheckNick(request, exists), error => OnErrorLoadCheckNick(request, error));
    }

    // A reply that arrives after the window closed, or for an older request, is dropped.
    private bool IsCurrent(int request) => this.IsAlive() && isActiveAndEnabled && !IsClosing && request == requests;

    private void OnSuccessLoadCheckNick(int request, bool nickExists)
    {
        if (!IsCurrent(request)) return;
        if (nickExists)
        {
            DisplayMessageController.DisplayMessage(App.GetMessageText("check_nick"), DisplayMessageController.Refusal, false);
            return;
        }
        var store = GameResources.Instance;
        var user = store.GetUserData();
        user.Nick = nick;
        store.saveUserDataLocal(user);
        store.SaveUserData(null, true);
        Close(null, true);
    }

    private void OnErrorLoadCheckNick(int request, string error)
    {
        // The request's error panel has told the player; nothing is stored.
    }

    public static void Register(SceneSystem scenes) => scenes.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        var (root, box) = SceneKit.Window(SceneName, TitleText, new Vector2(480, 440));
        var window = root.AddComponent<PvpSettingsScene>();
        SceneKit.BindClose(box, window.Close);
        SceneKit.Label(box, "Prompt", PromptText, new Vector2(0, 95), 26, SceneKit.FrameText, 420, 70);
        var input = Ui.CreateInputField(box, "NickInput", PlaceholderText, new Vector2(380, 70), new Vector2(0, 10), 30, PvpNick.MaxLength);
        input.placeholder!.gameObject.tag = "Untagged";
        input.onValueChanged.AddListener(_ => window.OnNickChanged());
        window.NickInput = input;
        window.Hint = SceneKit.Value(box, "Hint", new Vector2(0, -55), 20, new Color(0.8f, 0.15f, 0.1f), 420, 50);
        var save = SceneKit.Button(box, "SaveButton", SaveText, window.OnSave, new Vector2(0, -140), new Vector2(260, 76), SceneKit.Good);
        save.gameObject.AddComponent<LockButton>().TimeOut = SaveLockTime;
        window.SaveButton = save;
        SceneKit.SubmitWith(input, save);
    }
}
