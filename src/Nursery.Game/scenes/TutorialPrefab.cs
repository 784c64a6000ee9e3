using Nursery.Game.Babies;
using Nursery.Game.Cameras;
using Nursery.Game.Hud;
using Nursery.Game.Nurse;
using Nursery.Game.Tutorial;
using Nursery.Game.Ui;

namespace Nursery.Game.Scenes;

/// <summary>
/// The first-run tutorial ("Room0/Tutorial") with its cash pile, its two arrows and the floor pointer
/// at the nurse's feet, and the story panels in the HUD ("Popups/StoryPanels" for the classic look,
/// "Popups/AB_StoryPanels" for the reworked one, each with "Story1" … "Story4").
/// <para>The objects the tutorial hides are found by the names the building features give them; one
/// that does not exist yet is simply not hidden.</para>
/// </summary>
public static class TutorialPrefab
{
    public const string TutorialName = "Tutorial";
    /// <summary>
    /// Where the pile lies in room 0: a few steps in front of where the nurse starts, towards cot 1, so
    /// cot 1's zone is in the picture once she has picked it up.
    /// </summary>
    public static readonly Vector3 PileAt = new(-1.2f, 0f, 0.7f);
    /// <summary>Special bundles in the pile, worth 10 each: enough for cot 1 in either price table.</summary>
    public const int PileBundles = 3;

    /// <summary>
    /// Room 0's objects the tutorial holds back, as paths under the room. The milk station's cabinet,
    /// worker and upgrade zone stand inside it and go with it.
    /// </summary>
    public const string MilkStationPath = "Stations/MilkStation";
    public const string DiaperUpgradePath = "Stations/DiaperStation/DiaperUpgrade";
    public const string FirstTerrainZonePath = "TerrainList/ExtraGround0/BabyCreateTerrain";
    /// <summary>Further milk-station pieces of the reworked look standing outside the station, if any.</summary>
    public static readonly string[] MilkExtraPaths = Array.Empty<string>();
    /// <summary>The earnings-doubler button, under the HUD.</summary>
    public const string EarningX2Path = "LevelContainer/EarningX2Button";

    static readonly Color ArrowClassic = new(1f, 0.5f, 0.32f);
    static readonly Color ArrowReworked = new(1f, 0.76f, 0.2f);
    static readonly Color GuideColor = new(1f, 1f, 1f, 0.9f);

    public static TutorialController Create(Transform rooms, NurseController nurse, CameraController? camera, LevelUIController? hud)
    {
        var room0 = rooms.GetChild(0);
        var go = Pieces.Group(room0, TutorialName);
        var t = go.transform;

        Pile(t, PileAt);
        var cot1 = BabySpotPrefab.CotPosition(TutorialController.TutorialCot);
        // Over the walkway behind cot 1, where its zone lies and where she stands to collect its cash.
        DownArrow(t, "FirstBabyArrow", new Vector3(cot1.X, 2.2f, cot1.Z + BabySpotPrefab.ZoneBehind));
        var pad = StationPrefab.DiaperStationPosition + new Vector3(0f, 0f, -0.95f);
        DownArrow(t, "DiaperArrow", new Vector3(pad.X, 2.1f, pad.Z));
        var guide = Guide(t, nurse.transform);

        var tutorial = go.AddComponent<TutorialController>();
        tutorial.nurseController = nurse;
        tutorial.cameraController = camera;
        tutorial.roomController = room0.GetComponent<RoomController>();
        tutorial.babySpotList = room0.Find("BabySpotList");
        tutorial.milkPlace = room0.Find(MilkStationPath)?.gameObject;
        tutorial.diaperUpgradePlace = room0.Find(DiaperUpgradePath)?.gameObject;
        tutorial.firstCreateTerrain = room0.Find(FirstTerrainZonePath)?.gameObject;
        tutorial.milkPlaceAOs = All(room0, MilkExtraPaths);
        tutorial.earningX2Button = hud != null ? hud.transform.Find(EarningX2Path)?.gameObject : null;
        tutorial.guide = guide;

        if (hud != null) AddStoryPanels(hud, nurse, tutorial.roomController);
        return tutorial;
    }

    static GameObject[] All(Transform root, string[] paths)
    {
        var list = new List<GameObject>(paths.Length);
        for (int i = 0; i < paths.Length; i++)
        {
            var found = root.Find(paths[i]);
            if (found != null) list.Add(found.gameObject);
        }
        return list.ToArray();
    }

    // ---- world pieces -------------------------------------------------------------------------------

