using Gloam.Engine.Input;

namespace Gloam.Game.Tests.Playthrough;

/// <summary>
/// The bot's route through each scene of the main game: walking lines and what to use, read as a player
/// plays it. Positions of things are read from the loaded scene; only the walking lines are written here.
/// Each route starts with its scene's arrival and ends where the scene leads on.
/// </summary>
internal static class CampaignRoutes
{
    private static BotStep Step(string what, Action<GameRun> step) => new(what, step);

    // A load waits out the loading screen and an interstitial the player closes once it lets her.
    private const float LoadSeconds = 20f;

    private static BotStep Arrive(string scene) => Step("arrive in " + scene, run =>
    {
        run.StepUntil(() => run.SceneName == scene, LoadSeconds, "the scene " + scene);
        run.WaitForScene(scene);
    });

    private static BotStep StateIs(int state, float seconds, string what) =>
        Step(what, run => run.StepUntil(() => SceneState.Instance?.State == state, seconds, $"state {state} ({what})"));

    /// <summary>From the main menu: Play, New game.</summary>
    public static SceneRoute NewGame { get; } = new SceneRoute("Menu",
        Step("wait for the menu", run => run.WaitForMenu()),
        Step("Play, then New game", YardRoute.StartNewGame));

    public static SceneRoute Yard { get; } = new SceneRoute("Yard",
        Arrive("Yard"),
        Step("walk up the path to the porch", YardRoute.WalkToPorch),
        Step("take the key from the bench", YardRoute.TakeKey),
        Step("walk to the shed", YardRoute.WalkToShed),
        Step("open the shed with the key", run => run.InteractWith(YardRoute.DoorPoint(run))),
        StateIs(1, 5f, "the shed opened"),
        Step("walk into the shed", run => run.WalkTo(7.3f, -3.0f)),
        Step("wind the music box", run => run.InteractWith(run.At("Shed/MusicBox").Transform.Position + new Vector3(0f, 0.1f, 0f))),
        StateIs(2, 3f, "the memory"),
        Step("walk out of the shed to the ball by the house", run =>
        {
            run.WalkTo(5.0f, -3.2f);
            run.WalkTo(3.8f, -3.0f);
            run.WalkTo(-2.5f, -1.0f);
            run.WalkTo(-6.0f, 2.4f);
        }),
        Step("pick up the ball", run => run.InteractWith(run.At("Memory/Ball").Transform.Position)),
        StateIs(3, 3f, "the memory over, the gate open"),
        Step("wait for the gate to swing open", run => run.StepSeconds(3f)))
        .WithExit("walk out through the gate", run =>
        {
            run.WalkTo(0f, -9.0f, 0.3f, 30f);
            WalkOut(run, 0f, -12.5f);
        });

    // The old woman wakes as Vera comes in and walks to the bedroom; Vera waits in the far corner, crouched.
    public static SceneRoute House { get; } = new SceneRoute("House",
        Arrive("House"),
        Step("step into the room", run => run.WalkTo(0, 2.7f)),
        StateIs(1, 2f, "she woke"),
        Step("crouch in the far corner", run =>
        {
            run.WalkTo(3.4f, 0.6f);
            run.Tap(KeyCode.LeftControl);
        }),
        Step("wait for her to go into the bedroom", run =>
            run.StepUntil(() => run.Get<Hunter>("Hunter").Transform.Position.Z > 8.2f, 20, "her walk into the bedroom")),
        Step("stand up and go to the bedroom's nightstand", run =>
        {
            run.Tap(KeyCode.LeftControl);
            run.WalkTo(-3.6f, 5.0f);
            run.WalkTo(-5.8f, 7.8f);
        }),
        Step("take the key from the nightstand", run =>
        {
            run.InteractWith(run.At("Key").Transform.Position);
            run.StepSeconds(0.5f);
            Assert.Equal("house_key", InventoryManager.GetItemInHands()?.UniqueName);
        }),
        Step("wait for her to go back to the big room", run =>
        {
            var hunter = run.Get<Hunter>("Hunter");
            run.StepUntil(() => hunter.Transform.Position.Z < 4.5f && hunter.Transform.Position.X > 2f, 20, "her return to the big room");
        }),
        Step("through the study to the pantry door", run =>
        {
            run.WalkTo(-1.6f, 8.65f);
            run.WalkTo(4.95f, 8.2f);
        }),
        Step("unlock the pantry", run => run.InteractWith(run.At("PantryHinge/Door").Transform.Position)),
        StateIs(2, 2f, "the pantry opened"),
        Step("walk to the back door", run => run.WalkTo(5f, 10.6f)),
        Step("open the back door", run => run.InteractWith(run.At("BackHinge/BackDoor").Transform.Position)),
        StateIs(3, 2f, "out through the back door"))
        .WithExit("walk out into the yard behind the house", run =>
        {
            run.StepSeconds(1f);
            run.WalkTo(5f, 14.5f);
            WalkOut(run, 5f, 17.5f);
        });

