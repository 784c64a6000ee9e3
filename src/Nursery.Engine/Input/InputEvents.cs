namespace Nursery.Engine;

public enum InputEventKind : byte
{
    /// <summary>The next frames last <see cref="InputEvent.x"/> seconds (recorded when it changes).</summary>
    FrameTime,
    MousePosition,
    /// <summary>Button <see cref="InputEvent.a"/> held (<see cref="InputEvent.b"/> = 1) or released.</summary>
    MouseButton,
    /// <summary>Key <see cref="InputEvent.a"/> held (<see cref="InputEvent.b"/> = 1) or released.</summary>
    Key,
    Stick,
    /// <summary>One touch appended to the touch list: finger <see cref="InputEvent.a"/> at index <see cref="InputEvent.b"/>.</summary>
    Touch,
    /// <summary>The touch list is emptied (the start of a new one, or none).</summary>
    TouchesCleared,
    /// <summary>One typed character, <see cref="InputEvent.a"/>.</summary>
    Typed,
    ScreenSize,
    SafeArea,
    MousePresent,
    Focus,
    Pause,
}

/// <summary>
/// One change the host made to the game's input (or to its focus) between two frames. Written as it
/// happens by <see cref="IInputRecorder"/>, and fed back by <see cref="GameRuntime.ApplyRecorded"/>, which
/// repeats the same call: the same changes in the same order before the same frame give the same game.
/// </summary>
public struct InputEvent
{
    public InputEventKind kind;
    public int a, b;
    public float x, y, z, w;
    public TouchPhase phase;

    public static InputEvent Of(InputEventKind kind, int a = 0, int b = 0, float x = 0, float y = 0, float z = 0, float w = 0) =>
        new() { kind = kind, a = a, b = b, x = x, y = y, z = z, w = w };
}

/// <summary>Receives every input change as it is made (only changes: a setter that changes nothing is not recorded).</summary>
public interface IInputRecorder
{
    /// <param name="frame">Frames completed when the change was made: it takes effect from frame <paramref name="frame"/> + 1.</param>
    void Record(int frame, in InputEvent e);
}
