/*
 * Tests the rules for gifts, gang awards, weighted draws and friend lists by calling GiftCredits,
 * TeamCredits, RandomAwardData and FBController.ReadFriends directly. Each test gets its own
 * GameWorld that is never booted into a scene; the credit classes work on its store, and the tests
 * read the store back to see what was paid or recorded. Server answers are passed in as plain
 * strings, and days pass only by moving the world's clock.
 */
using StreetChain.Game;
using StreetChain.Game.Tests.Scenes;

namespace StreetChain.Game.Tests.Social;

/// <summary>What the gifts and gang windows credit, decided without the windows.</summary>
public sealed class SocialCreditsTests : IDisposable
{
    private readonly GameWorld w = new();

    /// <summary>
    /// Ids run from u1 to u followed by n; even numbers are named Vasya and odd ones Petya, so a
    /// name filter on Friends(5) can pick exactly u2 and u4.
    /// </summary>
    private static List<FBUser> Friends(int n) =>
        Enumerable.Range(1, n).Select(i => new FBUser { Id = "u" + i, Name = (i % 2 == 0 ? "Vasya " : "Petya ") + i }).ToList();

    /// <summary>
    /// Reads the store at each use, so a value kept in a local before a step can be compared with
    /// the one after it.
    /// </summary>
    private int Money => w.Store.GetUserData().GetAsset(UserAssetType.Money).Value;

    /// <summary>
    /// The clock steps add up: the checks run at 1 hour before, 25 hours before and 23 hours after
    /// the sending. The first must still fall on the day of the sending, so the world has to start
    /// at least an hour after midnight.
    /// </summary>
    [Fact]
    public void A_friend_sent_a_gift_today_is_left_out_until_the_day_changes_also_with_a_clock_set_back()
    {
        var gifts = new GiftCredits(w.Store, new Random(1));
        // A page holds at most 30 rows, and the flag tells that some of the 45 friends were left
        // off.
        var (rows, more) = gifts.SendRows(Friends(45), null);
        Assert.Equal(30, rows.Count);
        Assert.True(more);
        gifts.RecordSent(new List<string> { "u1", "u2" });
        Assert.DoesNotContain(gifts.SendRows(Friends(3), null).rows, f => f.Id is "u1" or "u2");

        // Set back an hour: still the same day, still sent.
        w.Clock.Advance(TimeSpan.FromHours(-1));
        Assert.Single(gifts.SendRows(Friends(3), null).rows);
        // Set back to yesterday: the record is of another day, so the friends may be sent to again.
        w.Clock.Advance(TimeSpan.FromDays(-1));
        Assert.Equal(3, gifts.SendRows(Friends(3), null).rows.Count);
        // The next day after the sending: free again.
        w.Clock.Advance(TimeSpan.FromDays(2));
        Assert.Equal(3, gifts.SendRows(Friends(3), null).rows.Count);
        // The filter ignores case and keeps the friends' order.
        Assert.Equal(new[] { "u2", "u4" }, gifts.SendRows(Friends(5), "VASYA").rows.Select(f => f.Id));
    }

    [Fact]
    public void Received_gifts_give_one_row_each_drop_strangers_and_taking_all_awards_every_gift_beyond_the_rows()
    {
        var user = w.Store.GetUserData();
        // 35 gifts: one from a stranger, 33 from u1 and one from u2.
        var ids = new[] { "stranger" }.Concat(Enumerable.Range(0, 33).Select(i => "u1")).Append("u2");
        user.AddReceivedGiftUserIds(string.Join(",", ids));
        w.Store.saveUserDataLocal(user);
        var gifts = new GiftCredits(w.Store, new Random(2));
        // Listing also cleans the stored record: the stranger's gift is removed, which leaves 34
        // gifts, 30 of them as rows.
        var (rows, more) = gifts.ReceiveRows(Friends(3), null);
        Assert.Equal(30, rows.Count);
        Assert.True(more);
        Assert.DoesNotContain("stranger", w.Store.GetUserData().GetReceivedGiftUserIds());

        // The draw picks what each gift gives, so only growth of money and experience together is
        // checked, not an exact sum.
        var before = Money + w.Store.GetUserData().Experience;
        var one = gifts.TakeOne("u2");
        Assert.NotNull(one);
        // The single gift of u2 is used up, so a second try gives null.
        Assert.Null(gifts.TakeOne("u2"));
        var awards = gifts.TakeAll();
        // 34 gifts less the one taken: the awards also cover the gifts that had no row.
        Assert.Equal(33, awards.Count);
        Assert.Empty(w.Store.GetUserData().GetReceivedGiftUserIds());
        Assert.Empty(gifts.TakeAll());
        Assert.True(Money + w.Store.GetUserData().Experience > before);
    }

    [Fact]
    public void The_gift_draw_takes_rows_by_weight_and_amounts_within_both_ends_also_when_written_backwards()
    {
        // Money has weight 1 of 4, so about 1000 of 4000 draws; the bounds leave 150 on either
        // side. Its ends are reversed on purpose, and 2, 3 and 4 must all turn up, both ends
        // included.
        var table = new RandomAwardData
        {
            AwardItems = new[]
            {
                new RandomAwardItem { TypeAsString = "Money", Ratio = 1, Min = 4, Max = 2 },
                new RandomAwardItem { TypeAsString = "Energy", Ratio = 3, Min = 1, Max = 1 },
            },
        };
        table.Init();
        var random = new Random(3);
        var draws = Enumerable.Range(0, 4000).Select(_ => table.GetAward(0, null, random)).ToList();
        Assert.InRange(draws.Count(d => d.Type == AwardType.Money), 850, 1150);
        Assert.Equal(new[] { 2, 3, 4 }, draws.Where(d => d.Type == AwardType.Money).Select(d => d.Value).Distinct().Order());
        // With all weights at zero a draw still returns an award, here the last row's.
        foreach (var r in table.AwardItems) r.Ratio = 0;
        Assert.Equal(AwardType.Energy, table.GetAward(0, null, random).Type);
    }

