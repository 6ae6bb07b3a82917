using System.Collections;
using Gloam.Engine.Rendering;
using Gloam.Game.Events;

namespace Gloam.Game.SetPieces;

/// <summary>
/// Rolls its object along its own forward axis by setting the transform once per physics step, at a
/// speed between the move's start and end speed shaped by a curve over the covered share of the distance.
/// A new move drops the one in progress without its StopEvent. The last step may overshoot by less than one step;
/// a move whose speed drops to a standstill (zero, negative or not a number; or braked below 1 cm/s) ends
/// where the train stands.
/// </summary>
public sealed class Train : Behaviour, IStartStopTrigger
{
    public event Action? StartEvent;
    public event Action? StopEvent;

    /// <summary>Below this speed (m/s) the train counts as standing: a move that gets there ends.</summary>
    public const float StandstillSpeed = 0.01f;

    private Routine? _move;

    public bool IsMoving => _move is { IsRunning: true };

    public void MoveTrain(float startSpeed, float endSpeed, float distance, AnimationCurve? speedCurve)
    {
        StopRoutine(_move);
        _move = StartRoutine(MoveRoutine(startSpeed, endSpeed, distance, speedCurve));
        StartEvent?.Invoke();
    }

    private IEnumerator MoveRoutine(float startSpeed, float endSpeed, float distance, AnimationCurve? speedCurve)
    {
        var remaining = distance;
        while (true)
        {
            yield return WaitForFixedUpdate.Instance;
            if (remaining <= 0f) break;
            var progress = 1f - remaining / distance;
            var a = Mathf.Clamp01(speedCurve?.Evaluate(progress) ?? progress);
            var speed = startSpeed + (endSpeed - startSpeed) * a;
            // Standing, rolling back, or braked down to a crawl it would never arrive (braking to 0 only ever
            // covers part of what is left), and whoever waits for the end would wait for ever.
            if (!(speed > StandstillSpeed))
            {
                if (!(remaining < distance))
                    Log.Warning("Train " + Name + " cannot advance at speed " + speed.ToString(System.Globalization.CultureInfo.InvariantCulture) + "; its move ends here.");
                break;
            }
            var step = speed * Time.FixedDeltaTime;
            remaining -= step;
            Transform.Position += Transform.Forward * step;
        }
        _move = null;
        StopEvent?.Invoke();
    }
}

/// <summary>One landscape piece of a moving background's pool: its renderer's object is switched on while placed.</summary>
[Serializable]
public sealed class BackgroundPart
{
    public MeshRenderer? Renderer;
    public bool IsTunnel;
    public bool IsInUse;

    [NonSerialized] private Transform? _trns;
    [NonSerialized] private float _halfWidth = -1f;

    public Transform Transform => _trns ??= Renderer!.Transform;

    /// <summary>Half the renderer's world extent along Z (measured once: parts only slide along Z).</summary>
    public float HalfWidth
    {
        get
        {
            if (_halfWidth < 0f) _halfWidth = MeasureHalfWidth();
            return _halfWidth;
        }
    }

    public void Enable()
    {
        IsInUse = true;
        Renderer?.GameObject.SetActive(true);
    }

    public void Disable()
    {
        IsInUse = false;
        Renderer?.GameObject.SetActive(false);
    }

    private float MeasureHalfWidth()
    {
        var mesh = Renderer?.Mesh;
        if (mesh is null) return 0f;
        var min = mesh.BoundsMin;
        var max = mesh.BoundsMax;
        var m = Transform.LocalToWorldMatrix;
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var z = Vector3.Transform(corner, m).Z;
            lo = MathF.Min(lo, z);
            hi = MathF.Max(hi, z);
        }
        return (hi - lo) * 0.5f;
    }
}

/// <summary>
/// An endless landscape past a standing train: the parts in use slide towards +Z; a part that leaves
/// the band around the pivot is switched off, and a free plain part is placed right behind the rearmost
/// one when a gap would open (at most one a frame). A tunnel can be sent in to reach the pivot on cue.
/// </summary>
public sealed class MovingBackground : Behaviour
{
    [SerializeField] private float _moveSpeed;
    [SerializeField] private float _backgroundHalfWidth;
    [SerializeField] private Transform? _pivot;
    [SerializeField] private BackgroundPart[] _parts = Array.Empty<BackgroundPart>();
    [SerializeField] private bool _isMoving;

