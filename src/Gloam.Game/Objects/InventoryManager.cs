using Gloam.Game.Actions;
using Gloam.Game.App;
using Gloam.Game.SceneStates;

namespace Gloam.Game.Objects;

/// <summary>
/// What the player carries: common items (in order, repeats allowed), artefacts (no repeats) and the
/// held item. Raises its events after a change and before the file is written. Saves to
/// "CommonInventoryState" except while the scene is in a flashback state.
/// </summary>
public static class InventoryManager
{
    public const string CommonInventoryFile = "CommonInventoryState";
    public const string FlashbackInventoryFile = "FlashbackInventoryState";

    // Taking it out of the hands of the "trash" slot: any tire will do.
    private const string AnyTireName = "tree_Tire_trash";
    private const string TireMark = "Tire";

    internal sealed class Model
    {
        public readonly List<ObjectData> Items = new();
        public readonly List<ObjectData> Artefacts = new();
        public ObjectData? ItemInHands;
        public Action<ObjectData>? AddItem;
        public Action<ObjectData>? RemoveItem;
        public Action<ObjectData>? AddArtefact;
    }

    private static Model S => Runtime.Current.GetState<Model>();

    public static event Action<ObjectData>? AddItemEvent
    {
        add => S.AddItem += value;
        remove => S.AddItem -= value;
    }

    public static event Action<ObjectData>? RemoveItemEvent
    {
        add => S.RemoveItem += value;
        remove => S.RemoveItem -= value;
    }

    public static event Action<ObjectData>? AddArtefactEvent
    {
        add => S.AddArtefact += value;
        remove => S.AddArtefact -= value;
    }

    /// <summary>Adds a common item (again if already carried) and saves unless the item ignores saving.</summary>
    public static void OnPickUpObject(ObjectData objectData)
    {
        var s = S;
        s.Items.Add(objectData);
        s.AddItem?.Invoke(objectData);
        if (!objectData.IgnoreSaving) SaveInventoryToFile();
    }

    /// <summary>Adds an artefact once; a repeat is logged and changes nothing. Artefacts are always saved.</summary>
    public static void OnPickUpArtefact(ObjectData objectData)
    {
        var s = S;
        if (s.Artefacts.Contains(objectData))
        {
            Log.Error("Artefact " + objectData.Name + " already added to inventory.");
            return;
        }
        s.Artefacts.Add(objectData);
        s.AddArtefact?.Invoke(objectData);
        SaveInventoryToFile();
    }

    /// <summary>
    /// Removes the first occurrence of a common item. "tree_Tire_trash" removes the first carried item
    /// whose unique name contains "Tire" and reports that item. The hands are not touched.
    /// </summary>
    public static void OnRemoveObject(ObjectData objectData)
    {
        var s = S;
        if (objectData.UniqueName == AnyTireName)
        {
            var index = s.Items.FindIndex(static i => i.UniqueName.Contains(TireMark, StringComparison.Ordinal));
            if (index < 0) return;
            var tire = s.Items[index];
            s.Items.RemoveAt(index);
            s.RemoveItem?.Invoke(tire);
            SaveInventoryToFile();
            return;
        }
        if (!s.Items.Remove(objectData)) return;
        s.RemoveItem?.Invoke(objectData);
        if (!objectData.IgnoreSaving) SaveInventoryToFile();
    }

    public static void SetItemInHands(ObjectData? objectData) => S.ItemInHands = objectData;

    public static void FreeHands() => S.ItemInHands = null;

    public static ObjectData[] GetItems() => S.Items.ToArray();

    public static ObjectData[] GetArtefacts() => S.Artefacts.ToArray();

    public static ObjectData? GetItemInHands() => S.ItemInHands;

