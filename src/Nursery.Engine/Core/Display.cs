namespace Nursery.Engine;

/// <summary>
/// Whether the window is in full screen. The game asks through <see cref="Screen.fullScreen"/>; the host
/// applies the request between frames and reports what the window really is. Without a window nobody
/// applies it, so a request simply becomes the state.
/// </summary>
public sealed class DisplayState
{
    bool _fullScreen;
    bool? _requested;

    /// <summary>The state the game sees: a pending request counts as done.</summary>
    public bool fullScreen => _requested ?? _fullScreen;

    /// <summary>Asks for full screen on or off (taken by the host before the next frame).</summary>
    public void Request(bool fullScreen) => _requested = fullScreen;

    /// <summary>Asks for the opposite of what the game sees now (F11 goes this way too).</summary>
    public void RequestToggle() => Request(!fullScreen);

    /// <summary>The host takes a pending request; false when there is none.</summary>
    public bool TryTakeRequest(out bool fullScreen)
    {
        fullScreen = _requested ?? _fullScreen;
        if (_requested == null) return false;
        _requested = null;
        return true;
    }

    /// <summary>The host says what the window is.</summary>
    public void Report(bool fullScreen) => _fullScreen = fullScreen;
}
