using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Nursery.App.Rendering;

/// <summary>
/// Quads written straight into a few vertex buffers and drawn in one call per buffer (world labels,
/// blob shadows). Software GL pays for every draw and, in an instanced draw, for every instance
/// almost as much as for a small draw: one buffer of quads is far cheaper than either.
/// The index pattern is made once; callers write the vertices of quad q at <see cref="At"/> and
/// upload what they wrote.
/// </summary>
internal sealed unsafe class QuadBatch : IDisposable
{
    /// <summary>16-bit indices reach 65536 vertices: four per quad.</summary>
    public const int ChunkQuads = 16384;
    const int VboPositions = 0, VboTexCoords = 1, VboColours = 3, VboTangents = 4, VboTexCoords2 = 5; // raylib's mesh buffer slots

    [Flags]
    public enum Attributes { TexCoords = 1, Colours = 2, TexCoords2 = 4, Tangents = 8 }

    readonly Attributes _attributes;
    readonly List<Mesh> _chunks = new();

    public QuadBatch(Attributes attributes) => _attributes = attributes;

    /// <summary>Makes room for <paramref name="quads"/> quads.</summary>
    public void Reserve(int quads)
    {
        while (_chunks.Count * ChunkQuads < quads) _chunks.Add(NewChunk());
    }

    /// <summary>The buffer holding quad <paramref name="quad"/> (reserved), and its first vertex there.</summary>
    public ref Mesh At(int quad, out int vertex)
    {
        vertex = 4 * (quad % ChunkQuads);
        return ref CollectionsMarshal.AsSpan(_chunks)[quad / ChunkQuads];
    }

    /// <summary>Sends quads <paramref name="from"/> up to <paramref name="to"/> to GL.</summary>
    public void Upload(int from, int to)
    {
        if (from >= to) return;
        for (int c = from / ChunkQuads; c * ChunkQuads < to; c++)
        {
            var m = _chunks[c];
            int v = 4 * Math.Max(from - c * ChunkQuads, 0);
            int n = 4 * Math.Min(to - c * ChunkQuads, ChunkQuads) - v;
            Raylib.UpdateMeshBuffer(m, VboPositions, (Vector3*)m.Vertices + v, n * sizeof(Vector3), v * sizeof(Vector3));
            if ((_attributes & Attributes.TexCoords) != 0)
                Raylib.UpdateMeshBuffer(m, VboTexCoords, (Vector2*)m.TexCoords + v, n * sizeof(Vector2), v * sizeof(Vector2));
            if ((_attributes & Attributes.Colours) != 0)
                Raylib.UpdateMeshBuffer(m, VboColours, (uint*)m.Colors + v, n * 4, v * 4);
            if ((_attributes & Attributes.TexCoords2) != 0)
                Raylib.UpdateMeshBuffer(m, VboTexCoords2, (Vector2*)m.TexCoords2 + v, n * sizeof(Vector2), v * sizeof(Vector2));
            if ((_attributes & Attributes.Tangents) != 0)
                Raylib.UpdateMeshBuffer(m, VboTangents, (Vector4*)m.Tangents + v, n * sizeof(Vector4), v * sizeof(Vector4));
        }
    }

    /// <summary>Draws the first <paramref name="quads"/> quads with <paramref name="material"/> (model matrix identity); returns the draw calls.</summary>
    public int Draw(int quads, Material material)
    {
        int calls = 0;
        for (int c = 0; c * ChunkQuads < quads; c++)
        {
            var m = _chunks[c];
            m.TriangleCount = 2 * Math.Min(ChunkQuads, quads - c * ChunkQuads); // raylib draws triangleCount × 3 indices
            Raylib.DrawMesh(m, material, Matrix4x4.Identity);
            calls++;
        }
        return calls;
    }

    Mesh NewChunk()
    {
        var mesh = new Mesh(ChunkQuads * 4, ChunkQuads * 2);
        mesh.AllocVertices();
        if ((_attributes & Attributes.TexCoords) != 0) mesh.AllocTexCoords();
        if ((_attributes & Attributes.Colours) != 0) mesh.AllocColors();
        if ((_attributes & Attributes.TexCoords2) != 0) mesh.AllocTexCoords2();
        if ((_attributes & Attributes.Tangents) != 0) mesh.AllocTangents();
        mesh.AllocIndices();
        // two triangles a quad, split along the same diagonal as raylib's own quads
        for (int q = 0; q < ChunkQuads; q++)
        {
            ushort b = (ushort)(4 * q);
            var ix = mesh.Indices + 6 * q;
            ix[0] = b; ix[1] = (ushort)(b + 1); ix[2] = (ushort)(b + 2);
            ix[3] = b; ix[4] = (ushort)(b + 2); ix[5] = (ushort)(b + 3);
        }
        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }

    public void Dispose()
    {
        for (int i = 0; i < _chunks.Count; i++) Raylib.UnloadMesh(_chunks[i]);
        _chunks.Clear();
    }
}
