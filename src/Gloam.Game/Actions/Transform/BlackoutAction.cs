using Gloam.Game.Player;
using Gloam.Game.UI;

namespace Gloam.Game.Actions;

/// <summary>
/// Fades the game screen's full-screen blackout image from <c>_startAlpha</c> to <c>_endAlpha</c>
/// over <c>_animTime</c>, linearly. With <c>_disableControls</c> the player can neither move, interact
/// nor look until the fade ends; a fade cut short (replayed, or its object deactivated) leaves the
/// controls disabled for whatever plays next to enable.
/// </summary>
public sealed class BlackoutAction : TimedAction
{
    [SerializeField] private float _startAlpha;
    [SerializeField] private float _endAlpha;
    [SerializeField] private float _animTime;
    [SerializeField] private bool _disableControls = true;

    // Found when a fade starts, not on every frame of it: the panel search walks the panel list and
    // logs when the scene has no game screen.
    private GamePanel? _panel;

    protected override float Duration => _animTime;

    protected override void Play()
    {
        CallStartEvent();
        _panel = ManagerUI.Instance?.GamePnl;
        if (_disableControls) SetControlsDisabled(true);
        StartAnimation();
    }

    protected override void Step(float progress) =>
        SetAlpha(_startAlpha + (_endAlpha - _startAlpha) * Mathf.Clamp01(progress));

    protected override void Finish()
    {
        SetAlpha(_endAlpha);
        if (_disableControls) SetControlsDisabled(false);
    }

    /// <summary>Sets the end alpha only; the controls are left as they are.</summary>
    public override void PlayInstantly()
    {
        _panel = ManagerUI.Instance?.GamePnl;
        SetAlpha(_endAlpha);
    }

    private void SetAlpha(float alpha)
    {
        if (_panel is not null && Obj.IsAlive(_panel)) _panel.SetBlackoutImageAlpha(alpha);
    }

    private static void SetControlsDisabled(bool disable)
    {
        var character = Character.Instance;
        if (character is not null)
        {
            character.DisableMovement(disable);
            character.DisableInteractions(disable);
        }
        FirstPersonCamera.Instance?.DisableControls(disable);
    }
}
