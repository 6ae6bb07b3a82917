using Gloam.Engine.Input;
using Gloam.Game.Tests.Playthrough;

namespace Gloam.Game.Tests.UI;

/// <summary>The final choice of the shipped story chapter that has one, with the keyboard.</summary>
public sealed class FinalChoiceKeysTests : IDisposable
{
    private readonly GameRun _run = new(startScene: "StoryWidow2");

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Escape_while_the_final_choice_is_asked_keeps_the_question_alone_on_screen_and_pauses_once_it_is_answered()
    {
        _run.Step(3);
        var ui = ManagerUI.Instance!;
        ui.ShowControlsPanel(false);
        ui.ShowFinalChoicePanel(true);

        _run.Tap(KeyCode.Escape);

        Assert.True(ui.IsFinalChoiceShown);
        Assert.Equal(new[] { "Game" }, _run.ShownPanels);
        Assert.Equal(1f, Time.TimeScale);

        // Once answered, Escape pauses again.
        ui.OnGoodButton();
        _run.Tap(KeyCode.Escape);
        Assert.Equal(new[] { "Pause" }, _run.ShownPanels);
    }
}
