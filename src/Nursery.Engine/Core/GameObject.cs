/*
 * Ties a named scene object to its components and to the hierarchy its transform holds. The
 * constructor attaches the transform first, then either registers the object with a scene and the
 * runtime's object system or, given no scene, marks it as a template. Later changes, such as
 * adding a component or switching the object on or off, are recorded here first and then passed to
 * the object system. Component lookups walk the component list and the transform's links, skipping
 * destroyed components, while searches by path or tag go to the scene system.
 */
using System.Numerics;

namespace Nursery.Engine;

/// <summary>A scene object: a transform, a list of components, a name, a tag and an active flag.</summary>
public sealed class GameObject : EngineObject
{
    string _name;
    /// <summary>
    /// In the order added, with the transform at index 0, so lookups return the earliest match.
    /// </summary>
    internal readonly List<Component> _components = new(4);
    /// <summary>
    /// The object's own switch. The field below is the effective state, which starts false and is
    /// only read in this class.
    /// </summary>
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal Scene? _scene;
    internal bool _isTemplate;
    /// <summary>On the root of a copy made hidden, until it first wakes: what it will register then.</summary>
    internal WakeRoom? _wakeRoom;

    public readonly Transform transform;
    public string tag = "Untagged";
    public int layer;

    public override string name { get => _name; set => _name = value ?? ""; }

    /// <summary>A new object in the active scene (or a template when templates are being built).</summary>
    public GameObject(string name = "GameObject") : this(name, GameRuntime.Current.Scenes.DefaultSceneForNewObjects()) { }

    /// <summary>
    /// Goes through the scene constructor first, so unless that made a template, each component is
    /// announced to the runtime as it is added, in argument order.
    /// </summary>
    public GameObject(string name, params Type[] components) : this(name)
    {
        foreach (var t in components) AddComponent(t);
    }

    internal GameObject(string name, Scene? scene)
    {
        _name = name;
        transform = new Transform { _gameObject = this };
        _components.Add(transform);
        if (scene == null) _isTemplate = true;
        else
        {
            _scene = scene;
            scene.AddRoot(this);
            GameRuntime.Current.Objects.OnObjectEnteredScene(this);
        }
    }

    /// <summary>A template kept out of every scene; Instantiate makes live copies of it.</summary>
    public static GameObject CreateTemplate(string name) => new(name, (Scene?)null);

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;
    public bool isTemplate => _isTemplate;
    public Scene? scene => _scene;
    public IReadOnlyList<Component> components => _components;

    public void SetActive(bool value)
    {
        // Setting the same value again does no refresh. Otherwise the flag is written first, so
        // the refresh sees the new state.
        if (_activeSelf == value) return;
        _activeSelf = value;
        GameRuntime.Current.Objects.RefreshActive(this);
    }

    public bool CompareTag(string t) => string.Equals(tag, t, StringComparison.Ordinal);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());
    public Component AddComponent(Type t) => AddComponentInstance((Component)Activator.CreateInstance(t)!);

    internal Component AddComponentInstance(Component c)
    {
        // The owner is set before the component is listed or announced, so code reached from there
        // can already use its gameObject.
        c._gameObject = this;
        _components.Add(c);
        // Which passes a behaviour joins is looked up by reflection once per type: now, while objects are
        // built, rather than when a pooled copy first wakes in play.
        if (c is MonoBehaviour mb) _ = mb.UpdateFlags;
        if (!_isTemplate) GameRuntime.Current.Objects.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].isDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (type.IsInstanceOfType(list[i]) && !list[i].isDestroyed) return list[i];
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    /// <summary>
    /// Appends to the caller's list without clearing it, so the recursive search below can gather a
    /// whole subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].isDestroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Templates are exempt, since their parts are searched by their own switches alone.
        if (!includeInactive && !_activeInHierarchy && !_isTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].gameObject;
            // Skipping a switched-off child skips everything under it: with A on, B off below it
            // and C on below B, a search from A never reaches C.
            if (!includeInactive && !go._activeSelf) continue;
            var found = go.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Parents come before their children in the results. Only own switches are tested, one per
    /// level, so the state of this object's ancestors plays no part.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        GetComponents(results);
        var children = transform._children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores active flags, so the nearest match wins even on
        // an inactive object.
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds an active object by name or by a path from a root ("Nurse/CarryList").</summary>
    public static GameObject? Find(string path) => GameRuntime.Current.Scenes.FindByPath(path, activeOnly: true);

    public static GameObject? FindWithTag(string tag) => GameRuntime.Current.Scenes.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        GameRuntime.Current.Scenes.CollectTagged(tag, list);
        return list.ToArray();
    }
}
