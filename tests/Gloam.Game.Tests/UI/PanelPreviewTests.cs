using Gloam.Game.Tests.App;

namespace Gloam.Game.Tests.UI;

/// <summary>The --panel option's preview: a name the scene has no panel for leaves the screen as it is.</summary>
public sealed class PanelPreviewTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static string[] Visible(ManagerUI ui) => ui.Panels.Where(p => p.GameObject.ActiveSelf).Select(p => p.Name).ToArray();

    [Theory]
    [InlineData("GameModes", new[] { "GameModes" }, null)]
    [InlineData("Nope", new[] { "Menu" }, "No panel 'Nope' in this scene; the screen stays as it is.")]
    [InlineData("", new[] { "Menu" }, "No panel '' in this scene; the screen stays as it is.")]
    [InlineData("/", new[] { "Menu" }, "No panel '' in this scene; the screen stays as it is.")]
    public void A_preview_opens_a_panel_the_scene_has_and_leaves_the_screen_alone_otherwise(string target, string[] visible, string? error)
    {
        var ui = _world.Build(() => FlowScenes.BuildUi("Menu", "GameModes"));
        ui.ShowPanel("Menu");

        PanelPreview.Open(ui, target);

        Assert.Equal(visible, Visible(ui));
        Assert.Equal(error is null ? Array.Empty<string>() : new[] { error }, _world.Log.Errors);
    }
}
