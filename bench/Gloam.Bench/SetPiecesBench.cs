using System.Diagnostics;
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.UI;
using Gloam.Game.App;
using Gloam.Game.SetPieces;

namespace Gloam.Bench;

/// <summary>
/// The set-piece scenes from the shipped content, headless, at a fixed 60 Hz frame time. "boss": the fight
/// with the boss throwing every 0.4 s and its coals slowed so that about twenty are in flight at once, and all
/// thirty crows up. "train": the ride with the landscape pool recycling past the carriage (its tunnel and arrival script held, so it rides on). Figures after a
/// warm-up: game-logic milliseconds per frame (the whole frame with the headless renderer) and bytes
/// allocated per frame.
/// </summary>
public static class SetPiecesBench
{
    private const float Dt = 1f / 60f;

    [Benchmark("boss")]
    public static void Boss() => Measure("boss", "Boss", rt =>
    {
        // Slow coals from the template, so the pool grows to about twenty in flight.
        var template = Resources.Load<GameObject>("Props/BossCoal")!;
        var coal = template.GetComponent<BossProjectile>()!;
        Fields.Set(coal, "_speed", 1.2f);
        Fields.Set(coal, "_lifeTime", 8.5f);
    }, rt =>
    {
        var boss = rt.FindObjectOfType<Boss>()!;
        Fields.Set(boss, "_projectileDelay", 0.4f);
        Fields.Set(boss, "_delayDeltaRandom", 0f);
        foreach (var crow in rt.Scenes.ActiveScene.RootObjects.First(o => o.Name == "Flock").Transform.Children) crow.GameObject.SetActive(true);
    }, rt =>
    {
        var boss = rt.FindObjectOfType<Boss>()!;
        var inFlight = boss.Projectiles.Count(c => c.GameObject.ActiveSelf);
        var crows = rt.Scenes.ActiveScene.RootObjects.Where(o => o.Name is "Crows" or "Flock").Sum(o => o.Transform.Children.Count(c => c.GameObject.ActiveSelf));
        return $"{inFlight} coals in flight ({boss.Projectiles.Count} in the pool), {crows} crows";
    });

    [Benchmark("train")]
    public static void Train() => Measure("train", "Train", _ => { }, rt =>
    {
        // The ride goes on for the whole measurement: the script that brings the tunnel and the station is held.
        rt.Scenes.ActiveScene.RootObjects.First(o => o.Name == "Scripts").Transform.Find("Journey")!.GameObject.SetActive(false);
    }, rt =>
    {
        var bg = rt.FindObjectOfType<MovingBackground>()!;
        return $"background moving: {bg.IsMoving}, {bg.Parts.Count(p => p.IsInUse)} of {bg.Parts.Count} parts in use";
    });

    private static void Measure(string label, string scene, Action<Runtime> beforeLoad, Action<Runtime> afterLoad, Func<Runtime, string> describe,
        int warmUpFrames = 1800, int frames = 3000)
    {
        var content = Gloam.Engine.Content.ContentLibrary.FindContentDir(AppContext.BaseDirectory)
                      ?? Gloam.Engine.Content.ContentLibrary.FindContentDir(Environment.CurrentDirectory)
                      ?? throw new DirectoryNotFoundException("No content folder above the benchmark or the current folder.");
        var data = Path.Combine(Path.GetTempPath(), "gloam-bench-" + label + "-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var rt = new Runtime(new RuntimeOptions { DataPath = data, Seed = 3 });
            var log = rt.CaptureLog();
            GameBoot.Install(rt, content, new GameBootOptions { Offline = true });
            UiSystem.Of(rt).ScreenSize = new Vector2(1920, 1080);
            beforeLoad(rt);
            rt.Scenes.LoadScene(MyUtility.GetSceneBuildIndexByName(scene));
            rt.Run(2, Dt);
            afterLoad(rt);
            rt.Run(warmUpFrames, Dt); // warm-up: JIT, the pools grown to their size, physics trees, layout caches

            var times = new double[frames];
            GC.Collect();
            var gcBefore = GC.CollectionCount(0);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var total = Stopwatch.StartNew();
            var sw = new Stopwatch();
            for (int i = 0; i < frames; i++)
            {
                sw.Restart();
                rt.Tick(Dt);
                times[i] = sw.Elapsed.TotalMilliseconds;
            }
            total.Stop();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            var gcs = GC.CollectionCount(0) - gcBefore;
            Array.Sort(times);
            Console.WriteLine($"{label}: {total.Elapsed.TotalMilliseconds / frames:F3} ms game logic per frame (median {times[frames / 2]:F3}, 99th percentile {times[frames * 99 / 100]:F3}) at 60 Hz over {frames} frames");
            Console.WriteLine($"{label}: {(double)allocated / frames:F1} bytes allocated per frame after warm-up (target 0), {gcs} gen0 collections");
            Console.WriteLine($"{label}: at the end {describe(rt)}; {log.Errors.Count()} errors logged");
            foreach (var e in log.Errors.Take(5)) Console.WriteLine("  " + e);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}

