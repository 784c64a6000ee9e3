/*
 * Sells assistants and assistant upgrades for the room in roomIndex, which has to be set before
 * the panel is enabled, because OnEnable copies that room's saved state into fields and draws both
 * tabs from them. Every purchase has a cash handler, which checks and takes the price, and a video
 * handler, whose callback checks again once the ad grants it. Both routes meet in Hire,
 * DoBotSpeedUpgrade or GrantCashAbility, which save the change, refresh the room and celebrate.
 * Update only animates: the panel growing on opening and the hire rows sliding up after a hire.
 */
using System.Globalization;
using Nursery.Game.Economy;
using Nursery.Game.Hud;
using Nursery.Game.Nurse;
using Nursery.Game.Save;
using Nursery.Game.Services;

namespace Nursery.Game.Assistants;

/// <summary>
/// The assistant panel of one room, opened from the room's assistant zone. The hire tab lists the
/// assistants still to hire (rows rebuilt on every showing), the upgrade tab the assistants' speed
/// (levels 0 … 6) and their one-time ability to collect cash. Each purchase is paid in cash or, while
/// cash is short and a video is ready, by a video; it is saved per room and applied to the room at once.
/// <para>Children by name: "panel" holds "HireBtn", "UpgradeBtn", "ExitBtn" and "ScrollView", whose
/// content (first child of its first child) holds "HireContent", "MaxHiringView" and "UpgradeContent"
/// with "BotSpeedView" and "BotCanCashView". A hire row has "HireCostBtn", "HireAdButton", "AssistantText".</para>
/// </summary>
public class UpgradeBabyUIController : MonoBehaviour
{
    public const string EnterKey = "EnterUpgradeBabyUI", CloseKey = "CloseUpgradeBabyUI";
    public const string HirePlacement = "skin_qtlp", UpgradePlacement = "gift_qtlp";
    public const string EnterInterstitial = "extra_win", CloseInterstitial = "level_fail";
    public const string NotEnoughMoney = "金钱不足!";
    public const string HiredMessage = "雇佣新助手 !";
    public const string SpeedMessage = "助手效率提升!";
    public const string CashMessage = "助手可以收集金钱!";
    public const string MaxText = "满值";
    public const string HireLabelPrefix = "雇佣\n员工 ";
    public const string SpeedPrefix = "速度x";
    public const float RowSpacing = 262f, FirstRowY = 75f, SlideSpeed = 300f, GrowSpeed = 6f, HiddenScale = 0.01f;
    static readonly Color PayGreen = new(0f, 1f, 0f, 1f);
    static readonly Color PayDimmed = new(0f, 1f, 0f, 0.4f);

