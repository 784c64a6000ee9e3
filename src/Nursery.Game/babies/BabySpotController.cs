using Nursery.Game.Assistants;
using Nursery.Game.Building;
using Nursery.Game.Cash;
using Nursery.Game.Economy;
using Nursery.Game.Nurse;
using Nursery.Game.Save;
using Nursery.Game.Services;

namespace Nursery.Game.Babies;

/// <summary>
/// One cot of a room. It knows whether it was bought ("BABY_SPOT_" room "-" cot, 1 = bought; anything
/// else is locked), sends its baby in, pays out a burst of cash pieces (one per frame) once the parent
/// has walked off with the baby, hands those pieces to whoever collects them, and sends the baby in
/// again, maybe as a VIP visit, once the floor around it is clear.
/// <para>Children found by name: "SpotLevel" (the furniture), "CashContainer" (the pieces on the
/// floor), "BabyCreateSpot" (the purchase zone, the cot's fourth child) and the baby.</para>
/// </summary>
public class BabySpotController : MonoBehaviour
{
    /// <summary>Cots from this index on may get VIP visits.</summary>
    public const int FirstVipIndex = 4;

    public CashController? cashController;
    public CashController? goldController;
    public CashController? AB_goldController;
    public RoomController? roomController;
    /// <summary>One parent object per cot index.</summary>
    public Transform? parentList;
    /// <summary>The waypoint path; child 0 is the entrance.</summary>
    public Transform? parentParcours;
    /// <summary>Where the waypoints of <see cref="parentParcours"/> are (null without a path).</summary>
    public PathPoints? parcoursPoints => PathPoints.Of(parentParcours, ref _parcoursPoints);
    PathPoints? _parcoursPoints;
    /// <summary>Paying out, one piece a frame; the parent sets it as it turns to leave.</summary>
    public bool isGeneratingCash
    {
        get => _isGeneratingCash;
        set { _isGeneratingCash = value; if (value) ParkUpdates(false); }
    }
    /// <summary>The next visit may begin once the floor is clear and the baby gone.</summary>
    public bool isReadyToReset
    {
        get => _isReadyToReset;
        set { _isReadyToReset = value; if (value) ParkUpdates(false); }
    }
    bool _isGeneratingCash, _isReadyToReset;
    /// <summary>A parent has fetched a baby here at least once; never cleared.</summary>
    public bool isReadySpot;
    public int index;
    public int cashTogenerate = 5;
    public int cashGenerated;
    public Transform? cashContainer;
    public BabyController? babyController;
    public GameObject? spot;
    public GameObject? babyCreateSpot;
    public bool isUnlocked;
    public Transform? assistantBotList;
    /// <summary>Pieces of this cot not yet claimed by a collector.</summary>
    public List<CashController> _generatedCash = new(8);

    StepRoutine<BabySpotController>? _showBaby;
    /// <summary>The scene's pools of this cot's two piece templates.</summary>
    CashPool? _cashPool, _goldPool;
    int _reservedPieces;
    bool _stocked;

    static ABTestRemoteConfig AB => RemoteConfigsLoader.ABTestRemoteConfig;

    protected override void Start()
    {
        roomController = GetComponentInParent<RoomController>();
        assistantBotList = roomController != null ? roomController.transform.Find("AssistantBotList") : null;
        index = transform.GetSiblingIndex();
        isUnlocked = GameController.GetBabySpotByIndex(RoomIndex, index) == 1;
        cashTogenerate = EarnedMoneyLevel() + 5;
        ChooseGoldTemplate();

        cashContainer = transform.Find("CashContainer");
        babyController = GetComponentInChildren<BabyController>(true);
        babyCreateSpot = transform.Find("BabyCreateSpot")?.gameObject;
        spot = transform.Find("SpotLevel")?.gameObject;
        if (babyController != null) babyController.gameObject.SetActive(false);

        if (!isUnlocked)
        {
            if (spot != null) spot.SetActive(false);
            if (babyCreateSpot != null) babyCreateSpot.SetActive(true);
            return;
        }
        if (spot != null) spot.SetActive(true);
        if (babyCreateSpot != null) babyCreateSpot.SetActive(false);
        ResetBaby();
        if ((index == 1 || index == 2) && babyController != null)
        {
            // These two are in their cots from the first frame on.
            babyController.transform.position = transform.position;
            babyController.parcoursIndex = 3;
        }
    }

