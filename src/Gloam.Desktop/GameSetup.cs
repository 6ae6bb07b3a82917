using Gloam.Engine;
using Gloam.Engine.Content;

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
        return InstallContent(runtime, options) is not null;
    }

    /// <summary>
    /// Installs the content folder into a game runtime (scene list, scene builders, resources). A missing
    /// folder or a broken build.json is logged and leaves the runtime without content.
    /// </summary>
    private static ContentLibrary? InstallContent(Runtime runtime, CommandLine options)
    {
        var dir = ContentCommand.FindContentDir(options);
        if (dir is null)
        {
            runtime.Logger.Write(LogLevel.Error, "No content folder (content/build.json) found; pass --content DIR.");
            return null;
        }
        try
        {
            // The game's boot installs the content library with the engine's and the game's types,
            // the real network check, sound from the content folder and the input mode.
            return Gloam.Game.App.GameBoot.Install(runtime, dir, new Gloam.Game.App.GameBootOptions { TouchControls = options.Touch });
        }
        catch (ContentException ex)
        {
            runtime.Logger.Write(LogLevel.Error, "Content was not installed: " + ex.Message);
            return null;
        }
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
