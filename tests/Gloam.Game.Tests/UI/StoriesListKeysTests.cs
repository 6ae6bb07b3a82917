/*
 * Plays the shipped stories screens with key presses in a full GameRun. Most tests click their way
 * to the stories list and then press keys; the last one uses keys alone, from the menu to a
 * chapter's scene. Two levels are checked: ShownPanels names the open panel, while
 * StoriesListShown tells whether the list inside "GameModes" is open. Escape must close the
 * innermost of these first.
 */
using Gloam.Engine.Input;
using Gloam.Game.Tests.Playthrough;

namespace Gloam.Game.Tests.UI;

/// <summary>The keys through the shipped stories screens: Escape one screen back each time, the arrows inside what is open.</summary>
public sealed class StoriesListKeysTests : IDisposable
{
    private readonly GameRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Reads the list's own active flag, not whether the "GameModes" panel around it is visible, so
    /// tests check that panel through ShownPanels.
    /// </summary>
    private bool StoriesListShown => _run.At("UI/GameModes/Stories").ActiveSelf;

    [Fact]
    public void Escape_closes_the_stories_list_before_it_leaves_the_game_modes()
    {
        _run.WaitForMenu();
        _run.Click("UI/Menu/Column/Play");
        _run.Click("UI/GameModes/Plate/Stories");
        Assert.True(StoriesListShown);

        _run.Tap(KeyCode.Escape);
        Assert.False(StoriesListShown);
        // The first Escape closes only the list; the panel that holds it must still be open.
        Assert.Equal(new[] { "GameModes" }, _run.ShownPanels);

        _run.Tap(KeyCode.Escape);
        Assert.Equal(new[] { "Menu" }, _run.ShownPanels);
        Assert.Empty(_run.Log.Errors);
    }

    [Fact]
    public void Escape_closes_the_notice_of_a_story_in_development_before_the_list()
    {
        _run.WaitForMenu();
        _run.Click("UI/Menu/Column/Play");
        _run.Click("UI/GameModes/Plate/Stories");
        var notice = _run.At("UI/GameModes/Stories/InDevelopment");
        var unfinished = _run.Get<StoryEntryUI>("UI/GameModes/Stories/Plate/Entries/Story3");
        // Guards the test's assumption about the shipped data: if Story3 were no longer in
        // development, the test would stop here rather than at a missing notice.
        Assert.True(unfinished.Story!.InDevelopment);
        _run.Click("UI/GameModes/Stories/Plate/Entries/Story3");
        Assert.True(notice.ActiveSelf);

        _run.Tap(KeyCode.Escape);
        Assert.False(notice.ActiveSelf);
        // One key press must close one layer only, so the list under the notice has to survive it.
        Assert.True(StoriesListShown);
        Assert.Equal(new[] { "GameModes" }, _run.ShownPanels);
    }

    [Fact]
    public void Escape_on_a_chapter_list_goes_back_to_the_stories_list()
    {
        _run.WaitForMenu();
        _run.Click("UI/Menu/Column/Play");
        _run.Click("UI/GameModes/Plate/Stories");
        _run.Click("UI/GameModes/Stories/Plate/Entries/Story0");
        Assert.Equal(new[] { "StoryChapters" }, _run.ShownPanels);

        _run.Tap(KeyCode.Escape);
        Assert.Equal(new[] { "GameModes" }, _run.ShownPanels);
        // Coming back must restore the list as well, not just the panel that contains it.
        Assert.True(StoriesListShown);
    }

    [Fact]
    public void The_arrows_stay_inside_the_open_stories_list()
    {
        _run.WaitForMenu();
        _run.Click("UI/Menu/Column/Play");
        _run.Click("UI/GameModes/Plate/Stories");
        var list = _run.At("UI/GameModes/Stories").Transform;

        // The presses go down, sideways and back up, to try to push the focus out of the list in
        // each direction. It is checked after every press, so a brief escape is caught too.
        foreach (var key in new[] { KeyCode.DownArrow, KeyCode.DownArrow, KeyCode.RightArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.UpArrow, KeyCode.UpArrow })
        {
            _run.Tap(key);
            var focused = Gloam.Engine.UI.UiSystem.Of(_run.Runtime).SelectedObject;
            // Losing the focus altogether also counts as a failure, because the keys would then
            // have nothing to act on.
            Assert.True(focused is not null && focused.Transform.IsChildOf(list), $"After {key} the focus is on '{focused?.Name}', outside the stories list.");
        }
    }

    [Fact]
    public void A_story_chapter_can_be_reached_and_started_with_the_keys_alone()
    {
        _run.WaitForMenu();
        _run.Tap(KeyCode.DownArrow);
        _run.Tap(KeyCode.Return);
        Assert.Equal(new[] { "GameModes" }, _run.ShownPanels);
        // Down to the stories button (new game, continue is dimmed, stories).
        for (int i = 0; i < 5 && Gloam.Engine.UI.UiSystem.Of(_run.Runtime).SelectedObject?.Name != "Stories"; i++) _run.Tap(KeyCode.DownArrow);
        // The loop stops on the stories button or after five presses. If the button was not
        // reached, Return activates something else and the next assertion fails.
        _run.Tap(KeyCode.Return);
        Assert.True(StoriesListShown);

        _run.Tap(KeyCode.DownArrow);
        // The first press of Down inside the list must land on the first story, whose chapters
        // Return then opens.
        Assert.Equal("Story0", Gloam.Engine.UI.UiSystem.Of(_run.Runtime).SelectedObject?.Name);
        _run.Tap(KeyCode.Return);
        Assert.Equal(new[] { "StoryChapters" }, _run.ShownPanels);

        _run.Tap(KeyCode.DownArrow);
        _run.Tap(KeyCode.Return);
        // Waits only for the menu scene to be left, for at most 5 s, so that a wrong destination
        // shows up in the comparison below with its name and not as a timeout.
        _run.StepUntil(() => _run.SceneName != "Menu", 5f, "the first chapter's scene");
        Assert.Equal(Gloam.Game.Stories.StoriesManager.Instance.Stories[0].Chapters[0].SceneBuildName, _run.SceneName);
    }
}
