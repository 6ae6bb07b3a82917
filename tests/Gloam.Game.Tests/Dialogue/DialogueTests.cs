/*
 * Tests how a DialoguePlayer times, voices and subtitles its lines, and how several players share
 * one subtitle box. The test runner makes a new instance per test, so each starts with its own
 * world and rig. Time moves through the world's Step calls, so a frame count times the frame
 * length tells where in a line a check falls. DialoguePlayEvent carries true at the start of a
 * dialogue and false at its end. A second class reads dialogue data from a content folder on disk
 * instead of building it in code.
 */
using Gloam.Engine.Audio;

namespace Gloam.Game.Tests.Dialogue;

public sealed class DialogueTests : IDisposable
{
    private readonly GameWorld _w = new();
    private readonly DialogueRig _rig;

    public DialogueTests() => _rig = DialogueRig.Build(_w);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// PlayerData is static, so the language is not tied to a player or the rig; it has to be set
    /// before the line is played, as the take and text follow it.
    /// </summary>
    private static void Speak(int language)
    {
        PlayerData.IsLanguageSelected = true;
        PlayerData.Language = language;
    }

    /// <summary>
    /// The length comes from the Russian take even when another one is heard: with takes of 2 s and
    /// 5 s the line lasts 2 s, and the 0.5 s delay is not added. Without a Russian take the delay
    /// alone counts, so the last row lasts 0.5 s although the 5 s English take starts. Arabic plays
    /// the English take.
    /// </summary>
    [Theory]
    [InlineData(LanguageCodes.Russian, 2f, 5f, 0.5f, 2f, "ru0")]
    [InlineData(LanguageCodes.English, 2f, 5f, 0.5f, 2f, "en0")]
    [InlineData(LanguageCodes.Arabic, 2f, 5f, 0.5f, 2f, "en0")]
    [InlineData(LanguageCodes.English, null, 5f, 0.5f, 0.5f, "en0")]
    public void A_line_lasts_as_long_as_its_russian_take_in_every_language(int language, float? russian, float? english, float delay, float expected, string played)
    {
        Speak(language);
        var player = DialogueRig.Player(_w, "Guide", DialogueRig.Line(0, russian, english, delay));
        Assert.Equal(expected, player.GetLineDuration(0), 3);
        Assert.Equal(expected, player.PlayLine(0, false), 3);
        Assert.Equal(played, player.Source.Clip?.Name);
        Assert.True(player.Source.IsPlaying);
    }

    /// <summary>
    /// The table holds the bare speaker name, and the colon is added on display. The line has only
    /// a Russian take, which shows that the text does not depend on a voice in the chosen language.
    /// </summary>
    [Theory]
    [InlineData(LanguageCodes.English, "Guide:", "Wake up.")]
    [InlineData(LanguageCodes.Russian, "Проводник:", "Проснись.")]
    [InlineData(LanguageCodes.Arabic, "المرشد:", "استيقظ.")]
    public void The_subtitle_shows_the_speaker_and_the_line_in_the_current_language(int language, string actor, string message)
    {
        Speak(language);
        var player = DialogueRig.Player(_w, "Guide", DialogueRig.Line(0, 1f));
        player.PlayLine(0, false);
        Assert.True(_rig.Subtitles.IsShown);
        Assert.Equal(actor, _rig.Subtitles.ActorText);
        Assert.Equal(message, _rig.Subtitles.MessageText);
    }

    /// <summary>
    /// The lines last 0.5, 0.3 and 0.2 s, 1.0 s in all; the middle one has no take and lives on its
    /// delay. After 35 frames of 0.02 s the clock stands at 0.7 s, inside the second line's span
    /// from 0.5 to 0.8 s. The upper bound of 1.06 s leaves three frames for lines that end on the
    /// first frame past their time.
    /// </summary>
    [Fact]
    public void Play_all_over_three_lines_reports_start_once_and_end_once_after_their_sum()
    {
        var player = DialogueRig.Player(_w, "Guide", DialogueRig.Line(0, 0.5f), DialogueRig.Line(1, null, delay: 0.3f), DialogueRig.Line(2, 0.2f));
        var events = new List<(bool playing, float at)>();
        player.DialoguePlayEvent += playing => events.Add((playing, Time.TimeSinceStart));
        var start = Time.TimeSinceStart;
        player.Play();
        Assert.Equal("Wake up.", _rig.Subtitles.MessageText);
        _w.Step(35, 0.02f);
        Assert.Equal("We are here.", _rig.Subtitles.MessageText);
        _w.Step(100, 0.02f);
        Assert.Equal(2, events.Count);
        Assert.True(events[0].playing);
        Assert.False(events[1].playing);
        Assert.InRange(events[1].at - start, 1.0f, 1.06f);
        Assert.False(_rig.Subtitles.IsShown);
    }

