using Gloam.Engine.Input;
using Gloam.Game.Tests.Playthrough;

namespace Gloam.Game.Tests.UI;

/// <summary>The final choice of the shipped story chapter that has one, with the keyboard and the pointer.</summary>
public sealed class FinalChoicePauseTests : IDisposable
{
    private readonly GameRun _run = new(startScene: "StoryWidow2");

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Escape_or_the_pause_button_while_the_final_choice_is_asked_keep_the_question_alone_on_screen_and_pause_once_it_is_answered()
    {
        _run.Step(3);
        var ui = ManagerUI.Instance!;
        ui.ShowControlsPanel(false);
        ui.ShowFinalChoicePanel(true);

        _run.Tap(KeyCode.Escape);
        _run.Click("UI/Game/Pause");

        Assert.True(ui.IsFinalChoiceShown);
        Assert.Equal(new[] { "Game" }, _run.ShownPanels);
        Assert.Equal(1f, Time.TimeScale);

        // Once answered, Escape pauses again.
        ui.OnGoodButton();
        _run.Tap(KeyCode.Escape);
        Assert.Equal(new[] { "Pause" }, _run.ShownPanels);
    }
}
