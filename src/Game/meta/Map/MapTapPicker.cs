using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The maps' tap picking: the object under the finger when the touch began is remembered, and a tap completes
/// when the touch ends on that same object. A touch over the interface (a button of the canvas) is left alone,
/// and a drag that ends on another object selects nothing. With no touch, the mouse over an object asks for the
/// hand pointer.
/// </summary>
public sealed class MapTapPicker
{
    /// <summary>The object under the finger when the touch began.</summary>
    public GameObject? currentTouchObject;
    /// <summary>A touch that has moved this many screen pixels is a drag of the map, not a tap.</summary>
    public const float MaxTapTravel = 24f;
    private float travel;

    public void Update(IEnumerable<MapHitArea> areas, Camera2D camera, Action<GameObject> onSelect)
    {
        var touches = InputController.getTouches();
        if (touches.Count == 0)
        {
            // The mouse over a button of the map shows a hand, as over the interface's buttons.
            var mouse = Input.mousePosition;
            if (InputController.IsOnScreen(mouse) && !EventSystem.current.IsPointerOverGameObject()
                && MapHitArea.Pick(areas, InputController.ScreenToRay(mouse, camera)) != null)
                EventSystem.current.RequestHandCursor();
            return;
        }
        var touch = touches[0];
        if (touch.phase == TouchPhase.Began) travel = 0f;
        else travel += touch.deltaPosition.Length();
        if (travel > MaxTapTravel) currentTouchObject = null;
        if (touch.phase is not (TouchPhase.Began or TouchPhase.Ended)) return;
        if (EventSystem.current.IsPointerOverGameObject(InputController.GetFingerId())) return;
        var hit = MapHitArea.Pick(areas, InputController.TouchToRay(touch, camera));
        if (hit == null) return;
        if (touch.phase == TouchPhase.Began) currentTouchObject = hit.gameObject;
        else if (ReferenceEquals(hit.gameObject, currentTouchObject))
        {
            currentTouchObject = null;
            onSelect(hit.gameObject);
        }
    }
}
