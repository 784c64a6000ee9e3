using Nursery.Game.Core;
using System.Collections;
using Nursery.Game.Assistants;
using Nursery.Game.Nurse;
using Nursery.Game.Services;

namespace Nursery.Game.Cash;

/// <summary>
/// One cash piece on the floor. It spins where it lies until a collector claims it (the nurse through
/// her around sensor or a cot's collect-all, or an assistant), then hops up, flies to the collector and
/// credits the nurse on arrival. Effect-only pieces fly to a fixed point and vanish.
/// <para>Only the child "Model" spins: the piece's own transform, and so its trigger, stays put, which
/// keeps thousands of lying pieces free for the physics pass. The spin is the piece's culled
/// <see cref="Animator"/> playing <see cref="Spin"/>, so a piece nobody sees costs nothing to turn.</para>
/// </summary>
public class CashController : MonoBehaviour
{
    public const string CashTag = "Cash";
    /// <summary>Distance at which a flying piece counts as arrived.</summary>
    public const float ArrivalDistance = 0.25f;
    /// <summary>Hop clock value after which the piece flies instead of rising.</summary>
    public const float HopEnd = 0.2f;
    public const float FlySpeed = 10f;
    public const float RiseSpeed = 4f;
    public const float FxSpeed = 1f;
    /// <summary>Seconds between two searches for an assistant in range.</summary>
    public const float BotSearchInterval = 2f;
    /// <summary>An assistant closer than this may claim the piece.</summary>
    public const float BotSearchRange = 5f;

    /// <summary>Glow shown while the earnings doubler runs (optional).</summary>
    public GameObject? GlowFX;
    /// <summary>A special piece: fixed value 10 (AddSpecialMoney), does not spin.</summary>
    public bool isSpecialCash;
    /// <summary>An effect-only piece: flies to <see cref="cashFxTarget"/> and vanishes, does not spin.</summary>
    public bool isFxCash { get => _isFxCash; set { _isFxCash = value; if (value) Wake(); } }
    /// <summary>Adds nothing when collected (display pieces of the selling machine).</summary>
    public bool hasNoValue;
    public Vector3 cashFxTarget;
    /// <summary>The nurse has claimed the piece.</summary>
    public NurseController? nurseController { get => _nurseController; set { _nurseController = value; if (value is not null) Wake(); } }
    /// <summary>An assistant has claimed the piece; it wins over a nurse claim.</summary>
    public NurseBotController? nurseBotController { get => _nurseBotController; set { _nurseBotController = value; if (value is not null) Wake(); } }
    public bool IsGold;
    public int RoomIndex;

    /// <summary>Spin rate in degrees a second about x (y turns three times, z one and a half times as fast), a whole number from 50 to 99.</summary>
    public float speed;
    /// <summary>Hop clock: starts between −0.3 and 0, so hops last 0.2 to 0.5 s.</summary>
    public float counter;
    /// <summary>The arrival point is this far above the collector's origin.</summary>
    public Vector3 marge;
    /// <summary>The piece's own trigger (tag "Cash").</summary>
    public Collider? boxCollider;

    /// <summary>A nearby assistant may claim it (set by the cot when its room's assistants collect cash).</summary>
    public bool isReadyToBeCollectedByBot { get => _isReadyToBeCollectedByBot; set { _isReadyToBeCollectedByBot = value; if (value) Wake(); } }

    // What gives a piece something to do each frame. Most of a busy nursery's pieces lie in piles with
    // none of them: those leave the Update pass until one is raised (see ParkWhenIdle), whoever raises it.
    bool _isFxCash, _isReadyToBeCollectedByBot;
    NurseController? _nurseController;
    NurseBotController? _nurseBotController;
    /// <summary>The room's assistant container and how many of its children are hired.</summary>
    public Transform? assistantList;
    public int assistantBotCount;
    /// <summary>Time since the last search for an assistant.</summary>
    public float checkNearByAssistantCounter;

    /// <summary>Where the piece goes back on arrival instead of being destroyed; none for one-off pieces.</summary>
    public CashPool? pool;

    /// <summary>
    /// The note's turn: the animator runs at <see cref="speed"/>, so its time is the x angle in degrees.
    /// Absolute, not from the rest pose, so a recycled piece's note is where its clock says.
    /// </summary>
    public static readonly AnimationSet Spin = new("spin", 360f, new[] { "Model" },
        static p => p.SetLocalRotation(0, Quaternion.Euler(p.time, 3f * p.time, 1.5f * p.time)));

