using System.Runtime.InteropServices;

namespace StreetChain.Engine.RaylibBackend;

/// <summary>
/// Hands the C heap's free pages back to the system. Decoding a picture or a sound leaves its file and work
/// buffers free in the heap, and the C library keeps such pages resident until asked; the backends ask after
/// the frames that loaded something. Only the GNU C library on Linux has the call; elsewhere it does nothing.
/// </summary>
internal static partial class NativeHeap
{
    private static bool unavailable = !OperatingSystem.IsLinux();

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    public static void GiveBackFreePages()
    {
        if (unavailable) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            unavailable = true;   // another C library (musl): nothing to ask
        }
    }
}
