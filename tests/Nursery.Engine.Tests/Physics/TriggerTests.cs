using static Nursery.Engine.Tests.Phys.PhysicsFixture;

namespace Nursery.Engine.Tests.Phys;

/// <summary>
/// xUnit makes a new instance for each test case, so the runtime, its frame counter and the log
/// start fresh, and Dispose ends the runtime when the case is over.
/// </summary>
public sealed class TriggerTests : IDisposable
{
    /// <summary>
    /// Rethrowing lets an assertion that fails inside a trigger handler reach the test. Without it
    /// the exception would only be logged and the pass would go on, as the Thrower test shows.
    /// </summary>
    readonly GameRuntime _rt = new(new RuntimeOptions { RethrowExceptions = true });
    /// <summary>
    /// Probes append lines such as 10:w.Enter(zone), made of the frame number, the probe's label,
    /// the kind of message and the name of the other collider's object. Lines stand in order of
    /// arrival, which some tests rely on.
    /// </summary>
    readonly List<string> _log = new();
    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// The expected strings assume one physics step per frame of 0.02 s, so a speed of 5 moves a
    /// body 0.1 a frame. Changing the frame length would shift the frame numbers throughout.
    /// </summary>
    void Frames(int n)
    {
        for (int i = 0; i < n; i++) _rt.Frame(0.02f);
    }

    // A unit zone at x = 2 (1.5..2.5); walkers start at x = 0.05 and move 0.1 a step, radius 0.5:
    // they overlap from step 10 (x = 1.05) to step 29 (x = 2.95) and are out at step 30.
    const string W = "Enter(zone)@10 Stay(zone)@11-29 Exit(zone)@30";
    /// <summary>
    /// The zone's side of the same walk. The start at 0.05 keeps the edges clear of an exact touch:
    /// the sphere's front is at 1.45 in step 9 and 1.55 in step 10, against the zone's face at 1.5,
    /// so rounding cannot move the enter to another frame.
    /// </summary>
    const string Z = "Enter(walker)@10 Stay(walker)@11-29 Exit(walker)@30";

    /// <summary>
    /// Each row holds the setup name, then the runs expected from the probes w, z and p. An empty
    /// string means that probe must hear nothing, or is not part of that setup. The setup name also
    /// steers the branches in the test, so the texts must match exactly.
    /// </summary>
    public static IEnumerable<object[]> WalkCases() => new[]
    {
        new object[] { "solid sphere body into trigger box", W, Z, "" },
        new object[] { "trigger sphere body into solid box", W, Z, "" },
        new object[] { "trigger body into trigger", W, Z, "" },
        new object[] { "capsule on a child of the body", W, "Enter(part)@10 Stay(part)@11-29 Exit(part)@30", W },
        new object[] { "zone on a kinematic body too", W, Z, "" },
        // moved in Update, so each step sees the position of the frame before: one frame later
        new object[] { "kinematic body moved by its transform", "Enter(zone)@11 Stay(zone)@12-30 Exit(zone)@31",
            "Enter(walker)@11 Stay(walker)@12-30 Exit(walker)@31", "" },
        new object[] { "no body on either side", "", "", "" },
    };

    /// <summary>
    /// Builds the zone first and then the walker in the way the setup asks, and checks both sides
    /// of the pair, because each side gets its own messages about the other's collider.
    /// </summary>
    [Theory]
    [MemberData(nameof(WalkCases))]
    public void Walking_through_a_zone(string setup, string walkerRuns, string zoneRuns, string partRuns)
    {
        // One solid side is enough for a trigger contact as long as the other is a trigger. Only
        // this setup makes the box solid, and there the sphere below becomes the trigger.
        var zone = Box("zone", new Vector3(2f, 0f, 0f), Vector3.One, trigger: setup != "trigger sphere body into solid box");
        // The kinematic body has no speed and stays where it is; the row expects the same frames
        // as for a zone without a body.
        if (setup == "zone on a kinematic body too") Body(zone, Vector3.Zero).isKinematic = true;
        Probe(zone, "z", _log);

        var walker = new GameObject("walker");
        walker.transform.position = new Vector3(0.05f, 0f, 0f);
        Probe(walker, "w", _log);
        var v = new Vector3(5f, 0f, 0f);
        switch (setup)
        {
            case "capsule on a child of the body":
            {
                Body(walker, v);
                // The walker object has the body but no collider. The zone therefore names part as
                // the one that entered, while both the part and the walker that carries the body
                // hear about the zone.
                var part = new GameObject("part");
                part.transform.SetParent(walker.transform, false);
                part.AddComponent<CapsuleCollider>();
                Probe(part, "p", _log);
                break;
            }
            case "kinematic body moved by its transform":
                Body(walker, Vector3.Zero).isKinematic = true;
                walker.AddComponent<SphereCollider>();
                // The mover shifts the transform by the same 0.1 a frame as the speed of 5 gives
                // the other walkers, so the results differ only by the one frame of delay.
                walker.AddComponent<TransformMover>().perFrame = new Vector3(0.1f, 0f, 0f);
                break;
            case "no body on either side":
                // Two overlapping triggers, one of them moving, still give no messages here, since
                // at least one side must have a body.
                walker.AddComponent<SphereCollider>().isTrigger = true;
                walker.AddComponent<TransformMover>().perFrame = new Vector3(0.1f, 0f, 0f);
                break;
            default:
                Body(walker, v);
                // The prefix picks out the two setups whose moving sphere is a trigger. The solid
                // sphere and the kinematic zone setups fall through with a solid sphere.
                walker.AddComponent<SphereCollider>().isTrigger = setup.StartsWith("trigger");
                break;
        }

        // The last exit comes in frame 30 or 31, so the frames after it show that nothing more
        // arrives.
        Frames(34);
        Assert.Equal(walkerRuns, Runs(_log, "w"));
        Assert.Equal(zoneRuns, Runs(_log, "z"));
        Assert.Equal(partRuns, Runs(_log, "p"));
        // Exits alone could be sent while the pair stays on the books, so the engine's own count
        // must be back at zero as well.
        Assert.Equal(0, _rt.Physics.contactCount);
    }

