/*
 * Drives whole fights through FightSceneFixture: a test starts a level, feeds touches through the
 * host's pointer or calls the controller itself, steps frames, and then reads the rules, the
 * views, the sounds played and the stored user data. Nearly everything depends on Start having
 * run, since the host, the main camera and the board come from the started fight. The test
 * framework builds a new instance for each test, so the fixture and the captured log are not
 * shared between tests. Many checks also assert that the world counted no exceptions, because an
 * error inside a frame shows up there and not as a throw in the test.
 */
using System.Numerics;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Fight;

/// <summary>The real fight scene on the headless host over the committed content, played with a scripted pointer.</summary>
public sealed class FightSceneTests : IDisposable
{
    private readonly FightSceneFixture fight = new();
    /// <summary>
    /// Filled from the constructor on, so messages written while a level is still loading are
    /// caught too.
    /// </summary>
    private readonly List<(LogLevel Level, string Text)> log = new();
    /// <summary>
    /// Read from the fixture at each use and not stored, so a test that closes one fight and starts
    /// another goes on with the current host. It can be null, hence the host! after a start.
    /// </summary>
    private HeadlessHost? host => fight.Host;
    private MemoryContentSource content => fight.Content;

    /// <summary>
    /// The sink list is static and outlives this instance, so Dispose has to take the same handler
    /// out again. Passing OnLog there works because two delegates for the same method and instance
    /// compare equal.
    /// </summary>
    public FightSceneTests() => Debug.AddSink(OnLog);

    private void OnLog(LogLevel level, string text) => log.Add((level, text));

    private GameController Start(int level) => fight.Start(level);

    /// <summary>
    /// Turns a board cell into the screen point the pointer needs: x is the column, y the row
    /// counted from the bottom. It needs a main camera, so it can only be called after Start.
    /// </summary>
    private Vector2 ScreenOf(GameController gc, int x, int y)
    {
        var s = Camera2D.main!.WorldToScreenPoint(GameController.IndexToPosition(x, y));
        return new Vector2(s.X, s.Y);
    }

    [Fact]
    public void Every_number_of_the_display_says_what_it_counts_and_the_badges_do_not_cover_each_other()
    {
        var gc = Start(12); // a move limit, targets and no enemy
        Assert.Null(gc.startError);
        var moves = gc.restrictionsController!.textTurnsScore!;
        var numbers = new[] { (gc.PowerItemsText!, FightScene.PowerLabel), (gc.PowerMultiplierText!, FightScene.MultiplierLabel),
            (gc.heroSkillCountText!, FightScene.ChargesLabel), (moves, FightScene.MovesLabel) };
        // The charges show in a badge on the skill button, shown while there are charges in a level with skills.
        var skills = gc.heroSkillCountText!.isActiveAndEnabled;
        foreach (var (number, word) in numbers)
        {
            // The label is looked up by name: a sibling of the number, called the number's own
            // name plus "Label". Renaming either object breaks the pair.
            var label = number.transform.parent!.Find(number.name + "Label")?.GetComponent<Text>();
            Assert.True(label != null, "no label beside " + number.name);
            // The word for the charges depends on their count, so the fixed label in the tuple is
            // not what this entry is compared with.
            if (number == gc.heroSkillCountText) Assert.Equal(FightScene.ChargesWord(gc.heroSkillCount), label!.text);
            else Assert.Equal(word, label!.text);
            // Without skills only the visibility checks are skipped; the label's text has been
            // checked by now even though it is hidden.
            if (number == gc.heroSkillCountText && !skills) continue;
            Assert.True(number.isActiveAndEnabled, number.name);
            Assert.True(label.isActiveAndEnabled, "the label beside " + number.name + " is hidden");
        }
        if (!skills) return;
        var charges = ((RectTransform)gc.heroSkillCountText!.transform.parent!).GetWorldRect();
        var movesBadge = ((RectTransform)moves.transform.parent!).GetWorldRect();
        Assert.False(charges.Overlaps(movesBadge), "the charges badge covers the moves");
    }

