/*
 * Turns playback time into values written to game objects, either through delegates or straight
 * onto transforms and UI rectangles. The tween's creator fills in the fields; the base class then
 * calls CaptureStart once, when the tween first runs, and Evaluate with the seconds into the
 * current loop. Evaluate makes a 0..1 fraction of that, eases it and writes the blend of start and
 * end. When the runner recycles a core it calls ClearReferences before ReturnToPool, so a pooled
 * core holds no delegates or targets.
 */
namespace Nursery.Engine;

/// <summary>A tween through a typed getter and setter (floats, 2D/3D vectors, colours), or a bare timer.</summary>
internal sealed class ValueCore : TweenCore
{
    internal enum Kind : byte { Timer, Float, Vector2, Vector3, Color }

    internal Kind kind;
    internal Func<float>? getF; internal Action<float>? setF;
    internal Func<Vector2>? get2; internal Action<Vector2>? set2;
    internal Func<Vector3>? get3; internal Action<Vector3>? set3;
    internal Func<Color>? getC; internal Action<Color>? setC;
    internal Vector4 from, to;
    /// <summary>The start value was given up front (DOVirtual.Float) instead of read from the getter.</summary>
    internal bool hasFrom;

    internal override void ReturnToPool() => runner.valuePool.Push(this);

    internal override void ClearReferences()
    {
        base.ClearReferences();
        // Delegates usually capture game objects, so a pooled core must let go of them.
        getF = null; setF = null; get2 = null; set2 = null; get3 = null; set3 = null; getC = null; setC = null;
        // ResetForSpawn leaves this flag alone; if it stayed set, a reused core would skip its
        // getter and start from an old value.
        hasFrom = false;
    }

    protected override void CaptureStart()
    {
        // DOVirtual.Float supplies no getter, so reading one here would throw.
        if (hasFrom) return;
        switch (kind)
        {
            case Kind.Float: from = new Vector4(getF!(), 0, 0, 0); break;
            case Kind.Vector2: { var v = get2!(); from = new Vector4(v.X, v.Y, 0, 0); break; }
            case Kind.Vector3: { var v = get3!(); from = new Vector4(v.X, v.Y, v.Z, 0); break; }
            case Kind.Color: { var c = getC!(); from = new Vector4(c.r, c.g, c.b, c.a); break; }
        }
    }

    protected override void Evaluate(double local, bool forward)
    {
        // A timer writes nothing; the base class still runs its clock and fires onComplete at the
        // end.
        if (kind == Kind.Timer) return;
        // With zero duration the base passes local as 0, so the direction picks the end: forward
        // gives 1, backwards 0.
        float t = duration > 0 ? (float)(local / duration) : (forward ? 1f : 0f);
        float e = t >= 1f ? 1f : (t <= 0f ? 0f : Easing.Evaluate(ease, t));
        var v = from + (to - from) * e;
        switch (kind)
        {
            case Kind.Float: setF!(v.X); break;
            case Kind.Vector2: set2!(new Vector2(v.X, v.Y)); break;
            case Kind.Vector3: set3!(new Vector3(v.X, v.Y, v.Z)); break;
            case Kind.Color:
                // Keeps each channel in 0..1 when an end value or the ease leaves that range: 0.5
                // to 1.5 at e = 0.75 gives 1.25, written as 1.
                var c = Vector4.Clamp(v, Vector4.Zero, Vector4.One);
                setC!(new Color(c.X, c.Y, c.Z, c.W));
                break;
        }
    }
}

/// <summary>Moves, jumps, scales, turns and punches of a <see cref="Transform"/>, and anchored moves of a <see cref="RectTransform"/>.</summary>
internal sealed class TransformCore : TweenCore
{
    internal enum Prop : byte
    {
        Position, LocalPosition, LocalScale,
        Rotation, LocalRotation, RotationEuler, LocalRotationEuler,
        Jump, LocalJump,
        PunchPosition, PunchScale,
        AnchoredPosition, SizeDelta,
    }

    internal Prop prop;
    internal Transform? tr;
    internal RectTransform? rect;
    /// <summary>
    /// For punches, to is an offset added to from, not a destination.
    /// </summary>
    internal Vector3 from, to;
    /// <summary>Bit 1 x, 2 y, 4 z: which components a single-axis move changes (7 = all).</summary>
    internal byte axes = 7;
    /// <summary>
    /// Read only by Rotation and LocalRotation; creators set qTo, and CaptureStart sets qFrom.
    /// </summary>
    internal Quaternion qFrom, qTo;
    /// <summary>
    /// SpawnTransform puts this and the next three fields back to defaults, so one tween's settings
    /// don't reach the next user of the core.
    /// </summary>
    internal float jumpPower;
    internal int jumps = 1;
    internal int vibrato = 10;
    internal float elasticity = 1f;

    internal override void ReturnToPool() => runner.transformPool.Push(this);

