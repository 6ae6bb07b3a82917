using Gloam.Engine.Physics;
using Gloam.Game.Localization;
using Gloam.Game.Objects;

namespace Gloam.Game.Player;

/// <summary>
/// Points out the interactive object in front of the camera each frame, shows its name and the
/// interact button on the game screen, and hands the object the held item when the player interacts.
/// Only the nearest collider on the mask counts, so an object behind another one cannot be reached.
/// </summary>
public sealed class InteractiveController : Behaviour
{
    [SerializeField] private float _maxDistance;
    [SerializeField] private LayerMask _interactiveMask;
    private ObjectData? _inHandsObject;
    private InteractiveObject? _pointedObject;
    private bool _isDisabled;
    private readonly PointedGlow _glow = new();

    public ObjectData? ObjectInHands => _inHandsObject;

    /// <summary>The object highlighted now, or null.</summary>
    public InteractiveObject? PointedObject => _pointedObject;

    public bool IsDisabled => _isDisabled;

    protected override void Update()
    {
        if (_isDisabled) return;
        var target = FindPointedObject();
        if (target is not null && target.HasActionsNow())
        {
            if (target != _pointedObject) Highlight(target);
        }
        else ResetHighlight();
    }

    // A player switched off (or gone) points at nothing: the prompt and the glow must not stay behind.
    protected override void OnDisable()
    {
        if (_pointedObject is not null && Runtime.HasCurrent) ResetHighlight();
    }

    /// <summary>Uses the pointed object with the held item (null when the hands are empty).</summary>
    public void Interact()
    {
        if (_isDisabled || _pointedObject is null) return;
        if (!Obj.IsAlive(_pointedObject))
        {
            ResetHighlight();
            return;
        }
        var target = _pointedObject;
        target.Interact(_inHandsObject);
    }

    public void SetInHands(ObjectData? intObject)
    {
        _inHandsObject = intObject;
        if (intObject is null) InventoryManager.FreeHands();
        else InventoryManager.SetItemInHands(intObject);
    }

    /// <summary>While disabled no ray is cast; disabling drops the highlight. The held item stays.</summary>
    public void Disable(bool disable)
    {
        _isDisabled = disable;
        if (disable) ResetHighlight();
    }

    private InteractiveObject? FindPointedObject()
    {
        var cam = FirstPersonCamera.Instance;
        if (cam is null || !Obj.IsAlive(cam)) return null;
        var origin = cam.Transform;
        if (!Physics.Raycast(origin.Position, origin.Forward, out var hit, _maxDistance, _interactiveMask)) return null;
        // The component on the hit collider's own object, not one on a parent.
        return hit.Collider?.GameObject.GetComponent<InteractiveObject>();
    }

    private void Highlight(InteractiveObject target)
    {
        _pointedObject = target;
        _glow.Light(target);
        var panel = GameScreen.Panel;
        if (panel is null) return;
        var key = target.Info?.Name ?? "";
        panel.ShowObjectName(LocalizationManager.GetText(key));
        panel.ShowInteractButton(true);
    }

    private void ResetHighlight()
    {
        _pointedObject = null;
        if (_glow.IsLit) _glow.Clear();
        var panel = GameScreen.Panel;
        if (panel is null) return;
        panel.HideObjectName();
        panel.ShowInteractButton(false);
    }
}
