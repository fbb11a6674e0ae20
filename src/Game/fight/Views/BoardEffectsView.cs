using System.Collections;
using System.Numerics;
using Common.Animation;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// How the board shows what its rules report: explosions and collect effects on cells, award flights to the
/// fighters, broken walls leaving, batches of moves played as one animation group, the enemy skill's effect and
/// its items placed. It reads the fight scene's templates from the driver and plays on the driver's object.
/// </summary>
public sealed class BoardEffectsView
{
    /// <summary>Drawing order of an item sliding diagonally (below the items it passes).</summary>
    public const int OFFSET_SORTING_ORDER = GameController.DEFAULT_TILEITEM_SORTING_ORDER - 3;
    /// <summary>How much a jumping item swells on its way (an eater, a generator's product).</summary>
    public static readonly Vector3 JumpScale = new(1.3f, 1.3f, 1f);
    public static readonly Color EnemySkillTint = new(0.6f, 0.2f, 0.9f, 1f);

    private readonly GameController fight;

    public BoardEffectsView(GameController fight) => this.fight = fight;

    /// <summary>A bomb's blast on a cell: its explosion, whose length the refill waits for.</summary>
    public void InitBombExplosion(CellBlasted blast)
    {
        var template = blast.OnBomb ? fight.BombExplosionBombPS ?? fight.BombExplosionPS : fight.BombExplosionPS;
        PlayEffect(template, blast.Tile, fight.bombExplosionDuration, null);
        blast.Duration = fight.bombExplosionDuration;
    }

    /// <summary>A collected colour item bursts in its colour.</summary>
    public void InitTileItemCollectPS(ChainCellCollecting cell)
    {
        if (cell.Item.IsColor) PlayEffect(fight.TileItemCollectPS, cell.Tile, fight.collectEffectDuration, TileItem.ConvertToColor(cell.Item.type));
    }

    public void ShowEnemySkill(Tile tile) => PlayEffect(fight.BombExplosionPS, tile, fight.enemySkillEffectDuration, EnemySkillTint);

    private void PlayEffect(GameObject? template, Tile tile, float duration, Color? tint)
    {
        if (!template.IsAlive()) return;
        var go = Spawn(template!, GameController.IndexToPosition(tile.X, tile.Y));
        GameController.SetSortingOrder(go, GameController.BOMB_EXPLOSION_SORTING_ORDER);
        go.GetComponent<FightEffect>()?.Play(duration, tint);
        Recycle(go, duration);
    }

    /// <summary>
    /// The award flies from the item to the fighter who earned it: it pops out a tenth of the way while it grows,
    /// then flies on, easing in and out, as it shrinks (the shared award flight). It is drawn over the board's
    /// items, whose order it would otherwise share a layer below.
    /// </summary>
    public void FlyAward(AwardEarned earned)
    {
        var template = fight.AwardTileItem;
        if (!template.IsAlive()) return;
        var item = earned.Item;
        var from = item.tileItemGO.IsAlive() ? item.tileItemGO!.transform.position : item.LastPosition;
        var receiver = earned.ToHero ? fight.Hero : fight.EnemyPos;
        var to = (receiver.IsAlive() ? receiver!.transform.position : new Vector3(0f, 10f, 0f)) + new Vector3(0f, 0.5f, 0f);
        Sparks(from);
        var go = Spawn(template!, from);
        go.GetComponent<AwardFlight>()?.Show(earned.Award);
        if (go.GetComponent<SpriteRenderer>() is { } picture)
        {
            picture.sprite = FightLook.Find("Icons/" + (earned.Award.Type == AwardType.Experience ? "Experience" : "Asset_" + earned.Award.Type)) ?? FightLook.Coin();
            picture.sortingOrder = GameController.BOMB_EXPLOSION_SORTING_ORDER;
        }
        var animated = go.GetComponent<AnimatedObject>() ?? go.AddComponent<AnimatedObject>();
        animated.ClearAnimations();
        var length = Animations.CreateAwardAnimation(go, from, to);
        animated.Run();
        Recycle(go, length + 0.1f);
    }

