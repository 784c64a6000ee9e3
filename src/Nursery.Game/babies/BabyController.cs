using Nursery.Game.Core;

using Nursery.Game.Assistants;
using Nursery.Game.Economy;
using Nursery.Game.Items;
using Nursery.Game.Nurse;
using Nursery.Game.Save;
using Nursery.Game.Services;

namespace Nursery.Game.Babies;

/// <summary>
/// The baby of one cot. It walks in along its cot's path, settles in the cot, asks for milk or a diaper,
/// takes the matching item from whoever serves it, celebrates, calls its parent and finally shows the
/// call-mommy label. The object lives as long as the scene: its cot shows, places and sends it in
/// again, and its parent hides it when lifting it; a parent's carried copy is a clone of it.
/// <para>Per frame, in this order: label pulse, need display, need handler, lift easing, walk-in.</para>
/// </summary>
public class BabyController : AbstractBaby, IPassHints
{
    /// <summary>Babies walk at this height while on their path.</summary>
    public const float WalkHeight = 0.5f;
    const float WaypointReach = 1f, SpotReach = 0.1f, ArmReach = 0.01f, LiftRate = 5f;
    const float LabelMinScale = 1f, LabelMaxScale = 1.35f;

    static readonly WaitForSeconds OneFrame = new(0f);
    static readonly WaitForSeconds UntilClap = new(2.5f), UntilHappy = new(3.5f), UntilLabel = new(5.5f);
    static readonly Quaternion NeedRotation = Quaternion.Euler(-20f, 180f, 0f);

    public NurseController? nurseController;
    public NurseBotController? nurseBotController;
    public ParentController? myParentController;
    public BabySpotController? babySpotController;
    /// <summary>Where a received item is attached.</summary>
    public Transform? rightHand;
    /// <summary>VIP sunglasses.</summary>
    public GameObject? glasses;
    public AnimationSet? cryAnim, drinkAnim, happyAnim, clapAnim, idleAnim, crawlAnim, walkAnim;
    public Animator? animator;
    // What gives a baby something to do each frame. Raising any of them takes it back into the Update
    // pass (see ParkWhenIdle), whoever raises it.
    bool _needDiaper, _needBottle, _isGettingLift, _isVIP, _isMovingTowardSpot;
    public bool needDiaper { get => _needDiaper; set { _needDiaper = value; if (value) Wake(); } }
    public bool needBottle { get => _needBottle; set { _needBottle = value; if (value) Wake(); } }
    /// <summary>Only on a parent's carried copy: easing into the arms.</summary>
    public bool isGettingLift { get => _isGettingLift; set { _isGettingLift = value; if (value) Wake(); } }
    public bool isTargetedByBot;
    public bool isVIP { get => _isVIP; set { _isVIP = value; if (value) Wake(); } }
    public bool isMovingTowardSpot { get => _isMovingTowardSpot; set { _isMovingTowardSpot = value; if (value) Wake(); } }
    public GameObject? milkNeed, diaperNeed;
    public GameObject? AB_milkNeed, AB_diaperNeed, AB_hearts;
    /// <summary>A matching item is on its way; the need handler takes it up.</summary>
    public bool isAddingBottle, isAddingDiaper;
    public MilkBottleController? bottleController;
    public DiaperController? diaperController;
    /// <summary>Hearts shown while the baby is happy.</summary>
    public GameObject? heartFx;
    public Vector3 babyInArmLocalPos = new(0.35f, 0.9f, 0.2f);
    public Vector3 babyInArmLocalRot = new(-70f, -310f, 30f);
    public Vector3 babyInArmLocalScale = new(1.2f, 1.2f, 1.2f);
    public Vector3 babyInSpotLocalPos = new(0f, -0.15f, 0f);
    public Vector3 babyInSpotLocalRot = new(0f, 180f, 0f);
    public Vector3 babyInSpotLocalScale = new(1.3f, 1.3f, 1.3f);
    /// <summary>The cot's place in its room's cot list.</summary>
    public int babyIndex;
    /// <summary>The call-mommy label (child "MomyText").</summary>
    public WorldText? momyText;
    /// <summary>Direction of the label's size pulse.</summary>
    public int sign = 1;
    public float babySpeed = 1.5f;
    /// <summary>Next waypoint of the cot's path.</summary>
    public int parcoursIndex;
    /// <summary>This baby's own offset from every waypoint.</summary>
    public Vector3 marge;
    public BoxCollider? mBoxCollider;
    public GameObject? vipFx, vipText;
    public IncrementalConfig? babySpeedConfig;
    /// <summary>The frame a parent's copy was shown again; like a fresh clone it first runs on the next one.</summary>
    ReissueFrame _reshown;
    EulerRotation _armRotation;
    bool _awoken;
    // Its cot's path and the waypoint it heads for, read through the path's kept positions.
    PathPoints? _parcoursPoints;
    PathTarget _waypoint;
    // Only for the pass to ask for ahead (a stale one costs nothing): objects its last frame reached
    // through others, which the hint could not follow without waiting for them.
    GameObject? _labelHint;
    Transform? _labelTransformHint, _holderHint, _vipHint;

