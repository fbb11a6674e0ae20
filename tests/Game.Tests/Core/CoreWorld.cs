using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Core;

/// <summary>
/// A headless world over the committed content, with a memory layer on top so a test can replace, tamper with
/// or remove single files; every read of the content is counted by path.
/// </summary>
internal sealed class CoreWorld : IDisposable
{
    public readonly MemoryContentSource Memory;
    public readonly CountingContent Content;
    public readonly HeadlessHost Host;
    public readonly List<(LogLevel level, string text)> Log = new();

    public CoreWorld(ManualWallClock? clock = null, string language = "English")
    {
        Memory = new MemoryContentSource(FolderContentSource.FindDefault());
        Content = new CountingContent(Memory);
        Host = new HeadlessHost(new EngineServices
        {
            Content = Content,
            WallClock = clock ?? new ManualWallClock(new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc)),
            Platform = new DefaultPlatformServices(RuntimePlatform.Headless, language),
        });
        GameResources.Reset();
        Debug.AddSink(OnLog);
    }

    public GameResources Store => GameResources.Instance;

    /// <summary>Puts a file and its correct companion into the content.</summary>
    public void SetSigned(string path, string text)
    {
        Memory.Set(path, text);
        Memory.Set(path + "_i", GameResources.Signature(text, Store.Settings.Salt));
    }

    public int Reads(string path) => Content.Reads.TryGetValue(path, out var n) ? n : 0;

    private void OnLog(LogLevel level, string text) => Log.Add((level, text));

    public void Dispose()
    {
        Debug.RemoveSink(OnLog);
        GameResources.Reset();
        Host.Dispose();
    }
}

internal sealed class CountingContent : IContentSource
{
    private readonly IContentSource inner;
    public readonly Dictionary<string, int> Reads = new();

    public CountingContent(IContentSource inner) { this.inner = inner; }

    /// <summary>Paths whose reading fails as a file that cannot be read does.</summary>
    public Func<string, bool> Unreadable = _ => false;

    public string? LoadText(string path)
    {
        Reads[path] = (Reads.TryGetValue(path, out var n) ? n : 0) + 1;
        if (Unreadable(path)) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        return inner.LoadText(path);
    }

    public byte[]? LoadBytes(string path) => inner.LoadBytes(path);
    public string? ResolveFile(string path) => inner.ResolveFile(path);
    public IEnumerable<string> List(string folder) => inner.List(folder);
}
