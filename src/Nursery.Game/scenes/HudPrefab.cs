using Nursery.Game.Cameras;
using Nursery.Game.Cash;
using Nursery.Game.Hud;
using Nursery.Game.Nurse;
using Nursery.Game.Platform;
using Nursery.Game.Ui;

namespace Nursery.Game.Scenes;

/// <summary>
/// The HUD canvas ("HUD", with the LevelUIController). Everything the HUD shows sits in
/// "LevelContainer", fitted to the safe area: both cash counters (classic "CashBg", reworked
/// "AB_CashPanel"), both district labels, the two message lines, the world button, the
/// next-district panel, the flying money layer "MoneyUI", and empty named slots for the buttons and
/// popups later features add ("DailyQuestSlot", "ProfileSlot", "SettingsSlot", "ActiveBoostersSlot",
/// "Popups/…"). Only buttons catch the pointer, so drags anywhere else steer. The movement stick
/// with its provider lives beside the container, over the whole screen.
/// <para>Everything that stays on screen keeps to a band along the top (the counters, then a row of
/// round buttons) so it never sits over the room; "ViewArea" is the clear part between that band and
/// the banner strip, which the camera composes its picture for.</para>
/// </summary>
public static class HudPrefab
{
    // Sizes are canvas reference units (1080 × 1920).
    const float CashBgWidth = 300f, CashBgHeight = 104f;
    /// <summary>Depth of the top band: the counters' row and the buttons' row below it.</summary>
    public const float TopBandHeight = 330f;
    /// <summary>The round buttons of the second row, and their spacing.</summary>
    const float RoundButton = 130f, ButtonGap = 24f, ButtonRowY = -186f;

    static readonly Color Outline = new(0.16f, 0.14f, 0.22f, 0.85f);
    static readonly Color ClassicGreen = new(0.36f, 0.74f, 0.42f);
    static readonly Color ReworkGreen = new(0.24f, 0.6f, 0.34f);
    static readonly Color Lavender = new(0.62f, 0.52f, 0.9f);
    static readonly Color Sky = new(0.45f, 0.72f, 0.96f);
    static readonly Color Leaf = new(0.5f, 0.85f, 0.5f);
    static readonly Color Butter = new(1f, 0.95f, 0.78f);
    static readonly Color Mint = new(0.3f, 0.78f, 0.5f);
    static readonly Sprite Pill = new("rounded") { cornerRadius = 52f };
    static readonly Sprite Soft = new("rounded") { cornerRadius = 36f };

    public static LevelUIController Create(NurseController? nurse = null, CameraController? camera = null)
    {
        var canvas = UIFactory.Canvas("HUD");
        var hud = canvas.gameObject.AddComponent<LevelUIController>();
        hud.nurseController = nurse;
        hud.cameraController = camera;

        var level = UIFactory.Rect(canvas, "LevelContainer").Stretch();
        level.gameObject.AddComponent<SafeArea>();

        ReworkedTopShade(level);
        ClassicCash(level);
        ReworkedCash(level, hud);
        ClassicDistrict(level);
        ReworkedDistrict(level, hud);
        Messages(level);
        SideButtons(level);
        NextDistrictPanel(level);
        // Between the two pairs of round buttons, so it stays in the top band too.
        UIFactory.Rect(level, "ActiveBoostersSlot").Place(new Vector2(0.5f, 1f), new Vector2(0f, ButtonRowY), new Vector2(420f, RoundButton));
        var view = UIFactory.Rect(level, ViewAreaName).SetAnchors(Vector2.Zero, Vector2.One, new Vector2(0f, ChannelSdkView.BannerHeight), new Vector2(0f, -TopBandHeight));
        view.gameObject.AddComponent<BannerGap>();
        if (camera != null) camera.viewArea = view;
        var popups = UIFactory.Rect(level, "Popups").Stretch();
        UIFactory.Rect(popups, "DailyQuestPopSlot").Stretch();
        UIFactory.Rect(popups, "ProfilePopSlot").Stretch();
        UIFactory.Rect(popups, "SettingsPopSlot").Stretch();
        QuestPrefabs.AddTo(hud, level, nurse);
        BoosterPrefabs.AddToHud(hud, level, popups);
        UIFactory.Rect(level, "MoneyUI").Stretch();
        hud.dollarImageUIController = DollarImageTemplate();

        var stick = MovementStickPrefab.Create(canvas.transform);
        var provider = stick.gameObject.AddComponent<InputStickProvider>();
        provider.MovementStick = stick;
        return hud;
    }

    /// <summary>One flying money image (kept out of the scene; the HUD copies it).</summary>
    public static DollarImageUIController DollarImageTemplate()
    {
        var go = GameObject.CreateTemplate("DollarImage");
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(120f, 76f);
        var img = go.AddComponent<Image>();
        img.sprite = "cash";
        img.color = Color.white;
        img.raycastTarget = false;
        return go.AddComponent<DollarImageUIController>();
    }

    // ---- cash counters ------------------------------------------------------------------------------

