using System.Diagnostics;
using Nursery.Engine;

namespace Nursery.Bench;

/// <summary>
/// A store that passes everything to the one it wraps and counts, on the caller's thread, the writes, the
/// flushes and the time spent in them: what a slow frame asked of the store.
/// </summary>
sealed class CountingStore(IPreferenceStore inner) : IPreferenceStore
{
    /// <summary>Values set or deleted, batch ends included.</summary>
    public int Writes { get; private set; }
    public int Flushes { get; private set; }
    /// <summary>Stopwatch ticks spent in writes, saves and flushes.</summary>
    public long Ticks { get; private set; }

    long Begin() => Stopwatch.GetTimestamp();

    void End(long t0, bool write = true)
    {
        Ticks += Stopwatch.GetTimestamp() - t0;
        if (write) Writes++;
    }

    public bool HasKey(string key) => inner.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public object? GetRaw(string key) => inner.GetRaw(key);
    public IReadOnlyList<string> Keys() => inner.Keys();

    public void SetInt(string key, int value) { long t = Begin(); inner.SetInt(key, value); End(t); }
    public void SetFloat(string key, float value) { long t = Begin(); inner.SetFloat(key, value); End(t); }
    public void SetString(string key, string value) { long t = Begin(); inner.SetString(key, value); End(t); }
    public void DeleteKey(string key) { long t = Begin(); inner.DeleteKey(key); End(t); }
    public void DeleteAll() { long t = Begin(); inner.DeleteAll(); End(t); }
    public void Save() { long t = Begin(); inner.Save(); End(t, write: false); }
    public void BeginBatch() => inner.BeginBatch();
    public void EndBatch() { long t = Begin(); inner.EndBatch(); End(t, write: false); }

    public void Flush()
    {
        long t = Begin();
        inner.Flush();
        End(t, write: false);
        Flushes++;
    }

    public void Dispose() => inner.Dispose();
}
