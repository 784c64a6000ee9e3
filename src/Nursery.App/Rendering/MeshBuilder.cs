using System.Numerics;
using Nursery.Engine;

namespace Nursery.App.Rendering;

/// <summary>Triangle geometry on the CPU, in the renderer's right-handed frame, counter-clockwise front faces.</summary>
public sealed class MeshData
{
    public readonly List<Vector3> positions = new();
    public readonly List<Vector3> normals = new();
    /// <summary>Optional per-vertex colours (RGBA bytes packed little-endian: r | g &lt;&lt; 8 | b &lt;&lt; 16 | a &lt;&lt; 24).</summary>
    public List<uint>? colors;
    public readonly List<int> indices = new();

    public int VertexCount => positions.Count;

    /// <summary>
    /// True when the mesh is flat faces of four vertices each, in order (face f: vertices 4f…4f+3,
    /// indices 6f…6f+5 among them, one normal): a box. Its faces turned away from the eye can be left
    /// out whole, vertices and all.
    /// </summary>
    public bool QuadFaces { get; private set; }

    /// <summary>Works out <see cref="QuadFaces"/>; call once the mesh is complete.</summary>
    public void FindQuadFaces()
    {
        int faces = positions.Count / 4;
        QuadFaces = faces > 0 && positions.Count == faces * 4 && indices.Count == faces * 6;
        for (int f = 0; QuadFaces && f < faces; f++)
        {
            for (int k = 0; k < 6 && QuadFaces; k++) QuadFaces = indices[6 * f + k] >> 2 == f;
            for (int k = 1; k < 4 && QuadFaces; k++) QuadFaces = normals[4 * f + k] == normals[4 * f];
        }
    }

    public int AddVertex(Vector3 p, Vector3 n)
    {
        positions.Add(p);
        normals.Add(n);
        return positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c) { indices.Add(a); indices.Add(b); indices.Add(c); }

    /// <summary>Two triangles a-b-c and a-c-d (counter-clockwise when seen from the front).</summary>
    public void AddQuad(int a, int b, int c, int d) { AddTriangle(a, b, c); AddTriangle(a, c, d); }

    /// <summary>
    /// The same triangles with vertices that share position and normal merged (sphere seams and poles,
    /// the edges where a rounded box's faces meet): they shade identically, and software GL shades each
    /// distinct index once. Meshes with vertex colours are returned as they are.
    /// </summary>
    public MeshData Welded()
    {
        if (colors != null) return this;
        var w = new MeshData();
        var seen = new Dictionary<(int, int, int, int, int, int), int>();
        var map = new int[positions.Count];
        for (int i = 0; i < positions.Count; i++)
        {
            var p = positions[i];
            var n = normals[i];
            var key = (Q(p.X, 1e5f), Q(p.Y, 1e5f), Q(p.Z, 1e5f), Q(n.X, 1e3f), Q(n.Y, 1e3f), Q(n.Z, 1e3f));
            if (!seen.TryGetValue(key, out int at)) { at = w.AddVertex(p, n); seen[key] = at; }
            map[i] = at;
        }
        for (int i = 0; i < indices.Count; i += 3)
        {
            int a = map[indices[i]], b = map[indices[i + 1]], c = map[indices[i + 2]];
            if (a == b || b == c || a == c) continue; // collapsed at a pole
            w.AddTriangle(a, b, c);
        }
        return w;
    }

    static int Q(float v, float scale) => (int)MathF.Round(v * scale);

    /// <summary>Radius of the sphere around the origin that holds every vertex.</summary>
    public float BoundingRadius()
    {
        float r = 0f;
        for (int i = 0; i < positions.Count; i++) r = MathF.Max(r, positions[i].Length());
        return r;
    }
}

