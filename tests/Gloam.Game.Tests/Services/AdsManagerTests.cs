/*
 * Tests how the ads manager answers requests for interstitials and rewarded videos, using an
 * in-house ad service driven by stepped time. The constructor sets up world and service; a test
 * may adjust Settings, then CreateManager builds the panels, the manager and two placement
 * handlers. Requests carry a RecordingRequester, whose Calls list shows whether they were
 * completed, failed or left unanswered. Seconds moves real time, in which ads load and run, and
 * with it game time, which a shown ad stops. Remote configuration, analytics, pausing and
 * development mode are added by the tests that need them.
 */
using System.Net;

namespace Gloam.Game.Tests.Services;

public sealed class AdsManagerTests : IDisposable
{
    /// <summary>
    /// Written into the manager by CreateManager, so tests can step to just before or just after
    /// the end of the wait.
    /// </summary>
    private const float RewardTimeout = 5f;

    private readonly GameWorld _world;
    private readonly HouseAdService _ads;
    private AdsManager _manager = null!;
    private AdPlacementHandler _mainGame = null!;
    private AdPlacementHandler _stories = null!;
    private PanelUI _connection = null!;

    public AdsManagerTests() : this(isDevelopment: false)
    {
    }

    private AdsManagerTests(bool isDevelopment)
    {
        _world = new GameWorld(isDevelopment: isDevelopment);
        _world.Runtime.Platform.Internet = new FixedInternetReachability(true);
        // Init completes on the next step, ads are ready 1 s after loading starts, and either kind
        // can be closed after 2 s. A rewarded video completes at 10 s, which leaves the span from
        // 2 to 10 s for closing it early.
        _ads = new HouseAdService(_world.Runtime, new HouseAdSettings
        {
            InitSeconds = 0f,
            InterstitialLoadSeconds = 1f,
            RewardedLoadSeconds = 1f,
            InterstitialCloseAfterSeconds = 2f,
            RewardedSeconds = 10f,
            RewardedCloseAfterSeconds = 2f,
        });
        // The manager takes its service from here, so this must be set before Init.
        GameServices.Ads = _ads;
    }

    public void Dispose() => _world.Dispose();

    private HouseAdSettings Settings => _ads.Settings;

    /// <summary>
    /// Pass init as false to leave the manager built but uninitialised, as the offline test needs;
    /// otherwise one step is enough, since the service initialises in 0 s.
    /// </summary>
    private void CreateManager(bool init = true)
    {
        _world.Build(() =>
        {
            var ui = new GameObject("UI").AddComponent<ManagerUI>();
            var connection = new GameObject("Connection", ui.Transform).AddComponent<PanelUI>();
            Fields.Set(connection, "_name", "Connection");
            var reward = new GameObject("Reward", ui.Transform).AddComponent<PanelUI>();
            Fields.Set(reward, "_name", "Reward");
            Fields.Set(ui, "_panels", new[] { connection, reward });
            // The waiting notice starts hidden, so finding it active later means a request has
            // opened it.
            connection.GameObject.SetActive(false);
            _connection = connection;

            var go = new GameObject("AdsManager");
            _manager = go.AddComponent<AdsManager>();
            Fields.Set(_manager, "_rewardVideoLoadingTimeout", RewardTimeout);
            // Handlers sit under the manager's object, and just these two placements have one; a
            // request by handler for another placement takes the error path.
            _mainGame = Handler(go, AdPlacement.MainGame, 60f);
            _stories = Handler(go, AdPlacement.Stories, 30f);
            return _manager;
        });
        if (init)
        {
            _manager.Init();
            _world.Step();
            Assert.True(_manager.IsInit);
        }
    }

    private static AdPlacementHandler Handler(GameObject parent, AdPlacement placement, float minDelay)
    {
        var h = new GameObject(placement + " handler", parent.Transform).AddComponent<AdPlacementHandler>();
        Fields.Set(h, "_adPlacement", placement);
        h.MinDelaySec = minDelay;
        return h;
    }

    private HouseAdManager Showing => _ads.Showing ?? throw new Xunit.Sdk.XunitException("no ad is on screen");

    /// <summary>Steps real time; the ad service runs on it, and scaled time with it unless paused.</summary>
    private void Seconds(float seconds) => _world.Step((int)MathF.Round(seconds * 60f));

    /// <summary>
    /// 66 steps, just past the 1 s both ad kinds need to load by default.
    /// </summary>
    private void WaitUntilLoaded() => Seconds(1.1f);

