using System.Collections;
using StreetChain.Engine;

namespace StreetChain.Game;

// The PvP fight's hook into the driver: the session that records, sends and replays the turns
// (fight/Pvp/PvpFightSession), started with the fight when a PvP game is on, and ended with it.
public sealed partial class GameController
{
    /// <summary>Seconds a PvP turn may last when the game configuration names none.</summary>
    public const float PvpTurnTimeoutSeconds = 30f;

    /// <summary>Seconds a PvP turn may last: the game configuration's turn time.</summary>
    public float pvpTurnTimeout => (gameData ?? GameResources.Instance.GetGameData()).PvpData?.TurnTimeout is > 0 and var t ? t : PvpTurnTimeoutSeconds;

    /// <summary>The running PvP fight's session; null outside PvP.</summary>
    public PvpFightSession? pvpSession;
    /// <summary>The PvP turn countdown on screen (built with the fight scene): its end ends the turn.</summary>
    public UITimer? PvpTimer;
    private PvpControllerLink? pvpLink;

    /// <summary>
    /// Starts the PvP side of the fight when a PvP game with an opponent is on: the fighters are equalised, the
    /// messages are heard, and the opening side fills the board. False outside PvP (the solo fight fills it).
    /// </summary>
    private bool StartPvp()
    {
        var controller = PvpController.Instance;
        if (!App.IsPvpMode || controller?.Enemy == null || rules == null) return false;
        InitPvpController(controller, rules);
        IsTileInputAvaliable = false;
        // The handlers are in place before this side says it is ready, so nothing the opponent sends is missed.
        controller.SendGameReady();
        WaitForPvpOpponent(controller);
        StartCoroutine(StartPvpWhenReady(controller));
        return true;
    }

    /// <summary>The PvP session of this fight, with every message of the opponent and the server heard.</summary>
    private void InitPvpController(PvpController controller, FightRules rules)
    {
        var timer = PvpTimer ?? throw new InvalidOperationException("The fight scene has no PvP turn countdown");
        pvpSession = new PvpFightSession(rules, pvpLink = new PvpControllerLink(controller), timer, controller.IsTurn, pvpTurnTimeout,
            (seconds, then) => StartCoroutine(PvpWait(seconds, then)));
        pvpSession.ConnectionGone = () => PvpController.Instance?.IsSocketError == true;
        pvpSession.EnemyHealth = () => enemyController.IsAlive() ? (enemyController!.startHealth, enemyController.Health) : (0, 0);
        pvpLink.Register(pvpSession, pvpSession.EnemyHealth);
        // A strike of the replayed turn still on its way keeps the board shut until it lands (OnStrikesOver).
        pvpSession.onLocalTurn += () => IsTileInputAvaliable = BoardIdle && levelEnd.Asked == null;
        pvpSession.onOpeningPlayed += OfferFightHelp;
        pvpSession.Flow.onEnded += OnPvpEnded;
        ListenToPvpGame(pvpLink);
    }

    /// <summary>Once both sides have told their fighters: the equalisation, then the first turn.</summary>
    private IEnumerator StartPvpWhenReady(PvpController controller)
    {
        while (!controller.IsEnemyReady)
        {
            if (pvpSession == null || pvpSession.Flow.State == PvpTurnState.Ended) yield break;
            yield return null;
        }
        OnPvpGameBegins(controller);
        var enemy = controller.Enemy!;
        if (heroController.IsAlive())
        {
            var (hh, hd, eh, ed) = PvpEqualisation.recalcForPvp(heroController!.Health, heroController.Damage, enemy.Health, enemy.Damage);
            heroController.SetHealth(hh, true);
            heroController.SetDamage(hd, true);
            (enemy.Health, enemy.Damage) = (eh, ed);
            if (enemyController.IsAlive()) enemyController!.InitPvp(eh, ed);
            UpdateFightParams();
        }
        pvpSession?.StartPvpTurn();
    }

    private static IEnumerator PvpWait(float seconds, Action then)
    {
        if (seconds > 0f) yield return new WaitForSeconds(seconds);
        then();
    }

    private void OnPvpEnded(PvpFightOutcome outcome, string reason)
    {
        IsTileInputAvaliable = false;
        if (outcome == PvpFightOutcome.Win)
        {
            enemyLoss = true;
            if (pvpSession?.NotAward == true) ParametersController.Instance.SetParameter(ParametersController.NOT_AWARDP, true);
            // A refused record has no text of its own: the player is told the opponent dropped out (the log says why).
            var key = reason == PvpFightSession.RefusedTurnReason ? PvpFightSession.EnemyDisconnectKey : reason;
            if (DisplayMessageController.Instance.IsAlive()) DisplayMessageController.DisplayMessage(App.GetMessageText(key), Color.green, false);
            LevelSuccess(0.1f);
        }
        else LevelFailure(0.3f);
        StopPvp();
    }

    /// <summary>
    /// The frame's PvP time (the reports of an overdue opponent turn); nothing outside PvP. The turn countdown
    /// (<see cref="PvpTimer"/>) counts on the game timers, which take a stall's whole length as the server's clock
    /// does. Once the connection is lost no turn can pass any more: the countdown stops here before the timers
    /// count this frame's time, or at the countdown's end when they count first, so a stall that ended in a close
    /// does not run the turn out and start another.
    /// </summary>
    private void TickPvp()
    {
        if (pvpSession == null) return;
        if (PvpController.Instance is { } controller && pvpSession.Flow.State != PvpTurnState.Ended)
        {
            // The controller's view of the turn follows the session's, so it does not stand at the fight's start
            // values for the rest of the game (and into the lobby after it).
            controller.IsTurn = pvpSession.IsMyTurn;
            controller.IsFirstTurn = !pvpSession.OpeningPlayed;
        }
        if (PvpController.Instance?.IsSocketError == true) pvpSession.OnConnectionLost();
        pvpSession.Tick(Time.unscaledDeltaTime + World.Current.Clock.StallTime);
    }

    /// <summary>The fight's messages are no longer heard.</summary>
    private void StopPvp()
    {
        pvpLink?.Dispose();
        pvpLink = null;
    }
}