    protected override void Awake()
    {
        if (animator == null) animator = GetComponent<Animator>();
        var needs = transform.Find("Needs");
        var namedMilk = needs?.Find("MilkBottle")?.gameObject;
        var namedDiaper = needs?.Find("Diaper")?.gameObject;
        var namedHearts = transform.Find("HeartFx")?.gameObject;
        if (RemoteConfigsLoader.ABTestRemoteConfig.VisualRework)
        {
            milkNeed = AB_milkNeed != null ? AB_milkNeed : namedMilk;
            diaperNeed = AB_diaperNeed != null ? AB_diaperNeed : namedDiaper;
            heartFx = AB_hearts != null ? AB_hearts : namedHearts;
        }
        else
        {
            milkNeed = namedMilk;
            diaperNeed = namedDiaper;
            heartFx = namedHearts;
        }
        if (heartFx != null) heartFx.SetActive(false);
        momyText = transform.Find("MomyText")?.GetComponent<WorldText>();
        vipFx = transform.Find("VipFX")?.gameObject;
        vipText = transform.Find("VipText")?.gameObject;
        mBoxCollider = GetComponent<BoxCollider>();
        marge = new Vector3(Random.Range(-1f, 0.9f), 0f, Random.Range(-1.25f, 1.25f));
        needDiaper = false;
        needBottle = false;
        _awoken = true;
    }

    // A copy has not woken yet, whatever its original had done; it runs its visits on routines of its own.
    protected override void OnCloned(Component original)
    {
        _awoken = false;
        _handOver = HandOverSteps();
        _afterNeed = AfterNeedSteps();
    }

    protected override void Start()
    {
        babySpeedConfig = IncrementalManager.Instance?.BabySpeedConfig;
        var holder = transform.parent;
        babyIndex = holder != null ? holder.GetSiblingIndex() : 0;
        babySpotController = GetComponentInParent<BabySpotController>();
        var parents = babySpotController != null ? babySpotController.parentList : null;
        if (parents != null && babyIndex >= 0 && babyIndex < parents.childCount)
            myParentController = parents.GetChild(babyIndex).GetComponent<ParentController>();
        PrepareAnimations();
    }

    /// <summary>
    /// Binds its clips to its parts, capturing their pose now as the rest pose; the cot calls it while the
    /// scene loads, for a baby that has not moved a part yet, so showing it later costs nothing.
    /// </summary>
    public void PrepareAnimations()
    {
        var a = animator != null ? animator : GetComponent<Animator>();
        if (a == null) return;
        a.Prepare(cryAnim); a.Prepare(drinkAnim); a.Prepare(happyAnim); a.Prepare(clapAnim);
        a.Prepare(idleAnim); a.Prepare(crawlAnim); a.Prepare(walkAnim);
    }

    protected override void Update()
    {
        if (_reshown.IsNow()) return;
        // Read once: every read of the frame clock looks the runtime up.
        float dt = Time.deltaTime;
        PulseLabel(dt);
        ShowNeed();
        HandleNeed();
        EaseIntoArms(dt);
        WalkTowardSpot(dt);
        ParkWhenIdle();
    }

