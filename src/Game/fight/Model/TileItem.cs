using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// One board item: its type code, the item held beneath it, the cover lying over it, its level, health and
/// awards. Every question the fight asks of a type code is answered here, once. The item's look is its view's
/// business: the item tells the view (<see cref="itemController"/>) when something it shows has changed.
/// </summary>
public sealed class TileItem
{
    public const int TILE_ITEM_GROUP_WEIGHT = 100;
    public const int BOMBH_OFFSET = 1;
    public const int BOMBV_OFFSET = 2;
    public const int ENVELOP_OFFSET = 3;
    public const int BOMBHV_OFFSET = 4;
    public const int BOMBP_OFFSET = 5;
    public const int BOMBC_OFFSET = 6;
    public const int ENEMY_SKILL = 8;
    public const int BOMBALL_OFFSET = 11;

    public TileItemType type;
    public TileItemTypeGroup typeGroup;
    /// <summary>The item's scene object (from the object pool); none for an item that lives only in the rules.</summary>
    public GameObject? tileItemGO;
    /// <summary>Where the item's object was when it went back to the pool (awards fly from there).</summary>
    public System.Numerics.Vector3 LastPosition;
    /// <summary>The view that shows this item; none for an item that lives only in the rules.</summary>
    public ITileItemView? itemController;
    /// <summary>The chain predecessor whose transition effect points at this item.</summary>
    public TileItem? transitionTileItem;
    /// <summary>Sets an envelope's reach and a bomb's blast size.</summary>
    public int Level;
    /// <summary>An item held beneath this one; it takes the cell when this one is destroyed.</summary>
    public TileItem? childTileItem;
    /// <summary>A cover over this item; it decides staticness and repositioning.</summary>
    public TileItem? parentTileItem;
    /// <summary>This item fell by a straight move since the refill last cleared the flags.</summary>
    public bool IsMoved;
    /// <summary>An item that keeps a broken look on the board has been collected once; it is not collected again.</summary>
    public bool IsCollected;

    private TileItemRenderState renderState = TileItemRenderState.Normal;
    private bool isRotate;

    public TileItem(TileItemTypeGroup typeGroup, int index, GameObject? go)
        : this((TileItemType)((int)typeGroup + index), go) { }

    /// <summary>An item of the type; its view is the <see cref="ITileItemView"/> on its object, when it has one.</summary>
    public TileItem(TileItemType type, GameObject? go)
    {
        SetType(type);
        tileItemGO = go;
        itemController = go?.GetComponent<ITileItemView>();
        Level = 1;
        Breakable = TileItemKinds.CreateBreakable(type);
    }

    public static TileItem Instantiate(TileItemType type, GameObject? go) => new(type, go);

    /// <summary>Health and awards of an item that takes several hits; none for a plain item.</summary>
    public BreakableState? Breakable { get; }

    public TileItemRenderState RenderState => renderState;
    public bool IsRotated => isRotate;

    public void SetType(TileItemTypeGroup group, int index) => SetType((TileItemType)((int)group + index));

    public void SetType(TileItemType newType)
    {
        type = newType;
        typeGroup = TypeToTypeGroup(newType);
        Refresh();
    }

    // ----- codes -----

    public static TileItemTypeGroup TypeToTypeGroup(TileItemType type) => (TileItemTypeGroup)((int)type / TILE_ITEM_GROUP_WEIGHT * TILE_ITEM_GROUP_WEIGHT);
    public static int TypeToIndex(TileItemType type) => (int)type % TILE_ITEM_GROUP_WEIGHT;

    private static readonly TileItemTypeGroup[] colorGroups =
        Enum.GetValues<TileItemTypeGroup>().Where(g => (int)g < 500).OrderBy(g => (int)g).ToArray();

    /// <summary>The five colour groups in declaration order; always the same array.</summary>
    public static TileItemTypeGroup[] GetAllColorTileItemGroup() => colorGroups;

    // ----- predicates on a code -----

    private static int Code(TileItemType t) => (int)t;
    private static int Variant(TileItemType t) => (int)t % TILE_ITEM_GROUP_WEIGHT;

