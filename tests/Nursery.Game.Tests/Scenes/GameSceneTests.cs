/*
 * Checks the loaded game scene against the names, wiring and numbers its code looks up: root
 * objects, the nurse's parts, room order, the camera's offset and what a reload keeps. Each test
 * builds its own GameSceneFixture, whose constructor loads the scene and runs one frame, so the
 * assertions see a scene that has already started. Objects are then reached through lookups such
 * as GameObject.Find and Camera.main, which depend on the running game, so the fixture has to stay
 * alive until the test ends.
 */
using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Babies;
using Nursery.Game.Economy;
using Nursery.Game.Nurse;
using Nursery.Game.Platform;
using Nursery.Game.Scenes;

namespace Nursery.Game.Tests.Scenes;

public class GameSceneTests
{
    [Fact]
    public void SceneHasTheNamedRootsAndTheNurseItsNamedParts()
    {
        using var f = new GameSceneFixture();
        var roots = f.Runtime.Scenes.activeScene.GetRootGameObjects().Select(r => r.name).ToList();
        // The list holds root objects only, so moving one of these under a parent fails the test
        // even if its name is kept.
        foreach (var name in new[] { "Nurse", "Main Camera", "Nursery", "HUD", "IncrementalManager", "GameController", "EventSystem", "Directional Light" })
            Assert.Contains(name, roots);

        Assert.Equal("Main Camera", Camera.main!.name);
        Assert.NotNull(GameObject.Find("HUD")!.GetComponent<Canvas>());
        Assert.NotNull(EventSystem.current);
        Assert.NotNull(GameObject.Find("Directional Light")!.GetComponent<Light>());
        Assert.NotNull(IncrementalManager.Instance);

        var nurse = f.Nurse;
        Assert.Same(GameObject.Find("Nurse"), nurse.gameObject);
        Assert.Same(GameObject.Find("Nursery/Rooms")!.transform, nurse.roomList);
        Assert.Equal("CarryList", nurse.carryList!.name);
        Assert.Same(nurse.carryList, nurse.carryMilkList!.parent);
        Assert.Same(nurse.carryList, nurse.carryDiaperList!.parent);
        Assert.Equal("Plate", nurse.plate!.name);
        Assert.NotNull(nurse.maxCarryText!.GetComponent<WorldText>());
        Assert.False(nurse.maxCarryText.activeSelf);
        Assert.NotNull(nurse.nurseBody);
        Assert.False(nurse.nurseBody!.isKinematic);
        Assert.NotNull(nurse.GetComponent<CapsuleCollider>());
        Assert.NotNull(nurse.animator);
        Assert.NotNull(nurse.inputStickProvider);
        // The list is checked for content first because Assert.All passes on an empty one.
        Assert.NotEmpty(nurse.rollers);
        Assert.All(nurse.rollers, r => Assert.False(r.activeSelf));
        Assert.True(nurse.moneyAddedText!.isTemplate);
        Assert.True(Nursery.Game.Platform.PublisherSdk.Current.BannerVisible);
    }

    [Fact]
    public void RoomsAreNumberedInOrderAndHoldTheirContainers()
    {
        using var f = new GameSceneFixture();
        var rooms = GameObject.Find("Nursery/Rooms")!.transform;
        Assert.Equal(4, rooms.childCount);
        // Child order, name, index and position must agree: room 2 is the third child, named
        // Room2, with roomIndex 2 and X = 26. Multiples of 13 this small are exact in a float, so
        // no tolerance is needed.
        for (int i = 0; i < 4; i++)
        {
            var room = rooms.GetChild(i);
            Assert.Equal("Room" + i, room.name);
            Assert.Equal(i, room.GetComponent<RoomController>()!.roomIndex);
            Assert.Equal(13f * i, room.position.X);
            foreach (var container in NurseryPrefab.RoomContainers)
                Assert.NotNull(room.Find(container));
        }
    }

    [Fact]
    public void InstanceFallsBackToTheSceneNurse()
    {
        using var f = new GameSceneFixture();
        var nurse = f.Nurse;
        // Emptying the registry entry makes Instance search the scene. The second assertion shows
        // that the search also puts the nurse back into the registry.
        f.Runtime.Registry.Set<NurseController>(null);
        Assert.Same(nurse, NurseController.Instance);
        Assert.Same(nurse, f.Runtime.Registry.Get<NurseController>());
    }

    [Fact]
    public void CameraFollowsTheNurseFromAbove()
    {
        using var f = new GameSceneFixture();
        var cam = Camera.main!.transform;
        var offset = cam.position - f.Nurse.transform.position;
        Assert.Equal(GameScene.CameraOffset, offset);
        Assert.Equal(45f, cam.eulerAngles.X, 1);

        // A drag of a tenth of the screen width, 108 pixels, steers the nurse for a second. The
        // two seconds after the release let the camera catch up before the offsets are compared.
        f.Press(0.5f, 0.6f);
        f.DragTo(0.6f, 0.6f);
        f.Seconds(1f);
        f.Release();
        f.Seconds(2f);
        var after = cam.position - f.Nurse.transform.position;
        Assert.True(Vector3.Distance(offset, after) < 0.01f, $"offset {after}");
    }

    [Fact]
    public void ReloadingTheSceneGivesAFreshNurseWithTheSavedCash()
    {
        using var f = new GameSceneFixture();
        f.Nurse.AddMoney(30);
        // The pause is signalled before the reload, so this covers cash carried through a pause.
        // Afterwards the cash is back at 30 while totalCashEarned starts again from zero.
        f.Runtime.NotifyPause(true);
        var first = f.Nurse;
        f.Runtime.Scenes.LoadNow(GameBoot.GameSceneIndex);
        f.Frames(1);
        Assert.NotSame(first, f.Nurse);
        Assert.Equal(30, f.Nurse.cash);
        Assert.Equal(0, f.Nurse.totalCashEarned);
        Assert.Equal(31, f.Nurse.lifeTimeProfit);
    }
}
