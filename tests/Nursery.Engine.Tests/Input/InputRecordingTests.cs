/*
 * Plays a scripted run of host calls into one runtime while a tape records the changes, then feeds
 * the tape to a fresh runtime and compares what both show after each frame. The number stored with
 * an event is the count of frames finished when it arrived, so a replay has to apply the events up
 * to its own count before it runs the next frame. Frame time is taped only when it changes, and
 * the replay keeps the last value.
 */
using System.Numerics;

namespace Nursery.Engine.Tests.Input;

/// <summary>What a recorder takes from the input is enough to give a second runtime the same input, frame by frame.</summary>
public class InputRecordingTests
{
    sealed class Tape : IInputRecorder
    {
        public readonly List<(int frame, InputEvent e)> events = new();
        public void Record(int frame, in InputEvent e) => events.Add((frame, e));
    }

    // Each step runs between two frames: the host's calls, including ones that change nothing.
    static readonly Action<InputSystem>[] Steps =
    [
        i => { i.SetScreenSize(800, 600); i.SetMousePosition(new Vector2(10, 20)); },
        i => { i.SetMouseButton(0, true); i.SetMouseButton(0, true); i.SetKey(KeyCode.W, true); },
        i => { i.SetMousePosition(new Vector2(15, 25)); i.SetStick(new Vector2(0.5f, -0.25f)); },
        i => { i.SetMouseButton(0, false); i.SetMouseButton(0, true); i.SetMouseButton(0, false); }, // a click between frames
        i => { i.SetKey(KeyCode.W, false); i.AddTypedText("hé"); i.mousePresent = false; },
        i => i.SetTouches([new Touch { fingerId = 3, position = new Vector2(1, 2), deltaPosition = new Vector2(0.5f, 0), phase = TouchPhase.Moved }]),
        i => { i.SetTouches([]); i.safeArea = new Rect(0, 40, 800, 520); },
        _ => { },
    ];

    /// <summary>
    /// Flattens the state after a frame into one string, so a mismatch shows which frame and which
    /// value differ. Touch 0 is read only when touchCount is above zero.
    /// </summary>
    static string Seen(GameRuntime rt)
    {
        var i = rt.Input;
        string touches = i.touchCount > 0 ? $"{i.GetTouch(0).fingerId}@{i.GetTouch(0).position}/{i.GetTouch(0).phase}" : "-";
        return $"{rt.Clock.frameCount} {i.screenWidth}x{i.screenHeight} {i.mousePosition} b{i.GetMouseButton(0)}/{i.GetMouseButtonDown(0)}/{i.GetMouseButtonUp(0)} " +
               $"W{i.GetKey(KeyCode.W)} {i.moveAxis} '{new string(i.typedText)}' {i.mousePresent} {touches} {i.safeArea.y} dt{rt.Clock.deltaTime}";
    }

    [Fact]
    public void ReplayingTheRecordedChangesGivesTheSameInputEveryFrame()
    {
        var tape = new Tape();
        var live = new GameRuntime();
        live.Input.recorder = tape;
        var seenLive = new List<string>();
        for (int s = 0; s < Steps.Length; s++)
        {
            Steps[s](live.Input);
            // Focus reaches the runtime and not its Input, so it can't be one of the steps; four
            // frames are done by now, hence frame 4 below.
            if (s == 4) live.NotifyFocus(false);
            live.Frame(s < 3 ? 1f / 60f : 1f / 30f);
            seenLive.Add(Seen(live));
        }
        // nothing recorded for calls that changed nothing: one press, not two
        Assert.Equal(1, tape.events.Count(e => e.e.kind == InputEventKind.MouseButton && e.frame == 1));
        // One event for 1/60 at the first frame and one for 1/30 at the fourth.
        Assert.Equal(2, tape.events.Count(e => e.e.kind == InputEventKind.FrameTime));
        Assert.Contains(tape.events, e => e.e.kind == InputEventKind.Focus && e.frame == 4);

        var again = new GameRuntime();
        var seenAgain = new List<string>();
        int next = 0;
        float dt = 0;
        for (int s = 0; s < Steps.Length; s++)
        {
            while (next < tape.events.Count && tape.events[next].frame <= again.Clock.frameCount)
            {
                var e = tape.events[next++].e;
                // FrameTime is an argument of Frame, not input state, so it is held here instead
                // of being applied.
                if (e.kind == InputEventKind.FrameTime) dt = e.x;
                else again.ApplyRecorded(e);
            }
            again.Frame(dt);
            seenAgain.Add(Seen(again));
        }
        Assert.Equal(seenLive, seenAgain);
    }
}
