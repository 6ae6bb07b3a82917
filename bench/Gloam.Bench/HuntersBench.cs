using System.Diagnostics;
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Navigation;
using Gloam.Engine.UI;
using Gloam.Game.App;
using Gloam.Game.Hunters;
using Gloam.Game.Player;

namespace Gloam.Bench;

/// <summary>
/// The House from the shipped content, headless, at 60 Hz, with eight hunters chasing the player who stands
/// walking a small circle in the big room: each sees him every frame (four sight rays) and runs at him over the
/// navigation mesh, replanning as he moves.
/// A hunter that gets within three metres is put back at its start, so none catches him and all keep chasing.
/// The same scene with the hunters switched off is the baseline. Then path queries between random points of
/// the House's mesh. Figures after a warm-up: game-logic milliseconds per frame and bytes allocated per frame.
/// </summary>
public static class HuntersBench
{
    private const float Dt = 1f / 60f;
    private const int Hunters = 8;
    private const int Frames = 3_000;

    [Benchmark("hunters")]
    public static void Run()
    {
        var content = Gloam.Engine.Content.ContentLibrary.FindContentDir(AppContext.BaseDirectory)
                      ?? Gloam.Engine.Content.ContentLibrary.FindContentDir(Environment.CurrentDirectory)
                      ?? throw new DirectoryNotFoundException("No content folder above the benchmark or the current folder.");
        // A first round with and without warms the JIT up to its optimised code and is not counted; then
        // three rounds, each with and without, so a busy machine shows as spread rather than as one figure.
        Measure(content, withHunters: false, out _, out _, out _);
        Measure(content, withHunters: true, out _, out _, out _);
        const int rounds = 3;
        var above = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            var without = Measure(content, withHunters: false, out _, out var allocWithout, out _);
            var with = Measure(content, withHunters: true, out var chasing, out var allocWith, out var errors);
            above[r] = with.mean - without.mean;
            Console.WriteLine($"hunters: round {r + 1}: House without hunters {without.mean:F4} ms per frame (median {without.median:F4}); " +
                              $"with {Hunters} chasing {with.mean:F4} ms (median {with.median:F4}, 99th percentile {with.p99:F4}), {chasing:P0} of hunter-frames in the chase");
            Console.WriteLine($"hunters: round {r + 1}: {above[r]:F4} ms above the scene without hunters; {allocWith:F1} bytes allocated per frame with hunters, {allocWithout:F1} without; {errors} errors logged");
        }
        Array.Sort(above);
        Console.WriteLine($"hunters: median of {rounds} rounds {above[rounds / 2]:F4} ms per frame above the scene without hunters (target <= 0.1), range {above[0]:F4}..{above[^1]:F4}");
        PathQueries(content);
    }

    private static (double mean, double median, double p99) Measure(string content, bool withHunters, out double chasing, out double allocPerFrame, out int errors)
    {
        var data = Path.Combine(Path.GetTempPath(), "gloam-bench-hunters-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var rt = new Runtime(new RuntimeOptions { DataPath = data, Seed = 5 });
            var log = rt.CaptureLog();
            GameBoot.Install(rt, content, new GameBootOptions { Offline = true });
            UiSystem.Of(rt).ScreenSize = new Vector2(1920, 1080);
            rt.Scenes.LoadScene(MyUtility.GetSceneBuildIndexByName("House"));
            rt.Run(2, Dt);
            var player = Character.Instance ?? throw new InvalidOperationException("The House has no player.");
            var stand = new Vector3(-0.5f, 0f, 1.6f);
            var hunters = new List<Hunter>();
            var starts = new List<Vector3>();
            rt.Build(() =>
            {
                var template = GameObject.Find("Hunter")!;
                // Around the big room and in the doorways, all in reach of the player's spot.
                Vector3[] spots = { new(-5.5f, 0, 2.0f), new(5.5f, 0, 3.5f), new(-4.5f, 0, 0.8f), new(4.0f, 0, 0.8f),
                                    new(-3.6f, 0, 4.6f), new(3.2f, 0, 4.6f), new(-1.5f, 0, 4.4f), new(2.5f, 0, 2.6f) };
                for (int i = 0; i < Hunters; i++)
                {
                    var go = i == 0 ? template : Obj.Instantiate(template);
                    go.Transform.Position = spots[i];
                    var look = go.GetComponent<HunterLookController>()!;
                    Fields.Set(look, "_viewAngle", 180f);
                    Fields.Set(look, "_detectionDistance", 40f);
                    hunters.Add(go.GetComponent<Hunter>()!);
                    starts.Add(spots[i]);
                    if (!withHunters) go.SetActive(false);
                }
                Fields.Set(HuntersManager.Instance!, "_hunters", hunters.ToArray());
                return 0;
            });
            player.SetTransform(stand, Quaternion.Identity);
            // Awake, not the dozing start: the wake action, then the curse runs out.
            if (withHunters) HuntersManager.Instance!.ActivateHunters();
            rt.Run(5, Dt);
            player.DisableMovement(true);

            var frame = 0;
            void KeepChasing()
            {
                // He walks a small circle at walking pace, so every chase keeps replanning.
                var a = ++frame * Dt * 2.8f / 0.8f;
                player.Transform.Position = stand + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 0.8f;
                for (int h = 0; h < hunters.Count; h++)
                {
                    if (!withHunters) break;
                    var t = hunters[h].Transform;
                    if (Vector3.Distance(t.Position, stand) < 3f) hunters[h].MovementController!.Agent!.Warp(starts[h]);
                }
            }

            for (int i = 0; i < 600; i++) { rt.Tick(Dt); KeepChasing(); } // warm-up: the curse, suspicion, JIT

            var times = new double[Frames];
            long chaseFrames = 0;
            GC.Collect();
            long allocated = 0;
            var sw = new Stopwatch();
            for (int i = 0; i < Frames; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                rt.Tick(Dt);
                times[i] = sw.Elapsed.TotalMilliseconds;
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                foreach (var h in hunters) if (h.CurrentState is ChaseState) chaseFrames++;
                KeepChasing();
            }
            chasing = withHunters ? chaseFrames / (double)(Frames * Hunters) : 0;
            allocPerFrame = allocated / (double)Frames;
            errors = log.Errors.Count();
            foreach (var e in log.Errors.Take(3)) Console.WriteLine("  " + e);
            var mean = times.Average();
            Array.Sort(times);
            return (mean, times[Frames / 2], times[Frames * 99 / 100]);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static void PathQueries(string content)
    {
        var data = Path.Combine(Path.GetTempPath(), "gloam-bench-hunters-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var rt = new Runtime(new RuntimeOptions { DataPath = data, Seed = 5 });
            rt.CaptureLog();
            GameBoot.Install(rt, content, new GameBootOptions { Offline = true });
            rt.Scenes.LoadScene(MyUtility.GetSceneBuildIndexByName("House"));
            rt.Run(2, Dt);
            NavMesh.World.EnsureBuilt();
            var rnd = new Random(11);
            const int n = 2000;
            var from = new Vector3[n];
            var to = new Vector3[n];
            for (int i = 0; i < n; i++)
            {
                from[i] = Sample(rnd);
                to[i] = Sample(rnd);
            }
            var path = new NavMeshPath();
            for (int i = 0; i < n; i++) NavMesh.CalculatePath(from[i], to[i], NavMesh.AllAreas, path); // warm-up
            var times = new double[n];
            var sw = new Stopwatch();
            var complete = 0;
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < n; i++)
            {
                sw.Restart();
                NavMesh.CalculatePath(from[i], to[i], NavMesh.AllAreas, path);
                times[i] = sw.Elapsed.TotalMilliseconds * 1000.0;
                if (path.Status == NavMeshPathStatus.PathComplete) complete++;
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Array.Sort(times);
            Console.WriteLine($"hunters: {n} path queries on the House mesh: median {times[n / 2]:F1} us, p95 {times[n * 95 / 100]:F1} us (target <= 50), max {times[^1]:F1} us; {complete} complete; {allocated / (double)n:F1} bytes per query");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }

        static Vector3 Sample(Random rnd)
        {
            while (true)
            {
                var p = new Vector3(-6.8f + (float)rnd.NextDouble() * 13.6f, 0f, 0.2f + (float)rnd.NextDouble() * 8.6f);
                if (NavMesh.SamplePosition(p, out var hit, 0.2f, NavMesh.AllAreas)) return hit.Position;
            }
        }
    }
}