    // Its Update reads these other objects; in the window they are cold after a drawn frame, so the pass
    // asks for them while the behaviours before this one run.
    void IPassHints.HintPass()
    {
        CacheHint.Line(momyText);
        CacheHint.Line(_labelHint);
        CacheHint.Lines(_labelTransformHint, 2);
        if (_isVIP)
        {
            CacheHint.Line(vipText);
            CacheHint.Lines(_vipHint, 3);
        }
        if (_isMovingTowardSpot)
        {
            CacheHint.Line(babySpotController);
            CacheHint.Line(_parcoursPoints);
            CacheHint.Line(babySpeedConfig);
            CacheHint.Lines(animator, 2);
            // a step reads the cot's world matrix, its inverse and its rotation, past the line the pass asks for
            CacheHint.Lines(_holderHint, 1, 5);
        }
        else if (_needBottle || _needDiaper)
        {
            CacheHint.Line(animator);
            CacheHint.Line(heartFx);
            CacheHint.Line(_needDiaper ? diaperNeed : milkNeed);
        }
    }

    // Half the babies of a busy nursery wait with nothing to do: in the cot for their parent, or carried
    // in a parent's arms. Those leave the Update pass until a need, a walk, a lift, the VIP look or the
    // label gives them work again.
    void ParkWhenIdle()
    {
        if (_isVIP || _isGettingLift || _isMovingTowardSpot || _needBottle || _needDiaper) return;
        if (momyText != null && momyText.gameObject.activeSelf) return;
        ParkUpdates(true);
    }

    void Wake() => ParkUpdates(false);

    // Shown again, it looks afresh whether it has work.
    protected override void OnEnable() => Wake();

    protected override void OnDisable()
    {
        // Whatever it was given stays with the copy its parent carries; the baby in the cot lets go.
        ReleaseReceivedItems();
    }

    // ---- operations -----------------------------------------------------------------------------

    /// <summary>The nurse asks to serve: takes note of a matching item on her stack, if she carries one.</summary>
    public void SatisfyNeed()
    {
        var nurse = nurseController;
        if (nurse == null) return;
        if (needBottle && nurse.Holds(ItemKind.Milk)) isAddingBottle = true;
        else if (needDiaper && nurse.Holds(ItemKind.Diaper)) isAddingDiaper = true;
    }

    /// <summary>An assistant asks to serve: the same test on its stack.</summary>
    public void SatisfyNeedByBot()
    {
        var bot = nurseBotController;
        if (bot == null) return;
        if (needBottle && bot.Holds(ItemKind.Milk)) isAddingBottle = true;
        else if (needDiaper && bot.Holds(ItemKind.Diaper)) isAddingDiaper = true;
    }

    public void SetVip()
    {
        glasses?.SetActive(true);
        vipText?.SetActive(true);
        vipFx?.SetActive(true);
        isVIP = true;
    }

    public void SetNoVip()
    {
        glasses?.SetActive(false);
        vipText?.SetActive(false);
        vipFx?.SetActive(false);
        isVIP = false;
    }

    /// <summary>Before the parent copies the baby: the sparkle and label go, the glasses stay.</summary>
    public void DisableVipVisual()
    {
        vipFx?.SetActive(false);
        vipText?.SetActive(false);
    }

    /// <summary>
    /// On a parent's hidden carried copy, before it is shown again: takes on the look <paramref name="baby"/>
    /// has now, as a fresh clone of it would (its pose part by part, which parts show, its clip, and the
    /// item in its hand, which moves over rather than being cloned).
    /// </summary>
    public void LookLike(BabyController baby)
    {
        _reshown.Mark();
        var t = transform;
        var from = baby.transform;
        MatchParts(from, t);
        t.position = from.position;
        if (animator != null && baby.animator != null)
        {
            animator.animationSet = baby.animator.animationSet;
            animator.time = baby.animator.time;
            animator.speed = baby.animator.speed;
        }
        isVIP = baby.isVIP;
        isTargetedByBot = baby.isTargetedByBot;
        isMovingTowardSpot = baby.isMovingTowardSpot;
        parcoursIndex = baby.parcoursIndex;
        babySpeed = baby.babySpeed;
        sign = baby.sign;
        nurseController = baby.nurseController;
        nurseBotController = baby.nurseBotController;
        // As a clone wakes: its own offset (drawn the same way, so seeded runs keep their sequence), no
        // need of its own, hearts off. A copy shown for the first time draws it as it wakes.
        if (_awoken) marge = new Vector3(Random.Range(-1f, 0.9f), 0f, Random.Range(-1.25f, 1.25f));
        needBottle = needDiaper = false;
        isAddingBottle = isAddingDiaper = false;
        heartFx?.SetActive(false);

        var hand = rightHand != null ? rightHand : t;
        if (baby.bottleController != null)
        {
            baby.bottleController.transform.SetParent(hand, false);
            bottleController = baby.bottleController;
            baby.bottleController = null;
        }
        if (baby.diaperController != null)
        {
            baby.diaperController.transform.SetParent(hand, false);
            diaperController = baby.diaperController;
            baby.diaperController = null;
        }
        Wake(); // its parts, the label among them, now show as the baby's did
    }

