using System.Numerics;

namespace Gloam.Engine.Audio;

public enum AudioRolloffMode
{
    /// <summary>Inverse distance: min/d beyond the minimum distance.</summary>
    Logarithmic,

    /// <summary>Full volume to the minimum distance, silent at the maximum.</summary>
    Linear,
}

/// <summary>
/// Plays clips at the object's position. The source keeps its own clock in real (unscaled) time, times
/// its pitch, so <see cref="IsPlaying"/> and <see cref="Time"/> are the same with or without a sound
/// device. Loudness = volume x the output group's gain x the distance roll-off towards the listener
/// (the main camera), mixed with the unattenuated level by <see cref="SpatialBlend"/> (0 = 2D, 1 = 3D).
/// Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;
    private bool _playOnAwake = true;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    private AudioRolloffMode _rolloffMode = AudioRolloffMode.Logarithmic;
    private AudioMixerGroup? _output;

    private enum PlayState { Stopped, Playing, Paused }

    private struct OneShot
    {
        public AudioClip Clip;
        public float Scale;
        public float Time;
        public int Voice;
    }

    [NonSerialized] private PlayState _state;
    [NonSerialized] private float _time;
    [NonSerialized] private int _voice;
    [NonSerialized] private IAudioDevice? _device;
    // Room for a few overlapping one-shots from the start, so the first ones in a scene allocate nothing.
    [NonSerialized] private readonly List<OneShot> _oneShots = new(4);

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_state != PlayState.Stopped) Stop();
            _clip = value;
        }
    }

    public float Volume { get => _volume; set => _volume = Mathf.Clamp01(value); }

    /// <summary>Playback speed (and with it the pitch); the clock runs this much faster. 0.01..3.</summary>
    public float Pitch { get => _pitch; set => _pitch = Math.Clamp(value, 0.01f, 3f); }

    public bool Loop { get => _loop; set => _loop = value; }
    public bool Mute { get => _mute; set => _mute = value; }

    /// <summary>Starts playing when the source becomes enabled (if it has a clip).</summary>
    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }

    /// <summary>0: the same everywhere (2D); 1: fully positional (3D).</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = Mathf.Clamp01(value); }

    public float MinDistance { get => _minDistance; set => _minDistance = MathF.Max(0f, value); }
    public float MaxDistance { get => _maxDistance; set => _maxDistance = MathF.Max(0f, value); }
    public AudioRolloffMode RolloffMode { get => _rolloffMode; set => _rolloffMode = value; }

    /// <summary>The mixer group the source plays into; null plays straight to the speakers.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup { get => _output; set => _output = value; }

    /// <summary>True from Play until Stop, Pause or the end of a non-looping clip.</summary>
    public bool IsPlaying => _state == PlayState.Playing;

    public bool IsPaused => _state == PlayState.Paused;

    /// <summary>Playback position in seconds of the clip. Setting it while stopped sets where Play starts.</summary>
    public float Time
    {
        get => _time;
        set
        {
            var len = _clip?.Length ?? 0f;
            _time = Math.Clamp(value, 0f, len);
            if (_state == PlayState.Playing && _voice != 0)
            {
                // Devices cannot seek every voice: restart it at the new position.
                _device!.StopVoice(_voice);
                _voice = _device.StartVoice(_clip!, _loop, _time, CurrentMix(1f));
            }
        }
    }

    /// <summary>Plays the clip from the start (or from a Time set while stopped). Without a clip nothing happens.</summary>
    public void Play()
    {
        if (_clip is null) return;
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"Can not play a disabled audio source ('{Name}').");
            return;
        }
        StopVoice();
        if (_state != PlayState.Stopped || _time >= _clip.Length) _time = 0f;
        _state = PlayState.Playing;
        _device = Runtime.Audio;
        _voice = _device.StartVoice(_clip, _loop, _time, CurrentMix(1f));
        if (_clip.Length <= 0f && !_loop) FinishMain();
    }

    public void Stop()
    {
        StopVoice();
        _state = PlayState.Stopped;
        _time = 0f;
        StopOneShots();
    }

    public void Pause()
    {
        if (_state != PlayState.Playing) return;
        _state = PlayState.Paused;
        _device?.PauseVoice(_voice);
    }

    public void UnPause()
    {
        if (_state != PlayState.Paused) return;
        _state = PlayState.Playing;
        _device?.ResumeVoice(_voice);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever the source plays, at volume x <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"Can not play a disabled audio source ('{Name}').");
            return;
        }
        _device = Runtime.Audio;
        var scale = MathF.Max(0f, volumeScale);
        _oneShots.Add(new OneShot { Clip = clip, Scale = scale, Voice = _device.StartVoice(clip, false, 0f, CurrentMix(scale)) });
    }

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => _oneShots.Count;

    protected override void OnEnable()
    {
        if (_playOnAwake && _clip is not null) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void LateUpdate()
    {
        if (_state != PlayState.Playing && _oneShots.Count == 0) return;
        var dt = Runtime.Time.UnscaledDeltaTime * _pitch;
        var mix = CurrentMix(1f);
        if (_state == PlayState.Playing && _clip is not null)
        {
            _time += dt;
            var len = _clip.Length;
            if (_time >= len)
            {
                if (_loop && len > 0f) _time %= len;
                else FinishMain();
            }
            if (_state == PlayState.Playing) _device?.UpdateVoice(_voice, mix);
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var shot = _oneShots[i];
            shot.Time += dt;
            if (shot.Time >= shot.Clip.Length)
            {
                _device?.StopVoice(shot.Voice);
                _oneShots.RemoveAt(i);
                continue;
            }
            _oneShots[i] = shot;
            _device?.UpdateVoice(shot.Voice, mix with { Gain = mix.Gain * shot.Scale });
        }
    }

    /// <summary>Gain, pan and pitch for the present listener position.</summary>
    public VoiceMix CurrentMix(float volumeScale)
    {
        float gain = _mute ? 0f : _volume * volumeScale * (_output?.Gain ?? 1f);
        float pan = 0f;
        if (_spatialBlend > 0f)
        {
            var listener = AudioSystem.Current.ResolveListener();
            if (listener is not null)
            {
                var offset = Transform.Position - listener.Position;
                var distance = offset.Length();
                var rolloff = _rolloffMode == AudioRolloffMode.Linear
                    ? AudioMath.LinearRolloff(distance, _minDistance, _maxDistance)
                    : AudioMath.LogarithmicRolloff(distance, _minDistance, _maxDistance);
                gain *= AudioMath.SpatialGain(_spatialBlend, rolloff);
                if (distance > 1e-4f) pan = _spatialBlend * Vector3.Dot(listener.Right, offset / distance);
            }
        }
        return new VoiceMix(gain, pan, _pitch);
    }

    private void FinishMain()
    {
        StopVoice();
        _state = PlayState.Stopped;
        _time = 0f;
    }

    private void StopVoice()
    {
        if (_voice != 0) _device?.StopVoice(_voice);
        _voice = 0;
    }

    private void StopOneShots()
    {
        foreach (var s in _oneShots) _device?.StopVoice(s.Voice);
        _oneShots.Clear();
    }
}