    public GameObject? hireView;
    public int roomIndex;
    public NurseController? nurseController;
    public Button? hireButton, upgradeButton;
    public Image? hireButtonImage, upgradeButtonImage;
    public Button? exitButton;
    public GameObject? hireContent, upgradeContent;
    public Button? speedBotButton, speedBotRVButton;
    public Text? speedBotDetailText;
    public Text? speedBotCostText;
    public Button? cashByBotButton, cashBotRVButton;
    public Text? cashBotCostText;
    public Image? speedBotImage, cashByBotImage;
    public Color yellowColor = new(1f, 235f / 255f, 4f / 255f, 1f);
    public Color cyanColor = new(0.75f, 1f, 1f, 1f);
    public bool isHireContent;
    /// <summary>
    /// This and the speed level and cash flag below are working copies of the saved room state.
    /// ReadRoom fills them on each showing, and each purchase changes both the copy and the save,
    /// so the two must be kept in step.
    /// </summary>
    public int hiredCount;
    public int hiringMaxCount = 4;
    public int botSpeedLevel;
    public bool botCanCollectCash;
    public Button? hireAdButton, hireCostBtn;
    /// <summary>
    /// Price of the next hire as it stood when the rows were last built. The purchase itself
    /// doesn't use it but looks the price up again by hiredCount.
    /// </summary>
    public int hireCost;
    public int speedCost;
    public int speedBotMaxLvl = 6;
    /// <summary>
    /// Distance the hire rows still have to slide up; 0 means they are at rest.
    /// </summary>
    public float shiftViewValue;
    public GameObject? maxHiringView;
    /// <summary>
    /// Row is the room, column the current speed level, so the entry is the price of leaving that
    /// level: room 1 at level 3 pays 450. Six columns cover levels 0 to 5, and level 6 is the top.
    /// </summary>
    public int[,] speedCostValue =
    {
        { 50, 175, 175, 350, 400, 400 },
        { 200, 350, 350, 450, 650, 650 },
        { 400, 750, 750, 900, 1200, 1200 },
        { 900, 1250, 1250, 1500, 1600, 1600 },
    };
    /// <summary>
    /// Row is the room, column the number already hired: room 0 with two assistants pays 550 for
    /// the third. The column count also caps hiring, so raising hiringMaxCount alone adds no
    /// further rows.
    /// </summary>
    public int[,] hireCostValue =
    {
        { 450, 500, 550, 650 },
        { 800, 850, 950, 1200 },
        { 1500, 1850, 2050, 2500 },
        { 2000, 2500, 3000, 3600 },
    };
    public int[] collectCashCost = { 2000, 5000, 10000, 25000 };

    /// <summary>The hire rows on show, first (next to hire) first.</summary>
    readonly List<RectTransform> _rows = new(4);
    /// <summary>Every row made for this showing, hired-away ones included, so the next showing clears them all.</summary>
    readonly List<GameObject> _madeRows = new(4);
    bool _found;
    /// <summary>
    /// One delegate per handler is kept and reused, so reopening the panel and binding several hire
    /// rows share the same instance.
    /// </summary>
    Action? _onHire, _onUpgrade, _onExit, _onHireCost, _onHireAd, _onSpeed, _onSpeedAd, _onCash, _onCashAd;
    Action? _hireGranted, _speedGranted, _cashGranted;

    static ABTestRemoteConfig AB => RemoteConfigsLoader.ABTestRemoteConfig;

    /// <summary>
    /// Awake runs before the first OnEnable, so the price tables are settled before any row is
    /// priced. The economy tables are cloned, which keeps changes to these public arrays out of the
    /// shared configuration.
    /// </summary>
    protected override void Awake()
    {
        FindChildren();
        if (AB.Economy)
        {
            speedCostValue = (int[,])NewEconomyConfig.SpeedCostValue.Clone();
            hireCostValue = (int[,])NewEconomyConfig.HireCostValue.Clone();
            collectCashCost = (int[])NewEconomyConfig.CollectCashCost.Clone();
        }
    }

    void FindChildren()
    {
        if (_found) return;
        // Set before the lookups, so they run once even when a child is missing; fields not found
        // stay null, and the code using them checks for that.
        _found = true;
        var panel = transform.Find("panel");
        if (panel == null) return;
        hireButton = panel.Find("HireBtn")?.GetComponent<Button>();
        upgradeButton = panel.Find("UpgradeBtn")?.GetComponent<Button>();
        exitButton = panel.Find("ExitBtn")?.GetComponent<Button>();
        hireButtonImage = hireButton?.GetComponent<Image>();
        upgradeButtonImage = upgradeButton?.GetComponent<Image>();
        var scroll = panel.Find("ScrollView");
        // GetChild needs an existing child, so both levels are counted first; if either is empty,
        // content is null and the tab fields stay unset.
        var content = scroll != null && scroll.childCount > 0 && scroll.GetChild(0).childCount > 0 ? scroll.GetChild(0).GetChild(0) : null;
        if (content == null) return;
        hireContent = content.Find("HireContent")?.gameObject;
        maxHiringView = content.Find("MaxHiringView")?.gameObject;
        var upgrades = content.Find("UpgradeContent");
        upgradeContent = upgrades?.gameObject;
        var speed = upgrades?.Find("BotSpeedView");
        speedBotButton = speed?.Find("UpgradeBtn")?.GetComponent<Button>();
        speedBotRVButton = speed?.Find("RVBtn")?.GetComponent<Button>();
        speedBotDetailText = speed?.Find("SpeedDetailText")?.GetComponent<Text>();
        speedBotCostText = FirstLabel(speedBotButton);
        speedBotImage = speedBotButton?.GetComponent<Image>();
        var cash = upgrades?.Find("BotCanCashView");
        cashByBotButton = cash?.Find("UpgradeBtn")?.GetComponent<Button>();
        cashBotRVButton = cash?.Find("RVBtn")?.GetComponent<Button>();
        cashBotCostText = FirstLabel(cashByBotButton);
        cashByBotImage = cashByBotButton?.GetComponent<Image>();
    }

