using System.Collections;
using Nursery.Game.Babies;
using Nursery.Game.Economy;
using Nursery.Game.Nurse;
using Nursery.Game.Platform;
using Nursery.Game.Save;
using Nursery.Game.Services;

namespace Nursery.Game.Building;

/// <summary>
/// The purchase zone that opens the next room: zone k stands in room k and opens room k + 1; the last
/// zone, with no room after it, completes the district (the HUD then offers the next one). Unlike cot
/// and floor-area zones, a room zone keeps its partial payment across restarts ("ROOM_COST_BY_INDEX_" + k,
/// written when the nurse steps out), and buying a room never counts towards the every-third interstitial.
/// <para>While the next room is for sale the room's "DoorwayBlocker" fills the doorway to it.</para>
/// </summary>
public class CreateRoomController : PurchaseZoneController
{
    public const string NewRoomMessage = "新房间!!";
    /// <summary>Room zone prices while Economy is off.</summary>
    public static readonly int[] DefaultRoomCost = { 1200, 5000, 15000, 50000 };

    /// <summary>The rooms in order (the nurse's room list).</summary>
    public Transform? roomList;
    public GameObject? confettiFx;
    public WorldText? costText;
    /// <summary>The zone's number k: it opens room k + 1.</summary>
    public int creatorIndex;
    /// <summary>"ROOM_COUNT" as read at creation.</summary>
    public int roomUnlockedCount;
    public int[] roomCost = (int[])DefaultRoomCost.Clone();

    /// <summary>Fills the doorway to the next room while it is for sale (optional).</summary>
    public GameObject? doorwayBlocker;
    /// <summary>The table price, for the progress bar.</summary>
    public int price;
    /// <summary>The paid share, a pivot at the bar's left edge (optional).</summary>
    public Transform? progressFill;

    int _shownCost = int.MinValue;
    Vector3 _fillScale = Vector3.One;

    static ABTestRemoteConfig AB => RemoteConfigsLoader.ABTestRemoteConfig;

    protected override void Awake()
    {
        // A zone inside a room takes that room's number; one in a plain list takes its place in the list.
        var room = GetComponentInParent<RoomController>();
        creatorIndex = room != null ? room.roomIndex : transform.GetSiblingIndex();
        if (costText == null) costText = transform.Find("CostText")?.GetComponent<WorldText>();
        if (progressFill != null) _fillScale = progressFill.localScale;

        price = PriceFor(creatorIndex, AB.Economy, roomCost);
        cost = StartingCost(price, GameController.GetCurrentRoomCost(creatorIndex));
        ShowCost();
        initialScale = transform.localScale;
        roomUnlockedCount = GameController.GetRoomCount();
        bool bought = roomUnlockedCount >= creatorIndex + 1;
        if (doorwayBlocker != null) doorwayBlocker.SetActive(!bought);
        if (bought) gameObject.SetActive(false);
    }

    /// <summary>The table price of room zone <paramref name="k"/>; indices outside the table take its nearest entry.</summary>
    public static int PriceFor(int k, bool economy, int[]? table = null)
    {
        var t = economy ? NewEconomyConfig.RoomCost : table != null && table.Length > 0 ? table : DefaultRoomCost;
        return t[Math.Clamp(k, 0, t.Length - 1)];
    }

    /// <summary>
    /// What a zone asks for at start: a saved remainder above 0, else the table price. A remainder above
    /// the price (left from a dearer table) is capped at the price.
    /// </summary>
    public static int StartingCost(int price, int savedRemainder) =>
        savedRemainder > 0 ? Math.Min(savedRemainder, price) : price;

    protected override void OnNurseLeft()
    {
        using (NurseController.Purchase(Alive(nurseController) ?? NurseController.Instance)) SaveRemainder();
    }

    protected override void OnCashSaving() => SaveRemainder();

    // The nurse's cash is written when the game pauses or quits; the part of the room it paid for must
    // be written with it, or quitting while standing in the zone would lose that part.
    protected override void OnApplicationPause(bool paused)
    {
        if (paused && isContactPlayer) SaveRemainder();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused && isContactPlayer) SaveRemainder();
    }

    protected override void OnApplicationQuit()
    {
        if (isContactPlayer) SaveRemainder();
    }

    // Always written in a batch with the cash it took (leaving, the cash saves, pause and quit), so a
    // crash keeps both or neither.
    void SaveRemainder()
    {
        if (cost > 0) GameController.SetCurrentRoomCost(creatorIndex, cost);
    }

    protected override void Update()
    {
        ShowCost();
        float dt = Time.deltaTime;
        ZonePayment.MoveCameraOffset(this, nurseController, isContactPlayer, dt);
        if (!PulseAndPay(dt, ZonePayment.RoomGrowthDivisor)) return;
        ShowCost();
        Purchase();
    }

    void Purchase()
    {
        int k = creatorIndex;
        var nurse = Alive(nurseController) ?? NurseController.Instance;
        using (NurseController.Purchase(nurse))
        {
            GameController.AddtRoomCount(1);
            GameController.AddTotalRoomUnlocked(1);
            // Paid off: a later district's zone starts again from its table price.
            GameController.SetCurrentRoomCost(k, 0);
        }

        StartCoroutine(Confetti(nurse));
        isContactPlayer = false;
        ZonePayment.Haptic(nurse, 3);
        SoundManagerController.Instance?.PlayCreateRoomSound();
        PublisherSdk.Current.GameFinished(true, k, ZonePayment.Text(k + 4 * GameController.GetGameCompleteLevel()));

        var rooms = roomList ?? nurse?.roomList;
        if (rooms != null && k + 1 < rooms.childCount)
        {
            if (doorwayBlocker != null) doorwayBlocker.SetActive(false);
            rooms.GetChild(k + 1).gameObject.SetActive(true);
            nurse?.ShowUIMessage(NewRoomMessage);
            OrvaneCustomEventHandler.TrackCustomEvent("CREATE ROOM " + ZonePayment.Text(k + 1));
        }
        else if (nurse != null) nurse.isNextDistrict = true;
    }

    IEnumerator Confetti(NurseController? nurse)
    {
        if (confettiFx != null) Instantiate(confettiFx, transform.position, Quaternion.Identity);
        ZonePayment.ResetCameraOffset(this, nurse);
        gameObject.SetActive(false);
        yield return null;
    }

    void ShowCost()
    {
        if (cost == _shownCost) return;
        _shownCost = cost;
        if (costText != null) costText.text = ZonePayment.Text(cost);
        ZonePayment.ShowProgress(progressFill, _fillScale, price, cost);
    }
}