    /// <summary>
    /// The capsule and the sensor of radius 2 share a centre and overlap from the start, and the
    /// sensor is a trigger. Only their common body keeps them apart, so a single line in the log
    /// means the same-body rule is broken.
    /// </summary>
    [Fact]
    public void Colliders_of_one_body_never_touch_each_other()
    {
        var nurse = new GameObject("nurse");
        Body(nurse, Vector3.Zero);
        nurse.AddComponent<CapsuleCollider>();
        Probe(nurse, "n", _log);
        var sensor = new GameObject("sensor");
        sensor.transform.SetParent(nurse.transform, false);
        var s = sensor.AddComponent<SphereCollider>();
        s.isTrigger = true;
        s.radius = 2f;
        Probe(sensor, "s", _log);
        Frames(3);
        Assert.Empty(_log);
    }

    /// <summary>
    /// The piece lies inside the zone for the whole test and nothing moves. What changes is its
    /// parent, so the messages can only come from the piece gaining the nurse's body and losing it
    /// again.
    /// </summary>
    [Fact]
    public void A_collider_reparented_under_a_body_and_out_again_joins_it_and_leaves_it()
    {
        // The nurse stands still; a loose trigger piece (no body of its own) touches a zone only as hers.
        var nurse = new GameObject("nurse");
        Body(nurse, Vector3.Zero);
        var piece = Box("piece", new Vector3(5f, 0f, 0f), new Vector3(0.2f, 0.2f, 0.2f), trigger: true);
        var zone = Box("zone", new Vector3(5f, 0f, 0f), Vector3.One, trigger: false);
        Probe(zone, "z", _log);
        Frames(3);
        Assert.Empty(_log);

        // Passing true keeps the world position, so the piece remains at x = 5 in the zone
        // although the nurse stands at the origin. With false it would jump to an offset from her.
        piece.transform.SetParent(nurse.transform, true);
        Frames(3);
        Assert.Equal("Enter(piece)@4 Stay(piece)@5-6", Runs(_log, "z"));

        // Frames 4 to 6 ran with the piece attached. Detached after frame 6 it has no body any
        // more, so the pair ends in frame 7 even though the shapes still overlap.
        piece.transform.SetParent(null, true);
        Frames(2);
        Assert.Equal("Enter(piece)@4 Stay(piece)@5-6 Exit(piece)@7", Runs(_log, "z"));
    }

    [Fact]
    public void A_collider_switched_on_deep_in_a_branch_that_held_none_joins_the_body_and_leaves_with_the_branch()
    {
        // The stack under the still nurse held no collider when her colliders were found, so that search
        // passed it by; the piece switched on inside it later must still be hers.
        var nurse = new GameObject("nurse");
        Body(nurse, Vector3.Zero);
        // This collider gives the nurse something to be found with in the first pass. Its radius
        // of 0.1 at the origin keeps it far from the zone, so it adds no messages.
        nurse.AddComponent<SphereCollider>().radius = 0.1f;
        var stack = new GameObject("stack");
        stack.transform.SetParent(nurse.transform, false);
        var piece = Box("piece", new Vector3(5f, 0f, 0f), new Vector3(0.2f, 0.2f, 0.2f), trigger: true);
        piece.transform.SetParent(stack.transform, true);
        var box = piece.GetComponent<BoxCollider>()!;
        // Disabled before the first frame, so the branch under the nurse holds no active collider
        // during the three frames that follow.
        box.enabled = false;
        var zone = Box("zone", new Vector3(5f, 0f, 0f), Vector3.One, trigger: false);
        Probe(zone, "z", _log);
        Frames(3);
        Assert.Empty(_log);

        box.enabled = true;
        Frames(3);
        Assert.Equal("Enter(piece)@4 Stay(piece)@5-6", Runs(_log, "z"));
        Assert.Same(nurse.GetComponent<Rigidbody>(), box.attachedRigidbody);

        // The stack is detached, not the piece itself, so the piece must lose the body through a
        // change two levels above it.
        stack.transform.SetParent(null, true);
        Frames(2);
        Assert.Equal("Enter(piece)@4 Stay(piece)@5-6 Exit(piece)@7", Runs(_log, "z"));
    }

