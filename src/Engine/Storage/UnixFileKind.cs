using System.Runtime.InteropServices;

namespace StreetChain.Engine;

/// <summary>
/// The kind of a file on Unix (regular file, FIFO, device, folder), which .NET's file classes do not tell. Asks
/// the runtime's own native helper for the file's status, which follows links like stat(2).
/// </summary>
internal static class UnixFileKind
{
    private const int KindMask = 0xF000;
    private const int Regular = 0x8000;

    public static bool IsRegular(string file)
    {
        try
        {
            // The runtime's status record starts with two ints: flags, then the mode with the kind bits.
            var status = new byte[512];
            if (Stat(file, status) != 0) return false;
            return (BitConverter.ToInt32(status, 4) & KindMask) == Regular;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the helper, a plain file check (a FIFO then could block the read).
            return File.Exists(file) && !Directory.Exists(file);
        }
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] output);
}
