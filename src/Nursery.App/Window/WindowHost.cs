using System.Numerics;
using Nursery.App.Audio;
using Nursery.App.Hosting;
using Nursery.App.Rendering;
using Nursery.Engine;
using Raylib_cs;

namespace Nursery.App.Window;

/// <summary>
/// The desktop window: opens it (portrait, resizable, fitted to the monitor), feeds the real mouse and
/// keyboard into the runtime, runs one game frame per displayed frame with the renderer drawing inside
/// it, reports focus, minimise and close to the game, and writes screenshots.
/// </summary>
public sealed class WindowHost : IScreenshotSource
{
    public const string NoDisplayMessage = "nursery: no display found (DISPLAY is not set). Run with --headless, or under xvfb-run.";

    readonly GameRuntime _rt;
    readonly AppOptions _opts;
    readonly Replay.ReplayPlayer? _replay;
    readonly List<(string path, Action<string?> done)> _shots = new();
    GameRenderer? _renderer;
    AudioHost? _audio;

    WindowHost(GameRuntime rt, AppOptions opts, Replay.ReplayPlayer? replay) { _rt = rt; _opts = opts; _replay = replay; }

    /// <summary>
    /// Runs the game in a window until it closes (or for <see cref="AppOptions.Frames"/> frames).
    /// <paramref name="beforeFrame"/> runs on this thread before every frame (queued automation
    /// commands). The host is also registered as the runtime's <see cref="IScreenshotSource"/> service.
    /// Returns the process exit code: 0 after a normal close, 2 without a display, 1 when the window cannot open.
    /// </summary>
    /// <param name="replay">Plays a recording: its input and frame times instead of the real ones, until it ends.</param>
    public static int Run(GameRuntime rt, AppOptions opts, Action<GameRuntime>? beforeFrame = null, Replay.ReplayPlayer? replay = null)
    {
        if (!HasDisplay(Environment.GetEnvironmentVariable))
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 2;
        }
        var host = new WindowHost(rt, opts, replay);
        rt.Services.Set<IScreenshotSource>(host);
        try { return host.Loop(beforeFrame); }
        finally { rt.Services.ClearIf<IScreenshotSource>(host); }
    }

    /// <summary>X11 and Wayland need their display variable; without one raylib's window creation crashes the process.</summary>
    public static bool HasDisplay(Func<string, string?> env)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"));
    }

    public void RequestScreenshot(string path, Action<string?> done)
    {
        if (string.IsNullOrWhiteSpace(path)) { done("screenshot needs a file path"); return; }
        _shots.Add((path, done));
    }

    int Loop(Action<GameRuntime>? beforeFrame)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        // the size and full screen of the last run, unless the command line says otherwise
        var remembered = WindowState.Load(_opts.SaveDir);
        int w = _opts.WindowWidth, h = _opts.WindowHeight;
        if (!_opts.WindowSizeGiven && remembered is { } r) { w = r.Width; h = r.Height; }
        bool fullscreen = _opts.Fullscreen || (!_opts.FullscreenGiven && remembered is { Fullscreen: true });
        w = Math.Max(64, w); h = Math.Max(64, h);
        Raylib.InitWindow(w, h, "Nursery");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("nursery: could not open a window (no usable OpenGL 3.3?). Run with --headless.");
            return 1;
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
            Raylib.SetWindowMinSize(180, 320);
            FitToMonitor(w, h);
            if (fullscreen) _rt.Display.Request(true);
            ApplyDisplayRequest();
            int fps = _rt.TargetFrameRate > 0 ? _rt.TargetFrameRate : 60;
            // NURSERY_FPS=0 lifts the cap, for measuring how fast frames can go
            bool fixedFps = int.TryParse(Environment.GetEnvironmentVariable("NURSERY_FPS"), out int forced) && forced >= 0;
            if (fixedFps) fps = forced;
            Raylib.SetTargetFPS(fps);

            _renderer = new GameRenderer(_rt);
            _rt.Services.Set(_renderer); // benchmarks read what it drew
            // silent and harmless without a sound card: raylib only warns
            _audio = new AudioHost();
            _audio.Init(line => _rt.Log(LogLevel.Info, line));
            _rt.Render = RenderCallback;
            int frames = 0;
            int limit = _opts.Frames ?? -1;
            bool focused = Raylib.IsWindowFocused(), minimised = Raylib.IsWindowMinimized();
            while (true)
            {
                if (Raylib.WindowShouldClose() || _rt.QuitRequested) break;
                if (limit >= 0 && frames >= limit) break;

                // a replay repeats the recorded focus and pause, not this window's
                bool f = Raylib.IsWindowFocused();
                if (f != focused) { focused = f; if (_replay == null) _rt.NotifyFocus(f); }
                bool m = Raylib.IsWindowMinimized();
                if (m != minimised) { minimised = m; if (_replay == null) _rt.NotifyPause(m); }
                if (!fixedFps && _rt.TargetFrameRate > 0 && _rt.TargetFrameRate != fps) { fps = _rt.TargetFrameRate; Raylib.SetTargetFPS(fps); }

                float frameTime;
                if (_replay != null)
                {
                    if (!_replay.Next(out frameTime)) break;
                }
                else
                {
                    InputFeed.Feed(_rt.Input);
                    frameTime = Raylib.GetFrameTime();
                }
                beforeFrame?.Invoke(_rt);
                if (_rt.QuitRequested) break;

                Raylib.BeginDrawing();
                _renderedThisFrame = false;
                _rt.Frame(frameTime); // its render step prepares the frame (see RenderCallback)
                // read from the game's input, so a scripted key acts like a real one
                // F11 and the game's own full-screen switch take the same road
                if (_rt.Input.GetKeyDown(KeyCode.F11)) _rt.Display.RequestToggle();
                ApplyDisplayRequest();
                if (_rt.Input.GetKeyDown(KeyCode.F3)) _renderer.ShowStats = !_renderer.ShowStats;
                _audio.Pump(_rt);
                frames++;
                bool last = limit >= 0 && frames >= limit;
                if (last && !string.IsNullOrEmpty(_opts.Screenshot)) _shots.Add((_opts.Screenshot!, e => { if (e != null) Console.Error.WriteLine("nursery: " + e); }));
                // The world composed here was submitted after the last swap, from the frame before this, and
                // the rasteriser finished it while this frame updated; this frame's world is submitted after
                // the swap. A screenshot, the first frame, the last one and a new size submit this frame's
                // world first, so a screenshot shows the frame it was asked in; that picture is then the
                // one the next frame composes, so it is not submitted again after the swap.
                bool submitted = false;
                if (_renderedThisFrame)
                {
                    if (_shots.Count > 0 || last || !_renderer.HasWorldPicture) { SubmitWorld(); submitted = true; }
                    Present();
                }
                else Raylib.ClearBackground(Raylib_cs.Color.Black);
                if (_shots.Count > 0) TakeShots();
                Raylib.EndDrawing();
                if (_renderedThisFrame && !submitted)
                {
                    SubmitWorld();
                    GlFlush.Now();
                }
            }
            _rt.NotifyQuit();
            // a scripted run (--frames) leaves the player's window as it was
            if (limit < 0) RememberWindow();
            return 0;
        }
        finally
        {
            FailPendingShots("the window closed before the next frame");
            _rt.Render = null;
            if (_renderer != null) _rt.Services.ClearIf(_renderer);
            _renderer?.Dispose();
            _renderer = null;
            _audio?.Dispose();
            _audio = null;
            Raylib.CloseWindow();
        }
    }

    bool _renderedThisFrame;
    bool _fullscreen;

    void ToggleFullscreen()
    {
        if (!_fullscreen) { _windowedW = Raylib.GetScreenWidth(); _windowedH = Raylib.GetScreenHeight(); }
        Raylib.ToggleBorderlessWindowed();
        _fullscreen = !_fullscreen;
    }

    int _windowedW, _windowedH;

    void RememberWindow()
    {
        int w = _fullscreen ? _windowedW : Raylib.GetScreenWidth(), h = _fullscreen ? _windowedH : Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0) { w = _opts.WindowWidth; h = _opts.WindowHeight; }
        string? error = WindowState.Save(_opts.SaveDir, new WindowState(w, h, _fullscreen));
        if (error != null) _rt.Log(LogLevel.Warning, error);
    }

    string? _lastRenderError;

    void RenderCallback()
    {
        _renderedThisFrame = true;
        try
        {
            _renderer!.Prepare(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        catch (Exception e)
        {
            ReportRenderFault(e);
        }
    }

    void SubmitWorld()
    {
        try { _renderer!.SubmitWorld(); }
        catch (Exception e) { ReportRenderFault(e); }
    }

    void Present()
    {
        try { _renderer!.Present(); }
        catch (Exception e) { ReportRenderFault(e); }
    }

    void ReportRenderFault(Exception e)
    {
        // a drawing fault must not take the game (and its save) down; say it once, keep running
        var msg = e.GetType().Name + ": " + e.Message;
        if (msg != _lastRenderError) _rt.Log(LogLevel.Error, "nursery: drawing failed: " + e);
        _lastRenderError = msg;
        Raylib.EndTextureMode();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Switches full screen when the game (or F11) asked for a change, then reports what the window is.</summary>
    void ApplyDisplayRequest()
    {
        if (_rt.Display.TryTakeRequest(out bool wanted) && wanted != _fullscreen) ToggleFullscreen();
        _rt.Display.Report(_fullscreen);
    }

    static void FitToMonitor(int w, int h)
    {
        int mon = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(mon), mh = Raylib.GetMonitorHeight(mon);
        if (mw <= 0 || mh <= 0) return;
        // a window that fits (with a little room for the title bar) keeps its size; a bigger one
        // shrinks, keeping its shape, to leave room for a task bar too
        if (w <= mw && h <= mh - 40) return;
        float k = MathF.Min((mw - 16f) / w, (mh - 96f) / h);
        int nw = Math.Max(180, (int)(w * k)), nh = Math.Max(320, (int)(h * k));
        Raylib.SetWindowSize(nw, nh);
        var pos = Raylib.GetMonitorPosition(mon);
        Raylib.SetWindowPosition((int)pos.X + (mw - nw) / 2, (int)pos.Y + Math.Max(0, (mh - nh) / 2));
    }

    unsafe void TakeShots()
    {
        Rlgl.DrawRenderBatchActive(); // the UI still sits in raylib's batch until the frame ends
        var image = Raylib.LoadImageFromScreen();
        try
        {
            for (int i = 0; i < _shots.Count; i++)
            {
                var (path, done) = _shots[i];
                string? error = null;
                try
                {
                    var full = Path.GetFullPath(path);
                    var dir = Path.GetDirectoryName(full);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    if (!Raylib.ExportImage(image, full)) error = $"could not write the screenshot {full}";
                }
                catch (Exception e) { error = $"could not write the screenshot {path}: {e.Message}"; }
                done(error);
            }
        }
        finally
        {
            _shots.Clear();
            Raylib.UnloadImage(image);
        }
    }

    void FailPendingShots(string why)
    {
        for (int i = 0; i < _shots.Count; i++) _shots[i].done(why);
        _shots.Clear();
    }
}