    /// <summary>
    /// Two ways to end without any waiting: a dialogue with no lines, and two lines with no UI
    /// manager, where each line lasts 0 s. Listeners must still get true before false, or one that
    /// reacts to the end would afterwards be told that the dialogue had begun.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, false)]
    public void A_dialogue_that_ends_at_once_reports_its_start_before_its_end(int lines, bool withScreen)
    {
        if (!withScreen) Obj.Destroy(_rig.Screen.Manager.GameObject);
        _w.Step();
        var player = DialogueRig.Player(_w, "Guide", Enumerable.Range(0, lines).Select(i => DialogueRig.Line(i, 1f)).ToArray());
        var events = new List<bool>();
        player.DialoguePlayEvent += events.Add;
        player.Play();
        _w.Step(5);
        Assert.Equal(new[] { true, false }, events);
    }

    /// <summary>
    /// The 100 frames at time scale 0 would make 2 s, four times the line's length, so a timer that
    /// ignored the scale would have ended it. The 30 frames afterwards make 0.6 s, enough for the
    /// full 0.5 s.
    /// </summary>
    [Fact]
    public void A_paused_game_holds_the_line()
    {
        var player = DialogueRig.Player(_w, "Guide", DialogueRig.Line(0, 0.5f));
        var ended = false;
        // The start event also arrives here, so only a false argument may set the flag.
        player.DialoguePlayEvent += playing => ended |= !playing;
        player.Play();
        Time.TimeScale = 0f;
        _w.Step(100, 0.02f);
        Assert.False(ended);
        Assert.True(_rig.Subtitles.IsShown);
        Time.TimeScale = 1f;
        _w.Step(30, 0.02f);
        Assert.True(ended);
    }

    /// <summary>
    /// Voice and line timer must stop and resume together, or the voice would drift from its
    /// subtitle. Ten frames play about 0.2 s of the 0.5 s take; the pause must keep that position,
    /// not restart the clip. Both takes of a line are equally long, so the second line should
    /// appear just as its own clip begins, at most 0.05 s in.
    /// </summary>
    [Fact]
    public void A_paused_game_holds_the_voice_with_its_line_and_lets_both_go_on_together()
    {
        var player = DialogueRig.Player(_w, "Guide", DialogueRig.Line(0, 0.5f, 0.5f), DialogueRig.Line(1, 0.5f, 0.5f));
        player.Play();
        _w.Step(10, 0.02f);
        var heard = player.Source.Time;
        Time.TimeScale = 0f;
        _w.Step(100, 0.02f);
        Assert.True(player.Source.IsPaused);
        Assert.Equal(heard, player.Source.Time, 3);
        Assert.Equal("Wake up.", _rig.Subtitles.MessageText);
        Time.TimeScale = 1f;
        _w.Step(2, 0.02f);
        Assert.True(player.Source.IsPlaying);
        // The rest of the take and the rest of its line end together: the next line starts with its voice.
        _w.StepUntil(() => _rig.Subtitles.MessageText == "We are here.", 100, 0.02f);
        Assert.True(player.Source.IsPlaying);
        Assert.Equal("en1", player.Source.Clip?.Name);
        Assert.InRange(player.Source.Time, 0f, 0.05f);
    }

