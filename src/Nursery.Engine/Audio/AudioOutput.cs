namespace Nursery.Engine;

public enum AudioRequestKind : byte { Play, PlayOneShot, Stop }

/// <summary>
/// Something the game asked the speakers to do. <see cref="volume"/> is the source's volume times the
/// one-shot scale; the host multiplies in <see cref="AudioOutput.masterVolume"/> when it plays.
/// </summary>
public readonly struct AudioRequest
{
    public readonly AudioRequestKind kind;
    public readonly AudioClip? clip;
    public readonly float volume;
    public readonly float pitch;
    public readonly bool loop;
    /// <summary>Which source asked (0 for sounds not tied to a source); Stop ends that source's sounds.</summary>
    public readonly int sourceId;
    /// <summary>Unscaled game time of the request.</summary>
    public readonly float time;

    public AudioRequest(AudioRequestKind kind, AudioClip? clip, float volume, float pitch, bool loop, int sourceId, float time)
    {
        this.kind = kind; this.clip = clip; this.volume = volume; this.pitch = pitch;
        this.loop = loop; this.sourceId = sourceId; this.time = time;
    }

    public override string ToString() => $"{kind} {clip?.name} vol {volume:0.##} src {sourceId}";
}

/// <summary>
/// The queue between the game's audio sources and the host's speakers, one per runtime (in
/// <see cref="GameRuntime.Services"/>, made on first use). The host drains it every frame; headless
/// nobody does, so it is bounded and drops the oldest request when full.
/// </summary>
public sealed class AudioOutput
{
    public const int Capacity = 64;

    readonly AudioRequest[] _ring = new AudioRequest[Capacity];
    int _head, _count;
    readonly List<AudioClip> _clips = new();
    readonly HashSet<AudioClip> _clipSet = new(ReferenceEqualityComparer.Instance);
    float _master = 1f;

    public static AudioOutput Of(GameRuntime rt) => rt.Services.GetOrAdd<AudioOutput>();

    public static AudioOutput Current => Of(GameRuntime.Current);

    /// <summary>Master volume, 0..1 (AudioListener.volume).</summary>
    public float masterVolume { get => _master; set => _master = Mathf.Clamp01(value); }
    /// <summary>While true the host holds every sound (AudioListener.pause).</summary>
    public bool paused { get; set; }

    /// <summary>Requests waiting for the host.</summary>
    public int Count => _count;
    /// <summary>Every request ever made, drained or not.</summary>
    public long totalRequests { get; private set; }
    /// <summary>Requests pushed out unplayed because nobody drained the queue.</summary>
    public long dropped { get; private set; }

    internal void Enqueue(in AudioRequest r)
    {
        if (r.clip != null) Register(r.clip);
        totalRequests++;
        if (_count == Capacity)
        {
            _head = (_head + 1) % Capacity;
            _count--;
            dropped++;
        }
        _ring[(_head + _count) % Capacity] = r;
        _count++;
    }

    public bool TryDequeue(out AudioRequest request)
    {
        if (_count == 0) { request = default; return false; }
        request = _ring[_head];
        _ring[_head] = default;
        _head = (_head + 1) % Capacity;
        _count--;
        return true;
    }

    /// <summary>The <paramref name="index"/>-th oldest waiting request.</summary>
    public AudioRequest Peek(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _ring[(_head + index) % Capacity];
    }

    public void Clear()
    {
        Array.Clear(_ring);
        _head = _count = 0;
    }

    /// <summary>Tells the host about a clip so it is synthesised before it is first played.</summary>
    public void Register(AudioClip clip)
    {
        if (clip != null && _clipSet.Add(clip)) _clips.Add(clip);
    }

    /// <summary>Every clip registered or played so far, in order of first appearance.</summary>
    public int clipCount => _clips.Count;
    public AudioClip GetClip(int index) => _clips[index];
}

/// <summary>The ears of the scene: master volume and pause, per runtime.</summary>
public static class AudioListener
{
    public static float volume { get => AudioOutput.Current.masterVolume; set => AudioOutput.Current.masterVolume = value; }
    public static bool pause { get => AudioOutput.Current.paused; set => AudioOutput.Current.paused = value; }
}
