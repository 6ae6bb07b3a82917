/*
 * Checks how a chapter scene starts and how its running chapter is completed, using code-built
 * stories and a game screen rig. The start-up tests make a chapter active or leave that to the
 * scene's debug chapter, then step two frames so the entry point can pick a controller. The
 * completion tests select a story and then read the saved last chapter index, which stays at -1
 * until a chapter is finished. Manager, progress and time scale are shared state, so the active
 * chapter is set before the step or call that reads it.
 */
using Gloam.Game.Tests.Services;
using Gloam.Game.Tests.UI.Game;

namespace Gloam.Game.Tests.Stories;

/// <summary>A chapter scene's start-up and its controllers, in a scene with a game screen and a player.</summary>
public sealed class StoryChapterTests : IDisposable
{
    private readonly StoriesWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Puts two chapter controllers and an entry point beside a game screen. The player is a child
    /// of the first controller's object, so it is active only while that chapter is shown.
    /// </summary>
    private (StoryChapterController shown, StoryChapterController other, GameScreenRig rig, MovementController movement) BuildChapterScene(StoryChapterData chapter, StoryChapterData other)
    {
        var rig = GameScreenRig.Build(_w.World);
        return _w.World.Build(() =>
        {
            var first = new GameObject("Chapter" + chapter.ChapterIndex).AddComponent<StoryChapterController>();
            Fields.Set(first, "_chapterData", chapter);
            var player = new GameObject("Player", first.Transform);
            player.AddComponent<Character>();
            var movement = player.AddComponent<MovementController>();
            var second = new GameObject("Chapter" + other.ChapterIndex).AddComponent<StoryChapterController>();
            Fields.Set(second, "_chapterData", other);
            var entry = new GameObject("EntryPoint").AddComponent<StoryChapterEntryPoint>();
            // The wanted controller is placed second, so picking the first entry of the array
            // would show the wrong chapter and fail the test.
            Fields.Set(entry, "_chapterControllers", new[] { second, first });
            return (first, second, rig, movement);
        });
    }

    [Fact]
    public void The_entry_point_shows_the_active_chapter_sets_up_the_screen_and_player_and_reports_it_started()
    {
        // The sink has to exist before the scene is built and stepped, because the start event is
        // sent during those first frames.
        var (_, sink) = ServiceWorld.CreateAnalytics(_w.World, sendStatistics: true, period: 5f);
        // Chapters made in code have no inventory, no running and the default eye height of 1.3 m.
        var chapter = _w.A.Chapters[1];
        _w.Manager.SetDebugChapter(chapter);
        // A value other than 1 is needed here; otherwise the later check could not tell that
        // start-up resets the time scale.
        Time.TimeScale = 0.5f;

        var (shown, other, rig, movement) = BuildChapterScene(chapter, _w.A.Chapters[2]);
        _w.World.Step(2);

        Assert.Equal(1f, Time.TimeScale);
        Assert.True(rig.Panel.GameObject.ActiveSelf);
        Assert.True(shown.GameObject.ActiveSelf);
        Assert.False(other.GameObject.ActiveSelf);
        Assert.False(rig.InventoryButton.GameObject.ActiveSelf);
        Assert.False(rig.SprintButton.ActiveSelf);
        Assert.Equal(StoryChapterData.DefaultPlayerCharacterHeight, Fields.Get<float>(movement, "_eyesPosY"));
        var started = sink.ReadAll().Single(e => e.eventName == "StoryProgress").parameters!.Value;
        Assert.Equal(("a", "1", false), (started.GetProperty("storyName").GetString(), started.GetProperty("chapterName").GetString(), started.GetProperty("isComplete").GetBoolean()));

        // The snapshot reporter the entry point made reads the story and chapter.
        Assert.NotNull(_w.World.ActiveScene.RootObjects.Single(o => o.Name == "Snapshots Reporter").GetComponent<StoriesSnapshotsReporter>());
        // At 60 frames a second, 302 frames last just over the 5 second period given to the
        // analytics, enough for one snapshot. Its status joins story id and chapter index, giving
        // a_1.
        _w.World.Step(5 * 60 + 2, 1f / 60f);
        var snapshot = sink.ReadAll().First(e => e.eventName == "GameSnapshot").parameters!.Value;
        Assert.Equal("a_1", snapshot.GetProperty("gameStatus").GetString());
    }

