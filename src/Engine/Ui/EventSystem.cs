using System.Numerics;

namespace StreetChain.Engine;

/// <summary>
/// Sends the pointer (the left mouse button, or a finger) to the interface. Every frame, right after input, it
/// finds the topmost element under the pointer — canvases by sort order, elements by hierarchy order, skipping
/// elements below a canvas group that does not block raycasts — and raises down, up, click, drag and scroll on
/// the nearest handler above the element that was hit. A drag that starts cancels the click.
/// It also reads the keyboard's Escape as the frame's back request (<see cref="backPressed"/>), and Enter as its
/// request to go ahead (<see cref="submitPressed"/>), when no text field
/// takes it, and tells which pointer shape suits what lies under the pointer (<see cref="cursor"/>).
/// </summary>
public sealed class EventSystem
{
    private readonly World world;
    private readonly UiRuntime ui;
    private readonly PointerEventData pointer = new();
    private GameObject? hovered;
    private bool overUi;
    private GameObject? selected;

    /// <summary>The pointer must move this many screen pixels before a press turns into a drag.</summary>
    public int pixelDragThreshold = 10;

    internal EventSystem(World world, UiRuntime ui) { this.world = world; this.ui = ui; }

    /// <summary>The event system of the current world.</summary>
    public static EventSystem current => UiRuntime.For(World.Current).Events;

    public GameObject? currentSelectedGameObject => selected.IsAlive() ? selected : null;
    public bool alreadySelecting { get; private set; }

    /// <summary>True when the pointer was over an element that takes the pointer, this frame. The id is ignored
    /// (there is one pointer).</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) => overUi;

    /// <summary>Escape went down this frame, with the pointer up, and no text field with an edit to undo took it: the
    /// game's "back".</summary>
    public bool backPressed { get; private set; }

    /// <summary>Enter went down this frame, with the pointer up, and no text field has the keyboard (a field takes
    /// Enter itself): the game's "go ahead" with the default button of what is on top.</summary>
    public bool submitPressed { get; private set; }

    /// <summary>The pointer's shape that suits what lies under it: a hand over a usable control (or where the game
    /// asked for one this frame), a text bar over a text field.</summary>
    public PointerCursor cursor { get; private set; }

    /// <summary>Asks for a hand for this frame where the interface has nothing under the pointer: for objects of the
    /// scene that a touch acts on (a map's buttons). Asked again each frame it should show.</summary>
    public void RequestHandCursor()
    {
        if (cursor == PointerCursor.Default && !overUi) cursor = PointerCursor.Hand;
    }

    /// <summary>The pointer's data of the current press, for readers outside the handlers.</summary>
    public PointerEventData CurrentPointer => pointer;

    public void SetSelectedGameObject(GameObject? go)
    {
        if (alreadySelecting) return;
        var before = currentSelectedGameObject;
        if (before == go) return;
        alreadySelecting = true;
        try
        {
            var data = new BaseEventData();
            if (before != null) foreach (var h in Handlers<IDeselectHandler>(before)) Run(h, x => x.OnDeselect(data));
            selected = go;
            if (go != null) foreach (var h in Handlers<ISelectHandler>(go)) Run(h, x => x.OnSelect(data));
        }
        finally { alreadySelecting = false; }
    }

    /// <summary>The topmost element under the screen point that takes the pointer, or null.</summary>
    public GameObject? RaycastTop(Vector2 screenPoint)
    {
        // Walks the elements topmost first and stops at the first hit.
        var passes = ui.Collect();
        try
        {
            for (var p = passes.Count - 1; p >= 0; p--)
            {
                var nodes = passes[p].Nodes;
                for (var i = nodes.Count - 1; i >= 0; i--)
                {
                    var n = nodes[i];
                    if (!n.BlocksRaycasts || !n.Graphic.raycastTarget) continue;
                    if (n.Clip is { } clip && !clip.Contains(screenPoint)) continue;
                    if (!n.Graphic.Raycast(screenPoint)) continue;
                    return n.Graphic.gameObject;
                }
            }
            return null;
        }
        finally { ui.Release(passes); }
    }

    // ----- the frame's pointer pass -----

