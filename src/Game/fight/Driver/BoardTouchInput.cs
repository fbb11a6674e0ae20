using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The board's touches: one per frame goes to the rules, a queued replay touch first (even while live input is
/// off), else the live finger. A finger over the interface is ignored while it draws, but lifting it there still
/// ends the chain. A pointer that moved over several cells since the last frame (a fast drag) passes over each
/// of them in turn, as a slower drag would, before its own cell is taken.
/// </summary>
public sealed class BoardTouchInput
{
    private readonly GameController fight;

    public BoardTouchInput(GameController fight) => this.fight = fight;

    // Where the drawing finger was in the last frame the board took it (world units), and that frame; none between
    // touches. Only the frame just before counts: a frame spent over the interface, with the board closed or the
    // fight paused leaves a path that was not the board's.
    private Vector3? lastPoint;
    private int lastFrame = -1;
    private readonly List<(int X, int Y)> passed = new();

    public void ProcessInput(FightRules rules, Board board)
    {
        if (fight.tileTouchActions.Count > 0)
        {
            var action = fight.tileTouchActions.Dequeue();
            rules.ProcessTouch(board.GetTile(action.X, action.Y), action.Phase);
            return;
        }
        var touches = InputController.getTouches();
        var previous = lastFrame == Time.frameCount - 1 ? lastPoint : null;
        lastPoint = null;
        if (touches.Count == 0) return;
        var touch = touches[0];
        var tutorial = fight.educationController;
        var tutorialRuns = tutorial != null && !tutorial.IsEducationComplete();
        var overUi = !tutorialRuns && IsPointerOverUi();
        var ends = touch.phase is TouchPhase.Ended or TouchPhase.Canceled;
        if (overUi && !ends) return;
        if (!rules.IsTileInputAvaliable) return;
        if (overUi)
        {
            rules.ProcessTouch(null, touch.phase);
            return;
        }
        var point = BoardPoint(touch.position);
        if (point == null)
        {
            rules.ProcessTouch(null, touch.phase);
            return;
        }
        if (!ends) (lastPoint, lastFrame) = (point, Time.frameCount);
        if (previous != null && touch.phase is TouchPhase.Moved or TouchPhase.Ended)
        {
            BoardGeometry.CellsBetween(previous.Value, point.Value, board.numColumns, board.numRows, passed);
            foreach (var (x, y) in passed)
            {
                var over = board.GetTile(x, y);
                if (over?.tileItem != null) rules.ProcessTouch(over, TouchPhase.Moved);
            }
        }
        var tile = TileAt(board, point.Value);
        // A finger lifted in another cell than the last frame's passed over that one too before it lifted.
        if (touch.phase == TouchPhase.Ended && previous != null && tile != null
            && BoardGeometry.CellAt(previous.Value, board.numColumns, board.numRows) != (tile.X, tile.Y))
            rules.ProcessTouch(tile, TouchPhase.Moved);
        rules.ProcessTouch(tile, touch.phase);
    }

    private static bool IsPointerOverUi()
    {
        try { return EventSystem.current.IsPointerOverGameObject(InputController.GetFingerId()); }
        catch (InvalidOperationException) { return false; }
    }

    // The world point under a screen point, by the board's camera; none without a camera.
    private Vector3? BoardPoint(Vector3 screen)
    {
        var camera = fight.boardCamera.IsAlive() ? fight.boardCamera : Camera2D.main;
        return camera == null ? null : InputController.ScreenToRay(screen, camera).origin;
    }

    private static Tile? TileAt(Board board, Vector3 point)
    {
        var cell = BoardGeometry.CellAt(point, board.numColumns, board.numRows);
        if (cell == null) return null;
        var tile = board.GetTile(cell.Value.X, cell.Value.Y);
        return tile?.tileItem == null ? null : tile;
    }
}
