using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Building;
using Nursery.Game.Save;
using Nursery.Game.Tests.Scenes;

namespace Nursery.Game.Tests.Building;

/// <summary>Handles on the purchase zones of the real game scene, and saves that skip the first-run tutorial.</summary>
static class ZoneFixture
{
    /// <summary>Cots 0-3 of room 0 bought (the tutorial counts as done), <paramref name="cash"/> saved, plus <paramref name="more"/>.</summary>
    public static Dictionary<string, int> SavedProgress(int cash, Dictionary<string, int>? more = null)
    {
        var d = new Dictionary<string, int> { [GameController.MY_CASH] = cash, [GameController.TUTO_INDEX] = 9 };
        for (int i = 0; i < 4; i++) d[GameController.BabySpotKey(0, i)] = 1;
        if (more != null) foreach (var (k, v) in more) d[k] = v;
        return d;
    }

    /// <summary>The integers of the fixture's store, to start a new scene on: what a restart reads.</summary>
    public static Dictionary<string, int> SavedInts(GameSceneFixture f)
    {
        var d = new Dictionary<string, int>();
        foreach (var k in f.Prefs.Keys()) d[k] = f.Prefs.GetInt(k);
        return d;
    }

    public static Transform Room(GameSceneFixture f, int room) => f.Nurse.roomList!.GetChild(room);

    public static Transform Cot(GameSceneFixture f, int room, int cot) => Room(f, room).Find("BabySpotList")!.GetChild(cot);

    public static BabyCreateSpotController CotZone(GameSceneFixture f, int room, int cot) =>
        Cot(f, room, cot).Find("BabyCreateSpot")!.GetComponent<BabyCreateSpotController>()!;

    public static Transform Area(GameSceneFixture f, int room, int k) => Room(f, room).Find("TerrainList")!.GetChild(k);

    public static BabyCreateTerrainController AreaZone(GameSceneFixture f, int room, int k) =>
        Area(f, room, k).Find("BabyCreateTerrain")!.GetComponent<BabyCreateTerrainController>()!;

    public static CreateRoomController RoomZone(GameSceneFixture f, int room) =>
        Room(f, room).Find("Zones/CreateRoom")!.GetComponent<CreateRoomController>()!;

    /// <summary>Somewhere in room 0 touching no zone.</summary>
    public static readonly Vector3 OpenFloor = new(2.5f, 0f, 1.5f);

    /// <summary>The nurse steps onto the zone's centre.</summary>
    public static void StandIn(GameSceneFixture f, Component zone) => f.Place(zone.transform.position with { Y = 0f });

    public static void StepOut(GameSceneFixture f, int room = 0)
    {
        f.Place(OpenFloor + new Vector3(13f * room, 0f, 0f));
        f.Frames(2);
    }
}