    internal void Process()
    {
        ui.Prepare();
        var input = world.Input;
        var pos = input.MousePosition;
        var top = RaycastTop(pos);
        overUi = top != null;

        pointer.delta = pos - pointer.position;
        pointer.position = pos;
        pointer.pointerCurrentRaycast = top;

        UpdateHover(top);
        cursor = CursorFor(top);
        // While the pointer is down (a chain being drawn, the map being dragged) no other control can be touched.
        var keysFree = !world.PointerGate.IsBlocking && !input.MouseHeld && !input.MouseWentUp;
        var field = currentSelectedGameObject?.GetComponent<InputField>();
        backPressed = input.KeyDown(KeyCode.Escape) && keysFree && !(field is { isFocused: true, hasEdit: true });
        submitPressed = input.KeyDown(KeyCode.Return) && keysFree && !(field is { isFocused: true });

        // A scene is being replaced: a press in progress is dropped, never released as a click on what comes next.
        if (world.PointerGate.IsBlocking) DropPress();

        // Over a window that has only just come on screen the pointer acts on nothing: a press there is eaten
        // (as a press on empty space, though the window still covers what lies beneath) and a release clicks nothing.
        var target = PointerSettle.Holds(top) ? null : top;
        if (input.MouseWentDown) PressDown(target);
        if (pointer.pointerPress != null || pointer.pointerDrag != null || pointer.dragging) DragStep();
        if (input.MouseWentUp) Release(target);

        var wheel = input.WheelDelta;
        if (wheel != 0 && target != null)
        {
            pointer.Reset();
            pointer.scrollDelta = new Vector2(0, wheel);
            var h = Handler<IScrollHandler>(target);
            if (h != null) Run(h, x => x.OnScroll(pointer));
        }
        else pointer.scrollDelta = Vector2.Zero;
    }

    private static PointerCursor CursorFor(GameObject? top)
    {
        if (top == null || PointerSettle.Holds(top)) return PointerCursor.Default;
        var control = Handler<IPointerDownHandler>(top) as Selectable ?? Handler<IPointerClickHandler>(top) as Selectable;
        if (control == null || !control.IsInteractable()) return PointerCursor.Default;
        return control is InputField { readOnly: false } ? PointerCursor.Text : PointerCursor.Hand;
    }

    /// <summary>
    /// Presses and releases the pointer on the element as a touch at its centre would, for keys that stand for a
    /// control shown on screen. Nothing happens, and the answer is false, when such a touch would not reach it:
    /// the element is hidden, covered by another, outside its clipping, its window still settling, or a scene
    /// hand-over holds the pointer. The real pointer's press in progress is left as it is.
    /// </summary>
    public bool Tap(GameObject? target)
    {
        if (target == null || !target.IsAlive() || !target.activeInHierarchy || world.PointerGate.IsBlocking) return false;
        if (target.transform is not RectTransform rect) return false;
        var centre = rect.GetWorldRect().center;
        var top = RaycastTop(centre);
        if (top == null || PointerSettle.Holds(top)) return false;
        var clickGo = (Handler<IPointerClickHandler>(top) as Component)?.gameObject;
        var downGo = (Handler<IPointerDownHandler>(top) as Component)?.gameObject;
        if (clickGo != target && downGo != target) return false;

        var data = new PointerEventData { position = centre, pressPosition = centre, pointerPressRaycast = top, pointerCurrentRaycast = top, eligibleForClick = true, pointerPress = downGo ?? clickGo, pointerClick = clickGo };
        var selectable = Handler<ISelectHandler>(top);
        if (currentSelectedGameObject != null && (selectable as Component)?.gameObject != currentSelectedGameObject)
            SetSelectedGameObject(null);
        if (downGo != null) foreach (var h in Handlers<IPointerDownHandler>(downGo)) Run(h, x => x.OnPointerDown(data));
        if (downGo != null && downGo.IsAlive()) foreach (var h in Handlers<IPointerUpHandler>(downGo)) Run(h, x => x.OnPointerUp(data));
        if (clickGo != null && clickGo.IsAlive())
        {
            data.clickCount = 1;
            data.clickTime = Time.unscaledTime;
            foreach (var h in Handlers<IPointerClickHandler>(clickGo)) Run(h, x => x.OnPointerClick(data));
        }
        return true;
    }

    private void UpdateHover(GameObject? top)
    {
        if (top == hovered) return;
        var old = hovered;
        hovered = top;
        pointer.pointerEnter = top;
        // Exit the objects left, enter the new ones, up to their common ancestor.
        var newChain = Ancestors(top).ToList();
        foreach (var go in Ancestors(old))
        {
            if (newChain.Contains(go)) break;
            foreach (var h in Handlers<IPointerExitHandler>(go)) Run(h, x => x.OnPointerExit(pointer));
        }
        var oldChain = Ancestors(old).ToList();
        foreach (var go in newChain)
        {
            if (oldChain.Contains(go)) break;
            foreach (var h in Handlers<IPointerEnterHandler>(go)) Run(h, x => x.OnPointerEnter(pointer));
        }
    }

