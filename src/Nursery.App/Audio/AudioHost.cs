using Nursery.Engine;
using Raylib_cs;

namespace Nursery.App.Audio;

/// <summary>
/// Plays the game's sounds on the desktop. Call <see cref="Init"/> once (after the window is open or
/// before, either works), <see cref="Pump"/> once per frame after <c>GameRuntime.Frame</c>, and
/// <see cref="Dispose"/> at exit.
/// <para>Every clip is synthesised once (<see cref="ToneSynth"/>) and cached with a few voices so the same
/// clip can overlap itself. Without a sound card raylib only warns at start-up; then this host drains
/// and drops the requests so the game's queue never backs up, and nothing else happens.</para>
/// </summary>
public sealed class AudioHost : IDisposable
{
    public const int SampleRate = ToneSynth.DefaultSampleRate;
    /// <summary>How many copies of one clip may sound at once; the oldest is cut when a fifth starts.</summary>
    public const int VoicesPerClip = 4;

    sealed class ClipVoices
    {
        public Sound baseSound;
        public readonly Sound[] voices = new Sound[VoicesPerClip];
        /// <summary>Play number that last took each voice, to notice a voice taken over by a later play.</summary>
        public readonly long[] owner = new long[VoicesPerClip];
        public int next;
        public int count;
    }

    struct Playing
    {
        public ClipVoices clip;
        public int voice;
        public long serial;
        public int sourceId;
        public bool main, loop;
        public float volume;
    }

    readonly Dictionary<AudioClip, ClipVoices?> _clips = new(ReferenceEqualityComparer.Instance);
    readonly List<Playing> _playing = new(32);
    int _clipsSeen;
    long _serial;
    bool _initCalled, _ready, _disposed, _paused;
    float _master = -1f;

    /// <summary>True when a real audio device is open and sounds are played.</summary>
    public bool IsReady => _ready;
    /// <summary>Clips synthesised and loaded so far.</summary>
    public int LoadedClipCount { get; private set; }
    /// <summary>Requests dropped because there is no device.</summary>
    public long DroppedRequests { get; private set; }

    /// <summary>
    /// Opens the audio device. Safe without one: the host stays silent and says so once through
    /// <paramref name="log"/>; the sound library's own complaints are kept off the console.
    /// </summary>
    public void Init(Action<string>? log = null)
    {
        if (_initCalled || _disposed) return;
        _initCalled = true;
        AlsaQuiet.Install();
        try
        {
            // without a device the library prints a warning of its own; ours below says it plainly
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            _ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _ready = false;
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (!_ready) log?.Invoke("no sound device: playing silently");
    }

    /// <summary>Once per frame: loads newly known clips, then plays, stops and loops what the game asked for.</summary>
    public void Pump(GameRuntime rt)
    {
        var output = rt.Services.Get<AudioOutput>();
        if (output == null) return;
        if (!_ready || _disposed)
        {
            while (output.TryDequeue(out _)) DroppedRequests++;
            return;
        }

        // Synthesise clips at start-up (as soon as the game registers them), not on first play.
        for (; _clipsSeen < output.clipCount; _clipsSeen++) Load(output.GetClip(_clipsSeen));

        ApplyMasterAndPause(output);
        while (output.TryDequeue(out var r)) Handle(r, output);
        KeepLoopsGoing();
    }

    void Handle(in AudioRequest r, AudioOutput output)
    {
        switch (r.kind)
        {
            case AudioRequestKind.Stop:
                StopSource(r.sourceId, mainOnly: false);
                break;
            case AudioRequestKind.Play:
            case AudioRequestKind.PlayOneShot:
                if (r.clip == null) return;
                bool main = r.kind == AudioRequestKind.Play;
                if (main) StopSource(r.sourceId, mainOnly: true);
                var cv = Load(r.clip);
                if (cv == null) return;
                int v = TakeVoice(cv);
                var snd = cv.voices[v];
                Raylib.SetSoundVolume(snd, Math.Clamp(r.volume, 0f, 1f) * output.masterVolume);
                Raylib.SetSoundPitch(snd, r.pitch > 0f ? r.pitch : 1f);
                Raylib.PlaySound(snd);
                if (_paused) Raylib.PauseSound(snd);
                long serial = ++_serial;
                cv.owner[v] = serial;
                _playing.Add(new Playing { clip = cv, voice = v, serial = serial, sourceId = r.sourceId, main = main, loop = main && r.loop, volume = r.volume });
                break;
        }
    }

    static int TakeVoice(ClipVoices cv)
    {
        for (int i = 0; i < cv.count; i++)
            if (!Raylib.IsSoundPlaying(cv.voices[i])) return i;
        int v = cv.next;
        cv.next = (cv.next + 1) % cv.count;
        Raylib.StopSound(cv.voices[v]);
        return v;
    }

    void StopSource(int sourceId, bool mainOnly)
    {
        if (sourceId == 0) return;
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var p = _playing[i];
            if (p.sourceId != sourceId || (mainOnly && !p.main)) continue;
            if (p.clip.owner[p.voice] == p.serial) Raylib.StopSound(p.clip.voices[p.voice]);
            _playing.RemoveAt(i);
        }
    }

