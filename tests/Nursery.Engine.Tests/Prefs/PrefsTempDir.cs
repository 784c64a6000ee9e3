/*
 * Gives a test its own uniquely named folder under the system temp path, created on construction
 * and deleted with its contents on disposal.
 */
namespace Nursery.Engine.Tests.Prefs;

/// <summary>A fresh temp folder per test, removed afterwards.</summary>
public sealed class PrefsTempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "nursery-prefs-" + Guid.NewGuid().ToString("N"));

    public PrefsTempDir() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A file still in use only leaves the folder behind.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
