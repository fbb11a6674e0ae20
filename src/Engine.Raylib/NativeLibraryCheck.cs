using System.Buffers.Binary;

namespace StreetChain.Engine.RaylibBackend;

/// <summary>
/// Checks the window library shipped beside the program before it is loaded. A library cut short (a broken
/// download or copy) is mapped by the system's loader past its end, which kills the process with a bus error before
/// any message can be given; a library that is not one at all is refused by the loader, which the program reports.
/// So here only the length is checked: every part of the file that an ELF library's headers place must lie inside it.
/// </summary>
public static class NativeLibraryCheck
{
    /// <summary>The file name of the window library on Linux.</summary>
    public const string RaylibFile = "libraylib.so";

    /// <summary>Throws <see cref="BadImageFormatException"/> when the library beside the program is cut short; a
    /// library that is not there is left to the loader (it may be found on the system's own paths).</summary>
    public static void EnsureWhole(string folder, string fileName = RaylibFile)
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.Combine(folder, fileName);
        if (!File.Exists(path)) return;
        string? problem;
        try
        {
            // The headers lie at the start: the file's first bytes and its length tell where every part must be.
            using var handle = File.OpenHandle(path);
            var length = RandomAccess.GetLength(handle);
            var start = new byte[(int)Math.Min(length, StartLength)];
            var read = RandomAccess.Read(handle, start, 0);
            problem = Problem(start.AsSpan(0, read), length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = "cannot be read: " + e.Message; }
        if (problem != null) throw new BadImageFormatException($"{path} {problem}");
    }

    private const int StartLength = 64 * 1024;

    /// <summary>Why a file of that length, starting with these bytes, is not a whole 64-bit little-endian ELF file,
    /// or null when it is (or when its program headers lie past the bytes given, which is left to the loader).</summary>
    public static string? Problem(ReadOnlySpan<byte> elf, long fileLength)
    {
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != 'E' || elf[2] != 'L' || elf[3] != 'F') return "is not a library";
        // Only the 64-bit little-endian form is built for the machines the game is made for; another is the loader's to refuse.
        if (elf[4] != 2 || elf[5] != 1) return null;
        var phoff = BinaryPrimitives.ReadUInt64LittleEndian(elf[32..]);
        var shoff = BinaryPrimitives.ReadUInt64LittleEndian(elf[40..]);
        int phentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf[54..]), phnum = BinaryPrimitives.ReadUInt16LittleEndian(elf[56..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf[58..]), shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf[60..]);
        var length = (ulong)fileLength;
        // Each part is compared as "starts inside and fits in what is left", so that damaged offsets near the top of
        // the range cannot wrap round and pass.
        static bool Inside(ulong offset, ulong size, ulong length) => offset <= length && size <= length - offset;
        if (phentsize < 56 || !Inside(phoff, (ulong)(phentsize * phnum), length) || !Inside(shoff, (ulong)(shentsize * shnum), length))
            return "is cut short or damaged";
        if (!Inside(phoff, (ulong)(phentsize * phnum), (ulong)elf.Length)) return null;
        for (var i = 0; i < phnum; i++)
        {
            var header = elf[(int)(phoff + (ulong)(i * phentsize))..];
            var offset = BinaryPrimitives.ReadUInt64LittleEndian(header[8..]);
            var fileSize = BinaryPrimitives.ReadUInt64LittleEndian(header[32..]);
            if (!Inside(offset, fileSize, length)) return "is cut short or damaged";
        }
        return null;
    }
}
