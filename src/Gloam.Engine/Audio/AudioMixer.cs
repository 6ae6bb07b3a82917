namespace Gloam.Engine.Audio;

/// <summary>
/// A bus of the mixer. Its level in decibels multiplies everything routed to it and to its child groups;
/// an exposed parameter name lets scripts set that level through <see cref="AudioMixer.SetFloat"/>.
/// </summary>
public sealed class AudioMixerGroup : DataAsset
{
    private AudioMixerGroup? _parent;
    private float _volume;
    private string? _exposedVolume;

    [NonSerialized] private float _baseVolume = float.NaN;

    public AudioMixerGroup() => Name = "Group";

    public AudioMixerGroup(string name, AudioMixerGroup? parent = null, string? exposedVolume = null, float volumeDb = 0f)
    {
        Name = name;
        _parent = parent;
        _exposedVolume = exposedVolume;
        _volume = volumeDb;
    }

    public AudioMixerGroup? Parent => _parent;

    /// <summary>The mixer this group belongs to (set when the mixer takes it).</summary>
    public AudioMixer? Mixer { get; internal set; }

    /// <summary>Name of the exposed parameter that sets <see cref="VolumeDb"/>, or null.</summary>
    public string? ExposedVolume => _exposedVolume;

    /// <summary>The group's own level, -80..20 dB.</summary>
    public float VolumeDb
    {
        get => _volume;
        set => _volume = Math.Clamp(value, AudioMath.MinDecibels, AudioMath.MaxDecibels);
    }

    /// <summary>Amplitude factor of this group and its parents together.</summary>
    public float Gain
    {
        get
        {
            float g = 1f;
            int depth = 0;
            for (var grp = this; grp is not null; grp = grp._parent)
            {
                // Content may make groups each other's parents; the walk stops instead of going round forever.
                if (++depth > MaxDepth)
                {
                    ReportCycle();
                    break;
                }
                g *= AudioMath.DecibelToLinear(Math.Clamp(grp._volume, AudioMath.MinDecibels, AudioMath.MaxDecibels));
            }
            return g;
        }
    }

    /// <summary>Most groups from one up to the top; a longer chain goes round in a circle.</summary>
    public const int MaxDepth = 32;

    [NonSerialized] private bool _cycleReported;

    private void ReportCycle()
    {
        if (_cycleReported) return;
        _cycleReported = true;
        Log.Error($"Mixer group '{Name}': its parents lead back to themselves (or go more than {MaxDepth} deep); only the nearest {MaxDepth} set its level.");
    }

    internal void RememberAuthored()
    {
        if (float.IsNaN(_baseVolume)) _baseVolume = _volume;
    }

    internal void RestoreAuthored()
    {
        if (!float.IsNaN(_baseVolume)) _volume = _baseVolume;
    }
}

/// <summary>
/// The mixer: groups (buses) in a tree and the parameters exposed to scripts, in decibels. The game
/// routes voice and sound sources to two groups whose "VoiceVolume" and "SoundVolume" it sets.
/// </summary>
public sealed class AudioMixer : DataAsset
{
    private AudioMixerGroup[] _groups = Array.Empty<AudioMixerGroup>();

    [NonSerialized] private Dictionary<string, AudioMixerGroup>? _exposed;

    public AudioMixer() => Name = "Mixer";

    public AudioMixer(string name) => Name = name;

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>The mixer with the game's buses: "Master" ("MasterVolume") with "Voice" ("VoiceVolume") and "Sound" ("SoundVolume").</summary>
    public static AudioMixer CreateDefault()
    {
        var mixer = new AudioMixer("Mixer");
        var master = mixer.AddGroup("Master", null, "MasterVolume");
        mixer.AddGroup("Voice", master, "VoiceVolume");
        mixer.AddGroup("Sound", master, "SoundVolume");
        return mixer;
    }

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null, string? exposedVolume = null, float volumeDb = 0f)
    {
        if (parent is not null && !_groups.Contains(parent)) throw new ArgumentException($"Group '{parent.Name}' is not in mixer '{Name}'.");
        var g = new AudioMixerGroup(name, parent, exposedVolume, volumeDb);
        _groups = _groups.Append(g).ToArray();
        _exposed = null;
        return g;
    }

    /// <summary>The first group named <paramref name="name"/>, or null.</summary>
    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in _groups)
        {
            if (g.Name == name) return g;
        }
        return null;
    }

    /// <summary>Sets an exposed parameter (decibels, clamped to -80..20). Returns false, changing nothing, for an unknown name.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!Exposed.TryGetValue(name, out var g)) return false;
        g.VolumeDb = value;
        return true;
    }

    /// <summary>Reads an exposed parameter; false (and 0) for an unknown name.</summary>
    public bool GetFloat(string name, out float value)
    {
        if (Exposed.TryGetValue(name, out var g))
        {
            value = g.VolumeDb;
            return true;
        }
        value = 0f;
        return false;
    }

    /// <summary>Puts an exposed parameter back to the level the mixer was made with.</summary>
    public bool ClearFloat(string name)
    {
        if (!Exposed.TryGetValue(name, out var g)) return false;
        g.RestoreAuthored();
        return true;
    }

    public IEnumerable<string> ExposedParameters => Exposed.Keys;

    private Dictionary<string, AudioMixerGroup> Exposed
    {
        get
        {
            if (_exposed is not null) return _exposed;
            var map = new Dictionary<string, AudioMixerGroup>(StringComparer.Ordinal);
            foreach (var g in _groups)
            {
                g.Mixer = this;
                g.RememberAuthored();
                if (!string.IsNullOrEmpty(g.ExposedVolume)) map[g.ExposedVolume] = g;
            }
            return _exposed = map;
        }
    }
}
