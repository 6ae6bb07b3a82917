using Gloam.Game.UI;

namespace Gloam.Game.Actions;

/// <summary>The end of a capture: the game screen goes and the "Death" screen comes.</summary>
public sealed class DeathAction : MyAction
{
    public const string DeathPanelName = "Death";

    protected override void Play()
    {
        CallStartEvent();
        var ui = ManagerUI.Instance;
        if (ui is not null)
        {
            ui.GamePnl?.Hide();
            ui.ShowPanel(DeathPanelName);
            // The screen's buttons need the pointer.
            Gloam.Engine.Input.GameInput.CursorLocked = false;
        }
        else Log.Error("No interface manager in this scene to show " + DeathPanelName + ".");
        CallEndEvent();
    }
}
