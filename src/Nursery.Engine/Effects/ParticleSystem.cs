using System.Runtime.CompilerServices;

namespace Nursery.Engine;

/// <summary>One live particle, in world space. The host draws <see cref="color"/> at <see cref="position"/>, <see cref="size"/> across.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    /// <summary>Spin about the view axis (billboards) or the particle's own axis (chips), degrees.</summary>
    public float rotation;
    public float angularVelocity;
    /// <summary>Current size (start size shrunk or grown over the lifetime).</summary>
    public float size;
    public float startSize;
    /// <summary>Current colour (alpha faded near the end when the system fades out).</summary>
    public Color color;
    // Only the alpha fades, so the start colour is kept as its alpha alone: a crowd of systems is
    // simulated from cold memory every frame, and every byte of a particle is read.
    public float startAlpha;
    /// <summary>The colour it was born with.</summary>
    public readonly Color startColor => new(color.r, color.g, color.b, startAlpha);
    public float age;
    public float lifetime;
    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float normalizedAge => lifetime > 0f ? age / lifetime : 1f;
}

public enum ParticleShape { Sphere, Hemisphere, ConeUp }
public enum ParticleStopAction { None, Disable, Destroy }

/// <summary>Whether a system makes particles while no camera sees it.</summary>
public enum ParticleCullingMode
{
    AlwaysSimulate,
    /// <summary>
    /// Unseen (always, headless), it keeps its clock and stop action but makes no particles: it plays
    /// out as long as the ones it skipped would have lived. An unseen loop with nothing alive pauses its
    /// cycle until it is seen.
    /// </summary>
    EmitWhenSeen,
}

/// <summary>
/// A simple particle emitter simulated by the engine into a fixed-capacity buffer the host reads
/// (<see cref="particles"/>): bursts, a steady rate, random speed, size, lifetime and colour, gravity,
/// drag, spin, shrink and fade. Positions are in world space; with <see cref="followTransform"/> live
/// particles move along with the emitter.
/// <para>Play marks the system playing; the burst comes out in the next Update, from wherever the
/// object is by then. A system that does not loop stops emitting after <see cref="duration"/> and
/// stops playing once its last particle died; then its <see cref="stopAction"/> runs.</para>
/// </summary>
public sealed class ParticleSystem : MonoBehaviour, IPassHints
{
    // ---- settings -----------------------------------------------------------------------------

