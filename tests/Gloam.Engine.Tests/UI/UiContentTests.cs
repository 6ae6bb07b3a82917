/*
 * Loads an interface described in JSON through the scene loader and checks that it behaves like
 * one built in code. ContentFolder holds the scene and sprite, Install connects it to the runtime,
 * and LoadScene then creates the objects. The first test follows the whole path from layout to
 * clicks that call MenuHandler by method name. The second checks how sprites made by a load are
 * handed to the host.
 */
using System.Numerics;
using Gloam.Engine.Tests.Content;
using Gloam.Engine.UI;

namespace Gloam.Engine.Tests.UI;

public class UiContentTests
{
    /// <summary>
    /// The scene names this type and its methods as plain strings, so renaming any of them breaks
    /// the bindings without a compile error.
    /// </summary>
    public sealed class MenuHandler : Behaviour
    {
        public List<string> Calls = new();
        public void OnPlayButtonClicked() => Calls.Add("play");
        public void OnSoundVolumeChanged(float v) => Calls.Add("sound " + v);
    }

    /// <summary>
    /// The two bindings show both reference forms: the button names object and component
    /// (Manager#MenuHandler), the slider just the object. The names here are also the paths the
    /// tests look up, such as Canvas/Panel/Play.
    /// </summary>
    private const string Menu = """
        { "objects": [
          { "name": "Manager", "components": [ { "type": "MenuHandler" } ] },
          { "name": "Canvas", "components": [
              { "type": "RectTransform" },
              { "type": "Canvas", "_sortOrder": 2, "_referenceResolution": [1920, 1080], "_matchWidthOrHeight": 1 } ],
            "children": [
              { "name": "Panel", "components": [
                  { "type": "RectTransform", "_anchorMin": [0, 0], "_anchorMax": [1, 1], "_sizeDelta": [-100, -100] },
                  { "type": "Image", "_color": "#0b0c0ed6", "_style": "Plate", "_cornerRadius": 14, "_borderWidth": 2,
                    "_borderColor": "#786952", "_sprite": "asset:Sprites/plate" },
                  { "type": "VerticalLayoutGroup", "_padding": { "Left": 20, "Right": 20, "Top": 20, "Bottom": 20 }, "_spacing": 10 } ],
                "children": [
                  { "name": "Play", "components": [
                      { "type": "RectTransform", "_sizeDelta": [400, 80] },
                      { "type": "Image" },
                      { "type": "Button", "_onClickCalls": [ { "_target": "ref:Manager#MenuHandler", "_method": "OnPlayButtonClicked" } ] } ],
                    "children": [
                      { "name": "Text", "components": [
                          { "type": "RectTransform", "_anchorMin": [0, 0], "_anchorMax": [1, 1], "_sizeDelta": [0, 0] },
                          { "type": "Text", "_text": "Play", "_fontSize": 40, "_alignment": "MiddleCenter", "_upperCase": true } ] } ] },
                  { "name": "Sound", "components": [
                      { "type": "RectTransform", "_sizeDelta": [400, 60] },
                      { "type": "Image" },
                      { "type": "Slider", "_onValueChangedCalls": [ { "_target": "ref:Manager", "_method": "OnSoundVolumeChanged" } ] } ] }
                ] } ] }
        ] }
        """;

    [Fact]
    public void Interface_built_in_content_lays_out_and_runs_its_bound_calls()
    {
        // The resource key has to match the scene's "asset:Sprites/plate". The world is declared
        // after the folder, so it is disposed first.
        using var folder = new ContentFolder()
            .Scene("Menu", Menu)
            .Resource("Sprites/plate", """{ "asset": { "type": "Sprite", "_texture": "textures/ui/plate.png", "_size": [64, 64], "_border": { "Left": 16, "Right": 16, "Top": 16, "Bottom": 16 } } }""");
        using var ui = new UiWorld();
        // Has to come before LoadScene, which finds the scene and its sprite by name in the
        // installed content.
        folder.Install(ui.Runtime);
        ui.World.LoadScene("Menu");
        ui.Step();

        var canvas = ui.World.Root("Canvas").GetComponent<Canvas>()!;
        var panel = ui.World.At("Canvas/Panel").GetComponent<Image>()!;
        var play = ui.World.At("Canvas/Panel/Play").GetComponent<Button>()!;
        var label = ui.World.At("Canvas/Panel/Play/Text").GetComponent<Text>()!;
        var slider = ui.World.At("Canvas/Panel/Sound").GetComponent<Slider>()!;
        Assert.Equal(2, canvas.SortOrder);
        // Stretched anchors with a size delta of -100 leave 50 pixels on each side: 1920 - 100 =
        // 1820 and 1080 - 100 = 980.
        Assert.Equal(new Rect(50, 50, 1820, 980), panel.ScreenRect);
        Assert.Equal("textures/ui/plate.png", panel.Sprite!.Texture);
        Assert.Equal(16f, panel.Sprite.Border.Left);
        Assert.Equal(ImageStyle.Plate, panel.Style);
        // Padding of 20 moves the button from 50 to 70 and leaves 1820 - 40 = 1780 of width; the
        // group stretches its 400 to that but keeps the height of 80.
        Assert.Equal(new Rect(70, 70, 1780, 80), play.RectTransform.ScreenRect);
        Assert.Equal("PLAY", label.DisplayText);

        Assert.Single(play.OnClickCalls);
        Assert.Equal("OnPlayButtonClicked", play.OnClickCalls[0].Method);
        ui.Click(UiWorld.CenterOf(play));
        // Setting the value from code also runs the bound call, which receives the new value as
        // its argument.
        slider.Value = 0.25f;
        var handler = ui.World.Root("Manager").GetComponent<MenuHandler>()!;
        Assert.Equal(new[] { "play", "sound 0.25" }, handler.Calls);
        // An exception in a click listener is logged instead of thrown, so the log has to be
        // checked as well.
        Assert.Empty(ui.World.Log.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sprites_a_load_makes_are_handed_once_to_a_host_that_keeps_them(bool keep)
    {
        using var folder = new ContentFolder()
            .Scene("Menu", Menu)
            .Resource("Sprites/plate", """{ "asset": { "type": "Sprite", "_texture": "textures/ui/plate.png" } }""");
        using var ui = new UiWorld();
        folder.Install(ui.Runtime);
        // Set before the load, because the choice applies to sprites as they are made.
        ui.Runtime.Ui.KeepNewSprites = keep;
        ui.World.LoadScene("Menu");

        var taken = new List<Sprite>();
        ui.Runtime.Ui.TakeNewSprites(taken);
        // A headless run keeps none, so a long run does not hold every sprite it ever loaded.
        Assert.Equal(keep ? ["textures/ui/plate.png"] : Array.Empty<string>(), taken.Select(s => s.Texture));
        // Empties the test's own list, so anything in it afterwards could only come from the
        // second call; taking the sprites once must have cleared them.
        taken.Clear();
        ui.Runtime.Ui.TakeNewSprites(taken);
        Assert.Empty(taken);
    }
}
