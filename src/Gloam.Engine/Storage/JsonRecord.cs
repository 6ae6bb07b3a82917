/*
 * Reads JSON text back into plain records by reflection, and holds the field and element-type
 * rules that the writing half shares. Deserialize parses the text, insists on an object at the
 * root and hands it to ReadValue, which recurses on the declared type: simple values and vectors
 * convert directly, arrays and lists go element by element, and anything else is built field by
 * field from SerializedFields. A path such as "$.items[2].name" grows with the recursion, so a
 * JsonRecordException can say where a value did not fit.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Gloam.Engine.Storage;

public sealed class JsonRecordException(string message) : Exception(message);

/// <summary>
/// The JSON utility for plain records (save files). A record's public fields, and non-public ones marked
/// [SerializeField], are written in declaration order; vectors as {"x","y","z"}, quaternions with "w",
/// colours as {"r","g","b","a"}, enums as their number, lists and arrays as arrays, nested
/// [Serializable] records as objects. The readable form indents by four spaces, one member per line.
/// Reading ignores unknown keys and leaves missing ones at their defaults.
/// </summary>
public static partial class JsonRecord
{
    /// <summary>
    /// Field lists by type, read and filled only under a lock on the dictionary itself, so records
    /// can be handled on several threads.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> Fields = new();

    public static T Deserialize<T>(string json) where T : new() => (T)Deserialize(json, typeof(T));

    public static object Deserialize(string json, Type type)
    {
        JsonDocument doc;
        try
        {
            // The parser's default depth limit of 64 also bounds how deep ReadValue can recurse.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new JsonRecordException($"not valid JSON: {ex.Message}");
        }
        // Elements read from the document's memory, so everything must be turned into ordinary
        // objects before it is disposed.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonRecordException("the text is not a JSON object");
            // ReadValue reports its own conversion failures with a path; this catch is for what
            // escapes its try block, such as a key lookup inside a record.
            try
            {
                return ReadValue(doc.RootElement, type, "$")!;
            }
            catch (InvalidOperationException ex)
            {
                // A key or text with a broken escape (a lone surrogate) cannot be read as a string.
                throw new JsonRecordException($"unreadable text: {ex.Message}");
            }
        }
    }

    /// <summary>
    /// Returns the cached array itself, so callers must not change it. Both reading and writing
    /// follow this list; a change here alters the file format.
    /// </summary>
    public static FieldInfo[] SerializedFields(Type type)
    {
        lock (Fields)
        {
            if (Fields.TryGetValue(type, out var f)) return f;
            var chain = new List<Type>();
            // Inserting at the front puts base classes first: for C : B : A the chain is A, B, C.
            for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Insert(0, t);
            var list = new List<FieldInfo>();
            foreach (var t in chain)
            {
                // DeclaredOnly at each level also reaches private fields of base classes, which a
                // query on the derived type omits. GetFields promises no order, hence the sort.
                foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).OrderBy(x => x.MetadataToken))
                {
                    if (field.IsDefined(typeof(NonSerializedAttribute))) continue;
                    if (field.IsPublic || field.IsDefined(typeof(SerializeFieldAttribute))) list.Add(field);
                }
            }
            f = list.ToArray();
            Fields[type] = f;
            return f;
        }
    }

    /// <summary>
    /// Null means "treat as a record". Only List&lt;&gt; itself matches, not a class derived from
    /// it.
    /// </summary>
    private static Type? ElementType(Type type)
    {
        if (type.IsArray) return type.GetElementType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type.GetGenericArguments()[0];
        return null;
    }

    // ------------------------------------------------------------ reading

    private static object? ReadValue(JsonElement e, Type type, string path)
    {
        try
        {
            if (type == typeof(string)) return e.ValueKind == JsonValueKind.Null ? "" : e.GetString() ?? "";
            if (type == typeof(bool)) return e.ValueKind == JsonValueKind.Number ? e.GetInt32() != 0 : e.GetBoolean();
            // Accepts a name or a number; a number with no named member is kept as it is.
            if (type.IsEnum) return Enum.ToObject(type, e.ValueKind == JsonValueKind.String ? Enum.Parse(type, e.GetString()!) : e.GetInt64());
            // A fraction or an overflow, such as 2.5 or 3000000000 here, throws FormatException
            // and is reported below as a mismatch.
            if (type == typeof(int)) return e.GetInt32();
            if (type == typeof(long)) return e.GetInt64();
            if (type == typeof(short)) return e.GetInt16();
            if (type == typeof(byte)) return e.GetByte();
            if (type == typeof(uint)) return e.GetUInt32();
            if (type == typeof(ulong)) return e.GetUInt64();
            if (type == typeof(float)) return Finite(e.GetSingle(), path);
            if (type == typeof(double)) return FiniteD(e.GetDouble(), path);
            if (type == typeof(Vector2)) return new Vector2(F(e, "x", path), F(e, "y", path));
            if (type == typeof(Vector3)) return new Vector3(F(e, "x", path), F(e, "y", path), F(e, "z", path));
            if (type == typeof(Vector4)) return new Vector4(F(e, "x", path), F(e, "y", path), F(e, "z", path), F(e, "w", path));
            // A missing w reads as 1, so {} gives the identity rotation; a missing alpha below
            // likewise gives 1.
            if (type == typeof(Quaternion)) return new Quaternion(F(e, "x", path), F(e, "y", path), F(e, "z", path), F(e, "w", path, 1f));
            if (type == typeof(Color)) return new Color(F(e, "r", path), F(e, "g", path), F(e, "b", path), F(e, "a", path, 1f));
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or ArgumentException or OverflowException)
        {
            throw new JsonRecordException($"{path}: expected {type.Name}, found {e.ValueKind}");
        }

        var element = ElementType(type);
        if (element is not null)
        {
            if (e.ValueKind != JsonValueKind.Array) throw new JsonRecordException($"{path}: expected an array, found {e.ValueKind}");
            var items = new List<object?>();
            int i = 0;
            foreach (var item in e.EnumerateArray()) items.Add(ReadValue(item, element, $"{path}[{i++}]"));
            if (type.IsArray)
            {
                var arr = Array.CreateInstance(element, items.Count);
                for (int k = 0; k < items.Count; k++) arr.SetValue(items[k], k);
                return arr;
            }
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items) list.Add(item);
            return list;
        }

        if (e.ValueKind != JsonValueKind.Object) throw new JsonRecordException($"{path}: expected an object, found {e.ValueKind}");
        // The constructor runs first, so keys missing from the text keep its initial values. A
        // struct stays boxed here, so SetValue changes the very copy that is returned.
        var record = Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var f in SerializedFields(type))
        {
            // Names match case-sensitively, and the last of duplicate keys wins. A list present in
            // the text replaces the initial one rather than adding to it.
            if (e.TryGetProperty(f.Name, out var member)) f.SetValue(record, ReadValue(member, f.FieldType, path + "." + f.Name));
        }
        return record;

        static float F(JsonElement obj, string name, string path, float fallback = 0f) =>
            obj.TryGetProperty(name, out var v) ? Finite(v.GetSingle(), path + "." + name) : fallback;

        // A number too large for its type reads as infinity; such a value is refused, not carried into play.
        static float Finite(float f, string at) => float.IsFinite(f) ? f : throw new JsonRecordException($"{at}: the number is out of range");
        static double FiniteD(double d, string at) => double.IsFinite(d) ? d : throw new JsonRecordException($"{at}: the number is out of range");
    }
}
