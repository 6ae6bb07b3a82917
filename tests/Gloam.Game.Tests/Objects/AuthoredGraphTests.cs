/*
 * Writes small content folders to the temp directory and checks what the content library makes of
 * them. LoadScene writes a scene, the door item and the build list, installs the content and loads
 * scene 0; the tests then find the Door and drive its graph through Interact, global events or
 * Initialize. The last test loads no scene and runs the content check over the files instead.
 * Write must come before Install or CheckAll, since both work from the folder on disk.
 */
using System.Text.Json;
using Gloam.Engine.Content;
using Gloam.Engine.Graphs;
using Gloam.Game.Tests.SceneStates;

namespace Gloam.Game.Tests.Objects;

/// <summary>Graphs written in a scene file beside their object, read by the content loader.</summary>
public sealed class AuthoredGraphTests : IDisposable
{
    private readonly GameWorld _w = new();
    /// <summary>
    /// The GUID gives each test its own folder, so runs side by side don't see each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gloam-graph-content", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _w.Dispose();
        // Cleanup is best effort. DirectoryNotFoundException is an IOException too, so a test that
        // wrote nothing also passes through here.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private void Write(string relative, string text)
    {
        var full = Path.Combine(_dir, relative);
        // Creates the subfolders on the way, so callers may write files in any order.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    private void LoadScene(string sceneJson)
    {
        Write("scenes/Shed.json", sceneJson);
        Write("resources/IntObjects/door.json", """{ "asset": { "type": "ObjectData", "_uniqueName": "door", "_displayedName": "name_door" } }""");
        // The list has one entry, which is why the scene is loaded by index 0 below.
        Write("build.json", JsonSerializer.Serialize(new { scenes = new[] { new { path = "Assets/_Game/Scenes/Shed.scene", file = "scenes/Shed.json" } } }));
        // Two assemblies are passed so that a scene can name the game's components as well as the
        // tests' own TapeAction.
        ContentLibrary.Install(_w.Runtime, _dir, typeof(SceneState).Assembly, typeof(TapeAction).Assembly);
        _w.Runtime.Scenes.LoadScene(0);
        _w.Step();
        // The logged errors are the failure message, because a scene that failed to load would
        // otherwise show up only as a wrong name.
        Assert.True(_w.ActiveScene.Name == "Shed", string.Join("\n", _w.Log.Errors));
        _w.Step();
    }

    [Fact]
    public void A_graph_authored_in_the_scene_file_drives_its_object()
    {
        // A port is named by its list and index: "_actions 0" is the first action of "closed" and
        // leads to "open", while "_globalEvents 0" is the Wind event and leads to "blown". The
        // action is a reference to the TapeAction on the Door itself.
        LoadScene("""
            { "objects": [ { "name": "Door", "components": [
                { "type": "UsableObject", "_data": "asset:IntObjects/door" },
                { "type": "TapeAction", "StopsAtOnce": false },
                { "type": "NodeGraphHolder", "Graph": { "type": "InteractiveObjectGraph",
                    "Nodes": [
                      { "type": "StateNode", "Id": "closed", "_state": 0,
                        "_actions": [ { "Action": "ref:Door#TapeAction", "TransitionType": "End" } ],
                        "_globalEvents": [ "Wind" ] },
                      { "type": "StateNode", "Id": "open", "_state": 1 },
                      { "type": "MultiObjectStateNode", "Id": "blown", "_state": 2 } ],
                    "Connections": [
                      { "FromNode": "closed", "FromPort": "_actions 0", "ToNode": "open", "ToPort": "Enter" },
                      { "FromNode": "closed", "FromPort": "_globalEvents 0", "ToNode": "blown", "ToPort": "Enter" } ] } } ] } ] }
            """);
        var door = _w.ActiveScene.RootObjects.Single(o => o.Name == "Door").GetComponent<UsableObject>()!;
        var action = door.GetComponent<TapeAction>()!;

        // The action does not stop at once and its transition type is End, so the door stays in
        // state 0 until Finish is called.
        door.Interact(null);
        Assert.Equal(0, door.State);
        action.Finish();

        Assert.Equal(1, door.State);
        Assert.Equal("open", door.Graph!.CurrentStateNode!.Id);
        Assert.Empty(door.Graph.Problems);
    }

    [Fact]
    public void Lists_written_as_null_are_empty_and_a_graph_of_them_neither_crashes_nor_offers_the_object()
    {
        // The three nodes cover different gaps: "closed" has null for its entry action and lists,
        // "empty" has a null list of required objects, and "holes" has a list with a null entry
        // and an entry without an action.
        LoadScene("""
            { "objects": [ { "name": "Door", "components": [
                { "type": "UsableObject", "_data": "asset:IntObjects/door" },
                { "type": "NodeGraphHolder", "Graph": { "type": "InteractiveObjectGraph",
                    "Nodes": [
                      { "type": "StateNode", "Id": "closed", "_state": 0,
                        "_entryAction": null, "_actions": null, "_altActions": null, "_globalEvents": null },
                      { "type": "MultiObjectStateNode", "Id": "empty", "_state": 1, "_requiredObjects": null },
                      { "type": "MultiObjectStateNode", "Id": "holes", "_state": 2,
                        "_requiredObjects": [ null, { "ObjectData": "asset:IntObjects/door", "ActionInfo": null } ] } ] } } ] } ] }
            """);
        var door = _w.ActiveScene.RootObjects.Single(o => o.Name == "Door").GetComponent<UsableObject>()!;
        var doorData = door.Info!;

        // Nothing can be done in "closed", so the object is not offered, and neither the
        // interaction nor the event moves the graph.
        Assert.False(door.HasActionsNow());
        door.Interact(null);
        door.ReceiveGlobalEvent("Wind");
        Assert.Equal("closed", door.Graph!.CurrentStateNode!.Id);

        // Initialize picks the node by its state number, so 1 selects "empty" even though this
        // graph has no connections.
        door.Graph.Initialize(door, 1);
        Assert.False(door.HasActionsNow());
        door.Interact(null);

        door.Graph.Initialize(door, 2);
        // Unlike "empty", this node has one usable entry, the door item, so the object is offered
        // although the entry has no action. Both interactions below, with the item in hand and
        // with free hands, must leave the graph in "holes".
        Assert.True(door.HasActionsNow());
        InventoryManager.SetItemInHands(doorData);
        door.Interact(doorData);
        InventoryManager.FreeHands();
        door.Interact(null);

        Assert.Equal("holes", door.Graph.CurrentStateNode!.Id);
        Assert.Empty(_w.Log.Errors);
    }

    /// <summary>
    /// The first name equals the file name, the second differs only in case and the third is empty.
    /// A null error means that the check must find nothing.
    /// </summary>
    [Theory]
    [InlineData("door", null)]
    [InlineData("Door", "differs from the file's name")]
    [InlineData("", "needs a unique name")]
    public void The_content_check_wants_an_item_named_as_its_file(string uniqueName, string? error)
    {
        Write("scenes/Shed.json", """{ "objects": [] }""");
        Write("resources/IntObjects/door.json", "{ \"asset\": { \"type\": \"ObjectData\", \"_uniqueName\": \"" + uniqueName + "\", \"_displayedName\": \"\" } }");
        Write("build.json", JsonSerializer.Serialize(new { scenes = new[] { new { path = "Assets/_Game/Scenes/Shed.scene", file = "scenes/Shed.json" } } }));

        // Checking goes on after the first error, so Assert.Single below proves that one wrong
        // name gives exactly one report.
        var errors = ContentLibrary.CheckAll(_dir, stopAtFirstError: false, typeof(ObjectData).Assembly).SelectMany(r => r.Errors).ToList();

        if (error is null)
        {
            Assert.Empty(errors);
            return;
        }
        var found = Assert.Single(errors);
        Assert.Equal("resources/IntObjects/door.json", found.File);
        Assert.Equal("$.asset._uniqueName", found.Path);
        Assert.Contains(error, found.Message, StringComparison.Ordinal);
    }
}
