using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Babies;
using Nursery.Game.Save;
using Nursery.Game.Scenes;
using Nursery.Game.Tests.Items;
using Nursery.Game.Tests.Scenes;

namespace Nursery.Game.Tests.Babies;

/// <summary>Handles on the rooms, cots, babies and parents of the real game scene, and ways to drive a visit.</summary>
static class NurseryFixture
{
    /// <summary>Saved progress with cots 0 … <paramref name="count"/> − 1 of room <paramref name="room"/> bought.</summary>
    public static Dictionary<string, int> Bought(int count, int room = 0, Dictionary<string, int>? more = null)
    {
        var d = more != null ? new Dictionary<string, int>(more) : new Dictionary<string, int>();
        for (int i = 0; i < count; i++) d[GameController.BabySpotKey(room, i)] = 1;
        return d;
    }

    public static RoomController Room(GameSceneFixture f, int room = 0) =>
        f.Nurse.roomList!.GetChild(room).GetComponent<RoomController>()!;

    public static BabySpotController Cot(GameSceneFixture f, int index, int room = 0) =>
        f.Nurse.roomList!.GetChild(room).Find("BabySpotList")!.GetChild(index).GetComponent<BabySpotController>()!;

    public static BabyController Baby(GameSceneFixture f, int index, int room = 0) => Cot(f, index, room).babyController!;

    public static ParentController Parent(GameSceneFixture f, int index, int room = 0) =>
        f.Nurse.roomList!.GetChild(room).Find("ParentList")!.GetChild(index).GetComponent<ParentController>()!;

    public static bool HasNeed(BabyController b) => b.needBottle || b.needDiaper;

    /// <summary>The nurse, somewhere touching nothing, carrying one item of what <paramref name="baby"/> needs.</summary>
    public static void CarryFor(GameSceneFixture f, BabyController baby)
    {
        f.Place(ItemsFixture.OpenFloor);
        ItemsFixture.StopDeliveries(f);
        ItemsFixture.Carry(f, baby.needBottle ? "b" : "d");
    }

    /// <summary>The nurse walks up to the baby's cot (her ring sensor touches the baby) and back to open floor.</summary>
    public static void Visit(GameSceneFixture f, BabyController baby, float stay = 0.6f)
    {
        f.Place(baby.babySpotController!.transform.position with { Y = 0f } + new Vector3(0f, 0f, -0.9f));
        f.Seconds(stay);
        f.Place(ItemsFixture.OpenFloor);
        f.Frames(2);
    }

    /// <summary>Every cash piece of the cot goes to the nurse and lands.</summary>
    public static void CollectCash(GameSceneFixture f, BabySpotController cot)
    {
        cot.CollectAll(f.Nurse);
        f.Until(() => cot.cashContainer!.childCount == 0, 5f, "cash collection");
    }
}
