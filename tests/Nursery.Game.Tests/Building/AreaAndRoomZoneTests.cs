/*
 * Checks buying floor areas and rooms in the running game scene, with the cots, fences, doorways,
 * ads, camera lean and decoration that follow from it. A test builds a store with SavedProgress,
 * starts GameSceneFixture on it, puts the nurse in a zone with StandIn and steps time with Until
 * until the purchase shows. It then reads the nurse's cash, PlayerPrefs and the scene objects.
 * Restart tests dispose the first fixture before starting a second one on the values copied from
 * it. Cots 0 to 3 belong to the base floor, and area k adds cots 4 + 4k to 7 + 4k.
 */
using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Babies;
using Nursery.Game.Building;
using Nursery.Game.Hud;
using Nursery.Game.Nurse;
using Nursery.Game.Platform;
using Nursery.Game.Save;
using Nursery.Game.Services;
using Nursery.Game.Tests.Scenes;
using static Nursery.Game.Tests.Building.ZoneFixture;

namespace Nursery.Game.Tests.Building;

public class AreaZoneTests
{
    /// <summary>
    /// Reads the object's own flag only, so a shown cot under a hidden parent still counts as
    /// shown. Checks that need the object really visible use activeInHierarchy instead.
    /// </summary>
    static bool Shown(Transform t) => t.gameObject.activeSelf;

    [Fact]
    public void Room1Area0Costs300AndRevealsCots4To7WithTheirZonesAndTheNextArea()
    {
        // A room count of 1 means one room was bought, so room 1 is open from the start.
        using var f = new GameSceneFixture(SavedProgress(2000, new() { [GameController.ROOM_COUNT] = 1 }));
        var zone = AreaZone(f, 1, 0);
        Assert.Equal(300, zone.cost);
        Assert.True(Shown(Area(f, 1, 0)) && Shown(zone.transform) && zone.separator!.activeSelf);
        for (int k = 1; k < 5; k++) Assert.False(Shown(Area(f, 1, k)));
        for (int c = 4; c < 24; c++) Assert.False(Shown(Cot(f, 1, c)));
        // Throws away the events of the start, so the ones read after the purchase come from the
        // purchase.
        PlatformRecorder.Current.DrainEvents();

        StandIn(f, zone);
        f.Until(() => !zone.gameObject.activeSelf, 15f, "the area purchase");
        Assert.Equal(1700, f.Nurse.cash);
        // The key ends in the room index and holds how many areas of that room are bought, which
        // is also the index of the next one for sale.
        Assert.Equal(1, PlayerPrefs.GetInt("BABY_EXTRA_TERRAIN1"));
        Assert.Equal(1, PlayerPrefs.GetInt("UnlockTerrainTime"));
        Assert.Equal("更多空间!", f.Nurse.messageText);
        Assert.False(zone.separator.activeSelf);
        for (int c = 4; c < 8; c++)
        {
            Assert.True(Shown(Cot(f, 1, c)));
            // The cot's zone sits below the area and the cot, so it can only be used when all its
            // parents are active too.
            Assert.True(CotZone(f, 1, c).gameObject.activeInHierarchy, $"cot {c} shows no purchase zone");
        }
        for (int c = 8; c < 24; c++) Assert.False(Shown(Cot(f, 1, c)));
        var next = AreaZone(f, 1, 1);
        Assert.True(Shown(Area(f, 1, 1)) && next.gameObject.activeInHierarchy && next.separator!.activeSelf);
        Assert.Equal(1, next.extraGroundIndex);
        Assert.Equal(450, next.cost);
        var events = PlatformRecorder.Current.DrainEvents();
        // Event names count rooms from 1, so room index 1 is reported as ROOM 2.
        Assert.Contains(events, e => e.Name == "ROOM 2 CREATE SPACE 1");
        Assert.Contains(events, e => e.Name == "level_finish" && e.Attrs["level"] == "1");

        // A new cot of the area is bought like any other: room 1 cot 4 costs 15 × 5 + 10.
        Assert.Equal(85, CotZone(f, 1, 4).cost);
    }

