using System.Globalization;
using Gloam.Game.Actions;
using Gloam.Game.App;
using Gloam.Game.Localization;
using Gloam.Game.Objects;
using Gloam.Game.Player;

namespace Gloam.Game.SceneStates;

/// <summary>
/// The store behind scene states: a description per scene ("SceneDescriptions/" + name), the current
/// state of each scene (preference name + "_current state"), and one record per described state kept in
/// memory for the whole run and written to "stateInfo_{scene}_{state}" only by
/// <see cref="SaveSceneStateToFile"/>. Everything is loaded at first use; a record lookup is a linear
/// scan of the scene's few records.
/// </summary>
public static class SceneStateManager
{
    public const string SnapshotLoadKey = "SnapshotLoad";
    public const string CurrentStateKeySuffix = "_current state";
    public const string DescriptionsFolder = "SceneDescriptions/";

    internal sealed class Store
    {
        public bool IsInitialized;
        public string SceneDataTemplateName = "";
        public SceneStatesDescription[] SceneDescriptions = Array.Empty<SceneStatesDescription>();
        public Dictionary<string, SceneStateData[]> ScenesInfo = new(StringComparer.Ordinal);
    }

    private static Store S
    {
        get
        {
            var s = Runtime.Current.GetState<Store>();
            if (!s.IsInitialized) Initialize(s);
            return s;
        }
    }

    /// <summary>File name of a designer's template record; the game does not read it.</summary>
    public static string SceneDataTemplateName => S.SceneDataTemplateName;

    /// <summary>The next game scene restores its checkpoint instead of recording its arrival. Saved at once.</summary>
    public static bool IsSnapshotLoad
    {
        get
        {
            _ = S;
            return Preferences.GetInt(SnapshotLoadKey, 0) == 1;
        }
        set
        {
            _ = S;
            Preferences.SetInt(SnapshotLoadKey, value ? 1 : 0);
            Preferences.Flush();
        }
    }

    public static int GetSceneState(int sceneBuildIndex)
    {
        _ = S;
        return Preferences.GetInt(CurrentStateKey(MyUtility.GetSceneNameByIndex(sceneBuildIndex)), 0);
    }

    public static void SetSceneState(int sceneBuildIndex, int state)
    {
        _ = S;
        Preferences.SetInt(CurrentStateKey(MyUtility.GetSceneNameByIndex(sceneBuildIndex)), state);
        Preferences.Flush();
    }

    public static void SaveObjectState(int sceneBuildIndex, int state, string objectName, int newObjectState) =>
        GetSceneStateData(sceneBuildIndex, state)?.SetObjectState(objectName, newObjectState);

    public static void SavePlayerTransform(int sceneBuildIndex, int state, Transform playerTransform) =>
        GetSceneStateData(sceneBuildIndex, state)?.SetPlayerTransform(playerTransform);

    public static void SaveInventory(int sceneBuildIndex, int state, InventoryStateData inventoryData) =>
        GetSceneStateData(sceneBuildIndex, state)?.SetInventory(inventoryData);

    /// <summary>Records the current state of every scene of the build list, by build index.</summary>
    public static void SaveSnapshotStates(int sceneBuildIndex, int state)
    {
        var data = GetSceneStateData(sceneBuildIndex, state);
        if (data is null) return;
        var count = Runtime.Current.Scenes.BuildList.Count;
        var states = new int[count];
        for (int i = 0; i < count; i++) states[i] = GetSceneState(i);
        data.SetSnapshotStates(states);
    }

    /// <summary>Writes the record of (scene, state) whole, atomically; nothing when there is no record.</summary>
    public static void SaveSceneStateToFile(int sceneBuildIndex, int state)
    {
        var data = GetSceneStateData(sceneBuildIndex, state);
        if (data is null) return;
        MyUtility.SaveJsonData(DataFileName(MyUtility.GetSceneNameByIndex(sceneBuildIndex), state), data);
    }

