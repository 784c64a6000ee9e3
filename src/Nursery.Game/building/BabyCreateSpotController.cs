using System.Collections;
using Nursery.Game.Babies;
using Nursery.Game.Core;
using Nursery.Game.Economy;
using Nursery.Game.Nurse;
using Nursery.Game.Save;
using Nursery.Game.Services;

namespace Nursery.Game.Building;

/// <summary>
/// The purchase zone of a cot not bought yet (the cot's child "BabyCreateSpot"). Standing in it pays
/// the price through <see cref="ZonePayment"/>; once paid, the cot and its baby appear, the unlock is
/// saved and the zone hides for good. Leaving pauses the purchase; what was paid stays paid, across
/// restarts too ("BABY_SPOT_COST_" + room + "-" + cot, as rooms keep theirs).
/// <para>Children: the two decoration sets (<see cref="Control_visuals"/> and, with VisualRework,
/// <see cref="AB_visuals"/>), each with its own price label, and "Progress/Fill", the paid share (a pivot at the bar's left edge).</para>
/// </summary>
public class BabyCreateSpotController : PurchaseZoneController
{
    /// <summary>Price base per room; a cot costs base × (cot index + 1) + 10.</summary>
    public static readonly int[] DefaultSpotCostValue = { 5, 15, 25, 50 };
    public const string NewSpotMessage = "新床位!";

    /// <summary>Effect template played at the zone when the cot is bought (or revealed by a floor area).</summary>
    public GameObject? appearFx;
    public BabySpotController? babySpotController;
    public BabyController? babyController;
    public WorldText? AB_costText;
    public GameObject? spotLevel;
    public GameObject? spot;
    public int[] babySpotCostValue = (int[])DefaultSpotCostValue.Clone();
    public GameObject[] Control_visuals = Array.Empty<GameObject>();
    public GameObject[] AB_visuals = Array.Empty<GameObject>();

    static ABTestRemoteConfig AB => RemoteConfigsLoader.ABTestRemoteConfig;

    protected override void Awake()
    {
        var shown = AB.VisualRework ? AB_visuals : Control_visuals;
        for (int i = 0; i < shown.Length; i++)
            if (shown[i] != null) shown[i].SetActive(true);
        if (AB.VisualRework && AB_costText != null) costText = AB_costText;
        babySpotController = GetComponentInParent<BabySpotController>();
        babyController = babySpotController != null ? babySpotController.GetComponentInChildren<BabyController>(true) : null;
        var cot = babySpotController != null ? babySpotController.transform : transform.parent;
        spotLevel = cot?.Find("SpotLevel")?.gameObject;
        spot = transform.parent?.Find("SpotLevel")?.gameObject;
        initialScale = transform.localScale;
    }

    protected override void Start()
    {
        price = PriceFor(RoomIndex, CotIndex, AB.Economy, babySpotCostValue);
        cost = ZonePayment.StartingCost(price, GameController.GetBabySpotCost(RoomIndex, CotIndex));
        ShowCost();
    }

    protected override ZoneEvent Describe() => new(this, PurchaseKind.Cot, RoomIndex, CotIndex);

    protected override void SaveRemainder()
    {
        if (cost > 0 && cost < price) GameController.SetBabySpotCost(RoomIndex, CotIndex, cost);
    }

    /// <summary>The room this cot belongs to (0 when outside any room).</summary>
    public int RoomIndex
    {
        get
        {
            var room = GetComponentInParent<RoomController>();
            return room != null ? room.roomIndex : 0;
        }
    }

    /// <summary>The cot's position in its room's cot list.</summary>
    public int CotIndex => babySpotController != null ? babySpotController.transform.GetSiblingIndex() : 0;

    /// <summary>
    /// The price of cot <paramref name="cotIndex"/> in room <paramref name="roomIndex"/>: base × (cot + 1) + 10,
    /// or with Economy the economy table's base × (cot + 2). Rooms outside the table take the nearest.
    /// </summary>
    public static int PriceFor(int roomIndex, int cotIndex, bool economy, int[]? baseTable = null)
    {
        if (economy)
        {
            var t = NewEconomyConfig.BabySpotCostValue;
            return t[Math.Clamp(roomIndex, 0, t.Length - 1)] * (cotIndex + 2);
        }
        var b = baseTable != null && baseTable.Length > 0 ? baseTable : DefaultSpotCostValue;
        return b[Math.Clamp(roomIndex, 0, b.Length - 1)] * (cotIndex + 1) + 10;
    }

    /// <summary>Plays the appear effect where the zone stands.</summary>
    public void ShowAppearFx()
    {
        if (appearFx != null) Instantiate(appearFx, transform.position, Quaternion.Identity);
        else ParticlePresets.SpawnConfetti(transform.position + new Vector3(0f, 0.3f, 0f), 40);
    }

    protected override void Update()
    {
        ShowCost();
        if (!PulseAndPay(Time.deltaTime)) return;
        ShowCost();
        AnnouncePurchase();
        cashDec = 1f;
        StartCoroutine(CreateBabySpot());
    }

    /// <summary>The cot appears with its baby, the unlock is saved and the zone hides.</summary>
    IEnumerator CreateBabySpot()
    {
        var cot = babySpotController;
        if (babyController != null) babyController.gameObject.SetActive(true);
        if (spotLevel != null) spotLevel.SetActive(true);
        ShowAppearFx();
        if (cot != null)
        {
            cot.isUnlocked = true;
            cot.ResetBaby();
        }
        var nurse = Alive(nurseController) ?? NurseController.Instance;
        nurse?.ShowUIMessage(NewSpotMessage);
        int room = RoomIndex, index = CotIndex;
        using (NurseController.Purchase(nurse))
        {
            GameController.UnlockBabySpotByIndex(room, index);
            GameController.SetBabySpotCost(room, index, 0);
            GameController.AddTotalSpotUnlocked(1);
            GameController.AddCurrentQuest2(1);
        }
        Haptic(nurse, 2);
        SoundManagerController.Instance?.PlayCreateSpotSound();
        OrvaneCustomEventHandler.TrackCustomEvent("ROOM " + ZonePayment.Text(room + 1) + " CREATE SPOT " + ZonePayment.Text(index + 1));
        isContactPlayer = false;
        gameObject.SetActive(false);
        yield return null;
    }
}
