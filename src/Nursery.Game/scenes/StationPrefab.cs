using Nursery.Game.Items;
using Nursery.Game.Nurse;

namespace Nursery.Game.Scenes;

/// <summary>
/// A room's supply corner: the milk station, the diaper station and the trash can stand in a row facing
/// the camera between the cots and the back of the room, and a between-rooms zone lies in the doorway
/// to the next room. Each station is a pastel counter with its items on display on top and a sign with
/// a big picture of its item behind; the floor pad in front is where the nurse stands to take. Beside
/// each counter's right end stand its cabinet, its worker and its upgrade zone (<see cref="WorkerPrefabs"/>),
/// so the stations stand apart, the milk station left of the nurse's start and the diaper station right
/// of it (the camera's station tour is aimed at it, <see cref="DiaperTourCamera"/>), with a clear walk
/// to the back of the room between them.
/// </summary>
public static class StationPrefab
{
    /// <summary>Items a display holds: the slot container has one more child (child 0 never shows).</summary>
    public const int DisplaySlots = 8;
    /// <summary>Items on display are drawn a little larger than on the stack (they shrink as they fly), so they read from afar.</summary>
    public const float DisplayEnlargement = 1.2f;

    public static readonly Vector3 MilkStationPosition = new(-3.5f, 0f, 4.6f);
    public static readonly Vector3 DiaperStationPosition = new(1.2f, 0f, 4.6f);
    /// <summary>Right of the diaper station, far enough that the station's upgrade zone behind it shows past the can.</summary>
    public static readonly Vector3 TrashCanPosition = new(4.7f, 0f, 4.2f);
    /// <summary>Where the camera's station tour stands to show the diaper station, as it would at (−1, 5, −1) for a station at (−1.3, 4.6).</summary>
    public static readonly Vector3 DiaperTourCamera = new(DiaperStationPosition.X + 0.3f, 5f, -1f);

    /// <summary>
    /// The signs stand low behind the counters: any taller and they hide the zones at the back of the
    /// room from the follow camera.
    /// </summary>
    const float BoardY = 1.15f;

    static readonly Color MilkCounter = new(0.7f, 0.85f, 1f);
    static readonly Color DiaperCounter = new(0.72f, 0.93f, 0.8f);
    static readonly Color CounterTop = new(1f, 0.99f, 0.96f);
    static readonly Color Board = new(1f, 1f, 1f);
    static readonly Color Pad = new(1f, 0.95f, 0.72f);
    static readonly Color CanBody = new(0.56f, 0.76f, 0.68f);
    static readonly Color CanBand = new(0.8f, 0.92f, 0.86f);
    static readonly Color CanOpening = new(0.2f, 0.26f, 0.24f);
    static readonly Color SignBorder = new(1f, 0.6f, 0.35f);
    static readonly Color Arrow = new(0.95f, 0.35f, 0.3f);
    static readonly Color Threshold = new(1f, 1f, 1f, 1f);

    /// <summary>Adds the stations and the trash can under the room's "Stations", and the doorway zone.</summary>
    public static void AddTo(Transform room, int roomIndex, int roomCount)
    {
        var stations = room.Find("Stations") ?? Pieces.Group(room, "Stations").transform;
        var bottle = ItemPrefabs.BottleTemplate();
        var diaper = ItemPrefabs.DiaperTemplate();
        MilkStation(stations, MilkStationPosition, bottle);
        DiaperStation(stations, DiaperStationPosition, diaper);
        TrashCan(stations, TrashCanPosition);
        if (roomIndex < roomCount - 1) BetweenRoomZone(room);
    }

    public static BottlePlaceController MilkStation(Transform parent, Vector3 at, MilkBottleController template)
    {
        var t = Counter(parent, "MilkStation", at, MilkCounter, ForwardContactController.BottleContactTag);
        var list = Pieces.Group(t, "BottleList", new Vector3(0f, 0.72f, 0f)).transform;
        for (int k = 0; k <= DisplaySlots; k++)
        {
            var slot = Pieces.Group(list, "Slot" + k);
            int i = Math.Max(k - 1, 0);
            // Two rows of four, the back row first, so the front row goes first.
            slot.transform.localPosition = new Vector3(-0.48f + (i % 4) * 0.32f, 0f, i < 4 ? 0.14f : -0.16f);
            slot.transform.localScale = ItemPrefabs.BottleScale * DisplayEnlargement;
            if (k > 0) ItemPrefabs.BottleModel(slot.transform);
            slot.SetActive(false);
        }
        var icon = Pieces.Group(t, "Icon", new Vector3(0f, BoardY - 0.32f, 0.3f)).transform;
        icon.localScale = ItemPrefabs.BottleScale * 1.9f;
        ItemPrefabs.BottleModel(icon, isStatic: true);
        var station = t.gameObject.AddComponent<BottlePlaceController>();
        station.bottleController = template;
        WorkerPrefabs.AddTo(t, WorkerPrefabs.Kind.Milk);
        return station;
    }

