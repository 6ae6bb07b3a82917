using Gloam.Engine;
using Gloam.Engine.Audio;

namespace Gloam.Desktop;

/// <summary>Wires content, platform services and the first scene into a fresh runtime.</summary>
public static class GameSetup
{
    public static void Configure(Runtime runtime, CommandLine options)
    {
        runtime.Platform.Urls = new SystemUrlOpener();
        // --lang stands in for the device language (what the game uses until the player picks one).
        runtime.Platform.DeviceLanguage = options.Language is int code ? new FixedDeviceLanguage(code) : new SystemDeviceLanguage();
        Gloam.Game.InputManager.UseTouchControls = options.Touch;
        var library = ContentCommand.Install(runtime, options);
        if (library is not null) AudioSystem.Of(runtime).ContentRoot = library.ContentDir;
    }

    /// <summary>Queues the scene named by --scene, or the first scene of the list; false (logged) when there is none.</summary>
    public static bool StartFirstScene(Runtime runtime, CommandLine options)
    {
        var scenes = runtime.Scenes;
        if (options.Scene is { } name)
        {
            var index = scenes.GetBuildIndexByPath(Engine.SceneManager.ScenePathPrefix + name + Engine.SceneManager.SceneExtension);
            if (index < 0)
            {
                Log.Error($"Scene '{name}' is not in the scene list.");
                return false;
            }
            scenes.LoadScene(index);
            return true;
        }
        if (scenes.BuildList.Count > 0) scenes.LoadScene(0);
        return true;
    }
}
