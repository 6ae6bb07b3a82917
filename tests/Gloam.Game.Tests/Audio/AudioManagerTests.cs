namespace Gloam.Game.Tests.Audio;

public sealed class AudioManagerTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(-1f, -80f)]
    [InlineData(-0.01f, -80f)]
    [InlineData(0f, -80f)]
    [InlineData(0.25f, -60f)]
    [InlineData(0.5f, -40f)]
    [InlineData(0.75f, -20f)]
    [InlineData(1f, 0f)]
    [InlineData(1.5f, 0f)]
    [InlineData(float.NaN, -80f)]
    public void A_volume_maps_linearly_to_decibels_and_is_clamped(float volume, float decibels) =>
        Assert.Equal(decibels, AudioManager.VolumeToDecibels(volume), 4);
}
