namespace Nursery.Engine;

/// <summary>
/// Tweens and callbacks laid out on one timeline. The playhead sweeps from where it was to where it
/// is now: going forward, children in the swept span are placed in start order and callbacks in it
/// fire; going back, children are placed in reverse order and callbacks stay quiet.
/// </summary>
internal sealed class SequenceCore : TweenCore
{
    struct Entry
    {
        public double start, end;
        public TweenCore? tween;
        public Action? callback;
    }

    Entry[] _entries = new Entry[8];
    int _count;
    double _lastInsert;
    /// <summary>Where the last sweep ended; below zero before the first, so callbacks at 0 fire.</summary>
    double _prev = -1;
    bool _muteCallbacks;

    protected override Ease DefaultEase => Ease.Linear;

    internal override void ReturnToPool() => runner.sequencePool.Push(this);

    internal override void ClearReferences()
    {
        base.ClearReferences();
        for (int i = 0; i < _count; i++) _entries[i] = default;
        _count = 0;
        _lastInsert = 0;
        _prev = -1;
        _muteCallbacks = false;
    }

    internal override bool AnyChildTargetGone()
    {
        for (int i = 0; i < _count; i++)
            if (_entries[i].tween is { } t && (t.TargetGone || t.AnyChildTargetGone())) return true;
        return false;
    }

    internal int ChildCount => _count;
    internal TweenCore? ChildAt(int i) => _entries[i].tween;

    internal bool CanEdit(string what)
    {
        if (!started) return true;
        runner.Warn($"Sequence.{what} ignored: the sequence has already started.");
        return false;
    }

    void Add(in Entry e)
    {
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        _entries[_count++] = e;
    }

    internal void Insert(double at, TweenCore t)
    {
        if (t.Infinite) t.loops = 1;
        t.owner = this;
        t.playing = true;
        double end = at + t.SpanInSequence;
        Add(new Entry { start = at, end = end, tween = t });
        _lastInsert = at;
        if (end > duration) duration = (float)end;
    }

    internal void Append(TweenCore t) => Insert(duration, t);
    internal void Join(TweenCore t) => Insert(_lastInsert, t);
    internal void AppendInterval(float seconds) => duration += Math.Max(0f, seconds);

    internal void PrependInterval(float seconds)
    {
        seconds = Math.Max(0f, seconds);
        for (int i = 0; i < _count; i++) { _entries[i].start += seconds; _entries[i].end += seconds; }
        _lastInsert += seconds;
        duration += seconds;
    }

    internal void InsertCallback(double at, Action cb)
    {
        Add(new Entry { start = at, end = at, callback = cb });
        if (at > duration) duration = (float)at;
    }

    internal void AppendCallback(Action cb) => InsertCallback(duration, cb);
    internal void JoinCallback(Action cb) => InsertCallback(_lastInsert, cb);

    protected override void CaptureStart()
    {
        // Stable insertion sort by start time: Append order is already sorted, Insert may not be.
        for (int i = 1; i < _count; i++)
        {
            var e = _entries[i];
            int j = i - 1;
            while (j >= 0 && _entries[j].start > e.start) { _entries[j + 1] = _entries[j]; j--; }
            _entries[j + 1] = e;
        }
    }

    protected override void Evaluate(double local, bool forward)
    {
        double to = local;
        if (ease != Ease.Linear && duration > 0)
            to = Easing.Evaluate(ease, (float)(local / duration)) * (double)duration;
        Sweep(to);
    }

    void Sweep(double to)
    {
        double from = _prev;
        _prev = to;
        if (to >= from)
        {
            for (int i = 0; i < _count; i++)
            {
                ref var e = ref _entries[i];
                // A callback counts as reached a hair early, so 25 frames of 0.02 s do reach 0.5 s.
                if (e.start - Eps > to) break;
                if (e.callback != null)
                {
                    if (e.start - Eps > from && !_muteCallbacks)
                    {
                        e.callback();
                        if (killed) return;
                    }
                    continue;
                }
                if (e.end < from) continue;
                e.tween!.DriveAsChild(to - e.start, true, this);
                if (killed || abortedByTarget) return;
            }
        }
        else
        {
            for (int i = _count - 1; i >= 0; i--)
            {
                ref var e = ref _entries[i];
                if (e.callback != null || e.start > from || e.end < to) continue;
                e.tween!.DriveAsChild(to - e.start, false, this);
                if (killed || abortedByTarget) return;
            }
        }
    }

    protected override void OnLoopBoundary(bool forward)
    {
        if (loopType != LoopType.Restart) return;
        _muteCallbacks = true;
        try
        {
            if (forward)
            {
                Sweep(0);       // children back to their starts
                _prev = -1;     // so the next loop fires its callbacks at 0 again
            }
            else Sweep(duration);
        }
        finally { _muteCallbacks = false; }
    }

    internal override void Rewind()
    {
        if (started)
        {
            _muteCallbacks = true;
            try { Sweep(0); }
            finally { _muteCallbacks = false; }
            _prev = -1;
            loopIndex = 0;
            position = 0;
        }
        delayElapsed = 0;
        complete = false;
        for (int i = 0; i < _count; i++)
            if (_entries[i].tween is { } t) t.complete = false;
    }
}
