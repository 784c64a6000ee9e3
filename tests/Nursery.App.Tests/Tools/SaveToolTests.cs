/*
 * Runs the save commands through Program.Run inside the test process and checks exit codes,
 * messages and the files left on disk. The tests work in folders below one temporary directory:
 * Seed writes a known store, Save runs a command with captured streams, and Contents reads a store
 * back. A command refuses a save that is open elsewhere, so a test has to close its own store
 * before it calls Save. That is why the helpers open stores only for the length of a method.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Nursery.App.Hosting;
using Nursery.Engine;
using Nursery.Game.Save;

namespace Nursery.App.Tests.Tools;

/// <summary><c>nursery save …</c> end to end, in-process, on real SQLite saves.</summary>
public sealed class SaveToolTests : IDisposable
{
    readonly TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    string Folder(string name) => Path.Combine(_dir.Path, name);
    static string Store(string folder) => Path.Combine(folder, "prefs.db");

    /// <summary>
    /// Puts "save" in front of the arguments and collects the text written to OutText and Error.
    /// The input is a reader over a string, so a command that asks a question reads the end of
    /// input instead of waiting for a person.
    /// </summary>
    static (int code, string stdout, string stderr) Save(string input, params string[] args)
    {
        var outText = new StringWriter();
        var err = new StringWriter();
        int code = Program.Run(["save", .. args], new HostStreams { In = new StringReader(input), Out = new MemoryStream(), OutText = outText, Error = err }, _ => null);
        return (code, outText.ToString(), err.ToString());
    }

    /// <summary>A save with every kind of value, a key the game does not know, and unusual text.</summary>
    void Seed(string folder)
    {
        // Disposed when Seed returns, so the next command finds the store closed.
        using var s = new SqlitePreferenceStore(Store(folder));
        s.SetInt(GameController.DISTRICT_LVL, 3);
        s.SetInt(GameController.MY_CASH, 12345);
        s.SetInt(GameController.ROOM_COUNT, 1);
        // Two spots in room 0 and one in room 1; show must print them as 2/24 and 1/24.
        s.SetInt(GameController.BabySpotKey(0, 0), 1);
        s.SetInt(GameController.BabySpotKey(0, 1), 1);
        s.SetInt(GameController.BabySpotKey(1, 0), 1);
        s.SetInt(GameController.LEVEL_WORKER_MILK + "0", 2);
        s.SetInt(Nursery.Game.Economy.IncrementalConfig.LEVEL_STR + "Stacking", 4);
        s.SetString(GameController.QUEST_DATE, "-8584033473874235857");
        s.SetString("someone else's \"note\"", "汉字 and\nnewline");
        // A whole-number float and NaN are the hard values for JSON: 1 could come back as an
        // integer, and NaN has no JSON number form.
        s.SetFloat("a float", 1f);
        s.SetFloat("not a number", float.NaN);
        s.SetInt("int min", int.MinValue);
    }

    /// <summary>
    /// Reads the whole store into memory and closes it again. The values are boxed, so their
    /// runtime type still tells an int from a float or a string.
    /// </summary>
    static Dictionary<string, object?> Contents(string folder)
    {
        using var s = new SqlitePreferenceStore(Store(folder));
        var d = new Dictionary<string, object?>();
        foreach (var k in s.Keys()) d[k] = s.GetRaw(k);
        return d;
    }

    [Fact]
    public void ExportThenImportIntoAnEmptyFolderGivesTheSameStoreKeyByKeyAndKind()
    {
        string a = Folder("a"), b = Folder("b"), json = Path.Combine(_dir.Path, "save.json");
        Seed(a);
        Assert.Equal(0, Save("", "export", json, "--save-dir", a).code);
        var (code, stdout, stderr) = Save("", "import", json, "--save-dir", b);
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        // The 13 keys are the 13 Set calls in Seed, so adding a value there changes this number.
        Assert.Contains("Imported 13 keys", stdout);

        var want = Contents(a);
        var got = Contents(b);
        // The key collections are compared as sequences, so both stores must also list their keys
        // in the same order.
        Assert.Equal(want.Keys, got.Keys);
        foreach (var (k, v) in want)
        {
            // Checking the type first makes a float that came back as an int show up as a change
            // of kind. The NaN entry passes the value check because Equals treats NaN as equal to
            // itself.
            Assert.Equal(v!.GetType(), got[k]!.GetType());
            Assert.Equal(v, got[k]);
        }
        // nothing was there to keep
        Assert.False(Directory.Exists(Path.Combine(b, "backups")));
    }

    /// <summary>
    /// The first four cases give a key the game knows a value of the wrong kind. The others use an
    /// unknown key with values that fit no kind: 4294967296 is 2^32, beyond an int, and arrays,
    /// nulls and objects are not single values.
    /// </summary>
    [Theory]
    [InlineData("MY_CASH", "\"lots\"", "MY_CASH")]
    [InlineData("QUEST_DATE", "5", "QUEST_DATE")]
    [InlineData("BABY_SPOT_0-3", "1.5", "BABY_SPOT_0-3")]
    [InlineData("LEVEL_WORKER_MILK2", "true", "LEVEL_WORKER_MILK2")]
    [InlineData("anything", "4294967296", "anything")]
    [InlineData("anything", "[1]", "anything")]
    [InlineData("anything", "null", "anything")]
    [InlineData("anything", "{\"x\": 1}", "anything")]
    public void AnImportWithOneBadValueWritesNothingAndNamesTheKey(string key, string badJson, string named)
    {
        // Folder a supplies a valid export in which one value is then spoiled; folder b holds the
        // save that must survive.
        string a = Folder("a"), b = Folder("b"), json = Path.Combine(_dir.Path, "save.json");
        Seed(a);
        Seed(b);
        Save("", "export", json, "--save-dir", a);
        var doc = JsonNode.Parse(File.ReadAllText(json))!;
        doc["prefs"]![key] = JsonNode.Parse(badJson);
        File.WriteAllText(json, doc.ToJsonString());
        // The file is compared byte by byte, so even a write that left the same keys and values
        // behind could be noticed.
        var before = File.ReadAllBytes(Store(b));

        var (code, _, stderr) = Save("", "import", json, "--save-dir", b);
        Assert.Equal(1, code);
        Assert.Contains($"'{named}'", stderr);
        Assert.Contains("nothing imported", stderr);
        Assert.Equal(before, File.ReadAllBytes(Store(b)));
        Assert.False(Directory.Exists(Path.Combine(b, "backups")));

        // into an empty folder not even the save file appears
        string empty = Folder("empty");
        Assert.Equal(1, Save("", "import", json, "--save-dir", empty).code);
        Assert.False(File.Exists(Store(empty)));
    }

    /// <summary>
    /// Each case breaks a different rule: syntax, the shape of the root, the missing prefs object,
    /// the format number, and a repeated key. The last one has no format number, yet the repeated
    /// key must still be named.
    /// </summary>
    [Theory]
    [InlineData("{not json", "not valid JSON")]
    [InlineData("[]", "one JSON object")]
    [InlineData("{\"nursery-save\": 1}", "no \"prefs\"")]
    [InlineData("{\"nursery-save\": 9, \"prefs\": {}}", "format 9")]
    [InlineData("{\"prefs\": {\"k\": 1, \"k\": 2}}", "'k' appears more than once")]
    public void AFileThatIsNotAnExportIsRefusedWithItsReason(string text, string reason)
    {
        string b = Folder("b"), json = Path.Combine(_dir.Path, "bad.json");
        Seed(b);
        File.WriteAllText(json, text);
        var (code, _, stderr) = Save("", "import", json, "--save-dir", b);
        Assert.Equal(1, code);
        Assert.Contains(reason, stderr);
        Assert.Equal(3, Contents(b)[GameController.DISTRICT_LVL]);
    }

    [Fact]
    public void BackupAndRestoreRoundTripAndEveryReplacementKeepsTheSaveItReplaced()
    {
        string a = Folder("a");
        Seed(a);
        var (code, stdout, _) = Save("", "backup", "--save-dir", a);
        Assert.Equal(0, code);
        // This path is used again below, as the file that a restore without a name has to choose.
        string backup = Assert.Single(Directory.GetFiles(Path.Combine(a, "backups"), "prefs-*.db"));
        Assert.Contains(backup, stdout);
        // SQLite can hold recent changes in a -wal file beside the database, so a backup must be
        // complete without one.
        Assert.False(File.Exists(backup + "-wal"));

        // One value is changed and one key added after the backup. The added key must vanish,
        // which shows that restore replaces the save and does not merge into it. The braces close
        // the store before the next command.
        using (var s = new SqlitePreferenceStore(Store(a))) { s.SetInt(GameController.MY_CASH, 1); s.SetInt("new", 1); }

        (code, stdout, _) = Save("", "restore", "--save-dir", a);
        Assert.Equal(0, code);
        Assert.Contains(backup, stdout);
        var restored = Contents(a);
        Assert.Equal(12345, restored[GameController.MY_CASH]);
        Assert.False(restored.ContainsKey("new"));
        // A log left over from the replaced database must not lie beside the restored one.
        Assert.False(File.Exists(Store(a) + "-wal"));

        // the save that restore replaced is kept, and restore without a name still picks the real backup
        string kept = Assert.Single(Directory.GetFiles(Path.Combine(a, "backups"), "before-restore-*.db"));
        // The key "new" was written only after the backup, so finding it proves this copy is the
        // save as it stood just before the restore.
        using (var k = new SqlitePreferenceStore(kept)) Assert.Equal(1, k.GetInt("new"));

        // a named target that exists is never overwritten; a file that is no save is never restored
        Assert.Equal(1, Save("", "backup", backup, "--save-dir", a).code);
        string junk = Path.Combine(_dir.Path, "junk.db");
        File.WriteAllText(junk, "definitely not a database file, just words words words");
        var (junkCode, _, junkErr) = Save("", "restore", junk, "--save-dir", a);
        Assert.Equal(1, junkCode);
        Assert.Contains("nothing restored", junkErr);
        Assert.Equal(12345, Contents(a)[GameController.MY_CASH]);
    }

    [Theory]
    [InlineData(null, 1, true)]      // no standard input: refused
    [InlineData("no\n", 1, true)]
    [InlineData("yes\n", 0, false)]
    [InlineData("--yes", 0, false)]
    public void ResetAsksAndRefusesWithoutAnAnswer(string? input, int expectedCode, bool kept)
    {
        string a = Folder("a");
        Seed(a);
        // The input "--yes" is not typed text here: it selects the command-line flag. The null and
        // "--yes" cases both run with empty input, so the flag alone makes the difference between
        // refusal and reset.
        var args = input == "--yes" ? new[] { "reset", "--yes", "--save-dir", a } : new[] { "reset", "--save-dir", a };
        var (code, _, stderr) = Save(input is null or "--yes" ? "" : input, args);
        Assert.Equal(expectedCode, code);
        var left = Contents(a);
        // A reset has to remove all 13 keys, while a refusal has to leave some behind.
        Assert.Equal(kept, left.Count > 0);
        if (input == null) Assert.Contains("--yes", stderr);
        if (!kept) Assert.Single(Directory.GetFiles(Path.Combine(a, "backups"), "before-reset-*.db"));
    }

    [Fact]
    public void ShowGivesTheDistrictCashAndPurchasesAndLooksWithoutCreatingASave()
    {
        string a = Folder("a");
        Seed(a);
        var (code, stdout, _) = Save("", "show", "--save-dir", a);
        Assert.Equal(0, code);
        Assert.Contains("District 3, cash 12345, rooms bought 1", stdout);
        var lines = stdout.Split('\n');
        // The " 2 " with spaces around it cannot match inside "2/24"; it looks for the milk worker
        // level that Seed stored for room 0.
        Assert.Contains(lines, l => l.StartsWith("0     yes   2/24") && l.Contains(" 2 "));
        Assert.Contains(lines, l => l.StartsWith("1     yes   1/24"));
        Assert.Contains(lines, l => l.StartsWith("2     no"));
        Assert.Contains(lines, l => l.StartsWith("Stacking") && l.EndsWith(" 4"));
        Assert.Contains(lines, l => l.StartsWith("QUEST_DATE") && l.EndsWith("\"-8584033473874235857\""));

        string none = Folder("none");
        // Without a save, show and reset have nothing to do and succeed, and reset does so without
        // --yes or an answer. Export and backup need a source, so they fail.
        foreach (var action in new[] { "show", "reset" })
            Assert.Equal(0, Save("", action, "--save-dir", none).code);
        foreach (var action in new[] { "export", "backup" })
        {
            var (c, _, err) = Save("", action, Path.Combine(_dir.Path, "out"), "--save-dir", none);
            Assert.Equal(1, c);
            Assert.Contains("no save", err);
        }
        Assert.False(Directory.Exists(none));
    }

    [Fact]
    public void ASaveHeldByARunningGameIsRefusedByEveryCommand()
    {
        string a = Folder("a"), json = Path.Combine(_dir.Path, "save.json");
        Seed(a);
        // The export and the copy are made while the save is still free, so that import and
        // restore get valid files below and only the open store can cause the refusal.
        Save("", "export", json, "--save-dir", a);
        Save("", "backup", Path.Combine(_dir.Path, "copy.db"), "--save-dir", a);
        // Stays open until the test ends and plays the part of the running game.
        using var game = new SqlitePreferenceStore(Store(a));
        foreach (var args in new[] { new[] { "show" }, ["export", json], ["import", json], ["backup"], ["restore", Path.Combine(_dir.Path, "copy.db")], ["reset", "--yes"] })
        {
            var (code, _, stderr) = Save("", [.. args, "--save-dir", a]);
            Assert.Equal(1, code);
            Assert.Equal($"nursery: the save in {a} is in use by a running game; close the game first", stderr.TrimEnd());
        }
        // Read through the store that was held all along: the refused import, restore and reset
        // left its data alone.
        Assert.Equal(3, game.GetInt(GameController.DISTRICT_LVL));
    }

    [Fact]
    public void HelpListsTheSaveCommands()
    {
        var (code, stdout, _) = Save("", "--help");
        Assert.Equal(0, code);
        foreach (var c in new[] { "show", "export", "import", "backup", "restore", "reset", "--save-dir" })
            Assert.Contains(c, stdout);
    }
}
