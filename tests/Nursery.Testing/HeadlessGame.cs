using Nursery.Engine;

namespace Nursery.Testing;

/// <summary>
/// The base every headless fixture composes: a runtime that rethrows what a component or routine throws,
/// the given store (an in-memory one otherwise), a private save folder removed afterwards, every log line
/// captured, and frames of a fixed length. Fixtures build their scene on top of it.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    public const float DefaultDt = 1f / 60f;

    readonly TempFolder? _folder;

    public GameRuntime Runtime { get; }
    public string SaveDir { get; }
    /// <summary>Length of one frame in seconds.</summary>
    public float Dt { get; }
    public List<(LogLevel level, string text)> Logs { get; } = new();
    /// <summary>Runs after every frame (a fixture drains an output queue here).</summary>
    public Action? AfterFrame { get; set; }

    /// <param name="seed">Seeds every random draw of the game.</param>
    /// <param name="prefs">The store the game saves to; an in-memory one when null.</param>
    /// <param name="saveDir">A save folder the caller owns; when null the game gets its own, removed afterwards.</param>
    /// <param name="label">Names the own save folder ("nursery-LABEL-…").</param>
    /// <param name="wallClockStart">The local date and time the game's clock starts at; now when null.</param>
    public HeadlessGame(int seed = 0, IPreferenceStore? prefs = null, string? saveDir = null,
        RuntimePlatform platform = RuntimePlatform.Headless, float dt = DefaultDt, string label = "game",
        DateTime? wallClockStart = null)
    {
        if (saveDir == null) _folder = new TempFolder($"nursery-{label}-");
        SaveDir = saveDir ?? _folder!.Path;
        Dt = dt;
        Runtime = new GameRuntime(new RuntimeOptions
        {
            RethrowExceptions = true, Seed = seed, Prefs = prefs, SaveDirectory = SaveDir, Platform = platform,
            WallClockStart = wallClockStart,
        });
        Runtime.LogWritten += (l, t) => Logs.Add((l, t));
    }

    public IPreferenceStore Prefs => Runtime.Prefs;

    /// <summary>
    /// Whole frames for <paramref name="seconds"/>: the fewest whose total time reaches it, a thousandth of a
    /// frame of float noise forgiven (0.5 s at 1/60 s is 30 frames, 0.51 s is 31). The one rule for every fixture.
    /// </summary>
    public static int FramesFor(float seconds, float dt = DefaultDt) =>
        seconds <= 0f ? 0 : (int)MathF.Ceiling(seconds / dt - 1e-3f);

    public void Frames(int n) => Frames(n, Dt);

    /// <summary>Runs <paramref name="n"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void Frames(int n, float dt)
    {
        for (int i = 0; i < n; i++)
        {
            Runtime.Frame(dt);
            AfterFrame?.Invoke();
        }
    }

    /// <summary>Runs the frames that make up <paramref name="seconds"/> (see <see cref="FramesFor"/>).</summary>
    public void Seconds(float seconds) => Frames(FramesFor(seconds, Dt));

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="seconds"/>.</summary>
    public void Until(Func<bool> done, float seconds, string what)
    {
        int frames = FramesFor(seconds, Dt);
        for (int i = 0; i < frames && !done(); i++) Frames(1);
        Assert.True(done(), $"{what} did not happen within {seconds} s");
    }

    /// <summary>Log lines containing <paramref name="part"/>, oldest first.</summary>
    public List<string> LogsWith(string part)
    {
        var found = new List<string>();
        foreach (var (_, text) in Logs)
            if (text.Contains(part, StringComparison.Ordinal)) found.Add(text);
        return found;
    }

    /// <summary>Writes a file into the save folder (a remote config, a damaged save, …).</summary>
    public string WriteSaveFile(string name, string text)
    {
        var path = Path.Combine(SaveDir, name);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        _folder?.Dispose();
    }
}
