using System.Collections;
using Nursery.Game.Assistants;
using Nursery.Game.Babies;
using Nursery.Game.Core;
using Nursery.Game.Nurse;
using Nursery.Game.Services;

namespace Nursery.Game.Building;

/// <summary>
/// The upgrade zone next to a supply station. Standing in it pays, through <see cref="ZonePayment"/>,
/// for one level of the station's cabinet worker, which then works faster; six levels per station and
/// room, saved per room. Buying a level ends the visit (the contact flag is cleared), so the nurse buys
/// at most one level per visit and steps out and in again for the next. What was paid for the level on
/// offer survives restarts (<see cref="ReadPartPayment"/>).
/// <para>Children: "Container", the pulsing sign with "LvlText" and "CostText" (and optionally
/// "Progress/Fill", the paid share), and "Info", the panel that grows while the nurse stands in the zone.</para>
/// <para>The milk and the diaper zone differ only in which station, worker and saved level they address.</para>
/// </summary>
public abstract class StationUpgradeController : PurchaseZoneController
{
    public const string LevelPrefix = "等级:";
    public const string MaxLevelText = "满值";
    /// <summary>Where the level label sits once the price is gone.</summary>
    public static readonly Vector3 MaxLevelTextPosition = new(0f, -0.09f, 0f);

    /// <summary>Default price by room and levels already bought (the same for both stations).</summary>
    public static readonly int[,] DefaultUpgradeCostValue =
    {
        { 15, 20, 25, 35, 45, 70 },
        { 50, 150, 200, 300, 400, 500 },
        { 250, 350, 400, 500, 600, 700 },
        { 400, 450, 600, 800, 900, 1000 },
    };

    /// <summary>Effect template played at the zone after each level (confetti when empty).</summary>
    public GameObject? appearFx;
    public WorldText? levelText;
    /// <summary>Child "Container": the pulsing sign with the labels (its scale at start is <see cref="PurchaseZoneController.initialScale"/>).</summary>
    public Transform? container;
    /// <summary>Levels bought, 0 … <see cref="levelMax"/>.</summary>
    public int level;
    public int levelMax = CabinetWorkerController.LevelMax;
    /// <summary>Child "Info": grows to <see cref="infoTargetScale"/> while the nurse stands in the zone.</summary>
    public Transform? info;
    public Vector3 infoTargetPos;
    public Vector3 infoTargetScale;
    public RoomController? roomController;
    public int[,] upgradeCostValue = (int[,])DefaultUpgradeCostValue.Clone();

    int _shownLevel = int.MinValue;
    static readonly string[] LevelTexts = BuildLevelTexts(CabinetWorkerController.LevelMax + 1);

    static ABTestRemoteConfig AB => RemoteConfigsLoader.ABTestRemoteConfig;

    /// <summary>The room's saved level of this zone's worker.</summary>
    protected abstract int ReadLevel(int roomIndex);
    /// <summary>Adds one to the room's saved level of this zone's worker.</summary>
    protected abstract void SaveLevelUp(int roomIndex);
    /// <summary>The price table used while the Economy switch is on.</summary>
    protected abstract int[,] EconomyTable { get; }
    /// <summary>Finds the station among the ancestors and its worker among the station's children.</summary>
    protected abstract void FindStationAndWorker();
    /// <summary>Tells the worker its new level.</summary>
    protected abstract void TellWorker(int newLevel);
    /// <summary>What is saved as left to pay for the room's level on offer (0: nothing).</summary>
    protected abstract int ReadPartPayment(int roomIndex);
    /// <summary>Saves what is left to pay for the room's level on offer; 0 forgets it.</summary>
    protected abstract void SavePartPayment(int roomIndex, int cost);

    public int RoomIndex => roomController != null ? roomController.roomIndex : 0;

    protected override void Start()
    {
        roomController = GetComponentInParent<RoomController>();
        // A saved level outside 0 … levelMax would index past the price table.
        level = Mathf.Clamp(ReadLevel(RoomIndex), 0, levelMax);
        container = transform.Find("Container");
        info = transform.Find("Info");
        if (info != null)
        {
            infoTargetScale = info.localScale;
            info.localScale = Vector3.Zero;
        }
        if (container != null)
        {
            costText = container.Find("CostText")?.GetComponent<WorldText>();
            levelText = container.Find("LvlText")?.GetComponent<WorldText>();
            progressFill = container.Find("Progress/Fill");
        }
        Reset();
        if (level < levelMax) cost = ZonePayment.StartingCost(price, ReadPartPayment(RoomIndex));
        if (container != null) initialScale = container.localScale;
        FindStationAndWorker();
    }

