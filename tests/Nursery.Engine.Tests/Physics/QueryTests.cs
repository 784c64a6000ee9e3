/*
 * Checks sphere overlaps, raycasts and collider bounds against scenes whose distances can be
 * worked out by hand. Most tests share one fixed scene and never run a frame, so the queries
 * themselves have to take in new, moved and disabled colliders. One test does step a moving body,
 * to check that queries follow the step as well. The bounds test builds its own parent and child
 * instead. Moving or resizing anything in the shared scene changes the expected values in the case
 * tables.
 */
using static Nursery.Engine.Tests.Phys.PhysicsFixture;

namespace Nursery.Engine.Tests.Phys;

public sealed class QueryTests : IDisposable
{
    readonly GameRuntime _rt = new(new RuntimeOptions { RethrowExceptions = true });
    public void Dispose() => _rt.Dispose();

    /// <summary>box at the origin, sphere at x = 3, upright capsule at z = 3, trigger box at x = -3, big floor below.</summary>
    void Scene()
    {
        // The order of creation matters: the overlap test expects names in this order.
        Box("box", Vector3.Zero, Vector3.One, false);
        var s = new GameObject("sphere");
        s.transform.position = new Vector3(3f, 0f, 0f);
        s.AddComponent<SphereCollider>();
        var c = new GameObject("capsule");
        c.transform.position = new Vector3(0f, 0f, 3f);
        c.AddComponent<CapsuleCollider>();
        Box("trigger", new Vector3(-3f, 0f, 0f), Vector3.One, true);
        var floor = Box("floor", new Vector3(0f, -2f, 0f), new Vector3(200f, 1f, 200f), false);
        // The floor gets a layer of its own so that the overlap test can mask it out. Its top is
        // at y = -1.5, close enough to be touched by the larger spheres.
        floor.layer = 8;
    }

    /// <summary>
    /// Radii sit just either side of contact. From x = 1.5 the box face at 0.5 and the sphere's
    /// edge at 2.5 are both 1.0 away, so 1.1 finds both and 0.9 finds neither. From the origin the
    /// sphere, capsule and trigger all begin at 2.5, within 3.2.
    /// </summary>
    public static IEnumerable<object[]> OverlapCases() => new[]
    {
        new object[] { new Vector3(0f, 0f, 0f), 0.1f, QueryTriggerInteraction.UseGlobal, "box" },
        new object[] { new Vector3(1.5f, 0f, 0f), 1.1f, QueryTriggerInteraction.UseGlobal, "box sphere" },
        new object[] { new Vector3(1.5f, 0f, 0f), 0.9f, QueryTriggerInteraction.UseGlobal, "" },
        new object[] { new Vector3(0f, 1.2f, 3f), 0.3f, QueryTriggerInteraction.UseGlobal, "capsule" },   // near the top cap
        new object[] { new Vector3(0f, 0f, 0f), 3.2f, QueryTriggerInteraction.UseGlobal, "box sphere capsule trigger" },
        new object[] { new Vector3(0f, 0f, 0f), 3.2f, QueryTriggerInteraction.Ignore, "box sphere capsule" },
        new object[] { new Vector3(40f, -1.4f, 40f), 0.5f, QueryTriggerInteraction.UseGlobal, "floor" },
    };

    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void OverlapSphere_finds_what_it_touches_in_registration_order(Vector3 center, float radius, QueryTriggerInteraction q, string expected)
    {
        Scene();
        // The null entry stands for old content: if it were left in, the count would differ from n
        // and reading its name would throw.
        var results = new List<Collider> { null! }; // cleared first
        // All layers but 8, with 8 added back only for the case whose centre is below y = -1.
        // Without the mask the 3.2 sphere at the origin would also report the floor, 1.5 below it.
        int n = Physics.OverlapSphere(center, radius, results, ~(1 << 8) | (center.Y < -1f ? 1 << 8 : 0), q);
        Assert.Equal(n, results.Count);
        Assert.Equal(expected, string.Join(" ", results.ConvertAll(c => c.name)));
    }

