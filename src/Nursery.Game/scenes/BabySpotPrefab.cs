using Nursery.Game.Babies;
using Nursery.Game.Cash;

namespace Nursery.Game.Scenes;

/// <summary>
/// A room's families: the cots in its "BabySpotList", one baby in each, one parent per cot in
/// "ParentList", and under "Parcours" each cot's path ("Cot" + index) from the family door in the back
/// wall down the room's left side. Cots 0-3 stand in a row at the front of the base floor (cot 1 of
/// room 0 near (−2.6, 0, −2)); each extra floor area adds a row of four further towards the camera.
/// The baby of cot c walks through (c + 1) / 4 + 3 waypoints before heading straight for its cot, so
/// each path ends with those many: down the side to the walkway behind the cot's row, then along it to
/// the point right behind the cot. Heading for the cot from anywhere else cuts across the cots before it.
/// <para>Each row has a walkway behind it, on the stations' side: the nurse serves a cot from there,
/// so she never stands between the camera and the baby, and its purchase zone lies there, so she
/// stands beside the cot she has just bought. A bought cot is solid, like a wall; her ring around
/// reaches the baby from the walkway or from the gap beside the cot.</para>
/// <para>A cot's origin is at the babies' walking height; its furniture, decoration and cash stand
/// on the floor below it. Its children, in order: "SpotLevel", "CashContainer", the baby,
/// "BabyCreateSpot" (the purchase zone, fourth), so the tutorial can count on the order.</para>
/// </summary>
public static class BabySpotPrefab
{
    public const int RowLength = 4, ExtraRows = 5;
    public const int CotsPerRoom = RowLength * (ExtraRows + 1);
    public const float CotFirstX = -4.5f, CotSpacing = 1.9f;

    /// <summary>Room-local x of the family door in the back wall, near the left corner.</summary>
    public const float DoorX = -5.4f;
    /// <summary>Room-local x of the path down the room's left side, clear of the cots and the milk station's zone.</summary>
    public const float PathX = -5.85f;
    /// <summary>How far behind its cot (towards the stations) a cot's purchase zone lies.</summary>
    public const float ZoneBehind = 1.5f;
    /// <summary>The cot's solid footprint, a hair larger than its base.</summary>
    public static readonly Vector3 CotBody = new(1f, 0.9f, 1.26f);

    /// <summary>Room-local waypoints of the old shared path: inside the family door, down the left side, one in each walkway past a row. Paths start at the first and come down the side from the second.</summary>
    public static readonly Vector3[] Waypoints =
    {
        new(DoorX, 0f, 9.3f), new(PathX, 0f, 7f), new(PathX, 0f, 0.3f), new(PathX, 0f, -0.2f),
        new(PathX, 0f, -3.7f), new(PathX, 0f, -6.7f), new(PathX, 0f, -9.7f), new(PathX, 0f, -12.7f), new(PathX, 0f, -15.7f),
    };

    static readonly Color[] Blankets =
    {
        new(0.6f, 0.8f, 1f), new(1f, 0.68f, 0.78f), new(1f, 0.86f, 0.45f), new(0.62f, 0.88f, 0.68f),
        new(0.8f, 0.7f, 1f), new(1f, 0.74f, 0.55f),
    };
    static readonly Color CotWhite = new(0.98f, 0.98f, 1f);
    static readonly Color Mattress = new(0.94f, 0.95f, 0.98f);
    static readonly Color RugBase = new(0.97f, 0.92f, 0.86f);
    static readonly Color Teddy = new(0.78f, 0.56f, 0.36f);
    static readonly Color TeddyLight = new(0.93f, 0.78f, 0.6f);
    static readonly Color Duck = new(1f, 0.88f, 0.3f);
    static readonly Color Beak = new(1f, 0.55f, 0.2f);

    /// <summary>
    /// Room-local z of a row of cots: the base row near the front of the base floor, each further row
    /// 3 nearer the camera, every one near the front of its floor so its walkway lies behind it.
    /// </summary>
    public static float RowZ(int row) => -2.2f - 3f * row;

    /// <summary>Room-local floor position of cot <paramref name="index"/>.</summary>
    public static Vector3 CotPosition(int index) =>
        new(CotFirstX + CotSpacing * (index % RowLength), 0f, RowZ(index / RowLength));

    /// <summary>
    /// Room-local waypoints of cot <paramref name="index"/>'s path, as many as its baby walks through:
    /// the door, points down the left side, the walkway behind its row at the side, then right behind it.
    /// </summary>
    public static Vector3[] CotPath(int index)
    {
        int n = BabyController.WaypointCount(index);
        var cot = CotPosition(index);
        float walkway = cot.Z + ZoneBehind;
        var points = new Vector3[n];
        points[0] = Waypoints[0];
        // What is left between the door and the walkway runs down the side, from the side's top.
        int side = n - 3;
        for (int k = 0; k < side; k++)
        {
            float u = side == 1 ? 0f : (float)k / (side - 1);
            points[1 + k] = new Vector3(PathX, 0f, Waypoints[1].Z + (walkway + 3f - Waypoints[1].Z) * u);
        }
        points[n - 2] = new Vector3(PathX, 0f, walkway);
        points[n - 1] = new Vector3(cot.X, 0f, walkway);
        return points;
    }

