using System.Collections;
using Common.Net.Http;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The loading scene "Load": prepares the panels, the settings, the server address and the player's progress,
/// then opens the main scene. The server copy and the money correction come first: where a social network is used
/// once its SDK calls <see cref="OnFBInit"/>; on the desktop at once, waiting at most <see cref="ServerWaitSeconds"/>
/// for the game server (without one the main scene opens at once). Every failure on the way leads to the main
/// scene with the local progress; only a broken installation stops here, with a message.
/// </summary>
public class LoadScene : MonoBehaviour, IFBCallback
{
    /// <summary>Shown when the game's own files cannot be used.</summary>
    public const string StartupErrorText = "Игра не может запуститься: файлы игры повреждены или отсутствуют. Переустанови игру.";

    private static readonly RunInstance<LoadScene> active = new();

    /// <summary>The loading scene while it is enabled: the game-server client hands the replies of
    /// <see cref="GameResources.URL_USER_LOAD"/> and <see cref="GameResources.URL_CORRECT"/> to it.</summary>
    public static LoadScene? Active => active.Get();

    /// <summary>Text element that repeats a start-up error on the scene itself (set by the builder).</summary>
    public Text? ErrorText;

    /// <summary>Why start-up stopped, or null when it may go on.</summary>
    public string? StartupError { get; private set; }

