/*
 * Supplies stateless scalar, vector and quaternion arithmetic, with angles in degrees at its
 * surface and radians only inside the trigonometric calls. Scalar angle helpers build on Repeat,
 * which folds a value into one period; DeltaAngle turns that into a signed shortest turn and
 * LerpAngle follows it. The extension blocks add members to the System.Numerics types and borrow
 * the scalar constants and Clamp01. Quaternion.Euler and eulerAngles are a pair that must keep the
 * same axis order, and RotateTowards depends on Angle, including its snap to zero.
 */
using System.Numerics;

namespace Nursery.Engine;

/// <summary>Float math in the vocabulary game code expects.</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1.401298E-45f;
    public const float Infinity = float.PositiveInfinity;

    public static float Abs(float v) => MathF.Abs(v);
    public static int Abs(int v) => Math.Abs(v);
    public static float Sin(float v) => MathF.Sin(v);
    public static float Cos(float v) => MathF.Cos(v);
    public static float Atan2(float y, float x) => MathF.Atan2(y, x);
    public static float Sqrt(float v) => MathF.Sqrt(v);
    public static float Pow(float a, float b) => MathF.Pow(a, b);
    public static float Min(float a, float b) => a < b ? a : b;
    public static float Max(float a, float b) => a > b ? a : b;
    public static int Min(int a, int b) => a < b ? a : b;
    public static int Max(int a, int b) => a > b ? a : b;
    /// <summary>
    /// Zero counts as positive here, whereas MathF.Sign, used by MoveTowards, gives 0 for it.
    /// </summary>
    public static float Sign(float v) => v >= 0f ? 1f : -1f;
    /// <summary>
    /// Both comparisons are false for NaN, so NaN passes through.
    /// </summary>
    public static float Clamp(float v, float min, float max) => v < min ? min : (v > max ? max : v);
    public static int Clamp(int v, int min, int max) => v < min ? min : (v > max ? max : v);
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends return 0 rather than dividing by zero. A descending range works too: from 10 to
    /// 0, 7.5 gives 0.25.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    /// <summary>
    /// The tolerance is a millionth of the larger magnitude, so 0 and 1e-7 count as different. The
    /// tiny Epsilon floor lets two zeros pass the strict comparison.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);
    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
    public static int FloorToInt(float v) => (int)MathF.Floor(v);
    public static int CeilToInt(float v) => (int)MathF.Ceiling(v);
    /// <summary>
    /// Floor, unlike the % operator, brings negatives into range: -30 with length 360 gives 330.
    /// The clamp absorbs rounding error, so the result can equal length itself.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    public static float PingPong(float t, float length)
    {
        // One cycle is up and back, hence twice the length: t = 7 with length 5 gives 5 - |7 - 5|
        // = 3.
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }
    public static float DeltaAngle(float current, float target)
    {
        float d = Repeat(target - current, 360f);
        // Past half a turn the other way round is shorter: 10 to 350 gives 340, then -20. Exactly
        // 180 stays positive.
        if (d > 180f) d -= 360f;
        return d;
    }
    /// <summary>
    /// The result isn't wrapped: from 350 to 10 at t = 1 it is 370.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);
    /// <summary>
    /// Landing on target when within reach prevents overshoot; a negative maxDelta moves away from
    /// it.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        // Eases with 3t² - 2t³, flat at both ends: t = 0.25 becomes 0.15625.
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }
}

/// <summary>Vector and quaternion helpers; left-handed, y up, Euler angles in degrees applied z, x, y.</summary>
public static class VectorExtensions
{
    extension(Vector3 v)
    {
        public float magnitude => v.Length();
        public float sqrMagnitude => v.LengthSquared();
        // Vectors no longer than about 1e-5 become zero, since normalizing a zero vector would
        // yield NaN.
        public Vector3 normalized => v.LengthSquared() > 1e-10f ? Vector3.Normalize(v) : Vector3.Zero;
        public static Vector3 zero => Vector3.Zero;
        public static Vector3 one => Vector3.One;
        public static Vector3 up => Vector3.UnitY;
        public static Vector3 down => -Vector3.UnitY;
        public static Vector3 right => Vector3.UnitX;
        public static Vector3 left => -Vector3.UnitX;
        public static Vector3 forward => Vector3.UnitZ;
        public static Vector3 back => -Vector3.UnitZ;

        public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
        {
            var d = target - current;
            float len = d.Length();
            // The zero-length test still matters when maxDelta is negative, where d / len would be
            // NaN.
            return len <= maxDelta || len == 0f ? target : current + d / len * maxDelta;
        }

