/*
 * Tests how AudioManager turns a volume into a mixer level in decibels, keeps it in Preferences
 * and stays the single instance across scene loads. Create adds a manager to a fresh GameWorld and
 * hands it a mixer that the test keeps, so the levels can be read back through Level. Values
 * stored before Create must show up in the mixer; values set afterwards must show up in both the
 * mixer and the store.
 */
using Gloam.Engine.Audio;

namespace Gloam.Game.Tests.Audio;

public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees the stored volumes of
    /// another.
    /// </summary>
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Both groups are looked up in the mixer passed in, so manager and test work on the same
    /// object.
    /// </summary>
    private AudioManager Create(AudioMixer mixer) => _world.Add<AudioManager>("AudioManager",
        ("_audioMixer", mixer), ("_voiceGroup", mixer.FindGroup("Voice")), ("_soundGroup", mixer.FindGroup("Sound")));

    /// <summary>
    /// Fails on an unknown parameter name instead of returning a meaningless level.
    /// </summary>
    private static float Level(AudioMixer mixer, string parameter)
    {
        Assert.True(mixer.GetFloat(parameter, out var db));
        return db;
    }

    /// <summary>
    /// The level is -80 + 80 * volume with the volume held to 0..1: 0.25 gives -60 and 1.5 gives 0.
    /// NaN counts as silence.
    /// </summary>
    [Theory]
    [InlineData(-1f, -80f)]
    [InlineData(-0.01f, -80f)]
    [InlineData(0f, -80f)]
    [InlineData(0.25f, -60f)]
    [InlineData(0.5f, -40f)]
    [InlineData(0.75f, -20f)]
    [InlineData(1f, 0f)]
    [InlineData(1.5f, 0f)]
    [InlineData(float.NaN, -80f)]
    public void A_volume_maps_linearly_to_decibels_and_is_clamped(float volume, float decibels) =>
        Assert.Equal(decibels, AudioManager.VolumeToDecibels(volume), 4);

    [Fact]
    public void On_a_fresh_install_both_groups_are_at_0_dB_and_read_volume_1()
    {
        var mixer = AudioMixer.CreateDefault();
        // Starting from -30 dB shows that creating the manager writes the levels itself; an
        // untouched mixer would fail the checks below.
        mixer.SetFloat("VoiceVolume", -30f);
        mixer.SetFloat("SoundVolume", -30f);

        var audio = Create(mixer);

        Assert.Equal(1f, audio.VoiceVolume);
        Assert.Equal(1f, audio.SoundVolume);
        Assert.Equal(0f, Level(mixer, "VoiceVolume"));
        Assert.Equal(0f, Level(mixer, "SoundVolume"));
    }

    [Fact]
    public void Setting_the_sound_volume_stores_it_and_sets_the_mixer_level()
    {
        var mixer = AudioMixer.CreateDefault();
        var audio = Create(mixer);

        audio.SetSoundVolume(0.25f);
        // Only the mixer level is clamped. The property still reads back 1.5 while the level stops
        // at 0 dB.
        audio.SetVoiceVolume(1.5f);

        Assert.Equal(0.25f, Preferences.GetFloat("SoundVolume", -1f));
        Assert.Equal(-60f, Level(mixer, "SoundVolume"), 4);
        Assert.Equal(1.5f, audio.VoiceVolume);
        Assert.Equal(0f, Level(mixer, "VoiceVolume"));
    }

    [Fact]
    public void Stored_volumes_are_applied_when_the_manager_is_created()
    {
        Preferences.SetFloat("VoiceVolume", 0.5f);
        Preferences.SetFloat("SoundVolume", 0f);
        var mixer = AudioMixer.CreateDefault();

        Create(mixer);

        Assert.Equal(-40f, Level(mixer, "VoiceVolume"), 4);
        Assert.Equal(-80f, Level(mixer, "SoundVolume"), 4);
    }

    [Fact]
    public void The_volume_properties_write_the_store_at_once_so_a_restarted_game_reads_them()
    {
        var audio = Create(AudioMixer.CreateDefault());
        audio.VoiceVolume = 0.3f;
        audio.SoundVolume = 0.7f;
        Assert.Equal(0.3f, audio.VoiceVolume);

        // The second runtime shares just the data path with the first, which is still open, so the
        // volumes must already have been written there.
        using (var restarted = new Runtime(new RuntimeOptions { DataPath = _world.DataPath }))
        {
            Gloam.Game.App.GameBoot.Prepare(restarted);
            restarted.Scenes.CreateEmptyScene("Start");
            var mixer = AudioMixer.CreateDefault();
            var again = restarted.Build(() =>
            {
                var a = new GameObject("AudioManager").AddComponent<AudioManager>();
                Fields.Set(a, "_audioMixer", mixer);
                return a;
            });
            Assert.Equal(0.3f, again.VoiceVolume);
            Assert.Equal(0.7f, again.SoundVolume);
            Assert.True(mixer.GetFloat("VoiceVolume", out var voiceDb));
            // 0.3 gives -80 + 24 = -56 dB.
            Assert.Equal(-56f, voiceDb, 3);
        }
        // The rest of the test's life, Dispose included, belongs to the first world, so its
        // runtime is made current again.
        _world.Runtime.MakeCurrent();
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_the_first_survives_scene_loads()
    {
        var first = Create(AudioMixer.CreateDefault());
        var second = Create(AudioMixer.CreateDefault());
        _world.Runtime.Scenes.LoadScene(_world.AddScene("Menu"));
        _world.Step();

        Assert.Same(first, AudioManager.Instance);
        Assert.True(Obj.IsAlive(first));
        Assert.False(Obj.IsAlive(second));
    }
}
