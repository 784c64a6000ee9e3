namespace Nursery.Engine;

/// <summary>
/// The pooled state behind a <see cref="Tween"/> handle. Handles carry the version they were issued
/// with; killing bumps it, so a handle kept by game code goes dead instead of steering whatever the
/// pool hands this object to next.
/// <para>Time is kept in doubles so that sixty frames of 1/60 s land on a one-second tween's end
/// exactly, not a hair before it.</para>
/// </summary>
internal abstract class TweenCore
{
    /// <summary>Progress this close to an end counts as the end (far below a frame).</summary>
    internal const double Eps = 1e-5;

    internal TweenRunner runner = null!;
    internal int version;
    internal int createdFrame;
    internal bool killed, pooled, started, playing, complete, backwards;
    /// <summary>Set when a target died in the middle of an evaluation; the top-level tween is then dropped.</summary>
    internal bool abortedByTarget;
    internal SequenceCore? owner;

    internal object? target;
    internal EngineObject? targetObject;

    internal float duration, delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal bool unscaled, autoKill = true;

    internal double position, delayElapsed;
    internal int loopIndex;

    internal Action? onComplete, onUpdate, onStart, onStepComplete, onKill, onRewind;

    protected virtual Ease DefaultEase => Ease.OutQuad;

    internal void ResetForSpawn()
    {
        killed = pooled = started = complete = backwards = abortedByTarget = false;
        playing = true;
        owner = null;
        target = null; targetObject = null;
        duration = delay = 0f;
        loops = 1; loopType = LoopType.Restart;
        ease = DefaultEase;
        unscaled = false; autoKill = true;
        position = delayElapsed = 0; loopIndex = 0;
        onComplete = onUpdate = onStart = onStepComplete = onKill = onRewind = null;
    }

    /// <summary>Drops every reference so a pooled tween keeps nothing of the game alive.</summary>
    internal virtual void ClearReferences()
    {
        target = null; targetObject = null; owner = null;
        onComplete = onUpdate = onStart = onStepComplete = onKill = onRewind = null;
    }

    internal abstract void ReturnToPool();

    internal void SetTarget(object? t)
    {
        target = t;
        targetObject = t as EngineObject;
    }

    internal bool TargetGone => targetObject is not null && targetObject.isDestroyed;
    internal virtual bool AnyChildTargetGone() => false;
    internal bool Infinite => loops < 0;
    internal double FullDuration => Infinite ? double.PositiveInfinity : (double)duration * loops;
    /// <summary>Time this tween takes inside a sequence (infinite loops are cut to one there).</summary>
    internal double SpanInSequence => delay + (double)duration * Math.Max(loops, 1);

    internal void EnsureStarted()
    {
        if (started) return;
        started = true;
        if (Infinite && duration <= 0f) loops = 1; // looping nothing forever would never end
        CaptureStart();
        onStart?.Invoke();
    }

    /// <summary>Reads the start values (once, when the tween first runs).</summary>
    protected abstract void CaptureStart();

    /// <summary>Sets the values for <paramref name="local"/> seconds into one loop (0..duration).
    /// <paramref name="forward"/> only matters for zero-length tweens.</summary>
    protected abstract void Evaluate(double local, bool forward);

    /// <summary>Called when the playhead crosses into another loop.</summary>
    protected virtual void OnLoopBoundary(bool forward) { }

