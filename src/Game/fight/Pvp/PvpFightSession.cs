using System.Text.Json;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>What a PvP fight sends to the opponent and the server (the PvP controller in the game).</summary>
public interface IPvpTurnLink
{
    void SendTurn(PvpTurn turn);
    void SendRepositionTileItem(PvpTurn turn);
    /// <summary>The local turn ended without a move.</summary>
    void SendTurnTimeIsOver();
    /// <summary>The opponent's turn is overdue (count: how often its countdown ran out).</summary>
    void SendTurnTimeOverOther(int count);
}

/// <summary>
/// The PvP side of one fight on its board rules: the local turn recorded and sent at its end, the opponent's turns
/// replayed, the turn countdown and its reports, and the early ends, all kept in order by <see cref="PvpTurnFlow"/>.
/// The fight driver feeds it the messages (already verified and checked to come from the opponent) and the frame
/// time (for the reports of an overdue opponent turn); the turn countdown is the fight's on-screen timer
/// (<see cref="PvpTimer"/>), the one clock that both shows the seconds left and ends the turn. It tells the driver
/// when the local turn starts (<see cref="onLocalTurn"/>) and how the fight ended (<see cref="PvpTurnFlow.onEnded"/>).
/// </summary>
public sealed class PvpFightSession : IDisposable
{
    /// <summary>Seconds between reports of an overdue opponent turn.</summary>
    public const float OverdueReportInterval = 5f;

    public const string EnemyCapitulateKey = "pvp_enemy_capitulate";
    public const string EnemyNotFoundKey = "pvp_enemy_not_found";
    public const string EnemyCanNotCollectKey = "pvp_enemy_can_not_collect";
    public const string EnemyDisconnectKey = "pvp_enemy_disconnect";
    public const string ServerLossReason = "pvp:game:loss";
    public const string RefusedTurnReason = "pvp_enemy_bad_turn";

    private readonly FightRules rules;
    private readonly IPvpTurnLink link;
    private readonly PvpTurnRecorder recorder;
    private readonly PvpTurnReplay replay;
    // The fight's first record is the opening fill: it is sent and replayed but leaves the turn where it is.
    private bool openingPending = true;
    private float overdueClock;
    // The opponent's turn record being replayed (its strike's miss holds here too).
    private PvpTurn? replaying;
    // The real time the opponent's turn record came: the server's clock of the turn it hands over runs from then.
    private float recordCameAt;

    public readonly PvpTurnFlow Flow;
    public readonly float TurnTimeout;
    /// <summary>The turn countdown on screen: its end ends the turn (<see cref="OnPvpTurnTimeIsOver"/>).</summary>
    public readonly UITimer PvpTimer;
    /// <summary>Whole seconds left on the running countdown (what the player sees); null while it is stopped.</summary>
    public int? TimeLeft => PvpTimer.SecondsLeft;
    public int enemyTurnTimeoutCount { get; private set; }
    /// <summary>A win by an opponent's departure that carries no award (the opponent kept over half its health).</summary>
    public bool NotAward { get; private set; }

    /// <summary>The opponent's start and current health, for the award rule of a win by a refused record.</summary>
    public Func<(int Start, int Health)>? EnemyHealth { get; set; }

    /// <summary>The local player holds the turn now: the board takes touches.</summary>
    public event Action? onLocalTurn;
    /// <summary>The opponent's opening fill has been replayed here (the fight's first turn on this side).</summary>
    public event Action? onOpeningPlayed;

    public PvpFightSession(FightRules rules, IPvpTurnLink link, UITimer pvpTimer, bool localStarts, float turnTimeout, Action<float, Action>? wait = null)
    {
        this.rules = rules ?? throw new ArgumentNullException(nameof(rules));
        this.link = link ?? throw new ArgumentNullException(nameof(link));
        PvpTimer = pvpTimer ?? throw new ArgumentNullException(nameof(pvpTimer));
        TurnTimeout = turnTimeout;
        PvpTimer.onTimeComplete += OnPvpTurnTimeIsOver;
        Flow = new PvpTurnFlow(localStarts);
        // However the fight ends, by this side's word or the fight's, its countdown goes.
        Flow.onEnded += (_, _) => StopPvpTimer();
        recorder = new PvpTurnRecorder(rules, () => IsMyTurn);
        recorder.onReshuffle += link.SendRepositionTileItem;
        replay = new PvpTurnReplay(rules, wait);
        replay.onRefused += RefuseRecord;
        rules.onFightEvent += On;
    }

