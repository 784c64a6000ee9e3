/*
 * Runs one game process from parsed options to exit code. Run opens the save folder, log, store
 * and runtime in that order, boots the game, and hands the runtime to one loop: replay, window,
 * stdin automation or a fixed number of frames. Once the loop returns, the shared tail signals
 * quit, finishes a recording or judges a replay, and the finally block releases what was opened.
 * Helpers turn expected failures into StartupException, which Run maps to exit code 2; anything
 * else that escapes counts as a crash and gives 1.
 */
using System.Runtime.CompilerServices;
using Nursery.App.Automation;
using Nursery.App.Replay;
using Nursery.Engine;
using Nursery.Game;
using Nursery.Game.Platform;

namespace Nursery.App.Hosting;

/// <summary>The process's standard streams, replaceable so tests can run a whole session in-process.</summary>
public sealed class HostStreams
{
    /// <summary>
    /// Read only in automation mode, one command per line; end of input ends the session.
    /// </summary>
    public required TextReader In { get; init; }
    /// <summary>Raw stdout: protocol answers in automation mode.</summary>
    public required Stream Out { get; init; }
    /// <summary>Text stdout: log lines outside automation mode.</summary>
    public required TextWriter OutText { get; init; }
    /// <summary>
    /// Takes error lines, start-up refusals and replay differences, and in automation mode the info
    /// and warning lines too, because stdout then belongs to the answers.
    /// </summary>
    public required TextWriter Error { get; init; }
}

/// <summary>
/// Composition root of one run: save folder, log, preference store, runtime, the game, then the
/// loop of the chosen mode (headless automation, headless frames, or the window).
/// </summary>
public static class GameSession
{
    /// <summary>
    /// Stands in for a window size: Run passes it to the runtime's input before the game boots, as
    /// a headless run has no window to supply one.
    /// </summary>
    public const int HeadlessScreenWidth = 1080, HeadlessScreenHeight = 1920;
    /// <summary>Headless without automation and without --frames: one frame, enough to prove the game boots.</summary>
    public const int DefaultHeadlessFrames = 1;

