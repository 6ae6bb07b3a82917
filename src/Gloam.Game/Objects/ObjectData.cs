using Gloam.Engine.Content;
namespace Gloam.Game.Objects;

/// <summary>
/// Names an item, artefact or interactive object. <see cref="UniqueName"/> is the key objects and
/// inventory entries are saved and compared under; the asset lives at "IntObjects/" + that name.
/// </summary>
public sealed class ObjectData : DataAsset, IContentCheck
{
    public const string ResourceFolder = "IntObjects/";

    [SerializeField] private string _uniqueName = "";
    [SerializeField, TextKey] private string _displayedName = "";
    [SerializeField] private Obj? _icon;
    [SerializeField, TextKey] private string _lockedText = "";

    /// <summary>Adding or removing this item does not write the inventory file.</summary>
    public bool IgnoreSaving;

    public string UniqueName => _uniqueName ?? "";

    /// <summary>Localization key of the shown name; also matches hand views and inventory views.</summary>
    public new string Name => _displayedName ?? "";

    /// <summary>The inventory icon (an image asset of the interface toolkit).</summary>
    public Obj? Icon => _icon;

    /// <summary>Text key of the line shown when the object is tried without its item; empty for the usual "It's locked.".</summary>
    public string LockedText => _lockedText ?? "";

    public ObjectData()
    {
    }

    /// <summary>Makes an asset in code (tests and tools); content sets the fields directly.</summary>
    public ObjectData(string uniqueName, string displayedName, bool ignoreSaving = false)
    {
        _uniqueName = uniqueName;
        _displayedName = displayedName;
        IgnoreSaving = ignoreSaving;
        base.Name = uniqueName;
    }

    // Saved inventories name items by their unique name and find them again by file name: an asset whose
    // two names differ would be dropped from every inventory at the next scene load.
    void IContentCheck.CheckContent(ContentCheckContext context)
    {
        if (!context.IsFullCheck) return;
        if (string.IsNullOrEmpty(_uniqueName)) context.Error(nameof(_uniqueName), "an item needs a unique name: inventories and checkpoints save it by that name");
        else if (_uniqueName != base.Name) context.Error(nameof(_uniqueName), $"\"{_uniqueName}\" differs from the file's name \"{base.Name}\": a saved inventory finds the item by its file name");
    }

    /// <summary>The asset at "IntObjects/" + name; logs "Can't find ObjectData name " + name and returns null when absent.</summary>
    public static ObjectData? Load(string uniqueName)
    {
        var data = Resources.Load<ObjectData>(ResourceFolder + uniqueName);
        if (data is null) Log.Error("Can't find ObjectData name " + uniqueName);
        return data;
    }
}
