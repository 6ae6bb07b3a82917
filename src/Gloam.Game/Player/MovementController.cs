using Gloam.Engine.Physics;

namespace Gloam.Game.Player;

/// <summary>
/// Walking, sprinting, crouching, gravity and floor following of the player's rigid body.
/// The intent (direction and speed) is set once per frame from the movement axes; each physics step
/// sets the body's velocity, samples the floor under five points and snaps the body to the averaged
/// floor height plus <c>_floorOffsetY</c>, so steps and slopes are followed without collider friction.
/// Any stick deflection gives full speed. There is no jumping, head bob or stamina.
/// Costs per physics step: two centre rays for the grounded test and five for the floor sample.
/// </summary>
public sealed class MovementController : Behaviour
{
    /// <summary>Height above the player's origin from which the floor rays start, in local units.</summary>
    public const float FloorRayOriginHeight = 0.5f;

    private const float DirectionEpsilon = 0.00001f;
    private const float SnapEpsilonSq = 1e-10f;

    [SerializeField] private float _standingMoveSpeed = 10f;
    [SerializeField] private float _sprintSpeedRate = 3f;
    [SerializeField] private float _crouchSpeedRate = 0.5f;
    [SerializeField] private float _crouchHeightFactor = 0.5f;
    [SerializeField] private float _floorOffsetY;
    [SerializeField] private LayerMask _groundCheck;
    [SerializeField] private LayerMask _standObstacleCheck;
    [SerializeField] private float _rayCastLength = 1.6f;
    [SerializeField] private float _rayCastWidth = 0.4f;

    private Rigidbody? _rig;
    private CapsuleCollider? _coll;
    private Transform? _cameraTransform;
    private float _eyesPosY;
    private float _colliderHeight;
    private Vector3 _gravity;
    private float _currentSpeed;
    private Vector3 _moveDirection;
    private Vector3 _combinedRayCast;
    private bool _isCrouch;
    private bool _isSprint;
    private bool _isEyePositionSet;
    private bool _standingHeightsTaken;

    /// <summary>Raised after every crouch change with the new crouch flag.</summary>
    public event Action<bool>? SetCrouchEvent;

    public Rigidbody? Rig => _rig ??= GetComponent<Rigidbody>();
    public CapsuleCollider? MainCollider => _coll ??= GetComponent<CapsuleCollider>();

    /// <summary>The camera's transform: the live camera's, or that of a camera among the children.</summary>
    public Transform? CamTransform
    {
        get
        {
            if (_cameraTransform is not null) return _cameraTransform;
            var cam = FirstPersonCamera.Instance;
            if (cam is null || !Obj.IsAlive(cam)) cam = GetComponentInChildren<FirstPersonCamera>(includeInactive: true);
            _cameraTransform = cam?.CamTransform;
            return _cameraTransform;
        }
    }

    public bool IsCrouch => _isCrouch;
    public bool IsSprint => _isSprint;
    public float CurrentSpeed => _currentSpeed;
    public Vector3 MoveDirection => _moveDirection;
    public Vector3 Gravity => _gravity;

    /// <summary>True when the centre floor ray hits something.</summary>
    public bool IsGrounded => FloorRaycast(0f, 0f, out _);

    protected override void Start() => TakeStandingHeights();

    // Taken once, at the first frame or at the first crouch change if one comes sooner: a crouch before
    // the first frame would otherwise scale heights of 0, and a later take would read crouched heights.
    private void TakeStandingHeights()
    {
        if (_standingHeightsTaken) return;
        _standingHeightsTaken = true;
        var cam = CamTransform;
        if (!_isEyePositionSet && cam is not null) _eyesPosY = cam.LocalPosition.Y;
        var coll = MainCollider;
        if (coll is not null) _colliderHeight = coll.Height;
    }

    /// <summary>Imposes the standing eyes height now; the crouch factor is not applied until the next crouch change.</summary>
    public void SetEyesPosition(float eyesHeight)
    {
        _isEyePositionSet = true;
        _eyesPosY = eyesHeight;
        SetCameraHeight(eyesHeight);
    }

    /// <summary>Makes the body kinematic (no falling, no moving) or dynamic again; sprint is dropped, crouch kept.</summary>
    public void DisableMovement(bool disable)
    {
        var rig = Rig;
        if (rig is not null) rig.IsKinematic = disable;
        _isSprint = false;
    }

    /// <summary>Sprint held; turning it on while crouching stands up without a headroom test.</summary>
    public void SetSprint(bool isSprint)
    {
        if (isSprint && _isCrouch) SetCrouch(false);
        _isSprint = isSprint;
    }

    /// <summary>Crouches, or stands up when there is headroom; returns the resulting crouch flag.</summary>
    public bool ToggleCrouch()
    {
        if (!_isCrouch) SetCrouch(true);
        else if (CanStand()) SetCrouch(false);
        return _isCrouch;
    }

