using Gloam.Game.Hunters;

namespace Gloam.Game.Actions;

/// <summary>
/// Sends a hunter running at the player; within two metres it catches him. It never ends: the capture
/// takes over whatever sequence it was in.
/// </summary>
public sealed class HunterAttackAction : MyAction
{
    [SerializeField] private Hunter? _hunter;
    [SerializeField] private bool _isActive;

    public bool IsActive => _isActive;

    protected override void Play()
    {
        CallStartEvent();
        if (_hunter is null)
        {
            Log.Error("Hunter attack " + Name + " has no hunter.");
            return;
        }
        if (_hunter.AnimatorController is { } anim) anim.SetBool(anim.RunParam, true);
        _isActive = true;
    }

    protected override void Update()
    {
        if (!_isActive || _hunter is null || !Obj.IsAlive(_hunter)) return;
        var prey = Prey.Instance;
        var movement = _hunter.MovementController;
        if (prey is null || movement is null) return;
        var target = prey.GetPosition();
        movement.MoveToPrey(target);
        if (!movement.IsTargetReached(target, HunterMovementController.CatchDistance)) return;
        _isActive = false;
        if (_hunter.AnimatorController is { } anim) anim.SetBool(anim.RunParam, false);
        _hunter.OnPreyCaptured();
        movement.ToPreyCaptureTransform();
        movement.DisableNavigation();
    }
}

/// <summary>Wakes every hunter of the scene (the curse, then the patrol), or calms them all.</summary>
public sealed class ActivateHuntersAction : MyAction
{
    [SerializeField] private bool _deactivate;

    protected override void Play()
    {
        CallStartEvent();
        if (!Apply()) return;
        CallEndEvent();
    }

    public override void PlayInstantly() => Apply();

    private bool Apply()
    {
        var manager = HuntersManager.Instance;
        if (manager is null)
        {
            Log.Error("No Hunters manager in this scene.");
            return false;
        }
        if (_deactivate) manager.DeactivateHunters();
        else manager.ActivateHunters();
        return true;
    }
}
