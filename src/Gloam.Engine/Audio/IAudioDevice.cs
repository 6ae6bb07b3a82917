namespace Gloam.Engine.Audio;

/// <summary>Plays sound for the engine's audio sources. The desktop layer implements it.</summary>
public interface IAudioDevice
{
    bool IsAvailable { get; }
}

/// <summary>No sound: tests, --headless, and machines without a sound device.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public static readonly SilentAudioDevice Instance = new();

    public bool IsAvailable => false;
}
