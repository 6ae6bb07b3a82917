namespace Gloam.Engine.Audio;

/// <summary>Loudness, stereo position (-1 left .. 1 right) and speed of one playing voice.</summary>
public readonly record struct VoiceMix(float Gain, float Pan, float Pitch);

/// <summary>
/// Plays sound for the engine's audio sources. The engine keeps each source's clock itself, so a device
/// only starts, adjusts and stops voices; the desktop layer implements it over its sound library.
/// Handles are positive; 0 means "not playing on this device" and every call accepts it.
/// </summary>
public interface IAudioDevice
{
    bool IsAvailable { get; }

    /// <summary>Starts <paramref name="clip"/> from <paramref name="startTime"/> seconds; returns its voice handle, or 0.</summary>
    int StartVoice(AudioClip clip, bool loop, float startTime, VoiceMix mix);

    void UpdateVoice(int voice, VoiceMix mix);
    void PauseVoice(int voice);
    void ResumeVoice(int voice);
    void StopVoice(int voice);

    /// <summary>Once per frame, after the frame's sources have been updated (streams refill here).</summary>
    void Update();
}

/// <summary>
/// No sound: tests, --headless, and machines without a sound device. Sources still play by the clock
/// (IsPlaying for the clip's length, time advancing), so the game behaves the same without speakers.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public static readonly SilentAudioDevice Instance = new();

    public bool IsAvailable => false;

    public int StartVoice(AudioClip clip, bool loop, float startTime, VoiceMix mix) => 0;

    public void UpdateVoice(int voice, VoiceMix mix)
    {
    }

    public void PauseVoice(int voice)
    {
    }

    public void ResumeVoice(int voice)
    {
    }

    public void StopVoice(int voice)
    {
    }

    public void Update()
    {
    }
}
