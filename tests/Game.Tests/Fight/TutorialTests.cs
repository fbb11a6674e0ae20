using System.Numerics;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

/// <summary>The tutorial: its steps, who gets it, and the chain it allows.</summary>
public sealed class TutorialTests : IDisposable
{
    private readonly FightSceneFixture fight = new();
    public void Dispose() => fight.Dispose();

    private static EducationStep Step(EducationType type, Vector2[]? p1 = null, Vector2[]? p2 = null) =>
        new() { Type = type, Positions1 = p1 ?? Array.Empty<Vector2>(), Positions2 = p2 ?? Array.Empty<Vector2>() };

    [Fact]
    public void Steps_come_in_order_and_a_path_switches_between_its_parts()
    {
        var a = new Vector2(0, 0); var b = new Vector2(1, 0); var c = new Vector2(2, 0);
        var data = new EducationData { Steps = new[] { Step(EducationType.Collect, new[] { a, b }, new[] { c }), Step(EducationType.Info) } };
        data.Reset();
        var first = data.GetStep()!;
        Assert.Equal(new[] { a, b }, first.GetPositions());
        Assert.True(first.NextPositionIndex());
        Assert.Equal(new[] { a, b, c }, first.GetPositions());
        Assert.Equal(new[] { c }, first.GetHandPositions());
        Assert.False(first.NextPositionIndex());
        data.Next();
        Assert.Equal(EducationType.Info, data.GetStep()!.Type);
        data.Next();
        Assert.Null(data.GetStep());
        data.Reset();
        Assert.Same(first, data.GetStep());
        Assert.Equal(new[] { a, b }, first.GetPositions());       // back on the first part
    }

    [Theory]
    [InlineData(1, 1, false, true)]     // the player's current level
    [InlineData(1, 2, false, false)]    // a replay of a passed level
    [InlineData(2, 1, false, true)]     // beyond the current level
    [InlineData(1, 1, true, false)]     // PvP
    public void Only_the_players_current_level_gets_its_tutorial(int level, int userLevel, bool pvp, bool runs)
    {
        var data = new LevelData { EducationData = new EducationData { Steps = new[] { Step(EducationType.Info) } } };
        Assert.Equal(runs, EducationController.ForLevel(data, level, userLevel, pvp) != null);
    }

    [Fact]
    public void A_replayed_level_has_no_tutorial_and_no_darkened_board()
    {
        var gc = fight.Started(1, register: _ =>
        {
            var user = GameResources.Instance.GetUserData();
            user.Level = 2;
            GameResources.Instance.saveUserDataLocal(user);
        });
        Assert.Null(gc.educationController);
        Assert.False(gc.education!.HasCurrentEducationStep());
        Assert.All(gc.board!.AllTiles(), t => Assert.NotEqual(TileItemRenderState.Dark, t.tileItem?.RenderState ?? TileItemRenderState.Normal));
        // Any chain is taken.
        var turns = gc.rules!.turnsEnded;
        fight.Host!.Drag(FightEndSceneTests.LongestChain(gc, _ => true, 3).Select(t => FightSceneFixture.ScreenOf(t.X, t.Y)).ToArray());
        Assert.True(fight.Host.RunUntil(() => gc.rules.turnsEnded > turns, 600));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]      // and still after the idle board's examination
    public void Level_1_shows_its_hand_and_refuses_a_chain_off_the_path(bool examined)
    {
        var gc = fight.Started(1, timers: examined);
        if (examined) fight.Host!.StepSeconds(4f);
        var host = fight.Host!;
        var tutorial = gc.education!;
        Assert.True(tutorial.IsCurrentEducationType(EducationType.Collect));
        Assert.True(tutorial.Hand!.activeSelf);
        var path = tutorial.GetPositions()!.Select(p => gc.GetTile((int)p.X, (int)p.Y)!).ToList();
        // Cells off the path are dark, the path's are not.
        Assert.All(path, t => Assert.Equal(TileItemRenderState.Normal, t.tileItem!.RenderState));
        Assert.All(gc.board!.AllTiles().Where(t => !path.Contains(t) && t.tileItem != null), t => Assert.Equal(TileItemRenderState.Dark, t.tileItem!.RenderState));
        // The dark look reaches the items' pictures.
        var other = gc.board.AllTiles().First(t => !path.Contains(t) && t.tileItem?.tileItemGO != null);
        var lit = path[0].tileItem!.tileItemGO!.GetComponent<SpriteRenderer>()!.color;
        Assert.True(other.tileItem!.tileItemGO!.GetComponent<SpriteRenderer>()!.color.r < lit.r, $"{other.tileItem.tileItemGO.GetComponent<SpriteRenderer>()!.color} vs {lit}");
        // Any other chain of three is refused while the step shows: nothing is collected.
        var turns = gc.rules!.turnsEnded;
        var chain = FightEndSceneTests.LongestChain(gc, g => g != TileItemTypeGroup.Red, 3);
        Assert.Equal(3, chain.Count);
        Assert.Empty(chain.Intersect(path));
        host.Drag(chain.Select(t => FightSceneFixture.ScreenOf(t.X, t.Y)).ToArray());
        host.StepFrames(30);
        Assert.Equal(turns, gc.rules.turnsEnded);
        Assert.True(tutorial.IsCurrentEducationType(EducationType.Collect));
        Assert.All(chain, t => Assert.NotNull(t.tileItem));
    }

