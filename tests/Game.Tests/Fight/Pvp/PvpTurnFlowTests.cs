/*
 * Drives PvpTurnFlow by its events alone, without a board, and reads its state and the order in
 * which callbacks ran. The flow starts in the local turn or waiting for the opponent, goes through
 * Committed or Replaying, and passes the turn back. Messages that arrive during a replay are held
 * and run in order of arrival, and once the fight has ended nothing more runs.
 */
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight.Pvp;

public class PvpTurnFlowTests
{
    [Fact]
    public void A_message_arriving_mid_replay_waits_until_the_replay_ends()
    {
        var flow = new PvpTurnFlow(localStarts: false);
        var played = new List<string>();
        // The flow waits for the opponent, so this record plays inside the call and leaves the
        // flow replaying until OnReplayDone.
        flow.OnOpponentRecord("pvp:game:reposition-tile-item", () => played.Add("reshuffle"));
        Assert.Equal(PvpTurnState.Replaying, flow.State);
        flow.OnOpponentRecord("pvp:game:turn", () => played.Add("turn"));
        flow.OnDeparture("pvp:game:other-disconnect", () => played.Add("left"));
        Assert.Equal(new[] { "reshuffle" }, played);
        // The turn and the departure are both held; neither has run, as the list above still holds
        // the reshuffle alone.
        Assert.Equal(2, flow.HeldCount);

        flow.OnReplayDone(handOver: false);   // the reshuffle leaves the turn with the opponent: the turn plays now
        Assert.Equal(new[] { "reshuffle", "turn" }, played);
        Assert.Equal(PvpTurnState.Replaying, flow.State);
        flow.OnReplayDone(handOver: true);    // the departure runs only after the turn's replay
        Assert.Equal(new[] { "reshuffle", "turn", "left" }, played);
        Assert.Equal(PvpTurnState.LocalTurn, flow.State);
    }

    [Fact]
    public void Records_on_the_local_turn_are_refused_and_a_time_out_after_the_commit_is_ignored()
    {
        var flow = new PvpTurnFlow(localStarts: true);
        // A refused message must return false without running its callback, so the callback throws
        // if it is called.
        Assert.False(flow.OnOpponentRecord("pvp:game:turn", () => throw new InvalidOperationException("must not play")));
        Assert.False(flow.OnOpponentTimeOut("pvp:game:enemy-turn-time-is-over", () => throw new InvalidOperationException("must not pass")));
        // The commit closes the local turn, so the time-out after it returns false and cannot give
        // the same turn away twice.
        Assert.True(flow.Commit());
        Assert.False(flow.OnLocalTimeOver());
        Assert.Equal(PvpTurnState.Committed, flow.State);
        flow.OnLocalTurnSent();
        Assert.Equal(PvpTurnState.Waiting, flow.State);
        var handed = false;
        // The same message that was refused on the local turn is accepted while waiting: it runs
        // its callback and hands the turn over.
        Assert.True(flow.OnOpponentTimeOut("pvp:game:enemy-turn-time-is-over", () => handed = true));
        Assert.True(handed);
        Assert.Equal(PvpTurnState.LocalTurn, flow.State);
        Assert.True(flow.OnLocalTimeOver());
        Assert.Equal(PvpTurnState.Waiting, flow.State);
    }

    /// <summary>
    /// The Win, Win row shows that a repeat of the same outcome is refused too, not just a
    /// contradicting one.
    /// </summary>
    [Theory]
    [InlineData(PvpFightOutcome.Win, PvpFightOutcome.Loss)]
    [InlineData(PvpFightOutcome.Loss, PvpFightOutcome.Win)]
    [InlineData(PvpFightOutcome.Win, PvpFightOutcome.Win)]
    public void The_end_is_decided_once(PvpFightOutcome first, PvpFightOutcome second)
    {
        var flow = new PvpTurnFlow(localStarts: false);
        var ends = new List<PvpFightOutcome>();
        flow.onEnded += (o, _) => ends.Add(o);
        Assert.True(flow.End(first, "first"));
        Assert.False(flow.End(second, "second"));
        // The late messages would add to the same list as the event, so one comparison at the end
        // catches a second event and a callback that ran after the end.
        flow.OnDeparture("pvp:game:other-disconnect", () => ends.Add(second));
        Assert.False(flow.OnOpponentRecord("pvp:game:turn", () => ends.Add(second)));
        Assert.Equal(new[] { first }, ends);
    }
}
