using System.Globalization;

namespace Gloam.Desktop.Tests.Smoke;

/// <summary>--startup-report: the start-up's steps in the order they happen, then the run ends by itself.</summary>
public sealed class StartupReportTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gloam-startup", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void The_report_names_every_step_in_order_and_the_run_ends_after_the_first_scene_is_shown()
    {
        // No --frames: the report alone must end the run, or this times out.
        var run = DesktopProcess.Run(TimeSpan.FromSeconds(120), "--scene", "Sandbox", "--startup-report", "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(run.ExitCode == 0, "the game failed:\n" + run.Output);
        var lines = run.Output.Split('\n').Where(l => l.StartsWith(StartupTimeline.ReportPrefix + " ", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        var words = line.Trim().Split(' ')[1..];
        Assert.StartsWith("hz=", words[0]);
        var marks = words[1..].Select(w => w.Split('=')).Select(kv => (Name: kv[0], At: long.Parse(kv[1], CultureInfo.InvariantCulture))).ToList();
        Assert.Equal(new[] { "main", "runtime", "content", "window", "audio", "renderer", "frame", "scene", "shown" }, marks.Select(m => m.Name));
        for (int i = 1; i < marks.Count; i++)
            Assert.True(marks[i].At >= marks[i - 1].At, $"{marks[i].Name} came before {marks[i - 1].Name}");
        // The scene is built at the end of the first frame, so the frame that shows it is a later one.
        Assert.True(marks[^1].At > marks[^2].At);
    }
}
