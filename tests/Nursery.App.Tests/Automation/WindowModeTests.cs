/*
 * Runs an AutomationSession in window mode against the harness runtime, with the test playing the
 * window's part. A frame follows a fixed order: write the idle real mouse and keyboard into the
 * input, call Poll so the session can lay its scripted state over them, then run Frame. Results
 * are read from the AutoProbe on Rig/Arm, or from the JSON answers that the session passes to its
 * callback.
 */
using System.Text;
using System.Text.Json;
using Nursery.App.Automation;
using Nursery.App.Hosting;

namespace Nursery.App.Tests.Automation;

/// <summary>In window mode the window drives the frames: a step answers once its frames have run.</summary>
public sealed class WindowModeTests : IDisposable
{
    readonly ProtocolHarness _h = new();
    public void Dispose() => _h.Dispose();

    sealed class FakeShots : IScreenshotSource
    {
        /// <summary>
        /// Keeps each callback instead of calling it, so a test decides when a screenshot finishes
        /// and with what error.
        /// </summary>
        public readonly List<(string path, Action<string?> done)> Requests = new();
        public void RequestScreenshot(string path, Action<string?> done) => Requests.Add((path, done));
    }

    [Fact]
    public void Touch_and_keys_hold_over_the_real_input_each_frame()
    {
        var s = new AutomationSession(_h.Runtime, _ => { }) { WindowMode = true };
        var input = _h.Runtime.Input;
        var probe = _h.Runtime.Scenes.FindByPath("Rig/Arm", false)!.GetComponent<AutoProbe>()!;
        s.Execute("touch down 0.5 0.25");
        s.Execute("key down D");
        for (int i = 0; i < 3; i++)
        {
            // what the window copies from the idle real mouse and keyboard every frame
            input.SetMousePosition(new System.Numerics.Vector2(3, 4));
            // These idle writes would lift the scripted touch and key; Poll comes after them and
            // before Frame, so the held state wins in the frame.
            input.SetMouseButton(0, false);
            input.SetKey(Nursery.Engine.KeyCode.D, false);
            s.Poll();
            _h.Runtime.Frame(0.02f);
            Assert.True(probe.held);
            // The touch is given as fractions: 0.5 across and 0.25 down must reach the probe as
            // pixels 540 and 480.
            Assert.Equal(new System.Numerics.Vector2(540, 480), probe.lastMouse);
        }
        s.Execute("touch up");
        s.Execute("key up D");
        input.SetMouseButton(0, false);
        s.Poll();
        _h.Runtime.Frame(0.02f);
        Assert.False(probe.held);
        Assert.False(Nursery.Engine.Input.GetKey(Nursery.Engine.KeyCode.D));
    }

    [Fact]
    public void A_scripted_tap_releases_where_it_pressed_while_the_real_mouse_is_elsewhere()
    {
        var s = new AutomationSession(_h.Runtime, _ => { }) { WindowMode = true };
        var input = _h.Runtime.Input;
        var probe = _h.Runtime.Scenes.FindByPath("Rig/Arm", false)!.GetComponent<AutoProbe>()!;
        // down and up between two frames, as a script sends a tap
        s.Execute("touch down 0.5 0.25");
        s.Execute("touch up");
        // Press and release were both sent before this frame, yet the probe must still see the
        // press, so the release has to wait for a later frame.
        _h.Runtime.Frame(0.02f);
        Assert.True(probe.held);
        // the window copies the idle real mouse, far from the tap, before the release frame
        input.SetMousePosition(new System.Numerics.Vector2(3, 4));
        input.SetMouseButton(0, false);
        s.Poll();
        _h.Runtime.Frame(0.02f);
        Assert.False(probe.held);
        Assert.Equal(new System.Numerics.Vector2(540, 480), probe.lastMouse);
        // one frame later the real mouse has the pointer back
        input.SetMousePosition(new System.Numerics.Vector2(3, 4));
        s.Poll();
        _h.Runtime.Frame(0.02f);
        Assert.Equal(new System.Numerics.Vector2(3, 4), probe.lastMouse);
    }

    [Fact]
    public void Step_and_screenshot_wait_for_window_frames()
    {
        var answers = new List<string>();
        var shots = new FakeShots();
        var s = new AutomationSession(_h.Runtime, j => answers.Add(Encoding.UTF8.GetString(j))) { WindowMode = true, Screenshots = shots };

        s.Execute("step 2");
        Assert.True(s.Busy);
        Assert.Empty(answers);
        _h.Runtime.Frame(0.02f);
        s.Poll();
        // One of the two requested frames has run, so even a Poll must not answer yet.
        Assert.Empty(answers);
        _h.Runtime.Frame(0.02f);
        s.Poll();
        Assert.False(s.Busy);
        Assert.Equal(2, JsonDocument.Parse(answers.Single()).RootElement.GetProperty("frame").GetInt32());

        // A step of zero has no frames to wait for and answers inside Execute.
        s.Execute("step 0");
        Assert.Equal(2, answers.Count);

        s.Execute("screenshot out/shot.png");
        Assert.True(s.Busy);
        Assert.Equal(Path.GetFullPath("out/shot.png"), shots.Requests.Single().path);
        // The callback alone ends the wait, with no Poll or frame: a string becomes the error
        // text, and null further down means success.
        shots.Requests[0].done("disk full");
        Assert.False(s.Busy);
        Assert.Equal("""{"ok":false,"error":"screenshot: disk full"}""", answers[^1]);
        s.Execute("screenshot b.png");
        shots.Requests[1].done(null);
        Assert.Equal("""{"ok":true}""", answers[^1]);
    }
}
