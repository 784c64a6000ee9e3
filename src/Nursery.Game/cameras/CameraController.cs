using Nursery.Game.Economy;
using Nursery.Game.Nurse;
using Nursery.Game.Save;
using Nursery.Game.Services;

namespace Nursery.Game.Cameras;

/// <summary>
/// The game camera. Trails the nurse at the offset it had when it started, rising and pulling back
/// over a tall stack and shifting by the offsets purchase zones and the assistant panel ask for. It
/// also runs the short tours that point at something new, the zoomed-out view of a whole room, and
/// the slow pan over the nursery once the district is complete. It alone introduces the three
/// upgrade zones, once per install (flags in the store that the district reset keeps).
/// <para>Priority: district pan &gt; world zoom-out &gt; a running tour &gt; follow. Runs after every
/// per-frame update under drag control, and on each physics step under stick control, so it moves on
/// the same clock as the nurse.</para>
/// </summary>
public class CameraController : MonoBehaviour
{
    public const string GeneralUpgradeMessage = "在这里升级!";
    public const string BotUpgradeMessage = "在这里雇佣职员!";
    public const string NextRoomMessage = "解锁下一个房间!";
    /// <summary>Cash above which each zone is introduced when the economy table is off.</summary>
    public const int GeneralUpgradeCash = 150, BotUpgradeCash = 450, NextRoomCash = 650;
    /// <summary>How long the introduction tours last, seconds.</summary>
    public const float IntroductionTour = 2f;
    /// <summary>Limits and speed of the district pan along x.</summary>
    public const float PanRange = 36f, PanSpeed = 4f;
    /// <summary>Rooms lie 13 apart along x; the world view centres on the nurse's room.</summary>
    public const float WorldViewRoomSpacing = 13f;

    public NurseController? nurseController;
    /// <summary>The assistant-upgrade zone, the general-upgrade zone and the arrow to the next room.</summary>
    public GameObject? assistantPlace, generalPlace, arrow;
    /// <summary>Camera position minus nurse position, measured at start.</summary>
    public Vector3 nurseInit;
    /// <summary>Toggled by the HUD's world button; any step of the nurse ends it.</summary>
    public bool isWorldZoomOut;

    // Tours: seconds left. The tutorial starts the first three.
    public float lookAtFirstBabyComingCounter;
    public float lookAtFirstBabyNeedCounter;
    public float lookAtDiaperPlaceCounter;
    public float lookAtBotUpgradeCounter;
    public float lookAtGeneralUpgradeCounter;
    public float lookAtCreateFirstRoomCounter;

    public Vector3 firstBabyCommingPos = new(-6.5f, 4f, 5f);
    public Vector3 firstBabyNeedPos = new(-2.6f, 3.5f, -5.5f);
    public Vector3 diaperPlacePos = new(-1f, 5f, -1f);
    public Vector3 botUpgradePos = new(-4.5f, 5f, 3f);
    public Vector3 generalUpgradePos = new(1f, 4.5f, 3f);
    public Vector3 FirstRoomPos = new(6.5f, 5f, -5.5f);
    public Vector3 NextDistrictPos = new(36f, 22f, -33f);

    /// <summary>District pan: current offset along x (0 … 36) and its direction.</summary>
    public float xPosMarge;
    public float sign = 1f;

    /// <summary>Introductions still due.</summary>
    public bool isShowGeneralUpgrade, isShowBotUpgrade, isShowNextRoom;

    /// <summary>Stack-height offset: its current value and the last target.</summary>
    public Vector3 marge;
    public float yMarge, zMarge;

    static ABTestRemoteConfig AB => RemoteConfigsLoader.ABTestRemoteConfig;

    protected override void Start()
    {
        nurseController = Alive(nurseController) ?? NurseController.Instance;
        if (nurseController != null) nurseInit = transform.position - nurseController.transform.position;
        isShowGeneralUpgrade = GameController.GetIsTutoSHowGeneral() != 1;
        isShowBotUpgrade = GameController.GetIsTutoSHowBotUpgrade() != 1;
        isShowNextRoom = GameController.GetIsTutoSHowNextRoom() != 1;
        // Zones not introduced yet stay hidden whatever the scene left them as.
        generalPlace?.SetActive(!isShowGeneralUpgrade);
        assistantPlace?.SetActive(!isShowBotUpgrade);
        arrow?.SetActive(!isShowNextRoom);
        marge = Vector3.Zero;
    }

