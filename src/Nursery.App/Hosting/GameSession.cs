using System.Runtime.CompilerServices;
using Nursery.App.Automation;
using Nursery.Engine;
using Nursery.Game;

namespace Nursery.App.Hosting;

/// <summary>The process's standard streams, replaceable so tests can run a whole session in-process.</summary>
public sealed class HostStreams
{
    public required TextReader In { get; init; }
    /// <summary>Raw stdout: protocol answers in automation mode.</summary>
    public required Stream Out { get; init; }
    /// <summary>Text stdout: log lines outside automation mode.</summary>
    public required TextWriter OutText { get; init; }
    public required TextWriter Error { get; init; }
}

/// <summary>
/// Composition root of one run: save folder, log, preference store, runtime, the game, then the
/// loop of the chosen mode (headless automation, headless frames, or the window).
/// </summary>
public static class GameSession
{
    public const int HeadlessScreenWidth = 1080, HeadlessScreenHeight = 1920;
    /// <summary>Headless without automation and without --frames: one frame, enough to prove the game boots.</summary>
    public const int DefaultHeadlessFrames = 1;

    /// <returns>The process exit code: 0 after a normal end, 2 when start-up is refused, 1 after a crash.</returns>
    public static int Run(AppOptions o, HostStreams io)
    {
        long allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        AppLog? log = null;
        IPreferenceStore? store = null;
        GameRuntime? rt = null;
        try
        {
            // Opening a window without a display crashes the process; refuse before touching the save.
            if (!o.Headless && !DisplayAvailable())
                throw new StartupException("no display found (DISPLAY is not set): run with --headless, or under xvfb-run");

            SaveFolder.EnsureWritable(o.SaveDir);
            log = new AppLog(o.SaveDir, o.Automation ? io.Error : io.OutText, io.Error);
            store = OpenStore(o.SaveDir, log);
            rt = new GameRuntime(new RuntimeOptions
            {
                Seed = o.Seed,
                Prefs = store,
                SaveDirectory = o.SaveDir,
                Platform = o.Headless ? RuntimePlatform.Headless : DesktopPlatform(),
            });
            rt.LogWritten += log.Write;
            if (o.Headless) rt.Input.SetScreenSize(HeadlessScreenWidth, HeadlessScreenHeight);
            log.Info($"Nursery starting ({Describe(o)}), save folder {o.SaveDir}, seed {o.Seed}");

            GameBoot.Start(rt, new GameSettings
            {
                Channel = o.Channel,
                AbOverrides = o.Ab,
                AdsReady = o.AdsReady,
                AdResultSuccess = o.AdResultSuccess,
                Development = o.Dev,
            });

            int code;
            if (!o.Headless) code = RunWindow(rt, o, io, allocatedAtStart);
            else if (o.Automation) code = RunAutomation(rt, o, io, allocatedAtStart);
            else code = RunFrames(rt, o);

            // Every way out saves like a quit.
            rt.MakeCurrent();
            rt.NotifyQuit();
            log.Info("Nursery closed.");
            return code;
        }
        catch (StartupException e)
        {
            io.Error.WriteLine("nursery: " + e.Message);
            return 2;
        }
        catch (Exception e)
        {
            if (log != null) log.Error($"crash: {e}");
            io.Error.WriteLine($"nursery: crashed: {e.GetType().Name}: {AppCommandLine.OneLine(e.Message)}"
                + (log?.FilePath != null ? $" (details in {log.FilePath})" : ""));
            return 1;
        }
        finally
        {
            if (rt != null) rt.Dispose(); // disposes the store too
            else store?.Dispose();
            log?.Dispose();
        }
    }

    static IPreferenceStore OpenStore(string dir, AppLog log)
    {
        var path = Path.Combine(dir, "prefs.db");
        try
        {
            return new SqlitePreferenceStore(path, line => log.Warning(line));
        }
        catch (SaveInUseException)
        {
            // Two copies on one save would each overwrite the other's progress: the later one steps back.
            throw new StartupException($"save folder {dir} is in use by another running copy of the game; close it first or choose another --save-dir");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"preference store {path} cannot be opened: {AppCommandLine.OneLine(e.Message)}");
        }
    }

    static RuntimePlatform DesktopPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    static string Describe(AppOptions o) =>
        (o.Headless ? "headless" : o.Fullscreen ? "full screen" : $"window {o.WindowWidth}x{o.WindowHeight}") + (o.Automation ? ", automation" : "") + (o.Dev ? ", development" : "");

    static AnswerSink StdoutSink(Stream stdout) => json =>
    {
        stdout.Write(json);
        stdout.WriteByte((byte)'\n');
        stdout.Flush();
    };

    static int RunAutomation(GameRuntime rt, AppOptions o, HostStreams io, long allocatedAtStart)
    {
        var session = new AutomationSession(rt, StdoutSink(io.Out), allocatedAtStart) { Dt = o.Dt };
        try
        {
            string? line;
            while (!session.Ended && (line = io.In.ReadLine()) != null) session.Execute(line);
        }
        catch (IOException e)
        {
            // The driver went away (closed pipe): end as at the end of input.
            rt.Log(LogLevel.Warning, $"automation: stream closed ({e.Message}); ending.");
        }
        return 0;
    }

    static int RunFrames(GameRuntime rt, AppOptions o)
    {
        int frames = o.Frames ?? DefaultHeadlessFrames;
        for (int i = 0; i < frames && !rt.QuitRequested; i++) rt.Frame(o.Dt);
        return 0;
    }

    static int RunWindow(GameRuntime rt, AppOptions o, HostStreams io, long allocatedAtStart)
    {
        Action<GameRuntime>? beforeFrame = null;
        if (o.Automation)
        {
            var pump = new StdinPump(io.In);
            var sink = StdoutSink(io.Out);
            var session = new AutomationSession(rt, sink, allocatedAtStart) { WindowMode = true };
            bool closed = false;
            beforeFrame = r =>
            {
                if (closed) return;
                try
                {
                    session.Poll();
                    while (!session.Busy && !session.Ended && pump.TryDequeue(out var line)) session.Execute(line);
                }
                catch (IOException e)
                {
                    closed = true;
                    r.Log(LogLevel.Warning, $"automation: stream closed ({e.Message}); ending.");
                }
                if (closed || (!session.Busy && (session.Ended || (pump.Completed && pump.IsEmpty)))) r.RequestQuit();
            };
        }
        return OpenWindow(rt, o, beforeFrame);
    }

    // Kept apart so headless runs never load the graphics library.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int OpenWindow(GameRuntime rt, AppOptions o, Action<GameRuntime>? beforeFrame) =>
        Window.WindowHost.Run(rt, o, beforeFrame);

    [MethodImpl(MethodImplOptions.NoInlining)]
    static bool DisplayAvailable() => Window.WindowHost.HasDisplay(Environment.GetEnvironmentVariable);
}
