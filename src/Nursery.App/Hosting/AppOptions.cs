namespace Nursery.App.Hosting;

/// <summary>The parsed command line.</summary>
public sealed class AppOptions
{
    public bool Headless { get; init; }
    public bool Automation { get; init; }
    public string SaveDir { get; init; } = "";
    public int Seed { get; init; }
    public string? Channel { get; init; }
    public IReadOnlyDictionary<string, bool> Ab { get; init; } = new Dictionary<string, bool>();
    public bool AdsReady { get; init; } = true;
    public bool AdResultSuccess { get; init; } = true;
    /// <summary>Headless fixed frame time.</summary>
    public float Dt { get; init; } = 1f / 60f;
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    public bool Fullscreen { get; init; }
    /// <summary>A development run: the publisher debugger's cheat rows and the developer panel are there.</summary>
    public bool Dev { get; init; }
    /// <summary>--window was given: it wins over the size remembered from the last run.</summary>
    public bool WindowSizeGiven { get; init; }
    /// <summary>--fullscreen was given: it wins over the remembered full-screen state.</summary>
    public bool FullscreenGiven { get; init; }
    /// <summary>Run this many frames, then exit 0 (window mode).</summary>
    public int? Frames { get; init; }
    /// <summary>With Frames: write the last frame as a PNG here.</summary>
    public string? Screenshot { get; init; }
    /// <summary>--save-dir was given (a replay otherwise plays in a folder of its own).</summary>
    public bool SaveDirGiven { get; init; }
    /// <summary>Write the seed, the options and every input by frame to this file.</summary>
    public string? Record { get; init; }
    /// <summary>Play this recording back instead of taking input.</summary>
    public string? Replay { get; init; }
}

/// <summary>What the automation protocol needs from a window host.</summary>
public interface IScreenshotSource
{
    /// <summary>Writes a PNG of the next rendered frame; <paramref name="done"/> gets null on success or an error line.</summary>
    void RequestScreenshot(string path, Action<string?> done);
}