    // The grandmother starts on the west side and works her way round the graves; Vera keeps to the east wall.
    public static SceneRoute Cemetery { get; } = new SceneRoute("Cemetery",
        Arrive("Cemetery"),
        Step("wait for her first spell", run =>
        {
            var first = run.Get<Grave>("Graves/Grave0");
            run.StepUntil(() => first.IsExploded, 20, "the first grave blowing up");
        }),
        Step("along the east wall to the far gate", run =>
        {
            run.WalkTo(12.8f, -13.5f);
            run.WalkTo(13.2f, 13.5f, maxSeconds: 30);
        }),
        Step("out through the far gate", run => run.WalkTo(10f, 17f)),
        StateIs(1, 2f, "through the far gate"))
        .WithExit("down the lane", run =>
        {
            run.WalkTo(10f, 20f);
            run.StepUntil(() => run.SceneName != "Cemetery", LoadSeconds, "the scene after the Cemetery");
        });

    // The screen between the parts: the video plays (the machine is online) and leads on.
    public static SceneRoute Reward { get; } = new SceneRoute("Reward",
        Step("arrive at the reward screen", run =>
        {
            run.StepUntil(() => run.SceneName == "Reward", LoadSeconds, "the reward scene");
            run.StepUntil(() => run.IsShown(RewardPanel.PanelName), 2f, "the reward panel");
        }),
        Step("free the mouse and press Continue", run =>
        {
            run.Tap(KeyCode.Escape);
            run.Click("UI/Reward/Plate/Continue");
        }))
        .WithExit("wait for the video and the next scene", run =>
            run.StepUntil(() => run.SceneName != "Reward", 45f, "the scene after the reward"));

    public static SceneRoute Train { get; } = new SceneRoute("Train",
        Arrive("Train"),
        StateIs(1, 60f, "the ride over, the doors open"),
        Step("out through the door onto the platform", run =>
        {
            run.WalkTo(-1.1f, -120f);
            run.WalkTo(-3.6f, -120f);
        }),
        StateIs(2, 3f, "on the platform"))
        .WithExit("wait on the platform", run => run.StepUntil(() => run.SceneName != "Train", LoadSeconds, "the scene after the Train"));

    public static SceneRoute Office { get; } = new SceneRoute("Office",
        Arrive("Office"),
        Step("step up to the desk", run =>
        {
            run.WalkTo(0f, 0.35f);
            run.StepUntil(() => run.Get<StampWorkspaceManager>("Desk/Workspace").IsActive, 2f, "the desk starting");
        }),
        Step("stamp the six sheets", run =>
        {
            var desk = run.Get<StampWorkspaceManager>("Desk/Workspace");
            for (int k = 0; k < 6; k++)
            {
                run.StepUntil(() => desk.CanStamp, 25f, $"sheet {k + 1} in place");
                run.Tap(KeyCode.E);
                var sheet = run.Get<PaperSheet>($"Desk/Sheets/Sheet{k}");
                run.StepUntil(() => sheet.IsStamped, 3f, $"sheet {k + 1} stamped");
            }
        }),
        StateIs(1, 8f, "the work done, the door open"),
        Step("out through the door into the corridor", run =>
        {
            run.WalkTo(0f, -2.4f);
            run.WalkTo(0f, -4.4f);
        }),
        StateIs(2, 3f, "in the corridor"))
        .WithExit("wait in the corridor", run => run.StepUntil(() => run.SceneName != "Office", LoadSeconds, "the scene after the Office"));

