using Nursery.Game.Babies;
using Nursery.Game.Cash;
using Nursery.Game.Core;
using Nursery.Game.Economy;
using Nursery.Game.Items;
using Nursery.Game.Platform;
using Nursery.Game.Save;
using Nursery.Game.Services;

namespace Nursery.Game.Nurse;

/// <summary>
/// The player character and the hub of the game: moves from touch (drag control) or from the on-screen
/// stick (stick control, remote switch BetterControls), owns the player's cash and the carried stack,
/// knows the room she stands in and relays short HUD messages.
/// <para>Cash is saved only on pause/resume, focus change and quit.</para>
/// </summary>
public class NurseController : ItemCarrier
{
    /// <summary>Floating cash text: offset above the nurse, its world rotation and scale when created.</summary>
    static readonly Vector3 MoneyTextPosition = new(0f, 2f, 0f);
    static readonly Vector3 MoneyTextRotation = new(30f, 180f, 0f);
    static readonly Vector3 MoneyTextScale = new(0.06f, 0.07f, 0.07f);
    /// <summary>Faded "+amount" labels waiting to be shown again.</summary>
    readonly List<CashAddedTextController> _idleMoneyTexts = new(4);
    /// <summary>Every floating "+amount" label made so far, shown or waiting.</summary>
    readonly List<CashAddedTextController> _moneyTexts = new(MaxMoneyTexts);
    const int MaxMoneyTexts = 6;
    const float MinDragLength = 0.01f;
    const int InfiniteStackCapacity = 200;

    // ---- cash ---------------------------------------------------------------------------------

    int _cash;
    /// <summary>
    /// Current cash; a spend larger than the balance leaves it negative. Additions and spends stop at the
    /// ends of the 32-bit range instead of wrapping.
    /// </summary>
    public int cash
    {
        get => _cash;
        set { _cash = value; OnCashChanged?.Invoke(); }
    }
    public event Action? OnCashChanged;
    /// <summary>Cash earned since the game scene was loaded; never decreased.</summary>
    public int totalCashEarned;
    /// <summary>The saved lifetime profit as read at creation.</summary>
    public int lifeTimeProfit;
    /// <summary>Earnings not yet shown as floating text.</summary>
    public int cashText;
    float _moneyMultiply = 1f;
    /// <summary>Multiplier of cash additions (2 while the earnings doubler runs); each write raises OnMoneyMultiplyChanged.</summary>
    public float MoneyMultiply
    {
        get => _moneyMultiply;
        set
        {
            _moneyMultiply = value;
            var handlers = _multiplyHandlers;
            for (int i = 0; i < handlers.Count; i++) handlers[i]();
        }
    }

    // Every glowing cash piece listens, hundreds in a full nursery: a list takes them without the
    // multicast delegate's copy of all of them on each subscription.
    readonly List<Action> _multiplyHandlers = new(64);
    int _expectedListeners;

    /// <summary>
    /// Pools stock glowing pieces ahead and each listens once it wakes in play: the list makes room for
    /// them while they are stocked.
    /// </summary>
    public void ExpectMultiplyListeners(int pieces)
    {
        _expectedListeners += Math.Max(0, pieces);
        _multiplyHandlers.EnsureCapacity(_expectedListeners);
    }

    public event Action? OnMoneyMultiplyChanged
    {
        add { if (value != null) _multiplyHandlers.Add(value); }
        remove
        {
            if (value == null) return;
            int i = _multiplyHandlers.LastIndexOf(value);
            if (i >= 0) _multiplyHandlers.RemoveAt(i);
        }
    }
    /// <summary>Template of the floating "+amount" text.</summary>
    public GameObject? moneyAddedText;
    /// <summary>The spending stream on this object.</summary>
    public CashSpendingAnimator? cashSpendingAnimator;

    // ---- movement -----------------------------------------------------------------------------

