using Gloam.Engine.Audio;
using Gloam.Game.App;
using Gloam.Game.Events;
using Gloam.Game.Services;
using Gloam.Game.UI;

namespace Gloam.Game.Audio;

public enum AudioGroupName
{
    Master = 0,
    Voice = 1,
    Sound = 2,
}

/// <summary>How the sound action uses its players.</summary>
public enum SoundPlayType
{
    PlayFirst = 0,
    PlayRandom = 1,
    Stop = 2,
}

/// <summary>
/// Owns the mixer with its voice (dialogue) and sound (everything else) groups, keeps the two volumes in
/// the preferences and supplies the default 3D distances of voice and sound sources. Lives for the whole
/// run; a later copy destroys itself. At creation it applies the stored volumes to the mixer.
/// </summary>
public sealed class AudioManager : Behaviour
{
    public const string VoiceVolumeKey = "VoiceVolume";
    public const string SoundVolumeKey = "SoundVolume";
    public const string MasterVolumeParameter = "MasterVolume";
    public const string VoiceVolumeParameter = "VoiceVolume";
    public const string SoundVolumeParameter = "SoundVolume";

    [SerializeField] private AudioMixer? _audioMixer;
    [SerializeField] private AudioMixerGroup? _voiceGroup;
    [SerializeField] private AudioMixerGroup? _soundGroup;
    [SerializeField] private float _minDefaultVoiceDistance = 1f;
    [SerializeField] private float _maxDefaultVoiceDistance = 20f;
    [SerializeField] private float _minDefaultSoundDistance = 1f;
    [SerializeField] private float _maxDefaultSoundDistance = 30f;

    public static AudioManager? Instance => RunLongInstance<AudioManager>.Slot.Instance;

    public AudioMixer? Mixer => _audioMixer;
    public AudioMixerGroup? VoiceGroup => _voiceGroup;
    public AudioMixerGroup? SoundGroup => _soundGroup;

    public float MinVoiceDistance => _minDefaultVoiceDistance;
    public float MaxVoiceDistance => _maxDefaultVoiceDistance;
    public float MinSoundDistance => _minDefaultSoundDistance;
    public float MaxSoundDistance => _maxDefaultSoundDistance;

    /// <summary>The stored voice volume, 0..1 (1 on a fresh install); setting it saves at once (<see cref="SetVoiceVolume"/> also applies it).</summary>
    public float VoiceVolume
    {
        get => Preferences.GetFloat(VoiceVolumeKey, 1f);
        set
        {
            Preferences.SetFloat(VoiceVolumeKey, value);
            Preferences.Flush();
        }
    }

    /// <summary>The stored sound volume, 0..1 (1 on a fresh install); setting it saves at once (<see cref="SetSoundVolume"/> also applies it).</summary>
    public float SoundVolume
    {
        get => Preferences.GetFloat(SoundVolumeKey, 1f);
        set
        {
            Preferences.SetFloat(SoundVolumeKey, value);
            Preferences.Flush();
        }
    }

    protected override void Awake()
    {
        if (!RunLongInstance<AudioManager>.Slot.Claim(this)) return;
        if (_audioMixer is null)
        {
            // A start scene without a mixer still routes voice and sound through the game's two groups.
            _audioMixer = AudioMixer.CreateDefault();
            Log.Info("AudioManager has no mixer set; using the default voice and sound mixer.");
        }
        _voiceGroup ??= _audioMixer.FindGroup("Voice");
        _soundGroup ??= _audioMixer.FindGroup("Sound");
        SetGroupVolume(AudioGroupName.Voice, VoiceVolume);
        SetGroupVolume(AudioGroupName.Sound, SoundVolume);
    }

    /// <summary>
    /// The mixer level of a 0..1 volume: linear in decibels from -80 dB (0) to 0 dB (1); below 0 is -80 dB
    /// and above 1 is 0 dB.
    /// </summary>
    public static float VolumeToDecibels(float volume)
    {
        if (float.IsNaN(volume) || volume < 0f) return AudioMath.MinDecibels;
        return AudioMath.MinDecibels - AudioMath.MinDecibels * MathF.Min(volume, 1f);
    }

    /// <summary>Stores the voice volume (as given) and applies it to "VoiceVolume" (clamped by the level formula).</summary>
    public void SetVoiceVolume(float volume)
    {
        VoiceVolume = volume;
        SetGroupVolume(AudioGroupName.Voice, volume);
    }

    /// <summary>Stores the sound volume (as given) and applies it to "SoundVolume" (clamped by the level formula).</summary>
    public void SetSoundVolume(float volume)
    {
        SoundVolume = volume;
        SetGroupVolume(AudioGroupName.Sound, volume);
    }

    private void SetGroupVolume(AudioGroupName groupName, float volume)
    {
        var parameter = groupName switch
        {
            AudioGroupName.Master => MasterVolumeParameter,
            AudioGroupName.Voice => VoiceVolumeParameter,
            _ => SoundVolumeParameter,
        };
        if (_audioMixer is not null && !_audioMixer.SetFloat(parameter, VolumeToDecibels(volume)))
            Log.Error("Audio mixer '" + _audioMixer.Name + "' has no exposed parameter '" + parameter + "'.");
    }
}
