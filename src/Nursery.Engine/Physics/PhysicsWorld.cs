namespace Nursery.Engine;

/// <summary>Bodies, solid colliders and the trigger pass. (Being filled in.)</summary>
public sealed partial class PhysicsWorld
{
    readonly GameRuntime _rt;
    internal PhysicsWorld(GameRuntime rt) => _rt = rt;

    /// <summary>Integrate bodies and push dynamic bodies out of solid colliders.</summary>
    internal void Step(float dt) { }

    /// <summary>This step's overlapping pairs against the previous step's; enter/stay/exit.</summary>
    internal void TriggerPass() { }
}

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

/// <summary>A physics body. Colliders on its object and below move with it and take part in triggers.</summary>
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
}

/// <summary>Base of the collider shapes.</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
    public Vector3 center;
    /// <summary>The body on this object or the nearest ancestor, if any.</summary>
    public Rigidbody? attachedRigidbody => gameObject.GetComponentInParent<Rigidbody>();
}

public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;
}

public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    /// <summary>0 = x, 1 = y, 2 = z.</summary>
    public int direction = 1;
}