    /// <summary>
    /// Distances run to the near surface: from x = -10 the trigger's face at -3.5 is 6.5 away and
    /// the box's at -0.5 is 9.5. The row with a limit of 6 stops short of that 6.5 and so expects
    /// no hit.
    /// </summary>
    public static IEnumerable<object?[]> RayCases() => new[]
    {
        new object?[] { new Vector3(-10f, 0f, 0f), Vector3.UnitX, 100f, QueryTriggerInteraction.UseGlobal, "trigger", 6.5f, -Vector3.UnitX },
        new object?[] { new Vector3(-10f, 0f, 0f), Vector3.UnitX, 100f, QueryTriggerInteraction.Ignore, "box", 9.5f, -Vector3.UnitX },
        new object?[] { new Vector3(3f, 10f, 0f), -Vector3.UnitY, 100f, QueryTriggerInteraction.UseGlobal, "sphere", 9.5f, Vector3.UnitY },
        new object?[] { new Vector3(0f, 0f, 10f), -Vector3.UnitZ, 100f, QueryTriggerInteraction.UseGlobal, "capsule", 6.5f, Vector3.UnitZ },
        new object?[] { new Vector3(0f, 10f, 3f), -Vector3.UnitY, 100f, QueryTriggerInteraction.UseGlobal, "capsule", 9f, Vector3.UnitY },
        new object?[] { new Vector3(0f, 0f, 0f), Vector3.UnitX, 100f, QueryTriggerInteraction.UseGlobal, "sphere", 2.5f, -Vector3.UnitX }, // starts inside the box
        new object?[] { new Vector3(-10f, 0f, 0f), Vector3.UnitX, 6f, QueryTriggerInteraction.UseGlobal, null, 0f, Vector3.Zero },
        new object?[] { new Vector3(50f, 5f, 50f), -Vector3.UnitY, 100f, QueryTriggerInteraction.UseGlobal, "floor", 6.5f, Vector3.UnitY },
        // long diagonal over many empty cells, down to the box
        new object?[] { new Vector3(-30f, 0f, -30f), new Vector3(1f, 0f, 1f), 100f, QueryTriggerInteraction.UseGlobal, "box",
            MathF.Sqrt(2f) * 29.5f, Vector3.Normalize(new Vector3(-1f, 0f, -1f)) },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Raycast_returns_the_nearest_hit(Vector3 origin, Vector3 dir, float max, QueryTriggerInteraction q, string? expected, float distance, Vector3 normal)
    {
        Scene();
        // The diagonal case passes a direction that is not of unit length, yet distance is
        // expected in world units: from (-30, -30) to the corner at (-0.5, -0.5) is 29.5 times the
        // root of 2, about 41.7.
        bool hit = Physics.Raycast(new Ray(origin, dir), out var h, max, Physics.AllLayers, q);
        Assert.Equal(expected != null, hit);
        // After a miss nothing in h is looked at, so the distance and normal in that row are not
        // used.
        if (!hit) return;
        Assert.Equal(expected, h.collider.name);
        Assert.Equal(distance, h.distance, 3);
        AssertNear(origin + Vector3.Normalize(dir) * distance, h.point);
        // The expected normal is the diagonal itself. Either face's normal gives a dot product of
        // about 0.707 with it, which is why the limit is 0.7.
        if (expected == "box" && dir.X != 0f && dir.Z != 0f)
            Assert.True(Vector3.Dot(h.normal, normal) > 0.7f); // a box corner: either face is fair
        else
        {
            Assert.Equal(normal.X, h.normal.X, 3);
            Assert.Equal(normal.Y, h.normal.Y, 3);
            Assert.Equal(normal.Z, h.normal.Z, 3);
        }
    }

    [Fact]
    public void Queries_see_moves_made_since_the_last_step()
    {
        Scene();
        var box = GameObject.Find("box")!;
        box.transform.position = new Vector3(20f, 0f, 20f);
        var results = new List<Collider>();
        // No frame runs between the move and this query, so the new place must be found from the
        // transform change alone.
        Physics.OverlapSphere(new Vector3(20f, 0f, 20f), 0.2f, results);
        Assert.Equal("box", Assert.Single(results).name);
        box.GetComponent<BoxCollider>()!.enabled = false;
        // The list still holds the box from the query before; the count must come back as zero
        // once the collider is off.
        Assert.Equal(0, Physics.OverlapSphere(new Vector3(20f, 0f, 20f), 0.2f, results));
    }

    [Fact]
    public void Queries_find_bodies_where_the_step_moved_them()
    {
        var walker = new GameObject("walker");
        Body(walker, new Vector3(50f, 0f, 0f)); // one unit a step, across cells
        walker.AddComponent<SphereCollider>();
        var results = new List<Collider>();
        for (int i = 1; i <= 10; i++)
        {
            _rt.Frame(0.02f);
            // A place left over from the step before would be one unit off, and the sphere's
            // radius plus 0.1 reaches only 0.6, so it would be missed.
            Assert.True(1 == Physics.OverlapSphere(new Vector3(i, 0f, 0f), 0.1f, results), $"step {i}: {walker.transform.position}");
            Assert.True(Physics.Raycast(new Ray(new Vector3(i, 5f, 0f), -Vector3.UnitY), out var hit));
            // From y = 5 down to the sphere's top at 0.5. This also needs the body to stay at y =
            // 0 through all ten steps.
            Assert.Equal(4.5f, hit.distance, 3);
        }
    }

    /// <summary>
    /// In the first row the size is (1, 2, 3): the quarter turn lays the 3 along world x, where the
    /// parent doubles it to 6, an extent of 3. The sphere takes its largest scale by size without
    /// sign, 3 * 0.5 = 1.5. For the offset capsule the centre is scaled too: 10 + 1 * 2 = 12.
    /// </summary>
    public static IEnumerable<object[]> BoundsCases() => new[]
    {
        // shape, position, y turn, scale, collider centre, expected centre, expected extents
        // the parent stretches x after the turn, so the box's long local z grows
        new object[] { "box", Vector3.Zero, 90f, new Vector3(2f, 1f, 1f), Vector3.Zero, Vector3.Zero, new Vector3(3f, 1f, 0.5f) },
        new object[] { "box", new Vector3(5f, 0f, 0f), 0f, new Vector3(2f, 1f, 1f), new Vector3(1f, 0f, 0f), new Vector3(7f, 0f, 0f), new Vector3(1f, 1f, 1.5f) },
        new object[] { "sphere", Vector3.Zero, 0f, new Vector3(1f, 3f, -2f), Vector3.Zero, Vector3.Zero, new Vector3(1.5f) },
        new object[] { "capsule-x", new Vector3(10f, 0f, 0f), 0f, new Vector3(2f, 1f, 1f), new Vector3(1f, 0f, 0f), new Vector3(12f, 0f, 0f), new Vector3(2f, 0.5f, 0.5f) },
        new object[] { "capsule-x", Vector3.Zero, 90f, Vector3.One, Vector3.Zero, Vector3.Zero, new Vector3(0.5f, 0.5f, 1f) },
        // radius wider than half the height: a sphere
        new object[] { "capsule-fat", Vector3.Zero, 0f, Vector3.One, Vector3.Zero, Vector3.Zero, new Vector3(2f) },
    };

    [Theory]
    [MemberData(nameof(BoundsCases))]
    public void World_bounds_follow_position_turn_scale_and_centre(string shape, Vector3 pos, float turn, Vector3 scale, Vector3 center,
        Vector3 expectedCenter, Vector3 expectedExtents)
    {
        // The scale sits on a parent, so lossy scale is what counts.
        var parent = new GameObject("parent");
        parent.transform.localScale = scale;
        var go = new GameObject("shape");
        // With false the child keeps its local zero position, so setting the parent's position
        // next places the shape exactly at pos.
        go.transform.SetParent(parent.transform, false);
        parent.transform.position = pos;
        // Sets the world rotation; the parent is not turned, so it is the local one too, and the
        // parent's scale acts after it.
        go.transform.rotation = Quaternion.Euler(0f, turn, 0f);
        Collider c;
        switch (shape)
        {
            case "box": { var b = go.AddComponent<BoxCollider>(); b.size = new Vector3(1f, 2f, 3f); c = b; break; }
            case "sphere": c = go.AddComponent<SphereCollider>(); break;
            case "capsule-fat": { var k = go.AddComponent<CapsuleCollider>(); k.radius = 2f; k.height = 1f; c = k; break; }
            // Takes "capsule-x". Direction 0 lays the long axis along x, and radius and height
            // keep their defaults, which the table expects to be 0.5 and 2.
            default: { var k = go.AddComponent<CapsuleCollider>(); k.direction = 0; c = k; break; }
        }
        c.center = center;
        var bounds = c.bounds;
        AssertNear(expectedCenter, bounds.center);
        AssertNear(expectedExtents, bounds.extents);
    }

    /// <summary>
    /// Compares by distance, not per axis. A NaN in the result also fails, since a comparison with
    /// NaN is false.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
