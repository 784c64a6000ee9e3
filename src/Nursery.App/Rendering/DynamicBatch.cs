using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Nursery.App.Rendering;

/// <summary>
/// Opaque moving parts (characters, props in hand, cash on the floor) transformed on the CPU into a few
/// shared vertex buffers each frame and drawn in one call per buffer. Software GL pays about as much
/// for a draw call as for a few hundred vertices, and a character is a dozen small parts; copying
/// their vertices is far cheaper than drawing them one by one.
/// </summary>
internal sealed unsafe class DynamicBatch : IDisposable
{
    const int ChunkVertices = 16384, ChunkIndices = ChunkVertices * 6;
    const int VboPositions = 0, VboNormals = 2, VboColours = 3, VboIndices = 6; // raylib's mesh buffer slots

    sealed class Chunk
    {
        public Mesh mesh;
        public int vertices, indices;
    }

    readonly List<Chunk> _chunks = new();
    int _current = -1;

    /// <summary>Vertices and triangles added since the last <see cref="Clear"/>.</summary>
    public int Vertices { get; private set; }
    public int Triangles { get; private set; }

    /// <summary>Starts a frame: every buffer empties.</summary>
    public void Clear()
    {
        Vertices = 0;
        Triangles = 0;
        for (int i = 0; i < _chunks.Count; i++) { _chunks[i].vertices = 0; _chunks[i].indices = 0; }
        _current = _chunks.Count > 0 ? 0 : -1;
    }

    /// <summary>
    /// Appends one mesh placed by a raylib model matrix, its colour baked in; false when it is too big for
    /// a buffer. The transformed vertices are kept on <paramref name="state"/>: while its placement and
    /// mesh stay the same they are copied, not transformed again.
    /// </summary>
    public bool Add(MeshData src, int meshId, in Matrix4x4 rayModel, uint colour, RendererState state)
    {
        int vc = src.VertexCount, ic = src.indices.Count;
        if (vc > ChunkVertices || ic > ChunkIndices) return false;
        if (_current < 0 || _chunks[_current].vertices + vc > ChunkVertices || _chunks[_current].indices + ic > ChunkIndices)
        {
            _current++;
            if (_current == _chunks.Count) _chunks.Add(NewChunk());
        }
        var c = _chunks[_current];
        if (state.cachedMesh != meshId || state.cachedVersion != state.version)
        {
            if (state.cachedPositions.Length < vc) state.ReserveCache(vc);
            fixed (Vector3* p = state.cachedPositions, n = state.cachedNormals) Transform(src, rayModel, p, n);
            state.cachedMesh = meshId;
            state.cachedVersion = state.version;
        }
        var dp = (Vector3*)c.mesh.Vertices + c.vertices;
        var dn = (Vector3*)c.mesh.Normals + c.vertices;
        var ix = CollectionsMarshal.AsSpan(src.indices);
        var di = c.mesh.Indices + c.indices;
        ushort baseV = (ushort)c.vertices;
        // A box's faces turned away are culled by GL after their vertices were shaded; leaving them
        // out here saves that. The test is GL's own: the winding of the face's first triangle as the
        // eye sees it (so a mirroring placement, which turns the winding round, is judged as GL does).
        if (src.QuadFaces)
        {
            int kept = 0;
            var pos = state.cachedPositions;
            for (int f = 0; f < vc / 4; f++)
            {
                var p0 = pos[ix[6 * f]];
                var n = Vector3.Cross(pos[ix[6 * f + 1]] - p0, pos[ix[6 * f + 2]] - p0);
                var toEye = _ortho ? -_viewDir : _eye - p0;
                if (Vector3.Dot(n, toEye) <= 0f) continue;
                state.cachedPositions.AsSpan(4 * f, 4).CopyTo(new Span<Vector3>(dp + 4 * kept, 4));
                state.cachedNormals.AsSpan(4 * f, 4).CopyTo(new Span<Vector3>(dn + 4 * kept, 4));
                int shift = 4 * (kept - f);
                for (int k = 6 * f; k < 6 * f + 6; k++) *di++ = (ushort)(baseV + shift + ix[k]);
                kept++;
            }
            vc = 4 * kept;
            ic = 6 * kept;
        }
        else
        {
            // The same test per triangle for round shapes: about half of each faces away, and software
            // GL would shade their vertices and set them up only to drop them.
            state.cachedPositions.AsSpan(0, vc).CopyTo(new Span<Vector3>(dp, vc));
            state.cachedNormals.AsSpan(0, vc).CopyTo(new Span<Vector3>(dn, vc));
            var pos = state.cachedPositions;
            int kept = 0;
            for (int k = 0; k + 2 < ic; k += 3)
            {
                int a = ix[k], b = ix[k + 1], c3 = ix[k + 2];
                var p0 = pos[a];
                var n = Vector3.Cross(pos[b] - p0, pos[c3] - p0);
                var toEye = _ortho ? -_viewDir : _eye - p0;
                if (Vector3.Dot(n, toEye) <= 0f) continue;
                di[kept++] = (ushort)(baseV + a);
                di[kept++] = (ushort)(baseV + b);
                di[kept++] = (ushort)(baseV + c3);
            }
            ic = kept;
        }

        new Span<uint>((uint*)c.mesh.Colors + c.vertices, vc).Fill(colour);
        c.vertices += vc;
        c.indices += ic;
        Vertices += vc;
        Triangles += ic / 3;
        return true;
    }

