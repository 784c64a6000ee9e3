/*
 * Shows three quest slots and turns counters kept by DailyQuests into labels, buttons and cash
 * payments. EnsureCreated picks the tables and wires one of two layouts; it runs once, from
 * whichever comes first: Awake, OnEnable, the badge poll or the QuestTables getter. Opening rolls
 * the period over, loads the saved counters and claims into fields, then draws the slots through
 * RefreshQuest. A claim or a finished double video ends in OnQuestButton, which pays, marks the
 * slot claimed and zeroes its counter. The fields are copies of saved values, so code that changes
 * one side must keep the other in step before redrawing.
 */
using System.Globalization;
using Nursery.Game.Core;
using Nursery.Game.Hud;
using Nursery.Game.Nurse;
using Nursery.Game.Save;
using Nursery.Game.Services;

namespace Nursery.Game.Quests;

/// <summary>
/// The daily quest popup: three quests (serve babies, create cots, complete upgrades) with a target and
/// a cash reward from the tier in force, the time left in the period, and the badge poll the HUD runs.
/// In the reworked layout a done quest may be claimed double after a video and an unfinished one
/// finished by a video; in the classic layout the slot's one button claims, and only a done quest.
/// <para>Opening rolls the period over when it has run out; closing goes through <see cref="OnExitButton"/>.</para>
/// </summary>
public class DailyQuestPopController : MonoBehaviour
{
    public const string DoublePlacement = "level_win_qtlp", FinishPlacement = "mission_qtlp";
    public const string OpenInterstitial = "extra_fail", CloseInterstitial = "game_win";
    /// <summary>
    /// Both strings are PlayerPrefs keys. Changing one leaves the stored count behind and starts
    /// its pacing again from 0.
    /// </summary>
    public const string EnterCountKey = "EnterDailuQuestPop", CloseCountKey = "CloseDailyQuestPop";
    public const string ClaimLabel = "领取";
    /// <summary>Seconds between two rewrites of the time label.</summary>
    public const float TimeRefresh = 2f;

    // ---- scene tunables -------------------------------------------------------------------------

    /// <summary>The badge on the quest button.</summary>
    public GameObject? notifyImage;
    /// <summary>
    /// Optional, like levelUIController below: where either is null, the code falls back to that
    /// class's Instance.
    /// </summary>
    public NurseController? nurseController;
    public LevelUIController? levelUIController;
    /// <summary>The pointing hand next to the quest button.</summary>
    public GameObject? hand;
    public GameObject? questView1, questView2, questView3;

    // ---- classic layout, found by name ----------------------------------------------------------

    public Text? earnMoneyText1, earnMoneyText2, earnMoneyText3;
    /// <summary>
    /// In the classic layout EnsureCreated overwrites these fields, the button ones included, with
    /// what FindClassic finds, so a scene assignment does not survive there.
    /// </summary>
    public Text? questContent1, questContent2, questContent3;
    public Text? buttonText1, buttonText2, buttonText3;
    public Button? questButton1, questButton2, questButton3;

    // ---- reworked layout (tunables) ---------------------------------------------------------------

    public Text? AB_earnMoneyText1, AB_earnMoneyText2, AB_earnMoneyText3;
    public Text? AB_questContent1, AB_questContent2, AB_questContent3;
    public Text? AB_buttonText1, AB_buttonText2, AB_buttonText3;
    public Button? AB_caimButton1, AB_caimButton2, AB_caimButton3;
    public Button? AB_doubleButton1, AB_doubleButton2, AB_doubleButton3;
    public Button? AB_finishButton1, AB_finishButton2, AB_finishButton3;
    /// <summary>Progress bars of the reworked rows (filled images), a look of ours.</summary>
    public Image? AB_progressFill1, AB_progressFill2, AB_progressFill3;

    // ---- tables and state -----------------------------------------------------------------------

