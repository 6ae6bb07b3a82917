/*
 * Plays the Stories mode through its menus and chapter scenes with simulated clicks, walking and
 * key presses. OpenStories goes from the menu to the story list, and ReachGoal finishes the
 * walking part of a chapter. Two tests follow a whole story from the list to the GameModesSpecial
 * panel, one of them with a restart and the other with the final choice. The theory starts single
 * chapters directly. Progress is read back as the zero-based index of the last completed chapter,
 * and each test ends by expecting no logged errors.
 */
using Gloam.Engine.Input;
using Gloam.Engine.UI;

namespace Gloam.Game.Tests.Playthrough;

/// <summary>The Stories mode played through the shipped content: the list, a story chapter by chapter, the special panel, a restart.</summary>
public sealed class StoriesPlaythroughTests : IDisposable
{
    private const string Entries = "UI/GameModes/Stories/Plate/Entries/";
    private readonly GameRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Expects the main menu to be showing. The stories open inside the GameModes panel, so that is
    /// the panel reported when the player comes back from a chapter list.
    /// </summary>
    private void OpenStories(GameRun run)
    {
        run.Click("UI/Menu/Column/Play");
        run.Click("UI/GameModes/Plate/Stories");
        Assert.True(run.At("UI/GameModes/Stories").ActiveSelf);
    }

    /// <summary>
    /// Counts the progress boxes whose Fill child is active. A Checkbox without a child of that
    /// name breaks the count with an exception.
    /// </summary>
    private static int FilledBoxes(GameRun run, string entry) =>
        run.At(entry + "/Progress").GetComponentsInChildren<Checkbox>().Count(b => b.Transform.Find("Fill")!.GameObject.ActiveSelf);

    /// <summary>Walks up to the chapter's lit goal and uses it.</summary>
    private static void ReachGoal(GameRun run)
    {
        // Stops 1.4 short of the goal along z and aims 0.6 above its origin: a goal at z 10 is
        // used from about z 8.6. A chapter therefore needs free ground on the lower-z side of its
        // goal.
        var goal = run.At("ChapterController/Goal").Transform.Position;
        run.WalkTo(goal.X, goal.Z - 1.4f, 0.3f, 30f);
        run.InteractWith(goal + new Vector3(0f, 0.6f, 0f));
    }

    [Fact]
    public void A_story_is_played_chapter_by_chapter_to_GameModesSpecial_and_its_progress_is_kept_across_a_restart()
    {
        var run = _run;
        run.WaitForMenu();
        OpenStories(run);
        var girl = Entries + "Story2";
        Assert.Equal("The Lost Girl", run.Get<Text>(girl + "/Name").Value);
        Assert.Equal(0, FilledBoxes(run, girl));
        // Story3 is the one still in development, and its entry is faded.
        Assert.Equal(0.1f, run.Get<CanvasGroup>(Entries + "Story3").Alpha);

        // The story still being written opens its notice, not a chapter list.
        run.Click(Entries + "Story3");
        Assert.True(run.At("UI/GameModes/Stories/InDevelopment").ActiveSelf);
        Assert.Equal("The Priest", run.Get<Text>("UI/GameModes/Stories/InDevelopment/Plate/Name").Value);
        run.Click("UI/GameModes/Stories/InDevelopment/Plate/Row/Close");
        Assert.False(run.At("UI/GameModes/Stories/InDevelopment").ActiveSelf);

        run.Click(girl);
        Assert.Equal(new[] { "StoryChapters" }, run.ShownPanels);
        Assert.True(run.Get<Button>("UI/StoryChapters/Plate/Entries/Chapter0").Interactable);
        // Chapter1 is shown but locked until Chapter0 is done, while Chapter2 is hidden because
        // this story has two chapters.
        Assert.False(run.Get<Button>("UI/StoryChapters/Plate/Entries/Chapter1").Interactable);
        Assert.True(run.At("UI/StoryChapters/Plate/Entries/Chapter1/Locked").ActiveSelf);
        Assert.False(run.At("UI/StoryChapters/Plate/Entries/Chapter2").ActiveSelf);
        // Kept to compare at the end: playing a story must not change the scene that the main game
        // continues in.
        var lastSave = PlayerData.LastSaveScene;

        run.Click("UI/StoryChapters/Plate/Entries/Chapter0");
        run.WaitForScene("StoryGirl1");
        Assert.Equal("Find the doll hidden among the trees.", run.Get<Text>("UI/Game/Goal").Value);
        Assert.False(run.At("UI/Game/InventoryButton").ActiveSelf, "This chapter has no inventory.");
        Assert.True(run.At("UI/Game/TouchControls/Sprint").ActiveSelf, "The girl may run.");
        // The girl sees the night from a child's height.
        Assert.InRange(run.Camera.CamTransform.Position.Y - run.Player.Transform.Position.Y, 1.05f, 1.15f);
        ReachGoal(run);
        Assert.True(File.Exists(Path.Combine(run.DataPath, "stateInfo_StoryGirl1_1.txt")), "Halfway there is a checkpoint.");
        Assert.True(run.IsShown(ManagerUI.LoadingPanelName));
        // The first chapter is recorded as index 0, already while the loading panel is up.
        Assert.Equal(0, StoriesManager.GetLastStoryChapterIndex("girl"));

        run.WaitForScene("StoryGirl2");
        ReachGoal(run);
        // The closing text needs a moment to appear after the goal is used.
        run.Step(2);
        Assert.StartsWith("From deep below", run.Get<Text>("UI/Game/FlashbackNotice").Value);
        // Completion is waited for, not asserted at once, because the closing text is on screen
        // first.
        run.StepUntil(() => StoriesManager.GetLastStoryChapterIndex("girl") == 1, 6f, "the last chapter completed");
        run.StepUntil(() => run.SceneName == "Menu", 10f, "the menu after the story");
        run.Step(3);
        Assert.Equal(new[] { "GameModesSpecial" }, run.ShownPanels);
        Assert.Equal("Story : The Lantern Keeper", run.Get<Text>("UI/GameModesSpecial/Plate/Title").Value);
        Assert.Equal(lastSave, PlayerData.LastSaveScene);
        Assert.Empty(run.Log.Errors);

        // After a restart the list still shows the story done and its chapters open to replay.
        using var again = new GameRun(run.DataPath);
        // The first run is disposed only after the test, so this restart cannot depend on anything
        // written while closing the game.
        again.WaitForMenu();
        OpenStories(again);
        // Two filled boxes match a last completed index of 1, since the index counts from zero.
        Assert.Equal(2, FilledBoxes(again, girl));
        again.Click(girl);
        Assert.True(again.At("UI/StoryChapters/Plate/Entries/Chapter1/Done").ActiveSelf);
        again.Click("UI/StoryChapters/Plate/Row/Back");
        Assert.Equal(new[] { "GameModes" }, again.ShownPanels);
        Assert.True(again.At("UI/GameModes/Stories").ActiveSelf, "Back from the chapters shows the stories again.");
        again.Click("UI/GameModes/Stories/Plate/Row/Back");
        Assert.False(again.At("UI/GameModes/Stories").ActiveSelf);
        Assert.Empty(again.Log.Errors);
    }

