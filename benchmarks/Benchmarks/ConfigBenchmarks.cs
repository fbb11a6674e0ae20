using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Benchmarks;

/// <summary>
/// The cost of handing a caller the packaged game or quest configuration: a read of the held record (an own copy)
/// beside a parse and completion of the file's text, which every read did before the record was held.
/// Run: dotnet run -c Release --project benchmarks/Benchmarks -- --filter '*ConfigBenchmarks*'
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ConfigBenchmarks
{
    private HeadlessHost host = null!;
    private string text = "";
    private string questText = "";

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        var content = FolderContentSource.FindDefault();
        host = new HeadlessHost(new EngineServices { Content = content });
        text = content.LoadText(GameResources.GamePath)!;
        questText = content.LoadText(GameResources.QuestPath)!;
        GameResources.Instance.GetGameData();
        GameResources.Instance.GetQuestData();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Game")]
    public GameData ParseAndComplete()
    {
        var d = GameJson.FromJson<GameData>(text);
        d.Init();
        return d;
    }

    [Benchmark, BenchmarkCategory("Game")]
    public GameData GetGameData() => GameResources.Instance.GetGameData();

    [Benchmark(Baseline = true), BenchmarkCategory("Quest")]
    public QuestData ParseAndCompleteQuests()
    {
        var d = GameJson.FromJson<QuestData>(questText);
        d.Init();
        return d;
    }

    [Benchmark, BenchmarkCategory("Quest")]
    public QuestData GetQuestData() => GameResources.Instance.GetQuestData();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