    /// <summary>
    /// Close returns false before the ad's closing time, so this first waits 2.1 s; the last step
    /// lets the closing reach the manager.
    /// </summary>
    private void CloseShownAd()
    {
        Seconds(Settings.InterstitialCloseAfterSeconds + 0.1f);
        Assert.True(Showing.Close());
        _world.Step();
    }

    /// <summary>
    /// The 60 s pause runs in game time: 20 s before the stop and 41 s after it make 61, while the
    /// 100 s at time scale 0 do not count. The next ad has loaded long before the request at 20 s,
    /// so that refusal comes from the pause.
    /// </summary>
    [Fact]
    public void A_main_game_ad_is_refused_during_its_pause_and_shown_after_it_in_scaled_time()
    {
        CreateManager();
        WaitUntilLoaded();
        var first = new RecordingRequester();

        _manager.ShowAdByHandler(AdPlacement.MainGame, first);
        Assert.Equal(AdType.Interstitial, Showing.ShowingType);
        Assert.Empty(first.Calls);
        CloseShownAd();
        Assert.Equal(new[] { "complete" }, first.Calls);
        Assert.True(_mainGame.IsDelay);

        Seconds(20f);
        var during = new RecordingRequester();
        _manager.ShowAdByHandler(AdPlacement.MainGame, during);
        Assert.Equal(new[] { "failed" }, during.Calls);
        Assert.Null(_ads.Showing);

        // A paused game keeps the pause from running out.
        _world.Runtime.Time.TimeScale = 0f;
        Seconds(100f);
        Assert.True(_mainGame.IsDelay);
        _world.Runtime.Time.TimeScale = 1f;

        Seconds(41f);
        var after = new RecordingRequester();
        _manager.ShowAdByHandler(AdPlacement.MainGame, after);
        Assert.Empty(after.Calls);
        Assert.NotNull(_ads.Showing);
    }

    /// <summary>
    /// Main game is still paused when Stories gets its ad through its own handler. The wait of 61 s
    /// then outlasts the 60 s pause, so the last request fails because the ad cannot be shown, and
    /// that failure must leave IsDelay false.
    /// </summary>
    [Fact]
    public void Pauses_are_per_placement_and_a_failed_ad_starts_none()
    {
        CreateManager();
        WaitUntilLoaded();
        _manager.ShowAdByHandler(AdPlacement.MainGame, new RecordingRequester());
        CloseShownAd();
        // A shown interstitial is used up, so the next one needs time to load.
        WaitUntilLoaded();

        var stories = new RecordingRequester();
        _manager.ShowAdByHandler(AdPlacement.Stories, stories);
        Assert.NotNull(_ads.Showing);
        CloseShownAd();
        Assert.Equal(new[] { "complete" }, stories.Calls);

        Settings.InterstitialFailsToShow = true;
        Seconds(61f);
        var refused = new RecordingRequester();
        _manager.ShowAdByHandler(AdPlacement.MainGame, refused);
        _world.Step();
        Assert.Equal(new[] { "failed" }, refused.Calls);
        Assert.False(_mainGame.IsDelay);
    }

    /// <summary>
    /// Interstitials are not waited for, unlike rewarded videos: the failure arrives without a
    /// further step.
    /// </summary>
    [Fact]
    public void Without_a_ready_interstitial_the_request_fails_at_once()
    {
        Settings.InterstitialLoadSeconds = HouseAdSettings.Never;
        CreateManager();
        Seconds(5f);
        var requester = new RecordingRequester();

        _manager.ShowAdByHandler(AdPlacement.MainGame, requester);

        Assert.Equal(new[] { "failed" }, requester.Calls);
    }

    /// <summary>
    /// A failed Init must leave the manager able to try again: the second call, now online,
    /// succeeds.
    /// </summary>
    [Fact]
    public void Offline_the_service_does_not_initialise_and_interstitials_fail_until_init_succeeds()
    {
        _world.Runtime.Platform.Internet = new FixedInternetReachability(false);
        CreateManager(init: false);
        _manager.Init();
        _world.Step();
        Assert.False(_manager.IsInit);
        var offline = new RecordingRequester();
        _manager.ShowAdByHandler(AdPlacement.MainGame, offline);
        Assert.Equal(new[] { "failed" }, offline.Calls);

        _world.Runtime.Platform.Internet = new FixedInternetReachability(true);
        _manager.Init();
        _world.Step();
        Assert.True(_manager.IsInit);
    }

