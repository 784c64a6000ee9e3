using Nursery.Game.Cash;
using Nursery.Game.Economy;
using Nursery.Game.Hud;

namespace Nursery.Game.Scenes;

/// <summary>
/// The selling machines: one in each room after the first, in the back right corner ("Stations/SellingMachine"),
/// with its tray on the floor in front ("CashContainer") and its upgrade zone to the left ("Zone"); and
/// the HUD panel their zones open ("Popups/SellingMachinePop").
/// <para>The machine is a candy-red cabinet with a window of milk bottles: the bottles sell out as the
/// tray fills and the display under the window counts the free places ("空" when full), so a player
/// sees from across the room whether a visit pays.</para>
/// </summary>
public static class SellingMachinePrefab
{
    public const string MachineName = "SellingMachine";
    public const string PopupName = "SellingMachinePop";
    public const string SignText = "售货机";
    public const int GaugeBottles = 5;
    /// <summary>Room-local place of the machine (its foot, centred), its tray and its zone.</summary>
    public static readonly Vector3 MachinePosition = new(4.4f, 0f, 9.9f);
    public static readonly Vector3 TrayPosition = new(4.4f, 0f, 8.2f);
    /// <summary>Left of the diaper cabinet's line of sight: nearer it, the cabinet's open door hides the zone's label.</summary>
    public static readonly Vector3 ZonePosition = new(0.7f, 0f, 9.0f);

    static readonly Vector3 BodySize = new(1.5f, 2.3f, 0.9f);
    static readonly Color Body = new(1f, 0.5f, 0.5f);
    static readonly Color BodyDeep = new(0.86f, 0.34f, 0.38f);
    static readonly Color Trim = new(1f, 0.98f, 0.95f);
    static readonly Color Glass = new(0.74f, 0.89f, 1f);
    static readonly Color Display = new(0.18f, 0.2f, 0.3f);
    static readonly Color BottleMilk = new(0.99f, 0.99f, 1f);
    static readonly Color[] BottleCaps = { new(0.55f, 0.75f, 1f), new(1f, 0.62f, 0.72f), new(1f, 0.84f, 0.4f), new(0.6f, 0.88f, 0.62f), new(0.78f, 0.66f, 1f) };
    static readonly Color TrayRim = new(1f, 1f, 1f);
    static readonly Color TrayFace = new(1f, 0.86f, 0.45f);
    static readonly Color ZoneFace = new(1f, 0.6f, 0.58f);
    static readonly Color LabelOutline = new(0.2f, 0.1f, 0.14f, 0.85f);
    static readonly Color PopupHeader = new(1f, 0.5f, 0.5f);

