using System.Numerics;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

public class EndTests
{
    [Fact]
    public void The_first_end_asked_for_is_the_only_one()
    {
        var end = new LevelEnd();
        Assert.True(end.Ask(LevelEndKind.Success));
        Assert.False(end.Ask(LevelEndKind.Failure));
        Assert.False(end.Ask(LevelEndKind.Success));
        Assert.True(end.Finish());
        Assert.False(end.Finish());
        end.Withdraw();
        Assert.Equal(LevelEndKind.Success, end.Asked);
    }

    [Fact]
    public void A_withdrawn_loss_lets_a_later_end_be_asked_for()
    {
        var end = new LevelEnd();
        Assert.True(end.Ask(LevelEndKind.Failure));
        end.Withdraw();
        Assert.True(end.Ask(LevelEndKind.Success));
    }

    [Theory]
    [InlineData(false, 0, 0, LevelFailureType.HealthEnded)]  // health gone, moves gone too: health counts
    [InlineData(false, 0, 3, LevelFailureType.HealthEnded)]
    [InlineData(false, 50, 0, LevelFailureType.TurnsEnded)]
    [InlineData(false, 50, 3, null)]                          // alive with moves: no loss at all
    [InlineData(true, 50, 3, LevelFailureType.ImposibleCollect)]
    public void Why_a_solo_fight_is_lost(bool imposible, int health, int movesLeft, LevelFailureType? expected)
    {
        using var f = new StrikeFixture(heroHealth: 100, moves: 5);
        f.Hero.Health = health;
        f.Restrictions.currentTurnsCount = movesLeft;
        Assert.Equal(expected, LevelEnd.FailureType(imposible, f.Hero, f.Restrictions));
    }
}

/// <summary>Whole fights through the real fight scene, played by a scripted player with the pointer.</summary>
public sealed class FightEndSceneTests : IDisposable
{
    private readonly FightSceneFixture fight = new();
    private readonly List<string> loadedScenes = new();
    private HeadlessHost? host => fight.Host;

    /// <summary>The fight scene at a level; with timers the idle-board examination runs 3 s after each turn.</summary>
    private GameController Start(int level, bool timers = false, int seed = 12345) => fight.Started(level, timers, host =>
    {
        foreach (var name in new[] { GameController.LevelSuccessScene, GameController.LevelFailureScene })
            host.World.Scenes.Register(name, _ => new GameObject(name));
        host.World.Scenes.sceneLoaded += (scene, _) => loadedScenes.Add(scene.name);
    }, seed);

    public void Dispose() => fight.Dispose();

    private static Vector2 ScreenOf(int x, int y) => FightSceneFixture.ScreenOf(x, y);

    /// <summary>The longest chain of one colour group (up to 8 cells) found by a bounded depth-first search.</summary>
    internal static List<Tile> LongestChain(GameController gc, Func<TileItemTypeGroup, bool> colour, int maxLength = 8)
    {
        var best = new List<Tile>();
        var path = new List<Tile>();
        void Walk(Tile t)
        {
            path.Add(t);
            if (path.Count > best.Count) best = path.ToList();
            if (path.Count < maxLength)
                foreach (var n in gc.board!.AllTiles())
                    if (!path.Contains(n) && n.tileItem is { IsColor: true } item && item.typeGroup == t.tileItem!.typeGroup
                        && gc.board.CheckAvailabilityTransition(t.X, t.Y, n.X, n.Y))
                        Walk(n);
            path.RemoveAt(path.Count - 1);
        }
        foreach (var t in gc.board!.AllTiles())
            if (t.tileItem is { IsColor: true, IsEnvelop: false } item && colour(item.typeGroup)) Walk(t);
        return best;
    }

    private void Draw(GameController gc, List<Tile> chain)
    {
        Assert.True(chain.Count >= gc.SuccessCount, "the scripted player found no chain");
        host!.Drag(chain.Select(t => ScreenOf(t.X, t.Y)).ToArray());
    }

