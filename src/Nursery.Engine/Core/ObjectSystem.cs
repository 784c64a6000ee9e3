namespace Nursery.Engine;

/// <summary>
/// Owns the lifecycle of every live component: activation, the per-frame passes, deferred destroys.
/// Lists are index-looped; anything added while a pass runs joins at the next flush point.
/// </summary>
public sealed class ObjectSystem
{
    readonly GameRuntime _rt;
    readonly List<MonoBehaviour?> _behaviours = new(256);
    // The same behaviours, in the same order, kept per pass: most have no Update, LateUpdate or
    // FixedUpdate, and walking thousands of idle ones each frame costs more than the work itself.
    readonly PassList _withUpdate = new(Pass.Update), _withLateUpdate = new(Pass.LateUpdate), _withFixedUpdate = new(Pass.FixedUpdate);
    readonly List<MonoBehaviour> _pendingBehaviours = new();
    readonly List<MonoBehaviour> _startQueue = new();
    readonly List<(EngineObject obj, float due)> _timedDestroys = new();
    readonly List<EngineObject> _destroyQueue = new();
    readonly List<EngineObject> _destroyWork = new();
    // What the hidden copies not shown yet will register when they wake (see KeepRoomFor).
    readonly WakeRoom _sleeping = new();
    int _iterating;
    int _deferDepth;
    bool _hasNullSlots;

    internal ObjectSystem(GameRuntime rt) => _rt = rt;

    /// <summary>Awoken, undestroyed behaviours that override OnTriggerStay: while none, lasting contacts need no messages.</summary>
    internal int StayListeners { get; private set; }

    public int BehaviourCount => _behaviours.Count + _pendingBehaviours.Count;
    internal bool IsDeferring => _deferDepth > 0;

    /// <summary>While inside, objects get their active flags but no callbacks; leaving activates everything due.</summary>
    public IDisposable DeferActivation()
    {
        _deferDepth++;
        return new DeferScope(this);
    }

