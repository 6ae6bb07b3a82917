/*
 * Checks staging, which builds a scene behind the running one so that its later load has less to
 * do. Make sets up a world with three registered scenes and a log, and hands over with "Here"
 * running. Clocked stamps its callbacks with frame and time, so a staged load can be compared with
 * a plain one entry by entry. Other tests drop, refuse or load the staged scene, and
 * SlicingRenderer shows when the renderer is asked to prepare it.
 */
using System.Collections;
using Gloam.Engine;
using Gloam.Engine.Rendering;

namespace Gloam.Engine.Tests.Core;

public class SceneStagingTests
{
    /// <summary>
    /// Registered with each runtime instead of being static, so that the two runs compared below do
    /// not mix their entries.
    /// </summary>
    private sealed class CallLog
    {
        public readonly List<string> Calls = new();
    }

    // Writes every callback with the frame and game time it ran at, and starts a 1 s timer in Start.
    private sealed class Clocked : Behaviour
    {
        private CallLog Log => Runtime.GetState<CallLog>();

        private void Note(string what) => Log.Calls.Add($"{GameObject.Name}.{what} f{Time.FrameCount} t{Time.TimeSinceStart:0.000}");

        protected override void Awake() => Note("Awake");
        protected override void OnEnable() => Note("OnEnable");
        protected override void Start()
        {
            Note("Start");
            StartRoutine(Timer());
        }
        protected override void Update()
        {
            // The cap applies to Update alone; the other callbacks and the timer are noted however
            // long the log is.
            if (Log.Calls.Count < 40) Note("Update");
        }
        protected override void OnDestroy() => Note("OnDestroy");

        private IEnumerator Timer()
        {
            // Started in Start, so the wait counts from the first frame of the scene and not from
            // when it was built.
            yield return new WaitForSeconds(1f);
            Note("TimerFired");
        }
    }

    private sealed class Scenes
    {
        public int Here, There, Broken;
        /// <summary>
        /// Counts runs of the "There" builder, which shows whether a load reused the staged scene
        /// or built it again.
        /// </summary>
        public int ThereBuilds;
    }

    /// <summary>
    /// The caller owns the returned world and must dispose it.
    /// </summary>
    private static (TestWorld World, CallLog Log, Scenes Scenes) Make()
    {
        var w = new TestWorld();
        // Has to come before the first load, since Clocked looks the log up as soon as it wakes.
        var log = w.Runtime.Register(new CallLog());
        var s = new Scenes();
        var scenes = w.Runtime.Scenes;
        s.Here = scenes.AddScene("Here", _ => new GameObject("here").AddComponent<Clocked>());
        s.There = scenes.AddScene("There", _ =>
        {
            s.ThereBuilds++;
            var root = new GameObject("there").AddComponent<Clocked>();
            new GameObject("child", root.Transform).AddComponent<Clocked>();
        });
        s.Broken = scenes.AddScene("Broken", _ => throw new SceneBuildException("Broken.scene: $.objects[0]: unknown component 'Nope'"));
        scenes.LoadScene(s.Here);
        // Carries out the queued load as frame 1. Its Awake entries are then cleared, while Start
        // of "here" falls in frame 2 and stays in the log.
        w.Step();
        log.Calls.Clear();
        return (w, log, s);
    }

    [Fact]
    public void A_staged_scene_wakes_starts_and_times_from_its_load_exactly_as_a_scene_loaded_without_staging()
    {
        // The same frames in two runs; one builds the next scene early, behind the current one.
        List<string> Run(bool stage)
        {
            var (w, log, s) = Make();
            using (w)
            {
                w.Step(5);
                if (stage) Assert.True(w.Runtime.Scenes.StageScene(s.There));
                // With frame 1 from Make, 1 + 5 + 30 = 36 frames are over when the load is queued.
                // At 1/60 s each, frame 37 stands at 37/60 = 0.617 s.
                w.Step(30);
                w.Runtime.Scenes.LoadScene(s.There);
                w.Step(80);
                // Keeps the entries of the incoming scene; "there." does not begin with "here.",
                // so it passes the filter.
                return log.Calls.Where(c => !c.StartsWith("here.", StringComparison.Ordinal)).ToList();
            }
        }

        var plain = Run(stage: false);
        var staged = Run(stage: true);

        // Queued before frame 37: built and woken at its end, started in frame 38, the timer 1 s of game time later.
        Assert.Contains("there.Awake f37 t0.617", plain);
        Assert.Contains("there.Start f38 t0.633", plain);
        Assert.Contains("there.TimerFired f98 t1.633", plain);
        // Compares order, frame numbers and times, so a staged scene that woke or started its
        // timer early would fail.
        Assert.Equal(plain, staged);
    }

