/*
 * Compares two sets of code points: those in the font's cmap, and those that CSharpLiterals finds
 * in the string and char literals under the two source folders. The scanner is a small
 * hand-written pass over the text, not a C# parser, so one test feeds it a sample of literal kinds
 * with a known result. Files are located from RepoRoot, so the tests need the source tree around
 * the build output.
 */
using System.Text;
using Nursery.App.Rendering;

namespace Nursery.App.Tests.Rendering;

/// <summary>
/// Every character the game can show must be in the shipped font, or it draws as a box. The font is a
/// subset made from the sources by tools/fonts/make-font-subset.sh; these tests read the real font
/// file's cmap and the real sources' string literals.
/// </summary>
public class FontCoverageTests
{
    /// <summary>
    /// Climbs from the test's output folder until a parent holds both the font and a src folder.
    /// Asking for both keeps a folder that merely has a copy of the assets from being taken for the
    /// root.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "assets", "fonts", "NotoSansSC-Subset.otf")) && Directory.Exists(Path.Combine(dir.FullName, "src")))
                return dir.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    static string FontPath => Path.Combine(RepoRoot(), "assets", "fonts", "NotoSansSC-Subset.otf");

    [Fact]
    public void Every_non_ascii_character_in_the_game_strings_is_in_the_shipped_font()
    {
        var font = FontCmap.ReadCodepoints(FontPath);
        var missing = new SortedDictionary<int, string>();
        // Counts the characters found before the filter below, so that a scan which reads nothing
        // fails instead of passing with nothing missing.
        int seen = 0;
        foreach (var sub in new[] { "src/Nursery.Game", "src/Nursery.App" })
        {
            var root = Path.Combine(RepoRoot(), sub);
            foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(RepoRoot(), file);
                // Build output can hold generated .cs files, whose strings are not the game's own.
                if (rel.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}") || rel.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
                foreach (int cp in CSharpLiterals.NonAsciiCodepoints(File.ReadAllText(file)))
                {
                    seen++;
                    // Byte order marks, zero-width spaces and control characters draw nothing, so
                    // the font need not have them. Min keeps the cast to char from wrapping:
                    // 0x1F600 becomes 0xFFFF rather than 0xF600.
                    if (cp is 0xFEFF or 0x200B || char.IsControl((char)Math.Min(cp, 0xFFFF)) && cp < 0x10000) continue;
                    // TryAdd keeps the first file in which a character was missed, and the report
                    // names that one.
                    if (!font.Contains(cp)) missing.TryAdd(cp, rel);
                }
            }
        }
        Assert.True(seen > 0, "no non-ASCII text found in the game's strings: is the source tree there?");
        var sb = new StringBuilder();
        foreach (var (cp, file) in missing) sb.Append($"\n  U+{cp:X4} '{char.ConvertFromUtf32(cp)}' (first in {file})");
        Assert.True(missing.Count == 0, $"the shipped font lacks {missing.Count} character(s); run tools/fonts/make-font-subset.sh:{sb}");
    }

    [Fact]
    public void Shipped_font_is_a_small_subset_with_ascii_and_the_seed_texts()
    {
        var bytes = File.ReadAllBytes(FontPath);
        Assert.InRange(bytes.Length, 4_000, 400_000);
        var font = FontCmap.ReadCodepoints(bytes);
        // Covers 32 to 126, the printable ASCII range, which the scan of the sources leaves out.
        for (int cp = 32; cp < 127; cp++) Assert.Contains(cp, font);
        foreach (var ch in "金钱不足！新床位房间等级:满值视频广告未加载完成，请稍后再试＋。：？工作")
            Assert.Contains((int)ch, font);
        Assert.DoesNotContain((int)'龘', font); // a subset, not the whole face
        Assert.True(File.Exists(Path.Combine(RepoRoot(), "assets", "fonts", "LICENSE-OFL.txt")));
    }

    [Fact]
    public void Literal_scanner_reads_every_kind_of_string_and_skips_comments()
    {
        const string source = """
            // 注释 in a line comment
            /* 块 in a block comment */
            var a = "金钱";
            var b = @"床""位";
            var c = $"等级: {level}";
            var d = "\u6EE1\x503C";
            var e = '！';
            var f = "http://example // 不是注释";
            var g = \"\"\"
                新房间
                \"\"\";
            """;
        // The sample writes its inner raw string quotes with backslashes because three bare quotes
        // would end the sample itself; they are turned back here, before scanning.
        var found = new string(CSharpLiterals.NonAsciiCodepoints(source.Replace("\\\"", "\"")).Select(cp => (char)cp).ToArray());
        Assert.Equal("金钱床位等级满值！不是注释新房间", found);
    }
}

