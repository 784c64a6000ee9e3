/*
 * Checks the renderer's camera math against the engine's own `Camera`, which serves as the
 * reference. Each test starts a `GameRuntime`, poses a camera or a small object hierarchy, feeds
 * the same pose and lens values to `RenderMath` or `ViewFrustum`, and compares the results within
 * a small tolerance. Two of the tests set the screen size first, because the projection and the
 * frustum are built from `cam.aspect`. The mirrored matrix test needs no camera and compares with
 * `TransformPoint` instead.
 */
using System.Numerics;
using Nursery.App.Rendering;
using Nursery.Engine;

namespace Nursery.App.Tests.Rendering;

/// <summary>The renderer's raylib matrices must put every point on the pixel the engine's camera math says.</summary>
public class RenderMathTests
{
    public static TheoryData<float, float, float, float, float, float, float, bool, float> Cameras => new()
    {
        // position, euler angles, fov, orthographic, vertical lens shift
        { 0, 0, -10, 0, 0, 0, 60, false, 0f },
        { 1.5f, 14, -9, 45, 0, 0, 50, false, 0f },
        { -6.5f, 8, 2, 38, 30, 0, 35, false, 0f },
        { 13, 20, -4, 60, -120, 10, 70, false, 0f },
        { 2, 10, -5, 45, 15, 0, 60, true, 0f },
        { 1.5f, 14, -9, 45, 0, 0, 72, false, 0.04f },
        { -6.5f, 8, 2, 38, 30, 0, 35, false, -0.12f },
        { 2, 10, -5, 45, 15, 0, 60, true, 0.07f },
    };

    /// <summary>
    /// Some of these lie behind some of the cameras and are skipped there, so a new camera row must
    /// still leave at least three of them in front.
    /// </summary>
    static readonly Vector3[] Points =
    [
        new(0, 0, 0), new(-6.5f, 0, 9), new(-2.6f, 0, -2), new(6.5f, 0, -0.5f), new(1, 2.5f, 7.5f), new(13, 1, 4), new(-3, -1, 12),
    ];

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Raylib_matrices_land_points_where_the_engine_camera_projects_them(float px, float py, float pz, float ex, float ey, float ez, float fov, bool ortho, float shift)
    {
        using var rt = new GameRuntime();
        // 540 by 960 gives an aspect of 0.5625. A non-square screen is needed to show a mix-up of
        // width and height.
        rt.Input.SetScreenSize(540, 960);
        var go = new GameObject("Main Camera");
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        cam.orthographic = ortho;
        cam.orthographicSize = 6f;
        // The sideways shift is half the vertical one, so one test column exercises both axes with
        // different values: 0.04 gives (0.02, 0.04).
        cam.lensShift = new Vector2(shift * 0.5f, shift);
        go.transform.position = new Vector3(px, py, pz);
        go.transform.rotation = Quaternion.Euler(ex, ey, ez);

        var worldToView = RenderMath.WorldToView(go.transform.position, go.transform.rotation);
        var glView = RenderMath.GlView(worldToView);
        var glProj = RenderMath.GlProjection(ortho, fov, cam.orthographicSize, cam.aspect, cam.nearClipPlane, cam.farClipPlane, cam.lensShift);
        // Counts the points really compared, since a camera that skipped them all would otherwise
        // pass without testing anything.
        int checkedPoints = 0;
        foreach (var p in Points)
        {
            var expected = cam.WorldToViewportPoint(p);
            if (expected.Z <= cam.nearClipPlane) continue; // behind the camera: not drawn by either
            var got = RenderMath.GlViewport(p, glView, glProj);
            Assert.True(MathF.Abs(got.X - expected.X) < 1e-4f && MathF.Abs(got.Y - expected.Y) < 1e-4f,
                $"{p}: engine {expected.X:0.#####},{expected.Y:0.#####} vs raylib {got.X:0.#####},{got.Y:0.#####}");
            checkedPoints++;
            // and the engine's ray back through that viewport point passes through the world point
            var ray = cam.ViewportPointToRay(expected);
            var off = p - ray.origin;
            // For a unit direction the cross product's length is the point's distance from the
            // ray. The tolerance grows with distance beyond one unit, so a point 20 units away may
            // miss by 0.02.
            Assert.True(Vector3.Cross(off, ray.direction).Length() < 1e-3f * MathF.Max(1f, off.Length()), $"{p}: ray misses by {Vector3.Cross(off, ray.direction).Length()}");
        }
        Assert.True(checkedPoints >= 3);
    }

