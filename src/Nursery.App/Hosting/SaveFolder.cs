namespace Nursery.App.Hosting;

/// <summary>Start-up refusal: one line for stderr, exit code 2.</summary>
public sealed class StartupException(string message) : Exception(message);

public static class SaveFolder
{
    /// <summary>Creates the folder and proves it writable with a probe file, so a bad folder fails
    /// at start with a clear line instead of at the first save.</summary>
    /// <exception cref="StartupException">The folder cannot be created or written.</exception>
    public static void EnsureWritable(string dir)
    {
        string probe = Path.Combine(dir, $".write-probe-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            var file = FileInTheWay(dir);
            throw new StartupException(file != null
                ? $"save folder {dir} cannot be created: {file} is a file"
                : $"save folder {dir} cannot be created: {AppCommandLine.OneLine(e.Message)}");
        }
        try
        {
            using (var f = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
                f.WriteByte(0);
            File.Delete(probe);
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            throw new StartupException($"save folder {dir} is not writable: {AppCommandLine.OneLine(e.Message)}");
        }
    }

    static string? FileInTheWay(string dir)
    {
        for (var d = dir; !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
            if (File.Exists(d)) return d;
        return null;
    }

    internal static bool IsFileSystemError(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException;
}
