/*
 * Supplies the diaper side of StationUpgradeController: the base's Start reads level and part
 * payment before looking up station and worker, and a paid-off level is saved before the worker
 * hears of it.
 */
using Nursery.Game.Assistants;
using Nursery.Game.Economy;
using Nursery.Game.Items;
using Nursery.Game.Save;

namespace Nursery.Game.Building;

/// <summary>The diaper station's upgrade zone: levels of its cabinet worker, saved as "LEVEL_WORKER_DIAPER" + room.</summary>
public class DiaperUpgradeController : StationUpgradeController
{
    public DiaperPlaceController? dipaerPlaceController;
    public NurseDiaperWorkerController? nurseDiaperWorkerController;

    protected override int ReadLevel(int roomIndex) => GameController.GetDiaperWorkerLevel(roomIndex);
    protected override void SaveLevelUp(int roomIndex) => GameController.AddDiaperWorkerLevel(roomIndex, 1);
    protected override int ReadPartPayment(int roomIndex) => GameController.GetDiaperWorkerCost(roomIndex);
    /// <summary>
    /// Receives 1 to price - 1 while a level is partly paid, and 0 once it is bought, so the next
    /// level starts at its full price.
    /// </summary>
    protected override void SavePartPayment(int roomIndex, int cost) => GameController.SetDiaperWorkerCost(roomIndex, cost);
    protected override int[,] EconomyTable => NewEconomyConfig.UpgradeDiaperCostValue;

    protected override void FindStationAndWorker()
    {
        if (dipaerPlaceController == null) dipaerPlaceController = GetComponentInParent<DiaperPlaceController>();
        if (nurseDiaperWorkerController == null && dipaerPlaceController != null)
            nurseDiaperWorkerController = dipaerPlaceController.GetComponentInChildren<NurseDiaperWorkerController>(true);
    }

    /// <summary>
    /// Gets the count after the purchase, 3 for the third level; without a worker only this notice
    /// is dropped, as the level is already saved.
    /// </summary>
    protected override void TellWorker(int newLevel)
    {
        if (nurseDiaperWorkerController != null) nurseDiaperWorkerController.ResetLevelValue(newLevel);
    }
}
