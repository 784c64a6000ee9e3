namespace Nursery.Game.Core;

/// <summary>
/// Base of scene components of which exactly one should exist: <see cref="Instance"/> finds it or creates
/// it on demand, and a second copy removes itself when it is created. The instance is kept per runtime.
/// </summary>
public abstract class SingletonMono<T> : MonoBehaviour where T : MonoBehaviour, new()
{
    static InstanceRegistry Reg => GameRuntime.Current.Registry;

    // A destroyed instance compares equal to null, so the next request finds or creates a fresh one.
    static T? Stored => Reg.Get<T>() is { } i && i ? i : null;

    public static T? Instance => CreateInstance();

    public static bool IsInstantiated() => Stored != null;

    public static T? CreateInstance()
    {
        var reg = Reg;
        var current = Stored;
        if (current != null) return current;
        reg.Set(FindObjectOfType<T>());
        if (Stored == null)
        {
            string typeName = typeof(T).Name;
            Debug.Log(string.Format("Create singleton object: {0}", typeName));
            var go = new GameObject(typeName);
            var created = go.AddComponent<T>();
            // Its own creation check may already have recorded it; a duplicate check may also have removed it.
            if (created) reg.Set(created);
        }
        if (Stored == null)
        {
            string typeName = typeof(T).Name;
            Debug.LogWarning("Can't find singleton object: " + typeName);
            Debug.LogError("Can't create singleton object: " + typeName);
            return null;
        }
        return reg.Get<T>();
    }

    protected override void Awake()
    {
        if (CheckInstance()) OnCreate();
    }

    /// <summary>Creation-time work of the subclass; runs only for the instance that is kept.</summary>
    protected virtual void OnCreate() { }

    /// <summary>Keeps the first instance; a later copy destroys itself (the component, not its object).</summary>
    protected bool CheckInstance()
    {
        if (Stored == null)
        {
            Reg.Set(this as T);
            return true;
        }
        if (!ReferenceEquals(Instance, this))
        {
            Destroy(this);
            return false;
        }
        return true;
    }

    /// <summary>Keeps this component's object across scene loads.</summary>
    protected void DontDestroyOnLoad() => DontDestroyOnLoad(gameObject);

    protected override void OnDestroy()
    {
        if (!GameRuntime.HasCurrent) return;
        var reg = GameRuntime.Current.Registry;
        if (ReferenceEquals(reg.Get<T>(), this)) reg.Set<T>(null);
    }
}
