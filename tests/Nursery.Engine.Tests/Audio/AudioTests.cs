/*
 * Drives audio and haptic sources through a GameRuntime and checks the state a host would read
 * from the current output. The tests call a source, step time by hand with Frame, then look at
 * isPlaying, the queued requests or the shake amplitude. xUnit builds a new instance for each
 * test, so each starts with a fresh runtime, which is also the current one that static members
 * such as Time.timeScale and AudioOutput.Current reach.
 */
namespace Nursery.Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    const float Dt = 1f / 60f;
    readonly GameRuntime _rt = new(new RuntimeOptions { RethrowExceptions = true });
    public void Dispose() => _rt.Dispose();

    static readonly AudioClip Half = new("half", new ToneSegment(Waveform.Sine, 440, 440, 0.3f), new ToneSegment(Waveform.Noise, 800, 800, 0.2f));

    /// <summary>
    /// Adds the source while its object is inactive, so clip and playOnAwake are set before it is
    /// first enabled. With playOnAwake true, the closing SetActive(true) is what queues the Play
    /// request.
    /// </summary>
    AudioSource MakeSource(AudioClip? clip = null, bool playOnAwake = false)
    {
        var go = new GameObject("snd");
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.playOnAwake = playOnAwake;
        go.SetActive(true);
        return s;
    }

    [Fact]
    public void Clip_length_follows_segments_delays_and_overlaps()
    {
        Assert.Equal(0.5f, Half.length, 5);
        // A segment starts at the end of the one before it plus its delay: 0.4 - 0.3 = 0.1 for the
        // second, which ends at 0.3, then 0.3 + 0.5 = 0.8 for the third. The third ends at 0.9,
        // which is the clip's length.
        var chord = new AudioClip("c", new ToneSegment(Waveform.Sine, 1, 1, 0.4f), new ToneSegment(Waveform.Sine, 1, 1, 0.2f) with { delay = -0.3f },
            new ToneSegment(Waveform.Sine, 1, 1, 0.1f) with { delay = 0.5f });
        Assert.Equal(0.1f, chord.SegmentStart(1), 5);
        Assert.Equal(0.8f, chord.SegmentStart(2), 5);
        Assert.Equal(0.9f, chord.length, 5);
    }

    [Fact]
    public void IsPlaying_lasts_the_clip_and_ignores_time_scale()
    {
        var s = MakeSource(Half);
        Time.timeScale = 0f;                              // sound keeps going while the game is paused
        s.Play();
        Assert.True(s.isPlaying);
        for (int i = 0; i < 29; i++) _rt.Frame(Dt);      // 0.483 s
        Assert.True(s.isPlaying);
        // Two frames, because 30 come to 0.5 s on paper and rounding could fall either way, while
        // 31 come to 0.517 s.
        _rt.Frame(Dt); _rt.Frame(Dt);
        Assert.False(s.isPlaying);

        s.PlayOneShot(SoundPresets.Pop, 0.5f);
        Assert.True(s.isPlaying);
        s.Stop();
        Assert.False(s.isPlaying);

        s.loop = true;
        s.Play();
        // Two seconds is four times the clip's length, so the source can still be playing only
        // because it loops.
        for (int i = 0; i < 120; i++) _rt.Frame(Dt);
        Assert.True(s.isPlaying);
        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Requests_carry_volume_and_source_and_master_volume_is_kept_for_the_host()
    {
        var s = MakeSource(Half, playOnAwake: true);
        s.volume = 0.5f;
        s.PlayOneShot(SoundPresets.Coin, 0.5f);
        s.Stop();
        AudioListener.volume = 0.25f;
        var o = AudioOutput.Current;
        Assert.Equal(3, o.Count);
        Assert.Equal(AudioRequestKind.Play, o.Peek(0).kind);
        Assert.Same(Half, o.Peek(0).clip);
        Assert.Equal(1f, o.Peek(0).volume);               // played on enable, before the volume change
        Assert.Equal(AudioRequestKind.PlayOneShot, o.Peek(1).kind);
        // Source volume 0.5 times the one-shot's own 0.5. The listener's equal 0.25 was set later
        // and shows up in masterVolume.
        Assert.Equal(0.25f, o.Peek(1).volume);
        Assert.Equal(AudioRequestKind.Stop, o.Peek(2).kind);
        Assert.Equal(s.GetInstanceID(), o.Peek(2).sourceId);
        Assert.Equal(0.25f, o.masterVolume);
        Assert.Equal(2, o.clipCount);                     // both clips known to the host
        Assert.True(o.TryDequeue(out var first));
        Assert.Equal(AudioRequestKind.Play, first.kind);
        Assert.Equal(2, o.Count);
    }

    [Fact]
    public void An_undrained_queue_stays_bounded_and_drops_the_oldest()
    {
        var s = MakeSource();
        // The first ten requests are Click and the rest Pop, so Pop at the front shows that the
        // ten oldest went. totalRequests still counts them.
        for (int i = 0; i < AudioOutput.Capacity + 10; i++) s.PlayOneShot(i < 10 ? SoundPresets.Click : SoundPresets.Pop);
        var o = AudioOutput.Current;
        Assert.Equal(AudioOutput.Capacity, o.Count);
        Assert.Equal(10, o.dropped);
        Assert.Same(SoundPresets.Pop, o.Peek(0).clip);
        Assert.Equal(AudioOutput.Capacity + 10, o.totalRequests);
    }

    [Fact]
    public void Each_runtime_has_its_own_output()
    {
        AudioListener.volume = 0.1f;
        // Creating a runtime makes it current, so the volume reads 1 until MakeCurrent goes back
        // to the first.
        using var other = new GameRuntime();
        Assert.Equal(1f, AudioListener.volume);
        _rt.MakeCurrent();
        Assert.Equal(0.1f, AudioListener.volume);
    }
}

public sealed class HapticTests : IDisposable
{
    readonly GameRuntime _rt = new(new RuntimeOptions { RethrowExceptions = true });
    public void Dispose() => _rt.Dispose();

    [Fact]
    public void A_play_shakes_at_its_strength_and_fades_over_unscaled_time()
    {
        var src = new GameObject("h").AddComponent<HapticSource>();
        src.clip = new HapticClip("bump", HapticStrength.Heavy, 0.2f);
        var output = HapticOutput.Current;
        Time.timeScale = 0f;
        src.Play();
        Assert.Equal(0.8f, output.amplitude, 4);
        for (int i = 0; i < 5; i++) _rt.Frame(0.02f);     // half of the clip
        Assert.Equal(0.4f, output.amplitude, 3);
        src.Play(HapticClip.Light);                       // weaker: does not replace the fading heavy one
        Assert.Equal(0.4f, output.amplitude, 3);
        // Together with the five frames before, this is 0.22 s, past the end of the 0.2 s clip.
        for (int i = 0; i < 6; i++) _rt.Frame(0.02f);
        Assert.Equal(0f, output.amplitude);
        Assert.Equal(Vector2.Zero, output.ShakeOffset(10f));

        // The weaker play did not change the amplitude but still entered the history. A play made
        // while the output is disabled is recorded too, marked muted.
        Assert.Equal(2, output.historyCount);
        Assert.Equal("bump", output.GetHistory(0).clip.name);
        Assert.Same(HapticClip.Light, output.last!.Value.clip);

        output.enabled = false;
        src.Play(HapticClip.VeryHeavy);
        Assert.Equal(0f, output.amplitude);
        Assert.True(output.last!.Value.muted);
    }
}
