using System.Globalization;
using Gloam.Game.App;
using Gloam.Game.Localization;
using Gloam.Game.Objects;
using Gloam.Game.Player;
using Gloam.Game.Services;
using Gloam.Game.UI;

namespace Gloam.Game.SceneStates;

/// <summary>
/// The scene's numbered state machine and its checkpoints. At creation it loads the common inventory
/// and either restores the current state's record (snapshot load) or records the arrival into it; at
/// its first frame it places the player and runs the state's prepare actions. <see cref="SetNewState"/>
/// enters a state and writes its checkpoint. The current state is read from the store on every use.
/// </summary>
public sealed class SceneState : Behaviour
{
    [SerializeField] private int _overrideState = -1;
    [SerializeField] private PrepareAction[]? _prepareActions;

    // Kept for the life of the scene, destroyed objects included: a destroyed component stays a
    // readable object, so its unique name, hopeless flag and last state are still there to save.
    private readonly List<InteractiveObject> _intObjectList = new();
    private readonly List<SceneStateDependentObject> _dependentObjectList = new();

    /// <summary>The most recently created scene state, or null when it is gone (a scene without one, the menu).</summary>
    public static SceneState? Instance => SceneInstance<SceneState>.Slot.Instance;

    public int SceneBuildIndex => Runtime.Scenes.ActiveScene.BuildIndex;

    public int State => SceneStateManager.GetSceneState(SceneBuildIndex);

    /// <summary>False when the description lacks the current state (the store has logged it).</summary>
    public bool IsFlashbackState => SceneStateManager.GetStateDescription(SceneBuildIndex, State)?.IsFlashback ?? false;

    private bool IgnorePlayerPosition => SceneStateManager.GetStateDescription(SceneBuildIndex, State)?.IgnorePlayerPosition ?? false;

    private SceneStateData? Data => SceneStateManager.GetSceneStateData(SceneBuildIndex, State);

    /// <summary>Registered interactive objects, in registration order (destroyed ones included).</summary>
    public IReadOnlyList<InteractiveObject> InteractiveObjects => _intObjectList;

    /// <summary>Adds the object to the registry; returns the state it starts in (0 for a hopeless object).</summary>
    public int RegisterInteractiveObject(InteractiveObject intObject)
    {
        _intObjectList.Add(intObject);
        if (intObject.IsHopeless) return 0;
        var data = Data;
        var name = intObject.Info?.UniqueName;
        return data is null || name is null ? 0 : data.GetObjectState(name);
    }

    /// <summary>Raised with the new state after a switch has been entered (and its checkpoint written).</summary>
    public event Action<int>? StateSwitched;

    public int RegisterDependentObject(SceneStateDependentObject dependentObject)
    {
        _dependentObjectList.Add(dependentObject);
        return State;
    }

    protected override void Awake()
    {
        SceneInstance<SceneState>.Of(Runtime).Set(this);
        PlayerData.IsGameEverStarted = true;
        InventoryManager.LoadCommonInventoryDataFromFile();

        if (_overrideState >= 0 && SceneStateManager.IsEditorRun)
        {
            SceneStateManager.SetSceneState(SceneBuildIndex, _overrideState);
            RestoreSnapshot();
            return;
        }

        if (SceneStateManager.IsSnapshotLoad)
        {
            SceneStateManager.IsSnapshotLoad = false;
            RestoreSnapshot();
        }
        else
        {
            var state = EnsureKnownState();
            SceneStateManager.SaveInventory(SceneBuildIndex, state, InventoryManager.GetInventoryState());
            SceneStateManager.SaveSnapshotStates(SceneBuildIndex, state);
            SceneStateManager.SaveSceneStateToFile(SceneBuildIndex, state);
        }
        ReportProgress();
    }

    private void RestoreSnapshot()
    {
        var scene = SceneBuildIndex;
        var state = EnsureKnownState();
        var data = Data;
        if (data is null) return;
        // A record that could not be read has nothing to give back: the inventory and the other scenes
        // stay as their own files say.
        if (SceneStateManager.IsUnusableRecord(scene, state)) return;
        InventoryManager.SetSnapshotInventoryData(data.InventoryInfo);
        // The record's own scene is among these, so its state returns to what it was when taken.
        SceneStateManager.ApplySnapshotStates(data.SnapshotStates, $"Checkpoint of {data.SceneName} state {data.State}");
        EnsureKnownState();
    }

    // A saved state the scene's description does not list would leave the scene without a way forward:
    // the store reports what it lacks, and the scene starts in its first state.
    private int EnsureKnownState()
    {
        var scene = SceneBuildIndex;
        var state = State;
        if (SceneStateManager.GetSceneStateDescriptions(scene) is null || SceneStateManager.IsKnownState(scene, state)) return state;
        _ = SceneStateManager.GetStateDescription(scene, state);
        _ = SceneStateManager.GetSceneStateData(scene, state);
        Log.Warning($"Scene {MyUtility.GetSceneNameByIndex(scene)} has no state {state}; it starts in state 0.");
        SceneStateManager.SetSceneState(scene, 0);
        return 0;
    }

    protected override void Start()
    {
        var state = State;
        if (state != 0 && !IgnorePlayerPosition) PlacePlayer();
        ShowGameControls(!IsFlashbackState);
        CreateSnapshotsReporter();
        if (_prepareActions is null) return;
        foreach (var prepare in _prepareActions)
        {
            if (prepare?.State == state) prepare.Action?.PlayInstantly();
        }
    }