    public static DiaperPlaceController DiaperStation(Transform parent, Vector3 at, DiaperController template)
    {
        var t = Counter(parent, "DiaperStation", at, DiaperCounter, ForwardContactController.DiaperContactTag);
        var list = Pieces.Group(t, "ItemList", new Vector3(0f, 0.72f, 0f)).transform;
        for (int k = 0; k <= DisplaySlots; k++)
        {
            var slot = Pieces.Group(list, "Slot" + k);
            int i = Math.Max(k - 1, 0);
            // Two piles, filled in turn from the bottom, so a take always lifts a top diaper.
            slot.transform.localPosition = new Vector3(i % 2 == 0 ? -0.33f : 0.33f, 0.13f + (i / 2) * 0.26f, 0f);
            slot.transform.localScale = ItemPrefabs.DiaperScale * DisplayEnlargement;
            slot.transform.localRotation = Quaternion.Euler(ItemPrefabs.DiaperRotation);
            if (k > 0) ItemPrefabs.DiaperModel(slot.transform);
            slot.SetActive(false);
        }
        var icon = Pieces.Group(t, "Icon", new Vector3(0f, BoardY, 0.3f)).transform;
        icon.localScale = ItemPrefabs.DiaperScale * 1.6f;
        icon.localRotation = Quaternion.Euler(ItemPrefabs.DiaperRotation);
        ItemPrefabs.DiaperModel(icon, isStatic: true);
        var station = t.gameObject.AddComponent<DiaperPlaceController>();
        station.diaperController = template;
        WorkerPrefabs.AddTo(t, WorkerPrefabs.Kind.Diaper);
        return station;
    }

    /// <summary>The counter, its sign board, the standing pad and the tagged contact volume in front.</summary>
    static Transform Counter(Transform parent, string name, Vector3 at, Color color, string contactTag)
    {
        var t = Pieces.Group(parent, name, at).transform;
        Pieces.Wall(t, "Counter", color, new Vector3(0f, 0.34f, 0f), new Vector3(1.5f, 0.68f, 0.8f), roundness: 0.25f);
        Pieces.Shape(t, "Top", PrimitiveShape.RoundedBox, CounterTop, new Vector3(0f, 0.7f, 0f), new Vector3(1.58f, 0.06f, 0.88f), isStatic: true, roundness: 0.4f);
        Pieces.Shape(t, "Stripe", PrimitiveShape.RoundedBox, CounterTop, new Vector3(0f, 0.42f, -0.41f), new Vector3(1.2f, 0.08f, 0.02f), isStatic: true, roundness: 0.5f);
        Pieces.Shape(t, "Board", PrimitiveShape.RoundedBox, Board, new Vector3(0f, BoardY, 0.42f), new Vector3(1.1f, 0.7f, 0.08f), isStatic: true, roundness: 0.3f);
        Pieces.Shape(t, "BoardFrame", PrimitiveShape.RoundedBox, color, new Vector3(0f, BoardY, 0.45f), new Vector3(1.22f, 0.82f, 0.05f), isStatic: true, roundness: 0.3f);
        Pieces.Shape(t, "Pad", PrimitiveShape.RoundedBox, Pad, new Vector3(0f, 0.01f, -0.95f), new Vector3(1.4f, 0.02f, 0.95f), isStatic: true, roundness: 0.5f);

        var contact = Pieces.Group(t, "Contact", new Vector3(0f, 0.5f, -0.95f));
        contact.tag = contactTag;
        var box = contact.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(1.6f, 1f, 1.1f);
        return t;
    }

