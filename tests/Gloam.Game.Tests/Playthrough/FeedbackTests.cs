/*
 * Plays the Yard headless through GameRun and checks what reaches the player's eyes and ears at
 * each step. The constructor brings the run into the Yard, then a test walks the route with the
 * YardRoute helpers and reads scene objects by path. Nothing changes between frames, so a check
 * follows either a helper that steps the run or an explicit Step. Where a passing state could be
 * missed between two checks, a listener on AfterFrame records it frame by frame.
 */
using Gloam.Engine.Audio;
using Gloam.Engine.Input;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;

namespace Gloam.Game.Tests.Playthrough;

/// <summary>What the Yard tells a player without his reading a file: glow, lines, sounds and the save mark.</summary>
public sealed class FeedbackTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each has its own runtime and
    /// temporary data folder, and no checkpoint carries over.
    /// </summary>
    private readonly GameRun _run = new();

    public FeedbackTests()
    {
        YardRoute.EnterYard(_run);
    }

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Looked up anew at each use, in the scene active at that moment; a missing object or
    /// component fails the test with its path.
    /// </summary>
    private Text Notice => _run.Get<Text>("UI/Game/Notice");

    [Fact]
    public void The_aimed_object_glows_and_stops_glowing_when_the_aim_leaves_it()
    {
        YardRoute.WalkToPorch(_run);
        var key = _run.At("Key");
        // The resting colour is read before the camera turns to the key, as the last check needs
        // exactly this value back.
        var material = key.GetComponentsInChildren<MeshRenderer>()[0].Material!;
        var unlit = material.EmissionColor;

        _run.LookAt(key.Transform.Position);
        // LookAt returns without stepping once the aim is within a tenth of a degree, so these
        // frames let the game react to the new aim.
        _run.Step(2);
        Assert.True(material.EmissionColor.R > unlit.R + 0.1f, $"Not lit: {material.EmissionColor}.");

        _run.LookAt(key.Transform.Position + new Vector3(0f, 3f, 0f));
        _run.Step(2);
        Assert.Equal(unlit, material.EmissionColor);
    }

    [Fact]
    public void The_locked_shed_says_so_with_the_padlock_sound_and_a_pick_up_names_the_item()
    {
        YardRoute.WalkToShed(_run);
        _run.InteractWith(YardRoute.DoorPoint(_run));
        Assert.True(Notice.GameObject.ActiveSelf);
        Assert.Equal("The shed is padlocked. The key must be somewhere near.", Notice.Value);
        // The audio source sits on the same object as the text, so one path serves both, and this
        // reference is used again after the pick-up.
        var audio = _run.Get<AudioSource>("UI/Game/Notice");
        Assert.Equal("sounds/objects/padlock_locked.ogg", audio.Clip?.File);
        // StepSeconds rounds up to whole frames; the extra 0.1 s is about six frames past the
        // moment the line should go.
        _run.StepSeconds(GamePanel.NoticeTime + 0.1f);
        Assert.False(Notice.GameObject.ActiveSelf);

        YardRoute.WalkToPorch(_run);
        YardRoute.TakeKey(_run);
        Assert.Equal("Picked up: Rusty key", Notice.Value);
        Assert.Equal("sounds/objects/pickup.ogg", audio.Clip?.File);
        Assert.Empty(_run.Log.Errors);
    }

    [Fact]
    public void A_written_checkpoint_shows_the_save_mark_for_a_moment()
    {
        var mark = _run.At("UI/Game/SaveMark");
        Assert.False(mark.ActiveSelf);
        YardRoute.WalkToPorch(_run);
        YardRoute.TakeKey(_run);
        YardRoute.WalkToShed(_run);
        YardRoute.OpenShed(_run);
        // Checked directly after the shed opens, because any longer stepping here would use up the
        // time the mark is shown.
        Assert.True(mark.ActiveSelf);
        Assert.Equal("Saved", _run.Get<Text>("UI/Game/SaveMark").Value);
        // The mark alone proves little, so the record must also be on disk.
        Assert.True(File.Exists(YardRoute.RecordFile(_run, 1)));
        _run.StepSeconds(GamePanel.SaveMarkTime + 0.1f);
        Assert.False(mark.ActiveSelf);
    }

    [Fact]
    public void Hints_name_the_bound_keys_fade_once_used_and_stay_away_while_the_inventory_is_open_or_a_control_is_off()
    {
        var crouch = _run.At("UI/Game/Hints/Crouch");
        var sprint = _run.At("UI/Game/Hints/Sprint");
        Assert.Equal("Press Left Ctrl to crouch", crouch.GetComponent<Text>()!.Value);
        Assert.True(crouch.ActiveSelf);

        _run.Tap(KeyCode.LeftControl);
        // Tap itself runs only two frames, one down and one up, so the fade needs its own time
        // before the hint is gone.
        _run.StepSeconds(ControlHints.FadeTime + 0.1f);
        Assert.False(crouch.ActiveSelf, "The crouch hint is gone once crouching was tried.");
        Assert.True(sprint.ActiveSelf);

        _run.Tap(KeyCode.I);
        Assert.False(sprint.ActiveSelf, "No hint shows through the open inventory.");
        _run.Tap(KeyCode.I);
        Assert.True(sprint.ActiveSelf);

        // Movement held (a scripted moment): running and crouching are not offered.
        _run.Player.DisableMovement(true);
        _run.Step();
        Assert.False(sprint.ActiveSelf);
        // The pause hint does not depend on walking, which shows that only the hints for held
        // controls are withdrawn.
        Assert.True(_run.At("UI/Game/Hints/Pause").ActiveSelf);
        _run.Player.DisableMovement(false);
        _run.Step();
        Assert.True(sprint.ActiveSelf);

        // The memory switches sprinting off: its hint must not offer it.
        _run.At("UI/Game/TouchControls/Sprint").SetActive(false);
        _run.Step();
        Assert.False(sprint.ActiveSelf);

        // A rebound key shows in the prompt at once.
        PcPreferences.SetKey(InputManager.InteractButton, KeyCode.F);
        YardRoute.WalkToPorch(_run);
        // InteractWith is not used here, since it presses E whatever key is bound; aiming alone
        // brings up the prompt.
        _run.LookAt(_run.At("Key").Transform.Position);
        _run.Step(2);
        Assert.Equal("Press F to interact", _run.Get<Text>("UI/Game/InteractPrompt").Value);
    }

    [Fact]
    public void The_memory_is_entered_through_a_fade_to_black_and_back()
    {
        YardRoute.WalkToPorch(_run);
        YardRoute.TakeKey(_run);
        YardRoute.WalkToShed(_run);
        YardRoute.OpenShed(_run);
        var blackout = _run.Get<Image>("UI/Game/Blackout");
        YardRoute.WalkToMusicBox(_run);
        var darkest = 0f;
        // The fade peaks somewhere inside WindMusicBox, so the highest alpha of all its frames is
        // kept: 0.4, 0.98, 0.3 leaves 0.98.
        _run.AfterFrame = () => darkest = MathF.Max(darkest, blackout.Color.A);
        YardRoute.WindMusicBox(_run);
        Assert.True(darkest > 0.95f, $"The screen only went to {darkest} before the memory.");
        // About 78 frames, enough for the black to clear again.
        _run.StepSeconds(1.3f);
        Assert.True(blackout.Color.A < 0.01f, "The memory is seen once the fade is over.");
        _run.AfterFrame = null;
    }

    [Fact]
    public void The_yard_says_where_to_start_where_the_ball_is_and_that_the_gate_opened()
    {
        var notice = _run.Get<Text>("UI/Game/FlashbackNotice");
        var seen = new List<string>();
        _run.AfterFrame = () =>
        {
            // Adds a line only when it differs from the last one kept, so a notice shown for many
            // frames counts once: A, A, hidden, A, B gives A, B.
            if (notice.GameObject.ActiveSelf && (seen.Count == 0 || seen[^1] != notice.Value)) seen.Add(notice.Value);
        };
        // The run waits up to 60 s, or 3600 frames, and fails with the logged errors if no line
        // comes.
        _run.StepUntil(() => seen.Count > 0, 60f, "a line once the arrival is over");
        Assert.Equal(LocalizationManager.GetText("playYardHintStart"), seen[0]);

        YardRoute.WalkToPorch(_run);
        YardRoute.TakeKey(_run);
        YardRoute.WalkToShed(_run);
        YardRoute.OpenShed(_run);
        _run.WalkTo(7.3f, -3.0f);
        _run.InteractWith(_run.At("Shed/MusicBox").Transform.Position + new Vector3(0f, 0.1f, 0f));
        _run.StepUntil(() => SceneState.Instance?.State == 2, 3f, "the memory");
        // Once the memory's lines are said, a line points at the ball while it still lies there.
        _run.StepUntil(() => seen.Contains(LocalizationManager.GetText("playYardHintBall")), 25f, "the line about the ball");
        // The ball must still be there when its line appears, or the hint would point at nothing.
        Assert.True(_run.At("Memory/Ball").ActiveSelf);

        // WalkTo steers straight at its target and knows no way round obstacles, so the path to
        // the ball is given as short legs.
        _run.WalkTo(5.0f, -3.2f);
        _run.WalkTo(3.8f, -3.0f);
        _run.WalkTo(-2.5f, -1.0f);
        _run.WalkTo(-6.0f, 2.4f);
        _run.InteractWith(_run.At("Memory/Ball").Transform.Position);
        _run.StepUntil(() => SceneState.Instance?.State == 3, 3f, "the end of the memory");
        // Compares the newest line, not the whole list, so the gate line must be the last thing
        // said.
        _run.StepUntil(() => seen[^1] == LocalizationManager.GetText("playYardHintGate"), 5f, "the line about the open gate");
        _run.AfterFrame = null;
        Assert.Empty(_run.Log.Errors);
    }
}