    public bool isMoving;
    /// <summary>Viewport points (0..1) where the current drag began and where it is now.</summary>
    public Vector3 firstPosition, secondPosition;
    /// <summary>Drag direction, radians.</summary>
    public float currentAngle;
    public float CurrentSpeed = 0.75f;
    /// <summary>The last frame's displacement under drag control (world x, z).</summary>
    public Vector2 shiftMotion;
    public float initialY;
    public Rigidbody? nurseBody;
    public Animator? animator;
    public InputStickProvider? inputStickProvider;
    /// <summary>A panel covers the lower half of the screen: drags starting there are its own.</summary>
    public bool isPopOpened;

    // ---- carried stack ------------------------------------------------------------------------

    /// <summary>Holds the two carried containers (its children "MilkList" and "DiaperList").</summary>
    public Transform? carryList;
    public int carryMax = 10;
    public GameObject? plate;
    /// <summary>The stack-full label.</summary>
    public GameObject? maxCarryText;

    // ---- rooms, boosters, UI ------------------------------------------------------------------

    public int inRoomIndex;
    /// <summary>The rooms in room-index order.</summary>
    public Transform? roomList;
    public float infiniteStackTimer;
    public float rollersTimer;
    public List<GameObject> rollers = new();
    public bool isShownMessage;
    public string messageText = "";
    public bool isShownSmallMessage;
    public string messageSmallText = "";
    public bool isNextDistrict;
    /// <summary>Camera offsets requested by the room purchase and the assistant panel.</summary>
    public Vector3 margeSpot, margeAssistantUpgrade;
    public GameObject? assistantUpgradePop, generalUpgradePop, AB_generalUpgradePop, rewardCosetPop;
    /// <summary>The haptic manager, through which most gameplay haptics are played (taken when she starts).</summary>
    public MonoBehaviour? hapticManagerController;
    public IncrementalManager? incrementalManager;

    // Animation sets: the whole set is swapped, no parameters.
    public AnimationSet? runAnim, runAnimV2, runCarryAnim, idleAnim, idleCarryAnim, rollerRunAnim, rollerRunCarryAnim;

    // Keyboard steering (desktop extra): feeds the drag control like a finger would.
    bool _keySteering;
    CapsuleCollider? _capsule;

    /// <summary>The recorded nurse; if none is recorded, the first nurse of the scene is recorded and returned.</summary>
    public static NurseController? Instance =>
        GameRuntime.Current.Registry.GetOrAdd(static () => FindObjectOfType<NurseController>());

    /// <summary>Room component of the room she stands in.</summary>
    public RoomController? CurrentRoom =>
        roomList != null && inRoomIndex >= 0 && inRoomIndex < roomList.childCount
            ? roomList.GetChild(inRoomIndex).GetComponent<RoomController>()
            : null;

    static ABTestRemoteConfig AB => RemoteConfigsLoader.ABTestRemoteConfig;

    // ---- lifecycle ----------------------------------------------------------------------------

    protected override void Awake()
    {
        GameRuntime.Current.Registry.Set(this);
        SetRollersShown(false);
        cash = GameController.GetMyCash();
        _savedCash = cash;
        margeSpot = Vector3.Zero;
        lifeTimeProfit = GameController.GetLifeTimeProfite();
        initialY = transform.position.Y;
        if (AB.VisualRework && AB_generalUpgradePop != null) generalUpgradePop = AB_generalUpgradePop;
        cashSpendingAnimator = GetComponent<CashSpendingAnimator>();
        if (AB.FasterPlayer) CurrentSpeed = AB.BetterControls ? 0.65f : 1.1f;
    }

    protected override void OnDestroy()
    {
        if (GameRuntime.HasCurrent) GameRuntime.Current.Registry.ClearIf(this);
    }