    public int[] babiesServicedQuest1 = DailyQuests.Standard.babiesServicedQuest1;
    /// <summary>
    /// EnsureCreated replaces these arrays with the ones of the tables in force. Target and Reward
    /// read _tables instead, so assigning a different array to one of these fields changes neither
    /// a goal nor a payment.
    /// </summary>
    public int[] earnMoneyQuest1 = DailyQuests.Standard.earnMoneyQuest1;
    public int[] spotCreatedQuest2 = DailyQuests.Standard.spotCreatedQuest2;
    public int[] earnMoneyQuest2 = DailyQuests.Standard.earnMoneyQuest2;
    public int[] upgradeQuest3 = DailyQuests.Standard.upgradeQuest3;
    public int[] earnMoneyQuest3 = DailyQuests.Standard.earnMoneyQuest3;

    /// <summary>
    /// The tier used by Target and Reward. LoadProgress must have run before either is asked, or
    /// they answer for tier 0.
    /// </summary>
    public int dailyQuestIndex;
    /// <summary>
    /// Working copies of the saved counters, refreshed by LoadProgress. RefreshQuest draws from
    /// these, while Claim checks the saved value.
    /// </summary>
    public int currentNumberQuest1, currentNumberQuest2, currentNumberQuest3;
    public bool isClaimedQuest1, isClaimedQuest2, isClaimedQuest3;
    /// <summary>
    /// Set once a slot's notify sound has been requested and cleared when the slot is claimed. They
    /// are not written to the save, so a new run may sound again for a quest still waiting.
    /// </summary>
    public bool playNotifOnce1, playNotifOnce2, playNotifOnce3;

    public Button? exitButton;
    public Text? timeText;
    public Text? AB_timeText;
    public float timeDateCounter;
    /// <summary>
    /// The moment the time label counts down to, as returned by the roll-over on opening; the label
    /// shows this minus the current time.
    /// </summary>
    public DateTime savedDate;

    DailyQuests.Tables _tables = DailyQuests.Standard;
    bool _created;

    static ABTestRemoteConfig AB => RemoteConfigsLoader.ABTestRemoteConfig;
    static bool Rework => AB.VisualRework;

    /// <summary>The tables this popup uses (the Economy switch picks them at creation).</summary>
    public DailyQuests.Tables QuestTables { get { EnsureCreated(); return _tables; } }

    // ---- creation -------------------------------------------------------------------------------

    protected override void Awake() => EnsureCreated();

    /// <summary>
    /// The creation work. The HUD's badge poll may run before the popup was ever opened (and so created),
    /// so the poll makes sure of it too: the tables must be those in force when it reads them.
    /// </summary>
    void EnsureCreated()
    {
        // A second pass would add the listeners again, and one press would then run its handler
        // twice.
        if (_created) return;
        _created = true;
        _tables = DailyQuests.InForce;
        babiesServicedQuest1 = _tables.babiesServicedQuest1;
        earnMoneyQuest1 = _tables.earnMoneyQuest1;
        spotCreatedQuest2 = _tables.spotCreatedQuest2;
        earnMoneyQuest2 = _tables.earnMoneyQuest2;
        upgradeQuest3 = _tables.upgradeQuest3;
        earnMoneyQuest3 = _tables.earnMoneyQuest3;

        var utc = DateTime.UtcNow;
        Debug.Log("UtcNow = " + utc.ToString(CultureInfo.InvariantCulture));
        Debug.Log("hour = " + utc.Hour.ToString(CultureInfo.InvariantCulture));
        Debug.Log("minute = " + utc.Minute.ToString(CultureInfo.InvariantCulture));

        exitButton?.onClick.AddListener(OnExitButton);
        // Handlers are attached for one layout only, the one the switch names at creation.
        // RefreshQuest and WriteTimeLabel read the switch again at each call, so it has to keep
        // its value for the life of the popup, or the buttons being drawn would not be the ones
        // wired here.
        if (Rework)
        {
            AB_caimButton1?.onClick.AddListener(OnClickClaimButton1);
            AB_caimButton2?.onClick.AddListener(OnClickClaimButton2);
            AB_caimButton3?.onClick.AddListener(OnClickClaimButton3);
            AB_doubleButton1?.onClick.AddListener(OnClickDoubleButton1);
            AB_doubleButton2?.onClick.AddListener(OnClickDoubleButton2);
            AB_doubleButton3?.onClick.AddListener(OnClickDoubleButton3);
            AB_finishButton1?.onClick.AddListener(OnClickFinishButton1);
            AB_finishButton2?.onClick.AddListener(OnClickFinishButton2);
            AB_finishButton3?.onClick.AddListener(OnClickFinishButton3);
        }
        else
        {
            FindClassic(questView1, out questContent1, out earnMoneyText1, out questButton1, out buttonText1);
            FindClassic(questView2, out questContent2, out earnMoneyText2, out questButton2, out buttonText2);
            FindClassic(questView3, out questContent3, out earnMoneyText3, out questButton3, out buttonText3);
            questButton1?.onClick.AddListener(OnClickClaimButton1);
            questButton2?.onClick.AddListener(OnClickClaimButton2);
            questButton3?.onClick.AddListener(OnClickClaimButton3);
            // The path is relative to this popup and matched by exact name. Renaming either object
            // in the scene leaves the label null, and the countdown is then not shown.
            timeText = transform.Find("panel/Time")?.GetComponent<Text>();
        }
    }

