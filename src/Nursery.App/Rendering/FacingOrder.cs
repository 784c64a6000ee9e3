using System.Numerics;
using System.Runtime.CompilerServices;

namespace Nursery.App.Rendering;

/// <summary>
/// Orders a still mesh's triangles so that those turned away from the camera come last, and tells how
/// many of them a frame can leave out: software GL shades every vertex it is given before culling.
/// <para>A triangle is ranked by the angle between its face normal (by GL's winding) and a reference
/// direction from the eye to the mesh. It is culled from every eye whose rays to the mesh all lie
/// within <c>cone</c> of a direction <c>delta</c> away from the reference when its angle is under
/// 90° − delta − cone: every ray then meets its back. So the test holds for any eye position, not
/// just the one the order was made for, and what is left out is what GL would have culled.</para>
/// </summary>
internal static class FacingOrder
{
    /// <summary>Width of an angle band in degrees, and the bands under 90°; one more band holds the rest.</summary>
    public const float BandDegrees = 2f;
    public const int Bands = 45;
    // float rounding in the normals and the angles, in degrees
    const float Margin = 0.25f;

    /// <summary>Triangles per band, nearest the reference direction first (band <see cref="Bands"/> is never left out).</summary>
    [InlineArray(Bands + 1)]
    public struct Counts { int _first; }

    /// <summary>The band of triangle (a, b, c) for a view along <paramref name="refDir"/> (unit length).</summary>
    public static int Band(Vector3 a, Vector3 b, Vector3 c, Vector3 refDir)
    {
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        // nothing of a triangle without area is drawn
        if (!(len > 1e-20f)) return 0;
        float cos = Math.Clamp(Vector3.Dot(n / len, refDir), -1f, 1f);
        float deg = MathF.Acos(cos) * (180f / MathF.PI);
        return deg >= 90f ? Bands : Math.Min(Bands, (int)(deg / BandDegrees));
    }

    /// <summary>
    /// How many bands, from the nearest, are culled for a view whose rays to the mesh lie within
    /// <paramref name="coneDegrees"/> of a direction <paramref name="deltaDegrees"/> from the reference.
    /// </summary>
    public static int HiddenBands(float deltaDegrees, float coneDegrees)
    {
        float t = 90f - deltaDegrees - coneDegrees - Margin;
        if (!(t > 0f)) return 0;
        return Math.Min(Bands, (int)(t / BandDegrees));
    }

    /// <summary>
    /// The direction of the rays from <paramref name="eye"/> to a sphere, and the half angle of the cone
    /// they fill in degrees; false when the eye is inside it (nothing can be left out). An orthographic
    /// view's rays all run along <paramref name="viewDir"/>.
    /// </summary>
    public static bool Rays(Vector3 eye, Vector3 viewDir, bool orthographic, Vector3 centre, float radius, out Vector3 dir, out float coneDegrees)
    {
        if (orthographic)
        {
            dir = Vector3.Normalize(viewDir);
            coneDegrees = 0f;
            return true;
        }
        var to = centre - eye;
        float dist = to.Length();
        dir = dist > 0f ? to / dist : Vector3.UnitZ;
        coneDegrees = 0f;
        if (!(dist > radius * 1.0001f)) return false;
        coneDegrees = MathF.Asin(radius / dist) * (180f / MathF.PI);
        return true;
    }

    /// <summary>The angle in degrees between two unit directions.</summary>
    public static float Degrees(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * (180f / MathF.PI);

    /// <summary>
    /// Reorders the triangles <paramref name="indices"/>[from..] in place, band <see cref="Bands"/> first
    /// and band 0 last, and returns the triangles per band. <paramref name="scratch"/> holds the new order
    /// meanwhile (the bands are worked out twice rather than kept: a build must not grow another list).
    /// </summary>
    public static Counts Sort(List<Vector3> positions, List<int> indices, int from, Vector3 refDir, List<int> scratch)
    {
        var counts = new Counts();
        for (int k = from; k + 2 < indices.Count; k += 3)
            counts[Band(positions[indices[k]], positions[indices[k + 1]], positions[indices[k + 2]], refDir)]++;
        // where each band starts, the far side first
        Span<int> at = stackalloc int[Bands + 1];
        int run = 0;
        for (int band = Bands; band >= 0; band--) { at[band] = run; run += counts[band]; }
        scratch.Clear();
        for (int i = from; i < indices.Count; i++) scratch.Add(0);
        for (int k = from; k + 2 < indices.Count; k += 3)
        {
            int to = 3 * at[Band(positions[indices[k]], positions[indices[k + 1]], positions[indices[k + 2]], refDir)]++;
            scratch[to] = indices[k]; scratch[to + 1] = indices[k + 1]; scratch[to + 2] = indices[k + 2];
        }
        for (int i = 0; i < scratch.Count; i++) indices[from + i] = scratch[i];
        return counts;
    }

    /// <summary>Triangles to draw of a mesh sorted by <see cref="Sort"/> when the first <paramref name="hiddenBands"/> bands are culled.</summary>
    public static int Drawn(in Counts counts, int triangles, int hiddenBands)
    {
        for (int band = 0; band < hiddenBands; band++) triangles -= counts[band];
        return triangles;
    }
}
