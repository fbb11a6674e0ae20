/*
 * Hands damaged opponent turn records to the places that can turn one down. PvpTurn.FromJson
 * throws a JsonException for unreadable text, PvpTurnCheck.Check returns a reason or null, and
 * PvpTurnReplay throws PvpTurnRefused with a reason. BadRecords builds its records through Turn
 * and feeds the theory that compares the board before and after. The last test joins the replay to
 * PvpTurnFlow, where a refusal becomes the end of the fight. A test that needs a board opens its
 * HeadlessHost first and keeps it until the end.
 */
using System.Numerics;
using System.Text.Json;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight.Pvp;

/// <summary>A peer's record that does not fit the board is refused whole, before anything on the board changes.</summary>
public class PvpTurnCheckTests
{
    /// <summary>
    /// The top line is the highest row, so (0,2) is the upper left R and (1,0) is the hole. The
    /// coordinates in BadRecords count on this layout: another letter here can make a record fail
    /// for a different reason than the one it names.
    /// </summary>
    private const string Board = @"
        R R G B
        R G G B
        Y . S B";

    /// <summary>
    /// Each entry pairs a record with a fragment of the expected reason. The fragment is matched as
    /// a substring, so it must occur in the reason word for word.
    /// </summary>
    public static IEnumerable<object[]> BadRecords()
    {
        object[] Chain(string what, params (int, int)[] cells) => new object[] { what, Turn(t => { foreach (var (x, y) in cells) t.AddCollectedTileItem(x, y); }) };
        yield return Chain("too short", (0, 2), (1, 2));
        yield return Chain("twice", (0, 2), (1, 2), (0, 2));
        // The step from x = 1 to x = 3 skips a column. The blue at (3,2) would be a second colour
        // as well, but the reason expected is the step.
        yield return Chain("cannot be drawn", (0, 2), (1, 2), (3, 2));
        yield return Chain("two colours", (0, 2), (1, 2), (2, 2));
        // (1,0) is a diagonal neighbour of (0,1), so the step itself can be drawn and the empty
        // cell is what gets refused.
        yield return Chain("without an item", (0, 2), (0, 1), (1, 0));
        yield return Chain("off the board", (0, 2), (1, 2), (1, 9));
        // The chain starts on the S at (2,0); the later cells also differ in colour, yet the first
        // cell is what must be reported.
        yield return Chain("cannot begin", (2, 0), (1, 1), (0, 2));
        yield return new object[] { "off the board", Turn(t => t.AddAnimation(TileItemType.Red, 0, 0, 6, 0)) };
        yield return new object[] { "unknown item code", Turn(t => t.AddAnimation((TileItemType)12345, 0, 2, 0, 1)) };
        yield return new object[] { "eater off the board", Turn(t => t.AddEater(0, 0, 4, 0)) };
        yield return new object[] { "spawn slot", Turn(t => { t.AddAnimation(TileItemType.Red, 0, 2, 0, 2); t.SetLastIsNew(999); }) };
        // What a new item carries beyond its type must be something it can take.
        object[] NewItem(string what, TileItemType type, Action<TileItemAnimation> describe) => new object[] { what, Turn(t =>
        {
            // Each case starts from the same entry at (0,2) in slot 0 and changes one member, so
            // the expected fragment shows that this member was refused and not the occupied cell.
            var m = t.AddAnimation(type, 0, 2, 0, 2);
            m.SpawnDelay = 0;
            describe(m);
        }) };
        yield return NewItem("health of 4", TileItemType.Box_1, m => m.Health = 4);
        yield return NewItem("health of 2", TileItemType.Red, m => m.Health = 2);
        yield return NewItem("level out of range", TileItemType.Red, m => m.Level = -1);
        yield return NewItem("award out of range", TileItemType.Box_1, m => m.AwardData = new[] { new AwardItem((AwardType)999, 1) });
        yield return NewItem("award out of range", TileItemType.Box_1, m => m.AwardData = new[] { new AwardItem(AwardType.Money, -5) });
        // The item goes from (0,2) to (0,1), so it is on the board already and may not carry what
        // describes a new one.
        yield return new object[] { "old item described as new", Turn(t => t.AddAnimation(TileItemType.Red, 0, 2, 0, 1).Generated = true) };
        // Found by the turn fuzz: a record without a chain whose later move no longer fits once the earlier moves
        // have played (it used to be refused only after those moves had changed the board).
        yield return new object[] { "a move from an empty cell", Turn(t => { t.AddAnimation(TileItemType.Red, 0, 2, 1, 0); t.AddAnimation(TileItemType.Red, 0, 2, 1, 0); }) };
        // Both moves aim at the hole (1,0): the first fills it, so the second, from (0,1), finds
        // it taken.
        yield return new object[] { "a move onto an item", Turn(t => { t.AddAnimation(TileItemType.Red, 0, 2, 1, 0); t.AddAnimation(TileItemType.Red, 0, 1, 1, 0); }) };
        // In a reposition record, two items are sent to the same cell (1,2), which can hold one.
        yield return new object[] { "Can not reposition", Turn(t =>
        {
            t.IsRepositionTileItem = true;
            t.AddAnimation(TileItemType.Red, 0, 2, 1, 2);
            t.AddAnimation(TileItemType.Red, 0, 1, 1, 2);
        }) };
    }

