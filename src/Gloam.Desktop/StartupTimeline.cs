using System.Diagnostics;
using System.Globalization;
using System.Text;
using Gloam.Engine;
using Gloam.Engine.Rendering;

namespace Gloam.Desktop;

/// <summary>
/// The moments of one start-up, on the machine's monotonic clock (the same clock in every process, so a
/// launcher can put its own launch time in front of them). <c>--startup-report</c> prints them as one line
/// once the first scene's first frame has been shown.
/// </summary>
internal static class StartupTimeline
{
    public const string ReportPrefix = "startup-marks";

    private const int Capacity = 16;
    private static readonly string[] Names = new string[Capacity];
    private static readonly long[] Stamps = new long[Capacity];
    private static int _count;

    /// <summary>Notes that <paramref name="name"/> is done now; a name already noted keeps its first time.</summary>
    public static void Mark(string name)
    {
        var now = Stopwatch.GetTimestamp();
        // The content is read on a worker while the window opens, so marks come from two threads.
        lock (Names)
        {
            for (int i = 0; i < _count; i++)
                if (Names[i] == name) return;
            if (_count == Capacity) return;
            Names[_count] = name;
            Stamps[_count] = now;
            _count++;
        }
    }

    public static void Clear() => _count = 0;

    /// <summary>"startup-marks hz=F name=T ...", the stamps in the clock's own ticks.</summary>
    public static string Report()
    {
        var sb = new StringBuilder(ReportPrefix);
        sb.Append(CultureInfo.InvariantCulture, $" hz={Stopwatch.Frequency}");
        for (int i = 0; i < _count; i++) sb.Append(CultureInfo.InvariantCulture, $" {Names[i]}={Stamps[i]}");
        return sb.ToString();
    }
}

/// <summary>Marks the first frame drawn, the first scene built and the first frame that shows it.</summary>
internal sealed class StartupWatch : IRenderer
{
    private readonly IRenderer _inner;
    private bool _sceneBuilt;

    public StartupWatch(IRenderer inner, Runtime runtime)
    {
        _inner = inner;
        runtime.Scenes.SceneLoaded += _ =>
        {
            _sceneBuilt = true;
            StartupTimeline.Mark("scene");
        };
    }

    public bool SceneShown { get; private set; }

    public void Render(Runtime runtime)
    {
        var withScene = _sceneBuilt;
        _inner.Render(runtime);
        StartupTimeline.Mark("frame");
        if (!withScene) return;
        StartupTimeline.Mark("shown");
        SceneShown = true;
    }
}
