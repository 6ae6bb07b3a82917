/*
 * Pins where RaylibAudioDevice.TooLongToLoad draws its line, first with invented sample counts and
 * then with the real sound files in the content folder.
 */
using Gloam.Desktop.Devices;
using Gloam.Engine.Audio;

namespace Gloam.Desktop.Tests.Devices;

public class RaylibAudioDeviceTests
{
    /// <summary>
    /// Samples count per channel, so channels multiply the size: 48,000 × 2600 mono is 124.8
    /// million values and loads, 48,000 × 3600 stereo is 345.6 million and does not.
    /// </summary>
    [Theory]
    [InlineData(48_000L * 600, 2, false)]       // ten minutes of stereo
    [InlineData(48_000L * 3600, 2, true)]       // an hour of stereo: 660 MB decoded
    [InlineData(48_000L * 2600, 1, false)]
    [InlineData(long.MaxValue / 2, 2, true)]    // a header claiming more samples than memory could count
    public void A_sound_that_would_decode_past_the_memory_limit_is_not_loaded(long samples, int channels, bool tooLong) =>
        Assert.Equal(tooLong, RaylibAudioDevice.TooLongToLoad(AudioClip.Create("clip", samples, channels, 48_000)));

    [Fact]
    public void Every_shipped_sound_fits_the_limit()
    {
        var sounds = Directory.EnumerateFiles(Path.Combine(RepoPaths.Content, "sounds"), "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".wav", StringComparison.Ordinal) || f.EndsWith(".ogg", StringComparison.Ordinal)).ToList();
        // An empty list would let the loop below pass without checking a file.
        Assert.NotEmpty(sounds);
        foreach (var file in sounds) Assert.False(RaylibAudioDevice.TooLongToLoad(AudioClip.FromFile(file)), file);
    }
}
