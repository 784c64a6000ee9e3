using System.Numerics;
using Nursery.Engine;

namespace Nursery.App.Rendering;

/// <summary>
/// What the renderer derived from one <see cref="MeshRenderer"/> the last time its transform or shape
/// changed: the raylib model matrix, the mesh, the bounds and the blob shadow. Kept on the renderer
/// (<c>hostState</c>) so a still object costs a few comparisons a frame.
/// </summary>
internal sealed class RendererState
{
    int _transformVersion = -1;
    PrimitiveShape _shape;
    Vector3 _size, _offset;
    float _roundness;
    bool _castShadow;
    // a renderer keeps its object for life: holding the transform saves a hop through the object on
    // each of thousands of renderers a frame
    readonly Transform _transform;
    // what the mesh was last picked for
    PrimitiveShape _meshShape;
    float _meshRoundness = float.NaN, _unitRadius;
    Vector3 _meshDims;

    /// <summary>Model matrix in raylib's layout and frame (mirrored, transposed).</summary>
    public Matrix4x4 rayModel;
    public int meshId;
    /// <summary>World extent of the primitive's axes, and the screen-detail bucket its mesh was picked for.</summary>
    public Vector3 dims;
    public int lodBucket = GpuMeshes.MaxBucket;
    /// <summary>Bounding sphere, engine world space.</summary>
    public Vector3 centre;
    public float radius;
    /// <summary>Half extents of the world-aligned box around the primitive.</summary>
    public Vector3 halfExtents;
    public bool castsBlob;
    /// <summary>Blob shadow: centre on the floor (engine space), half extents on x and z, strength 0..1.</summary>
    public Vector3 blobCentre;
    public float blobX, blobZ, blobStrength;
    /// <summary>Bumped whenever anything above changed (static batches rebuild on it).</summary>
    public int version;
    /// <summary>The mesh's vertices as the dynamic batch last transformed them, for the mesh and version they were made at.</summary>
    public Vector3[] cachedPositions = [], cachedNormals = [];
    public int cachedMesh = -1, cachedVersion = -1;
    /// <summary>Where the dynamic batch last wrote the part (a buffer of it, the frame and viewer, the first
    /// vertex and index, how many of each it kept, the colour): see <see cref="DynamicBatch.Add"/>.</summary>
    public object? placedIn;
    public int placedFrame, placedViewer, placedVertex, placedIndex, placedIndices;
    public uint placedColour;
    /// <summary>The indices the batch last kept for the part (faces towards the eye), as written.</summary>
    public ushort[] keptIndices = [];
    /// <summary>Vertices and indices of the finest mesh the renderer can get: the cache is sized for it, so it grows once.</summary>
    public int finestVertices, finestIndices;
    /// <summary>The static batch this renderer was merged into, or null.</summary>
    public object? batch;
    public int batchVersion = -1;
    /// <summary>The colour baked into the batch at <see cref="batchVersion"/>.</summary>
    public Color bakedColour;

    // The nearest animator above the renderer, looked for again only when the renderer's object is put
    // under another parent (picked up, set down).
    Animator? _owner;
    Transform? _ownerParent;
    bool _ownerFound;

    /// <summary>
    /// Whether the renderer is part of a culled character the host does not see this frame: its parts are
    /// not posed, so nothing about them needs refreshing or drawing.
    /// </summary>
    public bool InUnseenCharacter(MeshRenderer r)
    {
        var t = _transform;
        var parent = t.parent;
        if (!_ownerFound || !ReferenceEquals(parent, _ownerParent))
        {
            _ownerFound = true;
            _ownerParent = parent;
            _owner = null;
            for (var x = t; x != null && _owner is null; x = x.parent) _owner = x.gameObject.GetComponent<Animator>();
        }
        var a = _owner;
        // visibility first: it is a field, and it settles the seen characters, most of a wide view
        return a is not null && !a.isVisible && a.cullingMode == AnimatorCullingMode.CullCompletely && a.isActiveAndEnabled;
    }

    RendererState(Transform transform) => _transform = transform;

    public Transform transform => _transform;

    public static RendererState Of(MeshRenderer r)
    {
        if (r.hostState is RendererState s) return s;
        s = new RendererState(r.transform);
        r.hostState = s;
        return s;
    }

