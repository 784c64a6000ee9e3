using System.Globalization;
using Nursery.Engine;
using Nursery.Game.Nurse;

namespace Nursery.App.Replay;

/// <summary>
/// A cheap fingerprint of where the game is: frame, game time, the nurse's cash, what she carries and
/// where she stands (to a centimetre), the random source and the scene. Two runs that agree on it at
/// every check played the same game; the first check they differ at is where a replay diverged.
/// </summary>
public static class StateDigest
{
    /// <summary>Writes the digest into <paramref name="into"/> (no spaces, at most ~160 characters); returns its length.</summary>
    public static int Format(GameRuntime rt, Span<char> into)
    {
        var w = new SpanText(into);
        w.Add("t="); w.Add(rt.Clock.time, "R");
        w.Add(";scene="); w.Add(rt.Scenes.activeScene.buildIndex);
        w.Add(";rng="); w.AddHex(rt.Random.fingerprint);
        var nurse = NurseController.Instance;
        if (nurse == null) w.Add(";nurse=none");
        else
        {
            w.Add(";cash="); w.Add(nurse.cash);
            w.Add(";carry="); w.Add(nurse.carryCount);
            var p = nurse.transform.position;
            w.Add(";pos="); w.Add(p.X, "F2"); w.Add(","); w.Add(p.Y, "F2"); w.Add(","); w.Add(p.Z, "F2");
        }
        return w.Length;
    }

    /// <summary>The digest as a string (for messages and tests).</summary>
    public static string Of(GameRuntime rt)
    {
        Span<char> buf = stackalloc char[256];
        return new string(buf[..Format(rt, buf)]);
    }

    ref struct SpanText(Span<char> buf)
    {
        readonly Span<char> _buf = buf;
        public int Length;

        public void Add(string s) { s.AsSpan().CopyTo(_buf[Length..]); Length += s.Length; }
        public void Add(int v) { v.TryFormat(_buf[Length..], out int n, default, CultureInfo.InvariantCulture); Length += n; }
        public void Add(float v, string format)
        {
            // -0.00 and 0.00 are the same place
            if (format == "F2" && MathF.Round(v, 2) == 0f) v = 0f;
            v.TryFormat(_buf[Length..], out int n, format, CultureInfo.InvariantCulture);
            Length += n;
        }
        public void AddHex(ulong v) { v.TryFormat(_buf[Length..], out int n, "x16", CultureInfo.InvariantCulture); Length += n; }
    }
}
