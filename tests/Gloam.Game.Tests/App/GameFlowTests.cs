/*
 * Drives scene changes frame by frame and checks start-up timing, panels, the scene to continue,
 * callbacks and failed loads. A typical test opens a scene from FlowScenes, calls GameFlow or lets
 * the scene's own start-up run, steps a number of 0.25 s frames, then reads the active scene, the
 * visible panels and the log. A load waits 2 s of real time, which is 8 frames, and step counts
 * are chosen around that wait. Time.TimeScale, PlayerData and GameFlow.Instance are reached
 * statically, so tests set the values they depend on before acting.
 */
namespace Gloam.Game.Tests.App;

public sealed class GameFlowTests : IDisposable
{
    private const float Dt = FlowScenes.Dt;

    private readonly GameWorld _world = new();
    private readonly FlowScenes _scenes;

    public GameFlowTests() => _scenes = new FlowScenes(_world);

    public void Dispose() => _world.Dispose();

    private string ActiveScene => _world.ActiveScene.Name;

    private void Step(int frames) => _world.Step(frames, Dt);

    // ------------------------------------------------------------ start-up

    [Fact]
    public void Start_up_requests_the_menu_4_s_of_real_time_after_the_first_frame_and_loads_it_2_s_later_while_paused()
    {
        _scenes.Open(_scenes.Boot);   // frames 1-2; the entry point starts in frame 2 (real time 0.5 s)
        Time.TimeScale = 0f;

        Step(15);                      // real time 4.25 s
        // HasInstance is asked rather than Instance, because reading Instance would itself make
        // the object. False here means that nothing has requested a load yet.
        Assert.False(GameFlow.HasInstance);
        Step(1);                       // 4.5 s: the menu load is requested
        Assert.True(GameFlow.HasInstance);
        Assert.Equal("Boot", ActiveScene);

        Step(7);                       // 6.25 s
        Assert.Equal("Boot", ActiveScene);
        Step(1);                       // 6.5 s: the menu scene is loaded at the end of this frame
        Assert.Equal("Menu", ActiveScene);
        Assert.Empty(_world.Log.Errors);
    }

    [Fact]
    public void Start_up_initialises_the_ads_facade_2_s_of_real_time_after_the_first_frame_while_paused()
    {
        using var world = new GameWorld(isDevelopment: true);   // a development run's ad service reports ready at once
        var scenes = new FlowScenes(world) { WithAds = true };
        scenes.Open(scenes.Boot);
        Time.TimeScale = 0f;
        var ads = AdsManager.Instance!;

        world.Step(7, Dt);             // real time 2.25 s
        Assert.False(ads.IsInit);
        world.Step(1, Dt);             // 2.5 s: 2 s after the entry point's first frame

        Assert.True(ads.IsInit);
        // The menu is not requested until 4.5 s, so at 2.5 s the ads are ready while no scene flow
        // exists.
        Assert.False(GameFlow.HasInstance);
    }

    [Fact]
    public void The_menu_scene_starts_unpaused_with_Menu_shown_the_snapshot_flag_set_and_the_cursor_free()
    {
        // The flag, the cursor and the time scale are first set to the opposite of what is
        // expected, so values left over from before cannot make the test pass.
        SceneStateManager.IsSnapshotLoad = false;
        Gloam.Engine.Input.GameInput.CursorLocked = true;
        Time.TimeScale = 0f;

        _scenes.Open(_scenes.Menu);

        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(new[] { "Menu" }, FlowScenes.VisiblePanels());
        Assert.True(SceneStateManager.IsSnapshotLoad);
        Assert.False(Gloam.Engine.Input.GameInput.CursorLocked);
    }

