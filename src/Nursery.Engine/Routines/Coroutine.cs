using System.Collections;

namespace Nursery.Engine;

/// <summary>Handle of a running routine; yield it to wait until that routine ends.</summary>
public sealed class Coroutine
{
    internal MonoBehaviour owner = null!;
    internal Stack<IEnumerator> stack = null!; // lent by the scheduler while running, given back when done
    internal WaitKind wait;
    internal float waitUntil;
    internal Func<bool>? condition;
    internal bool conditionWanted;
    internal Coroutine? waitingOn;
    internal int resumeNotBeforeFrame;
    public bool isDone { get; internal set; }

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
    readonly List<Coroutine> _running = new(64);
    readonly List<Coroutine> _endOfFrame = new();
    readonly List<Coroutine> _endOfFrameWork = new();
    // Nesting stacks of finished routines; the handle itself stays with whoever holds it.
    readonly Stack<Stack<IEnumerator>> _stackPool = new();
    bool _hasDone;
    readonly Stack<IEnumerator> _noStack = new(0);

    internal RoutineScheduler(GameRuntime rt) => _rt = rt;

    public int Count => _running.Count;

    internal Coroutine Start(MonoBehaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine { owner = owner, stack = _stackPool.Count > 0 ? _stackPool.Pop() : new Stack<IEnumerator>(2) };
        co.stack.Push(routine);
        owner._routines.Add(co);
        _running.Add(co);
        Advance(co);
        return co;
    }

    internal void Stop(Coroutine co)
    {
        if (co.isDone) return;
        Finish(co);
    }

    internal void StopAll(MonoBehaviour owner)
    {
        var list = owner._routines;
        for (int i = list.Count - 1; i >= 0; i--) Finish(list[i]);
        list.Clear();
    }

    void Finish(Coroutine co)
    {
        if (co.isDone) return;
        co.isDone = true;
        co.stack.Clear();
        _stackPool.Push(co.stack);
        co.stack = _noStack;
        co.condition = null;
        co.waitingOn = null;
        co.owner._routines.Remove(co);
        _hasDone = true;
    }

    /// <summary>Step 5 of the frame.</summary>
    internal void ResumeFrame()
    {
        int frame = _rt.Clock.frameCount;
        float t = _rt.Clock.time, ut = _rt.Clock.unscaledTime;
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _running[i];
            if (co.isDone || co.resumeNotBeforeFrame > frame) continue;
            bool due = co.wait switch
            {
                Coroutine.WaitKind.NextFrame => true,
                Coroutine.WaitKind.ScaledSeconds => t >= co.waitUntil,
                Coroutine.WaitKind.RealSeconds => ut >= co.waitUntil,
                Coroutine.WaitKind.Condition => CheckCondition(co),
                Coroutine.WaitKind.Routine => co.waitingOn == null || co.waitingOn.isDone,
                _ => false,
            };
            if (due) Advance(co);
        }
        if (_hasDone) RemoveDone();
    }

    bool CheckCondition(Coroutine co)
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
        for (int i = 0; i < _endOfFrameWork.Count; i++)
            if (!_endOfFrameWork[i].isDone) Advance(_endOfFrameWork[i]);
        _endOfFrameWork.Clear();
        if (_hasDone) RemoveDone();
    }

    void RemoveDone()
    {
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
            if (!_running[r].isDone) _running[w++] = _running[r];
        _running.RemoveRange(w, _running.Count - w);
        _hasDone = false;
    }

    void Advance(Coroutine co)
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
            if (SetWait(co, top.Current)) return;
        }
    }

    /// <summary>Returns true when the routine must wait; false to keep running now (nested routine pushed).</summary>
    bool SetWait(Coroutine co, object? y)
    {
        int frame = _rt.Clock.frameCount;
        co.resumeNotBeforeFrame = frame + 1;
        switch (y)
        {
            case null:
                co.wait = Coroutine.WaitKind.NextFrame;
                return true;
            case WaitForSeconds w:
                co.wait = Coroutine.WaitKind.ScaledSeconds;
                co.waitUntil = _rt.Clock.time + w.seconds;
                return true;
            case WaitForSecondsRealtime w:
                co.wait = Coroutine.WaitKind.RealSeconds;
                co.waitUntil = _rt.Clock.unscaledTime + w.seconds;
                return true;
            case WaitForEndOfFrame:
                co.wait = Coroutine.WaitKind.EndOfFrame;
                _endOfFrame.Add(co);
                return true;
            case WaitUntil w:
                co.wait = Coroutine.WaitKind.Condition; co.condition = w.condition; co.conditionWanted = true;
                return true;
            case WaitWhile w:
                co.wait = Coroutine.WaitKind.Condition; co.condition = w.condition; co.conditionWanted = false;
                return true;
            case Coroutine other:
                if (other.isDone) return false;
                co.wait = Coroutine.WaitKind.Routine; co.waitingOn = other;
                return true;
            case IEnumerator nested:
                co.stack.Push(nested);
                return false;
            default:
                // Any other value waits one frame, as most engines do.
                co.wait = Coroutine.WaitKind.NextFrame;
                return true;
        }
    }
}
