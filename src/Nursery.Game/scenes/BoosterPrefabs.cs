/*
 * Builds, purely from code, what the booster feature needs in a scene: pickup templates, floor
 * points and HUD widgets. CreateManager fills a manager with one template per kind; each kind gets
 * its common parts from Booster, then adds its own shapes under the model it gets back. AddPoints
 * works on one room per call, and AddToHud stores the card and the countdown row on the HUD
 * controller it is given. The run-time components are wired here by assigning their fields, so a
 * renamed or dropped part must be changed in that wiring too. The only state held here is
 * constant: texts, colours, sprites and room points.
 */
using Nursery.Game.Boosters;
using Nursery.Game.Hud;

namespace Nursery.Game.Scenes;

/// <summary>
/// Boosters: the manager with its three templates (a cash gift, a stack of bottles and diapers for the
/// endless stack, a pair of roller skates), the floor points of every room, the HUD's booster card and
/// its countdown docks.
/// </summary>
public static class BoosterPrefabs
{
    public const string FreeCashName = "现金礼包", InfiniteStackName = "无限携带", RollersName = "溜冰鞋";
    /// <summary>
    /// The {0} in the descriptions is a format slot: an amount of cash here, a length of time in
    /// the two below. A translation has to keep it.
    /// </summary>
    public const string FreeCashDescription = "立即获得{0}现金！";
    public const string InfiniteStackDescription = "{0}内携带数量没有上限！";
    public const string RollersDescription = "{0}内移动速度更快！";
    public const string FreeLabel = "免费领取", VideoLabel = "领取";

    static readonly Color Gold = new(1f, 0.84f, 0.3f);
    static readonly Color GlowColor = new(1f, 0.95f, 0.6f);
    static readonly Color Bill = new(0.42f, 0.8f, 0.45f);
    static readonly Color Ribbon = new(0.95f, 0.35f, 0.45f);
    static readonly Color Card = new(1f, 0.98f, 0.94f);
    static readonly Color Ink = new(0.3f, 0.26f, 0.36f);
    static readonly Color Mint = new(0.3f, 0.78f, 0.5f);
    static readonly Color Orange = new(1f, 0.6f, 0.25f);
    static readonly Color Lavender = new(0.62f, 0.52f, 0.9f);
    /// <summary>
    /// Shared by reference: Pill shapes the card's ribbon, both buttons, the countdown docks and
    /// their bars, so changing its radius alters them all.
    /// </summary>
    static readonly Sprite Round = new("rounded") { cornerRadius = 44f };
    static readonly Sprite Pill = new("rounded") { cornerRadius = 40f };

    /// <summary>Room-local floor points: the first three anywhere in the walkway, the rest deeper in the room.</summary>
    public static readonly Vector3[] RoomPoints =
    {
        new(-3.4f, 0f, 2f), new(-0.8f, 0f, 3.2f), new(1.8f, 0f, 1f), new(-2f, 0f, 4.2f), new(1.6f, 0f, 3.9f),
    };

    /// <summary>The scene's manager with its templates.</summary>
    public static BoostersManager CreateManager()
    {
        var manager = new GameObject("BoostersManager").AddComponent<BoostersManager>();
        // Each call builds fresh templates, and their order in the list is the order of these
        // three lines.
        manager.Boosters.Add(FreeCash());
        manager.Boosters.Add(InfiniteStack());
        manager.Boosters.Add(Rollers());
        return manager;
    }

    /// <summary>Gives a room's "BoostersPosition" its points.</summary>
    public static void AddPoints(Transform room)
    {
        // A room without this child is skipped silently and gets no points.
        var holder = room.Find("BoostersPosition");
        if (holder == null) return;
        var points = holder.gameObject.AddComponent<BoostersPositions>();
        // Stores scene positions by adding the room's position only, so the room must already
        // stand in its final place, and a turn or scale of the room is not applied. A room at (10,
        // 0, 0) gets its first point at (6.6, 0, 2).
        for (int i = 0; i < RoomPoints.Length; i++) points.Positions.Add(room.position + RoomPoints[i]);
    }

    // ---- the three kinds ------------------------------------------------------------------------------

