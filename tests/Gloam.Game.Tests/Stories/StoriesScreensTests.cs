/*
 * Drives the special game-modes panel over code-built stories, from saved progress to the scene
 * that ends up open. Each test opens the Menu scene, builds the panel inactive and then activates
 * it, so the panel chooses from progress that is already stored. The choice starts a scene change
 * that takes time, hence the 2.5 seconds stepped before the active scene is checked.
 */
using Gloam.Engine.UI;

namespace Gloam.Game.Tests.Stories;

/// <summary>The special game-modes panel over the stories built in code.</summary>
public sealed class StoriesScreensTests : IDisposable
{
    private readonly StoriesWorld _w = new();

    public void Dispose() => _w.Dispose();

    private (GameModesSpecialPanel panel, Text title, Button story, Button main) BuildPanel() => _w.World.Build(() =>
    {
        var canvas = UiBuilder.Canvas("Special");
        var panel = UiBuilder.Rect(canvas, "GameModesSpecial").GameObject;
        panel.SetActive(false);
        var special = panel.AddComponent<GameModesSpecialPanel>();
        var title = UiBuilder.Text(special, "Title", "");
        var story = UiBuilder.Button(special, "Story", "story");
        var main = UiBuilder.Button(special, "Main", "main");
        Fields.Set(special, "_storyTitleText", title);
        Fields.Set(special, "_storyButton", story);
        Fields.Set(special, "_mainGameButton", main);
        return (special, title, story, main);
    });

    [Fact]
    public void The_special_panel_offers_the_first_unfinished_story_and_plays_its_next_chapter()
    {
        // The stored number is the index of the last finished chapter, so 0 makes story a continue
        // at chapter 1, in scene A1.
        _w.SetProgress(_w.A, 0);
        _w.Open("Menu");
        var (panel, title, story, _) = BuildPanel();

        panel.GameObject.SetActive(true);
        Assert.Same(_w.A, panel.OfferedStory);
        Assert.Equal("MISSING : MISSING", title.Value);
        story.Press();
        _w.StepSeconds(2.5f);

        Assert.Equal("A1", _w.ActiveScene);
        Assert.Same(_w.A.Chapters[1], _w.Manager.ActiveChapter);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_every_story_done_or_the_main_game_chosen_the_first_game_scene_opens(bool allDone)
    {
        if (allDone)
        {
            // Last indices 2 and 1 finish the three chapters of a and the two of b, while c is
            // built with none. In this case the scene must open without a press.
            _w.SetProgress(_w.A, 2);
            _w.SetProgress(_w.B, 1);
        }
        _w.Open("Menu");
        var (panel, _, _, main) = BuildPanel();

        panel.GameObject.SetActive(true);
        if (!allDone) main.Press();
        _w.StepSeconds(2.5f);

        Assert.Equal("Yard", _w.ActiveScene);
        Assert.Equal(allDone, _w.World.Log.Errors.Contains("No uncompleted Stories found."));
    }
}
