using System.Numerics;
using Nursery.Engine;
using Raylib_cs;

namespace Nursery.App.Rendering;

/// <summary>
/// World-space labels (prices on purchase zones, floating numbers) drawn as real quads in the scene, so
/// walls hide them and flat labels lie on the floor. Facing: the object's own right/up axes, readable
/// when looking along its forward axis, or the camera's axes for billboards. The outline is the same
/// text drawn eight times around the glyphs before the fill; the label shader takes the eight copies of
/// a glyph in one quad (see <see cref="Shaders.LabelFragment"/>).
/// <para>The quads of all labels in view sit in one <see cref="QuadBatch"/>, in drawing order. Each
/// label remembers its text's size and the placement its quads were made for (<see cref="TextState"/>,
/// on the label's <c>hostState</c>); only a label whose placement, text or colours changed, or whose
/// quads had to move along the buffer, is written again, and only what was written is uploaded.</para>
/// </summary>
internal sealed unsafe class WorldTextRenderer : IDisposable
{
    /// <summary>The HUD's smallest text, in canvas units of the 1080 × 1920 reference: no world label is drawn smaller.</summary>
    public const float SmallestHudText = 54f;
    /// <summary>How far a label is pulled toward the camera, in world units: enough to clear the stack, a cot rail
    /// or a banknote it sits on, far too little to come through a wall.</summary>
    public const float DepthPull = 0.45f;

    readonly GameFont _font;
    readonly Shader _shader;
    Material _material;
    // texture coordinates, colour, the outline's shift, the glyph's rectangle in the atlas
    readonly QuadBatch _quads = new(QuadBatch.Attributes.TexCoords | QuadBatch.Attributes.Colours | QuadBatch.Attributes.TexCoords2 | QuadBatch.Attributes.Tangents);
    readonly LabelSlots _slots = new();
    // quads written this frame and not uploaded yet
    int _dirtyFrom, _dirtyTo;

    /// <summary>Quads in the buffers (all labels in view, outlines included).</summary>
    public int Quads { get; private set; }