    /// <summary>The opening fill has gone out (the opening side) or has been replayed here: the board is the fight's.</summary>
    public bool OpeningPlayed => !openingPending;

    public bool IsMyTurn => Flow.State is PvpTurnState.LocalTurn or PvpTurnState.Committed;
    public bool IsNotMyTurn => Flow.State is PvpTurnState.Waiting or PvpTurnState.Replaying;
    /// <summary>The rules' view of the turn.</summary>
    public PvpTurnSide Side => IsMyTurn ? PvpTurnSide.Mine : PvpTurnSide.Opponent;

    /// <summary>The first turn: the opening side fills the board and sends the fill (the turn stays with it).</summary>
    public void StartPvpTurn()
    {
        if (IsMyTurn)
        {
            recorder.Begin();
            rules.UpdateTiles(true);
        }
        StartPvpTimer();
    }

    // ----- the countdown -----

    /// <summary>
    /// The turn's countdown from the full turn time, as a new initial period (the colours refer to it), less the
    /// seconds already <paramref name="spent"/> of this turn: the server's clock of a turn handed over here began
    /// when the opponent's record came, and the replay of that record takes seconds the player never had; the
    /// countdown on screen must not show more time than the server gives.
    /// </summary>
    public void StartPvpTimer(float spent = 0f)
    {
        if (ConnectionLost) return;
        PvpTimer.StartTimer(TurnSeconds, true);
        var left = SecondsLeftAfter(spent);
        if (left < TurnSeconds) PvpTimer.StartTimer(left, false);
    }

    /// <summary>Whole seconds of the turn time left after <paramref name="spent"/> seconds of it, at least one.</summary>
    public uint SecondsLeftAfter(float spent) =>
        spent <= 0f || TurnSeconds == uint.MaxValue ? TurnSeconds : (uint)Math.Max(1f, MathF.Ceiling(TurnTimeout - spent));
    /// <summary>The countdown stops and hides.</summary>
    public void StopPvpTimer() => PvpTimer.StopTimer(true);

    /// <summary>The turn time in the whole seconds the countdown counts (a fraction counts as a whole second).</summary>
    public uint TurnSeconds => TurnTimeout >= uint.MaxValue ? uint.MaxValue : (uint)Math.Max(1f, MathF.Ceiling(TurnTimeout));

    /// <summary>The connection is gone: no turn can pass any more, so the countdown stops for good (messages that
    /// came before the loss and are handled after it start no new one).</summary>
    public bool ConnectionLost { get; private set; }

    /// <summary>
    /// Asks whether the connection has gone by now (the socket's error flag): a countdown that runs out in the
    /// frame the loss is first seen, before the driver's own look at it, must not end a turn that can no longer pass.
    /// </summary>
    public Func<bool>? ConnectionGone { get; set; }

    public void OnConnectionLost()
    {
        ConnectionLost = true;
        StopPvpTimer();
    }

    /// <summary>The frame's time: the reports of an overdue opponent turn (the countdown counts on the game timers).</summary>
    public void Tick(float dt)
    {
        if (Flow.State == PvpTurnState.Ended || enemyTurnTimeoutCount <= 0) return;
        overdueClock += dt;
        if (overdueClock >= OverdueReportInterval) OnEnemyTurnTimeOver();
    }

    /// <summary>The countdown ran out (paused: while the application was paused).</summary>
    public void OnPvpTurnTimeIsOver(bool paused)
    {
        StopPvpTimer();
        if (ConnectionGone?.Invoke() == true) OnConnectionLost();
        if (Flow.State == PvpTurnState.Ended || ConnectionLost) return;
        if (Flow.OnLocalTimeOver())
        {
            DropLocalTurn();
            link.SendTurnTimeIsOver();
            StartPvpTimer();
            return;
        }
        if (Flow.State != PvpTurnState.Waiting || paused) return;
        enemyTurnTimeoutCount++;
        OnEnemyTurnTimeOver();
    }

    /// <summary>The opponent's turn is overdue: the server is told how many times so far, and again every few seconds.</summary>
    private void OnEnemyTurnTimeOver()
    {
        overdueClock = 0;
        link.SendTurnTimeOverOther(enemyTurnTimeoutCount);
    }

