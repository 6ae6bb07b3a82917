/*
 * Drives the game by clicks, keys and walks along its main line, and checks the screen, the scene
 * objects and the JSON records written to the data folder. The first test spells out the route to
 * the shed checkpoint step by step, so that it can look at the moments in between; the other two
 * get there through YardRoute.PlayToShedCheckpoint and go on from it. Steps build on each other: a
 * click needs its panel shown, and an interaction needs the player standing near and, where the
 * key matters, the right item in the hands.
 */
using System.Text.Json;
using Gloam.Engine.Input;
using Gloam.Engine.UI;

namespace Gloam.Game.Tests.Playthrough;

/// <summary>The first slice played through the shipped content: menu, Yard, checkpoint, menu, continue, new game.</summary>
public sealed class YardPlaythroughTests : IDisposable
{
    /// <summary>
    /// One game per test, since xUnit builds the class anew for each; the tests rely on starting
    /// without progress.
    /// </summary>
    private readonly GameRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void A_new_game_is_played_to_the_shed_checkpoint_left_through_the_pause_menu_and_continued()
    {
        var run = _run;
        run.WaitForMenu();
        run.Click("UI/Menu/Column/Play");
        // A fresh install: continue is not offered and the new-game button is the marked one.
        Assert.False(run.Get<Button>("UI/GameModes/Plate/Continue").Interactable);
        Assert.True(run.At("UI/GameModes/Plate/NewGame/Mark").ActiveSelf);
        run.Click("UI/GameModes/Plate/NewGame");
        // Checked before waiting for the scene, since the loading panel belongs to the time in
        // between.
        Assert.True(run.IsShown(ManagerUI.LoadingPanelName));
        run.WaitForScene("Yard");
        Assert.Equal(0, SceneState.Instance!.State);
        Assert.Empty(InventoryManager.GetItems());

        // The key on the porch bench: pointed at, it shows its name; taken, it flies into the hand.
        YardRoute.WalkToPorch(run);
        var key = run.At("Key");
        run.LookAt(key.Transform.Position);
        run.Step(2);
        Assert.Equal("Rusty key", run.Get<Text>("UI/Game/ObjectName").Value);
        Assert.True(run.At("UI/Game/InteractPrompt").ActiveSelf);
        var hand = run.At(YardRoute.HandViewPath).Transform;
        // Distance before the key is taken. Three frames later it must be under 80% of this, for
        // example below 0.8 m from 1 m, while the key object still exists: that shows a flight and
        // not a jump.
        var before = Vector3.Distance(key.Transform.Position, hand.Position);
        run.Tap(KeyCode.E);
        run.Step(3);
        Assert.True(Obj.IsAlive(key), "The key is still flying.");
        Assert.True(Vector3.Distance(key.Transform.Position, hand.Position) < before * 0.8f);
        run.StepSeconds(0.3f);
        // The object in the world is gone once the flight ends; from here the key exists as the
        // slot's item and as the view in the hand.
        Assert.False(Obj.IsAlive(key));
        var slot = run.Get<InventoryItem>(YardRoute.SlotPath);
        Assert.Equal("yard_key", slot.Info?.UniqueName);
        Assert.True(slot.IsSelected);
        Assert.True(run.At(YardRoute.HandViewPath).ActiveSelf);
        Assert.Equal("yard_key", run.Player.IntController!.ObjectInHands?.UniqueName);

        // At the shed with empty hands (the inventory opened, which frees the mouse, to click "free hands")
        // the door stays locked and the inventory button blinks.
        YardRoute.WalkToShed(run);
        run.LookAt(YardRoute.DoorPoint(run));
        run.Tap(KeyCode.I);
        run.Click("UI/Game/FreeHands");
        run.Tap(KeyCode.I);
        Assert.Null(run.Player.IntController!.ObjectInHands);
        // At also finds inactive objects, so a hidden view is tested through ActiveSelf and not by
        // a failed lookup.
        Assert.False(run.At(YardRoute.HandViewPath).ActiveSelf);
        Assert.Equal("Shed door", run.Get<Text>("UI/Game/ObjectName").Value);
        run.Tap(KeyCode.E);
        Assert.True(run.At("UI/Game/InventoryButton/Glow").ActiveSelf, "The inventory button blinks.");
        // Gives the door a full second to react, so that a late opening would be caught by the two
        // zero states below.
        run.StepSeconds(1f);
        Assert.Equal(0, run.Get<UsableObject>(YardRoute.DoorPath).State);
        Assert.Equal(0, SceneState.Instance.State);

        // The key taken from the inventory into the hands opens the shed; the switch writes the checkpoint.
        run.Tap(KeyCode.I);
        run.Click(YardRoute.SlotPath);
        Assert.Equal("yard_key", run.Player.IntController!.ObjectInHands?.UniqueName);
        run.Tap(KeyCode.I);
        run.Tap(KeyCode.E);
        run.StepUntil(() => SceneState.Instance?.State == 1, 5f, "the switch to the state after the shed was opened");
        run.Step(2);
        // Read after the switch has settled. It is compared with the saved record here and with
        // the player's position after Continue further down.
        var standing = run.Player.Transform.Position;
        using (var record = JsonDocument.Parse(File.ReadAllText(YardRoute.RecordFile(run, 1))))
        {
            var root = record.RootElement;
            Assert.Equal(1, root.GetProperty("State").GetInt32());
            // Maps each object's unique name to its saved state. ToDictionary throws on a repeated
            // name, so an object recorded twice fails the test too.
            var objects = root.GetProperty("ObjectsInfo").EnumerateArray().ToDictionary(o => o.GetProperty("UniqueName").GetString()!, o => o.GetProperty("State").GetInt32());
            // State 1 stands for the key taken and, on the next line, for the shed opened; both
            // are 0 or absent in a new game.
            Assert.Equal(1, objects["yard_key"]);
            Assert.Equal(1, objects["yard_shed"]);
            Assert.Equal(new[] { "yard_key" }, root.GetProperty("InventoryInfo").GetProperty("Items").EnumerateArray().Select(e => e.GetString()));
            Assert.Equal("yard_key", root.GetProperty("InventoryInfo").GetProperty("ItemInHands").GetString());
            // X and Z must match to three decimals; the height is not compared.
            Assert.Equal(standing.X, root.GetProperty("PlayerPosition").GetProperty("x").GetSingle(), 3);
            Assert.Equal(standing.Z, root.GetProperty("PlayerPosition").GetProperty("z").GetSingle(), 3);
        }
        // Walked on a little, then left through the pause menu: the game stands still under the pause screen.
        run.WalkTo(3.5f, -1.5f);
        run.Tap(KeyCode.Escape);
        Assert.True(run.IsShown(ManagerUI.PausePanelName));
        // The pause sets the time scale to zero, and the click on the menu button has to work all
        // the same.
        Assert.Equal(0f, Time.TimeScale);
        run.Click("UI/Pause/Plate/Menu");
        run.WaitForMenu();

        // Continue reopens the Yard where the checkpoint was taken.
        run.Click("UI/Menu/Column/Play");
        Assert.True(run.Get<Button>("UI/GameModes/Plate/Continue").Interactable);
        Assert.True(run.At("UI/GameModes/Plate/Continue/Mark").ActiveSelf);
        run.Click("UI/GameModes/Plate/Continue");
        run.WaitForScene("Yard");
        run.Step();
        Assert.Equal(1, SceneState.Instance.State);
        Assert.True(Vector3.Distance(standing, run.Player.Transform.Position) < 0.05f, $"The player stands at {run.Player.Transform.Position}, the checkpoint put him at {standing}.");
        // The taken key must stay hidden on the bench, or the player could hold it and find it
        // again.
        Assert.False(run.At("Key").ActiveSelf);
        Assert.Equal(new[] { "yard_key" }, InventoryManager.GetItems().Select(i => i.UniqueName));
        Assert.Equal("yard_key", run.Get<InventoryItem>(YardRoute.SlotPath).Info?.UniqueName);
        Assert.True(run.At(YardRoute.HandViewPath).ActiveSelf);
        Assert.Equal(1, run.Get<UsableObject>(YardRoute.DoorPath).State);
        // The door has to stand at its open angle of about 100° right after the load, with no new
        // swing to wait for.
        Assert.InRange(run.At("Shed/DoorHinge").Transform.LocalEulerAngles.Y, 99f, 101f);
        Assert.False(run.At("Shed/DoorHinge/Door/Padlock").ActiveSelf);
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void New_game_with_progress_asks_first_and_a_yes_clears_the_progress()
    {
        var run = _run;
        YardRoute.PlayToShedCheckpoint(run);
        YardRoute.PauseAndLeaveForMenu(run);

        run.Click("UI/Menu/Column/Play");
        run.Click("UI/GameModes/Plate/NewGame");
        // The whole list is compared, so the question must replace the game-modes panel and not
        // lie on top of it.
        Assert.Equal(new[] { ManagerUI.NewGamePanelName }, run.ShownPanels);
        run.Click("UI/NewGame/Plate/Buttons/No");
        Assert.Equal(new[] { ManagerUI.GameModesPanelName }, run.ShownPanels);
        // Answering No must leave the progress as it was: the saved state is still 1.
        Assert.Equal(1, SceneStateManager.GetSceneState(1));

        run.Click("UI/GameModes/Plate/NewGame");
        run.Click("UI/NewGame/Plate/Buttons/Yes");
        run.WaitForScene("Yard");
        run.Step();
        Assert.Equal(0, SceneState.Instance!.State);
        Assert.True(run.At("Key").ActiveSelf);
        Assert.Empty(InventoryManager.GetItems());
        Assert.Null(InventoryManager.GetItemInHands());
        Assert.Equal(0, run.Get<UsableObject>(YardRoute.DoorPath).State);
        Assert.True(run.At("Shed/DoorHinge/Door/Padlock").ActiveSelf);
        // The player is back at the start near the gate. Y is set to zero first, so the height of
        // the ground plays no part.
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, -8.6f), run.Player.Transform.Position with { Y = 0f }) < 0.05f);
        using var record = JsonDocument.Parse(File.ReadAllText(YardRoute.RecordFile(run, 1)));
        // The record for state 1 must still be there, as reading a missing file would throw, but
        // it no longer lists any objects.
        Assert.Empty(record.RootElement.GetProperty("ObjectsInfo").EnumerateArray());
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void The_music_box_brings_back_a_memory_as_a_flashback_and_the_ball_ends_it_with_the_gate_open()
    {
        var run = _run;
        YardRoute.PlayToShedCheckpoint(run);
        // Kept to compare by reference at the end: the same game screen has to last through the
        // changes to states 2 and 3.
        var gameScreen = run.At("UI/Game");
        Assert.False(run.At("Memory").ActiveSelf);
        Assert.True(run.At("Present").ActiveSelf);

        YardRoute.WalkToMusicBox(run);
        YardRoute.WindMusicBox(run);
        run.Step();
        Assert.True(SceneState.Instance!.IsFlashbackState);
        Assert.True(run.At("Memory").ActiveSelf);
        Assert.False(run.At("Present").ActiveSelf);
        Assert.False(run.At("UI/Game/InventoryButton").ActiveSelf, "No inventory in a flashback.");
        var common = Path.Combine(run.DataPath, "CommonInventoryState.txt");
        // Snapshot taken during the memory. The key is in this file although the inventory is
        // hidden, and the text must be identical once the memory is over, so the flashback may not
        // overwrite the real inventory.
        var commonBefore = File.ReadAllText(common);
        Assert.Contains("yard_key", commonBefore);

        // After state 3 is reached EndMemory runs three more seconds, which the gate needs to
        // swing to the 105° checked below.
        YardRoute.EndMemory(run);
        Assert.False(SceneState.Instance!.IsFlashbackState);
        Assert.False(run.At("Memory").ActiveSelf);
        Assert.True(run.At("Present").ActiveSelf);
        Assert.True(run.At("UI/Game/InventoryButton").ActiveSelf);
        Assert.InRange(run.At("Gate/LeftHinge").Transform.LocalEulerAngles.Y, 104f, 106f);
        Assert.Equal(commonBefore, File.ReadAllText(common));
        // The record of the state after the memory carries the key as well, so a Continue from
        // there does not lose it.
        using (var record = JsonDocument.Parse(File.ReadAllText(YardRoute.RecordFile(run, 3))))
            Assert.Equal(new[] { "yard_key" }, record.RootElement.GetProperty("InventoryInfo").GetProperty("Items").EnumerateArray().Select(e => e.GetString()));

        // Out through the open gate onto the road.
        run.WalkTo(0f, -9.0f, 0.3f, 30f);
        run.WalkTo(0f, -12.5f);
        // With the gate closed the player is held at z above -10, as YardWorldTests checks, so
        // passing -12 means he went through it.
        Assert.True(run.Player.Transform.Position.Z < -12f);
        Assert.Same(gameScreen, run.At("UI/Game"));
        Assert.Empty(run.Log.Errors);
    }
}
