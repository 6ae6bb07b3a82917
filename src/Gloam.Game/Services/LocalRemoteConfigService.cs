using System.Globalization;
using System.Net.Http;
using System.Text.Json;

namespace Gloam.Game.Services;

/// <summary>Where the remote settings live.</summary>
public sealed class RemoteConfigSettings
{
    public const string UrlVariable = "GLOAM_REMOTE_CONFIG_URL";
    public const string CacheFileName = "remote-config.json";

    /// <summary>The address of the settings document (http or https); none means nothing is fetched.</summary>
    public string? Url { get; init; }

    /// <summary>The whole fetch, body included, must end within this.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The largest settings document accepted; a real one is a few hundred bytes.</summary>
    public int MaxBytes { get; init; } = 256 * 1024;

    /// <summary>The address from the environment variable GLOAM_REMOTE_CONFIG_URL, if set.</summary>
    public static RemoteConfigSettings FromEnvironment() =>
        new() { Url = Environment.GetEnvironmentVariable(UrlVariable) is { Length: > 0 } url ? url : null };
}

/// <summary>
/// Our remote configuration service: fetches one flat JSON object from <see cref="RemoteConfigSettings.Url"/>
/// off the main thread, keeps the last good document in the data folder ("remote-config.json") and answers
/// from it when the fetch cannot be made or fails. Without an address the answer is always
/// <see cref="ConfigOrigin.Default"/>. Values are read on the main thread only.
/// </summary>
public sealed class LocalRemoteConfigService : IRemoteConfigService
{
    private readonly Runtime _runtime;
    private readonly RemoteConfigSettings _settings;
    private readonly HttpMessageHandler? _handler;
    private Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);
    private HttpClient? _http;

    public LocalRemoteConfigService(Runtime runtime, RemoteConfigSettings settings, HttpMessageHandler? handler = null)
    {
        _runtime = runtime;
        _settings = settings;
        _handler = handler;
    }

    public event Action<ConfigResponse>? FetchCompleted;

    public bool IsSignedIn { get; private set; }

    /// <summary>The anonymous player id of this run, once signed in.</summary>
    public string? PlayerId { get; private set; }

    /// <summary>The fetch in flight, for tests and tools that must wait for it.</summary>
    public Task? PendingFetch { get; private set; }

    private string CachePath => Path.Combine(_runtime.DataPath, RemoteConfigSettings.CacheFileName);

    public bool CheckForInternetConnection() => _runtime.Platform.Internet.IsReachable;

    public Task InitializeAsync()
    {
        _http ??= _handler is null
            ? new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = _settings.Timeout }
            : new HttpClient(_handler, disposeHandler: false) { Timeout = _settings.Timeout };
        return Task.CompletedTask;
    }

    public Task SignInAnonymouslyAsync()
    {
        PlayerId ??= Guid.NewGuid().ToString("N");
        IsSignedIn = true;
        return Task.CompletedTask;
    }

    public void FetchConfigs(UserAttributes userAttributes, AppAttributes appAttributes)
    {
        var online = CheckForInternetConnection() && !string.IsNullOrEmpty(_settings.Url);
        if (online) InitializeAsync();
        var http = _http;
        var url = _settings.Url;
        var cachePath = CachePath;
        var dispatcher = _runtime.MainThread;
        PendingFetch = Task.Run(async () =>
        {
            (ConfigOrigin origin, Dictionary<string, JsonElement>? values) result;
            try
            {
                result = await FetchOffMainThread(online ? http : null, url, cachePath, _settings).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                // Anything unexpected still ends in an answer, so the game is never left waiting.
                var message = ex.Message;
                dispatcher.Post(() => Log.Error("Remote settings fetch failed: " + message));
                result = (ConfigOrigin.Default, null);
            }
            dispatcher.Post(() => Complete(result.origin, result.values));
        });
    }

    private static async Task<(ConfigOrigin, Dictionary<string, JsonElement>?)> FetchOffMainThread(HttpClient? http, string? url, string cachePath, RemoteConfigSettings settings)
    {
        if (string.IsNullOrEmpty(url)) return (ConfigOrigin.Default, null);
        if (http is not null && UrlPolicy.IsAllowed(url))
        {
            try
            {
                if (await Download(http, url, settings).ConfigureAwait(false) is { } text && TryParse(text) is { } values)
                {
                    try { AtomicFile.WriteAllText(cachePath, text); }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
                    return (ConfigOrigin.Remote, values);
                }
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
            {
            }
        }
        try
        {
            if (File.Exists(cachePath) && TryParse(AtomicFile.ReadAllText(cachePath, settings.MaxBytes)) is { } cached)
                return (ConfigOrigin.Cached, cached);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        return (ConfigOrigin.Default, null);
    }

    /// <summary>
    /// The body of a successful answer, or null: not a success, not JSON by its type, or larger than the
    /// limit (by its declared length or as it streams in). The whole download ends within the timeout.
    /// </summary>
    private static async Task<string?> Download(HttpClient http, string url, RemoteConfigSettings settings)
    {
        using var timeout = new CancellationTokenSource(settings.Timeout);
        using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) return null;
        var type = response.Content.Headers.ContentType?.MediaType;
        if (type is not null && !type.Contains("json", StringComparison.OrdinalIgnoreCase) && type != "text/plain") return null;
        if (response.Content.Headers.ContentLength > settings.MaxBytes) return null;
        await using var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
        var buffer = new byte[settings.MaxBytes + 1];
        var length = 0;
        while (length < buffer.Length)
        {
            var n = await body.ReadAsync(buffer.AsMemory(length), timeout.Token).ConfigureAwait(false);
            if (n == 0) break;
            length += n;
        }
        if (length > settings.MaxBytes) return null;
        return System.Text.Encoding.UTF8.GetString(buffer, 0, length);
    }

    /// <summary>The members of a JSON object, or null when the text is not one.</summary>
    internal static Dictionary<string, JsonElement>? TryParse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject()) values[p.Name] = p.Value.Clone();
            return values;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private void Complete(ConfigOrigin origin, Dictionary<string, JsonElement>? values)
    {
        if (values is not null) _values = values;
        FetchCompleted?.Invoke(new ConfigResponse(origin));
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? defaultValue,
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
            _ => defaultValue,
        };
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f)) return f;
        if (v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f)) return f;
        return defaultValue;
    }

    public bool GetBool(string key, bool defaultValue = false)
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.String when bool.TryParse(v.GetString(), out var b) => b,
            _ => defaultValue,
        };
    }
}