    [Fact]
    public void A_game_scene_logs_its_load_unpauses_shows_Game_and_becomes_the_scene_to_continue()
    {
        _scenes.Open(_scenes.Menu);
        Time.TimeScale = 0f;
        // Drops what the menu logged, so the exact list below holds the messages of the Cellar's
        // opening alone, in order.
        _world.Log.Clear();

        _scenes.Open(_scenes.Cellar);

        Assert.Equal(new[] { "Scene Cellar loaded", "show Game", "Last scene set to Cellar" }, _world.Log.Messages);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(new[] { "Game" }, FlowScenes.VisiblePanels());
        Assert.Equal(_scenes.Cellar, PlayerData.LastSaveScene);
    }

    [Fact]
    public void The_reward_scene_requests_its_panel_once_at_the_end_of_its_first_frame()
    {
        // Loaded directly instead of through Open, so the frames can be looked at one by one:
        // after the first step the panel is not yet requested, after the second it is.
        _world.Runtime.Scenes.LoadScene(_scenes.Reward);
        Step(1);
        Assert.DoesNotContain("show Reward", _world.Log.Messages);

        Step(1);
        Assert.Equal(new[] { "Reward" }, FlowScenes.VisiblePanels());
        // Thirty more frames give a repeated request time to show up; the single match below then
        // proves there was just one.
        Step(30);

        Assert.Single(_world.Log.Messages, m => m == "show Reward");
    }

    // ------------------------------------------------------------ loads

    [Fact]
    public void A_load_shows_Loading_waits_2_s_of_real_time_even_while_paused_then_switches()
    {
        _scenes.Open(_scenes.Yard);
        Time.TimeScale = 0f;

        GameFlow.Instance.LoadScene("Cellar", false, null);
        // No frame has run since the call, so Loading must be shown by LoadScene itself and not by
        // a later update.
        Assert.Equal(new[] { "Loading" }, FlowScenes.VisiblePanels());
        // Seven frames make 1.75 s, just short of the wait; the next one reaches 2 s and switches.
        // With the time scale at 0, a wait on game time would never end.
        Step(7);
        Assert.Equal("Yard", ActiveScene);
        Step(1);

        Assert.Equal("Cellar", ActiveScene);
    }

    [Fact]
    public void LoadMenuScene_with_a_panel_ends_with_that_panel_visible_not_Menu()
    {
        _scenes.Open(_scenes.Yard);

        GameFlow.Instance.LoadMenuScene(ManagerUI.GameModesSpecialPanelName);
        // Stops as soon as the menu is active, within 20 frames. The extra step after it lets the
        // menu's start-up show Menu and the requested panel replace it.
        _world.StepUntil(() => ActiveScene == "Menu", 20, Dt);
        Step(1);

        Assert.Equal(new[] { "GameModesSpecial" }, FlowScenes.VisiblePanels());
        var shows = _world.Log.Messages.Where(m => m.StartsWith("show ", StringComparison.Ordinal)).ToArray();
        // Only the last two requests count, since Yard and the load have logged their own before.
        // The order matters: the special panel must come after Menu or it would be covered by it.
        Assert.Equal(new[] { "show Menu", "show GameModesSpecial" }, shows[^2..]);
    }

    [Fact]
    public void Loading_the_menu_never_changes_the_scene_to_continue()
    {
        _scenes.Open(_scenes.Yard);
        // Opening Yard stored Yard, so a different scene is put in its place. The check then fails
        // if the load stores either the menu or the scene being left.
        PlayerData.LastSaveScene = _scenes.Cellar;

        GameFlow.Instance.LoadMenuScene();
        _world.StepUntil(() => ActiveScene == "Menu", 20, Dt);
        Step(3);

        Assert.Equal(_scenes.Cellar, PlayerData.LastSaveScene);
    }

    [Fact]
    public void Saving_a_load_as_last_scene_stores_it_before_the_Loading_panel_is_shown()
    {
        _scenes.Open(_scenes.Yard);
        _world.Log.Clear();

        GameFlow.Instance.LoadScene(_scenes.Cellar, true, null);

        // No frame is stepped, so both messages come from within the LoadScene call, and their
        // order shows that the store happens first.
        Assert.Equal(new[] { "Last scene set to Cellar", "show Loading" }, _world.Log.Messages);
        Assert.Equal(_scenes.Cellar, PlayerData.LastSaveScene);
    }

