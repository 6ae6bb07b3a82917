using System.Collections;
using Gloam.Engine.Physics;
using Gloam.Game.Player;

namespace Gloam.Game.Objects;

/// <summary>
/// An object that goes into the inventory: taken by the player, it flies into its hand view in 0.15 s
/// and is destroyed (state 1, "picked up"), or is destroyed at once when there is no hand view.
/// Restored in state 1 it starts inactive.
/// </summary>
public class PickableObject : InteractiveObject
{
    public const float PickupAnimTime = 0.15f;
    public const int PickedUpState = 1;

    private ObjectDummyView? _dummy;
    private bool _isInUse;
    private Collider? _coll;
    private bool _isColliderLookedUp;

    public bool IsInUse => _isInUse;

    // Once taken the item is in the inventory, even while it still flies (or when it had no hand view
    // and was destroyed at once): a checkpoint then must not bring it back lying beside the carried one.
    public override int SavedState => _isInUse ? PickedUpState : State;

    private Collider? Coll
    {
        get
        {
            if (!_isColliderLookedUp)
            {
                _isColliderLookedUp = true;
                _coll = GetComponent<Collider>();
            }
            return _coll;
        }
    }

    public override void Interact(ObjectData? objectInHands)
    {
        if (_isInUse) return;
        var player = Character.Instance;
        _dummy = Obj.IsAlive(player) ? player!.OnPickupObject(this) : null;
        if (_dummy is not null)
        {
            StopAllRoutines();
            StartRoutine(PickupRoutine(_dummy));
        }
        else
        {
            Obj.Destroy(GameObject);
        }
        _isInUse = true;
        OnActivated();
        if (Coll is { } coll) coll.Enabled = false;
    }

    protected override void PrepareState(int state)
    {
        base.PrepareState(state);
        if (state == PickedUpState) GameObject.SetActive(false);
    }

    private IEnumerator PickupRoutine(ObjectDummyView dummy)
    {
        var timer = PickupAnimTime;
        var startPosition = Transform.Position;
        var startRotation = Transform.Rotation;
        while (timer > 0f)
        {
            var t = Mathf.Clamp01(1f - timer / PickupAnimTime);
            var target = dummy.Transform;
            Transform.Position = Vector3.Lerp(startPosition, target.Position, t);
            Transform.Rotation = Quaternion.Lerp(startRotation, target.Rotation, t);
            timer -= Time.DeltaTime;
            yield return WaitForEndOfFrame.Instance;
        }
        ChangeState(PickedUpState);
        Obj.Destroy(GameObject);
        // The hands may have been emptied or given another item while it flew.
        if (IsHeld(Info)) dummy.Show(true);
    }

    private static bool IsHeld(ObjectData? item)
    {
        var player = Character.Instance;
        var held = Obj.IsAlive(player) && player!.IntController is { } controller ? controller.ObjectInHands : InventoryManager.GetItemInHands();
        return item is not null && held is not null && held.UniqueName == item.UniqueName;
    }
}
