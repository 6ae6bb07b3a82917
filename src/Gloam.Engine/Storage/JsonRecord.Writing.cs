using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Gloam.Engine.Storage;

/// <summary>
/// Writing: a plain walk over the record through <see cref="Utf8JsonWriter"/>, which lays out objects,
/// arrays, names and indentation. Numbers and strings are formatted here and written raw, so the text
/// stays as save files have always had it: floats in their shortest round-trip form with ".0" when
/// whole (a non-finite one as 0.0), strings with only the escapes JSON requires. Values are written by
/// their declared type: a field of a base type writes the base's fields, a null record is written as a
/// new one, a null list as [] and a null string as "".
/// </summary>
public static partial class JsonRecord
{
    private static readonly JsonWriterOptions Pretty = new()
    {
        Indented = true,
        IndentSize = 4,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    private static readonly JsonWriterOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true };

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The record as JSON text.</summary>
    public static string Serialize(object record, bool pretty = true) => Utf8.GetString(Write(record, pretty));

    /// <summary>The record as UTF-8 JSON, the bytes of its save file.</summary>
    public static byte[] SerializeToUtf8(object record, bool pretty = true) => Write(record, pretty).ToArray();

    // Save files are written often: the buffer, the writers and the scratch room are kept per thread.
    [ThreadStatic] private static ArrayBufferWriter<byte>? _buffer;
    [ThreadStatic] private static Utf8JsonWriter? _prettyWriter;
    [ThreadStatic] private static Utf8JsonWriter? _compactWriter;
    [ThreadStatic] private static Scratch? _prettyScratch;
    [ThreadStatic] private static Scratch? _compactScratch;
    [ThreadStatic] private static bool _writing;

    /// <summary>The bytes, valid until the next write on this thread.</summary>
    private static ReadOnlySpan<byte> Write(object record, bool pretty)
    {
        // A record whose field getter writes a record itself gets fresh state rather than the shared one.
        if (_writing) return WriteFresh(record, pretty);
        var buffer = _buffer ??= new ArrayBufferWriter<byte>(4096);
        buffer.ResetWrittenCount();
        var w = pretty ? (_prettyWriter ??= new Utf8JsonWriter(buffer, Pretty)) : (_compactWriter ??= new Utf8JsonWriter(buffer, Compact));
        w.Reset(buffer);
        var scratch = pretty ? (_prettyScratch ??= new Scratch(true)) : (_compactScratch ??= new Scratch(false));
        scratch.InArray = false;
        _writing = true;
        try
        {
            WriteValue(w, record, record.GetType(), scratch);
            w.Flush();
        }
        finally
        {
            _writing = false;
        }
        return buffer.WrittenSpan;
    }

