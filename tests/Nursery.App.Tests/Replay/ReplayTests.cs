/*
 * Plays a scripted session through `Program.Run` with `--record`, then feeds the tape back with
 * `--replay` and compares exit codes, messages and the saved preferences. `Record` prepares a save
 * folder and makes the tape, `Run` captures the program's output, and `Saved` reads a preference
 * store back once the program has finished. One test expects identical saves, one edits the tape
 * and expects the divergence to be reported, and one feeds in tapes or options that must be
 * refused.
 */
using Nursery.App.Hosting;
using Nursery.Engine;

namespace Nursery.App.Tests.Replay;

/// <summary>--record and --replay end to end, in-process and headless.</summary>
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case and disposes it afterwards, so no case sees
    /// another's tapes or saves.
    /// </summary>
    readonly TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The input text stands in for standard input, which is how the session's commands reach the
    /// program. The exit code is returned unchecked, because some callers expect a failure.
    /// </summary>
    static (int code, string stdout, string stderr) Run(string input, params string[] args)
    {
        var outText = new StringWriter();
        var err = new StringWriter();
        int code = Program.Run(args, new HostStreams { In = new StringReader(input), Out = new MemoryStream(), OutText = outText, Error = err }, _ => null);
        return (code, outText.ToString(), err.ToString());
    }

    static Dictionary<string, object?> Saved(string folder)
    {
        using var s = new SqlitePreferenceStore(Path.Combine(folder, "prefs.db"));
        var d = new Dictionary<string, object?>();
        foreach (var k in s.Keys()) d[k] = s.GetRaw(k);
        return d;
    }

    // A player's session: the game loads, the nurse is dragged about and steered by keys, a value is set
    // through the protocol, the tutorial's cash pile gets walked over.
    const string Session =
        "step 200\ntouch down 0.5 0.5\nstep 3\ntouch move 0.5 0.62\nstep 120\ntouch move 0.38 0.55\nstep 90\ntouch up\n" +
        "key down D\nstep 40\nkey up D\nprefs set SCRIPTED 9\ntouch down 0.5 0.5\ntouch up\nstep 1\ntouch down 0.5 0.5\nstep 2\n" +
        "touch move 0.6 0.4\nstep 150\ntouch up\nstep 200\nquit\n";

    /// <summary>Records the session on a save that already holds progress and a remote switch file.</summary>
    string Record(string folder, string tape)
    {
        Directory.CreateDirectory(folder);
        // The store is closed at the end of this block, before the program opens the same
        // database.
        using (var s = new SqlitePreferenceStore(Path.Combine(folder, "prefs.db")))
        {
            s.SetInt("MY_CASH", 40);
            s.SetString("someone's note", "kept as it was");
        }
        File.WriteAllText(Path.Combine(folder, "remote-config.json"), "{\"BetterControls\": true}");
        // The seed and the switch are set explicitly so the test can look for both in the tape.
        var (code, _, stderr) = Run(Session, "--headless", "--automation", "--seed", "5", "--ab", "FasterPlayer=off", "--save-dir", folder, "--record", tape);
        Assert.True(code == 0, stderr);
        return tape;
    }

    [Fact]
    public void ARecordedHeadlessRunReplayedHeadlessEndsInTheSameSavedStateKeyByKey()
    {
        string recorded = Path.Combine(_dir.Path, "played"), replayed = Path.Combine(_dir.Path, "replayed");
        string tape = Record(recorded, Path.Combine(_dir.Path, "run.tape"));
        var text = File.ReadAllText(tape);
        Assert.Contains("seed 5", text);
        Assert.Contains("ab FasterPlayer=off", text);
        Assert.Contains("pref \"MY_CASH\" i 40", text);
        Assert.Contains("cmd \"prefs set SCRIPTED 9\"", text);

        // Seed, switch and starting save are not passed again; they have to come from the tape.
        // The save goes to a separate folder so that both results can be compared.
        var (code, stdout, stderr) = Run("", "--headless", "--replay", tape, "--save-dir", replayed);
        Assert.True(code == 0, stderr);
        Assert.Contains("the same state at all", stdout);

        var want = Saved(recorded);
        var got = Saved(replayed);
        // Shows that the scripted command reached the save, so the comparison below is not between
        // two saves that both lack it.
        Assert.Equal(9, want["SCRIPTED"]);
        // Comparing the sorted key lists catches keys that are missing as well as extra ones, and
        // makes the lookup by key below safe from missing entries.
        Assert.Equal(want.Keys.Order(StringComparer.Ordinal), got.Keys.Order(StringComparer.Ordinal));
        foreach (var (k, v) in want) Assert.True(Equals(v, got[k]), $"{k}: recorded {v}, replayed {got[k]}");
        Assert.Equal(File.ReadAllText(Path.Combine(recorded, "remote-config.json")), File.ReadAllText(Path.Combine(replayed, "remote-config.json")));
    }

    [Fact]
    public void AReplayThatLeavesTheRecordingSaysWhereAndWhichKey()
    {
        string tape = Record(Path.Combine(_dir.Path, "played"), Path.Combine(_dir.Path, "run.tape"));
        var lines = File.ReadAllLines(tape).ToList();

        // the nurse steered the other way: every later check that looks at her differs
        int steer = lines.FindIndex(l => l.EndsWith(" key D 1"));
        // `FindIndex` gives -1 when nothing matches, so this fails with a clear message before the
        // index is used.
        Assert.True(steer > 0, "the tape has the key");
        // An event line starts with its frame number, which later bounds where the divergence may
        // be reported.
        int steerFrame = int.Parse(lines[steer].Split(' ')[0]);
        lines[steer] = lines[steer].Replace(" key D 1", " key A 1");
        // The release has to be renamed together with the press, otherwise A would stay held for
        // the rest of the replay.
        lines[lines.FindIndex(l => l.EndsWith(" key D 0"))] = lines[lines.FindIndex(l => l.EndsWith(" key D 0"))].Replace(" key D 0", " key A 0");
        // and a saved value the game never wrote
        int final = lines.FindIndex(l => l.StartsWith("final \"SCRIPTED\""));
        // The session saved 9, so claiming 10 produces a mismatch in the final save that is
        // independent of the steering.
        lines[final] = "final \"SCRIPTED\" i 10";
        string bent = Path.Combine(_dir.Path, "bent.tape");
        File.WriteAllLines(bent, lines);

        var (code, _, stderr) = Run("", "--headless", "--replay", bent);
        Assert.Equal(GameSession.ReplayDiverged, code);
        var at = System.Text.RegularExpressions.Regex.Match(stderr, @"diverges at frame (\d+): recorded \S*pos=[^,]+,[^,]+,\S+, replayed ");
        Assert.True(at.Success, stderr);
        int frame = int.Parse(at.Groups[1].Value);
        // The steering can only show after the key press, and the report must come within 60
        // frames of it. A report at or before the press would mean the replay went wrong by
        // itself.
        Assert.InRange(frame, steerFrame + 1, steerFrame + 60);
        Assert.Contains("saved SCRIPTED: recorded i 10, replayed i 9", stderr);
    }

    [Theory]
    [InlineData("not a tape\n", null, "not a replay")]
    [InlineData("nursery-replay 1\nseed x\nbegin\n", null, "line 2")]
    [InlineData("nursery-replay 1\nbegin\n5 wiggle 1\n", null, "line 3")]
    [InlineData("nursery-replay 1\nbegin\n", "--seed", "drop --seed")]
    [InlineData("nursery-replay 1\nbegin\n", "--automation", "drop --automation")]
    [InlineData("nursery-replay 1\nbegin\n", "busy", "not empty")]
    public void ABadReplayIsOneLineAndExitCode2(string tapeText, string? extra, string said)
    {
        string tape = Path.Combine(_dir.Path, "t.tape"), dir = Path.Combine(_dir.Path, "save");
        File.WriteAllText(tape, tapeText);
        var args = new List<string> { "--headless", "--replay", tape, "--save-dir", dir };
        // "busy" is not an option but a marker: it puts a file in the save folder, which a replay
        // must refuse to write into.
        if (extra == "busy") { Directory.CreateDirectory(dir); File.WriteAllText(Path.Combine(dir, "x"), ""); }
        else if (extra == "--seed") args.AddRange(["--seed", "2"]);
        else if (extra != null) args.Add(extra);
        var (code, _, stderr) = Run("", [.. args]);
        Assert.Equal(2, code);
        Assert.Contains(said, stderr);
        // Trimming removes the final line break, so one still left means the message ran over
        // several lines.
        Assert.DoesNotContain('\n', stderr.Trim());
    }
}
