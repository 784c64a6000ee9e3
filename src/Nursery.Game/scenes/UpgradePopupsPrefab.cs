/*
 * Builds three pieces of HUD from code and wires them to the objects that open them. AddTo is the
 * entry point: it creates the general popup, the assistant panel and the rewarded button, then
 * stores references on the nurse and on the rooms' rewarded assistants. Both panels get their
 * frame from CardPanel, and the row and button builders fill them through Img and Label. The
 * builders add the behaviour components and set a starting state by activating or hiding objects.
 * Prices, levels and later switches of state are left to those components, so object names, child
 * order and handed-over references form the contract with them.
 */
using Nursery.Game.Assistants;
using Nursery.Game.Economy;
using Nursery.Game.Hud;
using Nursery.Game.Nurse;
using Nursery.Game.Upgrades;

namespace Nursery.Game.Scenes;

/// <summary>
/// The HUD panels of upgrades and assistants, hung under "LevelContainer/Popups": the general upgrade
/// popup ("GeneralUpgradePop", a row per game-wide track), the assistant panel ("AssistantUpgradePop")
/// and the rewarded assistant's floating video button ("RVAssistantPopup"). Both panels sit in the
/// lower half above the banner, where a drag belongs to the open panel, so the nurse stays in view.
/// Sizes are reference units (1080 × 1920); no label is smaller than 34.
/// </summary>
public static class UpgradePopupsPrefab
{
    public const string GeneralTitle = "升级";
    public const string HireTab = "雇佣";
    /// <summary>
    /// Same text as GeneralTitle but a separate constant: one heads the general popup, the other
    /// labels a tab of the assistant panel, so rewording one leaves the other as it was.
    /// </summary>
    public const string UpgradeTab = "升级";
    public const string FreeLabel = "免费";
    public const string SpeedTitle = "助手速度";
    /// <summary>
    /// Shared by the video dock of the general rows and by VideoButton, so a change shows in both
    /// panels.
    /// </summary>
    public const string CashTitle = "收集金钱";
    public const string CashDesc = "助手帮你收集现金";
    public const string MaxHiringLabel = "助手已满";
    public const string RewardedLabel = "免费助手";
    /// <summary>
    /// Copied into `_adPos` of the general popup's rows; the assistant panel's buttons get no such
    /// value here.
    /// </summary>
    public const string GeneralAdPos = "gift_qtlp";

    // The panels end below the native ad card, which covers the screen down to about 55 % from the bottom.
    internal const float PanelWidth = 1020f, BottomMargin = 170f, HeaderHeight = 110f;

    static readonly Color Card = new(1f, 0.98f, 0.95f);
    static readonly Color Header = new(0.62f, 0.52f, 0.9f);
    static readonly Color HeaderAssistant = new(1f, 0.55f, 0.45f);
    static readonly Color Ink = new(0.22f, 0.2f, 0.28f);
    static readonly Color SoftInk = new(0.42f, 0.4f, 0.5f);
    static readonly Color RowBack = new(1f, 1f, 1f);
    static readonly Color BuyGreen = new(0.3f, 0.74f, 0.42f);
    static readonly Color LockedGrey = new(0.62f, 0.62f, 0.66f);
    static readonly Color VideoPurple = new(0.55f, 0.35f, 0.85f);
    static readonly Color Badge = new(0.86f, 0.82f, 1f);
    static readonly Color MaxGold = new(1f, 0.78f, 0.25f);
    static readonly Color Outline = new(0.12f, 0.1f, 0.2f, 0.85f);
    /// <summary>
    /// One sprite instance serves the cards, headers and rows, so its corner radius is tuned in one
    /// place.
    /// </summary>
    static readonly Sprite Soft = new("rounded") { cornerRadius = 40f };
    /// <summary>
    /// The radius of 56 is just over half the 108-unit buy button and just under half the 120-unit
    /// pay and video buttons, which gives both nearly round ends.
    /// </summary>
    static readonly Sprite Pill = new("rounded") { cornerRadius = 56f };

