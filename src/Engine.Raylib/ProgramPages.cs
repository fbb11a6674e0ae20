using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace StreetChain.Engine.RaylibBackend;

/// <summary>
/// Unmaps the natively compiled program's own code and read-only data pages once a scene has been built. Start-up
/// and a scene's building run much code only once (loading, parsing, the first tries of the servers), and the
/// system maps a program's pages in blocks of many around each one first run, so without this the whole program
/// stays in the resident set for the run. The pages are clean copies of the program file: the next run of any of
/// them maps it again from the file cache (a minor fault), so nothing is lost. Linux only, and only for the
/// native program (under the dotnet runtime the code lives elsewhere).
/// </summary>
public static partial class ProgramPages
{
    private const int DontNeed = 4;   // MADV_DONTNEED
    private static bool unavailable = !OperatingSystem.IsLinux() || RuntimeFeature.IsDynamicCodeSupported;

    [LibraryImport("libc", EntryPoint = "madvise")]
    private static partial int Madvise(nint address, nuint length, int advice);

    public static void GiveBack()
    {
        if (unavailable) return;
        try
        {
            var exe = File.ResolveLinkTarget("/proc/self/exe", true)?.FullName;
            if (exe == null) { unavailable = true; return; }
            using var pagemap = new FileStream("/proc/self/pagemap", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            foreach (var (start, end) in Releasable(File.ReadLines("/proc/self/maps"), exe, r => HoldsPrivateCopies(pagemap, r)))
                Madvise(start, (nuint)(end - start), DontNeed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException)
        {
            unavailable = true;
        }
    }

    /// <summary>
    /// The ranges of a memory map listing (the form of /proc/self/maps) that may be given back: mappings of the
    /// file <paramref name="exe"/> without write permission that hold no private copies of their pages. The
    /// relocated tables, made read-only after loading, hold such copies; giving those back would bring back the
    /// file's unrelocated bytes, so they are kept.
    /// </summary>
    public static List<(nint Start, nint End)> Releasable(IEnumerable<string> maps, string exe, Func<(nint Start, nint End), bool> holdsPrivateCopies)
    {
        var ranges = new List<(nint, nint)>();
        foreach (var line in maps)
        {
            // start-end perms offset dev inode [path]
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 6 || fields[1].Contains('w') || fields[5].Trim() != exe) continue;
            var dash = fields[0].IndexOf('-');
            if (dash <= 0 ||
                !long.TryParse(fields[0].AsSpan(0, dash), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var start) ||
                !long.TryParse(fields[0].AsSpan(dash + 1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var end) ||
                end <= start)
                continue;
            var range = ((nint)start, (nint)end);
            if (!holdsPrivateCopies(range)) ranges.Add(range);
        }
        return ranges;
    }

    // The page map has a word per page: bit 63 set when the page is present, bit 61 when it is a page of a file
    // (clear for a private copy), bit 62 when it is in swap. A page of a file is never swapped (it is dropped and
    // read again from the file), so a swapped page of these mappings is a private copy too: giving it back would
    // bring back the file's bytes in its place.
    private static bool HoldsPrivateCopies(FileStream pagemap, (nint Start, nint End) range)
    {
        var pageSize = Environment.SystemPageSize;
        var first = (long)range.Start / pageSize;
        var count = (int)(((long)range.End - (long)range.Start + pageSize - 1) / pageSize);
        var words = new byte[count * 8];
        pagemap.Seek(first * 8, SeekOrigin.Begin);
        if (pagemap.ReadAtLeast(words, words.Length, throwOnEndOfStream: false) < words.Length) return true;
        for (var i = 0; i < count; i++)
        {
            var word = BitConverter.ToUInt64(words, i * 8);
            if (IsPrivateCopy(word)) return true;
        }
        return false;
    }

    /// <summary>Whether a page map word tells a private copy: present and not a page of the file, or in swap.</summary>
    public static bool IsPrivateCopy(ulong word) =>
        (word >> 63 & 1) == 1 && (word >> 61 & 1) == 0 || (word >> 62 & 1) == 1;
}