    static void FindClassic(GameObject? view, out Text? content, out Text? earn, out Button? button, out Text? buttonText)
    {
        // Looks for Container under the row, then ContentText, EarnText and ClaimBtn inside it,
        // and Text under the button. A missing link turns its own output and whatever hangs below
        // it to null; RefreshQuest tests for null before writing, so the rest of the row still
        // works.
        var container = view != null ? view.transform.Find("Container") : null;
        content = container?.Find("ContentText")?.GetComponent<Text>();
        earn = container?.Find("EarnText")?.GetComponent<Text>();
        var b = container?.Find("ClaimBtn");
        button = b?.GetComponent<Button>();
        buttonText = b?.Find("Text")?.GetComponent<Text>();
    }

    // ---- opening --------------------------------------------------------------------------------

    protected override void OnEnable()
    {
        EnsureCreated();
        var ads = NativeAdManger.Instance;
        // The OPPO channel paces its interstitial here on opening, the other channels in
        // OnExitButton on closing, so one visit counts towards one of the two and not both.
        if (GlobalDate.gameChannel == GlobalDate.Channel.OPPO) PaceInterstitial(EnterCountKey, OpenInterstitial, ads);

        GlobalDate.gameState = GlobalDate.GameState.MENU;
        var now = Time.now;
        ads?.OpenPushView();

        // Must come before LoadProgress and the refreshes, so that the rows are drawn from what
        // the roll-over left in the save and not from the period before it.
        savedDate = DailyQuests.RollOverOnOpening(now);
        timeDateCounter = 0f;
        WriteTimeLabel(now);

        LoadProgress();
        RefreshQuest1();
        RefreshQuest2();
        RefreshQuest3();
        notifyImage?.SetActive(false);
        hand?.SetActive(false);
    }

    /// <summary>Every second time (the count before this one odd) the interstitial; the count goes up either way.</summary>
    static void PaceInterstitial(string countKey, string placement, NativeAdManger? ads)
    {
        // From a fresh save the first call reads 0, shows nothing and stores 1; the second reads
        // 1, asks for the ad and stores 2. The count rises even without an ad manager. At
        // int.MaxValue, which is odd, the unchecked addition wraps to int.MinValue, which is even,
        // so the alternation carries on.
        int n = PlayerPrefs.GetInt(countKey, 0);
        if ((n & 1) == 1) ads?.OpenPlaqueAd(placement, null, true);
        PlayerPrefs.SetInt(countKey, unchecked(n + 1));
        PlayerPrefs.Save();
    }

    void LoadProgress()
    {
        dailyQuestIndex = GameController.GetDailyQuestIndex();
        currentNumberQuest1 = DailyQuests.GetCounter(1);
        currentNumberQuest2 = DailyQuests.GetCounter(2);
        currentNumberQuest3 = DailyQuests.GetCounter(3);
        isClaimedQuest1 = DailyQuests.GetClaimed(1);
        isClaimedQuest2 = DailyQuests.GetClaimed(2);
        isClaimedQuest3 = DailyQuests.GetClaimed(3);
    }

