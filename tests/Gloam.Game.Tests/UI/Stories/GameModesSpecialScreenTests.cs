/*
 * Marks every shipped story as finished, opens the special game modes and expects the loading
 * screen, a logged error and then the "Yard" scene.
 */
using Gloam.Game.Stories;
using Gloam.Game.Tests.Playthrough;

namespace Gloam.Game.Tests.UI.Stories;

/// <summary>The shipped menu's special game modes when nothing is left to offer.</summary>
public sealed class GameModesSpecialScreenTests : IDisposable
{
    private readonly GameRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void With_every_story_finished_the_special_panel_shows_the_loading_screen_on_the_way_to_the_yard()
    {
        _run.WaitForMenu();
        // Progress is the index of a chapter, so the last index means finished: a story with five
        // chapters gets 4. This must be stored before the panel opens and looks for a story to
        // offer.
        foreach (var story in StoriesManager.Instance.Stories)
            Preferences.SetInt(StoriesManager.ProgressKeyPrefix + story.Id, story.Chapters.Length - 1);
        Preferences.Flush();

        ManagerUI.Instance!.ShowPanel(ManagerUI.GameModesSpecialPanelName);
        _run.Step();

        // One frame after opening, the special panel has already given way to the loading screen,
        // so the player never rests on an empty offer.
        Assert.Equal(new[] { ManagerUI.LoadingPanelName }, _run.ShownPanels);
        Assert.Contains("No uncompleted Stories found.", _run.Log.Errors);
        _run.WaitForScene("Yard");
    }
}