    /// <summary>Turns the note (special and effect-only pieces have none, or keep it still).</summary>
    Animator? _spin;
    /// <summary>Recycled: draws its spin and hop the way Start does, before its first frame.</summary>
    bool _wakePending;
    /// <summary>The frame it was handed out again; like a fresh clone it first runs on the next one.</summary>
    ReissueFrame _reissued;
    /// <summary>Arrived and waiting for the end of the frame to go back to its pool.</summary>
    bool _arrived;
    EndOfFrameCall? _return;
    NurseController? _glowNurse;
    Action? _onMultiplyChanged;

    public void SetConfig(int roomIndex, bool isGold)
    {
        RoomIndex = roomIndex;
        IsGold = isGold;
    }

    /// <summary>Claims the piece for <paramref name="nurse"/>: its trigger goes off and it flies to her.</summary>
    public void ClaimBy(NurseController nurse)
    {
        nurseController = nurse;
        if (boxCollider == null) boxCollider = GetComponent<Collider>();
        if (boxCollider != null) boxCollider.enabled = false;
    }

    /// <summary>Whether any collector has claimed the piece.</summary>
    public bool IsClaimed => nurseController != null || nurseBotController != null;

    // Made when the piece is (a copy as it is cloned, which may be long before it wakes), so its first
    // trip and its first glow cost nothing later.
    protected override void OnCloned(Component original) => MakeCallbacks();

    protected override void Awake()
    {
        if (_return == null) MakeCallbacks();
        // Already bound when the copy's animator came before this component (as the prefab builds it).
        GetComponent<Animator>()?.Prepare(Spin);
    }

    void MakeCallbacks()
    {
        _return = new EndOfFrameCall(ReturnToPool);
        _onMultiplyChanged = ApplyGlow;
        GetComponent<Animator>()?.Prepare(Spin);
    }

    protected override void Start()
    {
        boxCollider = GetComponent<Collider>();
        _spin = GetComponent<Animator>();
        DrawSpinAndHop();
        if (GlowFX != null)
        {
            _glowNurse = NurseController.Instance;
            ApplyGlow();
            if (_glowNurse != null) _glowNurse.OnMoneyMultiplyChanged += _onMultiplyChanged;
        }
    }

    void DrawSpinAndHop()
    {
        _wakePending = false;
        speed = Random.Range(50, 100);
        counter = Random.Range(-0.3f, 0f);
        marge = new Vector3(0f, 0.5f, 0f);
        if (_spin != null)
        {
            bool spins = !isSpecialCash && !isFxCash;
            _spin.speed = spins ? speed : 0f;
            if (spins && _spin.animationSet == null) _spin.animationSet = Spin;
        }
    }

    /// <summary>
    /// Makes a recycled piece what a fresh clone of <paramref name="template"/> would be: unclaimed, lying
    /// still with its trigger on, no tweens, the template's kind and pose; spin and hop are drawn anew.
    /// </summary>
    internal void ResetTo(CashController template)
    {
        var t = transform;
        t.DOKill();
        var tt = template.transform;
        t.localPosition = tt.localPosition;
        t.localRotation = tt.localRotation;
        t.localScale = tt.localScale;
        if (_spin != null)
        {
            var model = tt.Find("Model");
            var own = t.Find("Model");
            if (model != null && own != null) own.localRotation = model.localRotation;
            var spin = template.GetComponent<Animator>();
            _spin.time = spin != null ? spin.time : 0f;
        }
        isSpecialCash = template.isSpecialCash;
        isFxCash = template.isFxCash;
        hasNoValue = template.hasNoValue;
        cashFxTarget = template.cashFxTarget;
        nurseController = template.nurseController;
        nurseBotController = template.nurseBotController;
        IsGold = template.IsGold;
        RoomIndex = template.RoomIndex;
        isReadyToBeCollectedByBot = template.isReadyToBeCollectedByBot;
        assistantList = template.assistantList;
        assistantBotCount = template.assistantBotCount;
        checkNearByAssistantCounter = template.checkNearByAssistantCounter;
        if (boxCollider != null)
        {
            var own = template.GetComponent<Collider>();
            boxCollider.enabled = own == null || own.enabled;
        }
        _arrived = false;
        _wakePending = true;
        Wake();
        _reissued.Mark();
        ApplyGlow();
    }

    protected override void OnDestroy()
    {
        if (_glowNurse != null && _onMultiplyChanged != null) _glowNurse.OnMoneyMultiplyChanged -= _onMultiplyChanged;
    }