    /// <summary>
    /// The count of created managers would rise if the second Init asked the service for another.
    /// </summary>
    [Fact]
    public void Init_twice_after_success_does_nothing_the_second_time()
    {
        CreateManager();
        var managers = _ads.CreatedManagers;

        _manager.Init();
        _world.Step();

        Assert.Equal(managers, _ads.CreatedManagers);
        Assert.True(_ads.InvokeEventsOnMainThread);
    }

    /// <summary>
    /// The first request passes no requester, so the error must be logged without one to call back.
    /// </summary>
    [Fact]
    public void A_placement_without_a_handler_logs_its_error_and_fails_the_requester()
    {
        CreateManager();

        _manager.ShowAdByHandler(AdPlacement.PersonalityTest, null);
        var requester = new RecordingRequester();
        _manager.ShowAdByHandler(AdPlacement.Undefined, requester);

        Assert.Contains("Ad handler for placement PersonalityTest not found in AdsManager.", _world.Log.Errors);
        Assert.Contains("Ad handler for placement Undefined not found in AdsManager.", _world.Log.Errors);
        Assert.Equal(new[] { "failed" }, requester.Calls);
    }

    /// <summary>
    /// The second main-game request would fail if the first had started a pause. The fetched
    /// lengths, 90 and 15, replace the scene's 60 and 30 even though ads are disabled, and the
    /// rewarded video still reaches the screen.
    /// </summary>
    [Fact]
    public void With_AdsDisabled_every_interstitial_completes_at_once_without_a_pause_but_rewarded_videos_still_show()
    {
        _world.Runtime.Platform.AppVersion = "2.0";
        ServiceWorld.CreateRemoteConfig(_world, ServiceWorld.InstallRemoteConfig(_world, "https://config.example/c.json",
            new CannedHttpHandler(HttpStatusCode.OK, """{ "AdsDisabled": true, "AdMinDelay_MainGame": 90, "AdMinDelay_Stories": 15 }""")));
        CreateManager();
        WaitUntilLoaded();

        var requesters = Enumerable.Range(0, 3).Select(_ => new RecordingRequester()).ToArray();
        _manager.ShowAdByHandler(AdPlacement.MainGame, requesters[0]);
        _manager.ShowAdByHandler(AdPlacement.MainGame, requesters[1]);
        _manager.ShowInterstitial(AdPlacement.Stories, requesters[2]);

        Assert.All(requesters, r => Assert.Equal(new[] { "complete" }, r.Calls));
        Assert.Null(_ads.Showing);
        Assert.False(_mainGame.IsDelay);
        Assert.Equal(90f, _mainGame.MinDelaySec);
        Assert.Equal(15f, _stories.MinDelaySec);

        var rewarded = new RecordingRequester();
        _manager.ShowRewardedVideo(AdPlacement.MainGameChapterBlock, rewarded);
        Assert.Equal(AdType.Rewarded, Showing.ShowingType);
    }

    /// <summary>
    /// The document also names the running version, 2.0, as unapproved, and the request then
    /// completes at once without an ad; had one been shown, Calls would still be empty.
    /// </summary>
    [Fact]
    public void Remote_settings_fetched_after_init_are_applied_when_they_arrive()
    {
        _world.Runtime.Platform.AppVersion = "2.0";
        var service = ServiceWorld.InstallRemoteConfig(_world, "https://config.example/c.json",
            new CannedHttpHandler(HttpStatusCode.OK, """{ "UnapprovedVersion": "2.0", "AdMinDelay_MainGame": 10 }"""));
        var config = _world.Add<RemoteConfigManager>("RemoteConfigManager");
        CreateManager();
        Assert.False(config.IsFetched);

        ServiceWorld.WaitForFetch(_world, service);

        Assert.Equal(10f, _mainGame.MinDelaySec);
        // A key missing from the document reads as 0, which the stories handler then takes.
        Assert.Equal(0f, _stories.MinDelaySec);
        var requester = new RecordingRequester();
        _manager.ShowAdByHandler(AdPlacement.MainGame, requester);
        Assert.Equal(new[] { "complete" }, requester.Calls);
    }

