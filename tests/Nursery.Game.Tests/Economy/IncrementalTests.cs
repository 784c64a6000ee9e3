/*
 * Checks upgrade tracks and the manager that owns them. An IncrementalConfig turns its level into
 * a value, a price and a room limit; Init loads the level from preferences and Upgrade saves it,
 * counts it for the quest and raises events. IncrementalManager sets up the shared tracks and a
 * speed and capacity pair per vending machine, choosing prices by the Economy flag. Tests that
 * save or create objects need a CoreFixture, since both go to the current runtime.
 */
using Nursery.Engine;
using Nursery.Game.Economy;
using Nursery.Game.Save;
using Nursery.Game.Services;
using Nursery.Game.Tests.Core;

namespace Nursery.Game.Tests.Economy;

public class IncrementalTests
{
    /// <summary>
    /// Prices run 10, 20, 30 and so on, so the cost of raising level n is (n + 1) * 10.
    /// </summary>
    static IncrementalConfig Track(int prices, float min = 0f, float percent = 1f, bool shared = true, string id = "T") => new()
    {
        ID = id, MinValue = min, PercentPerLevel = percent, SharedBetweenRooms = shared,
        Prices = Enumerable.Range(1, prices).Select(i => i * 10).ToList(),
    };

    /// <summary>
    /// With a minimum of 0 the value is percent * level, so level 3 with offset 1 gives 4 * 10 =
    /// 40. Otherwise the minimum grows by a share per level: 1.25 * (1 + 0.1 * 5) = 1.875. The
    /// offset previews a level without changing the track.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3, 0, 30f)]
    [InlineData(0f, 10f, 3, 1, 40f)]
    [InlineData(2f, 0.5f, 2, 0, 4f)]
    [InlineData(2f, 0.5f, 0, 0, 2f)]
    [InlineData(1.25f, 0.1f, 4, 1, 1.875f)]
    [InlineData(5f, 0.4f, 12, 0, 29f)]
    public void EvaluateStepsAbsolutelyFromZeroAndRelativelyOtherwise(float min, float percent, int level, int offset, float expected)
    {
        var t = Track(12, min, percent);
        t._currentLevel = level;
        Assert.Equal(expected, t.Evaluate(offset), 4);
    }

    /// <summary>
    /// Twelve prices allow levels 0 to 12, which makes MaxLevel 13, a count of levels and not the
    /// highest one. At level 12 the cost is 0 and Upgrade does nothing: no write, no event and no
    /// quest progress, so the quest stays at 12.
    /// </summary>
    [Fact]
    public void TopLevelCostsNothingAndCannotBeRaised()
    {
        using var f = new CoreFixture();
        var t = Track(12);
        Assert.Equal(13, t.MaxLevel);
        Assert.Equal(10, t.UpgradeCost());
        for (int i = 0; i < 12; i++) t.Upgrade();
        Assert.Equal(12, t.CurrentLevel);
        Assert.Equal(0, t.UpgradeCost());
        f.Store.ResetCounts();
        int raised = 0;
        t.OnValueChanged += () => raised++;
        t.Upgrade();
        Assert.Equal(12, t.CurrentLevel);
        Assert.Equal(0, f.Store.Writes);
        Assert.Equal(0, raised);
        Assert.Equal(12, GameController.GetCurrentQuest3());
    }

    /// <summary>
    /// A shared track under UpgradesRework opens a quarter per room, rounded down: 10 prices give
    /// 10 * 1 / 4 = 2 in room 0 and 10 * 3 / 4 = 7 in room 2. Without the rework or sharing the
    /// whole track is open. A negative room count acts like 0.
    /// </summary>
    [Theory]
    [InlineData(true, true, 12, 0, 3)]
    [InlineData(true, true, 12, 1, 6)]
    [InlineData(true, true, 12, 2, 9)]
    [InlineData(true, true, 12, 3, 12)]
    [InlineData(true, true, 10, 0, 2)]
    [InlineData(true, true, 10, 2, 7)]
    [InlineData(true, false, 12, 0, 12)]
    [InlineData(false, true, 12, 0, 12)]
    [InlineData(true, true, 12, -3, 3)]
    public void RoomLockOpensSharedTracksRoomByRoom(bool rework, bool shared, int prices, int roomCount, int expected)
    {
        using var f = new CoreFixture();
        RemoteConfigsLoader.ABTestRemoteConfig.UpgradesRework = rework;
        GameController.SettRoomCount(roomCount);
        Assert.Equal(expected, Track(prices, shared: shared).RoomLockedLevel());
    }

