using Nursery.Game.Assistants;
using Nursery.Game.Building;
using Nursery.Game.Nurse;

namespace Nursery.Game.Scenes;

/// <summary>
/// What stands beside each supply station: its storage cabinet with two swinging doors, the cabinet
/// worker who carries packages from the cabinet to the end of the counter, and the station's upgrade
/// zone on the floor off the nurse's walks: the milk station's left of its standing pad (nothing lies
/// beyond it), the diaper station's behind the counter beside its cabinet (the walk from the pad to the
/// trash can passes in front). All are children of the station, so the worker and the zone find their
/// station among their ancestors.
/// <para>Station-local layout: the worker's lane runs along the counter's right end, from "WorkerStart"
/// (beside the counter, where the package is put down) back to "WorkerEnd" in front of the cabinet.</para>
/// </summary>
public static class WorkerPrefabs
{
    public enum Kind { Milk, Diaper }

    public static readonly Vector3 StartPoint = new(0.98f, 0f, 0.1f);
    public static readonly Vector3 EndPoint = new(0.98f, 0f, 1.7f);
    public static readonly Vector3 CabinetPosition = new(1f, 0f, 2.32f);
    public static readonly Vector3 MilkUpgradeZonePosition = new(-1.45f, 0f, -0.98f);
    public static readonly Vector3 DiaperUpgradeZonePosition = new(2.3f, 0f, 1.25f);

    const float CabinetHalfWidth = 0.5f, CabinetHeight = 1.5f, CabinetDepth = 0.55f, DoorThickness = 0.05f;
    const float ZoneSize = 1.2f, ZoneTrigger = 0.8f;

    static readonly Color MilkTone = new(0.7f, 0.85f, 1f);
    static readonly Color DiaperTone = new(0.72f, 0.93f, 0.8f);
    static readonly Color MilkDeep = new(0.42f, 0.62f, 0.95f);
    static readonly Color DiaperDeep = new(0.36f, 0.74f, 0.55f);
    static readonly Color CabinetWhite = new(0.99f, 0.98f, 0.95f);
    static readonly Color CabinetInside = new(0.62f, 0.56f, 0.52f);
    static readonly Color Knob = new(0.95f, 0.8f, 0.3f);
    static readonly Color Cardboard = new(0.86f, 0.68f, 0.46f);
    static readonly Color Tape = new(0.96f, 0.88f, 0.7f);
    static readonly Color Shirt = new(1f, 0.97f, 0.9f);
    static readonly Color Skin = new(1f, 0.82f, 0.68f);
    static readonly Color Dark = new(0.15f, 0.12f, 0.12f);
    static readonly Color Shoe = new(0.45f, 0.32f, 0.24f);
    static readonly Color[] Hair = { new(0.3f, 0.2f, 0.14f), new(0.85f, 0.65f, 0.35f) };
    static readonly Color ZoneTile = new(1f, 0.97f, 0.86f);
    static readonly Color ZoneBorder = new(1f, 0.62f, 0.3f);
    static readonly Color Arrow = new(1f, 0.55f, 0.25f);
    static readonly Color LevelInk = new(0.35f, 0.25f, 0.2f);
    static readonly Color PriceInk = new(0.2f, 0.5f, 0.22f);
    static readonly Color Track = new(0.9f, 0.86f, 0.78f);
    static readonly Color Fill = new(0.45f, 0.82f, 0.42f);

    /// <summary>Adds the cabinet, the worker and the upgrade zone to a station.</summary>
    public static void AddTo(Transform station, Kind kind)
    {
        var tone = kind == Kind.Milk ? MilkTone : DiaperTone;
        var deep = kind == Kind.Milk ? MilkDeep : DiaperDeep;
        var start = Pieces.Group(station, "WorkerStart", StartPoint).transform;
        var end = Pieces.Group(station, "WorkerEnd", EndPoint).transform;
        var cabinet = Cabinet(station, tone, deep, out var cabinet1, out var cabinet2);
        Worker(station, kind, deep, start, end, cabinet1, cabinet2);
        UpgradeZone(station, kind, deep);
        _ = cabinet;
    }

    // ---- cabinet --------------------------------------------------------------------------------

