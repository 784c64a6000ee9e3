namespace Nursery.Engine;

/// <summary>
/// The UI of one runtime: its enabled canvases, selectables and event systems, and the two walks
/// over the canvas trees (back to front for drawing, front to back for pointer hits). Lives in the
/// runtime's registry.
/// </summary>
internal sealed class UIState
{
    readonly GameRuntime _rt;
    readonly List<Canvas> _canvases = new();
    readonly List<Canvas> _sorted = new();
    int _seq;
    int _visualFrame = -1;
    // The sorted list is kept for the frame unless a canvas comes, goes or changes its order.
    int _sortedFrame = -1, _sortedVersion = -1, _canvasVersion;
    internal readonly List<Selectable> selectables = new();
    internal readonly List<EventSystem> eventSystems = new();

    UIState(GameRuntime rt) => _rt = rt;

    internal static UIState Of(GameRuntime rt) => rt.Registry.GetOrAdd(rt, static r => new UIState(r));

    internal void AddCanvas(Canvas c)
    {
        if (c._seq == 0) c._seq = ++_seq;
        if (!_canvases.Contains(c)) _canvases.Add(c);
        _canvasVersion++;
    }

    internal void RemoveCanvas(Canvas c)
    {
        _canvases.Remove(c);
        _canvasVersion++;
    }

    internal void CanvasOrderChanged() => _canvasVersion++;

