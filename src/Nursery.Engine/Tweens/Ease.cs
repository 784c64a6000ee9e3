namespace Nursery.Engine;

/// <summary>How a tween's progress maps to its value. Tweens default to <see cref="OutQuad"/>, sequences to <see cref="Linear"/>.</summary>
public enum Ease : byte
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InBack, OutBack, InOutBack,
}

/// <summary>What a tween does between loops: start over, or run back the way it came.</summary>
public enum LoopType : byte { Restart, Yoyo }

/// <summary>
/// <see cref="Fast"/> turns the shortest way to the target orientation; <see cref="FastBeyond360"/> runs the
/// Euler angles from the current values to the given ones, so (0, 360, 0) spins a whole turn.
/// </summary>
public enum RotateMode : byte { Fast, FastBeyond360 }

public static class Easing
{
    // The usual back overshoot (about 10 %).
    const float Overshoot = 1.70158f;
    const float OvershootInOut = Overshoot * 1.525f;

    /// <summary>Eased value of progress <paramref name="t"/> (0..1). Back eases leave 0..1 in between.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic:
                {
                    if (t < 0.5f) return 4f * t * t * t;
                    float u = 2f * t - 2f;
                    return 0.5f * u * u * u + 1f;
                }
            case Ease.InBack: return t * t * ((Overshoot + 1f) * t - Overshoot);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((Overshoot + 1f) * u + Overshoot) + 1f; }
            case Ease.InOutBack:
                {
                    float u = t * 2f;
                    if (u < 1f) return 0.5f * (u * u * ((OvershootInOut + 1f) * u - OvershootInOut));
                    u -= 2f;
                    return 0.5f * (u * u * ((OvershootInOut + 1f) * u + OvershootInOut) + 2f);
                }
            default: return t;
        }
    }
}