    [Fact]
    public void A_closed_step_gives_the_board_its_normal_look_back_at_once()
    {
        var gc = fight.Started(1);
        var host = fight.Host!;
        var tutorial = gc.education!;
        // The hand's chain, then the explanation, closed by its button.
        while (host.RunUntil(() => gc.IsTileInputAvaliable && tutorial.HasCurrentEducationStep(), 600)
               && tutorial.currentEducationStep!.Type == EducationType.Collect)
            Assert.True(fight.FollowTutorial(gc));
        Assert.Equal(EducationType.Info, tutorial.currentEducationStep!.Type);
        Assert.Contains(gc.board!.AllTiles(), t => t.tileItem?.RenderState == TileItemRenderState.Dark);
        Assert.True(fight.FollowTutorial(gc));
        host.StepFrames(5);
        Assert.False(tutorial.HasCurrentEducationStep());
        // No step is shown any more: the board must not look shut until the next chain is drawn.
        Assert.All(gc.board!.AllTiles(), t => Assert.NotEqual(TileItemRenderState.Dark, t.tileItem?.RenderState ?? TileItemRenderState.Normal));

        // Until the next step shows, the board is the player's: a chain begun darkens only what cannot join it, and
        // one let go too short gives every item its normal look back.
        var start = gc.board.AllTiles().First(t => t.tileItem is { IsColor: true });
        host.PointerDown(FightSceneFixture.ScreenOf(start.X, start.Y));
        Assert.All(gc.board.AllTiles().Where(t => t.tileItem is { IsColor: true } i && i.typeGroup == start.tileItem!.typeGroup),
            t => Assert.NotEqual(TileItemRenderState.Dark, t.tileItem!.RenderState));
        host.PointerUp();
        Assert.All(gc.board.AllTiles(), t => Assert.Equal(TileItemRenderState.Normal, t.tileItem?.RenderState ?? TileItemRenderState.Normal));
        Assert.Equal(0, host.World.ExceptionCount);
    }

