/*
 * Tests the cutscene clips and the players that run them. Director builds a SequenceDirector from
 * tracks; a test then links the names used in the clips to scene objects, plays, and steps the
 * world by fixed times to compare values part way and after the end. Player wraps such a director
 * in a TimelinePlayer or ArrivalPlayer to test skipping with P, the start and stop events, and who
 * holds the character's movement. Clips change scene objects only while the sequence runs, so goal
 * values have to be read before it ends.
 */
using Gloam.Engine.Input;
using Gloam.Engine.Sequencing;
using Gloam.Engine.UI;
using Gloam.Game.Tests.Dialogue;
using Gloam.Game.Tests.SceneStates;

namespace Gloam.Game.Tests.Cutscenes;

public sealed class CutsceneTests : IDisposable
{
    private readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The asset gets its tracks before the director receives it. References and track bindings are
    /// left to the test and must be set before Play.
    /// </summary>
    private SequenceDirector Director(string name, params SequenceTrack[] tracks)
    {
        var asset = new SequenceAsset { Name = name };
        asset.Tracks.AddRange(tracks);
        return _w.Build(() =>
        {
            var director = new GameObject(name).AddComponent<SequenceDirector>();
            director.SetSequence(asset);
            return director;
        });
    }

    [Fact]
    public void A_blackout_is_half_way_at_mid_clip_and_the_image_gets_its_opacity_back_after_the_sequence()
    {
        var image = _w.Build(() => new GameObject("Blackout").AddComponent<Image>());
        image.Color = new Color(0.2f, 0.1f, 0f, 0.3f);
        var director = Director("Fade", new ClipTrack { Name = "Fx", Clips = { new BlackoutAsset { BlackoutImage = "Black", StartAlpha = 0f, EndAlpha = 1f, Duration = 2f } } });
        director.SetReference("Black", image.GameObject);
        director.Play();
        // 50 steps of 0.02 s are 1 s of a 2 s clip, so the opacity is 0.5. After 49 more it is
        // 1.98 / 2 = 0.99, and the last 5 run past the end.
        _w.Step(50, 0.02f);
        Assert.Equal(0.5f, image.Color.A, 2);
        // Only the opacity is animated; the image keeps its own colour.
        Assert.Equal(0.2f, image.Color.R, 3);
        _w.Step(49, 0.02f);
        Assert.Equal(0.99f, image.Color.A, 2);
        _w.Step(5, 0.02f);
        Assert.False(director.IsPlaying);
        // Back to the 0.3 the image had before, not the clip's end value.
        Assert.Equal(0.3f, image.Color.A, 3);
    }

    // Opacity halfway through a 2 s clip; an end left out of the content is 0.
    [Theory]
    [InlineData(0f, 1f, 0.5f)]
    [InlineData(1f, null, 0.5f)]
    [InlineData(0.2f, 0.6f, 0.4f)]
    public void A_blackout_moves_linearly_between_its_authored_ends(float start, float? end, float atHalf)
    {
        var image = _w.Build(() => new GameObject("Blackout").AddComponent<Image>());
        var clip = new BlackoutAsset { BlackoutImage = "Black", StartAlpha = start, Duration = 2f };
        // A null leaves EndAlpha unset to test its default: from 1 towards 0, the opacity half way
        // is 0.5.
        if (end is { } e) clip.EndAlpha = e;
        var director = Director("Fade", new ClipTrack { Name = "Fx", Clips = { clip } });
        director.SetReference("Black", image.GameObject);
        director.Play();
        // Read before any step, so Play itself must already apply the clip's start value.
        Assert.Equal(start, image.Color.A, 3);
        _w.Step(50, 0.02f);
        Assert.Equal(atHalf, image.Color.A, 2);
    }