    static Text? FirstLabel(Button? button) =>
        button != null && button.transform.childCount > 0 ? button.transform.GetChild(0).GetComponent<Text>() : null;

    // ---- showing ------------------------------------------------------------------------------

    protected override void OnEnable()
    {
        FindChildren();
        PopupInterstitials.Shown(EnterKey, EnterInterstitial);
        // Has to come before the rows are built, since their number, prices and labels all follow
        // from the counts read here.
        ReadRoom();
        var nurse = Nurse();
        // Raised for as long as the panel is open; OnExitButton lowers it.
        if (nurse != null) nurse.isPopOpened = true;

        Bind(hireButton, ref _onHire, OnHireButton);
        Bind(upgradeButton, ref _onUpgrade, OnUpgradeButton);
        Bind(exitButton, ref _onExit, OnExitButton);
        NativeAdManger.Instance?.OpenNativeAd(0f);

        BuildHireRows();
        ShowSpeedRow();
        ShowCashRow();
        Bind(speedBotButton, ref _onSpeed, OnBotSpeedUpgrade);
        Bind(speedBotRVButton, ref _onSpeedAd, OnBotSpeedADUpgrade);
        Bind(cashByBotButton, ref _onCash, OnBotCollectCashUpgrade);
        Bind(cashBotRVButton, ref _onCashAd, OnBotCollectCashADUpgrade);
        // Comes last so that each showing starts on the hire tab. It also hides a maxHiringView
        // left visible from a fully staffed room, which BuildHireRows only ever turns on.
        OnHireButton();
    }

    protected override void OnDisable()
    {
        if (!GameRuntime.HasCurrent) return;
        PopupInterstitials.Hidden(CloseKey, CloseInterstitial);
        NativeAdManger.Instance?.CloseNativeAd();
        // Shrinks the panel while it is hidden, so that Update has something to grow from at the
        // next showing.
        transform.localScale = new Vector3(HiddenScale, HiddenScale, HiddenScale);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        var s = transform.localScale;
        // Only X is read because the scale is kept uniform. From 0.01 at 6 per second the panel
        // reaches full size in about 0.17 s, and Min stops it at exactly 1.
        if (s.X < 1f)
        {
            float next = MathF.Min(1f, s.X + GrowSpeed * dt);
            transform.localScale = new Vector3(next, next, next);
        }
        // After a hire, the remaining rows move up by one RowSpacing: 262 units at 300 per second
        // take about 0.87 s.
        if (shiftViewValue > 0f)
        {
            float step = SlideSpeed * dt;
            for (int i = 0; i < _rows.Count; i++)
                if (_rows[i] != null) _rows[i].anchoredPosition += new Vector2(0f, step);
            shiftViewValue -= step;
            if (shiftViewValue <= 0f)
            {
                shiftViewValue = 0f;
                // The next row's price button may have been hidden in favour of the video button
                // when the rows were built; once the row arrives at the top it becomes payable in
                // cash.
                if (_rows.Count > 0 && _rows[0] != null) SetShown(_rows[0].transform.Find("HireCostBtn")?.gameObject, true);
            }
        }
    }

