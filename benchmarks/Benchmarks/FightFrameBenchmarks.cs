using BenchmarkDotNet.Attributes;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Benchmarks;

/// <summary>
/// One frame of the real fight scene (level 5) on the headless host, drawn into a recorded draw list: the board's
/// updates, routines and invokes, the interface pass and the draw list the desktop renderer would draw.
/// Run: dotnet run -c Release --project benchmarks/Benchmarks -- --filter '*FightFrame*' --job short --memory
/// </summary>
[MemoryDiagnoser]
public class FightFrameBenchmarks
{
    private HeadlessHost host = null!;
    private RecordingRenderBackend renderer = null!;

    [GlobalSetup]
    public void Setup()
    {
        renderer = new RecordingRenderBackend();
        var content = new MemoryContentSource(FolderContentSource.FindDefault());
        host = new HeadlessHost(new EngineServices { Prefs = new MemoryPreferenceStore(), Content = content, Renderer = renderer });
        GameResources.Reset();
        GameResources.Instance.GetUserData();
        App.CurrentLevel = 5;
        App.IsPvpMode = false;
        FightScene.Register(host.World.Scenes);
        host.LoadScene(GameController.SceneName);
        var gc = host.Find(GameController.SceneName)!.GetComponent<GameController>()!;
        host.RunUntil(() => gc.IsTileInputAvaliable || gc.startError != null, 600);
        if (gc.startError != null) throw new InvalidOperationException("The fight did not start: " + gc.startError);
        host.StepFrames(30);
        if (renderer.LastFrame.Commands.Count == 0) throw new InvalidOperationException("The fight drew nothing");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>One whole frame of the waiting fight board.</summary>
    [Benchmark]
    public int FightFrame()
    {
        World.Current = host.World;
        host.Step();
        return renderer.LastFrame.Commands.Count;
    }

    /// <summary>Only building the fight's draw list.</summary>
    [Benchmark]
    public int FightDrawListOnly()
    {
        World.Current = host.World;
        DrawListBuilder.Build(host.World, renderer.LastFrame);
        return renderer.LastFrame.Commands.Count;
    }
}
