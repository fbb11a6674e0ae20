using System.Globalization;
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>What the settings, language and vote windows change in the device settings, apart from the windows.</summary>
public static class DeviceChoices
{
    /// <summary>The flag buttons' languages, in picture order.</summary>
    public static readonly string[] FlagLanguages = { "rn", "ru", "en", "es" };

    /// <summary>Stores the language and re-translates every text on screen that follows language changes.</summary>
    public static void ChooseLanguage(string lang)
    {
        if (!I18n.IsKnown(lang)) return;
        GameResources.Instance.GetLocalData().Lang = lang;
        GameResources.Instance.SaveLocalData();
        I18n.Instance?.ChangeLanguage(lang);
    }

    /// <summary>
    /// Makes every text under the root follow language changes from its current (source) text; texts that code
    /// fills (tagged not to translate, or listed) are left to their code.
    /// </summary>
    public static void FollowLanguage(GameObject root, params Text?[] except)
    {
        foreach (var t in root.GetComponentsInChildren<Text>(true))
        {
            if (t.gameObject.CompareTag(I18n.NotTranslateTag) || t.GetComponent<I18nText>() != null || except.Contains(t)) continue;
            t.gameObject.AddComponent<I18nText>().Follow(t.text);
        }
    }

    /// <summary>A row of flag buttons, each choosing its language; each flag has a "Check" child.</summary>
    public static GameObject[] Flags(RectTransform parent, Vector2 position, Action<string> choose, bool checks)
    {
        var flags = new GameObject[FlagLanguages.Length];
        for (var i = 0; i < FlagLanguages.Length; i++)
        {
            var lang = FlagLanguages[i];
            var sprite = UiSkin.Get("UI/Flag_" + lang);
            var b = Ui.CreateButton(parent, "Flag_" + lang, sprite != null ? "" : lang.ToUpperInvariant(), () => choose(lang), new Vector2(96, 66),
                position + new Vector2((i - 1.5f) * 108, 0), sprite != null ? Color.white : SceneKit.Secondary, 24, sprite: sprite);
            b.transform.Find("Text")!.gameObject.tag = I18n.NotTranslateTag;
            if (checks)
            {
                var check = Ui.CreateImage(b.transform, "Check", UiSkin.Get("Icons/Check"), new Vector2(36, 36), new Vector2(36, -26),
                    UiSkin.Get("Icons/Check") != null ? Color.white : SceneKit.Good);
                check.raycastTarget = false;
            }
            flags[i] = b.gameObject;
        }
        return flags;
    }
}

/// <summary>The settings window ("Settings"): sound and music switches, the support id (a tap mails support), the language flags.</summary>
public class SettingsScene : WindowScene
{
    public const string SceneName = SceneNames.Settings;
    public const string TitleText = "Настройки";
    public const string SoundText = "Звук";
    public const string MusicText = "Музыка";
    public const string SupportText = "Твой номер для поддержки (нажми, чтобы написать):";
    public const string LanguageText = "Язык";
    public const string MailNotOpenedText = "Пиши нам:\n{0}";

    public OnOffButton? SoundButton, MusicButton;
    public Text? supportId;
    public GameObject[] Flags = Array.Empty<GameObject>();

    protected override void Start()
    {
        base.Start();
        var local = GameResources.Instance.GetLocalData();
        SoundButton?.Toggle(local.SoundOn);
        MusicButton?.Toggle(local.MusicOn);
        if (supportId != null) supportId.text = GameResources.Instance.GetUserData().GetSupportId();
        CheckFlag(local.Lang);
    }

    public void OnSoundButton() => SoundButton?.Toggle(SoundSwitches.FlipSound());
    public void OnMusicButton() => MusicButton?.Toggle(SoundSwitches.FlipMusic());
    /// <summary>
    /// A mail to support; where no mail program could be started (a desktop without a link opener) a toast
    /// names the address, so the tap is not left without an answer.
    /// </summary>
    public void OnSupportIdClick()
    {
        if (!App.SendSupportEmail(GameResources.Instance.GetUserData().GetSupportId()))
            DisplayMessageController.DisplayMessage(string.Format(CultureInfo.InvariantCulture, I18n.Text(MailNotOpenedText), App.SupportMail), false);
    }

    public void OnLangSelect(string lang)
    {
        DeviceChoices.ChooseLanguage(lang);
        CheckFlag(GameResources.Instance.GetLocalData().Lang);
    }

    public void CheckFlag(string lang)
    {
        for (var i = 0; i < Flags.Length; i++)
            Flags[i].transform.Find("Check")?.gameObject.SetActive(i == I18n.Index(lang));
    }

