/*
 * Runs the shipped configuration through the game's loader and through ConfigurationCheck, then
 * spoils single files to show that the check names each fault. Entries in w.Memory stand in front
 * of the committed files, so Set replaces a file and Remove hides it for that world. SetSigned
 * also stores a matching companion, which lets a spoilt text pass the signature and reach the
 * checks behind it.
 */
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Core;

/// <summary>The configuration in content/ as it ships: signed, loadable through the real loader, consistent.</summary>
public class CommittedContentTests
{
    [Fact]
    public void EveryCommittedConfigurationFileLoadsAndVerifies()
    {
        using var w = new CoreWorld();
        var problems = ConfigurationCheck.Run();
        Assert.True(problems.Count == 0, "Run `dotnet run --project src/Tools/ConfigTool -- check`:\n" + string.Join("\n", problems));
        // No assertion is needed: a file that fails to verify throws GameConfigException.
        w.Store.VerifyInstallation();
    }

    [Fact]
    public void EveryCommittedLevelLoadsThroughTheGamesLoader()
    {
        using var w = new CoreWorld();
        var map = w.Store.GetMapData();
        Assert.True(map.GetMaxLevel() >= 30);
        Assert.True(map.CityData.Length >= 1 && map.CityData[0].LocationData.Length >= 3);
        // Level ids have to run from 1 to the maximum without a gap, since a missing one makes
        // GetLevel return null.
        for (var id = 1; id <= map.GetMaxLevel(); id++)
        {
            var level = w.Store.GetLevel(id);
            Assert.True(level != null, $"level {id}: " + string.Join("; ", w.Log.Select(l => l.text)));
            // The map and the level file both tell whether there is an enemy, and the two must
            // agree.
            Assert.Equal(level!.HasEnemy(), map.GetLocationLevelData(id).EnemyType != null);
        }
    }

    [Fact]
    public void EveryLevelOfALocationHasItsOwnName()
    {
        using var w = new CoreWorld();
        var map = w.Store.GetMapData();
        // The key holds city, location and name but not the level within the location, so a name
        // may come back in another location.
        var repeated = Enumerable.Range(1, map.GetMaxLevel())
            .GroupBy(id => { var p = map.GetLocation(id); return ((int)p.X, (int)p.Y, w.Store.GetLevel(id)!.Name); })
            .Where(g => g.Count() > 1)
            .Select(g => g.Key.Name + ": levels " + string.Join(", ", g))
            .ToList();
        Assert.True(repeated.Count == 0, string.Join("\n", repeated));
    }

    [Fact]
    public void ATamperedCommittedFileIsReported()
    {
        using var w = new CoreWorld();
        // Puts a 1 before the first digit, so a damage of 20 would become 120. The JSON stays
        // valid and the companion stays old, which leaves the signature as the one thing that can
        // catch it.
        w.Memory.Set("Config/Level/3", w.Content.LoadText("Config/Level/3")!.Replace("\"Damage\": ", "\"Damage\": 1"));
        w.Memory.Remove("Config/Quest_i");
        w.SetSigned("Config/Level/2", ConfigLoadingTests.SmallLevel.Replace("\"TargetData\"",
            "\"TileData\":[{\"X\":1,\"Y\":1,\"TypeAsString\":\"Static_1\",\"Health\":2}],\"TargetData\""));
        w.SetSigned("Config/Level/5", ConfigLoadingTests.SmallLevel.Replace("\"TargetData\"",
            "\"BarrierData\":[{\"X1\":0,\"Y1\":0,\"X2\":1,\"Y2\":0,\"Health\":3,\"TypeAsString\":\"Barrier_1\"}],\"TargetData\""));
        w.SetSigned("Config/Level/4", ConfigLoadingTests.SmallLevel.Replace("[{\"Count\":5,\"TypeAsString\":\"Red\"}]",
            "[{\"Count\":5,\"TypeAsString\":\"Red\"},{\"Count\":3,\"TypeAsString\":\"Blue\"},{\"Count\":4,\"TypeAsString\":\"Red\"}]"));
        // One run has to report all the spoilt files together; a fault in one does not end the
        // check.
        var problems = ConfigurationCheck.Run();
        Assert.Contains(problems, p => p == "Config/Level/4: two targets of Red; only the first is ever counted, so the level can never be won");
        // Level 2 has a single target, so it guards against a false report of doubled ones.
        Assert.DoesNotContain(problems, p => p.StartsWith("Config/Level/2: two targets"));
        Assert.Contains(problems, p => p.StartsWith("Config/Level/2: not loadable") && p.Contains("Health for TileItem Static_1 can not be 2: [TileItemData: X=1, Y=1"));
        Assert.Contains(problems, p => p.StartsWith("Config/Level/5: [BarrierData: X1=0") && p.EndsWith("takes at most 2 health, not 3"));
        Assert.Contains(problems, p => p.StartsWith("Config/Level/3: the companion does not match"));
        Assert.Contains(problems, p => p.StartsWith("Config/Quest: the companion Config/Quest_i is missing"));
    }

    [Fact]
    public void AGameConfigurationTheGameCannotPlayIsReported()
    {
        using var w = new CoreWorld();
        // The search text must match the file's line breaks and indentation exactly. If the file
        // is laid out anew, nothing is replaced and the assertion below fails.
        w.SetSigned("Config/Game", w.Content.LoadText("Config/Game")!.Replace(
            "\"GreatestBonus\": {\n      \"TypeAsString\": \"Money\",\n      \"Value\": 5", "\"GreatestBonus\": {\n      \"TypeAsString\": \"Money\",\n      \"Value\": 6"));
        Assert.Contains(ConfigurationCheck.Run(), p => p.StartsWith("Config/Game: The configuration of the greatest daily bonus pays 6 Money"));
        w.SetSigned("Config/Game", w.Content.LoadText("Config/Game")!.Replace("\"CommonDialogShowRange\": 5", "\"CommonDialogShowRange\": 0"));
        GameResources.Reset();
        Assert.Contains(ConfigurationCheck.Run(), p => p.Contains("CommonDialogShowRange must be above 0"));
    }
}
