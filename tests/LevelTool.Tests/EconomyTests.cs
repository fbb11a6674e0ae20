/*
 * Covers two sets of numbers behind the level checks: the hero that HeroEconomy works out for each
 * level, and the scaling that HandMadeNumbers applies to a hand-drawn level. The hero test walks
 * the committed levels in ascending order and compares the first and last hero with figures taken
 * from the game data. The scaling test hands in clones and keeps the drawn level as its reference,
 * so it can tell which sections moved and whether Restore brings them all back.
 */
using System.Text.Json.Nodes;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Tools.Levels.Tests;

/// <summary>The hero the checker plays at each level, and the tuning of a hand-made level's numbers.</summary>
public class EconomyTests
{
    private static readonly FolderContentSource Content = FolderContentSource.FindDefault();

    [Fact]
    public void TheHeroStartsAsANewPlayerGrowsWithTheAwardsAndStopsAtWhatTheShopsSell()
    {
        using var host = new HeadlessHost(new EngineServices { Content = Content }, seed: 1);
        var files = new LevelFiles(Content);
        var game = files.Game();
        var economy = files.Economy();
        // The list starts at level 1, so heroes[i] belongs to level i + 1 and heroes[20] below is
        // the hero of level 21.
        var heroes = files.Numbers().Select(economy.ForLevel).ToList();
        Assert.Equal(new HeroProfile(80, 10), heroes[0]);
        for (var i = 1; i < heroes.Count; i++)
            Assert.True(heroes[i].Health >= heroes[i - 1].Health && heroes[i].Damage >= heroes[i - 1].Damage, $"level {i + 1}");
        // The ceiling: every gym level bought and the best item of each slot worn.
        var most = new HeroProfile(
            80 + game.KachalkaDataItems.SelectMany(k => k.Items).Sum(i => i.Health) + game.GoodsData.Max(g => g.Health),
            10 + game.KachalkaDataItems.SelectMany(k => k.Items).Sum(i => i.Damage) + game.GoodsData.Max(g => g.Damage));
        // The sum takes the highest health and the highest damage among the goods separately, so
        // they may come from two different items. The last hero must match it exactly, which means
        // the awards have to pay for everything by then.
        Assert.Equal(most, heroes[^1]);
        Assert.True(heroes[20].Health > 100 && heroes[20].Damage > 12, heroes[20].ToString());

        // Levels that pay nothing leave the hero with what the starting assets buy, and the gym waits for its
        // experience gate.
        var poor = new HeroEconomy(game, _ => new LevelData { SuccessAwardData = new LevelAwardData() });
        Assert.Equal(new HeroProfile(80, 10), poor.ForLevel(50));
        // Read after ForLevel(50), so it shows that empty awards added no experience on the way.
        Assert.Equal(0, poor.Experience);
    }

    [Fact]
    public void TuningAHandMadeLevelMovesOnlyItsNumbersFromTheDesignersOnes()
    {
        var drawn = JsonNode.Parse(Content.LoadText("Config/Level/3")!)!.AsObject();
        // The unique file name keeps numbers stored by another run out of this test.
        var numbers = HandMadeNumbers.Open(Path.Combine(Path.GetTempPath(), $"numbers-{Guid.NewGuid():N}.json"));
        var health = drawn["EnemyData"]!["Health"]!.GetValue<int>();
        var harder = numbers.Scale(3, drawn.DeepClone().AsObject(), 2.0, 1.5);
        // The two factors multiply for health: 2.0 x 1.5 = 3.0, so 100 would become 300. Damage is
        // only required to rise.
        Assert.Equal(Math.Round(health * 3.0), harder["EnemyData"]!["Health"]!.GetValue<int>());
        Assert.True(harder["EnemyData"]!["Damage"]!.GetValue<int>() > drawn["EnemyData"]!["Damage"]!.GetValue<int>());
        // DeepEquals compares by value and takes two missing sections as equal, so a section the
        // level lacks must not appear through scaling either.
        foreach (var kept in new[] { "EducationData", "TileData", "BarrierData", "Name", "Description", "SuccessAwardData", "TargetData" })
            Assert.True(JsonNode.DeepEquals(drawn[kept], harder[kept]), kept);
        // Scaling again starts from the designer's numbers, not from the scaled level.
        Assert.True(JsonNode.DeepEquals(drawn, numbers.Restore(3, harder)));

        var collection = JsonNode.Parse(Content.LoadText("Config/Level/8")!)!.AsObject();
        var scaled = numbers.Scale(8, collection.DeepClone().AsObject(), 4.0);
        var targets = scaled["TargetData"]!.AsArray();
        Assert.Equal("Box", targets[0]!["TypeAsString"]!.GetValue<string>());
        Assert.Equal(collection["TargetData"]![0]!["Count"]!.GetValue<int>(), targets[0]!["Count"]!.GetValue<int>());
        // The expected count starts from the stored number, not from the committed level: at
        // factor 4.0 a stored 10 has to become 20. The Box target keeps its count, and the turns
        // must fall.
        Assert.Equal(2 * numbers.For(8, collection)["Targets"]![1]!.GetValue<int>(), targets[1]!["Count"]!.GetValue<int>());
        Assert.True(scaled["RestrictionData"]!["Turns"]!.GetValue<int>() < collection["RestrictionData"]!["Turns"]!.GetValue<int>());
    }
}
