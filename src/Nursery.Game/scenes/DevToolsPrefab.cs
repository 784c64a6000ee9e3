/*
 * Builds developer-only UI in code and returns or attaches it ready-made. CreateCheatsManager,
 * called while the game scene is built, fills a manager's CheatsPrefabs list with row templates; a
 * running y passed by reference through the row builders stacks them downwards. Each row gets its
 * visuals here, while its behaviour comes from the component added to it. AttachDeveloperPanel is
 * a separate path: it builds a hidden panel under the channel manager, wires its buttons to a
 * GMPlanel and records the panel in the manager's GM field, which stops a second build.
 */
using Nursery.Game.Devtools;
using Nursery.Game.Platform;
using Nursery.Game.Services;

namespace Nursery.Game.Scenes;

/// <summary>
/// The developer tools of a development run: the "CheatsManager" of the game scene with its row templates
/// (coins, level, reload, frame rate, speed), placed under the publisher debugger's access button when it
/// first shows, and the developer panel "NativeAdManger/Panels/GM" with its F10 key.
/// </summary>
public static class DevToolsPrefab
{
    static readonly Color RowColor = new(1f, 1f, 1f, 0.12f);
    static readonly Color Ink = new(0.22f, 0.2f, 0.25f);
    static readonly Color Green = new(0.33f, 0.72f, 0.42f);
    static readonly Color Grey = new(0.62f, 0.62f, 0.66f);
    static readonly Color Red = new(0.86f, 0.36f, 0.34f);
    /// <summary>
    /// Offsets run from the parent's top edge, so RowTop is negative and rows further down have
    /// smaller y values.
    /// </summary>
    const float RowWidth = 580f, RowTop = -140f, RowGap = 20f;

    /// <summary>The game scene's cheats manager; it switches itself off outside development runs.</summary>
    public static CheatsManager CreateCheatsManager()
    {
        var go = new GameObject(nameof(CheatsManager));
        go.AddComponent<DevelopmentModeOnly>();
        var manager = go.AddComponent<CheatsManager>();
        // The builders move y on, so call order is screen order. Four rows 100 high with a gap of
        // 20 start at -140, -260, -380 and -500, and the speed row starts at -620.
        float y = RowTop;
        manager.CheatsPrefabs.Add(CoinsRow(ref y));
        manager.CheatsPrefabs.Add(LevelRow(ref y));
        manager.CheatsPrefabs.Add(ReloadRow(ref y));
        manager.CheatsPrefabs.Add(FpsRow(ref y));
        manager.CheatsPrefabs.Add(SpeedRow(ref y));
        return manager;
    }

    /// <summary>
    /// Creates the shared row shell and reserves its space. The pivot is top centre, so the y
    /// passed in is the row's top edge; on return y is the next row's top, for example -140 - (100
    /// + 20) = -260.
    /// </summary>
    static (GameObject go, RectTransform rt) Row(string name, float height, ref float y)
    {
        var go = GameObject.CreateTemplate(name);
        var rt = go.AddComponent<RectTransform>();
        rt.Place(new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(RowWidth, height), new Vector2(0.5f, 1f));
        var bg = go.AddComponent<Image>();
        bg.sprite = UIFactory.RoundedSprite;
        bg.color = RowColor;
        bg.raycastTarget = false;
        y -= height + RowGap;
        return (go, rt);
    }

