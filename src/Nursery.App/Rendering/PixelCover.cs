using System.Numerics;

namespace Nursery.App.Rendering;

/// <summary>
/// Which triangles of a small part reach no pixel. GL fills a pixel only when the triangle holds its
/// centre, and sets up every triangle it is given first, which in software costs more than shading its
/// vertices: a character a few pixels tall is mostly triangles that fill nothing. Leaving those out
/// changes no pixel.
/// </summary>
internal static class PixelCover
{
    // GL snaps vertices to a sub-pixel grid and our matrices round a little differently from the
    // driver's: a triangle this close to a pixel centre is kept.
    const float Slack = 1f / 64f;

    /// <summary>Where a raylib-world point lands in window pixels through <paramref name="viewProjection"/>; NaN when at or behind the eye.</summary>
    public static Vector2 Project(Vector3 p, in Matrix4x4 viewProjection, Vector2 size)
    {
        var clip = Vector4.Transform(new Vector4(p, 1f), viewProjection);
        if (!(clip.W > 1e-5f)) return new Vector2(float.NaN);
        float inv = 1f / clip.W;
        return new Vector2((clip.X * inv * 0.5f + 0.5f) * size.X, (clip.Y * inv * 0.5f + 0.5f) * size.Y);
    }

    /// <summary>
    /// True when no pixel centre (x + ½, y + ½) lies in the triangle of these window positions or
    /// within <see cref="Slack"/> of it, so no pixel is filled; false for any position that is NaN.
    /// </summary>
    public static bool FillsNothing(Vector2 a, Vector2 b, Vector2 c)
    {
        float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)) - Slack, maxX = MathF.Max(a.X, MathF.Max(b.X, c.X)) + Slack;
        float minY = MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) - Slack, maxY = MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) + Slack;
        // NaN fails every comparison: such a triangle is kept
        if (!(minX <= maxX) || !(minY <= maxY)) return false;
        int x0 = (int)MathF.Ceiling(minX - 0.5f), x1 = (int)MathF.Floor(maxX - 0.5f);
        int y0 = (int)MathF.Ceiling(minY - 0.5f), y1 = (int)MathF.Floor(maxY - 0.5f);
        if (x1 < x0 || y1 < y0) return true; // no centre in the box
        // A few centres in the box (a sliver, a corner): look at each. Bigger ones are kept.
        if ((x1 - x0 + 1) * (y1 - y0 + 1) > MaxCentres) return false;
        float area = Cross(b - a, c - a);
        // no orientation to judge by: kept
        if (!(MathF.Abs(area) > 1e-12f)) return false;
        float sign = area > 0f ? 1f : -1f;
        // an edge's inward distance must not fall below −Slack at a centre the triangle holds
        float la = (b - a).Length() * Slack, lb = (c - b).Length() * Slack, lc = (a - c).Length() * Slack;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                if (sign * Cross(b - a, p - a) >= -la && sign * Cross(c - b, p - b) >= -lb && sign * Cross(a - c, p - c) >= -lc) return false;
            }
        return true;
    }

    // the centres a triangle's box may hold and still be looked at one by one
    const int MaxCentres = 4;

    static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