    /// <summary>
    /// The counts cover the three Russian forms: 1 and 21 take the singular, 2 and 24 the form for
    /// two to four, 5 and 11 the plural. 11 is the trap, as it ends in 1 but does not take the
    /// singular.
    /// </summary>
    [Fact]
    public void The_word_after_the_charge_count_takes_the_plural_form_of_the_count()
    {
        var gc = Start(12);
        Assert.Null(gc.startError);
        var label = gc.heroSkillCountText!.transform.parent!.Find(gc.heroSkillCountText.name + "Label")!.GetComponent<Text>()!;
        foreach (var (count, word) in new[] { (1, "Заряд"), (2, "Заряда"), (5, "Зарядов"), (11, "Зарядов"), (21, "Заряд"), (24, "Заряда") })
        {
            // The method takes a change, not a total, so the current count is subtracted first:
            // going from 5 to 11 passes 6. That way the level's starting count does not matter.
            gc.IncreaseHeroSkillCount(count - gc.heroSkillCount);
            Assert.Equal(count.ToString(System.Globalization.CultureInfo.InvariantCulture), gc.heroSkillCountText.text);
            Assert.Equal(word, label.text);
        }
    }

    [Fact]
    public void A_scripted_chain_on_level_1_is_collected_with_its_events_and_the_board_is_filled_again()
    {
        var gc = Start(1);
        Assert.Null(gc.startError);
        Assert.True(gc.IsTileInputAvaliable);
        Assert.All(gc.board!.AllTiles(), t => Assert.NotNull(t.tileItem));
        // The drag below relies on these three reds lying side by side in the bottom row; if the
        // level or the seed changes, this fails first and says why.
        Assert.All(new[] { 2, 3, 4 }, x => Assert.Equal(TileItemType.Red, gc.GetTile(x, 0)!.tileItem!.type));
        Assert.All(gc.board.AllTiles(), t => Assert.True(t.tileItem!.tileItemGO.IsAlive()));
        Assert.All(gc.board.AllTiles(), t => Assert.Equal(GameController.IndexToPosition(t.X, t.Y), t.tileItem!.tileItemGO!.transform.position));

        var collected = new List<TileItem>();
        var turns = 0;
        gc.onCollectTileItem += (item, _) => collected.Add(item);
        gc.onTurnComplete += () => turns++;
        // Taken before the drag, because after the collection the same tiles hold other items.
        var reds = new[] { gc.GetTile(2, 0)!.tileItem!, gc.GetTile(3, 0)!.tileItem!, gc.GetTile(4, 0)!.tileItem! };

        host!.PointerDown(ScreenOf(gc, 2, 0));
        Assert.Equal(TileItemRenderState.HighLight, reds[0].RenderState);
        host.PointerMove(ScreenOf(gc, 3, 0));
        host.PointerMove(ScreenOf(gc, 4, 0));
        Assert.Equal(3, gc.rules!.selectedTiles.Count);
        // The preview while the finger is still down; the hero must hold the same 9 points after
        // the release.
        Assert.Equal(9, gc.rules.evaluatePowerPoints);
        var view = reds[0].tileItemGO!.GetComponent<TileItemController>()!;
        Assert.Same(reds[1], view.TransitionTarget); // the connector from the first to the second
        host.PointerUp();

        // Compares element by element, so the items must also be collected in the order they were
        // drawn.
        Assert.Equal(reds, collected);
        Assert.Equal(1, turns);
        Assert.Equal(9, gc.heroController!.CurrentPowerPoints);
        // A collected item lives on as data, but it no longer has a scene object.
        Assert.All(reds, r => Assert.Null(r.tileItemGO));
        Assert.True(host.RunUntil(() => gc.IsTileInputAvaliable, 600));
        Assert.All(gc.board.AllTiles(), t => Assert.NotNull(t.tileItem));
        // The sounds are counted only after a further 0.2 s, so those that start a little after
        // the collection are included: three items, three sounds.
        host.StepSeconds(0.2f);
        Assert.Equal(3, host.Audio.Played.Count(p => p.Clip == "Sounds/CollectTileItem"));
        Assert.Equal(0, host.World.ExceptionCount);
    }

