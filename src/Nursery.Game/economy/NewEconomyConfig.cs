/*
 * Supplies the numbers for the economy variant and holds no logic. When the Economy switch is on,
 * IncrementalManager.Setup copies the four Extra arrays over the Prices of the matching upgrade
 * tracks, then calls Init on each track. With the switch off, the prices from IncrementalTracks
 * stay. The arrays are shared and their elements stay writable despite readonly, so Setup hands
 * each track a new list.
 */
namespace Nursery.Game.Economy;

/// <summary>
/// Price, reward and quest tables used while the Economy switch is on. Two-dimensional tables are
/// indexed [room, column]. Read-only: nothing writes these after start-up.
/// </summary>
public static class NewEconomyConfig
{
    public static readonly int[] FloorCashValue = { 2, 5, 20, 60 };
    public static readonly int[] BabySpotCostValue = { 5, 25, 250, 1250 };

    /// <summary>
    /// Both indexes start at 0, so [2, 1] is 4000. Length counts all 20 cells; use GetLength(0) for
    /// rooms and GetLength(1) for columns.
    /// </summary>
    public static readonly int[,] TerrainCostValue =
    {
        { 50, 100, 150, 200, 250 },
        { 300, 450, 600, 750, 1000 },
        { 2500, 4000, 5000, 6500, 8000 },
        { 15000, 30000, 45000, 60000, 75000 },
    };

    public static readonly int[] RoomCost = { 700, 3500, 20000, 200000 };

    public static readonly int[,] UpgradeDiaperCostValue =
    {
        { 15, 20, 25, 35, 45, 70 },
        { 50, 150, 200, 300, 400, 500 },
        { 250, 750, 1000, 1500, 2000, 2500 },
        { 5000, 6000, 7000, 8000, 9000, 10000 },
    };

    /// <summary>
    /// Equal to UpgradeDiaperCostValue cell by cell but a separate array, so a change to one does
    /// not reach the other.
    /// </summary>
    public static readonly int[,] UpgradeBottleCostValue =
    {
        { 15, 20, 25, 35, 45, 70 },
        { 50, 150, 200, 300, 400, 500 },
        { 250, 750, 1000, 1500, 2000, 2500 },
        { 5000, 6000, 7000, 8000, 9000, 10000 },
    };

    /// <summary>
    /// Replaces the track's whole list, so its length sets how many prices the track has: twelve,
    /// as in the default, with the first falling from 100 to 75.
    /// </summary>
    public static readonly int[] ExtraMoney = { 75, 200, 600, 800, 1500, 3250, 5000, 10000, 20000, 30000, 50000, 70000 };
    public static readonly int[] ExtraStacking = { 50, 175, 300, 450, 700, 900, 1300, 2000, 4000, 6000, 8000, 10000 };
    public static readonly int[] ExtraBabySpeed = { 50, 125, 250, 600, 1000, 2500, 3000, 5000, 10000, 10000, 20000, 30000 };
    public static readonly int[] ExtraVIP = { 50, 125, 250, 600, 1000, 2000, 4000, 6000, 8000, 10000, 25000, 40000 };

    public static readonly int[] EarnMoneyQuest1 = { 50, 100, 200, 400, 600, 800, 1000, 1250, 1500, 1750, 2000, 2500 };
    public static readonly int[] BabiesServicedQuest1 = { 40, 50, 50, 50, 60, 60, 60, 75, 75, 75, 75, 75 };
    /// <summary>
    /// From index 1 on, each entry is three times EarnMoneyQuest1, as in 3 × 100 = 300; index 0 is
    /// only double.
    /// </summary>
    public static readonly int[] EarnMoneyQuest2 = { 100, 300, 600, 1200, 1800, 2400, 3000, 3750, 4500, 5250, 6000, 7500 };
    public static readonly int[] SpotCreatedQuest2 = { 10, 8, 8, 10, 12, 8, 10, 12, 8, 10, 12, 10 };
    public static readonly int[] EarnMoneyQuest3 = { 200, 300, 600, 1200, 1800, 2400, 3000, 3750, 4500, 5250, 6000, 7500 };
    public static readonly int[] UpgradeQuest3 = { 2, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3 };

    public static readonly int[,] HireCostValue =
    {
        { 300, 400, 550, 700 },
        { 600, 1100, 2000, 3500 },
        { 2000, 3500, 5000, 10000 },
        { 10000, 20000, 40000, 50000 },
    };

    /// <summary>
    /// Neighbouring columns may cost the same: in each row, columns 1 and 2 match, as do 4 and 5.
    /// </summary>
    public static readonly int[,] SpeedCostValue =
    {
        { 75, 175, 175, 350, 400, 400 },
        { 200, 650, 650, 1000, 2000, 2000 },
        { 600, 1500, 1500, 2250, 3000, 3000 },
        { 2500, 5000, 5000, 10000, 12500, 12500 },
    };

    public static readonly int[] CollectCashCost = { 1000, 4000, 25000, 50000 };
}