    // A still nurse and a still bot far off; a loose trigger piece lies in a zone and touches it only
    // while some body carries it. Each case changes the nurse's tree after its colliders were found.
    public static IEnumerable<object[]> JoinCases() => new[]
    {
        new object[] { "onto a holder switched on after the nurse was looked at", "Enter(zone)@5 Stay(zone)@6-7", "" },
        new object[] { "switched on as the nurse's child", "Enter(zone)@4 Stay(zone)@5-7", "" },
        new object[] { "handed over from the bot", "Stay(zone)@4-7", "Enter(zone)@1 Stay(zone)@2-3" },
        new object[] { "carried by the bot, which is then put under the nurse", "", "Enter(zone)@1 Stay(zone)@2-7" },
    };

    /// <summary>
    /// Each case is set up in the first switch, runs three frames, is changed in the second switch
    /// and then runs on to frame 7. In the handover row the nurse hears stays but no enter and the
    /// bot hears no exit: the pair of colliders goes on, and its messages go to whichever body
    /// carries the piece at the time.
    /// </summary>
    [Theory]
    [MemberData(nameof(JoinCases))]
    public void A_piece_joins_whichever_body_carries_it_now(string how, string nurseRuns, string botRuns)
    {
        var nurse = new GameObject("nurse");
        Body(nurse, Vector3.Zero);
        Probe(nurse, "n", _log);
        var holder = new GameObject("holder");
        holder.transform.SetParent(nurse.transform, false);
        // The holder is inactive during the first three frames and becomes active only in the
        // cases that switch it on.
        holder.SetActive(false);
        var bot = new GameObject("bot");
        bot.transform.position = new Vector3(-50f, 0f, 0f);
        Body(bot, Vector3.Zero);
        Probe(bot, "b", _log);
        Box("zone", new Vector3(5f, 0f, 0f), Vector3.One, trigger: false);
        var piece = Box("piece", new Vector3(5f, 0f, 0f), new Vector3(0.2f, 0.2f, 0.2f), trigger: true);
        // The holder case has no branch here on purpose of its setup: its piece stays loose, so
        // nobody hears anything until it gets a parent later.
        switch (how)
        {
            case "switched on as the nurse's child":
                piece.SetActive(false);
                piece.transform.SetParent(nurse.transform, true);
                break;
            case "handed over from the bot":
            case "carried by the bot, which is then put under the nurse":
                piece.transform.SetParent(bot.transform, true);
                break;
        }
        Frames(3);

        switch (how)
        {
            case "onto a holder switched on after the nurse was looked at":
                holder.SetActive(true);
                // This extra frame lets a pass run with the holder active but empty. The piece
                // joins after frame 4, so its enter comes in frame 5, one later than in the child
                // case. The loop below stops at a frame number and not after a count, so this case
                // also ends at frame 7.
                Frames(1);
                piece.transform.SetParent(holder.transform, true);
                break;
            case "switched on as the nurse's child": piece.SetActive(true); break;
            case "handed over from the bot": piece.transform.SetParent(nurse.transform, true); break;
            // The bot keeps its own body when it goes under the nurse, and the nearest body above
            // the piece is still the bot's. The bot's stays go on without a break and the nurse
            // hears nothing.
            default: holder.SetActive(true); bot.transform.SetParent(holder.transform, true); break;
        }
        while (_rt.Clock.frameCount < 7) Frames(1);
        Assert.Equal(nurseRuns, Runs(_log, "n"));
        Assert.Equal(botRuns, Runs(_log, "b"));
    }

    /// <summary>
    /// Neither object moves; only the box's own size and centre change, so a check that looks at
    /// transforms alone would miss both changes.
    /// </summary>
    [Fact]
    public void A_zone_that_grows_or_shifts_its_centre_in_place_is_noticed()
    {
        var nurse = new GameObject("nurse");
        Body(nurse, Vector3.Zero);
        nurse.AddComponent<SphereCollider>().radius = 0.2f;
        var zone = Box("zone", new Vector3(3f, 0f, 0f), Vector3.One, trigger: true);
        Probe(zone, "z", _log);
        Frames(2);
        // The box spans 3 plus or minus 3.5, which is -0.5 to 6.5, and covers the nurse at the
        // origin.
        zone.GetComponent<BoxCollider>()!.size = new Vector3(7f, 1f, 1f);   // now reaches x = -0.5
        Frames(2);
        // With the size still 7 the centre is now at x = 5, so the box spans 1.5 to 8.5 and clears
        // the nurse's radius of 0.2.
        zone.GetComponent<BoxCollider>()!.center = new Vector3(2f, 0f, 0f); // moved off again
        Frames(2);
        Assert.Equal("Enter(nurse)@3 Stay(nurse)@4 Exit(nurse)@5", Runs(_log, "z"));
    }

