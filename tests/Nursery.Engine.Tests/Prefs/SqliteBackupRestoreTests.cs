/*
 * Runs BackupTo, RestoreFrom and ReplaceAll of a SqlitePreferenceStore against real files in a
 * temp folder. The backup and replace tests check twice: in the open store, then in a second store
 * on the same path, which shows that the result reached the disk. The first store must be disposed
 * before that reopening, because a save admits one open store at a time. The other two tests check
 * that a refused operation leaves the save usable or creates no file.
 */
using Microsoft.Data.Sqlite;

namespace Nursery.Engine.Tests.Prefs;

/// <summary>Whole-save operations: online backup, restore over a live log, replacing every value at once.</summary>
public sealed class SqliteBackupRestoreTests : IDisposable
{
    private readonly TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    [Fact]
    public void ABackupIsOneSelfContainedFileAndRestoringItWinsOverNewerWritesStillInTheLog()
    {
        string save = _dir.File("prefs.db"), copy = _dir.File("copy.db");
        using (var store = new SqlitePreferenceStore(save))
        {
            store.SetInt("cash", 10);
            store.SetString("date", "123");
            store.SetFloat("ratio", 0.25f);
            store.BackupTo(copy);

            // Newer writes live in the save's write-ahead log while the store is open.
            store.SetInt("cash", 999);
            // This key is not in the backup, so a restore that only overwrote the copied keys
            // would leave it behind.
            store.SetInt("later", 1);
            // Proves the precondition: without a log on disk, the restore below would have no
            // newer writes to win over.
            Assert.True(File.Exists(save + "-wal"));

            store.RestoreFrom(copy);
            Assert.Equal(10, store.GetInt("cash"));
            Assert.False(store.HasKey("later"));
            Assert.Equal(new[] { "cash", "date", "ratio" }, store.Keys());

            // The store keeps working on the restored file.
            store.SetInt("after", 7);
        }

        Assert.False(File.Exists(copy + "-wal"));
        // Byte 18 of a SQLite header is the write version: 1 means rollback journal, 2 means
        // write-ahead log.
        Assert.Equal(1, HeaderByte(copy, 18)); // rollback-journal format: no log belongs to the copy
        Assert.False(File.Exists(save + "-wal"), "closing checkpoints the log and removes it");
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.partial-*"));

        // The log callback fails the test on any line, so this open must find nothing to report.
        using var reopened = new SqlitePreferenceStore(save, line => Assert.Fail("unexpected log: " + line));
        Assert.Equal(10, reopened.GetInt("cash"));
        Assert.Equal("123", reopened.GetString("date"));
        Assert.Equal(0.25f, reopened.GetFloat("ratio"));
        Assert.Equal(7, reopened.GetInt("after"));
        Assert.False(reopened.HasKey("later"));
    }

    [Theory]
    [InlineData("not sqlite")]
    [InlineData("no prefs table")]
    [InlineData("missing")]
    public void RestoringFromSomethingThatIsNotASaveChangesNothing(string kind)
    {
        string save = _dir.File("prefs.db"), source = _dir.File("source.db");
        // "missing" has no case here: the source is never created and before stays null.
        switch (kind)
        {
            case "not sqlite": File.WriteAllText(source, "hello, this is not a database at all, just some text"); break;
            case "no prefs table":
                // Without pooling, disposing the connection really closes the file, so the store
                // under test meets no leftover handle.
                using (var c = new SqliteConnection($"Data Source={source};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE other (x);";
                    cmd.ExecuteNonQuery();
                }
                break;
        }
        byte[]? before = File.Exists(source) ? File.ReadAllBytes(source) : null;

        using var store = new SqlitePreferenceStore(save);
        store.SetInt("cash", 5);
        var e = Assert.ThrowsAny<Exception>(() => store.RestoreFrom(source));
        Assert.True(e is InvalidDataException or FileNotFoundException, e.GetType().Name);
        Assert.Contains(source, e.Message);
        Assert.Equal(5, store.GetInt("cash"));
        // A write after the refusal shows that the store still works, not just that its old value
        // can be read.
        store.SetInt("cash", 6);
        Assert.Equal(6, store.GetInt("cash"));
        if (before != null) Assert.Equal(before, File.ReadAllBytes(source));
    }

    [Fact]
    public void ReplaceAllLeavesExactlyTheGivenValuesAndSurvivesReopening()
    {
        string save = _dir.File("prefs.db");
        using (var store = new SqlitePreferenceStore(save))
        {
            store.SetInt("old", 1);
            store.SetInt("kept", 1);
            // Covers three outcomes at once: "old" is dropped, "kept" goes from 1 to 2, and the
            // non-ASCII text and NaN must come back intact after reopening.
            store.ReplaceAll([new("kept", 2), new("text", "héllo"), new("f", float.NaN)]);
            Assert.Equal(new[] { "f", "kept", "text" }, store.Keys());

            // 1.5 is a double, which is refused. The valid "ok" comes first, so applying entries
            // one by one would leave it among the keys checked next.
            Assert.Throws<ArgumentException>(() => store.ReplaceAll([new("ok", 1), new("bad", 1.5)]));
            Assert.Equal(new[] { "f", "kept", "text" }, store.Keys());
        }
        using var reopened = new SqlitePreferenceStore(save);
        Assert.Equal(new[] { "f", "kept", "text" }, reopened.Keys());
        Assert.Equal(2, reopened.GetInt("kept"));
        Assert.Equal("héllo", reopened.GetString("text"));
        Assert.True(float.IsNaN(reopened.GetFloat("f")));
    }

    [Fact]
    public void WholeSaveOperationsRefuseInsideABatch()
    {
        using var store = new SqlitePreferenceStore(_dir.File("prefs.db"));
        using (new PrefsBatch(store))
        {
            // The target must not exist afterwards either, so the refusal has to come before any
            // file is created.
            Assert.Throws<InvalidOperationException>(() => store.BackupTo(_dir.File("b.db")));
            Assert.Throws<InvalidOperationException>(() => store.ReplaceAll([]));
        }
        Assert.False(File.Exists(_dir.File("b.db")));
    }

    /// <summary>
    /// Reads one byte at the offset, or gives -1 when the file is shorter than that.
    /// </summary>
    private static int HeaderByte(string file, int offset)
    {
        using var f = File.OpenRead(file);
        f.Position = offset;
        return f.ReadByte();
    }
}
