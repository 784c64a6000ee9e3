namespace Nursery.Engine;

/// <summary>
/// The runtime's tweens from game code: sequences, delayed calls and kills. Shortcuts on transforms
/// live in <see cref="TweenExtensions"/> (<c>transform.DOMove(to, 0.5f)</c>).
/// </summary>
public static class Tweens
{
    static TweenRunner R => GameRuntime.Current.Tweens;

    public static Sequence Sequence() => new(R.SpawnSequence());

    /// <summary>Kills every tween whose target is <paramref name="target"/> (for a shortcut tween, its
    /// transform); with <paramref name="complete"/> each jumps to its end first. Returns how many.</summary>
    public static int Kill(object? target, bool complete = false) => R.Kill(target, complete);
    public static void KillAll(bool complete = false) => R.KillAll(complete);
    /// <summary>Makes <paramref name="count"/> more transform tweens ahead, for a behaviour whose tweens start in play.</summary>
    public static void ReserveTransformTweens(int count) => R.ReserveTransformTweens(count);
    public static bool IsTweening(object? target) => R.IsTweening(target);

    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) => Tween.To(getter, setter, endValue, duration);
    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) => Tween.To(getter, setter, endValue, duration);
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) => Tween.To(getter, setter, endValue, duration);
    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) => Tween.To(getter, setter, endValue, duration);

    public static Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = false) => DOVirtual.DelayedCall(delay, callback, ignoreTimeScale);
}

/// <summary>Tweens that move no object: timers and free-standing values.</summary>
public static class DOVirtual
{
    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (real seconds with
    /// <paramref name="ignoreTimeScale"/>). Kill the returned tween to cancel it; SetTarget ties it to an object.</summary>
    public static Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
    {
        var c = Tween.NewValue(ValueCore.Kind.Timer, delay);
        c.ease = Ease.Linear;
        c.unscaled = ignoreTimeScale;
        c.onComplete = callback;
        return new Tween(c);
    }

    /// <summary>Runs a float from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="onVirtualUpdate"/>.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> onVirtualUpdate)
    {
        var c = Tween.NewValue(ValueCore.Kind.Float, duration);
        c.setF = onVirtualUpdate;
        c.from = new Vector4(from, 0, 0, 0);
        c.to = new Vector4(to, 0, 0, 0);
        c.hasFrom = true;
        return new Tween(c);
    }
}

/// <summary>Tween shortcuts on transforms and UI rectangles. Each tween targets the transform (or
/// rectangle), so <c>transform.DOKill()</c> stops it and destroying the object ends it silently.</summary>
public static class TweenExtensions
{
    static Tween Make(Transform t, TransformCore.Prop prop, Vector3 to, float duration, byte axes = 7)
    {
        var c = GameRuntime.Current.Tweens.SpawnTransform();
        c.prop = prop;
        c.tr = t;
        c.to = to;
        c.axes = axes;
        c.duration = MathF.Max(0f, duration);
        c.SetTarget(t);
        return new Tween(c);
    }

    static Tween MakeRect(RectTransform r, TransformCore.Prop prop, Vector2 to, float duration, byte axes = 7)
    {
        var c = GameRuntime.Current.Tweens.SpawnTransform();
        c.prop = prop;
        c.rect = r;
        c.to = new Vector3(to.X, to.Y, 0);
        c.axes = axes;
        c.duration = MathF.Max(0f, duration);
        c.SetTarget(r);
        return new Tween(c);
    }

    public static Tween DOMove(this Transform t, Vector3 endValue, float duration) => Make(t, TransformCore.Prop.Position, endValue, duration);
    public static Tween DOMoveX(this Transform t, float x, float duration) => Make(t, TransformCore.Prop.Position, new Vector3(x, 0, 0), duration, 1);
    public static Tween DOMoveY(this Transform t, float y, float duration) => Make(t, TransformCore.Prop.Position, new Vector3(0, y, 0), duration, 2);
    public static Tween DOMoveZ(this Transform t, float z, float duration) => Make(t, TransformCore.Prop.Position, new Vector3(0, 0, z), duration, 4);
    public static Tween DOLocalMove(this Transform t, Vector3 endValue, float duration) => Make(t, TransformCore.Prop.LocalPosition, endValue, duration);
    public static Tween DOLocalMoveX(this Transform t, float x, float duration) => Make(t, TransformCore.Prop.LocalPosition, new Vector3(x, 0, 0), duration, 1);
    public static Tween DOLocalMoveY(this Transform t, float y, float duration) => Make(t, TransformCore.Prop.LocalPosition, new Vector3(0, y, 0), duration, 2);
    public static Tween DOLocalMoveZ(this Transform t, float z, float duration) => Make(t, TransformCore.Prop.LocalPosition, new Vector3(0, 0, z), duration, 4);

    /// <summary>Hops to <paramref name="endValue"/> in <paramref name="numJumps"/> arcs, each rising
    /// <paramref name="jumpPower"/> above the straight line, touching down exactly on the target at the end.</summary>
    public static Tween DOJump(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration) =>
        Jump(t, TransformCore.Prop.Jump, endValue, jumpPower, numJumps, duration);
    public static Tween DOLocalJump(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration) =>
        Jump(t, TransformCore.Prop.LocalJump, endValue, jumpPower, numJumps, duration);

