using Nursery.Game.Items;
using Nursery.Game.Save;

namespace Nursery.Game.Assistants;

/// <summary>The milk station's cabinet worker: one bottle per trip; its pace follows "LEVEL_WORKER_MILK" + room.</summary>
public class NurseMilkWorkerController : CabinetWorkerController
{
    /// <summary>The milk station above the worker.</summary>
    public BottlePlaceController? bottlePlaceController;
    /// <summary>The level the pace was last set from.</summary>
    public int milkWorkerLevel;

    protected override int ReadLevel(int roomIndex) => GameController.GetMilkWorkerLevel(roomIndex);
    protected override void KeepLevel(int level) => milkWorkerLevel = level;

    // A fresh whole angle each frame: the door rattles a little about its opening.
    protected override float DrawOpenDoorTarget() => -Random.Range(90, 150);

    protected override bool FindStation()
    {
        if (bottlePlaceController == null) bottlePlaceController = GetComponentInParent<BottlePlaceController>();
        return bottlePlaceController != null;
    }

    protected override void Stock()
    {
        if (bottlePlaceController != null || FindStation()) bottlePlaceController!.SupplyBottle();
    }
}