    [Fact]
    public void Level_1_is_won_by_following_the_hand_and_then_collecting_reds()
    {
        var gc = fight.Started(1);
        var host = fight.Host!;
        var tutorial = gc.education!;
        var shown = new List<EducationType>();
        tutorial.onEducationNextStep += () => shown.Add(tutorial.currentEducationStep!.Type);
        shown.Add(tutorial.currentEducationStep!.Type);
        var moves = 0;
        while (host.RunUntil(() => gc.IsTileInputAvaliable || gc.levelEnd.Asked != null, 600) && gc.levelEnd.Asked == null)
        {
            if (fight.FollowTutorial(gc)) continue;
            var chain = FightEndSceneTests.LongestChain(gc, g => g == TileItemTypeGroup.Red);
            if (chain.Count < gc.SuccessCount) chain = FightEndSceneTests.LongestChain(gc, _ => true, 3);
            host.Drag(chain.Select(t => FightSceneFixture.ScreenOf(t.X, t.Y)).ToArray());
            Assert.True(++moves <= 15);
        }
        Assert.Equal(new[] { EducationType.Collect, EducationType.Info }, shown);
        Assert.False(tutorial.HasCurrentEducationStep());          // no step left to show (it ends at the next turn's end)
        Assert.Null(tutorial.educationData?.GetStep());
        Assert.Equal(LevelEndKind.Success, gc.levelEnd.Asked);
        Assert.Equal(0, host.World.ExceptionCount);
    }
}

/// <summary>Each of the first levels teaches something; level 2 a chain that turns, then the targets and the moves.</summary>
public sealed class FirstLevelsTutorialTests : IDisposable
{
    private readonly FightSceneFixture fight = new();
    public void Dispose() => fight.Dispose();

