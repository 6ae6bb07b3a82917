using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Gloam.Engine.Content;

/// <summary>
/// Values: one JSON form per kind. Numbers, true/false, strings, enums by name (an array of names for
/// [Flags]), Vector2/3/4 as [x, y(, z(, w))], Quaternion as Euler degrees [x, y, z] or {x, y, z, w},
/// Color as "#rrggbb(aa)" or [r, g, b(, a)], AnimationCurve as {"keys": [[t, v], [t, v, in, out]]} or
/// "linear"/"easeInOut", LayerMask as ["Default", "Floor"], arrays and List&lt;T&gt; as arrays,
/// [Serializable] records as objects ("type" picks a subtype), objects and components as "ref:...",
/// templates and data assets as "asset:...".
/// </summary>
internal sealed partial class FileLoader
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, object>> EnumNames = new();

    private static bool SkipNothing(string key) => false;

    /// <summary>Reads a value for a handler, with <paramref name="owner"/> as the start of relative references.</summary>
    public bool ReadFor(GameObject owner, Type type, JsonElement value, string path, out object? result)
    {
        var previous = _owner;
        _owner = owner;
        try { return TryRead(type, value, path, out result); }
        finally { _owner = previous; }
    }

    private void FillMembers(object target, Type type, JsonElement e, string path, Func<string, bool> skip)
    {
        var members = MemberTable.For(type);
        foreach (var p in e.EnumerateObject())
        {
            if (skip(p.Name)) continue;
            var at = path + "." + p.Name;
            if (!members.TryGetValue(p.Name, out var member))
            {
                var close = MemberTable.Closest(members, p.Name);
                Error(at, $"unknown field \"{p.Name}\" on {ContentText.TypeName(type)}" + (close is null ? "" : $"; did you mean \"{close}\"?"));
                continue;
            }
            if (!TryRead(member.Type, p.Value, at, out var value)) continue;
            try { member.Set(target, value); }
            catch (Exception ex) when (ex is TargetInvocationException or ArgumentException or FieldAccessException)
            {
                Error(at, $"{member.Name} could not be set: {(ex.InnerException ?? ex).Message}");
            }
        }
    }

    private bool Fail(string path, string what, JsonElement found)
    {
        Expected(path, what, found);
        return false;
    }

    internal bool TryRead(Type type, JsonElement e, string path, out object? value)
    {
        value = null;
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            if (e.ValueKind == JsonValueKind.Null) return true;
            type = underlying;
        }

        if (type == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.String) { value = e.GetString(); return true; }
            return e.ValueKind == JsonValueKind.Null || Fail(path, "a string", e);
        }
        if (type == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = e.GetBoolean(); return true; }
            return Fail(path, "true or false", e);
        }
        if (type == typeof(float))
        {
            if (!TryFloat(e, out var f)) return Fail(path, "a number", e);
            value = f;
            return true;
        }
        if (type == typeof(double))
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d)) { value = d; return true; }
            return Fail(path, "a number", e);
        }
        if (type.IsEnum) return TryEnum(type, e, path, out value);
        if (type.IsPrimitive) return TryInteger(type, e, path, out value);
        if (type == typeof(Vector3))
        {
            Span<float> f = stackalloc float[3];
            if (!TryFloats(e, path, f, "[x, y, z]")) return false;
            value = new Vector3(f[0], f[1], f[2]);
            return true;
        }
        if (type == typeof(Vector2))
        {
            Span<float> f = stackalloc float[2];
            if (!TryFloats(e, path, f, "[x, y]")) return false;
            value = new Vector2(f[0], f[1]);
            return true;
        }
        if (type == typeof(Vector4))
        {
            Span<float> f = stackalloc float[4];
            if (!TryFloats(e, path, f, "[x, y, z, w]")) return false;
            value = new Vector4(f[0], f[1], f[2], f[3]);
            return true;
        }
        if (type == typeof(Quaternion)) return TryQuaternion(e, path, out value);
        if (type == typeof(Color)) return TryColor(e, path, out value);
        if (type == typeof(AnimationCurve)) return TryCurve(e, path, out value);
        if (type == typeof(LayerMask)) return TryLayerMask(e, path, out value);
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))) return TryList(type, e, path, out value);
        if (typeof(Obj).IsAssignableFrom(type) || type.IsInterface) return TryObjectValue(type, e, path, out value);
        if (type == typeof(object) || typeof(Delegate).IsAssignableFrom(type) || type.IsPointer || type.IsGenericType || type == typeof(decimal))
        {
            Error(path, $"a field of type {ContentText.TypeName(type)} cannot be set from content");
            return false;
        }
        return TryRecord(type, e, path, out value);
    }

    private static bool TryFloat(JsonElement e, out float f)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d)) { f = (float)d; return true; }
        // Stepped curve tangents are infinite.
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString();
            if (s == "Infinity") { f = float.PositiveInfinity; return true; }
            if (s == "-Infinity") { f = float.NegativeInfinity; return true; }
        }
        f = 0f;
        return false;
    }

    private bool TryFloats(JsonElement e, string path, Span<float> into, string shape)
    {
        if (e.ValueKind != JsonValueKind.Array) return Fail(path, shape, e);
        var n = e.GetArrayLength();
        if (n != into.Length)
        {
            Error(path, $"expected {shape}, found an array of {n} value{(n == 1 ? "" : "s")}");
            return false;
        }
        var i = 0;
        var ok = true;
        foreach (var item in e.EnumerateArray())
        {
            if (TryFloat(item, out var f)) into[i] = f;
            else ok = Fail($"{path}[{i}]", "a number", item);
            i++;
        }
        return ok;
    }

    private bool TryInteger(Type type, JsonElement e, string path, out object? value)
    {
        value = null;
        if (type == typeof(char) || type == typeof(IntPtr) || type == typeof(UIntPtr))
        {
            Error(path, $"a field of type {ContentText.TypeName(type)} cannot be set from content");
            return false;
        }
        var ok = false;
        if (e.ValueKind == JsonValueKind.Number)
        {
            if (type == typeof(int)) { ok = e.TryGetInt32(out var v); value = v; }
            else if (type == typeof(long)) { ok = e.TryGetInt64(out var v); value = v; }
            else if (type == typeof(short)) { ok = e.TryGetInt16(out var v); value = v; }
            else if (type == typeof(byte)) { ok = e.TryGetByte(out var v); value = v; }
            else if (type == typeof(sbyte)) { ok = e.TryGetSByte(out var v); value = v; }
            else if (type == typeof(ushort)) { ok = e.TryGetUInt16(out var v); value = v; }
            else if (type == typeof(uint)) { ok = e.TryGetUInt32(out var v); value = v; }
            else if (type == typeof(ulong)) { ok = e.TryGetUInt64(out var v); value = v; }
        }
        return ok || Fail(path, $"a whole number ({ContentText.TypeName(type)})", e);
    }

    private bool TryEnum(Type type, JsonElement e, string path, out object? value)
    {
        value = null;
        var names = EnumNames.GetOrAdd(type, static t =>
            Enum.GetNames(t).ToDictionary(n => n, n => Enum.Parse(t, n), StringComparer.Ordinal));
        var flags = type.IsDefined(typeof(FlagsAttribute), false);
        var what = $"one of {string.Join(", ", names.Keys)} ({type.Name})" + (flags ? " or an array of them" : "");
        if (e.ValueKind == JsonValueKind.String)
        {
            if (names.TryGetValue(e.GetString()!, out value)) return true;
            return Fail(path, what, e);
        }
        if (flags && e.ValueKind == JsonValueKind.Array)
        {
            ulong bits = 0;
            var i = 0;
            var ok = true;
            foreach (var item in e.EnumerateArray())
            {
                if (item.ValueKind == JsonValueKind.String && names.TryGetValue(item.GetString()!, out var one)) bits |= Convert.ToUInt64(one, System.Globalization.CultureInfo.InvariantCulture);
                else ok = Fail($"{path}[{i}]", what, item);
                i++;
            }
            value = Enum.ToObject(type, bits);
            return ok;
        }
        return Fail(path, what, e);
    }

    private bool TryQuaternion(JsonElement e, string path, out object? value)
    {
        value = null;
        const string what = "Euler degrees [x, y, z] or a quaternion {\"x\": ..., \"y\": ..., \"z\": ..., \"w\": ...}";
        if (e.ValueKind == JsonValueKind.Array)
        {
            Span<float> f = stackalloc float[3];
            if (!TryFloats(e, path, f, what)) return false;
            value = Rotation.Euler(f[0], f[1], f[2]);
            return true;
        }
        if (e.ValueKind != JsonValueKind.Object) return Fail(path, what, e);
        float x = 0, y = 0, z = 0, w = 0;
        var seen = 0;
        var ok = true;
        foreach (var p in e.EnumerateObject())
        {
            var at = path + "." + p.Name;
            if (p.Name is not ("x" or "y" or "z" or "w"))
            {
                Error(at, $"unknown key \"{p.Name}\" on a quaternion; it has \"x\", \"y\", \"z\" and \"w\"");
                ok = false;
                continue;
            }
            if (!TryFloat(p.Value, out var f)) { ok = Fail(at, "a number", p.Value); continue; }
            seen++;
            switch (p.Name)
            {
                case "x": x = f; break;
                case "y": y = f; break;
                case "z": z = f; break;
                default: w = f; break;
            }
        }
        if (!ok) return false;
        var q = new Quaternion(x, y, z, w);
        if (seen != 4 || q.LengthSquared() < 1e-12f) return Fail(path, what, e);
        value = Quaternion.Normalize(q);
        return true;
    }

    private bool TryColor(JsonElement e, string path, out object? value)
    {
        value = null;
        const string what = "a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a] from 0 to 1";
        if (e.ValueKind == JsonValueKind.String)
        {
            if (!Color.TryParseHex(e.GetString()!, out var c)) return Fail(path, what, e);
            value = c;
            return true;
        }
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3)
        {
            Span<float> f = stackalloc float[3];
            if (!TryFloats(e, path, f, what)) return false;
            value = new Color(f[0], f[1], f[2]);
            return true;
        }
        Span<float> rgba = stackalloc float[4];
        if (!TryFloats(e, path, rgba, what)) return false;
        value = new Color(rgba[0], rgba[1], rgba[2], rgba[3]);
        return true;
    }

    private bool TryCurve(JsonElement e, string path, out object? value)
    {
        value = null;
        const string what = "a curve {\"keys\": [[t, v], [t, v, in, out], ...]} or \"linear\" or \"easeInOut\"";
        if (e.ValueKind == JsonValueKind.String)
        {
            value = e.GetString() switch
            {
                "linear" => AnimationCurve.Linear(0f, 0f, 1f, 1f),
                "easeInOut" => AnimationCurve.EaseInOut(0f, 0f, 1f, 1f),
                _ => null,
            };
            return value is not null || Fail(path, what, e);
        }
        if (e.ValueKind == JsonValueKind.Null) return true;
        if (e.ValueKind != JsonValueKind.Object) return Fail(path, what, e);
        JsonElement keys = default;
        var hasKeys = false;
        var ok = true;
        foreach (var p in e.EnumerateObject())
        {
            if (p.NameEquals("keys")) { keys = p.Value; hasKeys = true; }
            else { Error(path + "." + p.Name, $"unknown key \"{p.Name}\" on a curve; a curve has \"keys\""); ok = false; }
        }
        if (!hasKeys) return Fail(path, what, e);
        if (keys.ValueKind != JsonValueKind.Array) return Fail(path + ".keys", "an array of keys [t, v] or [t, v, in, out]", keys);
        var frames = new Keyframe[keys.GetArrayLength()];
        var i = 0;
        Span<float> f = stackalloc float[4];
        foreach (var k in keys.EnumerateArray())
        {
            var at = $"{path}.keys[{i}]";
            var n = k.ValueKind == JsonValueKind.Array ? k.GetArrayLength() : 0;
            if (n is not (2 or 4)) { ok = Fail(at, "a key [t, v] or [t, v, in, out]", k); i++; continue; }
            if (!TryFloats(k, at, f[..n], "a key [t, v] or [t, v, in, out]")) { ok = false; i++; continue; }
            frames[i++] = n == 2 ? new Keyframe(f[0], f[1]) : new Keyframe(f[0], f[1], f[2], f[3]);
        }
        if (!ok) return false;
        value = new AnimationCurve(frames);
        return true;
    }

    private bool TryLayerMask(JsonElement e, string path, out object? value)
    {
        value = null;
        const string what = "a list of layer names such as [\"Default\", \"Floor\"], or \"Everything\" or \"Nothing\"";
        if (e.ValueKind == JsonValueKind.String)
        {
            value = e.GetString() switch
            {
                "Everything" => LayerMask.Everything,
                "Nothing" => LayerMask.Nothing,
                _ => null,
            };
            return value is not null || Fail(path, what, e);
        }
        if (e.ValueKind != JsonValueKind.Array) return Fail(path, what, e);
        var bits = 0;
        var i = 0;
        var ok = true;
        foreach (var item in e.EnumerateArray())
        {
            var at = $"{path}[{i++}]";
            if (item.ValueKind != JsonValueKind.String) { ok = Fail(at, "a layer name", item); continue; }
            var layer = Layers.NameToLayer(item.GetString()!);
            if (layer < 0) { Error(at, $"unknown layer {ContentText.Describe(item)}"); ok = false; continue; }
            bits |= 1 << layer;
        }
        value = new LayerMask(bits);
        return ok;
    }

    private bool TryList(Type type, JsonElement e, string path, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.Null) return true;
        if (e.ValueKind != JsonValueKind.Array) return Fail(path, $"an array ({ContentText.TypeName(type)})", e);
        var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
        var n = e.GetArrayLength();
        IList list = type.IsArray ? Array.CreateInstance(element, n) : (IList)Activator.CreateInstance(type, n)!;
        var ok = true;
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (!TryRead(element, item, $"{path}[{i}]", out var v)) ok = false;
            if (type.IsArray) list[i] = v;
            else list.Add(v);
            i++;
        }
        value = list;
        return ok;
    }

    private static string ReferenceShape(Type type) =>
        typeof(DataAsset).IsAssignableFrom(type)
            ? $"\"asset:Resource/Path\" or a data asset {{\"type\": ...}} ({ContentText.TypeName(type)})"
            : $"\"ref:Path/To/Object\" or \"asset:Resource/Path\" ({ContentText.TypeName(type)})";

    private bool TryObjectValue(Type type, JsonElement e, string path, out object? value)
    {
        value = null;
        switch (e.ValueKind)
        {
            case JsonValueKind.Null:
                return true;
            case JsonValueKind.String:
                var text = e.GetString()!;
                if (text.StartsWith("ref:", StringComparison.Ordinal))
                {
                    if (typeof(DataAsset).IsAssignableFrom(type))
                    {
                        Error(path, $"a field of type {ContentText.TypeName(type)} takes \"asset:Resource/Path\", not {ContentText.Quote(text)}");
                        return false;
                    }
                    if (!AllowsObjectReferences)
                    {
                        Error(path, $"a data asset cannot refer to scene objects ({ContentText.Quote(text)}); use \"asset:Resource/Path\"");
                        return false;
                    }
                    return TryResolveReference(type, text, path, out value);
                }
                if (text.StartsWith("asset:", StringComparison.Ordinal)) return TryResolveAsset(type, text, path, out value);
                return Fail(path, ReferenceShape(type), e);
            case JsonValueKind.Object when typeof(DataAsset).IsAssignableFrom(type) || type.IsInterface:
                // An inline data asset, or a record behind an interface.
                return TryRecord(type, e, path, out value);
            default:
                return Fail(path, ReferenceShape(type), e);
        }
    }

    private bool TryResolveReference(Type type, string full, string path, out object? value)
    {
        value = null;
        var spec = full[4..];
        var hash = spec.IndexOf('#');
        var objectPath = hash < 0 ? spec : spec[..hash];
        if (objectPath.Length == 0)
        {
            Error(path, $"expected \"ref:Path/To/Object\" or \"ref:Path/To/Object#Type\", found {ContentText.Quote(full)}");
            return false;
        }
        var go = FindObject(objectPath, full, path);
        if (go is null) return false;

        if (hash >= 0)
        {
            if (!TryParseComponentSpec(spec[(hash + 1)..], out var name, out var index))
            {
                Error(path, $"expected a component type after \"#\" such as \"#MoveAction\" or \"#MoveAction[1]\", found {ContentText.Quote(full)}");
                return false;
            }
            var named = ReferencedComponentType(name, path);
            if (named is null) return false;
            var matches = ComponentsOf(go, named);
            if (matches.Count == 0)
            {
                if (IsUnderPlaceholder(go)) return false;
                Error(path, $"unresolved reference {ContentText.Quote(full)}: \"{go.Name}\" has no {ContentText.TypeName(named)} component");
                return false;
            }
            Component picked;
            if (index >= 0)
            {
                if (index >= matches.Count)
                {
                    Error(path, $"unresolved reference {ContentText.Quote(full)}: \"{go.Name}\" has {Count(matches.Count, ContentText.TypeName(named) + " component")}");
                    return false;
                }
                picked = matches[index];
            }
            else if (matches.Count > 1)
            {
                Error(path, $"ambiguous reference {ContentText.Quote(full)}: \"{go.Name}\" has {matches.Count} {ContentText.TypeName(named)} components; add an index, e.g. \"#{name}[1]\"");
                return false;
            }
            else picked = matches[0];
            if (type == typeof(GameObject) || type == typeof(Obj))
            {
                value = go;
                return true;
            }
            if (!type.IsInstanceOfType(picked))
            {
                Error(path, $"reference {ContentText.Quote(full)} is {ContentText.A(ContentText.TypeName(picked.GetType()))}, not {ContentText.A(ContentText.TypeName(type))}");
                return false;
            }
            value = picked;
            return true;
        }

        if (type == typeof(GameObject) || type == typeof(Obj))
        {
            value = go;
            return true;
        }
        var fitting = ComponentsOf(go, type);
        if (fitting.Count == 1)
        {
            value = fitting[0];
            return true;
        }
        if (fitting.Count == 0)
        {
            if (IsUnderPlaceholder(go)) return false;
            var has = string.Join(", ", go.Components.Where(c => !c._destroyed).Select(c => c.GetType().Name));
            Error(path, $"reference {ContentText.Quote(full)} has no component of type {ContentText.TypeName(type)}: \"{go.Name}\" has {has}");
            return false;
        }
        Error(path, $"ambiguous reference {ContentText.Quote(full)}: \"{go.Name}\" has {fitting.Count} components of type {ContentText.TypeName(type)}; pick one with \"#Type\" or \"#Type[index]\"");
        return false;
    }

    private bool TryResolveAsset(Type type, string full, string path, out object? value)
    {
        value = null;
        var resource = full[6..];
        if (ContentPaths.Check(resource) is { } why)
        {
            Error(path, why);
            return false;
        }
        var found = Library.ResourceFor(this, resource, path);
        if (found is null) return false;
        if (type.IsInstanceOfType(found))
        {
            value = found;
            return true;
        }
        if (found is GameObject template && (typeof(Component).IsAssignableFrom(type) || type.IsInterface))
        {
            value = template.GetComponent(type);
            if (value is not null) return true;
            Error(path, $"template {ContentText.Quote(resource)} has no {ContentText.TypeName(type)} component on its root");
            return false;
        }
        var kind = found is GameObject ? "template" : ContentText.TypeName(found.GetType());
        Error(path, $"asset {ContentText.Quote(resource)} is {ContentText.A(kind)}, not {ContentText.A(ContentText.TypeName(type))}");
        return false;
    }

    private bool TryRecord(Type type, JsonElement e, string path, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.Null && !type.IsValueType) return true;
        if (e.ValueKind != JsonValueKind.Object) return Fail(path, $"an object ({ContentText.TypeName(type)})", e);

        var concrete = type;
        var typeSelects = false;
        var open = type.IsAbstract || type.IsInterface;
        var canSelect = open || (!type.IsValueType && !type.IsSealed && !MemberTable.For(type).ContainsKey("type"));
        if (canSelect && e.TryGetProperty("type", out var typeValue))
        {
            typeSelects = true;
            var at = path + ".type";
            if (typeValue.ValueKind != JsonValueKind.String) return Fail(at, "a type name", typeValue);
            var name = typeValue.GetString()!;
            var lookup = Library.Types.Resolve(name, t => type.IsAssignableFrom(t) && !typeof(Component).IsAssignableFrom(t) && t != typeof(GameObject));
            switch (lookup.Status)
            {
                case TypeLookupStatus.Unknown: Error(at, $"unknown type {ContentText.Quote(name)}"); return false;
                case TypeLookupStatus.DoesNotFit: Error(at, $"type {ContentText.Quote(name)} is not {ContentText.A(ContentText.TypeName(type))}"); return false;
                case TypeLookupStatus.Ambiguous: Error(at, $"type {ContentText.Quote(name)} is ambiguous: {lookup.Candidates}"); return false;
            }
            concrete = lookup.Type!;
            if (concrete.IsAbstract || concrete.IsInterface)
            {
                Error(at, $"type {ContentText.Quote(name)} is abstract");
                return false;
            }
        }
        else if (open)
        {
            Error(path, $"missing \"type\": {ContentText.TypeName(type)} is {(type.IsInterface ? "an interface" : "abstract")}; name the concrete type");
            return false;
        }

        if (!typeof(DataAsset).IsAssignableFrom(concrete) && !concrete.IsDefined(typeof(SerializableAttribute), false))
        {
            Error(path, $"{ContentText.TypeName(concrete)} cannot be set from content: it is not a [Serializable] record");
            return false;
        }
        if (!TryCreate(concrete, path, out var created)) return false;
        var before = _errors.Count;
        FillMembers(created!, concrete, e, path, typeSelects ? SkipType : SkipNothing);
        value = created;
        return _errors.Count == before;
    }

    private bool TryCreate(Type type, string path, out object? created)
    {
        created = null;
        try
        {
            created = Activator.CreateInstance(type, nonPublic: true);
            return created is not null;
        }
        catch (MissingMethodException)
        {
            Error(path, $"{ContentText.TypeName(type)} cannot be created from content: it has no parameterless constructor");
        }
        catch (TargetInvocationException ex)
        {
            Error(path, $"{ContentText.TypeName(type)} could not be created: {ex.InnerException?.Message}");
        }
        return false;
    }
}