    /// <summary>
    /// IsFetched is true in both orders, so it does not by itself tell that settings came. The
    /// second request shows the result: the 60 s pause still refuses it, where a pause of 0 would
    /// have let the ad through.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fetch_that_brought_no_settings_leaves_the_scene_pauses_whether_it_answered_before_or_after_init(bool answeredBeforeInit)
    {
        // No address: the fetch answers "default", with every value at its value before a fetch (0 s pauses).
        var service = ServiceWorld.InstallRemoteConfig(_world);
        var config = _world.Add<RemoteConfigManager>("RemoteConfigManager");
        if (answeredBeforeInit) ServiceWorld.WaitForFetch(_world, service);
        CreateManager();
        if (!answeredBeforeInit) ServiceWorld.WaitForFetch(_world, service);
        Assert.True(config.IsFetched);

        Assert.Equal(60f, _mainGame.MinDelaySec);
        Assert.Equal(30f, _stories.MinDelaySec);
        WaitUntilLoaded();
        _manager.ShowAdByHandler(AdPlacement.MainGame, new RecordingRequester());
        CloseShownAd();
        WaitUntilLoaded();
        var soonAfter = new RecordingRequester();
        _manager.ShowAdByHandler(AdPlacement.MainGame, soonAfter);
        Assert.Equal(new[] { "failed" }, soonAfter.Calls);
    }

    /// <summary>
    /// The requester is completed by the video reaching 10 s, not by its closing: nothing at 9 s,
    /// complete at 10.1 s, with the ad never closed. The waiting notice stays hidden because the
    /// video was ready.
    /// </summary>
    [Fact]
    public void A_ready_rewarded_video_is_shown_reported_and_completes_its_requester()
    {
        var (_, sink) = ServiceWorld.CreateAnalytics(_world, sendStatistics: false);
        CreateManager();
        WaitUntilLoaded();
        var requester = new RecordingRequester();

        _manager.ShowRewardedVideo(AdPlacement.MainGameChapterBlock, requester);
        _world.Step();

        Assert.Equal(AdType.Rewarded, Showing.ShowingType);
        Assert.False(_connection.GameObject.ActiveSelf);
        var impression = Assert.Single(sink.ReadAll(), e => e.eventName == "AdEvent");
        Assert.Equal("Rewarded", impression.parameters!.Value.GetProperty("AdType").GetString());
        Assert.Equal("MainGameChapterBlock", impression.parameters!.Value.GetProperty("Placement").GetString());

        Seconds(9f);
        Assert.Empty(requester.Calls);
        Seconds(1.1f);
        Assert.Equal(new[] { "complete" }, requester.Calls);
    }

    /// <summary>
    /// At 3 s the video may be closed but has not completed. The further 20 s outlast the 5 s
    /// timeout, so a late callback of either sort would show up.
    /// </summary>
    [Fact]
    public void A_rewarded_video_closed_before_it_completed_calls_nothing_back()
    {
        CreateManager();
        WaitUntilLoaded();
        var requester = new RecordingRequester();
        _manager.ShowRewardedVideo(AdPlacement.MainGameChapterBlock, requester);

        Seconds(3f);
        Assert.True(Showing.Close());
        Seconds(20f);

        Assert.Empty(requester.Calls);
    }

    /// <summary>
    /// The request comes before the video's 3 s load is over, but that load fits inside the 5 s
    /// timeout, so the request is kept and the video appears by itself.
    /// </summary>
    [Fact]
    public void A_rewarded_request_waits_behind_Connection_and_shows_the_video_that_loads_within_the_timeout()
    {
        Settings.RewardedLoadSeconds = 3f;
        CreateManager();
        var requester = new RecordingRequester();

        _manager.ShowRewardedVideo(AdPlacement.MainGameChapterBlock, requester);
        Assert.True(_connection.GameObject.ActiveSelf);
        Assert.Null(_ads.Showing);

        Seconds(3.1f);
        Assert.Equal(AdType.Rewarded, Showing.ShowingType);
        Seconds(10.1f);
        Assert.Equal(new[] { "complete" }, requester.Calls);
    }