    private bool _reportedEmptyPool;

    public bool IsMoving => _isMoving;
    public IReadOnlyList<BackgroundPart> Parts => _parts;

    private float PivotZ => _pivot is not null ? _pivot.Position.Z : Transform.Position.Z;
    private float MinBorder => PivotZ - 2.5f * _backgroundHalfWidth;
    private float MaxBorder => PivotZ + 2.5f * _backgroundHalfWidth;

    protected override void Start()
    {
        // Each part wakes once now, at the load: switched on for the first time mid-ride it would allocate
        // its renderer's drawing slots then.
        foreach (var part in _parts)
        {
            var go = part.Renderer?.GameObject;
            if (go is null || go.ActiveSelf) continue;
            go.SetActive(true);
            go.SetActive(false);
        }
    }

    public void StartMoving()
    {
        foreach (var part in _parts)
        {
            if (part.Renderer is null) continue;
            if (Touches(part)) part.IsInUse = true;
            else part.Disable();
        }
        _isMoving = true;
    }

    public void Stop()
    {
        _isMoving = false;
        foreach (var part in _parts) part.Disable();
    }

    public void SpawnTunnel(float enterDelay)
    {
        var tunnel = RandomFree(tunnel: true);
        if (tunnel is null)
        {
            Log.Error("No free tunnel part in background " + Name + ".");
            return;
        }
        var p = tunnel.Transform.Position;
        p.Z = PivotZ - _moveSpeed * enterDelay - tunnel.HalfWidth;
        tunnel.Transform.Position = p;
        tunnel.Enable();
    }

    protected override void Update()
    {
        if (!_isMoving) return;
        var dz = _moveSpeed * Time.DeltaTime;
        BackgroundPart? last = null;
        foreach (var part in _parts)
        {
            if (!part.IsInUse || part.Renderer is null) continue;
            var p = part.Transform.Position;
            p.Z += dz;
            part.Transform.Position = p;
            if (!Touches(part))
            {
                part.Disable();
                continue;
            }
            if (last is null || p.Z < last.Transform.Position.Z) last = part;
        }
        if (last is null) return;
        var lastPos = last.Transform.Position;
        if (lastPos.Z - last.HalfWidth < MinBorder) return;
        var next = RandomFree(tunnel: false);
        if (next is null)
        {
            if (!_reportedEmptyPool) Log.Error("No free background part in " + Name + " to fill the gap.");
            _reportedEmptyPool = true;
            return;
        }
        var np = next.Transform.Position;
        np.X = lastPos.X;
        np.Z = lastPos.Z - (next.HalfWidth + last.HalfWidth);
        next.Transform.Position = np;
        next.Enable();
    }

    private bool Touches(BackgroundPart part)
    {
        var z = part.Transform.Position.Z;
        var half = part.HalfWidth;
        return z + half >= MinBorder && z - half <= MaxBorder;
    }

    private BackgroundPart? RandomFree(bool tunnel)
    {
        int count = 0;
        foreach (var part in _parts) if (IsFree(part, tunnel)) count++;
        if (count == 0) return null;
        var pick = Rand.Range(0, count);
        foreach (var part in _parts)
        {
            if (!IsFree(part, tunnel)) continue;
            if (pick-- == 0) return part;
        }
        return null;
    }

    private static bool IsFree(BackgroundPart part, bool tunnel) => !part.IsInUse && part.IsTunnel == tunnel && part.Renderer is not null;
}

/// <summary>Turns a wheel by how far its body moved since the previous frame, after everything else moved.</summary>
public sealed class WheelRotation : Behaviour
{
    [SerializeField] private Transform? _body;
    [SerializeField] private float _ratio;
    [SerializeField] private Vector3 _rotationAxis = Vec.Right;

    private Vector3 _lastBodyPosition;

    protected override void Start()
    {
        if (_body is not null) _lastBodyPosition = _body.Position;
    }

    protected override void LateUpdate()
    {
        if (_body is null) return;
        var position = _body.Position;
        var angle = Vector3.Distance(position, _lastBodyPosition) * _ratio;
        Transform.LocalRotation *= Rotation.Euler(_rotationAxis * angle);
        _lastBodyPosition = position;
    }
}
