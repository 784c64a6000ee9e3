namespace Nursery.App.Automation;

/// <summary>
/// Splits a command line into words, keeping JSON values whole: a quoted string, or a bracketed
/// array or object with its spaces, is one token.
/// </summary>
internal sealed class CommandTokens
{
    readonly List<(int start, int length)> _spans = new();
    string _line = "";

    public int Count => _spans.Count;
    public string Line => _line;

    public void Split(string line)
    {
        _line = line;
        _spans.Clear();
        int i = 0;
        while (i < line.Length)
        {
            if (char.IsWhiteSpace(line[i])) { i++; continue; }
            int start = i;
            char c = line[i];
            if (c == '"') i = SkipString(line, i);
            else if (c == '[' || c == '{') i = SkipBracketed(line, i);
            else
                while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
            _spans.Add((start, i - start));
        }
    }

    static int SkipString(string s, int i)
    {
        i++;
        while (i < s.Length)
        {
            if (s[i] == '\\') { i += 2; continue; }
            if (s[i] == '"') return i + 1;
            i++;
        }
        return s.Length;
    }

    static int SkipBracketed(string s, int i)
    {
        int depth = 0;
        while (i < s.Length)
        {
            char c = s[i];
            if (c == '"') { i = SkipString(s, i); continue; }
            if (c == '[' || c == '{') depth++;
            else if (c == ']' || c == '}')
            {
                depth--;
                if (depth == 0) return i + 1;
            }
            i++;
        }
        return s.Length;
    }

    public string this[int index] => _line.Substring(_spans[index].start, _spans[index].length);

    /// <summary>Token <paramref name="index"/> without a copy.</summary>
    public ReadOnlySpan<char> Span(int index) => _line.AsSpan(_spans[index].start, _spans[index].length);

    /// <summary>Token <paramref name="index"/>: the equal string of <paramref name="known"/> when there is one, else a copy.</summary>
    public string Word(int index, string[] known)
    {
        var s = Span(index);
        for (int i = 0; i < known.Length; i++)
            if (s.SequenceEqual(known[i])) return known[i];
        return this[index];
    }

    /// <summary>The raw text from token <paramref name="index"/> to the end of the line.</summary>
    public string RestFrom(int index) => index >= _spans.Count ? "" : _line[_spans[index].start..].TrimEnd();

    /// <summary>Raw text of tokens [from, to).</summary>
    public string Range(int from, int to)
    {
        if (from >= to) return "";
        int start = _spans[from].start;
        int end = _spans[to - 1].start + _spans[to - 1].length;
        return _line[start..end];
    }
}
