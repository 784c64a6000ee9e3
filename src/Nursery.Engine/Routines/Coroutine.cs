using System.Collections;

namespace Nursery.Engine;

/// <summary>
/// Handle of a running routine; yield it to wait until that routine ends. The scheduler reuses the state
/// of finished routines, so a handle remembers which run it names: an old handle reads done and stops nothing.
/// </summary>
public readonly struct Coroutine : IEquatable<Coroutine>
{
    internal readonly RoutineState? state;
    internal readonly int generation;

    internal Coroutine(RoutineState state) { this.state = state; generation = state.generation; }

    public bool isDone => state == null || state.generation != generation || state.isDone;

    public bool Equals(Coroutine other) => ReferenceEquals(state, other.state) && generation == other.generation;
    public override bool Equals(object? obj) => obj is Coroutine other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(state, generation);
    public static bool operator ==(Coroutine a, Coroutine b) => a.Equals(b);
    public static bool operator !=(Coroutine a, Coroutine b) => !a.Equals(b);
}

/// <summary>The scheduler's record of one run of a routine; recycled once the run is over.</summary>
internal sealed class RoutineState
{
    internal MonoBehaviour owner = null!;
    internal readonly Stack<IEnumerator> stack = new(2);
    internal WaitKind wait;
    internal float waitUntil;
    internal Func<bool>? condition;
    internal bool conditionWanted;
    internal Coroutine waitingOn;
    internal int resumeNotBeforeFrame;
    internal bool isDone;
    internal bool queuedForEndOfFrame;
    internal int generation;

    internal enum WaitKind { NextFrame, ScaledSeconds, RealSeconds, EndOfFrame, Condition, Routine }
}

/// <summary>Waits scaled seconds. Cache and reuse an instance in hot routines.</summary>
public sealed class WaitForSeconds(float seconds) { public readonly float seconds = seconds; }
/// <summary>Waits real (unscaled) seconds, so it runs while the game is paused.</summary>
public sealed class WaitForSecondsRealtime(float seconds) { public readonly float seconds = seconds; }
/// <summary>Resumes at the end of the current frame, after rendering.</summary>
public sealed class WaitForEndOfFrame { public static readonly WaitForEndOfFrame Instance = new(); }
/// <summary>Resumes in the first frame's routine pass in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) { public readonly Func<bool> condition = condition; }
/// <summary>Resumes in the first frame's routine pass in which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) { public readonly Func<bool> condition = condition; }

/// <summary>
/// The one scheduler for routines. A routine runs to its first yield when started, then resumes in the
/// routine pass of later frames (step 5) or after rendering (end of frame), as its wait says.
/// </summary>
public sealed class RoutineScheduler
{
    readonly GameRuntime _rt;
    readonly List<RoutineState> _running = new(64);
    readonly List<RoutineState> _endOfFrame = new();
    readonly List<RoutineState> _endOfFrameWork = new();
    readonly Stack<RoutineState> _pool = new();
    int _made;
    bool _hasDone;
    // No later than the next scaled and the next real wake-up among the running routines, and whether any
    // waits on what only a look can tell (the next frame, a condition, another routine). Most frames none
    // is due, and the routine pass then reads none of the routines, each a cold object of its own. Kept
    // by every wait a routine takes up; a stopped routine only leaves a bound too early, costing one pass.
    float _nextScaled = float.NegativeInfinity, _nextReal = float.NegativeInfinity;
    bool _lookEachFrame;

    internal RoutineScheduler(GameRuntime rt) => _rt = rt;

    public int Count => _running.Count;

    internal Coroutine Start(MonoBehaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = _pool.Count > 0 ? _pool.Pop() : Make();
        co.owner = owner;
        co.isDone = false;
        co.wait = RoutineState.WaitKind.NextFrame;
        co.stack.Push(routine);
        var handle = new Coroutine(co);
        owner._routines.Add(co);
        _running.Add(co);
        Advance(co);
        return handle;
    }

    // Every list of states has room for all made so far: they are made at the busiest moments, and the
    // quieter ones after (when states wait in the pool, or at the end of the frame) then grow nothing.
    RoutineState Make()
    {
        _made++;
        _running.EnsureCapacity(_made);
        _pool.EnsureCapacity(_made);
        _endOfFrame.EnsureCapacity(_made);
        _endOfFrameWork.EnsureCapacity(_made);
        return new RoutineState();
    }

    internal void Stop(Coroutine handle)
    {
        if (handle.isDone) return;
        Finish(handle.state!);
    }

    internal void StopAll(MonoBehaviour owner)
    {
        var list = owner._routines;
        // Most behaviours of a tree being hidden run none: their list is not even written to.
        if (list.Count == 0) return;
        for (int i = list.Count - 1; i >= 0; i--) Finish(list[i]);
        list.Clear();
    }

    void Finish(RoutineState co)
    {
        if (co.isDone) return;
        co.isDone = true;
        co.stack.Clear();
        co.condition = null;
        co.waitingOn = default;
        RefLists.Remove(co.owner._routines, co);
        _hasDone = true;
    }

