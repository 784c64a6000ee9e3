/*
 * Runs the selling machines inside the real game scene, from saved progress to the popup. Saved
 * and Scene prepare the stored values, Machine finds a room's machine, and the tests then let
 * frames pass or move the nurse. Production is steered through DefaultWait: a tiny wait fills the
 * tray quickly and a huge one freezes it at a chosen count. Building the scene already runs the
 * machine's first frame, which the exact frame counts below take into account.
 */
using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Cash;
using Nursery.Game.Core;
using Nursery.Game.Economy;
using Nursery.Game.Hud;
using Nursery.Game.Nurse;
using Nursery.Game.Platform;
using Nursery.Game.Save;
using Nursery.Game.Scenes;
using Nursery.Game.Tests.Scenes;
using static Nursery.Game.Tests.Building.ZoneFixture;

namespace Nursery.Game.Tests.Cash;

/// <summary>The selling machines of the real scene: production, the time away, collecting, the gauge, the popup.</summary>
public class SellingMachineTests
{
    /// <summary>
    /// Room 1 holds machine 0, hence the trailing 0. The time of the last collection is stored
    /// under the speed track's id with a prefix of its own.
    /// </summary>
    static readonly string SpeedKey = IncrementalConfig.LEVEL_STR + IncrementalTracks.VendingSpeedPrefix + "0";
    static readonly string CapacityKey = IncrementalConfig.LEVEL_STR + IncrementalTracks.VendingCapacityPrefix + "0";
    static readonly string TimeKey = SellingMachineHandler.DATE_STR + IncrementalTracks.VendingSpeedPrefix + "0";

    /// <summary>Room 1 open (its machine is machine 0), <paramref name="cash"/> saved, the machine's tracks at the levels given.</summary>
    static Dictionary<string, int> Saved(int cash = 0, int speed = 0, int capacity = 0, Dictionary<string, int>? more = null)
    {
        // Entries in more are written last and replace the defaults, so a test can open three
        // rooms by passing ROOM_COUNT again.
        var d = SavedProgress(cash, new() { [GameController.ROOM_COUNT] = 1, [SpeedKey] = speed, [CapacityKey] = capacity });
        if (more != null) foreach (var (k, v) in more) d[k] = v;
        return d;
    }

    /// <summary>
    /// With collected left null no time is stored at all, which is a different case from storing an
    /// empty or unreadable one.
    /// </summary>
    static GameSceneFixture Scene(int cash = 0, int speed = 0, int capacity = 0, string? collected = null, Dictionary<string, bool>? ab = null,
        Dictionary<string, int>? more = null) =>
        new(Saved(cash, speed, capacity, more), ab, savedText: collected == null ? null : new Dictionary<string, string> { [TimeKey] = collected });

    static SellingMachineHandler Machine(GameSceneFixture f, int room = 1) =>
        Room(f, room).Find("Stations/" + SellingMachinePrefab.MachineName)!.GetComponent<SellingMachineHandler>()!;

    /// <summary>
    /// Counts back from the scene's starting clock. A negative argument gives a time in the future.
    /// </summary>
    static string Ago(double seconds) => PackedDate.ToText(GameSceneFixture.DefaultNow.AddSeconds(-seconds));

    /// <summary>
    /// The interval is DefaultWait divided by speed: 3 / 1.5 = 2 s, or 120 frames.
    /// </summary>
    [Fact]
    public void A_wait_of_3_at_speed_1_5_makes_one_pickup_every_2_seconds_the_first_after_2()
    {
        using var f = Scene(speed: 2); // 1 + 0.25 × 2
        var m = Machine(f);
        Assert.Equal(3f, m.DefaultWait);
        Assert.Equal(1.5f, m.Speed);
        // The scene's first frame was the machine's first.
        var madeAt = new List<int>();
        // Starts at 2 because frame 1 has already run. A frame is noted when the count differs
        // from the one before, so the list also shows that pickups come singly.
        for (int frame = 2, seen = 0; frame <= 361; frame++)
        {
            f.Frames(1);
            if (m.StoredCount != seen) madeAt.Add(frame);
            seen = m.StoredCount;
        }
        Assert.Equal(new[] { 120, 240, 360 }, madeAt);
        var pickup = m.CashContainer!.GetChild(0).GetComponent<CashController>()!;
        // The pickup itself is worth nothing, because the machine pays for the whole tray at the
        // moment of collection.
        Assert.True(pickup.hasNoValue);
        Assert.Equal(SellingMachineHandler.PickupScale, pickup.transform.localScale.X, 3);
    }