    [Fact]
    public void A_star_blasted_before_the_items_a_quest_counts_stays_counted_so_the_level_drops_it_no_more()
    {
        var gc = fight.Started(12);
        var store = GameResources.Instance;
        var user = store.GetUserData();
        user.UpDateQuests(null); // the red collect quest is active
        store.saveUserDataLocal(user);
        // A row bomb blasts its row from the left: the star, then reds the quest counts.
        var row = new[] { TileItemType.RedBombH, TileItemType.Red, TileItemType.Red, TileItemType.Star, TileItemType.Red, TileItemType.Red, TileItemType.Red };
        // The position in the array becomes the column in row 0, so the star lands in column 3,
        // outside the chain drawn over columns 0 to 2. Only the bomb's blast can reach it.
        gc.rules!.Envelope.ReplaceTileItems(row.Select((t, x) => new TileItemData(x, 0, t)).ToList(), TileItemRenderState.Normal, false);
        host!.Step();
        var redsBefore = store.GetUserData().GetQuestById("collect_red")!.Progress;
        var got = new List<TileItemType>(); // the blast's order
        gc.onCollectTileItem += (i, _) => got.Add(i.type);

        host.PointerDown(ScreenOf(gc, 0, 0));
        host.PointerMove(ScreenOf(gc, 1, 0));
        host.PointerMove(ScreenOf(gc, 2, 0));
        host.PointerUp();

        // Read from the store again, so the check is on what was saved during the blast and not on
        // the copy changed above.
        var after = store.GetUserData();
        Assert.Equal(1, after.GetLevelData(12).StarCollectCount);
        Assert.False(after.CheckTileItemCollect(12, TileItemType.Star));
        Assert.Equal(TileItemType.Red, got[got.IndexOf(TileItemType.Star) + 1]); // a red the quest counts came after it
        // Everything collected except the star counts as red, the bomb included: if all seven
        // items go, the progress rises by 6.
        Assert.Equal(redsBefore + got.Count(t => t != TileItemType.Star), after.GetQuestById("collect_red")!.Progress);
        Assert.Equal(0, host.World.ExceptionCount);
    }

    [Fact]
    public void The_multiplier_flashes_and_sounds_when_the_chain_makes_it_grow_and_stays_quiet_otherwise()
    {
        // A board with a chain of six, the first length with a multiplier above 1.
        var (gc, chain) = Enumerable.Range(1, 40).Select(seed =>
        {
            // The query is lazy and First stops at the first seed that gives six cells, so the
            // fight left open is the one gc and chain belong to. Turning the query into a list
            // first would run all 40 seeds and leave a different fight open.
            fight.Close();
            var g = fight.Start(12, seed: seed);
            return (g, FightEndSceneTests.LongestChain(g, _ => true, 6));
        }).First(c => c.Item2.Count == 6);
        var text = gc.PowerMultiplierText!;
        // A function and not a number, so each call counts again what has been played up to then.
        var combos = () => host!.Audio.Played.Count(p => p.Clip.EndsWith("ComboCollect", StringComparison.Ordinal));
        var at = (int i) => ScreenOf(gc, chain[i].X, chain[i].Y);
        host!.StepSeconds(0.5f);
        // The alpha is rounded to three decimals to absorb float error from the fade, but the
        // constant is not, so MultiplierRestAlpha must itself have no more than three decimals.
        Assert.Equal(("x1", FightScene.MultiplierRestAlpha), (text.text, MathF.Round(text.color.a, 3)));

        host.PointerDown(at(0));
        for (var i = 1; i < 5; i++) host.PointerMove(at(i)); // up to five: the multiplier stays 1
        host.StepSeconds(0.2f);
        Assert.Equal(("x1", FightScene.MultiplierRestAlpha), (text.text, MathF.Round(text.color.a, 3)));

        var before = combos();
        host.PointerMove(at(5)); // six: it grows, flashes to full and plays the combo sound once
        host.StepSeconds(0.4f);
        // Kept in a local because the display is compared with this value again after the chain
        // has shrunk.
        var grown = gc.rules!.powerMultiplier;
        Assert.True(grown > 1f);
        Assert.Equal((PowerMultiplierText.Format(grown), 1f), (text.text, MathF.Round(text.color.a, 3)));
        Assert.Equal(before + 1, combos());

        host.StepSeconds(1.5f); // the flash settles back to its rest
        Assert.Equal(FightScene.MultiplierRestAlpha, MathF.Round(text.color.a, 3));
        before = combos();
        host.PointerMove(at(4)); // back to five: smaller, so nothing visible and no sound
        host.StepSeconds(0.4f);
        // The text still shows the multiplier of six items although the chain is down to five; it
        // returns to x1 only once the chain ends.
        Assert.Equal((PowerMultiplierText.Format(grown), FightScene.MultiplierRestAlpha), (text.text, MathF.Round(text.color.a, 3)));
        Assert.Equal(before, combos());

        host.PointerUp(); // the chain ends and the preview clears: the display reads x1 again, quietly
        host.StepSeconds(0.4f);
        Assert.Equal(("x1", FightScene.MultiplierRestAlpha), (text.text, MathF.Round(text.color.a, 3)));
        Assert.Equal(before, combos());
        Assert.Equal(0, host.World.ExceptionCount);
    }

