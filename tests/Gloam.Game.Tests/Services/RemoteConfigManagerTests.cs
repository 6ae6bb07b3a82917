/*
 * Checks how remote settings reach the game: from the server, from the cached file or as defaults.
 * A test sets reachability, installs a service with a canned HTTP answer, and calls Create, which
 * adds the manager, waits for the fetch and runs one frame to deliver the result. IsFetched says
 * that an answer arrived, while the event is raised only when a document was applied, so the tests
 * check the two separately. Cache files and the app version must be in place before Create is
 * called.
 */
using System.Net;

namespace Gloam.Game.Tests.Services;

public sealed class RemoteConfigManagerTests : IDisposable
{
    private const string Url = "https://config.example/gloam.json";
    private readonly GameWorld _world = new();
    private int _fetchedEvents;

    public void Dispose() => _world.Dispose();

    private void Online(bool online) => _world.Runtime.Platform.Internet = new FixedInternetReachability(online);

    /// <summary>
    /// Builds the manager and takes it through one complete fetch. A service without a pending
    /// fetch fails the test here, because the null wait result counts as false.
    /// </summary>
    private RemoteConfigManager Create(LocalRemoteConfigService service)
    {
        var manager = _world.Build(() =>
        {
            var m = new GameObject("RemoteConfigManager").AddComponent<RemoteConfigManager>();
            // Subscribed while the object is being built, so the handler is attached before the
            // fetch result is delivered.
            m.ConfigFetchedEvent += () => _fetchedEvents++;
            return m;
        });
        Assert.True(service.PendingFetch?.Wait(TimeSpan.FromSeconds(10)) ?? false);
        // The background work is finished, yet the manager must not change until a frame runs. The
        // Step below is what delivers the answer.
        Assert.False(manager.IsFetched);
        _world.Step();
        return manager;
    }

    /// <summary>
    /// With the $$ prefix, double braces insert values and single braces are literal JSON. The flag
    /// is spelled out because a C# bool would print as "True", which is not valid JSON.
    /// </summary>
    private static string Document(string unapproved = "", bool adsDisabled = false) =>
        $$"""{ "UnapprovedVersion": "{{unapproved}}", "AdMinDelay_MainGame": 60, "AdMinDelay_Stories": 45.5, "PersonalityTestEnabled": true, "AdsDisabled": {{(adsDisabled ? "true" : "false")}} }""";

    [Fact]
    public void Before_a_fetch_every_setting_has_its_value_before_a_fetch()
    {
        ServiceWorld.InstallRemoteConfig(_world);
        var manager = _world.Add<RemoteConfigManager>("RemoteConfigManager");

        Assert.False(manager.IsFetched);
        // Null means that no answer has arrived. After a document has been applied, a missing or
        // blank version reads as an empty string.
        Assert.Null(manager.UnapprovedVersion);
        Assert.Equal(0f, manager.AdMinDelay_MainGame);
        Assert.Equal(0f, manager.AdMinDelay_Stories);
        Assert.False(manager.PersonalityTestEnabled);
        Assert.False(manager.AdsDisabled);
    }

    [Fact]
    public void Offline_on_the_first_run_the_answer_is_default_fetched_without_event_and_test_hidden()
    {
        Online(false);
        // The handler would answer with a valid document, so the defaults below show that being
        // offline keeps it from being used.
        var service = ServiceWorld.InstallRemoteConfig(_world, Url, new CannedHttpHandler(HttpStatusCode.OK, Document()));

        var manager = Create(service);

        Assert.True(manager.IsFetched);
        // The fetch counts as finished, but there are no settings and no event, so a listener is
        // not told about mere defaults.
        Assert.False(manager.HasSettings);
        Assert.Equal(0, _fetchedEvents);
        Assert.False(manager.PersonalityTestEnabled);
        Assert.Null(manager.UnapprovedVersion);
    }

    [Fact]
    public void Without_an_address_the_answer_is_default_even_online()
    {
        Online(true);
        // No address is passed, so there is nothing to request even though the internet is
        // reachable.
        var service = ServiceWorld.InstallRemoteConfig(_world);

        var manager = Create(service);

        Assert.True(manager.IsFetched);
        Assert.Equal(0, _fetchedEvents);
        Assert.False(manager.PersonalityTestEnabled);
    }