    NurseController? Nurse()
    {
        // Looks the nurse up again once the cached one is gone, first through the level UI above
        // the panel and then through the singleton. The result can still be null, so callers check
        // it.
        if (Alive(nurseController) == null)
        {
            var hud = GetComponentInParent<LevelUIController>();
            nurseController = (hud != null ? Alive(hud.nurseController) : null) ?? NurseController.Instance;
        }
        return nurseController;
    }

    /// <summary>
    /// Without a nurse this is 0, so any price above zero counts as unaffordable.
    /// </summary>
    int Cash => Nurse() is { } n ? n.cash : 0;

    /// <summary>Whether the price tables know this room (a room index from outside 0 … 3 buys nothing).</summary>
    bool RoomKnown => roomIndex >= 0 && roomIndex < hireCostValue.GetLength(0) && roomIndex < speedCostValue.GetLength(0)
        && roomIndex < collectCashCost.Length;

    void ReadRoom()
    {
        // The saved progress hands these over already within their spans.
        hiredCount = GameController.GetBabyBotAssistantCount(roomIndex);
        botSpeedLevel = GameController.GetBabyBotSpeedLevel(roomIndex);
        botCanCollectCash = GameController.GetBabyCanBotCollectCash(roomIndex) == 1;
    }

    static void Bind(Button? button, ref Action? cached, Action handler)
    {
        if (button == null) return;
        cached ??= handler;
        // Clears whatever was bound at an earlier showing, so one click doesn't run the handler
        // twice. Listeners added to these buttons elsewhere are dropped as well.
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(cached);
    }

    static bool AdReady(string placement) => NativeAdManger.Instance is { } ads && ads.IsAdReady(placement);

    // ---- hire tab -----------------------------------------------------------------------------

    void BuildHireRows()
    {
        for (int i = 0; i < _madeRows.Count; i++)
            if (_madeRows[i] != null) Destroy(_madeRows[i]);
        _madeRows.Clear();
        _rows.Clear();
        // Cancels a slide cut short by closing the panel, which would otherwise push the newly
        // placed rows out of position.
        shiftViewValue = 0f;
        hireAdButton = hireCostBtn = null;
        if (hireView == null || hireContent == null || !RoomKnown) return;

        // The smaller of the hiring cap and the table's width keeps every price lookup below
        // inside the table.
        int limit = Math.Min(hiringMaxCount, hireCostValue.GetLength(1));
        int next = hiredCount < limit ? hireCostValue[roomIndex, hiredCount] : 0;
        hireCost = next;
        bool adReady = hiredCount < limit && AdReady(HirePlacement);
        // Judged once, against the next hire's price, and applied to all rows. In room 0 with one
        // assistant that price is 500, so with 300 cash and a video ready the video buttons show.
        bool showAd = Cash < next && adReady;
        for (int i = hiredCount; i < limit; i++)
        {
            var row = Instantiate(hireView, hireContent.transform);
            if (!row.activeSelf) row.SetActive(true);
            _madeRows.Add(row);
            var rect = row.GetComponent<RectTransform>();
            if (rect != null)
            {
                // Positions count from the next hire, not from the first assistant: with one
                // hired, assistants 2, 3 and 4 sit at 75, -187 and -449.
                rect.anchoredPosition = new Vector2(0f, FirstRowY - RowSpacing * (i - hiredCount));
                rect.localScale = Vector3.One;
                _rows.Add(rect);
            }
            var t = row.transform;
            // These two fields are overwritten on each pass and end up holding the last row's
            // buttons, so the top row is reached through _rows[0] instead.
            hireCostBtn = t.Find("HireCostBtn")?.GetComponent<Button>();
            hireAdButton = t.Find("HireAdButton")?.GetComponent<Button>();
            var price = FirstLabel(hireCostBtn);
            if (price != null) price.text = hireCostValue[roomIndex, i].ToString(CultureInfo.InvariantCulture);
            var label = t.Find("AssistantText")?.GetComponent<Text>();
            if (label != null) label.text = HireLabelPrefix + (i + 1).ToString(CultureInfo.InvariantCulture);
            SetShown(hireAdButton?.gameObject, showAd);
            SetShown(hireCostBtn?.gameObject, !showAd);
            Bind(hireCostBtn, ref _onHireCost, OnHireCostButton);
            Bind(hireAdButton, ref _onHireAd, OnHireADButton);
        }
        if (hiredCount < hiringMaxCount)
        {
            // The top row gets its price button back even when the video button is showing, so the
            // next assistant can be had either way.
            if (_rows.Count > 0) SetShown(_rows[0].transform.Find("HireCostBtn")?.gameObject, true);
        }
        else SetShown(maxHiringView, true);
    }

