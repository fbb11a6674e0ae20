using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

/// <summary>
/// Boards that make a chain search work hard: few colours, so that long chains exist and many paths nearly reach
/// the length; envelopes, which turn their neighbours and widen what a chain can take; bombs, which envelopes
/// leave alone; a connector, after which any colour goes; walls, which cut the board into corridors. They are
/// asked for a length just around the longest chain they hold. Shared by the search tests and the benchmarks.
/// </summary>
public static class HardBoards
{
    private static readonly TileItemType[] statics =
    {
        TileItemType.Static_1, TileItemType.Static_3, TileItemType.StaticSlime_1, TileItemType.GeneratorBlue, TileItemType.Static_6,
        TileItemType.Box_1, TileItemType.Slime, TileItemType.EnemySkillEater,
    };
    private static readonly TileItemType[] specials =
    {
        TileItemType.Mobile, TileItemType.Ring, TileItemType.Star, TileItemType.Energy, TileItemType.EnemySkillSimple, TileItemType.BombAll,
    };
    private static readonly TileItemType[] covers = { TileItemType.StaticSlime_1, TileItemType.Static_1, TileItemType.Box_1, TileItemType.Ring };

    /// <summary>A 7 × 7 board of random items (colours, bombs, envelopes, connectors, statics, specials, covers, holes) and walls.</summary>
    public static FightRules RandomBoard(System.Random rng, int colours, double wallChance, int successCount, double blockers = 0)
    {
        var board = new Board();
        foreach (var tile in board.AllTiles())
        {
            if (rng.NextDouble() < blockers)
            {
                if (rng.Next(2) == 0) tile.tileItem = new TileItem(statics[rng.Next(statics.Length)], null);
                continue;
            }
            var roll = rng.NextDouble();
            var colour = rng.Next(colours) * 100;
            TileItemType? type = roll switch
            {
                < 0.58 => (TileItemType)colour,
                < 0.66 => (TileItemType)(colour + new[] { 1, 2, 4 }[rng.Next(3)]),
                < 0.73 => (TileItemType)(colour + TileItem.ENVELOP_OFFSET),
                < 0.76 => TileItemType.ItemConnector,
                < 0.79 => (TileItemType)(500 + rng.Next(4)),
                < 0.85 => statics[rng.Next(statics.Length)],
                < 0.89 => specials[rng.Next(specials.Length)],
                _ => null,
            };
            if (type == null) continue;
            var item = new TileItem(type.Value, null) { Level = rng.Next(6) };
            if (rng.NextDouble() < 0.08) item.SetParentTileItem(new TileItem(covers[rng.Next(covers.Length)], null));
            tile.tileItem = item;
        }
        for (var x = 0; x < 7; x++)
            for (var y = 0; y < 7; y++)
            {
                if (x < 6 && rng.NextDouble() < wallChance) board.AddBarrier(new Barrier(new BarrierData(x, y, x + 1, y, BarrierType.Barrier_1), null));
                if (y < 6 && rng.NextDouble() < wallChance) board.AddBarrier(new Barrier(new BarrierData(x, y, x, y + 1, BarrierType.Barrier_1), null));
            }
        return new FightRules(board, new LevelData { SuccessCount = successCount }, new GameData());
    }

    private static readonly int[] bombVariants = { TileItem.BOMBH_OFFSET, TileItem.BOMBV_OFFSET, TileItem.BOMBHV_OFFSET };

    public enum Kind
    {
        /// <summary>Two colours, many envelopes of any level, bombs and a connector; no walls.</summary>
        TwoColourEnvelopes,
        /// <summary>One or two colours behind many walls, a few envelopes.</summary>
        Walled,
        /// <summary>Two or three colours, some envelopes and bombs, a few holes and statics, some walls.</summary>
        Mixed,
        /// <summary>Two colours, many envelopes of any level and bombs; no connector, no walls.</summary>
        TwoColourEnvelopesNoConnector,
    }

