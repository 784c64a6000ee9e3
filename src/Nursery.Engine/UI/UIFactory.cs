namespace Nursery.Engine;

/// <summary>
/// Brief builders for code-made UI trees. Every element gets a RectTransform; sizes and font sizes are
/// in reference units (1080 × 1920). Place them further with the RectTransform helpers:
/// <c>UIFactory.Button(hud, "Buy", "Buy", new(300, 120), green).rectTransform.Place(new(0.5f, 0), new(0, 200), new(300, 120))</c>.
/// </summary>
public static class UIFactory
{
    public static readonly Sprite RoundedSprite = new("rounded") { cornerRadius = 24f };

    /// <summary>An empty UI object under <paramref name="parent"/> (or a root when null), centred, 100 × 100.</summary>
    public static RectTransform Rect(Component? parent, string name)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent.transform, false);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>A root canvas scaled from the 1080 × 1920 reference.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0, Component? parent = null)
    {
        var rt = Rect(parent, name);
        var c = rt.gameObject.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>The scene's event system object.</summary>
    public static EventSystem EventSystem(string name = "EventSystem")
    {
        var go = new GameObject(name);
        return go.AddComponent<EventSystem>();
    }

    /// <summary>A coloured image filling its parent (a backdrop or a full-screen panel).</summary>
    public static Image Panel(Component parent, string name, Color color, Sprite? sprite = null)
    {
        var img = Image(parent, name, Vector2.Zero, color, sprite);
        img.rectTransform.Stretch();
        return img;
    }

    /// <summary>A centred image of <paramref name="size"/>.</summary>
    public static Image Image(Component parent, string name, Vector2 size, Color color, Sprite? sprite = null)
    {
        var rt = Rect(parent, name);
        rt.sizeDelta = size;
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        return img;
    }

    /// <summary>A label filling its parent, centred, white with no raycast.</summary>
    public static Text Text(Component parent, string name, string text, float fontSize = 40f, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = Rect(parent, name).Stretch();
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? Color.white;
        t.alignment = alignment;
        return t;
    }

    /// <summary>A rounded button with a centred label (child "Text").</summary>
    public static Button Button(Component parent, string name, string label, Vector2 size, Color color,
        Action? onClick = null, float fontSize = 44f)
    {
        var img = Image(parent, name, size, color, RoundedSprite);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        if (label.Length > 0) Text(img, "Text", label, fontSize);
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A toggle: a box (child "Background") with a check mark ("Checkmark") and a label ("Label") to its right.</summary>
    public static Toggle Toggle(Component parent, string name, string label, bool isOn, Vector2 size,
        Action<bool>? onValueChanged = null, float fontSize = 40f)
    {
        var root = Rect(parent, name);
        root.sizeDelta = size;
        float box = MathF.Min(size.X, size.Y);
        var bg = Image(root, "Background", new Vector2(box), Color.white, RoundedSprite);
        bg.rectTransform.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(box));
        var check = Image(bg, "Checkmark", new Vector2(box * 0.6f), new Color(0.2f, 0.7f, 0.3f), new Sprite("check"));
        check.raycastTarget = false;
        var text = Text(root, "Label", label, fontSize, alignment: TextAnchor.MiddleLeft);
        text.rectTransform.SetAnchors(Vector2.Zero, Vector2.One, new Vector2(box + 20f, 0f), Vector2.Zero);
        var t = root.gameObject.AddComponent<Toggle>();
        t.targetGraphic = bg;
        t.graphic = check;
        t.SetIsOnWithoutNotify(isOn);
        if (onValueChanged != null) t.onValueChanged.AddListener(onValueChanged);
        return t;
    }

    /// <summary>A horizontal slider: "Background", "Fill Area/Fill" and "Handle Slide Area/Handle".</summary>
    public static Slider Slider(Component parent, string name, Vector2 size, float minValue = 0f, float maxValue = 1f, float value = 0f,
        bool wholeNumbers = false)
    {
        var root = Rect(parent, name);
        root.sizeDelta = size;
        var bg = Image(root, "Background", Vector2.Zero, new Color(0.85f, 0.85f, 0.85f), RoundedSprite);
        bg.rectTransform.Stretch();
        var fillArea = Rect(root, "Fill Area").Stretch();
        var fill = Image(fillArea, "Fill", Vector2.Zero, new Color(0.3f, 0.75f, 0.4f), RoundedSprite);
        fill.raycastTarget = false;
        fill.rectTransform.SetAnchors(Vector2.Zero, new Vector2(0f, 1f));
        var handleArea = Rect(root, "Handle Slide Area").Stretch();
        var handle = Image(handleArea, "Handle", new Vector2(size.Y * 1.2f), Color.white, new Sprite("circle"));
        var s = root.gameObject.AddComponent<Slider>();
        s.targetGraphic = handle;
        s.fillRect = fill.rectTransform;
        s.handleRect = handle.rectTransform;
        handle.rectTransform.sizeDelta = new Vector2(size.Y * 1.2f, size.Y * 0.2f);
        s.minValue = minValue;
        s.maxValue = maxValue;
        s.wholeNumbers = wholeNumbers;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A vertical scroll view: a clipped "Viewport" holding "Content" (top-anchored, as tall as you make it).</summary>
    public static ScrollRect ScrollView(Component parent, string name, Vector2 size, out RectTransform content, Color? background = null)
    {
        var bg = Image(parent, name, size, background ?? new Color(0f, 0f, 0f, 0f));
        var viewport = Rect(bg, "Viewport").Stretch();
        viewport.gameObject.AddComponent<RectMask2D>();
        content = Rect(viewport, "Content");
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.anchoredPosition = Vector2.Zero;
        content.sizeDelta = new Vector2(0f, size.Y);
        var sr = bg.gameObject.AddComponent<ScrollRect>();
        sr.viewport = viewport;
        sr.content = content;
        return sr;
    }

    /// <summary>A one-line text box with a label ("Text") and a greyed "Placeholder".</summary>
    public static InputField InputField(Component parent, string name, Vector2 size, string placeholder = "", float fontSize = 40f)
    {
        var bg = Image(parent, name, size, Color.white, RoundedSprite);
        var ph = Text(bg, "Placeholder", placeholder, fontSize, new Color(0.5f, 0.5f, 0.5f), TextAnchor.MiddleLeft);
        ph.rectTransform.Stretch(16f);
        var label = Text(bg, "Text", "", fontSize, new Color(0.15f, 0.15f, 0.15f), TextAnchor.MiddleLeft);
        label.rectTransform.Stretch(16f);
        var f = bg.gameObject.AddComponent<InputField>();
        f.targetGraphic = bg;
        f.textComponent = label;
        f.placeholder = ph;
        f.text = "";
        return f;
    }
}