    // A chain of three: the tutorial's path while it shows one.
    private void DrawAnyChain(GameController gc)
    {
        if (!fight.FollowTutorial(gc)) Draw(gc, LongestChain(gc, _ => true, 3));
    }

    // Chains drawn along a tutorial's path (they use moves too).
    private int tutorialMoves;

    // The board takes touches again (the tutorial's steps are followed on the way; a step that does not go away
    // when followed fails the test instead of holding it for ever).
    private bool WaitForTurn(GameController gc)
    {
        for (var followed = 0; ; followed++)
        {
            Assert.True(followed <= 8, "the tutorial's step stays on show however it is followed");
            if (!host!.RunUntil(() => gc.IsTileInputAvaliable || gc.levelEnd.Asked != null, 600) || gc.levelEnd.Asked != null)
                return false;
            var collect = gc.education?.IsCurrentEducationType(EducationType.Collect) ?? false;
            if (!fight.FollowTutorial(gc)) return true;
            if (collect) tutorialMoves++;
        }
    }

    // The enemy's strike that kills the hero starts the quest of enemies beaten in a row over (the committed
    // "win_row"); a PvP fight's death leaves it as it was.
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public void A_death_by_the_enemys_strike_breaks_the_row_of_wins_in_solo_fights_only(bool pvp, int progress)
    {
        var gc = fight.Started(5, pvp: pvp);
        var store = GameResources.Instance;
        var user = store.GetUserData();
        user.quests.Add(new QuestProgressData("win_row", QuestType.Game) { Progress = 2 });
        store.saveUserDataLocal(user);
        gc.heroController!.Health = 1;
        gc.referee!.OnEnemyStrike(false);
        Assert.True(gc.heroController.IsDeath(0));
        Assert.Equal(progress, store.GetUserData().GetQuestById("win_row")!.Progress);
    }

    [Fact]
    public void A_greedy_player_wins_level_1_and_the_level_is_recorded()
    {
        var gc = Start(1);
        var moves = 0;
        while (WaitForTurn(gc))
        {
            var chain = LongestChain(gc, g => g == TileItemTypeGroup.Red);
            if (chain.Count < gc.SuccessCount) chain = LongestChain(gc, _ => true, 3);
            Draw(gc, chain);
            moves++;
            Assert.True(moves <= 15, "the moves ran out before the targets were met");
        }
        Assert.Equal(LevelEndKind.Success, gc.levelEnd.Asked);
        Assert.True(gc.targetController!.CheckSuccess());
        Assert.True(host!.RunUntil(() => loadedScenes.Contains(GameController.LevelSuccessScene), 300));
        Assert.Equal(2, GameResources.Instance.GetUserData().Level);
        Assert.Contains(host.Audio.Played, p => p.Clip == "Sounds/LevelSuccess");
        Assert.Equal(0, host.World.ExceptionCount);
    }

