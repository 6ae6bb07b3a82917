using Gloam.Engine.Audio;
using Gloam.Game.SceneStates;

namespace Gloam.Game.Audio;

/// <summary>A clip for the moment a stateful thing enters a state.</summary>
[Serializable]
public sealed class StateSound
{
    public int State;
    public AudioClip? Clip;
}

/// <summary>
/// Plays a sound when a stateful component (an interactive object, a scene state) moves into a state while
/// the player watches: a door swinging open, a gate. The state it starts in (also one restored from a
/// checkpoint) makes no sound. Checks one number per frame.
/// </summary>
public sealed class StateSounds : Behaviour
{
    [SerializeField] private Component? _target;
    [SerializeField] private AudioSource? _source;
    [SerializeField] private StateSound[] _sounds = Array.Empty<StateSound>();

    private IHaveState? _stateful;
    private SceneState? _sceneState;
    private int _last;
    private bool _watching;
    private bool _primed;
    private Action<int>? _onSwitch;

    protected override void OnDestroy()
    {
        if (_sceneState is not null && _onSwitch is not null) _sceneState.StateSwitched -= _onSwitch;
    }

    protected override void Start()
    {
        _stateful = _target as IHaveState;
        _sceneState = _target as SceneState;
        if (_stateful is null && _sceneState is null)
        {
            Log.Error("StateSounds on '" + Name + "' has no target with a state.");
            return;
        }
        _source ??= GetComponent<AudioSource>();
        // A scene's state is told, not polled: reading it builds its key each time.
        if (_sceneState is not null)
        {
            _onSwitch ??= Play;
            _sceneState.StateSwitched += _onSwitch;
            return;
        }
        _watching = true;
    }

    protected override void Update()
    {
        if (!_watching || !Obj.IsAlive(_target)) return;
        var state = _stateful!.State;
        // Taken on the first frame, after every Start: a state restored at start-up is not a change.
        if (!_primed)
        {
            _primed = true;
            _last = state;
            return;
        }
        if (state == _last) return;
        _last = state;
        Play(state);
    }

    private void Play(int state)
    {
        var sounds = _sounds ?? Array.Empty<StateSound>();
        for (int i = 0; i < sounds.Length; i++)
        {
            if (sounds[i] is { } s && s.State == state && s.Clip is not null) _source?.PlayOneShot(s.Clip);
        }
    }
}
