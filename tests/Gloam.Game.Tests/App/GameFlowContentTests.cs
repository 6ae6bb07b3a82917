/*
 * Checks that the shipped GameFlow.json yields a working scene-flow object. The constructor copies
 * it beside an empty scene list, Install loads that folder into the world's runtime, and the first
 * use of GameFlow.Instance then makes the object from it in the persistent scene.
 */
using System.Runtime.CompilerServices;
using Gloam.Engine.Content;

namespace Gloam.Game.Tests.App;

public sealed class GameFlowContentTests : IDisposable
{
    private readonly GameWorld _world = new();
    private readonly string _content;

    public GameFlowContentTests()
    {
        // The shipped template file in a content folder of its own, so the test does not depend on the scene list.
        _content = Path.Combine(_world.DataPath, "content");
        Directory.CreateDirectory(Path.Combine(_content, "resources"));
        File.WriteAllText(Path.Combine(_content, "build.json"), "{ \"scenes\": [] }");
        File.Copy(ShippedTemplate(), Path.Combine(_content, "resources", "GameFlow.json"));
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The compiler fills in this source file's path; three steps up from its folder reach the root
    /// that holds content, so the source tree must exist at run time.
    /// </summary>
    private static string ShippedTemplate([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content", "resources", "GameFlow.json"));

    [Fact]
    public void The_shipped_GameFlow_template_makes_the_scene_flow_object()
    {
        ContentLibrary.Install(_world.Runtime, _content, typeof(GameFlow).Assembly);

        var flow = GameFlow.Instance;

        Assert.Equal("GameFlow", flow.GameObject.Name);
        Assert.Same(_world.Runtime.Scenes.PersistentScene, flow.GameObject.Scene);
        Assert.Empty(_world.Log.Errors);
    }
}
