/*
 * Runs CampaignBot over the routes in CampaignRoutes and checks what the game shows, saves and
 * restores. One test plays the whole campaign, two theories play each scene alone, and one
 * restarts the game on the same data folder. The last makes the bot fail on purpose to check its
 * report. CampaignBot's constructor wraps the AfterFrame callback it finds, so a test that records
 * frames must set its own callback before creating the bot; setting it afterwards would drop the
 * bot's ad closing.
 */
using Gloam.Engine.UI;

namespace Gloam.Game.Tests.Playthrough;

/// <summary>The bot plays the main game headless with real input: the whole campaign, and each scene from its own start.</summary>
public sealed class CampaignPlaythroughTests
{
    [Fact]
    public void The_bot_plays_a_new_game_from_the_menu_through_every_scene_of_the_campaign()
    {
        using var run = new GameRun();
        // A player on a machine that is online, so the reward video can play.
        run.Runtime.Platform.Internet = new FixedInternetReachability(true);
        var scenes = new List<string>();
        var subtitles = new HashSet<string>();
        run.AfterFrame = () =>
        {
            // Adds a name only when the scene changes, so many frames in House give one entry, but
            // House, Menu, House gives three.
            if (scenes.Count == 0 || scenes[^1] != run.SceneName) scenes.Add(run.SceneName);
            if (ManagerUI.Instance is { } ui && ui.HasPanel(ManagerUI.GamePanelName) && ui.GamePnl?.DialogueView is { } view &&
                view.GameObject.ActiveInHierarchy && view.GetComponentsInChildren<Text>().FirstOrDefault(t => t.Name == "Message") is { } line)
                subtitles.Add(run.SceneName + ": " + line.Value);
        };
        var bot = new CampaignBot(run);

        bot.Play(CampaignRoutes.Campaign);

        // Compares order and repeats as well as names. Menu and Start are filtered out after
        // recording, so a scene re-entered from the menu would appear twice in a row and fail.
        Assert.Equal(CampaignRoutes.CampaignScenes, scenes.Where(s => s != "Menu" && s != "Start"));
        // Each scene's arrival line was heard with its subtitle.
        foreach (var scene in new[] { "House", "Train", "Office", "Cemetery", "Boss" })
            Assert.Contains(scene + ": " + LocalizationManager.GetText("campaignLine" + scene), subtitles);
        // The ending chosen is the one shown; the game is over, so the menu offers no Continue.
        Assert.True(run.IsShown(ManagerUI.FinalPanelName));
        Assert.True(run.At("UI/Final/Plate/Good").ActiveSelf);
        Assert.False(run.At("UI/Final/Plate/Bad").ActiveSelf);
        Assert.False(PlayerData.IsGameEverStarted);
        Assert.Equal(1f, Time.TimeScale);
        run.Click("UI/Final/Plate/Menu");
        run.WaitForMenu();
        run.Click("UI/Menu/Column/Play");
        Assert.False(run.Get<Button>("UI/GameModes/Plate/Continue").Interactable);
        Assert.True(bot.AdsClosed > 0, "No ad came up between the scenes.");
        Assert.Empty(run.Log.Errors);
    }

    [Theory]
    [MemberData(nameof(SceneRoutes))]
    internal void A_scene_route_plays_its_scene_from_its_own_start(string scene)
    {
        using var run = new GameRun(startScene: scene);
        // Staying drops the route's exit; with it the run would move on and the state read below
        // would belong to another scene.
        new CampaignBot(run).Play(CampaignRoutes.ByScene[scene].Staying);
        Assert.Equal(CampaignRoutes.LastState[scene], SceneState.Instance!.State);
        Assert.Empty(run.Log.Errors);
    }

    /// <summary>
    /// Keeps just the scenes that have an entry in LastState, so the theories can index both tables
    /// by name without a missing key.
    /// </summary>
    public static TheoryData<string> SceneRoutes() => new(CampaignRoutes.ByScene.Keys.Where(s => CampaignRoutes.LastState.ContainsKey(s)));

