using System.Diagnostics;

namespace Nursery.Engine;

public sealed class RuntimeOptions
{
    public int Seed { get; init; }
    public IPreferenceStore? Prefs { get; init; }
    public string SaveDirectory { get; init; } = "";
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Headless;
    /// <summary>Tests set this so an exception in a component or routine fails the test instead of being logged.</summary>
    public bool RethrowExceptions { get; init; }
    /// <summary>The local date and time the runtime's clock starts at; now when not given.</summary>
    public DateTime? WallClockStart { get; init; }
}

/// <summary>
/// Everything of one running game: clock, scenes, objects, physics, input, store, random source,
/// routines, tweens and the host's services. Static facades (Time, Input, PlayerPrefs, Random, ...)
/// resolve to the runtime current on this thread, so tests stay isolated.
/// <para>One frame: clock → input sampled → fixed steps (FixedUpdate, physics, triggers) → Start, Update → posing →
/// routines → tweens → LateUpdate → render → end-of-frame routines → deferred destroys → scene loads.</para>
/// </summary>
public sealed class GameRuntime : IDisposable
{
    [ThreadStatic] static GameRuntime? t_current;

    // Read by every static facade, many times a frame: kept small enough to inline, the throw out of line.
    public static GameRuntime Current
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => t_current ?? NoCurrent();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static GameRuntime NoCurrent() => throw new InvalidOperationException("No game runtime is current on this thread.");
    public static bool HasCurrent => t_current != null;

    public Clock Clock { get; } = new();
    public InputSystem Input { get; } = new();
    /// <summary>Full screen or window, as asked by the game and applied by the host.</summary>
    public DisplayState Display { get; } = new();
    public ObjectSystem Objects { get; }
    public SceneSystem Scenes { get; }
    public RoutineScheduler Routines { get; }
    public PhysicsWorld Physics { get; }
    public TweenRunner Tweens { get; }
    internal PoseScheduler Poses { get; }
    public IPreferenceStore Prefs { get; }
    public Rng Random { get; }
    /// <summary>Draws of effects (particles): their own sequence, so what is seen never moves the game's.</summary>
    public Rng EffectsRandom { get; }
    /// <summary>Recorded single instances of the game (NurseController.Instance and the like).</summary>
    public InstanceRegistry Registry { get; } = new();
    /// <summary>Backends the host provides (audio, haptics, ad overlays, SDK stand-ins).</summary>
    public InstanceRegistry Services { get; } = new();
    public RuntimePlatform Platform { get; }
    public string SaveDirectory { get; }
    public int TargetFrameRate { get; set; } = -1;
    public bool QuitRequested { get; private set; }
    public bool RethrowExceptions { get; set; }
    /// <summary>A development run: developer tools are there (<see cref="Debug.isDebugBuild"/>).</summary>
    public bool IsDevelopmentBuild { get; set; }
    /// <summary>Named assets the game registers at start-up and loads by folder (<see cref="Resources"/>).</summary>
    public ResourceTable Resources { get; } = new();
    public int Seed { get; }

    /// <summary>Drawn between LateUpdate and the end-of-frame routines (window mode only).</summary>
    public Action? Render { get; set; }

    /// <summary>
    /// Each frame starts with the game's objects out of the CPU's caches, so its walks ask for them ahead
    /// of use (see <see cref="CacheHint"/>). True while a host draws (its drawing, and the wait for the
    /// next frame, leave little of the cache); set it to weigh a headless run that sleeps between frames.
    /// </summary>
    public bool ColdFrames { get => _coldFrames ?? Render != null; set => _coldFrames = value; }
    bool? _coldFrames;
    /// <summary>Receives every log line.</summary>
    public event Action<LogLevel, string>? LogWritten;
    public event Action? QuitRequestedEvent;

    readonly double[] _updateMs = new double[600];
    int _updateMsCount, _updateMsHead;