    public void OnHireButton()
    {
        SetShown(hireContent, true);
        SetShown(maxHiringView, hiredCount >= hiringMaxCount);
        SetShown(upgradeContent, false);
        if (hireButtonImage != null) hireButtonImage.color = cyanColor;
        if (upgradeButtonImage != null) upgradeButtonImage.color = yellowColor;
        isHireContent = true;
    }

    public void OnUpgradeButton()
    {
        SetShown(hireContent, false);
        SetShown(maxHiringView, false);
        SetShown(upgradeContent, true);
        if (hireButtonImage != null) hireButtonImage.color = yellowColor;
        if (upgradeButtonImage != null) upgradeButtonImage.color = cyanColor;
        isHireContent = false;
    }

    /// <summary>
    /// Serves every hire row: price and assistant follow from hiredCount, not from the row clicked.
    /// The event is sent after Hire, so it carries the new count, such as "ROOM 1 HIRE ASSISTANT 1"
    /// for the first.
    /// </summary>
    public void OnHireCostButton()
    {
        if (!CanHireMore()) return;
        var nurse = Nurse();
        int price = hireCostValue[roomIndex, hiredCount];
        if (nurse == null || nurse.cash < price)
        {
            nurse?.ShowUISmallMessage(NotEnoughMoney);
            return;
        }
        nurse.cash = nurse.cash - price;
        Hire();
        OrvaneCustomEventHandler.TrackCustomEvent("ROOM " + (roomIndex + 1).ToString(CultureInfo.InvariantCulture) + " HIRE ASSISTANT "
            + hiredCount.ToString(CultureInfo.InvariantCulture));
    }

    public void OnHireADButton()
    {
        if (!CanHireMore()) return;
        _hireGranted ??= HireGranted;
        NativeAdManger.Instance?.OpenAd(HirePlacement, _hireGranted);
    }

    void HireGranted()
    {
        // The panel may have been closed and opened elsewhere while the video played.
        if (CanHireMore()) Hire();
    }

    /// <summary>
    /// Also guards the index into hireCostValue, so it has to pass before any price is read.
    /// </summary>
    bool CanHireMore() => RoomKnown && hiredCount < hiringMaxCount && hiredCount < hireCostValue.GetLength(1);

    /// <summary>
    /// Common end of the cash and video routes; the caller has already checked CanHireMore and
    /// settled the payment.
    /// </summary>
    void Hire()
    {
        hiredCount++;
        // Drops the bought row from the list so that _rows[0] becomes the next hire, which the
        // slide in Update relies on. The object is only hidden here and is destroyed at the next
        // showing.
        if (_rows.Count > 0)
        {
            if (_rows[0] != null) _rows[0].gameObject.SetActive(false);
            _rows.RemoveAt(0);
        }
        // Saved ahead of RefreshRoom, which is given the room index but not the new count; keep
        // this order.
        GameController.AddBabyBotAssistantCount(roomIndex, 1);
        GameController.AddTotalAssistantHired(1);
        var nurse = Nurse();
        nurse?.RefreshRoom(roomIndex);
        nurse?.ShowUIMessage(HiredMessage);
        Celebrate();
        shiftViewValue = RowSpacing;
        if (hiredCount >= hiringMaxCount) SetShown(maxHiringView, true);
    }

