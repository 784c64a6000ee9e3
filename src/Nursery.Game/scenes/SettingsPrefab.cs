/*
 * Builds the settings button in the HUD and, in the same pass, the popup template that button
 * carries. AddTo creates the button, then calls CanvasTemplate and stores the result on it, so the
 * popup exists only as a template until the button uses it. CanvasTemplate lays out the box
 * through three small helpers: Toggle for switches, Button for plain rows, and Action for rows
 * that carry a SettingsAction. Behaviour lives in the components attached here; this code only
 * sets positions, labels and references.
 */
using Nursery.Game.Devtools;
using Nursery.Game.Hud;
using Nursery.Game.Settings;

namespace Nursery.Game.Scenes;

/// <summary>
/// The settings button in the HUD's "SettingsSlot" and the template of its popup, "SettingsCanvas" (made
/// into a root object of the game scene by the button): "Dim/Box" holds "SoundToggle", "HapticToggle",
/// "FullScreenToggle", "PrivacyPolicy", "UserAgreement", "WithdrawConsent", "Kfqq", "MoreGames",
/// "Feedback", the development-only "GmAddMoney" and "Close". The box sits in the lower half: the native
/// ad that shows while the popup is open takes the upper one.
/// </summary>
public static class SettingsPrefab
{
    public const string Title = "设置";
    public const string ContactText = "客服QQ：请在应用商店的本游戏页面联系我们";
    /// <summary>Above the HUD, below the channel manager's panels and the native ad card.</summary>
    public const int SortingOrder = 700;

    static readonly Color Ink = new(0.22f, 0.2f, 0.25f);
    /// <summary>
    /// Row positions below are fixed offsets tuned to this size: the widest rows are 900 wide,
    /// which leaves 50 on either side of the 1000.
    /// </summary>
    static readonly Vector2 BoxSize = new(1000f, 980f);

    public static SettingsButton AddTo(LevelUIController hud)
    {
        // If the slot path is not found, the HUD root becomes the parent, and the stretched button
        // then fills that instead of the slot.
        var slot = hud.transform.Find("LevelContainer/RightButtons/SettingsSlot") ?? hud.transform;
        var root = UIFactory.Rect(slot, "SettingsButton").Stretch();
        var face = UIFactory.Image(root, "Face", Vector2.Zero, Color.white, "circle");
        face.rectTransform.Stretch();
        var icon = UIFactory.Image(face, "Gear", Vector2.Zero, new Color(0.45f, 0.42f, 0.55f), "gear");
        icon.rectTransform.Stretch(28f);
        // The gear lies over the face, so it ignores the pointer and leaves presses to the face,
        // the button's target graphic.
        icon.raycastTarget = false;
        var button = root.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        var settings = root.gameObject.AddComponent<SettingsButton>();
        settings.m_SettingsCanvasPrefab = CanvasTemplate();
        return settings;
    }

