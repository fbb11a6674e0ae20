using System.Collections;
using StreetChain.Engine;

namespace StreetChain.Game;

// The PvP game around the turns: waiting for the opponent (the wait panel and its cancel, the opponent's cancel,
// a broken connection), the start (energy, the analytics event), the opponent's bought health and damage, the
// phrases both players send, the board that can no longer be played, and what the server hears when the fight
// ends. The turns themselves are PvpFightSession's (GameController.Pvp).
public sealed partial class GameController
{
    /// <summary>The toast of a PvP fight left before it began.</summary>
    public const string ExitPvpText = "Стрелка обломалась";
    /// <summary>The server's reason for a loss by the turn time.</summary>
    public const string PvpLossTimeoutReason = "timeout";
    /// <summary>Frames of the stat flight before the opponent's new value counts (its third animated frame).</summary>
    public const int EnemyStatApplyFrame = 2;
    /// <summary>Canvas pixels above the enemy's value where its stat flight starts.</summary>
    public const float EnemyStatFlightOffset = 50f;

    // ----- set by the scene -----
    /// <summary>The PvP phrase button (shown in PvP only).</summary>
    public Button? SendHeroPhrase;

    // ----- run-time state -----
    /// <summary>The game is decided in the local player's favour by the opponent, or was left before it began.</summary>
    public bool enemyLoss;
    /// <summary>Both sides are ready and the first turn has begun.</summary>
    public bool isStartPvpGame;
    private ModalPanel? pvpWaitPanel;
    private bool pvpErrorShown;
    private bool enemyFightParamsTaken;

    /// <summary>The fight's own PvP messages beside the turns: the opponent's catch-up and its phrases.</summary>
    private void ListenToPvpGame(PvpControllerLink link)
    {
        link.Relayed("pvp:game:update-enemy-fight-params", data => OnUpdateEnemyFightParams(PvpControllerLink.Record(data)));
        link.Relayed("pvp:game:hero-phrase", data => OnHeroPhrase(PvpJson.Int(data, "index", 0, 99)));
        // A loss by the turn time tells the player why (the loss itself is the session's).
        link.FromServer("pvp:game:loss", data =>
        {
            if (PvpJson.Text(data, "reason") == PvpLossTimeoutReason && !enemyLoss && !levelEnd.Ended)
                DisplayMessageController.DisplayMessage(App.GetMessageText("pvp_timeout"), DisplayMessageController.Refusal, false);
        });
        if (SendHeroPhrase.IsAlive()) SendHeroPhrase!.gameObject.SetActive(true);
    }

    /// <summary>The wait for the opponent's fighter: input off and the wait panel, whose close gives the game up before it began.</summary>
    private void WaitForPvpOpponent(PvpController controller)
    {
        if (!ModalPanels.IsReady) return;
        // An invitation that reached the lobby in its last moments must not stay over the fight.
        if (ModalPanels.GetPanel(ModalPanelName.PvpConfirmPanel) is { } invitation && invitation.IsShow()) invitation.ClosePanel();
        if (controller.IsEnemyReady) return;
        pvpWaitPanel = ModalPanels.Show(ModalPanelName.WaitPanel, null, null, null, () =>
        {
            controller.SendGameCancel();
            HideWaitPanel();
            ExitPvp();
        });
    }

    private void HideWaitPanel()
    {
        if (pvpWaitPanel != null && pvpWaitPanel.IsShow()) pvpWaitPanel.ClosePanel();
        pvpWaitPanel = null;
    }

    /// <summary>Both fighters are known: the wait ends, the fight's energy is paid and the opening side reports the start.</summary>
    private void OnPvpGameBegins(PvpController controller)
    {
        isStartPvpGame = true;
        HideWaitPanel();
        Debug.Log("StartPvp " + (controller.IsTurn ? "True" : "False"));
        var parameters = ParametersController.Instance;
        var infinite = parameters.GetBool(ParametersController.INFINITY_ENERGI_FOR_PVP, false);
        parameters.SetParameter(ParametersController.INFINITY_ENERGI_FOR_PVP, false);
        var price = (gameData ?? GameResources.Instance.GetGameData()).PvpData.EnergyPrice;
        if (!infinite && price > 0)
        {
            // Stored at once, as a level's energy is: a game killed during the fight does not get it back.
            if (GameResources.Instance.ChangeUserAsset(UserAssetType.Energy, -price, false)) GameResources.Instance.SaveUserData(null, false);
            else Debug.LogWarning("The PvP fight's energy could not be paid");
        }
        // From here a game killed or cut off in the fight still counts the loss at its next start.
        PvpFightMarker.Begin(GameResources.Instance);
        if (!controller.IsTurn) return;
        var own = GameResources.Instance.GetUserData().Level;
        if (controller.isInitiator) AnalyticEvents.sendStartPvp(own, controller.EnemyLevel);
        else AnalyticEvents.sendStartPvp(controller.EnemyLevel, own);
    }

