/*
 * Checks who may hold a save and how batches balance. Two tests open a save that is already held,
 * once by another store and once by a plain SQLite connection, and expect SaveInUseException
 * within the Refusal limit. Both then let the holder go and reopen the save, to show that it was
 * not set aside as corrupt and kept its values. The last test runs the same batch steps on a
 * SQLite and a memory store, so both must behave alike.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Nursery.Engine.Tests.Prefs;

/// <summary>The save file belongs to one open store at a time, and batches must be balanced.</summary>
public sealed class SqliteExclusiveSaveTests : IDisposable
{
    // Far below the old 30 s busy wait; only catches a refusal that waits instead of failing.
    private static readonly TimeSpan Refusal = TimeSpan.FromSeconds(5);

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void ASecondStoreOnAnOpenSaveIsRefusedAtOnceAndTheFirstKeepsWorking()
    {
        string file = _dir.File("save.db");
        using (var first = new SqlitePreferenceStore(file))
        {
            first.SetInt("coins", 5);

            var clock = Stopwatch.StartNew();
            var e = Assert.Throws<SaveInUseException>(() => new SqlitePreferenceStore(file, line => Assert.Fail("unexpected log: " + line)));
            Assert.True(clock.Elapsed < Refusal, $"refusal took {clock.Elapsed}");
            Assert.Equal(file, e.FilePath);
            Assert.Contains(file, e.Message);
            // Callers that catch IOException for file trouble therefore catch this refusal too.
            Assert.IsAssignableFrom<IOException>(e);

            // Another program cannot read it either, so nobody works on a copy that is about to be overwritten.
            using (var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false, DefaultTimeout = 1 }.ToString()))
            {
                // Opening succeeds because SQLite takes no file lock until a statement needs one,
                // so the refusal is expected at the query. The one-second timeout keeps the
                // provider's retries on a busy file short.
                other.Open();
                using var cmd = other.CreateCommand();
                cmd.CommandText = "SELECT count(*) FROM prefs;";
                Assert.Throws<SqliteException>(() => cmd.ExecuteScalar());
            }

            first.SetInt("coins", 6);
        }

        Assert.Empty(Directory.GetFiles(_dir.Path, "*.corrupt-*"));
        using var reopened = new SqlitePreferenceStore(file);
        Assert.Equal(6, reopened.GetInt("coins"));
    }

    [Fact]
    public void ASaveHeldByAnotherProgramIsRefusedAtOnceAndLeftInPlace()
    {
        string file = _dir.File("save.db");
        using (var s = new SqlitePreferenceStore(file)) s.SetInt("coins", 9);

        using (var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString()))
        {
            other.Open();
            // A non-deferred transaction takes the write lock at once. A deferred one would hold
            // nothing yet, and the store could open.
            using var tx = other.BeginTransaction(deferred: false);
            var clock = Stopwatch.StartNew();
            Assert.Throws<SaveInUseException>(() => new SqlitePreferenceStore(file));
            Assert.True(clock.Elapsed < Refusal, $"refusal took {clock.Elapsed}");
        }

        Assert.Empty(Directory.GetFiles(_dir.Path, "*.corrupt-*"));
        using var reopened = new SqlitePreferenceStore(file);
        Assert.Equal(9, reopened.GetInt("coins"));
    }

    [Fact]
    public void NestedBatchesCommitAtTheOuterEndAndAnUnmatchedEndThrows()
    {
        string file = _dir.File("save.db");
        IPreferenceStore[] stores = [new SqlitePreferenceStore(file), new MemoryPreferenceStore()];
        foreach (var store in stores)
        {
            using (new PrefsBatch(store))
            {
                store.SetInt("a", 1);
                using (new PrefsBatch(store)) store.SetString("b", "two");
                // Reads see writes of an open batch at once.
                Assert.Equal("two", store.GetString("b"));
                // Deletes a key set earlier in the same batch, so only "b" may remain after the
                // commit.
                store.DeleteKey("a");
            }
            // Both batches have ended by now, so this extra end has no begin to match.
            Assert.Throws<InvalidOperationException>(store.EndBatch);
            Assert.Equal(["b"], store.Keys());
            // Frees the save, which the reopening after the loop needs.
            store.Dispose();
        }

        using var reopened = new SqlitePreferenceStore(file);
        Assert.Equal(["b"], reopened.Keys());
    }
}
