using System.Collections;
using Gloam.Engine.UI;
using Gloam.Game.Actions;
using Gloam.Game.Objects;
using Gloam.Game.Player;

namespace Gloam.Game.UI;

/// <summary>
/// The game screen's view of the inventory: the button that opens it, the item slots, the artefact
/// slots and the close button. Slots mirror the model and are never compacted: a freed slot is the
/// first to be filled next. A new item goes into the first free slot and straight into the hands.
/// Receiving an artefact shows the artefact panel for 3 s; opening or closing the inventory cancels that.
/// </summary>
public sealed class InventoryViewManager : Behaviour
{
    public const float ArtefactNoticeTime = 3f;

    [SerializeField] private GameObject? _inventoryPanel;
    [SerializeField] private GameObject? _artefactsPanel;
    [SerializeField] private Button? _inventoryButton;
    [SerializeField] private Button? _closeButton;
    [SerializeField] private InventoryItem[] _items = Array.Empty<InventoryItem>();
    [SerializeField] private InventoryArtefact[] _artefacts = Array.Empty<InventoryArtefact>();
    [SerializeField] private Highlighter? _inventoryButtonHighlighter;
    [SerializeField] private float _blinkAnimDuration = 2f;
    private bool _isSubscribed;

    public IReadOnlyList<InventoryItem> Items => _items;
    public IReadOnlyList<InventoryArtefact> Artefacts => _artefacts;
    public bool IsInventoryOpen => _inventoryPanel?.ActiveSelf ?? false;
    public bool IsArtefactPanelShown => _artefactsPanel?.ActiveSelf ?? false;

    protected override void Awake()
    {
        foreach (var item in _items) item.Reset();
        foreach (var artefact in _artefacts) artefact.Reset();
        if (_inventoryButton is not null) _inventoryButton.OnClick.AddListener(ShowInventory);
        if (_closeButton is not null) _closeButton.OnClick.AddListener(HideInventory);
        // Subscribed for the view's whole life, not only while shown: the game screen is hidden during
        // cutscenes and pauses, and an item taken then must still get its slot.
        Subscribe(true);
    }

    protected override void Start() => Initialize();

    protected override void OnDestroy() => Subscribe(false);

    private void Subscribe(bool on)
    {
        if (on == _isSubscribed) return;
        _isSubscribed = on;
        if (on)
        {
            InventoryManager.AddArtefactEvent += AddArtefact;
            InventoryManager.AddItemEvent += AddItem;
            InventoryManager.RemoveItemEvent += RemoveItem;
        }
        else
        {
            InventoryManager.AddArtefactEvent -= AddArtefact;
            InventoryManager.AddItemEvent -= AddItem;
            InventoryManager.RemoveItemEvent -= RemoveItem;
        }
    }

    public void ShowInventoryButton(bool show) => _inventoryButton?.GameObject.SetActive(show);

    /// <summary>
    /// Rebuilds every slot from the model; the held item goes back into the hands with its slot marked, so the
    /// slots tell the truth after a restore (and a click on that slot frees the hands, as before the restart).
    /// </summary>
    public void Initialize()
    {
        foreach (var artefact in _artefacts) artefact.Reset();
        foreach (var item in _items) item.Reset();
        foreach (var artefact in InventoryManager.GetArtefacts()) AddArtefact(artefact);
        foreach (var item in InventoryManager.GetItems()) InitNewItem(item);
        var inHands = InventoryManager.GetItemInHands();
        if (inHands is null) return;
        Character.Instance?.SetObjectInHands(inHands);
        foreach (var item in _items)
        {
            if (item.Info is not null && item.Info.UniqueName == inHands.UniqueName)
            {
                item.SetSelected(true);
                break;
            }
        }
    }

    /// <summary>Shows the item panel when hidden, hides it when shown (the item panel only).</summary>
    public void ToggleInventoryPanel()
    {
        if (_inventoryPanel is null) return;
        _inventoryPanel.SetActive(!_inventoryPanel.ActiveSelf);
    }

    public void ShowInventory()
    {
        StopAllRoutines();
        _inventoryButton?.GameObject.SetActive(false);
        _inventoryPanel?.SetActive(true);
        if (HasArtefact()) _artefactsPanel?.SetActive(true);
    }

    public void HideInventory()
    {
        StopAllRoutines();
        _inventoryButton?.GameObject.SetActive(true);
        _inventoryPanel?.SetActive(false);
        _artefactsPanel?.SetActive(false);
    }

    /// <summary>A slot was touched: frees the hands when it was selected, otherwise holds its item.</summary>
    public void OnItemClicked(InventoryItem item)
    {
        if (item.IsSelected)
        {
            var panel = GameScreen.Panel;
            if (panel is not null) panel.OnFreeHandsButtonClicked();
            else
            {
                Character.Instance?.FreeHands();
                FreeHands();
            }
            return;
        }
        FreeHands();
        item.SetSelected(true);
        if (item.Info is not null) Character.Instance?.SetObjectInHands(item.Info);
    }

