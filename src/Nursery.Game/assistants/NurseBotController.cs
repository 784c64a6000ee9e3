using Nursery.Game.Babies;
using Nursery.Game.Items;
using Nursery.Game.Nurse;
using Nursery.Game.Save;
using Nursery.Game.Services;

namespace Nursery.Game.Assistants;

/// <summary>
/// An assistant nurse that works one room: every 0.25 s it looks at the next cot for a baby with a
/// need nobody has chosen, marks it, fetches one item of the kind from the room's station and walks
/// it to the cot, where its contact sensor hands it over. Standing still for 3 s gives the baby up.
/// Its speed follows the room's assistant level, read every frame, so an upgrade shows at once; the
/// rewarded assistant walks at a fixed 2.2. Newly hired, it appears beside the nurse and walks home
/// at 2.5 before working; it walks home the same way when sent back.
/// <para>The stack is the carrier's: stations push onto it and babies take from it; the only write
/// here is the tray's reset of an emptied stack (<see cref="UpdateTray"/>), as the nurse does.</para>
/// </summary>
public class NurseBotController : ItemCarrier
{
    public const float SearchInterval = 0.25f, GiveUpSeconds = 3f, HomeSpeed = 2.5f, HomeRadius = 0.05f;
    public const float RewardedSpeed = 2.2f, BaseSpeed = 1.2f, MaxSpeedLevel = 6f;
    public const float CotStopDistance = 0.5f, StationStopDistance = 1.4f;
    /// <summary>The assistant's origin stays this high: its model hangs below it, like a baby's.</summary>
    public const float WalkHeight = 0.5f;
    const float AppearDelay = 0.5f;

    /// <summary>The player's nurse; cash this assistant collects is credited to her.</summary>
    public NurseController? nurseController;
    public AnimationSet? runAnim, runAnimV2, runCarryAnim, idleAnim, idleCarryAnim;
    /// <summary>Spawned where a newly hired assistant appears.</summary>
    public GameObject? appearFx;
    /// <summary>It is walking now (carried items sway).</summary>
    public bool isMoving;
    public float currentSpeed = 1f;
    public Animator? animator;
    public Transform? carryList;
    public GameObject? plate;
    public Rigidbody? nurseBody;
    public RoomController? roomController;
    public Transform? babySpotList;
    public BottlePlaceController? bottlePlaceController;
    public DiaperPlaceController? diaperPlaceController;
    public int childIndex;
    public BabySpotController? babySpotController;
    public bool nextBaby;
    public float nextBabyCounter;
    public float isNotMovingCount;
    public Vector3 positionInit;
    public bool isJustUnlocked;
    /// <summary>Sent back to its post (the rewarded assistant's time is up).</summary>
    public bool forceReturn;
    public bool isUnlocked;
    /// <summary>The rewarded assistant: a fixed speed of 2.2.</summary>
    public bool isRVReward;
    /// <summary>The body whose colour the rewarded assistant's uniform replaces.</summary>
    public MeshRenderer? skin;

    StepRoutine<NurseBotController>? _appear;
    static readonly WaitForSeconds s_appearWait = new(AppearDelay);

    static ABTestRemoteConfig AB => RemoteConfigsLoader.ABTestRemoteConfig;

    protected override void OnEnable() => positionInit = transform.position;

    protected override void Start()
    {
        nurseController = Alive(nurseController) ?? NurseController.Instance;
        if (roomController == null) roomController = GetComponentInParent<RoomController>();
        currentSpeed = isRVReward ? RewardedSpeed : SpeedFor(roomController != null ? roomController.assistantBotSpeedLevel : GameController.GetBabyBotSpeedLevel(0));
        if (animator == null) animator = GetComponentInChildren<Animator>();
        // Bound now, so the first time the camera sees a clip it is posed without allocating.
        if (animator != null)
        {
            animator.Prepare(runAnim); animator.Prepare(runAnimV2); animator.Prepare(runCarryAnim);
            animator.Prepare(idleAnim); animator.Prepare(idleCarryAnim);
        }
        carryList = transform.Find("CarryList");
        plate = transform.Find("Plate")?.gameObject;
        carryMilkList = carryList?.Find("MilkList");
        carryDiaperList = carryList?.Find("DiaperList");
        nurseBody = GetComponent<Rigidbody>();
        if (roomController != null)
        {
            bottlePlaceController = roomController.GetComponentInChildren<BottlePlaceController>();
            diaperPlaceController = roomController.GetComponentInChildren<DiaperPlaceController>();
            babySpotList = roomController.transform.Find("BabySpotList");
        }
        nextBaby = true;
        isUnlocked = true;
    }