    private void PressDown(GameObject? top)
    {
        pointer.Reset();
        pointer.pressPosition = pointer.position;
        pointer.pointerPressRaycast = top;
        pointer.eligibleForClick = true;
        pointer.delta = Vector2.Zero;
        pointer.dragging = false;
        pointer.useDragThreshold = true;

        var down = top == null ? null : Handler<IPointerDownHandler>(top);
        var click = top == null ? null : Handler<IPointerClickHandler>(top);
        pointer.pointerPress = (down as Component)?.gameObject ?? (click as Component)?.gameObject;
        pointer.pointerClick = (click as Component)?.gameObject;

        // A press on nothing selectable drops the selection (an input field loses its focus).
        var selectable = top == null ? null : Handler<ISelectHandler>(top);
        if (currentSelectedGameObject != null && (selectable as Component)?.gameObject != currentSelectedGameObject)
            SetSelectedGameObject(null);

        if (down != null) Run(down, x => x.OnPointerDown(pointer));

        var drag = top == null ? null : Handler<IDragHandler>(top);
        pointer.pointerDrag = (drag as Component)?.gameObject;
        if (pointer.pointerDrag != null)
            foreach (var h in Handlers<IInitializePotentialDragHandler>(pointer.pointerDrag)) Run(h, x => x.OnInitializePotentialDrag(pointer));
    }

    private void DragStep()
    {
        var dragGo = pointer.pointerDrag;
        if (dragGo == null || !dragGo.IsAlive()) return;
        if (!world.Input.MouseHeld && !world.Input.MouseWentUp) return;
        var began = false;
        if (!pointer.dragging)
        {
            began = true;
            var moved = (pointer.position - pointer.pressPosition).Length();
            if (pointer.useDragThreshold && moved < pixelDragThreshold) return;
            pointer.dragging = true;
            foreach (var h in Handlers<IBeginDragHandler>(dragGo)) Run(h, x => x.OnBeginDrag(pointer));
            // The press turns into a drag: the pressed control is released and will not be clicked.
            if (pointer.pointerPress != null && pointer.pointerPress != dragGo)
            {
                foreach (var h in Handlers<IPointerUpHandler>(pointer.pointerPress)) Run(h, x => x.OnPointerUp(pointer));
                pointer.pointerPress = null;
            }
            pointer.eligibleForClick = false;
        }
        if (began || pointer.IsPointerMoving())
            foreach (var h in Handlers<IDragHandler>(dragGo)) Run(h, x => x.OnDrag(pointer));
    }

    private void Release(GameObject? top)
    {
        var press = pointer.pointerPress;
        if (press != null && press.IsAlive())
            foreach (var h in Handlers<IPointerUpHandler>(press)) Run(h, x => x.OnPointerUp(pointer));

        var clickNow = top == null ? null : (Handler<IPointerClickHandler>(top) as Component)?.gameObject;
        if (pointer.eligibleForClick && clickNow != null && clickNow == pointer.pointerClick && clickNow.IsAlive())
        {
            pointer.clickCount++;
            pointer.clickTime = Time.unscaledTime;
            foreach (var h in Handlers<IPointerClickHandler>(clickNow)) Run(h, x => x.OnPointerClick(pointer));
        }

        if (pointer.dragging && pointer.pointerDrag is { } d && d.IsAlive())
            foreach (var h in Handlers<IEndDragHandler>(d)) Run(h, x => x.OnEndDrag(pointer));

        pointer.dragging = false;
        pointer.eligibleForClick = false;
        pointer.pointerPress = null;
        pointer.pointerClick = null;
        pointer.pointerDrag = null;
    }

    private void DropPress()
    {
        if (pointer.pointerPress == null && pointer.pointerDrag == null && !pointer.dragging) return;
        pointer.dragging = false;
        pointer.eligibleForClick = false;
        pointer.pointerPress = null;
        pointer.pointerClick = null;
        pointer.pointerDrag = null;
    }

    // ----- helpers -----

    private static IEnumerable<GameObject> Ancestors(GameObject? go)
    {
        for (var t = go?.transform; t != null; t = t.parent)
            if (!t.destroyed) yield return t.gameObject;
    }

    /// <summary>The first enabled component of the kind on the object or above it.</summary>
    internal static T? Handler<T>(GameObject go) where T : class, IEventSystemHandler
    {
        foreach (var g in Ancestors(go))
            foreach (var c in g.GetComponents<T>())
                if (c is not Behaviour b || b.isActiveAndEnabled) return c;
        return null;
    }

    private static IEnumerable<T> Handlers<T>(GameObject go) where T : class, IEventSystemHandler =>
        go.GetComponents<T>().Where(c => c is not Behaviour b || b.isActiveAndEnabled);

    private void Run<T>(T handler, Action<T> call)
    {
        try { call(handler); }
        catch (Exception e)
        {
            World.ReportCaught($"Exception in {handler?.GetType().Name} pointer handler", e);
        }
    }
}