    /// <summary>Step 5 of the frame.</summary>
    internal void ResumeFrame()
    {
        int frame = _rt.Clock.frameCount;
        float t = _rt.Clock.time, ut = _rt.Clock.unscaledTime;
        if (!_lookEachFrame && t < _nextScaled && ut < _nextReal)
        {
            if (_hasDone) RemoveDone();
            return;
        }
        // Taken afresh from every routine still waiting once this pass is done with it.
        _nextScaled = _nextReal = float.PositiveInfinity;
        _lookEachFrame = false;
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _running[i];
            if (co.isDone) continue;
            if (co.resumeNotBeforeFrame > frame)
            {
                Keep(co);
                continue;
            }
            bool due = co.wait switch
            {
                RoutineState.WaitKind.NextFrame => true,
                RoutineState.WaitKind.ScaledSeconds => t >= co.waitUntil,
                RoutineState.WaitKind.RealSeconds => ut >= co.waitUntil,
                RoutineState.WaitKind.Condition => CheckCondition(co),
                RoutineState.WaitKind.Routine => co.waitingOn.isDone,
                _ => false,
            };
            if (due) Advance(co);
            else Keep(co);
        }
        if (_hasDone) RemoveDone();
    }

    // Counts the wait of a routine that waits on into when the routine pass must look again.
    void Keep(RoutineState co)
    {
        switch (co.wait)
        {
            case RoutineState.WaitKind.ScaledSeconds:
                if (co.waitUntil < _nextScaled) _nextScaled = co.waitUntil;
                break;
            case RoutineState.WaitKind.RealSeconds:
                if (co.waitUntil < _nextReal) _nextReal = co.waitUntil;
                break;
            case RoutineState.WaitKind.EndOfFrame: break; // resumed after rendering, not by the pass
            default: _lookEachFrame = true; break;
        }
    }

    bool CheckCondition(RoutineState co)
    {
        try { return co.condition!() == co.conditionWanted; }
        catch (Exception e) { _rt.ReportException(e, co.owner); Finish(co); return false; }
    }

    /// <summary>After rendering.</summary>
    internal void ResumeEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        _endOfFrameWork.AddRange(_endOfFrame);
        _endOfFrame.Clear();
        for (int i = 0; i < _endOfFrameWork.Count; i++) _endOfFrameWork[i].queuedForEndOfFrame = false;
        for (int i = 0; i < _endOfFrameWork.Count; i++)
            if (!_endOfFrameWork[i].isDone) Advance(_endOfFrameWork[i]);
        _endOfFrameWork.Clear();
        if (_hasDone) RemoveDone();
    }

    void RemoveDone()
    {
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            var co = _running[r];
            if (!co.isDone) _running[w++] = co;
            else Recycle(co);
        }
        _running.RemoveRange(w, _running.Count - w);
        _hasDone = false;
    }

    // Safe here: the run is out of every list, and no Advance of it is under way.
    void Recycle(RoutineState co)
    {
        if (co.queuedForEndOfFrame) return; // still listed for the end of frame; left to the collector
        co.generation++;
        co.owner = null!;
        _pool.Push(co);
    }

    void Advance(RoutineState co)
    {
        while (!co.isDone)
        {
            if (co.stack.Count == 0) { Finish(co); return; }
            var top = co.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _rt.ReportException(e, co.owner);
                Finish(co);
                return;
            }
            if (co.isDone) return; // stopped from inside (its object deactivated, or StopCoroutine)
            if (!moved) { co.stack.Pop(); continue; }
            if (SetWait(co, top.Current))
            {
                Keep(co);
                return;
            }
        }
    }

    /// <summary>Returns true when the routine must wait; false to keep running now (nested routine pushed).</summary>
    bool SetWait(RoutineState co, object? y)
    {
        int frame = _rt.Clock.frameCount;
        co.resumeNotBeforeFrame = frame + 1;
        switch (y)
        {
            case null:
                co.wait = RoutineState.WaitKind.NextFrame;
                return true;
            case WaitForSeconds w:
                co.wait = RoutineState.WaitKind.ScaledSeconds;
                co.waitUntil = _rt.Clock.time + w.seconds;
                return true;
            case WaitForSecondsRealtime w:
                co.wait = RoutineState.WaitKind.RealSeconds;
                co.waitUntil = _rt.Clock.unscaledTime + w.seconds;
                return true;
            case WaitForEndOfFrame:
                co.wait = RoutineState.WaitKind.EndOfFrame;
                _endOfFrame.Add(co);
                co.queuedForEndOfFrame = true;
                return true;
            case WaitUntil w:
                co.wait = RoutineState.WaitKind.Condition; co.condition = w.condition; co.conditionWanted = true;
                return true;
            case WaitWhile w:
                co.wait = RoutineState.WaitKind.Condition; co.condition = w.condition; co.conditionWanted = false;
                return true;
            case Coroutine other:
                if (other.isDone) return false;
                co.wait = RoutineState.WaitKind.Routine; co.waitingOn = other;
                return true;
            case IEnumerator nested:
                co.stack.Push(nested);
                return false;
            default:
                // Any other value waits one frame, as most engines do.
                co.wait = RoutineState.WaitKind.NextFrame;
                return true;
        }
    }
}