    // The waiting notice has no button of its own: left up, a video closed early would strand the player on it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_waiting_notice_gives_way_to_the_screen_it_covered_once_the_wait_ends(bool videoLoads)
    {
        // With videoLoads the video is closed after 2.1 s, before completing, so the requester
        // hears nothing; otherwise the wait runs out after 5 s. Interstitials never load here, or
        // the timeout would show one instead of failing. Both ways Reward must come back.
        Settings.RewardedLoadSeconds = videoLoads ? 3f : HouseAdSettings.Never;
        Settings.InterstitialLoadSeconds = HouseAdSettings.Never;
        CreateManager();
        ManagerUI.Instance!.ShowPanel("Reward");
        var reward = ManagerUI.Instance.GetPanel("Reward")!;
        var requester = new RecordingRequester();

        _manager.ShowRewardedVideo(AdPlacement.MainGameChapterBlock, requester);
        Assert.True(_connection.GameObject.ActiveSelf);
        Assert.False(reward.GameObject.ActiveSelf);

        if (videoLoads)
        {
            Seconds(3.1f);
            Assert.Equal(AdType.Rewarded, Showing.ShowingType);
            Seconds(2.1f);
            Assert.True(Showing.Close());
            _world.Step();
            Assert.Empty(requester.Calls);
        }
        else
        {
            Seconds(RewardTimeout + 0.1f);
            Assert.Equal(new[] { "failed" }, requester.Calls);
        }
        Assert.False(_connection.GameObject.ActiveSelf);
        Assert.True(reward.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The fallback is held back until the timeout although the interstitial is ready after 1 s:
    /// none at 4.5 s, shown at 5.1 s. Completion follows its closing, and analytics report the type
    /// shown, not the type asked for.
    /// </summary>
    [Fact]
    public void A_rewarded_request_that_times_out_shows_a_ready_interstitial_whose_closing_completes_it()
    {
        Settings.RewardedLoadSeconds = HouseAdSettings.Never;
        var (_, sink) = ServiceWorld.CreateAnalytics(_world, sendStatistics: false);
        CreateManager();
        WaitUntilLoaded();
        var requester = new RecordingRequester();

        _manager.ShowRewardedVideo(AdPlacement.MainGameChapterBlock, requester);
        Seconds(RewardTimeout - 0.5f);
        Assert.Null(_ads.Showing);
        Seconds(0.6f);

        Assert.Equal(AdType.Interstitial, Showing.ShowingType);
        Assert.Empty(requester.Calls);
        CloseShownAd();
        Assert.Equal(new[] { "complete" }, requester.Calls);
        Assert.Contains(sink.ReadAll(), e => e.eventName == "AdEvent" && e.parameters!.Value.GetProperty("AdType").GetString() == "Interstitial");
    }

    /// <summary>
    /// With neither kind ever loading, the timeout has nothing to fall back on.
    /// </summary>
    [Fact]
    public void A_rewarded_request_that_times_out_without_any_ad_fails_its_requester()
    {
        Settings.RewardedLoadSeconds = HouseAdSettings.Never;
        Settings.InterstitialLoadSeconds = HouseAdSettings.Never;
        CreateManager();
        var requester = new RecordingRequester();

        _manager.ShowRewardedVideo(AdPlacement.MainGameChapterBlock, requester);
        Seconds(RewardTimeout + 0.1f);

        Assert.Equal(new[] { "failed" }, requester.Calls);
        Assert.Null(_ads.Showing);
    }

    /// <summary>
    /// An interstitial is loaded as well, yet a video that fails to show leads to failure, not to
    /// that fallback.
    /// </summary>
    [Fact]
    public void A_rewarded_video_that_fails_to_show_fails_its_requester()
    {
        Settings.RewardedFailsToShow = true;
        CreateManager();
        WaitUntilLoaded();
        var requester = new RecordingRequester();

        _manager.ShowRewardedVideo(AdPlacement.MainGameChapterBlock, requester);
        _world.Step();

        Assert.Equal(new[] { "failed" }, requester.Calls);
    }

    /// <summary>
    /// The replacement reports itself ready, so the request gets as far as Show, which throws. The
    /// exception must not escape: the requester gets its failed call and the text goes to the log.
    /// </summary>
    [Fact]
    public void An_exception_in_the_ad_service_is_logged_and_the_requester_goes_on()
    {
        CreateManager();
        WaitUntilLoaded();
        GameServices.Ads = _ads;
        Fields.Set(_manager, "_manager", new ThrowingAdManager());
        var requester = new RecordingRequester();

        _manager.ShowInterstitial(AdPlacement.MainGame, requester);

        Assert.Equal(new[] { "failed" }, requester.Calls);
        Assert.Contains(_world.Log.Errors, e => e.Contains("ad network exploded"));
    }

    /// <summary>
    /// Time scale drops to 0 as soon as the ad shows, and Close refuses before 2 s. Seconds still
    /// advances the ad, since it runs on real time.
    /// </summary>
    [Fact]
    public void A_shown_ad_freezes_the_game_and_closing_it_gives_the_time_back()
    {
        CreateManager();
        WaitUntilLoaded();

        _manager.ShowInterstitial(AdPlacement.MainGame, null);
        Assert.Equal(0f, _world.Runtime.Time.TimeScale);
        Assert.False(Showing.Close());
        CloseShownAd();

        Assert.Equal(1f, _world.Runtime.Time.TimeScale);
    }

    /// <summary>
    /// Closing an ad normally sets time scale back to 1, but a pause panel opened under it must
    /// keep the game at 0.
    /// </summary>
    [Fact]
    public void An_ad_closed_while_the_game_was_paused_under_it_leaves_the_game_paused()
    {
        CreateManager();
        var ui = ManagerUI.Instance!;
        _world.Build(() =>
        {
            var go = new GameObject("Pause", ui.Transform);
            go.SetActive(false); // a pause screen that is switched on stops the game
            var pause = go.AddComponent<PausePanel>();
            Fields.Set(pause, "_name", ManagerUI.PausePanelName);
            Fields.Set(ui, "_panels", ui.Panels.Append(pause).ToArray());
            return pause;
        });
        WaitUntilLoaded();
        // Confirms that adding the panel did not itself stop the game, so the 0 at the end comes
        // from the later steps.
        Assert.Equal(1f, _world.Runtime.Time.TimeScale);

        _manager.ShowInterstitial(AdPlacement.MainGame, null);
        ui.ShowPanel(ManagerUI.PausePanelName); // Escape reaches the game under the ad
        CloseShownAd();

        Assert.True(ui.GetPanel(ManagerUI.PausePanelName)!.GameObject.ActiveSelf);
        Assert.Equal(0f, _world.Runtime.Time.TimeScale);
    }

    /// <summary>
    /// The first manager stays the Instance; the step lets the second one's destruction take
    /// effect.
    /// </summary>
    [Fact]
    public void A_second_ads_manager_destroys_itself()
    {
        CreateManager();
        var second = _world.Add<AdsManager>("AdsManager (2)");
        _world.Step();

        Assert.Same(_manager, AdsManager.Instance);
        Assert.False(Obj.IsAlive(second));
    }

    /// <summary>
    /// xUnit runs a nested public class as a test class of its own, so the outer constructor and
    /// its ad service are not involved here.
    /// </summary>
    public sealed class InDevelopment : IDisposable
    {
        private readonly GameWorld _world = new(isDevelopment: true);

        public void Dispose() => _world.Dispose();

        [Fact]
        public void Every_request_completes_at_once_and_init_needs_no_service()
        {
            // Throws if init or a request asks it for a manager, which shows that development mode
            // answers without the service.
            GameServices.Ads = new ThrowingMediation();
            var manager = _world.Add<AdsManager>("AdsManager");

            manager.Init();
            var requesters = Enumerable.Range(0, 3).Select(_ => new RecordingRequester()).ToArray();
            manager.ShowAdByHandler(AdPlacement.MainGame, requesters[0]);
            manager.ShowInterstitial(AdPlacement.Stories, requesters[1]);
            manager.ShowRewardedVideo(AdPlacement.MainGameChapterBlock, requesters[2]);

            Assert.True(manager.IsInit);
            Assert.All(requesters, r => Assert.Equal(new[] { "complete" }, r.Calls));
            Assert.Empty(_world.Log.Errors);
        }
    }

    private sealed class ThrowingMediation : IAdMediation
    {
        public bool InvokeEventsOnMainThread { get; set; }
        public IReadOnlyList<string> ManagerIds => throw new InvalidOperationException("no ads in development");
        public IAdManager CreateManager(string managerId, Action<bool, string> onInitialized) => throw new InvalidOperationException("no ads in development");
    }

    /// <summary>
    /// Claims that both ad kinds are ready, to lead the caller into the throwing Show.
    /// </summary>
    private sealed class ThrowingAdManager : IAdManager
    {
        /// <summary>
        /// Empty accessors accept handlers and drop them, so subscribing works and no event is
        /// raised.
        /// </summary>
        public event Action? RewardedVideoLoaded { add { } remove { } }
        public event Action<string>? InterstitialFailedToShow { add { } remove { } }
        public event Action? InterstitialClosed { add { } remove { } }
        public event Action<string>? RewardedVideoFailedToShow { add { } remove { } }
        public event Action? RewardedVideoCompleted { add { } remove { } }
        public event Action? RewardedVideoShown { add { } remove { } }
        public void Initialize() { }
        public bool IsReady(AdType type) => true;
        public void Show(AdType type) => throw new InvalidOperationException("ad network exploded");
    }
}