    [Fact]
    public void BoughtAreasShowWithoutZoneOrSeparatorOnTheNextStart()
    {
        // Two bought areas are 0 and 1. Area 2 is then the one for sale, and area 3 stays hidden
        // until area 2 is bought.
        using var f = new GameSceneFixture(SavedProgress(0, new() { ["BABY_EXTRA_TERRAIN0"] = 2 }));
        for (int k = 0; k < 2; k++)
        {
            Assert.True(Shown(Area(f, 0, k)));
            Assert.False(Shown(AreaZone(f, 0, k).transform));
            Assert.False(Area(f, 0, k).Find("Separator")!.gameObject.activeSelf);
        }
        Assert.True(AreaZone(f, 0, 2).gameObject.activeInHierarchy);
        Assert.Equal(200, AreaZone(f, 0, 2).cost);
        Assert.False(Shown(Area(f, 0, 3)));
        // Four base cots plus two areas of four make 12, so cots 0 to 11 show and 12 to 23 do not.
        for (int c = 0; c < 24; c++) Assert.Equal(c < 12, Shown(Cot(f, 0, c)));
        // The room's front fence became the first area's separator: nothing else closes the base floor.
        Assert.Null(Room(f, 0).Find("Walls/FrontFence"));
    }

    [Fact]
    public void CotsPastTheEndOfTheListAreSkipped()
    {
        using var f = new GameSceneFixture(SavedProgress(1000, new() { ["BABY_EXTRA_TERRAIN0"] = 1 }));
        var list = Room(f, 0).Find("BabySpotList")!;
        // A shorter list: only cots 0-9 remain, so area 1 has two of its four cots.
        while (list.childCount > 10) list.GetChild(list.childCount - 1).SetParent(null);
        var zone = AreaZone(f, 0, 1);
        StandIn(f, zone);
        f.Until(() => !zone.gameObject.activeSelf, 15f, "the area purchase");
        // Area 1 covers cots 8 to 11, but 10 and 11 are gone. The purchase has to show the two
        // that exist and still finish.
        Assert.True(Shown(list.GetChild(8)) && Shown(list.GetChild(9)));
        // The area counts as fully bought even though half its cots are missing.
        Assert.Equal(2, PlayerPrefs.GetInt("BABY_EXTRA_TERRAIN0"));
    }

    [Fact]
    public void EveryThirdCotOrAreaPurchaseAsksForLevelWinAndRoomsNever()
    {
        // One purchase is already on the counter, so the cot below is the second and the area the
        // third.
        var save = SavedProgress(5000, new() { [NativeAdManger.UnlockAllTimeKey] = 1 });
        // SavedProgress stores cot 2 as bought. Removing its key puts the cot up for sale again.
        save.Remove(GameController.BabySpotKey(0, 2));
        using var f = new GameSceneFixture(save);
        var rec = PlatformRecorder.Current;
        rec.DrainAds();
        // Draining empties the record, so a call sees only the ad requests since the previous one.
        // Call it once after a purchase, because a second call would find nothing.
        bool LevelWin() => rec.DrainAds().Any(a => a.Placement == NativeAdManger.LevelWinPlacement && a.Action == "open");

        var cot = CotZone(f, 0, 2);
        StandIn(f, cot);
        f.Until(() => !cot.gameObject.activeSelf, 10f, "the cot purchase");
        Assert.False(LevelWin()); // second purchase
        StepOut(f);

        var area = AreaZone(f, 0, 0);
        StandIn(f, area);
        f.Until(() => !area.gameObject.activeSelf, 15f, "the area purchase");
        Assert.True(LevelWin()); // third
        Assert.Equal(3, PlayerPrefs.GetInt(NativeAdManger.UnlockAllTimeKey));
        NativeAdManger.Instance!.showPlaqueAd = false;
        StepOut(f);

        var room = RoomZone(f, 0);
        StandIn(f, room);
        f.Until(() => !room.gameObject.activeSelf, 20f, "the room purchase");
        Assert.False(LevelWin());
        // This is the check that shows rooms are not counted. A fourth counted purchase would not
        // have asked for the ad either, so the missing ad alone proves little.
        Assert.Equal(3, PlayerPrefs.GetInt(NativeAdManger.UnlockAllTimeKey));
    }

