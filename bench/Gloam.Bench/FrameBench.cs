/*
 * Measures the engine's cost per frame with behaviours that do next to nothing themselves. Run
 * builds the objects, lets 300 frames pass so that start-up work is over, then times 2,000 frames
 * in one go and prints time and allocations per frame.
 */
using System.Collections;
using System.Diagnostics;
using Gloam.Engine;

namespace Gloam.Bench;

/// <summary>Steady-state frame: 10,000 behaviours with Update and 1,000 running routines.</summary>
public static class FrameBench
{
    private sealed class Spinner : Behaviour
    {
        public float Angle;
        protected override void Update() => Angle += Time.DeltaTime;
    }

    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// One wait shared by all the routines, so the endless loop creates none per turn; 0.05 s
        /// is about three frames at 60 Hz.
        /// </summary>
        private static readonly WaitForSeconds Short = new(0.05f);
        public int Ticks;

        protected override void Start() => StartRoutine(Loop());

        private IEnumerator Loop()
        {
            while (true)
            {
                Ticks++;
                yield return null;
                yield return Short;
            }
        }
    }

    [Benchmark("frame")]
    public static void Run()
    {
        using var rt = new Runtime(new RuntimeOptions { DataPath = Path.Combine(Path.GetTempPath(), "gloam-bench") });
        rt.Scenes.CreateEmptyScene("Bench");
        rt.Build(() =>
        {
            for (int i = 0; i < 10_000; i++) new GameObject("S" + i).AddComponent<Spinner>();
            for (int i = 0; i < 1_000; i++) new GameObject("W" + i).AddComponent<Waiter>();
            return 0;
        });
        const float dt = 1f / 60f;
        rt.Run(300, dt); // warm-up: JIT, list merges, first routine steps

        const int frames = 2_000;
        // Garbage left by the build and the warm-up is collected now rather than inside the timed
        // frames.
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        rt.Run(frames, dt);
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var perFrameUs = sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
        Console.WriteLine($"frame: {perFrameUs:F1} us per frame with 10,000 Update behaviours and 1,000 routines");
        // Charges the whole frame to the Spinners, routines included: 200 us per frame would show
        // as 20 ns.
        Console.WriteLine($"frame: {perFrameUs * 1000.0 / 10_000:F2} ns per behaviour update (frame time / 10,000)");
        Console.WriteLine($"frame: {(double)allocated / frames:F1} bytes allocated per frame (target 0)");
    }
}
