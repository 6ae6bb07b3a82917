/*
 * Covers two separate things: the sleeping hunter that reacts only to how near the player is, and
 * the sounds of a walking or chasing hunter. The sleeper tests use a small rig built here, move
 * the player along Z and read the controller's state and a shared tape of plays. The sound tests
 * add HunterSounds to an ordinary hunter kit and read its counters after switching states or
 * letting the patrol walk.
 */
using Gloam.Engine.Animation;
using Gloam.Engine.Audio;
using Gloam.Engine.Physics;
using Gloam.Game.Tests.SceneStates;

namespace Gloam.Game.Tests.Hunters;

public class IdleHunterAndSoundsTests
{
    private sealed class Rig
    {
        public required IdleHunterController Idle { get; init; }
        public required Transform Player { get; init; }
        public required TapeTimeline Capture { get; init; }
        /// <summary>
        /// The capture and the grunt write to this one list, so it shows what was played and in
        /// which order.
        /// </summary>
        public required List<string> Tape { get; init; }
        public required Animator Animator { get; init; }
    }

    /// <summary>
    /// The sleeper stays at the origin and the player starts 10 m away, outside the radii used
    /// here, so a test's Z value is also the distance between them. The rig's player has no Prey
    /// component; a test that needs one adds it.
    /// </summary>
    private static Rig Build(GameWorld w, float attack, float feel, float grunt)
    {
        var tape = new List<string>();
        return w.Build(() =>
        {
            var player = new GameObject("Player");
            player.Transform.Position = new Vector3(0, 0, 10);
            player.AddComponent<Character>();
            var go = new GameObject("Sleeper");
            var animator = go.AddComponent<Animator>();
            go.AddComponent<AnimatorController>();
            var capture = new GameObject("Capture").AddComponent<TapeTimeline>();
            capture.Tape = tape;
            var gruntAction = new GameObject("Grunt").AddComponent<TapeAction>();
            gruntAction.Tape = tape;
            var growl = new GameObject("Growl").AddComponent<SoundPlayer>();
            var idle = go.AddComponent<IdleHunterController>();
            // The controller's references and radii are private, so they are written by field
            // name; renaming one there means changing it here.
            Fields.Set(idle, "_characterTransform", player.Transform);
            Fields.Set(idle, "_preyCaptureTimeline", capture);
            Fields.Set(idle, "_attackRadius", attack);
            Fields.Set(idle, "_feelRadius", feel);
            Fields.Set(idle, "_gruntPeriod", grunt);
            Fields.Set(idle, "_gruntSoundAction", gruntAction);
            Fields.Set(idle, "_growlSoundPlayer", growl);
            return new Rig { Idle = idle, Player = player.Transform, Capture = capture, Tape = tape, Animator = animator };
        });
    }

    [Fact]
    public void A_player_another_hunter_has_caught_is_left_to_that_capture()
    {
        using var w = new GameWorld();
        var rig = Build(w, attack: 1.5f, feel: 4f, grunt: 100f);
        var prey = w.Build(() => rig.Player.GameObject.AddComponent<Prey>());
        w.Step();
        // The mark is set while he is still far off, so the controller has no chance to catch him
        // first.
        prey.MarkCaptured();
        rig.Player.Position = new Vector3(0, 0, 1f);
        // A normal catch from afar takes two frames, growl and then attack, so five are ample for
        // a wrong one to show.
        w.Step(5);
        Assert.NotEqual(IdleHunterController.States.Attack, rig.Idle.State);
        Assert.DoesNotContain("Capture play", rig.Tape);
    }

    [Fact]
    public void Coming_closer_growls_first_then_catches_and_stays_caught()
    {
        using var w = new GameWorld();
        // The long grunt period keeps grunts off the tape, which must hold nothing but the capture
        // at the end.
        var rig = Build(w, attack: 1.5f, feel: 4f, grunt: 100f);
        w.Step();
        Assert.True(rig.Animator.GetBool("Idle"));
        rig.Player.Position = new Vector3(0, 0, 3.5f);
        w.Step();
        Assert.Equal(IdleHunterController.States.Feel, rig.Idle.State);
        // Leaving the 4 m feel radius takes the growl state back to idle; only the attack cannot
        // be undone.
        rig.Player.Position = new Vector3(0, 0, 5f);
        w.Step();
        Assert.Equal(IdleHunterController.States.Idle, rig.Idle.State);
        // Straight into the attack radius from afar: the growl still comes first, for one frame.
        rig.Player.Position = new Vector3(0, 0, 1f);
        w.Step();
        Assert.Equal(IdleHunterController.States.Feel, rig.Idle.State);
        w.Step();
        Assert.Equal(IdleHunterController.States.Attack, rig.Idle.State);
        Assert.Equal(new[] { "Capture play" }, rig.Tape);
        Assert.False(rig.Animator.GetBool("Idle"));
        Assert.True(Character.Instance!.IsMovementDisabled);
        // He is moved far outside both radii, yet the attack must hold and the capture must not
        // play again.
        rig.Player.Position = new Vector3(0, 0, 20f);
        w.Step(30);
        Assert.Equal(IdleHunterController.States.Attack, rig.Idle.State);
        Assert.Single(rig.Tape);
    }