    [Fact]
    public void TheCameraLeansBackInAreaAndRoomZonesAndComesBackAfter()
    {
        using var f = new GameSceneFixture(SavedProgress(0));
        var area = AreaZone(f, 0, 0);
        var room = RoomZone(f, 0);
        // The lean is about 2.12 units long, so at 2 units a second it takes a little over one
        // second to reach.
        var target = new Vector3(0f, 1.5f, -1.5f);

        StandIn(f, area);
        f.Frames(30);
        // Thirty frames are about half a second, so the offset is near 1 unit and still on its way
        // to the full lean.
        Assert.InRange(f.Nurse.margeSpot.Length(), 0.85f, 1.01f); // 2 units a second
        f.Seconds(2f);
        // Exact equality holds only if the movement stops on the target without overshooting it.
        Assert.Equal(target, f.Nurse.margeSpot);

        StepOut(f);
        f.Frames(5);
        Assert.Equal(Vector3.Zero, f.Nurse.margeSpot);
        // Back at zero it has nothing to do until she enters a zone again.
        var lean = Camera.main!.GetComponent<Nursery.Game.Cameras.PurchaseCameraOffset>()!;
        Assert.True(lean._suspended);

        // The zone she left earlier does not pull the camera away from the one she stands in now.
        StandIn(f, room);
        f.Seconds(2f);
        // Both kinds of zone share one offset, so the area zone she left must not keep steering it
        // while the room zone leans the camera.
        Assert.Equal(target, f.Nurse.margeSpot);
        // Cot zones leave the camera alone.
        StepOut(f);
        f.Frames(5);
        // Takes the cot's place on the floor plan but keeps the nurse at ground height.
        f.Place(Cot(f, 0, 0).position with { Y = 0f });
        f.Seconds(1f);
        Assert.Equal(Vector3.Zero, f.Nurse.margeSpot);
    }

    /// <summary>
    /// These rows ask the price table directly, with no scene running. The Economy table starts
    /// cheaper, 50 against 75 for the first area of room 0, and ends dearer, 75000 against 10000
    /// for the last area of room 3.
    /// </summary>
    [Theory]
    // room, area, Economy, price
    [InlineData(0, 0, false, 75)]
    [InlineData(1, 2, false, 650)]
    [InlineData(3, 4, false, 10000)]
    [InlineData(0, 0, true, 50)]
    [InlineData(2, 3, true, 6500)]
    [InlineData(3, 4, true, 75000)]
    public void AreaPrices(int room, int area, bool economy, int price) =>
        Assert.Equal(price, BabyCreateTerrainController.PriceFor(room, area, economy));

    [Fact]
    public void WithEconomyTheSceneUsesTheEconomyTables()
    {
        var save = SavedProgress(0);
        save.Remove(GameController.BabySpotKey(0, 2));
        // The flag is handed over before the scene starts. Without it the same three zones ask 25,
        // 75 and 1200.
        using var f = new GameSceneFixture(save, new Dictionary<string, bool> { ["Economy"] = true });
        Assert.Equal(20, CotZone(f, 0, 2).cost);
        Assert.Equal(50, AreaZone(f, 0, 0).cost);
        Assert.Equal(700, RoomZone(f, 0).cost);
    }
}

public class RoomZoneTests
{
    [Fact]
    public void LeavingRoomZone0After200Of1200Stores1000AndTheRestartAsksFor1000()
    {
        var saved = new Dictionary<string, int>();
        // The block disposes the first scene before the second one starts, so the restart knows
        // only what was copied into saved.
        using (var f = new GameSceneFixture(SavedProgress(200)))
        {
            var zone = RoomZone(f, 0);
            Assert.Equal(1200, zone.cost);
            Assert.True(Room(f, 0).Find("DoorwayBlocker")!.gameObject.activeSelf);
            StandIn(f, zone);
            // 200 cash cannot cover 1200, so the stream ends when the cash does and the zone still
            // asks for 1000.
            f.Until(() => f.Nurse.cash == 0, 20f, "paying 200");
            f.Frames(30);
            Assert.Equal(1000, zone.cost);
            // Zero is what GetInt gives for a key that was never written, so nothing has been
            // stored up to here.
            Assert.Equal(0, PlayerPrefs.GetInt("ROOM_COST_BY_INDEX_0")); // written on the way out
            StepOut(f);
            Assert.Equal(1000, PlayerPrefs.GetInt("ROOM_COST_BY_INDEX_0"));
            // Copies the store after StepOut. Taken earlier, it would lack the remainder and the
            // restart would ask for 1200 again.
            foreach (var k in f.Prefs.Keys()) saved[k] = f.Prefs.GetInt(k);
        }
        using var again = new GameSceneFixture(saved);
        Assert.Equal(1000, RoomZone(again, 0).cost);
        Assert.Equal("1000", RoomZone(again, 0).costText!.text);
    }