    /// <summary>
    /// Nothing is checked while the record is filled, which lets a case hold contents that do not
    /// fit.
    /// </summary>
    private static PvpTurn Turn(Action<PvpTurn> fill)
    {
        var t = new PvpTurn();
        fill(t);
        return t;
    }

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void A_bad_record_is_refused_and_the_board_is_untouched(string reason, PvpTurn turn)
    {
        using var world = new HeadlessHost(seed: 1);
        var b = new PvpSide(Board, PvpTurnSide.Opponent);
        var before = b.Picture();
        // The refusal comes out of the call itself, so no frame has to be stepped before the board
        // is compared.
        var refused = Assert.Throws<PvpTurnRefused>(() => new PvpTurnReplay(b.Rules).PlayTurnAnimation(turn, _ => { }));
        Assert.Contains(reason, refused.Reason);
        Assert.Equal(before, b.Picture());
        // The picture might not show a chain that was begun and dropped, so the selection and the
        // results are looked at separately.
        Assert.Empty(b.Rules.selectedTiles);
        Assert.Empty(b.Results);
    }

    // An envelope early in the chain turns only the plain items within its reach: an item just beyond it, or a
    // bomb of another colour or a covered item inside it, keeps its colour, and the chain is one of two colours.
    [Theory]
    [InlineData("R RE R G|. . . .", "two colours", 1)]
    [InlineData("R RE R G|. . . .", null, 2)]
    [InlineData("R RE GH|. . .", "two colours", 1)]
    [InlineData("R RE G|. . .", "two colours", 1, true)] // the green item under slime
    public void An_envelope_turns_only_the_plain_items_it_reaches(string picture, string? reason, int level, bool lastCovered = false)
    {
        using var world = new HeadlessHost(seed: 1);
        var b = new PvpSide(picture.Replace('|', '\n'), PvpTurnSide.Opponent);
        // Level is the envelope's reach from (1,1): 1 covers x = 0 to 2 and leaves the G at x = 3
        // green, while 2 takes it in and the same row passes.
        b.Rules.board.tiles[1, 1].tileItem!.Level = level;
        if (lastCovered) b.Rules.board.tiles[b.Rules.board.numColumns - 1, 1].tileItem!.SetParentTileItem(new TileItem(TileItemType.Slime, null));
        // The chain runs left to right along the upper row, so the envelope at x = 1 comes before
        // the items it has to turn.
        var turn = Turn(t => { for (var x = 0; x < b.Rules.board.numColumns; x++) t.AddCollectedTileItem(x, 1); });
        var refused = PvpTurnCheck.Check(turn, b.Rules.board, 3);
        if (reason == null) Assert.Null(refused);
        else Assert.Contains(reason, refused);
    }

    /// <summary>
    /// Three neighbouring reds, (1,2), (0,2) and (0,1), must give null; without this case a check
    /// that refused everything would pass the tests of bad records.
    /// </summary>
    [Fact]
    public void A_legal_chain_passes()
    {
        using var world = new HeadlessHost(seed: 1);
        var b = new PvpSide(Board, PvpTurnSide.Opponent);
        var turn = Turn(t => { t.AddCollectedTileItem(1, 2); t.AddCollectedTileItem(0, 2); t.AddCollectedTileItem(0, 1); });
        Assert.Null(PvpTurnCheck.Check(turn, b.Rules.board, 3));
    }

    /// <summary>
    /// A fractional x, a target row of -3, a wrong root, cut-off text and a bare null must all fail
    /// while reading, before any board is involved. ThrowsAny also accepts subclasses of
    /// JsonException.
    /// </summary>
    [Theory]
    [InlineData("{\"IsMiss\":false,\"CollectedTileItems\":[{\"x\":0.5,\"y\":1}]}")]
    [InlineData("{\"TileItems1\":[{\"FromX\":0,\"FromY\":0,\"ToX\":0,\"ToY\":-3,\"Type\":100}]}")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"IsMiss\":")]
    [InlineData("null")]
    public void Malformed_wire_text_is_refused_as_unreadable(string json) =>
        Assert.ThrowsAny<JsonException>(() => PvpTurn.FromJson(json));

    [Fact]
    public void A_refused_record_ends_the_fight_as_the_opponents_fault_once()
    {
        using var world = new HeadlessHost(seed: 1);
        var b = new PvpSide(Board, PvpTurnSide.Opponent);
        var flow = new PvpTurnFlow(localStarts: false);
        var ends = new List<PvpFightOutcome>();
        flow.onEnded += (o, _) => ends.Add(o);
        // (0,2) to (3,0) is no step between neighbours, so the replay refuses the record before it
        // can call OnReplayDone.
        var bad = Turn(t => t.CollectedTileItems = new List<Vector2> { new(0, 2), new(3, 0), new(0, 1) });
        // The flow is waiting, so it runs this callback at once, and End is called from inside it.
        // The state must still be Ended when OnOpponentRecord returns.
        flow.OnOpponentRecord("pvp:game:turn", () =>
        {
            try { new PvpTurnReplay(b.Rules).PlayTurnAnimation(bad, flow.OnReplayDone); }
            catch (PvpTurnRefused e) { flow.End(PvpFightOutcome.Win, e.Message); }
        });
        Assert.Equal(PvpTurnState.Ended, flow.State);
        Assert.False(flow.End(PvpFightOutcome.Loss, "a later loss"));
        Assert.Equal(new[] { PvpFightOutcome.Win }, ends);
    }
}
