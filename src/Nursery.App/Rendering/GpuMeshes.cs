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
    readonly Dictionary<long, int> _byKey = new();

    public GpuMeshes()
    {
        foreach (var shape in Enum.GetValues<PrimitiveShape>()) _unit[(int)shape] = Add(MeshBuilder.Build(shape));
    }

    public int Count => _meshes.Count;
    public Mesh this[int id] => _meshes[id];
    public MeshData Data(int id) => _data[id];
    /// <summary>Radius of the mesh's bounding sphere around its origin, before scaling.</summary>
    public float Radius(int id) => _radius[id];

    /// <summary>
    /// Detail by world size: software GL pays for every vertex, and a banknote needs far fewer than a
    /// floor. 0 for small props, 1 for furniture and characters, 2 for big pieces (−1, tiny bits, is
    /// chosen in <see cref="For"/>). The most a shape gets, however close the camera comes.
    /// </summary>
    public static int DetailFor(float maxDim) => maxDim < 0.8f ? 0 : maxDim < 3f ? 1 : 2;

    /// <summary>A rounded edge whose radius covers fewer pixels than this is drawn as a sharp one.</summary>
    public const float RoundPixels = 2f;

    /// <summary>
    /// Segments around a circle of <paramref name="radiusPixels"/> on screen so that its outline stays
    /// within half a pixel of the true circle (an even count, at least 4).
    /// </summary>
    public static int SegmentsFor(float radiusPixels)
    {
        if (radiusPixels <= 1f) return 4;
        if (radiusPixels > 1e4f) return 32;
        double n = Math.Ceiling(Math.PI / Math.Acos(1.0 - 0.5 / radiusPixels));
        int even = ((int)n + 1) & ~1;
        return Math.Clamp(even, 4, 32);
    }

    /// <summary>
    /// The mesh for a renderer whose primitive spans <paramref name="dims"/> in the world, seen at
    /// <paramref name="pixelsPerUnit"/> screen pixels per world unit (infinite: as fine as its world size
    /// allows). Far and small things get fewer segments, never more than their world size gives.
    /// </summary>
    public int For(PrimitiveShape shape, Vector3 dims, float roundness, float pixelsPerUnit = float.PositiveInfinity)
    {
        dims = new Vector3(MathF.Abs(dims.X), MathF.Abs(dims.Y), MathF.Abs(dims.Z));
        float max = MathF.Max(dims.X, MathF.Max(dims.Y, dims.Z));
        int detail = DetailFor(max);
        bool shaped = shape == PrimitiveShape.RoundedBox || shape == PrimitiveShape.Capsule;
        if (!shaped && shape != PrimitiveShape.Sphere && shape != PrimitiveShape.Cylinder && shape != PrimitiveShape.Cone) return _unit[(int)shape];
        if (max < 1e-6f) return _unit[(int)shape];
        float min = MathF.Min(dims.X, MathF.Min(dims.Y, dims.Z));
        // a rounding under about a pixel is not worth 70 extra vertices (banknotes, thin trims)
        if (shape == PrimitiveShape.RoundedBox && (roundness * min < 0.02f || roundness * min * pixelsPerUnit < RoundPixels)) return _unit[(int)PrimitiveShape.Cube];
        if (max < 0.3f) detail = -1;
        int seg, rings;
        switch (shape)
        {
            case PrimitiveShape.RoundedBox:
                // two steps round an edge read as round at this size with per-vertex light; a cot's parts
                // drop from 216 vertices to 96 that way
                seg = roundness * min * pixelsPerUnit < 4f * RoundPixels ? 1 : Math.Max(1, detail);
                rings = 0;
                break;
            case PrimitiveShape.Capsule:
            {
                int full = detail < 0 ? 8 : 10 + 4 * detail, fullRings = detail < 0 ? 2 : 3 + detail;
                seg = Math.Min(full, SegmentsFor(0.5f * MathF.Min(dims.X, dims.Z) * pixelsPerUnit));
                rings = seg == full ? fullRings : Math.Min(fullRings, Math.Max(1, (seg + 2) / 4));
                break;
            }
            case PrimitiveShape.Sphere:
            {
                int full = detail < 0 ? 8 : 10 + 4 * detail, fullRings = detail < 0 ? 5 : 6 + 3 * detail;
                seg = Math.Min(full, SegmentsFor(0.5f * max * pixelsPerUnit));
                // four segments is a dot a pixel or two across: an octahedron (two rings) shades the same
                rings = seg == full ? fullRings : seg <= 4 ? 2 : Math.Min(fullRings, Math.Max(3, (seg * 5 + 4) / 8));
                break;
            }
            default:
                seg = Math.Min(detail < 0 ? 8 : 12 + 6 * detail, SegmentsFor(0.5f * MathF.Max(dims.X, dims.Z) * pixelsPerUnit));
                rings = 0;
                break;
        }
        int qx = 0, qy = 0, qz = 0, qr = 0;
        if (shaped)
        {
            qx = Quantise(dims.X / max); qy = Quantise(dims.Y / max); qz = Quantise(dims.Z / max);
            qr = shape == PrimitiveShape.RoundedBox ? Math.Clamp((int)MathF.Round(roundness * 40f), 0, 20) : 0;
        }
        long key = (long)shape | ((long)seg << 4) | ((long)rings << 10) | ((long)qx << 16) | ((long)qy << 22) | ((long)qz << 28) | ((long)qr << 34);
        if (_byKey.TryGetValue(key, out int id)) return id;
        var q = new Vector3(Dequantise(qx), Dequantise(qy), Dequantise(qz));
        var data = shape switch
        {
            PrimitiveShape.RoundedBox => MeshBuilder.RoundedBox(q, qr / 40f, seg),
            PrimitiveShape.Capsule => MeshBuilder.Capsule(q, seg, rings),
            PrimitiveShape.Sphere => MeshBuilder.Sphere(seg, rings),
            PrimitiveShape.Cylinder => MeshBuilder.Cylinder(seg),
            _ => MeshBuilder.Cone(seg),
        };
        id = Add(data);
        _byKey[key] = id;
        return id;
    }

    /// <summary>Screen pixels per world unit are looked at in half-octave steps, so detail changes rarely as the camera moves.</summary>
    public static int LodBucket(float pixelsPerUnit) =>
        float.IsPositiveInfinity(pixelsPerUnit) ? MaxBucket : Math.Clamp((int)MathF.Floor(MathF.Log2(MathF.Max(pixelsPerUnit, 1f)) * 2f), 0, MaxBucket - 1);

    public const int MaxBucket = 24;

    /// <summary>The pixels per unit a bucket's detail is built for: its upper edge, so nothing gets less than it needs.</summary>
    public static float BucketPixels(int bucket) => bucket >= MaxBucket ? float.PositiveInfinity : MathF.Pow(2f, (bucket + 1) * 0.5f);

    // proportions in quarter octaves, down to 1/2^15: a 9 % step never shows on a rounded edge
    static int Quantise(float ratio) => Math.Clamp((int)MathF.Round(-MathF.Log2(MathF.Max(ratio, 1e-5f)) * 4f), 0, 60);
    static float Dequantise(int q) => MathF.Pow(2f, -q / 4f);

    int Add(MeshData data)
    {
        data = data.Welded();
        data.FindQuadFaces();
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
