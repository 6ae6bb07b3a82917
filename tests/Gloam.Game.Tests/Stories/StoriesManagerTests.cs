/*
 * Checks how StoriesManager turns one saved number per story into chapter states, the next chapter
 * to play and the scene to load. The number is the index of the last completed chapter, -1 for
 * none, kept in Preferences under a key made of a prefix and the story id. Tests save progress,
 * open a scene, call the manager as the game would and step 2.5 s so that a load can finish before
 * they read the active scene. Story A has three chapters and B has two, while C is in development.
 */
using Gloam.Game.Stories;
using Gloam.Game.Tests.App;

namespace Gloam.Game.Tests.Stories;

public sealed class StoriesManagerTests : IDisposable
{
    private readonly StoriesWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The arguments are the chapter's index and the last completed index. With last = 1, chapters
    /// 0 and 1 are complete, 2 = last + 1 is open and 3 is locked; with -1 the same rule opens
    /// chapter 0.
    /// </summary>
    [Theory]
    [InlineData(0, -1, StoryChapterState.Open)]
    [InlineData(1, -1, StoryChapterState.Locked)]
    [InlineData(0, 1, StoryChapterState.Complete)]
    [InlineData(1, 1, StoryChapterState.Complete)]
    [InlineData(2, 1, StoryChapterState.Open)]
    [InlineData(3, 1, StoryChapterState.Locked)]
    public void A_chapter_is_complete_up_to_the_progress_open_just_after_it_and_locked_beyond(int position, int last, StoryChapterState state) =>
        Assert.Equal(state, StoriesManager.GetChapterState(position, last));

    [Fact]
    public void A_new_player_starts_every_story_at_its_first_chapter_and_a_story_without_chapters_counts_as_done()
    {
        var m = _w.Manager;

        Assert.Equal(-1, StoriesManager.GetLastStoryChapterIndex("a"));
        Assert.Same(_w.A.Chapters[0], m.GetFirstUncompletedChapter("a"));
        Assert.False(m.IsStoryCompleted("a"));
        Assert.True(_w.C.InDevelopment);
        // If such a story counted as unfinished, the search for the next story could offer one
        // with nothing to play.
        Assert.True(m.IsStoryCompleted("c"));
        Assert.True(m.GetFirstUncompletedStory(out var first));
        Assert.Same(_w.A, first);
    }

    [Fact]
    public void A_completed_story_is_replayed_from_its_first_chapter_and_the_next_unfinished_one_is_offered()
    {
        _w.SetProgress(_w.A, 2);
        _w.SetProgress(_w.B, 0);

        // Index 2 is the last of A's chapters, so no next chapter exists and the answer falls back
        // to the first one, not to null.
        Assert.Same(_w.A.Chapters[0], _w.Manager.GetFirstUncompletedChapter("a"));
        Assert.Same(_w.B.Chapters[1], _w.Manager.GetFirstUncompletedChapter("b"));
        Assert.True(_w.Manager.GetFirstUncompletedStory(out var next));
        Assert.Same(_w.B, next);
    }

    [Fact]
    public void Replaying_an_earlier_chapter_keeps_the_progress_and_loads_the_next_chapter_behind_the_loading_screen()
    {
        _w.SetProgress(_w.A, 2);
        _w.Open("A1");

        _w.Manager.OnStoryChapterCompleted(_w.A.Chapters[1]);

        // Read before any step, so the loading panel has to be up as soon as the call returns.
        Assert.True(FlowScenes.IsVisible(ManagerUI.LoadingPanelName));
        // Completing chapter 1 must not lower the saved 2: progress only rises.
        Assert.Equal(2, StoriesManager.GetLastStoryChapterIndex("a"));
        Assert.Same(_w.A, _w.Manager.ActiveStory);
        _w.StepSeconds(2.5f);
        Assert.Equal("A2", _w.ActiveScene);
        Assert.Same(_w.A.Chapters[2], _w.Manager.ActiveChapter);
    }