    [Theory]
    [MemberData(nameof(SceneRoutes))]
    internal void Continue_from_the_menu_reopens_a_scene_at_its_last_checkpoint(string scene)
    {
        using var run = new GameRun(startScene: scene);
        var last = CampaignRoutes.LastState[scene];
        // Where she stood when the last state was entered: its checkpoint is written that frame.
        Vector3? checkpoint = null;
        run.AfterFrame = () =>
        {
            // The null check keeps the position from the first frame in the last state; later
            // movement does not overwrite it. SceneState may be missing while a scene loads, hence
            // the null-conditional read.
            if (checkpoint is null && SceneState.Instance?.State == last) checkpoint = run.Player.Transform.Position;
        };
        new CampaignBot(run).Play(CampaignRoutes.ByScene[scene].Staying);
        // Removes the recorder and, with it, the bot's ad closing, since the bot's callback had
        // wrapped the recorder.
        run.AfterFrame = null;
        var items = string.Join(",", InventoryManager.GetItems().Select(i => i.UniqueName));
        // Wandered off a little, then out through the pause menu.
        run.WalkTo(run.Player.Transform.Position.X + 0.8f, run.Player.Transform.Position.Z, 0.3f, 5f);
        YardRoute.PauseAndLeaveForMenu(run);

        YardRoute.ClickContinue(run);
        run.WaitForScene(scene);
        run.Step();

        Assert.Equal(last, SceneState.Instance!.State);
        // The walk aimed 0.8 m away with 0.3 m of slack, so a player restored to where she left,
        // about half a metre off or more, would fail the 0.05 m limit.
        Assert.True(Vector3.Distance(checkpoint!.Value, run.Player.Transform.Position) < 0.05f,
            $"The player stands at {run.Player.Transform.Position}, the checkpoint put her at {checkpoint}.");
        // The names are joined in inventory order, so the same items in another order fail too.
        Assert.Equal(items, string.Join(",", InventoryManager.GetItems().Select(i => i.UniqueName)));
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void After_a_restart_in_the_House_Continue_resumes_there_and_the_next_reward_screen_leads_to_the_Train()
    {
        var data = Path.Combine(Path.GetTempPath(), "gloam-playthrough", Guid.NewGuid().ToString("N"));
        try
        {
            // The block disposes the first run before the second opens the same folder, so what
            // Continue finds must have come from disk.
            using (var first = new GameRun(data))
            {
                first.Runtime.Platform.Internet = new FixedInternetReachability(true);
                var bot = new CampaignBot(first);
                bot.Play(new[] { CampaignRoutes.NewGame, CampaignRoutes.Yard, CampaignRoutes.Reward, CampaignRoutes.House.Staying });
            }

            using var run = new GameRun(data);
            run.Runtime.Platform.Internet = new FixedInternetReachability(true);
            var again = new CampaignBot(run);
            run.WaitForMenu();
            YardRoute.ClickContinue(run);
            run.WaitForScene("House");
            Assert.Equal(3, SceneState.Instance!.State);
            // The House's checkpoint holds every scene's state, the reward screen's among them.
            again.Play(new SceneRoute("House", Array.Empty<BotStep>(), CampaignRoutes.House.Exit));
            // The earlier visit to the reward screen led to House. Reaching Train this time shows
            // that its progress survived the restart.
            again.Play(CampaignRoutes.Reward);
            Assert.Equal("Train", run.SceneName);
            Assert.Empty(run.Log.Errors);
        }
        finally
        {
            // The second run is disposed on leaving the try block, before this deletion. A folder
            // still in use raises IOException, which is ignored so that cleanup cannot fail the
            // test.
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void A_bot_that_cannot_go_on_names_the_scene_the_state_and_the_step_it_stuck_at()
    {
        using var run = new GameRun(startScene: "Yard");
        var bot = new CampaignBot(run);
        var route = new SceneRoute("Yard",
            new BotStep("arrive", r => r.WaitForScene("Yard")),
            new BotStep("walk to the porch", YardRoute.WalkToPorch),
            // The shed stays shut without the key, so its state never comes.
            new BotStep("wait for the shed to open", r => r.StepUntil(() => SceneState.Instance!.State == 1, 1f, "the shed opened")));

        var stuck = Assert.Throws<BotStuckException>(() => bot.Play(route));

        Assert.StartsWith("The bot stuck in scene Yard (route Yard), state 0, step 3/3 \"wait for the shed to open\"", stuck.Message);
        Assert.Contains("panels [Game]", stuck.Message);
        Assert.Contains("the shed opened did not happen", stuck.Message);
        // Play adds a step to Done only after it returns, so the third step, which threw, is
        // absent.
        Assert.Equal(new[] { "Yard: arrive", "Yard: walk to the porch" }, bot.Done);
    }
}
