using StreetChain.Engine;

namespace StreetChain.Tools.Levels.Tests;

/// <summary>A throw-away copy of folders of the committed content, for tests that write or damage files.</summary>
internal static class ContentCopy
{
    /// <summary>Copies the named content folders (e.g. "Config") under a new temporary folder and answers it.</summary>
    public static string Make(string prefix, params string[] folders)
    {
        var root = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        var source = FolderContentSource.FindDefault().Root;
        foreach (var dir in folders)
            foreach (var file in Directory.EnumerateFiles(Path.Combine(source, dir), "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(root, Path.GetRelativePath(source, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        return root;
    }
}
