/*
 * Checks how RectTransform turns anchors, pivot, offsets and scale into screen rectangles on a
 * canvas that scales with the screen. The tests set a screen size on the runtime's input, place
 * rects through UIFactory and compare them in pixels with Near; canvas, runtime and event system
 * come from UIFixture. Further tests cover cached rects, conversion between screen and local
 * points, the safe area and cloning.
 */
namespace Nursery.Engine.Tests.UI;

public sealed class LayoutTests : UIFixture
{
    [Theory]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(2160, 3840, 0.5f, 2f)]
    [InlineData(1080, 1080, 0.5f, 0.75f)]   // log-space blend of 1 and 0.5625
    [InlineData(1080, 1080, 0f, 1f)]
    [InlineData(1080, 1080, 1f, 0.5625f)]
    public void Scale_factor_follows_the_screen(int w, int h, float match, float expected)
    {
        rt.Input.SetScreenSize(w, h);
        // 0 follows the width ratio 1080/1080 = 1, 1 the height ratio 1080/1920 = 0.5625, and 0.5
        // takes their geometric mean, 0.75.
        canvas.matchWidthOrHeight = match;
        Assert.Equal(expected, canvas.scaleFactor, 3);
        Near(new Rect(0, 0, w, h), canvas.rectTransform.GetScreenRect());
    }

    public static TheoryData<string, Rect> Layouts => new()
    {
        // expected rectangles in reference units on a 1080 × 1920 portrait screen
        { "centre", new Rect(440, 910, 200, 100) },
        { "bottom-left", new Rect(10, 20, 100, 50) },
        { "top-right", new Rect(970, 1850, 100, 50) },
        { "stretch-offsets", new Rect(10, 20, 1040, 1860) },
        { "top-band", new Rect(0, 1720, 1080, 200) },
        { "scaled-parent-child", new Rect(100, 60, 20, 20) },
        { "pivot-in-stretch", new Rect(0, 0, 540, 1920) },
    };

    /// <summary>
    /// Place uses its first argument as both anchor and pivot: top-right gives x = 1080 - 10 - 100
    /// = 970 and y = 1920 - 20 - 50 = 1850, with y growing upwards.
    /// </summary>
    RectTransform Build(string layout)
    {
        var rect = UIFactory.Rect(canvas, layout);
        switch (layout)
        {
            case "centre": rect.Place(new(0.5f), Vector2.Zero, new(200, 100)); break;
            case "bottom-left": rect.Place(Vector2.Zero, new(10, 20), new(100, 50)); break;
            case "top-right": rect.Place(Vector2.One, new(-10, -20), new(100, 50)); break;
            case "stretch-offsets": rect.SetAnchors(Vector2.Zero, Vector2.One, new(10, 20), new(-30, -40)); break;
            case "top-band":
                rect.anchorMin = new(0, 1); rect.anchorMax = new(1, 1); rect.pivot = new(0.5f, 1);
                rect.anchoredPosition = Vector2.Zero; rect.sizeDelta = new(0, 200);
                break;
            case "scaled-parent-child":
                rect.Place(Vector2.Zero, new(10, 20), new(100, 50));
                rect.localScale = new Vector3(2, 2, 1);
                // The parent doubles about its bottom-left pivot to 200 × 100 at (10, 20), so its
                // centre is (110, 70). The child of 10 is drawn 20 wide around that point, from
                // (100, 60).
                var child = UIFactory.Rect(rect, "child").Place(new(0.5f), Vector2.Zero, new(10, 10));
                return child;
            case "pivot-in-stretch":
                // left half of the screen: anchors 0..0.5 wide, pivot at the right edge
                rect.anchorMin = Vector2.Zero; rect.anchorMax = new(0.5f, 1); rect.pivot = new(1, 0.5f);
                // On stretched anchors sizeDelta is added to the anchor box, so zero fills it
                // exactly, and a zero position leaves no shift wherever the pivot is.
                rect.sizeDelta = Vector2.Zero; rect.anchoredPosition = Vector2.Zero;
                break;
        }
        return rect;
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_and_pivot_give_the_screen_rect_at_two_sizes(string layout, Rect expectedRef)
    {
        var rect = Build(layout);
        Near(expectedRef, rect.GetScreenRect());

        rt.Input.SetScreenSize(540, 960); // same aspect: every pixel halves
        Near(new Rect(expectedRef.x / 2, expectedRef.y / 2, expectedRef.width / 2, expectedRef.height / 2), rect.GetScreenRect());

        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var r = rect.GetScreenRect();
        // Corner 0 is the bottom left and corner 2 the top right.
        Assert.Equal(new Vector3(r.xMin, r.yMin, 0), corners[0]);
        Assert.Equal(new Vector3(r.xMax, r.yMax, 0), corners[2]);
    }

    [Fact]
    public void Wider_screen_keeps_anchored_edges_and_scales_sizes()
    {
        rt.Input.SetScreenSize(1080, 1080); // scale 0.75, canvas is 1440 × 1440 reference units
        var topRight = UIFactory.Rect(canvas, "tr").Place(Vector2.One, new(-10, -20), new(100, 50));
        // Offset and size both shrink by the scale: the left edge lies (10 + 100) * 0.75 pixels
        // from the right side.
        Near(new Rect(1080 - 110 * 0.75f, 1080 - 70 * 0.75f, 75, 37.5f), topRight.GetScreenRect());
        Assert.Equal(new Vector2(1440, 1440), canvas.rectTransform.rect.size);
    }

    [Fact]
    public void Cached_rects_follow_changes_above_them()
    {
        var panel = UIFactory.Rect(canvas, "panel").Place(Vector2.Zero, new(100, 100), new(400, 400));
        var child = UIFactory.Rect(panel, "child").Place(Vector2.Zero, new(10, 10), new(50, 50));
        // This read fills the cache. The steps below change things above the child, not its own
        // values, so a stale result would show.
        Near(new Rect(110, 110, 50, 50), child.GetScreenRect());

        panel.anchoredPosition = new(200, 100);
        Near(new Rect(210, 110, 50, 50), child.GetScreenRect());

        panel.transform.localScale = new Vector3(2, 1, 1);
        Near(new Rect(220, 110, 100, 50), child.GetScreenRect());

        rt.Input.SetScreenSize(540, 960);
        Near(new Rect(110, 55, 50, 25), child.GetScreenRect());

        var other = UIFactory.Rect(canvas, "other").Place(Vector2.Zero, new(500, 500), new(100, 100));
        // Reparenting keeps the anchored position and drops the old parent's stretch: (500 + 10) *
        // 0.5 = 255, and 50 * 0.5 = 25 wide.
        child.SetParent(other);
        Near(new Rect(255, 255, 25, 25), child.GetScreenRect());
    }

    [Fact]
    public void Offsets_round_trip_through_anchored_position_and_size()
    {
        var rect = UIFactory.Rect(canvas, "r");
        rect.anchorMin = new(0.2f, 0.1f); rect.anchorMax = new(0.8f, 0.9f); rect.pivot = new(0.25f, 0.75f);
        rect.offsetMin = new(10, 20);
        rect.offsetMax = new(-30, -40);
        Assert.Equal(new Vector2(10, 20), rect.offsetMin);
        Assert.Equal(new Vector2(-30, -40), rect.offsetMax);
        // The anchor box starts at (0.2 * 1080, 0.1 * 1920) = (216, 192) and measures 648 × 1536.
        // The offsets then move its edges inwards, leaving 608 × 1476.
        Near(new Rect(216 + 10, 192 + 20, 648 - 40, 1536 - 60), rect.GetScreenRect());
        Assert.True(Vector2.Distance(new Vector2(608, 1476), rect.rect.size) < 0.01f, $"{rect.rect.size}");
    }

    [Fact]
    public void Screen_position_and_local_points_invert_each_other()
    {
        rt.Input.SetScreenSize(540, 960);
        var rect = UIFactory.Rect(canvas, "r").Place(new(0.5f), Vector2.Zero, new(200, 100));
        rect.screenPosition = new Vector2(100, 200);
        Assert.Equal(new Vector2(100, 200), rect.screenPosition);
        // The anchor is the screen centre (270, 480), and at scale 0.5 one pixel is two reference
        // units.
        Assert.Equal(new Vector2(100 - 270, 200 - 480) * 2, rect.anchoredPosition);
        Assert.Equal(new Vector2(20, -10), rect.ScreenPointToLocalPoint(new Vector2(110, 195)));
    }

    [Fact]
    public void Safe_area_fits_the_rect_and_follows_changes()
    {
        rt.Input.safeArea = new Rect(0, 100, 1080, 1720);
        var safe = UIFactory.Rect(canvas, "Safe");
        safe.gameObject.AddComponent<SafeArea>();
        // The component fits the rect as soon as it is added, with no frame run; the later change
        // is seen only after a frame.
        Near(new Rect(0, 100, 1080, 1720), safe.GetScreenRect());
        rt.Input.safeArea = new Rect(40, 0, 1000, 1800);
        Frame();
        Near(new Rect(40, 0, 1000, 1800), safe.GetScreenRect());
    }

    [Fact]
    public void Clones_lay_out_on_their_own_and_drop_listeners()
    {
        int clicks = 0;
        var button = UIFactory.Button(canvas, "B", "Go", new(200, 100), Color.white, () => clicks++);
        button.rectTransform.Place(Vector2.Zero, new(0, 0), new(200, 100));
        button.rectTransform.GetScreenRect(); // warm the original's cache

        var copy = EngineObject.Instantiate(button, canvas.transform);
        copy.rectTransform.anchoredPosition = new(500, 500);
        Near(new Rect(500, 500, 200, 100), copy.rectTransform.GetScreenRect());
        Near(new Rect(0, 0, 200, 100), button.rectTransform.GetScreenRect());
        // A reference inside the cloned object must point at the copy's own Image, or the copy
        // would go on driving the original's graphic.
        Assert.Same(copy.GetComponent<Image>(), copy.targetGraphic);
        Assert.Equal(0, copy.onClick.listenerCount);
        // The copy still takes the click although it has no listeners, so the zero below means
        // that the original's handler was not carried over.
        Assert.True(events.ExecuteClick(copy.gameObject));
        Assert.Equal(0, clicks);
    }
}
