using Gloam.Desktop.Devices;

namespace Gloam.Desktop.Tests.Devices;

public sealed class MissedPressTests
{
    [Theory]
    // presses reported, raylib sees it down now, raylib saw it let go this frame -> a click raylib missed
    [InlineData(1, false, false, true)]   // press and release both fell between two frames
    [InlineData(2, false, false, true)]   // a double tap inside one frame is still one press this frame
    [InlineData(0, false, false, false)]  // nothing happened
    [InlineData(1, true, false, false)]   // raylib has the press: counting it again would click twice
    [InlineData(1, false, true, false)]   // raylib saw it down last frame: this is that press's release
    public void Only_presses_raylib_saw_neither_down_nor_let_go_count(int presses, bool down, bool released, bool missed)
        => Assert.Equal(missed, RaylibInputDevice.MissedPress(presses, down, released));
}
