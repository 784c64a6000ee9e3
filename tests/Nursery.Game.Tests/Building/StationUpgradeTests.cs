/*
 * Checks the milk and diaper upgrade zones, which stay in place after a purchase and sell the next
 * level. Levels are stored by room and station, and a start reads them back to set the price, the
 * sign and the level. The tests bring the nurse in with StandIn, let time run, and compare cash,
 * saved level, worker speed and sign. A visit buys one level at most, so StepOut has to come
 * before another StandIn for the next one.
 */
using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Building;
using Nursery.Game.Save;
using Nursery.Game.Tests.Scenes;
using static Nursery.Game.Tests.Building.ZoneFixture;

namespace Nursery.Game.Tests.Building;

/// <summary>The station upgrade zones of the real scene: the sign, one level per visit, the top level, the info panel.</summary>
public class StationUpgradeTests
{
    static BottleUpgradeController MilkZone(GameSceneFixture f, int room = 0) =>
        Room(f, room).Find("Stations/MilkStation/BottleUpgrade")!.GetComponent<BottleUpgradeController>()!;
    static DiaperUpgradeController DiaperZone(GameSceneFixture f, int room = 0) =>
        Room(f, room).Find("Stations/DiaperStation/DiaperUpgrade")!.GetComponent<DiaperUpgradeController>()!;

    static int MilkLevel(GameSceneFixture f, int room = 0) => f.Prefs.GetInt(GameController.LEVEL_WORKER_MILK + room, 0);

    [Fact]
    public void One_level_per_visit_saved_for_the_room_and_the_worker_speeds_up_at_once()
    {
        using var f = new GameSceneFixture(SavedProgress(100));
        var zone = MilkZone(f);
        var worker = zone.nurseMilkWorkerController!;
        var diaper = DiaperZone(f);
        // The sign shows the bought levels plus one, so an untouched station reads 1.
        Assert.Equal("等级:1", zone.levelText!.text);
        Assert.Equal("15", zone.costText!.text);

        StandIn(f, zone);
        f.Until(() => zone.level == 1, 4f, "the first level");
        Assert.Equal(85, f.Nurse.cash);
        Assert.Equal(1, MilkLevel(f));
        // Speed is the level plus one: 1 before any purchase, 2 here and 7 at the top level. It
        // changes without a restart.
        Assert.Equal(2f, worker.speed);
        Assert.Equal(4.5f, worker.delay);
        // The sign and price are read one frame later, which gives the zone time to redraw them.
        f.Frames(1);
        Assert.Equal("等级:2", zone.levelText.text);
        Assert.Equal("20", zone.costText.text);

        // Still standing in it: nothing more is paid.
        f.Seconds(4f);
        Assert.Equal(85, f.Nurse.cash);
        // The next price is already set, but it stays whole because this visit has had its level.
        Assert.Equal(20, zone.cost);

        // Leaving ends the visit and lets the zone take cash again.
        StepOut(f);
        StandIn(f, zone);
        f.Until(() => zone.level == 2, 4f, "the second level");
        Assert.Equal(65, f.Nurse.cash);
        Assert.Equal(2, MilkLevel(f));

        // The diaper station of the same room is untouched.
        Assert.Equal(0, f.Prefs.GetInt(GameController.LEVEL_WORKER_DIAPER + "0", 0));
        Assert.Equal(0, diaper.level);
        Assert.Equal("等级:1", diaper.levelText!.text);
        Assert.Equal(1f, diaper.nurseDiaperWorkerController!.speed);
    }

    [Fact]
    public void The_sixth_level_tops_the_sign_out_and_nothing_more_is_taken()
    {
        // Five levels are stored, so the next purchase is the sixth and last.
        using var f = new GameSceneFixture(SavedProgress(100, new() { [GameController.LEVEL_WORKER_DIAPER + "0"] = 5 }));
        var zone = DiaperZone(f);
        Assert.Equal("等级:6", zone.levelText!.text);
        Assert.Equal(70, zone.cost);
        StandIn(f, zone);
        f.Until(() => zone.level == 6, 5f, "the sixth level");
        // 100 less the 70 for the sixth level.
        Assert.Equal(30, f.Nurse.cash);
        f.Frames(1);
        Assert.Equal("满值", zone.levelText.text);
        // With the price line hidden, the level text moves to a place of its own on the sign.
        Assert.Equal(new Vector3(0f, -0.09f, 0f), zone.levelText.transform.localPosition);
        Assert.False(zone.costText!.gameObject.activeSelf);
        Assert.Equal(7f, zone.nurseDiaperWorkerController!.speed);

        // A new visit at the top: the panel stays hidden and the cash stays.
        StepOut(f);
        StandIn(f, zone);
        f.Seconds(3f);
        // Proves that she really stands in the zone, so the hidden panel below is due to the top
        // level and not to a missed contact.
        Assert.True(zone.isContactPlayer);
        Assert.False(zone.info!.gameObject.activeSelf);
        Assert.Equal(30, f.Nurse.cash);
        Assert.Equal(6, f.Prefs.GetInt(GameController.LEVEL_WORKER_DIAPER + "0", 0));
    }

