/*
 * Times path finding on two kinds of mesh, a yard generated from a fixed seed and the scenes the
 * game ships. Synthetic builds the yard in code, while Scenes starts a separate game runtime for
 * each scene and draws random points within the bounds of its colliders. Both snap their points to
 * the mesh first and hand the pairs to Paths, which does the timing and prints one line. Without a
 * content folder only the yard is measured.
 */
using System.Diagnostics;
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Navigation;
using Gloam.Engine.Physics;

namespace Gloam.Bench;

/// <summary>
/// Path queries (mean and 95th percentile) on a 100 m x 100 m navigation mesh with obstacles, the build
/// and position sampling; then the same queries on every shipped scene that has a navigation mesh
/// (or on the scenes named: "navigation House Cemetery").
/// </summary>
public static class NavigationBench
{
    [Benchmark("navigation")]
    public static void Run(string[] args)
    {
        Synthetic();
        Scenes(args);
    }

    private static void Synthetic()
    {
        using var rt = new Runtime(new RuntimeOptions { DataPath = Path.Combine(Path.GetTempPath(), "gloam-bench"), Seed = 1 });
        rt.Scenes.CreateEmptyScene("Bench");
        var rnd = new Random(9);
        // Uniform between a and b from the one seeded generator, so the order of the calls below
        // decides the layout; an added draw changes everything after it.
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);

