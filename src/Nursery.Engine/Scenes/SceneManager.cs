/*
 * Builds, replaces and searches scenes for one runtime, with a static front for the current one.
 * LoadScene and LoadSceneAsync only record a request; EndOfFrame later carries it out through
 * DoLoad, which LoadNow calls at once. DoLoad destroys the active scene's roots, then runs the
 * registered builder against a fresh scene. The persistent scene is left alone by loads, and
 * searches visit it after the active one.
 */
namespace Nursery.Engine;

/// <summary>Scenes by build index, built in code. Loading replaces every object not kept across loads.</summary>
public sealed class SceneSystem
{
    readonly GameRuntime _rt;
    readonly Dictionary<int, (string name, Action<Scene> build)> _builders = new();
    Scene _active;
    readonly Scene _persistent = new(-1, "DontDestroyOnLoad") { isLoaded = true };
    /// <summary>
    /// Build index waiting for the end of the frame, or -1 for none. A second LoadScene in the same
    /// frame overwrites the first.
    /// </summary>
    int _pendingLoad = -1;
    AsyncOperation? _async;
    /// <summary>
    /// A depth count rather than a flag, so template scopes can nest: objects go back to the active
    /// scene only when the outermost scope ends.
    /// </summary>
    int _buildingTemplates;

    internal SceneSystem(GameRuntime rt)
    {
        _rt = rt;
        // Gives _active a value before the first load, so it is never null.
        _active = new Scene(-1, "Untitled") { isLoaded = true };
    }

    public Scene activeScene => _active;
    public Scene persistentScene => _persistent;
    public int sceneCountInBuildSettings => _builders.Count;

    /// <summary>Registers the code that builds a scene's objects.</summary>
    public void Register(int buildIndex, string name, Action<Scene> build) => _builders[buildIndex] = (name, build);

    /// <summary>While inside, new GameObjects are templates kept out of every scene.</summary>
    public IDisposable BuildingTemplates() { _buildingTemplates++; return new Scope(() => _buildingTemplates--); }

    internal Scene? DefaultSceneForNewObjects() => _buildingTemplates > 0 ? null : _active;