    protected override void Update()
    {
        HandleGeneratingCash();
        HandleNextVisit();
        // Most of a visit a cot only waits for its parent; the two flags above are what wake it.
        if (!_isGeneratingCash && !_isReadyToReset) ParkUpdates(true);
    }

    int RoomIndex => roomController != null ? roomController.roomIndex : 0;

    static int EarnedMoneyLevel()
    {
        var m = IncrementalManager.Instance;
        return m != null && m.EarnedMoneyConfig != null ? Math.Max(0, m.EarnedMoneyConfig.CurrentLevel) : 0;
    }

    static int VipLevel()
    {
        var m = IncrementalManager.Instance;
        return m != null && m.VIPConfig != null ? Math.Max(0, m.VIPConfig.CurrentLevel) : 0;
    }

    // ---- operations -----------------------------------------------------------------------------

    /// <summary>Sends the baby in for the first time: from near the entrance, after the cot's delay.</summary>
    public void ResetBaby()
    {
        // A purchase may come before this cot's own start has looked its baby up.
        if (babyController == null) babyController = GetComponentInChildren<BabyController>(true);
        var baby = babyController;
        if (baby == null) return;
        PrepareVisits(baby);
        ShowBabyAfterDelay();
        baby.transform.position = EntrancePoint() + new Vector3(Random.Range(-1f, 1f), 0f, Random.Range(-1.5f, 1.5f));
        baby.parcoursIndex = 0;
        baby.isMovingTowardSpot = true;
        isReadyToReset = true;
        baby.isTargetedByBot = false;
    }

    void ChooseGoldTemplate()
    {
        if (AB.VisualRework && AB_goldController != null) goldController = AB_goldController;
    }

    /// <summary>
    /// Makes what this cot's visits would clone on first use (a visit's cash pieces, the parent's carried
    /// copy) while the scene loads or the cot is bought, so a frame of play never clones. Neither draws
    /// from the random source before it would have been made: the copy is made hidden and wakes on its
    /// first fetch, the pieces wait in stock until the first pay-out reserves them.
    /// </summary>
    void PrepareVisits(BabyController baby)
    {
        cashTogenerate = EarnedMoneyLevel() + 5;
        ChooseGoldTemplate();
        StockPieces();
        // Its walkers read the path through its kept points: read once now, the first walk makes nothing.
        parcoursPoints?.ReadNow();
        baby.PrepareAnimations();
        var parents = parentList;
        int cot = transform.GetSiblingIndex();
        if (parents != null && cot < parents.childCount)
            parents.GetChild(cot).GetComponent<ParentController>()?.PrepareCopy(baby);
    }

    /// <summary>One pay-out step: makes one piece per frame until the visit's pieces are out.</summary>
    public void HandleGeneratingCash()
    {
        if (!isGeneratingCash) return;
        cashTogenerate = EarnedMoneyLevel() + 5;
        bool done = AB.Economy ? cashGenerated >= cashTogenerate : cashGenerated > cashTogenerate;
        if (done)
        {
            isGeneratingCash = false;
            cashGenerated = 0;
            return;
        }
        GenerateCash(babyController != null && babyController.isVIP);
        cashGenerated++;
    }

    /// <summary>Makes one piece beside the cot, lying on the floor of the cash container.</summary>
    public void GenerateCash(bool isGold)
    {
        var template = isGold ? goldController : cashController;
        if (template == null) return;
        ReservePieces();
        var piece = PoolFor(template, isGold).Take(cashContainer);
        piece.SetConfig(RoomIndex, isGold);
        var at = transform.position + new Vector3(Random.Range(-1f, 1f), 0f, Random.Range(-1f, 1f));
        if (cashContainer != null) at.Y = cashContainer.position.Y;
        piece.transform.position = at;

        var room = roomController;
        if (room != null && room.isBotCollectMoney && room.assistantBotCount >= 1)
        {
            if (AB.NurseCollectCoinsEffi)
            {
                piece.assistantList = assistantBotList;
                piece.assistantBotCount = room.assistantBotCount;
                piece.isReadyToBeCollectedByBot = true;
                _generatedCash.Add(piece);
                return;
            }
            int hired = assistantBotList != null ? Math.Min(room.assistantBotCount, assistantBotList.childCount) : 0;
            if (hired > 0)
            {
                piece.nurseBotController = assistantBotList!.GetChild(Random.Range(0, hired)).GetComponent<NurseBotController>();
                return;
            }
        }
        _generatedCash.Add(piece);
    }

