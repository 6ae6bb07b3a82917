/*
 * Checks the frame cap as it is read from preferences: zero or less gives 0, 1 to 14 are raised to
 * 15, and from 15 up it is unchanged.
 */
namespace Gloam.Game.Tests.App;

public sealed class PcPreferencesTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-40, 0)]
    [InlineData(1, 15)]
    [InlineData(14, 15)]
    [InlineData(30, 30)]
    [InlineData(144, 144)]
    public void A_stored_frame_cap_reads_as_none_or_at_least_fifteen(int stored, int expected)
    {
        Preferences.SetInt(PcPreferences.FrameCapKey, stored);

        Assert.Equal(expected, PcPreferences.FrameCap);
    }
}