    [Fact]
    public void While_staged_nothing_of_the_scene_runs_is_found_or_is_built_a_second_time()
    {
        var (w, log, s) = Make();
        using (w)
        {
            var rt = w.Runtime;
            Assert.True(rt.Scenes.StageScene(s.There));
            Assert.True(rt.Scenes.StageScene(s.There));   // staging the same scene again keeps it
            w.Step(20);

            Assert.DoesNotContain(log.Calls, c => c.StartsWith("there", StringComparison.Ordinal) || c.StartsWith("child", StringComparison.Ordinal));
            Assert.Equal("Here", rt.Scenes.ActiveScene.Name);
            // The one hit belongs to "Here"; even a search that includes inactive objects must not
            // reach the staged scene.
            Assert.Single(rt.FindObjectsOfType<Clocked>(includeInactive: true));
            Assert.Null(GameObject.Find("there"));
            Assert.Equal("There", rt.Scenes.StagedScene!.Name);

            rt.Scenes.LoadScene(s.There);
            w.Step();
            Assert.Equal("There", rt.Scenes.ActiveScene.Name);
            Assert.Null(rt.Scenes.StagedScene);
            // The load took over the staged objects, and the second StageScene call did not build
            // them again either.
            Assert.Equal(1, s.ThereBuilds);
            Assert.Equal(2, rt.FindObjectsOfType<Clocked>().Count);
            Assert.Contains(log.Calls, c => c.StartsWith("here.OnDestroy", StringComparison.Ordinal));
            Assert.Empty(w.Log.Errors);
        }
    }

