using Gloam.Engine.Navigation;
using Gloam.Engine.Physics;
using Gloam.Game.Hunters;

namespace Gloam.Game.Actions;

/// <summary>Makes <c>_target</c> a child of <c>_parent</c>, keeping its world position, rotation and scale.</summary>
public sealed class ParentAction : InstantAction
{
    [SerializeField] private GameObject? _target;
    [SerializeField] private GameObject? _parent;

    public override void PlayInstantly() => _target!.Transform.SetParent(_parent?.Transform, worldPositionStays: true);
}

/// <summary>Sets one bool parameter of an animation controller.</summary>
public sealed class AnimatorParameterAction : InstantAction
{
    [SerializeField] private AnimatorController? _anim;
    [SerializeField] private string _paramName = "";
    [SerializeField] private bool _paramValue;

    public override void PlayInstantly() => _anim!.SetBool(_paramName, _paramValue);
}

/// <summary>Enables or disables a component (<c>_disable</c> true switches it off).</summary>
public sealed class EnableComponentAction : InstantAction
{
    [SerializeField] private bool _disable;
    [SerializeField] private Component? _component;

    public override void PlayInstantly()
    {
        if (_component is Behaviour behaviour) behaviour.Enabled = !_disable;
        else Log.Error("Component of " + Name + " has no enabled flag.");
    }
}

/// <summary>Enables or disables a navigation agent (<c>_disable</c> true switches it off).</summary>
public sealed class EnableNavAgentAction : InstantAction
{
    [SerializeField] private bool _disable;
    [SerializeField] private NavMeshAgent? _component;

    public override void PlayInstantly() => _component!.Enabled = !_disable;
}

/// <summary>Activates or deactivates an object.</summary>
public sealed class EnableObjectAction : InstantAction
{
    [SerializeField] private GameObject? _targetObject;
    [SerializeField] private bool _enable;

    public override void PlayInstantly() => _targetObject!.SetActive(_enable);
}

/// <summary>Switches a collider on or off. Has no instant form.</summary>
public sealed class ColliderAction : MyAction
{
    [SerializeField] private Collider? _collider;
    [SerializeField] private bool _enable;

    protected override void Play()
    {
        CallStartEvent();
        _collider!.Enabled = _enable;
        CallEndEvent();
    }
}

/// <summary>Makes bodies kinematic (<c>_disable</c> true: they no longer react to physics) or dynamic again.</summary>
public sealed class RigidbodyAction : InstantAction
{
    [SerializeField] private Rigidbody[] _rigs = Array.Empty<Rigidbody>();
    [SerializeField] private bool _disable;

    public override void PlayInstantly()
    {
        foreach (var rig in _rigs) rig.IsKinematic = _disable;
    }
}

/// <summary>Moves and turns a body onto a marker through the physics engine (applied at its next step).</summary>
public sealed class RigidbodySetTransformAction : InstantAction
{
    [SerializeField] private Rigidbody? _rigidbody;
    [SerializeField] private Transform? _dummyNewPosition;

    public override void PlayInstantly()
    {
        _rigidbody!.MovePosition(_dummyNewPosition!.Position);
        _rigidbody.MoveRotation(_dummyNewPosition.Rotation);
    }
}