    protected override void LateUpdate()
    {
        if (!AB.BetterControls) Step(Time.deltaTime);
    }

    protected override void FixedUpdate()
    {
        if (AB.BetterControls) Step(Time.fixedDeltaTime);
    }

    /// <summary>One camera update over <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        var nurse = nurseController;
        if (nurse == null) return;

        CheckIntroductions(nurse.cash);

        if (nurse.isNextDistrict)
        {
            MoveTowards(new Vector3(NextDistrictPos.X - xPosMarge, NextDistrictPos.Y, NextDistrictPos.Z), dt * 5f);
            xPosMarge += dt * PanSpeed * sign;
            if (xPosMarge > PanRange) sign = -1f;
            else if (xPosMarge < 0f) sign = 1f;
            return;
        }

        if (isWorldZoomOut)
        {
            isWorldZoomOut = !nurse.isMoving;
            MoveTowards(new Vector3(WorldViewRoomSpacing * nurse.inRoomIndex, 20f, -30f), dt * 6f);
            return;
        }

        if (RunTour(ref lookAtFirstBabyComingCounter, firstBabyCommingPos, dt, 6f)) return;
        if (RunTour(ref lookAtFirstBabyNeedCounter, firstBabyNeedPos, dt, 5f)) return;
        if (RunTour(ref lookAtDiaperPlaceCounter, diaperPlacePos, dt, 5f)) return;
        if (RunTour(ref lookAtBotUpgradeCounter, botUpgradePos, dt, 5f)) return;
        if (RunTour(ref lookAtGeneralUpgradeCounter, generalUpgradePos, dt, 5f)) return;
        if (RunTour(ref lookAtCreateFirstRoomCounter, FirstRoomPos, dt, 5f)) return;

        Follow(nurse, dt);
    }

    /// <summary>At most one introduction per update; the first one still due blocks the later ones.</summary>
    void CheckIntroductions(int cash)
    {
        bool economy = AB.Economy;
        if (isShowGeneralUpgrade)
        {
            int threshold = economy ? 2 * NewEconomyConfig.ExtraVIP[0] : GeneralUpgradeCash;
            if (cash <= threshold) return;
            nurseController!.ShowUIMessage(GeneralUpgradeMessage);
            lookAtGeneralUpgradeCounter = IntroductionTour;
            GameController.SetIsTutoSHowGeneral();
            isShowGeneralUpgrade = false;
            generalPlace?.SetActive(true);
        }
        else if (isShowBotUpgrade)
        {
            int threshold = economy ? NewEconomyConfig.HireCostValue[0, 0] : BotUpgradeCash;
            if (cash <= threshold) return;
            nurseController!.ShowUIMessage(BotUpgradeMessage);
            lookAtBotUpgradeCounter = IntroductionTour;
            GameController.SetIsTutoSHowBotUpgrade();
            isShowBotUpgrade = false;
            assistantPlace?.SetActive(true);
        }
        else if (isShowNextRoom)
        {
            int threshold = economy ? NewEconomyConfig.RoomCost[0] : NextRoomCash;
            if (cash <= threshold) return;
            nurseController!.ShowUIMessage(NextRoomMessage);
            lookAtCreateFirstRoomCounter = IntroductionTour;
            GameController.SetIsTutoSHowNextRoom();
            isShowNextRoom = false;
            arrow?.SetActive(true);
        }
    }

    bool RunTour(ref float counter, Vector3 at, float dt, float rate)
    {
        if (counter <= 0f) return false;
        counter -= dt;
        MoveTowards(at, dt * rate);
        return true;
    }

    void Follow(NurseController nurse, float dt)
    {
        int carried = nurse.carryCount;
        if (carried <= 10) marge = Vector3.Zero;
        else
        {
            yMarge = (carried - 10) / 10f;
            zMarge = (10 - carried) / 10f;
            marge = Vector3.MoveTowards(marge, new Vector3(0f, yMarge, zMarge), dt);
        }
        var target = nurse.transform.position + nurseInit + marge + nurse.margeSpot + nurse.margeAssistantUpgrade;
        MoveTowards(target, dt * 5f);
    }

    void MoveTowards(Vector3 target, float factor)
    {
        var t = transform;
        var p = t.position;
        t.position = p + (target - p) * MathF.Min(factor, 1f);
    }
}