    // Every first level opens with a chain to draw, laid out by the level's own opening items of one colour.
    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 4)]
    [InlineData(3, 3)]
    public void The_first_levels_open_with_a_chain_laid_out_by_their_opening_items(int number, int length)
    {
        GameResources.Reset();
        using var host = new HeadlessHost(new EngineServices { Prefs = new MemoryPreferenceStore(), Content = fight.Content });
        var level = GameResources.Instance.GetLevel(number)!;
        Assert.True(level.HasEducation());
        var first = level.EducationData!.Steps[0];
        Assert.Equal(EducationType.Collect, first.Type);
        Assert.Equal(length, first.Positions1.Length);
        var items = first.Positions1.Select(p => level.TileData.Single(t => t.X == (int)p.X && t.Y == (int)p.Y)).ToList();
        Assert.Single(items.Select(t => TileItem.TypeToTypeGroup(t.Type)).Distinct());
    }

    [Fact]
    public void Level_2_shows_its_turning_chain_then_points_at_the_targets_with_a_translated_close_button()
    {
        var gc = fight.Started(2, register: _ =>
        {
            GameResources.Instance.GetLocalData().Lang = "en";
            I18n.CreatePersistent().ChangeLanguage("en");
        });
        var tutorial = gc.education!;
        Assert.True(tutorial.IsCurrentEducationType(EducationType.Collect));
        var path = tutorial.GetPositions()!.ToList();
        Assert.Contains(path, p => p.Y > 0);                       // it turns off the bottom row
        fight.FollowTutorial(gc);
        Assert.True(fight.Host!.RunUntil(() => tutorial.IsCurrentEducationType(EducationType.Info), 600));
        Assert.True(tutorial.Arrow!.activeSelf);
        // The arrow stands just under the target panel, pointing up at it.
        var targets = GameObject.Find(TargetController.ObjectName)!.transform.position;
        var arrow = tutorial.Arrow.transform.position;
        Assert.InRange(arrow.Y - targets.Y, -90f, 0f);
        Assert.InRange(Math.Abs(arrow.X - targets.X), 0f, 40f);
        Assert.Equal(180f, tutorial.Arrow.transform.localEulerAngles.Z, 1f);
        var close = tutorial.CloseButton!.GetComponentInChildren<Text>()!.text;
        Assert.Equal(Translation.Translate(EducationScene.CloseText), close);
        Assert.NotEqual(EducationScene.CloseText, close);
        fight.FollowTutorial(gc);
        Assert.True(fight.Host.RunUntil(() => !tutorial.HasCurrentEducationStep(), 120));
        Assert.Equal(0, fight.Host.World.ExceptionCount);
    }

    // Level 2's note about the targets, pointed at the pause button instead and ended by a click on it: the first
    // click ends it, later ones leave the tutorial where it is.
    [Fact]
    public void A_step_ended_by_its_targets_button_ends_on_the_first_click_only()
    {
        fight.EditLevel(2, ("\"ShowCloseButton\": true", "\"ShowCloseButton\": false"), ("\"Target Panel\"", "\"" + FightScene.PauseButtonName + "\""),
            ("\"NextOnClickTargetButton\": false,\n        \"Positions1\": [],", "\"NextOnClickTargetButton\": true,\n        \"Positions1\": [],"));
        var gc = fight.Started(2);
        var host = fight.Host!;
        var tutorial = gc.education!;
        fight.FollowTutorial(gc);
        Assert.True(host.RunUntil(() => tutorial.IsCurrentEducationType(EducationType.Info), 600));
        host.StepSeconds(1f);                                      // the chain's step asked for this one 0.5 s after it
        Assert.True(tutorial.Arrow!.activeSelf);
        Assert.False(tutorial.CloseButton!.activeSelf);
        var pause = ((RectTransform)GameObject.Find(FightScene.PauseButtonName)!.transform).GetWorldRect().center;
        host.Click(pause);
        Assert.False(tutorial.HasCurrentEducationStep());
        Assert.Equal(2, tutorial.educationData!.index);
        host.StepFrames(5);
        host.Click(pause);
        host.StepFrames(5);
        Assert.Equal(2, tutorial.educationData!.index);
        Assert.Equal(0, host.World.ExceptionCount);
    }

    // The window resized while a step shows (its game area keeps its shape, so everything on it scales alike): the
    // text, the arrow and the close button keep their places on it, and the hand goes on tracing the step's cells
    // instead of moving to the screen points those cells had before (off the path, out of the board).
    [Theory]
    [InlineData(1, 0)]      // the hand over the three reds
    [InlineData(2, 1)]      // the arrow at the target panel, with the close button
    public void A_step_on_show_moves_with_the_board_when_the_window_is_resized(int level, int stepsBefore)
    {
        var gc = fight.Started(level);
        var host = fight.Host!;
        var tutorial = gc.education!;
        for (var i = 0; i < stepsBefore; i++)
        {
            Assert.True(fight.FollowTutorial(gc));
            Assert.True(host.RunUntil(() => gc.IsTileInputAvaliable && tutorial.HasCurrentEducationStep(), 600));
        }
        host.StepFrames(2);
        var parts = new[] { tutorial.Description!, tutorial.Arrow!, tutorial.CloseButton! }.Where(p => p.activeSelf).ToList();
        Vector2 Share(Vector3 at) => new(at.X / host.World.ScreenWidth, at.Y / host.World.ScreenHeight);
        var before = parts.Select(p => Share(p.transform.position)).ToList();

        host.World.ScreenWidth = host.World.ScreenWidth * 3 / 4;
        host.World.ScreenHeight = host.World.ScreenHeight * 3 / 4;
        host.StepFrames(2);
        for (var i = 0; i < parts.Count; i++)
        {
            var after = Share(parts[i].transform.position);
            Assert.True(Vector2.Distance(before[i], after) < 0.01f, $"{parts[i].name}: {before[i]} of the screen before, {after} after");
        }
        if (tutorial.Hand!.activeSelf)
        {
            // Over a whole round of its trace the hand stays on the path's cells (within a third of a cell).
            var cells = tutorial.GetHandPositions()!.Select(p => FightSceneFixture.ScreenOf((int)p.X, (int)p.Y)).ToList();
            var margin = Vector2.Distance(FightSceneFixture.ScreenOf(0, 0), FightSceneFixture.ScreenOf(1, 0)) / 3f;
            for (var t = 0; t < 180; t++)
            {
                host.StepFrames(1);
                var hand = tutorial.Hand.transform.position;
                Assert.True(hand.X >= cells.Min(c => c.X) - margin && hand.X <= cells.Max(c => c.X) + margin
                    && hand.Y >= cells.Min(c => c.Y) - margin && hand.Y <= cells.Max(c => c.Y) + margin,
                    $"the hand at {hand} in frame {t}, off the path {string.Join(" ", cells)}");
            }
        }
        Assert.Equal(0, host.World.ExceptionCount);
    }
}