    /// <summary>
    /// Stays must go on while both sides are at rest, here in frames 2 to 4. The flag changes after
    /// frame 4, so the exit comes in frame 5, and frame 6 shows that nothing follows it.
    /// </summary>
    [Fact]
    public void Standing_still_in_a_zone_keeps_staying_until_the_zone_stops_being_a_trigger()
    {
        var nurse = new GameObject("nurse");
        Body(nurse, Vector3.Zero);
        nurse.AddComponent<SphereCollider>().radius = 0.2f;
        var zone = Box("zone", Vector3.Zero, Vector3.One, trigger: true);
        Probe(zone, "z", _log);
        Frames(4);
        zone.GetComponent<BoxCollider>()!.isTrigger = false;   // two solids never touch as triggers
        Frames(2);
        Assert.Equal("Enter(nurse)@1 Stay(nurse)@2-4 Exit(nurse)@5", Runs(_log, "z"));
    }

    /// <summary>Hears enters and exits only; on its first enter it may add a probe that hears stays too.</summary>
    sealed class EdgeProbe : MonoBehaviour
    {
        /// <summary>
        /// Must be set right after the component is added and before the first frame, since both
        /// handlers write to it without a check.
        /// </summary>
        public List<string> log = null!;
        public bool addProbeOnEnter;
        protected override void OnTriggerEnter(Collider other)
        {
            log.Add($"{Time.frameCount}:e.Enter({other.name})");
            if (!addProbeOnEnter) return;
            // Cleared before the probe is added, so a later enter on the same object cannot add a
            // second one and double the p lines.
            addProbeOnEnter = false;
            // The probe joins while the enter is being handed out. The test expects it to miss
            // that enter and hear its first message, a stay, in frame 2.
            Probe(gameObject, "p", log);
        }
        protected override void OnTriggerExit(Collider other) => log.Add($"{Time.frameCount}:e.Exit({other.name})");
    }

    /// <summary>
    /// Without the added probe nothing on either object handles stays, yet the enter and exit must
    /// still arrive. With it, stays must start even though nobody wanted them when the contact
    /// began.
    /// </summary>
    [Theory]
    [InlineData(false, "")]
    [InlineData(true, "Stay(nurse)@2-4 Exit(nurse)@5")]
    public void Stays_reach_a_listener_that_joins_mid_contact_and_edges_arrive_without_one(bool addListener, string probeRuns)
    {
        var nurse = new GameObject("nurse");
        Body(nurse, Vector3.Zero);
        nurse.AddComponent<SphereCollider>().radius = 0.2f;
        var zone = Box("zone", Vector3.Zero, Vector3.One, trigger: true);
        var edges = zone.AddComponent<EdgeProbe>();
        edges.log = _log;
        edges.addProbeOnEnter = addListener;
        Frames(4);
        zone.GetComponent<BoxCollider>()!.isTrigger = false;
        Frames(2);
        Assert.Equal("Enter(nurse)@1 Exit(nurse)@5", Runs(_log, "e"));
        Assert.Equal(probeRuns, Runs(_log, "p"));
    }

    // The zone is registered first, so its side of a pair is served first.
    public static IEnumerable<object[]> CallbackCases() => new[]
    {
        // Destroy waits for the end of the frame: the walker's own enter still arrives.
        new object[] { "Destroy walker", "Enter(zone)@10", "Enter(walker)@10 Exit(walker)@11" },
        new object[] { "DestroyImmediate walker", "", "Enter(walker)@10 Exit(walker)@11" },
        new object[] { "disable walker collider", "Enter(zone)@10 Exit(zone)@11", "Enter(walker)@10 Exit(walker)@11" },
        new object[] { "deactivate walker", "", "Enter(walker)@10 Exit(walker)@11" },
    };

    /// <summary>
    /// The handler runs in frame 10, when the zone's enter is served and the walker's is still due.
    /// Disabling the collider leaves the walker's object active, so it still hears its enter and
    /// exit; an inactive or destroyed object hears neither. The zone gets its exit in frame 11 in
    /// each row.
    /// </summary>
    [Theory]
    [MemberData(nameof(CallbackCases))]
    public void Acting_on_the_other_side_inside_OnTriggerEnter(string action, string walkerRuns, string zoneRuns)
    {
        var zone = Box("zone", new Vector3(2f, 0f, 0f), Vector3.One, trigger: true);
        var zp = Probe(zone, "z", _log);
        var walker = new GameObject("walker");
        walker.transform.position = new Vector3(0.05f, 0f, 0f);
        Body(walker, new Vector3(5f, 0f, 0f));
        var col = walker.AddComponent<SphereCollider>();
        Probe(walker, "w", _log);
        zp.onEnter = other =>
        {
            // The handler must be given the walker's live collider, which the action then uses to
            // reach the object. A failure here surfaces through the rethrow setting of the
            // runtime.
            Assert.Same(col, other);
            switch (action)
            {
                case "Destroy walker": EngineObject.Destroy(other.gameObject); break;
                case "DestroyImmediate walker": EngineObject.DestroyImmediate(other.gameObject); break;
                case "disable walker collider": other.enabled = false; break;
                case "deactivate walker": other.gameObject.SetActive(false); break;
            }
        };

        Frames(34);
        Assert.Equal(walkerRuns, Runs(_log, "w"));
        Assert.Equal(zoneRuns, Runs(_log, "z"));
        Assert.Equal(0, _rt.Physics.contactCount);
    }

