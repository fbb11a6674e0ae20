/*
 * Runs as a command line program whose exit code tells a script the outcome: 0 for success, 1 for
 * a problem or a handled error, 2 for wrong arguments. Main reads the arguments, opens the content
 * folder and calls Sign, when asked, and then Check. Both build a World over that folder first,
 * because the game's shared resources and checks work on the current one.
 */
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Tools;

/// <summary>
/// streetchain-config: signs the packaged configuration (writes each "_i" companion from the settings' salt) and
/// checks it (signatures, loading through the game's own loader, the rules between the files).
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: streetchain-config sign|check [--content DIR]\n" +
        "  sign   writes Config/Game_i, Config/Quest_i and Config/Level/<n>_i from the salt of Config/Settings, then checks\n" +
        "  check  verifies every companion and loads every file as the game does; exits 1 on a problem\n" +
        "  --content DIR  the content folder (default: STREETCHAIN_CONTENT or content/ above the program)";

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is not ("sign" or "check"))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        string? root = null;
        for (var i = 1; i < args.Length; i++)
        {
            // A trailing --content without a folder fails this test and ends in the usage text.
            // When the option is repeated, the last folder wins.
            if (args[i] == "--content" && i + 1 < args.Length) root = args[++i];
            else
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }
        try
        {
            var content = root != null ? new FolderContentSource(root) : FolderContentSource.FindDefault();
            Debug.ConsoleEnabled = false;
            if (args[0] == "sign")
            {
                var written = Sign(content);
                Console.WriteLine($"signed: {written} companion(s) written in {content.Root}");
            }
            // Signing falls through to here too, so a sign run succeeds only if the result also
            // passes the check.
            return Check(content);
        }
        catch (Exception e) when (e is GameConfigException or DirectoryNotFoundException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    /// <summary>Writes every companion whose text differs from the file's signature; returns how many were written.</summary>
    public static int Sign(FolderContentSource content)
    {
        // Built only for its effect: the next line reads the settings through
        // GameResources.Instance.
        new World(new EngineServices { Content = content });
        var salt = GameResources.Instance.Settings.Salt;
        var written = 0;
        foreach (var path in ConfigurationCheck.SignedPaths(content))
        {
            var sig = GameResources.Signature(content.LoadText(path)!, salt);
            // An up-to-date companion is left untouched, so a second run straight after the first
            // reports 0 written.
            if (content.LoadText(path + GameResources.SignatureSuffix) == sig) continue;
            // Content paths use forward slashes, so Config/Level/5 becomes Config/Level/5_i with
            // the system's own separator under the root.
            var file = System.IO.Path.Combine(content.Root, (path + GameResources.SignatureSuffix).Replace('/', System.IO.Path.DirectorySeparatorChar));
            File.WriteAllText(file, sig);
            written++;
        }
        return written;
    }

    /// <summary>Prints every problem; 0 when there is none, else 1.</summary>
    public static int Check(FolderContentSource content)
    {
        // After a sign run this World is built once the companions are on disk, unlike the one
        // Sign made.
        new World(new EngineServices { Content = content });
        var problems = ConfigurationCheck.Run();
        foreach (var p in problems) Console.Error.WriteLine("problem: " + p);
        Console.WriteLine(problems.Count == 0
            ? $"check: {ConfigurationCheck.SignedPaths(content).Count} signed file(s) verified, every file loads"
            : $"check: {problems.Count} problem(s)");
        return problems.Count == 0 ? 0 : 1;
    }
}
