/*
 * Plays one scene from start to finish in a single test: a GameRun loads the Office, walks the
 * player to the desk, stamps sheets 0 to 5 and walks out to the corridor. The steps build on each
 * other, so each StepUntil must see its condition within its time limit before the next input
 * makes sense. SceneState reaches 1 when the work is done and 2 in the corridor.
 */
using Gloam.Engine.Input;

namespace Gloam.Game.Tests.Playthrough;

/// <summary>The Office played headless from the shipped content: the desk's two parts, the figure past the window, the corridor.</summary>
public sealed class OfficePlaythroughTests : IDisposable
{
    private readonly GameRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Six_sheets_are_stamped_in_two_parts_around_the_figure_and_the_player_leaves_through_the_door()
    {
        var run = _run;
        run.Runtime.Scenes.LoadScene(MyUtility.GetSceneBuildIndexByName("Office"));
        run.WaitForScene("Office");
        Assert.True(run.At("UI/OfficeSitHint").ActiveSelf);
        var desk = run.Get<StampWorkspaceManager>("Desk/Workspace");
        var sheets = run.Get<PaperSheetsController>("Desk/Sheets");

        run.WalkTo(0f, 0.35f);
        run.StepUntil(() => desk.IsActive, 2f, "the desk starting");
        Assert.True(run.Player.IntController!.IsDisabled);
        Assert.True(run.At("UI/OfficeStampHint").ActiveSelf);

        for (int k = 0; k < 6; k++)
        {
            run.StepUntil(() => desk.CanStamp, 25f, $"sheet {k} in place");
            Assert.Equal(k, sheets.CurrentSheetIndex);
            Assert.True(run.At("UI/Game/InteractPrompt").ActiveSelf, "The interact prompt shows while a sheet waits.");
            run.Tap(KeyCode.E);
            // A second press while the stamp travels does nothing.
            run.Tap(KeyCode.E);
            Assert.False(run.At("UI/Game/InteractPrompt").ActiveSelf);
            run.StepUntil(() => run.Get<PaperSheet>($"Desk/Sheets/Sheet{k}").IsStamped, 3f, $"sheet {k} stamped");
            // Counting from zero, this is the third sheet, where the first part ends and the desk
            // goes inactive. The next pass waits for CanStamp again, so its 25 s must also cover
            // the pause between the parts.
            if (k == 2)
            {
                run.StepUntil(() => run.Get<WayAgent>("Outside/Figure").IsMoving, 5f, "the figure setting off");
                Assert.True(run.At("UI/OfficeWindowHint").ActiveSelf);
                Assert.False(desk.IsActive);
                Assert.True(run.Player.IntController!.IsDisabled, "Interaction stays locked between the parts.");
            }
        }

        run.StepUntil(() => SceneState.Instance!.State == 1, 8f, "the work done");
        Assert.False(run.Player.IntController!.IsDisabled);
        Assert.True(run.At("UI/OfficeDoorHint").ActiveSelf);
        // The save for state 1 must already be on disk here; the file name carries the scene and
        // the state number.
        Assert.True(File.Exists(Path.Combine(run.DataPath, "stateInfo_Office_1.txt")));
        run.WalkTo(0f, -2.4f);
        run.WalkTo(0f, -4.4f);
        run.StepUntil(() => SceneState.Instance!.State == 2, 3f, "the corridor");
        Assert.True(run.At("UI/OfficeEndHint").ActiveSelf);
        Assert.Empty(run.Log.Errors);
    }
}
