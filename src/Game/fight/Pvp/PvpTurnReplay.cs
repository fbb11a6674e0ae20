namespace StreetChain.Game;

/// <summary>
/// Plays the opponent's recorded turn on this board through the same rules: the chain as touches (Began, Moved over
/// the rest 0.1 s apart, Ended 0.4 s after the last), the wait for its explosions, then the recorded drops, eater
/// jumps and slime growth in place of this side's own refill, then the second step's drops. A reshuffle's record
/// moves the items as the sending side's reshuffle did and leaves the turn where it is. The record is checked whole
/// first (<see cref="PvpTurnCheck"/>); one that does not fit the board is refused before anything changes.
/// </summary>
public sealed class PvpTurnReplay
{
    public const float TouchInterval = 0.1f;
    public const float LiftDelay = 0.4f;

    private readonly FightRules rules;
    private readonly Action<float, Action> wait;

    /// <param name="wait">Runs the action after so many seconds (the fight's timers); null: at once.</param>
    public PvpTurnReplay(FightRules rules, Action<float, Action>? wait = null)
    {
        this.rules = rules ?? throw new ArgumentNullException(nameof(rules));
        this.wait = wait ?? ((_, then) => then());
    }

    /// <summary>Fires for the first step's end (before eaters and slime): the fight's first-turn work hangs on it.</summary>
    public event Action<PvpTurn>? onFirstStepDone;

    /// <summary>
    /// A record found not to fit the board in a step played later (after a wait or an animation), where no caller
    /// is left to catch it: the replay stops there and says why. Without a listener the refusal is thrown.
    /// </summary>
    public event Action<string>? onRefused;

    // A step run after a wait or an animation: its refusal goes to onRefused instead of into the timer or animation
    // that ran it (which would drop it and leave the fight waiting for a replay that never ends).
    private Action Later(Action step) => () =>
    {
        try { step(); }
        catch (PvpTurnRefused e) when (onRefused != null) { onRefused(e.Message); }
    };

    /// <summary>
    /// Plays the record; <paramref name="done"/> runs once all of it has played (with true when the turn passes
    /// to the local player, false for a reshuffle). Throws <see cref="PvpTurnRefused"/> when the record does not
    /// fit this board, before anything of it is played; a chain's drops, which play on the board its collection
    /// leaves, are checked as they play and a misfit there goes to <see cref="onRefused"/>.
    /// </summary>
    public void PlayTurnAnimation(PvpTurn turn, Action<bool> done)
    {
        var refused = PvpTurnCheck.Check(turn, rules.board, rules.SuccessCount);
        if (refused != null) throw new PvpTurnRefused(refused);
        var chain = (turn.CollectedTileItems ?? new()).Select(c => ((int)c.X, (int)c.Y)).ToList();
        if (turn.IsRepositionTileItem || chain.Count == 0)
        {
            // Every move of such a record plays on the board as it is: a move that does not fit is refused now,
            // not after the moves before it have changed the board.
            if (PvpTurnCheck.CheckMovesOnBoard(turn, rules.board) is { } wrong) throw new PvpTurnRefused(wrong);
            PlayDropTileItemAnimation(turn, true, done);
            return;
        }
        PlayCollectTileItemAnimation(turn, chain, done);
    }

    private void PlayCollectTileItemAnimation(PvpTurn turn, List<(int X, int Y)> chain, Action<bool> done)
    {
        void Touch(int i)
        {
            var (x, y) = chain[i];
            rules.ProcessTouch(rules.board.tiles[x, y], i == 0 ? TouchPhase.Began : TouchPhase.Moved);
            if (i + 1 < chain.Count) { wait(TouchInterval, Later(() => Touch(i + 1))); return; }
            wait(TouchInterval + LiftDelay, Later(Lift));
        }
        void Lift()
        {
            // The touches must have drawn exactly the recorded chain on this board; anything else is a desync.
            var drawn = rules.selectedTiles.Select(t => (t.X, t.Y)).ToList();
            if (!drawn.SequenceEqual(chain))
            {
                rules.OnCancelTouch();
                throw new PvpTurnRefused("the chain cannot be drawn on this board");
            }
            var (x, y) = chain[^1];
            var blasts = new List<CellBlasted>();
            void Watch(FightEvent e) { if (e is CellBlasted b) blasts.Add(b); }
            rules.onFightEvent += Watch;
            try { rules.ProcessTouch(rules.board.tiles[x, y], TouchPhase.Ended); }
            finally { rules.onFightEvent -= Watch; }
            var explosions = blasts.Count == 0 ? 0f : blasts.Max(b => b.Duration);
            wait(explosions, Later(() => PlayDropTileItemAnimation(turn, true, done)));
        }
        Touch(0);
    }

    private void PlayDropTileItemAnimation(PvpTurn turn, bool first, Action<bool> done)
    {
        var moves = (first ? turn.TileItems1 : turn.TileItems2) ?? new();
        if (first && turn.IsRepositionTileItem) Reshuffle(moves);
        else
        {
            // The sending side's first refill of a turn let its generators count the turn: so do they here.
            if (first && rules.Turn.turnNumber > 0) rules.Refill.UpdateGenerators(produce: false);
            foreach (var m in moves) Drop(m);
        }
        rules.Refill.RunTileItemsAnimation(Later(() => OnPlayDropTileItemAnimationComplete(turn, first, done)));
    }

