/*
 * Builds the daily quest, profile, reward and earnings-doubler interface in code: it creates the
 * objects, lays them out and stores references to them in the controllers that run them. AddTo is
 * the entry point; it finds the slots in the HUD tree, calls a builder for each widget, then links
 * pieces built apart, such as a badge and the popup that holds it. Both quest popups carry the
 * same controller type but fill different fields of it. Popup supplies the dimmed root and card
 * for the four panels, while Img and Label create images and texts that ignore the pointer unless
 * a builder turns it back on. No state is kept between calls, so a second AddTo would build a
 * second set.
 */
using Nursery.Game.Boosters;
using Nursery.Game.Hud;
using Nursery.Game.Nurse;
using Nursery.Game.Quests;
using Nursery.Game.Ui;

namespace Nursery.Game.Scenes;

/// <summary>
/// The HUD's daily quests, profile, reward panel and earnings doubler, placed in the slots the HUD
/// leaves for them: the quest buttons (classic "DailyTasksBtn", reworked "AB_DailyTasksBtn", each with
/// its badge "NotifyImage") and the pointing "HandImage" in "DailyQuestSlot"; "ProfileBtn" in
/// "ProfileSlot"; the popups "DailyQuestPop" (classic), "AB_DailyQuestPop" and "ProfilePop" in their
/// popup slots; "RewardCostPanel" over them; and "EarningX2Button" on the right. All start hidden
/// except the doubler, which the HUD and the tutorial show as they decide.
/// </summary>
public static class QuestPrefabs
{
    static readonly Color Ink = new(0.24f, 0.2f, 0.3f);
    static readonly Color SoftInk = new(0.45f, 0.4f, 0.52f);
    /// <summary>
    /// Partly transparent, so the HUD still shows through behind an open popup.
    /// </summary>
    static readonly Color Dim = new(0.1f, 0.06f, 0.16f, 0.55f);
    static readonly Color Card = new(1f, 0.98f, 0.95f);
    static readonly Color Row = new(1f, 0.93f, 0.86f);
    static readonly Color RowDone = new(0.88f, 0.97f, 0.86f);
    static readonly Color Track = new(0.9f, 0.85f, 0.82f);
    static readonly Color Fill = new(0.98f, 0.62f, 0.3f);
    static readonly Color Green = new(0.32f, 0.74f, 0.42f);
    static readonly Color Orange = new(1f, 0.58f, 0.22f);
    static readonly Color Blue = new(0.36f, 0.6f, 0.95f);
    static readonly Color Pink = new(1f, 0.55f, 0.66f);
    static readonly Color Lavender = new(0.62f, 0.52f, 0.9f);
    static readonly Color Gold = new(1f, 0.8f, 0.25f);
    static readonly Color Red = new(0.93f, 0.27f, 0.3f);
    static readonly Sprite Round = new("rounded") { cornerRadius = 40f };
    static readonly Sprite Small = new("rounded") { cornerRadius = 26f };
    /// <summary>
    /// The radius of 60 is half the ribbon's height of 120, which gives the ribbon fully round
    /// ends.
    /// </summary>
    static readonly Sprite Pill = new("rounded") { cornerRadius = 60f };

    public const string QuestTitle = "每日任务", TimeCaption = "刷新时间", ClaimedText = "已领取";
    public const string DoubleLabel = "双倍", FinishLabel = "完成", ProfileTitle = "我的资料", RewardTitle = "现金奖励";
    public const string DoublerLabel = "收入翻倍", QuestButtonLabel = "任务", ProfileButtonLabel = "资料";

    /// <summary>Adds everything to the HUD's container and hands the panel to the nurse.</summary>
    public static void AddTo(LevelUIController hud, RectTransform level, NurseController? nurse)
    {
        // These three lookups come before anything is built, so a HUD lacking one of them throws
        // with nothing added. The popup slots are looked up further down, when the buttons already
        // exist.
        var questSlot = Find(level, "LeftButtons/DailyQuestSlot");
        var profileSlot = Find(level, "LeftButtons/ProfileSlot");
        var popups = Find(level, "Popups");

        // The classic button itself is discarded here; just its badge is kept, for the classic
        // popup.
        var classicBadge = QuestButton(questSlot, "DailyTasksBtn", rework: false, out _);
        var reworkBadge = QuestButton(questSlot, "AB_DailyTasksBtn", rework: true, out var abButton);
        hud.AB_dailyTasksButton = abButton;
        // Created after both quest buttons in the same slot, so it is a later sibling and draws
        // over them.
        var hand = Hand(questSlot);
        ProfileButton(profileSlot);

        // The classic and reworked popups share one slot and both start hidden, so whoever opens
        // one must leave the other closed.
        var classicPop = ClassicQuestPop(Find(popups, "DailyQuestPopSlot"));
        classicPop.notifyImage = classicBadge;
        var reworkPop = ReworkedQuestPop(Find(popups, "DailyQuestPopSlot"));
        reworkPop.notifyImage = reworkBadge;
        // Both popups get the same nurse, HUD and hand. When nurse is null the popups are still
        // built, with nurseController left null.
        foreach (var pop in new[] { classicPop, reworkPop })
        {
            pop.nurseController = nurse;
            pop.levelUIController = hud;
            pop.hand = hand;
        }
        // The HUD receives the reworked popup and, above, the reworked button; it is given no
        // reference to the classic pair.
        hud.AB_dailyPopQuest = reworkPop.gameObject;

        ProfilePop(Find(popups, "ProfilePopSlot"), nurse);
        // Parented to the popups node itself rather than to a slot, so it follows the slots
        // already there and draws over whatever they hold.
        var panel = RewardPanel(popups);
        // Without a nurse the panel still exists, hidden, but nothing is given a reference to it.
        if (nurse != null) nurse.rewardCosetPop = panel.gameObject;

        // Drawn under the popups, over the rest of the HUD.
        Doubler(level).SetSiblingIndex(popups.transform.GetSiblingIndex());
    }

