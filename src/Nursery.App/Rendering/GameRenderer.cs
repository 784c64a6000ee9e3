using System.Numerics;
using Nursery.Engine;
using Raylib_cs;

namespace Nursery.App.Rendering;

/// <summary>
/// Everything drawn in one displayed frame: the 3D scene (into an off-screen target), composed onto
/// the screen, then the canvases on top. Needs an open window: <see cref="Prepare"/> from the runtime's
/// render callback, <see cref="SubmitWorld"/> and <see cref="Present"/> as the window orders them.
/// </summary>
public sealed class GameRenderer : IDisposable
{
    /// <summary>
    /// How far the picture moves at full haptic strength, as a share of the window's height. The shake
    /// moves the finished picture, not the camera: a still camera keeps its cached furniture while
    /// cash pours in.
    /// </summary>
    public const float MaxShake = 0.007f;

    readonly GameRuntime _rt;
    readonly GameFont _font;
    readonly SceneRenderer _scene;
    readonly WorldTextRenderer _text;
    readonly UiRenderer _ui;
    readonly ParticleRenderer _particles;

    /// <summary>A small frame-rate and draw-call readout in the corner (F3 in the window).</summary>
    public bool ShowStats { get; set; }

    public GameRenderer(GameRuntime rt, string? fontPath = null)
    {
        _rt = rt;
        // NURSERY_FONT points at another font file (checks of the fallback use a missing one)
        var overridePath = Environment.GetEnvironmentVariable("NURSERY_FONT");
        var path = fontPath ?? (string.IsNullOrEmpty(overridePath) ? null : overridePath)
                   ?? GameFont.FindDefaultPath() ?? Path.Combine(AppContext.BaseDirectory, GameFont.DefaultRelativePath);
        _font = GameFont.Load(path, msg => rt.Log(LogLevel.Warning, msg));
        _scene = new SceneRenderer();
        _scene.Text = _text = new WorldTextRenderer(_font);
        _particles = new ParticleRenderer();
        _scene.DrawEffects = _particles.Draw;
        _ui = new UiRenderer(_font);
        ShowStats = Environment.GetEnvironmentVariable("NURSERY_STATS") == "1";
        if (Environment.GetEnvironmentVariable("NURSERY_SMOOTHING") is { } sm && float.TryParse(sm, System.Globalization.CultureInfo.InvariantCulture, out var k))
            _scene.Smoothing = Math.Clamp(k, 0f, 1f);
    }

    internal GameFont Font => _font;

    /// <summary>What the last frame drew: draw calls, visible dynamic objects, triangles, CPU-transformed vertices; and smoothed submit times.</summary>
    public (int draws, int visible, int triangles, int cpuVertices, float sceneMs, float uiMs) LastFrame =>
        (_scene.LastDrawCalls, _scene.LastVisible, _scene.LastTriangles, _scene.LastCpuVertices, _sceneMs, _uiMs);

    float _sceneMs, _uiMs;

    int _width, _height;
    float _prepareMs, _submitMs;

    /// <summary>
    /// Reads what the frame will show (cameras, culling, moving parts) without drawing. The window runs
    /// it in the runtime's render step and submits the world after presenting, while the software
    /// rasteriser works on it.
    /// </summary>
    public void Prepare(int width, int height)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _rt.MakeCurrent();
        _width = width; _height = height;
        _particles.Gather(_rt);
        _scene.Prepare(_rt, width, height);
        _prepareMs = (float)System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>Draws the world the last <see cref="Prepare"/> found into the picture the next <see cref="Present"/> shows.</summary>
    public void SubmitWorld()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _rt.MakeCurrent();
        _scene.Submit();
        _submitMs = (float)System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>Whether a picture of the world at the prepared size is there for <see cref="Present"/>.</summary>
    public bool HasWorldPicture => _scene.HasPicture;

    /// <summary>Composes the last submitted world onto the bound framebuffer, then draws the canvases over it.</summary>
    public void Present()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _rt.MakeCurrent();
        _scene.Compose(_width, _height, ShakeOffset(_height));
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        _ui.Draw(_height, _rt.Clock.unscaledTime);
        Rlgl.DrawRenderBatchActive();
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        // smoothed time of building and submitting each part (software GL shades vertices on this thread)
        float sceneMs = _prepareMs + _submitMs + (float)System.Diagnostics.Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        _sceneMs += (sceneMs - _sceneMs) * 0.05f;
        _uiMs += ((float)System.Diagnostics.Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds - _uiMs) * 0.05f;
        if (ShowStats) DrawStats();
    }

    Vector2 ShakeOffset(int height)
    {
        var haptics = _rt.Services.Get<HapticOutput>();
        return haptics == null ? Vector2.Zero : haptics.ShakeOffset(MaxShake * height);
    }

    readonly char[] _statsBuf = new char[96];

    void DrawStats()
    {
        // formatted into a reused buffer: the readout must not allocate every frame
        int n = 0;
        n += Format(_statsBuf, n, Raylib.GetFPS()); n += Put(_statsBuf, n, " fps  ");
        n += Format(_statsBuf, n, _scene.LastDrawCalls); n += Put(_statsBuf, n, " draws  ");
        n += Format(_statsBuf, n, _scene.LastVisible); n += Put(_statsBuf, n, " objs  ");
        n += Format(_statsBuf, n, _ui.LastItems); n += Put(_statsBuf, n, " ui  ");
        n += Format(_statsBuf, n, (int)(_sceneMs * 10)); n += Put(_statsBuf, n, "/");
        n += Format(_statsBuf, n, (int)(_uiMs * 10)); n += Put(_statsBuf, n, " dms");
        Raylib.DrawRectangle(4, 4, (int)(_font.MeasureLine(_statsBuf.AsSpan(0, n), 16f) + 12), 24, new Raylib_cs.Color(0, 0, 0, 140));
        float x = 10;
        for (int i = 0; i < n; i++)
        {
            _font.DrawGlyph(_statsBuf[i], new Vector2(x, 6), 16f, Raylib_cs.Color.White);
            x += _font.Advance(_statsBuf[i], 16f);
        }
    }

    static int Put(char[] buf, int at, string s) { s.CopyTo(0, buf, at, Math.Min(s.Length, buf.Length - at)); return Math.Min(s.Length, buf.Length - at); }
    static int Format(char[] buf, int at, int v) => v.TryFormat(buf.AsSpan(at), out int written) ? written : 0;

    public void Dispose()
    {
        _text.Dispose();
        _scene.Dispose();
        _particles.Dispose();
        _font.Dispose();
    }
}
