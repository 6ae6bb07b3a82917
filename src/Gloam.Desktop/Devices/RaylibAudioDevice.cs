using Gloam.Engine;
using Gloam.Engine.Audio;
using Raylib_cs;

namespace Gloam.Desktop.Devices;

/// <summary>
/// Plays the engine's voices through raylib audio. A clip is loaded once as a sound; each voice plays
/// an alias of it (aliases share the samples), taken from a small pool per clip. Looping voices and
/// voices that start part-way into a clip are streamed instead, because raylib can seek and loop
/// streams but not sounds. A clip that fails to load is reported once and stays silent.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private sealed class ClipData
    {
        public Sound Sound;
        public bool Loaded;
        public readonly Stack<Sound> FreeAliases = new();
    }

    private sealed class Voice
    {
        public ClipData? Clip;
        public Sound Alias;
        public Music Music;
        public bool IsStream;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<ClipData> _clips = new();
    private readonly List<Voice> _streams = new();
    private int _next;

    public bool IsAvailable => true;

    public int StartVoice(AudioClip clip, bool loop, float startTime, VoiceMix mix)
    {
        if (clip.FilePath is null) return 0;
        Voice voice;
        if (loop || startTime > 0f)
        {
            var music = Raylib.LoadMusicStream(clip.FilePath);
            if (music.FrameCount == 0) return Fail(clip);
            music.Looping = loop;
            Raylib.PlayMusicStream(music);
            if (startTime > 0f) Raylib.SeekMusicStream(music, startTime);
            voice = new Voice { Music = music, IsStream = true };
            _streams.Add(voice);
        }
        else
        {
            var data = Data(clip);
            if (data is null) return 0;
            var alias = data.FreeAliases.Count > 0 ? data.FreeAliases.Pop() : Raylib.LoadSoundAlias(data.Sound);
            voice = new Voice { Clip = data, Alias = alias };
            Raylib.PlaySound(alias);
        }
        var id = ++_next;
        _voices[id] = voice;
        Apply(voice, mix);
        return id;
    }

    public void UpdateVoice(int voice, VoiceMix mix)
    {
        if (_voices.TryGetValue(voice, out var v)) Apply(v, mix);
    }

    public void PauseVoice(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.IsStream) Raylib.PauseMusicStream(v.Music);
        else Raylib.PauseSound(v.Alias);
    }

    public void ResumeVoice(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.IsStream) Raylib.ResumeMusicStream(v.Music);
        else Raylib.ResumeSound(v.Alias);
    }

    public void StopVoice(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        if (v.IsStream)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
            _streams.Remove(v);
        }
        else
        {
            Raylib.StopSound(v.Alias);
            v.Clip!.FreeAliases.Push(v.Alias);
        }
    }

    public void Update()
    {
        for (int i = 0; i < _streams.Count; i++) Raylib.UpdateMusicStream(_streams[i].Music);
    }

    private static void Apply(Voice v, VoiceMix mix)
    {
        // raylib pans 1 = left, 0 = right.
        var pan = 0.5f - 0.5f * Math.Clamp(mix.Pan, -1f, 1f);
        if (v.IsStream)
        {
            Raylib.SetMusicVolume(v.Music, mix.Gain);
            Raylib.SetMusicPan(v.Music, pan);
            Raylib.SetMusicPitch(v.Music, mix.Pitch);
        }
        else
        {
            Raylib.SetSoundVolume(v.Alias, mix.Gain);
            Raylib.SetSoundPan(v.Alias, pan);
            Raylib.SetSoundPitch(v.Alias, mix.Pitch);
        }
    }

    private ClipData? Data(AudioClip clip)
    {
        if (clip.BackendData is ClipData d) return d.Loaded ? d : null;
        if (TooLongToLoad(clip))
        {
            // Left unloaded (and said once): decoded whole it would take more memory than the game has.
            clip.BackendData = new ClipData();
            Log.Error($"Sound '{clip.Name}' is too long to load whole ({clip.Length.ToString("0", System.Globalization.CultureInfo.InvariantCulture)} s); it stays silent.");
            return null;
        }
        d = new ClipData { Sound = Raylib.LoadSound(clip.FilePath!) };
        d.Loaded = d.Sound.FrameCount > 0;
        clip.BackendData = d;
        _clips.Add(d);
        if (!d.Loaded) Log.Error($"Sound '{clip.Name}' could not be decoded; it stays silent.");
        return d.Loaded ? d : null;
    }

    /// <summary>Most bytes a sound may take once decoded (16-bit samples): ten minutes of stereo at 48 kHz is 110 MB.</summary>
    public const long MaxDecodedBytes = 256L * 1024 * 1024;

    /// <summary>Whether the clip, by its header, decodes to more than <see cref="MaxDecodedBytes"/>.</summary>
    internal static bool TooLongToLoad(AudioClip clip) => clip.Samples > MaxDecodedBytes / (2L * Math.Max(1, clip.Channels));

    private static int Fail(AudioClip clip)
    {
        Log.Error($"Sound '{clip.Name}' could not be streamed; it stays silent.");
        return 0;
    }

    public void Dispose()
    {
        foreach (var id in _voices.Keys.ToArray()) StopVoice(id);
        foreach (var c in _clips)
        {
            while (c.FreeAliases.Count > 0) Raylib.UnloadSoundAlias(c.FreeAliases.Pop());
            if (c.Loaded) Raylib.UnloadSound(c.Sound);
        }
        _clips.Clear();
    }
}
