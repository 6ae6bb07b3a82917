/*
 * Measures what a scene switch costs by writing a JSON scene to a temporary folder and loading it
 * from there again and again. Generate and Components build the text, and the nested behaviours
 * give the loader fields of many kinds to fill. Run keeps a fixed order: one cold load, 40 warm-up
 * loads, a check that the data arrived, then 30 timed loads whose mean is printed. Field names in
 * the behaviours and in the generated JSON have to match.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Gloam.Engine;
using Gloam.Engine.Content;

namespace Gloam.Bench;

/// <summary>Loading a generated scene of 2,000 objects with 4 components each through the content loader.</summary>
public static class ContentBench
{
    public enum BenchMode { Idle, Patrol, Chase }

    /// <summary>
    /// Steps are plain objects inside an array, so the loader has to fill nested data and the
    /// references in it. Mover is nullable because the second generated step leaves it out.
    /// </summary>
    [Serializable]
    public sealed class BenchStep
    {
        public float Delay;
        public BenchMover? Mover;
    }

    public sealed class BenchMover : Behaviour
    {
        [SerializeField] private float _speed;
        [SerializeField] private Vector3 _finalLocalPosition;
        [SerializeField] private Quaternion _finalRotation;
        [SerializeField] private AnimationCurve? _ease;
        /// <summary>
        /// Draws on all four fields, so a value that was not filled shows in the sum. For Child5
        /// the speed adds 0.5 + 5 * 0.1 = 1 and the Z adds 5.
        /// </summary>
        public float Digest => _speed + _finalLocalPosition.Z + _finalRotation.W + (_ease?.Length ?? 0);
    }

    public sealed class BenchLink : Behaviour
    {
        [SerializeField] private GameObject? _target;
        [SerializeField] private BenchMover? _mover;
        [SerializeField] private BenchStep[] _steps = Array.Empty<BenchStep>();
        public BenchMover? Mover => _mover;
        public float Digest => (_target is null ? 0 : 1) + _steps.Length;
    }

    public sealed class BenchInfo : Behaviour
    {
        [SerializeField] private string _label = "";
        [SerializeField] private BenchMode _mode;
        [SerializeField] private List<string> _keys = new();
        [SerializeField] private int _state;
        /// <summary>
        /// Root3/Child5 gives 16: the label item_3_5 has 8 characters, Patrol counts 1, there are 2
        /// keys and the state is 5.
        /// </summary>
        public float Digest => _label.Length + (int)_mode + _keys.Count + _state;
    }

    public sealed class BenchLook : Behaviour
    {
        [SerializeField] private Color _color;
        [SerializeField] private bool _isLit;
        [SerializeField] private LayerMask _mask;
        [SerializeField] private float _range;
        public float Digest => _color.R + (_isLit ? 1 : 0) + _mask.Value + _range;
    }

    private const int Roots = 100;
    private const int ChildrenPerRoot = 19;   // 100 x (1 + 19) = 2,000 objects

    [Benchmark("content")]
    public static void Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gloam-bench-content");
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        // The list names Big.scene while the data goes to scenes/Big.json; the two share only the
        // name Big. Layer 10 is declared because the mask of BenchLook names Floor.
        File.WriteAllText(Path.Combine(dir, "build.json"), """{ "scenes": [ { "path": "Assets/_Game/Scenes/Big.scene" } ], "layers": { "10": "Floor" } }""");
        var scene = Generate();
        File.WriteAllText(Path.Combine(dir, "scenes", "Big.json"), scene);

        using var rt = new Runtime(new RuntimeOptions { DataPath = Path.Combine(Path.GetTempPath(), "gloam-bench") });
        var log = rt.CaptureLog();
        ContentLibrary.Install(rt, dir, typeof(ContentBench).Assembly);
        const float dt = 1f / 60f;

        void LoadOnce()
        {
            rt.Scenes.LoadScene(0);
            // The tick belongs to the measured load, so work left to the scene's first frame is
            // counted too.
            rt.Tick(dt);
        }

        // The first load pays for JIT and for building the type and member tables; a game pays it once.
        var cold = Stopwatch.StartNew();
        LoadOnce();
        cold.Stop();
        for (int i = 0; i < 40; i++) LoadOnce(); // warm-up until tiered compilation has settled
        // Logged errors end the run here, before a load that failed halfway can pass for a fast
        // one.
        if (log.Errors.Any()) throw new InvalidOperationException(string.Join("\n", log.Errors));
        var objects = Count(rt.Scenes.ActiveScene);
        // Taken after the warm-up because each load replaces the scene, and read before the timed
        // loads do so again. This is Root3/Child5, whose link points to Root4/Child6.
        var sample = rt.Scenes.ActiveScene.RootObjects[3].Transform.GetChild(5).GameObject.GetComponent<BenchLink>()!;
        if (sample.Mover is null) throw new InvalidOperationException("references were not resolved");
        var go = sample.GameObject;
        var digest = go.GetComponent<BenchMover>()!.Digest + sample.Digest + go.GetComponent<BenchInfo>()!.Digest + go.GetComponent<BenchLook>()!.Digest;

        const int loads = 30;
        // Collecting first keeps garbage from the warm-up out of the pause time. The byte counter
        // covers this thread only.
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var pauseBefore = GC.GetTotalPauseDuration();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < loads; i++) LoadOnce();
        sw.Stop();
        var gcMs = (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds / loads;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var ms = sw.Elapsed.TotalMilliseconds / loads;

        Console.WriteLine($"content: scene of {objects:N0} objects x 4 components, {scene.Length / 1024.0:F0} KiB of JSON (sample digest {digest:F2})");
        Console.WriteLine($"content: {ms:F1} ms per load (scene switch: read, parse, build, resolve references, destroy the old scene, creation step; target < 50 ms), of which {gcMs:F1} ms GC pauses");
        Console.WriteLine($"content: {cold.Elapsed.TotalMilliseconds:F0} ms for the first load in the process (JIT and type tables included)");
        Console.WriteLine($"content: {allocated / loads / 1024.0 / 1024.0:F2} MiB allocated per load");
    }

    private static int Count(Scene scene)
    {
        int n = 0;
        // Looks one level deep, which is enough for the generated tree: 100 roots with 19 children
        // each give 2,000.
        foreach (var r in scene.RootObjects) n += 1 + r.Transform.ChildCount;
        return n;
    }

    private static string Generate()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("{ \"objects\": [\n");
        for (int r = 0; r < Roots; r++)
        {
            sb.Append("  { \"name\": \"Root").Append(r).Append("\", \"position\": [").Append(r).Append(", 0, 0], \"components\": ");
            Components(sb, r, -1, inv);
            sb.Append(",\n    \"children\": [\n");
            for (int c = 0; c < ChildrenPerRoot; c++)
            {
                sb.Append("      { \"name\": \"Child").Append(c).Append("\", \"position\": [0, ").Append(c).Append(", 1], \"rotation\": [0, ").Append(c * 10).Append(", 0], \"components\": ");
                Components(sb, r, c, inv);
                // JSON allows no comma after the last element, so the last child, and below it the
                // last root, close without one.
                sb.Append(c + 1 < ChildrenPerRoot ? " },\n" : " }\n");
            }
            sb.Append(r + 1 < Roots ? "    ] },\n" : "    ] }\n");
        }
        sb.Append("] }\n");
        return sb.ToString();
    }

    /// <summary>
    /// For a root, c is -1 and the link goes to Child0 of the next root; Child18 wraps to Child0
    /// too, and Root99 to Root0. The invariant culture keeps the decimal point in the speed, since
    /// a decimal comma would break the JSON.
    /// </summary>
    private static void Components(StringBuilder sb, int r, int c, IFormatProvider inv)
    {
        // Each object links to an object of the next root, so references cross the hierarchy.
        var other = $"Root{(r + 1) % Roots}/Child{(c + 1 + ChildrenPerRoot) % ChildrenPerRoot}";
        sb.Append("[\n        { \"type\": \"BenchMover\", \"_speed\": ").Append((0.5 + c * 0.1).ToString(inv))
          .Append(", \"_finalLocalPosition\": [0, 1, ").Append(c).Append("], \"_finalRotation\": [0, 90, 0], \"_ease\": { \"keys\": [[0, 0], [1, 1]] } },\n");
        sb.Append("        { \"type\": \"BenchLink\", \"_target\": \"ref:").Append(other).Append("\", \"_mover\": \"ref:").Append(other)
          .Append("\", \"_steps\": [ { \"Delay\": 0.5, \"Mover\": \"ref:.\" }, { \"Delay\": 1 } ] },\n");
        sb.Append("        { \"type\": \"BenchInfo\", \"_label\": \"item_").Append(r).Append('_').Append(c)
          .Append("\", \"_mode\": \"Patrol\", \"_keys\": [\"a\", \"b\"], \"_state\": ").Append(c).Append(" },\n");
        sb.Append("        { \"type\": \"BenchLook\", \"_color\": \"#5a4632\", \"_isLit\": true, \"_mask\": [\"Default\", \"Floor\"], \"_range\": 4.5 } ]");
    }
}