    public static FightRules Make(Kind kind, System.Random rng) => kind switch
    {
        Kind.TwoColourEnvelopes => Board(rng, colours: 2, envelopes: rng.Next(5, 10), bombs: rng.Next(2, 6), connectors: 1, walls: 0, holes: 0),
        Kind.Walled => Board(rng, colours: rng.Next(1, 3), envelopes: rng.Next(0, 4), bombs: rng.Next(0, 3), connectors: rng.Next(0, 2),
            walls: 0.3 + 0.25 * rng.NextDouble(), holes: 0),
        Kind.TwoColourEnvelopesNoConnector => Board(rng, colours: 2, envelopes: rng.Next(5, 10), bombs: rng.Next(2, 6), connectors: 0, walls: 0, holes: 0),
        _ => Board(rng, colours: rng.Next(2, 4), envelopes: rng.Next(2, 7), bombs: rng.Next(0, 4), connectors: rng.Next(0, 2),
            walls: 0.15 * rng.NextDouble(), holes: rng.Next(0, 5)),
    };

    /// <summary>A 7 × 7 board of simple items of the first colours, with the given specials put on random cells.</summary>
    public static FightRules Board(System.Random rng, int colours, int envelopes, int bombs, int connectors, double walls, int holes)
    {
        var board = new Board();
        var palette = Enumerable.Range(0, 5).OrderBy(_ => rng.Next()).Take(colours).ToArray();
        TileItemType Colour() => (TileItemType)(palette[rng.Next(colours)] * 100);
        foreach (var tile in board.AllTiles()) tile.tileItem = new TileItem(Colour(), null);
        var cells = board.AllTiles().OrderBy(_ => rng.Next()).ToList();
        var next = 0;
        for (var i = 0; i < envelopes && next < cells.Count; i++)
            cells[next++].tileItem = new TileItem(Colour() + TileItem.ENVELOP_OFFSET, null) { Level = rng.Next(6) };
        for (var i = 0; i < bombs && next < cells.Count; i++)
            cells[next++].tileItem = new TileItem(Colour() + bombVariants[rng.Next(bombVariants.Length)], null);
        for (var i = 0; i < connectors && next < cells.Count; i++)
            cells[next++].tileItem = new TileItem(TileItemType.ItemConnector, null);
        for (var i = 0; i < holes && next < cells.Count; i++)
            cells[next++].tileItem = rng.Next(2) == 0 ? null : new TileItem(TileItemType.Static_1, null);
        for (var x = 0; x < 7; x++)
            for (var y = 0; y < 7; y++)
            {
                if (x < 6 && rng.NextDouble() < walls) board.AddBarrier(new Barrier(new BarrierData(x, y, x + 1, y, BarrierType.Barrier_1), null));
                if (y < 6 && rng.NextDouble() < walls) board.AddBarrier(new Barrier(new BarrierData(x, y, x, y + 1, BarrierType.Barrier_1), null));
            }
        return new FightRules(board, new LevelData { SuccessCount = 3 }, new GameData());
    }

    /// <summary>The whole board in one colour.</summary>
    public static FightRules OneColour(int successCount)
    {
        var board = new Board();
        foreach (var tile in board.AllTiles()) tile.tileItem = new TileItem(TileItemType.Green, null);
        return new FightRules(board, new LevelData { SuccessCount = successCount }, new GameData());
    }

    /// <summary>The length of the longest chain on the live board (0 when none of two cells): the longest length the search finds.</summary>
    public static int LongestChain(FightRules rules)
    {
        var analyzer = rules.Analyzer;
        analyzer.Load(rules.board);
        int lo = 1, hi = rules.numColumns * rules.numRows;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (analyzer.FindChain(mid)) lo = mid; else hi = mid - 1;
        }
        return lo < 2 ? 0 : lo;
    }

    /// <summary>The board as rows from the top, then the walls: enough to rebuild a failing case by hand.</summary>
    public static string Describe(FightRules rules) =>
        string.Join("\n", Enumerable.Range(0, rules.numRows).Reverse().Select(y =>
            string.Join(" ", Enumerable.Range(0, rules.numColumns).Select(x => $"{rules.board.tiles[x, y].TileItemType}{(rules.board.tiles[x, y].tileItem is { IsEnvelop: true } e ? e.Level.ToString() : "")}"))))
        + "\nwalls: " + string.Join(" ", rules.board.Barriers.Keys) + $"\nlength {rules.SuccessCount}";
}
