using Gloam.Engine.Audio;

namespace Gloam.Engine.Tests.Audio;

public class AudioMathTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-40f, 0.01f)]
    [InlineData(20f, 10f)]
    [InlineData(-80f, 0f)]
    [InlineData(-120f, 0f)]
    public void Decibels_convert_to_amplitude_with_minus_80_as_silence(float db, float linear)
    {
        Assert.Equal(linear, AudioMath.DecibelToLinear(db), 4);
        if (linear > 0f) Assert.Equal(db, AudioMath.LinearToDecibel(linear), 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(0.00001f)]
    public void Silence_and_near_silence_are_minus_80_decibels(float linear) =>
        Assert.Equal(-80f, AudioMath.LinearToDecibel(linear));

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(6f, 0.5f)]
    [InlineData(9f, 0.125f)]
    [InlineData(10f, 0f)]
    [InlineData(50f, 0f)]
    public void Linear_rolloff_is_full_to_min_and_silent_from_max(float distance, float expected) =>
        Assert.Equal(expected, AudioMath.LinearRolloff(distance, 2f, 10f), 5);

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.5f)]
    [InlineData(4f, 0.25f)]
    [InlineData(100f, 0.125f)]
    public void Logarithmic_rolloff_falls_with_inverse_distance_and_holds_from_max(float distance, float expected) =>
        Assert.Equal(expected, AudioMath.LogarithmicRolloff(distance, 1f, 8f), 5);

    [Theory]
    [InlineData(0f, 0.2f, 1f)]
    [InlineData(1f, 0.2f, 0.2f)]
    [InlineData(0.5f, 0.2f, 0.6f)]
    public void Spatial_blend_mixes_2D_and_3D_levels(float blend, float rolloff, float expected) =>
        Assert.Equal(expected, AudioMath.SpatialGain(blend, rolloff), 5);

    [Fact]
    public void Default_mixer_exposes_the_three_volumes_and_groups_multiply_down_the_tree()
    {
        var mixer = AudioMixer.CreateDefault();
        Assert.Equal(new[] { "MasterVolume", "VoiceVolume", "SoundVolume" }, mixer.ExposedParameters);
        var sound = mixer.FindGroup("Sound")!;
        Assert.Same(mixer.FindGroup("Master"), sound.Parent);
        Assert.True(mixer.GetFloat("SoundVolume", out var db));
        Assert.Equal(0f, db);

        Assert.True(mixer.SetFloat("SoundVolume", -60f));
        Assert.True(mixer.SetFloat("MasterVolume", -6.0206f));
        Assert.Equal(0.0005f, sound.Gain, 5);
        Assert.Equal(0.5f, mixer.FindGroup("Voice")!.Gain, 4);

        Assert.True(mixer.SetFloat("VoiceVolume", -200f));
        Assert.True(mixer.GetFloat("VoiceVolume", out var clamped));
        Assert.Equal(-80f, clamped);
        Assert.Equal(0f, mixer.FindGroup("Voice")!.Gain);

        Assert.True(mixer.ClearFloat("SoundVolume"));
        Assert.True(mixer.GetFloat("SoundVolume", out var restored));
        Assert.Equal(0f, restored);
    }

    [Fact]
    public void Unknown_mixer_parameters_change_nothing_and_read_as_false()
    {
        var mixer = AudioMixer.CreateDefault();
        Assert.False(mixer.SetFloat("MusicVolume", -10f));
        Assert.False(mixer.GetFloat("MusicVolume", out var v));
        Assert.Equal(0f, v);
        Assert.All(mixer.Groups, g => Assert.Equal(0f, g.VolumeDb));
    }
}
