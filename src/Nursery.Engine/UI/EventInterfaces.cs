namespace Nursery.Engine;

/// <summary>What the event system knows about the pointer while it routes one press. One instance per
/// event system is reused for every press.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen position in pixels, origin bottom-left.</summary>
    public Vector2 position;
    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>0 for the mouse's left button, or the touch's finger id + 100.</summary>
    public int pointerId;
    /// <summary>The object that received the press, or null once a drag took it over.</summary>
    public GameObject? pointerPress;
    /// <summary>The object receiving drag events.</summary>
    public GameObject? pointerDrag;
    /// <summary>The topmost target under the pointer this frame.</summary>
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    public bool dragging;
    public bool eligibleForClick;
    /// <summary>Drag handlers may clear this in OnInitializePotentialDrag to start dragging at once.</summary>
    public bool useDragThreshold = true;

    internal void Reset()
    {
        delta = Vector2.Zero;
        pointerPress = pointerDrag = null;
        pointerCurrentRaycast = pointerPressRaycast = default;
        dragging = eligibleForClick = false;
        useDragThreshold = true;
    }
}

/// <summary>One hit of a UI raycast.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public Graphic? graphic;
    public Canvas? canvas;
    public int sortingOrder;
    public Vector2 screenPosition;
    public readonly bool isValid => gameObject is not null;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }
