namespace Nursery.Engine;

/// <summary>
/// The UI layout of an object, added next to its <see cref="Transform"/>: anchors into the parent's
/// rectangle, a pivot, an anchored position and a size delta, all in canvas reference units. The
/// transform's localScale scales the rectangle about its pivot; rotation is ignored by the UI.
/// <para>Screen rectangles are in pixels, origin bottom-left, like <c>Input.mousePosition</c>. They are
/// cached and recomputed only when this rectangle, its transform, a parent rectangle, the screen size
/// or the canvas scale changed, so reading them every frame costs a walk up the parents and no allocation.</para>
/// <para>A rectangle whose parent has no RectTransform is laid out against the whole screen; the one
/// carrying the root <see cref="Canvas"/> always fills the screen.</para>
/// </summary>
public sealed class RectTransform : Component
{
    public enum Axis { Horizontal, Vertical }

    Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    Vector2 _anchoredPosition, _sizeDelta = new(100f, 100f);
    int _version;

    // cache: what the last layout was computed from, and what it produced
    Transform? _cParentT;
    RectTransform? _cParentRt;
    int _cParentLayout = -1, _cVersion = -1, _cTransformVersion = -1;
    float _cRootScale, _cRootW, _cRootH;
    bool _cIsRoot, _cValid;
    int _layoutVersion;
    Rect _rect;
    Vector2 _pivotPixel, _pixelScale;
    Rect _screenRect;