    /// <summary>
    /// Resuming may only wake a voice that is still paused, not one stopped in the meantime. The
    /// take is 2 s long and only a few frames pass, so silence at the end cannot come from the clip
    /// running out.
    /// </summary>
    [Fact]
    public void A_voice_stopped_by_the_scene_during_a_pause_stays_stopped_when_the_game_goes_on()
    {
        var player = DialogueRig.Player(_w, "Guide", DialogueRig.Line(0, 2f, 2f));
        player.PlayLine(0, false);
        Time.TimeScale = 0f;
        _w.Step(2, 0.02f);
        player.Source.Stop();
        Time.TimeScale = 1f;
        _w.Step(2, 0.02f);
        Assert.False(player.Source.IsPlaying);
    }

    /// <summary>
    /// The cases are Play, PlayRandomLoop and PlayRandomLine. An inactive object must still deliver
    /// the end event, because a script waiting for it would hang otherwise. The single random line
    /// reports only an end, while the other two report a start first.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_switched_off_speaker_told_to_speak_ends_at_once_so_no_script_waits_for_ever(int how)
    {
        var player = DialogueRig.Player(_w, "Guide", DialogueRig.Line(0, 1f, 1f), DialogueRig.Line(1, 1f, 1f));
        player.GameObject.SetActive(false);
        var events = new List<bool>();
        player.DialoguePlayEvent += events.Add;
        if (how == 0) player.Play();
        else if (how == 1) player.PlayRandomLoop();
        else player.PlayRandomLine(true);
        _w.Step(5);
        Assert.Equal(how == 2 ? new[] { false } : new[] { true, false }, events);
        Assert.False(_rig.Subtitles.IsShown);
    }

    /// <summary>
    /// The box belongs to the player that spoke last. First, switching off the only speaker must
    /// clear it. Then both speak in turn, the second takes the box over, and switching off the
    /// first must leave "Go." in place.
    /// </summary>
    [Fact]
    public void A_speaker_switched_off_mid_line_takes_its_subtitle_with_it_and_spares_another_speakers()
    {
        var first = DialogueRig.Player(_w, "First", DialogueRig.Line(0, 2f), DialogueRig.Line(1, 2f));
        first.Play();
        _w.Step(5, 0.02f);
        first.GameObject.SetActive(false);
        _w.Step();
        Assert.False(_rig.Subtitles.IsShown);

        var second = DialogueRig.Player(_w, "Second", DialogueRig.Line(2, 2f));
        first.GameObject.SetActive(true);
        first.PlayLine(0, false);
        second.PlayLine(0, false);
        first.GameObject.SetActive(false);
        _w.Step();
        Assert.True(_rig.Subtitles.IsShown);
        Assert.Equal("Go.", _rig.Subtitles.MessageText);
    }

    [Fact]
    public void Random_lines_never_repeat_so_two_lines_alternate_starting_with_the_second()
    {
        var player = DialogueRig.Player(_w, "Guide", DialogueRig.Line(0, 0.1f), DialogueRig.Line(1, 0.1f));
        var picked = new List<int>();
        for (var i = 0; i < 8; i++)
        {
            player.PlayRandomLine(false);
            picked.Add(player.LastLine);
        }
        Assert.Equal(new[] { 1, 0, 1, 0, 1, 0, 1, 0 }, picked);
    }

    /// <summary>
    /// The first line runs out at 0.5 s, while the second speaker took the box at 0.2 s and holds
    /// it for 2 s. At 0.8 s the check falls after the first one's end, which must not hide a box it
    /// no longer owns. The owner's own HideLine does hide it.
    /// </summary>
    [Fact]
    public void A_finished_line_spares_the_line_another_speaker_shows_now()
    {
        var first = DialogueRig.Player(_w, "First", DialogueRig.Line(0, 0.5f));
        var second = DialogueRig.Player(_w, "Second", DialogueRig.Line(1, 2f));
        first.PlayLine(0, true);
        _w.Step(10, 0.02f);
        second.PlayLine(0, false);
        _w.Step(30, 0.02f);
        Assert.True(_rig.Subtitles.IsShown);
        Assert.Equal("We are here.", _rig.Subtitles.MessageText);
        second.HideLine();
        Assert.False(_rig.Subtitles.IsShown);
    }

