using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Tools;

/// <summary>
/// streetchain-store-soak: the writing side of the kill-during-save soak (scripts/store-soak.sh). It opens the
/// player's store in a folder the way the game does, reports the progress it found ("start EXPERIENCE NOTICE"),
/// then saves without pause, one more experience point each time, and reports every save that has returned
/// ("saved EXPERIENCE"). The script kills it at random moments and compares the next start with the last
/// confirmed save.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: streetchain-store-soak DATA_FOLDER");
            return 2;
        }
        Debug.ConsoleEnabled = false;
        var prefs = FilePreferenceStore.OpenOrMemory(Path.Combine(args[0], "prefs.json"));
        using var host = new HeadlessHost(new EngineServices
        {
            Prefs = prefs,
            Content = FolderContentSource.FindDefault(),
            WallClock = new SystemWallClock(),
        });
        TimerController.CreatePersistent();
        var store = GameResources.Instance;
        var start = store.GetUserData().Experience;
        var notice = store.TakeStorageNotice()?.Replace('\n', ' ') ?? "none";
        Console.WriteLine($"start {start} {notice}");
        Console.Out.Flush();
        for (var i = 0; ; i++)
        {
            var data = store.GetUserData();
            data.Experience++;
            store.SaveUserData(data, false);
            if (i % 5 == 0)
            {
                store.GetLocalData().LastLevel = 1 + i % 7;
                store.SaveLocalData();
            }
            Console.WriteLine($"saved {data.Experience}");
            Console.Out.Flush();
        }
    }
}