    /// <summary>How many sparks fly off a collected award.</summary>
    public const int AwardSparkCount = 6;

    // Each spark goes its own way and destroys itself (MoveAway), so they are plain copies, not pooled ones.
    private void Sparks(Vector3 at)
    {
        var template = fight.AwardSpark;
        if (!template.IsAlive()) return;
        for (var i = 0; i < AwardSparkCount; i++)
        {
            var spark = EngineObject.Instantiate(template!, at);
            GameController.SetSortingOrder(spark, GameController.BOMB_EXPLOSION_SORTING_ORDER);
            spark.GetComponent<FightEffect>()?.Play(spark.GetComponent<MoveAway>()?.TimeToLive ?? 0.5f, null);
        }
    }

    private static GameObject Spawn(GameObject template, Vector3 position) =>
        GOPool.Instance.IsAlive() ? GOPool.Instance!.Get(template, position) : EngineObject.Instantiate(template, position);

    private static void Recycle(GameObject go, float after)
    {
        if (GOPool.Instance.IsAlive()) GOPool.Instance!.Release(go, after);
        else EngineObject.Destroy(go, after);
    }

    /// <summary>The chain's connectors show whether it is long enough to be collected (faint and thin until then).</summary>
    public static void ShowChainCounts(IEnumerable<Tile> chain, bool counts)
    {
        foreach (var tile in chain)
            if (tile.tileItem?.itemController is TileItemController view && view.IsAlive()) view.ShowChainCounts(counts);
    }

    /// <summary>A broken wall's object goes.</summary>
    public static void RemoveBarrier(Barrier barrier)
    {
        if (barrier.BarrierGO.IsAlive()) EngineObject.Destroy(barrier.BarrierGO);
        barrier.BarrierGO = null;
    }

    /// <summary>Two items that changed cells swap their objects' places (or take their cells' places when one has none).</summary>
    public static void SwapPlaces(TileItemsSwapped swapped)
    {
        var go1 = swapped.Second.tileItem?.tileItemGO;
        var go2 = swapped.First.tileItem?.tileItemGO;
        if (go1.IsAlive() && go2.IsAlive())
        {
            (go1!.transform.position, go2!.transform.position) = (go2.transform.position, go1.transform.position);
            return;
        }
        if (go1.IsAlive()) go1!.transform.position = GameController.IndexToPosition(swapped.Second.X, swapped.Second.Y);
        if (go2.IsAlive()) go2!.transform.position = GameController.IndexToPosition(swapped.First.X, swapped.First.Y);
    }

    /// <summary>An item put onto a cell without travelling there is shown there.</summary>
    public static void PlaceItem(TileItemPlaced placed)
    {
        var go = placed.Item.tileItemGO;
        if (!go.IsAlive()) return;
        go!.transform.position = GameController.IndexToPosition(placed.Tile.X, placed.Tile.Y);
        if (placed.Item.IsStaticSlime1) GameController.SetSortingOrder(go, GameController.DEFAULT_TILEITEM_SORTING_ORDER + 1);
    }