    /// <summary>Copies local pose and shown state down two trees of the same shape (extra children are skipped).</summary>
    static void MatchParts(Transform from, Transform to)
    {
        to.localPosition = from.localPosition;
        to.localRotation = from.localRotation;
        to.localScale = from.localScale;
        int n = Math.Min(from.childCount, to.childCount);
        for (int i = 0; i < n; i++)
        {
            var a = from.GetChild(i);
            var b = to.GetChild(i);
            b.gameObject.SetActive(a.gameObject.activeSelf);
            MatchParts(a, b);
        }
    }

    /// <summary>The baby's need speed: 0.125 per baby-speed level on top of 1.25.</summary>
    public static float BaseSpeed(int babySpeedLevel) => 0.125f * Math.Max(0, babySpeedLevel) + 1.25f;

    /// <summary>How many waypoints of its cot's path the baby of cot <paramref name="index"/> walks through.</summary>
    public static int WaypointCount(int index) => (Math.Max(0, index) + 1) / 4 + 3;

    // ---- per frame ------------------------------------------------------------------------------

    void PulseLabel(float dt)
    {
        if (isVIP && vipText != null) (_vipHint = vipText.transform).rotation = Quaternion.Identity;
        _labelHint = momyText?.gameObject;
        if (momyText == null || !momyText.gameObject.activeSelf) return;
        var t = _labelTransformHint = momyText.transform;
        var s = t.localScale;
        if (s.X > LabelMaxScale) sign = -1;
        else if (s.X < LabelMinScale) sign = 1;
        float d = sign * dt;
        t.localScale = new Vector3(s.X + d, s.Y + d, s.Z + d);
    }

    void ShowNeed()
    {
        if (needDiaper) ShowNeedIcon(diaperNeed, milkNeed);
        else if (needBottle) ShowNeedIcon(milkNeed, diaperNeed);
    }

    void ShowNeedIcon(GameObject? shown, GameObject? hidden)
    {
        Play(cryAnim);
        shown?.SetActive(true);
        hidden?.SetActive(false);
        // The hearts belong to the last celebration: a lift can cut it short before it hides them.
        heartFx?.SetActive(false);
        // Written only when it changes, so a waiting baby leaves its transforms alone.
        var t = transform;
        if (MathF.Abs(Quaternion.Dot(t.localRotation, NeedRotation)) < 0.999999f) t.localRotation = NeedRotation;
    }

    void HandleNeed()
    {
        if (isAddingBottle && needBottle)
        {
            Play(drinkAnim);
            HideNeedIcons();
            needBottle = false;
            isAddingBottle = false;
            if (nurseController != null) StartHandOver(HandOver.BottleByNurse);
            else if (nurseBotController != null) StartHandOver(HandOver.BottleByBot);
        }
        else if (isAddingDiaper && needDiaper)
        {
            Play(happyAnim);
            HideNeedIcons();
            needDiaper = false;
            isAddingDiaper = false;
            if (nurseController != null) StartHandOver(HandOver.DiaperByNurse);
            else if (nurseBotController != null) StartHandOver(HandOver.DiaperByBot);
        }
        else return;

        CallParent();
        heartFx?.SetActive(true);
        AfterSatisfyingNeed();
    }

    void CallParent()
    {
        var parent = myParentController;
        if (parent == null) return;
        parent.Reset();
        parent.babyController = this;
        parent.babySpotController = babySpotController;
        parent.gameObject.SetActive(true);
        parent.isGettingBaby = true;
        parent.isVip = isVIP;
    }

