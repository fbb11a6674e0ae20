namespace StreetChain.Engine;

/// <summary>Builds a frame's draw list: the world as each camera sees it, then the canvases.</summary>
public static class DrawListBuilder
{
    /// <summary>Fills the list with what the world shows now.</summary>
    public static void Build(World world, DrawList list)
    {
        list.Clear();
        list.ScreenWidth = world.ScreenWidth;
        list.ScreenHeight = world.ScreenHeight;
        WorldRendering.Draw(world, list);
        UiRuntime.For(world).Draw(list);
    }
}

/// <summary>The headless renderer: builds the draw list every frame and keeps the last one for tests.</summary>
public sealed class RecordingRenderBackend : IRenderBackend
{
    public DrawList LastFrame { get; } = new();
    public int FramesRendered { get; private set; }

    public void Render(World world)
    {
        DrawListBuilder.Build(world, LastFrame);
        FramesRendered++;
    }
}