    /// <summary>
    /// Every frame of a PvP fight: before it began, the opponent's cancel leaves it; a broken connection shows the
    /// network error, whose button gives the fight up (the opponent was ready) or leaves it (it was not).
    /// </summary>
    private void WatchPvpConnection()
    {
        if (!App.IsPvpMode || enemyLoss || levelEnd.Asked != null || levelEnd.Ended || PvpController.Instance is not { } controller) return;
        if (!isStartPvpGame && controller.GameCancel)
        {
            ExitPvp();
            return;
        }
        if (!controller.IsSocketError || pvpErrorShown || !ModalPanels.IsReady) return;
        pvpErrorShown = true;
        var wasReady = controller.IsEnemyReady;
        HideWaitPanel();
        var panel = ModalPanels.GetPanel(ModalPanelName.ErrorPanel);
        ModalPanels.Show(ModalPanelName.ErrorPanel, App.GetMessageText("pvp_net_error"), () =>
        {
            controller.Disconnect();
            controller.IsSocketError = false;
            panel?.ClosePanel();
            if (wasReady) Capitulate();
            else ExitPvp();
        });
    }

    /// <summary>
    /// Closing the game while a win is on its way (the short delay of its last animations) counts the win, solo
    /// or PvP, as its end would have, and credits what it earned, as the success scene would have (also when the
    /// game closes while that scene loads). Closing it in a PvP fight that has begun and is not yet won gives it up: the
    /// loss counts in the player's record, as when the player gives up or the connection breaks (the server tells
    /// the opponent of the departure). The progress is saved here, whichever quit notice comes first, and the
    /// fight's marker is cleared after it, so the next start does not count the fight again.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        try
        {
            // A win on its way counts now; one counted already may still owe its award.
            Ending.RecordWin();
            if (RunState.Current.WinAwardPending)
            {
                Ending.CreditWinAtQuit();
                GameResources.Instance.OnQuit();
                return;
            }
            if (!App.IsPvpMode) return;
            if (isStartPvpGame && !enemyLoss && !levelEnd.Ended && levelEnd.Asked != LevelEndKind.Success)
            {
                GameResources.Instance.Loss();
                GameResources.Instance.OnQuit();
            }
            PvpFightMarker.End(GameResources.Instance);
        }
        catch (Exception e) when (e is GameConfigException or InvalidOperationException)
        {
            Debug.LogWarning("The fight's end was not saved at quit: " + e.Message);
        }
    }

    /// <summary>Leaves a PvP fight that never began: once, with its toast, the usual music and the main scene.</summary>
    public void ExitPvp()
    {
        if (enemyLoss) return;
        enemyLoss = true;
        IsTileInputAvaliable = false;
        HideWaitPanel();
        EndPvpSession(PvpFightOutcome.Loss, "exit");
        PvpFightMarker.End(GameResources.Instance);
        // The game is over for this connection too (what was sent, the cancel among it, still goes out first).
        PvpController.Instance?.Disconnect();
        DisplayMessageController.DisplayMessage(Translation.Translate(ExitPvpText), Color.white, false);
        if (MusicController.Instance.IsAlive()) MusicController.Play(MusicController.Instance.Default);
        SceneController.Instance?.LoadMainScene();
    }

    /// <summary>The opponent gave up the wait before the fight began (the lobby's name for it).</summary>
    public void OnPvpGameCancel() => ExitPvp();

    /// <summary>
    /// The fight itself decided its end (a strike, the targets, giving up, a dead board): the turn exchange stops
    /// without an end of its own, and the connection's messages are no longer heard.
    /// </summary>
    private void EndPvpSession(PvpFightOutcome outcome, string reason)
    {
        if (pvpSession is { } session)
        {
            session.Flow.onEnded -= OnPvpEnded;
            session.Flow.End(outcome, reason);
            session.Dispose();
        }
        StopPvp();
    }

    /// <summary>
    /// A win asked for by the fight: the winning turn goes to the opponent first, so it sees the fight end the same
    /// way, unless the opponent's own departure decided it.
    /// </summary>
    private void OnPvpLevelSuccessAsked()
    {
        if (!App.IsPvpMode || pvpSession is not { } session) return;
        if (session.Flow.Outcome == PvpFightOutcome.Win) enemyLoss = true;
        if (!enemyLoss && session.Flow.Outcome == null) session.SendPendingTurn();
        if (session.Flow.Outcome == null) EndPvpSession(PvpFightOutcome.Win, "level");
    }

    private void OnPvpLevelFailureAsked()
    {
        if (App.IsPvpMode && pvpSession?.Flow.Outcome == null) EndPvpSession(PvpFightOutcome.Loss, "level");
    }

    /// <summary>The local board holds no chain any more: the opponent is told, and the loss follows.</summary>
    internal void OnPvpBoardDead()
    {
        if (!App.IsPvpMode) return;
        PvpController.Instance?.SendCanNotCollect();
        EndPvpSession(PvpFightOutcome.Loss, "cannot collect");
    }

    // ----- the opponent's catch-up -----

    /// <summary>The local player's PvP catch-up may be bought now: on the local turn, its board still and waiting for a chain.</summary>
    internal bool PvpCatchUpMayBeBought => pvpSession is { IsMyTurn: true } && IsTileInputAvaliable && BoardIdle && levelEnd.Asked == null;

    /// <summary>"pvp:game:update-enemy-fight-params": the opponent bought its catch-up (the relayed JSON).</summary>
    public void OnUpdateEnemyFightParams(string json)
    {
        var (health, damage) = PvpController.ReadFightParams(json);
        // One catch-up per fight, and never beyond this hero's values: the opponent catches up, it does not overtake.
        // The opponent measured its gap from this hero's health as it stood, which a long chain's health bonus may
        // have raised above the start health: bounded by the start health alone, the opponent's health here fell
        // short of the health its own game gave it, and the two games no longer agreed on when a strike kills.
        if (enemyFightParamsTaken) throw new FormatException("A second catch-up of the opponent");
        enemyFightParamsTaken = true;
        if (heroController.IsAlive() && enemyController.IsAlive())
        {
            var heroHealth = Math.Max(heroController!.StartHealth, heroController.Health);
            health = Math.Min(health, Math.Max(0, heroHealth - enemyController!.Health));
            damage = Math.Min(damage, Math.Max(0, heroController.Damage - enemyController.Damage));
        }
        IncreaseEnemyFightParams(health, damage);
    }

    /// <summary>The opponent's health and damage grow, each with its flight; the new value counts early in the flight.</summary>
    public void IncreaseEnemyFightParams(int health, int damage)
    {
        Preconditions.Check(health >= 0 && damage >= 0, "Expression is false");
        IncreaseEnemyHealth(health);
        IncreaseEnamyDamage(damage);
        SoundController.Play(SoundController.Instance.Stat, 3f, 0f);
    }

    public void IncreaseEnemyHealth(int val) => IncreaseEnemyStat(val, true);

    public void IncreaseEnamyDamage(int val) => IncreaseEnemyStat(val, false);

    private void IncreaseEnemyStat(int val, bool isHealth)
    {
        if (val < 1) return;
        var panel = Panel;
        var from = isHealth ? panel?.EnemyHealthText : panel?.EnemyDamageText;
        if (ExperienceAward.IsAlive() && canvas.IsAlive() && from.IsAlive())
        {
            var p = from!.transform.position;
            var icon = isHealth ? GameObjectResources.Default.GetHealthIcone() : GameObjectResources.Default.GetDamageIcone();
            Animations.CreateBubbleAnimation(ExperienceAward!, canvas!, icon, val.ToString(System.Globalization.CultureInfo.InvariantCulture),
                new System.Numerics.Vector3(p.X, p.Y + EnemyStatFlightOffset, 0f), System.Numerics.Vector3.One);
        }
        StartCoroutine(ApplyEnemyStat(val, isHealth));
    }

    private IEnumerator ApplyEnemyStat(int val, bool isHealth)
    {
        for (var i = 0; i <= EnemyStatApplyFrame; i++) yield return null;
        if (!enemyController.IsAlive()) yield break;
        if (isHealth)
        {
            enemyController!.IncreaseHealthByValue(val);
            Panel?.UpdateMaxEnemyHealth();
        }
        else enemyController!.IncreaseDamageByValue(val);
        UpdateFightParams();
    }

    // ----- phrases -----

    /// <summary>The phrase button: a random phrase in the hero's bubble goes to the opponent; the button locks for a while.</summary>
    public void OnSendHeroPhrase()
    {
        if (!HeroPhrases.IsAlive()) return;
        var index = HeroPhrases!.Show(EnemyPhraseType.All, true, -1);
        if (index >= 0) PvpController.Instance?.SendHeroPhrase(index);
        SendHeroPhrase?.GetComponent<LockButton>()?.Lock();
    }

    /// <summary>"pvp:game:hero-phrase": the opponent's phrase shows over the opponent's fighter (every enemy figure speaks it).</summary>
    public void OnHeroPhrase(int index)
    {
        if (EnemyPhrases.IsAlive()) EnemyPhrases!.Show(EnemyPhraseType.All, true, index);
    }

    // ----- what the server hears at the end -----

    /// <summary>The fight's end as the PvP server must hear it: a win, a loss (the connection just closes) or giving up.</summary>
    internal static void TellPvpEnd(LevelEndKind? kind, bool capitulate)
    {
        if (!App.IsPvpMode || PvpController.Instance is not { } controller) return;
        if (capitulate) controller.SendEnemyCapitulate();
        else if (kind == LevelEndKind.Success) controller.SendLevelWin();
        else controller.SendLevelLoss();
    }
}
