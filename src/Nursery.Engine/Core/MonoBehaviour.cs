using System.Collections;
using System.Reflection;

namespace Nursery.Engine;

/// <summary>
/// Base of the game's behaviours.
/// <para>Lifecycle: <c>Awake</c> (once, when the object first becomes active in the hierarchy) →
/// <c>OnEnable</c> (each time it becomes active and enabled) → <c>Start</c> (once, before its first
/// <c>FixedUpdate</c>/<c>Update</c>) → <c>FixedUpdate</c> / <c>Update</c> / <c>LateUpdate</c> →
/// <c>OnDisable</c> → <c>OnDestroy</c> (once, only if it was awoken).</para>
/// <para>Deactivating the object stops the component's routines. Destroy is deferred to the end of the
/// frame. A component added during an update is started and updated from the next frame's update
/// pass on, never in the middle of the pass that created it.</para>
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    internal bool _awoken, _started, _queuedForStart;
    internal int _updateFlags = -1;
    internal int _behaviourIndex = -1;
    // Slots in the runtime's per-pass lists, −1 when not in one.
    internal int _updateSlot = -1, _lateUpdateSlot = -1, _fixedUpdateSlot = -1;
    /// <summary>Left out of the passes by its own engine type while it has nothing to do.</summary>
    internal bool _suspended;
    // Room for one routine from the start: a pooled object's first run then adds nothing.
    internal List<RoutineState> _routines = new(1);

    protected MonoBehaviour() : base(ComponentKind.MonoBehaviour) { }

    /// <summary>
    /// Makes room for <paramref name="count"/> routines running at once (one is there from the start),
    /// for a behaviour whose runs overlap; its copies keep that room.
    /// </summary>
    protected void ReserveRoutines(int count) => _routines.EnsureCapacity(count);

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    public bool IsStarted => _started;

    /// <summary>
    /// Leaves this behaviour out of the frame passes (Update, LateUpdate, FixedUpdate) while it has nothing
    /// to do, or takes it back. Whatever gives it work again must take it back; a clone starts taken back.
    /// Outside a running game (a component set up on its own) there is no pass to leave.
    /// </summary>
    protected void ParkUpdates(bool parked)
    {
        if (GameRuntime.HasCurrent) GameRuntime.Current.Objects.SetSuspended(this, parked);
    }

    // The engine calls the protected hooks through these, so game code overrides them as plain protected members.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallTriggerStay(Collider other) => OnTriggerStay(other);
    internal void CallTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void CallApplicationQuit() => OnApplicationQuit();

    /// <summary>Runs the routine up to its first yield now; it then resumes as its waits say.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => GameRuntime.Current.Routines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) { if (routine != null) GameRuntime.Current.Routines.Stop(routine.Value); }
    public void StopAllCoroutines() => GameRuntime.Current.Routines.StopAll(this);

    internal override void ResetCloneState()
    {
        base.ResetCloneState();
        _awoken = _started = _queuedForStart = false;
        _behaviourIndex = -1;
        _updateSlot = _lateUpdateSlot = _fixedUpdateSlot = -1;
        _suspended = false;
        // A clone never shares the original's routines, but has the same room for them.
        _routines = new List<RoutineState>(Math.Max(1, _routines.Capacity));
    }

    internal const int HasUpdate = 1, HasLateUpdate = 2, HasFixedUpdate = 4;
    // Trigger messages go only to behaviours that listen: most stays reach nobody.
    internal const int HasTriggerEnter = 8, HasTriggerStay = 16, HasTriggerExit = 32;
    internal const int HasPassHints = 64;
    // Above the flags: how many cache lines an object of the type spans, for the passes' look-ahead hints.
    internal const int LinesShift = 8;
    internal int CacheLines => _updateFlags >> LinesShift;
    static readonly Dictionary<Type, int> s_flagCache = new();

    internal int UpdateFlags
    {
        get
        {
            if (_updateFlags >= 0) return _updateFlags;
            var t = GetType();
            lock (s_flagCache)
            {
                if (!s_flagCache.TryGetValue(t, out int f))
                {
                    f = 0;
                    if (Overrides(t, nameof(Update))) f |= HasUpdate;
                    if (Overrides(t, nameof(LateUpdate))) f |= HasLateUpdate;
                    if (Overrides(t, nameof(FixedUpdate))) f |= HasFixedUpdate;
                    if (Overrides(t, nameof(OnTriggerEnter), s_colliderArg)) f |= HasTriggerEnter;
                    if (Overrides(t, nameof(OnTriggerStay), s_colliderArg)) f |= HasTriggerStay;
                    if (Overrides(t, nameof(OnTriggerExit), s_colliderArg)) f |= HasTriggerExit;
                    if (typeof(IPassHints).IsAssignableFrom(t)) f |= HasPassHints;
                    f |= LinesOf(t) << LinesShift;
                    s_flagCache[t] = f;
                }
                _updateFlags = f;
            }
            return _updateFlags;
        }
    }

    static readonly Type[] s_colliderArg = [typeof(Collider)];

    // The header and the fields, padding aside, and a line more for where the object happens to start.
    static int LinesOf(Type t)
    {
        int bytes = 16;
        for (var type = t; type != null; type = type.BaseType)
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                bytes += SizeOf(f.FieldType);
        return Math.Min(bytes / 64 + 1, 16);
    }

    static int SizeOf(Type ft)
    {
        if (!ft.IsValueType) return IntPtr.Size;
        if (ft.IsEnum) ft = Enum.GetUnderlyingType(ft);
        return (int)typeof(System.Runtime.CompilerServices.Unsafe).GetMethod(nameof(System.Runtime.CompilerServices.Unsafe.SizeOf))!
            .MakeGenericMethod(ft).Invoke(null, null)!;
    }

    static bool Overrides(Type t, string method, Type[]? args = null)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, args ?? Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(MonoBehaviour) && m.DeclaringType != typeof(MonoBehaviour);
    }
}