    // A step's moves have played: the second step follows the first (after the eaters' jumps and the slime), and
    // the record is done after the last.
    private void OnPlayDropTileItemAnimationComplete(PvpTurn turn, bool first, Action<bool> done)
    {
        if (!first || turn.IsRepositionTileItem)
        {
            if (!turn.IsRepositionTileItem) FollowDrops(turn);
            if (first) onFirstStepDone?.Invoke(turn);
            done(!turn.IsRepositionTileItem);
            return;
        }
        onFirstStepDone?.Invoke(turn);
        if (!JumpsAndSlime(turn)) { PlayDropTileItemAnimation(turn, false, done); return; }
        rules.Refill.RunTileItemsAnimation(Later(() => PlayDropTileItemAnimation(turn, false, done)));
    }

    private void FollowDrops(PvpTurn turn)
    {
        var made = (turn.TileItems1 ?? new()).Concat(turn.TileItems2 ?? new()).Where(m => m.IsNew && !m.Generated).ToList();
        rules.Refill.FollowReplayedDrops(made.Count, made.Any(m => m.Earned));
    }

    private void Drop(TileItemAnimation m)
    {
        var from = rules.board.tiles[m.FromX, m.FromY];
        var to = rules.board.tiles[m.ToX, m.ToY];
        if (m.Generated)
        {
            // A generator's product takes the place of the cell's item, jumping there from the generator.
            var product = m.CreateNewItem(rules.factory, m.FromX, m.FromY);
            var old = to.tileItem;
            to.tileItem = product;
            rules.Refill.tileItemMoves.Add(new TileItemMove(product, m.FromX, m.FromY, m.ToX, m.ToY,
                TileItemMoveType.GENERATED_TILEITEM_DROP, TileItemMoveKind.Jump, replaced: old));
            return;
        }
        if (m.IsNew)
        {
            // The sending side laid its new item into the column's top cell and moved it from there.
            if (from.tileItem != null && from != to) throw new PvpTurnRefused($"a new item dropped onto an item ({m.FromX},{m.FromY})");
            var item = m.CreateNewItem(rules.factory, m.FromX, -10);
            if (from.tileItem != null) rules.Refill.ReleaseWhole(from.tileItem);
            from.tileItem = item;
        }
        if (from.tileItem == null) throw new PvpTurnRefused($"a move from an empty cell ({m.FromX},{m.FromY})");
        if (to != from && to.tileItem != null) throw new PvpTurnRefused($"a move onto an item ({m.ToX},{m.ToY})");
        rules.Refill.MoveTileItem(from, to, m.FromX != m.ToX ? TileItemMoveType.OFFSET : TileItemMoveType.DOWN, BoardRefill.SpawnTimeUnit * Math.Max(0, m.SpawnDelay), m.SpawnDelay);
    }

    private void Reshuffle(List<TileItemAnimation> moves)
    {
        var saved = new Tile?[rules.numColumns, rules.numRows];
        foreach (var m in moves)
        {
            var source = saved[m.FromX, m.FromY] ?? rules.board.tiles[m.FromX, m.FromY];
            if (saved[m.ToX, m.ToY] != null || source.tileItem == null)
                throw new PvpTurnRefused($"Can not reposition tile item {m.FromX} {m.FromY}");
            var to = rules.board.tiles[m.ToX, m.ToY];
            saved[m.ToX, m.ToY] = new Tile(m.ToX, m.ToY) { tileItem = to.tileItem };
            rules.Refill.MoveTileItem(source, to, TileItemMoveType.MIX);
        }
    }

    /// <summary>The recorded eater jumps and slime, queued as one animation batch; false when there are none.</summary>
    private bool JumpsAndSlime(PvpTurn turn)
    {
        var any = false;
        foreach (var e in turn.Eaters ?? new())
        {
            var from = rules.board.tiles[e.FromX, e.FromY];
            var target = rules.board.tiles[e.ToX, e.ToY];
            var eater = from.tileItem ?? throw new PvpTurnRefused($"no eater at ({e.FromX},{e.FromY})");
            from.tileItem = null;
            var eaten = target.tileItem;
            target.tileItem = eater;
            rules.Refill.tileItemMoves.Add(new TileItemMove(eater, e.FromX, e.FromY, e.ToX, e.ToY, TileItemMoveType.EATER,
                TileItemMoveKind.Jump, replaced: eaten));
            any = true;
        }
        // The jumps sound here as they did on the sending side.
        if (any) rules.Raise(EatersJumped.Instance);
        if (turn.Slime is { IsNew: true } s)
        {
            var tile = rules.board.tiles[s.ToX, s.ToY];
            var item = rules.factory.Create(s.Type, s.ToX, s.ToY);
            if (tile.tileItem != null) rules.Refill.ReleaseWhole(tile.tileItem);
            tile.tileItem = item;
            // Counted as the sending side counts it, so that it spreads on this side's turns as well.
            if (!rules.Slimes.slimeTiles.Contains(tile)) rules.Slimes.slimeTiles.Add(tile);
            rules.Refill.tileItemMoves.Add(new TileItemMove(item, s.ToX, s.ToY, s.ToX, s.ToY, TileItemMoveType.DOWN, TileItemMoveKind.Grow));
            any = true;
        }
        return any;
    }
}
