namespace Nursery.Engine;

/// <summary>
/// Key-value store for saved progress. Reads and setters work on the store's in-memory view and never
/// wait on a disk; a store with a file commits the writes behind the caller's back, soon after they are
/// made, and <see cref="Flush"/> waits until they are on disk.
/// A key holds exactly one value kind; setting another kind replaces it.
/// </summary>
public interface IPreferenceStore : IDisposable
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Asks for the writes so far to be committed now; never waits for the disk.</summary>
    void Save();
    /// <summary>
    /// Waits until every write made so far (outside an open batch) is on disk. For moments that must not
    /// lose anything: pause, focus loss, quit, an acknowledged outside write.
    /// </summary>
    /// <exception cref="IOException">The writes could not be committed.</exception>
    void Flush() { }
    /// <summary>All keys, sorted ordinally.</summary>
    IReadOnlyList<string> Keys();
    /// <summary>The stored value as int or string, or null when absent (floats come back as float).</summary>
    object? GetRaw(string key);

    /// <summary>
    /// Starts a batch: writes until the matching <see cref="EndBatch"/> reach the disk together or not at
    /// all, so values that belong together (a purchase and the cash it took) never survive a crash apart.
    /// Batches nest; only the outermost end commits. A store without a disk has nothing to group.
    /// </summary>
    void BeginBatch() { }

    /// <summary>Ends the batch begun last; the outermost end commits every write made since its begin.</summary>
    void EndBatch() { }
}

/// <summary>
/// An open batch of a preference store, ended by <see cref="Dispose"/>: <c>using (PlayerPrefs.Batch()) { … }</c>.
/// A struct, so opening one allocates nothing.
/// </summary>
public readonly struct PrefsBatch : IDisposable
{
    private readonly IPreferenceStore? _store;

    public PrefsBatch(IPreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.BeginBatch();
        _store = store;
    }

    public void Dispose() => _store?.EndBatch();
}
