/*
 * Supplies the headless game that the core tests run against. CoreFixture builds a HeadlessGame on
 * top of its own CountingStore, so a test drives frames and reads logs through the fixture, then
 * inspects Store to see what the game wrote. Disposing the fixture passes straight on to the game.
 */
using Nursery.Engine;

namespace Nursery.Game.Tests.Core;

/// <summary>Preference store that counts writes and deletes on their way to an in-memory store.</summary>
sealed class CountingStore : IPreferenceStore
{
    readonly MemoryPreferenceStore _inner = new();
    /// <summary>
    /// Raised before the call is forwarded, so an attempt counts even when the inner store throws.
    /// </summary>
    public int Writes, Deletes;
    public readonly List<string> WrittenKeys = new();

    public bool HasKey(string key) => _inner.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
    /// <summary>
    /// WrittenKeys gets one entry per set call in call order, so a key set twice is listed twice.
    /// </summary>
    public void SetInt(string key, int value) { Writes++; WrittenKeys.Add(key); _inner.SetInt(key, value); }
    public void SetFloat(string key, float value) { Writes++; WrittenKeys.Add(key); _inner.SetFloat(key, value); }
    public void SetString(string key, string value) { Writes++; WrittenKeys.Add(key); _inner.SetString(key, value); }
    public void DeleteKey(string key) { Deletes++; _inner.DeleteKey(key); }
    /// <summary>
    /// Leaves Deletes as it is; only DeleteKey raises that count.
    /// </summary>
    public void DeleteAll() => _inner.DeleteAll();
    public void Save() => _inner.Save();
    public IReadOnlyList<string> Keys() => _inner.Keys();
    public object? GetRaw(string key) => _inner.GetRaw(key);
    public void Dispose() => _inner.Dispose();
    /// <summary>
    /// Clears the tallies but not the stored values, so a test can prepare state first and count
    /// only what follows.
    /// </summary>
    public void ResetCounts() { Writes = 0; Deletes = 0; WrittenKeys.Clear(); }
}

/// <summary>A headless runtime with a counting store, a private save folder and captured log lines.</summary>
sealed class CoreFixture : IDisposable
{
    public readonly CountingStore Store = new();
    public readonly HeadlessGame Game;
    public GameRuntime Runtime => Game.Runtime;
    public string SaveDir => Game.SaveDir;
    public List<(LogLevel level, string text)> Logs => Game.Logs;

    public CoreFixture(RuntimePlatform platform = RuntimePlatform.Headless) =>
        Game = new HeadlessGame(prefs: Store, platform: platform, label: "core");

    public void Frames(int n = 1) => Game.Frames(n);

    public void WriteRemoteConfig(string json) => Game.WriteSaveFile("remote-config.json", json);

    public List<string> LogsWith(string part) => Game.LogsWith(part);

    public void Dispose() => Game.Dispose();
}
