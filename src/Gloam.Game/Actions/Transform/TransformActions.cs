namespace Gloam.Game;

/// <summary>Moves the target's local position to <c>_finalLocalPosition</c> over <c>_animTime</c> along <c>_ease</c>.</summary>
public sealed class MoveAction : TimedAction
{
    [SerializeField] private GameObject? _target;
    [SerializeField] private Vector3 _finalLocalPosition;
    [SerializeField] private float _animTime;
    [SerializeField] private AnimationCurve? _ease;
    private Vector3 _startPos;

    protected override float Duration => _animTime;

    protected override void Play()
    {
        CallStartEvent();
        _startPos = _target!.Transform.LocalPosition;
        StartAnimation();
    }

    protected override void Step(float progress) =>
        _target!.Transform.LocalPosition = _startPos + (_finalLocalPosition - _startPos) * Ease(_ease, progress);

    protected override void Finish() => _target!.Transform.LocalPosition = _finalLocalPosition;

    public override void PlayInstantly() => _target!.Transform.LocalPosition = _finalLocalPosition;
}

/// <summary>
/// Moves the target's world position onto a marker, once per physics step, following the marker if it moves.
/// </summary>
public sealed class MovePhysicsAction : TimedAction
{
    [SerializeField] private GameObject? _target;
    [SerializeField] private Transform? _dummyPosHolder;
    [SerializeField] private float _animTime;
    [SerializeField] private AnimationCurve? _ease;
    private Vector3 _startPos;

    protected override float Duration => _animTime;
    protected override bool StepsOnPhysics => true;

    protected override void Play()
    {
        CallStartEvent();
        _startPos = _target!.Transform.Position;
        StartAnimation();
    }

    protected override void Step(float progress) =>
        _target!.Transform.Position = Vector3.Lerp(_startPos, _dummyPosHolder!.Position, Ease(_ease, progress));

    protected override void Finish() => _target!.Transform.Position = _dummyPosHolder!.Position;

    public override void PlayInstantly() => Finish();
}

/// <summary>Turns the target's local rotation to <c>_finalLocalEulerRotation</c> (degrees).</summary>
public sealed class RotateAction : TimedAction
{
    [SerializeField] private GameObject? _target;
    [SerializeField] private Vector3 _finalLocalEulerRotation;
    [SerializeField] private float _animTime;
    [SerializeField] private AnimationCurve? _ease;
    private Quaternion _finalRotation;
    private Quaternion _startRot;

    protected override float Duration => _animTime;

    protected override void Play()
    {
        CallStartEvent();
        _finalRotation = Rotation.Euler(_finalLocalEulerRotation);
        _startRot = _target!.Transform.LocalRotation;
        StartAnimation();
    }

    protected override void Step(float progress) =>
        _target!.Transform.LocalRotation = Rotation.Lerp(_startRot, _finalRotation, Ease(_ease, progress));

    protected override void Finish() => _target!.Transform.LocalRotation = _finalRotation;

    public override void PlayInstantly() => _target!.Transform.LocalRotation = Rotation.Euler(_finalLocalEulerRotation);
}

/// <summary>Turns <c>_rotateObject</c> to look at <c>_target</c>, optionally about the vertical axis only.</summary>
public sealed class RotateToTargetAction : TimedAction
{
    [SerializeField] private GameObject? _rotateObject;
    [SerializeField] private GameObject? _target;
    [SerializeField] private bool _yAxisOnly;
    [SerializeField] private float _animTime;
    [SerializeField] private AnimationCurve? _ease;
    private Quaternion _startRotation;
    private Quaternion _endRotation;

    protected override float Duration => _animTime;

    protected override void Play()
    {
        CallStartEvent();
        _startRotation = _rotateObject!.Transform.Rotation;
        _endRotation = LookRotation();
        StartAnimation();
    }

    protected override void Step(float progress) =>
        _rotateObject!.Transform.Rotation = Rotation.Lerp(_startRotation, _endRotation, Ease(_ease, progress));

