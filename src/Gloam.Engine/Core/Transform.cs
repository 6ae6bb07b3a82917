using System.Numerics;

namespace Gloam.Engine;

/// <summary>
/// Position, rotation and scale of a game object relative to its parent. World values are derived
/// and cached; a change marks the subtree dirty, so reading world values after many local writes
/// costs one matrix product per level.
/// </summary>
public sealed class Transform : Component
{
    /// <summary>
    /// Most levels a hierarchy may have, the root included. Walking a tree is recursive in many places;
    /// a deeper tree would overflow the stack, so an object that would go deeper is put under the
    /// nearest ancestor that has room.
    /// </summary>
    public const int MaxDepth = 512;

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> _children = new();

    private bool _dirty = true;
    private bool _reportedRefusal;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;

    /// <summary>Bumped on every change of this transform or an ancestor; lets caches notice moves cheaply.</summary>
    public int Version { get; private set; }

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;
    public Transform Root => _parent is null ? this : _parent.Root;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (!Finite(value)) { Refused("position", value.ToString(null, System.Globalization.CultureInfo.InvariantCulture)); return; }
            _localPosition = value;
            MarkDirty();
        }
    }

    /// <summary>Normalised on the way in; a zero or non-finite quaternion is refused (it has no direction).</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var lengthSquared = value.LengthSquared();
            if (!(lengthSquared > 1e-12f) || !float.IsFinite(lengthSquared)) { Refused("rotation", FormattableString.Invariant($"({value.X}, {value.Y}, {value.Z}, {value.W})")); return; }
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (!Finite(value)) { Refused("scale", value.ToString(null, System.Globalization.CultureInfo.InvariantCulture)); return; }
            _localScale = value;
            MarkDirty();
        }
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // NaN spreads to every child, collider, light and sound under the object, and it never comes back.
    private void Refused(string what, string value)
    {
        if (_reportedRefusal) return;
        _reportedRefusal = true;
        var message = $"'{Name}': a {what} of {value} was refused; it keeps its last one (further refusals on this object are not reported).";
        if (GameObjectOrNull is { } go) go._runtime.Logger.Write(LogLevel.Error, message);
    }

    public Vector3 LocalEulerAngles
    {
        get => Engine.Rotation.ToEuler(_localRotation);
        set => LocalRotation = Engine.Rotation.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Engine.Rotation.ToEuler(Rotation);
        set => Rotation = Engine.Rotation.Euler(value);
    }

    /// <summary>Product of the scales up the hierarchy (exact only without rotated, non-uniformly scaled parents).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vec.Forward, Rotation);
        set => Rotation = Engine.Rotation.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vec.Right, Rotation);
    public Vector3 Up => Vector3.Transform(Vec.Up, Rotation);

    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return _localToWorld; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Engine.Rotation.Euler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vec.Up);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() > 1e-12f) Rotation = Engine.Rotation.LookRotation(dir, worldUp);
    }

    /// <summary>
    /// Re-parents this transform. With <paramref name="worldPositionStays"/> the world placement is kept
    /// (local values are recomputed); without it the local values are kept and the object moves.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
        {
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent!.Name}'.");
        }
        if (parent is not null)
        {
            parent = RoomyParent(parent, Height(), Name);
            if (parent == _parent) return;
        }

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var oldScene = GameObject.Scene;
        var wasRoot = _parent is null;

        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);

        if (worldPositionStays)
        {
            if (parent is null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        MarkDirty();
        GameObject.OnParentChanged(oldScene, wasRoot);

        static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
    }

    public int GetSiblingIndex() => _parent is null ? GameObject.Scene?.RootIndexOf(GameObject) ?? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a "/"-separated path of child names.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current._children)
            {
                if (c.GameObject.Name == part) { next = c; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == other) return true;
        }
        return false;
    }

    /// <summary>The "/"-separated names from the root down to this object.</summary>
    public string HierarchyPath => _parent is null ? GameObject.Name : _parent.HierarchyPath + "/" + GameObject.Name;

    private void MarkDirty()
    {
        _dirty = true;
        Version++;
        if (GameObjectOrNull is { } go) go._runtime.TransformChanges++;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }

    /// <summary>Attaches a new leaf under this transform (or an ancestor, see <see cref="MaxDepth"/>); returns where it went.</summary>
    internal Transform? AttachChildRaw(Transform child)
    {
        var parent = RoomyParent(this, 0, child.Name);
        if (parent is null) return null;
        child._parent = parent;
        parent._children.Add(child);
        child.MarkDirty();
        return parent;
    }

    /// <summary>Levels below this transform (0 for a leaf). Bounded by <see cref="MaxDepth"/>, so recursion is safe.</summary>
    private int Height()
    {
        var h = 0;
        for (int i = 0; i < _children.Count; i++) h = Math.Max(h, _children[i].Height() + 1);
        return h;
    }

    /// <summary>
    /// <paramref name="wanted"/>, or its nearest ancestor under which a subtree <paramref name="height"/> levels
    /// tall stays within <see cref="MaxDepth"/>; null when only the top of the scene has room.
    /// </summary>
    private static Transform? RoomyParent(Transform wanted, int height, string name)
    {
        var depth = 0; // of wanted, the root being 0
        for (var p = wanted._parent; p is not null; p = p._parent) depth++;
        var parent = (Transform?)wanted;
        while (parent is not null && depth + 1 + height >= MaxDepth)
        {
            parent = parent._parent;
            depth--;
        }
        if (parent != wanted)
        {
            var rt = wanted.GameObjectOrNull?._runtime;
            if (rt is not null && rt.DeepTreeReportedFrame != rt.Time.FrameCount)
            {
                rt.DeepTreeReportedFrame = rt.Time.FrameCount;
                rt.Logger.Write(LogLevel.Error, $"'{name}' would be more than {MaxDepth} levels deep under '{wanted.Name}'; it is put under '{parent?.Name ?? "the top of the scene"}' instead (further cases this frame are not reported).");
            }
        }
        return parent;
    }

    internal void DetachRaw()
    {
        _parent?._children.Remove(this);
        _parent = null;
        MarkDirty();
    }
}