    /// <summary>The record of (scene, state), the same object every time (callers change it in place), or null (logged).</summary>
    public static SceneStateData? GetSceneStateData(int sceneBuildIndex, int state)
    {
        var sceneName = MyUtility.GetSceneNameByIndex(sceneBuildIndex);
        if (!S.ScenesInfo.TryGetValue(sceneName, out var records))
        {
            Log.Error("No states data for scene " + sceneName);
            return null;
        }
        for (int i = 0; i < records.Length; i++)
        {
            if (records[i].State == state) return records[i];
        }
        Log.Error(string.Format(CultureInfo.InvariantCulture, "State data not found for scene {0}; state {1}.", sceneName, state));
        return null;
    }

    /// <summary>The description of the state at position <paramref name="state"/>, or null (logged).</summary>
    public static StateDescription? GetStateDescription(int sceneBuildIndex, int state)
    {
        var description = GetSceneStateDescriptions(sceneBuildIndex);
        if (description is not null && state >= 0 && state < description.States.Length) return description.States[state];
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Scene with build index {0} has no states with index {1}.", sceneBuildIndex, state));
        return null;
    }

    public static SceneStatesDescription? GetSceneStateDescriptions(int sceneBuildIndex) =>
        GetSceneStateDescriptions(MyUtility.GetSceneNameByIndex(sceneBuildIndex));

    private static SceneStatesDescription? GetSceneStateDescriptions(string sceneName)
    {
        foreach (var d in S.SceneDescriptions)
        {
            if (d.SceneName == sceneName) return d;
        }
        return null;
    }

    /// <summary>
    /// Deletes every scene's current-state key and every described state's file, then rebuilds the
    /// default records (which writes fresh files). The snapshot flag is left to the caller.
    /// </summary>
    public static void ClearAllData()
    {
        var s = S;
        var count = Runtime.Current.Scenes.BuildList.Count;
        for (int i = 0; i < count; i++)
        {
            var sceneName = MyUtility.GetSceneNameByIndex(i);
            var key = CurrentStateKey(sceneName);
            if (Preferences.HasKey(key)) Preferences.DeleteKey(key);
            var description = GetSceneStateDescriptions(sceneName);
            if (description is null) continue;
            foreach (var state in description.States) MyUtility.DeleteDataFile(DataFileName(sceneName, state.Index));
        }
        Preferences.Flush();
        BuildScenesInfo(s);
    }

    public static string CurrentStateKey(string sceneName) => sceneName + CurrentStateKeySuffix;

    public static string DataFileName(string sceneName, int state) =>
        string.Format(CultureInfo.InvariantCulture, "stateInfo_{0}_{1}", sceneName, state);

    private static void Initialize(Store s)
    {
        // Set before anything else so that members used below see an initialised store.
        s.IsInitialized = true;
        s.SceneDataTemplateName = "SceneStateData_template.txt";
        if (IsEditorRun)
        {
            Preferences.SetInt(SnapshotLoadKey, 1);
            Preferences.Flush();
        }
        var count = Runtime.Current.Scenes.BuildList.Count;
        var descriptions = new List<SceneStatesDescription>();
        for (int i = 0; i < count; i++)
        {
            var d = Resources.Load<SceneStatesDescription>(DescriptionsFolder + MyUtility.GetSceneNameByIndex(i));
            if (d is not null) descriptions.Add(d);
        }
        s.SceneDescriptions = descriptions.ToArray();
        BuildScenesInfo(s);
    }

    /// <summary>Development runs stand in for the content editor: every scene started there restores its record.</summary>
    internal static bool IsEditorRun => Runtime.Current.IsDevelopment;

    private static void BuildScenesInfo(Store s)
    {
        s.ScenesInfo.Clear();
        var count = Runtime.Current.Scenes.BuildList.Count;
        for (int i = 0; i < count; i++)
        {
            var sceneName = MyUtility.GetSceneNameByIndex(i);
            var description = GetSceneStateDescriptions(sceneName);
            if (description is null) continue;
            var records = new SceneStateData[description.States.Length];
            for (int k = 0; k < records.Length; k++) records[k] = LoadRecord(sceneName, description.States[k].Index);
            s.ScenesInfo[sceneName] = records;
        }
    }

    // A missing file gets the default record; an unreadable one is moved aside, reported and replaced by it.
    private static SceneStateData LoadRecord(string sceneName, int index) =>
        MyUtility.LoadJsonData(DataFileName(sceneName, index), new SceneStateData(sceneName, index));
}
