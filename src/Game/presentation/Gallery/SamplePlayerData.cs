namespace StreetChain.Game;

/// <summary>
/// The sample mid-game player of the window gallery and of <c>--sample-player</c>, read from the content's test
/// record Test/SamplePlayer (<see cref="GameResources.LoadTest{T}"/>): the level reached (the levels below it won),
/// the experience, the losses, the nickname, the amount of each asset and the minutes of infinite energy left.
/// </summary>
public sealed class SamplePlayerData
{
    public const string Name = "SamplePlayer";

    public int Level;
    public int Experience;
    public int Loss;
    public string Nick = "";
    public int Money, Energy, Mobile, Ring, Star;
    public int InfinityEnergyDuration;

    /// <summary>The record as the content holds it; a missing record fails with "Can not load test data SamplePlayer".</summary>
    public static SamplePlayerData Load(GameResources store)
    {
        var data = store.LoadTest<SamplePlayerData>(Name);
        if (data.Level < 1) throw new GameConfigException($"Test/{Name}: the level must be 1 or more, not {data.Level}");
        return data;
    }
}
