/*
 * Checks that out-of-range saved numbers are brought into range when read, not only when written.
 * A table pairs raw stored values with the getter that reads them and the result expected, and one
 * test runs every row in a fresh CoreFixture. The other tests follow the clamped values onward,
 * into an add on a damaged level and into the prices, carrying capacity and pay of a loaded game
 * scene.
 */
using Nursery.Engine;
using Nursery.Game.Economy;
using Nursery.Game.Save;
using Nursery.Game.Tests.Core;
using Nursery.Game.Tests.Scenes;

namespace Nursery.Game.Tests.Save;

/// <summary>A damaged or hand-edited save: every level, count and index reads as the nearest end of its span.</summary>
public class DamagedSaveTests
{
    /// <summary>
    /// The reads are delegates because they must run after the row's value is stored. Rows cover
    /// both ends and the inside of a span: -3 reads as 0, 99 as 6, and 3 stays 3.
    /// </summary>
    static readonly (string key, int stored, Func<int> read, int expected)[] Cases =
    {
        ("LEVEL_WORKER_MILK0", -3, () => GameController.GetMilkWorkerLevel(0), 0),
        ("LEVEL_WORKER_MILK1", 3, () => GameController.GetMilkWorkerLevel(1), 3),
        ("LEVEL_WORKER_DIAPER2", 99, () => GameController.GetDiaperWorkerLevel(2), 6),
        ("BABY_ASSISTANT_COUNT1", 9, () => GameController.GetBabyBotAssistantCount(1), 4),
        ("BABY_ASSISTANT_COUNT3", -1, () => GameController.GetBabyBotAssistantCount(3), 0),
        ("BABY_BOT_SPEED_LVL3", 50, () => GameController.GetBabyBotSpeedLevel(3), 6),
        ("BABY_EXTRA_TERRAIN0", 6, () => GameController.GetExtraTerrainReached(0), 5),
        ("BABY_EXTRA_TERRAIN2", int.MinValue, () => GameController.GetExtraTerrainReached(2), 0),
        ("ROOM_COUNT", 9, GameController.GetRoomCount, 4),
        ("ROOM_COST_BY_INDEX_1", -50, () => GameController.GetCurrentRoomCost(1), 0),
        ("TUTO_INDEX", 0, GameController.GetTutoIndex, 1),
        ("DISTRICT_LVL", -5, GameController.GetDistrictLevel, 1),
        ("GAMECOMPLETE_LVL", -1, GameController.GetGameCompleteLevel, 0),
        ("LIFE_TIME_PROFIT", -100, GameController.GetLifeTimeProfite, 0),
        ("NEED_SATISFIED", -4, GameController.GetTotalNeedSatisfied, 0),
        ("QUEST_COUNT", -1, GameController.GetDailyQuestIndex, 0),
        ("CURRENT_QUEST_3", -2, GameController.GetCurrentQuest3, 0),
        ("PellamIncrementalLevelStacking", -2, () => Track(m => m.StackingConfig), 0),
        ("PellamIncrementalLevelEarnedMoney", 50000, () => Track(m => m.EarnedMoneyConfig), 12),
        ("PellamIncrementalLevelVendingSpeed1", 9, () => Track(m => m.VendingMachineConfigs[2]), 8),
        // Not levels: a balance and an on/off flag read as stored.
        ("MY_CASH", -20, GameController.GetMyCash, -20),
        ("BABY_SPOT_0-0", 5, () => GameController.GetBabySpotByIndex(0, 0), 5),
    };

    /// <summary>
    /// Builds a new manager on each call, after the row's key is stored, and returns the level of
    /// the picked track. Mind the numbering: the key ending in VendingSpeed1 is read at index 2.
    /// </summary>
    static int Track(Func<IncrementalManager, IncrementalConfig> pick)
    {
        var manager = new GameObject("IncrementalManager").AddComponent<IncrementalManager>();
        return pick(manager).CurrentLevel;
    }

    [Fact]
    public void EverySavedLevelCountAndIndexIsReadWithinItsSpan()
    {
        foreach (var (key, stored, read, expected) in Cases)
        {
            // Created inside the loop so that each row starts on its own store and no earlier key
            // can affect it.
            using var f = new CoreFixture();
            PlayerPrefs.SetInt(key, stored);
            // The message is built even when the check passes, so read runs twice per row and a
            // track row creates two managers.
            Assert.True(read() == expected, $"{key} = {stored}: expected {expected}, got {read()}");
        }
    }

    [Fact]
    public void AnAddOnADamagedLevelStartsFromTheClampedValue()
    {
        using var f = new CoreFixture();
        PlayerPrefs.SetInt("BABY_ASSISTANT_COUNT0", -7);
        // The add works from the clamped value: -7 counts as 0, and 0 + 1 gives 1. Adding to the
        // raw number would store -6, which reads as 0.
        GameController.AddBabyBotAssistantCount(0, 1);
        Assert.Equal(1, GameController.GetBabyBotAssistantCount(0));
        PlayerPrefs.SetInt("ROOM_COUNT", 40);
        GameController.AddtRoomCount(1);
        Assert.Equal(4, GameController.GetRoomCount());
    }

    [Fact]
    public void TrackLevelsOutOfRangePriceAndPayLikeTheNearestLevel()
    {
        // The damaged levels are in the save before the scene is built, so the nurse and the
        // manager start up with them.
        using var f = new GameSceneFixture(new Dictionary<string, int>
        {
            ["PellamIncrementalLevelStacking"] = -2,
            ["PellamIncrementalLevelEarnedMoney"] = 50000,
        });
        var m = IncrementalManager.Instance!;
        Assert.Equal(m.StackingConfig.Prices[0], m.StackingConfig.UpgradeCost());
        // 50000 is held to level 12, the top of this track, where the upgrade cost is 0.
        Assert.Equal(0, m.EarnedMoneyConfig.UpgradeCost());
        // Capacity of level 0 (5), not of level −2.
        Assert.Equal(5, f.Nurse.carryMax);
        // A single cash piece is enough to show the pay: the total of 14 follows the clamped level
        // 12, not the stored 50000.
        f.Nurse.AddMoney(new GameObject("Piece").AddComponent<Nursery.Game.Cash.CashController>());
        Assert.Equal(12 + 2, f.Nurse.cash);
    }
}