    /// <summary>
    /// A double-door cupboard facing the camera, built as two halves: "Cabinet1" (the right half, its
    /// door hinge first) and "Cabinet2" (the left half, its door hinge second). Each door hangs from
    /// its outer edge, so a negative angle on the right hinge and a positive one on the left swing both
    /// outwards, towards the worker.
    /// </summary>
    static Transform Cabinet(Transform station, Color tone, Color deep, out Transform cabinet1, out Transform cabinet2)
    {
        var root = Pieces.Group(station, "Cabinet", CabinetPosition).transform;
        float halfDepth = CabinetDepth * 0.5f, doorW = CabinetHalfWidth - 0.03f;

        cabinet1 = Pieces.Group(root, "Cabinet1", new Vector3(CabinetHalfWidth * 0.5f, 0f, 0f)).transform;
        var hinge1 = Pieces.Group(cabinet1, "Hinge", new Vector3(CabinetHalfWidth * 0.5f, 0f, -halfDepth - DoorThickness * 0.5f)).transform;
        Door(hinge1, tone, -1f, doorW);
        CabinetHalf(cabinet1, tone);

        cabinet2 = Pieces.Group(root, "Cabinet2", new Vector3(-CabinetHalfWidth * 0.5f, 0f, 0f)).transform;
        CabinetHalf(cabinet2, tone);
        var hinge2 = Pieces.Group(cabinet2, "Hinge", new Vector3(-CabinetHalfWidth * 0.5f, 0f, -halfDepth - DoorThickness * 0.5f)).transform;
        Door(hinge2, tone, 1f, doorW);

        Pieces.Shape(root, "Crown", PrimitiveShape.RoundedBox, deep, new Vector3(0f, CabinetHeight + 0.05f, 0f),
            new Vector3(2f * CabinetHalfWidth + 0.1f, 0.1f, CabinetDepth + 0.1f), isStatic: true, roundness: 0.4f);
        Pieces.Shape(root, "Plinth", PrimitiveShape.RoundedBox, deep, new Vector3(0f, 0.04f, 0f),
            new Vector3(2f * CabinetHalfWidth + 0.04f, 0.08f, CabinetDepth + 0.04f), isStatic: true, roundness: 0.3f);
        var wall = root.gameObject.AddComponent<BoxCollider>();
        wall.center = new Vector3(0f, CabinetHeight * 0.5f, 0f);
        wall.size = new Vector3(2f * CabinetHalfWidth, CabinetHeight, CabinetDepth);
        return root;
    }

    /// <summary>One half's shell, its dark inside and two shelves of boxes (seen when the door is open).</summary>
    static void CabinetHalf(Transform half, Color tone)
    {
        var body = Pieces.Group(half, "Body").transform;
        float front = -CabinetDepth * 0.5f;
        Pieces.Shape(body, "Shell", PrimitiveShape.RoundedBox, tone, new Vector3(0f, CabinetHeight * 0.5f, 0f),
            new Vector3(CabinetHalfWidth, CabinetHeight, CabinetDepth), isStatic: true, roundness: 0.15f);
        Pieces.Shape(body, "Inside", PrimitiveShape.Cube, CabinetInside, new Vector3(0f, CabinetHeight * 0.5f + 0.02f, front - 0.004f),
            new Vector3(CabinetHalfWidth - 0.08f, CabinetHeight - 0.16f, 0.01f), isStatic: true);
        for (int shelf = 0; shelf < 2; shelf++)
        {
            float y = 0.35f + 0.6f * shelf;
            Pieces.Shape(body, "Shelf" + shelf, PrimitiveShape.Cube, CabinetWhite, new Vector3(0f, y, front - 0.02f),
                new Vector3(CabinetHalfWidth - 0.08f, 0.03f, 0.04f), isStatic: true);
            Pieces.Shape(body, "Box" + shelf, PrimitiveShape.RoundedBox, Cardboard, new Vector3(0f, y + 0.13f, front - 0.03f),
                new Vector3(0.3f, 0.24f, 0.04f), isStatic: true, roundness: 0.2f);
        }
    }

