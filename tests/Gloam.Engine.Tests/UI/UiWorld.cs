using System.Numerics;
using Gloam.Engine.Input;
using Gloam.Engine.UI;

namespace Gloam.Engine.Tests.UI;

/// <summary>A test world with a window size, a scripted mouse and touch screen, and helpers to press things.</summary>
internal sealed class UiWorld : IDisposable
{
    public TestWorld World { get; } = new();
    public Runtime Runtime => World.Runtime;
    public UiSystem Ui { get; }
    public ScriptedInputDevice Device { get; }
    public TouchScreen Touch { get; }

    public UiWorld(float width = 1920f, float height = 1080f)
    {
        Ui = UiSystem.Of(Runtime);
        Ui.ScreenSize = new Vector2(width, height);
        Device = (ScriptedInputDevice)Runtime.Input.Device;
        Touch = TouchScreen.Of(Runtime);
    }

    /// <summary>Builds a root canvas and its content in one creation step, then runs a frame so it is laid out.</summary>
    public Canvas Canvas(Action<Canvas> fill, int sortOrder = 0, string name = "Canvas")
    {
        var c = World.Build(() =>
        {
            var canvas = UiBuilder.Canvas(name, sortOrder);
            fill(canvas);
            return canvas;
        });
        Step();
        return c;
    }

    public void Step(int frames = 1) => World.Step(frames);

    public void MoveMouse(float x, float y)
    {
        Device.PointerPosition = new Vector2(x, y);
        Step();
    }

    public void MouseDown()
    {
        Device.Press(KeyCode.Mouse0);
        Step();
    }

    public void MouseUp()
    {
        Device.Release(KeyCode.Mouse0);
        Step();
    }

    public void Click(float x, float y)
    {
        MoveMouse(x, y);
        MouseDown();
        MouseUp();
    }

    public void Click(Vector2 p) => Click(p.X, p.Y);

    public static Vector2 CenterOf(Component c) => ((c as RectTransform) ?? c.GameObject.GetComponent<RectTransform>()!).ScreenRect.Center;

    public void Dispose() => World.Dispose();
}
