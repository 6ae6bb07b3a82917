namespace Gloam.Game;

/// <summary>The game screen's view of the inventory.</summary>
public sealed class InventoryViewManager : Behaviour
{
    public void ShowInventoryButton(bool show) => _ = show;
    public void Initialize() { }
    public void ToggleInventoryPanel() { }
    public void ShowInventory() { }
    public void HideInventory() { }
    public void OnFlashbackStarted() { }
    public void FreeHands() { }
    public void BlinkInventoryButton() { }
    public void OnArtefactReceived(ObjectData artefact) => _ = artefact;
}