    [Fact]
    public void QuittingWhileStandingInTheRoomZoneKeepsWhatWasPaid()
    {
        using var f = new GameSceneFixture(SavedProgress(300));
        var zone = RoomZone(f, 0);
        StandIn(f, zone);
        f.Until(() => f.Nurse.cash == 0, 20f, "paying 300");
        f.Runtime.NotifyQuit();
        // Cash and remainder have to be saved together. With only the cash stored the 300 would be
        // lost, and with only the remainder stored it could be spent twice.
        Assert.Equal(0, PlayerPrefs.GetInt(GameController.MY_CASH));
        Assert.Equal(900, PlayerPrefs.GetInt("ROOM_COST_BY_INDEX_0"));
    }

    /// <summary>
    /// A saved remainder is used only when it lies above zero and not above the table price: 700 is
    /// asked as 700, while 0, -5 and 99999 all give 1200. Zero cannot mean "paid off", because a
    /// missing key reads as zero too.
    /// </summary>
    [Theory]
    [InlineData(0, 1200)]
    [InlineData(-5, 1200)]
    [InlineData(700, 700)]
    [InlineData(99999, 1200)]
    public void ASavedRemainderOfZeroOrLessMeansTheTablePrice(int saved, int asked)
    {
        using var f = new GameSceneFixture(SavedProgress(0, new() { ["ROOM_COST_BY_INDEX_0"] = saved }));
        Assert.Equal(asked, RoomZone(f, 0).cost);
    }

    [Fact]
    public void ABoughtRoomShowsAtOnceWithItsMessage()
    {
        using var f = new GameSceneFixture(SavedProgress(1500));
        var zone = RoomZone(f, 0);
        var room1 = Room(f, 1);
        Assert.False(room1.gameObject.activeSelf);
        // While room 1 is for sale its doorway is closed.
        WalkRightThroughTheDoorway(f);
        Assert.Equal(0, f.Nurse.inRoomIndex);
        // She starts at X 4.5 and walks right, so ending between 5 and 6.3 shows that she moved
        // and was then held at the doorway.
        Assert.InRange(f.Nurse.transform.position.X, 5f, 6.3f);
        PlatformRecorder.Current.DrainEvents();
        StandIn(f, zone);
        f.Until(() => room1.gameObject.activeSelf, 20f, "room 1 opening");
        Assert.False(zone.gameObject.activeSelf);
        Assert.Equal("新房间!!", f.Nurse.messageText);
        // 1500 less the table price of 1200.
        Assert.Equal(300, f.Nurse.cash);
        Assert.Equal(1, PlayerPrefs.GetInt(GameController.ROOM_COUNT));
        Assert.Equal(1, PlayerPrefs.GetInt(GameController.ROOM_UNLOCKED));
        // The blocker has to go with the purchase, otherwise room 1 would be visible but out of
        // reach.
        Assert.False(Room(f, 0).Find("DoorwayBlocker")!.gameObject.activeSelf);
        // Buying room 1 leaves further rooms for sale, so the district is not complete yet.
        Assert.False(f.Nurse.isNextDistrict);
        var events = PlatformRecorder.Current.DrainEvents();
        Assert.Contains(events, e => e.Name == "CREATE ROOM 1");
        // Single also fails on a second report, so one purchase must send it exactly once.
        var report = Assert.Single(events, e => e.Name == "game_finished");
        Assert.Equal("0", report.Attrs["score"]);

        // Room 1 comes with its own zones: cots at room 1's prices, its first area and its room zone.
        f.Frames(1);
        Assert.True(CotZone(f, 1, 0).gameObject.activeInHierarchy);
        Assert.Equal(25, CotZone(f, 1, 0).cost);
        Assert.Equal(300, AreaZone(f, 1, 0).cost);
        Assert.Equal(5000, RoomZone(f, 1).cost);
        // Room 1 has a blocker of its own, which closes the way onward while its room zone is
        // unpaid.
        Assert.True(Room(f, 1).Find("DoorwayBlocker")!.gameObject.activeSelf);
        // Walking through the doorway now leads into room 1.
        WalkRightThroughTheDoorway(f);
        Assert.Equal(1, f.Nurse.inRoomIndex);
    }

