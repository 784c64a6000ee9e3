/*
 * Binds the pay-and-upgrade loop of StationUpgradeController to the milk worker: the base decides
 * when to read, charge and save, while the overrides here supply the saved values, the price table
 * and the worker to notify.
 */
using Nursery.Game.Assistants;
using Nursery.Game.Economy;
using Nursery.Game.Items;
using Nursery.Game.Save;

namespace Nursery.Game.Building;

/// <summary>The milk station's upgrade zone: levels of its cabinet worker, saved as "LEVEL_WORKER_MILK" + room.</summary>
public class BottleUpgradeController : StationUpgradeController
{
    public BottlePlaceController? bottlePlaceController;
    public NurseMilkWorkerController? nurseMilkWorkerController;

    protected override int ReadLevel(int roomIndex) => GameController.GetMilkWorkerLevel(roomIndex);
    protected override void SaveLevelUp(int roomIndex) => GameController.AddMilkWorkerLevel(roomIndex, 1);
    /// <summary>
    /// A result of 0 makes the base ask the full price; a saved 20 against a price of 50 resumes at
    /// 20.
    /// </summary>
    protected override int ReadPartPayment(int roomIndex) => GameController.GetMilkWorkerCost(roomIndex);
    protected override void SavePartPayment(int roomIndex, int cost) => GameController.SetMilkWorkerCost(roomIndex, cost);
    protected override int[,] EconomyTable => NewEconomyConfig.UpgradeBottleCostValue;

    protected override void FindStationAndWorker()
    {
        if (bottlePlaceController == null) bottlePlaceController = GetComponentInParent<BottlePlaceController>();
        // Depends on the station lookup above; passing true includes inactive children, so a
        // switched-off worker is found too.
        if (nurseMilkWorkerController == null && bottlePlaceController != null)
            nurseMilkWorkerController = bottlePlaceController.GetComponentInChildren<NurseMilkWorkerController>(true);
    }

    protected override void TellWorker(int newLevel)
    {
        if (nurseMilkWorkerController != null) nurseMilkWorkerController.ResetLevelValue(newLevel);
    }
}