    public Vector2 anchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; _version++; } } }
    public Vector2 anchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; _version++; } } }
    public Vector2 pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; _version++; } } }
    /// <summary>Position of the pivot relative to the anchor reference point, in reference units.</summary>
    public Vector2 anchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; _version++; } } }
    /// <summary>Size beyond the distance between the anchors (the size itself when the anchors meet).</summary>
    public Vector2 sizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; _version++; } } }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - offsetMin;
            sizeDelta = _sizeDelta - offset;
            anchoredPosition = _anchoredPosition + offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - offsetMax;
            sizeDelta = _sizeDelta + offset;
            anchoredPosition = _anchoredPosition + offset * _pivot;
        }
    }

    /// <summary>The rectangle in its own local units, relative to the pivot.</summary>
    public Rect rect { get { EnsureLayout(); return _rect; } }

    public Vector3 localScale { get => transform.localScale; set => transform.localScale = value; }

    /// <summary>Screen pixels per local unit on each axis (canvas scale times every localScale above).</summary>
    public Vector2 pixelScale { get { EnsureLayout(); return _pixelScale; } }

    /// <summary>The pivot's screen position in pixels; setting it moves the anchored position.</summary>
    public Vector2 screenPosition
    {
        get { EnsureLayout(); return _pivotPixel; }
        set
        {
            EnsureLayout();
            var parentScale = _pixelScale / SafeXY(transform.localScale);
            anchoredPosition = _anchoredPosition + Div(value - _pivotPixel, parentScale);
        }
    }

    /// <summary>The parent's RectTransform, or null at the top of a UI tree.</summary>
    public RectTransform? parentRect => transform._parent?.gameObject.GetComponent<RectTransform>();

    /// <summary>The root canvas this rectangle is drawn by, if any.</summary>
    public Canvas? canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = transform; t != null; t = t._parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null) found = c;
            }
            return found;
        }
    }

    /// <summary>Screen rectangle in pixels, origin bottom-left.</summary>
    public Rect GetScreenRect() { EnsureLayout(); return _screenRect; }

    /// <summary>The four corners in screen pixels (z = 0): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] fourCorners)
    {
        if (fourCorners == null || fourCorners.Length < 4) throw new ArgumentException("Needs an array of four corners.", nameof(fourCorners));
        var r = GetScreenRect();
        fourCorners[0] = new Vector3(r.xMin, r.yMin, 0f);
        fourCorners[1] = new Vector3(r.xMin, r.yMax, 0f);
        fourCorners[2] = new Vector3(r.xMax, r.yMax, 0f);
        fourCorners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    public bool ContainsScreenPoint(Vector2 screen) => GetScreenRect().Contains(screen);

    /// <summary>A screen point in this rectangle's local units, relative to its pivot.</summary>
    public Vector2 ScreenPointToLocalPoint(Vector2 screen)
    {
        EnsureLayout();
        return Div(screen - _pivotPixel, _pixelScale);
    }

    /// <summary>Makes the rectangle <paramref name="size"/> long on one axis, keeping its anchors and pivot.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var parentSize = ParentSize();
        var sd = _sizeDelta;
        float anchorSpan = i == 0 ? (_anchorMax.X - _anchorMin.X) * parentSize.X : (_anchorMax.Y - _anchorMin.Y) * parentSize.Y;
        if (i == 0) sd.X = size - anchorSpan; else sd.Y = size - anchorSpan;
        sizeDelta = sd;
    }

    /// <summary>Reparents the object; its layout values stay, so it takes the same place in the new parent.</summary>
    public RectTransform SetParent(Component? parent)
    {
        transform.SetParent(parent?.transform, false);
        return this;
    }

    // ---- brief layout helpers for code-built UI ---------------------------------------------

    /// <summary>Fills the parent, inset by <paramref name="inset"/> on every side.</summary>
    public RectTransform Stretch(float inset = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f);
        anchoredPosition = Vector2.Zero;
        sizeDelta = new Vector2(-2f * inset);
        return this;
    }

    /// <summary>Anchors to one point of the parent (0..1 on each axis), with the pivot there too unless given.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        this.pivot = pivot ?? anchor;
        this.anchoredPosition = anchoredPosition;
        sizeDelta = size;
        return this;
    }

    /// <summary>Anchors to a band of the parent with the given offsets of its corners.</summary>
    public RectTransform SetAnchors(Vector2 min, Vector2 max, Vector2 offsetMin = default, Vector2 offsetMax = default)
    {
        anchorMin = min;
        anchorMax = max;
        this.offsetMin = offsetMin;
        this.offsetMax = offsetMax;
        return this;
    }

    // ---- layout ----------------------------------------------------------------------------

    Vector2 ParentSize()
    {
        var p = parentRect;
        if (p != null) return p.rect.size;
        var c = gameObject.GetComponentInParent<Canvas>();
        float s = c != null ? c.scaleFactor : 1f;
        var input = GameRuntime.Current.Input;
        return new Vector2(input.screenWidth / s, input.screenHeight / s);
    }

    /// <summary>Brings the cached layout up to date; the parent chain is checked first.</summary>
    internal void EnsureLayout()
    {
        var t = transform;
        var pt = t._parent;
        RectTransform? prt = null;
        if (pt != null)
        {
            prt = ReferenceEquals(pt, _cParentT) && _cParentRt is not null && !_cParentRt.isDestroyed && ReferenceEquals(_cParentRt._gameObject, pt._gameObject)
                ? _cParentRt
                : pt.gameObject.GetComponent<RectTransform>();
        }

        float rootScale = 0f, rootW = 0f, rootH = 0f;
        bool isRoot = prt is null;
        Canvas? canvas = null;
        if (isRoot)
        {
            canvas = gameObject.GetComponent<Canvas>() ?? (pt != null ? pt.gameObject.GetComponentInParent<Canvas>() : null);
            rootScale = canvas != null ? canvas.scaleFactor : 1f;
            var input = GameRuntime.Current.Input;
            rootW = input.screenWidth;
            rootH = input.screenHeight;
        }
        else prt!.EnsureLayout();

        if (_cValid && _cVersion == _version && _cTransformVersion == t.version && ReferenceEquals(_cParentT, pt) && _cIsRoot == isRoot)
        {
            if (isRoot ? (_cRootScale == rootScale && _cRootW == rootW && _cRootH == rootH)
                       : (ReferenceEquals(_cParentRt, prt) && _cParentLayout == prt!._layoutVersion))
                return;
        }

        Vector2 parentMin, parentSize, parentPivotPixel, parentScale;
        Vector2 aMin = _anchorMin, aMax = _anchorMax, sd = _sizeDelta, pos = _anchoredPosition;
        Vector2 ownScale = new(t.localScale.X, t.localScale.Y);
        if (isRoot)
        {
            parentMin = Vector2.Zero;
            parentSize = new Vector2(rootW / rootScale, rootH / rootScale);
            parentPivotPixel = Vector2.Zero;
            parentScale = new Vector2(rootScale);
            if (canvas != null && ReferenceEquals(canvas._gameObject, _gameObject))
            {
                // The root canvas covers the screen whatever its own values say.
                aMin = Vector2.Zero; aMax = Vector2.One; sd = Vector2.Zero; pos = Vector2.Zero; ownScale = Vector2.One;
            }
        }
        else
        {
            var pr = prt!._rect;
            parentMin = pr.position;
            parentSize = pr.size;
            parentPivotPixel = prt._pivotPixel;
            parentScale = prt._pixelScale;
        }

        var size = (aMax - aMin) * parentSize + sd;
        var pivotLocal = parentMin + Vector2.Lerp(aMin, aMax, _pivot) * parentSize + pos;
        _pivotPixel = parentPivotPixel + pivotLocal * parentScale;
        _pixelScale = parentScale * ownScale;
        var min = -_pivot * size;
        _rect = new Rect(min.X, min.Y, size.X, size.Y);
        var a = _pivotPixel + min * _pixelScale;
        var b = _pivotPixel + (min + size) * _pixelScale;
        _screenRect = new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));

        _cParentT = pt;
        _cParentRt = prt;
        _cParentLayout = prt?._layoutVersion ?? -1;
        _cVersion = _version;
        _cTransformVersion = t.version;
        _cIsRoot = isRoot;
        _cRootScale = rootScale; _cRootW = rootW; _cRootH = rootH;
        _cValid = true;
        _layoutVersion++;
    }

    static Vector2 SafeXY(Vector3 s) => new(s.X == 0f ? 1f : s.X, s.Y == 0f ? 1f : s.Y);
    static Vector2 Div(Vector2 a, Vector2 b) => new(b.X == 0f ? 0f : a.X / b.X, b.Y == 0f ? 0f : a.Y / b.Y);

    protected internal override void OnCloned(Component original)
    {
        _cValid = false;
        _cParentT = null;
        _cParentRt = null;
        _layoutVersion = 0;
    }
}

/// <summary><c>rectTransform</c> on any component or object of a UI tree.</summary>
public static class RectTransformExtensions
{
    extension(Component c)
    {
        /// <summary>The object's RectTransform, or null when it has none.</summary>
        public RectTransform? rectTransform => c.gameObject.GetComponent<RectTransform>();
    }

    extension(GameObject go)
    {
        public RectTransform? rectTransform => go.GetComponent<RectTransform>();
    }
}
