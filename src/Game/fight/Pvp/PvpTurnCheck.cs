namespace StreetChain.Game;

/// <summary>
/// Checks a peer's turn record whole against this board before anything of it is played: every cell on the board,
/// known item codes, bounded counts, and the chain a chain a player could draw here (distinct cells holding items,
/// each next to the one before it past no wall, long enough to be collected). A record that fails is the
/// opponent's fault: the game ends with <see cref="PvpTurnRefused"/>'s message instead of a frozen board.
/// </summary>
public static class PvpTurnCheck
{
    /// <summary>Null when the record may be played on this board, else what is wrong with it.</summary>
    public static string? Check(PvpTurn turn, Board board, int successCount)
    {
        if (turn == null) return "no record";
        bool Cell(int x, int y) => x >= 0 && x < board.numColumns && y >= 0 && y < board.numRows;
        var moves = (turn.TileItems1 ?? new()).Concat(turn.TileItems2 ?? new()).ToList();
        var cells = board.numColumns * board.numRows;
        if (moves.Count > cells * 8 || (turn.Eaters?.Count ?? 0) > cells || (turn.CollectedTileItems?.Count ?? 0) > cells)
            return "too many entries";
        foreach (var m in moves)
        {
            if (m == null) return "an empty move";
            if (!Cell(m.FromX, m.FromY) || !Cell(m.ToX, m.ToY)) return $"a move off the board ({m.FromX},{m.FromY})->({m.ToX},{m.ToY})";
            if (!Enum.IsDefined(m.Type)) return "an unknown item code " + (int)m.Type;
            if (m.SpawnDelay < -1 || m.SpawnDelay > PvpTurn.MaxSpawnDelay) return "a spawn slot out of range";
            if (CheckNewItem(m) is { } wrong) return wrong;
        }
        foreach (var e in turn.Eaters ?? new())
            if (e == null || !Cell(e.FromX, e.FromY) || !Cell(e.ToX, e.ToY)) return "an eater off the board";
        if (turn.Slime is { IsNew: true } s && (!Cell(s.ToX, s.ToY) || !Enum.IsDefined(s.Type)))
            return "a slime off the board";
        return CheckChain(turn, board, successCount);
    }

    /// <summary>
    /// For a record without a chain (an opening fill, a reshuffle, a turn that drew nothing), whose moves all play on
    /// this board as it is now: null when, move after move, each starts at an item and lands where the replay can put
    /// it, else what is wrong. (A chain's drops play on the board its collection leaves, so they are checked as they
    /// play.) Mirrors what the replay does to each cell, on a grid of which cells hold an item.
    /// </summary>
    public static string? CheckMovesOnBoard(PvpTurn turn, Board board) => PlayMoves(turn, board, out _);

    /// <summary>
    /// For the opponent's opening board, before it is played: null when it is a fill that plays on this board as it
    /// is and leaves no cell empty that an item can fall into, else what is wrong. Without it the local side's first
    /// turn would begin on an unfilled board (which its examination then takes for a board without chains).
    /// </summary>
    public static string? CheckOpening(PvpTurn turn, Board board)
    {
        if (turn.CollectedTileItems is { Count: > 0 }) return "a chain before the opening board";
        if (PlayMoves(turn, board, out var held) is { } wrong) return wrong;
        foreach (var t in board.AllTiles())
            if (t.IsAvaliableForDrop && !held[t.X, t.Y]) return $"an opening board that leaves ({t.X},{t.Y}) empty";
        return null;
    }

    // Plays the record's moves on a grid of which cells hold an item, from the board as it is now.
    private static string? PlayMoves(PvpTurn turn, Board board, out bool[,] held)
    {
        held = new bool[board.numColumns, board.numRows];
        foreach (var t in board.AllTiles()) held[t.X, t.Y] = t.tileItem != null;
        if (turn.IsRepositionTileItem) return CheckReshuffle(turn.TileItems1 ?? new(), held);
        if (CheckDrops(turn.TileItems1, held) is { } first) return first;
        foreach (var e in turn.Eaters ?? new())
        {
            if (!held[e.FromX, e.FromY]) return $"no eater at ({e.FromX},{e.FromY})";
            held[e.FromX, e.FromY] = false;
            held[e.ToX, e.ToY] = true;
        }
        if (turn.Slime is { IsNew: true } s) held[s.ToX, s.ToY] = true;
        return CheckDrops(turn.TileItems2, held);
    }

    private static string? CheckDrops(List<TileItemAnimation>? moves, bool[,] held)
    {
        foreach (var m in moves ?? new())
        {
            var same = m.FromX == m.ToX && m.FromY == m.ToY;
            if (m.Generated) { held[m.ToX, m.ToY] = true; continue; }
            if (m.IsNew)
            {
                if (held[m.FromX, m.FromY] && !same) return $"a new item dropped onto an item ({m.FromX},{m.FromY})";
                held[m.FromX, m.FromY] = true;
            }
            if (!held[m.FromX, m.FromY]) return $"a move from an empty cell ({m.FromX},{m.FromY})";
            if (!same && held[m.ToX, m.ToY]) return $"a move onto an item ({m.ToX},{m.ToY})";
            held[m.ToX, m.ToY] = true;
            if (!same) held[m.FromX, m.FromY] = false;
        }
        return null;
    }

