using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Nursery.App.Hosting;
using Nursery.App.Rendering;
using Nursery.App.Window;
using Nursery.Engine;
using Nursery.Game.Cameras;
using Nursery.Game.Nurse;

namespace Nursery.Bench;

/// <summary>
/// The full cycling nursery in the real window, with the SQLite store, measured view by view: the
/// camera following the nurse, the zoom-out of one room, the district pan over two rooms, all four
/// rooms at once. Each view settles, then its frames are timed from one frame's start to the next
/// (presenting and the frame cap included). Run it under a virtual screen:
/// <c>xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Nursery.Bench -- --window</c>.
/// </summary>
public static class WindowBench
{
    enum View { Follow, RoomZoomOut, DistrictPan, AllRooms }

    static readonly string[] Names = ["follow", "room zoom-out", "district pan", "all four rooms"];

    // Far enough back and up to see the four rooms (x −6.5 … 45.5) across the portrait window.
    static readonly Vector3 AllRoomsPosition = new(19.5f, 60f, -52f);

    /// <summary>
    /// --window [--seconds S] [--settle S] [--fps N] [--shots DIR] [--size WxH] [--view NAME] [--types] [--max-bytes B]; N = 0 lifts the frame cap,
    /// --view measures only the view whose name starts so (follow, room, district, all),
    /// --types lists the types the measured frames allocate, --max-bytes fails the run (exit 1) when a view's
    /// frames allocate more than B bytes each on average.
    /// Returns the exit code.
    /// </summary>
    public static int Run(string[] args)
    {
        float seconds = 10f, settle = 3f;
        int fps = 60;
        string? shots = null;
        bool types = false;
        double maxBytes = double.PositiveInfinity;
        int only = -1;
        int w = 540, h = 960;
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds": seconds = float.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--settle": settle = float.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--fps": fps = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--shots": shots = args[++i]; break;
                case "--types": types = true; break;
                case "--max-bytes": maxBytes = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--view":
                    string want = args[++i];
                    only = Array.FindIndex(Names, n => n.StartsWith(want, StringComparison.OrdinalIgnoreCase));
                    if (only < 0) { Console.Error.WriteLine($"--view: one of {string.Join(", ", Names)}"); return 2; }
                    break;
                case "--size":
                    var parts = args[++i].Split('x');
                    w = int.Parse(parts[0], CultureInfo.InvariantCulture); h = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        if (!WindowHost.HasDisplay(Environment.GetEnvironmentVariable))
        {
            Console.Error.WriteLine(WindowHost.NoDisplayMessage);
            return 2;
        }
        Environment.SetEnvironmentVariable("NURSERY_FPS", fps.ToString(CultureInfo.InvariantCulture));

        using var game = new FullNursery(full: true, sqlite: true);
        Console.WriteLine("// warming up headless: five game minutes of cycling");
        game.WarmUpCycling(GameFrameBench.WarmUpFrames);
        var opts = new AppOptions { SaveDir = Path.Combine(Path.GetTempPath(), "nursery-window-bench"), WindowWidth = w, WindowHeight = h, WindowSizeGiven = true };
        using var listener = types ? new AllocTypes() : null;
        var run = new Runner(game.Runtime, seconds, settle, shots, only) { Types = listener };
        Console.WriteLine($"// window {w}x{h}, frame cap {(fps == 0 ? "off" : fps.ToString(CultureInfo.InvariantCulture))}, {settle:0.#} s settling and {seconds:0.#} s measured per view");
        int code = WindowHost.Run(game.Runtime, opts, run.BeforeFrame);
        run.Print();
        if (listener != null) { Console.WriteLine("// types allocated while measuring, all views"); listener.Print(); }
        if (code == 0 && run.MostBytesPerFrame > maxBytes)
        {
            Console.Error.WriteLine($"window frames allocate {run.MostBytesPerFrame:0.0} B a frame in the worst view (allowed {maxBytes:0.#})");
            return 1;
        }
        return code;
    }

    sealed class Runner
    {
        readonly GameRuntime _rt;
        readonly float _seconds, _settle;
        readonly string? _shots;
        View _view;
        long _viewStart, _lastFrame;
        bool _measuring, _shotAsked;
        // one frame's wall time, and the game update's share of it, per measured frame
        readonly List<double> _frameMs = new(8192), _updateMs = new(8192);
        long _bytes0, _draws, _tris, _cpuVerts;
        double _sceneMs, _cpuMs, _lastCpu;
        int _gc0;
        readonly List<string> _report = new();

        public AllocTypes? Types { get; init; }

        readonly bool _one;

        public Runner(GameRuntime rt, float seconds, float settle, string? shots, int only)
        {
            _rt = rt; _seconds = seconds; _settle = settle; _shots = shots;
            if (only >= 0) { _view = (View)only; _one = true; }
        }

