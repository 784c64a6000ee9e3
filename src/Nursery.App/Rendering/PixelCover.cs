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
    /// True when the box around the triangle's window positions holds no pixel centre (x + ½, y + ½),
    /// so no pixel is filled; false for any position that is NaN.
    /// </summary>
    public static bool FillsNothing(Vector2 a, Vector2 b, Vector2 c)
    {
        float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)) - Slack, maxX = MathF.Max(a.X, MathF.Max(b.X, c.X)) + Slack;
        float minY = MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) - Slack, maxY = MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) + Slack;
        // NaN fails every comparison: such a triangle is kept
        if (!(minX <= maxX) || !(minY <= maxY)) return false;
        return MathF.Floor(maxX - 0.5f) < MathF.Ceiling(minX - 0.5f) || MathF.Floor(maxY - 0.5f) < MathF.Ceiling(minY - 0.5f);
    }
}