    /// <summary>
    /// Anchors are fractions of the row: an anchorMax x of 0.62 ends the label at about 360 of the
    /// 580 units. The text starts 20 units in from the left anchor.
    /// </summary>
    static Text Label(Component parent, string name, string text, Vector2 anchorMin, Vector2 anchorMax)
    {
        var t = UIFactory.Text(parent, name, text, 38f, Color.white, TextAnchor.MiddleLeft);
        t.rectTransform.SetAnchors(anchorMin, anchorMax, new Vector2(20f, 0f), Vector2.Zero);
        t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// No click action is passed, so a press does nothing until other code attaches to the button.
    /// Centres at -180 and -65 leave 15 units between two buttons 100 wide.
    /// </summary>
    static void SmallButton(RectTransform row, string name, string label, float xFromRight, Color color)
    {
        var b = UIFactory.Button(row, name, label, new Vector2(100f, 80f), color, null, 44f);
        b.rectTransform!.Place(new Vector2(1f, 0.5f), new Vector2(xFromRight, 0f), new Vector2(100f, 80f));
    }

    static GameObject CoinsRow(ref float y) =>
        StepperRow<CoinsCheatHandler>("CoinsCheat", "CoinText", "Coins 0", ("Less", "-", Red), ("Plus", "+", Green), ref y);

    static GameObject LevelRow(ref float y) =>
        StepperRow<LevelCheatHandler>("LevelCheat", "LevelText", "Level 0", ("Previous", "<", Grey), ("Next", ">", Grey), ref y);

    /// <summary>A row with a label and two small buttons at its right end, run by <typeparamref name="T"/>.</summary>
    static GameObject StepperRow<T>(string name, string labelName, string text,
        (string name, string label, Color color) down, (string name, string label, Color color) up, ref float y)
        where T : MonoBehaviour, new()
    {
        var (go, rt) = Row(name, 100f, ref y);
        Label(rt, labelName, text, Vector2.Zero, new Vector2(0.62f, 1f));
        SmallButton(rt, down.name, down.label, -180f, down.color);
        SmallButton(rt, up.name, up.label, -65f, up.color);
        // Added once the label and both buttons exist. T is handed no references to them, so the
        // object names are the only handle this method provides; rename them only together with
        // the code that uses them.
        go.AddComponent<T>();
        return go;
    }

    static GameObject ReloadRow(ref float y)
    {
        var (go, rt) = Row("ReloadCheat", 100f, ref y);
        // 40 units narrower than the row, leaving a 20-unit margin at each side once centred.
        var b = UIFactory.Button(rt, "Reload", "Reload", new Vector2(RowWidth - 40f, 80f), Grey, null, 40f);
        b.rectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(RowWidth - 40f, 80f));
        go.AddComponent<ReloadCheat>();
        return go;
    }

    static GameObject FpsRow(ref float y)
    {
        var (go, rt) = Row("FPSCheat", 100f, ref y);
        Label(rt, "Label", "FPS", Vector2.Zero, new Vector2(0.62f, 1f));
        var b = UIFactory.Button(rt, "FPSButton", "", new Vector2(160f, 80f), Grey);
        b.rectTransform!.Place(new Vector2(1f, 0.5f), new Vector2(-100f, 0f), new Vector2(160f, 80f));
        // Both captions are created active inside the same button, and nothing here hides either
        // one.
        var on = UIFactory.Text(b, "OnIcon", "ON", 40f, Green);
        on.raycastTarget = false;
        var off = UIFactory.Text(b, "OffIcon", "OFF", 40f, Color.white);
        off.raycastTarget = false;
        // Unlike the other rows, the behaviour sits on the button object rather than on the row,
        // and it receives its display template directly.
        var fps = b.gameObject.AddComponent<FPSButton>();
        fps.FPSPrefab = FrameRateTemplate();
        return go;
    }

    /// <summary>The frame-rate display: a small dark badge in the top right corner.</summary>
    static GameObject FrameRateTemplate()
    {
        var go = GameObject.CreateTemplate("FrameRate");
        var rt = go.AddComponent<RectTransform>();
        // Anchor and pivot are both the top right corner, so the badge keeps 20 units from the top
        // and right edges of whatever parent it is given.
        rt.Place(new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(220f, 70f), new Vector2(1f, 1f));
        var bg = go.AddComponent<Image>();
        bg.sprite = UIFactory.RoundedSprite;
        bg.color = new Color(0f, 0f, 0f, 0.6f);
        bg.raycastTarget = false;
        var t = UIFactory.Text(rt, "Text", "FPS", 38f, new Color(0.6f, 1f, 0.6f));
        t.raycastTarget = false;
        go.AddComponent<FrameRateDisplay>();
        return go;
    }

