using Nursery.Engine;

namespace Nursery.App.Audio;

/// <summary>
/// Turns an <see cref="AudioClip"/> recipe into mono 16-bit samples. A pure function of the clip and the
/// rate (noise comes from a fixed seed), so the same clip always sounds the same and tests need no device.
/// </summary>
public static class ToneSynth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Samples of the whole clip, <c>ceil(length × rate)</c> of them (a float length a hair over a whole sample does not add one).</summary>
    public static short[] Synthesize(AudioClip clip, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        int total = (int)Math.Ceiling(clip.length * (double)sampleRate - 0.05);
        if (total <= 0) return Array.Empty<short>();
        var mix = new float[total];
        for (int i = 0; i < clip.segmentCount; i++)
            Render(clip.GetSegment(i), clip.SegmentStart(i), i, sampleRate, mix);

        // Overlapping segments may sum past full scale: scale the whole clip down rather than clip it.
        float peak = 0f;
        for (int i = 0; i < mix.Length; i++) peak = MathF.Max(peak, MathF.Abs(mix[i]));
        float gain = peak > 1f ? 1f / peak : 1f;
        var pcm = new short[total];
        for (int i = 0; i < total; i++)
            pcm[i] = (short)Math.Clamp(MathF.Round(mix[i] * gain * 32767f), -32767f, 32767f);
        return pcm;
    }

    /// <summary>The segment's level (0..1, before its volume) <paramref name="t"/> seconds into it:
    /// a linear rise over the attack, full level, a linear fall over the decay. When attack and decay
    /// together are longer than the segment they are shortened in proportion.</summary>
    public static float Envelope(in ToneSegment s, float t)
    {
        float dur = s.duration;
        if (dur <= 0f || t < 0f || t > dur) return 0f;
        float a = s.attack, d = s.decay;
        if (a + d > dur)
        {
            float k = dur / (a + d);
            a *= k; d *= k;
        }
        float level = 1f;
        if (a > 0f && t < a) level = t / a;
        if (d > 0f && t > dur - d) level = MathF.Min(level, (dur - t) / d);
        return Math.Clamp(level, 0f, 1f);
    }

    static void Render(in ToneSegment s, float start, int index, int rate, float[] mix)
    {
        int first = (int)Math.Round(start * (double)rate);
        int count = (int)Math.Round(s.duration * (double)rate);
        if (count <= 0 || first >= mix.Length) return;
        count = Math.Min(count, mix.Length - first);

        double phase = 0;
        uint noise = 0x9E3779B9u ^ (uint)(index + 1) * 0x85EBCA6Bu;
        float held = NextNoise(ref noise);
        double f0 = Math.Max(0.0, s.startHz), f1 = Math.Max(0.0, s.endHz);
        bool glideExp = f0 > 0 && f1 > 0 && f0 != f1;
        double dur = s.duration;

        for (int i = 0; i < count; i++)
        {
            double t = i / (double)rate;
            double u = dur > 0 ? t / dur : 0;
            double f = glideExp ? f0 * Math.Pow(f1 / f0, u) : f0 + (f1 - f0) * u;
            if (s.vibratoDepth != 0f && s.vibratoHz > 0f)
                f *= 1.0 + s.vibratoDepth * Math.Sin(2.0 * Math.PI * s.vibratoHz * t);

            float w;
            switch (s.wave)
            {
                case Waveform.Sine: w = (float)Math.Sin(2.0 * Math.PI * phase); break;
                case Waveform.Square: w = phase < 0.5 ? 1f : -1f; break;
                case Waveform.Triangle: w = (float)(1.0 - 4.0 * Math.Abs(phase - 0.5)); break;
                case Waveform.Saw: w = (float)(2.0 * phase - 1.0); break;
                default: w = held; break; // noise: a new level each cycle of the frequency
            }

            phase += f / rate;
            if (phase >= 1.0)
            {
                phase -= Math.Floor(phase);
                if (s.wave == Waveform.Noise) held = NextNoise(ref noise);
            }
            else if (s.wave == Waveform.Noise && f <= 0) held = NextNoise(ref noise); // 0 Hz noise: plain white noise

            mix[first + i] += w * Envelope(s, (float)t) * s.volume;
        }
    }

    static float NextNoise(ref uint state)
    {
        // xorshift32: tiny, fast and the same on every machine.
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / 16777215f) - 1f;
    }
}
