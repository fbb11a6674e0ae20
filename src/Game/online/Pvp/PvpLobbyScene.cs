using System.Globalization;
using System.Text.Json.Nodes;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The PvP lobby window: connects to the PvP server, lists the players waiting there with the energy price of a
/// fight, sends and answers invitations and, when an invitation is accepted, draws the level and who moves first
/// and starts the PvP fight. Idle (no awaited player), inviting, deciding (an invitation shown) or accepted
/// (awaiting the start); every way back to idle forgets the awaited player.
/// </summary>
public partial class PvpLobbyScene : WindowScene
{
    public const string SceneName = SceneNames.PvpLobby;
    public const float UPDATEBUTTON_TIMEOUT = 5f;
    /// <summary>Seconds after opening before connection errors are shown.</summary>
    public const float ShowErrorDelay = 2f;

    public GameObject? UserItem;
    public Transform? UserList;
    public Button? UpdateButton;
    public PvpConfirmModalPanel? confirmPanel;
    public Text? WinCount;
    public Text? Nick;
    public GameObject? EmptyHint;

    private PvpController? pvpController;
    private string? currentWaitUserId;
    // The inviter this player said yes to: only that player's start opens the fight.
    private string? acceptedInviter;
    // The player whose invitation crossed this player's own and was left unanswered, this side staying the inviter.
    private string? crossedInviter;
    // The fight has been started from this lobby and is loading: the lobby is on its way out.
    private bool gameStarted;
    private JsonArray? users;
    private JsonObject? invitedUser;
    private ModalPanel? waitPanel;
    private ModalPanel? errorPanel;
    private bool showError;
    private bool errorShown;
    private readonly List<GameObject> rows = new();

    /// <summary>The player the lobby waits for (invited, or inviting us); null when idle.</summary>
    public string? CurrentWaitUserId => currentWaitUserId;

    /// <summary>The players listed, in list order (never this player).</summary>
    public IReadOnlyList<GameObject> Rows => rows;

    public PvpController? Controller => pvpController;

    /// <summary>A player list has arrived since the lobby opened (it has joined the server's lobby).</summary>
    public bool HasUserList => users != null;

    protected override void Start()
    {
        base.Start();
        I18n.TranslateSceneItems(gameObject);
        if (UpdateButton != null) UpdateButton.interactable = false;
        pvpController = PvpController.GetInstance();
        var user = GameResources.Instance.GetUserData();
        ParametersController.Instance.SetParameter(ParametersController.INFINITY_ENERGI_FOR_PVP, user.InfinityEnergyDuration > 0);
        if (WinCount != null) WinCount.text = string.Format(CultureInfo.InvariantCulture, I18n.Text("{0}"), user.Win);
        if (Nick != null) Nick.text = user.Nick ?? "";
        Subscribe();
        errorPanel = ModalPanels.GetPanel(ModalPanelName.ErrorPanel);
        pvpController.Connect();
        Invoke(nameof(AllowErrors), ShowErrorDelay);
        RefreshEmptyHint();
    }

    private void AllowErrors() => showError = true;

    // The relay's messages the lobby answers; one list, so what is subscribed is also what is let go.
    private (string name, SocketController.Handler handler)[] Handlers() =>
    [
        ("open", OnOpen),
        ("pvp:lobby:user-list", OnUserList),
        ("pvp:lobby:get-user-list", OnUserList),
        ("pvp:lobby:state", OnState),
        ("pvp:game:start", OnStartGame),
        ("pvp:game:loss", OnGameLoss),
        ("pvp:game:other-disconnect", OnOtherDisconnect),
    ];

    private void Subscribe()
    {
        pvpController!.On(Handlers());
        GameTimers.Instance.onPvpWait += OnWaitTimeOut;
    }

    // A lobby enabled again after its start hears the relay again (its first subscription is made at the start,
    // once the controller is known).
    protected override void OnEnable()
    {
        if (pvpController != null && pvpController.IsAlive()) Subscribe();
    }

    protected override void OnDisable()
    {
        GameTimers.Instance.onPvpWait -= OnWaitTimeOut;
        var c = pvpController;
        if (c == null || !c.IsAlive()) return;
        c.Off(Handlers());
    }

    protected override void Update() => CheckSocketError();

    // ----- connection -----

    private void OnOpen(string name, JsonNode? payload)
    {
        var c = pvpController!;
        if (!c.IsValid()) return;
        c.IsSocketError = false;
        Debug.Log("[SocketIO] Open received: " + name + " " + c.GetId());
        c.SendJoin(GameResources.Instance.GetUserData());
    }

