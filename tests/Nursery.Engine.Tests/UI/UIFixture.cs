/*
 * Gives each UI test its own runtime and turns pointer gestures into frames. Every gesture helper
 * writes the input state first and then runs one frame, so a test can assert right after the call.
 */
namespace Nursery.Engine.Tests.UI;

/// <summary>A runtime with a portrait screen, one canvas and an event system, driven by the mouse.</summary>
public abstract class UIFixture : IDisposable
{
    protected readonly GameRuntime rt = new(new RuntimeOptions { RethrowExceptions = true });
    protected readonly Canvas canvas;
    protected readonly EventSystem events;

    protected UIFixture(int width = 1080, int height = 1920)
    {
        // Set before the canvas exists, so the canvas is built against the final screen size.
        rt.Input.SetScreenSize(width, height);
        canvas = UIFactory.Canvas("Canvas");
        events = UIFactory.EventSystem();
    }

    public void Dispose() => rt.Dispose();

    /// <summary>
    /// One step of a sixtieth of a second; 60 calls make one second of game time.
    /// </summary>
    protected void Frame() => rt.Frame(1f / 60f);

    protected void MoveTo(float x, float y) { rt.Input.SetMousePosition(new Vector2(x, y)); Frame(); }
    protected void Press(float x, float y) { rt.Input.SetMousePosition(new Vector2(x, y)); rt.Input.SetMouseButton(0, true); Frame(); }
    protected void Release(float x, float y) { rt.Input.SetMousePosition(new Vector2(x, y)); rt.Input.SetMouseButton(0, false); Frame(); }
    /// <summary>
    /// Takes two frames, one for the press and one for the release.
    /// </summary>
    protected void Click(float x, float y) { Press(x, y); Release(x, y); }

    /// <summary>An image placed by its lower-left corner and size in reference units.</summary>
    protected Image Box(Component parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        var img = UIFactory.Image(parent, name, new Vector2(w, h), color ?? Color.white);
        img.rectTransform.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return img;
    }

    /// <summary>
    /// Each of the four differences must stay strictly below eps.
    /// </summary>
    protected static void Near(Rect expected, Rect actual, float eps = 0.01f) =>
        Assert.True(MathF.Abs(expected.x - actual.x) < eps && MathF.Abs(expected.y - actual.y) < eps
                    && MathF.Abs(expected.width - actual.width) < eps && MathF.Abs(expected.height - actual.height) < eps,
            $"expected {expected}, got {actual}");
}
