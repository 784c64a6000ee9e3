using Nursery.Game.Building;

namespace Nursery.Game.Scenes;

/// <summary>
/// The purchase zones of a room and what they open: a zone under every cot ("BabyCreateSpot"), the
/// chain of extra floor areas in "TerrainList" ("ExtraGround0" … "ExtraGround4", each with its floor,
/// side walls, its "Separator" fence and its zone "BabyCreateTerrain"), the room zone in "Zones"
/// ("CreateRoom", in front of the doorway to the next room; in the last room it completes the
/// district) and the district decoration ("AllDecoration").
/// <para>A zone is a rounded floor tile a player reads at a glance: an icon of what it buys at the
/// back, the price with a banknote at the front and a bar that fills while paying. The room's front
/// fence becomes the separator of the first area, so the bought floor is always closed off.</para>
/// </summary>
public static class ZonePrefabs
{
    public const int AreaCount = BabySpotPrefab.ExtraRows;
    public const float AreaDepth = 3f;
    /// <summary>
    /// Room-local centre of the room zone: by the doorway to the next room, just behind the arrow
    /// through it, off the walks between stations, cots and cash and clear of the tutorial's pile.
    /// </summary>
    public static readonly Vector3 RoomZonePosition = new(4.7f, 0f, 0.75f);
    /// <summary>
    /// Room-local x of the floor-area zones; each stands just behind its area's separator, in the
    /// room's right-hand strip, well clear of the cash the row's last cot drops.
    /// </summary>
    public const float TerrainZoneX = 4.5f;
    /// <summary>A cot zone's tile, and its trigger: smaller, so brushing past its edge on the walkway buys nothing.</summary>
    public static readonly Vector2 CotZoneSize = new(1.5f, 1.4f), CotZoneTrigger = new(1.1f, 0.95f);

    static readonly Color TileBorder = new(1f, 1f, 1f);
    static readonly Color CotFace = new(0.5f, 0.82f, 0.68f);
    static readonly Color CotFaceControl = new(0.45f, 0.68f, 0.95f);
    static readonly Color TerrainFace = new(1f, 0.78f, 0.38f);
    static readonly Color RoomFace = new(0.72f, 0.6f, 0.95f);
    static readonly Color DistrictFace = new(1f, 0.62f, 0.55f);
    static readonly Color BarBack = new(0.2f, 0.22f, 0.3f, 0.55f);
    static readonly Color BarFill = new(1f, 0.92f, 0.35f);
    static readonly Color LabelOutline = new(0.12f, 0.16f, 0.26f, 0.85f);
    static readonly Color IconWhite = new(0.99f, 0.99f, 1f);
    static readonly Color IconPink = new(1f, 0.62f, 0.72f);
    static readonly Color IconWood = new(0.82f, 0.6f, 0.42f);
    static readonly Color Gold = new(1f, 0.8f, 0.25f);
    static readonly Color GoldDark = new(0.88f, 0.58f, 0.12f);
    static readonly Color Post = new(1f, 1f, 1f);
    static readonly Color ForSaleVeil = new(1f, 1f, 1f, 0.45f);
    static readonly Color ForSaleDash = new(1f, 1f, 1f, 0.9f);
    static readonly Color[] Pennants = { new(1f, 0.55f, 0.6f), new(1f, 0.85f, 0.4f), new(0.5f, 0.78f, 1f), new(0.6f, 0.88f, 0.6f) };

    const float WallThickness = 0.4f, WallHeight = 1.2f, FenceHeight = 0.5f;

    /// <summary>Adds every zone of room <paramref name="roomIndex"/> (its cots must be built already).</summary>
    public static void AddTo(Transform room, int roomIndex, Transform rooms)
    {
        var fx = AppearFx();
        var cots = room.Find("BabySpotList");
        if (cots != null)
            for (int i = 0; i < cots.childCount; i++) CotZone(cots.GetChild(i), fx);
        Areas(room, roomIndex, fx);
        RoomZone(room, roomIndex, rooms, fx);
        Decoration(room);
    }