    /// <summary>
    /// Plays a batch of moves as one animation group of its own (a batch never waits on, or ends with, another),
    /// lets each replaced item go when its move lands, and finishes the batch when the group has played.
    /// </summary>
    public void PlayMoves(FightRules rules, TileItemsMoved batch)
    {
        batch.Defer();
        var group = fight.gameObject.AddComponent<AnimationGroup>();
        var queued = new Dictionary<TileItem, (AnimatedObject Animated, float Time)>();
        var replacedAt = new List<(TileItem Gone, float Time)>();
        var topRow = rules.numRows - 1;
        foreach (var move in batch.Moves)
        {
            var go = move.Item.tileItemGO;
            if (!go.IsAlive())
            {
                rules.OnTileItemReplace(move);
                continue;
            }
            if (!queued.TryGetValue(move.Item, out var entry))
            {
                var animated = go!.GetComponent<AnimatedObject>() ?? go.AddComponent<AnimatedObject>();
                animated.ClearAnimations();
                entry = (animated, 0f);
                group.Add(animated);
            }
            var time = entry.Time + QueueMove(entry.Animated, move, topRow);
            queued[move.Item] = (entry.Animated, time);
            if (move.Replaced != null) replacedAt.Add((move.Replaced, time));
        }
        foreach (var (gone, time) in replacedAt) fight.StartCoroutine(ReleaseAfter(rules, gone, time));
        group.Run<int>(_ =>
        {
            foreach (var entry in queued.Values) ClipAboveBoard(entry.Animated.gameObject, null);
            EngineObject.Destroy(group);
            batch.Finish();
        }, 0);
    }

    /// <summary>
    /// Whether a new item slides into its column's top cell from behind the board's top edge before it goes on:
    /// one that waits at least one spawn slot spends the last of its wait on that way, at its own speed, so it
    /// reaches the top cell when its move from there begins (the item before it has just left the cell). The
    /// first new item of a column whose top cell was emptied has no wait and shows in that cell at once.
    /// </summary>
    public static bool EntersFromAbove(TileItemMove move, int topRow) =>
        move.Kind == TileItemMoveKind.Move && move.IsNew && move.FromY == topRow && move.Delay >= BoardRefill.SpawnTimeUnit - 1e-4f;

    /// <summary>The world line above which an item entering the board is hidden: the top cells' upper edge.</summary>
    public static float BoardTopEdge(int topRow) => GameController.IndexToPosition(0, topRow).Y + BoardGeometry.Pitch / 2f;

    // Hides whatever of the item's drawing is above the line (none: shows it whole again).
    private static void ClipAboveBoard(GameObject go, float? top)
    {
        Rect? clip = top is { } y ? Rect.MinMaxRect(-1e4f, -1e4f, 1e4f, y) : null;
        foreach (var r in go.GetComponentsInChildren<Renderer>(true)) r.worldClip = clip;
    }

    // Queues one move's steps on the item's animated object; answers how long they take.
    private static float QueueMove(AnimatedObject animated, TileItemMove move, int topRow)
    {
        var from = GameController.IndexToPosition(move.FromX, move.FromY);
        var to = GameController.IndexToPosition(move.ToX, move.ToY);
        var speed = App.GetTileItemSpeed(move.MoveType);
        var total = move.Delay;
        var order = GameController.DEFAULT_TILEITEM_SORTING_ORDER + 1;
        var enter = EntersFromAbove(move, topRow);
        var unit = BoardRefill.SpawnTimeUnit;
        var wait = enter ? move.Delay - unit : move.Delay;
        if (wait > 1e-6f) animated.AddIdle(wait).Build();
        if (enter)
        {
            ClipAboveBoard(animated.gameObject, BoardTopEdge(topRow));
            animated.AddMoveByTime(from + new Vector3(0f, unit * speed, 0f), from, unit).Build();
        }
        switch (move.Kind)
        {
            case TileItemMoveKind.Grow:
                animated.transform.localScale = new Vector3(0f, 0f, 1f);
                animated.AddResize(new Vector3(0f, 0f, 1f), Vector3.One, App.SlimeAnimationTime).Build();
                return total + App.SlimeAnimationTime;
            case TileItemMoveKind.Jump:
            {
                // Out along the way it swells (the first fifth), shrinks back over the next seven tenths, then lands.
                var t = AMove.CalcTime(from, to, speed);
                var a = Vector3.Lerp(from, to, 0.2f);
                var b = Vector3.Lerp(from, to, 0.9f);
                animated.AddMoveByTime(from, a, 0.2f * t).AddResize(Vector3.One, JumpScale, 0.2f * t).LayerSortingOrder(order).Build();
                animated.AddMoveByTime(a, b, 0.7f * t).AddResize(JumpScale, Vector3.One, 0.7f * t).LayerSortingOrder(order).Build();
                animated.AddMoveByTime(b, to, 0.1f * t).LayerSortingOrder(order).Build();
                return total + t;
            }
            default:
                animated.AddMove(from, to, speed);
                if (move.MoveType == TileItemMoveType.OFFSET) animated.LayerSortingOrder(OFFSET_SORTING_ORDER);
                animated.Build();
                return total + AMove.CalcTime(from, to, speed);
        }
    }