    /// <summary>Builds the three panels and hands them to the nurse and the rooms' rewarded assistants.</summary>
    public static void AddTo(LevelUIController hud, NurseController nurse, Transform rooms)
    {
        // If the HUD has no "LevelContainer/Popups" node, the popups hang directly under the HUD
        // root instead of failing.
        var popups = hud.transform.Find("LevelContainer/Popups") ?? hud.transform;
        var general = GeneralPopup(popups);
        nurse.generalUpgradePop = general.gameObject;
        // Both nurse fields point at the same object, so whichever one is used opens the same
        // popup.
        nurse.AB_generalUpgradePop = general.gameObject;
        var panel = AssistantPanel(popups);
        nurse.assistantUpgradePop = panel.gameObject;
        var rv = RewardedPopup(popups, hud);
        // One popup is shared by the rooms. The search covers the direct children of `rooms` that
        // exist at this moment, and a room without an "RVAssistant" child, or whose child lacks
        // the component, is skipped. Rooms added later would need their own assignment.
        for (int i = 0; i < rooms.childCount; i++)
        {
            var rvObject = rooms.GetChild(i).Find("RVAssistant")?.GetComponent<RVAssistantObject>();
            if (rvObject != null) rvObject.popup = rv;
        }
    }

    // ---- general upgrade popup ------------------------------------------------------------------

    static GeneralUpgradePopReworked GeneralPopup(Transform popups)
    {
        var root = UIFactory.Rect(popups, "GeneralUpgradePop").Stretch();
        // Deactivated before the component and rows are added, so the popup starts closed and is
        // filled while hidden.
        root.gameObject.SetActive(false);
        var pop = root.gameObject.AddComponent<GeneralUpgradePopReworked>();

        // The configs are read once, while the popup is built. If the manager does not exist yet,
        // four null entries stand in its place: the card keeps its size and its four rows, but
        // their Config is null. Create the manager before calling AddTo if the rows are to have
        // tracks.
        var manager = IncrementalManager.Instance;
        IncrementalConfig?[] tracks = manager != null
            ? new[] { manager.EarnedMoneyConfig, manager.StackingConfig, manager.BabySpeedConfig, manager.VIPConfig }
            : new IncrementalConfig?[4];
        const float rowHeight = 150f, rowGap = 12f;
        // The height follows the number of tracks: with four, 110 + 20 + 4 × 162 + 10 = 788.
        // Placed 170 above the bottom edge, the card's top lies at 958 of 1920. A fifth track
        // would raise that to 1120, so check it against the ad card's edge before adding one.
        float height = HeaderHeight + 20f + tracks.Length * (rowHeight + rowGap) + 10f;
        var card = CardPanel(root, "panel", height, Header, GeneralTitle, out var close);
        close.onClick.AddListener(pop.Close);

        for (int i = 0; i < tracks.Length; i++)
        {
            // Offsets run down from the card's top edge, hence the minus signs: -130, -292, -454
            // and -616. The last row ends at -766, which leaves 22 units above the card's bottom.
            float y = -(HeaderHeight + 20f) - i * (rowHeight + rowGap);
            var row = UpgradeRow(card, "Row" + i, y, rowHeight);
            // Set after UpgradeRow has handed the labels and docks to the button, so the views are
            // in place before the track is. May be null when there was no manager.
            row.Config = tracks[i];
            row._adPos = GeneralAdPos;
        }
        return pop;
    }

