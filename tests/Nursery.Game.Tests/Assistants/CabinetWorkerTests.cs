using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Assistants;
using Nursery.Game.Items;
using Nursery.Game.Nurse;
using Nursery.Game.Save;
using Nursery.Game.Scenes;
using Nursery.Game.Tests.Building;
using Nursery.Game.Tests.Scenes;
using static Nursery.Game.Tests.Building.ZoneFixture;

namespace Nursery.Game.Tests.Assistants;

/// <summary>Cabinet workers in the real scene: pace by level, one item per trip, the doors, the package.</summary>
public class CabinetWorkerTests
{
    static Transform Station(GameSceneFixture f, string name, int room = 0) => Room(f, room).Find("Stations/" + name)!;
    static NurseMilkWorkerController MilkWorker(GameSceneFixture f, int room = 0) => Station(f, "MilkStation", room).GetComponentInChildren<NurseMilkWorkerController>()!;
    static NurseDiaperWorkerController DiaperWorker(GameSceneFixture f, int room = 0) => Station(f, "DiaperStation", room).GetComponentInChildren<NurseDiaperWorkerController>()!;
    static BottlePlaceController Milk(GameSceneFixture f) => Station(f, "MilkStation").GetComponent<BottlePlaceController>()!;

    [Theory]
    [InlineData(0, 1f, 5f)]
    [InlineData(4, 5f, 3f)]
    [InlineData(6, 7f, 2f)]
    // Bad saved levels are taken as the nearest end: never backwards, never without a pause.
    [InlineData(-3, 1f, 5f)]
    [InlineData(20, 7f, 2f)]
    public void The_saved_level_sets_speed_and_pause_per_room_and_station(int level, float speed, float delay)
    {
        using var f = new GameSceneFixture(SavedProgress(0, new() { [GameController.LEVEL_WORKER_MILK + "1"] = level, [GameController.ROOM_COUNT] = 1 }));
        var worker = MilkWorker(f, 1);
        Assert.Equal(speed, worker.speed);
        Assert.Equal(delay, worker.delay);
        // Another room and the other station keep level 0.
        Assert.Equal(1f, MilkWorker(f, 0).speed);
        Assert.Equal(5f, DiaperWorker(f, 1).delay);
    }

    [Fact]
    public void A_level_zero_worker_walks_a_unit_a_second_and_brings_one_bottle_per_trip()
    {
        using var f = new GameSceneFixture(SavedProgress(0));
        var worker = MilkWorker(f);
        var station = Milk(f);
        int shown = station.bottleIndex;
        Assert.True(worker.isStart);
        Assert.True(worker.packageBox!.activeSelf);
        Assert.Same(NurseAnimations.RunCarry, worker.animator!.animationSet);

        var p0 = worker.transform.position;
        f.Frames(30);
        Assert.Equal(0.5f, Vector3.Distance(p0, worker.transform.position), 3);
        Assert.Equal(0.5f, worker.animator.speed);

        // 1.6 units to the counter, then 5 s standing there: the bottle lands after about 6.6 s.
        var frames = new List<int>();
        var counts = new List<int>();
        int last = station.bottleIndex;
        for (int i = 1; i <= 60 * 21; i++)
        {
            f.Frames(1);
            if (i == 60 * 3) Assert.Same(NurseAnimations.IdleCarry, worker.animator.animationSet);
            if (station.bottleIndex == last) continue;
            last = station.bottleIndex;
            frames.Add(i + 30);
            counts.Add(last);
        }
        Assert.Equal(new[] { shown + 1, shown + 2 }, counts);
        Assert.InRange(frames[0] * GameSceneFixture.Dt, 6.5f, 6.75f);
        // The round trip: 3.2 units and two 5 s pauses.
        Assert.InRange((frames[1] - frames[0]) * GameSceneFixture.Dt, 13.1f, 13.35f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_full_display_takes_nothing_while_the_worker_walks_back_empty_handed(bool upgradesRework)
    {
        using var f = new GameSceneFixture(SavedProgress(0, new() { [GameController.LEVEL_WORKER_MILK + "0"] = 6 }),
            ab: new Dictionary<string, bool> { ["UpgradesRework"] = upgradesRework });
        var worker = MilkWorker(f);
        var station = Milk(f);
        while (station.bottleIndex < station.Capacity) station.SupplyBottle();
        f.Until(() => !worker.isStart, 5f, "the drop-off");
        Assert.Equal(station.Capacity, station.bottleIndex);
        Assert.False(worker.packageBox!.activeSelf);
        Assert.Same(upgradesRework ? NurseAnimations.RunV2 : NurseAnimations.Run, worker.animator!.animationSet);
        Assert.Equal(worker.end!.position, worker.target);

        f.Until(() => worker.isStart, 5f, "the pick-up");
        Assert.True(worker.packageBox.activeSelf);
        Assert.Same(NurseAnimations.RunCarry, worker.animator.animationSet);
        Assert.Equal(worker.start!.position, worker.target);
    }

    [Fact]
    public void The_doors_open_while_the_worker_heads_for_the_cabinet_and_close_while_it_carries()
    {
        using var f = new GameSceneFixture(SavedProgress(0, new() { [GameController.LEVEL_WORKER_MILK + "0"] = 6, [GameController.LEVEL_WORKER_DIAPER + "0"] = 6 }));
        var milk = MilkWorker(f);
        var diaper = DiaperWorker(f);
        f.Frames(10);
        Assert.Equal(0f, milk.angle);

        f.Until(() => !milk.isStart && !diaper.isStart, 6f, "both heading for their cabinets");
        f.Seconds(1.5f);
        Assert.InRange(milk.angle, -150f, -85f);
        // The diaper doors creep towards wide open and never past it.
        float before = diaper.angle;
        f.Frames(10);
        Assert.InRange(diaper.angle, -150f, before);
        Assert.True(diaper.angle < -60f);

        // The hinges turn by the angle the doors had when the frame began: the first child of cabinet 1
        // by the angle, the second child of cabinet 2 by minus it.
        float angle = milk.angle;
        f.Frames(1);
        AssertYaw(angle, milk.cabinet1!.GetChild(0));
        AssertYaw(-angle, milk.cabinet2!.GetChild(1));

        f.Until(() => milk.isStart, 6f, "the milk worker's pick-up");
        f.Seconds(1.5f);
        Assert.InRange(milk.angle, -0.25f, 0.25f);

        // Closed, the hinges keep the worker's angle; turned while the worker was off, they take it again.
        var hinge = milk.cabinet1!.GetChild(0);
        AssertYaw(milk.angle, hinge);
        milk.enabled = false;
        hinge.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        milk.enabled = true;
        angle = milk.angle;
        f.Frames(1);
        AssertYaw(angle, hinge);
    }

    static void AssertYaw(float expected, Transform hinge)
    {
        var turned = Vector3.Transform(Vector3.UnitZ, hinge.localRotation);
        float yaw = MathF.Atan2(turned.X, turned.Z) * 180f / MathF.PI;
        Assert.Equal(0f, Mathf.DeltaAngle(yaw, expected), 2);
    }
}
