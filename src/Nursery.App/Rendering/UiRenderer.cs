/*
 * Turns the canvas draw list into raylib calls, back to front. Draw walks the items in order,
 * keeps the scissor state in step with each one's clip rectangle and hands images to DrawImage and
 * labels to DrawText. A label is handled in two steps: Layout breaks its runs into glyphs and
 * lines in shared buffers, then Emit draws those buffers once per shadow, outline copy and fill.
 * The buffers hold one label at a time, so Layout must run before Emit for each label. Item
 * rectangles have y up and are flipped by ToScreen before drawing.
 */
using System.Numerics;
using Nursery.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Image = Nursery.Engine.Image;

namespace Nursery.App.Rendering;

/// <summary>
/// Draws the canvases over the scene from the UI toolkit's draw list (canvas sorting order, then
/// sibling order; canvas-group alpha and masks already folded in): images as rectangles, rounded
/// shapes or procedural icons with their fill, labels with wrapping, alignment, rich-text runs,
/// outline and shadow. Screen rectangles arrive with y up and are flipped here.
/// </summary>
internal sealed class UiRenderer
{
    readonly GameFont _font;
    readonly List<UIDrawItem> _items = new(256);

    /// <summary>
    /// x is measured from the start of the glyph's own line, so alignment is added only when
    /// drawing, and a glyph moved to another line needs its x shifted.
    /// </summary>
    struct Glyph { public int cp; public float x, adv, size; public RColor color; }
    /// <summary>
    /// A line is a range of _glyphs: count glyphs from index first. size is its tallest glyph, and
    /// width leaves out trailing spaces and is valid only once the line was ended or split.
    /// </summary>
    struct Line { public int first, count; public float width, size; }
    /// <summary>
    /// Reused for every label and doubled when full; only the first _glyphCount and _lineCount
    /// entries belong to the current one.
    /// </summary>
    Glyph[] _glyphs = new Glyph[256];
    Line[] _lines = new Line[16];
    int _glyphCount, _lineCount;

