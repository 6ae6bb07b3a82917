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

    private readonly string _path;
    private Dictionary<string, object>? _values;

    public PreferenceStore(string path) => _path = path;

    public string FilePath => _path;

    private Dictionary<string, object> Values => _values ??= LoadFile();

    public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Values[key] = value;
    public void SetFloat(string key, float value) => Values[key] = value;
    public void SetString(string key, string value) => Values[key] = value ?? "";

    public bool HasKey(string key) => Values.ContainsKey(key);
    public void DeleteKey(string key) => Values.Remove(key);
    public void DeleteAll() => Values.Clear();
    public IEnumerable<string> Keys => Values.Keys;

    /// <summary>Writes the whole table to disk atomically.</summary>
    public void Flush()
    {
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in Values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WritePropertyName(key);
                w.WriteStartObject();
                switch (value)
                {
                    case int i: w.WriteNumber("int", i); break;
                    case float f: w.WriteNumber("float", f); break;
                    case string s: w.WriteString("string", s); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        try
        {
            // The writer's output is UTF-8 already; it goes to the file as it is.
            AtomicFile.Write(_path, stream => stream.Write(ms.GetBuffer(), 0, (int)ms.Length));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be saved to '{_path}': {ex.Message}");
        }
    }

    private Dictionary<string, object> LoadFile()
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        if (!File.Exists(_path)) return values;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(_path));
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                foreach (var typed in entry.Value.EnumerateObject())
                {
                    switch (typed.Name)
                    {
                        case "int": values[entry.Name] = typed.Value.GetInt32(); break;
                        case "float": values[entry.Name] = typed.Value.GetSingle(); break;
                        case "string": values[entry.Name] = typed.Value.GetString() ?? ""; break;
                    }
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or IOException)
        {
            var aside = AtomicFile.MoveAside(_path);
            Log.Error($"Preferences file '{_path}' is not valid ({ex.Message}); starting with defaults" + (aside is null ? "." : $", the old file is kept as '{aside}'."));
            values.Clear();
        }
        return values;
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
}
