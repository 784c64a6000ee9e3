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
                    if (key == "last" && r != round) continue;
                    Assert.Equal(value, store.GetRaw(key));
                }
            }
            Assert.Equal(3 * (round + 1) + 1, store.Keys().Count);
        }
    }

    private static async Task RunChildAndKillAfterWrite(string file, int round)
    {
        using var child = new TestProcess(ChildDll(), [file, round.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        try
        {
            string? line = await child.ReadLineAsync(ChildTimeout, $"report from the round {round} child");
            if (line != "written")
            {
                await child.WaitForExitAsync(TimeSpan.FromSeconds(5));
                Assert.Fail($"round {round}: child said '{line}' instead of 'written'; stderr: {await child.Stderr}");
            }
        }
        finally
        {
            child.Kill();
        }
        Assert.NotEqual(0, child.ExitCode);
    }

    private static string ChildDll()
    {
        string? path = typeof(SqliteKillDurabilityTests).Assembly
            .GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "PrefsKillChild")?.Value;
        Assert.False(string.IsNullOrEmpty(path), "the test assembly does not record where PrefsKillChild was built");
        Assert.True(File.Exists(path), $"PrefsKillChild not built at {path}");
        return path;
    }
}
