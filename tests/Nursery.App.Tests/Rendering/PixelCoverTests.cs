using System.Numerics;
using Nursery.App.Rendering;

namespace Nursery.App.Tests.Rendering;

/// <summary>A triangle left out for filling no pixel must hold no pixel centre, and the projection must be the one the scene is drawn with.</summary>
public class PixelCoverTests
{
    // inside or on an edge: GL fills a pixel whose centre is inside, and one of two triangles sharing an edge through it
    static bool HoldsCentre(Vector2 a, Vector2 b, Vector2 c)
    {
        static float Edge(Vector2 p, Vector2 q, Vector2 r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        int x0 = (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))) - 1, x1 = (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))) + 1;
        int y0 = (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))) - 1, y1 = (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))) + 1;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float e0 = Edge(a, b, p), e1 = Edge(b, c, p), e2 = Edge(c, a, p);
                if ((e0 >= 0 && e1 >= 0 && e2 >= 0) || (e0 <= 0 && e1 <= 0 && e2 <= 0)) return true;
            }
        return false;
    }

    [Fact]
    public void Triangles_left_out_hold_no_pixel_centre_and_slivers_and_dots_are_found()
    {
        var rng = new Random(11);
        int leftOut = 0;
        for (int i = 0; i < 20000; i++)
        {
            // small triangles near pixel corners, centres and edges, some a pixel or two across
            var at = new Vector2(rng.Next(0, 50), rng.Next(0, 50)) + new Vector2(rng.Next(0, 5), rng.Next(0, 5)) * 0.25f;
            float size = i % 3 == 0 ? 2f : 0.8f;
            Vector2 V() => at + new Vector2(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * size;
            Vector2 a = V(), b = V(), c = V();
            if (!PixelCover.FillsNothing(a, b, c)) continue;
            leftOut++;
            Assert.False(HoldsCentre(a, b, c), $"({a}, {b}, {c}) holds a pixel centre");
        }
        Assert.True(leftOut > 2000, $"only {leftOut} left out");
        // a sliver across a pixel's box that passes beside its centre fills nothing; one through it fills it
        Assert.True(PixelCover.FillsNothing(new Vector2(3.0f, 3.2f), new Vector2(4.0f, 4.1f), new Vector2(4.0f, 4.2f)));
        Assert.False(PixelCover.FillsNothing(new Vector2(3.0f, 3.1f), new Vector2(4.0f, 3.5f), new Vector2(4.0f, 4.1f)));
        // a vertex on or behind the eye keeps the triangle
        Assert.False(PixelCover.FillsNothing(new Vector2(float.NaN), new Vector2(3.1f, 3.1f), new Vector2(3.2f, 3.1f)));
        // a triangle exactly on a centre is kept
        Assert.False(PixelCover.FillsNothing(new Vector2(3.5f, 3.5f), new Vector2(3.6f, 3.5f), new Vector2(3.5f, 3.6f)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Projection_lands_where_the_scene_matrices_put_a_point(bool ortho)
    {
        var worldToView = RenderMath.WorldToView(new Vector3(19.5f, 20f, -30f), Quaternion.CreateFromYawPitchRoll(0.1f, 0.6f, 0f));
        var glView = RenderMath.GlView(worldToView);
        var glProj = RenderMath.GlProjection(ortho, 38f, 9f, 540f / 960f, 0.3f, 200f, new Vector2(0f, 0.05f));
        var size = new Vector2(540f, 960f);
        foreach (var world in new[] { new Vector3(19.5f, 0f, 0f), new Vector3(14f, 1.2f, 8f), new Vector3(25f, 0.4f, -6f) })
        {
            var expected = RenderMath.GlViewport(world, glView, glProj) * size;
            var got = PixelCover.Project(RenderMath.Mirror(world), glView * glProj, size);
            Assert.InRange(Vector2.Distance(expected, got), 0f, 1e-3f);
        }
        // behind the eye
        if (!ortho) Assert.True(float.IsNaN(PixelCover.Project(RenderMath.Mirror(new Vector3(19.5f, 25f, -40f)), glView * glProj, size).X));
    }
}
