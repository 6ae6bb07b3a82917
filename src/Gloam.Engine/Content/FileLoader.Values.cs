/*
 * Turns parsed JSON elements into typed values and stores them in the members of content objects.
 * FillMembers matches the keys of one object to members, then either stores a plain struct unboxed
 * through SetPlainStruct or gets a boxed value from TryRead, which chooses a reader by the kind of
 * the ValueShape. Lists call back into TryRead and records into FillMembers, so nested content
 * recurses with a longer path. Bad content is reported through Error and a false result, so
 * reading can go on and collect further errors. The readers share _errors, which TryRecord counts,
 * and _owner, which ReadFor swaps for the length of one read.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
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
        // The old owner is kept and put back in the finally, so a read started inside another
        // read, or one that throws, leaves the outer read resolving against its own object.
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

    /// <summary>
    /// Returns nothing: a bad key is reported and the loop moves on, so the remaining keys are
    /// still applied. A caller that must know whether it went well compares _errors.Count before
    /// and after, as TryRecord does. If a key occurs twice, both values are applied in file order
    /// and a later good one replaces the earlier.
    /// </summary>
    private void FillMembers(object target, Type type, JsonElement e, JPath path, Skip skip)
    {
        // Fetched on the first key, so an empty object does not ask for the table at all, and
        // later keys reuse it.
        TypeMembers? members = null;
        foreach (var p in e.EnumerateObject())
        {
            // The name as its bytes stand in the file, escapes included. Without a backslash those
            // bytes are the name itself and can be looked up without making a string.
            var raw = JsonMarshal.GetRawUtf8PropertyName(p);
            members ??= MemberTable.Members(type);
            ContentMember? member;
            if (raw.IndexOf((byte)'\\') < 0)
            {
                if (IsSkipped(skip, raw)) continue;
                member = members.Find(raw);
            }
            else
            {
                // An escaped key: compare its text.
                if (IsSkipped(skip, Encoding.UTF8.GetBytes(p.Name))) continue;
                members.ByName.TryGetValue(p.Name, out member);
            }
            if (member is null)
            {
                // A null result means there is no name to suggest, and the message then ends after
                // the type name.
                var close = MemberTable.Closest(members.ByName, p.Name);
                Error(path.Member(p.Name), $"unknown field \"{p.Name}\" on {ContentText.TypeName(type)}" + (close is null ? "" : $"; did you mean \"{close}\"?"));
                continue;
            }
            // The path uses the member's name rather than the text of the key, and nested errors
            // extend it.
            var at = path.Member(member.Name);
            var shape = member.Shape;
            // Both flags must hold for the unboxed store. A plain struct whose member is not
            // IsClassField takes the boxed route below, which gives the same checks and messages.
            if (shape.IsPlainStruct && member.IsClassField)
            {
                SetPlainStruct(member, shape, target, p.Value, at);
                continue;
            }
            // A failed read leaves the member with the value it had, even when the reader handed
            // back a partial result such as a mask of the known layers.
            if (!TryRead(shape, p.Value, at, out var value)) continue;
            // These exception types, which reflection raises for a throwing setter or a value that
            // does not fit, become an error at this path and the loop continues. Other exceptions
            // pass through to the caller.
            try { member.Set(target, value); }
            catch (Exception ex) when (ex is TargetInvocationException or ArgumentException or FieldAccessException or InvalidCastException)
            {
                SetFailed(member, at, ex);
            }
        }
    }

    /// <summary>
    /// A setter called through reflection has its own exception wrapped in a
    /// TargetInvocationException with a general message, so the inner message is preferred when
    /// there is one.
    /// </summary>
    private void SetFailed(ContentMember member, JPath at, Exception ex) =>
        Error(at, $"{member.Name} could not be set: {(ex.InnerException ?? ex).Message}");

    /// <summary>Reads and stores a number, bool, vector, quaternion, colour or layer mask without boxing it; same checks and errors as <see cref="TryRead"/>.</summary>
    private void SetPlainStruct(ContentMember member, ValueShape shape, object target, JsonElement e, JPath at)
    {
        // Must have a case for each kind that ValueShape marks IsPlainStruct: a missing one
        // reaches the default and throws, since that is a mistake in the program and not in the
        // content.
        switch (shape.Kind)
        {
            case ValueKind.Float: if (TryReadFloat(e, at, out var f)) Store(member, target, f, at); break;
            case ValueKind.Double: if (TryReadDouble(e, at, out var d)) Store(member, target, d, at); break;
            case ValueKind.Bool: if (TryReadBool(e, at, out var b)) Store(member, target, b, at); break;
            // Reads an Int32 and stores it as int, so this case suits int members only. TryInteger
            // covers the other widths on the boxed route.
            case ValueKind.Integer: if (TryReadInt32(e, at, out var i)) Store(member, target, i, at); break;
            case ValueKind.Vector2: if (TryReadVector2(e, at, out var v2)) Store(member, target, v2, at); break;
            case ValueKind.Vector3: if (TryReadVector3(e, at, out var v3)) Store(member, target, v3, at); break;
            case ValueKind.Vector4: if (TryReadVector4(e, at, out var v4)) Store(member, target, v4, at); break;
            case ValueKind.Quaternion: if (TryQuaternion(e, at, out var q)) Store(member, target, q, at); break;
            case ValueKind.Color: if (TryColor(e, at, out var c)) Store(member, target, c, at); break;
            case ValueKind.LayerMask: if (TryLayerMask(e, at, out var m)) Store(member, target, m, at); break;
            default: throw new InvalidOperationException($"{shape.Kind} is not a plain struct kind");
        }
    }

    /// <summary>
    /// T is inferred from the reader's out variable, so SetTyped receives the value in exactly that
    /// type and nothing is boxed on the way. The exception filter matches the one in FillMembers,
    /// so both routes report a failed set alike.
    /// </summary>
    private void Store<T>(ContentMember member, object target, T value, JPath at)
    {
        try { member.SetTyped(target, value); }
        catch (Exception ex) when (ex is TargetInvocationException or ArgumentException or FieldAccessException or InvalidCastException)
        {
            SetFailed(member, at, ex);
        }
    }

    /// <summary>
    /// The constant false lets a reader report and fail in one expression, as in "return ok ||
    /// Fail(...)", where the message is only built if the check before it failed.
    /// </summary>
    private bool Fail(JPath path, string what, JsonElement found)
    {
        Expected(path, what, found);
        return false;
    }

    /// <summary>
    /// Entry for callers that hold a Type and not its shape, such as ReadFor.
    /// </summary>
    internal bool TryRead(Type type, JsonElement e, JPath path, out object? value) => TryRead(ValueShape.Of(type), e, path, out value);

    /// <summary>
    /// On true the value can still be null, where null is allowed. On false it need not be null: a
    /// flags array or layer mask returns what it recognised, and an integer that does not fit
    /// returns a boxed 0, so callers must go by the result. False does not guarantee a message
    /// either, because a reference to an object under a placeholder fails silently.
    /// </summary>
    private bool TryRead(ValueShape shape, JsonElement e, JPath path, out object? value)
    {
        value = null;
        // Has to come before the switch, because the readers for the underlying kinds refuse null:
        // for a float? null succeeds here, while for a float it is reported as not being a number.
        if (shape.IsNullable && e.ValueKind == JsonValueKind.Null) return true;
        switch (shape.Kind)
        {
            case ValueKind.String:
                if (e.ValueKind == JsonValueKind.String) { value = e.GetString(); return true; }
                // Null is a valid string value and leaves the result null. A number or bool is
                // refused, not converted to text.
                return e.ValueKind == JsonValueKind.Null || Fail(path, "a string", e);
            // Arguments are evaluated left to right, so the reader has already filled b when it is
            // passed as the second argument. The other Boxed calls depend on the same order.
            case ValueKind.Bool: return Boxed(TryReadBool(e, path, out var b), b, out value);
            case ValueKind.Float: return Boxed(TryReadFloat(e, path, out var f), f, out value);
            case ValueKind.Double: return Boxed(TryReadDouble(e, path, out var d), d, out value);
            case ValueKind.Enum:
                return TryEnum(shape, e, path, out value);
            case ValueKind.Integer:
                return TryInteger(shape.Type, e, path, out value);
            case ValueKind.Vector2: return Boxed(TryReadVector2(e, path, out var v2), v2, out value);
            case ValueKind.Vector3: return Boxed(TryReadVector3(e, path, out var v3), v3, out value);
            case ValueKind.Vector4: return Boxed(TryReadVector4(e, path, out var v4), v4, out value);
            case ValueKind.Quaternion: return Boxed(TryQuaternion(e, path, out var q), q, out value);
            case ValueKind.Color: return Boxed(TryColor(e, path, out var c), c, out value);
            case ValueKind.Curve: return TryCurve(e, path, out value);
            case ValueKind.LayerMask:
                // An array with an unknown name still gives the mask of the names it knew, as it always did.
                var maskOk = TryLayerMask(e, path, out var mask);
                // For anything but an array a failed read leaves the value null. 5 gives false and
                // null, while ["Default", 5] gives false and a mask with Default in it.
                if (e.ValueKind is JsonValueKind.Array || maskOk) value = mask;
                return maskOk;
            case ValueKind.List: return TryList(shape, e, path, out value);
            case ValueKind.ObjectValue: return TryObjectValue(shape.Type, e, path, out value);
            case ValueKind.Record: return TryRecord(shape, e, path, out value);
            default:
                Error(path, $"a field of type {ContentText.TypeName(shape.Type)} cannot be set from content");
                return false;
        }
    }

    /// <summary>
    /// Yields null instead of a boxed default on failure, so a failed read cannot be mistaken for a
    /// real 0, false or zero vector.
    /// </summary>
    private static bool Boxed<T>(bool ok, T read, out object? value) where T : struct
    {
        value = ok ? read : null;
        return ok;
    }

    private bool TryReadBool(JsonElement e, JPath path, out bool value)
    {
        value = false;
        // Only the JSON literals count: 0, 1 and "true" are refused.
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = e.GetBoolean(); return true; }
        return Fail(path, "true or false", e);
    }

    /// <summary>
    /// Two messages, because 1e39 is a valid JSON number but too large for a float, and being told
    /// "a number" would not help there. Goes through TryFloat, so the strings "Infinity" and
    /// "-Infinity" are accepted too.
    /// </summary>
    private bool TryReadFloat(JsonElement e, JPath path, out float value) =>
        TryFloat(e, out value) || Fail(path, e.ValueKind == JsonValueKind.Number ? "a finite number within float range" : "a number", e);

    private bool TryReadDouble(JsonElement e, JPath path, out double value)
    {
        value = 0;
        // The finite check matters because a number such as 1e999 can parse as infinity instead of
        // failing. Unlike float fields, this takes no "Infinity" string.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out value) && double.IsFinite(value)) return true;
        return Fail(path, e.ValueKind == JsonValueKind.Number ? "a finite number" : "a number", e);
    }

    private bool TryReadInt32(JsonElement e, JPath path, out int value)
    {
        value = 0;
        // TryGetInt32 refuses fractions and overflow without throwing, so 1.5 and 3000000000 both
        // end in the message below.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value)) return true;
        return Fail(path, $"a whole number ({ContentText.TypeName(typeof(int))})", e);
    }

    internal bool TryReadVector2(JsonElement e, JPath path, out Vector2 value)
    {
        value = default;
        // The length of the span is also the number of items TryFloats demands, so it must match
        // the constructor and the shape text. The same holds for the two larger vectors.
        Span<float> v = stackalloc float[2];
        if (!TryFloats(e, path, v, "[x, y]")) return false;
        value = new Vector2(v[0], v[1]);
        return true;
    }

    internal bool TryReadVector3(JsonElement e, JPath path, out Vector3 value)
    {
        value = default;
        Span<float> v = stackalloc float[3];
        if (!TryFloats(e, path, v, "[x, y, z]")) return false;
        value = new Vector3(v[0], v[1], v[2]);
        return true;
    }

    internal bool TryReadVector4(JsonElement e, JPath path, out Vector4 value)
    {
        value = default;
        Span<float> v = stackalloc float[4];
        if (!TryFloats(e, path, v, "[x, y, z, w]")) return false;
        value = new Vector4(v[0], v[1], v[2], v[3]);
        return true;
    }

    /// <summary>
    /// Reports nothing, so that the caller can word the error. The finite test is made after the
    /// cast: 1e39 is finite as a double but infinite as a float. The two words are matched exactly,
    /// "infinity" and "NaN" are refused, and they work wherever this is called, so in vectors and
    /// colours as well as in curve keys.
    /// </summary>
    private static bool TryFloat(JsonElement e, out float f)
    {
        // A number too large for a float would read as infinity: refused (only the words below mean it).
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && float.IsFinite((float)d)) { f = (float)d; return true; }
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

    /// <summary>
    /// Fills the span only if the array has exactly as many items as the span has slots. On false
    /// the contents are partial and must not be used.
    /// </summary>
    private bool TryFloats(JsonElement e, JPath path, Span<float> into, string shape)
    {
        if (e.ValueKind != JsonValueKind.Array) return Fail(path, shape, e);
        var n = e.GetArrayLength();
        // Wrong length gets its own message with the count, for example "expected [x, y], found an
        // array of 3 values".
        if (n != into.Length)
        {
            Error(path, $"expected {shape}, found an array of {n} value{(n == 1 ? "" : "s")}");
            return false;
        }
        var i = 0;
        var ok = true;
        foreach (var item in e.EnumerateArray())
        {
            // A bad item does not end the loop, so [1, "a", "b"] read as a Vector3 gives two
            // errors, at indexes 1 and 2.
            if (TryFloat(item, out var f)) into[i] = f;
            else ok = Fail(path.Index(i), "a number", item);
            i++;
        }
        return ok;
    }

    /// <summary>
    /// The result is boxed as the exact type of the field, because a boxed int cannot be unboxed as
    /// a byte or long. Range is checked by the TryGet call for that type: 300 for a byte gives
    /// false and is reported with the type's name.
    /// </summary>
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
        // Also reached by an integer type with no branch above, since ok is then still false.
        return ok || Fail(path, $"a whole number ({ContentText.TypeName(type)})", e);
    }

    /// <summary>
    /// Accepts names only, never numbers. A [Flags] enum takes either one name or an array of
    /// names, other enums just the one name.
    /// </summary>
    private bool TryEnum(ValueShape shape, JsonElement e, JPath path, out object? value)
    {
        value = null;
        // The alternate lookup lets the name table be searched with characters from the stack
        // buffer, without making a string.
        var names = shape.EnumNames!.GetAlternateLookup<ReadOnlySpan<char>>();
        Span<char> buffer = stackalloc char[64];
        if (e.ValueKind == JsonValueKind.String)
        {
            if (names.TryGetValue(Chars(e, buffer), out value)) return true;
            return Fail(path, shape.EnumWhat!, e);
        }
        if (shape.IsFlags && e.ValueKind == JsonValueKind.Array)
        {
            // Flags are gathered by OR, so names worth 1 and 4 give 5 and repeating a name changes
            // nothing. An empty array gives the value 0.
            ulong bits = 0;
            var i = 0;
            var ok = true;
            foreach (var item in e.EnumerateArray())
            {
                if (item.ValueKind == JsonValueKind.String && names.TryGetValue(Chars(item, buffer), out var one)) bits |= Convert.ToUInt64(one, System.Globalization.CultureInfo.InvariantCulture);
                else ok = Fail(path.Index(i), shape.EnumWhat!, item);
                i++;
            }
            // Turns the bits back into a boxed value of the enum's own type. This is done even
            // when a name was unknown, with the recognised bits, and ok tells the caller.
            value = Enum.ToObject(shape.Type, bits);
            return ok;
        }
        return Fail(path, shape.EnumWhat!, e);
    }

    /// <summary>
    /// The JSON kind decides the meaning: an array is Euler degrees and must have three items, so
    /// four raw components are only accepted as an object with named keys.
    /// </summary>
    private bool TryQuaternion(JsonElement e, JPath path, out Quaternion value)
    {
        value = default;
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
        // Counts components that were read, because a missing one would otherwise look the same as
        // one written as 0.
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
        // The bad keys have been reported one by one by now, so no general message is added.
        if (!ok) return false;
        var q = new Quaternion(x, y, z, w);
        // Refuses an incomplete object, {} included, and a quaternion too short to normalise: a
        // squared length of 1e-12 is a length of 0.000001. Dividing by a length of zero would give
        // NaN components.
        if (seen != 4 || q.LengthSquared() < 1e-12f) return Fail(path, what, e);
        // The input need not have unit length: 0, 0, 0, 2 becomes 0, 0, 0, 1.
        value = Quaternion.Normalize(q);
        return true;
    }

    private bool TryColor(JsonElement e, JPath path, out Color value)
    {
        value = default;
        const string what = "a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a] from 0 to 1";
        if (e.ValueKind == JsonValueKind.String)
        {
            if (!Color.TryParseHex(e.GetString()!, out var c)) return Fail(path, what, e);
            value = c;
            return true;
        }
        // Three items are handled apart because TryFloats wants an exact count, and alpha is then
        // left to the three-argument constructor.
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3)
        {
            Span<float> f = stackalloc float[3];
            if (!TryFloats(e, path, f, what)) return false;
            value = new Color(f[0], f[1], f[2]);
            return true;
        }
        // Takes whatever is left, so other kinds and arrays of another length are reported by
        // TryFloats with the full description of a colour.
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
        // A null curve is allowed and leaves the value null.
        if (e.ValueKind == JsonValueKind.Null) return true;
        if (e.ValueKind != JsonValueKind.Object) return Fail(path, what, e);
        JsonElement keys = default;
        var hasKeys = false;
        var ok = true;
        foreach (var p in e.EnumerateObject())
        {
            // An unknown key marks the curve as failed but does not stop it, so errors inside
            // "keys" are reported in the same pass.
            if (p.NameEquals("keys"u8)) { keys = p.Value; hasKeys = true; }
            else { Error(path.Member(p.Name), $"unknown key \"{p.Name}\" on a curve; a curve has \"keys\""); ok = false; }
        }
        if (!hasKeys) return Fail(path, what, e);
        if (keys.ValueKind != JsonValueKind.Array) return Fail(path.Member("keys"), "an array of keys [t, v] or [t, v, in, out]", keys);
        // One slot for each item, good or bad. Bad ones leave a default frame, which does no harm
        // because the array is dropped when ok is false.
        var frames = new Keyframe[keys.GetArrayLength()];
        var i = 0;
        var keysPath = path.Fixed().Member("keys");
        Span<float> f = stackalloc float[4];
        foreach (var k in keys.EnumerateArray())
        {
            var at = keysPath.Index(i);
            // Something that is not an array counts as length 0, so it gets the same message as an
            // array of the wrong length.
            var n = k.ValueKind == JsonValueKind.Array ? k.GetArrayLength() : 0;
            // The two failure branches must advance i themselves before continuing, or later
            // errors would name the wrong key.
            if (n is not (2 or 4)) { ok = Fail(at, "a key [t, v] or [t, v, in, out]", k); i++; continue; }
            // The slice makes TryFloats expect exactly n values. The buffer is shared by the keys,
            // which works because its values are copied into the frame before the next one is
            // read.
            if (!TryFloats(k, at, f[..n], "a key [t, v] or [t, v, in, out]")) { ok = false; i++; continue; }
            frames[i++] = n == 2 ? new Keyframe(f[0], f[1]) : new Keyframe(f[0], f[1], f[2], f[3]);
        }
        if (!ok) return false;
        value = new AnimationCurve(frames);
        return true;
    }

    /// <summary>A layer mask; for an array <paramref name="value"/> holds the names that were known even when one was not.</summary>
    private bool TryLayerMask(JsonElement e, JPath path, out LayerMask value)
    {
        value = default;
        const string what = "a list of layer names such as [\"Default\", \"Floor\"], or \"Everything\" or \"Nothing\"";
        if (e.ValueKind == JsonValueKind.String)
        {
            switch (e.GetString())
            {
                case "Everything": value = LayerMask.Everything; return true;
                case "Nothing": value = LayerMask.Nothing; return true;
                default: return Fail(path, what, e);
            }
        }
        if (e.ValueKind != JsonValueKind.Array) return Fail(path, what, e);
        // One bit for each layer number: layers 0 and 3 give 1 + 8 = 9. Repeated names have no
        // effect and an empty array gives 0.
        var bits = 0;
        var i = 0;
        var ok = true;
        Span<char> buffer = stackalloc char[64];
        foreach (var item in e.EnumerateArray())
        {
            // Taken and advanced at the top, so the continue statements below cannot leave later
            // items with a wrong index in their errors.
            var index = i++;
            if (item.ValueKind != JsonValueKind.String) { ok = Fail(path.Index(index), "a layer name", item); continue; }
            // Turned into a number at once, since the characters may lie in the buffer that the
            // next item overwrites.
            var layer = LayerOf(Chars(item, buffer));
            if (layer < 0) { Error(path.Index(index), $"unknown layer {ContentText.Describe(item)}"); ok = false; continue; }
            // LayerOf gives 0 to 31 from its loop, which fits the 32 bits of an int; layer 31 is
            // the sign bit.
            bits |= 1 << layer;
        }
        value = new LayerMask(bits);
        return ok;
    }

    /// <summary><see cref="Layers.NameToLayer"/> for characters that are not a string yet.</summary>
    private static int LayerOf(ReadOnlySpan<char> name)
    {
        // Left to NameToLayer, because in the loop below an empty name would match the first layer
        // whose own name is empty.
        if (name.IsEmpty) return Layers.NameToLayer("");
        for (var layer = 0; layer < 32; layer++)
        {
            // An exact, case-sensitive comparison in number order, so the lowest layer wins if two
            // share a name.
            if (name.SequenceEqual(Layers.LayerToName(layer))) return layer;
        }
        return -1;
    }

    /// <summary>
    /// The characters of a string value, decoded into <paramref name="buffer"/> when they fit and have no
    /// escapes, so no string is made for a value that is only looked up; otherwise the value's string.
    /// </summary>
    private static ReadOnlySpan<char> Chars(JsonElement e, Span<char> buffer)
    {
        // The element must be a string, which callers check first, as the first and last byte are
        // cut off unseen. The returned span may point into the caller's buffer, so it is only
        // valid until that buffer is used again.
        var raw = JsonMarshal.GetRawUtf8Value(e);   // with its quotes
        // Compares bytes with characters, which is enough: UTF-8 text never decodes to more UTF-16
        // characters than it has bytes. "Floor" is 7 bytes with its quotes and needs at most 5
        // characters.
        if (raw.Length >= 2 && raw.Length - 2 <= buffer.Length)
        {
            raw = raw[1..^1];
            // A backslash means an escape that must be decoded, and bytes that are not valid UTF-8
            // make the conversion fail. Both cases fall through to GetString.
            if (raw.IndexOf((byte)'\\') < 0
                && System.Text.Unicode.Utf8.ToUtf16(raw, buffer, out _, out var written, replaceInvalidSequences: false) == System.Buffers.OperationStatus.Done)
                return buffer[..written];
        }
        return e.GetString();
    }

    private bool TryList(ValueShape shape, JsonElement e, JPath path, out object? value)
    {
        value = null;
        var type = shape.Type;
        if (e.ValueKind == JsonValueKind.Null) return true;
        if (e.ValueKind != JsonValueKind.Array) return Fail(path, $"an array ({ContentText.TypeName(type)})", e);
        var element = shape.ElementShape;
        var isArray = shape.IsArray;
        var n = e.GetArrayLength();
        // Arrays are filled by index and so must start with n slots, while a List<T> grows by Add
        // and must start empty.
        var list = shape.NewList(n);
        var ok = true;
        var i = 0;
        path = path.Fixed();
        foreach (var item in e.EnumerateArray())
        {
            // Elements go through the full reader with their index in the path, so nested lists,
            // records and references work here, and an element may be null where its shape allows
            // it.
            if (!TryRead(element, item, path.Index(i), out var v)) ok = false;
            if (isArray) list[i] = v;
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

    /// <summary>
    /// The field type decides which prefixes fit: "ref:" needs a type that is not a data asset and
    /// a loader that allows object references, while "asset:" is open to the types handled here and
    /// checked once the asset is found.
    /// </summary>
    private bool TryObjectValue(Type type, JsonElement e, JPath path, out object? value)
    {
        value = null;
        switch (e.ValueKind)
        {
            case JsonValueKind.Null:
                return true;
            case JsonValueKind.String:
                {
                    // A reference is only looked up, so its text is not made into a string.
                    Span<char> buffer = stackalloc char[256];
                    // The span may lie in the stack buffer, so ToString is called only where an
                    // error message or TryResolveAsset needs a real string.
                    var text = Chars(e, buffer);
                    if (text.StartsWith("ref:", StringComparison.Ordinal))
                    {
                        if (typeof(DataAsset).IsAssignableFrom(type))
                        {
                            Error(path, $"a field of type {ContentText.TypeName(type)} takes \"asset:Resource/Path\", not {ContentText.Quote(text.ToString())}");
                            return false;
                        }
                        if (!AllowsObjectReferences)
                        {
                            Error(path, $"a data asset cannot refer to scene objects ({ContentText.Quote(text.ToString())}); use \"asset:Resource/Path\"");
                            return false;
                        }
                        return TryResolveReference(type, text, path, out value);
                    }
                    if (text.StartsWith("asset:", StringComparison.Ordinal)) return TryResolveAsset(type, text.ToString(), path, out value);
                    // A string with neither prefix, such as a bare "Door", is refused instead of
                    // being guessed at.
                    return Fail(path, ReferenceShape(type), e);
                }
            case JsonValueKind.Object when typeof(DataAsset).IsAssignableFrom(type) || type.IsInterface:
                // An inline data asset, or a record behind an interface.
                return TryRecord(type, e, path, out value);
            default:
                // An inline object for a component or GameObject field also ends here, because the
                // case above admits only data assets and interfaces.
                return Fail(path, ReferenceShape(type), e);
        }
    }

    /// <summary>
    /// The text must start with "ref:", as the caller has checked. For
    /// "ref:Door/Hinge#MoveAction[1]" the selector is "Door/Hinge#MoveAction[1]" with the hash at
    /// 10, the object path is "Door/Hinge", and "MoveAction[1]" goes to TryParseComponentSelector.
    /// Without a hash the field's own type picks the component.
    /// </summary>
    private bool TryResolveReference(Type type, ReadOnlySpan<char> full, JPath path, out object? value)
    {
        value = null;
        var selector = full[4..];
        var hash = selector.IndexOf('#');
        var objectPath = hash < 0 ? selector : selector[..hash];
        // Refuses both "ref:" and "ref:#MoveAction": an object path is required even before a
        // component selector.
        if (objectPath.Length == 0)
        {
            Error(path, $"expected \"ref:Path/To/Object\" or \"ref:Path/To/Object#Type\", found {ContentText.Quote(full.ToString())}");
            return false;
        }
        var go = FindObject(objectPath, full, path);
        if (go is null) return false;

        if (hash >= 0)
        {
            if (!TryParseComponentSelector(selector[(hash + 1)..].ToString(), out var name, out var index))
            {
                Error(path, $"expected a component type after \"#\" such as \"#MoveAction\" or \"#MoveAction[1]\", found {ContentText.Quote(full.ToString())}");
                return false;
            }
            var named = ReferencedComponentType(name, path);
            if (named is null) return false;
            // Count is the number of components of that type on the object. The three checks that
            // follow rely on their order: none at all, then an index that picked nothing, then
            // several with no index.
            var picked = PickComponent(go, named, index, out var count);
            if (count == 0)
            {
                // Fails without a message, so the field stays unset and nothing is added to
                // _errors. The same is done for references without a selector.
                if (IsUnderPlaceholder(go)) return false;
                Error(path, $"unresolved reference {ContentText.Quote(full.ToString())}: \"{go.Name}\" has no {ContentText.TypeName(named)} component");
                return false;
            }
            if (picked is null)
            {
                Error(path, $"unresolved reference {ContentText.Quote(full.ToString())}: \"{go.Name}\" has {Count(count, ContentText.TypeName(named) + " component")}");
                return false;
            }
            // A negative index means none was written, which is fine as long as there is only one
            // such component.
            if (index < 0 && count > 1)
            {
                Error(path, $"ambiguous reference {ContentText.Quote(full.ToString())}: \"{go.Name}\" has {count} {ContentText.TypeName(named)} components; add an index, e.g. \"#{name}[1]\"");
                return false;
            }
            // The field wants the object, so it gets the object and not the component. The
            // selector still served as a check, since a missing or ambiguous component has failed
            // by now.
            if (type == typeof(GameObject) || type == typeof(Obj))
            {
                value = go;
                return true;
            }
            // The type after "#" comes from the content and need not suit the field, so the
            // component found is tested against the field's type before it is handed over.
            if (!type.IsInstanceOfType(picked))
            {
                Error(path, $"reference {ContentText.Quote(full.ToString())} is {ContentText.A(ContentText.TypeName(picked.GetType()))}, not {ContentText.A(ContentText.TypeName(type))}");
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
        // Looks for components by the field's type and accepts exactly one, so adding a second
        // fitting component to the object turns a working reference into an ambiguous one.
        var fitting = PickComponent(go, type, -1, out var fits);
        if (fits == 1)
        {
            value = fitting;
            return true;
        }
        if (fits == 0)
        {
            if (IsUnderPlaceholder(go)) return false;
            // Lists what the object does have, leaving out components already marked destroyed.
            var has = string.Join(", ", go.Components.Where(c => !c._destroyed).Select(c => c.GetType().Name));
            Error(path, $"reference {ContentText.Quote(full.ToString())} has no component of type {ContentText.TypeName(type)}: \"{go.Name}\" has {has}");
            return false;
        }
        Error(path, $"ambiguous reference {ContentText.Quote(full.ToString())}: \"{go.Name}\" has {fits} components of type {ContentText.TypeName(type)}; pick one with \"#Type\" or \"#Type[index]\"");
        return false;
    }

    private bool TryResolveAsset(Type type, string full, JPath path, out object? value)
    {
        value = null;
        // Drops the six characters of "asset:", which the caller has checked: "asset:Props/Door"
        // becomes "Props/Door".
        var resource = full[6..];
        // Check returns the reason a path is unacceptable, or null if it may be used, and runs
        // before the library is asked.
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
        // A component or interface field may name a template: it gets the fitting component from
        // the template's root object. This comes after the direct type test, so a GameObject field
        // receives the template itself.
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

    /// <summary>
    /// Works out the concrete type, creates an instance and fills it. Once an instance exists it is
    /// handed back even if a member failed, so callers must go by the result.
    /// </summary>
    private bool TryRecord(ValueShape shape, JsonElement e, JPath path, out object? value)
    {
        value = null;
        var type = shape.Type;
        // Null is accepted for classes and interfaces only. A struct cannot hold it, and a
        // nullable struct has been dealt with in TryRead.
        if (e.ValueKind == JsonValueKind.Null && !type.IsValueType) return true;
        if (e.ValueKind != JsonValueKind.Object) return Fail(path, $"an object ({ContentText.TypeName(type)})", e);

        var concrete = type;
        // Remembers whether "type" was used as the selector. If it was, FillMembers skips it; if
        // not, it is an ordinary key, so a record that cannot select a subtype may have a field of
        // that name.
        var typeSelects = false;
        var open = shape.IsOpen;
        if (shape.CanSelectSubtype && e.TryGetProperty("type"u8, out var typeValue))
        {
            typeSelects = true;
            var at = path.Member("type");
            if (typeValue.ValueKind != JsonValueKind.String) return Fail(at, "a type name", typeValue);
            var name = typeValue.GetString()!;
            // Captured here, not at the top, so records without "type" make no closure.
            var baseType = type;
            // Only types that fit the declared one are candidates, and components and GameObject
            // are excluded, so content cannot create those as records through an interface they
            // implement.
            var lookup = Library.Types.Resolve(name, t => baseType.IsAssignableFrom(t) && !typeof(Component).IsAssignableFrom(t) && t != typeof(GameObject));
            switch (lookup.Status)
            {
                case TypeLookupStatus.Unknown: Error(at, $"unknown type {ContentText.Quote(name)}"); return false;
                case TypeLookupStatus.DoesNotFit: Error(at, $"type {ContentText.Quote(name)} is not {ContentText.A(ContentText.TypeName(type))}"); return false;
                case TypeLookupStatus.Ambiguous: Error(at, $"type {ContentText.Quote(name)} is ambiguous: {lookup.Candidates}"); return false;
            }
            concrete = lookup.Type!;
            // The lookup accepts the declared base itself, which may be abstract, so this is
            // checked before trying to create it.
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

        // Asked of the concrete type, so a chosen subtype must qualify as a record itself and not
        // just derive from one.
        if (!ValueShape.Of(concrete).IsContentRecord)
        {
            Error(path, $"{ContentText.TypeName(concrete)} cannot be set from content: it is not a [Serializable] record");
            return false;
        }
        if (!TryCreate(concrete, path, out var created)) return false;
        // FillMembers returns nothing, so success is judged by whether the error count grew.
        // Errors from nested records and lists are in the same list and fail this record too.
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
            // nonPublic also admits private and protected parameterless constructors. A struct
            // without one is created with its fields zeroed.
            created = Activator.CreateInstance(type, nonPublic: true);
            return created is not null;
        }
        catch (MissingMethodException)
        {
            Error(path, $"{ContentText.TypeName(type)} cannot be created from content: it has no parameterless constructor");
        }
        catch (TargetInvocationException ex)
        {
            // An exception thrown by the constructor arrives wrapped, so the inner message is the
            // one that tells what went wrong.
            Error(path, $"{ContentText.TypeName(type)} could not be created: {ex.InnerException?.Message}");
        }
        return false;
    }
}