    [Fact]
    public void Grunts_come_about_every_period_while_the_player_is_away()
    {
        using var w = new GameWorld();
        var rig = Build(w, attack: 1f, feel: 3f, grunt: 3f);
        // 30 seconds at 60 frames each, with the player left at 10 m, well outside the feel radius
        // of 3 m.
        w.Step(60 * 30);
        var grunts = rig.Tape.Count(t => t == "Grunt play");
        // 30 s at 3 s +/- 2 s a grunt: between 6 and 30, and well more than a few.
        Assert.InRange(grunts, 6, 30);
    }

    [Fact]
    public void A_chase_sting_plays_once_however_often_the_chase_restarts_within_the_pause()
    {
        using var w = new GameWorld();
        var kit = HunterKit.Build(w, player: new Vector3(0, 0, -25), startDeactivated: false);
        var sounds = w.Build(() =>
        {
            var s = kit.Hunter.GameObject.AddComponent<HunterSounds>();
            Fields.Set(s, "_cueSource", kit.Hunter.GameObject.AddComponent<AudioSource>());
            return s;
        });
        w.Step();
        var controller = kit.Hunter.GetComponent<HunterStateController>()!;
        // The three switches happen without a frame between them, so no time passes and the second
        // chase falls within the pause after the first sting.
        controller.SwitchState<ChaseState>();
        controller.SwitchState<ChaseToLastPositionState>();
        controller.SwitchState<ChaseState>();
        Assert.Equal(1, sounds.StingsPlayed);
        // Seven seconds outlast the pause, so the next chase may sting again.
        w.Step(60 * 7);
        controller.SwitchState<ChaseState>();
        Assert.Equal(2, sounds.StingsPlayed);
    }

    [Fact]
    public void Footsteps_follow_the_floor_under_the_hunter()
    {
        using var w = new GameWorld();
        // Two points on one straight line keep the hunter walking over the same floor for the
        // whole test.
        var kit = HunterKit.Build(w, player: new Vector3(0, 0, -25), startDeactivated: false,
            waypoints: new[] { new Vector3(0, 0, 8), new Vector3(0, 0, 0) });
        var (sounds, source) = w.Build(() =>
        {
            var floor = GameObject.Find("Floor")!;
            floor.AddComponent<FootstepSurface>();
            // The floor's type must match the SurfaceType of the sound entry below; that match is
            // what selects the clip.
            Fields.Set(floor.GetComponent<FootstepSurface>()!, "_type", FootstepSurfaceType.Wood);
            var src = kit.Hunter.GameObject.AddComponent<AudioSource>();
            var s = kit.Hunter.GameObject.AddComponent<HunterSounds>();
            Fields.Set(s, "_stepSource", src);
            Fields.Set(s, "_stepLength", 0.8f);
            // The ground check sees the Floor layer only, so the hunter's own body cannot be taken
            // for the surface.
            Fields.Set(s, "_surfaceLayerMask", LayerMask.GetMask("Floor"));
            var clip = AudioClip.Create("wood", 100, 1, 22050);
            Fields.Set(s, "_footstepSounds", new[] { new SurfaceSound { SurfaceType = FootstepSurfaceType.Wood, Clips = new[] { clip } } });
            return (s, src);
        });
        // Six metres at 0.8 m a step give 7 full steps at best; the lower bound of 5 leaves room
        // for getting up to speed.
        w.Step(60 * 4);
        // About 1.5 m/s for four seconds, a step every 0.8 m.
        Assert.InRange(sounds.StepsPlayed, 5, 8);
        // The counter alone would not show which surface was heard; the clip left on the source
        // does.
        Assert.Equal("wood", source.Clip?.Name);
    }
}
