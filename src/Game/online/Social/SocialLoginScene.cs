/*
 * Builds and runs the window in which a player logs in to the social service or signs up. Build
 * lays out the controls and wires both buttons to Submit, which checks the input and hands it to
 * SocialSdk. The SDK sends the request, stores the session and answers with null or an error text.
 * An error leaves the window open for another try, while success closes it. Closing it any other
 * way makes OnDisable cancel the pending log-in.
 */
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// "SocialLogin": the social network's log-in window in the game's own look. A name and a password log in, or
/// sign up a new account. A refusal stays in the window as a hint; closing it cancels the log-in.
/// </summary>
public sealed class SocialLoginScene : WindowScene
{
    /// <summary>
    /// LogInWithReadPermissions looks the window up under this same constant; if it is not
    /// registered there, the log-in fails at once.
    /// </summary>
    public const string SceneName = SocialSdk.LoginWindow;
    public const string TitleText = "Вход в друзья";
    public const string PromptText = "Войди, чтобы дарить подарки друзьям и хранить игру на сервере";
    public const string NameText = "Имя";
    public const string PasswordText = "Пароль";
    public const string LoginText = "Войти";
    public const string SignUpText = "Регистрация";
    public const string ShortText = "Имя от 3 знаков, пароль от 6";

    public InputField? NameInput;
    public InputField? PasswordInput;
    public Text? Hint;
    public Button? LoginButton;
    public Button? SignUpButton;
    private bool busy;
    private bool done;

    protected override void Start()
    {
        base.Start();
        I18n.TranslateSceneItems(gameObject);
        SceneKit.Focus(NameInput);
    }

    public void OnLogin() => Submit(false);

    public void OnSignUp() => Submit(true);

    private void Submit(bool signUp)
    {
        if (busy) return;
        var name = (NameInput?.text ?? "").Trim();
        var password = PasswordInput?.text ?? "";
        // Only the name is trimmed: " Bo " counts as 2 characters and is refused, while spaces in
        // the password count towards its 6.
        if (name.Length < 3 || password.Length < 6)
        {
            SetHint(ShortText);
            return;
        }
        var sdk = SocialSdk.Instance;
        if (sdk == null) return;
        // Set before the call because, without a connection, the SDK's Send answers without
        // waiting; set afterwards, it could leave the window locked.
        SetBusy(true);
        sdk.Submit(name, password, signUp, error =>
        {
            // The window may have been closed while the request ran; OnDisable has then already
            // reported the cancellation.
            if (!this.IsAlive()) return;
            SetBusy(false);
            if (error != null)
            {
                if (Hint != null) Hint.text = Common.Net.Http.HttpRequester.ErrorForPlayer(error);
                return;
            }
            // Must come before Close: otherwise OnDisable would cancel the log-in, and the SDK,
            // which reports success only after this callback returns, would find no pending
            // callback left.
            done = true;
            Close(null, true);
        });
    }

    private void SetHint(string text)
    {
        if (Hint != null) Hint.text = I18n.Text(text);
    }

    private void SetBusy(bool value)
    {
        busy = value;
        if (LoginButton != null) LoginButton.interactable = !value;
        if (SignUpButton != null) SignUpButton.interactable = !value;
    }

    protected override void OnDisable()
    {
        if (!done) SocialSdk.Instance?.CancelLogin();
        done = true;
    }

    public static void Register(SceneSystem scenes) => scenes.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        var (root, box) = SceneKit.Window(SceneName, TitleText, new Vector2(520, 600));
        var window = root.AddComponent<SocialLoginScene>();
        SceneKit.BindClose(box, window.Close);
        SceneKit.Label(box, "Prompt", PromptText, new Vector2(0, 165), 24, SceneKit.FrameText, 440, 80);
        window.NameInput = Field(box, "NameInput", NameText, 75);
        window.PasswordInput = Field(box, "PasswordInput", PasswordText, -10);
        window.PasswordInput.contentType = InputField.ContentType.Password;
        window.Hint = SceneKit.Value(box, "Hint", new Vector2(0, -75), 20, new Color(0.8f, 0.15f, 0.1f), 440, 50);
        // Centres at -115 and 115 with a width of 210 leave a gap of 20 between the buttons.
        window.LoginButton = SceneKit.Button(box, "LoginButton", LoginText, window.OnLogin, new Vector2(-115, -160), new Vector2(210, 76), SceneKit.Good);
        window.SignUpButton = SceneKit.Button(box, "SignUpButton", SignUpText, window.OnSignUp, new Vector2(115, -160), new Vector2(210, 76), SceneKit.Secondary);
        // Enter in the name goes on to the password; Enter in the password logs in.
        var password = window.PasswordInput;
        window.NameInput.onSubmit.AddListener(_ => password.ActivateInputField());
        SceneKit.SubmitWith(password, window.LoginButton);
    }

    private static InputField Field(RectTransform box, string name, string placeholder, float y)
    {
        var input = Ui.CreateInputField(box, name, placeholder, new Vector2(400, 66), new Vector2(0, y), 28, 32);
        input.placeholder!.gameObject.tag = "Untagged";
        return input;
    }
}
