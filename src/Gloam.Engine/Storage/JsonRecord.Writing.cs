using System.Buffers;
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Gloam.Engine.Storage;

/// <summary>
/// Writing. Every declared type gets a writer plan once: how its value is written and, for a record, a
/// getter per field compiled to read the field as its own type, so numbers and vectors are never boxed.
/// Values are written by their declared type, as they always were: a field of a base type writes the
/// base's fields, a null record is written as a new one, a null list as [] and a null string as "".
/// </summary>
public static partial class JsonRecord
{
    private static readonly ConcurrentDictionary<Type, ValuePlan> Plans = new();

    private static ValuePlan PlanFor(Type type) => Plans.GetOrAdd(type, static t => MakePlan(t));

    private static ValuePlan<T> PlanFor<T>() => (ValuePlan<T>)PlanFor(typeof(T));

    private static ValuePlan MakePlan(Type type)
    {
        if (type == typeof(string)) return new StringPlan();
        if (type == typeof(bool)) return new BoolPlan();
        if (type.IsEnum) return Make(typeof(EnumPlan<>), type);
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(uint) || type == typeof(ulong))
            return Make(typeof(IntegerPlan<>), type);
        if (type == typeof(float)) return new FloatPlan();
        if (type == typeof(double)) return new DoublePlan();
        if (type == typeof(Vector2)) return new Vector2Plan();
        if (type == typeof(Vector3)) return new Vector3Plan();
        if (type == typeof(Vector4)) return new Vector4Plan();
        if (type == typeof(Quaternion)) return new QuaternionPlan();
        if (type == typeof(Color)) return new ColorPlan();

        var element = ElementType(type);
        if (element is not null)
        {
            if (type.IsSZArray) return Make(typeof(ArrayPlan<>), element);
            if (!type.IsArray) return Make(typeof(ListPlan<>), element);
            return Make(typeof(SequencePlan<,>), type, element);   // a multi-dimensional array, written flat
        }
        return Make(typeof(RecordPlan<>), type);