    public static IEnumerable<object[]> SwitchOffCases() => new[]
    {
        // Walker stands in the zone from frame 1; the action comes after frame 2, the undo (if any) after frame 3.
        new object[] { "disable zone collider", "Enter(zone)@1 Stay(zone)@2 Exit(zone)@3 Enter(zone)@4 Stay(zone)@5",
            "Enter(walker)@1 Stay(walker)@2 Exit(walker)@3 Enter(walker)@4 Stay(walker)@5" },
        new object[] { "deactivate zone", "Enter(zone)@1 Stay(zone)@2 Exit(zone)@3 Enter(zone)@4 Stay(zone)@5",
            "Enter(walker)@1 Stay(walker)@2 Enter(walker)@4 Stay(walker)@5" },
        new object[] { "deactivate walker", "Enter(zone)@1 Stay(zone)@2 Enter(zone)@4 Stay(zone)@5",
            "Enter(walker)@1 Stay(walker)@2 Exit(walker)@3 Enter(walker)@4 Stay(walker)@5" },
        new object[] { "destroy zone collider", "Enter(zone)@1 Stay(zone)@2 Exit(zone)@3",
            "Enter(walker)@1 Stay(walker)@2 Exit(walker)@3" },
        new object[] { "destroy walker body", "Enter(zone)@1 Stay(zone)@2 Exit(zone)@3",
            "Enter(walker)@1 Stay(walker)@2 Exit(walker)@3" },
        // deferred: gone at the end of frame 3, so the exit comes in frame 4
        new object[] { "Destroy zone object", "Enter(zone)@1 Stay(zone)@2-3 Exit(zone)@4", "Enter(walker)@1 Stay(walker)@2-3" },
    };

    /// <summary>
    /// Five frames run in total: two in contact, the action, one frame, the undo if there is one,
    /// and two more. An object that is inactive or gone when its exit falls due does not hear it,
    /// so a deactivated zone gets Enter@4 without an Exit@3, while its partner hears both.
    /// </summary>
    [Theory]
    [MemberData(nameof(SwitchOffCases))]
    public void Switching_off_a_contact_sends_its_exits_in_the_next_pass(string action, string walkerRuns, string zoneRuns)
    {
        var zone = Box("zone", new Vector3(2f, 0f, 0f), Vector3.One, trigger: true);
        Probe(zone, "z", _log);
        var walker = new GameObject("walker");
        walker.transform.position = new Vector3(2f, 0f, 0f);
        var body = Body(walker, Vector3.Zero);
        walker.AddComponent<SphereCollider>();
        Probe(walker, "w", _log);
        var zoneCol = zone.GetComponent<BoxCollider>()!;

        Frames(2);
        switch (action)
        {
            case "disable zone collider": zoneCol.enabled = false; break;
            case "deactivate zone": zone.SetActive(false); break;
            case "deactivate walker": walker.SetActive(false); break;
            case "destroy zone collider": EngineObject.DestroyImmediate(zoneCol); break;
            // Both colliders stay in place and overlapping, but without the body neither side has
            // one, so the contact ends. Both objects are still active, so both hear the exit.
            case "destroy walker body": EngineObject.DestroyImmediate(body); break;
            case "Destroy zone object": EngineObject.Destroy(zone); break;
        }
        Frames(1);
        // The destroying actions have no undo, so their rows end with an exit.
        switch (action)
        {
            case "disable zone collider": zoneCol.enabled = true; break;
            case "deactivate zone": zone.SetActive(true); break;
            case "deactivate walker": walker.SetActive(true); break;
        }
        Frames(2);
        Assert.Equal(walkerRuns, Runs(_log, "w"));
        Assert.Equal(zoneRuns, Runs(_log, "z"));
    }

    public static TheoryData<string> OffAndOnCases() =>
        ["zone collider disabled and enabled", "zone deactivated and activated", "walker deactivated and activated", "walker collider disabled and enabled"];

