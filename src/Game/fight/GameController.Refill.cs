using System.Collections;
using System.Numerics;
using Common.Animation;
using StreetChain.Engine;

namespace StreetChain.Game;

// The refill, the turn's end and the idle-board examination in the fight scene: the rules (FightRules) change
// the board and queue its moves; the driver plays each batch of moves as one animation group and tells the rules
// when it has finished, and answers what the turn asks of the fight (enemy skills, the examination timer, toasts,
// the end of the level).
public sealed partial class GameController : IFightTurnHost
{
    /// <summary>Drawing order of an item sliding diagonally (below the items it passes).</summary>
    public const int OFFSET_SORTING_ORDER = DEFAULT_TILEITEM_SORTING_ORDER - 3;
    /// <summary>How much a jumping item swells on its way (an eater, a generator's product).</summary>
    public static readonly Vector3 JumpScale = new(1.3f, 1.3f, 1f);

    /// <summary>Refills the board (first: the turn's first refill); the turn goes on once the moves have played.</summary>
    public void UpdateTiles(bool first) => rules?.UpdateTiles(first);

    void IFightTurnHost.RunTileItemsAnimation(FightRules fightRules, IReadOnlyList<TileItemMove> moves, Action? complete)
    {
        // A group of its own for every batch, so a batch never waits on (or ends with) another one.
        var group = gameObject.AddComponent<AnimationGroup>();
        var queued = new Dictionary<TileItem, (AnimatedObject Animated, float Time)>();
        var replacedAt = new List<(TileItem Gone, float Time)>();
        foreach (var move in moves)
        {
            var go = move.Item.tileItemGO;
            if (!go.IsAlive())
            {
                fightRules.OnTileItemReplace(move);
                continue;
            }
            if (!queued.TryGetValue(move.Item, out var entry))
            {
                var animated = go!.GetComponent<AnimatedObject>() ?? go.AddComponent<AnimatedObject>();
                animated.ClearAnimations();
                entry = (animated, 0f);
                group.Add(animated);
            }
            var time = entry.Time + QueueMove(entry.Animated, move);
            queued[move.Item] = (entry.Animated, time);
            if (move.Replaced != null) replacedAt.Add((move.Replaced, time));
        }
        foreach (var (gone, time) in replacedAt) StartCoroutine(ReleaseAfter(fightRules, gone, time));
        group.Run<int>(_ =>
        {
            Destroy(group);
            complete?.Invoke();
        }, 0);
    }

    // Queues one move's steps on the item's animated object; answers how long they take.
    private static float QueueMove(AnimatedObject animated, TileItemMove move)
    {
        var from = IndexToPosition(move.FromX, move.FromY);
        var to = IndexToPosition(move.ToX, move.ToY);
        var speed = App.GetTileItemSpeed(move.MoveType);
        var total = move.Delay;
        if (move.Delay > 0f) animated.AddIdle(move.Delay).Build();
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
                animated.AddMoveByTime(from, a, 0.2f * t).AddResize(Vector3.One, JumpScale, 0.2f * t).LayerSortingOrder(DEFAULT_TILEITEM_SORTING_ORDER + 1).Build();
                animated.AddMoveByTime(a, b, 0.7f * t).AddResize(JumpScale, Vector3.One, 0.7f * t).LayerSortingOrder(DEFAULT_TILEITEM_SORTING_ORDER + 1).Build();
                animated.AddMoveByTime(b, to, 0.1f * t).LayerSortingOrder(DEFAULT_TILEITEM_SORTING_ORDER + 1).Build();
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
    private IEnumerator ReleaseAfter(FightRules fightRules, TileItem gone, float time)
    {
        yield return null;
        if (time > 0f) yield return new WaitForSeconds(time);
        fightRules.OnTileItemReplace(gone);
    }

    void IFightTurnHost.OnTileItemPlaced(TileItem item, Tile tile)
    {
        var go = item.tileItemGO;
        if (!go.IsAlive()) return;
        go!.transform.position = IndexToPosition(tile.X, tile.Y);
        if (item.IsStaticSlime1) SetSortingOrder(go, DEFAULT_TILEITEM_SORTING_ORDER + 1);
    }

    bool IFightTurnHost.CheckTileItemCollect(TileItemType type) =>
        GameResources.Instance.GetUserData().CheckTileItemCollect(App.CurrentLevel, type);

    IReadOnlyCollection<TileItemTypeGroup> IFightTurnHost.GetExcludedDropColors() => ExcludedDropColors().ToList();

    void IFightTurnHost.StartCheckConsistency() => GameTimers.Instance.StartCheckConsistency();

    EnemySkillData? IFightTurnHost.GetEnemySkill() =>
        !App.IsPvpMode && enemyController.IsAlive() ? enemyController!.GetSkill() : null;

    void IFightTurnHost.StartEnemySkill(IReadOnlyList<Tile> targets, IReadOnlyList<TileItem> items, Action complete)
    {
        foreach (var tile in targets) PlayEnemySkillEffect(tile);
        if (targets.Count > 0) PlaySound("EnamySkill", 1f, 0f);
        StartCoroutine(CompleteAfter(enemySkillEffectDuration / 2f, complete));
    }

    private static IEnumerator CompleteAfter(float delay, Action complete)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        complete();
    }

    void IFightTurnHost.OnTurnEnd()
    {
        OnFightersTurnEnd();
        onTileItemUpdateComplete?.Invoke(true);
    }

    /// <summary>
    /// After the fight's first turn: when the fight looks lost from the start (outside PvP the enemy needs at least
    /// the configured number of strikes more than the hero; in PvP the hero is weaker in health or damage), the
    /// fight help is offered. A side that can not hurt the other never wins by strikes.
    /// </summary>
    void IFightTurnHost.OnFirstTurn()
    {
        if (!fightActive || heroController == null || !enemyController.IsAlive()) return;
        var hero = heroController;
        var enemy = enemyController!;
        double heroDies = enemy.Damage > 0 ? hero.Health / enemy.Damage : double.PositiveInfinity;
        double enemyDies = hero.Damage > 0 ? enemy.Health / hero.Damage : double.PositiveInfinity;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Debug.Log(enemyDies.ToString(inv) + " heroDies:" + heroDies.ToString(inv));
        Debug.Log("OnFirstTurn " + hero.Health.ToString(inv) + " " + enemy.Health.ToString(inv));
        var offer = App.IsPvpMode
            ? hero.Health < enemy.Health || hero.Damage < enemy.Damage
            : enemyDies - heroDies >= (gameData?.FightHelpData.EmenyMinusHeroMovesCount ?? int.MaxValue);
        if (!offer || SceneController.Instance is not { } scenes || !World.Current.Scenes.IsRegistered(SceneNames.FightHelp)) return;
        scenes.LoadSceneAdditive(SceneNames.FightHelp, new object?[] { hero, enemy, null, null, null }, false);
    }

    void IFightTurnHost.ShowToast(string text, Color color)
    {
        if (DisplayMessageController.Instance.IsAlive()) DisplayMessageController.DisplayMessage(text, color, false);
        else Debug.Log("Toast: " + text);
    }

    void IFightTurnHost.LevelFailure(float delay)
    {
        imposibleCollect |= rules?.imposibleCollect ?? false;
        LevelFailure(delay);
    }
}
