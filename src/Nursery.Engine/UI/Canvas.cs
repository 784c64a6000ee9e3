namespace Nursery.Engine;

/// <summary>
/// Root of a screen-space UI tree. Its rectangle covers the screen; one reference unit is
/// <see cref="scaleFactor"/> pixels, scaled from <see cref="referenceResolution"/> by matching width
/// and height in log space (0 = match width, 1 = match height). Canvases draw and take pointer
/// presses in <see cref="sortingOrder"/> (higher on top; equal orders in the order they were enabled).
/// A canvas inside another canvas's tree is part of that tree: it uses the outer scale and sorting,
/// and disabling it hides its subtree.
/// </summary>
public sealed class Canvas : Behaviour
{
    int _sortingOrder;
    internal int _seq;
    float _cachedScale = 1f;
    int _cachedW = -1, _cachedH = -1;
    Vector2 _cachedRef;
    float _cachedMatch = -1f;

    public Vector2 referenceResolution = new(1080f, 1920f);
    /// <summary>0 scales with the width, 1 with the height, values between blend the two.</summary>
    public float matchWidthOrHeight = 0.5f;

    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            if (GameRuntime.HasCurrent) UIState.Of(GameRuntime.Current).CanvasOrderChanged();
        }
    }

    /// <summary>Screen pixels per reference unit for the current screen size.</summary>
    public float scaleFactor
    {
        get
        {
            var input = GameRuntime.Current.Input;
            int w = input.screenWidth, h = input.screenHeight;
            if (w != _cachedW || h != _cachedH || referenceResolution != _cachedRef || matchWidthOrHeight != _cachedMatch)
            {
                _cachedW = w; _cachedH = h; _cachedRef = referenceResolution; _cachedMatch = matchWidthOrHeight;
                _cachedScale = ComputeScale(w, h, referenceResolution, matchWidthOrHeight);
            }
            return _cachedScale;
        }
    }

    internal static float ComputeScale(int w, int h, Vector2 reference, float match)
    {
        if (reference.X <= 0f || reference.Y <= 0f) return 1f;
        float logW = MathF.Log2(w / reference.X);
        float logH = MathF.Log2(h / reference.Y);
        float m = Mathf.Clamp01(match);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }

    /// <summary>The canvas's RectTransform (added when missing).</summary>
    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>True when no enabled canvas sits above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform._parent; t != null; t = t._parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null && c.enabled) return false;
            }
            return true;
        }
    }

    internal override void EngineEnable()
    {
        if (gameObject.GetComponent<RectTransform>() == null) gameObject.AddComponent<RectTransform>();
        UIState.Of(GameRuntime.Current).AddCanvas(this);
    }
    internal override void EngineDisable() => UIState.Of(GameRuntime.Current).RemoveCanvas(this);

    protected internal override void OnCloned(Component original) { _cachedW = _cachedH = -1; _seq = 0; }

    /// <summary>Enabled root canvases, lowest sorting order first (drawn first).</summary>
    public static IReadOnlyList<Canvas> GetSortedCanvases() => UIState.Of(GameRuntime.Current).SortedRootCanvases();

    /// <summary>
    /// Every visible graphic of every canvas, back to front, with its screen rectangle, final colour and
    /// clipping. Fills <paramref name="results"/> (cleared first) without allocating once it has grown.
    /// </summary>
    public static void CollectDrawList(List<UIDrawItem> results) => UIState.Of(GameRuntime.Current).CollectDrawList(results);
}

/// <summary>One graphic to draw this frame, as the UI tree resolves it.</summary>
public struct UIDrawItem
{
    public Graphic graphic;
    public Canvas canvas;
    /// <summary>Screen rectangle in pixels, origin bottom-left.</summary>
    public Rect rect;
    /// <summary>The graphic's colour times its state tint and the alpha of its canvas groups.</summary>
    public Color color;
    /// <summary>Alpha of the canvas groups above times the tint's alpha (for text runs with their own colours).</summary>
    public float alpha;
    /// <summary>The selectable state tint (white when none).</summary>
    public Color tint;
    /// <summary>Screen pixels per reference unit (font sizes, corner radii, outline widths scale by this).</summary>
    public Vector2 scale;
    /// <summary>When set, draw only inside <see cref="clipRect"/> (a <see cref="RectMask2D"/> above).</summary>
    public bool clipped;
    public Rect clipRect;
    /// <summary>Position in the draw order across all canvases (0 = drawn first).</summary>
    public int depth;
}

/// <summary>Fades, disables or lets pointer presses through a whole subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    float _alpha = 1f;
    public float alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }
    /// <summary>Selectables below take no input while false (they show their disabled colour).</summary>
    public bool interactable = true;
    /// <summary>Graphics below are not raycast targets while false.</summary>
    public bool blocksRaycasts = true;
    /// <summary>Groups above this one stop counting.</summary>
    public bool ignoreParentGroups;

    /// <summary>Combined values of the enabled groups on <paramref name="go"/> and above.</summary>
    internal static void Resolve(GameObject go, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f; interactable = true; blocksRaycasts = true;
        for (var t = go.transform; t != null; t = t._parent)
        {
            var comps = t.gameObject._components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g._enabled || g.isDestroyed) continue;
                alpha *= g._alpha;
                interactable &= g.interactable;
                blocksRaycasts &= g.blocksRaycasts;
                stop |= g.ignoreParentGroups;
            }
            if (stop) break;
        }
    }
}

/// <summary>Clips the graphics below to this object's rectangle, for drawing and for pointer presses.</summary>
public sealed class RectMask2D : Behaviour
{
}