    /// <summary>A round can with a sign that rises out of it while the nurse stands at it.</summary>
    public static TrashCanController TrashCan(Transform parent, Vector3 at)
    {
        var go = Pieces.Group(parent, "TrashCan", at);
        go.tag = TrashCanController.TrashTag;
        var t = go.transform;
        var zone = go.AddComponent<BoxCollider>();
        zone.isTrigger = true;
        zone.center = new Vector3(0f, 0.5f, -0.3f);
        zone.size = new Vector3(1.6f, 1f, 1.7f);

        var body = Pieces.Shape(t, "Body", PrimitiveShape.Cylinder, CanBody, new Vector3(0f, 0.39f, 0f), new Vector3(0.68f, 0.78f, 0.68f), isStatic: true);
        body.gameObject.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.78f, 0.6f);
        Pieces.Shape(t, "Band", PrimitiveShape.Cylinder, CanBand, new Vector3(0f, 0.3f, 0f), new Vector3(0.7f, 0.12f, 0.7f), isStatic: true);
        Pieces.Shape(t, "Rim", PrimitiveShape.Cylinder, CanBand, new Vector3(0f, 0.77f, 0f), new Vector3(0.74f, 0.05f, 0.74f), isStatic: true);
        Pieces.Shape(t, "Opening", PrimitiveShape.Cylinder, CanOpening, new Vector3(0f, 0.796f, 0f), new Vector3(0.6f, 0.01f, 0.6f), isStatic: true);
        Pieces.Shape(t, "Pedal", PrimitiveShape.RoundedBox, CanBand, new Vector3(0f, 0.05f, -0.38f), new Vector3(0.22f, 0.06f, 0.12f), isStatic: true, roundness: 0.4f);

        // The sign waits inside the can, small; the can raises it to (0, 0.2, −0.05).
        var info = Pieces.Group(t, "Info", new Vector3(0f, -0.35f, -0.05f)).transform;
        info.localScale = new Vector3(0.35f, 0.35f, 0.35f);
        Pieces.Shape(info, "Post", PrimitiveShape.Cylinder, CanBand, new Vector3(0f, 0.45f, 0f), new Vector3(0.05f, 0.9f, 0.05f));
        Pieces.Shape(info, "Frame", PrimitiveShape.RoundedBox, SignBorder, new Vector3(0f, 1.1f, 0.01f), new Vector3(0.66f, 0.54f, 0.05f), roundness: 0.3f);
        Pieces.Shape(info, "Board", PrimitiveShape.RoundedBox, Board, new Vector3(0f, 1.1f, -0.02f), new Vector3(0.58f, 0.46f, 0.05f), roundness: 0.3f);
        Pieces.Shape(info, "Bin", PrimitiveShape.Cylinder, CanBody, new Vector3(0f, 1.0f, -0.06f), new Vector3(0.16f, 0.18f, 0.04f));
        Pieces.Shape(info, "BinRim", PrimitiveShape.RoundedBox, CanOpening, new Vector3(0f, 1.095f, -0.06f), new Vector3(0.2f, 0.025f, 0.04f), roundness: 0.4f);
        var arrow = Pieces.Shape(info, "Arrow", PrimitiveShape.Cone, Arrow, new Vector3(0f, 1.2f, -0.06f), new Vector3(0.16f, 0.12f, 0.04f));
        arrow.transform.localRotation = Quaternion.Euler(0f, 0f, 180f);
        Pieces.Shape(info, "ArrowTail", PrimitiveShape.Cube, Arrow, new Vector3(0f, 1.3f, -0.06f), new Vector3(0.05f, 0.1f, 0.03f));

        return go.AddComponent<TrashCanController>();
    }

    public const float BetweenRoomWidth = 0.3f;

    /// <summary>A plain zone in the open doorway to the next room: crossing it empties the nurse's stack.</summary>
    static void BetweenRoomZone(Transform room)
    {
        float z = (NurseryPrefab.DoorwayFront + NurseryPrefab.DoorwayBack) * 0.5f;
        var go = Pieces.Group(room, "BetweenRoom", new Vector3(NurseryPrefab.HalfWidth, 0.5f, z));
        go.tag = RealContactController.BetweenRoomTag;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // Thinner than the doorway blocker by more than her sensor reaches past her body, so leaning on
        // the closed doorway never touches it; walking through the open one always does.
        box.size = new Vector3(BetweenRoomWidth, 1f, NurseryPrefab.DoorwayBack - NurseryPrefab.DoorwayFront);
        Pieces.Shape(go.transform, "Threshold", PrimitiveShape.RoundedBox, Threshold, new Vector3(0f, -0.49f, 0f),
            new Vector3(0.7f, 0.02f, NurseryPrefab.DoorwayBack - NurseryPrefab.DoorwayFront - 0.1f), isStatic: true, roundness: 0.5f);
    }
}
