/*
 * Checks the command line at two levels. RunInProcess calls Program.Run inside the test process
 * with in-memory streams and returns the exit code with what each stream received, while the
 * options test calls AppCommandLine.Parse directly and reads the resulting settings. Runs that
 * touch a save folder use the temporary one that belongs to the test instance and is removed by
 * Dispose.
 */
using System.Text;
using System.Text.Json;
using Nursery.App.Hosting;

namespace Nursery.App.Tests.Cli;

public sealed class CommandLineTests : IDisposable
{
    readonly TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Protocol bytes and ordinary text go to separate streams, so a test can tell an answer from a
    /// log line. The input string is the whole of standard input: once it is read, the run sees end
    /// of input. The last argument returns null for whatever it is asked.
    /// </summary>
    static (int code, string stdout, string stderr, byte[] protocol) RunInProcess(string input, params string[] args)
    {
        var outText = new StringWriter();
        var err = new StringWriter();
        var protocol = new MemoryStream();
        int code = Program.Run(args, new HostStreams { In = new StringReader(input), Out = protocol, OutText = outText, Error = err }, _ => null);
        return (code, outText.ToString(), err.ToString(), protocol.ToArray());
    }

    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--headless --seed abc", "--seed")]
    [InlineData("--headless --seed 1.5", "--seed")]
    [InlineData("--headless --seed", "--seed")]
    [InlineData("--headless --dt 0", "--dt")]
    [InlineData("--headless --dt -0.1", "--dt")]
    [InlineData("--headless --dt 5", "--dt")]
    [InlineData("--headless --dt NaN", "--dt")]
    [InlineData("--headless --ab Economy=maybe", "--ab")]
    [InlineData("--headless --ab Nope=on", "Nope")]
    [InlineData("--headless --ab Economy", "--ab")]
    [InlineData("--window 12x", "--window")]
    [InlineData("--window 10x10", "--window")]
    [InlineData("--headless --ads sometimes", "sometimes")]
    [InlineData("--headless --ad-result meh", "meh")]
    [InlineData("--headless --frames 0", "--frames")]
    [InlineData("--headless --screenshot shot.png", "--screenshot")]
    public void Bad_input_is_one_line_and_exit_code_2(string args, string mentioned)
    {
        // Splitting on spaces means a row's values cannot contain one. The save folder goes last,
        // so the row ending in a bare --seed really tests --seed followed by another option where
        // its number should be.
        var argv = (args + " --save-dir " + _dir.Path).Split(' ');
        var (code, stdout, stderr, protocol) = RunInProcess("", argv);
        Assert.Equal(2, code);
        var line = stderr.TrimEnd();
        // TrimEnd has removed the final line break, so one still found here would mean a second
        // line of output.
        Assert.DoesNotContain('\n', line);
        Assert.Contains(mentioned, line);
        Assert.StartsWith("nursery: ", line);
        Assert.Equal("", stdout);
        Assert.Empty(protocol);
    }

    [Fact]
    public void A_save_folder_under_a_regular_file_is_refused()
    {
        var file = Path.Combine(_dir.Path, "plain-file");
        File.WriteAllText(file, "x");
        // A folder cannot be created beneath a regular file, so this path is bound to fail
        // whatever rights the test user has.
        var (code, _, stderr, _) = RunInProcess("", "--headless", "--save-dir", Path.Combine(file, "saves"));
        Assert.Equal(2, code);
        Assert.Contains("is a file", stderr);
        Assert.DoesNotContain('\n', stderr.TrimEnd());
    }

