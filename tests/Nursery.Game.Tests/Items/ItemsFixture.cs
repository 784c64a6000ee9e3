using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Assistants;
using Nursery.Game.Items;
using Nursery.Game.Scenes;
using Nursery.Game.Tests.Scenes;

namespace Nursery.Game.Tests.Items;

/// <summary>The real game scene with handles on room 0's supply corner and ways to stock the nurse.</summary>
static class ItemsFixture
{
    public static Transform Stations(GameSceneFixture f, int room = 0) => f.Nurse.roomList!.GetChild(room).Find("Stations")!;
    public static DiaperPlaceController DiaperStation(GameSceneFixture f) => Stations(f).Find("DiaperStation")!.GetComponent<DiaperPlaceController>()!;
    public static BottlePlaceController MilkStation(GameSceneFixture f) => Stations(f).Find("MilkStation")!.GetComponent<BottlePlaceController>()!;
    public static TrashCanController TrashCan(GameSceneFixture f) => Stations(f).Find("TrashCan")!.GetComponent<TrashCanController>()!;

    /// <summary>Stops the cabinet workers' deliveries so a test counts exactly what it supplies.</summary>
    public static void StopDeliveries(GameSceneFixture f)
    {
        foreach (var w in Stations(f).GetComponentsInChildren<CabinetWorkerController>()) w.enabled = false;
    }

    /// <summary>The nurse stands on the pad in front of a station (or the can), facing it.</summary>
    public static void StandAt(GameSceneFixture f, Transform what)
    {
        f.Place(what.position + new Vector3(0f, 0f, -0.95f));
        f.Nurse.transform.rotation = Quaternion.Identity;
    }

    /// <summary>Somewhere in room 0 that touches nothing.</summary>
    public static readonly Vector3 OpenFloor = new(2.5f, 0f, 1.5f);

    /// <summary>Gives the nurse items straight from the stations, bottom first ('b' bottle, 'd' diaper), and lets them land.</summary>
    public static List<AbstractItem> Carry(GameSceneFixture f, string kinds)
    {
        var nurse = f.Nurse;
        var milk = MilkStation(f);
        var diapers = DiaperStation(f);
        var taken = new List<AbstractItem>();
        foreach (char k in kinds)
        {
            var target = AbstractItem.GetLocalPositionInStackByIndex(nurse.carryCount);
            if (k == 'b')
            {
                milk.SupplyBottle();
                milk.TakeBottle(target);
                taken.Add(Last(nurse.carryMilkList!));
            }
            else
            {
                diapers.SupplyDiaper();
                diapers.TakeDiaper(target);
                taken.Add(Last(nurse.carryDiaperList!));
            }
        }
        f.Seconds(1.5f);
        return taken;
    }

    static AbstractItem Last(Transform list) => list.GetChild(list.childCount - 1).GetComponent<AbstractItem>()!;

    /// <summary>Done with: back in its pool, hidden, rather than destroyed.</summary>
    public static void AssertPutAway(AbstractItem item)
    {
        Assert.True(item);
        Assert.False(item.gameObject.activeInHierarchy);
        Assert.StartsWith("Parked", item.transform.parent?.name);
    }

    public static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
