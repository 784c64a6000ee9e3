/*
 * Checks the tween engine from single eases up to sequences, time scaling, control through
 * handles, and pooling. Tweens are started by extension methods on transforms or by Tweens, Tween
 * and DOVirtual, and move when the runtime runs a frame, so a test makes them, runs a counted
 * number of frames and compares values. TweenTests lets exceptions out of the runtime so that a
 * fault fails the test, while TweenFaultTests has them logged and reads the log.
 */
namespace Nursery.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// At this step a tween of one second takes 60 frames, so frame counts below read as sixtieths
    /// of a second.
    /// </summary>
    const float Dt = 1f / 60f;
    readonly GameRuntime _rt = new(new RuntimeOptions { RethrowExceptions = true });
    public void Dispose() => _rt.Dispose();

    void Frames(int n, float dt = Dt) { for (int i = 0; i < n; i++) _rt.Frame(dt); }

    // ---- eases --------------------------------------------------------------------------------

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.25f)]
    [InlineData(Ease.InQuad, 0.25f, 0.0625f)]
    [InlineData(Ease.OutQuad, 0.75f, 0.4375f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.125f)]
    [InlineData(Ease.InCubic, 0.125f, 0.015625f)]
    [InlineData(Ease.OutCubic, 0.875f, 0.578125f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.0625f)]
    [InlineData(Ease.InBack, -0.0876975f, -0.0641366f)]
    [InlineData(Ease.OutBack, 1.0876975f, 0.8174097f)]
    [InlineData(Ease.InOutBack, 0.5f, -0.0996818f)]
    public void Ease_values_at_known_points(Ease ease, float atHalf, float atQuarter)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        // The two middle points tell the curves apart: InOutQuad gives 2 * 0.25² = 0.125 at a
        // quarter. The Back eases leave the range 0 to 1, so callers must not expect a clamped
        // result.
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 5);
        Assert.Equal(atQuarter, Easing.Evaluate(ease, 0.25f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
    }

    [Fact]
    public void Default_ease_is_out_quad()
    {
        var t = new GameObject("a").transform;
        t.DOMoveX(1f, 1f);
        Frames(30);
        // Half way, out-quad gives 1 - (1 - 0.5)² = 0.75, where a linear move would be at 0.5.
        Assert.Equal(0.75f, t.position.X, 3);
    }

    // ---- reaching the target ------------------------------------------------------------------

    public static TheoryData<string> Kinds => new() { "move", "localMove", "moveY", "scale", "scaleFloat", "rotate", "rotate360", "localRotate", "jump", "localJump", "punch", "anchorPos", "to" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_lands_exactly_on_its_last_frame(string kind)
    {
        var parent = new GameObject("p").transform;
        // The offset parent makes world and local positions differ by 5 in x, so a kind that
        // writes the wrong space misses its target.
        parent.position = new Vector3(5, 0, 0);
        var t = new GameObject("a").transform;
        t.SetParent(parent, false);
        var rect = t.gameObject.AddComponent<RectTransform>();
        float value = 2f;
        Func<bool> done;
        // Compared by where forward points: Quaternion.Angle rounds anything under ~0.2 degrees to 0.
        bool Faces(Quaternion r, Vector3 dir) => Vector3.Distance(Vector3.Transform(Vector3.UnitZ, r), dir) < 1e-5f;
        switch (kind)
        {
            case "move": t.DOMove(new Vector3(1, 2, 3), 1f); done = () => t.position == new Vector3(1, 2, 3); break;
            case "localMove": t.DOLocalMove(new Vector3(1, 2, 3), 1f); done = () => t.localPosition == new Vector3(1, 2, 3); break;
            // Starts at world (5, 0, 7), so the expected (5, 4, 7) also shows that x and z are
            // left alone.
            case "moveY": t.localPosition = new Vector3(0, 0, 7); t.DOMoveY(4f, 1f); done = () => t.position == new Vector3(5, 4, 7); break;
            case "scale": t.DOScale(new Vector3(2, 3, 4), 1f); done = () => t.localScale == new Vector3(2, 3, 4); break;
            case "scaleFloat": t.DOScale(0f, 1f); done = () => t.localScale == Vector3.Zero; break;
            case "rotate": t.DORotate(new Vector3(0, 90, 0), 1f); done = () => Faces(t.rotation, Vector3.UnitX); break;
            // A full turn ends facing where it began, so only the check one frame early proves
            // that it moved. At 59/60 out-quad leaves about 0.1 degree, a distance near 0.0017,
            // well over the 1e-5 that Faces allows.
            case "rotate360": t.DOLocalRotate(new Vector3(0, 360, 0), 1f, RotateMode.FastBeyond360); done = () => Faces(t.localRotation, Vector3.UnitZ); break;
            case "localRotate": t.DOLocalRotate(new Vector3(0, 90, 0), 1f); done = () => Faces(t.localRotation, Vector3.UnitX); break;
            case "jump": t.DOJump(new Vector3(1, 0, 3), 2f, 2, 1f); done = () => t.position == new Vector3(1, 0, 3); break;
            case "localJump": t.DOLocalJump(new Vector3(1, 0, 3), 2f, 1, 1f); done = () => t.localPosition == new Vector3(1, 0, 3); break;
            // A punch returns to the scale it started from, so here too the check before the last
            // frame is what shows the scale was changed.
            case "punch": t.DOPunchScale(new Vector3(0.5f), 1f); done = () => t.localScale == Vector3.One; break;
            case "anchorPos": rect.DOAnchorPos(new Vector2(100, -50), 1f); done = () => rect.anchoredPosition == new Vector2(100, -50); break;
            case "to": Tween.To(() => value, v => value = v, 9f, 1f); done = () => value == 9f; break;
            default: throw new ArgumentException(kind);
        }
        // One frame short of the full second. Testing both sides of the last frame catches tweens
        // that end early as well as late.
        Frames(59);
        Assert.False(done(), "reached before the last frame");
        _rt.Frame(Dt);
        Assert.True(done(), "not on target at the last frame");
        // A finished tween is gone from the runtime by the end of the frame in which it completes.
        Assert.Equal(0, _rt.Tweens.Count);
    }

    [Fact]
    public void Sixty_short_frames_at_timescale_one_half_take_two_seconds()
    {
        var t = new GameObject("a").transform;
        t.DOMoveX(1f, 1f).SetEase(Ease.Linear);
        Time.timeScale = 0.5f;
        Frames(60);
        // 60 frames of 1/60 s at half speed are 0.5 s of scaled time, half of the linear move.
        Assert.Equal(0.5f, t.position.X, 3);
        Frames(60);
        Assert.Equal(1f, t.position.X);
    }

    [Theory]
    [InlineData(1, 2f)]
    [InlineData(3, 0.5f)]
    public void Jump_peaks_at_its_power_once_per_hop_and_lands(int hops, float power)
    {
        var t = new GameObject("a").transform;
        t.DOJump(new Vector3(4, 0, 0), power, hops, 1.2f);
        float maxY = 0f;
        int peaks = 0;
        float prev = 0f, prevDelta = 0f;
        // 72 frames of 1/60 s are exactly the 1.2 s of the jump, so the position after the loop is
        // the landing point.
        for (int i = 0; i < 72; i++)
        {
            _rt.Frame(Dt);
            float y = t.position.Y;
            maxY = MathF.Max(maxY, y);
            float d = y - prev;
            // A peak is the frame where height stops growing after it grew. The landing between
            // two hops goes from falling to rising, so it is not counted.
            if (prevDelta > 0f && d <= 0f) peaks++;
            prevDelta = d; prev = y;
        }
        // Frames only sample the arc and may straddle its top, hence the comparison to one
        // decimal.
        Assert.Equal(power, maxY, 1);
        Assert.Equal(hops, peaks);
        Assert.Equal(new Vector3(4, 0, 0), t.position);
    }

    // ---- sequences ----------------------------------------------------------------------------

    [Fact]
    public void Sequence_runs_tweens_and_callbacks_in_order_at_their_times()
    {
        var log = new List<(string what, int frame)>();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        void Mark(string s) => log.Add((s, Time.frameCount));
        // Append and AppendInterval add at the end, Join starts together with the last appended
        // tween, and InsertCallback takes a time from the start of the sequence. The inserted
        // callback therefore fires second although it is added late.
        Tweens.Sequence()
            .AppendCallback(() => Mark("start"))
            .AppendInterval(0.5f)
            .AppendCallback(() => Mark("after interval"))
            .Append(a.DOMoveX(1f, 0.5f).OnComplete(() => Mark("a done")))
            .Join(b.DOMoveX(2f, 0.25f).OnComplete(() => Mark("b done")))
            .InsertCallback(0.25f, () => Mark("inserted"))
            .AppendCallback(() => Mark("end"))
            .OnComplete(() => Mark("seq done"));
        Frames(70, 1f / 50f);
        // A frame is 0.02 s, and an event fires in the first frame that reaches its time: 0.25 s
        // is 12.5 frames, so 13, and b ends at 0.75 s, 37.5 frames, so 38. Three events share
        // frame 50 and must keep this order: the child's completion, the callback after it, then
        // the sequence's own completion.
        Assert.Equal(new[] { ("start", 1), ("inserted", 13), ("after interval", 25), ("b done", 38), ("a done", 50), ("end", 50), ("seq done", 50) }, log);
        Assert.Equal(1f, a.position.X);
        Assert.Equal(2f, b.position.X);
    }

    [Fact]
    public void Appended_tween_starts_from_where_the_previous_one_left()
    {
        var t = new GameObject("a").transform;
        var seq = Tweens.Sequence()
            .Append(t.DOMoveX(2f, 0.5f))
            .Append(t.DOMoveY(3f, 0.5f).SetEase(Ease.Linear));
        Frames(45);
        Assert.Equal(2f, t.position.X);
        // 45 frames are 0.75 s: the first move is over and the second is half way through its 0.5
        // s, so y is 3 * 0.5.
        Assert.Equal(1.5f, t.position.Y, 3);
        Assert.True(seq.IsPlaying());
        Frames(15);
        Assert.Equal(new Vector3(2, 3, 0), t.position);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void Restart_loops_of_a_sequence_replay_children_and_callbacks()
    {
        var t = new GameObject("a").transform;
        int hits = 0, steps = 0;
        // SetLoops counts passes in total, not repeats after the first, so the callback at time
        // zero and the step callback run three times each.
        Tweens.Sequence()
            .AppendCallback(() => hits++)
            .Append(t.DOMoveX(1f, 0.25f).SetEase(Ease.Linear))
            .SetLoops(3)
            .OnStepComplete(() => steps++);
        // The five frames past the end would show a fourth pass if one ran.
        Frames(20, 0.05f); // loop 1 ends at frame 5, loop 2 at 10, loop 3 at 15
        Assert.Equal(3, hits);
        Assert.Equal(3, steps);
        Assert.Equal(1f, t.position.X);
    }

    // ---- time ---------------------------------------------------------------------------------

    [Fact]
    public void Unscaled_tweens_run_while_time_stands_still_and_scaled_ones_wait()
    {
        var scaled = new GameObject("s").transform;
        var unscaled = new GameObject("u").transform;
        scaled.DOMoveX(1f, 0.5f);
        unscaled.DOMoveX(1f, 0.5f).SetUpdate(true);
        bool scaledCall = false, realCall = false;
        DOVirtual.DelayedCall(0.2f, () => scaledCall = true);
        DOVirtual.DelayedCall(0.2f, () => realCall = true, ignoreTimeScale: true);
        // Set after the tweens are made: time scale is applied as they run. The 40 frames are
        // about 0.67 s of real time, enough for the unscaled move and call to finish.
        Time.timeScale = 0f;
        Frames(40);
        Assert.Equal(0f, scaled.position.X);
        Assert.Equal(1f, unscaled.position.X);
        Assert.False(scaledCall);
        Assert.True(realCall);
        Time.timeScale = 1f;
        // The scaled pair gained nothing while time stood still, so it needs its full duration
        // from here.
        Frames(40);
        Assert.Equal(1f, scaled.position.X);
        Assert.True(scaledCall);
    }

    [Fact]
    public void Delay_holds_the_value_and_start_is_read_when_the_delay_ends()
    {
        var t = new GameObject("a").transform;
        t.DOMoveX(10f, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        Frames(15);
        Assert.Equal(0f, t.position.X);
        t.position = new Vector3(4, 0, 0); // moved by something else before the tween starts
        Frames(15);
        Frames(15);
        // The delay ends after 30 frames, and 15 more are half of the move: 4 + (10 - 4) * 0.5 =
        // 7. A start value read when the tween was made would give 5.
        Assert.Equal(7f, t.position.X, 2);
        Frames(15);
        Assert.Equal(10f, t.position.X);
    }

    [Fact]
    public void A_tween_made_during_a_frame_first_moves_in_the_next_frame()
    {
        var t = new GameObject("a").transform;
        new GameObject("s").AddComponent<StartsTween>().target = t;
        _rt.Frame(Dt);                  // StartsTween.Update makes the tween in this frame
        Assert.Equal(0f, t.position.X);
        _rt.Frame(Dt);
        Assert.True(t.position.X > 0f);

        // Made inside the tween pass, from a callback: waits for the next pass as well.
        var second = new GameObject("b").transform;
        DOVirtual.DelayedCall(0f, () => second.DOMoveX(1f, 1f).SetEase(Ease.Linear));
        _rt.Frame(Dt);                  // the delayed call fires here
        Assert.Equal(0f, second.position.X);
        _rt.Frame(Dt);
        // Exactly one step of a linear one-second move over a distance of 1, so the wait is not
        // made up for by a longer first step.
        Assert.Equal(Dt, second.position.X, 4);
    }

    sealed class StartsTween : MonoBehaviour
    {
        public Transform target = null!;
        /// <summary>
        /// Update runs every frame; without this flag a new tween would start each time and the
        /// test could not tell which one moved the target.
        /// </summary>
        bool _done;
        protected override void Update()
        {
            if (_done) return;
            _done = true;
            target.DOMoveX(1f, 1f);
        }
    }

    // ---- control ------------------------------------------------------------------------------

    [Fact]
    public void Yoyo_loops_come_back_and_play_backwards_returns_to_start()
    {
        var t = new GameObject("a").transform;
        int steps = 0;
        // With Yoyo a loop is one leg, so two loops go out and back, and OnStepComplete fires at
        // the end of both legs.
        t.DOMoveX(1f, 0.5f).SetLoops(2, LoopType.Yoyo).OnStepComplete(() => steps++);
        Frames(30);
        Assert.Equal(1f, t.position.X, 4);
        Frames(30);
        Assert.Equal(0f, t.position.X);
        Assert.Equal(2, steps);

        var u = new GameObject("b").transform;
        bool rewound = false;
        // SetAutoKill(false) keeps the tween after it completes. Otherwise it would be dead by
        // then, and PlayBackwards and Restart would have nothing to act on.
        var tw = u.DOScale(2f, 0.5f).SetAutoKill(false).OnRewind(() => rewound = true);
        Frames(30);
        Assert.True(tw.IsComplete());
        Assert.True(tw.IsActive());
        tw.PlayBackwards();
        Frames(15);
        Assert.True(u.localScale.X > 1f && u.localScale.X < 2f);
        // 30 frames backwards cover the whole 0.5 s again, which brings the start scale back and
        // fires OnRewind.
        Frames(15);
        Assert.Equal(Vector3.One, u.localScale);
        Assert.True(rewound);
        tw.Restart();
        Frames(30);
        Assert.Equal(new Vector3(2), u.localScale);
    }

    [Fact]
    public void Pause_holds_and_play_resumes()
    {
        var t = new GameObject("a").transform;
        var tw = t.DOMoveX(1f, 0.5f).SetEase(Ease.Linear);
        Frames(15);
        tw.Pause();
        Assert.False(tw.IsPlaying());
        Frames(30);
        // The 30 paused frames count for nothing: the move stays at the 15 of 30 frames it had
        // played, and 15 more finish it.
        Assert.Equal(0.5f, t.position.X, 3);
        tw.Play();
        Frames(15);
        Assert.Equal(1f, t.position.X);
    }

    [Fact]
    public void Killing_by_target_stops_without_completing_unless_asked()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        bool aDone = false, bDone = false, aKilled = false;
        var ta = a.DOMoveX(1f, 1f).OnComplete(() => aDone = true).OnKill(() => aKilled = true);
        b.DOMoveX(1f, 1f).OnComplete(() => bDone = true);
        b.DOScale(3f, 1f);
        Frames(10);
        float x = a.position.X;
        Assert.Equal(1, a.DOKill());
        // Both kill calls return how many tweens they ended, and b has two. With complete set, the
        // tweens jump to their end values and fire OnComplete first; a plain kill leaves the value
        // where it was and fires only OnKill.
        Assert.Equal(2, Tweens.Kill(b, complete: true));
        Frames(10);
        Assert.Equal(x, a.position.X);
        Assert.False(aDone);
        Assert.True(aKilled);
        Assert.False(ta.IsActive());
        Assert.True(bDone);
        Assert.Equal(new Vector3(1, 0, 0), b.position);
        Assert.Equal(new Vector3(3), b.localScale);
        Assert.False(Tweens.IsTweening(b));
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_dies_silently()
    {
        var go = new GameObject("a");
        var child = new GameObject("c").transform;
        child.SetParent(go.transform);
        bool called = false;
        // The callbacks share one flag, so a single late call fails the test. OnUpdate may run
        // while the object lives, so it sets the flag only once go compares equal to null, as a
        // destroyed object does. OnKill must stay silent too, unlike after an explicit kill.
        var t1 = go.transform.DOMoveX(1f, 1f).OnComplete(() => called = true).OnKill(() => called = true).OnUpdate(() => { if (go == null) called = true; });
        var t2 = child.DOScale(2f, 1f).OnComplete(() => called = true);
        var other = new GameObject("o").transform;
        // The first step moves a living object and the second one belongs to the destroyed child.
        // The sequence must end as a whole there, without reaching its last callback.
        var seq = Tweens.Sequence()
            .Append(other.DOMoveX(1f, 0.2f))
            .Append(child.DOMoveY(1f, 0.2f))
            .AppendCallback(() => called = true);
        // Destroying after 5 frames falls inside the sequence's first step, which takes 12, so the
        // child's move has not begun yet.
        Frames(5);
        EngineObject.Destroy(go);
        Frames(120);
        Assert.False(called);
        Assert.False(t1.IsActive());
        Assert.False(t2.IsActive());
        Assert.False(seq.IsActive());
        Assert.Equal(0, _rt.Tweens.Count);
    }

    [Fact]
    public void A_dead_handle_cannot_steer_the_recycled_tween()
    {
        var a = new GameObject("a").transform;
        var old = a.DOMoveX(1f, 1f);
        old.Kill();
        _rt.Frame(Dt);                      // recycled at the end of this pass
        var fresh = a.DOMoveX(5f, 0.5f).SetEase(Ease.Linear);
        Assert.Same(old.core, fresh.core);  // the pool handed out the same object
        old.Kill();
        old.Pause();
        // If this reached the recycled tween, a delay of 10 s would keep it from arriving within
        // the 30 frames below.
        old.SetDelay(10f);
        Assert.False(old.IsActive());
        Assert.True(fresh.IsActive());
        Frames(30);
        Assert.Equal(5f, a.position.X);
    }

    [Fact]
    public void Steady_tweening_allocates_nothing_per_frame()
    {
        var list = new List<Transform>();
        for (int i = 0; i < 100; i++) list.Add(new GameObject("t" + i).transform);
        // Endless loops keep the tweens alive, so the measured stretch holds turns and restarts
        // but no tween being made or finished.
        for (int i = 0; i < 100; i++) list[i].DOMoveX(1f, 0.3f).SetLoops(-1, LoopType.Yoyo);
        Tweens.Sequence().Append(list[0].DOScale(2f, 0.2f)).AppendInterval(0.1f).SetLoops(-1);
        Frames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the tween pass directly rather than a whole frame, so allocations elsewhere in the
        // runtime do not count. The two seconds cover several 0.3 s legs and sequence restarts.
        for (int i = 0; i < 120; i++) _rt.Tweens.Update(Dt, Dt);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/// <summary>
/// With RethrowExceptions off, the runtime reports a callback's exception through LogWritten
/// instead of passing it to the caller of Frame. The constructor collects the error messages for
/// the test to inspect.
/// </summary>
public sealed class TweenFaultTests : IDisposable
{
    readonly GameRuntime _rt = new(new RuntimeOptions { RethrowExceptions = false });
    readonly List<string> _errors = new();
    public TweenFaultTests() => _rt.LogWritten += (level, msg) => { if (level == LogLevel.Error) _errors.Add(msg); };
    public void Dispose() => _rt.Dispose();

    [Fact]
    public void A_throwing_callback_is_logged_and_ends_only_its_own_tween()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        int updates = 0;
        var bad = a.DOMoveX(1f, 1f).OnUpdate(() => { updates++; throw new InvalidOperationException("boom"); });
        var good = b.DOMoveX(1f, 1f);
        for (int i = 0; i < 60; i++) _rt.Frame(1f / 60f);
        // The counter goes up before the throw, so 1 means the callback was not called again: the
        // first exception ended the tween.
        Assert.Equal(1, updates);
        Assert.Single(_errors);
        Assert.Contains("boom", _errors[0]);
        Assert.False(bad.IsActive());
        Assert.Equal(1f, b.position.X);
        Assert.False(good.IsActive());
    }
}