/// <summary>Non-ASCII characters in the string and char literals of a C# file (escapes decoded, comments skipped).</summary>
internal static class CSharpLiterals
{
    /// <summary>
    /// Walks the text with i resting outside literals and comments at the top of each round. Each
    /// branch moves i past the whole construct, so quotes inside comments and slashes inside
    /// strings are not misread. Duplicates are kept, in source order.
    /// </summary>
    public static IEnumerable<int> NonAsciiCodepoints(string s)
    {
        var result = new List<int>();
        int i = 0, n = s.Length;
        while (i < n)
        {
            char c = s[i];
            if (c == '/' && i + 1 < n && s[i + 1] == '/') { int j = s.IndexOf('\n', i); i = j < 0 ? n : j + 1; continue; }
            if (c == '/' && i + 1 < n && s[i + 1] == '*') { int j = s.IndexOf("*/", i + 2, StringComparison.Ordinal); i = j < 0 ? n : j + 2; continue; }
            if (c == '"')
            {
                bool verbatim = false;
                // The prefix has already been stepped over as ordinary text, so it is read
                // backwards from the quote; this accepts @, $@ and @$ alike.
                for (int b = i - 1; b >= 0 && (s[b] == '$' || s[b] == '@'); b--) verbatim |= s[b] == '@';
                if (i + 2 < n && s[i + 1] == '"' && s[i + 2] == '"')
                {
                    // A raw string closes with as many quotes as opened it: after four, a run of
                    // three is still content. Its text has no escapes, so it is added as it
                    // stands, and an unclosed one runs to the end of the file.
                    int k = i; while (k < n && s[k] == '"') k++;
                    int quotes = k - i;
                    int end = s.IndexOf(new string('"', quotes), k, StringComparison.Ordinal);
                    if (end < 0) end = n;
                    Add(result, s.AsSpan(k, end - k));
                    i = end + quotes;
                    continue;
                }
                int p = i + 1;
                while (p < n)
                {
                    char ch = s[p];
                    // In a verbatim string a doubled quote is content and a single one ends it, so
                    // @"床""位" gives both characters. Backslashes have no special meaning here.
                    if (verbatim) { if (ch == '"') { if (p + 1 < n && s[p + 1] == '"') { p += 2; continue; } break; } }
                    else if (ch == '"' || ch == '\n') break;
                    else if (ch == '\\' && p + 1 < n) { var (cp, next) = Escape(s, p); if (cp > 126) result.Add(cp); p = next; continue; }
                    p = AddOne(result, s, p);
                }
                i = p + 1;
                continue;
            }
            if (c == '\'')
            {
                int p = i + 1;
                if (p < n && s[p] == '\\') { var (cp, next) = Escape(s, p); if (cp > 126) result.Add(cp); p = next; }
                else if (p < n) p = AddOne(result, s, p);
                // Where no closing quote follows, scanning resumes right after the apostrophe, so
                // a stray one cannot swallow the code behind it.
                i = p < n && s[p] == '\'' ? p + 1 : i + 1;
                continue;
            }
            i++;
        }
        return result;
    }

    static void Add(List<int> result, ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length;)
        {
            // A surrogate pair is two chars but one code point: D83D DE00 becomes 0x1F600, above
            // 0xFFFF, so the index moves by two.
            int cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? char.ConvertToUtf32(text[i], text[i + 1]) : text[i];
            i += cp > 0xFFFF ? 2 : 1;
            if (cp > 126) result.Add(cp);
        }
    }

    /// <summary>
    /// Reads the one code point at p, records it if above 126, and returns the index just after it.
    /// </summary>
    static int AddOne(List<int> result, string s, int p)
    {
        int cp = char.IsHighSurrogate(s[p]) && p + 1 < s.Length ? char.ConvertToUtf32(s[p], s[p + 1]) : s[p];
        if (cp > 126) result.Add(cp);
        return p + (cp > 0xFFFF ? 2 : 1);
    }

    static (int cp, int next) Escape(string s, int p)
    {
        char e = s[p + 1];
        int width = e == 'u' ? 4 : e == 'U' ? 8 : 0;
        if (width > 0 && p + 2 + width <= s.Length && int.TryParse(s.AsSpan(p + 2, width), System.Globalization.NumberStyles.HexNumber, null, out int v)) return (v, p + 2 + width);
        if (e == 'x')
        {
            // \x takes one to four hex digits, so the end is found by scanning: \x503C stops after
            // C.
            int m = p + 2;
            while (m < s.Length && m < p + 6 && Uri.IsHexDigit(s[m])) m++;
            if (m > p + 2) return (int.Parse(s.AsSpan(p + 2, m - p - 2), System.Globalization.NumberStyles.HexNumber), m);
        }
        // Simple escapes such as \n or \" yield -1, which the callers' check against 126 drops.
        // Skipping two chars keeps an escaped quote from ending the string.
        return (-1, p + 2);
    }
}