    [Fact]
    public void The_label_counts_free_places_the_bottles_sell_out_and_a_full_tray_stops()
    {
        using var f = Scene();
        var m = Machine(f);
        m.DefaultWait = 0.05f;
        Assert.Equal(10, m.Capacity);
        Assert.Equal(5, m.Bottles.Count);
        f.Until(() => m.StoredCount == 4, 5f, "four pickups");
        // Freezes production at four, so the label and the bottles can be compared with a known
        // count.
        m.DefaultWait = 1000f;
        f.Frames(1);
        Assert.Equal("6/10", m.Quantity!.text);
        // Five bottles stand for ten places, so each covers two: with four pickups stored the
        // first two bottles are gone.
        Assert.Equal(new[] { false, false, true, true, true }, m.Bottles.Select(b => b.activeSelf));

        m.DefaultWait = 0.05f;
        // Three seconds at a wait of 0.05 would be enough for about sixty pickups, so stopping at
        // 10 is the capacity at work.
        f.Seconds(3f);
        Assert.Equal(10, m.StoredCount);
        Assert.Equal(SellingMachineHandler.FullText, m.Quantity.text);
        Assert.All(m.Bottles, b => Assert.False(b.activeSelf));
        Assert.Equal(10, m.CashContainer!.childCount);
    }

    /// <summary>
    /// Touching a single pickup empties the tray. Seven pickups at 5 each make 35, and 100 + 35 =
    /// 135 is both in the nurse's hands and in the saved value.
    /// </summary>
    [Fact]
    public void Touching_one_of_7_pickups_at_earnings_level_3_pays_35_and_records_the_time_with_the_cash()
    {
        using var f = Scene(cash: 100, more: new() { [IncrementalConfig.LEVEL_STR + IncrementalTracks.EarnedMoneyId] = 3 });
        var m = Machine(f);
        m.DefaultWait = 0.05f;
        f.Until(() => m.StoredCount == 7, 5f, "seven pickups");
        m.DefaultWait = 1000f;
        f.Seconds(1f); // landed
        Assert.False(f.Prefs.HasKey(TimeKey));

        // The pickup's own height is dropped so that the nurse stands on the floor.
        f.Place(m.CashContainer!.GetChild(3).position with { Y = 0f });
        f.Until(() => m.StoredCount == 0, 1f, "the collection");
        Assert.Equal(135, f.Nurse.cash);
        Assert.Equal(135, f.Prefs.GetInt(GameController.MY_CASH, 0));
        Assert.True(PackedDate.TryParse(f.Prefs.GetString(TimeKey, ""), out var at));
        // Until stops in the frame of the collection, so the stored time may differ from the clock
        // by next to nothing.
        Assert.True(Math.Abs((f.Runtime.Clock.now - at).TotalSeconds) < 0.01);

        // Every pickup flies to her and adds nothing on arrival.
        f.Until(() => m.CashContainer.childCount == 0, 3f, "the pickups reaching her");
        Assert.Equal(135, f.Nurse.cash);
    }