/// <summary>
/// Unit primitives: each fits the box −0.5..0.5 on every axis, centred on the origin, the way the
/// engine's <see cref="PrimitiveShape"/> promises, so a renderer's size and scale give its extent.
/// Shapes are symmetric under z mirroring except the quad, whose face points to the renderer's −z
/// (towards the default camera), which is +z here.
/// </summary>
public static class MeshBuilder
{
        public static MeshData Build(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Cube => Cube(),
        PrimitiveShape.RoundedBox => RoundedBox(Vector3.One, 0.15f, 2),
        PrimitiveShape.Sphere => Sphere(14, 9),
        PrimitiveShape.Cylinder => Cylinder(16),
        PrimitiveShape.Capsule => Capsule(Vector3.One, 14, 4),
        PrimitiveShape.Cone => Cone(16),
        PrimitiveShape.Plane => Plane(),
        PrimitiveShape.Quad => Quad(),
        PrimitiveShape.Torus => Torus(0.35f, 0.15f, 18, 8),
        _ => Cube(),
    };

    public static MeshData Cube()
    {
        var m = new MeshData();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes) AddFace(m, n, 0.5f);
        return m;
    }

    static void AddFace(MeshData m, Vector3 n, float h)
    {
        // u × v = n keeps the winding counter-clockwise seen from outside
        var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
        u = Vector3.Normalize(Vector3.Cross(u, n));
        var v = Vector3.Cross(n, u);
        var c = n * h;
        int a = m.AddVertex(c - u * h - v * h, n);
        int b = m.AddVertex(c + u * h - v * h, n);
        int d = m.AddVertex(c + u * h + v * h, n);
        int e = m.AddVertex(c - u * h + v * h, n);
        m.AddQuad(a, b, d, e);
    }

    public static MeshData Plane()
    {
        var m = new MeshData();
        var n = Vector3.UnitY;
        int a = m.AddVertex(new(-0.5f, 0, 0.5f), n);
        int b = m.AddVertex(new(0.5f, 0, 0.5f), n);
        int c = m.AddVertex(new(0.5f, 0, -0.5f), n);
        int d = m.AddVertex(new(-0.5f, 0, -0.5f), n);
        m.AddQuad(a, b, c, d);
        return m;
    }

    public static MeshData Quad()
    {
        var m = new MeshData();
        var n = Vector3.UnitZ;
        int a = m.AddVertex(new(-0.5f, -0.5f, 0), n);
        int b = m.AddVertex(new(0.5f, -0.5f, 0), n);
        int c = m.AddVertex(new(0.5f, 0.5f, 0), n);
        int d = m.AddVertex(new(-0.5f, 0.5f, 0), n);
        m.AddQuad(a, b, c, d);
        return m;
    }

    public static MeshData Sphere(int segments, int rings)
    {
        var m = new MeshData();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings; // 0 at the top
            float y = MathF.Cos(phi), s = MathF.Sin(phi);
            for (int i = 0; i <= segments; i++)
            {
                float th = 2f * MathF.PI * i / segments;
                var n = new Vector3(s * MathF.Cos(th), y, -s * MathF.Sin(th));
                m.AddVertex(n * 0.5f, n);
            }
        }
        GridIndices(m, 0, segments, rings);
        return m;
    }

    /// <summary>Indices for a (segments+1)×(rows+1) vertex grid laid out row by row, rows going down, columns counter-clockwise seen from above.</summary>
    static void GridIndices(MeshData m, int start, int segments, int rows)
    {
        int w = segments + 1;
        for (int r = 0; r < rows; r++)
            for (int i = 0; i < segments; i++)
            {
                int a = start + r * w + i, b = a + 1, c = a + w, d = c + 1;
                m.AddTriangle(a, c, d);
                m.AddTriangle(a, d, b);
            }
    }

    public static MeshData Cylinder(int segments)
    {
        var m = new MeshData();
        int start = m.VertexCount;
        for (int row = 0; row < 2; row++)
        {
            float y = row == 0 ? 0.5f : -0.5f;
            for (int i = 0; i <= segments; i++)
            {
                float th = 2f * MathF.PI * i / segments;
                var n = new Vector3(MathF.Cos(th), 0, -MathF.Sin(th));
                m.AddVertex(new Vector3(n.X * 0.5f, y, n.Z * 0.5f), n);
            }
        }
        GridIndices(m, start, segments, 1);
        Cap(m, segments, 0.5f, 0.5f, true);
        Cap(m, segments, -0.5f, 0.5f, false);
        return m;
    }

    static void Cap(MeshData m, int segments, float y, float radius, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int c = m.AddVertex(new Vector3(0, y, 0), n);
        int first = m.VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float th = 2f * MathF.PI * i / segments;
            m.AddVertex(new Vector3(MathF.Cos(th) * radius, y, -MathF.Sin(th) * radius), n);
        }
        for (int i = 0; i < segments; i++)
        {
            if (up) m.AddTriangle(c, first + i, first + i + 1);
            else m.AddTriangle(c, first + i + 1, first + i);
        }
    }

    public static MeshData Cone(int segments)
    {
        var m = new MeshData();
        // slant normal: the side rises 1 over a radius of 0.5
        float ny = 0.5f / MathF.Sqrt(1.25f), nr = 1f / MathF.Sqrt(1.25f);
        for (int i = 0; i < segments; i++)
        {
            float t0 = 2f * MathF.PI * i / segments, t1 = 2f * MathF.PI * (i + 1) / segments, tm = (t0 + t1) * 0.5f;
            var d0 = new Vector3(MathF.Cos(t0), 0, -MathF.Sin(t0));
            var d1 = new Vector3(MathF.Cos(t1), 0, -MathF.Sin(t1));
            var dm = new Vector3(MathF.Cos(tm), 0, -MathF.Sin(tm));
            int a = m.AddVertex(d0 * 0.5f - new Vector3(0, 0.5f, 0), d0 * nr + Vector3.UnitY * ny);
            int b = m.AddVertex(d1 * 0.5f - new Vector3(0, 0.5f, 0), d1 * nr + Vector3.UnitY * ny);
            int apex = m.AddVertex(new Vector3(0, 0.5f, 0), dm * nr + Vector3.UnitY * ny);
            m.AddTriangle(a, b, apex);
        }
        Cap(m, segments, -0.5f, 0.5f, false);
        return m;
    }

    public static MeshData Torus(float major, float minor, int segments, int sides)
    {
        var m = new MeshData();
        for (int i = 0; i <= segments; i++)
        {
            float th = 2f * MathF.PI * i / segments;
            var dir = new Vector3(MathF.Cos(th), 0, -MathF.Sin(th));
            for (int j = 0; j <= sides; j++)
            {
                float ph = 2f * MathF.PI * j / sides;
                var n = dir * MathF.Cos(ph) + Vector3.UnitY * MathF.Sin(ph);
                m.AddVertex(dir * major + n * minor, n);
            }
        }
        int w = sides + 1;
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = i * w + j, b = a + 1, c = a + w, d = c + 1;
                m.AddTriangle(a, c, d);
                m.AddTriangle(a, d, b);
            }
        return m;
    }

    /// <summary>
    /// A box of the true proportions <paramref name="dims"/> whose edges are rounded with radius
    /// <paramref name="roundness"/> × its smallest side, then squeezed back into the unit box, so the
    /// renderer's scale restores round corners. Normals follow the squeeze's inverse transpose.
    /// </summary>
    public static MeshData RoundedBox(Vector3 dims, float roundness, int segments = 2)
    {
        dims = SafeDims(dims);
        var h = dims * 0.5f;
        float r = Math.Clamp(roundness, 0f, 0.5f) * MathF.Min(dims.X, MathF.Min(dims.Y, dims.Z));
        var inner = h - new Vector3(r);
        var m = new MeshData();
        int k = r > 1e-5f ? Math.Clamp(segments, 1, 6) : 0;
        Span<float> cx = stackalloc float[2 * (k + 1)], cy = stackalloc float[2 * (k + 1)], cz = stackalloc float[2 * (k + 1)];
        AxisCoords(cx, h.X, r, k); AxisCoords(cy, h.Y, r, k); AxisCoords(cz, h.Z, r, k);
        Span<Vector3> faces = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in faces)
        {
            // face grid over the two other axes, u × v = n
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            u = Vector3.Normalize(Vector3.Cross(u, n));
            var v = Vector3.Cross(n, u);
            ReadOnlySpan<float> cu = Pick(u, cx, cy, cz), cv = Pick(v, cx, cy, cz);
            float hn = Vector3.Dot(Abs(n), h);
            int start = m.VertexCount;
            for (int j = 0; j < cv.Length; j++)
                for (int i = 0; i < cu.Length; i++)
                {
                    var p = n * hn + u * cu[i] + v * cv[j]; // coordinate lists are symmetric, so ±u walks the same points
                    var cl = Vector3.Clamp(p, -inner, inner);
                    var d = p - cl;
                    float len = d.Length();
                    var nn = len > 1e-6f ? d / len : n;
                    var pos = cl + nn * r;
                    m.AddVertex(pos / dims, Vector3.Normalize(nn * dims));
                }
            int w = cu.Length;
            for (int j = 0; j + 1 < cv.Length; j++)
                for (int i = 0; i + 1 < cu.Length; i++)
                {
                    int a = start + j * w + i;
                    m.AddQuad(a, a + 1, a + 1 + w, a + w);
                }
        }
        return m;
    }

    static ReadOnlySpan<float> Pick(Vector3 axis, Span<float> x, Span<float> y, Span<float> z) =>
        MathF.Abs(axis.X) > 0.5f ? x : MathF.Abs(axis.Y) > 0.5f ? y : z;

    static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>Grid coordinates along one axis: k steps round each end, denser where the edge bends.</summary>
    static void AxisCoords(Span<float> c, float h, float r, int k)
    {
        int n = k + 1;
        for (int i = 0; i < n; i++)
        {
            float th = k == 0 ? 0f : MathF.PI * 0.5f * i / k;
            c[i] = -(h - r) - r * MathF.Cos(th);
            c[c.Length - 1 - i] = -c[i];
        }
    }

    /// <summary>A capsule of the true proportions <paramref name="dims"/> (round ends of radius half the smaller width), squeezed into the unit box.</summary>
    public static MeshData Capsule(Vector3 dims, int segments, int capRings)
    {
        dims = SafeDims(dims);
        float rad = 0.5f * MathF.Min(dims.X, dims.Z);
        float rY = MathF.Min(rad, dims.Y * 0.5f); // a capsule shorter than it is wide is a squashed ball
        float c = dims.Y * 0.5f - rY;
        var m = new MeshData();
        int rows = 2 * capRings + 1;
        // rows of rings from the top pole down: the top cap, then the bottom cap (the straight part joins them)
        for (int r = 0; r <= rows; r++)
        {
            float phi, cy;
            if (r <= capRings) { phi = MathF.PI * 0.5f * r / capRings; cy = c; }
            else { phi = MathF.PI * 0.5f * (1f + (float)(r - capRings - 1) / capRings); cy = -c; }
            float y = MathF.Cos(phi), s = MathF.Sin(phi);
            for (int i = 0; i <= segments; i++)
            {
                float th = 2f * MathF.PI * i / segments;
                var n = new Vector3(s * MathF.Cos(th), y, -s * MathF.Sin(th));
                var p = new Vector3(n.X * rad, cy + n.Y * rY, n.Z * rad);
                var nTrue = Vector3.Normalize(new Vector3(n.X / rad, n.Y / MathF.Max(rY, 1e-4f), n.Z / rad));
                m.AddVertex(p / dims, Vector3.Normalize(nTrue * dims));
            }
        }
        GridIndices(m, 0, segments, rows);
        return m;
    }

    static Vector3 SafeDims(Vector3 d) => new(MathF.Max(MathF.Abs(d.X), 1e-4f), MathF.Max(MathF.Abs(d.Y), 1e-4f), MathF.Max(MathF.Abs(d.Z), 1e-4f));
}