        public void BeforeFrame(GameRuntime rt)
        {
            long now = Stopwatch.GetTimestamp();
            if (_viewStart == 0) _viewStart = now;
            if (_measuring && _lastFrame != 0)
            {
                _frameMs.Add(Stopwatch.GetElapsedTime(_lastFrame, now).TotalMilliseconds);
                double cpu = ThreadCpu.Milliseconds();
                _cpuMs += cpu - _lastCpu;
                _updateMs.Add(rt.LastUpdateMs);
                if (rt.Services.Get<GameRenderer>() is { } r)
                {
                    var f = r.LastFrame;
                    _draws += f.draws; _tris += f.triangles; _cpuVerts += f.cpuVertices; _sceneMs += f.sceneMs;
                }
            }
            _lastFrame = now;
            _lastCpu = ThreadCpu.Milliseconds();
            double inView = Stopwatch.GetElapsedTime(_viewStart, now).TotalSeconds;
            if (!_measuring && inView >= _settle)
            {
                _measuring = true;
                _frameMs.Clear(); _updateMs.Clear();
                _draws = _tris = _cpuVerts = 0; _sceneMs = 0; _cpuMs = 0;
                _bytes0 = GC.GetAllocatedBytesForCurrentThread();
                _gc0 = GC.CollectionCount(0);
                if (Types != null) Types.On = true;
            }
            else if (_measuring && inView >= _settle + _seconds)
            {
                if (Types != null) Types.On = false;
                Finish();
                if (_view == View.AllRooms || _one) { Application.Quit(); return; }
                _view++;
                _viewStart = now;
                _measuring = false;
                _shotAsked = false;
            }
            Pose(_view);
            if (_measuring && !_shotAsked && _shots != null)
            {
                _shotAsked = true;
                Directory.CreateDirectory(_shots);
                var file = Path.Combine(_shots, Names[(int)_view].Replace(' ', '-') + ".png");
                rt.Services.Get<IScreenshotSource>()?.RequestScreenshot(file, e => { if (e != null) Console.Error.WriteLine(e); });
            }
        }

        /// <summary>Holds the camera in the view being measured (set again every frame: the game would move it on).</summary>
        GameObject? _camGo;
        CameraController? _cam;

        void Pose(View view)
        {
            var nurse = NurseController.Instance;
            _camGo ??= GameObject.Find("Main Camera"); // looked up once: the bench must not add allocations of its own
            var camGo = _camGo;
            _cam ??= camGo?.GetComponent<CameraController>();
            var cam = _cam;
            if (nurse == null || cam == null) return;
            cam.enabled = view != View.AllRooms;
            nurse.isNextDistrict = view == View.DistrictPan;
            cam.isWorldZoomOut = view == View.RoomZoomOut;
            if (view == View.AllRooms) camGo!.transform.position = AllRoomsPosition;
        }

        /// <summary>Managed bytes a measured frame allocated on the game thread, in the view that allocated most.</summary>
        public double MostBytesPerFrame { get; private set; }

        void Finish()
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread() - _bytes0;
            int gcs = GC.CollectionCount(0) - _gc0;
            int n = _frameMs.Count;
            if (n == 0) return;
            MostBytesPerFrame = Math.Max(MostBytesPerFrame, (double)bytes / n);
            var frames = _frameMs.ToArray();
            Array.Sort(frames);
            var updates = _updateMs.ToArray();
            Array.Sort(updates);
            double total = 0;
            for (int i = 0; i < n; i++) total += frames[i];
            // FPS percentiles: the p-th slowest share of frames, as a rate (p5 = 95 % of frames were at least this fast)
            double Fps(double p) => 1000.0 / Pct(frames, 1.0 - p);
            double mean = 0;
            for (int i = 0; i < updates.Length; i++) mean += updates[i];
            mean /= Math.Max(1, updates.Length);
            _report.Add(string.Format(CultureInfo.InvariantCulture,
                "{0,-15} {1,6:0.0} {2,7:0.0} {3,6:0.0} {4,6:0.0} {5,8:0.00} {6,8:0.00} {7,9:0.000} {8,8:0.000} {9,8:0.0} {10,4} {11,6:0.00} {12,6} {13,7} {14,7} {15,7:0.00}",
                Names[(int)_view], n * 1000.0 / total, Fps(0.5), Fps(0.05), Fps(0.01), Pct(frames, 0.99), frames[n - 1],
                mean, Pct(updates, 0.99), (double)bytes / n, gcs, _sceneMs / n, _draws / n, _tris / n, _cpuVerts / n, _cpuMs / n));
        }

        static double Pct(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

        public void Print()
        {
            // cpu-ms: the game thread's own processor time a frame (update, prepare, the driver's vertex work,
            // present), which other programs on a shared machine disturb far less than the frame rate
            Console.WriteLine("view            mean-fps fps-p50 fps-p5 fps-p1 ms-p99   ms-max  update-ms upd-p99  B/frame  gc0 draw-ms  draws    tris cpu-vtx  cpu-ms");
            foreach (var line in _report) Console.WriteLine(line);
        }
    }
}

/// <summary>The calling thread's processor time (Linux; NaN elsewhere).</summary>
static class ThreadCpu
{
    struct Timespec { public long sec, nsec; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out Timespec ts);

    const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID
    static readonly bool Available = OperatingSystem.IsLinux();

    public static double Milliseconds()
    {
        if (!Available || ClockGetTime(ThreadCpuClock, out var ts) != 0) return double.NaN;
        return ts.sec * 1000.0 + ts.nsec / 1e6;
    }
}
