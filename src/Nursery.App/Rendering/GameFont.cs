using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Nursery.App.Rendering;

/// <summary>
/// The game's font: the shipped Noto Sans SC subset loaded with exactly the code points its cmap has,
/// rendered at <see cref="LoadSize"/> with mipmaps so it stays smooth from small labels to big
/// numbers. Glyphs are looked up in a table built once and drawn quad by quad, so drawing text
/// allocates nothing (raylib's string calls would marshal every frame).
/// A missing or broken font file falls back to raylib's built-in font, with a log line.
/// </summary>
internal sealed unsafe class GameFont : IDisposable
{
    public const int LoadSize = 64;
    public const string DefaultRelativePath = "assets/fonts/NotoSansSC-Subset.otf";

    Font _font;
    readonly bool _owned;
    readonly Dictionary<int, int> _index = new();
    readonly int _fallback;
    // glyph metrics at base size, copied out of native memory once
    readonly float[] _adv, _ox, _oy, _w, _h;
    readonly Rectangle[] _src;

    /// <summary>raylib sizes a font by ascender − descender; game sizes are em sizes. Draw size = em × this.</summary>
    public float EmScale { get; private set; } = 1f;
    /// <summary>Share of the draw size above the baseline.</summary>
    public float AscentRatio { get; private set; } = 0.8f;

    public bool IsFallback => !_owned;
    public Texture2D Texture => _font.Texture;
    public float BaseSize => _font.BaseSize;
    public int GlyphCount => _font.GlyphCount;

    GameFont(Font font, bool owned)
    {
        _font = font;
        _owned = owned;
        int n = font.GlyphCount;
        _adv = new float[n]; _ox = new float[n]; _oy = new float[n]; _w = new float[n]; _h = new float[n];
        _src = new Rectangle[n];
        float pad = font.GlyphPadding;
        for (int i = 0; i < n; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            _index[g.Value] = i;
            _adv[i] = g.AdvanceX != 0 ? g.AdvanceX : r.Width;
            _ox[i] = g.OffsetX - pad;
            _oy[i] = g.OffsetY - pad;
            _w[i] = r.Width + 2 * pad;
            _h[i] = r.Height + 2 * pad;
            _src[i] = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        }
        _fallback = _index.TryGetValue('?', out int q) ? q : 0;
    }

    /// <summary>Loads the font file, or raylib's default font when it is missing or unreadable.</summary>
    public static GameFont Load(string? path, Action<string> log)
    {
        if (path != null && File.Exists(path))
        {
            try
            {
                var cps = FontCmap.ReadCodepoints(path);
                var arr = new int[cps.Count];
                cps.CopyTo(arr);
                var font = Raylib.LoadFontEx(path, LoadSize, arr, arr.Length);
                if (font.Texture.Id != 0 && font.GlyphCount > 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
                {
                    bool white = CornerIsWhite(font.Texture);
                    Raylib.GenTextureMipmaps(ref font.Texture);
                    Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                    var (asc, desc) = FontCmap.ReadVerticalMetrics(File.ReadAllBytes(path));
                    float span = asc - desc;
                    return new GameFont(font, true)
                    {
                        HasWhiteTexel = white,
                        EmScale = span > 0.5f && span < 3f ? span : 1f,
                        AscentRatio = span > 0.5f && span < 3f ? asc / span : 0.8f,
                    };
                }
                log($"nursery: could not load the font {path}; using the built-in font (Chinese text will show as '?').");
            }
            catch (Exception e)
            {
                log($"nursery: could not read the font {path} ({e.Message}); using the built-in font.");
            }
        }
        else log($"nursery: font file not found ({path ?? "none"}); using the built-in font (Chinese text will show as '?').");
        var def = Raylib.GetFontDefault();
        return new GameFont(def, false);
    }

    /// <summary>The shipped font next to the executable (assets are copied there), else in the repository.</summary>
    public static string? FindDefaultPath()
    {
        string[] roots = [AppContext.BaseDirectory, Directory.GetCurrentDirectory()];
        foreach (var root in roots)
        {
            for (var dir = new DirectoryInfo(root); dir != null; dir = dir.Parent)
            {
                var p = Path.Combine(dir.FullName, DefaultRelativePath);
                if (File.Exists(p)) return p;
            }
        }
        return null;
    }

    /// <summary>
    /// The centre of the 3×3 opaque white block raylib puts in the bottom-right corner of every atlas it
    /// generates: shapes drawn from it come out exactly their colour. A point (raylib refuses an empty
    /// rectangle, so it is float.Epsilon wide, which rounds away): every corner of a shape then gets the
    /// same texture coordinate, so even a sliver never picks a blurred mipmap level.
    /// </summary>
    public static Rectangle WhiteTexel(Texture2D atlas) => new(atlas.Width - 1.5f, atlas.Height - 1.5f, float.Epsilon, float.Epsilon);

    /// <summary>Whether this font's atlas has that block (checked once on load, in case raylib stops adding it).</summary>
    public bool HasWhiteTexel { get; private init; }

    static bool CornerIsWhite(Texture2D atlas)
    {
        if (atlas.Width < 3 || atlas.Height < 3) return false;
        var img = Raylib.LoadImageFromTexture(atlas);
        try
        {
            for (int y = atlas.Height - 3; y < atlas.Height; y++)
                for (int x = atlas.Width - 3; x < atlas.Width; x++)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    if (c.R != 255 || c.G != 255 || c.B != 255 || c.A != 255) return false;
                }
            return true;
        }
        finally { Raylib.UnloadImage(img); }
    }

