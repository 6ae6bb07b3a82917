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

    public bool IsCrouch;

    private sealed class Registry { public Prey? Instance; }

    /// <summary>The scene's player, set when created.</summary>
    public static Prey? Instance
    {
        get
        {
            var instance = Runtime.Current.GetState<Registry>().Instance;
            return Obj.IsAlive(instance) ? instance : null;
        }
    }

    private MovementController? Movement => _movement ??= GetComponent<MovementController>();

    protected override void Awake()
    {
        Runtime.Current.GetState<Registry>().Instance = this;
        _visionColliders ??= Array.Empty<Collider>();
    }

    protected override void Start()
    {
        var movement = Movement;
        if (movement is null) return;
        IsCrouch = movement.IsCrouch;
        movement.SetCrouchEvent += OnSetCrouch;
    }

    private void OnSetCrouch(bool isCrouch) => IsCrouch = isCrouch;

    public Vector3 GetPosition() => Transform.Position;

    public Collider[] GetVisionColliders() => _visionColliders;
}