    /// <summary>
    /// The first rounds may still allocate while pools and buffers fill up. The test passes at the
    /// first round after round 0 that allocates nothing, and fails if none of the four does.
    /// </summary>
    [Fact]
    public void Producing_allocates_nothing_once_the_pickups_come_round_again()
    {
        using var f = Scene();
        var m = Machine(f);
        m.DefaultWait = 0.25f;
        f.Place(m.CashContainer!.position + new Vector3(-2.2f, 0f, -1.5f));
        f.Seconds(3f);
        long last = 0;
        for (int round = 0; round < 4; round++)
        {
            // A collection is the player's doing (a write, a floating amount); what is measured is the producing that follows.
            m.DefaultWait = 1e6f;
            m.Collect(f.Nurse);
            // The pickups must have landed before production resumes, since only then can they be
            // used again instead of new ones being made.
            f.Until(() => m.CashContainer.childCount == 0, 3f, "the pickups reaching her");
            f.Seconds(NurseController.CashSaveInterval + 1f); // her balance is written a little later
            m.DefaultWait = 0.25f;
            // This value falls by one each second. Setting it to 0 drops the time built up during
            // the pause, so the 120 frames hold the usual eight pickups and not a backlog.
            m._lastCash = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Frames(120); // 8 pickups, the tray not yet full
            last = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.InRange(m.StoredCount, 7, 9);
            if (last == 0 && round > 0) return;
        }
        Assert.Fail($"producing allocated {last} bytes in 2 s");
    }

    /// <summary>
    /// Time away counts once either track is past level 1. The credit is the number of whole
    /// intervals, capped at the capacity: 5 s at one every 2 s gives 2, and an hour gives a full
    /// tray.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 3600.0, 10)] // an hour away at speed level 2: a full tray
    [InlineData(0, 2, 3600.0, 20)] // capacity level 2 alone is enough, and the tray holds 20
    [InlineData(1, 1, 3600.0, 0)]  // neither track past level 1: nothing, though the time is stored
    [InlineData(2, 0, 5.0, 2)]     // 5 s at one every 2 s
    [InlineData(2, 0, 1e9, 10)]    // decades: still one tray
    public void Time_away_fills_the_tray_one_pickup_a_frame_never_past_its_capacity(int speed, int capacity, double away, int credited)
    {
        using var f = Scene(speed: speed, capacity: capacity, collected: Ago(away));
        var m = Machine(f);
        for (int frame = 1; frame <= credited + 5; frame++)
        {
            // One pickup is already there at the first check, from the frame run while the scene
            // was built. The five extra frames show that the count then stays put.
            Assert.Equal(Math.Min(frame, credited), m.StoredCount);
            f.Frames(1);
        }
    }

    /// <summary>
    /// The stored time lies 30 s ahead, and the usual 2 s come on top. The first pickup is
    /// therefore due after 32 s: none at 31.9, one at 32.1.
    /// </summary>
    [Fact]
    public void A_collection_time_ahead_of_the_clock_delays_production_by_the_difference()
    {
        using var f = Scene(speed: 2, collected: Ago(-30));
        var m = Machine(f);
        f.Seconds(31.9f);
        Assert.Equal(0, m.StoredCount);
        f.Seconds(0.2f);
        Assert.Equal(1, m.StoredCount);
    }

    [Fact]
    public void A_clock_set_back_a_year_still_counts_down_frame_by_frame()
    {
        using var f = Scene(speed: 2, collected: Ago(-365.0 * 24 * 3600));
        var m = Machine(f);
        double before = m._lastCash;
        f.Seconds(1f);
        // A year is 31,536,000 s. At that size neighbouring float values lie 2 apart, so
        // subtracting a frame's time would change nothing; the countdown only moves if it is kept
        // in double precision.
        Assert.Equal(1.0, before - m._lastCash, 3);
        Assert.Equal(0, m.StoredCount);
    }

    /// <summary>
    /// Text that cannot be read as a date counts as no stored time: no credit, no delay and no
    /// exception. With the frame already run, 118 more make 119 and the next is the 120th, when a
    /// new machine at this speed makes its first pickup.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("")]
    [InlineData("-1")]                  // both kind bits
    [InlineData("9223372036854775807")] // ticks past the calendar
    public void An_unreadable_collection_time_gives_no_time_away(string stored)
    {
        using var f = Scene(speed: 2, collected: stored);
        var m = Machine(f);
        f.Frames(118);
        Assert.Equal(0, m.StoredCount);
        f.Frames(1);
        Assert.Equal(1, m.StoredCount);
    }