    // Level 2 opens with its tutorial's chain of blues; the boards after it differ from seed to seed, with the
    // idle-board examination running or not. (Some boards, as seed 19's, leave so few chains of other colours that
    // the greens this player falls back on reach the target, and it wins.)
    [Theory]
    [InlineData(12345, false)]
    [InlineData(3, false)]
    [InlineData(7, true)]
    [InlineData(42, true)]
    public void A_player_who_leaves_the_greens_loses_level_2_by_moves(int seed, bool timers)
    {
        var gc = Start(2, timers, seed);
        var limit = gc.restrictionsController!.currentTurnsCount;
        Assert.Equal(16, limit);
        var moves = 0;
        while (WaitForTurn(gc))
        {
            // Reds and yellows while the board has a chain of them, then blues; greens (3 at most) only when
            // nothing else is left.
            var chain = LongestChain(gc, g => g is not (TileItemTypeGroup.Green or TileItemTypeGroup.Blue), 3);
            if (chain.Count < gc.SuccessCount) chain = LongestChain(gc, g => g != TileItemTypeGroup.Green, 3);
            if (chain.Count < gc.SuccessCount) chain = LongestChain(gc, _ => true, 3);
            Draw(gc, chain);
            moves++;
            Assert.True(moves + tutorialMoves <= limit, "a move beyond the limit was allowed");
        }
        Assert.Equal(limit, moves + tutorialMoves);
        Assert.False(gc.targetController!.CheckSuccess());
        Assert.False(gc.restrictionsController.CheckRestrictions());
        Assert.Equal(LevelEndKind.Failure, gc.levelEnd.Asked);
        Assert.True(host!.RunUntil(() => loadedScenes.Contains(GameController.LevelFailureScene), 300));
        Assert.Equal(LevelFailureType.TurnsEnded, gc.levelFailureType);
        Assert.Equal(1, GameResources.Instance.GetUserData().Level);
        Assert.DoesNotContain(GameController.LevelSuccessScene, loadedScenes);
        Assert.Equal(0, host.World.ExceptionCount);
    }

    [Fact]
    public void On_an_enemy_level_the_strikes_trade_blows_until_the_enemy_falls_and_the_level_is_won()
    {
        var gc = Start(5);
        var enemy = gc.enemyController!;
        Assert.True(enemy.IsAlive());
        Assert.Same(gc.EnemyPos!.transform, enemy.transform.parent);
        var startHealth = enemy.Health;
        var hurt = false;
        var moves = 0;
        while (WaitForTurn(gc))
        {
            var before = gc.heroController!.Health;
            Draw(gc, LongestChain(gc, _ => true));
            host!.RunUntil(() => gc.referee!.StrikesInFlight == 0, 300);
            hurt |= gc.heroController.Health < before;
            moves++;
            Assert.True(moves < 200, "the fight did not end");
        }
        Assert.Equal(LevelEndKind.Success, gc.levelEnd.Asked);
        Assert.Equal(0, enemy.Health);
        Assert.Equal(FighterFigure.Death, enemy.Figure.CurrentPose);
        Assert.False(gc.fightActive);
        Assert.True(startHealth > 0);
        Assert.True(hurt, "the enemy never struck back");
        Assert.True(host!.RunUntil(() => loadedScenes.Contains(GameController.LevelSuccessScene), 300));
        Assert.Equal(0, host.World.ExceptionCount);
    }

    // An end decided while a turn still plays (a strike that won or killed the hero lands during the refill) must
    // keep the board shut: the turn's end and the idle-board examination 3 s later must not open it again behind
    // the rescue window or during the win's delay.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_end_decided_during_a_turn_keeps_the_board_shut_when_the_turn_ends(bool win)
    {
        var gc = Start(1, timers: true);
        host!.World.Scenes.Register(GameController.LevelFailureHelpScene, _ => new GameObject(GameController.LevelFailureHelpScene));
        var ended = gc.rules!.turnsEnded;
        DrawAnyChain(gc);
        Assert.Equal(ended, gc.rules.turnsEnded);            // the refill still plays
        if (win) gc.LevelSuccess(10f);
        else
        {
            gc.heroController!.Health = 0;
            gc.LevelFailure(0f);
        }
        Assert.True(host.RunUntil(() => gc.rules.turnsEnded > ended, 600));
        Assert.False(gc.IsTileInputAvaliable);
        host.StepSeconds(4f);                                 // the examination's time has come and gone
        Assert.False(gc.IsTileInputAvaliable);
        if (!win) Assert.Contains(GameController.LevelFailureHelpScene, loadedScenes);
        Assert.Equal(0, host.World.ExceptionCount);
    }

