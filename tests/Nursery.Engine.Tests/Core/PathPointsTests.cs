/*
 * Checks that the points handed out by PathPoints.Of keep agreeing with the live child transforms
 * of a path, without being fetched again after a change. Each test builds a Fixture, takes its
 * points once, alters the hierarchy and then reads through the same object. Matches compares that
 * object with what the transforms report, and PathTarget is put through the same kind of changes
 * for a single index. The runtime field is made before each test case and disposed after it, so no
 * hierarchy carries over.
 */
namespace Nursery.Engine.Tests.Core;

public sealed class PathPointsTests : IDisposable
{
    readonly GameRuntime _rt = new(new RuntimeOptions { RethrowExceptions = true });
    public void Dispose() => _rt.Dispose();

    // world → room → path with three points, the room turned and scaled so every level counts
    sealed class Fixture
    {
        /// <summary>
        /// Elsewhere gets no parent, so changes to World or Room do not reach what is put under it.
        /// </summary>
        public readonly Transform World, Room, Path, Elsewhere;
        public readonly List<Transform> Points = new();

        public Fixture()
        {
            World = new GameObject("world").transform;
            Room = new GameObject("room").transform;
            Room.SetParent(World, false);
            Room.localPosition = new Vector3(20f, 0f, -3f);
            Room.localRotation = Quaternion.Euler(0f, 30f, 0f);
            Room.localScale = new Vector3(1.5f, 1f, 1.5f);
            Path = new GameObject("path").transform;
            Path.SetParent(Room, false);
            Path.localPosition = new Vector3(0.5f, 0f, 1f);
            Elsewhere = new GameObject("elsewhere").transform;
            // The points do not lie on one axis: p2 sits at local (2.2, 0.25, -1.4), so a turn or
            // scale above moves it visibly.
            for (int i = 0; i < 3; i++) Points.Add(Add("p" + i, new Vector3(i * 1.1f, 0.25f, -i * 0.7f)));
        }

        public Transform Add(string name, Vector3 local)
        {
            var t = new GameObject(name).transform;
            t.SetParent(Path, false);
            t.localPosition = local;
            return t;
        }
    }

    // What the transforms say now, bit for bit.
    static void Matches(Transform path, PathPoints points)
    {
        Assert.Equal(path.childCount, points.Count);
        for (int i = 0; i < path.childCount; i++) Assert.Equal(path.GetChild(i).position, points[i]);
    }

    /// <summary>
    /// Each name must equal a case label in the test's switch. There is no default there, so an
    /// unmatched name would change nothing and fail the last assertion.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "move the world", "turn the room", "scale the room", "move the path", "move a point",
        "add a point", "take a point away", "reorder the points", "move the path under another parent",
        "destroy a point",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Points_are_read_again_after_any_change_that_moves_or_renumbers_them(string change)
    {
        var f = new Fixture();
        var points = PathPoints.Of(f.Path);
        Matches(f.Path, points);
        // Copied by value because points is read live: after the change it can no longer tell the
        // old positions.
        var before = new List<Vector3>();
        for (int i = 0; i < points.Count; i++) before.Add(points[i]);

        switch (change)
        {
            case "move the world": f.World.position += new Vector3(0f, 0f, 4f); break;
            case "turn the room": f.Room.localRotation = Quaternion.Euler(0f, 75f, 0f); break;
            case "scale the room": f.Room.localScale = new Vector3(2f, 1f, 2f); break;
            case "move the path": f.Path.localPosition += new Vector3(1f, 0f, 0f); break;
            case "move a point": f.Points[1].position += new Vector3(0f, 0f, 2f); break;
            case "add a point": f.Add("p3", new Vector3(5f, 0f, 5f)); break;
            // The world position is kept, so only the numbering changes: the count drops from 3 to
            // 2 and p1 becomes index 0.
            case "take a point away": f.Points[0].SetParent(f.Elsewhere, true); break;
            // The count stays 3 and no point moves, but the order becomes p2, p0, p1.
            case "reorder the points": f.Points[2].SetAsFirstSibling(); break;
            // Local values are kept, so the room's offset, turn and scale drop out of the world
            // positions.
            case "move the path under another parent": f.Path.SetParent(f.Elsewhere, false); break;
            case "destroy a point": EngineObject.DestroyImmediate(f.Points[1].gameObject); break;
        }

        Matches(f.Path, points);
        bool changed = points.Count != before.Count;
        // When the count differs, changed is already true and the loop is skipped, which keeps a
        // shrunken set from being indexed past its end.
        for (int i = 0; !changed && i < before.Count; i++) changed = points[i] != before[i];
        Assert.True(changed, "the change should have shown in the points");
    }

    [Fact]
    public void A_point_that_left_the_path_no_longer_counts_and_its_moves_do_not_matter()
    {
        var f = new Fixture();
        var points = PathPoints.Of(f.Path);
        var gone = f.Points[0];
        gone.SetParent(f.Elsewhere, true);
        Matches(f.Path, points);
        gone.position += new Vector3(9f, 0f, 0f);
        Assert.Equal(2, points.Count);
        Assert.Equal(f.Points[1].position, points[0]);
        // Put back, it is watched again.
        gone.SetParent(f.Path, true);
        Matches(f.Path, points);
        // A second move after a matching read shows that the returned point is followed again, not
        // just picked up by the reparenting.
        gone.position += new Vector3(1f, 0f, 0f);
        Matches(f.Path, points);
    }

    [Fact]
    public void A_kept_target_follows_its_index_its_path_and_a_move()
    {
        var a = new Fixture();
        var b = new Fixture();
        // Shifts b's path so that index 2 lies elsewhere than on a's; otherwise a value kept from
        // a would pass for b's.
        b.Path.localPosition += new Vector3(0f, 0f, 3f);
        var pa = PathPoints.Of(a.Path);
        var pb = PathPoints.Of(b.Path);
        var target = new PathTarget();
        Assert.Equal(a.Points[1].position, target.Of(pa, 1));
        Assert.Equal(a.Points[2].position, target.Of(pa, 2));
        Assert.Equal(b.Points[2].position, target.Of(pb, 2));
        b.Points[2].localPosition += new Vector3(1f, 0f, 0f);
        Assert.Equal(b.Points[2].position, target.Of(pb, 2));
        b.Room.localRotation = Quaternion.Euler(0f, -40f, 0f);
        Assert.Equal(b.Points[2].position, target.Of(pb, 2));
    }

    [Fact]
    public void One_set_of_points_per_path_and_a_kept_one_follows_its_field()
    {
        var a = new Fixture();
        var b = new Fixture();
        Assert.Same(PathPoints.Of(a.Path), PathPoints.Of(a.Path));
        PathPoints? kept = null;
        // The kept reference starts null and is filled here, swapped for b's points on the next
        // call, and cleared by a null path.
        Assert.Same(PathPoints.Of(a.Path), PathPoints.Of(a.Path, ref kept));
        Assert.Same(PathPoints.Of(b.Path), PathPoints.Of(b.Path, ref kept));
        Assert.Same(PathPoints.Of(b.Path), kept);
        Assert.Null(PathPoints.Of(null, ref kept));
        Assert.Null(kept);
    }

    [Fact]
    public void A_destroyed_path_has_no_points_and_an_index_past_the_end_throws()
    {
        var f = new Fixture();
        var points = PathPoints.Of(f.Path);
        // With three points the valid indices are 0 to 2, so 3 is the first one past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => points[3]);
        Assert.Throws<ArgumentOutOfRangeException>(() => points[-1]);
        EngineObject.DestroyImmediate(f.Path.gameObject);
        Assert.Equal(0, points.Count);
    }
}