    /// <summary>Makes room in the vertex cache for a mesh of <paramref name="vertices"/> and <paramref name="indices"/> (at least the finest one).</summary>
    public void ReserveCache(int vertices, int indices)
    {
        int n = Math.Max(vertices, finestVertices);
        if (cachedPositions.Length < n)
        {
            cachedPositions = new Vector3[n];
            cachedNormals = new Vector3[n];
            cachedMesh = -1; // what was there is gone
        }
        int k = Math.Max(indices, finestIndices);
        if (keptIndices.Length < k) keptIndices = new ushort[k];
    }

    /// <summary>Picks the mesh for a new screen-detail bucket (the camera came closer or went further).</summary>
    public void SetLod(MeshRenderer r, int bucket, GpuMeshes meshes)
    {
        if (bucket == lodBucket) return;
        lodBucket = bucket;
        meshId = meshes.For(r.shape, _meshDims, r.roundness, GpuMeshes.BucketPixels(bucket));
    }

    static bool Near(Vector3 a, Vector3 b)
    {
        float tol = 2e-3f * MathF.Max(a.X, MathF.Max(a.Y, a.Z));
        var d = Vector3.Abs(a - b);
        return d.X <= tol && d.Y <= tol && d.Z <= tol;
    }

    /// <summary>Brings the state up to date; true when something changed.</summary>
    public bool Refresh(MeshRenderer r, GpuMeshes meshes)
    {
        var t = _transform;
        // the shadow flag too: a prop that stops casting one must lose its blob
        if (t.version == _transformVersion && r.shape == _shape && r.size == _size && r.offset == _offset && r.roundness == _roundness && r.castShadow == _castShadow)
            return false;
        _shape = r.shape; _size = r.size; _offset = r.offset; _roundness = r.roundness; _castShadow = r.castShadow;
        var model = RenderMath.ModelMatrix(r.size, r.offset, t.localToWorldMatrix);
        _transformVersion = t.version; // read after localToWorldMatrix refreshed it
        rayModel = RenderMath.ToRaylib(RenderMath.Mirror(model));

        // world lengths of the primitive's axes give its extent, whatever the hierarchy's rotations
        var ax = new Vector3(model.M11, model.M12, model.M13);
        var ay = new Vector3(model.M21, model.M22, model.M23);
        var az = new Vector3(model.M31, model.M32, model.M33);
        dims = new Vector3(ax.Length(), ay.Length(), az.Length());
        // A swinging limb's extents wobble in the last digits; the mesh is picked again only when they
        // really change, or a proportion sitting on a step would flip between two meshes (and build them).
        if (r.shape != _meshShape || r.roundness != _meshRoundness || !Near(dims, _meshDims))
        {
            _meshShape = r.shape; _meshRoundness = r.roundness; _meshDims = dims;
            meshId = meshes.For(r.shape, dims, r.roundness, GpuMeshes.BucketPixels(lodBucket));
            // bounds of the finest mesh: coarser ones lie within it
            int finest = meshes.For(r.shape, dims, r.roundness);
            finestVertices = meshes.Data(finest).VertexCount;
            finestIndices = meshes.Data(finest).indices.Count;
            _unitRadius = meshes.Radius(finest);
        }
        centre = model.Translation;
        radius = _unitRadius * MathF.Max(dims.X, MathF.Max(dims.Y, dims.Z));
        if (radius <= 0f) radius = 0.01f;

        // world-aligned half extents of the unit box
        float ex = 0.5f * (MathF.Abs(ax.X) + MathF.Abs(ay.X) + MathF.Abs(az.X));
        float ey = 0.5f * (MathF.Abs(ax.Y) + MathF.Abs(ay.Y) + MathF.Abs(az.Y));
        float ez = 0.5f * (MathF.Abs(ax.Z) + MathF.Abs(ay.Z) + MathF.Abs(az.Z));
        halfExtents = new Vector3(ex, ey, ez);
        float bottom = centre.Y - ey;
        // Floors, walls and flat tiles would shade whole rooms: only props and characters get a blob.
        castsBlob = r.castShadow && r.shape != PrimitiveShape.Plane && r.shape != PrimitiveShape.Quad
                    && MathF.Max(ex, ez) < 1.6f && ey > 0.03f && centre.Y > 0.04f && bottom < 2.5f;
        if (castsBlob)
        {
            blobCentre = new Vector3(centre.X, 0f, centre.Z);
            blobX = ex * 1.25f + 0.04f;
            blobZ = ez * 1.25f + 0.04f;
            blobStrength = 0.42f * Math.Clamp(1f - MathF.Max(bottom, 0f) / 2.5f, 0f, 1f);
        }
        version++;
        return true;
    }
}
