/*
 * Guards the files under content that tests and releases rely on: the format and length of the
 * test clips, and the font together with its licence text.
 */
using Gloam.Engine.Audio;

namespace Gloam.Desktop.Tests;

public class ShippedContentTests
{
    [Theory]
    [InlineData("sounds/click.wav", 0.06f)]
    [InlineData("sounds/tone.wav", 0.5f)]
    [InlineData("sounds/creak.wav", 1.2f)]
    public void Shipped_test_clips_are_mono_wav_of_their_length(string path, float seconds)
    {
        var clip = AudioClip.FromFile(Path.Combine(RepoPaths.Content, path));
        Assert.Equal(1, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        // Compared to three decimals. At 22050 Hz, 0.06 s is 1323 samples, so a few samples more
        // or less still pass.
        Assert.Equal(seconds, clip.Length, 3);
    }

    [Fact]
    public void The_font_ships_with_its_licence()
    {
        Assert.True(File.Exists(RepoPaths.Font));
        var licence = File.ReadAllText(Path.Combine(RepoPaths.Content, "fonts", "LICENSE-DejaVu.txt"));
        Assert.Contains("Permission is hereby granted, free of charge", licence);
        Assert.Contains("Bitstream", licence);
    }
}
