namespace Nursery.Engine;

/// <summary>
/// Plays clips through the runtime's <see cref="AudioOutput"/>. <see cref="isPlaying"/> comes from the
/// clock (true for the clip's length after Play, one-shots included; always while a loop plays), so it
/// answers the same headless as with speakers. Sound runs on unscaled time: pausing the game with time
/// scale 0 does not cut sounds short. Disabling the source stops what it plays.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;
    /// <summary>Playback rate: 2 is an octave up and half as long.</summary>
    public float pitch = 1f;
    public bool loop;
    public bool playOnAwake = true;
    public bool mute;

    float _start = -1f, _end = -1f, _oneShotEnd = -1f;
    bool _looping;

    static float Now => GameRuntime.Current.Clock.unscaledTime;
    float Rate => pitch > 0.01f ? pitch : 0.01f;
    float Level => mute ? 0f : Mathf.Clamp01(volume);

    public bool isPlaying
    {
        get
        {
            if (!_live) return false;
            float now = Now;
            return _looping || now < _end || now < _oneShotEnd;
        }
    }

    /// <summary>Seconds into the clip started by <see cref="Play"/> (wrapping while it loops).</summary>
    public float time
    {
        get
        {
            if (_start < 0f || clip == null || !isPlaying) return 0f;
            float t = (Now - _start) * Rate;
            return _looping && clip.length > 0f ? t % clip.length : MathF.Min(t, clip.length);
        }
    }

    /// <summary>Plays <see cref="clip"/> from the start, replacing what this source played with Play before
    /// (the host ends the source's previous main sound when it sees this request; one-shots play on).</summary>
    public void Play()
    {
        var c = clip;
        if (c == null || !_live) return;
        float now = Now;
        AudioOutput.Current.Enqueue(new AudioRequest(AudioRequestKind.Play, c, Level, Rate, loop, instanceId, now));
        _start = now;
        _looping = loop;
        _end = now + c.length / Rate;
    }

    /// <summary>Plays <paramref name="oneShot"/> over whatever is playing; Play leaves it alone, Stop ends it.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !_live) return;
        float now = Now;
        AudioOutput.Current.Enqueue(new AudioRequest(AudioRequestKind.PlayOneShot, oneShot, Level * MathF.Max(0f, volumeScale), Rate, false, instanceId, now));
        _oneShotEnd = MathF.Max(_oneShotEnd, now + oneShot.length / Rate);
    }

    /// <summary>Ends everything this source plays, one-shots included.</summary>
    public void Stop() => StopAll();

    /// <summary>A one-shot not tied to any source (it cannot be stopped).</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return;
        AudioOutput.Current.Enqueue(new AudioRequest(AudioRequestKind.PlayOneShot, clip, Mathf.Clamp01(volume), 1f, false, 0, Now));
    }

    internal override void EngineEnable()
    {
        if (clip != null) AudioOutput.Current.Register(clip);
        if (playOnAwake && clip != null) Play();
    }

    internal override void EngineDisable() => StopAll();

    void StopAll()
    {
        if (!GameRuntime.HasCurrent) return;
        float now = Now;
        bool any = _looping || now < _end || now < _oneShotEnd;
        _looping = false;
        _end = _oneShotEnd = _start = -1f;
        if (any) AudioOutput.Current.Enqueue(new AudioRequest(AudioRequestKind.Stop, null, 0f, 1f, false, instanceId, now));
    }

    protected internal override void OnCloned(Component original)
    {
        _looping = false;
        _end = _oneShotEnd = _start = -1f;
    }
}
