namespace Nursery.Engine;

/// <summary>
/// Bodies, solid colliders and the one trigger pass of a runtime.
/// <para>Each fixed step, after FixedUpdate: <see cref="Step"/> moves non-kinematic bodies by their
/// velocities and pushes their solid colliders out of walls (solid colliders with no body, or on a
/// kinematic body) along the shortest way out, starting from wherever the transform is now, so bodies
/// moved directly through their transform are held back as well. The velocity component into the wall is
/// removed, and so is any part of a push along a frozen position axis. Supported pairs: box–box (oriented,
/// separating axes), box–sphere, box–capsule, sphere–capsule, capsule–capsule. There is no sweep: a move
/// of more than about a collider's thickness in one step can pass through a thin wall (velocity moves are
/// cut into up to 8 sub-steps to keep that from happening; direct transform moves are not).</para>
/// <para><see cref="TriggerPass"/> then finds every overlapping pair where at least one side is a trigger
/// and at least one side has a body (on its object or an ancestor), never two colliders of the same body.
/// Against the previous pass: new pairs get OnTriggerEnter, lasting ones OnTriggerStay, ended ones
/// OnTriggerExit — exits first, then enters and stays, each group ordered by the colliders' registration
/// order. Every message goes to both sides, the other collider as the argument, to the behaviours on the
/// collider's object and on its body's object. All messages are collected first and delivered after;
/// enters and stays are skipped once either collider is destroyed. A collider that is disabled, destroyed
/// or loses its active object drops out of the pass, so its exits arrive in the next trigger pass, to
/// whichever side's object is still alive and active (the argument may then be a destroyed collider,
/// which compares equal to null). A collider turned off and on again between two passes registers anew:
/// its contacts end and begin again in the next pass (exits, then enters). Messages also reach disabled behaviours, so a component can switch itself on from a contact.</para>
/// <para>A uniform x/z grid keeps both passes local, and the trigger pass looks only where something
/// changed: a pair of colliders that both stayed as they were stands as it was, a changed body collider
/// looks around itself in the grid, and a changed piece without a body is held against the bodies'
/// colliders alone. So thousands of lying trigger pieces cost one grid lookup each when they move and
/// nothing when they don't.</para>
/// </summary>
public sealed class PhysicsWorld
{
    readonly GameRuntime _rt;
    internal PhysicsWorld(GameRuntime rt) => _rt = rt;

    public Vector3 gravity = new(0f, -9.81f, 0f);
    /// <summary>Whether queries see trigger colliders when they do not say.</summary>
    public bool queriesHitTriggers = true;

    readonly List<Collider> _colliders = new(256);
    readonly List<Rigidbody> _bodies = new(16);
    readonly SpatialGrid _grid = new();
    int _nextSeq, _bodyStamp, _queryStamp;
    bool _mapFresh;
    // The body map: each body's colliders. A body's list is found again only when a collider under it
    // came or went or something moved into, out of or within its tree; all of them when a body came or
    // went (a body takes a branch from the body above it). Every body's object, and every object of its
    // tree on the way to a collider, carries the stamp of the last full build, so a change finds its body
    // by walking up from it (past unstamped objects at a compare each).
    bool _mapAll = true;
    readonly List<Rigidbody> _dirtyBodies = new(16);
    // Anything moved, changed shape, came or went since the last trigger pass: while nothing did, a
    // still body needs no pushing out and the pass finds the pairs it found last time.
    bool _worldChanged = true;
    // Colliders whose shape, trigger flag or registration changed since the last trigger pass, in the order
    // they changed: the pass looks for pairs around these alone and keeps the last pass's pairs of two
    // colliders that stayed as they were. Every pair is found anew once the body map changed.
    readonly List<Collider> _moved = new(64);
    int _pass = 1;
    bool _fullPass = true;

    // Counts the changes that can give a still body a push it did not get before: a solid collider changed
    // shape or came (or a trigger turned solid), the body map changed, a body turned kinematic or back.
    // (A wall that goes away takes no push away.) A still body last pushed clear at this count needs none now.
    int _solidVersion = 1;

    internal void Moved(Collider c)
    {
        _worldChanged = true;
        if (!c.isTrigger) _solidVersion++;
        if (c._movedPass == _pass) return;
        c._movedPass = _pass;
        c._movedIndex = _moved.Count;
        _moved.Add(c);
    }

    bool IsMoved(Collider c) => c._movedPass == _pass;

    // A collider or body came or went: the pairs are found anew. Pools switch loose pieces on and off all
    // the time; those touch no body's list.
    void Registered()
    {
        _mapFresh = false;
        _worldChanged = true;
    }

    void MarkBodyDirty(Rigidbody? b)
    {
        if (b is null || b._mapDirty || _mapAll || !ReferenceEquals(b._world, this)) return;
        b._mapDirty = true;
        _dirtyBodies.Add(b);
    }

