using System.Collections;
using Nursery.Game.Babies;
using Nursery.Game.Core;
using Nursery.Game.Economy;
using Nursery.Game.Nurse;
using Nursery.Game.Platform;
using Nursery.Game.Save;
using Nursery.Game.Services;

namespace Nursery.Game.Building;

/// <summary>
/// The purchase zone of one extra floor area of a room. The areas of a room are the children of its
/// "TerrainList", bought in order: area k is offered once areas 0 … k−1 are bought, and buying it
/// reveals cots 4k + 4 … 4k + 7 (each behind its own purchase zone) and the next area. The zone is a
/// child of its area; the area's "Separator" fences the bought floor off while the area is for sale.
/// <para>A bought area shows on later starts without zone or separator; a later one stays hidden. What was
/// paid for the area on offer survives restarts ("TERRAIN_COST_BY_INDEX_" + room + "-" + area).</para>
/// </summary>
public class BabyCreateTerrainController : PurchaseZoneController
{
    public const string MoreSpaceMessage = "更多空间!";
    /// <summary>Preference key of the floor-area purchase count, reported to the channel as a finished level.</summary>
    public const string UnlockTerrainTimeKey = "UnlockTerrainTime";

    /// <summary>Price by room and area, used while Economy is off.</summary>
    public static readonly int[,] DefaultTerrainCostValue =
    {
        { 75, 150, 200, 250, 300 },
        { 300, 450, 650, 800, 1050 },
        { 1000, 1150, 1400, 1700, 2000 },
        { 2000, 2500, 4000, 5000, 10000 },
    };

    public GameObject? confettiFx;
    /// <summary>The area's child "Separator", shown while the area is for sale.</summary>
    public GameObject? separator;
    /// <summary>The following area, absent for the last.</summary>
    public GameObject? nextExtraGround;
    /// <summary>The area this zone belongs to (its parent).</summary>
    public GameObject? currentGround;
    /// <summary>The area's index among the room's areas.</summary>
    public int creatorIndex;
    public Transform? babySpotList;
    public RoomController? roomController;
    /// <summary>Areas bought in this room ("BABY_EXTRA_TERRAIN" + room).</summary>
    public int extraGroundIndex;
    public int roomIndex;
    public int[,] terrainCostValue = (int[,])DefaultTerrainCostValue.Clone();

    static ABTestRemoteConfig AB => RemoteConfigsLoader.ABTestRemoteConfig;

    protected override void OnEnable()
    {
        FindRoom();
        extraGroundIndex = GameController.GetExtraTerrainReached(roomIndex);
    }

    void FindRoom()
    {
        roomController = GetComponentInParent<RoomController>();
        roomIndex = roomController != null ? roomController.roomIndex : 0;
    }

    protected override void Start()
    {
        FindRoom();
        babySpotList = roomController != null ? roomController.transform.Find("BabySpotList") : null;
        var area = transform.parent;
        currentGround = area?.gameObject;
        creatorIndex = area != null ? area.GetSiblingIndex() : 0;
        if (costText == null) costText = transform.Find("CostText")?.GetComponent<WorldText>();
        separator = area?.Find("Separator")?.gameObject;

        price = PriceFor(roomIndex, creatorIndex, AB.Economy, terrainCostValue);
        cost = ZonePayment.StartingCost(price, GameController.GetExtraTerrainCost(roomIndex, creatorIndex));
        ShowCost();
        initialScale = transform.localScale;

        var list = area?.parent;
        if (list != null && area!.GetSiblingIndex() < list.childCount - 1)
            nextExtraGround = list.GetChild(area.GetSiblingIndex() + 1).gameObject;

        if (creatorIndex < extraGroundIndex)
        {
            currentGround?.SetActive(true);
            separator?.SetActive(false);
            gameObject.SetActive(false);
        }
        else if (creatorIndex == extraGroundIndex)
        {
            currentGround?.SetActive(true);
            separator?.SetActive(true);
            gameObject.SetActive(true);
        }
        else currentGround?.SetActive(false);

        HideCotsFrom(4 * extraGroundIndex + 4);
    }

    /// <summary>
    /// The price of area <paramref name="area"/> of room <paramref name="room"/>, from the default table
    /// or with Economy from the economy table; indices outside a table take its nearest entry.
    /// </summary>
    public static int PriceFor(int room, int area, bool economy, int[,]? table = null)
    {
        var t = economy ? NewEconomyConfig.TerrainCostValue : table ?? DefaultTerrainCostValue;
        return t[Math.Clamp(room, 0, t.GetLength(0) - 1), Math.Clamp(area, 0, t.GetLength(1) - 1)];
    }

    protected override ZoneEvent Describe() => new(this, PurchaseKind.FloorArea, roomIndex, creatorIndex);

    protected override void SaveRemainder()
    {
        if (cost > 0 && cost < price) GameController.SetExtraTerrainCost(roomIndex, creatorIndex, cost);
    }

    void HideCotsFrom(int first)
    {
        var list = babySpotList;
        if (list == null) return;
        for (int i = Math.Max(0, first); i < list.childCount; i++) list.GetChild(i).gameObject.SetActive(false);
    }

    protected override void Update()
    {
        ShowCost();
        if (!PulseAndPay(Time.deltaTime)) return;
        ShowCost();
        Purchase();
    }

    void Purchase()
    {
        int terrainTimes = unchecked(PlayerPrefs.GetInt(UnlockTerrainTimeKey, 0) + 1);
        ChannelSdk.Current.LevelFinish(ZonePayment.Text(terrainTimes), "");
        AnnouncePurchase();
        PlayerPrefs.SetInt(UnlockTerrainTimeKey, terrainTimes);
        PlayerPrefs.Save();

        // Re-read: another area of this room may have been bought since this one was enabled.
        extraGroundIndex = Math.Max(extraGroundIndex, GameController.GetExtraTerrainReached(roomIndex));
        var list = babySpotList;
        int first = 4 * extraGroundIndex + 4;
        if (list != null)
            for (int i = first; i <= first + 3 && i < list.childCount; i++)
            {
                var cot = list.GetChild(i);
                cot.gameObject.SetActive(true);
                var spot = cot.GetComponent<BabySpotController>();
                if (spot == null) continue;
                spot.ShowConfetti();
                // A cot already bought (a save from before this area's reset) starts its visits here:
                // its own start ran while the area was still closed.
                if (spot.isUnlocked && spot.babyController != null && !spot.babyController.gameObject.activeSelf)
                    spot.ResetBaby();
            }

        extraGroundIndex += 1;
        var nurse = Alive(nurseController) ?? NurseController.Instance;
        nurse?.ShowUIMessage(MoreSpaceMessage);
        using (NurseController.Purchase(nurse))
        {
            GameController.AddExtraTerrainReached(roomIndex, 1);
            GameController.SetExtraTerrainCost(roomIndex, creatorIndex, 0);
        }

        StartCoroutine(Confetti());

        separator?.SetActive(false);
        if (nextExtraGround != null) nextExtraGround.SetActive(true);
        isContactPlayer = false;
        OrvaneCustomEventHandler.TrackCustomEvent("ROOM " + ZonePayment.Text(roomIndex + 1) + " CREATE SPACE " + ZonePayment.Text(creatorIndex + 1));
    }

    IEnumerator Confetti()
    {
        if (confettiFx != null) Instantiate(confettiFx, transform.position, Quaternion.Identity);
        Haptic(Alive(nurseController) ?? NurseController.Instance, 2);
        SoundManagerController.Instance?.PlayCreateSpaceSound();
        gameObject.SetActive(false);
        yield return null;
    }
}
