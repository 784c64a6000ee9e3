using System.Globalization;
using Nursery.Game.Cameras;
using Nursery.Game.Cash;
using Nursery.Game.Nurse;
using Nursery.Game.Quests;
using Nursery.Game.Save;
using Nursery.Game.Services;

namespace Nursery.Game.Hud;

/// <summary>
/// The heads-up display of the game scene: the easing cash counter with its stretching background,
/// the two rising message lines the nurse queues, the district label, the world-view button, the
/// next-district button and the flying money of rewards. Two layouts exist; the remote switch
/// VisualRework picks the reworked one (the AB_ objects) over the classic one found by name.
/// <para>Texts are rebuilt only when the number they show changes.</para>
/// </summary>
public class LevelUIController : MonoBehaviour
{
    public const string DistrictPrefix = "工作 ";
    /// <summary>How long one message line stays up, seconds, and how fast it rises, reference units a second.</summary>
    public const float MessageDuration = 1.5f, MessageRiseSpeed = 60f;
    /// <summary>Digits the cash background holds at scale 1, and the stretch each further digit adds.</summary>
    public const int CashBgDigits = 4;
    public const float CashBgStretchPerDigit = 0.185f;
    /// <summary>Seconds between two quest-badge polls.</summary>
    public const float CheckNotifyInterval = 8f;
    /// <summary>Cash earned in a run above which the daily quest button is revealed.</summary>
    public const int DailyQuestRevealCash = 170;

    // ---- scene tunables -------------------------------------------------------------------------

    public NurseController? nurseController;
    public CameraController? cameraController;
    /// <summary>Popups and docks later features hang here (boosters, selling machine).</summary>
    public GameObject? boosterPopup, activeBoostersUI, sellingMachinePopup;
    /// <summary>Template of one flying money image.</summary>
    public DollarImageUIController? dollarImageUIController;

    // ---- found at start -------------------------------------------------------------------------

    public Transform? levelContainer;
    public Text? cashText;
    public GameObject? cashBg;
    public GameObject? AB_cashBg;
    public Text? AB_cashText;
    /// <summary>The counter's shown value, easing towards the nurse's cash.</summary>
    public float cashGraphic;
    public Text? messageText, messageSmallText;
    public float messageCounter, messageSmallCounter;
    /// <summary>Where a message line starts rising (the large line's place, in its container).</summary>
    public Vector2 initPos;
    public Text? districtText;
    public Text? AB_districtText;
    public int districtLevel;
    public Button? nextDistrictButton;
    public Button? profileButton;
    public GameObject? profilePop;
    public GameObject? dailyQuestPop;
    public GameObject? AB_dailyPopQuest;
    public Button? worldButton;
    public Button? dailyTaksButton;
    public Button? AB_dailyTasksButton;
    public Transform? moneyUI;
    public DailyQuestPopController? dailyQuestPopController;
    public float checkNotifyCounter;
    public GameObject? handImage;
    public bool isFirstDailyQuest;

    // The counter text is cached: a new string only when the rounded value changes.
    int _shownCash = int.MinValue;
    int _shownCashDigits = -1;
    bool _nextDistrictRequested;
    Action<int>? _flyingMoney;

    static ABTestRemoteConfig AB => RemoteConfigsLoader.ABTestRemoteConfig;

    /// <summary>The recorded HUD; if none is recorded, the first one of the scene is recorded and returned.</summary>
    public static LevelUIController? Instance =>
        GameRuntime.Current.Registry.GetOrAdd(static () => FindObjectOfType<LevelUIController>());

    /// <summary>The counter background in use (the reworked one when VisualRework is on).</summary>
    public RectTransform? CashTarget => cashBg != null ? cashBg.rectTransform : null;

    protected override void Awake() => GameRuntime.Current.Registry.Set(this);

    protected override void OnDestroy()
    {
        if (!GameRuntime.HasCurrent) return;
        GameRuntime.Current.Registry.ClearIf(this);
        if (_flyingMoney != null && ReferenceEquals(NativeAdManger.FlyingMoneyHandler, _flyingMoney)) NativeAdManger.FlyingMoneyHandler = null;
    }