    public bool playOnAwake = true;
    public bool loop;
    /// <summary>Seconds of one emission cycle; a burst fires at the start of every cycle.</summary>
    public float duration = 1f;
    /// <summary>Particles emitted at the start of each cycle.</summary>
    public int burstCount = 20;
    /// <summary>Particles per second, spread over the cycle.</summary>
    public float rateOverTime;
    /// <summary>
    /// Capacity of the particle buffer; extra births are dropped. The buffer is sized when this is set
    /// (and a copy's when the copy is made), so a configured system never allocates when it plays.
    /// </summary>
    public int maxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = value;
            EnsureBuffer();
        }
    }
    int _maxParticles = 100;

    public float startLifetimeMin = 1f, startLifetimeMax = 1f;
    public float startSpeedMin = 2f, startSpeedMax = 4f;
    public float startSizeMin = 0.2f, startSizeMax = 0.2f;
    public float startRotationMin, startRotationMax;
    public float angularVelocityMin, angularVelocityMax;
    public Color startColor = Color.white;
    /// <summary>When set, each particle takes a random colour from this list (confetti) instead of <see cref="startColor"/>.</summary>
    public Color[]? colors;
    /// <summary>Multiples of standard gravity (9.81 downward); 0 floats, negative rises.</summary>
    public float gravityModifier;
    /// <summary>Fraction of the speed lost per second (air resistance).</summary>
    public float drag;
    /// <summary>Size at the end of a life as a fraction of the start size (1 keeps it, 0 shrinks away).</summary>
    public float endSizeFactor = 1f;
    /// <summary>Fade the alpha out over the last part of each life.</summary>
    public bool fadeOut = true;

    public ParticleShape shape = ParticleShape.Sphere;
    /// <summary>Radius of the sphere, or of the cone's base disc.</summary>
    public float shapeRadius = 0.1f;
    /// <summary>Half-angle of the cone, degrees from the emitter's up axis.</summary>
    public float coneAngle = 25f;
    /// <summary>Live particles move along when the emitter moves (set it before playing).</summary>
    public bool followTransform;
    public bool useUnscaledTime;
    public ParticleStopAction stopAction = ParticleStopAction.None;
    public ParticleCullingMode cullingMode = ParticleCullingMode.AlwaysSimulate;
    /// <summary>Radius around the object the host checks against its view when culling.</summary>
    public float cullRadius = 3f;
    /// <summary>What the host draws for each particle (a sphere, a flat chip, a cube).</summary>
    public PrimitiveShape renderShape = PrimitiveShape.Sphere;

    // ---- state --------------------------------------------------------------------------------

    Particle[] _buffer = Array.Empty<Particle>();
    int _count;
    bool _playing, _emitting, _burstDue;
    float _cycleTime, _rateCarry;
    // Seconds since Play, and when the last particle skipped while unseen would have died.
    float _clock, _skippedUntil;
    bool _visible;
    Vector3 _lastEmitterPosition;

    /// <summary>Playing: emitting, or waiting for the last particles of a finished run to die.</summary>
    public bool isPlaying => _playing;
    public bool isEmitting => _playing && _emitting;
    public int particleCount => _count;
    /// <summary>The live particles, for the host to draw. Valid until the next Update.</summary>
    public ReadOnlySpan<Particle> particles => new(_buffer, 0, _count);
    public ref readonly Particle GetParticle(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return ref _buffer[index];
    }
    public bool IsAlive() => _playing || _count > 0;

    /// <summary>Seen in the host's last drawn frame (always false headless).</summary>
    public bool isVisible => _visible;

    /// <summary>The host's word on whether it sees the system this frame.</summary>
    public void SetVisible(bool visible)
    {
        if (visible == _visible) return;
        _visible = visible;
        // a loop that rested unseen goes on with its cycle from where it was
        if (visible && _playing) ParkUpdates(false);
    }

    public void Play()
    {
        EnsureBuffer();
        ParkUpdates(false);
        _playing = true;
        _emitting = true;
        _burstDue = true;
        _cycleTime = 0f;
        _rateCarry = 0f;
        _clock = 0f;
        _skippedUntil = 0f;
        _lastEmitterPosition = transform.position;
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _emitting = false;
        _burstDue = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        EnsureBuffer();
        if (cullingMode == ParticleCullingMode.EmitWhenSeen && !_visible) return;
        var origin = transform.position;
        var rot = transform.rotation;
        for (int i = 0; i < count; i++) Spawn(origin, rot);
        if (_count > 0) ParkUpdates(false);
    }


    protected override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected override void OnDisable() => Stop(clear: true);

    // Live systems are listed for the host renderer while enabled.
    internal int _registryIndex = -1;
    internal override void EngineEnable() => RenderRegistry.Add(RenderRegistry.Of(GameRuntime.Current).particles, this, ref _registryIndex);
    internal override void EngineDisable() =>
        RenderRegistry.Remove(RenderRegistry.Of(GameRuntime.Current).particles, this, ref _registryIndex, RenderRegistry.SetParticleIndex);

    // The live particles are a buffer of their own, cold in a drawn frame, and the Update reads all of them.
    void IPassHints.HintPass()
    {
        int n = _count;
        if (n > 0) CacheHint.Lines(_buffer, Math.Min((16 + n * Unsafe.SizeOf<Particle>()) / 64 + 1, 32));
    }

    protected override void Update()
    {
        float dt = useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        Simulate(dt);
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (!_playing && _count == 0)
        {
            // Most systems in a nursery sit idle between bursts: those leave the Update pass until played again.
            ParkUpdates(true);
            return;
        }
        _clock += dt;
        bool unseen = cullingMode == ParticleCullingMode.EmitWhenSeen && !_visible;
        // The emitter's world position is a walk up its hierarchy, cold in a drawn frame: a system that
        // does not carry its particles along asks for it only on a frame something is born.
        Vector3 pos = default;
        bool havePos = false;
        if (followTransform && (_count > 0 || (_playing && _emitting && !unseen)))
        {
            pos = transform.position;
            havePos = true;
            if (_count > 0)
            {
                var shift = pos - _lastEmitterPosition;
                if (shift != Vector3.Zero)
                    for (int i = 0; i < _count; i++) _buffer[i].position += shift;
            }
            _lastEmitterPosition = pos;
        }

        if (_count > 0) Age(dt);

        if (_playing && _emitting)
        {
            int births = 0;
            if (_burstDue)
            {
                _burstDue = false;
                births += burstCount;
            }
            _cycleTime += dt;
            if (rateOverTime > 0f)
            {
                _rateCarry += rateOverTime * dt;
                int n = (int)_rateCarry;
                _rateCarry -= n;
                births += n;
            }
            if (births > 0)
            {
                if (unseen) _skippedUntil = MathF.Max(_skippedUntil, _clock + MathF.Max(startLifetimeMin, startLifetimeMax));
                else
                {
                    var t = transform;
                    if (!havePos) _lastEmitterPosition = pos = t.position;
                    var rot = t.rotation;
                    for (int i = 0; i < births; i++) Spawn(pos, rot);
                }
            }
            float cycle = MathF.Max(duration, 1e-3f);
            if (_cycleTime >= cycle)
            {
                if (loop)
                {
                    _cycleTime -= cycle * MathF.Floor(_cycleTime / cycle);
                    _burstDue = true;
                }
                else _emitting = false;
            }
        }

        if (_playing && !_emitting && _count == 0 && _clock >= _skippedUntil) Finish();
        // Unseen with nothing alive, a loop only counts its cycle, which nobody sees: it leaves the
        // Update pass until it is seen (or played again). A system that ends is left to end on time.
        else if (unseen && loop && _playing && _count == 0) ParkUpdates(true);
    }

    void Age(float dt)
    {
        var g = new Vector3(0f, -9.81f * gravityModifier * dt, 0f);
        float keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _buffer[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // Order does not matter to the host: the last one fills the gap.
                _buffer[i] = _buffer[--_count];
                continue;
            }
            p.velocity = (p.velocity + g) * keep;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            float k = p.age / p.lifetime;
            p.size = p.startSize * (1f + (endSizeFactor - 1f) * k);
            float a = p.startAlpha;
            if (fadeOut && k > 0.6f) a *= (1f - k) / 0.4f;
            p.color.a = a;
            i++;
        }
    }

    void Finish()
    {
        _playing = false;
        switch (stopAction)
        {
            case ParticleStopAction.Disable: gameObject.SetActive(false); break;
            case ParticleStopAction.Destroy: Destroy(gameObject); break;
        }
    }

    void EnsureBuffer()
    {
        int cap = Math.Max(1, maxParticles);
        if (_buffer.Length == cap) return;
        var next = new Particle[cap];
        int keep = Math.Min(_count, cap);
        Array.Copy(_buffer, next, keep);
        _buffer = next;
        _count = keep;
    }

    void Spawn(Vector3 origin, Quaternion rot)
    {
        if (_count >= _buffer.Length) return;
        var rng = GameRuntime.Current.EffectsRandom;
        Vector3 dir, offset;
        switch (shape)
        {
            case ParticleShape.ConeUp:
                {
                    float a = rng.Range(0f, 2f * MathF.PI);
                    float cosMax = MathF.Cos(coneAngle * Mathf.Deg2Rad);
                    float cz = rng.Range(cosMax, 1f);
                    float sz = MathF.Sqrt(MathF.Max(0f, 1f - cz * cz));
                    dir = new Vector3(MathF.Cos(a) * sz, cz, MathF.Sin(a) * sz);
                    float r = shapeRadius * MathF.Sqrt(rng.value);
                    offset = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
                    break;
                }
            default:
                {
                    dir = RandomUnit(rng);
                    if (shape == ParticleShape.Hemisphere && dir.Y < 0f) dir.Y = -dir.Y;
                    offset = dir * (shapeRadius * rng.value);
                    break;
                }
        }
        dir = Vector3.Transform(dir, rot);
        offset = Vector3.Transform(offset, rot);

        ref var p = ref _buffer[_count++];
        p.position = origin + offset;
        p.velocity = dir * rng.Range(startSpeedMin, startSpeedMax);
        p.lifetime = MathF.Max(1e-3f, rng.Range(startLifetimeMin, startLifetimeMax));
        p.age = 0f;
        p.startSize = rng.Range(startSizeMin, startSizeMax);
        p.size = p.startSize;
        p.rotation = rng.Range(startRotationMin, startRotationMax);
        p.angularVelocity = rng.Range(angularVelocityMin, angularVelocityMax);
        var cols = colors;
        p.color = cols is { Length: > 0 } ? cols[rng.Range(0, cols.Length)] : startColor;
        p.startAlpha = p.color.a;
    }

    static Vector3 RandomUnit(Rng rng)
    {
        // Uniform on the sphere: z uniform in -1..1, angle uniform.
        float z = rng.Range(-1f, 1f);
        float a = rng.Range(0f, 2f * MathF.PI);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    protected internal override void OnCloned(Component original)
    {
        // A copy starts empty with a buffer of its own, made now if the original had one.
        _registryIndex = -1;
        bool sized = _buffer.Length > 0;
        _buffer = Array.Empty<Particle>();
        _count = 0;
        _playing = _emitting = _burstDue = false;
        _visible = false;
        if (sized) EnsureBuffer();
    }
}

