using Nursery.Game.Items;
using Nursery.Game.Nurse;

namespace Nursery.Game.Assistants;

/// <summary>
/// An assistant nurse that works one room. So far only what the rest of the nursery reads from it is
/// here (the nurse it works for, its stack, whether it walks); its walking, choice of baby and
/// hand-overs come with the assistants.
/// </summary>
public class NurseBotController : ItemCarrier
{
    /// <summary>The player's nurse; cash this assistant collects is credited to her.</summary>
    public NurseController? nurseController;
    /// <summary>It is walking now (carried items sway).</summary>
    public bool isMoving;
    /// <summary>Sent back to its post (the rewarded assistant's time is up).</summary>
    public bool forceReturn;

    protected override void Own(AbstractItem item) => item.nurseBotController = this;
}
