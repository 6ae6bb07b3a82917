using System.Numerics;
using Gloam.Engine.Audio;
using Gloam.Engine.Rendering;

namespace Gloam.Engine.Tests.Audio;

public class AudioSourceTests
{
    private sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<string> Calls = new();
        public readonly Dictionary<int, VoiceMix> Mix = new();
        private int _next;

        public bool IsAvailable => true;

        public int StartVoice(AudioClip clip, bool loop, float startTime, VoiceMix mix)
        {
            var v = ++_next;
            Calls.Add($"start {clip.Name} loop={loop} at={startTime:0.##} -> {v}");
            Mix[v] = mix;
            return v;
        }

        public int VoiceUpdates;
        public readonly List<int> VoiceUpdatesSeenByUpdate = new();

        public void UpdateVoice(int voice, VoiceMix mix)
        {
            Mix[voice] = mix;
            VoiceUpdates++;
        }

        public void PauseVoice(int voice) => Calls.Add($"pause {voice}");
        public void ResumeVoice(int voice) => Calls.Add($"resume {voice}");
        public void StopVoice(int voice) => Calls.Add($"stop {voice}");
        public void Update() => VoiceUpdatesSeenByUpdate.Add(VoiceUpdates);
    }

    private static AudioSource MakeSource(TestWorld w, AudioClip? clip, bool playOnAwake = false, Vector3 position = default) => w.Build(() =>
    {
        var go = new GameObject("Speaker");
        go.Transform.Position = position;
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        s.PlayOnAwake = playOnAwake;
        return s;
    });

    [Fact]
    public void The_frame_updates_the_device_once_after_the_sources_moved_their_voices()
    {
        using var w = new TestWorld();
        var dev = new RecordingDevice();
        w.Runtime.Audio = dev;
        var s = MakeSource(w, AudioClip.Create("hum", 48000, 1, 48000));
        s.Loop = true;
        s.Play();
        w.Step(3);
        // One device update a frame, each after that frame's voice update.
        Assert.Equal(new[] { 1, 2, 3 }, dev.VoiceUpdatesSeenByUpdate);
    }

    [Fact]
    public void Without_a_sound_device_a_source_plays_for_its_clips_length_in_real_time()
    {
        using var w = new TestWorld();
        var clip = AudioClip.Create("line", 44100, 1, 44100); // 1 s
        var s = MakeSource(w, clip);
        s.Play();
        Assert.True(s.IsPlaying);
        Runtime.Current.Time.TimeScale = 0f; // a paused game does not pause sound
        w.Step(30, 1f / 60f);
        Assert.Equal(0.5f, s.Time, 3);
        Assert.True(s.IsPlaying);
        w.Step(31, 1f / 60f);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void Pitch_speeds_the_clock_and_a_loop_wraps_around()
    {
        using var w = new TestWorld();
        var s = MakeSource(w, AudioClip.Create("hum", 22050, 2, 22050));
        s.Loop = true;
        s.Pitch = 2f;
        s.Play();
        w.Step(45, 1f / 60f); // 0.75 s real, 1.5 s of clip
        Assert.True(s.IsPlaying);
        Assert.Equal(0.5f, s.Time, 3);
    }

    [Fact]
    public void Pause_keeps_the_position_and_stop_or_disable_rewinds()
    {
        using var w = new TestWorld();
        var dev = new RecordingDevice();
        Runtime.Current.Audio = dev;
        var s = MakeSource(w, AudioClip.Create("door", 48000 * 3, 1, 48000));
        s.Play();
        w.Step(60, 1f / 60f);
        s.Pause();
        w.Step(60, 1f / 60f);
        Assert.False(s.IsPlaying);
        Assert.Equal(1f, s.Time, 3);
        s.UnPause();
        Assert.True(s.IsPlaying);
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        Assert.Equal(new[] { "start door loop=False at=0 -> 1", "pause 1", "resume 1", "stop 1" }, dev.Calls);
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled_and_a_disabled_source_refuses_to_play()
    {
        using var w = new TestWorld();
        var clip = AudioClip.Create("wind", 48000, 1, 48000);
        var auto = MakeSource(w, clip, playOnAwake: true);
        Assert.True(auto.IsPlaying);

        var off = MakeSource(w, clip);
        off.GameObject.SetActive(false);
        off.Play();
        Assert.False(off.IsPlaying);
        Assert.Contains("Can not play a disabled audio source ('Speaker').", w.Log.Messages);
    }

    [Fact]
    public void Spatial_sources_roll_off_towards_the_camera_and_pan_to_the_side_they_are_on()
    {
        using var w = new TestWorld();
        var dev = new RecordingDevice();
        Runtime.Current.Audio = dev;
        w.Build(() => new GameObject("Cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>());
        var mixer = AudioMixer.CreateDefault();
        mixer.SetFloat("SoundVolume", -6.0206f);
        var s = MakeSource(w, AudioClip.Create("steps", 48000 * 10, 1, 48000), position: new Vector3(6, 0, 0));
        s.SpatialBlend = 1f;
        s.RolloffMode = AudioRolloffMode.Linear;
        s.MinDistance = 2f;
        s.MaxDistance = 10f;
        s.Volume = 0.8f;
        s.OutputAudioMixerGroup = mixer.FindGroup("Sound");
        s.Play();
        w.Step();
        var mix = dev.Mix[1];
        Assert.Equal(0.8f * 0.5f * 0.5f, mix.Gain, 4);
        Assert.Equal(1f, mix.Pan, 4);

        s.Transform.Position = new Vector3(-20, 0, 0);
        w.Step();
        Assert.Equal(0f, dev.Mix[1].Gain);
        Assert.Equal(-1f, dev.Mix[1].Pan, 4);

        s.SpatialBlend = 0f;
        w.Step();
        Assert.Equal(0.4f, dev.Mix[1].Gain, 4);
        Assert.Equal(0f, dev.Mix[1].Pan);
    }

    [Fact]
    public void One_shots_play_alongside_the_main_clip_and_end_on_their_own()
    {
        using var w = new TestWorld();
        var s = MakeSource(w, AudioClip.Create("music", 48000 * 60, 2, 48000));
        s.Play();
        s.PlayOneShot(AudioClip.Create("click", 4800, 1, 48000), 0.5f); // 0.1 s
        Assert.Equal(1, s.OneShotCount);
        w.Step(7, 1f / 60f);
        Assert.Equal(0, s.OneShotCount);
        Assert.True(s.IsPlaying);
    }
}