    /// <summary>The confetti burst played where something was bought; removes itself when done.</summary>
    public static GameObject AppearFx()
    {
        var go = GameObject.CreateTemplate("AppearFx");
        var ps = ParticlePresets.Confetti(go.AddComponent<ParticleSystem>(), 50);
        ps.stopAction = ParticleStopAction.Destroy;
        return go;
    }

    // ---- cot zones --------------------------------------------------------------------------------------

    /// <summary>Fills the cot's "BabyCreateSpot" with its purchase zone (both looks, the active one picked at start).</summary>
    public static BabyCreateSpotController? CotZone(Transform cot, GameObject fx)
    {
        var zone = cot.Find("BabyCreateSpot");
        if (zone == null) return null;
        var go = zone.gameObject;
        bool wasActive = go.activeSelf;
        go.SetActive(false);
        var t = zone;
        var size = CotZoneSize;
        Trigger(go, CotZoneTrigger);

        // The reworked look: a rounded mint tile with a white rim and a little cot.
        var ab = Pieces.Group(t, "AB_Visuals").transform;
        Tile(ab, size, CotFace, rounded: true);
        CotIcon(ab, new Vector3(0f, 0.04f, 0.3f));
        var abLabel = Label(ab, "AB_CostText", new Vector3(0.12f, 0.05f, -0.24f), 0.55f);
        Note(ab, new Vector3(-0.42f, 0.05f, -0.24f));
        ab.gameObject.SetActive(false);

        // The plain look: a square blue tile with corner marks and the price alone.
        var control = Pieces.Group(t, "Control_Visuals").transform;
        Tile(control, size, CotFaceControl, rounded: false);
        Corners(control, size);
        CotIcon(control, new Vector3(0f, 0.04f, 0.3f));
        var label = Label(control, "CostText", new Vector3(0f, 0.05f, -0.24f), 0.55f);
        control.gameObject.SetActive(false);

        var fill = ProgressBar(t, size);
        var c = go.AddComponent<BabyCreateSpotController>();
        c.appearFx = fx;
        c.costText = label;
        c.AB_costText = abLabel;
        c.AB_visuals = new[] { ab.gameObject };
        c.Control_visuals = new[] { control.gameObject };
        c.progressFill = fill;
        go.SetActive(wasActive);
        return c;
    }

    // ---- floor areas ------------------------------------------------------------------------------------

    /// <summary>Near edge (room-local z) of area <paramref name="k"/>; area k reaches 3 further towards the camera.</summary>
    public static float AreaNearZ(int k) => NurseryPrefab.FloorFront - AreaDepth * k;

    static void Areas(Transform room, int roomIndex, GameObject fx)
    {
        var list = room.Find("TerrainList") ?? Pieces.Group(room, "TerrainList").transform;
        var floorColor = NurseryPrefab.FloorColors[roomIndex % NurseryPrefab.FloorColors.Length];
        var trim = NurseryPrefab.TrimColors[roomIndex % NurseryPrefab.TrimColors.Length];
        var frontFence = room.Find("Walls/FrontFence");
        for (int k = 0; k < AreaCount; k++)
            Area(list, k, floorColor, trim, k == 0 ? frontFence : null, roomIndex, fx);
    }

