using System.Numerics;

namespace Gloam.Engine.Animation;

/// <summary>
/// Moves a character built of primitives (a body with head, arms and legs as child objects) from the
/// bool parameters of its <see cref="Animator"/>: walking and running swing the limbs and bob the body,
/// crouching or sitting lowers the body and bends the legs, idling breathes, looking around turns the
/// head, and any trigger (or one of <c>_gestureTriggers</c>) raises the arms for a moment.
/// Each pose blends in over <c>_blendTime</c>, so a parameter change is visible but never a jump.
/// Runs in LateUpdate after game code has set the parameters; no allocation per frame.
/// </summary>
public sealed class ProceduralMotion : Behaviour
{
    [SerializeField] private Animator? _animator;
    [SerializeField] private Transform? _body;
    [SerializeField] private Transform? _head;
    [SerializeField] private Transform? _leftArm;
    [SerializeField] private Transform? _rightArm;
    [SerializeField] private Transform? _leftLeg;
    [SerializeField] private Transform? _rightLeg;

    [SerializeField] private string _walkParam = "Walk";
    [SerializeField] private string _runParam = "Run";
    [SerializeField] private string _crouchParam = "Crouch";
    [SerializeField] private string _idleParam = "Idle";
    [SerializeField] private string _lookAroundParam = "Standing";
    [SerializeField] private string[] _gestureTriggers = Array.Empty<string>();

    [SerializeField] private float _walkCycleRate = 1.6f;
    [SerializeField] private float _runCycleRate = 2.6f;
    [SerializeField] private float _swingDegrees = 30f;
    [SerializeField] private float _bobHeight = 0.05f;
    [SerializeField] private float _crouchDepth = 0.4f;
    [SerializeField] private float _gestureTime = 1.2f;
    [SerializeField] private float _blendTime = 0.2f;

    private int _walkId, _runId, _crouchId, _idleId, _lookId;
    private int[] _gestureIds = Array.Empty<int>();
    private Pose _bodyRest, _headRest, _leftArmRest, _rightArmRest, _leftLegRest, _rightLegRest;
    private float _walk, _run, _crouch, _idle, _look;
    private float _phase, _time, _gestureLeft;
    private bool _isInit;

    private readonly record struct Pose(Vector3 Position, Quaternion Rotation);

    /// <summary>Current blend weights, 0..1 (for tests and debugging views).</summary>
    public float WalkWeight => _walk;
    public float RunWeight => _run;
    public float CrouchWeight => _crouch;
    public float IdleWeight => _idle;
    public bool IsGesturing => _gestureLeft > 0f;

    private Animator? Anim => _animator ??= GetComponent<Animator>();

    protected override void Start() => Init();

    private void Init()
    {
        if (_isInit) return;
        _isInit = true;
        _walkId = Animator.StringToHash(_walkParam);
        _runId = Animator.StringToHash(_runParam);
        _crouchId = Animator.StringToHash(_crouchParam);
        _idleId = Animator.StringToHash(_idleParam);
        _lookId = Animator.StringToHash(_lookAroundParam);
        _gestureIds = new int[_gestureTriggers.Length];
        for (int i = 0; i < _gestureIds.Length; i++) _gestureIds[i] = Animator.StringToHash(_gestureTriggers[i]);
        _bodyRest = Rest(_body);
        _headRest = Rest(_head);
        _leftArmRest = Rest(_leftArm);
        _rightArmRest = Rest(_rightArm);
        _leftLegRest = Rest(_leftLeg);
        _rightLegRest = Rest(_rightLeg);

        static Pose Rest(Transform? t) => t is null ? default : new Pose(t.LocalPosition, t.LocalRotation);
    }

    protected override void LateUpdate()
    {
        var anim = Anim;
        if (anim is null) return;
        Init();
        var dt = Time.DeltaTime * anim.Speed;
        _time += dt;

        var k = _blendTime <= 0f ? 1f : Mathf.Clamp01(dt / _blendTime);
        _walk = Mathf.Lerp(_walk, anim.GetBool(_walkId) ? 1f : 0f, k);
        _run = Mathf.Lerp(_run, anim.GetBool(_runId) ? 1f : 0f, k);
        _crouch = Mathf.Lerp(_crouch, anim.GetBool(_crouchId) ? 1f : 0f, k);
        _idle = Mathf.Lerp(_idle, anim.GetBool(_idleId) ? 1f : 0f, k);
        _look = Mathf.Lerp(_look, anim.GetBool(_lookId) ? 1f : 0f, k);

        if (TakeGestureTrigger(anim)) _gestureLeft = _gestureTime;
        else if (_gestureLeft > 0f) _gestureLeft = MathF.Max(0f, _gestureLeft - dt);

        var moving = MathF.Max(_walk, _run);
        var rate = Mathf.LerpUnclamped(_walkCycleRate, _runCycleRate, _run);
        _phase = (_phase + dt * rate) % 1f;
        var s = MathF.Sin(_phase * MathF.Tau);

        var swing = s * _swingDegrees * moving * (1f + 0.5f * _run) * (1f - 0.6f * _crouch);
        var bob = MathF.Abs(s) * _bobHeight * moving
                  + MathF.Sin(_time * MathF.Tau * 0.3f) * 0.01f * _idle;
        var lean = 10f * _run;
        var kneel = 60f * _crouch;
        var gesture = GestureWeight() * 150f;
        var headYaw = MathF.Sin(_time * MathF.Tau * 0.25f) * 40f * _look;
        var headPitch = 10f * _idle;

        Apply(_body, _bodyRest, new Vector3(0f, bob - _crouchDepth * _crouch, 0f), new Vector3(lean, 0f, 0f));
        Apply(_head, _headRest, Vector3.Zero, new Vector3(headPitch, headYaw, 0f));
        Apply(_leftArm, _leftArmRest, Vector3.Zero, new Vector3(swing - gesture, 0f, 0f));
        Apply(_rightArm, _rightArmRest, Vector3.Zero, new Vector3(-swing - gesture, 0f, 0f));
        Apply(_leftLeg, _leftLegRest, Vector3.Zero, new Vector3(-swing - kneel, 0f, 0f));
        Apply(_rightLeg, _rightLegRest, Vector3.Zero, new Vector3(swing - kneel, 0f, 0f));
    }

    private bool TakeGestureTrigger(Animator anim)
    {
        if (_gestureIds.Length == 0) return anim.ConsumeAnyTrigger();
        var taken = false;
        for (int i = 0; i < _gestureIds.Length; i++) taken |= anim.ConsumeTrigger(_gestureIds[i]);
        return taken;
    }

    // Rises over the first fifth of the gesture, holds, and falls over the last fifth.
    private float GestureWeight()
    {
        if (_gestureLeft <= 0f || _gestureTime <= 0f) return 0f;
        var t = 1f - _gestureLeft / _gestureTime;
        return Mathf.Clamp01(MathF.Min(t, 1f - t) * 5f);
    }

    private static void Apply(Transform? t, Pose rest, Vector3 offset, Vector3 euler)
    {
        if (t is null) return;
        t.LocalPosition = rest.Position + offset;
        t.LocalRotation = rest.Rotation * Rotation.Euler(euler);
    }
}
