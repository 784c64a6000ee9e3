namespace Nursery.Engine;

/// <summary>
/// Poses the runtime's animators once a frame, right after the Update pass. Only animators with parts to
/// pose are listed (enabled, and seen when culled), each with what decides whether it poses this frame,
/// so a crowd posed every second or third frame is skipped without touching the characters themselves.
/// </summary>
internal sealed class PoseScheduler
{
    struct Entry
    {
        public Animator animator;
        public int interval, phase;
        // the set changed since the last pose: posed now whatever the interval says
        public bool fresh;
    }

    readonly GameRuntime _rt;
    Entry[] _entries = new Entry[64];
    int _count;

    internal PoseScheduler(GameRuntime rt) => _rt = rt;

    internal int Count => _count;

    internal void Add(Animator a)
    {
        if (a._poseSlot >= 0) return;
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        _entries[_count] = new Entry { animator = a, interval = a.poseInterval, phase = a._posePhase, fresh = true };
        a._poseSlot = _count++;
        a._scheduler = this;
    }

    internal void Remove(Animator a)
    {
        int slot = a._poseSlot;
        if (slot < 0) return;
        // Characters pose independently of each other: the last one fills the gap.
        var last = _entries[--_count];
        _entries[slot] = last;
        last.animator._poseSlot = slot;
        _entries[_count] = default;
        a._poseSlot = -1;
        a._scheduler = null;
    }

    internal void SetInterval(Animator a, int interval)
    {
        if (a._poseSlot >= 0) _entries[a._poseSlot].interval = interval;
    }

    internal void SetFresh(Animator a, bool fresh)
    {
        if (a._poseSlot >= 0) _entries[a._poseSlot].fresh = fresh;
    }

    const int HintAhead = 4;

    internal void Run()
    {
        int frame = _rt.Clock.frameCount;
        // From the end: an animator that leaves while posing swaps in one already done, and one that
        // joins is posed from the next frame.
        for (int i = _count - 1; i >= 0; i--)
        {
            if (i >= _count) continue;
            if (i >= HintAhead) CacheHint.Lines(_entries[i - HintAhead].animator, 2);
            ref var e = ref _entries[i];
            if (!e.fresh && e.interval > 1 && (frame + e.phase) % e.interval != 0) continue;
            e.fresh = false;
            var a = e.animator;
            try { a.Sample(); } catch (Exception ex) { _rt.ReportException(ex, a); }
        }
    }
}
