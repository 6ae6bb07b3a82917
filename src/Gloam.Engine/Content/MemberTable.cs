using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Gloam.Engine.Content;

/// <summary>One member content can set: a field (public or private, inherited included) or a property with a public setter.</summary>
internal sealed class ContentMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;
    private Action<object, object?>? _setter;
    private Delegate? _typedSetter;
    private ValueShape? _shape;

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

    /// <summary>The value kind of the member's type (looked up on first use: a record may hold its own type).</summary>
    public ValueShape Shape => _shape ??= ValueShape.Of(Type);

    /// <summary>A field of a class: its value can be stored without boxing (see <see cref="SetTyped{T}"/>).</summary>
    public bool IsClassField => _field is not null && !_field.DeclaringType!.IsValueType;

    public void Set(object target, object? value)
    {
        if (_field is null)
        {
            _property!.SetValue(target, value);
            return;
        }
        (_setter ??= EmitSetter(_field))(target, value);
    }

    /// <summary>
    /// Stores a value of the field's own type without boxing it; only for <see cref="IsClassField"/>
    /// members whose type is exactly <typeparamref name="T"/>. A big scene sets tens of thousands of
    /// numbers and vectors, and a box for each is most of what a load would otherwise leave to collect.
    /// </summary>
    public void SetTyped<T>(object target, T value) =>
        ((Action<object, T>)(_typedSetter ??= EmitTypedSetter<T>(_field!)))(target, value);

    /// <summary>
    /// A field store compiled once: FieldInfo.SetValue costs a few hundred nanoseconds a call, which a big
    /// scene pays tens of thousands of times. Fields of structs (records held boxed) keep SetValue.
    /// </summary>
    private static Action<object, object?> EmitSetter(FieldInfo field)
    {
        var owner = field.DeclaringType!;
        if (owner.IsValueType) return field.SetValue;
        try
        {
            var method = new DynamicMethod("set_" + field.Name, null, new[] { typeof(object), typeof(object) }, owner.Module, skipVisibility: true);
            var il = method.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, owner);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(field.FieldType.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, field.FieldType);
            il.Emit(OpCodes.Stfld, field);
            il.Emit(OpCodes.Ret);
            return (Action<object, object?>)method.CreateDelegate(typeof(Action<object, object?>));
        }
        catch (Exception ex) when (ex is NotSupportedException or InvalidOperationException or PlatformNotSupportedException)
        {
            return field.SetValue;
        }
    }

    private static Action<object, T> EmitTypedSetter<T>(FieldInfo field)
    {
        var owner = field.DeclaringType!;
        try
        {
            var method = new DynamicMethod("set_" + field.Name, null, new[] { typeof(object), typeof(T) }, owner.Module, skipVisibility: true);
            var il = method.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, owner);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Stfld, field);
            il.Emit(OpCodes.Ret);
            return (Action<object, T>)method.CreateDelegate(typeof(Action<object, T>));
        }
        catch (Exception ex) when (ex is NotSupportedException or InvalidOperationException or PlatformNotSupportedException)
        {
            return (target, value) => field.SetValue(target, value);
        }
    }
}

/// <summary>The settable members of one type, by name and by the UTF-8 bytes of the name.</summary>
internal sealed class TypeMembers
{
    private readonly (byte[] Name, ContentMember Member)[] _utf8;

    public TypeMembers(Dictionary<string, ContentMember> byName)
    {
        ByName = byName;
        _utf8 = byName.Values.Select(m => (System.Text.Encoding.UTF8.GetBytes(m.Name), m)).ToArray();
    }

    public Dictionary<string, ContentMember> ByName { get; }

    /// <summary>
    /// The member named by a key's raw UTF-8 bytes, found without making a string (a big scene has tens
    /// of thousands of keys); null when there is none.
    /// </summary>
    public ContentMember? Find(ReadOnlySpan<byte> utf8Name)
    {
        foreach (var (name, member) in _utf8)
        {
            if (name.Length == utf8Name.Length && utf8Name.SequenceEqual(name)) return member;
        }
        return null;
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

    private static readonly ConcurrentDictionary<Type, TypeMembers> Utf8Cache = new();

    public static Dictionary<string, ContentMember> For(Type type) => Cache.GetOrAdd(type, Build);

    /// <summary>The members of a type with a lookup by UTF-8 name; take it once per entry, not per key.</summary>
    public static TypeMembers Members(Type type) => Utf8Cache.GetOrAdd(type, static t => new TypeMembers(For(t)));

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
