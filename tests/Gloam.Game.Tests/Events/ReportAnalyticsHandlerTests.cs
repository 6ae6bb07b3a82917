/*
 * Checks that the analytics handler reports level progress on the start or the stop of the action
 * beside it, and only when an AnalyticManager exists. A recording sink replaces the game's
 * analytics service and writes each report with its frame number, so one string shows both what
 * was sent and when.
 */
using Gloam.Game.Tests.Actions;

namespace Gloam.Game.Tests.Events;

public sealed class ReportAnalyticsHandlerTests : IDisposable
{
    private sealed class RecordingSink : IAnalyticsSink
    {
        public List<string> Lines { get; } = new();

        public void ReportEvent(string eventName) => Lines.Add(eventName);

        public void ReportEvent(string eventName, IReadOnlyDictionary<string, object> parameters) =>
            Lines.Add(eventName + " " + string.Join(",", parameters.Select(p => p.Key + "=" + p.Value)) + " at " + Time.FrameCount);
    }

    private readonly GameWorld _world = new();
    private readonly RecordingSink _sink = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the sink is installed after the world
    /// has prepared the game.
    /// </summary>
    public ReportAnalyticsHandlerTests() => GameServices.Analytics = _sink;

    public void Dispose() => _world.Dispose();

    private TimedTestAction Reported(ReportAnalyticsHandler.EventType type) => _world.Build(() =>
    {
        var go = new GameObject("Barn");
        var a = go.AddComponent<TimedTestAction>();
        Fields.Set(a, "_duration", 1f);
        var h = go.AddComponent<ReportAnalyticsHandler>();
        Fields.Set(h, "_type", type);
        Fields.Set(h, "_sceneName", "Yard");
        Fields.Set(h, "_stateName", "Barn");
        return a;
    });

    /// <summary>
    /// The action is played before any frame has run, so its start falls in frame 0; its duration
    /// of 1 s at 60 frames a second puts the stop in frame 60.
    /// </summary>
    [Theory]
    [InlineData(ReportAnalyticsHandler.EventType.Start, 0)]
    [InlineData(ReportAnalyticsHandler.EventType.Stop, 60)]
    public void The_handler_reports_level_progress_on_the_event_of_its_type_only(ReportAnalyticsHandler.EventType type, int frame)
    {
        AnalyticManager.SendStatistics = true;
        _world.Add<AnalyticManager>("AnalyticManager");
        var action = Reported(type);

        action.PlayAction();
        _world.Step(90);

        // Other events are filtered out, but a second progress report would still fail the
        // comparison.
        Assert.Equal(new[] { "LevelProgress stage=Yard_Barn at " + frame }, _sink.Lines.Where(l => l.StartsWith("LevelProgress", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_an_analytics_manager_nothing_is_reported_and_nothing_fails()
    {
        var action = Reported(ReportAnalyticsHandler.EventType.Start);

        action.PlayAction();
        _world.Step(90);

        Assert.Empty(_sink.Lines);
        Assert.Empty(_world.Log.Errors);
    }
}