    /// <summary>
    /// Both switches happen between frames 2 and 3, so the pass finds the same overlap as before
    /// and must still end the old contact and begin a new one. A deactivated object does hear its
    /// exit here, because it is active again when the exit is sent.
    /// </summary>
    [Theory]
    [MemberData(nameof(OffAndOnCases))]
    public void A_collider_switched_off_and_on_between_two_passes_ends_and_begins_its_contacts(string action)
    {
        var zone = Box("zone", new Vector3(2f, 0f, 0f), Vector3.One, trigger: true);
        Probe(zone, "z", _log);
        var walker = new GameObject("walker");
        walker.transform.position = new Vector3(2f, 0f, 0f);
        Body(walker, Vector3.Zero);
        var walkerCol = walker.AddComponent<SphereCollider>();
        Probe(walker, "w", _log);
        var zoneCol = zone.GetComponent<BoxCollider>()!;

        Frames(2);
        // The first round switches the chosen part off and the second switches it on, with no
        // frame in between.
        for (int i = 0; i < 2; i++)
        {
            bool on = i == 1;
            switch (action)
            {
                case "zone collider disabled and enabled": zoneCol.enabled = on; break;
                case "zone deactivated and activated": zone.SetActive(on); break;
                case "walker deactivated and activated": walker.SetActive(on); break;
                default: walkerCol.enabled = on; break;
            }
        }
        Frames(2);
        // Exits of the old contact first, then the enter of the new one, in the same pass.
        Assert.Equal("Enter(zone)@1 Stay(zone)@2 Exit(zone)@3 Enter(zone)@3 Stay(zone)@4", Runs(_log, "w"));
        Assert.Equal("Enter(walker)@1 Stay(walker)@2 Exit(walker)@3 Enter(walker)@3 Stay(walker)@4", Runs(_log, "z"));
        // The old pair must be replaced and not kept beside the new one.
        Assert.Equal(1, _rt.Physics.contactCount);
    }

    [Fact]
    public void Exit_before_enter_when_moving_between_touching_zones_in_one_step()
    {
        // Game code sets a flag on enter and clears it on exit; the new zone's enter must come last.
        Box("a", new Vector3(0f, 0f, 0f), Vector3.One, trigger: true);
        Box("b", new Vector3(3f, 0f, 0f), Vector3.One, trigger: true);
        var walker = new GameObject("walker");
        Body(walker, Vector3.Zero);
        walker.AddComponent<SphereCollider>().radius = 0.2f;
        Probe(walker, "w", _log);
        Frames(1);
        // A jump of 3 takes the walker of radius 0.2 from zone a, which ends at 0.5, straight into
        // zone b, which starts at 2.5, so one pass has both an exit and an enter to send.
        walker.transform.position = new Vector3(3f, 0f, 0f);
        Frames(1);
        // Compares the raw lines, because the order of the two messages within frame 2 is the
        // point of the test.
        Assert.Equal(new[] { "1:w.Enter(a)", "2:w.Exit(a)", "2:w.Enter(b)" }, _log);
    }

    [Fact]
    public void Copies_of_templates_and_of_live_objects_are_colliders_of_their_own()
    {
        // The template has the collider at the walker's place but must take no part in the
        // physics; only its copies may touch the walker.
        var template = GameObject.CreateTemplate("cash");
        var box = template.AddComponent<BoxCollider>();
        box.isTrigger = true;
        var walker = new GameObject("walker");
        Body(walker, Vector3.Zero);
        walker.AddComponent<SphereCollider>();
        Probe(walker, "w", _log);

        var first = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Frames(1);
        // A copy of a live object in contact starts out of contact until a pass sees it.
        var second = EngineObject.Instantiate(first, new Vector3(0.3f, 0f, 0f), Quaternion.Identity);
        // The copy would otherwise be called cash like the first one, and the log could not tell
        // the two apart.
        second.name = "cash2";
        Frames(1);
        EngineObject.DestroyImmediate(first);
        Frames(1);
        Assert.Equal("Enter(cash)@1 Stay(cash)@2 Enter(cash2)@2 Exit(cash)@3 Stay(cash2)@3", Runs(_log, "w"));
        // The walker's sphere and the second copy are left. The template's box and the destroyed
        // first copy must not be counted.
        Assert.Equal(2, _rt.Physics.colliderCount);
    }

    sealed class Thrower : MonoBehaviour
    {
        protected override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_pass_goes_on()
    {
        // The runtime was created to rethrow, which would end the frame at the first exception, so
        // it is switched off before the handler can run.
        _rt.RethrowExceptions = false;
        var errors = new List<string>();
        _rt.LogWritten += (level, msg) => { if (level == LogLevel.Error) errors.Add(msg); };
        var zone = Box("zone", Vector3.Zero, Vector3.One, trigger: true);
        // Added ahead of the probe on the same object, so the probe's enter shows that later
        // listeners are still served after the exception.
        zone.AddComponent<Thrower>();
        Probe(zone, "z", _log);
        var walker = new GameObject("walker");
        Body(walker, Vector3.Zero);
        walker.AddComponent<SphereCollider>();
        Probe(walker, "w", _log);
        Frames(2);
        // The handler throws on the enter of frame 1 only; frame 2 brings a stay, which it does
        // not handle.
        Assert.Single(errors);
        Assert.Equal("Enter(walker)@1 Stay(walker)@2", Runs(_log, "z"));
        Assert.Equal("Enter(zone)@1 Stay(zone)@2", Runs(_log, "w"));
    }