    static void Area(Transform list, int k, Color floorColor, Color trim, Transform? frontFence, int roomIndex, GameObject fx)
    {
        var area = Pieces.Group(list, "ExtraGround" + k).transform;
        float near = AreaNearZ(k), far = near - AreaDepth, mid = (near + far) * 0.5f;
        float w = 2f * NurseryPrefab.HalfWidth;

        // Floors of neighbouring areas overlap a hair so no seam of background shows between them.
        Pieces.Shape(area, "Floor", PrimitiveShape.Cube, floorColor, new Vector3(0f, -0.05f, mid - 0.01f),
            new Vector3(w, 0.1f, AreaDepth + 0.02f), isStatic: true);
        Pieces.Shape(area, "Seam", PrimitiveShape.Cube, Color.Lerp(floorColor, trim, 0.45f), new Vector3(0f, 0.002f, near),
            new Vector3(w - 0.2f, 0.004f, 0.08f), isStatic: true);

        // Side walls; a room's left one sits a little inside so it never overlaps its neighbour's right one.
        float leftX = -NurseryPrefab.HalfWidth + (roomIndex == 0 ? 0f : 0.3f);
        float leftThick = roomIndex == 0 ? WallThickness : 0.2f;
        SideWall(area, "LeftWall", leftX, leftThick, near + WallThickness, far - WallThickness, trim);
        SideWall(area, "RightWall", NurseryPrefab.HalfWidth, WallThickness, near + WallThickness, far - WallThickness, trim);

        // The separator closes the bought floor off while this area is for sale: the room's front fence
        // for the first area, a fence of the same make for the others, with pennants on its posts.
        Transform separator;
        if (frontFence != null)
        {
            separator = frontFence;
            separator.SetParent(area, true);
            separator.name = "Separator";
        }
        else
        {
            separator = Pieces.Wall(area, "Separator", trim, new Vector3(0f, FenceHeight * 0.5f, near - WallThickness * 0.5f),
                new Vector3(w, FenceHeight, WallThickness), roundness: 0.3f).transform;
        }
        FencePosts(separator, w);
        ForSale(separator, new Vector3(0f, -FenceHeight * 0.5f + 0.006f, -AreaDepth * 0.5f + WallThickness * 0.5f), w - 0.9f, AreaDepth - 0.5f);

        if (k == AreaCount - 1)
            Pieces.Wall(area, "EndFence", trim, new Vector3(0f, FenceHeight * 0.5f, far - WallThickness * 0.5f),
                new Vector3(w, FenceHeight, WallThickness), roundness: 0.3f);

        TerrainZone(area, new Vector3(TerrainZoneX, 0f, near + 0.9f), fx);
    }

    /// <summary>
    /// A pale veil with a dashed rim over a floor area still for sale. It hangs under the separator, so
    /// it goes with it when the area is bought.
    /// </summary>
    static void ForSale(Transform separator, Vector3 centre, float width, float depth)
    {
        var t = Pieces.Group(separator, "ForSale", centre).transform;
        Pieces.Shape(t, "Veil", PrimitiveShape.Cube, ForSaleVeil, Vector3.Zero, new Vector3(width, 0.004f, depth), isStatic: true);
        const float dash = 0.45f, gap = 0.3f;
        for (float x = -width * 0.5f + dash * 0.5f; x < width * 0.5f; x += dash + gap)
        {
            Pieces.Shape(t, "DashN", PrimitiveShape.RoundedBox, ForSaleDash, new Vector3(x, 0.004f, depth * 0.5f), new Vector3(dash, 0.006f, 0.09f), isStatic: true, roundness: 0.5f);
            Pieces.Shape(t, "DashS", PrimitiveShape.RoundedBox, ForSaleDash, new Vector3(x, 0.004f, -depth * 0.5f), new Vector3(dash, 0.006f, 0.09f), isStatic: true, roundness: 0.5f);
        }
        for (float z = -depth * 0.5f + dash * 0.5f; z < depth * 0.5f; z += dash + gap)
        {
            Pieces.Shape(t, "DashW", PrimitiveShape.RoundedBox, ForSaleDash, new Vector3(-width * 0.5f, 0.004f, z), new Vector3(0.09f, 0.006f, dash), isStatic: true, roundness: 0.5f);
            Pieces.Shape(t, "DashE", PrimitiveShape.RoundedBox, ForSaleDash, new Vector3(width * 0.5f, 0.004f, z), new Vector3(0.09f, 0.006f, dash), isStatic: true, roundness: 0.5f);
        }
    }

    static void SideWall(Transform area, string name, float x, float thickness, float z0, float z1, Color trim)
    {
        float len = z0 - z1, mid = (z0 + z1) * 0.5f;
        Pieces.Wall(area, name, new Color(0.98f, 0.96f, 0.92f), new Vector3(x, WallHeight * 0.5f, mid), new Vector3(thickness, WallHeight, len));
        Pieces.Shape(area, name + "Trim", PrimitiveShape.RoundedBox, trim, new Vector3(x, WallHeight + 0.05f, mid),
            new Vector3(thickness + 0.04f, 0.1f, len), isStatic: true);
    }

