using System.Numerics;

namespace StreetChain.Engine;

/// <summary>Marks components that take pointer events from the event system.</summary>
public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }

public class BaseEventData
{
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;
}

/// <summary>What the pointer does, as handlers see it. Positions are screen pixels, origin bottom left.</summary>
public sealed class PointerEventData : BaseEventData
{
    public enum InputButton { Left, Right, Middle }

    public int pointerId { get; internal set; } = -1;
    public InputButton button { get; internal set; } = InputButton.Left;
    public Vector2 position { get; internal set; }
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    public Vector2 scrollDelta { get; internal set; }
    public int clickCount { get; internal set; }
    public float clickTime { get; internal set; }
    public bool dragging { get; internal set; }
    public bool eligibleForClick { get; internal set; }
    /// <summary>Whether a drag should start only after the pointer moved the drag threshold.</summary>
    public bool useDragThreshold { get; set; } = true;

    /// <summary>The topmost element under the pointer now.</summary>
    public GameObject? pointerCurrentRaycast { get; internal set; }
    /// <summary>The element the press went to (the one with a down handler).</summary>
    public GameObject? pointerPress { get; internal set; }
    /// <summary>The element the press hit first.</summary>
    public GameObject? pointerPressRaycast { get; internal set; }
    public GameObject? pointerDrag { get; internal set; }
    public GameObject? pointerEnter { get; internal set; }
    internal GameObject? pointerClick;

    public bool IsPointerMoving() => delta.LengthSquared() > 0;
}

/// <summary>The shapes of the mouse pointer the interface asks for.</summary>
public enum PointerCursor { Default, Hand, Text }
