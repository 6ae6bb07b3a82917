using System.Numerics;

namespace Gloam.Engine.Physics;

/// <summary>
/// The physics of one runtime: colliders, rigid bodies, queries and contact events. Stepped once per
/// fixed step, after FixedUpdate.
///
/// Costs. Colliders live in two bounding-volume trees: one for colliders that have never moved (rebuilt
/// only when that set changes) and one for bodies and anything that has moved (rebuilt each step, refitted
/// between steps). A ray or overlap visits O(log n) nodes. Before a query or step the world re-reads
/// transforms only when some transform changed since it last looked (one integer compare otherwise; then
/// one version compare per collider). A step costs, per dynamic body: integration, an optional sweep when
/// it moves farther than its own size, four solver passes of one tree query each, and one transform write.
///
/// Where it stops being exact. Contacts are resolved by pushing bodies apart and removing the velocity
/// into the contact (no rotation from contacts, no stacking solver): small stacks settle, tall ones sag.
/// Friction acts only on floor-like contacts (normal within 45 degrees of up), so bodies slide along walls.
/// Box-against-box reports one contact point. Sweeps of fast bodies and sphere casts treat boxes as grown
/// by the radius with square corners, so they may stop a little early near box corners.
/// Trigger and collision events need one side to be a rigid body or a collider that has moved since it was
/// enabled; two colliders that never moved report nothing to each other.
/// </summary>
public sealed partial class PhysicsWorld
{
    private const float ContactMargin = 0.01f;
    private const int SolverIterations = 4;
    private const float FloorNormalY = 0.7071f;
    private const float BounceThreshold = 1f;

    private readonly Runtime _runtime;
    private Collider?[] _colliders = new Collider?[64];
    private Shape[] _shapes = new Shape[64];
    private bool[] _dynamic = new bool[64];
    private readonly Stack<int> _freeSlots = new();
    private int _slotEnd;
    private readonly List<int> _staticList = new();
    private readonly List<int> _dynamicList = new();
    private readonly Bvh _staticTree = new();
    private readonly Bvh _dynamicTree = new();
    private bool _staticSetDirty;
    private bool _dynamicSetDirty;
    private bool _dynamicMoved;
    private bool _needsSync = true;
    private int _syncedChange;
    private long _stepsDone;
    private readonly List<Rigidbody> _bodies = new();
    private readonly int[] _layerCollides = new int[32];

    // Sized for a busy scene up front, so the first crowded moments allocate nothing mid-play.
    private HashSet<long> _triggerPrev = new(64);
    private HashSet<long> _triggerCur = new(64);
    private HashSet<long> _touchPrev = new(64);
    private HashSet<long> _touchCur = new(64);
    private readonly List<ContactEvent> _pendingExits = new(16);
    private readonly List<ContactEvent> _newContacts = new(32);
    private readonly List<ContactEvent> _events = new(64);
    private readonly List<long> _scratchKeys = new(64);
    private readonly List<int> _candidates = new(64);
    private readonly List<RaycastHit> _hits = new(16);