    /// <summary>White posts with little pennants along a separator fence (its children, so they go with it).</summary>
    static void FencePosts(Transform fence, float width)
    {
        // Children of a scaled or offset fence: place them in the fence's own frame.
        const int posts = 7;
        for (int i = 0; i < posts; i++)
        {
            float x = -width * 0.5f + 0.6f + i * (width - 1.2f) / (posts - 1);
            Pieces.Shape(fence, "Post" + i, PrimitiveShape.Cylinder, Post, new Vector3(x, 0.1f, 0f), new Vector3(0.12f, 0.75f, 0.12f), isStatic: true);
            var flag = Pieces.Shape(fence, "Pennant" + i, PrimitiveShape.Cone, Pennants[i % Pennants.Length], new Vector3(x + 0.14f, 0.38f, 0f),
                new Vector3(0.12f, 0.24f, 0.03f), isStatic: true);
            flag.transform.localRotation = Quaternion.Euler(0f, 0f, 90f);
        }
    }

    static BabyCreateTerrainController TerrainZone(Transform area, Vector3 at, GameObject fx)
    {
        var go = Pieces.Group(area, "BabyCreateTerrain", at);
        go.SetActive(false);
        var t = go.transform;
        var size = new Vector2(1.6f, 1.35f);
        Trigger(go, size);
        Tile(t, size, TerrainFace, rounded: true);
        GrowIcon(t, new Vector3(0f, 0.04f, 0.25f));
        var label = Label(t, "CostText", new Vector3(0.12f, 0.05f, -0.25f), 0.48f);
        Note(t, new Vector3(-0.46f, 0.05f, -0.25f));
        var fill = ProgressBar(t, size);
        var c = go.AddComponent<BabyCreateTerrainController>();
        c.confettiFx = fx;
        c.costText = label;
        c.progressFill = fill;
        go.SetActive(true);
        return c;
    }

    // ---- room zone --------------------------------------------------------------------------------------

    static CreateRoomController RoomZone(Transform room, int roomIndex, Transform rooms, GameObject fx)
    {
        var zones = room.Find("Zones") ?? Pieces.Group(room, "Zones").transform;
        bool last = roomIndex >= NurseryPrefab.RoomCount - 1;
        var go = Pieces.Group(zones, "CreateRoom", RoomZonePosition);
        go.SetActive(false);
        var t = go.transform;
        var size = new Vector2(1.5f, 1.4f);
        Trigger(go, size);
        Tile(t, size, last ? DistrictFace : RoomFace, rounded: true);
        if (last) TrophyIcon(t, new Vector3(0f, 0.04f, 0.28f));
        else DoorIcon(t, new Vector3(0f, 0.04f, 0.3f));
        var label = Label(t, "CostText", new Vector3(0.14f, 0.05f, -0.27f), 0.42f);
        Note(t, new Vector3(-0.5f, 0.05f, -0.27f));
        var fill = ProgressBar(t, size);
        var c = go.AddComponent<CreateRoomController>();
        c.roomList = rooms;
        c.confettiFx = fx;
        c.costText = label;
        c.progressFill = fill;
        c.doorwayBlocker = room.Find("DoorwayBlocker")?.gameObject;
        go.SetActive(true);
        return c;
    }

    // ---- district decoration ------------------------------------------------------------------------------