    [Fact]
    public void Mirrored_model_matrix_maps_mirrored_local_points_to_mirrored_world_points()
    {
        using var rt = new GameRuntime();
        var parent = new GameObject("parent");
        // Rotation together with uneven scale on the parent gives the child a sheared world
        // matrix, a harder case than a plain rotation and move.
        parent.transform.position = new Vector3(3, 1, -2);
        parent.transform.rotation = Quaternion.Euler(10, 70, -5);
        parent.transform.localScale = new Vector3(1.5f, 0.8f, 2f);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(0.5f, 2, 1);
        child.transform.localRotation = Quaternion.Euler(0, -30, 20);

        var size = new Vector3(0.4f, 1.2f, 0.7f);
        var offset = new Vector3(0.1f, 0.6f, -0.3f);
        var model = RenderMath.ModelMatrix(size, offset, child.transform.localToWorldMatrix);
        var mirrored = RenderMath.Mirror(model);
        foreach (var q in new[] { new Vector3(0.5f, 0.5f, 0.5f), new Vector3(-0.5f, 0.2f, 0.1f), new Vector3(0.3f, -0.5f, -0.4f) })
        {
            // The expected point is worked out by hand: scale by size, add the offset, then go to
            // world space. For q = (0.5, 0.5, 0.5) the local point is (0.3, 1.2, 0.05).
            var world = child.transform.TransformPoint(offset + q * size);
            // Mirroring twice changes nothing, so S·M·S applied to a mirrored point must give the
            // mirror of M applied to the plain point.
            var viaRaylib = Vector3.Transform(RenderMath.Mirror(q), mirrored);
            Assert.True(Vector3.Distance(RenderMath.Mirror(world), viaRaylib) < 1e-4f, $"{q}: {world} vs {viaRaylib}");
        }
        // S·M·S keeps the determinant's sign, so culling of front faces is unchanged
        Assert.Equal(MathF.Sign(model.GetDeterminant()), MathF.Sign(mirrored.GetDeterminant()));
    }

    [Fact]
    public void Frustum_keeps_what_the_camera_sees_and_drops_what_it_cannot()
    {
        using var rt = new GameRuntime();
        rt.Input.SetScreenSize(540, 960);
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        go.transform.position = new Vector3(0, 14, -9);
        go.transform.rotation = Quaternion.Euler(50, 0, 0);
        var view = RenderMath.WorldToView(go.transform.position, go.transform.rotation);
        var f = ViewFrustum.Create(view, false, cam.fieldOfView, 5f, cam.aspect, cam.nearClipPlane, cam.farClipPlane);

        // The samples run from well outside the screen on one side to well outside on the other,
        // so each side plane is tested both ways.
        for (float vx = -0.3f; vx <= 1.3f; vx += 0.1f)
            for (float vy = -0.3f; vy <= 1.3f; vy += 0.1f)
            {
                var p = cam.ViewportToWorldPoint(new Vector3(vx, vy, 12f));
                bool inside = vx is >= -1e-3f and <= 1.001f && vy is >= -1e-3f and <= 1.001f;
                // On the screen's border rounding decides which side a point falls on, so those
                // samples are skipped.
                if (MathF.Abs(vx) < 0.01f || MathF.Abs(vx - 1) < 0.01f || MathF.Abs(vy) < 0.01f || MathF.Abs(vy - 1) < 0.01f) continue;
                // Radius 0 reduces the sphere to a point, which makes the frustum's answer
                // directly comparable with the viewport range.
                Assert.Equal(inside, f.Intersects(p, 0f));
            }
        // a sphere whose centre is just off screen but whose body reaches in is kept
        var edge = cam.ViewportToWorldPoint(new Vector3(1.05f, 0.5f, 12f));
        Assert.False(f.Intersects(edge, 0.05f));
        Assert.True(f.Intersects(edge, 2f));
        // The centre is 3 units behind the eye and the radius is 1, so the sphere ends 2 units
        // behind it and must be dropped.
        Assert.False(f.Intersects(go.transform.position - go.transform.forward * 3f, 1f));

        // a shifted lens keeps everything on its shifted screen
        cam.lensShift = new Vector2(0f, 0.12f);
        // The lens shift is passed in when the frustum is created, so a new one is built after
        // changing the camera.
        var shifted = ViewFrustum.Create(view, false, cam.fieldOfView, 5f, cam.aspect, cam.nearClipPlane, cam.farClipPlane, cam.lensShift);
        // Samples start at 0.05 and step by 0.1, which keeps them off the border. Only keeping is
        // checked here, not dropping.
        for (float vx = 0.05f; vx < 1f; vx += 0.1f)
            for (float vy = 0.05f; vy < 1f; vy += 0.1f)
                Assert.True(shifted.Intersects(cam.ViewportToWorldPoint(new Vector3(vx, vy, 12f)), 0f), $"{vx},{vy}");
    }
}
