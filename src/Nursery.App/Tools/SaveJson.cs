/*
 * Converts a save's keys and values to indented JSON and back, keeping int, float and string apart
 * through the way each is spelled. Write emits the values in the order given and throws on any
 * other type. Read parses a whole text, passes each entry to ReadValue, which checks it against
 * the kind SaveKeys gives for the key, and gathers the problems. A single error withholds all the
 * values, so a caller never gets part of a save. The class keeps no state between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Nursery.Game.Save;

namespace Nursery.App.Tools;

/// <summary>
/// The JSON form of a save: <c>{"nursery-save": 1, "prefs": {"KEY": value, ...}}</c>. Integers are JSON
/// integers, texts are strings, floats always carry a decimal point (<c>1.0</c>) so they come back as
/// floats, and a float JSON cannot spell is <c>{"float": "NaN"}</c>.
/// </summary>
public static class SaveJson
{
    public const string FormatProperty = "nursery-save";
    /// <summary>
    /// Read accepts versions from 1 up to this number and refuses higher ones.
    /// </summary>
    public const int FormatVersion = 1;
    /// <summary>A save is a few kilobytes; anything far larger is not one.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;
    const int MaxErrorsListed = 20;

    /// <summary>The JSON text of <paramref name="values"/> (int, float or string each), keys in the order given.</summary>
    public static string Write(IEnumerable<KeyValuePair<string, object>> values)
    {
        var buffer = new MemoryStream();
        // The writer holds output back until it is disposed, so this block must close before the
        // buffer is turned into text.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber(FormatProperty, FormatVersion);
            w.WriteStartObject("prefs");
            foreach (var (key, value) in values)
            {
                w.WritePropertyName(key);
                switch (value)
                {
                    case int i: w.WriteNumberValue(i); break;
                    case string s: w.WriteStringValue(s); break;
                    // Written raw because WriteNumberValue would spell 1f as 1, which Read would
                    // take for an int.
                    case float f when float.IsFinite(f): w.WriteRawValue(FloatText(f)); break;
                    case float f:
                        w.WriteStartObject();
                        w.WriteString("float", f.ToString(CultureInfo.InvariantCulture));
                        w.WriteEndObject();
                        break;
                    default: throw new ArgumentException($"Key '{key}' holds a {value?.GetType().Name ?? "null"}.");
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>
    /// "R" gives text that parses back to the same float. 1f becomes "1" and gains ".0"; 1E+10
    /// already has an exponent, which Read also takes as the mark of a float, so it stays.
    /// </summary>
    static string FloatText(float f)
    {
        var s = f.ToString("R", CultureInfo.InvariantCulture);
        return s.IndexOfAny(['.', 'E', 'e']) < 0 ? s + ".0" : s;
    }

    /// <summary>
    /// Reads and checks a whole file. Either every value is good and <c>Values</c> holds them all (in
    /// file order), or <c>Errors</c> lists what is wrong, one line each, naming the key.
    /// </summary>
    public static (List<KeyValuePair<string, object>>? Values, List<string> Errors) Read(string json)
    {
        var errors = new List<string>();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            errors.Add($"not valid JSON: {Hosting.AppCommandLine.OneLine(e.Message)}");
            return (null, errors);
        }
        // Elements read from the document are valid only until it is disposed; ReadValue therefore
        // returns plain ints, floats and strings.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                errors.Add("the file must hold one JSON object with a \"prefs\" object inside");
                return (null, errors);
            }
            // A file without the version property is accepted. A bad version does not return at
            // once, so errors in the keys are reported along with it.
            if (root.TryGetProperty(FormatProperty, out var version))
            {
                if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v) || v < 1)
                    errors.Add($"\"{FormatProperty}\" must be a format number such as {FormatVersion}");
                else if (v > FormatVersion)
                    errors.Add($"the file is in save format {v}; this version of the game reads format {FormatVersion}");
            }
            if (!root.TryGetProperty("prefs", out var prefs) || prefs.ValueKind != JsonValueKind.Object)
            {
                errors.Add("the file has no \"prefs\" object");
                return (null, errors);
            }

            var values = new List<KeyValuePair<string, object>>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in prefs.EnumerateObject())
            {
                // The JSON parser lets a name repeat, so it is checked here: the first entry is
                // read and each later one adds an error. Names differing only in case are separate
                // keys.
                if (!seen.Add(p.Name)) { errors.Add($"key '{p.Name}' appears more than once"); continue; }
                var (value, error) = ReadValue(p.Name, p.Value);
                if (error != null) errors.Add(error);
                else values.Add(new(p.Name, value!));
            }
            // With 25 errors, the first 20 stay and a last line says "... and 5 more".
            if (errors.Count > MaxErrorsListed)
            {
                int more = errors.Count - MaxErrorsListed;
                errors.RemoveRange(MaxErrorsListed, more);
                errors.Add($"... and {more} more");
            }
            return errors.Count > 0 ? (null, errors) : (values, errors);
        }
    }

    /// <summary>
    /// Exactly one of the two results is non-null. The expected kind comes from the key, and the
    /// JSON spelling decides the type of the value returned.
    /// </summary>
    static (object? value, string? error) ReadValue(string key, JsonElement e)
    {
        var expected = SaveKeys.KindOf(key);
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                if (expected == SavedKind.Int) return (null, $"key '{key}': the game keeps a whole number here, the file has text \"{Short(e.GetString()!)}\"");
                return (e.GetString()!, null);
            case JsonValueKind.Number:
            {
                string raw = e.GetRawText();
                // The spelling decides, not the amount: 5 is an int, while 5.0 and 5e0 are floats.
                bool isFloat = raw.IndexOfAny(['.', 'e', 'E']) >= 0;
                if (expected == SavedKind.Text) return (null, $"key '{key}': the game keeps text here, the file has the number {raw}");
                if (!isFloat)
                {
                    // 2147483648 is one past the int range, so it is reported instead of wrapping
                    // round.
                    if (e.TryGetInt32(out int i)) return (i, null);
                    return (null, $"key '{key}': {raw} is outside the whole numbers a save holds ({int.MinValue} .. {int.MaxValue})");
                }
                if (expected == SavedKind.Int) return (null, $"key '{key}': the game keeps a whole number here, the file has {raw}");
                // Parsing 1e39 as a float can succeed with infinity, hence the separate finite
                // check.
                if (!float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
                    return (null, $"key '{key}': {raw} does not fit a saved number");
                return (f, null);
            }
            // For int and text keys the guard fails and the object falls to the default branch,
            // whose message names the wanted kind.
            case JsonValueKind.Object when expected != SavedKind.Int && expected != SavedKind.Text:
            {
                // Reads back what Write emits for NaN and the infinities, so no finite check
                // applies here. The object must hold this one property and nothing else.
                if (e.TryGetProperty("float", out var fe) && fe.ValueKind == JsonValueKind.String && CountProperties(e) == 1
                    && float.TryParse(fe.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float nf))
                    return (nf, null);
                return (null, $"key '{key}': an object stands only for a float, as {{\"float\": \"NaN\"}}");
            }
            default:
                string want = expected switch { SavedKind.Int => "a whole number", SavedKind.Text => "text", _ => "a number or text" };
                return (null, $"key '{key}': expected {want}, the file has {Describe(e.ValueKind)}");
        }
    }

    /// <summary>
    /// Repeated names are counted separately, so an object with "float" twice gives 2 and is
    /// refused.
    /// </summary>
    static int CountProperties(JsonElement e)
    {
        int n = 0;
        foreach (var _ in e.EnumerateObject()) n++;
        return n;
    }

    static string Describe(JsonValueKind k) => k switch
    {
        JsonValueKind.True or JsonValueKind.False => "true/false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => k.ToString(),
    };

    /// <summary>
    /// Keeps quoted text within 40 characters: a text of 41 is cut to 37 plus three dots.
    /// </summary>
    static string Short(string s) => s.Length <= 40 ? s : s[..37] + "...";
}
