namespace Nursery.Engine;

/// <summary>
/// The live (active and enabled) drawables of one runtime, kept as the components come and go so the
/// host's renderer walks flat lists each frame instead of searching the scene.
/// Removal swaps the last entry into the hole, so order is not creation order.
/// </summary>
internal sealed class RenderRegistry
{
    public readonly List<MeshRenderer> renderers = new(256);
    public readonly List<WorldText> texts = new(32);
    public readonly List<Camera> cameras = new(2);
    public readonly List<Light> lights = new(2);
    public readonly List<ParticleSystem> particles = new(16);
    /// <summary>Live animators; the host tells the culled ones whether it sees them.</summary>
    public readonly List<Animator> animators = new(64);
    /// <summary><see cref="MeshRenderer.hostFlag"/> of each renderer, by the same index.</summary>
    public readonly List<bool> rendererFlags = new(256);
    /// <summary>Bumped on every add or remove of a renderer.</summary>
    public int rendererVersion;

    internal void AddRenderer(MeshRenderer r)
    {
        rendererVersion++;
        int i = r._registryIndex;
        if (i >= 0 && i < renderers.Count && ReferenceEquals(renderers[i], r)) return;
        r._registryIndex = renderers.Count;
        renderers.Add(r);
        rendererFlags.Add(r._hostFlag);
    }

    /// <summary>Swap-removes, as <see cref="Remove{T}"/>, keeping the flags beside their renderers.</summary>
    internal void RemoveRenderer(MeshRenderer r)
    {
        rendererVersion++;
        int i = r._registryIndex;
        if (i < 0 || i >= renderers.Count || !ReferenceEquals(renderers[i], r))
        {
            i = renderers.IndexOf(r);
            if (i < 0) { r._registryIndex = -1; return; }
        }
        int last = renderers.Count - 1;
        if (i != last)
        {
            var moved = renderers[last];
            renderers[i] = moved;
            rendererFlags[i] = moved._hostFlag;
            moved._registryIndex = i;
        }
        renderers.RemoveAt(last);
        rendererFlags.RemoveAt(last);
        r._registryIndex = -1;
    }

    /// <summary>Live static renderers that may have changed, and those that stopped being live or static,
    /// since the host last cleared the list. Kept only once a host asks for it (see <see cref="TrackChanges"/>).</summary>
    public readonly List<MeshRenderer> changed = new(64);
    public bool trackingChanges;

    internal void ReportChange(MeshRenderer r)
    {
        if (!trackingChanges || r._changeListed) return;
        r._changeListed = true;
        changed.Add(r);
    }

    internal void TrackChanges()
    {
        trackingChanges = true;
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i].IsWatched) ReportChange(renderers[i]);
    }

    internal void ClearChanges()
    {
        for (int i = 0; i < changed.Count; i++) changed[i]._changeListed = false;
        changed.Clear();
    }

    public static RenderRegistry Of(GameRuntime rt) => rt.Registry.GetOrAdd<RenderRegistry>();

    // The index setters for Remove, made together on the first removal of any kind (a scene's load hides
    // plenty) rather than each on its own kind's first, which may come in play.
    internal static readonly Action<Animator, int> SetAnimatorIndex = static (a, i) => a._registryIndex = i;
    internal static readonly Action<ParticleSystem, int> SetParticleIndex = static (p, i) => p._registryIndex = i;
    internal static readonly Action<Light, int> SetLightIndex = static (l, i) => l._registryIndex = i;
    internal static readonly Action<WorldText, int> SetTextIndex = static (t, i) => t._registryIndex = i;
    internal static readonly Action<Camera, int> SetCameraIndex = static (c, i) => c._registryIndex = i;

    /// <summary>Keeps room for the drawables of the copies still asleep (see ObjectSystem.KeepRoomFor).</summary>
    internal void KeepRoom(WakeRoom s)
    {
        renderers.EnsureCapacity(renderers.Count + s.renderers);
        rendererFlags.EnsureCapacity(rendererFlags.Count + s.renderers);
        texts.EnsureCapacity(texts.Count + s.texts);
        particles.EnsureCapacity(particles.Count + s.particles);
        animators.EnsureCapacity(animators.Count + s.animators);
    }

    internal static void Add<T>(List<T> list, T item, ref int index) where T : class
    {
        if (index >= 0 && index < list.Count && ReferenceEquals(list[index], item)) return;
        index = list.Count;
        list.Add(item);
    }

    /// <summary>Swap-removes <paramref name="item"/>; <paramref name="setIndex"/> fixes the index of the entry moved into its place.</summary>
    internal static void Remove<T>(List<T> list, T item, ref int index, Action<T, int> setIndex) where T : class
    {
        int i = index;
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], item))
        {
            i = list.IndexOf(item);
            if (i < 0) { index = -1; return; }
        }
        int last = list.Count - 1;
        if (i != last)
        {
            var moved = list[last];
            list[i] = moved;
            setIndex(moved, i);
        }
        list.RemoveAt(last);
        index = -1;
    }
}