    [Fact]
    public void A_tap_pressed_and_released_within_one_frame_starts_a_chain_and_drops_it_as_too_short()
    {
        var gc = Start(1);
        var first = gc.GetTile(2, 0)!.tileItem!;
        // Input.Press and Input.Release only record the input, so both fall into the one Step that
        // follows. PointerDown and PointerUp would not do here, as the press would be handled
        // before the release arrives.
        host!.Input.Press(ScreenOf(gc, 2, 0));
        host.Input.Release();
        host.Step();
        Assert.Equal(TileItemRenderState.HighLight, first.RenderState); // the chain began on the tapped item
        // The release takes effect a frame after the press, which is why a second step is needed
        // before the chain is gone.
        host.Step();
        Assert.Empty(gc.rules!.selectedTiles);
        Assert.Same(first, gc.GetTile(2, 0)!.tileItem); // one item is no chain: nothing collected
        Assert.Equal(TileItemRenderState.Normal, first.RenderState);
    }

    [Fact]
    public void A_chain_dragged_onto_the_interface_still_ends_when_the_finger_lifts_there()
    {
        var gc = Start(1);
        var collected = 0;
        gc.onCollectTileItem += (_, _) => collected++;
        var canvas = Ui.CreateCanvas("Hud");
        Ui.CreatePanel(canvas.transform, "Button", Color.white, new Vector2(540, 120), new Vector2(0, 400));
        host!.Step();
        host.PointerDown(ScreenOf(gc, 2, 0));
        host.PointerMove(ScreenOf(gc, 3, 0));
        host.PointerMove(ScreenOf(gc, 4, 0));
        host.PointerMove(new Vector2(270, 900)); // over the panel at the top of the screen
        // Proves that the pointer really is over the panel; otherwise the release would be an
        // ordinary one over the board and the test would show nothing.
        Assert.True(EventSystem.current.IsPointerOverGameObject());
        host.PointerUp();
        Assert.Empty(gc.rules!.selectedTiles);
        Assert.Equal(3, collected); // collected, not left hanging
    }

    [Fact]
    public void Coming_back_to_the_game_in_the_middle_of_a_drag_drops_the_chain()
    {
        var gc = Start(12);
        var chain = FightEndSceneTests.LongestChain(gc, _ => true, 3);
        Assert.Equal(3, chain.Count);
        var collected = 0;
        gc.onCollectTileItem += (_, _) => collected++;
        host!.PointerDown(ScreenOf(gc, chain[0].X, chain[0].Y));
        host.PointerMove(ScreenOf(gc, chain[1].X, chain[1].Y));
        // Makes sure there is a chain to lose before the pause.
        Assert.Equal(2, gc.rules!.selectedTiles.Count);
        host.World.BroadcastPause(true);
        host.World.BroadcastPause(false);
        Assert.Empty(gc.rules.selectedTiles);
        Assert.All(gc.board!.AllTiles().Where(t => t.tileItem != null), t => Assert.Equal(TileItemRenderState.Normal, t.tileItem!.RenderState));
        Assert.Equal(0, gc.rules.evaluatePowerItems);
        // The finger goes on over the third item and lifts: no chain was begun, so nothing is collected.
        host.PointerMove(ScreenOf(gc, chain[2].X, chain[2].Y));
        host.PointerUp();
        Assert.Equal(0, collected);
        Assert.Equal(0, host.World.ExceptionCount);
    }