    protected override void Start()
    {
        GameRuntime.Current.Registry.Set(this);
        nurseController = Alive(nurseController) ?? NurseController.Instance;
        levelContainer = transform.Find("LevelContainer");

        // Home report, then the channel banner.
        var ads = NativeAdManger.Instance;
        if (ads != null)
        {
            ads.ShowgameMenu();
            ads.OpenBanner();
        }

        bool rework = AB.VisualRework;
        var classicCash = Child("CashBg");
        if (rework && AB_cashBg != null)
        {
            cashBg = AB_cashBg;
            AB_cashBg.transform.parent?.gameObject.SetActive(true);
            classicCash?.gameObject.SetActive(false);
        }
        else
        {
            cashText = classicCash?.Find("CashText")?.GetComponent<Text>();
            cashBg = classicCash?.Find("CashImageBg")?.gameObject;
        }

        messageText = Child("MessageText")?.GetComponent<Text>();
        districtLevel = GameController.GetDistrictLevel();
        districtText = Child("DistrictText")?.GetComponent<Text>();
        string district = DistrictPrefix + districtLevel.ToString(CultureInfo.InvariantCulture);
        if (rework && AB_districtText != null)
        {
            AB_districtText.transform.parent?.gameObject.SetActive(true);
            districtText?.gameObject.SetActive(false);
            AB_districtText.text = district;
        }
        else if (districtText != null) districtText.text = district;

        var nextBg = Child("NextButtonBg");
        nextDistrictButton = nextBg?.Find("StartButton")?.GetComponent<Button>();
        nextBg?.gameObject.SetActive(false);
        nextDistrictButton?.onClick.AddListener(OnNextDistrictButton);

        messageSmallText = Child("MessageSmallText")?.GetComponent<Text>();
        var messageRect = messageText != null ? messageText.rectTransform : null;
        if (messageRect != null) initPos = messageRect.anchoredPosition;

        worldButton = Child("WorldBtn")?.GetComponent<Button>();
        worldButton?.onClick.AddListener(OnWorldButton);
        moneyUI = Child("MoneyUI");

        _flyingMoney = InstanciateUIMoney;
        NativeAdManger.FlyingMoneyHandler = _flyingMoney;

        StartProfile();
        StartDailyQuests();
    }

    // ---- profile ----------------------------------------------------------------------------------

    void StartProfile()
    {
        profileButton = Child("ProfileBtn")?.GetComponent<Button>();
        profileButton?.onClick.AddListener(OnProfileButton);
        if (profileButton != null && GameController.GetRoomCount() >= 1) profileButton.gameObject.SetActive(true);
        profilePop = Child("ProfilePop")?.gameObject;
    }

    /// <summary>
    /// Opens the profile, or closes it through its own exit steps, so the native ad and the nurse's
    /// drag are given back whichever way it was closed.
    /// </summary>
    public void OnProfileButton()
    {
        if (profilePop == null) return;
        if (profilePop.activeSelf)
        {
            var pop = profilePop.GetComponent<ProfilePopController>();
            if (pop != null) { pop.OnExitButton(); return; }
            profilePop.SetActive(false);
        }
        else
        {
            profilePop.SetActive(true);
            if (nurseController != null) nurseController.isPopOpened = true;
        }
        SoundManagerController.Instance?.PlayClickSound();
    }

    // ---- daily quests -------------------------------------------------------------------------------

