using Gloam.Game.Actions;
using Gloam.Game.App;
using Gloam.Game.Localization;
using Gloam.Game.Objects;
using Gloam.Game.Player;

namespace Gloam.Game.SceneStates;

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
    public ObjectStateData[] ObjectsInfo = Array.Empty<ObjectStateData>();
    public InventoryStateData InventoryInfo = new();
    public int[] SnapshotStates = Array.Empty<int>();

    // Position of each name's first entry in ObjectsInfo, so a checkpoint of many objects is not
    // quadratic. A hit is checked against the entry; a miss is confirmed by a scan, because the array
    // is public and its entries may have been changed behind the index's back.
    [NonSerialized] private Dictionary<string, int>? _objectIndex;
    [NonSerialized] private ObjectStateData[]? _indexedArray;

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
        var grown = new ObjectStateData[ObjectsInfo.Length + 1];
        Array.Copy(ObjectsInfo, grown, ObjectsInfo.Length);
        grown[^1] = new ObjectStateData(uniqueName, newState);
        ObjectsInfo = grown;
        _indexedArray = grown;
        _objectIndex![uniqueName] = grown.Length - 1;
    }

    private int IndexOf(string uniqueName)
    {
        var entries = ObjectsInfo;
        if (_objectIndex is null || !ReferenceEquals(_indexedArray, entries)) RebuildIndex();
        if (_objectIndex!.TryGetValue(uniqueName, out var i) && i < entries.Length && entries[i]?.UniqueName == uniqueName) return i;
        for (i = 0; i < entries.Length; i++)
        {
            if (entries[i]?.UniqueName != uniqueName) continue;
            RebuildIndex();
            return i;
        }
        return -1;
    }

    private void RebuildIndex()
    {
        var index = _objectIndex ??= new Dictionary<string, int>(StringComparer.Ordinal);
        index.Clear();
        var entries = ObjectsInfo;
        for (int i = 0; i < entries.Length; i++)
        {
            if (entries[i] is { } e) index.TryAdd(e.UniqueName, i);
        }
        _indexedArray = entries;
    }

    public void SetPlayerTransform(Vector3 position, Quaternion rotation)
    {
        PlayerPosition = position;
        PlayerRotation = rotation;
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