        static ValuePlan Make(Type plan, params Type[] args) => (ValuePlan)Activator.CreateInstance(plan.MakeGenericType(args))!;
    }

    // ------------------------------------------------------------ plans

    private abstract class ValuePlan
    {
        /// <summary>Writes a value held as an object (the record itself, elements of a multi-dimensional array).</summary>
        public abstract void WriteBoxed(TextBuffer text, object? value, bool pretty, int depth);
    }

    private abstract class ValuePlan<T> : ValuePlan
    {
        public abstract void Write(TextBuffer text, T value, bool pretty, int depth);

        public sealed override void WriteBoxed(TextBuffer text, object? value, bool pretty, int depth) => Write(text, (T)value!, pretty, depth);
    }

    private sealed class StringPlan : ValuePlan<string?>
    {
        public override void Write(TextBuffer text, string? value, bool pretty, int depth) => text.AppendQuoted(value ?? "");
    }

    private sealed class BoolPlan : ValuePlan<bool>
    {
        public override void Write(TextBuffer text, bool value, bool pretty, int depth) => text.Append(value ? "true" : "false");
    }

    private sealed class IntegerPlan<T> : ValuePlan<T> where T : struct, ISpanFormattable
    {
        public override void Write(TextBuffer text, T value, bool pretty, int depth) => text.AppendFormatted(value, default);
    }

    /// <summary>An enum as its number (Int64, as ever: an unsigned value past Int64.MaxValue throws).</summary>
    private sealed class EnumPlan<T> : ValuePlan<T> where T : struct, Enum
    {
        private static readonly TypeCode Underlying = Type.GetTypeCode(Enum.GetUnderlyingType(typeof(T)));

        public override void Write(TextBuffer text, T value, bool pretty, int depth)
        {
            long number;
            switch (Underlying)
            {
                case TypeCode.SByte: number = Unsafe.As<T, sbyte>(ref value); break;
                case TypeCode.Byte: number = Unsafe.As<T, byte>(ref value); break;
                case TypeCode.Int16: number = Unsafe.As<T, short>(ref value); break;
                case TypeCode.UInt16: number = Unsafe.As<T, ushort>(ref value); break;
                case TypeCode.Int32: number = Unsafe.As<T, int>(ref value); break;
                case TypeCode.UInt32: number = Unsafe.As<T, uint>(ref value); break;
                case TypeCode.Int64: number = Unsafe.As<T, long>(ref value); break;
                default: number = Convert.ToInt64(value, CultureInfo.InvariantCulture); break;
            }
            text.AppendFormatted(number, default);
        }
    }

    private sealed class FloatPlan : ValuePlan<float>
    {
        public override void Write(TextBuffer text, float value, bool pretty, int depth) => text.AppendFloat(value);
    }

    private sealed class DoublePlan : ValuePlan<double>
    {
        public override void Write(TextBuffer text, double value, bool pretty, int depth)
        {
            if (double.IsNaN(value) || double.IsInfinity(value)) { text.Append("0.0"); return; }
            text.AppendWithPoint(value);
        }
    }

    private sealed class Vector2Plan : ValuePlan<Vector2>
    {
        public override void Write(TextBuffer text, Vector2 v, bool pretty, int depth) => WriteFloats(text, Xyzw, [v.X, v.Y], pretty, depth);
    }

    private sealed class Vector3Plan : ValuePlan<Vector3>
    {
        public override void Write(TextBuffer text, Vector3 v, bool pretty, int depth) => WriteFloats(text, Xyzw, [v.X, v.Y, v.Z], pretty, depth);
    }

    private sealed class Vector4Plan : ValuePlan<Vector4>
    {
        public override void Write(TextBuffer text, Vector4 v, bool pretty, int depth) => WriteFloats(text, Xyzw, [v.X, v.Y, v.Z, v.W], pretty, depth);
    }

    private sealed class QuaternionPlan : ValuePlan<Quaternion>
    {
        public override void Write(TextBuffer text, Quaternion q, bool pretty, int depth) => WriteFloats(text, Xyzw, [q.X, q.Y, q.Z, q.W], pretty, depth);
    }

    private sealed class ColorPlan : ValuePlan<Color>
    {
        public override void Write(TextBuffer text, Color c, bool pretty, int depth) => WriteFloats(text, Rgba, [c.R, c.G, c.B, c.A], pretty, depth);
    }

    private static readonly string[] Xyzw = ["\"x\"", "\"y\"", "\"z\"", "\"w\""];
    private static readonly string[] Rgba = ["\"r\"", "\"g\"", "\"b\"", "\"a\""];

    /// <summary>
    /// A vector-like object: each value under the quoted name at its index, one member a line at depth + 1
    /// when readable. The values come in a span on the stack, so nothing is allocated.
    /// </summary>
    private static void WriteFloats(TextBuffer text, string[] quotedNames, ReadOnlySpan<float> values, bool pretty, int depth)
    {
        text.Append('{');
        for (var i = 0; i < values.Length; i++)
        {
            if (i > 0) text.Append(',');
            text.NewLine(pretty, depth + 1);
            text.Append(quotedNames[i]);
            text.Append(pretty ? ": " : ":");
            text.AppendFloat(values[i]);
        }
        text.NewLine(pretty, depth);
        text.Append('}');
    }

    private sealed class ListPlan<T> : ValuePlan<List<T>?>
    {
        private ValuePlan<T>? _element;

        public override void Write(TextBuffer text, List<T>? list, bool pretty, int depth)
        {
            if (list is null || list.Count == 0) { text.Append("[]"); return; }
            WriteElements(text, CollectionsMarshal.AsSpan(list), _element ??= PlanFor<T>(), pretty, depth);
        }
    }

    private sealed class ArrayPlan<T> : ValuePlan<T[]?>
    {
        private ValuePlan<T>? _element;

        public override void Write(TextBuffer text, T[]? array, bool pretty, int depth)
        {
            if (array is null || array.Length == 0) { text.Append("[]"); return; }
            WriteElements(text, array, _element ??= PlanFor<T>(), pretty, depth);
        }
    }

    /// <summary>Any other enumerable the writer treats as a list (multi-dimensional arrays): elements in enumeration order.</summary>
    private sealed class SequencePlan<TSequence, T> : ValuePlan<TSequence?> where TSequence : class, IEnumerable
    {
        public override void Write(TextBuffer text, TSequence? items, bool pretty, int depth)
        {
            var list = new List<T>();
            if (items is not null)
            {
                foreach (var item in items) list.Add((T)item!);
            }
            if (list.Count == 0) { text.Append("[]"); return; }
            WriteElements(text, CollectionsMarshal.AsSpan(list), PlanFor<T>(), pretty, depth);
        }
    }

    /// <summary>A non-empty sequence: one element a line at depth + 1 when readable.</summary>
    private static void WriteElements<T>(TextBuffer text, ReadOnlySpan<T> items, ValuePlan<T> element, bool pretty, int depth)
    {
        text.Append('[');
        for (var i = 0; i < items.Length; i++)
        {
            if (i > 0) text.Append(',');
            text.NewLine(pretty, depth + 1);
            element.Write(text, items[i], pretty, depth + 1);
        }
        text.NewLine(pretty, depth);
        text.Append(']');
    }

    private sealed class RecordPlan<T> : ValuePlan<T>
    {
        private FieldPlan[]? _fields;   // made on first write, so a record may hold its own type

        public override void Write(TextBuffer text, T value, bool pretty, int depth)
        {
            var fields = _fields ??= SerializedFields(typeof(T)).Select(FieldPlan.For).ToArray();
            // A struct is never null (a nullable one comes out of CreateInstance as null again), so it can skip its box.
            if (typeof(T).IsValueType && fields.Length == 0) { text.Append("{}"); return; }
            object? owner = value;   // a class as it is; a struct boxed once for its field getters
            owner ??= Activator.CreateInstance(typeof(T));
            if (fields.Length == 0) { text.Append("{}"); return; }
            text.Append('{');
            for (var i = 0; i < fields.Length; i++)
            {
                if (i > 0) text.Append(',');
                text.NewLine(pretty, depth + 1);
                text.Append(fields[i].QuotedName);
                text.Append(pretty ? ": " : ":");
                fields[i].Write(text, owner!, pretty, depth + 1);
            }
            text.NewLine(pretty, depth);
            text.Append('}');
        }
    }

    private abstract class FieldPlan
    {
        protected FieldPlan(FieldInfo field)
        {
            var name = new TextBuffer();
            try
            {
                name.AppendQuoted(field.Name);
                QuotedName = name.ToString();
            }
            finally
            {
                name.Dispose();
            }
        }

        /// <summary>The field's name as a JSON string, quotes included.</summary>
        public string QuotedName { get; }

        public abstract void Write(TextBuffer text, object owner, bool pretty, int depth);

        public static FieldPlan For(FieldInfo field) =>
            (FieldPlan)Activator.CreateInstance(typeof(FieldPlan<>).MakeGenericType(field.FieldType), field)!;
    }

    private sealed class FieldPlan<T>(FieldInfo field) : FieldPlan(field)
    {
        private readonly Func<object, T> _get = EmitGetter(field);
        private ValuePlan<T>? _plan;

        public override void Write(TextBuffer text, object owner, bool pretty, int depth) =>
            (_plan ??= PlanFor<T>()).Write(text, _get(owner), pretty, depth);

        /// <summary>
        /// A field read compiled once, returning the field as its own type; FieldInfo.GetValue would box
        /// every number and vector of a save file.
        /// </summary>
        private static Func<object, T> EmitGetter(FieldInfo field)
        {
            var owner = field.DeclaringType!;
            try
            {
                var method = new DynamicMethod("get_" + field.Name, typeof(T), new[] { typeof(object) }, owner.Module, skipVisibility: true);
                var il = method.GetILGenerator();
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(owner.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, owner);
                il.Emit(OpCodes.Ldfld, field);
                il.Emit(OpCodes.Ret);
                return (Func<object, T>)method.CreateDelegate(typeof(Func<object, T>));
            }
            catch (Exception ex) when (ex is NotSupportedException or InvalidOperationException or PlatformNotSupportedException)
            {
                return o => (T)field.GetValue(o)!;
            }
        }
    }

    // ------------------------------------------------------------ text

    /// <summary>Growing text in a pooled buffer; Dispose gives the buffer back.</summary>
    private sealed class TextBuffer : IDisposable
    {
        private char[] _chars = ArrayPool<char>.Shared.Rent(4096);
        private int _length;

        public void Append(char c)
        {
            if (_length == _chars.Length) Grow(1);
            _chars[_length++] = c;
        }

        public void Append(ReadOnlySpan<char> s)
        {
            if (_length + s.Length > _chars.Length) Grow(s.Length);
            s.CopyTo(_chars.AsSpan(_length));
            _length += s.Length;
        }

        public void NewLine(bool pretty, int depth)
        {
            if (!pretty) return;
            var n = 1 + depth * 4;
            if (_length + n > _chars.Length) Grow(n);
            _chars[_length] = '\n';
            _chars.AsSpan(_length + 1, n - 1).Fill(' ');
            _length += n;
        }

        public void AppendFormatted<T>(T value, ReadOnlySpan<char> format) where T : ISpanFormattable
        {
            for (var room = 32; ; room *= 4)
            {
                if (_length + room > _chars.Length) Grow(room);
                if (value.TryFormat(_chars.AsSpan(_length), out var written, format, CultureInfo.InvariantCulture))
                {
                    _length += written;
                    return;
                }
            }
        }

        /// <summary>The shortest text that reads back to the same value, with ".0" when it would read as a whole number.</summary>
        public void AppendWithPoint<T>(T value) where T : ISpanFormattable
        {
            var start = _length;
            AppendFormatted(value, "R");
            if (_chars.AsSpan(start, _length - start).IndexOfAny('.', 'E') < 0) Append(".0");
        }

        public void AppendFloat(float f)
        {
            if (float.IsNaN(f) || float.IsInfinity(f)) { Append("0.0"); return; }
            AppendWithPoint(f);
        }

        /// <summary>A JSON string: quotes, the escapes JSON requires, everything else as it is.</summary>
        public void AppendQuoted(string s)
        {
            Append('"');
            var span = s.AsSpan();
            var run = 0;
            for (var i = 0; i < span.Length; i++)
            {
                var ch = span[i];
                if (ch >= 0x20 && ch != '"' && ch != '\\') continue;
                Append(span[run..i]);
                run = i + 1;
                switch (ch)
                {
                    case '"': Append("\\\""); break;
                    case '\\': Append("\\\\"); break;
                    case '\n': Append("\\n"); break;
                    case '\r': Append("\\r"); break;
                    case '\t': Append("\\t"); break;
                    case '\b': Append("\\b"); break;
                    case '\f': Append("\\f"); break;
                    default:
                        Append("\\u");
                        AppendFormatted((int)ch, "x4");
                        break;
                }
            }
            Append(span[run..]);
            Append('"');
        }

        private void Grow(int more)
        {
            var bigger = ArrayPool<char>.Shared.Rent(Math.Max(_chars.Length * 2, _length + more));
            _chars.AsSpan(0, _length).CopyTo(bigger);
            ArrayPool<char>.Shared.Return(_chars);
            _chars = bigger;
        }

        public override string ToString() => new(_chars, 0, _length);

        public void Dispose()
        {
            if (_chars.Length > 0) ArrayPool<char>.Shared.Return(_chars);
            _chars = Array.Empty<char>();
            _length = 0;
        }
    }
}