    /// <summary>A door panel hanging from a hinge, reaching across the half in <paramref name="dir"/> (−1 left, +1 right).</summary>
    static void Door(Transform hinge, Color tone, float dir, float width)
    {
        float mid = dir * (width * 0.5f + 0.01f);
        Pieces.Shape(hinge, "Door", PrimitiveShape.RoundedBox, CabinetWhite, new Vector3(mid, CabinetHeight * 0.5f + 0.02f, 0f),
            new Vector3(width, CabinetHeight - 0.1f, DoorThickness), roundness: 0.25f);
        Pieces.Shape(hinge, "Panel", PrimitiveShape.RoundedBox, tone, new Vector3(mid, CabinetHeight * 0.5f + 0.02f, -DoorThickness * 0.5f - 0.005f),
            new Vector3(width - 0.12f, CabinetHeight - 0.35f, 0.012f), roundness: 0.3f);
        Pieces.Shape(hinge, "Knob", PrimitiveShape.Sphere, Knob, new Vector3(dir * (width - 0.06f), CabinetHeight * 0.5f, -DoorThickness * 0.5f - 0.03f),
            new Vector3(0.06f, 0.06f, 0.05f));
    }

    // ---- worker ---------------------------------------------------------------------------------

    /// <summary>
    /// The worker: a small figure in overalls and a cap of the station's colour, posed by the nurse's
    /// clips (its joints carry the same names). It starts at the cabinet with a package in its arms.
    /// </summary>
    static void Worker(Transform station, Kind kind, Color deep, Transform start, Transform end, Transform cabinet1, Transform cabinet2)
    {
        var go = Pieces.Group(station, kind == Kind.Milk ? "MilkWorker" : "DiaperWorker", EndPoint);
        var t = go.transform;
        t.localRotation = Quaternion.Euler(0f, 180f, 0f);
        var model = Pieces.Group(t, "Model").transform;
        model.localScale = new Vector3(0.82f);
        Figure(model, deep, Hair[kind == Kind.Milk ? 0 : 1]);
        Package(model, kind);

        var animator = go.AddComponent<Animator>();
        animator.cullingMode = AnimatorCullingMode.CullCompletely;
        animator.animationSet = NurseAnimations.RunCarry;
        CabinetWorkerController worker = kind == Kind.Milk ? go.AddComponent<NurseMilkWorkerController>() : go.AddComponent<NurseDiaperWorkerController>();
        worker.stopAnim = NurseAnimations.IdleCarry;
        worker.runAnim = NurseAnimations.Run;
        worker.runAnimV2 = NurseAnimations.RunV2;
        worker.runCarryAnim = NurseAnimations.RunCarry;
        worker.start = start;
        worker.end = end;
        worker.cabinet1 = cabinet1;
        worker.cabinet2 = cabinet2;
        worker.animator = animator;
    }

    static void Figure(Transform model, Color overalls, Color hair)
    {
        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? -0.11f : 0.11f;
            var leg = Pieces.Group(model, side == 0 ? "LeftLeg" : "RightLeg", new Vector3(x, 0.5f, 0f)).transform;
            Pieces.Shape(leg, "Trouser", PrimitiveShape.Capsule, overalls, new Vector3(0f, -0.22f, 0f), new Vector3(0.16f, 0.48f, 0.16f));
            Pieces.Shape(leg, "Shoe", PrimitiveShape.RoundedBox, Shoe, new Vector3(0f, -0.46f, 0.04f), new Vector3(0.16f, 0.09f, 0.24f), roundness: 0.45f);
        }

        var body = Pieces.Group(model, "Body", new Vector3(0f, 0.5f, 0f)).transform;
        Pieces.Shape(body, "Torso", PrimitiveShape.RoundedBox, Shirt, new Vector3(0f, 0.34f, 0f), new Vector3(0.44f, 0.46f, 0.3f), roundness: 0.45f);
        Pieces.Shape(body, "Pants", PrimitiveShape.RoundedBox, overalls, new Vector3(0f, 0.1f, 0f), new Vector3(0.46f, 0.24f, 0.32f), roundness: 0.4f);
        Pieces.Shape(body, "Bib", PrimitiveShape.RoundedBox, overalls, new Vector3(0f, 0.3f, 0.15f), new Vector3(0.3f, 0.3f, 0.04f), roundness: 0.3f);