    protected override void Start()
    {
        PublisherSdk.Current.ShowBanner();
        inputStickProvider = InputStickProvider.Instance;
        animator = GetComponentInChildren<Animator>();
        // Bound now, so the first time the camera sees a clip it is posed without allocating.
        if (animator != null)
        {
            animator.Prepare(runAnim); animator.Prepare(runAnimV2); animator.Prepare(runCarryAnim);
            animator.Prepare(idleAnim); animator.Prepare(idleCarryAnim);
            animator.Prepare(rollerRunAnim); animator.Prepare(rollerRunCarryAnim);
        }
        carryList = transform.Find("CarryList");
        plate = transform.Find("Plate")?.gameObject;
        carryMilkList = carryList?.Find("MilkList");
        carryDiaperList = carryList?.Find("DiaperList");
        maxCarryText = transform.Find("CashAddedText")?.gameObject;
        nurseBody = GetComponent<Rigidbody>();
        _capsule = GetComponent<CapsuleCollider>();
        if (AB.BetterControls && nurseBody != null)
        {
            nurseBody.angularDrag = 0.5f;
            nurseBody.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        }
        incrementalManager = IncrementalManager.Instance;
        hapticManagerController = HapticManagerController.Instance;
        StockMoneyTexts();
    }

    /// <summary>
    /// The few "+amount" labels ever shown at once, cloned hidden while the scene loads and handed out
    /// like recycled ones, so a collection never clones; each wakes when it is first shown.
    /// </summary>
    void StockMoneyTexts()
    {
        if (moneyAddedText == null || moneyAddedText.GetComponent<CashAddedTextController>() == null) return;
        while (_moneyTexts.Count < MaxMoneyTexts)
        {
            var label = InstantiateHidden(moneyAddedText, transform).GetComponent<CashAddedTextController>()!;
            label.pool = _idleMoneyTexts;
            _moneyTexts.Add(label);
        }
        // Handed out from the end: the first label cloned is the first shown.
        for (int i = _moneyTexts.Count - 1; i >= 0; i--) _idleMoneyTexts.Add(_moneyTexts[i]);
    }

    protected override void Update()
    {
        bool stickControl = AB.BetterControls;
        UpdateAnimationAndRollers(stickControl);
        if (!stickControl)
        {
            // The move uses the touches read in the previous frame.
            MoveFromDrag();
            ReadTouches();
        }
        UpdatePlate();
        UpdateCapacity();
        inRoomIndex = RoomIndexAt(transform.position.X);
        SaveCashEveryFewSeconds();
    }

    /// <summary>The room a world x coordinate lies in.</summary>
    public static int RoomIndexAt(float x) => x < 6f ? 0 : x < 20f ? 1 : x < 33f ? 2 : 3;

    // ---- animation and rollers ----------------------------------------------------------------

    void UpdateAnimationAndRollers(bool stickControl)
    {
        // Booster time stands still while an ad is on screen.
        if (rollersTimer > 0f && !NestwellAdsManager.IsAdOnScreen)
        {
            rollersTimer -= Time.deltaTime;
            if (rollersTimer <= 0f) SetRollersShown(false);
        }

        if (!stickControl && nurseBody != null)
        {
            nurseBody.velocity = new Vector3(0f, nurseBody.velocity.Y, 0f);
            nurseBody.angularVelocity = Vector3.Zero;
        }

        if (animator == null) return;
        bool carrying = carryCount >= 1;
        if (isMoving)
        {
            float speed = CurrentSpeed * 2f + 0.25f;
            if (stickControl && inputStickProvider != null && inputStickProvider.StickIsActive)
                speed *= inputStickProvider.MovementStick!.Value.Length();
            animator.speed = speed;
            if (carrying) SetAnimationSet(rollersTimer > 0f ? rollerRunCarryAnim : runCarryAnim);
            else if (rollersTimer > 0f) SetAnimationSet(rollerRunAnim);
            else SetAnimationSet(AB.UpgradesRework ? runAnimV2 : runAnim);
        }
        else if (carrying)
        {
            SetAnimationSet(idleCarryAnim);
            animator.speed = 0f;
        }
        else SetAnimationSet(idleAnim);
    }

    void SetAnimationSet(AnimationSet? set)
    {
        if (set != null && !ReferenceEquals(animator!.animationSet, set)) animator.animationSet = set;
    }

    void SetRollersShown(bool shown)
    {
        for (int i = 0; i < rollers.Count; i++)
            if (rollers[i] != null) rollers[i].SetActive(shown);
    }

