using System.Numerics;
using Nursery.Engine;
using Raylib_cs;

namespace Nursery.App.Rendering;

/// <summary>
/// Every mesh the renderer draws, built once and kept on the GPU: one per primitive shape, plus rounded
/// boxes and capsules per quantised proportion (their round parts must stay round under the renderer's
/// non-uniform scale). Ids are small integers, stable for the renderer's life.
/// </summary>
internal sealed class GpuMeshes : IDisposable
{
    readonly List<Mesh> _meshes = new();
    readonly List<MeshData> _data = new();
    readonly List<float> _radius = new();
    readonly int[] _unit = new int[16];
    readonly Dictionary<int, int> _byKey = new();
    public int DiscId { get; }

    public GpuMeshes()
    {
        foreach (var shape in Enum.GetValues<PrimitiveShape>()) _unit[(int)shape] = Add(MeshBuilder.Build(shape));
        DiscId = Add(MeshBuilder.SoftDisc(16));
    }

    public int Count => _meshes.Count;
    public Mesh this[int id] => _meshes[id];
    public MeshData Data(int id) => _data[id];
    /// <summary>Radius of the mesh's bounding sphere around its origin, before scaling.</summary>
    public float Radius(int id) => _radius[id];

    /// <summary>
    /// Detail by world size: software GL pays for every vertex, and a banknote needs far fewer than a
    /// floor. 0 for small props, 1 for furniture and characters, 2 for big pieces (−1, tiny bits, is
    /// chosen in <see cref="For"/>).
    /// </summary>
    public static int DetailFor(float maxDim) => maxDim < 0.8f ? 0 : maxDim < 3f ? 1 : 2;

    /// <summary>The mesh for a renderer whose primitive spans <paramref name="dims"/> in the world.</summary>
    public int For(PrimitiveShape shape, Vector3 dims, float roundness)
    {
        dims = new Vector3(MathF.Abs(dims.X), MathF.Abs(dims.Y), MathF.Abs(dims.Z));
        float max = MathF.Max(dims.X, MathF.Max(dims.Y, dims.Z));
        int detail = DetailFor(max);
        bool shaped = shape == PrimitiveShape.RoundedBox || shape == PrimitiveShape.Capsule;
        if (!shaped && shape != PrimitiveShape.Sphere && shape != PrimitiveShape.Cylinder && shape != PrimitiveShape.Cone) return _unit[(int)shape];
        if (max < 1e-6f) return _unit[(int)shape];
        float min = MathF.Min(dims.X, MathF.Min(dims.Y, dims.Z));
        // a rounding under about a pixel is not worth 70 extra vertices (banknotes, thin trims)
        if (shape == PrimitiveShape.RoundedBox && roundness * min < 0.02f) return _unit[(int)PrimitiveShape.Cube];
        if (max < 0.3f) detail = -1;
        int qx = 0, qy = 0, qz = 0, qr = 0;
        if (shaped)
        {
            qx = Quantise(dims.X / max); qy = Quantise(dims.Y / max); qz = Quantise(dims.Z / max);
            qr = shape == PrimitiveShape.RoundedBox ? Math.Clamp((int)MathF.Round(roundness * 40f), 0, 20) : 0;
        }
        int key = qx | (qy << 6) | (qz << 12) | (qr << 18) | ((detail + 1) << 23) | ((int)shape << 25);
        if (_byKey.TryGetValue(key, out int id)) return id;
        var q = new Vector3(Dequantise(qx), Dequantise(qy), Dequantise(qz));
        var data = shape switch
        {
            // two steps round an edge read as round at this size with per-vertex light; a cot's parts
            // drop from 216 vertices to 96 that way
            PrimitiveShape.RoundedBox => MeshBuilder.RoundedBox(q, qr / 40f, Math.Max(1, detail)),
            PrimitiveShape.Capsule => detail < 0 ? MeshBuilder.Capsule(q, 8, 2) : MeshBuilder.Capsule(q, 10 + 4 * detail, 3 + detail),
            PrimitiveShape.Sphere => detail < 0 ? MeshBuilder.Sphere(8, 5) : MeshBuilder.Sphere(10 + 4 * detail, 6 + 3 * detail),
            PrimitiveShape.Cylinder => MeshBuilder.Cylinder(detail < 0 ? 8 : 12 + 6 * detail),
            _ => MeshBuilder.Cone(detail < 0 ? 8 : 12 + 6 * detail),
        };
        id = Add(data);
        _byKey[key] = id;
        return id;
    }

    // proportions in quarter octaves, down to 1/2^15: a 9 % step never shows on a rounded edge
    static int Quantise(float ratio) => Math.Clamp((int)MathF.Round(-MathF.Log2(MathF.Max(ratio, 1e-5f)) * 4f), 0, 60);
    static float Dequantise(int q) => MathF.Pow(2f, -q / 4f);

    int Add(MeshData data)
    {
        data = data.Welded();
        _meshes.Add(Upload(data));
        _data.Add(data);
        _radius.Add(data.BoundingRadius());
        return _meshes.Count - 1;
    }

    /// <summary>Uploads CPU geometry (at most 65535 vertices: raylib's indices are 16-bit).</summary>
    public static unsafe Mesh Upload(MeshData d, int firstVertex = 0, int vertexCount = -1, List<int>? indices = null)
    {
        if (vertexCount < 0) vertexCount = d.VertexCount;
        indices ??= d.indices;
        if (vertexCount > 65535) throw new ArgumentException("A mesh holds at most 65535 vertices.");
        var mesh = new Mesh(vertexCount, indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        for (int i = 0; i < vertexCount; i++) { v[i] = d.positions[firstVertex + i]; n[i] = d.normals[firstVertex + i]; }
        if (d.colors != null)
        {
            mesh.AllocColors();
            var c = mesh.ColorsAs<uint>();
            for (int i = 0; i < vertexCount; i++) c[i] = d.colors[firstVertex + i];
        }
        var ix = mesh.IndicesAs<ushort>();
        for (int i = 0; i < indices.Count; i++) ix[i] = (ushort)(indices[i] - firstVertex);
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        for (int i = 0; i < _meshes.Count; i++) Raylib.UnloadMesh(_meshes[i]);
        _meshes.Clear();
    }
}
