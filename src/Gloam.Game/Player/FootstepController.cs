using Gloam.Engine.Audio;
using Gloam.Engine.Physics;
using Gloam.Game.Actions;

namespace Gloam.Game.Player;

/// <summary>The kinds of floor that sound different underfoot.</summary>
public enum FootstepSurfaceType
{
    Asphalt = 0,
    Grass = 1,
    Ground = 2,
    Water = 3,
    Apartment = 4,
    Metal = 5,
    Wood = 6,
    Stone = 7,
    Vents = 8,
}

/// <summary>
/// The clips of one floor kind. Content that cannot name clip objects lists their content paths in
/// <see cref="ClipPaths"/> ("sounds/footsteps/wood_1.wav"); they are loaded the first time they are needed.
/// </summary>
[Serializable]
public class SurfaceSound
{
    public FootstepSurfaceType SurfaceType;
    public AudioClip[] Clips = Array.Empty<AudioClip>();
    public string[] ClipPaths = Array.Empty<string>();

    [NonSerialized] private bool _pathsLoaded;

    /// <summary>The clips, with those named by path loaded once and added after the given ones.</summary>
    public AudioClip[] GetClips()
    {
        if (_pathsLoaded || ClipPaths.Length == 0) return Clips;
        _pathsLoaded = true;
        var loaded = new List<AudioClip>(Clips);
        foreach (var path in ClipPaths)
        {
            var clip = AudioClip.Load(path);
            if (clip is not null) loaded.Add(clip);
        }
        Clips = loaded.ToArray();
        return Clips;
    }
}

/// <summary>Marks a floor collider with the kind of floor it is.</summary>
public sealed class FootstepSurface : Behaviour
{
    [SerializeField] private FootstepSurfaceType _type;

    public FootstepSurfaceType SurfaceType => _type;
}

/// <summary>
/// Plays a footstep every <c>_stepLength</c> metres walked, counting horizontal distance only (stairs
/// add nothing), so faster movement steps more often. The clip is chosen by the floor's surface under
/// <c>_dummyRaycastPosition</c>; a floor without a surface is silent.
/// </summary>
public sealed class FootstepController : Behaviour
{
    [SerializeField] private float _stepLength;
    [SerializeField] private Transform? _dummyRaycastPosition;
    [SerializeField] private float _rayLength;
    [SerializeField] private LayerMask _surfaceLayerMask;
    [SerializeField] private AudioSource? _footstepAudioSource;
    [SerializeField] private SurfaceSound[] _footstepSounds = Array.Empty<SurfaceSound>();
    private Vector3 _lastPosition;
    private float _currentDistance;
    private bool _isInit;
    private bool _isActive = true;

    public bool IsActive => _isActive;

    /// <summary>Horizontal distance walked since the last step sound.</summary>
    public float CurrentDistance => _currentDistance;

    protected override void FixedUpdate()
    {
        if (!_isActive) return;
        var p = Flat(Transform.Position);
        if (!_isInit)
        {
            _isInit = true;
            _lastPosition = p;
            return;
        }
        _currentDistance += Vector3.Distance(p, _lastPosition);
        if (_currentDistance >= _stepLength)
        {
            _currentDistance = 0f;
            PlayStep();
        }
        _lastPosition = p;
    }

    /// <summary>Stops or restarts step counting; either way counting starts afresh from here.</summary>
    public void Disable(bool disable)
    {
        _isActive = !disable;
        _lastPosition = Flat(Transform.Position);
        _currentDistance = 0f;
    }

    private void PlayStep()
    {
        var source = _footstepAudioSource;
        var origin = _dummyRaycastPosition ?? Transform;
        if (!Physics.Raycast(origin.Position, Vec.Down, out var hit, _rayLength, _surfaceLayerMask, QueryTriggerInteraction.Ignore)) return;
        var surface = hit.Collider?.GameObject.GetComponent<FootstepSurface>();
        if (surface is null) return;
        var clip = ChooseClip(surface.SurfaceType);
        if (clip is null || source is null) return;
        source.Clip = clip;
        source.Pitch = Rand.Range(0.9f, 1.1f);
        source.Play();
    }

    private AudioClip? ChooseClip(FootstepSurfaceType type)
    {
        foreach (var sound in _footstepSounds)
        {
            if (sound.SurfaceType == type) return RandomClip(sound);
        }
        Log.Error($"Sound for footstep surface {type} not found.");
        if (_footstepSounds.Length == 0) return null;
        var first = _footstepSounds[0].GetClips();
        return first.Length > 0 ? first[0] : null;
    }

    private static AudioClip? RandomClip(SurfaceSound sound)
    {
        var clips = sound.GetClips();
        return clips.Length == 0 ? null : clips[Rand.Range(0, clips.Length)];
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