    /// <summary>The server's time-out of the local turn: the turn passes without a message.</summary>
    public void OnTurnTimeIsOver()
    {
        if (!Flow.OnLocalTimeOver()) return;
        DropLocalTurn();
        StartPvpTimer();
    }

    // A chain being drawn goes whole, its power preview too (it kept showing through the opponent's turn).
    private void DropLocalTurn()
    {
        rules.OnCancelTouch();
        rules.IsTileInputAvaliable = false;
        recorder.currentPvpTurn = null;
    }

    // ----- the local turn -----

    private void On(FightEvent e)
    {
        switch (e)
        {
            case ChainCollectionStarted when IsMyTurn:
                if (Flow.Commit()) StopPvpTimer();
                break;
            case TurnEnded when Flow.State is PvpTurnState.LocalTurn or PvpTurnState.Committed:
                PvpTurnComplete();
                break;
        }
    }

    /// <summary>The local turn has ended: its record goes out and the turn passes to the opponent.</summary>
    private void PvpTurnComplete()
    {
        var turn = recorder.Take();
        if (turn == null) return;
        link.SendTurn(turn);
        if (openingPending)
        {
            // The opening fill is sent like a turn but leaves the turn where it is.
            openingPending = false;
            return;
        }
        StopPvpTimer();
        Flow.OnLocalTurnSent();
        // The turn rules open the board at every turn's end; on the opponent's turn it stays shut.
        rules.IsTileInputAvaliable = false;
        StartPvpTimer();
    }

    /// <summary>
    /// Whether a strike of this turn misses: drawn on the local turn and written into its record, read from the
    /// record on a replayed turn, so that both sides see the same strike land or miss.
    /// </summary>
    public bool StrikeMisses(Func<bool> draw)
    {
        if (IsNotMyTurn) return replaying?.IsMiss ?? false;
        var miss = draw();
        if (miss && recorder.currentPvpTurn != null) recorder.currentPvpTurn.IsMiss = true;
        return miss;
    }

    /// <summary>The local turn's record as it stands goes out now (the fight ended on it: the winning turn).</summary>
    public void SendPendingTurn()
    {
        if (!IsMyTurn) return;
        var turn = recorder.Take();
        if (turn != null) link.SendTurn(turn);
    }

    // ----- the opponent's messages -----

    /// <summary>"pvp:game:turn": the opponent's record (its JSON text).</summary>
    public void OnGameTurn(string json)
    {
        enemyTurnTimeoutCount = 0;
        if (IsMyTurn) { Debug.LogError("Receive pvp:game:turn message while my turn"); return; }
        Flow.OnOpponentRecord("pvp:game:turn", () => PlayRecord(json, false));
    }

    /// <summary>"pvp:game:reposition-tile-item": the opponent's reshuffle (its JSON text).</summary>
    public void OnRepositionTileItem(string json)
    {
        if (IsMyTurn) { Debug.LogError("Receive pvp:game:reposition-tile-item message while my turn"); return; }
        Flow.OnOpponentRecord("pvp:game:reposition-tile-item", () => PlayRecord(json, true));
    }

    /// <summary>"pvp:game:enemy-turn-time-is-over": the opponent's turn ended without a move.</summary>
    public void OnEnemyTurnTimeIsOver()
    {
        enemyTurnTimeoutCount = 0;
        if (IsMyTurn) { Debug.LogError("Receive pvp:game:enemy-turn-time-is-over message while my turn"); return; }
        Flow.OnOpponentTimeOut("pvp:game:enemy-turn-time-is-over", () =>
        {
            // The opening side's first turn is its board: ended without one (by its word or the server's clock),
            // there is no board to play on here.
            if (openingPending) { RefuseRecord("The opponent's turn ended before its opening board came"); return; }
            StopPvpTimer();
        });
        if (IsMyTurn) BeginLocalTurn();
    }

