/*
 * Checks that a save which cannot be written, or is locked, is reported with its path and stays
 * byte for byte in place. Each test builds a save with MakeSave, blocks it, tries to use it, and
 * ends in AssertLeftAlone, which lifts the block and reopens the save. ReadOnlyFiles does the
 * blocking: Make takes away write access and confirms it by trying to write, and Release gives it
 * back. ReadOnlyFilesTheoryAttribute skips the read-only cases where a probe shows that this
 * cannot work. Release has to come before deleting, since a read-only folder does not let its
 * entries go.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Nursery.Engine.Tests.Prefs;

/// <summary>
/// A save the game may not write (read-only file or folder) or that another holder has locked is the
/// player's progress, not damage: it is reported, never moved aside, and is usable again once freed.
/// </summary>
public sealed class SqliteUnwritableSaveTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose()
    {
        ReadOnlyFiles.Release(_dir.Path);
        _dir.Dispose();
    }

    private string MakeSave()
    {
        string file = _dir.File("save.db");
        // Disposed on return, so the tests start from a closed save that nobody holds.
        using var s = new SqlitePreferenceStore(file);
        s.SetInt("coins", 120);
        s.SetString("name", "Pip");
        return file;
    }

    public static TheoryData<string> ReadOnlyCases() => ["read-only file", "read-only folder"];

    [ReadOnlyFilesTheory]
    [MemberData(nameof(ReadOnlyCases))]
    public void ReadOnlySaveIsReportedAndLeftWhereItIs(string how)
    {
        string file = MakeSave();
        byte[] before = File.ReadAllBytes(file);
        ReadOnlyFiles.Make(how == "read-only file" ? file : _dir.Path);

        var log = new List<string>();
        // Records instead of expecting one type at one place: the failure may come from the
        // constructor or from the first write, and two exception types are accepted.
        var ex = Record.Exception(() =>
        {
            using var s = new SqlitePreferenceStore(file, log.Add);
            // A folder that refuses new files may still let the file open; the first write then says so.
            Assert.Equal(120, s.GetInt("coins"));
            s.SetInt("coins", 121);
        });

        // Also fails when nothing was thrown, since null matches neither type, so ex is not null
        // below.
        Assert.True(ex is IOException or UnauthorizedAccessException, $"expected a clear failure, got {ex?.GetType().Name ?? "none"}");
        Assert.Contains(file, ex!.Message);
        Assert.DoesNotContain(log, l => l.Contains("moved aside"));
        AssertLeftAlone(file, before);
    }

    [Fact]
    public void LockedSaveIsReportedPromptlyAndLeftWhereItIs()
    {
        string file = MakeSave();
        byte[] before = File.ReadAllBytes(file);
        using (var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString()))
        {
            holder.Open();
            using (var cmd = holder.CreateCommand())
            {
                // BEGIN EXCLUSIVE takes the lock at once, and the exclusive locking mode keeps it
                // until the holder closes.
                cmd.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE;";
                cmd.ExecuteNonQuery();
            }

            var log = new List<string>();
            var watch = Stopwatch.StartNew();
            // Dispose runs only if the open wrongly succeeds, so that the store does not linger.
            var ex = Assert.ThrowsAny<IOException>(() => new SqlitePreferenceStore(file, log.Add).Dispose());
            watch.Stop();

            Assert.Contains(file, ex.Message);
            Assert.Empty(log);
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"took {watch.Elapsed}");
            Assert.Empty(Directory.GetFileSystemEntries(_dir.Path, "*corrupt*"));
        }

        AssertLeftAlone(file, before);
    }

    private void AssertLeftAlone(string file, byte[] before)
    {
        // Access must be restored before the save can be reopened for writing. The bytes are
        // compared before that reopening, because a store may itself change the file.
        ReadOnlyFiles.Release(_dir.Path);
        Assert.Empty(Directory.GetFileSystemEntries(_dir.Path, "*corrupt*"));
        Assert.Equal(before, File.ReadAllBytes(file));
        using var reopened = new SqlitePreferenceStore(file, line => Assert.Fail("unexpected log: " + line));
        Assert.Equal(120, reopened.GetInt("coins"));
        Assert.Equal("Pip", reopened.GetString("name"));
    }
}

/// <summary>Makes files and folders unwritable: by mode bits, or for a root user (whom those do not stop) by the immutable flag.</summary>
internal static class ReadOnlyFiles
{
    /// <summary>
    /// The probe runs once, on first use, and its answer is kept for the process.
    /// </summary>
    private static readonly Lazy<bool> s_possible = new(Probe);

    public static bool Possible => s_possible.Value;

    public static void Make(string path)
    {
        if (OperatingSystem.IsWindows()) throw new InvalidOperationException("no unix file modes");
        // Read and execute still let the folder be listed and entered, but no entry can be added
        // or removed.
        if (Directory.Exists(path)) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        else File.SetUnixFileMode(path, UnixFileMode.UserRead);
        // Mode bits do not bind root, so the effect is tested by a real write attempt before the
        // immutable flag is tried.
        if (!Writable(path)) return;
        // Throws if the path can still be written, so a test never runs against a block that did
        // not take hold. Probe turns this exception into false.
        if (!Chattr("+i", path) || Writable(path)) throw new InvalidOperationException($"{path} stays writable");
    }

    /// <summary>Undoes <see cref="Make"/> on the folder and everything in it.</summary>
    public static void Release(string folder)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(folder)) return;
        // The flag goes first, since an immutable file refuses a mode change. The result is
        // ignored because the flag may never have been set, or chattr may not exist.
        Chattr("-i", folder);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        foreach (string f in Directory.GetFiles(folder))
        {
            Chattr("-i", f);
            File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }

    private static bool Writable(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                // A folder counts as writable when a new file can be created in it. The random
                // name avoids clashing with an existing entry.
                string probe = Path.Combine(path, ".probe-" + Guid.NewGuid().ToString("N"));
                File.WriteAllText(probe, "");
                File.Delete(probe);
            }
            else
            {
                // Opening for read and write tests access without changing the content, which the
                // tests later compare byte for byte.
                using var _ = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool Chattr(string flag, string path)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true, RedirectStandardOutput = true });
            if (p == null) return false;
            p.WaitForExit();
            // Only exit code 0 counts as success; a refusal for lack of rights gives false.
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false; // no chattr here
        }
    }

    private static bool Probe()
    {
        if (OperatingSystem.IsWindows()) return false;
        string dir = Path.Combine(Path.GetTempPath(), "nursery-ro-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "f");
        File.WriteAllText(file, "x");
        try
        {
            // Make throws InvalidOperationException when the file stays writable, so returning at
            // all means it worked.
            Make(file);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
        finally
        {
            // Undoes a successful Make first, because an immutable file cannot be deleted.
            Release(dir);
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>A theory that is skipped where this machine cannot make a file unwritable for the test's user.</summary>
internal sealed class ReadOnlyFilesTheoryAttribute : TheoryAttribute
{
    public ReadOnlyFilesTheoryAttribute()
    {
        // xUnit skips a theory whose Skip is set and shows the text as the reason; left null, the
        // theory runs.
        if (!ReadOnlyFiles.Possible) Skip = "cannot make files unwritable here (root without chattr)";
    }
}
