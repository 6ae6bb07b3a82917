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

    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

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
                result = await FetchOffMainThread(online ? http : null, url, cachePath).ConfigureAwait(false);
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

    private static async Task<(ConfigOrigin, Dictionary<string, JsonElement>?)> FetchOffMainThread(HttpClient? http, string? url, string cachePath)
    {
        if (string.IsNullOrEmpty(url)) return (ConfigOrigin.Default, null);
        if (http is not null && UrlPolicy.IsAllowed(url))
        {
            try
            {
                using var response = await http.GetAsync(url).ConfigureAwait(false);
                if (response.IsSuccessStatusCode)
                {
                    var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                    var values = TryParse(text);
                    if (values is not null)
                    {
                        try { AtomicFile.WriteAllText(cachePath, text); }
                        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
                        return (ConfigOrigin.Remote, values);
                    }
                }
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
            {
            }
        }
        try
        {
            if (File.Exists(cachePath) && TryParse(await File.ReadAllTextAsync(cachePath).ConfigureAwait(false)) is { } cached)
                return (ConfigOrigin.Cached, cached);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        return (ConfigOrigin.Default, null);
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
