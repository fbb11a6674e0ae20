/*
 * Checks which sound effects and music reach the audio output, which the headless host records:
 * Played lists the effects, CurrentMusic holds the running clip and MusicHistory the clips
 * started. Requests go through the static Play methods of SoundController and MusicController or,
 * for the fight, through FightAudio. Except in the first test, a world is started before the
 * controllers' Instance is used, because requests made earlier are dropped. Tests that count
 * effects clear Played first, so that sounds of the start-up do not mix in.
 */
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Scenes;

public class SoundTests
{
    [Fact]
    public void BeforeThePlayersWakeEveryRequestIsDropped()
    {
        // Boot is left out on purpose: without it neither player has woken.
        using var w = new GameWorld();
        SoundController.Play(new AudioClip("Sounds/Coins"), 1f, 0.5f);
        MusicController.Play(new AudioClip("Music/Default"));
        // Gives a request that was queued instead of dropped the time to show up.
        w.Host.StepFrames(40);
        Assert.Empty(w.Audio.Played);
        Assert.Null(w.Audio.CurrentMusic);
    }

    [Fact]
    public void WithSoundOffNothingPlaysAndNoRoutineStarts()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        var sound = SoundController.Instance;
        w.Audio.Played.Clear();
        sound.Enable(false);
        // Counted after the switch is off, so that the delayed request below would show as one
        // routine more.
        var routines = w.Host.World.Routines.Count;
        SoundController.Play(sound.Coins, 3f, 0f);
        SoundController.Play(sound.Coins, 3f, 0.4f);
        sound.PlayTileItemCollect(2);
        Assert.Equal(routines, w.Host.World.Routines.Count);
        // Outlasts the delay of 0.4 s, so a request that was merely postponed would be heard by
        // now.
        w.Host.StepSeconds(1f);
        Assert.Empty(w.Audio.Played);
    }

    [Fact]
    public void ADelayedEffectChecksTheSwitchWhenAskedAndSoundsAfterItsDelay()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        var sound = SoundController.Instance;
        w.Audio.Played.Clear();
        SoundController.Play(sound.Strike2, 1f, 1.2f);
        // Switched off after the request and before its sound: the switch is asked only at the
        // request, so the effect still plays.
        sound.Enable(false);
        // Stops short of the 1.2 s delay; the next step brings the total to 1.3 s, past it.
        w.Host.StepSeconds(1.1f);
        Assert.Empty(w.Audio.Played);
        w.Host.StepSeconds(0.2f);
        Assert.Equal(("Sounds/Strike2", 1f), (w.Audio.Played.Single().Clip, w.Audio.Played.Single().Volume));
    }

    [Fact]
    public void AChainLongerThanTheListPlaysItsLastCollectSound()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        var sound = SoundController.Instance;
        Assert.Equal(10, sound.TileItemCollect!.Count);
        // The series is the packaged files, in the order of their numbers.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"Sounds/TileItemCollect{i}"), sound.TileItemCollect.Select(c => c.path));
        Assert.All(sound.TileItemCollect, c => Assert.NotNull(w.Content.ResolveFile(c.path)));
        // Shortened to the clips 0 to 4, so index 9 lies beyond the end and falls back to clip 4,
        // while index 0 still plays the first.
        sound.TileItemCollect = sound.TileItemCollect.Take(5).ToList();
        w.Audio.Played.Clear();
        sound.PlayTileItemCollect(9);
        sound.PlayTileItemCollect(0);
        Assert.Equal(new[] { ("Sounds/TileItemCollect4", 0.7f), ("Sounds/TileItemCollect0", 0.7f) },
            w.Audio.Played.Select(p => (p.Clip, p.Volume)));
    }

    [Fact]
    public void MusicOffOnlyRecordsTheClipAndSwitchingOnPlaysItFromTheStart()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        var music = MusicController.Instance;
        Assert.Equal("Music/Default", w.Audio.CurrentMusic?.path);
        music.Enable(false);
        Assert.Null(w.Audio.CurrentMusic);
        // Remembers how many clips had started, so that the last check sees only those started
        // from here on.
        var history = w.Audio.MusicHistory.Count;
        MusicController.Play(music.GameScene);
        Assert.Null(w.Audio.CurrentMusic);
        music.Enable(true);
        Assert.Equal("Music/GameScene", w.Audio.CurrentMusic?.path);
        Assert.True(w.Audio.MusicLoop);
        // Enabling music that is already on starts the clip again, which is why the history holds
        // it twice.
        music.Enable(true);
        Assert.Equal(new[] { "Music/GameScene", "Music/GameScene" }, w.Audio.MusicHistory.Skip(history));
    }

    [Fact]
    public void TheSwitchesOfTheLocationScreenAreKeptInTheDeviceSettings()
    {
        // The store is the only thing the two worlds share, so the second one can know the
        // switches only from what the first one saved.
        var prefs = new MemoryPreferenceStore();
        using (var w = new GameWorld(prefs: prefs).Boot(SceneNames.HistoryRolick))
        {
            w.Click("HistoryRolick/NextButton");
            w.RunUntilScene(SceneNames.Location);
            Assert.False(w.Find("Location/SoundButton/Off").activeInHierarchy);
            w.Click("Location/SoundButton");
            // The icon shows the off state with the label, and the music's look follows its own switch.
            Assert.True(w.Find("Location/SoundButton/Off").activeInHierarchy);
            Assert.False(w.Find("Location/MusicButton/Off").activeInHierarchy);
            w.Click("Location/MusicButton");
            Assert.False(SoundController.Instance.enable);
            Assert.Null(w.Audio.CurrentMusic);
            Assert.Equal("Звук: выкл", w.Get<Text>("Location/SoundButton/Text").text);
        }
        // The first world has been disposed by now. The intro was seen in it, so this start goes
        // straight to the map.
        using var again = new GameWorld(prefs: prefs).Boot(SceneNames.Location);
        Assert.False(SoundController.Instance.enable);
        Assert.False(MusicController.Instance.enable);
        Assert.Null(again.Audio.CurrentMusic);
        Assert.True(again.Find("Location/SoundButton/Off").activeInHierarchy);
        Assert.True(again.Find("Location/MusicButton/Off").activeInHierarchy);
    }

    [Fact]
    public void TheFightsSoundsGoThroughThePlayerAndItsSwitch()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        var owner = new GameObject("Owner").AddComponent<AudioSourceStandIn>();
        w.Audio.Played.Clear();
        FightAudio.Play(owner, "Coins", 4f, 0f);
        // The list has ten clips, 0 to 9, so number 12 in the name ends at the last one.
        FightAudio.Play(owner, "TileItemCollect12", 0.7f, 0f);
        FightAudio.Play(owner, "Hit", 1f, 0f);
        Assert.Equal(new[] { "Sounds/Coins", "Sounds/TileItemCollect9", "Sounds/Hit" }, w.Audio.Played.Select(p => p.Clip));
        // The chain's rising sound is the player's own list, to its last clip, however long the list is.
        var sound = SoundController.Instance;
        // Twelve clips make index 11 valid and 15 too high; both play Chain11, so the limit
        // follows the length of the list and is not fixed at ten.
        sound.TileItemCollect = Enumerable.Range(0, 12).Select(i => new AudioClip("Sounds/Chain" + i)).ToList();
        w.Audio.Played.Clear();
        FightAudio.PlayTileItemCollect(owner, 11);
        FightAudio.PlayTileItemCollect(owner, 15);
        Assert.Equal(new[] { ("Sounds/Chain11", 0.7f), ("Sounds/Chain11", 0.7f) }, w.Audio.Played.Select(p => (p.Clip, p.Volume)));
        SoundController.Instance.Enable(false);
        FightAudio.Play(owner, "Strike1", 1f, 0.7f);
        FightAudio.PlayTileItemCollect(owner, 3);
        w.Host.StepSeconds(1f);
        // Played was not cleared after the two chain sounds, so a count of 2 means that nothing
        // was added with the switch off, not even after the 0.7 s delay.
        Assert.Equal(2, w.Audio.Played.Count);
    }

    [Fact]
    public void TheMenuMusicGoesOnAcrossTheMapsAndStartsOverOnlyAfterAFight()
    {
        using var w = GameWorld.OnMapAtLevel14();
        // The start-up began the menu music; the map it opened, and every map after it, let it go on.
        Assert.Equal(new[] { "Music/Default" }, w.Audio.MusicHistory);
        w.Click("Location/BackButton");
        w.RunUntilScene(SceneNames.City);
        w.ClickWorld("Cities/City1/map/" + w.Store.GetMapData().CityData[0].LocationData[1].Id);
        w.RunUntilScene(SceneNames.Location);
        Assert.Equal(new[] { "Music/Default" }, w.Audio.MusicHistory);
        // The fight has its own music and the result screen brings the menu music back, once.
        w.WinLevelFromMap(4);
        w.RunUntilScene(SceneNames.Location);
        // Three entries show that the menu music began once at the start and once after the fight;
        // a restart by the result screen and again by the map would add a fourth.
        Assert.Equal(new[] { "Music/Default", "Music/GameScene", "Music/Default" }, w.Audio.MusicHistory);
        Assert.Equal("Music/Default", w.Audio.CurrentMusic?.path);
        // With the music off a map records the menu clip, and switching on plays it.
        MusicController.Instance.Enable(false);
        // Puts the fight's clip in place first. The menu clip heard at the end must then have been
        // recorded by the map opened in between, not left over from before.
        MusicController.Instance.currentClip = MusicController.Instance.GameScene;
        w.Click("Location/BackButton");
        w.RunUntilScene(SceneNames.City);
        Assert.Null(w.Audio.CurrentMusic);
        MusicController.Instance.Enable(true);
        Assert.Equal("Music/Default", w.Audio.CurrentMusic?.path);
    }

    [Fact]
    public void WhileTheGameIsAwayNothingSoundsAndTheMusicWaitsForIt()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        var sound = SoundController.Instance;
        w.Audio.Played.Clear();
        // Asked for before the pause but due during it, so this covers an effect that is already
        // waiting when the game goes away.
        SoundController.Play(sound.Stat, 1f, 0.2f);
        w.Host.World.BroadcastPause(true);
        Assert.True(w.Audio.Paused);
        SoundController.Play(sound.Coins, 3f, 0f);
        // Passes the 0.2 s delay while the game is still away, so the waiting effect comes due and
        // must stay silent.
        w.Host.StepSeconds(0.5f);
        // The music is held, not stopped, and what was asked for meanwhile is not heard later.
        Assert.Equal("Music/Default", w.Audio.CurrentMusic?.path);
        Assert.Empty(w.Audio.Played);
        w.Host.World.BroadcastPause(false);
        Assert.False(w.Audio.Paused);
        SoundController.Play(sound.WindowOpen, 1f, 0f);
        Assert.Equal(new[] { "Sounds/WindowOpen" }, w.Audio.Played.Select(p => p.Clip));
    }

    /// <summary>
    /// Has no behaviour of its own; it only gives the FightAudio calls a component to receive as
    /// owner.
    /// </summary>
    private sealed class AudioSourceStandIn : MonoBehaviour { }
}
