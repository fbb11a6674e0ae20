using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The PvP turn countdown's badge between the fighters ("PvpTimer"). The seconds themselves are the fight's
/// <see cref="UITimer"/> (<see cref="countdown"/>, on the badge's text): it counts the turn on the game timers,
/// shows the whole seconds left, green down to three quarters, then yellow, orange and red, and its end ends the
/// turn, so what the player sees is the count that decides. The badge shows while that countdown does. While it
/// runs, the fighter whose turn it is not is darkened: the enemy on the local player's turn, the hero on the
/// opponent's; both lose the darkening when it stops. The board is drawn dark while the opponent's record is
/// awaited, and as usual once it plays or the local turn opens.
/// </summary>
public sealed class PvpTurnTimer : MonoBehaviour
{
    public GameController? fight;
    /// <summary>The badge behind the seconds (its picture hidden while the countdown is stopped).</summary>
    public GameObject? panel;
    /// <summary>The countdown's text.</summary>
    public Text? text;
    /// <summary>The turn countdown (on <see cref="text"/>'s object).</summary>
    public UITimer? countdown;

    /// <summary>Which fighter is darkened now: null none, true the hero, false the enemy.</summary>
    public bool? DarkenedHero { get; private set; }
    /// <summary>The seconds shown, or −1 while hidden.</summary>
    public int Shown => countdown != null && countdown.gameObject.activeSelf && countdown.SecondsLeft is int s ? s : -1;
    /// <summary>The board is drawn dark (the opponent's record is awaited).</summary>
    public bool BoardDark { get; private set; }

    protected override void Start() => Refresh();

    protected override void LateUpdate() => Refresh();

    /// <summary>Shows the badge with the countdown and darkens the waiting fighter (nothing outside a running PvP turn).</summary>
    public void Refresh()
    {
        var session = fight != null ? fight.pvpSession : null;
        DarkenBoard(session?.Flow.State == PvpTurnState.Waiting);
        var running = session != null && session.Flow.State != PvpTurnState.Ended && session.TimeLeft != null;
        // Only the badge's picture goes with the countdown: switched off, the badge would take the started countdown
        // under it along, which would then hear neither the game timers nor the pause notices.
        if (panel?.GetComponent<Image>() is { } badge && badge.enabled != running) badge.enabled = running;
        Darken(running ? !session!.IsMyTurn : null);
    }

    private void DarkenBoard(bool dark)
    {
        if (BoardDark == dark || fight?.rules is not { } rules) return;
        BoardDark = dark;
        rules.Selection.SetTileItemsRenderState(dark ? TileItemRenderState.Dark : TileItemRenderState.Normal);
    }

    private void Darken(bool? hero)
    {
        if (DarkenedHero == hero || fight == null) return;
        DarkenedHero = hero;
        var h = fight.heroController;
        var e = fight.enemyController;
        if (h.IsAlive()) { if (hero == true) h!.Darken(); else h!.ResetDarken(); }
        if (e.IsAlive()) { if (hero == false) e!.Darken(); else e!.ResetDarken(); }
    }
}
