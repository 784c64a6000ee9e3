using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;
using Nursery.Engine;

namespace Nursery.App.Rendering;

/// <summary>
/// Asks the CPU for the objects a walk over thousands of renderers is about to read. Each renderer's
/// state, transform and parent lie in different places on the heap, and waiting for each in turn was most
/// of the walk: the software rasteriser's threads leave little of the cache to this one.
/// </summary>
internal static class Prefetch
{
    // how far ahead each link of renderer → state → transform → parent is asked for: far enough for one
    // fetch to arrive before the next link is read, near enough that it is still cached when used
    const int RendererAhead = 16, StateAhead = 11, TransformAhead = 6, ParentAhead = 3;
    // the state's fields a frame reads span its first five lines
    const int StateLines = 5;
    const int VertexLines = 4;

    /// <summary>Call once per step <paramref name="i"/> of a walk over <paramref name="renderers"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Ahead(ReadOnlySpan<MeshRenderer> renderers, int i)
    {
        if (!Sse.IsSupported) return; // no hints to give: spare the look-ups
        if (i + RendererAhead < renderers.Length) CacheHint.Line(renderers[i + RendererAhead]);
        // the state is asked for before anything reads it (a type test would wait for it)
        if (i + StateAhead < renderers.Length && renderers[i + StateAhead].hostState is { } s) CacheHint.Lines(s, StateLines);
        if (i + TransformAhead < renderers.Length && renderers[i + TransformAhead].hostState is RendererState st)
        {
            CacheHint.Line(st.transform);
            // the vertices the batch copies from
            CacheHint.Lines(st.cachedPositions, VertexLines);
            CacheHint.Lines(st.cachedNormals, VertexLines);
        }
        if (i + ParentAhead < renderers.Length && renderers[i + ParentAhead].hostState is RendererState sp && sp.transform.parent is { } p) CacheHint.Line(p);
    }
}