/// <summary>Ready-made effects.</summary>
public static class ParticlePresets
{
    static readonly Color[] ConfettiColors =
    {
        Color.FromBytes(255, 99, 132), Color.FromBytes(255, 205, 86), Color.FromBytes(75, 192, 192),
        Color.FromBytes(54, 162, 235), Color.FromBytes(153, 102, 255), Color.FromBytes(255, 159, 64),
        Color.FromBytes(120, 220, 120),
    };

    /// <summary>Turns <paramref name="ps"/> into a one-shot burst of spinning paper chips shot upward that flutter down.</summary>
    public static ParticleSystem Confetti(ParticleSystem ps, int count = 60)
    {
        ps.loop = false;
        ps.duration = 0.1f;
        ps.burstCount = count;
        ps.rateOverTime = 0f;
        ps.maxParticles = Math.Max(count, 1);
        ps.shape = ParticleShape.ConeUp;
        ps.coneAngle = 35f;
        ps.shapeRadius = 0.3f;
        ps.startSpeedMin = 5f; ps.startSpeedMax = 9f;
        ps.startLifetimeMin = 1.6f; ps.startLifetimeMax = 2.4f;
        ps.startSizeMin = 0.12f; ps.startSizeMax = 0.2f;
        ps.startRotationMin = 0f; ps.startRotationMax = 360f;
        ps.angularVelocityMin = -540f; ps.angularVelocityMax = 540f;
        ps.gravityModifier = 0.6f;
        ps.drag = 1.2f;
        ps.endSizeFactor = 1f;
        ps.fadeOut = true;
        ps.colors = ConfettiColors;
        ps.renderShape = PrimitiveShape.Quad;
        return ps;
    }

