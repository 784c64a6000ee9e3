using System.Diagnostics;
using System.Globalization;
using Nursery.App.Simulation;
using Nursery.Engine;
using Nursery.Game;
using Nursery.Game.Core;
using Nursery.Game.Nurse;
using Nursery.Game.Save;

namespace Nursery.Bench;

/// <summary>
/// --play [--hours H] [--dt S] [--warmup S] [--types]: the full nursery in the game's SQLite store, played by
/// the simulator's scripted player (drags and button presses only), so babies are served through the real
/// sensors, stations, walking and assistants. Weighs the game's own frames (the player's work excluded):
/// wall time, mean and worst frames and what happened in the five worst, bytes and collections, output per
/// game hour.
/// </summary>
public static class PlayBench
{
    const float FrameBudgetMs = 1000f / 60f;

    public static int Run(string[] args)
    {
        double hours = 1;
        float dt = FullNursery.Step, warmup = 1f;
        bool types = false;
        for (int i = 1; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--types") { types = true; continue; }
            if (i + 1 >= args.Length || !double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || v < 0)
            {
                Console.Error.WriteLine($"--play: {a} needs a number of zero or more");
                return 2;
            }
            i++;
            switch (a)
            {
                case "--hours": hours = v; break;
                case "--dt" when v is > 0 and <= 1: dt = (float)v; break;
                case "--dt": Console.Error.WriteLine("--play: --dt takes seconds a frame, more than 0 and at most 1"); return 2;
                case "--warmup": warmup = (float)v; break;
                default: Console.Error.WriteLine($"--play: unknown option {a} (--hours H, --dt S, --warmup S, --types)"); return 2;
            }
        }

        CountingStore? store = null;
        using var listener = types ? new AllocTypes() : null;
        var probe = new PlayProbe(warmup, () => store!, listener);
        var run = new SimulationRun(new RunPlan
        {
            Seed = 1, Dt = dt, Hours = hours, StartPrefs = FullNursery.FurnishedPrefs(),
            // A nursery with everything bought has little left to buy; the player serves on regardless.
            StuckAfterMinutes = float.PositiveInfinity, StaysInDistrict = true,
            OpenStore = dir => store = new CountingStore(new SqlitePreferenceStore(Path.Combine(dir, "prefs.db"))),
            Probe = probe,
        });
        probe.Run = run;
        var result = run.Run();
        foreach (var e in result.Errors) Console.Error.WriteLine("error: " + e);
        probe.Print(result, dt);
        listener?.Print();
        return result.EndReason.StartsWith("crashed", StringComparison.Ordinal) ? 1 : 0;
    }
}

/// <summary>Weighs every game frame of a run once the game scene has run <c>warmup</c> game seconds.</summary>
sealed class PlayProbe(float warmup, Func<CountingStore> store, AllocTypes? listener) : IFrameProbe
{
    /// <summary>One frame worth a look: how long, and what happened in it.</summary>
    struct Frame
    {
        public double ms, time;
        public long frame, bytes, storeTicks;
        public int writes, flushes, purchases, presses, gc;
    }

    const int Kept = 5;
    readonly Frame[] _worst = new Frame[Kept];
    int _kept;

    public SimulationRun? Run;
    GameRuntime _rt = null!;
    CountingStore _store = null!;
    int _purchases, _servedAtBoot;

    // the frame under way, and what the last one left
    long _t0, _bytes0, _storeTicks0;
    int _writes0, _flushes0, _presses0, _gcs0, _purchases0;

    // the measured part
    double _sceneSince = -1, _startTime;
    bool _measuring;
    readonly int[] _gcStart = new int[3];
    long _wallStart, _totalBytesStart, _storeTicksStart;
    TimeSpan _cpuStart;
    int _servedStart, _earnedStart, _writesStart, _flushesStart;
    long _frames, _ticks, _bytes, _over;
    double _worstMs;

    public void Started(GameRuntime rt)
    {
        _rt = rt;
        _store = store();
        _servedAtBoot = GameController.GetTotalNeedSatisfied();
        ZoneEvents.Current.Purchased += _ => _purchases++;
    }

    public void BeforeFrame()
    {
        if (!_measuring && NurseController.Instance != null)
        {
            if (_sceneSince < 0) _sceneSince = _rt.Clock.time;
            if (_rt.Clock.time - _sceneSince >= warmup) Begin();
        }
        _writes0 = _store.Writes;
        _flushes0 = _store.Flushes;
        _storeTicks0 = _store.Ticks;
        _gcs0 = GC.CollectionCount(0);
        // Only the game's own frames count: the player and the observer allocate as they please.
        if (_measuring && listener != null) listener.On = true;
        _bytes0 = GC.GetAllocatedBytesForCurrentThread();
        _t0 = Stopwatch.GetTimestamp();
    }

