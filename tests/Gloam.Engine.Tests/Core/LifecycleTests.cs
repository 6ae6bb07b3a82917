/*
 * Pins down when the engine calls a behaviour and what happens to objects across frames, copies
 * and scene loads. Most tests build objects in a TestWorld, step whole frames and compare the list
 * of calls that Recorder wrote. That list is static, so each test that uses it installs a new one
 * before building and keeps a local alias to it. Later tests cover how Instantiate treats
 * references, through Holder, and how scene loads complete or fail.
 */
using System.Collections;
using Gloam.Engine;

namespace Gloam.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Shared by all recorders so that the order between objects shows. Tests must replace it
        /// first, or they see the calls of an earlier test.
        /// </summary>
        public static List<string> Calls = new();
        public string Id = "";
        public Action<Recorder>? OnStartDo;

        protected override void Awake() => Calls.Add(Id + ".Awake");
        protected override void OnEnable() => Calls.Add(Id + ".OnEnable");
        /// <summary>
        /// Logs before running the hook, so whatever the hook causes comes after the Start entry.
        /// </summary>
        protected override void Start() { Calls.Add(Id + ".Start"); OnStartDo?.Invoke(this); }
        protected override void FixedUpdate() => Calls.Add(Id + ".FixedUpdate");
        protected override void Update() => Calls.Add(Id + ".Update");
        protected override void LateUpdate() => Calls.Add(Id + ".LateUpdate");
        protected override void OnDisable() => Calls.Add(Id + ".OnDisable");
        protected override void OnDestroy() => Calls.Add(Id + ".OnDestroy");
    }

    [Fact]
    public void Creation_step_wakes_every_object_after_all_exist_then_frames_run_in_order()
    {
        using var w = new TestWorld();
        var calls = Recorder.Calls = new List<string>();
        w.Build(() =>
        {
            var a = new GameObject("A").AddComponent<Recorder>();
            // The Id is set after AddComponent returns. It shows up in the Awake entry just
            // because waking waits until the build delegate has ended.
            a.Id = "a";
            var b = new GameObject("B", a.Transform).AddComponent<Recorder>();
            b.Id = "b";
            // Nothing is called while the objects are being built.
            Assert.Empty(calls);
            return a;
        });
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, calls);

        calls.Clear();
        // A frame of 0.02 s gives one fixed step here. Each phase finishes for both objects before
        // the next phase begins.
        w.Step(1, 0.02f);
        Assert.Equal(new[] { "a.Start", "b.Start", "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, calls);
    }

    [Fact]
    public void Object_instantiated_during_update_starts_before_its_first_update()
    {
        using var w = new TestWorld();
        var calls = Recorder.Calls = new List<string>();
        // Objects built as a template are not woken; only their copies run.
        var template = w.Runtime.BuildTemplate(() =>
        {
            var go = new GameObject("T");
            go.AddComponent<Recorder>().Id = "t";
            return go;
        });
        w.Build(() =>
        {
            var spawner = new GameObject("S").AddComponent<Recorder>();
            spawner.Id = "s";
            // The copy is made in the middle of the Start phase, the hard case: it must still be
            // started before the Update phase of that same frame.
            spawner.OnStartDo = _ => Obj.Instantiate(template);
            return spawner;
        });
        calls.Clear();
        w.Step();
        var tStart = calls.IndexOf("t.Start");
        var tUpdate = calls.IndexOf("t.Update");
        // Both entries must come from the single frame stepped above, with Start first; a missing
        // t.Update gives -1 and fails too.
        Assert.True(tStart >= 0 && tUpdate > tStart, string.Join(", ", calls));
        Assert.DoesNotContain("t.Awake", calls.Take(calls.IndexOf("s.Start")));
        // The template itself never ran.
        Assert.Single(calls, c => c == "t.Awake");
    }

    [Fact]
    public void Destruction_is_deferred_to_the_end_of_the_frame()
    {
        using var w = new TestWorld();
        var calls = Recorder.Calls = new List<string>();
        var r = w.Build(() => { var x = new GameObject("X").AddComponent<Recorder>(); x.Id = "x"; return x; });
        // One frame first, so that Start is over and stays out of the expected list.
        w.Step();
        Obj.Destroy(r.GameObject);
        Assert.True(Obj.IsAlive(r.GameObject));
        calls.Clear();
        w.Step();
        Assert.False(Obj.IsAlive(r.GameObject));
        Assert.False(Obj.IsAlive(r));
        // The doomed object still gets its Update and LateUpdate, then is disabled before it is
        // destroyed. FixedUpdate is filtered out because a default frame need not contain a fixed
        // step.
        Assert.Equal(new[] { "x.Update", "x.LateUpdate", "x.OnDisable", "x.OnDestroy" }, calls.Where(c => !c.EndsWith("FixedUpdate", StringComparison.Ordinal)));
        Assert.Null(GameObject.Find("X"));
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivation_does_not_awake_twice()
    {
        using var w = new TestWorld();
        var calls = Recorder.Calls = new List<string>();
        var parent = w.Build(() =>
        {
            var p = new GameObject("P");
            var c = new GameObject("C", p.Transform).AddComponent<Recorder>();
            c.Id = "c";
            return p;
        });
        calls.Clear();
        // No frame is stepped here: the callbacks run inside SetActive itself.
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable" }, calls);
        Assert.True(parent.Transform.GetChild(0).GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Inactive_object_wakes_when_first_activated()
    {
        using var w = new TestWorld();
        var calls = Recorder.Calls = new List<string>();
        var go = w.Build(() =>
        {
            var g = new GameObject("G");
            g.AddComponent<Recorder>().Id = "g";
            // Switched off before the build ends, so it has not woken yet and Awake is still owed
            // to it.
            g.SetActive(false);
            return g;
        });
        Assert.Empty(calls);
        go.SetActive(true);
        Assert.Equal(new[] { "g.Awake", "g.OnEnable" }, calls);
    }

    private sealed class Holder : Behaviour
    {
        public GameObject? Target;
        public Holder? Other;
        public List<Holder> Many = new();
        /// <summary>
        /// Private state that a copy must not inherit, in contrast to the public fields above.
        /// </summary>
        private readonly Dictionary<string, int> _cache = new();
        public int CacheCount => _cache.Count;
        public void Touch() => _cache["x"] = 1;
    }

    [Fact]
    public void Instantiate_remaps_references_inside_the_copy_and_keeps_outside_ones()
    {
        using var w = new TestWorld();
        var outside = w.Build(() => new GameObject("Outside"));
        var template = w.Runtime.BuildTemplate(() =>
        {
            var root = new GameObject("Root");
            var child = new GameObject("Child", root.Transform);
            var h = root.AddComponent<Holder>();
            var hc = child.AddComponent<Holder>();
            h.Target = child;
            h.Other = hc;
            h.Many.Add(hc);
            // The target lies outside the template, so there is no counterpart in the copy to
            // point to.
            hc.Target = outside;
            // Puts an entry in the template's cache, so that a count of 0 in the copy proves
            // something.
            h.Touch();
            return root;
        });
        var a = Obj.Instantiate(template);
        var b = Obj.Instantiate(template);
        var ha = a.GetComponent<Holder>()!;
        var hb = b.GetComponent<Holder>()!;
        Assert.Same(a.Transform.GetChild(0).GameObject, ha.Target);
        Assert.Same(a.Transform.GetChild(0).GetComponent<Holder>(), ha.Other);
        Assert.Same(ha.Other, ha.Many[0]);
        // The list itself is duplicated as well as its elements remapped; otherwise adding to one
        // copy would change the other.
        Assert.NotSame(ha.Many, hb.Many);
        Assert.Same(outside, ha.Other!.Target);
        Assert.Equal(0, ha.CacheCount); // runtime caches start fresh
    }

    [Fact]
    public void Kept_objects_survive_a_scene_load_and_the_operation_completes_on_a_later_frame()
    {
        using var w = new TestWorld();
        var sceneObjects = new List<string>();
        var index = w.Runtime.Scenes.AddScene("Next", scene => new GameObject("NewThing"));
        var kept = w.Build(() => new GameObject("Kept"));
        // Takes this object out of the fate of its scene; "Old" below has no such mark and dies
        // with the load.
        Obj.DontDestroyOnLoad(kept);
        var old = w.Build(() => new GameObject("Old"));
        var op = w.Runtime.Scenes.LoadSceneAsync(index)!;
        // The call merely queues the load, and the next frame carries it out.
        Assert.False(op.IsDone);
        w.Step();
        Assert.True(op.IsDone);
        Assert.False(op.Failed);
        Assert.Equal("Next", w.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(index, w.Runtime.Scenes.ActiveScene.BuildIndex);
        Assert.True(Obj.IsAlive(kept));
        Assert.False(Obj.IsAlive(old));
        Assert.NotNull(GameObject.Find("NewThing"));
    }

    [Fact]
    public void A_scene_whose_builder_fails_is_refused_and_the_old_scene_stays()
    {
        using var w = new TestWorld();
        var index = w.Runtime.Scenes.AddScene("Broken", scene =>
        {
            // Created before the failure, so the engine has to remove it again when it refuses the
            // scene.
            new GameObject("Half");
            throw new SceneBuildException("bad content");
        });
        var old = w.Build(() => new GameObject("Old"));
        var op = w.Runtime.Scenes.LoadSceneAsync(index)!;
        w.Step();
        // A failed load also counts as done, so code waiting on IsDone does not wait forever;
        // Failed tells the two apart.
        Assert.True(op.IsDone && op.Failed);
        Assert.True(Obj.IsAlive(old));
        Assert.Null(GameObject.Find("Half"));
        Assert.Contains("Scene 'Broken' was not loaded: bad content", w.Log.Errors);
    }

    [Fact]
    public void Unknown_build_index_is_logged_and_returns_no_operation()
    {
        using var w = new TestWorld();
        // No operation exists for an unknown index, so callers must be ready for null.
        Assert.Null(w.Runtime.Scenes.LoadSceneAsync(-1));
        Assert.Contains(w.Log.Errors, e => e.Contains("build index -1"));
    }
}
