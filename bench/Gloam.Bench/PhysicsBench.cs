/*
 * Times scene queries against a fixed set of colliders and, separately, simulation steps with
 * moving bodies landing on one. Each part creates its own runtime, fills it through BuildStatics,
 * runs the work untimed, and only then reads the stopwatch and allocation counter. New objects
 * name no runtime, so the runtime and its empty scene must exist before anything is built. Layouts
 * come from Random instances with fixed seeds, which keeps runs comparable; adding or reordering a
 * draw changes everything placed after it.
 */
using System.Diagnostics;
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Physics;

namespace Gloam.Bench;

using Physics = Gloam.Engine.Physics.Physics;

/// <summary>Ray casts against 1,000 static colliders; a physics step with 200 dynamic bodies.</summary>
public static class PhysicsBench
{
    [Benchmark("physics")]
    public static void Run()
    {
        Raycasts();
        Step();
    }

    /// <summary>
    /// Gives the step part a name of its own, without the ray casts. Under "all" the step part runs
    /// twice, because Run calls it too.
    /// </summary>
    [Benchmark("physics-step")]
    public static void RunStep() => Step();

    private static Runtime NewRuntime()
    {
        var rt = new Runtime(new RuntimeOptions { DataPath = Path.Combine(Path.GetTempPath(), "gloam-bench"), Seed = 1 });
        rt.Scenes.CreateEmptyScene("Bench");
        return rt;
    }

    /// <summary>A 100 m x 100 m yard of boxes, spheres and capsules of 0.3 to 4 m, some rotated, over a floor.</summary>
    private static void BuildStatics(Random rnd, int count)
    {
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        // The floor counts as one collider, so the loop starts at 1: a count of 1000 gives the
        // floor and S1 to S999. By i % 3, S1 is a sphere, S2 a capsule and S3 a box.
        for (int i = 1; i < count; i++)
        {
            var go = new GameObject("S" + i);
            go.Transform.Position = new Vector3(R(-50, 50), R(0, 3), R(-50, 50));
            switch (i % 3)
            {
                case 0:
                    go.Transform.Rotation = Rotation.Euler(0, R(0, 90), 0);
                    go.AddComponent<BoxCollider>().Size = new Vector3(R(0.3f, 4), R(0.3f, 4), R(0.3f, 4));
                    break;
                case 1:
                    go.AddComponent<SphereCollider>().Radius = R(0.2f, 1.5f);
                    break;
                default:
                    var c = go.AddComponent<CapsuleCollider>();
                    c.Radius = R(0.2f, 0.6f);
                    c.Height = R(1, 3);
                    break;
            }
        }
    }