    // ---- drag control -------------------------------------------------------------------------

    void MoveFromDrag()
    {
        if (!isMoving) return;
        float dx = secondPosition.X - firstPosition.X, dy = secondPosition.Y - firstPosition.Y;
        if (MathF.Sqrt(dx * dx + dy * dy) < MinDragLength) return;
        currentAngle = MathF.Atan2(dy, dx);
        float dt = Time.deltaTime;
        float step = CurrentSpeed * dt * 4f;
        if (rollersTimer > 0f) step *= 1.5f;
        float cos = MathF.Cos(currentAngle), sin = MathF.Sin(currentAngle);
        shiftMotion = new Vector2(cos * step, sin * step);
        var t = transform;
        t.position += new Vector3(shiftMotion.X, 0f, shiftMotion.Y);
        KeepOutOfWalls();
        var e = t.eulerAngles;
        var target = Quaternion.Euler(e.X, 90f - currentAngle * Mathf.Rad2Deg, e.Z);
        t.rotation = Quaternion.Slerp(t.rotation, target, MathF.Min(dt * 200f, 1f));
    }

    readonly List<Collider> _wallHits = new(8);

    /// <summary>
    /// The drag moves her directly, between physics steps; pushing her back out of any wall right away
    /// keeps her from showing inside it (and from reading as standing in the next room, whose x limit
    /// lies just short of the wall) until the next step does the same.
    /// </summary>
    void KeepOutOfWalls()
    {
        var capsule = _capsule;
        if (capsule == null || !capsule.enabled) return;
        var t = transform;
        var centre = t.TransformPoint(capsule.center);
        float radius = capsule.radius * MathF.Max(MathF.Abs(t.lossyScale.X), MathF.Abs(t.lossyScale.Z));
        int n = Physics.OverlapSphere(centre, radius, _wallHits, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        var push = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            var wall = _wallHits[i];
            var body = wall.attachedRigidbody;
            if (body == nurseBody || (body != null && !body.isKinematic)) continue;
            var closest = wall.ClosestPoint(centre);
            var away = new Vector3(centre.X - closest.X, 0f, centre.Z - closest.Z);
            float d = away.Length();
            if (d >= radius || d < 1e-5f) continue;
            push += away * ((radius - d) / d);
        }
        _wallHits.Clear();
        if (push != Vector3.Zero) t.position += push;
    }

    void ReadTouches()
    {
        int n = Input.touchCount;
        if (n > 0)
        {
            float w = Screen.width, h = Screen.height;
            for (int i = 0; i < n; i++)
            {
                var touch = Input.GetTouch(i);
                HandlePoint(new Vector3(touch.position.X / w, touch.position.Y / h, 0f), touch.phase);
            }
            return;
        }

        var m = Input.mousePosition;
        var vp = new Vector3(m.X / Screen.width, m.Y / Screen.height, 1f);
        bool down = Input.GetMouseButtonDown(0), held = Input.GetMouseButton(0), up = Input.GetMouseButtonUp(0);
        if (down) HandlePoint(vp, TouchPhase.Began);
        if (held) HandlePoint(vp, TouchPhase.Moved);
        if (up) HandlePoint(vp, TouchPhase.Ended);
        if (!down && !held && !up) ReadKeys();
    }

    void HandlePoint(Vector3 point, TouchPhase phase)
    {
        switch (phase)
        {
            case TouchPhase.Began:
                firstPosition = point;
                if (point.Y < 0.5f && isPopOpened) return;
                GlobalDate.startTouch = !GlobalDate.isMousePositionOverUI();
                break;
            case TouchPhase.Moved:
                secondPosition = point;
                if ((firstPosition.Y < 0.5f && isPopOpened) || !GlobalDate.startTouch) return;
                isMoving = true;
                break;
            case TouchPhase.Ended:
                isMoving = false;
                GlobalDate.startTouch = false;
                break;
        }
    }

