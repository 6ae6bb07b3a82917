using System.Diagnostics;
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Navigation;
using Gloam.Engine.Physics;

namespace Gloam.Bench;

/// <summary>Path queries on a 100 m x 100 m navigation mesh with obstacles; the build and position sampling.</summary>
public static class NavigationBench
{
    [Benchmark("navigation")]
    public static void Run()
    {
        using var rt = new Runtime(new RuntimeOptions { DataPath = Path.Combine(Path.GetTempPath(), "gloam-bench"), Seed = 1 });
        rt.Scenes.CreateEmptyScene("Bench");
        var rnd = new Random(9);
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);

        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        floor.AddComponent<NavMeshSurface>();
        const int obstacles = 200;
        for (int i = 0; i < obstacles; i++)
        {
            var go = new GameObject("Block" + i);
            go.Transform.Position = new Vector3(R(-48, 48), 1, R(-48, 48));
            go.Transform.Rotation = Rotation.Euler(0, i % 4 == 0 ? R(0, 90) : 0, 0);
            go.AddComponent<BoxCollider>().Size = new Vector3(R(0.5f, 3), 2, R(0.5f, 3));
        }
        // Long walls with gaps make detours.
        for (int i = 0; i < 8; i++)
        {
            var go = new GameObject("Wall" + i);
            go.Transform.Position = new Vector3(-40 + i * 11, 1, i % 2 == 0 ? -15 : 15);
            go.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 2, 60);
        }

        var world = NavMesh.World;
        var sw = Stopwatch.StartNew();
        world.Build();
        sw.Stop();
        Console.WriteLine($"navigation: built 100 m x 100 m with {obstacles + 8} obstacles in {sw.Elapsed.TotalMilliseconds:F0} ms ({world.SpanCount:N0} cells, {world.RegionCount:N0} regions)");

        const int n = 2000;
        var from = new Vector3[n];
        var to = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            // Far-apart pairs: opposite halves of the yard.
            Vector3 a, b;
            NavMeshHit ha, hb;
            do a = new Vector3(R(-48, -10), 0, R(-48, 48)); while (!NavMesh.SamplePosition(a, out ha, 0.2f, NavMesh.AllAreas));
            do b = new Vector3(R(10, 48), 0, R(-48, 48)); while (!NavMesh.SamplePosition(b, out hb, 0.2f, NavMesh.AllAreas));
            from[i] = ha.Position;
            to[i] = hb.Position;
        }
        var path = new NavMeshPath();
        for (int i = 0; i < n; i++) NavMesh.CalculatePath(from[i], to[i], NavMesh.AllAreas, path);   // warm-up

        var complete = 0;
        var length = 0.0;
        var corners = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int r = 0; r < 3; r++)
        {
            for (int i = 0; i < n; i++)
            {
                NavMesh.CalculatePath(from[i], to[i], NavMesh.AllAreas, path);
                if (r > 0) continue;
                if (path.Status == NavMeshPathStatus.PathComplete) complete++;
                length += path.Length;
                corners += path.CornerCount;
            }
        }
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"navigation: {sw.Elapsed.TotalMilliseconds * 1000 / (3 * n):F1} us per path query across the yard (mean {length / n:F0} m, {corners / (double)n:F1} corners, {complete * 100 / n}% complete, {(double)allocated / (3 * n):F0} bytes per query)");

        var probes = new Vector3[n];
        for (int i = 0; i < n; i++) probes[i] = new Vector3(R(-50, 50), R(0, 1), R(-50, 50));
        var found = 0;
        sw.Restart();
        for (int i = 0; i < n; i++) if (NavMesh.SamplePosition(probes[i], out _, 5f, NavMesh.AllAreas)) found++;
        sw.Stop();
        Console.WriteLine($"navigation: {sw.Elapsed.TotalMilliseconds * 1000 / n:F2} us per SamplePosition within 5 m ({found * 100 / n}% found)");
    }
}
