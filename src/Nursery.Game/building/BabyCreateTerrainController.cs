using System.Collections;
using Nursery.Game.Babies;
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
/// <para>A bought area shows on later starts without zone or separator; a later one stays hidden.</para>
/// </summary>
public class BabyCreateTerrainController : PurchaseZoneController
{
    public const string MoreSpaceMessage = "更多空间!";

    /// <summary>Price by room and area, used while Economy is off.</summary>
    public static readonly int[,] DefaultTerrainCostValue =
    {
        { 75, 150, 200, 250, 300 },
        { 300, 450, 650, 800, 1050 },
        { 1000, 1150, 1400, 1700, 2000 },
        { 2000, 2500, 4000, 5000, 10000 },
    };

    public GameObject? confettiFx;
    public WorldText? costText;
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

    /// <summary>The full price, for the progress bar.</summary>
    public int price;
    /// <summary>The paid share, a pivot at the bar's left edge (optional).</summary>
    public Transform? progressFill;

    int _shownCost = int.MinValue;
    Vector3 _fillScale = Vector3.One;
    bool _started;

    static ABTestRemoteConfig AB => RemoteConfigsLoader.ABTestRemoteConfig;

    protected override void Awake()
    {
        if (progressFill != null) _fillScale = progressFill.localScale;
    }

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
        _started = true;
        FindRoom();
        babySpotList = roomController != null ? roomController.transform.Find("BabySpotList") : null;
        var area = transform.parent;
        currentGround = area?.gameObject;
        creatorIndex = area != null ? area.GetSiblingIndex() : 0;
        if (costText == null) costText = transform.Find("CostText")?.GetComponent<WorldText>();
        separator = area?.Find("Separator")?.gameObject;

        cost = price = PriceFor(roomIndex, creatorIndex, AB.Economy, terrainCostValue);
        ShowCost();
        initialScale = transform.localScale;

        var list = area?.parent;
        if (list != null && area!.GetSiblingIndex() < list.childCount - 1)
            nextExtraGround = list.GetChild(area.GetSiblingIndex() + 1).gameObject;

        if (creatorIndex < extraGroundIndex)
        {
            SetShown(currentGround, true);
            SetShown(separator, false);
            SetShown(gameObject, false);
        }
        else if (creatorIndex == extraGroundIndex)
        {
            SetShown(currentGround, true);
            SetShown(separator, true);
            SetShown(gameObject, true);
        }
        else SetShown(currentGround, false);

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

    void HideCotsFrom(int first)
    {
        var list = babySpotList;
        if (list == null) return;
        for (int i = Math.Max(0, first); i < list.childCount; i++) SetShown(list.GetChild(i).gameObject, false);
    }

    protected override void Update()
    {
        ShowCost();
        float dt = Time.deltaTime;
        ZonePayment.MoveCameraOffset(this, nurseController, isContactPlayer, dt);
        if (!PulseAndPay(dt)) return;
        ShowCost();
        Purchase();
    }

    void Purchase()
    {
        int terrainTimes = unchecked(PlayerPrefs.GetInt(ZonePayment.UnlockTerrainTimeKey, 0) + 1);
        ChannelSdk.Current.LevelFinish(ZonePayment.Text(terrainTimes), "");
        ZonePayment.CountUnlock();
        PlayerPrefs.SetInt(ZonePayment.UnlockTerrainTimeKey, terrainTimes);
        PlayerPrefs.Save();

        // Re-read: another area of this room may have been bought since this one was enabled.
        extraGroundIndex = Math.Max(extraGroundIndex, GameController.GetExtraTerrainReached(roomIndex));
        var list = babySpotList;
        int first = 4 * extraGroundIndex + 4;
        if (list != null)
            for (int i = first; i <= first + 3 && i < list.childCount; i++)
            {
                var cot = list.GetChild(i);
                SetShown(cot.gameObject, true);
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
        using (NurseController.Purchase(nurse)) GameController.AddExtraTerrainReached(roomIndex, 1);

        StartCoroutine(Confetti());

        SetShown(separator, false);
        if (nextExtraGround != null) SetShown(nextExtraGround, true);
        isContactPlayer = false;
        OrvaneCustomEventHandler.TrackCustomEvent("ROOM " + ZonePayment.Text(roomIndex + 1) + " CREATE SPACE " + ZonePayment.Text(creatorIndex + 1));
    }

    IEnumerator Confetti()
    {
        if (confettiFx != null) Instantiate(confettiFx, transform.position, Quaternion.Identity);
        var nurse = Alive(nurseController) ?? NurseController.Instance;
        ZonePayment.ResetCameraOffset(this, nurse);
        ZonePayment.Haptic(nurse, 2);
        SoundManagerController.Instance?.PlayCreateSpaceSound();
        gameObject.SetActive(false);
        yield return null;
    }

    void ShowCost()
    {
        if (cost == _shownCost || !_started) return;
        _shownCost = cost;
        if (costText != null) costText.text = ZonePayment.Text(cost);
        ZonePayment.ShowProgress(progressFill, _fillScale, price, cost);
    }

    static void SetShown(GameObject? go, bool shown)
    {
        if (go != null && go.activeSelf != shown) go.SetActive(shown);
    }
}
