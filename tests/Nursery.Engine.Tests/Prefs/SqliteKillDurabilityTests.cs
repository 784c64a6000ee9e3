/*
 * Tests durability with a real process death: a child program writes to a save, prints "written"
 * and is killed. RunChildAndKillAfterWrite handles the process, using the path that ChildDll
 * finds, and each test then opens the save here and compares it with KillRound.Values. The child
 * has to be gone before that, since the save admits one holder at a time.
 */
using System.Reflection;

namespace Nursery.Engine.Tests.Prefs;

/// <summary>
/// A child process writes values, reports "written" and is killed outright (SIGKILL on Unix)
/// without disposing anything; every value it reported must be in the file afterwards.
/// </summary>
public sealed class SqliteKillDurabilityTests : IDisposable
{
    private const int Rounds = 4;
    private static readonly TimeSpan ChildTimeout = TimeSpan.FromSeconds(60);

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public async Task ValuesReportedWrittenSurviveAKilledProcess()
    {
        string file = Path.Combine(_dir.Path, "saves", "save.db");

        for (int round = 0; round < Rounds; round++)
        {
            await RunChildAndKillAfterWrite(file, round);

            using var store = new SqlitePreferenceStore(file, line => Assert.Fail("unexpected log: " + line));
            for (int r = 0; r <= round; r++)
            {
                foreach (var (key, value) in KillRound.Values(r))
                {
                    // The rounds share the key "last", so only the newest round's value can still
                    // be there.
                    if (key == "last" && r != round) continue;
                    Assert.Equal(value, store.GetRaw(key));
                }
            }
            // Each round adds three keys of its own beside the shared "last": 3 * 1 + 1 = 4 after
            // the first round, 3 * 4 + 1 = 13 after the fourth.
            Assert.Equal(3 * (round + 1) + 1, store.Keys().Count);
        }
    }

    [Fact]
    public async Task ABatchCommitsWholeAndAKillBeforeItsEndLeavesNoneOfIt()
    {
        string file = _dir.File("save.db");
        await RunChildAndKillAfterWrite(file, 0, "batch");
        await RunChildAndKillAfterWrite(file, 1, "open-batch");

        using var store = new SqlitePreferenceStore(file, line => Assert.Fail("unexpected log: " + line));
        foreach (var (key, value) in KillRound.Values(0))
            Assert.Equal(value, store.GetRaw(key));
        // Round 1's batch never ended: "last" keeps round 0's value and nothing else of round 1 is there.
        Assert.Equal(1, store.GetRaw("committed.1"));
        // Comparing the whole key list also catches stray keys that no lookup above asks for.
        Assert.Equal(["committed.1", "float.0", "int.0", "last", "text.0"], store.Keys());
    }

    private static async Task RunChildAndKillAfterWrite(string file, int round, string? mode = null)
    {
        string[] args = mode == null
            ? [file, round.ToString(System.Globalization.CultureInfo.InvariantCulture)]
            : [file, round.ToString(System.Globalization.CultureInfo.InvariantCulture), mode];
        using var child = new TestProcess(ChildDll(), args);
        try
        {
            string? line = await child.ReadLineAsync(ChildTimeout, $"report from the round {round} child");
            if (line != "written")
            {
                // Gives a failing child time to end, so that its error output is complete for the
                // message.
                await child.WaitForExitAsync(TimeSpan.FromSeconds(5));
                Assert.Fail($"round {round}: child said '{line}' instead of 'written'; stderr: {await child.Stderr}");
            }
        }
        finally
        {
            // Runs on the failure path too, so no child outlives the test and keeps the save open.
            child.Kill();
        }
        // A zero exit code would mean that the child ended normally, which proves nothing about
        // being killed.
        Assert.NotEqual(0, child.ExitCode);
    }

    private static string ChildDll()
    {
        // The path comes from metadata in the test assembly. The two asserts tell a missing entry
        // from a child that was not built.
        string? path = typeof(SqliteKillDurabilityTests).Assembly
            .GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "PrefsKillChild")?.Value;
        Assert.False(string.IsNullOrEmpty(path), "the test assembly does not record where PrefsKillChild was built");
        Assert.True(File.Exists(path), $"PrefsKillChild not built at {path}");
        return path;
    }
}
