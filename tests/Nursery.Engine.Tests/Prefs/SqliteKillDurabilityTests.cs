using System.Diagnostics;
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

    private readonly PrefsTempDir _dir = new();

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
        Assert.Equal(["committed.1", "float.0", "int.0", "last", "text.0"], store.Keys());
    }

    private static async Task RunChildAndKillAfterWrite(string file, int round, string? mode = null)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(ChildDll());
        psi.ArgumentList.Add(file);
        psi.ArgumentList.Add(round.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (mode != null) psi.ArgumentList.Add(mode);

        using var child = Process.Start(psi) ?? throw new InvalidOperationException("could not start the kill child");
        Task<string> stderr = child.StandardError.ReadToEndAsync();
        try
        {
            using var cts = new CancellationTokenSource(ChildTimeout);
            string? line = await child.StandardOutput.ReadLineAsync(cts.Token);
            if (line != "written")
            {
                child.WaitForExit(5000);
                Assert.Fail($"round {round}: child said '{line}' instead of 'written'; stderr: {await stderr}");
            }
        }
        catch (OperationCanceledException)
        {
            Assert.Fail($"round {round}: child did not report within {ChildTimeout.TotalSeconds}s");
        }
        finally
        {
            if (!child.HasExited) child.Kill();
            child.WaitForExit();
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

    private static string DotnetHost()
    {
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return string.IsNullOrEmpty(host) ? "dotnet" : host;
    }
}
