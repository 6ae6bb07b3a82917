using System.Collections.Concurrent;
using System.Reflection;

namespace Gloam.Engine.Content;

/// <summary>One member content can set: a field (public or private, inherited included) or a property with a public setter.</summary>
internal sealed class ContentMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public ContentMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    public ContentMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }
    public Type Type { get; }

    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

/// <summary>
/// The settable members of a type, by exact name, cached per type. Fields come from the type and its
/// bases up to the engine's own base classes (whose bookkeeping is not content); the most derived of two
/// same-named fields wins. Events, delegates, [NonSerialized] and compiler-made fields are left out.
/// </summary>
internal static class MemberTable
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, ContentMember>> Cache = new();

    private static readonly HashSet<Type> StopTypes = new()
    {
        typeof(object), typeof(ValueType), typeof(Obj), typeof(Component), typeof(Behaviour), typeof(DataAsset),
    };

    public static Dictionary<string, ContentMember> For(Type type) => Cache.GetOrAdd(type, Build);

    private static Dictionary<string, ContentMember> Build(Type type)
    {
        var members = new Dictionary<string, ContentMember>(StringComparer.Ordinal);
        for (var t = type; t is not null && !StopTypes.Contains(t); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.Name.Contains('<') || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                members.TryAdd(f.Name, new ContentMember(f));
            }
        }
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (p.SetMethod is not { IsPublic: true } || p.GetIndexParameters().Length > 0) continue;
            if (p.DeclaringType == typeof(Obj) || p.DeclaringType == typeof(Component)) continue;
            if (typeof(Delegate).IsAssignableFrom(p.PropertyType)) continue;
            members.TryAdd(p.Name, new ContentMember(p));
        }
        return members;
    }

    /// <summary>A member whose name differs only by case or a leading underscore, for "did you mean" hints.</summary>
    public static string? Closest(Dictionary<string, ContentMember> members, string name)
    {
        var bare = name.TrimStart('_');
        foreach (var m in members.Keys)
        {
            if (string.Equals(m.TrimStart('_'), bare, StringComparison.OrdinalIgnoreCase)) return m;
        }
        return null;
    }
}
