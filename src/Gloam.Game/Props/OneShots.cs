using System.Collections;
using Gloam.Engine.Physics;
using Gloam.Game.Player;

namespace Gloam.Game.Props;

/// <summary>Each time it is switched on, blasts its body away from a point, and switches itself off 5 s later.</summary>
public sealed class AddForceOnEnable : Behaviour
{
    [SerializeField] private float _explosionForce = 10f;
    [SerializeField] private Transform? _explosionPosition;
    [SerializeField] private Rigidbody? _rig;

    private readonly WaitForSeconds _wait = new(5f);

    protected override void OnEnable()
    {
        var rig = _rig ??= GetComponent<Rigidbody>();
        rig?.AddExplosionForce(_explosionForce, (_explosionPosition ?? Transform).Position, 5f);
        StartRoutine(OffLater());
    }

    private IEnumerator OffLater()
    {
        yield return _wait;
        GameObject.SetActive(false);
    }
}

/// <summary>Each time it is switched on, pushes every body around it outwards (and up), waking kinematic ones.</summary>
public sealed class Explosion : Behaviour
{
    [SerializeField] private float _explosionForce = 10f;
    [SerializeField] private float _explosionRadius = 5f;
    [SerializeField] private float _upwardModifier = 1f;
    [SerializeField] private LayerMask _layerMask = LayerMask.Everything;

    private readonly Collider[] _hits = new Collider[64];

    protected override void OnEnable() => TriggerExplosion(Transform.Position);

    public void TriggerExplosion(Vector3 position)
    {
        var n = Physics.OverlapSphereNonAlloc(position, _explosionRadius, _hits, _layerMask);
        for (int i = 0; i < n; i++)
        {
            var body = _hits[i].AttachedRigidbody;
            if (body is null) continue;
            body.IsKinematic = false;
            body.AddExplosionForce(_explosionForce, position, _explosionRadius, _upwardModifier, ForceMode.Impulse);
        }
    }
}

/// <summary>
/// A capture zone: once its target comes within reach, the player can no longer move, interact or look
/// and the capture sequence plays. It happens once.
/// </summary>
public sealed class CaptureDetector : Behaviour
{
    [SerializeField] private Transform? _target;
    [SerializeField] private float _captureDistance = 1.5f;
    [SerializeField] private Cutscenes.TimelinePlayer? _captureTimeline;
    [SerializeField] private bool _isCaptured;

    public bool IsCaptured => _isCaptured;

    protected override void Update()
    {
        if (_isCaptured || _target is null) return;
        if (Vector3.Distance(Transform.Position, _target.Position) > _captureDistance) return;
        _isCaptured = true;
        var character = Character.Instance;
        character?.DisableInteractions(true);
        character?.DisableMovement(true);
        FirstPersonCamera.Instance?.DisableControls(true);
        _captureTimeline?.Play();
    }
}

/// <summary>Makes a copy of a template at its spawn point, under its parent.</summary>
public sealed class Spawner : Behaviour
{
    [SerializeField] private Transform? _spawnPoint;
    [SerializeField] private GameObject? _template;
    [SerializeField] private Transform? _parent;

    public GameObject? Spawn()
    {
        if (_template is null) return null;
        var at = _spawnPoint ?? Transform;
        return Obj.Instantiate(_template, at.Position, at.Rotation, _parent);
    }
}
