using Gloam.Game.Objects;
using Gloam.Game.SceneStates;

namespace Gloam.Game.App;

/// <summary>
/// The player's global settings and progress markers in the preference store. Keeps no state of its
/// own: every getter reads the store and every setter writes and flushes at once.
/// </summary>
public static class PlayerData
{
    public const string IsGameEverStartedKey = "IsGameEverStarted";
    public const string IsLanguageSelectedKey = "IsLanguageSelected";
    public const string LanguageKey = "Language";
    public const string LastSaveSceneKey = "LastSaveScene";
    public const string SenseRatioKey = "SenseRatio";
    public const string IsSubtitlesOffKey = "IsSubtitlesOff";

    public static bool IsGameEverStarted
    {
        get => GetBool(IsGameEverStartedKey);
        set => SetBool(IsGameEverStartedKey, value);
    }

    public static bool IsLanguageSelected
    {
        get => GetBool(IsLanguageSelectedKey);
        set => SetBool(IsLanguageSelectedKey, value);
    }

    /// <summary>Language code in the system-language numbering (English = 10).</summary>
    public static int Language
    {
        get => Preferences.GetInt(LanguageKey, LanguageCodes.English);
        set => SetInt(LanguageKey, value);
    }

    /// <summary>Build index of the game scene that Continue opens.</summary>
    public static int LastSaveScene
    {
        get => Preferences.GetInt(LastSaveSceneKey, 1);
        set
        {
            Log.Info("Last scene set to " + MyUtility.GetSceneNameByIndex(value));
            SetInt(LastSaveSceneKey, value);
        }
    }

    /// <summary>
    /// The scene Continue opens: <see cref="LastSaveScene"/> when it names a game scene of the list; the
    /// first game scene (reported) when it names none, the start or menu scene, or a development scene.
    /// </summary>
    public static int ContinueScene
    {
        get
        {
            var index = LastSaveScene;
            var scenes = Runtime.Current.Scenes;
            var menu = MyUtility.GetSceneBuildIndexByName(GameFlow.MenuSceneName);
            if (index > 0 && index < scenes.BuildList.Count && index != menu && !scenes.IsDevelopmentScene(index)) return index;
            var first = MyUtility.GetSceneBuildIndexByName(GameFlow.FirstGameSceneName);
            Log.Warning($"The saved scene {index} is not a game scene to continue in; continuing in {GameFlow.FirstGameSceneName}.");
            return first;
        }
    }

    /// <summary>Look-sensitivity multiplier.</summary>
    public static float SenseRatio
    {
        get => Preferences.GetFloat(SenseRatioKey, 1f);
        set
        {
            Preferences.SetFloat(SenseRatioKey, value);
            Preferences.Flush();
        }
    }

    public static bool IsSubtitlesOff
    {
        get => GetBool(IsSubtitlesOffKey);
        set => SetBool(IsSubtitlesOffKey, value);
    }

    /// <summary>Wipes everything: every preference key, the inventory and its files, all scene states and their files.</summary>
    public static void ClearAllData()
    {
        Preferences.DeleteAll();
        Preferences.Flush();
        InventoryManager.ClearAllData();
        SceneStateManager.ClearAllData();
    }

    /// <summary>Resets game progress; settings, volumes, language, story progress and the statistics choice stay.</summary>
    public static void ClearGameProgressData()
    {
        LastSaveScene = 1;
        IsGameEverStarted = false;
        InventoryManager.ClearAllData();
        SceneStateManager.ClearAllData();
        SceneStateManager.IsSnapshotLoad = false;
    }

    // Booleans are stored as 1/0; only exactly 1 reads as true.
    private static bool GetBool(string key) => Preferences.GetInt(key, 0) == 1;

    private static void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    private static void SetInt(string key, int value)
    {
        Preferences.SetInt(key, value);
        Preferences.Flush();
    }
}
