using System.Numerics;
using Nursery.Engine;
using Raylib_cs;

namespace Nursery.App.Rendering;

/// <summary>
/// World-space labels (prices on purchase zones, floating numbers) drawn as real quads in the scene, so
/// walls hide them and flat labels lie on the floor. Facing: the object's own right/up axes, readable
/// when looking along its forward axis, or the camera's axes for billboards. The outline is the same
/// text drawn eight times around the glyphs before the fill.
/// <para>Each label keeps its glyphs laid out (<see cref="TextState"/>, on the label's <c>hostState</c>)
/// and its quads for the placement they were made at; the quads of all labels in view sit in a few
/// shared vertex buffers, drawn in one call each and uploaded again only on a frame where a label
/// changed, came into view or left it. A still camera over still labels costs a comparison per label.</para>
/// </summary>
internal sealed unsafe class WorldTextRenderer : IDisposable
{
    /// <summary>The HUD's smallest text, in canvas units of the 1080 × 1920 reference: no world label is drawn smaller.</summary>
    public const float SmallestHudText = 54f;
    /// <summary>How far a label is pulled toward the camera, in world units: enough to clear the stack, a cot rail
    /// or a banknote it sits on, far too little to come through a wall.</summary>
    public const float DepthPull = 0.45f;

    // 16-bit indices reach 65536 vertices: four per quad
    const int ChunkQuads = 16384;
    const int VboPositions = 0, VboTexCoords = 1, VboColours = 3; // raylib's mesh buffer slots

