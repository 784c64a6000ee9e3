namespace Nursery.Engine;

/// <summary>
/// Routes the pointer to the UI each frame: the first touch when there are touches, else the mouse's
/// left button. A press goes to the topmost raycast target under the pointer (canvases by sorting
/// order, later siblings on top); releasing over the same control clicks it; moving past
/// <see cref="pixelDragThreshold"/> hands the press to the scroll view or slider under it, and a button
/// that lost its press that way does not click. <see cref="current"/> is the runtime's one event
/// system; others stay idle.
/// </summary>
public sealed class EventSystem : MonoBehaviour
{
    /// <summary>Pixels the pointer must move before a press becomes a drag.</summary>
    public float pixelDragThreshold = 10f;

    readonly PointerEventData _pointer = new();
    bool _pressActive, _pressFromTouch;
    GameObject? _selected;
    int _overFrame = -1;
    bool _over;
    RaycastResult _overHit;

    /// <summary>The event system of the current runtime, if one is enabled.</summary>
    public static EventSystem? current
    {
        get => GameRuntime.HasCurrent ? GameRuntime.Current.Registry.Get<EventSystem>() : null;
        set => GameRuntime.Current.Registry.Set(value);
    }

    /// <summary>The focused control (an input field being edited), if any.</summary>
    public GameObject? currentSelectedGameObject => _selected is not null && !_selected.isDestroyed ? _selected : null;

    /// <summary>The object holding the current press, if any.</summary>
    public GameObject? pointerPressObject => _pointer.pointerPress;