    /// <summary>
    /// Makes sure the shared pools can hand this cot a whole visit's pay-out in either kind of piece: the
    /// next visit only begins once the floor is clear, so that is the most it ever has out at once.
    /// </summary>
    void ReservePieces()
    {
        int want = Math.Max(0, cashTogenerate) + 1;
        if (want <= _reservedPieces) return;
        if (cashController != null) PoolFor(cashController, false).Reserve(want - _reservedPieces);
        if (goldController != null) PoolFor(goldController, true).Reserve(want - _reservedPieces);
        _reservedPieces = want;
        cashContainer?.ReserveChildren(want);
    }

    /// <summary>Has the pools make a visit's pieces ahead, for the reservation of this cot's first pay-out.</summary>
    void StockPieces()
    {
        if (_stocked) return;
        _stocked = true;
        int want = Math.Max(0, cashTogenerate) + 1;
        if (cashController != null) PoolFor(cashController, false).Stock(want);
        if (goldController != null) PoolFor(goldController, true).Stock(want);
        cashContainer?.ReserveChildren(want); // a visit's pay-out lies in it
    }

    CashPool PoolFor(CashController template, bool isGold)
    {
        ref var pool = ref isGold ? ref _goldPool : ref _cashPool;
        if (pool == null || !ReferenceEquals(pool.Template, template)) pool = CashPools.Current.For(template);
        return pool;
    }

    /// <summary>Hands every unclaimed piece of this cot to <paramref name="nurse"/>.</summary>
    public void CollectAll(NurseController nurse)
    {
        for (int i = 0; i < _generatedCash.Count; i++)
        {
            var piece = _generatedCash[i];
            if (piece == null || piece.nurseController != null || piece.nurseBotController != null) continue;
            piece.ClaimBy(nurse);
        }
        _generatedCash.Clear();
    }

    /// <summary>The cot's appearance effect (its purchase zone's), for cots a floor-area purchase reveals.</summary>
    public void ShowConfetti()
    {
        var zone = babyCreateSpot != null ? babyCreateSpot : transform.Find("BabyCreateSpot")?.gameObject;
        var creator = zone != null ? zone.GetComponent<BabyCreateSpotController>() : null;
        if (creator != null) creator.ShowAppearFx();
        else ParticlePresets.SpawnConfetti(transform.position, 40);
    }

    // ---- per frame ------------------------------------------------------------------------------

    void HandleNextVisit()
    {
        // Its own flags first: a cot waiting for its cash to be collected then reads only its container.
        if (!isReadySpot || isGeneratingCash || !isReadyToReset) return;
        if (cashContainer != null && cashContainer.childCount > 0) return;
        var baby = babyController;
        if (baby == null) return;
        if (baby.gameObject.activeSelf || baby.isMovingTowardSpot) return;

        ShowBabyAfterDelay();
        baby.transform.position = EntrancePoint();
        baby.parcoursIndex = 0;
        baby.isMovingTowardSpot = true;
        baby.isTargetedByBot = false;
        isReadyToReset = false;
        if (IsVipVisit(Random.value, VipLevel(), baby.babyIndex)) baby.SetVip();
        else baby.SetNoVip();
    }

    /// <summary>
    /// The VIP roll of a visit: a draw above 0.75 − level / 20 makes it VIP, from cot 4 on; so 25 % at
    /// level 0, 5 points more per level.
    /// </summary>
    public static bool IsVipVisit(float draw, int vipLevel, int cotIndex) =>
        cotIndex >= FirstVipIndex && draw > 0.75f - Math.Max(0, vipLevel) / 20f;

    Vector3 EntrancePoint()
    {
        var points = parcoursPoints;
        if (points != null && points.Count > 0) return points[0];
        return transform.position;
    }

    /// <summary>The baby appears at the entrance a second per cot index after the visit begins.</summary>
    void ShowBabyAfterDelay()
    {
        _showBaby ??= new StepRoutine<BabySpotController>()
            .Wait(new WaitForSeconds(Math.Max(0, index))).Then(static cot =>
            {
                if (cot.babyController != null) cot.babyController.gameObject.SetActive(true);
            });
        _showBaby.Start(this, this);
    }
}
