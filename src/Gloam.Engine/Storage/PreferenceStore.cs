using System.Text.Encodings.Web;
using System.Text.Json;

namespace Gloam.Engine.Storage;

/// <summary>
/// The key-value preference store: int, float and string values in memory, written to one JSON file
/// ("prefs.json" in the data folder) by <see cref="Flush"/>. A value read with another type than it was
/// written with reads as the default. The file is loaded on first use; an unreadable file is moved aside
/// and reported, and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    /// <summary>Largest preferences file read back; a real one is well under a KB.</summary>
    public const long ReadLimit = 1024 * 1024;

    private readonly string _path;
    private Dictionary<string, object>? _values;
    private bool _saveFailureReported;

    public PreferenceStore(string path, SaveFiles? files = null)
    {
        _path = path;
        Files = files ?? new SaveFiles();
    }

    public string FilePath => _path;

    /// <summary>How the file is written and read.</summary>
    public SaveFiles Files { get; set; }

    private Dictionary<string, object> Values => _values ??= LoadFile();

    // Values the file keeps while memory has moved on (a checkpoint whose files could not be written).
    private readonly Dictionary<string, object?> _heldBack = new(StringComparer.Ordinal);

    /// <summary>
    /// Until <see cref="Release"/>, flushes write the key as it is now (or leave it out when absent),
    /// whatever memory holds: the file must not name what was not saved.
    /// </summary>
    public void HoldBack(string key)
    {
        if (_heldBack.ContainsKey(key)) return;
        _heldBack[key] = Values.TryGetValue(key, out var v) ? v : null;
    }

    public void Release(string key) => _heldBack.Remove(key);

    public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Values[key] = value;

    /// <summary>A value that is not a finite number is refused (logged): the file could not hold it.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Error($"Preference '{key}' was not set: {value.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not a finite number.");
            return;
        }
        Values[key] = value;
    }

    public void SetString(string key, string value) => Values[key] = value ?? "";

    public bool HasKey(string key) => Values.ContainsKey(key);
    public void DeleteKey(string key)
    {
        _heldBack.Remove(key);
        Values.Remove(key);
    }

    public void DeleteAll()
    {
        _heldBack.Clear();
        Values.Clear();
    }
    public IEnumerable<string> Keys => Values.Keys;

    /// <summary>
    /// Writes the whole table to disk atomically; a failure is logged (once until a save succeeds), never
    /// thrown. With a save journal the write costs one sync of the journal instead of a new file, its sync
    /// and a rename, so a setting saved in the middle of a frame does not stall it.
    /// </summary>
    public void Flush()
    {
        var bytes = ToUtf8();
        try
        {
            Files.SaveTogether([new(_path, bytes)]);
            _saveFailureReported = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Said once: a data folder that refuses writes would otherwise log on every setting.
            if (_saveFailureReported) return;
            _saveFailureReported = true;
            Log.Error($"Preferences could not be saved to '{_path}': {ex.Message}");
        }
    }

    /// <summary>
    /// The file's text (UTF-8) as a flush would write it; with <paramref name="releasing"/>, that key as
    /// memory holds it even while it is held back (for a save that writes it together with other files).
    /// </summary>
    public byte[] ToUtf8(string? releasing = null)
    {
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            var table = Values;
            if (_heldBack.Count > 0)
            {
                table = new Dictionary<string, object>(table, StringComparer.Ordinal);
                foreach (var (key, held) in _heldBack)
                {
                    if (string.Equals(key, releasing, StringComparison.Ordinal)) continue;
                    if (held is null) table.Remove(key);
                    else table[key] = held;
                }
            }
            foreach (var (key, value) in table.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WritePropertyName(key);
                w.WriteStartObject();
                switch (value)
                {
                    case int i: w.WriteNumber("int", i); break;
                    case float f: w.WriteNumber("float", float.IsFinite(f) ? f : 0f); break;
                    case string s: w.WriteString("string", s); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private Dictionary<string, object> LoadFile()
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        if (!File.Exists(_path) && !Directory.Exists(_path)) return values;
        JsonDocument doc;
        try
        {
            var bytes = Files.ReadAll(_path, ReadLimit);
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            var aside = Files.MoveAside(_path);
            Log.Error($"Preferences file '{_path}' could not be read ({ex.Message}); starting with defaults"
                      + (aside is null ? ", the file is left as it is." : $", the old file is kept as '{aside}'."));
            return values;
        }
        var bad = new List<string>();
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                var aside = Files.MoveAside(_path);
                Log.Error($"Preferences file '{_path}' is not a JSON object; starting with defaults"
                          + (aside is null ? ", the file is left as it is." : $", the old file is kept as '{aside}'."));
                return values;
            }
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                string name;
                try { name = entry.Name; }
                catch (InvalidOperationException) { bad.Add("(a key that is not text)"); continue; }
                if (ReadEntry(entry.Value) is { } value) values[name] = value;
                else bad.Add(name);
            }
        }
        if (bad.Count > 0)
        {
            // The good keys stay; the original is copied aside so the refused values are not lost.
            var copy = SaveFiles.FreeAsideName(_path) ?? _path + ".corrupt";
            try
            {
                if (!Directory.Exists(copy)) File.Copy(_path, copy, overwrite: true);
                else copy = "";
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                copy = "";
            }
            Log.Error($"Preferences file '{_path}': {bad.Count} unusable entr{(bad.Count == 1 ? "y" : "ies")} ("
                      + string.Join(", ", bad.Take(8).Select(b => "'" + b + "'")) + (bad.Count > 8 ? ", ..." : "")
                      + ") read as missing; the other keys are kept" + (copy.Length == 0 ? "." : $", the original is kept as '{copy}'."));
        }
        return values;
    }

    // An entry is {"int": n}, {"float": x} or {"string": s}; anything else, or a number the type cannot
    // hold (out of range, not finite), is unusable and reads as missing.
    private static object? ReadEntry(JsonElement typed)
    {
        if (typed.ValueKind != JsonValueKind.Object) return null;
        object? value = null;
        foreach (var p in typed.EnumerateObject())
        {
            switch (p.Name)
            {
                case "int" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i): value = i; break;
                case "float" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out var f) && float.IsFinite(f): value = f; break;
                case "string" when p.Value.ValueKind == JsonValueKind.String:
                    try { value = p.Value.GetString() ?? ""; }
                    catch (InvalidOperationException) { return null; }   // a broken escape (a lone surrogate)
                    break;
                default: return null;
            }
        }
        return value;
    }
}

/// <summary>Static view of the current runtime's preference store.</summary>
public static class Preferences
{
    private static PreferenceStore S => Runtime.Current.Preferences;

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Flush() => S.Flush();
    public static byte[] ToUtf8(string? releasing = null) => S.ToUtf8(releasing);
    public static string FilePath => S.FilePath;
    public static void HoldBack(string key) => S.HoldBack(key);
    public static void Release(string key) => S.Release(key);
}