    private static void Raycasts()
    {
        using var rt = NewRuntime();
        var rnd = new Random(3);
        BuildStatics(rnd, 1000);
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        // Must stay a power of two: the queries below wrap their index with i & (n - 1), so 65,536
        // becomes 0 again.
        const int n = 1 << 16;
        var origins = new Vector3[n];
        var dirs = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            origins[i] = new Vector3(R(-50, 50), R(0.2f, 2.5f), R(-50, 50));
            dirs[i] = Vector3.Normalize(new Vector3(R(-1, 1), R(-0.2f, 0.2f), R(-1, 1)));
        }
        Physics.Raycast(origins[0], dirs[0], out _, 30f);   // builds the trees
        // Two rounds of every query with a pause between them, so the measured ones run fully optimised code
        // (the runtime recompiles hot methods in the background a little while after their first calls).
        var found = new Collider[64];
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < n; i++)
            {
                // Mixes short and long ranges, one in three at 2 m, so the warm-up covers both
                // kinds of ray measured later.
                rt.Physics.Raycast(origins[i], dirs[i], out _, i % 3 == 0 ? 2f : 30f);
                rt.Physics.SphereCast(origins[i], 0.3f, dirs[i], out _, 10f);
                rt.Physics.OverlapSphereNonAlloc(origins[i], 2f, found);
                rt.Physics.CheckSphere(origins[i], 0.5f);
            }
            Thread.Sleep(500);
        }

        foreach (var (label, range) in new[] { ("2 m rays (reach of a hand)", 2f), ("30 m rays", 30f), ("unlimited rays", float.PositiveInfinity) })
        {
            Measure(label, "ray casts", (i, n) => rt.Physics.Raycast(origins[i & (n - 1)], dirs[i & (n - 1)], out _, range));
        }
        Measure("0.3 m spheres over 10 m", "sphere casts", (i, n) => rt.Physics.SphereCast(origins[i & (n - 1)], 0.3f, dirs[i & (n - 1)], out _, 10f));
        Measure("2 m spheres", "overlap queries", (i, n) => rt.Physics.OverlapSphereNonAlloc(origins[i & (n - 1)], 2f, found) > 0);
        Measure("0.5 m spheres", "sphere checks", (i, n) => rt.Physics.CheckSphere(origins[i & (n - 1)], 0.5f));

        // The static tree is rebuilt when a static collider is placed again before play starts.
        var moved = GameObject.Find("S1")!.Transform;
        for (int i = 0; i < 20; i++) Rebuild(i);   // warm-up
        const int builds = 200;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < builds; i++) Rebuild(i);
        sw.Stop();
        Console.WriteLine($"physics: {sw.Elapsed.TotalMilliseconds * 1000 / builds:F0} us per rebuild of the static tree of 1,000 colliders");

        // Even calls move the sphere by +0.01 and odd ones by -0.01, so an even number of calls
        // leaves it about where it began, while each call still gives SyncTransforms a changed
        // position.
        void Rebuild(int i)
        {
            moved.Position += new Vector3((i & 1) == 0 ? 0.01f : -0.01f, 0, 0);
            rt.Physics.SyncTransforms();
        }

        // One untimed pass over all n queries, then 16 timed passes: 1,048,576 calls, each origin
        // and direction used 16 times. The hit count is reset between the two, so the percentage
        // covers timed calls only. The time includes the delegate call, and the allocation counter
        // sees this thread alone.
        void Measure(string label, string what, Func<int, int, bool> query)
        {
            var hits = 0;
            for (int i = 0; i < n; i++) if (query(i, n)) hits++;   // warm-up
            const int rounds = 16;
            var total = rounds * n;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            hits = 0;
            for (int i = 0; i < total; i++) if (query(i, n)) hits++;
            sw.Stop();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"physics: {total / sw.Elapsed.TotalSeconds / 1e6:F2} million {what} per second, {label}, 1,000 static colliders, one core ({hits * 100.0 / total:F0}% hit, {allocated / (double)total:F2} bytes per query)");
        }
    }

    private static void Step()
    {
        // A throwaway run first, so the measured one uses fully optimised code (methods called once per
        // step need a few hundred calls and a pause before the runtime recompiles them).
        RunBodies(measure: false);
        Thread.Sleep(500);
        RunBodies(measure: false);
        Thread.Sleep(500);
        RunBodies(measure: true);
    }

    private static void RunBodies(bool measure)
    {
        using var rt = NewRuntime();
        var rnd = new Random(5);
        BuildStatics(rnd, 300);
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("D" + i);
            // Two layers of 10 by 10 bodies, 3 m apart, so none touch at the start. Body 137 is
            // column 7, row 3, layer 1: x = -14 + 21 = 7, y = 8, z = -14 + 9 = -5.
            go.Transform.Position = new Vector3(-14 + (i % 10) * 3f, 6 + (i / 100) * 2f, -14 + (i / 10 % 10) * 3f);
            if (i % 2 == 0) go.AddComponent<BoxCollider>().Size = new Vector3(0.6f);
            else go.AddComponent<SphereCollider>().Radius = 0.35f;
            bodies.Add(go.AddComponent<Rigidbody>());
        }
        const float dt = 0.02f;
        for (int i = 0; i < 50; i++) rt.Physics.Step(dt);   // warm-up while falling

        // The phases continue one simulation, so their order matters: "resting" starts from what
        // the 50 warm-up and 150 landing steps left. Unmeasured runs take the same steps without
        // printing.
        foreach (var (label, steps) in new[] { ("falling and landing", 150), ("resting", 500) })
        {
            if (!measure)
            {
                for (int i = 0; i < steps; i++) rt.Physics.Step(dt);
                continue;
            }
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < steps; i++) rt.Physics.Step(dt);
            sw.Stop();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"physics: {sw.Elapsed.TotalMilliseconds * 1000 / steps:F1} us per step with 200 dynamic bodies over 300 static colliders ({label}, {(double)allocated / steps:F0} bytes per step)");
        }
        if (!measure) return;
        // Counts bodies slower than 0.05 at the end. The 700 in the printed time is 50 + 150 + 500
        // steps, 14 s at 0.02 s each, and must follow those counts.
        var resting = bodies.Count(b => b.Velocity.Length() < 0.05f);
        Console.WriteLine($"physics: {resting} of 200 bodies at rest after {(700 * dt):F0} s");
    }
}
