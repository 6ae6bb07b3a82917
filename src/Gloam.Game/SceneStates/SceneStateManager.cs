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
        public HashSet<string> Unusable = new(StringComparer.Ordinal);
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

    /// <summary>Reads the records now if this run has not yet (what the first use would do).</summary>
    public static void Prepare() => _ = S;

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
        SetSceneStateUnsaved(sceneBuildIndex, state);
        // Set on purpose (a restore, a development override): the file follows, whatever was held back.
        Preferences.Release(CurrentStateKey(MyUtility.GetSceneNameByIndex(sceneBuildIndex)));
        Preferences.Flush();
    }

    /// <summary>Sets the current state in memory only; a checkpoint saves it last, after its files.</summary>
    internal static void SetSceneStateUnsaved(int sceneBuildIndex, int state)
    {
        _ = S;
        Preferences.SetInt(CurrentStateKey(MyUtility.GetSceneNameByIndex(sceneBuildIndex)), state);
    }

    /// <summary>Whether the scene can be in this state: one its description lists (by position or number), or 0 for a scene without one.</summary>
    public static bool IsKnownState(int sceneBuildIndex, int state)
    {
        if (sceneBuildIndex < 0 || sceneBuildIndex >= Runtime.Current.Scenes.BuildList.Count) return false;
        var description = GetSceneStateDescriptions(sceneBuildIndex);
        if (description is null) return state == 0;
        if (state >= 0 && state < description.States.Length && description.States[state] is not null) return true;
        // A state listed out of place still has its record (records go by number).
        foreach (var d in description.States)
        {
            if (d is not null && d.Index == state) return true;
        }
        return false;
    }

    /// <summary>
    /// Gives every scene the state a checkpoint recorded for it (element i to build index i) and saves the
    /// store once. Entries past the scene list and states a scene does not have are ignored and reported.
    /// </summary>
    public static void ApplySnapshotStates(IReadOnlyList<int> states, string source)
    {
        _ = S;
        var count = Runtime.Current.Scenes.BuildList.Count;
        var ignored = 0;
        var firstIgnored = "";
        for (int i = 0; i < states.Count; i++)
        {
            if (i >= count)
            {
                if (ignored++ == 0) firstIgnored = $"entry {i} (the scene list has {count} scenes)";
                continue;
            }
            if (!IsKnownState(i, states[i]))
            {
                if (ignored++ == 0) firstIgnored = $"state {states[i]} for scene {MyUtility.GetSceneNameByIndex(i)}";
                continue;
            }
            SetSceneStateUnsaved(i, states[i]);
            Preferences.Release(CurrentStateKey(MyUtility.GetSceneNameByIndex(i)));
        }
        Preferences.Flush();
        if (ignored > 0) Log.Warning($"{source}: {ignored} scene state{(ignored == 1 ? "" : "s")} ignored, first {firstIgnored}.");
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
    public static void SaveSceneStateToFile(int sceneBuildIndex, int state) => TrySaveSceneStateToFile(sceneBuildIndex, state);

    /// <summary>As <see cref="SaveSceneStateToFile"/>; false when there is no record or the write failed (logged).</summary>
    public static bool TrySaveSceneStateToFile(int sceneBuildIndex, int state)
    {
        var data = GetSceneStateData(sceneBuildIndex, state);
        if (data is null) return false;
        return MyUtility.SaveJsonBytes(DataFileName(MyUtility.GetSceneNameByIndex(sceneBuildIndex), state), JsonRecord.SerializeToUtf8(data, pretty: true));
    }

    /// <summary>The record of (scene, state) as its file holds it, or null when there is no record (logged).</summary>
    internal static byte[]? RecordFileBytes(int sceneBuildIndex, int state) =>
        GetSceneStateData(sceneBuildIndex, state) is { } data ? JsonRecord.SerializeToUtf8(data, pretty: true) : null;

    /// <summary>Whether the record of (scene, state) was read from a file that could not be used.</summary>
    public static bool IsUnusableRecord(int sceneBuildIndex, int state) =>
        S.Unusable.Contains(DataFileName(MyUtility.GetSceneNameByIndex(sceneBuildIndex), state));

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
        if (description is not null && state >= 0 && state < description.States.Length && description.States[state] is { } found) return found;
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
            foreach (var state in description.States)
            {
                if (state is not null) MyUtility.DeleteDataFile(DataFileName(sceneName, state.Index));
            }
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
            if (d is null) continue;
            // A description without a list (or with holes in it) keeps the states it does list.
            d.States ??= Array.Empty<StateDescription>();
            descriptions.Add(d);
        }
        s.SceneDescriptions = descriptions.ToArray();
        BuildScenesInfo(s);
    }

    /// <summary>Development runs stand in for the content editor: every scene started there restores its record.</summary>
    internal static bool IsEditorRun => Runtime.Current.IsDevelopment;

    private static void BuildScenesInfo(Store s)
    {
        s.ScenesInfo.Clear();
        s.Unusable.Clear();
        var count = Runtime.Current.Scenes.BuildList.Count;
        var missing = new List<KeyValuePair<string, byte[]>>();
        for (int i = 0; i < count; i++)
        {
            var sceneName = MyUtility.GetSceneNameByIndex(i);
            var description = GetSceneStateDescriptions(sceneName);
            if (description is null) continue;
            var records = new List<SceneStateData>(description.States.Length);
            foreach (var state in description.States)
            {
                if (state is not null) records.Add(LoadRecord(s, sceneName, state.Index, missing));
            }
            s.ScenesInfo[sceneName] = records.ToArray();
        }
        // A new data folder gets every default record as one change: one wait for the disk, not one a file.
        if (missing.Count > 0) MyUtility.SaveJsonBytesTogether(missing);
    }

    // A missing file gets the default record (written with the others missing); an unreadable one is moved aside, reported and replaced by
    // it. A record whose numbers cannot be a place (not finite, absurdly far) is refused the same way.
    private static SceneStateData LoadRecord(Store s, string sceneName, int index, List<KeyValuePair<string, byte[]>> missing)
    {
        var name = DataFileName(sceneName, index);
        if (!Path.Exists(MyUtility.DataFilePath(name)))
        {
            var fresh = new SceneStateData(sceneName, index);
            missing.Add(new(name, JsonRecord.SerializeToUtf8(fresh, pretty: true)));
            return fresh;
        }
        var record = MyUtility.TryLoadJsonData(name, new SceneStateData(sceneName, index), out var fallback);
        if (!fallback && RecordProblem(record) is { } problem)
        {
            Log.Error($"Data file '{name}' could not be used ({problem}); using defaults, the file is left as it is.");
            record = new SceneStateData(sceneName, index);
            fallback = true;
        }
        if (fallback) s.Unusable.Add(name);
        return record;
    }

    /// <summary>Largest distance from the origin a saved player may stand at; scenes are a few hundred metres.</summary>
    public const float MaxSavedCoordinate = 100_000f;

    private static string? RecordProblem(SceneStateData r)
    {
        var p = r.PlayerPosition;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)
            || MathF.Abs(p.X) > MaxSavedCoordinate || MathF.Abs(p.Y) > MaxSavedCoordinate || MathF.Abs(p.Z) > MaxSavedCoordinate)
            return "$.PlayerPosition is out of range";
        var q = r.PlayerRotation;
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W)
            || MathF.Abs(q.X) > 2f || MathF.Abs(q.Y) > 2f || MathF.Abs(q.Z) > 2f || MathF.Abs(q.W) > 2f)
            return "$.PlayerRotation is not a rotation";
        if (r.ObjectsInfo is null || r.InventoryInfo is null || r.SnapshotStates is null) return "a list is null";
        for (int i = 0; i < r.ObjectsInfo.Length; i++)
        {
            if (r.ObjectsInfo[i] is null) return $"$.ObjectsInfo[{i}] is null";
        }
        return null;
    }
}
