using System.Diagnostics;
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.UI;
using Gloam.Game.App;
using Gloam.Game.Player;

namespace Gloam.Bench;

/// <summary>
/// The Yard from the shipped content, headless, at a fixed 60 Hz frame time: the player walks a circle
/// (W held, the mouse turning) past the path and the well, so movement, floor rays, footsteps, the
/// interaction ray, physics, routines and the game screen's layout all run. Figures after a warm-up:
/// game-logic milliseconds per frame (the whole frame with the headless renderer) and bytes allocated per frame.
/// </summary>
public static class YardBench
{
    private const float Dt = 1f / 60f;

    [Benchmark("yard")]
    public static void Run()
    {
        var content = ContentLibraryDir();
        var data = Path.Combine(Path.GetTempPath(), "gloam-bench-yard-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var rt = new Runtime(new RuntimeOptions { DataPath = data, Seed = 3 });
            var log = rt.CaptureLog();
            GameBoot.Install(rt, content, new GameBootOptions { Offline = true });
            UiSystem.Of(rt).ScreenSize = new Vector2(1920, 1080);
            rt.Scenes.LoadScene(MyUtility.GetSceneBuildIndexByName("Yard"));
            rt.Run(2, Dt);
            // The arrival cutscene of a first visit is skipped (P), as a returning player does.
            var keys = (ScriptedInputDevice)rt.Input.Device;
            keys.Press(KeyCode.P);
            rt.Run(1, Dt);
            keys.Release(KeyCode.P);
            rt.Run(1, Dt);
            var player = Character.Instance ?? throw new InvalidOperationException("The Yard has no player.");
            player.SetTransform(new Vector3(-3f, 0f, -5f), Quaternion.Identity);
            var input = (ScriptedInputDevice)rt.Input.Device;
            if (Environment.GetEnvironmentVariable("YARD_STAND") != "1") input.Press(KeyCode.W);
            input.MouseDelta = new Vector2(10f, 0f);

            rt.Run(600, Dt); // warm-up: JIT, first footstep clips, physics trees, layout caches

            const int frames = 3_000;
            var times = new double[frames];
            GC.Collect();
            var gcBefore = GC.CollectionCount(0);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var total = Stopwatch.StartNew();
            var sw = new Stopwatch();
            var walked = 0f;
            var last = player.Transform.Position;
            for (int i = 0; i < frames; i++)
            {
                sw.Restart();
                rt.Tick(Dt);
                times[i] = sw.Elapsed.TotalMilliseconds;
                var p = player.Transform.Position;
                walked += Vector3.Distance(p, last);
                last = p;
            }
            total.Stop();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            var gcs = GC.CollectionCount(0) - gcBefore;
            Array.Sort(times);
            var objects = CountObjects(rt.Scenes.ActiveScene, out var components);
            Console.WriteLine($"yard: {total.Elapsed.TotalMilliseconds / frames:F3} ms game logic per frame (median {times[frames / 2]:F3}, 99th percentile {times[frames * 99 / 100]:F3}) at 60 Hz, {objects} objects, {components} components");
            Console.WriteLine($"yard: {(double)allocated / frames:F1} bytes allocated per frame after warm-up (target 0), {gcs} gen0 collections in {frames} frames");
            Console.WriteLine($"yard: the player walked {walked:F0} m in circles over {frames / 60} s; {log.Errors.Count()} errors logged");
            foreach (var e in log.Errors.Take(5)) Console.WriteLine("  " + e);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static string ContentLibraryDir() =>
        Gloam.Engine.Content.ContentLibrary.FindContentDir(AppContext.BaseDirectory)
        ?? Gloam.Engine.Content.ContentLibrary.FindContentDir(Environment.CurrentDirectory)
        ?? throw new DirectoryNotFoundException("No content folder (content/build.json) above the benchmark or the current folder.");

    private static int CountObjects(Scene scene, out int components)
    {
        int count = 0;
        components = 0;
        var stack = new Stack<Transform>();
        foreach (var root in scene.RootObjects) stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            count++;
            components += t.GameObject.Components.Count;
            for (int i = 0; i < t.ChildCount; i++) stack.Push(t.GetChild(i));
        }
        return count;
    }
}
