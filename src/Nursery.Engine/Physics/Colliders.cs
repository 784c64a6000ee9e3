namespace Nursery.Engine;

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A physics body. Colliders on its object and below (down to the next body) move with it and take part
/// in triggers. Each fixed step a non-kinematic body is moved by its velocity (world units per second)
/// and turned by its angular velocity (world axes, radians per second), then its solid colliders are
/// pushed out of walls (solid colliders without a body, or on kinematic bodies). Bodies do not push
/// each other.
/// </summary>
public sealed class Rigidbody : Component
{
    public Vector3 velocity;
    public Vector3 angularVelocity;
    public RigidbodyConstraints constraints;
    public float angularDrag = 0.05f;
    public float drag;
    public float mass = 1f;
    public bool isKinematic;
    public bool useGravity;

    internal PhysicsWorld? _world;
    internal int _index = -1;
    // The colliders this body carries (its object and below, down to the next body), and whether that
    // list waits to be found again.
    internal List<Collider> _colliders = new(4);
    internal bool _mapDirty;
    // The world's solid count when this body was last pushed clear (0: not clear), and its constraints then;
    // and whether it was kinematic at the last step.
    internal int _clearAt;
    internal RigidbodyConstraints _clearConstraints;
    internal bool _wasKinematic;

    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }

    internal override void EngineEnable() => GameRuntime.Current.Physics.AddBody(this);

    internal override void EngineDisable() => _world?.RemoveBody(this);

    internal override void ResetCloneState()
    {
        base.ResetCloneState();
        _world = null; _index = -1; _colliders = new List<Collider>(4); _mapDirty = false; _clearAt = 0;
    }
}

/// <summary>
/// Base of the collider shapes. A live collider (enabled, on an active object) is in the physics world;
/// turning it off, deactivating its object or destroying it ends its contacts, and the exits are sent in
/// the next trigger pass.
/// </summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; _world?.Moved(this); } }
    bool _isTrigger;
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    Vector3 _center;

    /// <summary>A shape field changed: the world looks at this collider again in its next sync.</summary>
    private protected void ShapeChanged() => _world?.QueueCollider(this);
    internal bool _shapeQueued;

    /// <summary>The body on this object or the nearest ancestor, if any.</summary>
    public Rigidbody? attachedRigidbody => gameObject.GetComponentInParent<Rigidbody>();

    /// <summary>World-space box around the collider.</summary>
    public Bounds bounds
    {
        get
        {
            WorldShape s;
            if (_world != null) { _world.RefreshShape(this); s = _shape; }
            else { s = default; ComputeShape(ref s); }
            return new Bounds(0.5f * (s.min + s.max), s.max - s.min);
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        WorldShape s;
        if (_world != null) { _world.RefreshShape(this); s = _shape; }
        else { s = default; ComputeShape(ref s); }
        if (s.isBox) return Geometry.ClosestPointOnBox(s, point);
        Geometry.SegmentSegment(point, point, s.p0, s.p1, out _, out var c);
        var d = point - c;
        float len = d.Length();
        return len <= s.radius ? point : c + d * (s.radius / len);
    }

    // World bookkeeping; reset on clones.
    internal PhysicsWorld? _world;
    // The object's transform, kept while registered: a shape refresh then skips the hop through the game object.
    internal Transform? _transform;
    internal Transform ShapeTransform => _transform ?? transform;
    internal int _index = -1;
    internal int _seq;
    internal WorldShape _shape;
    internal int _shapeVersion = int.MinValue;
    internal Vector3 _shapeCenter;
    internal Vector4 _shapeParams;
    internal int _gridState; // 0 not placed, 1 in cells, 2 in the oversize list
    internal int _cx0, _cz0, _cx1, _cz1;
    internal Rigidbody? _body;
    internal int _bodyStamp;
    internal int _queryStamp;
    // Listed as changed for the next trigger pass (when _movedPass is the world's pass), at this place in the list.
    internal int _movedPass, _movedIndex;
    // Its place among the bodies' boxes the trigger pass keeps, while a body carries it.
    internal int _boxIndex;

    internal abstract Vector4 ShapeParams { get; }
    internal abstract void ComputeShape(ref WorldShape s);

    internal override void EngineEnable() => GameRuntime.Current.Physics.AddCollider(this);
    internal override void EngineDisable() => _world?.RemoveCollider(this);

    internal override void ResetCloneState()
    {
        base.ResetCloneState();
        _world = null; _transform = null; _index = -1; _seq = 0; _shapeQueued = false;
        _shape = default; _shapeVersion = int.MinValue;
        _gridState = 0; _body = null; _bodyStamp = 0; _queryStamp = 0; _movedPass = 0;
    }

    /// <summary>
    /// Where the object's local axes end up in the world, with their lengths: the rows of the world matrix,
    /// so a parent's scale applied after this object's turn is honoured too.
    /// </summary>
    internal static void WorldAxes(Transform t, out Matrix4x4 m, out Vector3 x, out Vector3 y, out Vector3 z, out Vector3 scale)
    {
        WorldScale(t, out m, out scale);
        x = Axis(m, 0, scale.X);
        y = Axis(m, 1, scale.Y);
        z = Axis(m, 2, scale.Z);
    }

    /// <summary>The world matrix and the lengths of its axes; spheres and capsules need no more.</summary>
    internal static void WorldScale(Transform t, out Matrix4x4 m, out Vector3 scale)
    {
        m = t.localToWorldMatrix;
        scale = new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(),
            new Vector3(m.M31, m.M32, m.M33).Length());
    }

    /// <summary>Local axis <paramref name="row"/> (0 = x) in the world, unit length.</summary>
    internal static Vector3 Axis(in Matrix4x4 m, int row, float length)
    {
        var (v, unit) = row switch
        {
            0 => (new Vector3(m.M11, m.M12, m.M13), Vector3.UnitX),
            1 => (new Vector3(m.M21, m.M22, m.M23), Vector3.UnitY),
            _ => (new Vector3(m.M31, m.M32, m.M33), Vector3.UnitZ),
        };
        return length > 1e-12f ? v / length : unit;
    }

    internal static void FinishCapsule(ref WorldShape s)
    {
        var r = new Vector3(s.radius);
        s.min = Vector3.Min(s.p0, s.p1) - r;
        s.max = Vector3.Max(s.p0, s.p1) + r;
    }
}