    public bool Has(int codepoint) => _index.ContainsKey(codepoint);

    int IndexOf(int cp) => _index.TryGetValue(cp, out int i) ? i : _fallback;

    /// <summary>Reads the code point at <paramref name="i"/> and moves past it (surrogate pairs count as one).</summary>
    public static int NextCodepoint(ReadOnlySpan<char> s, ref int i)
    {
        char c = s[i++];
        if (char.IsHighSurrogate(c) && i < s.Length && char.IsLowSurrogate(s[i])) return char.ConvertToUtf32(c, s[i++]);
        return c;
    }

    /// <summary>Horizontal advance of one code point at <paramref name="size"/> pixels.</summary>
    public float Advance(int cp, float size)
    {
        if (cp == ' ' && !_index.ContainsKey(' ')) return size * 0.3f;
        return _adv[IndexOf(cp)] * size / _font.BaseSize + Spacing(size);
    }

    /// <summary>raylib's default font is tiny and needs its one-pixel spacing scaled along.</summary>
    float Spacing(float size) => _owned ? 0f : size / _font.BaseSize;

    /// <summary>Width of one line (stops at a line break).</summary>
    public float MeasureLine(ReadOnlySpan<char> s, float size)
    {
        float w = 0f;
        int i = 0;
        while (i < s.Length)
        {
            int cp = NextCodepoint(s, ref i);
            if (cp == '\n') break;
            if (cp == '\r') continue;
            w += Advance(cp, size);
        }
        return w;
    }

    /// <summary>Draws one glyph with its line top at <paramref name="topLeft"/> (screen pixels, y down).</summary>
    public void DrawGlyph(int cp, Vector2 topLeft, float size, RColor tint)
    {
        if (cp == ' ' || cp == '\t') return;
        int g = IndexOf(cp);
        float k = size / _font.BaseSize;
        var dst = new Rectangle(topLeft.X + _ox[g] * k, topLeft.Y + _oy[g] * k, _w[g] * k, _h[g] * k);
        Raylib.DrawTexturePro(_font.Texture, _src[g], dst, Vector2.Zero, 0f, tint);
    }

    /// <summary>The glyph drawn for a code point (the fallback glyph when the font lacks it), or -1 for a gap (space, tab).</summary>
    public int GlyphOf(int cp) => cp == ' ' || cp == '\t' ? -1 : IndexOf(cp);

    /// <summary>
    /// The corners of glyph <paramref name="g"/>'s quad in the order raylib's quads take them (top-left,
    /// bottom-left, bottom-right, top-right): <paramref name="origin"/> is the line's top-left,
    /// <paramref name="right"/> and <paramref name="down"/> are one pixel of the base size in the world.
    /// </summary>
    public void GlyphQuad(int g, Vector3 origin, Vector3 right, Vector3 down, Span<Vector3> corners)
    {
        var p0 = origin + right * _ox[g] + down * _oy[g];
        var pw = right * _w[g];
        var ph = down * _h[g];
        corners[0] = p0;
        corners[1] = new Vector3(p0.X + ph.X, p0.Y + ph.Y, p0.Z + ph.Z);
        corners[2] = new Vector3(p0.X + ph.X + pw.X, p0.Y + ph.Y + pw.Y, p0.Z + ph.Z + pw.Z);
        corners[3] = new Vector3(p0.X + pw.X, p0.Y + pw.Y, p0.Z + pw.Z);
    }

    /// <summary>Texture coordinates of glyph <paramref name="g"/>'s corners, in <see cref="GlyphQuad"/>'s order.</summary>
    public void GlyphUv(int g, Span<Vector2> uv)
    {
        float tw = _font.Texture.Width, th = _font.Texture.Height;
        var s = _src[g];
        float u0 = s.X / tw, v0 = s.Y / th, u1 = (s.X + s.Width) / tw, v1 = (s.Y + s.Height) / th;
        uv[0] = new Vector2(u0, v0);
        uv[1] = new Vector2(u0, v1);
        uv[2] = new Vector2(u1, v1);
        uv[3] = new Vector2(u1, v0);
    }

    /// <summary>Glyph advance at base size (3D text scales it itself).</summary>
    public float BaseAdvance(int cp) => Advance(cp, _font.BaseSize);

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(_font);
    }
}
