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
    const int ChunkVertices = 32768, ChunkIndices = ChunkVertices * 6;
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

    // counts frames, and changes of viewer: a part placed where it was last frame, unchanged, for the same
    // viewer, finds its vertices and indices still there
    int _frame, _viewer;

    /// <summary>Starts a frame: every buffer empties.</summary>
    public void Clear()
    {
        _frame++;
        Vertices = 0;
        Triangles = 0;
        for (int i = 0; i < _chunks.Count; i++) { _chunks[i].vertices = 0; _chunks[i].indices = 0; }
        _current = _chunks.Count > 0 ? 0 : -1;
    }

    /// <summary>
    /// Appends one mesh placed by a raylib model matrix, its colour baked in; false when it is too big for
    /// a buffer. The transformed vertices are kept on <paramref name="state"/>: while its placement and
    /// mesh stay the same they are copied, not transformed again; and while it also sits where it sat last
    /// frame, they are still in the buffer and not even copied.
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
        bool moved = state.cachedMesh != meshId || state.cachedVersion != state.version;
        // Every part takes all its mesh's vertices in the buffer, those of faces turned away too (GL
        // shades only the vertices the indices use), so where its vertices go depends only on the
        // meshes before it, not on which faces they kept. A part that neither moved nor changed colour
        // and comes at the same place as last frame finds its vertices still there: the parts before it
        // this frame wrote only below it.
        bool inPlace = !moved && ReferenceEquals(state.placedIn, c) && state.placedFrame == _frame - 1
                       && state.placedVertex == c.vertices && state.placedColour == colour;
        var di = c.mesh.Indices + c.indices;
        int kept;
        if (inPlace && state.placedViewer == _viewer)
        {
            // seen as before: the same faces are kept, and their indices are still there too when
            // nothing before them changed
            kept = state.placedIndices;
            if (state.placedIndex != c.indices)
                fixed (ushort* k = state.keptIndices) Buffer.MemoryCopy(k, di, 2L * kept, 2L * kept);
        }
        else
        {
            if (moved)
            {
                if (state.cachedPositions.Length < vc || state.keptIndices.Length < ic) state.ReserveCache(vc, ic);
                fixed (Vector3* p = state.cachedPositions, n = state.cachedNormals) Transform(src, rayModel, p, n);
                state.cachedMesh = meshId;
                state.cachedVersion = state.version;
            }
            fixed (Vector3* pos = state.cachedPositions, nrm = state.cachedNormals)
            {
                if (!inPlace)
                {
                    long bytes = (long)vc * sizeof(Vector3);
                    Buffer.MemoryCopy(pos, (Vector3*)c.mesh.Vertices + c.vertices, bytes, bytes);
                    Buffer.MemoryCopy(nrm, (Vector3*)c.mesh.Normals + c.vertices, bytes, bytes);
                    new Span<uint>((uint*)c.mesh.Colors + c.vertices, vc).Fill(colour);
                }
                fixed (int* ix = CollectionsMarshal.AsSpan(src.indices))
                    kept = src.QuadFaces ? KeepQuads(pos, ix, vc >> 2, c.vertices, di) : KeepTriangles(pos, ix, ic, c.vertices, di);
            }
            fixed (ushort* k = state.keptIndices) Buffer.MemoryCopy(di, k, 2L * kept, 2L * kept);
        }
        state.placedIn = c;
        state.placedFrame = _frame;
        state.placedViewer = _viewer;
        state.placedVertex = c.vertices;
        state.placedIndex = c.indices;
        state.placedIndices = kept;
        state.placedColour = colour;
        c.vertices += vc;
        c.indices += kept;
        // about the vertices GL shades: a box's kept faces, all of a round shape's
        Vertices += src.QuadFaces ? kept * 2 / 3 : vc;
        Triangles += kept / 3;
        return true;
    }

    // A box's faces turned away are culled by GL after their vertices were shaded; leaving them out here
    // saves that. The test is GL's own: the winding of the face's first triangle as the eye sees it (so a
    // mirroring placement, which turns the winding round, is judged as GL does). Raw pointers: this runs
    // for every visible moving part each frame. Returns the indices written.
    int KeepQuads(Vector3* pos, int* ix, int faces, int baseV, ushort* di)
    {
        bool ortho = _ortho;
        Vector3 eye = _eye, away = -_viewDir;
        int kept = 0;
        for (int f = 0; f < faces; f++)
        {
            int* fi = ix + 6 * f;
            var p0 = pos[fi[0]];
            var n = Vector3.Cross(pos[fi[1]] - p0, pos[fi[2]] - p0);
            if (Vector3.Dot(n, ortho ? away : eye - p0) <= 0f) continue;
            for (int t = 0; t < 6; t++) di[kept + t] = (ushort)(baseV + fi[t]);
            kept += 6;
        }
        return kept;
    }

    // The same test per triangle for round shapes: about half of each faces away, and software GL would
    // shade their vertices and set them up only to drop them.
    int KeepTriangles(Vector3* pos, int* ix, int indices, int baseV, ushort* di)
    {
        bool ortho = _ortho;
        Vector3 eye = _eye, away = -_viewDir;
        int kept = 0;
        for (int k = 0; k + 2 < indices; k += 3)
        {
            int a = ix[k], b = ix[k + 1], c = ix[k + 2];
            var p0 = pos[a];
            var n = Vector3.Cross(pos[b] - p0, pos[c] - p0);
            if (Vector3.Dot(n, ortho ? away : eye - p0) <= 0f) continue;
            di[kept] = (ushort)(baseV + a);
            di[kept + 1] = (ushort)(baseV + b);
            di[kept + 2] = (ushort)(baseV + c);
            kept += 3;
        }
        return kept;
    }

    Vector3 _eye, _viewDir;
    bool _ortho;

    /// <summary>Where this frame is seen from, in raylib's (mirrored) world: faces turned away are left out.</summary>
    public void SetViewer(Vector3 eye, Vector3 viewDirection, bool orthographic)
    {
        if (eye != _eye || viewDirection != _viewDir || orthographic != _ortho) _viewer++;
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