    [Fact]
    public void A_transform_animation_follows_a_spherical_path_and_is_undone_when_the_sequence_stops()
    {
        var target = _w.Build(() =>
        {
            var parent = new GameObject("Parent");
            // The offset parent separates local from world space: a clip that wrote world
            // positions would miss the expected local ones.
            parent.Transform.Position = new Vector3(5, 0, 0);
            var child = new GameObject("Lid", parent.Transform);
            child.Transform.LocalPosition = new Vector3(1, 0, 0);
            return child.Transform;
        });
        var director = Director("Lid", new ClipTrack
        {
            Name = "Fx",
            Clips = { new TransformAnimationAsset { Target = "Lid", FinalLocalPosition = new Vector3(0, 1, 0), FinalLocalEulerRotation = new Vector3(0, 90, 0), Duration = 1f } },
        });
        director.SetReference("Lid", target.GameObject);
        director.Play();
        _w.Step(25, 0.02f);
        // Half way from (1, 0, 0) to (0, 1, 0) on the arc, the length is still 1 and X is about
        // 0.707. A straight line would give a length of 0.707 and an X of 0.5.
        Assert.Equal(1f, target.LocalPosition.Length(), 3);
        Assert.Equal(MathF.Sqrt(0.5f), target.LocalPosition.X, 3);
        Assert.Equal(45f, Rotation.Angle(Quaternion.Identity, target.LocalRotation), 1);
        // Stop must put the pose back at once, as no step follows before the checks.
        director.Stop();
        Assert.Equal(new Vector3(1, 0, 0), target.LocalPosition);
        Assert.Equal(Quaternion.Identity, target.LocalRotation);
    }

    [Fact]
    public void Look_at_and_move_to_reach_their_goal_at_the_clip_end_and_restore_the_scene_after()
    {
        var (mover, spot, watcher) = _w.Build(() =>
        {
            var m = new GameObject("Mover").Transform;
            var s = new GameObject("Spot").Transform;
            s.SetPositionAndRotation(new Vector3(0, 0, 4), Rotation.Euler(0, 180, 0));
            var w = new GameObject("Watcher").Transform;
            // From (3, 0, 0) to the spot at (0, 0, 4) the direction is (-3, 0, 4), which the dot
            // product below compares with the watcher's forward.
            w.Position = new Vector3(3, 0, 0);
            return (m, s, w);
        });
        var director = Director("Walk", new ClipTrack
        {
            Name = "Fx",
            Clips =
            {
                new MoveToTransformAnimationAsset { Target = "Mover", MoveTo = "Spot", Duration = 1f },
                new LookAtAsset { Target = "Watcher", LookAt = "Spot", Duration = 1f, Start = 0f },
            },
        });
        director.SetReference("Mover", mover.GameObject);
        director.SetReference("Spot", spot.GameObject);
        director.SetReference("Watcher", watcher.GameObject);
        director.Play();
        _w.Step(25, 0.02f);
        // Half of the 4 units after 0.5 s. After 49 steps, 0.98 s, it is 3.92, the last step
        // before the end puts everything back.
        Assert.Equal(2f, mover.Position.Z, 2);
        _w.Step(24, 0.02f);
        Assert.Equal(3.92f, mover.Position.Z, 2);
        Assert.InRange(Vector3.Dot(watcher.Forward, Vector3.Normalize(new Vector3(-3, 0, 4))), 0.99f, 1.01f);
        // 55 steps make 1.1 s, just past the end of the 1 s clips.
        _w.Step(6, 0.02f);
        Assert.False(director.IsPlaying);
        Assert.Equal(Vector3.Zero, mover.Position);
        Assert.Equal(Quaternion.Identity, watcher.Rotation);
    }