    // ---- countdown ------------------------------------------------------------------------------

    protected override void Update() => HandleDateCounting();

    public void HandleDateCounting()
    {
        timeDateCounter += Time.deltaTime;
        // The limit itself does not pass: with frames of 0.5 s the label is rewritten at 2.5 s,
        // not at 2.0 s, and the excess is dropped by the reset to zero. Only the text changes
        // here; a period that ends while the popup is open is rolled over at the next opening.
        if (timeDateCounter <= TimeRefresh) return;
        timeDateCounter = 0f;
        var now = Time.now;
        Debug.Log("Difference: " + (savedDate - now).ToString("c", CultureInfo.InvariantCulture));
        WriteTimeLabel(now);
    }

    void WriteTimeLabel(DateTime now)
    {
        // The reworked layout falls back to timeText when its own label is unassigned. In that
        // layout timeText is not looked up by name, so it has to come from the scene.
        var label = Rework && AB_timeText != null ? AB_timeText : timeText;
        if (label != null) label.text = DailyQuests.FormatTimeLeft(savedDate - now);
    }

    // ---- slots ----------------------------------------------------------------------------------

    public int Target(int slot) => QuestTables.Target(slot, dailyQuestIndex);
    public int Reward(int slot) => QuestTables.Reward(slot, dailyQuestIndex);

    public void RefreshQuest1() => RefreshQuest(1);
    public void RefreshQuest2() => RefreshQuest(2);
    public void RefreshQuest3() => RefreshQuest(3);

    /// <summary>
    /// Takes the claimed flag from the save but the counter from the field, so a caller that
    /// changes the saved counter must update the field first, as FinishByVideo does.
    /// </summary>
    void RefreshQuest(int slot)
    {
        int target = Target(slot), reward = Reward(slot);
        bool claimed = DailyQuests.GetClaimed(slot);
        View(slot)?.SetActive(!claimed);
        int counter = Counter(slot);
        bool done = counter >= target;
        var inv = CultureInfo.InvariantCulture;
        string progress = counter.ToString(inv) + "/" + target.ToString(inv);
        string targetText = target.ToString(inv);
        var ads = NativeAdManger.Instance;
        if (Rework)
        {
            ClaimButton(slot)?.SetActive(done);
            // Ad readiness is sampled at this moment only. A video that becomes ready later does
            // not bring its button up until the slot is refreshed again.
            DoubleButton(slot)?.SetActive(done && ads != null && ads.IsAdReady(DoublePlacement));
            FinishButton(slot)?.SetActive(!done && ads != null && ads.IsAdReady(FinishPlacement));
            var ui = Ui(slot, rework: true);
            if (ui.button != null) ui.button.text = progress;
            if (ui.earn != null) ui.earn.SetNumber(reward);
            if (ui.content != null) ui.content.text = Content(slot, targetText, rework: true);
            var fill = Fill(slot);
            // The cast keeps the fraction: 10 of 25 fills 0.4, where integer division would give
            // 0. A target of zero or less counts as full and avoids dividing by zero.
            if (fill != null) fill.fillAmount = target <= 0 ? 1f : (float)counter / target;
        }
        else
        {
            var ui = Ui(slot, rework: false);
            // The classic row has one label for both states: with a target of 25 it reads "10/25"
            // at 10, and the claim label from 25 on, when the button also becomes pressable.
            if (ui.button != null) ui.button.text = done ? ClaimLabel : progress;
            if (ui.earn != null) ui.earn.SetNumber(reward);
            if (ui.content != null) ui.content.text = Content(slot, targetText, rework: false);
            var button = ClassicButton(slot);
            if (button != null) button.interactable = done;
        }
    }

    /// <summary>The quest's text: "服务25个宝宝" (classic: "服务 25个宝宝"), "创建10个床位", "完成3次升级".</summary>
    public static string Content(int slot, string target, bool rework) => slot switch
    {
        1 => (rework ? "服务" : "服务 ") + target + "个宝宝",
        2 => "创建" + target + "个床位",
        _ => "完成" + target + "次升级",
    };

    // ---- claims ---------------------------------------------------------------------------------

