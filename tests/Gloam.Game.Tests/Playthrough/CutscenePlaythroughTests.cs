/*
 * Plays the Yard's cutscenes in a full game run and checks what the player sees, hears and can do
 * during and after them. Two tests follow the arrival, one to its natural end and one cut short
 * with P, and a third winds the music box for the memory's monologue. Where subtitles are
 * compared, a watcher hooked to the run's frames collects them while the test steps time, so it
 * has to be in place before the first line shows. The last two tests play no cutscene through:
 * they go over the dialogue files on disk, checking voice takes and subtitle layout line by line.
 */
using Gloam.Engine.Audio;
using Gloam.Engine.UI;

namespace Gloam.Game.Tests.Playthrough;

/// <summary>The shipped Yard's story-telling: the arrival on a new game, the memory's monologue, the voice files behind them.</summary>
public sealed class CutscenePlaythroughTests
{
    /// <summary>Every distinct subtitle shown, in order, as "Speaker: line".</summary>
    private static List<string> WatchSubtitles(GameRun run)
    {
        var seen = new List<string>();
        // Runs after each frame and takes the single AfterFrame slot, so a hook set earlier on the
        // same run is replaced. Only a repeat of the last entry is dropped: frames showing A, A,
        // B, A give A, B, A.
        run.AfterFrame = () =>
        {
            var view = ManagerUI.Instance?.GamePnl?.DialogueView;
            if (view is null || !view.IsShown) return;
            var text = view.ActorText + " " + view.MessageText;
            if (seen.Count == 0 || seen[^1] != text) seen.Add(text);
        };
        // The list is handed back still empty and fills as the caller steps the run, so read it
        // only after stepping.
        return seen;
    }

    /// <summary>
    /// Each text must equal ActorText, one space and MessageText; the watcher adds no colon of its
    /// own. Order matters too, since the whole list is compared.
    /// </summary>
    public static TheoryData<int, string[]> ArrivalLines => new()
    {
        { LanguageCodes.English, new[] { "Driver: That's your grandmother's house. I go no further.", "Driver: Close the gate behind you. And keep away from the well.", "Vera: Twenty years. And the lamp is still burning." } },
        { LanguageCodes.Russian, new[] { "Возница: Вот дом твоей бабки. Дальше я не поеду.", "Возница: Закрой за собой калитку. И держись подальше от колодца.", "Вера: Двадцать лет. А лампа всё ещё горит." } },
    };