    public WorldTextRenderer(GameFont font)
    {
        _font = font;
        _shader = Raylib.LoadShaderFromMemory(Shaders.LabelVertex, Shaders.LabelFragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = font.Texture;
    }

    public void Draw(ReadOnlySpan<WorldText> texts, in CameraFrame cam)
    {
        _slots.Begin();
        _dirtyFrom = int.MaxValue;
        _dirtyTo = 0;
        for (int i = 0; i < texts.Length; i++)
        {
            var t = texts[i];
            if (string.IsNullOrEmpty(t.text) || t.color.a <= 0.002f || !t.isActiveAndEnabled) continue;
            var s = TextState.Of(t);
            if (!Place(t, s, cam) || s.quads == 0) continue;
            if (_slots.Next(s, out int at)) Write(s, at);
        }
        Quads = _slots.End();
        _quads.Upload(_dirtyFrom, _dirtyTo);
        if (Quads == 0) return;

        Rlgl.DrawRenderBatchActive(); // whatever the immediate batch holds was submitted first
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        _quads.Draw(Quads, _material);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Works out where the label stands this frame and bumps its version when that, its text or its
    /// colours changed; false when it is out of view or has no size.
    /// </summary>
    bool Place(WorldText t, TextState st, in CameraFrame cam)
    {
        if (!ReferenceEquals(st.font, _font) || !ReferenceEquals(st.text, t.text))
        {
            if (!ReferenceEquals(st.font, _font) || !string.Equals(st.text, t.text, StringComparison.Ordinal)) st.Measure(_font, t.text);
            st.text = t.text;
        }
        var tr = t.transform;
        var pos = tr.position;
        float scale = MathF.Abs(tr.lossyScale.Y);
        float h = t.characterSize * scale * _font.EmScale; // line height in world units (characterSize is the em)
        if (h <= 1e-5f) return false;
        float grow = ReadableScale(h, pos, cam);
        pos = PullTowardCamera(pos, cam, out float keep);
        grow *= keep;
        h *= grow;
        scale *= grow;
        Vector3 right, up;
        if (t.billboard) { right = cam.right; up = cam.up; }
        else { right = tr.right; up = tr.up; }

        float maxW = st.maxWidth;
        float px = h / _font.BaseSize; // world units per base-size pixel
        float lineH = _font.BaseSize;
        float totalW = maxW * px, totalH = st.lines * lineH * px;
        if (!cam.frustum.Intersects(pos, 0.5f * MathF.Sqrt(totalW * totalW + totalH * totalH) + h)) return false;

        // anchor: where the object's position sits on the text block
        int a = (int)t.anchor;
        float ax = (a % 3) * 0.5f, ay = (a / 3) * 0.5f; // 0 left/top .. 1 right/bottom
        var rightR = RenderMath.Mirror(right) * px;
        var downR = RenderMath.Mirror(-up) * px;
        var topLeft = RenderMath.Mirror(pos) - rightR * (maxW * ax) - downR * ((totalH / px) * ay);

        float outline = t.outlineWidth * scale / px; // in base pixels
        bool edged = outline > 0f && t.outlineColor.a > 0.002f;
        uint edge = edged ? Pack(SceneRenderer.ToRay(t.outlineColor, t.outlineColor.a * t.color.a)) : 0u;
        uint fill = Pack(SceneRenderer.ToRay(t.color, t.color.a));
        if (!edged) outline = 0f;
        st.PlaceAt(topLeft, rightR, downR, ax, outline, edge, fill);
        return true;
    }

    /// <summary>How much a label of line height <paramref name="h"/> at <paramref name="pos"/> must grow to reach the HUD's smallest text on screen.</summary>
    public static float ReadableScale(float h, Vector3 pos, in CameraFrame cam)
    {
        if (cam.height <= 0) return 1f;
        float worldPerScreen; // world units covered by the screen's height at the label
        if (cam.orthographic) worldPerScreen = 2f * cam.orthographicSize;
        else
        {
            float depth = Vector3.Dot(pos - cam.position, cam.forward);
            if (depth <= 0.01f) return 1f;
            worldPerScreen = 2f * depth * MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f);
        }
        if (worldPerScreen <= 0f) return 1f;
        float pixels = h / worldPerScreen * cam.height;
        float canvasScale = MathF.Min(cam.width / 1080f, cam.height / 1920f);
        float wanted = SmallestHudText * canvasScale;
        return pixels >= wanted || pixels <= 0f ? 1f : wanted / pixels;
    }

    /// <summary>
    /// Moves a label along its line of sight toward the camera, so what it stands on or in cannot cover it;
    /// <paramref name="keep"/> is the scale that keeps its size on screen the same.
    /// </summary>
    public static Vector3 PullTowardCamera(Vector3 pos, in CameraFrame cam, out float keep)
    {
        keep = 1f;
        var toCam = cam.position - pos;
        float d = toCam.Length();
        if (d <= DepthPull * 2f) return pos;
        if (cam.orthographic) return pos + toCam / d * DepthPull;
        keep = (d - DepthPull) / d;
        return pos + toCam / d * DepthPull;
    }

    /// <summary>Writes the label's quads into the buffers from quad <paramref name="at"/> on: outlines first, then the glyphs.</summary>
    void Write(TextState st, int at)
    {
        int end = at + st.quads;
        _quads.Reserve(end);
        _dirtyFrom = Math.Min(_dirtyFrom, at);
        _dirtyTo = Math.Max(_dirtyTo, end);
        if (st.outline > 0f) at = Emit(st, at, st.edge, st.outline);
        Emit(st, at, st.fill, 0f);
    }

    /// <summary>
    /// Writes a quad per glyph of the label from quad <paramref name="at"/> on, in one colour: the glyphs
    /// themselves, or with <paramref name="outline"/> (base pixels) their outlines. Returns the next quad.
    /// </summary>
    int Emit(TextState st, int at, uint colour, float outline)
    {
        Vector3 right = st.right, down = st.down;
        // the outline quad is the glyph grown by the outline on each side, in the world and in the atlas
        var grow = right * outline;
        var growDown = down * outline;
        var shift = new Vector2(outline / _font.Texture.Width, outline / _font.Texture.Height);
        float lineH = _font.BaseSize;
        var s = st.text.AsSpan();
        int i = 0, line = 0;
        Span<Vector2> uv = stackalloc Vector2[4];
        while (i <= s.Length)
        {
            int nl = s[i..].IndexOf('\n');
            var lineText = nl < 0 ? s[i..] : s.Slice(i, nl);
            float w = _font.MeasureLine(lineText, _font.BaseSize);
            var pen = st.topLeft + right * ((st.maxWidth - w) * st.ax) + down * (line * lineH);
            int k = 0;
            while (k < lineText.Length)
            {
                int cp = GameFont.NextCodepoint(lineText, ref k);
                if (cp == '\r') continue;
                int g = _font.GlyphOf(cp);
                if (g >= 0)
                {
                    ref var m = ref _quads.At(at++, out int v);
                    var p = new Span<Vector3>((Vector3*)m.Vertices + v, 4);
                    _font.GlyphQuad(g, pen, right, down, p);
                    _font.GlyphUv(g, uv);
                    var rect = new Vector4(uv[0].X, uv[0].Y, uv[2].X, uv[2].Y);
                    if (outline > 0f)
                    {
                        p[0] += -grow - growDown; p[1] += -grow + growDown; p[2] += grow + growDown; p[3] += grow - growDown;
                        uv[0] -= shift; uv[1] += new Vector2(-shift.X, shift.Y); uv[2] += shift; uv[3] += new Vector2(shift.X, -shift.Y);
                    }
                    uv.CopyTo(new Span<Vector2>((Vector2*)m.TexCoords + v, 4));
                    new Span<uint>((uint*)m.Colors + v, 4).Fill(colour);
                    new Span<Vector2>((Vector2*)m.TexCoords2 + v, 4).Fill(shift);
                    new Span<Vector4>((Vector4*)m.Tangents + v, 4).Fill(rect);
                }
                pen += right * _font.BaseAdvance(cp);
            }
            if (nl < 0) break;
            i += nl + 1;
            line++;
        }
        return at;
    }

    static uint Pack(Raylib_cs.Color c) => c.R | ((uint)c.G << 8) | ((uint)c.B << 16) | ((uint)c.A << 24);

    public void Dispose()
    {
        _quads.Dispose();
        // the font owns its texture: give the material the default one back before it goes
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault() };
        Raylib.UnloadMaterial(_material); // unloads the shader too
    }

