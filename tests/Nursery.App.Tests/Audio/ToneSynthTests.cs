/*
 * Checks that tone synthesis turns clips into PCM samples of the right length, loudness, envelope
 * and pitch, and that an audio host without a device discards what it is asked to play. The
 * synthesis tests pass a clip and a sample rate to ToneSynth.Synthesize and measure the returned
 * samples, while the envelope tests call ToneSynth.Envelope directly at chosen times. The last
 * test needs a live GameRuntime, since the play requests travel from an AudioSource through that
 * runtime's AudioOutput to the host.
 */
using Nursery.App.Audio;
using Nursery.Engine;

namespace Nursery.App.Tests.Audio;

public sealed class ToneSynthTests
{
    public static TheoryData<string> Presets => new() { "coin", "pop", "whoosh", "chime", "click", "cry", "upgrade", "thud" };

    /// <summary>
    /// Keeps the theory data to plain strings. A name added to Presets needs an arm here too, or
    /// its test case ends in the ArgumentException.
    /// </summary>
    static AudioClip Preset(string name) => name switch
    {
        "coin" => SoundPresets.Coin,
        "pop" => SoundPresets.Pop,
        "whoosh" => SoundPresets.Whoosh,
        "chime" => SoundPresets.Chime,
        "click" => SoundPresets.Click,
        "cry" => SoundPresets.Cry,
        "upgrade" => SoundPresets.Upgrade,
        "thud" => SoundPresets.Thud,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void Every_preset_has_its_length_is_audible_and_repeats_exactly(string name)
    {
        var clip = Preset(name);
        var a = ToneSynth.Synthesize(clip, 44100);
        // The synthesizer may round a fractional sample count up by as much as one sample; the
        // -0.1 only absorbs floating-point error.
        Assert.InRange(a.Length - clip.length * 44100.0, -0.1, 1.0);
        int peak = 0;
        // Widening to int first matters for -32768, whose absolute value does not fit in 16 bits.
        foreach (var s in a) peak = Math.Max(peak, Math.Abs((int)s));
        Assert.True(peak > 3000, $"{name} is nearly silent (peak {peak})");
        Assert.True(Math.Abs((int)a[^1]) < 2000, $"{name} ends with a click ({a[^1]})");
        Assert.Equal(a, ToneSynth.Synthesize(clip, 44100));
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Noise)]
    public void Samples_stay_inside_the_envelope(Waveform wave)
    {
        var seg = new ToneSegment(wave, 300, 900, 0.2f, attack: 0.05f, decay: 0.1f, volume: 0.5f);
        var pcm = ToneSynth.Synthesize(new AudioClip("t", seg), 8000);
        Assert.Equal(1600, pcm.Length);
        for (int i = 0; i < pcm.Length; i++)
        {
            // At sample 200, t is 0.025 s, halfway up the attack, so the bound is 0.5 * 0.5 *
            // 32767 + 2, about 8194. The 2 leaves room for rounding.
            float bound = ToneSynth.Envelope(seg, (i) / 8000f) * 0.5f * 32767f + 2f;
            Assert.True(Math.Abs((int)pcm[i]) <= bound, $"sample {i} = {pcm[i]} exceeds {bound}");
        }
        Assert.Equal(0, pcm[0]);
    }

    [Theory]
    [InlineData(0.0f, 0f)]
    [InlineData(0.025f, 0.5f)]      // halfway up the attack
    [InlineData(0.1f, 1f)]          // sustain
    [InlineData(0.15f, 0.5f)]       // halfway down the decay
    [InlineData(0.2f, 0f)]
    [InlineData(0.3f, 0f)]          // after the end
    public void Envelope_rises_holds_and_falls(float t, float expected) =>
        Assert.Equal(expected, ToneSynth.Envelope(new ToneSegment(Waveform.Sine, 1, 1, 0.2f, 0.05f, 0.1f), t), 4);

    [Fact]
    public void Envelope_longer_than_the_tone_shrinks_in_proportion()
    {
        // Attack and decay together ask for 0.2 s of a 0.1 s tone, so both halve to 0.05 s and the
        // peak falls at 0.05 s.
        var seg = new ToneSegment(Waveform.Sine, 1, 1, 0.1f, attack: 0.1f, decay: 0.1f);
        Assert.Equal(1f, ToneSynth.Envelope(seg, 0.05f), 4);
        Assert.Equal(0.5f, ToneSynth.Envelope(seg, 0.025f), 4);
    }

    [Fact]
    public void Overlapping_loud_tones_are_scaled_not_clipped()
    {
        var loud = new ToneSegment(Waveform.Square, 200, 200, 0.1f, 0f, 0f, 1f);
        // Each delay of -0.1 s cancels the length of the tone before it, so the three tones
        // coincide and the clip stays at 800 samples.
        var clip = new AudioClip("loud", loud, loud with { delay = -0.1f }, loud with { delay = -0.1f });
        var pcm = ToneSynth.Synthesize(clip, 8000);
        Assert.Equal(800, pcm.Length);
        int peak = 0;
        foreach (var s in pcm) peak = Math.Max(peak, Math.Abs((int)s));
        Assert.Equal(32767, peak);
    }

    [Fact]
    public void A_sine_has_its_frequency()
    {
        var pcm = ToneSynth.Synthesize(new AudioClip("a", new ToneSegment(Waveform.Sine, 440, 440, 1f, 0f, 0f, 1f)), 44100);
        int crossings = 0;
        // Only rising crossings count, one per cycle. The start at zero has no negative sample
        // before it, hence the tolerance of one.
        for (int i = 1; i < pcm.Length; i++) if (pcm[i - 1] < 0 && pcm[i] >= 0) crossings++;
        Assert.InRange(crossings, 439, 441);
    }

    [Fact]
    public void The_host_drains_and_drops_without_a_device()
    {
        using var rt = new GameRuntime(new RuntimeOptions { RethrowExceptions = true });
        using var host = new AudioHost();                // Init never called: no device, as on a machine without sound
        var go = new GameObject("s");
        var src = go.AddComponent<AudioSource>();
        src.PlayOneShot(SoundPresets.Pop);
        src.PlayOneShot(SoundPresets.Coin);
        host.Pump(rt);
        Assert.Equal(0, AudioOutput.Of(rt).Count);
        Assert.Equal(2, host.DroppedRequests);
        Assert.False(host.IsReady);
    }
}
