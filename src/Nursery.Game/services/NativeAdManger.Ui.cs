namespace Nursery.Game.Services;

// The manager's own panels, under its object: "NativeAdManger/Panels/ExitPanel" (buttons "Box/Cancel",
// "Box/Quit"), "NativeAdManger/Panels/AgainPanel" (button "Box/Ok"), and the tip template
// "NativeAdManger/Tips/Tip". The developer panel "Panels/GM" joins them in a development run.
public partial class NativeAdManger
{
    static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
    static readonly Color BoxColor = new(1f, 0.97f, 0.92f);
    static readonly Color Ink = new(0.22f, 0.2f, 0.25f);
    static readonly Color Green = new(0.33f, 0.72f, 0.42f);
    static readonly Color Grey = new(0.62f, 0.62f, 0.66f);

    void BuildDefaultUi()
    {
        _built = true;
        // above the HUD and its popups, below the channel's simulated ads
        var panels = UIFactory.Canvas("Panels", 800, transform);

        var againBox = Box(panels, "AgainPanel", new Vector2(820f, 600f), Vector2.Zero, out var again);
        Label(againBox, "Title", "额外奖励", 64f, new Vector2(0f, 0.65f), Vector2.One);
        Label(againBox, "Amount", "+" + AgainPanelCash.ToString(System.Globalization.CultureInfo.InvariantCulture), 90f,
            new Vector2(0f, 0.35f), new Vector2(1f, 0.68f)).color = new Color(0.85f, 0.6f, 0.1f);
        BoxButton(againBox, "Ok", "领取", 0f, Green, CloseAgainPanel);
        agaginPanel = again;
        again.SetActive(false);

        // Last, so it covers the other panels. The native ad shows in the upper half while it is up,
        // so its box sits low.
        var exitBox = Box(panels, "ExitPanel", new Vector2(860f, 520f), new Vector2(0f, -430f), out var exit);
        Label(exitBox, "Title", "确定要退出游戏吗？", 60f, new Vector2(0f, 0.4f), Vector2.One);
        BoxButton(exitBox, "Cancel", "取消", -190f, Green, OnCloseExit);
        BoxButton(exitBox, "Quit", "退出游戏", 190f, Grey, OnCloseGame);
        exitPanel = exit;
        exit.SetActive(false);

        var tips = UIFactory.Canvas("Tips", 900, transform);
        var tip = UIFactory.Image(tips, "Tip", new Vector2(820f, 110f), new Color(0.1f, 0.1f, 0.12f, 0.85f), UIFactory.RoundedSprite);
        tip.raycastTarget = false;
        tip_txt = UIFactory.Text(tip, "Text", "", 42f);
        tip_txt.raycastTarget = false;
        p_tip = tip.gameObject;
        p_tip.SetActive(false);
    }

    static Image Box(Component parent, string name, Vector2 size, Vector2 offset, out GameObject root)
    {
        var dim = UIFactory.Panel(parent, name, Dim);
        root = dim.gameObject;
        var box = UIFactory.Image(dim, "Box", size, BoxColor, UIFactory.RoundedSprite);
        box.rectTransform.Place(new Vector2(0.5f), offset, size);
        return box;
    }

    static Text Label(Image box, string name, string text, float fontSize, Vector2 anchorMin, Vector2 anchorMax)
    {
        var t = UIFactory.Text(box, name, text, fontSize, Ink);
        t.rectTransform.SetAnchors(anchorMin, anchorMax);
        t.raycastTarget = false;
        return t;
    }

    static void BoxButton(Image box, string name, string label, float x, Color color, Action onClick)
    {
        var b = UIFactory.Button(box, name, label, new Vector2(320f, 110f), color, onClick);
        b.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(x, 40f), new Vector2(320f, 110f), new Vector2(0.5f, 0f));
    }
}