    public void OnClickClaimButton1() => Claim(1);
    public void OnClickClaimButton2() => Claim(2);
    public void OnClickClaimButton3() => Claim(3);

    void Claim(int slot)
    {
        // A button pressed twice in one frame, or a classic button on an unfinished quest, pays nothing.
        if (DailyQuests.GetClaimed(slot) || DailyQuests.GetCounter(slot) < Target(slot)) return;
        OnQuestButton(slot, Reward(slot));
        OnClickFeedback();
    }

    public void OnQuestButton1(int amount) => OnQuestButton(1, amount);
    public void OnQuestButton2(int amount) => OnQuestButton(2, amount);
    public void OnQuestButton3(int amount) => OnQuestButton(3, amount);

    /// <summary>
    /// Makes no check of its own: the caller decides that the slot may be paid and how much. Once
    /// the claimed flag is saved, Claim and the double video's callback both turn away further
    /// attempts on that slot.
    /// </summary>
    void OnQuestButton(int slot, int amount)
    {
        ClaimReward(amount);
        DailyQuests.SetClaimed(slot, 1);
        View(slot)?.SetActive(false);
        DailyQuests.SetCounter(slot, 0);
        switch (slot)
        {
            // Brings the fields in line with the save just written, and rearms the notify sound
            // for the slot's next completed quest.
            case 1: currentNumberQuest1 = 0; isClaimedQuest1 = true; playNotifOnce1 = false; break;
            case 2: currentNumberQuest2 = 0; isClaimedQuest2 = true; playNotifOnce2 = false; break;
            default: currentNumberQuest3 = 0; isClaimedQuest3 = true; playNotifOnce3 = false; break;
        }
    }

    public void ClaimReward(int reward)
    {
        var hud = levelUIController ?? LevelUIController.Instance;
        // The HUD call gets a fixed 10 whatever the reward; the cash itself is added through the
        // nurse below.
        hud?.InstanciateUIMoney(10);
        var nurse = nurseController ?? NurseController.Instance;
        nurse?.AddMoney(reward);
    }

    public void OnClickFeedback()
    {
        var nurse = nurseController ?? NurseController.Instance;
        var haptics = (nurse != null ? nurse.hapticManagerController as HapticManagerController : null) ?? HapticManagerController.Instance;
        haptics?.PlayMediumVibration();
        SoundManagerController.Instance?.PlayClickSuccessSound();
    }

    public void OnClickDoubleButton1() => DoubleByVideo(1);
    public void OnClickDoubleButton2() => DoubleByVideo(2);
    public void OnClickDoubleButton3() => DoubleByVideo(3);

    void DoubleByVideo(int slot)
    {
        var ads = NativeAdManger.Instance;
        if (ads == null) return;
        // The callback runs when the ad manager calls it, not at the press, so it reads the
        // claimed flag and tier afresh. A reward of 100 is paid as one amount of 200.
        ads.OpenAd(DoublePlacement, () =>
        {
            // The tier and reward in force when the video ends; a slot claimed meanwhile pays once only.
            if (DailyQuests.GetClaimed(slot)) return;
            dailyQuestIndex = GameController.GetDailyQuestIndex();
            OnQuestButton(slot, 2 * Reward(slot));
            OnClickFeedback();
        });
    }

    public void OnClickFinishButton1() => FinishByVideo(1);
    public void OnClickFinishButton2() => FinishByVideo(2);
    public void OnClickFinishButton3() => FinishByVideo(3);

    void FinishByVideo(int slot)
    {
        var ads = NativeAdManger.Instance;
        if (ads == null) return;
        ads.OpenAd(FinishPlacement, () =>
        {
            // Pays nothing: it lifts the saved counter to the target, copies it back into the
            // field through the ref that Counter returns, and redraws. The row then counts as done
            // and offers the claim button.
            DailyQuests.SetCounter(slot, Target(slot));
            Counter(slot) = DailyQuests.GetCounter(slot);
            RefreshQuest(slot);
        });
    }

    // ---- badge poll -----------------------------------------------------------------------------

