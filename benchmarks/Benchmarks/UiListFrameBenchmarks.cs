using System.Numerics;
using BenchmarkDotNet.Attributes;
using StreetChain.Engine;

namespace StreetChain.Benchmarks;

/// <summary>
/// One headless frame of an interface list laid out every frame: twenty wrapped texts in a column that sizes its
/// children and fits its own height (the shape of the game's lists and dialogs).
/// Run: dotnet run -c Release --project benchmarks/Benchmarks -- --filter '*UiListFrame*' --job short --memory
/// </summary>
[MemoryDiagnoser]
public class UiListFrameBenchmarks
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new EngineServices { Renderer = new RecordingRenderBackend() });
        var canvas = Ui.CreateCanvas();
        var list = Ui.CreateRect(canvas.transform, "List", new Vector2(400, 800));
        var column = list.gameObject.AddComponent<VerticalLayoutGroup>();
        column.childControlWidth = column.childControlHeight = true;
        list.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (var i = 0; i < 20; i++) Ui.CreateText(list, "Line" + i, "Строка номер " + i + " с длинным текстом, который переносится");
        host.StepFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int UiListFrame()
    {
        World.Current = host.World;
        host.Step();
        return host.World.Behaviours.Count;
    }
}