    internal override void ClearReferences()
    {
        base.ClearReferences();
        tr = null; rect = null;
    }

    Vector3 Read()
    {
        switch (prop)
        {
            case Prop.Position: case Prop.Jump: return tr!.position;
            case Prop.LocalPosition: case Prop.LocalJump: case Prop.PunchPosition: return tr!.localPosition;
            case Prop.LocalScale: case Prop.PunchScale: return tr!.localScale;
            case Prop.RotationEuler: return tr!.eulerAngles;
            case Prop.LocalRotationEuler: return tr!.localEulerAngles;
            case Prop.AnchoredPosition: { var a = rect!.anchoredPosition; return new Vector3(a.X, a.Y, 0); }
            case Prop.SizeDelta: { var s = rect!.sizeDelta; return new Vector3(s.X, s.Y, 0); }
            default: return default;
        }
    }

    protected override void CaptureStart()
    {
        if (prop == Prop.Rotation) { qFrom = tr!.rotation; return; }
        if (prop == Prop.LocalRotation) { qFrom = tr!.localRotation; return; }
        from = Read();
        // DOMoveX to 5 from (1, 2, 3) arrives with to = (5, 0, 0) and becomes (5, 2, 3). Evaluate
        // writes the whole vector, so y and z are held at their captured values.
        if (axes != 7)
        {
            // Only the named axis moves; the others keep their start values.
            if ((axes & 1) == 0) to.X = from.X;
            if ((axes & 2) == 0) to.Y = from.Y;
            if ((axes & 4) == 0) to.Z = from.Z;
        }
    }

    protected override void Evaluate(double local, bool forward)
    {
        float t = duration > 0 ? (float)(local / duration) : (forward ? 1f : 0f);
        if (t > 1f) t = 1f; else if (t < 0f) t = 0f;
        float e = t >= 1f ? 1f : (t <= 0f ? 0f : Easing.Evaluate(ease, t));
        switch (prop)
        {
            case Prop.Position: tr!.position = Vector3.Lerp(from, to, e); break;
            case Prop.LocalPosition: tr!.localPosition = Vector3.Lerp(from, to, e); break;
            case Prop.LocalScale: tr!.localScale = Vector3.Lerp(from, to, e); break;
            case Prop.Rotation: tr!.rotation = Quaternion.Slerp(qFrom, qTo, e); break;
            case Prop.LocalRotation: tr!.localRotation = Quaternion.Slerp(qFrom, qTo, e); break;
            // Blending angles allows full turns: 0 to 360 degrees passes 90 at e = 0.25, whereas a
            // Slerp sees the same orientation at both ends.
            case Prop.RotationEuler: tr!.eulerAngles = Vector3.Lerp(from, to, e); break;
            case Prop.LocalRotationEuler: tr!.localEulerAngles = Vector3.Lerp(from, to, e); break;
            case Prop.Jump: tr!.position = JumpPoint(t, e); break;
            case Prop.LocalJump: tr!.localPosition = JumpPoint(t, e); break;
            // Punches use raw t, so the ease has no effect on them.
            case Prop.PunchPosition: tr!.localPosition = from + to * Punch(t); break;
            case Prop.PunchScale: tr!.localScale = from + to * Punch(t); break;
            case Prop.AnchoredPosition: { var v = Vector3.Lerp(from, to, e); rect!.anchoredPosition = new Vector2(v.X, v.Y); break; }
            case Prop.SizeDelta: { var v = Vector3.Lerp(from, to, e); rect!.sizeDelta = new Vector2(v.X, v.Y); break; }
        }
    }

    /// <summary>The ease moves the ground point; each hop is a parabola over its share of the raw time,
    /// so the hops stay even and the last one touches down on the target.</summary>
    Vector3 JumpPoint(float t, float e)
    {
        var p = Vector3.Lerp(from, to, e);
        if (t >= 1f) return to;
        // With two jumps, t = 0.25 gives phase 0.5 and the full jumpPower; t = 0.5 gives phase 0,
        // on the ground between hops.
        float k = t * jumps;
        float phase = k - MathF.Floor(k);
        p.Y += jumpPower * 4f * phase * (1f - phase);
        return p;
    }

    /// <summary>A swing that fades out: <see cref="vibrato"/> half-swings, backswings scaled by
    /// <see cref="elasticity"/>, back at rest at the end.</summary>
    float Punch(float t)
    {
        if (t <= 0f || t >= 1f) return 0f;
        // With vibrato 10 and elasticity 0.5, t = 0.05 is the first peak, 1 * 0.95 = 0.95; t =
        // 0.15 is the first backswing, -1 * 0.5 * 0.85 = -0.425.
        float s = MathF.Sin(t * MathF.PI * Math.Max(1, vibrato));
        if (s < 0f) s *= elasticity;
        return s * (1f - t);
    }
}
