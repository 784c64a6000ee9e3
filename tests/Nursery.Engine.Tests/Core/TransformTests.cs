namespace Nursery.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    readonly GameRuntime _rt = new(new RuntimeOptions { RethrowExceptions = true });
    public void Dispose() => _rt.Dispose();

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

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
        Near(new Vector3(12, 0, 0), child.position);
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
        int version = leaf.version;
        inner.gameObject.SetActive(false);
        hidden.gameObject.SetActive(false);

        root.position = new Vector3(10, 0, 0);
        root.rotation = Quaternion.Euler(0, 90, 0);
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
                inner.gameObject.SetActive(true);
                Near(expected, leaf.position);
                root.position = new Vector3(20, 0, 0); // a second move while the leaf is clean again
                Near(new Vector3(21, 1, -1), leaf.position);
                break;
            case Reach.MoveOutWithoutKeeping:
                leaf.SetParent(root, false);
                Near(new Vector3(10, 0, -1), leaf.position);
                break;
        }
    }
}
