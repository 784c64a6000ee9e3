using System.Numerics;

namespace Nursery.Engine;

/// <summary>
/// Remembers the rotation of the last Euler angles asked for. Poses kept as angles are mostly the same
/// from frame to frame, and each conversion costs three sines and cosines.
/// </summary>
public struct EulerRotation
{
    Vector3 _degrees;
    Quaternion _rotation;
    bool _known;

    /// <summary>Exactly <c>Quaternion.Euler(degrees)</c>.</summary>
    public Quaternion Of(Vector3 degrees)
    {
        // Compared bit for bit: −0 and NaN angles are converted afresh rather than matched to a near twin.
        if (!_known || !BitEqual(degrees, _degrees))
        {
            _rotation = Quaternion.Euler(degrees);
            _degrees = degrees;
            _known = true;
        }
        return _rotation;
    }

    static bool BitEqual(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
}