    /// <summary>
    /// The body whose tree holds <paramref name="t"/>: the nearest registered body at or above it. Only a
    /// stamped object can carry one (every body's own object is stamped by the builds), so the rest of the
    /// way up costs a compare each.
    /// </summary>
    Rigidbody? BodyAbove(Transform? t)
    {
        int stamp = _bodyStamp;
        for (var p = t; p != null; p = p._parent)
        {
            if (p._bodyTreeStamp != stamp) continue;
            var comps = p._gameObject!._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody b && ReferenceEquals(b._world, this)) return b;
        }
        return null;
    }

    List<Pair> _prev = new(64), _cur = new(64);
    // Pairs of two body colliders found this pass: the other body may come upon them again.
    readonly HashSet<PairKey> _bodyPairs = new(64);
    readonly List<Message> _messages = new(64);
    readonly List<MonoBehaviour> _receivers = new(8);

    public int colliderCount => _colliders.Count;
    public int bodyCount => _bodies.Count;
    /// <summary>Trigger contacts found by the last pass.</summary>
    public int contactCount => _prev.Count;

    // ---- registration (from the components' enable/disable hooks) ----------------------------

    /// <summary>Keeps room for this many more colliders and bodies (see ObjectSystem.KeepRoomFor).</summary>
    internal void KeepRoom(int colliders, int bodies)
    {
        _colliders.EnsureCapacity(_colliders.Count + colliders);
        _bodies.EnsureCapacity(_bodies.Count + bodies);
        KeepQueueRoom();
        // Woken copies are often set down where nothing stood before (a cot's pay-out around it).
        _grid.KeepSpareCells(SpareCells);
    }

    const int SpareCells = 32;

    // A step's queues hold at most every live collider (and its transform) once: room for that, grown as
    // the colliders' list grows, so a busy step queues without growing them.
    void KeepQueueRoom()
    {
        int n = _colliders.Capacity;
        if (_dirtyTransforms.Capacity < n) _dirtyTransforms.Capacity = n;
        if (_dirtyColliders.Capacity < n) _dirtyColliders.Capacity = n;
        if (_moved.Capacity < n) _moved.Capacity = n;
    }

    internal void AddCollider(Collider c)
    {
        if (c._world != null) return;
        c._world = this;
        c._transform = c.transform;
        c._index = _colliders.Count;
        _colliders.Add(c);
        KeepQueueRoom();
        if (c._seq == 0) c._seq = ++_nextSeq;
        c._shapeVersion = int.MinValue;
        c._gridState = 0;
        var t = c._transform;
        t.AddCollider(c, this);
        QueueCollider(c);
        Moved(c);
        if (!_mapAll) MarkBodyDirty(BodyAbove(t));
        Registered();
    }

    internal void RemoveCollider(Collider c)
    {
        if (!ReferenceEquals(c._world, this)) return;
        _grid.Remove(c);
        c._transform?.RemoveCollider(c);
        int i = c._index, last = _colliders.Count - 1;
        var moved = _colliders[last];
        _colliders[i] = moved;
        moved._index = i;
        _colliders.RemoveAt(last);
        if (c._bodyStamp == _bodyStamp) MarkBodyDirty(c._body);
        c._world = null;
        c._index = -1;
        c._body = null;
        c._bodyStamp = 0;
        // Back on later, it registers anew: switched off and on within one step, its contacts still end
        // and begin again (exit, then enter), as a collider toggled to be noticed anew expects.
        c._seq = 0;
        Registered();
    }

    internal void AddBody(Rigidbody b)
    {
        if (b._world != null) return;
        b._world = this;
        b._index = _bodies.Count;
        b._wasKinematic = b.isKinematic;
        _bodies.Add(b);
        _mapAll = true;
        Registered();
    }

    internal void RemoveBody(Rigidbody b)
    {
        if (!ReferenceEquals(b._world, this)) return;
        int i = b._index, last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[i] = moved;
        moved._index = i;
        _bodies.RemoveAt(last);
        b._world = null;
        b._index = -1;
        b._colliders.Clear();
        b._mapDirty = false;
        _mapAll = true;
        Registered();
    }

    // ---- shapes and the body map --------------------------------------------------------------

    /// <summary>Brings the collider's world shape and grid cells up to date if its transform or fields changed.</summary>
    internal void RefreshShape(Collider c)
    {
        if (!ComputeIfChanged(c)) return;
        _grid.Update(c);
    }

    bool ComputeIfChanged(Collider c)
    {
        var t = c.ShapeTransform;
        int version = t.version;
        var p = c.ShapeParams;
        if (c._shapeVersion == version && c._shapeCenter == c.center && c._shapeParams == p) return false;
        c.ComputeShape(ref c._shape);
        c._shapeVersion = version;
        c._shapeCenter = c.center;
        c._shapeParams = p;
        Moved(c);
        return true;
    }

    // What moved or changed since the last sync: only these are looked at again.
    readonly List<Transform> _dirtyTransforms = new(64);
    readonly List<Collider> _dirtyColliders = new(32);

    internal void QueueTransform(Transform t)
    {
        t._physicsQueued = true;
        _dirtyTransforms.Add(t);
    }

    internal void QueueCollider(Collider c)
    {
        if (c._shapeQueued) return;
        c._shapeQueued = true;
        _dirtyColliders.Add(c);
    }

    // How many moved transforms ahead each link is asked for: the transform (its matrix included), its
    // collider list, the list's items, the first collider (whose shape sits at its end).
    const int TransformAhead = 8, CollidersAhead = 5, ItemsAhead = 3, ColliderAhead = 1, NeighbourAhead = 4;
    const int TransformLines = 4, ColliderLines = 4;

    /// <summary>Brings every collider whose object moved, or whose shape or registration changed, up to date.</summary>
    void SyncChanged()
    {
        var ts = _dirtyTransforms;
        for (int i = 0; i < ts.Count; i++)
        {
            // hundreds of walkers move each step, each transform cold: ask for the next ones while this one is done
            int n = ts.Count;
            if (i + TransformAhead < n) CacheHint.Lines(ts[i + TransformAhead], TransformLines);
            if (i + CollidersAhead < n) CacheHint.Line(ts[i + CollidersAhead]._colliders);
            if (i + ItemsAhead < n) CacheHint.Items(ts[i + ItemsAhead]._colliders);
            if (i + ColliderAhead < n && ts[i + ColliderAhead]._colliders is { Count: > 0 } next) CacheHint.Lines(next[0], ColliderLines);
            var t = ts[i];
            t._physicsQueued = false;
            var own = t._colliders;
            if (own == null) continue;
            for (int k = 0; k < own.Count; k++)
            {
                var c = own[k];
                if (ReferenceEquals(c._world, this)) RefreshShape(c);
            }
        }
        ts.Clear();
        var cs = _dirtyColliders;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            c._shapeQueued = false;
            if (ReferenceEquals(c._world, this)) RefreshShape(c);
        }
        cs.Clear();
    }

    Rigidbody? BodyOf(Collider c) => c._bodyStamp == _bodyStamp ? c._body : null;

    void BuildBodyMap()
    {
        _mapFresh = true;
        if (_mapAll)
        {
            _mapAll = false;
            for (int i = 0; i < _dirtyBodies.Count; i++) _dirtyBodies[i]._mapDirty = false;
            _dirtyBodies.Clear();
            _bodyStamp++; // every collider's and object's old stamp goes stale at once
            _worldChanged = true;
            _fullPass = true;
            _boxesStale = true;
            _solidVersion++;
            for (int i = 0; i < _bodies.Count; i++)
            {
                var b = _bodies[i];
                b._colliders.Clear();
                CollectBodyColliders(b, b.gameObject, true);
            }
            return;
        }
        if (_dirtyBodies.Count == 0) return;
        _worldChanged = true;
        _boxesStale = true;
        _solidVersion++;
        // All the old lists are let go before any is filled: a collider may have moved from one to another.
        // Whatever was or is now in them may have changed body, so its pairs are looked for again.
        for (int i = 0; i < _dirtyBodies.Count; i++)
        {
            var own = _dirtyBodies[i]._colliders;
            for (int k = 0; k < own.Count; k++)
            {
                var c = own[k];
                if (ReferenceEquals(c._body, _dirtyBodies[i])) { c._body = null; c._bodyStamp = 0; }
                Moved(c);
            }
            own.Clear();
        }
        for (int i = 0; i < _dirtyBodies.Count; i++)
        {
            var b = _dirtyBodies[i];
            b._mapDirty = false;
            CollectBodyColliders(b, b.gameObject, true);
            var own = b._colliders;
            for (int k = 0; k < own.Count; k++) Moved(own[k]);
        }
        _dirtyBodies.Clear();
    }

    /// <summary>
    /// An object is about to move from <paramref name="oldParent"/> to <paramref name="newParent"/> (or
    /// within one): the bodies whose trees it leaves or enters find their colliders again.
    /// </summary>
    internal void OnReparented(Transform t, Transform? oldParent, Transform? newParent)
    {
        if (_mapAll) return;
        MarkBodyDirty(BodyAbove(oldParent));
        if (!ReferenceEquals(newParent, oldParent)) MarkBodyDirty(BodyAbove(newParent));
        if (t._bodyTreeStamp == _bodyStamp) MarkBodyDirty(BodyAbove(t));
    }

    void CollectBodyColliders(Rigidbody b, GameObject go, bool isRoot)
    {
        if (!go._activeInHierarchy) return;
        go.transform._bodyTreeStamp = _bodyStamp;
        var comps = go._components;
        if (!isRoot)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody other && ReferenceEquals(other._world, this)) return; // the nearer body owns this branch
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider c && ReferenceEquals(c._world, this))
            {
                c._body = b;
                c._bodyStamp = _bodyStamp;
                b._colliders.Add(c);
            }
        }
        // A branch holding no live collider has nothing to give: a carried stack of props is passed by whole.
        var ch = go.transform._children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i]._collidersBelow > 0) CollectBodyColliders(b, ch[i].gameObject, false);
    }

    // ---- step -----------------------------------------------------------------------------------

    /// <summary>Integrates bodies and pushes dynamic bodies out of solid colliders.</summary>
    internal void Step(float dt)
    {
        SyncChanged();
        BuildBodyMap();
        // Before any body moves: a body turned kinematic is a wall to the others from now on.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.isKinematic == b._wasKinematic) continue;
            b._wasKinematic = b.isKinematic;
            _solidVersion++;
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.isKinematic) StepBody(b, dt);
        }
    }

    static Vector3 MaskPosition(Vector3 v, RigidbodyConstraints c)
    {
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        return v;
    }

    static Vector3 MaskRotation(Vector3 w, RigidbodyConstraints c)
    {
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0f;
        return w;
    }

    void StepBody(Rigidbody b, float dt)
    {
        var cons = b.constraints;
        var v = b.velocity;
        if (b.useGravity) v += gravity * dt;
        if (b.drag > 0f) v *= MathF.Max(0f, 1f - b.drag * dt);
        b.velocity = v = MaskPosition(v, cons);
        var w = b.angularVelocity;
        if (b.angularDrag > 0f) w *= MathF.Max(0f, 1f - b.angularDrag * dt);
        b.angularVelocity = w = MaskRotation(w, cons);
        bool still = v == Vector3.Zero && w == Vector3.Zero;
        if (!_worldChanged && still) return; // still, and already pushed out
        _worldChanged = true;
        // Still, pushed clear last time, and no wall changed since: the same walk would push nothing.
        if (still && b._clearAt == _solidVersion && b._clearConstraints == cons) return;

        var t = b.transform;
        float wl = w.Length();
        if (wl > 1e-9f)
            t.rotation = Quaternion.Normalize(Quaternion.Concatenate(t.rotation, Quaternion.CreateFromAxisAngle(w / wl, wl * dt)));

        float moveLen = v.Length() * dt;
        int steps = 1;
        if (moveLen > 0f)
        {
            float thin = ThinnestSolid(b);
            if (thin > 0f) steps = Math.Clamp((int)MathF.Ceiling(moveLen / (0.5f * thin)), 1, 8);
        }
        bool clear = true;
        for (int s = 0; s < steps; s++)
        {
            var step = b.velocity * (dt / steps);
            if (step != Vector3.Zero) t.position += step;
            clear = Depenetrate(b);
        }
        // Shapes were kept current while moving; now the cells follow.
        var own = b._colliders;
        for (int k = 0; k < own.Count; k++)
        {
            var c = own[k];
            ComputeIfChanged(c);
            _grid.Update(c);
        }
        b._clearAt = clear ? _solidVersion : 0;
        b._clearConstraints = cons;
    }

    float ThinnestSolid(Rigidbody b)
    {
        float thin = 0f;
        var own = b._colliders;
        for (int k = 0; k < own.Count; k++)
        {
            var c = own[k];
            if (c.isTrigger) continue;
            ref readonly var s = ref c._shape;
            float th = s.isBox ? MathF.Min(s.half.X, MathF.Min(s.half.Y, s.half.Z)) * 2f : s.radius * 2f;
            if (th > 0f && (thin == 0f || th < thin)) thin = th;
        }
        return thin;
    }

    void RecomputeBodyShapes(Rigidbody b)
    {
        // Shapes only: grid cells are fixed up once the body is done, never while a cell list is being read.
        var own = b._colliders;
        for (int k = 0; k < own.Count; k++) ComputeIfChanged(own[k]);
    }

    /// <summary>Pushes the body out of walls; false when it was still being pushed after the last try.</summary>
    bool Depenetrate(Rigidbody b)
    {
        var own = b._colliders;
        if (own.Count == 0) return true;
        RecomputeBodyShapes(b);
        for (int iter = 0; iter < 4; iter++)
        {
            bool moved = false;
            for (int k = 0; k < own.Count; k++)
            {
                var s = own[k];
                if (s.isTrigger) continue;
                var push = new PushOut(this, b, s);
                WalkNear(s._shape, ref push);
                moved |= push.moved;
            }
            if (!moved) return true;
        }
        return false;
    }

    bool Resolve(Rigidbody b, Collider s, Collider o)
    {
        if (o.isTrigger || ReferenceEquals(o, s) || !o._enabled || !s._enabled) return false;
        var ob = BodyOf(o);
        if (ob != null && (ReferenceEquals(ob, b) || !ob.isKinematic)) return false;
        if (!WorldShape.AabbOverlap(s._shape, o._shape)) return false;
        if (!Geometry.Penetration(s._shape, o._shape, MaskPosition(Vector3.One, b.constraints), out var push)) return false;
        push = MaskPosition(push, b.constraints);
        float len2 = push.LengthSquared();
        if (len2 < 1e-12f) return false;
        b.transform.position += push;
        var n = push / MathF.Sqrt(len2);
        float vn = Vector3.Dot(b.velocity, n);
        if (vn < 0f) b.velocity -= n * vn;
        RecomputeBodyShapes(b);
        return true;
    }

    // ---- trigger pass -------------------------------------------------------------------------

    internal readonly struct PairKey(int a, int b) : IEquatable<PairKey>
    {
        public readonly int a = a, b = b;
        public bool Equals(PairKey o) => a == o.a && b == o.b;
        public override bool Equals(object? obj) => obj is PairKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(a, b);
        public int CompareTo(PairKey o) => a != o.a ? a.CompareTo(o.a) : b.CompareTo(o.b);
    }

    internal struct Pair : IComparable<Pair>
    {
        public Collider a, b;
        public Rigidbody? bodyA, bodyB;
        public PairKey key;
        public readonly int CompareTo(Pair o) => key.CompareTo(o.key);
    }

    enum MessageKind : byte { Enter, Stay, Exit }

    struct Message
    {
        public MessageKind kind;
        public Pair pair;
    }

    /// <summary>This step's overlapping pairs against the previous step's; enter/stay/exit.</summary>
    internal void TriggerPass()
    {
        // Right after a step nothing else has moved: the step already brought every shape up to date.
        if (!_mapFresh)
        {
            SyncChanged();
            BuildBodyMap();
        }
        _mapFresh = false;

        if (!_worldChanged)
        {
            // Nothing moved: the same pairs, all lasting, and no handler runs that could add a listener.
            if (_rt.Objects.StayListeners == 0) return;
            _messages.Clear();
            for (int i = 0; i < _prev.Count; i++) _messages.Add(new Message { kind = MessageKind.Stay, pair = _prev[i] });
            Deliver();
            return;
        }
        _worldChanged = false;

        _cur.Clear();
        if (_fullPass) FindAllPairs();
        else FindMovedPairs();
        // Marks made from here on (by the handlers) are for the next pass.
        _pass++;
        _moved.Clear();
        _fullPass = false;
        if (_cur.Count > 1) _cur.Sort();

        _messages.Clear();
        // Both lists are sorted by key, so one walk each tells ended, lasting and new contacts apart.
        for (int i = 0, k = 0; i < _prev.Count; i++)
        {
            var key = _prev[i].key;
            while (k < _cur.Count && _cur[k].key.CompareTo(key) < 0) k++;
            if (k == _cur.Count || !_cur[k].key.Equals(key)) _messages.Add(new Message { kind = MessageKind.Exit, pair = _prev[i] });
        }
        for (int i = 0, k = 0; i < _cur.Count; i++)
        {
            var key = _cur[i].key;
            while (k < _prev.Count && _prev[k].key.CompareTo(key) < 0) k++;
            bool lasting = k < _prev.Count && _prev[k].key.Equals(key);
            _messages.Add(new Message { kind = lasting ? MessageKind.Stay : MessageKind.Enter, pair = _cur[i] });
        }

        (_prev, _cur) = (_cur, _prev);
        _cur.Clear(); // drop references to colliders that may be gone

        Deliver();
    }

    void FindAllPairs()
    {
        _bodyPairs.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var own = _bodies[i]._colliders;
            for (int k = 0; k < own.Count; k++)
            {
                var a = own[k];
                var pairs = new PairFinder(this, a);
                WalkNear(a._shape, ref pairs);
            }
        }
    }

    /// <summary>
    /// The pairs of the last pass whose colliders both stayed as they were, and those around the colliders
    /// that changed, found as <see cref="FindAllPairs"/> would find them: each pair tested once, from the
    /// same side, so the same pairs come out. The body map is the one the last pass used.
    /// </summary>
    void FindMovedPairs()
    {
        _bodyPairs.Clear();
        for (int i = 0; i < _prev.Count; i++)
        {
            var p = _prev[i];
            if (Stands(p.a, p.key.a) && Stands(p.b, p.key.b)) _cur.Add(p);
        }
        if (_boxesStale) MakeBodyBoxes();
        // The changed body colliders' boxes are brought up to date before any piece is held against them.
        _movedBoxes.Clear();
        for (int i = 0; i < _moved.Count; i++)
        {
            var c = _moved[i];
            if (!ReferenceEquals(c._world, this) || BodyOf(c) is null) continue;
            ref var bb = ref _bodyBoxes[c._boxIndex];
            bb.min = c._shape.min;
            bb.max = c._shape.max;
            bb.movedIndex = i;
            _movedBoxes.Add(c._boxIndex);
        }
        for (int i = 0; i < _moved.Count; i++)
        {
            var c = _moved[i];
            if (!ReferenceEquals(c._world, this)) continue;
            if (BodyOf(c) is not null)
            {
                var pairs = new MovedPairFinder(this, c, i);
                WalkNear(c._shape, ref pairs);
                continue;
            }
            // Without a body it can only pair with a body's collider: those few boxes, not its neighbours.
            ref readonly var s = ref c._shape;
            for (int k = 0; k < _bodyBoxCount; k++)
            {
                ref readonly var bb = ref _bodyBoxes[k];
                if (bb.movedIndex < i || !WorldShape.AabbOverlap(bb.min, bb.max, s.min, s.max)) continue;
                ConsiderPair(bb.collider, c);
            }
        }
        for (int i = 0; i < _movedBoxes.Count; i++) _bodyBoxes[_movedBoxes[i]].movedIndex = int.MaxValue;
    }

    bool Stands(Collider c, int seq) => ReferenceEquals(c._world, this) && c._seq == seq && !IsMoved(c);

    // A changed body collider's neighbour: a neighbour that changed too and was looked around before has
    // tested the pair already. Two body colliders are tested as the full search tests them: from the side
    // of the body listed first, then, if that found nothing, from the other.
    void ConsiderMovedPair(Collider c, int order, Collider o)
    {
        if (IsMoved(o) && o._movedIndex < order) return;
        var bo = BodyOf(o);
        if (bo is null) { ConsiderPair(c, o); return; }
        var (first, second) = bo._index < c._body!._index ? (o, c) : (c, o);
        ConsiderPair(first, second);
        ConsiderPair(second, first);
    }

    struct BodyBox
    {
        public Vector3 min, max;
        public Collider collider;
        public int movedIndex; // where it stands in the changed list, or int.MaxValue
    }

    // The bodies' colliders' boxes side by side, held against every changed collider without a body. Made
    // again when the body map changes; a body collider's box follows its shape whenever it is listed as changed
    // (every new shape is), and its place here is its _boxIndex.
    BodyBox[] _bodyBoxes = new BodyBox[16];
    int _bodyBoxCount;
    bool _boxesStale = true;
    readonly List<int> _movedBoxes = new(16);

    void MakeBodyBoxes()
    {
        _boxesStale = false;
        int n = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var own = _bodies[i]._colliders;
            for (int k = 0; k < own.Count; k++)
            {
                var c = own[k];
                if (n == _bodyBoxes.Length) Array.Resize(ref _bodyBoxes, n * 2);
                ref var bb = ref _bodyBoxes[n++];
                bb.min = c._shape.min;
                bb.max = c._shape.max;
                bb.collider = c;
                bb.movedIndex = int.MaxValue;
                c._boxIndex = n - 1;
            }
        }
        Array.Clear(_bodyBoxes, n, _bodyBoxCount > n ? _bodyBoxCount - n : 0); // let go of colliders no body carries now
        _bodyBoxCount = n;
    }

    void ConsiderPair(Collider a, Collider o)
    {
        if (ReferenceEquals(a, o) || (!a.isTrigger && !o.isTrigger) || !a._enabled || !o._enabled) return;
        var ba = a._body;
        var bo = BodyOf(o);
        if (ReferenceEquals(ba, bo)) return; // one body never touches itself
        // The box test first: most neighbours in a cell are apart, and it is cheaper than the set.
        if (!WorldShape.AabbOverlap(a._shape, o._shape)) return;
        bool aFirst = a._seq < o._seq;
        var key = aFirst ? new PairKey(a._seq, o._seq) : new PairKey(o._seq, a._seq);
        // Only a partner under a body of its own can have found this pair from its side already.
        bool bothBodies = bo is not null;
        if (bothBodies && _bodyPairs.Contains(key)) return;
        if (!Geometry.Overlap(a._shape, o._shape)) return;
        if (bothBodies) _bodyPairs.Add(key);
        _cur.Add(aFirst
            ? new Pair { a = a, b = o, bodyA = ba, bodyB = bo, key = key }
            : new Pair { a = o, b = a, bodyA = bo, bodyB = ba, key = key });
    }

    void Deliver()
    {
        // Callbacks may disable, destroy or spawn colliders; none of that touches the list being read.
        for (int i = 0; i < _messages.Count; i++)
        {
            var m = _messages[i];
            var p = m.pair;
            if (m.kind == MessageKind.Exit)
            {
                SendSide(m.kind, p.a, p.bodyA, p.b);
                SendSide(m.kind, p.b, p.bodyB, p.a);
                continue;
            }
            if (p.a.isDestroyed || p.b.isDestroyed) continue;
            // Stays reach only behaviours that override OnTriggerStay: while none is about, skip the lookups.
            if (m.kind == MessageKind.Stay && _rt.Objects.StayListeners == 0) continue;
            SendSide(m.kind, p.a, p.bodyA, p.b);
            if (p.a.isDestroyed || p.b.isDestroyed) continue;
            SendSide(m.kind, p.b, p.bodyB, p.a);
        }
        _messages.Clear();
    }

    void SendSide(MessageKind kind, Collider self, Rigidbody? body, Collider other)
    {
        _receivers.Clear();
        int listens = kind switch
        {
            MessageKind.Enter => MonoBehaviour.HasTriggerEnter,
            MessageKind.Stay => MonoBehaviour.HasTriggerStay,
            _ => MonoBehaviour.HasTriggerExit,
        };
        AddReceivers(self._gameObject, listens);
        if (body is not null && !ReferenceEquals(body._gameObject, self._gameObject)) AddReceivers(body._gameObject, listens);
        for (int i = 0; i < _receivers.Count; i++)
        {
            var r = _receivers[i];
            if (r.isDestroyed) continue;
            if (kind != MessageKind.Exit && (self.isDestroyed || other.isDestroyed)) break;
            try
            {
                switch (kind)
                {
                    case MessageKind.Enter: r.CallTriggerEnter(other); break;
                    case MessageKind.Stay: r.CallTriggerStay(other); break;
                    default: r.CallTriggerExit(other); break;
                }
            }
            catch (Exception e) { _rt.ReportException(e, r); }
        }
        _receivers.Clear();
    }

    void AddReceivers(GameObject? go, int listens)
    {
        if (go is null || go.isDestroyed || !go._activeInHierarchy) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].AsMonoBehaviour is { } mb && (mb.UpdateFlags & listens) != 0 && mb._awoken && !mb.isDestroyed) _receivers.Add(mb);
    }

    // ---- grid walks ---------------------------------------------------------------------------

    // A collider spans several cells; a walk stamps each one it hands out so it is seen once.
    static bool Unseen(Collider c, int stamp)
    {
        if (c._queryStamp == stamp) return false;
        c._queryStamp = stamp;
        return true;
    }

    interface INearVisitor { void Visit(Collider c); }

    /// <summary>
    /// Hands <paramref name="visitor"/> every collider that may touch <paramref name="shape"/>'s bounds, each once:
    /// the oversize ones, then those in the cells. A struct visitor keeps the walk free of allocation and
    /// lets it be compiled once per use. Cells must not change while it runs.
    /// </summary>
    void WalkNear<T>(in WorldShape shape, ref T visitor) where T : struct, INearVisitor
    {
        int stamp = ++_queryStamp;
        var ov = _grid.oversize;
        for (int i = 0; i < ov.Count; i++)
            if (Unseen(ov[i], stamp)) visitor.Visit(ov[i]);
        if (!_grid.Range(shape.min, shape.max, out int x0, out int z0, out int x1, out int z1)) return;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_grid.TryGetCell(x, z, out var cell)) continue;
                for (int i = 0; i < cell.Count; i++)
                {
                    // a neighbour's stamp and box (at the end of the collider) are read next: ask for the ones a few places on
                    if (i + NeighbourAhead < cell.Count) CacheHint.Lines(cell[i + NeighbourAhead], 4);
                    if (Unseen(cell[i], stamp)) visitor.Visit(cell[i]);
                }
            }
    }

    struct PushOut(PhysicsWorld world, Rigidbody body, Collider solid) : INearVisitor
    {
        public bool moved;
        public void Visit(Collider c) => moved |= world.Resolve(body, solid, c);
    }

    readonly struct PairFinder(PhysicsWorld world, Collider a) : INearVisitor
    {
        public void Visit(Collider c) => world.ConsiderPair(a, c);
    }

    readonly struct MovedPairFinder(PhysicsWorld world, Collider a, int order) : INearVisitor
    {
        public void Visit(Collider c) => world.ConsiderMovedPair(a, order, c);
    }

    readonly struct SphereOverlap(PhysicsWorld world, WorldShape probe, int layerMask, QueryTriggerInteraction query, List<Collider> results) : INearVisitor
    {
        public void Visit(Collider c) => world.OverlapOne(c, probe, layerMask, query, results);
    }

    // ---- queries ------------------------------------------------------------------------------

    static readonly Comparison<Collider> s_byRegistration = (x, y) => x._seq.CompareTo(y._seq);

    bool Accepts(Collider c, int layerMask, QueryTriggerInteraction q)
    {
        if (!c._enabled) return false;
        if ((layerMask & (1 << (c.gameObject.layer & 31))) == 0) return false;
        if (!c.isTrigger) return true;
        return q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders touching the sphere, in registration order.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results,
        int layerMask = Physics.AllLayers, QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!(radius >= 0f)) return 0;
        SyncChanged();
        var probe = new WorldShape { center = center, p0 = center, p1 = center, radius = radius };
        Collider.FinishCapsule(ref probe);
        var overlap = new SphereOverlap(this, probe, layerMask, query, results);
        WalkNear(probe, ref overlap);
        if (results.Count > 1) results.Sort(s_byRegistration);
        return results.Count;
    }

    void OverlapOne(Collider c, in WorldShape probe, int layerMask, QueryTriggerInteraction q, List<Collider> results)
    {
        if (!Accepts(c, layerMask, q)) return;
        if (WorldShape.AabbOverlap(c._shape, probe) && Geometry.Overlap(c._shape, probe)) results.Add(c);
    }

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>; rays starting inside a collider pass out of it.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        var dir = ray.direction;
        float dl = dir.LengthSquared();
        if (!(dl > 1e-12f) || !(maxDistance > 0f)) return false;
        dir /= MathF.Sqrt(dl);
        var o = ray.origin;
        SyncChanged();
        int stamp = ++_queryStamp;
        var best = new RayBest { t = maxDistance };
        var ov = _grid.oversize;
        for (int i = 0; i < ov.Count; i++)
            if (Unseen(ov[i], stamp)) RayOne(ov[i], o, dir, layerMask, query, ref best);

        if (!_grid.IsEmpty)
        {
            const float cs = SpatialGrid.CellSize;
            float t0 = 0f, t1 = best.t;
            if (Clip(o.X, dir.X, _grid.MinX * cs, (_grid.MaxX + 1) * cs, ref t0, ref t1) &&
                Clip(o.Z, dir.Z, _grid.MinZ * cs, (_grid.MaxZ + 1) * cs, ref t0, ref t1))
            {
                var start = o + dir * t0;
                int ix = Math.Clamp(SpatialGrid.Cell(start.X), _grid.MinX, _grid.MaxX);
                int iz = Math.Clamp(SpatialGrid.Cell(start.Z), _grid.MinZ, _grid.MaxZ);
                int sx = dir.X > 0f ? 1 : (dir.X < 0f ? -1 : 0);
                int sz = dir.Z > 0f ? 1 : (dir.Z < 0f ? -1 : 0);
                float nextX = sx > 0 ? ((ix + 1) * cs - o.X) / dir.X : sx < 0 ? (ix * cs - o.X) / dir.X : float.PositiveInfinity;
                float nextZ = sz > 0 ? ((iz + 1) * cs - o.Z) / dir.Z : sz < 0 ? (iz * cs - o.Z) / dir.Z : float.PositiveInfinity;
                float deltaX = sx != 0 ? cs / MathF.Abs(dir.X) : float.PositiveInfinity;
                float deltaZ = sz != 0 ? cs / MathF.Abs(dir.Z) : float.PositiveInfinity;
                while (true)
                {
                    if (_grid.TryGetCell(ix, iz, out var cell))
                        for (int i = 0; i < cell.Count; i++)
                            if (Unseen(cell[i], stamp)) RayOne(cell[i], o, dir, layerMask, query, ref best);
                    float exit = MathF.Min(nextX, nextZ);
                    if (best.t <= exit || exit > t1) break; // nothing further along can be nearer
                    if (nextX < nextZ) { ix += sx; nextX += deltaX; }
                    else { iz += sz; nextZ += deltaZ; }
                    if (ix < _grid.MinX || ix > _grid.MaxX || iz < _grid.MinZ || iz > _grid.MaxZ) break;
                }
            }
        }
        if (best.collider is null) return false;
        hit = new RaycastHit(best.collider, o + dir * best.t, best.normal, best.t);
        return true;
    }

    struct RayBest
    {
        public float t;
        public Collider? collider;
        public Vector3 normal;
    }

    void RayOne(Collider c, Vector3 o, Vector3 dir, int layerMask, QueryTriggerInteraction q, ref RayBest best)
    {
        if (!Accepts(c, layerMask, q)) return;
        if (!Geometry.Ray(c._shape, o, dir, best.t, out float t, out var n)) return;
        if (t < best.t || (t == best.t && (best.collider is null || c._seq < best.collider._seq)))
        {
            best.t = t;
            best.collider = c;
            best.normal = n;
        }
    }

    static bool Clip(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
        float a = (lo - o) / d, b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }
}