    /// <summary>
    /// "AllDecoration" in the room: potted plants, balloons and framed pictures in odd districts; star
    /// lamps, a rainbow and block towers in even ones (with NewUniverse; otherwise the first set stays).
    /// </summary>
    static AllDecorationController Decoration(Transform room)
    {
        var root = Pieces.Group(room, "AllDecoration").transform;
        var first = Pieces.Group(root, AllDecorationController.FirstUniverseName).transform;
        Plant(first, new Vector3(5.7f, 0f, 9.8f));
        Plant(first, new Vector3(5.8f, 0f, 5.6f));
        Balloons(first, new Vector3(5.7f, 0f, 6.7f));
        Picture(first, new Vector3(1.2f, 0.8f, 10.42f), new Color(0.6f, 0.8f, 1f), new Color(1f, 0.9f, 0.5f));
        Picture(first, new Vector3(3.6f, 0.8f, 10.42f), new Color(1f, 0.75f, 0.8f), new Color(0.6f, 0.88f, 0.6f));

        var second = Pieces.Group(root, AllDecorationController.NewUniverseName).transform;
        StarLamp(second, new Vector3(5.7f, 0f, 9.8f));
        StarLamp(second, new Vector3(5.8f, 0f, 5.6f));
        Blocks(second, new Vector3(5.7f, 0f, 6.7f));
        Rainbow(second, new Vector3(2.4f, 0.55f, 10.4f));
        second.gameObject.SetActive(false);

        return root.gameObject.AddComponent<AllDecorationController>();
    }

    static void Plant(Transform parent, Vector3 at)
    {
        var t = Pieces.Group(parent, "Plant", at).transform;
        S(t, "Pot", PrimitiveShape.Cylinder, new Color(0.9f, 0.55f, 0.4f), new Vector3(0f, 0.2f, 0f), new Vector3(0.45f, 0.4f, 0.45f));
        S(t, "Rim", PrimitiveShape.Cylinder, new Color(0.95f, 0.65f, 0.5f), new Vector3(0f, 0.41f, 0f), new Vector3(0.5f, 0.06f, 0.5f));
        S(t, "Leaves", PrimitiveShape.Sphere, new Color(0.45f, 0.78f, 0.45f), new Vector3(0f, 0.75f, 0f), new Vector3(0.6f, 0.6f, 0.6f));
        S(t, "Leaves2", PrimitiveShape.Sphere, new Color(0.55f, 0.85f, 0.5f), new Vector3(0.1f, 1.0f, 0.05f), new Vector3(0.38f, 0.38f, 0.38f));
    }

    static void Balloons(Transform parent, Vector3 at)
    {
        var t = Pieces.Group(parent, "Balloons", at).transform;
        S(t, "Weight", PrimitiveShape.RoundedBox, new Color(1f, 0.85f, 0.4f), new Vector3(0f, 0.06f, 0f), new Vector3(0.18f, 0.12f, 0.18f));
        var colors = new[] { new Color(1f, 0.55f, 0.62f), new Color(0.55f, 0.75f, 1f), new Color(1f, 0.85f, 0.4f) };
        for (int i = 0; i < 3; i++)
        {
            float x = (i - 1) * 0.22f, y = 1.5f + (i == 1 ? 0.2f : 0f);
            S(t, "String" + i, PrimitiveShape.Cylinder, Color.white, new Vector3(x * 0.5f, y * 0.5f, 0f), new Vector3(0.015f, y, 0.015f));
            S(t, "Balloon" + i, PrimitiveShape.Sphere, colors[i], new Vector3(x, y + 0.15f, 0f), new Vector3(0.3f, 0.36f, 0.3f));
        }
    }

    static void Picture(Transform parent, Vector3 at, Color sky, Color sun)
    {
        var t = Pieces.Group(parent, "Picture", at).transform;
        S(t, "Frame", PrimitiveShape.RoundedBox, IconWood, Vector3.Zero, new Vector3(0.9f, 0.65f, 0.05f));
        S(t, "Canvas", PrimitiveShape.RoundedBox, sky, new Vector3(0f, 0f, -0.03f), new Vector3(0.76f, 0.51f, 0.03f));
        S(t, "Sun", PrimitiveShape.Sphere, sun, new Vector3(0.18f, 0.08f, -0.05f), new Vector3(0.16f, 0.16f, 0.03f));
        S(t, "Hill", PrimitiveShape.Sphere, new Color(0.55f, 0.82f, 0.5f), new Vector3(-0.12f, -0.2f, -0.05f), new Vector3(0.5f, 0.2f, 0.03f));
    }

