using Gloam.Engine.Content;
using Gloam.Engine.UI;

namespace Gloam.Game.PersonalityTest;

/// <summary>A character of the game: the personality test scores answers per <see cref="Id"/>; stories belong to one.</summary>
public sealed class PersonalityData : DataAsset
{
    [SerializeField] private string _id = "";
    [SerializeField, TextKey] private string _nameKey = "";
    [SerializeField] private Sprite? _icon;
    [SerializeField, TextKey] private string _description = "";

    public string Id => _id;

    /// <summary>Localization key of the character's name.</summary>
    public string NameKey => _nameKey;

    public Sprite? Icon => _icon;

    /// <summary>Localization key of the result description.</summary>
    public string Description => _description;

    public PersonalityData()
    {
    }

    /// <summary>Makes an asset in code (tests); content sets the fields directly.</summary>
    public PersonalityData(string id, string nameKey = "", string description = "", Sprite? icon = null)
    {
        _id = id;
        _nameKey = nameKey;
        _description = description;
        _icon = icon;
        base.Name = id;
    }
}