    /// <summary>Stands up without a headroom test.</summary>
    public void ForceStanding() => SetCrouch(false);

    /// <summary>Runs the movement intent with the current axes (bindable in scenes).</summary>
    public void GroundMove() => SetMoveIntent(InputManager.GetAxis());

    /// <summary>
    /// The per-frame intent: a unit horizontal direction from the camera's view and the axes, and the
    /// speed for the next physics step. Sprinting runs straight ahead in the look direction.
    /// </summary>
    public void SetMoveIntent(Vector2 axis)
    {
        _moveDirection = Vector3.Zero;
        var cam = CamTransform ?? Transform;
        var forward = cam.Forward;
        forward.Y = 0f;
        forward = NormalizedOrZero(forward);
        var right = cam.Right;

        var direction = _isSprint ? forward : forward * axis.Y + right * axis.X;
        direction = NormalizedOrZero(direction);
        var length = direction.Length();
        var unit = NormalizedOrZero(direction);
        _moveDirection = new Vector3(unit.X, 0f, unit.Z);

        _currentSpeed = length * _standingMoveSpeed;
        if (_isCrouch) _currentSpeed = length * _standingMoveSpeed * _crouchSpeedRate;
        else if (_isSprint) _currentSpeed = _standingMoveSpeed * _sprintSpeedRate * 0.5f;
    }

    /// <summary>The physics step: gravity while airborne, velocity, floor sampling and the snap to the floor.</summary>
    public void HandleNormalPhysics()
    {
        var rig = Rig;
        if (rig is null) return;
        if (!IsGrounded) _gravity += Vec.Up * (Physics.Gravity.Y * Time.FixedDeltaTime);
        rig.Velocity = _moveDirection * _currentSpeed + _gravity;

        var floor = FindFloor();
        if (!IsGrounded) return;
        var position = rig.Position;
        var target = new Vector3(position.X, floor.Y + _floorOffsetY, position.Z);
        if (Vector3.DistanceSquared(target, position) >= SnapEpsilonSq && rig.Velocity.Y <= 0f)
        {
            rig.MovePosition(target);
            _gravity.Y = 0f;
        }
    }

    /// <summary>Crouches or stands: sprint ends on crouching; eyes and capsule scale by the crouch factor.</summary>
    public void SetCrouch(bool isCrouch)
    {
        TakeStandingHeights();
        if (isCrouch) _isSprint = false;
        _isCrouch = isCrouch;
        var factor = isCrouch ? _crouchHeightFactor : 1f;
        SetCameraHeight(_eyesPosY * factor);
        var coll = MainCollider;
        if (coll is not null) coll.Height = _colliderHeight * factor;
        SetCrouchEvent?.Invoke(isCrouch);
    }

    /// <summary>Nothing on the stand-obstacle layers within the standing capsule's top above the origin.</summary>
    public bool CanStand()
    {
        TakeStandingHeights();
        var coll = MainCollider;
        var length = (coll?.Center.Y ?? 0f) + _colliderHeight * 0.5f;
        return !Physics.Raycast(Transform.Position, Vec.Up, out _, length, _standObstacleCheck, QueryTriggerInteraction.Ignore);
    }

    private Vector3 FindFloor()
    {
        FloorRaycast(0f, 0f, out _combinedRayCast);
        var hits = 1;
        var w = _rayCastWidth;
        GetFloorAverage(w, 0f, ref hits);
        GetFloorAverage(-w, 0f, ref hits);
        GetFloorAverage(0f, w, ref hits);
        GetFloorAverage(0f, -w, ref hits);
        return _combinedRayCast / hits;
    }

    private void GetFloorAverage(float offsetX, float offsetZ, ref int hits)
    {
        if (!FloorRaycast(offsetX, offsetZ, out var point)) return;
        _combinedRayCast += point;
        hits++;
    }

    /// <summary>
    /// The floor hit under a point of the player's local plane (zero when nothing is hit). Whether it hit
    /// is reported apart, so a floor hit exactly at the world origin still counts as floor.
    /// </summary>
    private bool FloorRaycast(float offsetX, float offsetZ, out Vector3 point)
    {
        var origin = Transform.TransformPoint(new Vector3(offsetX, FloorRayOriginHeight, offsetZ));
        var hit = Physics.Raycast(origin, Vec.Down, out var info, _rayCastLength, _groundCheck, QueryTriggerInteraction.Ignore);
        point = hit ? info.Point : Vector3.Zero;
        return hit;
    }

    private void SetCameraHeight(float height)
    {
        var cam = CamTransform;
        if (cam is null) return;
        var p = cam.LocalPosition;
        cam.LocalPosition = new Vector3(p.X, height, p.Z);
    }

    private static Vector3 NormalizedOrZero(Vector3 v)
    {
        var length = v.Length();
        return length > DirectionEpsilon ? v / length : Vector3.Zero;
    }
}