    [Fact]
    public void Options_map_onto_the_settings()
    {
        var env = new Dictionary<string, string> { [AppCommandLine.ChannelVariable] = "vivo" };
        // The arguments cover the awkward forms: a negative seed that starts with a dash like an
        // option, a comma-separated --ab list, a second --ab that adds to the first, and a
        // lower-case economy that must come out as Economy. The lookup passed in replaces the real
        // environment.
        var o = AppCommandLine.Parse(
            ["--headless", "--seed", "-3", "--ab", "economy=on,FasterPlayer=off", "--ab", "ParallelUniverse=on", "--ads", "never",
             "--ad-result", "failed", "--dt", "0.05", "--window", "800x600", "--frames", "9", "--save-dir", "rel/dir"],
            k => env.GetValueOrDefault(k)).Options!;
        Assert.True(o.Headless);
        Assert.False(o.Automation);
        Assert.Equal(-3, o.Seed);
        Assert.Equal(new Dictionary<string, bool> { ["Economy"] = true, ["FasterPlayer"] = false, ["ParallelUniverse"] = true }, o.Ab);
        Assert.False(o.AdsReady);
        Assert.False(o.AdResultSuccess);
        Assert.Equal(0.05f, o.Dt);
        Assert.Equal((800, 600), (o.WindowWidth, o.WindowHeight));
        Assert.Equal(9, o.Frames);
        Assert.Equal(Path.GetFullPath("rel/dir"), o.SaveDir);
        Assert.Equal("vivo", o.Channel); // the variable stands in for a missing --channel

        // The lookup still offers vivo here, so getting oppo proves that the option outranks the
        // variable.
        var explicitChannel = AppCommandLine.Parse(["--channel", "oppo"], k => env.GetValueOrDefault(k)).Options!;
        Assert.Equal("oppo", explicitChannel.Channel);

        var defaults = AppCommandLine.Parse([], _ => null).Options!;
        Assert.Null(defaults.Channel);
        Assert.True(defaults.AdsReady && defaults.AdResultSuccess);
        Assert.Equal(1f / 60f, defaults.Dt);
        // DoNotVerify returns the path even where the folder does not exist; without it the lookup
        // gives an empty string there and the comparison would depend on the machine.
        Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Nursery"), defaults.SaveDir);
    }

    [Fact]
    public void Help_prints_every_option_and_exits_0()
    {
        var (code, stdout, stderr, _) = RunInProcess("", "--help");
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        // A new option needs adding to this list by hand, or its absence from the help text goes
        // unnoticed.
        foreach (var opt in new[] { "--headless", "--automation", "--save-dir", "--seed", "--channel", "--ab", "--ads", "--ad-result", "--dt", "--window", "--fullscreen", "--dev", "--frames", "--screenshot" })
            Assert.Contains(opt, stdout);
    }

    [Fact]
    public void Automation_keeps_stdout_to_protocol_lines_and_logs_to_stderr_and_the_file()
    {
        // Three commands, then end of input, which must end the run with code 0 although the last
        // command is nonsense.
        var (code, stdout, stderr, protocol) = RunInProcess("time\nstep 2\nnonsense\n", "--headless", "--automation", "--save-dir", _dir.Path);
        Assert.Equal(0, code);
        Assert.Equal("", stdout);
        var lines = Encoding.UTF8.GetString(protocol).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        // Parse throws on a line that is not JSON, which fails the test; the unknown command must
        // be answered in JSON too.
        foreach (var l in lines) JsonDocument.Parse(l);
        // The second answer belongs to step 2; frame 2 shows that the time command before it ran
        // no frames.
        Assert.Equal(2, JsonDocument.Parse(lines[1]).RootElement.GetProperty("frame").GetInt32());
        Assert.Contains("Scene loaded", stderr);
        Assert.Contains("Scene loaded", File.ReadAllText(Path.Combine(_dir.Path, AppLog.FileName)));
        Assert.True(File.Exists(Path.Combine(_dir.Path, "prefs.db")));
    }

    [Fact]
    public void Headless_frames_run_and_exit_0()
    {
        var (code, stdout, _, protocol) = RunInProcess("", "--headless", "--frames", "5", "--save-dir", _dir.Path);
        Assert.Equal(0, code);
        // Without --automation the log belongs on stdout, the reverse of the automation run above.
        Assert.Contains("[info] Scene loaded", stdout);
        Assert.Empty(protocol);
    }
}
