using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

/// <summary>What the board skills change: where dropped items land, the colour swapped out, the eaters removed.</summary>
public sealed class HeroSkillBoardTests : IDisposable
{
    // The random draws run on a world of their own.
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    private static BoardFixture Fixture(string picture, params int[] dropWeights)
    {
        var f = new BoardFixture(picture);
        if (dropWeights.Length > 0) f.Level.TileItemDropPercent = dropWeights;
        return f;
    }

    // Every plain item is a candidate; the non-plain ones (box, bomb, envelope) never are. With as many items as
    // candidates the cells are certain; with more items than candidates the extra ones are not placed.
    [Theory]
    [InlineData("R K\nK G", TileItemType.BombV, 2, "v K\nK v")]
    [InlineData("R K\nK G", TileItemType.BombH, 3, "h K\nK h")]
    [InlineData("RE G\nK RH", TileItemType.BombP, 1, "RE p\nK RH")]
    [InlineData("Y K", TileItemType.BombC, 1, "c K")]
    [InlineData("B B\nK K", TileItemType.ItemConnector, 2, "C C\nK K")]
    public void A_drop_skill_puts_its_items_on_plain_items_only(string before, TileItemType type, int count, string after)
    {
        var f = Fixture(before);
        var done = new List<bool>();
        Assert.True(f.Rules.HeroSkills.DropTileItems(Enumerable.Repeat(type, count).ToArray(), f.Rules.HeroSkills.GetTilesForHeroSkill(), false, done.Add));
        Assert.Equal(after, f.Picture());
        Assert.Equal(new[] { false }, done);     // no board check after a bomb drop
    }

    [Fact]
    public void A_drop_with_no_plain_item_on_the_board_changes_nothing()
    {
        var f = Fixture("K RH\nK K");
        Assert.False(f.Rules.HeroSkills.DropTileItems(new[] { TileItemType.BombV }, f.Rules.HeroSkills.GetTilesForHeroSkill(), false, _ => { }));
        Assert.Equal("K RH\nK K", f.Picture());
    }

    // Two envelopes of the colours still needed: one needed colour gives two of it; none needed: nothing.
    [Theory]
    [InlineData(new[] { TileItemTypeGroup.Red }, "RE RE")]
    [InlineData(new[] { TileItemTypeGroup.Red, TileItemTypeGroup.Blue }, "RE BE|BE RE")]
    [InlineData(new TileItemTypeGroup[0], "G G")]
    public void Envelopes_take_the_colours_the_targets_still_need(TileItemTypeGroup[] needed, string expected)
    {
        var f = Fixture("G G");
        var dropped = f.Rules.HeroSkills.DropEnvelopes(needed, _ => { });
        Assert.Equal(needed.Length > 0, dropped);
        Assert.Contains(f.Picture(), expected.Split('|'));
    }

    [Fact]
    public void Of_three_needed_colours_the_envelopes_take_two()
    {
        var f = Fixture("G G");
        f.Rules.HeroSkills.DropEnvelopes(new[] { TileItemTypeGroup.Red, TileItemTypeGroup.Blue, TileItemTypeGroup.Yellow }, _ => { });
        var colours = f.Board.AllTiles().Select(t => t.tileItem!).Select(i => i.typeGroup).ToArray();
        Assert.All(f.Board.AllTiles(), t => Assert.True(t.tileItem!.IsEnvelop));
        Assert.Contains(colours[0], new[] { TileItemTypeGroup.Red, TileItemTypeGroup.Blue, TileItemTypeGroup.Yellow });
        Assert.Contains(colours[1], new[] { TileItemTypeGroup.Red, TileItemTypeGroup.Blue, TileItemTypeGroup.Yellow });

        // The two are drawn anew each time: over many uses each of the three comes up.
        var seen = new HashSet<TileItemTypeGroup>();
        for (var i = 0; i < 30; i++)
        {
            var g = Fixture("G G");
            g.Rules.HeroSkills.DropEnvelopes(new[] { TileItemTypeGroup.Red, TileItemTypeGroup.Blue, TileItemTypeGroup.Yellow }, _ => { });
            seen.UnionWith(g.Board.AllTiles().Select(t => t.tileItem!.typeGroup));
        }
        Assert.Equal(3, seen.Count);
    }

