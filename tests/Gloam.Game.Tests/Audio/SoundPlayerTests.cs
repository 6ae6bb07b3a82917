/*
 * Tests which AudioSource a SoundPlayer uses and whose settings that source gets. With a custom
 * source from the scene, Play leaves its setup alone and Init rewrites it; without one, the player
 * makes a single child source and reuses it. The constructor adds the AudioManager first, because
 * the sound group and the default distances checked here come from it. Create then builds a player
 * whose own settings differ from those of the custom source, so an assertion can tell the two
 * apart. The last test covers ClickSound, which plays through a shared 2D player.
 */
using Gloam.Engine.Audio;
using Gloam.Engine.UI;

namespace Gloam.Game.Tests.Audio;

public sealed class SoundPlayerTests : IDisposable
{
    private readonly GameWorld _world = new();
    /// <summary>
    /// 88200 samples at 44100 Hz last 2 s and the other clip lasts 0.5 s, so ClipLength alone shows
    /// which clip is in use.
    /// </summary>
    private readonly AudioClip _clip = AudioClip.Create("creak", 44100 * 2, 1, 44100);
    private readonly AudioClip _other = AudioClip.Create("knock", 44100 / 2, 1, 44100);
    private readonly AudioManager _audio;

    public SoundPlayerTests()
    {
        var mixer = AudioMixer.CreateDefault();
        _audio = _world.Add<AudioManager>("AudioManager", ("_audioMixer", mixer), ("_voiceGroup", mixer.FindGroup("Voice")),
            ("_soundGroup", mixer.FindGroup("Sound")), ("_minDefaultSoundDistance", 2f), ("_maxDefaultSoundDistance", 25f));
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The custom source gets the other clip, volume 0.4, a loop and a blend of 0.5, against the
    /// player's first clip and volume 0.8. Keep these pairs different, or the tests below can no
    /// longer see whose value won.
    /// </summary>
    private (SoundPlayer player, AudioSource? custom) Create(bool withCustom, bool playOnAwake = false, bool loop = false) => _world.Build(() =>
    {
        var go = new GameObject("Player");
        go.Transform.Position = new Vector3(3f, 1f, 7f);
        AudioSource? custom = null;
        if (withCustom)
        {
            custom = go.AddComponent<AudioSource>();
            custom.PlayOnAwake = false;
            custom.Clip = _other;
            custom.Volume = 0.4f;
            custom.Loop = true;
            custom.SpatialBlend = 0.5f;
        }
        var p = go.AddComponent<SoundPlayer>();
        Fields.Set(p, "_customSource", custom);
        Fields.Set(p, "_clip", _clip);
        Fields.Set(p, "_playOnAwake", playOnAwake);
        Fields.Set(p, "_isLoop", loop);
        Fields.Set(p, "_volume", 0.8f);
        Fields.Set(p, "_pitch", 1.2f);
        return (p, custom);
    });

    /// <summary>
    /// Finds generic sources by the name of the child object. A custom source sits on the player's
    /// own object and is therefore not counted.
    /// </summary>
    private static List<AudioSource> Generic(SoundPlayer p) =>
        p.Transform.Children.Where(c => c.GameObject.Name == "AudioSource").Select(c => c.GameObject.GetComponent<AudioSource>()!).ToList();

    [Fact]
    public void A_custom_source_is_played_as_the_scene_configured_it()
    {
        var (player, custom) = Create(withCustom: true);

        player.Play();

        Assert.True(custom!.IsPlaying);
        Assert.Same(_other, custom.Clip);
        Assert.Equal(0.4f, custom.Volume);
        Assert.Equal(0.5f, custom.SpatialBlend);
        Assert.Empty(Generic(player));
        Assert.True(player.IsCustomSource);
        // The player's own loop field is false here, so the answer comes from the custom source,
        // as does the length of 0.5 s below.
        Assert.True(player.IsLoop);
        Assert.Equal(0.5f, player.ClipLength, 4);
    }

    [Fact]
    public void Init_reconfigures_the_custom_source_itself_for_the_sound_group_and_keeps_its_loop()
    {
        var (player, custom) = Create(withCustom: true);

        // Init passes no loop value, and the player's own is false, yet the custom source must go
        // on looping.
        player.Init(_clip, 0.6f, 0.9f, is2D: false);
        player.Play();

        Assert.Same(_clip, custom!.Clip);
        Assert.Equal(0.6f, custom.Volume);
        Assert.Equal(0.9f, custom.Pitch);
        Assert.Equal(1f, custom.SpatialBlend);
        Assert.Same(_audio.SoundGroup, custom.OutputAudioMixerGroup);
        // The distances are the manager's defaults set in the constructor. They go with a 3D
        // sound, as do the full spatial blend and the linear rolloff.
        Assert.Equal(2f, custom.MinDistance);
        Assert.Equal(25f, custom.MaxDistance);
        Assert.Equal(AudioRolloffMode.Linear, custom.RolloffMode);
        Assert.True(custom.Loop);
        Assert.False(custom.PlayOnAwake);
        Assert.True(custom.IsPlaying);
    }

    [Fact]
    public void Without_a_custom_source_the_first_play_makes_one_child_source_from_the_settings_and_later_plays_reuse_it()
    {
        var (player, _) = Create(withCustom: false, loop: true);

        player.Play();
        // Stopping in between makes the second Play start anew, which must find the first child
        // again instead of adding another.
        player.Stop();
        player.Play();

        var source = Assert.Single(Generic(player));
        // The child sits at the player's world position, which Create moves off the origin so that
        // a source left at zero would fail.
        Assert.Equal(new Vector3(3f, 1f, 7f), source.Transform.Position);
        Assert.Same(_clip, source.Clip);
        Assert.True(source.Loop);
        Assert.Equal(0.8f, source.Volume);
        Assert.Equal(1.2f, source.Pitch, 4);
        Assert.Equal(1f, source.SpatialBlend);
        Assert.Same(_audio.SoundGroup, source.OutputAudioMixerGroup);
        Assert.True(source.IsPlaying);
        Assert.False(player.IsCustomSource);
        Assert.Equal(2f, player.ClipLength, 4);
    }

    [Fact]
    public void A_2D_init_sets_no_distances_and_set_clip_replaces_the_selected_clip()
    {
        var (player, _) = Create(withCustom: false);

        player.Init(_other, 1f, 1f, is2D: true);
        // No Play is needed: Init alone has already made the child, and SetClip changes the clip
        // on that same source.
        player.SetClip(_clip);

        var source = Assert.Single(Generic(player));
        Assert.Equal(0f, source.SpatialBlend);
        // Logarithmic shows that the 3D setup was skipped, since that would have set a linear
        // rolloff.
        Assert.Equal(AudioRolloffMode.Logarithmic, source.RolloffMode);
        Assert.Same(_clip, source.Clip);
        Assert.False(source.Loop);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Play_on_start_sets_the_clip_and_plays_on_the_first_frame(bool withCustom)
    {
        var (player, custom) = Create(withCustom, playOnAwake: true, loop: true);
        // Building the player plays nothing yet; the sound waits for the first frame. Without a
        // custom source there is nothing to ask, which counts as not playing.
        Assert.False(custom?.IsPlaying ?? false);

        _world.Step();

        var source = withCustom ? custom! : Assert.Single(Generic(player));
        Assert.True(source.IsPlaying);
        Assert.Same(_clip, source.Clip);
        // A custom source keeps the rest of its scene setup; a generic one takes the player's.
        Assert.Equal(withCustom ? 0.4f : 0.8f, source.Volume);
        Assert.Equal(withCustom ? 0.5f : 1f, source.SpatialBlend);
        // True in both cases for different reasons: the custom source loops by its own setup, the
        // generic one because the player does.
        Assert.True(source.Loop);
    }

    [Fact]
    public void Init_on_a_play_on_start_player_logs_its_error_and_changes_nothing()
    {
        var (player, custom) = Create(withCustom: true, playOnAwake: true);

        // These values differ from the custom source's 0.4 volume and its clip, so even a partial
        // Init would show.
        player.Init(_clip, 0.1f, 2f, is2D: true);

        Assert.Contains("Trying to Init custom player Player that is set to PlayOnAwake.", _world.Log.Errors);
        Assert.Same(_other, custom!.Clip);
        Assert.Equal(0.4f, custom.Volume);
    }

    [Fact]
    public void A_click_sound_plays_through_one_2D_player_made_on_the_first_click()
    {
        var button = _world.Build(() =>
        {
            var canvas = UiBuilder.Canvas();
            var b = UiBuilder.Button(canvas, "Ok", "ok");
            var click = b.GameObject.AddComponent<ClickSound>();
            Fields.Set(click, "_clickSound", _clip);
            return b;
        });
        // The shared player must not exist before the first click; it is made on demand.
        Assert.Null(GameObject.Find("sound player"));

        button.Press();
        button.Press();

        // Searches the scene's root objects, so the player must stand on its own and not under the
        // button. Two presses must still leave exactly one.
        var players = _world.ActiveScene.RootObjects.Where(r => r.Name == "sound player").ToList();
        var source = Assert.Single(players).GetComponentInChildren<AudioSource>()!;
        Assert.True(source.IsPlaying);
        Assert.Same(_clip, source.Clip);
        Assert.Equal(0f, source.SpatialBlend);
    }
}