    [Fact]
    public void A_load_not_saved_as_last_scene_leaves_it_until_the_game_scene_stores_its_own()
    {
        _scenes.Open(_scenes.Menu);
        PlayerData.LastSaveScene = _scenes.Yard;

        GameFlow.Instance.LoadScene(_scenes.Cellar, false, null);
        _world.StepUntil(() => ActiveScene == "Cellar", 20, Dt);
        // StepUntil ends on the frame that activates Cellar, before its start-up has run, so Yard
        // is still stored. The one further step runs that start-up, which stores Cellar.
        Assert.Equal(_scenes.Yard, PlayerData.LastSaveScene);
        Step(1);

        Assert.Equal(_scenes.Cellar, PlayerData.LastSaveScene);
    }

    [Fact]
    public void The_completion_callback_runs_once_after_the_new_scene_has_run_its_start_up()
    {
        _scenes.Open(_scenes.Menu);
        var calls = new List<string>();

        // The callback records the panel and scene at the moment it runs. "Game in Yard" means
        // that Yard's start-up has already replaced Loading, and a list rather than a flag would
        // reveal a second call.
        GameFlow.Instance.LoadScene(_scenes.Yard, false, () => calls.Add(string.Join(",", FlowScenes.VisiblePanels()) + " in " + ActiveScene));
        Step(20);

        Assert.Equal(new[] { "Game in Yard" }, calls);
    }

    [Fact]
    public void Two_loads_in_a_row_are_both_performed_in_call_order_each_with_its_callback()
    {
        _scenes.Open(_scenes.Menu);
        var calls = new List<string>();

        GameFlow.Instance.LoadScene(_scenes.Yard, false, () => calls.Add("yard:" + ActiveScene));
        GameFlow.Instance.LoadScene(_scenes.Cellar, false, () => calls.Add("cellar:" + ActiveScene));
        // Two waits of 2 s take 16 frames end to end, so 20 leave room for both loads and their
        // callbacks.
        Step(20);

        Assert.Equal(new[] { "yard:Yard", "cellar:Cellar" }, calls);
        Assert.Equal("Cellar", ActiveScene);
    }

    [Fact]
    public void The_first_game_scene_is_Yard_and_reload_opens_the_active_scene_again()
    {
        _scenes.Open(_scenes.Menu);
        GameFlow.Instance.LoadFirstGameScene();
        _world.StepUntil(() => ActiveScene == "Yard", 20, Dt);
        // The scene name is Yard before and after a reload, so the UI manager is kept as evidence:
        // a different instance afterwards proves that the scene was really opened again.
        var firstYardUi = ManagerUI.Instance;

        GameFlow.Instance.ReloadScene();
        Step(12);

        Assert.Equal("Yard", ActiveScene);
        Assert.NotSame(firstYardUi, ManagerUI.Instance);
        Assert.Equal("Yard", GameFlow.Instance.ActiveSceneName);
    }

    [Fact]
    public void The_scene_flow_object_comes_from_the_template_and_survives_scene_changes()
    {
        _scenes.Open(_scenes.Menu);

        var flow = GameFlow.Instance;
        GameFlow.Instance.LoadScene(_scenes.Yard, false, null);
        Step(12);

        Assert.Same(flow, GameFlow.Instance);
        Assert.True(Obj.IsAlive(flow));
        // The name comes from the template that the test scenes register, which shows that the
        // object was not made bare.
        Assert.Equal("GameFlowTemplate", flow.GameObject.Name);
        Assert.Same(_world.Runtime.Scenes.PersistentScene, flow.GameObject.Scene);
    }

    [Fact]
    public void A_destroyed_scene_flow_object_is_made_again_on_next_use()
    {
        var first = GameFlow.Instance;
        // Destroyed at once rather than at the end of a frame, so the next use of Instance must
        // already notice that the old object is dead.
        Obj.DestroyImmediate(first.GameObject);

        var second = GameFlow.Instance;

        Assert.NotSame(first, second);
        Assert.True(Obj.IsAlive(second));
    }

