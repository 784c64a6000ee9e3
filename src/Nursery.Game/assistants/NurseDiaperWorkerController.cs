using Nursery.Game.Items;
using Nursery.Game.Save;

namespace Nursery.Game.Assistants;

/// <summary>The diaper station's cabinet worker: one diaper per trip; its pace follows "LEVEL_WORKER_DIAPER" + room.</summary>
public class NurseDiaperWorkerController : CabinetWorkerController
{
    /// <summary>The diaper station above the worker.</summary>
    public DiaperPlaceController? diaperPlaceController;
    /// <summary>The level the pace was last set from.</summary>
    public int diaperWorkerLevel;

    protected override int ReadLevel(int roomIndex) => GameController.GetDiaperWorkerLevel(roomIndex);
    protected override void KeepLevel(int level) => diaperWorkerLevel = level;

    // Somewhere between where the door is and wide open: it creeps open rather than swinging.
    protected override float DrawOpenDoorTarget() => Random.Range(angle, -150f);

    protected override bool FindStation()
    {
        if (diaperPlaceController == null) diaperPlaceController = GetComponentInParent<DiaperPlaceController>();
        return diaperPlaceController != null;
    }

    protected override void Stock()
    {
        if (diaperPlaceController != null || FindStation()) diaperPlaceController!.SupplyDiaper();
    }
}