    /// <summary>
    /// W/A/S/D, the arrows and a gamepad's stick act as a finger held on the screen: steering begins a
    /// drag, holding points it (first point at the centre, second one step along the direction), letting
    /// go ends it. Only read while the mouse and touches are idle.
    /// </summary>
    void ReadKeys()
    {
        var axis = Input.moveAxis;
        float x = axis.X, y = axis.Y;
        bool any = x != 0f || y != 0f;
        if (!any)
        {
            if (_keySteering)
            {
                _keySteering = false;
                HandlePoint(secondPosition, TouchPhase.Ended);
            }
            return;
        }
        var centre = new Vector3(0.5f, 0.5f, 1f);
        if (!_keySteering)
        {
            _keySteering = true;
            // A key is not a pointer: it never lands on UI and a panel does not own it.
            firstPosition = centre;
            GlobalDate.startTouch = true;
        }
        secondPosition = centre + new Vector3(x * 0.1f, y * 0.1f, 0f);
        if (GlobalDate.startTouch) isMoving = true;
    }

    // ---- stick control ------------------------------------------------------------------------

    protected override void FixedUpdate()
    {
        if (!AB.BetterControls || nurseBody == null) return;
        if (NestwellAdsManager.IsAdOnScreen)
        {
            nurseBody.velocity = Vector3.Zero;
            return;
        }
        var stick = inputStickProvider != null ? inputStickProvider.MovementStick : null;
        if (!isMoving && isPopOpened && (IsPointerOverUI() || (stick != null && stick.InitialPosition.Y < 0f))) return;

        isMoving = inputStickProvider != null && inputStickProvider.StickIsActive;
        if (isMoving)
        {
            var value = stick!.Value;
            var direction = new Vector3(value.X, 0f, value.Y).normalized;
            float speed = Mathf.Lerp(inputStickProvider!.MinMovementSpeed, inputStickProvider.MaxMovementSpeed, Mathf.Clamp01(value.Length())) * CurrentSpeed;
            if (speed > 0f) speed *= 1.5f;
            nurseBody.velocity = direction * speed;
            var t = transform;
            if (direction.LengthSquared() > 0f)
                t.rotation = Quaternion.Slerp(t.rotation, Quaternion.LookRotation(direction), MathF.Min(Time.fixedDeltaTime * 10f, 1f));
            var p = t.position;
            t.position = new Vector3(p.X, initialY, p.Z);
        }
        else nurseBody.velocity = new Vector3(0f, nurseBody.velocity.Y, 0f);
    }

    // ---- plate and capacity -------------------------------------------------------------------

    void UpdatePlate()
    {
        if (carryCount > 0)
        {
            if (plate != null && !plate.activeSelf) plate.SetActive(true);
        }
        else
        {
            carryCount = 0;
            if (plate != null && plate.activeSelf) plate.SetActive(false);
        }
    }

    void UpdateCapacity()
    {
        int level = incrementalManager != null && incrementalManager.StackingConfig != null ? incrementalManager.StackingConfig.CurrentLevel : 0;
        carryMax = CapacityFor(level, AB.UpgradesRework, AB.Economy);
        if (infiniteStackTimer > 0f)
        {
            if (!NestwellAdsManager.IsAdOnScreen) infiniteStackTimer -= Time.deltaTime;
            if (infiniteStackTimer > 0f) carryMax = InfiniteStackCapacity;
        }
        if (maxCarryText == null) return;
        if (carryCount >= carryMax)
        {
            if (!maxCarryText.activeSelf) maxCarryText.SetActive(true);
            maxCarryText.transform.rotation = Quaternion.Euler(30f, 0f, 0f);
        }
        else if (maxCarryText.activeSelf) maxCarryText.SetActive(false);
    }

    /// <summary>Stack capacity at a stacking level under the given switches.</summary>
    public static int CapacityFor(int stackingLevel, bool upgradesRework, bool economy)
    {
        if (upgradesRework) return 5 + stackingLevel * 2;
        if (economy) return 8 + stackingLevel * 2;
        return 10 + stackingLevel * 4;
    }