    [Theory]
    [InlineData("load another")]
    [InlineData("stage another")]
    [InlineData("cancel")]
    [InlineData("empty scene")]
    public void A_staged_scene_that_is_not_loaded_is_dropped_without_a_callback(string how)
    {
        var (w, log, s) = Make();
        using (w)
        {
            var rt = w.Runtime;
            rt.Scenes.StageScene(s.There);
            var staged = rt.Scenes.StagedScene!;
            // Copied while the scene is still staged, so the objects can be checked after it is
            // dropped.
            var objects = staged.RootObjects.ToList();
            switch (how)
            {
                case "load another": rt.Scenes.LoadScene(s.Here); break;
                case "stage another": rt.Scenes.StageScene(s.Here); break;
                case "cancel": rt.Scenes.CancelStaging(); break;
                case "empty scene": rt.Scenes.CreateEmptyScene("Blank"); break;
            }
            w.Step(3);

            // Not a check for null, because in the "stage another" case a different scene is
            // staged by now.
            Assert.NotSame(staged, rt.Scenes.StagedScene);
            Assert.All(objects, o => Assert.False(Obj.IsAlive(o)));
            Assert.DoesNotContain(log.Calls, c => c.StartsWith("there", StringComparison.Ordinal) || c.StartsWith("child", StringComparison.Ordinal));

            // Its load later builds it afresh and it runs as any load does.
            rt.Scenes.LoadScene(s.There);
            w.Step(2);
            Assert.Equal("There", rt.Scenes.ActiveScene.Name);
            // One build for the dropped staging and one for this load.
            Assert.Equal(2, s.ThereBuilds);
            Assert.Contains(log.Calls, c => c.StartsWith("there.Start", StringComparison.Ordinal));
            Assert.Empty(w.Log.Errors);
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(99)]
    public void A_scene_that_cannot_be_staged_is_refused_quietly_and_its_load_still_reports_it(int offset)
    {
        var (w, _, s) = Make();
        using (w)
        {
            var rt = w.Runtime;
            // The index of the broken scene is known only after Make, so -1 stands for it here. 99
            // is used as it is and matches no registered scene.
            var index = offset < 0 ? s.Broken : offset;
            Assert.False(rt.Scenes.StageScene(index));
            Assert.Null(rt.Scenes.StagedScene);
            // A failed staging leaves no trace in the log; reporting is left to the load.
            Assert.Empty(w.Log.Errors);
            if (offset >= 0) return;

            var op = rt.Scenes.LoadSceneAsync(s.Broken)!;
            w.Step();
            Assert.True(op.Failed);
            Assert.Equal("Here", rt.Scenes.ActiveScene.Name);
            // The list holds exactly one message, so the earlier staging attempt added none.
            Assert.Equal(new[] { "Scene 'Broken' was not loaded: Broken.scene: $.objects[0]: unknown component 'Nope'" }, w.Log.Errors);
        }
    }

    /// <summary>
    /// Stands in for a renderer that needs the given number of Prepare calls before it reports that
    /// it is done, or that fails at each call.
    /// </summary>
    private sealed class SlicingRenderer(int slices, bool throws = false) : IRenderer
    {
        public readonly List<string> Calls = new();

        public void Render(Runtime runtime) => Calls.Add("render");

        public bool Prepare(Scene scene)
        {
            Calls.Add("prepare " + scene.Name);
            if (throws) throw new InvalidOperationException("no GPU");
            // The present call is already in the list, so with 3 slices the answers are false,
            // false, true.
            return Calls.Count(c => c.StartsWith("prepare", StringComparison.Ordinal)) >= slices;
        }
    }

    [Fact]
    public void The_renderer_readies_a_staged_scene_once_a_frame_after_drawing_until_it_is_done()
    {
        var (w, _, s) = Make();
        using (w)
        {
            var rt = w.Runtime;
            var renderer = new SlicingRenderer(slices: 3);
            rt.Renderer = renderer;
            rt.Scenes.StageScene(s.There);
            w.Step(3);
            // Three frames hold two Prepare calls, as the first frame had none, so one of the
            // three slices is still open.
            Assert.False(rt.Scenes.IsStagedSceneReady);
            w.Step(5);

            // The first frame after staging goes to the navigation mesh, the next ones to the renderer.
            Assert.True(rt.Scenes.IsStagedSceneReady);
            // Eight frames give 8 renders and 3 prepares, 11 calls in all. Once Prepare has
            // returned true it is not called again.
            Assert.Equal(new[] { "render", "render", "prepare There", "render", "prepare There", "render", "prepare There", "render", "render", "render", "render" },
                renderer.Calls.Take(11));
            Assert.Equal(8, renderer.Calls.Count(c => c == "render"));
        }
    }

    [Fact]
    public void A_load_before_the_readying_ends_stops_it_and_a_failing_renderer_only_costs_the_head_start()
    {
        var (w, log, s) = Make();
        using (w)
        {
            var rt = w.Runtime;
            var slow = new SlicingRenderer(slices: 1000);
            rt.Renderer = slow;
            rt.Scenes.StageScene(s.There);
            w.Step(3);
            rt.Scenes.LoadScene(s.There);
            w.Step(4);
            // Two calls fall in the three frames before the load and one in the frame that carries
            // it out, after drawing; then they stop, though 1000 were wanted.
            Assert.Equal(3, slow.Calls.Count(c => c.StartsWith("prepare", StringComparison.Ordinal)));

            var failing = new SlicingRenderer(slices: 1, throws: true);
            rt.Renderer = failing;
            rt.Scenes.StageScene(s.Here);
            w.Step(4);
            // A renderer that throws is not asked again for this scene.
            Assert.Single(failing.Calls, c => c.StartsWith("prepare", StringComparison.Ordinal));
            // Counts as ready despite the failure, so code that waits for readiness still goes on
            // to load.
            Assert.True(rt.Scenes.IsStagedSceneReady);
            rt.Scenes.LoadScene(s.Here);
            w.Step(2);
            Assert.Equal("Here", rt.Scenes.ActiveScene.Name);
            Assert.Contains(log.Calls, c => c.StartsWith("here.Start", StringComparison.Ordinal));
            Assert.Contains(w.Log.Errors, e => e.Contains("no GPU", StringComparison.Ordinal));
        }
    }
}