    public static bool IsColorItem(TileItemType t) => Code(t) < 500;
    public static bool IsSimpleItem(TileItemType t) => Code(t) < 500 && Variant(t) == 0;
    public static bool IsEnvelopItem(TileItemType t) => Code(t) < 500 && Variant(t) == ENVELOP_OFFSET;
    public static bool IsColorIndependedItem(TileItemType t) => IsColorIndependedBombItem(t) || t == TileItemType.ItemConnector;
    public static bool IsColorIndependedBombItem(TileItemType t) => Code(t) >= 500 && Code(t) < 600;
    public static bool IsConnectorItem(TileItemType t) => t == TileItemType.ItemConnector;
    public static bool MayBeFirstItem(TileItemType t) => IsColorIndependedItem(t) || (IsColorItem(t) && Variant(t) != ENVELOP_OFFSET);
    public static bool IsSpecialCollectItem(TileItemType t) =>
        t == TileItemType.EnemySkillEater || (Code(t) >= 900 && Code(t) <= 910 && t != TileItemType.ItemConnector);

    public static bool IsNotStaticItem(TileItemType t)
    {
        var g = TypeToTypeGroup(t);
        return g != TileItemTypeGroup.Static && g != TileItemTypeGroup.Box && g != TileItemTypeGroup.SpecialStatic;
    }

    /// <summary>A level or snapshot record's staticness: its cover's when it has one, else its own.</summary>
    public static bool IsNotStaticItem(TileItemData data) => IsNotStaticItem(RecordCode(data));

    public static bool IsBoxItem(TileItemType t) => TypeToTypeGroup(t) == TileItemTypeGroup.Box;
    public static bool IsRepositionItem(TileItemType t) => t != TileItemType.BombAll && IsNotStaticItem(t);

    /// <summary>Whether a shuffle may move the record: judged on its cover when it has one, else on its own code.</summary>
    public static bool IsRepositionItem(TileItemData data) => IsRepositionItem(RecordCode(data));

    private static TileItemType RecordCode(TileItemData data) => data.HasParent ? data.ParentTileItemData!.Type : data.Type;
    public static bool IsBombHItem(TileItemType t) => t == TileItemType.BombH || (IsColorItem(t) && Variant(t) == BOMBH_OFFSET);
    public static bool IsBombVItem(TileItemType t) => t == TileItemType.BombV || (IsColorItem(t) && Variant(t) == BOMBV_OFFSET);
    public static bool IsBombHVItem(TileItemType t) => IsColorItem(t) && Variant(t) == BOMBHV_OFFSET;
    public static bool IsBombPItem(TileItemType t) => t == TileItemType.BombP || (IsColorItem(t) && Variant(t) == BOMBP_OFFSET);
    public static bool IsBombCItem(TileItemType t) => t == TileItemType.BombC || (IsColorItem(t) && Variant(t) == BOMBC_OFFSET);
    public static bool IsBombAllItem(TileItemType t) => t == TileItemType.BombAll;
    public static bool IsBreakableOnlyByBombItem(TileItemType t) => t == TileItemType.BombAll;
    public static bool IsBombItem(TileItemType t) => IsBombHItem(t) || IsBombVItem(t) || IsBombHVItem(t) || IsColorIndependedBombItem(t);
    public static bool IsMovableBombItem(TileItemType t) => IsBombItem(t) && !IsBombCItem(t);
    public static bool IsPowerItem(TileItemType t) => IsColorItem(t) || IsColorIndependedItem(t);
    public static bool IsAbsorbableByEnemyItem(TileItemType t) => IsPowerItem(t);
    public static bool IsSlimeItem(TileItemType t) => t == TileItemType.Slime;
    public static bool IsStaticSlime1Item(TileItemType t) => t == TileItemType.StaticSlime_1;
    public static bool IsEaterItem(TileItemType t) => t == TileItemType.EnemySkillEater;

    // ----- the same questions of this item -----

    public bool IsColor => IsColorItem(type);
    public bool IsSimple => IsSimpleItem(type);
    public bool IsEnvelop => IsEnvelopItem(type);
    public bool IsColorIndepended => IsColorIndependedItem(type);
    public bool IsColorIndependedBomb => IsColorIndependedBombItem(type);
    public bool IsConnector => IsConnectorItem(type);
    public bool MayBeFirst => MayBeFirstItem(type);
    public bool IsSpecialCollect => IsSpecialCollectItem(type);
    /// <summary>Judged on the cover when there is one: a covered item is as static as its cover.</summary>
    public bool IsNotStatic => IsNotStaticItem(parentTileItem?.type ?? type);
    /// <summary>The item's own code, not its cover's.</summary>
    public bool IsBox => IsBoxItem(type);
    public bool IsReposition => IsRepositionItem(parentTileItem?.type ?? type);
    public bool IsBombH => IsBombHItem(type);
    public bool IsBombV => IsBombVItem(type);
    public bool IsBombHV => IsBombHVItem(type);
    public bool IsBombP => IsBombPItem(type);
    public bool IsBombC => IsBombCItem(type);
    public bool IsBombAll => IsBombAllItem(type);
    public bool IsBreakableOnlyByBomb => IsBreakableOnlyByBombItem(type);
    public bool IsBomb => IsBombItem(type);
    public bool IsMovableBomb => IsMovableBombItem(type);
    public bool IsPower => IsPowerItem(type);
    public bool IsAbsorbableByEnemy => IsAbsorbableByEnemyItem(type);
    public bool IsSlime => IsSlimeItem(type);
    public bool IsStaticSlime1 => IsStaticSlime1Item(type);
    public bool IsEater => IsEaterItem(type);
    /// <summary>A breakable item that has broken but keeps its broken look on the board.</summary>
    public bool IsBroken => Breakable is { broke: true };

