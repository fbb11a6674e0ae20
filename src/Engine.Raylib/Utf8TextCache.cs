using System.Text;

namespace StreetChain.Engine.RaylibBackend;

/// <summary>
/// The zero-terminated UTF-8 form of each text the renderer draws, kept while the text is drawn frame after frame
/// (the native text call takes UTF-8; encoding every run every frame made garbage of the same labels each frame).
/// Texts not drawn for a whole frame are dropped at the next <see cref="EndFrame"/>, so changing texts (timers,
/// scores) do not pile up.
/// </summary>
public sealed class Utf8TextCache
{
    private Dictionary<string, byte[]> current = new(StringComparer.Ordinal);
    private Dictionary<string, byte[]> previous = new(StringComparer.Ordinal);

    /// <summary>Texts kept now (drawn this frame or the last).</summary>
    public int Count => current.Count + previous.Count;

    /// <summary>The text as UTF-8 with a closing zero byte; the same array while the text keeps being drawn.</summary>
    public byte[] Get(string text)
    {
        if (current.TryGetValue(text, out var bytes)) return bytes;
        if (previous.Remove(text, out bytes)) { current[text] = bytes; return bytes; }
        bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, 0, text.Length, bytes, 0);
        current[text] = bytes;
        return bytes;
    }

    /// <summary>Ends a frame: what was not drawn in it is forgotten at the end of the next one.</summary>
    public void EndFrame()
    {
        (previous, current) = (current, previous);
        current.Clear();
    }
}
