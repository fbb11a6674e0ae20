namespace StreetChain.Game;

/// <summary>
/// Writes the local player's PvP turn while it is played, from what the board rules report: the chain's cells, every
/// item move of a refill (a new item with its spawn slot), the eaters' jumps and the slime's growth; each animation
/// batch is one step of the record. A reshuffle of the idle board becomes a record of its own, handed over at once
/// (<see cref="onReshuffle"/>). Only records while <see cref="IsRecording"/> says it is the local turn.
/// </summary>
public sealed class PvpTurnRecorder : IDisposable
{
    private readonly FightRules rules;
    private readonly Func<bool> isRecording;

    /// <summary>The record being written (null when the turn ended without one).</summary>
    public PvpTurn? currentPvpTurn { get; set; }

    /// <summary>A reshuffle made on the local turn: its record, to send at once.</summary>
    public event Action<PvpTurn>? onReshuffle;

    private bool reshuffling;

    public PvpTurnRecorder(FightRules rules, Func<bool> isRecording)
    {
        this.rules = rules ?? throw new ArgumentNullException(nameof(rules));
        this.isRecording = isRecording ?? throw new ArgumentNullException(nameof(isRecording));
        rules.onFightEvent += On;
    }

    public bool IsRecording => isRecording();

    /// <summary>A new empty record (the opening fill is written into one like a turn).</summary>
    public PvpTurn Begin() => currentPvpTurn = new PvpTurn();

    /// <summary>The record is done: it is handed out and no longer written.</summary>
    public PvpTurn? Take()
    {
        var turn = currentPvpTurn;
        currentPvpTurn = null;
        return turn;
    }

    private void On(FightEvent e)
    {
        if (!IsRecording) return;
        switch (e)
        {
            case ChainCollectionStarted started:
                currentPvpTurn = new PvpTurn();
                foreach (var tile in started.Chain) currentPvpTurn.AddCollectedTileItem(tile.X, tile.Y);
                break;
            case BoardReshuffled:
                reshuffling = true;
                break;
            case TileItemsMoved batch when reshuffling:
                reshuffling = false;
                var shuffle = new PvpTurn();
                foreach (var m in batch.Moves) shuffle.TileItems1!.Add(new TileItemAnimation(m.FromX, m.FromY, m.ToX, m.ToY, m.Item.type));
                onReshuffle?.Invoke(shuffle);
                break;
            case TileItemsMoved batch:
                Record(currentPvpTurn ??= new PvpTurn(), batch.Moves);
                break;
        }
    }

    private void Record(PvpTurn turn, IReadOnlyList<TileItemMove> moves)
    {
        foreach (var m in moves)
        {
            if (m.MoveType == TileItemMoveType.EATER) turn.AddEater(m.FromX, m.FromY, m.ToX, m.ToY);
            else if (m.Kind == TileItemMoveKind.Grow && m.Item.IsSlime) turn.SetSlime(m.Item.type, m.ToX, m.ToY);
            else
            {
                var move = turn.AddAnimation(m.Item.type, m.FromX, m.FromY, m.ToX, m.ToY);
                // A generator's product is a new item too, though it comes from the generator's cell, not the top.
                var generated = m.MoveType == TileItemMoveType.GENERATED_TILEITEM_DROP;
                if (!m.IsNew && !generated) continue;
                turn.SetLastIsNew(Math.Max(0, m.SpawnDelay));
                move.Generated = generated;
                move.Earned = ReferenceEquals(m.Item, rules.Refill.earnedDrop);
                move.DescribeNewItem(m.Item);
            }
        }
        // The moves of the turn's next animation run (after eaters and slime) land in the second list.
        if (moves.Count > 0) turn.NextStep();
    }

    public void Dispose() => rules.onFightEvent -= On;
}
