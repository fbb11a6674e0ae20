using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The board's touches: one per frame goes to the rules, a queued replay touch first (even while live input is
/// off), else the live finger. A finger over the interface is ignored while it draws, but lifting it there still
/// ends the chain.
/// </summary>
public sealed class BoardTouchInput
{
    private readonly GameController fight;

    public BoardTouchInput(GameController fight) => this.fight = fight;

    public void ProcessInput(FightRules rules, Board board)
    {
        if (fight.tileTouchActions.Count > 0)
        {
            var action = fight.tileTouchActions.Dequeue();
            rules.ProcessTouch(board.GetTile(action.X, action.Y), action.Phase);
            return;
        }
        var touches = InputController.getTouches();
        if (touches.Count == 0) return;
        var touch = touches[0];
        var tutorial = fight.educationController;
        var tutorialRuns = tutorial != null && !tutorial.IsEducationComplete();
        var overUi = !tutorialRuns && IsPointerOverUi();
        var ends = touch.phase is TouchPhase.Ended or TouchPhase.Canceled;
        if (overUi && !ends) return;
        if (!rules.IsTileInputAvaliable) return;
        var tile = overUi ? null : TileAtScreenPoint(board, touch.position);
        rules.ProcessTouch(tile, touch.phase);
    }

    private static bool IsPointerOverUi()
    {
        try { return EventSystem.current.IsPointerOverGameObject(InputController.GetFingerId()); }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>The cell whose item lies under a screen point, or none.</summary>
    public Tile? TileAtScreenPoint(Board board, Vector3 screen)
    {
        var camera = fight.boardCamera.IsAlive() ? fight.boardCamera : Camera2D.main;
        if (camera == null) return null;
        var cell = BoardGeometry.CellAt(InputController.ScreenToRay(screen, camera).origin, board.numColumns, board.numRows);
        if (cell == null) return null;
        var tile = board.GetTile(cell.Value.X, cell.Value.Y);
        return tile?.tileItem == null ? null : tile;
    }
}