    void EaseIntoArms(float dt)
    {
        if (!isGettingLift) return;
        Play(idleAnim);
        if (momyText != null) momyText.gameObject.SetActive(false);
        var t = transform;
        var target = _armRotation.Of(babyInArmLocalRot);
        if (Vector3.Distance(t.localPosition, babyInArmLocalPos) < ArmReach)
        {
            isGettingLift = false;
            t.localScale = babyInArmLocalScale;
            t.localRotation = target;
            return;
        }
        float step = LiftRate * dt;
        t.localPosition = Vector3.MoveTowards(t.localPosition, babyInArmLocalPos, step);
        t.localScale = Vector3.MoveTowards(t.localScale, babyInArmLocalScale, step);
        t.localRotation = Quaternion.Slerp(t.localRotation, target, MathF.Min(step, 1f));
    }

    void WalkTowardSpot(float dt)
    {
        if (!isMovingTowardSpot) return;
        var spot = babySpotController;
        if (spot == null) return;
        var room = spot.roomController;
        int level = babySpeedConfig != null ? babySpeedConfig.CurrentLevel : 0;
        babySpeed = BaseSpeed(level);
        if (room != null && room.isInTutorialPhase) babySpeed *= 1.75f;
        Play(isVIP ? walkAnim : crawlAnim);
        float speed = babySpeed + 0.02f * babyIndex;
        float step = speed * dt;
        var t = transform;
        _holderHint = t.parent;
        var points = PathPoints.Of(spot.parentParcours, ref _parcoursPoints);
        int waypoints = points != null ? points.Count : 0;

        if (parcoursIndex < WaypointCount(babyIndex) && parcoursIndex < waypoints)
        {
            if (animator != null) animator.speed = speed;
            // The walk keeps to its height, so the target is taken at that height too.
            var target = _waypoint.Of(points!, parcoursIndex) + marge;
            target.Y = WalkHeight;
            var p = t.position;
            p.Y = WalkHeight;
            p = Vector3.MoveTowards(p, target, step);
            t.position = p;
            if (momyText != null) momyText.gameObject.SetActive(false);
            Face(t, target);
            if (Vector3.Distance(p, target) < WaypointReach) parcoursIndex++;
            return;
        }

        var home = spot.transform.position;
        var pos = Vector3.MoveTowards(t.position, home, step);
        t.position = pos;
        Face(t, home);
        if (Vector3.Distance(pos, home) >= SpotReach) return;

        t.SetParent(spot.transform, false);
        t.localPosition = babyInSpotLocalPos;
        t.localRotation = Quaternion.Euler(babyInSpotLocalRot);
        t.localScale = babyInSpotLocalScale;
        isMovingTowardSpot = false;
        parcoursIndex--;
        babySpeed = BaseSpeed(level);
        ChooseNeed(room != null ? room.roomIndex : 0, babyIndex, Random.value);
        if (mBoxCollider != null)
        {
            // Whoever already stands at the cot is noticed anew.
            mBoxCollider.enabled = false;
            mBoxCollider.enabled = true;
        }
    }

    /// <summary>
    /// Draws the need on arrival from <paramref name="draw"/> in [0, 1]: above one half milk, otherwise a
    /// diaper; the tutorial cot (room 0, cot 1) always asks for a diaper.
    /// </summary>
    public void ChooseNeed(int roomIndex, int cotIndex, float draw)
    {
        bool milk = draw > 0.5f && !(roomIndex == 0 && cotIndex == 1);
        needBottle = milk;
        needDiaper = !milk;
    }

    static void Face(Transform t, Vector3 target)
    {
        var d = target - t.position;
        d.Y = 0f;
        if (d.LengthSquared() > 1e-8f) t.rotation = Quaternion.LookRotation(d);
    }

    // ---- routines -------------------------------------------------------------------------------

    enum HandOver { BottleByNurse, BottleByBot, DiaperByNurse, DiaperByBot }

    // Made with the baby (and anew for each copy, see OnCloned) and run again every visit, so a visit
    // makes none; a frame after the need is met, the item changes hands.
    StepRoutine<(BabyController baby, HandOver kind)> _handOver = HandOverSteps();
    StepRoutine<BabyController> _afterNeed = AfterNeedSteps();

    // A met need starts the hand-over and the celebration together.
    public BabyController() => ReserveRoutines(2);

    static StepRoutine<(BabyController baby, HandOver kind)> HandOverSteps() =>
        new StepRoutine<(BabyController baby, HandOver kind)>()
            .Wait(OneFrame).Then(static a => a.baby.HandOverNow(a.kind))
            .Reserve(1);