    // ---- upgrade tab --------------------------------------------------------------------------

    void ShowSpeedRow()
    {
        // Below the top level exactly one of the two buttons shows: video when cash is short and
        // an ad is ready, otherwise cash. At the top level, or in an unknown room, both are
        // hidden.
        if (botSpeedLevel < speedBotMaxLvl && RoomKnown && botSpeedLevel < speedCostValue.GetLength(1))
        {
            speedCost = speedCostValue[roomIndex, botSpeedLevel];
            if (speedBotCostText != null) speedBotCostText.text = speedCost.ToString(CultureInfo.InvariantCulture);
            if (speedBotImage != null) speedBotImage.color = PayGreen;
            bool showAd = Cash < speedCost && AdReady(UpgradePlacement);
            SetShown(speedBotRVButton?.gameObject, showAd);
            SetShown(speedBotButton?.gameObject, !showAd);
        }
        else
        {
            if (speedBotImage != null) speedBotImage.color = Color.white;
            if (speedBotCostText != null) speedBotCostText.text = MaxText;
            SetShown(speedBotRVButton?.gameObject, false);
            SetShown(speedBotButton?.gameObject, false);
        }
        // Each level adds a tenth: level 3 reads 1.3 and level 6 reads 1.6. G7 keeps float
        // rounding noise out of the text.
        if (speedBotDetailText != null)
            speedBotDetailText.text = SpeedPrefix + (botSpeedLevel / 10f + 1f).ToString("G7", CultureInfo.InvariantCulture);
    }

    void ShowCashRow()
    {
        // An unknown room is drawn as already bought, which hides both buttons and keeps
        // collectCashCost from being read out of range.
        if (botCanCollectCash || !RoomKnown)
        {
            ShowCashBought();
            return;
        }
        int price = collectCashCost[roomIndex];
        bool showAd = Cash < price && AdReady(UpgradePlacement);
        SetShown(cashBotRVButton?.gameObject, showAd);
        SetShown(cashByBotButton?.gameObject, !showAd);
        if (cashBotCostText != null) cashBotCostText.text = price.ToString(CultureInfo.InvariantCulture);
        if (cashByBotImage != null) cashByBotImage.color = PayGreen;
    }

    void ShowCashBought()
    {
        if (cashBotCostText != null) cashBotCostText.text = MaxText;
        if (cashByBotImage != null) cashByBotImage.color = Color.white;
        SetShown(cashBotRVButton?.gameObject, false);
        SetShown(cashByBotButton?.gameObject, false);
    }

    public void OnBotSpeedUpgrade()
    {
        // Checks level and room before the table is indexed, as a click can arrive with the top
        // level already reached.
        if (botSpeedLevel >= speedBotMaxLvl || roomIndex > 3 || !RoomKnown || botSpeedLevel >= speedCostValue.GetLength(1)) return;
        speedCost = speedCostValue[roomIndex, botSpeedLevel];
        var nurse = Nurse();
        if (nurse != null && nurse.cash >= speedCost)
        {
            if (speedBotImage != null) speedBotImage.color = PayGreen;
            nurse.cash = nurse.cash - speedCost;
            DoBotSpeedUpgrade();
            return;
        }
        nurse?.ShowUISmallMessage(NotEnoughMoney);
        // The dimmed colour lasts until a successful purchase or the next showing paints the
        // button again.
        if (speedBotImage != null) speedBotImage.color = PayDimmed;
    }

    public void OnBotSpeedADUpgrade()
    {
        if (botSpeedLevel >= speedBotMaxLvl || !RoomKnown) return;
        _speedGranted ??= SpeedGranted;
        NativeAdManger.Instance?.OpenAd(UpgradePlacement, _speedGranted);
    }

    void SpeedGranted()
    {
        // The level is tested again because it may have reached the top while the video played.
        if (botSpeedLevel < speedBotMaxLvl) DoBotSpeedUpgrade();
    }

