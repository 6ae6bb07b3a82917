/*
 * Runs PanelPreview.Open on a small UI and checks which panels are visible and what was logged. A
 * target is a panel name, optionally followed by a colon and a tab, as in "Settings:controls". A
 * name without a panel must log one error and change nothing, so each test has a known set of
 * panels to compare with.
 */
using Gloam.Game.Tests.App;

namespace Gloam.Game.Tests.UI;

/// <summary>The --panel option's preview: a name the scene has no panel for leaves the screen as it is.</summary>
public sealed class PanelPreviewTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static string[] Visible(ManagerUI ui) => ui.Panels.Where(p => p.GameObject.ActiveSelf).Select(p => p.Name).ToArray();

    /// <summary>
    /// A lone slash is treated like an empty target: the error names the panel as '' in both rows.
    /// </summary>
    [Theory]
    [InlineData("GameModes", new[] { "GameModes" }, null)]
    [InlineData("Nope", new[] { "Menu" }, "No panel 'Nope' in this scene; the screen stays as it is.")]
    [InlineData("", new[] { "Menu" }, "No panel '' in this scene; the screen stays as it is.")]
    [InlineData("/", new[] { "Menu" }, "No panel '' in this scene; the screen stays as it is.")]
    public void A_preview_opens_a_panel_the_scene_has_and_leaves_the_screen_alone_otherwise(string target, string[] visible, string? error)
    {
        var ui = _world.Build(() => FlowScenes.BuildUi("Menu", "GameModes"));
        // Something has to be on screen first, or a preview that wrongly hid the current panel
        // would go unnoticed.
        ui.ShowPanel("Menu");

        PanelPreview.Open(ui, target);

        Assert.Equal(visible, Visible(ui));
        Assert.Equal(error is null ? Array.Empty<string>() : new[] { error }, _world.Log.Errors);
    }

    [Fact]
    public void A_settings_tab_target_opens_the_settings_on_that_tab()
    {
        var (ui, settings) = _world.Build(() =>
        {
            var manager = FlowScenes.BuildUi("Menu");
            var go = new GameObject("SettingsPanel", manager.Transform);
            var panel = go.AddComponent<SettingsPanel>();
            Fields.Set(panel, "_name", "Settings");
            go.SetActive(false);
            // Replaces the manager's panel array with one that keeps the "Menu" panel and adds the
            // settings, since the manager finds only panels listed there.
            Fields.Set(manager, "_panels", new PanelUI[] { manager.Panels[0], panel });
            return (manager, panel);
        });

        PanelPreview.Open(ui, "Settings:controls");

        Assert.Equal(new[] { "Settings" }, Visible(ui));
        // The word after the colon selects the tab; "controls" is tab 2.
        Assert.Equal(2, settings.Tab);
    }
}
