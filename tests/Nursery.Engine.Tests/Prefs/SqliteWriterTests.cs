using Microsoft.Data.Sqlite;

namespace Nursery.Engine.Tests.Prefs;

/// <summary>
/// The SQLite store commits on its own writer thread: what lands on disk must be exactly what the
/// in-memory view showed, a commit that fails must be reported by a flush and healed later, and a
/// write on the game's thread must allocate nothing.
/// </summary>
public sealed class SqliteWriterTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AnyMixOfWritesDeletesClearsAndBatchesReachesTheDiskAsTheViewShowedIt(int seed)
    {
        string file = _dir.File($"mix{seed}.db");
        var rng = new System.Random(seed);
        var memory = new MemoryPreferenceStore();
        var store = new SqlitePreferenceStore(file);
        // Runs of writes, each checked on disk after a close: the writer lags behind a run, so pending,
        // batched and committing writes meet in every way.
        for (int run = 0; run < 12; run++)
        {
            int depth = 0;
            for (int i = 0; i < 250; i++)
            {
                string key = "k" + rng.Next(30);
                int op = rng.Next(100);
                bool begin = op >= 84 && op < 90 && depth < 3, end = op >= 90 && op < 96 && depth > 0;
                var stores = new IPreferenceStore[] { memory, store };
                foreach (var s in stores)
                {
                    if (op < 40) s.SetInt(key, i);
                    else if (op < 55) s.SetFloat(key, i + 0.5f);
                    else if (op < 70) s.SetString(key, i % 7 == 0 ? "" : "t\u2713" + i);
                    else if (op < 82) s.DeleteKey(key);
                    else if (op < 84) s.DeleteAll();
                    else if (begin) s.BeginBatch();
                    else if (end) s.EndBatch();
                    else s.Save();
                }
                if (begin) depth++;
                if (end) depth--;
                if (rng.Next(40) == 0) Thread.Sleep(1);
                if (depth == 0 && rng.Next(150) == 0) store.Flush();
            }
            while (depth-- > 0) { memory.EndBatch(); store.EndBatch(); }
            store.Dispose();
            store = new SqlitePreferenceStore(file, line => Assert.Fail("unexpected log: " + line));
            Assert.Equal(memory.Keys(), store.Keys());
            foreach (var key in memory.Keys()) Assert.Equal(memory.GetRaw(key), store.GetRaw(key));
        }
        store.Dispose();
    }

    [Fact]
    public void AFailedCommitIsReportedByFlushKeptInViewAndWrittenOnceTheDiskWorksAgain()
    {
        string file = _dir.File("full.db");
        var logs = new List<string>();
        var store = new SqlitePreferenceStore(file, line => { lock (logs) logs.Add(line); });
        store.SetString("small", "fits");
        store.Flush();
        var conn = store.ConnectionForTests!;
        // No page more than the file has now: anything that needs room fails as a full disk would.
        Exec(conn, "PRAGMA max_page_count = " + Exec(conn, "PRAGMA page_count;") + ";");

        store.SetString("big", new string('x', 200_000));
        store.SetInt("after", 1);
        var e = Assert.Throws<IOException>(store.Flush);
        Assert.Contains(file, e.Message);
        Assert.Equal(1, store.GetInt("after"));
        Assert.Equal(200_000, store.GetString("big").Length);
        // Later writes keep queueing behind the failed ones; a flush still says it did not work.
        store.SetInt("later", 2);
        Assert.Throws<IOException>(store.Flush);

        Exec(conn, "PRAGMA max_page_count = 1073741823;");
        store.Flush();
        store.Dispose();
        lock (logs) Assert.Contains(logs, l => l.Contains("works again"));

        using var reopened = new SqlitePreferenceStore(file);
        Assert.Equal(["after", "big", "later", "small"], reopened.Keys());
        Assert.Equal(200_000, reopened.GetString("big").Length);
    }

    [Fact]
    public void WritesOnTheCallersThreadAllocateNothing()
    {
        using var store = new SqlitePreferenceStore(_dir.File("alloc.db"));
        string[] keys = ["MY_CASH", "NEED_SATISFIED", "BABY_SPOT_0-1", "FLOAT", "TEXT"];
        void Round(int i)
        {
            store.SetInt(keys[0], i);
            store.SetInt(keys[1], i * 2);
            using (new PrefsBatch(store)) { store.SetInt(keys[2], i & 1); store.SetInt(keys[0], i + 1); }
            store.SetFloat(keys[3], i * 0.5f);
            store.SetString(keys[4], (i & 1) == 0 ? "even" : "odd");
            store.DeleteKey(keys[2]);
            store.Save();
        }
        for (int i = 0; i < 200; i++) Round(i);
        store.Flush();
        // A writer held back by a loaded machine lets the hand-over buffers grow to a new high-water mark
        // once; steady state is any later window of writes that allocates nothing.
        var windows = new List<long>();
        for (int w = 0; w < 5; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 2000; i++) Round(200 + w * 2000 + i);
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            if (windows[^1] == 0) break;
        }
        Assert.True(windows[^1] == 0, "every window of writes allocated: " + string.Join(", ", windows));
        store.Flush();
    }

    private static string Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }
}
