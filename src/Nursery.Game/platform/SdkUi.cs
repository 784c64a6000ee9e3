namespace Nursery.Game.Platform;

/// <summary>Small builders shared by the stand-ins' panels (all in 1080 × 1920 reference units).</summary>
internal static class SdkUi
{
    public static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
    public static readonly Color Box = new(1f, 0.97f, 0.92f);
    public static readonly Color Ink = new(0.22f, 0.2f, 0.25f);
    public static readonly Color Green = new(0.33f, 0.72f, 0.42f);
    public static readonly Color Grey = new(0.62f, 0.62f, 0.66f);
    public static readonly Color Orange = new(0.95f, 0.6f, 0.25f);

    /// <summary>A root object kept across scene loads holding one canvas.</summary>
    public static Canvas PersistentCanvas(GameObject root, string name, int sortingOrder)
    {
        var c = UIFactory.Canvas(name, sortingOrder, root.transform);
        return c;
    }

    /// <summary>
    /// Panels kept across scene loads must stay pressable in a scene that brings no event system: then one
    /// is added under <paramref name="persistentRoot"/>.
    /// </summary>
    public static void EnsureEventSystem(GameObject persistentRoot)
    {
        if (EventSystem.current != null) return;
        var go = new GameObject("EventSystem");
        go.transform.SetParent(persistentRoot.transform, false);
        go.AddComponent<EventSystem>();
    }

    /// <summary>A full-screen dimmed backdrop that swallows presses, with a centred rounded box.</summary>
    public static Image DialogBox(Component parent, string name, Vector2 size, Vector2 offset, out GameObject root)
    {
        var dim = UIFactory.Panel(parent, name, Dim);
        root = dim.gameObject;
        var box = UIFactory.Image(dim, "Box", size, Box, UIFactory.RoundedSprite);
        box.rectTransform.Place(new Vector2(0.5f), offset, size);
        return box;
    }

    /// <summary>A label across the top of a box.</summary>
    public static Text Title(Image box, string text, float fontSize = 60f)
    {
        var t = UIFactory.Text(box, "Title", text, fontSize, Ink);
        t.rectTransform.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(30f, -150f), new Vector2(-30f, -30f));
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A wrapped body text between the title and the buttons.</summary>
    public static Text Body(Image box, string text, float fontSize = 42f)
    {
        var t = UIFactory.Text(box, "Body", text, fontSize, Ink, TextAnchor.UpperLeft);
        t.rectTransform.SetAnchors(Vector2.Zero, Vector2.One, new Vector2(50f, 170f), new Vector2(-50f, -170f));
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A button along the bottom of a box; <paramref name="x"/> is its centre's offset.</summary>
    public static Button BottomButton(Image box, string name, string label, float x, Color color, Action onClick, float width = 320f)
    {
        var b = UIFactory.Button(box, name, label, new Vector2(width, 110f), color, onClick);
        b.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(x, 40f), new Vector2(width, 110f), new Vector2(0.5f, 0f));
        return b;
    }
}