    /// <summary>
    /// Puts the nurse in front of the doorway on room 0's side and holds a drag to the right for
    /// 1.5 seconds. The same walk is used before and after the purchase, so only the blocker can
    /// change where she ends up. The release keeps the drag from carrying on into the next steps.
    /// </summary>
    static void WalkRightThroughTheDoorway(GameSceneFixture f)
    {
        f.Place(new Vector3(4.5f, 0f, -0.5f));
        f.Press(0.5f, 0.5f);
        f.DragTo(0.6f, 0.5f);
        f.Seconds(1.5f);
        f.Release();
    }

    [Fact]
    public void TheLastRoomZoneCompletesTheDistrictAndTheNextOneStartsFromTheResetStore()
    {
        // Three bought rooms mean rooms 0 to 3 are open. The zone of room 3 has no further room to
        // reveal, so paying it completes the district.
        using var f = new GameSceneFixture(SavedProgress(60000, new() { [GameController.ROOM_COUNT] = 3 }));
        var zone = RoomZone(f, 3);
        Assert.Equal(50000, zone.cost);
        Assert.False(f.Nurse.isNextDistrict);
        StandIn(f, zone);
        f.Until(() => f.Nurse.isNextDistrict, 30f, "the district completing");
        Assert.Equal(10000, f.Nurse.cash);
        // No room was added, so the message for a new room must not appear.
        Assert.NotEqual("新房间!!", f.Nurse.messageText);

        var hud = LevelUIController.Instance!;
        f.Frames(2);
        Assert.True(hud.nextDistrictButton!.gameObject.activeInHierarchy);
        Assert.True(hud.nextDistrictButton.Press());
        f.Frames(1);
        // The button goes to the loading scene first, and the game scene only follows from there.
        Assert.Equal(GameBoot.LoadingSceneIndex, f.Runtime.Scenes.activeScene.buildIndex);
        // The active scene index alone is not enough, since the checks below read the nurse. The
        // wait therefore also asks for NurseController.Instance.
        f.Until(() => f.Runtime.Scenes.activeScene.buildIndex == GameBoot.GameSceneIndex && NurseController.Instance != null, 30f,
            "the game scene loading again");
        f.Frames(2);

        Assert.Equal(2, PlayerPrefs.GetInt(GameController.DISTRICT_LVL));
        // The new district begins with its own 1000 cash. The 10000 left over from the old one are
        // not carried along.
        Assert.Equal(1000, f.Nurse.cash);
        Assert.Equal(0, PlayerPrefs.GetInt(GameController.ROOM_COUNT));
        // The reset leaves cots 0 and 1 owned and the other 22 unbought.
        for (int c = 0; c < 24; c++) Assert.Equal(c < 2 ? 1 : 0, PlayerPrefs.GetInt(GameController.BabySpotKey(0, c)));
        Assert.False(f.Nurse.isNextDistrict);
        Assert.False(Room(f, 1).gameObject.activeSelf);
        // Prices are back at the table values of room 0, with no remainder left from the previous
        // district.
        Assert.Equal(1200, RoomZone(f, 0).cost);
        Assert.Equal(75, AreaZone(f, 0, 0).cost);
    }

