namespace Nursery.Engine;

/// <summary>
/// Handle of a timeline of tweens, intervals and callbacks (<see cref="Tweens.Sequence"/>). Build it in the
/// frame you create it: once it has started, Append/Join/Insert are ignored. It converts to a
/// <see cref="Tween"/>, so sequences nest and share the same settings and controls.
/// <para>Settings of a tween (delay, loops, ease) must be made before it is added; a tween that loops
/// forever plays once inside a sequence. If the target of any tween in it is destroyed, the whole
/// sequence dies silently, so its later callbacks never run on a half-gone object.</para>
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    readonly Tween _t;

    internal Sequence(SequenceCore core) => _t = new Tween(core);

    SequenceCore? Editable(string what)
    {
        if (_t.Live is SequenceCore s && s.CanEdit(what)) return s;
        return null;
    }

    static TweenCore? Adoptable(Tween t, SequenceCore s)
    {
        var c = t.Live;
        if (c == null) { s.runner.Warn("A dead tween cannot join a sequence."); return null; }
        if (c.owner != null) { s.runner.Warn("A tween can belong to one sequence only."); return null; }
        if (ReferenceEquals(c, s)) return null;
        if (c.started) s.runner.Warn("A tween that already ran was added to a sequence; it plays from the sequence from now on.");
        return c;
    }

    public static implicit operator Tween(Sequence s) => s._t;

    // ---- building -----------------------------------------------------------------------------

    /// <summary>Adds <paramref name="t"/> at the current end.</summary>
    public Sequence Append(Tween t) { if (Editable("Append") is { } s && Adoptable(t, s) is { } c) s.Append(c); return this; }
    /// <summary>Adds <paramref name="t"/> at the start of the last added tween, so both play together.</summary>
    public Sequence Join(Tween t) { if (Editable("Join") is { } s && Adoptable(t, s) is { } c) s.Join(c); return this; }
    /// <summary>Adds <paramref name="t"/> at <paramref name="atPosition"/> seconds.</summary>
    public Sequence Insert(float atPosition, Tween t) { if (Editable("Insert") is { } s && Adoptable(t, s) is { } c) s.Insert(MathF.Max(0f, atPosition), c); return this; }
    public Sequence AppendInterval(float seconds) { Editable("AppendInterval")?.AppendInterval(seconds); return this; }
    /// <summary>Pushes everything added so far later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds) { Editable("PrependInterval")?.PrependInterval(seconds); return this; }
    public Sequence AppendCallback(Action callback) { if (callback != null) Editable("AppendCallback")?.AppendCallback(callback); return this; }
    public Sequence JoinCallback(Action callback) { if (callback != null) Editable("JoinCallback")?.JoinCallback(callback); return this; }
    public Sequence InsertCallback(float atPosition, Action callback) { if (callback != null) Editable("InsertCallback")?.InsertCallback(MathF.Max(0f, atPosition), callback); return this; }

    // ---- settings (as on Tween) ---------------------------------------------------------------

    /// <summary>Eases the sequence's own playhead; Linear by default.</summary>
    public Sequence SetEase(Ease ease) { _t.SetEase(ease); return this; }
    public Sequence SetDelay(float seconds) { _t.SetDelay(seconds); return this; }
    public Sequence SetLoops(int loops, LoopType loopType = LoopType.Restart) { _t.SetLoops(loops, loopType); return this; }
    public Sequence SetUpdate(bool isIndependentUpdate) { _t.SetUpdate(isIndependentUpdate); return this; }
    public Sequence SetAutoKill(bool autoKill) { _t.SetAutoKill(autoKill); return this; }
    public Sequence SetTarget(object? target) { _t.SetTarget(target); return this; }
    public Sequence OnComplete(Action? action) { _t.OnComplete(action); return this; }
    public Sequence OnUpdate(Action? action) { _t.OnUpdate(action); return this; }
    public Sequence OnStart(Action? action) { _t.OnStart(action); return this; }
    public Sequence OnStepComplete(Action? action) { _t.OnStepComplete(action); return this; }
    public Sequence OnKill(Action? action) { _t.OnKill(action); return this; }
    public Sequence OnRewind(Action? action) { _t.OnRewind(action); return this; }

    // ---- control and state --------------------------------------------------------------------

    public void Kill(bool complete = false) => _t.Kill(complete);
    public void Complete() => _t.Complete();
    public void Restart() => _t.Restart();
    public void Rewind() => _t.Rewind();
    public void PlayBackwards() => _t.PlayBackwards();
    public void PlayForward() => _t.PlayForward();
    public void Pause() => _t.Pause();
    public void Play() => _t.Play();
    public void TogglePause() => _t.TogglePause();
    public bool IsActive() => _t.IsActive();
    public bool IsPlaying() => _t.IsPlaying();
    public bool IsComplete() => _t.IsComplete();
    public float Duration(bool includeLoops = true) => _t.Duration(includeLoops);
    public float Elapsed() => _t.Elapsed();
    public WaitUntil WaitForCompletion() => _t.WaitForCompletion();

    public bool Equals(Sequence other) => _t.Equals(other._t);
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);
    public override int GetHashCode() => _t.GetHashCode();
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