    private void PlacePlayer()
    {
        var data = Data;
        // A record that was never taken holds no transform; keep the authored position then.
        var player = Character.Instance;
        if (data is null || !data.HasPlayerTransform || !Obj.IsAlive(player)) return;
        player!.SetTransform(data.PlayerPosition, data.PlayerRotation);
    }

    // The inventory button and the sprint button are hidden in flashbacks.
    private static void ShowGameControls(bool show)
    {
        // The reward screen has states but no game screen.
        var ui = ManagerUI.Instance;
        if (ui is null || !ui.HasPanel(ManagerUI.GamePanelName)) return;
        var panel = ui.GamePnl;
        if (panel is null) return;
        panel.InventoryView?.ShowInventoryButton(show);
        panel.EnableSprintButton(show);
    }

    private static void CreateSnapshotsReporter()
    {
        try
        {
            new GameObject(MainGameSnapshotsReporter.ObjectName).AddComponent<MainGameSnapshotsReporter>();
        }
        catch (Exception ex)
        {
            // Reporting must never stop the scene from starting.
            Log.Error("Snapshots reporter could not be created: " + ex.Message);
        }
    }

    /// <summary>
    /// Enters <paramref name="newState"/> and writes its checkpoint: the record, the common inventory
    /// (when it changed) and the preferences naming the new state are saved as one change, with one wait
    /// for the disk, so a crash at any point leaves either the previous checkpoint or this one, whole.
    /// </summary>
    public void SetNewState(int newState)
    {
        var scene = SceneBuildIndex;
        var data = SceneStateManager.GetSceneStateData(scene, newState);
        if (data is null && SceneStateManager.GetSceneStateDescriptions(scene) is not null && !SceneStateManager.IsKnownState(scene, newState))
        {
            // A state its description lacks (the store has logged it) could never be saved or restored:
            // entering it would send the next reload back to the scene's first state. The scene stays put.
            // A listed state whose record is unreadable is still entered: the scene must be able to go on.
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Scene {0} cannot enter state {1}; it stays in state {2}.", MyUtility.GetSceneNameByIndex(scene), newState, State));
            return;
        }
        var markerKey = SceneStateManager.CurrentStateKey(MyUtility.GetSceneNameByIndex(scene));
        // Until this checkpoint is saved, the file keeps naming the last complete one.
        Preferences.HoldBack(markerKey);
        SceneStateManager.SetSceneStateUnsaved(scene, newState);
        var complete = data is not null && SaveRecord(data, scene, newState, markerKey);
        if (complete)
        {
            Preferences.Release(markerKey);
            // The mark shows only for a checkpoint that really reached the disk.
            GamePanel.Find()?.ShowSaveMark();
        }
        else Log.Error($"The checkpoint of state {newState} was not saved completely; Continue keeps the last complete one.");
        for (int i = 0; i < _dependentObjectList.Count; i++)
        {
            var d = _dependentObjectList[i];
            if (Obj.IsAlive(d)) d.OnSceneStateSwitch(newState);
        }
        StateSwitched?.Invoke(newState);
        ReportProgress();
    }

    // Everything a checkpoint holds goes into the record of the new state, which is then saved whole.
    private bool SaveRecord(SceneStateData data, int scene, int newState, string markerKey)
    {
        for (int i = 0; i < _intObjectList.Count; i++)
        {
            var o = _intObjectList[i];
            if (o.IsHopeless || o.Info is null) continue;
            data.SetObjectState(o.Info.UniqueName, o.SavedState);
        }
        var player = Character.Instance;
        // The way the player looks is kept too, so Continue faces where he looked, not a fixed way.
        if (Obj.IsAlive(player)) data.SetPlayerTransform(player!.Transform.Position, player.ViewRotation);
        data.SetInventory(InventoryManager.GetInventoryState());
        SceneStateManager.SaveSnapshotStates(scene, newState);
        return SaveCheckpoint(scene, newState, markerKey);
    }

    // Record, inventory and preferences in one save; false (logged) when it could not be written.
    private static bool SaveCheckpoint(int scene, int state, string markerKey)
    {
        var sceneName = MyUtility.GetSceneNameByIndex(scene);
        var record = SceneStateManager.RecordFileBytes(scene, state);
        if (record is null) return false;
        var files = new List<KeyValuePair<string, byte[]>>(3)
        {
            new(MyUtility.DataFilePath(SceneStateManager.DataFileName(sceneName, state)), record),
        };
        // The inventory goes in even when its file holds it already: while the journal carries it, the
        // pick-ups and drops that follow are saved through the journal too, one cheap sync each.
        if (InventoryManager.CommonInventoryFileBytes() is { } inventory)
            files.Add(new(MyUtility.DataFilePath(InventoryManager.CommonInventoryFile), inventory));
        files.Add(new(Preferences.FilePath, Preferences.ToUtf8(releasing: markerKey)));
        try
        {
            AtomicFile.WriteTogether(files);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Checkpoint of {sceneName} state {state} could not be saved: {ex.Message}");
            return false;
        }
    }

    private void ReportProgress()
    {
        var analytics = AnalyticManager.Instance;
        if (analytics is null) return;
        var description = SceneStateManager.GetSceneStateDescriptions(SceneBuildIndex);
        var state = State;
        // A state the description lacks has been logged by the store; it has no name to report.
        if (description is null || state < 0 || state >= description.States.Length || description.States[state] is not { } named) return;
        analytics.ReportLevelProgressFunnel(description.SceneName, named.Name);
    }
}
