/*
 * Checks the two ways of getting a scene ready before it is loaded: PrepareScene, and StageScene,
 * which spreads the work over frames and shows its result in StagedScene. Neither may wake an
 * object, make one findable or change the active scene; that is left to the real load. The tests
 * advance frames with Step, then load and compare the outcome, including error text, with what an
 * ordinary load gives.
 */
namespace Gloam.Engine.Tests.Content;

public class ScenePrepareTests
{
    private const string Good = """
        { "objects": [ { "name": "Keeper", "components": [ { "type": "Probe", "Label": "good" } ] } ] }
        """;

    private const string Bad = """
        { "objects": [ { "name": "Broken", "components": [ { "type": "Probe", "_count": "many" } ] } ] }
        """;

    [Theory]
    [InlineData(0)]   // a good scene
    [InlineData(1)]   // a broken one: its errors wait for the real load
    [InlineData(7)]   // not in the list
    public void Readying_a_scene_leaves_the_running_one_alone_and_wakes_and_reports_nothing(int index)
    {
        // The list has two entries, so index 0 is Good, 1 is Bad and 7 lies past the end.
        using var folder = new ContentFolder().Scene("Good", Good).Scene("Bad", Bad);
        using var w = new TestWorld();
        folder.Install(w.Runtime);
        var before = w.Runtime.Scenes.ActiveScene;

        w.Runtime.Scenes.PrepareScene(index);
        // A repeated request must be as harmless as the first.
        w.Runtime.Scenes.PrepareScene(index);
        w.Step();

        Assert.Same(before, w.Runtime.Scenes.ActiveScene);
        // Searching inactive objects too means a readied scene cannot be found even in a dormant
        // state.
        Assert.Empty(w.Runtime.FindObjectsOfType<Probe>(includeInactive: true));
        Assert.Empty(w.Runtime.GetState<AwakeLog>().Entries);
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void A_readied_scene_loads_as_it_would_have_and_a_broken_one_is_still_refused_with_its_errors()
    {
        using var folder = new ContentFolder().Scene("Good", Good).Scene("Bad", Bad);
        using var w = new TestWorld();
        folder.Install(w.Runtime);
        w.Runtime.Scenes.PrepareScene(0);
        w.Runtime.Scenes.PrepareScene(1);

        w.LoadScene("Good");
        Assert.Equal(new[] { "good" }, w.Runtime.FindObjectsOfType<Probe>().Select(p => p.Label));
        // The scene has one Probe, so a single entry shows that readying did not cause an extra
        // Awake.
        Assert.Single(w.Runtime.GetState<AwakeLog>().Entries);

        w.Runtime.Scenes.LoadScene(1);
        w.Step();
        Assert.Equal("Good", w.Runtime.Scenes.ActiveScene.Name);
        // Bad was readied earlier and then loaded, yet its error appears once, in the load's
        // refusal.
        Assert.Equal(new[]
        {
            "Scene 'Bad' was not loaded: 1 content error:\n" +
            "  scenes/Bad.json: $.objects[0].components[0]._count: expected a whole number (int), found \"many\"",
        }, w.Log.Errors);
    }

    /// <summary>
    /// Lit has index 0 and uses the good template twice beside an ordinary object. Dark has index 1
    /// and fails only through the template it uses, as its own JSON is well formed.
    /// </summary>
    private static ContentFolder Staged() => new ContentFolder()
        .Resource("Templates/Lamp", """{ "template": { "name": "Lamp", "components": [ { "type": "Probe", "Label": "lamp" } ] } }""")
        .Resource("Templates/Broken", """{ "template": { "name": "B", "components": [ { "type": "Probe", "_count": "many" } ] } }""")
        .Scene("Lit", """
            { "objects": [ { "template": "Templates/Lamp" }, { "template": "Templates/Lamp" },
                           { "name": "Keeper", "components": [ { "type": "Probe", "Label": "kept" } ] } ] }
            """)
        .Scene("Dark", """{ "objects": [ { "template": "Templates/Broken" } ] }""");

    [Fact]
    public void A_staged_scene_reads_its_resources_in_the_frames_before_its_build_and_then_loads_as_it_would_have()
    {
        using var folder = Staged();
        using var w = new TestWorld();
        var library = folder.Install(w.Runtime);
        var scenes = w.Runtime.Scenes;

        // Lit names the lamp template twice, but the repeated resource needs just one step.
        Assert.Single(library.LoadingStepsOf(SceneManager.ScenePath("Lit")));   // one step per resource named
        Assert.True(scenes.StageScene(0));
        Assert.Null(scenes.StagedScene);            // the template is read in the next frame, the build in the one after
        w.Step();
        Assert.Null(scenes.StagedScene);
        w.Step();
        Assert.Equal("Lit", scenes.StagedScene!.Name);
        // Extra frames after the build must not start the staged scene; it waits until it is
        // loaded.
        w.Step(3);
        Assert.Empty(w.Runtime.GetState<AwakeLog>().Entries);
        Assert.Empty(w.Runtime.FindObjectsOfType<Probe>(includeInactive: true));

        w.LoadScene("Lit");
        // The two lamps and Keeper come out in authored order, so staging has not reordered the
        // objects.
        Assert.Equal(new[] { "lamp", "lamp", "kept" }, w.Runtime.FindObjectsOfType<Probe>().Select(p => p.Label));
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void A_staged_scene_with_a_broken_resource_is_refused_at_its_load_with_the_errors_an_unstaged_load_gives()
    {
        // Each call builds its own folder and world, so nothing read in the unstaged run can
        // influence the staged one.
        IEnumerable<string> Load(bool stage)
        {
            using var folder = Staged();
            using var w = new TestWorld();
            folder.Install(w.Runtime);
            if (stage)
            {
                w.Runtime.Scenes.StageScene(1);
                // Four frames are more than the two that Lit needs, so a null StagedScene here
                // means the build was refused rather than still pending.
                w.Step(4);
                Assert.Null(w.Runtime.Scenes.StagedScene);
            }
            w.Runtime.Scenes.LoadScene(1);
            w.Step();
            // "Test" is the scene active before any load, and it stays active after the refusal.
            Assert.Equal("Test", w.Runtime.Scenes.ActiveScene.Name);
            return w.Log.Errors.ToList();
        }

        // The resource's own line (read during the wait when staged) and the scene's refusal, each once.
        var plain = Load(stage: false);
        Assert.Equal(2, plain.Count());
        // Comparing the sequences also fixes the order of the messages and rules out one being
        // logged again at load time.
        Assert.Equal(plain, Load(stage: true));
    }
}
