namespace Nursery.Engine;

/// <summary>
/// Key-value store for saved progress. Every setter is durable when it returns.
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
    /// <summary>Setters are already durable; kept for callers that flush explicitly.</summary>
    void Save();
    /// <summary>All keys, sorted ordinally.</summary>
    IReadOnlyList<string> Keys();
    /// <summary>The stored value as int or string, or null when absent (floats come back as float).</summary>
    object? GetRaw(string key);
}
