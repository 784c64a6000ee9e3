using System.Diagnostics;

namespace Nursery.Testing;

/// <summary>
/// A built .NET program run as a child process with its three pipes redirected: the one way tests start
/// the game (or a helper) from outside. Dispose kills whatever is still running.
/// </summary>
public sealed class TestProcess : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);

    readonly Process _p;
    readonly Task<string> _stderr;

    /// <param name="dll">The program's main assembly, run with the same dotnet host as the tests.</param>
    /// <param name="env">Variables to set; a null value removes the variable.</param>
    /// <param name="underXvfb">Run under xvfb-run when it is installed (with the test's own display otherwise).</param>
    public TestProcess(string dll, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, bool underXvfb = false)
    {
        Assert.True(File.Exists(dll), $"{System.IO.Path.GetFileName(dll)} not found at {dll}");
        var xvfb = underXvfb ? XvfbRun() : null;
        var psi = new ProcessStartInfo(xvfb ?? DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (xvfb != null)
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", DotnetHost() }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        _p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + dll);
        _stderr = _p.StandardError.ReadToEndAsync();
    }

    public bool HasExited => _p.HasExited;
    public int ExitCode => _p.ExitCode;

    /// <summary>Everything the process writes to stderr, once it has exited.</summary>
    public Task<string> Stderr => _stderr;

    public async Task WriteLineAsync(string line)
    {
        await _p.StandardInput.WriteLineAsync(line);
        await _p.StandardInput.FlushAsync();
    }

    public void CloseInput() => _p.StandardInput.Close();

    /// <summary>The next stdout line, or null once stdout has closed; fails the test after <paramref name="timeout"/>.</summary>
    public async Task<string?> ReadLineAsync(TimeSpan timeout, string waitingFor)
    {
        using var cts = new CancellationTokenSource(timeout);
        try { return await _p.StandardOutput.ReadLineAsync(cts.Token); }
        catch (OperationCanceledException) { throw new Xunit.Sdk.XunitException($"no {waitingFor} within {timeout.TotalSeconds}s"); }
    }

    public Task<string> RemainingStdout() => _p.StandardOutput.ReadToEndAsync();

    /// <summary>SIGKILL on Unix, to the whole tree: nothing is disposed, nothing is flushed.</summary>
    public void Kill()
    {
        if (!_p.HasExited)
        {
            try { _p.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { } // exited in between
        }
        _p.WaitForExit();
    }

    /// <summary>The exit code; fails the test when the process is still running after <paramref name="timeout"/>.</summary>
    public async Task<int> WaitForExitAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try { await _p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException)
        {
            Kill();
            throw new Xunit.Sdk.XunitException($"the process did not exit within {timeout.TotalSeconds}s; stderr:\n{await _stderr}");
        }
        return _p.ExitCode;
    }

    /// <summary>Runs a program to its end with <paramref name="stdin"/> as its whole input.</summary>
    public static async Task<(int code, string stdout, string stderr)> RunAsync(string dll, IEnumerable<string> args, TimeSpan timeout,
        string? stdin = null, IReadOnlyDictionary<string, string?>? env = null, bool underXvfb = false)
    {
        using var p = new TestProcess(dll, args, env, underXvfb);
        if (stdin != null) await p._p.StandardInput.WriteAsync(stdin);
        p.CloseInput();
        var stdout = p.RemainingStdout();
        int code = await p.WaitForExitAsync(timeout);
        return (code, await stdout, await p.Stderr);
    }

    /// <summary>The same dotnet host the tests run on, so the child uses the same runtime.</summary>
    public static string DotnetHost()
    {
        string? self = Environment.ProcessPath;
        if (self is not null && System.IO.Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return string.IsNullOrEmpty(host) ? "dotnet" : host;
    }

    /// <summary>xvfb-run from PATH, or null where it is not installed.</summary>
    public static string? XvfbRun()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var p = System.IO.Path.Combine(dir, "xvfb-run");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public void Dispose()
    {
        Kill();
        _p.Dispose();
    }
}
