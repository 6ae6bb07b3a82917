using Gloam.Game.App;
using Gloam.Game.Events;
using Gloam.Game.UI;

namespace Gloam.Game.Services;

/// <summary>
/// Settings of the live game fetched once per run: the ad pauses of the main game and the stories, the ads
/// switch, the personality test switch, and the one app version whose interstitials are off. Lives for the
/// whole run; a later copy destroys itself. Readers that come after the fetch test <see cref="IsFetched"/>.
/// </summary>
public sealed class RemoteConfigManager : Behaviour
{
    public const string UnapprovedVersionKey = "UnapprovedVersion";
    public const string AdMinDelayMainGameKey = "AdMinDelay_MainGame";
    public const string AdMinDelayStoriesKey = "AdMinDelay_Stories";
    public const string PersonalityTestEnabledKey = "PersonalityTestEnabled";
    public const string AdsDisabledKey = "AdsDisabled";

    private IRemoteConfigService? _service;

    public static RemoteConfigManager? Instance => RunLongInstance<RemoteConfigManager>.Slot.Instance;

    /// <summary>A fetch has answered, also when it brought no settings.</summary>
    public bool IsFetched { get; private set; }

    /// <summary>
    /// Fetched or cached settings were applied (and <see cref="ConfigFetchedEvent"/> raised). False after a
    /// fetch that brought nothing: its values are only the ones before a fetch.
    /// </summary>
    public bool HasSettings { get; private set; }

    public string? UnapprovedVersion { get; private set; }
    public float AdMinDelay_MainGame { get; private set; }
    public float AdMinDelay_Stories { get; private set; }
    public bool PersonalityTestEnabled { get; private set; }
    public bool AdsDisabled { get; private set; }

    /// <summary>Two empty records sent with the fetch: no user or app attributes are sent.</summary>
    public UserAttributes UserAttributes { get; } = new();
    public AppAttributes AppAttributes { get; } = new();

    /// <summary>Raised when fetched or cached settings were applied.</summary>
    public event Action? ConfigFetchedEvent;

    protected override void Awake()
    {
        if (!RunLongInstance<RemoteConfigManager>.Slot.Claim(this)) return;
        // Awaits inside the start-up resume through the engine's main-thread queue, never on a pool thread.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Runtime.MainThread);
        try { _ = StartUpAsync(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    protected override void OnDestroy()
    {
        if (_service is not null) _service.FetchCompleted -= ApplyRemoteSettings;
    }

    private async Task StartUpAsync()
    {
        try
        {
            var service = GameServices.RemoteConfig;
            if (service.CheckForInternetConnection())
            {
                await service.InitializeAsync();
                if (!service.IsSignedIn) await service.SignInAnonymouslyAsync();
            }
            if (!Obj.IsAlive(this)) return;
            _service = service;
            service.FetchCompleted += ApplyRemoteSettings;
            service.FetchConfigs(UserAttributes, AppAttributes);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private void ApplyRemoteSettings(ConfigResponse response)
    {
        IsFetched = true;
        if (response.RequestOrigin == ConfigOrigin.Default) return;
        var service = _service!;
        UnapprovedVersion = service.GetString(UnapprovedVersionKey, "");
        AdMinDelay_MainGame = ReadPause(service, AdMinDelayMainGameKey);
        AdMinDelay_Stories = ReadPause(service, AdMinDelayStoriesKey);
        PersonalityTestEnabled = service.GetBool(PersonalityTestEnabledKey, false);
        // Publishing one release's version string switches its interstitials off, whatever "AdsDisabled" says.
        AdsDisabled = UnapprovedVersion == Runtime.Platform.AppVersion || service.GetBool(AdsDisabledKey, false);
        HasSettings = true;
        ConfigFetchedEvent?.Invoke();
    }

    // The answer comes from outside: a pause that is not a number or is endless would never run out and
    // keep its placement's ads off for the whole run, so it reads as missing.
    private static float ReadPause(IRemoteConfigService service, string key)
    {
        var value = service.GetFloat(key, 0f);
        if (float.IsFinite(value)) return value;
        Log.Warning("Remote setting " + key + " is not a finite number of seconds; 0 is used.");
        return 0f;
    }
}
