/*
 * Checks where the camera goes and what it announces, by running a full game scene frame by frame
 * and reading the CameraController's public state and transform. Several behaviours compete for
 * the camera: following the nurse, timed tours of a spot, the zoomed-out world view and the sweep
 * over a completed district. Tests start one by setting cash, a counter or a flag, then run enough
 * time for the eased movement to settle before comparing positions. Introductions are tied to cash
 * limits and saved flags, so tests about other tours start with those flags already set.
 */
using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Cameras;
using Nursery.Game.Hud;
using Nursery.Game.Nurse;
using Nursery.Game.Save;
using Nursery.Game.Scenes;
using Nursery.Game.Tests.Scenes;

namespace Nursery.Game.Tests.Cameras;

public class CameraControllerTests
{
    /// <summary>
    /// Looked up through the main camera on each use, so it follows whichever scene is live. A
    /// fixture must exist before it is read.
    /// </summary>
    static CameraController Cam => global::Nursery.Engine.Camera.main!.GetComponent<CameraController>()!;

    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A saved 1 marks an introduction as already made. Tests that set all three keep the camera
    /// from starting introduction tours of its own while they measure something else.
    /// </summary>
    static Dictionary<string, int> Flags(bool general, bool bot, bool nextRoom) => new()
    {
        [GameController.TUTO_FLAG_SHOW_GENERAL] = general ? 1 : 0,
        [GameController.TUTO_FLAG_SHOW_BOT_UPGRADE] = bot ? 1 : 0,
        [GameController.TUTO_FLAG_SHOW_NEXT_ROOM] = nextRoom ? 1 : 0,
    };

    /// <summary>
    /// The limit is strict: at 150 nothing happens even after three frames, and at 151 a single
    /// frame makes the introduction. isShowGeneralUpgrade is true while the introduction is still
    /// pending and turns false once it is made.
    /// </summary>
    [Fact]
    public void GeneralZoneIsIntroducedAbove150WithItsMessageTourAndFlag()
    {
        using var f = new GameSceneFixture();
        var cam = Cam;
        // The zone object starts inactive, so finding it active later proves that the introduction
        // switched it on.
        var zone = new GameObject("Zone");
        zone.SetActive(false);
        cam.generalPlace = zone;

        f.Nurse.cash = 150;
        f.Frames(3);
        Assert.True(cam.isShowGeneralUpgrade);
        Assert.False(f.Nurse.isShownMessage);
        Assert.Equal(0, f.Prefs.GetInt(GameController.TUTO_FLAG_SHOW_GENERAL));

        f.Nurse.cash = 151;
        f.Frames(1);
        Assert.False(cam.isShowGeneralUpgrade);
        Assert.Equal(CameraController.GeneralUpgradeMessage, f.Nurse.messageText);
        Assert.Equal(1, f.Prefs.GetInt(GameController.TUTO_FLAG_SHOW_GENERAL));
        Assert.True(zone.activeSelf);
        Assert.True(cam.lookAtGeneralUpgradeCounter > 1.9f);

        // The camera sits over the zone for the 2 s of the tour, then goes back to the nurse.
        f.Seconds(1.9f);
        AssertNear(cam.generalUpgradePos, cam.transform.position, 0.05f);
        // By now 3.9 s have passed since the introduction: the 2 s tour is over and the camera has
        // had time to ease back.
        f.Seconds(2f);
        AssertNear(f.Nurse.transform.position + cam.nurseInit, cam.transform.position, 0.05f);
    }

    [Fact]
    public void AnIntroductionMadeBeforeShowsItsZoneAtOnceWithoutTheMessage()
    {
        // The saved cash of 151 is above the limit, so it is the saved flag, not a lack of money,
        // that keeps the message and the tour away.
        using var f = new GameSceneFixture(saved: new Dictionary<string, int> { [GameController.TUTO_FLAG_SHOW_GENERAL] = 1, [GameController.MY_CASH] = 151 });
        f.Frames(2);
        Assert.False(Cam.isShowGeneralUpgrade);
        Assert.False(f.Nurse.isShownMessage);
        Assert.Equal(0f, Cam.lookAtGeneralUpgradeCounter);
    }

