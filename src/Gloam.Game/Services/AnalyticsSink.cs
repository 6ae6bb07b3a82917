using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Gloam.Game.Services;

/// <summary>The analytics service, as the game uses it: report an event, alone or with a map of parameters.</summary>
public interface IAnalyticsSink
{
    void ReportEvent(string eventName);

    /// <summary>Parameter values are strings, bools or ints; the map's order is kept.</summary>
    void ReportEvent(string eventName, IReadOnlyDictionary<string, object> parameters);
}

/// <summary>
/// Our analytics sink: appends one JSON line per event to "analytics.jsonl" in the data folder:
/// {"time":"2026-01-01T12:00:00.000Z","event":"LevelProgress","params":{"stage":"Yard_Barn"}}.
/// Cost: one small file append per event; events are rare (a few per minute).
/// </summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink
{
    public const string FileName = "analytics.jsonl";

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public JsonLinesAnalyticsSink(Runtime runtime) => FilePath = Path.Combine(runtime.DataPath, FileName);

    public string FilePath { get; }

    public void ReportEvent(string eventName) => Append(eventName, null);

    public void ReportEvent(string eventName, IReadOnlyDictionary<string, object> parameters) => Append(eventName, parameters);

    private void Append(string eventName, IReadOnlyDictionary<string, object>? parameters)
    {
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("event", eventName);
            if (parameters is not null)
            {
                w.WriteStartObject("params");
                foreach (var (name, value) in parameters)
                {
                    switch (value)
                    {
                        case bool b: w.WriteBoolean(name, b); break;
                        case int i: w.WriteNumber(name, i); break;
                        case long l: w.WriteNumber(name, l); break;
                        case float f when float.IsFinite(f): w.WriteNumber(name, f); break;
                        case double d when double.IsFinite(d): w.WriteNumber(name, d); break;
                        case float or double: w.WriteNull(name); break;
                        default: w.WriteString(name, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            file.Write(ms.GetBuffer(), 0, (int)ms.Length);
            _failureReported = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Statistics are never worth stopping play for: one line, until writing works again.
            if (_failureReported) return;
            _failureReported = true;
            Log.Error($"Analytics could not be written to '{FilePath}': {ex.Message}");
        }
    }

    private bool _failureReported;

    /// <summary>Reads the events written so far (for tests and tools): name and parameters as JSON.</summary>
    public IReadOnlyList<(string eventName, JsonElement? parameters)> ReadAll()
    {
        var list = new List<(string, JsonElement?)>();
        if (!File.Exists(FilePath)) return list;
        foreach (var line in File.ReadAllLines(FilePath, Encoding.UTF8))
        {
            if (line.Length == 0) continue;
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            list.Add((root.GetProperty("event").GetString()!, root.TryGetProperty("params", out var p) ? p.Clone() : null));
        }
        return list;
    }
}