    /// <summary>
    /// The capacity is used in sums for the label and the bottles, so it is kept at 1 or more even
    /// when the track gives 0. One pickup then fills the tray and hides every bottle.
    /// </summary>
    [Fact]
    public void A_capacity_track_that_gives_0_holds_one_pickup_and_nothing_divides_by_zero()
    {
        using var f = Scene();
        var m = Machine(f);
        m.MaxConfig!.MinValue = 0f;
        m.DefaultWait = 0.05f;
        f.Frames(1);
        Assert.Equal(1, m.Capacity);
        f.Seconds(1f);
        Assert.Equal(1, m.StoredCount);
        Assert.Equal(SellingMachineHandler.FullText, m.Quantity!.text);
        Assert.All(m.Bottles, b => Assert.False(b.activeSelf));
    }

    [Fact]
    public void Rooms_after_the_first_each_have_a_machine_on_its_own_tracks_clear_of_everything_else()
    {
        using var f = Scene(more: new() { [GameController.ROOM_COUNT] = 3 });
        var manager = IncrementalManager.Instance!;
        Assert.Null(Room(f, 0).Find("Stations/" + SellingMachinePrefab.MachineName));
        for (int room = 1; room < 4; room++)
        {
            var m = Machine(f, room);
            // The tracks lie in pairs, speed before capacity: room 1 uses entries 0 and 1, room 3
            // uses 4 and 5. Two rooms sharing an entry would upgrade each other's machines.
            Assert.Same(manager.VendingMachineConfigs[2 * (room - 1)], m.SpeedConfig);
            Assert.Same(manager.VendingMachineConfigs[2 * (room - 1) + 1], m.MaxConfig);
            // Each capacity level must leave at least one place. The level is put back to 0
            // afterwards, since the loop writes to the live configuration.
            for (int level = 0; level < m.MaxConfig!.MaxLevel; level++)
            {
                m.MaxConfig._currentLevel = level;
                Assert.True(m.Capacity >= 1);
            }
            m.MaxConfig._currentLevel = 0;

            // Where pickups land (a unit circle, plus half a scaled note) and the zone touch nothing of the room's.
            var tray = new Bounds(m.CashContainer!.position + new Vector3(0f, 0.5f, 0f), new Vector3(3f, 1f, 3f));
            var zone = m.transform.Find("Zone")!.GetComponent<Collider>()!.bounds;
            Assert.False(tray.Intersects(zone));
            // Inactive colliders are included, so something that only appears later cannot overlap
            // the tray or the zone either. The machine's own colliders are left out.
            foreach (var other in Room(f, room).GetComponentsInChildren<Collider>(true))
            {
                if (other.transform.IsChildOf(m.transform)) continue;
                Assert.False(tray.Intersects(other.bounds), $"the tray of room {room} meets {other.gameObject.name}");
                Assert.False(zone.Intersects(other.bounds), $"the zone of room {room} meets {other.gameObject.name}");
            }
        }
        Assert.Equal(6, manager.VendingMachineConfigs.Select(c => c.ID).Distinct().Count());
    }

    /// <summary>
    /// Three rooms are open here, so it is the switch and not a closed room that keeps the machines
    /// hidden and empty.
    /// </summary>
    [Fact]
    public void With_the_switch_off_no_machine_shows_or_produces()
    {
        using var f = Scene(ab: new() { ["VendingMachines"] = false }, more: new() { [GameController.ROOM_COUNT] = 3 });
        f.Seconds(10f);
        for (int room = 1; room < 4; room++)
        {
            var m = Machine(f, room);
            Assert.False(m.gameObject.activeSelf);
            Assert.Equal(0, m.StoredCount);
        }
    }