    Vector3 _eye, _viewDir;
    bool _ortho;

    /// <summary>Where this frame is seen from, in raylib's (mirrored) world: boxes leave out the faces turned away.</summary>
    public void SetViewer(Vector3 eye, Vector3 viewDirection, bool orthographic)
    {
        _eye = eye;
        _viewDir = viewDirection;
        _ortho = orthographic;
    }

    static void Transform(MeshData src, in Matrix4x4 rayModel, Vector3* dp, Vector3* dn)
    {
        var model = Matrix4x4.Transpose(rayModel); // row-vector form for System.Numerics
        // inverse transpose of rotation × scale without inverting: divide by the squared axis lengths
        var s2 = new Vector3(
            model.M11 * model.M11 + model.M12 * model.M12 + model.M13 * model.M13,
            model.M21 * model.M21 + model.M22 * model.M22 + model.M23 * model.M23,
            model.M31 * model.M31 + model.M32 * model.M32 + model.M33 * model.M33);
        var inv = Vector3.One / Vector3.Max(s2, new Vector3(1e-8f));
        var pos = CollectionsMarshal.AsSpan(src.positions);
        var nrm = CollectionsMarshal.AsSpan(src.normals);
        for (int v = 0; v < pos.Length; v++)
        {
            dp[v] = Vector3.Transform(pos[v], model);
            var n = Vector3.TransformNormal(nrm[v] * inv, model);
            float len = n.Length();
            dn[v] = len > 1e-12f ? n / len : n;
        }
    }

    /// <summary>Uploads what was added this frame and draws it with <paramref name="material"/> (model matrix identity).</summary>
    public int Draw(Material material)
    {
        int calls = 0;
        for (int i = 0; i < _chunks.Count; i++)
        {
            var c = _chunks[i];
            if (c.indices == 0) continue;
            var m = c.mesh;
            Raylib.UpdateMeshBuffer(m, VboPositions, m.Vertices, c.vertices * 12, 0);
            Raylib.UpdateMeshBuffer(m, VboNormals, m.Normals, c.vertices * 12, 0);
            Raylib.UpdateMeshBuffer(m, VboColours, m.Colors, c.vertices * 4, 0);
            Raylib.UpdateMeshBuffer(m, VboIndices, m.Indices, c.indices * 2, 0);
            m.TriangleCount = c.indices / 3; // raylib draws triangleCount × 3 indices
            Raylib.DrawMesh(m, material, Matrix4x4.Identity);
            calls++;
           
        }
        return calls;
    }

    static Chunk NewChunk()
    {
        var mesh = new Mesh(ChunkVertices, ChunkIndices / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        Raylib.UploadMesh(ref mesh, true);
        return new Chunk { mesh = mesh };
    }

    public void Dispose()
    {
        for (int i = 0; i < _chunks.Count; i++) Raylib.UnloadMesh(_chunks[i].mesh);
        _chunks.Clear();
        _current = -1;
    }
}
