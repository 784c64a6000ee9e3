using System.Numerics;

namespace Nursery.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null,
/// so game code can keep the familiar <c>if (thing == null)</c> checks.
/// </summary>
public abstract class EngineObject
{
    static int s_nextId;
    internal readonly int instanceId = Interlocked.Increment(ref s_nextId);
    internal bool isDestroyed;

    public abstract string name { get; set; }
    public int GetInstanceID() => instanceId;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.isDestroyed;
        bool bNull = b is null || b.isDestroyed;
        if (aNull || bNull) return aNull == bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);
    public static implicit operator bool(EngineObject? o) => o is not null && !o.isDestroyed;
    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : (obj is null && isDestroyed);
    public override int GetHashCode() => instanceId;

    /// <summary>
    /// <paramref name="o"/> if it exists and is not destroyed, else null. Put it before <c>??</c> in a fallback
    /// (<c>Alive(nurse) ?? NurseController.Instance</c>): <c>??</c> alone passes a destroyed object on.
    /// </summary>
    public static T? Alive<T>(T? o) where T : EngineObject => o is not null && !o.isDestroyed ? o : null;
    public override string ToString() => name;

    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Destroys at the end of the frame, or after <paramref name="delay"/> scaled seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.isDestroyed) return;
        GameRuntime.Current.Objects.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys now. Meant for tooling and tests; game code uses Destroy.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.isDestroyed) return;
        GameRuntime.Current.Objects.DestroyNow(obj);
    }

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go != null) GameRuntime.Current.Scenes.MoveToPersistent(go.transform.root.gameObject);
    }

    public static T Instantiate<T>(T original) where T : EngineObject => Cloner.Instantiate(original, null, null, null);
    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject => Cloner.Instantiate(original, parent, null, null);
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject =>
        Cloner.Instantiate(original, parent, null, null, worldPositionStays);
    /// <summary>
    /// A copy under <paramref name="parent"/> whose root is switched off: none of its components wake (no
    /// Awake, no OnEnable) until it is first shown, so a copy can be made ahead of its first use and still
    /// wake at that moment as a fresh clone would.
    /// </summary>
    public static T InstantiateHidden<T>(T original, Transform? parent) where T : EngineObject =>
        Cloner.Instantiate(original, parent, null, null, hidden: true);
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject =>
        Cloner.Instantiate(original, null, position, rotation);
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject =>
        Cloner.Instantiate(original, parent, position, rotation);

    public static T? FindObjectOfType<T>() where T : class => GameRuntime.Current.Scenes.FindObjectOfType<T>(false);
    public static T? FindObjectOfType<T>(bool includeInactive) where T : class => GameRuntime.Current.Scenes.FindObjectOfType<T>(includeInactive);
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GameRuntime.Current.Scenes.FindObjectsOfType(list, includeInactive);
        return list;
    }
}
