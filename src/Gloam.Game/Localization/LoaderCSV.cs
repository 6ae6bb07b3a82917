using System.Collections;
using System.Net.Http;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Gloam.Game.Localization;

/// <summary>The part of the spreadsheet service's answer that the importer reads: the rows of the range.</summary>
public sealed class SheetJSONResponse
{
    public string[][]? values;

    /// <summary>Reads the rows; null when the body is not a JSON object with an array of rows of strings.</summary>
    public static SheetJSONResponse? Parse(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var response = new SheetJSONResponse();
            if (!doc.RootElement.TryGetProperty("values", out var rows)) return response;
            if (rows.ValueKind != JsonValueKind.Array) return null;
            var list = new List<string[]>();
            foreach (var row in rows.EnumerateArray())
            {
                if (row.ValueKind != JsonValueKind.Array) return null;
                var cells = new List<string>();
                foreach (var cell in row.EnumerateArray())
                {
                    if (cell.ValueKind != JsonValueKind.String) return null;
                    cells.Add(cell.GetString()!);
                }
                list.Add(cells.ToArray());
            }
            response.values = list.ToArray();
            return response;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

/// <summary>How an import ended.</summary>
public enum LocalizationImportResult
{
    Running,
    Imported,
    InvalidSettings,
    NetworkError,
    BrokenResponse,
    ShortRow,
}

/// <summary>
/// Content tool: rebuilds the text table from the online spreadsheet (columns A to G from row 2 on) and
/// hands it to <see cref="LocalizationManager.UpdateLocalizationData"/>. Runs its import from its first frame
/// as a routine that waits for the request. Only the import tool creates it.
///
/// The API key and the sheet id are secrets of the tool's settings: they go into the request only, never
/// into a log line. Requests go over https only.
/// </summary>
public sealed class LoaderCSV : Behaviour
{
    public const string ValuesUrl = "/values/A2:G";
    public const string KeyHeader = "X-Goog-Api-Key";
    public const string DefaultBaseUrl = "https://sheets.googleapis.com/v4/spreadsheets/";
    public const int ColumnCount = 7;

    // Both go into the request line or a header: anything but these characters could change the request.
    private static readonly Regex IdPattern = new("^[A-Za-z0-9_-]{10,100}$", RegexOptions.CultureInvariant);

    /// <summary>The spreadsheet identifier (letters, digits, '_' and '-').</summary>
    public string SheetId = "";

    /// <summary>The service address up to and including "/v4/spreadsheets/".</summary>
    public string BaseUrl = DefaultBaseUrl;

    /// <summary>The API key sent in <see cref="KeyHeader"/>.</summary>
    public string KeyValue = "";

    /// <summary>Tests only: lets the importer talk plain http to a server on the loopback address.</summary>
    internal bool AllowLoopbackHttpForTests;

    /// <summary>How long the request may take before it counts as a network failure.</summary>
    public TimeSpan RequestTimeout = TimeSpan.FromSeconds(30);

    private Task<(bool ok, string? body)>? _request;

    public LocalizationImportResult Result { get; private set; } = LocalizationImportResult.Running;

    public bool IsDone => Result != LocalizationImportResult.Running;

    /// <summary>The request in flight, for a caller that must block on it (the command-line tool).</summary>
    public Task? PendingRequest => _request;

    protected override void Start() => StartRoutine(Import());

    private IEnumerator Import()
    {
        if (!TryBuildUri(out var uri, out var problem))
        {
            Log.Error("Localization import settings are invalid: " + problem);
            Result = LocalizationImportResult.InvalidSettings;
            yield break;
        }

        _request = Fetch(uri!, KeyValue, RequestTimeout);
        while (!_request.IsCompleted) yield return null;
        var (ok, body) = _request.Result;
        if (!ok)
        {
            Log.Info("network error");
            Result = LocalizationImportResult.NetworkError;
            yield break;
        }

        var response = body is null ? null : SheetJSONResponse.Parse(body);
        if (response?.values is null)
        {
            Log.Error("Response is broken.");
            Result = LocalizationImportResult.BrokenResponse;
            yield break;
        }

        var items = new TextItem[response.values.Length];
        for (int i = 0; i < items.Length; i++)
        {
            var row = response.values[i];
            if (row.Length < ColumnCount)
            {
                // Row 1 holds the titles, so the first row read is sheet row 2.
                Log.Error($"Localization import aborted: sheet row {i + 2} has {row.Length} of {ColumnCount} cells (column G must be filled).");
                Result = LocalizationImportResult.ShortRow;
                yield break;
            }
            items[i] = new TextItem(row[0], row[1], row[2], row[3], row[4], row[5], row[6]);
        }
        LocalizationManager.UpdateLocalizationData(new LocalizationData { LocalizationItems = items });
        Result = LocalizationImportResult.Imported;
    }

    private bool TryBuildUri(out Uri? uri, out string problem)
    {
        uri = null;
        if (!IdPattern.IsMatch(SheetId ?? "")) { problem = "the sheet id must be letters, digits, '_' or '-'."; return false; }
        if (!IdPattern.IsMatch(KeyValue ?? "")) { problem = "the API key must be letters, digits, '_' or '-'."; return false; }
        if (!Uri.TryCreate(BaseUrl, UriKind.Absolute, out var baseUri) || !BaseUrl.EndsWith("/v4/spreadsheets/", StringComparison.Ordinal))
        {
            problem = "the base address must be an absolute address ending in \"/v4/spreadsheets/\".";
            return false;
        }
        var secure = baseUri.Scheme == Uri.UriSchemeHttps;
        var testLoopback = AllowLoopbackHttpForTests && baseUri.Scheme == Uri.UriSchemeHttp && baseUri.IsLoopback;
        if (!secure && !testLoopback) { problem = "requests are made over https only."; return false; }
        if (!string.IsNullOrEmpty(baseUri.Query) || !string.IsNullOrEmpty(baseUri.Fragment) || !string.IsNullOrEmpty(baseUri.UserInfo))
        {
            problem = "the base address may not carry a query, a fragment or user information.";
            return false;
        }
        uri = new Uri(BaseUrl + SheetId + ValuesUrl);
        problem = "";
        return true;
    }

    // Never throws: a request that gets no answer is a network failure, and an answer whose body cannot be
    // decoded comes back as null (a broken response). Exception texts are not logged, so no detail of the
    // request reaches the log.
    private static async Task<(bool ok, string? body)> Fetch(Uri uri, string key, TimeSpan timeout)
    {
        try
        {
            using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = timeout };
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.TryAddWithoutValidation(KeyHeader, key);
            using var response = await http.SendAsync(request).ConfigureAwait(false);
            // An error status still has a body; it is judged like any other (it carries no rows).
            try
            {
                return (true, await response.Content.ReadAsStringAsync().ConfigureAwait(false));
            }
            catch (InvalidOperationException)
            {
                // A character set nobody can decode.
                return (true, null);
            }
        }
        catch (Exception)
        {
            return (false, null);
        }
    }
}