    // Red and green drop (weights by colour group); red is needed, so green goes: its items, its bombs and
    // envelopes become red, and green no longer drops until the colour is let in again.
    [Fact]
    public void Excluding_a_colour_replaces_its_items_and_keeps_it_from_dropping()
    {
        var f = Fixture("G R\nGE GH\nK G", 1, 1, 0, 0, 0);
        var done = new List<bool>();
        var result = f.Rules.HeroSkills.ExcludeColor(new[] { TileItemTypeGroup.Red }, done.Add);
        Assert.Equal((TileItemTypeGroup.Green, true), result);
        Assert.Equal("R R\nR R\nK R", f.Picture());
        Assert.Equal(new[] { TileItemTypeGroup.Red }, f.Rules.GetAvaliableForDropColors());
        Assert.Equal(new[] { true }, done);       // the board is checked after the swap
        f.Rules.HeroSkills.IncludeColor(TileItemTypeGroup.Green);
        Assert.Equal(new[] { TileItemTypeGroup.Red, TileItemTypeGroup.Green }, f.Rules.GetAvaliableForDropColors());
    }

    [Theory]
    [InlineData(new[] { TileItemTypeGroup.Red, TileItemTypeGroup.Green })] // every droppable colour is needed
    [InlineData(new TileItemTypeGroup[0])]                                   // only red would be left to drop
    public void No_colour_is_excluded_when_none_is_free_or_too_few_would_be_left(TileItemTypeGroup[] needed)
    {
        var f = Fixture("G R", needed.Length == 0 ? new[] { 1, 0, 0, 0, 0 } : new[] { 1, 1, 0, 0, 0 });
        Assert.Null(f.Rules.HeroSkills.ExcludeColor(needed, _ => { }));
        Assert.Equal("G R", f.Picture());
        Assert.Empty(f.Rules.Refill.excludedDropColors);
    }

    [Fact]
    public void A_colour_absent_from_the_board_is_still_kept_from_dropping()
    {
        var f = Fixture("R R", 1, 1, 0, 0, 0);
        Assert.Equal((TileItemTypeGroup.Green, false), f.Rules.HeroSkills.ExcludeColor(new[] { TileItemTypeGroup.Red }, _ => { }));
        Assert.Equal(new[] { TileItemTypeGroup.Red }, f.Rules.GetAvaliableForDropColors());
    }

    // Three eaters: one skill removes the first of the list, the other all of them; each becomes a droppable colour.
    [Theory]
    [InlineData(false, "R EnemySkillEater\nEnemySkillEater G", 2)]
    [InlineData(true, "R R\nR G", 0)]
    public void Eater_skills_remove_the_first_or_every_eater(bool all, string after, int eatersLeft)
    {
        var f = Fixture("EnemySkillEater EnemySkillEater\nEnemySkillEater G", 1, 0, 0, 0, 0);
        f.Rules.Turn.eaters.AddRange(new[] { f.Item(0, 1)!, f.Item(1, 1)!, f.Item(0, 0)! });
        Assert.True(f.Rules.HeroSkills.KillEaters(all, _ => { }));
        Assert.Equal(after, f.Picture());
        Assert.Equal(eatersLeft, f.Rules.Turn.eaters.Count);
    }

    [Fact]
    public void Eater_skills_fail_without_eaters()
    {
        var f = Fixture("R G");
        Assert.False(f.Rules.HeroSkills.KillEaters(true, _ => { }));
    }

    // The items' flight is reported; the replaced items leave and the skill goes on only once it has played.
    [Fact]
    public void A_played_flight_holds_the_skill_until_it_has_landed()
    {
        var f = Fixture("R G");
        HeroSkillItemsDropped? flight = null;
        f.Rules.onFightEvent += e => { if (e is HeroSkillItemsDropped d) { flight = d; d.Defer(); } };
        var done = new List<bool>();
        f.Rules.HeroSkills.DropTileItems(new[] { TileItemType.BombV }, new[] { f.T(1, 0) }, false, done.Add);
        Assert.Equal("R v", f.Picture());
        Assert.Equal(TileItemType.Green, flight!.Drops.Single().Replaced!.type);
        Assert.Empty(done);
        flight.Finish();
        Assert.Single(done);
    }
}
