namespace Gloam.Game;

/// <summary>The "Game" panel: controls, the aimed object's name, crouch indicator, blackout and notices.</summary>
public class GamePanel : PanelUI
{
    [SerializeField] private InventoryViewManager? _inventoryView;

    public InventoryViewManager? InventoryView => _inventoryView;

    public void OnInteractButton()
    {
        Character.Instance?.IntController?.Interact();
        InputManager.OnInteractButtonDown();
    }

    public void OnCrouchButton() { }
    public void OnPauseButton() { }

    public void OnFreeHandsButtonClicked()
    {
        Character.Instance?.FreeHands();
        _inventoryView?.FreeHands();
    }

    public void ToggleInventoryPanel() => _inventoryView?.ToggleInventoryPanel();
    public void ShowCrouchIcon(bool show) => _ = show;
    public void EnableSprintButton(bool enable) => _ = enable;
    public void ShowInteractButton(bool show) => _ = show;
    public void ShowObjectName(string objectName) => _ = objectName;
    public void HideObjectName() { }
    public void OnArtefactReceived(ObjectData artefact) => _inventoryView?.OnArtefactReceived(artefact);
    public void ShowFlashbackNotice(string text) => _ = text;
    public void BlinkInventoryButton() => _inventoryView?.BlinkInventoryButton();
    public void SetBlackoutImageAlpha(float alpha) => _ = alpha;
}
