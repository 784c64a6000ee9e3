using System.Numerics;
using Nursery.Engine;
using Raylib_cs;

namespace Nursery.App.Rendering;

/// <summary>
/// World-space labels (prices on purchase zones, floating numbers) drawn as real quads in the scene, so
/// walls hide them and flat labels lie on the floor. Facing: the object's own right/up axes, readable
/// when looking along its forward axis, or the camera's axes for billboards. The outline is the same
/// text drawn eight times around the glyphs before the fill.
/// </summary>
internal sealed class WorldTextRenderer
{
    /// <summary>The HUD's smallest text, in canvas units of the 1080 × 1920 reference: no world label is drawn smaller.</summary>
    public const float SmallestHudText = 54f;
    /// <summary>How far a label is pulled toward the camera, in world units: enough to clear the stack, a cot rail
    /// or a banknote it sits on, far too little to come through a wall.</summary>
    public const float DepthPull = 0.45f;

    readonly GameFont _font;
    static readonly Vector2[] OutlineDirs =
    [
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    public WorldTextRenderer(GameFont font) => _font = font;

    public void Draw(ReadOnlySpan<WorldText> texts, in CameraFrame cam)
    {
        if (texts.Length == 0) return;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < texts.Length; i++)
        {
            var t = texts[i];
            if (string.IsNullOrEmpty(t.text) || t.color.a <= 0.002f || !t.isActiveAndEnabled) continue;
            DrawOne(t, cam);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    void DrawOne(WorldText t, in CameraFrame cam)
    {
        var tr = t.transform;
        var pos = tr.position;
        float scale = MathF.Abs(tr.lossyScale.Y);
        float h = t.characterSize * scale * _font.EmScale; // line height in world units (characterSize is the em)
        if (h <= 1e-5f) return;
        float grow = ReadableScale(h, pos, cam);
        pos = PullTowardCamera(pos, cam, out float keep);
        grow *= keep;
        h *= grow;
        scale *= grow;
        Vector3 right, up;
        if (t.billboard) { right = cam.right; up = cam.up; }
        else { right = tr.right; up = tr.up; }

        // size: widest line and line count
        var s = t.text.AsSpan();
        float maxW = 0f;
        int lines = 1;
        int start = 0;
        for (int i = 0; i <= s.Length; i++)
        {
            if (i < s.Length && s[i] != '\n') continue;
            maxW = MathF.Max(maxW, _font.MeasureLine(s.Slice(start, i - start), _font.BaseSize));
            if (i < s.Length) lines++;
            start = i + 1;
        }
        float px = h / _font.BaseSize; // world units per base-size pixel
        float lineH = _font.BaseSize;
        float totalW = maxW * px, totalH = lines * lineH * px;
        if (!cam.frustum.Intersects(pos, 0.5f * MathF.Sqrt(totalW * totalW + totalH * totalH) + h)) return;

        // anchor: where the object's position sits on the text block
        int a = (int)t.anchor;
        float ax = (a % 3) * 0.5f, ay = (a / 3) * 0.5f; // 0 left/top .. 1 right/bottom
        var rightR = RenderMath.Mirror(right) * px;
        var downR = RenderMath.Mirror(-up) * px;
        var topLeft = RenderMath.Mirror(pos) - rightR * (maxW * ax) - downR * ((totalH / px) * ay);

        float outline = t.outlineWidth * scale / px; // in base pixels
        if (outline > 0f && t.outlineColor.a > 0.002f)
        {
            var oc = SceneRenderer.ToRay(t.outlineColor, t.outlineColor.a * t.color.a);
            for (int d = 0; d < OutlineDirs.Length; d++)
                Emit(s, topLeft + rightR * (OutlineDirs[d].X * outline) + downR * (OutlineDirs[d].Y * outline), rightR, downR, maxW, ax, lineH, oc);
        }
        Emit(s, topLeft, rightR, downR, maxW, ax, lineH, SceneRenderer.ToRay(t.color, t.color.a));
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

    void Emit(ReadOnlySpan<char> s, Vector3 topLeft, Vector3 right, Vector3 down, float blockW, float ax, float lineH, Raylib_cs.Color c)
    {
        int i = 0, line = 0;
        while (i <= s.Length)
        {
            int end = s[i..].IndexOf('\n');
            var lineText = end < 0 ? s[i..] : s.Slice(i, end);
            float w = _font.MeasureLine(lineText, _font.BaseSize);
            var pen = topLeft + right * ((blockW - w) * ax) + down * (line * lineH);
            int k = 0;
            while (k < lineText.Length)
            {
                int cp = GameFont.NextCodepoint(lineText, ref k);
                if (cp == '\r') continue;
                _font.EmitGlyph3D(cp, pen, right, down, c);
                pen += right * _font.BaseAdvance(cp);
            }
            if (end < 0) break;
            i += end + 1;
            line++;
        }
    }
}
