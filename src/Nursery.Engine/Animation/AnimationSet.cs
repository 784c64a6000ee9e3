namespace Nursery.Engine;

/// <summary>
/// A named procedural clip: the child parts it poses (found by name under the animated object, once
/// per animator) and a function that poses them for a moment of the clip.
/// <code>
/// static readonly AnimationSet Walk = new("walk", 0.8f, new[] { "LegL", "LegR" }, p =>
/// {
///     float s = MathF.Sin(p.phase) * 30f;
///     p.Rotate(0, new Vector3(s, 0, 0));
///     p.Rotate(1, new Vector3(-s, 0, 0));
/// });
/// </code>
/// Sets hold no per-object state, so one instance serves every character.
/// </summary>
public sealed class AnimationSet
{
    readonly string[] _parts;
    readonly Action<AnimationPose> _sample;

    /// <param name="name">What the set is called (shown in logs and tools).</param>
    /// <param name="length">Seconds of one cycle.</param>
    /// <param name="parts">Names of the posed parts, or relative paths with '/'; a name is searched for anywhere below the animated object.</param>
    /// <param name="sample">Poses the parts for <see cref="AnimationPose.time"/>; runs every frame, so it should not allocate.</param>
    /// <param name="loop">Whether the clip repeats; a clip that does not holds its last pose.</param>
    public AnimationSet(string name, float length, string[] parts, Action<AnimationPose> sample, bool loop = true)
    {
        this.name = name ?? "";
        this.length = length > 0f ? length : 1f;
        _parts = (string[])(parts ?? Array.Empty<string>()).Clone();
        _sample = sample ?? throw new ArgumentNullException(nameof(sample));
        this.loop = loop;
    }

    public string name { get; }
    public float length { get; }
    public bool loop { get; }
    public int partCount => _parts.Length;
    public string PartName(int index) => _parts[index];

    internal void Sample(AnimationPose pose) => _sample(pose);
    public override string ToString() => name;
}

/// <summary>
/// What a clip's sample function poses: the parts of one character bound to one set, with the rest
/// pose each part had when it was first bound. The helpers pose relative to that rest pose.
/// </summary>
public sealed class AnimationPose
{
    // A part and its rest pose side by side: a clip reads both for each part it moves, and a crowd's
    // poses are cold by the time they are sampled, so one array costs a few lines in a row, not four arrays.
    struct Binding
    {
        public Transform? part;
        public Quaternion restRotation;
        public Vector3 restPosition, restScale;
    }

    readonly Binding[] _parts;

    internal AnimationPose(AnimationSet set, Transform root)
    {
        this.set = set;
        this.root = root;
        int n = set.partCount;
        _parts = new Binding[n];
        for (int i = 0; i < n; i++)
        {
            var p = FindPart(root, set.PartName(i));
            _parts[i].part = p;
            if (p == null) continue;
            _parts[i].restPosition = p.localPosition;
            _parts[i].restRotation = p.localRotation;
            _parts[i].restScale = p.localScale;
        }
    }

    public AnimationSet set { get; }
    /// <summary>The animated object's transform.</summary>
    public Transform root { get; }
    /// <summary>Seconds into the clip (speed applied); keeps growing while a clip loops.</summary>
    public float time { get; internal set; }
    /// <summary><see cref="time"/> in cycles (1.5 = halfway through the second cycle).</summary>
    public float normalizedTime => time / set.length;
    /// <summary>Position in the current cycle, 0..1 (held at 1 once a clip that does not loop has ended).</summary>
    public float cycle { get; internal set; }
    /// <summary><see cref="cycle"/> as an angle, 0..2π, for sine-driven swings.</summary>
    public float phase => cycle * (2f * MathF.PI);
    public int partCount => _parts.Length;

    /// <summary>The bound part, or null when the character has no part of that name.</summary>
    public Transform? Part(int index)
    {
        var p = _parts[index].part;
        return p is not null && !p.isDestroyed ? p : null;
    }

    /// <summary>Turns a part by Euler degrees from its rest rotation, in its own frame.</summary>
    public void Rotate(int index, Vector3 euler)
    {
        if (Part(index) is { } p) p.localRotation = Quaternion.Concatenate(Quaternion.Euler(euler), _parts[index].restRotation);
    }

    /// <summary>Moves a part by <paramref name="offset"/> from its rest position (parent space).</summary>
    public void Offset(int index, Vector3 offset)
    {
        if (Part(index) is { } p) p.localPosition = _parts[index].restPosition + offset;
    }

    /// <summary>Scales a part by <paramref name="factor"/> times its rest scale.</summary>
    public void Scale(int index, Vector3 factor)
    {
        if (Part(index) is { } p) p.localScale = _parts[index].restScale * factor;
    }

    public void Scale(int index, float factor) => Scale(index, new Vector3(factor));

    public void SetLocalPosition(int index, Vector3 value) { if (Part(index) is { } p) p.localPosition = value; }
    public void SetLocalRotation(int index, Quaternion value) { if (Part(index) is { } p) p.localRotation = value; }
    public void SetLocalScale(int index, Vector3 value) { if (Part(index) is { } p) p.localScale = value; }

    public Vector3 RestPosition(int index) => _parts[index].restPosition;
    public Quaternion RestRotation(int index) => _parts[index].restRotation;
    public Vector3 RestScale(int index) => _parts[index].restScale;

    /// <summary>Asks for the part list (its header and 48 bytes a part), a step before <see cref="HintParts"/> reads it.</summary>
    internal void HintBindings() => CacheHint.Lines(_parts, (16 + 48 * _parts.Length) / 64 + 1);

    /// <summary>
    /// Asks for every part's transform before a clip poses them: a seen crowd's parts are cold after a
    /// frame's drawing, and the clip's own arithmetic runs while they arrive.
    /// </summary>
    internal void HintParts()
    {
        var parts = _parts;
        // three lines: the rotation, position and scale a clip writes sit just past the first two
        for (int i = 0; i < parts.Length; i++) CacheHint.Lines(parts[i].part, 3);
    }

    /// <summary>Puts every bound part back in its rest pose.</summary>
    public void ResetToRest()
    {
        for (int i = 0; i < _parts.Length; i++)
        {
            if (Part(i) is not { } p) continue;
            ref readonly var b = ref _parts[i];
            p.localPosition = b.restPosition;
            p.localRotation = b.restRotation;
            p.localScale = b.restScale;
        }
    }

    static Transform? FindPart(Transform root, string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/')) return root.Find(name);
        return FindDeep(root, name);
    }

    static Transform? FindDeep(Transform t, string name)
    {
        var ch = t._children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i].gameObject.name == name) return ch[i];
        for (int i = 0; i < ch.Count; i++)
            if (FindDeep(ch[i], name) is { } found) return found;
        return null;
    }
}
