using Gloam.Engine.Physics;

namespace Gloam.Game.Hunters;

/// <summary>A distance band of vision: inside <see cref="DistancePart"/> of the range, this many body parts must be seen.</summary>
[Serializable]
public class PreyDetectionThreshold
{
    public float DistancePart;
    public int VisibleColliders;
}

/// <summary>
/// Answers, every frame, whether the hunter sees the player now: within two metres of height, within
/// range (shorter when he crouches), inside the field of view, and with enough of his body parts in a
/// clear line of sight from the eyes; the number needed grows with distance. Remembers where he was
/// at the last sighting.
/// </summary>
public sealed class HunterLookController : Behaviour
{
    public const float HeightBand = 2f;
    public const float RayLength = 66f;

    [SerializeField] private Transform? _detectionRaycastOrigin;
    [SerializeField] private LayerMask _raycastMask;
    [SerializeField] private float _viewAngle;
    [SerializeField] private float _detectionDistance;
    [SerializeField] private float _crouchDetectionFactor;
    [SerializeField] private PreyDetectionThreshold[] _detectionThresholds = Array.Empty<PreyDetectionThreshold>();
    [SerializeField] private Vector3 _lastSeenPreyPosition;

    // The bands sorted by distance (ties keep their order), into a kept buffer so a check allocates nothing.
    private PreyDetectionThreshold[] _sorted = Array.Empty<PreyDetectionThreshold>();

    // What the last check found, for the development overlay.
    private bool[] _raySeen = Array.Empty<bool>();
    private int _rayCount;

    public Vector3 LastSeenPreyPosition => _lastSeenPreyPosition;
    public Transform? DetectionOrigin => _detectionRaycastOrigin;
    public float ViewAngle => _viewAngle;
    public float DetectionDistance => _detectionDistance;
    public float CrouchDetectionFactor => _crouchDetectionFactor;
    public LayerMask RaycastMask => _raycastMask;

    /// <summary>Whether the last check saw anything at all since the scene began (for the overlay).</summary>
    public bool HasSeenPrey { get; private set; }

    /// <summary>How many sight rays the last check cast, and whether ray i found its body part.</summary>
    public int LastRayCount => _rayCount;
    public bool LastRaySeen(int i) => i >= 0 && i < _rayCount && _raySeen[i];

    /// <summary>1 − view angle / 90: a linear stand-in for the cosine of the half-angle.</summary>
    private float DotLimit => 1f - _viewAngle / 90f;

    public bool IsPreyVisible()
    {
        _rayCount = 0;
        var prey = Prey.Instance;
        if (prey is null) return false;
        var eyes = _detectionRaycastOrigin ?? Transform;
        var preyPosition = prey.GetPosition();
        var position = Transform.Position;
        if (MathF.Abs(preyPosition.Y - position.Y) > HeightBand) return false;

        var factor = prey.IsCrouch ? _crouchDetectionFactor : 1f;
        var origin = eyes.Position;
        var d = Vector3.Distance(origin, preyPosition);
        if (d > _detectionDistance * factor) return false;

        var toPrey = preyPosition - position;
        var length = toPrey.Length();
        var v = length < 0.00001f ? Vector3.Zero : toPrey / length;
        if (Vector3.Dot(Transform.Forward, v) < DotLimit) return false;

        var colliders = prey.GetVisionColliders() ?? Array.Empty<Collider>();
        if (_raySeen.Length < colliders.Length) _raySeen = new bool[colliders.Length];
        var seen = 0;
        for (int i = 0; i < colliders.Length; i++)
        {
            var collider = colliders[i];
            var hit = Obj.IsAlive(collider) && SeesCollider(origin, collider);
            _raySeen[i] = hit;
            if (hit) seen++;
        }
        _rayCount = colliders.Length;

        if (seen < GetDetectionThreshold(d, colliders.Length, factor)) return false;
        _lastSeenPreyPosition = preyPosition;
        HasSeenPrey = true;
        return true;
    }

    private bool SeesCollider(Vector3 origin, Collider collider)
    {
        var direction = collider.Transform.Position - origin;
        // Always the full length: a collider may lie beyond its object's point on the same line.
        if (!Gloam.Engine.Physics.Physics.Raycast(origin, direction, out var hit, RayLength, _raycastMask)) return false;
        return ReferenceEquals(hit.Collider, collider);
    }

    /// <summary>The bands' distance fractions, nearest first (for the overlay).</summary>
    public ReadOnlySpan<float> BandParts()
    {
        var bands = SortedThresholds();
        if (_bandParts.Length != bands.Length) _bandParts = new float[bands.Length];
        for (int i = 0; i < bands.Length; i++) _bandParts[i] = bands[i]?.DistancePart ?? 0f;
        return _bandParts;
    }

    private float[] _bandParts = Array.Empty<float>();

    /// <summary>How many body parts must be seen at distance <paramref name="d"/>, the bands shrunk while the player crouches.</summary>
    public int GetDetectionThreshold(float d, int count) =>
        GetDetectionThreshold(d, count, Prey.Instance is { IsCrouch: true } ? _crouchDetectionFactor : 1f);

    /// <summary>How many body parts must be seen at distance <paramref name="d"/> (range factor applied to the bands).</summary>
    public int GetDetectionThreshold(float d, int count, float factor)
    {
        var bands = SortedThresholds();
        if (bands.Length == 0) return 1;
        foreach (var band in bands)
        {
            if (band is not null && d <= band.DistancePart * _detectionDistance * factor) return band.VisibleColliders;
        }
        return count;
    }

    private PreyDetectionThreshold[] SortedThresholds()
    {
        var source = _detectionThresholds;
        if (source is null || source.Length == 0) return Array.Empty<PreyDetectionThreshold>();
        // Sorted afresh on every call: a band edited in place (a designer tuning it live) takes effect at once.
        if (_sorted.Length != source.Length) _sorted = new PreyDetectionThreshold[source.Length];
        Array.Copy(source, _sorted, source.Length);
        // Insertion sort: stable, so equal bands keep their order.
        for (int i = 1; i < _sorted.Length; i++)
        {
            var item = _sorted[i];
            int j = i - 1;
            while (j >= 0 && Part(_sorted[j]) > Part(item))
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }
            _sorted[j + 1] = item;
        }
        return _sorted;

        static float Part(PreyDetectionThreshold? t) => t?.DistancePart ?? float.PositiveInfinity;
    }
}
