/*
 * Checks what loading a level makes of its JSON. Tests pass extra members to Read, which puts them
 * into a small valid level, deserialises it and runs Init; the result then shows which defaults
 * were filled in, which names became enum values and which levels were refused. Those tests hold a
 * CoreWorld open until they end. Walls are built directly through their constructor and need no
 * world.
 */
using StreetChain.Game;

namespace StreetChain.Game.Tests.Core;

public class LevelDataTests
{
    /// <summary>
    /// The text is pasted in after the FailureAwardData object, so members must be empty or start
    /// with a comma. An exception from Init passes straight through, which is what the tests for
    /// refused levels catch.
    /// </summary>
    private static LevelData Read(string members)
    {
        var level = GameJson.FromJson<LevelData>("{\"FightLocationTypeAsString\":\"Kachalka\",\"SuccessAwardData\":{},\"FailureAwardData\":{}" + members + "}");
        level.Init();
        return level;
    }

    [Fact]
    public void DefaultsAreFilled()
    {
        // With using var the underscore is a real local, not a discard, so the world stays open
        // until the method ends.
        using var _ = new CoreWorld();
        var level = Read("");
        // The JSON names no RestrictionData, yet the record must exist after loading, with 0
        // turns.
        Assert.Equal(0, level.RestrictionData!.Turns);
        Assert.Equal(new[] { 20, 20, 20, 20, 20 }, level.TileItemDropPercent);
        Assert.Equal(3, level.SuccessCount);
        Assert.True(level.UseHeroSkill);
        Assert.False(level.HasEnemy());
        Assert.False(level.HasEducation());
    }

    [Fact]
    public void AnEnemyWithoutHealthIsNoEnemyAndItsSkillsAreNotParsed()
    {
        using var _ = new CoreWorld();
        // Health 0 is what keeps the unknown skill name from being parsed; that Read returns at
        // all is half of this test.
        var level = Read(",\"EnemyData\":{\"Health\":0,\"SkillData\":[{\"TypeAsString\":\"NoSuchSkill\"}]}");
        Assert.False(level.HasEnemy());
        var enemy = Read(",\"EnemyData\":{\"Health\":5,\"Damage\":2,\"SkillRatio\":2,\"SkillData\":[{\"TypeAsString\":\"Eater\",\"Count\":1}]}");
        Assert.Equal(EnemySkillType.Eater, enemy.EnemyData!.SkillData[0].Type);
        var item = new TileItemData(enemy.EnemyData.SkillData[0]);
        Assert.Equal((TileItemType.EnemySkillEater, 1), (item.Type, item.Level));
    }

    [Fact]
    public void RandomCellsBecomeAPlainColour()
    {
        using var _ = new CoreWorld();
        // One load can't show that the colour varies. With five colours drawn evenly, 60 loads
        // would agree on one colour with a chance of 5 to the power of -59, so the count below
        // doesn't fail by bad luck.
        var seen = new HashSet<TileItemType>();
        for (var i = 0; i < 60; i++)
        {
            var cell = Read(",\"TileData\":[{\"X\":1,\"Y\":1,\"TypeAsString\":\"Random\"}]").TileData[0];
            Assert.Contains(cell.Type, new[] { TileItemType.Red, TileItemType.Green, TileItemType.Blue, TileItemType.Yellow, TileItemType.Purple });
            // The drawn colour is written back to the name too, so the two members can't disagree.
            Assert.Equal(cell.Type.ToString(), cell.TypeAsString);
            seen.Add(cell.Type);
        }
        Assert.True(seen.Count > 1);
    }

    [Fact]
    public void NestedNamesAreParsedAndOptionalRecordsCountOnlyWithAName()
    {
        using var _ = new CoreWorld();
        // The parent record carries Health but no name, so HasParent stays false, while the named
        // child and generated item count. The Info step needs its ShowCloseButton here: without
        // something that ends it, Init would refuse the level.
        var level = Read(",\"TileData\":[{\"X\":0,\"Y\":6,\"TypeAsString\":\"Box_1\",\"Health\":2,\"ChildTileItemData\":{\"TypeAsString\":\"Ring\"}," +
                         "\"ParentTileItemData\":{\"Health\":1},\"GeneratedTileItemData\":{\"TypeAsString\":\"Mobile\",\"Ratio\":3}}]," +
                         "\"AutoDropData\":[{\"Ratio\":2,\"TileItem\":{\"TypeAsString\":\"Star\"}}],\"AutoDropOnCollectData\":[{\"TypeAsString\":\"Energy\"}]," +
                         "\"TargetData\":[{\"Count\":2,\"TypeAsString\":\"BombAll\"}],\"EducationData\":{\"Steps\":[{\"TypeAsString\":\"Info\",\"ShowCloseButton\":true,\"Positions1\":[{\"x\":6,\"y\":0}]}]}");
        var cell = level.TileData[0];
        Assert.Equal(TileItemType.Box_1, cell.Type);
        Assert.True(cell.HasChild);
        Assert.Equal(TileItemType.Ring, cell.ChildTileItemData!.Type);
        Assert.False(cell.HasParent);
        Assert.True(cell.HasGenerated);
        Assert.Equal(TileItemType.Star, level.AutoDropData[0].TileItem!.Type);
        Assert.Equal(TileItemType.Energy, level.AutoDropOnCollectData[0].Type);
        Assert.Equal(TargetType.BombAll, level.TargetData[0].Type);
        Assert.True(level.HasEducation());
        Assert.Equal(EducationType.Info, level.EducationData!.Steps[0].Type);
        Assert.Equal(new System.Numerics.Vector2(6, 0), level.EducationData.Steps[0].Positions1[0]);
        // The step's JSON doesn't mention this member, so true is its default.
        Assert.True(level.EducationData.Steps[0].ArrowGameObjectIsUI);
    }