    [Fact]
    public void IntroductionsComeOnePerUpdateInOrder()
    {
        using var f = new GameSceneFixture();
        var cam = Cam;
        // 500 is enough for both the general and the assistant introduction, yet the second flag
        // is still 0 after the first frame.
        f.Nurse.cash = 500;
        f.Frames(1);
        Assert.Equal(1, f.Prefs.GetInt(GameController.TUTO_FLAG_SHOW_GENERAL));
        Assert.Equal(0, f.Prefs.GetInt(GameController.TUTO_FLAG_SHOW_BOT_UPGRADE));
        f.Frames(1);
        Assert.Equal(1, f.Prefs.GetInt(GameController.TUTO_FLAG_SHOW_BOT_UPGRADE));
        Assert.Equal(CameraController.BotUpgradeMessage, f.Nurse.messageText);
        f.Frames(5);
        Assert.True(cam.isShowNextRoom); // 500 is not above 650
        Assert.False(cam.arrow!.activeSelf);
        // The general tour started first but the assistant tour comes before it in the tour order.
        Assert.True(cam.lookAtBotUpgradeCounter > 0f);
        // The general tour ran for one frame before the assistant tour took over. Its counter then
        // stays frozen at 2 s less that frame, rather than running down in the background.
        Assert.Equal(2f - GameSceneFixture.Dt, cam.lookAtGeneralUpgradeCounter, 4);
    }

    /// <summary>
    /// Rows sit on or just above a limit. With the switch off, 450 makes the general introduction
    /// alone and 451 adds the assistant one; with it on, 100 makes none and 101 makes the first.
    /// The next-room limit moves the other way, from 650 up to 700.
    /// </summary>
    public static TheoryData<bool, int, bool, bool, bool> Thresholds => new()
    {
        // economy, cash, then which introductions are made after a few updates
        { false, 450, true, false, false },
        { false, 451, true, true, false },
        { false, 651, true, true, true },
        { true, 100, false, false, false },
        { true, 101, true, false, false },
        { true, 301, true, true, false },
        { true, 700, true, true, false },
        { true, 701, true, true, true },
    };

    [Theory]
    [MemberData(nameof(Thresholds))]
    public void ThresholdsFollowTheEconomySwitch(bool economy, int cash, bool general, bool bot, bool nextRoom)
    {
        using var f = new GameSceneFixture(ab: new Dictionary<string, bool> { ["Economy"] = economy });
        f.Nurse.cash = cash;
        // One introduction is made per update, so all three need at least three frames; a shorter
        // run would fail the rows that expect every one.
        f.Frames(4);
        var cam = Cam;
        // The isShow fields mean "still to be shown", hence the negation. The arrow has the
        // opposite sense and is active once the next room has been introduced.
        Assert.Equal(general, !cam.isShowGeneralUpgrade);
        Assert.Equal(bot, !cam.isShowBotUpgrade);
        Assert.Equal(nextRoom, !cam.isShowNextRoom);
        Assert.Equal(nextRoom, cam.arrow!.activeSelf);
    }

    [Fact]
    public void ArrowShowsAtOnceWhenTheNextRoomWasIntroducedBefore()
    {
        // This using covers the assert alone, so the first scene is disposed before the second is
        // built and Cam resolves to the right camera in each.
        using (var before = new GameSceneFixture(saved: Flags(true, true, false)))
            Assert.False(Cam.arrow!.activeSelf);
        using var f = new GameSceneFixture(saved: Flags(true, true, true));
        Assert.True(Cam.arrow!.activeSelf);
        Assert.Equal("NextRoomArrow", Cam.arrow.name);
        Assert.Same(GameObject.Find("Nursery/Rooms/Room0")!.transform, Cam.arrow.transform.parent);
    }

