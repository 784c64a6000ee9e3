namespace Nursery.Engine;

public enum Waveform : byte { Sine, Square, Triangle, Saw, Noise }

/// <summary>
/// One tone of a procedural clip: a waveform gliding from <see cref="startHz"/> to <see cref="endHz"/>
/// over <see cref="duration"/> seconds, shaped by a linear attack and decay. For noise the frequency is
/// how often a new random level is drawn (low = rumble, high = hiss).
/// </summary>
public readonly record struct ToneSegment
{
    public Waveform wave { get; init; }
    public float startHz { get; init; }
    public float endHz { get; init; }
    public float duration { get; init; }
    /// <summary>Seconds to rise from silence to full level.</summary>
    public float attack { get; init; }
    /// <summary>Seconds to fall back to silence at the end.</summary>
    public float decay { get; init; }
    /// <summary>Peak level, 0..1.</summary>
    public float volume { get; init; }
    /// <summary>Silence before this segment after the previous one ends; negative overlaps the two (chords, echoes).</summary>
    public float delay { get; init; }
    /// <summary>Wobble of the pitch: how many times a second, and how far (fraction of the frequency).</summary>
    public float vibratoHz { get; init; }
    public float vibratoDepth { get; init; }

    public ToneSegment(Waveform wave, float startHz, float endHz, float duration, float attack = 0.005f, float decay = 0.05f, float volume = 0.8f)
    {
        this.wave = wave;
        this.startHz = startHz;
        this.endHz = endHz;
        this.duration = MathF.Max(0f, duration);
        this.attack = MathF.Max(0f, attack);
        this.decay = MathF.Max(0f, decay);
        this.volume = Mathf.Clamp01(volume);
    }
}

/// <summary>
/// A sound made of tone segments, synthesised to samples by the host at start-up. Clips are immutable
/// and hold no runtime state, so the game keeps them in static fields and the host caches by instance.
/// </summary>
public sealed class AudioClip
{
    readonly ToneSegment[] _segments;
    readonly float[] _starts;

    public AudioClip(string name, params ToneSegment[] segments)
    {
        this.name = name ?? "";
        _segments = (ToneSegment[])(segments ?? Array.Empty<ToneSegment>()).Clone();
        _starts = new float[_segments.Length];
        float cursor = 0f, end = 0f;
        for (int i = 0; i < _segments.Length; i++)
        {
            float start = MathF.Max(0f, cursor + _segments[i].delay);
            _starts[i] = start;
            cursor = start + _segments[i].duration;
            end = MathF.Max(end, cursor);
        }
        length = end;
    }

    public string name { get; }
    /// <summary>Seconds from the first sample to the end of the last segment.</summary>
    public float length { get; }
    public int segmentCount => _segments.Length;
    public ToneSegment GetSegment(int index) => _segments[index];
    /// <summary>Seconds from the clip's start to where segment <paramref name="index"/> begins.</summary>
    public float SegmentStart(int index) => _starts[index];

    public override string ToString() => name;
}

/// <summary>A small library of short synthesised sounds for common game events.</summary>
public static class SoundPresets
{
    static ToneSegment T(Waveform w, float f0, float f1, float dur, float a, float d, float v) => new(w, f0, f1, dur, a, d, v);

    /// <summary>Two quick rising square blips.</summary>
    public static AudioClip Coin { get; } = new("coin",
        T(Waveform.Square, 988f, 988f, 0.06f, 0.002f, 0.01f, 0.35f),
        T(Waveform.Square, 1319f, 1319f, 0.16f, 0.002f, 0.14f, 0.35f));

    /// <summary>A short falling sine drop.</summary>
    public static AudioClip Pop { get; } = new("pop",
        T(Waveform.Sine, 900f, 300f, 0.08f, 0.002f, 0.06f, 0.8f));

    /// <summary>A band of noise swelling and fading.</summary>
    public static AudioClip Whoosh { get; } = new("whoosh",
        T(Waveform.Noise, 2500f, 6000f, 0.3f, 0.12f, 0.17f, 0.35f));

    /// <summary>A bright two-note bell with an overlapping tail.</summary>
    public static AudioClip Chime { get; } = new("chime",
        T(Waveform.Sine, 1047f, 1047f, 0.5f, 0.003f, 0.45f, 0.5f),
        T(Waveform.Sine, 1568f, 1568f, 0.6f, 0.003f, 0.55f, 0.4f) with { delay = -0.38f },
        T(Waveform.Triangle, 2093f, 2093f, 0.4f, 0.003f, 0.38f, 0.15f) with { delay = -0.5f });

    /// <summary>A tiny tick for buttons.</summary>
    public static AudioClip Click { get; } = new("click",
        T(Waveform.Square, 1800f, 1200f, 0.02f, 0.001f, 0.015f, 0.3f));

    /// <summary>A wobbling falling wail.</summary>
    public static AudioClip Cry { get; } = new("cry",
        T(Waveform.Saw, 620f, 520f, 0.35f, 0.03f, 0.08f, 0.25f) with { vibratoHz = 7f, vibratoDepth = 0.04f },
        T(Waveform.Saw, 700f, 420f, 0.5f, 0.03f, 0.3f, 0.25f) with { delay = 0.05f, vibratoHz = 6f, vibratoDepth = 0.05f });

    /// <summary>A rising three-note flourish (a purchase, a level up).</summary>
    public static AudioClip Upgrade { get; } = new("upgrade",
        T(Waveform.Triangle, 523f, 523f, 0.09f, 0.003f, 0.03f, 0.45f),
        T(Waveform.Triangle, 659f, 659f, 0.09f, 0.003f, 0.03f, 0.45f),
        T(Waveform.Triangle, 784f, 784f, 0.25f, 0.003f, 0.2f, 0.45f));

    /// <summary>A soft low thump (something set down).</summary>
    public static AudioClip Thud { get; } = new("thud",
        T(Waveform.Sine, 180f, 70f, 0.12f, 0.002f, 0.1f, 0.7f),
        T(Waveform.Noise, 800f, 400f, 0.05f, 0.001f, 0.04f, 0.15f) with { delay = -0.12f });
}
