using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Tests.Support;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>The whole game on a data folder whose disk fails: the player keeps the progress and hears of it plainly.</summary>
public class DiskFailureTests
{
    [Fact]
    public void AFolderThatCannotBeWrittenStillShowsTheProgressAndSaysAtStartThatItCannotBeSaved()
    {
        using var dir = new Persistence.TempDir();
        var path = Path.Combine(dir.Path, "prefs.json");
        using (var first = GameWorld.OnMapAtLevel14(prefs: new FilePreferenceStore(path))) first.Host.World.BroadcastQuit();
        // As in a read-only folder: the lock file cannot be made (a folder stands where it belongs).
        Directory.CreateDirectory(path + FilePreferenceStore.LockSuffix);

        using var w = new GameWorld(prefs: FilePreferenceStore.OpenOrMemory(path)).Boot(SceneNames.Location);
        Assert.Equal(14, w.Store.GetUserData().Level); // it used to start a new player, with the intro
        var panel = ModalPanels.GetPanel(ModalPanelName.MessagePanel)!;
        Assert.True(panel.IsShow());
        // The first run played in Russian, and the stored settings keep its language.
        Assert.Equal(GameResources.FolderNotWritableText.Replace("{0}", dir.Path), panel.question!.text);
        w.ChangeProgress(u => u.Experience = 2000);
        w.Store.SaveUserData(null, false);
        Assert.Empty(DisplayMessageController.Instance!.ActiveToasts); // told once, at the start

        // Once the folder can be written again, the next save goes through by itself.
        Directory.Delete(path + FilePreferenceStore.LockSuffix);
        w.Store.SaveUserData(null, false);
        w.Host.World.BroadcastQuit();
        w.End();
        using var later = new GameWorld(prefs: new FilePreferenceStore(path)).Boot(SceneNames.Location);
        Assert.Equal(2000, later.Store.GetUserData().Experience);
        Assert.True(later.ReadTheStoresOwnEntries);
    }

    [Fact]
    public void ADiskThatFillsAgainAfterASaveWorkedIsToldAgain()
    {
        using var dir = new Persistence.TempDir();
        var disk = new FullDisk { Full = false };
        var prefs = new FilePreferenceStore(Path.Combine(dir.Path, "prefs.json")) { OpenForWriting = f => disk.Open(f, FileMode.Create) };
        using var w = new GameWorld("English", prefs: prefs).Boot(SceneNames.HistoryRolick);
        var toasts = DisplayMessageController.Instance!.ActiveToasts;
        int Told() => toasts.Count(t => t.text == "Progress cannot be saved: the disk is full");

        disk.Full = true;
        w.Store.SaveUserData(null, false);
        w.Store.SaveUserData(null, false);
        Assert.Equal(1, Told());
        disk.Full = false;
        w.Store.SaveUserData(null, false);
        disk.Full = true;
        w.Store.SaveUserData(null, false); // the first notice was the last of the run
        Assert.Equal(2, Told());
        Assert.Equal(3, disk.Refused);
    }

    /// <summary>
    /// Saves written behind, as on the desktop: a purchase for Money returns while the disk still holds its write,
    /// a Money pack (a real-money purchase elsewhere) is on disk when its click returns, a failed write is told by
    /// the toast in the next frame on the game's thread, and quitting writes the last saves.
    /// </summary>
    [Fact]
    public void SavesWrittenBehindLeaveTheFrameAtOnceAMoneyPackIsStoredBeforeItCountsAndAFailureIsToldInTheNextFrame()
    {
        using var dir = new Persistence.TempDir();
        var path = Path.Combine(dir.Path, "prefs.json");
        var disk = new FullDisk { Full = false };
        var hold = new ManualResetEventSlim(true);
        var held = new ManualResetEventSlim();
        var prefs = new FilePreferenceStore(path)
        {
            OpenForWriting = f =>
            {
                if (!hold.IsSet) held.Set();
                hold.Wait(TimeSpan.FromSeconds(10));
                return disk.Open(f, FileMode.Create);
            },
        };
        prefs.StartWritingBehind();
        using var w = GameWorld.OnMapAtLevel14(u => u.GetAsset(UserAssetType.Money).Value = 100000, prefs: prefs);
        Assert.True(prefs.WaitForWrites(TimeSpan.FromSeconds(10)));
        var rings = w.Store.GetUserData().GetAsset(UserAssetType.Ring).Value;

        hold.Reset();
        w.OpenWindow(SceneNames.Lombard, UserAssetType.Ring);
        w.Click("Lombard/Box/Offers/Viewport/Content/BuyButton" + Ring(w) + "/BuyButton");
        Assert.True(held.Wait(TimeSpan.FromSeconds(10)));
        Assert.False(prefs.WaitForWrites(TimeSpan.Zero), "the purchase's frame waited for the disk");
        hold.Set();

        w.OpenWindow(SceneNames.Lombard, UserAssetType.Money);
        w.Host.StepFrames(2);
        w.Click("Lombard/Box/Offers/Viewport/Content/BuyButton" + Pack(w) + "/BuyButton");
        Assert.True(prefs.WaitForWrites(TimeSpan.Zero), "a Money pack counted before it was on disk");

        disk.Full = true;
        w.ChangeProgress(u => u.Experience = 1234);
        w.Store.SaveUserData(null, false);
        Assert.True(SpinWait.SpinUntil(() => disk.Refused > 0, TimeSpan.FromSeconds(10)));
        // The writer's failure waits for the game's next frame: none is told before it, however long the writer took.
        Assert.True(prefs.WaitUntilWritten(TimeSpan.FromSeconds(10)));
        Assert.DoesNotContain(DisplayMessageController.Instance!.ActiveToasts, t => t.text == GameResources.DiskFullText);
        w.Host.StepFrames(1);
        Assert.Contains(DisplayMessageController.Instance!.ActiveToasts, t => t.text == GameResources.DiskFullText);

        disk.Full = false;
        w.Host.World.BroadcastQuit();
        prefs.Save();
        Assert.True(prefs.StopWritingBehind(TimeSpan.FromSeconds(10)));
        var bought = rings + int.Parse(Ring(w));
        w.End();
        using var later = new GameWorld(prefs: new FilePreferenceStore(path)).Boot(SceneNames.Location);
        Assert.Equal(1234, later.Store.GetUserData().Experience);
        Assert.Equal(bought, later.Store.GetUserData().GetAsset(UserAssetType.Ring).Value);
        Assert.True(later.ReadTheStoresOwnEntries);
    }

    // The first offer of the pawnshop's Ring and Money tabs, as the packaged configuration has them.
    private static string Ring(GameWorld w) => w.Store.GetGameData().UserAssetsShopData.Ring[0].Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    private static string Pack(GameWorld w) => w.Store.GetGameData().UserAssetsShopData.Money[0].Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