    public static void Register(SceneSystem scenes) => scenes.Register(SceneName, _ => Build());

    internal static SettingsScene Build()
    {
        var (root, box) = SceneKit.Window(SceneName, TitleText, new Vector2(500, 620));
        var window = root.AddComponent<SettingsScene>();
        SceneKit.BindClose(box, window.Close);
        window.SoundButton = Switch(box, "SoundButton", SoundText, new Vector2(0, 170), window.OnSoundButton);
        window.MusicButton = Switch(box, "MusicButton", MusicText, new Vector2(0, 80), window.OnMusicButton);
        SceneKit.Label(box, "SupportLabel", SupportText, new Vector2(0, -10), 20, SceneKit.FrameText, 440, 56);
        var id = Ui.CreateButton(box, "SupportId", "", window.OnSupportIdClick, new Vector2(440, 56), new Vector2(0, -70), SceneKit.Secondary, 20);
        window.supportId = id.transform.Find("Text")!.GetComponent<Text>()!;
        window.supportId.gameObject.tag = I18n.NotTranslateTag;
        SceneKit.Label(box, "LanguageLabel", LanguageText, new Vector2(0, -140), 26, SceneKit.FrameText, 440);
        window.Flags = DeviceChoices.Flags(box, new Vector2(0, -210), window.OnLangSelect, true);
        DeviceChoices.FollowLanguage(root);
        return window;
    }

    private static OnOffButton Switch(RectTransform box, string name, string label, Vector2 position, Action onClick)
    {
        var b = SceneKit.Button(box, name, label, onClick, position, new Vector2(320, 72), SceneKit.Good, 28);
        var sw = SceneKit.OnOffSwitch(b, new Color(0.1f, 0.1f, 0.12f, 0.6f));
        var mark = Ui.CreateText(sw.OffImage!.transform, "OffMark", "✕", 36, new Color(1f, 0.4f, 0.35f), new Vector2(60, 60), new Vector2(120, 0));
        mark.gameObject.tag = I18n.NotTranslateTag;
        return sw;
    }
}

/// <summary>The first-start language choice ("startLanguage"): a flag chooses the language and closes the window.</summary>
public class StartLanguageScene : WindowScene
{
    public const string SceneName = SceneNames.StartLanguage;
    public const string TitleText = "Выбери язык";

    // The language window plays no open sound.
    protected override void Start() { }

    public void ChooseLanguage(string lang)
    {
        DeviceChoices.ChooseLanguage(lang);
        Close(null, true);
    }

    public static void Register(SceneSystem scenes) => scenes.Register(SceneName, _ => Build());

    internal static StartLanguageScene Build()
    {
        var (root, box) = SceneKit.Window(SceneName, TitleText, new Vector2(500, 300));
        var window = root.AddComponent<StartLanguageScene>();
        box.Find("CloseButton")!.gameObject.SetActive(false);
        DeviceChoices.Flags(box, new Vector2(0, -30), window.ChooseLanguage, false);
        DeviceChoices.FollowLanguage(root);
        return window;
    }
}

/// <summary>The vote window ("Vote"): rate the game in the store, or later; both leave for the main scene.</summary>
public class VoteScene : WindowScene
{
    public const string SceneName = SceneNames.Vote;
    public const string TitleText = "Нравится игра?";
    public const string AskText = "Поставь оценку — это очень помогает!";
    public const string VoteText = "Оценить";
    public const string LaterText = "Позже";

    private bool leaving;

    protected override void Start()
    {
        base.Start();
        I18n.TranslateSceneItems(gameObject);
    }

    public void OnVote()
    {
        if (leaving) return;
        leaving = true;
        App.Vote();
        GameResources.Instance.Vote();
        SceneController.Instance?.LoadMainScene();
    }

    public void OnClose()
    {
        if (leaving) return;
        leaving = true;
        SceneController.Instance?.LoadMainScene();
    }

    public static void Register(SceneSystem scenes) => scenes.Register(SceneName, _ => Build());

    internal static VoteScene Build()
    {
        var (root, box) = SceneKit.Window(SceneName, TitleText, new Vector2(480, 400));
        var window = root.AddComponent<VoteScene>();
        SceneKit.BindClose(box, window.OnClose);
        SceneKit.Label(box, "Ask", AskText, new Vector2(0, 50), 26, SceneKit.FrameText, 420, 90);
        SceneKit.Button(box, "VoteButton", VoteText, window.OnVote, new Vector2(0, -60), new Vector2(300, 80), SceneKit.Good);
        SceneKit.Button(box, "LaterButton", LaterText, window.OnClose, new Vector2(0, -150), new Vector2(240, 64), SceneKit.Secondary, 24);
        return window;
    }
}
