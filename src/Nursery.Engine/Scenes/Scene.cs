/*
 * Keeps a scene's root objects in a fixed order and carries the state of one background load.
 * SceneSystem reads the root list directly, marks scenes loaded or unloaded, and advances the
 * load's counters at each end of frame.
 */
namespace Nursery.Engine;

/// <summary>A loaded scene: its build index, name and root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> _roots = new();
    public int buildIndex { get; }
    public string name { get; }
    public bool isLoaded { get; internal set; }

    internal Scene(int buildIndex, string name) { this.buildIndex = buildIndex; this.name = name; }

    public int rootCount => _roots.Count;
    public IReadOnlyList<GameObject> GetRootGameObjects() => _roots;

    /// <summary>
    /// A root already in the list is skipped, so it keeps its position.
    /// </summary>
    internal void AddRoot(GameObject go) { if (RefLists.LastIndexOf(_roots, go) < 0) _roots.Add(go); }
    internal void RemoveRoot(GameObject go) => RefLists.Remove(_roots, go);
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);
    /// <summary>
    /// The index is clamped after the removal: with three roots, index 5 becomes 2, which puts the
    /// object last.
    /// </summary>
    internal void SetRootIndex(GameObject go, int index)
    {
        RefLists.Remove(_roots, go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => $"{name} ({buildIndex})";
}

/// <summary>Progress of a background scene load. Progress stops at 0.9 while activation is held back.</summary>
public sealed class AsyncOperation
{
    internal int buildIndex;
    internal int framesLoading;
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public event Action<AsyncOperation>? completed;
    internal void RaiseCompleted() => completed?.Invoke(this);
}