/// <summary>Level 3's tutorial after its dialog: the chain through the bomb, then the power bar, then the skill button and window.</summary>
public sealed class Level3TutorialTests : IDisposable
{
    private readonly FightSceneFixture fight = new();
    public void Dispose() => fight.Dispose();

    // Level 3's fight with the skill window and the interface it opens through.
    private GameController StartedWithSkillWindow()
    {
        var gc = fight.Started(3, timers: true, register: h => HeroSkillScene.Register(h.World.Scenes));
        GameInterface.Ensure();
        gc.ListenToWindows(SceneController.Instance!);
        return gc;
    }

    [Fact]
    public void After_the_dialog_the_path_through_the_bomb_is_lit_and_the_rest_dark()
    {
        var gc = StartedWithSkillWindow();
        var tutorial = gc.education!;
        Assert.True(tutorial.IsCurrentEducationType(EducationType.Collect));
        var path = tutorial.GetPositions()!.Select(p => gc.GetTile((int)p.X, (int)p.Y)!).ToList();
        Assert.Contains(path, t => t.tileItem!.IsBomb);
        fight.Host!.StepSeconds(4f);
        Assert.All(gc.board!.AllTiles().Where(t => t.tileItem != null),
            t => Assert.Equal(path.Contains(t) ? TileItemRenderState.Normal : TileItemRenderState.Dark, t.tileItem!.RenderState));

        // The chain, then the power bar's note (closed), then the skill button's step.
        fight.FollowTutorial(gc);
        Assert.True(fight.Host.RunUntil(() => tutorial.IsCurrentEducationType(EducationType.Info), 600));
        Assert.True(tutorial.Arrow!.activeSelf);
        fight.FollowTutorial(gc);
        Assert.True(fight.Host.RunUntil(() => tutorial.IsCurrentEducationType(EducationType.UseHeroSkill), 600));

        // The skill button opens the window; the overlay moves into it with the next step on top.
        fight.Host.Click(((RectTransform)gc.heroSkillButton!.transform).GetWorldRect().center);
        Assert.True(fight.Host.RunUntil(() => tutorial.educationData?.index == 3 && tutorial.HasCurrentEducationStep(), 120));
        var window = fight.Host.Find(SceneNames.HeroSkill)!;
        Assert.Same(window.transform, tutorial.transform.parent);
        Assert.Equal(3, tutorial.educationData!.index);            // the last step shows in the window
        // Closed without buying: the tutorial moves on and the overlay goes back to the fight.
        window.GetComponent<HeroSkillScene>()!.Close();
        Assert.True(fight.Host.RunUntil(() => SceneController.Instance!.GetCurrentScene() == null, 120));
        Assert.NotSame(window.transform, tutorial.transform.parent);
        Assert.False(tutorial.HasCurrentEducationStep());
        Assert.Equal(0, fight.Host.World.ExceptionCount);
    }