    [Fact]
    public void Completing_a_chapter_raises_the_progress_and_survives_a_restart()
    {
        _w.Open("A0");
        _w.Manager.OnStoryChapterCompleted(_w.A.Chapters[0]);
        Assert.Equal(0, StoriesManager.GetLastStoryChapterIndex("a"));

        // A new run on the same data folder reads the value back from the preference file.
        using var again = new Runtime(new RuntimeOptions { DataPath = _w.World.DataPath });
        // Preferences are read through the current runtime, so the second one has to be made
        // current before the static calls below.
        again.MakeCurrent();
        // The first runtime is still running, so the value must have reached the file when the
        // chapter was completed, not at shutdown.
        Assert.Equal(0, StoriesManager.GetLastStoryChapterIndex("a"));
        Assert.Equal(-1, StoriesManager.GetLastStoryChapterIndex("b"));
        // Puts the first runtime back in charge before the second is disposed at the end of the
        // method and Dispose cleans up the first.
        _w.World.Runtime.MakeCurrent();
    }

    [Fact]
    public void The_last_chapter_of_a_story_opens_the_menu_on_GameModesSpecial_while_another_story_is_unfinished()
    {
        // With B at 0, completing its chapter 1 finishes it, while A has no progress yet and keeps
        // the game from counting every story as done.
        _w.SetProgress(_w.B, 0);
        _w.Open("B1");

        _w.Manager.OnStoryChapterCompleted(_w.B.Chapters[1]);
        _w.StepSeconds(2.5f);

        Assert.Equal("Menu", _w.ActiveScene);
        Assert.Equal(new[] { "GameModesSpecial" }, FlowScenes.VisiblePanels());
        Assert.Contains("a Last: -1 Total: 3", _w.World.Log.Infos);
        Assert.Equal(1, StoriesManager.GetLastStoryChapterIndex("b"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_every_story_done_the_last_chapter_leads_to_the_main_game_scene_last_saved(bool withAds)
    {
        // A world of its own, because the development option is passed to the constructor; Dispose
        // covers only the shared one, hence the using.
        using var w = new StoriesWorld(development: withAds);
        w.SetProgress(w.A, 2);
        // B lacks just its last chapter, so the completion below is what finishes the last open
        // story.
        w.SetProgress(w.B, 0);
        PlayerData.LastSaveScene = w.Scenes.Cellar;
        // With an ads manager present, the way to the next scene must still end in the same place.
        if (withAds) w.World.Add<AdsManager>("Ads");
        w.Open("B1");

        w.Manager.OnStoryChapterCompleted(w.B.Chapters[1]);
        Assert.True(FlowScenes.IsVisible(ManagerUI.LoadingPanelName));
        w.StepSeconds(2.5f);

        Assert.Equal("Cellar", w.ActiveScene);
    }

    [Fact]
    public void A_locked_chapter_cannot_be_played_and_an_open_one_loads_at_once_without_touching_the_continue_marker()
    {
        _w.SetProgress(_w.A, 0);
        _w.Open("Yard");
        var last = PlayerData.LastSaveScene;
        _w.Manager.OnStorySelected(_w.A);

        // With progress 0, chapter 1 is open and chapter 2 locked, so this call must do nothing.
        // The wait after it would be long enough for a load.
        _w.Manager.OnStoryChapterSelectedToPlay(_w.A.Chapters[2]);
        _w.StepSeconds(2.5f);
        Assert.Equal("Yard", _w.ActiveScene);

        _w.Manager.OnStoryChapterSelectedToPlay(_w.A.Chapters[1]);
        // Checked before the world is stepped, so it tests the selection itself and not what the
        // loaded scene may save later.
        Assert.Equal(last, PlayerData.LastSaveScene);
        _w.StepSeconds(2.5f);
        Assert.Equal("A1", _w.ActiveScene);
    }

    [Fact]
    public void A_progress_value_that_is_not_a_number_is_reported_read_as_none_and_leaves_other_stories_alone()
    {
        // Writes the raw text under the manager's own key, since SetProgress takes a number and
        // could not store a broken value.
        Preferences.SetString(StoriesManager.ProgressKeyPrefix + "a", "two");
        _w.SetProgress(_w.B, 1);

        Assert.Equal(-1, StoriesManager.GetLastStoryChapterIndex("a"));
        Assert.Contains("Story progress 'StoryChapterIndex_a' is not a whole number; the story starts from its first chapter.", _w.World.Log.Errors);
        Assert.Same(_w.A.Chapters[0], _w.Manager.GetFirstUncompletedChapter("a"));
        Assert.Equal(1, StoriesManager.GetLastStoryChapterIndex("b"));
    }

    [Fact]
    public void The_largest_progress_value_reads_as_a_finished_story_whose_chapters_all_play()
    {
        // int.MaxValue + 1 wraps to a negative number in unchecked arithmetic, so a state rule
        // that works out last + 1 first could take finished chapters for locked ones.
        _w.SetProgress(_w.A, int.MaxValue);
        _w.Open("Menu");
        _w.Manager.OnStorySelected(_w.A);

        Assert.True(_w.Manager.IsStoryCompleted("a"));
        Assert.Equal(StoryChapterState.Complete, StoriesManager.GetChapterState(2, StoriesManager.GetLastStoryChapterIndex("a")));
        _w.Manager.OnStoryChapterSelectedToPlay(_w.A.Chapters[2]);
        _w.StepSeconds(2.5f);
        Assert.Equal("A2", _w.ActiveScene);
    }

    [Fact]
    public void A_progress_value_below_none_reads_as_none_so_the_story_stays_playable_from_its_first_chapter()
    {
        // Taken as it stands, -7 would make -6 the next chapter and lock all the real ones. Read
        // as -1, it opens chapter 0.
        _w.SetProgress(_w.A, -7);
        _w.Open("Menu");
        _w.Manager.OnStorySelected(_w.A);

        Assert.Equal(-1, StoriesManager.GetLastStoryChapterIndex("a"));
        Assert.Same(_w.A.Chapters[0], _w.Manager.GetFirstUncompletedChapter("a"));
        // Chapter 1 is still locked, so this call must be ignored; ending in A0 shows that it did
        // not get in the way of the next one.
        _w.Manager.OnStoryChapterSelectedToPlay(_w.A.Chapters[1]);
        _w.Manager.OnStoryChapterSelectedToPlay(_w.A.Chapters[0]);
        _w.StepSeconds(2.5f);
        Assert.Equal("A0", _w.ActiveScene);
    }

    [Fact]
    public void Bad_story_content_is_reported_and_nothing_is_loaded_or_lost()
    {
        _w.Open("Yard");
        _w.SetProgress(_w.B, 0);

        _w.Manager.GetFirstUncompletedChapter("nope");
        Assert.Contains("Story data not found for id nope.", _w.World.Log.Errors);

        // Carries the name A0 like a real chapter but belongs to no story, so a matching name is
        // not enough to credit progress to story A.
        var stray = new StoryChapterData("A0", 0);
        _w.Manager.OnStoryChapterCompleted(stray);
        Assert.Contains("Story chapter 'A0' belongs to no story; no progress is kept.", _w.World.Log.Errors);

        var broken = new StoryChapterData("Attic", 0);
        // Selecting the story first makes its chapter 0 open, so the missing scene is the one
        // thing left that can stop the load.
        _w.Manager.OnStorySelected(new StoryData("x", null, broken));
        _w.Manager.OnStoryChapterSelectedToPlay(broken);
        _w.StepSeconds(2.5f);
        Assert.Contains("Scene 'Attic' of story chapter 'Attic' is not in the scene list.", _w.World.Log.Errors);
        Assert.Equal("Yard", _w.ActiveScene);
        // The loading panel must not be left standing over the game when a load is refused.
        Assert.Equal(new[] { "Game" }, FlowScenes.VisiblePanels());
        Assert.Equal(0, StoriesManager.GetLastStoryChapterIndex("b"));
    }
}