    sealed class DeferScope(ObjectSystem owner) : IDisposable
    {
        bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (--owner._deferDepth == 0) owner.ActivateAllDue();
        }
    }

    /// <summary>
    /// Defers as <see cref="DeferActivation"/> while one tree is built; <see cref="EndTreeDeferral"/> then
    /// activates that tree alone. A copy made outside any other deferral is all that can be due, and
    /// walking the whole scene after every Instantiate costs a frame its budget.
    /// </summary>
    internal void BeginTreeDeferral() => _deferDepth++;

    internal void EndTreeDeferral(GameObject? tree)
    {
        if (--_deferDepth != 0) return;
        if (tree is null) ActivateAllDue(); // the build failed part way: look everywhere
        else ActivateTree(tree);
    }

    void ActivateAllDue()
    {
        var roots = new List<GameObject>();
        _rt.Scenes.GetAllRoots(roots);
        for (int i = 0; i < roots.Count; i++) ActivateTree(roots[i]);
    }

    /// <summary>
    /// A copy was made hidden: every list its components join when it wakes keeps room for them from now
    /// on, together with all other copies still asleep, so waking it in play grows none of them.
    /// </summary>
    internal void KeepRoomFor(GameObject copy)
    {
        var room = new WakeRoom();
        room.Count(copy);
        copy._wakeRoom = room;
        _sleeping.Add(room, 1);
        var s = _sleeping;
        // Between passes only, as Append: a copy is made from a behaviour's code, never inside a pass's walk of the lists.
        _behaviours.EnsureCapacity(_behaviours.Count + s.behaviours);
        _pendingBehaviours.EnsureCapacity(s.behaviours);
        _startQueue.EnsureCapacity(_startQueue.Count + s.behaviours);
        _withUpdate.EnsureRoom(_withUpdate.Count + s.updates);
        _withLateUpdate.EnsureRoom(_withLateUpdate.Count + s.lateUpdates);
        _withFixedUpdate.EnsureRoom(_withFixedUpdate.Count + s.fixedUpdates);
        _rt.Physics.KeepRoom(s.colliders, s.bodies);
        RenderRegistry.Of(_rt).KeepRoom(s);
        _rt.Poses.Reserve(RenderRegistry.Of(_rt).animators.Count + s.animators);
    }

    void Woke(GameObject go, WakeRoom room)
    {
        go._wakeRoom = null;
        _sleeping.Add(room, -1);
    }

    // ---- activation -------------------------------------------------------------------------

    internal void OnObjectEnteredScene(GameObject go)
    {
        var p = go.transform._parent;
        go._activeInHierarchy = go._activeSelf && (p == null || p.gameObject._activeInHierarchy);
    }

    internal void OnComponentAdded(Component c)
    {
        var go = c.gameObject;
        if (go._activeInHierarchy && !IsDeferring) ActivateComponent(c);
    }

    internal void MoveToScene(GameObject go, GameObject newParent)
    {
        if (go._isTemplate || newParent._isTemplate) return;
        if (go._scene != newParent._scene) SceneSystem.SetSceneRecursive(go, newParent._scene);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="go"/> and delivers the callbacks that follow.</summary>
    internal void RefreshActive(GameObject go)
    {
        if (go._isTemplate) return;
        var p = go.transform._parent;
        bool should = go._activeSelf && !go.isDestroyed && (p == null || p.gameObject._activeInHierarchy);
        if (should == go._activeInHierarchy) return;
        if (should) SetActiveTree(go);
        else SetInactiveTree(go);
    }

    void SetActiveTree(GameObject go)
    {
        go._activeInHierarchy = true;
        if (go._wakeRoom is { } room) Woke(go, room);
        if (!IsDeferring)
        {
            var comps = go._components;
            for (int i = 0; i < comps.Count; i++) ActivateComponent(comps[i]);
        }
        var ch = go.transform._children;
        for (int i = 0; i < ch.Count; i++)
        {
            var c = ch[i].gameObject;
            if (c._activeSelf && !c.isDestroyed && !c._activeInHierarchy) SetActiveTree(c);
        }
    }

    void SetInactiveTree(GameObject go)
    {
        var ch = go.transform._children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i].gameObject._activeInHierarchy) SetInactiveTree(ch[i].gameObject);
        go._activeInHierarchy = false;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            var mb = c.AsMonoBehaviour;
            DeactivateComponent(c, mb);
            if (mb != null) _rt.Routines.StopAll(mb);
        }
    }

    void ActivateTree(GameObject go)
    {
        if (!go._activeInHierarchy || go.isDestroyed) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++) ActivateComponent(comps[i]);
        var ch = go.transform._children;
        for (int i = 0; i < ch.Count; i++) ActivateTree(ch[i].gameObject);
    }

    void ActivateComponent(Component c)
    {
        if (c.isDestroyed) return;
        var go = c._gameObject!;
        // an earlier component's Awake or OnEnable may have switched the object off again
        if (!go._activeInHierarchy) return;
        if (c.AsMonoBehaviour is { } mb)
        {
            if (!mb._awoken)
            {
                mb._awoken = true;
                if ((mb.UpdateFlags & MonoBehaviour.HasTriggerStay) != 0) StayListeners++;
                Register(mb);
                Invoke(mb, Hook.Awake);
                if (mb.isDestroyed || !go._activeInHierarchy) return;
            }
            if (mb._enabled && !mb._live)
            {
                mb._live = true;
                SyncReady(mb);
                mb.EngineEnable();
                Invoke(mb, Hook.OnEnable);
                if (!mb._started && !mb._queuedForStart) { mb._queuedForStart = true; _startQueue.Add(mb); }
            }
        }
        else if (!c._live && (c.AsBehaviour is not { } b || b._enabled))
        {
            c._live = true;
            c.EngineEnable();
        }
    }

    void DeactivateComponent(Component c) => DeactivateComponent(c, c.AsMonoBehaviour);

    // Pools switch whole trees off many times a frame: the caller already knows what the component is.
    void DeactivateComponent(Component c, MonoBehaviour? mb)
    {
        if (!c._live) return;
        c._live = false;
        if (mb != null) SyncReady(mb);
        c.EngineDisable();
        if (mb != null) Invoke(mb, Hook.OnDisable);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        var go = b._gameObject!;
        if (go._isTemplate) return;
        // Turning off takes effect at once; turning on waits for the end of a deferred scope.
        if (!b._enabled) { DeactivateComponent(b); return; }
        if (go._activeInHierarchy && !IsDeferring) ActivateComponent(b);
    }

    void Register(MonoBehaviour mb)
    {
        if (_iterating > 0) _pendingBehaviours.Add(mb);
        else Append(mb);
    }

    void Append(MonoBehaviour mb)
    {
        mb._behaviourIndex = _behaviours.Count;
        _behaviours.Add(mb);
        int f = mb.UpdateFlags;
        bool ready = IsReady(mb);
        if ((f & MonoBehaviour.HasUpdate) != 0) _withUpdate.Add(mb, ready);
        if ((f & MonoBehaviour.HasLateUpdate) != 0) _withLateUpdate.Add(mb, ready);
        if ((f & MonoBehaviour.HasFixedUpdate) != 0) _withFixedUpdate.Add(mb, ready);
    }

    static bool IsReady(MonoBehaviour mb) => !mb.isDestroyed && mb._started && mb._live && !mb._suspended;

    /// <summary>Leaves a live behaviour out of the per-frame passes while it has nothing to do, or takes it back.</summary>
    internal void SetSuspended(MonoBehaviour mb, bool suspended)
    {
        if (mb._suspended == suspended) return;
        mb._suspended = suspended;
        SyncReady(mb);
    }

    /// <summary>Tells the pass lists whether <paramref name="mb"/> runs, after its live, started or destroyed state changed.</summary>
    void SyncReady(MonoBehaviour mb)
    {
        bool ready = IsReady(mb);
        if (mb._updateSlot >= 0) _withUpdate.SetReady(mb, ready);
        if (mb._lateUpdateSlot >= 0) _withLateUpdate.SetReady(mb, ready);
        if (mb._fixedUpdateSlot >= 0) _withFixedUpdate.SetReady(mb, ready);
    }

    void FlushPending()
    {
        for (int i = 0; i < _pendingBehaviours.Count; i++)
        {
            var mb = _pendingBehaviours[i];
            if (mb.isDestroyed) continue;
            Append(mb);
        }
        _pendingBehaviours.Clear();
    }

    enum Hook : byte { Awake, OnEnable, OnDisable, OnDestroy, Start }

    void Invoke(MonoBehaviour mb, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: mb.CallAwake(); break;
                case Hook.OnEnable: mb.CallOnEnable(); break;
                case Hook.OnDisable: mb.CallOnDisable(); break;
                case Hook.OnDestroy: mb.CallOnDestroy(); break;
                case Hook.Start: mb.CallStart(); break;
            }
        }
        catch (Exception e) { _rt.ReportException(e, mb); }
    }

    // ---- per-frame passes ---------------------------------------------------------------------

    internal void RunFixedUpdate()
    {
        FlushPending();
        RunPass(_withFixedUpdate);
    }

    internal void RunStart()
    {
        FlushPending();
        // Starts queued by other Starts run in the same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var mb = _startQueue[i];
            mb._queuedForStart = false;
            if (mb.isDestroyed || mb._started) continue;
            if (!mb._live) continue; // started when next enabled
            mb._started = true;
            SyncReady(mb);
            _iterating++;
            try { Invoke(mb, Hook.Start); } finally { _iterating--; }
        }
        _startQueue.Clear();
        FlushPending();
    }

    internal void RunUpdate() => RunPass(_withUpdate);

    internal void RunLateUpdate() => RunPass(_withLateUpdate);

    void RunPass(PassList list)
    {
        _iterating++;
        try
        {
            var items = list.Items;
            int n = list.Count;
            // A second cursor runs a few ready behaviours ahead of the calls and asks for each one's
            // behaviour, object (with what the behaviour says it reads, see IPassHints), transform and
            // parent in turn, a link per step (a link is read only once its hint has had time to arrive).
            // Its slots are only hints: a pass that readies or rests a later behaviour still runs exactly
            // what the bits say.
            // Only when frames start cold: headless, the pass's objects stay cached from one update to
            // the next and the hints would only cost.
            bool hint = _rt.ColdFrames;
            Span<int> ahead = stackalloc int[HintRing];
            int lead = -1, step = 0;
            for (int k = 0; hint && k < BehaviourAhead; k++)
            {
                int next = list.NextReady(lead + 1, n);
                lead = next < 0 ? n : next;
                ahead[k] = next;
                if (next >= 0) CacheHint.Lines(items[next], BehaviourLines);
            }
            for (int i = list.NextReady(0, n); i >= 0; i = list.NextReady(i + 1, n), step++)
            {
                if (hint) lead = HintAhead(items, list, ahead, step, lead, n);
                var mb = items[i];
                if (mb.isDestroyed || !mb._started || !mb._live) continue;
                try { list.Call(mb); } catch (Exception e) { _rt.ReportException(e, mb); }
            }
        }
        finally { _iterating--; }
    }

    const int HintRing = 8; // a power of two (the ring is indexed with a mask), at least BehaviourAhead
    const int BehaviourAhead = 8, ObjectAhead = 6, TransformAhead = 4, ParentAhead = 2;
    // a busy script's own fields span several lines, and it reads most of them
    const int BehaviourLines = 4, TransformLines = 3;

    // Moves the hint cursor one ready slot on and asks for the next link of the slots behind it;
    // returns the cursor (n once the list is done, when only the links behind it are asked for).
    static int HintAhead(MonoBehaviour[] items, PassList list, Span<int> ahead, int step, int lead, int n)
    {
        int next = list.NextReady(lead + 1, n);
        lead = next < 0 ? n : next;
        ahead[(step + BehaviourAhead) & (HintRing - 1)] = next;
        if (next >= 0) CacheHint.Lines(items[next], BehaviourLines);
        int o = ahead[(step + ObjectAhead) & (HintRing - 1)];
        if (o >= 0)
        {
            var mb = items[o];
            CacheHint.Line(mb._gameObject);
            // a big script (a baby has dozens of fields) reads lines past the first few as well
            int rest = mb.CacheLines - BehaviourLines;
            if (rest > 0) CacheHint.Lines(mb, BehaviourLines, rest);
        }
        int t = ahead[(step + TransformAhead) & (HintRing - 1)];
        if (t >= 0)
        {
            var mb = items[t];
            if (mb._gameObject is { } go) CacheHint.Lines(go.transform, TransformLines);
            if ((mb._updateFlags & MonoBehaviour.HasPassHints) != 0) System.Runtime.CompilerServices.Unsafe.As<IPassHints>(mb).HintPass();
        }
        int p = ahead[(step + ParentAhead) & (HintRing - 1)];
        if (p >= 0 && items[p]._gameObject is { } pgo) CacheHint.Line(pgo.transform._parent);
        return lead;
    }

    /// <summary>Calls <paramref name="action"/> on every live behaviour (application messages).</summary>
    internal void Broadcast(Action<MonoBehaviour> action)
    {
        FlushPending();
        _iterating++;
        try
        {
            int n = _behaviours.Count;
            for (int i = 0; i < n; i++)
            {
                var mb = _behaviours[i];
                if (mb == null || !mb._live) continue;
                try { action(mb); } catch (Exception e) { _rt.ReportException(e, mb); }
            }
        }
        finally { _iterating--; }
    }

    // ---- destroy ------------------------------------------------------------------------------

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f) _timedDestroys.Add((obj, _rt.Clock.time + delay));
        else if (!_destroyQueue.Contains(obj)) _destroyQueue.Add(obj);
    }

    internal void FlushDestroys()
    {
        float now = _rt.Clock.time;
        for (int i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            if (_timedDestroys[i].due <= now)
            {
                if (!_destroyQueue.Contains(_timedDestroys[i].obj)) _destroyQueue.Add(_timedDestroys[i].obj);
                _timedDestroys.RemoveAt(i);
            }
        }
        while (_destroyQueue.Count > 0)
        {
            _destroyWork.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            for (int i = 0; i < _destroyWork.Count; i++) DestroyNow(_destroyWork[i]);
            _destroyWork.Clear();
        }
        if (_hasNullSlots && _iterating == 0) Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _behaviours.Count; r++)
        {
            var mb = _behaviours[r];
            if (mb == null) continue;
            mb._behaviourIndex = w;
            _behaviours[w++] = mb;
        }
        _behaviours.RemoveRange(w, _behaviours.Count - w);
        _withUpdate.DropDestroyed();
        _withLateUpdate.DropDestroyed();
        _withFixedUpdate.DropDestroyed();
        _hasNullSlots = false;
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.isDestroyed) return;
        if (obj is GameObject go) DestroyGameObject(go);
        else if (obj is Transform t) DestroyGameObject(t.gameObject);
        else if (obj is Component c) DestroyComponent(c, detach: true);
    }

    void DestroyGameObject(GameObject go)
    {
        if (go._activeInHierarchy && !go._isTemplate) SetInactiveTree(go);
        DestroyTree(go);
        var t = go.transform;
        if (t._parent != null)
        {
            _rt.Physics.OnReparented(t, t._parent, null);
            t.DetachDestroyed();
        }
        else go._scene?.RemoveRoot(go);
    }

    void DestroyTree(GameObject go)
    {
        if (go._wakeRoom is { } room) Woke(go, room);
        var ch = go.transform._children;
        for (int i = ch.Count - 1; i >= 0; i--) DestroyTree(ch[i].gameObject);
        var comps = go._components;
        for (int i = comps.Count - 1; i >= 0; i--) DestroyComponent(comps[i], detach: false);
        go.isDestroyed = true;
        go._activeInHierarchy = false;
    }

    void DestroyComponent(Component c, bool detach)
    {
        if (c.isDestroyed) return;
        DeactivateComponent(c);
        if (c is MonoBehaviour mb)
        {
            _rt.Routines.StopAll(mb);
            if (mb._awoken) Invoke(mb, Hook.OnDestroy);
            if (mb._behaviourIndex >= 0 && mb._behaviourIndex < _behaviours.Count && ReferenceEquals(_behaviours[mb._behaviourIndex], mb))
            {
                _behaviours[mb._behaviourIndex] = null;
                _hasNullSlots = true;
            }
        }
        c.isDestroyed = true;
        if (c is MonoBehaviour gone)
        {
            SyncReady(gone);
            if (gone._awoken && (gone.UpdateFlags & MonoBehaviour.HasTriggerStay) != 0) StayListeners--;
        }
        if (detach) c._gameObject?._components.Remove(c);
    }
}