        public static Vector3 LerpClamped(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Mathf.Clamp01(t));
    }

    extension(Vector2 v)
    {
        public float magnitude => v.Length();
        public Vector2 normalized => v.LengthSquared() > 1e-10f ? Vector2.Normalize(v) : Vector2.Zero;
    }

    extension(Quaternion q)
    {
        /// <summary>Rotation by z, then x, then y degrees.</summary>
        public static Quaternion Euler(float x, float y, float z) =>
            Quaternion.CreateFromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad);

        public static Quaternion Euler(Vector3 e) => Quaternion.Euler(e.X, e.Y, e.Z);

        public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
            Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);

        /// <summary>The rotation that turns +z into <paramref name="forward"/> with +y as close to <paramref name="up"/> as possible.</summary>
        public static Quaternion LookRotation(Vector3 forward, Vector3 up)
        {
            if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
            var z = Vector3.Normalize(forward);
            var x = Vector3.Cross(up, z);
            // When up is parallel to forward the cross product vanishes, so another reference is
            // used: world y, or x if forward is itself nearly vertical.
            if (x.LengthSquared() < 1e-12f) x = Vector3.Cross(MathF.Abs(z.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, z);
            x = Vector3.Normalize(x);
            var y = Vector3.Cross(z, x);
            // The rows are the images of the x, y and z axes, as System.Numerics transforms row
            // vectors. Swapping the operands of either cross product would mirror the basis, which
            // no quaternion can represent.
            var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
            return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        }

        public static Quaternion LookRotation(Vector3 forward) => Quaternion.LookRotation(forward, Vector3.UnitY);

        /// <summary>Apply <paramref name="first"/>, then <paramref name="then"/>.</summary>
        public static Quaternion Then(Quaternion first, Quaternion then) => Quaternion.Concatenate(first, then);

        public static float Angle(Quaternion a, Quaternion b)
        {
            // q and -q are the same rotation, hence the absolute value; the cap keeps rounding
            // from pushing Acos out of its domain.
            float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
            // Angles below roughly 0.16 degrees are reported as exactly 0, which makes
            // RotateTowards finish on its target.
            return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
        }

        public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
        {
            float angle = Quaternion.Angle(from, to);
            if (angle == 0f) return to;
            // The fraction of the arc to cover: 90 degrees apart with a 30 degree limit gives a
            // third.
            return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
        }

        /// <summary>Slerp with t clamped to 0..1.</summary>
        public static Quaternion SlerpClamped(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Mathf.Clamp01(t));

        /// <summary>Euler angles (degrees, each in 0..360) such that Euler(result) == q.</summary>
        public Vector3 eulerAngles
        {
            get
            {
                var n = Quaternion.Normalize(q);
                float sinX = 2f * (n.W * n.X - n.Y * n.Z);
                float x, y, z;
                // Near x = ±90 degrees, y and z turn about the same axis and can't be told apart.
                // This branch gives the whole turn to y, so Euler(90, 50, 20) reads back as (90,
                // 30, 0). It also keeps values beyond 1 away from Asin.
                if (MathF.Abs(sinX) >= 0.99999f)
                {
                    x = MathF.CopySign(MathF.PI / 2f, sinX);
                    y = MathF.Atan2(-2f * (n.X * n.Z - n.W * n.Y), 1f - 2f * (n.Y * n.Y + n.Z * n.Z));
                    z = 0f;
                }
                else
                {
                    x = MathF.Asin(sinX);
                    y = MathF.Atan2(2f * (n.W * n.Y + n.X * n.Z), 1f - 2f * (n.X * n.X + n.Y * n.Y));
                    z = MathF.Atan2(2f * (n.W * n.Z + n.X * n.Y), 1f - 2f * (n.X * n.X + n.Z * n.Z));
                }
                return new Vector3(Wrap360(x * Mathf.Rad2Deg), Wrap360(y * Mathf.Rad2Deg), Wrap360(z * Mathf.Rad2Deg));
            }
        }

        public Vector3 Rotate(Vector3 v) => Vector3.Transform(v, q);
    }

    static float Wrap360(float d)
    {
        // The remainder keeps its sign, so -30 needs the added turn to become 330.
        d %= 360f;
        if (d < 0f) d += 360f;
        // Snaps values just under a full turn to 0, so rounding noise such as -0.0001 doesn't read
        // as 359.9999.
        if (d >= 359.9995f) d = 0f;
        return d;
    }
}
