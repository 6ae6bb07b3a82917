using System.Numerics;
using Gloam.Engine.Input;

namespace Gloam.Engine.Tests.Input;

public sealed class InputSystemTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly ScriptedInputDevice _device;

    public InputSystemTests() => _device = (ScriptedInputDevice)_world.Runtime.Input.Device;

    private InputSystem Input => _world.Runtime.Input;

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(KeyCode.JoystickButton0, KeyCode.E)]
    [InlineData(KeyCode.JoystickButton3, KeyCode.I)]
    [InlineData(KeyCode.JoystickButton1, KeyCode.LeftControl)]
    [InlineData(KeyCode.JoystickButton4, KeyCode.LeftShift)]
    [InlineData(KeyCode.JoystickButton8, KeyCode.LeftShift)]
    [InlineData(KeyCode.JoystickButton7, KeyCode.Escape)]
    public void Gamepad_buttons_press_the_key_of_their_action(KeyCode button, KeyCode key)
    {
        _world.Step();
        _device.Press(button);
        _world.Step();
        Assert.True(Input.GetKeyDown(key));
        Assert.True(Input.GetKey(key));

        _world.Step();
        Assert.False(Input.GetKeyDown(key));
        Assert.True(Input.GetKey(key));

        _device.Release(button);
        _world.Step();
        Assert.True(Input.GetKeyUp(key));
        Assert.False(Input.GetKey(key));
    }

    [Fact]
    public void Sticks_move_and_look()
    {
        _device.LeftStick = new Vector2(0.5f, -1f);
        _device.RightStick = new Vector2(1f, -0.25f);
        _world.Step();

        Assert.Equal(0.5f, Input.GetAxisRaw("Horizontal"), 4);
        Assert.Equal(-1f, Input.GetAxisRaw("Vertical"), 4);
        Assert.Equal(Input.StickLookScale, Input.GetAxisRaw("Mouse X"), 4);
        Assert.Equal(-0.25f * Input.StickLookScale, Input.GetAxisRaw("Mouse Y"), 4);
    }
}
