using Gloam.Engine;

namespace Gloam.Desktop;

/// <summary>Wires content, platform services and the first scene into a fresh runtime.</summary>
public static class GameSetup
{
    /// <summary>False (logged) when the content could not be installed.</summary>
    public static bool Configure(Runtime runtime, CommandLine options)
    {
        runtime.Platform.Urls = new SystemUrlOpener();
        // A new data folder gets its save journal while the window opens, not in the menu's first frame.
        runtime.SaveFiles.Journal?.PrepareAhead();
        // --lang stands in for the device language (what the game uses until the player picks one).
        runtime.Platform.DeviceLanguage = options.Language is int code ? new FixedDeviceLanguage(code) : new SystemDeviceLanguage();
        // The game's boot sets the content root for sound and the touch mode as well.
        return ContentCommand.Install(runtime, options) is not null;
    }

    /// <summary>Queues the scene named by --scene, or the first scene of the list; returns its build index, -1 (logged) when there is none.</summary>
    public static int StartFirstScene(Runtime runtime, CommandLine options)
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
                return -1;
            }
            scenes.LoadScene(index);
            return index;
        }
        if (scenes.BuildList.Count == 0)
        {
            Log.Error("The scene list is empty.");
            return -1;
        }
        scenes.LoadScene(0);
        return 0;
    }
}