    /// <returns>The process exit code: 0 after a normal end, 2 when start-up is refused, 1 after a crash.</returns>
    public static int Run(AppOptions o, HostStreams io)
    {
        // Taken before the log, store and runtime exist, so their allocations count in what an
        // automation session measures from this baseline. The counter is per thread, so it
        // compares only with later readings on this same thread.
        long allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        AppLog? log = null;
        IPreferenceStore? store = null;
        GameRuntime? rt = null;
        ReplayRecorder? recorder = null;
        ReplayPlayer? player = null;
        string? replayFolder = null;
        try
        {
            // Opening a window without a display crashes the process; refuse before touching the save.
            if (!o.Headless && !DisplayAvailable())
                throw new StartupException("no display found (DISPLAY is not set): run with --headless, or under xvfb-run");

            ReplayTape? tape = null;
            if (o.Replay != null)
            {
                tape = LoadTape(o.Replay);
                // Without --save-dir the replay gets a temporary folder, which the finally block
                // deletes. A given folder may be missing or empty, but one existing entry is
                // enough to refuse, so a replay cannot overwrite a real save.
                if (!o.SaveDirGiven) replayFolder = Directory.CreateTempSubdirectory("nursery-replay-").FullName;
                else if (Directory.Exists(o.SaveDir) && Directory.EnumerateFileSystemEntries(o.SaveDir).Any())
                    throw new StartupException($"--replay plays from the recorded save into an empty folder; {o.SaveDir} is not empty (choose another --save-dir, or leave it out)");
                // From here on, o describes the recorded run in the replay's folder. Record,
                // Frames, Screenshot and Automation are not copied and fall back to their
                // defaults, so a replay does not record itself and its log goes to the text
                // stdout.
                o = Recorded(o, tape.Header, replayFolder ?? o.SaveDir);
            }

            SaveFolder.EnsureWritable(o.SaveDir);
            // Puts back the remote config text that StartRecording read from the same file name.
            // It has to be on disk before GameBoot.Start; a recording without one leaves the
            // folder without the file.
            if (tape?.Header.RemoteConfig is { } remote) File.WriteAllText(Path.Combine(o.SaveDir, PublisherSdk.RemoteConfigFile), remote);
            log = new AppLog(o.SaveDir, o.Automation ? io.Error : io.OutText, io.Error);
            store = OpenStore(o.SaveDir, log);
            // The cast holds because OpenStore creates no other store type. The recorded
            // preferences go in before the runtime receives the store, so the game boots from the
            // save the recording began with.
            if (tape != null) ((SqlitePreferenceStore)store).ReplaceAll(tape.Header.StartPrefs);
            // Read once and shared, so the runtime's clock and the recording's header start at the
            // same instant; a replay reuses the recorded instant.
            var wallStart = tape?.Header.WallStart ?? DateTime.Now;
            rt = new GameRuntime(new RuntimeOptions
            {
                Seed = o.Seed,
                Prefs = store,
                SaveDirectory = o.SaveDir,
                Platform = o.Headless ? RuntimePlatform.Headless : DesktopPlatform(),
                WallClockStart = wallStart,
            });
            rt.LogWritten += log.Write;
            // Recorder and player are both attached before GameBoot.Start, so boot already runs
            // with them in place. StartRecording also copies the preferences here, while the game
            // has not yet changed them.
            if (o.Record != null) recorder = StartRecording(o, rt, store, wallStart);
            if (tape != null)
            {
                player = new ReplayPlayer(tape, rt);
                player.Attach();
            }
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
            // The replay test comes first because a replay has its own frame source in either
            // mode. Automation in a window is handled inside RunWindow, not by the headless branch
            // below.
            if (player != null) code = o.Headless ? RunReplay(rt, player) : OpenWindow(rt, o, null, player);
            else if (!o.Headless) code = RunWindow(rt, o, io, allocatedAtStart, recorder);
            else if (o.Automation) code = RunAutomation(rt, o, io, allocatedAtStart, recorder);
            else code = RunFrames(rt, o);

            // Every way out saves like a quit.
            rt.MakeCurrent();
            // Quit is signalled before the recorder and the replay report look at the store, so
            // both see the save as it stands after quitting. An exception from the loop skips this
            // whole block.
            rt.NotifyQuit();
            recorder?.Finish(store);
            if (recorder != null) log.Info($"Recorded {rt.Clock.frameCount} frames to {recorder.Path}.");
            // A replay can still turn exit code 0 into 3 here. The folder is passed only when the
            // user chose it, since a temporary one is about to be deleted and should not be named
            // in the report.
            if (player != null && code == 0) code = ReportReplay(player, store, o.Replay!, io, replayFolder == null ? o.SaveDir : null);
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
            // The log gets the full exception with its stack trace, stderr a single line. The log
            // is null if the failure came before it was opened, and then the stderr line is all
            // there is.
            if (log != null) log.Error($"crash: {e}");
            io.Error.WriteLine($"nursery: crashed: {e.GetType().Name}: {AppCommandLine.OneLine(e.Message)}"
                + (log?.FilePath != null ? $" (details in {log.FilePath})" : ""));
            return 1;
        }
        finally
        {
            // Order matters: recorder and player let go of the runtime before it is disposed, the
            // log closes after runtime and store so they can still write to it, and the temporary
            // folder goes last, when its files are closed. A failed delete is ignored and leaves
            // the exit code as it was.
            recorder?.Dispose();
            player?.Detach();
            if (rt != null) rt.Dispose(); // disposes the store too
            else store?.Dispose();
            log?.Dispose();
            if (replayFolder != null)
            {
                try { Directory.Delete(replayFolder, recursive: true); } catch (Exception e) when (SaveFolder.IsFileSystemError(e)) { }
            }
        }
    }

    /// <summary>Exit code of a replay that left the recording.</summary>
    public const int ReplayDiverged = 3;

