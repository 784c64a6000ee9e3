namespace Nursery.Engine;

/// <summary>The one clock of a runtime. Scaled time stops at time scale 0; unscaled time never does.</summary>
public sealed class Clock
{
    public const float MaximumDeltaTime = 1f / 3f;
    public float deltaTime { get; internal set; }
    public float unscaledDeltaTime { get; internal set; }
    public float time { get; internal set; }
    public float unscaledTime { get; internal set; }
    public float fixedDeltaTime { get; set; } = 0.02f;
    public float fixedTime { get; internal set; }
    public float timeScale { get; set; } = 1f;
    public int frameCount { get; internal set; }
    public double realtimeSinceStartup => _real.Elapsed.TotalSeconds;
    /// <summary>
    /// The local date and time: the moment the runtime started plus the unscaled time since, so dates
    /// saved by the game move with the frames it runs (and tests choose the start). It is held at the
    /// calendar's last moment rather than running past it: a clock set to the end of year 9999 must not
    /// stop the game.
    /// </summary>
    public DateTime now => Dates.Add(wallStart, TimeSpan.FromSeconds(unscaledTime));
    /// <summary>The local date and time at unscaled time 0.</summary>
    public DateTime wallStart { get; set; } = DateTime.Now;
    internal bool inFixedStep;
    internal float fixedAccumulator;
    readonly System.Diagnostics.Stopwatch _real = System.Diagnostics.Stopwatch.StartNew();

    internal void BeginFrame(float rawDelta)
    {
        frameCount++;
        float d = MathF.Min(MathF.Max(rawDelta, 0f), MaximumDeltaTime);
        unscaledDeltaTime = d;
        unscaledTime += d;
        deltaTime = d * MathF.Max(timeScale, 0f);
        time += deltaTime;
        fixedAccumulator += deltaTime;
    }
}

/// <summary>Static access to the current runtime's clock.</summary>
public static class Time
{
    static Clock C => GameRuntime.Current.Clock;
    /// <summary>Scaled frame time; inside a fixed step it is the fixed step time.</summary>
    public static float deltaTime { get { var c = C; return c.inFixedStep ? c.fixedDeltaTime : c.deltaTime; } }
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    public static float time { get { var c = C; return c.inFixedStep ? c.fixedTime : c.time; } }
    public static float unscaledTime => C.unscaledTime;
    public static float fixedDeltaTime { get => C.fixedDeltaTime; set => C.fixedDeltaTime = value; }
    public static float fixedTime => C.fixedTime;
    public static float timeScale { get => C.timeScale; set => C.timeScale = value; }
    public static int frameCount => C.frameCount;
    public static float realtimeSinceStartup => (float)C.realtimeSinceStartup;
    /// <summary>The local date and time on the game's clock (see <see cref="Clock.now"/>).</summary>
    public static DateTime now => C.now;
}

/// <summary>
/// Cuts a long frame into equal steps of about <see cref="Length"/>, for rules written for short
/// frames (a counter that restarts at zero when it fires, a stop the moment a target is in reach) that
/// must play the same game at long frames. A frame no longer than a step is one step of exactly its own
/// length, so short-frame results stay bit-for-bit what they were.
/// <code>int n = FrameSteps.Count(dt); float h = FrameSteps.Of(dt, n); for (int i = 0; i &lt; n; i++) Step(h);</code>
/// </summary>
public static class FrameSteps
{
    /// <summary>The longest step: one frame at 60 frames a second.</summary>
    public const float Length = 1f / 60f;
    // A frame up to a quarter over one step (a real 60 Hz frame that ran late) stays one step, so no
    // step is ever longer than 1.25 / 60 s nor cut for jitter alone.
    const float Slack = 0.25f;
    const int MaxCount = 32;

    /// <summary>How many steps <paramref name="dt"/> is cut into (1 for a frame up to one step long).</summary>
    public static int Count(float dt)
    {
        if (!(dt > Length)) return 1;
        float n = MathF.Ceiling(dt / Length - Slack);
        return n >= MaxCount ? MaxCount : Math.Max(1, (int)n);
    }

    /// <summary>The length of each of <paramref name="count"/> steps of <paramref name="dt"/> (<paramref name="dt"/> itself for one).</summary>
    public static float Of(float dt, int count) => count <= 1 ? dt : dt / count;
}

/// <summary>Date arithmetic that stops at the calendar's ends instead of throwing there.</summary>
public static class Dates
{
    /// <summary><paramref name="at"/> moved by <paramref name="by"/>, held at the first or last moment of the calendar.</summary>
    public static DateTime Add(DateTime at, TimeSpan by)
    {
        long ticks = at.Ticks;
        long moved = by.Ticks >= 0
            ? (by.Ticks >= DateTime.MaxValue.Ticks - ticks ? DateTime.MaxValue.Ticks : ticks + by.Ticks)
            : (-by.Ticks >= ticks - DateTime.MinValue.Ticks ? DateTime.MinValue.Ticks : ticks + by.Ticks);
        return new DateTime(moved, at.Kind);
    }
}
