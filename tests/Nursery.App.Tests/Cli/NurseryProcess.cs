using System.Text.Json;

namespace Nursery.App.Tests.Cli;

/// <summary>The built nursery.dll (copied next to this test assembly by the project reference), run as its own process.</summary>
public sealed class NurseryProcess : IDisposable
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "nursery.dll");

    // The channel comes from the test's own arguments only.
    static readonly Dictionary<string, string?> Env = new() { ["NURSERY_CHANNEL"] = null };

    readonly TestProcess _p;

    public NurseryProcess(params string[] args) => _p = new TestProcess(Dll, args, Env);

    /// <summary>Sends one command and reads its answer line, which must be a JSON object.</summary>
    public async Task<JsonElement> Ask(string line)
    {
        await _p.WriteLineAsync(line);
        string? answer = await _p.ReadLineAsync(TestProcess.DefaultTimeout, $"answer to '{line}'");
        if (answer == null) throw new Xunit.Sdk.XunitException($"stdout closed before answering '{line}'; stderr: {await Stderr()}");
        try { return JsonDocument.Parse(answer).RootElement.Clone(); }
        catch (JsonException) { throw new Xunit.Sdk.XunitException($"'{line}' answered a non-JSON line: {answer}"); }
    }

    public void CloseInput() => _p.CloseInput();

    /// <summary>SIGKILL on Unix: nothing is disposed, nothing is flushed.</summary>
    public void Kill() => _p.Kill();

    public Task<int> WaitForExit() => _p.WaitForExitAsync(TestProcess.DefaultTimeout);

    public Task<string> RemainingStdout() => _p.RemainingStdout();
    public Task<string> Stderr() => _p.Stderr;

    public void Dispose() => _p.Dispose();
}
