namespace Nursery.Engine;

/// <summary>
/// Handle of a running tween. Settings chain (<c>t.SetEase(Ease.OutBack).SetDelay(0.2f).OnComplete(...)</c>)
/// and are meant to be made in the frame the tween is created: it first runs in the next frame's tween pass.
/// <para>Tweens are pooled. Once a tween is killed or completes (with auto-kill, the default) its handle
/// goes dead: <see cref="IsActive"/> is false and every call on it does nothing, even after the
/// underlying object has been reused. <c>default(Tween)</c> is a dead handle too.</para>
/// <para>A tween added to a <see cref="Sequence"/> belongs to it: its own Kill/Pause/Restart calls are
/// ignored, control the sequence instead.</para>
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenCore? core;
    internal readonly int version;

    internal Tween(TweenCore core)
    {
        this.core = core;
        version = core.version;
    }

    internal TweenCore? Live => core != null && core.version == version && !core.killed ? core : null;
    /// <summary>Live and not owned by a sequence: may be steered directly.</summary>
    TweenCore? Free
    {
        get
        {
            var c = Live;
            if (c != null && c.owner != null) { c.runner.Warn("A tween inside a sequence is steered through its sequence."); return null; }
            return c;
        }
    }

    // ---- settings -----------------------------------------------------------------------------

    public Tween SetEase(Ease ease) { if (Live is { } c) c.ease = ease; return this; }
    /// <summary>Seconds to wait before the tween starts (start values are read when it starts).</summary>
    public Tween SetDelay(float seconds) { if (Live is { } c) c.delay = MathF.Max(0f, seconds); return this; }
    /// <summary>How many times to play; -1 plays forever (once inside a sequence).</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (Live is { } c)
        {
            c.loops = loops < 0 ? -1 : Math.Max(1, loops);
            c.loopType = loopType;
        }
        return this;
    }
    /// <summary>True runs on unscaled time, so the tween keeps going while the game is paused (time scale 0).</summary>
    public Tween SetUpdate(bool isIndependentUpdate) { if (Live is { } c) c.unscaled = isIndependentUpdate; return this; }
    /// <summary>False keeps a finished tween alive (and its handle valid) so it can be replayed or played backwards.</summary>
    public Tween SetAutoKill(bool autoKill) { if (Live is { } c) c.autoKill = autoKill; return this; }
    /// <summary>The object the tween belongs to: <see cref="Tweens.Kill"/> finds it by this, and when the
    /// target is an engine object that gets destroyed the tween dies with it.</summary>
    public Tween SetTarget(object? target) { if (Live is { } c) c.SetTarget(target); return this; }

    public Tween OnComplete(Action? action) { if (Live is { } c) c.onComplete = action; return this; }
    public Tween OnUpdate(Action? action) { if (Live is { } c) c.onUpdate = action; return this; }
    public Tween OnStart(Action? action) { if (Live is { } c) c.onStart = action; return this; }
    /// <summary>After each loop, and once more at the end.</summary>
    public Tween OnStepComplete(Action? action) { if (Live is { } c) c.onStepComplete = action; return this; }
    /// <summary>When the tween is killed or auto-killed; not when it dies with its target.</summary>
    public Tween OnKill(Action? action) { if (Live is { } c) c.onKill = action; return this; }
    /// <summary>When playing backwards reaches the start.</summary>
    public Tween OnRewind(Action? action) { if (Live is { } c) c.onRewind = action; return this; }

    // ---- control ------------------------------------------------------------------------------

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end (firing what that passes).</summary>
    public void Kill(bool complete = false) { if (Free is { } c) c.runner.KillCore(c, complete, silent: false); }

    /// <summary>Jumps to the end, firing the callbacks on the way and OnComplete.</summary>
    public void Complete()
    {
        if (Free is not { } c) return;
        try { c.CompleteNow(); }
        catch (Exception e) { c.runner.Fault(c, e); }
    }

    /// <summary>Back to the start values and the delay, then plays forward.</summary>
    public void Restart()
    {
        if (Free is not { } c) return;
        try { c.Rewind(); }
        catch (Exception e) { c.runner.Fault(c, e); return; }
        c.backwards = false;
        c.playing = true;
    }

    /// <summary>Back to the start values and paused.</summary>
    public void Rewind()
    {
        if (Free is not { } c) return;
        try { c.Rewind(); }
        catch (Exception e) { c.runner.Fault(c, e); return; }
        c.playing = false;
    }

    /// <summary>Plays toward the start. A finished tween needs <see cref="SetAutoKill"/>(false) to still be here.</summary>
    public void PlayBackwards()
    {
        if (Free is not { } c) return;
        c.backwards = true;
        c.complete = false;
        c.playing = c.position > 0 || !c.started;
    }

    public void PlayForward()
    {
        if (Free is not { } c) return;
        c.backwards = false;
        c.playing = !c.complete;
    }

    public void Pause() { if (Free is { } c) c.playing = false; }

    /// <summary>Resumes a paused tween in the direction it was going.</summary>
    public void Play() { if (Free is { } c && !c.complete) c.playing = true; }

    public void TogglePause() { if (Free is { } c && !c.complete) c.playing = !c.playing; }

    // ---- state --------------------------------------------------------------------------------

    /// <summary>Not killed, not auto-killed after finishing, not dead with its target.</summary>
    public bool IsActive() => Live is { } c && !c.TargetGone;
    public bool IsPlaying() => Live is { } c && c.playing && !c.complete && !c.TargetGone;
    public bool IsComplete() => Live is { } c && c.complete;
    public bool IsBackwards() => Live is { } c && c.backwards;
    /// <summary>Seconds of one loop, or of all loops (infinity when looping forever); delay excluded.</summary>
    public float Duration(bool includeLoops = true) =>
        Live is { } c ? (includeLoops ? (float)c.FullDuration : c.duration) : 0f;
    /// <summary>Seconds played so far (loops included, delay excluded).</summary>
    public float Elapsed() => Live is { } c ? (float)c.position : 0f;
    public object? target => Live?.target;

    /// <summary>For routines: <c>yield return tween.WaitForCompletion();</c> resumes once the tween finished or died.</summary>
    public WaitUntil WaitForCompletion()
    {
        var self = this;
        return new WaitUntil(() => !self.IsActive() || self.IsComplete());
    }

    // ---- creation -----------------------------------------------------------------------------

    /// <summary>Tweens any float through a getter and a setter (a fade, a counter, a fill amount).</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        var c = NewValue(ValueCore.Kind.Float, duration);
        c.getF = getter; c.setF = setter; c.to = new Vector4(endValue, 0, 0, 0);
        return new Tween(c);
    }

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
    {
        var c = NewValue(ValueCore.Kind.Vector2, duration);
        c.get2 = getter; c.set2 = setter; c.to = new Vector4(endValue.X, endValue.Y, 0, 0);
        return new Tween(c);
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    {
        var c = NewValue(ValueCore.Kind.Vector3, duration);
        c.get3 = getter; c.set3 = setter; c.to = new Vector4(endValue.X, endValue.Y, endValue.Z, 0);
        return new Tween(c);
    }

    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    {
        var c = NewValue(ValueCore.Kind.Color, duration);
        c.getC = getter; c.setC = setter; c.to = new Vector4(endValue.r, endValue.g, endValue.b, endValue.a);
        return new Tween(c);
    }

    internal static ValueCore NewValue(ValueCore.Kind kind, float duration)
    {
        var c = GameRuntime.Current.Tweens.SpawnValue();
        c.kind = kind;
        c.duration = MathF.Max(0f, duration);
        return c;
    }

    public bool Equals(Tween other) => core == other.core && version == other.version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(core, version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