    /// <summary>
    /// The tutorial's pile: a bobbing arrow (child 0, it stays) over a heap of banded bundles, each a
    /// special cash piece the nurse collects by touch. The step is done when only the arrow is left.
    /// </summary>
    static Transform Pile(Transform parent, Vector3 at)
    {
        var pile = Pieces.Group(parent, "PileOfCash", at).transform;
        DownArrow(pile, "Marker", new Vector3(0f, 1.7f, 0f)).SetActive(true);
        var template = CashPrefab.SpecialCash();
        for (int i = 0; i < PileBundles; i++)
        {
            var bundle = EngineObject.Instantiate(template, pile);
            bundle.SetConfig(0, false);
            bundle.name = "Bundle" + i;
            var b = bundle.transform;
            // Two side by side and one across on top.
            b.localPosition = i < 2 ? new Vector3(i == 0 ? -0.2f : 0.2f, 0f, 0f) : new Vector3(0f, 0.14f, 0f);
            b.localRotation = Quaternion.Euler(0f, i < 2 ? 90f + i * 8f : 20f, 0f);
            b.localScale = new Vector3(1.25f);
        }
        return pile;
    }

    /// <summary>A big arrow pointing down at something, swinging up and down (hidden until a step shows it).</summary>
    static GameObject DownArrow(Transform parent, string name, Vector3 localPosition)
    {
        var arrow = Pieces.Group(parent, name, localPosition);
        var model = Pieces.Group(arrow.transform, "Model").transform;
        var bob = model.gameObject.AddComponent<BobbingMarker>();
        bob.axis = Vector3.UnitY;
        bob.amplitude = 0.2f;
        bob.speed = 5f;
        var shaft = Pieces.Shape(model, "Shaft", PrimitiveShape.RoundedBox, ArrowClassic, new Vector3(0f, 0.62f, 0f),
            new Vector3(0.24f, 0.7f, 0.24f), roundness: 0.45f);
        var head = Pieces.Shape(model, "Head", PrimitiveShape.Cone, ArrowClassic, new Vector3(0f, 0.1f, 0f), new Vector3(0.62f, 0.55f, 0.62f));
        // The cone's tip (local +y) turned to point down.
        head.transform.localRotation = Quaternion.Euler(180f, 0f, 0f);
        // Its top leaning away from the camera, so from above it still reads as an arrow.
        model.localRotation = Quaternion.Euler(30f, 0f, 0f);
        shaft.castShadow = head.castShadow = false;
        shaft.gameObject.AddComponent<VisualReworkMaterialOverrider>().matOverride = ArrowReworked;
        head.gameObject.AddComponent<VisualReworkMaterialOverrider>().matOverride = ArrowReworked;
        arrow.SetActive(false);
        return arrow;
    }

    /// <summary>The flat white arrow on the floor in front of the nurse, pointing at the next target.</summary>
    static TutorialGuide Guide(Transform parent, Transform nurse)
    {
        var go = Pieces.Group(parent, "Guide");
        var model = Pieces.Group(go.transform, "Model").transform;
        var bob = model.gameObject.AddComponent<BobbingMarker>();
        bob.axis = Vector3.UnitX;
        bob.amplitude = 0.15f;
        bob.speed = 6f;
        var shaft = Pieces.Shape(model, "Shaft", PrimitiveShape.RoundedBox, GuideColor, new Vector3(-0.2f, 0f, 0f),
            new Vector3(0.5f, 0.05f, 0.24f), roundness: 0.45f);
        var head = Pieces.Shape(model, "Head", PrimitiveShape.Cone, GuideColor, new Vector3(0.25f, 0f, 0f),
            new Vector3(0.5f, 0.45f, 0.05f));
        // The cone's tip (local +y) along +x, flattened onto the floor.
        head.transform.localRotation = Quaternion.Euler(90f, 0f, -90f);
        shaft.castShadow = head.castShadow = false;
        shaft.lit = head.lit = false;
        model.gameObject.SetActive(false);
        var guide = go.AddComponent<TutorialGuide>();
        guide.nurse = nurse;
        guide.model = model.gameObject;
        return guide;
    }

    // ---- story panels -------------------------------------------------------------------------------

    /// <summary>Title and text of the four story panels.</summary>
    public static readonly string[] StoryTitles = { "欢迎来到育婴室!", "做得真好!", "新房间!", "工作完成!" };
    public static readonly string[] StoryTexts =
    {
        "爸爸妈妈们都要去上班了，请好好照顾他们的宝宝吧!",
        "宝宝们都很开心。继续照顾宝宝，赚钱扩建育婴室吧!",
        "更多的家庭来到这里。雇佣职员帮忙，会轻松很多哦!",
        "这里的宝宝都被照顾得很好。新的工作在等着你!",
    };
    static readonly string[] StoryIcons = { "baby", "heart", "bed", "star" };
    static readonly Color[] StoryAccents =
    {
        new(1f, 0.62f, 0.72f), new(0.56f, 0.8f, 0.5f), new(0.5f, 0.72f, 0.96f), new(1f, 0.74f, 0.3f),
    };
    static readonly Color Card = new(1f, 0.99f, 0.97f);
    static readonly Color Ink = new(0.3f, 0.26f, 0.36f);
    static readonly Sprite CardSprite = new("rounded") { cornerRadius = 56f };
    static readonly Sprite PillSprite = new("rounded") { cornerRadius = 40f };