    protected override void Finish() => _rotateObject!.Transform.Rotation = _endRotation;

    public override void PlayInstantly() => _rotateObject!.Transform.Rotation = LookRotation();

    private Quaternion LookRotation()
    {
        var direction = _target!.Transform.Position - _rotateObject!.Transform.Position;
        var length = direction.Length();
        direction = length > 0.00001f ? direction / length : Vector3.Zero;
        if (_yAxisOnly) direction.Y = 0f;
        // A zero direction (target straight above with the vertical axis removed) looks nowhere: identity.
        return Rotation.LookRotation(direction, Vec.Up);
    }
}

/// <summary>Scales the target's local scale to <c>_finalScale</c>.</summary>
public sealed class ScaleAction : TimedAction
{
    [SerializeField] private GameObject? _target;
    [SerializeField] private Vector3 _finalScale;
    [SerializeField] private float _animTime;
    [SerializeField] private AnimationCurve? _ease;
    private Vector3 _startScale;

    protected override float Duration => _animTime;

    protected override void Play()
    {
        CallStartEvent();
        _startScale = _target!.Transform.LocalScale;
        StartAnimation();
    }

    protected override void Step(float progress) =>
        _target!.Transform.LocalScale = _startScale + (_finalScale - _startScale) * Ease(_ease, progress);

    protected override void Finish() => _target!.Transform.LocalScale = _finalScale;

    public override void PlayInstantly() => _target!.Transform.LocalScale = _finalScale;
}

/// <summary>Moves and turns the target's local transform together. Has no instant form.</summary>
public sealed class AnimateTransformAction : TimedAction
{
    [SerializeField] private GameObject? _target;
    [SerializeField] private Vector3 _finalLocalPosition;
    [SerializeField] private Vector3 _finalLocalEulerRotation;
    [SerializeField] private float _animTime;
    [SerializeField] private AnimationCurve? _ease;
    private Quaternion _finalRotation;
    private Vector3 _startPos;
    private Quaternion _startRot;

    protected override float Duration => _animTime;

    protected override void Play()
    {
        CallStartEvent();
        _finalRotation = Rotation.Euler(_finalLocalEulerRotation);
        _startPos = _target!.Transform.LocalPosition;
        _startRot = _target.Transform.LocalRotation;
        StartAnimation();
    }

    protected override void Step(float progress)
    {
        var e = Ease(_ease, progress);
        var t = _target!.Transform;
        t.LocalPosition = _startPos + (_finalLocalPosition - _startPos) * e;
        t.LocalRotation = Rotation.Lerp(_startRot, _finalRotation, e);
    }

    protected override void Finish()
    {
        var t = _target!.Transform;
        t.LocalPosition = _finalLocalPosition;
        t.LocalRotation = _finalRotation;
    }
}

/// <summary>Moves and turns the target onto a marker in world space, following the marker while it moves.</summary>
public sealed class AnimTransformDummyAction : TimedAction
{
    [SerializeField] private GameObject? _target;
    [SerializeField] private Transform? _endPointDummy;
    [SerializeField] private float _animTime;
    [SerializeField] private AnimationCurve? _ease;
    private Vector3 _startPos;
    private Quaternion _startRot;

    protected override float Duration => _animTime;

    protected override void Play()
    {
        CallStartEvent();
        _startPos = _target!.Transform.Position;
        _startRot = _target.Transform.Rotation;
        StartAnimation();
    }

    protected override void Step(float progress)
    {
        var e = Ease(_ease, progress);
        var marker = _endPointDummy!;
        _target!.Transform.SetPositionAndRotation(
            Vector3.Lerp(_startPos, marker.Position, e),
            Rotation.Lerp(_startRot, marker.Rotation, e));
    }

    protected override void Finish() => _target!.Transform.SetPositionAndRotation(_endPointDummy!.Position, _endPointDummy.Rotation);

    public override void PlayInstantly() => Finish();
}
