/*
 * Turns the overlaps and contacts left by a physics step into callbacks on behaviours. Step runs
 * DetectTriggers after Solve, so pairs are judged at the positions bodies were pushed to, then
 * DeliverEvents compares this step's pairs with the last step's. Pairs are keyed by collider slot,
 * and the previous and current sets swap roles each step. Events are gathered into one list before
 * any callback runs, because a handler may add or remove colliders and so change the sets and
 * slots.
 */
using System.Numerics;

namespace Gloam.Engine.Physics;

// Contacts after a step: trigger enter/stay/exit and collision enter, sent once the step is done.
public sealed partial class PhysicsWorld
{
    // ================================================================ triggers and events

    private void DetectTriggers()
    {
        _triggerCur.Clear();
        for (int i = 0; i < _dynamicList.Count; i++)
        {
            var p = _dynamicList[i];
            var c = _colliders[p];
            if (c is null) continue;
            Candidates(_shapes[p].Min, _shapes[p].Max);
            for (int j = 0; j < _candidates.Count; j++)
            {
                var q = _candidates[j];
                if (q == p) continue;
                ref readonly var sp = ref _shapes[p];
                ref readonly var sq = ref _shapes[q];
                if (!sp.IsTrigger && !sq.IsTrigger) continue;
                // When both sides are dynamic, each turns up as the other's candidate; only the
                // lower slot tests the pair. With slots 3 and 7, p=3 tests it and p=7 skips it.
                if (_dynamic[q] && q < p) continue;
                var cq = _colliders[q]!;
                // Colliders of one body never trigger each other.
                if (c._body is not null && c._body == cq._body) continue;
                // A collider with a broken shape has no layer bit but keeps its layer number, so
                // the mask test only catches it as q; the second test catches it as p.
                if ((_layerCollides[sp.Layer] & sq.LayerBit) == 0 || sp.LayerBit == 0) continue;
                if (Geometry.Overlaps(sp, sq)) _triggerCur.Add(Key(p, q));
            }
        }
    }

    private void DeliverEvents()
    {
        _events.Clear();
        // Exits of colliders removed since the last delivery go first. EndPairsOf already took
        // their keys out of _triggerPrev, so the loop below neither repeats them nor looks up an
        // emptied slot.
        _events.AddRange(_pendingExits);
        _pendingExits.Clear();
        foreach (var key in _triggerPrev)
        {
            if (_triggerCur.Contains(key)) continue;
            var a = _colliders[KeyA(key)]!;
            var b = _colliders[KeyB(key)]!;
            _events.Add(new ContactEvent(EventKind.TriggerExit, a, a._body, b, b._body));
        }
        foreach (var key in _triggerCur)
        {
            var a = _colliders[KeyA(key)]!;
            var b = _colliders[KeyB(key)]!;
            // A pair overlapping in steps 5 and 6 but not 7 gives Enter, Stay, then Exit.
            var kind = _triggerPrev.Contains(key) ? EventKind.TriggerStay : EventKind.TriggerEnter;
            _events.Add(new ContactEvent(kind, a, a._body, b, b._body));
        }
        (_triggerPrev, _triggerCur) = (_triggerCur, _triggerPrev);
        // After the swap this is the older set, emptied for reuse. Swapping before the callbacks
        // matters: a handler that removes a collider makes EndPairsOf search _triggerPrev, which
        // must already hold this step's pairs.
        _triggerCur.Clear();
        _events.AddRange(_newContacts);
        _newContacts.Clear();
        (_touchPrev, _touchCur) = (_touchCur, _touchPrev);
        _touchCur.Clear();

        if (_events.Count == 0) return;
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                if (e.Kind == EventKind.CollisionEnter)
                {
                    // A contact is built only for a side that has a receiver: walking into walls reports nothing and allocates nothing.
                    var ci = e.Contact;
                    if (HasCollisionReceiver(e.A, e.ABody))
                        Send(e.A, e.ABody, e.B, e.Kind, new Collision(e.B, new ContactPoint(ci.Point, ci.Normal, -ci.Depth, e.A, e.B), e.RelativeVelocity));
                    // The normal points from B towards A and the velocity is A's minus B's, so
                    // both are negated for B. Depth is negated for both sides: 0.02 of penetration
                    // is passed as -0.02.
                    if (HasCollisionReceiver(e.B, e.BBody))
                        Send(e.B, e.BBody, e.A, e.Kind, new Collision(e.A, new ContactPoint(ci.Point, -ci.Normal, -ci.Depth, e.B, e.A), -e.RelativeVelocity));
                }
                else
                {
                    Send(e.A, e.ABody, e.B, e.Kind, null);
                    Send(e.B, e.BBody, e.A, e.Kind, null);
                }
            }
        }
        finally
        {
            _events.Clear();
        }
    }

    /// <summary>
    /// Caches the reflection result per behaviour type, shared by all worlds.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> ReceivesCollisions = new();

    /// <summary>True when a behaviour that <see cref="Send"/> would reach has its own OnCollisionEnter.</summary>
    private static bool HasCollisionReceiver(Collider self, Rigidbody? body)
    {
        var go = self.GameObjectOrNull;
        if (go is not null && HasCollisionReceiver(go)) return true;
        var bgo = body?.GameObjectOrNull;
        return bgo is not null && bgo != go && HasCollisionReceiver(bgo);
    }

    // Looked up when a collider joins the world (the scene's load), so the first contact does not pay for the reflection.
    private static void LearnReceivers(GameObject? go)
    {
        if (go is null) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b and not Collider) ReceivesCollisions.GetOrAdd(b.GetType(), OverridesCollisionEnter);
    }

    /// <summary>
    /// GetMethod finds the most derived version, so an override inherited from an intermediate base
    /// class counts too.
    /// </summary>
    private static readonly Func<Type, bool> OverridesCollisionEnter = static t =>
        t.GetMethod(nameof(Behaviour.OnCollisionEnter), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, [typeof(Collision)])?.DeclaringType != typeof(Behaviour);

    private static bool HasCollisionReceiver(GameObject go)
    {
        if (!go.ActiveInHierarchy) return false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Must accept every behaviour SendTo would call; a stricter filter here would silently
            // lose collision events.
            if (comps[i] is not Behaviour b || b is Collider || !b.IsActiveAndEnabled) continue;
            if (ReceivesCollisions.GetOrAdd(b.GetType(), OverridesCollisionEnter)) return true;
        }
        return false;
    }

    /// <summary>To every active, enabled behaviour on the collider's object, then on its body's object if that is another.</summary>
    private static void Send(Collider self, Rigidbody? body, Collider other, EventKind kind, Collision? collision)
    {
        var go = self.GameObjectOrNull;
        if (go is not null) SendTo(go, other, kind, collision);
        var bgo = body?.GameObjectOrNull;
        if (bgo is not null && bgo != go) SendTo(bgo, other, kind, collision);
    }

    private static void SendTo(GameObject go, Collider other, EventKind kind, Collision? collision)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Checked again for each component, since the previous handler may have deactivated
            // the object.
            if (!go.ActiveInHierarchy) return;
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled || b is Collider) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: b.OnTriggerEnter(other); break;
                    case EventKind.TriggerStay: b.OnTriggerStay(other); break;
                    case EventKind.TriggerExit: b.OnTriggerExit(other); break;
                    case EventKind.CollisionEnter: b.OnCollisionEnter(collision!); break;
                }
            }
            catch (Exception ex)
            {
                // A throwing handler is logged and the loop goes on, so the remaining behaviours
                // and events are still served.
                Log.Exception(ex);
            }
        }
    }
}