    [Fact]
    public void A_development_run_without_an_active_chapter_plays_the_scene_debug_chapter()
    {
        // The shared world is not a development one, so this test builds and disposes its own.
        using var w = new StoriesWorld(development: true);
        var chapter = w.B.Chapters[1];
        var entry = w.World.Build(() =>
        {
            var controller = new GameObject("Chapter").AddComponent<StoryChapterController>();
            Fields.Set(controller, "_chapterData", chapter);
            // Starting inactive makes the later check meaningful: only the entry point can have
            // switched the controller on. The controller is also what the builder returns, under
            // the name entry.
            controller.GameObject.SetActive(false);
            var e = new GameObject("EntryPoint").AddComponent<StoryChapterEntryPoint>();
            Fields.Set(e, "_chapterControllers", new[] { controller });
            Fields.Set(e, "_debugChapter", chapter);
            return controller;
        });
        w.World.Step(2);

        Assert.True(entry.GameObject.ActiveSelf);
        Assert.Same(chapter, w.Manager.ActiveChapter);
        Assert.Same(w.B, w.Manager.ActiveStory);
    }

    [Fact]
    public void The_L_key_and_the_skip_button_complete_the_running_chapter()
    {
        _w.Open("A0");
        // With no progress saved, selecting the story makes chapter 0 the active one, which is the
        // chapter the key press then completes.
        _w.Manager.OnStorySelected(_w.A);
        var rig = GameScreenRig.Build(_w.World);
        var controller = _w.World.Add<StoryChapterController>("Chapter", ("_chapterData", _w.A.Chapters[0]));
        var input = (Gloam.Engine.Input.ScriptedInputDevice)_w.World.Runtime.Input.Device;

        input.Press(Gloam.Engine.Input.KeyCode.L);
        _w.World.Step();
        input.Release(Gloam.Engine.Input.KeyCode.L);
        Assert.Equal(0, StoriesManager.GetLastStoryChapterIndex("a"));

        // Completion is recorded for the manager's active chapter, so moving it to chapter 1 makes
        // the skip button save index 1, although the controller in the scene still holds chapter
        // 0.
        _w.Manager.SetDebugChapter(_w.A.Chapters[1]);
        rig.Panel.SkipStoryChapter();
        Assert.Equal(1, StoriesManager.GetLastStoryChapterIndex("a"));
        Assert.True(Obj.IsAlive(controller));
    }

    [Fact]
    public void The_L_key_leaves_the_chapter_alone_when_the_player_bound_a_control_to_it()
    {
        _w.Open("A0");
        _w.Manager.OnStorySelected(_w.A);
        GameScreenRig.Build(_w.World);
        _w.World.Add<StoryChapterController>("Chapter", ("_chapterData", _w.A.Chapters[0]));
        // Binding crouch to L takes the key away from the skip shortcut. One frame with L held is
        // enough to complete a chapter when it is unbound, so the -1 below shows that the binding
        // blocked it.
        PcPreferences.SetKey(InputManager.CrouchButton, Gloam.Engine.Input.KeyCode.L);
        var input = (Gloam.Engine.Input.ScriptedInputDevice)_w.World.Runtime.Input.Device;

        input.Press(Gloam.Engine.Input.KeyCode.L);
        _w.World.Step();
        input.Release(Gloam.Engine.Input.KeyCode.L);
        _w.World.Step();

        Assert.Equal(-1, StoriesManager.GetLastStoryChapterIndex("a"));
        Assert.Equal("A0", _w.ActiveScene);
    }
}