    /// <summary>A white card anchored to the bottom centre with a coloured header, a title and a close button.</summary>
    internal static RectTransform CardPanel(RectTransform root, string name, float height, Color header, string title, out Button close)
    {
        // Created before the card so that it draws behind it. It is 16 units larger each way and
        // starts 10 lower, so it shows 8 units at the sides, 10 below and 6 above, like a soft
        // shadow.
        var shade = Img(root, "Shade", new Color(0.15f, 0.1f, 0.25f, 0.18f), Soft);
        shade.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, BottomMargin - 10f), new Vector2(PanelWidth + 16f, height + 16f), new Vector2(0.5f, 0f));
        var card = Img(root, name, Card, Soft);
        // Img turns raycasts off, so the card turns them on again: touches between the rows then
        // land on the card and not on what lies behind it.
        card.raycastTarget = true;
        card.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, BottomMargin), new Vector2(PanelWidth, height), new Vector2(0.5f, 0f));
        var band = Img(card, "Header", header, Soft);
        band.rectTransform.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(PanelWidth, HeaderHeight), new Vector2(0.5f, 1f));
        // The assistant panel passes an empty title because its two tabs take the header's space,
        // and no label object is created then.
        if (title.Length > 0)
        {
            var t = Label(band, "Title", title, 60f, Color.white);
            t.fontStyle = FontStyle.Bold;
            t.outline = true;
            t.outlineColor = Outline;
            t.outlineWidth = 3f;
        }
        // Added after the header band so that it draws on top of it. No action is attached here:
        // the general popup adds its listener to the returned button, while the assistant panel
        // discards the reference.
        close = CloseButton(card);
        return card.rectTransform;
    }

    /// <summary>
    /// A 96-unit round button in the card's top right corner. It starts 8 units below the edge and
    /// so ends at 104, inside the 110-unit header. The image needs its raycast switched on, since
    /// Img leaves it off and the button would get no taps.
    /// </summary>
    static Button CloseButton(Component card)
    {
        var img = Img(card, "ExitBtn", new Color(1f, 0.45f, 0.45f), "circle");
        img.raycastTarget = true;
        img.rectTransform.Place(new Vector2(1f, 1f), new Vector2(-16f, -8f), new Vector2(96f, 96f), new Vector2(1f, 1f));
        var x = Img(img, "X", Color.white, "close");
        x.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50f, 50f));
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        return b;
    }

    /// <summary>
    /// One track row: the icon on a round badge, title and description, current and next value with
    /// the max badge in the next value's place, and the buy button (its green or grey face, the price
    /// with a note, or the video mark with "免费").
    /// </summary>
    internal static IncrementalButton UpgradeRow(RectTransform card, string name, float y, float height)
    {
        // The row is 960 units wide (1020 - 60). From the left it holds the badge up to 144, the
        // texts from 170, the values up to 710 and the buy button from 720 to 940. Widening one
        // column means shifting its neighbours.
        var row = Img(card, name, RowBack, Soft);
        row.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(PanelWidth - 60f, height), new Vector2(0.5f, 1f));
        var button = row.gameObject.AddComponent<IncrementalButton>();

        var badge = Img(row, "IconBadge", Badge, "circle");
        badge.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(84f, 0f), new Vector2(120f, 120f), new Vector2(0.5f, 0.5f));
        var icon = Img(badge, "Icon", Color.white, "rounded");
        icon.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84f, 84f));

        // Title, description and both values start empty; this method has no track to read from,
        // as the caller assigns Config afterwards.
        var title = Label(row, "Title", "", 48f, Ink, TextAnchor.MiddleLeft);
        title.fontStyle = FontStyle.Bold;
        title.rectTransform.Place(new Vector2(0f, 1f), new Vector2(170f, -12f), new Vector2(300f, 66f), new Vector2(0f, 1f));
        var desc = Label(row, "Description", "", 34f, SoftInk, TextAnchor.MiddleLeft);
        desc.rectTransform.Place(new Vector2(0f, 0f), new Vector2(170f, 14f), new Vector2(330f, 56f), new Vector2(0f, 0f));
        desc.horizontalOverflow = HorizontalWrapMode.Overflow;

        // Right-aligned in a box ending at 550, while the next value is left-aligned from 560. The
        // pair therefore meets at a fixed 10-unit gap, and long numbers overflow outwards, not
        // into each other.
        var current = Label(row, "CurrentValue", "", 40f, Ink, TextAnchor.MiddleRight);
        current.fontStyle = FontStyle.Bold;
        current.horizontalOverflow = HorizontalWrapMode.Overflow;
        current.rectTransform.Place(new Vector2(0f, 1f), new Vector2(420f, -12f), new Vector2(130f, 66f), new Vector2(0f, 1f));
        var next = Label(row, "NextValue", "", 40f, BuyGreen, TextAnchor.MiddleLeft);
        next.fontStyle = FontStyle.Bold;
        next.horizontalOverflow = HorizontalWrapMode.Overflow;
        next.rectTransform.Place(new Vector2(0f, 1f), new Vector2(560f, -12f), new Vector2(150f, 66f), new Vector2(0f, 1f));
        // Starts at the same x as the next value (560), so the two must not be visible together.
        // The badge is hidden to begin with.
        var max = Img(row, "MaxDock", MaxGold, Pill);
        max.rectTransform.Place(new Vector2(0f, 1f), new Vector2(560f, -14f), new Vector2(120f, 62f), new Vector2(0f, 1f));
        var maxText = Label(max, "Text", IncrementalButton.MaxText, 38f, Color.white);
        maxText.fontStyle = FontStyle.Bold;
        maxText.outline = true;
        maxText.outlineColor = new Color(0.6f, 0.35f, 0.05f, 0.9f);
        max.gameObject.SetActive(false);

        // The buy button on the right; everything it shows lives under it.
        var face = Img(row, "BuyBtn", new Color(1f, 1f, 1f, 0f), Pill);
        face.raycastTarget = true;
        face.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(220f, 108f), new Vector2(1f, 0.5f));
        var buy = face.gameObject.AddComponent<Button>();
        buy.targetGraphic = face;
        // The green and grey faces both fill the button, and the grey one starts hidden. They are
        // created before the price and video docks because later siblings draw on top.
        var open = Img(face, "NotInLockedDock", BuyGreen, Pill);
        open.rectTransform.Stretch();
        var locked = Img(face, "LockedView", LockedGrey, Pill);
        locked.rectTransform.Stretch();
        locked.gameObject.SetActive(false);

        var cash = UIFactory.Rect(face, "NonRVDock").Stretch();
        var note = Img(cash, "Note", Color.white, "cash");
        note.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(46f, 0f), new Vector2(62f, 40f), new Vector2(0.5f, 0.5f));
        var price = Label(cash, "Cost", "0", 46f, Color.white, TextAnchor.MiddleCenter);
        price.fontStyle = FontStyle.Bold;
        price.outline = true;
        price.outlineColor = Outline;
        price.outlineWidth = 3f;
        // The price starts at 76, about where the note ends (centre 46 + half width 31 = 77), so
        // the text is centred in the space right of the note.
        price.rectTransform.SetAnchors(Vector2.Zero, Vector2.One, new Vector2(76f, 0f), new Vector2(-10f, 0f));

        // Last child of the button and opaque, so when active it covers the price and whichever
        // face is showing. It starts hidden, which makes an unlocked cash purchase the initial
        // look.
        var video = Img(face, "RVDock", VideoPurple, Pill);
        video.rectTransform.Stretch();
        var play = Img(video, "Video", Color.white, "video");
        play.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(62f, 50f), new Vector2(0.5f, 0.5f));
        var free = Label(video, "Free", FreeLabel, 42f, Color.white);
        free.fontStyle = FontStyle.Bold;
        free.rectTransform.SetAnchors(Vector2.Zero, Vector2.One, new Vector2(80f, 0f), new Vector2(-8f, 0f));
        video.gameObject.SetActive(false);

        // The component takes arrays for its texts and icon, and this layout supplies a single
        // element for each. These assignments are how the button learns its views, so a new label
        // has to be handed over here as well.
        button.Title = new[] { title };
        button.Descriptions = new[] { desc };
        button.CurrentValue = new[] { current };
        button.NextValue = new[] { next };
        button.Cost = new[] { price };
        button.Icon = new[] { icon };
        button.Button = buy;
        button.MaxDock = max.gameObject;
        button.LockedView = locked.gameObject;
        button.NotInLockedDock = open.gameObject;
        button.NonRVDock = cash.gameObject;
        button.RVDock = video.gameObject;
        return button;
    }

    // ---- assistant panel ------------------------------------------------------------------------

    static UpgradeBabyUIController AssistantPanel(Transform popups)
    {
        var root = UIFactory.Rect(popups, "AssistantUpgradePop").Stretch();
        root.gameObject.SetActive(false);
        // Starts both inactive and at the controller's own HiddenScale, so the first opening
        // begins from the size the controller treats as hidden. The z scale stays 1.
        root.localScale = new Vector3(UpgradeBabyUIController.HiddenScale, UpgradeBabyUIController.HiddenScale, 1f);
        const float height = 840f;
        var card = CardPanel(root, "panel", height, HeaderAssistant, "", out _);

        // Tabs are placed from the header's centre. At 320 wide they span -410 to -90 and -50 to
        // 270, and the close button begins at 398. They sit left of centre to keep clear of it,
        // and a longer tab row must respect that edge.
        TabButton(card, "HireBtn", HireTab, new Vector2(-250f, -12f));
        TabButton(card, "UpgradeBtn", UpgradeTab, new Vector2(110f, -12f));

        // 840 - 110 - 30 = 700. With the 15-unit bottom offset the view ends at 715 of the card's
        // height, another 15 below the header, so scrolled rows do not slide under the tabs.
        float viewHeight = height - HeaderHeight - 30f;
        var scroll = UIFactory.ScrollView(card, "ScrollView", new Vector2(PanelWidth - 40f, viewHeight), out var content);
        scroll.rectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 15f), new Vector2(PanelWidth - 40f, viewHeight), new Vector2(0.5f, 0f));
        // Room for four rows whose centres are RowSpacing apart: 205 down to the first centre,
        // three spacings to the fourth, then 130 for its lower half (115) and a 15-unit margin.
        // More hireable assistants need a larger factor than 3.
        content.sizeDelta = new Vector2(0f, 205f + 3f * UpgradeBabyUIController.RowSpacing + 130f);

        var hireContent = UIFactory.Rect(content, "HireContent");
        hireContent.Place(new Vector2(0.5f, 1f), new Vector2(0f, -205f), new Vector2(PanelWidth - 60f, 0f), new Vector2(0.5f, 1f));
        // Covers the top of the scroll content, 20 to 220 units down, where the hire rows would
        // also lie. It therefore starts hidden and is meant for when no row is left to hire, as
        // its label says.
        var maxView = Img(content, "MaxHiringView", new Color(1f, 0.93f, 0.75f), Soft);
        maxView.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(PanelWidth - 80f, 200f), new Vector2(0.5f, 1f));
        var maxText = Label(maxView, "Text", MaxHiringLabel, 56f, Ink);
        maxText.fontStyle = FontStyle.Bold;
        maxView.gameObject.SetActive(false);

        var upgrades = UIFactory.Rect(content, "UpgradeContent").Stretch();
        UpgradeTabRow(upgrades, "BotSpeedView", SpeedTitle, -20f, withDetail: true);
        // The first row is 230 high from -20 and so ends at -250; this one starts at -270 for a
        // 20-unit gap.
        UpgradeTabRow(upgrades, "BotCanCashView", CashTitle, -270f, withDetail: false);
        // Both tabs' contents share one scroll area. Hiding this one makes the hire tab the first
        // one shown.
        upgrades.gameObject.SetActive(false);

        var panel = root.gameObject.AddComponent<UpgradeBabyUIController>();
        // The single part handed over by reference. Tabs, rows, buttons and texts of this panel
        // can be reached only through the hierarchy, so treat their names and nesting as part of
        // the interface.
        panel.hireView = HireRowTemplate();
        return panel;
    }

    /// <summary>
    /// Builds the button without a listener or a selected look; both tabs start out white and
    /// identical in style.
    /// </summary>
    static Button TabButton(RectTransform card, string name, string label, Vector2 at)
    {
        var img = Img(card, name, Color.white, Pill);
        img.raycastTarget = true;
        img.rectTransform.Place(new Vector2(0.5f, 1f), at, new Vector2(320f, 86f), new Vector2(0.5f, 1f));
        var text = Label(img, "Text", label, 52f, Ink);
        text.fontStyle = FontStyle.Bold;
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        return b;
    }

    /// <summary>A row of the upgrade tab: title, detail, the pay button (its price label first) and the video button.</summary>
    static void UpgradeTabRow(RectTransform parent, string name, string title, float y, bool withDetail)
    {
        var row = Img(parent, name, RowBack, Soft);
        row.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(PanelWidth - 80f, 230f), new Vector2(0.5f, 1f));
        var badge = Img(row, "IconBadge", new Color(1f, 0.86f, 0.8f), "circle");
        badge.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(90f, 0f), new Vector2(140f, 140f), new Vector2(0.5f, 0.5f));
        // `withDetail` selects the whole variant: tinted "speed" icon, larger detail text and the
        // name "SpeedDetailText" for the speed row, against an untinted "cash" icon and a fixed
        // "Description" for the other.
        var icon = Img(badge, "Icon", withDetail ? AssistantPrefabs.ScrubsDeep : Color.white, withDetail ? "speed" : "cash");
        icon.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90f, 90f));
        var t = Label(row, "Title", title, 48f, Ink, TextAnchor.MiddleLeft);
        t.fontStyle = FontStyle.Bold;
        t.rectTransform.Place(new Vector2(0f, 1f), new Vector2(180f, -30f), new Vector2(360f, 70f), new Vector2(0f, 1f));
        var detail = Label(row, withDetail ? "SpeedDetailText" : "Description", withDetail ? UpgradeBabyUIController.SpeedPrefix + "1" : CashDesc,
            withDetail ? 44f : 34f, SoftInk, TextAnchor.MiddleLeft);
        detail.rectTransform.Place(new Vector2(0f, 0f), new Vector2(180f, 36f), new Vector2(380f, 70f), new Vector2(0f, 0f));
        detail.horizontalOverflow = HorizontalWrapMode.Overflow;

        // Pay and video buttons have the same place and size, so they are alternatives.
        // VideoButton returns its button hidden, which leaves the pay button showing at first.
        PayButton(row, "UpgradeBtn", new Vector2(-24f, 0f));
        VideoButton(row, "RVBtn", new Vector2(-24f, 0f));
    }

    /// <summary>A pay button whose first child is its price label (the panel colours the button itself).</summary>
    static Button PayButton(Component parent, string name, Vector2 at)
    {
        var img = Img(parent, name, new Color(0f, 1f, 0f), Pill);
        img.raycastTarget = true;
        img.rectTransform.Place(new Vector2(1f, 0.5f), at, new Vector2(250f, 120f), new Vector2(1f, 0.5f));
        // Must be created before the note: HireRowTemplate fetches child 0 as a Text and uses it
        // without a null check, so with the note first, building the template would throw.
        var price = Label(img, "Cost", "0", 48f, Ink);
        price.fontStyle = FontStyle.Bold;
        price.rectTransform.SetAnchors(Vector2.Zero, Vector2.One, new Vector2(70f, 0f), new Vector2(-12f, 0f));
        var note = Img(img, "Note", Color.white, "cash");
        note.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(44f, 0f), new Vector2(62f, 40f), new Vector2(0.5f, 0.5f));
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        return b;
    }

    /// <summary>
    /// Same size and anchoring as PayButton, so the two can replace each other. The button comes
    /// back inactive, and a caller who wants it visible from the start has to activate it, as the
    /// hire row does.
    /// </summary>
    static Button VideoButton(Component parent, string name, Vector2 at)
    {
        var img = Img(parent, name, VideoPurple, Pill);
        img.raycastTarget = true;
        img.rectTransform.Place(new Vector2(1f, 0.5f), at, new Vector2(250f, 120f), new Vector2(1f, 0.5f));
        var play = Img(img, "Video", Color.white, "video");
        play.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(52f, 0f), new Vector2(64f, 52f), new Vector2(0.5f, 0.5f));
        var free = Label(img, "Free", FreeLabel, 46f, Color.white);
        free.fontStyle = FontStyle.Bold;
        free.rectTransform.SetAnchors(Vector2.Zero, Vector2.One, new Vector2(86f, 0f), new Vector2(-10f, 0f));
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        img.gameObject.SetActive(false);
        return b;
    }

    /// <summary>The hire row the panel copies per hireable assistant (kept out of the scene).</summary>
    static GameObject HireRowTemplate()
    {
        // Assembled by hand because the template has no parent to pass to the UIFactory helpers.
        // That is also why the sprite, colour and raycast flag are set one by one.
        var go = GameObject.CreateTemplate("HireView");
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        // Anchored to the parent's top centre but pivoted at its own middle, so a copy's position
        // gives its centre: the 230-unit row reaches 115 above and below it.
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(PanelWidth - 80f, 230f);
        var back = go.AddComponent<Image>();
        back.color = RowBack;
        back.sprite = Soft;
        back.raycastTarget = false;

        var badge = Img(back, "IconBadge", new Color(1f, 0.86f, 0.8f), "circle");
        badge.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(90f, 0f), new Vector2(140f, 140f), new Vector2(0.5f, 0.5f));
        var face = Img(badge, "Face", new Color(1f, 0.84f, 0.72f), "circle");
        face.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -8f), new Vector2(90f, 90f));
        var cap = Img(badge, "Cap", AssistantPrefabs.Scrubs, Pill);
        cap.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 34f), new Vector2(100f, 44f));

        var label = Label(back, "AssistantText", UpgradeBabyUIController.HireLabelPrefix + "1", 44f, Ink, TextAnchor.MiddleLeft);
        label.fontStyle = FontStyle.Bold;
        label.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(180f, 0f), new Vector2(260f, 200f), new Vector2(0f, 0.5f));

        var pay = PayButton(back, "HireCostBtn", new Vector2(-24f, 0f));
        // Replaces PayButton's default green for this row, and the label below turns from dark ink
        // to outlined white to stay legible on it.
        pay.GetComponent<Image>()!.color = BuyGreen;
        var payLabel = pay.transform.GetChild(0).GetComponent<Text>()!;
        payLabel.color = Color.white;
        payLabel.outline = true;
        payLabel.outlineColor = Outline;
        // Here both buttons show side by side. Pay covers 666 to 916 of the 940-unit row; with an
        // offset of -290 the video button covers 400 to 650, leaving 16 units between them. It
        // starts hidden, so it is activated next.
        var video = VideoButton(back, "HireAdButton", new Vector2(-290f, 0f));
        video.gameObject.SetActive(true);
        return go;
    }

    // ---- rewarded assistant popup ---------------------------------------------------------------

    static RVAssistantPopup RewardedPopup(Transform popups, LevelUIController hud)
    {
        // The pill itself is the button, so its image must accept raycasts. Unlike the two panels
        // it is left active here, starting in the middle of its parent.
        var img = Img(popups, "RVAssistantPopup", VideoPurple, Pill);
        img.raycastTarget = true;
        img.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(380f, 130f));
        var play = Img(img, "Video", Color.white, "video");
        play.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(62f, 0f), new Vector2(72f, 58f), new Vector2(0.5f, 0.5f));
        var text = Label(img, "Text", RewardedLabel, 50f, Color.white);
        text.fontStyle = FontStyle.Bold;
        text.outline = true;
        text.outlineColor = Outline;
        text.rectTransform.SetAnchors(Vector2.Zero, Vector2.One, new Vector2(108f, 0f), new Vector2(-14f, 0f));
        var button = img.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        var popup = img.gameObject.AddComponent<RVAssistantPopup>();
        popup.RVBtn = button;
        // Takes the RectTransform on the HUD's own object, not the "Popups" node the button hangs
        // under.
        popup.mainCanvas = hud.GetComponent<RectTransform>();
        // Just over the figure's head in this nursery.
        popup.yOffset = 320f;
        return popup;
    }

    // ---- small builders -----------------------------------------------------------------------

    static Image Img(Component parent, string name, Color color, Sprite? sprite)
    {
        // The 100 × 100 size is just a start; the callers here place or stretch the image
        // afterwards. Raycasts are off by default so that icons and backgrounds do not take taps
        // meant for a button, and whatever must be tapped turns them on again.
        var img = UIFactory.Image(parent, name, new Vector2(100f, 100f), color, sprite);
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// Callers that do not position the label, such as the header title and the tab texts, keep the
    /// rectangle UIFactory.Text gives it, so a change of layout there reaches them too.
    /// </summary>
    static Text Label(Component parent, string name, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter) =>
        UIFactory.Text(parent, name, text, size, color, alignment);
}
