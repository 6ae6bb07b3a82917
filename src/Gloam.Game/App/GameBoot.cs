using Gloam.Engine.Audio;
using Gloam.Engine.Content;
using Gloam.Engine.Input;
using Gloam.Game.Cutscenes;
using Gloam.Game.Localization;
using Gloam.Game.Objects;
using Gloam.Game.Player;
using Gloam.Game.SceneStates;
using Gloam.Game.Services;

namespace Gloam.Game.App;

/// <summary>What a run may change about the boot.</summary>
public sealed class GameBootOptions
{
    /// <summary>Report the internet as unreachable whatever the network says (tests, offline play).</summary>
    public bool Offline { get; init; }

    /// <summary>The on-screen joystick, touchpad and buttons drive the player (the --touch flag).</summary>
    public bool TouchControls { get; init; }
}

/// <summary>
/// Installs into a fresh runtime everything a real run of the game needs before its first scene: the
/// content folder (scene list, scene builders, resources) with the engine's and the game's types, the
/// real internet check (GLOAM_OFFLINE=1 or <see cref="GameBootOptions.Offline"/> forces it off), sound
/// clips read from the content folder and the input mode. The desktop program calls it once; tests call
/// it with a temporary data folder. It loads no scene: load build index 0 to start the game.
/// Throws <see cref="ContentException"/> (listing every error) when build.json is broken.
/// </summary>
public static class GameBoot
{
    /// <summary>The game's folder under the per-user data folder (~/.local/share/Gloam on Linux).</summary>
    public const string AppFolderName = "Gloam";

    public static ContentLibrary Install(Runtime runtime, string contentDir, GameBootOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(contentDir);
        options ??= new GameBootOptions();
        runtime.MakeCurrent();
        if (!runtime.IsRegistered<SceneStateManager.Store>()) Prepare(runtime);

        var library = ContentLibrary.Install(runtime, contentDir, typeof(Runtime).Assembly, typeof(GameFlow).Assembly);
        AudioSystem.Of(runtime).ContentRoot = library.ContentDir;
        // The scene-state store reads (and in a new data folder writes) every record at its first use; the
        // first loading wait does that, before the scene that needs it shows its first frame.
        var contentSteps = runtime.Scenes.StagingSteps;
        runtime.Scenes.StagingSteps = path => [SceneStateManager.Prepare, .. contentSteps?.Invoke(path) ?? []];
        var internet = new NetworkInternetReachability();
        if (options.Offline) internet.ForceOffline = true;
        runtime.Platform.Internet = internet;
        InputManager.UseTouchControls = options.TouchControls;
        return library;
    }

    /// <summary>
    /// Gamepad buttons that press the key of the same action (usual layout, see
    /// <see cref="KeyCode.JoystickButton0"/>): south interacts (E), north opens the inventory (I), east
    /// crouches (Left Control), the left shoulder or left stick press sprints (Left Shift), start pauses (Escape).
    /// </summary>
    public static readonly IReadOnlyList<(KeyCode Button, KeyCode Key)> GamepadBindings = new[]
    {
        (KeyCode.JoystickButton0, KeyCode.E),
        (KeyCode.JoystickButton3, KeyCode.I),
        (KeyCode.JoystickButton1, KeyCode.LeftControl),
        (KeyCode.JoystickButton4, KeyCode.LeftShift),
        (KeyCode.JoystickButton8, KeyCode.LeftShift),
        (KeyCode.JoystickButton7, KeyCode.Escape),
    };

    /// <summary>
    /// Readies a fresh runtime for the game without content: registers the game's stores and sets the
    /// gamepad table. <see cref="Install"/> does it first; tests that build scenes in code call it alone.
    /// </summary>
    public static void Prepare(Runtime runtime)
    {
        RegisterStores(runtime);
        runtime.Input.SetGamepadBindings(GamepadBindings);
    }

    /// <summary>
    /// What a run of the game holds beside the engine's systems (see <see cref="Runtime"/>): the store
    /// behind each static manager. Scene and run-long managers keep their instance in
    /// <see cref="SceneInstance{T}"/> and <see cref="RunLongInstance{T}"/> instead.
    /// </summary>
    public static void RegisterStores(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Register(new SceneStateManager.Store());   // scene states and their saved records
        runtime.Register(new InventoryManager.Model());    // the items carried, kept in checkpoints
        runtime.Register(new LocalizationManager.State()); // the text table and the language
        runtime.Register(new InputManager.State());        // touch or desktop input
        runtime.Register(new GameFlow.Slot());             // the flow of menus and scenes
        runtime.Register(new CommandsBufferUI.State());    // interface commands waiting for the next frame
        runtime.Register(new GameServices.Slot());         // ads, analytics and remote settings
        runtime.Register(new GameScreen.Cache());          // the game panel of the current interface
        runtime.Register(new Cutscenes.TimelinePlayer.Playing()); // cutscenes playing now (the skip hint)
    }
}
