using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>Where the local side stands in the turn exchange.</summary>
public enum PvpTurnState
{
    /// <summary>The opponent's turn: the board waits for its record.</summary>
    Waiting = 0,
    /// <summary>The opponent's record is being played on this board.</summary>
    Replaying = 1,
    /// <summary>The local player holds the turn and may draw a chain.</summary>
    LocalTurn = 2,
    /// <summary>The local chain was collected: the turn plays out and its record goes out at its end.</summary>
    Committed = 3,
    /// <summary>The fight is decided; nothing more is played.</summary>
    Ended = 4,
}

/// <summary>How a PvP fight ended for the local side.</summary>
public enum PvpFightOutcome
{
    Win = 0,
    Loss = 1,
}

/// <summary>
/// The order of the PvP turn exchange, kept in one place: what each message may do in each state. A message that
/// arrives while a replay runs waits until it has ended; departures of the opponent are held the same way, so the
/// board is never left half played; a time-out after the local chain was committed is ignored; the end of the
/// fight is decided once (a win after a loss, or two wins, cannot happen).
/// </summary>
public sealed class PvpTurnFlow
{
    private readonly Queue<(string Name, Action Run)> held = new();

    public PvpTurnState State { get; private set; } = PvpTurnState.Waiting;
    public PvpFightOutcome? Outcome { get; private set; }

    /// <summary>The fight's end, once: the outcome and the reason shown.</summary>
    public event Action<PvpFightOutcome, string>? onEnded;

    public PvpTurnFlow(bool localStarts) => State = localStarts ? PvpTurnState.LocalTurn : PvpTurnState.Waiting;

    /// <summary>Messages waiting for the running replay to end.</summary>
    public int HeldCount => held.Count;

    /// <summary>
    /// The opponent's turn or reshuffle record arrived: played now when waiting (the state becomes Replaying), held
    /// while a replay runs, refused (false, logged) on the local player's own turn or after the end.
    /// </summary>
    public bool OnOpponentRecord(string name, Action play)
    {
        switch (State)
        {
            case PvpTurnState.Replaying:
                held.Enqueue((name, () => OnOpponentRecord(name, play)));
                return true;
            case PvpTurnState.Waiting:
                State = PvpTurnState.Replaying;
                play();
                return true;
            case PvpTurnState.Ended:
                return false;
            default:
                Debug.LogError($"Receive {name} message while my turn");
                return false;
        }
    }

    /// <summary>The replay has played: the turn passes to the local player (handOver) or stays waiting (a reshuffle).</summary>
    public void OnReplayDone(bool handOver)
    {
        if (State != PvpTurnState.Replaying) return;
        State = handOver ? PvpTurnState.LocalTurn : PvpTurnState.Waiting;
        RunHeld();
    }

    /// <summary>The opponent's turn ended without a move: the turn passes to the local player (false when refused).</summary>
    public bool OnOpponentTimeOut(string name, Action handOver) => OnOpponentRecord(name, () =>
    {
        handOver();
        OnReplayDone(true);
    });

    /// <summary>The local chain was collected: the countdown no longer applies to this turn.</summary>
    public bool Commit()
    {
        if (State != PvpTurnState.LocalTurn) return false;
        State = PvpTurnState.Committed;
        return true;
    }

    /// <summary>The local turn's end: its record has gone out and the opponent plays.</summary>
    public void OnLocalTurnSent()
    {
        if (State is PvpTurnState.LocalTurn or PvpTurnState.Committed) State = PvpTurnState.Waiting;
        RunHeld();
    }

    /// <summary>The local countdown ran out: true when the turn is dropped (only before a chain was committed).</summary>
    public bool OnLocalTimeOver()
    {
        if (State != PvpTurnState.LocalTurn) return false;
        State = PvpTurnState.Waiting;
        return true;
    }

    /// <summary>An event that ends the fight from outside (the opponent left, gave up, the server declared it): held during a replay.</summary>
    public void OnDeparture(string name, Action run)
    {
        if (State == PvpTurnState.Ended) return;
        if (State == PvpTurnState.Replaying) { held.Enqueue((name, run)); return; }
        run();
    }

    /// <summary>Decides the fight; only the first decision counts (true when this one did).</summary>
    public bool End(PvpFightOutcome outcome, string reason)
    {
        if (Outcome != null) return false;
        Outcome = outcome;
        State = PvpTurnState.Ended;
        held.Clear();
        Debug.Log($"PvP fight ends: {outcome} ({reason})");
        onEnded?.Invoke(outcome, reason);
        return true;
    }

    private void RunHeld()
    {
        while (held.Count > 0 && State != PvpTurnState.Replaying && State != PvpTurnState.Ended)
            held.Dequeue().Run();
    }
}
