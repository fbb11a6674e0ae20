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
            foreach (var (start, end) in Releasable(File.ReadLines("/proc/self/smaps"), exe))
                Madvise(start, (nuint)(end - start), DontNeed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException)
        {
            unavailable = true;
        }
    }

    /// <summary>
    /// The ranges of a memory map listing (the form of /proc/self/smaps) that may be given back: mappings of the
    /// file <paramref name="exe"/> that are not writable and hold no private copies. The relocated tables, made
    /// read-only after loading, hold such copies (their "Anonymous" count is not zero); giving those back would
    /// bring back the file's unrelocated bytes, so they are kept.
    /// </summary>
    public static List<(nint Start, nint End)> Releasable(IEnumerable<string> smaps, string exe)
    {
        var ranges = new List<(nint, nint)>();
        (nint, nint)? candidate = null;
        foreach (var line in smaps)
        {
            if (TryHeader(line, exe, out var range))
            {
                if (candidate is { } done) ranges.Add(done);
                candidate = range;
            }
            else if (candidate != null && line.StartsWith("Anonymous:", StringComparison.Ordinal) &&
                     line.AsSpan(10).Trim() is var count && !count.SequenceEqual("0 kB"))
            {
                candidate = null;
            }
        }
        if (candidate is { } last) ranges.Add(last);
        return ranges;
    }

    // A mapping's header line: start-end perms offset dev inode [path]. True for every header; the range is set
    // only for a mapping of the program file without write permission.
    private static bool TryHeader(string line, string exe, out (nint, nint)? range)
    {
        range = null;
        var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length < 5) return false;
        var dash = fields[0].IndexOf('-');
        if (dash <= 0 ||
            !long.TryParse(fields[0].AsSpan(0, dash), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var start) ||
            !long.TryParse(fields[0].AsSpan(dash + 1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var end))
            return false;
        if (fields.Length == 6 && !fields[1].Contains('w') && fields[5].Trim() == exe && end > start)
            range = ((nint)start, (nint)end);
        return true;
    }
}