    readonly GameFont _font;
    static readonly Vector2[] OutlineDirs =
    [
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    Material _material;
    readonly List<Mesh> _chunks = new();
    // the labels in the buffers, in drawing order, with the version of their quads there
    TextState[] _drawn = new TextState[64];
    int[] _drawnVersions = new int[64];
    int _drawnCount;

    /// <summary>Quads in the buffers (all labels in view, outlines included).</summary>
    public int Quads { get; private set; }
    /// <summary>Frames on which the buffers were filled and uploaded again.</summary>
    public int Uploads { get; private set; }

    public WorldTextRenderer(GameFont font)
    {
        _font = font;
        _material = Raylib.LoadMaterialDefault();
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = font.Texture;
    }

    public void Draw(ReadOnlySpan<WorldText> texts, in CameraFrame cam)
    {
        int n = 0;
        bool changed = false;
        for (int i = 0; i < texts.Length; i++)
        {
            var t = texts[i];
            if (string.IsNullOrEmpty(t.text) || t.color.a <= 0.002f || !t.isActiveAndEnabled) continue;
            var s = TextState.Of(t);
            if (!Place(t, s, cam) || s.quads == 0) continue;
            if (n == _drawn.Length)
            {
                Array.Resize(ref _drawn, n * 2);
                Array.Resize(ref _drawnVersions, n * 2);
            }
            if (!ReferenceEquals(_drawn[n], s) || _drawnVersions[n] != s.version)
            {
                _drawn[n] = s;
                _drawnVersions[n] = s.version;
                changed = true;
            }
            n++;
        }
        if (n != _drawnCount)
        {
            changed = true;
            if (n < _drawnCount) Array.Clear(_drawn, n, _drawnCount - n);
        }
        _drawnCount = n;
        if (changed) Fill();
        if (Quads == 0) return;

        Rlgl.DrawRenderBatchActive(); // whatever the immediate batch holds was submitted first
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int c = 0; c * ChunkQuads < Quads; c++)
        {
            var m = _chunks[c];
            m.TriangleCount = 2 * Math.Min(ChunkQuads, Quads - c * ChunkQuads); // raylib draws triangleCount × 3 indices
            Raylib.DrawMesh(m, _material, Matrix4x4.Identity);
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Works out where the label stands this frame and remakes its quads when that, its text or its
    /// colours changed; false when it is out of view or has no size.
    /// </summary>
    bool Place(WorldText t, TextState st, in CameraFrame cam)
    {
        if (!ReferenceEquals(st.font, _font) || !ReferenceEquals(st.text, t.text))
        {
            if (!ReferenceEquals(st.font, _font) || !string.Equals(st.text, t.text, StringComparison.Ordinal)) st.Layout(_font, t.text);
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
        if (st.IsPlacedAt(topLeft, rightR, downR, ax, outline, edge, fill)) return true;
        st.PlaceAt(topLeft, rightR, downR, ax, outline, edge, fill);

        st.quads = 0;
        st.Reserve((edged ? OutlineDirs.Length + 1 : 1) * st.drawnGlyphs);
        if (edged)
            for (int d = 0; d < OutlineDirs.Length; d++)
                Emit(st, topLeft + rightR * (OutlineDirs[d].X * outline) + downR * (OutlineDirs[d].Y * outline), rightR, downR, ax, lineH, edge);
        Emit(st, topLeft, rightR, downR, ax, lineH, fill);
        st.version++;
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

    /// <summary>Appends one copy of the label's glyphs, its block's top-left at <paramref name="topLeft"/>, in one colour.</summary>
    void Emit(TextState st, Vector3 topLeft, Vector3 right, Vector3 down, float ax, float lineH, uint colour)
    {
        var glyphs = st.glyphs;
        var advances = st.advances;
        for (int line = 0; line < st.lines; line++)
        {
            var pen = topLeft + right * ((st.maxWidth - st.lineWidths[line]) * ax) + down * (line * lineH);
            for (int k = st.lineStarts[line], end = st.lineStarts[line + 1]; k < end; k++)
            {
                int g = glyphs[k];
                if (g >= 0)
                {
                    int v = 4 * st.quads++;
                    _font.GlyphQuad(g, pen, right, down, st.positions.AsSpan(v, 4));
                    _font.GlyphUv(g, st.uvs.AsSpan(v, 4));
                    st.colours.AsSpan(v, 4).Fill(colour);
                }
                pen += right * advances[k];
            }
        }
    }

    /// <summary>Copies the quads of the labels in view into the shared buffers and uploads them.</summary>
    void Fill()
    {
        Uploads++;
        int quads = 0;
        for (int i = 0; i < _drawnCount; i++) quads += _drawn[i].quads;
        while (_chunks.Count * ChunkQuads < quads) _chunks.Add(NewChunk());
        int at = 0; // quads written so far
        for (int i = 0; i < _drawnCount; i++)
        {
            var s = _drawn[i];
            int from = 0;
            while (from < s.quads)
            {
                // a label may run over the end of a buffer into the next
                var m = _chunks[at / ChunkQuads];
                int into = at % ChunkQuads;
                int count = Math.Min(s.quads - from, ChunkQuads - into);
                s.positions.AsSpan(4 * from, 4 * count).CopyTo(new Span<Vector3>((Vector3*)m.Vertices + 4 * into, 4 * count));
                s.uvs.AsSpan(4 * from, 4 * count).CopyTo(new Span<Vector2>((Vector2*)m.TexCoords + 4 * into, 4 * count));
                s.colours.AsSpan(4 * from, 4 * count).CopyTo(new Span<uint>((uint*)m.Colors + 4 * into, 4 * count));
                from += count;
                at += count;
            }
        }
        Quads = quads;
        for (int c = 0; c * ChunkQuads < quads; c++)
        {
            var m = _chunks[c];
            int v = 4 * Math.Min(ChunkQuads, quads - c * ChunkQuads);
            Raylib.UpdateMeshBuffer(m, VboPositions, m.Vertices, v * sizeof(Vector3), 0);
            Raylib.UpdateMeshBuffer(m, VboTexCoords, m.TexCoords, v * sizeof(Vector2), 0);
            Raylib.UpdateMeshBuffer(m, VboColours, m.Colors, v * 4, 0);
        }
    }

    static Mesh NewChunk()
    {
        var mesh = new Mesh(ChunkQuads * 4, ChunkQuads * 2);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        // two triangles a quad, split along the same diagonal as raylib's own quads
        for (int q = 0; q < ChunkQuads; q++)
        {
            ushort b = (ushort)(4 * q);
            var ix = mesh.Indices + 6 * q;
            ix[0] = b; ix[1] = (ushort)(b + 1); ix[2] = (ushort)(b + 2);
            ix[3] = b; ix[4] = (ushort)(b + 2); ix[5] = (ushort)(b + 3);
        }
        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }

    static uint Pack(Raylib_cs.Color c) => c.R | ((uint)c.G << 8) | ((uint)c.B << 16) | ((uint)c.A << 24);

    public void Dispose()
    {
        for (int i = 0; i < _chunks.Count; i++) Raylib.UnloadMesh(_chunks[i]);
        _chunks.Clear();
        // the font owns its texture: give the material the default one back before it goes
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault() };
        Raylib.UnloadMaterial(_material);
    }

    /// <summary>
    /// One label as the renderer laid it out: per code point its glyph (−1 for a gap) and advance in base
    /// pixels, per line its width and first code point; and its quads for the placement last drawn.
    /// </summary>
    internal sealed class TextState
    {
        public GameFont? font;
        public string? text;
        public int[] glyphs = [];
        public float[] advances = [];
        public float[] lineWidths = [];
        public int[] lineStarts = []; // lines + 1 entries: the last is the end
        public int lines, drawnGlyphs;
        public float maxWidth;

        public Vector3[] positions = [];
        public Vector2[] uvs = [];
        public uint[] colours = [];
        public int quads;
        /// <summary>Bumped whenever the quads are made again.</summary>
        public int version;

        bool _placed;
        Vector3 _topLeft, _right, _down;
        float _ax, _outline;
        uint _edge, _fill;

        public static TextState Of(WorldText t)
        {
            if (t.hostState is TextState s) return s;
            s = new TextState();
            t.hostState = s;
            return s;
        }

        public void Layout(GameFont font, string s)
        {
            this.font = font;
            _placed = false;
            var span = s.AsSpan();
            int lineCount = 1;
            for (int i = 0; i < span.Length; i++) if (span[i] == '\n') lineCount++;
            if (lineWidths.Length < lineCount) { lineWidths = new float[lineCount]; lineStarts = new int[lineCount + 1]; }
            if (glyphs.Length < span.Length) { glyphs = new int[span.Length]; advances = new float[span.Length]; }
            lines = 0;
            drawnGlyphs = 0;
            maxWidth = 0f;
            int n = 0, start = 0;
            while (true)
            {
                int end = span[start..].IndexOf('\n');
                var line = end < 0 ? span[start..] : span.Slice(start, end);
                float w = font.MeasureLine(line, font.BaseSize);
                lineWidths[lines] = w;
                lineStarts[lines] = n;
                maxWidth = MathF.Max(maxWidth, w);
                int k = 0;
                while (k < line.Length)
                {
                    int cp = GameFont.NextCodepoint(line, ref k);
                    if (cp == '\r') continue;
                    int g = font.GlyphOf(cp);
                    glyphs[n] = g;
                    advances[n] = font.BaseAdvance(cp);
                    n++;
                    if (g >= 0) drawnGlyphs++;
                }
                lines++;
                if (end < 0) break;
                start += end + 1;
            }
            lineStarts[lines] = n;
        }

        public bool IsPlacedAt(Vector3 topLeft, Vector3 right, Vector3 down, float ax, float outline, uint edge, uint fill) =>
            _placed && topLeft == _topLeft && right == _right && down == _down && ax == _ax && outline == _outline && edge == _edge && fill == _fill;

        public void PlaceAt(Vector3 topLeft, Vector3 right, Vector3 down, float ax, float outline, uint edge, uint fill)
        {
            _placed = true;
            _topLeft = topLeft; _right = right; _down = down; _ax = ax; _outline = outline; _edge = edge; _fill = fill;
        }

        public void Reserve(int quadCount)
        {
            if (positions.Length >= 4 * quadCount) return;
            positions = new Vector3[4 * quadCount];
            uvs = new Vector2[4 * quadCount];
            colours = new uint[4 * quadCount];
        }
    }
}