    static ReplayTape LoadTape(string path)
    {
        // An unreadable recording is a refused start with exit code 2, not a crash.
        try { return ReplayTape.Load(Path.GetFullPath(path)); }
        catch (InvalidDataException e) { throw new StartupException(AppCommandLine.OneLine(e.Message)); }
    }

    /// <summary>The options as the recording ran, in <paramref name="dir"/>; window or headless stays as asked.</summary>
    static AppOptions Recorded(AppOptions o, ReplayHeader h, string dir) => new()
    {
        Headless = o.Headless, SaveDir = dir, SaveDirGiven = o.SaveDirGiven, Replay = o.Replay,
        Seed = h.Seed, Channel = h.Channel, Ab = h.Ab, AdsReady = h.AdsReady, AdResultSuccess = h.AdResultSuccess, Dev = h.Dev,
        Dt = o.Dt, WindowWidth = o.WindowWidth, WindowHeight = o.WindowHeight, Fullscreen = o.Fullscreen,
        WindowSizeGiven = o.WindowSizeGiven, FullscreenGiven = o.FullscreenGiven,
    };

    static ReplayRecorder StartRecording(AppOptions o, GameRuntime rt, IPreferenceStore store, DateTime wallStart)
    {
        string? remote = null;
        var remotePath = Path.Combine(o.SaveDir, PublisherSdk.RemoteConfigFile);
        // A missing config file simply leaves the header's value null; one that cannot be read
        // costs a warning, and recording goes on.
        try { if (File.Exists(remotePath)) remote = File.ReadAllText(remotePath); }
        catch (Exception e) when (SaveFolder.IsFileSystemError(e)) { rt.Log(LogLevel.Warning, $"--record: {remotePath} cannot be read ({e.Message}); recorded without it"); }
        var prefs = new List<KeyValuePair<string, object>>();
        foreach (var k in store.Keys())
            if (store.GetRaw(k) is { } v) prefs.Add(new(k, v));
        var header = new ReplayHeader
        {
            Seed = o.Seed, Channel = o.Channel, Ab = o.Ab, AdsReady = o.AdsReady, AdResultSuccess = o.AdResultSuccess, Dev = o.Dev,
            WallStart = wallStart, RemoteConfig = remote, StartPrefs = prefs,
        };
        try
        {
            var r = new ReplayRecorder(o.Record!, header, rt);
            r.Attach();
            return r;
        }
        catch (Exception e) when (SaveFolder.IsFileSystemError(e))
        {
            throw new StartupException($"--record: {o.Record} cannot be written: {AppCommandLine.OneLine(e.Message)}");
        }
    }

    /// <summary>
    /// Frame times come from the player, not from the Dt option, and the loop ends when the tape
    /// has no more frames or the game asks to quit.
    /// </summary>
    static int RunReplay(GameRuntime rt, ReplayPlayer player)
    {
        while (!rt.QuitRequested && player.Next(out float dt)) rt.Frame(dt);
        return 0;
    }

    /// <summary>One line when the replay matched; otherwise where it first diverged and which saved keys differ.</summary>
    static int ReportReplay(ReplayPlayer player, IPreferenceStore store, string file, HostStreams io, string? keptIn)
    {
        var diffs = player.CompareFinal(store);
        string where = keptIn != null ? $" (its save is in {keptIn})" : "";
        // Both must hold: the checks during play and the final comparison of saved keys.
        // FirstDivergence can be null below when only saved keys differ.
        if (player.Divergences == 0 && diffs.Count == 0)
        {
            io.OutText.WriteLine($"replay {file}: {player.EndFrame} frames, the same state at all {player.DigestsChecked} checks and the same save, key by key{where}.");
            return 0;
        }
        if (player.FirstDivergence != null)
            io.Error.WriteLine($"nursery: replay {file} {player.FirstDivergence} ({player.Divergences} of {player.DigestsChecked} checks differ)");
        const int shown = 20;
        // Caps the list: with 23 differing keys, 20 are printed, followed by "... and 3 more saved
        // keys differ".
        for (int i = 0; i < diffs.Count && i < shown; i++) io.Error.WriteLine($"nursery: replay {file}: saved {diffs[i]}");
        if (diffs.Count > shown) io.Error.WriteLine($"nursery: replay {file}: ... and {diffs.Count - shown} more saved keys differ");
        io.OutText.WriteLine($"replay {file}: {player.EndFrame} frames, diverged{where}.");
        return ReplayDiverged;
    }

