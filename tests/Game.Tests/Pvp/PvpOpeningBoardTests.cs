using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Game.Tests.Scenes;

namespace StreetChain.Game.Tests.Pvp;

/// <summary>
/// The start of a fight against an opponent who moves first and misbehaves with its opening board, through the real
/// PvP server: the board never sent (its turn ends empty, by its own word or by the server's clock), sent empty or
/// half, sent twice, sent late, cut to another size, with items that do not exist, or a chain sent in its place.
/// The local side must never open an unfilled board for its own turn (the examination would then lose the fight for
/// it): the fight ends as the opponent's departure, without an award, and nothing throws.
/// </summary>
public class PvpOpeningBoardTests : IClassFixture<PvpServer>
{
    private readonly PvpServer server;

    public PvpOpeningBoardTests(PvpServer server) { this.server = server; }

    /// <summary>A fill of every open empty cell, as the opening side's refill records it: column by column, each new
    /// item laid into the column's top cell and dropped from there, the lowest first.</summary>
    private static PvpTurn Fill(Board board, Func<int, int, TileItemType>? type = null)
    {
        var turn = new PvpTurn();
        var colours = new[] { TileItemType.Red, TileItemType.Green, TileItemType.Blue, TileItemType.Yellow, TileItemType.Purple };
        for (var x = 0; x < board.numColumns; x++)
        {
            var top = board.tiles[x, board.numRows - 1];
            var slot = 0;
            for (var y = 0; y < board.numRows; y++)
            {
                var cell = board.tiles[x, y];
                if (!cell.IsEmpty || !cell.IsAvaliableForDrop) continue;
                var from = top.IsEmpty && top.IsAvaliableForDrop ? top : cell;
                var move = turn.AddAnimation(type?.Invoke(x, y) ?? colours[(x * 3 + y * 2) % colours.Length], from.X, from.Y, x, y);
                move.SpawnDelay = slot++;
            }
        }
        return turn;
    }

    private static bool Unfilled(Board board) => board.AllTiles().Any(t => t.IsEmpty && t.IsAvaliableForDrop);

    // Runs the game until the fight ends, failing when its board is opened for a local turn while unfilled.
    private static void AwaitEnd(PvpFightRoadTests.Road r, Func<bool> ended) => r.W.Await(() =>
    {
        Assert.False(GameController.Instance is { } f && f.IsTileInputAvaliable && Unfilled(f.board!), "the local turn began on an unfilled board");
        return ended();
    }, "the fight's end", 20);

    public static IEnumerable<object[]> Openings() => new[]
    {
        new object[] { "its turn ended empty" },
        new object[] { "an empty record" },
        new object[] { "half a board" },
        new object[] { "a chain first" },
        new object[] { "another size" },
        new object[] { "unknown items" },
        new object[] { "sent twice" },
        new object[] { "a reshuffle first" },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void A_broken_opening_board_ends_the_fight_as_the_opponents_departure_and_never_opens_an_unfilled_board(string opening)
    {
        using var r = new PvpFightRoadTests.Road(server, localFirst: false);
        var board = r.Fight.board!;
        Assert.True(Unfilled(board));                               // the opening side fills it
        void Send(PvpTurn turn, string name = "pvp:game:turn") => r.Peer.Forward(name, r.Me, turn.ToJson());
        switch (opening)
        {
            case "its turn ended empty":
                r.Forward("pvp:game:enemy-turn-time-is-over");
                break;
            case "an empty record":
                Send(new PvpTurn());
                r.Forward("pvp:game:enemy-turn-time-is-over");
                break;
            case "half a board":
                var half = Fill(board);
                half.TileItems1!.RemoveAll(m => m.ToX >= board.numColumns / 2);
                Send(half);
                r.Forward("pvp:game:enemy-turn-time-is-over");
                break;
            case "a chain first":
                var chain = new PvpTurn();
                foreach (var x in Enumerable.Range(0, 3)) chain.AddCollectedTileItem(x, 0);
                Send(chain);
                break;
            case "another size":
                // The fill of a board one column wider than this one.
                var wide = Fill(new Board(board.numColumns + 1, board.numRows));
                Send(wide);
                break;
            case "unknown items":
                Send(Fill(board, (x, y) => x == 2 && y == 2 ? (TileItemType)4242 : TileItemType.Red));
                break;
            case "sent twice":
                var fill = Fill(board);
                Send(fill);
                r.W.Await(() => !Unfilled(board) && r.Fight.pvpSession!.OpeningPlayed, "the opening board");
                Send(fill);
                break;
            case "a reshuffle first":
                var shuffle = new PvpTurn();
                shuffle.TileItems1!.Add(new TileItemAnimation(0, 0, 1, 0, TileItemType.Red));
                Send(shuffle, "pvp:game:reposition-tile-item");
                r.Forward("pvp:game:enemy-turn-time-is-over");
                break;
        }
        AwaitEnd(r, () => r.W.ActiveScene is SceneNames.LevelSuccess or SceneNames.LevelFailure);
        Assert.Equal(SceneNames.LevelSuccess, r.W.ActiveScene);
        Assert.Contains(App.GetMessageText(PvpFightSession.EnemyDisconnectKey), r.W.Toasts());
        // No fight was played: like an opponent who never came, the win carries no award.
        Assert.True(ParametersController.Instance.GetBool(ParametersController.NOT_AWARDP, false));
        Assert.Equal(0, r.W.Host.World.ExceptionCount);
    }

    /// <summary>
    /// The opening side sends nothing: the server's clock ends its turn, which reaches this side as its empty turn.
    /// A board it sends after that comes too late and changes nothing.
    /// </summary>
    [Fact]
    public void An_opening_board_that_never_comes_in_the_turn_time_ends_the_fight_and_a_late_one_is_ignored()
    {
        using var quick = PvpServer.With(new Dictionary<string, string> { ["PVP_TURN_TIMEOUT"] = "1", ["PVP_GRACE"] = "0" });
        using var r = new PvpFightRoadTests.Road(quick, localFirst: false);
        var board = r.Fight.board!;
        var late = Fill(board);
        AwaitEnd(r, () => r.W.ActiveScene is SceneNames.LevelSuccess or SceneNames.LevelFailure || r.Fight.levelEnd.Ended);
        r.Peer.Forward("pvp:game:turn", r.Me, late.ToJson());
        AwaitEnd(r, () => r.W.ActiveScene is SceneNames.LevelSuccess or SceneNames.LevelFailure);
        r.W.Host.StepFrames(30);
        Assert.Equal(SceneNames.LevelSuccess, r.W.ActiveScene);
        Assert.Contains(App.GetMessageText(PvpFightSession.EnemyDisconnectKey), r.W.Toasts());
        Assert.Equal(0, r.W.Host.World.ExceptionCount);
    }
}
