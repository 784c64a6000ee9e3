namespace Nursery.Game;

/// <summary>What the host was told on its command line, handed to the game's stand-ins at start-up.</summary>
public sealed class GameSettings
{
    /// <summary>The channel name the channel stand-in reports (e.g. "oppo"); null when none.</summary>
    public string? Channel { get; init; }
    /// <summary>Remote switch overrides by field name, applied over remote-config.json.</summary>
    public IReadOnlyDictionary<string, bool> AbOverrides { get; init; } = new Dictionary<string, bool>();
    /// <summary>Whether simulated ad placements report ready.</summary>
    public bool AdsReady { get; init; } = true;
    /// <summary>How a simulated ad ends when nobody interacts.</summary>
    public bool AdResultSuccess { get; init; } = true;
    /// <summary>A development run (--dev): the developer tools exist only then.</summary>
    public bool Development { get; init; }
}
