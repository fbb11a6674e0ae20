using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Engine.Tests;

/// <summary>A headless world with a recording renderer and one 540 × 960 canvas, for the interface tests.</summary>
public sealed class UiWorld : IDisposable
{
    public UiWorld(int width = 540, int height = 960)
    {
        Renderer = new RecordingRenderBackend();
        Host = new HeadlessHost(new EngineServices { Renderer = Renderer, ScreenWidth = width, ScreenHeight = height });
        Canvas = Ui.CreateCanvas();
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public RecordingRenderBackend Renderer { get; }
    public Canvas Canvas { get; }
    public Transform Root => Canvas.transform;

    /// <summary>The screen centre of an element.</summary>
    public static Vector2 Centre(Component c) => ((RectTransform)c.transform).GetWorldRect().center;

    public void Dispose() => Host.Dispose();
}
