namespace Gloam.Game;

/// <summary>The player: the hub every other subsystem addresses.</summary>
public sealed class Character : Behaviour
{
    private bool _isMovementDisabled;

    private sealed class Registry { public Character? Instance; }

    /// <summary>The live player; set when the component is created.</summary>
    public static Character? Instance => Runtime.Current.GetState<Registry>().Instance;

    public bool IsMovementDisabled => _isMovementDisabled;

    public Vector3 EyesPosition => FirstPersonCamera.Instance is { } cam ? cam.CamTransform.Position : Transform.Position;

    protected override void Awake() => Runtime.Current.GetState<Registry>().Instance = this;

    public void DisableMovement(bool disable) => _isMovementDisabled = disable;

    public void DisableInteractions(bool disable) => _ = disable;

    public void SetEyesPosition(float eyesHeight) => _ = eyesHeight;

    public void SetTransform(Vector3 position, Quaternion rotation) => Transform.SetPositionAndRotation(position, rotation);

    public void OnCaptured()
    {
        DisableMovement(true);
        DisableInteractions(true);
    }

    public void FreeHands()
    {
    }
}
