using System.Collections;
using Nursery.Game.Babies;
using Nursery.Game.Cameras;
using Nursery.Game.Nurse;
using Nursery.Game.Save;
using Nursery.Game.Services;

namespace Nursery.Game.Tutorial;

/// <summary>
/// The first-run tutorial in room 0: collect a pile of cash, buy cot 1, fetch a diaper for its baby,
/// watch the parent take it, then buy the rest of the base floor. Until then the other cots, the milk
/// station, the diaper upgrade zone, the earnings doubler and the first floor-area zone stay hidden,
/// and the room's babies and parents walk faster. Each step done adds one to "TUTO_INDEX", so a
/// restart resumes where the player left; a save with cot 3 of room 0 bought skips it all.
/// <para>Children found by name: "PileOfCash" (cash bundles after one marker child), "FirstBabyArrow",
/// "DiaperArrow", and the floor pointer "Guide" when present.</para>
/// </summary>
public class TutorialController : MonoBehaviour
{
    public const int FirstStep = 1, LastStep = 9;
    /// <summary>The index a finished tutorial is stored as; the running index goes one further.</summary>
    public const int FinishedStoredIndex = 8;
    /// <summary>The cot the tutorial is played on, and the last one of the base floor.</summary>
    public const int TutorialCot = 1, LastBaseCot = 3, BaseCots = 4;
    /// <summary>The index of a cot's purchase zone among its children.</summary>
    public const int ZoneChildIndex = 3;
    public const float MessageDelay = 0.5f, TourSeconds = 1.5f;
    public const string BabyComingMessage = "宝宝来了";
    public const string DiaperNeededMessage = "需要纸尿裤!";
    public const string MommyComingMessage = "妈妈来了!";

    public NurseController? nurseController;
    public CameraController? cameraController;
    /// <summary>The current step, 1 … 9.</summary>
    public int tutorailIndex;
    /// <summary>Room 0's first floor-area zone.</summary>
    public GameObject? firstCreateTerrain;
    /// <summary>Room 0's "BabySpotList".</summary>
    public Transform? babySpotList;
    public GameObject? milkPlace;
    public GameObject? diaperUpgradePlace;
    public GameObject? earningX2Button;
    /// <summary>Further milk-station objects of the reworked look, hidden and shown with the station.</summary>
    public GameObject[] milkPlaceAOs = Array.Empty<GameObject>();
    public Transform? pileOfcash;
    public GameObject? firstBabyArrow;
    public GameObject? diaperArrow;
    public RoomController? roomController;
    /// <summary>The pointer at the nurse's feet that turns to where she should go next (optional).</summary>
    public TutorialGuide? guide;

    /// <summary>The two half-second waits, shared.</summary>
    static readonly WaitForSeconds Delay = new(MessageDelay);

    static ABTestRemoteConfig AB => RemoteConfigsLoader.ABTestRemoteConfig;

    protected override void Start()
    {
        nurseController = Alive(nurseController) ?? NurseController.Instance;
        tutorailIndex = GameController.GetTutoIndex();
        pileOfcash = transform.Find("PileOfCash");
        firstBabyArrow = transform.Find("FirstBabyArrow")?.gameObject;
        diaperArrow = transform.Find("DiaperArrow")?.gameObject;
        guide ??= GetComponentInChildren<TutorialGuide>(true);
        pileOfcash?.gameObject.SetActive(false);
        firstBabyArrow?.SetActive(false);
        diaperArrow?.SetActive(false);

        if (GameController.GetBabySpotByIndex(0, LastBaseCot) == 1)
        {
            // Already played: nothing is hidden.
            GameController.SetTutoIndex(FinishedStoredIndex);
            tutorailIndex = LastStep;
            if (roomController != null) roomController.isInTutorialPhase = false;
            return;
        }

        if (tutorailIndex < 7)
        {
            // Cot 1 is left alone when it stays: hiding it, even for a moment, would stop the routine
            // that sends its baby in.
            bool cotShown = tutorailIndex >= 2;
            for (int i = 0; i < BaseCots; i++) Cot(i)?.SetActive(i == TutorialCot && cotShown);
            firstCreateTerrain?.SetActive(false);
            SetMilkPlaceShown(false);
            diaperUpgradePlace?.SetActive(false);
            earningX2Button?.SetActive(false);
            if (roomController != null) roomController.isInTutorialPhase = true;
            if (!cotShown) pileOfcash?.gameObject.SetActive(true);
        }
        ShowResumedMarkers();
    }

    /// <summary>
    /// A resumed step gets the marker it had when the game was left: the arrow over cot 1 while it is
    /// for sale or its cash lies out, the arrow over the diaper station while she has no diaper.
    /// </summary>
    void ShowResumedMarkers()
    {
        if (tutorailIndex == 2 || tutorailIndex == 7) firstBabyArrow?.SetActive(true);
        else if (tutorailIndex == 4) diaperArrow?.SetActive(true);
    }