    /// <summary>Classic: a green bar with a banknote; the bar ("CashImageBg") stretches to the right.</summary>
    static void ClassicCash(RectTransform level)
    {
        var group = UIFactory.Rect(level, "CashBg").Place(new Vector2(0f, 1f), new Vector2(36f, -40f), new Vector2(640f, 130f));
        var bar = Img(group, "CashImageBg", ClassicGreen, Soft);
        bar.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(44f, 0f), new Vector2(CashBgWidth, CashBgHeight));
        var icon = Img(group, "CashIcon", Color.white, "cash");
        icon.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(64f, 0f), new Vector2(128f, 82f), new Vector2(0.5f, 0.5f));
        var text = Label(group, "CashText", "0", 66f, Color.white, TextAnchor.MiddleLeft);
        text.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(140f, 0f), new Vector2(480f, CashBgHeight), new Vector2(0f, 0.5f));
        text.fontStyle = FontStyle.Bold;
        text.outline = true;
        text.outlineColor = new Color(0.12f, 0.36f, 0.16f, 0.9f);
        text.outlineWidth = 3f;
    }

    /// <summary>Reworked: a white pill with a coin badge; shown by the HUD when the rework is on.</summary>
    static void ReworkedCash(RectTransform level, LevelUIController hud)
    {
        var panel = UIFactory.Rect(level, "AB_CashPanel").Place(new Vector2(0f, 1f), new Vector2(36f, -40f), new Vector2(640f, 130f));
        var shadow = Img(panel, "Shadow", new Color(0.2f, 0.15f, 0.3f, 0.18f), Pill);
        shadow.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(48f, -8f), new Vector2(CashBgWidth, CashBgHeight));
        var pill = Img(panel, "AB_CashBg", Color.white, Pill);
        pill.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(48f, 0f), new Vector2(CashBgWidth, CashBgHeight));
        var badge = Img(panel, "AB_CashIcon", new Color(1f, 0.84f, 0.3f), "circle");
        badge.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(62f, 0f), new Vector2(124f, 124f), new Vector2(0.5f, 0.5f));
        var note = Img(badge, "Note", Color.white, "cash");
        note.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(92f, 60f));
        var text = Label(panel, "AB_CashText", "0", 66f, ReworkGreen, TextAnchor.MiddleLeft);
        text.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(140f, 0f), new Vector2(480f, CashBgHeight), new Vector2(0f, 0.5f));
        text.fontStyle = FontStyle.Bold;
        panel.gameObject.SetActive(false);
        hud.AB_cashBg = pill.gameObject;
        hud.AB_cashText = text;
    }

    /// <summary>A soft band behind the reworked top bar.</summary>
    static void ReworkedTopShade(RectTransform level)
    {
        var shade = Img(level, "AB_TopShade", new Color(1f, 1f, 1f, 0.28f), new Sprite("rounded") { cornerRadius = 60f });
        shade.rectTransform.SetAnchors(new Vector2(0f, 1f), Vector2.One, new Vector2(12f, -176f), new Vector2(-12f, -12f));
        shade.gameObject.AddComponent<VisualReworkToggler>().toggleOn = true;
    }

    // ---- district labels ----------------------------------------------------------------------------

    static void ClassicDistrict(RectTransform level)
    {
        var text = Label(level, "DistrictText", LevelUIController.DistrictPrefix + "1", 60f, Color.white, TextAnchor.MiddleRight);
        text.rectTransform.Place(new Vector2(1f, 1f), new Vector2(-44f, -52f), new Vector2(360f, 104f));
        text.fontStyle = FontStyle.Bold;
        text.outline = true;
        text.outlineColor = Outline;
        text.outlineWidth = 3f;
    }

    static void ReworkedDistrict(RectTransform level, LevelUIController hud)
    {
        var panel = Img(level, "AB_DistrictPanel", Lavender, Pill);
        panel.rectTransform.Place(new Vector2(1f, 1f), new Vector2(-40f, -52f), new Vector2(270f, 104f));
        var text = Label(panel, "AB_DistrictText", LevelUIController.DistrictPrefix + "1", 54f, Color.white);
        text.fontStyle = FontStyle.Bold;
        text.shadow = true;
        text.shadowColor = new Color(0.3f, 0.2f, 0.5f, 0.6f);
        text.shadowOffset = new Vector2(0f, -4f);
        panel.gameObject.SetActive(false);
        hud.AB_districtText = text;
    }

    // ---- messages -----------------------------------------------------------------------------------

    /// <summary>
    /// The two lines rise from the same place in their own holders, the small one's holder lower, so a
    /// message and a small message shown together do not overlap. Both sit just under the top band,
    /// above the middle of the picture where the camera puts what a message is about.
    /// </summary>
    static void Messages(RectTransform level)
    {
        var line = UIFactory.Rect(level, "MessageLine").Place(new Vector2(0.5f, 0.79f), Vector2.Zero, new Vector2(1000f, 140f));
        var big = Label(line, "MessageText", "", 84f, Color.white);
        big.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 140f));
        big.fontStyle = FontStyle.Bold;
        big.outline = true;
        big.outlineColor = Outline;
        big.outlineWidth = 4f;
        big.horizontalOverflow = HorizontalWrapMode.Overflow;
        big.gameObject.SetActive(false);

        var smallLine = UIFactory.Rect(level, "SmallMessageLine").Place(new Vector2(0.5f, 0.735f), Vector2.Zero, new Vector2(1000f, 110f));
        var small = Label(smallLine, "MessageSmallText", "", 58f, new Color(1f, 0.93f, 0.55f));
        small.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 110f));
        small.fontStyle = FontStyle.Bold;
        small.outline = true;
        small.outlineColor = Outline;
        small.outlineWidth = 3f;
        small.horizontalOverflow = HorizontalWrapMode.Overflow;
        small.gameObject.SetActive(false);
    }

    // ---- buttons ------------------------------------------------------------------------------------

    /// <summary>The clear area between the top band and the banner.</summary>
    public const string ViewAreaName = "ViewArea";

    /// <summary>
    /// The second row of the top band: daily quests and profile slots at the left, the settings slot and
    /// the world button at the right (the world button in the corner, where a thumb finds it).
    /// </summary>
    static void SideButtons(RectTransform level)
    {
        var rowSize = new Vector2(2f * RoundButton + ButtonGap, RoundButton);
        var left = UIFactory.Rect(level, "LeftButtons").Place(new Vector2(0f, 1f), new Vector2(40f, ButtonRowY), rowSize);
        UIFactory.Rect(left, "DailyQuestSlot").Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(RoundButton, RoundButton));
        UIFactory.Rect(left, "ProfileSlot").Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(RoundButton, RoundButton));

        var right = UIFactory.Rect(level, "RightButtons").Place(new Vector2(1f, 1f), new Vector2(-40f, ButtonRowY), rowSize);
        UIFactory.Rect(right, "SettingsSlot").Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(RoundButton, RoundButton));
        WorldButton(right).rectTransform.Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(RoundButton, RoundButton));
    }

    /// <summary>A round button with a little globe: blue sea, two green lands and a white rim.</summary>
    static Button WorldButton(RectTransform parent)
    {
        var root = UIFactory.Rect(parent, "WorldBtn");
        var shadow = Img(root, "AB_Shadow", new Color(0.2f, 0.15f, 0.3f, 0.2f), "circle");
        shadow.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -8f), new Vector2(RoundButton, RoundButton));
        shadow.gameObject.AddComponent<VisualReworkToggler>().toggleOn = true;
        var frame = Img(root, "ClassicFrame", Color.white, Soft);
        frame.rectTransform.Stretch();
        frame.gameObject.AddComponent<VisualReworkToggler>().toggleOn = false;

        var face = Img(root, "Face", Color.white, "circle");
        face.rectTransform.Stretch();
        face.raycastTarget = true;
        var sea = Img(face, "Sea", Sky, "circle");
        sea.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(RoundButton - 30f, RoundButton - 30f));
        var land = Img(sea, "Land", Leaf, "circle");
        land.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-18f, 16f), new Vector2(52f, 44f));
        var land2 = Img(sea, "Land2", Leaf, "circle");
        land2.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(24f, -22f), new Vector2(40f, 34f));
        var ring = Img(sea, "Rim", new Color(1f, 1f, 1f, 0.85f), "ring");
        ring.rectTransform.Stretch();

        var button = root.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        return button;
    }

    /// <summary>Hidden until the district is complete: a card with the button that starts the next one.</summary>
    static void NextDistrictPanel(RectTransform level)
    {
        var bg = Img(level, "NextButtonBg", Butter, new Sprite("rounded") { cornerRadius = 48f });
        // Just above the banner: higher up it covered the last rows of cots in the district pan.
        bg.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, ChannelSdkView.BannerHeight + 30f), new Vector2(720f, 250f), new Vector2(0.5f, 0f));
        bg.raycastTarget = true;
        var button = UIFactory.Button(bg, "StartButton", "", new Vector2(600f, 160f), Mint);
        button.rectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 160f));
        var label = Label(button.rectTransform!, "Text", NextDistrictLabel, 64f, Color.white);
        label.rectTransform.SetAnchors(Vector2.Zero, Vector2.One, new Vector2(30f, 0f), new Vector2(-110f, 0f));
        label.fontStyle = FontStyle.Bold;
        label.shadow = true;
        label.shadowColor = new Color(0.1f, 0.4f, 0.2f, 0.6f);
        label.shadowOffset = new Vector2(0f, -4f);
        var arrow = Img(button.rectTransform!, "Arrow", Color.white, "arrow_right");
        arrow.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-70f, 0f), new Vector2(80f, 80f), new Vector2(0.5f, 0.5f));
    }

    /// <summary>The next-district button's label.</summary>
    public const string NextDistrictLabel = "下一个工作";

    // ---- small builders -----------------------------------------------------------------------------

    static Image Img(Component parent, string name, Color color, Sprite? sprite)
    {
        var img = UIFactory.Image(parent, name, new Vector2(100f, 100f), color, sprite);
        img.raycastTarget = false;
        return img;
    }

    static Text Label(Component parent, string name, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter) =>
        UIFactory.Text(parent, name, text, size, color, alignment);
}