    [Fact]
    public void A_dialogue_clip_lasts_its_lines_russian_length_in_any_language_and_hides_only_its_own_line()
    {
        var rig = DialogueRig.Build(_w);
        PlayerData.IsLanguageSelected = true;
        PlayerData.Language = LanguageCodes.English;
        var guide = DialogueRig.Player(_w, "Guide", DialogueRig.Line(0, 1.2f, 3f), DialogueRig.Line(1, 0.4f, 0.4f));
        var other = DialogueRig.Player(_w, "Other", DialogueRig.Line(2, 5f, 5f));
        // The authored 9 s must give way to the length of the line, for the clip and for the whole
        // director.
        var clip = new DialogueLineAsset { LineIndex = 0, Duration = 9f };
        var director = Director("Talk", new DialogueTrack { Name = "Voice", Clips = { clip } });
        director.SetBinding("Voice", guide.GameObject);
        director.Play();
        Assert.Equal(1.2f, clip.ClipDuration, 3);
        Assert.Equal(1.2f, director.Duration, 3);
        Assert.Equal("Wake up.", rig.Subtitles.MessageText);

        // The other player's 5 s line replaces the subtitle while the clip is running. When the
        // clip ends at 1.2 s, within the 1.4 s stepped, it must not hide a line that is not its
        // own.
        other.PlayLine(0, false);
        _w.Step(70, 0.02f);
        Assert.False(director.IsPlaying);
        Assert.True(rig.Subtitles.IsShown);
        Assert.Equal("Go.", rig.Subtitles.MessageText);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clip_whose_track_is_bound_to_the_wrong_kind_logs_its_message_once(bool dialogue)
    {
        SequenceTrack track = dialogue
            ? new DialogueTrack { Name = "T", Clips = { new DialogueLineAsset { Duration = 0.5f } } }
            : new AnimParamTrack { Name = "T", Clips = { new AnimParamAsset { ParamName = "Sit", ParamValue = true, Duration = 0.5f } } };
        var director = Director("Bad", track);
        // No binding is set for track T, so the clip finds nothing to act on. The 0.8 s stepped
        // cover its whole 0.5 s, and the message may appear only once in all those frames.
        director.Play();
        _w.Step(40, 0.02f);
        var message = dialogue ? "Timeline. DialogueLineBehaviour has no link to DialoguePlayer." : "Timeline. AnimParamBehaviour has no link to AnimatorController.";
        Assert.Single(_w.Log.Errors, e => e == message);
    }

    /// <summary>
    /// The blackout clip names no image and serves only to give the sequence its length. The player
    /// finds the director through its field, and the holder is set only when a test passes one.
    /// </summary>
    private (TimelinePlayer player, SequenceDirector director) Player(float length = 2f, bool arrival = false, Transform? holder = null)
    {
        var director = Director("Cut", new ClipTrack { Name = "Fx", Clips = { new BlackoutAsset { Duration = length } } });
        var player = _w.Build(() =>
        {
            var go = new GameObject("Player");
            TimelinePlayer p = arrival ? go.AddComponent<ArrivalPlayer>() : go.AddComponent<TimelinePlayer>();
            Fields.Set(p, "_director", director);
            if (holder is not null) Fields.Set(p, "_playerHolder", holder);
            return p;
        });
        return (player, director);
    }

    [Fact]
    public void P_ends_a_playing_sequence_at_once_and_raises_stop_once()
    {
        var (player, director) = Player();
        var events = new List<string>();
        player.StartEvent += () => events.Add("start");
        player.StopEvent += () => events.Add("stop");
        // This frame lets the player start up before the sequence does, so that it hears the start
        // event. Without it only the stop would be raised.
        _w.Step();
        player.Play();
        Assert.True(TimelinePlayer.AnyPlaying);
        _w.Step(10);
        var input = (ScriptedInputDevice)_w.Runtime.Input.Device;
        input.Press(KeyCode.P);
        _w.Step();
        Assert.False(director.IsPlaying);
        Assert.Equal(new[] { "start", "stop" }, events);
        Assert.False(TimelinePlayer.AnyPlaying);
        input.Release(KeyCode.P);
        // Runs on long after the skip, so a second stop at the sequence's usual end would be
        // caught.
        _w.Step(200);
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void P_on_the_pause_screen_leaves_the_sequence_held_and_skips_it_once_the_game_goes_on()
    {
        var (player, director) = Player();
        var stops = 0;
        player.StopEvent += () => stops++;
        _w.Step();
        player.Play();
        _w.Step(5);
        var input = (ScriptedInputDevice)_w.Runtime.Input.Device;
        // A time scale of 0 stands for the pause. The press made under it must be ignored and not
        // saved up, so a new press is needed after the scale is back at 1.
        Time.TimeScale = 0f;
        input.Press(KeyCode.P);
        _w.Step();
        input.Release(KeyCode.P);
        _w.Step();
        Assert.True(director.IsPlaying);
        Assert.Equal(0, stops);
        Time.TimeScale = 1f;
        input.Press(KeyCode.P);
        _w.Step();
        input.Release(KeyCode.P);
        Assert.False(director.IsPlaying);
        Assert.Equal(1, stops);
    }

    [Fact]
    public void Leaving_the_scene_mid_sequence_ends_it_without_a_stop_so_nothing_goes_on_in_the_scene_left()
    {
        var menu = _w.AddScene("Menu");
        var (player, _) = Player();
        var stops = 0;
        player.StopEvent += () => stops++;
        _w.Step();
        player.Play();
        _w.Step(10);
        Assert.True(TimelinePlayer.AnyPlaying);
        _w.Runtime.Scenes.LoadScene(menu);
        // 200 steps of 0.02 s are 4 s, twice the sequence's length, so a stop raised late would
        // still be counted.
        _w.Step(200, 0.02f);
        Assert.Equal(0, stops);
        // The static flag must not outlive the scene, though no stop event has cleared the way for
        // it.
        Assert.False(TimelinePlayer.AnyPlaying);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(3, false)]
    public void The_arrival_plays_only_in_state_zero_with_the_player_on_its_holder(int state, bool plays)
    {
        var yard = _w.Scene("Yard", StateTestKit.State(0), StateTestKit.State(1), StateTestKit.State(3));
        SceneStateManager.SetSceneState(yard, state);
        Character character = null!;
        Transform holder = null!;
        _w.Enter(yard, () =>
        {
            character = new GameObject("Character").AddComponent<Character>();
            // Placed away from the holder, so the position check below proves that the character
            // was moved there.
            character.Transform.Position = new Vector3(7, 0, 7);
            holder = new GameObject("Holder").Transform;
            holder.Position = new Vector3(1, 2, 3);
        });
        // Built after the scene is entered, with the state already set. Nobody calls Play: the
        // arrival decides for itself in the first frame.
        var (player, director) = Player(holder: holder, arrival: true);
        _w.Step();
        Assert.Equal(plays, director.IsPlaying);
        Assert.Equal(plays, character.Transform.Parent == holder);
        Assert.Equal(plays, character.IsMovementDisabled);
        // In the other states the character stays free and unparented, so there is nothing further
        // to check.
        if (!plays) return;
        Assert.Equal(new Vector3(1, 2, 3), character.Transform.Position);
        ((ArrivalPlayer)player).EnablePlayerControls();
        // Movement stays off while the arrival plays, until this call gives it back.
        Assert.False(character.IsMovementDisabled);
    }

    [Fact]
    public void P_stops_a_sequence_that_started_before_the_player_heard_it()
    {
        var (player, director) = Player();
        var events = new List<string>();
        player.StartEvent += () => events.Add("start");
        player.StopEvent += () => events.Add("stop");
        // Played before the player has had a frame, so it misses the start and raises no start
        // event. P must still end the sequence and raise the stop.
        director.Play();
        _w.Step(5);
        var input = (ScriptedInputDevice)_w.Runtime.Input.Device;
        input.Press(KeyCode.P);
        _w.Step();
        input.Release(KeyCode.P);
        Assert.False(director.IsPlaying);
        Assert.Equal(new[] { "stop" }, events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_arrival_gives_movement_back_at_its_end_only_when_skipped(bool skip)
    {
        var yard = _w.Scene("Yard", StateTestKit.State(0));
        SceneStateManager.SetSceneState(yard, 0);
        Character character = null!;
        Transform holder = null!;
        _w.Enter(yard, () =>
        {
            character = new GameObject("Character").AddComponent<Character>();
            holder = new GameObject("Holder").Transform;
        });
        var (_, director) = Player(holder: holder, arrival: true);
        _w.Step();
        Assert.True(character.IsMovementDisabled);
        var input = (ScriptedInputDevice)_w.Runtime.Input.Device;
        if (skip) input.Press(KeyCode.P);
        // A skip takes effect within one frame. The other case runs 150 * 0.02 = 3 s, past the
        // natural end at 2 s.
        _w.Step(skip ? 1 : 150, 0.02f);
        input.Release(KeyCode.P);
        Assert.False(director.IsPlaying);
        // After a natural end the character is still held, and something else has to call
        // EnablePlayerControls. A skip gives movement back itself.
        Assert.Equal(!skip, character.IsMovementDisabled);
    }
}
