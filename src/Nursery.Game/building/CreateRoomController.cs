using System.Collections;
using Nursery.Game.Babies;
using Nursery.Game.Core;
using Nursery.Game.Economy;
using Nursery.Game.Nurse;
using Nursery.Game.Save;
using Nursery.Game.Services;

namespace Nursery.Game.Building;

/// <summary>
/// The purchase zone that opens the next room: zone k stands in room k and opens room k + 1; the last
/// zone, with no room after it, completes the district (the HUD then offers the next one). Unlike cot
/// and floor-area zones, a room zone keeps its partial payment across restarts ("ROOM_COST_BY_INDEX_" + k,
/// written when the nurse steps out), and buying a room never counts towards the every-third interstitial.
/// <para>While the next room is for sale the room's "DoorwayBlocker" fills the doorway to it. A last zone
/// found bought at start marks the district complete again, so a restart between buying the last room
/// and taking the next district still offers the next district.</para>
/// </summary>
public class CreateRoomController : PurchaseZoneController
{
    public const string NewRoomMessage = "新房间!!";
    /// <summary>Room zone prices while Economy is off.</summary>
    public static readonly int[] DefaultRoomCost = { 1200, 5000, 15000, 50000 };

    /// <summary>The rooms in order (the nurse's room list).</summary>
    public Transform? roomList;
    public GameObject? confettiFx;
    /// <summary>The zone's number k: it opens room k + 1.</summary>
    public int creatorIndex;
    /// <summary>"ROOM_COUNT" as read at creation.</summary>
    public int roomUnlockedCount;
    public int[] roomCost = (int[])DefaultRoomCost.Clone();

    /// <summary>Fills the doorway to the next room while it is for sale (optional).</summary>
    public GameObject? doorwayBlocker;
    static ABTestRemoteConfig AB => RemoteConfigsLoader.ABTestRemoteConfig;

    protected override void Awake()
    {
        // A zone inside a room takes that room's number; one in a plain list takes its place in the list.
        var room = GetComponentInParent<RoomController>();
        creatorIndex = room != null ? room.roomIndex : transform.GetSiblingIndex();
        if (costText == null) costText = transform.Find("CostText")?.GetComponent<WorldText>();

        price = PriceFor(creatorIndex, AB.Economy, roomCost);
        cost = ZonePayment.StartingCost(price, GameController.GetCurrentRoomCost(creatorIndex));
        ShowCost();
        initialScale = transform.localScale;
        roomUnlockedCount = GameController.GetRoomCount();
        bool bought = roomUnlockedCount >= creatorIndex + 1;
        if (doorwayBlocker != null) doorwayBlocker.SetActive(!bought);
        if (!bought) return;
        if (IsLast(out var nurse) && nurse != null) nurse.isNextDistrict = true;
        gameObject.SetActive(false);
    }

    /// <summary>Whether no room follows the one this zone opens: buying it completes the district.</summary>
    bool IsLast(out NurseController? nurse)
    {
        nurse = Alive(nurseController) ?? NurseController.Instance;
        var rooms = roomList ?? nurse?.roomList;
        return rooms == null || creatorIndex + 1 >= rooms.childCount;
    }

    /// <summary>The table price of room zone <paramref name="k"/>; indices outside the table take its nearest entry.</summary>
    public static int PriceFor(int k, bool economy, int[]? table = null)
    {
        var t = economy ? NewEconomyConfig.RoomCost : table != null && table.Length > 0 ? table : DefaultRoomCost;
        return t[Math.Clamp(k, 0, t.Length - 1)];
    }

    protected override ZoneEvent Describe()
    {
        var room = GetComponentInParent<RoomController>();
        return new(this, PurchaseKind.Room, room != null ? room.roomIndex : creatorIndex, creatorIndex);
    }

    protected override void SaveRemainder()
    {
        if (cost > 0) GameController.SetCurrentRoomCost(creatorIndex, cost);
    }

    protected override void Update()
    {
        ShowCost();
        if (!PulseAndPay(Time.deltaTime, ZonePayment.RoomGrowthDivisor)) return;
        ShowCost();
        Purchase();
    }

    void Purchase()
    {
        int k = creatorIndex;
        bool last = IsLast(out var nurse);
        using (NurseController.Purchase(nurse))
        {
            GameController.AddtRoomCount(1);
            GameController.AddTotalRoomUnlocked(1);
            // Paid off: a later district's zone starts again from its table price.
            GameController.SetCurrentRoomCost(k, 0);
        }

        StartCoroutine(Confetti());
        isContactPlayer = false;
        Haptic(nurse, 3);
        SoundManagerController.Instance?.PlayCreateRoomSound();
        AnnouncePurchase();

        if (!last)
        {
            if (doorwayBlocker != null) doorwayBlocker.SetActive(false);
            (roomList ?? nurse?.roomList)!.GetChild(k + 1).gameObject.SetActive(true);
            nurse?.ShowUIMessage(NewRoomMessage);
            OrvaneCustomEventHandler.TrackCustomEvent("CREATE ROOM " + ZonePayment.Text(k + 1));
        }
        else if (nurse != null) nurse.isNextDistrict = true;
    }

    IEnumerator Confetti()
    {
        if (confettiFx != null) Instantiate(confettiFx, transform.position, Quaternion.Identity);
        gameObject.SetActive(false);
        yield return null;
    }
}
