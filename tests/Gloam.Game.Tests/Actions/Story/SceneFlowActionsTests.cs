/*
 * Checks how the scene-loading actions order saving, their events, the loading panel and the scene
 * change itself. A test opens Yard through FlowScenes, adds an action, plays it, reads what
 * happened within that call from an EventTape, then steps the world so that the requested load can
 * finish. PlayerData, InventoryManager, ManagerUI and GameServices are reached through static
 * members, so these checks rest on state shared beyond the action, and setup order matters. Ad
 * answers are covered by different ad setups, by direct calls to the action's callbacks and by an
 * ad service with fixed timings.
 */
using Gloam.Game.Tests.App;

namespace Gloam.Game.Tests.Actions.Story;

/// <summary>The scene-loading actions between scenes built in code ("Yard" and "Cellar" are game scenes).</summary>
public sealed class SceneFlowActionsTests : IDisposable
{
    private const float Dt = FlowScenes.Dt;

    private readonly GameWorld _world = new();
    private readonly FlowScenes _scenes;
    private readonly EventTape _tape = new();

    public SceneFlowActionsTests() => _scenes = new FlowScenes(_world);

    public void Dispose() => _world.Dispose();

    private string InventoryFile => Path.Combine(_world.DataPath, "CommonInventoryState.txt");

    // The test's own listeners go first, so they see the moment of each event.
    private T InYard<T>(Action<T>? listen = null, params (string, object?)[] fields) where T : MyAction, new()
    {
        // Yard is opened before the action is added, so that the action belongs to the scene it is
        // going to leave.
        _scenes.Open(_scenes.Yard);
        var action = _world.Add<T>("Action", fields);
        listen?.Invoke(action);
        _tape.Watch(action, "action");
        return action;
    }

    private void Mark(string line) => _tape.Add(line);

    // A development run completes every ad request at once, as switched-off ads do.
    public enum AdSetup { NoAdsManager, AdsCompleteAtOnce, NoHandler, Skipped }

    [Theory]
    [InlineData(AdSetup.NoAdsManager)]
    [InlineData(AdSetup.AdsCompleteAtOnce)]
    [InlineData(AdSetup.NoHandler)]
    [InlineData(AdSetup.Skipped)]
    public void LoadSceneAction_saves_first_fires_start_and_stop_within_Play_and_loads_the_scene_whatever_the_ad_does(AdSetup setup)
    {
        // The development switch is a constructor argument, so this test builds a world of its own
        // for each setup instead of using the shared field.
        using var world = new GameWorld(isDevelopment: setup == AdSetup.AdsCompleteAtOnce);
        var scenes = new FlowScenes(world);
        scenes.Open(scenes.Yard);
        if (setup != AdSetup.NoAdsManager) world.Add<AdsManager>("Ads");
        var action = world.Add<LoadSceneAction>("Leave", ("_sceneName", "Cellar"), ("_skipAd", setup == AdSetup.Skipped));
        var tape = new EventTape();
        var inventory = Path.Combine(world.DataPath, "CommonInventoryState.txt");
        InventoryManager.OnPickUpObject(new ObjectData("lamp", "lamp"));
        // Picking up the lamp can already write the file; with it deleted, "saved True" at the
        // start event can only come from the action.
        File.Delete(inventory);
        action.StartEvent += () => tape.Add("start: saved " + File.Exists(inventory) + ", last " + PlayerData.LastSaveScene + ", loading " + FlowScenes.IsVisible(ManagerUI.LoadingPanelName));
        action.StopEvent += () => tape.Add("stop: loading " + FlowScenes.IsVisible(ManagerUI.LoadingPanelName));

        action.PlayAction();
        tape.Add("after play, loading " + FlowScenes.IsVisible(ManagerUI.LoadingPanelName));

        // The start line shows the save and the new last scene done before the loading panel
        // appears; the stop line shows the panel up before the action ends. Both lines precede
        // "after play", so the events fire inside PlayAction.
        Assert.Equal(new[] { $"start: saved True, last {scenes.Cellar}, loading False", "stop: loading True", "after play, loading True" }, tape.Lines);
        // Once by the action, once by the scene flow that it asks to load.
        Assert.Equal(2, world.Log.Infos.Count(l => l == "Last scene set to Cellar"));
        world.Step(10, Dt);
        Assert.Equal("Cellar", world.ActiveScene.Name);
        Assert.Equal(scenes.Cellar, PlayerData.LastSaveScene);
    }

    [Fact]
    public void LoadSceneAction_loads_once_however_often_and_whenever_the_ads_facade_answers()
    {
        var stale = InYard<LoadSceneAction>(null, ("_sceneName", "Cellar"));
        // An answer to a request never made loads nothing.
        stale.OnAdFailed();
        Assert.Empty(_tape.Lines);
        Assert.DoesNotContain(_world.Log.Errors, e => e.Contains("cannot be loaded", StringComparison.Ordinal));

        // With the ad skipped, PlayAction finishes by itself, so the two answers that follow are
        // both late and must add neither a stop nor a load.
        var action = _world.Add<LoadSceneAction>("Leave", ("_sceneName", "Cellar"), ("_skipAd", true));
        var stops = 0;
        action.StopEvent += () => stops++;
        action.PlayAction();
        action.OnAdComplete();
        action.OnAdFailed();

        Assert.Equal(1, stops);
        // Once by the action, once by the one load it asked for.
        Assert.Equal(2, _world.Log.Infos.Count(l => l == "Last scene set to Cellar"));
        _world.Step(10, Dt);
        Assert.Equal("Cellar", _world.ActiveScene.Name);
    }