    /// <summary>
    /// Each direction has length 1 (0.7071 is about √½), so the diagonal copies lie as far out as
    /// the straight ones.
    /// </summary>
    static readonly Vector2[] OutlineDirs =
    [
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    public UiRenderer(GameFont font) => _font = font;

    public int LastItems { get; private set; }

    public void Draw(int screenH, float time)
    {
        Canvas.CollectDrawList(_items);
        LastItems = _items.Count;
        // Shapes sample the white corner raylib leaves in a generated font atlas, so panels, icons and
        // labels share one texture: the batch then holds a few draws instead of one per switch, which
        // software GL pays for. (The built-in font's texture is raylib's shapes texture already.)
        var shapesTex = Raylib.GetShapesTexture();
        var shapesRect = Raylib.GetShapesTextureRectangle();
        if (_font.HasWhiteTexel)
        {
            var atlas = _font.Texture;
            Raylib.SetShapesTexture(atlas, GameFont.WhiteTexel(atlas));
        }
        // The scissor state is tracked so that neighbours with the same clip share one scissor;
        // each switch makes raylib flush its batch.
        bool scissor = false;
        Rect current = default;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            // Labels pass even when their own colour is transparent, since runs get their colours
            // separately; DrawText checks the item's alpha instead.
            if (item.color.a <= 0.002f && item.graphic is not Text) continue;
            if (item.clipped != scissor || (item.clipped && !SameRect(item.clipRect, current)))
            {
                if (scissor) Raylib.EndScissorMode();
                scissor = item.clipped;
                current = item.clipRect;
                if (scissor)
                {
                    var r = item.clipRect;
                    // An empty clip still opens a zero-sized scissor, so later items with the same
                    // rectangle, which skip this block, draw nothing either.
                    if (r.width <= 0 || r.height <= 0) { Raylib.BeginScissorMode(0, 0, 0, 0); continue; }
                    // Flips the clip to y down: on a 1920-high screen a rectangle from y 100 to
                    // 150 starts at 1770.
                    Raylib.BeginScissorMode((int)MathF.Floor(r.x), (int)MathF.Floor(screenH - r.yMax), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));
                }
            }
            switch (item.graphic)
            {
                case Image img: DrawImage(img, item, screenH); break;
                case Text txt: DrawText(txt, item, screenH, time); break;
            }
        }
        if (scissor) Raylib.EndScissorMode();
        // Puts back the saved shapes texture, or shapes drawn later would go on sampling the font
        // atlas.
        Raylib.SetShapesTexture(shapesTex, shapesRect);
    }

    static bool SameRect(Rect a, Rect b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;

    static Rectangle ToScreen(Rect r, int screenH) => new(r.x, screenH - r.yMax, r.width, r.height);

    void DrawImage(Image img, in UIDrawItem item, int screenH)
    {
        var rect = img.GetDrawRect(item.rect);
        if (rect.width <= 0f || rect.height <= 0f) return;
        var col = SceneRenderer.ToRay(item.color, item.color.a);
        var sprite = img.sprite;
        var kind = SpriteIcons.Resolve(sprite?.id);
        float scale = MathF.Min(item.scale.X, item.scale.Y);
        float radius = (sprite?.cornerRadius ?? 0f) * scale;
        var r = ToScreen(rect, screenH);

        if (img.type == Image.Type.Filled)
        {
            float f = img.fillAmount;
            if (f <= 0f) return;
            switch (img.fillMethod)
            {
                case Image.FillMethod.Horizontal:
                    // The shift needs the full width, so it comes before the shrink: 200 wide at
                    // 0.25 moves right by 150 and keeps 50.
                    if (img.fillOrigin == (int)Image.OriginHorizontal.Right) r.X += r.Width * (1f - f);
                    r.Width *= f;
                    break;
                case Image.FillMethod.Vertical:
                    // screen y runs down: filling from the bottom keeps the lower part
                    if (img.fillOrigin == (int)Image.OriginVertical.Bottom) r.Y += r.Height * (1f - f);
                    r.Height *= f;
                    break;
                case Image.FillMethod.Radial360:
                    // A full circle leaves the switch and is drawn as the sprite's ordinary shape
                    // instead of a sector.
                    if (f >= 0.999f) break;
                    // raylib's angles start at the right and grow clockwise on screen, so these
                    // are bottom, right, top and left. Origin 2 at a quarter, clockwise, covers
                    // 270 to 360, the upper right.
                    float start = img.fillOrigin switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
                    float sweep = 360f * f;
                    var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
                    float rad = MathF.Min(r.Width, r.Height) * 0.5f;
                    if (img.fillClockwise) Raylib.DrawCircleSector(c, rad, start, start + sweep, 48, col);
                    else Raylib.DrawCircleSector(c, rad, start - sweep, start, 48, col);
                    return;
            }
            if (r.Width <= 0.25f || r.Height <= 0.25f) return;
        }
        if (kind == SpriteIcons.Kind.Rect) SpriteIcons.Rounded(r, radius, col);
        else SpriteIcons.Draw(kind, r, col, radius);
    }

    // ---- text -------------------------------------------------------------------------------

    void DrawText(Text text, in UIDrawItem item, int screenH, float time)
    {
        var runs = text.runs;
        // The caret blinks, shown for the first 0.55 of each second.
        bool caret = text.showCaret && (time % 1f) < 0.55f;
        if (runs.Count == 0 && !caret) return;
        if (item.alpha <= 0.002f) return;
        float em = item.scale.Y;
        var rect = item.rect;
        bool wrap = text.horizontalOverflow == HorizontalWrapMode.Wrap;
        // Without wrapping the limit is infinite, so the overflow test in Layout is never met and
        // only newlines break lines.
        Layout(text, item, em, wrap ? rect.width : float.PositiveInfinity, caret);
        if (_glyphCount == 0) return;

        float spacing = MathF.Max(0.1f, text.lineSpacing);
        // Alignment counts through a 3 by 3 grid row by row: 5 gives column 2 and row 1, so hx is
        // 1 (right) and vy 0.5 (middle).
        int a = (int)text.alignment;
        float hx = (a % 3) * 0.5f, vy = (a / 3) * 0.5f;
        float total = 0f;
        int shown = _lineCount;
        for (int l = 0; l < _lineCount; l++)
        {
            // Spacing scales each line but the first; Emit advances by the same rule, so total
            // matches what is drawn.
            float lh = _lines[l].size * (l == 0 ? 1f : spacing);
            // The first line stays even when too tall. With a height of 100 and lines of 40 at
            // spacing 1, the third would reach 120, so two are shown.
            if (text.verticalOverflow == VerticalWrapMode.Truncate && l > 0 && total + lh > rect.height + 0.5f) { shown = l; break; }
            total += lh;
        }
        var box = ToScreen(rect, screenH);
        float top = box.Y + (box.Height - total) * vy;

        // Shadow, then outline, then fill: each pass covers the one before it.
        if (text.shadow && text.shadowColor.a > 0.002f)
        {
            var off = new Vector2(text.shadowOffset.X * item.scale.X, -text.shadowOffset.Y * item.scale.Y);
            var sc = SceneRenderer.ToRay(text.shadowColor, text.shadowColor.a * item.alpha);
            Emit(box, top, hx, spacing, shown, off, sc, true);
        }
        if (text.outline && text.outlineColor.a > 0.002f && text.outlineWidth > 0f)
        {
            float w = text.outlineWidth * em;
            var oc = SceneRenderer.ToRay(text.outlineColor, text.outlineColor.a * item.alpha);
            for (int d = 0; d < OutlineDirs.Length; d++) Emit(box, top, hx, spacing, shown, OutlineDirs[d] * w, oc, true);
        }
        Emit(box, top, hx, spacing, shown, Vector2.Zero, default, false);
    }

    void Emit(Rectangle box, float top, float hx, float spacing, int shownLines, Vector2 offset, RColor overrideColour, bool useOverride)
    {
        float y = top;
        for (int l = 0; l < shownLines; l++)
        {
            ref var line = ref _lines[l];
            if (l > 0) y += line.size * (spacing - 1f);
            float x = box.X + (box.Width - line.width) * hx;
            for (int g = line.first; g < line.first + line.count; g++)
            {
                ref var gl = ref _glyphs[g];
                // The override keeps the glyph's own alpha as a factor, so a faded run has an
                // equally faded shadow and outline: 200 with a glyph at 128 gives 100.
                var col = useOverride ? new RColor(overrideColour.R, overrideColour.G, overrideColour.B, (byte)(overrideColour.A * gl.color.A / 255)) : gl.color;
                // Lowers smaller glyphs so that mixed sizes share the baseline of the line's
                // tallest one.
                float baseline = (line.size - gl.size) * _font.AscentRatio;
                _font.DrawGlyph(gl.cp, new Vector2(x + gl.x + offset.X, y + baseline + offset.Y), gl.size, col);
            }
            y += line.size;
        }
    }

    void Layout(Text text, in UIDrawItem item, float em, float maxWidth, bool caret)
    {
        _glyphCount = 0;
        _lineCount = 0;
        _emptySize = text.fontSize * em * _font.EmScale;
        NewLine();
        // Index of the glyph that would begin the next line if this one overflows, or -1 for none.
        // It carries over from run to run, so a word with mixed styles wraps whole.
        int breakAt = -1;
        bool prevCjk = false;
        var runs = text.runs;
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            float size = text.GetRunFontSize(run) * em * _font.EmScale;
            var rc = text.GetRunColor(run, item);
            var col = SceneRenderer.ToRay(rc, rc.a);
            var s = run.chars.Span;
            int i = 0;
            while (i < s.Length)
            {
                int cp = GameFont.NextCodepoint(s, ref i);
                if (cp == '\r') continue;
                if (cp == '\n') { EndLine(); NewLine(); breakAt = -1; prevCjk = false; continue; }
                float adv = _font.Advance(cp, size);
                ref var line = ref _lines[_lineCount - 1];
                bool cjk = IsCjk(cp);
                // CJK text has no spaces, so a line may break on either side of such a character,
                // except before closing punctuation.
                if ((cjk || prevCjk) && !NoLineStart(cp)) breakAt = _glyphCount;
                // A line takes at least one glyph, however narrow the box; the half pixel absorbs
                // rounding.
                if (line.count > 0 && LineWidth(line) + adv > maxWidth + 0.5f)
                {
                    if (cp == ' ') { EndLine(); NewLine(); breakAt = -1; prevCjk = false; continue; }
                    // Without a usable break the word is cut at this glyph. With glyphs 10 wide
                    // and a limit of 40, "ab cd" overflows at d; the break is at 3, so c moves
                    // down to x 0 and d follows at 10.
                    int at = breakAt > line.first && breakAt <= _glyphCount ? breakAt : _glyphCount;
                    SplitAt(at);
                    breakAt = -1;
                }
                AddGlyph(cp, size, adv, col);
                if (cp == ' ') breakAt = _glyphCount;
                prevCjk = cjk;
            }
        }
        // The caret skips the wrap test, so it may stick out of the box but does not push a word
        // down.
        if (caret)
        {
            float size = text.fontSize * em * _font.EmScale;
            AddGlyph('|', size, _font.Advance('|', size), SceneRenderer.ToRay(item.color, item.color.a));
        }
        EndLine();
    }

    /// <summary>
    /// Counts trailing spaces, unlike VisibleWidth, because the next glyph goes after them.
    /// </summary>
    float LineWidth(in Line line)
    {
        if (line.count == 0) return 0f;
        ref var last = ref _glyphs[line.first + line.count - 1];
        return last.x + last.adv;
    }

    void AddGlyph(int cp, float size, float adv, RColor col)
    {
        ref var line = ref _lines[_lineCount - 1];
        if (_glyphCount == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
        float x = LineWidth(line);
        _glyphs[_glyphCount++] = new Glyph { cp = cp, x = x, adv = adv, size = size, color = col };
        line.count++;
        line.size = MathF.Max(line.size, size);
    }

    void NewLine()
    {
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[_lineCount++] = new Line { first = _glyphCount, count = 0, width = 0f, size = 0f };
    }

    void EndLine()
    {
        ref var line = ref _lines[_lineCount - 1];
        line.width = VisibleWidth(line);
        // an empty line keeps the height of the one above (or the label's size)
        if (line.size <= 0f) line.size = _lineCount > 1 ? _lines[_lineCount - 2].size : _emptySize;
    }

    /// <summary>
    /// Height for a label whose first line is empty; Layout sets it before any line ends.
    /// </summary>
    float _emptySize;

    /// <summary>Moves the glyphs from <paramref name="at"/> on to a new line.</summary>
    void SplitAt(int at)
    {
        ref var line = ref _lines[_lineCount - 1];
        int moved = _glyphCount - at;
        line.count -= moved;
        // The tallest glyph may be among those moved, so the size is worked out again from the
        // ones that stay.
        line.size = 0f;
        for (int g = line.first; g < line.first + line.count; g++) line.size = MathF.Max(line.size, _glyphs[g].size);
        line.width = VisibleWidth(line);
        NewLine();
        // Taken only after NewLine, which may replace the array and leave an earlier reference
        // pointing into the old one.
        ref var next = ref _lines[_lineCount - 1];
        next.first = at;
        next.count = moved;
        // With nothing to move, at is one past the last glyph and must not be read.
        float shift = moved > 0 ? _glyphs[at].x : 0f;
        for (int g = at; g < _glyphCount; g++)
        {
            _glyphs[g].x -= shift;
            next.size = MathF.Max(next.size, _glyphs[g].size);
        }
    }

    /// <summary>Width of a line with its trailing spaces left out (they must not push alignment).</summary>
    float VisibleWidth(in Line line)
    {
        int last = line.first + line.count - 1;
        while (last >= line.first && _glyphs[last].cp == ' ') last--;
        return last < line.first ? 0f : _glyphs[last].x + _glyphs[last].adv;
    }

    /// <summary>
    /// Covers ideographs, kana and fullwidth forms. Hangul syllables and code points above 0xFFFF
    /// are outside, so a run of them wraps like Latin words.
    /// </summary>
    static bool IsCjk(int cp) => cp >= 0x2E80 && cp <= 0x9FFF || cp >= 0xF900 && cp <= 0xFAFF || cp >= 0xFF00 && cp <= 0xFFEF || cp >= 0x3000 && cp <= 0x303F;

    /// <summary>Punctuation that must not begin a line.</summary>
    static bool NoLineStart(int cp) => cp is '，' or '。' or '！' or '？' or '：' or '；' or '、' or '）' or '》' or '」' or '』' or '】' or '…' or '!' or '?' or ',' or '.' or ':' or ';' or ')';
}
