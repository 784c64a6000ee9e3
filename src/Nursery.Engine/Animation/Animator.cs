namespace Nursery.Engine;

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>Whether an animator poses its parts while no camera sees it.</summary>
public enum AnimatorCullingMode
{
    AlwaysAnimate,
    /// <summary>Time runs on, but the parts are posed only while the host sees them (never headless).</summary>
    CullCompletely,
}

/// <summary>
/// Plays an <see cref="AnimationSet"/> on the child parts of its object. While enabled,
/// <see cref="time"/> runs at the frame clock × <see cref="speed"/>, and the runtime's pose pass, right
/// after the Update pass, lets the set pose the parts (a culled animator nobody sees is left out of it).
/// Swapping the set restarts time and puts the old set's parts back in their rest pose.
/// <para>Parts are looked up once per set and animator and kept, so playing allocates nothing per
/// frame. After rebuilding a character's parts call <see cref="Rebind"/>.</para>
/// </summary>
public sealed class Animator : MonoBehaviour
{
    AnimationSet? _set;
    AnimationPose? _pose;
    Dictionary<AnimationSet, AnimationPose> _poses = new(ReferenceEqualityComparer.Instance);

    /// <summary>Playback rate: 0 holds the pose, 2 plays twice as fast.</summary>
    public float speed
    {
        get => _speed;
        set { CatchUp(); _speed = value; }
    }
    float _speed = 1f;
    public AnimatorUpdateMode updateMode
    {
        get => _updateMode;
        set
        {
            if (_updateMode == value) return;
            // Time so far on the old clock, then on from now on the new one.
            CatchUp();
            _updateMode = value;
            if (_stamped) _stamp = Now();
        }
    }
    AnimatorUpdateMode _updateMode = AnimatorUpdateMode.Normal;
    /// <summary>Seconds into the current set (speed applied).</summary>
    public float time
    {
        get { CatchUp(); return _time; }
        set { CatchUp(); _time = value; }
    }
    // Time is brought up to date when read: an unseen culled animator is left out of the update pass,
    // and its clock still runs as if it had been updated every frame.
    float _time, _stamp;
    bool _stamped;

    public AnimatorCullingMode cullingMode
    {
        get => _cullingMode;
        set { _cullingMode = value; UpdateSuspension(); }
    }
    AnimatorCullingMode _cullingMode = AnimatorCullingMode.AlwaysAnimate;
    /// <summary>Radius around the object the host checks against its view when culling.</summary>
    public float cullRadius = 2f;
    bool _visible;

    /// <summary>
    /// Poses the parts every this many frames (at least 1); time runs every frame all the same, so a
    /// character posed less often stays in step. The host raises it for characters small on screen,
    /// whose parts move by a fraction of a pixel between frames.
    /// </summary>
    public int poseInterval
    {
        get => _poseInterval;
        set
        {
            int v = Math.Max(1, value);
            if (v == _poseInterval) return;
            _poseInterval = v;
            _scheduler?.SetInterval(this, v);
        }
    }
    int _poseInterval = 1;
    // spreads the posing of a crowd over the frames between
    internal readonly int _posePhase = s_nextPhase++;
    static int s_nextPhase;
    // Where the runtime's pose pass lists this animator while it has parts to pose.
    internal PoseScheduler? _scheduler;
    internal int _poseSlot = -1;
    bool _enabledNow;

    /// <summary>Seen in the host's last drawn frame (always false headless).</summary>
    public bool isVisible => _visible;

    /// <summary>
    /// The host's word on whether it sees the object this frame. Coming into view, the parts are posed
    /// at once for the current time, so the frame that first shows them shows them right.
    /// </summary>
    public void SetVisible(bool visible)
    {
        if (visible == _visible) return;
        _visible = visible;
        UpdateSuspension();
        if (visible && _cullingMode == AnimatorCullingMode.CullCompletely)
        {
            Sample();
            _scheduler?.SetFresh(this, false);
        }
    }

    // Live animators are listed for the host while enabled.
    internal int _registryIndex = -1;
    internal override void EngineEnable()
    {
        var rt = GameRuntime.Current;
        var list = RenderRegistry.Of(rt).animators;
        RenderRegistry.Add(list, this, ref _registryIndex);
        rt.Poses.Reserve(list.Count);
    }
    internal override void EngineDisable() =>
        RenderRegistry.Remove(RenderRegistry.Of(GameRuntime.Current).animators, this, ref _registryIndex, RenderRegistry.SetAnimatorIndex);