    void StartDailyQuests()
    {
        bool rework = AB.VisualRework;
        var classicButton = Child("DailyTasksBtn");
        if (rework && AB_dailyPopQuest != null) dailyQuestPop = AB_dailyPopQuest;
        else dailyQuestPop = Child("DailyQuestPop")?.gameObject;
        if (rework && AB_dailyTasksButton != null)
        {
            dailyTaksButton = AB_dailyTasksButton;
            classicButton?.gameObject.SetActive(false);
        }
        else dailyTaksButton = classicButton?.GetComponent<Button>();
        dailyTaksButton?.onClick.AddListener(OnDailyTaksButton);

        handImage = Child("HandImage")?.gameObject;
        dailyQuestPopController = dailyQuestPop != null ? dailyQuestPop.GetComponent<DailyQuestPopController>() : null;

        DailyQuests.RollOverAtSceneStart(Time.now);

        isFirstDailyQuest = GameController.GetIsFirstDailyQuest() == 1;
        dailyTaksButton?.gameObject.SetActive(!isFirstDailyQuest);
        handImage?.SetActive(false);
    }

    /// <summary>
    /// Opens the quest popup, or closes it through its exit steps (game state, push view, interstitial
    /// pacing), as its own close button would.
    /// </summary>
    public void OnDailyTaksButton()
    {
        if (dailyQuestPop == null) return;
        if (dailyQuestPop.activeSelf)
        {
            if (dailyQuestPopController != null) { dailyQuestPopController.OnExitButton(); return; }
            dailyQuestPop.SetActive(false);
        }
        else
        {
            dailyQuestPop.SetActive(true);
            if (nurseController != null) nurseController.isPopOpened = true;
        }
        SoundManagerController.Instance?.PlayClickSound();
    }

    /// <summary>Every 8 s the popup looks for a quest ready to claim and lights the badge.</summary>
    public void HandleCheckNotify()
    {
        checkNotifyCounter += Time.deltaTime;
        if (checkNotifyCounter <= CheckNotifyInterval) return;
        checkNotifyCounter = 0f;
        dailyQuestPopController?.CheckNotify();
    }

    /// <summary>The quest button comes out, with the hand pointing at it, once more than 170 was earned in a run.</summary>
    public void ShowDailyQuestButtonFirstTime()
    {
        if (!isFirstDailyQuest) return;
        var nurse = nurseController;
        if (nurse == null || nurse.totalCashEarned <= DailyQuestRevealCash) return;
        isFirstDailyQuest = false;
        GameController.SetIsFirstDailyQuest(0);
        handImage?.SetActive(true);
        dailyTaksButton?.gameObject.SetActive(true);
    }

    protected override void Update()
    {
        HandleCashText();
        HandleShowingMessage();
        HandleShowingSmallMessage();
        HandleNextDistrictUI();
        HandleCheckNotify();
        ShowDailyQuestButtonFirstTime();
    }

    // ---- cash counter -----------------------------------------------------------------------------

    public void HandleCashText()
    {
        var nurse = nurseController;
        if (nurse == null) return;
        float target = nurse.cash;
        float gap = MathF.Abs(target - cashGraphic);
        cashGraphic = Mathf.MoveTowards(cashGraphic, target, Time.deltaTime * (gap + 1f) * 5f);

        int shown = (int)MathF.Round(cashGraphic);
        if (shown != _shownCash)
        {
            _shownCash = shown;
            var label = AB.VisualRework && AB_cashText != null ? AB_cashText : cashText;
            if (label != null) label.SetNumber(shown);
        }

        int digits = DigitCount((int)cashGraphic);
        if (digits != _shownCashDigits && cashBg != null)
        {
            _shownCashDigits = digits;
            var t = cashBg.transform;
            var s = t.localScale;
            t.localScale = new Vector3(CashBgScale(digits), s.Y, s.Z);
        }
    }

    /// <summary>Characters of a whole number printed in decimal, a leading minus included.</summary>
    public static int DigitCount(int value)
    {
        int n = value < 0 ? 2 : 1;
        long v = Math.Abs((long)value);
        while (v >= 10) { v /= 10; n++; }
        return n;
    }

    /// <summary>Horizontal scale of the cash background for a counter of <paramref name="digits"/> characters.</summary>
    public static float CashBgScale(int digits) => (Math.Max(CashBgDigits, digits) - CashBgDigits) * CashBgStretchPerDigit + 1f;

    // ---- message lines ----------------------------------------------------------------------------

