/*
 * Starts real processes through NurseryProcess to check what an in-process run cannot: surviving a
 * kill, two copies competing for one save folder, and the exit code seen from outside. Ask sends a
 * command and waits for its answer line, so commands to one process run strictly in turn.
 * Processes in a test share the test's temporary folder, which is how state passes from one to the
 * next.
 */
using System.Text.Json;

namespace Nursery.App.Tests.Cli;

/// <summary>The real process, driven over its pipes.</summary>
public sealed class ProcessTests : IDisposable
{
    readonly TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    [Fact]
    public async Task A_pref_set_before_SIGKILL_is_there_after_a_restart()
    {
        using (var first = new NurseryProcess("--headless", "--automation", "--save-dir", _dir.Path))
        {
            var ok = await first.Ask("prefs set X 5");
            Assert.True(ok.GetProperty("ok").GetBoolean(), ok.GetRawText());
            // Killed as soon as the answer has arrived, so the value must already have been stored
            // when ok was sent; saving at shutdown would lose it.
            first.Kill();
        }

        using var second = new NurseryProcess("--headless", "--automation", "--save-dir", _dir.Path);
        var answer = await second.Ask("prefs get X");
        Assert.Equal("""{"ok":true,"value":5}""", answer.GetRawText());

        var step = await second.Ask("step 2");
        // The frame count starts afresh in the new process, unlike the preference, which came back
        // from the folder.
        Assert.Equal(2, step.GetProperty("frame").GetInt32());
        Assert.False((await second.Ask("warp Nowhere 1 2 3")).GetProperty("ok").GetBoolean());
        Assert.True((await second.Ask("time")).GetProperty("ok").GetBoolean()); // still going after a failure

        // End of input is a normal way to finish, so the exit code is 0 even after the failed
        // warp.
        second.CloseInput();
        Assert.Equal(0, await second.WaitForExit());
        // Ask has consumed one line per command, so anything left would be an extra line that
        // upsets a client pairing answers with commands.
        Assert.Equal("", await second.RemainingStdout());
        Assert.Contains("[info]", await second.Stderr());
    }

    [Fact]
    public async Task A_second_copy_on_a_running_save_exits_2_with_one_line_and_the_first_plays_on()
    {
        using var first = new NurseryProcess("--headless", "--automation", "--save-dir", _dir.Path);
        Assert.True((await first.Ask("prefs set X 5")).GetProperty("ok").GetBoolean());

        using (var second = new NurseryProcess("--headless", "--automation", "--save-dir", _dir.Path))
        {
            // With its input closed, a copy that wrongly started would run out of commands and
            // exit, so the test would fail on the exit code instead of waiting for the timeout.
            second.CloseInput();
            Assert.Equal(2, await second.WaitForExit());
            var err = (await second.Stderr()).TrimEnd();
            Assert.Contains(_dir.Path, err);
            Assert.Contains("in use by another running copy", err);
            Assert.DoesNotContain('\n', err);
            Assert.Equal("", await second.RemainingStdout());
        }

        // The refused copy must have neither changed the value nor cost the first one its ability
        // to write.
        Assert.Equal("""{"ok":true,"value":5}""", (await first.Ask("prefs get X")).GetRawText());
        Assert.True((await first.Ask("prefs set X 6")).GetProperty("ok").GetBoolean());
        Assert.True((await first.Ask("quit")).GetProperty("ok").GetBoolean());
        Assert.Equal(0, await first.WaitForExit());

        // The first copy has exited by now, so the folder must be free again and hold its last
        // write, 6.
        using var third = new NurseryProcess("--headless", "--automation", "--save-dir", _dir.Path);
        Assert.Equal("""{"ok":true,"value":6}""", (await third.Ask("prefs get X")).GetRawText());
    }

    [Fact]
    public async Task Quit_ends_with_exit_code_0()
    {
        using var p = new NurseryProcess("--headless", "--automation", "--save-dir", _dir.Path, "--seed", "4");
        Assert.True((await p.Ask("quit")).GetProperty("ok").GetBoolean());
        Assert.Equal(0, await p.WaitForExit());
    }

    [Fact]
    public async Task Unknown_option_exits_2_with_one_line_and_no_stack_trace()
    {
        using var p = new NurseryProcess("--headless", "--no-such-option", "--save-dir", _dir.Path);
        Assert.Equal(2, await p.WaitForExit());
        var err = (await p.Stderr()).TrimEnd();
        Assert.Contains("--no-such-option", err);
        Assert.DoesNotContain('\n', err);
        // Stack trace lines in .NET begin with this word between spaces.
        Assert.DoesNotContain(" at ", err);
    }
}
