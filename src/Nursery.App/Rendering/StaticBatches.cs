using System.Numerics;
using Nursery.Engine;
using Raylib_cs;
using Color = Nursery.Engine.Color;

namespace Nursery.App.Rendering;

/// <summary>
/// Merges opaque static renderers into a few meshes per cell of the floor (lit and unlit
/// apart), with their colours baked into the vertices. A cell is rebuilt only when one of its members
/// moved, changed shape or colour, or came or went, so a still nursery draws its furniture in a handful
/// of calls. Each cell keeps one set of meshes per screen-detail bucket it was seen at (far cells
/// get coarser round parts), built when first needed.
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    // a third of a room across, one floor area deep: the camera sees only part of a room, and the
    // cells it cannot see cost nothing (software GL shades every vertex it is given)
    const float CellX = 13f / 3f, CellZ = 3f;

    /// <summary>One merged mesh of a cell, its triangles in <see cref="FacingOrder"/> for a view along
    /// <see cref="refDir"/> from its bounding sphere's eye at build time (raylib's frame).</summary>
    internal struct CellMesh
    {
        public Mesh mesh;
        public Vector3 centre, refDir;
        public float radius;
        public FacingOrder.Counts bands;

        /// <summary>Triangles to draw for this view: the prefix that leaves out the ones it sees from behind.</summary>
        public readonly int TrianglesFor(Vector3 eye, Vector3 viewDir, bool orthographic)
        {
            if (!FacingOrder.Rays(eye, viewDir, orthographic, centre, radius, out var dir, out float cone)) return mesh.TriangleCount;
            return FacingOrder.Drawn(bands, mesh.TriangleCount, FacingOrder.HiddenBands(FacingOrder.Degrees(dir, refDir), cone));
        }
    }

    internal sealed class Batch
    {
        public readonly long key;
        public readonly bool lit;
        public readonly List<MeshRenderer> members = new();
        public readonly List<MeshRenderer> next = new();
        /// <summary>Merged meshes per detail bucket (<see cref="GpuMeshes.LodBucket"/>), built on demand; the lists are
        /// made with the cell so that building one as the camera moves allocates nothing.</summary>
        public readonly List<CellMesh>[] lods = NewLods();
        public readonly bool[] built = new bool[GpuMeshes.MaxBucket + 1];
        public Vector3 centre;
        public float radius;
        /// <summary>Members that cast a blob shadow, and a sphere around their blobs: the shadows are drawn each frame.</summary>
        public readonly List<RendererState> blobs = new();
        public Vector3 blobCentre;
        public float blobRadius;
        public bool dirty = true;
        public int version;
        public Batch(long key, bool lit) { this.key = key; this.lit = lit; }

        static List<CellMesh>[] NewLods()
        {
            var l = new List<CellMesh>[GpuMeshes.MaxBucket + 1];
            for (int i = 0; i < l.Length; i++) l[i] = new List<CellMesh>(2);
            return l;
        }
    }

    readonly Dictionary<long, Batch> _batches = new();
    readonly List<Batch> _list = new();
    readonly GpuMeshes _meshes;

    public StaticBatches(GpuMeshes meshes) => _meshes = meshes;

    public IReadOnlyList<Batch> Batches => _list;

    /// <summary>Bumped whenever any cell changes, so an image of the batches knows when it is stale.</summary>
    public int Generation { get; private set; }

    /// <summary>True for renderers the batches draw (the dynamic pass skips them).</summary>
    public static bool Batchable(MeshRenderer r) => r.isStatic && r.color.a >= 0.999f;

    /// <summary>The renderers the batches do not draw, in registry order, as the last <see cref="Update"/> found them.
    /// A renderer is a member exactly when its <see cref="MeshRenderer.hostFlag"/> is set.</summary>
    public ReadOnlySpan<MeshRenderer> Unbatched => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_unbatched);
    readonly List<MeshRenderer> _unbatched = new(256);
    // the registry's renderer version the list was sorted out at
    int _unbatchedVersion;
    bool _tracking;

    /// <summary>
    /// Brings the batches up to date from the engine's list of static renderers that changed, came or
    /// went, so a frame where the furniture holds still looks at none of it; and sorts out the renderers
    /// left for the dynamic pass when the registry or batch membership changed.
    /// </summary>
    public void Update(RenderView view)
    {
        if (!_tracking)
        {
            _tracking = true;
            view.TrackChanges(); // lists every static renderer once: they all join their cells
            _unbatchedVersion = view.rendererVersion - 1;
        }
        // A renderer is in a cell's members exactly when its state points at that cell. One that
        // came, went, stopped or started being batchable or changed cell regroups; the others need not
        // be looked at. Renderers of moving things come and go all the time and must not regroup the
        // furniture.
        bool membership = false;
        var changed = view.changedRenderers;
        for (int i = 0; i < changed.Length; i++)
        {
            var r = changed[i];
            var s = RendererState.Of(r);
            if (!r.isLive || !Batchable(r))
            {
                if (s.batch is not null) membership = true;
                continue;
            }
            s.Refresh(r, _meshes);
            if (s.batch is not Batch b) { membership = true; continue; }
            // the cell follows from the centre, which only changes with the version
            bool moved = s.batchVersion != s.version;
            if (b.lit != r.lit || (moved && b.key != KeyOf(s.centre, r.lit))) { membership = true; b.dirty = true; }
            else if (moved || s.bakedColour != r.color) b.dirty = true;
        }
        view.ClearChanges();
        var renderers = view.renderers;
        if (membership) Regroup(renderers);
        if (membership || view.rendererVersion != _unbatchedVersion)
        {
            // The flags mark the members, so moving things coming and going (every few frames) cost a
            // pass over two flat arrays, not a visit to every renderer.
            _unbatchedVersion = view.rendererVersion;
            _unbatched.Clear();
            var merged = view.rendererFlags;
            for (int i = 0; i < renderers.Length; i++)
                if (!merged[i]) _unbatched.Add(renderers[i]);
        }
        for (int i = 0; i < _list.Count; i++) if (_list[i].dirty) Invalidate(_list[i]);
    }

    /// <summary>
    /// The cell's meshes at a detail bucket, merged now if this is the first time it is seen so; a new
    /// mesh orders its triangles for the view from <paramref name="eye"/> (raylib's frame).
    /// </summary>
    public List<CellMesh> MeshesFor(Batch b, int bucket, Vector3 eye, Vector3 viewDir, bool orthographic)
    {
        return b.built[bucket] ? b.lods[bucket] : Build(b, bucket, eye, viewDir, orthographic);
    }

    static long KeyOf(Vector3 centre, bool lit)
    {
        long cx = (long)MathF.Floor((centre.X + 6.5f) / CellX) & 0xFFFFF;
        long cz = (long)MathF.Floor(centre.Z / CellZ) & 0xFFFFF;
        return cx | (cz << 20) | (lit ? 1L << 40 : 0);
    }

    void Regroup(ReadOnlySpan<MeshRenderer> renderers)
    {
        // members that are gone (disabled, no longer batchable) must not keep pointing at their cell
        for (int i = 0; i < _list.Count; i++)
        {
            var members = _list[i].members;
            for (int m = 0; m < members.Count; m++)
            {
                RendererState.Of(members[m]).batch = null;
                members[m].hostFlag = false;
            }
            _list[i].next.Clear();
        }
        for (int i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            if (!Batchable(r)) continue;
            var s = RendererState.Of(r);
            var key = KeyOf(s.centre, r.lit);
            if (!_batches.TryGetValue(key, out var b))
            {
                b = new Batch(key, r.lit);
                _batches[key] = b;
                _list.Add(b);
            }
            b.next.Add(r);
            s.batch = b;
            r.hostFlag = true; // a member: see Unbatched
        }
        for (int i = 0; i < _list.Count; i++)
        {
            var b = _list[i];
            if (!SameMembers(b.members, b.next)) b.dirty = true;
            b.members.Clear();
            b.members.AddRange(b.next);
        }
    }

    static bool SameMembers(List<MeshRenderer> a, List<MeshRenderer> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
    }

    // A change drops every merged version; the bounds come from the members, so culling and detail
    // choice work before any version is built.
    void Invalidate(Batch b)
    {
        b.dirty = false;
        b.version++;
        Generation++;
        Unload(b);
        b.blobs.Clear();
        b.blobRadius = 0;
        if (b.members.Count == 0) { b.radius = 0; return; }
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        var blobLo = new Vector3(float.MaxValue);
        var blobHi = new Vector3(float.MinValue);
        for (int m = 0; m < b.members.Count; m++)
        {
            var r = b.members[m];
            var s = RendererState.Of(r);
            s.batchVersion = s.version;
            s.bakedColour = r.color;
            lo = Vector3.Min(lo, s.centre - s.halfExtents);
            hi = Vector3.Max(hi, s.centre + s.halfExtents);
            if (!s.castsBlob) continue;
            b.blobs.Add(s);
            var reach = new Vector3(MathF.Max(s.blobX, s.blobZ));
            blobLo = Vector3.Min(blobLo, s.blobCentre - reach);
            blobHi = Vector3.Max(blobHi, s.blobCentre + reach);
        }
        b.centre = (lo + hi) * 0.5f;
        b.radius = ((hi - lo) * 0.5f).Length();
        if (b.blobs.Count == 0) return;
        b.blobCentre = (blobLo + blobHi) * 0.5f;
        b.blobRadius = ((blobHi - blobLo) * 0.5f).Length();
    }

    static void Unload(Batch b)
    {
        for (int k = 0; k < b.lods.Length; k++)
        {
            var list = b.lods[k];
            for (int i = 0; i < list.Count; i++) Raylib.UnloadMesh(list[i].mesh);
            list.Clear();
            b.built[k] = false;
        }
    }

    readonly MeshData _scratch = new() { colors = new List<uint>() };
    readonly List<int> _scratchIndices = new();

    List<CellMesh> Build(Batch b, int bucket, Vector3 eye, Vector3 viewDir, bool orthographic)
    {
        var meshes = b.lods[bucket];
        b.built[bucket] = true;
        if (b.members.Count == 0) return meshes;
        float ppu = GpuMeshes.BucketPixels(bucket);
        // one scratch for every build: the camera moving over the district builds cells as it goes
        var data = _scratch;
        data.positions.Clear(); data.normals.Clear(); data.colors!.Clear(); data.indices.Clear();
        int chunkStart = 0, chunkIndexStart = 0;
        for (int m = 0; m < b.members.Count; m++)
        {
            var r = b.members[m];
            var s = RendererState.Of(r);
            var src = _meshes.Data(_meshes.For(r.shape, s.dims, r.roundness, ppu));
            if (data.VertexCount - chunkStart + src.VertexCount > 65535)
            {
                Flush(meshes, data, chunkStart, chunkIndexStart, eye, viewDir, orthographic);
                chunkStart = data.VertexCount;
                chunkIndexStart = data.indices.Count;
            }
            var model = Matrix4x4.Transpose(s.rayModel); // back to row-vector, still mirrored
            Matrix4x4.Invert(model, out var inv);
            var normalM = Matrix4x4.Transpose(inv);
            uint colour = Pack(s.bakedColour);
            int baseV = data.VertexCount;
            for (int v = 0; v < src.VertexCount; v++)
            {
                var p = Vector3.Transform(src.positions[v], model);
                var n = Vector3.Normalize(Vector3.TransformNormal(src.normals[v], normalM));
                data.AddVertex(p, n);
                data.colors.Add(colour);
            }
            for (int k = 0; k + 2 < src.indices.Count; k += 3)
            {
                int a = baseV + src.indices[k], b2 = baseV + src.indices[k + 1], c = baseV + src.indices[k + 2];
                if (FacesFloor(data, a, b2, c)) continue;
                data.indices.Add(a); data.indices.Add(b2); data.indices.Add(c);
            }
        }
        Flush(meshes, data, chunkStart, chunkIndexStart, eye, viewDir, orthographic);
        return meshes;
    }

    // The camera always looks down from well above the furniture: the undersides of still things are
    // never seen, and leaving them out saves software GL their vertices.
    const float HiddenBelow = 2f; // the camera never goes below about 3.5

    static bool FacesFloor(MeshData d, int a, int b, int c) =>
        d.normals[a].Y < -0.97f && d.normals[b].Y < -0.97f && d.normals[c].Y < -0.97f
        && d.positions[a].Y < HiddenBelow && d.positions[b].Y < HiddenBelow && d.positions[c].Y < HiddenBelow;

    void Flush(List<CellMesh> into, MeshData data, int firstVertex, int firstIndex, Vector3 eye, Vector3 viewDir, bool orthographic)
    {
        var all = data.indices;
        if (all.Count == firstIndex) return;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int v = firstVertex; v < data.VertexCount; v++) { lo = Vector3.Min(lo, data.positions[v]); hi = Vector3.Max(hi, data.positions[v]); }
        var cell = new CellMesh { centre = (lo + hi) * 0.5f, radius = ((hi - lo) * 0.5f).Length() };
        FacingOrder.Rays(eye, viewDir, orthographic, cell.centre, cell.radius, out cell.refDir, out _);
        cell.bands = FacingOrder.Sort(data.positions, all, firstIndex, cell.refDir, _scratchIndices);
        var scratch = _scratchIndices;
        scratch.Clear();
        for (int i = firstIndex; i < all.Count; i++) scratch.Add(all[i]);
        cell.mesh = GpuMeshes.Upload(data, firstVertex, data.VertexCount - firstVertex, scratch);
        into.Add(cell);
    }

    public static uint Pack(Color c)
    {
        static uint B(float f) => (uint)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        return B(c.r) | (B(c.g) << 8) | (B(c.b) << 16) | (B(c.a) << 24);
    }

    public void Dispose()
    {
        for (int i = 0; i < _list.Count; i++) Unload(_list[i]);
        _list.Clear();
        _batches.Clear();
    }
}
