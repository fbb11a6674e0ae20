using BenchmarkDotNet.Attributes;
using StreetChain.Desktop.Showcase;
using StreetChain.Engine;

namespace StreetChain.Benchmarks;

/// <summary>
/// CPU time of one frame of the desktop showcase without a window or vsync: the frame's updates, the interface
/// event pass and layout, and the draw list the renderer would draw (world sprites, ring, line, then the canvas).
/// Run: dotnet run -c Release --project benchmarks/Benchmarks -- --filter '*ShowcaseFrame*'
/// </summary>
[MemoryDiagnoser]
public class ShowcaseFrameBenchmarks
{
    private HeadlessHost host = null!;
    private RecordingRenderBackend renderer = null!;

    [GlobalSetup]
    public void Setup()
    {
        renderer = new RecordingRenderBackend();
        host = new HeadlessHost(new EngineServices { Renderer = renderer });
        ShowcaseScene.Register(host.World);
        host.LoadScene(ShowcaseScene.Name);
        host.StepFrames(10);
        if (!renderer.LastFrame.Texts.Any(t => t.Contains("Нажми меня"))) throw new InvalidOperationException("The showcase did not draw its button");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>One whole frame (what the desktop does between two screen refreshes, minus the GPU).</summary>
    [Benchmark]
    public int Frame()
    {
        host.Step();
        return renderer.LastFrame.Commands.Count;
    }

    /// <summary>Only building the draw list of the current state.</summary>
    [Benchmark]
    public int DrawListOnly()
    {
        World.Current = host.World;
        DrawListBuilder.Build(host.World, renderer.LastFrame);
        return renderer.LastFrame.Commands.Count;
    }
}