    /// <summary>
    /// Ownership passes to the second speaker even though its text is not to be shown. Otherwise
    /// the first speaker's late HideLine would still count as the owner's, and the second speaker's
    /// would be ignored.
    /// </summary>
    [Fact]
    public void With_subtitles_off_the_voice_plays_and_a_later_hide_still_belongs_to_that_speaker()
    {
        var first = DialogueRig.Player(_w, "First", DialogueRig.Line(0, 1f));
        var second = DialogueRig.Player(_w, "Second", DialogueRig.Line(1, 1f, 1f));
        first.PlayLine(0, false);
        PlayerData.IsSubtitlesOff = true;
        second.PlayLine(0, false);
        Assert.True(second.Source.IsPlaying);
        Assert.Same(second, _rig.Subtitles.CurrentPlayer);
        first.HideLine();
        Assert.True(_rig.Subtitles.IsShown);
        second.HideLine();
        Assert.False(_rig.Subtitles.IsShown);
    }

    /// <summary>
    /// The 300 frames make 6 s, so the second line would have come up if the sequence had gone on.
    /// The unchanged text shows that it did not, and the two events show that Stop reports the end
    /// once, with no second report later.
    /// </summary>
    [Fact]
    public void Stop_hides_the_line_ends_the_dialogue_and_leaves_the_voice()
    {
        var player = DialogueRig.Player(_w, "Guide", DialogueRig.Line(0, 3f), DialogueRig.Line(1, 3f));
        var events = new List<bool>();
        player.DialoguePlayEvent += events.Add;
        player.Play();
        _w.Step(5);
        player.Stop();
        _w.Step(300, 0.02f);
        Assert.Equal(new[] { true, false }, events);
        Assert.False(_rig.Subtitles.IsShown);
        Assert.Equal("Wake up.", _rig.Subtitles.MessageText);
    }

    [Fact]
    public void A_line_index_out_of_range_is_logged_and_the_first_line_plays()
    {
        var player = DialogueRig.Player(_w, "Guide", DialogueRig.Line(0, 1f), DialogueRig.Line(1, 2f));
        Assert.Equal(1f, player.PlayLine(7, false), 3);
        Assert.Contains("Dialogue GuideLines has no line at index 7.", _w.Log.Errors);
        Assert.Equal("Wake up.", _rig.Subtitles.MessageText);
    }

    /// <summary>
    /// A clip with no samples is not null but counts as no voice, so the length falls back to the
    /// 1.5 s delay. The line is played twice and one error is expected, so repeated playing does
    /// not flood the log. The bad line stands at index 1 to prove that the message names the right
    /// one.
    /// </summary>
    [Fact]
    public void A_take_whose_file_gives_no_sound_is_reported_with_its_line_and_the_line_lasts_its_delay()
    {
        var line = DialogueRig.Line(0, null, delay: 1.5f);
        line.VoiceClip = DialogueRig.Take("broken", 0f);
        var player = DialogueRig.Player(_w, "Guide", DialogueRig.Line(1, 1f), line);
        Assert.Equal(1.5f, player.PlayLine(1, false), 3);
        player.PlayLine(1, false);
        Assert.Single(_w.Log.Errors, e => e.StartsWith("Dialogue GuideLines line 1: voice 'broken' has no sound", StringComparison.Ordinal));
    }

    /// <summary>
    /// The line has a 1 s take, yet PlayLine returns 0, so a caller that waits for the returned
    /// time goes on at once.
    /// </summary>
    [Fact]
    public void Without_a_ui_manager_lines_are_neither_shown_nor_voiced_and_last_nothing()
    {
        _rig.Screen.Manager.GameObject.SetActive(false);
        Obj.Destroy(_rig.Screen.Manager.GameObject);
        _w.Step();
        var player = DialogueRig.Player(_w, "Guide", DialogueRig.Line(0, 1f));
        Assert.Equal(0f, player.PlayLine(0, false));
        Assert.False(player.Source.IsPlaying);
    }

