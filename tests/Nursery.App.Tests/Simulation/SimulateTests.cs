/*
 * Tests the simulated player, both directly through `SimulationRun` and from the command line
 * through `Program.Run`. The direct tests compare whole runs by their milestones and samples,
 * which works because equal plans must play out equally. The command line tests check the files,
 * summary and progress of a good run, and the exit code and message of refused ones.
 */
using Nursery.App;
using Nursery.App.Hosting;
using Nursery.App.Simulation;
using Nursery.Testing;

namespace Nursery.App.Tests.Simulation;

public class SimulateTests
{
    /// <summary>
    /// 4/60 of an hour is 240 game seconds, which at 1/20 s a frame comes to about 4800 frames.
    /// </summary>
    static RunPlan Short(int seed) => new() { Seed = seed, Dt = 1f / 20f, Hours = 4.0 / 60.0 };

    [Fact]
    public void The_same_seed_plays_the_same_milestones_and_the_player_buys_its_first_cots_within_minutes()
    {
        // Each run gets its own plan and its own `SimulationRun`, so equal results cannot come
        // from a shared object.
        var a = new SimulationRun(Short(3)).Run();
        var b = new SimulationRun(Short(3)).Run();

        Assert.Empty(a.Errors);
        // Ending for any other reason would cut the run short, and the cot counts below assume the
        // full four minutes.
        Assert.Equal("time limit", a.EndReason);
        Assert.Equal(a.Milestones, b.Milestones);
        Assert.Equal(a.Samples, b.Samples);
        // A fresh save: the tutorial's cots, then more, all bought by walking into their zones.
        var cots = a.Milestones.Where(m => m.Kind == "cot").ToList();
        Assert.True(cots.Count >= 4, "cots bought in 4 game minutes: " + string.Join(", ", a.Milestones.Select(m => m.Name)));
        Assert.True(cots[0].Time < 60, $"first cot at {cots[0].Time:0} s");
        Assert.True(a.Samples[^1].Served > 0);
        Assert.Empty(a.Stuck);
    }

    /// <summary>
    /// Counts the calls a run makes to its probe and checks their order while the run is going.
    /// </summary>
    sealed class CountingProbe : IFrameProbe
    {
        public int started, before, after;
        public void Started(Nursery.Engine.GameRuntime rt) => started++;
        public void BeforeFrame() => before++;
        /// <summary>
        /// Frames must come in strict pairs. In the first one `before` is 1 and `after` still 0 at
        /// this check; a skipped or doubled call breaks the equality.
        /// </summary>
        public void AfterFrame() { Assert.Equal(before, after + 1); after++; }
    }

    [Fact]
    public void A_run_on_the_sqlite_store_plays_as_one_in_memory_and_its_probe_sees_every_game_frame()
    {
        // Both runs start from this same list, so the store and the probe are the only differences
        // between their plans.
        var start = new List<KeyValuePair<string, object>> { new("MY_CASH", 500), new("TUTO_INDEX", 10) };
        string? opened = null;
        var probe = new CountingProbe();
        var memory = new SimulationRun(new RunPlan { Seed = 5, Dt = 1f / 20f, Hours = 2.0 / 60.0, StartPrefs = start }).Run();
        var sqlite = new SimulationRun(new RunPlan
        {
            Seed = 5, Dt = 1f / 20f, Hours = 2.0 / 60.0, StartPrefs = start, Probe = probe,
            OpenStore = dir => new Nursery.Engine.SqlitePreferenceStore(opened = Path.Combine(dir, "prefs.db")),
        }).Run();

        Assert.Empty(sqlite.Errors);
        Assert.Equal(memory.Milestones, sqlite.Milestones);
        Assert.Equal(memory.Samples, sqlite.Samples);
        // The path is set only inside `OpenStore`, so a value here proves the run used the SQLite
        // store. Without this, the missing file checked next would prove nothing.
        Assert.NotNull(opened);
        Assert.False(File.Exists(opened), "the run's folder outlives it");
        Assert.Equal(1, probe.started);
        // Ties the probe's count to the run's own frame count, so frames hidden from the probe
        // would show up.
        Assert.Equal(sqlite.Cost.Frames, probe.after);
    }

    [Fact]
    public void Two_variants_run_from_the_command_line_into_csv_files_charts_and_a_summary()
    {
        using var dir = new TempFolder("nursery-sim-");
        var outText = new StringWriter();
        var err = new StringWriter();
        // Two variants with two runs each make four runs of 0.04 hours, or 144 game seconds. No
        // seed is given, and the rows checked below expect seeds 1 and 2.
        int code = Program.Run(["simulate", "--hours", "0.04", "--ab", "Economy=on", "--ab", "Economy=off", "--runs", "2", "--parallel", "--out", dir.Path],
            new HostStreams { In = new StringReader(""), Out = new MemoryStream(), OutText = outText, Error = err }, _ => null);

        Assert.True(code == 0, err.ToString());
        foreach (var file in new[] { SimulationReport.MilestonesFile, SimulationReport.CashFile, SimulationReport.SpreadFile, SimulationReport.CashChart, SimulationReport.MilestoneChart })
            Assert.True(File.Exists(dir.File(file)), file + " missing");
        var milestones = File.ReadAllLines(dir.File(SimulationReport.MilestonesFile));
        Assert.StartsWith("variant,seed,dt,district,kind,milestone,game_seconds", milestones[0]);
        Assert.Contains(milestones, l => l.StartsWith("Economy=on,1,", StringComparison.Ordinal));
        Assert.Contains(milestones, l => l.StartsWith("Economy=off,2,", StringComparison.Ordinal));
        var summary = outText.ToString();
        Assert.Contains("Economy=on", summary);
        Assert.Contains("speed:", summary);
        // Not a terminal here: the progress goes to stderr, a line at a time.
        Assert.Contains("simulating [", err.ToString());
    }

    [Theory]
    [InlineData("--hours -1", "--hours")]
    [InlineData("--until room", "'district'")]
    [InlineData("--ab Nope=on", "unknown switch")]
    [InlineData("--runs 0", "--runs")]
    [InlineData("--dt 2", "--dt")]
    public void Bad_options_are_one_line_and_exit_code_2(string args, string named)
    {
        var err = new StringWriter();
        // The test's option string is split at spaces, so "--hours -1" arrives as two arguments,
        // as from a shell.
        int code = Program.Run(["simulate", .. args.Split(' ')], new HostStreams { In = new StringReader(""), Out = new MemoryStream(), OutText = new StringWriter(), Error = err }, _ => null);
        Assert.Equal(2, code);
        // The message has to name the option or value at fault, not just report failure.
        Assert.Contains(named, err.ToString());
    }

    [Fact]
    public void A_save_folder_without_a_save_is_refused()
    {
        using var dir = new TempFolder("nursery-sim-");
        var err = new StringWriter();
        // The folder exists but is empty, which separates a missing save from a missing folder.
        int code = Program.Run(["simulate", "--save-dir", dir.Path, "--out", dir.File("out")], new HostStreams { In = new StringReader(""), Out = new MemoryStream(), OutText = new StringWriter(), Error = err }, _ => null);
        Assert.Equal(2, code);
        Assert.Contains("no save in", err.ToString());
    }
}