    void KeepLoopsGoing()
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var p = _playing[i];
            var snd = p.clip.voices[p.voice];
            bool mine = p.clip.owner[p.voice] == p.serial;
            if (!mine) { _playing.RemoveAt(i); continue; }
            if (_paused || Raylib.IsSoundPlaying(snd)) continue;
            if (p.loop) Raylib.PlaySound(snd);
            else _playing.RemoveAt(i);
        }
    }

    void ApplyMasterAndPause(AudioOutput output)
    {
        float master = output.masterVolume;
        if (master != _master)
        {
            _master = master;
            for (int i = 0; i < _playing.Count; i++)
            {
                var p = _playing[i];
                if (p.clip.owner[p.voice] == p.serial) Raylib.SetSoundVolume(p.clip.voices[p.voice], Math.Clamp(p.volume, 0f, 1f) * master);
            }
        }
        if (output.paused != _paused)
        {
            _paused = output.paused;
            for (int i = 0; i < _playing.Count; i++)
            {
                var p = _playing[i];
                if (p.clip.owner[p.voice] != p.serial) continue;
                if (_paused) Raylib.PauseSound(p.clip.voices[p.voice]);
                else Raylib.ResumeSound(p.clip.voices[p.voice]);
            }
        }
    }

    ClipVoices? Load(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var cached)) return cached;
        ClipVoices? cv = null;
        var pcm = ToneSynth.Synthesize(clip, SampleRate);
        if (pcm.Length > 0)
        {
            cv = new ClipVoices();
            unsafe
            {
                fixed (short* data = pcm)
                {
                    // raylib copies the samples into its own buffer, so the array may be released after this.
                    var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = SampleRate, SampleSize = 16, Channels = 1, Data = data };
                    cv.baseSound = Raylib.LoadSoundFromWave(wave);
                }
            }
            if (!Raylib.IsSoundValid(cv.baseSound)) cv = null;
            else
            {
                cv.voices[0] = cv.baseSound;
                cv.count = 1;
                for (int i = 1; i < VoicesPerClip; i++) cv.voices[cv.count++] = Raylib.LoadSoundAlias(cv.baseSound);
                LoadedClipCount++;
            }
        }
        _clips[clip] = cv;
        return cv;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_ready)
        {
            foreach (var cv in _clips.Values)
            {
                if (cv == null) continue;
                for (int i = 0; i < cv.count; i++) Raylib.StopSound(cv.voices[i]);
                for (int i = 1; i < cv.count; i++) Raylib.UnloadSoundAlias(cv.voices[i]);
                Raylib.UnloadSound(cv.baseSound);
            }
            Raylib.CloseAudioDevice();
        }
        _clips.Clear();
        _playing.Clear();
        _ready = false;
    }
}