    private void PlayRecord(string json, bool reshuffle)
    {
        PvpTurn turn;
        try
        {
            turn = PvpTurn.FromJson(json);
            turn.IsRepositionTileItem = reshuffle;
            var refused = PvpTurnCheck.Check(turn, rules.board, rules.SuccessCount);
            // The first record of the opening side must be its board, filled whole.
            if (refused == null && openingPending && !reshuffle) refused = PvpTurnCheck.CheckOpening(turn, rules.board);
            if (refused != null) throw new PvpTurnRefused(refused);
        }
        catch (Exception e) when (e is JsonException or PvpTurnRefused)
        {
            RefuseRecord(e.Message);
            return;
        }
        Debug.Log($"PvP: the opponent's {(reshuffle ? "reshuffle" : "turn")} replays: {turn.CollectedTileItems?.Count ?? 0} chain cells, " +
                  $"{(turn.TileItems1?.Count ?? 0) + (turn.TileItems2?.Count ?? 0)} moves");
        if (!reshuffle)
        {
            StopPvpTimer();
            replaying = turn;
            recordCameAt = Time.realtimeSinceStartup;
        }
        try
        {
            replay.PlayTurnAnimation(turn, handOver =>
            {
                var opening = openingPending && !reshuffle;
                if (opening) openingPending = false;
                if (opening) onOpeningPlayed?.Invoke();
                Flow.OnReplayDone(handOver && !opening);
                if (IsMyTurn) BeginLocalTurn(Time.realtimeSinceStartup - recordCameAt);
                else if (opening) StartPvpTimer();
            });
        }
        catch (PvpTurnRefused e)
        {
            RefuseRecord(e.Message);
        }
    }

    private void RefuseRecord(string why)
    {
        Debug.LogError(why);
        // A broken opponent counts as one that left, with the same award rule; refused before its opening board
        // was played here, the fight never began: like an opponent who never came, the win carries no award.
        var (start, health) = EnemyHealth?.Invoke() ?? (0, 0);
        NotAward = openingPending || IsNotAward(start, health);
        Flow.End(PvpFightOutcome.Win, RefusedTurnReason);
    }

    /// <param name="spent">Seconds of the turn gone before it opens here (the replay of the record that handed it over).</param>
    private void BeginLocalTurn(float spent = 0f)
    {
        // As at the end of a turn played here: the board opens and is examined 3 s later (a board that holds no
        // chain after the opponent's turn is mixed on this side, and the mix goes out at once).
        rules.Turn.CheckConsistencyWithDelay();
        StartPvpTimer(spent);
        onLocalTurn?.Invoke();
    }

    // ----- ends -----

    /// <summary>The opponent gave up: a win, with no award when the opponent kept more than half its health.</summary>
    public void OnEnemyCapitulate(int enemyStartHealth, int enemyHealth) => EnemyLoss(EnemyCapitulateKey, enemyStartHealth, enemyHealth);
    /// <summary>The opponent never came.</summary>
    public void OnEnemyNotFound(int enemyStartHealth, int enemyHealth) => EnemyLoss(EnemyNotFoundKey, enemyStartHealth, enemyHealth);
    /// <summary>The opponent's board holds no chain any more: a win with its award.</summary>
    public void OnEnemyCanNotCollect() => EnemyLoss(EnemyCanNotCollectKey, 0, 0);
    /// <summary>The opponent left.</summary>
    public void OnOtherDisconnect(int enemyStartHealth, int enemyHealth) => EnemyLoss(EnemyDisconnectKey, enemyStartHealth, enemyHealth);

    /// <summary>The server declares the local player the loser (after a running replay, like every end from outside).</summary>
    public void OnGameLoss() => Flow.OnDeparture(ServerLossReason, () => End(PvpFightOutcome.Loss, ServerLossReason));

    private void EnemyLoss(string key, int enemyStartHealth, int enemyHealth) => Flow.OnDeparture(key, () =>
    {
        if (Flow.Outcome != null) return;
        if (key != EnemyCanNotCollectKey) SetNotAward(enemyStartHealth, enemyHealth);
        End(PvpFightOutcome.Win, key);
    });

    /// <summary>Decides whether a win by the opponent's departure carries no award.</summary>
    private void SetNotAward(int enemyStartHealth, int enemyHealth) => NotAward = IsNotAward(enemyStartHealth, enemyHealth);

    private void End(PvpFightOutcome outcome, string reason)
    {
        StopPvpTimer();
        DropLocalTurn();
        Flow.End(outcome, reason);
    }

    /// <summary>
    /// A departure's win carries no award while the opponent kept more than half its start health. An opponent at 0
    /// health has lost all of it: the win is awarded.
    /// </summary>
    public static bool IsNotAward(int enemyStartHealth, int enemyHealth) => enemyHealth > 0 && enemyStartHealth / enemyHealth <= 1;

    public void Dispose()
    {
        PvpTimer.onTimeComplete -= OnPvpTurnTimeIsOver;
        rules.onFightEvent -= On;
        recorder.Dispose();
    }
}
