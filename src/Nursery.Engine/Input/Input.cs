namespace Nursery.Engine;

public enum KeyCode
{
    None, Escape, Return, Space, Backspace, Tab,
    W, A, S, D, Q, E, R, F,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    LeftShift, RightShift, LeftControl, RightControl,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>
/// Raw input written by the host (or a test) between frames, sampled at the start of each frame so
/// every component sees the same state for the whole frame.
/// </summary>
public sealed class InputSystem
{
    const int KeyCount = (int)KeyCode.Alpha9 + 1;
    // raw, written by the host
    Vector2 _rawMouse;
    readonly bool[] _rawButtons = new bool[3];
    readonly bool[] _rawKeys = new bool[KeyCount];
    readonly List<Touch> _rawTouches = new();
    Vector2 _rawStick;
    // sampled
    Vector2 _mouse;
    readonly bool[] _buttons = new bool[3], _prevButtons = new bool[3];
    readonly bool[] _keys = new bool[KeyCount], _prevKeys = new bool[KeyCount];
    // a press and release between two samples still counts as a click
    readonly bool[] _pressedSince = new bool[3], _releasedSince = new bool[3];
    readonly bool[] _buttonDown = new bool[3], _buttonUp = new bool[3];
    readonly List<Touch> _touches = new();
    Vector2 _stick;
    // characters typed since the last sample (the host feeds them from its character queue)
    readonly List<char> _rawTyped = new(16), _typed = new(16);

    public int screenWidth { get; private set; } = 1080;
    public int screenHeight { get; private set; } = 1920;
    Rect _safeArea;
    bool _mousePresent = true;

    public Rect safeArea
    {
        get => _safeArea;
        set
        {
            if (value.x == _safeArea.x && value.y == _safeArea.y && value.width == _safeArea.width && value.height == _safeArea.height) return;
            _safeArea = value;
            Note(InputEvent.Of(InputEventKind.SafeArea, x: value.x, y: value.y, z: value.width, w: value.height));
        }
    }

    public bool mousePresent
    {
        get => _mousePresent;
        set
        {
            if (value == _mousePresent) return;
            _mousePresent = value;
            Note(InputEvent.Of(InputEventKind.MousePresent, a: value ? 1 : 0));
        }
    }

    /// <summary>Gets every change made from now on (a replay's tape); null records nothing.</summary>
    public IInputRecorder? recorder { get; set; }
    /// <summary>Frames completed, for the recorder (set by the runtime).</summary>
    internal Func<int>? frameSource;

    void Note(in InputEvent e) => recorder?.Record(frameSource?.Invoke() ?? 0, e);

    /// <summary>Repeats one recorded change (the same setter call the host made).</summary>
    public void Apply(in InputEvent e)
    {
        switch (e.kind)
        {
            case InputEventKind.MousePosition: SetMousePosition(new Vector2(e.x, e.y)); break;
            case InputEventKind.MouseButton: SetMouseButton(e.a, e.b != 0); break;
            case InputEventKind.Key: if ((uint)e.a < KeyCount) SetKey((KeyCode)e.a, e.b != 0); break;
            case InputEventKind.Stick: SetStick(new Vector2(e.x, e.y)); break;
            case InputEventKind.TouchesCleared: _rawTouches.Clear(); Note(e); break;
            case InputEventKind.Touch:
                _rawTouches.Add(new Touch { fingerId = e.a, position = new Vector2(e.x, e.y), deltaPosition = new Vector2(e.z, e.w), phase = e.phase });
                Note(e);
                break;
            case InputEventKind.Typed: _rawTyped.Add((char)e.a); Note(e); break;
            case InputEventKind.ScreenSize: SetScreenSize(e.a, e.b); break;
            case InputEventKind.SafeArea: safeArea = new Rect(e.x, e.y, e.z, e.w); break;
            case InputEventKind.MousePresent: mousePresent = e.a != 0; break;
        }
    }

    public void SetScreenSize(int w, int h)
    {
        if (Math.Max(1, w) != screenWidth || Math.Max(1, h) != screenHeight) Note(InputEvent.Of(InputEventKind.ScreenSize, a: w, b: h));
        bool full = safeArea.width <= 0 || (safeArea.x == 0 && safeArea.y == 0 && safeArea.width == screenWidth && safeArea.height == screenHeight);
        screenWidth = Math.Max(1, w);
        screenHeight = Math.Max(1, h);
        if (full) safeArea = new Rect(0, 0, screenWidth, screenHeight);
    }

