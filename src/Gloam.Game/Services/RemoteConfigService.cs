namespace Gloam.Game.Services;

/// <summary>Where the settings of a fetch came from.</summary>
public enum ConfigOrigin
{
    /// <summary>Nothing was fetched and nothing was cached.</summary>
    Default,
    /// <summary>The last good document kept from an earlier run.</summary>
    Cached,
    /// <summary>A fresh document from the server.</summary>
    Remote,
}

/// <summary>The answer to a fetch.</summary>
public sealed class ConfigResponse(ConfigOrigin origin)
{
    public ConfigOrigin RequestOrigin { get; } = origin;
}

/// <summary>Attributes of the player sent with a fetch; the game sends none.</summary>
public struct UserAttributes
{
}

/// <summary>Attributes of the app sent with a fetch; the game sends none.</summary>
public struct AppAttributes
{
}

/// <summary>
/// The remote configuration service, as the game uses it: an internet check, the services core, an
/// anonymous sign-in, one fetch whose completion is delivered on the main thread, and typed reads of the
/// application configuration with defaults.
/// </summary>
public interface IRemoteConfigService
{
    bool CheckForInternetConnection();

    Task InitializeAsync();

    bool IsSignedIn { get; }

    Task SignInAnonymouslyAsync();

    /// <summary>Raised on the main thread when a fetch has answered.</summary>
    event Action<ConfigResponse>? FetchCompleted;

    void FetchConfigs(UserAttributes userAttributes, AppAttributes appAttributes);

    string GetString(string key, string defaultValue = "");

    float GetFloat(string key, float defaultValue = 0f);

    bool GetBool(string key, bool defaultValue = false);
}
