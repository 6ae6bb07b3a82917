/*
 * Turns the ground a hunter covers into footsteps, and plays two one-shot cues when asked. Update
 * adds up movement and calls PlayStep at each full step length; PlayStep looks for the surface
 * below and picks a matching clip. ChaseStateBase calls OnChaseStarted on entering a chase, and
 * both cue methods go through LoadCues, which loads the two clips together on first use.
 */
using Gloam.Engine.Audio;
using Gloam.Engine.Physics;
using Gloam.Game.Player;

namespace Gloam.Game.Hunters;

/// <summary>
/// What a player hears of a hunter: its footsteps by the floor under it (the player's clips, heavier:
/// lower pitch), a sting when a chase starts (not again within <c>_stingPause</c> seconds, so a chase
/// that flickers does not stutter) and the curse when it is woken.
/// </summary>
public sealed class HunterSounds : Behaviour
{
    [SerializeField] private AudioSource? _stepSource;
    [SerializeField] private AudioSource? _cueSource;
    [SerializeField] private float _stepLength = 0.9f;
    [SerializeField] private LayerMask _surfaceLayerMask;
    [SerializeField] private SurfaceSound[] _footstepSounds = Array.Empty<SurfaceSound>();
    [SerializeField] private string _stingClipPath = "";
    [SerializeField] private string _curseClipPath = "";
    [SerializeField] private float _stingPause = 6f;

    private AudioClip? _sting;
    private AudioClip? _curse;
    private bool _cuesLoaded;
    private Vector3 _lastPosition;
    private float _distance;
    private bool _isInit;
    /// <summary>
    /// Negative infinity lets the first sting through, however early the chase starts.
    /// </summary>
    private float _lastSting = float.NegativeInfinity;

    public int StepsPlayed { get; private set; }
    public int StingsPlayed { get; private set; }

    protected override void Update()
    {
        var p = Transform.Position;
        // Height is dropped so that purely vertical movement adds no steps.
        p.Y = 0f;
        // The first frame only records the position; otherwise the distance from the world origin
        // would count as walking.
        if (!_isInit)
        {
            _isInit = true;
            _lastPosition = p;
            return;
        }
        _distance += Vector3.Distance(p, _lastPosition);
        _lastPosition = p;
        if (_distance < _stepLength) return;
        // The excess is dropped: with a length of 0.9, reaching 1.3 plays one step and the next
        // needs a full 0.9 again.
        _distance = 0f;
        PlayStep();
    }

    public void OnChaseStarted()
    {
        var now = Time.TimeSinceStart;
        // A refused start leaves the time untouched, so the pause runs from the last accepted
        // sting: one at 10 s with a pause of 6 blocks until 16 s.
        if (now - _lastSting < _stingPause) return;
        _lastSting = now;
        LoadCues();
        StingsPlayed++;
        if (_sting is not null) _cueSource?.PlayOneShot(_sting);
    }

    public void OnCurse()
    {
        LoadCues();
        if (_curse is not null) _cueSource?.PlayOneShot(_curse);
    }

    private void LoadCues()
    {
        if (_cuesLoaded) return;
        // Set before loading, so an empty path or a missing clip is not tried again.
        _cuesLoaded = true;
        if (_stingClipPath.Length > 0) _sting = AudioClip.Load(_stingClipPath);
        if (_curseClipPath.Length > 0) _curse = AudioClip.Load(_curseClipPath);
    }

    private void PlayStep()
    {
        // Starting 0.5 above the position, the 1.2 ray reaches 0.7 below it.
        var origin = Transform.Position + Vec.Up * 0.5f;
        if (!Gloam.Engine.Physics.Physics.Raycast(origin, Vec.Down, out var hit, 1.2f, _surfaceLayerMask, QueryTriggerInteraction.Ignore)) return;
        var surface = hit.Collider?.GameObject.GetComponent<FootstepSurface>();
        if (surface is null || _stepSource is null) return;
        foreach (var sound in _footstepSounds)
        {
            if (sound.SurfaceType != surface.SurfaceType) continue;
            var clips = sound.GetClips();
            // The first entry for the surface decides; without clips the step stays silent.
            if (clips.Length == 0) return;
            _stepSource.Clip = clips[Rand.Range(0, clips.Length)];
            _stepSource.Pitch = Rand.Range(0.7f, 0.8f);
            _stepSource.Play();
            StepsPlayed++;
            return;
        }
    }
}