    /// <summary>Walking speed at assistant level <paramref name="level"/> (0 … 6, as the saved progress hands it over).</summary>
    public static float SpeedFor(int level) => level / MaxSpeedLevel + BaseSpeed;

    /// <summary>The room's number (0 without a room).</summary>
    public int GetRoomNumber() => roomController != null ? roomController.roomIndex : 0;

    public void SetSkin(Color mat)
    {
        if (skin != null) skin.color = mat;
    }

    /// <summary>A newly hired assistant appears at <paramref name="appearingPosition"/> and, half a second later, walks home.</summary>
    public void UnlockFx(Vector3 appearingPosition)
    {
        if (isUnlocked) return;
        isUnlocked = true;
        transform.position = appearingPosition;
        if (appearFx != null) Instantiate(appearFx, appearingPosition, Quaternion.Identity);
        _appear ??= new StepRoutine<NurseBotController>().Wait(s_appearWait).Then(static b => b.isJustUnlocked = true);
        _appear.Start(this, this);
    }

    protected override void Update()
    {
        // Its search, give-up and stop rules count in short frames: a long frame is played as the
        // short ones that fit in it, so the assistant keeps its pace at any frame rate.
        float dt = Time.deltaTime;
        int n = FrameSteps.Count(dt);
        float h = FrameSteps.Of(dt, n);
        for (int i = 0; i < n; i++) Step(h);
        ApplyFacing();
        if (_straighten) Straighten();
    }

    void Step(float dt)
    {
        Animate(dt);
        if (isJustUnlocked || forceReturn)
        {
            WalkHome(dt);
            return;
        }
        HandleSeekForBabyNeed(dt);
        ControlPlayer(dt);
        UpdateTray();
    }

    // ---- animation ----------------------------------------------------------------------------

    void Animate(float dt)
    {
        if (nurseBody != null)
        {
            nurseBody.velocity = Vector3.Zero;
            nurseBody.angularVelocity = Vector3.Zero;
        }
        bool carrying = carryCount > 0;
        if (isMoving)
        {
            isNotMovingCount = 0f;
            if (animator != null)
            {
                animator.speed = currentSpeed + 0.25f;
                SetAnimationSet(carrying ? runCarryAnim : AB.UpgradesRework ? runAnimV2 : runAnim);
            }
            return;
        }
        if (animator != null)
        {
            if (carrying)
            {
                SetAnimationSet(idleCarryAnim);
                animator.speed = 0f;
            }
            else SetAnimationSet(idleAnim);
        }
        isNotMovingCount += dt;
        if (isNotMovingCount > GiveUpSeconds)
        {
            isNotMovingCount = 0f;
            NextBaby();
        }
    }

    void SetAnimationSet(AnimationSet? set)
    {
        if (set != null && animator != null && !ReferenceEquals(animator.animationSet, set)) animator.animationSet = set;
    }

    // ---- walking home -------------------------------------------------------------------------

    void WalkHome(float dt)
    {
        var t = transform;
        var p = t.position;
        if (Vector3.Distance(p, positionInit) <= HomeRadius)
        {
            isJustUnlocked = false;
            forceReturn = false;
            return;
        }
        isMoving = true;
        currentSpeed = HomeSpeed;
        if (animator != null) animator.speed = 1.5f;
        t.position = Vector3.MoveTowards(p, positionInit, HomeSpeed * dt);
        Face(positionInit - p);
    }

    // ---- choosing a baby ----------------------------------------------------------------------

    /// <summary>Every 0.25 s while searching: looks at the cot at <see cref="childIndex"/> and takes its baby if it waits for someone.</summary>
    void HandleSeekForBabyNeed(float dt)
    {
        nextBabyCounter += dt;
        if (nextBabyCounter <= SearchInterval) return;
        nextBabyCounter = 0f;
        if (!nextBaby) return;
        var list = babySpotList;
        if (list == null || list.childCount == 0) return;
        if (childIndex < 0 || childIndex >= list.childCount) childIndex = 0;
        babySpotController = list.GetChild(childIndex).GetComponent<BabySpotController>();
        var baby = babySpotController != null ? babySpotController.babyController : null;
        if (baby == null)
        {
            NextBaby();
            return;
        }
        if (baby.gameObject.activeInHierarchy && !baby.isTargetedByBot && (baby.needBottle || baby.needDiaper))
        {
            nextBaby = false;
            baby.isTargetedByBot = true;
            return;
        }
        NextBaby();
        baby.isTargetedByBot = false;
    }