    /// <summary>
    /// Adds machine <paramref name="machine"/> to <paramref name="room"/>, bound to that machine's two
    /// tracks in the upgrade manager; <paramref name="pickup"/> is the tray's pickup template, shared by every machine.
    /// </summary>
    public static SellingMachineHandler AddTo(Transform room, int machine, CashController pickup)
    {
        var stations = room.Find("Stations") ?? Pieces.Group(room, "Stations").transform;
        var go = Pieces.Group(stations, MachineName, MachinePosition);
        var t = go.transform;

        Pieces.Wall(t, "Body", Body, new Vector3(0f, BodySize.Y * 0.5f, 0f), BodySize, roundness: 0.25f);
        float front = -BodySize.Z * 0.5f;
        Pieces.Shape(t, "Base", PrimitiveShape.RoundedBox, BodyDeep, new Vector3(0f, 0.12f, front - 0.02f), new Vector3(BodySize.X + 0.04f, 0.24f, 0.1f), isStatic: true, roundness: 0.4f);
        Pieces.Shape(t, "Crown", PrimitiveShape.RoundedBox, Trim, new Vector3(0f, BodySize.Y + 0.16f, -0.05f), new Vector3(BodySize.X + 0.1f, 0.34f, 0.7f), isStatic: true, roundness: 0.5f);
        Label(t, "Sign", SignText, new Vector3(0f, BodySize.Y + 0.2f, front - 0.05f), 0.34f, BodyDeep, billboard: false, outline: false);

        // The window: white frame, pale glass, the bottles standing in front of it.
        Pieces.Shape(t, "WindowFrame", PrimitiveShape.RoundedBox, Trim, new Vector3(0f, 1.45f, front - 0.01f), new Vector3(1.24f, 0.92f, 0.04f), isStatic: true, roundness: 0.3f);
        Pieces.Shape(t, "Glass", PrimitiveShape.RoundedBox, Glass, new Vector3(0f, 1.45f, front - 0.04f), new Vector3(1.1f, 0.78f, 0.03f), isStatic: true, roundness: 0.3f);
        Pieces.Shape(t, "Shelf", PrimitiveShape.RoundedBox, Trim, new Vector3(0f, 1.12f, front - 0.12f), new Vector3(1.1f, 0.05f, 0.18f), isStatic: true, roundness: 0.3f);
        var gauge = Pieces.Group(t, "Bottles", new Vector3(0f, 1.15f, front - 0.12f)).transform;
        var bottles = new List<GameObject>(GaugeBottles);
        for (int i = 0; i < GaugeBottles; i++)
            bottles.Add(Bottle(gauge, "Bottle" + i, new Vector3((i - (GaugeBottles - 1) * 0.5f) * 0.21f, 0f, 0f), BottleCaps[i % BottleCaps.Length]));

        // The display under the window counts the free places.
        Pieces.Shape(t, "Display", PrimitiveShape.RoundedBox, Display, new Vector3(0f, 0.68f, front - 0.02f), new Vector3(1.1f, 0.4f, 0.05f), isStatic: true, roundness: 0.4f);
        var quantity = Label(t, "Quantity", "", new Vector3(0f, 0.7f, front - 0.2f), 0.42f, Color.white, billboard: true, outline: true);
        // The slot the pickups drop from.
        Pieces.Shape(t, "Slot", PrimitiveShape.RoundedBox, Display, new Vector3(0.45f, 0.36f, front - 0.02f), new Vector3(0.34f, 0.14f, 0.05f), isStatic: true, roundness: 0.5f);

        // The tray: a gold mat where the pickups land; the container sits in its middle.
        var tray = Pieces.Group(t, "Tray", TrayPosition - MachinePosition).transform;
        Pieces.Shape(tray, "Rim", PrimitiveShape.RoundedBox, TrayRim, new Vector3(0f, 0.012f, 0f), new Vector3(3f, 0.024f, 2.6f), isStatic: true, roundness: 0.5f);
        Pieces.Shape(tray, "Face", PrimitiveShape.RoundedBox, TrayFace, new Vector3(0f, 0.02f, 0f), new Vector3(2.8f, 0.026f, 2.4f), isStatic: true, roundness: 0.5f);
        var container = Pieces.Group(t, "CashContainer", TrayPosition - MachinePosition).transform;

        var handler = go.AddComponent<SellingMachineHandler>();
        var manager = IncrementalManager.Instance;
        if (manager != null)
        {
            handler.SpeedConfig = IncrementalTracks.ForMachine(manager, machine, capacity: false);
            handler.MaxConfig = IncrementalTracks.ForMachine(manager, machine, capacity: true);
        }
        handler.CashContainer = container;
        handler.CashPrefab = pickup;
        handler.Quantity = quantity;
        handler.Bottles = bottles;

        Zone(t, handler);
        return handler;
    }

    /// <summary>The pickup the trays show: a green note like a cot's (the machine scales it and takes its value away).</summary>
    public static CashController Pickup()
    {
        var cash = CashPrefab.Cash();
        cash.name = "SellingMachineCash";
        return cash;
    }

    static GameObject Bottle(Transform parent, string name, Vector3 at, Color cap)
    {
        var t = Pieces.Group(parent, name, at).transform;
        Pieces.Shape(t, "Milk", PrimitiveShape.Capsule, BottleMilk, new Vector3(0f, 0.17f, 0f), new Vector3(0.15f, 0.34f, 0.15f));
        Pieces.Shape(t, "Band", PrimitiveShape.Cylinder, cap, new Vector3(0f, 0.15f, 0f), new Vector3(0.16f, 0.08f, 0.16f));
        Pieces.Shape(t, "Cap", PrimitiveShape.Cylinder, cap, new Vector3(0f, 0.36f, 0f), new Vector3(0.09f, 0.07f, 0.09f));
        return t.gameObject;
    }

