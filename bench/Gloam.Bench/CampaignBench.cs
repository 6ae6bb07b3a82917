using System.Diagnostics;
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.UI;
using Gloam.Game.App;
using Gloam.Game.Cutscenes;
using Gloam.Game.Player;
using Gloam.Game.SceneStates;

namespace Gloam.Bench;

/// <summary>
/// Every scene of the campaign from the shipped content, headless at a fixed 60 Hz, one table row each:
/// the load (the engine's load of the scene and its first frame, without the loading screen's designed
/// wait), game logic per frame, one checkpoint (the scene re-entering its current state: record, inventory,
/// states), and what is allocated: once at the load and the first seconds (a player's load of a scene the run
/// has seen before, then a warm-up), then per frame while the player walks a slow circle, in two passes of the
/// same length. The first pass meets things for the first time (an object pointed at, a hunter's first
/// chase, scripted moments); the second goes round again, so what it allocates is what play keeps costing.
/// Each pass also says how many of its frames allocated at all and the largest, so a few events read
/// apart from a steady cost. "campaign House Boss" measures the scenes named. The window's frame rate is
/// the "render" benchmark.
/// </summary>
public static class CampaignBench
{
    private const float Dt = 1f / 60f;
    private const int Warmup = 300, Frames = 1_800, Checkpoints = 100, Loads = 5;

    private static readonly string[] Campaign = ["Yard", "Reward", "House", "Train", "Office", "Cemetery", "Boss"];

    [Benchmark("campaign")]
    public static void Run(string[] args)
    {
        var content = Gloam.Engine.Content.ContentLibrary.FindContentDir(AppContext.BaseDirectory)
                      ?? Gloam.Engine.Content.ContentLibrary.FindContentDir(Environment.CurrentDirectory)
                      ?? throw new DirectoryNotFoundException("No content folder (content/build.json) above the benchmark or the current folder.");
        var scenes = args.Length > 0 ? args : Campaign;
        Console.WriteLine("| scene | load ms (median of 5) | logic ms/frame, first pass (mean, median, p99) | load + warm-up KB | first pass B/frame (frames allocating, largest B) | second pass B/frame (frames allocating, largest B) | gen0 GCs | checkpoint ms (median, p99) | screen at the end | errors |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var scene in scenes) Measure(content, scene);
    }

    private static void Measure(string content, string sceneName)
    {
        var data = Path.Combine(Path.GetTempPath(), "gloam-bench-campaign-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var rt = new Runtime(new RuntimeOptions { DataPath = data, Seed = 3 });
            var log = rt.CaptureLog();
            GameBoot.Install(rt, content, new GameBootOptions { Offline = true });
            UiSystem.Of(rt).ScreenSize = new Vector2(1920, 1080);
            var index = MyUtility.GetSceneBuildIndexByName(sceneName);
            if (index < 0)
            {
                Console.WriteLine($"| {sceneName} | not in the scene list | | | | | | | | |");
                return;
            }

            // The first load pays for reading and parsing the files; the later ones are what a player waits for in a run.
            var loads = new double[Loads];
            var sw = new Stopwatch();
            long firstUse = 0;
            for (int i = -1; i < Loads; i++)
            {
                if (i == Loads - 1) firstUse = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                rt.Scenes.LoadScene(index);
                rt.Tick(Dt);
                if (i >= 0) loads[i] = sw.Elapsed.TotalMilliseconds;
            }
            Array.Sort(loads);

            var input = (ScriptedInputDevice)rt.Input.Device;
            rt.Run(2, Dt);
            if (TimelinePlayer.AnyPlaying)
            {
                input.Press(KeyCode.P);
                rt.Run(1, Dt);
                input.Release(KeyCode.P);
            }
            var walking = Character.Instance is not null;
            if (walking) input.Press(KeyCode.W);
            input.MouseDelta = new Vector2(6f, 0f);
            rt.Run(Warmup, Dt);
            firstUse = GC.GetAllocatedBytesForCurrentThread() - firstUse;

            var times = new double[2 * Frames];
            var allocated = new long[2 * Frames];
            GC.Collect();
            var gcBefore = GC.CollectionCount(0);
            // A scene that leads on (the train ride ends) stops the walk before the frame that loads the next one.
            var ran = times.Length;
            for (int i = 0; i < times.Length; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                rt.Tick(Dt);
                times[i] = sw.Elapsed.TotalMilliseconds;
                allocated[i] = GC.GetAllocatedBytesForCurrentThread() - before;
                if (rt.Scenes.ActiveScene.Name != sceneName)
                {
                    ran = i;
                    break;
                }
            }
            // CAMPAIGN_FRAMES=1 lists the frames that allocated, to find what did.
            if (Environment.GetEnvironmentVariable("CAMPAIGN_FRAMES") == "1")
                for (int i = 0; i < ran; i++) if (allocated[i] > 0) Console.WriteLine($"    frame {i}: {allocated[i]} B");
            var gcs = GC.CollectionCount(0) - gcBefore;
            var leftAt = ran < times.Length ? $" (left at frame {ran})" : "";
            // Logic time over the first pass, the same frames as a single walk measured before.
            times = times[..Math.Max(1, Math.Min(ran, Frames))];
            Array.Sort(times);
            input.Release(KeyCode.W);
            input.MouseDelta = Vector2.Zero;
            // A walk into a hunter ends on the death screen: the figures are then those of a caught player.
            var screen = Gloam.Game.UI.ManagerUI.Instance?.FirstVisiblePanel()?.Name ?? "none";
            // A scene that led on during the walk is measured up to the frame that left; say so.
            if (rt.Scenes.ActiveScene.Name != sceneName) screen = "left for " + rt.Scenes.ActiveScene.Name;

            var checkpoint = "no scene state";
            if (SceneState.Instance is { } state)
            {
                var cps = new double[Checkpoints];
                var s = state.State;
                for (int i = 0; i < 10; i++) state.SetNewState(s);
                for (int i = 0; i < Checkpoints; i++)
                {
                    sw.Restart();
                    state.SetNewState(s);
                    cps[i] = sw.Elapsed.TotalMilliseconds;
                }
                Array.Sort(cps);
                checkpoint = $"{cps[Checkpoints / 2]:F3}, {cps[Checkpoints * 99 / 100]:F3}";
            }
            Console.WriteLine($"| {sceneName} | {loads[Loads / 2]:F1} | {times.Average():F3}, {times[times.Length / 2]:F3}, {times[times.Length * 99 / 100]:F3}" +
                              $"{(walking ? "" : " (no player)")} | {firstUse / 1024.0:F1} | {Pass(allocated.AsSpan(0, Math.Min(ran, Frames)))} | {Pass(allocated.AsSpan(Frames, Math.Max(0, ran - Frames)))}{leftAt} | {gcs} | {checkpoint} | {screen} | {log.Errors.Count()} |");
            foreach (var e in log.Errors.Take(3)) Console.WriteLine("    " + e);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static string Pass(ReadOnlySpan<long> frames)
    {
        if (frames.Length == 0) return "none";
        long sum = 0, largest = 0;
        int count = 0;
        foreach (var b in frames)
        {
            sum += b;
            if (b > 0) count++;
            largest = Math.Max(largest, b);
        }
        return $"{(double)sum / frames.Length:F1} ({count}, {largest})";
    }
}