    // Crouched behind each altar on the side away from the boss, so the next coal that homes in strikes the stone.
    public static SceneRoute Boss { get; } = new SceneRoute("Boss",
        Arrive("Boss"),
        LeadCoalsInto("West"),
        LeadCoalsInto("East"),
        LeadCoalsInto("South"),
        StateIs(1, 5f, "the altars broken"))
        .WithExit("forgive, and read the ending", run =>
        {
            run.StepUntil(() => run.At("UI/FinalChoice").ActiveSelf, 6f, "the final choice");
            run.Step(2);
            Assert.False(GameInput.CursorLocked, "The pointer is free for the choice.");
            run.Click("UI/FinalChoice/Plate/Row/Good");
            run.StepUntil(() => run.IsShown(ManagerUI.FinalPanelName), 2f, "the Final panel");
        });

    // Into the zone that ends the scene: it shows the loading screen.
    private static void WalkOut(GameRun run, float x, float z) =>
        run.WalkUntil(x, z, () => run.IsShown(ManagerUI.LoadingPanelName), "the loading screen");

    private static BotStep LeadCoalsInto(string altarName) => Step("lead a coal into the " + altarName.ToLowerInvariant() + " altar", run =>
    {
        var altar = run.Get<Altar>("Altars/" + altarName);
        var boss = run.Get<Gloam.Game.SetPieces.Boss>("Boss");
        var a = altar.Transform.Position;
        var fromBoss = a - boss.Transform.Position;
        fromBoss.Y = 0f;
        var away = Vector3.Normalize(fromBoss);
        var cover = a + away * 1.5f;
        // Round the altar on the player's side rather than walking into it.
        var side = new Vector3(-away.Z, 0f, away.X);
        var p = run.Player.Transform.Position;
        if (Vector3.Dot(p - a, side) < 0f) side = -side;
        var beside = a + side * 1.8f + away * 0.3f;
        run.WalkTo(beside.X, beside.Z, within: 0.4f);
        run.WalkTo(cover.X, cover.Z, within: 0.3f);
        run.LookAt(boss.Transform.Position);
        run.Tap(KeyCode.LeftControl);
        run.StepUntil(() => altar.IsDestroyed, 20f, "a coal striking the " + altarName + " altar");
        run.Tap(KeyCode.LeftControl);
        run.Step(30);
    });

    /// <summary>Every scene route by its scene.</summary>
    public static IReadOnlyDictionary<string, SceneRoute> ByScene { get; } = new[] { Yard, Reward, House, Train, Office, Cemetery, Boss }.ToDictionary(r => r.Scene);

    /// <summary>The state each scene route ends in, for a route played from its scene's own start.</summary>
    public static IReadOnlyDictionary<string, int> LastState { get; } = new Dictionary<string, int>
    {
        ["Yard"] = 3, ["House"] = 3, ["Train"] = 2, ["Office"] = 2, ["Cemetery"] = 1, ["Boss"] = 1,
    };

    /// <summary>The game scenes of the campaign in the order a new game passes them.</summary>
    public static IReadOnlyList<string> CampaignScenes { get; } =
        new[] { "Yard", "Reward", "House", "Reward", "Train", "Reward", "Office", "Cemetery", "Boss" };

    /// <summary>The whole campaign: the new game from the menu, then each scene's route in order.</summary>
    public static IReadOnlyList<SceneRoute> Campaign { get; } = new[] { NewGame }.Concat(CampaignScenes.Select(s => ByScene[s])).ToList();
}
