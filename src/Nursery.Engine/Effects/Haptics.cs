namespace Nursery.Engine;

public enum HapticStrength : byte { Light, Medium, Heavy, VeryHeavy }

/// <summary>A named buzz: how strong and how long. The desktop host shows it as a short screen shake.</summary>
public sealed class HapticClip
{
    public HapticClip(string name, HapticStrength strength, float duration = 0.15f)
    {
        this.name = name ?? "";
        this.strength = strength;
        this.duration = MathF.Max(0.01f, duration);
    }

    public string name { get; }
    public HapticStrength strength { get; }
    public float duration { get; }
    /// <summary>Peak amplitude, 0..1.</summary>
    public float amplitude => AmplitudeOf(strength);

    public static float AmplitudeOf(HapticStrength s) => s switch
    {
        HapticStrength.Light => 0.25f,
        HapticStrength.Medium => 0.5f,
        HapticStrength.Heavy => 0.8f,
        _ => 1f,
    };

    public static HapticClip Light { get; } = new("light", HapticStrength.Light, 0.08f);
    public static HapticClip Medium { get; } = new("medium", HapticStrength.Medium, 0.12f);
    public static HapticClip Heavy { get; } = new("heavy", HapticStrength.Heavy, 0.18f);
    public static HapticClip VeryHeavy { get; } = new("very heavy", HapticStrength.VeryHeavy, 0.25f);

    public override string ToString() => name;
}

/// <summary>A haptic clip played, as recorded by <see cref="HapticOutput"/>.</summary>
public readonly record struct HapticRequest(HapticClip clip, float time, bool muted);

/// <summary>
/// Where haptic plays land, one per runtime (in <see cref="GameRuntime.Services"/>, made on first use).
/// It keeps the strongest current buzz as an <see cref="amplitude"/> that fades to 0 over the clip's
/// duration in unscaled time (so it fades while the game is paused), for the host to shake the view
/// with, and a short history for tests.
/// </summary>
public sealed class HapticOutput
{
    public const int HistoryCapacity = 32;

    readonly Clock _clock;
    readonly HapticRequest[] _history = new HapticRequest[HistoryCapacity];
    int _head, _count;
    float _peak, _start, _duration;

    HapticOutput(Clock clock) => _clock = clock;

    public static HapticOutput Of(GameRuntime rt) => rt.Services.GetOrAdd(rt.Clock, static c => new HapticOutput(c));

    public static HapticOutput Current => Of(GameRuntime.Current);

    /// <summary>Off: plays are recorded as muted and shake nothing.</summary>
    public bool enabled { get; set; } = true;
    public long totalPlays { get; private set; }

    /// <summary>Current shake strength, 0..1, fading linearly from the last strongest play.</summary>
    public float amplitude
    {
        get
        {
            if (_peak <= 0f) return 0f;
            float k = 1f - (_clock.unscaledTime - _start) / _duration;
            return k > 0f ? _peak * MathF.Min(k, 1f) : 0f;
        }
    }

    /// <summary>A view offset for the current shake, up to <paramref name="maxOffset"/> at full strength; it jitters with time.</summary>
    public Vector2 ShakeOffset(float maxOffset)
    {
        float a = amplitude;
        if (a <= 0f) return Vector2.Zero;
        float t = _clock.unscaledTime;
        return new Vector2(MathF.Sin(t * 97f), MathF.Cos(t * 83f)) * (a * maxOffset);
    }

    public void Play(HapticClip? clip)
    {
        if (clip == null) return;
        float now = _clock.unscaledTime;
        totalPlays++;
        Record(new HapticRequest(clip, now, !enabled));
        if (!enabled) return;
        // A weaker buzz does not cut a stronger one short.
        if (clip.amplitude >= amplitude)
        {
            _peak = clip.amplitude;
            _start = now;
            _duration = clip.duration;
        }
    }

    public void Stop() => _peak = 0f;

    void Record(in HapticRequest r)
    {
        if (_count == HistoryCapacity) { _head = (_head + 1) % HistoryCapacity; _count--; }
        _history[(_head + _count) % HistoryCapacity] = r;
        _count++;
    }

    /// <summary>Plays remembered (the latest <see cref="HistoryCapacity"/>), oldest first.</summary>
    public int historyCount => _count;
    public HapticRequest GetHistory(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _history[(_head + index) % HistoryCapacity];
    }
    public HapticRequest? last => _count > 0 ? _history[(_head + _count - 1) % HistoryCapacity] : null;
    public void ClearHistory() { Array.Clear(_history); _head = _count = 0; }
}

/// <summary>Plays haptic clips, like an audio source plays sounds.</summary>
public sealed class HapticSource : Behaviour
{
    public HapticClip? clip;

    public void Play() => Play(clip);

    public void Play(HapticClip? other)
    {
        if (other == null || !isActiveAndEnabled) return;
        HapticOutput.Current.Play(other);
    }
}