/// <summary>An oriented box; size is scaled by the object's scale and turned with it (a skewing parent scale is squared off).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size { get => _size; set { _size = value; ShapeChanged(); } }
    Vector3 _size = Vector3.One;

    internal override Vector4 ShapeParams => new(size, 0f);

    internal override void ComputeShape(ref WorldShape s)
    {
        WorldAxes(ShapeTransform, out var m, out s.ax, out s.ay, out s.az, out var scale);
        s.isBox = true;
        s.center = Vector3.Transform(center, m);
        s.half = new Vector3(MathF.Abs(size.X), MathF.Abs(size.Y), MathF.Abs(size.Z)) * scale * 0.5f;
        s.p0 = s.p1 = s.center;
        s.radius = 0f;
        var e = Vector3.Abs(s.ax) * s.half.X + Vector3.Abs(s.ay) * s.half.Y + Vector3.Abs(s.az) * s.half.Z;
        s.min = s.center - e;
        s.max = s.center + e;
    }
}

/// <summary>A sphere; the radius is scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    float _radius = 0.5f;

    internal override Vector4 ShapeParams => new(radius, 0f, 0f, 1f);

    internal override void ComputeShape(ref WorldShape s)
    {
        WorldScale(ShapeTransform, out var m, out var scale);
        s.isBox = false;
        s.center = s.p0 = s.p1 = Vector3.Transform(center, m);
        s.radius = MathF.Abs(radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        FinishCapsule(ref s);
    }
}

/// <summary>
/// A capsule along a local axis: the height (end to end, caps included) scales with that axis of the
/// object's scale, the radius with the larger of the other two.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    float _radius = 0.5f;
    public float height { get => _height; set { _height = value; ShapeChanged(); } }
    float _height = 2f;
    /// <summary>0 = x, 1 = y, 2 = z.</summary>
    public int direction { get => _direction; set { _direction = value; ShapeChanged(); } }
    int _direction = 1;

    internal override Vector4 ShapeParams => new(radius, height, direction, 2f);

    internal override void ComputeShape(ref WorldShape s)
    {
        WorldScale(ShapeTransform, out var m, out var scale);
        Vector3 axis; float along, across;
        switch (direction)
        {
            case 0: axis = Axis(m, 0, scale.X); along = scale.X; across = MathF.Max(scale.Y, scale.Z); break;
            case 2: axis = Axis(m, 2, scale.Z); along = scale.Z; across = MathF.Max(scale.X, scale.Y); break;
            default: axis = Axis(m, 1, scale.Y); along = scale.Y; across = MathF.Max(scale.X, scale.Z); break;
        }
        s.isBox = false;
        s.center = Vector3.Transform(center, m);
        s.radius = MathF.Abs(radius) * across;
        float halfSeg = MathF.Max(0f, 0.5f * MathF.Abs(height) * along - s.radius);
        var w = axis * halfSeg;
        s.p0 = s.center - w;
        s.p1 = s.center + w;
        FinishCapsule(ref s);
    }
}
