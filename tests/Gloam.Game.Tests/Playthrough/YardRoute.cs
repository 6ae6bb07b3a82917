using Gloam.Engine.Input;

namespace Gloam.Game.Tests.Playthrough;

/// <summary>
/// The ways a player goes through the menu and the Yard: clicks on the shipped buttons, the walk from the
/// gate up the path to the porch, over to the shed and into it. Object positions are read from the loaded
/// scene; only the walking route is written here.
/// </summary>
internal static class YardRoute
{
    public const string SlotPath = "UI/Game/InventoryView/ItemsPanel/Slots/Slot0";
    public const string HandViewPath = "Player/CameraRig/Hands/KeyInHands";
    public const string DoorPath = "Shed/DoorHinge/Door";

    public static string RecordFile(GameRun run, int state) => Path.Combine(run.DataPath, $"stateInfo_Yard_{state}.txt");

    /// <summary>From the main menu: Play, then New game (the first start needs no confirmation).</summary>
    public static void StartNewGame(GameRun run)
    {
        run.Click("UI/Menu/Column/Play");
        Assert.True(run.IsShown(ManagerUI.GameModesPanelName));
        run.Click("UI/GameModes/Plate/NewGame");
    }

    public static void ClickContinue(GameRun run)
    {
        run.Click("UI/Menu/Column/Play");
        run.Click("UI/GameModes/Plate/Continue");
    }

    /// <summary>Up the stone path and onto the porch, in front of the bench with the key.</summary>
    public static void WalkToPorch(GameRun run)
    {
        run.WalkTo(0f, -0.6f);
        run.WalkTo(-0.5f, 1.7f);
    }

    /// <summary>Takes the key from the bench (the player must be on the porch).</summary>
    public static void TakeKey(GameRun run)
    {
        run.InteractWith(run.At("Key").Transform.Position);
        run.StepSeconds(0.5f);
    }

    /// <summary>From the porch across the yard to the shed door.</summary>
    public static void WalkToShed(GameRun run) => run.WalkTo(4.6f, -3.0f);

    public static Vector3 DoorPoint(GameRun run) => run.At(DoorPath).Transform.Position + new Vector3(0f, 0.1f, 0f);

    /// <summary>Opens the shed with the key in the hands and waits for the door to swing open and the checkpoint.</summary>
    public static void OpenShed(GameRun run)
    {
        run.InteractWith(DoorPoint(run));
        run.StepUntil(() => SceneState.Instance?.State == 1, 5f, "the switch to the state after the shed was opened");
        run.Step(2);
    }

    /// <summary>From the start of a run: waits for the main menu, starts a new game and waits for the Yard.</summary>
    public static void EnterYard(GameRun run)
    {
        run.WaitForMenu();
        StartNewGame(run);
        run.WaitForScene("Yard");
    }

    /// <summary>A first visit up to the shed door: new game from the menu, the key taken, the door ahead.</summary>
    public static void PlayToShedDoor(GameRun run)
    {
        EnterYard(run);
        WalkToPorch(run);
        TakeKey(run);
        WalkToShed(run);
    }

    /// <summary>A whole first visit: new game from the menu, the key, the shed opened (checkpoint 1).</summary>
    public static void PlayToShedCheckpoint(GameRun run)
    {
        PlayToShedDoor(run);
        OpenShed(run);
    }

    /// <summary>From the shed checkpoint: the music box's memory and the ball that ends it, until the gate stands open.</summary>
    public static void PlayToOpenGate(GameRun run)
    {
        PlayToShedCheckpoint(run);
        WalkToMusicBox(run);
        WindMusicBox(run);
        EndMemory(run);
    }

    /// <summary>Into the open shed, in front of the music box.</summary>
    public static void WalkToMusicBox(GameRun run) => run.WalkTo(7.3f, -3.0f);

    /// <summary>Winds the music box (the player must stand before it) and waits for the memory to begin (state 2).</summary>
    public static void WindMusicBox(GameRun run)
    {
        run.InteractWith(run.At("Shed/MusicBox").Transform.Position + new Vector3(0f, 0.1f, 0f));
        run.StepUntil(() => SceneState.Instance?.State == 2, 3f, "the memory");
    }

    /// <summary>In the memory: out of the shed across the yard to the ball, picked up, and the memory's end (state 3).</summary>
    public static void EndMemory(GameRun run)
    {
        run.WalkTo(5.0f, -3.2f);
        run.WalkTo(3.8f, -3.0f);
        run.WalkTo(-2.5f, -1.0f);
        run.WalkTo(-6.0f, 2.4f);
        run.InteractWith(run.At("Memory/Ball").Transform.Position);
        run.StepUntil(() => SceneState.Instance?.State == 3, 3f, "the end of the memory");
        run.StepSeconds(3f);
    }

    /// <summary>Escape pauses (and frees the mouse), then the pause screen's main-menu button, and waits for the menu.</summary>
    public static void PauseAndLeaveForMenu(GameRun run)
    {
        run.Tap(KeyCode.Escape);
        Assert.True(run.IsShown(ManagerUI.PausePanelName));
        run.Click("UI/Pause/Plate/Menu");
        run.WaitForMenu();
    }
}
