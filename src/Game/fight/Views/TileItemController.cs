using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The view of a board item: draws it in its render state (Normal, HighLight in the chain, Dark when it cannot
/// join), its rotated look, and the chain's connector from this item to the next one. It only shows its
/// <see cref="TileItem"/>; a view taken again from the pool starts clean.
/// </summary>
public class TileItemController : MonoBehaviour, ITileItemView
{
    // ----- set by the scene -----
    public Sprite? HighLightSprite;
    public Sprite? RotateSprite;
    public Sprite? RotateHighLightSprite;
    /// <summary>Template of the connector drawn from this item to the next one in the chain.</summary>
    public GameObject? TransitionPS;
    public Color darkColor = new(0.5f, 0.5f, 0.5f, 1f);

    // ----- what is shown -----
    public Sprite? sourceSprite;
    public Color sourceColor = Color.white;
    public TileItemRenderState currentRenderState = TileItemRenderState.Normal;
    /// <summary>The rotated looks are shown; only a view given both of them turns with its item.</summary>
    public bool isRotate;
    /// <summary>The view's own connector object (a child), made on first use.</summary>
    public GameObject? transitionPS;
    /// <summary>The chain the connector belongs to is long enough to be collected: the connector is drawn as its
    /// template is; a shorter chain's is drawn faint and thin, so that the moment a chain counts is seen as well as
    /// heard (the combo sound).</summary>
    public bool chainCounts = true;
    private Color connectorColor = Color.white;
    private bool sourceTaken;

    /// <summary>The alpha share and thickness of a connector in a chain too short to be collected.</summary>
    public const float ShortChainConnectorAlpha = 0.4f, ShortChainConnectorThickness = 0.55f;

    public TileItem? Item { get; private set; }
    /// <summary>The item the connector points at, or none.</summary>
    public TileItem? TransitionTarget { get; private set; }
    public Sprite? CurrentSprite { get; protected set; }
    public Color CurrentColor { get; protected set; } = Color.white;

    protected override void Awake() => TakeSource();

    private void TakeSource()
    {
        if (sourceTaken) return;
        sourceTaken = true;
        var renderer = GetComponent<SpriteRenderer>();
        if (renderer != null)
        {
            sourceSprite = renderer.sprite;
            sourceColor = renderer.color;
        }
    }

    /// <summary>Takes an item to show; whatever a former item left (state, rotation, connector, scale) is reset.</summary>
    public virtual void Bind(TileItem item)
    {
        TakeSource();
        // An object given back to the pool in the middle of a move would otherwise play the rest of that move
        // with its new item as soon as it is switched on again. Nothing waits on the old move any more: a group
        // that held it counted it done when the pool switched it off.
        if (GetComponent<Common.Animation.AnimatedObject>() is { } animated)
        {
            animated.ClearAnimations();
            animated.Stop();
        }
        Item = item;
        currentRenderState = TileItemRenderState.Normal;
        isRotate = false;
        TransitionTarget = null;
        if (transitionPS.IsAlive()) transitionPS!.SetActive(false);
        transform.localScale = Vector3.One;
        transform.localEulerAngles = Vector3.Zero;
        foreach (var r in GetComponentsInChildren<Renderer>(true)) r.worldClip = null;
        Show(item);
    }

    /// <summary>The item has left the board.</summary>
    public virtual void Unbind()
    {
        TransitionTarget = null;
        if (transitionPS.IsAlive()) transitionPS!.SetActive(false);
        Item = null;
    }

    public void SetRenderState(TileItemRenderState state)
    {
        currentRenderState = state;
        Draw();
    }

    public virtual void Show(TileItem item)
    {
        if (item != Item) return;
        currentRenderState = item.RenderState;
        isRotate = item.IsRotated && RotateSprite != null && RotateHighLightSprite != null;
        Draw();
    }

    /// <summary>The sprite of the item's own look (the rotated one while turned, when the scene gives it).</summary>
    protected virtual Sprite? SourceLook() => isRotate ? RotateSprite : sourceSprite;

    protected void Draw()
    {
        TakeSource();
        switch (currentRenderState)
        {
            case TileItemRenderState.Dark:
                RenderDark();
                break;
            case TileItemRenderState.HighLight:
                RenderHighLight();
                break;
            default:
                RenderNormal();
                break;
        }
    }

    /// <summary>The item's own look in its own colour.</summary>
    protected virtual void RenderNormal() => Apply(SourceLook(), sourceColor);

    /// <summary>The item's own look, greyed: it cannot join the chain.</summary>
    protected virtual void RenderDark() => Apply(SourceLook(), darkColor * sourceColor);

    /// <summary>The highlight sprite when the scene gives one (else the own look stays), in the item's own colour: a chain member.</summary>
    protected virtual void RenderHighLight() => Apply((isRotate ? RotateHighLightSprite : HighLightSprite) ?? SourceLook(), sourceColor);

    private void Apply(Sprite? sprite, Color colour)
    {
        CurrentSprite = sprite;
        CurrentColor = colour;
        var renderer = GetComponent<SpriteRenderer>();
        if (renderer != null)
        {
            renderer.sprite = sprite;
            renderer.color = colour;
        }
    }

    /// <summary>Aims this item's connector at the next item of the chain and shows it.</summary>
    public void SetTransition(TileItem target)
    {
        TransitionTarget = target;
        if (!target.tileItemGO.IsAlive())
        {
            HideTransition();
            return;
        }
        if (!transitionPS.IsAlive())
        {
            if (!TransitionPS.IsAlive()) return;
            transitionPS = Instantiate(TransitionPS!, transform);
            transitionPS.name = "Transition";
            if (transitionPS.GetComponent<SpriteRenderer>() is { } line) connectorColor = line.color;
        }
        // The connector starts at this item and reaches the next one: turned towards it, as long as the gap.
        var from = transform.position;
        var to = target.tileItemGO!.transform.position;
        var d = to - from;
        var t = transitionPS!.transform;
        t.localEulerAngles = new Vector3(0f, 0f, MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg - transform.eulerAngles.Z);
        t.position = from + d * 0.5f;
        t.localScale = new Vector3(d.Length(), 1f, 1f);
        transitionPS.SetActive(true);
        ShowConnectorLook();
    }

    /// <summary>The item no longer leads the chain on: its connector is cleared and hidden.</summary>
    public void UnsertTransition()
    {
        TransitionTarget = null;
        HideTransition();
    }

    private void HideTransition()
    {
        if (transitionPS.IsAlive()) transitionPS!.SetActive(false);
    }

    /// <summary>Draws the connector as a chain that is (or is not yet) long enough to be collected.</summary>
    public void ShowChainCounts(bool counts)
    {
        chainCounts = counts;
        ShowConnectorLook();
    }

    private void ShowConnectorLook()
    {
        if (!transitionPS.IsAlive()) return;
        var t = transitionPS!.transform;
        t.localScale = new Vector3(t.localScale.X, chainCounts ? 1f : ShortChainConnectorThickness, 1f);
        if (transitionPS.GetComponent<SpriteRenderer>() is { } line)
            line.color = chainCounts ? connectorColor : connectorColor with { a = connectorColor.a * ShortChainConnectorAlpha };
    }

    public virtual void ShowDamage(TileItem item) { }
}
