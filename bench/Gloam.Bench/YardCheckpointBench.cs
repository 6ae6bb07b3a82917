using System.Diagnostics;
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.UI;
using Gloam.Game.App;
using Gloam.Game.Objects;
using Gloam.Game.SceneStates;

namespace Gloam.Bench;

/// <summary>
/// Checkpoints in the real Yard (shipped content, headless, data folder in the temp folder on disk): the
/// scene switches between its two non-flashback later states, the key going in and out of the inventory
/// between switches so the record and the common inventory both change. Figures: median and p99 of one
/// whole checkpoint (SetNewState) in milliseconds, and of the pick-up or drop before it together with the
/// checkpoint (the inventory's own save included), as the two were timed before.
/// </summary>
public static class YardCheckpointBench
{
    private const int Checkpoints = 300;

    [Benchmark("yard-checkpoint")]
    public static void Run()
    {
        var content = Gloam.Engine.Content.ContentLibrary.FindContentDir(AppContext.BaseDirectory)
                      ?? Gloam.Engine.Content.ContentLibrary.FindContentDir(Environment.CurrentDirectory)
                      ?? throw new DirectoryNotFoundException("No content folder (content/build.json) above the benchmark or the current folder.");
        var data = Path.Combine(Path.GetTempPath(), "gloam-bench-checkpoint-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var rt = new Runtime(new RuntimeOptions { DataPath = data, Seed = 3 });
            rt.CaptureLog();
            GameBoot.Install(rt, content, new GameBootOptions { Offline = true });
            UiSystem.Of(rt).ScreenSize = new Vector2(1920, 1080);
            rt.Scenes.LoadScene(MyUtility.GetSceneBuildIndexByName("Yard"));
            rt.Run(2, 1f / 60f);
            var scene = SceneState.Instance ?? throw new InvalidOperationException("The Yard has no scene state.");
            var key = ObjectData.Load("yard_key") ?? throw new InvalidOperationException("No yard_key item.");

            for (int i = 0; i < 20; i++) Checkpoint(scene, key, i, out _);
            var times = new double[Checkpoints];
            var withInventory = new double[Checkpoints];
            var sw = new Stopwatch();
            for (int i = 0; i < Checkpoints; i++)
            {
                sw.Restart();
                Checkpoint(scene, key, i, out var checkpoint);
                withInventory[i] = sw.Elapsed.TotalMilliseconds;
                times[i] = checkpoint;
            }
            Report("checkpoint", times);
            Report("pick-up or drop + checkpoint", withInventory);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static void Report(string what, double[] times)
    {
        Array.Sort(times);
        Console.WriteLine($"yard-checkpoint: {what}: median {times[Checkpoints / 2]:F3} ms, p99 {times[(int)(Checkpoints * 0.99)]:F3} ms, max {times[^1]:F3} ms over {Checkpoints} checkpoints");
    }

    private static void Checkpoint(SceneState scene, ObjectData key, int i, out double checkpointMs)
    {
        if (i % 2 == 0) InventoryManager.OnPickUpObject(key);
        else InventoryManager.OnRemoveObject(key);
        var start = Stopwatch.GetTimestamp();
        scene.SetNewState(i % 2 == 0 ? 1 : 3);
        checkpointMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}