    [Fact]
    public void The_info_panel_grows_in_contact_and_vanishes_at_once_on_leaving_and_a_half_paid_level_keeps_its_rest()
    {
        using var f = new GameSceneFixture(SavedProgress(7));
        var zone = MilkZone(f);
        var info = zone.info!;
        Assert.False(info.gameObject.activeSelf);
        // The panel starts at zero size, which is where its growth begins.
        Assert.Equal(Vector3.Zero, info.localScale);

        StandIn(f, zone);
        f.Frames(3);
        Assert.True(info.gameObject.activeSelf);
        float early = info.localScale.X;
        // After three frames it is visible but may still be growing, so only a range can be
        // checked.
        Assert.InRange(early, 0.01f, zone.infoTargetScale.X);
        f.Seconds(0.5f);
        Assert.Equal(zone.infoTargetScale, info.localScale);

        // 7 cash against 15: seven payments of 1, then the stream stops.
        f.Seconds(3f);
        Assert.Equal(0, f.Nurse.cash);
        Assert.Equal(8, zone.cost);
        // A part payment does not count as a level, so both the level and its saved value stay at
        // zero.
        Assert.Equal(0, zone.level);

        StepOut(f);
        Assert.False(info.gameObject.activeSelf);
        Assert.Equal(Vector3.Zero, info.localScale);
        // Leaving keeps the 8 still owed. It does not go back to 15.
        Assert.Equal(8, zone.cost);
        Assert.Equal(0, MilkLevel(f));
        // The sign eases back from its pulse.
        f.Seconds(1f);
        // Compared to three decimals, because the sign eases back and may stop a hair away from
        // its first size.
        Assert.Equal(zone.initialScale.X, zone.container!.localScale.X, 3);

        StandIn(f, zone);
        f.Frames(3);
        Assert.True(info.gameObject.activeSelf);
        // The panel has to grow again from zero on a second visit, although leaving had reset it.
        Assert.True(info.localScale.X > 0f);
    }

    [Theory]
    [InlineData(0, 0, false, 15)]
    [InlineData(2, 1, false, 350)]
    [InlineData(2, 1, true, 750)]
    [InlineData(3, 5, true, 10000)]
    [InlineData(3, 5, false, 1000)]
    public void Prices_follow_the_room_and_the_levels_bought_in_either_economy(int room, int bought, bool economy, int price)
    {
        // Three bought rooms open rooms 0 to 3, so the zones of the tested rooms are there. Both
        // stations get the same level, since they share one price for a given room and level.
        using var f = new GameSceneFixture(SavedProgress(0, new()
        {
            [GameController.ROOM_COUNT] = 3,
            [GameController.LEVEL_WORKER_MILK + room] = bought,
            [GameController.LEVEL_WORKER_DIAPER + room] = bought,
        }), ab: new Dictionary<string, bool> { ["Economy"] = economy });
        Assert.Equal(price, MilkZone(f, room).cost);
        Assert.Equal(price, DiaperZone(f, room).cost);
    }

    /// <summary>
    /// Levels run from 0 to 6. A stored -2 is read as 0, whose sign says 1, and a stored 9 is read
    /// as 6, whose sign is the top-level text.
    /// </summary>
    [Theory]
    [InlineData(-2, 0, "等级:1")]
    [InlineData(9, 6, "满值")]
    public void A_saved_level_out_of_range_is_taken_as_the_nearest_end(int saved, int level, string sign)
    {
        using var f = new GameSceneFixture(SavedProgress(0, new() { [GameController.LEVEL_WORKER_MILK + "0"] = saved }));
        var zone = MilkZone(f);
        f.Frames(1);
        Assert.Equal(level, zone.level);
        Assert.Equal(sign, zone.levelText!.text);
    }
}
