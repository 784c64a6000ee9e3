/*
 * Exercises what a SqlitePreferenceStore does with the path it is given. Missing folders are
 * created, a damaged file is moved aside and replaced by an empty save, and a path that cannot
 * hold a file is refused with an IOException. MakeDamaged builds the damaged inputs and returns
 * their bytes, so the test can show that the moved copy is identical. Stores are disposed before
 * their files are listed or reopened, because closing is what folds the log into the save.
 */
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Nursery.Engine.Tests.Prefs;

/// <summary>
/// xUnit creates a new instance for each test case, so _dir is not shared between cases.
/// </summary>
public sealed class SqlitePreferenceStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void CreatesMissingFoldersAndLeavesOneCheckpointedFileOnDispose()
    {
        string file = Path.Combine(_dir.Path, "a", "b", "save.db");
        using (var s = new SqlitePreferenceStore(file))
        {
            Assert.Equal(file, s.FilePath);
            s.SetInt("coins", 120);
            s.SetString("name", "Pip");
        }

        // The list must hold the save alone: a leftover log beside it would make it longer.
        Assert.Equal([file], Directory.GetFiles(Path.GetDirectoryName(file)!));
        using var reopened = new SqlitePreferenceStore(file);
        Assert.Equal(120, reopened.GetInt("coins"));
        Assert.Equal("Pip", reopened.GetString("name"));
    }

    public static TheoryData<string> DamagedFiles() => ["garbage", "truncated", "damaged page", "foreign prefs table"];

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFileIsMovedAsideWithItsSiblingsAndStoreStartsEmpty(string damage)
    {
        string file = _dir.File("save.db");
        byte[] original = MakeDamaged(file, damage);
        // A log left in place would sit beside a fresh save it does not belong to, so it has to
        // move along with the damaged file.
        byte[] wal = [9, 8, 7, 6, 5];
        File.WriteAllBytes(file + "-wal", wal);

        var log = new List<string>();
        using (var s = new SqlitePreferenceStore(file, log.Add))
        {
            Assert.Empty(s.Keys());
            s.SetInt("fresh", 1);
        }

        // The wildcard also finds the moved log. The pattern ends right after the eight and six
        // digits, so a name with "-wal" behind them does not count.
        string aside = Assert.Single(Directory.GetFiles(_dir.Path, "save.db.corrupt-*"), f => Regex.IsMatch(f, @"save\.db\.corrupt-\d{8}-\d{6}$"));
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Equal(wal, File.ReadAllBytes(aside + "-wal"));

        string line = Assert.Single(log);
        Assert.Contains(file, line);
        Assert.Contains(aside, line);
        Assert.Contains("starting fresh", line);

        using var reopened = new SqlitePreferenceStore(file, line => Assert.Fail("unexpected log: " + line));
        Assert.Equal(["fresh"], reopened.Keys());
    }

    [Fact]
    public void RepeatedDamageWithinOneSecondNeverOverwritesAnEarlierCopy()
    {
        string file = _dir.File("save.db");
        var log = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The first byte carries the round number, so the copies can be told apart later.
            File.WriteAllBytes(file, [(byte)i, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19]);
            new SqlitePreferenceStore(file, log.Add).Dispose();
        }

        Assert.Equal(3, log.Count);
        // Sorted because directory order is not guaranteed. Had one copy replaced another, a
        // number would be missing from 0, 1, 2.
        var firstBytes = Directory.GetFiles(_dir.Path, "save.db.corrupt-*").Select(f => File.ReadAllBytes(f)[0]).Order();
        Assert.Equal(new byte[] { 0, 1, 2 }, firstBytes);
    }

    [Fact]
    public void UnusableFolderThrowsNamingThePath()
    {
        // A plain file where a folder is needed makes creating the folder fail without touching
        // permissions.
        string blocker = _dir.File("not-a-folder");
        File.WriteAllText(blocker, "x");
        string file = Path.Combine(blocker, "saves", "save.db");

        var ex = Assert.Throws<IOException>(() => new SqlitePreferenceStore(file));
        Assert.Contains(Path.Combine(blocker, "saves"), ex.Message);
        Assert.Equal("x", File.ReadAllText(blocker));
    }

    [Fact]
    public void PathThatIsAFolderThrowsAndIsLeftAlone()
    {
        string folder = _dir.File("save.db");
        Directory.CreateDirectory(folder);

        var ex = Assert.Throws<IOException>(() => new SqlitePreferenceStore(folder));
        Assert.Contains(folder, ex.Message);
        // A folder is not a damaged save, so it must not be renamed as one.
        Assert.Empty(Directory.GetFileSystemEntries(_dir.Path, "*corrupt*"));
    }

    /// <summary>
    /// Returns the file as it stands after the damage, for comparison with the copy moved aside.
    /// </summary>
    private static byte[] MakeDamaged(string file, string damage)
    {
        switch (damage)
        {
            case "garbage":
                // The bytes run 11, 48, 85 and so on, wrapping at 256, so the file does not start
                // with SQLite's header text.
                File.WriteAllBytes(file, [.. Enumerable.Range(0, 3000).Select(i => (byte)(i * 37 + 11))]);
                break;
            case "truncated":
            case "damaged page":
                // 500 values of 300 characters come to 150,000, enough to spread over many pages,
                // so that both the cut and the overwritten block hit stored content.
                using (var s = new SqlitePreferenceStore(file))
                    for (int i = 0; i < 500; i++) s.SetString("key" + i, new string('v', 300));
                byte[] full = File.ReadAllBytes(file);
                if (damage == "truncated")
                {
                    File.WriteAllBytes(file, full[..(full.Length / 2)]);
                }
                else
                {
                    // Overwrites bytes 12288 to 16383, the fourth page when pages are 4096 bytes.
                    // The header on the first page stays valid, so a check of the header alone
                    // would miss this.
                    Array.Fill(full, (byte)0x55, 3 * 4096, 4096);
                    File.WriteAllBytes(file, full);
                }
                break;
            case "foreign prefs table":
                using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString()))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    // This is a healthy database whose prefs table has other columns, so only a
                    // look at the table itself can reject it.
                    cmd.CommandText = "CREATE TABLE prefs (name TEXT, data BLOB); INSERT INTO prefs VALUES ('a', x'00');";
                    cmd.ExecuteNonQuery();
                }
                break;
        }
        return File.ReadAllBytes(file);
    }
}