    [Fact]
    public void A_view_taken_again_from_the_pool_starts_clean()
    {
        var gc = Start(1);
        // Row -10 lies below the board, so the item has a view but takes no board cell.
        var item = gc.InstantiateTileItem(TileItemType.RedBombH, 0, -10, true);
        var go = item.tileItemGO!;
        var view = go.GetComponent<TileItemController>()!;
        Assert.Equal("RedBombH", view.CurrentSprite!.name);
        item.SetRenderState(TileItemRenderState.Dark);
        item.Rotate(); // a chain reaction turned it across
        Assert.Equal("RedBombV", view.CurrentSprite!.name);
        Assert.NotEqual(Color.white, view.CurrentColor);
        // With the dark look and the turn, this is the third change the pool must undo.
        go.transform.localScale = new Vector3(1.3f, 1.3f, 1f);
        gc.ReleaseTileItem(item);
        // The released item remembers where its object stood, although the object is now free for
        // another item.
        Assert.Equal(GameController.IndexToPosition(0, -10), item.LastPosition);
        var again = gc.InstantiateTileItem(TileItemType.RedBombH, 0, -10, true);
        // The rest of the test depends on this: view belongs to go, so the checks below only say
        // something about reuse if the pool hands out the same object.
        Assert.Same(go, again.tileItemGO);
        Assert.Equal(TileItemRenderState.Normal, view.currentRenderState);
        Assert.False(view.isRotate);
        Assert.Equal(Vector3.One, go.transform.localScale);
        Assert.Equal(Color.white, view.CurrentColor);
        Assert.Equal("RedBombH", view.CurrentSprite!.name);
    }

    /// <summary>Each hit shows the damage look of the health left (entry h − 1 of the state looks at health h, the
    /// item's own look at full health); the hit that breaks it leaves the look it had, unless it has a broken look
    /// (and then stays on the board).</summary>
    [Theory]
    [InlineData(TileItemType.Static_3, new[] { "Static_3", "Static_3_Cracked", "Static_3_Broken", "Static_3_Broken" })]
    [InlineData(TileItemType.Static_5, new[] { "Static_5", "Static_5_Cracked", "Static_5_Broken" })]
    [InlineData(TileItemType.Box_1, new[] { "Box_1", "Box_1_Cracked", "Box_1_Broken", "Box_1_Broken" })]
    public void A_breakable_item_shows_the_look_of_its_health_after_each_hit(TileItemType type, string[] looks)
    {
        var gc = Start(1);
        var item = gc.InstantiateTileItem(type, 0, -10, true);
        var view = item.tileItemGO!.GetComponent<BreakableTileItemController>()!;
        // Pass 0 looks at the undamaged item, so four looks mean three hits. For Static_3 the
        // third hit breaks it, and its last two looks are therefore the same.
        for (var hit = 0; hit < looks.Length; hit++)
        {
            if (hit > 0) item.Damage(1);
            Assert.Equal(looks[hit], view.CurrentSprite!.name);
        }
        Assert.True(item.Breakable!.health <= 0);
        // Of the three types tested, only Static_5 stays on the board when broken, and it is the
        // one whose last hit brings a new look.
        Assert.Equal(type == TileItemType.Static_5, !item.DestroyOnBreak());
        // Darkened and lit up, a damaged item keeps its damage look.
        item.SetRenderState(TileItemRenderState.Dark);
        Assert.Equal(looks[^1], view.CurrentSprite!.name);
        Assert.Equal(view.darkColor * view.sourceColor, view.CurrentColor);
    }

