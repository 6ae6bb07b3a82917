using Gloam.Game.Localization;
using Gloam.Game.Objects;
using Gloam.Game.Player;
using Gloam.Game.UI;

namespace Gloam.Game.Actions;

/// <summary>Puts an item into the inventory and hides its scene view, if there is one.</summary>
public sealed class PickupItemAction : MyAction
{
    [SerializeField] private GameObject? _view;
    [SerializeField] private ObjectData? _itemData;

    protected override void Play()
    {
        CallStartEvent();
        if (_itemData is null) Log.Error("PickupItemAction " + Name + " has no item.");
        else InventoryManager.OnPickUpObject(_itemData);
        if (Obj.IsAlive(_view)) _view!.SetActive(false);
        CallEndEvent();
    }
}

/// <summary>
/// Takes an artefact into the inventory and hides its view; the game screen hears of it only after
/// StopEvent, so whatever a script does on stop comes before the artefact notice.
/// </summary>
public sealed class PickupArtefactAction : MyAction
{
    [SerializeField] private GameObject? _view;
    [SerializeField] private ObjectData? _artefactData;

    protected override void Play()
    {
        CallStartEvent();
        if (_artefactData is null)
        {
            Log.Error("PickupArtefactAction " + Name + " has no artefact.");
            CallEndEvent();
            return;
        }
        InventoryManager.OnPickUpArtefact(_artefactData);
        if (Obj.IsAlive(_view)) _view!.SetActive(false);
        CallEndEvent();
        ManagerUI.Instance?.GamePnl?.OnArtefactReceived(_artefactData);
    }
}

/// <summary>Removes an item through the player, who frees his hands first when it is the held one.</summary>
public sealed class RemoveInventoryItemAction : MyAction
{
    [SerializeField] private ObjectData? _objectToRemove;

    protected override void Play()
    {
        CallStartEvent();
        if (_objectToRemove is null) Log.Error("RemoveInventoryItemAction " + Name + " has no item.");
        else Character.Instance?.RemoveInventoryItem(_objectToRemove);
        CallEndEvent();
    }
}

/// <summary>Marks the end of a flashback in scripts; the flashback inventory is never saved, so nothing is cleared.</summary>
public sealed class ClearFlashbackInventoryAction : MyAction
{
    protected override void Play()
    {
        CallStartEvent();
        CallEndEvent();
    }
}

/// <summary>Enters a flashback on the game screen: hides the inventory button and closes the inventory panels.</summary>
public sealed class FlashbackInventoryAction : InstantAction
{
    public override void PlayInstantly()
    {
        var view = ManagerUI.Instance?.GamePnl?.InventoryView;
        if (view is null) return;
        view.ShowInventoryButton(false);
        view.OnFlashbackStarted();
    }
}

/// <summary>Shows the flashback notice: "{years} {localized flashbackNoticePart}...".</summary>
public sealed class FlashbackTextAction : InstantAction
{
    public const string NoticePartKey = "flashbackNoticePart";

    [SerializeField] private int _years;

    public static string NoticeText(int years) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} {1}...", years, LocalizationManager.GetText(NoticePartKey));

    public override void PlayInstantly() => ManagerUI.Instance?.GamePnl?.ShowFlashbackNotice(NoticeText(_years));
}

/// <summary>Shows a checklist of items.</summary>
public sealed class ShowItemsListAction : MyAction
{
    [SerializeField] private ObjectData[] _itemsData = Array.Empty<ObjectData>();
    [SerializeField] private ItemsListUI? _itemsListUI;

    protected override void Play()
    {
        CallStartEvent();
        if (_itemsListUI is null) Log.Error("ShowItemsListAction " + Name + " has no items list.");
        else _itemsListUI.ShowList(_itemsData ?? Array.Empty<ObjectData>());
        CallEndEvent();
    }
}

/// <summary>Ticks one item of a checklist; an item the list does not show is reported by the list.</summary>
public sealed class ItemsListDoneAction : MyAction
{
    [SerializeField] private ObjectData? _itemData;
    [SerializeField] private ItemsListUI? _itemsListUI;

    protected override void Play()
    {
        CallStartEvent();
        if (_itemsListUI is null || _itemData is null) Log.Error("ItemsListDoneAction " + Name + " needs an item and an items list.");
        else _itemsListUI.OnItemDone(_itemData);
        CallEndEvent();
    }
}
