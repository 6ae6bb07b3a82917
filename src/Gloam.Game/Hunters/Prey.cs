using Gloam.Engine.Physics;
using Gloam.Game.Player;

namespace Gloam.Game.Hunters;

/// <summary>
/// What hunters know of the player: where his feet are, the body parts they try to see (sphere
/// colliders over his body) and whether he crouches.
/// </summary>
public sealed class Prey : Behaviour
{
    [SerializeField] private Collider[] _visionColliders = Array.Empty<Collider>();
    [SerializeField] private MovementController? _movement;
    // Crouching lowers the body parts by this factor of their standing height (1: they stay put).
    [SerializeField] private float _crouchBodyFactor = 1f;
    private float[] _standingHeights = Array.Empty<float>();

    public bool IsCrouch;

    /// <summary>Whether a hunter has caught him in this scene: the others then leave him to that capture.</summary>
    public bool IsCaptured { get; private set; }

    public void MarkCaptured() => IsCaptured = true;

    /// <summary>The scene's player, set when created.</summary>
    public static Prey? Instance => SceneInstance<Prey>.Slot.Instance;

    private MovementController? Movement => _movement ??= GetComponent<MovementController>();

    protected override void Awake()
    {
        SceneInstance<Prey>.Of(Runtime).Set(this);
        _visionColliders ??= Array.Empty<Collider>();
    }

    protected override void Start()
    {
        _standingHeights = new float[_visionColliders.Length];
        for (int i = 0; i < _visionColliders.Length; i++)
        {
            if (Obj.IsAlive(_visionColliders[i])) _standingHeights[i] = _visionColliders[i].Transform.LocalPosition.Y;
        }
        var movement = Movement;
        // Only changes are copied: a flag set before the first change stays as it is.
        if (movement is not null) movement.SetCrouchEvent += OnSetCrouch;
    }

    private void OnSetCrouch(bool isCrouch)
    {
        IsCrouch = isCrouch;
        var k = isCrouch ? _crouchBodyFactor : 1f;
        for (int i = 0; i < _standingHeights.Length && i < _visionColliders.Length; i++)
        {
            var c = _visionColliders[i];
            if (!Obj.IsAlive(c)) continue;
            var p = c.Transform.LocalPosition;
            c.Transform.LocalPosition = new Vector3(p.X, _standingHeights[i] * k, p.Z);
        }
    }

    public Vector3 GetPosition() => Transform.Position;

    public Collider[] GetVisionColliders() => _visionColliders;
}
