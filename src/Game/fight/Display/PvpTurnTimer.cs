using System.Globalization;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The PvP turn countdown on screen ("PvpTimer"): the whole seconds left of the running turn, green down to three
/// quarters, then yellow, orange and red, hidden while the countdown is stopped. While it runs, the fighter whose
/// turn it is not is darkened: the enemy on the local player's turn, the hero on the opponent's; both lose the
/// darkening when it stops. The board is drawn dark while the opponent's record is awaited, and as usual once it
/// plays or the local turn opens. It shows the fight's own PvP session, so what the player sees is the time the
/// session counts.
/// </summary>
public sealed class PvpTurnTimer : MonoBehaviour
{
    public GameController? fight;
    /// <summary>The badge that holds the seconds (hidden while the countdown is stopped) and the seconds' text.</summary>
    public GameObject? panel;
    public Text? text;

    /// <summary>Which fighter is darkened now: null none, true the hero, false the enemy.</summary>
    public bool? DarkenedHero { get; private set; }
    /// <summary>The seconds shown, or −1 while hidden.</summary>
    public int Shown { get; private set; } = -1;
    /// <summary>The board is drawn dark (the opponent's record is awaited).</summary>
    public bool BoardDark { get; private set; }

    protected override void Start() => Refresh();

    protected override void LateUpdate() => Refresh();

    /// <summary>Shows the session's countdown and darkens the waiting fighter (nothing outside a running PvP turn).</summary>
    public void Refresh()
    {
        var session = fight != null ? fight.pvpSession : null;
        DarkenBoard(session?.Flow.State == PvpTurnState.Waiting);
        var left = session == null || session.Flow.State == PvpTurnState.Ended ? null : session.TimeLeft;
        if (left is not float time)
        {
            Show(-1, 0f);
            Darken(null);
            return;
        }
        var seconds = Math.Max(0, (int)MathF.Ceiling(time));
        Show(seconds, session!.TurnTimeout > 0 ? time / session.TurnTimeout : 0f);
        Darken(!session.IsMyTurn);
    }

    private void Show(int seconds, float ratio)
    {
        var visible = seconds >= 0;
        if (panel != null && panel.activeSelf != visible) panel.SetActive(visible);
        if (seconds == Shown) return;
        Shown = seconds;
        if (text == null || !visible) return;
        text.text = seconds.ToString("00", CultureInfo.InvariantCulture);
        text.color = UITimer.ColorFor(ratio);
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