    void StartHandOver(HandOver kind) => _handOver.Start(this, (this, kind));

    void HandOverNow(HandOver kind)
    {
        switch (kind)
        {
            case HandOver.BottleByNurse: PutBottleInBabyHand(); break;
            case HandOver.BottleByBot: PutBottleInBabyHandByBot(); break;
            case HandOver.DiaperByNurse: PutDiaperInBaby(); break;
            case HandOver.DiaperByBot: PutDiaperInBabyByBot(); break;
        }
    }

    void PutBottleInBabyHand()
    {
        var nurse = nurseController;
        if (nurse == null) return;
        if (ReceiveFrom(nurse, ItemKind.Milk) is not MilkBottleController item) return;
        bottleController = item;
        (Alive(nurse.hapticManagerController as HapticManagerController) ?? HapticManagerController.Instance)?.PlayLightVibration();
        SoundManagerController.Instance?.PlayGiveBottleSound();
        CountService(byNurse: true);
    }

    void PutBottleInBabyHandByBot()
    {
        var bot = nurseBotController;
        if (bot == null) return;
        if (ReceiveFrom(bot, ItemKind.Milk) is not MilkBottleController item) return;
        bottleController = item;
        CountService(byNurse: false);
    }

    void PutDiaperInBaby()
    {
        var nurse = nurseController;
        if (nurse == null) return;
        if (ReceiveFrom(nurse, ItemKind.Diaper) is not DiaperController item) return;
        diaperController = item;
        (Alive(nurse.hapticManagerController as HapticManagerController) ?? HapticManagerController.Instance)?.PlayLightVibration();
        SoundManagerController.Instance?.PlayGiveDiaperSound();
        CountService(byNurse: true);
    }

    void PutDiaperInBabyByBot()
    {
        var bot = nurseBotController;
        if (bot == null) return;
        if (ReceiveFrom(bot, ItemKind.Diaper) is not DiaperController item) return;
        diaperController = item;
        CountService(byNurse: false);
    }

    /// <summary>The server hands over its newest item of <paramref name="kind"/>; it keeps its place in the world and eases into the hand by itself.</summary>
    AbstractItem? ReceiveFrom(ItemCarrier server, ItemKind kind)
    {
        var item = server.TakeTop(kind, rightHand != null ? rightHand : transform);
        if (item == null) return null;
        item.isMoving = true;
        item.isUnstacking = true;
        return item;
    }

    void CountService(bool byNurse)
    {
        if (isVIP) GameController.AddVipService(1);
        else GameController.AddTotalNeedSatisfied(1);
        if (byNurse) GameController.AddCurrentQuest1(1);
    }

    /// <summary>The celebration: the items go back and the baby claps, then is happy, then calls for mommy.</summary>
    void AfterSatisfyingNeed() => _afterNeed.Start(this, this);

    static StepRoutine<BabyController> AfterNeedSteps() =>
        new StepRoutine<BabyController>()
            .Wait(UntilClap).Then(static b => { b.ReleaseReceivedItems(); b.Play(b.clapAnim); })
            .Wait(UntilHappy).Then(static b => b.Play(b.happyAnim))
            .Wait(UntilLabel).Then(static b =>
            {
                if (b.momyText != null) b.momyText.gameObject.SetActive(true);
                b.Wake(); // the label pulses
                b.heartFx?.SetActive(false);
            })
            .Reserve(1);

    /// <summary>
    /// Hides the received bottle and diaper and hands them back: nothing reads them again, and kept they
    /// would pile up in the hand over the visits (and in every copy a parent carries).
    /// </summary>
    void ReleaseReceivedItems()
    {
        if (bottleController != null)
        {
            bottleController.gameObject.SetActive(false);
            bottleController.Release();
        }
        if (diaperController != null)
        {
            diaperController.gameObject.SetActive(false);
            diaperController.Release();
        }
        bottleController = null;
        diaperController = null;
    }

    // ---- helpers --------------------------------------------------------------------------------

    void HideNeedIcons()
    {
        milkNeed?.SetActive(false);
        diaperNeed?.SetActive(false);
    }

    void Play(AnimationSet? set)
    {
        if (animator != null && set != null && !ReferenceEquals(animator.animationSet, set)) animator.animationSet = set;
    }
}
