using Nursery.Game.Assistants;
using Nursery.Game.Babies;
using Nursery.Game.Services;

namespace Nursery.Game.Nurse;

/// <summary>
/// The nurse's body sensor. Crossing between two rooms throws her whole stack away, one item per frame,
/// silently; stepping back out of the zone does not stop it. Standing in the general-upgrade zone or a
/// room's assistant zone shows that panel until she steps out; the assistant panel also lifts the camera.
/// </summary>
public class RealContactController : MonoBehaviour
{
    public const string BetweenRoomTag = "BetweenRoom";
    public const string AssistantPopTag = "AssistantPop";
    public const string GeneralUpgradePopTag = "GeneralUpgradePop";
    static readonly Vector3 AssistantCameraOffset = new(0f, -1.5f, 0f);

    public NurseController? nurseController;
    public bool removeAllItems;
    /// <summary>Whether the assistant panel is open (set by the assistant zone).</summary>
    public bool isAssistantPopOpened;

    protected override void Start() => nurseController = GetComponentInParent<NurseController>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(BetweenRoomTag)) removeAllItems = true;
        else if (other.CompareTag(GeneralUpgradePopTag)) OpenGeneralUpgrade();
        else if (other.CompareTag(AssistantPopTag)) OpenAssistantPanel(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var nurse = nurseController;
        if (nurse == null) return;
        if (other.CompareTag(GeneralUpgradePopTag))
        {
            SetShown(nurse.generalUpgradePop, false);
            nurse.isPopOpened = false;
        }
        else if (other.CompareTag(AssistantPopTag))
        {
            SetShown(nurse.assistantUpgradePop, false);
            nurse.isPopOpened = false;
            isAssistantPopOpened = false;
        }
    }

    void OpenGeneralUpgrade()
    {
        var nurse = nurseController;
        if (nurse == null) return;
        NativeAdManger.Instance?.OpenNativeAd(0f);
        nurse.EndMove();
        SetShown(nurse.generalUpgradePop, true);
        nurse.isPopOpened = true;
    }

    void OpenAssistantPanel(Collider zone)
    {
        var nurse = nurseController;
        if (nurse == null) return;
        // The zone lies somewhere under its room; the room's place among the rooms is its number.
        var room = zone.GetComponentInParent<RoomController>();
        int roomIndex = room != null ? room.transform.GetSiblingIndex() : 0;
        Debug.Log("roomIndex ff = " + roomIndex);
        nurse.EndMove();
        var panel = nurse.assistantUpgradePop;
        var ui = panel != null ? panel.GetComponent<UpgradeBabyUIController>() : null;
        if (ui != null) ui.roomIndex = roomIndex;
        SetShown(panel, true);
        nurse.isPopOpened = true;
        isAssistantPopOpened = true;
    }

    static void SetShown(GameObject? go, bool shown)
    {
        if (go != null && go.activeSelf != shown) go.SetActive(shown);
    }

    protected override void Update()
    {
        UpdateCameraOffset();
        if (!removeAllItems) return;
        var nurse = nurseController;
        if (nurse == null) return;
        if (!nurse.DiscardTop()) removeAllItems = false;
    }

    void UpdateCameraOffset()
    {
        var nurse = nurseController;
        if (nurse == null) return;
        var target = isAssistantPopOpened ? AssistantCameraOffset : Vector3.Zero;
        if (nurse.margeAssistantUpgrade == target) return;
        nurse.margeAssistantUpgrade = Vector3.Lerp(nurse.margeAssistantUpgrade, target, MathF.Min(Time.deltaTime, 1f));
    }
}
