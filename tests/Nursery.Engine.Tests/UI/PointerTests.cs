/*
 * Checks how pointer input turns into raycast hits and widget events: which graphic is on top at a
 * point, when a press and release make a click, and how buttons, toggles and sliders respond.
 * Tests build their widgets on the fixture's canvas, placed from its lower-left corner, then
 * either query the event system directly or set mouse or touch state and run a frame before
 * asserting. Later siblings cover earlier ones, so the order in which a test creates its widgets
 * is part of its setup.
 */
namespace Nursery.Engine.Tests.UI;

public sealed class PointerTests : UIFixture
{
    /// <summary>
    /// xunit constructs a new instance for each test case, so this list starts empty every time.
    /// </summary>
    readonly List<RaycastResult> _hits = new();

    /// <summary>
    /// Null means that nothing was hit; the result is read only after the raycast reports success.
    /// </summary>
    string? TopAt(float x, float y) => events.Raycast(new Vector2(x, y), out var r) ? r.gameObject!.name : null;

    [Theory]
    [InlineData("plain", "Front")]
    [InlineData("front-not-target", "Back")]
    [InlineData("front-inactive", "Back")]
    [InlineData("front-image-disabled", "Back")]
    [InlineData("group-lets-through", "Back")]
    [InlineData("group-alpha-zero-still-blocks", "Front")]
    [InlineData("front-moved-first", "Back")]
    [InlineData("child-of-front", "Child")]
    [InlineData("text-over-front", "Front")]
    [InlineData("higher-canvas", "Overlay")]
    [InlineData("lower-canvas", "Front")]
    [InlineData("higher-canvas-disabled", "Front")]
    [InlineData("masked-child-outside", "Front")]
    public void Topmost_target_under_the_pointer(string setup, string expected)
    {
        // Back fills the whole screen, so there is still a target to find whenever Front drops
        // out.
        Box(canvas, "Back", 0, 0, 1080, 1920);
        var front = Box(canvas, "Front", 100, 100, 400, 400);
        switch (setup)
        {
            case "front-not-target": front.raycastTarget = false; break;
            case "front-inactive": front.gameObject.SetActive(false); break;
            case "front-image-disabled": front.enabled = false; break;
            // Both group cases share the reparenting below, because a CanvasGroup governs what
            // sits under it. Switching off blocksRaycasts lets the ray fall through to Back, while
            // an alpha of 0 hides Front but leaves it hittable.
            case "group-lets-through":
            case "group-alpha-zero-still-blocks":
                var holder = UIFactory.Rect(canvas, "Group").Stretch();
                var g = holder.gameObject.AddComponent<CanvasGroup>();
                if (setup == "group-lets-through") g.blocksRaycasts = false; else g.alpha = 0f;
                front.rectTransform.SetParent(holder);
                break;
            // As first sibling, Front lies beneath Back, which then takes the hit although both
            // contain the point.
            case "front-moved-first": front.transform.SetAsFirstSibling(); break;
            case "child-of-front": Box(front, "Child", 0, 0, 200, 200); break;
            // The label is created over Front yet Front is expected, so text from the factory must
            // not be a raycast target by default.
            case "text-over-front": UIFactory.Text(front, "Label", "hello"); break;
            case "higher-canvas":
            case "lower-canvas":
            case "higher-canvas-disabled":
                // Order -1 has to sort below the fixture's canvas and 5 above it. Overlay covers
                // the full screen in both cases, so only the sorting order decides.
                var other = UIFactory.Canvas("Other", setup == "lower-canvas" ? -1 : 5);
                Box(other, "Overlay", 0, 0, 1080, 1920);
                if (setup == "higher-canvas-disabled") other.enabled = false;
                break;
            case "masked-child-outside":
                front.gameObject.AddComponent<RectMask2D>();
                Box(front, "Outside", -90, -90, 80, 80); // sticks out of the front box below-left
                break;
        }
        // (150, 150) lies in Front, in Child, in Overlay; (50, 50) lies only in Back and the stray child
        Assert.Equal(expected, TopAt(150, 150));
        // The stray child spans 10 to 90 on both axes (100 - 90 = 10, plus 80), so (50, 50) is
        // inside its rectangle. Back answers only because the mask on Front cuts the child off.
        if (setup == "masked-child-outside") Assert.Equal("Back", TopAt(50, 50));
    }