    public GameRuntime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Seed = options.Seed;
        Random = new Rng(options.Seed);
        EffectsRandom = new Rng(unchecked(options.Seed * 31 + 7));
        Prefs = options.Prefs ?? new MemoryPreferenceStore();
        SaveDirectory = options.SaveDirectory;
        Platform = options.Platform;
        RethrowExceptions = options.RethrowExceptions;
        if (options.WallClockStart is { } start) Clock.wallStart = start;
        t_current = this;
        Objects = new ObjectSystem(this);
        Scenes = new SceneSystem(this);
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsWorld(this);
        Tweens = new TweenRunner(this);
        Poses = new PoseScheduler(this);
        Input.frameSource = () => Clock.frameCount;
    }

    /// <summary>Runs after every frame, once deferred destroys are done (a replay's state checks).</summary>
    public Action? FrameEnded { get; set; }

    float _recordedFrameTime = float.NaN;

    /// <summary>Repeats one recorded change: input through the input's own setters, focus and pause as the host reports them.</summary>
    public void ApplyRecorded(in InputEvent e)
    {
        switch (e.kind)
        {
            case InputEventKind.FrameTime: break; // the player of the tape runs the frame
            case InputEventKind.Focus: NotifyFocus(e.a != 0); break;
            case InputEventKind.Pause: NotifyPause(e.a != 0); break;
            default: Input.Apply(e); break;
        }
    }

    /// <summary>Makes this runtime current on the calling thread.</summary>
    public void MakeCurrent() => t_current = this;

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> real time.</summary>
    public void Frame(float frameSeconds)
    {
        t_current = this;
        long t0 = Stopwatch.GetTimestamp();
        var c = Clock;
        if (Input.recorder is { } tape && BitConverter.SingleToInt32Bits(frameSeconds) != BitConverter.SingleToInt32Bits(_recordedFrameTime))
        {
            _recordedFrameTime = frameSeconds;
            tape.Record(c.frameCount, InputEvent.Of(InputEventKind.FrameTime, x: frameSeconds));
        }
        c.BeginFrame(frameSeconds);
        Input.Sample();

        c.inFixedStep = true;
        try
        {
            while (c.fixedAccumulator >= c.fixedDeltaTime && c.fixedDeltaTime > 0f)
            {
                c.fixedAccumulator -= c.fixedDeltaTime;
                c.fixedTime += c.fixedDeltaTime;
                Objects.RunFixedUpdate();
                Physics.Step(c.fixedDeltaTime);
                Physics.TriggerPass();
            }
        }
        finally { c.inFixedStep = false; }

        Objects.RunStart();
        Objects.RunUpdate();
        Poses.Run();
        Routines.ResumeFrame();
        Tweens.Update(c.deltaTime, c.unscaledDeltaTime);
        Objects.RunLateUpdate();
        long t1 = Stopwatch.GetTimestamp();
        Render?.Invoke();
        long t2 = Stopwatch.GetTimestamp();
        Routines.ResumeEndOfFrame();
        Objects.FlushDestroys();
        Scenes.EndOfFrame();
        FrameEnded?.Invoke();
        long t3 = Stopwatch.GetTimestamp();
        RecordUpdateMs(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds + Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds);
    }

    /// <summary>Wall milliseconds of the last frame's game update, rendering excluded.</summary>
    public double LastUpdateMs { get; private set; }

    void RecordUpdateMs(double ms)
    {
        LastUpdateMs = ms;
        _updateMs[_updateMsHead] = ms;
        _updateMsHead = (_updateMsHead + 1) % _updateMs.Length;
        if (_updateMsCount < _updateMs.Length) _updateMsCount++;
    }

    /// <summary>Mean wall milliseconds of the game update over the last 600 frames, rendering excluded.</summary>
    public double MeanUpdateMs
    {
        get
        {
            if (_updateMsCount == 0) return 0;
            double sum = 0;
            for (int i = 0; i < _updateMsCount; i++) sum += _updateMs[i];
            return sum / _updateMsCount;
        }
    }

    // Every component's pause, focus and quit saves commit as one batch: they describe one moment of the game.
    // Pausing, losing focus and quitting wait until the store has it all on disk: the process may not
    // come back.
    public void NotifyPause(bool paused)
    {
        Input.recorder?.Record(Clock.frameCount, InputEvent.Of(InputEventKind.Pause, a: paused ? 1 : 0));
        using (new PrefsBatch(Prefs)) Objects.Broadcast(mb => mb.CallApplicationPause(paused));
        if (paused) FlushPrefs();
    }

    public void NotifyFocus(bool focused)
    {
        Input.recorder?.Record(Clock.frameCount, InputEvent.Of(InputEventKind.Focus, a: focused ? 1 : 0));
        using (new PrefsBatch(Prefs)) Objects.Broadcast(mb => mb.CallApplicationFocus(focused));
        if (!focused) FlushPrefs();
    }

    bool _quitDelivered;
    /// <summary>Delivers the quit message once; hosts call it before closing.</summary>
    public void NotifyQuit()
    {
        if (_quitDelivered) return;
        _quitDelivered = true;
        using (new PrefsBatch(Prefs)) Objects.Broadcast(mb => mb.CallApplicationQuit());
        FlushPrefs();
    }

    void FlushPrefs()
    {
        try { Prefs.Flush(); }
        catch (IOException e) { Log(LogLevel.Error, "progress not saved: " + e.Message); }
    }

    /// <summary>Asks the host to end (what <see cref="Application.Quit"/> asks of the current runtime).</summary>
    public void RequestQuit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        QuitRequestedEvent?.Invoke();
    }

    public void Log(LogLevel level, string message)
    {
        var handler = LogWritten;
        if (handler != null) handler(level, message);
        else if (level == LogLevel.Error) Console.Error.WriteLine(message);
    }

    internal void ReportException(Exception e, Component? where)
    {
        if (RethrowExceptions) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
        Log(LogLevel.Error, $"Exception in {where?.GetType().Name ?? "game"} ({where?.name}): {e}");
    }

    public void Dispose()
    {
        Prefs.Dispose();
        if (t_current == this) t_current = null;
    }
}