    internal PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        Array.Fill(_layerCollides, -1);
    }

    /// <summary>World gravity in m/s².</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether queries that say <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public int ColliderCount { get; private set; }
    public int BodyCount => _bodies.Count;

    internal Runtime Runtime => _runtime;

    // ================================================================ registration

    internal void Add(Collider c)
    {
        if (c._proxy >= 0) return;
        int p = _freeSlots.Count > 0 ? _freeSlots.Pop() : _slotEnd++;
        if (p >= _colliders.Length)
        {
            var n = _colliders.Length * 2;
            Array.Resize(ref _colliders, n);
            Array.Resize(ref _shapes, n);
            Array.Resize(ref _dynamic, n);
        }
        _colliders[p] = c;
        c._proxy = p;
        c._bornStep = _stepsDone;
        c._tr = c.GameObject.Transform;
        c._body = Collider.FindBody(c._tr);
        c._body?._colliders.Add(c);
        LearnReceivers(c.GameObject);
        if (c._body is not null) LearnReceivers(c._body.GameObjectOrNull);
        Refresh(p, c);
        _dynamic[p] = c._body is not null;
        if (_dynamic[p]) _dynamicSetDirty = true;
        else _staticSetDirty = true;
        ColliderCount++;
        _needsSync = true;
    }

    internal void Remove(Collider c)
    {
        int p = c._proxy;
        if (p < 0) return;
        EndPairsOf(p, c);
        c._body?._colliders.Remove(c);
        if (_dynamic[p]) _dynamicSetDirty = true;
        else _staticSetDirty = true;
        _colliders[p] = null;
        _dynamic[p] = false;
        _freeSlots.Push(p);
        c._proxy = -1;
        c._body = null;
        ColliderCount--;
        _needsSync = true;
    }

    /// <summary>Ends every trigger pair of a leaving collider with exits delivered at the next step.</summary>
    private void EndPairsOf(int p, Collider c)
    {
        _scratchKeys.Clear();
        foreach (var key in _triggerPrev)
        {
            if (KeyA(key) == p || KeyB(key) == p) _scratchKeys.Add(key);
        }
        foreach (var key in _scratchKeys)
        {
            _triggerPrev.Remove(key);
            var other = _colliders[KeyA(key) == p ? KeyB(key) : KeyA(key)]!;
            _pendingExits.Add(new ContactEvent(EventKind.TriggerExit, c, c._body, other, other._body));
        }
        _scratchKeys.Clear();
        foreach (var key in _touchPrev)
        {
            if (KeyA(key) == p || KeyB(key) == p) _scratchKeys.Add(key);
        }
        foreach (var key in _scratchKeys) _touchPrev.Remove(key);
    }

    internal void AddBody(Rigidbody b)
    {
        if (b._index >= 0) return;
        b._index = _bodies.Count;
        _bodies.Add(b);
        var tr = b.Transform;
        b._position = tr.Position;
        b._rotation = tr.Rotation;
        b._version = tr.Version;
        b._colliders.Clear();
        foreach (var c in b.GetComponentsInChildren<Collider>())
        {
            if (c._proxy >= 0) Reattach(c);
        }
        _needsSync = true;
    }

    internal void RemoveBody(Rigidbody b)
    {
        if (b._index < 0) return;
        var last = _bodies[^1];
        _bodies[b._index] = last;
        last._index = b._index;
        _bodies.RemoveAt(_bodies.Count - 1);
        b._index = -1;
        for (int i = b._colliders.Count - 1; i >= 0; i--)
        {
            var c = b._colliders[i];
            c._body = Collider.FindBody(c._tr);
            c._body?._colliders.Add(c);
        }
        b._colliders.Clear();
        _needsSync = true;
    }

    private void Reattach(Collider c)
    {
        var nb = Collider.FindBody(c._tr);
        if (nb != c._body)
        {
            c._body?._colliders.Remove(c);
            c._body = nb;
        }
        if (nb is not null && !nb._colliders.Contains(c)) nb._colliders.Add(c);
        if (!_dynamic[c._proxy])
        {
            _dynamic[c._proxy] = true;
            _staticSetDirty = _dynamicSetDirty = true;
        }
    }

    internal void NoteShapeChange() => _needsSync = true;

    // ================================================================ syncing transforms

    /// <summary>Re-reads every collider's transform now.</summary>
    public void SyncTransforms() => Sync();

    private void EnsureSynced()
    {
        if (_needsSync || _runtime.TransformChanges != _syncedChange) Sync();
    }

    private void Sync()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var tr = b.Transform;
            if (tr.Version == b._version) continue;
            b._position = tr.Position;
            b._rotation = tr.Rotation;
            b._version = tr.Version;
        }
        for (int p = 0; p < _slotEnd; p++)
        {
            var c = _colliders[p];
            if (c is null) continue;
            var moved = c._tr!.Version != c._version;
            if (!moved && !c._shapeDirty && c.GameObject.Layer == _shapes[p].Layer) continue;
            Refresh(p, c);
            if (_dynamic[p]) _dynamicMoved = true;
            else if (moved && c._bornStep != _stepsDone)
            {
                // A static collider that moves during play joins the moving set for good, so the static
                // tree stays put. Placing or resizing it before the first step keeps it static.
                _dynamic[p] = true;
                _staticSetDirty = _dynamicSetDirty = true;
            }
            else _staticSetDirty = true;
        }
        _needsSync = false;
        _syncedChange = _runtime.TransformChanges;
        RebuildTrees();
    }

    private void Refresh(int p, Collider c)
    {
        ref var s = ref _shapes[p];
        c.BuildShape(c._tr!, ref s);
        s.IsTrigger = c.IsTrigger;
        s.Layer = c.GameObject.Layer & 31;
        s.LayerBit = 1 << s.Layer;
        if (!Finite(s.Min) || !Finite(s.Max) || !Finite(s.Center) || !Finite(s.Half) || !float.IsFinite(s.Radius) || !Finite(s.AxisX) || !Finite(s.AxisY))
        {
            // A NaN or infinite place, turn, scale or size: the shape takes part in nothing (no layer bit)
            // and sits as a point, so it cannot push NaN into the bodies around it or spoil the trees.
            if (!c._reportedBroken) Log.Error($"Collider '{c.Name}': its place, turn, scale or size is NaN or infinite; it collides with nothing until that is mended.");
            c._reportedBroken = true;
            var kind = s.Kind;
            s = default;
            s.Kind = kind;
            s.IsTrigger = c.IsTrigger;
            s.Layer = c.GameObject.Layer & 31;
            s.AxisX = Vector3.UnitX;
            s.AxisY = Vector3.UnitY;
            s.AxisZ = Vector3.UnitZ;
        }
        c._version = c._tr!.Version;
        c._shapeDirty = false;
    }

    private void RebuildTrees()
    {
        if (_staticSetDirty || _dynamicSetDirty)
        {
            _staticList.Clear();
            _dynamicList.Clear();
            for (int p = 0; p < _slotEnd; p++)
            {
                if (_colliders[p] is null) continue;
                (_dynamic[p] ? _dynamicList : _staticList).Add(p);
            }
        }
        if (_staticSetDirty)
        {
            _staticTree.Build(_staticList, _shapes, surfaceAreaSplits: true);
            _staticSetDirty = false;
        }
        if (_dynamicSetDirty)
        {
            _dynamicTree.Build(_dynamicList, _shapes);
            _dynamicSetDirty = false;
            _dynamicMoved = false;
        }
        else if (_dynamicMoved)
        {
            _dynamicTree.Refit(_shapes);
            _dynamicMoved = false;
        }
    }

    // ================================================================ step

    internal void Step(float dt)
    {
        if (dt <= 0f) return;
        Sync();
        Integrate(dt);
        _dynamicSetDirty = true;
        RebuildTrees();
        Solve();
        DetectTriggers();
        _syncedChange = _runtime.TransformChanges;
        _stepsDone++;
        DeliverEvents();
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static void ReportNonFinite(Rigidbody b)
    {
        if (b._reportedNonFinite) return;
        b._reportedNonFinite = true;
        Log.Error($"Rigidbody '{b.Name}': its motion became NaN or infinite (a force, mass, drag, velocity or move given so); the step was dropped and the body stopped.");
    }

    private void Integrate(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var pos = b._position;
            var rot = b._rotation;
            if (b.IsKinematic)
            {
                var target = b._hasMovePosition ? b._movePosition : pos;
                b._kinematicVelocity = (target - pos) / dt;
                pos = target;
                if (b._hasMoveRotation) rot = b._moveRotation;
            }
            else
            {
                if (b._hasMovePosition) pos = b._movePosition;
                if (b._hasMoveRotation) rot = b._moveRotation;
                var cons = b.Constraints;
                var v = b._velocity + b._deltaV + (b._force / b.Mass + b._acceleration) * dt;
                if (b.UseGravity) v += Gravity * dt;
                if (b.Drag > 0f) v *= MathF.Max(0f, 1f - b.Drag * dt);
                v = FreezeLinear(v, cons);
                var w = b._angularVelocity + b._deltaW + b._torque * dt;
                if (b.AngularDrag > 0f) w *= MathF.Max(0f, 1f - b.AngularDrag * dt);
                w = FreezeAngular(w, cons);
                if (!Finite(v) || !Finite(w))
                {
                    // A NaN or infinite force, mass or velocity from a script would spread to every body it touches.
                    ReportNonFinite(b);
                    v = w = Vector3.Zero;
                }
                b._velocity = v;
                b._angularVelocity = w;
                var move = v * dt;
                if (move != Vector3.Zero) move = LimitBySweep(b, move);
                pos += move;
                if (w != Vector3.Zero)
                {
                    var spin = new Quaternion(w * (0.5f * dt), 0f) * rot;
                    rot = Quaternion.Normalize(new Quaternion(rot.X + spin.X, rot.Y + spin.Y, rot.Z + spin.Z, rot.W + spin.W));
                }
            }
            b._force = b._acceleration = b._deltaV = b._torque = b._deltaW = Vector3.Zero;
            b._hasMovePosition = b._hasMoveRotation = false;
            if (!Finite(pos) || !float.IsFinite(rot.X + rot.Y + rot.Z + rot.W))
            {
                ReportNonFinite(b);
                pos = b._position;
                rot = b._rotation;
                b._velocity = b._angularVelocity = b._kinematicVelocity = Vector3.Zero;
            }
            if (pos == b._position && rot == b._rotation) continue;
            var tr = b.Transform;
            if (rot != b._rotation) tr.SetPositionAndRotation(pos, rot);
            else tr.Position = pos;
            b._position = pos;
            b._rotation = tr.Rotation;
            b._version = tr.Version;
            for (int k = 0; k < b._colliders.Count; k++) Refresh(b._colliders[k]._proxy, b._colliders[k]);
        }
    }

    private static Vector3 FreezeLinear(Vector3 v, RigidbodyConstraints c)
    {
        if (c == RigidbodyConstraints.None) return v;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        return v;
    }

    private static Vector3 FreezeAngular(Vector3 w, RigidbodyConstraints c)
    {
        if (c == RigidbodyConstraints.None) return w;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0f;
        return w;
    }

    /// <summary>
    /// Keeps a fast body from passing through thin colliders: when it moves farther than its own size in
    /// one step, each of its solid colliders is swept (as a sphere of its smallest half size) and the move
    /// is cut at the first hit. The contact pass then stops it there.
    /// </summary>
    private Vector3 LimitBySweep(Rigidbody b, Vector3 move)
    {
        var len = move.Length();
        var minR = float.PositiveInfinity;
        for (int k = 0; k < b._colliders.Count; k++)
        {
            ref readonly var s = ref _shapes[b._colliders[k]._proxy];
            if (!s.IsTrigger && s.LayerBit != 0) minR = MathF.Min(minR, InnerRadius(s));
        }
        if (len <= minR) return move;
        var dir = move / len;
        var inv = Inverse(dir);
        var best = len;
        for (int k = 0; k < b._colliders.Count; k++)
        {
            ref readonly var s = ref _shapes[b._colliders[k]._proxy];
            if (s.IsTrigger || s.LayerBit == 0) continue;
            var test = new NearestHit(this, s.Center, dir, inv, _layerCollides[s.Layer], hitTriggers: false, exclude: b, inflate: InnerRadius(s), solidOnly: true);
            var maxT = best;
            var r = InnerRadius(s);
            _staticTree.Ray(s.Center, inv, ref maxT, ref test, r);
            _dynamicTree.Ray(s.Center, inv, ref maxT, ref test, r);
            if (test.Best >= 0 && test.BestT < best) best = test.BestT;
        }
        return best < len ? dir * MathF.Max(0f, best - 1e-3f) : move;
    }

    private static float InnerRadius(in Shape s) => s.Kind == ShapeKind.Box ? MathF.Min(s.Half.X, MathF.Min(s.Half.Y, s.Half.Z)) : s.Radius;

    private void Solve()
    {
        _touchCur.Clear();
        _newContacts.Clear();
        for (int iter = 0; iter < SolverIterations; iter++)
        {
            bool moved = false;
            for (int i = 0; i < _bodies.Count; i++)
            {
                var b = _bodies[i];
                if (b.IsKinematic) continue;
                for (int k = 0; k < b._colliders.Count; k++)
                {
                    var c = b._colliders[k];
                    var p = c._proxy;
                    if (_shapes[p].IsTrigger || _shapes[p].LayerBit == 0) continue;
                    Candidates(_shapes[p].Min - new Vector3(ContactMargin), _shapes[p].Max + new Vector3(ContactMargin));
                    for (int j = 0; j < _candidates.Count; j++)
                    {
                        var q = _candidates[j];
                        if (q == p) continue;
                        ref readonly var sq = ref _shapes[q];
                        if (sq.IsTrigger) continue;
                        var cq = _colliders[q]!;
                        var ob = cq._body;
                        if (ob == b) continue;
                        if ((_layerCollides[_shapes[p].Layer] & sq.LayerBit) == 0) continue;
                        var otherDynamic = ob is not null && !ob.IsKinematic;
                        if (otherDynamic && ob!._index < b._index) continue;
                        var ci = Geometry.Contact(_shapes[p], sq);
                        if (ci.Depth < -ContactMargin) continue;
                        var key = Key(p, q);
                        if (_touchCur.Add(key) && !_touchPrev.Contains(key))
                        {
                            var rel = b._velocity - (ob is null ? Vector3.Zero : ob.IsKinematic ? ob._kinematicVelocity : ob._velocity);
                            _newContacts.Add(new ContactEvent(EventKind.CollisionEnter, c, b, cq, ob) { Contact = ci, RelativeVelocity = rel });
                        }
                        if (ci.Depth <= 0f) continue;
                        moved = true;
                        var friction = MathF.Min(c.Friction, cq.Friction);
                        var bounce = MathF.Max(c.Bounciness, cq.Bounciness);
                        if (otherDynamic) ResolveDynamic(b, ob!, ci, friction, bounce);
                        else ResolveStatic(b, ob?._kinematicVelocity ?? Vector3.Zero, ci, friction, bounce);
                    }
                }
            }
            if (!moved) break;
            _dynamicTree.Refit(_shapes);
        }
        // Bodies the solver moved get their transforms written once.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b._position == b.Transform.Position && b._version == b.Transform.Version) continue;
            var tr = b.Transform;
            tr.Position = b._position;
            b._version = tr.Version;
            for (int k = 0; k < b._colliders.Count; k++)
            {
                var c = b._colliders[k];
                c._version = c._tr!.Version;
            }
        }
    }

    private void ResolveStatic(Rigidbody b, Vector3 otherVelocity, in ContactInfo ci, float friction, float bounce)
    {
        var n = ci.Normal;
        MoveBody(b, FreezeLinear(PushOut(n, ci.Depth), b.Constraints));
        var rel = b._velocity - otherVelocity;
        var vn = Vector3.Dot(rel, n);
        if (vn >= 0f) return;
        var e = -vn > BounceThreshold ? bounce : 0f;
        rel -= n * (vn * (1f + e));
        if (n.Y > FloorNormalY && friction > 0f)
        {
            var vt = rel - n * Vector3.Dot(rel, n);
            var vtl = vt.Length();
            if (vtl > 1e-9f) rel -= vt * (MathF.Min(vtl, friction * -vn) / vtl);
            b._angularVelocity *= 0.9f;
        }
        b._velocity = FreezeLinear(rel + otherVelocity, b.Constraints);
    }

    /// <summary>
    /// The move that takes a body out of a static or kinematic collider. On floor-like contacts the body is
    /// lifted straight up instead of along the slanted normal: pushing along the normal moves it sideways a
    /// little every step, so a body held onto a slope or a floor edge (the player's floor snap) creeps
    /// away with no force on it.
    /// </summary>
    private static Vector3 PushOut(Vector3 n, float depth) =>
        n.Y > FloorNormalY ? new Vector3(0f, depth / n.Y, 0f) : n * depth;

    private void ResolveDynamic(Rigidbody a, Rigidbody b, in ContactInfo ci, float friction, float bounce)
    {
        var n = ci.Normal;
        var ima = 1f / a.Mass;
        var imb = 1f / b.Mass;
        var sum = ima + imb;
        MoveBody(a, FreezeLinear(n * (ci.Depth * ima / sum), a.Constraints));
        MoveBody(b, FreezeLinear(-n * (ci.Depth * imb / sum), b.Constraints));
        var rel = a._velocity - b._velocity;
        var vn = Vector3.Dot(rel, n);
        if (vn >= 0f) return;
        var e = -vn > BounceThreshold ? bounce : 0f;
        var j = -(1f + e) * vn / sum;
        var va = a._velocity + n * (j * ima);
        var vb = b._velocity - n * (j * imb);
        if (MathF.Abs(n.Y) > FloorNormalY && friction > 0f)
        {
            var r2 = va - vb;
            var vt = r2 - n * Vector3.Dot(r2, n);
            var vtl = vt.Length();
            if (vtl > 1e-9f)
            {
                var jt = MathF.Min(vtl / sum, friction * j);
                va -= vt / vtl * (jt * ima);
                vb += vt / vtl * (jt * imb);
            }
        }
        a._velocity = FreezeLinear(va, a.Constraints);
        b._velocity = FreezeLinear(vb, b.Constraints);
    }

    private void MoveBody(Rigidbody b, Vector3 d)
    {
        if (d == Vector3.Zero) return;
        b._position += d;
        for (int k = 0; k < b._colliders.Count; k++) _shapes[b._colliders[k]._proxy].Translate(d);
    }

    // ================================================================ layers and bodies

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or > 31 || layer2 is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "Layers are 0 to 31.");
        if (ignore)
        {
            _layerCollides[layer1] &= ~(1 << layer2);
            _layerCollides[layer2] &= ~(1 << layer1);
        }
        else
        {
            _layerCollides[layer1] |= 1 << layer2;
            _layerCollides[layer2] |= 1 << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) => (_layerCollides[layer1 & 31] & (1 << (layer2 & 31))) == 0;

    /// <summary>Every collider in the world (enabled, on active objects).</summary>
    internal void CollectColliders(List<Collider> into)
    {
        for (int p = 0; p < _slotEnd; p++)
        {
            if (_colliders[p] is { } c) into.Add(c);
        }
    }

    internal Vector3 CenterOf(Rigidbody b)
    {
        EnsureSynced();
        if (b._colliders.Count == 0 || !b.IsRegistered) return b.Transform.Position;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var c in b._colliders)
        {
            min = Vector3.Min(min, _shapes[c._proxy].Min);
            max = Vector3.Max(max, _shapes[c._proxy].Max);
        }
        return (min + max) * 0.5f;
    }

    internal Vector3 NearestPointOf(Rigidbody b, Vector3 p)
    {
        EnsureSynced();
        if (b._colliders.Count == 0 || !b.IsRegistered) return b.Transform.Position;
        var best = p;
        var bestD = float.PositiveInfinity;
        foreach (var c in b._colliders)
        {
            var q = _shapes[c._proxy].ClosestPoint(p);
            var d = (q - p).LengthSquared();
            if (d < bestD)
            {
                bestD = d;
                best = q;
            }
        }
        return best;
    }

    // ================================================================ debug

    /// <summary>
    /// Outlines of every collider for the development overlay: triggers green, static grey, dynamic bodies
    /// orange, kinematic bodies blue. With <paramref name="treeDepth"/> above 0 the broad-phase boxes down
    /// to that depth are added in dark blue.
    /// </summary>
    public void DebugLines(List<LineSegment> into, int treeDepth = 0)
    {
        EnsureSynced();
        for (int p = 0; p < _slotEnd; p++)
        {
            var c = _colliders[p];
            if (c is null) continue;
            ref readonly var s = ref _shapes[p];
            var color = s.IsTrigger ? Color.Green : c._body is null ? Color.Gray : c._body.IsKinematic ? new Color(0.3f, 0.5f, 1f) : new Color(1f, 0.6f, 0.1f);
            if (s.Kind == ShapeKind.Box) DebugDraw.Box(into, s.Center, s.AxisX * s.Half.X, s.AxisY * s.Half.Y, s.AxisZ * s.Half.Z, color);
            else DebugDraw.Capsule(into, s.P0, s.P1, s.Radius, color);
        }
        if (treeDepth <= 0) return;
        var boxes = new List<(Vector3 Min, Vector3 Max)>();
        _staticTree.CollectBoxes(boxes, treeDepth);
        _dynamicTree.CollectBoxes(boxes, treeDepth);
        foreach (var (min, max) in boxes)
            DebugDraw.Box(into, (min + max) * 0.5f, new Vector3((max.X - min.X) * 0.5f, 0, 0), new Vector3(0, (max.Y - min.Y) * 0.5f, 0), new Vector3(0, 0, (max.Z - min.Z) * 0.5f), new Color(0.1f, 0.2f, 0.5f));
    }

    // ================================================================ helpers

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
    private static int KeyA(long key) => (int)(key >> 32);
    private static int KeyB(long key) => (int)(key & 0xffffffff);

    internal enum EventKind : byte
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        CollisionEnter,
    }

    internal struct ContactEvent(EventKind kind, Collider a, Rigidbody? aBody, Collider b, Rigidbody? bBody)
    {
        public EventKind Kind = kind;
        public Collider A = a;
        public Rigidbody? ABody = aBody;
        public Collider B = b;
        public Rigidbody? BBody = bBody;
        public ContactInfo Contact;
        public Vector3 RelativeVelocity;
    }

    private struct CollectVisitor(List<int> into, Shape[] shapes, Vector3 min, Vector3 max) : IProxyVisitor
    {
        public void Visit(int proxy)
        {
            ref readonly var s = ref shapes[proxy];
            if (s.Min.X > max.X || s.Max.X < min.X || s.Min.Y > max.Y || s.Max.Y < min.Y || s.Min.Z > max.Z || s.Max.Z < min.Z) return;
            into.Add(proxy);
        }
    }

    private struct NearestHit : IRayTest
    {
        private readonly Shape[] _shapes;
        private readonly Collider?[] _colliders;
        private readonly Vector3 _o;
        private readonly Vector3 _d;
        private readonly int _mask;
        private readonly bool _triggers;
        private readonly Rigidbody? _exclude;
        private readonly float _inflate;
        private readonly System.Runtime.Intrinsics.Vector128<float> _o4;
        private readonly System.Runtime.Intrinsics.Vector128<float> _inv4;
        public int Best;
        public float BestT;
        public Vector3 Normal;

        public NearestHit(PhysicsWorld w, Vector3 o, Vector3 d, Vector3 inv, int mask, bool hitTriggers, Rigidbody? exclude, float inflate, bool solidOnly)
        {
            _shapes = w._shapes;
            _colliders = w._colliders;
            _o = o;
            _d = d;
            _mask = mask;
            _triggers = hitTriggers && !solidOnly;
            _exclude = exclude;
            _inflate = inflate;
            _o4 = System.Runtime.Intrinsics.Vector128.Create(o.X, o.Y, o.Z, 0f);
            _inv4 = System.Runtime.Intrinsics.Vector128.Create(inv.X, inv.Y, inv.Z, 0f);
            Best = -1;
            BestT = float.PositiveInfinity;
            Normal = default;
        }

        public void Test(int proxy, ref float maxT)
        {
            ref readonly var s = ref _shapes[proxy];
            if ((s.LayerBit & _mask) == 0 || (s.IsTrigger && !_triggers)) return;
            if (_exclude is not null && _colliders[proxy]!._body == _exclude) return;
            if (_inflate == 0f && !Geometry.RayMayHit(_o4, _inv4, s.Min, s.Max, maxT)) return;
            if (Geometry.Ray(s, _o, _d, maxT, _inflate, out var t, out var n) && t < BestT)
            {
                BestT = t;
                maxT = t;
                Best = proxy;
                Normal = n;
            }
        }
    }

    private struct AllHits(PhysicsWorld w, Vector3 o, Vector3 d, int mask, bool hitTriggers) : IRayTest
    {
        public void Test(int proxy, ref float maxT)
        {
            ref readonly var s = ref w._shapes[proxy];
            if ((s.LayerBit & mask) == 0 || (s.IsTrigger && !hitTriggers)) return;
            if (Geometry.Ray(s, o, d, maxT, 0f, out var t, out var n))
                w._hits.Add(new RaycastHit(o + d * t, n, t, w._colliders[proxy]!));
        }
    }
}