    void ApplyGlow()
    {
        if (GlowFX == null) return;
        bool on = _glowNurse != null && _glowNurse.MoneyMultiply > 1f;
        if (GlowFX.activeSelf != on) GlowFX.SetActive(on);
    }

    protected override void Update()
    {
        if (_arrived) return;
        if (_wakePending)
        {
            if (_reissued.IsNow()) return;
            DrawSpinAndHop();
        }
        float dt = Time.deltaTime;

        // A vanished assistant lets go: the piece goes on to the nurse if she claimed it too, or lies again.
        if (nurseBotController is not null && nurseBotController == null) ReleaseFromBot();

        if (nurseController != null && nurseBotController == null)
        {
            if (FlyTo(nurseController.transform.position + marge, dt))
            {
                var nurse = nurseController;
                if (isSpecialCash) nurse.AddSpecialMoney();
                else if (!hasNoValue) nurse.AddMoney(this);
                PlayLightVibration(nurse);
                Consume();
                return;
            }
        }

        if (nurseBotController != null)
        {
            if (FlyTo(nurseBotController.transform.position + marge, dt))
            {
                if (!hasNoValue)
                {
                    var nurse = nurseBotController.nurseController;
                    if (nurse == null) nurse = NurseController.Instance;
                    if (nurse != null) nurse.AddMoney(this);
                }
                Consume();
                return;
            }
        }

        if (isFxCash)
        {
            var p = transform.position;
            if (Vector3.Distance(p, cashFxTarget) > 0.01f) transform.position = Vector3.MoveTowards(p, cashFxTarget, FxSpeed * dt);
            else
            {
                Consume();
                return;
            }
        }

        if (isReadyToBeCollectedByBot && nurseBotController == null)
        {
            checkNearByAssistantCounter += dt;
            if (checkNearByAssistantCounter > BotSearchInterval)
            {
                checkNearByAssistantCounter = 0f;
                nurseBotController = GetNearstNurseBotController();
            }
        }
        ParkWhenIdle();
    }

    void ParkWhenIdle()
    {
        if (_isFxCash || _isReadyToBeCollectedByBot || _nurseController is not null || _nurseBotController is not null || _wakePending) return;
        ParkUpdates(true);
    }

    void Wake() => ParkUpdates(false);

    // Shown again (taken from the pool), it looks afresh whether it has work.
    protected override void OnEnable() => Wake();

    /// <summary>One frame of the hop and flight towards <paramref name="target"/>; true once arrived.</summary>
    bool FlyTo(Vector3 target, float dt)
    {
        var t = transform;
        var p = t.position;
        if (Vector3.Distance(p, target) < ArrivalDistance) return true;
        if (boxCollider != null && boxCollider.enabled) boxCollider.enabled = false;
        counter += dt;
        if (counter > HopEnd) t.position = Vector3.MoveTowards(p, target, FlySpeed * dt);
        else t.position = new Vector3(p.X, p.Y + RiseSpeed * dt, p.Z);
        return false;
    }

    void ReleaseFromBot()
    {
        nurseBotController = null;
        if (nurseController == null && boxCollider != null) boxCollider.enabled = true;
    }

    void Consume()
    {
        transform.DOKill();
        if (pool == null)
        {
            Destroy(gameObject);
            return;
        }
        // Stays where it arrived until the frame is over, as a destroyed piece would, then goes back.
        _arrived = true;
        _return ??= new EndOfFrameCall(ReturnToPool); // a piece that never woke
        _return.Reset();
        StartCoroutine(_return);
    }

    void ReturnToPool()
    {
        if (_arrived && pool != null) pool.Return(this);
    }

    static void PlayLightVibration(NurseController nurse)
    {
        var haptics = Alive(nurse.hapticManagerController as HapticManagerController) ?? HapticManagerController.Instance;
        if (haptics != null) haptics.PlayLightVibration();
    }

    /// <summary>
    /// The first hired assistant, in container order, closer than 5 to the piece; none otherwise. Not the
    /// nearest one: the first in range.
    /// </summary>
    public NurseBotController? GetNearstNurseBotController()
    {
        var list = assistantList;
        if (list == null) return null;
        int n = Math.Min(assistantBotCount, list.childCount);
        var p = transform.position;
        for (int i = 0; i < n; i++)
        {
            var bot = list.GetChild(i).GetComponent<NurseBotController>();
            if (bot == null) continue;
            if (Vector3.Distance(bot.transform.position, p) < BotSearchRange) return bot;
        }
        return null;
    }
}
