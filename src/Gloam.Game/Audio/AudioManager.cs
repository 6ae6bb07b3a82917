namespace Gloam.Game;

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
/// Owns the mixer with its voice and sound groups, keeps the two volumes in the preferences and supplies
/// the default 3D distances of voice and sound sources. Lives for the whole run.
/// </summary>
public sealed class AudioManager : Behaviour
{
    public const string VoiceVolumeKey = "VoiceVolume";
    public const string SoundVolumeKey = "SoundVolume";

    [SerializeField] private float _minDefaultVoiceDistance;
    [SerializeField] private float _maxDefaultVoiceDistance;
    [SerializeField] private float _minDefaultSoundDistance;
    [SerializeField] private float _maxDefaultSoundDistance;

    public static AudioManager? Instance => RunLongInstance<AudioManager>.Slot.Instance;

    public float MinVoiceDistance => _minDefaultVoiceDistance;
    public float MaxVoiceDistance => _maxDefaultVoiceDistance;
    public float MinSoundDistance => _minDefaultSoundDistance;
    public float MaxSoundDistance => _maxDefaultSoundDistance;

    public float VoiceVolume
    {
        get => Preferences.GetFloat(VoiceVolumeKey, 1f);
        private set
        {
            Preferences.SetFloat(VoiceVolumeKey, value);
            Preferences.Flush();
        }
    }

    public float SoundVolume
    {
        get => Preferences.GetFloat(SoundVolumeKey, 1f);
        private set
        {
            Preferences.SetFloat(SoundVolumeKey, value);
            Preferences.Flush();
        }
    }

    protected override void Awake() => RunLongInstance<AudioManager>.Slot.Claim(this);

    /// <summary>
    /// The mixer level of a 0..1 volume: linear in decibels from -80 dB (0) to 0 dB (1); below 0 is -80 dB
    /// and above 1 is 0 dB.
    /// </summary>
    public static float VolumeToDecibels(float volume)
    {
        if (float.IsNaN(volume) || volume < 0f) return MinDecibels;
        return MinDecibels - MinDecibels * MathF.Min(volume, 1f);
    }

    public const float MinDecibels = -80f;

    public void SetVoiceVolume(float volume) => VoiceVolume = volume;

    public void SetSoundVolume(float volume) => SoundVolume = volume;
}