    /// <summary>
    /// The pieces have no bodies, so the nurse's sensor is the only possible partner for each of
    /// them and one set of names is enough to follow the contacts. The fixed seed makes a failure
    /// repeat in the same frame.
    /// </summary>
    [Fact]
    public void Many_trigger_pieces_match_a_plain_overlap_check_every_step()
    {
        // Cash-like pieces: lying, some flying, some switched off and on; the sensor's enters minus exits
        // must always equal the pieces it overlaps, worked out here without the grid.
        var rng = new System.Random(7);
        var pieces = new List<BoxCollider>();
        for (int i = 0; i < 1500; i++)
        {
            var go = Box("cash" + i, new Vector3(rng.NextSingle() * 40f - 20f, 0f, rng.NextSingle() * 40f - 20f), new Vector3(0.3f, 0.1f, 0.3f), true);
            pieces.Add(go.GetComponent<BoxCollider>()!);
        }
        var nurse = new GameObject("nurse");
        nurse.transform.position = new Vector3(-18f, 0f, -18f);
        var body = Body(nurse, new Vector3(9f, 0f, 7f));
        var sensor = nurse.AddComponent<SphereCollider>();
        sensor.isTrigger = true;
        sensor.radius = 1.5f;
        var inside = new HashSet<string>();
        var probe = Probe(nurse, "n", _log);

        for (int frame = 0; frame < 200; frame++)
        {
            // After 100 steps the nurse has gone from (-18, -18) to about (0, -4). The turn keeps
            // her among the pieces, and she ends near (-12, 0).
            if (frame == 100) body.velocity = new Vector3(-6f, 0f, 2f);
            for (int k = 0; k < 20; k++)
            {
                var p = pieces[rng.Next(pieces.Count)];
                // A draw of 2 changes nothing. A move shifts the piece by up to 1.5 on each axis,
                // enough to carry it in or out of the sensor in one frame.
                switch (rng.Next(3))
                {
                    case 0: p.transform.position += new Vector3(rng.NextSingle() - 0.5f, 0f, rng.NextSingle() - 0.5f) * 3f; break;
                    case 1: p.enabled = !p.enabled; break;
                }
            }
            // Cleared each round, so the lines read below belong to this frame only.
            _log.Clear();
            _rt.Frame(0.02f);
            foreach (var line in _log)
            {
                // Turns 12:n.Enter(cash5) into n.Enter(cash5) and then into the name cash5. Add
                // and Remove return false for a second enter or an exit without an enter, so such
                // messages fail at once. Stays are not looked at.
                var msg = line.Substring(line.IndexOf(':') + 1);
                string name = msg.Substring(msg.IndexOf('(') + 1).TrimEnd(')');
                if (msg.StartsWith("n.Enter")) Assert.True(inside.Add(name), msg);
                else if (msg.StartsWith("n.Exit")) Assert.True(inside.Remove(name), msg);
            }
            // Read after the frame, so the check uses the position the nurse was moved to in this
            // step.
            var c = nurse.transform.position;
            int expected = 0;
            foreach (var p in pieces)
            {
                if (!p.enabled) continue;
                var pc = p.transform.position;
                // The point of the box nearest to the sensor's centre, using half of the piece's
                // size of 0.3, 0.1 and 0.3. This holds only because no piece is rotated. A piece
                // 1.6 away along x has its near face at 1.45 and counts; one 1.7 away has it at
                // 1.55 and does not.
                var q = Vector3.Clamp(c, pc - new Vector3(0.15f, 0.05f, 0.15f), pc + new Vector3(0.15f, 0.05f, 0.15f));
                if (Vector3.DistanceSquared(q, c) < 1.5f * 1.5f)
                {
                    expected++;
                    Assert.Contains(p.name, inside);
                }
            }
            // Each expected name was found in the set above, so equal counts mean the set holds
            // nothing else.
            Assert.Equal(expected, inside.Count);
        }
        Assert.Same(probe, nurse.GetComponent<TriggerProbe>());
    }

    /// <summary>
    /// Here both sides of a pair matter, so the sets hold ordered pairs of hearer and other. After
    /// each frame the set built from the messages must equal one worked out from every pair of
    /// colliders.
    /// </summary>
    [Fact]
    public void Contacts_match_a_plain_overlap_check_while_pieces_and_bodies_change_around_still_bodies()
    {
        // Still bodies are passed by moving pieces (they never look around themselves then), moving bodies
        // cross each other, pieces switch off, flip between trigger and solid and are carried by a body.
        var rng = new System.Random(11);
        var all = new List<Collider>();
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 6; i++)
        {
            var go = new GameObject("body" + i);
            go.transform.position = new Vector3(rng.NextSingle() * 10f, 0f, rng.NextSingle() * 10f);
            // Bodies 0 to 2 move and 3 to 5 stand still. Body 5 is also kinematic and solid, so it
            // can touch only triggers.
            var rb = Body(go, i < 3 ? new Vector3(rng.NextSingle() * 4f - 2f, 0f, rng.NextSingle() * 4f - 2f) : Vector3.Zero);
            rb.isKinematic = i == 5;
            var s = go.AddComponent<SphereCollider>();
            s.radius = 1f;
            s.isTrigger = i != 5;
            bodies.Add(rb);
            all.Add(s);
        }
        // A carrier whose colliders sit on children, so pieces put under it join it and message nobody else.
        var carrier = new GameObject("carrier");
        carrier.transform.position = new Vector3(5f, 0f, 5f);
        var carrierBody = Body(carrier, new Vector3(1f, 0f, -1f));
        bodies.Add(carrierBody);
        for (int i = 0; i < 2; i++)
        {
            var part = Box("part" + i, new Vector3(5f + i, 0f, 5f), new Vector3(0.8f, 0.8f, 0.8f), true);
            part.transform.SetParent(carrier.transform, true);
            all.Add(part.GetComponent<BoxCollider>()!);
        }
        var pieces = new List<BoxCollider>();
        for (int i = 0; i < 150; i++)
        {
            // About three in four pieces start as triggers; the rest are solid until a flip below.
            var go = Box("piece" + i, new Vector3(rng.NextSingle() * 10f, 0f, rng.NextSingle() * 10f), new Vector3(0.5f, 0.5f, 0.5f), rng.Next(4) != 0);
            pieces.Add(go.GetComponent<BoxCollider>()!);
            all.Add(pieces[^1]);
        }
        // The label is the collider's own name, so a line names both ends of the pair. The names
        // must not contain a dot or a bracket, because the parsing below splits on them.
        foreach (var c in all) Probe(c.gameObject, c.name, _log);