    /// <summary>Mouse position in screen pixels, origin bottom-left.</summary>
    public void SetMousePosition(Vector2 screen)
    {
        if (screen == _rawMouse) return;
        _rawMouse = screen;
        Note(InputEvent.Of(InputEventKind.MousePosition, x: screen.X, y: screen.Y));
    }

    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button >= 3 || _rawButtons[button] == held) return;
        Note(InputEvent.Of(InputEventKind.MouseButton, a: button, b: held ? 1 : 0));
        if (held && !_rawButtons[button]) _pressedSince[button] = true;
        if (!held && _rawButtons[button]) _releasedSince[button] = true;
        _rawButtons[button] = held;
    }

    public void SetKey(KeyCode key, bool held)
    {
        if (_rawKeys[(int)key] == held) return;
        _rawKeys[(int)key] = held;
        Note(InputEvent.Of(InputEventKind.Key, a: (int)key, b: held ? 1 : 0));
    }

    /// <summary>An analog stick (a gamepad's left stick), each axis −1..1, y up; zero when there is none.</summary>
    public void SetStick(Vector2 stick)
    {
        if (stick == _rawStick) return;
        _rawStick = stick;
        Note(InputEvent.Of(InputEventKind.Stick, x: stick.X, y: stick.Y));
    }

    /// <summary>Replaces the raw touch list (touch devices; the desktop uses the mouse).</summary>
    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        if (SameTouches(touches)) return;
        _rawTouches.Clear();
        Note(InputEvent.Of(InputEventKind.TouchesCleared));
        for (int i = 0; i < touches.Length; i++)
        {
            var t = touches[i];
            _rawTouches.Add(t);
            var e = InputEvent.Of(InputEventKind.Touch, a: t.fingerId, b: i, x: t.position.X, y: t.position.Y, z: t.deltaPosition.X, w: t.deltaPosition.Y);
            e.phase = t.phase;
            Note(e);
        }
    }

    bool SameTouches(ReadOnlySpan<Touch> touches)
    {
        if (touches.Length != _rawTouches.Count) return false;
        for (int i = 0; i < touches.Length; i++)
        {
            var a = touches[i];
            var b = _rawTouches[i];
            if (a.fingerId != b.fingerId || a.position != b.position || a.deltaPosition != b.deltaPosition || a.phase != b.phase) return false;
        }
        return true;
    }

    /// <summary>Characters the user typed (text entry, not keys); '\b' deletes, '\n' submits.</summary>
    public void AddTypedText(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        foreach (char ch in text)
        {
            _rawTyped.Add(ch);
            Note(InputEvent.Of(InputEventKind.Typed, a: ch));
        }
    }

    internal void Sample()
    {
        _typed.Clear();
        _typed.AddRange(_rawTyped);
        _rawTyped.Clear();
        _mouse = _rawMouse;
        for (int b = 0; b < 3; b++)
        {
            _prevButtons[b] = _buttons[b];
            // A press and release both since the last sample still count: held for this frame, released the next.
            _buttons[b] = _rawButtons[b] || _pressedSince[b];
            _buttonDown[b] = _buttons[b] && !_prevButtons[b];
            _buttonUp[b] = !_buttons[b] && _prevButtons[b];
            _pressedSince[b] = false;
            _releasedSince[b] = false;
        }
        for (int k = 0; k < KeyCount; k++) { _prevKeys[k] = _keys[k]; _keys[k] = _rawKeys[k]; }
        _touches.Clear();
        _touches.AddRange(_rawTouches);
        _stick = _rawStick;
    }

    /// <summary>
    /// Where the player steers with something other than a pointer: W/A/S/D, the arrows and an analog
    /// stick together, y up, length at most 1 (zero when none is held).
    /// </summary>
    public Vector2 moveAxis
    {
        get
        {
            float x = 0f, y = 0f;
            if (_keys[(int)KeyCode.D] || _keys[(int)KeyCode.RightArrow]) x += 1f;
            if (_keys[(int)KeyCode.A] || _keys[(int)KeyCode.LeftArrow]) x -= 1f;
            if (_keys[(int)KeyCode.W] || _keys[(int)KeyCode.UpArrow]) y += 1f;
            if (_keys[(int)KeyCode.S] || _keys[(int)KeyCode.DownArrow]) y -= 1f;
            var v = new Vector2(x, y) + _stick;
            float len = v.Length();
            return len > 1f ? v / len : v;
        }
    }

    public Vector2 mousePosition => _mouse;
    public bool GetMouseButton(int b) => (uint)b < 3 && _buttons[b];
    public bool GetMouseButtonDown(int b) => (uint)b < 3 && _buttonDown[b];
    public bool GetMouseButtonUp(int b) => (uint)b < 3 && _buttonUp[b];
    public bool GetKey(KeyCode k) => _keys[(int)k];
    public bool GetKeyDown(KeyCode k) => _keys[(int)k] && !_prevKeys[(int)k];
    public bool GetKeyUp(KeyCode k) => !_keys[(int)k] && _prevKeys[(int)k];
    public int touchCount => _touches.Count;
    public Touch GetTouch(int i) => _touches[i];
    /// <summary>Characters typed since the previous frame, seen for this frame only.</summary>
    public ReadOnlySpan<char> typedText => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_typed);
}

/// <summary>Static access to the current runtime's input.</summary>
public static class Input
{
    static InputSystem I => GameRuntime.Current.Input;
    public static Vector3 mousePosition => new(I.mousePosition.X, I.mousePosition.Y, 0f);
    public static bool GetMouseButton(int b) => I.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => I.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => I.GetMouseButtonUp(b);
    public static bool GetKey(KeyCode k) => I.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => I.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => I.GetKeyUp(k);
    public static int touchCount => I.touchCount;
    public static Touch GetTouch(int i) => I.GetTouch(i);
    public static bool mousePresent => I.mousePresent;
    /// <inheritdoc cref="InputSystem.moveAxis"/>
    public static Vector2 moveAxis => I.moveAxis;
}

/// <summary>Screen size in pixels and the safe area.</summary>
public static class Screen
{
    public static int width => GameRuntime.Current.Input.screenWidth;
    public static int height => GameRuntime.Current.Input.screenHeight;
    public static Rect safeArea => GameRuntime.Current.Input.safeArea;
    /// <summary>Full screen or a window; setting it asks the host, which switches before the next frame.</summary>
    public static bool fullScreen
    {
        get => GameRuntime.Current.Display.fullScreen;
        set => GameRuntime.Current.Display.Request(value);
    }
}
