/*
 * Pins down the order and timing of MonoBehaviour callbacks and coroutines. The tests build
 * objects, call Frame with a chosen time step, and compare a list of strings to which the small
 * behaviours here append as they are called. Awake and OnEnable come as soon as an object is
 * active in its hierarchy, while Start waits for a frame in which the behaviour is on. Many tests
 * clear the list between stages, so an assert covers just the calls since the last Clear.
 * Coroutine entries carry Time.frameCount, which shows the frame a wait ended in.
 */
using System.Collections;

namespace Nursery.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    readonly GameRuntime _rt = new(new RuntimeOptions { RethrowExceptions = true });
    public void Dispose() => _rt.Dispose();

    sealed class Probe : MonoBehaviour
    {
        public string id = "";
        /// <summary>
        /// Null until AddProbe sets it, so a Probe added directly to an active object would throw
        /// in Awake.
        /// </summary>
        public List<string> log = null!;
        protected override void Awake() => log.Add(id + ".Awake");
        protected override void OnEnable() => log.Add(id + ".OnEnable");
        protected override void Start() => log.Add(id + ".Start");
        protected override void FixedUpdate() => log.Add(id + ".FixedUpdate");
        protected override void Update() => log.Add(id + ".Update");
        protected override void LateUpdate() => log.Add(id + ".LateUpdate");
        protected override void OnDisable() => log.Add(id + ".OnDisable");
        protected override void OnDestroy() => log.Add(id + ".OnDestroy");
    }

    static Probe AddProbe(GameObject go, string id, List<string> log)
    {
        // Awake runs inside AddComponent on an active object, so the fields must be set first.
        using (GameRuntime.Current.Objects.DeferActivation())
        {
            var p = go.AddComponent<Probe>();
            p.id = id; p.log = log;
            // Leaving the using block wakes the component, so on an active object Awake and
            // OnEnable are already in the log when the caller gets p.
            return p;
        }
    }

    [Fact]
    public void Order_over_a_whole_life()
    {
        var log = new List<string>();
        var go = new GameObject("a");
        AddProbe(go, "a", log);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, log);
        log.Clear();
        _rt.Frame(0.02f);
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate" }, log); // not started before this frame's fixed step
        log.Clear();
        // The second 0.02 s frame brings one fixed step, which reaches the behaviour now that it
        // has started, ahead of Update.
        _rt.Frame(0.02f);
        Assert.Equal(new[] { "a.FixedUpdate", "a.Update", "a.LateUpdate" }, log);
        log.Clear();
        // Switching off and on again repeats only OnDisable and OnEnable; Awake has had its one
        // run.
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable" }, log);
        log.Clear();
        // Destroy takes effect at the end of the next frame, so that frame's updates still run
        // before OnDisable and OnDestroy. At 0.001 s the frame brings no fixed step.
        EngineObject.Destroy(go);
        Assert.True(go); // deferred
        _rt.Frame(0.001f);
        Assert.Equal(new[] { "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, log);
        // The C# reference itself is still set here. The conversion to bool and the == operator
        // are what report a destroyed object as missing.
        Assert.False(go);
        Assert.True(go == null);
    }

    sealed class Spawner : MonoBehaviour
    {
        public List<string> log = null!;
        protected override void Update()
        {
            // Limits spawning to the first frame. Without this the second frame would spawn
            // another probe and add its entries to the log.
            if (Time.frameCount != 1) return;
            var child = new GameObject("spawned");
            AddProbe(child, "s", log);
        }
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame()
    {
        var log = new List<string>();
        var go = new GameObject("spawner");
        using (_rt.Objects.DeferActivation()) go.AddComponent<Spawner>().log = log;
        // The probe wakes inside this frame's Update but gets no LateUpdate in it, although that
        // pass was still to come: a behaviour joins the passes only once it has started.
        _rt.Frame(0.01f);
        Assert.Equal(new[] { "s.Awake", "s.OnEnable" }, log);
        log.Clear();
        _rt.Frame(0.01f);
        Assert.Equal(new[] { "s.Start", "s.Update", "s.LateUpdate" }, log);
    }

    sealed class Switcher : MonoBehaviour
    {
        public List<string> log = null!;
        public Behaviour? offThisFrame;
        protected override void Update()
        {
            log.Add(name);
            // Clears the field after use, so the switch happens once and s2 stays on when the test
            // enables it again.
            if (offThisFrame != null) { offThisFrame.enabled = false; offThisFrame = null; }
        }
    }

    [Fact]
    public void Updates_keep_registration_order_through_switching_off_and_on_and_a_behaviour_switched_off_mid_pass_is_skipped()
    {
        var log = new List<string>();
        var s = new Switcher[4];
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = new GameObject("s" + i).AddComponent<Switcher>();
            s[i].log = log;
        }
        // Closes each frame with a bar, so the joined string shows which updates fell in which
        // frame.
        void Frame() { _rt.Frame(0.01f); log.Add("|"); }
        Frame();
        s[1].gameObject.SetActive(false);
        s[0].offThisFrame = s[2];     // s0 runs first and switches s2 off before its turn
        Frame();
        s[1].gameObject.SetActive(true);
        s[2].enabled = true;
        s[3].enabled = false;
        Frame();
        s[3].enabled = true;
        Frame();
        // Frame 2 lacks s1 (inactive) and s2 (disabled before its turn), and frame 3 lacks s3.
        // Frame 4 has the first order again, so a behaviour that comes back takes its old place
        // instead of going to the end.
        Assert.Equal("s0 s1 s2 s3 | s0 s3 | s0 s1 s2 | s0 s1 s2 s3 |", string.Join(" ", log));
    }

    [Fact]
    public void Inactive_parent_holds_back_awake_until_activated()
    {
        var log = new List<string>();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        // The child is active itself but its parent is not, so ending the deferral in AddProbe
        // wakes nothing.
        AddProbe(child, "c", log);
        Assert.Empty(log);
        Assert.False(child.activeInHierarchy);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, log);
    }

    sealed class SwitchOff : MonoBehaviour
    {
        protected override void Awake() => gameObject.SetActive(false);
    }

    [Fact]
    public void A_component_that_switches_its_object_off_in_awake_holds_back_the_ones_after_it()
    {
        var log = new List<string>();
        var parent = new GameObject("p");
        // Held inactive while the object is built, so that both components wake in one activation,
        // with SwitchOff first because it was added first.
        parent.SetActive(false);
        var go = new GameObject("a");
        go.transform.SetParent(parent.transform);
        go.AddComponent<SwitchOff>();
        AddProbe(go, "a", log);
        parent.SetActive(true);
        Assert.False(go.activeSelf);
        Assert.Empty(log);
        // SwitchOff's Awake is not repeated, or it would switch the object off again. The probe
        // now gets the Awake that was held back.
        go.SetActive(true);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, log);
    }

    // Ways a behaviour can be switched off after Awake and before its first frame, and back on.
    public static TheoryData<string> OffBeforeFirstFrame() => ["component disabled", "object deactivated", "parent deactivated"];

    [Theory]
    [MemberData(nameof(OffBeforeFirstFrame))]
    public void Start_waits_for_a_behaviour_switched_off_before_its_first_frame_then_runs_once(string how)
    {
        var log = new List<string>();
        var parent = new GameObject("p");
        var go = new GameObject("a");
        go.transform.SetParent(parent.transform);
        var p = AddProbe(go, "a", log);
        // Takes the strings from OffBeforeFirstFrame. The parent case lands in the default branch,
        // so a new way of switching off needs a case of its own or it would silently test the
        // parent again.
        void Switch(bool on)
        {
            switch (how)
            {
                case "component disabled": p.enabled = on; break;
                case "object deactivated": go.SetActive(on); break;
                default: parent.SetActive(on); break;
            }
        }
        // The probe has had Awake and OnEnable but no frame yet. The Clear that follows also drops
        // what the switch itself logged, so the empty log speaks for the three frames alone.
        Switch(false);
        log.Clear();
        for (int i = 0; i < 3; i++) _rt.Frame(0.02f);
        Assert.Empty(log);
        Assert.False(p.IsStarted);

        Switch(true);
        Assert.Equal(new[] { "a.OnEnable" }, log);
        log.Clear();
        // There is no FixedUpdate here even after three idle frames, because Start runs after the
        // fixed step of its own frame.
        _rt.Frame(0.02f);
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate" }, log);

        // Off and on again: Start has had its one run.
        Switch(false);
        Switch(true);
        log.Clear();
        _rt.Frame(0.02f);
        Assert.Equal(new[] { "a.FixedUpdate", "a.Update", "a.LateUpdate" }, log);
    }

    sealed class Routines : MonoBehaviour
    {
        public List<string> log = null!;
        /// <summary>
        /// Logs once on the way to the wait and once after it. StartCoroutine runs the first part
        /// at once, so a start entry made between frames carries the number of the frame that has
        /// just ended.
        /// </summary>
        public IEnumerator Run(string kind, object? wait)
        {
            log.Add($"{kind}:start@{Time.frameCount}");
            yield return wait;
            log.Add($"{kind}:resumed@{Time.frameCount}");
        }

        // Waits, then starts another run that waits again.
        public IEnumerator Spawn(string kind, float first, float second)
        {
            yield return new WaitForSeconds(first);
            StartCoroutine(Run(kind, new WaitForSeconds(second)));
        }
    }

    public static IEnumerable<object?[]> WaitCases() => new[]
    {
        // started between frames 1 and 2; time advances 0.1 per frame
        new object?[] { "null", null, 2 },
        new object?[] { "endOfFrame", WaitForEndOfFrame.Instance, 2 },
        new object?[] { "seconds0.25", new WaitForSeconds(0.25f), 4 },   // time 0.1 + 0.25 = 0.35 -> frame 4 (t=0.4)
        new object?[] { "realtime0.25", new WaitForSecondsRealtime(0.25f), 4 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void Frame_on_which_each_wait_resumes(string kind, object? wait, int expectedFrame)
    {
        var log = new List<string>();
        var go = new GameObject("r");
        var r = go.AddComponent<Routines>();
        r.log = log;
        _rt.Frame(0.1f);
        r.StartCoroutine(r.Run(kind, wait));
        for (int i = 0; i < 5; i++) _rt.Frame(0.1f);
        Assert.Equal($"{kind}:start@1", log[0]);
        Assert.Equal($"{kind}:resumed@{expectedFrame}", log[1]);
    }

    [Fact]
    public void Scaled_wait_holds_while_paused_and_realtime_does_not()
    {
        var log = new List<string>();
        var r = new GameObject("r").AddComponent<Routines>();
        r.log = log;
        _rt.Clock.timeScale = 0f;
        r.StartCoroutine(r.Run("scaled", new WaitForSeconds(0.1f)));
        r.StartCoroutine(r.Run("real", new WaitForSecondsRealtime(0.1f)));
        // The first frame adds 0.1 s of real time, enough for the realtime wait, while scaled time
        // stands still through all three.
        for (int i = 0; i < 3; i++) _rt.Frame(0.1f);
        Assert.Contains("real:resumed@1", log);
        Assert.DoesNotContain(log, l => l.StartsWith("scaled:resumed"));
    }

    [Fact]
    public void A_shorter_wait_taken_up_while_a_long_one_rests_resumes_on_its_own_frame()
    {
        var log = new List<string>();
        var r = new GameObject("r").AddComponent<Routines>();
        r.log = log;
        // Due at 0.95, between frame 9 (t 0.9) and frame 10 (t 1.0). The due times in this test
        // fall about halfway between frames, so rounding in the summed 0.1 s steps does not move a
        // resume to another frame.
        r.StartCoroutine(r.Run("long", new WaitForSeconds(0.95f)));
        _rt.Frame(0.1f);
        _rt.Frame(0.1f);
        // At t 0.2, between frames: 0.45 is due in frame 5; a run stopped early leaves nothing to resume.
        r.StartCoroutine(r.Run("short", new WaitForSeconds(0.25f)));
        r.StopCoroutine(r.StartCoroutine(r.Run("stopped", new WaitForSeconds(0.05f))));
        // Resumed in frame 4 (t 0.4), it starts a run there that waits until 0.55: frame 6.
        r.StartCoroutine(r.Spawn("child", 0.15f, 0.15f));
        for (int i = 0; i < 10; i++) _rt.Frame(0.1f);
        Assert.Equal(new[] { "long:start@0", "short:start@2", "stopped:start@2", "child:start@4", "short:resumed@5", "child:resumed@6", "long:resumed@10" }, log);
    }

    [Fact]
    public void Deactivating_stops_routines_and_wait_until_resumes_when_true()
    {
        var log = new List<string>();
        var go = new GameObject("r");
        var r = go.AddComponent<Routines>();
        r.log = log;
        bool flag = false;
        r.StartCoroutine(r.Run("until", new WaitUntil(() => flag)));
        // The condition is still false in frame 1 and true in frame 2, which is where the routine
        // goes on.
        _rt.Frame(0.1f);
        flag = true;
        _rt.Frame(0.1f);
        Assert.Equal("until:resumed@2", log[1]);
        // This wait would end in frame 3, but SetActive(false) stops the routine and switching the
        // object on again does not bring it back.
        r.StartCoroutine(r.Run("stopped", null));
        go.SetActive(false);
        go.SetActive(true);
        _rt.Frame(0.1f);
        Assert.DoesNotContain(log, l => l.StartsWith("stopped:resumed"));
    }

    [Fact]
    public void An_old_handle_reads_done_and_stops_nothing_once_its_run_is_over()
    {
        var log = new List<string>();
        var r = new GameObject("r").AddComponent<Routines>();
        r.log = log;
        // A null wait ends in the next frame, and the run is over once its second entry is logged.
        var first = r.StartCoroutine(r.Run("first", null));
        Assert.False(first.isDone);
        _rt.Frame(0.1f);
        Assert.True(first.isDone);
        // The next run may reuse the finished one's record; the old handle must not reach it.
        var second = r.StartCoroutine(r.Run("second", null));
        r.StopCoroutine(first);
        Assert.False(second.isDone);
        Assert.NotEqual(first, second);
        _rt.Frame(0.1f);
        Assert.Contains("second:resumed@2", log);
        Assert.True(second.isDone);
        // A routine waiting on a handle whose run is over goes on at once.
        r.StartCoroutine(r.Run("waiter", first));
        // No Frame call lies between the start and this check, so the resume still carries frame
        // number 2.
        Assert.Contains("waiter:resumed@2", log);
        // Stopping a live handle ends that run only.
        var third = r.StartCoroutine(r.Run("third", new WaitForSeconds(1f)));
        var fourth = r.StartCoroutine(r.Run("fourth", null));
        r.StopCoroutine(third);
        _rt.Frame(0.1f);
        Assert.True(third.isDone);
        Assert.Contains("fourth:resumed@3", log);
        Assert.DoesNotContain(log, l => l.StartsWith("third:resumed"));
    }

    sealed class SelfHider : MonoBehaviour
    {
        public int steps;
        /// <summary>
        /// The count is 1 after StartCoroutine and 2 after the first frame. There SetActive(false)
        /// stops the object's routines while this one is still executing, so stopping has to cope
        /// with a run that is in the middle of its step.
        /// </summary>
        public IEnumerator HideAtTheEnd()
        {
            steps++;
            yield return null;
            steps++;
            gameObject.SetActive(false); // the routine's last step stops it
        }
    }

    [Fact]
    public void A_routine_whose_last_step_deactivates_its_object_ends_quietly()
    {
        var go = new GameObject("hider");
        var h = go.AddComponent<SelfHider>();
        h.StartCoroutine(h.HideAtTheEnd());
        _rt.Frame(0.1f);
        _rt.Frame(0.1f);
        Assert.Equal(2, h.steps);
        Assert.False(go.activeSelf);
        // Zero shows that the run was removed even though it was stopped from inside its own step.
        Assert.Equal(0, _rt.Routines.Count);
    }

    [Fact]
    public void Delta_time_is_capped_and_scaled()
    {
        _rt.Clock.timeScale = 0.5f;
        _rt.Frame(2f);
        // The cap comes before the scale: 2 s is cut to 1/3 and then halved to about 0.167.
        // Scaling first would give 1 s, cut to 1/3.
        Assert.Equal(1f / 3f * 0.5f, _rt.Clock.deltaTime, 5);
        Assert.Equal(1f / 3f, _rt.Clock.unscaledDeltaTime, 5);
    }
    sealed class Napper : MonoBehaviour
    {
        public int updates;
        public bool sleepy;
        protected override void Update()
        {
            updates++;
            // Parking from inside an update does not undo that update, which is already counted;
            // skipping begins with the next frame.
            if (sleepy) ParkUpdates(true);
        }
        /// <summary>
        /// Unparking alone would not last: with sleepy still set, the next Update would park the
        /// behaviour again.
        /// </summary>
        public void Wake() { sleepy = false; ParkUpdates(false); }
    }

    [Fact]
    public void A_parked_behaviour_skips_frames_until_woken_and_its_clone_starts_awake()
    {
        var n = new GameObject("n").AddComponent<Napper>();
        n.sleepy = true;
        _rt.Frame(0.02f);
        _rt.Frame(0.02f);
        Assert.Equal(1, n.updates);

        // The clone takes over the field values but not the parked state. Its sleepy is cleared
        // before a frame runs, or its first update would park it and the count would stop at
        // copied + 1.
        var clone = EngineObject.Instantiate(n);
        clone.sleepy = false;
        int copied = clone.updates;
        _rt.Frame(0.02f);
        _rt.Frame(0.02f);
        Assert.Equal(copied + 2, clone.updates);
        Assert.Equal(1, n.updates);

        n.Wake();
        _rt.Frame(0.02f);
        Assert.Equal(2, n.updates);
        // Switched off and on while parked, it stays parked: only a wake takes it back.
        n.sleepy = true;
        // This is the third update, and it parks the behaviour again. The frame after switching
        // off and on must therefore leave the count at 3.
        _rt.Frame(0.02f);
        n.gameObject.SetActive(false);
        n.gameObject.SetActive(true);
        _rt.Frame(0.02f);
        Assert.Equal(3, n.updates);
    }
}
