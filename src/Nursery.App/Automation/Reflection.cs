/*
 * Resolves text such as TYPE.MEMBER.MEMBER to a class and then to a value by reflection.
 * TypeFinder.TrySplit separates the class from the member names, and MemberChains.Walk follows
 * those names one MemberStep at a time, recording each step and the object it was read from so
 * that a caller can write back along the chain. Both lookups cache misses as well as hits, each
 * under its own lock.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Nursery.Engine;
using Nursery.Game;

namespace Nursery.App.Automation;

/// <summary>Finds classes of the game, the engine and the host by simple or full name.</summary>
internal static class TypeFinder
{
    /// <summary>
    /// Order matters: where two assemblies have a class of the same name, the earlier one wins.
    /// </summary>
    static readonly List<Assembly> s_assemblies = [typeof(GameBoot).Assembly, typeof(GameRuntime).Assembly, typeof(TypeFinder).Assembly];
    static readonly Dictionary<string, Type?> s_cache = new(StringComparer.Ordinal);
    static readonly Lock s_gate = new();
    /// <summary>
    /// Null means the list must be built. Find fills it on first use, and AddAssembly resets it.
    /// </summary>
    static Type[]? s_all;

    /// <summary>Adds an assembly to search after the built-in ones (tests register their fixtures).</summary>
    public static void AddAssembly(Assembly assembly)
    {
        lock (s_gate)
        {
            if (s_assemblies.Contains(assembly)) return;
            s_assemblies.Add(assembly);
            s_all = null;
            // Cached answers must go too, because a name remembered as missing may exist in the
            // new assembly.
            s_cache.Clear();
        }
    }

    public static Type? Find(string name)
    {
        lock (s_gate)
        {
            // A hit may be null, meaning the name was searched before and not found; returning it
            // avoids scanning again.
            if (s_cache.TryGetValue(name, out var hit)) return hit;
            s_all ??= LoadAll();
            Type? found = null;
            // Full names first (nested classes may be written with '.' as well as '+'), then simple names.
            foreach (var t in s_all)
                if (t.FullName == name || t.FullName?.Replace('+', '.') == name) { found = t; break; }
            // A separate pass, so that a full-name match anywhere beats a simple-name match found
            // earlier in the list.
            if (found == null)
                foreach (var t in s_all)
                    if (t.Name == name) { found = t; break; }
            s_cache[name] = found;
            return found;
        }
    }

    static Type[] LoadAll()
    {
        var list = new List<Type>();
        foreach (var a in s_assemblies)
        {
            Type?[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            // When some types of an assembly fail to load, the exception's array has null in their
            // places; the rest stay usable. Closures and other generated classes are dropped.
            foreach (var t in types)
                if (t != null && !t.IsDefined(typeof(CompilerGeneratedAttribute), false) && !t.Name.Contains('<')) list.Add(t);
        }
        return list.ToArray();
    }

    /// <summary>Splits "TYPE.MEMBER.MEMBER" at the shortest prefix that names a known class.</summary>
    public static bool TrySplit(string typeAndMember, out Type type, out string[] members, out string error)
    {
        var parts = typeAndMember.Split('.');
        // For "A.B.C.x" this tries "A", then "A.B", then "A.B.C". If the last is the first known
        // class, members is ["x"]. When the whole text names a class, members is empty.
        for (int i = 1; i <= parts.Length; i++)
        {
            var t = Find(string.Join('.', parts, 0, i));
            if (t == null) continue;
            type = t;
            members = parts[i..];
            error = "";
            return true;
        }
        type = null!;
        members = [];
        error = $"unknown type {parts[0]}";
        return false;
    }
}

/// <summary>One step of a member chain: a field, a property or a list index.</summary>
internal sealed class MemberStep
{
    public required string Name { get; init; }
    public required Type Type { get; init; }
    public FieldInfo? Field { get; init; }
    public PropertyInfo? Property { get; init; }
    /// <summary>
    /// Stays -1 for fields and properties. Get and Set test Field, then Property, and treat what is
    /// left as an index.
    /// </summary>
    public int Index { get; init; } = -1;
    public bool IsStatic { get; init; }

    /// <summary>
    /// Readonly and const fields refuse writes. A property qualifies with a setter of any
    /// visibility, since SetMethod also returns private ones.
    /// </summary>
    public bool CanWrite => Field != null ? !Field.IsInitOnly && !Field.IsLiteral : Property != null ? Property.SetMethod != null : Index >= 0;

    public object? Get(object? owner)
    {
        if (Field != null) return Field.GetValue(owner);
        if (Property != null) return Property.GetValue(owner);
        return ((IList)owner!)[Index];
    }

    /// <summary>
    /// If the owner is a boxed struct, this changes just the box. The caller must then set that box
    /// on its own owner, and so on upwards, until a reference type or a static member holds it.
    /// </summary>
    public void Set(object? owner, object? value)
    {
        if (Field != null) Field.SetValue(owner, value);
        else if (Property != null) Property.SetValue(owner, value);
        else ((IList)owner!)[Index] = value;
    }
}

/// <summary>Resolves dotted member chains by reflection, caching each lookup.</summary>
internal static class MemberChains
{
    static readonly Dictionary<(Type, string, bool), MemberStep?> s_cache = new();
    static readonly Lock s_gate = new();

    public static MemberStep? Find(Type type, string name, bool isStatic)
    {
        lock (s_gate)
        {
            if (s_cache.TryGetValue((type, name, isStatic), out var hit)) return hit;
            // The exact spelling is tried through the whole base chain before case is ignored, so
            // an exact match in a base class beats a differently cased one in the derived class.
            var step = Lookup(type, name, isStatic, StringComparison.Ordinal) ?? Lookup(type, name, isStatic, StringComparison.OrdinalIgnoreCase);
            s_cache[(type, name, isStatic)] = step;
            return step;
        }
    }

    static MemberStep? Lookup(Type type, string name, bool isStatic, StringComparison cmp)
    {
        // DeclaredOnly keeps each pass of the loop to one class. Going from derived to base makes
        // a hiding member win, and within one class fields are tried before properties. The '<'
        // test below keeps out auto-property backing fields.
        var flags = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | (isStatic ? BindingFlags.Static : BindingFlags.Instance);
        // Walk up by hand: private members of base classes are invisible from the derived type.
        for (var t = type; t != null; t = t.BaseType)
        {
            foreach (var f in t.GetFields(flags))
                if (string.Equals(f.Name, name, cmp) && !f.Name.Contains('<'))
                    return new MemberStep { Name = f.Name, Type = f.FieldType, Field = f, IsStatic = isStatic };
            foreach (var p in t.GetProperties(flags))
                if (string.Equals(p.Name, name, cmp) && p.GetIndexParameters().Length == 0 && p.GetMethod != null)
                    return new MemberStep { Name = p.Name, Type = p.PropertyType, Property = p, IsStatic = isStatic };
        }
        return null;
    }

    /// <summary>The step from <paramref name="owner"/> (of declared type <paramref name="declared"/>) by <paramref name="name"/>;
    /// a number indexes into a list or array.</summary>
    public static MemberStep? Step(object? owner, Type declared, string name, bool isStatic, out string error)
    {
        error = "";
        // A number is taken as an index before any member lookup. "-1" parses too and gets the
        // range error.
        if (!isStatic && owner is IList list && int.TryParse(name, out int index))
        {
            if (index < 0 || index >= list.Count) { error = $"index {index} is outside 0..{list.Count - 1}"; return null; }
            // Arrays know their element type; for other lists object is used, and the next step
            // works from the element's runtime type anyway.
            var elemType = owner.GetType().IsArray ? owner.GetType().GetElementType()! : typeof(object);
            return new MemberStep { Name = name, Type = elemType, Index = index };
        }
        // The runtime type is preferred, so members of a derived class are reachable through a
        // field declared as its base.
        var type = owner?.GetType() ?? declared;
        var step = Find(type, name, isStatic);
        if (step == null) error = isStatic ? $"{type.Name} has no static field or property {name}" : $"{type.Name} has no field or property {name}";
        return step;
    }

    /// <summary>Follows the chain from <paramref name="root"/>, keeping every owner so a write into a
    /// struct can be carried back up.</summary>
    public static bool Walk(object? root, Type rootType, string[] members, bool rootIsStatic, List<object?> owners, List<MemberStep> steps,
        out object? value, out string error)
    {
        value = null;
        // The caller's lists are reused and emptied. After success both have one entry per member,
        // and owners[i] is the object steps[i] was read from.
        owners.Clear();
        steps.Clear();
        object? cur = root;
        Type curType = rootType;
        for (int i = 0; i < members.Length; i++)
        {
            bool isStatic = rootIsStatic && i == 0;
            // Checked before each step, so null is an error in the middle of a chain but a valid
            // result at its end. A static first member needs no owner.
            if (!isStatic && cur == null)
            {
                error = $"{string.Join('.', members, 0, i)} is null";
                return false;
            }
            if (members[i].Length == 0) { error = "empty member name"; return false; }
            var step = Step(cur, curType, members[i], isStatic, out error);
            if (step == null) return false;
            owners.Add(cur);
            steps.Add(step);
            // Reflection wraps an exception from a getter, so the inner one is reported.
            try { cur = step.Get(cur); }
            catch (TargetInvocationException e) { error = $"{step.Name} threw {e.InnerException?.GetType().Name}: {e.InnerException?.Message}"; return false; }
            curType = step.Type;
        }
        value = cur;
        error = "";
        return true;
    }
}
