using System.Runtime.InteropServices;

namespace StreetChain.Engine;

/// <summary>
/// Flushes a folder's own entries to disk (fsync of the folder) on Unix. A file renamed into place is on disk only
/// once its folder is: after a power cut the folder could still name the old file, or none, however well the file
/// itself was flushed. Windows has no such call (its file system logs the rename itself), and where the runtime's
/// native helper is missing nothing is done.
/// </summary>
internal static class FolderSync
{
    // The runtime helper's own open flags: read-only, closed on exec.
    private const int ReadOnlyCloseOnExec = 0x0010;
    private static bool unavailable = OperatingSystem.IsWindows();

    /// <summary>Flushes the folder's entries; fails with <see cref="IOException"/> when the system refuses.</summary>
    public static void Flush(string folder)
    {
        if (unavailable) return;
        IntPtr fd;
        try { fd = Open(folder, ReadOnlyCloseOnExec, 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return;
        }
        if (fd == -1) throw new IOException($"The folder {folder} cannot be opened to flush it (error {Marshal.GetLastPInvokeError()})");
        try
        {
            if (FSync(fd) != 0)
            {
                var error = Marshal.GetLastPInvokeError();
                // EINVAL: a file system that cannot flush folders (some network and FUSE ones); nothing more to do.
                if (error != 22) throw new IOException($"The folder {folder} could not be flushed to disk (error {error})");
            }
        }
        finally { Close(fd); }
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Open", SetLastError = true)]
    private static extern IntPtr Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_FSync", SetLastError = true)]
    private static extern int FSync(IntPtr fd);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Close", SetLastError = true)]
    private static extern int Close(IntPtr fd);
}
