/*
 * Checks which analytics events the game writes, with which names and parameters, and at which
 * moment. A test usually gets a sink, adds the component that reports, advances frames with Step
 * and then reads the events back through ReadAll. Order matters: the stored choice, the random
 * seed and the sink are set before the component that depends on them is added, and the app start
 * event exists only after a first Step. The second class applies the same pattern to a button
 * click.
 */
using System.Text.Json;

namespace Gloam.Game.Tests.Services;

public sealed class AnalyticManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the world, its preferences
    /// and its event file start fresh, and Dispose ends them.
    /// </summary>
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Tries seeds upwards from 0, each in a new RandomSource, and returns the first whose first
    /// Value satisfies the predicate. There is no upper bound, so a predicate that no seed can
    /// satisfy would hang the test run.
    /// </summary>
    private static int SeedWhoseFirstDrawIs(Func<float, bool> wanted)
    {
        for (int seed = 0; ; seed++)
        {
            if (wanted(new RandomSource(seed).Value)) return seed;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_the_first_run_one_install_in_ten_is_drawn_to_send_and_the_choice_is_stored(bool drawnIn)
    {
        // The draw counts as "in" at 0.1 or below, which gives the one in ten. Reseeding with the
        // found seed makes the runtime repeat that first value, so nothing may draw from
        // Runtime.Random before the manager does.
        var seed = SeedWhoseFirstDrawIs(v => drawnIn ? v <= 0.1f : v > 0.1f && v < 0.6f);
        _world.Runtime.Random.Reseed(seed);
        var sink = new JsonLinesAnalyticsSink(_world.Runtime);
        GameServices.Analytics = sink;

        var manager = _world.Add<AnalyticManager>("AnalyticManager");
        _world.Step();
        manager.ReportLevelProgressFunnel("Yard", "Barn");
        manager.ReportMyCustomAdImpression("Interstitial", AdPlacement.MainGame);

        // The fallback of -1 tells a choice that was never stored apart from a stored 0.
        Assert.Equal(drawnIn ? 1 : 0, Preferences.GetInt("SendStatistics", -1));
        // The ad impression is expected in both cases, because it does not depend on the draw.
        var expected = drawnIn ? new[] { "MyAppStart", "LevelProgress", "AdEvent" } : new[] { "AdEvent" };
        Assert.Equal(expected, sink.ReadAll().Select(e => e.eventName));
    }

    [Fact]
    public void A_stored_choice_is_never_drawn_again()
    {
        // The choice is stored before the manager exists, and the seed below would draw "in". A
        // second draw would therefore turn the flag to true and break both asserts.
        AnalyticManager.SendStatistics = false;
        // Whatever the draw would say, the stored choice stays.
        _world.Runtime.Random.Reseed(SeedWhoseFirstDrawIs(v => v <= 0.1f));

        _world.Add<AnalyticManager>("AnalyticManager");

        Assert.False(AnalyticManager.SendStatistics);
        Assert.Equal(0, Preferences.GetInt("SendStatistics", -1));
    }

    [Fact]
    public void The_app_start_is_reported_once_on_the_first_frame()
    {
        var (_, sink) = ServiceWorld.CreateAnalytics(_world, sendStatistics: true);
        // Adding the manager reports nothing by itself. The event comes with the first frame, and
        // the four frames after it must not repeat it.
        Assert.Empty(sink.ReadAll());

        _world.Step(5);

        Assert.Equal(new[] { "MyAppStart" }, sink.ReadAll().Select(e => e.eventName));
    }

    [Fact]
    public void The_event_catalogue_sends_its_parameters_with_their_names_order_and_types()
    {
        var (manager, sink) = ServiceWorld.CreateAnalytics(_world, sendStatistics: true);
        _world.Step();

        manager.ReportLevelProgressFunnel("Yard", "Barn");
        manager.ReportStoryProgress("s1", "2", true);
        manager.ReportSnapshot("Menu");
        manager.ReportMyCustomAdImpression("Rewarded", AdPlacement.MainGameChapterBlock);
        manager.ReportEvent("PersonalityTestStarted");
        manager.ReportEvent("PersonalityTestQuestionAnswered", "questionIndex", 3);

        // Skips the MyAppStart event that the Step above produced, so index 0 is the first
        // explicit report.
        var events = sink.ReadAll().Skip(1).ToArray();
        Assert.Equal(new[] { "LevelProgress", "StoryProgress", "GameSnapshot", "AdEvent", "PersonalityTestStarted", "PersonalityTestQuestionAnswered" },
            events.Select(e => e.eventName));
        // Comparing raw JSON text pins the key order and the value types as well: true and 3 must
        // stay unquoted, and stage is the two names joined by an underscore.
        Assert.Equal("""{"stage":"Yard_Barn"}""", Raw(events[0]));
        Assert.Equal("""{"storyName":"s1","chapterName":"2","isComplete":true}""", Raw(events[1]));
        Assert.Equal("""{"gameStatus":"Menu"}""", Raw(events[2]));
        Assert.Equal("""{"AdType":"Rewarded","Placement":"MainGameChapterBlock"}""", Raw(events[3]));
        // An event sent without parameters reads back with null, so Raw cannot be used on it.
        Assert.Null(events[4].parameters);
        Assert.Equal("""{"questionIndex":3}""", Raw(events[5]));
    }

    /// <summary>
    /// Returns the JSON text of the parameters exactly as it was read, without normalising it. It
    /// throws when the event has no parameters.
    /// </summary>
    private static string Raw((string eventName, JsonElement? parameters) e) => e.parameters!.Value.GetRawText();

    [Fact]
    public void Without_statistics_only_ad_impressions_are_sent()
    {
        var (manager, sink) = ServiceWorld.CreateAnalytics(_world, sendStatistics: false);
        _world.Step();

        manager.ReportEvent("X");
        manager.ReportEvent("Y", "p", "v");
        manager.ReportLevelProgressFunnel("Yard", "Barn");
        manager.ReportStoryProgress("s1", "0", false);
        manager.ReportSnapshot("Menu");
        manager.ReportMyCustomAdImpression("Interstitial", AdPlacement.Stories);

        // MyAppStart is absent too, although a frame has run, so the stored refusal covers the
        // automatic event as well as the explicit ones.
        Assert.Equal(new[] { "AdEvent" }, sink.ReadAll().Select(e => e.eventName));
    }

    [Fact]
    public void The_events_are_json_lines_in_analytics_jsonl_of_the_data_folder()
    {
        var (manager, _) = ServiceWorld.CreateAnalytics(_world, sendStatistics: true);
        _world.Step();
        manager.ReportEvent("Привет", "текст", "العربية \"quoted\"");

        var lines = File.ReadAllLines(Path.Combine(_world.DataPath, "analytics.jsonl"));
        Assert.Equal(2, lines.Length);
        using var doc = JsonDocument.Parse(lines[1]);
        Assert.Equal("Привет", doc.RootElement.GetProperty("event").GetString());
        Assert.Equal("العربية \"quoted\"", doc.RootElement.GetProperty("params").GetProperty("текст").GetString());
        Assert.True(DateTime.TryParse(doc.RootElement.GetProperty("time").GetString(), out _));
    }

    [Fact]
    public void A_failing_analytics_service_is_logged_and_play_goes_on()
    {
        AnalyticManager.SendStatistics = true;
        GameServices.Analytics = new ThrowingSink();
        var manager = _world.Add<AnalyticManager>("AnalyticManager");

        _world.Step();
        manager.ReportMyCustomAdImpression("Interstitial", AdPlacement.MainGame);

        // One error comes from the app start in the first frame and one from the ad impression, so
        // each failure is caught and logged by itself.
        Assert.Equal(2, _world.Log.Errors.Count(e => e.Contains("analytics is down")));
    }

    [Fact]
    public void A_copy_in_a_later_scene_destroys_itself_without_reporting_the_app_start_again()
    {
        var (first, sink) = ServiceWorld.CreateAnalytics(_world, sendStatistics: true);
        _world.Step();
        // Filled by the scene callback when Menu loads. A destroyed component is still a non-null
        // C# reference, which is why the test checks both NotNull and IsAlive.
        AnalyticManager? second = null;
        var menu = _world.AddScene("Menu", _ => second = new GameObject("AnalyticManager").AddComponent<AnalyticManager>());
        _world.Runtime.Scenes.LoadScene(menu);
        _world.Step(3);

        Assert.Same(first, AnalyticManager.Instance);
        Assert.NotNull(second);
        Assert.False(Obj.IsAlive(second));
        Assert.Single(sink.ReadAll(), e => e.eventName == "MyAppStart");
    }

    [Fact]
    public void A_plain_reporter_sends_its_state_every_period_of_scaled_time_starting_one_period_after_start()
    {
        var (_, sink) = ServiceWorld.CreateAnalytics(_world, sendStatistics: true, period: 10f);
        _world.Add<AnalyticSnapshotReporter>("Reporter", ("_manualGameState", AnalyticsGameState.PersonalityTest));
        // Reads the whole sink again on each call, so the count is current after each Step.
        int Snapshots() => sink.ReadAll().Count(e => e.eventName == "GameSnapshot");

        // Frames are a sixtieth of a second: 590 of them make 9.83 s, just short of the 10 s
        // period, and 12 more make 10.03 s.
        _world.Step(590);
        Assert.Equal(0, Snapshots());
        _world.Step(12);
        Assert.Equal(1, Snapshots());

        // With the scale at 0, 1200 frames add no scaled time. The 600 frames after it bring the
        // total to about 20.03 s, just past the second period.
        _world.Runtime.Time.TimeScale = 0f;
        _world.Step(1200);
        Assert.Equal(1, Snapshots());
        _world.Runtime.Time.TimeScale = 1f;
        _world.Step(600);

        Assert.Equal(2, Snapshots());
        Assert.Equal("""{"gameStatus":"PersonalityTest"}""", Raw(sink.ReadAll().Last()));
    }

    [Fact]
    public void A_reporter_without_an_analytics_manager_does_nothing()
    {
        // The sink is installed without creating a manager, so an event would have somewhere to go
        // and the empty list proves that none was sent.
        var sink = new JsonLinesAnalyticsSink(_world.Runtime);
        GameServices.Analytics = sink;
        _world.Add<AnalyticSnapshotReporter>("Reporter");

        _world.Step(2000);

        Assert.Empty(sink.ReadAll());
    }

    [Fact]
    public void The_main_game_reporter_sends_the_scene_and_the_name_of_its_current_state()
    {
        var description = new SceneStatesDescription
        {
            SceneName = "Yard",
            States = new[] { new StateDescription { Index = 0, Name = "Arrival" }, new StateDescription { Index = 1, Name = "Barn" } },
        };
        _world.Runtime.Resources.Register("SceneDescriptions/Yard", description);
        var yard = _world.AddScene("Yard");
        _world.Runtime.Scenes.CreateEmptyScene("Yard", yard);
        // Selects the state with index 1, "Barn", which the snapshot joins to the scene name as
        // "Yard_Barn". It is stored before the reporter is added.
        Preferences.SetInt("Yard_current state", 1);
        var (_, sink) = ServiceWorld.CreateAnalytics(_world, sendStatistics: true, period: 1f);

        _world.Add<MainGameSnapshotsReporter>(MainGameSnapshotsReporter.ObjectName);
        // 62 frames are about 1.03 s, just over the 1 s period.
        _world.Step(62);

        Assert.Equal("""{"gameStatus":"Yard_Barn"}""", Raw(sink.ReadAll().Last(e => e.eventName == "GameSnapshot")));
    }

    /// <summary>
    /// Both overloads throw, so events fail with and without parameters.
    /// </summary>
    private sealed class ThrowingSink : IAnalyticsSink
    {
        public void ReportEvent(string eventName) => throw new IOException("analytics is down");
        public void ReportEvent(string eventName, IReadOnlyDictionary<string, object> parameters) => throw new IOException("analytics is down");
    }
}

public sealed class ClickAnalyticsTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_click_sends_the_buttons_event_while_enabled()
    {
        var (_, sink) = ServiceWorld.CreateAnalytics(_world, sendStatistics: true);
        var button = _world.Build(() =>
        {
            var b = Gloam.Engine.UI.UiBuilder.Button(Gloam.Engine.UI.UiBuilder.Canvas(), "Stories", "stories");
            // The event name is set by the field's name as a string, so renaming that field breaks
            // this test at run time and not at compile time.
            Fields.Set(b.GameObject.AddComponent<ClickAnalytics>(), "_eventName", "StoriesOpened");
            return b;
        });

        button.Press();
        // The second press happens with the component disabled, so a single event shows that only
        // the first one counted.
        button.GetComponent<ClickAnalytics>()!.Enabled = false;
        button.Press();

        Assert.Single(sink.ReadAll(), e => e.eventName == "StoriesOpened");
    }
}
