using Xunit.Abstractions;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>
/// A free player's campaign through the real scenes (<see cref="CampaignPlayer"/>). The suite plays a new player
/// through the first levels and their tutorials; STREETCHAIN_CAMPAIGN=1 plays on to the end of the map (or
/// STREETCHAIN_CAMPAIGN=N to level N; STREETCHAIN_CAMPAIGN_SEED=N plays other boards), and the output lists each level's tries, wins, moves left, coins and
/// experience before and after, and the minutes waited for energy.
/// </summary>
public class CampaignTests
{
    private readonly ITestOutputHelper output;
    public CampaignTests(ITestOutputHelper output) => this.output = output;

    private static int UntilLevel => Environment.GetEnvironmentVariable("STREETCHAIN_CAMPAIGN") switch
    {
        null or "" or "0" => 11,
        "1" or "true" => int.MaxValue,
        var n => int.Parse(n, System.Globalization.CultureInfo.InvariantCulture),
    };

    [Fact]
    public void AFreePlayerPlaysOnThroughTheMapWithoutAFault()
    {
        var seed = int.TryParse(Environment.GetEnvironmentVariable("STREETCHAIN_CAMPAIGN_SEED"), out var n) ? n : 12345;
        var player = new CampaignPlayer(seed);
        using var w = player.W;
        var until = Math.Min(UntilLevel, w.Store.GetMapData().GetMaxLevel());
        var why = player.Play(until);
        output.WriteLine("stopped: " + why);
        output.WriteLine(player.Report());
        output.WriteLine(string.Join("\n", player.Log));
        // Every district on the way opened, and the story page of every level won that has one showed.
        var map = w.Store.GetMapData();
        var districts = Enumerable.Range(1, Math.Min(player.Level, until)).Select(l => map.GetLocation(l)).Select(p => ((int)p.X, (int)p.Y)).ToHashSet();
        output.WriteLine($"districts opened {player.Districts.Count}, story pages {string.Join(",", player.StoriesShown.Order())}");
        Assert.Empty(districts.Except(player.Districts));
        var pages = w.Store.GetStory().StoryItems.Select(s => s.Level).Where(l => l < player.Level).ToHashSet();
        Assert.Empty(pages.Except(player.StoriesShown));
        Assert.True(player.Faults.Count == 0, string.Join("\n", player.Faults));
        Assert.True(player.Level > until, why);
    }
}