    /// <summary>Whether start-up waits for a social network's SDK to call <see cref="OnFBInit"/> (on the phones); the
    /// desktop has no such SDK and goes on by itself.</summary>
    public static bool WaitsForSocialSdk =>
        Application.platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    protected override void Awake()
    {
        try
        {
            ModalPanels.Init();
            var store = GameResources.Instance;
            var settings = store.LoadSettings();
            // Every configuration file is read now, so a broken one stops the start here with its message rather
            // than failing later in the scene that first uses it (a fight's dialog, the story window).
            store.VerifyInstallation();
            // The player's language too: without its file every text would show as its Russian key.
            if (I18n.Instance is { Unreadable: true } i18n)
                throw new GameConfigException($"The translations of \"{i18n.Language}\" are missing or cannot be read");
            // Before the progress is read: reading it may make a support id, which is saved and sent.
            GameServerAddress.Set(DevSwitch.Or(GameServerAddress.UrlVariable, settings.ReadValue(GameSettings.NetSection, "baseUrl")));
            store.AddEventListeners();
            // A PvP fight the last run left by being killed counts as lost before anything reads the progress.
            PvpFightMarker.CountLeftFight(store);
            var data = store.GetUserData();
            data.UpDateQuests(QuestType.SocialFB);
            if (store.TakeStorageNotice() is { } notice) ModalPanels.ShowBeforeMap(notice);
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    /// <summary>Seconds the desktop start-up waits for the game server before it opens the main scene anyway
    /// (a late reply then goes unheard; the next start merges).</summary>
    public const float ServerWaitSeconds = 5f;

    private bool mainSceneAsked;

    protected override void OnEnable()
    {
        active.Set(this);
        var requester = HttpRequester.Instance;
        requester?.AddEventListener(HttpRequester.URL_USER_LOAD, OnSuccessLoadUserDataHttp, OnErrorLoadUserDataHttp);
        requester?.AddEventListener(HttpRequester.URL_CORRECT, OnSuccessCheckCorrectHttp, OnErrorCheckCorrectHttp);
    }

    protected override void OnDisable()
    {
        active.Clear(this);
        var requester = HttpRequester.Instance;
        requester?.RemoveEventListener(HttpRequester.URL_USER_LOAD, OnSuccessLoadUserDataHttp, OnErrorLoadUserDataHttp);
        requester?.RemoveEventListener(HttpRequester.URL_CORRECT, OnSuccessCheckCorrectHttp, OnErrorCheckCorrectHttp);
    }

    protected override void Start()
    {
        if (StartupError != null)
        {
            ShowStartupError();
            return;
        }
        MusicController.Play(MusicController.Instance.Default);
        if (WaitsForSocialSdk) return;
        RestoreSocialSession();
        // No social network here: with a game server to ask, the server road runs as if its SDK had
        // initialised; without one (or with no network) the game plays offline at once.
        if (HttpRequester.Instance is { CanReachServer: true })
        {
            StartCoroutine(OpenMainSceneAfterWait());
            OnFBInit();
        }
        else OpenMainScene();
    }

    private IEnumerator OpenMainSceneAfterWait()
    {
        yield return new WaitForSecondsRealtime(ServerWaitSeconds);
        if (!mainSceneAsked) Debug.LogWarning("The game server did not answer in time: playing with the progress on this device");
        OpenMainScene();
    }

    private void Fail(Exception e)
    {
        // A refused file is a known failure, said in one line that names it; anything else keeps its stack for the log.
        Debug.LogError("Start-up failed: " + (e is GameConfigException ? e.Message : e.ToString()));
        StartupError = e is GameConfigException ? e.Message : e.GetType().Name + ": " + e.Message;
        // The program ends with a failure however the player leaves: the message's button or the window's close.
        World.Current.Platform.ExitCode = InstallationMessage.ExitCode;
    }

    private void ShowStartupError()
    {
        // The player is told what to do; the reason (a file and the reader's words, in English) is in the log.
        // Without the player's language file, the words kept in the code for it.
        var unreadable = I18n.Instance is { Unreadable: true } i18n ? i18n.Language : null;
        var text = unreadable != null ? InstallationMessage.Text(unreadable) : I18n.Text(StartupErrorText);
        // The error panel when the interface is there; the loading screen's own text otherwise.
        if (ModalPanels.IsReady && ModalPanels.GetPanel(ModalPanelName.ErrorPanel) != null)
        {
            var panel = ModalPanels.Show(ModalPanelName.ErrorPanel, text, Application.Quit);
            if (unreadable != null && panel?.yesButton?.transform.Find("Text")?.GetComponent<Text>() is { } caption)
                caption.text = InstallationMessage.Button(unreadable);
        }
        else if (ErrorText != null) ErrorText.text = text;
    }

    /// <summary>Opens the main scene; a broken map or progress stops start-up with the message instead.</summary>
    public void OpenMainScene()
    {
        if (StartupError != null || mainSceneAsked) return;
        mainSceneAsked = true;
        try
        {
            if (SceneController.Instance is not { } controller) return;
            // Gang awards a cut reply or a killed game left open are asked for again (and credited) now.
            HandOuts.ResendOpen();
            if (!GameBoot.OpenDirectStart(controller)) controller.LoadMainScene();
        }
        catch (Exception e)
        {
            Fail(e);
            ShowStartupError();
        }
    }

    // ----- social network callbacks -----

    /// <summary>The desktop's social network starts here; a session kept from an earlier run logs in again at
    /// once, so the requests to the game server carry the social identity from the first one.</summary>
    private static void RestoreSocialSession()
    {
        if (!SocialSdk.IsInitialized) SocialSdk.Init(() => SocialSdk.Instance?.ActivateApp());
        if (SocialSdk.CurrentAccessToken is { } token) Account.Instance.AccessToken = token;
    }

    /// <summary>The SDK has initialised: a first start makes the support id and opens the main scene; later
    /// starts ask the server for its copy first.</summary>
    public void OnFBInit()
    {
        if (StartupError != null) return;
        var store = GameResources.Instance;
        if (!store.GetLocalData().ShowHistoryRolic)
        {
            store.LoadUserDataFromServer(false);
            return;
        }
        store.GetUserData().GetSupportId();
        OpenMainScene();
    }

    public void OnFBLoginSuccess() { }

    public void OnFBLogout() { }

    public void OnFBLoginFail(string? error) => OpenMainScene();

    public void OnFriendsRequest(IList<FBUser> friends) { }

    // ----- game-server replies -----

    /// <summary>The server copy arrived: adopted when newer (the player is told the level), then the money correction.</summary>
    public void OnSuccessLoadUserData(UserData? serverCopy)
    {
        try
        {
            if (GameResources.Instance.MergeUserData(serverCopy))
            {
                var text = string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    App.GetMessageText("update_user_data_from_server"), serverCopy!.Level);
                ModalPanels.ShowBeforeMap(text);
            }
        }
        catch (Exception e) { World.ReportCaught("The server copy of the progress was not used", e); }
        GameResources.Instance.CheckCorrectUserData(false);
    }

    public void OnErrorLoadUserData() => OpenMainScene();

    /// <summary>The money correction arrived (null for an empty reply), then the main scene.</summary>
    public void OnSuccessCheckCorrect(int? correctMoney)
    {
        if (correctMoney is { } money) ApplyCorrection(money);
        OpenMainScene();
    }

    public void OnErrorCheckCorrect() => OpenMainScene();

    private static void ApplyCorrection(int money)
    {
        try { GameResources.Instance.CorrectMoney(money); }
        catch (Exception e) { World.ReportCaught("The money correction was not applied", e); }
    }

    /// <summary>An empty reply means no correction; false for a reply that is not a correction.</summary>
    private static bool IsCorrection(HttpResponse response) => response.IsEmptyResponse() || response.TryGetData<CorrectMoney>(out _);

    // ----- the replies as the game-server client delivers them -----

    // A reply without a readable record (the server keeps no copy yet, or one that cannot be read) adopts
    // nothing, but the money correction is still asked for, as after any answered load.
    internal void OnSuccessLoadUserDataHttp(HttpResponse response)
    {
        if (!response.TryGetData<UserData>(out var copy)) Debug.LogWarning("The game server's reply held no progress record");
        OnSuccessLoadUserData(copy);
    }

    private void OnErrorLoadUserDataHttp(HttpResponse response) => OnErrorLoadUserData();

    // The game-server client added the correction as the answer came (a hand-out, also when it comes after this
    // scene has gone); here the start goes on. A reply that is not a correction counts as failed.
    private void OnSuccessCheckCorrectHttp(HttpResponse response)
    {
        if (IsCorrection(response)) OnSuccessCheckCorrect(null);
        else OnErrorCheckCorrect();
    }

    private void OnErrorCheckCorrectHttp(HttpResponse response) => OnErrorCheckCorrect();
}
