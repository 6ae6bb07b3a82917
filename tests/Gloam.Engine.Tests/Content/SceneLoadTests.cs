/*
 * Checks that a scene is loaded whole or not at all, and that build.json decides which scenes
 * exist and in what order. The tests put small scenes into a ContentFolder, whose Scene calls set
 * the build order, and install it into a TestWorld. Content errors surface in two ways: a broken
 * scene marks its load operation as failed and writes to the log, while a broken build.json makes
 * Install throw.
 */
using Gloam.Engine.Content;

namespace Gloam.Engine.Tests.Content;

public class SceneLoadTests
{
    private const string Good = """
        { "objects": [ { "name": "Keeper", "components": [ { "type": "Probe", "Label": "good" } ] } ] }
        """;

    /// <summary>
    /// Early is valid and comes before the broken object, so a loader that created objects as it
    /// read them would leave it behind. Broken holds two separate errors, a wrong value and an
    /// unresolved reference, which must be reported together.
    /// </summary>
    private const string Bad = """
        { "objects": [
          { "name": "Early", "components": [ { "type": "Probe" } ] },
          { "name": "Broken", "components": [ { "type": "Probe", "_count": "many", "Peer": "ref:Ghost" } ] },
        ] }
        """;

    [Fact]
    public void Scene_with_an_error_is_refused_whole_and_the_old_scene_stays()
    {
        // Build indices follow the order of these calls: Good is 0 and Bad is 1, the index loaded
        // below.
        using var folder = new ContentFolder().Scene("Good", Good).Scene("Bad", Bad);
        using var w = new TestWorld();
        folder.Install(w.Runtime);
        w.LoadScene("Good");
        var keeper = w.Root("Keeper");
        // ToList takes a snapshot; comparing the log with itself later would pass whatever had
        // been added.
        var woken = w.Runtime.GetState<AwakeLog>().Entries.ToList();

        var op = w.Runtime.Scenes.LoadSceneAsync(1)!;
        w.Step();

        // A refused load still finishes, so code waiting on IsDone is released and must look at
        // Failed as well.
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        Assert.Equal("Good", w.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(new[] { keeper }, w.Runtime.Scenes.ActiveScene.RootObjects);
        Assert.True(Obj.IsAlive(keeper) && keeper.ActiveInHierarchy);
        Assert.Equal(woken, w.Runtime.GetState<AwakeLog>().Entries);   // nothing of the refused scene woke
        // Inactive objects are included, so leftovers of the refused scene cannot hide by being
        // switched off.
        Assert.Equal(new[] { "good" }, w.Runtime.FindObjectsOfType<Probe>(includeInactive: true).Select(p => p.Label));
        // All errors of one scene form a single log entry, with the count in its heading and one
        // indented line per error.
        Assert.Equal(new[]
        {
            "Scene 'Bad' was not loaded: 2 content errors:\n" +
            "  scenes/Bad.json: $.objects[1].components[0]._count: expected a whole number (int), found \"many\"\n" +
            "  scenes/Bad.json: $.objects[1].components[0].Peer: unresolved reference \"ref:Ghost\": no object \"Ghost\" at the top of the scene",
        }, w.Log.Errors);
    }

    [Fact]
    public void Build_list_comes_from_build_json_in_order()
    {
        using var folder = new ContentFolder().Scene("Menu", Good).Scene("Yard", Good).Scene("House", Good);
        using var w = new TestWorld();
        var library = folder.Install(w.Runtime);

        // The list holds scene paths, whereas the library's File holds the JSON file relative to
        // the content folder.
        Assert.Equal(new[] { "Assets/_Game/Scenes/Menu.scene", "Assets/_Game/Scenes/Yard.scene", "Assets/_Game/Scenes/House.scene" }, w.Runtime.Scenes.BuildList);
        Assert.Equal("scenes/Yard.json", library.Scenes[1].File);
        w.LoadScene("House");
        // Indices are zero-based, so House, the third scene, is 2.
        Assert.Equal(2, w.Runtime.Scenes.ActiveScene.BuildIndex);
    }

    /// <summary>
    /// Each row pairs a build.json text with its expected errors, without the "build.json: " prefix
    /// that the test adds once. The last row has two errors, so its second line carries the prefix
    /// itself. The "Nowhere" row gives no "file", which shows that the default is derived from the
    /// scene's name: scenes/Nowhere.json.
    /// </summary>
    public static TheoryData<string, string> BuildFileCases => new()
    {
        { """{ "scenes": [ { "path": "Scenes/Yard.scene" } ] }""", "$.scenes[0].path: expected a scene path of the form \"Assets/_Game/Scenes/<Name>.scene\", found \"Scenes/Yard.scene\"" },
        { """{ "scenes": [ { "path": "Assets/_Game/Scenes/Sub/Yard.scene" } ] }""", "$.scenes[0].path: expected a scene path of the form \"Assets/_Game/Scenes/<Name>.scene\", found \"Assets/_Game/Scenes/Sub/Yard.scene\"" },
        { """{ "scenes": [ { "path": "Assets/_Game/Scenes/Nowhere.scene" } ] }""", "$.scenes[0].file: file \"scenes/Nowhere.json\" does not exist" },
        { """{ "scenes": [ { "path": "Assets/_Game/Scenes/Yard.scene", "file": "../Yard.json" } ] }""", "$.scenes[0].file: file path \"../Yard.json\" leaves the content folder" },
        { """{ "scenes": [ { "path": "Assets/_Game/Scenes/Yard.scene", "file": "/tmp/Yard.json" } ] }""", "$.scenes[0].file: file path \"/tmp/Yard.json\" leaves the content folder" },
        { """{ "scenes": [ { "path": "Assets/_Game/Scenes/Yard.scene" }, { "path": "Assets/_Game/Scenes/Yard.scene" } ] }""", "$.scenes[1].path: scene \"Assets/_Game/Scenes/Yard.scene\" is listed twice" },
        { """{ "scenes": [ { "path": "Assets/_Game/Scenes/Yard.scene", "index": 3 } ] }""", "$.scenes[0].index: unknown key \"index\"; a scene has \"path\", \"file\" and \"development\"" },
        { """{ "scenes": [], "layers": { "3": "Lamp" } }""", "$.layers.3: expected a layer number from 8 to 31 (0 to 7 are the engine's), found \"3\"" },
        { """{ "levels": [] }""", "$.levels: unknown key \"levels\"; build.json has \"scenes\" and \"layers\"\nbuild.json: $: missing \"scenes\": the scene list in build order" },
    };

    [Theory]
    [MemberData(nameof(BuildFileCases))]
    public void Broken_build_file_stops_the_install_with_every_error(string buildJson, string expected)
    {
        // Yard exists as a real scene file, so rows that list it fail only for the mistake they
        // are about.
        using var folder = new ContentFolder().Scene("Yard", Good).Write("build.json", buildJson);
        using var w = new TestWorld();

        var ex = Assert.Throws<ContentException>(() => folder.Install(w.Runtime));

        Assert.Equal("build.json: " + expected, string.Join("\n", ex.Errors));
        // Nothing is registered from a refused file, not even the valid first entry of the row
        // that lists Yard twice.
        Assert.Empty(w.Runtime.Scenes.BuildList);
    }
}