    /// <summary>
    /// One hundred lines of 0.1 s, each followed by a 0.1 s pause, take about 20 s, and 1100 frames
    /// of 0.02 s cover 22 s. Start and end are counted once for the whole loop, not per line.
    /// </summary>
    [Fact]
    public void The_random_loop_hides_each_line_for_its_pause_and_ends_after_a_hundred_lines()
    {
        var player = DialogueRig.Player(_w, "Guide", DialogueRig.Line(0, 0.1f), DialogueRig.Line(1, 0.1f));
        Fields.Set(player, "_randomLoopDelay", 0.1f);
        var ends = 0;
        var starts = 0;
        player.DialoguePlayEvent += playing => { if (playing) starts++; else ends++; };
        var shown = new List<string>();
        player.PlayRandomLoop();
        for (var frame = 0; frame < 1100; frame++)
        {
            var message = _rig.Subtitles.IsShown ? _rig.Subtitles.MessageText : "";
            // Only changes are recorded: a message that stays up for several frames gives one
            // entry, and a hidden box counts as an empty message.
            if (shown.Count == 0 || shown[^1] != message) shown.Add(message);
            _w.Step(1, 0.02f);
        }
        Assert.Equal(1, starts);
        Assert.Equal(1, ends);
        Assert.False(_rig.Subtitles.IsShown);
        // Each line, then the empty box of its pause: 100 lines alternating from the second.
        Assert.Equal(200, shown.Count);
        // Odd entries are pauses. Even ones alternate: 0 and 4 are the second line, 2 and 6 the
        // first, because picks never repeat and start with index 1.
        for (var i = 0; i < shown.Count; i++)
            Assert.Equal(i % 2 == 1 ? "" : i % 4 == 0 ? "We are here." : "Wake up.", shown[i]);
    }

    /// <summary>
    /// By default the player overwrites the source's mixer group, distances, rolloff and spatial
    /// blend, the blend being 1 for 3D and 0 otherwise. With the ignore flag the source must stay
    /// as it was. The values set beforehand, 0.25, 7 and logarithmic, differ from what the manager
    /// would apply, so an overwritten source cannot pass for an untouched one.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_voice_goes_through_the_voice_group_at_the_voice_distances_unless_told_to_keep_its_source(bool is3D, bool ignoreGlobal)
    {
        var mixer = AudioMixer.CreateDefault();
        var audio = _w.Add<AudioManager>("AudioManager", ("_audioMixer", mixer), ("_voiceGroup", mixer.FindGroup("Voice")),
            ("_soundGroup", mixer.FindGroup("Sound")), ("_minDefaultVoiceDistance", 3f), ("_maxDefaultVoiceDistance", 30f));
        var player = DialogueRig.Player(_w, "Guide", DialogueRig.Line(0, 1f, 1f));
        Fields.Set(player, "_is3D", is3D);
        Fields.Set(player, "_ignoreGlobalSettings", ignoreGlobal);
        var source = player.Source;
        source.SpatialBlend = 0.25f;
        source.MinDistance = 7f;
        source.RolloffMode = AudioRolloffMode.Logarithmic;
        player.PlayLine(0, false);
        Assert.True(source.IsPlaying);
        if (ignoreGlobal)
        {
            Assert.Null(source.OutputAudioMixerGroup);
            Assert.Equal(0.25f, source.SpatialBlend);
            Assert.Equal(7f, source.MinDistance);
            Assert.Equal(AudioRolloffMode.Logarithmic, source.RolloffMode);
            return;
        }
        Assert.Same(audio.VoiceGroup, source.OutputAudioMixerGroup);
        Assert.Equal(is3D ? 1f : 0f, source.SpatialBlend);
        Assert.Equal(3f, source.MinDistance);
        Assert.Equal(30f, source.MaxDistance);
        Assert.Equal(AudioRolloffMode.Linear, source.RolloffMode);
    }

