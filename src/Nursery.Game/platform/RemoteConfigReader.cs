using System.Text.Json;

namespace Nursery.Game.Platform;

/// <summary>
/// remote-config.json in the save folder, read the one way both SDK stand-ins share: a JSON object or
/// nothing. A missing file is nothing, silently. A file that cannot be read, is over <see cref="MaxBytes"/>,
/// is not JSON, holds text that is not valid Unicode (a lone surrogate escape such as "\ud800") or is not
/// an object is one warning line and nothing, so the caller keeps its defaults. The file is never modified.
/// </summary>
static class RemoteConfigReader
{
    public const string FileName = "remote-config.json";
    /// <summary>A configuration is a few switches; anything near this size is not one.</summary>
    public const int MaxBytes = 1024 * 1024;

    /// <summary>The parsed file, whose every name and text can be read without throwing; null as described above.</summary>
    /// <param name="missing">Set when the save folder has no such file.</param>
    /// <param name="warn">Receives the one warning line.</param>
    /// <param name="fallback">Ends the warning: what the caller does instead ("using the defaults").</param>
    public static JsonDocument? Read(string saveDirectory, Action<string> warn, string fallback, out bool missing)
    {
        missing = false;
        if (string.IsNullOrEmpty(saveDirectory)) return null; // no save folder, nothing to look for
        var path = Path.Combine(saveDirectory, FileName);
        var read = new MemoryStream();
        try
        {
            if (!File.Exists(path)) { missing = true; return null; }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (stream.CanSeek && stream.Length > MaxBytes)
            {
                warn($"{FileName} is {stream.Length} bytes, over the {MaxBytes / 1024} KB a configuration may be; {fallback}");
                return null;
            }
            // Stop one chunk past the limit, so a file that grows while it is read is caught too.
            var chunk = new byte[16 * 1024];
            int n;
            while (read.Length <= MaxBytes && (n = stream.Read(chunk, 0, chunk.Length)) > 0) read.Write(chunk, 0, n);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            warn($"cannot read {FileName} ({e.Message}); {fallback}");
            return null;
        }
        if (read.Length > MaxBytes)
        {
            warn($"{FileName} is over the {MaxBytes / 1024} KB a configuration may be; {fallback}");
            return null;
        }

        var text = new ReadOnlyMemory<byte>(read.GetBuffer(), 0, (int)read.Length);
        if (text.Span.StartsWith("\uFEFF"u8)) text = text[3..];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            warn($"{FileName} is not valid JSON ({e.Message}); {fallback}");
            return null;
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            warn($"{FileName} must hold a JSON object, found {Describe(doc.RootElement.ValueKind)}; {fallback}");
            doc.Dispose();
            return null;
        }
        // The parser accepts escapes that name half a character; reading such a name or text throws later,
        // in the middle of the game's start. Check every one now.
        if (!AllTextReadable(doc.RootElement))
        {
            warn($"{FileName} is not valid JSON (a name or text holds a lone surrogate escape); {fallback}");
            doc.Dispose();
            return null;
        }
        return doc;
    }

    static bool AllTextReadable(JsonElement e)
    {
        try
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                    {
                        _ = p.Name;
                        if (!AllTextReadable(p.Value)) return false;
                    }
                    return true;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray())
                        if (!AllTextReadable(item)) return false;
                    return true;
                case JsonValueKind.String:
                    _ = e.GetString();
                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    public static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => kind.ToString(),
    };
}
