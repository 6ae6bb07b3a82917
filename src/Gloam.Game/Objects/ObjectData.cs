using Gloam.Engine.Content;
namespace Gloam.Game.Objects;

/// <summary>
/// Names an item, artefact or interactive object. <see cref="UniqueName"/> is the key objects and
/// inventory entries are saved and compared under; the asset lives at "IntObjects/" + that name.
/// </summary>
public sealed class ObjectData : DataAsset
{
    public const string ResourceFolder = "IntObjects/";

    [SerializeField] private string _uniqueName = "";
    [SerializeField, TextKey] private string _displayedName = "";
    [SerializeField] private Obj? _icon;
    [SerializeField, TextKey] private string _lockedText = "";

    /// <summary>Adding or removing this item does not write the inventory file.</summary>
    public bool IgnoreSaving;

    public string UniqueName => _uniqueName;

    /// <summary>Localization key of the shown name; also matches hand views and inventory views.</summary>
    public new string Name => _displayedName;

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

    /// <summary>The asset at "IntObjects/" + name; logs "Can't find ObjectData name " + name and returns null when absent.</summary>
    public static ObjectData? Load(string uniqueName)
    {
        var data = Resources.Load<ObjectData>(ResourceFolder + uniqueName);
        if (data is null) Log.Error("Can't find ObjectData name " + uniqueName);
        return data;
    }
}