        var floor = new GameObject("Floor");
        // A box 1 m thick centred at -0.5 has its top at height 0, where the 2 m high blocks
        // centred at 1 stand.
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
            // Even walls cover Z -45 to 15 and odd ones -15 to 45. On a floor from -50 to 50 that
            // leaves a 5 m gap at one end and 35 m at the other, in turn.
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
            // Redrawn until the point lies within 0.2 m of the mesh, so points well inside a block
            // are dropped instead of being moved far. The X ranges keep the two ends about 20 m
            // apart or more.
            do a = new Vector3(R(-48, -10), 0, R(-48, 48)); while (!NavMesh.SamplePosition(a, out ha, 0.2f, NavMesh.AllAreas));
            do b = new Vector3(R(10, 48), 0, R(-48, 48)); while (!NavMesh.SamplePosition(b, out hb, 0.2f, NavMesh.AllAreas));
            from[i] = ha.Position;
            to[i] = hb.Position;
        }
        Paths("across the yard", from, to);

        var probes = new Vector3[n];
        // Drawn over the whole floor and up to 1 m above it, with no check against the obstacles,
        // so the share found is part of the result.
        for (int i = 0; i < n; i++) probes[i] = new Vector3(R(-50, 50), R(0, 1), R(-50, 50));
        var found = 0;
        sw.Restart();
        for (int i = 0; i < n; i++) if (NavMesh.SamplePosition(probes[i], out _, 5f, NavMesh.AllAreas)) found++;
        sw.Stop();
        Console.WriteLine($"navigation: {sw.Elapsed.TotalMilliseconds * 1000 / n:F2} us per SamplePosition within 5 m ({found * 100 / n}% found)");
    }

    /// <summary>Each pair once to warm up, then three rounds timed one query at a time.</summary>
    private static void Paths(string where, Vector3[] from, Vector3[] to)
    {
        int n = from.Length;
        // One path object serves all the queries, so the bytes counted do not include a new result
        // object for each.
        var path = new NavMeshPath();
        for (int i = 0; i < n; i++) NavMesh.CalculatePath(from[i], to[i], NavMesh.AllAreas, path);   // warm-up

        var complete = 0;
        var length = 0.0;
        var corners = 0;
        var times = new double[3 * n];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < 3; r++)
        {
            for (int i = 0; i < n; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                NavMesh.CalculatePath(from[i], to[i], NavMesh.AllAreas, path);
                times[r * n + i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                // The later rounds repeat the same pairs, so completeness, length and corners are
                // summed once and divided by n, while times and bytes cover 3 * n queries.
                if (r > 0) continue;
                if (path.Status == NavMeshPathStatus.PathComplete) complete++;
                length += path.Length;
                corners += path.CornerCount;
            }
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var mean = times.Average();
        Array.Sort(times);
        // Valid only after the sort: 6,000 times give index 5,700.
        var p95 = times[(int)(times.Length * 0.95)];
        Console.WriteLine($"navigation: {mean:F1} us per path query {where}, 95th percentile {p95:F1} us (target <= 50) (mean {length / n:F0} m, {corners / (double)n:F1} corners, {complete * 100 / n}% complete, {(double)allocated / (3 * n):F0} bytes per query)");
    }

    /// <summary>Shipped scenes loaded as the game loads them; those with a navigation surface are measured.</summary>
    private static void Scenes(string[] names)
    {
        var content = Gloam.Engine.Content.ContentLibrary.FindContentDir(AppContext.BaseDirectory)
            ?? Gloam.Engine.Content.ContentLibrary.FindContentDir(Environment.CurrentDirectory);
        if (content is null)
        {
            Console.WriteLine("navigation: no content folder found; the shipped scenes were not measured");
            return;
        }
        var measured = new List<string>();
        IReadOnlyList<string> scenes = names;
        if (scenes.Count == 0)
        {
            using var probe = NewGameRuntime(content, out var dir);
            // ToList reads the names now, before the probe runtime is disposed at the end of this
            // block.
            scenes = probe.Scenes.BuildList.Select(p => Path.GetFileNameWithoutExtension(p)).ToList();
            TryDelete(dir);
        }
        foreach (var name in scenes)
        {
            using var rt = NewGameRuntime(content, out var data);
            try
            {
                var index = Gloam.Game.App.MyUtility.GetSceneBuildIndexByName(name);
                if (index < 0) { Console.WriteLine($"navigation {name}: not in the scene list"); continue; }
                rt.Scenes.LoadScene(index);
                rt.Run(2, 1f / 60f);
                var surfaces = rt.FindObjectsOfType<NavMeshSurface>();
                if (surfaces.Count == 0)
                {
                    // Said only for scenes asked for by name; in a run over the whole list they
                    // are passed over silently.
                    if (names.Length > 0) Console.WriteLine($"navigation {name}: the scene has no navigation surface");
                    continue;
                }
                var colliders = rt.FindObjectsOfType<Collider>();
                // Starting inside out lets the first collider set both corners; the box then grows
                // to hold the others.
                var lo = new Vector3(float.PositiveInfinity);
                var hi = new Vector3(float.NegativeInfinity);
                foreach (var c in colliders)
                {
                    lo = Vector3.Min(lo, c.Bounds.Min);
                    hi = Vector3.Max(hi, c.Bounds.Max);
                }
                var world = NavMesh.World;
                world.Build();
                // Seeded anew for each scene, so its random draws do not depend on which scenes
                // ran before.
                var rnd = new Random(5);
                float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
                const int n = 1000;
                var from = new Vector3[n];
                var to = new Vector3[n];
                for (int i = 0; i < n; i++)
                {
                    from[i] = Sample(() => new Vector3(R(lo.X, hi.X), R(lo.Y, hi.Y), R(lo.Z, hi.Z)));
                    to[i] = Sample(() => new Vector3(R(lo.X, hi.X), R(lo.Y, hi.Y), R(lo.Z, hi.Z)));
                }
                Paths($"in {name} ({world.RegionCount:N0} regions)", from, to);
                measured.Add(name);
            }
            finally
            {
                TryDelete(data);
            }
        }
        if (measured.Count == 0) Console.WriteLine("navigation: none of the scenes measured has a navigation surface yet");

        // Points come from the whole box and may lie far from any floor, so it tries again, up to
        // 10,000 times, and throws when none had the mesh within 2 m.
        static Vector3 Sample(Func<Vector3> point)
        {
            for (int tries = 0; tries < 10_000; tries++)
                if (NavMesh.SamplePosition(point(), out var hit, 2f, NavMesh.AllAreas)) return hit.Position;
            throw new InvalidOperationException("no point on the navigation mesh was found");
        }
    }

    /// <summary>
    /// The caller owns both results: it disposes the runtime and deletes the data folder, whose
    /// random name keeps runs apart.
    /// </summary>
    private static Runtime NewGameRuntime(string content, out string data)
    {
        data = Path.Combine(Path.GetTempPath(), "gloam-bench-nav-" + Guid.NewGuid().ToString("N"));
        var rt = new Runtime(new RuntimeOptions { DataPath = data, Seed = 3 });
        rt.CaptureLog();
        Gloam.Game.App.GameBoot.Install(rt, content, new Gloam.Game.App.GameBootOptions { Offline = true });
        return rt;
    }

    /// <summary>
    /// Cleaning up is best effort: a missing folder is fine and an IOException is swallowed, so a
    /// file still in use does not end the benchmark.
    /// </summary>
    private static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
