/*
 * Models a stored preference as a kind tag with one field per kind, and reads such values out of a
 * store's dictionary. The factory methods fill the field that matches the kind and leave the
 * others zero or null, so Kind must be checked before a field is used. PrefTable makes that check
 * but takes no lock; the stores call it while holding theirs.
 */
namespace Nursery.Engine;

/// <summary>
/// These numbers are written to the save file's kind column and matched on load, so they must not
/// change. Zero stays free because a default PrefValue marks a delete among pending writes.
/// </summary>
internal enum PrefKind : byte
{
    Int = 1,
    Float = 2,
    String = 3,
}

/// <summary>One stored value. Both stores keep these in a dictionary so reads never touch disk.</summary>
internal readonly struct PrefValue
{
    public readonly PrefKind Kind;
    public readonly int Int;
    public readonly float Float;
    public readonly string? Text;

    private PrefValue(PrefKind kind, int i, float f, string? text)
    {
        Kind = kind;
        Int = i;
        Float = f;
        Text = text;
    }

    public static PrefValue OfInt(int value) => new(PrefKind.Int, value, 0f, null);
    public static PrefValue OfFloat(float value) => new(PrefKind.Float, 0, value, null);
    public static PrefValue OfString(string value) => new(PrefKind.String, 0, 0f, value);

    /// <summary>Same kind and same value; floats compare by bits so NaN equals NaN and -0 differs from 0.</summary>
    public bool SameAs(in PrefValue other)
    {
        if (Kind != other.Kind) return false;
        switch (Kind)
        {
            case PrefKind.Int: return Int == other.Int;
            // The SQLite store skips a write when this is true; with == a re-saved NaN would be
            // committed each time.
            case PrefKind.Float: return BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float);
            default: return string.Equals(Text, other.Text, StringComparison.Ordinal);
        }
    }

    public object Box() => Kind switch
    {
        PrefKind.Int => Int,
        PrefKind.Float => Float,
        _ => Text!,
    };
}

/// <summary>The read side shared by both stores, so their semantics cannot drift apart.</summary>
internal static class PrefTable
{
    public static int GetInt(Dictionary<string, PrefValue> map, string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Kinds are not converted: a key holding float 3 gives defaultValue here, as a missing key
        // does.
        return map.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;
    }

    public static float GetFloat(Dictionary<string, PrefValue> map, string key, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return map.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;
    }

    public static string GetString(Dictionary<string, PrefValue> map, string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return map.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.Text! : defaultValue;
    }

    public static object? GetRaw(Dictionary<string, PrefValue> map, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return map.TryGetValue(key, out var v) ? v.Box() : null;
    }

    public static IReadOnlyList<string> SortedKeys(Dictionary<string, PrefValue> map)
    {
        // Copies the keys, so the result stays valid after the caller releases its lock and the
        // map changes.
        var keys = new List<string>(map.Keys);
        keys.Sort(StringComparer.Ordinal);
        return keys;
    }
}
