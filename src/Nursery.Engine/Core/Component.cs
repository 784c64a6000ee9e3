using System.Numerics;
using System.Runtime.CompilerServices;

namespace Nursery.Engine;

internal enum ComponentKind : byte { Plain, Behaviour, MonoBehaviour }

/// <summary>Something attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    internal GameObject? _gameObject;
    /// <summary>Enable callbacks delivered and not yet matched by disable callbacks.</summary>
    internal bool _live;
    // Fixed at construction. Switching a pooled tree on or off looks at every component of it, and a
    // type test against an abstract base walks the class chain each time.
    internal readonly ComponentKind _kind;

    private protected Component(ComponentKind kind = ComponentKind.Plain) => _kind = kind;

    internal MonoBehaviour? AsMonoBehaviour => _kind == ComponentKind.MonoBehaviour ? Unsafe.As<MonoBehaviour>(this) : null;
    internal Behaviour? AsBehaviour => _kind != ComponentKind.Plain ? Unsafe.As<Behaviour>(this) : null;

    public GameObject gameObject => _gameObject!;
    public Transform transform => _gameObject!.transform;
    public override string name { get => _gameObject?.name ?? GetType().Name; set { if (_gameObject != null) _gameObject.name = value; } }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component!);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    /// <summary>Called on the fresh copy after Instantiate has remapped references; engine components reset private state here.</summary>
    protected internal virtual void OnCloned(Component original) { }

    /// <summary>Engine components hook activation here (registration with physics, UI, renderers).</summary>
    internal virtual void EngineEnable() { }
    internal virtual void EngineDisable() { }

    internal Component ShallowClone() => (Component)MemberwiseClone();
    internal virtual void ResetCloneState() { _gameObject = null; isDestroyed = false; _live = false; }
}

/// <summary>A component that can be enabled and disabled.</summary>
public abstract class Behaviour : Component
{
    internal bool _enabled = true;

    private protected Behaviour(ComponentKind kind = ComponentKind.Behaviour) : base(kind) { }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject != null) GameRuntime.Current.Objects.OnBehaviourEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && _gameObject != null && _gameObject.activeInHierarchy && !isDestroyed;
}
