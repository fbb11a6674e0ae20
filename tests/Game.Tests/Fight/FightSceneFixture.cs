using System.Numerics;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

/// <summary>
/// The real fight scene of a level on the headless host over the committed content (with in-memory overrides), as
/// the start-up leaves it: the progress read once (it places the map at the player's level), solo mode, optionally
/// the timer service (the idle-board examination's 3 s run on it). One set-up for every scene test of the fight.
/// </summary>
public sealed class FightSceneFixture : IDisposable
{
    public readonly MemoryContentSource Content = new(FolderContentSource.FindDefault());
    public HeadlessHost? Host { get; private set; }

    /// <summary>Opens the fight of the level and runs until the board takes touches or the start has failed.</summary>
    /// <param name="timers">The timer service runs (the examination 3 s after each turn).</param>
    /// <param name="register">More scenes to register before the fight opens.</param>
    public GameController Start(int level, bool timers = false, Action<HeadlessHost>? register = null)
    {
        Host = new HeadlessHost(new EngineServices { Prefs = new MemoryPreferenceStore(), Content = Content });
        GameResources.Reset();
        if (timers) TimerController.CreatePersistent();
        GameResources.Instance.GetUserData();
        App.CurrentLevel = level;
        App.IsPvpMode = false;
        FightScene.Register(Host.World.Scenes);
        register?.Invoke(Host);
        Host.LoadScene(GameController.SceneName);
        var gc = Host.Find(GameController.SceneName)!.GetComponent<GameController>()!;
        Ready = Host.RunUntil(() => gc.IsTileInputAvaliable || gc.startError != null, 600);
        return gc;
    }

    /// <summary><see cref="Start"/>, and the fight must have started.</summary>
    public GameController Started(int level, bool timers = false, Action<HeadlessHost>? register = null)
    {
        var gc = Start(level, timers, register);
        Assert.True(Ready);
        Assert.Null(gc.startError);
        return gc;
    }

    /// <summary>The last start ended (the board took touches, or the start failed) within 10 s.</summary>
    public bool Ready { get; private set; }

    /// <summary>The screen point of a cell's centre.</summary>
    public static Vector2 ScreenOf(int x, int y)
    {
        var s = Camera2D.main!.WorldToScreenPoint(GameController.IndexToPosition(x, y));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Ends the fight's world (another may be started after it).</summary>
    public void Close()
    {
        Host?.Dispose();
        Host = null;
    }

    public void Dispose()
    {
        Close();
        GameResources.Reset();
        App.CurrentLevel = 1;
    }
}
