using System.Numerics;

namespace Nursery.Engine;

/// <summary>The one random source of a runtime (xoshiro128**), seeded so runs repeat.</summary>
public sealed class Rng
{
    uint _s0, _s1, _s2, _s3;

    public Rng(int seed) => InitState(seed);

    public void InitState(int seed)
    {
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        _s0 = (uint)SplitMix(ref z); _s1 = (uint)SplitMix(ref z); _s2 = (uint)SplitMix(ref z); _s3 = (uint)SplitMix(ref z);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A fingerprint of the state: two sources that give it alike draw alike from here on.</summary>
    public ulong fingerprint => ((ulong)_s0 << 32 | _s1) ^ (((ulong)_s2 << 32 | _s3) * 0x9E3779B97F4A7C15UL);

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>Uniform in [0, 1].</summary>
    public float value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>Uniform in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * value;

    /// <summary>Uniform in [min, max); returns min when max &lt;= min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        return min + (int)((ulong)NextUInt() * (ulong)(uint)(max - min) >> 32);
    }
}

/// <summary>Static access to the current runtime's random source.</summary>
public static class Random
{
    static Rng R => GameRuntime.Current.Random;
    public static float value => R.value;
    public static float Range(float min, float max) => R.Range(min, max);
    public static int Range(int min, int max) => R.Range(min, max);
    public static void InitState(int seed) => R.InitState(seed);
    public static Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(R.Range(-1f, 1f), R.Range(-1f, 1f), R.Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
    public static Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(R.Range(-1f, 1f), R.Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}
