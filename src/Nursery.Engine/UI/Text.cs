namespace Nursery.Engine;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// A piece of a label in one style. Colour and size are overrides from rich text tags; without them
/// the label's own colour and font size apply. Text may contain line breaks.
/// </summary>
public readonly struct TextRun
{
    /// <summary>The characters; they stay valid until the label's text changes.</summary>
    public readonly ReadOnlyMemory<char> chars;
    public readonly bool hasColor;
    public readonly Color color;
    public readonly bool bold;
    public readonly bool italic;
    /// <summary>Font size in reference units, 0 for the label's own.</summary>
    public readonly float size;

    public TextRun(string text, bool hasColor, Color color, bool bold, bool italic, float size)
        : this(text.AsMemory(), hasColor, color, bold, italic, size) { }

    public TextRun(ReadOnlyMemory<char> chars, bool hasColor, Color color, bool bold, bool italic, float size)
    {
        this.chars = chars; this.hasColor = hasColor; this.color = color; this.bold = bold; this.italic = italic; this.size = size;
    }

    /// <summary>The characters as a string (a new one unless the run is a whole string).</summary>
    public string text => chars.ToString();

    public override string ToString() => text;
}

/// <summary>
/// A UI label. With <see cref="supportRichText"/>, &lt;color=#RRGGBB&gt;, &lt;b&gt;, &lt;i&gt; and
/// &lt;size=N&gt; tags are parsed into <see cref="runs"/> once each time the text changes; a tag that is
/// not understood stays as written, and an unclosed tag lasts to the end.
/// </summary>
public sealed class Text : Graphic
{
    string? _text = "";
    string? _displayText = "";
    // A number shown through SetNumber lives here; _text is made from it only when someone reads it.
    // Made with the label (a copy makes its own): a counter's first number in play then makes nothing.
    char[] _digits = new char[20];
    int _digitCount;
    bool _fromDigits;
    bool _supportRichText = true;
    bool _parsed = true;
    int _version;
    List<TextRun> _runs = new(1);

    /// <summary>Font size in reference units (pixels at the reference resolution).</summary>
    public float fontSize = 40f;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public FontStyle fontStyle = FontStyle.Normal;
    public float lineSpacing = 1f;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;

    public bool outline;
    public Color outlineColor = new(0f, 0f, 0f, 0.5f);
    /// <summary>Outline thickness in reference units.</summary>
    public float outlineWidth = 2f;
    public bool shadow;
    public Color shadowColor = new(0f, 0f, 0f, 0.5f);
    /// <summary>Shadow offset in reference units (y up).</summary>
    public Vector2 shadowOffset = new(2f, -2f);

    public Text()
    {
        raycastTarget = false;
        color = new Color(0.196f, 0.196f, 0.196f);
    }

    /// <summary>The source text, tags included. Setting the same text again costs nothing.</summary>
    public string text
    {
        get => _text ??= new string(_digits, 0, _digitCount);
        set
        {
            value ??= "";
            if (_fromDigits)
            {
                if (value.AsSpan().SequenceEqual(_digits.AsSpan(0, _digitCount))) return;
                _fromDigits = false;
            }
            else if (string.Equals(value, _text, StringComparison.Ordinal)) return;
            _text = value;
            _parsed = false;
        }
    }

    /// <summary>
    /// Shows <paramref name="value"/> in decimal, like setting <see cref="text"/> to its invariant
    /// string, without making a string: for counters that change every frame.
    /// </summary>
    public void SetNumber(long value)
    {
        Span<char> digits = stackalloc char[20];
        value.TryFormat(digits, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        digits = digits[..n];
        if (_fromDigits ? digits.SequenceEqual(_digits.AsSpan(0, _digitCount)) : digits.SequenceEqual(_text.AsSpan())) return;
        digits.CopyTo(_digits);
        _digitCount = n;
        _fromDigits = true;
        _text = null;
        _parsed = false;
    }

    public bool supportRichText
    {
        get => _supportRichText;
        set { if (_supportRichText != value) { _supportRichText = value; _parsed = false; } }
    }

    /// <summary>The text as shown, tags removed.</summary>
    public string displayText { get { EnsureParsed(); return _displayText ??= text; } }

    /// <summary>The styled pieces to draw, in order.</summary>
    public IReadOnlyList<TextRun> runs { get { EnsureParsed(); return _runs; } }

    /// <summary>Changes whenever the runs change, so the host can cache measured layouts.</summary>
    public int textVersion { get { EnsureParsed(); return _version; } }

    /// <summary>A focused input field shows its caret after this label's text.</summary>
    public bool showCaret { get; internal set; }

    /// <summary>Colour of one run as drawn in <paramref name="item"/>.</summary>
    public Color GetRunColor(in TextRun run, in UIDrawItem item)
    {
        if (!run.hasColor) return item.color;
        var c = run.color * item.tint;
        c.a = run.color.a * item.alpha;
        return c;
    }

    public float GetRunFontSize(in TextRun run) => run.size > 0f ? run.size : fontSize;

    void EnsureParsed()
    {
        if (_parsed) return;
        _parsed = true;
        _version++;
        _runs.Clear();
        if (_fromDigits)
        {
            _displayText = null;
            _runs.Add(new TextRun(new ReadOnlyMemory<char>(_digits, 0, _digitCount), false, default, false, false, 0f));
            return;
        }
        _text ??= "";
        if (!_supportRichText || _text.IndexOf('<') < 0)
        {
            _displayText = _text;
            if (_text.Length > 0) _runs.Add(new TextRun(_text, false, default, false, false, 0f));
            return;
        }
        RichText.Parse(_text, _runs);
        if (_runs.Count == 1) _displayText = _runs[0].text;
        else
        {
            int n = 0;
            for (int i = 0; i < _runs.Count; i++) n += _runs[i].chars.Length;
            _displayText = string.Create(n, _runs, static (span, runs) =>
            {
                int at = 0;
                for (int i = 0; i < runs.Count; i++) { runs[i].chars.Span.CopyTo(span[at..]); at += runs[i].chars.Length; }
            });
        }
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        showCaret = false;
        if (_fromDigits)
        {
            // The digit buffer is the original's: the copy keeps the number as a string of its own.
            _text = new string(_digits, 0, _digitCount);
            _fromDigits = false;
        }
        _digits = new char[20];
        _parsed = false;
    }
}

/// <summary>Rich text tag parsing for <see cref="Text"/>. Each attribute keeps its own stack, so
/// tags closed out of order still restore what was open before them.</summary>
internal static class RichText
{
    [ThreadStatic] static List<Color>? t_colors;
    [ThreadStatic] static List<float>? t_sizes;

