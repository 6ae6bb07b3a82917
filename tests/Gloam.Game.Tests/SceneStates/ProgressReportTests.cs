/*
 * Checks which analytics events a scene sends as its state changes, and that the snapshots
 * reporter appears. The constructor installs a recording sink in GameServices, and the events
 * collect there as plain strings. Tests that expect reports call Analytics() before they enter the
 * scene, since without that manager object nothing is sent.
 */
namespace Gloam.Game.Tests.SceneStates;

public sealed class ProgressReportTests : IDisposable
{
    private readonly GameWorld _w = new();
    private readonly int _yard;
    private readonly RecordingSink _sink = new();

    private sealed class RecordingSink : IAnalyticsSink
    {
        public readonly List<string> Events = new();
        public void ReportEvent(string eventName) => Events.Add(eventName);
        /// <summary>
        /// Flattens the parameters into one line, such as "LevelProgress stage=Yard_Gate", so that
        /// whole event lists can be compared as strings.
        /// </summary>
        public void ReportEvent(string eventName, IReadOnlyDictionary<string, object> parameters) =>
            Events.Add(eventName + " " + string.Join(",", parameters.Select(p => p.Key + "=" + p.Value)));
    }

    public ProgressReportTests()
    {
        _w.Scene("Menu");
        _yard = _w.Scene("Yard", StateTestKit.State(0, "Start"), StateTestKit.State(1, "Gate"));
        GameServices.Analytics = _sink;
    }

    public void Dispose() => _w.Dispose();

    private void Analytics()
    {
        AnalyticManager.SendStatistics = true;
        _w.Add<AnalyticManager>("AnalyticManager");
        _w.Step();
        // Drops whatever the manager sent while starting up, so the tests see only the scene's
        // events.
        _sink.Events.Clear();
    }

    [Fact]
    public void Entering_the_scene_and_each_new_state_reports_the_level_progress()
    {
        Analytics();

        var scene = _w.Enter(_yard);
        scene.SetNewState(1);

        Assert.Equal(new[] { "LevelProgress stage=Yard_Start", "LevelProgress stage=Yard_Gate" }, _sink.Events);
    }

    [Fact]
    public void A_snapshot_load_reports_the_restored_state()
    {
        Analytics();
        // The list holds one state per scene in build order: 0 for Menu and 1 for Yard. Yard's
        // entry agrees with its current state, so only "Gate" may be reported, without "Start"
        // before it.
        SceneStateManager.GetSceneStateData(_yard, 1)!.SetSnapshotStates(new[] { 0, 1 });
        SceneStateManager.SetSceneState(_yard, 1);
        SceneStateManager.IsSnapshotLoad = true;

        _w.Enter(_yard);

        Assert.Equal(new[] { "LevelProgress stage=Yard_Gate" }, _sink.Events);
    }

    [Fact]
    public void Without_an_analytics_manager_nothing_is_reported_and_nothing_fails()
    {
        // Sending is switched on, so the missing manager object is the only thing that can keep
        // the list empty.
        AnalyticManager.SendStatistics = true;
        var scene = _w.Enter(_yard);
        scene.SetNewState(1);
        _w.Step();

        Assert.Empty(_sink.Events);
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void The_first_frame_creates_the_snapshots_reporter()
    {
        _w.Enter(_yard);
        // Entering the scene is not enough to create the reporter; it takes the first step.
        Assert.Null(GameObject.Find("Snapshots Reporter"));

        _w.Step();

        var reporter = GameObject.Find("Snapshots Reporter");
        Assert.NotNull(reporter);
        Assert.NotNull(reporter!.GetComponent<MainGameSnapshotsReporter>());
    }
}
