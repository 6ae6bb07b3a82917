using Gloam.Game.Player;
using Gloam.Game.UI;

namespace Gloam.Game.Actions;

// Actions on the player: lock and free movement, interaction and the view, set the eye height, reset
// the view, and pull a straggler back to a point.

/// <summary>
/// Locks movement (and, unless allowed, interaction), and unless the camera stays free, limits the
/// horizontal view and, unless allowed, locks the vertical one. Not disabling frees everything.
/// </summary>
public sealed class DisableMovementAction : InstantAction
{
    [SerializeField] private bool _disable;
    [SerializeField] private bool _allowInteractions;
    [SerializeField] private bool _freeCamera;
    [SerializeField] private bool _allowVerticalRotation;

    public override void PlayInstantly()
    {
        var character = Character.Instance;
        var cam = FirstPersonCamera.Instance;
        if (_disable)
        {
            character?.DisableMovement(true);
            character?.DisableInteractions(!_allowInteractions);
            if (_freeCamera || cam is null) return;
            if (!_allowVerticalRotation) cam.LockVerticalRotation();
            cam.LimitHorizontalRotation(true);
            return;
        }
        character?.DisableMovement(false);
        character?.DisableInteractions(false);
        cam?.UnlockVerticalRotation();
        cam?.LimitHorizontalRotation(false);
    }
}

/// <summary>Locks or frees movement, interaction and the view together; either way the hands are emptied.</summary>
public sealed class DisablePlayerControlsAction : MyAction
{
    [SerializeField] private bool _disable;

    protected override void Play()
    {
        CallStartEvent();
        var character = Character.Instance;
        character?.DisableMovement(_disable);
        character?.DisableInteractions(_disable);
        FirstPersonCamera.Instance?.DisableControls(_disable);
        ManagerUI.Instance?.GamePnl?.OnFreeHandsButtonClicked();
        CallEndEvent();
    }
}

/// <summary>Sets the camera height in the character's own space.</summary>
public sealed class EyesHeightAction : InstantAction
{
    [SerializeField] private float _height;

    public override void PlayInstantly() => Character.Instance?.SetEyesPosition(_height);
}

/// <summary>Looks straight ahead again.</summary>
public sealed class ResetCamRotationAction : MyAction
{
    protected override void Play()
    {
        CallStartEvent();
        FirstPersonCamera.Instance?.ResetRotation();
        CallEndEvent();
    }
}

/// <summary>Moves the player to <c>_dummyPlayerPosition</c> when he is farther than <c>_maxDistance</c> from <c>_dummyCheckPoint</c>.</summary>
public sealed class CheckPlayerNearAction : InstantAction
{
    [SerializeField] private Transform? _dummyCheckPoint;
    [SerializeField] private Transform? _dummyPlayerPosition;
    [SerializeField] private float _maxDistance;

    public override void PlayInstantly()
    {
        var character = Character.Instance;
        if (character is null || _dummyCheckPoint is null || _dummyPlayerPosition is null) return;
        var distance = Vector3.Distance(character.Transform.Position, _dummyCheckPoint.Position);
        if (distance <= _maxDistance) return;
        character.SetTransform(_dummyPlayerPosition.Position, character.Transform.Rotation);
    }
}