    static FreeCashBoosterCollectible FreeCash()
    {
        var b = Booster<FreeCashBoosterCollectible>("FreeCashBooster", FreeCashName, FreeCashDescription, out var model);
        b.AmountPerRoom = new List<int> { 100, 300, 600, 1000 };
        // a gift box tied with a ribbon, a banknote sticking out of the top
        Pieces.Shape(model, "Box", PrimitiveShape.RoundedBox, Gold, new Vector3(0f, 0.25f, 0f), new Vector3(0.5f, 0.45f, 0.5f), roundness: 0.2f);
        // Both ribbons are 0.02 larger than the box in height and along their length, so they
        // stand 0.01 proud of its faces instead of being buried in them.
        Pieces.Shape(model, "RibbonA", PrimitiveShape.Cube, Ribbon, new Vector3(0f, 0.25f, 0f), new Vector3(0.52f, 0.47f, 0.1f));
        Pieces.Shape(model, "RibbonB", PrimitiveShape.Cube, Ribbon, new Vector3(0f, 0.25f, 0f), new Vector3(0.1f, 0.47f, 0.52f));
        // Spans heights 0.44 to 0.60 while the box ends at 0.475, so the note's foot is sunk in
        // the lid and the rest shows.
        Pieces.Shape(model, "Bill", PrimitiveShape.Cube, Bill, new Vector3(0.05f, 0.52f, 0f), new Vector3(0.36f, 0.16f, 0.04f));
        return b;
    }

    static InfiniteStackBoosterCollectible InfiniteStack()
    {
        var b = Booster<InfiniteStackBoosterCollectible>("InfiniteStackBooster", InfiniteStackName, InfiniteStackDescription, out var model);
        b.UISprite = "stack";
        // a tall tower of bottles and diapers
        for (int i = 0; i < 5; i++)
        {
            // Even steps are bottles and odd ones diapers, giving three bottles and two diapers
            // with a bottle at both ends. Centres rise by 0.15 from 0.08 to 0.68, just more than
            // either piece's height, so neighbours don't cut into each other.
            bool bottle = i % 2 == 0;
            var c = bottle ? new Color(0.98f, 0.98f, 1f) : new Color(0.72f, 0.86f, 1f);
            Pieces.Shape(model, "Item" + i, bottle ? PrimitiveShape.Cylinder : PrimitiveShape.RoundedBox, c,
                new Vector3(0f, 0.08f + i * 0.15f, 0f), bottle ? new Vector3(0.3f, 0.14f, 0.3f) : new Vector3(0.38f, 0.13f, 0.3f), roundness: 0.3f);
        }
        // The ball's underside is at 0.75, exactly where the fifth piece ends (0.68 + 0.07);
        // adding a piece to the tower means raising it.
        Pieces.Shape(model, "Top", PrimitiveShape.Sphere, Gold, new Vector3(0f, 0.85f, 0f), new Vector3(0.2f, 0.2f, 0.2f));
        return b;
    }

    static RollersBoosterCollectible Rollers()
    {
        var b = Booster<RollersBoosterCollectible>("RollersBooster", RollersName, RollersDescription, out var model);
        b.UISprite = "speed";
        var pink = new Color(1f, 0.55f, 0.75f);
        // Runs twice, with s = -1 and s = 1, which puts the skates at x = -0.16 and 0.16.
        for (int s = -1; s <= 1; s += 2)
        {
            var skate = Pieces.Group(model, s < 0 ? "Left" : "Right", new Vector3(0.16f * s, 0f, 0f)).transform;
            // Wheels reach from 0 to 0.12, the sole from 0.09 to 0.15 and the boot from 0.14 up,
            // so each part overlaps the next and the skate shows no gaps.
            Pieces.Shape(skate, "Boot", PrimitiveShape.RoundedBox, pink, new Vector3(0f, 0.3f, 0.02f), new Vector3(0.22f, 0.32f, 0.36f), roundness: 0.4f);
            Pieces.Shape(skate, "Sole", PrimitiveShape.RoundedBox, Color.white, new Vector3(0f, 0.12f, 0f), new Vector3(0.24f, 0.06f, 0.42f));
            for (int w = 0; w < 2; w++)
                Pieces.Shape(skate, "Wheel" + w, PrimitiveShape.Sphere, Gold, new Vector3(0f, 0.06f, -0.12f + 0.24f * w), new Vector3(0.12f, 0.12f, 0.12f));
        }
        return b;
    }