    /// <summary>
    /// Leaving the box only hides the subtitle; the dialogue and its voice run on. Coming back
    /// during the same line does not bring its text back, hence the check after 10 frames that the
    /// box is still hidden. By 50 frames later the second line has begun, and it shows normally.
    /// </summary>
    [Fact]
    public void Leaving_the_hearing_box_hides_the_playing_line_at_once_and_the_next_line_shows_on_return()
    {
        var player = DialogueRig.Player(_w, "Guide", DialogueRig.Line(0, 1f, 1f), DialogueRig.Line(1, 1f, 1f));
        var controller = _w.Build(() =>
        {
            var c = player.GameObject.AddComponent<DialogueController>();
            Fields.Set(c, "_dialoguePlayer", player);
            Fields.Set(c, "_dialogueHearBounds", new Bounds(Vector3.Zero, new Vector3(4, 4, 4)));
            return c;
        });
        var character = _w.Build(() => new GameObject("Player").AddComponent<Character>());
        _w.Step();
        player.Play();
        _w.Step();
        Assert.True(_rig.Subtitles.IsShown);

        character.Transform.Position = new Vector3(10, 0, 0);
        _w.Step();
        Assert.False(_rig.Subtitles.IsShown);
        Assert.True(player.Source.IsPlaying);

        character.Transform.Position = Vector3.Zero;
        _w.Step(10);
        Assert.False(_rig.Subtitles.IsShown);
        _w.Step(50);
        Assert.True(_rig.Subtitles.IsShown);
        Assert.Equal("We are here.", _rig.Subtitles.MessageText);
        Assert.True(controller.IsPlaying);
    }
}

/// <summary>
/// Runs the content check and the runtime loader over the same small content folder, so that a
/// missing voice file is seen both before and during play.
/// </summary>
public sealed class DialogueContentTests : IDisposable
{
    /// <summary>
    /// The random last part gives each instance its own folder, so parallel or repeated runs do not
    /// meet.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gloam-dialogue-content", Guid.NewGuid().ToString("N"));

    public DialogueContentTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "resources", "Dialogues"));
        Directory.CreateDirectory(Path.Combine(_dir, "sounds"));
        File.WriteAllText(Path.Combine(_dir, "build.json"), """{ "scenes": [] }""");
        // A real sound file is copied in, because the first line must load with a length above
        // zero.
        File.Copy(Path.Combine(Playthrough.GameRun.ContentDir, "sounds", "click.wav"), Path.Combine(_dir, "sounds", "here.wav"));
        // Only the Russian voice of the second line points to a missing file. Its English voice
        // exists, which shows that an available take in another language does not supply the
        // length.
        File.WriteAllText(Path.Combine(_dir, "resources", "Dialogues", "D.json"), """
            { "asset": { "type": "DialogueData", "_lines": [
                { "ActorName": "a", "LineText": "b", "VoiceClip": { "_file": "sounds/here.wav" }, "VoiceClipEN": { "_file": "sounds/here.wav" } },
                { "ActorName": "a", "LineText": "c", "VoiceClip": { "_file": "sounds/gone.ogg" }, "VoiceClipEN": { "_file": "sounds/here.wav" }, "Delay": 2 } ] } }
            """);
    }

    public void Dispose()
    {
        // A folder that is still in use is left behind in the temp directory, since failed cleanup
        // should not fail the test.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The data names four voice files and one is missing, so exactly one error may come, with a
    /// path down to index 1 and the field. At play time the same gap is no failure: the line loads
    /// and lasts its 2 s delay.
    /// </summary>
    [Fact]
    public void A_missing_voice_file_is_an_error_of_the_content_check_with_its_line_and_at_play_time_the_line_lasts_its_delay()
    {
        var errors = Gloam.Engine.Content.ContentLibrary.CheckAll(_dir, stopAtFirstError: false, typeof(DialogueData).Assembly).SelectMany(r => r.Errors).ToList();
        var error = Assert.Single(errors);
        Assert.Equal("resources/Dialogues/D.json", error.File);
        Assert.Equal("$.asset._lines[1].VoiceClip._file", error.Path);
        Assert.Contains("sounds/gone.ogg", error.Message, StringComparison.Ordinal);

        using var w = new GameWorld();
        Gloam.Engine.Content.ContentLibrary.Install(w.Runtime, _dir, typeof(DialogueData).Assembly);
        // Voice paths such as "sounds/here.wav" are relative, so the sound system needs the same
        // root as the content.
        w.Runtime.Sound.ContentRoot = _dir;
        var data = Resources.Load<DialogueData>("Dialogues/D");
        Assert.NotNull(data);
        Assert.True(data!.GetLine(0)!.Duration > 0f);
        Assert.Equal(2f, data.GetLine(1)!.Duration);
    }
}
