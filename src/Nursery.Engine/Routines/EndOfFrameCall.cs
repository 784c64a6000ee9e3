using System.Collections;

namespace Nursery.Engine;

/// <summary>
/// A reusable routine body that waits for the end of the frame and then runs one action. Pooled
/// objects keep one and start it again each time, so "do this once the frame is over" costs no
/// new routine body.
/// </summary>
public sealed class EndOfFrameCall(Action action) : IEnumerator
{
    int _step;
    // Read when the call is made, so its first run in play finds the wait already there.
    readonly WaitForEndOfFrame _wait = WaitForEndOfFrame.Instance;

    public object? Current => _step == 1 ? _wait : null;

    public bool MoveNext()
    {
        if (_step == 0) { _step = 1; return true; }
        if (_step == 1) { _step = 2; action(); }
        return false;
    }

    /// <summary>Rewinds it for the next start.</summary>
    public void Reset() => _step = 0;
}
