/*
 * Keeps preferences in one dictionary of kind-tagged values, with a single lock around each access
 * so threads take turns. Setters wrap their argument in a PrefValue and go through Set, while
 * typed getters pass the dictionary to PrefTable, which settles what a missing key or another kind
 * yields. Dispose sets a flag that the other methods check under that lock, throwing
 * ObjectDisposedException.
 */
namespace Nursery.Engine;

/// <summary>Preference store that lives only in memory. Same rules as <see cref="SqlitePreferenceStore"/>; for tests (nothing to flush).</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private bool _disposed;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) { ThrowIfDisposed(); return _values.ContainsKey(key); }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) { ThrowIfDisposed(); return PrefTable.GetInt(_values, key, defaultValue); }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) { ThrowIfDisposed(); return PrefTable.GetFloat(_values, key, defaultValue); }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) { ThrowIfDisposed(); return PrefTable.GetString(_values, key, defaultValue); }
    }

    public object? GetRaw(string key)
    {
        lock (_gate) { ThrowIfDisposed(); return PrefTable.GetRaw(_values, key); }
    }

    public void SetInt(string key, int value) => Set(key, PrefValue.OfInt(value));
    public void SetFloat(string key, float value) => Set(key, PrefValue.OfFloat(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PrefValue.OfString(value));
    }

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // The indexer replaces kind and value together: after SetInt("a", 5) and SetString("a",
        // "x"), GetInt("a", 7) returns 7.
        lock (_gate) { ThrowIfDisposed(); _values[key] = value; }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) { ThrowIfDisposed(); _values.Remove(key); }
    }

    public void DeleteAll()
    {
        lock (_gate) { ThrowIfDisposed(); _values.Clear(); }
    }

    public void Save()
    {
        lock (_gate) ThrowIfDisposed();
    }

    /// <summary>
    /// Counts open batches: two begins and one end leave 1. Writes inside a batch go straight into
    /// _values and are visible to readers at once.
    /// </summary>
    private int _batchDepth;

    // Nothing reaches a disk, so a batch only has to be balanced.
    public void BeginBatch()
    {
        lock (_gate) { ThrowIfDisposed(); _batchDepth++; }
    }

    public void EndBatch()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_batchDepth == 0) throw new InvalidOperationException("EndBatch without a matching BeginBatch.");
            _batchDepth--;
        }
    }

    public IReadOnlyList<string> Keys()
    {
        lock (_gate) { ThrowIfDisposed(); return PrefTable.SortedKeys(_values); }
    }

    public void Dispose()
    {
        lock (_gate) _disposed = true;
    }

    /// <summary>
    /// Call with _gate held, so Dispose cannot slip in between this check and the dictionary access
    /// that follows.
    /// </summary>
    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
