/*
 * Turns live game values into JSON and JSON back into values of a requested type. Writing starts
 * at the public Write, which handles scalars, vectors and scene objects in one switch and recurses
 * through dictionaries, sequences and fields, carrying a depth and a set of the containers
 * currently open. Reading goes through TryConvert, which picks a converter by JSON kind; the array
 * and object converters call it again for each element or field. Fit scores a JSON value against a
 * type without converting it, so a good score can still be followed by a failed conversion.
 * Failures in reading come back as false with an error text, and nested errors gain a prefix at
 * each level.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Nursery.Engine;

namespace Nursery.App.Automation;

/// <summary>
/// Game values to and from the protocol's JSON: numbers, strings, booleans, enumerations by member
/// name, vectors/quaternions/colours as arrays, scene objects by path, lists as arrays, anything
/// else as an object of its public fields.
/// </summary>
internal static class JsonValues
{
    /// <summary>
    /// The outermost value is at depth 0, so containers open at depths 0 to 7. A container met at
    /// depth 8 is written as its ToString text, while scalars at that depth are still written
    /// normally because the switch runs before the depth test.
    /// </summary>
    const int MaxDepth = 8;

    /// <summary>
    /// Starts with no set of open objects; the private overload creates one when it first meets a
    /// reference-type container, so writing a plain number or string allocates none.
    /// </summary>
    public static void Write(Utf8JsonWriter w, object? v) => Write(w, v, 0, null);

    /// <summary>
    /// Cases in the switch return at once; what falls through is a container or a plain object and
    /// needs the depth and cycle guards below. The same set is handed down the whole recursion, so
    /// each level must take out what it put in.
    /// </summary>
    static void Write(Utf8JsonWriter w, object? v, int depth, HashSet<object>? seen)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case char c: w.WriteStringValue(c.ToString()); return;
            // Combined flags come out as comma-separated names, which the enum parsing in
            // ConvertString accepts. A value with no member name comes out as its digits in a
            // string, which ConvertString refuses.
            case Enum e: w.WriteStringValue(e.ToString()); return;
            case int i: w.WriteNumberValue(i); return;
            case long l: w.WriteNumberValue(l); return;
            case short sh: w.WriteNumberValue(sh); return;
            case byte by: w.WriteNumberValue(by); return;
            case sbyte sb: w.WriteNumberValue(sb); return;
            case ushort us: w.WriteNumberValue(us); return;
            case uint ui: w.WriteNumberValue(ui); return;
            case ulong ul: w.WriteNumberValue(ul); return;
            case float f: WriteFloat(w, f); return;
            case double d: WriteDouble(w, d); return;
            case decimal m: w.WriteNumberValue(m); return;
            case Vector2 v2: w.WriteStartArray(); WriteFloat(w, v2.X); WriteFloat(w, v2.Y); w.WriteEndArray(); return;
            case Vector3 v3: WriteVector3(w, v3); return;
            case Vector4 v4: w.WriteStartArray(); WriteFloat(w, v4.X); WriteFloat(w, v4.Y); WriteFloat(w, v4.Z); WriteFloat(w, v4.W); w.WriteEndArray(); return;
            case Quaternion q: w.WriteStartArray(); WriteFloat(w, q.X); WriteFloat(w, q.Y); WriteFloat(w, q.Z); WriteFloat(w, q.W); w.WriteEndArray(); return;
            case Color col: w.WriteStartArray(); WriteFloat(w, col.r); WriteFloat(w, col.g); WriteFloat(w, col.b); WriteFloat(w, col.a); w.WriteEndArray(); return;
            // The pattern has already ruled out a null reference, so the truth test asks the
            // object itself. One that tests false is written as null and is not asked for its
            // path.
            case GameObject go: if (go) w.WriteStringValue(go.transform.GetPath()); else w.WriteNullValue(); return;
            // A component is written as the path of the object that carries it, so its own type is
            // not in the output. ConvertString gets the component back by asking the object at
            // that path for the target type.
            case Component comp: if (comp && comp.gameObject is { } cg) w.WriteStringValue(cg.transform.GetPath()); else w.WriteNullValue(); return;
            case EngineObject eo: if (eo) w.WriteStringValue(eo.name); else w.WriteNullValue(); return;
            case Type t: w.WriteStringValue(t.Name); return;
            // Without this case a delegate would fall through to WriteFields and be written out as
            // an object of its properties.
            case Delegate: w.WriteNullValue(); return;
        }

        if (depth >= MaxDepth) { w.WriteStringValue(v.ToString()); return; }
        var type = v.GetType();
        // Value types are not tracked, because each boxing makes a new reference that would never
        // match an earlier one. The depth limit is what bounds them.
        if (!type.IsValueType)
        {
            // Compares by reference, so two distinct objects that call themselves equal, such as
            // records with the same contents, are not mistaken for a cycle.
            seen ??= new HashSet<object>(ReferenceEqualityComparer.Instance);
            // This return must stay outside the try below. Inside it, the finally block would
            // remove the entry that belongs to the outer, still open visit of the same object.
            if (!seen.Add(v)) { w.WriteStringValue("<cycle>"); return; }
        }
        try
        {
            // Tested before IEnumerable, because a dictionary is also a sequence and would
            // otherwise be written as an array of key/value entries.
            if (v is IDictionary dict)
            {
                w.WriteStartObject();
                foreach (DictionaryEntry entry in dict)
                {
                    // Keys are turned into text with the invariant culture, so a key of 1.5
                    // becomes "1.5" whatever the machine's locale.
                    w.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
                    Write(w, entry.Value, depth + 1, seen);
                }
                w.WriteEndObject();
                return;
            }
            if (v is IEnumerable seq)
            {
                w.WriteStartArray();
                foreach (var item in seq) Write(w, item, depth + 1, seen);
                w.WriteEndArray();
                return;
            }
            WriteFields(w, v, type, depth, seen);
        }
        finally
        {
            // Takes the object out again so that the set holds just the ancestors of the current
            // value. A list holding the same object twice therefore writes it in full twice;
            // "<cycle>" appears where an object contains itself directly or further down.
            if (!type.IsValueType) seen!.Remove(v);
        }
    }

    static void WriteFields(Utf8JsonWriter w, object v, Type type, int depth, HashSet<object>? seen)
    {
        w.WriteStartObject();
        // Private and static fields are left out. A single public field is enough to choose this
        // branch, and then the type's properties are not written at all.
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance);
        if (fields.Length > 0)
        {
            foreach (var f in fields)
            {
                w.WritePropertyName(f.Name);
                Write(w, f.GetValue(v), depth + 1, seen);
            }
        }
        else
        {
            // Records and property bags have no public fields; their readable properties stand in.
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                // An indexer cannot be read without arguments, so it is passed over along with
                // properties that have no getter.
                if (!p.CanRead || p.GetIndexParameters().Length > 0 || p.GetMethod!.IsStatic) continue;
                object? pv;
                // The getter runs before the property name is written. If it throws, the property
                // is left out whole; with the name written first, the JSON would hold a name
                // without a value.
                try { pv = p.GetValue(v); }
                catch (TargetInvocationException) { continue; }
                w.WritePropertyName(p.Name);
                Write(w, pv, depth + 1, seen);
            }
        }
        w.WriteEndObject();
    }

    public static void WriteVector3(Utf8JsonWriter w, Vector3 v)
    {
        w.WriteStartArray();
        WriteFloat(w, v.X); WriteFloat(w, v.Y); WriteFloat(w, v.Z);
        w.WriteEndArray();
    }

    public static void WriteFloat(Utf8JsonWriter w, float f)
    {
        // JSON has no literal for NaN or the infinities, and the writer throws when given one as a
        // number. They go out as strings such as "NaN", so a reader of this output must expect
        // either kind.
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
    }

    public static void WriteDouble(Utf8JsonWriter w, double d)
    {
        if (double.IsFinite(d)) w.WriteNumberValue(d);
        else w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>How well a JSON value fits a target type; 0 means it does not.</summary>
    public static int Fit(JsonElement e, Type target)
    {
        // A nullable type is judged as the type it wraps, so int? scores like int. The Null case
        // goes back to the unstripped target, since the wrapper is what makes null acceptable.
        var t = Nullable.GetUnderlyingType(target) ?? target;
        switch (e.ValueKind)
        {
            case JsonValueKind.Null:
                return !target.IsValueType || Nullable.GetUnderlyingType(target) != null ? 2 : 0;
            case JsonValueKind.True or JsonValueKind.False:
                return t == typeof(bool) ? 3 : t == typeof(object) ? 1 : 0;
            case JsonValueKind.Number:
                // Looks at the form of the number and not at the range of the target: 300 scores 3
                // for a byte and then fails in TryConvert. Text such as 1.0 or 1e3 does not parse
                // as an integer here, so it scores 0 for int but 2 for double.
                if (IsInteger(t)) return e.TryGetInt64(out _) || e.TryGetUInt64(out _) ? 3 : 0;
                if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return 2;
                if (t.IsEnum) return e.TryGetInt64(out _) ? 1 : 0;
                return t == typeof(object) ? 1 : 0;
            case JsonValueKind.String:
                if (t == typeof(string)) return 3;
                if (t == typeof(char)) return e.GetString()!.Length == 1 ? 2 : 0;
                // The text is not looked up or parsed at this point. An unknown member name or a
                // path to nothing still scores 1 and is refused later by ConvertString.
                if (t.IsEnum || typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(Color)) return 1;
                return t == typeof(object) ? 1 : 0;
            case JsonValueKind.Array:
                // The element count is not checked, so an array of five numbers also scores 3 for
                // Vector2; ConvertArray then reports the mismatch.
                if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color)) return 3;
                return t.IsArray || (t.IsGenericType && typeof(IList).IsAssignableFrom(t)) ? 2 : 0;
            case JsonValueKind.Object:
                // A coarse test of shape. ConvertObject is stricter and refuses abstract classes
                // and engine objects, for example, even though they score 1 here.
                return t.IsClass && t != typeof(string) || (t.IsValueType && !t.IsPrimitive && !t.IsEnum) ? 1 : 0;
        }
        return 0;
    }

    static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong);

    /// <summary>Converts a JSON value to <paramref name="target"/>; scene references are resolved by path.</summary>
    public static bool TryConvert(JsonElement e, Type target, SceneSystem scenes, out object? value, out string error)
    {
        value = null;
        error = "";
        // Unwrapping is harmless for the result, because a boxed int? with a value is the same
        // thing as a boxed int. Error texts in this method name the unstripped target.
        var t = Nullable.GetUnderlyingType(target) ?? target;
        try
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Null:
                    if (target.IsValueType && Nullable.GetUnderlyingType(target) == null) return Err($"null does not fit {target.Name}", out error);
                    return true;
                case JsonValueKind.True or JsonValueKind.False:
                    if (t != typeof(bool) && t != typeof(object)) return Err($"a boolean does not fit {target.Name}", out error);
                    value = e.GetBoolean();
                    return true;
                case JsonValueKind.Number:
                    return ConvertNumber(e, t, out value, out error);
                case JsonValueKind.String:
                    return ConvertString(e.GetString()!, t, scenes, out value, out error);
                case JsonValueKind.Array:
                    return ConvertArray(e, t, scenes, out value, out error);
                case JsonValueKind.Object:
                    return ConvertObject(e, t, scenes, out value, out error);
            }
        }
        catch (Exception ex) when (ex is OverflowException or FormatException or InvalidCastException or ArgumentException or MissingMethodException)
        {
            // The converters rely on this catch for range and construction failures instead of
            // testing for each. Converting 300 to a byte throws OverflowException, and a list type
            // without a parameterless constructor throws MissingMethodException; both end as an
            // ordinary error text.
            return Err($"{Describe(e)} does not fit {target.Name} ({ex.Message})", out error);
        }
        // Reached for an element of undefined kind, such as a default JsonElement, since the other
        // kinds return inside the switch.
        return Err($"{Describe(e)} does not fit {target.Name}", out error);
    }

    static bool ConvertNumber(JsonElement e, Type t, out object? value, out string error)
    {
        value = null;
        error = "";
        if (IsInteger(t))
        {
            // The signed reading comes first and covers negatives. The unsigned one below is left
            // with values from 2^63 to 2^64-1, which fit ulong alone. ChangeType throws when the
            // value is out of range for the target, and TryConvert reports it.
            if (e.TryGetInt64(out long l)) { value = Convert.ChangeType(l, t, CultureInfo.InvariantCulture); return true; }
            if (e.TryGetUInt64(out ulong ul)) { value = Convert.ChangeType(ul, t, CultureInfo.InvariantCulture); return true; }
            return Err($"{e.GetRawText()} is not a whole number for {t.Name}", out error);
        }
        if (t == typeof(float))
        {
            double d = e.GetDouble();
            // Casting such a double would silently give infinity, so 1e39 is refused here instead.
            if (Math.Abs(d) > float.MaxValue) return Err($"{e.GetRawText()} is too large for Single", out error);
            value = (float)d;
            return true;
        }
        // With object as the target there is no type to aim for, so a whole number such as 3 also
        // becomes a double.
        if (t == typeof(double) || t == typeof(object)) { value = e.GetDouble(); return true; }
        if (t == typeof(decimal)) { value = e.GetDecimal(); return true; }
        // The number is not checked against the enum's members, so an undefined value passes. A
        // fraction fails TryGetInt64 and ends in the error below.
        if (t.IsEnum && e.TryGetInt64(out long el)) { value = Enum.ToObject(t, el); return true; }
        return Err($"a number does not fit {t.Name}", out error);
    }

    static bool ConvertString(string s, Type t, SceneSystem scenes, out object? value, out string error)
    {
        value = null;
        error = "";
        if (t == typeof(string) || t == typeof(object)) { value = s; return true; }
        if (t == typeof(char))
        {
            if (s.Length != 1) return Err($"\"{s}\" is not one character", out error);
            value = s[0];
            return true;
        }
        if (t.IsEnum)
        {
            // Enum.TryParse also accepts digits, so the int test turns "2" away: numeric values
            // must arrive as JSON numbers, which ConvertNumber handles. Case is ignored, and the
            // error lists the names that would have worked.
            if (Enum.TryParse(t, s, ignoreCase: true, out var ev) && !int.TryParse(s, out _)) { value = ev; return true; }
            return Err($"\"{s}\" is not a member of {t.Name} ({string.Join(", ", Enum.GetNames(t))})", out error);
        }
        // Takes a '#' followed by six or eight characters. Any other string for a Color drops
        // through to the final error.
        if (t == typeof(Color) && s.StartsWith('#') && (s.Length == 7 || s.Length == 9))
        {
            value = Color.FromHex(s);
            return true;
        }
        if (typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t))
        {
            // The lookup includes inactive objects and understands NAME[K] segments for siblings
            // that share a name.
            var go = ScenePath.Find(scenes, s);
            if (go == null) return Err($"no object at {s}", out error);
            if (t == typeof(GameObject)) { value = go; return true; }
            var c = go.GetComponent(t);
            if (c == null) return Err($"{s} has no {t.Name}", out error);
            value = c;
            return true;
        }
        return Err($"a string does not fit {t.Name}", out error);
    }

    static bool ConvertArray(JsonElement e, Type t, SceneSystem scenes, out object? value, out string error)
    {
        value = null;
        error = "";
        int n = e.GetArrayLength();
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color))
        {
            Span<float> f = stackalloc float[4];
            int want = t == typeof(Vector2) ? 2 : t == typeof(Vector3) ? 3 : 4;
            // The count is settled before any element is read, which keeps the index into the
            // four-float buffer in bounds. Color and Quaternion accept three numbers besides their
            // usual four.
            bool ok = n == want || (t == typeof(Color) && n == 3) || (t == typeof(Quaternion) && n == 3);
            if (!ok) return Err($"{t.Name} needs {want} numbers, got {n}", out error);
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number) return Err($"{t.Name} needs numbers, got {Describe(item)}", out error);
                f[i++] = (float)item.GetDouble();
            }
            // A three-number colour gets alpha 1. Four quaternion numbers are scaled to unit
            // length, so [0, 0, 0, 2] gives (0, 0, 0, 1).
            if (t == typeof(Vector2)) value = new Vector2(f[0], f[1]);
            else if (t == typeof(Vector3)) value = new Vector3(f[0], f[1], f[2]);
            else if (t == typeof(Vector4)) value = new Vector4(f[0], f[1], f[2], f[3]);
            else if (t == typeof(Color)) value = new Color(f[0], f[1], f[2], n == 4 ? f[3] : 1f);
            // Three numbers are Euler degrees, four are x, y, z, w as answered.
            else value = n == 3 ? Quaternion.Euler(f[0], f[1], f[2]) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
            return true;
        }
        // The first generic argument is taken as the element type, which holds for List<T>. Any
        // other target leaves elem null and is refused.
        Type? elem = t.IsArray ? t.GetElementType()
            : t.IsGenericType && typeof(IList).IsAssignableFrom(t) ? t.GetGenericArguments()[0]
            : null;
        if (elem == null) return Err($"an array does not fit {t.Name}", out error);
        // Elements are converted before the container is created, so one bad element leaves no
        // half-filled list behind. The error gives its position, for instance "element 2: a string
        // does not fit Int32", and nested arrays chain these prefixes.
        var items = new object?[n];
        int k = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (!TryConvert(item, elem, scenes, out items[k], out var inner)) return Err($"element {k}: {inner}", out error);
            k++;
        }
        if (t.IsArray)
        {
            var arr = Array.CreateInstance(elem, n);
            for (int i = 0; i < n; i++) arr.SetValue(items[i], i);
            value = arr;
        }
        else
        {
            var list = (IList)Activator.CreateInstance(t)!;
            for (int i = 0; i < n; i++) list.Add(items[i]);
            value = list;
        }
        return true;
    }

    static bool ConvertObject(JsonElement e, Type t, SceneSystem scenes, out object? value, out string error)
    {
        value = null;
        error = "";
        // Scene objects must be named by path and never built from JSON, so engine types are
        // refused along with those that cannot be instantiated or have no fields to fill.
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t.IsAbstract || t.IsInterface || typeof(EngineObject).IsAssignableFrom(t))
            return Err($"an object does not fit {t.Name}", out error);
        // Kept as object on purpose: a struct stays in one box, and SetValue below changes that
        // box. Unboxing it into a typed variable would lose the writes.
        var obj = Activator.CreateInstance(t);
        if (obj == null) return Err($"cannot create {t.Name}", out error);
        foreach (var prop in e.EnumerateObject())
        {
            var f = t.GetField(prop.Name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
            // An unknown or read-only name fails the whole conversion instead of being ignored, so
            // a misspelt field is noticed. Properties do not count here, although WriteFields
            // falls back to them for output.
            if (f == null || f.IsInitOnly) return Err($"{t.Name} has no settable public field {prop.Name}", out error);
            if (!TryConvert(prop.Value, f.FieldType, scenes, out var fv, out var inner)) return Err($"{prop.Name}: {inner}", out error);
            f.SetValue(obj, fv);
        }
        // Handed out once every field has been set, so a failure midway yields no partly filled
        // object. Fields the JSON does not mention keep what the constructor gave them.
        value = obj;
        return true;
    }

    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => "a number",
        JsonValueKind.String => "a string",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        _ => "a value",
    };

    /// <summary>
    /// Lets a caller set the error and return false in one expression. The callers have already set
    /// their value to null by then.
    /// </summary>
    static bool Err(string message, out string error)
    {
        error = message;
        return false;
    }
}
