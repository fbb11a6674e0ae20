namespace StreetChain.Engine;

/// <summary>Draws one frame of the world. The desktop backend draws through the window; the headless one records.</summary>
public interface IRenderBackend
{
    void Render(World world);
}

/// <summary>Counts frames drawn; the UI and sprite layers add what they draw to the world's draw list.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    public int FramesRendered { get; private set; }
    public void Render(World world) => FramesRendered++;
}
