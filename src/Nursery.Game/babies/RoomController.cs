using Nursery.Game.Assistants;
using Nursery.Game.Nurse;
using Nursery.Game.Save;

namespace Nursery.Game.Babies;

/// <summary>
/// One room of the nursery, consulted by its cots, babies, parents and assistants: its number, its
/// hired assistants (how many, how fast, whether they collect cash) and whether the tutorial is running
/// in it. A room not bought yet (its index above "ROOM_COUNT") is hidden when the scene starts; room 0
/// is always open.
/// </summary>
public class RoomController : MonoBehaviour
{
    /// <summary>The collector when the room's cash is collected at once.</summary>
    public NurseController? nurseController;
    /// <summary>Hired assistants ("BABY_ASSISTANT_COUNT" + room).</summary>
    public int assistantBotCount;
    /// <summary>Assistant speed level ("BABY_BOT_SPEED_LVL" + room).</summary>
    public int assistantBotSpeedLevel;
    /// <summary>The assistants collect cash ("BABY_BOT_CAN_COLLECT_CASH" + room is 1).</summary>
    public bool isBotCollectMoney;
    /// <summary>The room's sibling index among the rooms; rooms are numbered from 0.</summary>
    public int roomIndex;
    /// <summary>The booster spawn points (child "BoostersPosition" unless set).</summary>
    public Transform? boostersPosition;
    /// <summary>Child "AssistantBotList": one assistant object per hire slot.</summary>
    public Transform? assistantBotList;
    /// <summary>"ROOM_COUNT" as read when the room was created.</summary>
    public int roomUnlockedCount;
    /// <summary>Set and cleared by the tutorial; babies and parents walk faster meanwhile.</summary>
    public bool isInTutorialPhase;

    protected override void Awake()
    {
        if (boostersPosition == null) boostersPosition = transform.Find("BoostersPosition");
        roomIndex = transform.GetSiblingIndex();
        ReadSavedState();
        roomUnlockedCount = GameController.GetRoomCount();
        if (!IsOpen(roomIndex, roomUnlockedCount)) gameObject.SetActive(false);
    }

    protected override void Start()
    {
        assistantBotList = transform.Find("AssistantBotList");
        ShowHiredAssistants();
    }

    /// <summary>Whether room <paramref name="index"/> is open with <paramref name="roomCount"/> rooms bought; room 0 always is.</summary>
    public static bool IsOpen(int index, int roomCount) => index <= 0 || index <= roomCount;

    /// <summary>Where a newly hired assistant appears, from the nurse.</summary>
    public static readonly Vector3 HireOffset = new(1.1f, 0f, 1f);

    /// <summary>
    /// Re-reads the room's assistant state from the saved progress, shows the hired assistants and lets
    /// the newest one appear beside the nurse (an assistant that has appeared before ignores it).
    /// </summary>
    public void Refresh()
    {
        ReadSavedState();
        if (assistantBotList == null) assistantBotList = transform.Find("AssistantBotList");
        ShowHiredAssistants();
        var list = assistantBotList;
        if (assistantBotCount < 1 || list == null || list.childCount < assistantBotCount) return;
        var nurse = Alive(nurseController) ?? NurseController.Instance;
        var newest = list.GetChild(assistantBotCount - 1).GetComponent<NurseBotController>();
        if (nurse != null && newest != null) newest.UnlockFx(nurse.transform.position + HireOffset);
    }

    /// <summary>Sends every unclaimed cash piece of the room's cots to the nurse.</summary>
    public void CollectAllCash()
    {
        var nurse = Alive(nurseController) ?? NurseController.Instance;
        var cots = transform.Find("BabySpotList");
        if (nurse == null || cots == null) return;
        for (int i = 0; i < cots.childCount; i++)
        {
            var cot = cots.GetChild(i).GetComponent<BabySpotController>();
            if (cot != null) cot.CollectAll(nurse);
        }
    }

    void ReadSavedState()
    {
        isBotCollectMoney = GameController.GetBabyCanBotCollectCash(roomIndex) == 1;
        assistantBotCount = GameController.GetBabyBotAssistantCount(roomIndex);
        assistantBotSpeedLevel = GameController.GetBabyBotSpeedLevel(roomIndex);
    }

    void ShowHiredAssistants()
    {
        if (assistantBotList == null) return;
        for (int i = 0; i < assistantBotList.childCount; i++)
        {
            var bot = assistantBotList.GetChild(i).gameObject;
            bool hired = i < assistantBotCount;
            if (bot.activeSelf != hired) bot.SetActive(hired);
        }
    }
}
