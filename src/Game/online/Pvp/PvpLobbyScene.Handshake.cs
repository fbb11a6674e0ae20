using System.Text.Json.Nodes;
using StreetChain.Engine;

namespace StreetChain.Game;

// The invitation handshake of the lobby and the start of the game.
public partial class PvpLobbyScene
{
    /// <summary>Invites a listed player: the invitation with this player's name, level and wins, then the wait.</summary>
    public void InviteToPvp(JsonObject row)
    {
        var c = pvpController!;
        var id = PvpJson.Text(row, "id");
        if (id == null || currentWaitUserId != null || gameStarted) return;
        var user = GameResources.Instance.GetUserData();
        c.SendLobbyState(PvpState.Invite, id, new Dictionary<string, string>
        {
            ["name"] = user.Nick ?? "",
            ["level"] = PvpJson.Decimal(user.Level),
            ["win"] = PvpJson.Decimal(user.Win),
        });
        c.isInitiator = true;
        invitedUser = row;
        currentWaitUserId = id;
        crossedInviter = null;
        ShowWaitPanel();
        GameTimers.Instance.StartPvpWait();
    }

    private void ShowWaitPanel()
    {
        waitPanel = ModalPanels.Show(ModalPanelName.WaitPanel, null, null, null, () =>
        {
            waitPanel?.ClosePanel();
            TellAwaitedPlayer(PvpState.Reject);
            ForgetAwaited();
            GameTimers.Instance.StopPvpWait();
        });
    }

    // The other side of a wait given up here hears of it, so its invitation panel or wait closes too instead of
    // staying open for an invitation that is gone.
    private void TellAwaitedPlayer(PvpState state)
    {
        if (currentWaitUserId != null) pvpController?.SendLobbyState(state, currentWaitUserId);
    }

    private void OnState(string name, JsonNode? payload)
    {
        var c = pvpController!;
        var data = c.Extract(payload);
        var sender = PvpJson.Text(data, "id") ?? throw new FormatException("A lobby state without id");
        var state = ReadState(PvpJson.Text(data, "state"));
        // A game of an earlier build answers crossed invitations with "busy" on both sides. Where the crossing was
        // taken as this side's yes to that player's invitation, the busy does not touch it: its start is still
        // awaited (the wait's own time still runs). Where this side kept its own invitation, the busy turns it
        // down, but that player still waits for an answer to its own: it is taken as accepted instead.
        if (state == PvpState.Busy && sender == acceptedInviter) return;
        if (state == PvpState.Busy && sender == crossedInviter && sender == currentWaitUserId && acceptedInviter == null)
        {
            crossedInviter = null;
            SayYes(sender);
            return;
        }
        var awaited = sender == currentWaitUserId;
        // A yes counts only from the player this lobby invited and is waiting on. From a player whose own
        // invitation this lobby shows or has said yes to, it answers nothing: dropped before the wait's time is
        // touched, so that wait still ends on time (it used to stop the timer and leave the wait panel up for good).
        if (state == PvpState.Accept && awaited && (acceptedInviter != null || PvpJson.Text(invitedUser, "id") != sender)) return;
        // An invitation is no answer to the wait either: the one it does not take is answered busy, and the wait
        // this lobby is in (after its yes) keeps its time. (A crossing restarts the time itself.)
        if (awaited && state != PvpState.Invite) GameTimers.Instance.StopPvpWait();
        switch (state)
        {
            case PvpState.Invite:
                OnInvitation(sender, data);
                break;
            case PvpState.Accept:
                if (awaited)
                {
                    StartPvpGame(sender);
                    CloseWaitPanels();
                    ForgetAwaited();
                }
                else c.SendLobbyState(PvpState.TimeOut, sender);
                break;
            case PvpState.Reject:
                if (awaited) Forget("pvp_enemy_capitulate");
                break;
            case PvpState.NotFound:
                EnableUpdateButton();
                if (awaited) Forget("pvp_enemy_not_found");
                break;
            case PvpState.Busy:
                if (awaited) Forget("pvp_enemy_busy");
                break;
            case PvpState.TimeOut:
                if (awaited) Forget("pvp_enemy_timeout");
                break;
        }
    }

