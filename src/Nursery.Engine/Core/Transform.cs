using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Nursery.Engine;

public enum Space { World, Self }

/// <summary>Told when the world matrix of the transform it watches may have changed (it moved, an
/// ancestor moved, or it was put under another parent). Called inside the change: only take note.</summary>
internal interface ITransformWatcher
{
    void TransformChanged();
    /// <summary>Its children were added, removed or reordered, or it was switched off (which a destroy does first).</summary>
    void TreeChanged() { }
}

/// <summary>Position, rotation and scale in a parent-child hierarchy. World values are cached and
/// recomputed only after a change somewhere above.</summary>
/// <remarks>A change marks only the transform changed. Its descendants notice when they are read: each
/// keeps the version of its parent it was last computed from, so moving a character root costs the same
/// whether or not its parts were read since the last move. Colliders are the exception: physics learns
/// about moves through its queue, so a change still visits the branches below that hold colliders, and
/// so do watchers (<see cref="ITransformWatcher"/>), for the same reason.</remarks>
public class Transform : Component
{
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    // Declared in the order a refresh writes them (the runtime keeps that order): the inverse, seldom
    // needed, last, so a refresh of a cold transform touches one cache line fewer.
    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    Quaternion _worldRotation = Quaternion.Identity;
    // What the rotation-and-scale part of the world matrix was last built from. Walkers and flying pieces
    // mostly only move: then that part stands and a recompute writes the translation row alone.
    Quaternion _basisRotation;
    Vector3 _basisScale;
    Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    bool _inverseValid;
    // the local values changed since the world values were computed
    bool _dirty = true;
    int _matrixVersion;
    // the parent's version the world values were computed from
    int _parentVersion;
    // The parent the basis was built under, and that parent's basis version then.
    Transform? _basisParent;
    int _parentBasisVersion;
    // Changes whenever the rotation-and-scale part of the world matrix (or the world rotation) was rebuilt.
    int _basisVersion;
    bool _basisValid;
    // That part is out of date and is rebuilt when first needed: a position read needs only the translation
    // row, so a walker that turns and steps several times between two uses of its full matrix builds it once.
    bool _basisPending;
    /// <summary>Changes whenever this transform's world matrix may have changed; renderers and colliders cache on it.</summary>
    public int version { get { Refresh(); return _matrixVersion; } }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;

    /// <summary>Makes room for <paramref name="count"/> children, so parenting that many later grows nothing.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> children => _children;

