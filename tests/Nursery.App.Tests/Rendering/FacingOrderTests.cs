using System.Numerics;
using Nursery.App.Rendering;

namespace Nursery.App.Tests.Rendering;

/// <summary>
/// A still mesh drawn as a prefix of its facing order must leave out only triangles GL would cull
/// (seen from behind by its winding), from any eye outside the mesh, not only the one it was ordered for.
/// </summary>
public class FacingOrderTests
{
    static (List<Vector3> positions, List<int> indices) RandomTriangles(Random rng, Vector3 centre, float spread, int count)
    {
        var positions = new List<Vector3>();
        var indices = new List<int>();
        for (int t = 0; t < count; t++)
        {
            var a = centre + spread * new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f);
            for (int k = 0; k < 3; k++)
            {
                indices.Add(positions.Count);
                positions.Add(k == 0 ? a : a + 0.4f * new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            }
        }
        return (positions, indices);
    }

    static void Bounds(List<Vector3> positions, out Vector3 centre, out float radius)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var p in positions) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        centre = (lo + hi) * 0.5f;
        radius = ((hi - lo) * 0.5f).Length();
    }

    // GL's own test, as the eye sees the winding
    static bool FrontFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 eye, Vector3 viewDir, bool ortho) =>
        Vector3.Dot(Vector3.Cross(b - a, c - a), ortho ? -viewDir : eye - a) > 0f;

    [Theory]
    [InlineData(false, 1)]
    [InlineData(false, 2)]
    [InlineData(true, 3)]
    public void The_prefix_keeps_every_triangle_that_faces_the_eye(bool ortho, int seed)
    {
        var rng = new Random(seed);
        var (positions, indices) = RandomTriangles(rng, new Vector3(3f, 1f, -8f), 4f, 600);
        Bounds(positions, out var centre, out float radius);
        // ordered for an eye up and in front, as the game's cameras look down on the rooms
        var eye0 = centre + new Vector3(0f, 18f, 20f);
        var view0 = Vector3.Normalize(centre - eye0);
        FacingOrder.Rays(eye0, view0, ortho, centre, radius, out var refDir, out _);
        var counts = FacingOrder.Sort(positions, indices, 0, refDir, new List<int>());
        int triangles = indices.Count / 3;

        int leftOutSomewhere = 0;
        for (int trial = 0; trial < 200; trial++)
        {
            // eyes around the first, some far off it, a few close to the mesh
            var eye = eye0 + new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * (trial < 150 ? 14f : 60f);
            if (trial % 20 == 0) eye = centre + Vector3.Normalize(eye - centre) * radius * 1.2f;
            var viewDir = Vector3.Normalize(centre - eye);
            var drawn = FacingOrder.Rays(eye, viewDir, ortho, centre, radius, out var dir, out float cone)
                ? FacingOrder.Drawn(counts, triangles, FacingOrder.HiddenBands(FacingOrder.Degrees(dir, refDir), cone))
                : triangles;
            for (int t = drawn; t < triangles; t++)
                Assert.False(FrontFacing(positions[indices[3 * t]], positions[indices[3 * t + 1]], positions[indices[3 * t + 2]], eye, viewDir, ortho),
                    $"triangle {t} faces the eye at {eye} but lies beyond the {drawn} drawn");
            if (drawn < triangles) leftOutSomewhere++;
        }
        // and the order is worth having: the eyes near the first leave a good share out
        Assert.True(leftOutSomewhere > 100, $"only {leftOutSomewhere} of 200 views left anything out");
    }

    [Fact]
    public void Sorting_keeps_the_triangles_and_their_winding()
    {
        var rng = new Random(7);
        var (positions, indices) = RandomTriangles(rng, Vector3.Zero, 3f, 200);
        var before = new HashSet<(int, int, int)>();
        for (int k = 0; k < indices.Count; k += 3) before.Add((indices[k], indices[k + 1], indices[k + 2]));
        // triangles before the sorted range stay where they are
        var counts = FacingOrder.Sort(positions, indices, 30, Vector3.UnitZ, new List<int>());
        Assert.Equal([0, 1, 2], indices.GetRange(0, 3));
        var after = new HashSet<(int, int, int)>();
        for (int k = 0; k < indices.Count; k += 3) after.Add((indices[k], indices[k + 1], indices[k + 2]));
        Assert.Equal(before, after);
        int total = 0;
        for (int b = 0; b <= FacingOrder.Bands; b++) total += counts[b];
        Assert.Equal(190, total);
        // bands run from the far side to the near one
        int last = int.MaxValue;
        for (int k = 30; k < indices.Count; k += 3)
        {
            int band = FacingOrder.Band(positions[indices[k]], positions[indices[k + 1]], positions[indices[k + 2]], Vector3.UnitZ);
            Assert.True(band <= last);
            last = band;
        }
    }
}
