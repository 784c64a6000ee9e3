/*
 * Turns sprite ids into icon kinds and paints each kind from raylib's 2D shapes. An id first goes
 * through Resolve, which keeps its answer in the static Cache; the resulting Kind then goes to
 * Draw with a screen rectangle and a tint. Draw maps a 100-unit design square onto the rectangle
 * and composes the picture from small helpers for rounded boxes, capped strokes, ellipses, arrows,
 * stars and triangles. Line and Ellipse write their vertices straight into raylib's batch between
 * BeginShapeQuads and EndShapeQuads. Nothing has depth here, so the order of the calls decides
 * what covers what, and drawing has to happen while raylib has a frame or render target open.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Nursery.App.Rendering;

/// <summary>
/// The UI's sprites, drawn procedurally from their ids (the game ships no image files). Shapes take the
/// image's colour; pictures (banknote, bottle, diaper...) have their own palette, tinted by it.
/// Ids are matched case-insensitively, with an optional "icon_" / "ui_" prefix:
/// rounded, circle, ring, soft (soft round glow), check, close, plus, minus, arrow_up, arrow_down,
/// arrow_left, arrow_right, play, triangle, star, heart, lock, cash, gold, coin, milk, diaper, baby,
/// bed, video, gear, sound, mute, vibrate, hand, stick_base, stick_knob, stack, speed, vip (crown),
/// and a few synonyms (money, vending_speed, vending_capacity...); an "_ab" suffix draws the plain icon.
/// Anything else is a plain (rounded) rectangle.
/// </summary>
internal static class SpriteIcons
{
    /// <summary>
    /// A new member needs a case in Draw, whose switch has no default and would paint nothing, and
    /// an entry in Names before Resolve can return it.
    /// </summary>
    public enum Kind
    {
        Rect, Circle, Ring, Soft, Check, Close, Plus, Minus, ArrowUp, ArrowDown, ArrowLeft, ArrowRight, Play, Triangle,
        Star, Heart, Lock, Cash, Gold, Coin, Milk, Diaper, Baby, Bed, Video, Gear, Sound, Mute, Vibrate, Hand, StickBase, StickKnob,
        Stack, Speed, Crown,
    }

    /// <summary>
    /// Keys are written without the "icon_" or "ui_" prefix, because Resolve strips it before
    /// looking here. The index initialiser lets a repeated key overwrite the earlier one without an
    /// error, so check for an existing entry when adding a synonym.
    /// </summary>
    static readonly Dictionary<string, Kind> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["rounded"] = Kind.Rect, ["rect"] = Kind.Rect, ["square"] = Kind.Rect, ["panel"] = Kind.Rect, ["button"] = Kind.Rect,
        ["circle"] = Kind.Circle, ["dot"] = Kind.Circle, ["round"] = Kind.Circle,
        ["ring"] = Kind.Ring, ["soft"] = Kind.Soft, ["glow"] = Kind.Soft, ["shadow"] = Kind.Soft,
        ["check"] = Kind.Check, ["checkmark"] = Kind.Check, ["tick"] = Kind.Check,
        ["close"] = Kind.Close, ["cross"] = Kind.Close, ["x"] = Kind.Close,
        ["plus"] = Kind.Plus, ["add"] = Kind.Plus, ["minus"] = Kind.Minus,
        ["arrow_up"] = Kind.ArrowUp, ["up"] = Kind.ArrowUp, ["upgrade"] = Kind.ArrowUp, ["arrow"] = Kind.ArrowUp,
        ["arrow_down"] = Kind.ArrowDown, ["down"] = Kind.ArrowDown,
        ["arrow_left"] = Kind.ArrowLeft, ["left"] = Kind.ArrowLeft, ["back"] = Kind.ArrowLeft,
        ["arrow_right"] = Kind.ArrowRight, ["right"] = Kind.ArrowRight, ["next"] = Kind.ArrowRight,
        ["play"] = Kind.Play, ["triangle"] = Kind.Triangle,
        ["star"] = Kind.Star, ["heart"] = Kind.Heart, ["lock"] = Kind.Lock, ["locked"] = Kind.Lock,
        ["cash"] = Kind.Cash, ["money"] = Kind.Cash, ["banknote"] = Kind.Cash,
        ["gold"] = Kind.Gold, ["goldcash"] = Kind.Gold, ["gold_cash"] = Kind.Gold,
        ["coin"] = Kind.Coin, ["milk"] = Kind.Milk, ["bottle"] = Kind.Milk, ["diaper"] = Kind.Diaper, ["nappy"] = Kind.Diaper,
        ["baby"] = Kind.Baby, ["bed"] = Kind.Bed, ["cot"] = Kind.Bed, ["crib"] = Kind.Bed,
        ["video"] = Kind.Video, ["ad"] = Kind.Video, ["rv"] = Kind.Video, ["tv"] = Kind.Video,
        ["gear"] = Kind.Gear, ["settings"] = Kind.Gear, ["sound"] = Kind.Sound, ["sound_on"] = Kind.Sound, ["music"] = Kind.Sound,
        ["mute"] = Kind.Mute, ["sound_off"] = Kind.Mute, ["vibrate"] = Kind.Vibrate, ["haptic"] = Kind.Vibrate,
        ["hand"] = Kind.Hand, ["finger"] = Kind.Hand, ["pointer"] = Kind.Hand,
        ["stick_base"] = Kind.StickBase, ["joystick_bg"] = Kind.StickBase, ["stick_bg"] = Kind.StickBase,
        ["stick_knob"] = Kind.StickKnob, ["joystick"] = Kind.StickKnob, ["knob"] = Kind.StickKnob,
        ["stack"] = Kind.Stack, ["capacity"] = Kind.Stack, ["vending_capacity"] = Kind.Stack,
        ["speed"] = Kind.Speed, ["fast"] = Kind.Speed, ["bolt"] = Kind.Speed, ["vending_speed"] = Kind.Speed,
        ["vip"] = Kind.Crown, ["crown"] = Kind.Crown,
    };

    /// <summary>
    /// Answers by the id exactly as passed in, prefix and suffix included. The comparer is the
    /// default one, so "Cash" and "cash" take an entry each, with the same kind. It is a plain
    /// Dictionary that lookups write to, so Resolve must not run on two threads at once.
    /// </summary>
    static readonly Dictionary<string, Kind> Cache = new();

    /// <summary>
    /// Strips one prefix, then the "_ab" suffix, then looks in Names: "ui_gold_ab" becomes
    /// "gold_ab", then "gold", and gives Kind.Gold. The suffix stays if the name that carries it
    /// has an entry of its own.
    /// </summary>
    public static Kind Resolve(string? id)
    {
        // This also keeps null away from the dictionary lookup below, which throws on a null key.
        if (string.IsNullOrEmpty(id)) return Kind.Rect;
        if (Cache.TryGetValue(id, out var k)) return k;
        var key = id;
        // One prefix at most comes off: "icon_ui_gear" becomes "ui_gear", which has no entry and
        // ends up as a rectangle.
        if (key.StartsWith("icon_", StringComparison.OrdinalIgnoreCase)) key = key[5..];
        else if (key.StartsWith("ui_", StringComparison.OrdinalIgnoreCase)) key = key[3..];
        // an A/B variant draws as its plain icon
        if (key.EndsWith("_ab", StringComparison.OrdinalIgnoreCase) && !Names.ContainsKey(key)) key = key[..^3];
        k = Names.TryGetValue(key, out var found) ? found : Kind.Rect;
        // Stored under the untouched id, so the next call skips the string work. Unknown ids are
        // stored too, as Rect.
        Cache[id] = k;
        return k;
    }

    /// <summary>
    /// Multiplies channel by channel, with 255 as one: 200 tinted by 128 gives 25600 / 255 = 100,
    /// the fraction dropped. The products are ints, at most 65025, so the bytes don't overflow
    /// before the division.
    /// </summary>
    static RColor Mul(RColor a, RColor tint) =>
        new((byte)(a.R * tint.R / 255), (byte)(a.G * tint.G / 255), (byte)(a.B * tint.B / 255), (byte)(a.A * tint.A / 255));

    /// <summary>
    /// A palette colour starts opaque, so its final alpha is exactly the tint's alpha; fading the
    /// tint fades the picture.
    /// </summary>
    static RColor C(int r, int g, int b, RColor tint) => Mul(new RColor(r, g, b, 255), tint);

    /// <summary>Draws icon <paramref name="kind"/> into <paramref name="r"/> (screen pixels, y down).</summary>
    public static void Draw(Kind kind, Rectangle r, RColor tint, float cornerPx)
    {
        // The icon is centred and sized by the shorter side: in a 200 × 100 rectangle u is 1 and
        // the design square covers the middle 100 pixels. Rect and Circle are the exceptions and
        // fill the whole rectangle.
        var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        float s = MathF.Min(r.Width, r.Height);
        float u = s / 100f; // icons are designed on a 100-unit square
        // Design coordinates run from about -50 to 50 around the centre, y down, so negative y is
        // the upper half.
        Vector2 P(float x, float y) => new(c.X + x * u, c.Y + y * u);
        // Strokes are 12 units wide but not under 1.5 pixels, so they stay visible on small icons;
        // the floor takes over when the shorter side is below 12.5 pixels.
        float line = MathF.Max(1.5f, 12f * u);
        switch (kind)
        {
            case Kind.Rect:
                Rounded(r, cornerPx, tint);
                break;
            case Kind.Circle:
                // Half of each side is its own radius, so a rectangle that isn't square gives an
                // ellipse. The centre is cut to whole pixels.
                Ellipse((int)c.X, (int)c.Y, r.Width * 0.5f, r.Height * 0.5f, tint);
                break;
            case Kind.Ring:
                Raylib.DrawRing(c, s * 0.38f, s * 0.5f, 0, 360, 48, tint);
                break;
            case Kind.Soft:
                // The outer colour keeps the tint's red, green and blue and drops only alpha;
                // fading to a transparent black would darken the glow on its way out.
                Raylib.DrawCircleGradient((int)c.X, (int)c.Y, s * 0.5f, tint, new RColor(tint.R, tint.G, tint.B, (byte)0));
                break;
            case Kind.StickBase:
                Raylib.DrawCircleV(c, s * 0.5f, Mul(new RColor(255, 255, 255, 70), tint));
                Raylib.DrawRing(c, s * 0.45f, s * 0.5f, 0, 360, 48, Mul(new RColor(255, 255, 255, 170), tint));
                break;
            case Kind.StickKnob:
                Raylib.DrawCircleV(c, s * 0.5f, Mul(new RColor(255, 255, 255, 230), tint));
                Raylib.DrawCircleV(c, s * 0.36f, Mul(new RColor(235, 240, 250, 255), tint));
                break;
            case Kind.Check:
                // Both strokes end at (-10, 26), where their round caps close the corner.
                Thick(P(-34, 2), P(-10, 26), line, tint);
                Thick(P(-10, 26), P(36, -26), line, tint);
                break;
            case Kind.Close:
                Thick(P(-30, -30), P(30, 30), line, tint);
                Thick(P(-30, 30), P(30, -30), line, tint);
                break;
            case Kind.Plus:
                Thick(P(-32, 0), P(32, 0), line * 1.2f, tint);
                Thick(P(0, -32), P(0, 32), line * 1.2f, tint);
                break;
            case Kind.Minus:
                Thick(P(-32, 0), P(32, 0), line * 1.2f, tint);
                break;
            case Kind.ArrowUp: Arrow(c, u, 0, tint); break;
            case Kind.ArrowRight: Arrow(c, u, 1, tint); break;
            case Kind.ArrowDown: Arrow(c, u, 2, tint); break;
            case Kind.ArrowLeft: Arrow(c, u, 3, tint); break;
            case Kind.Play:
            case Kind.Triangle:
                TriangleAnyWinding(P(-26, -34), P(-26, 34), P(36, 0), tint);
                break;
            case Kind.Star:
                Star(c, 48 * u, 20 * u, C(255, 205, 60, tint));
                break;
            case Kind.Heart:
                var red = C(240, 90, 110, tint);
                // At y = -6, 8 units below their centres, the discs reach x = 20 + √(24² - 8²) ≈
                // 42.6, so triangle corners at ±43 carry on their outline without a visible step.
                Raylib.DrawCircleV(P(-20, -14), 24 * u, red);
                Raylib.DrawCircleV(P(20, -14), 24 * u, red);
                TriangleAnyWinding(P(-43, -6), P(0, 42), P(43, -6), red);
                break;
            case Kind.Lock:
                // Angles grow clockwise on screen because y points down, so 180 to 360 is the
                // upper half ring. The body is painted later and covers the feet of the shackle.
                Raylib.DrawRing(P(0, -14), 18 * u, 28 * u, 180, 360, 24, C(150, 150, 160, tint));
                Raylib.DrawRectangle((int)(c.X - 24 * u), (int)(c.Y - 14 * u), (int)(48 * u), (int)(4 * u), C(150, 150, 160, tint));
                Rounded(new Rectangle(c.X - 36 * u, c.Y - 12 * u, 72 * u, 54 * u), 10 * u, C(255, 190, 60, tint));
                Raylib.DrawCircleV(P(0, 10), 7 * u, C(120, 80, 30, tint));
                break;
            case Kind.Cash:
            case Kind.Gold:
                bool gold = kind == Kind.Gold;
                var body = gold ? C(250, 200, 60, tint) : C(110, 200, 110, tint);
                var dark = gold ? C(205, 150, 30, tint) : C(60, 150, 70, tint);
                var note = new Rectangle(c.X - 46 * u, c.Y - 28 * u, 92 * u, 56 * u);
                // The border is the dark box showing around a lighter one inset by 5 units on
                // every side; the disc pair in the middle makes its ring the same way.
                Rounded(note, 8 * u, dark);
                Rounded(new Rectangle(note.X + 5 * u, note.Y + 5 * u, note.Width - 10 * u, note.Height - 10 * u), 6 * u, body);
                Raylib.DrawCircleV(c, 15 * u, dark);
                Raylib.DrawCircleV(c, 10 * u, body);
                break;
            case Kind.Coin:
                Raylib.DrawCircleV(c, 46 * u, C(215, 160, 30, tint));
                Raylib.DrawCircleV(c, 38 * u, C(255, 210, 70, tint));
                Raylib.DrawRing(c, 26 * u, 30 * u, 0, 360, 32, C(225, 170, 40, tint));
                break;
            case Kind.Milk:
                Rounded(new Rectangle(c.X - 22 * u, c.Y - 18 * u, 44 * u, 62 * u), 12 * u, C(250, 250, 250, tint));
                Raylib.DrawRectangleRec(new Rectangle(c.X - 22 * u, c.Y + 4 * u, 44 * u, 30 * u), C(235, 240, 255, tint));
                Rounded(new Rectangle(c.X - 26 * u, c.Y - 28 * u, 52 * u, 14 * u), 6 * u, C(120, 190, 240, tint));
                // Painted after the cap because it overlaps the cap's top: it spans y -48 to -24,
                // and the cap starts at -28.
                Ellipse((int)c.X, (int)(c.Y - 36 * u), 11 * u, 12 * u, C(250, 200, 140, tint));
                break;
            case Kind.Diaper:
                var dia = C(250, 250, 252, tint);
                TriangleAnyWinding(P(-44, -28), P(0, 30), P(44, -28), dia);
                Rounded(new Rectangle(c.X - 44 * u, c.Y - 34 * u, 88 * u, 22 * u), 8 * u, C(140, 200, 245, tint));
                // Rounds off the triangle's point: the disc reaches down to y = 38, past the
                // corner at 30.
                Raylib.DrawCircleV(P(0, 22), 16 * u, dia);
                break;
            case Kind.Baby:
                Raylib.DrawCircleV(P(0, -10), 34 * u, C(255, 215, 180, tint));
                Raylib.DrawCircleV(P(-12, -12), 4 * u, C(70, 60, 60, tint));
                Raylib.DrawCircleV(P(12, -12), 4 * u, C(70, 60, 60, tint));
                Ellipse((int)c.X, (int)(c.Y + 38 * u), 30 * u, 14 * u, C(140, 200, 245, tint));
                break;
            case Kind.Bed:
                Rounded(new Rectangle(c.X - 46 * u, c.Y - 6 * u, 92 * u, 30 * u), 8 * u, C(250, 250, 250, tint));
                Rounded(new Rectangle(c.X - 40 * u, c.Y - 14 * u, 80 * u, 16 * u), 6 * u, C(140, 200, 245, tint));
                // The left post is 10 units taller than the right one, but both end at y = 34, so
                // the bed stands level.
                Raylib.DrawRectangleRec(new Rectangle(c.X - 46 * u, c.Y - 36 * u, 8 * u, 70 * u), C(240, 240, 240, tint));
                Raylib.DrawRectangleRec(new Rectangle(c.X + 38 * u, c.Y - 26 * u, 8 * u, 60 * u), C(240, 240, 240, tint));
                break;
            case Kind.Video:
                Rounded(new Rectangle(c.X - 44 * u, c.Y - 30 * u, 88 * u, 60 * u), 12 * u, C(255, 120, 90, tint));
                TriangleAnyWinding(P(-12, -16), P(-12, 16), P(18, 0), C(255, 255, 255, tint));
                break;
            case Kind.Gear:
                var g = C(150, 160, 175, tint);
                // an opaque hub covers the spokes' inner caps: leave them out (most of the gear's vertices)
                bool hidden = g.A == 255;
                // Eight spokes, 45° apart. An inner cap lies 20 units out with a radius of 8, so
                // it reaches 28 at most and stays under the hub's 34. With a translucent tint it
                // would show through the hub, so it is left out only at full alpha. Changing these
                // sizes must keep the cap inside the hub.
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    Thick(c + d * (20 * u), c + d * (44 * u), 16 * u, g, startCap: !hidden);
                }
                // Has to follow the spokes, since it covers their inner ends.
                Raylib.DrawCircleV(c, 34 * u, g);
                // The hole is a painted disc in the tint's colour, not a gap: the background
                // doesn't show through it.
                Raylib.DrawCircleV(c, 14 * u, C(255, 255, 255, tint));
                break;
            case Kind.Sound:
            case Kind.Mute:
                var sp = C(90, 100, 120, tint);
                Raylib.DrawRectangleRec(new Rectangle(c.X - 40 * u, c.Y - 14 * u, 20 * u, 28 * u), sp);
                // The speaker's cone is a four-cornered shape cut along the diagonal from (-20,
                // -14) to (8, 34).
                TriangleAnyWinding(P(-20, -14), P(-20, 14), P(8, 34), sp);
                TriangleAnyWinding(P(-20, -14), P(8, 34), P(8, -34), sp);
                // Angle 0 points right, so -50 to 50 is an arc opening towards the speaker. Mute
                // puts a red cross in its place.
                if (kind == Kind.Sound) Raylib.DrawRing(P(10, 0), 22 * u, 30 * u, -50, 50, 16, sp);
                else { Thick(P(18, -16), P(42, 16), line * 0.8f, C(230, 80, 80, tint)); Thick(P(18, 16), P(42, -16), line * 0.8f, C(230, 80, 80, tint)); }
                break;
            case Kind.Vibrate:
                var ph = C(90, 100, 120, tint);
                Rounded(new Rectangle(c.X - 18 * u, c.Y - 34 * u, 36 * u, 68 * u), 8 * u, ph);
                Thick(P(-34, -16), P(-30, 16), 6 * u, ph);
                Thick(P(34, -16), P(30, 16), 6 * u, ph);
                break;
            case Kind.Stack:
                for (int i = 0; i < 3; i++)
                {
                    // Each slab is 22 units above the last and 18 high, leaving a gap of 4. Its
                    // left edge moves in by 4 and its width shrinks by 8, which keeps it centred:
                    // x starts at -38, -34, -30 with widths 76, 68, 60.
                    var slab = new Rectangle(c.X - 38 * u + i * 4 * u, c.Y + (18 - i * 22) * u, 76 * u - i * 8 * u, 18 * u);
                    Rounded(slab, 6 * u, Mul(new RColor(255, 255, 255, 255), tint));
                    // Black stays black under any tint; only its alpha follows, so this strip
                    // shades the slab's lower edge. The inset of 6 matches the corner radius and
                    // keeps it off the rounded corners.
                    Raylib.DrawRectangleRec(new Rectangle(slab.X + 6 * u, slab.Y + slab.Height - 5 * u, slab.Width - 12 * u, 3 * u), Mul(new RColor(0, 0, 0, 40), tint));
                }
                break;
            case Kind.Speed:
                // One blade points up to (10, -46) and the other down to (-10, 46); they overlap
                // between y = -6 and 8, which joins them into a bolt.
                TriangleAnyWinding(P(10, -46), P(-30, 8), P(2, 8), tint);
                TriangleAnyWinding(P(-2, -6), P(30, -6), P(-10, 46), tint);
                TriangleAnyWinding(P(-2, -6), P(2, 8), P(-30, 8), tint);
                TriangleAnyWinding(P(-2, -6), P(30, -6), P(2, 8), tint);
                break;
            case Kind.Crown:
                var crown = C(255, 205, 60, tint);
                Rounded(new Rectangle(c.X - 40 * u, c.Y + 8 * u, 80 * u, 24 * u), 5 * u, crown);
                // The spikes stand on y = 12, below the band's top at 8, so no seam shows between
                // them and the band.
                TriangleAnyWinding(P(-40, 12), P(-40, -30), P(-14, 12), crown);
                TriangleAnyWinding(P(-22, 12), P(0, -38), P(22, 12), crown);
                TriangleAnyWinding(P(14, 12), P(40, -30), P(40, 12), crown);
                Raylib.DrawCircleV(P(-40, -32), 6 * u, crown);
                Raylib.DrawCircleV(P(0, -40), 6 * u, crown);
                Raylib.DrawCircleV(P(40, -32), 6 * u, crown);
                Raylib.DrawCircleV(P(0, 20), 5 * u, C(240, 90, 110, tint));
                break;
            case Kind.Hand:
                var skin = C(255, 225, 200, tint);
                var edge = C(120, 90, 80, tint);
                // Each part is a dark box with a skin box 3 units smaller on top, which leaves an
                // outline. The palm comes last and covers the inner ends of finger and thumb.
                Rounded(new Rectangle(c.X - 10 * u, c.Y - 46 * u, 20 * u, 56 * u), 10 * u, edge);
                Rounded(new Rectangle(c.X - 7 * u, c.Y - 43 * u, 14 * u, 52 * u), 7 * u, skin);
                // thumb out to the side, so it reads as a pointing hand
                Rounded(new Rectangle(c.X - 44 * u, c.Y - 2 * u, 30 * u, 18 * u), 9 * u, edge);
                Rounded(new Rectangle(c.X - 41 * u, c.Y + 1 * u, 26 * u, 12 * u), 6 * u, skin);
                Rounded(new Rectangle(c.X - 28 * u, c.Y - 6 * u, 58 * u, 50 * u), 18 * u, edge);
                Rounded(new Rectangle(c.X - 25 * u, c.Y - 3 * u, 52 * u, 44 * u), 16 * u, skin);
                for (int i = 0; i < 3; i++)
                    Raylib.DrawRectangleRec(new Rectangle(c.X + (2 + i * 8) * u, c.Y + 2 * u, 2 * u, 10 * u), Mul(new RColor(120, 90, 80, 150), tint));
                break;
        }
    }

    /// <summary>
    /// Takes the corner radius in pixels and turns it into raylib's roundness, which is the radius
    /// as a share of half the shorter side. Radius 10 on an 80 × 40 box gives 2 · 10 / 40 = 0.5;
    /// radius 30 would give 1.5 and is clamped to 1, a pill shape.
    /// </summary>
    public static void Rounded(Rectangle r, float radiusPx, RColor c)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        float m = MathF.Min(r.Width, r.Height);
        // Corners this small wouldn't be seen, so a plain rectangle does.
        if (radiusPx <= 0.5f || m <= 1f) { Raylib.DrawRectangleRec(r, c); return; }
        float roundness = Math.Clamp(2f * radiusPx / m, 0f, 1f);
        // Segments per corner grow with the radius: 10 pixels give 3 + 3 = 6, small radii get 4,
        // and from 27 pixels on it stays at 12.
        int segs = Math.Clamp((int)(radiusPx / 3f) + 3, 4, 12);
        Raylib.DrawRectangleRounded(r, roundness, segs, c);
    }

    /// <summary>
    /// A stroke with round ends, which reach w / 2 beyond a and b. If both points coincide, Line
    /// draws nothing and the caps still leave a dot.
    /// </summary>
    static void Thick(Vector2 a, Vector2 b, float w, RColor c, bool startCap = true)
    {
        Line(a, b, w, c);
        if (startCap) Raylib.DrawCircleV(a, w * 0.5f, c);
        Raylib.DrawCircleV(b, w * 0.5f, c);
    }

    /// <summary>raylib's thick line (the same two triangles), sent as one quad so it batches with the shapes around it.</summary>
    static void Line(Vector2 a, Vector2 b, float thick, RColor col)
    {
        var delta = new Vector2(b.X - a.X, b.Y - a.Y);
        float length = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y);
        // Written as negated comparisons so that NaN is turned away too. A zero length would
        // otherwise divide by zero in the next step.
        if (!(length > 0) || !(thick > 0)) return;
        float scale = thick / (2 * length);
        // The line's direction turned a quarter and scaled to half the thickness. From (0, 0) to
        // (10, 0) with thickness 4, scale is 0.2 and radius (0, 2), so the corners lie 2 pixels
        // above and below the line.
        var radius = new Vector2(-scale * delta.Y, scale * delta.X);
        // raylib's strip p0..p3 makes triangles (p2, p0, p1) and (p3, p2, p1); quad (p2, p0, p1, p3) splits into the same two
        BeginShapeQuads(4, col);
        Rlgl.Vertex2f(b.X - radius.X, b.Y - radius.Y);
        Rlgl.Vertex2f(a.X - radius.X, a.Y - radius.Y);
        Rlgl.Vertex2f(a.X + radius.X, a.Y + radius.Y);
        Rlgl.Vertex2f(b.X + radius.X, b.Y + radius.Y);
        EndShapeQuads();
    }

    /// <summary>Opens a run of quads in the shapes texture's white spot (every corner gets that one texture coordinate).</summary>
    static void BeginShapeQuads(int vertices, RColor col)
    {
        // Callers pass the exact number of vertices they will send, a multiple of four, and finish
        // with EndShapeQuads. Colour and texture coordinate are current state in Rlgl, so setting
        // them once here covers every vertex of the run.
        var tex = Raylib.GetShapesTexture();
        var tr = Raylib.GetShapesTextureRectangle();
        // Makes room for the whole run before it begins, so a full batch is flushed here and not
        // between its vertices.
        Rlgl.CheckRenderBatchLimit(vertices);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(tr.X / tex.Width, tr.Y / tex.Height);
    }

    /// <summary>
    /// Closes what BeginShapeQuads opened; every run needs this after its last vertex, before
    /// anything else is drawn.
    /// </summary>
    static void EndShapeQuads()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// raylib's ellipse (the same 36 fan triangles, so the same pixels), sent as quads of two triangles:
    /// it then batches with the quads every other shape and the labels use instead of starting a draw of its own.
    /// </summary>
    static void Ellipse(int centerX, int centerY, float radiusH, float radiusV, RColor col)
    {
        const float Deg2Rad = MathF.PI / 180f;
        float cx = centerX, cy = centerY;
        // 360 / 20 = 18 quads of four corners make 72 vertices; a different step in the loop needs
        // a different number here.
        BeginShapeQuads(72, col);
        for (int i = 0; i < 360; i += 20)
        {
            // quad (centre, p(i+20), p(i+10), p(i)) is raylib's fan triangles for i+10 and i
            Rlgl.Vertex2f(cx, cy);
            // The angles go down from i + 20 to i, which is counter-clockwise on screen with y
            // down, the winding raylib doesn't cull. The last quad starts at 360°, the same point
            // as 0°, and closes the outline.
            Rlgl.Vertex2f(cx + MathF.Cos(Deg2Rad * (i + 20)) * radiusH, cy + MathF.Sin(Deg2Rad * (i + 20)) * radiusV);
            Rlgl.Vertex2f(cx + MathF.Cos(Deg2Rad * (i + 10)) * radiusH, cy + MathF.Sin(Deg2Rad * (i + 10)) * radiusV);
            Rlgl.Vertex2f(cx + MathF.Cos(Deg2Rad * i) * radiusH, cy + MathF.Sin(Deg2Rad * i) * radiusV);
        }
        EndShapeQuads();
    }

    /// <summary>
    /// dir counts clockwise quarter turns: 0 up, 1 right, 2 down, 3 left. The arrow has its own
    /// green, multiplied by the tint, so a white tint gives green and not white.
    /// </summary>
    static void Arrow(Vector2 c, float u, int dir, RColor tint)
    {
        // drawn pointing up, then turned a quarter per step
        Span<Vector2> pts = [new(0, -40), new(-36, 0), new(36, 0), new(-15, 0), new(15, 0), new(-15, 38), new(15, 38)];
        for (int i = 0; i < pts.Length; i++)
        {
            var p = pts[i];
            // With y down, (x, y) to (-y, x) is a clockwise quarter turn: the tip (0, -40) goes to
            // (40, 0), then (0, 40), then (-40, 0). It turns about the origin, so it must come
            // before the scaling and the shift to c.
            for (int k = 0; k < dir; k++) p = new Vector2(-p.Y, p.X);
            pts[i] = c + p * u;
        }
        var col = Mul(new RColor(110, 210, 90, 255), tint);
        // Points 0 to 2 are the head; 3 to 6 are the stem's corners, drawn as two triangles.
        TriangleAnyWinding(pts[0], pts[1], pts[2], col);
        TriangleAnyWinding(pts[3], pts[5], pts[6], col);
        TriangleAnyWinding(pts[3], pts[6], pts[4], col);
    }

    /// <summary>raylib culls clockwise 2D triangles; order the corners so every triangle shows.</summary>
    static void TriangleAnyWinding(Vector2 a, Vector2 b, Vector2 c, RColor col)
    {
        // Twice the signed area. With y down, a negative value means counter-clockwise on screen:
        // (0, 0), (0, 10), (10, 0) gives -100 and is drawn as given. Otherwise b and c swap
        // places, which reverses the winding.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0) Raylib.DrawTriangle(a, b, c, col); else Raylib.DrawTriangle(a, c, b, col);
    }

    /// <summary>
    /// Five tips 72° apart, the first straight up at -90°, with a notch 36° to each side.
    /// Neighbouring tips share a notch, so the pieces meet without gaps.
    /// </summary>
    static void Star(Vector2 c, float outer, float inner, RColor col)
    {
        for (int i = 0; i < 5; i++)
        {
            float a0 = -MathF.PI / 2 + i * 2 * MathF.PI / 5;
            float a1 = a0 + MathF.PI / 5, am = a0 - MathF.PI / 5;
            var tip = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * outer;
            var l = c + new Vector2(MathF.Cos(am), MathF.Sin(am)) * inner;
            var r = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * inner;
            // The spike from its two notches out to the tip, then the wedge from the same notches
            // back to the centre; the five wedges together fill the middle.
            TriangleAnyWinding(tip, l, r, col);
            TriangleAnyWinding(c, l, r, col);
        }
    }
}