        var inside = new HashSet<(string, string)>();
        var expected = new HashSet<(string, string)>();
        for (int frame = 0; frame < 300; frame++)
        {
            for (int k = 0; k < 8; k++)
            {
                var p = pieces[rng.Next(pieces.Count)];
                // Moving takes two of the six draws, the other three actions one each, and a draw
                // of 5 does nothing.
                switch (rng.Next(6))
                {
                    case 0: case 1: p.transform.position += new Vector3(rng.NextSingle() - 0.5f, 0f, rng.NextSingle() - 0.5f); break;
                    case 2: p.enabled = !p.enabled; break;
                    case 3: p.isTrigger = !p.isTrigger; break;
                    // Puts a loose piece under the carrier or takes a carried one out, keeping its
                    // world position, so only the body it belongs to changes.
                    case 4: p.transform.SetParent(p.transform.parent == null ? carrier.transform : null, true); break;
                }
            }
            // In frames 25, 75 and so on, one of the still bodies 3 and 4 is shifted by its
            // transform, so a body at rest must also notice its own jump.
            if (frame % 50 == 25) bodies[rng.Next(3, 5)].transform.position += new Vector3(0.7f, 0f, 0.3f);
            // Turns a moving body round once it has left the 10 by 10 field, so that it keeps
            // meeting pieces.
            foreach (var rb in bodies)
                if (rb.velocity != Vector3.Zero && (rb.position.X < 0f || rb.position.X > 10f || rb.position.Z < 0f || rb.position.Z > 10f))
                    rb.velocity = -rb.velocity;

            _log.Clear();
            _rt.Frame(0.02f);
            foreach (var line in _log)
            {
                var msg = line.Substring(line.IndexOf(':') + 1);
                int dot = msg.IndexOf('.'), open = msg.IndexOf('(');
                // For 12:piece3.Enter(body1) the key is (piece3, body1) and the kind is Enter.
                var key = (msg.Substring(0, dot), msg.Substring(open + 1).TrimEnd(')'));
                string kind = msg.Substring(dot + 1, open - dot - 1);
                if (kind == "Enter") Assert.True(inside.Add(key), $"{frame}: {msg} again");
                else if (kind == "Exit") Assert.True(inside.Remove(key), $"{frame}: {msg} without an enter");
                else Assert.Contains(key, inside);
            }

            // Built after the frame from the colliders' current state, so it describes the same
            // positions the messages should reflect.
            expected.Clear();
            for (int i = 0; i < all.Count; i++)
                for (int j = i + 1; j < all.Count; j++)
                {
                    Collider a = all[i], b = all[j];
                    if (!a.isActiveAndEnabled || !b.isActiveAndEnabled || (!a.isTrigger && !b.isTrigger)) continue;
                    // A pair needs a body on at least one side and must not share one. Carried
                    // pieces therefore do not touch each other or the carrier's parts.
                    var ba = a.attachedRigidbody;
                    var bb = b.attachedRigidbody;
                    if ((ba is null && bb is null) || ReferenceEquals(ba, bb)) continue;
                    if (!WorldShape.AabbOverlap(a._shape, b._shape)) continue;
                    // Either order of the two shapes counts as a hit, so the result does not hang
                    // on which collider comes first in the list.
                    if (!Geometry.Overlap(a._shape, b._shape) && !Geometry.Overlap(b._shape, a._shape)) continue;
                    // Both directions are expected, since each side must hear about the other.
                    expected.Add((a.name, b.name));
                    expected.Add((b.name, a.name));
                }
            Assert.True(expected.SetEquals(inside), $"frame {frame}: missing {string.Join(", ", expected.Except(inside))}; extra {string.Join(", ", inside.Except(expected))}");
        }
        // Guards against a run in which nothing touches and two empty sets agree.
        Assert.True(inside.Count > 0);
    }
}