    /// <summary>
    /// Takes no payment and tests no limit, so callers do both first. The level is raised before
    /// ShowSpeedRow, which then shows the price of the following step, and the event reports the
    /// level just reached.
    /// </summary>
    public void DoBotSpeedUpgrade()
    {
        botSpeedLevel++;
        GameController.AddBabyBotSpeedLevel(roomIndex, 1);
        var nurse = Nurse();
        nurse?.RefreshRoom(roomIndex);
        nurse?.ShowUIMessage(SpeedMessage);
        Celebrate();
        GameController.AddCurrentQuest3(1);
        ShowSpeedRow();
        OrvaneCustomEventHandler.TrackCustomEvent("ROOM " + (roomIndex + 1).ToString(CultureInfo.InvariantCulture) + " UPGRADE ASSISTANT SPEED "
            + botSpeedLevel.ToString(CultureInfo.InvariantCulture));
    }

    public void OnBotCollectCashUpgrade()
    {
        if (botCanCollectCash || !RoomKnown)
        {
            ShowCashBought();
            return;
        }
        var nurse = Nurse();
        int price = collectCashCost[roomIndex];
        if (nurse == null || nurse.cash < price)
        {
            nurse?.ShowUISmallMessage(NotEnoughMoney);
            if (cashByBotImage != null) cashByBotImage.color = PayDimmed;
            return;
        }
        if (cashByBotImage != null) cashByBotImage.color = PayGreen;
        // The price is taken only after the nurse and her cash have been checked; the row is
        // redrawn as bought once the ability is granted.
        nurse.cash = nurse.cash - price;
        GrantCashAbility();
        ShowCashBought();
        OrvaneCustomEventHandler.TrackCustomEvent("ROOM " + (roomIndex + 1).ToString(CultureInfo.InvariantCulture) + " ASSISTANT COLLECT CASH");
    }

    public void OnBotCollectCashADUpgrade()
    {
        if (botCanCollectCash || !RoomKnown)
        {
            ShowCashBought();
            return;
        }
        _cashGranted ??= CashGranted;
        NativeAdManger.Instance?.OpenAd(UpgradePlacement, _cashGranted);
    }

    void CashGranted()
    {
        // A repeated grant would save and celebrate a second time, so an ability gained in the
        // meantime ends it here.
        if (botCanCollectCash) return;
        GrantCashAbility();
        SetShown(cashByBotButton?.gameObject, true);
        if (cashBotCostText != null) cashBotCostText.text = MaxText;
        if (cashByBotImage != null) cashByBotImage.color = Color.white;
        SetShown(cashBotRVButton?.gameObject, false);
    }

    /// <summary>
    /// Saves the ability, then refreshes the room and has the nurse's current room collect its cash
    /// at once. It leaves the row's buttons alone, so each caller updates them afterwards.
    /// </summary>
    void GrantCashAbility()
    {
        GameController.SetBabyCanBotCollectCash(roomIndex, 1);
        botCanCollectCash = true;
        var nurse = Nurse();
        nurse?.RefreshRoom(roomIndex);
        nurse?.CurrentRoom?.CollectAllCash();
        nurse?.ShowUIMessage(CashMessage);
        Celebrate();
    }

    public void OnExitButton()
    {
        var nurse = Nurse();
        if (nurse != null) nurse.isPopOpened = false;
        // Deactivating runs OnDisable straight away, which closes the native ad and shrinks the
        // panel for its next opening.
        gameObject.SetActive(false);
        SoundManagerController.Instance?.PlayClickSound();
    }

    static void Celebrate()
    {
        HapticManagerController.Instance?.PlayHeavyVibration();
        SoundManagerController.Instance?.PlayClickSuccessSound();
    }

    static void SetShown(GameObject? go, bool shown)
    {
        // Compares the object's own flag rather than its visibility in the scene, so the upgrade
        // buttons can be set correctly while their tab is hidden.
        if (go != null && go.activeSelf != shown) go.SetActive(shown);
    }
}
