/*
 * Cloning takes two passes over the template tree that share one map from source objects to their
 * copies. CloneTree first builds every game object and component, then CopyComponentFields walks
 * the same tree and fills the fields. The order matters: a field may refer to a component further
 * down the tree, whose copy must already be in the map. CopyValue decides for each value whether
 * to share it, redirect it through the map or copy it deeply.
 */
using System.Collections;
using System.Reflection;

namespace Gloam.Engine;

/// <summary>
/// Copies a template tree for Instantiate. Each component is made fresh through its constructor (so
/// caches and runtime collections start empty), then its content fields are copied: values, strings,
/// data assets and curves are shared; references into the copied tree point at the copies; lists,
/// arrays and [Serializable] records are copied deeply; events and other runtime objects are not copied.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Keyed by type alone for both FieldsOf and RecordFields. Their keys stay apart in this class:
    /// FieldsOf gets component types, and CopyValue returns every Obj before it reaches
    /// RecordFields.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Clone(GameObject template, Transform? parent)
    {
        // Compares by reference, so two records that are equal by value still get separate copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CloneTree(template, parent, map);
        CopyComponentFields(template, map);
        return root;
    }

    private static GameObject CloneTree(GameObject source, Transform? parent, Dictionary<object, object> map)
    {
        var copy = new GameObject(source.Name, parent) { Tag = source.Tag, Layer = source.Layer };
        // Comes before the components are added, because AddComponent activates a behaviour at
        // once when its object is live and active.
        if (!source.ActiveSelf) copy.SetActive(false);
        copy.Transform.CopyLocalFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var c in source.Components)
        {
            // The constructor of the copy has already made its transform, and AddComponent throws
            // on a second one.
            if (c is Transform || c._destroyed) continue;
            var fresh = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            // FieldsOf leaves out the fields of Behaviour itself, so the flag is carried over
            // here, before AddComponent can act on it.
            if (c is Behaviour sb && fresh is Behaviour fb) fb.Enabled = sb.Enabled;
            copy.AddComponent(fresh);
            map[c] = fresh;
        }
        foreach (var child in source.Transform.Children) CloneTree(child.GameObject, copy.Transform, map);
        return copy;
    }

    private static void CopyComponentFields(GameObject source, Dictionary<object, object> map)
    {
        foreach (var c in source.Components)
        {
            // Must skip the same components as CloneTree, since the map lookup below throws for
            // one without a copy.
            if (c is Transform || c._destroyed) continue;
            var target = map[c];
            foreach (var f in FieldsOf(c.GetType()))
            {
                // Judges the declared type; a field skipped here keeps what the constructor gave
                // it.
                if (!IsContent(f.FieldType)) continue;
                f.SetValue(target, CopyValue(f.GetValue(c), map));
            }
        }
        foreach (var child in source.Transform.Children) CopyComponentFields(child.GameObject, map);
    }

    internal static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var fields)) return fields;
            var list = new List<FieldInfo>();
            // Stops at the engine's base classes, so the copy keeps its own attachment and
            // destroyed flags.
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(Obj) && t != typeof(object); t = t.BaseType)
            {
                // Private fields are only returned by the class that declares them, hence one
                // DeclaredOnly query per level.
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // A readonly List<int> or int is still copied, while a readonly Dictionary
                    // stays the one the constructor made.
                    if (f.IsInitOnly && !f.FieldType.IsValueType && !IsCopiedCollection(f.FieldType)) continue;
                    if (f.IsDefined(typeof(NonSerializedAttribute))) continue;
                    list.Add(f);
                }
            }
            fields = list.ToArray();
            FieldCache[type] = fields;
            return fields;
        }
    }

    private static bool IsCopiedCollection(Type t) => t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));

    private static bool IsContent(Type t)
    {
        if (typeof(Delegate).IsAssignableFrom(t)) return false;
        if (t.IsValueType || t == typeof(string) || typeof(Obj).IsAssignableFrom(t) || t == typeof(AnimationCurve)) return true;
        if (IsCopiedCollection(t)) return true;
        if (t.IsInterface || t.IsAbstract) return true; // may hold a component or a record
        return t.IsDefined(typeof(SerializableAttribute), false);
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case GameObject or Component:
                // A reference that leads outside the copied tree has no entry and keeps pointing
                // at the original.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Obj: return value; // data assets are shared
            case AnimationCurve: return value;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        if (type.IsValueType) return value;
        // An object reached by two paths is copied once, so both paths share the copy.
        if (map.TryGetValue(value, out var done)) return done;
        if (type.IsArray)
        {
            var src = (Array)value;
            var arr = Array.CreateInstance(type.GetElementType()!, src.Length);
            // Registered before the elements are copied, so a cycle back to this array finds the
            // copy instead of recursing forever; lists and records do the same.
            map[value] = arr;
            for (int i = 0; i < src.Length; i++) arr.SetValue(CopyValue(src.GetValue(i), map), i);
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            // The count is only the capacity: for three items the list starts empty with room for
            // three, and Add fills it.
            var list = (IList)Activator.CreateInstance(type, src.Count)!;
            map[value] = list;
            foreach (var item in src) list.Add(CopyValue(item, map));
            return list;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type, nonPublic: true)!;
            map[value] = copy;
            foreach (var f in RecordFields(type))
            {
                if (!IsContent(f.FieldType)) continue;
                f.SetValue(copy, CopyValue(f.GetValue(value), map));
            }
            return copy;
        }
        // Without the attribute or a parameterless constructor, the copy shares the template's
        // object.
        return value;
    }

    private static FieldInfo[] RecordFields(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var fields)) return fields;
            var list = new List<FieldInfo>();
            // Unlike FieldsOf, this keeps readonly fields of every type.
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
                list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(f => !f.IsDefined(typeof(NonSerializedAttribute))));
            fields = list.ToArray();
            FieldCache[type] = fields;
            return fields;
        }
    }
}
