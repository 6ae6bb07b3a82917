/*
 * Checks how device state turns into keys and axes. Each test sets buttons or sticks on the
 * scripted device of a test world, steps a frame and then asks the input system. The step has to
 * come between the two, because keys going down or up are reported by comparing one frame with the
 * next.
 */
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

    [Fact]
    public void A_gamepad_button_presses_its_bound_key_and_none_is_bound_until_the_game_says()
    {
        _device.Press(KeyCode.JoystickButton2);
        _world.Step();
        Assert.Empty(Input.GamepadBindings);
        Assert.False(Input.GetKey(KeyCode.R));

        // JoystickButton2 is still held from before, yet the next frame reports R as newly
        // pressed, since R itself was up until now.
        Input.SetGamepadBindings(new[] { (KeyCode.JoystickButton2, KeyCode.R), (KeyCode.JoystickButton5, KeyCode.R) });
        _world.Step();
        Assert.True(Input.GetKeyDown(KeyCode.R));
        _device.Release(KeyCode.JoystickButton2);
        _device.Press(KeyCode.JoystickButton5);
        _world.Step();
        Assert.True(Input.GetKey(KeyCode.R));
        Assert.False(Input.GetKeyDown(KeyCode.R));   // two buttons of one key: held throughout
        _device.Release(KeyCode.JoystickButton5);
        _world.Step();
        // R comes up only when the last held button bound to it is released.
        Assert.True(Input.GetKeyUp(KeyCode.R));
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
