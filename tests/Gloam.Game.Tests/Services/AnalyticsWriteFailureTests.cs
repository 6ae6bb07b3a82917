/*
 * Checks that the JSON lines sink survives values and disk states it cannot write normally, by
 * calling it directly without a manager and inspecting the world's error log.
 */
namespace Gloam.Game.Tests.Services;

public sealed class AnalyticsWriteFailureTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("folder in place of the file")]
    [InlineData("folder in place of the data folder")]
    public void A_failing_analytics_write_is_one_clear_line_and_play_goes_on(string kind)
    {
        var sink = new JsonLinesAnalyticsSink(_world.Runtime);
        // A directory at the file's own path blocks opening the file. The other case puts a file
        // where the data folder was, so no path below it can exist.
        if (kind == "folder in place of the file") Directory.CreateDirectory(sink.FilePath);
        else
        {
            Directory.Delete(_world.DataPath, recursive: true);
            File.WriteAllText(_world.DataPath, "a file where the folder belongs");
        }

        sink.ReportEvent("LevelProgress", new Dictionary<string, object> { ["stage"] = "Yard_Arrival", ["speed"] = float.PositiveInfinity });
        sink.ReportEvent("LevelProgress");

        // Two writes failed but one error is allowed, so the second failure must stay silent. The
        // infinite speed must not add an error of its own.
        var error = Assert.Single(_world.Log.Errors);
        Assert.StartsWith("Analytics could not be written to '", error);
        // A line break or " at " would mean that a stack trace got into the message.
        Assert.DoesNotContain("\n", error);
        Assert.DoesNotContain(" at ", error);
        if (kind != "folder in place of the file") File.Delete(_world.DataPath);
    }

    [Fact]
    public void A_non_finite_number_is_written_as_null_not_thrown()
    {
        var sink = new JsonLinesAnalyticsSink(_world.Runtime);
        // JSON has no number for NaN, so it becomes null while its neighbour y keeps its value.
        sink.ReportEvent("Snapshot", new Dictionary<string, object> { ["x"] = float.NaN, ["y"] = 2.5 });
        var (name, parameters) = Assert.Single(sink.ReadAll());
        Assert.Equal("Snapshot", name);
        Assert.Equal(System.Text.Json.JsonValueKind.Null, parameters!.Value.GetProperty("x").ValueKind);
        Assert.Equal(2.5, parameters.Value.GetProperty("y").GetDouble());
        Assert.Empty(_world.Log.Errors);
    }
}