    /// <summary>
    /// Which label's quads sit where in the buffers, slot after slot in drawing order. A label in the
    /// same slot at the same version as last frame is already there; any other is written again, and
    /// so is every label after one whose number of quads changed, as their quads move along.
    /// </summary>
    internal sealed class LabelSlots
    {
        TextState?[] _labels = new TextState[64];
        int[] _versions = new int[64], _quads = new int[64];
        int _count, _n, _at;
        bool _shifted;

        /// <summary>Labels in the buffers after the last <see cref="End"/>.</summary>
        public int Count => _count;

        public void Begin() { _n = 0; _at = 0; _shifted = false; }

        /// <summary>Gives <paramref name="label"/> the next slot; true when its quads must be written, from quad <paramref name="at"/> on.</summary>
        public bool Next(TextState label, out int at)
        {
            at = _at;
            _at += label.quads;
            int n = _n++;
            if (n == _labels.Length)
            {
                Array.Resize(ref _labels, n * 2);
                Array.Resize(ref _versions, n * 2);
                Array.Resize(ref _quads, n * 2);
            }
            bool held = n < _count && ReferenceEquals(_labels[n], label) && _versions[n] == label.version;
            if (held && !_shifted) return false;
            if (n >= _count || _quads[n] != label.quads) _shifted = true;
            _labels[n] = label;
            _versions[n] = label.version;
            _quads[n] = label.quads;
            if (n >= _count) _count = n + 1;
            return true;
        }

        /// <summary>Ends the frame's slots (labels gone from view leave theirs); returns the quads in use.</summary>
        public int End()
        {
            if (_n < _count) Array.Clear(_labels, _n, _count - _n);
            _count = _n;
            return _at;
        }
    }

    /// <summary>
    /// One label as the renderer last placed it: its text's size in base pixels, where its block's
    /// top-left and axes were, its colours, and how many quads it takes.
    /// </summary>
    internal sealed class TextState
    {
        public GameFont? font;
        public string text = "";
        public int lines, glyphs;
        public float maxWidth;
        /// <summary>Quads the label takes: one per glyph, twice with an outline.</summary>
        public int quads;
        /// <summary>Bumped whenever the quads would come out different.</summary>
        public int version;

        public Vector3 topLeft, right, down;
        public float ax, outline;
        public uint edge, fill;
        bool _placed;

        public static TextState Of(WorldText t)
        {
            if (t.hostState is TextState s) return s;
            s = new TextState();
            t.hostState = s;
            return s;
        }

        /// <summary>Lines, widest line and drawn glyphs of a new text.</summary>
        public void Measure(GameFont f, string s)
        {
            font = f;
            _placed = false;
            lines = 0;
            glyphs = 0;
            maxWidth = 0f;
            var span = s.AsSpan();
            int start = 0;
            while (true)
            {
                int nl = span[start..].IndexOf('\n');
                var line = nl < 0 ? span[start..] : span.Slice(start, nl);
                maxWidth = MathF.Max(maxWidth, f.MeasureLine(line, f.BaseSize));
                int k = 0;
                while (k < line.Length)
                {
                    int cp = GameFont.NextCodepoint(line, ref k);
                    if (cp != '\r' && f.GlyphOf(cp) >= 0) glyphs++;
                }
                lines++;
                if (nl < 0) break;
                start += nl + 1;
            }
        }

        public void PlaceAt(Vector3 topLeft, Vector3 right, Vector3 down, float ax, float outline, uint edge, uint fill)
        {
            if (_placed && topLeft == this.topLeft && right == this.right && down == this.down && ax == this.ax
                && outline == this.outline && edge == this.edge && fill == this.fill) return;
            _placed = true;
            this.topLeft = topLeft; this.right = right; this.down = down; this.ax = ax;
            this.outline = outline; this.edge = edge; this.fill = fill;
            quads = outline > 0f ? 2 * glyphs : glyphs;
            version++;
        }
    }
}