    public void HandleShowingMessage()
    {
        var nurse = nurseController;
        if (nurse == null || !nurse.isShownMessage) return;
        if (ShowLine(messageText, ref messageCounter, nurse.messageText)) nurse.isShownMessage = false;
    }

    public void HandleShowingSmallMessage()
    {
        var nurse = nurseController;
        if (nurse == null || !nurse.isShownSmallMessage) return;
        if (ShowLine(messageSmallText, ref messageSmallCounter, nurse.messageSmallText)) nurse.isShownSmallMessage = false;
    }

    /// <summary>Runs one line for a frame; true when its time is up and it went back to its place.</summary>
    bool ShowLine(Text? label, ref float counter, string? message)
    {
        float dt = Time.deltaTime;
        counter += dt;
        var rect = label != null ? label.rectTransform : null;
        if (counter < MessageDuration)
        {
            if (label == null) return false;
            label.gameObject.SetActive(true);
            label.text = message ?? "";
            if (rect != null) rect.anchoredPosition += new Vector2(0f, dt * MessageRiseSpeed);
            return false;
        }
        counter = 0f;
        if (label != null)
        {
            label.gameObject.SetActive(false);
            if (rect != null) rect.anchoredPosition = initPos;
        }
        return true;
    }

    // ---- next district and the world view -----------------------------------------------------------

    public void HandleNextDistrictUI()
    {
        var nurse = nurseController;
        if (nurse == null || !nurse.isNextDistrict || nextDistrictButton == null) return;
        nextDistrictButton.transform.parent?.gameObject.SetActive(true);
    }

    /// <summary>
    /// Starts the next district: one more completed game, the district's progress reset, the district
    /// number up one, and back through the loading scene. Does nothing before the district is complete.
    /// </summary>
    public void OnNextDistrictButton()
    {
        var nurse = nurseController;
        if (nurse == null || !nurse.isNextDistrict) return;
        // The scene changes at the end of the frame: a second press before then must not count twice.
        if (_nextDistrictRequested) return;
        _nextDistrictRequested = true;
        SoundManagerController.Instance?.PlayClickSound();
        // The nurse saves her earnings only on pause and quit; the reload would lose this visit's.
        GameController.SetLifeTimeProfite(nurse.lifeTimeProfit + nurse.totalCashEarned);
        GameController.AddGameCompleteLevel(1);
        GameController.ResetAllSharedPref();
        GameController.AddDistrictLevel(1);
        SceneManager.LoadScene(GameBoot.LoadingSceneIndex);
    }

    public void OnWorldButton()
    {
        if (cameraController != null) cameraController.isWorldZoomOut = !cameraController.isWorldZoomOut;
        SoundManagerController.Instance?.PlayClickSound();
    }

    // ---- flying money -----------------------------------------------------------------------------

    /// <summary>Sends <paramref name="count"/> money images from below the middle of the screen to the cash counter.</summary>
    public void InstanciateUIMoney(int count)
    {
        var template = dollarImageUIController;
        if (template == null || moneyUI == null) return;
        var target = CashTarget;
        for (int i = 0; i < count; i++)
        {
            var copy = Instantiate(template, moneyUI);
            if (target != null) copy.SetTarget(target);
            var rect = copy.rectTransform;
            if (rect != null) rect.anchoredPosition = new Vector2(Random.Range(-180, 180), Random.Range(-300, -200));
            copy.transform.localRotation = Quaternion.Euler(0f, 0f, Random.Range(0, 360));
        }
    }

    // ---- helpers ----------------------------------------------------------------------------------

    /// <summary>A named object anywhere in the layout (the layouts nest their parts in groups).</summary>
    Transform? Child(string name)
    {
        var root = levelContainer ?? transform;
        return FindDeep(root, name);
    }

    static Transform? FindDeep(Transform parent, string name)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var c = parent.GetChild(i);
            if (c.name == name) return c;
        }
        for (int i = 0; i < parent.childCount; i++)
        {
            var found = FindDeep(parent.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }
}
