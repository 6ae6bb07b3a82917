using Gloam.Engine;

namespace Gloam.Desktop;

/// <summary>Wires content, platform services and the first scene into a fresh runtime.</summary>
public static class GameSetup
{
    public static void Configure(Runtime runtime, CommandLine options)
    {
        runtime.Platform.Urls = new SystemUrlOpener();
        // --lang stands in for the device language (what the game uses until the player picks one).
        runtime.Platform.DeviceLanguage = options.Language is int code ? new FixedDeviceLanguage(code) : new SystemDeviceLanguage();
        // The game's boot sets the content root for sound and the touch mode as well.
        ContentCommand.Install(runtime, options);
    }

    /// <summary>Queues the scene named by --scene, or the first scene of the list; false (logged) when there is none.</summary>
    public static bool StartFirstScene(Runtime runtime, CommandLine options)
    {
        var scenes = runtime.Scenes;
        if (options.Panel is { Length: > 0 } panel)
        {
            var preview = new GameObject("PanelPreview").AddComponent<Gloam.Game.UI.PanelPreview>();
            preview.Target = panel;
            Obj.DontDestroyOnLoad(preview.GameObject);
        }
        if (options.Scene is { } name)
        {
            var index = Gloam.Game.App.MyUtility.GetSceneBuildIndexByName(name);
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
