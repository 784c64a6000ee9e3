namespace Nursery.Testing;

/// <summary>A fresh folder under the system temp folder, removed with everything in it afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; }

    /// <param name="prefix">Starts the folder's name, so a folder left behind says which tests made it.</param>
    public TempFolder(string prefix = "nursery-test-") => Path = Directory.CreateTempSubdirectory(prefix).FullName;

    /// <summary>A path inside the folder; nothing is created.</summary>
    public string File(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        // A test that locked or removed a file itself must not fail in its clean-up.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
