namespace Gloam.Game;

/// <summary>The saved state of one interactive object.</summary>
[Serializable]
public class ObjectStateData
{
    public string UniqueName = "";
    public int State;

    public ObjectStateData()
    {
    }

    public ObjectStateData(string uniqueName, int state)
    {
        UniqueName = uniqueName;
        State = state;
    }
}

/// <summary>
/// The checkpoint of one scene state: where the player stood, the object states, the inventory and the
/// current state of every scene (by build index) when the state was entered. Saved as
/// "stateInfo_{scene}_{state}"; field order is the file's key order.
/// </summary>
[Serializable]
public class SceneStateData
{
    public string SceneName = "";
    public int State;
    public Vector3 PlayerPosition;
    public Quaternion PlayerRotation = new(0f, 0f, 0f, 0f);
    public List<ObjectStateData> ObjectsInfo = new();
    public InventoryStateData InventoryInfo = new();
    public int[] SnapshotStates = Array.Empty<int>();

    // Position of each name's first entry in ObjectsInfo, so a checkpoint of many objects is not
    // quadratic. Rebuilt whenever it no longer agrees with the list (the list is public).
    [NonSerialized] private Dictionary<string, int>? _objectIndex;
    [NonSerialized] private int _indexedCount;
    [NonSerialized] private List<ObjectStateData>? _indexedList;

    public SceneStateData()
    {
    }

    /// <summary>The default record of a state that has no checkpoint yet.</summary>
    public SceneStateData(string sceneName, int state)
    {
        SceneName = sceneName;
        State = state;
    }

    /// <summary>A default record has a zero rotation: it holds no player transform.</summary>
    public bool HasPlayerTransform => PlayerRotation != new Quaternion(0f, 0f, 0f, 0f);

    /// <summary>The saved state of the first entry with this exact name; 0 when there is none.</summary>
    public int GetObjectState(string uniqueName)
    {
        var i = IndexOf(uniqueName);
        return i < 0 ? 0 : ObjectsInfo[i].State;
    }

    /// <summary>Changes the first entry with this name, or appends one.</summary>
    public void SetObjectState(string uniqueName, int newState)
    {
        var i = IndexOf(uniqueName);
        if (i >= 0)
        {
            ObjectsInfo[i].State = newState;
            return;
        }
        ObjectsInfo.Add(new ObjectStateData(uniqueName, newState));
        _objectIndex![uniqueName] = ObjectsInfo.Count - 1;
        _indexedCount = ObjectsInfo.Count;
    }

    private int IndexOf(string uniqueName)
    {
        if (_objectIndex is null || _indexedCount != ObjectsInfo.Count || !ReferenceEquals(_indexedList, ObjectsInfo)) RebuildIndex();
        if (!_objectIndex!.TryGetValue(uniqueName, out var i)) return -1;
        if (ObjectsInfo[i].UniqueName == uniqueName) return i;
        // An entry was renamed behind the index's back: look again from scratch.
        RebuildIndex();
        return _objectIndex.TryGetValue(uniqueName, out i) ? i : -1;
    }

    private void RebuildIndex()
    {
        var index = _objectIndex ??= new Dictionary<string, int>(StringComparer.Ordinal);
        index.Clear();
        for (int i = 0; i < ObjectsInfo.Count; i++) index.TryAdd(ObjectsInfo[i].UniqueName, i);
        _indexedCount = ObjectsInfo.Count;
        _indexedList = ObjectsInfo;
    }

    public void SetPlayerTransform(Transform playerTransform)
    {
        PlayerPosition = playerTransform.Position;
        PlayerRotation = playerTransform.Rotation;
    }

    public void SetInventory(InventoryStateData inventory) => InventoryInfo = inventory;

    public void SetSnapshotStates(int[] states) => SnapshotStates = states;
}

/// <summary>One state of a scene as designed: its number, its name for reports, and how it treats the player.</summary>
[Serializable]
public class StateDescription
{
    /// <summary>Must equal the state's position in the description's list.</summary>
    public int Index;
    public string Name = "";
    public bool IsFlashback;
    public bool IgnorePlayerPosition;
}

/// <summary>The states of one scene, at "SceneDescriptions/" + scene name.</summary>
public sealed class SceneStatesDescription : DataAsset
{
    public string SceneName = "";
    public StateDescription[] States = Array.Empty<StateDescription>();
}

/// <summary>An inventory record and a scene state record kept together as an asset (a designer's aid).</summary>
public sealed class SceneStateSnapshotData : DataAsset
{
    public InventoryStateData InventoryData = new();
    public SceneStateData SceneData = new();
}
