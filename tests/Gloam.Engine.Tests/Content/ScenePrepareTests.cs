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
        using var folder = new ContentFolder().Scene("Good", Good).Scene("Bad", Bad);
        using var w = new TestWorld();
        folder.Install(w.Runtime);
        var before = w.Runtime.Scenes.ActiveScene;

        w.Runtime.Scenes.PrepareScene(index);
        w.Runtime.Scenes.PrepareScene(index);
        w.Step();

        Assert.Same(before, w.Runtime.Scenes.ActiveScene);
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
        Assert.Single(w.Runtime.GetState<AwakeLog>().Entries);

        w.Runtime.Scenes.LoadScene(1);
        w.Step();
        Assert.Equal("Good", w.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(new[]
        {
            "Scene 'Bad' was not loaded: 1 content error:\n" +
            "  scenes/Bad.json: $.objects[0].components[0]._count: expected a whole number (int), found \"many\"",
        }, w.Log.Errors);
    }
}
