using Gloam.Game.Actions;

namespace Gloam.Game.Objects;

/// <summary>The saved inventory: unique names of items and artefacts in order, and the held item ("" for none).</summary>
[Serializable]
public class InventoryStateData
{
    // Declaration order is the file's key order.
    public string[] Items = Array.Empty<string>();
    public string[] Artefacts = Array.Empty<string>();
    public string ItemInHands = "";

    public InventoryStateData()
    {
    }

    public InventoryStateData(string[] items, string[] artefacts, string itemInHands)
    {
        Items = items;
        Artefacts = artefacts;
        ItemInHands = itemInHands;
    }
}
