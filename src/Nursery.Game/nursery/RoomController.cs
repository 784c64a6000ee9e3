namespace Nursery.Game;

/// <summary>
/// One room of the nursery. For now it knows its number and can show its hired assistants again when
/// asked; the rest of the room (hiding unbought rooms, assistant speed and cash ability, the tutorial
/// phase, booster spawn points, collecting all cash) comes with the rooms work.
/// </summary>
public class RoomController : MonoBehaviour
{
    /// <summary>The room's sibling index among the rooms; rooms are numbered from 0.</summary>
    public int roomIndex;
    public int assistantBotCount;
    /// <summary>Child "AssistantBotList": one assistant object per hire slot.</summary>
    public Transform? assistantBotList;

    protected override void Awake()
    {
        roomIndex = transform.GetSiblingIndex();
        assistantBotCount = GameController.GetBabyBotAssistantCount(roomIndex);
    }

    protected override void Start()
    {
        assistantBotList = transform.Find("AssistantBotList");
        ShowHiredAssistants();
    }

    /// <summary>Re-reads the hired assistants from the saved progress and shows them.</summary>
    public void Refresh()
    {
        assistantBotCount = GameController.GetBabyBotAssistantCount(roomIndex);
        if (assistantBotList == null) assistantBotList = transform.Find("AssistantBotList");
        ShowHiredAssistants();
    }

    void ShowHiredAssistants()
    {
        if (assistantBotList == null) return;
        for (int i = 0; i < assistantBotList.childCount; i++)
            assistantBotList.GetChild(i).gameObject.SetActive(i < assistantBotCount);
    }
}
