namespace Gloam.Game.Actions;

/// <summary>
/// The shape the transform actions share: <c>_animTime</c> seconds along <c>_ease</c> (clamped).
/// Play fires StartEvent, reads the start values in <see cref="Begin"/>, then starts the animation;
/// each step hands <see cref="Apply"/> the eased progress.
/// </summary>
public abstract class EasedTransformAction : TimedAction
{
    [SerializeField] private float _animTime;
    [SerializeField] private AnimationCurve? _ease;

    protected sealed override float Duration => _animTime;

    protected sealed override void Play()
    {
        CallStartEvent();
        Begin();
        StartAnimation();
    }

    protected sealed override void Step(float progress) => Apply(Ease(_ease, progress));

    /// <summary>Reads the start (and any computed end) values, just before the first step.</summary>
    protected abstract void Begin();

    /// <summary>Applies one step at the eased progress <paramref name="e"/> (0 to 1).</summary>
    protected abstract void Apply(float e);
}

/// <summary>Moves the target's local position to <c>_finalLocalPosition</c> over <c>_animTime</c> along <c>_ease</c>.</summary>
public sealed class MoveAction : EasedTransformAction
{
    [SerializeField] private GameObject? _target;
    [SerializeField] private Vector3 _finalLocalPosition;
    private Vector3 _startPos;

    protected override void Begin() => _startPos = _target!.Transform.LocalPosition;

    protected override void Apply(float e) =>
        _target!.Transform.LocalPosition = _startPos + (_finalLocalPosition - _startPos) * e;

    protected override void Finish() => _target!.Transform.LocalPosition = _finalLocalPosition;

    public override void PlayInstantly() => _target!.Transform.LocalPosition = _finalLocalPosition;
}

/// <summary>
/// Moves the target's world position onto a marker, once per physics step, following the marker if it moves.
/// </summary>
public sealed class MovePhysicsAction : EasedTransformAction
{
    [SerializeField] private GameObject? _target;
    [SerializeField] private Transform? _dummyPosHolder;
    private Vector3 _startPos;

    protected override bool StepsOnPhysics => true;

    protected override void Begin() => _startPos = _target!.Transform.Position;

    protected override void Apply(float e) =>
        _target!.Transform.Position = Vector3.Lerp(_startPos, _dummyPosHolder!.Position, e);

    protected override void Finish() => _target!.Transform.Position = _dummyPosHolder!.Position;

    public override void PlayInstantly() => Finish();
}

/// <summary>Turns the target's local rotation to <c>_finalLocalEulerRotation</c> (degrees).</summary>
public sealed class RotateAction : EasedTransformAction
{
    [SerializeField] private GameObject? _target;
    [SerializeField] private Vector3 _finalLocalEulerRotation;
    private Quaternion _finalRotation;
    private Quaternion _startRot;

    protected override void Begin()
    {
        _finalRotation = Rotation.Euler(_finalLocalEulerRotation);
        _startRot = _target!.Transform.LocalRotation;
    }

    protected override void Apply(float e) =>
        _target!.Transform.LocalRotation = Rotation.Lerp(_startRot, _finalRotation, e);

    protected override void Finish() => _target!.Transform.LocalRotation = _finalRotation;

    public override void PlayInstantly() => _target!.Transform.LocalRotation = Rotation.Euler(_finalLocalEulerRotation);
}

/// <summary>Turns <c>_rotateObject</c> to look at <c>_target</c>, optionally about the vertical axis only.</summary>
public sealed class RotateToTargetAction : EasedTransformAction
{
    [SerializeField] private GameObject? _rotateObject;
    [SerializeField] private GameObject? _target;
    [SerializeField] private bool _yAxisOnly;
    private Quaternion _startRotation;
    private Quaternion _endRotation;

    protected override void Begin()
    {
        _startRotation = _rotateObject!.Transform.Rotation;
        _endRotation = LookRotation();
    }

    protected override void Apply(float e) =>
        _rotateObject!.Transform.Rotation = Rotation.Lerp(_startRotation, _endRotation, e);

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
public sealed class ScaleAction : EasedTransformAction
{
    [SerializeField] private GameObject? _target;
    [SerializeField] private Vector3 _finalScale;
    private Vector3 _startScale;

    protected override void Begin() => _startScale = _target!.Transform.LocalScale;

    protected override void Apply(float e) =>
        _target!.Transform.LocalScale = _startScale + (_finalScale - _startScale) * e;

    protected override void Finish() => _target!.Transform.LocalScale = _finalScale;

    public override void PlayInstantly() => _target!.Transform.LocalScale = _finalScale;
}

/// <summary>Moves and turns the target's local transform together. Has no instant form.</summary>
public sealed class AnimateTransformAction : EasedTransformAction
{
    [SerializeField] private GameObject? _target;
    [SerializeField] private Vector3 _finalLocalPosition;
    [SerializeField] private Vector3 _finalLocalEulerRotation;
    private Quaternion _finalRotation;
    private Vector3 _startPos;
    private Quaternion _startRot;

    protected override void Begin()
    {
        _finalRotation = Rotation.Euler(_finalLocalEulerRotation);
        _startPos = _target!.Transform.LocalPosition;
        _startRot = _target.Transform.LocalRotation;
    }

    protected override void Apply(float e)
    {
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
public sealed class AnimTransformDummyAction : EasedTransformAction
{
    [SerializeField] private GameObject? _target;
    [SerializeField] private Transform? _endPointDummy;
    private Vector3 _startPos;
    private Quaternion _startRot;

    protected override void Begin()
    {
        _startPos = _target!.Transform.Position;
        _startRot = _target.Transform.Rotation;
    }

    protected override void Apply(float e)
    {
        var marker = _endPointDummy!;
        _target!.Transform.SetPositionAndRotation(
            Vector3.Lerp(_startPos, marker.Position, e),
            Rotation.Lerp(_startRot, marker.Rotation, e));
    }

    protected override void Finish() => _target!.Transform.SetPositionAndRotation(_endPointDummy!.Position, _endPointDummy.Rotation);

    public override void PlayInstantly() => Finish();
}
