/*
 * Moves a content rectangle by rewriting its anchoredPosition. Drag handlers place it straight
 * from the pointer, and LateUpdate then either measures the drag's speed or, once the drag has
 * ended, glides on with that speed. Both paths pass their intended move through ClampOffset, which
 * works in screen pixels, and divide by ParentScale to return to the parent's units. Change events
 * come from LateUpdate alone, which compares the content's screen rectangle with the one it stored
 * a frame earlier.
 */
namespace Nursery.Engine;

/// <summary>
/// Scrolls <see cref="content"/> inside <see cref="viewport"/> (this object when unset) by dragging,
/// kept inside the viewport's bounds, gliding on after release. Buttons inside still click when
/// tapped; a press that moves past the drag threshold scrolls instead. Time is unscaled, so lists
/// scroll while the game is paused.
/// </summary>
public class ScrollRect : MonoBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum MovementType { Unrestricted, Clamped }

    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;
    public MovementType movementType = MovementType.Clamped;
    public bool inertia = true;
    /// <summary>Fraction of the glide speed kept after one second.</summary>
    public float decelerationRate = 0.135f;
    public UIEvent<Vector2> onValueChanged = new();

    /// <summary>
    /// Speed in anchoredPosition units per unscaled second, not in pixels.
    /// </summary>
    Vector2 _velocity;
    bool _dragging;
    Vector2 _pointerStart, _contentStart, _prevContentPos;
    Rect _lastContentRect;
    /// <summary>
    /// False until LateUpdate has stored a first rectangle, so that initial placement raises no
    /// change event.
    /// </summary>
    bool _hasLast;

    public Vector2 velocity { get => _velocity; set => _velocity = value; }
    public bool isDragging => _dragging;

    /// <summary>
    /// A destroyed viewport counts as unset. The fallback adds a RectTransform to this object if it
    /// has none, so reading this can change the object.
    /// </summary>
    RectTransform View => viewport is not null && !viewport.isDestroyed ? viewport : (gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>());

    /// <summary>0 at the bottom of the content, 1 at the top.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>0 at the left of the content, 1 at the right.</summary>
    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    float GetNormalized(int axis)
    {
        if (content is null || content.isDestroyed) return 0f;
        var c = content.GetScreenRect();
        var v = View.GetScreenRect();
        float cMin = axis == 0 ? c.xMin : c.yMin, cSize = axis == 0 ? c.width : c.height;
        float vMin = axis == 0 ? v.xMin : v.yMin, vSize = axis == 0 ? v.width : v.height;
        // Content that fits has no scroll range, and dividing by the size difference would give
        // zero or negative divisors, so the answer is just one end or the other.
        if (cSize <= vSize) return vMin > cMin ? 1f : 0f;
        // With a viewport from 0 to 100 and content 300 long, content starting at -200 gives 200 /
        // 200 = 1 (top), and content starting at 0 gives 0 (bottom).
        return (vMin - cMin) / (cSize - vSize);
    }

    /// <summary>
    /// Inverse of GetNormalized: finds where the content's lower edge must lie in pixels and shifts
    /// anchoredPosition by the difference. It leaves the velocity alone, so a glide in progress
    /// carries on from the new place; call StopMovement to end it.
    /// </summary>
    void SetNormalized(int axis, float value)
    {
        if (content is null || content.isDestroyed) return;
        var c = content.GetScreenRect();
        var v = View.GetScreenRect();
        float cMin = axis == 0 ? c.xMin : c.yMin, cSize = axis == 0 ? c.width : c.height;
        float vMin = axis == 0 ? v.xMin : v.yMin, vSize = axis == 0 ? v.width : v.height;
        float newMin = vMin - Mathf.Clamp01(value) * (cSize - vSize);
        float offsetPx = newMin - cMin;
        if (MathF.Abs(offsetPx) < 0.001f) return;
        var scale = ParentScale();
        var p = content.anchoredPosition;
        if (axis == 0) p.X += offsetPx / scale.X; else p.Y += offsetPx / scale.Y;
        content.anchoredPosition = p;
    }

    /// <summary>
    /// Pixels per unit of the content's anchoredPosition, which is measured in the parent's units,
    /// so the content's own localScale must not enter. Zero becomes 1 because callers divide by the
    /// result. Content must not be null here.
    /// </summary>
    Vector2 ParentScale()
    {
        var s = content!.parentRect?.pixelScale ?? Vector2.One;
        return new Vector2(s.X == 0f ? 1f : s.X, s.Y == 0f ? 1f : s.Y);
    }

    /// <summary>How far (in pixels) the content must move to sit inside the viewport.</summary>
    Vector2 ClampOffset(Vector2 pixelDelta)
    {
        // The delta is a move not yet applied; the result is the extra correction to add to it.
        // Axes that don't scroll get no correction.
        if (movementType != MovementType.Clamped || content is null) return Vector2.Zero;
        var c = content.GetScreenRect();
        var v = View.GetScreenRect();
        var pivot = content.pivot;
        return new Vector2(
            horizontal ? AxisOffset(c.xMin + pixelDelta.X, c.width, v.xMin, v.width, pivot.X) : 0f,
            vertical ? AxisOffset(c.yMin + pixelDelta.Y, c.height, v.yMin, v.height, pivot.Y) : 0f);
    }

    /// <summary>
    /// For content 300 long in a viewport from 0 to 100, a start of 20 returns -20 to close the gap
    /// below, and a start of -250 ends at 50 and returns 50 to close the gap above.
    /// </summary>
    static float AxisOffset(float cMin, float cSize, float vMin, float vSize, float pivot)
    {
        float cMax = cMin + cSize;
        if (cSize < vSize)
        {
            // short content rests at its pivot side
            float diff = vSize - cSize;
            // Pads the content to the viewport's length, so the tests below allow one resting
            // place. At length 40 in 0 to 100 with pivot 1, a start of 0 becomes -60 to 40 and
            // returns 60, leaving the content at 60 to 100.
            cMin -= diff * pivot;
            cMax += diff * (1f - pivot);
        }
        if (cMin > vMin) return vMin - cMin;
        if (cMax < vMin + vSize) return vMin + vSize - cMax;
        return 0f;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (content is null || content.isDestroyed) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        _pointerStart = eventData.pressPosition; // the content follows from the press, not from where the threshold was passed
        _contentStart = content.anchoredPosition;
        // Gives the first speed sample in LateUpdate a baseline; a stale position would show up as
        // a sudden jump in velocity.
        _prevContentPos = _contentStart;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || content is null || content.isDestroyed) return;
        var scale = ParentScale();
        var d = eventData.position - _pointerStart;
        // Measured from the start of the drag rather than added up per event, so distance dragged
        // past a limit is not lost: the pointer must come back that far before the content moves
        // again. An axis that is switched off stays at its starting value.
        var target = _contentStart + new Vector2(horizontal ? d.X / scale.X : 0f, vertical ? d.Y / scale.Y : 0f);
        var current = content.anchoredPosition;
        // ClampOffset reads the content's present rectangle, so the move must be relative to the
        // current position, not to the drag's start.
        var deltaPx = (target - current) * scale;
        var fix = ClampOffset(deltaPx);
        content.anchoredPosition = target + fix / scale;
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    protected override void LateUpdate()
    {
        if (content is null || content.isDestroyed) return;
        float dt = Time.unscaledDeltaTime;
        var scale = ParentScale();
        var pos = content.anchoredPosition;
        if (_dragging)
        {
            if (dt > 0f && inertia)
            {
                var frameVel = (pos - _prevContentPos) / dt;
                // Smooths the speed over frames: at dt 0.02 the new sample weighs 0.2, and from
                // 0.1 up it replaces the old value. Holding still before release feeds in zeros,
                // so the glide fades.
                _velocity = Vector2.Lerp(_velocity, frameVel, MathF.Min(1f, dt * 10f));
            }
            _prevContentPos = pos;
        }
        else
        {
            if (inertia && _velocity != Vector2.Zero && dt > 0f)
            {
                _velocity *= MathF.Pow(decelerationRate, dt);
                // Exponential decay never reaches zero by itself, so speeds under 1 unit per
                // second are cut off.
                if (MathF.Abs(_velocity.X) < 1f) _velocity.X = 0f;
                if (MathF.Abs(_velocity.Y) < 1f) _velocity.Y = 0f;
                if (!horizontal) _velocity.X = 0f;
                if (!vertical) _velocity.Y = 0f;
                pos += _velocity * dt;
            }
            else if (!inertia) _velocity = Vector2.Zero;
            // Runs even without a glide, which pulls the content back after it or the viewport is
            // resized. An axis that needed correcting has hit a limit and loses its speed.
            var fix = ClampOffset((pos - content.anchoredPosition) * scale);
            if (fix.X != 0f) _velocity.X = 0f;
            if (fix.Y != 0f) _velocity.Y = 0f;
            pos += fix / scale;
            content.anchoredPosition = pos;
        }

        var r = content.GetScreenRect();
        // Comparing screen rectangles also catches size and canvas scale changes, and moves made
        // by other code.
        if (_hasLast && r != _lastContentRect) onValueChanged.Invoke(normalizedPosition);
        _lastContentRect = r;
        _hasLast = true;
    }

    protected internal override void OnCloned(Component original)
    {
        // A new event keeps the clone from sharing listeners with the source object.
        onValueChanged = new UIEvent<Vector2>();
        _dragging = false;
        _velocity = Vector2.Zero;
        _hasLast = false;
    }
}
