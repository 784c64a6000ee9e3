using Nursery.Game.Nurse;
using Nursery.Game.Save;
using Nursery.Game.Services;

namespace Nursery.Game.Quests;

/// <summary>
/// The profile popup: six life-time figures read once per opening, with the channel's native ad shown
/// while it is open. Rows are children of "panel" ("LifeTimeProfit", "BabySpot", "RoomCreated",
/// "Assistants", "ChildNeed", "VipNeed"), each with its figure in "ContentText"; "panel/ExitBtn" closes.
/// </summary>
public class ProfilePopController : MonoBehaviour
{
    public NurseController? nurseController;
    public Button? exitButton;
    public Text? lifeTimeProfitText, childSpotText, roomUnlockedText, assistantText, childSatisfiedText, vipServiceText;
    public int lifeTimeProfit, childSpot, roomUnlocked, assistant, childSatisfied, vipService;

    protected override void Awake()
    {
        var panel = transform.Find("panel");
        exitButton = panel?.Find("ExitBtn")?.GetComponent<Button>();
        exitButton?.onClick.AddListener(OnExitButton);
        lifeTimeProfitText = Row(panel, "LifeTimeProfit");
        childSpotText = Row(panel, "BabySpot");
        roomUnlockedText = Row(panel, "RoomCreated");
        assistantText = Row(panel, "Assistants");
        childSatisfiedText = Row(panel, "ChildNeed");
        vipServiceText = Row(panel, "VipNeed");
    }

    static Text? Row(Transform? panel, string name) => panel?.Find(name)?.Find("ContentText")?.GetComponent<Text>();

    protected override void OnEnable()
    {
        var nurse = nurseController ?? NurseController.Instance;
        // The nurse stores her earnings only on pause and quit: this run's count once, on top of what she read.
        lifeTimeProfit = nurse != null ? unchecked(nurse.lifeTimeProfit + nurse.totalCashEarned) : GameController.GetLifeTimeProfite();
        childSpot = GameController.GetTotalSpotUnlocked();
        roomUnlocked = GameController.GetTotalRoomUnlocked();
        assistant = GameController.GetTotalAssistantHired();
        childSatisfied = GameController.GetTotalNeedSatisfied();
        vipService = GameController.GetTotalVipService();
        lifeTimeProfitText?.SetNumber(lifeTimeProfit);
        childSpotText?.SetNumber(childSpot);
        roomUnlockedText?.SetNumber(roomUnlocked);
        assistantText?.SetNumber(assistant);
        childSatisfiedText?.SetNumber(childSatisfied);
        vipServiceText?.SetNumber(vipService);

        var ads = NativeAdManger.Instance;
        if (ads != null) ads.StartCoroutine(ads.OpenNativeAdAtEndOfFrame());
    }

    /// <summary>Closes the native ad, gives the drag back to the nurse and hides the popup.</summary>
    public void OnExitButton()
    {
        NativeAdManger.Instance?.CloseNativeAd();
        var nurse = nurseController ?? NurseController.Instance;
        if (nurse != null) nurse.isPopOpened = false;
        gameObject.SetActive(false);
        SoundManagerController.Instance?.PlayClickSound();
    }
}