    /// <summary>Adds the paths, the parents and the cots to a room.</summary>
    public static void AddTo(Transform room, int roomIndex)
    {
        var paths = Pieces.Group(room, "Parcours").transform;
        var cotPaths = new Transform[CotsPerRoom];
        for (int i = 0; i < CotsPerRoom; i++)
        {
            var path = Pieces.Group(paths, "Cot" + i).transform;
            var points = CotPath(i);
            for (int k = 0; k < points.Length; k++) Pieces.Group(path, "Waypoint" + k, points[k]);
            cotPaths[i] = path;
        }

        var parents = Pieces.Group(room, "ParentList").transform;
        for (int i = 0; i < CotsPerRoom; i++) ParentPrefab.Create(parents, roomIndex * CotsPerRoom + i, Waypoints[0], cotPaths[i]);

        CashController cash, gold, abGold;
        cash = CashPrefab.Cash().GetComponent<CashController>()!;
        gold = CashPrefab.GoldCash().GetComponent<CashController>()!;
        abGold = CashPrefab.AB_GoldCash().GetComponent<CashController>()!;

        var list = room.Find("BabySpotList") ?? Pieces.Group(room, "BabySpotList").transform;
        if (list.GetComponent<BabySpotListController>() == null) list.gameObject.AddComponent<BabySpotListController>();
        for (int i = 0; i < CotsPerRoom; i++)
        {
            var cot = Create(list, roomIndex * CotsPerRoom + i, CotPosition(i) + new Vector3(0f, BabyController.WalkHeight, 0f));
            cot.parentList = parents;
            cot.parentParcours = cotPaths[i];
            cot.cashController = cash;
            cot.goldController = gold;
            cot.AB_goldController = abGold;
        }
    }

    /// <summary>One cot with its baby at <paramref name="localPosition"/> (the cot's origin, at walking height).</summary>
    public static BabySpotController Create(Transform list, int look, Vector3 localPosition)
    {
        var go = Pieces.Group(list, "BabySpot" + list.childCount, localPosition);
        var t = go.transform;
        float floor = -localPosition.Y;

        var spot = Pieces.Group(t, "SpotLevel", new Vector3(0f, floor, 0f)).transform;
        // Shown with the furniture once bought: she walks round a cot, never into it.
        var body = spot.gameObject.AddComponent<BoxCollider>();
        body.center = new Vector3(0f, CotBody.Y * 0.5f, 0f);
        body.size = CotBody;
        Furniture(spot, Blankets[look % Blankets.Length]);
        Decoration(spot, look);

        Pieces.Group(t, "CashContainer", new Vector3(0f, floor, 0f));
        BabyPrefab.Create(t, look);
        // The purchase zone of this cot, on the walkway behind it (filled by the zone prefab).
        Pieces.Group(t, "BabyCreateSpot", new Vector3(0f, floor, ZoneBehind));
        return go.AddComponent<BabySpotController>();
    }

    /// <summary>A white cot: mattress, pillow, a blanket in its own colour, rails and boards with a star.</summary>
    static void Furniture(Transform spot, Color blanket)
    {
        // Few, plain parts: a full nursery holds ninety-six of these.
        Static(spot, "Base", PrimitiveShape.RoundedBox, CotWhite, new Vector3(0f, 0.14f, 0f), new Vector3(0.96f, 0.28f, 1.22f), 0.2f);
        Static(spot, "Mattress", PrimitiveShape.RoundedBox, Mattress, new Vector3(0f, 0.31f, 0f), new Vector3(0.84f, 0.09f, 1.1f), 0.4f);
        Static(spot, "Pillow", PrimitiveShape.RoundedBox, Color.white, new Vector3(0f, 0.38f, 0.38f), new Vector3(0.5f, 0.08f, 0.26f), 0.5f);
        Static(spot, "Blanket", PrimitiveShape.RoundedBox, blanket, new Vector3(0f, 0.37f, -0.24f), new Vector3(0.88f, 0.07f, 0.6f), 0.4f);
        Static(spot, "Headboard", PrimitiveShape.RoundedBox, CotWhite, new Vector3(0f, 0.5f, 0.6f), new Vector3(0.96f, 0.62f, 0.08f), 0.35f);
        Static(spot, "HeadboardTop", PrimitiveShape.RoundedBox, blanket, new Vector3(0f, 0.82f, 0.6f), new Vector3(1.02f, 0.08f, 0.12f), 0.5f);
        Static(spot, "Footboard", PrimitiveShape.RoundedBox, CotWhite, new Vector3(0f, 0.42f, -0.6f), new Vector3(0.96f, 0.36f, 0.08f), 0.35f);
        Static(spot, "LeftRail", PrimitiveShape.Cube, CotWhite, new Vector3(-0.46f, 0.48f, 0f), new Vector3(0.05f, 0.06f, 1.16f));
        Static(spot, "RightRail", PrimitiveShape.Cube, CotWhite, new Vector3(0.46f, 0.48f, 0f), new Vector3(0.05f, 0.06f, 1.16f));
        Static(spot, "Star", PrimitiveShape.Sphere, blanket, new Vector3(0f, 0.55f, 0.55f), new Vector3(0.16f, 0.16f, 0.04f));
    }

