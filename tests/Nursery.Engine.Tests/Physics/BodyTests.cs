/*
 * Runs small scenes frame by frame and checks where bodies end up: stopped by walls, pushed out of
 * overlaps, or moved by velocity, gravity, drag and spin. Each test builds its objects, calls
 * Frame with 0.02 s, which is one physics step, and then reads transforms, collider bounds and
 * velocities. Within a frame the step comes before Update, so a move made by a script is seen by
 * the step of the next frame. The expected numbers are worked out by hand from that step length
 * and the shapes' sizes, so changing either means working them out again.
 */
using static Nursery.Engine.Tests.Phys.PhysicsFixture;

namespace Nursery.Engine.Tests.Phys;

public sealed class BodyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's
    /// objects. The scene helpers are handed no runtime, so this one has to exist before they are
    /// called.
    /// </summary>
    readonly GameRuntime _rt = new(new RuntimeOptions { RethrowExceptions = true });
    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// A name that matches neither of the first two gives a box, so a misspelt shape would run as a
    /// box case instead of failing.
    /// </summary>
    static Collider AddShape(GameObject go, string shape) => shape switch
    {
        "sphere" => go.AddComponent<SphereCollider>(),
        "capsule" => go.AddComponent<CapsuleCollider>(),
        _ => go.AddComponent<BoxCollider>(),
    };

    /// <summary>Walls whose near faces are x = 2.5 (and z = 2.5 for the corner).</summary>
    static void BuildWalls(string walls)
    {
        // The cases reach the same near face by different routes, so one set of limits in the
        // tests fits them all. A name that matches no case builds no wall, and the walker would
        // then run past the limit.
        switch (walls)
        {
            case "static box":
                Box("wall", new Vector3(3f, 0f, 0f), new Vector3(1f, 3f, 6f), false);
                break;
            case "y-turned box":
                // Six units long in its own x, then turned a quarter about y, so its one-unit side
                // lies along world x and the near face is still 3 - 0.5 = 2.5.
                Box("wall", new Vector3(3f, 0f, 0f), new Vector3(6f, 3f, 1f), false).transform.rotation = Quaternion.Euler(0f, 90f, 0f);
                break;
            case "kinematic body":
                // Has a Rigidbody but must still block as a plain collider does; only a dynamic
                // body lets others through.
                Body(Box("wall", new Vector3(3f, 0f, 0f), new Vector3(1f, 3f, 6f), false), Vector3.Zero).isKinematic = true;
                break;
            case "scaled parent":
            {
                var parent = new GameObject("walls");
                parent.transform.position = new Vector3(3f, 0f, 0f);
                parent.transform.localScale = new Vector3(0.5f, 1f, 1f);
                var wall = Box("wall", Vector3.Zero, new Vector3(2f, 3f, 6f), false);
                // With false the wall keeps its local values: local zero lands on the parent's x =
                // 3, and its size of 2 is halved by the parent's scale to 1, which puts the near
                // face at 2.5.
                wall.transform.SetParent(parent.transform, false);
                break;
            }
            case "corner":
                Box("wallX", new Vector3(3f, 0f, 0f), new Vector3(1f, 3f, 6f), false);
                Box("wallZ", new Vector3(0f, 0f, 3f), new Vector3(6f, 3f, 1f), false);
                break;
        }
    }

    public static IEnumerable<object[]> WallCases()
    {
        foreach (var shape in new[] { "sphere", "capsule", "box" })
            foreach (var walls in new[] { "static box", "y-turned box", "kinematic body", "scaled parent" })
                yield return new object[] { shape, walls, 5f };
        // The box shape is left out of the corner cases; the three rows here add to the twelve
        // made by the loops.
        yield return new object[] { "sphere", "corner", 5f };
        yield return new object[] { "capsule", "corner", 5f };
        yield return new object[] { "sphere", "static box", 100f }; // two units a step, thinner than the wall needs
    }

    [Theory]
    [MemberData(nameof(WallCases))]
    public void A_wall_stops_a_body_moving_into_it(string shape, string walls, float speed)
    {
        BuildWalls(walls);
        bool corner = walls == "corner";
        var walker = new GameObject("walker");
        // At speed 5 the body covers 0.1 a step, so 40 steps would carry it 4 units and well past
        // the wall. At speed 100 the second step would take the centre from 2 to 4, beyond the far
        // face at 3.5, so looking only at the end position would miss the wall.
        var body = Body(walker, new Vector3(speed, 0f, corner ? speed : 1f));
        var col = AddShape(walker, shape);
        for (int i = 0; i < 40; i++)
        {
            _rt.Frame(0.02f);
            // Checked after every frame, because a body that sinks in and is pushed back later
            // would pass a check made only at the end.
            Assert.True(col.bounds.max.X <= 2.5f + 1e-4f, $"frame {i}: x reaches {col.bounds.max.X}");
            if (corner) Assert.True(col.bounds.max.Z <= 2.5f + 1e-4f, $"frame {i}: z reaches {col.bounds.max.Z}");
        }
        // The lower limit matters too: the body has to rest against the wall, not be thrown back
        // from it.
        Assert.InRange(col.bounds.max.X, 2.5f - 1e-3f, 2.5f + 1e-4f);
        // Only the part of the velocity that points into the wall is lost. In the corner both
        // parts go.
        Assert.Equal(0f, body.velocity.X, 4);
        if (corner) Assert.Equal(0f, body.velocity.Z, 4);
        else Assert.Equal(1f, body.velocity.Z, 4); // slides along the wall
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("box")]
    public void A_body_dragged_by_its_transform_is_pushed_back_each_step(string shape)
    {
        BuildWalls("static box");
        var walker = new GameObject("walker");
        Body(walker, Vector3.Zero);
        var col = AddShape(walker, shape);
        var mover = walker.AddComponent<TransformMover>();
        // Moves the transform directly and leaves the velocity at zero, so there is no speed to
        // cancel and only the push out of the overlap can hold the body back.
        mover.perFrame = new Vector3(0.1f, 0f, 0f);
        for (int i = 0; i < 40; i++)
        {
            _rt.Frame(0.02f);
            // Update moves after the step, so at most one frame's move shows before the next push.
            Assert.True(col.bounds.max.X <= 2.6f + 1e-4f, $"frame {i}: x reaches {col.bounds.max.X}");
        }
        // With the mover still, this frame's step pushes the body out and Update adds nothing
        // afterwards, so the exact resting place can be checked.
        mover.perFrame = Vector3.Zero;
        _rt.Frame(0.02f);
        Assert.InRange(col.bounds.max.X, 2.5f - 1e-3f, 2.5f + 1e-4f);

        // Dropped deep inside (centre in the wall, nearer its front): out through the nearer face.
        walker.transform.position = new Vector3(2.9f, 0f, 0f);
        // The wall spans x = 2.5 to 3.5. A unit-wide shape at 2.9 needs 0.9 to leave by the front
        // (centre to 2.0) and 1.1 by the back (centre to 4.0), so it must come out at the front.
        _rt.Frame(0.02f);
        Assert.InRange(col.bounds.max.X, 2.5f - 1e-3f, 2.5f + 1e-4f);
    }

    [Theory]
    [InlineData(RigidbodyConstraints.FreezePositionY, "sideways")]
    [InlineData(RigidbodyConstraints.None, "up")] // half a unit up beats 0.52 sideways
    public void Deep_in_a_low_fence_the_way_out_respects_frozen_axes(RigidbodyConstraints constraints, string expected)
    {
        // The nurse's own proportions against a 0.5-high, 0.4-thick fence, dropped right onto its middle.
        Box("fence", new Vector3(0f, 0.25f, 0f), new Vector3(6f, 0.5f, 0.4f), false);
        var nurse = new GameObject("nurse");
        var body = Body(nurse, Vector3.Zero);
        body.constraints = constraints;
        var capsule = nurse.AddComponent<CapsuleCollider>();
        capsule.radius = 0.32f;
        capsule.height = 1.8f;
        // Half the height, so the capsule's lowest point is at the object's own y, and p.Y below
        // reads as the height of the feet.
        capsule.center = new Vector3(0f, 0.9f, 0f);
        // A little off the middle, so that +z is the nearer side: out that way is 0.2 + 0.32 -
        // 0.01 = 0.51, the other way 0.53. Up is 0.5 and wins unless y is frozen.
        nurse.transform.position = new Vector3(0f, 0f, 0.01f);
        _rt.Frame(0.02f);
        var p = nurse.transform.position;
        if (expected == "sideways")
        {
            // Compared exactly: a frozen axis may not take even a rounding error from the push.
            Assert.Equal(0f, p.Y);
            Assert.Equal(0.52f, p.Z, 3);
        }
        else
        {
            Assert.Equal(0.5f, p.Y, 3);
            Assert.Equal(0.01f, p.Z, 4);
        }
    }

    [Fact]
    public void Dynamic_bodies_and_triggers_do_not_block()
    {
        var other = Box("other", new Vector3(3f, 0f, 0f), new Vector3(1f, 3f, 6f), false);
        // Gives the box a Rigidbody that is not kinematic, which is what takes it out of the set
        // of things that block.
        Body(other, Vector3.Zero);
        Box("zone", new Vector3(6f, 0f, 0f), new Vector3(1f, 3f, 6f), true);
        var walker = new GameObject("walker");
        var body = Body(walker, new Vector3(5f, 0f, 0f));
        walker.AddComponent<SphereCollider>();
        for (int i = 0; i < 100; i++) _rt.Frame(0.02f);
        // 100 steps of 0.1 make 10 units, through both boxes. Speed and the other body's place are
        // compared exactly, as nothing may touch them.
        Assert.Equal(10f, walker.transform.position.X, 3);
        Assert.Equal(5f, body.velocity.X);
        Assert.Equal(3f, other.transform.position.X);
    }

    [Theory]
    [InlineData("moved into it by its transform")]
    [InlineData("switched on")]
    [InlineData("turned from trigger to solid")]
    [InlineData("on a dynamic body that turns kinematic")]
    public void A_still_body_is_pushed_out_of_a_wall_that_comes_to_overlap_it(string how)
    {
        // A piece wandering about keeps the world changing, so only the wall's own change can tell the
        // still body it must be pushed again. The wall's near face ends up at x = 0.3, inside the sphere.
        var walker = new GameObject("walker");
        Body(walker, Vector3.Zero);
        walker.AddComponent<SphereCollider>();
        // At x = 0.8 the wall already overlaps the sphere from the start, except in the moved
        // case, where it waits at 3. The switch below keeps it from blocking until the test
        // changes it.
        var wall = Box("wall", new Vector3(how == "moved into it by its transform" ? 3f : 0.8f, 0f, 0f), new Vector3(1f, 3f, 6f), false);
        var box = wall.GetComponent<BoxCollider>()!;
        Rigidbody? wallBody = null;
        switch (how)
        {
            case "switched on": box.enabled = false; break;
            case "turned from trigger to solid": box.isTrigger = true; break;
            case "on a dynamic body that turns kinematic": wallBody = Body(wall, Vector3.Zero); break;
        }
        // A trigger, and far off at x = -5, so it keeps moving without ever pushing the walker.
        var piece = Box("piece", new Vector3(-5f, 0f, 0f), new Vector3(0.2f, 0.2f, 0.2f), true);
        piece.AddComponent<TransformMover>().perFrame = new Vector3(0f, 0f, 0.01f);
        for (int i = 0; i < 5; i++) _rt.Frame(0.02f);
        // Shows that the wall did not block before its change; otherwise the final check could
        // pass for the wrong reason.
        Assert.Equal(0f, walker.transform.position.X);

        switch (how)
        {
            case "moved into it by its transform": wall.transform.position = new Vector3(0.8f, 0f, 0f); break;
            case "switched on": box.enabled = true; break;
            case "turned from trigger to solid": box.isTrigger = false; break;
            default: wallBody!.isKinematic = true; break;
        }
        // The sphere's edge at 0.5 is 0.2 inside the face at 0.3, so it ends at -0.2. Further
        // frames must leave it there and not push again.
        for (int i = 0; i < 3; i++) _rt.Frame(0.02f);
        Assert.Equal(-0.2f, walker.transform.position.X, 4);
    }

    /// <summary>
    /// Velocity is changed before the position in each step, so the first step already moves with
    /// the new speed: gravity sums 1 to 10 = 55, and drag sums 0.9 to 0.9^10, about 5.862, times
    /// 0.02 = 0.1172. A spin of pi rad/s over 0.2 s is 36 degrees.
    /// </summary>
    public static IEnumerable<object[]> IntegrationCases() => new[]
    {
        // constraints, velocity, angular velocity (y, rad/s), gravity, drag, angular drag, kinematic,
        // expected position after 10 steps, expected turn about y in degrees, expected speed factor
        new object[] { RigidbodyConstraints.None, new Vector3(1f, 2f, 3f), 0f, false, 0f, 0f, false, new Vector3(0.2f, 0.4f, 0.6f), 0f },
        new object[] { RigidbodyConstraints.FreezePositionX, new Vector3(1f, 2f, 3f), 0f, false, 0f, 0f, false, new Vector3(0f, 0.4f, 0.6f), 0f },
        new object[] { RigidbodyConstraints.FreezePosition, new Vector3(1f, 2f, 3f), 0f, true, 0f, 0f, false, Vector3.Zero, 0f },
        new object[] { RigidbodyConstraints.FreezePositionY, Vector3.Zero, 0f, true, 0f, 0f, false, Vector3.Zero, 0f },
        // v_k = -9.81·0.02·k, y = Σ v_k·0.02 = -9.81·0.0004·55
        new object[] { RigidbodyConstraints.None, Vector3.Zero, 0f, true, 0f, 0f, false, new Vector3(0f, -0.21582f, 0f), 0f },
        new object[] { RigidbodyConstraints.None, Vector3.Zero, MathF.PI, false, 0f, 0f, false, Vector3.Zero, 36f },
        new object[] { RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ, Vector3.Zero, MathF.PI, false, 0f, 0f, false, Vector3.Zero, 36f },
        new object[] { RigidbodyConstraints.FreezeRotationY, Vector3.Zero, MathF.PI, false, 0f, 0f, false, Vector3.Zero, 0f },
        // drag 5 at 0.02 s keeps 0.9 of the speed each step
        new object[] { RigidbodyConstraints.None, new Vector3(1f, 0f, 0f), 0f, false, 5f, 0f, false,
            new Vector3(0.02f * (0.9f - MathF.Pow(0.9f, 11f)) / 0.1f, 0f, 0f), 0f },
        new object[] { RigidbodyConstraints.None, new Vector3(1f, 2f, 3f), MathF.PI, true, 0f, 0f, true, Vector3.Zero, 0f },
    };

    [Theory]
    [MemberData(nameof(IntegrationCases))]
    public void Integration_honours_constraints_drag_and_kinematic(RigidbodyConstraints constraints, Vector3 velocity, float spinY,
        bool gravity, float drag, float angularDrag, bool kinematic, Vector3 expectedPosition, float expectedTurn)
    {
        var go = new GameObject("body");
        var rb = Body(go, velocity);
        rb.constraints = constraints;
        rb.angularVelocity = new Vector3(0f, spinY, 0f);
        rb.angularDrag = angularDrag;
        rb.useGravity = gravity;
        rb.drag = drag;
        rb.isKinematic = kinematic;
        for (int i = 0; i < 10; i++) _rt.Frame(0.02f);
        var p = go.transform.position;
        Assert.Equal(expectedPosition.X, p.X, 4);
        Assert.Equal(expectedPosition.Y, p.Y, 4);
        Assert.Equal(expectedPosition.Z, p.Z, 4);
        // Angle has no sign, so this checks how far the body turned but not which way.
        Assert.Equal(expectedTurn, Quaternion.Angle(Quaternion.Identity, go.transform.rotation), 2);
        // Freezing the axis must also clear the stored speed, not just hold the position.
        if ((constraints & RigidbodyConstraints.FreezePositionX) != 0) Assert.Equal(0f, rb.velocity.X);
    }

    [Fact]
    public void Angular_drag_damps_the_spin()
    {
        var rb = Body(new GameObject("spinner"), Vector3.Zero);
        rb.angularVelocity = new Vector3(0f, 1f, 0f);
        rb.angularDrag = 5f;
        for (int i = 0; i < 10; i++) _rt.Frame(0.02f);
        // Each step keeps 1 - 5 * 0.02 = 0.9 of the spin, so ten steps leave about 0.349.
        Assert.Equal(MathF.Pow(0.9f, 10f), rb.angularVelocity.Y, 4);
    }
}
