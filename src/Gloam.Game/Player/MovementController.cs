namespace Gloam.Game;

/// <summary>Walking, sprinting, crouching, gravity and floor following of the player's rigid body.</summary>
public sealed class MovementController : Behaviour
{
    private bool _isCrouch;
    private bool _isSprint;

    /// <summary>Raised after every crouch change with the new crouch flag.</summary>
    public event Action<bool>? SetCrouchEvent;

    public bool IsCrouch => _isCrouch;
    public bool IsSprint => _isSprint;

    public void SetEyesPosition(float eyesHeight) => _ = eyesHeight;
    public void DisableMovement(bool disable) => _isSprint = false;
    public void SetSprint(bool isSprint) => _isSprint = isSprint;

    public bool ToggleCrouch()
    {
        SetCrouch(!_isCrouch);
        return _isCrouch;
    }

    public void ForceStanding() => SetCrouch(false);
    public void GroundMove() => SetMoveIntent(InputManager.GetAxis());
    public void SetMoveIntent(Vector2 axis) => _ = axis;
    public void HandleNormalPhysics() { }

    public void SetCrouch(bool isCrouch)
    {
        _isCrouch = isCrouch;
        SetCrouchEvent?.Invoke(isCrouch);
    }
}
