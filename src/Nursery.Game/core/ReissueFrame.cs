namespace Nursery.Game.Core;

/// <summary>
/// The frame a pooled object was handed out or shown again: like a fresh clone, it first runs on the next
/// one. Forgotten once that frame has passed, so an update stops asking the frame clock from then on.
/// </summary>
public struct ReissueFrame
{
    // The frame plus one, so the default value means none is pending.
    int _frameAfter;

    public void Mark() => _frameAfter = Time.frameCount + 1;

    /// <summary>Whether this is still the frame it was marked in.</summary>
    public bool IsNow()
    {
        if (_frameAfter == 0) return false;
        if (_frameAfter == Time.frameCount + 1) return true;
        _frameAfter = 0;
        return false;
    }
}
