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
        using var later = new GameWorld(prefs: new FilePreferenceStore(path)).Boot(SceneNames.Location);
        Assert.Equal(2000, later.Store.GetUserData().Experience);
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
}
