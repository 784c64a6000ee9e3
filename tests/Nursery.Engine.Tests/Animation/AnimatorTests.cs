/*
 * Checks how an Animator keeps time and poses the parts of a character, mainly by running whole
 * frames of a GameRuntime. MakeCharacter builds a Nurse with a Body and an Arm below it, and the
 * static clips move those parts by simple formulas. A test assigns a clip, advances the runtime by
 * Dt at a time, and compares local transforms with values worked out from the same formula. The
 * clock and the pose are checked apart, because culling and the pose interval hold back the pose
 * while time goes on.
 */
namespace Nursery.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    const float Dt = 1f / 60f;
    /// <summary>
    /// Exceptions are rethrown, so that an error inside a frame fails the test.
    /// </summary>
    readonly GameRuntime _rt = new(new RuntimeOptions { RethrowExceptions = true });
    public void Dispose() => _rt.Dispose();

    // Two tiny clips: an arm swinging ±45° once a second, a body bobbing 0.1 up and down twice a second.
    static readonly AnimationSet Wave = new("wave", 1f, new[] { "Arm" }, p => p.Rotate(0, new Vector3(0, 0, 45f * MathF.Sin(p.phase))));
    /// <summary>
    /// The phase runs through 2π in one clip length, here 0.5 s. At 0.125 s the sine is 1 and the
    /// body, resting at height 1, stands at 1.1.
    /// </summary>
    static readonly AnimationSet Bob = new("bob", 0.5f, new[] { "Body", "Missing" }, p =>
    {
        p.Offset(0, new Vector3(0, 0.1f * MathF.Sin(p.phase), 0));
        p.Offset(1, Vector3.One); // a part the character lacks is skipped
    });
    /// <summary>
    /// Names its part by path, where Wave finds the same arm by its bare name. The cycle ends at 1,
    /// so the final scale is 2.
    /// </summary>
    static readonly AnimationSet Lift = new("lift", 0.5f, new[] { "Body/Arm" }, p => p.Scale(0, 1f + p.cycle), loop: false);

    (Animator anim, Transform body, Transform arm) MakeCharacter()
    {
        var root = new GameObject("Nurse");
        var body = new GameObject("Body").transform;
        body.SetParent(root.transform, false);
        body.localPosition = new Vector3(0, 1, 0);
        var arm = new GameObject("Arm").transform;
        arm.SetParent(body, false);
        // The parts rest away from zero and identity, so a clip that overwrote the rest pose
        // instead of adding to it would be noticed.
        arm.localRotation = Quaternion.Euler(0, 90, 0);
        return (root.AddComponent<Animator>(), body, arm);
    }

    [Fact]
    public void Poses_named_parts_from_their_rest_pose_and_speed_scales_time()
    {
        var (anim, _, arm) = MakeCharacter();
        var rest = arm.localRotation;
        anim.animationSet = Wave;
        anim.speed = 2f;
        for (int i = 0; i < 8; i++) _rt.Frame(Dt);   // 8 updates × 2 = 16/60 s
        Assert.Equal(16f / 60f, anim.time, 4);
        // Concatenate applies the swing first and the rest rotation after it, so the arm swings
        // about its own axis.
        var expected = Quaternion.Concatenate(Quaternion.Euler(0, 0, 45f * MathF.Sin(2f * MathF.PI * 16f / 60f)), rest);
        Assert.True(Quaternion.Angle(expected, arm.localRotation) < 0.5f);
        // Equal to the time itself only because Wave lasts exactly one second.
        Assert.Equal(16f / 60f, anim.normalizedTime, 4);

        anim.speed = 0f;
        var held = arm.localRotation;
        _rt.Frame(Dt);
        Assert.Equal(held, arm.localRotation);
    }

    [Fact]
    public void A_culled_animator_keeps_time_but_poses_only_while_seen_and_at_once_when_it_comes_into_view()
    {
        var (anim, _, arm) = MakeCharacter();
        var rest = arm.localRotation;
        anim.cullingMode = AnimatorCullingMode.CullCompletely;
        anim.animationSet = Wave;
        for (int i = 0; i < 15; i++) _rt.Frame(Dt);   // a quarter second, nobody looking
        Assert.Equal(0.25f, anim.time, 4);
        // SetVisible has not been called yet, so a completely culled animator starts out as
        // unseen.
        Assert.Equal(rest, arm.localRotation);

        anim.SetVisible(true);                         // the host sees it: posed for now, before drawing
        var quarter = Quaternion.Concatenate(Quaternion.Euler(0, 0, 45f * MathF.Sin(2f * MathF.PI * 0.25f)), rest);
        Assert.True(Quaternion.Angle(quarter, arm.localRotation) < 0.5f);
        _rt.Frame(Dt);
        Assert.True(Quaternion.Angle(quarter, arm.localRotation) > 0.01f, "posed every frame while seen");

        anim.SetVisible(false);
        var held = arm.localRotation;
        _rt.Frame(Dt);
        Assert.Equal(held, arm.localRotation);
        // 15 frames unseen, one seen and one hidden again: all 17 count.
        Assert.Equal(17f / 60f, anim.time, 4);

        // Switched off, its clock stops; back on, it goes on from there.
        anim.enabled = false;
        for (int i = 0; i < 10; i++) _rt.Frame(Dt);
        anim.enabled = true;
        _rt.Frame(Dt);
        // The ten frames while disabled add nothing, so one more frame gives 18.
        Assert.Equal(18f / 60f, anim.time, 4);
    }

    [Fact]
    public void A_pose_interval_poses_every_nth_frame_at_the_current_time_and_a_new_set_at_once()
    {
        var (anim, body, arm) = MakeCharacter();
        anim.animationSet = Wave;
        anim.poseInterval = 3;
        var seen = new List<Quaternion>();
        for (int i = 0; i < 9; i++) { _rt.Frame(Dt); seen.Add(arm.localRotation); }
        Assert.Equal(9f / 60f, anim.time, 4);                      // the clock ran every frame
        int changes = 0;
        for (int i = 1; i < seen.Count; i++) if (seen[i] != seen[i - 1]) changes++;
        // If the first pose falls on the first frame there is no earlier entry to differ from, and
        // three poses show as two changes.
        Assert.InRange(changes, 2, 3);                              // posed on three of the nine frames

        // whichever frame it is posed on, it shows the pose of that frame's time, not a stale one
        var rest = Quaternion.Euler(0, 90, 0);
        for (int i = 0; i < 3; i++)
        {
            _rt.Frame(Dt);
            var now = Quaternion.Concatenate(Quaternion.Euler(0, 0, 45f * MathF.Sin(2f * MathF.PI * anim.time)), rest);
            // The arm turns more than 1.5 degrees a frame around here, so half a degree tells a
            // fresh pose from one that is a frame old. One match within an interval of three is
            // enough.
            if (Quaternion.Angle(now, arm.localRotation) < 0.5f) return;
        }
        Assert.Fail("no frame of three was posed at its own time");
    }

    [Fact]
    public void A_pose_interval_still_poses_a_new_set_on_the_frame_it_starts()
    {
        var (anim, body, _) = MakeCharacter();
        anim.animationSet = Wave;
        anim.poseInterval = 3;
        for (int i = 0; i < 4; i++) _rt.Frame(Dt);
        anim.animationSet = Bob;
        // The frame adds 1/60 s to this, which still leaves the body at about 1.098, well above
        // the limit of 1.05.
        anim.time = 0.125f;                                         // a quarter cycle: the body at its top
        _rt.Frame(Dt);
        Assert.True(body.localPosition.Y > 1.05f, $"body at {body.localPosition.Y}");
        anim.poseInterval = 0;
        Assert.Equal(1, anim.poseInterval);                         // never less than every frame
    }

    [Fact]
    public void Swapping_the_set_restarts_time_and_puts_the_old_parts_back()
    {
        var (anim, body, arm) = MakeCharacter();
        var armRest = arm.localRotation;
        // Set through the other property on purpose: both feed the same playback, as the swap
        // below shows.
        anim.runtimeAnimatorController = Wave;
        for (int i = 0; i < 16; i++) _rt.Frame(Dt);
        Assert.NotEqual(armRest, arm.localRotation);

        anim.animationSet = Bob;
        // Checked before any frame runs: the assignment itself resets the clock and restores the
        // arm.
        Assert.Equal(0f, anim.time);
        Assert.Equal(armRest, arm.localRotation);
        for (int i = 0; i < 8; i++) _rt.Frame(Dt);
        Assert.Equal(8f / 60f, anim.time, 4);
        // 8/60 s is 0.267 of Bob's half-second cycle, which puts the body at about 1.0995.
        Assert.Equal(1f + 0.1f * MathF.Sin(2f * MathF.PI * (8f / 60f) / 0.5f), body.localPosition.Y, 4);

        anim.animationSet = Bob;                        // the same set again changes nothing
        Assert.Equal(8f / 60f, anim.time, 4);
        anim.Play(Bob);                                 // Play restarts it
        Assert.Equal(0f, anim.time);
    }

    [Fact]
    public void A_clip_that_does_not_loop_holds_its_last_pose()
    {
        var (anim, _, arm) = MakeCharacter();
        anim.animationSet = Lift;
        // 90 frames are 1.5 s, three times the clip's length; a looping clip would have started
        // over.
        for (int i = 0; i < 90; i++) _rt.Frame(Dt);
        Assert.Equal(new Vector3(2f), arm.localScale);
    }

    [Fact]
    public void A_copy_poses_its_own_parts()
    {
        var (anim, _, arm) = MakeCharacter();
        anim.animationSet = Bob;
        _rt.Frame(Dt); _rt.Frame(Dt);
        // Copied in the middle of playing, so the new animator has to find the parts below its own
        // root and not keep those of the source.
        var copy = EngineObject.Instantiate(anim.gameObject);
        var copyBody = copy.transform.Find("Body")!;
        copy.transform.position = new Vector3(10, 0, 0);
        for (int i = 0; i < 10; i++) _rt.Frame(Dt);
        Assert.NotEqual(1f, copyBody.localPosition.Y);
        Assert.NotSame(arm, copy.transform.Find("Body/Arm"));
    }

    [Fact]
    public void An_unscaled_animator_plays_through_a_pause_and_switching_clocks_keeps_its_time()
    {
        var (anim, _, _) = MakeCharacter();
        anim.animationSet = Wave;
        anim.updateMode = AnimatorUpdateMode.UnscaledTime;
        _rt.Clock.timeScale = 0f;
        for (int i = 0; i < 6; i++) _rt.Frame(Dt);
        // The time scale is 0, yet all six frames count.
        Assert.Equal(6f / 60f, anim.time, 4);
        anim.updateMode = AnimatorUpdateMode.Normal;  // paused game time from here on
        for (int i = 0; i < 6; i++) _rt.Frame(Dt);
        // The switch of clocks neither jumps nor restarts; the paused frames add nothing.
        Assert.Equal(6f / 60f, anim.time, 4);
        _rt.Clock.timeScale = 1f;
        for (int i = 0; i < 3; i++) _rt.Frame(Dt);
        Assert.Equal(9f / 60f, anim.time, 4);
    }

    [Fact]
    public void Playing_allocates_nothing_per_frame()
    {
        var (anim, _, _) = MakeCharacter();
        anim.animationSet = Bob;
        // Both clips are played before measuring, so that the one-time work of binding them to the
        // parts is not counted.
        for (int i = 0; i < 5; i++) _rt.Frame(Dt);
        anim.animationSet = Wave;
        for (int i = 0; i < 5; i++) _rt.Frame(Dt);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Sample is called directly, so the count covers posing alone and not the rest of a frame.
        for (int i = 0; i < 60; i++) anim.Sample();
        anim.animationSet = Bob;                       // bound before: no new lookup
        for (int i = 0; i < 60; i++) anim.Sample();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
    /// <summary>
    /// Swaps the target's clip from inside Update, once: next is cleared after use. The time of
    /// 0.125 s puts Bob at its top, so a pose made in the same frame is easy to see.
    /// </summary>
    sealed class ClipSwitcher : MonoBehaviour
    {
        public Animator? target;
        public AnimationSet? next;
        protected override void Update()
        {
            if (next != null && target != null) { target.animationSet = next; target.time = 0.125f; next = null; }
        }
    }

    [Fact]
    public void A_clip_switched_by_any_script_in_its_Update_is_posed_that_frame()
    {
        // The script comes before the animator and after it: posing follows the whole Update pass.
        var first = new GameObject("First").AddComponent<ClipSwitcher>();
        var (anim, body, _) = MakeCharacter();
        var last = new GameObject("Last").AddComponent<ClipSwitcher>();
        anim.animationSet = Wave;
        // With an interval of 3 an ordinary frame may go without a pose, so the height below must
        // come from the new clip.
        anim.poseInterval = 3;
        _rt.Frame(Dt);
        foreach (var switcher in new[] { first, last })
        {
            // Goes back to Wave for each switcher, so that Bob is a new clip again and the body
            // has returned to height 1.
            anim.animationSet = Wave;
            _rt.Frame(Dt);
            switcher.target = anim;
            switcher.next = Bob;
            _rt.Frame(Dt);
            Assert.True(body.localPosition.Y > 1.05f, $"{switcher.name}: body at {body.localPosition.Y}");
        }
    }

    [Fact]
    public void Animators_that_come_and_go_leave_the_others_posing()
    {
        // Number 0 is destroyed, 1 disabled and 3 deactivated, while 2 and 4 play on. The gaps
        // fall at the start and between the others, where a mistake in keeping the list of
        // animators would skip a neighbour.
        var crowd = new List<(Animator anim, Transform arm)>();
        for (int i = 0; i < 5; i++)
        {
            var (a, _, arm) = MakeCharacter();
            a.animationSet = Wave;
            crowd.Add((a, arm));
        }
        _rt.Frame(Dt);
        crowd[1].anim.enabled = false;
        crowd[3].anim.gameObject.SetActive(false);
        EngineObject.Destroy(crowd[0].anim.gameObject);
        var held = crowd[1].arm.localRotation;
        var before = new[] { crowd[2].arm.localRotation, crowd[4].arm.localRotation };
        _rt.Frame(Dt);
        Assert.Equal(held, crowd[1].arm.localRotation);
        Assert.NotEqual(before[0], crowd[2].arm.localRotation);
        Assert.NotEqual(before[1], crowd[4].arm.localRotation);

        crowd[1].anim.enabled = true;
        crowd[3].anim.gameObject.SetActive(true);
        // Taken after switching them back on and before the frame, so one frame has to be enough
        // to move both arms again.
        var back = new[] { crowd[1].arm.localRotation, crowd[3].arm.localRotation };
        _rt.Frame(Dt);
        Assert.NotEqual(back[0], crowd[1].arm.localRotation);
        Assert.NotEqual(back[1], crowd[3].arm.localRotation);
    }

}