    [Fact]
    public void A_wall_that_breaks_keeps_its_damage_look_until_it_goes()
    {
        var gc = Start(1);
        // The two cells are neighbours in one row, and the wall between them uses the "_H"
        // sprites.
        var wall = gc.InstantiateBarrier(new BarrierData(2, 3, 3, 3, BarrierType.Barrier_1));
        var view = wall.BarrierGO!.GetComponent<BreakableTileItemController>()!;
        Assert.Equal("Barrier_1_H", view.CurrentSprite!.name);
        // Damage returns the health left, so this wall starts with 2.
        Assert.Equal(1, wall.Damage(1));
        Assert.Equal("Barrier_1_H_Cracked", view.CurrentSprite!.name);
        Assert.Equal(0, wall.Damage(1)); // drawn once more in this frame, before its object goes
        Assert.Equal("Barrier_1_H_Cracked", view.CurrentSprite!.name);
    }

    [Fact]
    public void An_item_object_given_back_while_it_moves_does_not_carry_its_next_item_along_that_move()
    {
        var gc = Start(1);
        var item = gc.InstantiateTileItem(TileItemType.Red, 0, -10, true);
        var go = item.tileItemGO!;
        var moving = go.GetComponent<Common.Animation.AnimatedObject>()!;
        GameController.SetSortingOrder(go, GameController.DEFAULT_TILEITEM_SORTING_ORDER + 1); // as a slime is drawn
        // The move lasts 2 s and also raises the sorting order, so three frames later the object
        // is given back mid-flight with both its position and its order changed.
        moving.AddMoveByTime(null, new Vector3(5f, 5f, 0f), 2f).LayerSortingOrder(GameController.DEFAULT_TILEITEM_SORTING_ORDER + 5).Build().Run();
        host!.StepFrames(3);
        gc.ReleaseTileItem(item);
        // Another cell than before, so a leftover of the old move would show in the position.
        var again = gc.InstantiateTileItem(TileItemType.Red, 1, 1, true);
        Assert.Same(go, again.tileItemGO);
        Assert.True(moving.IsDone);
        Assert.Equal(GameController.DEFAULT_TILEITEM_SORTING_ORDER, go.GetComponent<SpriteRenderer>()!.sortingOrder);
        // The position is checked after more frames, because a move still running would pull the
        // object away only as frames pass.
        host.StepFrames(10);
        Assert.Equal(GameController.IndexToPosition(1, 1), go.transform.position);
    }

    /// <summary>
    /// The three cases are an item in column 9, a wall between diagonal cells (1,1) and (2,2), and
    /// a wall reaching column 7. Columns run from 0 to 6, so the first and the last leave the
    /// board.
    /// </summary>
    [Theory]
    [InlineData("\"X\": 4,", "\"X\": 9,", "outside the board")] // an item's cell
    [InlineData("\"BarrierData\": []", "\"BarrierData\": [{\"X1\": 1, \"Y1\": 1, \"X2\": 2, \"Y2\": 2, \"TypeAsString\": \"Barrier_1\"}]", "Invalid data for barrier")]
    [InlineData("\"BarrierData\": []", "\"BarrierData\": [{\"X1\": 6, \"Y1\": 1, \"X2\": 7, \"Y2\": 1, \"TypeAsString\": \"Barrier_1\"}]", "outside the board")]
    public void A_broken_level_does_not_start_and_says_why(string find, string replace, string why)
    {
        var original = FolderContentSource.FindDefault().LoadText("Config/Level/1")!;
        // Replace returns the text unchanged when it finds nothing, and the level would then start
        // normally; this catches a level file that no longer holds the fragment.
        Assert.Contains(find, original);
        var text = original.Replace(find, replace);
        // A short-lived host gives the resources something to run on while the altered level is
        // stored; it is disposed before Start builds the fight.
        using (var setup = new HeadlessHost(new EngineServices { Content = content }))
        {
            GameResources.Reset();
            content.Set("Config/Level/1", text);
            // The changed text gets a matching signature, so the level is refused for its data, as
            // the expected messages say, and not for its signature.
            content.Set("Config/Level/1_i", GameResources.Signature(text, GameResources.Instance.Settings.Salt));
        }
        var gc = Start(1);
        // The failure is kept in startError and logged as an error rather than thrown, which is
        // why the exception count stays 0.
        Assert.NotNull(gc.startError);
        Assert.False(gc.IsTileInputAvaliable);
        Assert.Contains(log, l => l.Level == LogLevel.Error && l.Text.Contains(why));
        Assert.Equal(0, host!.World.ExceptionCount);
    }

