using Gloam.Engine.Audio;
using Gloam.Engine.Content;
using Gloam.Game.Player;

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
    public static ContentLibrary Install(Runtime runtime, string contentDir, GameBootOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(contentDir);
        options ??= new GameBootOptions();
        runtime.MakeCurrent();

        var library = ContentLibrary.Install(runtime, contentDir, typeof(Runtime).Assembly, typeof(GameFlow).Assembly);
        AudioSystem.Of(runtime).ContentRoot = library.ContentDir;
        var internet = new NetworkInternetReachability();
        if (options.Offline) internet.ForceOffline = true;
        runtime.Platform.Internet = internet;
        InputManager.UseTouchControls = options.TouchControls;
        return library;
    }
}