    static Tween Jump(Transform t, TransformCore.Prop prop, Vector3 endValue, float jumpPower, int numJumps, float duration)
    {
        var tw = Make(t, prop, endValue, duration);
        var c = (TransformCore)tw.core!;
        c.jumpPower = jumpPower;
        c.jumps = Math.Max(1, numJumps);
        return tw;
    }

    public static Tween DOScale(this Transform t, Vector3 endValue, float duration) => Make(t, TransformCore.Prop.LocalScale, endValue, duration);
    public static Tween DOScale(this Transform t, float endValue, float duration) => Make(t, TransformCore.Prop.LocalScale, new Vector3(endValue), duration);
    public static Tween DOScaleX(this Transform t, float x, float duration) => Make(t, TransformCore.Prop.LocalScale, new Vector3(x, 0, 0), duration, 1);
    public static Tween DOScaleY(this Transform t, float y, float duration) => Make(t, TransformCore.Prop.LocalScale, new Vector3(0, y, 0), duration, 2);
    public static Tween DOScaleZ(this Transform t, float z, float duration) => Make(t, TransformCore.Prop.LocalScale, new Vector3(0, 0, z), duration, 4);

    /// <summary>Turns to world Euler angles (degrees).</summary>
    public static Tween DORotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, mode == RotateMode.Fast ? TransformCore.Prop.Rotation : TransformCore.Prop.RotationEuler, endValue, duration);
    public static Tween DOLocalRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, mode == RotateMode.Fast ? TransformCore.Prop.LocalRotation : TransformCore.Prop.LocalRotationEuler, endValue, duration);

    public static Tween DORotateQuaternion(this Transform t, Quaternion endValue, float duration)
    {
        var tw = Make(t, TransformCore.Prop.Rotation, default, duration);
        ((TransformCore)tw.core!).qTo = endValue;
        return tw;
    }

    public static Tween DOLocalRotateQuaternion(this Transform t, Quaternion endValue, float duration)
    {
        var tw = Make(t, TransformCore.Prop.LocalRotation, default, duration);
        ((TransformCore)tw.core!).qTo = endValue;
        return tw;
    }

    static Tween Rotate(Transform t, TransformCore.Prop prop, Vector3 euler, float duration)
    {
        var tw = Make(t, prop, euler, duration);
        ((TransformCore)tw.core!).qTo = Quaternion.Euler(euler);
        return tw;
    }

    /// <summary>Swings the local scale by <paramref name="punch"/> and back, <paramref name="vibrato"/>
    /// half-swings fading out; <paramref name="elasticity"/> (0..1) scales the backswings.</summary>
    public static Tween DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, TransformCore.Prop.PunchScale, punch, duration, vibrato, elasticity);

    /// <summary>Swings the local position by <paramref name="punch"/> and back.</summary>
    public static Tween DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, TransformCore.Prop.PunchPosition, punch, duration, vibrato, elasticity);

    static Tween Punch(Transform t, TransformCore.Prop prop, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var tw = Make(t, prop, punch, duration);
        var c = (TransformCore)tw.core!;
        c.vibrato = Math.Max(1, vibrato);
        c.elasticity = Mathf.Clamp01(elasticity);
        c.ease = Ease.Linear;
        return tw;
    }

    public static Tween DOAnchorPos(this RectTransform r, Vector2 endValue, float duration) => MakeRect(r, TransformCore.Prop.AnchoredPosition, endValue, duration);
    public static Tween DOAnchorPosX(this RectTransform r, float x, float duration) => MakeRect(r, TransformCore.Prop.AnchoredPosition, new Vector2(x, 0), duration, 1);
    public static Tween DOAnchorPosY(this RectTransform r, float y, float duration) => MakeRect(r, TransformCore.Prop.AnchoredPosition, new Vector2(0, y), duration, 2);
    public static Tween DOSizeDelta(this RectTransform r, Vector2 endValue, float duration) => MakeRect(r, TransformCore.Prop.SizeDelta, endValue, duration);

    /// <summary>Fades the graphic's colour alpha (an image, a label).</summary>
    public static Tween DOFade(this Graphic g, float endAlpha, float duration) =>
        Tween.To(() => g.color.a, a => { var c = g.color; c.a = a; g.color = c; }, endAlpha, duration).SetTarget(g);

    public static Tween DOColor(this Graphic g, Color endValue, float duration) =>
        Tween.To(() => g.color, c => g.color = c, endValue, duration).SetTarget(g);

    /// <summary>Fades a whole UI subtree.</summary>
    public static Tween DOFade(this CanvasGroup group, float endAlpha, float duration) =>
        Tween.To(() => group.alpha, a => group.alpha = a, endAlpha, duration).SetTarget(group);

    /// <summary>Kills the tweens targeting this component (for a transform: its moves, scales, turns).</summary>
    public static int DOKill(this Component c, bool complete = false) => GameRuntime.Current.Tweens.Kill(c, complete);
}