    // ---- carried stack ------------------------------------------------------------------------

    protected override void Own(AbstractItem item) => item.nurseController = this;

    // ---- cash ---------------------------------------------------------------------------------

    /// <summary>Adds a plain amount (rewards, boosters, selling machine, cheats), times the multiplier.</summary>
    public void AddMoney(int moneyToAdd)
    {
        int v = (int)(MoneyMultiply * moneyToAdd);
        Credit(v);
        if (cashText >= v) ShowMoneyText(v);
    }

    /// <summary>Adds the value of one collected cash piece.</summary>
    public void AddMoney(CashController fromCash) => AddPieceValue(fromCash.RoomIndex, fromCash.IsGold);

    void AddPieceValue(int roomIndex, bool isGold)
    {
        int level = incrementalManager != null && incrementalManager.EarnedMoneyConfig != null ? incrementalManager.EarnedMoneyConfig.CurrentLevel : 0;
        bool economy = AB.Economy;
        int value;
        if (economy)
        {
            // A piece from outside the table is valued as the nearest room's.
            var table = NewEconomyConfig.FloorCashValue;
            value = table[Math.Clamp(roomIndex, 0, table.Length - 1)];
        }
        else value = level + 2;
        if (isGold) value *= 2;
        int v = (int)(MoneyMultiply * value);
        Credit(v);
        int threshold = economy ? v * (level + 5) : 10;
        if (cashText >= threshold) ShowMoneyText(threshold);
    }

    /// <summary>A special piece: a fixed 10, not multiplied; the floating text shows every 50.</summary>
    public void AddSpecialMoney()
    {
        Credit(10);
        if (cashText >= 50) ShowMoneyText(50);
    }

    void Credit(int v)
    {
        cash = GameController.SaturatingAdd(cash, v);
        totalCashEarned = GameController.SaturatingAdd(totalCashEarned, v);
        cashText = GameController.SaturatingAdd(cashText, v);
    }

    void ShowMoneyText(int amount)
    {
        cashText = 0;
        if (moneyAddedText == null) return;
        var text = PlusText(amount);
        CashAddedTextController? reused = null;
        while (_idleMoneyTexts.Count > 0 && reused == null)
        {
            int last = _idleMoneyTexts.Count - 1;
            reused = _idleMoneyTexts[last];
            _idleMoneyTexts.RemoveAt(last);
        }
        // Past a handful on screen they only pile up unread: the oldest starts over instead.
        if (reused == null && _moneyTexts.Count >= MaxMoneyTexts) reused = OldestMoneyText();
        if (reused != null)
        {
            PlaceMoneyText(reused.transform);
            reused.ShowAgain(moneyAddedText, text);
            return;
        }
        var copy = Instantiate(moneyAddedText, transform);
        PlaceMoneyText(copy.transform);
        var label = copy.GetComponent<WorldText>();
        if (label != null) label.text = text;
        var floating = copy.GetComponent<CashAddedTextController>();
        if (floating == null) return;
        floating.pool = _idleMoneyTexts;
        _moneyTexts.Add(floating);
    }

    CashAddedTextController? OldestMoneyText()
    {
        CashAddedTextController? oldest = null;
        for (int i = _moneyTexts.Count - 1; i >= 0; i--)
        {
            var t = _moneyTexts[i];
            if (t == null) { _moneyTexts.RemoveAt(i); continue; }
            if (oldest == null || t.counter > oldest.counter) oldest = t;
        }
        return oldest;
    }

    static void PlaceMoneyText(Transform t)
    {
        t.localPosition = MoneyTextPosition;
        t.rotation = Quaternion.Euler(MoneyTextRotation);
        t.localScale = MoneyTextScale;
    }

    // Made with her, for every amount below the table's end, so no collection in play builds one.
    readonly string[] _plusTexts = PlusTexts(2048);

