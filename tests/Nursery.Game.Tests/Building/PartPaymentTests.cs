/*
 * Pays 10 into one zone with too little cash to finish, then restarts the scene from the saved
 * integers and pays the rest. Zone maps a kind name to its zone, full price and remainder key, so
 * one test body serves cots, areas and both stations. The remainder is written on stepping out or
 * on quitting, and buying or a district reset brings it back to zero.
 */
using Nursery.Engine;
using Nursery.Game.Building;
using Nursery.Game.Save;
using Nursery.Game.Tests.Scenes;
using static Nursery.Game.Tests.Building.ZoneFixture;

namespace Nursery.Game.Tests.Building;

/// <summary>What was paid into a cot, floor area or station level survives stepping out, quitting and starting again.</summary>
public class PartPaymentTests
{
    /// <summary>Room 0's zone of that kind with its full price and its saved-remainder key; cot 2 is left unbought.</summary>
    static (PurchaseZoneController zone, int price, string key) Zone(GameSceneFixture f, string kind) => kind switch
    {
        "cot" => (CotZone(f, 0, 2), 25, GameController.SpotCostKey(0, 2)),
        "area" => (AreaZone(f, 0, 0), 75, GameController.TerrainCostKey(0, 0)),
        "milk" => (Room(f, 0).Find("Stations/MilkStation/BottleUpgrade")!.GetComponent<BottleUpgradeController>()!, 15,
            GameController.WORKER_MILK_COST_BY_INDEX + "0"),
        _ => (Room(f, 0).Find("Stations/DiaperStation/DiaperUpgrade")!.GetComponent<DiaperUpgradeController>()!, 15,
            GameController.WORKER_DIAPER_COST_BY_INDEX + "0"),
    };

    /// <summary>
    /// Cot 2 is made unbought so that the "cot" kind has a zone to pay into.
    /// </summary>
    static Dictionary<string, int> Save(int cash)
    {
        var save = SavedProgress(cash);
        save.Remove(GameController.BabySpotKey(0, 2));
        return save;
    }

    [Theory]
    // zone, quit while standing in it (else step out first)
    [InlineData("area", true)]
    [InlineData("area", false)]
    [InlineData("cot", true)]
    [InlineData("cot", false)]
    [InlineData("milk", true)]
    [InlineData("diaper", false)]
    public void TenPaidStayPaidAcrossARestartAndAreForgottenOnceBought(string kind, bool quitInside)
    {
        Dictionary<string, int> saved;
        int price;
        using (var f = new GameSceneFixture(Save(10)))
        {
            var (zone, p, key) = Zone(f, kind);
            price = p;
            Assert.Equal(price, zone.cost);
            StandIn(f, zone);
            f.Until(() => f.Nurse.cash == 0, 10f, "paying 10");
            // Cash at zero ends the wait. The extra frames show that the zone then holds its
            // remainder.
            f.Frames(30);
            Assert.Equal(price - 10, zone.cost);
            if (!quitInside)
            {
                StepOut(f);
                Assert.Equal(price - 10, f.Prefs.GetInt(key));
            }
            f.Runtime.NotifyQuit();
            // Checked on both paths: quitting inside writes the remainder, and quitting after
            // stepping out must not overwrite it.
            Assert.Equal(price - 10, f.Prefs.GetInt(key));
            saved = SavedInts(f);
        }

        using var again = new GameSceneFixture(saved);
        var (z, _, k) = Zone(again, kind);
        again.Frames(1);
        Assert.Equal(price - 10, z.cost);
        Assert.Equal(ZonePayment.Text(price - 10), z.costText!.text);
        Assert.Equal(0, again.Nurse.cash);

        // Paying off the rest buys it for what was left and forgets the remainder.
        again.Nurse.cash = 100;
        StandIn(again, z);
        // The wait watches the key and not the zone, because a station zone stays visible after a
        // level is bought.
        again.Until(() => again.Prefs.GetInt(k) == 0, 10f, "the purchase");
        // For the cot this is 100 - 15 = 85, for the area 100 - 65 = 35 and for a station 100 - 5
        // = 95.
        Assert.Equal(100 - (price - 10), again.Nurse.cash);
    }

    [Fact]
    public void NothingPaidWritesNothingAndTheNextDistrictForgetsWhatWasPaid()
    {
        using var f = new GameSceneFixture(Save(0));
        var (area, _, areaKey) = Zone(f, "area");
        StandIn(f, area);
        f.Seconds(2f);
        StepOut(f);
        f.Runtime.NotifyQuit();
        // HasKey is needed here, since GetInt would give zero for a missing key as well as for a
        // stored zero.
        Assert.False(f.Prefs.HasKey(areaKey));

        // Plants a remainder for all four kinds, so the reset has something to clear in each.
        foreach (var kind in new[] { "cot", "area", "milk", "diaper" }) PlayerPrefs.SetInt(Zone(f, kind).key, 5);
        GameController.ResetAllSharedPref();
        foreach (var kind in new[] { "cot", "area", "milk", "diaper" }) Assert.Equal(0, PlayerPrefs.GetInt(Zone(f, kind).key));
    }
}