    /// <summary>The parts every booster shares: a glowing disc, the turning model, sparkles, a trigger and the collect burst.</summary>
    static T Booster<T>(string name, string title, string description, out Transform model) where T : AbstractBoosterCollectible, new()
    {
        var go = GameObject.CreateTemplate(name);
        var t = go.transform;
        var visual = Pieces.Group(t, "Visual").transform;
        var glow = Pieces.Shape(visual, "Glow", PrimitiveShape.Cylinder, GlowColor, new Vector3(0f, 0.02f, 0f), new Vector3(1.3f, 0.02f, 1.3f)).transform;
        Pieces.Shape(visual, "Ring", PrimitiveShape.Torus, Gold, new Vector3(0f, 0.04f, 0f), new Vector3(1.2f, 0.06f, 1.2f));
        // Handed back still empty; the caller adds shapes after this method returns. BoosterIdle
        // gets the same transform, so whatever is added later belongs to the model it holds.
        model = Pieces.Group(visual, "Model", new Vector3(0f, 0.15f, 0f)).transform;
        var sparkles = Pieces.Group(visual, "Sparkles", new Vector3(0f, 0.4f, 0f)).AddComponent<ParticleSystem>();
        // The preset comes first so that the settings below win over it. They turn a puff into a
        // steady trickle: six a second living at most 1.2 seconds is about seven alive at once,
        // within the cap of 12.
        ParticlePresets.Puff(sparkles, GlowColor, 6);
        sparkles.loop = true;
        sparkles.duration = 1f;
        sparkles.rateOverTime = 6f;
        sparkles.burstCount = 0;
        sparkles.maxParticles = 12;
        sparkles.startSpeedMin = 0.4f; sparkles.startSpeedMax = 0.8f;
        sparkles.startLifetimeMin = 0.8f; sparkles.startLifetimeMax = 1.2f;
        sparkles.startSizeMin = 0.06f; sparkles.startSizeMax = 0.12f;
        // Negative gravity makes the sparkles drift upward.
        sparkles.gravityModifier = -0.15f;
        sparkles.shapeRadius = 0.5f;

        var idle = go.AddComponent<BoosterIdle>();
        idle.model = model;
        idle.glow = glow;

        var trigger = go.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 0.75f;
        // Raised so the sphere covers heights -0.25 to 1.25, around the model rather than half
        // under the floor.
        trigger.center = new Vector3(0f, 0.5f, 0f);

        // Sits beside "Visual" and not inside it, so the burst can still play once VisualRoot is
        // hidden. It starts inactive, ready to be switched on at collection.
        var fx = Pieces.Group(t, "CollectFX", new Vector3(0f, 0.4f, 0f));
        ParticlePresets.Confetti(fx.AddComponent<ParticleSystem>(), 40);
        fx.SetActive(false);

        var b = go.AddComponent<T>();
        b.Name = title;
        b._description = description;
        b.VisualRoot = visual.gameObject;
        b.Collider = trigger;
        b.CollectFX = fx;
        return b;
    }

    // ---- HUD ------------------------------------------------------------------------------------------

    /// <summary>The booster card (in "Popups", hidden) and the countdown docks (in "ActiveBoostersSlot").</summary>
    public static void AddToHud(LevelUIController hud, RectTransform level, RectTransform popups)
    {
        hud.boosterPopup = Popup(popups).gameObject;
        // Reuses the level's slot if it exists and has a RectTransform; otherwise a new one is
        // made under the level.
        var slot = level.transform.Find("ActiveBoostersSlot")?.GetComponent<RectTransform>() ?? UIFactory.Rect(level, "ActiveBoostersSlot");
        hud.activeBoostersUI = Docks(slot).gameObject;
    }