    [Fact]
    public void TallStackRaisesAndPullsBackTheFollowOffsetAndDroppingTo10RemovesItAtOnce()
    {
        using var f = new GameSceneFixture();
        var cam = Cam;
        // Carrying 15 settles at an offset of 0.5 up and 0.5 back. The 3 s allow for the gradual
        // growth, which the last assert limits to one frame time per frame.
        f.Nurse.carryCount = 15;
        f.Seconds(3f);
        AssertNear(new Vector3(0f, 0.5f, -0.5f), cam.marge, 1e-4f);
        Assert.Equal(0.5f, cam.yMarge, 5);
        Assert.Equal(-0.5f, cam.zMarge, 5);
        AssertNear(f.Nurse.transform.position + cam.nurseInit + cam.marge, cam.transform.position, 0.01f);

        // The offset grows by at most dt a frame.
        f.Nurse.carryCount = 10;
        // One frame is enough to clear the whole offset: unlike growing, shrinking at 10 items is
        // not eased.
        f.Frames(1);
        Assert.Equal(Vector3.Zero, cam.marge);
        f.Nurse.carryCount = 20;
        f.Frames(1);
        Assert.True(cam.marge.Length() <= GameSceneFixture.Dt + 1e-5f);
    }

    [Fact]
    public void ZoneOffsetsOfTheNurseShiftTheFollowTarget()
    {
        using var f = new GameSceneFixture();
        var cam = Cam;
        // The body sensor eases the assistant offset itself; held still here, it is only the camera's input.
        f.Nurse.GetComponentInChildren<RealContactController>()!.enabled = false;
        f.Nurse.margeSpot = new Vector3(0f, 2f, -1f);
        f.Nurse.margeAssistantUpgrade = new Vector3(1f, 0f, 0f);
        // The two offsets add up: (0, 2, -1) and (1, 0, 0) give the (1, 2, -1) expected on top of
        // the normal follow position.
        f.Seconds(3f);
        AssertNear(f.Nurse.transform.position + cam.nurseInit + new Vector3(1f, 2f, -1f), cam.transform.position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WorldButtonZoomsOutOverTheNursesRoomUntilHerFirstStep(bool stickControl)
    {
        using var f = new GameSceneFixture(ab: new Dictionary<string, bool> { ["BetterControls"] = stickControl });
        var cam = Cam;
        // Rooms lie 13 units apart along X, so 26 puts her in room 2. The expected zoomed-out
        // position has the same X, which shows that the view is centred on her room and not on
        // room 0.
        f.Place(new Vector3(26f, 0f, 2f));
        f.Frames(2);
        Assert.Equal(2, f.Nurse.inRoomIndex);

        var button = GameObject.Find("HUD")!.GetComponent<LevelUIController>()!.worldButton!;
        Assert.True(button.Press());
        Assert.True(cam.isWorldZoomOut);
        f.Seconds(2f);
        AssertNear(new Vector3(26f, 20f, -30f), cam.transform.position, 0.05f);

        // A step of the nurse ends it.
        if (stickControl)
        {
            f.Runtime.Input.SetKey(KeyCode.W, true);
            f.Frames(3);
            f.Runtime.Input.SetKey(KeyCode.W, false);
        }
        else
        {
            f.Press(0.5f, 0.5f);
            f.DragTo(0.5f, 0.6f);
            f.Frames(1);
            f.Release();
        }
        Assert.False(cam.isWorldZoomOut);
        f.Seconds(3f);
        AssertNear(f.Nurse.transform.position + cam.nurseInit, cam.transform.position, 0.05f);
    }

    [Fact]
    public void TheWorldViewAimsByTheCotsTheRoomHoldsNow()
    {
        using var f = new GameSceneFixture();
        var cam = Cam;
        f.Frames(2);
        var room = f.Nurse.roomList!.GetChild(f.Nurse.inRoomIndex);
        var cots = room.Find("BabySpotList")!;
        cam.isWorldZoomOut = true;
        f.Seconds(2f);
        var overCots = cam.transform.forward;

        // Without its cots the room is framed from the back wall: the camera looks further in.
        cots.SetParent(null);
        f.Seconds(2f);
        Assert.True(cam.isWorldZoomOut);
        var overFloor = cam.transform.forward;
        Assert.True(MathF.Abs(overFloor.Y - overCots.Y) > 0.02f, $"{overCots} then {overFloor}");

        // Putting the cots back must restore the first direction, so the aim depends on what the
        // room holds and not on the path the camera took.
        cots.SetParent(room);
        f.Seconds(2f);
        AssertNear(overCots, cam.transform.forward, 1e-3f);
    }

    [Fact]
    public void WorldButtonPressedAgainEndsTheZoomOut()
    {
        using var f = new GameSceneFixture();
        var hud = LevelUIController.Instance!;
        // No frame runs between the calls, so the handler itself must flip the state at once.
        hud.OnWorldButton();
        Assert.True(Cam.isWorldZoomOut);
        hud.OnWorldButton();
        Assert.False(Cam.isWorldZoomOut);
    }

    [Fact]
    public void CompleteDistrictSweepsTheCameraBetweenX36And0()
    {
        using var f = new GameSceneFixture();
        var cam = Cam;
        f.Nurse.isNextDistrict = true;
        // The counter must still read 5 after 3 s, which shows that the tour is held back and not
        // merely hidden.
        cam.lookAtDiaperPlaceCounter = 5f; // the pan outranks tours and the zoom-out
        cam.isWorldZoomOut = true;
        f.Seconds(3f);
        Assert.Equal(5f, cam.lookAtDiaperPlaceCounter);
        // About 12 units in 3 s is 4 a second. At that speed 36 is reached after 6 s more and 0
        // after another 9, so the 20 s sampled below take in both ends.
        Assert.Equal(12f, cam.xPosMarge, 0);
        Assert.Equal(22f, cam.transform.position.Y, 1);
        Assert.Equal(-33f, cam.transform.position.Z, 1);

        float minX = float.MaxValue, maxX = float.MinValue, maxMarge = 0f;
        for (int i = 0; i < 60 * 20; i++)
        {
            f.Frames(1);
            maxMarge = MathF.Max(maxMarge, cam.xPosMarge);
            minX = MathF.Min(minX, cam.transform.position.X);
            maxX = MathF.Max(maxX, cam.transform.position.X);
        }
        Assert.InRange(maxMarge, 36f, 36.1f);
        Assert.True(cam.xPosMarge >= -0.1f);
        // The camera's own X gets wider limits than xPosMarge, as it need not reach the ends of
        // the sweep exactly.
        Assert.InRange(minX, -0.5f, 1.5f);
        Assert.InRange(maxX, 34.5f, 36.5f);
    }

    /// <summary>
    /// The last column indexes Room0Spots, so the two lists must be kept in step when a tour is
    /// added or moved.
    /// </summary>
    public static TheoryData<string, float, int> Tours => new()
    {
        // counter name, the tour's duration, and which room-0 spot it should look at
        { nameof(CameraController.lookAtFirstBabyComingCounter), 1.5f, 0 },
        { nameof(CameraController.lookAtFirstBabyNeedCounter), 1.5f, 1 },
        { nameof(CameraController.lookAtDiaperPlaceCounter), 1.5f, 2 },
        { nameof(CameraController.lookAtBotUpgradeCounter), 2f, 3 },
        { nameof(CameraController.lookAtGeneralUpgradeCounter), 2f, 4 },
        { nameof(CameraController.lookAtCreateFirstRoomCounter), 2f, 5 },
    };

    /// <summary>
    /// Where each tour should look in room 0: the family's way in (between the door and the path down
    /// the left side), cot 1, diaper station, assistant zone, general zone, doorway.
    /// </summary>
    static readonly Vector3[] Room0Spots =
    {
        new(-5f, 0f, 7f), new(-2.6f, 0f, -2f), StationPrefab.DiaperTourCamera + new Vector3(0f, -5f, 5f), new(-4.5f, 0f, 8f), AssistantPrefabs.GeneralZonePosition with { Z = 7.5f }, new(6.5f, 0f, -0.5f),
    };

    [Theory]
    [MemberData(nameof(Tours))]
    public void EachTourCentresItsSpotOfRoom0AndEndsOnTime(string counter, float duration, int spot)
    {
        using var f = new GameSceneFixture(saved: Flags(true, true, true));
        var cam = Cam;
        // GetField without binding flags finds public fields only. Turning a counter into a
        // property or making it private would give null here and break the test at run time, not
        // at compile time.
        var field = typeof(CameraController).GetField(counter)!;
        field.SetValue(cam, duration);
        f.Seconds(duration - 0.1f);
        Assert.True((float)field.GetValue(cam)! > 0f);
        // The viewport centre is 0.5, 0.5, so the spot may be off by 0.05 sideways and 0.07
        // vertically. This is measured 0.1 s before the end, when the camera has had the longest
        // time to arrive.
        var view = global::Nursery.Engine.Camera.main!.WorldToViewportPoint(Room0Spots[spot]);
        Assert.InRange(view.X, 0.45f, 0.55f);
        Assert.InRange(view.Y, 0.43f, 0.57f);
        f.Seconds(0.2f);
        Assert.True((float)field.GetValue(cam)! <= 0f);
    }

    [Fact]
    public void ToursRunOneAtATimeInTheirOrder()
    {
        using var f = new GameSceneFixture(saved: Flags(true, true, true));
        var cam = Cam;
        // The diaper counter is set first, yet the baby-need tour runs first: the order is the
        // controller's, not that of the assignments. After 1 s one counter is near 0.5 and the
        // other still exactly 1.5.
        cam.lookAtDiaperPlaceCounter = 1.5f;
        cam.lookAtFirstBabyNeedCounter = 1.5f;
        f.Seconds(1f);
        Assert.Equal(1.5f, cam.lookAtDiaperPlaceCounter);
        Assert.InRange(cam.lookAtFirstBabyNeedCounter, 0.45f, 0.55f);
        f.Seconds(1f);
        Assert.True(cam.lookAtFirstBabyNeedCounter <= 0f);
        Assert.True(cam.lookAtDiaperPlaceCounter < 1.5f);
    }

    [Fact]
    public void CameraStepAllocatesNothing()
    {
        using var f = new GameSceneFixture(saved: Flags(true, true, true));
        var cam = Cam;
        // 14 items are above the 10 at which the stack offset vanishes, so that calculation is
        // part of the measured steps.
        f.Nurse.carryCount = 14;
        // A first step outside the measurement keeps one-time start-up allocations out of the
        // count. Step is called directly so that allocations elsewhere in the frame loop are not
        // counted either.
        cam.Step(0.02f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++)
        {
            // The modes are switched on in turn to measure each one. The 1 s tour takes 50 steps
            // of 0.02 and is over before the zoom-out at 250; the district sweep comes last
            // because it outranks both.
            if (i == 100) cam.lookAtDiaperPlaceCounter = 1f;
            if (i == 250) cam.isWorldZoomOut = true;
            if (i == 400) f.Nurse.isNextDistrict = true;
            cam.Step(0.02f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void ThePictureLeavesRoomForTheBannerOnlyWhileItShows()
    {
        // The banner already shows shortly after the scene starts, so the test goes from shown to
        // closed and back to shown. Two frames after each change let the view area follow.
        using var f = new GameSceneFixture();
        var channel = Nursery.Game.Platform.ChannelSdk.Current;
        var area = Cam.viewArea!;
        f.Frames(2);
        Assert.True(channel.IsBannerShowing);
        Assert.Equal(Nursery.Game.Platform.ChannelSdkView.BannerHeight, area.GetScreenRect().yMin, 1f);
        float withBanner = Camera.main!.fieldOfView;

        channel.CloseAd(Nursery.Game.Services.NativeAdManger.BannerPlacement);
        f.Frames(2);
        Assert.Equal(0f, area.GetScreenRect().yMin, 1f);
        Assert.True(Camera.main!.fieldOfView < withBanner - 1f, "the clear area grew, so the same view needs a narrower lens");

        channel.OpenAd(Nursery.Game.Services.NativeAdManger.BannerPlacement);
        f.Frames(2);
        Assert.Equal(Nursery.Game.Platform.ChannelSdkView.BannerHeight, area.GetScreenRect().yMin, 1f);
    }
}