    /// <summary>Shows the connection error once errors may be shown; its OK closes the lobby.</summary>
    private void CheckSocketError()
    {
        var c = pvpController;
        // Once the fight loads, a broken connection is the fight's to show (its panel gives the fight up).
        if (c == null || gameStarted) return;
        if (c.IsSocketError && showError)
        {
            if (errorShown) return;
            errorShown = true;
            // The invitation awaited or shown went with the connection; its panel would cover the error's OK.
            CloseWaitPanels();
            ForgetAwaited();
            ModalPanels.Show(ModalPanelName.ErrorPanel, App.GetMessageText("pvp_net_error"), () =>
            {
                c.Disconnect();
                c.IsSocketError = false;
                errorShown = false;
                errorPanel?.ClosePanel();
                showError = false;
                Close();
            });
        }
        else if (errorShown)
        {
            errorShown = false;
            if (errorPanel != null && errorPanel.IsShow()) errorPanel.ClosePanel();
        }
    }

    // ----- the player list -----

    private void OnUserList(string name, JsonNode? payload)
    {
        var data = pvpController!.ExtractFromServer(payload, name);
        if (data is not JsonArray list) throw new FormatException("The player list is not a list");
        users = list;
        UpdateUserList();
    }

    /// <summary>Price of a fight: nothing while infinite energy runs, else the configured energy price.</summary>
    private static int Price() =>
        ParametersController.Instance.GetBool(ParametersController.INFINITY_ENERGI_FOR_PVP, false) ? 0 : GameResources.Instance.GetGameData().PvpData.EnergyPrice;

    private void UpdateUserList()
    {
        if (UserList != null) UnityUtill.DestroyAllChildren(UserList);
        rows.Clear();
        var price = Price();
        var own = pvpController!.GetId();
        foreach (var node in users ?? new JsonArray())
        {
            if (node is not JsonObject player || !IsListable(player) || PvpJson.Text(player, "id") == own) continue;
            if (UserItem == null || UserList == null) continue;
            var row = Instantiate(UserItem, UserList);
            row.name = "UserItem";
            row.SetActive(true);
            SetText(row, "PvpButton/Nickname", PvpJson.Text(player, "name")!);
            SetText(row, "PvpButton/Allow/Button/PriceAmount", PvpJson.Decimal(price));
            SetText(row, "PvpButton/EnemyWinCount", PvpJson.Text(player, "win")!);
            SetText(row, "PvpButton/EnemyLevelCount", PvpJson.Text(player, "level")!);
            var invite = row.transform.Find("PvpButton/Allow/Button")?.GetComponent<Button>();
            invite?.onClick.AddListener(() => InviteToPvp(player));
            rows.Add(row);
        }
        RefreshEmptyHint();
        // The desktop check (scripts/pvp-native-check.sh) clicks a row only once this says it is there.
        Debug.Log($"PvP lobby: {rows.Count} player(s) listed");
        CancelInvoke(nameof(EnableUpdateButton));
        Invoke(nameof(EnableUpdateButton), UPDATEBUTTON_TIMEOUT);
    }

    // A row from the server is shown only with an id, a valid nickname and whole numbers in range.
    private static bool IsListable(JsonObject player)
    {
        try
        {
            PvpJson.Int(player, "win", 0, int.MaxValue - 1);
            PvpJson.Int(player, "level", 1, int.MaxValue - 1);
        }
        catch (FormatException) { return false; }
        return !string.IsNullOrEmpty(PvpJson.Text(player, "id")) && PvpNick.Check(PvpJson.Text(player, "name")) == null;
    }

    private static void SetText(GameObject row, string path, string text)
    {
        var t = row.transform.Find(path)?.GetComponent<Text>();
        if (t != null) t.text = text;
    }

    private void RefreshEmptyHint()
    {
        if (EmptyHint != null) EmptyHint.SetActive(rows.Count == 0);
    }

    private void EnableUpdateButton()
    {
        if (UpdateButton != null) UpdateButton.interactable = true;
    }

    public void OnClickUpdateUserList()
    {
        var c = pvpController;
        if (c == null || !c.IsValid()) return;
        c.Send("pvp:lobby:get-user-list", (JsonNode?)null);
        if (UpdateButton != null) UpdateButton.interactable = false;
    }
}
