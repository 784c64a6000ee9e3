/*
 * Tests the composite widgets on the fixture's canvas: scroll views, input fields, rich text, the
 * draw list and the memory use of steady frames. Interaction tests send mouse, typed text and key
 * state through the runtime and run frames; the text tests need no frame, since runs and display
 * text are read straight from the component. MakeList supplies the scroll view shared by several
 * tests, and its fixed geometry is what the expected numbers come from.
 */
namespace Nursery.Engine.Tests.UI;

public sealed class WidgetTests : UIFixture
{
    // A 600-tall view at (100, 100) over 2000-tall content holding a button near its top.
    ScrollRect MakeList(out RectTransform content, out Button first, Action onFirst)
    {
        var view = UIFactory.ScrollView(canvas, "List", new(800, 600), out content);
        view.rectTransform!.Place(Vector2.Zero, new(100, 100), new(800, 600));
        // With 2000 of content in a view 600 tall, the content can travel 1400 units; that is the
        // upper limit of its anchored y.
        content.sizeDelta = new(0, 2000);
        first = UIFactory.Button(content, "First", "First", new(400, 100), Color.white, onFirst);
        // Anchored to the content's top centre, 50 below the edge. On screen the button is centred
        // on x 500.
        first.rectTransform.Place(new(0.5f, 1f), new(0, -50), new(400, 100));
        Frame();
        return view;
    }

