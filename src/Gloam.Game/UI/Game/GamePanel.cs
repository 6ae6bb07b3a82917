namespace Gloam.Game;

/// <summary>The "Game" panel: controls, the aimed object's name, crouch indicator, blackout and notices.</summary>
public class GamePanel : PanelUI
{
    public void OnInteractButton() { }
    public void OnCrouchButton() { }
    public void OnPauseButton() { }
    public void OnFreeHandsButtonClicked() { }
    public void ToggleInventoryPanel() { }
    public void ShowCrouchIcon(bool show) => _ = show;
    public void EnableSprintButton(bool enable) => _ = enable;
    public void ShowInteractButton(bool show) => _ = show;
    public void ShowObjectName(string objectName) => _ = objectName;
    public void HideObjectName() { }
    public void ShowFlashbackNotice(string text) => _ = text;
    public void BlinkInventoryButton() { }
    public void SetBlackoutImageAlpha(float alpha) => _ = alpha;
    public void SkipStoryChapter() { }
}