    /// <summary>Root canvases by sorting order, then by when they were first enabled. Rebuilt once a frame
    /// and whenever a canvas comes, goes or changes its order; a canvas moved under another one mid-frame
    /// is noticed from the next frame.</summary>
    internal List<Canvas> SortedRootCanvases()
    {
        int frame = _rt.Clock.frameCount;
        if (frame == _sortedFrame && _canvasVersion == _sortedVersion) return _sorted;
        _sortedFrame = frame;
        _sortedVersion = _canvasVersion;
        _sorted.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.isDestroyed || !c.isActiveAndEnabled || !c.isRootCanvas) continue;
            // insertion keeps equal orders in enable order
            int at = _sorted.Count;
            while (at > 0 && Later(_sorted[at - 1], c)) at--;
            _sorted.Insert(at, c);
        }
        return _sorted;

        static bool Later(Canvas a, Canvas b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder > b.sortingOrder : a._seq > b._seq;
    }

    /// <summary>Applies the selectables' state colours, once per frame.</summary>
    internal void RefreshVisuals(bool force = false)
    {
        int frame = _rt.Clock.frameCount;
        if (!force && frame == _visualFrame) return;
        _visualFrame = frame;
        for (int i = 0; i < selectables.Count; i++) selectables[i].RefreshVisual();
    }

    // ---- drawing --------------------------------------------------------------------------

    internal void CollectDrawList(List<UIDrawItem> results)
    {
        results.Clear();
        RefreshVisuals(force: true);
        var canvases = SortedRootCanvases();
        for (int i = 0; i < canvases.Count; i++)
            Draw(canvases[i].transform, canvases[i], 1f, false, default, results);
    }

    void Draw(Transform t, Canvas canvas, float alpha, bool clipped, Rect clip, List<UIDrawItem> results)
    {
        var go = t.gameObject;
        if (!go._activeInHierarchy || go.isDestroyed) return;
        if (!Scan(go, canvas, ref alpha, out _, out var rt, out bool mask)) return;
        if (mask)
        {
            var r = rt!.GetScreenRect();
            clip = clipped ? Intersect(clip, r) : r;
            clipped = true;
        }
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g._enabled || g.isDestroyed) continue;
            var tint = g._tint;
            float a = alpha * tint.a;
            var col = g.color * tint;
            col.a = g.color.a * a;
            results.Add(new UIDrawItem
            {
                graphic = g,
                canvas = canvas,
                rect = rt!.GetScreenRect(),
                color = col,
                alpha = a,
                tint = tint,
                scale = rt.pixelScale,
                clipped = clipped,
                clipRect = clip,
                depth = results.Count,
            });
        }
        var ch = t._children;
        for (int i = 0; i < ch.Count; i++) Draw(ch[i], canvas, alpha, clipped, clip, results);
    }

    /// <summary>
    /// Reads the UI components of one object: false when its subtree is not UI (no RectTransform) or is
    /// hidden by a disabled nested canvas. Canvas groups fold into <paramref name="alpha"/> and
    /// <paramref name="blocks"/>.
    /// </summary>
    static bool Scan(GameObject go, Canvas root, ref float alpha, out bool blocks, out RectTransform? rt, out bool mask)
    {
        rt = null; mask = false; blocks = true;
        var comps = go._components;
        float groupAlpha = 1f;
        bool reset = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.isDestroyed) continue;
            switch (c)
            {
                case RectTransform r: rt = r; break;
                case CanvasGroup g when g._enabled:
                    groupAlpha *= g.alpha;
                    blocks &= g.blocksRaycasts;
                    reset |= g.ignoreParentGroups;
                    break;
                case RectMask2D m when m._enabled: mask = true; break;
                case Canvas nested when !ReferenceEquals(nested, root) && !nested._enabled: return false;
            }
        }
        if (rt is null) return false;
        alpha = reset ? groupAlpha : alpha * groupAlpha;
        return true;
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    // ---- pointer hits -----------------------------------------------------------------------

    /// <summary>Hits under <paramref name="p"/>, topmost first. With <paramref name="all"/> null, stops at the first.</summary>
    internal bool Raycast(Vector2 p, List<RaycastResult>? all, out RaycastResult top)
    {
        top = default;
        var canvases = SortedRootCanvases();
        bool any = false;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (Hit(c.transform, c, p, true, false, default, all, ref top, ref any) && all == null) return true;
        }
        return any;
    }

    // Children last to first, then the object itself: the reverse of the draw order.
    static bool Hit(Transform t, Canvas canvas, Vector2 p, bool blocks, bool clipped, Rect clip,
        List<RaycastResult>? all, ref RaycastResult top, ref bool any)
    {
        var go = t.gameObject;
        if (!go._activeInHierarchy || go.isDestroyed) return false;
        bool reset = false;
        if (!ScanBlocks(go, canvas, ref blocks, ref reset, out var rt, out bool mask)) return false;
        if (mask)
        {
            var r = rt!.GetScreenRect();
            clip = clipped ? Intersect(clip, r) : r;
            clipped = true;
            // nothing below a mask can be hit outside it
            if (!clip.Contains(p)) return false;
        }
        var ch = t._children;
        for (int i = ch.Count - 1; i >= 0; i--)
            if (Hit(ch[i], canvas, p, blocks, clipped, clip, all, ref top, ref any) && all == null) return true;
        if (!blocks) return false;
        var comps = go._components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is not Graphic g || !g._enabled || g.isDestroyed || !g.raycastTarget) continue;
            if (clipped && !clip.Contains(p)) continue;
            if (!rt!.GetScreenRect().Contains(p)) continue;
            var hit = new RaycastResult { gameObject = go, graphic = g, canvas = canvas, sortingOrder = canvas.sortingOrder, screenPosition = p };
            if (!any) top = hit;
            any = true;
            if (all == null) return true;
            all.Add(hit);
            break; // one hit per object
        }
        return false;
    }

    static bool ScanBlocks(GameObject go, Canvas root, ref bool blocks, ref bool reset, out RectTransform? rt, out bool mask)
    {
        rt = null; mask = false;
        bool own = true;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.isDestroyed) continue;
            switch (c)
            {
                case RectTransform r: rt = r; break;
                case CanvasGroup g when g._enabled:
                    own &= g.blocksRaycasts;
                    reset |= g.ignoreParentGroups;
                    break;
                case RectMask2D m when m._enabled: mask = true; break;
                case Canvas nested when !ReferenceEquals(nested, root) && !nested._enabled: return false;
            }
        }
        if (rt is null) return false;
        blocks = reset ? own : blocks && own;
        return true;
    }
}