    /// <summary>The clip being played; setting another one restarts time at 0.</summary>
    public AnimationSet? animationSet
    {
        get => _set;
        set
        {
            if (ReferenceEquals(value, _set)) return;
            _pose?.ResetToRest();
            _set = value;
            _pose = null;
            time = 0f;
            // its parts were just put back at rest: posed at the next pass whatever the interval
            _scheduler?.SetFresh(this, true);
        }
    }

    /// <summary>The familiar name for <see cref="animationSet"/>.</summary>
    public AnimationSet? runtimeAnimatorController { get => animationSet; set => animationSet = value; }

    /// <summary><see cref="time"/> in cycles of the current set.</summary>
    public float normalizedTime
    {
        get => _set != null ? time / _set.length : 0f;
        set => time = _set != null ? value * _set.length : 0f;
    }

    public bool isPlaying => _set != null && isActiveAndEnabled;

    /// <summary>Plays <paramref name="set"/> from <paramref name="normalizedStart"/>, restarting it if it is already playing.</summary>
    public void Play(AnimationSet set, float normalizedStart = 0f)
    {
        animationSet = set;
        normalizedTime = normalizedStart;
    }

    /// <summary>Forgets the parts found so far (after a character's parts were rebuilt).</summary>
    public void Rebind()
    {
        _poses.Clear();
        _pose = null;
    }

    /// <summary>
    /// Finds the parts <paramref name="set"/> moves now rather than the first time it plays, so a
    /// character that prepares its sets at start never allocates when it switches between them.
    /// </summary>
    public void Prepare(AnimationSet? set)
    {
        if (set == null || _poses.ContainsKey(set)) return;
        _poses[set] = new AnimationPose(set, transform);
    }

    /// <summary>Poses the parts for the current time now, without advancing it.</summary>
    public void Sample()
    {
        var set = _set;
        if (set == null) return;
        if (_pose == null)
        {
            if (!_poses.TryGetValue(set, out _pose))
            {
                _pose = new AnimationPose(set, transform);
                _poses[set] = _pose;
            }
        }
        float t = time;
        float cycle;
        if (set.loop)
        {
            cycle = (t / set.length) % 1f;
            if (cycle < 0f) cycle += 1f;
        }
        else cycle = Mathf.Clamp01(t / set.length);
        _pose.time = set.loop ? t : Mathf.Clamp(t, 0f, set.length);
        _pose.cycle = cycle;
        set.Sample(_pose);
    }

    // The pose pass asks for a character's links a few poses ahead of sampling it.
    internal void HintPose() => CacheHint.Line(_pose);
    internal void HintBindings() => _pose?.HintBindings();
    internal void HintParts() => _pose?.HintParts();

    float Now()
    {
        var c = GameRuntime.Current.Clock;
        return _updateMode == AnimatorUpdateMode.UnscaledTime ? c.unscaledTime : c.time;
    }

    void CatchUp()
    {
        if (!_stamped) return;
        float now = Now();
        _time += (now - _stamp) * _speed;
        _stamp = now;
    }

    bool Culled => _cullingMode == AnimatorCullingMode.CullCompletely && !_visible;

    // Listed in the pose pass while enabled and not culled.
    void UpdateSuspension()
    {
        if (!(_enabledNow && !Culled)) _scheduler?.Remove(this);
        else if (_scheduler == null && GameRuntime.HasCurrent) GameRuntime.Current.Poses.Add(this);
    }

    protected override void OnEnable()
    {
        // Time runs only while enabled, from now.
        _stamp = Now();
        _stamped = true;
        _enabledNow = true;
        UpdateSuspension();
    }

    protected override void OnDisable()
    {
        CatchUp();
        _stamped = false;
        _enabledNow = false;
        UpdateSuspension();
    }

    protected internal override void OnCloned(Component original)
    {
        // The copy poses its own parts: bindings of the original point into the original's tree.
        _poses = new Dictionary<AnimationSet, AnimationPose>(ReferenceEqualityComparer.Instance);
        _pose = null;
        _registryIndex = -1;
        _visible = false;
        _scheduler = null;
        _poseSlot = -1;
        _enabledNow = false;
        _time = ((Animator)original).time;
        _stamped = false;
    }
}
