namespace Nursery.Game.Core;

/// <summary>
/// Base of scene components of which exactly one should exist: <see cref="Instance"/> finds it or creates
/// it on demand, and a second copy removes itself when it is created. The instance is kept per runtime.
/// </summary>
public abstract class SingletonMono<T> : MonoBehaviour where T : MonoBehaviour, new()
{
    static InstanceRegistry Reg => GameRuntime.Current.Registry;

    public static T? Instance => CreateInstance();

    public static bool IsInstantiated() => Reg.Get<T>() != null;

    /// <summary>The recorded instance, else the scene's, else a new one on its own object (a destroyed one counts as none).</summary>
    public static T? CreateInstance()
    {
        var kept = Reg.GetOrAdd(static () => Alive(FindObjectOfType<T>()) ?? Create());
        if (kept == null)
        {
            string typeName = typeof(T).Name;
            Debug.LogWarning("Can't find singleton object: " + typeName);
            Debug.LogError("Can't create singleton object: " + typeName);
        }
        return kept;
    }

    static T? Create()
    {
        string typeName = typeof(T).Name;
        Debug.Log(string.Format("Create singleton object: {0}", typeName));
        return new GameObject(typeName).AddComponent<T>();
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
        if (Reg.KeepFirst((T)(object)this)) return true;
        Destroy(this);
        return false;
    }

    /// <summary>Keeps this component's object across scene loads.</summary>
    protected void DontDestroyOnLoad() => DontDestroyOnLoad(gameObject);

    protected override void OnDestroy()
    {
        if (GameRuntime.HasCurrent) Reg.ClearIf((T)(object)this);
    }
}