    [Fact]
    public void Without_a_template_a_bare_scene_flow_object_is_made_and_the_fault_reported()
    {
        _world.Runtime.Resources.Remove(GameFlow.TemplatePath);
        _scenes.Open(_scenes.Menu);

        GameFlow.Instance.LoadScene(_scenes.Yard, false, null);
        Step(12);

        Assert.Equal("Yard", ActiveScene);
        // The exact list also proves that the fault is reported once, although Instance is used
        // again during the load and the object has to outlive the scene change.
        Assert.Equal(new[] { "GameFlow template 'GameFlow' not found; using a bare scene-flow object." }, _world.Log.Errors);
    }

    // ------------------------------------------------------------ failed loads

    public static TheoryData<string, bool> UnknownScenes => new()
    {
        { "name", false },
        { "name", true },
        { "index", false },
        { "index", true },
        { "no name", true },
    };

    /// <summary>
    /// Each row gives the way the scene is named and whether it should be saved as the last one.
    /// The rows with true check that a refused load does not overwrite the stored scene; -1 is also
    /// the index that an unknown name maps to.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnknownScenes))]
    public void Loading_a_scene_that_is_not_in_the_list_logs_it_and_leaves_the_scene_playable(string by, bool save)
    {
        _scenes.Open(_scenes.Yard);
        _world.Log.Clear();
        var called = false;

        if (by == "name") GameFlow.Instance.LoadScene("Attic", save, () => called = true);
        else if (by == "no name") GameFlow.Instance.LoadScene((string)null!, save, () => called = true);
        else GameFlow.Instance.LoadScene(-1, save, () => called = true);
        Step(20);

        var expected = by switch
        {
            "name" => "Scene 'Attic' is not in the scene list and cannot be loaded.",
            "no name" => "Scene '' is not in the scene list and cannot be loaded.",
            _ => "Scene with build index -1 is not in the scene list and cannot be loaded.",
        };
        Assert.Equal(new[] { expected }, _world.Log.Errors);
        Assert.Equal("Yard", ActiveScene);
        // Game must be visible again, or still, after 20 frames: a Loading panel left up would
        // block the scene that stays open.
        Assert.Equal(new[] { "Game" }, FlowScenes.VisiblePanels());
        Assert.Equal(_scenes.Yard, PlayerData.LastSaveScene);
        Assert.False(called);
    }

    [Fact]
    public void A_scene_refused_for_content_errors_hides_Loading_and_brings_the_previous_panel_back()
    {
        _scenes.Open(_scenes.Yard);
        // Broken only after Yard is open. Cellar stays in the scene list, so the request is
        // accepted, Loading is shown and the failure comes from the load itself.
        _scenes.IsCellarBroken = true;
        var called = false;

        GameFlow.Instance.LoadScene(_scenes.Cellar, false, () => called = true);
        Step(20);

        Assert.Equal("Yard", ActiveScene);
        Assert.Equal(new[] { "Game" }, FlowScenes.VisiblePanels());
        Assert.False(called);
        // The first error gives the fault in the content, the second is the scene flow's own
        // report that the player stays where they are.
        Assert.Equal(new[]
        {
            "Scene 'Cellar' was not loaded: Cellar.scene: $.objects[0]: unknown component 'Nope'",
            "Scene 'Cellar' could not be loaded; staying in 'Yard'.",
        }, _world.Log.Errors);
    }

    [Fact]
    public void Without_a_UI_manager_a_load_shows_nothing_and_proceeds()
    {
        _scenes.Open(_scenes.Boot);

        GameFlow.Instance.LoadScene(_scenes.Yard, false, null);
        // Twelve frames, 3 s, cover the 2 s wait but end at 3.5 s, before Boot's own menu request
        // at 4.5 s could interfere.
        Step(12);

        Assert.Equal("Yard", ActiveScene);
        Assert.Empty(_world.Log.Errors);
    }
}