    // The skill button works from the fight's start: a player who spends the one charge while the first step shows
    // must not meet the step that asks for the skill button (it can no longer open the window, and while a step
    // shows the board takes no chain), or the fight stands still for ever.
    [Fact]
    public void A_skill_used_before_its_step_leaves_no_step_that_holds_the_fight()
    {
        var gc = StartedWithSkillWindow();
        var host = fight.Host!;
        var tutorial = gc.education!;
        Assert.True(tutorial.IsCurrentEducationType(EducationType.Collect));
        host.Click(((RectTransform)gc.heroSkillButton!.transform).GetWorldRect().center);
        Assert.True(host.RunUntil(() => host.Find(SceneNames.HeroSkill) != null, 60));
        host.StepSeconds(0.5f);
        var card = host.Find(SceneNames.HeroSkill)!.transform.GetComponentsInChildren<HeroSkillButton>().First();
        host.Click(((RectTransform)card.GetButton()!.transform).GetWorldRect().center);
        Assert.True(host.RunUntil(() => gc.heroSkillCount == 0 && !gc.heroSkillInProgress && gc.IsTileInputAvaliable, 1200));

        ChainAndNoteThenTheBoardIsThePlayers(gc);
    }

    // Without the skill button the skill steps cannot be done either: they are passed over.
    [Fact]
    public void A_level_without_the_skill_button_passes_its_skill_steps_over()
    {
        fight.EditLevel(3, ("\"UseHeroSkill\": true", "\"UseHeroSkill\": false"));
        var gc = StartedWithSkillWindow();
        Assert.False(gc.heroSkillButton!.gameObject.activeSelf);
        ChainAndNoteThenTheBoardIsThePlayers(gc);
    }

    // The chain, then the power bar's note; then no step is left and the board is the player's again.
    private void ChainAndNoteThenTheBoardIsThePlayers(GameController gc)
    {
        var host = fight.Host!;
        var tutorial = gc.education!;
        Assert.True(fight.FollowTutorial(gc));
        Assert.True(host.RunUntil(() => tutorial.IsCurrentEducationType(EducationType.Info) && gc.IsTileInputAvaliable, 600));
        Assert.True(fight.FollowTutorial(gc));
        host.StepSeconds(1f);
        Assert.False(tutorial.HasCurrentEducationStep());
        Assert.True(tutorial.IsEducationComplete());
        var turns = gc.rules!.turnsEnded;
        host.Drag(FightEndSceneTests.LongestChain(gc, _ => true, 3).Select(t => FightSceneFixture.ScreenOf(t.X, t.Y)).ToArray());
        Assert.True(host.RunUntil(() => gc.rules.turnsEnded > turns, 600));
        Assert.All(gc.board!.AllTiles(), t => Assert.NotEqual(TileItemRenderState.Dark, t.tileItem?.RenderState ?? TileItemRenderState.Normal));
        Assert.Equal(0, host.World.ExceptionCount);
    }
}

/// <summary>A tutorial chain that brings a strike leaves no step holding the fight.</summary>
public sealed class TutorialStrikeTests : IDisposable
{
    private readonly FightSceneFixture fight = new();
    public void Dispose() => fight.Dispose();

    // The tutorial's chain fills the hero's bar: the strike follows, and the step that asked for the chain is done
    // all the same; it used to come back at the turn's end over the refilled board and refuse every other chain.
    [Fact]
    public void A_tutorial_chain_that_brings_a_strike_ends_its_step()
    {
        var gc = fight.Started(3, timers: true);
        var host = fight.Host!;
        var tutorial = gc.education!;
        var shown = new List<EducationType>();
        tutorial.onEducationNextStep += () => shown.Add(tutorial.currentEducationStep!.Type);
        var hero = gc.heroController!;
        hero.IncreasePowerPoints(hero.PowerPointSuccess - hero.CurrentPowerPoints - 1);
        var enemyHealth = gc.enemyController!.Health;
        Assert.True(fight.FollowTutorial(gc));
        Assert.True(host.RunUntil(() => gc.rules!.turnsEnded > 0 && gc.IsTileInputAvaliable, 900));
        Assert.True(gc.enemyController.Health < enemyHealth, "the hero did not strike");
        Assert.DoesNotContain(EducationType.Collect, shown);
        Assert.True(tutorial.IsCurrentEducationType(EducationType.Info));
        Assert.Equal(0, host.World.ExceptionCount);
    }
}

