/*
 * Follows the player out of the Yard's gate into the Reward scene, and from there to the House,
 * back to the menu, or through a reload of the Yard. The YardRoute helpers bring each test to its
 * starting point, and the tests then steer by walking, clicking and switching the platform's
 * Internet object. Scene changes take several frames, so the code waits for the scene name and
 * then steps two more frames before reading the panels.
 */
using Gloam.Engine.UI;

namespace Gloam.Game.Tests.Playthrough;

/// <summary>The main game leading on: out of the Yard's open gate, through the reward screen, into the House.</summary>
public sealed class RewardPlaythroughTests : IDisposable
{
    private readonly GameRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_open_gate_leads_through_the_reward_screen_offline_then_online_into_the_House()
    {
        var run = _run;
        YardRoute.PlayToOpenGate(run);
        // Kept to show that passing the gate leaves the saved common inventory exactly as it was.
        var commonBefore = File.ReadAllText(Path.Combine(run.DataPath, "CommonInventoryState.txt"));

        run.WalkTo(0f, -9.0f, 0.3f, 30f);
        run.WalkTo(0f, -12.0f);
        Assert.True(run.IsShown(ManagerUI.LoadingPanelName), "Walking through the gate ends the Yard.");
        run.StepUntil(() => run.SceneName == "Reward", 5f, "the reward scene");
        run.Step(2);
        Assert.Equal(new[] { "Reward" }, run.ShownPanels);
        // The Reward scene is itself the saved place, which is why Continue can lead back to it
        // from the menu.
        Assert.Equal(MyUtility.GetSceneBuildIndexByName("Reward"), PlayerData.LastSaveScene);
        Assert.Equal(commonBefore, File.ReadAllText(Path.Combine(run.DataPath, "CommonInventoryState.txt")));
        // The Reward scene is in its first state: the picture of the House.
        Assert.Same(Resources.Load<Sprite>("Sprites/reward/0"), run.Get<Image>("UI/Reward/Background").Sprite);

        // Offline the video cannot play: the wait panel, which returns as soon as the machine is online.
        run.Tap(Gloam.Engine.Input.KeyCode.Escape);
        run.Click("UI/Reward/Plate/Continue");
        Assert.Equal(new[] { "NoInternet" }, run.ShownPanels);
        run.StepSeconds(1f);
        // Connectivity changes while the wait panel is up, and the panel has to notice it by
        // itself: nothing is clicked before Reward returns.
        run.Runtime.Platform.Internet = new FixedInternetReachability(true);
        run.Step(2);
        Assert.Equal(new[] { "Reward" }, run.ShownPanels);

        run.Click("UI/Reward/Plate/Continue");
        // The ads were only just set up: the video is not ready yet, so the screen waits for it.
        Assert.Equal(new[] { "Connection" }, run.ShownPanels);
        run.StepUntil(() => run.SceneName == "House", 40f, "the House after the video");
        run.Step(2);
        Assert.True(run.IsShown(ManagerUI.GamePanelName));
        Assert.Equal(3, PlayerData.LastSaveScene);
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void A_player_who_stays_offline_can_leave_the_reward_wait_for_the_menu_and_continue_comes_back_to_it()
    {
        var run = _run;
        YardRoute.PlayToOpenGate(run);
        run.WalkTo(0f, -9.0f, 0.3f, 30f);
        run.WalkTo(0f, -12.0f);
        run.StepUntil(() => run.SceneName == "Reward", 5f, "the reward scene");
        run.Step(2);
        run.Tap(Gloam.Engine.Input.KeyCode.Escape);
        run.Click("UI/Reward/Plate/Continue");
        Assert.Equal(new[] { "NoInternet" }, run.ShownPanels);

        // The machine stays offline throughout this test, so the menu is the way out, and Continue
        // must reach the Reward scene without a connection.
        run.Click("UI/NoInternet/Plate/Menu");
        run.WaitForMenu();
        YardRoute.ClickContinue(run);
        run.StepUntil(() => run.SceneName == "Reward", 5f, "the reward scene again");
        run.Step(2);
        Assert.Equal(new[] { "Reward" }, run.ShownPanels);
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void A_reload_action_reopens_the_Yard_at_its_checkpoint_at_once_without_the_loading_screen()
    {
        var run = _run;
        YardRoute.PlayToShedCheckpoint(run);
        var checkpoint = run.Player.Transform.Position;
        // Moves the player more than 1 unit off the checkpoint. Otherwise the closeness check at
        // the end would pass even if the reload had not moved him.
        run.WalkTo(3.5f, -1.5f);
        Assert.True(Vector3.Distance(checkpoint, run.Player.Transform.Position) > 1f);
        // The scene name is Yard before and after, so a different SceneState instance is the proof
        // that the scene was really loaded anew.
        var oldState = SceneState.Instance;
        var reload = run.Runtime.Build(() => new GameObject("Reload").AddComponent<ReloadSceneAction>());

        reload.PlayAction();
        run.Step();

        Assert.NotSame(oldState, SceneState.Instance);
        Assert.Equal("Yard", run.SceneName);
        Assert.False(run.IsShown(ManagerUI.LoadingPanelName));
        run.Step(2);
        // The reload restores saved progress instead of starting the Yard over: the state is back
        // at 1, and the key is still the one item held.
        Assert.Equal(1, SceneState.Instance!.State);
        Assert.True(Vector3.Distance(checkpoint, run.Player.Transform.Position) < 0.05f, $"The player stands at {run.Player.Transform.Position}, the checkpoint put him at {checkpoint}.");
        Assert.Equal(new[] { "yard_key" }, InventoryManager.GetItems().Select(i => i.UniqueName));
        Assert.Empty(run.Log.Errors);
    }
}