    [Fact]
    public void LoadSceneAction_whose_scene_the_player_left_during_the_ad_loads_nothing_when_the_ad_ends()
    {
        // The ad path is set up in order: reachability first, then the service in GameServices,
        // then the manager with its handler, and Init last, when the handler is already in place.
        _world.Runtime.Platform.Internet = new FixedInternetReachability(true);
        var service = new HouseAdService(_world.Runtime, new HouseAdSettings
        {
            InitSeconds = 0f,
            InterstitialLoadSeconds = 0.5f,
            InterstitialCloseAfterSeconds = 1f,
            RewardedLoadSeconds = 0.5f,
            RewardedSeconds = 5f,
            RewardedCloseAfterSeconds = 1f,
        });
        GameServices.Ads = service;
        var action = InYard<LoadSceneAction>(null, ("_sceneName", "Cellar"));
        var ads = _world.Build(() =>
        {
            var manager = new GameObject("Ads").AddComponent<AdsManager>();
            var handler = new GameObject("MainGame", manager.Transform).AddComponent<AdPlacementHandler>();
            Fields.Set(handler, "_adPlacement", AdPlacement.MainGame);
            // With no minimum delay, the placement can show an ad on the first request.
            handler.MinDelaySec = 0f;
            return manager;
        });
        ads.Init();
        // These steps give the service time to initialise and to spend its 0.5 s loading an
        // interstitial, so that play finds one ready.
        _world.Step(4, Dt);
        action.PlayAction();
        Assert.NotNull(service.Showing);

        // The player goes back to the menu while the ad is on screen.
        _scenes.Open(_scenes.Menu);
        // The ad can be closed only after 1 s on screen; these steps pass that time, which is why
        // Close returns true below.
        _world.Step(8, Dt);
        Assert.True(service.Showing!.Close());
        _world.Step(16, Dt);

        // The missing stop line shows that the action was abandoned with its scene: the ad's end
        // neither completes it nor replaces Menu with Cellar.
        Assert.Equal(new[] { "action start" }, _tape.Lines);
        Assert.Equal("Menu", _world.ActiveScene.Name);
    }

    [Fact]
    public void LoadSceneAction_with_a_scene_the_list_lacks_changes_nothing_and_says_so()
    {
        var action = InYard<LoadSceneAction>(null, ("_sceneName", "Attic"));
        var before = PlayerData.LastSaveScene;

        action.PlayAction();
        _world.Step(12, Dt);

        // An unknown scene name is rejected before the start event, so a listener never sees an
        // action that cannot finish.
        Assert.Empty(_tape.Lines);
        Assert.Equal(before, PlayerData.LastSaveScene);
        Assert.Equal("Yard", _world.ActiveScene.Name);
        Assert.Equal(new[] { "Game" }, FlowScenes.VisiblePanels());
        Assert.Contains("Scene 'Attic' of Action is not in the scene list; nothing is loaded.", _world.Log.Errors);
    }

    [Fact]
    public void LoadStorySceneAction_leaves_the_continue_marker_and_the_inventory_file_alone()
    {
        var action = InYard<LoadStorySceneAction>(a => a.StopEvent += () => Mark("loading " + FlowScenes.IsVisible(ManagerUI.LoadingPanelName)), ("_sceneName", "Cellar"));
        InventoryManager.OnPickUpObject(new ObjectData("lamp", "lamp"));
        // The file is copied before the rope is picked up, so the comparison after play is against
        // the inventory saved with the lamp.
        var savedInventory = File.ReadAllText(InventoryFile);
        InventoryManager.OnPickUpObject(new ObjectData("rope", "rope", ignoreSaving: true));
        var last = PlayerData.LastSaveScene;

        action.PlayAction();

        // "loading True" stands before "action stop" because the test's listener was attached
        // ahead of the tape's; both belong to the same stop event.
        Assert.Equal(new[] { "action start", "loading True", "action stop" }, _tape.Lines);
        Assert.Equal(last, PlayerData.LastSaveScene);
        Assert.Equal(savedInventory, File.ReadAllText(InventoryFile));
        _world.Step(10, Dt);
        Assert.Equal("Cellar", _world.ActiveScene.Name);
        // The chapter's own game manager then records it, as every game scene does.
        Assert.Equal(_scenes.Cellar, PlayerData.LastSaveScene);
    }

    [Fact]
    public void ReloadSceneAction_arms_the_snapshot_and_reopens_the_scene_at_the_end_of_the_frame_without_the_loading_screen()
    {
        var action = InYard<ReloadSceneAction>(a => a.StartEvent += () => Mark("snapshot " + SceneStateManager.IsSnapshotLoad));
        // Opening Yard may have left the flag in either state; clearing it here means that
        // "snapshot True" comes from the play.
        SceneStateManager.IsSnapshotLoad = false;
        // The scene has the same name before and after, so a different ManagerUI instance is the
        // proof that it was really reopened.
        var oldManager = ManagerUI.Instance;
        // Panel messages from opening Yard are dropped, so that the last check sees just what the
        // reload logs.
        _world.Log.Clear();

        action.PlayAction();
        Assert.Equal(new[] { "snapshot True", "action start", "action stop" }, _tape.Lines);
        _world.Step(1, Dt);

        Assert.Equal("Yard", _world.ActiveScene.Name);
        Assert.NotSame(oldManager, ManagerUI.Instance);
        Assert.DoesNotContain("show Loading", _world.Log.Infos);
    }
}