/// <summary>An explanation over the board leaves in view the board elements of its level (bricks, boxes, a dispenser).</summary>
public sealed class TutorialTextPlacementTests : IDisposable
{
    private readonly FightSceneFixture fight = new();
    public void Dispose() => fight.Dispose();

    // Every level whose tutorial explains something in a text step while the level places board elements.
    public static TheoryData<int> LevelsExplainingTheirBoard()
    {
        var data = new TheoryData<int>();
        GameResources.Reset();
        using var host = new HeadlessHost(new EngineServices { Prefs = new MemoryPreferenceStore(), Content = FolderContentSource.FindDefault() });
        for (var n = 1; GameResources.Instance.GetLevel(n) is { } level; n++)
            if (level.EducationData?.Steps.Any(s => s.Type == EducationType.Info) == true && Elements(level).Any()) data.Add(n);
        GameResources.Reset();
        return data;
    }

    private static IEnumerable<TileItemData> Elements(LevelData level) =>
        level.TileData.Where(t => t.HasGenerated
                                  || TileItem.TypeToTypeGroup(t.Type) is TileItemTypeGroup.Static or TileItemTypeGroup.Box or TileItemTypeGroup.SpecialStatic);

    [Theory]
    [MemberData(nameof(LevelsExplainingTheirBoard))]
    public void The_text_of_a_tutorial_step_does_not_cover_the_levels_board_elements(int number)
    {
        var gc = fight.Started(number);
        var tutorial = gc.education!;
        var level = GameResources.Instance.GetLevel(number)!;
        var half = (FightSceneFixture.ScreenOf(1, 0).X - FightSceneFixture.ScreenOf(0, 0).X) / 2f;
        var hidden = new List<string>();
        for (var steps = 0; steps < 8 && tutorial.HasCurrentEducationStep(); steps++)
        {
            // Wait for the text to have faded in where it stays.
            fight.Host!.StepSeconds(EducationController.FadeTime + 0.1f);
            var box = ((RectTransform)tutorial.Description!.transform).GetWorldRect();
            Rect? button = tutorial.CloseButton!.activeSelf ? ((RectTransform)tutorial.CloseButton.transform).GetWorldRect() : null;
            foreach (var t in Elements(level))
            {
                var c = FightSceneFixture.ScreenOf(t.X, t.Y);
                var cell = Rect.MinMaxRect(c.X - half, c.Y - half, c.X + half, c.Y + half);
                if (box.Overlaps(cell))
                    hidden.Add($"step {steps + 1} ({tutorial.currentEducationStep!.Type}) covers {t.TypeAsString} at ({t.X}, {t.Y})");
                if (button?.Overlaps(cell) == true)
                    hidden.Add($"step {steps + 1}'s close button covers {t.TypeAsString} at ({t.X}, {t.Y})");
            }
            if (tutorial.Arrow!.activeSelf && tutorial.ArrowPath(ArrowTarget(tutorial.currentEducationStep!)) is { } path
                && (button?.Overlaps(path) == true || box.Overlaps(path)))
                hidden.Add($"step {steps + 1}'s text or close button lies over its arrow's way to {tutorial.currentEducationStep!.ArrowGameObjectName}");
            if (!fight.FollowTutorial(gc)) break;
            fight.Host.RunUntil(() => gc.IsTileInputAvaliable && (tutorial.HasCurrentEducationStep() || tutorial.IsEducationComplete()), 600);
        }
        Assert.True(hidden.Count == 0, string.Join("\n", hidden));
    }

    private static Vector3? ArrowTarget(EducationStep step) =>
        step.ArrowGameObjectIsUI ? null : GameObject.Find(step.ArrowGameObjectName!)?.transform.position;
}