    /// <summary>Shows the badge when a quest is done and unclaimed; the notify sound once per slot per run until claimed.</summary>
    public void CheckNotify()
    {
        EnsureCreated();
        // Reloaded at each poll because the saved counters can move on while the popup is closed
        // and its fields stand still.
        LoadProgress();
        for (int slot = 1; slot <= DailyQuests.Slots; slot++)
        {
            if (Counter(slot) < Target(slot) || Claimed(slot)) continue;
            // The poll only turns the badge on. Opening and closing the popup turn it off, and the
            // next poll brings it back while a done quest is still unclaimed.
            notifyImage?.SetActive(true);
            // The ref matters: setting a plain copy would leave the field false, and the sound
            // would play again at each poll.
            ref bool once = ref NotifyOnce(slot);
            if (once) continue;
            SoundManagerController.Instance?.PlayNotifySound();
            once = true;
        }
    }

    // ---- closing --------------------------------------------------------------------------------

    public void OnExitButton()
    {
        var ads = NativeAdManger.Instance;
        if (GlobalDate.gameChannel != GlobalDate.Channel.OPPO) PaceInterstitial(CloseCountKey, CloseInterstitial, ads);
        // Undoes what opening set up: the menu state, the push view and the nurse's popup flag.
        // Deactivating the object directly skips these steps, so closing has to come through here.
        GlobalDate.gameState = GlobalDate.GameState.NONE;
        ads?.ClosePushView();
        notifyImage?.SetActive(false);
        var nurse = nurseController ?? NurseController.Instance;
        if (nurse != null) nurse.isPopOpened = false;
        SoundManagerController.Instance?.PlayClickSound();
        gameObject.SetActive(false);
    }

    // ---- per-slot fields --------------------------------------------------------------------------

    ref int Counter(int slot)
    {
        // Returns the field itself, so callers can assign through it as well as read it. A slot
        // other than 1 or 2 lands on the third quest, as in the other per-slot helpers.
        switch (slot)
        {
            case 1: return ref currentNumberQuest1;
            case 2: return ref currentNumberQuest2;
            default: return ref currentNumberQuest3;
        }
    }

    bool Claimed(int slot) => slot switch { 1 => isClaimedQuest1, 2 => isClaimedQuest2, _ => isClaimedQuest3 };

    ref bool NotifyOnce(int slot)
    {
        switch (slot)
        {
            case 1: return ref playNotifOnce1;
            case 2: return ref playNotifOnce2;
            default: return ref playNotifOnce3;
        }
    }

    GameObject? View(int slot) => slot switch { 1 => questView1, 2 => questView2, _ => questView3 };
    /// <summary>
    /// An unassigned button gives null here, and RefreshQuest then skips it through its
    /// null-conditional call.
    /// </summary>
    GameObject? ClaimButton(int slot) => (slot switch { 1 => AB_caimButton1, 2 => AB_caimButton2, _ => AB_caimButton3 })?.gameObject;
    GameObject? DoubleButton(int slot) => (slot switch { 1 => AB_doubleButton1, 2 => AB_doubleButton2, _ => AB_doubleButton3 })?.gameObject;
    GameObject? FinishButton(int slot) => (slot switch { 1 => AB_finishButton1, 2 => AB_finishButton2, _ => AB_finishButton3 })?.gameObject;
    Button? ClassicButton(int slot) => slot switch { 1 => questButton1, 2 => questButton2, _ => questButton3 };
    Image? Fill(int slot) => slot switch { 1 => AB_progressFill1, 2 => AB_progressFill2, _ => AB_progressFill3 };

    (Text? content, Text? earn, Text? button) Ui(int slot, bool rework) => rework
        ? slot switch
        {
            1 => (AB_questContent1, AB_earnMoneyText1, AB_buttonText1),
            2 => (AB_questContent2, AB_earnMoneyText2, AB_buttonText2),
            _ => (AB_questContent3, AB_earnMoneyText3, AB_buttonText3),
        }
        : slot switch
        {
            1 => (questContent1, earnMoneyText1, buttonText1),
            2 => (questContent2, earnMoneyText2, buttonText2),
            _ => (questContent3, earnMoneyText3, buttonText3),
        };
}