    /// <summary>
    /// Path is slash-separated and relative to root. A missing node and a node without a
    /// RectTransform end in the same exception, so callers never receive null.
    /// </summary>
    static RectTransform Find(RectTransform root, string path) =>
        root.transform.Find(path)?.GetComponent<RectTransform>() ?? throw new InvalidOperationException("HUD has no " + path);

    // ---- HUD buttons --------------------------------------------------------------------------------

    /// <summary>A quest button with its badge; returns the badge (hidden).</summary>
    static GameObject QuestButton(RectTransform slot, string name, bool rework, out Button button)
    {
        // The root fills its slot, so the slot decides the button's size and position.
        var root = UIFactory.Rect(slot, name).Stretch();
        root.gameObject.SetActive(false);
        Image face;
        if (rework)
        {
            // The shadow is a fixed 150 square while the face stretches with the slot, so a change
            // of slot size needs a matching change here.
            Img(root, "Shadow", new Color(0.2f, 0.15f, 0.3f, 0.2f), "circle").rectTransform.Place(new Vector2(0.5f), new Vector2(0f, -8f), new Vector2(150f, 150f));
            face = Img(root, "Face", Gold, "circle");
            face.rectTransform.Stretch();
            Img(face, "Sheet", Color.white, Small).rectTransform.Place(new Vector2(0.5f), new Vector2(0f, 18f), new Vector2(66f, 80f));
            Img(face, "Tick", Green, "check").rectTransform.Place(new Vector2(0.5f), new Vector2(0f, 18f), new Vector2(50f, 50f));
            var caption = Label(face, "Caption", QuestButtonLabel, 36f, Color.white);
            // Anchor and pivot are both at the bottom centre, so the offset of -14 hangs the
            // caption 14 units below the button's lower edge.
            caption.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, -14f), new Vector2(160f, 48f), new Vector2(0.5f, 0f));
            caption.fontStyle = FontStyle.Bold;
            caption.outline = true;
            caption.outlineColor = new Color(0.6f, 0.35f, 0.05f, 0.9f);
            caption.outlineWidth = 3f;
        }
        else
        {
            face = Img(root, "Face", Color.white, Round);
            face.rectTransform.Stretch();
            Img(face, "Star", Gold, "star").rectTransform.Place(new Vector2(0.5f), new Vector2(0f, 14f), new Vector2(86f, 86f));
            var caption = Label(face, "Caption", QuestButtonLabel, 34f, Ink);
            caption.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 6f), new Vector2(150f, 44f), new Vector2(0.5f, 0f));
            caption.fontStyle = FontStyle.Bold;
        }
        // Img turns pointer hits off, so the face turns them back on and is the one part of the
        // button that takes the press; the caption and the overlapping badge let it through.
        face.raycastTarget = true;
        button = root.gameObject.AddComponent<Button>();
        button.targetGraphic = face;

        // Added last so that it draws over the face. It has its own on/off state, which lets the
        // popup's controller show it without touching the button.
        var badge = Img(root, "NotifyImage", Red, "circle");
        badge.rectTransform.Place(new Vector2(1f, 1f), new Vector2(6f, 6f), new Vector2(54f, 54f));
        var mark = Label(badge, "Mark", "!", 40f, Color.white);
        mark.fontStyle = FontStyle.Bold;
        badge.gameObject.SetActive(false);
        return badge.gameObject;
    }

    /// <summary>The hand pointing at the quest button from its right, nudging towards it.</summary>
    static GameObject Hand(RectTransform slot)
    {
        // The holder keeps the position and the on/off state, while the bob is attached to the
        // image inside it. The two stay apart so that the movement does not disturb the placement.
        var holder = UIFactory.Rect(slot, "HandImage").Place(new Vector2(1f, 0.5f), new Vector2(70f, -40f), new Vector2(120f, 120f));
        var hand = Img(holder, "Hand", Color.white, "hand");
        hand.rectTransform.Stretch();
        hand.transform.localRotation = Quaternion.Euler(0f, 0f, 40f);
        var bob = hand.gameObject.AddComponent<UiBob>();
        // Left and slightly up, which from this place at the slot's right is towards the button.
        bob.offset = new Vector2(-22f, 14f);
        holder.gameObject.SetActive(false);
        return holder.gameObject;
    }

    /// <summary>
    /// Returns no reference and wires no click, so code that shows the button or listens to it must
    /// reach it through the slot's children; its name matters for that.
    /// </summary>
    static void ProfileButton(RectTransform slot)
    {
        var root = UIFactory.Rect(slot, "ProfileBtn").Stretch();
        root.gameObject.SetActive(false);
        Img(root, "Shadow", new Color(0.2f, 0.15f, 0.3f, 0.2f), "circle").rectTransform.Place(new Vector2(0.5f), new Vector2(0f, -8f), new Vector2(150f, 150f));
        var face = Img(root, "Face", Pink, "circle");
        face.rectTransform.Stretch();
        face.raycastTarget = true;
        Img(face, "Baby", Color.white, "baby").rectTransform.Place(new Vector2(0.5f), new Vector2(0f, 18f), new Vector2(80f, 80f));
        var caption = Label(face, "Caption", ProfileButtonLabel, 36f, Color.white);
        caption.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, -14f), new Vector2(160f, 48f), new Vector2(0.5f, 0f));
        caption.fontStyle = FontStyle.Bold;
        caption.outline = true;
        caption.outlineColor = new Color(0.6f, 0.2f, 0.3f, 0.9f);
        caption.outlineWidth = 3f;
        root.gameObject.AddComponent<Button>().targetGraphic = face;
    }

    // ---- quest popups -----------------------------------------------------------------------------

    /// <summary>A dimmed full-screen root (it takes the pointer, so drags on it never steer) with a card.</summary>
    static Image Popup(RectTransform parent, string name, Vector2 cardSize, Vector2 cardOffset, string title, Color ribbon, out GameObject root)
    {
        // The dim panel is the popup's root: its controller is added to it, and switching it off
        // hides the card too.
        var dim = UIFactory.Panel(parent, name, Dim);
        root = dim.gameObject;
        // Switched off before the content is added, so callers fill the popup and wire its
        // controller while it is hidden.
        root.SetActive(false);
        var card = Img(dim, "panel", Card, Round);
        card.rectTransform.Place(new Vector2(0.5f), cardOffset, cardSize);
        // The card takes the pointer itself, so a press on an empty part of it lands on the card
        // and not on the dim behind.
        card.raycastTarget = true;
        var band = Img(card, "Ribbon", ribbon, Pill);
        // The ribbon follows the card's width: a card of 700 gives 434, one of 900 gives 558.
        band.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, 50f), new Vector2(cardSize.X * 0.62f, 120f));
        var t = Label(band, "Title", title, 60f, Color.white);
        t.fontStyle = FontStyle.Bold;
        t.shadow = true;
        t.shadowColor = new Color(0.2f, 0.1f, 0.3f, 0.4f);
        t.shadowOffset = new Vector2(0f, -4f);
        return card;
    }

    /// <summary>
    /// Builds the button without a click handler. The quest popups store the result in exitButton;
    /// the profile popup ignores it and leaves the button to be found by name.
    /// </summary>
    static Button CloseButton(Image card, string name)
    {
        var b = UIFactory.Button(card, name, "", new Vector2(100f, 100f), Red);
        // The pivot is the centre, so the middle of the disc lies 20 units outside the card's top
        // right corner: 70 of its 100 units stick out past each edge and 30 lie inside.
        b.rectTransform!.Place(new Vector2(1f, 1f), new Vector2(20f, 20f), new Vector2(100f, 100f), new Vector2(0.5f));
        ((Image)b.targetGraphic!).sprite = "circle";
        Img(b.rectTransform!, "X", Color.white, "close").rectTransform.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(56f, 56f));
        return b;
    }

    /// <summary>"刷新时间" and the time left, flat under the card (the classic label must be "panel/Time").</summary>
    static Text TimeRow(Image card, string name)
    {
        // The row is split at the card's middle: the caption has its pivot on the right and ends
        // 10 units left of the middle, while the pill and the time start at the middle and run
        // right. The caller chooses which controller field gets the returned text.
        var caption = Label(card, "TimeCaption", TimeCaption, 40f, SoftInk, TextAnchor.MiddleRight);
        caption.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(-10f, -140f), new Vector2(300f, 70f), new Vector2(1f, 1f));
        var pill = Img(card, "TimePill", new Color(0.95f, 0.9f, 0.98f), Pill);
        pill.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(260f, 70f), new Vector2(0f, 1f));
        var time = Label(card, name, "0:0:0", 44f, Lavender);
        // Same rectangle as the pill, because the text is its sibling and not its child. Move or
        // resize the two together.
        time.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(260f, 70f), new Vector2(0f, 1f));
        time.fontStyle = FontStyle.Bold;
        return time;
    }

    /// <summary>
    /// Indexed by quest row, 0 to 2, together with SlotColors. SlotIcon does no range check, so
    /// both tables need an entry for each row.
    /// </summary>
    static readonly string[] SlotIcons = { "baby", "bed", "arrow_up" };
    static readonly Color[] SlotColors = { new(1f, 0.72f, 0.78f), new(0.62f, 0.8f, 1f), new(0.7f, 0.9f, 0.62f) };

    // The push view stands at the right of the screen while the quest popup is open, so the card keeps
    // to the left two thirds and leaves it a clear column.
    static readonly Vector2 QuestCard = new(700f, 1160f), QuestCardOffset = new(-170f, 40f);
    /// <summary>
    /// The step is the row height plus a gap of 25. Row tops fall at -240, -525 and -810, so the
    /// last row ends at -1070 and leaves 90 free at the foot of the 1160 card. The width of 650
    /// leaves 25 on either side.
    /// </summary>
    const float RowWidth = 650f, RowHeight = 260f, RowStep = 285f, FirstRowY = -240f;

    /// <summary>
    /// Hands the controller whole rows. The texts and the claim button inside them are not stored
    /// in any field, so their names and their nesting under "Container" are the way to reach them;
    /// keep both when changing the layout.
    /// </summary>
    static DailyQuestPopController ClassicQuestPop(RectTransform slot)
    {
        var card = Popup(slot, "DailyQuestPop", QuestCard, QuestCardOffset, QuestTitle, Orange, out var root);
        var time = TimeRow(card, "Time");
        var pop = root.AddComponent<DailyQuestPopController>();
        pop.timeText = time;
        pop.exitButton = CloseButton(card, "ExitBtn");
        for (int i = 0; i < 3; i++)
        {
            float y = FirstRowY - i * RowStep;
            // Built before the row so that the row draws over it and hides it; when the row is
            // switched off, the stub is what remains in its place.
            Stub(card, i, y);
            var view = Img(card, "QuestView" + (i + 1), Row, Round);
            view.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(RowWidth, RowHeight), new Vector2(0.5f, 1f));
            var container = UIFactory.Rect(view, "Container").Stretch();
            SlotIcon(container, i);
            // Quest text, reward and claim caption start blank, since their content depends on the
            // quest and is not known while building.
            var content = Label(container, "ContentText", "", 42f, Ink, TextAnchor.MiddleLeft);
            content.rectTransform.Place(new Vector2(0f, 1f), new Vector2(150f, -30f), new Vector2(470f, 80f), new Vector2(0f, 1f));
            content.fontStyle = FontStyle.Bold;
            var coin = Img(container, "Cash", Color.white, "cash");
            coin.rectTransform.Place(new Vector2(0f, 0f), new Vector2(150f, 46f), new Vector2(90f, 56f), new Vector2(0f, 0f));
            var earn = Label(container, "EarnText", "", 46f, Green, TextAnchor.MiddleLeft);
            earn.rectTransform.Place(new Vector2(0f, 0f), new Vector2(252f, 38f), new Vector2(170f, 72f), new Vector2(0f, 0f));
            earn.fontStyle = FontStyle.Bold;
            // Unlike the buttons of the reworked popup, this one is not switched off here.
            var claim = UIFactory.Button(container, "ClaimBtn", "", new Vector2(210f, 110f), Green);
            claim.rectTransform!.Place(new Vector2(1f, 0f), new Vector2(-20f, 24f), new Vector2(210f, 110f), new Vector2(1f, 0f));
            var label = Label(claim.rectTransform!, "Text", "", 42f, Color.white);
            label.fontStyle = FontStyle.Bold;
            var v = view.gameObject;
            // The controller has one numbered field per row, so the index is mapped by hand. A
            // fourth row would need a new field and case as well as new entries in SlotIcons and
            // SlotColors; without those entries SlotIcon throws at index 3.
            switch (i)
            {
                case 0: pop.questView1 = v; break;
                case 1: pop.questView2 = v; break;
                default: pop.questView3 = v; break;
            }
        }
        return pop;
    }

    /// <summary>Rows of three lines: the quest and its reward, the progress bar, the actions.</summary>
    static DailyQuestPopController ReworkedQuestPop(RectTransform slot)
    {
        var card = Popup(slot, "AB_DailyQuestPop", QuestCard, QuestCardOffset, QuestTitle, Lavender, out var root);
        var time = TimeRow(card, "AB_TimeText");
        // Same controller type as the classic popup, but here the AB_ fields are filled and
        // timeText stays unset, while the classic one does the reverse. Code in the controller has
        // to allow for whichever set is null; exitButton, the quest views and the links made in
        // AddTo are set in both.
        var pop = root.AddComponent<DailyQuestPopController>();
        pop.AB_timeText = time;
        pop.exitButton = CloseButton(card, "ExitBtn");
        for (int i = 0; i < 3; i++)
        {
            float y = FirstRowY - i * RowStep;
            Stub(card, i, y);
            var view = Img(card, "QuestView" + (i + 1), Color.white, Round);
            view.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(RowWidth, RowHeight), new Vector2(0.5f, 1f));
            var edge = Img(view, "Edge", SlotColors[i], new Sprite("rounded") { cornerRadius = 40f });
            // Anchored to the whole left side of the row, from bottom to top, with an offset that
            // makes it an 18-unit strip in the slot's colour.
            edge.rectTransform.SetAnchors(Vector2.Zero, new Vector2(0f, 1f), Vector2.Zero, new Vector2(18f, 0f));
            SlotIcon(view.rectTransform, i);
            var content = Label(view, "Content", "", 42f, Ink, TextAnchor.MiddleLeft);
            content.rectTransform.Place(new Vector2(0f, 1f), new Vector2(150f, -16f), new Vector2(300f, 64f), new Vector2(0f, 1f));
            content.fontStyle = FontStyle.Bold;

            var reward = Img(view, "Reward", new Color(0.93f, 0.98f, 0.9f), Pill);
            // The text ends at 450 and this pill runs from 454 to 634 in the 650-wide row, so
            // widening either one makes them overlap.
            reward.rectTransform.Place(new Vector2(1f, 1f), new Vector2(-16f, -16f), new Vector2(180f, 64f), new Vector2(1f, 1f));
            Img(reward, "Cash", Color.white, "cash").rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(66f, 42f), new Vector2(0f, 0.5f));
            var earn = Label(reward, "Earn", "", 40f, Green, TextAnchor.MiddleLeft);
            // Fills the pill except for the first 84 units, which clears the cash picture that
            // ends at 76.
            earn.rectTransform.SetAnchors(Vector2.Zero, Vector2.One, new Vector2(84f, 0f), Vector2.Zero);
            earn.fontStyle = FontStyle.Bold;

            // Progress: a track, its fill and the count over it.
            var track = Img(view, "Progress", Track, Pill);
            // Ends at 150 + 484 = 634, level with the reward pill's right edge. Down the row, the
            // text takes 16 to 80, the track 96 to 142 and the buttons 154 to 244 of the 260
            // height, so a taller line pushes into the next.
            track.rectTransform.Place(new Vector2(0f, 1f), new Vector2(150f, -96f), new Vector2(484f, 46f), new Vector2(0f, 1f));
            var fill = Img(track, "Fill", Fill, Pill);
            fill.rectTransform.Stretch();
            // The fill covers the whole track and fillAmount cuts it, so progress is shown by
            // setting a fraction from 0 to 1, not by resizing. It starts empty.
            fill.type = Image.Type.Filled;
            fill.fillMethod = Image.FillMethod.Horizontal;
            fill.fillAmount = 0f;
            // Added after the fill so that it stays on top; the outline keeps white digits
            // readable over the pale track as well as over the orange fill.
            var count = Label(track, "Count", "0/0", 34f, Color.white);
            count.fontStyle = FontStyle.Bold;
            count.outline = true;
            count.outlineColor = new Color(0.5f, 0.3f, 0.1f, 0.8f);
            count.outlineWidth = 3f;

            // Claim and finish occupy the same rectangle, so they must not be shown together. The
            // double button stands to their left: its right edge is 230 from the row's edge and
            // their left edge is 216, a gap of 14. All three start hidden.
            var claim = ActionButton(view, "ClaimBtn", DailyQuestPopController.ClaimLabel, Green, null, new Vector2(-16f, 16f), new Vector2(200f, 90f));
            var twice = ActionButton(view, "DoubleBtn", DoubleLabel, Orange, "video", new Vector2(-230f, 16f), new Vector2(200f, 90f));
            var finish = ActionButton(view, "FinishBtn", FinishLabel, Blue, "video", new Vector2(-16f, 16f), new Vector2(200f, 90f));

            var v = view.gameObject;
            // Here each part goes into its own numbered field, so the controller needs no lookup
            // by name. Every case must set the same fields, or one row keeps a null where the
            // others have an object.
            switch (i)
            {
                case 0:
                    // AB_buttonText1 receives the count over the progress bar, not the caption of
                    // a button; the same holds for rows two and three.
                    pop.questView1 = v; pop.AB_questContent1 = content; pop.AB_earnMoneyText1 = earn; pop.AB_buttonText1 = count;
                    pop.AB_caimButton1 = claim; pop.AB_doubleButton1 = twice; pop.AB_finishButton1 = finish; pop.AB_progressFill1 = fill;
                    break;
                case 1:
                    pop.questView2 = v; pop.AB_questContent2 = content; pop.AB_earnMoneyText2 = earn; pop.AB_buttonText2 = count;
                    pop.AB_caimButton2 = claim; pop.AB_doubleButton2 = twice; pop.AB_finishButton2 = finish; pop.AB_progressFill2 = fill;
                    break;
                default:
                    pop.questView3 = v; pop.AB_questContent3 = content; pop.AB_earnMoneyText3 = earn; pop.AB_buttonText3 = count;
                    pop.AB_caimButton3 = claim; pop.AB_doubleButton3 = twice; pop.AB_finishButton3 = finish; pop.AB_progressFill3 = fill;
                    break;
            }
        }
        return pop;
    }

    /// <summary>What is left of a claimed row: its place, ticked (the row itself hides when claimed).</summary>
    static void Stub(Image card, int i, float y)
    {
        var stub = Img(card, "Claimed" + (i + 1), new Color(0.93f, 0.92f, 0.9f), Round);
        // Lies wholly within its row: it begins 60 below the row's top, is 130 of its 260 high and
        // 40 narrower, so nothing of it shows while the row is visible.
        stub.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, y - 60f), new Vector2(RowWidth - 40f, 130f), new Vector2(0.5f, 1f));
        Img(stub, "Tick", Green, "check").rectTransform.Place(new Vector2(0.5f), new Vector2(-110f, 0f), new Vector2(70f, 70f));
        var text = Label(stub, "Text", ClaimedText, 44f, SoftInk);
        text.rectTransform.Place(new Vector2(0.5f), new Vector2(40f, 0f), new Vector2(260f, 80f));
    }

    /// <summary>
    /// The parent is the row's "Container" in the classic popup and the row itself in the reworked
    /// one. The disc spans 28 to 138 from the left, which is why row contents start at 150.
    /// </summary>
    static void SlotIcon(RectTransform parent, int i)
    {
        var disc = Img(parent, "Icon", SlotColors[i], "circle");
        disc.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(28f, 0f), new Vector2(110f, 110f), new Vector2(0f, 0.5f));
        Img(disc, "Picture", Color.white, SlotIcons[i]).rectTransform.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(74f, 74f));
    }

    /// <summary>
    /// The offset is measured from the row's bottom right corner to the button's own, so a negative
    /// x moves it inwards. The caller must switch the button on, as it is returned hidden.
    /// </summary>
    static Button ActionButton(Image parent, string name, string label, Color color, string? icon, Vector2 fromBottomRight, Vector2 size)
    {
        var b = UIFactory.Button(parent, name, "", size, color);
        b.rectTransform!.Place(new Vector2(1f, 0f), fromBottomRight, size, new Vector2(1f, 0f));
        var text = Label(b.rectTransform!, "Text", label, 44f, Color.white);
        text.fontStyle = FontStyle.Bold;
        text.shadow = true;
        text.shadowColor = new Color(0f, 0f, 0f, 0.25f);
        text.shadowOffset = new Vector2(0f, -3f);
        if (icon != null)
        {
            // Moves the left edge of the text in by 70 to make room for the icon, so on a button
            // 200 wide the caption is centred at 135 instead of 100.
            text.rectTransform.SetAnchors(Vector2.Zero, Vector2.One, new Vector2(70f, 0f), Vector2.Zero);
            Img(b.rectTransform!, "Icon", Color.white, icon).rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(18f, 0f), new Vector2(64f, 64f), new Vector2(0f, 0.5f));
        }
        b.gameObject.SetActive(false);
        return b;
    }

    // ---- profile ----------------------------------------------------------------------------------

    static readonly (string row, string caption, string icon, Color color)[] ProfileRows =
    {
        ("LifeTimeProfit", "总收益", "cash", new Color(0.75f, 0.93f, 0.72f)),
        ("BabySpot", "床位", "bed", new Color(0.72f, 0.85f, 1f)),
        ("RoomCreated", "房间", "star", new Color(1f, 0.9f, 0.65f)),
        ("Assistants", "助手", "hand", new Color(0.85f, 0.78f, 1f)),
        ("ChildNeed", "照顾宝宝", "baby", new Color(1f, 0.8f, 0.84f)),
        ("VipNeed", "VIP服务", "vip", new Color(1f, 0.84f, 0.6f)),
    };

    /// <summary>A two-column card of six figures, low on the screen: the native ad takes the upper part.</summary>
    static void ProfilePop(RectTransform slot, NurseController? nurse)
    {
        var card = Popup(slot, "ProfilePop", new Vector2(960f, 830f), new Vector2(0f, -420f), ProfileTitle, Pink, out var root);
        // Each tile takes its object name from the table, and its figure is the child
        // "ContentText". No field refers to the figures, so renaming a row changes the path by
        // which its value is reached.
        for (int i = 0; i < ProfileRows.Length; i++)
        {
            var (name, caption, icon, color) = ProfileRows[i];
            // Even indexes go left and odd ones right, and the integer division moves down a line
            // every two tiles: i = 3 gives x = 225, y = -325. The third line ends at -735 in a
            // card 830 high, so a fourth would not fit.
            float x = i % 2 == 0 ? -225f : 225f, y = -110f - (i / 2) * 215f;
            var tile = Img(card, name, color, Round);
            tile.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(x, y), new Vector2(430f, 195f), new Vector2(0.5f, 1f));
            var disc = Img(tile, "Icon", Color.white, "circle");
            disc.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(22f, 0f), new Vector2(110f, 110f), new Vector2(0f, 0.5f));
            Img(disc, "Picture", Color.white, icon).rectTransform.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(78f, 78f));
            // The zero is just the starting text; the figures themselves are not read here.
            var value = Label(tile, "ContentText", "0", 64f, Ink, TextAnchor.MiddleLeft);
            value.rectTransform.Place(new Vector2(0f, 1f), new Vector2(150f, -20f), new Vector2(270f, 90f), new Vector2(0f, 1f));
            value.fontStyle = FontStyle.Bold;
            var label = Label(tile, "Caption", caption, 38f, SoftInk, TextAnchor.MiddleLeft);
            label.rectTransform.Place(new Vector2(0f, 0f), new Vector2(150f, 24f), new Vector2(270f, 60f), new Vector2(0f, 0f));
        }
        CloseButton(card, "ExitBtn");
        // The controller gets the nurse and nothing else, and the nurse may be null.
        root.AddComponent<ProfilePopController>().nurseController = nurse;
    }

    // ---- reward panel -----------------------------------------------------------------------------

    /// <summary>The panel of the reward pile: a heap of notes and the two claims, low on the screen under the native ad.</summary>
    static RewardCostPanel RewardPanel(RectTransform popups)
    {
        var card = Popup(popups, "RewardCostPanel", new Vector2(900f, 640f), new Vector2(0f, -480f), RewardTitle, Green, out var root);
        for (int i = 0; i < 5; i++)
        {
            // The middle note of the five uses the gold picture; the rest are cash.
            var note = Img(card, "Note" + i, Color.white, i == 2 ? "gold" : "cash");
            // Notes are 80 apart but 150 wide, so they overlap as a heap, and the odd ones sit 26
            // lower. With the turn below, i = 3 lands at x = 80, y = -196, tilted 7 degrees, while
            // i = 2 is upright in the middle.
            note.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(-160f + i * 80f, -170f - (i % 2) * 26f), new Vector2(150f, 96f));
            note.transform.localRotation = Quaternion.Euler(0f, 0f, -14f + i * 7f);
        }
        var panel = root.AddComponent<RewardCostPanel>();
        var plain = UIFactory.Button(card, "ClaimBtn", "", new Vector2(360f, 150f), Green);
        // The two claims mirror each other about the card's centre: 360 wide at -200 and 200, they
        // leave 40 between them and 70 to each edge of the card.
        plain.rectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(-200f, 60f), new Vector2(360f, 150f), new Vector2(0.5f, 0f));
        // What is kept is the amount text, not the caption, so the controller can write the sum
        // while the caption stays fixed.
        panel.claimText = ClaimLabel(plain, icon: null);
        var video = UIFactory.Button(card, "ClaimDoubleBtn", "", new Vector2(360f, 150f), Orange);
        video.rectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(200f, 60f), new Vector2(360f, 150f), new Vector2(0.5f, 0f));
        panel.claimDoubleText = ClaimLabel(video, icon: "video");
        panel.claimBtn = plain;
        panel.claimDoubleBtn = video;
        return panel;
    }

    /// <summary>
    /// Puts a fixed caption in the upper part of the button and a blank amount in the lower part,
    /// and returns the amount. Both give up 70 units on the left when there is an icon, so that
    /// they stay centred on each other.
    /// </summary>
    static Text ClaimLabel(Button b, string? icon)
    {
        var rect = b.rectTransform!;
        var caption = Label(rect, "Caption", DailyQuestPopController.ClaimLabel, 40f, Color.white);
        caption.rectTransform.SetAnchors(new Vector2(0f, 0.55f), Vector2.One, new Vector2(icon != null ? 70f : 0f, 0f), new Vector2(0f, -8f));
        var amount = Label(rect, "Amount", "", 56f, Color.white);
        amount.rectTransform.SetAnchors(Vector2.Zero, new Vector2(1f, 0.6f), new Vector2(icon != null ? 70f : 0f, 8f), Vector2.Zero);
        amount.fontStyle = FontStyle.Bold;
        amount.shadow = true;
        amount.shadowColor = new Color(0f, 0f, 0f, 0.25f);
        amount.shadowOffset = new Vector2(0f, -3f);
        if (icon != null) Img(rect, "Icon", Color.white, icon).rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(72f, 72f), new Vector2(0f, 0.5f));
        return amount;
    }

    // ---- earnings doubler -------------------------------------------------------------------------

    /// <summary>The doubler on the right: the offer (x2 with a video mark) and, while it runs, a filling countdown.</summary>
    static Transform Doubler(RectTransform level)
    {
        // In the top band, between the cash counter and the district label, so it never covers the room.
        var root = UIFactory.Rect(level, "EarningX2Button").Place(new Vector2(0.5f, 1f), new Vector2(40f, -34f), new Vector2(180f, 190f));
        // The children are laid out in a 180 by 190 box and the scale shrinks the result to 126 by
        // 133, so sizes below are in unscaled units.
        root.localScale = new Vector3(0.7f, 0.7f, 1f);
        // The component sits on the root, which stays active, so it is not switched off along with
        // either dock.
        var x2 = root.gameObject.AddComponent<EarningX2Button>();

        var offer = UIFactory.Rect(root, "ClickableDock").Stretch();
        Img(offer, "Shadow", new Color(0.2f, 0.15f, 0.3f, 0.2f), Round).rectTransform.Place(new Vector2(0.5f), new Vector2(0f, -8f), new Vector2(180f, 190f));
        var face = Img(offer, "Face", Orange, Round);
        face.rectTransform.Stretch();
        face.raycastTarget = true;
        var big = Label(face, "X2", "x2", 76f, Color.white);
        big.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(180f, 100f), new Vector2(0.5f, 1f));
        big.fontStyle = FontStyle.Bold;
        big.outline = true;
        big.outlineColor = new Color(0.6f, 0.3f, 0.05f, 0.9f);
        big.outlineWidth = 4f;
        Img(face, "Video", Color.white, "video").rectTransform.Place(new Vector2(1f, 1f), new Vector2(14f, 14f), new Vector2(64f, 64f));
        var caption = Label(face, "Caption", DoublerLabel, 34f, Color.white);
        caption.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(180f, 60f), new Vector2(0.5f, 0f));
        caption.fontStyle = FontStyle.Bold;
        // The button belongs to the offer dock, so hiding the offer removes the press as well;
        // nothing in the timer dock takes the pointer.
        var button = offer.gameObject.AddComponent<Button>();
        button.targetGraphic = face;

        // Covers the same area as the offer, so the two docks are meant to be shown in turn, not
        // together.
        var timer = UIFactory.Rect(root, "TimerDock").Stretch();
        var back = Img(timer, "Back", new Color(0.55f, 0.35f, 0.12f), Round);
        back.rectTransform.Stretch();
        var fill = Img(timer, "TimerBG", Gold, Round);
        fill.rectTransform.Stretch();
        // As with the quest bar, fillAmount reveals the gold over the dark back, here vertically,
        // starting from empty.
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Vertical;
        fill.fillAmount = 0f;
        var running = Label(timer, "X2Text", "x2", 66f, Color.white);
        running.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(180f, 90f), new Vector2(0.5f, 1f));
        running.fontStyle = FontStyle.Bold;
        running.outline = true;
        running.outlineColor = new Color(0.5f, 0.25f, 0.05f, 0.9f);
        running.outlineWidth = 4f;
        var text = Label(timer, "TimerText", "", 54f, Color.white);
        text.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(180f, 72f), new Vector2(0.5f, 0f));
        text.fontStyle = FontStyle.Bold;
        text.outline = true;
        text.outlineColor = new Color(0.5f, 0.25f, 0.05f, 0.9f);
        text.outlineWidth = 3f;
        // Both docks start off, so the doubler's root is active but draws nothing until one of
        // them is switched on.
        timer.gameObject.SetActive(false);
        offer.gameObject.SetActive(false);

        // Hands over the parts that change while playing; the two "x2" texts are fixed and are not
        // passed on.
        x2.ClickableDock = offer.gameObject;
        x2.TimerDock = timer.gameObject;
        x2.TimerBG = fill;
        x2.TimerText = text;
        x2.button = button;
        // Returned so that AddTo can give it the popups' sibling index: with popups at 6, the
        // doubler takes 6 and popups move to 7, which keeps the doubler beneath them.
        return root.transform;
    }

    // ---- small builders -----------------------------------------------------------------------------

    static Image Img(Component parent, string name, Color color, Sprite? sprite)
    {
        // The 100 by 100 size is a starting value that callers replace with Place, Stretch or
        // SetAnchors.
        var img = UIFactory.Image(parent, name, new Vector2(100f, 100f), color, sprite);
        // Decoration must not swallow presses meant for the button or card under it, so a graphic
        // that should take them has to set raycastTarget back to true afterwards.
        img.raycastTarget = false;
        return img;
    }

    static Text Label(Component parent, string name, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        // Some callers, such as those for the ribbon title, the badge mark and the progress count,
        // set no rectangle and keep the one UIFactory.Text gives, so a change to that default
        // moves them.
        var t = UIFactory.Text(parent, name, text, size, color, alignment);
        t.raycastTarget = false;
        return t;
    }
}