    private static byte[] WriteFresh(object record, bool pretty)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var w = new Utf8JsonWriter(buffer, pretty ? Pretty : Compact)) WriteValue(w, record, record.GetType(), new Scratch(pretty));
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Reusable room for one number or string's text while a record is written.</summary>
    private sealed class Scratch(bool pretty)
    {
        public readonly bool Pretty = pretty;
        public char[] Chars = new char[64];
        public byte[] Bytes = new byte[192];

        /// <summary>Set while the values written are elements of an array.</summary>
        public bool InArray;
    }

    // The writer places raw values as they are: after a name that is right, but an array element needs
    // the line break and indentation the writer gives every other element.
    private static void WriteRaw(Utf8JsonWriter w, ReadOnlySpan<byte> value, Scratch scratch)
    {
        if (!scratch.Pretty || !scratch.InArray)
        {
            w.WriteRawValue(value, skipInputValidation: true);
            return;
        }
        var indent = 4 * w.CurrentDepth;
        var rented = ArrayPool<byte>.Shared.Rent(1 + indent + value.Length);
        try
        {
            rented[0] = (byte)'\n';
            rented.AsSpan(1, indent).Fill((byte)' ');
            value.CopyTo(rented.AsSpan(1 + indent));
            w.WriteRawValue(rented.AsSpan(0, 1 + indent + value.Length), skipInputValidation: true);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static void WriteValue(Utf8JsonWriter w, object? value, Type type, Scratch scratch)
    {
        if (type == typeof(string)) { WriteString(w, (string?)value ?? "", scratch); return; }
        if (type == typeof(bool)) { w.WriteBooleanValue((bool)value!); return; }
        // An enum as its number (Int64, as ever: an unsigned value past Int64.MaxValue throws).
        if (type.IsEnum) { w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); return; }
        if (type == typeof(int)) { w.WriteNumberValue((int)value!); return; }
        if (type == typeof(long)) { w.WriteNumberValue((long)value!); return; }
        if (type == typeof(short)) { w.WriteNumberValue((short)value!); return; }
        if (type == typeof(byte)) { w.WriteNumberValue((byte)value!); return; }
        if (type == typeof(uint)) { w.WriteNumberValue((uint)value!); return; }
        if (type == typeof(ulong)) { w.WriteNumberValue((ulong)value!); return; }
        if (type == typeof(float)) { WriteFloat(w, (float)value!, scratch); return; }
        if (type == typeof(double)) { WriteDouble(w, (double)value!, scratch); return; }
        if (type == typeof(Vector2)) { var v = (Vector2)value!; WriteFloats(w, "xyzw", [v.X, v.Y], scratch); return; }
        if (type == typeof(Vector3)) { var v = (Vector3)value!; WriteFloats(w, "xyzw", [v.X, v.Y, v.Z], scratch); return; }
        if (type == typeof(Vector4)) { var v = (Vector4)value!; WriteFloats(w, "xyzw", [v.X, v.Y, v.Z, v.W], scratch); return; }
        if (type == typeof(Quaternion)) { var q = (Quaternion)value!; WriteFloats(w, "xyzw", [q.X, q.Y, q.Z, q.W], scratch); return; }
        if (type == typeof(Color)) { var c = (Color)value!; WriteFloats(w, "rgba", [c.R, c.G, c.B, c.A], scratch); return; }

        var element = ElementType(type);
        if (element is not null)
        {
            // Lists, arrays and multi-dimensional arrays (flat, in enumeration order).
            w.WriteStartArray();
            if (value is IEnumerable items)
            {
                foreach (var item in items)
                {
                    scratch.InArray = true;
                    WriteValue(w, item, element, scratch);
                }
            }
            w.WriteEndArray();
            scratch.InArray = false;
            return;
        }

        value ??= Activator.CreateInstance(type);
        scratch.InArray = false;
        w.WriteStartObject();
        foreach (var field in SerializedFields(type))
        {
            w.WritePropertyName(field.Name);
            WriteValue(w, field.GetValue(value), field.FieldType, scratch);
        }
        w.WriteEndObject();
    }

    private static void WriteFloats(Utf8JsonWriter w, string names, ReadOnlySpan<float> values, Scratch scratch)
    {
        scratch.InArray = false;
        w.WriteStartObject();
        for (var i = 0; i < values.Length; i++)
        {
            w.WritePropertyName(names.AsSpan(i, 1));
            WriteFloat(w, values[i], scratch);
        }
        w.WriteEndObject();
    }

    private static void WriteFloat(Utf8JsonWriter w, float f, Scratch scratch)
    {
        if (!float.IsFinite(f)) { WriteRaw(w, "0.0"u8, scratch); return; }
        f.TryFormat(scratch.Chars, out var n, "R", CultureInfo.InvariantCulture);
        WriteNumberText(w, scratch, n);
    }

    private static void WriteDouble(Utf8JsonWriter w, double d, Scratch scratch)
    {
        if (!double.IsFinite(d)) { WriteRaw(w, "0.0"u8, scratch); return; }
        d.TryFormat(scratch.Chars, out var n, "R", CultureInfo.InvariantCulture);
        WriteNumberText(w, scratch, n);
    }

    // The shortest text that reads back to the same value, with ".0" when it would read as a whole number.
    private static void WriteNumberText(Utf8JsonWriter w, Scratch scratch, int length)
    {
        var chars = scratch.Chars.AsSpan(0, length);
        var bytes = scratch.Bytes.AsSpan();
        for (var i = 0; i < length; i++) bytes[i] = (byte)chars[i];
        if (chars.IndexOfAny('.', 'E') < 0)
        {
            bytes[length++] = (byte)'.';
            bytes[length++] = (byte)'0';
        }
        WriteRaw(w, bytes[..length], scratch);
    }

    /// <summary>A JSON string: quotes, the escapes JSON requires, everything else as it is.</summary>
    private static void WriteString(Utf8JsonWriter w, string s, Scratch scratch)
    {
        var room = s.Length * 6 + 2;
        if (scratch.Chars.Length < room) scratch.Chars = new char[Math.Max(room, scratch.Chars.Length * 2)];
        var chars = scratch.Chars;
        var n = 0;
        chars[n++] = '"';
        foreach (var ch in s)
        {
            if (ch >= 0x20 && ch != '"' && ch != '\\') { chars[n++] = ch; continue; }
            chars[n++] = '\\';
            switch (ch)
            {
                case '"': chars[n++] = '"'; break;
                case '\\': chars[n++] = '\\'; break;
                case '\n': chars[n++] = 'n'; break;
                case '\r': chars[n++] = 'r'; break;
                case '\t': chars[n++] = 't'; break;
                case '\b': chars[n++] = 'b'; break;
                case '\f': chars[n++] = 'f'; break;
                default:
                    chars[n++] = 'u';
                    ((int)ch).TryFormat(chars.AsSpan(n), out var written, "x4", CultureInfo.InvariantCulture);
                    n += written;
                    break;
            }
        }
        chars[n++] = '"';
        var byteCount = Utf8.GetByteCount(chars.AsSpan(0, n));
        if (scratch.Bytes.Length < byteCount) scratch.Bytes = new byte[Math.Max(byteCount, scratch.Bytes.Length * 2)];
        var length = Utf8.GetBytes(chars.AsSpan(0, n), scratch.Bytes);
        WriteRaw(w, scratch.Bytes.AsSpan(0, length), scratch);
    }
}