    // The rescue window is no defeat yet: the defeat sound belongs to the failure scene (the window's own give-up
    // plays it when taken).
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_defeat_sounds_on_the_way_to_the_failure_scene_only(bool rescue)
    {
        var gc = Start(1);
        if (rescue) host!.World.Scenes.Register(GameController.LevelFailureHelpScene, _ => new GameObject(GameController.LevelFailureHelpScene));
        gc.heroController!.Health = 0;
        gc.LevelFailure(0f);
        host!.StepFrames(3);
        Assert.Equal(rescue ? GameController.LevelFailureHelpScene : GameController.LevelFailureScene, loadedScenes.Last());
        Assert.Equal(rescue ? 0 : 1, host.Audio.Played.Count(p => p.Clip == "Sounds/LevelFailure"));
    }

    // After the rescue the board is taken again and examined. A rescue taken while the chain's turn still plays (a
    // quick click, a loss asked at once by a strike) leaves the board to the turn's end: a chain drawn before it
    // would begin a turn inside the last one.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_the_rescue_the_board_is_taken_again_and_examined(bool whileTheTurnPlays)
    {
        var gc = Start(1, timers: true);
        host!.World.Scenes.Register(GameController.LevelFailureHelpScene, _ => new GameObject(GameController.LevelFailureHelpScene));
        var ended = gc.rules!.turnsEnded;
        DrawAnyChain(gc);
        gc.heroController!.Health = 0;
        gc.LevelFailure(0f);
        if (whileTheTurnPlays)
        {
            Assert.True(host.RunUntil(() => loadedScenes.Contains(GameController.LevelFailureHelpScene), 30));
            Assert.False(gc.BoardIdle);                       // the refill still plays
        }
        else
        {
            Assert.True(host.RunUntil(() => gc.rules.turnsEnded > ended, 600));
            host.StepSeconds(4f);
            Assert.False(gc.rules.consistencyIsChecked);      // no examination behind the rescue window
        }

        gc.heroController.Health = 50;
        gc.ContinueAfterRescue();
        Assert.Equal(!whileTheTurnPlays, gc.IsTileInputAvaliable);
        Assert.True(host.RunUntil(() => gc.rules.turnsEnded > ended, 600));
        Assert.True(gc.IsTileInputAvaliable);
        host.StepSeconds(4f);
        Assert.True(gc.rules.consistencyIsChecked);
        Assert.True(gc.IsTileInputAvaliable);
        Assert.Equal(0, host.World.ExceptionCount);
    }

    // A fight whose result scenes are part of the game; the scenes loaded are noted in loadedScenes.
    private GameController StartedWithResultScenes(bool pvp) => fight.Started(1, pvp: pvp, register: h =>
    {
        foreach (var name in new[] { GameController.LevelSuccessScene, GameController.LevelFailureScene })
            h.World.Scenes.Register(name, _ => new GameObject(name));
        h.World.Scenes.sceneLoaded += (scene, _) => loadedScenes.Add(scene.name);
    });

    // Once the win is on its way it stands. Giving up then (the pause window of a PvP fight stays open over it)
    // changes nothing: the win's sound has played, and it is recorded and shown. Closing the game in its last half
    // second counts and saves it, as its end would have (it had counted neither a win nor a loss).
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void The_win_on_its_way_stands_when_the_player_gives_up_or_closes_the_game(bool pvp, bool close)
    {
        var gc = StartedWithResultScenes(pvp);
        var user = GameResources.Instance.GetUserData();
        var (level, wins, losses, version) = (user.Level, user.Win, user.Loss, user.Version);
        gc.LevelSuccess(0.5f);
        if (close) host!.World.BroadcastQuit();
        else
        {
            gc.Capitulate();
            host!.StepSeconds(1f);
            Assert.Equal(GameController.LevelSuccessScene, loadedScenes.Last());
            Assert.DoesNotContain(GameController.LevelFailureScene, loadedScenes);
            Assert.False(ParametersController.Instance.GetBool(ParametersController.CAPITULATE_NOT_ENDED, false));
        }
        user = GameResources.Instance.GetUserData();
        Assert.Equal(pvp ? (level, wins + 1, losses) : (level + 1, wins, losses), (user.Level, user.Win, user.Loss));
        if (close) Assert.True(user.Version > version, "the win was not saved");
    }

