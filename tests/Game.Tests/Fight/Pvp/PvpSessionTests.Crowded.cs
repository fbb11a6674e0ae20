using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight.Pvp;

public partial class PvpSessionTests
{
    // What crowds a board beside the plain colours: line, cross and envelope items of the colours, the
    // colour-independent bombs (the colour bomb twice), connectors, the BombAll, asset and enemy-skill items, boxes
    // and static items.
    private static readonly TileItemType[] Crowd =
    {
        TileItemType.RedBombH, TileItemType.GreenBombV, TileItemType.BlueBombHV, TileItemType.YellowEnvelop, TileItemType.PurpleEnvelop,
        TileItemType.RedEnvelop, TileItemType.BombH, TileItemType.BombV, TileItemType.BombP, TileItemType.BombC, TileItemType.BombC,
        TileItemType.ItemConnector, TileItemType.ItemConnector, TileItemType.ItemConnector, TileItemType.BombAll, TileItemType.Ring,
        TileItemType.Mobile, TileItemType.Star, TileItemType.Energy, TileItemType.EnemySkillSimple, TileItemType.Box_1, TileItemType.Static_6,
    };

    /// <summary>
    /// A committed level (its own items, walls, generators and drops kept) whose other cells start crowded: about
    /// <paramref name="share"/> percent of them special items of every level 1-5, a few slime, the rest plain
    /// colours; and up to seven more walls of both kinds with 1-3 health.
    /// </summary>
    private static LevelData Crowded(int number, System.Random r, int share)
    {
        var level = CommittedLevels.Load(number);
        var cells = level.TileData.Where(d => d != null).ToList();
        var taken = cells.Select(d => (d.X, d.Y)).ToHashSet();
        for (var x = 0; x < 7; x++)
            for (var y = 0; y < 7; y++)
            {
                if (taken.Contains((x, y))) continue;
                var type = r.Next(100) < share ? Crowd[r.Next(Crowd.Length)]
                    : r.Next(60) == 0 ? TileItemType.Slime
                    : (TileItemType)(100 * r.Next(5));
                cells.Add(new TileItemData(x, y, type) { Level = r.Next(1, 6), Health = type == TileItemType.Box_1 ? r.Next(1, 4) : 0 });
            }
        level.TileData = cells.ToArray();
        var walls = level.BarrierData.ToList();
        for (var k = r.Next(0, 8); k > 0; k--)
        {
            var (x, y) = (r.Next(7), r.Next(7));
            var (x2, y2) = r.Next(2) == 0 ? (x + 1, y) : (x, y + 1);
            if (x2 > 6 || y2 > 6) continue;
            var wall = new BarrierData(x, y, x2, y2, r.Next(2) == 0 ? BarrierType.Barrier_1 : BarrierType.Barrier_2) { Health = r.Next(1, 4) };
            if (!walls.Contains(wall)) walls.Add(wall);
        }
        level.BarrierData = walls.ToArray();
        return level;
    }

    /// <summary>
    /// Both sides on crowded boards of every fifth committed level from the first the PvP draw may give: random
    /// chains drawn back and forth, now and then a turn let run out; after every turn both boards hold the same
    /// items, levels, health, covers, items beneath and walls, and no record is refused. It found chains through a
    /// connector or an envelope's preview refused as the opponent's fault. PVP_CROWDED_SEEDS=N plays N seeds of
    /// every level (the default is one seed of every fifth).
    /// </summary>
    [Fact]
    public void Crowded_boards_stay_equal_on_both_sides_turn_after_turn()
    {
        var game = CommittedLevels.Game();
        var seeds = int.TryParse(Environment.GetEnvironmentVariable("PVP_CROWDED_SEEDS"), out var n) && n > 0 ? n : 0;
        var levels = CommittedLevels.Numbers().Where(l => l >= PvpLevels.DrawStart).Where((_, i) => seeds > 0 || i % 5 == 0).ToList();
        var fails = new List<string>();
        var refusal = "";
        void Sink(LogLevel level, string text) { if (level == LogLevel.Error) refusal = text; }
        Debug.AddSink(Sink);
        try
        {
            foreach (var level in levels)
                for (var seed = 1; seed <= Math.Max(1, seeds); seed++)
                {
                    using var world = PvpSide.World(seed: seed * 1000 + level);
                    var r = new System.Random(seed * 7 + level);
                    var share = 20 + r.Next(60);
                    var p = new Pair(new PvpSide(Crowded(level, new System.Random(seed * 13 + level), share), game, PvpTurnSide.Mine),
                                     new PvpSide(Crowded(level, new System.Random(seed * 13 + level), share), game, PvpTurnSide.Opponent));
                    p.SB.StartPvpTurn();
                    p.SA.StartPvpTurn();
                    for (var turn = 0; turn < 25; turn++)
                    {
                        var where = $"level {level} seed {seed} turn {turn}";
                        if (p.SA.Flow.State == PvpTurnState.Ended || p.SB.Flow.State == PvpTurnState.Ended) { fails.Add($"{where}: refused: {refusal}"); break; }
                        if (p.A.State() != p.B.State())
                        {
                            fails.Add($"{where}: " + string.Join("; ", p.A.State().Split('\n').Zip(p.B.State().Split('\n')).Where(z => z.First != z.Second).Select(z => z.First + " vs " + z.Second)));
                            break;
                        }
                        var (side, _) = p.Mover;
                        if (!side.Rules.CheckTileItemsPosition()) break;
                        if (r.Next(8) == 0) world.StepSeconds(31, Frame);
                        else StreetChain.PvpPeer.PeerFight.DrawChain(side.Rules, r, backAndForth: true);
                    }
                }
        }
        finally { Debug.RemoveSink(Sink); }
        Assert.True(fails.Count == 0, string.Join("\n", fails));
    }
}