    static IPreferenceStore OpenStore(string dir, AppLog log)
    {
        var path = Path.Combine(dir, "prefs.db");
        try
        {
            // Store warnings go straight to the log, as the runtime does not exist yet.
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

    /// <summary>
    /// Gives, for example, "window 540x960, development" for a default-sized development run.
    /// </summary>
    static string Describe(AppOptions o) =>
        (o.Headless ? "headless" : o.Fullscreen ? "full screen" : $"window {o.WindowWidth}x{o.WindowHeight}") + (o.Automation ? ", automation" : "") + (o.Dev ? ", development" : "");

    /// <summary>
    /// Each answer is one line and is flushed at once, so a driver waiting for it before sending
    /// its next command is not left hanging.
    /// </summary>
    static AnswerSink StdoutSink(Stream stdout) => json =>
    {
        stdout.Write(json);
        stdout.Write("\n"u8); // a stream's WriteByte may make a one-byte array for each answer
        stdout.Flush();
    };

    static int RunAutomation(GameRuntime rt, AppOptions o, HostStreams io, long allocatedAtStart, ReplayRecorder? recorder)
    {
        var session = new AutomationSession(rt, StdoutSink(io.Out), allocatedAtStart) { Dt = o.Dt, StateCommand = recorder == null ? null : recorder.Command };
        try
        {
            // Ended is tested before ReadLine, so a finished session does not block waiting for
            // another line. ReadLine returns null at end of input.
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
        // Zero frames boots and quits without running one. With the default Dt of 1/60, 60 frames
        // play one second of game time.
        int frames = o.Frames ?? DefaultHeadlessFrames;
        for (int i = 0; i < frames && !rt.QuitRequested; i++) rt.Frame(o.Dt);
        return 0;
    }

    static int RunWindow(GameRuntime rt, AppOptions o, HostStreams io, long allocatedAtStart, ReplayRecorder? recorder)
    {
        Action<GameRuntime>? beforeFrame = null;
        if (o.Automation)
        {
            // The window must keep drawing, so commands are taken from the pump's queue between
            // frames instead of by a blocking read as in RunAutomation.
            var pump = new StdinPump(io.In);
            var sink = StdoutSink(io.Out);
            var session = new AutomationSession(rt, sink, allocatedAtStart) { WindowMode = true, StateCommand = recorder == null ? null : recorder.Command };
            bool closed = false;
            beforeFrame = r =>
            {
                if (closed) return;
                try
                {
                    // Poll runs first so that a command still in progress can finish; then queued
                    // lines execute until one leaves the session busy, and the rest wait for a
                    // later frame.
                    session.Poll();
                    while (!session.Busy && !session.Ended && pump.TryDequeue(out var line)) session.Execute(line);
                }
                catch (IOException e)
                {
                    closed = true;
                    r.Log(LogLevel.Warning, $"automation: stream closed ({e.Message}); ending.");
                }
                // End of input alone does not quit: with two lines still queued and a command
                // running, the window stays until all are done. A closed stream quits at once, as
                // answers can no longer be delivered.
                if (closed || (!session.Busy && (session.Ended || (pump.Completed && pump.IsEmpty)))) r.RequestQuit();
            };
        }
        return OpenWindow(rt, o, beforeFrame);
    }

    // Kept apart so headless runs never load the graphics library.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int OpenWindow(GameRuntime rt, AppOptions o, Action<GameRuntime>? beforeFrame, ReplayPlayer? replay = null) =>
        Window.WindowHost.Run(rt, o, beforeFrame, replay);

    /// <summary>
    /// Kept out of line for the same reason as OpenWindow: Run calls it only when not headless, so
    /// a headless run does not touch the window code.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static bool DisplayAvailable() => Window.WindowHost.HasDisplay(Environment.GetEnvironmentVariable);
}