    static void Zone(Transform machine, SellingMachineHandler handler)
    {
        var go = Pieces.Group(machine, "Zone", ZonePosition - MachinePosition);
        var t = go.transform;
        var size = new Vector2(1.4f, 1.4f);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0f, 0.5f, 0f);
        box.size = new Vector3(size.X, 1f, size.Y);
        Pieces.Shape(t, "Rim", PrimitiveShape.RoundedBox, TrayRim, new Vector3(0f, 0.012f, 0f), new Vector3(size.X, 0.024f, size.Y), isStatic: true, roundness: 0.5f);
        Pieces.Shape(t, "Face", PrimitiveShape.RoundedBox, ZoneFace, new Vector3(0f, 0.02f, 0f), new Vector3(size.X - 0.16f, 0.026f, size.Y - 0.16f), isStatic: true, roundness: 0.5f);
        // An up arrow on the tile: this is where the machine is improved.
        var icon = Pieces.Group(t, "Icon", new Vector3(0f, 0.05f, 0.18f)).transform;
        var head = Pieces.Shape(icon, "Head", PrimitiveShape.Cone, Color.white, new Vector3(0f, 0.02f, 0.12f), new Vector3(0.46f, 0.28f, 0.08f));
        head.transform.localRotation = Quaternion.Euler(90f, 0f, 0f);
        Pieces.Shape(icon, "Shaft", PrimitiveShape.RoundedBox, Color.white, new Vector3(0f, 0.02f, -0.1f), new Vector3(0.16f, 0.05f, 0.26f), roundness: 0.3f);
        var label = Label(t, "Label", SignText, new Vector3(0f, 0.06f, -0.4f), 0.34f, Color.white, billboard: false, outline: true);
        label.transform.localRotation = Quaternion.Euler(90f, 0f, 0f);
        go.AddComponent<SellingMachineContact>().Handler = handler;
    }

    static WorldText Label(Transform parent, string name, string text, Vector3 at, float size, Color color, bool billboard, bool outline)
    {
        var go = Pieces.Group(parent, name, at);
        var label = go.AddComponent<WorldText>();
        label.text = text;
        label.color = color;
        label.characterSize = size;
        label.billboard = billboard;
        label.outlineColor = outline ? LabelOutline : new Color(0f, 0f, 0f, 0f);
        label.outlineWidth = outline ? 0.05f : 0f;
        return label;
    }

    // ---- the HUD panel ------------------------------------------------------------------------

    /// <summary>Builds the machines' panel under the HUD's "LevelContainer/Popups" and hands it to the HUD.</summary>
    public static SellingMachinePopup AddPopup(LevelUIController hud)
    {
        var popups = hud.transform.Find("LevelContainer/Popups") ?? hud.transform;
        var root = UIFactory.Rect(popups, PopupName).Stretch();
        root.gameObject.SetActive(false);
        var pop = root.gameObject.AddComponent<SellingMachinePopup>();

        const float rowHeight = 150f, rowGap = 12f;
        float top = UpgradePopupsPrefab.HeaderHeight + 20f;
        float height = top + 2f * (rowHeight + rowGap) + 10f;
        var card = UpgradePopupsPrefab.CardPanel(root, "panel", height, PopupHeader, SignText, out var close);
        close.onClick.AddListener(pop.OnCloseButton);
        pop._speedButton = UpgradePopupsPrefab.UpgradeRow(card, "SpeedRow", -top, rowHeight);
        pop._maxButton = UpgradePopupsPrefab.UpgradeRow(card, "MaxRow", -top - (rowHeight + rowGap), rowHeight);
        pop._speedButton._adPos = UpgradePopupsPrefab.GeneralAdPos;
        pop._maxButton._adPos = UpgradePopupsPrefab.GeneralAdPos;
        hud.sellingMachinePopup = root.gameObject;
        return pop;
    }
}
