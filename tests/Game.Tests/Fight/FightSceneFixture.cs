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
    /// <param name="seed">The random source's seed: the boards the fight fills.</param>
    /// <param name="pvp">The fight opens in PvP mode (with no opponent it fills its own board).</param>
    /// <param name="progress">Changes to the fresh progress before the fight reads it.</param>
    public GameController Start(int level, bool timers = false, Action<HeadlessHost>? register = null, int seed = 12345, bool pvp = false,
        Action<UserData>? progress = null)
    {
        Host = new HeadlessHost(new EngineServices { Prefs = new MemoryPreferenceStore(), Content = Content }, seed);
        GameResources.Reset();
        if (timers) TimerController.CreatePersistent();
        var user = GameResources.Instance.GetUserData();
        if (progress != null)
        {
            progress(user);
            GameResources.Instance.saveUserDataLocal(user);
        }
        App.CurrentLevel = level;
        App.IsPvpMode = pvp;
        FightScene.Register(Host.World.Scenes);
        register?.Invoke(Host);
        Host.LoadScene(GameController.SceneName);
        var gc = Host.Find(GameController.SceneName)!.GetComponent<GameController>()!;
        // Up to 20 s: a fight with a dialog fills its board after the dialog's last line.
        Ready = Host.RunUntil(() => gc.IsTileInputAvaliable || gc.startError != null, 1200);
        return gc;
    }

    /// <summary><see cref="Start"/>, and the fight must have started.</summary>
    public GameController Started(int level, bool timers = false, Action<HeadlessHost>? register = null, int seed = 12345, bool pvp = false)
    {
        var gc = Start(level, timers, register, seed, pvp);
        Assert.True(Ready);
        Assert.Null(gc.startError);
        return gc;
    }

    /// <summary><see cref="Started"/>, then the board laid by hand: rows top first, R red, G green, B blue, Y yellow,
    /// any other letter purple.</summary>
    public GameController Laid(int level, string[] rows)
    {
        var gc = Started(level);
        var records = new List<TileItemData>();
        for (var row = 0; row < rows.Length; row++)
            for (var x = 0; x < rows[row].Length; x++)
                records.Add(new TileItemData(x, rows.Length - 1 - row, rows[row][x] switch
                {
                    'R' => TileItemType.Red, 'G' => TileItemType.Green, 'B' => TileItemType.Blue,
                    'Y' => TileItemType.Yellow, _ => TileItemType.Purple,
                }));
        gc.rules!.Envelope.ReplaceTileItems(records, TileItemRenderState.Normal, false);
        Host!.Step();
        return gc;
    }

    /// <summary>The committed level file with texts replaced (each must be there), signed again, for the next start.</summary>
    public void EditLevel(int level, params (string From, string To)[] edits)
    {
        var path = GameResources.LevelPath(level);
        var text = FolderContentSource.FindDefault().LoadText(path)!;
        foreach (var (from, to) in edits)
        {
            Assert.Contains(from, text);
            text = text.Replace(from, to);
        }
        using (new HeadlessHost(new EngineServices { Content = Content }))
        {
            GameResources.Reset();
            Content.Set(path, text);
            Content.Set(path + GameResources.SignatureSuffix, GameResources.Signature(text, GameResources.Instance.Settings.Salt));
        }
    }

    /// <summary>The last start ended (the board took touches, or the start failed) within 10 s.</summary>
    public bool Ready { get; private set; }

    /// <summary>The screen point of a cell's centre.</summary>
    public static Vector2 ScreenOf(int x, int y)
    {
        var s = Camera2D.main!.WorldToScreenPoint(GameController.IndexToPosition(x, y));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Does what the tutorial's step on show asks, as a player would: draws a Collect step's path with the pointer
    /// and presses an Info step's close button. False when no step shows.
    /// </summary>
    public bool FollowTutorial(GameController gc)
    {
        var tutorial = gc.education;
        if (tutorial == null || !tutorial.HasCurrentEducationStep()) return false;
        var step = tutorial.currentEducationStep!;
        if (step.Type == EducationType.Collect)
            Host!.Drag(step.GetPositions().Select(p => ScreenOf((int)p.X, (int)p.Y)).ToArray());
        else if (step.ShowCloseButton && tutorial.CloseButton != null)
        {
            Host!.Click(((RectTransform)tutorial.CloseButton.transform).GetWorldRect().center);
        }
        else return false;
        return true;
    }

    /// <summary>A chain of three to draw: the tutorial's path while a Collect step shows, else any.</summary>
    public static List<Tile> AnyChain(GameController gc) =>
        gc.education?.IsCurrentEducationType(EducationType.Collect) == true
            ? gc.education.GetPositions()!.Select(p => gc.GetTile((int)p.X, (int)p.Y)!).ToList()
            : FightEndSceneTests.LongestChain(gc, _ => true, 3);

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
        App.IsPvpMode = false;
    }
}