    protected override void Update()
    {
        switch (tutorailIndex)
        {
            case 1:
                if (pileOfcash == null || pileOfcash.childCount > 1) break;
                Cot(TutorialCot)?.SetActive(true);
                firstBabyArrow?.SetActive(true);
                pileOfcash?.gameObject.SetActive(false);
                Advance();
                break;
            case 2:
                if (!IsZoneHidden(TutorialCot)) break;
                firstBabyArrow?.SetActive(false);
                StartCoroutine(BabyComing());
                Advance();
                break;
            case 3:
            {
                var baby = TutorialBaby();
                if (baby == null || !baby.needDiaper) break;
                nurseController?.ShowUIMessage(DiaperNeededMessage);
                if (cameraController != null)
                {
                    // The camera takes the need first, then the station.
                    cameraController.lookAtFirstBabyNeedCounter = TourSeconds;
                    cameraController.lookAtDiaperPlaceCounter = TourSeconds;
                }
                diaperArrow?.SetActive(true);
                Advance();
                break;
            }
            case 4:
            {
                var list = nurseController != null ? nurseController.carryDiaperList : null;
                if (list == null || list.childCount < 1) break;
                diaperArrow?.SetActive(false);
                Advance();
                break;
            }
            case 5:
            {
                // Served: settled in the cot and no longer asking. A baby still walking in (a resumed
                // step) has not been asked yet.
                var baby = TutorialBaby();
                if (baby == null || !baby.gameObject.activeSelf || baby.isMovingTowardSpot || baby.needDiaper) break;
                StartCoroutine(MommyComing());
                Advance();
                break;
            }
            case 6:
            {
                var baby = TutorialBaby();
                if (baby == null || baby.gameObject.activeSelf) break;
                firstBabyArrow?.SetActive(true);
                Advance();
                break;
            }
            case 7:
            {
                var baby = TutorialBaby();
                // Shown again is enough: after a restart cot 1 seats its baby at once, and the one
                // frame it counts as walking in could pass unseen, leaving the room held back.
                if (baby == null || !baby.gameObject.activeSelf) break;
                for (int i = 0; i < BaseCots; i++) Cot(i)?.SetActive(true);
                SetMilkPlaceShown(true);
                diaperUpgradePlace?.SetActive(true);
                earningX2Button?.SetActive(true);
                firstBabyArrow?.SetActive(false);
                Advance();
                break;
            }
            case 8:
                if (!IsZoneHidden(1) || !IsZoneHidden(2) || !IsZoneHidden(3) || !IsZoneHidden(0)) break;
                firstCreateTerrain?.SetActive(true);
                if (roomController != null) roomController.isInTutorialPhase = false;
                Advance();
                break;
        }
        UpdateGuide();
    }

    void Advance()
    {
        tutorailIndex++;
        GameController.AddTutoIndex(1);
    }

    IEnumerator BabyComing()
    {
        yield return Delay;
        nurseController?.ShowUIMessage(BabyComingMessage);
        if (cameraController != null) cameraController.lookAtFirstBabyComingCounter = TourSeconds;
    }

    IEnumerator MommyComing()
    {
        yield return Delay;
        nurseController?.ShowUIMessage(MommyComingMessage);
        if (cameraController != null) cameraController.lookAtFirstBabyComingCounter = TourSeconds;
    }

    // ---- the floor pointer ----------------------------------------------------------------------

    /// <summary>Where the pointer leads in the current step; nothing where she only has to watch.</summary>
    public Transform? CurrentTarget()
    {
        switch (tutorailIndex)
        {
            case 1: return pileOfcash;
            // The zone, not the cot: it lies on the walkway beside the cot.
            case 2: return Zone(TutorialCot) ?? Cot(TutorialCot)?.transform;
            case 4:
                // Not while the camera is still showing the way.
                if (cameraController != null && (cameraController.lookAtFirstBabyNeedCounter > 0f || cameraController.lookAtDiaperPlaceCounter > 0f)) return null;
                return diaperArrow != null ? diaperArrow.transform : null;
            case 5:
            {
                var baby = TutorialBaby();
                return baby != null && baby.needDiaper && !baby.isMovingTowardSpot ? Cot(TutorialCot)?.transform : null;
            }
            case 7:
            {
                var spot = TutorialSpot();
                var cash = spot != null ? spot.cashContainer : null;
                return cash != null && cash.childCount > 0 ? spot!.transform : null;
            }
            default: return null;
        }
    }

    void UpdateGuide()
    {
        if (guide == null) return;
        guide.target = CurrentTarget();
    }

    // ---- helpers --------------------------------------------------------------------------------

    GameObject? Cot(int index) =>
        babySpotList != null && index >= 0 && index < babySpotList.childCount ? babySpotList.GetChild(index).gameObject : null;

    BabySpotController? _tutorialSpot;

    BabySpotController? TutorialSpot()
    {
        if (_tutorialSpot == null) _tutorialSpot = Cot(TutorialCot)?.GetComponent<BabySpotController>();
        return _tutorialSpot;
    }

    /// <summary>Cot 1's baby; before the cot has started, found among its children.</summary>
    BabyController? TutorialBaby()
    {
        var spot = TutorialSpot();
        if (spot == null) return null;
        return spot.babyController != null ? spot.babyController : spot.GetComponentInChildren<BabyController>(true);
    }

    Transform? Zone(int index)
    {
        var cot = Cot(index);
        return cot != null && cot.transform.childCount > ZoneChildIndex ? cot.transform.GetChild(ZoneChildIndex) : null;
    }

    /// <summary>Whether cot <paramref name="index"/>'s purchase zone, its fourth child, is hidden (the cot is bought).</summary>
    bool IsZoneHidden(int index)
    {
        var cot = Cot(index);
        if (cot == null || cot.transform.childCount <= ZoneChildIndex) return false;
        return !cot.transform.GetChild(ZoneChildIndex).gameObject.activeSelf;
    }

    void SetMilkPlaceShown(bool shown)
    {
        milkPlace?.SetActive(shown);
        if (!AB.VisualRework) return;
        for (int i = 0; i < milkPlaceAOs.Length; i++) milkPlaceAOs[i]?.SetActive(shown);
    }
}
