/*
 * Gives game code static physics queries and settings, plus the value types they use. Each call
 * goes to the PhysicsWorld of the current GameRuntime, which holds all the state, so a runtime
 * must be current first. A ray query fills a RaycastHit, and Bounds is plain box arithmetic that
 * never touches the world.
 */
namespace Nursery.Engine;

/// <summary>
/// UseGlobal defers to queriesHitTriggers; the other two override it for one query. Solid colliders
/// are unaffected.
/// </summary>
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

/// <summary>What a ray met.</summary>
public readonly struct RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
{
    public Collider collider { get; } = collider;
    public Vector3 point { get; } = point;
    public Vector3 normal { get; } = normal;
    public float distance { get; } = distance;
    /// <summary>
    /// Throws on the default hit that a missed Raycast leaves, since its collider is null.
    /// </summary>
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
}

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 center = center;
    public Vector3 size = size;
    public readonly Vector3 extents => size * 0.5f;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public readonly bool Contains(Vector3 p)
    {
        var lo = min; var hi = max;
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y && p.Z >= lo.Z && p.Z <= hi.Z;
    }

    public readonly bool Intersects(Bounds o)
    {
        var a0 = min; var a1 = max; var b0 = o.min; var b1 = o.max;
        // Touching faces count: size 2 boxes centred at x = 0 and x = 2 meet at x = 1 and pass on
        // that axis.
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}

/// <summary>Static access to the current runtime's physics world.</summary>
public static class Physics
{
    /// <summary>
    /// All 32 bits are set, so the world's test of 1 &lt;&lt; layer passes for every layer.
    /// </summary>
    public const int AllLayers = -1;
    public const int DefaultRaycastLayers = AllLayers;

    /// <summary>
    /// Looked up on every access, so a change of runtime takes effect at once.
    /// </summary>
    static PhysicsWorld W => GameRuntime.Current.Physics;

    public static Vector3 gravity { get => W.gravity; set => W.gravity = value; }
    public static bool queriesHitTriggers { get => W.queriesHitTriggers; set => W.queriesHitTriggers = value; }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders touching the sphere; returns how many.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results,
        int layerMask = AllLayers, QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) =>
        W.OverlapSphere(center, radius, results, layerMask, query);

    /// <summary>
    /// The world normalises the direction, so distances are in world units whatever its length; a
    /// near-zero direction or a maxDistance of zero or less returns false.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(ray, out hit, maxDistance, layerMask, query);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, query);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        W.Raycast(ray, out _, maxDistance, layerMask);
}