    public void AfterFrame()
    {
        long ticks = Stopwatch.GetTimestamp() - _t0;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _bytes0;
        // Presses and purchases since the last frame: a press acts before the frame that shows it.
        int presses = Run!.Player.Clicks, purchases = _purchases;
        int pressed = presses - _presses0, bought = purchases - _purchases0;
        _presses0 = presses;
        _purchases0 = purchases;
        if (!_measuring) return;
        if (listener != null) listener.On = false;
        _frames++;
        _ticks += ticks;
        _bytes += bytes;
        double ms = ticks * 1000.0 / Stopwatch.Frequency;
        if (ms > FrameBudgetMs) _over++;
        if (ms > _worstMs) _worstMs = ms;
        if (_kept < Kept || ms > _worst[Kept - 1].ms) Keep(new Frame
        {
            ms = ms, time = _rt.Clock.time, frame = _rt.Clock.frameCount, bytes = bytes,
            writes = _store.Writes - _writes0, flushes = _store.Flushes - _flushes0, storeTicks = _store.Ticks - _storeTicks0,
            purchases = bought, presses = pressed, gc = GC.CollectionCount(0) - _gcs0,
        });
    }

    const float FrameBudgetMs = 1000f / 60f;

    void Begin()
    {
        _measuring = true;
        _startTime = _rt.Clock.time;
        _servedStart = GameController.GetTotalNeedSatisfied() - _servedAtBoot;
        _earnedStart = NurseController.Instance!.totalCashEarned;
        for (int g = 0; g < 3; g++) _gcStart[g] = GC.CollectionCount(g);
        _totalBytesStart = GC.GetTotalAllocatedBytes(precise: true);
        _cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        _wallStart = Stopwatch.GetTimestamp();
        _writesStart = _store.Writes;
        _flushesStart = _store.Flushes;
        _storeTicksStart = _store.Ticks;
    }

    // Kept sorted, slowest first; a frame slower than the last kept one takes its place.
    void Keep(in Frame f)
    {
        int i = _kept < Kept ? _kept++ : Kept - 1;
        for (; i > 0 && _worst[i - 1].ms < f.ms; i--) _worst[i] = _worst[i - 1];
        _worst[i] = f;
    }

    public void Print(RunResult result, float dt)
    {
        if (listener != null) listener.On = false;
        if (_frames == 0)
        {
            Console.WriteLine($"nothing measured: the run ended ({result.EndReason}) before the game scene had run {warmup} s");
            return;
        }
        double wall = Stopwatch.GetElapsedTime(_wallStart).TotalSeconds;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - _cpuStart;
        long total = GC.GetTotalAllocatedBytes(precise: true) - _totalBytesStart;
        double gameSeconds = result.GameSeconds - _startTime, perHour = 3600.0 / Math.Max(gameSeconds, 1e-9);
        double sumMs = _ticks * 1000.0 / Stopwatch.Frequency;
        // The run's last sample: served since boot, and what every scene earned (the first started from zero).
        var last = result.Samples.Count > 0 ? result.Samples[^1] : default;
        long earned = last.Earned - _earnedStart;
        int served = last.Served - _servedStart;
        double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        Console.WriteLine($"play: the full nursery in the SQLite store, the scripted player; {result.EndReason} at {SimulationReport.Clock(result.GameSeconds)} game time");
        Console.WriteLine($"measured         {_frames} frames of {dt:0.#####} s, {gameSeconds / 60:0.0} game minutes after {warmup:0.#} s in the game scene");
        Console.WriteLine($"wall time        {wall:0.000} s, player included ({cpu.TotalSeconds:0.000} s of processor time, all threads)");
        Console.WriteLine($"game frames      {sumMs / 1000:0.000} s: mean {sumMs / _frames:0.0000} ms, worst {_worstMs:0.00} ms, {_over} over {FrameBudgetMs:0.0} ms");
        Console.WriteLine($"mean update      {_rt.MeanUpdateMs:0.0000} ms (runtime's own clock, last 600 frames)");
        Console.WriteLine($"allocated        {_bytes} bytes in game frames, {(double)_bytes / _frames:0.00} a frame; {total} in the process (player and save writer too)");
        Console.WriteLine($"collections      gen-0 {GC.CollectionCount(0) - _gcStart[0]}, gen-1 {GC.CollectionCount(1) - _gcStart[1]}, gen-2 {GC.CollectionCount(2) - _gcStart[2]}");
        Console.WriteLine($"store            {_store.Writes - _writesStart} writes, {_store.Flushes - _flushesStart} flushes, {ms(_store.Ticks - _storeTicksStart):0.00} ms in store writes on the game thread");
        Console.WriteLine($"per game hour    {served * perHour:0} needs served, {earned * perHour:0} cash earned ({served} and {earned} measured); {result.Clicks} presses in all");
        Console.WriteLine("worst frames         ms     frame   game time    bytes  writes  flushes  store ms  purchases  presses  gen-0   (purchases and presses since the frame before)");
        for (int i = 0; i < _kept; i++)
        {
            var w = _worst[i];
            Console.WriteLine($"                 {w.ms,6:0.00}  {w.frame,8}  {SimulationReport.Clock(w.time),10}  {w.bytes,7}  {w.writes,6}  {w.flushes,7}  {ms(w.storeTicks),8:0.000}  {w.purchases,9}  {w.presses,7}  {w.gc,5}");
        }
    }
}
