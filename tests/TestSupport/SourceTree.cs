namespace StreetChain.Tests.Support;

/// <summary>
/// The repository's own files, for the checks that read the code itself: a text written in the code that needs its
/// translation, a sprite named in the code that the content must hold, a message the game sends that the PvP server
/// must relay. Shared as source by the test projects.
/// </summary>
internal static class SourceTree
{
    /// <summary>The repository's folder: the first one above the test program that holds the solution.</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>A file of the repository by its path from the root ("servers/pvp/src/server.js").</summary>
    public static string PathOf(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>
    /// Every line of the C# files under the folder (a path from the root, "src/Game"), with its file and its number
    /// from 1; lines that are comments as a whole are left out, and so are the build's own folders.
    /// </summary>
    public static IEnumerable<(string File, int Number, string Text)> CodeLines(string folder)
    {
        var skip = new[] { Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar };
        foreach (var file in Directory.EnumerateFiles(PathOf(folder), "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (skip.Any(s => file.Contains(s, StringComparison.Ordinal))) continue;
            var lines = File.ReadAllLines(file);
            for (var n = 0; n < lines.Length; n++)
                if (!lines[n].TrimStart().StartsWith("//", StringComparison.Ordinal)) yield return (file, n + 1, lines[n]);
        }
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "StreetChain.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository (StreetChain.sln) was not found above " + AppContext.BaseDirectory);
    }
}
