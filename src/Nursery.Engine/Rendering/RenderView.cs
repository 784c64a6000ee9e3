using System.Runtime.InteropServices;

namespace Nursery.Engine;

/// <summary>
/// What a host reads to draw one runtime: the live (active and enabled) cameras, lights, renderers,
/// world texts, particle systems and animators, as flat spans over the engine's own lists. Read between
/// frames and never kept: a span goes stale once a component comes or goes. The engine keeps the lists;
/// a host only reads them (and empties the change list it asked for), and keeps its own per-renderer
/// cache in <see cref="MeshRenderer.hostState"/>.
/// </summary>
public readonly struct RenderView
{
    readonly RenderRegistry _reg;

    RenderView(RenderRegistry reg) => _reg = reg;

    public static RenderView Of(GameRuntime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        return new RenderView(RenderRegistry.Of(rt));
    }

    public ReadOnlySpan<MeshRenderer> renderers => CollectionsMarshal.AsSpan(_reg.renderers);
    /// <summary>Each renderer's <see cref="MeshRenderer.hostFlag"/>, by the same index as <see cref="renderers"/>.</summary>
    public ReadOnlySpan<bool> rendererFlags => CollectionsMarshal.AsSpan(_reg.rendererFlags);
    public ReadOnlySpan<WorldText> texts => CollectionsMarshal.AsSpan(_reg.texts);
    public ReadOnlySpan<Camera> cameras => CollectionsMarshal.AsSpan(_reg.cameras);
    public ReadOnlySpan<Light> lights => CollectionsMarshal.AsSpan(_reg.lights);
    public ReadOnlySpan<ParticleSystem> particles => CollectionsMarshal.AsSpan(_reg.particles);
    /// <summary>The host tells the ones it culls that they are not seen.</summary>
    public ReadOnlySpan<Animator> animators => CollectionsMarshal.AsSpan(_reg.animators);
    /// <summary>
    /// The static renderers that may need another look since the last <see cref="ClearChanges"/>, each
    /// once: a live static renderer whose transform or an ancestor's moved, that was put under another
    /// parent, or whose drawn values changed; one that became live or static; one that stopped being
    /// live or static (read <see cref="MeshRenderer.isLive"/> and <see cref="MeshRenderer.isStatic"/> to
    /// tell). Empty until <see cref="TrackChanges"/> is called, so a runtime nobody draws keeps no list.
    /// One host per runtime reads it.
    /// </summary>
    public ReadOnlySpan<MeshRenderer> changedRenderers => CollectionsMarshal.AsSpan(_reg.changed);

    /// <summary>Lists every live static renderer now, and from then on every change: a host that starts
    /// (or starts over) begins from the full picture.</summary>
    public void TrackChanges() => _reg.TrackChanges();

    /// <summary>Empties <see cref="changedRenderers"/> once the host has looked at them.</summary>
    public void ClearChanges() => _reg.ClearChanges();

    /// <summary>Bumped on every add or remove of a renderer (which may reorder the list), so a host knows
    /// when what it sorted out of <see cref="renderers"/> is stale.</summary>
    public int rendererVersion => _reg.rendererVersion;
}
