using Nursery.App.Hosting;
using Nursery.App.Simulation;

namespace Nursery.App.Tests.Simulation;

/// <summary>
/// The scripted player's recorded minutes as regression tests of the economy: any change to prices,
/// rewards or the game logic that moves the nurse, her cash or the save makes a committed tape diverge.
/// </summary>
public sealed class EconomyTapeTests
{
    static readonly string TapeFolder = Path.Combine(AppContext.BaseDirectory, "Simulation", "tapes");

    static List<string> TapeNames() =>
        Directory.EnumerateFiles(TapeFolder, "*.tape").Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToList();

    public static TheoryData<string> Tapes() => new(TapeNames());

    static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var outText = new StringWriter();
        var err = new StringWriter();
        int code = Program.Run(args, new HostStreams { In = new StringReader(""), Out = new MemoryStream(), OutText = outText, Error = err }, _ => null);
        return (code, outText.ToString(), err.ToString());
    }

    /// <summary>
    /// The processor family the tapes were recorded on. Replays are exact only where floating point gives
    /// the same results; elsewhere a tape must still play through to its end.
    /// </summary>
    static string RecordedOn()
    {
        var file = Path.Combine(TapeFolder, "recorded-on.txt");
        return File.Exists(file) ? File.ReadAllText(file).Trim() : "X64";
    }

    [Theory]
    [MemberData(nameof(Tapes))]
    public void A_committed_economy_tape_replays_to_the_same_state_and_save(string tape)
    {
        var (code, stdout, stderr) = Run("--headless", "--replay", Path.Combine(TapeFolder, tape));
        if (System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString() != RecordedOn())
        {
            // another processor family: exit 0 (same) or 3 (diverged), never a crash or a refused tape
            Assert.True(code is 0 or 3, $"{tape} did not play through (exit code {code}):\n{stderr}");
            return;
        }
        Assert.True(code == 0,
            $"{tape} no longer replays (exit code {code}):\n{string.Join('\n', stderr.Split('\n').Where(l => l.StartsWith("nursery:", StringComparison.Ordinal)))}\n" +
            "When the change is meant, re-record the tapes with tools/record-economy-tapes.sh and commit them.");
        Assert.Contains("the same state at all", stdout);
    }

    [Fact]
    public void The_tapes_start_from_a_fresh_save_and_cover_both_economy_tables()
    {
        var names = TapeNames();
        Assert.Contains("Economy-off-seed1.tape", names);
        Assert.Contains("Economy-on-seed1.tape", names);
        foreach (var name in names)
        {
            var tape = Nursery.App.Replay.ReplayTape.Load(Path.Combine(TapeFolder, name));
            Assert.Empty(tape.Header.StartPrefs);
            Assert.Equal(SimulationRun.ClockStart, tape.Header.WallStart);
            Assert.NotNull(tape.EndFrame);
        }
    }

    [Fact]
    public void A_recorded_simulated_run_replays_headless_without_divergence()
    {
        using var dir = new TempFolder("nursery-simrec-");
        var (code, stdout, stderr) = Run("simulate", "--hours", "0.04", "--seed", "4", "--ab", "Economy=on", "--runs", "2", "--parallel",
            "--out", dir.File("out"), "--record", dir.File("tapes"));
        Assert.True(code == 0, stderr);
        Assert.Contains("replay tapes: 2 in", stdout);
        foreach (var (seed, file) in new[] { (4, "Economy-on-seed4.tape"), (5, "Economy-on-seed5.tape") })
        {
            var path = dir.File("tapes", file);
            var text = File.ReadAllText(path);
            Assert.Contains($"seed {seed}\n", text);
            Assert.Contains("ab Economy=on\n", text);
            Assert.Contains(" cmd \"click ", text);
            var (replayed, said, why) = Run("--headless", "--replay", path);
            Assert.True(replayed == 0, why);
            Assert.Contains("the same state at all", said);
        }
    }

    [Theory]
    [InlineData("default", 1, "default-seed1.tape")]
    [InlineData("Economy=on,FasterPlayer=off", -3, "Economy-on_FasterPlayer-off-seed-3.tape")]
    public void A_tape_is_named_by_its_variant_and_seed(string variant, int seed, string name) =>
        Assert.Equal(name, SimulateTool.TapeName(variant, seed));
}