    // Closing the game in the win's last half second pays what the win earned (the success scene never opens to
    // pay it, and the level's first-win experience could not be earned again), and a second quit notice pays
    // nothing more.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_the_game_as_the_win_comes_pays_its_award_once(bool pvp)
    {
        var gc = fight.Started(1, pvp: pvp);
        var store = GameResources.Instance;
        var table = pvp ? store.GetGameData().PvpData.SuccessAwardData! : store.GetLevel(1)!.SuccessAwardData!;
        Figures Held() => new(store.GetUserData().Experience,
            EnumUtill.GetValues<UserAssetType>().Select(t => store.GetUserData().GetAsset(t).Value).ToArray());
        var before = Held();
        GameController.CollectLevelAward.Experience = 7;

        gc.LevelSuccess(0.5f);
        host!.World.BroadcastQuit();
        var paid = Held();
        host.World.BroadcastQuit();

        // The PvP award's experience goes with the first win of the level the player stands at only (none here).
        Assert.Equal(before.Experience + (pvp ? 0 : table.Experience) + 7, paid.Experience);
        Assert.Equal(EnumUtill.GetValues<UserAssetType>().Select((t, i) => before.Assets[i] + table.GetAsset(t)), paid.Assets);
        Assert.Equal(paid, Held());
    }

    private sealed record Figures(int Experience, int[] Assets)
    {
        public bool Equals(Figures? o) => o != null && o.Experience == Experience && o.Assets.SequenceEqual(Assets);
        public override int GetHashCode() => Experience;
    }

    // Giving up once the fight is lost (the window closed over the failure scene) counts no second loss.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Giving_up_after_the_loss_counts_nothing_more(bool pvp)
    {
        var gc = StartedWithResultScenes(pvp);
        var losses = GameResources.Instance.GetUserData().Loss;
        gc.heroController!.Health = 0;
        gc.LevelFailure(0f);
        host!.StepSeconds(1f);
        Assert.True(gc.levelEnd.Ended);
        gc.Capitulate();
        host.StepSeconds(1f);
        Assert.False(ParametersController.Instance.GetBool(ParametersController.CAPITULATE_NOT_ENDED, false));
        Assert.Equal(losses + (pvp ? 1 : 0), GameResources.Instance.GetUserData().Loss);
    }

    [Fact]
    public void A_skill_whose_use_ends_after_the_win_was_asked_leaves_the_board_shut()
    {
        var gc = Start(1);
        gc.LevelSuccess(0.5f);
        gc.CompleteHeroSkill(true, false, null);
        Assert.False(gc.IsTileInputAvaliable);
    }

    [Fact]
    public void One_end_per_fight_and_no_loss_while_the_hero_lives_with_moves_left()
    {
        var gc = Start(1);
        var analytics = MemoryAnalyticsClient.Attach(GamePlatform.Current);
        gc.LevelFailure(0f);
        host!.StepFrames(3);
        Assert.Null(gc.levelEnd.Asked);          // 15 moves left: the fight goes on
        Assert.False(gc.levelEnd.Ended);

        gc.LevelSuccess(0.2f);
        gc.LevelFailure(0f);
        gc.LevelSuccess(0f);
        host.StepSeconds(1f);
        gc.LevelSuccess();                        // a second delayed end does nothing
        gc.LevelFailure();
        host.StepFrames(3);
        Assert.Equal(new[] { GameController.SceneName, GameController.LevelSuccessScene }, loadedScenes);
        Assert.Equal(1, host.Audio.Played.Count(p => p.Clip == "Sounds/LevelSuccess"));
        // The first win of the player's current level is reported once, before it moves the level on.
        Assert.Equal(new[] { "level_complete_first" }, analytics.Events.Select(e => e.Name));
    }
}
