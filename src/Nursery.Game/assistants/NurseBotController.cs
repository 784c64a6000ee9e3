using Nursery.Game.Items;
using Nursery.Game.Nurse;

namespace Nursery.Game.Assistants;

/// <summary>
/// An assistant nurse that works one room. So far only what the rest of the nursery reads from it is
/// here (the nurse it works for, its stack, whether it walks); its walking, choice of baby and
/// hand-overs come with the assistants.
/// </summary>
public class NurseBotController : MonoBehaviour
{
    /// <summary>The player's nurse; cash this assistant collects is credited to her.</summary>
    public NurseController? nurseController;
    /// <summary>It is walking now (carried items sway).</summary>
    public bool isMoving;
    public Transform? carryMilkList, carryDiaperList;
    public int carryCount;
    /// <summary>Sent back to its post (the rewarded assistant's time is up).</summary>
    public bool forceReturn;

    /// <summary>The item at height <paramref name="index"/> left the stack: every item above it moves down one.</summary>
    public void HandleReOrderingStackLists(int index)
    {
        ReOrder(carryMilkList, index);
        ReOrder(carryDiaperList, index);
    }

    static void ReOrder(Transform? list, int index)
    {
        if (list == null) return;
        for (int i = 0; i < list.childCount; i++)
        {
            var item = list.GetChild(i).GetComponent<AbstractItem>();
            if (item != null) item.CheckIndex(index);
        }
    }
}
