namespace Nursery.Game.Core;

/// <summary>
/// Faces a walker along the floor toward the point it walks at. Walking straight at a fixed point keeps
/// the facing, so the turn (a look rotation and a hierarchy write) is worked out only when the walker
/// heads somewhere new or was moved by something else. Only for walkers whose facing is for the eye:
/// a collider on the walker would turn by rounding differently than before.
/// </summary>
public struct WalkFacing
{
    Vector3 _target, _lastStep;
    bool _faced;

    /// <summary>Works the next turn out afresh (after the walker was hidden or placed).</summary>
    public void Forget() => _faced = false;

    /// <summary>
    /// The walker stood at <paramref name="from"/> and stepped to <paramref name="next"/> on its way to
    /// <paramref name="target"/>; turns it when its line changed. True when it turned.
    /// </summary>
    public bool Face(Transform t, Vector3 from, Vector3 next, Vector3 target)
    {
        // Still on the line it was turned to: it left the last step where it stands, heading for the same point.
        bool onLine = _faced && target == _target && Vector3.DistanceSquared(from, _lastStep) < 1e-6f;
        _lastStep = next;
        if (onLine) return false;
        var look = new Vector3(target.X - from.X, 0f, target.Z - from.Z);
        _faced = look.LengthSquared() > 1e-8f;
        if (!_faced) return false;
        t.rotation = Quaternion.LookRotation(look);
        _target = target;
        return true;
    }
}
