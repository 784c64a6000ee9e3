using System.Diagnostics;
using System.Text.Json;

namespace Nursery.App.Tests.Cli;

/// <summary>The built nursery.dll (copied next to this test assembly by the project reference), run as its own process.</summary>
public sealed class NurseryProcess : IDisposable
{
    static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(60);

    readonly Process _p;
    readonly Task<string> _stderr;

    public NurseryProcess(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "nursery.dll");
        Assert.True(File.Exists(dll), $"nursery.dll not found at {dll}");
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The channel comes from the test's own arguments only.
        psi.Environment.Remove("NURSERY_CHANNEL");
        _p = Process.Start(psi) ?? throw new InvalidOperationException("could not start nursery");
        _stderr = _p.StandardError.ReadToEndAsync();
    }

    /// <summary>Sends one command and reads its answer line, which must be a JSON object.</summary>
    public async Task<JsonElement> Ask(string line)
    {
        await _p.StandardInput.WriteLineAsync(line);
        await _p.StandardInput.FlushAsync();
        using var cts = new CancellationTokenSource(AnswerTimeout);
        string? answer;
        try { answer = await _p.StandardOutput.ReadLineAsync(cts.Token); }
        catch (OperationCanceledException) { throw new Xunit.Sdk.XunitException($"no answer to '{line}' within {AnswerTimeout.TotalSeconds}s"); }
        if (answer == null) throw new Xunit.Sdk.XunitException($"stdout closed before answering '{line}'; stderr: {await Stderr()}");
        try { return JsonDocument.Parse(answer).RootElement.Clone(); }
        catch (JsonException) { throw new Xunit.Sdk.XunitException($"'{line}' answered a non-JSON line: {answer}"); }
    }

    public void CloseInput() => _p.StandardInput.Close();

    /// <summary>SIGKILL on Unix: nothing is disposed, nothing is flushed.</summary>
    public void Kill()
    {
        _p.Kill();
        _p.WaitForExit();
    }

    public async Task<int> WaitForExit()
    {
        using var cts = new CancellationTokenSource(AnswerTimeout);
        await _p.WaitForExitAsync(cts.Token);
        return _p.ExitCode;
    }

    public async Task<string> RemainingStdout() => await _p.StandardOutput.ReadToEndAsync();
    public Task<string> Stderr() => _stderr;

    public void Dispose()
    {
        if (!_p.HasExited) { try { _p.Kill(); } catch (InvalidOperationException) { } _p.WaitForExit(); }
        _p.Dispose();
    }

    static string DotnetHost()
    {
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return string.IsNullOrEmpty(host) ? "dotnet" : host;
    }
}

/// <summary>A fresh folder under the temp folder, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "nursery-test-" + Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(Path);
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