    // A state by its name only: a number or a name the game does not know is refused.
    private static PvpState ReadState(string? text)
    {
        if (!Enum.TryParse<PvpState>(text, false, out var state) || !Enum.IsDefined(state)
            || int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _))
            throw new FormatException("Unknown lobby state " + text);
        return state;
    }

    // Another player's invitation: answered "busy" while this one waits on someone else, else shown once it reads
    // well. From the very player this one has invited, the two invitations crossed: both want the fight.
    private void OnInvitation(string sender, JsonNode data)
    {
        var c = pvpController!;
        var crossed = sender == currentWaitUserId && acceptedInviter == null && PvpJson.Text(invitedUser, "id") == sender;
        // Once a fight has started from here the lobby only waits to be unloaded: an invitation that comes in its
        // last moments is answered busy at once, instead of ringing and showing a panel over the loading fight
        // while its sender waits the whole 25 s for an answer that never comes.
        // While the network error stands (its OK closes the lobby) no invitation is taken up either: its panel
        // would come up over the error, and a yes there would be left behind by the closing lobby.
        if (gameStarted || errorShown || (currentWaitUserId != null && !crossed))
        {
            c.SendLobbyState(PvpState.Busy, sender);
            return;
        }
        var level = PvpJson.Int(data, "level", 1, int.MaxValue - 1);
        PvpJson.Int(data, "win", 0, int.MaxValue - 1);
        if (PvpNick.Check(PvpJson.Text(data, "name")) != null) throw new FormatException("An invitation with an invalid name");
        if (crossed)
        {
            OnCrossedInvitation(sender, level);
            return;
        }
        currentWaitUserId = sender;
        acceptedInviter = null;
        invitedUser = null;
        c.EnemyLevel = level;
        ShowInvitation((JsonObject)data);
        SoundController.Play(SoundController.Instance.Experience, SoundController.EXPERIENCE_VOLUME, 0f);
    }

    // Crossed invitations: both sides settle on the same inviter without another word, the one whose connection id
    // sorts first. It keeps waiting for the answer; the other takes the crossing as its yes and waits for the start.
    // (Answering "busy" both ways, as before, told each player the other was busy and no fight came of it.)
    private void OnCrossedInvitation(string sender, int level)
    {
        var c = pvpController!;
        GameTimers.Instance.StartPvpWait();
        c.EnemyLevel = level;
        if (string.CompareOrdinal(c.GetId(), sender) < 0)
        {
            crossedInviter = sender;
            return;
        }
        SayYes(sender);
    }

    // This player's yes to an invitation: only the inviter's start opens the fight now.
    private void SayYes(string sender)
    {
        var c = pvpController!;
        c.SendLobbyState(PvpState.Accept, sender);
        acceptedInviter = sender;
        c.isInitiator = false;
    }

    private static void Toast(string key) => DisplayMessageController.DisplayMessage(App.GetMessageText(key), Color.white, false);

    private void Forget(string key)
    {
        Toast(key);
        CloseWaitPanels();
        ForgetAwaited();
    }

    // Back to idle: the awaited player, and with it a yes said to that player or a crossing kept with it, is
    // forgotten. A yes left behind dropped every later acceptance of this player's own invitations, as coming from
    // the inviter it had been said to, and no fight could start from the lobby until it was opened again.
    private void ForgetAwaited()
    {
        currentWaitUserId = null;
        acceptedInviter = null;
        crossedInviter = null;
    }

    private void ShowInvitation(JsonObject invitation)
    {
        var panel = confirmPanel ?? ModalPanels.GetPanel(ModalPanelName.PvpConfirmPanel) as PvpConfirmModalPanel;
        if (panel == null)
        {
            Debug.LogError("No invitation panel");
            return;
        }
        confirmPanel = panel;
        var sender = currentWaitUserId!;
        panel.Show(invitation, Price(), () => OnAcceptInvitation(sender), () => OnRejectInvitation(sender), null, true);
    }

    private void OnAcceptInvitation(string sender)
    {
        if (currentWaitUserId != sender) return;
        SayYes(sender);
        ShowWaitPanel();
        GameTimers.Instance.StartPvpWait();
    }

    private void OnRejectInvitation(string sender)
    {
        if (currentWaitUserId != sender) return;
        pvpController!.SendLobbyState(PvpState.Reject, sender);
        ForgetAwaited();
    }

    /// <summary>The inviter's start: the level and the first mover are drawn here and sent to the invitee.</summary>
    private void StartPvpGame(string sender)
    {
        var c = pvpController!;
        c.EnemyLevel = PvpJson.Int(invitedUser, "level", 1, int.MaxValue - 1);
        var level = PvpLevels.Draw(GameResources.Instance.GetUserData().Level, c.EnemyLevel, StreetChain.Engine.Random.Range);
        var coin = StreetChain.Engine.Random.Range(0, 2);
        c.Send("pvp:game:start", PvpJson.Object(("level", PvpJson.Decimal(level)), ("id", sender), ("isTurn", coin == 1 ? "true" : "false")));
        StartOrLeave(sender, coin == 0, level);
    }

    // A fight that cannot be loaded has cancelled the game; the lobby closes with it.
    private void StartOrLeave(string enemy, bool isTurn, int level)
    {
        try
        {
            pvpController!.StartGame(enemy, isTurn, level);
            gameStarted = true;
        }
        catch (InvalidOperationException)
        {
            OnClose();
            throw;
        }
    }

    /// <summary>
    /// The invitee's start, only from the awaited player after this player said yes to it (an inviter's start sent
    /// before the answer must not pull the player into a fight), and only on a playable level.
    /// </summary>
    private void OnStartGame(string name, JsonNode? payload)
    {
        var c = pvpController!;
        var data = c.Extract(payload);
        var sender = PvpJson.Text(data, "id");
        if (sender == null || sender != currentWaitUserId || sender != acceptedInviter) return;
        var level = PvpJson.Int(data, "level", 1, int.MaxValue - 1);
        var isTurn = PvpJson.Text(data, "isTurn") switch
        {
            "true" => true,
            "false" => false,
            var other => throw new FormatException("isTurn is neither true nor false: " + other),
        };
        if (!PvpLevels.IsPlayable(level))
        {
            Forget("pvp_enemy_not_found");
            throw new FormatException("The PvP level " + level + " is not playable");
        }
        waitPanel?.ClosePanel();
        GameTimers.Instance.StopPvpWait();
        ForgetAwaited();
        c.Send("pvp:game:start-confirm", (JsonNode?)null);
        StartOrLeave(sender, isTurn, level);
    }

    private void OnWaitTimeOut()
    {
        if (currentWaitUserId != null)
        {
            TellAwaitedPlayer(PvpState.TimeOut);
            ForgetAwaited();
            Toast("pvp_enemy_not_found");
        }
        CloseWaitPanels();
    }

    private void CloseWaitPanels()
    {
        if (waitPanel != null && waitPanel.IsShow()) waitPanel.ClosePanel();
        if (confirmPanel != null && confirmPanel.IsShow()) confirmPanel.ClosePanel();
        GameTimers.Instance.StopPvpWait();
    }

    private void OnGameLoss(string name, JsonNode? payload)
    {
        var data = pvpController!.ExtractFromServer(payload, name);
        // A loss that reaches the lobby while its fight loads is that fight's to take: closing here would close the
        // connection the fight is about to play on.
        if (gameStarted) return;
        if (PvpJson.Text(data, "reason") == "timeout") Toast("pvp_timeout");
        OnClose();
    }

    /// <summary>The opponent left: only matters while the lobby waits for someone (a late notice changes nothing).</summary>
    private void OnOtherDisconnect(string name, JsonNode? payload)
    {
        pvpController!.ExtractFromServer(payload, name);
        if (currentWaitUserId == null) return;
        Forget("pvp_enemy_disconnect");
    }

    /// <summary>The close button: a pending partner hears Reject before the connection closes.</summary>
    public void OnClose()
    {
        if (IsClosing) return;
        showError = false;
        CloseWaitPanels();
        var c = pvpController;
        if (c != null)
        {
            TellAwaitedPlayer(PvpState.Reject);
            ForgetAwaited();
            c.Disconnect();
        }
        Close();
    }
}