    /// <summary>The price of the next level (below the top), and the visit ends.</summary>
    public void Reset()
    {
        if (level < levelMax) cost = price = PriceFor(RoomIndex, level, AB.Economy ? EconomyTable : upgradeCostValue);
        isContactPlayer = false;
    }

    /// <summary>Price of the level after <paramref name="levelsBought"/> in room <paramref name="roomIndex"/>; rooms outside the table take the nearest.</summary>
    public static int PriceFor(int roomIndex, int levelsBought, int[,] table)
    {
        int r = Math.Clamp(roomIndex, 0, table.GetLength(0) - 1);
        int c = Math.Clamp(levelsBought, 0, table.GetLength(1) - 1);
        return table[r, c];
    }

    protected override ZoneEvent Describe() => new(this, PurchaseKind.StationLevel, RoomIndex, level);

    protected override void SaveRemainder()
    {
        if (level < levelMax && cost > 0 && cost < price) SavePartPayment(RoomIndex, cost);
    }

    public void ShowAppearFx()
    {
        if (appearFx != null) Instantiate(appearFx, transform.position, Quaternion.Identity);
        else ParticlePresets.SpawnConfetti(transform.position + new Vector3(0f, 0.3f, 0f), 30);
    }

    /// <summary>Buys the level just paid: saved, felt, heard, and the worker speeds up.</summary>
    public void Upgrade() => StartCoroutine(UpgradeRoutine());

    protected override void OnNurseEntered()
    {
        if (info != null) info.gameObject.SetActive(true);
    }

    protected override void OnNurseLeft()
    {
        if (info != null)
        {
            info.gameObject.SetActive(false);
            info.localScale = Vector3.Zero;
        }
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (level >= levelMax)
        {
            ShowTopLevel();
            // The sign settles back to its size instead of staying caught mid-pulse.
            Pulse(container, false, dt);
            return;
        }

        ShowLabels();
        if (!isContactPlayer)
        {
            Pulse(container, false, dt);
            return;
        }

        if (info != null && info.localScale != infoTargetScale)
            info.localScale = Vector3.MoveTowards(info.localScale, infoTargetScale, 10f * dt);
        Pulse(container, true, dt);
        if (!PayStep(dt)) return;
        ShowLabels();
        cashDec = 1f;
        factorSpeed = 1f;
        isContactPlayer = false;
        Upgrade();
    }

    IEnumerator UpgradeRoutine()
    {
        ShowAppearFx();
        level += 1;
        var nurse = Alive(nurseController) ?? NurseController.Instance;
        using (NurseController.Purchase(nurse))
        {
            SaveLevelUp(RoomIndex);
            SavePartPayment(RoomIndex, 0);
        }
        AnnouncePurchase();
        Haptic(nurse, 1);
        SoundManagerController.Instance?.PlayUpgradeWorkerSound();
        TellWorker(level);
        Reset();
        yield return null;
    }

    void ShowLabels()
    {
        if (level != _shownLevel)
        {
            _shownLevel = level;
            if (levelText != null) levelText.text = LevelTexts[Math.Clamp(level, 0, LevelTexts.Length - 1)];
        }
        ShowCost();
    }

    void ShowTopLevel()
    {
        if (_shownLevel != int.MaxValue)
        {
            _shownLevel = int.MaxValue;
            if (levelText != null)
            {
                levelText.text = MaxLevelText;
                levelText.transform.localPosition = MaxLevelTextPosition;
            }
            if (costText != null && costText.gameObject.activeSelf) costText.gameObject.SetActive(false);
            // The bar goes with the price: its track too when it has one of its own.
            var bar = progressFill != null && progressFill.parent != container ? progressFill.parent : progressFill;
            if (bar != null && bar.gameObject.activeSelf) bar.gameObject.SetActive(false);
        }
        if (info != null && info.gameObject.activeSelf) info.gameObject.SetActive(false);
    }

    /// <summary>"等级:" + the level on offer, counted from 1.</summary>
    static string[] BuildLevelTexts(int count)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++) texts[i] = LevelPrefix + ZonePayment.Text(i + 1);
        return texts;
    }
}
