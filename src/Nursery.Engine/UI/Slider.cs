/*
 * Keeps a number within a range and mirrors it in the anchors of a fill and a handle rectangle.
 * Pointer presses and drags become a 0 to 1 fraction of the track, which normalizedValue turns
 * into a value; that and the other value changes end in Set, which clamps, redraws and then
 * notifies. Pressed state, tint and registration come from Selectable, so overrides here call the
 * base method first.
 */
namespace Nursery.Engine;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, shown by stretching
/// <see cref="fillRect"/> and moving <see cref="handleRect"/>, and set by pressing or dragging along the
/// track (the handle's parent, else the fill's parent, else the slider itself).
/// </summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    float _min, _max = 1f, _value;
    bool _wholeNumbers;
    Direction _direction;
    RectTransform? _fillRect, _handleRect;

    public UIEvent<float> onValueChanged = new();

    public RectTransform? fillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    /// <summary>
    /// Changes how the value is drawn and how the pointer is read, but not the value, so no event
    /// is raised.
    /// </summary>
    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    /// <summary>
    /// Set may clamp the value to the new range and notify. The visuals are refreshed regardless,
    /// because the fraction shifts even if the value holds: 5 of 0 to 10 is 0.5, but 5 of 0 to 20
    /// is 0.25.
    /// </summary>
    public float minValue { get => _min; set { if (_min != value) { _min = value; Set(_value, true); UpdateVisuals(); } } }
    public float maxValue { get => _max; set { if (_max != value) { _max = value; Set(_value, true); UpdateVisuals(); } } }
    public bool wholeNumbers { get => _wholeNumbers; set { if (_wholeNumbers != value) { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } } }

    /// <summary>Clamped to the range and rounded when <see cref="wholeNumbers"/> is set.</summary>
    public float value { get => _value; set => Set(value, true); }

    public float normalizedValue
    {
        // An empty range would divide by zero, so it reads as 0.
        get => _max == _min ? 0f : Mathf.InverseLerp(_min, _max, _value);
        set => this.value = Mathf.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    float ClampValue(float v)
    {
        // NaN would pass through clamping and never equal the stored value, so it becomes the
        // minimum first.
        if (float.IsNaN(v)) v = _min;
        // Ordering the limits lets minValue exceed maxValue without upsetting the clamp.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Mathf.Clamp(v, lo, hi);
        // Halves round to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
        if (_wholeNumbers) v = MathF.Round(v);
        return v;
    }

    void Set(float v, bool notify)
    {
        v = ClampValue(v);
        // Stops repeat events, and also ends the recursion if a listener assigns the same value
        // again.
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    bool Vertical => _direction is Direction.BottomToTop or Direction.TopToBottom;
    bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    /// <summary>
    /// Writes anchors alone, so offsets and sizes set on the rectangles survive. At 0.25 the fill
    /// spans 0 to 0.25, or 0.75 to 1 when reversed.
    /// </summary>
    void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Vertical ? 1 : 0;
        if (_fillRect is not null && !_fillRect.isDestroyed)
        {
            Vector2 amin = Vector2.Zero, amax = Vector2.One;
            if (Reversed) SetAxis(ref amin, axis, 1f - n); else SetAxis(ref amax, axis, n);
            _fillRect.anchorMin = amin;
            _fillRect.anchorMax = amax;
        }
        if (_handleRect is not null && !_handleRect.isDestroyed)
        {
            Vector2 amin = Vector2.Zero, amax = Vector2.One;
            float at = Reversed ? 1f - n : n;
            // Both anchors meet at one point along the track, so the handle keeps its own length
            // there while stretching across the other axis.
            SetAxis(ref amin, axis, at);
            SetAxis(ref amax, axis, at);
            _handleRect.anchorMin = amin;
            _handleRect.anchorMax = amax;
        }

        static void SetAxis(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }
    }

    RectTransform Track =>
        (_handleRect?.parentRect) ?? (_fillRect?.parentRect) ?? rectTransform;

    void SetFromPointer(Vector2 screen)
    {
        var r = Track.GetScreenRect();
        // On a track from x = 100 with width 200, a pointer at 150 gives 0.25, so a 0 to 8 range
        // yields 2, or 6 when reversed. A track without length gives 0 before any reversal.
        float t = Vertical ? (r.height > 0f ? (screen.Y - r.y) / r.height : 0f) : (r.width > 0f ? (screen.X - r.x) / r.width : 0f);
        t = Mathf.Clamp01(t);
        if (Reversed) t = 1f - t;
        normalizedValue = t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) SetFromPointer(eventData.position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        // Checked on each drag event, since the control can be disabled while the pointer is still
        // held.
        if (IsInteractable()) SetFromPointer(eventData.position);
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        UpdateVisuals();
    }

    protected internal override void OnCloned(Component original)
    {
        // The base call clears the registration flag, which EngineEnable tests before adding the
        // control to the selectables.
        base.OnCloned(original);
        onValueChanged = new UIEvent<float>();
    }
}
