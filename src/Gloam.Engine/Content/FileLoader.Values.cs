using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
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

    /// <summary>Reads a value for a handler, with <paramref name="owner"/> as the start of relative references.</summary>
    public bool ReadFor(GameObject owner, Type type, JsonElement value, JPath path, out object? result)
    {
        var previous = _owner;
        _owner = owner;
        try { return TryRead(type, value, path, out result); }
        finally { _owner = previous; }
    }

    /// <summary>Keys of an entry that are not fields: a component's "type", an override's "path" and "component".</summary>
    private enum Skip { Nothing, Type, OverrideKeys }

    private static bool IsSkipped(Skip skip, ReadOnlySpan<byte> key) => skip switch
    {
        Skip.Type => key.SequenceEqual("type"u8),
        Skip.OverrideKeys => key.SequenceEqual("path"u8) || key.SequenceEqual("component"u8),
        _ => false,
    };

    private void FillMembers(object target, Type type, JsonElement e, JPath path, Skip skip)
    {
        foreach (var p in e.EnumerateObject())
        {
            var raw = JsonMarshal.GetRawUtf8PropertyName(p);
            ContentMember? member;
            if (raw.IndexOf((byte)'\\') < 0)
            {
                if (IsSkipped(skip, raw)) continue;
                member = MemberTable.Find(type, raw);
            }
            else
            {
                // An escaped key: compare its text.
                if (IsSkipped(skip, System.Text.Encoding.UTF8.GetBytes(p.Name))) continue;
                MemberTable.For(type).TryGetValue(p.Name, out member);
            }
            if (member is null)
            {
                var close = MemberTable.Closest(MemberTable.For(type), p.Name);
                Error(path.Member(p.Name), $"unknown field \"{p.Name}\" on {ContentText.TypeName(type)}" + (close is null ? "" : $"; did you mean \"{close}\"?"));
                continue;
            }
            var at = path.Member(member.Name);
            if (!TryRead(member.Type, p.Value, at, out var value)) continue;
            try { member.Set(target, value); }
            catch (Exception ex) when (ex is TargetInvocationException or ArgumentException or FieldAccessException or InvalidCastException)
            {
                Error(at, $"{member.Name} could not be set: {(ex.InnerException ?? ex).Message}");
            }
        }
    }

    private bool Fail(JPath path, string what, JsonElement found)
    {
        Expected(path, what, found);
        return false;
    }

    internal bool TryRead(Type type, JsonElement e, JPath path, out object? value)
    {
        value = null;
        var shape = ValueShape.Of(type);
        if (shape.IsNullable && e.ValueKind == JsonValueKind.Null) return true;
        switch (shape.Kind)
        {
            case ValueKind.String:
                if (e.ValueKind == JsonValueKind.String) { value = e.GetString(); return true; }
                return e.ValueKind == JsonValueKind.Null || Fail(path, "a string", e);
            case ValueKind.Bool:
                if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = e.GetBoolean(); return true; }
                return Fail(path, "true or false", e);
            case ValueKind.Float:
                if (!TryFloat(e, out var f)) return Fail(path, "a number", e);
                value = f;
                return true;
            case ValueKind.Double:
                if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d)) { value = d; return true; }
                return Fail(path, "a number", e);
            case ValueKind.Enum:
                return TryEnum(shape, e, path, out value);
            case ValueKind.Integer:
                return TryInteger(shape.Type, e, path, out value);
            case ValueKind.Vector2:
            {
                Span<float> v = stackalloc float[2];
                if (!TryFloats(e, path, v, "[x, y]")) return false;
                value = new Vector2(v[0], v[1]);
                return true;
            }
            case ValueKind.Vector3:
            {
                Span<float> v = stackalloc float[3];
                if (!TryFloats(e, path, v, "[x, y, z]")) return false;
                value = new Vector3(v[0], v[1], v[2]);
                return true;
            }
            case ValueKind.Vector4:
            {
                Span<float> v = stackalloc float[4];
                if (!TryFloats(e, path, v, "[x, y, z, w]")) return false;
                value = new Vector4(v[0], v[1], v[2], v[3]);
                return true;
            }
            case ValueKind.Quaternion: return TryQuaternion(e, path, out value);
            case ValueKind.Color: return TryColor(e, path, out value);
            case ValueKind.Curve: return TryCurve(e, path, out value);
            case ValueKind.LayerMask: return TryLayerMask(e, path, out value);
            case ValueKind.List: return TryList(shape, e, path, out value);
            case ValueKind.ObjectValue: return TryObjectValue(shape.Type, e, path, out value);
            case ValueKind.Record: return TryRecord(shape, e, path, out value);
            default:
                Error(path, $"a field of type {ContentText.TypeName(shape.Type)} cannot be set from content");
                return false;
        }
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

    private bool TryFloats(JsonElement e, JPath path, Span<float> into, string shape)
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
            else ok = Fail(path.Index(i), "a number", item);
            i++;
        }
        return ok;
    }

    private bool TryInteger(Type type, JsonElement e, JPath path, out object? value)
    {
        value = null;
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

    private bool TryEnum(ValueShape shape, JsonElement e, JPath path, out object? value)
    {
        value = null;
        var names = shape.EnumNames!;
        if (e.ValueKind == JsonValueKind.String)
        {
            if (names.TryGetValue(e.GetString()!, out value)) return true;
            return Fail(path, shape.EnumWhat!, e);
        }
        if (shape.IsFlags && e.ValueKind == JsonValueKind.Array)
        {
            ulong bits = 0;
            var i = 0;
            var ok = true;
            foreach (var item in e.EnumerateArray())
            {
                if (item.ValueKind == JsonValueKind.String && names.TryGetValue(item.GetString()!, out var one)) bits |= Convert.ToUInt64(one, System.Globalization.CultureInfo.InvariantCulture);
                else ok = Fail(path.Index(i), shape.EnumWhat!, item);
                i++;
            }
            value = Enum.ToObject(shape.Type, bits);
            return ok;
        }
        return Fail(path, shape.EnumWhat!, e);
    }

    private bool TryQuaternion(JsonElement e, JPath path, out object? value)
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
            var at = path.Member(p.Name);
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

    private bool TryColor(JsonElement e, JPath path, out object? value)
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

    private bool TryCurve(JsonElement e, JPath path, out object? value)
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
            else { Error(path.Member(p.Name), $"unknown key \"{p.Name}\" on a curve; a curve has \"keys\""); ok = false; }
        }
        if (!hasKeys) return Fail(path, what, e);
        if (keys.ValueKind != JsonValueKind.Array) return Fail(path.Member("keys"), "an array of keys [t, v] or [t, v, in, out]", keys);
        var frames = new Keyframe[keys.GetArrayLength()];
        var i = 0;
        path = path.Fixed();
        Span<float> f = stackalloc float[4];
        foreach (var k in keys.EnumerateArray())
        {
            var at = path.Member("keys").Index(i);
            var n = k.ValueKind == JsonValueKind.Array ? k.GetArrayLength() : 0;
            if (n is not (2 or 4)) { ok = Fail(at, "a key [t, v] or [t, v, in, out]", k); i++; continue; }
            if (!TryFloats(k, at, f[..n], "a key [t, v] or [t, v, in, out]")) { ok = false; i++; continue; }
            frames[i++] = n == 2 ? new Keyframe(f[0], f[1]) : new Keyframe(f[0], f[1], f[2], f[3]);
        }
        if (!ok) return false;
        value = new AnimationCurve(frames);
        return true;
    }

    private bool TryLayerMask(JsonElement e, JPath path, out object? value)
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
        path = path.Fixed();
        foreach (var item in e.EnumerateArray())
        {
            var at = path.Index(i++);
            if (item.ValueKind != JsonValueKind.String) { ok = Fail(at, "a layer name", item); continue; }
            var layer = Layers.NameToLayer(item.GetString()!);
            if (layer < 0) { Error(at, $"unknown layer {ContentText.Describe(item)}"); ok = false; continue; }
            bits |= 1 << layer;
        }
        value = new LayerMask(bits);
        return ok;
    }

    private bool TryList(ValueShape shape, JsonElement e, JPath path, out object? value)
    {
        value = null;
        var type = shape.Type;
        if (e.ValueKind == JsonValueKind.Null) return true;
        if (e.ValueKind != JsonValueKind.Array) return Fail(path, $"an array ({ContentText.TypeName(type)})", e);
        var element = shape.Element!;
        var n = e.GetArrayLength();
        var list = shape.NewList(n);
        var ok = true;
        var i = 0;
        path = path.Fixed();
        foreach (var item in e.EnumerateArray())
        {
            if (!TryRead(element, item, path.Index(i), out var v)) ok = false;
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

    private bool TryObjectValue(Type type, JsonElement e, JPath path, out object? value)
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

    private bool TryResolveReference(Type type, string full, JPath path, out object? value)
    {
        value = null;
        var selector = full.AsSpan(4);
        var hash = selector.IndexOf('#');
        var objectPath = hash < 0 ? selector : selector[..hash];
        if (objectPath.Length == 0)
        {
            Error(path, $"expected \"ref:Path/To/Object\" or \"ref:Path/To/Object#Type\", found {ContentText.Quote(full)}");
            return false;
        }
        var go = FindObject(objectPath, full, path);
        if (go is null) return false;

        if (hash >= 0)
        {
            if (!TryParseComponentSelector(selector[(hash + 1)..].ToString(), out var name, out var index))
            {
                Error(path, $"expected a component type after \"#\" such as \"#MoveAction\" or \"#MoveAction[1]\", found {ContentText.Quote(full)}");
                return false;
            }
            var named = ReferencedComponentType(name, path);
            if (named is null) return false;
            var picked = PickComponent(go, named, index, out var count);
            if (count == 0)
            {
                if (IsUnderPlaceholder(go)) return false;
                Error(path, $"unresolved reference {ContentText.Quote(full)}: \"{go.Name}\" has no {ContentText.TypeName(named)} component");
                return false;
            }
            if (picked is null)
            {
                Error(path, $"unresolved reference {ContentText.Quote(full)}: \"{go.Name}\" has {Count(count, ContentText.TypeName(named) + " component")}");
                return false;
            }
            if (index < 0 && count > 1)
            {
                Error(path, $"ambiguous reference {ContentText.Quote(full)}: \"{go.Name}\" has {count} {ContentText.TypeName(named)} components; add an index, e.g. \"#{name}[1]\"");
                return false;
            }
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
        var fitting = PickComponent(go, type, -1, out var fits);
        if (fits == 1)
        {
            value = fitting;
            return true;
        }
        if (fits == 0)
        {
            if (IsUnderPlaceholder(go)) return false;
            var has = string.Join(", ", go.Components.Where(c => !c._destroyed).Select(c => c.GetType().Name));
            Error(path, $"reference {ContentText.Quote(full)} has no component of type {ContentText.TypeName(type)}: \"{go.Name}\" has {has}");
            return false;
        }
        Error(path, $"ambiguous reference {ContentText.Quote(full)}: \"{go.Name}\" has {fits} components of type {ContentText.TypeName(type)}; pick one with \"#Type\" or \"#Type[index]\"");
        return false;
    }

    private bool TryResolveAsset(Type type, string full, JPath path, out object? value)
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

    private bool TryRecord(Type type, JsonElement e, JPath path, out object? value) => TryRecord(ValueShape.Of(type), e, path, out value);

    private bool TryRecord(ValueShape shape, JsonElement e, JPath path, out object? value)
    {
        value = null;
        var type = shape.Type;
        if (e.ValueKind == JsonValueKind.Null && !type.IsValueType) return true;
        if (e.ValueKind != JsonValueKind.Object) return Fail(path, $"an object ({ContentText.TypeName(type)})", e);

        var concrete = type;
        var typeSelects = false;
        var open = shape.IsOpen;
        if (shape.CanSelectSubtype && e.TryGetProperty("type", out var typeValue))
        {
            typeSelects = true;
            var at = path.Member("type");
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

        if (!ValueShape.Of(concrete).IsContentRecord)
        {
            Error(path, $"{ContentText.TypeName(concrete)} cannot be set from content: it is not a [Serializable] record");
            return false;
        }
        if (!TryCreate(concrete, path, out var created)) return false;
        var before = _errors.Count;
        FillMembers(created!, concrete, e, path, typeSelects ? Skip.Type : Skip.Nothing);
        value = created;
        return _errors.Count == before;
    }

    private bool TryCreate(Type type, JPath path, out object? created)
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
