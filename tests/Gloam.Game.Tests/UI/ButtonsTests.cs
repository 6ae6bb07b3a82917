/*
 * Tests behaviours that sit beside a button and act when it is pressed: going to the menu,
 * reloading the level and opening an address, plus a block that shows an icon with text. A generic
 * helper builds the button and its behaviour on one object, and the test presses it and reads the
 * result from the scene, the log or the recorded addresses. Scene changes take several frames, so
 * those tests step the world before checking.
 */
using Gloam.Engine.UI;
using Gloam.Game.Tests.App;

namespace Gloam.Game.Tests.UI;

public sealed class ButtonsTests : IDisposable
{
    private readonly GameWorld _world = new();
    private readonly FlowScenes _scenes;

    public ButtonsTests() => _scenes = new FlowScenes(_world);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Button and behaviour must share one object, since a behaviour that finds no button there
    /// only logs an error. Fields are set inside the build call, before any press.
    /// </summary>
    private Button Button<T>(string name, params (string field, object? value)[] fields) where T : ButtonUI, new() => _world.Build(() =>
    {
        var go = new GameObject(name);
        var button = go.AddComponent<Button>();
        var behaviour = go.AddComponent<T>();
        foreach (var (f, v) in fields) Fields.Set(behaviour, f, v);
        return button;
    });

    /// <summary>
    /// The test platform records addresses instead of opening them, so the cast gives access to the
    /// list.
    /// </summary>
    private RecordingUrlOpener Urls => (RecordingUrlOpener)_world.Runtime.Platform.Urls;

    [Fact]
    public void The_menu_button_loads_the_menu_scene_which_shows_Menu()
    {
        _scenes.Open(_scenes.Yard);
        var button = Button<MenuButton>("ToMenu");

        button.Press();
        _world.StepUntil(() => _world.ActiveScene.Name == "Menu", 20, FlowScenes.Dt);
        // The scene becomes active before its screen is ready to check; one more frame lets the
        // menu panel appear.
        _world.Step(1, FlowScenes.Dt);

        Assert.Equal(new[] { "Menu" }, FlowScenes.VisiblePanels());
    }

    [Fact]
    public void The_reload_button_arms_the_snapshot_load_and_reloads_the_active_scene()
    {
        _scenes.Open(_scenes.Cellar);
        // The flag is static and may already be set, so it is cleared to prove that the press sets
        // it.
        SceneStateManager.IsSnapshotLoad = false;
        var firstUi = ManagerUI.Instance;
        var button = Button<ReloadLevelButton>("Reload");

        button.Press();
        Assert.True(SceneStateManager.IsSnapshotLoad);
        Assert.Equal(new[] { "Loading" }, FlowScenes.VisiblePanels());
        _world.Step(12, FlowScenes.Dt);

        Assert.Equal("Cellar", _world.ActiveScene.Name);
        // The scene name is the same before and after, so only a new UI manager instance proves
        // that the scene was really loaded again.
        Assert.NotSame(firstUi, ManagerUI.Instance);
    }

    [Theory]
    [InlineData("https://gloam.example/privacy")]
    [InlineData("http://gloam.example/")]
    public void The_url_button_opens_http_and_https_addresses(string url)
    {
        var button = Button<OpenUrlButton>("Privacy", ("_url", url));

        button.Press();

        Assert.Equal(new[] { url }, Urls.Opened);
        Assert.Empty(_world.Log.Errors);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("gloam.example/privacy")]
    [InlineData("")]
    public void The_url_button_refuses_anything_but_an_absolute_http_address(string url)
    {
        var button = Button<OpenUrlButton>("Privacy", ("_url", url));

        button.Press();

        Assert.Empty(Urls.Opened);
        Assert.Equal(new[] { "OpenUrlButton Privacy refused '" + url + "': only http and https addresses are opened." }, _world.Log.Errors);
    }

    [Fact]
    public void A_button_behaviour_without_a_button_reports_it()
    {
        // No press is needed: the missing button is reported as the behaviour starts up.
        _world.Add<MenuButton>("Loose");

        Assert.Equal(new[] { "MenuButton Loose has no button on its object." }, _world.Log.Errors);
    }

    [Fact]
    public void A_button_inside_a_panel_that_starts_hidden_is_wired_when_the_panel_is_first_shown()
    {
        var (panel, button) = _world.Build(() =>
        {
            var panelGo = new GameObject("Links");
            var p = panelGo.AddComponent<PanelUI>();
            var go = new GameObject("Privacy", panelGo.Transform);
            var b = go.AddComponent<Button>();
            Fields.Set(go.AddComponent<OpenUrlButton>(), "_url", "https://gloam.example/privacy");
            // Deactivating the panel inside the build keeps the button's behaviour from starting
            // until the panel is shown, so the press works only if wiring happens at that point.
            panelGo.SetActive(false);
            return (p, b);
        });

        panel.Show();
        button.Press();

        Assert.Equal(new[] { "https://gloam.example/privacy" }, Urls.Opened);
    }

    [Fact]
    public void An_image_text_block_fills_its_icon_and_text_then_shows()
    {
        var (block, image, text) = _world.Build(() =>
        {
            var go = new GameObject("Notice");
            var img = new GameObject("Icon", go.Transform).AddComponent<Image>();
            var txt = new GameObject("Label", go.Transform).AddComponent<Text>();
            var b = go.AddComponent<ImageTextBlock>();
            Fields.Set(b, "_image", img);
            Fields.Set(b, "_text", txt);
            go.SetActive(false);
            return (b, img, txt);
        });
        var key = new Sprite("textures/key.png", new Vector2(64, 64));

        // The block is still inactive here, so filling the icon and text must not depend on it
        // being shown already.
        block.Show(key, "Rusty key");

        Assert.Same(key, image.Sprite);
        Assert.Equal("Rusty key", text.Value);
        Assert.True(block.GameObject.ActiveSelf);
    }
}