    static BoostersPopup Popup(RectTransform popups)
    {
        // A card over the lower part of the room: she stands on the booster while it is open, so the
        // middle of the screen, where she is, stays clear.
        var card = Img(popups, "BoostersPopup", Card, Round);
        card.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 330f), new Vector2(820f, 420f), new Vector2(0.5f, 0f));
        // Img switches pointer hits off, so the card has to switch them back on to catch touches
        // that land on it.
        card.raycastTarget = true;
        var band = Img(card, "Ribbon", Lavender, Pill);
        band.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, 10f), new Vector2(520f, 110f), new Vector2(0.5f, 0.5f));
        var title = UIFactory.Text(band, "Title", "", 58f, Color.white);
        title.fontStyle = FontStyle.Bold;
        title.rectTransform.Stretch();
        var description = UIFactory.Text(card, "Description", "", 46f, Ink);
        description.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -105f), new Vector2(740f, 120f));

        // Both buttons get the same place and size on the card, so only one dock should be active
        // at a time.
        var free = DockButton(card, "FreeDock", FreeLabel, Mint, icon: null);
        var rv = DockButton(card, "RVDock", VideoLabel, Orange, icon: "video");

        var popup = card.gameObject.AddComponent<BoostersPopup>();
        popup.Title = title;
        popup.Description = description;
        // Each dock is the button's own object, so hiding a dock hides its button as well.
        popup.FreeDock = free.gameObject;
        popup.RVDock = rv.gameObject;
        popup.FreeButton = free;
        popup.RVButton = rv;
        // Hidden only after all fields are wired; the card stays inactive until it is opened.
        card.gameObject.SetActive(false);
        return popup;
    }

    static Button DockButton(Image card, string name, string label, Color color, string? icon)
    {
        var size = new Vector2(440f, 120f);
        var b = UIFactory.Button(card, name, "", size, color);
        b.rectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 50f), size, new Vector2(0.5f, 0f));
        ((Image)b.targetGraphic!).sprite = Pill;
        var text = UIFactory.Text(b.rectTransform!, "Text", label, 52f, Color.white);
        text.fontStyle = FontStyle.Bold;
        text.rectTransform.Stretch();
        if (icon != null)
        {
            // Moves the label's left edge in by 80 to make room for the icon, which shifts the
            // middle of its area from 220 to 260 on the 440-wide button.
            text.rectTransform.SetAnchors(Vector2.Zero, Vector2.One, new Vector2(80f, 0f), Vector2.Zero);
            Img(b.rectTransform!, "Icon", Color.white, icon).rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(70f, 70f), new Vector2(0f, 0.5f));
        }
        return b;
    }

    /// <summary>
    /// Centres at -108 and 108 with a width of 204 give docks from -210 to -6 and from 6 to 210:
    /// 420 in all with a gap of 12, inside the 432 available. Change the two numbers together.
    /// </summary>
    const float DockWidth = 204f, DockStep = 108f;

    static ActiveBoostersUI Docks(RectTransform slot)
    {
        var row = UIFactory.Rect(slot, "ActiveBoostersUI").Stretch();
        var ui = row.gameObject.AddComponent<ActiveBoostersUI>();
        for (int i = 0; i < 2; i++)
        {
            // Two docks side by side fit between the round buttons of the row (432 units): wider ones
            // covered the profile and settings buttons.
            var dock = Img(row, "TimerDock" + i, new Color(1f, 1f, 1f, 0.92f), Pill);
            dock.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(i == 0 ? -DockStep : DockStep, 0f), new Vector2(DockWidth, 100f));
            var ring = Img(dock, "IconBg", Gold, "circle");
            ring.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(46f, 0f), new Vector2(76f, 76f), new Vector2(0.5f, 0.5f));
            var icon = Img(ring, "Icon", Color.white, "speed");
            icon.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(52f, 52f));
            var barBg = Img(dock, "BarBg", new Color(0.9f, 0.88f, 0.95f), Pill);
            // Starts at 92, 8 past the icon disc that ends at 84, and is 96 wide, leaving 16
            // before the dock's right edge. The width follows DockWidth, but the start does not.
            barBg.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(92f, -26f), new Vector2(DockWidth - 108f, 18f), new Vector2(0f, 0.5f));
            var fill = Img(barBg, "Fill", Lavender, Pill);
            fill.rectTransform.Stretch();
            // A filled image draws just a share of its rectangle, so the countdown can change
            // without resizing the bar.
            fill.type = Image.Type.Filled;
            fill.fillMethod = Image.FillMethod.Horizontal;
            // fills as the time runs out; the bar shows what is left
            fill.fillOrigin = 1;
            var time = UIFactory.Text(dock, "TimerText", "", 44f, Ink, TextAnchor.MiddleLeft);
            time.fontStyle = FontStyle.Bold;
            time.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(92f, 12f), new Vector2(DockWidth - 100f, 60f), new Vector2(0f, 0.5f));
            var d = dock.gameObject.AddComponent<BoosterTimerDock>();
            // The "speed" picture set above is only a starting value; the dock holds the image
            // itself, so it can show another booster's sprite.
            d.Icon = icon;
            d.TimerText = time;
            d.Fill = fill;
            ui.TimerDocks.Add(d);
        }
        return ui;
    }

    static Image Img(Component parent, string name, Color color, Sprite? sprite)
    {
        // The 100 by 100 size is provisional, as callers then use Place or Stretch. Pointer hits
        // are off so that decoration never blocks the controls beneath it.
        var img = UIFactory.Image(parent, name, new Vector2(100f, 100f), color, sprite);
        img.raycastTarget = false;
        return img;
    }
}