    /// <summary>
    /// The booleans are spelled out because C# would print True and False, which are not valid
    /// JSON.
    /// </summary>
    private static string Member(int number, string id, bool ready = true, bool payed = false) =>
        $"{{\"values\":{{\"PromoCode\":\"CODE\",\"SupportId\":\"{id}\",\"Number\":{number},\"Ready\":{(ready ? "true" : "false")},\"Payed\":{(payed ? "true" : "false")}}}}}";

    [Fact]
    public void The_join_award_is_paid_once_and_a_refusal_pays_nothing()
    {
        var team = new TeamCredits(w.Store);
        var before = Money;
        // A refusal arrives as plain words instead of JSON; with two of them, the text key for
        // hasParent is the one returned.
        Assert.Equal(("promo_has_parent", (AwardItem?)null), team.Join("hasParent codeFull"));
        Assert.Null(team.Join("not json").award);
        var (_, award) = team.Join("{\"PromoCode\":\"ABCD1234\",\"SupportId\":\"\",\"Number\":0,\"Ready\":true,\"Payed\":false}");
        Assert.NotNull(award);
        Assert.Equal("ABCD1234", w.Store.GetLocalData().PromoCodeParent);
        // The parent code is already stored by the first join, and joining with it again gives no
        // award.
        Assert.Null(team.Join("{\"PromoCode\":\"ABCD1234\"}").award);
        var join = w.Store.GetGameData().PromoData.JoinAward;
        // The game data may set a join award other than money, and then the money must stay as it
        // was.
        Assert.Equal(join.Type == AwardType.Money ? before + join.Value : before, Money);
    }

    [Fact]
    public void Each_member_place_pays_its_own_invite_award_once_and_only_for_the_member_it_holds()
    {
        var team = new TeamCredits(w.Store);
        // The members arrive as 3, 1, 2 and are stored sorted by Number, so place 0 holds number
        // 1.
        var members = GameJson.FromJson<PromoMembersData>("{\"items\":[" + Member(3, "c") + "," + Member(1, "a") + "," + Member(2, "b", payed: true) + "],\"status\":\"ok\"}");
        team.StoreMembers(members);
        Assert.Equal(new[] { "a", "b", "c" }, w.Store.GetLocalData().members!.items.Select(i => i.values!.SupportId));
        Assert.False(w.Store.GetLocalData().IsPromoComplete());

        Assert.Null(team.Payed(0, "c", "ok").award);            // place 0 holds a, not c
        Assert.Null(team.Payed(1, "b", "ok").award);            // already paid
        Assert.Equal("promo_already_payed", team.Payed(0, "a", "alreadyPayed").refusal);
        // The refusal just before did not mark the place as paid, so an "ok" still pays it.
        Assert.NotNull(team.Payed(0, "a", "ok").award);
        Assert.Null(team.Payed(0, "a", "ok").award);
        // The place also selects the award: place 2 pays InviteAward[2].
        Assert.Equal(w.Store.GetGameData().PromoData.InviteAward[2].Value, team.Payed(2, "c", "ok").award!.Value);
        // Member b came already paid, and a and c have been paid here, so all three count.
        Assert.True(w.Store.GetLocalData().IsPromoComplete());
    }

    [Theory]
    [InlineData(2, 2, false)]
    [InlineData(3, 2, false)]
    [InlineData(3, 3, true)]
    public void A_gang_is_complete_with_three_members_all_paid(int count, int paid, bool complete)
    {
        // The first members up to the paid count are marked paid; three members with two paid are
        // not enough.
        var json = "{\"items\":[" + string.Join(",", Enumerable.Range(1, count).Select(i => Member(i, "m" + i, payed: i <= paid))) + "]}";
        Assert.Equal(complete, GameJson.FromJson<PromoMembersData>(json).IsPromoComplete());
    }

    [Fact]
    public void A_malformed_friend_entry_is_skipped_and_the_rest_kept()
    {
        // Dropped are a numeric id, a bare string, a picture that is not an object, and an id with
        // a comma, the character that separates ids in the gift lists. A missing picture is
        // allowed and leaves the address null.
        var result = SocialResult.ReadObject("""
            {"data":[{"id":"u1","name":"A","picture":{"data":{"url":"http://127.0.0.1/a"}}},
                     {"id":5,"name":"number id"},{"id":"u3","name":"no picture"},"text",
                     {"id":"u4","picture":"wrong"},{"id":"a,b","name":"comma"}]}
            """);
        var friends = FBController.ReadFriends(result);
        Assert.Equal(new[] { "u1", "u3" }, friends.Select(f => f.Id));
        Assert.Equal("http://127.0.0.1/a", friends[0].PictureUrl);
        Assert.Null(friends[1].PictureUrl);
        // Data that is not a list gives an empty result, not an exception.
        Assert.Empty(FBController.ReadFriends(SocialResult.ReadObject("{\"data\":7}")));
    }

    public void Dispose() => w.Dispose();
}
