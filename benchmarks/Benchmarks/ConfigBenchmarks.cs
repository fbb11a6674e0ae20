using BenchmarkDotNet.Attributes;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Benchmarks;

/// <summary>
/// The cost of handing a caller the packaged game configuration: a read of the held record (an own copy) beside a
/// parse and completion of the file's text, which every read did before the record was held.
/// Run: dotnet run -c Release --project benchmarks/Benchmarks -- --filter '*ConfigBenchmarks*'
/// </summary>
[MemoryDiagnoser]
public class ConfigBenchmarks
{
    private HeadlessHost host = null!;
    private string text = "";

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        var content = FolderContentSource.FindDefault();
        host = new HeadlessHost(new EngineServices { Content = content });
        text = content.LoadText(GameResources.GamePath)!;
        GameResources.Instance.GetGameData();
    }

    [Benchmark(Baseline = true)]
    public GameData ParseAndComplete()
    {
        var d = GameJson.FromJson<GameData>(text);
        d.Init();
        return d;
    }

    [Benchmark]
    public GameData GetGameData() => GameResources.Instance.GetGameData();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
