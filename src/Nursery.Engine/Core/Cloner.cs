/*
 * Copies a game object with its components and children, in two passes that share one map from
 * each source object to its copy. CopyTree first builds the whole tree from shallow clones and
 * fills the map. RemapAll then rewrites the clones' fields through that map, which has to wait for
 * the full tree because a field may point at an object copied later. Parent, pose and activation
 * follow once the fields are settled. Reflection finds the fields that need work once per
 * component type, and a locked static cache keeps the result.
 */
using System.Collections;
using System.Reflection;

namespace Nursery.Engine;

/// <summary>
/// Deep copies of object trees. Components are copied field by field; fields, lists and arrays that
/// point at objects or components inside the copied tree are remapped to the copies, references
/// outside the tree are kept, and delegates are dropped (subscriptions belong to the original).
/// </summary>
internal static class Cloner
{
    sealed class FieldPlan
    {
        public readonly List<FieldInfo> refFields = new();     // GameObject / Component
        public readonly List<FieldInfo> listFields = new();    // List<T> / T[] (copied, elements remapped)
        public readonly List<FieldInfo> delegateFields = new();
    }

    static readonly Dictionary<Type, FieldPlan> s_plans = new();

    /// <param name="hidden">The copy's root starts switched off, so nothing in it wakes until it is shown.</param>
    public static T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation, bool worldPositionStays = false,
        bool hidden = false)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.isDestroyed) throw new ArgumentException("Cannot instantiate a destroyed object.");
        // Given a component, the whole game object is copied, and the map later yields that
        // component's counterpart.
        var srcGo = original as GameObject ?? (original as Component)?.gameObject
            ?? throw new ArgumentException($"Cannot instantiate {original.GetType().Name}.");
        var rt = GameRuntime.Current;
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        GameObject copy;
        GameObject? built = null; // stays null if the copy fails part way
        // Ended in the finally, so a throw while cloning or in an OnCloned override cannot leave
        // the deferral open.
        rt.Objects.BeginTreeDeferral();
        try
        {
            copy = CopyTree(srcGo, map, rt);
            // Written straight to the field before RefreshActive runs, so the root is already off
            // when activation is worked out.
            if (hidden) copy._activeSelf = false;
            RemapAll(map);
            if (parent != null)
            {
                copy.transform.SetParent(parent, false);
                // An explicit position switches this off altogether, so the source's world
                // rotation is not carried over either.
                if (worldPositionStays && !position.HasValue)
                {
                    copy.transform.position = srcGo.transform.position;
                    copy.transform.rotation = srcGo.transform.rotation;
                }
            }
            // Applied after parenting: under an unrotated, unscaled parent at x = 10, a position
            // of 3 set earlier would become local and end up at 13.
            if (position.HasValue) copy.transform.position = position.Value;
            if (rotation.HasValue) copy.transform.rotation = rotation.Value;
            rt.Objects.RefreshActive(copy);
            if (hidden) rt.Objects.KeepRoomFor(copy);
            built = copy;
        }
        finally { rt.Objects.EndTreeDeferral(built); }
        if (original is GameObject) return (T)(EngineObject)copy;
        return (T)map[original];
    }

    static GameObject CopyTree(GameObject src, Dictionary<EngineObject, EngineObject> map, GameRuntime rt)
    {
        var go = new GameObject(src.name, rt.Scenes.DefaultSceneForNewObjects())
        {
            tag = src.tag,
            layer = src.layer,
        };
        go._activeSelf = src._activeSelf;
        go._activeInHierarchy = false;
        map[src] = go;
        map[src.transform] = go.transform;
        go.transform.CopyLocalFrom(src.transform);
        // Starts at 1 because the new object already has its own transform, mapped above.
        for (int i = 1; i < src._components.Count; i++)
        {
            var c = src._components[i];
            // A destroyed component gets no map entry, so references to it are left as they were.
            if (c.isDestroyed) continue;
            var clone = c.ShallowClone();
            clone.ResetCloneState();
            // Must follow ResetCloneState, which sets the owner to null.
            clone._gameObject = go;
            go._components.Add(clone);
            map[c] = clone;
        }
        var ch = src.transform._children;
        for (int i = 0; i < ch.Count; i++)
        {
            var childCopy = CopyTree(ch[i].gameObject, map, rt);
            // The child was created in a scene, so it leaves that scene's roots before being
            // linked by hand under its parent.
            childCopy._scene?.RemoveRoot(childCopy);
            childCopy.transform._parent = go.transform;
            go.transform._children.Add(childCopy.transform);
            childCopy.transform.MarkDirty();
        }
        return go;
    }

    static void RemapAll(Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var (src, dst) in map)
        {
            if (dst is not Component c || dst is Transform) continue;
            var plan = PlanFor(c.GetType());
            foreach (var f in plan.delegateFields) f.SetValue(c, null);
            foreach (var f in plan.refFields)
            {
                if (f.GetValue(c) is EngineObject o && map.TryGetValue(o, out var mapped)) f.SetValue(c, mapped);
            }
            foreach (var f in plan.listFields)
            {
                var v = f.GetValue(c);
                if (v == null) continue;
                f.SetValue(c, CopyCollection(v, map));
            }
            // Components later in the map still hold source references at this point, so an
            // override cannot rely on their fields.
            c.OnCloned((Component)src);
        }
    }

    /// <summary>
    /// Builds a new collection so copy and source do not share one: [child, outsider, null] becomes
    /// [child's copy, outsider, null].
    /// </summary>
    static object CopyCollection(object v, Dictionary<EngineObject, EngineObject> map)
    {
        if (v is Array arr)
        {
            var copy = (Array)arr.Clone();
            if (typeof(EngineObject).IsAssignableFrom(arr.GetType().GetElementType()))
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is EngineObject o && map.TryGetValue(o, out var m)) copy.SetValue(m, i);
            return copy;
        }
        var list = (IList)v;
        var result = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (item is EngineObject o && map.TryGetValue(o, out var m)) item = m;
            result.Add(item);
        }
        return result;
    }

    static FieldPlan PlanFor(Type t)
    {
        lock (s_plans)
        {
            if (s_plans.TryGetValue(t, out var plan)) return plan;
            plan = new FieldPlan();
            // DeclaredOnly leaves out inherited fields, so each class is visited in turn until an
            // engine base type is reached.
            for (var type = t; type != null && type != typeof(Component) && type != typeof(Behaviour) && type != typeof(MonoBehaviour); type = type.BaseType)
            {
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Readonly fields keep their shallow-copied value, except lists and arrays,
                    // whose items would otherwise be shared with the source.
                    if (f.IsInitOnly && !typeof(IList).IsAssignableFrom(f.FieldType)) continue;
                    var ft = f.FieldType;
                    // A field of another type, such as an interface or a dictionary, joins no
                    // group and keeps its shallow-copied value.
                    if (typeof(Delegate).IsAssignableFrom(ft)) plan.delegateFields.Add(f);
                    else if (typeof(EngineObject).IsAssignableFrom(ft)) plan.refFields.Add(f);
                    else if (ft.IsArray || (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))) plan.listFields.Add(f);
                }
            }
            s_plans[t] = plan;
            return plan;
        }
    }
}