    /// <summary>Both instances of the story panels under the HUD's "Popups".</summary>
    public static void AddStoryPanels(LevelUIController hud, NurseController nurse, RoomController? room0)
    {
        var popups = hud.transform.Find("LevelContainer/Popups") ?? hud.transform;
        // The classic look shows no story; its instance only takes itself out of the way.
        var classic = UIFactory.Rect(popups, "StoryPanels").Stretch();
        var c = classic.gameObject.AddComponent<StoryUIController>();
        c.AB_Visual_ToggleOn = false;
        c.nurseController = nurse;
        c.roomController = room0;

        var reworked = UIFactory.Rect(popups, "AB_StoryPanels").Stretch();
        for (int i = 0; i < StoryUIController.PanelCount; i++) StoryPanel(reworked, i);
        var r = reworked.gameObject.AddComponent<StoryUIController>();
        r.AB_Visual_ToggleOn = true;
        r.nurseController = nurse;
        r.roomController = room0;
        r.profileBtn = hud.profileButton != null ? hud.profileButton.gameObject : null;
        r.profilePop = hud.profilePop;
    }

    /// <summary>
    /// A card in the lower part of the screen: a round picture badge over its top-left corner, a
    /// coloured title pill and the story line typing itself out. Nothing on it catches the pointer, so
    /// the player keeps walking through it.
    /// </summary>
    static void StoryPanel(RectTransform parent, int i)
    {
        var accent = StoryAccents[i];
        var panel = UIFactory.Rect(parent, "Story" + (i + 1)).Place(new Vector2(0.5f, 0.18f), Vector2.Zero, new Vector2(960f, 380f));

        var shadow = Img(panel, "Shadow", new Color(0.25f, 0.18f, 0.35f, 0.22f), CardSprite);
        shadow.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -12f), new Vector2(940f, 330f));
        var card = Img(panel, "Card", Card, CardSprite);
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940f, 330f));
        var band = Img(card, "Band", new Color(accent.r, accent.g, accent.b, 0.35f), CardSprite);
        band.rectTransform.SetAnchors(Vector2.Zero, new Vector2(1f, 0f), new Vector2(24f, 18f), new Vector2(-24f, 40f));

        var badgeRing = Img(panel, "BadgeRing", Color.white, "circle");
        badgeRing.rectTransform.Place(new Vector2(0f, 1f), new Vector2(110f, -40f), new Vector2(190f, 190f), new Vector2(0.5f, 0.5f));
        var badge = Img(badgeRing, "Badge", accent, "circle");
        badge.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(164f, 164f));
        var icon = Img(badge, "Icon", Color.white, StoryIcons[i]);
        icon.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110f, 110f));
        icon.preserveAspect = true;

        var pill = Img(panel, "TitlePill", accent, PillSprite);
        pill.rectTransform.Place(new Vector2(0f, 1f), new Vector2(225f, -22f), new Vector2(560f, 96f), new Vector2(0f, 0.5f));
        var title = UIFactory.Text(pill, "Title", StoryTitles[i], 54f, Color.white);
        title.rectTransform!.Stretch();
        title.fontStyle = FontStyle.Bold;
        title.horizontalOverflow = HorizontalWrapMode.Overflow;
        title.shadow = true;
        title.shadowColor = new Color(0.2f, 0.12f, 0.25f, 0.35f);
        title.shadowOffset = new Vector2(0f, -3f);

        var text = UIFactory.Text(card, "StoryText", StoryTexts[i], 50f, Ink, TextAnchor.UpperLeft);
        text.rectTransform!.SetAnchors(Vector2.Zero, Vector2.One, new Vector2(60f, 60f), new Vector2(-50f, -100f));
        text.lineSpacing = 1.15f;
        var typer = text.gameObject.AddComponent<MessageStoryTextController>();
        typer.label = text;
        typer.Prepare(StoryTexts[i]);

        panel.gameObject.SetActive(false);
    }

    static Image Img(Component parent, string name, Color color, Sprite? sprite)
    {
        var img = UIFactory.Image(parent, name, new Vector2(100f, 100f), color, sprite);
        img.raycastTarget = false;
        return img;
    }
}