    void EvaluateLoop(int loop, double local, bool forward)
    {
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) local = duration - local;
        Evaluate(local, forward);
    }

    /// <summary>Moves the playhead to <paramref name="p"/> (0..FullDuration), crossing loops on the way.</summary>
    internal void Goto(double p, bool forward)
    {
        double d = duration;
        int newLoop;
        double local;
        if (d <= 0)
        {
            newLoop = Infinite ? 0 : loops - 1;
            local = 0;
        }
        else
        {
            double f = Math.Floor(p / d);
            newLoop = f > int.MaxValue - 2 ? int.MaxValue - 2 : (int)f;
            local = p - newLoop * d;
            if (!Infinite && newLoop >= loops) { newLoop = loops - 1; local = d; }
            if (newLoop < 0) { newLoop = 0; local = 0; }
        }

        // A huge jump over many short loops lands on the same values as walking them; cap the walk.
        if (newLoop - loopIndex > 64) loopIndex = newLoop - 64;
        if (loopIndex - newLoop > 64) loopIndex = newLoop + 64;
        while (loopIndex < newLoop)
        {
            EvaluateLoop(loopIndex, d, true);
            if (killed || abortedByTarget) return;
            onStepComplete?.Invoke();
            loopIndex++;
            OnLoopBoundary(true);
        }
        while (loopIndex > newLoop)
        {
            EvaluateLoop(loopIndex, 0, false);
            if (killed || abortedByTarget) return;
            loopIndex--;
            OnLoopBoundary(false);
        }
        position = p;
        EvaluateLoop(loopIndex, local, forward);
    }

    /// <summary>One frame of a top-level tween.</summary>
    internal void Step(float dt)
    {
        if (!playing || killed) return;
        if (TargetGone || AnyChildTargetGone()) { runner.KillCore(this, complete: false, silent: true); return; }
        double adv = dt;
        if (!backwards && delayElapsed < delay)
        {
            delayElapsed += adv;
            if (delayElapsed < delay - Eps) return;
            adv = Math.Max(0.0, delayElapsed - delay);
            delayElapsed = delay;
        }
        EnsureStarted();
        if (killed) return;

        double p = position + (backwards ? -adv : adv);
        bool atEnd = false, atStart = false;
        if (backwards)
        {
            if (p <= Eps) { p = 0; atStart = true; }
        }
        else
        {
            double full = FullDuration;
            if (p >= full - Eps) { p = full; atEnd = true; }
        }
        Goto(p, !backwards);
        if (abortedByTarget) { runner.KillCore(this, complete: false, silent: true); return; }
        if (killed) return;
        onUpdate?.Invoke();
        if (killed) return;
        if (atEnd) FinishForward();
        else if (atStart)
        {
            playing = false;
            onRewind?.Invoke();
        }
    }

    void FinishForward()
    {
        complete = true;
        playing = false;
        onStepComplete?.Invoke();
        if (killed) return;
        onComplete?.Invoke();
        // OnComplete may have restarted it.
        if (autoKill && complete && !killed) runner.KillCore(this, complete: false, silent: false);
    }

    /// <summary>Jumps to the end (the end of the current loop when looping forever), firing what that passes.</summary>
    internal void CompleteNow()
    {
        if (killed || complete) return;
        EnsureStarted();
        if (killed) return;
        backwards = false;
        double end = Infinite ? (loopIndex + 1.0) * duration : FullDuration;
        Goto(end, true);
        if (killed || abortedByTarget) return;
        onUpdate?.Invoke();
        if (killed) return;
        FinishForward();
    }

    /// <summary>Back to the start values (and before the delay).</summary>
    internal virtual void Rewind()
    {
        if (started)
        {
            loopIndex = 0;
            position = 0;
            Evaluate(0, false);
        }
        delayElapsed = 0;
        complete = false;
    }

    // ---- sequences drive their children through this ------------------------------------------

    /// <summary>Places a child at <paramref name="localT"/> seconds after its insertion point (delay included).</summary>
    internal void DriveAsChild(double localT, bool forward, SequenceCore parent)
    {
        if (TargetGone) { parent.abortedByTarget = true; return; }
        if (localT < delay)
        {
            if (!started) return;
            localT = delay;
        }
        EnsureStarted();
        double full = FullDuration;
        double p = Math.Clamp(localT - delay, 0, full);
        bool atEnd = p >= full - Eps;
        if (atEnd) p = full;
        Goto(p, forward);
        if (abortedByTarget) { parent.abortedByTarget = true; return; }
        onUpdate?.Invoke();
        if (atEnd)
        {
            if (forward && !complete)
            {
                complete = true;
                onStepComplete?.Invoke();
                onComplete?.Invoke();
            }
        }
        else complete = false;
    }
}
