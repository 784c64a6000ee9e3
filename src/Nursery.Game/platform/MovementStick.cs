namespace Nursery.Game.Platform;

/// <summary>
/// The on-screen movement stick: press in the lower part of the screen, the stick's base jumps there and
/// the knob follows the pointer within <see cref="KnobRange"/>. <see cref="Value"/> is the knob's offset
/// divided by the range (length at most 1). Without a press, W/A/S/D and the arrows push the knob fully.
/// Positions are in canvas reference units; the stick's own rectangle is anchored at the bottom centre.
/// </summary>
public class MovementStick : MonoBehaviour
{
    /// <summary>Takes presses and draws itself only while set (the stick control variant).</summary>
    public bool interactable = true;
    /// <summary>Presses that start below this fraction of the screen height take the stick.</summary>
    public float ActiveAreaTop = 0.5f;
    /// <summary>Values shorter than this do not count as steering.</summary>
    public float LowerDeadZone = 0.1f;
    /// <summary>How far the knob may leave the centre, in reference units.</summary>
    public float KnobRange = 150f;
    /// <summary>Where the base rests (anchored position) while the stick is not held.</summary>
    public Vector2 InitialPosition = new(0f, 380f);
    public RectTransform? stickBase, knob;

    bool _active;
    Vector2 _value;
    bool _pointerHeld;
    int _fingerId = -1;

    public bool isActive => _active;
    public Vector2 Value => _value;

    protected override void Start()
    {
        stickBase ??= transform.Find("Base")?.gameObject.GetComponent<RectTransform>();
        knob ??= transform.Find("Base/Knob")?.gameObject.GetComponent<RectTransform>();
        Release();
        ShowVisuals(interactable);
    }

    protected override void Update()
    {
        if (!interactable)
        {
            if (_active || _pointerHeld) Release();
            ShowVisuals(false);
            return;
        }
        ShowVisuals(true);

        if (ReadPointer(out var screen, out bool began, out bool held))
        {
            if (began && !_pointerHeld && screen.Y < ActiveAreaTop * Screen.height && !PointerOverOtherUI(screen))
            {
                _pointerHeld = true;
                _active = true;
                PlaceBaseAt(screen);
            }
            if (_pointerHeld && held) { SetKnobFromScreen(screen); return; }
        }
        if (_pointerHeld) Release();

        var keys = KeyDirection();
        if (keys != Vector2.Zero)
        {
            _active = true;
            SetValue(keys);
        }
        else if (_active) Release();
    }

    /// <summary>The first touch, else the mouse's button 0. False when nothing presses.</summary>
    bool ReadPointer(out Vector2 screen, out bool began, out bool held)
    {
        if (Input.touchCount > 0)
        {
            Touch t = Input.GetTouch(0);
            if (_fingerId >= 0)
            {
                for (int i = 0; i < Input.touchCount; i++)
                    if (Input.GetTouch(i).fingerId == _fingerId) { t = Input.GetTouch(i); break; }
            }
            screen = t.position;
            began = t.phase == TouchPhase.Began;
            held = t.phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
            if (began) _fingerId = t.fingerId;
            if (!held) _fingerId = -1;
            return true;
        }
        var m = Input.mousePosition;
        screen = new Vector2(m.X, m.Y);
        began = Input.GetMouseButtonDown(0);
        held = Input.GetMouseButton(0);
        return began || held;
    }

    static bool PointerOverOtherUI(Vector2 screen)
    {
        var es = EventSystem.current;
        return es != null && es.IsPointerOverGameObject(0);
    }

    static Vector2 KeyDirection()
    {
        var v = Input.moveAxis;
        return v == Vector2.Zero ? v : Vector2.Normalize(v);
    }

    void PlaceBaseAt(Vector2 screen)
    {
        if (stickBase == null) return;
        stickBase.screenPosition = screen;
    }

    void SetKnobFromScreen(Vector2 screen)
    {
        if (stickBase == null || KnobRange <= 0f) { SetValue(Vector2.Zero); return; }
        SetValue(stickBase.ScreenPointToLocalPoint(screen) / KnobRange);
    }

    void SetValue(Vector2 v)
    {
        float len = v.Length();
        if (len > 1f) v /= len;
        _value = v;
        if (knob != null) knob.anchoredPosition = v * KnobRange;
    }

    void Release()
    {
        _pointerHeld = false;
        _active = false;
        _fingerId = -1;
        _value = Vector2.Zero;
        if (stickBase != null) stickBase.anchoredPosition = InitialPosition;
        if (knob != null) knob.anchoredPosition = Vector2.Zero;
    }

    void ShowVisuals(bool shown)
    {
        if (stickBase != null && stickBase.gameObject.activeSelf != shown) stickBase.gameObject.SetActive(shown);
    }
}
