using Nursery.Game.Babies;

namespace Nursery.Game.Scenes;

/// <summary>
/// The nursery: four rooms side by side along x. Room i is centred on x = 13·i and is 13 wide (walls
/// at 13·i ± 6.5); its base floor runs from z = −3 (camera side) to z = 10.5 (back wall). Doorways in
/// the side walls join neighbouring rooms near the front (z −2 … 1); families come in through the door
/// in the back wall. Each room holds empty, named containers for what the later building steps place
/// there (cots, stations, purchase zones, assistants, booster spots, extra floor areas); the rooms after
/// the first hold a selling machine among their stations.
/// </summary>
public static class NurseryPrefab
{
    public const int RoomCount = 4;
    public const float RoomSpacing = 13f;
    public const float HalfWidth = 6.5f;
    public const float FloorFront = -3f, FloorBack = 10.5f;
    public const float DoorwayFront = -2f, DoorwayBack = 1f;
    const float WallThickness = 0.4f, WallHeight = 1.2f, FenceHeight = 0.5f;

    public static readonly Color[] FloorColors =
    {
        new(1f, 0.87f, 0.89f),    // blush pink
        new(0.84f, 0.92f, 1f),    // baby blue
        new(0.85f, 0.96f, 0.86f), // mint
        new(0.92f, 0.88f, 1f),    // lavender
    };
    public static readonly Color[] TrimColors =
    {
        new(0.96f, 0.66f, 0.72f),
        new(0.58f, 0.76f, 0.95f),
        new(0.56f, 0.84f, 0.62f),
        new(0.74f, 0.64f, 0.93f),
    };
    static readonly Color WallColor = new(0.98f, 0.96f, 0.92f);
    static readonly Color DoorColor = new(0.82f, 0.62f, 0.44f);

    /// <summary>Containers every room has, in this order after its fixed parts.</summary>
    public static readonly string[] RoomContainers =
        { "BabySpotList", "Stations", "Zones", "AssistantBotList", "BoostersPosition", "TerrainList" };

    /// <summary>Builds "Nursery" with "Rooms" (the nurse's room list) holding Room0 … Room3.</summary>
    public static GameObject Create(out Transform rooms)
    {
        var nursery = new GameObject("Nursery");
        rooms = Pieces.Group(nursery.transform, "Rooms").transform;
        for (int i = 0; i < RoomCount; i++) CreateRoom(rooms, i);
        // A selling machine in every room after the first; machine k stands in room k + 1.
        var pickup = SellingMachinePrefab.Pickup();
        for (int i = 1; i < RoomCount; i++) SellingMachinePrefab.AddTo(rooms.GetChild(i), i - 1, pickup);
        return nursery;
    }

    public static GameObject CreateRoom(Transform rooms, int index)
    {
        var room = Pieces.Group(rooms, "Room" + index, new Vector3(RoomSpacing * index, 0f, 0f));
        var t = room.transform;
        room.AddComponent<RoomController>();

        float depth = FloorBack - FloorFront, midZ = (FloorBack + FloorFront) * 0.5f;
        Pieces.Shape(t, "Floor", PrimitiveShape.Cube, FloorColors[index], new Vector3(0f, -0.05f, midZ),
            new Vector3(2f * HalfWidth, 0.1f, depth), isStatic: true);

        var walls = Pieces.Group(t, "Walls").transform;
        float backZ = FloorBack + WallThickness * 0.5f;
        Pieces.Wall(walls, "BackWall", WallColor, new Vector3(0f, WallHeight * 0.5f, backZ),
            new Vector3(2f * HalfWidth, WallHeight, WallThickness));
        Pieces.Shape(walls, "BackTrim", PrimitiveShape.RoundedBox, TrimColors[index], new Vector3(0f, WallHeight + 0.05f, backZ),
            new Vector3(2f * HalfWidth, 0.1f, WallThickness + 0.04f), isStatic: true);
        // A wall between two rooms belongs to the left one, which is always bought first.
        if (index == 0) SideWall(walls, "LeftWall", -HalfWidth, doorway: false, TrimColors[index]);
        SideWall(walls, "RightWall", HalfWidth, doorway: index < RoomCount - 1, TrimColors[index]);
        // Closes the camera side until extra floor areas are bought there.
        Pieces.Wall(walls, "FrontFence", TrimColors[index], new Vector3(0f, FenceHeight * 0.5f, FloorFront - WallThickness * 0.5f),
            new Vector3(2f * HalfWidth, FenceHeight, WallThickness), roundness: 0.3f);

        FamilyDoor(t, new Vector3(BabySpotPrefab.DoorX, 0f, FloorBack));

        if (index < RoomCount - 1)
        {
            // Fills the doorway to the next room while that room is for sale; the room purchase shows it.
            var blocker = Pieces.Wall(t, "DoorwayBlocker", TrimColors[index],
                new Vector3(HalfWidth, WallHeight * 0.5f, (DoorwayFront + DoorwayBack) * 0.5f),
                new Vector3(WallThickness, WallHeight, DoorwayBack - DoorwayFront));
            blocker.gameObject.SetActive(false);
        }

        for (int c = 0; c < RoomContainers.Length; c++) Pieces.Group(t, RoomContainers[c]);
        BoosterPrefabs.AddPoints(t);
        StationPrefab.AddTo(t, index, RoomCount);
        BabySpotPrefab.AddTo(t, index);
        ZonePrefabs.AddTo(t, index, rooms);
        AssistantPrefabs.AddTo(t, index);
        return room;
    }

    static void SideWall(Transform walls, string name, float x, bool doorway, Color trim)
    {
        // Side walls reach over the corners of the back wall and the front fence.
        float front = FloorFront - WallThickness, back = FloorBack + WallThickness;
        if (!doorway)
        {
            Segment(walls, name, x, front, back, trim);
            return;
        }
        Segment(walls, name + "Front", x, front, DoorwayFront, trim);
        Segment(walls, name + "Back", x, DoorwayBack, back, trim);
    }

    static void Segment(Transform walls, string name, float x, float z0, float z1, Color trim)
    {
        float len = z1 - z0, mid = (z0 + z1) * 0.5f;
        Pieces.Wall(walls, name, WallColor, new Vector3(x, WallHeight * 0.5f, mid), new Vector3(WallThickness, WallHeight, len));
        Pieces.Shape(walls, name + "Trim", PrimitiveShape.RoundedBox, trim, new Vector3(x, WallHeight + 0.05f, mid),
            new Vector3(WallThickness + 0.04f, 0.1f, len), isStatic: true);
    }

    /// <summary>The door families use, set into the back wall (it stays shut for the nurse).</summary>
    static void FamilyDoor(Transform room, Vector3 at)
    {
        var door = Pieces.Group(room, "FamilyDoor", at).transform;
        Pieces.Shape(door, "Frame", PrimitiveShape.RoundedBox, Color.white, new Vector3(0f, 1.05f, -0.05f), new Vector3(1.5f, 2.1f, 0.12f), isStatic: true);
        Pieces.Shape(door, "Panel", PrimitiveShape.RoundedBox, DoorColor, new Vector3(0f, 0.98f, -0.12f), new Vector3(1.2f, 1.9f, 0.08f), isStatic: true);
        Pieces.Shape(door, "Knob", PrimitiveShape.Sphere, new Color(0.95f, 0.8f, 0.3f), new Vector3(0.42f, 0.95f, -0.2f), new Vector3(0.1f, 0.1f, 0.1f), isStatic: true);
    }
}