    [Fact]
    public void Queued_replay_touches_go_through_one_a_frame_even_with_live_input_off()
    {
        var gc = Start(1);
        var collected = 0;
        gc.onCollectTileItem += (_, _) => collected++;
        gc.IsTileInputAvaliable = false;
        // Four touches need four frames: the first step selects one item, and the three after it
        // add two more and end the chain.
        gc.tileTouchActions.Enqueue(new TileTouch(2, 0, TouchPhase.Began));
        gc.tileTouchActions.Enqueue(new TileTouch(3, 0, TouchPhase.Moved));
        gc.tileTouchActions.Enqueue(new TileTouch(4, 0, TouchPhase.Moved));
        gc.tileTouchActions.Enqueue(new TileTouch(4, 0, TouchPhase.Ended));
        host!.Step();
        Assert.Single(gc.rules!.selectedTiles);
        host.StepFrames(3);
        Assert.Equal(3, collected);
    }

    [Fact]
    public void Every_committed_level_starts_its_fight_with_a_full_board()
    {
        // Names ending in "_i" are the levels' signatures and are left out. The count then serves
        // as the highest level number, so the levels must be numbered from 1 without gaps.
        var levels = FolderContentSource.FindDefault().List("Config/Level").Where(p => !p.EndsWith("_i")).Count();
        // Without a lower bound, an empty listing would skip the loop and pass.
        Assert.True(levels >= 10);
        for (var level = 1; level <= levels; level++)
        {
            var gc = Start(level);
            Assert.True(gc.startError == null, $"level {level}: {gc.startError}");
            Assert.True(gc.IsTileInputAvaliable, $"level {level} takes no touches");
            Assert.Equal(gc.levelData!.HasEnemy(), gc.fightActive);
            // Only cells that accept falling items must be filled; others may stay empty.
            Assert.All(gc.board!.AllTiles().Where(t => t.IsAvaliableForDrop), t => Assert.NotNull(t.tileItem));
            Assert.Equal(level, App.CurrentLevel);
            Assert.Equal(gc.levelData.BarrierData.Length, gc.board.Barriers.Count);
            // Static items stay where the level puts them; the others fall with the opening fill.
            Assert.All(gc.levelData.TileData.Where(d => !FightRules.IsNotStaticItem(d)), d => Assert.Equal(d.Type, gc.GetTile(d.X, d.Y)!.tileItem!.type));
            Assert.All(gc.levelData.TileData.Where(d => d.HasParent), d => Assert.Equal(d.ParentTileItemData!.Type, gc.GetTile(d.X, d.Y)!.tileItem!.parentTileItem!.type));
            // An upper bound only: there may be fewer resist views than entries, and a level
            // without resist data must have none.
            Assert.True(gc.enemyTileItemresists.Count <= (gc.levelData.EnemyResistData?.TileItemResistData?.Count ?? 0));
            // The background's first part shows the picture of the level's fight location.
            Assert.Same(FightLook.Find("Backgrounds/" + gc.levelData.FightLocationType), gc.bg!.Parts[0]!.GetComponent<SpriteRenderer>()!.sprite);
            Assert.Equal(0, host!.World.ExceptionCount);
            // Each fight is closed before the next starts, so no level runs on top of the one
            // before.
            fight.Close();
        }
    }

    public void Dispose()
    {
        // Runs after a failed test as well, so the handler does not stay behind in the static list
        // and collect the messages of later tests.
        Debug.RemoveSink(OnLog);
        fight.Dispose();
    }
}
