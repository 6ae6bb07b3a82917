using Gloam.Engine.Audio;
using Gloam.Engine.UI;

namespace Gloam.Game.Audio;

/// <summary>
/// The one way scripted actions, hunters, the boss and the interface play a sound: it drives the audio
/// source set up in the scene (its custom source) or creates and configures one of its own (its generic
/// source, a child "AudioSource"). Once the generic source exists it is used for the rest of its life.
/// </summary>
public class SoundPlayer : Behaviour
{
    public const string GenericSourceName = "AudioSource";

    [SerializeField] private AudioSource? _customSource;
    [SerializeField] private AudioClip? _clip;
    [SerializeField] private bool _playOnAwake;
    [SerializeField] private bool _isLoop;
    [SerializeField] private float _volume = 1f;
    [SerializeField] private float _pitch = 1f;
    [SerializeField] private bool _is2D;

    private bool _isInit;
    private AudioSource? _genericSource;

    public bool IsPlayOnAwake => _playOnAwake;

    public bool IsCustomSource => Obj.IsAlive(_customSource);

    public bool IsLoop => IsCustomSource ? _customSource!.Loop : _isLoop;

    /// <summary>Seconds: the custom source's clip when there is one, else the player's own clip.</summary>
    public float ClipLength => IsCustomSource ? _customSource!.Clip?.Length ?? 0f : _clip?.Length ?? 0f;

    /// <summary>The source played: the generic one once made, else the custom one, else a new generic one.</summary>
    private AudioSource Source
    {
        get
        {
            if (Obj.IsAlive(_genericSource)) return _genericSource!;
            if (IsCustomSource) return _customSource!;
            var go = new GameObject(GenericSourceName, Transform);
            _genericSource = go.AddComponent<AudioSource>();
            _genericSource.PlayOnAwake = false;
            return _genericSource;
        }
    }

    /// <summary>Makes the generic source now (when there is no custom one), so the first play adds no object.</summary>
    public void Prepare() => _ = Source;

    protected override void Start()
    {
        if (!_playOnAwake) return;
        var custom = IsCustomSource && !Obj.IsAlive(_genericSource);
        var source = Source;
        source.Clip = _clip;
        if (!custom) Configure(source, _clip, _volume, _pitch, _is2D, _isLoop);
        source.Play();
    }

    /// <summary>Configures the source for <paramref name="clip"/> on the sound group; the loop flag stays as it is.</summary>
    public void Init(AudioClip? clip, float volume, float pitch, bool is2D)
    {
        if (_playOnAwake)
        {
            Log.Error("Trying to Init custom player " + Name + " that is set to PlayOnAwake.");
            return;
        }
        Configure(Source, clip, volume, pitch, is2D, loop: null);
        _isInit = true;
    }

    /// <summary>Plays; an uninitialised player without a custom source first configures its generic source from its own settings.</summary>
    public void Play()
    {
        if (!_isInit && !IsCustomSource)
        {
            Configure(Source, _clip, _volume, _pitch, _is2D, _isLoop);
            _isInit = true;
        }
        Source.Play();
    }

    public void Stop() => Source.Stop();

    public void SetClip(AudioClip? clip) => Source.Clip = clip;

    private static void Configure(AudioSource source, AudioClip? clip, float volume, float pitch, bool is2D, bool? loop)
    {
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.Volume = volume;
        source.Pitch = pitch;
        if (loop is bool l) source.Loop = l;
        source.SpatialBlend = is2D ? 0f : 1f;
        var audio = AudioManager.Instance;
        source.OutputAudioMixerGroup = audio?.SoundGroup;
        if (is2D || audio is null) return;
        source.MinDistance = audio.MinSoundDistance;
        source.MaxDistance = audio.MaxSoundDistance;
        source.RolloffMode = AudioRolloffMode.Linear;
    }
}

/// <summary>Plays a click when the button on its object is pressed, through a 2D player made on the first click.</summary>
public class ClickSound : Behaviour
{
    public const string PlayerObjectName = "sound player";

    [SerializeField] private AudioClip? _clickSound;

    private Button? _btn;
    private SoundPlayer? _player;
    private Action? _onClick;

    protected override void OnEnable()
    {
        _btn ??= GetComponent<Button>();
        _onClick ??= OnClick;
        _btn?.OnClick.AddListener(_onClick);
    }

    protected override void OnDisable()
    {
        if (_onClick is not null) _btn?.OnClick.RemoveListener(_onClick);
    }

    private void OnClick()
    {
        if (!Obj.IsAlive(_player))
        {
            _player = new GameObject(PlayerObjectName).AddComponent<SoundPlayer>();
            _player.Init(_clickSound, 1f, 1f, true);
        }
        _player!.Play();
    }
}