    internal static void Parse(string s, List<TextRun> runs)
    {
        var colors = t_colors ??= new List<Color>(4);
        var sizes = t_sizes ??= new List<float>(4);
        colors.Clear();
        sizes.Clear();
        int bold = 0, italic = 0;
        int segStart = 0, i = 0;
        while (i < s.Length)
        {
            if (s[i] != '<') { i++; continue; }
            int close = s.IndexOf('>', i + 1);
            if (close < 0) break;
            // the style before the tag applies to the text before it
            bool hasColor = colors.Count > 0;
            var color = hasColor ? colors[^1] : default;
            float size = sizes.Count > 0 ? sizes[^1] : 0f;
            bool b = bold > 0, it = italic > 0;
            if (!TryApply(s.AsSpan(i + 1, close - i - 1), colors, sizes, ref bold, ref italic)) { i++; continue; }
            Flush(s, segStart, i, runs, hasColor, color, b, it, size);
            i = close + 1;
            segStart = i;
        }
        Flush(s, segStart, s.Length, runs, colors.Count > 0, colors.Count > 0 ? colors[^1] : default, bold > 0, italic > 0, sizes.Count > 0 ? sizes[^1] : 0f);
    }

    static void Flush(string s, int from, int to, List<TextRun> runs, bool hasColor, Color color, bool bold, bool italic, float size)
    {
        if (to <= from) return;
        if (runs.Count > 0)
        {
            var last = runs[^1];
            if (last.hasColor == hasColor && (!hasColor || last.color == color) && last.bold == bold && last.italic == italic && last.size == size)
            {
                runs[^1] = new TextRun(string.Concat(last.chars.Span, s.AsSpan(from, to - from)), hasColor, color, bold, italic, size);
                return;
            }
        }
        var text = from == 0 && to == s.Length ? s : s.Substring(from, to - from);
        runs.Add(new TextRun(text, hasColor, color, bold, italic, size));
    }

    static bool TryApply(ReadOnlySpan<char> tag, List<Color> colors, List<float> sizes, ref int bold, ref int italic)
    {
        tag = tag.Trim();
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { bold++; return true; }
        if (tag.Equals("i", StringComparison.OrdinalIgnoreCase)) { italic++; return true; }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { if (bold == 0) return false; bold--; return true; }
        if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase)) { if (italic == 0) return false; italic--; return true; }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { if (colors.Count == 0) return false; colors.RemoveAt(colors.Count - 1); return true; }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase)) { if (sizes.Count == 0) return false; sizes.RemoveAt(sizes.Count - 1); return true; }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryParseColor(Unquote(tag[6..]), out var c)) return false;
            colors.Add(c);
            return true;
        }
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            if (!float.TryParse(Unquote(tag[5..]), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v) || v <= 0f || !float.IsFinite(v)) return false;
            sizes.Add(v);
            return true;
        }
        return false;
    }

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v;
    }

    internal static bool TryParseColor(ReadOnlySpan<char> v, out Color c)
    {
        c = default;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length != 6 && hex.Length != 8) return false;
            Span<byte> b = stackalloc byte[4];
            b[3] = 255;
            for (int k = 0; k < hex.Length / 2; k++)
            {
                int hi = HexDigit(hex[2 * k]), lo = HexDigit(hex[2 * k + 1]);
                if (hi < 0 || lo < 0) return false;
                b[k] = (byte)(hi * 16 + lo);
            }
            c = Color.FromBytes(b[0], b[1], b[2], b[3]);
            return true;
        }
        if (v.Equals("white", StringComparison.OrdinalIgnoreCase)) { c = Color.white; return true; }
        if (v.Equals("black", StringComparison.OrdinalIgnoreCase)) { c = Color.black; return true; }
        if (v.Equals("red", StringComparison.OrdinalIgnoreCase)) { c = Color.red; return true; }
        if (v.Equals("green", StringComparison.OrdinalIgnoreCase)) { c = Color.green; return true; }
        if (v.Equals("blue", StringComparison.OrdinalIgnoreCase)) { c = Color.blue; return true; }
        if (v.Equals("yellow", StringComparison.OrdinalIgnoreCase)) { c = Color.yellow; return true; }
        if (v.Equals("orange", StringComparison.OrdinalIgnoreCase)) { c = new Color(1f, 0.647f, 0f); return true; }
        return false;
    }

    static int HexDigit(char ch) => ch switch
    {
        >= '0' and <= '9' => ch - '0',
        >= 'a' and <= 'f' => ch - 'a' + 10,
        >= 'A' and <= 'F' => ch - 'A' + 10,
        _ => -1,
    };
}
