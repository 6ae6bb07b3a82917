using System.Collections.Concurrent;
using System.Numerics;

namespace Gloam.Engine.Content;

internal enum ValueKind
{
    String, Bool, Float, Double, Enum, Integer, Vector2, Vector3, Vector4, Quaternion, Color, Curve, LayerMask,
    List, ObjectValue, Record, Unsupported,
}

/// <summary>
/// What kind of content value a field type takes, worked out once per type (attribute and
/// reflection checks are far too slow to repeat for every value of a big scene).
/// </summary>
internal sealed class ValueShape
{
    private static readonly ConcurrentDictionary<Type, ValueShape> Shapes = new();

    private ValueShape(Type declared)
    {
        var underlying = Nullable.GetUnderlyingType(declared);
        IsNullable = underlying is not null;
        var t = underlying ?? declared;
        Type = t;
        Kind = KindOf(t);
        if (Kind == ValueKind.Enum)
        {
            EnumNames = Enum.GetNames(t).ToDictionary(n => n, n => Enum.Parse(t, n), StringComparer.Ordinal);
            IsFlags = t.IsDefined(typeof(FlagsAttribute), false);
            EnumWhat = $"one of {string.Join(", ", EnumNames.Keys)} ({t.Name})" + (IsFlags ? " or an array of them" : "");
        }
        if (Kind == ValueKind.List)
        {
            IsArray = t.IsArray;
            Element = t.IsArray ? t.GetElementType() : t.GetGenericArguments()[0];
            var make = typeof(ValueShape).GetMethod(t.IsArray ? nameof(MakeArray) : nameof(MakeList), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
            NewList = make.MakeGenericMethod(Element!).CreateDelegate<Func<int, System.Collections.IList>>();
        }
        IsPlainStruct = !IsNullable && (Kind is ValueKind.Float or ValueKind.Double or ValueKind.Bool or ValueKind.Vector2 or ValueKind.Vector3
            or ValueKind.Vector4 or ValueKind.Quaternion or ValueKind.Color or ValueKind.LayerMask || (Kind == ValueKind.Integer && t == typeof(int)));
        IsOpen = t.IsAbstract || t.IsInterface;
        CanSelectSubtype = IsOpen || (!t.IsValueType && !t.IsSealed && !MemberTable.For(t).ContainsKey("type"));
        IsContentRecord = typeof(DataAsset).IsAssignableFrom(t) || t.IsDefined(typeof(SerializableAttribute), false);
    }

    public static ValueShape Of(Type type) => Shapes.GetOrAdd(type, static t => new ValueShape(t));

    public Type Type { get; }
    public ValueKind Kind { get; }
    public bool IsNullable { get; }
    public Dictionary<string, object>? EnumNames { get; }
    public bool IsFlags { get; }
    public string? EnumWhat { get; }
    public Type? Element { get; }

    /// <summary>A list-kind shape that is a T[] (filled by index) rather than a List&lt;T&gt;.</summary>
    public bool IsArray { get; }

    /// <summary>The shape of <see cref="Element"/> (looked up on first use: a record may hold a list of itself).</summary>
    public ValueShape ElementShape => _elementShape ??= Of(Element!);

    private ValueShape? _elementShape;

    /// <summary>An empty List&lt;T&gt; (capacity n) or a T[n] for a list-kind shape.</summary>
    public Func<int, System.Collections.IList> NewList { get; } = static _ => throw new InvalidOperationException("not a list shape");

    private static System.Collections.IList MakeList<T>(int n) => new List<T>(n);

    private static System.Collections.IList MakeArray<T>(int n) => new T[n];

    /// <summary>A number, bool, vector, quaternion, colour or layer mask (not nullable): read and stored without a box.</summary>
    public bool IsPlainStruct { get; }

    /// <summary>Abstract or an interface: an object value must name its concrete type with "type".</summary>
    public bool IsOpen { get; }

    /// <summary>"type" in an object value picks a subtype (never for structs, sealed types or records with a "type" field).</summary>
    public bool CanSelectSubtype { get; }

    /// <summary>A [Serializable] record or a data asset: content may create it from an object value.</summary>
    public bool IsContentRecord { get; }

    private static ValueKind KindOf(Type t)
    {
        if (t == typeof(string)) return ValueKind.String;
        if (t == typeof(bool)) return ValueKind.Bool;
        if (t == typeof(float)) return ValueKind.Float;
        if (t == typeof(double)) return ValueKind.Double;
        if (t.IsEnum) return ValueKind.Enum;
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
            || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong)) return ValueKind.Integer;
        if (t == typeof(Vector2)) return ValueKind.Vector2;
        if (t == typeof(Vector3)) return ValueKind.Vector3;
        if (t == typeof(Vector4)) return ValueKind.Vector4;
        if (t == typeof(Quaternion)) return ValueKind.Quaternion;
        if (t == typeof(Color)) return ValueKind.Color;
        if (t == typeof(AnimationCurve)) return ValueKind.Curve;
        if (t == typeof(LayerMask)) return ValueKind.LayerMask;
        if (t.IsArray && t.GetArrayRank() == 1) return ValueKind.List;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return ValueKind.List;
        if (typeof(Obj).IsAssignableFrom(t) || t.IsInterface) return ValueKind.ObjectValue;
        if (t.IsPrimitive || t.IsPointer || t.IsArray || t.IsGenericType || t == typeof(object) || t == typeof(decimal)
            || typeof(Delegate).IsAssignableFrom(t)) return ValueKind.Unsupported;
        return ValueKind.Record;
    }
}