    static Transform Zone(SellingMachineHandler m) => m.transform.Find("Zone")!;

    /// <summary>The nurse steps to the open floor at the back of room 1, away from every zone.</summary>
    static void StepAway(GameSceneFixture f)
    {
        f.Place(new Vector3(13f, 0f, 7.5f));
        f.Frames(2);
    }

    /// <summary>
    /// The popup takes the machine and its two tracks when the nurse enters the zone and gives them
    /// up when she leaves. Buying one speed level costs 200 and shortens the interval from 3 s to 3
    /// / 1.25 = 2.4 s at once, with the popup still open.
    /// </summary>
    [Fact]
    public void The_zone_opens_the_popup_on_the_machine_s_tracks_and_a_speed_buy_takes_effect_at_once()
    {
        using var f = Scene(cash: 1000);
        var m = Machine(f);
        var popup = LevelUIController.Instance!.sellingMachinePopup!.GetComponent<SellingMachinePopup>()!;
        // Requests recorded earlier are thrown away, so the ones read at the end belong to this
        // visit.
        PlatformRecorder.Current.DrainAds();
        StandIn(f, Zone(m));
        f.Frames(3);
        Assert.True(popup.gameObject.activeSelf);
        Assert.Same(m, popup._currentMachine);
        Assert.Same(m.SpeedConfig, popup._speedButton!.Config);
        Assert.Same(m.MaxConfig, popup._maxButton!.Config);
        Assert.True(f.Nurse.isPopOpened);
        Assert.False(f.Nurse.isMoving);

        Assert.Equal(3f, m.Interval);
        Assert.True(popup._speedButton.Button!.Press());
        Assert.Equal(1, m.SpeedConfig!.CurrentLevel);
        Assert.Equal(800, f.Nurse.cash);
        Assert.Equal(3f / 1.25f, m.Interval);

        StepAway(f);
        Assert.False(popup.gameObject.activeSelf);
        Assert.Null(popup._currentMachine);
        Assert.False(f.Nurse.isPopOpened);
        var ads = PlatformRecorder.Current.DrainAds();
        Assert.Contains(ads, a => a.Kind == "native" && a.Action == "open");
        Assert.Contains(ads, a => a.Kind == "native" && a.Action == "close");
    }

    /// <summary>
    /// The channel decides the moment: oppo asks when the popup shows, the other channel when it
    /// hides. Each has its own saved counter, and only even counts ask, so four visits give
    /// requests at 2 and 4 and a stored count of 4.
    /// </summary>
    [Theory]
    [InlineData("oppo", SellingMachinePopup.EnterPlacement, SellingMachinePopup.EnterKey)]
    [InlineData("vivo", SellingMachinePopup.ClosePlacement, SellingMachinePopup.CloseKey)]
    public void Every_second_showing_on_oppo_or_hiding_elsewhere_asks_for_an_interstitial(string channel, string placement, string key)
    {
        using var f = Scene();
        var m = Machine(f);
        GlobalDate.SetGameChannel(channel);
        PlatformRecorder.Current.DrainAds();
        var opened = new List<int>();
        for (int i = 1; i <= 4; i++)
        {
            StandIn(f, Zone(m));
            f.Frames(3);
            StepAway(f);
            // Read after she has stepped away, so that one drain covers both the showing and the
            // hiding of this visit.
            var ads = PlatformRecorder.Current.DrainAds();
            if (ads.Any(a => a.Placement == placement && a.Action == "open"))
            {
                Assert.Contains(ads, a => a.Placement == placement && a.Kind == "interstitial");
                opened.Add(i);
            }
            // Ends the advertisement, if one is up, so that it does not run on into the next
            // visit.
            ChannelSdk.For(f.Runtime).FinishFullScreenAd(true);
            f.Frames(1);
        }
        Assert.Equal(new[] { 2, 4 }, opened);
        Assert.Equal(4, f.Prefs.GetInt(key, 0));
    }
}