    /// <summary>
    /// The cot's decoration (a <see cref="KidSpotController"/>): children 0-3 are the rug's four
    /// quarters, 4-7 the toys of which one shows, 8 the round rug of room 3.
    /// </summary>
    static void Decoration(Transform spot, int look)
    {
        var t = Pieces.Group(spot, "KidSpot").transform;
        for (int i = 0; i < 4; i++)
        {
            float x = (i % 2 == 0 ? -1f : 1f) * 0.42f, z = (i < 2 ? -1f : 1f) * 0.48f;
            Static(t, "Rug" + i, PrimitiveShape.RoundedBox, RugBase, new Vector3(x, 0.008f, z), new Vector3(0.82f, 0.016f, 0.94f), 0.3f);
        }
        var toyAt = new Vector3(0.62f, 0f, -0.62f);
        Toy(t, "Teddy", toyAt, TeddyBear);
        Toy(t, "Ball", toyAt, Ball);
        Toy(t, "Blocks", toyAt, Blocks);
        Toy(t, "Duck", toyAt, RubberDuck);
        var round = Static(t, "RoundRug", PrimitiveShape.Cylinder, new Color(0.86f, 0.82f, 1f), new Vector3(0f, 0.008f, 0f), new Vector3(1.9f, 0.016f, 2.1f));
        round.gameObject.SetActive(false);
        var kid = t.gameObject.AddComponent<KidSpotController>();
        kid.carpetMaterial = RugBase;
    }

    static void Toy(Transform parent, string name, Vector3 at, Action<Transform> build)
    {
        var go = Pieces.Group(parent, name, at);
        build(go.transform);
        go.SetActive(false);
    }

    static void TeddyBear(Transform t)
    {
        Static(t, "Body", PrimitiveShape.Sphere, Teddy, new Vector3(0f, 0.1f, 0f), new Vector3(0.18f, 0.2f, 0.16f));
        Static(t, "Head", PrimitiveShape.Sphere, Teddy, new Vector3(0f, 0.25f, 0f), new Vector3(0.15f, 0.14f, 0.14f));
        Static(t, "Ears", PrimitiveShape.Capsule, Teddy, new Vector3(0f, 0.31f, 0f), new Vector3(0.2f, 0.06f, 0.05f));
        Static(t, "Snout", PrimitiveShape.Sphere, TeddyLight, new Vector3(0f, 0.24f, -0.07f), new Vector3(0.06f, 0.05f, 0.04f));
    }

    static void Ball(Transform t)
    {
        Static(t, "Ball", PrimitiveShape.Sphere, new Color(1f, 0.45f, 0.45f), new Vector3(0f, 0.12f, 0f), new Vector3(0.24f, 0.24f, 0.24f));
        Static(t, "Stripe", PrimitiveShape.Torus, Color.white, new Vector3(0f, 0.12f, 0f), new Vector3(0.25f, 0.05f, 0.25f));
    }

    static void Blocks(Transform t)
    {
        Static(t, "BlockA", PrimitiveShape.RoundedBox, new Color(0.5f, 0.7f, 1f), new Vector3(-0.07f, 0.06f, 0f), new Vector3(0.12f, 0.12f, 0.12f), 0.2f);
        Static(t, "BlockB", PrimitiveShape.RoundedBox, new Color(1f, 0.8f, 0.35f), new Vector3(0.07f, 0.06f, 0.02f), new Vector3(0.12f, 0.12f, 0.12f), 0.2f);
        Static(t, "BlockC", PrimitiveShape.RoundedBox, new Color(0.55f, 0.85f, 0.55f), new Vector3(0f, 0.18f, 0.01f), new Vector3(0.12f, 0.12f, 0.12f), 0.2f);
    }

    static void RubberDuck(Transform t)
    {
        Static(t, "Body", PrimitiveShape.Sphere, Duck, new Vector3(0f, 0.08f, 0f), new Vector3(0.2f, 0.15f, 0.24f));
        Static(t, "Head", PrimitiveShape.Sphere, Duck, new Vector3(0f, 0.2f, -0.06f), new Vector3(0.12f, 0.12f, 0.12f));
        Static(t, "Beak", PrimitiveShape.RoundedBox, Beak, new Vector3(0f, 0.19f, -0.13f), new Vector3(0.06f, 0.03f, 0.06f), 0.4f);
    }

    static MeshRenderer Static(Transform parent, string name, PrimitiveShape shape, Color color, Vector3 at, Vector3 size, float roundness = 0.15f) =>
        Pieces.Shape(parent, name, shape, color, at, size, isStatic: true, roundness: roundness);
}