    [Fact]
    public void Online_a_remote_document_is_applied_cached_and_announced_once()
    {
        Online(true);
        var handler = new CannedHttpHandler(HttpStatusCode.OK, Document());
        var service = ServiceWorld.InstallRemoteConfig(_world, Url, handler);

        var manager = Create(service);

        Assert.Equal(1, handler.Requests);
        Assert.True(manager.IsFetched);
        Assert.True(manager.HasSettings);
        Assert.Equal(1, _fetchedEvents);
        Assert.Equal("", manager.UnapprovedVersion);
        Assert.Equal(60f, manager.AdMinDelay_MainGame);
        Assert.Equal(45.5f, manager.AdMinDelay_Stories);
        Assert.True(manager.PersonalityTestEnabled);
        Assert.False(manager.AdsDisabled);
        // The applied document is also written to the data folder, where a later run can fall back
        // on it.
        Assert.True(File.Exists(Path.Combine(_world.DataPath, RemoteConfigSettings.CacheFileName)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_a_later_run_the_cached_document_is_applied_when_offline_or_when_the_server_fails(bool online)
    {
        Directory.CreateDirectory(_world.DataPath);
        // Stands for the cache of an earlier run, and is written before the service is installed.
        File.WriteAllText(Path.Combine(_world.DataPath, RemoteConfigSettings.CacheFileName), Document());
        Online(online);
        var handler = new CannedHttpHandler(HttpStatusCode.InternalServerError, "oops");
        var service = ServiceWorld.InstallRemoteConfig(_world, Url, handler);

        var manager = Create(service);

        // Offline the server is not asked at all. Online it is asked once, fails with status 500,
        // and the cache is used. Both ways raise the event once.
        Assert.Equal(online ? 1 : 0, handler.Requests);
        Assert.Equal(1, _fetchedEvents);
        Assert.True(manager.PersonalityTestEnabled);
        Assert.Equal(60f, manager.AdMinDelay_MainGame);
    }

    [Fact]
    public void A_broken_remote_document_does_not_replace_the_cache()
    {
        var cache = Path.Combine(_world.DataPath, RemoteConfigSettings.CacheFileName);
        Directory.CreateDirectory(_world.DataPath);
        File.WriteAllText(cache, Document());
        Online(true);
        // The status is a success but the body does not parse, so success alone must not be enough
        // to overwrite the cache.
        var service = ServiceWorld.InstallRemoteConfig(_world, Url, new CannedHttpHandler(HttpStatusCode.OK, "{ not json"));

        var manager = Create(service);

        Assert.True(manager.PersonalityTestEnabled);
        // The file must keep its exact text, and the assert above shows that its settings were
        // applied.
        Assert.Equal(Document(), File.ReadAllText(cache));
    }

    /// <summary>
    /// Ads are off when the remote flag is set or the unapproved version equals the app version,
    /// here 1.4. So "1.3" with the flag false leaves ads on, while "1.4" turns them off whatever
    /// the flag says.
    /// </summary>
    [Theory]
    [InlineData("1.4", false, true)]
    [InlineData("1.4", true, true)]
    [InlineData("1.3", true, true)]
    [InlineData("1.3", false, false)]
    [InlineData("", false, false)]
    public void The_unapproved_version_switches_ads_off_for_that_release_alone(string unapproved, bool remoteAdsDisabled, bool expected)
    {
        _world.Runtime.Platform.AppVersion = "1.4";
        Online(true);
        var service = ServiceWorld.InstallRemoteConfig(_world, Url, new CannedHttpHandler(HttpStatusCode.OK, Document(unapproved, remoteAdsDisabled)));

        var manager = Create(service);

        Assert.Equal(unapproved, manager.UnapprovedVersion);
        Assert.Equal(expected, manager.AdsDisabled);
    }

    [Fact]
    public void Missing_keys_read_as_their_defaults()
    {
        Online(true);
        var service = ServiceWorld.InstallRemoteConfig(_world, Url, new CannedHttpHandler(HttpStatusCode.OK, "{}"));

        var manager = Create(service);

        // An empty object is still a valid document, so unlike the case without any document the
        // event is raised.
        Assert.Equal(1, _fetchedEvents);
        Assert.Equal("", manager.UnapprovedVersion);
        Assert.Equal(0f, manager.AdMinDelay_MainGame);
        Assert.False(manager.PersonalityTestEnabled);
        Assert.False(manager.AdsDisabled);
    }

    // A pause that is not a number, or is endless, would keep a placement's pause running for the whole run.
    [Theory]
    [InlineData("\"NaN\"")]
    [InlineData("\"Infinity\"")]
    [InlineData("\"-Infinity\"")]
    [InlineData("1e39")]
    public void A_pause_that_is_not_a_finite_number_reads_as_missing_and_is_reported(string value)
    {
        Online(true);
        var document = $$"""{ "AdMinDelay_MainGame": {{value}}, "AdMinDelay_Stories": {{value}}, "PersonalityTestEnabled": true }""";
        var service = ServiceWorld.InstallRemoteConfig(_world, Url, new CannedHttpHandler(HttpStatusCode.OK, document));

        var manager = Create(service);

        Assert.Equal(1, _fetchedEvents);
        // One bad value must not discard the document: the other setting still applies, and each
        // bad key gets a warning that names it.
        Assert.True(manager.PersonalityTestEnabled);
        Assert.Equal(0f, manager.AdMinDelay_MainGame);
        Assert.Equal(0f, manager.AdMinDelay_Stories);
        Assert.Contains(_world.Log.Warnings, w => w.Contains(RemoteConfigManager.AdMinDelayMainGameKey, StringComparison.Ordinal));
        Assert.Contains(_world.Log.Warnings, w => w.Contains(RemoteConfigManager.AdMinDelayStoriesKey, StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_start_up_is_logged_and_never_fetches()
    {
        Online(true);
        // Installed before the manager is added, because the manager's start-up is what has to
        // meet the failure.
        GameServices.RemoteConfig = new ThrowingRemoteConfig();

        var manager = _world.Add<RemoteConfigManager>("RemoteConfigManager");
        _world.Step(3);

        // The three frames give a late result time to appear, and the manager must still not count
        // as fetched.
        Assert.False(manager.IsFetched);
        Assert.Contains(_world.Log.Errors, e => e.Contains("services core is down"));
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_the_first_survives_scene_loads()
    {
        var service = ServiceWorld.InstallRemoteConfig(_world);
        var first = Create(service);
        // The first manager is already in place, so this one has to give way. Loading Menu then
        // shows that the first is not destroyed with its scene.
        var second = _world.Add<RemoteConfigManager>("RemoteConfigManager (2)");
        var menu = _world.AddScene("Menu");
        _world.Runtime.Scenes.LoadScene(menu);
        _world.Step();

        Assert.Same(first, RemoteConfigManager.Instance);
        Assert.True(Obj.IsAlive(first));
        Assert.False(Obj.IsAlive(second));
    }

    private sealed class ThrowingRemoteConfig : IRemoteConfigService
    {
        public bool IsSignedIn => false;
        /// <summary>
        /// The empty accessors satisfy the interface without storing handlers, as this service
        /// never completes a fetch.
        /// </summary>
        public event Action<ConfigResponse>? FetchCompleted { add { } remove { } }
        public bool CheckForInternetConnection() => true;
        /// <summary>
        /// Returns a failed task instead of throwing at the call, so the error appears when the
        /// task is awaited.
        /// </summary>
        public Task InitializeAsync() => Task.FromException(new InvalidOperationException("services core is down"));
        public Task SignInAnonymouslyAsync() => Task.CompletedTask;
        /// <summary>
        /// Throws a different message from the start-up failure, so the test's search for "services
        /// core is down" can match only the failed initialization.
        /// </summary>
        public void FetchConfigs(UserAttributes userAttributes, AppAttributes appAttributes) => throw new InvalidOperationException("fetch");
        public string GetString(string key, string defaultValue = "") => defaultValue;
        public float GetFloat(string key, float defaultValue = 0f) => defaultValue;
        public bool GetBool(string key, bool defaultValue = false) => defaultValue;
    }
}