        var head = Pieces.Group(body, "Head", new Vector3(0f, 0.58f, 0f)).transform;
        Pieces.Shape(head, "Face", PrimitiveShape.Sphere, Skin, new Vector3(0f, 0.22f, 0f), new Vector3(0.44f, 0.44f, 0.42f));
        Pieces.Shape(head, "Hair", PrimitiveShape.Sphere, hair, new Vector3(0f, 0.27f, -0.05f), new Vector3(0.47f, 0.42f, 0.44f));
        Pieces.Shape(head, "LeftEye", PrimitiveShape.Sphere, Dark, new Vector3(-0.08f, 0.23f, 0.195f), new Vector3(0.06f, 0.08f, 0.04f));
        Pieces.Shape(head, "RightEye", PrimitiveShape.Sphere, Dark, new Vector3(0.08f, 0.23f, 0.195f), new Vector3(0.06f, 0.08f, 0.04f));
        Pieces.Shape(head, "Cap", PrimitiveShape.Sphere, overalls, new Vector3(0f, 0.38f, 0f), new Vector3(0.46f, 0.22f, 0.44f));
        Pieces.Shape(head, "Brim", PrimitiveShape.RoundedBox, overalls, new Vector3(0f, 0.36f, 0.24f), new Vector3(0.34f, 0.03f, 0.16f), roundness: 0.5f);

        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? -0.27f : 0.27f;
            var arm = Pieces.Group(body, side == 0 ? "LeftArm" : "RightArm", new Vector3(x, 0.5f, 0f)).transform;
            Pieces.Shape(arm, "Sleeve", PrimitiveShape.Capsule, Shirt, new Vector3(0f, -0.15f, 0f), new Vector3(0.12f, 0.32f, 0.12f));
            Pieces.Shape(arm, "Hand", PrimitiveShape.Sphere, Skin, new Vector3(0f, -0.34f, 0f), new Vector3(0.11f, 0.11f, 0.11f));
        }
    }

    /// <summary>"PackageBox": a taped cardboard box held in front of the chest, with a sticker of its contents.</summary>
    static void Package(Transform model, Kind kind)
    {
        var box = Pieces.Group(model, "PackageBox", new Vector3(0f, 0.95f, 0.38f)).transform;
        Pieces.Shape(box, "Carton", PrimitiveShape.RoundedBox, Cardboard, Vector3.Zero, new Vector3(0.46f, 0.32f, 0.34f), roundness: 0.12f);
        Pieces.Shape(box, "Tape", PrimitiveShape.Cube, Tape, new Vector3(0f, 0.162f, 0f), new Vector3(0.1f, 0.01f, 0.35f));
        // The sticker tells the contents by colour: the bottle's pink cap or the diaper's blue band.
        var sticker = kind == Kind.Milk ? ItemPrefabs.BottleCap : ItemPrefabs.DiaperBand;
        Pieces.Shape(box, "Sticker", PrimitiveShape.RoundedBox, sticker, new Vector3(0f, 0f, 0.172f), new Vector3(0.18f, 0.14f, 0.01f), roundness: 0.3f);
    }

    // ---- upgrade zone ---------------------------------------------------------------------------

    /// <summary>
    /// The station's upgrade zone: a rounded floor tile ("Container") with the level on offer, an
    /// upward arrow, the price and a progress bar, and "Info", a small board above it
    /// showing the station's item with speed chevrons, which grows while the nurse stands in the zone.
    /// The tile lies flat: its local y runs towards the back of the room, so the labels read upright.
    /// </summary>
    static void UpgradeZone(Transform station, Kind kind, Color deep)
    {
        var go = Pieces.Group(station, kind == Kind.Milk ? "BottleUpgrade" : "DiaperUpgrade",
            kind == Kind.Milk ? MilkUpgradeZonePosition : DiaperUpgradeZonePosition);
        var t = go.transform;
        var trigger = go.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0f, 0.5f, 0f);
        // Smaller than the tile, so brushing past from the pad beside it buys nothing.
        trigger.size = new Vector3(ZoneTrigger, 1f, ZoneTrigger);

        var container = Pieces.Group(t, "Container", new Vector3(0f, 0.07f, 0f)).transform;
        container.localRotation = Quaternion.Euler(90f, 0f, 0f);
        // Local z points down here: the tile lies just below the container's plane, the labels in it.
        Flat(container, "Border", PrimitiveShape.RoundedBox, ZoneBorder, new Vector3(0f, 0f, 0.06f), new Vector3(ZoneSize + 0.1f, ZoneSize + 0.1f, 0.03f), 0.35f);
        Flat(container, "Tile", PrimitiveShape.RoundedBox, ZoneTile, new Vector3(0f, 0f, 0.04f), new Vector3(ZoneSize, ZoneSize, 0.04f), 0.35f);

        var level = Pieces.Group(container, "LvlText", new Vector3(0f, 0.38f, 0f));
        var levelLabel = level.AddComponent<WorldText>();
        levelLabel.text = StationUpgradeController.LevelPrefix + "1";
        levelLabel.color = LevelInk;
        levelLabel.outlineColor = new Color(1f, 1f, 1f, 0.8f);
        levelLabel.characterSize = 0.22f;

        var arrow = Pieces.Group(container, "Arrow", new Vector3(0f, 0.14f, 0f)).transform;
        Flat(arrow, "Head", PrimitiveShape.Cone, Arrow, new Vector3(0f, 0.05f, 0f), new Vector3(0.24f, 0.14f, 0.02f), 0.15f);
        Flat(arrow, "Shaft", PrimitiveShape.RoundedBox, Arrow, new Vector3(0f, -0.05f, 0f), new Vector3(0.09f, 0.12f, 0.02f), 0.3f);

        var cost = Pieces.Group(container, "CostText", new Vector3(0f, -0.2f, 0f));
        var costLabel = cost.AddComponent<WorldText>();
        costLabel.text = "0";
        costLabel.color = PriceInk;
        costLabel.outlineColor = new Color(1f, 1f, 1f, 0.9f);
        costLabel.outlineWidth = 0.1f;
        costLabel.characterSize = 0.33f;

        var progress = Pieces.Group(container, "Progress", new Vector3(0f, -0.48f, 0.01f)).transform;
        Flat(progress, "Track", PrimitiveShape.RoundedBox, Track, Vector3.Zero, new Vector3(0.9f, 0.07f, 0.012f), 0.5f);
        var fill = Pieces.Group(progress, "Fill", new Vector3(-0.45f, 0f, -0.004f));
        Flat(fill.transform, "Bar", PrimitiveShape.RoundedBox, Fill, new Vector3(0.45f, 0f, 0f), new Vector3(0.9f, 0.07f, 0.012f), 0.5f);
        fill.SetActive(false);

        Info(t, kind, deep);

        if (kind == Kind.Milk) go.AddComponent<BottleUpgradeController>();
        else go.AddComponent<DiaperUpgradeController>();
    }

    /// <summary>Board above the zone, over the nurse's head and tilted towards the camera: the item with two speed chevrons.</summary>
    static void Info(Transform zone, Kind kind, Color deep)
    {
        var info = Pieces.Group(zone, "Info", new Vector3(0f, 2.75f, 0.15f)).transform;
        info.localRotation = Quaternion.Euler(25f, 0f, 0f);
        Pieces.Shape(info, "Frame", PrimitiveShape.RoundedBox, deep, Vector3.Zero, new Vector3(0.86f, 0.5f, 0.05f), roundness: 0.35f);
        Pieces.Shape(info, "Board", PrimitiveShape.RoundedBox, Color.white, new Vector3(0f, 0f, -0.02f), new Vector3(0.78f, 0.42f, 0.04f), roundness: 0.35f);
        var item = Pieces.Group(info, "Item", new Vector3(-0.2f, kind == Kind.Milk ? -0.13f : 0f, -0.06f)).transform;
        if (kind == Kind.Milk)
        {
            item.localScale = ItemPrefabs.BottleScale * 0.9f;
            ItemPrefabs.BottleModel(item);
        }
        else
        {
            item.localScale = ItemPrefabs.DiaperScale * 0.7f;
            item.localRotation = Quaternion.Euler(ItemPrefabs.DiaperRotation);
            ItemPrefabs.DiaperModel(item);
        }
        for (int i = 0; i < 2; i++)
        {
            float x = 0.08f + 0.15f * i;
            var up = Pieces.Shape(info, "ChevronUp" + i, PrimitiveShape.RoundedBox, Arrow, new Vector3(x, 0.05f, -0.05f), new Vector3(0.05f, 0.15f, 0.02f), roundness: 0.5f);
            up.transform.localRotation = Quaternion.Euler(0f, 0f, 35f);
            var down = Pieces.Shape(info, "ChevronDown" + i, PrimitiveShape.RoundedBox, Arrow, new Vector3(x, -0.05f, -0.05f), new Vector3(0.05f, 0.15f, 0.02f), roundness: 0.5f);
            down.transform.localRotation = Quaternion.Euler(0f, 0f, -35f);
        }
        info.gameObject.SetActive(false);
    }

    static MeshRenderer Flat(Transform parent, string name, PrimitiveShape shape, Color color, Vector3 at, Vector3 size, float roundness)
    {
        var r = Pieces.Shape(parent, name, shape, color, at, size, roundness: roundness);
        r.castShadow = false;
        return r;
    }
}