    /// <summary>Whether a common item with this unique name is carried; artefacts and hands are not looked at.</summary>
    public static bool HasItem(string objectName)
    {
        var items = S.Items;
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].UniqueName == objectName) return true;
        }
        return false;
    }

    public static InventoryStateData GetInventoryState()
    {
        var s = S;
        var items = new string[s.Items.Count];
        for (int i = 0; i < items.Length; i++) items[i] = s.Items[i].UniqueName;
        var artefacts = new string[s.Artefacts.Count];
        for (int i = 0; i < artefacts.Length; i++) artefacts[i] = s.Artefacts[i].UniqueName;
        return new InventoryStateData(items, artefacts, s.ItemInHands?.UniqueName ?? "");
    }

    /// <summary>Writes the common inventory file, unless the current scene state is a flashback.</summary>
    public static void SaveInventoryToFile() => TrySaveInventoryToFile();

    /// <summary>As <see cref="SaveInventoryToFile"/>; false only when a needed write failed (logged).</summary>
    public static bool TrySaveInventoryToFile()
    {
        var bytes = CommonInventoryFileChange();
        return bytes is null || MyUtility.SaveJsonBytes(CommonInventoryFile, bytes);
    }

    /// <summary>The text the common inventory file should now hold, or null when it needs no write (it holds that already, or a flashback).</summary>
    public static byte[]? CommonInventoryFileChange() =>
        CommonInventoryFileBytes() is { } bytes && !FileHolds(bytes) ? bytes : null;

    /// <summary>The text of the common inventory file as it should now be, or null in a flashback (not written then).</summary>
    public static byte[]? CommonInventoryFileBytes()
    {
        // A scene without a live scene state (the menu, a test scene) is not in a flashback.
        if (SceneState.Instance is { IsFlashbackState: true }) return null;
        return JsonRecord.SerializeToUtf8(GetInventoryState(), pretty: true);
    }

    // Every checkpoint asks for a write and each write syncs the disk; a file that already holds this
    // very text is left alone. Only the file itself can tell (a write may have failed, the file may
    // have been replaced), and reading a few hundred bytes costs far less than a sync.
    private static bool FileHolds(byte[] bytes)
    {
        var path = MyUtility.DataFilePath(CommonInventoryFile);
        try
        {
            return File.Exists(path) && AtomicFile.ReadAllBytes(path, bytes.Length + 1).AsSpan().SequenceEqual(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Replaces the inventory with the common file; a missing (or unreadable) file becomes an empty one.</summary>
    public static void LoadCommonInventoryDataFromFile()
    {
        SetInventoryData(MyUtility.LoadJsonData(CommonInventoryFile, new InventoryStateData()));
    }

    /// <summary>Replaces the inventory with a checkpoint's record, then saves it.</summary>
    public static void SetSnapshotInventoryData(InventoryStateData inventoryData)
    {
        SetInventoryData(inventoryData);
        SaveInventoryToFile();
    }

    /// <summary>Empties the inventory and deletes both inventory files; raises no events.</summary>
    public static void ClearAllData()
    {
        var s = S;
        s.Items.Clear();
        s.Artefacts.Clear();
        s.ItemInHands = null;
        MyUtility.DeleteDataFile(CommonInventoryFile);
        MyUtility.DeleteDataFile(FlashbackInventoryFile);
    }

    // Names without an asset are logged by the lookup and skipped. No events: views rebuild at start.
    private static void SetInventoryData(InventoryStateData data)
    {
        var s = S;
        s.Items.Clear();
        s.Artefacts.Clear();
        foreach (var name in data.Items ?? Array.Empty<string>())
        {
            if (ObjectData.Load(name) is { } item) s.Items.Add(item);
        }
        foreach (var name in data.Artefacts ?? Array.Empty<string>())
        {
            if (ObjectData.Load(name) is not { } artefact) continue;
            // A damaged or edited file may name one twice; artefacts are carried once.
            if (s.Artefacts.Contains(artefact)) Log.Error("Artefact " + artefact.Name + " already added to inventory.");
            else s.Artefacts.Add(artefact);
        }
        s.ItemInHands = string.IsNullOrEmpty(data.ItemInHands) ? null : ObjectData.Load(data.ItemInHands);
    }
}