    /// <summary>
    /// Twice the usual height: the labels take the upper half through anchors from 0.5 to 1, and
    /// the slider lies 40 to 80 units above the bottom edge, clear of the midline at 100.
    /// </summary>
    static GameObject SpeedRow(ref float y)
    {
        var (go, rt) = Row("SpeedCheat", 200f, ref y);
        Label(rt, "SpeedLabel", "Speed", new Vector2(0f, 0.5f), new Vector2(0.4f, 1f));
        var speed = Label(rt, "SpeedText", "", new Vector2(0.4f, 0.5f), new Vector2(0.7f, 1f));
        speed.alignment = TextAnchor.MiddleRight;
        var slider = UIFactory.Slider(rt, "Slider", new Vector2(RowWidth - 60f, 40f), 0f, 1.5f, 0.5f);
        slider.rectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(RowWidth - 60f, 40f), new Vector2(0.5f, 0f));
        var toggle = UIFactory.Toggle(rt, "NewControls", "Stick", false, new Vector2(190f, 70f), fontSize: 34f);
        toggle.rectTransform!.Place(new Vector2(1f, 1f), new Vector2(-10f, -10f), new Vector2(190f, 70f), new Vector2(1f, 1f));
        go.AddComponent<SpeedSlider>();
        return go;
    }

    /// <summary>
    /// Gives the kept channel manager its developer panel and the F10 key, once; nothing outside a
    /// development run.
    /// </summary>
    public static void AttachDeveloperPanel(NativeAdManger? manager)
    {
        // A filled GM field means the panel was already built, so repeated calls change nothing.
        if (!Debug.isDebugBuild || manager == null || manager.GM != null) return;
        // Reuses an existing "Panels" child; otherwise a canvas is made under the manager, so the
        // panel belongs to the manager's hierarchy.
        var panels = manager.transform.Find("Panels") ?? UIFactory.Canvas("Panels", 800, manager.transform).transform;
        var dim = UIFactory.Panel(panels, "GM", new Color(0f, 0f, 0f, 0.6f));
        var size = new Vector2(900f, 900f);
        var box = UIFactory.Image(dim, "Box", size, new Color(1f, 0.97f, 0.92f), UIFactory.RoundedSprite);
        box.rectTransform.Place(new Vector2(0.5f), Vector2.Zero, size);
        var title = UIFactory.Text(box, "Title", "GM", 60f, Ink);
        title.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(800f, 100f));
        title.raycastTarget = false;
        var field = UIFactory.InputField(box, "Level", new Vector2(500f, 110f), "关卡数", 48f);
        field.rectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(-130f, -240f), new Vector2(500f, 110f));
        // Nine digits stay within an int (at most 999,999,999 against 2,147,483,647), while ten
        // could overflow it.
        field.characterLimit = 9;
        // the panel exists hidden; its push-view calls begin with its first showing
        dim.gameObject.SetActive(false);
        var gm = dim.gameObject.AddComponent<GMPlanel>();
        // Assigned while the panel is still inactive, so the field is in place before the first
        // showing.
        gm.level = field;
        // The click actions are bound to gm, so it has to exist before these buttons. This one
        // spans x 160 to 420 beside the field's -380 to 120, inside the box's half width of 450.
        Button(box, "SkipLevel", "跳关", new Vector2(290f, -240f), new Vector2(260f, 110f), Green, gm.SkipLevel);
        Button(box, "CleanUp", "清除存档", new Vector2(0f, -420f), new Vector2(500f, 110f), Red, gm.CleanUp);
        // Closing only deactivates the panel; the same object, with its wiring, can be shown
        // again.
        Button(box, "Close", "关闭", new Vector2(0f, -760f), new Vector2(320f, 110f), Grey, () => dim.gameObject.SetActive(false));
        manager.GM = dim.gameObject;
        // Checked separately from GM, so a manager that already carries the key component does not
        // get a second one.
        if (manager.GetComponent<DeveloperPanelKey>() == null) manager.gameObject.AddComponent<DeveloperPanelKey>();
    }

    /// <summary>
    /// Positions are measured from the box's top centre, so a negative y moves the button down.
    /// </summary>
    static void Button(Image box, string name, string label, Vector2 pos, Vector2 size, Color color, Action onClick)
    {
        var b = UIFactory.Button(box, name, label, size, color, onClick);
        b.rectTransform!.Place(new Vector2(0.5f, 1f), pos, size);
    }
}