    [Fact]
    public void AwardTables()
    {
        using var _ = new CoreWorld();
        var level = Read("").SuccessAwardData!;
        // An award without assets has nothing to draw from and answers null.
        Assert.Null(level.GetRandomAwardItem());
        // The same asset is listed twice on purpose: the later value wins, so Ring is 7, not 2 and
        // not the sum 9.
        var awards = GameJson.FromJson<LevelAwardData>("{\"Experience\":5,\"UserAssets\":[{\"TypeAsString\":\"Ring\",\"Value\":2},{\"TypeAsString\":\"Ring\",\"Value\":7}]}");
        awards.Init();
        Assert.Equal(7, awards.GetAsset(UserAssetType.Ring));
        Assert.Equal(0, awards.GetAsset(UserAssetType.Money));
        // Money has no entry yet, so the increase starts from 0 and gives 3.
        awards.IncreaseAsset(UserAssetType.Money, 3);
        Assert.Equal(3, awards.GetAsset(UserAssetType.Money));
        awards.Reset();
        Assert.Equal((0, 0), (awards.Experience, awards.GetAsset(UserAssetType.Ring)));
        // Reset clears the amounts but not what the random draw picks from. Both entries are Ring,
        // so the outcome is fixed whichever is drawn.
        Assert.Equal(AwardType.Ring, awards.GetRandomAwardItem()!.Type);
    }

    // What the fight would stop on after the level's energy is paid, or hold for ever, refuses the level as it loads.
    [Theory]
    [InlineData(",\"TileData\":[{\"X\":0,\"Y\":0,\"TypeAsString\":\"Box_1\",\"Health\":4}]", "Health for TileItem Box_1 can not be 4")]
    [InlineData(",\"TileData\":[{\"X\":0,\"Y\":0,\"TypeAsString\":\"Red\",\"ChildTileItemData\":{\"TypeAsString\":\"Static_2\",\"Health\":3}}]", "Health for TileItem Static_2 can not be 3")]
    [InlineData(",\"TileData\":[{\"X\":0,\"Y\":0,\"TypeAsString\":\"Red\",\"ParentTileItemData\":{\"TypeAsString\":\"Slime\",\"Health\":-1}}]", "Health for TileItem Slime can not be -1")]
    [InlineData(",\"EducationData\":{\"Steps\":[{\"TypeAsString\":\"Info\"}]}", "Tutorial step 1 (Info) has nothing that ends it")]
    [InlineData(",\"EducationData\":{\"Steps\":[{\"TypeAsString\":\"Info\",\"ShowCloseButton\":true},{\"TypeAsString\":\"Collect\",\"Strict\":true}]}", "Tutorial step 2 (Collect) has nothing that ends it")]
    [InlineData(",\"EducationData\":{\"Steps\":[{\"TypeAsString\":\"Info\",\"NextOnClickTargetButton\":true}]}", "Tutorial step 1 (Info) has nothing that ends it")]
    public void AFileTheFightCouldNotPlayIsRefused(string members, string message)
    {
        // Steps are counted from 1 in the message: in the two-step case the first can be closed,
        // so step 2 is named. A click on the target button ends nothing while no target is named,
        // and a strict Collect step without positions can't end either. Only the start of the
        // message is compared.
        using var _ = new CoreWorld();
        var e = Assert.Throws<LevelConfigException>(() => Read(members));
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// These are near neighbours of the refused levels: Box_1 takes health 3 but not 4, the target
    /// button counts once ArrowGameObjectName is given, and Collect counts once it has a position.
    /// There is no assert, since an exception from Read fails the test.
    /// </summary>
    [Theory]
    [InlineData(",\"TileData\":[{\"X\":0,\"Y\":0,\"TypeAsString\":\"Box_1\",\"Health\":3,\"ChildTileItemData\":{\"TypeAsString\":\"Red\",\"Health\":9}}]")] // a plain item has no health to refuse
    [InlineData(",\"EducationData\":{\"Steps\":[{\"TypeAsString\":\"Info\",\"NextOnClickTargetButton\":true,\"ArrowGameObjectName\":\"Target Panel\"}]}")]
    [InlineData(",\"EducationData\":{\"Steps\":[{\"TypeAsString\":\"Collect\",\"Positions1\":[{\"x\":0,\"y\":0}]},{\"TypeAsString\":\"UseHeroSkill\"}]}")]
    public void StepsThatCanEndAndHealthsTheItemsTakeLoad(string members)
    {
        using var _ = new CoreWorld();
        Read(members);
    }

    [Fact]
    public void WallsAreEqualForTheSameCellsInEitherOrder()
    {
        // The two walls differ in cell order, type and health, and still have to be equal with
        // equal hash codes, so only the unordered pair of cells identifies a wall. The cells (1,2)
        // and (2,2) lie side by side in X, which makes the wall between them vertical.
        var a = new BarrierData(1, 2, 2, 2, BarrierType.Barrier_1) { Health = 3 };
        var b = new BarrierData(2, 2, 1, 2, BarrierType.Barrier_2);
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.True(a.Isvertical);
        Assert.NotEqual(a, new BarrierData(1, 2, 1, 3, BarrierType.Barrier_1));
        // Cells (1,1) and (2,2) touch only diagonally, so no wall fits between them and the
        // constructor itself throws.
        var e = Assert.Throws<LevelConfigException>(() => new BarrierData(1, 1, 2, 2, BarrierType.Barrier_1));
        Assert.Equal("Invalid data for barrier [BarrierData: X1=1, Y1=1, X2=2, Y2=2, Type=Barrier_1]", e.Message);
    }
}