    /// <summary>How many cells an envelope reaches: 8 at level 0 or 1, then 4 more per level.</summary>
    public int GetEnvelopReplaceItemCount() => Level == 0 ? 8 : 4 * Level + 4;

    /// <summary>The tint of a colour group's collect effect.</summary>
    public static Color ConvertToColor(TileItemType type) => TypeToTypeGroup(type) switch
    {
        TileItemTypeGroup.Red => new Color(1f, 0.1f, 0.12f, 1f),
        TileItemTypeGroup.Green => new Color(0.5f, 1f, 0.32f, 1f),
        TileItemTypeGroup.Blue => new Color(0.25f, 0.85f, 1f, 1f),
        TileItemTypeGroup.Yellow => new Color(1f, 0.6f, 0.173f, 1f),
        TileItemTypeGroup.Purple => new Color(0.42f, 0.3f, 1f, 1f),
        _ => throw new ArgumentException($"Can not convert {type} to color"),
    };

    // ----- what the view shows -----

    public void SetRenderState(TileItemRenderState state)
    {
        renderState = state;
        Refresh();
    }

    /// <summary>Lights the item up as a chain member whose predecessor points its effect at it.</summary>
    public void Select(TileItem? transition)
    {
        renderState = TileItemRenderState.HighLight;
        SetTransitionTileItem(transition);
    }

    public void UnSelect(TileItemRenderState state)
    {
        renderState = state;
        SetTransitionTileItem(null);
    }

    /// <summary>With an item, that item's effect aims at this one; with none, the current predecessor's effect stops.</summary>
    public void SetTransitionTileItem(TileItem? t)
    {
        var previous = transitionTileItem;
        transitionTileItem = t;
        if (previous != null && previous != t) previous.itemController?.UnsertTransition();
        t?.itemController?.SetTransition(this);
        Refresh();
    }

    /// <summary>Takes the damage; the remaining health, or 1 for a plain item, which never breaks.</summary>
    public int Damage(int damage)
    {
        if (Breakable == null) return 1;
        var health = Breakable.Damage(damage);
        itemController?.ShowDamage(this);
        Refresh();
        return health;
    }

    public void SetStartHealth(int health)
    {
        if (Breakable != null && !Breakable.SetStartHealth(health))
            throw new ArgumentException($"Health for TileItem {type} can not be {health}");
        Refresh();
    }

    public void SetAward(AwardItem[]? award)
    {
        Breakable?.SetAward(award);
        Refresh();
    }

    public AwardItem? GetAward(bool isBreak) => Breakable?.GetAward();

    /// <summary>False for an item that keeps a broken look on the board when it breaks.</summary>
    public bool DestroyOnBreak() => Breakable == null || !Breakable.HasBrokeLook;

    /// <summary>Turns a line bomb's picture (the type change itself is the bomb rule's).</summary>
    public void Rotate()
    {
        isRotate = !isRotate;
        Refresh();
    }

    public void SetChildTileItem(TileItem? child) => childTileItem = child;
    public TileItem? GetChildTileItem() => childTileItem;
    public void SetParentTileItem(TileItem? parent) { parentTileItem = parent; Refresh(); }
    public TileItem? GetParentTileItem() => parentTileItem;
    public GameObject? GetGameObject() => tileItemGO;

    private void Refresh() => itemController?.Show(this);

    public override string ToString() => $"{type} (level {Level})";
}

/// <summary>What a board item's view is told. The view reads everything else from the item.</summary>
public interface ITileItemView
{
    /// <summary>Draw the item as it now is: type, render state, rotation, health, broken look.</summary>
    void Show(TileItem item);
    /// <summary>Aim this item's transition effect at <paramref name="target"/> and play it.</summary>
    void SetTransition(TileItem target);
    /// <summary>Stop and clear this item's transition effect.</summary>
    void UnsertTransition();
    /// <summary>The item just took damage: splinters and the break sound.</summary>
    void ShowDamage(TileItem item);
}
