using Nursery.Engine;

namespace Nursery.Game.Tests.Core;

/// <summary>Preference store that counts writes and deletes on their way to an in-memory store.</summary>
sealed class CountingStore : IPreferenceStore
{
    readonly MemoryPreferenceStore _inner = new();
    public int Writes, Deletes;
    public readonly List<string> WrittenKeys = new();

    public bool HasKey(string key) => _inner.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
    public void SetInt(string key, int value) { Writes++; WrittenKeys.Add(key); _inner.SetInt(key, value); }
    public void SetFloat(string key, float value) { Writes++; WrittenKeys.Add(key); _inner.SetFloat(key, value); }
    public void SetString(string key, string value) { Writes++; WrittenKeys.Add(key); _inner.SetString(key, value); }
    public void DeleteKey(string key) { Deletes++; _inner.DeleteKey(key); }
    public void DeleteAll() => _inner.DeleteAll();
    public void Save() => _inner.Save();
    public IReadOnlyList<string> Keys() => _inner.Keys();
    public object? GetRaw(string key) => _inner.GetRaw(key);
    public void Dispose() => _inner.Dispose();
    public void ResetCounts() { Writes = 0; Deletes = 0; WrittenKeys.Clear(); }
}

/// <summary>A headless runtime with a counting store, a private save folder and captured log lines.</summary>
sealed class CoreFixture : IDisposable
{
    public readonly string SaveDir = Directory.CreateTempSubdirectory("nursery-core-").FullName;
    public readonly CountingStore Store = new();
    public readonly GameRuntime Runtime;
    public readonly List<(LogLevel level, string text)> Logs = new();

    public CoreFixture(RuntimePlatform platform = RuntimePlatform.Headless)
    {
        Runtime = new GameRuntime(new RuntimeOptions { RethrowExceptions = true, Prefs = Store, SaveDirectory = SaveDir, Platform = platform });
        Runtime.LogWritten += (l, t) => Logs.Add((l, t));
    }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Runtime.Frame(1 / 60f);
    }

    public void WriteRemoteConfig(string json) => File.WriteAllText(Path.Combine(SaveDir, "remote-config.json"), json);

    public List<string> LogsWith(string part) => Logs.Where(l => l.text.Contains(part, StringComparison.Ordinal)).Select(l => l.text).ToList();

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(SaveDir, true); } catch (IOException) { }
    }
}
