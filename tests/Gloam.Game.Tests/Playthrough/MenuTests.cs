namespace Gloam.Game.Tests.Playthrough;

public sealed class MenuTests : IDisposable
{
    private readonly GameRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_game_opens_the_menu_after_the_start_up_waits()
    {
        Assert.Equal("Start", _run.SceneName);
        _run.StepSeconds(5.9f);
        Assert.Equal("Start", _run.SceneName);

        _run.WaitForMenu();

        Assert.Equal(new[] { "Menu" }, _run.ShownPanels);
        Assert.Empty(_run.Log.Errors);
    }
}
