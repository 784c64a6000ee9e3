namespace Nursery.Engine;

/// <summary>
/// Per-runtime registry of single instances (so tests running side by side never share one). Each type
/// gets a fixed slot the first time it is used, so a lookup in per-frame code is an array read.
/// <para>A destroyed engine object in a slot counts as missing: <see cref="Get{T}"/> never hands one out and
/// the get-or-add forms replace it. Plain <c>??</c> cannot see that (only the engine's equality does), which
/// is why the registry checks it in one place.</para>
/// </summary>
public sealed class InstanceRegistry
{
    object?[] _slots = new object?[32];

    static int s_lastSlot = -1;
    static class Slot<T> { internal static readonly int Index = Interlocked.Increment(ref s_lastSlot); }

    /// <summary>The recorded instance, or null when none is recorded or it has been destroyed.</summary>
    public T? Get<T>() where T : class => (T?)Live(Raw(Slot<T>.Index));

    /// <summary>Records <paramref name="value"/> as the instance (null forgets it).</summary>
    public void Set<T>(T? value) where T : class => Store(Slot<T>.Index, value);

    /// <summary>The recorded plain object, made with <c>new T()</c> and recorded on first use.</summary>
    public T GetOrAdd<T>() where T : class, new()
    {
        var v = Get<T>();
        if (v != null) return v;
        // A component made with new would belong to no object; those come through a factory.
        if (typeof(EngineObject).IsAssignableFrom(typeof(T)))
            throw new InvalidOperationException($"{typeof(T).Name} is an engine object: get-or-add it through a factory");
        Set(v = new T());
        return v;
    }

    /// <summary>
    /// The recorded instance, else what <paramref name="make"/> returns (found in the scene, or created),
    /// recorded. A factory may return null (nothing to find); then null is recorded and returned. Pass a
    /// static lambda so the lookup allocates nothing.
    /// </summary>
    public T GetOrAdd<T>(Func<T> make) where T : class?
    {
        int i = Slot<T>.Index;
        if (Live(Raw(i)) is T kept) return kept;
        var made = (T)Live(make())!;
        Store(i, made);
        return made;
    }

    /// <summary>As <see cref="GetOrAdd{T}(Func{T})"/>, with an argument for the factory so it need capture nothing.</summary>
    public T GetOrAdd<T, TArg>(TArg arg, Func<TArg, T> make) where T : class?
    {
        int i = Slot<T>.Index;
        if (Live(Raw(i)) is T kept) return kept;
        var made = (T)Live(make(arg))!;
        Store(i, made);
        return made;
    }

    /// <summary>
    /// Records <paramref name="candidate"/> unless another live instance is recorded. True when the candidate
    /// is the recorded one afterwards (the first copy keeps the slot; a later copy learns it should go).
    /// </summary>
    public bool KeepFirst<T>(T candidate) where T : class
    {
        var kept = Get<T>();
        if (kept == null)
        {
            Set(candidate);
            return true;
        }
        return ReferenceEquals(kept, candidate);
    }

    /// <summary>Forgets the instance only if <paramref name="self"/> is the one recorded (a leaving copy never clears its successor).</summary>
    public void ClearIf<T>(T self) where T : class
    {
        int i = Slot<T>.Index;
        if (i < _slots.Length && ReferenceEquals(_slots[i], self)) _slots[i] = null;
    }

    object? Raw(int i)
    {
        var slots = _slots;
        return i < slots.Length ? slots[i] : null;
    }

    void Store(int i, object? value)
    {
        if (i >= _slots.Length) Array.Resize(ref _slots, Math.Max(i + 1, _slots.Length * 2));
        _slots[i] = value;
    }

    static object? Live(object? v) => v is EngineObject { isDestroyed: true } ? null : v;
}