    [Theory]
    [MemberData(nameof(ArrivalLines))]
    public void A_new_game_opens_with_the_voiced_arrival_and_hands_control_back_at_the_gate(int language, string[] lines)
    {
        // The language is fixed before the game starts, so both the subtitles and the choice of
        // voice file follow from the device language alone.
        using var run = new GameRun(beforeStart: r => r.Platform.DeviceLanguage = new FixedDeviceLanguage(language));
        run.WaitForMenu();
        YardRoute.StartNewGame(run);
        run.WaitForScene("Yard", watchCutscene: true);
        var seen = WatchSubtitles(run);

        var player = run.Player;
        // While the timeline plays, the player is a child of this holder and is carried by it; the
        // null parent checked at the end shows she was let go.
        var holder = run.At("Arrival/Holder").Transform;
        Assert.True(TimelinePlayer.AnyPlaying);
        Assert.Same(holder, player.Transform.Parent);
        Assert.True(player.IsMovementDisabled);
        Assert.True(run.At("UI/Game/SkipHint/Label").ActiveSelf);

        run.StepSeconds(4f);
        var voice = run.Get<AudioSource>("Arrival/Voice");
        Assert.True(voice.IsPlaying);
        Assert.Equal(language == LanguageCodes.Russian ? "sounds/voices/ru/dialogueArrival0.ogg" : "sounds/voices/en/dialogueArrival0.ogg", voice.Clip?.File);
        Assert.InRange(holder.Position.X, -14f, -2f);

        // Twenty seconds is the limit for the rest of the arrival, on top of the four already
        // stepped.
        run.StepUntil(() => !TimelinePlayer.AnyPlaying, 20f, "the end of the arrival");
        run.Step(2);
        Assert.Equal(lines, seen);
        Assert.False(run.At("UI/Game/Subtitles/Box").ActiveSelf);
        Assert.False(run.At("UI/Game/SkipHint/Label").ActiveSelf);
        Assert.Null(player.Transform.Parent);
        Assert.False(player.IsMovementDisabled);
        Assert.False(run.Camera.IsDisabledControls);
        Assert.Equal(0f, run.Get<Image>("UI/Game/Blackout").Color.A);
        Assert.InRange(Vector3.Distance(new Vector3(0, 0, -8.6f), player.Transform.Position), 0f, 0.1f);
        // The cleared flags alone don't prove she can move, so she walks a short way; the scene
        // state must still be 0 afterwards.
        run.WalkTo(0.6f, -7f);
        Assert.Equal(0, SceneState.Instance!.State);
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void P_skips_the_arrival_at_once_and_leaves_the_player_free_inside_the_gate()
    {
        using var run = new GameRun();
        run.WaitForMenu();
        YardRoute.StartNewGame(run);
        run.WaitForScene("Yard", watchCutscene: true);
        run.StepSeconds(3f);
        // Confirms a subtitle is up before the skip, otherwise finding the box hidden afterwards
        // would prove nothing.
        Assert.True(run.At("UI/Game/Subtitles/Box").ActiveSelf);
        run.Tap(Gloam.Engine.Input.KeyCode.P);
        // Nothing is stepped after the tap, so the skip must have stopped the timeline, hidden the
        // box and freed the player by the time Tap returns.
        Assert.False(TimelinePlayer.AnyPlaying);
        Assert.False(run.At("UI/Game/Subtitles/Box").ActiveSelf);
        Assert.False(run.Player.IsMovementDisabled);
        Assert.Equal(0f, run.Get<Image>("UI/Game/Blackout").Color.A);
        Assert.InRange(Vector3.Distance(new Vector3(0, 0, -8.6f), run.Player.Transform.Position), 0f, 0.1f);
        run.WalkTo(0.6f, -7f);
    }

    [Fact]
    public void The_music_box_plays_its_melody_and_the_memory_has_its_voiced_monologue()
    {
        using var run = new GameRun();
        YardRoute.PlayToShedCheckpoint(run);
        YardRoute.WalkToMusicBox(run);
        // Hooked before the box is wound, so the monologue's first line can't be missed.
        var seen = WatchSubtitles(run);
        YardRoute.WindMusicBox(run);
        var box = run.At("Shed/MusicBox/Actions/SoundPlayer/AudioSource").GetComponent<AudioSource>()!;
        Assert.True(box.IsPlaying);
        Assert.Equal("sounds/music_box.ogg", box.Clip?.File);
        run.StepSeconds(18f);
        Assert.Equal(new[]
        {
            "Vera: Summer. Grandma hung the washing, and I swung until dark.",
            "Vera: She said the well keeps everything that falls into it.",
            "Vera: My red ball... I never found it again.",
        }, seen);
        Assert.False(run.At("UI/Game/Subtitles/Box").ActiveSelf);
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void Every_shipped_line_has_both_takes_and_the_english_take_lasts_as_long_as_the_russian()
    {
        using var run = new GameRun();
        var dir = Path.Combine(GameRun.ContentDir, "resources", "Dialogues");
        var files = Directory.GetFiles(dir, "*.json");
        // With no files the loop below would pass without checking a line.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var data = Resources.Load<DialogueData>("Dialogues/" + Path.GetFileNameWithoutExtension(file));
            Assert.NotNull(data);
            for (var i = 0; i < data!.LinesCount; i++)
            {
                var line = data.GetLine(i)!;
                // The pattern fails on a missing clip as well as on one of half a second or less.
                Assert.True(line.VoiceClip is { Length: > 0.5f }, $"{file} line {i}: Russian take");
                Assert.True(line.VoiceClipEN is { Length: > 0.5f }, $"{file} line {i}: English take");
                Assert.Equal(line.VoiceClip!.Samples, line.VoiceClipEN!.Samples);
                // A line's duration is the Russian take's length, which is why the English take
                // must have the same number of samples.
                Assert.Equal(line.VoiceClip.Length, line.Duration);
                Assert.NotEqual(TextItem.Missing, LocalizationManager.GetText(line.LineText));
            }
        }
        Assert.Empty(run.Log.Errors);
    }
    [Fact]
    public void Every_shipped_line_fits_the_subtitle_box_in_two_lines_of_large_text_in_all_six_languages()
    {
        using var run = new GameRun();
        run.Runtime.Scenes.LoadScene(MyUtility.GetSceneBuildIndexByName("Yard"));
        run.Step(2);
        // Skips the arrival, so its timeline doesn't put its own lines into the view being
        // measured.
        run.Tap(Gloam.Engine.Input.KeyCode.P);
        var view = ManagerUI.Instance!.GamePnl!.DialogueView!;
        var message = run.Get<Text>("UI/Game/Subtitles/Box/Message");
        var speaker = run.Get<Text>("UI/Game/Subtitles/Box/Actor");
        var player = run.Get<DialoguePlayer>("Arrival/Voice");
        var languages = new[] { LanguageCodes.English, LanguageCodes.Russian, LanguageCodes.French, LanguageCodes.German, LanguageCodes.Spanish, LanguageCodes.Arabic };
        // Guards against lines silently left out: 11 lines in 6 languages make 66. Each line added
        // to the dialogue files raises the expected count by six.
        var checkedLines = 0;
        foreach (var file in Directory.GetFiles(Path.Combine(GameRun.ContentDir, "resources", "Dialogues"), "*.json"))
        {
            var data = Resources.Load<DialogueData>("Dialogues/" + Path.GetFileNameWithoutExtension(file))!;
            for (var i = 0; i < data.LinesCount; i++)
            {
                foreach (var language in languages)
                {
                    PlayerData.IsLanguageSelected = true;
                    PlayerData.Language = language;
                    view.ShowDialogueLine(data.GetLine(i)!, player);
                    // No frame is stepped inside the loop, so the layout is run by hand before
                    // line counts and font sizes are read; without it they could belong to the
                    // previous text.
                    run.Ui.Layout();
                    var where = $"{Path.GetFileName(file)} line {i} in language {language}";
                    Assert.True(message.Lines.Count is 1 or 2, $"{where}: {message.Lines.Count} lines");
                    Assert.True(message.ScaledFontSize >= 46f, $"{where}: {message.ScaledFontSize} px");
                    Assert.True(speaker.ScaledFontSize >= 46f, $"{where}: speaker at {speaker.ScaledFontSize} px");
                    Assert.NotEqual(message.Color, speaker.Color);
                    checkedLines++;
                }
            }
        }
        // The Yard's six lines and one arrival line in each of five later scenes, in six languages.
        Assert.Equal(11 * 6, checkedLines);
    }
}
