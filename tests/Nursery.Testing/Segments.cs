using System.Numerics;

namespace Nursery.Testing;

/// <summary>Line-of-sight checks for layout tests: does a straight walk or view cross a box.</summary>
public static class Segments
{
    /// <summary>Whether the segment a→b touches the axis-aligned box [min, max] (slab test).</summary>
    public static bool HitsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        for (int i = 0; i < 3; i++)
        {
            float ai = a[i], di = d[i], lo = min[i], hi = max[i];
            if (MathF.Abs(di) < 1e-6f)
            {
                if (ai < lo || ai > hi) return false;
                continue;
            }
            float u = (lo - ai) / di, v = (hi - ai) / di;
            if (u > v) (u, v) = (v, u);
            t0 = MathF.Max(t0, u);
            t1 = MathF.Min(t1, v);
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>The same on the floor plane: a segment and a rectangle in (x, z).</summary>
    public static bool HitsRect(Vector2 a, Vector2 b, Vector2 min, Vector2 max) =>
        HitsBox(new Vector3(a, 0f), new Vector3(b, 0f), new Vector3(min, -1f), new Vector3(max, 1f));
}
