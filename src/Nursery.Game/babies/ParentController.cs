using Nursery.Game.Core;
using Nursery.Game.Economy;
using Nursery.Game.Services;

namespace Nursery.Game.Babies;

/// <summary>
/// The parent of one cot. Hidden until its served baby calls it; then it walks in along the cot's path,
/// lifts the baby for three seconds (the baby in the cot gives way to a carried copy after two), and
/// walks back out through the same waypoints, hiding at the entrance. As it turns to leave, the cot
/// starts paying out. A VIP fetch wears the baby's VIP look.
/// <para>Per frame, in this order: speed, walk-in, lift, walk-out, VIP look.</para>
/// </summary>
public class ParentController : MonoBehaviour, IPassHints
{
    const float WaypointReach = 1f, BabyReach = 0.75f, ExitReach = 0.1f;
    const float LiftTime = 3f, CopyTime = 2f, CopyCounter = 2.3f, LiftAnimTime = 2.25f;

    public BabyController? babyController;
    public BabySpotController? babySpotController;
    /// <summary>Its own waypoints, the same as its cot's path; child 0 is the entrance.</summary>
    public Transform? parentParcours;
    PathPoints? _parcoursPoints;
    PathPoints? ParcoursPoints => PathPoints.Of(parentParcours, ref _parcoursPoints);
    PathTarget _waypoint;
    public RoomController? roomController;
    /// <summary>Child "ROOT": the body that carries the copy and the VIP visuals.</summary>
    public Transform? root;
    public AnimationSet? walkAnim, walkAnimV2, liftAnim, walkCarryAnim, idleCarryAnim;
    public GameObject? glasses;
    public int parcoursIndex;
    public bool isGettingBaby, isLeaving, isLiftingBaby;
    public Animator? animator;
    public float parentSpeed = 1.5f;
    /// <summary>Lifting time, seconds.</summary>
    public float counter;
    /// <summary>This parent's own offset from every waypoint on the way in.</summary>
    public Vector3 marge;
    /// <summary>
    /// The copy of the baby it carries: cloned hidden when its cot is set up (<see cref="PrepareCopy"/>),
    /// then hidden between fetches and made to look like the baby again each time, so a visit clones nothing.
    /// </summary>
    public BabyController? babyCopy;
    public GameObject? vipText, vipFx;
    public bool isVip;
    public IncrementalConfig? _speedConfig;

    protected override void Start()
    {
        _speedConfig = IncrementalManager.Instance?.BabySpeedConfig;
        if (animator == null) animator = GetComponent<Animator>();
        root = transform.Find("ROOT");
        if (roomController == null) roomController = GetComponentInParent<RoomController>();
        marge = new Vector3(Random.Range(-1f, 0.9f), 0f, Random.Range(-1.25f, 1.25f));
        vipText = root?.Find("VipText")?.gameObject;
        vipFx = root?.Find("VipFX")?.gameObject;
        PrepareAnimations();
    }

    /// <summary>Binds its clips to its parts, capturing their pose now as the rest pose (see <see cref="PrepareCopy"/>).</summary>
    void PrepareAnimations()
    {
        var a = animator != null ? animator : GetComponent<Animator>();
        if (a == null) return;
        a.Prepare(walkAnim); a.Prepare(walkAnimV2); a.Prepare(liftAnim);
        a.Prepare(walkCarryAnim); a.Prepare(idleCarryAnim);
    }

    protected override void Update()
    {
        int level = _speedConfig != null ? _speedConfig.CurrentLevel : 0;
        parentSpeed = BaseSpeed(level);
        // Read once: every read of the frame clock looks the runtime up.
        float dt = Time.deltaTime;
        WalkIn(dt);
        Lift(dt);
        WalkOut(dt);
        ShowVipLook();
    }

    // Its Update reads these other objects; in the window they are cold after a drawn frame, so the pass
    // asks for them while the behaviours before this one run.
    void IPassHints.HintPass()
    {
        CacheHint.Line(_speedConfig);
        // the play state a walk sets each frame lies past the animator's first line
        CacheHint.Lines(animator, 2);
        if (isGettingBaby)
        {
            CacheHint.Line(babyController);
            CacheHint.Line(babySpotController);
            CacheHint.Line(roomController);
        }
        if (isGettingBaby || isLeaving) CacheHint.Line(_parcoursPoints);
    }

    /// <summary>The parent's walking speed: a seventh of a unit per baby-speed level on top of 1.5.</summary>
    public static float BaseSpeed(int babySpeedLevel) => Math.Max(0, babySpeedLevel) / 7f + 1.5f;

    /// <summary>Forgets the last fetch, before the baby calls it again.</summary>
    public void Reset()
    {
        PutCopyAway();
        isLeaving = false;
        parcoursIndex = 0;
        counter = 0f;
        isVip = false;
    }

    void WalkIn(float dt)
    {
        if (!isGettingBaby) return;
        var baby = babyController;
        if (baby == null)
        {
            isGettingBaby = false;
            return;
        }
        var room = RoomOf();
        float speed = parentSpeed;
        if (room != null && room.isInTutorialPhase) speed *= 1.8f;
        float step = speed * dt;
        var t = transform;
        // The cot's path bounds how far it walks, its own path says where.
        var cotPoints = babySpotController != null ? babySpotController.parcoursPoints : null;
        var points = ParcoursPoints;
        int waypoints = Math.Min(cotPoints != null ? cotPoints.Count : 0, points != null ? points.Count : 0);

        if (parcoursIndex < BabyController.WaypointCount(baby.babyIndex) && parcoursIndex < waypoints)
        {
            Play(!isVip && AB.UpgradesRework ? walkAnimV2 : walkAnim);
            if (animator != null) animator.speed = 0.75f * speed;
            var target = _waypoint.Of(points!, parcoursIndex) + marge;
            if (MoveFlat(t, target, step) < WaypointReach) parcoursIndex++;
            return;
        }

        if (MoveFlat(t, baby.transform.position, step) < BabyReach)
        {
            isLiftingBaby = true;
            isGettingBaby = false;
            parcoursIndex--;
        }
    }