    /// <summary>Back to searching, at the next cot (the first one again past the last or at an inactive cot).</summary>
    public void NextBaby()
    {
        nextBaby = true;
        var list = babySpotList;
        if (list == null || list.childCount == 0)
        {
            childIndex = 0;
            return;
        }
        childIndex++;
        if (childIndex >= list.childCount || childIndex < 0) childIndex = 0;
        if (!list.GetChild(childIndex).gameObject.activeSelf) childIndex = 0;
    }

    // ---- moving -------------------------------------------------------------------------------

    void ControlPlayer(float dt)
    {
        var room = roomController;
        currentSpeed = isRVReward ? RewardedSpeed : SpeedFor(room != null ? room.assistantBotSpeedLevel : 0);
        if (nextBaby) isMoving = false;
        var cot = babySpotController;
        var baby = cot != null ? cot.babyController : null;
        if (cot == null || baby == null) return;

        bool hasTarget = false;
        Vector3 target = default;
        float stop = 0f;
        if (baby.needBottle)
        {
            if (Holds(ItemKind.Milk)) { target = cot.transform.position; stop = CotStopDistance; hasTarget = true; }
            else if (bottlePlaceController != null) { target = bottlePlaceController.transform.position; stop = StationStopDistance; hasTarget = true; }
        }
        else if (baby.needDiaper)
        {
            if (Holds(ItemKind.Diaper)) { target = cot.transform.position; stop = CotStopDistance; hasTarget = true; }
            else if (diaperPlaceController != null) { target = diaperPlaceController.transform.position; stop = StationStopDistance; hasTarget = true; }
        }
        else NextBaby();

        var t = transform;
        if (hasTarget)
        {
            var p = t.position;
            target.Y = WalkHeight;
            p.Y = WalkHeight;
            if (Vector3.Distance(p, target) > stop)
            {
                isMoving = true;
                t.position = Vector3.MoveTowards(p, target, currentSpeed * dt);
                Face(target - p);
            }
            else isMoving = false;
        }

        _straighten = true;
    }

    // Once a frame, after the steps: in between them it walks level and faces flat anyway.
    bool _straighten;
    // The last rotation found already upright. Reading a rotation as angles costs more than the rest of
    // this check, and a waiting assistant keeps the same rotation frame after frame: the same bits give
    // the same angles, so they need not be read again.
    Quaternion _upright;
    bool _uprightKnown;

    void Straighten()
    {
        _straighten = false;
        var t = transform;
        var q = t.position;
        if (q.Y != WalkHeight) t.position = new Vector3(q.X, WalkHeight, q.Z);
        var r = t.rotation;
        if (_uprightKnown && SameBits(r, _upright)) return;
        var e = r.eulerAngles;
        if (e.X != 0f || e.Z != 0f)
        {
            t.rotation = Quaternion.Euler(0f, e.Y, 0f);
            return;
        }
        _upright = r;
        _uprightKnown = true;
    }

    // Bit for bit: a rotation equal only in value (a zero of the other sign) might read as other angles.
    static bool SameBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    // Turning is applied once a frame, after the steps: no step reads the facing (each walks from its
    // position alone), so the frame's last direction is the one that stands, and turning the transform
    // in every step cost more than the walking.
    Vector3 _facing;
    bool _facingPending;

    void Face(Vector3 direction)
    {
        direction.Y = 0f;
        if (direction.LengthSquared() <= 1e-8f) return;
        _facing = direction;
        _facingPending = true;
    }

    void ApplyFacing()
    {
        if (!_facingPending) return;
        _facingPending = false;
        transform.rotation = Quaternion.LookRotation(Vector3.Normalize(_facing));
    }

    // ---- the stack ----------------------------------------------------------------------------

    /// <summary>The tray shows while something is carried; an emptied stack counts 0 again.</summary>
    void UpdateTray()
    {
        if (carryCount > 0)
        {
            if (plate != null && !plate.activeSelf) plate.SetActive(true);
            return;
        }
        carryCount = 0;
        if (plate != null && plate.activeSelf) plate.SetActive(false);
    }

    protected override void Own(AbstractItem item) => item.nurseBotController = this;
}