    /// <summary>Loads at the end of the current frame.</summary>
    public void LoadScene(int buildIndex)
    {
        // Checked here so that a bad index throws at the caller instead of at the end of the
        // frame.
        if (!_builders.ContainsKey(buildIndex)) throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}.");
        _pendingLoad = buildIndex;
    }

    public bool HasScene(int buildIndex) => _builders.ContainsKey(buildIndex);

    public AsyncOperation LoadSceneAsync(int buildIndex)
    {
        if (!_builders.ContainsKey(buildIndex)) throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}.");
        _async = new AsyncOperation { buildIndex = buildIndex };
        return _async;
    }

    /// <summary>End of frame: background progress, then any load that is due.</summary>
    internal void EndOfFrame()
    {
        if (_async != null)
        {
            var op = _async;
            op.framesLoading++;
            // Gives 0.3, 0.6, then 0.9, so activation comes at the third end of frame at the
            // earliest. While it is held back, progress stays at 0.9 and the flag is read again
            // each frame.
            op.progress = MathF.Min(0.9f, op.framesLoading * 0.3f);
            if (op.progress >= 0.9f && op.allowSceneActivation)
            {
                // Cleared before the load, so a LoadSceneAsync call made by the builder or a
                // completed handler is kept for later frames.
                _async = null;
                DoLoad(op.buildIndex);
                op.progress = 1f;
                op.isDone = true;
                op.RaiseCompleted();
            }
        }
        // Comes after the background load, so if both are due this scene ends up active. A
        // LoadScene call from a completed handler is also served in this same pass.
        if (_pendingLoad >= 0)
        {
            int idx = _pendingLoad;
            // Reset first, so a LoadScene call made inside the builder stays queued for the next
            // end of frame.
            _pendingLoad = -1;
            DoLoad(idx);
        }
    }

    /// <summary>Loads immediately; hosts and tests use it to enter the first scene.</summary>
    public void LoadNow(int buildIndex) => DoLoad(buildIndex);

    void DoLoad(int buildIndex)
    {
        // An unregistered index throws here, before anything has been destroyed. LoadNow relies on
        // this, as it makes no check of its own.
        var (name, build) = _builders[buildIndex];
        var old = _active;
        // Counts down so that roots leaving the list do not shift the ones still to be destroyed.
        for (int i = old._roots.Count - 1; i >= 0; i--) _rt.Objects.DestroyNow(old._roots[i]);
        old.isLoaded = false;
        var scene = new Scene(buildIndex, name);
        // Must be set before the builder runs, because DefaultSceneForNewObjects hands out
        // _active.
        _active = scene;
        // The deferral covers the whole build and ends even if the builder throws. isLoaded turns
        // true only after it.
        using (_rt.Objects.DeferActivation())
            build(scene);
        scene.isLoaded = true;
        _rt.Log(LogLevel.Info, $"Scene loaded: {name} ({buildIndex})");
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (root._scene == _persistent || root._isTemplate) return;
        // Has to happen before SetSceneRecursive, which overwrites the reference to the old scene.
        root._scene?.RemoveRoot(root);
        SetSceneRecursive(root, _persistent);
        _persistent.AddRoot(root);
    }

    internal static void SetSceneRecursive(GameObject go, Scene? scene)
    {
        go._scene = scene;
        var ch = go.transform._children;
        for (int i = 0; i < ch.Count; i++) SetSceneRecursive(ch[i].gameObject, scene);
    }

    /// <summary>Roots of all loaded scenes: the active scene first, then the objects kept across loads.</summary>
    public void GetAllRoots(List<GameObject> into)
    {
        into.AddRange(_active._roots);
        into.AddRange(_persistent._roots);
    }

    /// <summary>
    /// For "A/B/C" the root name is "A" and "B/C" is looked up below it. Several roots may share a
    /// name, so a failed or inactive match moves on to the next root. Paths with a slash get no
    /// wider search and return null.
    /// </summary>
    public GameObject? FindByPath(string path, bool activeOnly)
    {
        int slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        var rest = slash < 0 ? null : path[(slash + 1)..];
        for (int s = 0; s < 2; s++)
        {
            var roots = s == 0 ? _active._roots : _persistent._roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var r = roots[i];
                if (r.name != rootName) continue;
                var t = rest == null ? r.transform : r.transform.Find(rest);
                if (t == null) continue;
                if (activeOnly && !t.gameObject.activeInHierarchy) continue;
                return t.gameObject;
            }
        }
        if (slash < 0)
        {
            // A bare name matches any object in the hierarchy, as Find does.
            var found = FindByName(path, activeOnly);
            if (found != null) return found;
        }
        return null;
    }

    GameObject? FindByName(string name, bool activeOnly)
    {
        GameObject? result = null;
        Walk(go =>
        {
            // Walk cannot stop early, so the null test is what keeps the first match; later
            // objects are still visited.
            if (result == null && go.name == name && (!activeOnly || go.activeInHierarchy)) result = go;
        });
        return result;
    }

    /// <summary>Depth-first over every object of the loaded scenes, in scene order.</summary>
    public void Walk(Action<GameObject> visit)
    {
        for (int s = 0; s < 2; s++)
        {
            var roots = s == 0 ? _active._roots : _persistent._roots;
            for (int i = 0; i < roots.Count; i++) WalkFrom(roots[i], visit);
        }
    }

    static void WalkFrom(GameObject go, Action<GameObject> visit)
    {
        // The parent is visited before its child list is read, so children attached or removed by
        // the callback are taken into account.
        visit(go);
        var ch = go.transform._children;
        for (int i = 0; i < ch.Count; i++) WalkFrom(ch[i].gameObject, visit);
    }

    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        for (int s = 0; s < 2; s++)
        {
            var roots = s == 0 ? _active._roots : _persistent._roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = FindIn<T>(roots[i], includeInactive);
                if (found != null) return found;
            }
        }
        return null;
    }

    static T? FindIn<T>(GameObject go, bool includeInactive) where T : class
    {
        // Nothing below an inactive object can be active, so the whole branch is skipped.
        if (!includeInactive && !go.activeInHierarchy) return null;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T t && !comps[i].isDestroyed)
            {
                // Only a Behaviour can be disabled; other components count as enabled. A disabled
                // match does not end the search, which goes on to the next component and then the
                // children.
                if (includeInactive || comps[i] is not Behaviour b || b.enabled) return t;
            }
        }
        var ch = go.transform._children;
        for (int i = 0; i < ch.Count; i++)
        {
            var f = FindIn<T>(ch[i].gameObject, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public void FindObjectsOfType<T>(List<T> into, bool includeInactive) where T : class
    {
        // Appends to the list without clearing it, and adds one entry per matching component.
        // Unlike FindObjectOfType, it also returns disabled behaviours on active objects.
        Walk(go =>
        {
            if (!includeInactive && !go.activeInHierarchy) return;
            for (int i = 0; i < go._components.Count; i++)
                if (go._components[i] is T t && !go._components[i].isDestroyed) into.Add(t);
        });
    }

    public GameObject? FindWithTag(string tag)
    {
        GameObject? result = null;
        Walk(go => { if (result == null && go.activeInHierarchy && go.CompareTag(tag)) result = go; });
        return result;
    }

    public void CollectTagged(string tag, List<GameObject> into) =>
        Walk(go => { if (go.activeInHierarchy && go.CompareTag(tag)) into.Add(go); });

    sealed class Scope(Action onDispose) : IDisposable
    {
        bool _done;
        /// <summary>
        /// The flag makes a second Dispose do nothing; otherwise the template count would drop
        /// twice for one scope.
        /// </summary>
        public void Dispose() { if (_done) return; _done = true; onDispose(); }
    }
}

/// <summary>Static access to the current runtime's scenes.</summary>
public static class SceneManager
{
    /// <summary>
    /// The runtime is looked up on each call, so nothing here holds on to an earlier one.
    /// </summary>
    public static void LoadScene(int buildIndex) => GameRuntime.Current.Scenes.LoadScene(buildIndex);
    public static AsyncOperation LoadSceneAsync(int buildIndex) => GameRuntime.Current.Scenes.LoadSceneAsync(buildIndex);
    public static Scene GetActiveScene() => GameRuntime.Current.Scenes.activeScene;
    public static int sceneCountInBuildSettings => GameRuntime.Current.Scenes.sceneCountInBuildSettings;
}