    // The item a move replaced leaves when that move lands (the group starts its objects a frame after Run).
    private static IEnumerator ReleaseAfter(FightRules rules, TileItem gone, float time)
    {
        yield return null;
        if (time > 0f) yield return new WaitForSeconds(time);
        rules.OnTileItemReplace(gone);
    }

    /// <summary>How much a hero skill's item swells on its way in.</summary>
    public static readonly Vector3 HeroSkillDropScale = new(1.5f, 1.5f, 1f);

    /// <summary>
    /// A hero skill's items fly in from the skill's start point, each swelling to 1.5 times its size over 0.7 of
    /// its way and back over the next 0.2; the item it replaces leaves when it lands; the flight finishes when
    /// all have landed.
    /// </summary>
    public void HeroSkillDropTileItem(FightRules rules, HeroSkillItemsDropped drop)
    {
        drop.Defer();
        var group = fight.gameObject.AddComponent<AnimationGroup>();
        var from = fight.HeroSkillStart;
        var speed = App.GetTileItemSpeed(TileItemMoveType.HERO_SKILL);
        var order = GameController.DEFAULT_TILEITEM_SORTING_ORDER + 1;
        foreach (var d in drop.Drops)
        {
            var go = d.Item.tileItemGO;
            var to = GameController.IndexToPosition(d.Tile.X, d.Tile.Y);
            var t = AMove.CalcTime(from, to, speed);
            if (!go.IsAlive())
            {
                if (d.Replaced != null) rules.OnTileItemReplace(d.Replaced);
                continue;
            }
            go!.transform.position = from;
            var animated = go.GetComponent<AnimatedObject>() ?? go.AddComponent<AnimatedObject>();
            animated.ClearAnimations();
            var a = Vector3.Lerp(from, to, 0.7f);
            var b = Vector3.Lerp(from, to, 0.9f);
            animated.AddMoveByTime(from, a, 0.7f * t).AddResize(Vector3.One, HeroSkillDropScale, 0.7f * t).LayerSortingOrder(order).Build();
            animated.AddMoveByTime(a, b, 0.2f * t).AddResize(HeroSkillDropScale, Vector3.One, 0.2f * t).LayerSortingOrder(order).Build();
            animated.AddMoveByTime(b, to, 0.1f * t).LayerSortingOrder(order).Build();
            group.Add(animated);
            if (d.Replaced != null) fight.StartCoroutine(ReleaseAfter(rules, d.Replaced, t));
        }
        group.Run<int>(_ =>
        {
            foreach (var d in drop.Drops) GameController.SetSortingOrder(d.Item.tileItemGO, GameController.DEFAULT_TILEITEM_SORTING_ORDER);
            EngineObject.Destroy(group);
            drop.Finish();
        }, 0);
    }

    /// <summary>The enemy skill's effect plays on its cells; halfway through it its items take their cells.</summary>
    public void PlayEnemySkill(EnemySkillStarted skill)
    {
        skill.Defer();
        foreach (var tile in skill.Targets) ShowEnemySkill(tile);
        fight.StartCoroutine(CompleteEnemySkillWithDelay(fight.enemySkillEffectDuration / 2f, skill));
    }

    private static IEnumerator CompleteEnemySkillWithDelay(float delay, TimedFightEvent timed)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        timed.Finish();
    }
}