    public void OnFlashbackStarted()
    {
        _inventoryPanel?.SetActive(false);
        _artefactsPanel?.SetActive(false);
    }

    /// <summary>Unselects every slot.</summary>
    public void FreeHands()
    {
        foreach (var item in _items) item.SetSelected(false);
    }

    public void BlinkInventoryButton() => _inventoryButtonHighlighter?.DoBinkAnimation(_blinkAnimDuration);

    /// <summary>Shows the artefact panel, hidden again after 3 s of game time.</summary>
    public void OnArtefactReceived(ObjectData artefact)
    {
        _ = artefact;
        _artefactsPanel?.SetActive(true);
        if (GameObject.ActiveInHierarchy) StartRoutine(HideArtefactsLater());
    }

    private IEnumerator HideArtefactsLater()
    {
        yield return new WaitForSeconds(ArtefactNoticeTime);
        _artefactsPanel?.SetActive(false);
    }

    private bool HasArtefact()
    {
        foreach (var artefact in _artefacts)
        {
            if (!artefact.IsAvailable) return true;
        }
        return false;
    }

    private void AddArtefact(ObjectData artefact)
    {
        foreach (var slot in _artefacts)
        {
            if (!slot.IsAvailable) continue;
            slot.Init(artefact);
            return;
        }
        Log.Error("No available artefact view for artefact " + artefact.UniqueName);
    }

    private void AddItem(ObjectData item)
    {
        var slot = InitNewItem(item);
        if (slot is not null) OnItemClicked(slot);
    }

    private InventoryItem? InitNewItem(ObjectData item)
    {
        foreach (var slot in _items)
        {
            if (!slot.IsAvailable) continue;
            slot.Init(item, this);
            return slot;
        }
        Log.Error("No inventory items available.");
        return null;
    }

    private void RemoveItem(ObjectData item)
    {
        foreach (var slot in _items)
        {
            if (slot.IsAvailable || slot.Info is null || slot.Info.UniqueName != item.UniqueName) continue;
            slot.Reset();
            return;
        }
        Log.Error("Inventory item for object " + item.UniqueName + " not found.");
    }
}

/// <summary>One item slot: the icon, and a background whose opacity shows that the item is held.</summary>
public sealed class InventoryItem : Behaviour
{
    private const float _backgroundAlpha = 10f / 255f;
    private const float _backgroundSelectedAlpha = 180f / 255f;

    [SerializeField] private Image? _icon;
    [SerializeField] private Image? _background;
    private Button? _btn;
    private InventoryViewManager? _viewManager;
    private ObjectData? _objectInfo;
    private bool _isAvailable = true;
    private bool _isButtonHooked;

    public bool IsSelected { get; private set; }
    public ObjectData? Info => _objectInfo;
    public bool IsAvailable => _isAvailable;

    private Button? Btn => _btn ??= GetComponent<Button>();

    protected override void Start() => HookButton();

    public void Init(ObjectData objectInfo, InventoryViewManager viewManager)
    {
        _isAvailable = false;
        _objectInfo = objectInfo;
        _viewManager = viewManager;
        if (_icon is not null)
        {
            _icon.Sprite = objectInfo.Icon as Sprite;
            _icon.Enabled = true;
        }
        if (Btn is { } btn) btn.Interactable = true;
    }

    public void Reset()
    {
        _isAvailable = true;
        _objectInfo = null;
        if (_icon is not null) _icon.Enabled = false;
        SetSelected(false);
        if (Btn is { } btn) btn.Interactable = false;
    }

    /// <summary>Only an occupied slot reacts to a touch.</summary>
    public void OnClicked()
    {
        if (_isAvailable || _viewManager is null) return;
        _viewManager.OnItemClicked(this);
    }

    public void SetSelected(bool isSelected)
    {
        IsSelected = isSelected;
        if (_background is not null)
            _background.Color = _background.Color.WithAlpha(isSelected ? _backgroundSelectedAlpha : _backgroundAlpha);
    }

    private void HookButton()
    {
        if (_isButtonHooked || Btn is not { } btn) return;
        _isButtonHooked = true;
        btn.OnClick.AddListener(OnClicked);
    }
}

/// <summary>One artefact slot: its icon is fully transparent while the slot is free.</summary>
public sealed class InventoryArtefact : Behaviour
{
    [SerializeField] private Image? _icon;
    private ObjectData? _objectInfo;
    private bool _isAvailable = true;

    public ObjectData? Info => _objectInfo;
    public bool IsAvailable => _isAvailable;

    public void Init(ObjectData objectInfo)
    {
        _isAvailable = false;
        _objectInfo = objectInfo;
        if (_icon is null) return;
        _icon.Sprite = objectInfo.Icon as Sprite;
        _icon.Color = _icon.Color.WithAlpha(1f);
    }

    public void Reset()
    {
        _isAvailable = true;
        _objectInfo = null;
        if (_icon is not null) _icon.Color = _icon.Color.WithAlpha(0f);
    }
}
