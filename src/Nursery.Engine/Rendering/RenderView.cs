using System.Runtime.InteropServices;

namespace Nursery.Engine;

/// <summary>
/// What a host reads to draw one runtime: the live (active and enabled) cameras, lights, renderers,
/// world texts, particle systems and animators, as flat spans over the engine's own lists. Read between
/// frames and never kept: a span goes stale once a component comes or goes. The engine keeps the lists;
/// a host only reads them, and keeps its own per-renderer cache in <see cref="MeshRenderer.hostState"/>.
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
    public ReadOnlySpan<WorldText> texts => CollectionsMarshal.AsSpan(_reg.texts);
    public ReadOnlySpan<Camera> cameras => CollectionsMarshal.AsSpan(_reg.cameras);
    public ReadOnlySpan<Light> lights => CollectionsMarshal.AsSpan(_reg.lights);
    public ReadOnlySpan<ParticleSystem> particles => CollectionsMarshal.AsSpan(_reg.particles);
    /// <summary>The host tells the ones it culls that they are not seen.</summary>
    public ReadOnlySpan<Animator> animators => CollectionsMarshal.AsSpan(_reg.animators);
    /// <summary>Bumped on every add or remove of a renderer, so static batches know when to regroup.</summary>
    public int rendererVersion => _reg.rendererVersion;
}