    [Fact]
    public void Raycast_all_lists_every_target_topmost_first_without_clearing()
    {
        Box(canvas, "Back", 0, 0, 1080, 1920);
        var front = Box(canvas, "Front", 100, 100, 400, 400);
        Box(front, "Child", 0, 0, 200, 200);
        var overlay = UIFactory.Canvas("Overlay", 3);
        Box(overlay, "Top", 0, 0, 300, 300);
        // Spans 900 to 910, away from the tested point, so it must be missing from the result.
        Box(canvas, "Elsewhere", 900, 900, 10, 10);

        // A dummy entry goes in first to prove that RaycastAll appends. Skip(1) steps over it
        // below, and index 1 is therefore the topmost hit, the one on the canvas of order 3.
        _hits.Add(default);
        events.RaycastAll(new Vector2(150, 150), _hits);
        Assert.Equal(new[] { "Top", "Child", "Front", "Back" }, _hits.Skip(1).Select(h => h.gameObject!.name));
        Assert.Equal(3, _hits[1].sortingOrder);
    }

    [Fact]
    public void Pointer_over_ui_counts_raycast_targets_only()
    {
        Box(canvas, "Panel", 0, 0, 500, 500);
        var label = UIFactory.Text(canvas, "Label", "not a target");
        // The label covers 600 to 900 on both axes, so the pointer at (700, 700) is over visible
        // text and must still count as not over UI.
        label.rectTransform.Place(Vector2.Zero, new(600, 600), new(300, 300));

        MoveTo(100, 100);
        Assert.True(events.IsPointerOverGameObject());
        MoveTo(700, 700);
        Assert.False(events.IsPointerOverGameObject());
        MoveTo(1000, 1800);
        Assert.False(events.IsPointerOverGameObject());

        // a touch wins over the mouse while it lasts
        rt.Input.SetTouches(new[] { new Touch { position = new Vector2(50, 50), phase = TouchPhase.Began } });
        // The mouse still rests at (1000, 1800), over nothing, so a true answer can come only from
        // the touch on Panel.
        Frame();
        Assert.True(events.IsPointerOverGameObject());
        Assert.Same(events, EventSystem.current);
    }

    /// <summary>
    /// The lower-left corner goes to (x, y) and the size is 200 by 100: A at (100, 100) covers x
    /// 100 to 300 and y 100 to 200.
    /// </summary>
    Button MakeButton(Component parent, string name, float x, float y, Action onClick)
    {
        var b = UIFactory.Button(parent, name, name, new(200, 100), Color.white, onClick);
        b.rectTransform.Place(Vector2.Zero, new(x, y), new(200, 100));
        return b;
    }

    [Theory]
    [InlineData("tap", 1)]
    [InlineData("drag-off-release-off", 0)]
    [InlineData("drag-off-and-back", 1)]
    [InlineData("press-off-release-on", 0)]
    [InlineData("press-and-release-between-frames", 1)]
    [InlineData("release-on-other-button", 0)]
    [InlineData("covered-by-panel", 0)]
    public void Click_is_press_and_release_on_the_same_button(string gesture, int expectedClicks)
    {
        int clicks = 0, otherClicks = 0;
        MakeButton(canvas, "A", 100, 100, () => clicks++);
        MakeButton(canvas, "B", 600, 100, () => otherClicks++);
        switch (gesture)
        {
            case "tap": Click(150, 150); break;
            // y 600 is well above A, whose top edge is at 200, so the release lands on empty
            // canvas.
            case "drag-off-release-off": Press(150, 150); MoveTo(150, 600); Release(150, 600); break;
            // Leaving the button does not cancel the press; returning before the release still
            // gives one click, even at a slightly different point.
            case "drag-off-and-back": Press(150, 150); MoveTo(150, 600); MoveTo(160, 140); Release(160, 140); break;
            case "press-off-release-on": Press(150, 600); MoveTo(150, 150); Release(150, 150); break;
            // The mouse button goes down and up with no frame in between, so its final state
            // equals its starting state. The click must come from the recorded transitions, not
            // from comparing states per frame.
            case "press-and-release-between-frames":
                rt.Input.SetMousePosition(new Vector2(150, 150));
                rt.Input.SetMouseButton(0, true);
                rt.Input.SetMouseButton(0, false);
                Frame(); Frame();
                break;
            case "release-on-other-button": Press(150, 150); MoveTo(650, 150); Release(650, 150); break;
            // Popup is created after the buttons and so covers them; it takes the press although
            // it has no click handler.
            case "covered-by-panel": Box(canvas, "Popup", 0, 0, 1080, 1920); Click(150, 150); break;
        }
        // One more idle frame exposes a click that arrives late or is delivered twice.
        Frame();
        Assert.Equal(expectedClicks, clicks);
        Assert.Equal(0, otherClicks);
    }

