using System.Globalization;
using Gloam.Engine.UI;
using Gloam.Game.Actions;
using Gloam.Game.Localization;
using Gloam.Game.Objects;

namespace Gloam.Game.UI;

/// <summary>A checklist of items: one entry per item with its localized name and a tick when done.</summary>
public sealed class ItemsListUI : Behaviour
{
    [SerializeField] private Transform? _viewsHolder;
    private ItemsListEntryUI[] _views = Array.Empty<ItemsListEntryUI>();
    private bool _isInit;

    /// <summary>Shows one entry per item (as many as there are entries) and then the list itself.</summary>
    public void ShowList(ObjectData[] inventoryItems)
    {
        Init();
        foreach (var view in _views)
        {
            view.Hide();
            view.SetDone(false);
            // A hidden entry stands for nothing, so an item of an earlier list is reported as not found.
            view.Forget();
        }
        var count = Math.Min(inventoryItems.Length, _views.Length);
        for (int i = 0; i < count; i++)
        {
            var item = inventoryItems[i];
            // A slot the content left empty keeps its entry hidden; the rest of the list still shows.
            if (item is null) Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} {1} has an empty item at {2}.", nameof(ItemsListUI), GameObject.Name, i));
            else _views[i].Show(item, LocalizationManager.GetText(item.Name));
        }
        GameObject.SetActive(true);
    }

    /// <summary>Ticks the entry of this item; logs when the list has none.</summary>
    public void OnItemDone(Obj itemData)
    {
        foreach (var view in _views)
        {
            if (itemData is not null && ReferenceEquals(view.ItemData, itemData))
            {
                view.SetDone(true);
                return;
            }
        }
        Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} {1}. View not found for object {2}.", nameof(ItemsListUI), GameObject.Name, itemData));
    }

    private void Init()
    {
        if (_isInit) return;
        _isInit = true;
        _views = (_viewsHolder ?? Transform).GameObject.GetComponentsInChildren<ItemsListEntryUI>(includeInactive: true).ToArray();
    }
}

/// <summary>One entry of an items list.</summary>
public sealed class ItemsListEntryUI : Behaviour
{
    [SerializeField] private Text? _itemName;
    [SerializeField] private GameObject? _doneMarker;

    /// <summary>The item this entry stands for; set by <see cref="Show"/>.</summary>
    public Obj? ItemData { get; private set; }

    public void Show(Obj itemData, string itemName)
    {
        GameObject.SetActive(true);
        ItemData = itemData;
        if (_itemName is not null) _itemName.Value = itemName;
    }

    public void Hide() => GameObject.SetActive(false);

    internal void Forget() => ItemData = null;

    public void SetDone(bool isDone) => _doneMarker?.SetActive(isDone);
}