    [Fact]
    public void ARestartAfterTheLastRoomStillOffersTheNextDistrict()
    {
        Dictionary<string, int> saved;
        using (var f = new GameSceneFixture(SavedProgress(60000, new() { [GameController.ROOM_COUNT] = 3 })))
        {
            StandIn(f, RoomZone(f, 3));
            f.Until(() => f.Nurse.isNextDistrict, 30f, "the district completing");
            f.Runtime.NotifyQuit();
            // Copied after NotifyQuit, so whatever quitting writes is part of the restart.
            saved = SavedInts(f);
        }

        using var again = new GameSceneFixture(saved);
        // The finished state has to come back from the store, because no purchase happens in this
        // second scene.
        Assert.True(again.Nurse.isNextDistrict);
        // The paid zone stays hidden, so the last room cannot be paid for a second time.
        Assert.False(RoomZone(again, 3).gameObject.activeSelf);
        again.Frames(2);
        var hud = LevelUIController.Instance!;
        Assert.True(hud.nextDistrictButton!.gameObject.activeInHierarchy);
        Assert.True(hud.nextDistrictButton.Press());
        again.Frames(1);
        again.Until(() => again.Runtime.Scenes.activeScene.buildIndex == GameBoot.GameSceneIndex && NurseController.Instance != null, 30f,
            "the game scene loading again");
        again.Frames(2);
        Assert.Equal(2, PlayerPrefs.GetInt(GameController.DISTRICT_LVL));
        Assert.Equal(0, PlayerPrefs.GetInt(GameController.ROOM_COUNT));
        Assert.False(again.Nurse.isNextDistrict);
    }
}

public class DistrictDecorationTests
{
    [Theory]
    // NewUniverse, district, first set shown, new set shown
    [InlineData(true, 1, true, false)]
    [InlineData(true, 2, false, true)]
    [InlineData(true, 3, true, false)]
    [InlineData(false, 2, true, false)]
    public void TheDecorationFollowsTheDistrict(bool newUniverse, int district, bool first, bool second)
    {
        // With NewUniverse on, district 2 shows the new set and district 3 is back to the first
        // one. With it off, district 2 keeps the first set.
        using var f = new GameSceneFixture(SavedProgress(0, new() { [GameController.DISTRICT_LVL] = district }),
            new Dictionary<string, bool> { ["NewUniverse"] = newUniverse });
        var deco = Room(f, 0).Find("AllDecoration")!;
        Assert.Equal(first, deco.Find("AllDecoration_FirstUniverse")!.gameObject.activeSelf);
        Assert.Equal(second, deco.Find("AllDecoration_NewUniverse")!.gameObject.activeSelf);
    }
}

public class ZoneUpkeepTests
{
    [Fact]
    public void ZoneUpdatesAllocateNothingWhilePulsingAndWaitingForCash()
    {
        // With no cash the zones can pulse and wait but never complete, so they stay in the same
        // state for all the measured calls.
        var save = SavedProgress(0);
        save.Remove(GameController.BabySpotKey(0, 2));
        using var f = new GameSceneFixture(save);
        foreach (MonoBehaviour zone in new MonoBehaviour[] { CotZone(f, 0, 2), AreaZone(f, 0, 0), RoomZone(f, 0) })
        {
            StandIn(f, zone);
            f.Seconds(1f);
            // The zone's own frame, run by hand so nothing else in the scene counts.
            var update = zone.GetType().GetMethod("Update", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
                .CreateDelegate<Action>(zone);
            // One call before the measurement takes the one-time costs out of the count. The
            // delegate is bound once because calling through reflection would allocate by itself.
            update();
            // The counter covers the current thread only, so work on other threads does not
            // disturb the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++) update();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated == 0, $"{zone.name}: {allocated} bytes");
            StepOut(f);
        }
    }

    [Fact]
    public void ACotAlreadyBoughtInAnAreaStillClosedStartsItsVisitsWhenTheAreaOpens()
    {
        // Cot 5 belongs to area 0, which is not bought in this store, so the cot is owned but
        // still hidden.
        using var f = new GameSceneFixture(SavedProgress(1000, new() { [GameController.BabySpotKey(0, 5)] = 1 }));
        var zone = AreaZone(f, 0, 0);
        StandIn(f, zone);
        f.Until(() => !zone.gameObject.activeSelf, 15f, "the area purchase");
        var cot = Cot(f, 0, 5).GetComponent<BabySpotController>()!;
        // The cot could not start its visits while hidden, so a baby showing up proves that
        // opening the area started them.
        f.Until(() => cot.babyController!.gameObject.activeSelf, 10f, "the baby of cot 5 coming");
        // Opening the area shows zones for its unbought cots only. This one would otherwise ask
        // for money again.
        Assert.False(CotZone(f, 0, 5).gameObject.activeSelf);
    }
}
