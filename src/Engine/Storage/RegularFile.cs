namespace StreetChain.Engine;

/// <summary>
/// Whether a path names a regular file (links followed): the game opens only such files of its data folder, since
/// opening a FIFO blocks until another process opens its other end and a device can be endless.
/// </summary>
public static class RegularFile
{
    public static bool Is(string file)
    {
        if (OperatingSystem.IsWindows())
        {
            var info = new FileInfo(file);
            if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is not FileInfo { Exists: true }) return false;
            return info.Exists && (info.Attributes & (FileAttributes.Device | FileAttributes.Directory)) == 0;
        }
        return UnixFileKind.IsRegular(file);
    }
}