    /// <summary>A new confetti object at <paramref name="position"/> that plays at once and removes itself when done.</summary>
    public static ParticleSystem SpawnConfetti(Vector3 position, int count = 60)
    {
        var go = new GameObject("Confetti");
        go.transform.position = position;
        var ps = Confetti(go.AddComponent<ParticleSystem>(), count);
        ps.stopAction = ParticleStopAction.Destroy;
        ps.Play(); // again, now that the buffer size is known
        return ps;
    }

    /// <summary>A soft puff of <paramref name="color"/> spheres (an item appearing or vanishing).</summary>
    public static ParticleSystem Puff(ParticleSystem ps, Color color, int count = 12)
    {
        ps.loop = false;
        ps.duration = 0.1f;
        ps.burstCount = count;
        ps.maxParticles = Math.Max(count, 1);
        ps.shape = ParticleShape.Sphere;
        ps.shapeRadius = 0.15f;
        ps.startSpeedMin = 1f; ps.startSpeedMax = 2.5f;
        ps.startLifetimeMin = 0.35f; ps.startLifetimeMax = 0.6f;
        ps.startSizeMin = 0.15f; ps.startSizeMax = 0.3f;
        ps.gravityModifier = 0f;
        ps.drag = 3f;
        ps.endSizeFactor = 0.2f;
        ps.fadeOut = true;
        ps.colors = null;
        ps.startColor = color;
        ps.renderShape = PrimitiveShape.Sphere;
        return ps;
    }
}
