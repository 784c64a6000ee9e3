using System.Numerics;
using Nursery.App.Rendering;
using Nursery.Engine;

namespace Nursery.App.Tests.Rendering;

public class MeshBuilderTests
{
    public static TheoryData<string> Shapes()
    {
        var d = new TheoryData<string>();
        foreach (var s in Enum.GetNames<PrimitiveShape>()) d.Add(s);
        d.Add("RoundedBox 3x0.2x1 r0.3");
        d.Add("Capsule 0.5x2x0.5");
        d.Add("Capsule 1x0.4x1");
        return d;
    }

    static MeshData Make(string name) => name switch
    {
        "RoundedBox 3x0.2x1 r0.3" => MeshBuilder.RoundedBox(new Vector3(3, 0.2f, 1), 0.3f),
        "Capsule 0.5x2x0.5" => MeshBuilder.Capsule(new Vector3(0.5f, 2, 0.5f), 16, 6),
        "Capsule 1x0.4x1" => MeshBuilder.Capsule(new Vector3(1, 0.4f, 1), 16, 6),
        _ => MeshBuilder.Build(Enum.Parse<PrimitiveShape>(name)),
    };

    /// <summary>Back faces are culled, so a triangle wound the wrong way is a hole in the model.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Faces_wind_counter_clockwise_outward_and_fit_the_unit_box(string name)
    {
        var m = Make(name);
        Assert.True(m.indices.Count > 0 && m.indices.Count % 3 == 0);
        Assert.True(m.VertexCount < 65536, "indices are 16-bit on the GPU");
        for (int v = 0; v < m.VertexCount; v++)
        {
            var p = m.positions[v];
            Assert.True(MathF.Abs(p.X) <= 0.5001f && MathF.Abs(p.Y) <= 0.5001f && MathF.Abs(p.Z) <= 0.5001f, $"vertex {v} at {p}");
            Assert.InRange(m.normals[v].Length(), 0.999f, 1.001f);
        }
        int wrong = 0, counted = 0;
        for (int t = 0; t < m.indices.Count; t += 3)
        {
            int a = m.indices[t], b = m.indices[t + 1], c = m.indices[t + 2];
            var pa = m.positions[a];
            var face = Vector3.Cross(m.positions[b] - pa, m.positions[c] - pa);
            if (face.LengthSquared() < 1e-14f) continue; // pole slivers
            counted++;
            var avgNormal = m.normals[a] + m.normals[b] + m.normals[c];
            if (Vector3.Dot(face, avgNormal) <= 0f) wrong++;
        }
        Assert.True(counted > 0);
        Assert.Equal(0, wrong);
    }

    [Fact]
    public void Rounded_box_keeps_round_corners_after_the_renderer_scales_it()
    {
        var dims = new Vector3(4, 0.5f, 2);
        var m = MeshBuilder.RoundedBox(dims, 0.4f);
        float r = 0.4f * 0.5f;
        // every scaled vertex lies on the true rounded box: its distance from the inner box is the radius
        var inner = dims * 0.5f - new Vector3(r);
        for (int v = 0; v < m.VertexCount; v++)
        {
            var p = m.positions[v] * dims;
            var d = p - Vector3.Clamp(p, -inner, inner);
            Assert.InRange(d.Length(), r - 1e-3f, r + 1e-3f);
            // and the normal, brought back through the scale, points away from the inner box
            var n = Vector3.Normalize(m.normals[v] / dims);
            if (d.Length() > 1e-4f) Assert.True(Vector3.Dot(n, Vector3.Normalize(d)) > 0.999f);
        }
    }

    /// <summary>The GPU gets welded meshes: they must draw the very same surface with fewer vertices.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Welding_keeps_every_visible_triangle_and_drops_only_duplicates(string name)
    {
        var m = Make(name);
        var w = m.Welded();
        Assert.True(w.VertexCount <= m.VertexCount);
        if (name is "Sphere" or "RoundedBox") Assert.True(w.VertexCount < m.VertexCount * 0.8f, $"{m.VertexCount} -> {w.VertexCount}");
        var tris = new HashSet<(Vector3, Vector3, Vector3)>();
        for (int i = 0; i < w.indices.Count; i += 3)
            tris.Add((w.positions[w.indices[i]], w.positions[w.indices[i + 1]], w.positions[w.indices[i + 2]]));
        for (int i = 0; i < m.indices.Count; i += 3)
        {
            Vector3 a = m.positions[m.indices[i]], b = m.positions[m.indices[i + 1]], c = m.positions[m.indices[i + 2]];
            if (Vector3.Distance(a, b) < 1e-4f || Vector3.Distance(b, c) < 1e-4f || Vector3.Distance(a, c) < 1e-4f) continue; // collapsed at a pole: nothing to draw
            // merged vertices lie within rounding of the originals, so look the triangle up by its welded corners
            bool found = false;
            foreach (var t in tris)
                if (Vector3.Distance(t.Item1, a) < 1e-4f && Vector3.Distance(t.Item2, b) < 1e-4f && Vector3.Distance(t.Item3, c) < 1e-4f) { found = true; break; }
            Assert.True(found, $"triangle {i / 3} lost");
        }
        for (int v = 0; v < w.VertexCount; v++) Assert.InRange(w.normals[v].Length(), 0.999f, 1.001f);
    }

    /// <summary>Boxes drop their faces turned away whole: a mesh taken for one that is not loses visible triangles.</summary>
    [Theory]
    [InlineData("Cube", true)]
    [InlineData("Plane", true)]
    [InlineData("Quad", true)]
    [InlineData("Sphere", false)]
    [InlineData("Cylinder", false)]
    [InlineData("RoundedBox 3x0.2x1 r0.3", false)]
    public void Only_meshes_made_of_separate_flat_four_vertex_faces_count_as_quad_faces(string name, bool expected)
    {
        var m = Make(name).Welded();
        m.FindQuadFaces();
        Assert.Equal(expected, m.QuadFaces);
    }

    [Fact]
    public void A_face_whose_triangle_reaches_into_the_next_face_is_not_a_quad_face()
    {
        var m = MeshBuilder.Cube();
        m.indices[5] = 4; // the first face's second triangle borrows a vertex of the second face
        m.FindQuadFaces();
        Assert.False(m.QuadFaces);
    }
}