    [Fact]
    public void UpgradeCountsForTheQuestSavesAtOnceAndRaisesBothEventsInOrder()
    {
        using var f = new CoreFixture();
        GameController.SetCurrentQuest3(4);
        var t = Track(12, id: "Stacking");
        var events = new List<string>();
        t.OnValueChanged += () => events.Add("changed");
        t.OnLevelUp += () => events.Add("up");
        t.Init();
        t.Upgrade();

        // The first "changed" comes from Init, so listeners can show the loaded level; the upgrade
        // adds "changed" and then "up".
        Assert.Equal(new[] { "changed", "changed", "up" }, events);
        Assert.Equal(5, GameController.GetCurrentQuest3());
        Assert.Equal(1, f.Store.GetInt("PellamIncrementalLevelStacking"));

        // A second config with the same ID finds the level through the preference key alone, which
        // is the fixed prefix followed by the ID.
        var reloaded = Track(12, id: "Stacking");
        reloaded.Init();
        Assert.Equal(1, reloaded.CurrentLevel);
        reloaded.ClearSave();
        Assert.Equal(0, reloaded.CurrentLevel);
        Assert.False(f.Store.HasKey("PellamIncrementalLevelStacking"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ManagerStartUpSwapsInTheEconomyPricesOnlyWhenEconomyIsOn(bool economy)
    {
        using var f = new CoreFixture();
        RemoteConfigsLoader.ABTestRemoteConfig.Economy = economy;
        // Levels are stored before the component is added, because adding it starts the manager,
        // which loads them straight away.
        PlayerPrefs.SetInt("PellamIncrementalLevelVIP", 3);
        PlayerPrefs.SetInt("PellamIncrementalLevelVendingCapacity1", 2);
        var m = new GameObject("IncrementalManager").AddComponent<IncrementalManager>();

        Assert.Same(m, IncrementalManager.Instance);
        var own = new[] { IncrementalTracks.EarnedMoney(), IncrementalTracks.Stacking(), IncrementalTracks.BabySpeed(), IncrementalTracks.VIP() };
        var eco = new[] { NewEconomyConfig.ExtraMoney, NewEconomyConfig.ExtraStacking, NewEconomyConfig.ExtraBabySpeed, NewEconomyConfig.ExtraVIP };
        var tracks = new[] { m.EarnedMoneyConfig, m.StackingConfig, m.BabySpeedConfig, m.VIPConfig };
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(economy ? eco[i] : own[i].Prices.ToArray(), tracks[i].Prices);
            Assert.Equal(13, tracks[i].MaxLevel);
            Assert.True(tracks[i].SharedBetweenRooms);
        }
        Assert.Equal(3, m.VIPConfig.CurrentLevel);
        Assert.Equal(new[] { "VendingSpeed0", "VendingCapacity0", "VendingSpeed1", "VendingCapacity1", "VendingSpeed2", "VendingCapacity2" }, m.VendingMachineConfigs.Select(c => c.ID));
        // Machines are laid out as speed then capacity, so capacity of machine 1 sits at 1 * 2 + 1
        // = 3 and its speed at 2.
        Assert.Equal(2, m.VendingMachineConfigs[3].CurrentLevel);
        Assert.Same(m.VendingMachineConfigs[3], m.FindConfig("VendingCapacity1"));
        Assert.Same(m.VendingMachineConfigs[2], IncrementalTracks.ForMachine(m, 1, capacity: false));
    }

    [Fact]
    public void DefaultTracksShowWhatTheirLevelDoes()
    {
        using var f = new CoreFixture();
        var m = new GameObject("IncrementalManager").AddComponent<IncrementalManager>();
        int L = 3;
        // Levels are set directly, which skips prices, saving and events. At level 3 the four
        // values are 5, 11, 1.625 and 100 * (1 - 0.6) = 40.
        m.EarnedMoneyConfig._currentLevel = L;
        m.StackingConfig._currentLevel = L;
        m.BabySpeedConfig._currentLevel = L;
        m.VIPConfig._currentLevel = L;
        Assert.Equal(L + 2, m.EarnedMoneyConfig.Evaluate(0), 4);            // pickup worth
        Assert.Equal(5 + 2 * L, m.StackingConfig.Evaluate(0), 4);           // capacity with UpgradesRework (default on)
        Assert.Equal(1.25f + 0.125f * L, m.BabySpeedConfig.Evaluate(0), 4); // baby speed
        Assert.Equal(100f * (1f - (0.75f - L / 20f)), m.VIPConfig.Evaluate(0), 3);
        foreach (var t in new[] { m.EarnedMoneyConfig, m.StackingConfig, m.BabySpeedConfig, m.VIPConfig }.Concat(m.VendingMachineConfigs))
        {
            Assert.Contains("{0}", t.Desc);
            Assert.False(string.IsNullOrEmpty(t.Text));
            // Pairs each price with the next one; equal neighbours are allowed, a drop is not.
            Assert.True(t.Prices.Zip(t.Prices.Skip(1)).All(p => p.First <= p.Second), t.ID + " prices must not fall");
        }
    }

    [Fact]
    public void InstanceFindsAnUnregisteredManagerAndStartsIt()
    {
        using var f = new CoreFixture();
        IncrementalManager? m = null;
        // While a scene is being built no component has woken yet.
        using (f.Runtime.Objects.DeferActivation())
        {
            m = new GameObject("IncrementalManager").AddComponent<IncrementalManager>();
            Assert.Null(f.Runtime.Registry.Get<IncrementalManager>());
            Assert.Same(m, IncrementalManager.Instance);
            Assert.NotNull(m.EarnedMoneyConfig);
        }
        Assert.Same(m, IncrementalManager.Instance);
    }

    [Fact]
    public void EconomyCheckerHidesItsObjectUnlessEconomyIsOn()
    {
        using var f = new CoreFixture();
        var off = new GameObject("off");
        off.AddComponent<NewEconomyChecker>();
        // Changed between the two components because each one reads the flag when it is added.
        // Turning it on later does not bring the first object back.
        RemoteConfigsLoader.ABTestRemoteConfig.Economy = true;
        var on = new GameObject("on");
        on.AddComponent<NewEconomyChecker>();
        Assert.False(off.activeSelf);
        Assert.True(on.activeSelf);
    }
}
