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
    // This frame's animators to pose, gathered before any is posed.
    Animator[] _due = new Animator[64];

    internal PoseScheduler(GameRuntime rt) => _rt = rt;

    /// <summary>
    /// Keeps room for <paramref name="animators"/> listed at once: the runtime asks for every animator
    /// registered or still asleep in a hidden copy, so one coming into view in play grows nothing.
    /// </summary>
    internal void Reserve(int animators)
    {
        if (animators <= _entries.Length) return;
        int size = Math.Max(animators, _entries.Length * 2);
        Array.Resize(ref _entries, size);
        _due = new Animator[size];
    }

    internal void Add(Animator a)
    {
        if (a._poseSlot >= 0) return;
        if (_count == _entries.Length) Reserve(_count + 1);
        _entries[_count] = new Entry { animator = a, interval = a.poseInterval, phase = a._posePhase, fresh = true };
        a._poseSlot = _count++;
        a._scheduler = this;
    }

    internal void Remove(Animator a)
    {
        int slot = a._poseSlot;
        if (slot < 0 || !ReferenceEquals(a._scheduler, this)) return;
        // Characters pose independently of each other: the last one fills the gap.
        var last = _entries[--_count];
        _entries[slot] = last;
        last.animator._poseSlot = slot;
        _entries[_count] = default;
        a._poseSlot = -1;
        a._scheduler = null;
    }

    // Called through the animator's own scheduler, so its slot is one of this list's.
    internal void SetInterval(Animator a, int interval) => _entries[a._poseSlot].interval = interval;

    internal void SetFresh(Animator a, bool fresh) => _entries[a._poseSlot].fresh = fresh;

    // How many poses ahead each link of a character is asked for: its animator first, then the pose it
    // holds, the pose's part list, and the parts. Each is read only once its own hint has had time to arrive.
    const int AnimatorAhead = 8, PoseAhead = 4, BindingsAhead = 2, PartsAhead = 1;

    internal void Run()
    {
        int frame = _rt.Clock.frameCount;
        var due = _due;
        int n = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            if (!e.fresh && e.interval > 1 && (frame + e.phase) % e.interval != 0) continue;
            e.fresh = false;
            due[n++] = e.animator;
        }
        for (int j = 0; j < n && j < AnimatorAhead; j++) CacheHint.Lines(due[j], 2);
        for (int j = 0; j < n; j++)
        {
            if (j + AnimatorAhead < n) CacheHint.Lines(due[j + AnimatorAhead], 2);
            if (j + PoseAhead < n) due[j + PoseAhead].HintPose();
            if (j + BindingsAhead < n) due[j + BindingsAhead].HintBindings();
            if (j + PartsAhead < n) due[j + PartsAhead].HintParts();
            var a = due[j];
            // one that left while others posed (none of the clips does that) is not posed
            if (a._poseSlot < 0) continue;
            try { a.Sample(); } catch (Exception ex) { _rt.ReportException(ex, a); }
        }
        Array.Clear(due, 0, n);
    }
}