    static void StarLamp(Transform parent, Vector3 at)
    {
        var t = Pieces.Group(parent, "StarLamp", at).transform;
        S(t, "Stand", PrimitiveShape.Cylinder, Color.white, new Vector3(0f, 0.45f, 0f), new Vector3(0.06f, 0.9f, 0.06f));
        S(t, "Base", PrimitiveShape.Cylinder, new Color(0.75f, 0.7f, 0.95f), new Vector3(0f, 0.04f, 0f), new Vector3(0.36f, 0.08f, 0.36f));
        Star(t, new Vector3(0f, 1.05f, 0f), 0.5f, Gold);
    }

    static void Blocks(Transform parent, Vector3 at)
    {
        var t = Pieces.Group(parent, "Blocks", at).transform;
        var colors = new[] { new Color(0.55f, 0.75f, 1f), new Color(1f, 0.6f, 0.65f), new Color(1f, 0.85f, 0.4f), new Color(0.6f, 0.88f, 0.6f) };
        for (int i = 0; i < 4; i++)
        {
            var b = S(t, "Block" + i, PrimitiveShape.RoundedBox, colors[i], new Vector3((i % 2) * 0.05f, 0.16f + i * 0.3f, 0f), new Vector3(0.3f, 0.3f, 0.3f));
            b.transform.localRotation = Quaternion.Euler(0f, i * 17f, 0f);
        }
    }

    static void Rainbow(Transform parent, Vector3 at)
    {
        var t = Pieces.Group(parent, "Rainbow", at).transform;
        var colors = new[] { new Color(1f, 0.55f, 0.55f), new Color(1f, 0.8f, 0.45f), new Color(0.6f, 0.88f, 0.6f), new Color(0.55f, 0.75f, 1f) };
        for (int i = 0; i < colors.Length; i++)
        {
            float r = 1.2f - i * 0.16f;
            var arc = S(t, "Band" + i, PrimitiveShape.Torus, colors[i], new Vector3(0f, 0f, -0.01f * i), new Vector3(2f * r, 0.14f, 2f * r));
            arc.transform.localRotation = Quaternion.Euler(90f, 0f, 0f);
        }
        S(t, "CloudL", PrimitiveShape.Sphere, Color.white, new Vector3(-1.1f, -0.05f, -0.08f), new Vector3(0.5f, 0.3f, 0.1f));
        S(t, "CloudR", PrimitiveShape.Sphere, Color.white, new Vector3(1.1f, -0.05f, -0.08f), new Vector3(0.5f, 0.3f, 0.1f));
    }

    // ---- pieces of a zone ---------------------------------------------------------------------------------