    [Theory]
    [InlineData(TouchPhase.Ended, 1)]
    [InlineData(TouchPhase.Canceled, 0)]
    public void Touches_click_like_the_mouse_and_cancel_without_clicking(TouchPhase last, int expectedClicks)
    {
        int clicks = 0;
        MakeButton(canvas, "A", 100, 100, () => clicks++);
        // The touch lives for three frames, and only the phase of the last one differs between the
        // cases.
        foreach (var phase in new[] { TouchPhase.Began, TouchPhase.Stationary, last })
        {
            rt.Input.SetTouches(new[] { new Touch { fingerId = 3, position = new Vector2(150, 150), phase = phase } });
            Frame();
        }
        rt.Input.SetTouches(ReadOnlySpan<Touch>.Empty);
        Frame();
        Assert.Equal(expectedClicks, clicks);

        // a touch that vanishes mid-press does not click either
        rt.Input.SetTouches(new[] { new Touch { position = new Vector2(150, 150), phase = TouchPhase.Began } });
        Frame();
        rt.Input.SetTouches(ReadOnlySpan<Touch>.Empty);
        // The touch list is emptied without an Ended or Canceled phase. The count must stay where
        // the first part left it, 1 or 0 depending on the case.
        Frame(); Frame();
        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void Pressed_button_shows_its_pressed_tint_only_while_over_it()
    {
        var b = MakeButton(canvas, "A", 100, 100, () => { });
        Press(150, 150);
        Assert.Equal(b.colors.pressedColor, b.targetGraphic!.tint);
        MoveTo(150, 800);
        Assert.Equal(b.colors.normalColor, b.targetGraphic.tint);
        Release(150, 800);
        b.interactable = false;
        // No frame runs after interactable changes, so the setter itself has to update the tint.
        Assert.Equal(b.colors.disabledColor, b.targetGraphic.tint);
    }

    [Theory]
    [InlineData("ok", true)]
    [InlineData("label-of-button", true)]
    [InlineData("not-interactable", false)]
    [InlineData("group-not-interactable", false)]
    [InlineData("inactive-parent", false)]
    [InlineData("button-disabled", false)]
    [InlineData("canvas-disabled", false)]
    [InlineData("no-button", false)]
    public void Disabled_buttons_do_not_fire_by_pointer_or_by_code(string setup, bool fires)
    {
        int clicks = 0;
        var panel = UIFactory.Rect(canvas, "Panel").Stretch();
        var b = MakeButton(panel, "A", 100, 100, () => clicks++);
        // By default the click goes to the button's own object; two cases below redirect it, to
        // the label inside the button or to the panel around it.
        var target = b.gameObject;
        switch (setup)
        {
            case "not-interactable": b.interactable = false; break;
            case "group-not-interactable": panel.gameObject.AddComponent<CanvasGroup>().interactable = false; break;
            case "inactive-parent": panel.gameObject.SetActive(false); break;
            case "button-disabled": b.enabled = false; break;
            case "canvas-disabled": canvas.enabled = false; break;
            case "no-button": target = panel.gameObject; break;
            case "label-of-button": target = b.transform.Find("Text")!.gameObject; break;
        }
        // ExecuteClick reports whether a button fired. A click on the label must climb to the
        // button above it, while the panel has no button on itself or above.
        Assert.Equal(fires, events.ExecuteClick(target));
        Assert.Equal(fires ? 1 : 0, clicks);
        // Button A is still live in this case, so a pointer click on it would count and break the
        // last assertion.
        if (setup == "no-button") return;
        Click(150, 150);
        // Two clicks in total: one from code, one from the pointer.
        Assert.Equal(fires ? 2 : 0, clicks);
    }

    [Fact]
    public void Toggle_flips_fires_and_keeps_its_group_to_one()
    {
        var group = UIFactory.Rect(canvas, "Group").gameObject.AddComponent<ToggleGroup>();
        var a = UIFactory.Toggle(canvas, "A", "A", true, new(300, 100));
        var b = UIFactory.Toggle(canvas, "B", "B", false, new(300, 100));
        a.rectTransform.Place(Vector2.Zero, new(0, 0), new(300, 100));
        b.rectTransform.Place(Vector2.Zero, new(0, 200), new(300, 100));
        var seen = new List<string>();
        a.onValueChanged.AddListener(v => seen.Add("A" + v));
        b.onValueChanged.AddListener(v => seen.Add("B" + v));

        Click(50, 50);
        Assert.False(a.isOn);
        Assert.False(a.graphic!.enabled);
        Click(50, 50);
        Assert.True(a.isOn);
        Assert.Equal(new[] { "AFalse", "ATrue" }, seen);

        // A is on and B is off when they join, so the group starts with exactly one toggle on and
        // nothing has to change.
        a.group = group;
        b.group = group;
        seen.Clear();
        Assert.True(events.ExecuteClick(b.gameObject));
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        // The toggle being replaced reports before the new one does; listeners can rely on that
        // order.
        Assert.Equal(new[] { "AFalse", "BTrue" }, seen);

        seen.Clear();
        Click(50, 250); // the one toggle on stays on
        Assert.True(b.isOn);
        Assert.Empty(seen);
        group.allowSwitchOff = true;
        Click(50, 250);
        Assert.False(group.AnyTogglesOn());
    }

    /// <summary>
    /// Covers values above and below the range, rounding to whole numbers (3.6 gives 4, 3.4 gives
    /// 3), a range of zero width that pins the value at 5, and NaN, which must not get stored.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, false, 3.6f, 3.6f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(0f, 10f, true, 3.4f, 3f)]
    [InlineData(5f, 5f, false, 7f, 5f)]
    [InlineData(0f, 10f, false, float.NaN, 0f)]
    public void Slider_value_clamps_and_rounds(float min, float max, bool whole, float set, float expected)
    {
        var s = UIFactory.Slider(canvas, "S", new(800, 60), min, max, min, whole);
        s.value = set;
        Assert.Equal(expected, s.value, 4);
    }

    [Fact]
    public void Slider_follows_press_and_drag_and_reports_changes()
    {
        var s = UIFactory.Slider(canvas, "S", new(800, 60), 0f, 10f, 0f);
        s.rectTransform.Place(Vector2.Zero, new(100, 100), new(800, 60));
        var values = new List<float>();
        s.onValueChanged.AddListener(values.Add);

        // The track runs from x 100 to 900, so the value is (300 - 100) / 800 * 10 = 2.5; x 700
        // gives 7.5 in the same way.
        Press(300, 130);            // a quarter along the track
        Assert.Equal(2.5f, s.value, 3);
        MoveTo(700, 140);
        Assert.Equal(7.5f, s.value, 3);
        Assert.Equal(0.75f, s.fillRect!.anchorMax.X, 3);
        Assert.Equal(0.75f, s.handleRect!.anchorMin.X, 3);
        MoveTo(2000, 140);          // past the end
        Release(2000, 140);
        // One report per change: the release at the same clamped position adds no second 10.
        Assert.Equal(new[] { 2.5f, 7.5f, 10f }, values);

        s.wholeNumbers = true;
        s.maxValue = 4f;            // re-clamps and reports
        Assert.Equal(4f, s.value);
        Assert.Equal(4f, values[^1]);
    }
}
