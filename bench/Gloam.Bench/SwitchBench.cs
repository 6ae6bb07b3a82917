using System.Diagnostics;
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.UI;
using Gloam.Game.App;

namespace Gloam.Bench;

/// <summary>
/// A scene switch as a player meets it, headless, in a fresh process so the code is as cold as at a real
/// first switch: the game boots from its start scene into the Menu, then asks the scene flow for the Yard.
/// The figure is the work done from the request to the Yard's tenth frame beyond the designed 2 s wait
/// (every frame's own time summed, at 60 Hz of game clock), the slowest frame, and the work that the
/// wait itself took to ready the scene. "switch --no-prepare" switches without readying, for comparison.
/// </summary>
public static class SwitchBench
{
    private const float Dt = 1f / 60f;

    [Benchmark("switch")]
    public static void Run(string[] args)
    {
        var prepare = !args.Contains("--no-prepare");
        var content = Gloam.Engine.Content.ContentLibrary.FindContentDir(AppContext.BaseDirectory)
            ?? Gloam.Engine.Content.ContentLibrary.FindContentDir(Environment.CurrentDirectory)
            ?? throw new DirectoryNotFoundException("No content folder (content/build.json) above the benchmark or the current folder.");
        var data = Path.Combine(Path.GetTempPath(), "gloam-bench-switch-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var rt = new Runtime(new RuntimeOptions { DataPath = data, Seed = 3 });
            var log = rt.CaptureLog();
            GameBoot.Install(rt, content, new GameBootOptions { Offline = true });
            if (!prepare) rt.Scenes.Preparer = null;
            UiSystem.Of(rt).ScreenSize = new Vector2(1280, 720);
            rt.Scenes.LoadScene(0);
            if (!rt.RunUntil(() => rt.Scenes.ActiveScene.Name == "Menu", Dt, 60 * 20))
            {
                Console.WriteLine("switch: the game did not reach the Menu");
                return;
            }
            rt.Run(60, Dt);

            var frames = new List<double>();
            var preparing = 0.0;
            GameFlow.Instance.LoadFirstGameScene();
            int afterYard = -1;
            while (frames.Count < 60 * 10)
            {
                var t0 = Stopwatch.GetTimestamp();
                rt.Tick(Dt);
                var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                frames.Add(ms);
                if (rt.Scenes.ActiveScene.Name == "Yard" && afterYard < 0) afterYard = 0;
                else if (afterYard < 0 && frames.Count < 10) preparing = Math.Max(preparing, ms);
                if (afterYard >= 0 && ++afterYard > 10) break;
            }
            if (afterYard < 0)
            {
                Console.WriteLine("switch: the Yard did not load within 10 s");
                return;
            }
            var load = frames[^11];
            var slowestAfter = frames.Skip(frames.Count - 10).Max();
            Console.WriteLine($"switch: Menu -> Yard {(prepare ? "readied during the wait" : "without readying")}: {frames.Sum():F0} ms of work over {frames.Count} frames ({frames.Count * Dt:F1} s of game clock), the loading frame {load:F0} ms, the slowest of the Yard's first 10 frames {slowestAfter:F1} ms, the slowest frame of the wait {preparing:F0} ms; {log.Errors.Count()} errors logged");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
