namespace Nursery.Engine;

/// <summary>
/// The one tween runner of a runtime, advanced at step 6 of the frame (after routines, before LateUpdate).
/// <para>A tween created in a frame (in Update, in a routine, in another tween's callback, or between
/// frames) runs from the next frame's tween pass: new tweens wait in a pending list, so the active
/// list never changes while it is iterated. Killed tweens leave the lists in one compaction at the
/// end of the pass and go back to their pool only then.</para>
/// <para>A tween dies with its target: when the target (an engine object) has been destroyed the tween
/// is dropped without callbacks. A callback that throws is reported and ends only its own tween.</para>
/// </summary>
public sealed class TweenRunner
{
    readonly GameRuntime _rt;
    readonly List<TweenCore> _active = new(128);
    readonly List<TweenCore> _pending = new(32);
    readonly List<TweenCore> _recycle = new(32);
    internal readonly Stack<ValueCore> valuePool = new();
    internal readonly Stack<TransformCore> transformPool = new();
    internal readonly Stack<SequenceCore> sequencePool = new();
    bool _updating;

    internal TweenRunner(GameRuntime rt) => _rt = rt;

    /// <summary>Tweens alive at top level (running, waiting, paused or pending), sequences counting once.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _active.Count; i++) if (IsTopLevelLive(_active[i])) n++;
            for (int i = 0; i < _pending.Count; i++) if (IsTopLevelLive(_pending[i])) n++;
            return n;
        }
    }

    /// <summary>Tween objects sitting in the pools, for checks that reuse works.</summary>
    public int PooledCount => valuePool.Count + transformPool.Count + sequencePool.Count;

    static bool IsTopLevelLive(TweenCore c) => !c.killed && !c.pooled && c.owner == null;

    // ---- creation -----------------------------------------------------------------------------

    internal ValueCore SpawnValue() => Spawn(valuePool.Count > 0 ? valuePool.Pop() : new ValueCore());
    internal TransformCore SpawnTransform()
    {
        var c = Spawn(transformPool.Count > 0 ? transformPool.Pop() : MakeTransformCore());
        c.axes = 7; c.jumps = 1; c.jumpPower = 0; c.vibrato = 10; c.elasticity = 1f;
        return c;
    }
    int _reservedTransforms, _transformsMade;

    // Reservations add up: each behaviour asks for what it may run at once, and the runner makes the sum.
    internal void ReserveTransformTweens(int count)
    {
        _reservedTransforms += Math.Max(0, count);
        while (_transformsMade < _reservedTransforms) transformPool.Push(MakeTransformCore());
    }

    // The pool has room for every core made, so returning them never grows it.
    TransformCore MakeTransformCore()
    {
        _transformsMade++;
        transformPool.EnsureCapacity(_transformsMade);
        return new TransformCore();
    }
    internal SequenceCore SpawnSequence() => Spawn(sequencePool.Count > 0 ? sequencePool.Pop() : new SequenceCore());

    T Spawn<T>(T c) where T : TweenCore
    {
        c.runner = this;
        c.ResetForSpawn();
        c.createdFrame = _rt.Clock.frameCount;
        _pending.Add(c);
        return c;
    }

    // ---- the pass -----------------------------------------------------------------------------

    internal void Update(float dt, float unscaledDt)
    {
        int frame = _rt.Clock.frameCount;
        TakePending(frame);
        _updating = true;
        try
        {
            var list = _active;
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var c = list[i];
                if (c.killed || c.pooled || c.owner != null) continue;
                try { c.Step(c.unscaled ? unscaledDt : dt); }
                catch (Exception e) { Fault(c, e); }
            }
        }
        finally
        {
            _updating = false;
            Compact(_active);
            if (_recycle.Count > 0)
            {
                RecycleAll();
                // Children of a recycled sequence may still sit in the pending list.
                RemovePooled(_pending);
            }
        }
    }

    void TakePending(int frame)
    {
        int w = 0;
        for (int r = 0; r < _pending.Count; r++)
        {
            var c = _pending[r];
            if (c.pooled || c.owner != null) continue;          // taken over by a sequence
            if (c.killed) { _recycle.Add(c); continue; }
            if (c.createdFrame < frame) _active.Add(c);
            else _pending[w++] = c;                             // made in this very frame: next one
        }
        _pending.RemoveRange(w, _pending.Count - w);
    }

    void Compact(List<TweenCore> list)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c.pooled || c.owner != null) continue;
            if (c.killed) { _recycle.Add(c); continue; }
            list[w++] = c;
        }
        list.RemoveRange(w, list.Count - w);
    }

    static void RemovePooled(List<TweenCore> list)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
            if (!list[r].pooled) list[w++] = list[r];
        list.RemoveRange(w, list.Count - w);
    }

    void RecycleAll()
    {
        for (int i = 0; i < _recycle.Count; i++) Recycle(_recycle[i]);
        _recycle.Clear();
    }

    void Recycle(TweenCore c)
    {
        if (c.pooled) return;
        if (c is SequenceCore s)
            for (int i = 0; i < s.ChildCount; i++)
                if (s.ChildAt(i) is { } child) { child.killed = true; Recycle(child); }
        c.ClearReferences();
        c.pooled = true;
        c.ReturnToPool();
    }

    // ---- kill ---------------------------------------------------------------------------------

    /// <summary>Ends a tween: optionally jumps to its end first; <paramref name="silent"/> skips OnKill.</summary>
    internal void KillCore(TweenCore c, bool complete, bool silent)
    {
        if (c.killed || c.pooled) return;
        if (complete && !c.TargetGone)
        {
            try { c.CompleteNow(); }
            catch (Exception e) { Fault(c, e); return; }
            if (c.killed) return; // completing auto-killed it
        }
        MarkKilled(c);
        if (!silent && c.onKill != null)
        {
            try { c.onKill(); }
            catch (Exception e) { Report(c, e); }
        }
    }

    void MarkKilled(TweenCore c)
    {
        c.killed = true;
        c.playing = false;
        c.version++;
        if (c is SequenceCore s)
            for (int i = 0; i < s.ChildCount; i++)
                if (s.ChildAt(i) is { } child && !child.killed) MarkKilled(child);
        // Outside the pass nothing iterates the lists, but recycling still waits for the next
        // compaction so the object cannot be handed out while a list still holds it.
    }

    /// <summary>A callback threw: the tween ends (no further callbacks) and the error is reported.</summary>
    internal void Fault(TweenCore c, Exception e)
    {
        var top = c;
        while (top.owner != null) top = top.owner;
        if (!top.killed) MarkKilled(top);
        Report(top, e);
    }

    void Report(TweenCore c, Exception e) => _rt.ReportException(e, c.targetObject as Component);

    internal void Warn(string message) => _rt.Log(LogLevel.Warning, message);

    /// <summary>Kills every top-level tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object? target, bool complete = false)
    {
        if (target is null) return 0;
        int n = KillIn(_active, target, complete);
        n += KillIn(_pending, target, complete);
        return n;
    }

    int KillIn(List<TweenCore> list, object target, bool complete)
    {
        int n = 0;
        // Completing may run callbacks that add tweens to the pending list; walk only what was there.
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            if (!IsTopLevelLive(c) || !ReferenceEquals(c.target, target)) continue;
            KillCore(c, complete, silent: false);
            n++;
        }
        return n;
    }

    public void KillAll(bool complete = false)
    {
        int count = _active.Count;
        for (int i = 0; i < count && i < _active.Count; i++)
            if (IsTopLevelLive(_active[i])) KillCore(_active[i], complete, false);
        count = _pending.Count;
        for (int i = 0; i < count && i < _pending.Count; i++)
            if (IsTopLevelLive(_pending[i])) KillCore(_pending[i], complete, false);
    }

    /// <summary>Whether any live top-level tween has <paramref name="target"/> as its target.</summary>
    public bool IsTweening(object? target)
    {
        if (target is null) return false;
        for (int i = 0; i < _active.Count; i++) if (IsTopLevelLive(_active[i]) && ReferenceEquals(_active[i].target, target)) return true;
        for (int i = 0; i < _pending.Count; i++) if (IsTopLevelLive(_pending[i]) && ReferenceEquals(_pending[i].target, target)) return true;
        return false;
    }

    /// <summary>True while the tween pass runs (callbacks fired from it see this).</summary>
    public bool IsUpdating => _updating;
}
