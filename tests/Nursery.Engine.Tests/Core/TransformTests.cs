/*
 * Checks how Transform turns local values into world values, and that everything derived from them
 * keeps up when something higher in the hierarchy changes. The first tests pin the rotation
 * conventions; later ones move, turn, scale, hide or reparent ancestors and then read a
 * descendant's position and version. Near allows for rounding, while the seeded run compares
 * exactly against hierarchies rebuilt by FreshCopy. The last test goes through physics, where a
 * frame has to run between a change and the overlap query that looks for it.
 */
namespace Nursery.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    readonly GameRuntime _rt = new(new RuntimeOptions { RethrowExceptions = true });
    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// The tolerance is a distance, not a per-component limit, and absorbs the rounding that sines
    /// and cosines leave.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The last row fixes the order of the axes. Pitch 30 takes forward to (0, -0.5, 0.866), then
    /// yaw 180 flips z to -0.866. Yaw first would end with y at +0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]    // yaw right turns forward into right
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]   // pitch down
    [InlineData(0, 0, 90, 0, 1, 0, -1, 0, 0)]   // roll
    [InlineData(30, 180, 0, 0, 0, 1, 0, -0.5f, -0.8660254f)]
    public void Euler_rotates_left_handed(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz) =>
        Near(new Vector3(rx, ry, rz), Vector3.Transform(new Vector3(vx, vy, vz), Quaternion.Euler(ex, ey, ez)));

    [Theory]
    [InlineData(30, 45, 10)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 10, 200)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        // Compares the rotations rather than the angles, since different angle triples can
        // describe the same rotation.
        var back = Quaternion.Euler(q.eulerAngles);
        Assert.True(Quaternion.Angle(q, back) < 0.01f, $"{q.eulerAngles}");
    }

    [Fact]
    public void Look_rotation_matches_yaw()
    {
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 90, 0), Quaternion.LookRotation(new Vector3(1, 0, 0))) < 0.01f);
    }

    [Fact]
    public void World_values_follow_parent_and_survive_reparenting()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = Quaternion.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0, 0, 1);
        // Traced through the parent: (0, 0, 1) scaled by 2 is (0, 0, 2), yaw 90 turns it to (2, 0,
        // 0), and the parent's position makes it (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.position);
        // Detaching with the world values kept moves the parent's scale of 2 into the child's own
        // localScale. Attaching again the same way must undo that and give back the first local
        // position.
        child.SetParent(null, true);
        Near(new Vector3(12, 0, 0), child.position);
        Near(new Vector3(2, 2, 2), child.localScale);
        child.SetParent(parent, true);
        Near(new Vector3(0, 0, 1), child.localPosition);
        Assert.Same(child, parent.Find("c"));
        Assert.Equal(0, child.GetSiblingIndex());
    }

    // How a part below a switched-off object is reached after its ancestor moved.
    public enum Reach { ReadWhileHidden, ReadAfterShown, ShowInnerFirst, MoveOutWithoutKeeping }

    [Theory]
    [InlineData(Reach.ReadWhileHidden)]
    [InlineData(Reach.ReadAfterShown)]
    [InlineData(Reach.ShowInnerFirst)]
    [InlineData(Reach.MoveOutWithoutKeeping)]
    public void Parts_below_a_hidden_object_follow_a_move_above_it(Reach reach)
    {
        // root → hidden → inner (hidden too) → leaf
        var root = new GameObject("root").transform;
        var hidden = new GameObject("hidden").transform;
        hidden.SetParent(root, false);
        hidden.localPosition = new Vector3(0, 1, 0);
        var inner = new GameObject("inner").transform;
        inner.SetParent(hidden, false);
        inner.localPosition = new Vector3(0, 0, 1);
        var leaf = new GameObject("leaf").transform;
        leaf.SetParent(inner, false);
        leaf.localPosition = new Vector3(1, 0, 0);
        Near(new Vector3(1, 1, 1), leaf.position); // clean before the move
        // Taken while the leaf is up to date, so a different number later means the move above was
        // noticed.
        int version = leaf.version;
        // Both levels are switched off separately, so the leaf is active in the hierarchy only
        // once both are on again.
        inner.gameObject.SetActive(false);
        hidden.gameObject.SetActive(false);

        root.position = new Vector3(10, 0, 0);
        root.rotation = Quaternion.Euler(0, 90, 0);
        // Relative to the root the leaf is at (1, 1, 1). Yaw 90 sends x to -z and z to x, giving
        // (1, 1, -1), and the move adds 10 to x.
        var expected = new Vector3(11, 1, -1);
        switch (reach)
        {
            case Reach.ReadWhileHidden:
                Assert.NotEqual(version, leaf.version);
                Near(expected, leaf.position);
                break;
            case Reach.ReadAfterShown:
                hidden.gameObject.SetActive(true);
                inner.gameObject.SetActive(true);
                Assert.NotEqual(version, leaf.version);
                Near(expected, leaf.position);
                break;
            case Reach.ShowInnerFirst:
                // The outer object is still off, so the leaf stays hidden although its direct
                // parent has been switched on.
                inner.gameObject.SetActive(true);
                Near(expected, leaf.position);
                root.position = new Vector3(20, 0, 0); // a second move while the leaf is clean again
                Near(new Vector3(21, 1, -1), leaf.position);
                break;
            case Reach.MoveOutWithoutKeeping:
                leaf.SetParent(root, false);
                // The leaf keeps local (1, 0, 0) but loses the offsets of hidden and inner. Yaw 90
                // makes that (0, 0, -1), and the root adds (10, 0, 0).
                Near(new Vector3(10, 0, -1), leaf.position);
                break;
        }
    }

    /// <summary>
    /// Builds a line of objects, each one unit above its parent, and returns the topmost, which
    /// stays at the origin. Chain("root", "middle", "leaf") puts the leaf at (0, 2, 0). At least
    /// one name is needed, since with none there is no object to return.
    /// </summary>
    static Transform Chain(params string[] names)
    {
        Transform? above = null, first = null;
        foreach (var n in names)
        {
            var t = new GameObject(n).transform;
            if (above != null) { t.SetParent(above, false); t.localPosition = new Vector3(0, 1, 0); }
            first ??= t;
            above = t;
        }
        return first!;
    }

    // How a leaf two levels down learns that something above it changed.
    public enum Change { MoveRootTwiceUnread, TurnMiddle, ScaleRoot, ReparentMiddle, ReparentRootUnderMoved }

    /// <summary>
    /// Each row gives the leaf's expected position. For TurnMiddle the middle stays at (0, 1, 0)
    /// and the leaf's (0, 1, 0) becomes (-1, 0, 0), together (-1, 1, 0). ScaleRoot multiplies both
    /// unit steps by 3, so y is 6.
    /// </summary>
    [Theory]
    [InlineData(Change.MoveRootTwiceUnread, 20f, 2f, 0f)]
    [InlineData(Change.TurnMiddle, -1f, 1f, 0f)]         // the middle turned a quarter about z: the leaf swings to −x
    [InlineData(Change.ScaleRoot, 0f, 6f, 0f)]
    [InlineData(Change.ReparentMiddle, 5f, 2f, 0f)]      // middle put under another object, local values kept
    [InlineData(Change.ReparentRootUnderMoved, 7f, 2f, 0f)]
    public void A_leaf_follows_changes_above_it_read_or_not(Change change, float x, float y, float z)
    {
        var root = Chain("root", "middle", "leaf");
        var middle = root.GetChild(0);
        var leaf = middle.GetChild(0);
        Near(new Vector3(0, 2, 0), leaf.position);
        int version = leaf.version;
        Assert.Equal(version, leaf.version); // reading alone changes nothing
        var other = new GameObject("other").transform;
        other.position = new Vector3(5, 0, 0);
        switch (change)
        {
            case Change.MoveRootTwiceUnread:
                root.position = new Vector3(10, 0, 0);
                // Leaves the root up to date and the leaf not, so the second move starts from a
                // mixed state and must still reach the leaf.
                _ = root.position; // the root read, its children not
                root.position = new Vector3(20, 0, 0);
                break;
            case Change.TurnMiddle:
                middle.localRotation = Quaternion.Euler(0, 0, 90);
                break;
            case Change.ScaleRoot:
                root.localScale = new Vector3(3, 3, 3);
                break;
            case Change.ReparentMiddle:
                middle.SetParent(other, false);
                break;
            case Change.ReparentRootUnderMoved:
                // Reading brings the new parent up to date before the root, whose descendants are
                // about to go stale, is put under it.
                _ = other.position;
                root.SetParent(other, false);
                other.position = new Vector3(7, 0, 0); // moved again after the reparenting, leaf still unread
                break;
        }
        // The version is asked before the position, so it has to show the change without a
        // position read having come first.
        Assert.NotEqual(version, leaf.version);
        Near(new Vector3(x, y, z), leaf.position);
        int after = leaf.version;
        Assert.Equal(after, leaf.version);
        Assert.Equal(after, leaf.version);
    }

    // Moves alone reuse the rotation-and-scale part of the world matrix; any other change must rebuild it.
    // A seeded run of mixed changes, each followed by a read, must give bit for bit what a fresh
    // hierarchy built from the same local values gives.
    [Fact]
    public void World_values_after_any_run_of_changes_match_a_fresh_hierarchy()
    {
        // A fixed seed makes a failing run repeat step for step.
        var rng = new System.Random(7);
        // Maps a draw from 0 to 1 onto -range to range: 0.75 with a range of 5 gives 2.5. Scales
        // use 1 + F(0.5f), which stays between 0.5 and 1.5, so none is zero or negative and the
        // inverse matrix exists.
        float F(float range) => (float)(rng.NextDouble() * 2 - 1) * range;
        var nodes = new Transform[5];
        for (int i = 0; i < nodes.Length; i++) nodes[i] = new GameObject("n" + i).transform;
        for (int i = 1; i < nodes.Length; i++) nodes[i].SetParent(nodes[i - 1], false);
        for (int step = 0; step < 6000; step++)
        {
            var t = nodes[rng.Next(nodes.Length)];
            switch (rng.Next(6))
            {
                // Three of the six rolls only move, so moves often follow each other with no turn
                // or scale between them.
                case 0: case 1: case 2: t.localPosition = new Vector3(F(5), F(5), F(5)); break;
                case 3: t.localRotation = Quaternion.Euler(F(180), F(180), F(180)); break;
                case 4: t.localScale = new Vector3(1 + F(0.5f), 1 + F(0.5f), 1 + F(0.5f)); break;
                default:
                    // a new parent from among those not below it, or none
                    var p = nodes[rng.Next(nodes.Length)];
                    // Taking t itself or something below it as the parent would close a loop, so t
                    // becomes a root instead.
                    if (p == t || p.IsChildOf(t)) p = null!;
                    t.SetParent(p, false);
                    break;
            }
            // Often only a position is read, which leaves the rest of the world matrix to be built later.
            var read = nodes[rng.Next(nodes.Length)];
            var fresh = FreshCopy(read);
            Assert.Equal(fresh.position, read.position);
            // then any one of the reads that need the whole of it, first
            switch (rng.Next(6))
            {
                // Rolls 3 to 5 match no case, so about half the steps read the position alone and
                // carry on to the next change.
                case 0: Assert.Equal(fresh.localToWorldMatrix, read.localToWorldMatrix); break;
                case 1: Assert.Equal(fresh.rotation, read.rotation); break;
                case 2: Assert.Equal(fresh.worldToLocalMatrix, read.worldToLocalMatrix); break;
            }
        }
    }

    // The same local values along the same chain of parents, on new objects never computed before.
    static Transform FreshCopy(Transform t)
    {
        var copy = new GameObject(t.name + " fresh").transform;
        copy.CopyLocalFrom(t); // as held: the rotation setter would normalise it again
        // Climbs to the root, making a new object for each ancestor. Passing false keeps the local
        // values just copied; keeping world values would recompute them and spoil the exact
        // comparison.
        if (t.parent != null) copy.SetParent(FreshCopy(t.parent), false);
        return copy;
    }

    [Fact]
    public void Writing_a_part_leaves_its_parent_and_siblings_as_they_were()
    {
        var root = Chain("root", "arm");
        var leg = new GameObject("leg").transform;
        leg.SetParent(root, false);
        // Both numbers are read before the arm turns, so the equality afterwards shows that a
        // change goes down the hierarchy and neither up nor sideways.
        int rootV = root.version, legV = leg.version;
        root.GetChild(0).localRotation = Quaternion.Euler(30, 0, 0);
        Assert.Equal(rootV, root.version);
        Assert.Equal(legV, leg.version);
    }

    // Where a collider sits relative to the root that moves, and how it got there.
    public enum Holder { Root, Grandchild, GrandchildAddedAfterParenting, BranchReparentedUnderRoot, SwitchedOffAndOn }

    [Theory]
    [InlineData(Holder.Root)]
    [InlineData(Holder.Grandchild)]
    [InlineData(Holder.GrandchildAddedAfterParenting)]
    [InlineData(Holder.BranchReparentedUnderRoot)]
    [InlineData(Holder.SwitchedOffAndOn)]
    public void Colliders_below_a_moved_root_are_found_where_they_went(Holder holder)
    {
        var root = Chain("root", "middle");
        var middle = root.GetChild(0);
        Transform target;
        switch (holder)
        {
            case Holder.Root:
                target = root;
                break;
            case Holder.BranchReparentedUnderRoot:
                var branch = Chain("branch", "tip");
                branch.GetChild(0).gameObject.AddComponent<SphereCollider>().radius = 0.25f;
                // Gives the collider a frame at its old place before its branch is moved under the
                // root.
                _rt.Frame(0.02f);
                branch.SetParent(middle, false);
                branch.localPosition = Vector3.Zero;
                target = branch.GetChild(0);
                break;
            default:
                target = new GameObject("tip").transform;
                // Only Grandchild has its collider before parenting. The other holders in this
                // branch get theirs further down, once the tip is in place.
                if (holder == Holder.Grandchild) target.gameObject.AddComponent<SphereCollider>();
                target.SetParent(middle, false);
                target.localPosition = new Vector3(0, 1, 0);
                break;
        }
        var sphere = target.gameObject.GetComponent<SphereCollider>() ?? target.gameObject.AddComponent<SphereCollider>();
        sphere.radius = 0.25f;
        if (holder == Holder.SwitchedOffAndOn)
        {
            // The frame between the two switches lets physics run with the collider off before it
            // comes back.
            sphere.enabled = false;
            _rt.Frame(0.02f);
            sphere.enabled = true;
        }
        _rt.Frame(0.02f);
        // This place stays fixed through both steps, so the second step expects the sphere 10
        // units away, not 5.
        var was = target.position;
        var hits = new List<Collider>();
        Assert.Equal(1, Physics.OverlapSphere(was, 0.1f, hits));

        for (int step = 1; step <= 2; step++)
        {
            root.position += new Vector3(5, 0, 0);
            _rt.Frame(0.02f);
            // A step of 5 is far more than the two radii together, 0.25 + 0.1, so a hit here could
            // only be a collider left at its old place.
            Assert.Equal(0, Physics.OverlapSphere(was, 0.1f, hits));
            Assert.Equal(1, Physics.OverlapSphere(was + new Vector3(5 * step, 0, 0), 0.1f, hits));
            Assert.Same(sphere, hits[0]);
        }
    }
}