    static void Trigger(GameObject zone, Vector2 size)
    {
        var box = zone.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0f, 0.5f, 0f);
        box.size = new Vector3(size.X, 1f, size.Y);
    }

    static void Tile(Transform parent, Vector2 size, Color face, bool rounded)
    {
        float r = rounded ? 0.5f : 0.08f;
        Pieces.Shape(parent, "Rim", PrimitiveShape.RoundedBox, TileBorder, new Vector3(0f, 0.012f, 0f), new Vector3(size.X, 0.024f, size.Y), roundness: r);
        Pieces.Shape(parent, "Face", PrimitiveShape.RoundedBox, face, new Vector3(0f, 0.02f, 0f), new Vector3(size.X - 0.16f, 0.026f, size.Y - 0.16f), roundness: r);
    }

    /// <summary>Four white corner marks of the plain look.</summary>
    static void Corners(Transform parent, Vector2 size)
    {
        for (int i = 0; i < 4; i++)
        {
            float sx = i % 2 == 0 ? -1f : 1f, sz = i < 2 ? -1f : 1f;
            float x = sx * (size.X * 0.5f - 0.2f), z = sz * (size.Y * 0.5f - 0.2f);
            Pieces.Shape(parent, "CornerA" + i, PrimitiveShape.Cube, TileBorder, new Vector3(x - sx * 0.06f, 0.036f, z), new Vector3(0.24f, 0.01f, 0.05f));
            Pieces.Shape(parent, "CornerB" + i, PrimitiveShape.Cube, TileBorder, new Vector3(x, 0.036f, z - sz * 0.06f), new Vector3(0.05f, 0.01f, 0.24f));
        }
    }

    /// <summary>The price, lying flat and readable from the camera.</summary>
    static WorldText Label(Transform parent, string name, Vector3 at, float size)
    {
        var go = Pieces.Group(parent, name, at);
        go.transform.localRotation = Quaternion.Euler(90f, 0f, 0f);
        var text = go.AddComponent<WorldText>();
        text.text = "0";
        text.color = Color.white;
        text.characterSize = size;
        text.outlineColor = LabelOutline;
        text.outlineWidth = 0.05f;
        return text;
    }

    /// <summary>A little green banknote beside the price.</summary>
    static void Note(Transform parent, Vector3 at)
    {
        var t = Pieces.Group(parent, "Note", at).transform;
        t.localRotation = Quaternion.Euler(0f, -12f, 0f);
        Pieces.Shape(t, "Paper", PrimitiveShape.RoundedBox, CashPrefab.Green, Vector3.Zero, new Vector3(0.36f, 0.03f, 0.2f), roundness: 0.3f);
        Pieces.Shape(t, "Seal", PrimitiveShape.Cylinder, CashPrefab.GreenLight, new Vector3(0f, 0.02f, 0f), new Vector3(0.1f, 0.01f, 0.1f));
    }

    /// <summary>The bar along the tile's front edge; returns the fill's pivot (at the bar's left end).</summary>
    static Transform ProgressBar(Transform zone, Vector2 size)
    {
        var bar = Pieces.Group(zone, "Progress", new Vector3(0f, 0.04f, -size.Y * 0.5f + 0.2f)).transform;
        float w = size.X - 0.4f;
        Pieces.Shape(bar, "Back", PrimitiveShape.RoundedBox, BarBack, Vector3.Zero, new Vector3(w, 0.012f, 0.12f), roundness: 0.5f);
        var fill = Pieces.Group(bar, "Fill", new Vector3(-w * 0.5f, 0.008f, 0f)).transform;
        Pieces.Shape(fill, "Bar", PrimitiveShape.RoundedBox, BarFill, new Vector3(w * 0.5f, 0f, 0f), new Vector3(w, 0.012f, 0.1f), roundness: 0.5f);
        fill.gameObject.SetActive(false);
        return fill;
    }

    static void CotIcon(Transform parent, Vector3 at)
    {
        var t = Pieces.Group(parent, "Icon", at).transform;
        Pieces.Shape(t, "Base", PrimitiveShape.RoundedBox, IconWhite, new Vector3(0f, 0.08f, 0f), new Vector3(0.5f, 0.1f, 0.55f), roundness: 0.3f);
        Pieces.Shape(t, "Blanket", PrimitiveShape.RoundedBox, IconPink, new Vector3(0f, 0.15f, -0.08f), new Vector3(0.46f, 0.05f, 0.3f), roundness: 0.4f);
        Pieces.Shape(t, "Head", PrimitiveShape.RoundedBox, IconWhite, new Vector3(0f, 0.2f, 0.27f), new Vector3(0.52f, 0.34f, 0.05f), roundness: 0.4f);
        Pieces.Shape(t, "Plus", PrimitiveShape.RoundedBox, Gold, new Vector3(0.36f, 0.36f, 0.27f), new Vector3(0.2f, 0.06f, 0.06f), roundness: 0.4f);
        Pieces.Shape(t, "PlusUp", PrimitiveShape.RoundedBox, Gold, new Vector3(0.36f, 0.36f, 0.27f), new Vector3(0.06f, 0.2f, 0.06f), roundness: 0.4f);
    }

    /// <summary>A patch of floor with arrows pushing outwards: more room.</summary>
    static void GrowIcon(Transform parent, Vector3 at)
    {
        var t = Pieces.Group(parent, "Icon", at).transform;
        Pieces.Shape(t, "Patch", PrimitiveShape.RoundedBox, IconWhite, new Vector3(0f, 0.03f, 0f), new Vector3(0.5f, 0.04f, 0.34f), roundness: 0.3f);
        for (int i = 0; i < 3; i++)
        {
            float x = (i - 1) * 0.5f;
            float angle = i == 0 ? -90f : i == 1 ? 180f : 90f; // left, towards the camera, right
            var arrow = Pieces.Shape(t, "Arrow" + i, PrimitiveShape.Cone, IconWhite, new Vector3(i == 1 ? 0f : x * 1.1f, 0.05f, i == 1 ? -0.32f : 0f),
                new Vector3(0.2f, 0.2f, 0.06f));
            arrow.transform.localRotation = Quaternion.Euler(90f, angle, 0f);
        }
    }

    static void DoorIcon(Transform parent, Vector3 at)
    {
        var t = Pieces.Group(parent, "Icon", at).transform;
        Pieces.Shape(t, "Frame", PrimitiveShape.RoundedBox, IconWhite, new Vector3(0f, 0.38f, 0f), new Vector3(0.62f, 0.76f, 0.08f), roundness: 0.3f);
        Pieces.Shape(t, "Panel", PrimitiveShape.RoundedBox, IconWood, new Vector3(0f, 0.35f, -0.04f), new Vector3(0.46f, 0.64f, 0.05f), roundness: 0.3f);
        Pieces.Shape(t, "Knob", PrimitiveShape.Sphere, Gold, new Vector3(0.14f, 0.33f, -0.08f), new Vector3(0.07f, 0.07f, 0.05f));
        Star(t, new Vector3(0f, 0.86f, -0.02f), 0.26f, Gold);
    }

    static void TrophyIcon(Transform parent, Vector3 at)
    {
        var t = Pieces.Group(parent, "Icon", at).transform;
        Pieces.Shape(t, "Foot", PrimitiveShape.RoundedBox, GoldDark, new Vector3(0f, 0.05f, 0f), new Vector3(0.42f, 0.1f, 0.3f), roundness: 0.3f);
        Pieces.Shape(t, "Stem", PrimitiveShape.Cylinder, Gold, new Vector3(0f, 0.2f, 0f), new Vector3(0.09f, 0.22f, 0.09f));
        var cup = Pieces.Shape(t, "Cup", PrimitiveShape.Cone, Gold, new Vector3(0f, 0.5f, 0f), new Vector3(0.5f, 0.42f, 0.5f));
        cup.transform.localRotation = Quaternion.Euler(180f, 0f, 0f);
        Pieces.Shape(t, "HandleL", PrimitiveShape.Torus, GoldDark, new Vector3(-0.26f, 0.55f, 0f), new Vector3(0.18f, 0.05f, 0.18f)).transform.localRotation = Quaternion.Euler(0f, 0f, 90f);
        Pieces.Shape(t, "HandleR", PrimitiveShape.Torus, GoldDark, new Vector3(0.26f, 0.55f, 0f), new Vector3(0.18f, 0.05f, 0.18f)).transform.localRotation = Quaternion.Euler(0f, 0f, 90f);
        Star(t, new Vector3(0f, 0.9f, 0f), 0.28f, Gold);
    }

    /// <summary>A five-pointed star standing upright: five cones around a ball.</summary>
    static void Star(Transform parent, Vector3 at, float size, Color color)
    {
        var t = Pieces.Group(parent, "Star", at).transform;
        Pieces.Shape(t, "Core", PrimitiveShape.Sphere, color, Vector3.Zero, new Vector3(size * 0.45f, size * 0.45f, size * 0.2f));
        for (int i = 0; i < 5; i++)
        {
            float a = i * 72f;
            float rad = a * Mathf.Deg2Rad;
            var p = Pieces.Shape(t, "Point" + i, PrimitiveShape.Cone, color,
                new Vector3(-MathF.Sin(rad) * size * 0.3f, MathF.Cos(rad) * size * 0.3f, 0f), new Vector3(size * 0.3f, size * 0.4f, size * 0.12f));
            p.transform.localRotation = Quaternion.Euler(0f, 0f, a);
        }
    }

    static MeshRenderer S(Transform parent, string name, PrimitiveShape shape, Color color, Vector3 at, Vector3 size) =>
        Pieces.Shape(parent, name, shape, color, at, size, isStatic: true, roundness: 0.3f);
}