    /// <summary>The popup's canvas, kept out of the scene.</summary>
    public static GameObject CanvasTemplate()
    {
        var go = GameObject.CreateTemplate("SettingsCanvas");
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>().sortingOrder = SortingOrder;
        // Kept in a local because its kfqq, moregameBtn and feedbackBtn references are filled in
        // below, once those rows exist.
        var popup = go.AddComponent<PopUpSettings>();
        go.AddComponent<CanvasGroup>();

        var dim = UIFactory.Panel(go.transform, "Dim", new Color(0f, 0f, 0f, 0.5f));
        var box = UIFactory.Image(dim, "Box", BoxSize, Color.white, UIFactory.RoundedSprite);
        box.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 40f), BoxSize, new Vector2(0.5f, 0f));
        box.gameObject.AddComponent<MainSettingsColor>();
        var title = UIFactory.Text(box, "Title", Title, 64f, Ink);
        title.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(900f, 100f));
        title.fontStyle = FontStyle.Bold;
        title.raycastTarget = false;

        // Each switch is 280 wide and the centres are 320 apart, so neighbours have a gap of 40
        // (-460 to -180, -140 to 140, 180 to 460).
        Toggle<SoundToggle>(box, "SoundToggle", "音效", -320f);
        Toggle<HapticToggle>(box, "HapticToggle", "振动", 0f);
        Toggle<FullScreenToggle>(box, "FullScreenToggle", "全屏", 320f);

        // Paired rows are 440 wide and centred at ±230: they span -450 to -10 and 10 to 450,
        // matching the edges of a 900-wide row.
        Action(box, "PrivacyPolicy", "隐私政策", SettingsAction.PrivacyPolicy, -230f, -330f);
        Action(box, "UserAgreement", "用户协议", SettingsAction.UserAgreement, 230f, -330f);
        // Made with Button rather than Action, because its own component handles it and it has no
        // SettingsAction.
        var consent = Button(box, "WithdrawConsent", "隐私设置", 0f, -470f, 900f);
        consent.gameObject.AddComponent<WithdrawConsentButton>();

        var kfqq = UIFactory.Text(box, "Kfqq", ContactText, 38f, Ink);
        kfqq.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -590f), new Vector2(900f, 80f));
        kfqq.raycastTarget = false;
        popup.kfqq = kfqq.gameObject;
        popup.moregameBtn = Action(box, "MoreGames", "更多游戏", SettingsAction.MoreGames, -230f, -710f).gameObject;
        popup.feedbackBtn = Action(box, "Feedback", "意见反馈", SettingsAction.Feedback, 230f, -710f).gameObject;
        // beside the close button, out of the way of the channel's elements
        var gm = Action(box, "GmAddMoney", "+" + PopUpSettings.GmMoney, SettingsAction.GmAddMoney, 0f, 0f, 250f);
        // Replaces the top-anchored placement Action gave it. Centred at 345 and 250 wide, it
        // spans 220 to 470, clear of Close, which ends at 180, and inside the box edge at 500.
        gm.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(345f, 40f), new Vector2(250f, 110f), new Vector2(0.5f, 0f));
        gm.gameObject.AddComponent<DevelopmentModeOnly>();

        // Calls the factory directly, so it keeps its grey and gets no SecondarySettingsColor,
        // unlike the rows made by Button.
        var close = UIFactory.Button(box, "Close", "关闭", new Vector2(360f, 110f), new Color(0.62f, 0.62f, 0.66f));
        close.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(360f, 110f), new Vector2(0.5f, 0f));
        close.gameObject.AddComponent<CloseSettingsButton>();
        return go;
    }

    static void Toggle<T>(Image box, string name, string label, float x) where T : ToggleHandler, new()
    {
        var t = UIFactory.Toggle(box, name, label, true, new Vector2(280f, 110f), fontSize: 48f);
        t.rectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(x, -190f), new Vector2(280f, 110f));
        // A toggle without a "Label" text child just keeps its default text colour.
        var text = t.transform.Find("Label")?.GetComponent<Text>();
        if (text != null) text.color = Ink;
        t.gameObject.AddComponent<T>();
    }

    static Button Button(Image box, string name, string label, float x, float y, float width = 440f)
    {
        var b = UIFactory.Button(box, name, label, new Vector2(width, 110f), Color.white);
        b.rectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(x, y), new Vector2(width, 110f));
        b.gameObject.AddComponent<SecondarySettingsColor>();
        return b;
    }

    /// <summary>
    /// Returns the added component rather than the button, so callers can reach the row's
    /// gameObject to store it or attach more to it.
    /// </summary>
    static SettingsActionButton Action(Image box, string name, string label, SettingsAction action, float x, float y, float width = 440f)
    {
        var row = Button(box, name, label, x, y, width).gameObject.AddComponent<SettingsActionButton>();
        row.action = action;
        return row;
    }
}