    void Lift(float dt)
    {
        if (!isLiftingBaby) return;
        counter += dt;
        if (counter > LiftTime)
        {
            Play(walkCarryAnim);
            isLeaving = true;
            isLiftingBaby = false;
            counter = 0f;
            var cot = babySpotController;
            if (cot != null)
            {
                cot.isGeneratingCash = true;
                cot.isReadyToReset = true;
                cot.isReadySpot = true;
            }
            return;
        }
        Play(counter <= LiftAnimTime ? liftAnim : idleCarryAnim);
        if (counter > CopyTime && !IsCarrying) TakeBaby();
    }

    /// <summary>The baby in the cot gives way to a copy in the parent's arms.</summary>
    void TakeBaby()
    {
        var baby = babyController;
        counter = CopyCounter;
        if (baby == null) return;
        baby.DisableVipVisual();
        var copy = PrepareCopy(baby);
        copy.LookLike(baby);
        copy.gameObject.SetActive(true);
        copy.isGettingLift = true;
        // The copy in the arms is only seen: nothing is served through it, so it keeps out of physics.
        if (copy.mBoxCollider != null && copy.mBoxCollider.enabled) copy.mBoxCollider.enabled = false;
        baby.gameObject.SetActive(false);
    }

    /// <summary>
    /// The copy for its arms, cloned from <paramref name="baby"/> the first time: hidden and not yet awake,
    /// so the cot can have it made while the scene loads or as it is bought, and it wakes on its first
    /// fetch just as a clone made then would.
    /// </summary>
    public BabyController PrepareCopy(BabyController baby)
    {
        // its own path too, should it walk another than the cot's
        ParcoursPoints?.ReadNow();
        if (babyCopy == null)
        {
            // Set up with its cot it is still hidden and has never walked: its parts are at rest, as on
            // its first call. So are the copy's, cloned from a baby that has not moved yet: bound now, the
            // copy rests in that pose between clips rather than in whatever pose the baby had at the fetch.
            PrepareAnimations();
            var holder = root != null ? root : transform.Find("ROOT");
            babyCopy = InstantiateHidden(baby, holder != null ? holder : transform);
            babyCopy.PrepareAnimations();
        }
        return babyCopy;
    }

    /// <summary>The copy is shown in the parent's arms.</summary>
    public bool IsCarrying => babyCopy != null && babyCopy.gameObject.activeSelf;

    /// <summary>Hides the carried copy; hiding lets go of whatever it holds in its hand.</summary>
    void PutCopyAway()
    {
        if (IsCarrying) babyCopy!.gameObject.SetActive(false);
    }

    void WalkOut(float dt)
    {
        if (!isLeaving) return;
        var points = ParcoursPoints;
        int waypoints = points != null ? points.Count : 0;
        if (parcoursIndex >= waypoints)
        {
            parcoursIndex--;
            return;
        }
        if (parcoursIndex < 0)
        {
            isLeaving = false;
            parcoursIndex = 0;
            PutCopyAway();
            gameObject.SetActive(false);
            return;
        }
        Play(walkCarryAnim);
        if (animator != null) animator.speed = 0.75f * parentSpeed;
        var target = _waypoint.Of(points!, parcoursIndex);
        if (MoveFlat(transform, target, parentSpeed * dt) < ExitReach) parcoursIndex--;
    }

    protected override void OnEnable() => _facing.Forget();

    // Only this switches the look, so it is applied when it changes: a walking crowd would otherwise
    // touch three hidden objects each a frame.
    int _vipShown = -1;

    void ShowVipLook()
    {
        int want = isVip ? 1 : 0;
        bool switched = want != _vipShown;
        if (switched)
        {
            _vipShown = want;
            vipFx?.SetActive(isVip);
            vipText?.SetActive(isVip);
            glasses?.SetActive(isVip);
        }
        // The label stays upright in the world; only a turn of the parent tilts it.
        if (isVip && vipText != null && (_turned || switched)) vipText.transform.rotation = Quaternion.Identity;
        _turned = false;
    }

    // A parent has no collider: its facing is only for the eye.
    WalkFacing _facing;
    bool _turned;

    /// <summary>
    /// Walks on the floor toward <paramref name="target"/> (its height ignored: the baby sits higher in
    /// its cot than the parent's feet) and faces it; returns the remaining floor distance.
    /// </summary>
    float MoveFlat(Transform t, Vector3 target, float step)
    {
        var p = t.position;
        target.Y = p.Y;
        var next = Vector3.MoveTowards(p, target, step);
        t.position = next;
        if (_facing.Face(t, p, next, target)) _turned = true;
        return (target - next).Length();
    }

    RoomController? RoomOf() => roomController != null ? roomController : babySpotController?.roomController;

    void Play(AnimationSet? set)
    {
        if (animator != null && set != null && !ReferenceEquals(animator.animationSet, set)) animator.animationSet = set;
    }

    static ABTestRemoteConfig AB => RemoteConfigsLoader.ABTestRemoteConfig;
}