    // A reshuffle moves each item from its cell (or from where an earlier move of the reshuffle took it from) to a
    // cell no earlier move has filled.
    private static string? CheckReshuffle(List<TileItemAnimation> moves, bool[,] held)
    {
        var saved = new bool?[held.GetLength(0), held.GetLength(1)];
        foreach (var m in moves)
        {
            var source = saved[m.FromX, m.FromY] ?? held[m.FromX, m.FromY];
            if (saved[m.ToX, m.ToY] != null || !source) return $"Can not reposition tile item {m.FromX} {m.FromY}";
            saved[m.ToX, m.ToY] = held[m.ToX, m.ToY];
            var fromSaved = saved[m.FromX, m.FromY] != null && !(m.FromX == m.ToX && m.FromY == m.ToY);
            held[m.ToX, m.ToY] = true;
            if (fromSaved) saved[m.FromX, m.FromY] = false;
            else if (m.FromX != m.ToX || m.FromY != m.ToY) held[m.FromX, m.FromY] = false;
        }
        return null;
    }

    /// <summary>The most awards a new item may carry, and the bounds of their values and of its level.</summary>
    public const int MaxAwards = 16, MaxAwardValue = 100_000, MaxLevel = 10_000;

    // What a new item carries beyond its type must be something the item can take.
    private static string? CheckNewItem(TileItemAnimation m)
    {
        var carries = m.Generated || m.Earned || m.Level != null || m.Health != null || m.AwardData != null;
        if (!carries) return null;
        if (!m.IsNew) return "an old item described as new";
        if (m.Level is < 0 or > MaxLevel) return "a new item's level out of range";
        var breakable = TileItemKinds.CreateBreakable(m.Type);
        if (m.Health is int h && (breakable == null || h < 1 || h > breakable.MaxHealth)) return $"a new {m.Type} with a health of {h}";
        if (m.AwardData is { } awards)
        {
            if (breakable == null || awards.Length > MaxAwards) return "a new item's awards it cannot hold";
            foreach (var a in awards)
                if (a == null || !Enum.IsDefined(a.Type) || a.Value < 0 || a.Value > MaxAwardValue) return "a new item's award out of range";
        }
        return null;
    }

    private static string? CheckChain(PvpTurn turn, Board board, int successCount)
    {
        var chain = turn.CollectedTileItems;
        if (chain == null || chain.Count == 0) return null;
        if (chain.Count < successCount) return "a chain too short to be collected";
        var seen = new HashSet<(int, int)>();
        TileItemTypeGroup? group = null;
        (int X, int Y)? last = null;
        var envelopes = new List<(int X, int Y, int Level)>();
        foreach (var c in chain)
        {
            var (x, y) = ((int)c.X, (int)c.Y);
            if (c.X != x || c.Y != y || x < 0 || x >= board.numColumns || y < 0 || y >= board.numRows) return "a chain cell off the board";
            if (!seen.Add((x, y))) return $"a chain cell twice ({x},{y})";
            var item = board.tiles[x, y].tileItem;
            if (item == null) return $"a chain cell without an item ({x},{y})";
            if (last == null && !item.MayBeFirst) return $"a chain that cannot begin at ({x},{y})";
            if (last is var (lx, ly) && !board.CheckAvailabilityTransition(lx, ly, x, y)) return $"a chain step that cannot be drawn ({lx},{ly})->({x},{y})";
            // A plain item within reach of an envelope drawn earlier in the chain has taken the envelope's colour
            // by the time the chain gets there (the preview the replay's drawing makes too): its colour here says
            // nothing, and the replay's own drawing judges the step.
            var turned = item.IsSimple && item.parentTileItem == null && envelopes.Any(e => EnvelopePreview.EnvelopReach(e.X, e.Y, e.Level).Contains((x, y)));
            if (item.IsEnvelop) envelopes.Add((x, y, item.Level));
            if (!turned && !item.IsColorIndepended)
            {
                group ??= item.typeGroup;
                if (item.typeGroup != group) return $"a chain of two colours at ({x},{y})";
            }
            // After a connector the chain may go on in any colour, as it is drawn: one chain across a connector
            // joining two colours was refused, and the fight ended as the opponent's departure.
            if (item.IsConnector) group = null;
            last = (x, y);
        }
        return null;
    }
}

/// <summary>A peer's turn record that cannot be played on this board.</summary>
public sealed class PvpTurnRefused(string reason) : Exception("The opponent's turn is refused: " + reason)
{
    public string Reason { get; } = reason;
}