    static string[] PlusTexts(int count)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++) texts[i] = "+" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }

    /// <summary>"+amount"; built once per amount for the amounts a collection usually shows.</summary>
    string PlusText(int amount)
    {
        if (amount < 0 || amount >= _plusTexts.Length) return "+" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return _plusTexts[amount];
    }

    // ---- spending -----------------------------------------------------------------------------

    /// <summary>Asks for the stream of notes from her to <paramref name="destination"/> for this frame; cash is untouched.</summary>
    public void ShowSpendingAnimation(Transform destination)
    {
        if (cashSpendingAnimator != null) cashSpendingAnimator.PlayBetween(transform, destination);
    }

    /// <summary>Takes <paramref name="amount"/> without any check (the balance may go negative) and shows the stream.</summary>
    public void SpendMoneyAnimated(int amount, Transform target)
    {
        cash = GameController.SaturatingAdd(cash, -(long)amount);
        ShowSpendingAnimation(target);
    }

    // ---- messages, steering, boosters, rooms --------------------------------------------------

    public void ShowUIMessage(string text)
    {
        messageText = text;
        isShownMessage = true;
    }

    public void ShowUISmallMessage(string text)
    {
        messageSmallText = text;
        isShownSmallMessage = true;
    }

    /// <summary>Stops the current steering, so a panel can open without the nurse walking on.</summary>
    public void EndMove()
    {
        isMoving = false;
        GlobalDate.startTouch = false;
    }

    /// <summary>Whether the pointer is over UI; true as well when there is no UI event system.</summary>
    public bool IsPointerOverUI()
    {
        var es = EventSystem.current;
        return es == null || es.IsPointerOverGameObject(0);
    }

    /// <summary>Starts the rollers booster for <paramref name="duration"/> seconds.</summary>
    public void AddRollers(int duration)
    {
        rollersTimer = duration;
        SetRollersShown(true);
    }

    /// <summary>Asks room <paramref name="roomIndex"/> to re-read and show its assistants.</summary>
    public void RefreshRoom(int roomIndex)
    {
        if (roomList == null || roomIndex < 0 || roomIndex >= roomList.childCount) return;
        var room = roomList.GetChild(roomIndex).GetComponent<RoomController>();
        if (room != null) room.Refresh();
    }

    // ---- saving -------------------------------------------------------------------------------

    /// <summary>Longest time (unscaled seconds) a changed balance waits before it is saved.</summary>
    public const float CashSaveInterval = 3f;
    /// <summary>Raised inside the batch that writes her cash, so a zone she is paying in writes the part paid with it.</summary>
    public event Action? OnCashSaving;
    int _savedCash;
    float _cashSaveTimer;

    protected override void OnApplicationPause(bool paused) => SaveCash();
    protected override void OnApplicationFocus(bool focused) => SaveCash();
    protected override void OnApplicationQuit() => SaveCash();

    /// <summary>
    /// Opens the batch a purchase writes its unlock in; disposing it writes the cash of
    /// <paramref name="nurse"/> into the same batch and commits, so after a crash either the purchase
    /// and its price are both kept or neither. With no nurse it is a plain batch.
    /// </summary>
    public static PurchaseWrite Purchase(NurseController? nurse) => new(nurse);

    // A crash loses at most a few seconds of earnings, and a fast stream of pay-outs costs one write per interval.
    void SaveCashEveryFewSeconds()
    {
        if (_cash == _savedCash)
        {
            _cashSaveTimer = 0f;
            return;
        }
        _cashSaveTimer += Time.unscaledDeltaTime;
        if (_cashSaveTimer >= CashSaveInterval) SaveCash();
    }

    /// <summary>
    /// Writes cash and lifetime profit in one batch. A balance of 0 is written like any other: skipping it
    /// would give a player who spent down to 0 an older, higher balance back on the next start.
    /// </summary>
    internal void SaveCash()
    {
        using (PlayerPrefs.Batch())
        {
            GameController.SetMyCash(cash);
            GameController.SetLifeTimeProfite(GameController.SaturatingAdd(lifeTimeProfit, totalCashEarned));
            OnCashSaving?.Invoke();
        }
        _savedCash = cash;
        _cashSaveTimer = 0f;
    }
}