    [Fact]
    public void Scroll_view_drags_clamps_and_glides()
    {
        int clicks = 0;
        var view = MakeList(out var content, out _, () => clicks++);
        Assert.Equal(1f, view.verticalNormalizedPosition, 3);

        // Starts below the button, which spans y 550 to 650, so the drag begins on the list
        // itself.
        Press(500, 300);
        MoveTo(500, 320);   // past the drag threshold
        MoveTo(500, 520);
        // 520 - 300 = 220: the distance used up by the drag threshold is made good, not lost.
        Assert.Equal(220f, content.anchoredPosition.Y, 1); // follows the pointer from the press
        Release(500, 520);
        float afterRelease = content.anchoredPosition.Y;
        // Half a second of frames shows the glide; the ten seconds after it must bring the
        // velocity to exactly zero, not merely close to it.
        for (int i = 0; i < 30; i++) Frame();
        Assert.True(content.anchoredPosition.Y > afterRelease, "glides on after release");
        for (int i = 0; i < 600; i++) Frame();
        Assert.Equal(Vector2.Zero, view.velocity);

        // dragging far beyond the end stops at the bottom
        Press(500, 200);
        MoveTo(500, 250);
        MoveTo(500, 5000);
        Release(500, 5000);
        Frame();
        // 2000 - 600 = 1400, the end of the travel, which is normalized position 0; position 1 is
        // the top, so 0.5 gives 700 below.
        Assert.Equal(1400f, content.anchoredPosition.Y, 1);
        Assert.Equal(0f, view.verticalNormalizedPosition, 3);

        view.verticalNormalizedPosition = 0.5f;
        Assert.Equal(700f, content.anchoredPosition.Y, 1);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Buttons_in_a_scroll_view_click_on_tap_but_not_after_a_drag()
    {
        int clicks = 0;
        MakeList(out var content, out _, () => clicks++);
        // the button hangs from the content's top (screen y 700): 550..650
        Click(500, 600);
        Assert.Equal(1, clicks);

        // The pointer stays inside the button from press to release (600 down to 560, with the
        // button at 550 to 650). Only the drag can therefore suppress the click.
        Press(500, 600);
        MoveTo(500, 580);
        MoveTo(500, 560);
        Release(500, 560);
        Assert.Equal(1, clicks);
        Assert.Equal(0f, content.anchoredPosition.Y, 1); // dragged down at the top: clamped
    }

    [Fact]
    public void Scroll_view_clips_hits_to_its_viewport()
    {
        MakeList(out var content, out var first, () => { });
        // The button now spans y 800 to 900 while the view ends at 700, so (500, 850) is inside
        // its rectangle but outside the viewport.
        first.rectTransform.anchoredPosition = new(0, 200); // pushed above the view
        Frame();
        Assert.False(events.Raycast(new Vector2(500, 850), out _));
    }

    [Fact]
    public void Input_field_takes_typing_until_return()
    {
        var field = UIFactory.InputField(canvas, "Name", new(600, 100), "your name");
        field.rectTransform.Place(Vector2.Zero, new(100, 100), new(600, 100));
        field.characterLimit = 5;
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        Assert.True(field.placeholder!.enabled);

        // Text typed without focus is dropped rather than queued: it must not turn up after the
        // click that focuses the field.
        rt.Input.AddTypedText("ignored");
        Frame();
        Assert.Equal("", field.text);

        Click(150, 150);
        Assert.True(field.isFocused);
        Assert.True(field.textComponent!.showCaret);
        rt.Input.AddTypedText("Ann<b>");
        Frame();
        Assert.Equal("Ann<b", field.text);       // the limit holds; tags stay characters
        // Display text equal to the raw text shows that the field does not parse what the user
        // types as rich text.
        Assert.Equal("Ann<b", field.textComponent.displayText);
        Assert.False(field.placeholder.enabled);

        // The key is down for one frame and up for the next, so a single press removes a single
        // character.
        rt.Input.SetKey(KeyCode.Backspace, true); Frame();
        rt.Input.SetKey(KeyCode.Backspace, false); Frame();
        Assert.Equal("Ann<", field.text);

        rt.Input.SetKey(KeyCode.Return, true); Frame();
        rt.Input.SetKey(KeyCode.Return, false); Frame();
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "Ann<" }, ended);
    }

    [Fact]
    public void Integer_field_keeps_digits_and_ends_edit_when_pressing_elsewhere()
    {
        var field = UIFactory.InputField(canvas, "Amount", new(600, 100));
        field.rectTransform.Place(Vector2.Zero, new(100, 100), new(600, 100));
        field.contentType = InputField.ContentType.IntegerNumber;
        // The filter also applies to text set from code. A minus survives only in front, so
        // "-1a2-3" becomes "-123".
        field.text = "-1a2-3";
        Assert.Equal("-123", field.text);
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);

        Click(150, 150);
        // Typed after "-123", the x and the inner minus are dropped, leaving "-12345".
        rt.Input.AddTypedText("4x-5");
        Frame();
        Assert.Equal("-12345", field.text);
        // This point lies outside the field, which covers x 100 to 700 and y 100 to 200, and
        // losing focus reports the edit once.
        Click(900, 1500);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "-12345" }, ended);
    }

    /// <summary>
    /// Unknown tags, closing tags without an opening one and invalid colours stay as literal text.
    /// An unclosed tag lasts to the end, overlapping tags close independently, and a tag pair with
    /// nothing inside produces no run.
    /// </summary>
    public static TheoryData<string, string, string> RichCases => new()
    {
        // source, runs as text[style] joined by |, display text
        { "plain", "plain", "plain" },
        { "a<b>bold</b>c", "a|bold[b]|c", "aboldc" },
        { "<color=#FF0000>red</color> x", "red[#FF0000]| x", "red x" },
        { "<size=60>big</size>", "big[s60]", "big" },
        { "<b><color=#00FF0080>g</color></b>!", "g[b #00FF0080]|!", "g!" },
        { "<b>open to the end", "open to the end[b]", "open to the end" },
        { "<u>under</u>", "<u>under</u>", "<u>under</u>" },
        { "</b>stray", "</b>stray", "</b>stray" },
        { "1 < 2 > 0", "1 < 2 > 0", "1 < 2 > 0" },
        { "<color=#GG0000>x</color>", "<color=#GG0000>x</color>", "<color=#GG0000>x</color>" },
        { "<color=yellow>y</color><b></b>z", "y[#FFEB04]|z", "yz" },
        { "<b>a<i>b</b>c</i>", "a[b]|b[b i]|c[i]", "abc" },
        { "x<b></b>y", "xy", "xy" },
        { "", "", "" },
    };

    /// <summary>
    /// Writes a run in the notation of RichCases, with styles in the fixed order b, i, colour,
    /// size. Alpha is added only below 1: 80 in the source is 128 / 255, which rounds back to 128
    /// and prints as 80 again.
    /// </summary>
    static string Describe(TextRun r)
    {
        var style = new List<string>();
        if (r.bold) style.Add("b");
        if (r.italic) style.Add("i");
        if (r.hasColor)
        {
            var c = r.color;
            string hex = $"#{(int)MathF.Round(c.r * 255):X2}{(int)MathF.Round(c.g * 255):X2}{(int)MathF.Round(c.b * 255):X2}";
            if (c.a < 1f) hex += $"{(int)MathF.Round(c.a * 255):X2}";
            style.Add(hex);
        }
        if (r.size > 0) style.Add("s" + r.size);
        return style.Count == 0 ? r.text : $"{r.text}[{string.Join(" ", style)}]";
    }

    [Theory]
    [MemberData(nameof(RichCases))]
    public void Rich_text_parses_into_runs(string source, string runs, string display)
    {
        var t = UIFactory.Text(canvas, "T", source);
        Assert.Equal(runs, string.Join("|", t.runs.Select(Describe)));
        Assert.Equal(display, t.displayText);
    }

    [Fact]
    public void Text_parses_only_when_it_changes()
    {
        var t = UIFactory.Text(canvas, "T", "<b>7</b>");
        int v = t.textVersion;
        t.text = "<b>" + "7" + "</b>"; // equal text, new string
        Assert.Equal(v, t.textVersion);
        t.text = "<b>8</b>";
        Assert.Equal(v + 1, t.textVersion);
        // Switching rich text off must rebuild the runs although the string is unchanged; the tags
        // then become plain characters.
        t.supportRichText = false;
        Assert.Equal("<b>8</b>", t.runs[0].text);
        Assert.False(t.runs[0].bold);
    }

    [Fact]
    public void A_number_reads_like_its_text_and_a_clone_keeps_its_own()
    {
        var t = UIFactory.Text(canvas, "T", "<b>7</b>");
        t.SetNumber(-1234);
        Assert.Equal("-1234", t.text);
        Assert.Equal("-1234", t.displayText);
        Assert.Equal("-1234", t.runs[0].text);
        int v = t.textVersion;
        // Neither the same number nor the equal string counts as a change, so the version stays
        // put whichever way the value was set.
        t.SetNumber(-1234);
        t.text = "-1234";
        Assert.Equal(v, t.textVersion);

        // Cloned while the text comes from a number. The original then changes to 5, so the clone
        // would show it if the two shared their characters.
        var copy = EngineObject.Instantiate(t.gameObject).GetComponent<Text>()!;
        t.SetNumber(5);
        Assert.Equal("5", t.runs[0].text);
        Assert.Equal("-1234", copy.runs[0].text);
        t.text = "<b>x</b>";
        Assert.True(t.runs[0].bold);
        Assert.Equal("x", t.displayText);
    }

    [Fact]
    public void Draw_list_resolves_order_tints_group_alpha_and_clipping()
    {
        var panel = UIFactory.Panel(canvas, "Panel", new Color(1, 0, 0, 1));
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var label = UIFactory.Text(panel, "Label", "<color=#0000FF>hi</color>");
        var hidden = UIFactory.Image(panel, "Hidden", new(10, 10), Color.white);
        hidden.gameObject.SetActive(false);
        var button = UIFactory.Button(canvas, "Button", "", new(100, 100), Color.white);
        button.interactable = false;
        var top = UIFactory.Canvas("Top", 10);
        UIFactory.Image(top, "Over", new(10, 10), Color.white);
        var list = UIFactory.ScrollView(canvas, "List", new(200, 200), out var content);
        var row = UIFactory.Image(content, "Row", new(50, 50), Color.white);

        var items = new List<UIDrawItem>();
        Canvas.CollectDrawList(items);
        // Parents come before their children, siblings follow in order, and the canvas of order 10
        // comes last although it was created before List. The inactive image and the button's
        // empty label add no entry.
        Assert.Equal(new[] { "Panel", "Label", "Button", "List", "Row", "Over" }, items.Select(i => i.graphic.name));
        Assert.Equal(0.5f, items[0].color.a, 4);
        var text = (Text)items[1].graphic;
        // The run's own blue replaces the label colour, while the group's alpha of 0.5 still
        // applies to it.
        Assert.Equal(new Color(0, 0, 1, 0.5f), text.GetRunColor(text.runs[0], items[1]));
        Assert.Equal(button.colors.disabledColor.a, items[2].color.a, 4);
        // Row sits inside the scroll view and carries the viewport as its clip rectangle; Over is
        // on another canvas and is not clipped.
        Assert.True(items[4].clipped);
        Assert.Equal(list.viewport!.GetScreenRect(), items[4].clipRect);
        Assert.False(items[5].clipped);
        Assert.Equal(new Vector2(1f), items[0].scale);
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        for (int i = 0; i < 20; i++)
        {
            var b = UIFactory.Button(canvas, "B" + i, "Buy " + i, new(200, 80), Color.white, () => { });
            b.rectTransform.Place(Vector2.Zero, new(20 + i * 40, 20 + i * 80), new(200, 80));
        }
        var label = UIFactory.Text(canvas, "Cash", "<b>100</b>");
        var counter = UIFactory.Text(canvas, "Counter", "0");
        MakeList(out _, out _, () => { });
        var items = new List<UIDrawItem>(64);
        var hits = new List<RaycastResult>(16);

        void Step(int i)
        {
            // hover, press, drag the list and release, over and over
            rt.Input.SetMousePosition(new Vector2(300 + (i % 10) * 3, 300 + (i % 20) * 15));
            // In each cycle of 20 frames the button is down for 12 and up for 8, while y climbs
            // from 300 to 585, enough to drag the list.
            rt.Input.SetMouseButton(0, i % 20 < 12);
            rt.Frame(1f / 60f);
            events.IsPointerOverGameObject();
            hits.Clear();
            events.RaycastAll(new Vector2(300, 300), hits);
            Canvas.CollectDrawList(items);
            // An equal text must cost nothing, whereas the counter below gets a new number every
            // frame and has to format it without creating a string.
            label.text = "<b>100</b>";
            _ = label.runs;
            counter.SetNumber(1000 + i);
            _ = counter.runs[0].chars.Span;
        }

        // Ten full cycles of warm-up let lists, caches and compiled code settle. The same cycles
        // are then measured, using a counter that covers the current thread only.
        for (int i = 0; i < 200; i++) Step(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 200; i < 400; i++) Step(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