    [Fact]
    public void The_widow_story_ends_with_the_final_choice_and_its_ending_before_the_special_panel()
    {
        var run = _run;
        run.WaitForMenu();
        OpenStories(run);
        run.Click(Entries + "Story1");
        run.Click("UI/StoryChapters/Plate/Entries/Chapter0");
        run.WaitForScene("StoryWidow1");
        // The widow's story begins in the past, and her letter is read out before the chapter ends.
        run.StepUntil(() => run.At("UI/Game/FlashbackNotice").ActiveSelf, 3f, "the flashback notice");
        Assert.Equal("20 years earlier...", run.Get<Text>("UI/Game/FlashbackNotice").Value);
        ReachGoal(run);
        run.Step(2);
        Assert.StartsWith("\"Do not wait for me", run.Get<Text>("UI/Game/FlashbackNotice").Value);
        // The next chapter must not start loading while the letter is still being read out.
        Assert.False(run.IsShown(ManagerUI.LoadingPanelName));
        run.WaitForScene("StoryWidow2");
        ReachGoal(run);

        Assert.True(run.At("UI/FinalChoice").ActiveSelf);
        Assert.False(run.At("UI/Game/TouchControls").ActiveSelf);
        // Escape must not dismiss the choice: the click on the next line works only if the panel
        // is still there.
        run.Tap(KeyCode.Escape);
        run.Click("UI/FinalChoice/Plate/Row/Bad");
        Assert.Equal(new[] { "Final" }, run.ShownPanels);
        Assert.True(run.At("UI/Final/Plate/Bad").ActiveSelf);
        Assert.False(run.At("UI/Final/Plate/Good").ActiveSelf);
        Assert.False(run.At("UI/FinalChoice").ActiveSelf);

        run.Click("UI/Final/Plate/Continue");
        run.StepUntil(() => run.SceneName == "Menu", 10f, "the menu after the story");
        run.Step(3);
        Assert.Equal(new[] { "GameModesSpecial" }, run.ShownPanels);
        // Index 1 is the widow's second chapter, so the choice and the ending have not kept it
        // from being recorded.
        Assert.Equal(1, StoriesManager.GetLastStoryChapterIndex("widow"));
        Assert.Empty(run.Log.Errors);
    }

    /// <summary>
    /// The asset suffix counts from 0 and the scene name from 1, so keeper_0 is paired with
    /// StoryKeeper1. The chapters widow_1 and girl_0 are not listed, but the two tests above play
    /// them.
    /// </summary>
    [Theory]
    [InlineData("keeper_0", "StoryKeeper1")]
    [InlineData("keeper_1", "StoryKeeper2")]
    [InlineData("keeper_2", "StoryKeeper3")]
    [InlineData("widow_0", "StoryWidow1")]
    [InlineData("girl_1", "StoryGirl2")]
    public void Every_chapter_can_be_walked_from_its_start_to_its_goal_which_completes_it(string chapterAsset, string scene)
    {
        var run = _run;
        run.WaitForMenu();
        var chapter = Resources.Load<StoryChapterData>("Stories/" + chapterAsset)!;
        // Set before the scene is loaded, as the chapter is not picked from the list here.
        // ActiveStory, read at the end, depends on it.
        StoriesManager.Instance.SetDebugChapter(chapter);
        run.Runtime.Scenes.LoadScene(MyUtility.GetSceneBuildIndexByName(scene));
        run.WaitForScene(scene);

        ReachGoal(run);

        // The wait leaves time for a closing text, which some chapters show before the loading
        // panel.
        run.StepUntil(() => run.IsShown(ManagerUI.LoadingPanelName), 6f, "the end of the chapter");
        Assert.Equal(chapter.ChapterIndex, StoriesManager.GetLastStoryChapterIndex(StoriesManager.Instance.ActiveStory!.Id));
        Assert.Empty(run.Log.Errors);
    }
}