    public int GetSiblingIndex() => _parent != null ? _parent._children.IndexOf(this) : (gameObject.scene?.RootIndexOf(gameObject) ?? 0);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { gameObject.scene?.SetRootIndex(gameObject, index); return; }
        var list = _parent._children;
        RefLists.Remove(list, this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent.TellTreeChanged();
        GameRuntime.Current.Physics.OnReparented(this, _parent, _parent);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent {name} under its own child {newParent!.name}.");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        var go = gameObject;
        GameRuntime.Current.Physics.OnReparented(this, _parent, newParent);
        if (_parent != null)
        {
            RefLists.Remove(_parent._children, this);
            AddCollidersAbove(_parent, -_collidersBelow);
            AddWatchersAbove(_parent, -_watchersBelow);
            _parent.TellTreeChanged();
        }
        else go.scene?.RemoveRoot(go);
        _parent = newParent;
        if (newParent != null)
        {
            newParent._children.Add(this);
            AddCollidersAbove(newParent, _collidersBelow);
            AddWatchersAbove(newParent, _watchersBelow);
            newParent.TellTreeChanged();
            GameRuntime.Current.Objects.MoveToScene(go, newParent.gameObject);
        }
        else if (go.scene != null) go.scene.AddRoot(go);

        if (worldPositionStays)
        {
            _localPosition = newParent != null ? newParent.InverseTransformPoint(wp) : wp;
            _localRotation = newParent != null ? Quaternion.Concatenate(wr, Quaternion.Inverse(newParent.rotation)) : wr;
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        MarkDirty();
        if (!go._isTemplate) GameRuntime.Current.Objects.RefreshActive(go);
    }

    static float Div(float a, float b) => b == 0f ? a : a / b;

    // Writing the value already held leaves the hierarchy clean: animations and idle movers do it every frame.
    public Vector3 localPosition { get => _localPosition; set { if (value == _localPosition) return; _localPosition = value; MarkDirty(); } }
    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (q == _localRotation) return;
            _localRotation = q;
            MarkDirty();
        }
    }
    public Vector3 localScale { get => _localScale; set { if (value == _localScale) return; _localScale = value; MarkDirty(); } }
    public Vector3 localEulerAngles { get => _localRotation.eulerAngles; set => localRotation = Quaternion.Euler(value); }

    public Vector3 position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set => localPosition = _parent != null ? _parent.InverseTransformPoint(value) : value;
    }

    public Quaternion rotation
    {
        get { Refresh(); EnsureBasis(); return _worldRotation; }
        set => localRotation = _parent != null ? Quaternion.Concatenate(value, Quaternion.Inverse(_parent.rotation)) : value;
    }

    public Vector3 eulerAngles { get => rotation.eulerAngles; set => rotation = Quaternion.Euler(value); }

    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Matrix4x4 localToWorldMatrix { get { Refresh(); EnsureBasis(); return _localToWorld; } }
    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Refresh();
            // Kept until the world matrix changes: children write world positions through it.
            if (!_inverseValid)
            {
                EnsureBasis();
                Matrix4x4.Invert(_localToWorld, out _worldToLocal);
                _inverseValid = true;
            }
            return _worldToLocal;
        }
    }

    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = Quaternion.LookRotation(value, Vector3.UnitY); }
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { rotation = r; position = p; }

    public void Translate(Vector3 delta, Space space = Space.Self) =>
        position += space == Space.Self ? TransformDirection(delta) : delta;

    public void Rotate(Vector3 eulers, Space space = Space.Self)
    {
        var q = Quaternion.Euler(eulers);
        if (space == Space.Self) localRotation = Quaternion.Concatenate(q, _localRotation);
        else rotation = Quaternion.Concatenate(rotation, q);
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);
    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var d = worldPoint - position;
        if (d.LengthSquared() > 1e-12f) rotation = Quaternion.LookRotation(d, up);
    }
    public void LookAt(Transform target) => LookAt(target.position);

    /// <summary>Finds a descendant by name or by a relative path ("CarryList/MilkList").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            var part = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Transform? next = null;
            for (int i = 0; i < t._children.Count; i++)
                if (part.SequenceEqual(t._children[i].gameObject.name)) { next = t._children[i]; break; }
            if (next == null) return null;
            t = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public void DetachChildren()
    {
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].SetParent(null);
    }

    // Live colliders on this object and the world they are in: a change queues them for its next sync.
    internal List<Collider>? _colliders;
    // Live colliders on this object and all below it: a move visits only the branches that hold some.
    internal int _collidersBelow;
    /// <summary>The physics body map this transform was last found in (see PhysicsWorld.OnReparented).</summary>
    internal int _bodyTreeStamp;
    internal PhysicsWorld? _colliderWorld;
    internal bool _physicsQueued;

    internal void AddCollider(Collider c, PhysicsWorld world)
    {
        (_colliders ??= new List<Collider>(1)).Add(c);
        _colliderWorld = world;
        AddCollidersAbove(this, 1);
    }

    internal void RemoveCollider(Collider c)
    {
        if (_colliders != null && RefLists.Remove(_colliders, c)) AddCollidersAbove(this, -1);
    }

    static void AddCollidersAbove(Transform? from, int n)
    {
        if (n == 0) return;
        for (var t = from; t != null; t = t._parent) t._collidersBelow += n;
    }

    internal void MarkDirty()
    {
        _dirty = true;
        _matrixVersion++;
        if (_collidersBelow > 0) QueueColliders();
        if (_watchersBelow > 0) NotifyWatchers();
    }

    void QueueColliders()
    {
        int own = _colliders?.Count ?? 0;
        if (own > 0 && !_physicsQueued) _colliderWorld!.QueueTransform(this);
        if (_collidersBelow == own) return;
        var ch = _children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i]._collidersBelow > 0) ch[i].QueueColliders();
    }

    // Watchers of this object's world matrix (static renderers, whose host keeps what it derived from
    // them until told): a change, reparenting included, tells those on it and below it.
    internal List<ITransformWatcher>? _watchers;
    // Watchers on this object and all below it: like colliders, a move visits only the branches holding some.
    internal int _watchersBelow;

    internal void AddWatcher(ITransformWatcher w)
    {
        (_watchers ??= new List<ITransformWatcher>(1)).Add(w);
        AddWatchersAbove(this, 1);
    }

    internal void RemoveWatcher(ITransformWatcher w)
    {
        if (_watchers != null && RefLists.Remove(_watchers, w)) AddWatchersAbove(this, -1);
    }

    // Only the watchers on this object: its children are its own business.
    void TellTreeChanged()
    {
        var own = _watchers;
        if (own == null) return;
        for (int i = 0; i < own.Count; i++) own[i].TreeChanged();
    }

    // A live object is switched off before it is destroyed, and so is all below it.
    internal override void EngineDisable() => TellTreeChanged();

    /// <summary>The root of a destroyed tree leaves its parent; both tell their watchers.</summary>
    internal void DetachDestroyed()
    {
        var p = _parent!;
        RefLists.Remove(p._children, this);
        AddWatchersAbove(p, -_watchersBelow);
        _parent = null;
        p.TellTreeChanged();
        TellTreeChanged();
    }

    static void AddWatchersAbove(Transform? from, int n)
    {
        if (n == 0) return;
        for (var t = from; t != null; t = t._parent) t._watchersBelow += n;
    }

    void NotifyWatchers()
    {
        var own = _watchers;
        int n = own?.Count ?? 0;
        for (int i = 0; i < n; i++) own![i].TransformChanged();
        if (_watchersBelow == n) return;
        var ch = _children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i]._watchersBelow > 0) ch[i].NotifyWatchers();
    }

    void Refresh()
    {
        var p = _parent;
        if (p != null)
        {
            // Most reads find nothing changed above: a loop of compares says so without a call per level.
            if (!p.IsFresh()) p.Refresh();
            // the parent moved since these world values were computed
            if (p._matrixVersion != _parentVersion)
            {
                _parentVersion = p._matrixVersion;
                _matrixVersion++;
                _dirty = true;
            }
        }
        if (_dirty) Recompute(p);
    }

    // True when neither this transform nor anything above it changed since its world values were computed,
    // which is when a refresh would change nothing.
    bool IsFresh()
    {
        var c = this;
        while (true)
        {
            if (c._dirty) return false;
            var p = c._parent;
            if (p == null) return true;
            if (p._matrixVersion != c._parentVersion) return false;
            c = p;
        }
    }

    // Kept out of Refresh so the walk up a clean hierarchy, which most reads are, stays a few compares.
    [MethodImpl(MethodImplOptions.NoInlining)]
    void Recompute(Transform? p)
    {
        // The translation row of local * parent is the local position (w = 1) times the parent's full matrix;
        // Vector4.Transform is that same row product, so it is bit for bit the row the full product gives.
        if (p != null)
        {
            p.EnsureBasis();
            var row = Vector4.Transform(new Vector4(_localPosition, 1f), p._localToWorld);
            _localToWorld.M41 = row.X; _localToWorld.M42 = row.Y; _localToWorld.M43 = row.Z; _localToWorld.M44 = row.W;
        }
        else
        {
            _localToWorld.M41 = _localPosition.X; _localToWorld.M42 = _localPosition.Y; _localToWorld.M43 = _localPosition.Z;
        }
        // A move alone leaves the rest as it was; anything else has it rebuilt when next needed.
        if (!_basisPending && !BasisStands(p)) _basisPending = true;
        _inverseValid = false;
        _dirty = false;
    }

    // Called after Refresh, so the parent is the one the translation was computed against, and unchanged since.
    void EnsureBasis()
    {
        if (!_basisPending) return;
        _basisPending = false;
        var p = _parent;
        // Scale, then rotation, then translation, written out: the rotation's rows scaled, the position below.
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        var sc = _localScale;
        local.M11 *= sc.X; local.M12 *= sc.X; local.M13 *= sc.X;
        local.M21 *= sc.Y; local.M22 *= sc.Y; local.M23 *= sc.Y;
        local.M31 *= sc.Z; local.M32 *= sc.Z; local.M33 *= sc.Z;
        local.M41 = _localPosition.X; local.M42 = _localPosition.Y; local.M43 = _localPosition.Z;
        if (p != null)
        {
            p.EnsureBasis();
            _localToWorld = local * p._localToWorld;
            _worldRotation = Quaternion.Normalize(Quaternion.Concatenate(_localRotation, p._worldRotation));
            _parentBasisVersion = p._basisVersion;
        }
        else
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        _basisRotation = _localRotation;
        _basisScale = _localScale;
        _basisParent = p;
        _basisValid = true;
        _basisVersion++;
    }

    // Compared bit for bit: a rotation equal only in value (−0 against 0) could build different bits.
    bool BasisStands(Transform? p) =>
        _basisValid && ReferenceEquals(p, _basisParent) && (p == null || p._basisVersion == _parentBasisVersion)
        && Unsafe.As<Quaternion, Vector128<int>>(ref _localRotation) == Unsafe.As<Quaternion, Vector128<int>>(ref _basisRotation)
        && BitEquals(_localScale, _basisScale);

    static bool BitEquals(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>Copies local values; used by Instantiate.</summary>
    internal void CopyLocalFrom(Transform src)
    {
        _localPosition = src._localPosition;
        _localRotation = src._localRotation;
        _localScale = src._localScale;
        MarkDirty();
    }

    /// <summary>Path from the scene root, names joined by '/'.</summary>
    public string GetPath()
    {
        if (_parent == null) return gameObject.name;
        return _parent.GetPath() + "/" + gameObject.name;
    }
}
