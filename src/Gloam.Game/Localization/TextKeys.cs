using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Gloam.Engine.Content;

namespace Gloam.Game.Localization;

/// <summary>
/// The content check's look-up of text keys: every <see cref="TextKeyAttribute"/> field of a loaded
/// component or data asset, and of the plain objects and lists it holds (dialogue lines), must name an
/// entry of the "LocalizationData" table. An empty key means "no text" and passes.
/// </summary>
public static class TextKeys
{
    private const int MaxDepth = 4;
    private static readonly ConditionalWeakTable<TextAsset, HashSet<string>> Tables = new();
    private static readonly ShapeCache Shapes = new();

    public static void Check(object value, ContentCheckContext context)
    {
        var shape = Shapes.Get(value.GetType());
        if (shape.IsEmpty) return;
        if (context.LoadResource<object>(LocalizationManager.ResourceName) is not TextAsset table) return; // reported by the table's own check
        var names = Tables.GetValue(table, NamesOf);
        if (names.Count == 0) return;
        Visit(value, shape, "", names, context, 0);
    }

    private static HashSet<string> NamesOf(TextAsset table)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            foreach (var item in LocalizationManager.Parse(table.Text).LocalizationItems)
                if (item is not null && !string.IsNullOrEmpty(item.Name)) names.Add(item.Name);
        }
        catch (JsonRecordException)
        {
            // A broken table is reported by its own check; with no names nothing can be judged.
        }
        return names;
    }

    private static void Visit(object value, Shape shape, string at, HashSet<string> names, ContentCheckContext context, int depth)
    {
        foreach (var field in shape.Keys)
        {
            if (field.GetValue(value) is string key && key.Length > 0 && !names.Contains(key))
                context.Error(Join(at, field), $"no text named \"{key}\" in the text table \"{LocalizationManager.ResourceName}\"");
        }
        if (depth >= MaxDepth) return;
        foreach (var field in shape.Nested)
        {
            switch (field.GetValue(value))
            {
                case null or string: break;
                case IList list:
                    for (int i = 0; i < list.Count; i++)
                    {
                        if (list[i] is { } element && Shapes.Get(element.GetType()) is { IsEmpty: false } inner)
                            Visit(element, inner, Join(at, field) + "[" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]", names, context, depth + 1);
                    }
                    break;
                case var child when Shapes.Get(child.GetType()) is { IsEmpty: false } inner:
                    Visit(child, inner, Join(at, field), names, context, depth + 1);
                    break;
            }
        }
    }

    // Content names a field as declared, so the path uses that name.
    private static string Join(string at, FieldInfo field) => at.Length == 0 ? field.Name : at + "." + field.Name;

    private sealed record Shape(FieldInfo[] Keys, FieldInfo[] Nested)
    {
        public bool IsEmpty => Keys.Length == 0 && Nested.Length == 0;
    }

    // Per type: its key fields, and its fields that can hold objects with keys (plain game classes, lists
    // and arrays of them). Engine objects and scene references are not walked: they are checked as their own fills.
    private sealed class ShapeCache
    {
        private readonly ConditionalWeakTable<Type, Shape> _shapes = new();

        public Shape Get(Type type) => _shapes.GetValue(type, Build);

        private static Shape Build(Type type)
        {
            var keys = new List<FieldInfo>();
            var nested = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (field.FieldType == typeof(string))
                    {
                        if (field.IsDefined(typeof(TextKeyAttribute), inherit: true)) keys.Add(field);
                    }
                    else if (MayHoldKeys(field.FieldType)) nested.Add(field);
                }
            }
            return new Shape(keys.ToArray(), nested.ToArray());
        }

        private static bool MayHoldKeys(Type type)
        {
            if (type.IsArray) return MayHoldKeys(type.GetElementType()!);
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return MayHoldKeys(type.GetGenericArguments()[0]);
            return type.IsClass && type.Assembly == typeof(TextKeys).Assembly && !typeof(Gloam.Engine.Obj).IsAssignableFrom(type);
        }
    }
}