    /// <summary>True while an input field takes the keyboard (game shortcuts may want to wait).</summary>
    public bool isEditingText => currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true };

    public void SetSelectedGameObject(GameObject? go)
    {
        if (ReferenceEquals(go, _selected)) return;
        var old = _selected;
        _selected = go;
        if (old is not null && !old.isDestroyed) old.GetComponent<Selectable>()?.OnDeselected();
        if (go is not null && !go.isDestroyed) go.GetComponent<Selectable>()?.OnSelected();
    }

    /// <summary>Whether the pointer is over any raycast target now (hovering counts for the mouse).</summary>
    public bool IsPointerOverGameObject()
    {
        int frame = GameRuntime.Current.Clock.frameCount;
        if (frame != _overFrame) UpdateHover(frame, PointerPosition(out _));
        return _over;
    }

    /// <summary>The same question for a touch or the mouse; there is one pointer, so the id is not needed.</summary>
    public bool IsPointerOverGameObject(int pointerId) => IsPointerOverGameObject();

    /// <summary>Every raycast target under <paramref name="screenPosition"/>, topmost first, appended to <paramref name="results"/>.</summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results) =>
        UIState.Of(GameRuntime.Current).Raycast(screenPosition, results, out _);

    /// <summary>The topmost raycast target under <paramref name="screenPosition"/>.</summary>
    public bool Raycast(Vector2 screenPosition, out RaycastResult result) =>
        UIState.Of(GameRuntime.Current).Raycast(screenPosition, null, out result);

    /// <summary>
    /// Clicks from code as a pointer click on <paramref name="go"/> would (the automation protocol's
    /// click): the nearest enabled Button or Toggle on it or above it (a button's label clicks the
    /// button), only when the object is active, the control interactable (canvas groups included) and
    /// no canvas above it is disabled. False when nothing was clicked.
    /// </summary>
    public bool ExecuteClick(GameObject? go) => ExecuteClickOn(go);

    /// <summary>As <see cref="ExecuteClick"/>, for hosts with no event system object at hand.</summary>
    public static bool ExecuteClickOn(GameObject? go)
    {
        if (go is null || go.isDestroyed || !go.activeInHierarchy) return false;
        for (var t = go.transform; t != null; t = t._parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null && !c.enabled) return false;
        }
        for (var t = go.transform; t != null; t = t._parent)
        {
            var comps = t.gameObject._components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i].isDestroyed || comps[i] is not Selectable { enabled: true } s) continue;
                // the nearest control takes the click, as it would take a pointer's
                if (s is Button b) return b.Press();
                if (s is Toggle tg) return tg.Press();
                return false;
            }
        }
        return false;
    }

    internal override void EngineEnable()
    {
        var ui = UIState.Of(GameRuntime.Current);
        if (!ui.eventSystems.Contains(this)) ui.eventSystems.Add(this);
        if (current == null) current = this;
    }

    internal override void EngineDisable()
    {
        var ui = UIState.Of(GameRuntime.Current);
        ui.eventSystems.Remove(this);
        if (_pressActive) CancelPress();
        SetSelectedGameObject(null);
        if (ReferenceEquals(GameRuntime.Current.Registry.Get<EventSystem>(), this))
            current = ui.eventSystems.Count > 0 ? ui.eventSystems[^1] : null;
    }

    protected internal override void OnCloned(Component original)
    {
        _pressActive = false;
        _selected = null;
        _overFrame = -1;
    }

    Vector2 PointerPosition(out bool fromTouch)
    {
        var input = GameRuntime.Current.Input;
        fromTouch = input.touchCount > 0;
        return fromTouch ? input.GetTouch(0).position : input.mousePosition;
    }

    void UpdateHover(int frame, Vector2 p)
    {
        _overFrame = frame;
        var input = GameRuntime.Current.Input;
        bool pointerThere = input.touchCount > 0 || input.mousePresent;
        _over = pointerThere && UIState.Of(GameRuntime.Current).Raycast(p, null, out _overHit);
        if (!_over) _overHit = default;
    }

    protected override void Update()
    {
        if (!ReferenceEquals(current, this)) return;
        var rt = GameRuntime.Current;
        var input = rt.Input;
        var ui = UIState.Of(rt);

        bool down, up, held, canceled = false;
        var pos = PointerPosition(out bool fromTouch);
        if (fromTouch)
        {
            var touch = input.GetTouch(0);
            down = touch.phase == TouchPhase.Began;
            up = touch.phase == TouchPhase.Ended;
            canceled = touch.phase == TouchPhase.Canceled;
            held = !up && !canceled;
        }
        else
        {
            down = input.GetMouseButtonDown(0);
            up = input.GetMouseButtonUp(0);
            held = input.GetMouseButton(0);
        }
        // a canceled touch, or a press whose source went away, lets go without clicking
        if (_pressActive && (canceled || (_pressFromTouch != fromTouch && !down)))
        {
            CancelPress();
            down = up = held = false;
        }

        // Only a press needs the hit now. The hover walk of the whole UI is the dearest thing here once the
        // caches are cold, so a pointer that merely rests or moves is looked up when someone asks.
        bool pressing = fromTouch || down || up || held || _pressActive;
        if (pressing) UpdateHover(rt.Clock.frameCount, pos);
        else _overFrame = -1;
        _pointer.delta = _pressActive ? pos - _pointer.position : Vector2.Zero;
        _pointer.position = pos;
        _pointer.pointerCurrentRaycast = pressing ? _overHit : default;

        if (down && !_pressActive) BeginPress(fromTouch);
        else if (_pressActive && held && !up) MovePress();
        if (up && _pressActive) EndPress();

        if (currentSelectedGameObject?.GetComponent<InputField>() is { } field) field.ProcessKeyboard(input);
        // A host that draws refreshes them itself as it collects the frame's UI, after this; walking every
        // control twice a frame, each time up through its canvas groups, is a cost of its own.
        if (rt.Render == null) ui.RefreshVisuals(force: true);
    }

    void BeginPress(bool fromTouch)
    {
        var p = _pointer;
        var pos = p.position;
        var hit = p.pointerCurrentRaycast;
        p.Reset();
        p.position = pos;
        p.pressPosition = pos;
        p.pointerId = fromTouch ? 100 + GameRuntime.Current.Input.GetTouch(0).fingerId : 0;
        p.pointerCurrentRaycast = hit;
        p.pointerPressRaycast = hit;
        p.eligibleForClick = true;
        _pressActive = true;
        _pressFromTouch = fromTouch;

        var hitGo = hit.gameObject;
        var press = FindHandler<IPointerDownHandler>(hitGo) ?? FindHandler<IPointerClickHandler>(hitGo);
        // pressing anything but the focused control ends its edit
        var sel = currentSelectedGameObject;
        if (sel != null && (press == null || !press.transform.IsChildOf(sel.transform))) SetSelectedGameObject(null);

        p.pointerPress = press;
        if (press != null) Execute<IPointerDownHandler>(press, p, static (h, e) => h.OnPointerDown(e));
        SetInside(true);

        var drag = FindHandler<IDragHandler>(hitGo);
        p.pointerDrag = drag;
        if (drag != null) Execute<IInitializePotentialDragHandler>(drag, p, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    void MovePress()
    {
        var p = _pointer;
        SetInside(IsOver(p.pointerPress));
        if (p.pointerDrag == null || p.delta == Vector2.Zero) return;
        if (!p.dragging)
        {
            float th = pixelDragThreshold;
            if (p.useDragThreshold && (p.position - p.pressPosition).LengthSquared() < th * th) return;
            if (!IsLive(p.pointerDrag)) { p.pointerDrag = null; return; }
            Execute<IBeginDragHandler>(p.pointerDrag, p, static (h, e) => h.OnBeginDrag(e));
            p.dragging = true;
            if (p.pointerPress != null && !ReferenceEquals(p.pointerPress, p.pointerDrag))
            {
                // the drag takes the press over: the button under it lets go without clicking
                Execute<IPointerUpHandler>(p.pointerPress, p, static (h, e) => h.OnPointerUp(e));
                SetInside(false);
                p.eligibleForClick = false;
                p.pointerPress = null;
            }
        }
        if (p.pointerDrag != null && IsLive(p.pointerDrag)) Execute<IDragHandler>(p.pointerDrag, p, static (h, e) => h.OnDrag(e));
    }

    void EndPress()
    {
        var p = _pointer;
        var press = p.pointerPress;
        if (press != null)
        {
            Execute<IPointerUpHandler>(press, p, static (h, e) => h.OnPointerUp(e));
            var clickTarget = FindHandler<IPointerClickHandler>(p.pointerCurrentRaycast.gameObject);
            if (p.eligibleForClick && ReferenceEquals(clickTarget, press))
                Execute<IPointerClickHandler>(press, p, static (h, e) => h.OnPointerClick(e));
        }
        if (p.pointerDrag != null && p.dragging && IsLive(p.pointerDrag))
            Execute<IEndDragHandler>(p.pointerDrag, p, static (h, e) => h.OnEndDrag(e));
        SetInside(false);
        p.Reset();
        _pressActive = false;
    }

    void CancelPress()
    {
        var p = _pointer;
        if (p.pointerPress != null && IsLive(p.pointerPress)) Execute<IPointerUpHandler>(p.pointerPress, p, static (h, e) => h.OnPointerUp(e));
        if (p.pointerDrag != null && p.dragging && IsLive(p.pointerDrag)) Execute<IEndDragHandler>(p.pointerDrag, p, static (h, e) => h.OnEndDrag(e));
        SetInside(false);
        p.Reset();
        _pressActive = false;
    }

    void SetInside(bool inside)
    {
        var press = _pointer.pointerPress;
        if (press == null) return;
        var comps = press._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Selectable s) s._pointerInside = inside && s._pointerDown;
    }

    bool IsOver(GameObject? go)
    {
        var hit = _pointer.pointerCurrentRaycast.gameObject;
        return go != null && hit != null && hit.transform.IsChildOf(go.transform);
    }

    static bool IsLive(GameObject go) => !go.isDestroyed && go._activeInHierarchy;

    /// <summary>The first object from <paramref name="go"/> up whose live components include a <typeparamref name="T"/>.</summary>
    static GameObject? FindHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t != null; t = t._parent)
        {
            var o = t.gameObject;
            if (!o._activeInHierarchy) return null;
            var comps = o._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && IsLiveComponent(comps[i])) return o;
        }
        return null;
    }

    static bool IsLiveComponent(Component c) => !c.isDestroyed && (c is not Behaviour b || b._enabled);

    static void Execute<T>(GameObject go, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !IsLiveComponent(comps[i])) continue;
            try { call(h, e); }
            catch (Exception ex) { GameRuntime.Current.ReportException(ex, comps[i]); }
        }
    }
}
